using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.World;

namespace Hopdown.Game.Tests.Puzzle;

/// <summary>
/// A first launch of the program on a fresh data folder, with the shipped worlds and levels:
/// the opening tutorial level, the controls lesson played with the keyboard along the level's
/// route, and the first generated world below it.
/// </summary>
public class FirstLaunchTests
{
    [Fact]
    public void AFirstLaunchPlaysTheTutorialLevelAndTheLessonThenTheFirstWorld()
    {
        using var prefs = new TempPreferences();
        ChunkManager.ResetProcessState();
        using var host = new HeadlessHost();
        GameScenes.Boot(new GameScenes.Settings { m_withLook = false, m_yieldPolicy = GenerationYieldPolicy.NEVER });
        host.Frames(10);
        var run = ChunkManager.Instance!;
        var player = (PlayerController)run.m_activePlayer!;
        var lesson = TutorialController.Instance!;

        Assert.True(run.GetIsFirstRun());
        Assert.True(run.GetIsInTutorialWorld());
        Assert.Equal(GameMode.PUZZLE, run.GetGameMode());
        Assert.Equal("TutorialLevel", run.m_designedLevel!.Name);
        // Asked again (the cut-scene's end), the opening does nothing.
        var level = run.m_designedLevel;
        run.StartOpeningCutscene();
        Assert.Same(level, run.m_designedLevel);

        Assert.True(host.RunUntil(() => lesson.m_startedTutorial, 600), "the lesson never started");
        Assert.True(lesson.m_rightTutorialParent!.ActiveSelf);
        Assert.False(lesson.m_leftTutorialParent!.ActiveSelf);
        Assert.False(lesson.m_rightControls!.Enabled);

        // The route of the tutorial level, hopped with the keys: each key is a press on its hint.
        string route = PuzzleLevels.Shipped.m_tutorialFile!.m_solution;
        Assert.True(route.Length >= TutorialController.COMPLETE_HOPS);
        int hops = 0;
        foreach (char move in route)
        {
            Assert.True(host.RunUntil(() => player.GetCanMove() && player.GetIsGrounded() && !player.GetIsMoving(), 1200),
                $"the player could not hop {move} after {hops} hops (at {player.Transform.Position})");
            host.Frames(2);
            var key = move == 'R' ? KeyCode.D : KeyCode.A;
            host.SetKey(key, true);
            host.Frame();
            host.SetKey(key, false);
            host.Frame();
            hops++;
            // The left hint comes at the foot of the first stairs; its first press starts the fading.
            if (hops == 12) Assert.True(lesson.m_transitioning, "the left hint never came, or its press was not taken");
            Assert.Equal(hops >= TutorialController.COMPLETE_HOPS, lesson.m_completedTutorial);
        }
        Assert.Equal(1, Preferences.GetInt(TutorialController.TUTORIAL_KEY));
        Assert.True(lesson.m_rightControls.Enabled);

        // Out of the bottom of the level and into the first generated world.
        Assert.True(WorldFixtures.RunUntil(host, () => run.GetWorldIndex() == 0 && run.GetIsWorldActive(), 60), "the first world never came");
        Assert.True(run.GetIsFirstRun());
        bool cutscene = ReplayManager.Instance!.GetIsUsingCutsceneMode();
        string title = run.GetWorldText()!.GetComponentInChildren<Text>()!.Value;
        Assert.Equal(cutscene ? Localization.GetTerm("Head Down") : Localization.GetTerm("Level: {0}").SafeFormat(2), title);
    }
}
