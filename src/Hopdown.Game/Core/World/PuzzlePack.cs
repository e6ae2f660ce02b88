using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Core.World;

public enum PuzzleDifficulty
{
    EASY = 0,
    MEDIUM = 1,
    HARD = 2,
    EXTREME = 3,
}

/// <summary>One hand-made puzzle level as an unlockable: its layout is the visual template, whose name keys its saved progress.</summary>
public sealed class UnlockablePuzzle : UnlockableObject
{
    /// <summary>The mechanics the level shows, as icons.</summary>
    public List<ConditionType> m_levelMechanics = new();
    public PuzzleDifficulty m_puzzleDifficulty = PuzzleDifficulty.EASY;
}

/// <summary>An authored pack of puzzle levels with its colours and the world look its levels use. Every pack is open.</summary>
public sealed class PuzzlePack
{
    private static readonly Color GREY = new(0.5f, 0.5f, 0.5f, 1f), CYAN = new(0f, 1f, 1f, 1f);

    public string Name = "";
    public List<UnlockablePuzzle?> m_puzzles = new();
    public Color m_unlockedColour = CYAN;
    public Color m_completedColour = GREY;
    public Color m_lockedColour = Color.Blue;
    public Color m_backgroundColour = CYAN;
    public Color m_backingColour = GREY;
    public Color m_foregroundColour = GREY;
    public Sprite? m_sprite;
    public Prefab? m_animatedIcon;
    public UnlockablePuzzle? m_freeLevel;
    public bool m_unlocked = true;
    /// <summary>The world whose look the pack's levels use (the puzzle screen copies it into the run manager).</summary>
    public WorldData? m_worldVisuals;
}
