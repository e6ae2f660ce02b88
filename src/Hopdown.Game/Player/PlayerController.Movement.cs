using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Physics;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Player;

public partial class PlayerController
{
    private static readonly Vector3 UP = Vector3.UnitY;

    /// <summary>How far down the standing position is searched (further in hand-made levels).</summary>
    public const int MOVE_POS_SEARCH_ROWS = 15, MOVE_POS_SEARCH_ROWS_PUZZLE = 50;

    /// <summary>A landing faster than this (relative speed, tiles per second) is heavy.</summary>
    public const float HEAVY_LANDING_SPEED = 24f;
    /// <summary>A landing faster than this and not heavy is soft; slower ones have no effect.</summary>
    public const float SOFT_LANDING_SPEED = 15f;
    /// <summary>Falling faster than this flaps (only reachable with a lower terminal velocity).</summary>
    public const float FAST_FALL_SPEED = -40f;

    // ---- requests -----------------------------------------------------------------------------

    /// <summary>A fresh move request, one column left (−1, 0, 0) or right (1, 0, 0).</summary>
    public virtual void Move(Vector3 dir) => Move(dir, false, false);

    /// <summary>
    /// The move request. <paramref name="buffered"/> marks a retry of the stored request,
    /// <paramref name="force"/> a forced hop. Every fresh request that gets past the health and
    /// forced-hop gate and is not refused by an obstacle or a small world's edge raises
    /// <see cref="OnPlayerMove"/> exactly once, whatever becomes of it; retries never do.
    /// </summary>
    public virtual void Move(Vector3 dir, bool buffered, bool force)
    {
        if (m_health < 1 || m_forceMoved && !force) return;
        var p = Transform.Position;
        bool side = Blocks(p + dir);

        // A high wall, a wall met while bouncing, or a diagonal retry whose cell is solid: refused.
        // A diagonal request is only ever the stored form of a high-wall refusal; it may hop over
        // the wall once its cell is free, but never climb into it.
        if (side && (m_bouncing || dir.Y > 0f || Blocks(p + dir + UP)))
        {
            if (!buffered) m_bufferedDir = dir + UP;
            if (m_bouncing) m_bufferDt = m_bufferedTime;
            if (force) m_forceMoved = false; // a push into a wall cannot happen from here
            if (!buffered) OnPlayerMove?.Invoke(dir);
            return;
        }

        if (GetCanHop())
        {
            if (GetIsInPuzzleLevel() && GetIsObstacleAt(GetMovePos(dir)))
            {
                if (!m_bouncing) PlayBlocked(dir);
                if (force) m_forceMoved = false;
                return;
            }
            if (GetIsBlocked(dir))
            {
                PlayBlocked(dir);
                if (force) m_forceMoved = false;
                return;
            }
            StartHop(p, dir, side);
            if (!buffered) OnPlayerMove?.Invoke(dir);
            return;
        }

        if (TryShift(p, dir, buffered)) return;
        if (buffered) return;
        m_bufferedDir = dir;
        m_bufferDt = m_bufferedTime;
        OnPlayerMove?.Invoke(dir);
    }

    /// <summary>
    /// A push by a one-way tile. The result is whether the actor could move before the push.
    /// The pending flag holds the player's own requests back only while pushes keep coming: it
    /// lapses when a push is refused outright or when none has come for a physics step.
    /// </summary>
    public bool ForceMove(Vector3 dir)
    {
        m_forceMoved = true;
        m_forceMoveStep = Time.FixedStepCount;
        bool canMove = GetCanMove();
        Move(dir, true, true);
        return canMove;
    }

    /// <summary>Input enabled, not hopping, and grounded, bouncing or riding a water spout.</summary>
    public bool GetCanMove() => m_inputEnabled && GetCanHop();

    private bool GetCanHop() => m_inputEnabled && !m_moving && (m_isGrounded || m_bouncing || m_ridingWaterSpout);

    /// <summary>In a small world, whether the column one over lies outside the grid; false elsewhere.</summary>
    public bool GetIsBlocked(Vector3 dir)
    {
        if (!GetIsSmallWorld() || FetchChunkManager() is not { } cm) return false;
        cm.CalculateIndex(Transform.Position + dir, out int x, out _);
        return x < 0 || x > cm.GetWidth() - 1;
    }

    /// <summary>Where the actor would come to rest one column over: a climb if that cell is solid, then the fall.</summary>
    public Vector3 GetMovePos(Vector3 dir)
    {
        var q = MathX.Round(Transform.Position) + dir;
        if (Blocks(q)) q += UP;
        int rows = GetIsInPuzzleLevel() ? MOVE_POS_SEARCH_ROWS_PUZZLE : MOVE_POS_SEARCH_ROWS;
        for (int i = 0; i < rows && !Blocks(q - UP); i++) q -= UP;
        return q;
    }

