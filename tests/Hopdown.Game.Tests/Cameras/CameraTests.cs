/*
 * Checks the camera's view size, backdrop, shake, player follow and death circle. The size and
 * band formulas are static and tested with plain numbers, while the other tests build a camera
 * under a headless host and either run frames or call its steps by hand. The backdrop test ties
 * the two kinds together, comparing the mesh and fog with the results of the same static band
 * function. Screen dimensions are shared static state, so the test that changes them puts them
 * back.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Screens;

namespace Hopdown.Game.Tests.Cameras;

public class CameraTests
{
    /// <summary>
    /// For a tall display the size falls in a straight line from 11 at aspect 0.4618 to 9 at
    /// 0.5625, and stays flat outside that range; 0.51215 is the midpoint, hence 10. Without the
    /// tall flag even 0.45 gives 9. The square and wide rows give 6.26 whatever the flag.
    /// </summary>
    [Theory]
    [InlineData(0.40f, true, 11f)]
    [InlineData(0.4618f, true, 11f)]
    [InlineData(0.51215f, true, 10f)]
    [InlineData(0.5625f, true, 9f)]
    [InlineData(0.75f, true, 9f)]
    [InlineData(0.45f, false, 9f)]
    [InlineData(1f, true, 6.26f)]
    [InlineData(1.78f, false, 6.26f)]
    public void SizeByAspect(float aspect, bool tall, float size) =>
        Assert.Equal(size, CameraController.GetOrthographicSize(aspect, tall), 3);

    /// <summary>
    /// 270 x 540 has aspect 0.5, so the size is 11 - 2 * (0.5 - 0.4618) / 0.1007 = 10.241. 270 x
    /// 513 has aspect 0.526, which the same line would put near 9.72, but its height is 1.9 times
    /// its width, so it gets 9.
    /// </summary>
    [Theory]
    // Screen pixels: the wider view is for displays at least twice as high as wide, as the
    // screen registry decides; a 19:10 phone is not one, however narrow its aspect.
    [InlineData(270, 540, 10.241f)]
    [InlineData(270, 513, 9f)]
    [InlineData(270, 480, 9f)]
    public void TheTallViewFollowsTheScreenRegistrysTallDisplay(int width, int height, float size)
    {
        using var host = new HeadlessHost();
        // Screen is static and outlives the host, so the old values are kept here and restored in
        // the finally block even when an assert fails.
        var (oldWidth, oldHeight) = (Screen.Width, Screen.Height);
        try
        {
            Screen.Width = width;
            Screen.Height = height;
            new GameObject("ScreenManager").AddComponent<ScreenManager>();
            var world = new Player.PlayerWorld("...", ".P.", "###");
            var camera = new GameObject("Camera").AddComponent<CameraController>();
            camera.m_target = world.Player.GameObject;
            var engineCamera = camera.GameObject.AddComponent<Camera>();
            // The cast matters: dividing the two integers would give 0 for a portrait screen.
            engineCamera.Aspect = width / (float)height;
            host.Frames(3);
            Assert.Equal(size, engineCamera.OrthographicSize, 3);
        }
        finally
        {
            (Screen.Width, Screen.Height) = (oldWidth, oldHeight);
        }
    }

    /// <summary>
    /// The rows fit a zone from scale - 0.625 to scale - 0.375, cut off at the quad's edges of -0.5
    /// and 0.5. At scale 1 the upper value would be 0.625 and becomes 0.5.
    /// </summary>
    [Theory]
    // Backdrop scale: the two middle bands start at the bottom of the quad and rise to its top.
    [InlineData(0f, -0.5f, -0.375f)]
    [InlineData(0.125f, -0.5f, -0.25f)]
    [InlineData(0.5f, -0.125f, 0.125f)]
    [InlineData(1f, 0.375f, 0.5f)]
    public void BandHeights(float scale, float lower, float upper)
    {
        var (b1, b2) = CameraController.GetBandHeights(scale);
        Assert.Equal(lower, b1, 4);
        Assert.Equal(upper, b2, 4);
    }

    /// <summary>
    /// The scale is the camera's depth below the world's top divided by its height, held between 0
    /// and 1: at y = -80 it is (-30 + 80) / 100 = 0.5, and at -200 it is 1.7, cut to 1.
    /// </summary>
    [Theory]
    // A world 100 rows tall whose top is at y = -30: above the top 0, at the bottom and below 1.
    [InlineData(0f, 0f)]
    [InlineData(-30f, 0f)]
    [InlineData(-80f, 0.5f)]
    [InlineData(-130f, 1f)]
    [InlineData(-200f, 1f)]
    public void BackdropScaleAndFogFollowTheCameraDownTheWorld(float cameraY, float scale)
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        // No frame runs in this test, so the start and the mesh update are called by hand.
        camera.StartCamera();
        var world = new WorldData { m_height = 100, m_startColour = Color.Black, m_endColour = Color.White };
        camera.SetWorldsColour(world, new Vector3(0f, -30f, 0f));
        camera.Transform.Position = new Vector3(0f, cameraY, 0f);
        camera.UpdateMesh(false);
        Assert.Equal(scale, camera.GetScale(), 3);
        // The colours run from black to white, so the fog's red channel equals the scale itself.
        Assert.Equal(scale, RenderSettings.FogColor.r, 2);
        var (b1, b2) = CameraController.GetBandHeights(scale);
        Assert.Equal(b1, camera.m_mesh!.Vertices[2].Y, 4);
        Assert.Equal(b2, camera.m_mesh.Vertices[5].Y, 4);
    }

    [Fact]
    public void ASceneHandsItsOwnSkyToTheCamera()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        var sky = new GameObject("Sky").AddComponent<SetBackgroundColours>();
        sky.m_startColour = new Color(0.1f, 0.2f, 0.3f, 0.5f);
        sky.m_endColour = Color.White.WithAlpha(0f);
        // The sky component passes its colours on during a frame, so the camera has them only
        // after this step.
        host.Frame();
        // The top and bottom colours are made opaque, as every backdrop's are.
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), camera.m_startColour);
        Assert.Equal(Color.White, camera.m_endColour);
    }

    [Fact]
    public void ShorterShakeDuringALongerOneIsDroppedWhateverItsAmount()
    {
        using var host = new HeadlessHost();
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        camera.Shake(30f, 0.3f);
        camera.Shake(80f, 0.2f);
        Assert.Equal((30f, 0.3f), (camera.m_shakeAmount, camera.m_shakeTime));
        // Length decides, not strength: 80 for 0.2 s lost to 30 for 0.3 s, yet this weaker shake
        // wins because 1.5 s is longer. No time passes between the calls.
        camera.Shake(6f, 1.5f);
        Assert.Equal((6f, 1.5f), (camera.m_shakeAmount, camera.m_shakeTime));
    }

    [Fact]
    public void FollowKeepsWithinTheVerticalDistanceAndTheDeathCircleFades()
    {
        using var host = new HeadlessHost();
        var world = new Player.PlayerWorld("...", ".P.", "###");
        var camera = new GameObject("Camera").AddComponent<CameraController>();
        var eye = camera.GameObject.AddComponent<Camera>();
        eye.OrthographicSize = 9f;
        camera.m_target = world.Player.GameObject;
        camera.m_offset = new Vector3(0f, 10f, 0f); // larger than the vertical distance
        var circle = new GameObject("Circle").AddComponent<MeshRenderer>();
        circle.SharedMaterial = new Material(Shader.CircleWipe);
        camera.m_deathCircleRenderer = circle;
        world.Settle(host);
        host.Frames(30);
        float playerY = world.Player.Transform.Position.Y;
        // The offset asks for 10 units, so staying within 5 of the player shows that the limit
        // overrules it; the extra 0.001 is rounding slack.
        Assert.InRange(camera.Transform.Position.Y, playerY - 5.001f, playerY + 5.001f);

        world.Player.m_deathQuadRenderer = null;
        world.Player.Kill(DeathCause.GHOST);
        world.Player.Kill(DeathCause.GHOST);
        world.Player.Kill(DeathCause.GHOST);
        host.Seconds(2);
        // Exact equality after 2 s shows that the timer stops at its limit and does not run past
        // it.
        Assert.Equal(CameraController.DEATH_TIMER, camera.m_deathDt);
        Assert.True(circle.GameObject.ActiveSelf);
        // It closes on the character: its middle is where the view shows the player, off the screen's middle.
        var seen = eye.WorldToViewportPoint(world.Player.Transform.Position);
        var centre = circle.SharedMaterial!.GetVector(CameraController.DEATH_CIRCLE_CENTRE);
        Assert.Equal(seen.X, centre.X, 4);
        // The viewport's Y and the circle's Y run in opposite directions, hence 1 - Y.
        Assert.Equal(1f - seen.Y, centre.Y, 4);
        // Guards the two checks above: with the player near the middle, a circle fixed at 0.5
        // would pass them too.
        Assert.True(MathF.Abs(centre.Y - 0.5f) > 0.1f, $"the player sits at {centre.Y} of the view");
        world.Player.Revive(true);
        host.Seconds(0.52); // half a second, and a step for the rounding
        Assert.Equal(0f, camera.m_deathDt);
        Assert.False(circle.GameObject.ActiveSelf);
    }
}
