using Hopdown.Game.Ground.Tiles;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Tiles;

public class RhythmRunTests
{
    [Fact]
    public void ActivatingAWorldStartsItsClocksAndFinishingItDropsThem()
    {
        using var fx = new RunFixture();
        foreach (var w in fx.Library.m_worlds) w!.m_groundObjects.Add(TilePrefabs.Rhythm);
        fx.StartRunAndWaitForWorld();
        var clocks = RhythmManager.Instance!;
        Assert.True(clocks.m_updating);
        // Tiles subscribe as their chunks come into play around the player.
        Assert.True(fx.Until(() => clocks.m_clocks.Count == 1));
        float before = clocks.m_clocks[0].m_fixedDt;
        fx.Host.Frames(5);
        Assert.NotEqual(before, clocks.m_clocks[0].m_fixedDt);

        fx.Run.FinishWorld();
        Assert.False(clocks.m_updating);
        Assert.Empty(clocks.m_clocks);
        // The next world's tiles subscribe again once it is live.
        Assert.True(fx.Until(() => clocks.m_updating && clocks.m_clocks.Count == 1));
    }
}
