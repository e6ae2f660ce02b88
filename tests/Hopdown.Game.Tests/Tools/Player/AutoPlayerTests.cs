using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Ground;
using Hopdown.Game.Player;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;
using Hopdown.Game.Tests.Player;
using Hopdown.Tools.Player;

namespace Hopdown.Game.Tests.Tools.Player;

/// <summary>A child that makes its tile count as spiked, as the spike hazard does.</summary>
public sealed class SpikeStub : Component, ISpikeHazard { }

public class AutoPlayerTests
{
    private static readonly Prefab s_spikes = new("Spikes", () => new GameObject("Spikes").AddComponent<SpikeStub>().GameObject);

    /// <summary>The grid as <see cref="PlayerWorld"/> reads it, with 'S' a solid tile carrying spikes.</summary>
    private static PlayerWorld World(HeadlessHost host, string[] rows)
    {
        var world = new PlayerWorld(rows.Select(r => r.Replace('S', '#')).ToArray());
        for (int y = 0; y < rows.Length; y++)
            for (int x = 0; x < rows[y].Length; x++)
                if (rows[y][x] == 'S') world.Chunks.m_grid.GetGroundObject(x, y)!.SpawnChild(s_spikes);
        Assert.True(world.Settle(host), "the player never stood still");
        return world;
    }

    [Theory]
    // Nothing deeper within reach: on along the level.
    [InlineData(new[] { ".....", "..P..", "#####" }, 1, false, 1)]
    [InlineData(new[] { ".....", "..P..", "#####" }, -1, false, -1)]
    // The way down wins whichever way it was going.
    [InlineData(new[] { ".....", "..P..", "..###", "....." }, 1, false, -1)]
    [InlineData(new[] { ".....", "..P..", "###..", "....." }, -1, false, 1)]
    // A drop beside it that leads only to spikes does not draw it: the way down is past the climb.
    [InlineData(new[] { ".......", ".#P....", ".##....", "...#S#.", "......." }, 1, false, -1)]
    // Spikes under the only way down: it keeps off them, unless careless.
    [InlineData(new[] { ".....", "..P..", "..###", ".....", "SS###" }, -1, false, 1)]
    [InlineData(new[] { ".....", "..P..", "..###", ".....", "SS###" }, 1, true, -1)]
    // A wall on one side: the other.
    [InlineData(new[] { ".......", "..#....", "..#P...", "#######" }, -1, false, 1)]
    // Spikes on both sides and nothing deeper: on its way.
    [InlineData(new[] { ".....", "..P..", "#S#S#" }, -1, false, -1)]
    public void ChoosesBetweenTheLandingMarkers(string[] rows, int wasGoing, bool careless, int expected)
    {
        using var host = new HeadlessHost();
        var world = World(host, rows);
        Assert.Equal(expected, AutoPlayer.ChooseSide(world.Player, world.Chunks, wasGoing, careless));
    }

    [Theory]
    [InlineData("R@120, L@200,R@150,Space@9", "9:Space 120:RightArrow 150:RightArrow 200:LeftArrow")]
    [InlineData("a@0", "0:A")]
    public void ScriptsListTheirPressesInFrameOrder(string text, string expected)
    {
        var script = KeyScript.Parse(text);
        Assert.IsNotType<AutoPlayer>(script);
        Assert.Equal(expected, string.Join(" ", script.Presses.Select(p => $"{p.frame}:{p.key}")));
    }

    [Theory]
    [InlineData("auto", 24, false)]
    [InlineData(" auto:20 ", 20, false)]
    [InlineData("auto-careless", 24, true)]
    [InlineData("auto-careless:3", 3, true)]
    public void AutoVariantsSetTheirPauseAndCare(string text, int pause, bool careless)
    {
        var auto = Assert.IsType<AutoPlayer>(KeyScript.Parse(text));
        Assert.Equal((pause, careless), (auto.m_pause, auto.m_careless));
    }

    [Fact]
    public void APressLastsOneFrame()
    {
        Input.ResetAll();
        var script = KeyScript.Parse("R@2");
        script.Apply(1);
        Assert.False(Input.GetKey(KeyCode.RightArrow));
        script.Apply(2);
        Assert.True(Input.GetKeyDown(KeyCode.RightArrow));
        script.Apply(3);
        Assert.False(Input.GetKey(KeyCode.RightArrow));
        Input.ResetAll();
    }

    [Fact]
    public void ALaterRunsReviveOfferIsTurnedDownAndTheNextRunStarts()
    {
        using var game = new RunFixture(shipped: true, beforeBoot: () => Screens.ShippedHouse.SaveReturningPlayer());
        game.WaitForHub();
        game.Host.ScriptedInput = KeyScript.Parse("auto").Apply;
        var run = game.Run;
        game.StartRunAndWaitForWorld();
        while (game.Actor.GetIsAlive()) game.Actor.Kill(DeathCause.DEBUG_KILL);
        var revive = ScreenManager.Instance!.GetScreen<RevivePanel>()!;
        Assert.True(game.Until(() => revive.Exists() && revive.GameObject.ActiveSelf), "no revive was offered");
        Assert.True(game.Until(() => !ReferenceEquals(ChunkManager.Instance, run), 60), "the automatic player never got past the revive offer and the experience screen");
        game.Host.ScriptedInput = null;
    }
}
