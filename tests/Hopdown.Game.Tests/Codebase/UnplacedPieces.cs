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
        ["CoinParticles"] = "no coin feedback spawns a particle burst of its own (coins flash with the pooled CoinAnim); the bursts that remove themselves, the ghost puff and the confetti, use AutoDestroyParticles, which does the same",
        ["CustomSizeFitter"] = "no box is sized once from its children's boxes: windows and lists follow their rows with the engine's layout fitter, signs their words with CardFit, both also after later changes",
        ["DisableOnPlayerMove"] = "nothing is hidden for good once a run starts: the hub's results button (HubOnlyButton) comes back after a pause and waits for the opening cut-scene, the house hides its own objects as it closes, the lesson and swipe hints follow their own rules",
        ["DisplayScreenButton"] = "the screens' buttons open screens with their own click handlers",
        ["HideScreenButton"] = "the screens' buttons close screens with their own click handlers",
        ["HouseUnlockAnim"] = "the house's barriers open with HouseGenericUnlock; no keyed barrier is built",
        ["InputBlocker"] = "no panel of the game is built with it",
        ["LoadLevelButton"] = "the game has no loading scene: the boot scene loads the game scene by itself",
        ["MechanicComboDisplay"] = "the mechanic combo screen sets its pairs' icons itself",
        ["MissionDisplay"] = "no list of mission bubbles is shown: each gate makes and keeps its own bubble, which follows it, and the mission lists are rows (MissionProgress)",
        ["NextDialogVisual"] = "no dialogue of the game has a next cue",
        ["SelectHatLevelButton"] = "nothing calls it: the hat screen shows perk levels as pips",
        ["SwipeySelector"] = "the tab bar takes no swipes",
        ["ToggleButton"] = "the settings' switches are toggles of their own",
        ["WipeDataButton"] = "the pause panel's wipe button calls the data wipe directly",
    };

    /// <summary>Templates the game scene registers that no world, level, house or unlockables file names: a code path reaches them, or nothing yet.</summary>
    public static readonly IReadOnlyDictionary<string, string> Templates = new Dictionary<string, string>
    {
        ["DirectionalGroundLeft"] = "code: the level letter '<' (LevelFile)",
        ["Fruit"] = "no world's spawn table names fruit",
        ["Mushroom"] = "code: the toadstool hat's rewrite of the geyser",
        ["SpookyChest"] = "code: the pirate hat's rewrite of the rabbit",
        ["SpookyGrave"] = "code: the spooky hat's rewrite of the grave",
        ["TreasureKeyGhost"] = "no world names it: the ghost-killing key is met as the pirate hat's SpookyChest",
    };
}
