/*
 * Checks that PoolManager.Instance yields a manager without prior setup, and the same one on later
 * reads.
 */
using Hopdown.Engine.Core;
using Hopdown.Game.Core;

namespace Hopdown.Game.Tests.Core;

public class SmokeTests
{
    [Fact]
    public void SingletonIsCreatedOnDemand()
    {
        using var host = new HeadlessHost();
        var pool = PoolManager.Instance;
        Assert.NotNull(pool);
        Assert.Same(pool, PoolManager.Instance);
    }
}
