/*
 * Drives two renderers of a pooled object from one clock. Reset restarts the clock and shows the
 * object, Update turns elapsed time into progress and samples the opacity and size curves with it,
 * and MarkForDelete hides the object and offers it to the pool. Place the object before calling
 * Reset, which moves it relative to where it stands.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Core.Feedback;

/// <summary>The pooled ring-and-diamond flash of a collected coin: both grow and fade over a short time.</summary>
public sealed class CoinAnim : Component, IPoolableObject
{
    public AnimationCurve m_ringAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public AnimationCurve m_diamondAlphaCurve = AnimationCurve.Linear(0f, 1f, 1f, 0f);
    public AnimationCurve m_ringScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public AnimationCurve m_diamondScaleCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    /// <summary>
    /// A duration in seconds, not a rate: at 0.3, a clock of 0.15 gives progress 0.5. Zero or less
    /// ends the flash on its first Update.
    /// </summary>
    public float m_animSpeed = 0.3f;
    public Renderer? m_ringRenderer, m_diamondRenderer;
    public float m_ringEndScale = 1f, m_diamondEndScale = 1f;
    /// <summary>Set by the picking-up object to its pickup scale.</summary>
    public float m_ringEndScaleMult = 1f, m_diamondEndScaleMult = 1f;
    public Color m_ringColour = Color.White, m_diamondColour = new(1f, 0.92f, 0.016f);

    private float m_dt;
    private Prefab? m_prefabRef;
    private MaterialPropertyBlock? m_ringBlock, m_diamondBlock;

    protected override void Start()
    {
        m_ringBlock = new MaterialPropertyBlock();
        m_diamondBlock = new MaterialPropertyBlock();
    }

    public void Reset()
    {
        m_dt = 0f;
        GameObject.SetActive(true);
        // Added to the current position, so a second Reset without placing the object anew lifts
        // it another half unit.
        Transform.Position += new Vector3(0f, 0.5f, 0f);
    }

    protected override void Update()
    {
        m_dt += Time.DeltaTime;
        float t = m_animSpeed > 0f ? m_dt / m_animSpeed : 1f;
        Apply(m_ringRenderer, m_ringBlock, m_ringColour, m_ringAlphaCurve.Evaluate(t), m_ringEndScale * m_ringEndScaleMult * m_ringScaleCurve.Evaluate(t));
        Apply(m_diamondRenderer, m_diamondBlock, m_diamondColour, m_diamondAlphaCurve.Evaluate(t), m_diamondEndScale * m_diamondEndScaleMult * m_diamondScaleCurve.Evaluate(t));
        if (t >= 1f) MarkForDelete();
    }

    private static void Apply(Renderer? r, MaterialPropertyBlock? block, Color colour, float alpha, float scale)
    {
        // The blocks are created in Start and either renderer may be unset; that half is then
        // skipped while the clock runs on.
        if (r == null || block == null) return;
        colour.a = alpha;
        block.SetColor(Material.COLOR, colour);
        r.SetPropertyBlock(block);
        r.Transform.LocalScale = new Vector3(MathF.Max(0f, scale));
    }

    public void MarkForDelete()
    {
        GameObject.SetActive(false);
        // Without a prefab reference the object is only hidden, neither pooled nor destroyed.
        if (m_prefabRef != null) PoolManager.Instance?.AddToPool(this);
    }

    public Prefab? GetPrefabRef() => m_prefabRef;
    public void SetPrefabRef(Prefab prefabRef) => m_prefabRef = prefabRef;
    public GameObject GetGameObject() => GameObject;
}
