using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;

namespace Hopdown.Game.Player.Ghosts;

/// <summary>
/// A small pooled wisp that flies from where it was released to one chasing ghost, swaying
/// across its line of flight, and makes that ghost grow by its count on contact. Released by a
/// grave touched while a ghost already follows the actor (count 1), and by a ghost handed over
/// to another (count = its size).
/// </summary>
public sealed class PowerupGhost : Component, IPoolableObject
{
    public float m_moveSpeed = 10f;
    public float m_waveStrength = 3f;
    public float m_waveFreq = 1f;
    public ParticleSystem? m_particles;

    public GhostController? m_ghost;
    public float m_dt;
    public Collider2D? m_collider;
    public Prefab? m_prefabRef;
    public bool m_colliderFetched;
    public bool m_stopping;
    public int m_powerupCount = 1;

    public void Spawn(GhostController ghost) => m_ghost = ghost;

    public void SetPowerupCount(int count) => m_powerupCount = count;

    public void Reset()
    {
        if (!m_colliderFetched)
        {
            m_colliderFetched = true;
            m_collider ??= GetComponent<Collider2D>();
        }
        GameObject.SetActive(true);
        m_dt = 0f;
        m_powerupCount = 1;
        m_stopping = false;
        if (m_particles != null)
        {
            m_particles.Clear(false);
            m_particles.Play(false);
        }
    }

    public void MarkForDelete()
    {
        GameObject.SetActive(false);
        m_ghost = null;
        if (PoolManager.Instance is { } pool) pool.AddToPool(this);
    }

    public Prefab? GetPrefabRef() => m_prefabRef;
    public GameObject GetGameObject() => GameObject;
    public void SetPrefabRef(Prefab prefabRef) => m_prefabRef = prefabRef;

    protected override void FixedUpdate()
    {
        float step = Time.FixedDeltaTime;
        m_dt += step;
        if (m_stopping)
        {
            if (m_particles == null || !m_particles.IsAlive()) MarkForDelete();
            return;
        }
        if (m_ghost == null || !m_ghost.GameObject.ActiveInHierarchy)
        {
            Stop();
            return;
        }

        var here = Transform.Position;
        var there = m_ghost.Transform.Position;
        var d = MathX.Normalize(new Vector3(there.X - here.X, there.Y - here.Y, 0f));
        var p = MathX.MoveTowards(here, there, m_moveSpeed * step);
        var sway = new Vector3(MathF.Sin(m_dt * MathF.PI * m_waveFreq) * step * m_waveStrength, 0f, 0f);
        if (d != Vector3.Zero)
        {
            // Looking along our own forward with d as up: the sway's x runs across the flight.
            var r = MathX.LookRotation(Transform.Forward, d);
            sway = Vector3.Transform(sway, r);
        }
        Transform.Position = p + sway;

        if (GetBounds().Intersects(m_ghost.GetBounds()))
        {
            m_ghost.PlayPowerupAnim(m_powerupCount);
            Stop();
        }
    }

    /// <summary>The wisp's box where it stands now (its collider's shape, moved with the transform).</summary>
    private Bounds2D GetBounds()
    {
        if (m_collider == null) return Bounds2D.FromMinMax(Vec2(Transform.Position), Vec2(Transform.Position));
        return m_collider.Bounds;
    }

    private static Vector2 Vec2(Vector3 v) => new(v.X, v.Y);

    private void Stop()
    {
        m_stopping = true;
        if (m_particles != null) m_particles.Stop(false);
    }
}
