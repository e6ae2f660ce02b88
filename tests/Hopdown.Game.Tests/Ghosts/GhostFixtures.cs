using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;

namespace Hopdown.Game.Tests.Ghosts;

/// <summary>
/// A hopping actor for ghost and hazard tests: a tagged body that floats where it is put, with
/// health, the kills it took and the ghost that follows it.
/// </summary>
internal sealed class TestActor : Component, IHopActor, IRunActor
{
    public int m_health = 1;
    public bool m_playing = true;
    public bool m_isMini;
    public readonly List<DeathCause> m_kills = new();
    public GhostController? m_ghost;
    public int m_confetti;
    /// <summary>Game time of each confetti burst.</summary>
    public readonly List<double> m_confettiTimes = new();
    public Rigidbody2D m_body = null!;

    public static TestActor Make(Vector3 position, int health = 1, string name = "actor")
    {
        var go = new GameObject(name) { Tag = HopActors.PLAYER_TAG };
        go.Transform.Position = position;
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(0.6f, 0.8f);
        var actor = go.AddComponent<TestActor>();
        actor.m_body = body;
        actor.m_health = health;
        return actor;
    }

    public bool GetIsAlive() => m_health > 0;
    public bool GetIsPlaying() => m_playing;
    public bool GetIsMiniPlayer() => m_isMini;

    public void Kill(DeathCause cause)
    {
        m_kills.Add(cause);
        if (m_health > 0) m_health--;
    }

    public GhostController? GetFollowingGhost() => m_ghost;
    public void SetFollowingGhost(GhostController? ghost) => m_ghost = ghost;
    public void OnPickup(GameObject? visual, bool playSound) { }
    public void PlayConfetti()
    {
        m_confetti++;
        m_confettiTimes.Add(Time.GameTime);
    }

    // What the run flow and the score keeper ask of the active player.
    public event PlayerMoveEvent? OnPlayerMove { add { } remove { } }
    public event OnEventFinished? m_onRevived { add { } remove { } }
    public DeathCause GetDeathCause() => m_kills.Count > 0 ? m_kills[^1] : DeathCause.NO_DEATH;
    public int? GetFollowingGhostPopScore() => m_ghost?.GetPopScore();
    public bool GetWornHatPerkLevels(out int perkOneLevel, out int perkTwoLevel) { perkOneLevel = perkTwoLevel = 0; return false; }
    public bool GetIsGrounded() => true;
    public void SetIsPlaying(bool playing) => m_playing = playing;
    public void SetInputEnabled(bool enabled) { }
    public void SetFallingAtTerminalVelocity() { }
}

/// <summary>The scene most ghost and hazard tests need: a run manager whose active player is an actor.</summary>
internal static class GhostScene
{
    public static ChunkManager Run(TestActor? active)
    {
        var run = ChunkManager.Instance!;
        run.m_activePlayer = active;
        return run;
    }

    /// <summary>A ghost from the pool, placed and started on <paramref name="target"/>; frames run until it has appeared.</summary>
    public static GhostController SpawnedGhost(HeadlessHost host, Vector3 at, IHopActor target, bool waitForIt = true)
    {
        var go = PoolManager.Instance!.GetPooledObject(GhostPrefabs.Ghost);
        go.Transform.Position = at;
        var ghost = go.GetComponent<GhostController>()!;
        ghost.Reset();
        ghost.PlaySpawnAnim(target);
        if (waitForIt) Assert.True(host.RunUntil(() => ghost.m_finishedSpawning, 200));
        return ghost;
    }
}
