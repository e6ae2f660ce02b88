/*
 * Animates a star each frame and turns the first accepted touch into one collection. Update runs
 * two separate clocks, one bobbing the model and one driving the glint, while the trigger stays
 * with the root object. A touch passes through PickupCollectors, sets m_collected and runs
 * Collect, which sends out the effects and the star's number before destroying the object.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;

namespace Hopdown.Game.Player.Pickups;

/// <summary>
/// A star of a hand-made level: it bobs and glints until the player or the puppy takes it. It
/// gives no coins or score (the level counts its stars); it reports its number and rings like a coin.
/// </summary>
public class StarPickup : Component
{
    public Prefab? m_particleRef;
    public Prefab? m_scoreTextRef;
    public float m_pickupScale = 1f;
    public AnimationCurve m_bobCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 0.18f);
    /// <summary>
    /// Seconds for one way of the bob, so a larger value moves slower; zero or less stops it.
    /// </summary>
    public float m_bobSpeed = 2f;
    public Renderer? m_blinkRenderer;
    /// <summary>
    /// Seconds from one glint to the next; zero or less leaves the glint untouched.
    /// </summary>
    public float m_blinkSpeed = 3f;
    /// <summary>
    /// Read inverted as opacity: with a 3 second cycle the glint is fully opaque at 0.3 s, when
    /// m_scaleCurve also peaks, and gone again at 0.75 s.
    /// </summary>
    public AnimationCurve m_fadeCurve = new(new Keyframe(0f, 1f), new Keyframe(0.1f, 0f), new Keyframe(0.25f, 1f), new Keyframe(1f, 1f));
    public AnimationCurve m_scaleCurve = new(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(0.25f, 0f), new Keyframe(1f, 0f));
    public Prefab? m_flipVisual;
    public float m_bobDt, m_blinkDt;
    public GameObject? m_child;
    public MaterialPropertyBlock? m_propBlock;
    public bool m_collected;
    /// <summary>The index the last collection reported (-1 outside a numbered level).</summary>
    public int m_lastIndex = -1;

    public const string ALPHA_PROPERTY = "_Alpha";

    protected override void Start()
    {
        if (m_child == null && Transform.ChildCount > 0) m_child = Transform.GetChild(0).GameObject;
        m_propBlock ??= new MaterialPropertyBlock();
    }

    protected override void Update()
    {
        m_bobDt += Time.DeltaTime;
        m_blinkDt += Time.DeltaTime;
        if (m_child != null && m_bobSpeed > 0f)
            m_child.Transform.LocalPosition = new Vector3(0f, m_bobCurve.Evaluate(MathX.PingPong(m_bobDt, m_bobSpeed) / m_bobSpeed), 0f);
        if (m_blinkRenderer == null || m_blinkSpeed <= 0f) return;
        float a = m_blinkDt % m_blinkSpeed;
        m_propBlock ??= new MaterialPropertyBlock();
        m_propBlock.SetColor(Material.COLOR, new Color(1f, 1f, 1f, 1f - m_fadeCurve.Evaluate(a / m_blinkSpeed)));
        m_blinkRenderer.SetPropertyBlock(m_propBlock);
        m_blinkRenderer.Transform.LocalScale = new Vector3(m_scaleCurve.Evaluate(a / m_blinkSpeed));
    }

    protected override void OnTriggerEnter2D(Collider2D other)
    {
        if (m_collected || PickupCollectors.FromCollider(other) is not { } player || !PickupCollectors.GetCanCollect(player)) return;
        // Set before collecting, so a player and puppy touching together cannot both take the
        // star.
        m_collected = true;
        Collect(player);
    }

    private void Collect(PlayerController player)
    {
        var pos = Transform.Position;
        PickupFlash.Play(m_particleRef, pos, m_pickupScale);
        if (m_scoreTextRef != null && ChunkManager.exists && ChunkManager.Instance!.GetWorldIndex() == -1)
        {
            var text = PoolManager.exists ? PoolManager.Instance!.GetPooledObject(m_scoreTextRef) : m_scoreTextRef.Instantiate();
            text.SetActive(true);
            if (text.GetComponent<ScorePopupText>() is { } popup)
            {
                // A pooled text may have been shown before, so it is reset before it gets its new
                // values.
                popup.Reset();
                popup.Initialize(0.75f, 1f, pos + new Vector3(0f, 0.5f, 1f), new Vector3(0.6f));
            }
        }
        // Looked up through the parents, so the star must still sit under its level here; without
        // a source the number is -1.
        m_lastIndex = GetComponentInParent<IStarIndexSource>()?.GetStarIndex(this) ?? -1;
        if (m_flipVisual != null) player.OnPickup(m_flipVisual, false);
        if (ReplayManager.exists) ReplayManager.Instance!.SendGameEvent("Star", "Collected", m_lastIndex);
        if (SfxManager.exists) SfxManager.Instance!.PlaySfx(SfxType.COIN, false);
        Destroy(GameObject);
    }

    /// <summary>Shows the star see-through (collected in an earlier attempt).</summary>
    public void SetTransparent()
    {
        // Changes only the look of the first renderer found; m_collected is untouched, so the star
        // can still be taken.
        var r = GetComponentInChildren<Renderer>();
        if (r == null) return;
        m_propBlock ??= new MaterialPropertyBlock();
        m_propBlock.SetFloat(ALPHA_PROPERTY, 0.7f);
        r.SetPropertyBlock(m_propBlock);
    }
}
