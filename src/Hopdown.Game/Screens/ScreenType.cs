namespace Hopdown.Game.Screens;

/// <summary>One value per screen. Stored on buttons and triggers, so the numbering is fixed; 14 stays free.</summary>
public enum ScreenType
{
    BLANK = 0,
    DEATH = 1,
    WORLD_TRANSITION = 2,
    PAUSE = 3,
    REVIVE = 4,
    AD = 5,
    PRIZE = 6,
    HAT = 7,
    COSTUME = 8,
    GIFT = 9,
    FRIEND = 10,
    CHALLENGE = 11,
    LEADERBOARD = 12,
    UNLOCKABLE_DISPLAY = 13,
    MECHANIC = 15,
    WORLD_SELECT = 16,
    SCREEN_SELECTOR = 17,
    MECHANIC_COMBO = 18,
    LEVEL_UP = 19,
    PUZZLE = 20,
    PUZZLE_END_SCREEN = 21,
    SETTINGS = 22,
    HUD = 23,
    LANGUAGE = 24,
    PRIVACY = 25,
    DAILY_CHALLENGE = 26,
    CHALLENGE_SCORE = 27,
    CHALLENGE_COUNTDOWN = 28,
    /// <summary>No screen; the default of fields that hold a screen type.</summary>
    MAX = 29,
}

/// <summary>Every full-screen panel: shown and hidden through <see cref="ScreenManager"/>.</summary>
public interface UIScreen
{
    void OnFocus();
    void OnLoseFocus();
    ScreenType GetScreenType();
}
