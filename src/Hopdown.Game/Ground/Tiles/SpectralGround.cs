using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Player;

namespace Hopdown.Game.Ground.Tiles;

/// <summary>
/// Ghostly ground: solid, faint at rest. A landing reveals it, and the reveal runs outward along
/// the linked spectral tiles on both sides, one tile every <see cref="m_propagateTime"/>.
/// Directions: true is towards the higher column, false towards the lower.
/// </summary>
public sealed class SpectralGround : GroundObject
{
    /// <summary>How faint the tile is (0 solid, 1 gone) over a fresh reveal.</summary>
    public AnimationCurve m_animCurve = new(new Keyframe(0f, 0.55f), new Keyframe(0.12f, 0f), new Keyframe(0.45f, 0.1f), new Keyframe(1f, 0.55f));
    /// <summary>The same for a reveal restarted while one runs: it starts from solid, so nothing flickers.</summary>
    public AnimationCurve m_activeCurve = new(new Keyframe(0f, 0f), new Keyframe(0.45f, 0.1f), new Keyframe(1f, 0.55f));
    public float m_animTime = 3f;
    public float m_propagateTime = 0.1f;
    public MeshRenderer? m_renderer;
    public MaterialPropertyBlock? m_props;
    public bool m_started;
    public bool m_propagated;
    public List<bool> m_propagateList = new();
    public readonly List<SpectralGround> m_propagateTargets = new();
    private Coroutine? m_reveal;

    protected override void Awake() => m_renderer ??= GetComponentInChildren<MeshRenderer>(includeInactive: true);

    protected override void Start() => SetUp();

    private void SetUp()
    {
        if (m_started) return;
        m_started = true;
        m_props = new MaterialPropertyBlock();
        SetEffect(0f, m_animCurve);
        var cm = ChunkManager.exists ? ChunkManager.Instance : null;
        // No generator pass links a hand-made level's tiles.
        if (cm != null && cm.GetIsInPuzzleMode()) GetLinkedObjects(cm.m_grid, null);
    }

    /// <summary>Shows the reveal at time t (0..1) of a curve.</summary>
    public void SetEffect(float t, AnimationCurve curve)
    {
        SetUp();
        if (m_renderer == null) return;
        // Our shader's "_Alpha" is how much shows: the curve says how faint.
        m_props!.SetFloat(Material.ALPHA, 1f - curve.Evaluate(t));
        m_renderer.SetPropertyBlock(m_props);
    }

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.Collider.CompareTag(PlayerPhysics.PLAYER_TAG)) PlayEffect(new List<bool> { false, true });
    }

    /// <summary>Starts a reveal spreading in the given directions; one already running is restarted.</summary>
    public void PlayEffect(List<bool> directions)
    {
        var curve = m_animCurve;
        if (m_reveal != null)
        {
            StopCoroutine(m_reveal);
            curve = m_activeCurve;
        }
        m_propagateList = directions;
        m_reveal = StartCoroutine(Reveal(curve));
    }

    /// <summary>Whether a reveal is running.</summary>
    public bool GetIsRevealing() => m_reveal != null;

    private IEnumerator Reveal(AnimationCurve curve)
    {
        m_propagated = false;
        float t = 0f;
        while (t <= m_animTime)
        {
            t += Time.DeltaTime;
            if (!m_propagated && t > m_propagateTime)
            {
                m_propagated = true;
                foreach (bool dir in m_propagateList) Propagate(dir);
            }
            SetEffect(t / m_animTime, curve);
            yield return null;
        }
        m_reveal = null;
    }

    /// <summary>Hands the reveal on to the linked spectral tiles on one side.</summary>
    public void Propagate(bool direction)
    {
        m_propagateTargets.Clear();
        foreach (var link in m_toLinks)
        {
            if (link is SpectralGround s && s.Exists() && (direction ? s.m_indexX > m_indexX : s.m_indexX < m_indexX))
                m_propagateTargets.Add(s);
        }
        foreach (var s in m_propagateTargets)
            if (s.GameObject.ActiveInHierarchy) s.PlayEffect(new List<bool> { direction });
    }
}
