using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Player.Backpack;

/// <summary>
/// One item's flight into the backpack: it follows the moving backpack from where it was picked
/// up while its animation tumbles it (coins spin, other looks keep upright); the animation's end
/// event gives the look back to the pool and the flip back to the backpack.
/// </summary>
public sealed class BackpackFlipController : Component
{
    public const string FLIP_ANIM = "Flip";
    public const string FLIP_NO_ROTATION_ANIM = "FlipNoRotation";

    public Animator? m_animator;
    /// <summary>The child that carries the item (the animation turns and lifts it).</summary>
    public GameObject? m_flipParent;
    public float m_animTime = 0.4f;
    public AnimationCurve m_animCurve = AnimationCurve.EaseInOut(0f, 0f, 1f, 1f);
    public float m_dt;
    public Vector3 m_startPos;
    public BackpackController? m_backpack;
    public FlipVisual? m_lastFlipVisual;
    private GameObject? m_lastVisual;

    public void Initialize(BackpackController backpack, GameObject visual, bool isCoin)
    {
        m_backpack = backpack;
        var parent = m_flipParent != null ? m_flipParent.Transform : Transform;
        visual.Transform.SetParent(parent, true);
        visual.Transform.LocalRotation = Quaternion.Identity;
        visual.Transform.LocalPosition = Vector3.Zero;
        m_dt = 0f;
        m_startPos = Transform.Position;
        m_lastVisual = visual;
        m_lastFlipVisual = visual.GetComponent<FlipVisual>();
        m_animator?.Play(isCoin ? FLIP_ANIM : FLIP_NO_ROTATION_ANIM);
    }

    protected override void Update()
    {
        if (m_backpack == null || !m_backpack.Exists()) return;
        m_dt += Time.DeltaTime;
        float t = m_animTime > 0f ? m_dt / m_animTime : 1f;
        Transform.Position = Vector3.Lerp(m_startPos, m_backpack.Transform.Position, m_animCurve.Evaluate(t));
    }

    /// <summary>The flip animation's end event.</summary>
    public void OnAnimationComplete()
    {
        if (m_lastFlipVisual != null && m_lastFlipVisual.Exists()) m_lastFlipVisual.MarkForDelete();
        else if (m_lastVisual.Exists()) GameObject.Destroy(m_lastVisual!); // no way back to a pool: not left hanging on the flip
        m_lastFlipVisual = null;
        m_lastVisual = null;
        m_backpack?.OnFlipComplete(this);
    }
}
