/*
 * Checks that the first picture drawn of the game scene already has its backdrop and score texts
 * in place, both at start-up and after a death reloads the hub. The test stores known coins and a
 * high score, boots with the look enabled, and hands over to a helper that steps frames until a
 * new scene has been drawn. The helper returns that scene's ChunkManager, which the second call
 * needs in order to tell the reloaded scene from the old one.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Core.World;
using Hopdown.Game.Player;
using Hopdown.Game.Presentation.Cameras;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Run;

public class FirstFrameTests
{
    [Fact]
    public void TheFirstFrameDrawnOfEveryLoadOfTheGameSceneIsComplete()
    {
        using var prefs = new TempPreferences();
        // These are stored before the boot so that the first frame has something to get wrong:
        // 1234 must appear as "1,234" and 560 as "Best 560".
        Preferences.SetInt(CoinManager.COINS_KEY, 1234);
        Preferences.SetInt(CoinManager.HIGHSCORE_KEY, 560);
        ChunkManager.ResetProcessState();
        try
        {
            using var host = new HeadlessHost();
            GameScenes.Boot(new GameScenes.Settings
            {
                m_withLook = true, m_pixelate = false, m_library = RunFixture.SmallLibrary(2), m_yieldPolicy = GenerationYieldPolicy.NEVER,
            });
            var first = AssertFirstFrameComplete(host, null, "start-up");

            // The kill is repeated until the actor is dead, so the test does not rely on a single
            // call being enough.
            var actor = (PlayerController)first.m_activePlayer!;
            while (actor.GetIsAlive()) actor.Kill(DeathCause.DEBUG_KILL);
            AssertFirstFrameComplete(host, first, "back in the hub after a death");
        }
        finally { ChunkManager.ResetProcessState(); }
    }

    /// <summary>Runs frames until a game scene other than <paramref name="old"/> has been drawn, and checks that picture.</summary>
    private static ChunkManager AssertFirstFrameComplete(HeadlessHost host, ChunkManager? old, string when)
    {
        // The cap makes a scene that never appears fail with a message instead of hanging the test
        // run.
        for (int frame = 0; frame < 1200; frame++)
        {
            host.Frame();
            RunFixture.StepExperienceScreen();
            // "exists" and not "Instance": asking for the instance would make a stand-in.
            if (!ChunkManager.exists || ReferenceEquals(ChunkManager.Instance, old) || host.Graphics.Passes.Count == 0) continue;
            var camera = CameraController.Instance!;
            var draws = host.Graphics.Draws.ToList();
            var sky = HouseManager.Instance!.m_houseLook;
            Assert.True(camera.m_mesh != null && draws.Any(d => ReferenceEquals(d.Mesh, camera.m_mesh)), $"{when}: the banded backdrop was not drawn");
            // The backdrop's vertex colours are sampled at the even indices, 0, 2, 4 and 6, which
            // must run from the house look's end colour to its start colour.
            Assert.Equal(new[] { sky.m_endColour, sky.m_midLowerColour, sky.m_midColour, sky.m_startColour }.Select(c => c.ToColor32()),
                camera.m_mesh!.Colors.Where((_, i) => i % 2 == 0));
            var coins = CoinManager.Instance!;
            Assert.Equal("Score 0", coins.m_text!.Value);
            Assert.Equal("Best 560", coins.m_highScoreHudText!.Value);
            Assert.Equal("1,234", GameObject.FindObjectOfType<CoinText>()!.m_text!.Value);
            return ChunkManager.Instance!;
        }
        Assert.Fail($"{when}: the game scene was never drawn");
        // Never reached, because Assert.Fail throws; the method just needs a return on this path.
        return null!;
    }
}
