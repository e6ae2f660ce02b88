using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;

namespace Hopdown.Game.Player.Critters;

/// <summary>
/// A heart that leaves the puppy and weaves its way to a player, speeding up as it goes and fading
/// out as it arrives.
/// </summary>
public sealed class MiniPlayerHeart : Component
{
    public const float ARRIVE_DISTANCE = 0.2f;
    public const float FADE_DISTANCE = 3f;
    public const float SPEED_GROWTH = 3f;
    public const float HEART_Z = -0.5f;

    public float m_moveSpeed = 10f;
    public float m_waveStrength = 3f;
    public float m_waveFreq = 1f;
    public Animator? m_heartAnimator;
    public SpriteRenderer? m_sprite;
    public float m_dt;
    public PlayerController? m_pController;

    // The point that travels straight to the target; the wave is laid over it.
    private Vector3 m_base;

    public void Initialize(PlayerController target)
    {
        GameObject.SetActive(true);
        if (m_heartAnimator != null && m_heartAnimator.HasState("HeartAnim")) m_heartAnimator.Play("HeartAnim");
        m_pController = target;
        Transform.SetParent(null);
        m_base = Transform.Position;
    }

    protected override void Update()
    {
        if (Time.TimeScale == 0f) return;
        // A heart whose target has gone (a puppy caught in turn, the world cleared) has nowhere to go.
        if (m_pController is not null && !m_pController.Exists())
        {
            Destroy(GameObject);
            return;
        }
        float dt = Time.DeltaTime;
        m_dt += dt;
        if (m_pController.Exists())
        {
            var target = m_pController!.Transform.Position;
            var moved = MathX.MoveTowards(new Vector2(m_base.X, m_base.Y), new Vector2(target.X, target.Y), m_moveSpeed * dt);
            m_base = new Vector3(moved, HEART_Z);
            var toTarget = new Vector2(target.X, target.Y) - moved;
            float distance = toTarget.Length();
            // Sideways is the heart's own x axis once its up axis points at the target.
            var up = distance > 0f ? toTarget / distance : Vector2.UnitY;
            float angle = MathF.Atan2(-up.X, up.Y);
            Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle);
            float wave = MathF.Sin(m_dt * MathF.PI * m_waveFreq) * Time.FixedDeltaTime * m_waveStrength;
            Transform.Position = m_base + new Vector3(up.Y, -up.X, 0f) * wave;
            if (m_sprite != null)
            {
                var c = m_sprite.Color;
                c.a = MathX.Clamp01(distance / FADE_DISTANCE);
                m_sprite.Color = c;
            }
            if (distance < ARRIVE_DISTANCE)
            {
                Destroy(GameObject);
                return;
            }
        }
        m_moveSpeed += SPEED_GROWTH * dt;
    }
}
