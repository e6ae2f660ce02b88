namespace Hopdown.Game.Online;

/// <summary>
/// The split-test group of an installation, kept as the character with this code at the end of
/// the user id (so the values are the letters A to L and never change).
/// </summary>
public enum SplitTestID
{
    CONTROL = 65,
    AD_END_OF_LEVEL = 66,
    AD_END_OF_LEVEL_SKIP = 67,
    LEVEL_CONTROL = 68,
    HOUSE_UI = 69,
    LEVEL_CONTROL_AD_IMMEDIATE = 70,
    HOUSE_UI_AD_IMMEDIATE = 71,
    CUTSCENE_WITHOUT_FUDGE = 72,
    EXPERIENCE_SPLIT = 73,
    EXPERIENCE_DELAYED_ADS = 74,
    CUTSCENE_WITH_FUDGE = 75,
    TWEENED_LEVELS = 76,
    MAX = 77,
}
