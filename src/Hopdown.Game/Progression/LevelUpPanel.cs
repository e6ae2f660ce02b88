using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Progression;

/// <summary>
/// Stand-in for the experience screen: only the stored level and experience that the run flow
/// reads. The screen itself comes with progression.
/// </summary>
public sealed class LevelUpPanel : Component, UIScreen
{
    public const string CURRENT_LEVEL_KEY = "CurrentLevel";
    public const string CURRENT_XP_KEY = "CurrentXP";

    public static int GetCurrentLevel() => Preferences.GetInt(CURRENT_LEVEL_KEY);
    public static int GetCurrentXP() => Preferences.GetInt(CURRENT_XP_KEY);

    public void OnFocus() { }
    public void OnLoseFocus() { }
    public ScreenType GetScreenType() => ScreenType.LEVEL_UP;
}
