using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>One clock: the rhythm tiles of one beat, switched together and drawn with one material.</summary>
public sealed class RhythmContainer
{
    /// <summary>How much of a tile shows while it lets players through.</summary>
    public const float PASSABLE_LOOK = 0.25f;

    public RhythmData m_rhythmData;
    public float m_fixedDt;
    public bool m_prevEnabled = true;
    public Color m_colour = Color.White;
    public Material? m_material;
    public readonly List<MeshRenderer> m_renderers = new();
    public readonly List<Material> m_materials = new();
    public readonly List<RhythmGround> m_rhythmObjects = new();
    public float m_prevAlpha = -1f;

    public RhythmContainer(RhythmData data)
    {
        m_rhythmData = new RhythmData(data);
        m_fixedDt = data.m_startOffset;
    }

    public RhythmContainer Clone() => new(m_rhythmData);

    public float GetPeriod() => m_rhythmData.m_rhythmTimer + m_rhythmData.m_offTime;

    /// <summary>
    /// Ticks a clock made after the others started through the steps it missed, step by step,
    /// so it reads exactly as if it had ticked from the start.
    /// </summary>
    public void CatchUp(int steps, float step)
    {
        for (int i = 0; i < steps; i++) m_fixedDt = (m_fixedDt + step) % GetPeriod();
    }

    /// <summary>One physics step of the clock; every live tile of it follows.</summary>
    public void CollisionUpdate(float step)
    {
        m_fixedDt = (m_fixedDt + step) % GetPeriod();
        bool enabled = m_fixedDt <= m_rhythmData.m_rhythmTimer;
        m_prevEnabled = enabled;
        for (int i = 0; i < m_rhythmObjects.Count; i++)
        {
            var tile = m_rhythmObjects[i];
            if (tile.Exists() && tile.GameObject.ActiveInHierarchy) tile.CollisionUpdate(enabled, m_fixedDt);
        }
    }

    /// <summary>How much of the group's tiles shows at a clock value: solid, blinking, or faint while passable.</summary>
    public static float GetLook(RhythmData data, float clock)
    {
        if (clock > data.m_rhythmTimer) return PASSABLE_LOOK;
        float b = data.m_blinkTime > 0f ? (clock - (data.m_rhythmTimer - data.m_blinkTime)) / data.m_blinkTime : 0f;
        return b > 0f ? data.m_animCurve.Evaluate(b) : 1f;
    }

    /// <summary>The group's look for this frame, written to its material when it changes.</summary>
    public void Update()
    {
        float value = GetLook(m_rhythmData, m_fixedDt);
        if (value == m_prevAlpha) return;
        m_prevAlpha = value;
        // Our shader's "_Alpha" is how much shows.
        m_material?.SetFloat(Material.ALPHA, value);
    }
}
