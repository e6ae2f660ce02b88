using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Core.World;

/// <summary>
/// The authored definition of one world, identified everywhere by its name: size, gaps, tile
/// templates, hazard pool, depth bands and palette. Shipped definitions are data files in
/// Content/Worlds (see <see cref="WorldLibrary"/>).
/// </summary>
public sealed class WorldData
{
    /// <summary>One depth band: a weighted list of what may stand on reachable tiles.</summary>
    [Serializable]
    public sealed class RandomList
    {
        public List<RandomItem> m_list = new();
    }

    public string Name = "";

    public List<SpawnChances> m_spawnables = new();
    /// <summary>Tile templates; entry 0 is used on row 0.</summary>
    public List<Prefab?> m_groundObjects = new();
    /// <summary>The ground material; the house's shortcuts of this world are drawn with it.</summary>
    public Material? m_groundMat;
    /// <summary>Backdrop gradient from the top of the world to its bottom.</summary>
    public Color m_startColour = Color.Black, m_midColour = Color.Black, m_midLowerColour = Color.Black, m_endColour = Color.Black;
    public int m_width = 40;
    public int m_height = 100;
    /// <summary>Vertical gap between a platform and the next; the upper bound is exclusive.</summary>
    public int m_minYGap = 3, m_maxYGap = 6;
    public Prefab? m_specialObject;
    /// <summary>The world's picture on the world-select, map and challenge screens.</summary>
    public Sprite? m_icon;
    /// <summary>The splash picture of its shortcut in the house.</summary>
    public Sprite? m_worldSplash;
    public List<ParallaxLayer> m_parallaxLayers = new();
    public bool m_applyMaterial = true;
    /// <summary>The mission that opens this world's shortcut; for a rare world, the one that unlocks it.</summary>
    public ConditionsUnlock? m_shortcutConditions;
    public List<RandomList> m_levelSpawns = new();

    // The rest of the palette: one colour per tile template (parallel to m_groundObjects),
    // the fog that tints distance, and the warning colour of hazards.
    public List<Color> m_tileColours = new();
    public Color m_fogColour = Color.Black;
    public Color m_hazardColour = new(1f, 0.25f, 0.2f);

    public override string ToString() => $"WorldData({Name})";
}
