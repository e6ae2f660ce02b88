using Hopdown.Game.Core;

namespace Hopdown.Desktop;

/// <summary>What the program starts: the boot scene, which loads the game scene and opens the hub.</summary>
public static class GameSetup
{
    public static void BuildGame() => GameScenes.Boot();
}
