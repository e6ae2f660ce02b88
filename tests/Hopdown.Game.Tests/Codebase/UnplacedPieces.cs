namespace Hopdown.Game.Tests.Codebase;

/// <summary>
/// The one list of what the shipped game does not place, each with its reason: component types
/// that no game code creates, and registered templates that no shipped content names. A piece
/// leaves the list when the game places it (the rule fails on a reason that no longer holds).
/// </summary>
internal static class UnplacedPieces
{
    public static readonly IReadOnlyDictionary<string, string> Components = new Dictionary<string, string>
    {
        ["BlinkController"] = "placed by the cloud's key (i44a's world content): the floating cloud finds it among its children",
        ["CoinParticles"] = "no coin burst spawns it yet: the coin effects play their own systems",
        ["CoinTutorialEffect"] = "placed by the tutorial content (i44a)",
        ["CustomSizeFitter"] = "no screen grows with its children: every panel is laid out by code at its final size",
        ["DestroyOnComplete"] = "no animation of the game ends by removing its object",
        ["DisableOnAnimComplete"] = "no animation of the game ends by hiding its object",
        ["DisableOnPlayerMove"] = "no hint waits for the first hop: the tutorial's hints hide themselves",
        ["DisplayScreenButton"] = "the screens' buttons open screens through their own handlers",
        ["FireAnalyticsButton"] = "a developer widget of a debug panel the game does not build",
        ["HatShelf"] = "placed by the shortcut shelves (i45)",
        ["HideScreenButton"] = "the screens' buttons close screens through their own handlers",
        ["HouseUnlockAnim"] = "the house's barriers open with HouseGenericUnlock; no keyed barrier is built",
        ["IgnoreChildSpikes"] = "placed by world content (i44a)",
        ["ImageBlinkAnim"] = "no screen blinks a picture",
        ["InputBlocker"] = "screens take no press in the frame they open (the event system's own rule)",
        ["LevelPortal"] = "placed by world content (i44a)",
        ["LoadLevelButton"] = "the game has no loading scene: the boot scene loads the game scene by itself",
        ["MechanicComboDisplay"] = "the mechanic combo screen draws its pairs itself",
        ["MissionDisplay"] = "mission bubbles are made one at a time by the gates and the experience screen",
        ["NextDialogVisual"] = "no dialogue of the game has a next cue",
        ["NotificationManager"] = "notifications are discarded on desktop; nothing asks for the manager",
        ["OpenPrivacyPolicyButton"] = "the consent screen (i47) links to the policy",
        ["OpenStoreUrlButton"] = "the force-update screen opens the store itself",
        ["ParallaxHeightObject"] = "placed by the worlds' background art (i45)",
        ["ParallaxObjController"] = "placed by the worlds' background art (i45)",
        ["ParallaxSwitcher"] = "placed by the worlds' background art (i45)",
        ["PrivacyScreen"] = "the consent screen (i47)",
        ["PuzzleChunkButton"] = "a row of the replay viewer (i47)",
        ["RotateAnim"] = "no spinner: nothing of the game waits on a load it shows",
        ["ScrollingTrigger"] = "placed by world content (i44a)",
        ["SelectHatLevelButton"] = "the hat screen's level buttons are built by code without it",
        ["SetBackgroundColours"] = "every scene's sky is set by the run manager per world",
        ["SwipeySelector"] = "the tab bar takes no swipes on desktop",
        ["ToggleButton"] = "the settings' switches flip their targets themselves",
        ["TutorialCutsceneController"] = "placed by the tutorial content (i44a)",
        ["TutorialFlipper"] = "placed by the tutorial content (i44a)",
        ["TwinPlayer"] = "placed by world content (i44a): the twin",
        ["UITimedDisable"] = "no banner slides in and out by itself: the notice banner has its own timing",
        ["WallController"] = "placed by the end-of-world wall (i45)",
        ["WipeDataButton"] = "the settings' wipe button asks first and wipes through its own handler",
        ["WorldDataButton"] = "a row of the replay viewer (i47)",
    };

    /// <summary>Templates that the game scene registers and that code reaches by name rather than content.</summary>
    public static readonly IReadOnlyDictionary<string, string> Templates = new Dictionary<string, string>
    {
    };
}
