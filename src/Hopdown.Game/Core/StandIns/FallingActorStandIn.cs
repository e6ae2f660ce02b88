using System.Collections;
using System.Numerics;
using Hopdown.Engine;

namespace Hopdown.Game;

/// <summary>
/// Stand-in for the hopping player until it lands: it falls onto the tiles of the run manager's
/// grid, steps one column left or right (climbing a one-tile ledge) on the arrow keys or A/D,
/// and on <see cref="Kill"/> opens the revive screen after a moment, as the health manager will.
/// </summary>
public sealed class FallingActorStandIn : Component, IRunActor
{
    public float m_gravity = 60f;
    public float m_terminalVelocity = 22f;
    public float m_reviveScreenDelay = 1.5f;

    public event PlayerMoveEvent? OnPlayerMove;
    public event OnEventFinished? m_onRevived;

    private float m_velocity;
    private bool m_grounded;
    private bool m_alive = true;
    private bool m_playing;
    private bool m_inputEnabled = true;
    private DeathCause m_deathCause = DeathCause.NO_DEATH;
    private int m_queuedMove;

    public bool GetIsAlive() => m_alive;
    public DeathCause GetDeathCause() => m_deathCause;
    public int? GetFollowingGhostPopScore() => null;
    public bool GetWornHatPerkLevels(out int perkOneLevel, out int perkTwoLevel) { perkOneLevel = perkTwoLevel = 0; return false; }
    public bool GetIsGrounded() => m_grounded;
    public bool GetIsPlaying() => m_playing;
    public void SetIsPlaying(bool playing) => m_playing = playing;
    public void SetInputEnabled(bool enabled) => m_inputEnabled = enabled;
    public bool GetHasRevived() => false;

    public void SetFallingAtTerminalVelocity()
    {
        m_velocity = m_terminalVelocity;
        m_grounded = false;
    }

    /// <summary>Asks for a move one column in the direction's sign.</summary>
    public void Move(Vector3 dir)
    {
        if (!m_alive || !m_inputEnabled) return;
        OnPlayerMove?.Invoke(dir);
        m_queuedMove = dir.X > 0 ? 1 : -1;
    }

    public void Kill(DeathCause cause)
    {
        if (!m_alive) return;
        m_alive = false;
        m_deathCause = cause;
        StartCoroutine(OpenReviveScreen());
    }

    private IEnumerator OpenReviveScreen()
    {
        yield return new WaitForSeconds(m_reviveScreenDelay);
        ScreenManager.Instance?.DisplayScreen(ScreenType.REVIVE);
    }

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.LeftArrow) || Input.GetKeyDown(KeyCode.A)) Move(-Vector3.UnitX);
        if (Input.GetKeyDown(KeyCode.RightArrow) || Input.GetKeyDown(KeyCode.D)) Move(Vector3.UnitX);
    }

    protected override void FixedUpdate()
    {
        var run = ChunkManager.Instance;
        if (run == null) return;
        var grid = run.m_grid;
        var pos = Transform.Position;
        if (m_queuedMove != 0 && m_alive)
        {
            int dir = m_queuedMove;
            m_queuedMove = 0;
            var side = pos + new Vector3(dir, 0f, 0f);
            if (!IsSolid(grid, side)) pos = side;
            else if (!IsSolid(grid, side + Vector3.UnitY) && !IsSolid(grid, pos + Vector3.UnitY)) pos = side + Vector3.UnitY;
            m_grounded = false;
        }
        // Stand on a solid tile right below; otherwise fall, landing on the first tile crossed.
        var below = pos - Vector3.UnitY;
        if (IsSolid(grid, below) && MathF.Abs(pos.Y - MathF.Round(pos.Y)) < 0.01f)
        {
            m_grounded = true;
            m_velocity = 0f;
            Transform.Position = pos;
            return;
        }
        m_grounded = false;
        m_velocity = MathF.Min(m_velocity + m_gravity * Time.FIXED_DELTA, m_terminalVelocity);
        float newY = pos.Y - m_velocity * Time.FIXED_DELTA;
        // Rows whose top the body crosses this step: land on the first solid one.
        for (float row = MathF.Floor(pos.Y - 0.001f); row >= newY - 0.001f; row -= 1f)
        {
            if (!IsSolid(grid, new Vector3(pos.X, row - 1f, pos.Z))) continue;
            newY = row;
            m_velocity = 0f;
            m_grounded = true;
            break;
        }
        Transform.Position = new Vector3(pos.X, newY, pos.Z);
    }

    private static bool IsSolid(TileGrid grid, Vector3 position)
    {
        var tile = grid.GetGroundObject(position);
        return tile != null && tile.GameObject.ActiveInHierarchy && tile.GetIsBlocked();
    }

    public void Revive()
    {
        m_alive = true;
        m_deathCause = DeathCause.NO_DEATH;
        m_onRevived?.Invoke();
    }
}
