using System.Numerics;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation;
using Hopdown.Game.Tests.Run;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>The shipped game at the window's picture size, with its pixel look.</summary>
public class PixelLookInTheGameTests
{
    [Fact]
    public void TheGameCameraDrawsAPixelPerBlockAndTheCopyScalesItUp()
    {
        using var display = new DisplaySize(360, 640);
        using var run = new RunFixture(withLook: true, shipped: true, beforeBoot: () => Screens.ShippedHouse.SaveReturningPlayer());
        run.WaitForHub();
        run.StartRunAndWaitForWorld();
        run.Host.Frames(30);

        var device = run.Host.Graphics;
        var camera = Camera.Main!;
        var pass = device.Passes.Single(p => p.Pass.Camera == camera);
        Assert.NotEmpty(pass.Items);
        var small = pass.Pass.Target!;
        // 2 × 2 blocks of the 360 × 640 picture, with a part block at each edge.
        Assert.Equal((182, 322), (small.Width, small.Height));

        Assert.True(camera.GetComponent<PostEffect>()!.TryGetBlocks(360, 640, out var block, out var shift));
        var blocks = new PixelBlocks(360, 640, (int)MathF.Round(block.X), (int)MathF.Round(block.Y), shift);
        var copy = device.Blits.Single(b => b.Source == small);
        Assert.Null(copy.Material);
        Assert.Equal((blocks.Scale, blocks.Offset), (copy.Scale, copy.Offset));
        Assert.Equal(camera.RenderProjection * blocks.ClipToSmall, pass.Pass.Projection);
        // Nothing else is drawn through the pixel shader: the copy is the pixel look.
        Assert.DoesNotContain(device.Blits, b => b.Material?.Shader == Shader.Pixelate);
    }
}