    /// <summary>Whether the cell at a position is solid for this actor; cells off the grid or empty never are.</summary>
    protected bool Blocks(Vector3 position) => FetchChunkManager() is { } cm && cm.GetIsBlockingTile(position, this);

    private bool GetIsObstacleAt(Vector3 standing)
    {
        if (FetchChunkManager() is not { } cm) return false;
        var below = cm.GetGroundObject(standing - UP);
        var obstacle = below?.m_spawnedObj?.GetComponentInChildren<ObstacleBlock>();
        return obstacle != null && obstacle.m_enabled;
    }

    private void PlayBlocked(Vector3 dir)
    {
        PlayState(dir.X < 0f ? "Move Left Blocked" : "Move Right Blocked");
        if (m_faceController == null) return;
        if (dir.X < 0f) m_faceController.OnMoveLeftBlocked();
        else m_faceController.OnMoveRightBlocked();
    }

    private void PlayState(string state)
    {
        if (m_animator != null && m_animator.HasState(state)) m_animator.Play(state);
    }

    private void StartHop(Vector3 p, Vector3 dir, bool climb)
    {
        if (GetIsRunBeingPlayed()) m_playing = true;
        m_moving = true;
        m_moveDt = 0f;
        m_moveDir = dir;
        m_bufferDt = 0f;
        if (m_rigidBody != null)
        {
            m_rigidBody.Velocity = Vector2.Zero;
            m_rigidBody.BodyType = RigidbodyType2D.KINEMATIC;
        }
        if (climb) m_moveDir.Y = 1f;
        m_startPosition = p;
        m_endPosition = MathX.Round(p + m_moveDir);
        m_endPosition.Z = p.Z + m_moveDir.Z;
        // A drop of exactly one row is part of the hop; a deeper one is left to gravity.
        if (MathX.Approximately(GetMovePos(m_moveDir).Y, m_endPosition.Y - 1f)) m_endPosition.Y -= 1f;
        m_bouncing = false;
        m_ridingWaterSpout = false;
        m_forceMoved = false;
        PlayState(m_moveDir.X < 0f ? "Move Left" : "Move Right");
        if (m_faceController != null)
        {
            if (m_moveDir.X < 0f) m_faceController.OnMoveLeft();
            else m_faceController.OnMoveRight();
        }
        OnPlayerStartMove?.Invoke(dir);
        PlaySound(SfxType.MOVE);
    }

    /// <summary>The mid-air shift of the shift hat: one column sideways, once per fall.</summary>
    private bool TryShift(Vector3 p, Vector3 dir, bool buffered)
    {
        if (m_lastMoveFrame < 4 || !m_playing || !m_inputEnabled || m_moving || m_isGrounded) return false;
        var hat = GetShiftHat();
        if (hat == null || hat.GetIsUsed()) return false;
        if (GetIsBlocked(dir)) return false;
        hat.SetIsUsed(true);
        var t = p + dir;
        if (Blocks(t)) t.Y += 1f;
        else if (GetMovePos(dir).Y == MathF.Round(t.Y, MidpointRounding.ToEven) - 1f) t.Y -= 1f;
        t = new Vector3(MathF.Round(t.X, MidpointRounding.ToEven), MathF.Round(t.Y, MidpointRounding.ToEven), t.Z);
        hat.UseDisplay(p, t);
        m_bufferedDir = Vector3.Zero;
        m_bufferDt = 0f;
        if (m_rigidBody != null)
        {
            m_rigidBody.Velocity = Vector2.Zero;
            m_rigidBody.Position = new Vector2(t.X, t.Y);
        }
        Transform.Position = t;
        m_forceMoved = false;
        OnPlayerStartMove?.Invoke(dir);
        if (!buffered) OnPlayerMove?.Invoke(dir);
        return true;
    }

    private IShiftHat? GetShiftHat() => GetComponentInChildren<IShiftHat>();

    // ---- the physics step -----------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        float dt = Time.FixedDeltaTime;
        m_bufferDt -= dt;
        if (m_forceMoved && Time.FixedStepCount - m_forceMoveStep > 1) m_forceMoved = false;
        var body = m_rigidBody;
        float vy = body != null ? body.Velocity.Y : 0f;
        if (vy < -0.1f) m_isGrounded = false;
        if (!m_moving) m_lastMoveFrame++;
        if (m_health <= 0 && !m_dying && m_isGrounded && !m_moving) CheckDeath();

        // A hop in progress skips the rest of the step; the step that ends it already retries.
        if (m_moving) StepHop(dt);
        if (!m_moving)
        {
            if (m_bufferDt > 0f) Move(m_bufferedDir, true, false);
            StepFallingShape(dt, vy);
            if (!m_freezeFrame) SetScale(MathX.Lerp(GetScale(), m_desiredScale, m_lerpSpeed));
            StepBounce(dt);
        }

