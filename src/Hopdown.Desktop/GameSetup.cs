using System.Numerics;
using Hopdown.Engine;
using Hopdown.Game;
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

    /// <summary>The render test: the showcase scene with the pixel look on or off ("--pixel off"),
    /// and with "--wipe R" the death circle at radius R (0..1).</summary>
    public static void BuildRenderTest(Options options) => ShowcaseScene.Build(
        pixelate: options.Get("pixel") != "off",
        wipe: options.Get("wipe") is { } r ? float.Parse(r, System.Globalization.CultureInfo.InvariantCulture) : -1f);

    /// <summary>"--render-bench --frames N": the showcase look over a 10×140-tile world, batched in chunks, the camera falling through it.</summary>
    public static void BuildRenderBench() => ShowcaseScene.BuildTallWorld();
}

/// <summary>Steers the player when it stands still: towards the nearest column it can drop down from.</summary>
public sealed class DemoDriver : Component
{
    private float m_wait;

    protected override void Update()
    {
        m_wait -= Time.DeltaTime;
        if (m_wait > 0f || !ChunkManager.exists || ChunkManager.Instance!.m_activePlayer is not PlayerController actor || actor.GetIsMoving() || !actor.GetIsGrounded()) return;
        m_wait = 0.3f;
        var grid = ChunkManager.Instance!.m_grid;
        var p = actor.Transform.Position;
        for (int d = 1; d < grid.m_maxWidth; d++)
            foreach (int dir in new[] { 1, -1 })
                if (!grid.GetIsBlockingTile(p + new Vector3(dir * d, -1f, 0f)))
                {
                    actor.Move(new Vector3(dir, 0f, 0f));
                    return;
                }
    }
}
