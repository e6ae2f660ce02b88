using Hopdown.Game.Core.World;

namespace Hopdown.Game.Core.Services;

/// <summary>The coin count of a hand-made level, for its end screen (the level's root piece implements it).</summary>
public interface IPuzzleCoins
{
    /// <summary>Coins the level holds.</summary>
    int GetCoinCount();

    /// <summary>Coins picked up in the last finished attempt; −1 before any.</summary>
    int GetCoinsCollected();
}

/// <summary>
/// How the run flow shows the end of a puzzle level before the forced move to the hub. The end
/// screen installs its answer when the game scene is built; without one the move happens at once.
/// </summary>
public static class PuzzleEndHooks
{
    /// <summary>The level's coins (or none), its saved record (or none), and what to do when the screen moves on.</summary>
    public static Action<IPuzzleCoins?, PuzzleData?, Action> Show = static (_, _, moveOn) => moveOn();

    public static void Reset() => Show = static (_, _, moveOn) => moveOn();
}
