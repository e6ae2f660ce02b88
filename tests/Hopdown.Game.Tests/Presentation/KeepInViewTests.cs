using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Tests.Presentation;

public class KeepInViewTests
{
    /// <summary>A main camera seeing x and y from -5 to 5.</summary>
    private static Camera TenUnitView()
    {
        var camera = new GameObject("Camera") { Tag = Camera.MAIN_CAMERA_TAG }.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.Aspect = 1f;
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return camera;
    }

    [Theory]
    // label centre x, its half width -> where it ends up (view: x from -5 to 5 at the camera's size and aspect)
    [InlineData(0f, 1f, 0f)]       // fits: stays where it was put
    [InlineData(-4.5f, 1f, -3.7f)] // past the left edge: slides in, 0.3 clear of it
    [InlineData(4.5f, 1f, 3.7f)]   // past the right edge
    [InlineData(3f, 6f, 0f)]       // wider than the view: centred
    public void ALabelSlidesSidewaysOnlyAsFarAsItMustToBeSeenWhole(float x, float halfWidth, float expected)
    {
        using var host = new HeadlessHost();
        var camera = TenUnitView();
        var label = new GameObject("Label").AddComponent<KeepInView>();
        label.m_halfWidth = halfWidth;
        label.Transform.Position = new Vector3(x, 2f, 0f);
        host.Frames(2);
        Assert.Equal(expected, label.Transform.Position.X, 3);
        Assert.Equal(2f, label.Transform.Position.Y, 3);
        Assert.Equal(0f, label.Transform.Position.Z, 3);

        // Once the view moves to take it in, it goes back to its own place.
        camera.Transform.Position = new Vector3(x, 0f, -10f);
        host.Frames(2);
        if (halfWidth < 5f) Assert.Equal(x, label.Transform.Position.X, 3);
    }

    [Theory]
    // sign centre y, the player's y -> where the sign ends up (view: y from -5 to 5; the HUD covers the top 0.26)
    [InlineData(0f, -4f, 0f)]        // clear of both: stays
    [InlineData(4.5f, -4f, 1.6f)]    // its top under the HUD's panels: 5 - 2.6 - its half height 0.8
    [InlineData(4.5f, 1.5f, -0.4f)]  // pushed under the HUD onto the player: below them, 0.6 + 0.5 + 0.8 under their middle
    public void ASignKeepsUnderTheHudAndOffThePlayer(float y, float playerY, float expected)
    {
        using var host = new HeadlessHost();
        TenUnitView();
        var sign = new GameObject("Sign").AddComponent<KeepInView>();
        (sign.m_halfWidth, sign.m_halfHeight, sign.m_belowHud) = (2f, 0.8f, true);
        sign.Transform.Position = new Vector3(0f, y, 0f);
        host.Frames(2);
        var placed = KeepInView.ClearOf(sign.Transform.Position, 2f, 0.8f, new Vector3(0.5f, playerY, 0f));
        Assert.Equal(expected, placed.Y, 3);
    }
}
