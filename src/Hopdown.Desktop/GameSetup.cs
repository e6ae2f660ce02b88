using Hopdown.Game;
using Hopdown.Game.Presentation;

namespace Hopdown.Desktop;

/// <summary>What the program starts: the boot scene, which loads the game scene and opens the hub.</summary>
public static class GameSetup
{
    public static void BuildGame() => GameScenes.Boot();

    /// <summary>The render test: the showcase scene with the pixel look on or off ("--pixel off").</summary>
    public static void BuildRenderTest(Options options) => ShowcaseScene.Build(pixelate: options.Get("pixel") != "off");

    /// <summary>"--render-bench --frames N": the showcase look over a 10×140-tile world, batched in chunks, the camera falling through it.</summary>
    public static void BuildRenderBench() => ShowcaseScene.BuildTallWorld();
}
