using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Presentation;

/// <summary>The background layers; layers of one kind share a root and a strength.</summary>
public enum ParallaxType
{
    LANDMARK = 0,
    WALL = 1,
    FLOATY = 2,
    FAR_FLOATIES = 3,
    FAR_FLOATIES_2 = 4,
    END_OF_LEVEL = 5,
}

/// <summary>One authored background layer of a world: what it places, where, and how far it seems.</summary>
[Serializable]
public sealed class ParallaxLayer
{
    /// <summary>Factor on the camera's motion when the layer moves.</summary>
    public float m_parallaxStrength = 2f;
    /// <summary>Where its objects go, relative to the world's parallax origin.</summary>
    public Bounds m_spawnBounds;
    public int m_spawnCount;
    public ParallaxType m_parallaxType = ParallaxType.LANDMARK;
    public List<Prefab?> m_objectRefs = new();
    public bool m_randomRotation;
    /// <summary>Range of each random Euler angle, in degrees.</summary>
    public Vector2 m_randomRotRange = new(0f, 360f);

    public ParallaxLayer() { }

    /// <summary>A copy of another layer (puzzle levels copy their pack's layers).</summary>
    public ParallaxLayer(ParallaxLayer other)
    {
        m_parallaxStrength = other.m_parallaxStrength;
        m_spawnBounds = other.m_spawnBounds;
        m_spawnCount = other.m_spawnCount;
        m_parallaxType = other.m_parallaxType;
        m_objectRefs = new List<Prefab?>(other.m_objectRefs);
        m_randomRotation = other.m_randomRotation;
        m_randomRotRange = other.m_randomRotRange;
    }
}
