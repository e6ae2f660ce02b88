/*
 * Runs particle systems inside a HeadlessHost and checks emission, ageing, gravity and appearance
 * as frames pass. Burster supplies a system that emits only a burst at time 0, and the tests then
 * change the settings they care about before the first frame. The host is opened first and drives
 * the simulation at 60 frames per second, so particle counts can be worked out from elapsed time.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Particles;

namespace Hopdown.Engine.Tests.Particles;

public class ParticleSystemTests
{
    private static ParticleSystem Burster(int count = 12, bool loop = false)
    {
        var ps = new GameObject("Burst").AddComponent<ParticleSystem>();
        ps.RateOverTime = 0;
        ps.Bursts.Add(new Burst(0f, count));
        ps.Duration = 1f;
        ps.Loop = loop;
        // Equal ends give the particles the same lifetime, so a burst dies together.
        ps.StartLifetime = new Vector2(0.5f, 0.5f);
        return ps;
    }

    [Fact]
    public void ABurstLivesItsLifetimeThenTheSystemIsNoLongerAlive()
    {
        using var host = new HeadlessHost();
        var ps = Burster();
        host.Frame();
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsAlive());
        // About 0.4 s is inside the 0.5 s lifetime; another 0.2 s takes it past the end.
        host.Seconds(0.4);
        Assert.Equal(12, ps.ParticleCount);
        host.Seconds(0.2);
        Assert.Equal(0, ps.ParticleCount);
        host.Seconds(0.5); // the one-shot cycle has ended too
        Assert.False(ps.IsAlive());
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void LoopingBurstsRepeatEachCycleAndTheRateEmitsEvenly()
    {
        using var host = new HeadlessHost();
        var ps = Burster(count: 5, loop: true);
        // Ten seconds outlasts the whole test, so the living count equals the number emitted so
        // far.
        ps.StartLifetime = new Vector2(10, 10);
        ps.RateOverTime = 20;
        host.Frames(150); // 2.5 cycles: three bursts and 50 from the rate
        Assert.Equal(3 * 5 + 50, ps.ParticleCount);

        ps.Stop();
        // Half a second at 20 per second would have added 10 more had emission gone on.
        host.Frames(30);
        Assert.Equal(65, ps.ParticleCount); // stopped emitting, the living stay
        Assert.True(ps.IsAlive());
        ps.Stop(behavior: StopBehavior.STOP_EMITTING_AND_CLEAR);
        Assert.False(ps.IsAlive());
    }

    [Fact]
    public void GravityPullsDownTheWorldEvenFromATurnedEmitter()
    {
        using var host = new HeadlessHost();
        var ps = Burster(count: 1);
        ps.StartSpeed = Vector2.Zero;
        ps.GravityModifier = 1f;
        ps.StartLifetime = new Vector2(5, 5);
        // After a quarter turn the emitter's own down points along world X. Gravity applied in
        // local space would move the particle sideways and fail the X check below.
        ps.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        host.Seconds(1);
        // Particle positions are relative to the emitter here, so they must go through its
        // transform before being compared with the world.
        var world = ps.Transform.TransformPoint(ps.Particles[0].Position);
        Assert.True(world.Y < -4f, $"fell {world.Y}");
        Assert.Equal(0f, world.X, 3);
    }

    [Fact]
    public void ColourAndSizeFollowTheLifeAndSeedsRepeat()
    {
        using var host = new HeadlessHost();
        var a = Burster(count: 4);
        var b = Burster(count: 4);
        // Both systems get identical settings and the same seed before any frame runs, as the
        // burst draws its random values when it emits.
        foreach (var ps in new[] { a, b })
        {
            ps.StartSpeed = new Vector2(1, 9);
            ps.StartLifetime = new Vector2(1, 1);
            ps.ColorOverLifetime = t => new Color(1, 1, 1, 1 - t);
            ps.SizeOverLifetime = t => 2 - t;
            ps.StartSize = new Vector2(4, 4);
            ps.Seed = 42;
        }
        host.Seconds(0.5);
        // Half-way through a life of one second, alpha is 1 - 0.5 and size is 4 * (2 - 0.5) = 6.
        // One decimal of precision leaves room for a frame's offset.
        var (colour, size) = a.Appearance(a.Particles[0]);
        Assert.Equal(0.5f, colour.a, 1);
        Assert.Equal(6f, size, 1);
        for (int i = 0; i < 4; i++) Assert.Equal(a.Particles[i].Position, b.Particles[i].Position);
        // Guards the comparison above: the particles of one burst really do differ, so equal
        // positions come from the seed.
        Assert.NotEqual(a.Particles[0].Velocity, a.Particles[1].Velocity);
    }
}
