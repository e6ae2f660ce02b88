using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Player.Backpack;

/// <summary>
/// The backpack on a player's back. Each collected item's look flips into it one after the other:
/// while a flip is still spacing out, later items wait in line, and a burst flips in faster and
/// faster (each spacing 0.8 of the one before) until the line is empty.
/// </summary>
public sealed class BackpackController : Component
{
    public const float FLIP_ANIM_WAIT = 0.3f;
    /// <summary>Each flip while items still wait comes this much sooner than the one before.</summary>
    public const float FLIP_SPEED_UP = 0.8f;
    /// <summary>A carried copy is this fraction of its template's size.</summary>
    public const float VISUAL_SCALE = 0.33f;
    public const string OPEN_ANIM = "OpenAnim";

    public Animator? m_backpackAnimator;
    public Prefab? m_flipRef;
    public float m_dt;
    public readonly List<BackpackFlipController> m_inactiveFlips = new();
    public readonly List<Prefab> m_pooledVisuals = new();
    public readonly List<bool> m_pooledIsCoins = new();
    public PoolManager? m_poolManager;
    public float m_flipAnimWait = FLIP_ANIM_WAIT;

    protected override void Start() => m_poolManager ??= PoolManager.Instance;

    /// <summary>Flips a copy of the template into the backpack now, or lines it up behind the flip in progress.</summary>
    public void PickupObject(Prefab? visualRef, bool isCoin)
    {
        if (visualRef == null) return;
        if (m_dt > 0f)
        {
            m_pooledVisuals.Add(visualRef);
            m_pooledIsCoins.Add(isCoin);
            return;
        }
        if (m_backpackAnimator != null && m_backpackAnimator.HasState(OPEN_ANIM)) m_backpackAnimator.Play(OPEN_ANIM);

        m_poolManager ??= PoolManager.Instance;
        var copy = m_poolManager != null ? m_poolManager.GetPooledObject(visualRef) : visualRef.Instantiate();
        copy.SetActive(true);
        copy.GetComponent<FlipVisual>()?.Reset();
        copy.Transform.SetParent(null, true);
        copy.Transform.LocalScale = VISUAL_SCALE * TemplateScale(visualRef);

        var flip = GetFlip();
        if (flip != null)
        {
            flip.GameObject.SetActive(true);
            if (flip.m_flipParent != null) flip.m_flipParent.Transform.LocalScale = Vector3.One;
            flip.Transform.Position = Transform.Position;
            flip.Initialize(this, copy, isCoin);
        }

        m_flipAnimWait = m_pooledVisuals.Count == 0 ? FLIP_ANIM_WAIT : m_flipAnimWait * FLIP_SPEED_UP;
        m_dt = m_flipAnimWait;
    }

    protected override void Update()
    {
        m_dt -= Time.DeltaTime;
        if (m_dt > 0f || m_pooledVisuals.Count == 0) return;
        var next = m_pooledVisuals[0];
        bool isCoin = m_pooledIsCoins[0];
        m_pooledVisuals.RemoveAt(0);
        m_pooledIsCoins.RemoveAt(0);
        PickupObject(next, isCoin);
    }

    /// <summary>A finished flip, else a new one.</summary>
    public BackpackFlipController? GetFlip()
    {
        while (m_inactiveFlips.Count > 0)
        {
            var last = m_inactiveFlips[^1];
            m_inactiveFlips.RemoveAt(m_inactiveFlips.Count - 1);
            if (last.Exists()) return last;
        }
        return m_flipRef?.Instantiate<BackpackFlipController>();
    }

    public void OnFlipComplete(BackpackFlipController flip)
    {
        flip.GameObject.SetActive(false);
        m_inactiveFlips.Add(flip);
    }

    private static readonly Dictionary<Prefab, Vector3> s_templateScales = new(ReferenceEqualityComparer.Instance);

    /// <summary>The template's own local scale, read once per template.</summary>
    private static Vector3 TemplateScale(Prefab template)
    {
        if (s_templateScales.TryGetValue(template, out var scale)) return scale;
        var probe = template.Build();
        scale = probe.Transform.LocalScale;
        GameObject.DestroyImmediate(probe);
        s_templateScales[template] = scale;
        return scale;
    }
}
