using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;

namespace Hopdown.Game.Screens;

/// <summary>
/// The small pop of a panel or icon when its state changes: the object grows from a little
/// smaller through a slight overshoot to its own size, on unscaled time so it also plays while
/// the game is paused. With <see cref="m_popOnEnable"/> it plays each time the object is shown.
/// </summary>
public sealed class ScreenMotion : Component
{
    public float m_time = 0.18f;
    public float m_fromScale = 0.7f;
    public bool m_popOnEnable;
    /// <summary>Scale over the pop's progress: from the start scale up past 1 and back.</summary>
    public AnimationCurve m_curve = new(new Keyframe(0f, 0f, 0f, 3f), new Keyframe(0.6f, 1.12f), new Keyframe(1f, 1f));

    private float m_dt = float.MaxValue;

    /// <summary>Plays the pop on an object, adding the motion when it has none.</summary>
    public static void Pop(Transform target)
    {
        var motion = target.GameObject.GetComponent<ScreenMotion>() ?? target.GameObject.AddComponent<ScreenMotion>();
        motion.Play();
    }

    public void Play()
    {
        m_dt = 0f;
        Apply();
    }

    public bool GetIsPlaying() => m_dt < m_time;

    protected override void OnEnable()
    {
        if (m_popOnEnable) Play();
    }

    protected override void OnDisable()
    {
        m_dt = float.MaxValue;
        Transform.LocalScale = Vector3.One;
    }

    protected override void Update()
    {
        if (m_dt >= m_time) return;
        m_dt += Time.UnscaledDeltaTime;
        Apply();
    }

    private void Apply()
    {
        float t = m_time > 0f ? Math.Clamp(m_dt / m_time, 0f, 1f) : 1f;
        float s = t >= 1f ? 1f : MathX.LerpUnclamped(m_fromScale, 1f, m_curve.Evaluate(t));
        Transform.LocalScale = new Vector3(s, s, 1f);
    }
}
