using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;

namespace Hopdown.Desktop;

/// <summary>What the program starts: the boot scene, which loads the game scene and opens the hub.</summary>
public static class GameSetup
{
    /// <param name="showBoot">The boot's consent question, progress text and fade; scripted and windowless runs go straight on.</param>
    /// <param name="onlyWorld">"--world NAME" with the game: every world of every run is this one.</param>
    public static void BuildGame(bool showBoot = true, string? onlyWorld = null) =>
        GameScenes.Boot(new GameScenes.Settings { m_showBoot = showBoot, m_onlyWorld = onlyWorld });

    /// <summary>
    /// Reads what the boot and the game scene would read first on the main thread: the tile looks
    /// (every world's tile meshes), the item catalogue, the font, the sounds' and tunes' notes.
    /// Each is a cache of its own, built the same whichever thread builds it.
    /// </summary>
    public static void WarmUp()
    {
        Hopdown.Game.Ground.TileArt.LookFor("");
        _ = UnlockableCatalogue.Shipped;
        Hopdown.Engine.Fonts.PixelFont.ForLanguage("en");
        _ = Hopdown.Game.Content.Sounds.SoundBank.Definitions;
        _ = Hopdown.Game.Content.Music.MusicBank.Tunes;
    }

    /// <summary>"--hats": saves the listed hats as the worn ones, first slot first; slots not listed are emptied.</summary>
    public static void WearHats(string list)
    {
        var names = list.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string[] keys = [HatPanel.SELECTED_HAT_KEY_ONE, HatPanel.SELECTED_HAT_KEY_TWO, HatPanel.SELECTED_HAT_KEY_THREE];
        for (int slot = 0; slot < keys.Length; slot++) Preferences.SetString(keys[slot], slot < names.Length ? names[slot] : "");
        Preferences.Save();
    }
}
