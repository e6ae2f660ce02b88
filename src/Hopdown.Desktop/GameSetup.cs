using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Presentation;

namespace Hopdown.Desktop;

/// <summary>What the program starts: the boot scene, which loads the game scene and opens the hub.</summary>
public static class GameSetup
{
    public static void BuildGame() => GameScenes.Boot();

    /// <summary>"--demo": the game with a driver that steers the player (screenshots, soak runs).</summary>
    public static void BuildDemo()
    {
        GameScenes.Boot();
        var driver = new GameObject("DemoDriver");
        GameObject.DontDestroyOnLoad(driver);
        driver.AddComponent<DemoDriver>();
    }

    /// <summary>"--ghost-demo --screenshot docs/x.png": the scripted run of graves, ghosts and hazards, with its screenshots beside x.png.</summary>
    public static void BuildGhostDemo()
    {
        GameScenes.Boot();
        var director = new GameObject("GhostDemo");
        GameObject.DontDestroyOnLoad(director);
        director.AddComponent<GhostDemo>();
    }

    /// <summary>The render test: the showcase scene with the pixel look on or off ("--pixel off"),
    /// and with "--wipe R" the death circle at radius R (0..1).</summary>
    public static void BuildRenderTest(Options options) => ShowcaseScene.Build(
        pixelate: options.Get("pixel") != "off",
        wipe: options.Get("wipe") is { } r ? float.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : -1f);

    /// <summary>"--render-bench --frames N": the showcase look over a 10×140-tile world, batched in chunks, the camera falling through it.</summary>
    public static void BuildRenderBench() => ShowcaseScene.BuildTallWorld();
}

/// <summary>
/// Steers the player when it stands still: towards the nearest column it can drop down from
/// whose landing tile carries no hazard, the nearer side first.
/// </summary>
public sealed class DemoDriver : Component
{
    private float m_wait;
    private int m_lastDir = 1;
    private GameObject? m_lastTitle;

    protected override void Update()
    {
        if (ChunkManager.exists && ChunkManager.Instance!.GetWorldText() is { } title && !ReferenceEquals(title, m_lastTitle))
        {
            m_lastTitle = title;
            Console.WriteLine(FormattableString.Invariant($"demo: world {ChunkManager.Instance.GetWorldIndex()} ({ChunkManager.Instance.GetCurrentWorld()?.Name}) shown at frame {Time.FrameCount}"));
        }
        m_wait -= Time.DeltaTime;
        if (m_wait > 0f || !ChunkManager.exists || ChunkManager.Instance!.m_activePlayer is not PlayerController actor
            || actor.GetIsMoving() || !actor.GetIsGrounded() || !actor.GetIsAlive()) return;
        m_wait = 0.25f;
        var run = ChunkManager.Instance!;
        run.CalculateIndex(actor.Transform.Position, out int x, out int y);
        for (int d = 1; d < run.GetWidth(); d++)
            foreach (int dir in new[] { m_lastDir, -m_lastDir })
            {
                int c = x + dir * d;
                if (!run.GetIsValid(c, Math.Max(y, 0)) && y >= 0) continue;
                if (run.GetIsBlockingTile(c, y + 1) || run.GetIsBlockingTile(c, y)) continue;
                var landing = run.GetNextDrop(c, y);
                if (landing != null && landing.GetHasSpikes()) continue;
                m_lastDir = dir;
                actor.Move(new Vector3(dir, 0f, 0f));
                return;
            }
    }
}
