/*
 * Tests spikes, fireballs, confetti and the drawing order of blades in a scene that a HeadlessHost
 * steps. A typical test builds hazards from prefabs, moves an actor by writing its body's
 * position, steps the host so that the contact is noticed, and reads what the hazard did.
 * Fireballs come from the PoolManager's pool for their prefab, so their tests also check that the
 * pool and the fireball's own state agree. Periods are checked a little before and a little after
 * the moment they name, not on it.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Particles;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.Ghosts;

namespace Hopdown.Game.Tests.Hazards;

public class SpikeTests
{
    [Fact]
    public void SpikesKillEachActorOncePerRunEvenWhenItSurvives()
    {
        using var host = new HeadlessHost();
        var spikes = HazardPrefabs.Spikes.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<SpikeController>()!;
        Assert.True(spikes.GetComponent<ISpikeHazard>() != null);
        // With 3 health this actor lives through a hit, which is what lets the test ask whether it
        // is hit again.
        var tough = TestActor.Make(new Vector3(0f, 0.4f, 0f), health: 3, name: "tough");
        var other = TestActor.Make(new Vector3(0f, 0.4f, 0f), name: "other");
        host.Frames(2);
        // Step off and back on: the survivor is not hit again.
        tough.m_body.Position = new Vector2(5f, 5f);
        host.Frames(2);
        tough.m_body.Position = new Vector2(0f, 0.4f);
        host.Frames(2);

        Assert.Equal(new[] { DeathCause.SPIKES }, tough.m_kills);
        Assert.Equal(new[] { DeathCause.SPIKES }, other.m_kills);
        // One hit takes 3 down to 2; a second on the way back would leave 1.
        Assert.Equal(2, tough.m_health);
    }

    [Theory]
    // The diagonal wave on a 10 × 4 grid: one column to the right runs 0.15 s behind.
    [InlineData(3, 5, 0.2f, false)]
    [InlineData(4, 5, 0.2f, true)]
    [InlineData(3, 5, 1.4f, true)]
    [InlineData(4, 5, 1.4f, false)]
    // One row down runs 0.15 s ahead, so (4, 6) matches (3, 5).
    [InlineData(4, 6, 0.2f, false)]
    [InlineData(4, 6, 1.4f, true)]
    public void TimedSpikesRunInADiagonalWave(int x, int y, float levelTime, bool up)
    {
        using var host = new HeadlessHost();
        var spikes = new GameObject("spikes").AddComponent<TimedSpikeController>();
        // The phase shifts the spike's clock within its 1.6 s cycle. At 0.2 s column 4, running
        // behind, is still up from the cycle before while column 3 has gone down; at 1.4 s column
        // 3 is up again and column 4 has yet to rise.
        spikes.m_timeOffset = TimedSpikeController.GetPhase(10f, 4f, x, y);
        Assert.Equal(up, spikes.GetIsActiveAt(levelTime));
    }

    [Fact]
    public void ATimedSpikeCycleLastsOnePointSixSecondsAndIsUpForItsLastZeroPointFour()
    {
        using var host = new HeadlessHost();
        var spikes = new GameObject("spikes").AddComponent<TimedSpikeController>();
        int upSteps = 0;
        // 320 steps of 0.01 s cover 3.2 s, two cycles, and each is up for 0.4 s: 2 × 40 = 80
        // steps. The extra 0.005 s samples the middle of a step, so rounding at the edges cannot
        // change the count.
        for (int i = 0; i < 320; i++) if (spikes.GetIsActiveAt(i * 0.01f + 0.005f)) upSteps++;
        Assert.Equal(80, upSteps);
        // The edges are at 1.2 s and 1.6 s; 0.01 s to the side of each avoids relying on how the
        // edge itself is treated.
        Assert.False(spikes.GetIsActiveAt(1.19f));
        Assert.True(spikes.GetIsActiveAt(1.21f));
        Assert.False(spikes.GetIsActiveAt(1.61f));
    }
}

public class FireballTests
{
    /// <summary>
    /// Takes a shot from the pool, places it and resets it. The velocity is left to the caller, who
    /// sets m_moveVector after this returns.
    /// </summary>
    private static Fireball Shot(Vector3 at)
    {
        var go = PoolManager.Instance!.GetPooledObject(HazardPrefabs.FireballShot);
        go.Transform.Position = at;
        var f = go.GetComponent<Fireball>()!;
        f.Reset();
        return f;
    }

    [Fact]
    public void AFireballReturnedTwiceIsHandedOutOnlyOnce()
    {
        using var host = new HeadlessHost();
        var f = Shot(Vector3.Zero);
        host.Frame();
        f.MarkForDelete();
        // The second return must change nothing. Were the object listed twice, the next two
        // requests would both receive it.
        f.MarkForDelete();
        var a = PoolManager.Instance!.GetPooledObject(HazardPrefabs.FireballShot);
        var b = PoolManager.Instance!.GetPooledObject(HazardPrefabs.FireballShot);
        Assert.Same(f.GameObject, a);
        Assert.NotSame(a, b);
    }

    [Fact]
    public void AFireballPassesTriggersKillsAnActorAndStopsAtAWall()
    {
        using var host = new HeadlessHost();
        var coin = new GameObject("coin");
        // Everything lies on the shot's path to the left: trigger at -1, actor at -2.5, wall at
        // -6. At 6 units a second the wall's centre is one second away.
        coin.Transform.Position = new Vector3(-1f, 0f, 0f);
        coin.AddComponent<BoxCollider2D>().IsTrigger = true;
        var player = TestActor.Make(new Vector3(-2.5f, 0f, 0f), health: 2);
        var wall = new GameObject("wall");
        wall.Transform.Position = new Vector3(-6f, 0f, 0f);
        wall.AddComponent<BoxCollider2D>();

        var first = Shot(Vector3.Zero);
        first.m_moveVector = new Vector2(-6f, 0f);
        Assert.True(host.RunUntil(() => first.GetIsInPool(), 120));
        Assert.Equal(new[] { DeathCause.FIREBALL }, player.m_kills);
        // The trigger is centred on -1, so ending left of -1.5 shows that it did not stop the
        // shot.
        Assert.True(first.Transform.Position.X < -1.5f, "it went through the coin");

        // The next one flies past where the actor was and ends at the wall, harmlessly.
        player.m_body.Position = new Vector2(0f, 10f);
        var second = Shot(Vector3.Zero);
        second.m_moveVector = new Vector2(-6f, 0f);
        Assert.True(host.RunUntil(() => second.GetIsInPool(), 120));
        // The shot must end against the near side of the wall, short of its centre at -6.
        Assert.InRange(second.Transform.Position.X, -5.9f, -5f);
        // Still the one kill from the first shot, since the actor was moved out of the path.
        Assert.Single(player.m_kills);
    }

    [Fact]
    public void ASpawnerShootsEveryThreeSecondsAndAgedFireballsGoBackToThePool()
    {
        using var host = new HeadlessHost();
        var spawner = HazardPrefabs.FireballSpawner.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponentInChildren<FireballSpawner>()!;
        // The clock stands at 2.95 s here, 3.05 s after the next step and 9.05 s after the one
        // that follows, so shots at 3, 6 and 9 s give counts of 0, 1 and 3.
        host.Seconds(2.95);
        Assert.Equal(0, spawner.m_shots);
        host.Seconds(0.1);
        Assert.Equal(1, spawner.m_shots);
        host.Seconds(6);
        Assert.Equal(3, spawner.m_shots);
        // Twenty seconds after it left, the first one has aged out.
        host.Seconds(20 - 6);
        var pooled = PoolManager.Instance!.m_objectPool[HazardPrefabs.FireballShot];
        Assert.NotEmpty(pooled);
        // A pooled object whose fireball still thinks it is in flight would break the rule that
        // GetIsInPool and the pool's contents agree.
        Assert.All(pooled, go => Assert.True(go.GetComponent<Fireball>()!.GetIsInPool()));
    }

    /// <summary>
    /// Spawners keep the world's clock, not the time since their chunk was switched on: one
    /// switched on late has the same fireballs in flight as one on all along, at the same places.
    /// </summary>
    [Fact]
    public void ASpawnerSwitchedOnLateHasTheFireballsOfOneOnAllAlong()
    {
        using var host = new HeadlessHost();
        var replays = new GameObject("ReplayManager").AddComponent<ReplayManager>();
        host.Frame();
        replays.StartNewReplay();
        var early = HazardPrefabs.FireballSpawner.Instantiate(Vector3.Zero, Quaternion.Identity);
        var late = HazardPrefabs.FireballSpawner.Instantiate(new Vector3(0f, 5f, 0f), Quaternion.Identity);
        // Created together with the early one and switched off before a frame runs, so the two
        // differ only in height and in time spent active.
        late.SetActive(false);
        host.Seconds(7.5);
        late.SetActive(true);
        // The clock reaches 9.2 s, just after the third shot, while the late spawner has been
        // active for only 1.7 s.
        host.Seconds(1.7);

        var flying = GameObject.FindObjectsOfType<Fireball>().Where(f => !f.GetIsInPool()).ToList();
        // The spawners are 5 units apart, so a band of 1 unit round each height separates their
        // shots. Sorting lets the two sets be compared pair by pair, whatever order the search
        // returns.
        float[] Xs(float y) => flying.Where(f => MathF.Abs(f.Transform.Position.Y - y) < 1f).Select(f => f.Transform.Position.X).Order().ToArray();
        var earlyXs = Xs(0.5f);
        Assert.Equal(3, earlyXs.Length);
        Assert.Equal(earlyXs, Xs(5.5f), (a, b) => MathF.Abs(a - b) < 1e-3f);
        // The count includes the shots due while it was off: 1.7 s of activity is shorter than one
        // 3 s interval.
        Assert.Equal(3, late.GetComponentInChildren<FireballSpawner>()!.m_shots);
    }

    [Fact]
    public void WorldEndConfettiFillsTheViewRoundAnActorThatFallsOn()
    {
        using var host = new HeadlessHost();
        var actor = new GameObject("Actor");
        HazardPrefabs.Confetti.Instantiate(actor.Transform);
        host.Frame();
        // Falling on at full speed into the next world for half a second.
        for (int frame = 0; frame < 30; frame++)
        {
            // Half a unit a frame for 30 frames is a fall of 15 units, so flakes left at the
            // starting height would lie outside the 9 units allowed below.
            actor.Transform.Position += new Vector3(0f, -0.5f, 0f);
            host.Frame();
        }
        // Particle positions are local to their system, so each is taken to world space before it
        // is compared with the actor.
        var flakes = actor.GetComponentsInChildren<ParticleSystem>()
            .SelectMany(ps => ps.Particles.ToArray().Select(p => Vector3.Transform(p.Position, ps.Transform.LocalToWorld))).ToList();
        Assert.True(flakes.Count >= 100, $"{flakes.Count} flakes");
        float width = flakes.Max(f => f.X) - flakes.Min(f => f.X);
        Assert.True(width >= 8f, $"the flakes spread {width:F1} units across"); // the view is 10 units wide
        float y = actor.Transform.Position.Y;
        Assert.All(flakes, f => Assert.InRange(f.Y, y - 9f, y + 9f)); // round the actor, not left behind
    }

    [Theory]
    [InlineData(HazardPrefabs.SPIKES)]
    [InlineData(HazardPrefabs.TIMED_SPIKES)]
    public void AHopperStandingInSpikesIsDrawnInFrontOfTheirBlades(string template)
    {
        using var host = new HeadlessHost();
        var spikes = (template == HazardPrefabs.SPIKES ? HazardPrefabs.Spikes : HazardPrefabs.TimedSpikes).Instantiate();
        var player = PlayerPrefab.Build();
        // The hopper stands on the spiked tile: its cell is the one the blades fill.
        player.Transform.Position = spikes.Transform.Position + new Vector3(0f, 0.5f, 0f);
        // Gives the smallest world z among the vertices of the chosen renderers. Min throws on an
        // empty sequence, so if no part has a listed name the test fails instead of passing on
        // nothing.
        static float Nearest(GameObject root, Func<MeshRenderer, bool> which) => root.GetComponentsInChildren<MeshRenderer>()
            .Where(which).SelectMany(r => r.GetComponent<MeshFilter>()!.SharedMesh!.Vertices.Select(v => Vector3.Transform(v, r.Transform.LocalToWorld).Z)).Min();
        // The camera looks along +z: smaller is nearer. The hopper's body (not only its raised eyes) comes first.
        float body = Nearest(player, r => r.GameObject.Name == "Body");
        float blades = Nearest(spikes, r => r.GameObject.Name is "Blades" or "Outline" or "Plate");
        Assert.True(body < blades, $"the body's front at {body:F3}, the blades' nearest point at {blades:F3}");
    }
}
