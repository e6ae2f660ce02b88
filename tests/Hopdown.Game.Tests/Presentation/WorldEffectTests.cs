/*
 * Tests the world effects by stepping a headless host: the cloud that bursts under the player, the
 * smoke puff, the curved flight to a target and the ghost's puff. The cloud tests use two
 * recording doubles, Key and Blink, to see which animations were asked for and how often. Frames
 * last a sixtieth of a second, and the smoke test also stops game time to show that its life runs
 * on real time.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Presentation.Effects;

namespace Hopdown.Game.Tests.Presentation;

public class WorldEffectTests
{
    /// <summary>
    /// A real component, because the cloud is never handed its key: it has to find it among its
    /// children.
    /// </summary>
    private sealed class Key : Component, IKeyPickupController
    {
        public readonly List<int> m_played = new();
        public void ResetAnim() { }
        public void PlayAnim(int completeCount) => m_played.Add(completeCount);
    }

    private sealed class Blink : IBlinkController
    {
        public readonly List<string> m_played = new();
        public void PlayAnim(string state) => m_played.Add(state);
    }

    [Theory]
    // With the defaults the cloud bursts when the player is strictly less than 3 units above it.
    [InlineData(3.0f, false)]
    [InlineData(2.9f, true)]
    public void CloudBurstsOnceWhenThePlayerComesDownToIt(float above, bool bursts)
    {
        using var host = new HeadlessHost();
        var player = new GameObject("Player");
        player.Transform.Position = new Vector3(0f, above, 0f);
        var cloudObject = new GameObject("Cloud");
        var parent = new GameObject("Puffs", cloudObject.Transform);
        var key = new GameObject("Key", cloudObject.Transform).AddComponent<Key>();
        var cloud = cloudObject.AddComponent<MoveAnim>();
        // Without the automatic start, the cloud waits for the explicit Initialize and SetTarget
        // below, so the distance is first judged with the player in place.
        cloud.m_autoStart = false;
        cloud.m_cloudParent = parent;
        var blink = new Blink();
        cloud.m_blinkController = blink;
        host.Frame();
        cloud.Initialize();
        cloud.SetTarget(player);
        host.Frame();

        // The flag stays true while the cloud waits for the player and drops when it bursts. At a
        // height of exactly 3 it is still waiting.
        Assert.Equal(!bursts, cloud.m_playingAnim);
        Assert.Equal(bursts ? new[] { 1 } : Array.Empty<int>(), key.m_played);
        Assert.Equal(bursts ? new[] { "LongBlink" } : Array.Empty<string>(), blink.m_played);
        Assert.Equal(!bursts, parent.ActiveSelf);          // no break animation: it turns to particles at once
        if (!bursts) return;

        Assert.Equal(2.9f - 5f, cloud.Transform.Position.Y, 3);   // pushed 5 below the falling player
        // The player drops from 2.9 to -7.1, so the cloud, staying 5 below, must be at -12.1, and
        // the key must not be played again.
        player.Transform.Position += new Vector3(0f, -10f, 0f);
        host.Frames(3);
        Assert.Single(key.m_played);                             // a second approach plays nothing again
        Assert.Equal(player.Transform.Position.Y - 5f, cloud.Transform.Position.Y, 3);
    }

    [Fact]
    public void CloudWithAnInactiveKeyBurstsWithoutIt()
    {
        using var host = new HeadlessHost();
        var player = new GameObject("Player");
        var cloud = new GameObject("Cloud").AddComponent<MoveAnim>();
        var key = new GameObject("Key", cloud.Transform).AddComponent<Key>();
        // The player and the cloud both stand at the origin, well within reach, so the burst must
        // happen while the inactive key is left unplayed.
        key.GameObject.SetActive(false);
        cloud.m_target = player;
        host.Frame();
        host.Frame();
        Assert.False(cloud.m_playingAnim);
        Assert.Empty(key.m_played);
    }

    [Fact]
    public void SmokeLivesAThirdOfASecondOfRealTimeAndEndsMirroredAlongItsDirection()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0f;
        try
        {
            var smoke = new GameObject("Smoke").AddComponent<SmokeEffect>();
            // The x scale follows the sign of the direction, so it nears -1 and the smoke appears
            // mirrored.
            smoke.m_dir = new Vector3(-1f, 0f, 0f);
            host.Frames(17);                                     // 0.283 s
            Assert.False(smoke.GameObject.IsDestroyed);
            Assert.InRange(smoke.Transform.LocalScale.X, -1f, -0.9f);
            // 19 frames are about 0.317 s of real time, by which point the smoke has removed
            // itself although game time stands still.
            host.Frames(2);
            Assert.True(smoke.GameObject.IsDestroyed);
        }
        finally
        {
            // The time scale is static, so it is restored even when an assertion fails.
            Time.TimeScale = 1f;
        }
    }

    [Fact]
    public void CurveFlightArrivesAtTheTargetsCurrentPosition()
    {
        using var host = new HeadlessHost();
        var target = new GameObject("Target");
        var flyer = new GameObject("Flyer").AddComponent<AnimateCurveTo>();
        flyer.m_animTime = 1f;
        flyer.Initialize(target.Transform);
        host.Seconds(0.5);
        // The target moves halfway through the flight, so the flyer must follow its live position,
        // not the one it had at Initialize.
        target.Transform.Position = new Vector3(5f, 7f, 0f);
        Assert.True(host.RunUntil(() => flyer.m_dt >= 1f, 100));
        Assert.Equal(5f, flyer.Transform.Position.X, 4);
        Assert.Equal(7f, flyer.Transform.Position.Y, 4);
        // The object still exists on arrival, which lets its final position be read, and is gone
        // two frames later.
        host.Frames(2);
        Assert.True(flyer.GameObject.IsDestroyed);
    }

    [Fact]
    public void AGhostsPuffGrowsWithTheGhost()
    {
        using var host = new HeadlessHost();
        Hopdown.Game.Player.Ghosts.GhostEffects.Puff(Hopdown.Game.Player.Ghosts.GhostPrefabs.Puff, Vector3.Zero, new Vector3(2f, 2f, 2f), null);
        var smoke = Hopdown.Engine.Core.GameObject.FindObjectOfType<SmokeEffect>()!;
        Assert.Equal(7f, smoke.m_dir.X);
        host.Frame();
        // Read after a frame has run: the direction's x of 7 has become the end size on all three
        // axes.
        Assert.Equal(new Vector3(7f, 7f, 7f), smoke.m_endScale);
    }
}
