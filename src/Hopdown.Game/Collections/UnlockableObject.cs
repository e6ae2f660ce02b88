using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Collections;

/// <summary>The kind of an unlockable item, and the reward kind of a mission.</summary>
public enum UnlockableType
{
    COSTUME = 0,
    HAT = 1,
    SHORTCUT = 2,
    RARE_LEVEL = 3,
    MECHANIC = 4,
    PUZZLE_LEVEL = 5,
    RESOURCE = 6,
    HAT_SLOT = 7,
    CHALLENGE_TICKET = 8,
    /// <summary>The number of kinds; also no kind at all.</summary>
    MAX = 9,
}

/// <summary>An authored unlockable item (costume, hat, puzzle level, ...), known by its asset name.</summary>
public class UnlockableObject
{
    public string Name = "";
    /// <summary>Icon in grids, pop-ups and prize tiles.</summary>
    public Sprite? m_texture;
    /// <summary>What is instantiated for the item: a hat, a costume's model, a puzzle level's layout.</summary>
    public Prefab? m_visualRef;
    /// <summary>Optional extra explanation under the unlock pop-up.</summary>
    public Prefab? m_unlockExplanationUI;
    public UnlockableType m_unlockableType = UnlockableType.COSTUME;
    /// <summary>Random draws may give the item.</summary>
    public bool m_gachable = true;
    /// <summary>The costume screen hides the item while it is locked.</summary>
    public bool m_hidden;
    /// <summary>Coins: a hat's price, or what a resource item credits.</summary>
    public int m_price;
}
