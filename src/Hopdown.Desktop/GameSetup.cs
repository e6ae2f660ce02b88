using Hopdown.Game.Core;

namespace Hopdown.Desktop;

/// <summary>What the program starts: the boot scene, which loads the game scene and opens the hub.</summary>
public static class GameSetup
{
    /// <param name="showBoot">The boot's consent question, progress text and fade; scripted and windowless runs go straight on.</param>
    public static void BuildGame(bool showBoot = true) => GameScenes.Boot(new GameScenes.Settings { m_showBoot = showBoot });
}
