using Hopdown.Engine.Platform;

namespace Hopdown.Game.Collections;

/// <summary>Stand-in for the hat screen: only the three stored hat selections that the run flow reads.</summary>
public static class HatPanel
{
    public const string SELECTED_HAT_KEY = "SelectedHat";
    public const string SELECTED_HAT_TWO_KEY = "SelectedHatTwo";
    public const string SELECTED_HAT_THREE_KEY = "SelectedHatThree";

    /// <summary>The three selected hat names; an empty name is a free slot.</summary>
    public static string[] GetSelectedHatNames() => new[]
    {
        Preferences.GetString(SELECTED_HAT_KEY),
        Preferences.GetString(SELECTED_HAT_TWO_KEY),
        Preferences.GetString(SELECTED_HAT_THREE_KEY),
    };
}