        if (body != null && body.Velocity.Y < m_terminalVelocity)
            body.Velocity = new Vector2(body.Velocity.X, m_terminalVelocity);
        m_freezeFrame = false;
    }

    private void StepHop(float dt)
    {
        m_isGrounded = false;
        m_moveDt += dt;
        float s = m_moveSpeed > 0f ? m_moveDt / m_moveSpeed : 1f;
        float x = MathX.Lerp(m_startPosition.X, m_endPosition.X, m_moveCurve.Evaluate(s));
        var yCurve = m_startPosition.Y < m_endPosition.Y ? m_moveCurveUpY : m_moveCurveDownY;
        float y = MathX.Lerp(m_startPosition.Y, m_endPosition.Y, yCurve.Evaluate(s));
        m_rigidBody?.MovePosition(new Vector2(x, y));
        if (!m_freezeFrame) SetScale(Vector3.One);
        if (m_moveDt < m_moveSpeed) return;
        m_moving = false;
        if (m_rigidBody != null) m_rigidBody.BodyType = RigidbodyType2D.DYNAMIC;
        m_lastMoveFrame = 0;
    }

    private void StepFallingShape(float dt, float vy)
    {
        if (vy <= FAST_FALL_SPEED)
        {
            m_flapDt += dt;
            m_desiredScale = MathX.Lerp(m_fallingScale, m_flapScale, MathX.PingPong(m_flapDt, m_flapSpeed));
            if (m_fallParticles != null && !m_fallParticles.IsPlaying)
            {
                m_fallParticles.GameObject.SetActive(true);
                m_fallParticles.Play();
            }
            return;
        }
        m_flapDt = 0f;
        m_desiredScale = MathX.Lerp(Vector3.One, m_fallingScale, MathF.Abs(vy) / m_velocityScale);
        if (m_fallParticles != null && m_fallParticles.IsPlaying)
        {
            m_fallParticles.Stop();
            m_fallParticles.GameObject.SetActive(false);
        }
    }

    private void StepBounce(float dt)
    {
        if (!m_bouncing || m_rigidBody == null) return;
        m_bounceDt += dt;
        if (m_bounceDt > m_bounceTime) return;
        float f = m_bounceCurve.Evaluate(m_bounceTime > 0f ? m_bounceDt / m_bounceTime : 1f);
        m_rigidBody.AddForce(m_bounceForce * dt * f, ForceMode2D.IMPULSE);
    }

    // ---- springs and water spouts -------------------------------------------------------------

    /// <summary>Launch by a spring: a starting velocity and an extra force over the bounce time.</summary>
    public void SetBounce(Vector2 force, Vector2 forceOverTime)
    {
        if (m_moving || m_health <= 0) return;
        if (m_rigidBody != null && m_rigidBody.Velocity.Y < 0f) PlaySound(SfxType.JUMP);
        m_bouncing = true;
        m_bounceDt = 0f;
        m_bounceForce = forceOverTime;
        if (m_rigidBody == null) return;
        m_rigidBody.BodyType = RigidbodyType2D.DYNAMIC;
        m_rigidBody.Velocity = force;
    }

    /// <summary>Carried by a water spout until the next landing or hop.</summary>
    public void SetUsingWaterspout() => m_ridingWaterSpout = true;

    // ---- contacts -------------------------------------------------------------------------------

    protected override void OnCollisionEnter2D(Collision2D collision)
    {
        if (collision.GetContacts(m_contacts) == 0) return;
        float up = Vector2.Dot(m_contacts[0].Normal, new Vector2(Transform.Up.X, Transform.Up.Y));
        if (up > 0.8f)
        {
            m_isGrounded = true;
            m_ridingWaterSpout = false;
            m_bouncing = false;
            GetShiftHat()?.SetIsUsed(false);
        }
        else if (up < -0.8f && m_bouncing)
        {
            var rhythm = collision.Collider.GetComponentInParent<IRhythmGround>();
            if (rhythm != null && m_collider != null) rhythm.AddIgnoredPlayer(this, m_collider);
        }
        Land(collision.RelativeVelocity.Y);
    }

    /// <summary>The landing effect for a relative vertical speed: heavy above 24, soft above 15.</summary>
    protected void Land(float speed)
    {
        if (speed > HEAVY_LANDING_SPEED)
        {
            if (m_isActivePlayer)
            {
                CameraController.ShakeIfPresent(30f, 0.3f);
                PlaySound(SfxType.LAND);
                m_chunkManager?.QueueRattle();
            }
            SetScale(m_landedScale);
            m_freezeFrame = true;
            m_faceController?.OnPlayerLand();
        }
        else if (speed > SOFT_LANDING_SPEED)
        {
            PlaySound(SfxType.LAND_SOFT);
            SetScale(m_landedLightScale);
            m_freezeFrame = true;
        }
    }
}
