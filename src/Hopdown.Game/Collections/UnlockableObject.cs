using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Collections;

/// <summary>The kind of an unlockable item. Stored in saved data and authored lists, so the numbers never change.</summary>
public enum UnlockableType
{
    COSTUME = 0,
    HAT = 1,
    SHORTCUT = 2,
    RARE_LEVEL = 3,
    MECHANIC = 4,
    PUZZLE_LEVEL = 5,
    /// <summary>Coins: unlocking it credits its price.</summary>
    RESOURCE = 6,
    HAT_SLOT = 7,
    CHALLENGE_TICKET = 8,
    /// <summary>Number of kinds; also "no kind".</summary>
    MAX = 9,
}

/// <summary>Where a costume comes from; indexes the costume screen's source colours.</summary>
public enum CostumeSource { NONE = 0, CHEST = 1, CHALLENGE = 2 }

/// <summary>How an owned mechanic enters world generation.</summary>
public enum MechanicChanceType { ADD_CHANCE = 0, REPLACE = 1 }

/// <summary>
/// One item the player can own, wear, open or be given: authored, read-only, identified by its
/// asset name everywhere (saved unlock state, worn items, run records, its name's text term and
/// its analytics id). Ownership lives in the registry, never here.
/// </summary>
public class UnlockableObject
{
    /// <summary>The asset name.</summary>
    public string Name = "";
    /// <summary>Icon in grids, pop-ups and prize tiles.</summary>
    public Sprite? m_texture;
    /// <summary>What is instantiated for the item (a hat's template carries a <see cref="Hat"/>); none for items without a visual.</summary>
    public Prefab? m_visualRef;
    /// <summary>Optional extra explanation under the unlock pop-up.</summary>
    public Prefab? m_unlockExplanationUI;
    public UnlockableType m_unlockableType = UnlockableType.COSTUME;
    /// <summary>Random draws may give it; for a hat it also means the hat has upgradable perks.</summary>
    public bool m_gachable = true;
    /// <summary>The costume screen hides the item while it is locked.</summary>
    public bool m_hidden;
    /// <summary>Coins: a hat's price; for a resource, the coins credited when it is unlocked.</summary>
    public int m_price;

    public const string PUZZLE_NAME_TERM = "NewPuzzle";
    public const string PUZZLE_DESCRIPTION_TERM = "PuzzleDescription";
    public const string DARK_PUZZLE_DESCRIPTION_TERM = "DarkPuzzleDescription";
    public const string DARK_ICON_PREFIX = "DarkWorld";

    /// <summary>The display name: every puzzle level shares one; other items use their asset name as the term.</summary>
    public string GetName() =>
        Localization.GetTerm(m_unlockableType == UnlockableType.PUZZLE_LEVEL ? PUZZLE_NAME_TERM : Name);

    public string GetDescription()
    {
        switch (m_unlockableType)
        {
            case UnlockableType.HAT:
            case UnlockableType.RESOURCE:
            case UnlockableType.HAT_SLOT:
                return Localization.GetTerm("{0} Description".SafeFormat(Name));
            case UnlockableType.PUZZLE_LEVEL:
                bool dark = m_texture != null && m_texture.Name.StartsWith(DARK_ICON_PREFIX, StringComparison.Ordinal);
                return Localization.GetTerm(dark ? DARK_PUZZLE_DESCRIPTION_TERM : PUZZLE_DESCRIPTION_TERM);
            default:
                return "";
        }
    }

    /// <summary>The analytics id: a prefix by kind followed directly by the asset name ("Hat:TopHat").</summary>
    public override string ToString() => GetAnalyticsPrefix(m_unlockableType) + Name;

    public static string GetAnalyticsPrefix(UnlockableType type) => type switch
    {
        UnlockableType.COSTUME => "Costume:",
        UnlockableType.HAT => "Hat:",
        UnlockableType.MECHANIC => "Mechanic:",
        UnlockableType.PUZZLE_LEVEL => "PuzzleLevel:",
        UnlockableType.SHORTCUT => "Shortcut:",
        UnlockableType.RARE_LEVEL => "RareLevel:",
        UnlockableType.RESOURCE => "Resource:",
        UnlockableType.HAT_SLOT => "HatSlot:",
        UnlockableType.CHALLENGE_TICKET => "ChallengeTicket:",
        _ => "Unlockable:",
    };
}

/// <summary>A costume: the player's model. Drawn by the prize draw and by treasure chests.</summary>
public class UnlockableCostume : UnlockableObject
{
    public CostumeSource m_costumeSource = CostumeSource.CHEST;
}

/// <summary>One world mechanic; world generation gathers the owned ones each time it runs.</summary>
public class UnlockableMechanicObject : UnlockableObject
{
    public Prefab? m_levelRef;
    public Prefab? m_replacementObject;
    public MechanicChanceType m_mechanicChanceType = MechanicChanceType.ADD_CHANCE;
    public int m_chances = 3;
}

public enum PuzzleDifficulty
{
    EASY = 0,
    MEDIUM = 1,
    HARD = 2,
    EXTREME = 3,
}

/// <summary>One hand-made puzzle level as an unlockable: its layout is the visual template, whose name keys its saved progress.</summary>
public class UnlockablePuzzle : UnlockableObject
{
    /// <summary>The mechanics the level shows, as icons.</summary>
    public List<ConditionType> m_levelMechanics = new();
    public PuzzleDifficulty m_puzzleDifficulty = PuzzleDifficulty.EASY;
}
