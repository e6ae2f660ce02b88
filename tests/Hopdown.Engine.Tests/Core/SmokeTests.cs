/*
 * Checks that three default frames of a headless host count three fixed steps too.
 */
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void HeadlessHostRunsFrames()
    {
        using var host = new HeadlessHost();
        host.Frames(3);
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(3, Time.FixedStepCount);
    }
}
