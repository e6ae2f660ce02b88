/*
 * Checks the player's health from hit to revive, the screen that offers a revive, the hurt flash
 * that stops time, and the effects of a landing. Each test starts a HeadlessHost, builds a
 * PlayerWorld from rows of text, lets the player settle, and then calls the player directly and
 * steps frames. The time scale is shared by flash and pause, so tests that need the game to keep
 * running after a hit remove the flash by clearing m_deathQuadRenderer.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.Cameras;

namespace Hopdown.Game.Tests.Player;

public class HealthTests
{
    /// <summary>
    /// Rows run from top to bottom: the player starts at P, in open space, right above a solid row.
    /// </summary>
    private static readonly string[] Floor = { "...", ".P.", "###" };

    // Start health, hits taken, then revives in order ('R' regular, 'o' other), and what follows.
    [Theory]
    [InlineData(3, 1, "", 2, false)]
    [InlineData(1, 1, "", 0, true)]
    [InlineData(1, 3, "", 0, true)]       // hits without health are ignored
    [InlineData(3, 3, "R", 1, false)]     // back with one health, not the starting three
    [InlineData(1, 1, "o", 1, false)]     // another revive works without a regular one
    [InlineData(1, 1, "Ro", 1, false)]
    public void KillAndReviveTable(int health, int hits, string revives, int healthAfter, bool dying)
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld(Floor);
        world.Player.m_deathQuadRenderer = null; // no flash: the game keeps running
        world.Player.m_health = health;
        world.Settle(host);
        for (int i = 0; i < hits; i++) world.Player.Kill(DeathCause.GHOST);
        // Dying is found while frames run and not by the hit itself, so the state gets time to
        // settle before the revives and again before the checks.
        host.Frames(3);
        // For "Ro" at one health the hit leaves 0, the regular revive gives 1 and the other one
        // adds nothing, so 1 remains.
        foreach (char r in revives) world.Player.Revive(r == 'R');
        host.Frames(3);
        Assert.Equal(healthAfter, world.Player.m_health);
        Assert.Equal(dying, world.Player.GetIsDying());
        Assert.Equal(revives.Contains('R'), world.Player.GetHasRevived());
    }

    [Fact]
    public void OtherReviveAfterARegularOneChangesNothing()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld(Floor);
        world.Player.m_deathQuadRenderer = null;
        world.Player.m_health = 1;
        world.Settle(host);
        int revived = 0;
        world.Player.m_onRevived += () => revived++;
        world.Player.Kill(DeathCause.SPIKES);
        world.Player.Revive(true);
        world.Player.Kill(DeathCause.FIREBALL);
        host.Frames(3);
        // The other revive works in the table above when it comes alone; after a regular one it is
        // refused even though the player is dying again. Health goes 1, 0, 1, 0 and stays at 0.
        world.Player.Revive(false);
        Assert.Equal(0, world.Player.m_health);
        Assert.True(world.Player.GetIsDying());
        Assert.Equal(DeathCause.FIREBALL, world.Player.GetDeathCause());
        // Only the regular revive raised the event; the refused one must stay silent.
        Assert.Equal(1, revived);
    }

    [Fact]
    public void ReviveScreenOpensOnce1Point5SecondsAfterComingToRest()
    {
        using var host = new HeadlessHost();
        var screen = ReviveScreenLog.Create();
        var world = new PlayerWorld(Floor);
        world.Player.m_health = 1;
        // The manager is given the chunk manager by hand, through which it can reach this world's
        // player.
        new GameObject("HealthManager").AddComponent<HealthManager>().m_chunkManager = world.Chunks;
        world.Settle(host);
        world.Player.Kill(DeathCause.GHOST);

        // The flash stands the game still; dying is found only after it.
        Assert.True(host.RunUntil(() => world.Player.GetIsDying(), 60));
        Assert.Equal(0, screen.Opened);
        // At 60 frames a second, 88 frames are about 1.47 s and the 3 below bring it to about 1.52
        // s, so the two checks close in on 1.5 s from both sides.
        host.Frames(88);
        Assert.Equal(0, screen.Opened);
        host.Frames(3);
        Assert.Equal(1, screen.Opened);
        // The player is still dying all this time, and the screen must not be opened again.
        host.Seconds(4);
        Assert.Equal(1, screen.Opened);
    }

    [Fact]
    public void HurtFlashStopsTimeUntilTheFirstFlashEndsButNotAPause()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld(Floor);
        world.Settle(host);
        world.Player.Kill(DeathCause.GHOST);
        Assert.Equal(0f, Time.TimeScale);
        host.Frames(10);
        world.Player.Kill(DeathCause.GHOST);   // a second flash overlaps the first
        // Together with the 10 frames before, this is 23 frames or about 0.38 s since the first
        // hit, but only about 0.22 s since the second, so time restarts although the second flash
        // is not over.
        host.Frames(13);
        Assert.Equal(1f, Time.TimeScale);      // the first flash is over (0.35 s)

        var pause = new object();
        world.Player.Kill(DeathCause.GHOST);
        // The pause holds time under its own key, so the end of the flash cannot release it.
        TimeScaleService.Freeze(pause);
        host.Frames(30);
        Assert.Equal(0f, Time.TimeScale);      // the flash ended during the pause: still paused
        TimeScaleService.Release(pause);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// Both limits are exclusive: exactly 24 is still soft and exactly 15 has no effect.
    /// </summary>
    [Theory]
    [InlineData(24.01f, "heavy")]
    [InlineData(24f, "soft")]
    [InlineData(15.01f, "soft")]
    [InlineData(15f, "none")]
    public void LandingEffectByRelativeSpeed(float speed, string expected)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        var world = new PlayerWorld(Floor);
        var face = world.Player.GameObject.AddComponent<FaceLog>();
        // The soft scale must differ from the heavy one, because the scale is all that tells the
        // two apart below.
        world.Player.m_landedLightScale = new Vector3(1.1f, 0.8f, 1.1f);
        world.Settle(host);
        // Attached after settling, so that calls made while the player comes to rest are not
        // recorded.
        world.Player.m_faceController = face;
        world.Player.LandAt(speed);
        string seen = world.Player.GetScale() == world.Player.m_landedScale ? "heavy"
            : world.Player.GetScale() == world.Player.m_landedLightScale ? "soft" : "none";
        Assert.Equal(expected, seen);
        Assert.Equal(expected == "heavy", face.Calls.Contains("land"));
        Assert.Equal(expected == "heavy" ? 0.3f : 0f, camera.m_shakeTime);
    }

    [Fact]
    public void AFallOfTwelveRowsLandsHeavyAndAStepDoesNot()
    {
        using var host = new HeadlessHost();
        var rows = new List<string> { "P.", "#." };
        // With these 11 open rows the floor is row 13, so a player stepping right from row 0 comes
        // to rest in row 12, twelve rows down.
        for (int i = 0; i < 11; i++) rows.Add("..");
        rows.Add("##");
        var world = new PlayerWorld(rows.ToArray());
        var face = world.Player.GameObject.AddComponent<FaceLog>();
        world.Settle(host);
        world.Player.m_faceController = face;
        world.Player.Move(PlayerWorld.Right);
        world.Settle(host);
        Assert.Equal(new[] { "right", "land" }, face.Calls);
    }
}
