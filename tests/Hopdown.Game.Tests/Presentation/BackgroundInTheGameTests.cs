/*
 * Boots the whole game scene without a window and checks what the player sees when a world opens:
 * the parallax layers moving with the camera, and the opening camera dolly. Both tests go the same
 * way: fresh preferences store, chunk manager reset, boot, a few frames, StartGame, then frames
 * until the world is active. The preferences store, the chunk manager's process state and the
 * development flag are static, so they must be set before the boot and put back in the finally
 * block, or later tests would inherit them.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Presentation;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Presentation.DevOverlays;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Tests.Run;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>The real game scene with its look, booted on a fresh data folder.</summary>
public class BackgroundInTheGameTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AShownWorldPutsItsLayersBehindItAndTheCameraMovesThem(bool developmentBuild)
    {
        // The random suffix gives each case its own folder, so no preferences from an earlier run
        // are found there.
        string dir = Path.Combine(Path.GetTempPath(), "hopdown-bg-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        bool wasDevelopment = Application.IsDevelopmentBuild;
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        ChunkManager.ResetProcessState();
        var library = RunFixture.SmallLibrary(2);
        // The layers have to be in the library before the boot, which takes it through its
        // settings. Each world gets one, so the test holds whichever world comes first.
        foreach (var world in library.m_worlds)
            world!.m_parallaxLayers.Add(new ParallaxLayer
            {
                m_parallaxType = ParallaxType.FAR_FLOATIES,
                m_parallaxStrength = 0.8f,
                m_spawnCount = 5,
                m_spawnBounds = new Bounds(new Vector3(0f, 10f, 28f), new Vector3(20f, 40f, 4f)),
                m_objectRefs = { ParallaxArt.Template("Meadow/bg_cloud", Color.White, 0.5f, 2f) },
            });
        var host = new HeadlessHost();
        try
        {
            Application.IsDevelopmentBuild = developmentBuild;
            GameScenes.Boot(new GameScenes.Settings { m_withLook = true, m_pixelate = false, m_library = library, m_yieldPolicy = GenerationYieldPolicy.NEVER });
            host.Frames(8);
            // The frame rate overlay must exist in a development build and be absent otherwise,
            // which is why the test runs once with each flag.
            Assert.Equal(developmentBuild, GameObject.FindObjectOfType<TextFPS>() != null);

            var run = ChunkManager.Instance!;
            run.StartGame();
            Assert.True(WorldFixtures.RunUntil(host, () => run.GetIsWorldActive(), 20));
            var root = ParallaxManager.Instance!.GetRoot(ParallaxType.FAR_FLOATIES)!;
            // One child for each of the five objects asked for by m_spawnCount.
            Assert.Equal(5, root.Transform.ChildCount);

            var camera = CameraController.Instance!;
            var (cameraBefore, rootBefore) = (camera.Transform.Position, root.Transform.Position);
            host.Frames(60);                                      // the player falls into the world; the camera follows
            var cameraMove = camera.Transform.Position - cameraBefore;
            // Without a real camera move the comparison below would prove nothing, since 0.8 times
            // zero matches a root that stands still.
            Assert.True(cameraMove.Length() > 1f);
            var rootMove = root.Transform.Position - rootBefore;
            // The layer follows the camera by its strength: if the camera drops 10 units, the root
            // has to drop 8, so the layer seems to drift 2 units against the view.
            Assert.Equal(cameraMove.Y * 0.8f, rootMove.Y, 2);
        }
        finally
        {
            Application.IsDevelopmentBuild = wasDevelopment;
            host.Dispose();
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            // Deleted last because the preferences file was placed in this folder. An IOException,
            // such as from a file still open, is swallowed so that it can't fail the test or hide
            // its real result.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AFirstLaunchSeesItsOpeningWorldThroughTheDolly()
    {
        string dir = Path.Combine(Path.GetTempPath(), "hopdown-dolly-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        ChunkManager.ResetProcessState();
        var host = new HeadlessHost();
        try
        {
            GameScenes.Boot(new GameScenes.Settings { m_withLook = true, m_pixelate = false, m_library = RunFixture.SmallLibrary(2), m_yieldPolicy = GenerationYieldPolicy.NEVER });
            host.Frames(8);
            var run = ChunkManager.Instance!;
            var player = (Hopdown.Game.Player.PlayerController)run.m_activePlayer!;
            run.StartGame();
            Assert.True(WorldFixtures.RunUntil(host, () => run.GetIsWorldActive(), 20));
            // The empty store makes this a first launch, and the states checked next belong to
            // that opening world only.
            Assert.True(run.GetIsOpeningWorld());
            var camera = CameraController.Instance!;
            Assert.True(camera.m_inCameraDolly);
            Assert.True(camera.m_topBar!.GameObject.ActiveSelf);
            Assert.False(player.GetIsInputEnabled());
            Assert.False(run.m_worldTextGO!.ActiveSelf);
            var pause = Hopdown.Game.Screens.PauseButton.Instance!.m_buttonObject!;
            Assert.False(pause.ActiveSelf);

            // The end of the dolly has to undo the whole set of states above: input, title and
            // pause button come back and the top bar goes.
            Assert.True(WorldFixtures.RunUntil(host, () => !camera.m_inCameraDolly, 20));
            Assert.True(player.GetIsInputEnabled());
            Assert.False(camera.m_topBar.GameObject.ActiveSelf);
            Assert.True(run.m_worldTextGO.ActiveSelf);
            Assert.True(run.m_cullUnusedChunks);
            Assert.True(pause.ActiveSelf);
        }
        finally
        {
            host.Dispose();
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
