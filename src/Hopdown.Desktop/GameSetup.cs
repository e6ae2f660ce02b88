using Hopdown.Game.Presentation;

namespace Hopdown.Desktop;

/// <summary>What the program starts. For now the showcase scene: the meadow drawn through the render model.</summary>
public static class GameSetup
{
    public static void BuildGame() => ShowcaseScene.Build();

    /// <summary>The render test: the showcase scene with the pixel look on or off ("--pixel off").</summary>
    public static void BuildRenderTest(Options options) => ShowcaseScene.Build(pixelate: options.Get("pixel") != "off");

    /// <summary>"--render-bench --frames N": the showcase look over a 10×140-tile world, batched in chunks, the camera falling through it.</summary>
    public static void BuildRenderBench() => ShowcaseScene.BuildTallWorld();
}
