using System.Globalization;
using Hopdown.Engine;
using Hopdown.Game;

namespace Hopdown.Game.Tests.World;

public class GenerationTests
{
    // Recorded runs and the daily challenge regenerate worlds from their seed: if this hash moves,
    // every stored run replays in a different world. Change it only with a deliberate format change.
    private const ulong FIXTURE_HASH_SEED_42 = 0x142c52f3df0c9985UL;

    [Fact]
    public void FixtureLayoutIsStableAcrossRunsAndYieldPolicies()
    {
        using var host = new HeadlessHost();
        var world = WorldFixtures.FixtureWorld();
        var hashes = new[] { GenerationYieldPolicy.NEVER, GenerationYieldPolicy.ALWAYS, GenerationYieldPolicy.REAL_TIME, GenerationYieldPolicy.NEVER }
            .Select(p => WorldDump.LayoutHash(WorldFixtures.Generate(host, world, 42, p)))
            .ToArray();
        Assert.All(hashes, h => Assert.Equal(hashes[0], h));
        Assert.Equal(FIXTURE_HASH_SEED_42.ToString("x16", CultureInfo.InvariantCulture), hashes[0].ToString("x16", CultureInfo.InvariantCulture));
    }
}
