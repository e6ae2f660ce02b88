using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player;

namespace Hopdown.Game.Core.Services;

/// <summary>
/// What the run manager asks of a hand-made level's root piece (the puzzle level's own
/// component implements it): where the camera looks first, where a dead player comes back, and
/// showing the stars collected before.
/// </summary>
public interface IPuzzleLevel
{
    /// <summary>The star the camera shows first, or none.</summary>
    Vector3? GetFocusStar();

    /// <summary>Where the camera goes when there is no far star, or none.</summary>
    Vector3? GetFocusTarget();

    /// <summary>Where a dead player comes back, or none (the level's spawn position then).</summary>
    Vector3? GetRespawnPoint();

    void UpdatePickups(PuzzleData record);
}

/// <summary>
/// A piece of a hand-made level that holds state per player and starts over for that player when
/// it respawns (graves, ice tiles, turn-ghost spawners, companions).
/// </summary>
public interface IPuzzleResettable
{
    void ResetFor(PlayerController player);
}

/// <summary>A code lock of a level; it stops listening to the player's moves when the player respawns.</summary>
public interface ICodeLock
{
    void Unsubscribe();
}

/// <summary>The camera's designed dolly: a flight to a point of a level and back to the player.</summary>
public interface ICameraDolly
{
    void PlayCameraDollyDesigned(Vector3 focus, Component? player, bool returnToPlayer);
}

/// <summary>How the run manager reaches the pieces that come with the camera work; stand-ins until they do.</summary>
public static class PuzzleHooks
{
    /// <summary>The designed dolly; the stand-in only notes the shot, the camera installs its own.</summary>
    public static ICameraDolly Dolly = new DollyStandIn();

    public sealed class DollyStandIn : ICameraDolly
    {
        public int m_shots;
        public Vector3 m_lastFocus;

        public void PlayCameraDollyDesigned(Vector3 focus, Component? player, bool returnToPlayer)
        {
            m_shots++;
            m_lastFocus = focus;
        }
    }
}

/// <summary>The record side of a hand-made level: its coin counts, and this attempt merged into its saved record.</summary>
public interface IPuzzleRecordKeeper
{
    int GetCoinCount();
    int GetCoinsCollected();

    /// <summary>Adds this attempt's stars and all-coins mark; <paramref name="finished"/> also marks the level completed.</summary>
    void UpdatePuzzleData(PuzzleData record, bool finished);
}
