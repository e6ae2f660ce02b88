/*
 * Checks that TimeScaleService keeps time stopped while at least one holder still freezes it, and
 * that holds are dropped when their host ends.
 */
using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Tests.Core;

public class TimeScaleServiceTests
{
    [Fact]
    public void TimeRunsOnlyWhenEveryHoldIsReleased()
    {
        using var host = new HeadlessHost();
        object pause = "pause", flash = "hurt flash";

        TimeScaleService.Freeze(pause);
        TimeScaleService.Freeze(flash);
        TimeScaleService.Freeze(flash); // holding twice is still one hold
        // One Release undoes both Freeze calls of the flash, leaving only the pause.
        TimeScaleService.Release(flash);
        Assert.Equal(0f, Time.TimeScale); // the flash ended during the pause: still paused

        TimeScaleService.Release(pause);
        Assert.Equal(1f, Time.TimeScale);
        Assert.False(TimeScaleService.GetIsFrozen());
    }

    [Fact]
    public void HoldsDoNotOutliveTheirGame()
    {
        using (new HeadlessHost()) TimeScaleService.Freeze("pause");
        using var host = new HeadlessHost();
        Assert.False(TimeScaleService.GetIsFrozen());
        // Releasing a hold that no longer exists must leave time running at normal speed.
        TimeScaleService.Release("pause");
        Assert.Equal(1f, Time.TimeScale);
    }
}
