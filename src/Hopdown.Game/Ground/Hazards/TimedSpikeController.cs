using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Ground.Hazards;

/// <summary>
/// Spikes on the world's clock (running on while a ghost's run plays): up for <see cref="m_activeTime"/> at the end of each cycle,
/// with a phase from their tile so neighbours run in a diagonal wave (each column 0.15 s behind
/// the one to its left, each row 0.15 s ahead of the one above). Only an explorer-hat wearer and
/// puzzle levels see them move; for everyone else they stand up and always kill.
/// </summary>
public sealed class TimedSpikeController : SpikeController
{
    public const string UP_ANIM = "TimedSpikes";
    public const string DOWN_ANIM = "TimedSpikesRetract";
    /// <summary>Seconds the spikes take to rise or sink.</summary>
    public const float ANIM_TIME = 0.12f;
    public const float WAVE_STEP = 0.15f;

    public float m_activeTime = 0.4f;
    public float m_inactiveTime = 1.2f;
    public ReplayManager? m_replayManager;
    public bool m_phaseSetUp;
    public bool m_activeState;
    public bool m_animatorActiveState;
    public bool m_activePlayerHasHat;
    public bool m_isPuzzleMode;
    public float m_timeOffset;
    /// <summary>The spikes' blades, raised and sunk by the animations.</summary>
    public Transform? m_blades;
    public float m_bladesUpY, m_bladesDownY = -0.45f;

    /// <summary>The animation playing ("" when none) and how far it has run.</summary>
    public string m_playingAnim = "";
    private float m_animDt;

    protected override void Start() => SetUp();

    public void SetUp()
    {
        if (m_phaseSetUp) return;
        m_phaseSetUp = true;
        m_replayManager = ReplayManager.exists ? ReplayManager.Instance : null;
        var tile = GetComponentInParent<GroundObject>(includeInactive: true);
        if (tile != null)
        {
            if (tile is ICrumblingGround)
            {
                Destroy(GameObject);
                return;
            }
            var run = ChunkManager.exists ? ChunkManager.Instance : null;
            float w = run?.GetWidth() ?? 0, h = run?.GetHeight() ?? 0;
            m_timeOffset += GetPhase(w, h, tile.m_indexX, tile.m_indexY);
        }
        if (m_blades != null) m_bladesUpY = m_blades.LocalPosition.Y;
        m_activePlayerHasHat = HazardRules.GetWearsExplorerHat(HopActors.GetActivePlayer());
        m_isPuzzleMode = HazardRules.GetIsPuzzleMode();
        if (!m_activePlayerHasHat && !m_isPuzzleMode) Play(UP_ANIM);
        else SetBlades(0f);
    }

    /// <summary>The phase a tile at column x, row y of a w × h grid adds to the cycle.</summary>
    public static float GetPhase(float w, float h, int x, int y) => w + h + (x - y) * -WAVE_STEP;

    /// <summary>Whether the clock has the spikes up now.</summary>
    public bool GetIsActive()
    {
        float t = m_replayManager != null ? m_replayManager.GetWorldTime() : 0f;
        return GetIsActiveAt(t);
    }

    public bool GetIsActiveAt(float levelTime) =>
        (levelTime + m_timeOffset) % (m_activeTime + m_inactiveTime) > m_inactiveTime;

    /// <summary>Animation event: the spikes start to sink.</summary>
    public void Retract() => m_animatorActiveState = false;

    /// <summary>Animation event: the spikes are fully up.</summary>
    public void SetAnimatorActive() => m_animatorActiveState = true;

    public bool GetIsActiveAnimation() => m_animatorActiveState && m_activeState;

    protected override void FixedUpdate()
    {
        bool active = GetIsActive();
        if (active != m_activeState)
        {
            if (m_activePlayerHasHat || m_isPuzzleMode) Play(active ? UP_ANIM : DOWN_ANIM);
            m_activeState = active;
        }
        StepAnim(Time.FixedDeltaTime);
    }

    protected override void OnTriggerEnter2D(Collider2D other) => Touch(other);

    protected override void OnTriggerStay2D(Collider2D other) => Touch(other);

    private void Touch(Collider2D other)
    {
        var player = HopActors.FromCollider(other);
        if (player == null || m_triggeredPlayers.Contains(player)) return;
        bool deadly = m_animatorActiveState && m_activeState;
        if (!deadly && (m_isPuzzleMode || HazardRules.GetWearsExplorerHat(player))) return;
        HitPlayer(player);
    }

    // ---- the two animations, with their events ------------------------------------------------

    private void Play(string anim)
    {
        m_playingAnim = anim;
        m_animDt = 0f;
        if (anim == DOWN_ANIM) Retract();
    }

    private void StepAnim(float step)
    {
        if (m_playingAnim.Length == 0) return;
        m_animDt += step;
        float k = MathX.SmoothStep(m_animDt / ANIM_TIME);
        SetBlades(m_playingAnim == UP_ANIM ? k : 1f - k);
        if (m_animDt < ANIM_TIME) return;
        if (m_playingAnim == UP_ANIM) SetAnimatorActive();
        m_playingAnim = "";
    }

    private void SetBlades(float up)
    {
        if (m_blades == null) return;
        var p = m_blades.LocalPosition;
        m_blades.LocalPosition = new System.Numerics.Vector3(p.X, MathX.LerpUnclamped(m_bladesDownY, m_bladesUpY, up), p.Z);
    }
}

/// <summary>Ice that crumbles under an actor; timed spikes never stand on it.</summary>
public interface ICrumblingGround { }
