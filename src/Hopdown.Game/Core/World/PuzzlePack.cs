using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Collections;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Core.World;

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
