using System.Diagnostics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;

namespace Hopdown.Bench.Scenarios;

/// <summary>The real game scene, booted as the program boots it, for the scenarios that drive the run manager.</summary>
internal static class GameScene
{
    /// <summary>Boots the game and runs frames until the hub is up; answers the run manager.</summary>
    public static ChunkManager Boot(HeadlessHost host, GenerationYieldPolicy policy = GenerationYieldPolicy.REAL_TIME)
    {
        Hopdown.Engine.Fonts.TextComponentFonts.Install();
        GameScenes.Boot(new GameScenes.Settings { m_yieldPolicy = policy });
        host.RunUntil(() => Current != null, 600);
        host.Frames(30);
        return Current ?? throw new InvalidOperationException("the game scene did not start");
    }

    /// <summary>The run manager of the loaded game scene, or null (never creates one).</summary>
    public static ChunkManager? Current => ChunkManager.exists ? ChunkManager.Instance : null;

    /// <summary>The shipped world with the most cells, rare twins included.</summary>
    public static WorldData Largest(ChunkManager run) => run.m_worlds.Concat(run.m_specialWorlds).OfType<WorldData>().OrderByDescending(w => w.m_width * w.m_height).First();

    /// <summary>Runs frames until the world being generated is shown (at most a minute of real time).</summary>
    public static bool WaitForActiveWorld(HeadlessHost host, ChunkManager run)
    {
        var clock = Stopwatch.StartNew();
        while (!run.GetIsWorldActive() && clock.Elapsed.TotalSeconds < 60) { host.Frame(); Thread.Yield(); }
        return run.GetIsWorldActive();
    }
}
