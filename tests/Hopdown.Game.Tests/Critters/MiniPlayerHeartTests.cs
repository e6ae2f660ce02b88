/*
 * Checks a heart's flight from eight units below the player until it destroys itself on arrival.
 * Initialize wakes the heart and detaches it from its puppy, a stopped clock must then hold it
 * still, and the closing loop samples its position and colour frame by frame.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Critters;

public class MiniPlayerHeartTests
{
    [Fact]
    public void TheHeartWeavesToThePlayerFadingAsItArrivesAndHoldsWhileTheGameIsStopped()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("P....", "#####");
        var target = world.Player.Transform.Position;
        var puppy = new GameObject("Puppy");
        puppy.Transform.Position = target + new Vector3(0f, -8f, 0f);
        var heartObject = new GameObject("Heart", puppy.Transform);
        heartObject.SetActive(false);
        var heart = heartObject.AddComponent<MiniPlayerHeart>();
        heart.m_sprite = heartObject.AddComponent<SpriteRenderer>();
        heart.Initialize(world.Player);
        Assert.True(heartObject.ActiveSelf);
        Assert.Null(heart.Transform.Parent);

        try
        {
            Time.TimeScale = 0f;
            host.Frames(10);
            Assert.Equal(0f, heart.m_dt);
            Assert.Equal(target.Y - 8f, heart.Transform.Position.Y, 3);
        }
        finally { Time.TimeScale = 1f; }

        var alphas = new List<float>();
        int frames = 0;
        // The cap of 200 frames turns a heart that never arrives into a failed assertion instead
        // of an endless loop.
        while (heartObject.Exists() && frames++ < 200)
        {
            host.Frame();
            // The frame just run may have destroyed the heart, so it is checked again before being
            // sampled.
            if (!heartObject.Exists()) break;
            var p = heart.Transform.Position;
            Assert.Equal(-0.5f, p.Z, 3);
            Assert.True(MathF.Abs(p.X - target.X) <= 0.061f, $"sideways {p.X - target.X}");
            alphas.Add(heart.m_sprite.Color.a);
        }
        Assert.False(heartObject.Exists());
        Assert.InRange(frames, 20, 50); // 8 units at 10 per second and growing
        Assert.Equal(1f, alphas[0]);
        Assert.True(alphas[^1] < 0.2f);
        // Comparing the list with its own descending sort proves that the opacity never rises
        // between frames.
        Assert.Equal(alphas.OrderByDescending(a => a), alphas);
    }
}
