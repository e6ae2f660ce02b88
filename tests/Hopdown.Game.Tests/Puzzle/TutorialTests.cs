/*
 * Drives the controls lesson and a typed talk inside a booted game and reads the components' own
 * fields for the result. The lesson tests call TutorialController directly with presses and hops
 * instead of sending input, then step the host so that its per-frame work can act. The talk test
 * does the opposite: it builds a trigger, a text and a typer by hand and works them through the
 * Space key. Tests of the lesson proper boot through FirstRun, while the others settle the
 * first-run question with a step run before the boot.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Puzzle;

/// <summary>The first run's controls lesson and the typed messages of the tutorial pieces, in the booted game scene.</summary>
public class TutorialTests
{
    /// <summary>A new installation: the first run, with the lesson's pieces built on the HUD.</summary>
    private static (RunFixture f, TutorialController lesson) FirstRun()
    {
        // The caller takes over the fixture and has to dispose it. The lesson is read from its
        // static instance only once the hub has been reached.
        var f = new RunFixture();
        Assert.True(f.Run.GetIsFirstRun());
        f.WaitForHub();
        return (f, TutorialController.Instance!);
    }

    [Fact]
    public void TheLessonEndsAtThe22ndHopWithTheControlsBackAndTheCompletionStored()
    {
        var (f, lesson) = FirstRun();
        // Deconstructing the tuple disposes nothing, so the fixture is bound to a using here and
        // is torn down even when an assertion throws.
        using var _ = f;
        lesson.StartTutorial();
        lesson.StartTutorial(); // the camera's call after the run manager's changes nothing
        lesson.SetRightControlsVisible(true);
        Assert.False(lesson.m_leftControls!.Enabled);
        Assert.True(lesson.m_tutorialTester!.ActiveSelf);

        // One press is made for each side, with the left hint asked for in between; only after
        // both is the lesson expected to be in transition.
        lesson.OnPress(false);
        lesson.SetLeftControlsVisible(true);
        lesson.OnPress(true);
        Assert.True(lesson.m_transitioning);
        // 21 hops are one short of the end. The frames after them give any per-frame completion
        // the chance to show before its absence is checked.
        for (int i = 0; i < 21; i++) lesson.OnPlayerMove(Vector3.UnitX);
        f.Host.Frames(3);
        Assert.False(lesson.m_completedTutorial, "21 hops completed the lesson");
        Assert.False(lesson.GetIsTutorialComplete());

        // The 22nd hop goes the other way along X, so completion shows that hops are counted and
        // not summed as distance: a sum would fall from 21 to 20 here.
        lesson.OnPlayerMove(-Vector3.UnitX);
        f.Host.Frames(2);
        Assert.True(lesson.m_completedTutorial);
        Assert.True(lesson.GetIsTutorialComplete());
        // Completion has to reach the preferences as well as the live object, since the field is
        // lost with the scene.
        Assert.Equal(1, Preferences.GetInt(TutorialController.TUTORIAL_KEY));
        Assert.True(lesson.m_leftControls.Enabled && lesson.m_rightControls!.Enabled);
        Assert.False(lesson.m_leftTutorialParent!.ActiveSelf || lesson.m_rightTutorialParent!.ActiveSelf || lesson.m_tutorialTester.ActiveSelf);
        // A late trigger cannot bring a hint back.
        lesson.SetLeftControlsVisible(true);
        Assert.False(lesson.m_leftTutorialParent.ActiveSelf);
    }

    [Fact]
    public void OutsideTheFirstRunTheHintsAreHiddenAndAPressStartsNothing()
    {
        using var f = new RunFixture(beforeBoot: ShippedLevelTests.NotAFirstRun);
        var lesson = TutorialController.Instance!;
        lesson.SetRightControlsVisible(true);
        lesson.StartTutorial();
        Assert.False(lesson.m_rightTutorialParent!.ActiveSelf);
        // Both sides are pressed because the lesson above needs both; the left controls staying
        // enabled shows that nothing was taken from the player.
        lesson.OnPress(true);
        lesson.OnPress(false);
        f.Host.Frames(2);
        Assert.False(lesson.m_completedTutorial);
        Assert.True(lesson.m_leftControls!.Enabled);
    }

    [Theory]
    // missed presses -> screen darkening or dark, shaking
    [InlineData(1, false, false)]
    [InlineData(2, true, false)]
    [InlineData(3, true, true)]
    [InlineData(5, true, true)]
    public void MissedPressesFirstChangeNothingThenDarkenThenShake(int presses, bool dark, bool shaking)
    {
        var (f, lesson) = FirstRun();
        using var _ = f;
        lesson.StartTutorial();
        // The lesson gets a few frames after its start, so the presses below meet it already
        // running.
        f.Host.Frames(4);
        for (int i = 0; i < presses; i++) lesson.OnTutorialTesterPress();
        Assert.Equal(presses, lesson.m_tutorialTestPresses);
        // Straight after the presses the screen may still be on its way to dark, so either flag
        // counts. Two presses, for example, give dark without shaking; half a second later only
        // the finished state, m_faded, is accepted.
        Assert.Equal(dark, lesson.m_fading || lesson.m_faded);
        Assert.Equal(shaking, lesson.m_shaking);
        f.Host.Seconds(0.5);
        Assert.Equal(dark, lesson.m_faded);
        // A press on a hint lightens the darkened screen.
        lesson.OnPress(true);
        f.Host.Seconds(0.5);
        Assert.False(lesson.m_faded);
    }

    [Fact]
    public void AMessageAdvancesOnlyOnAFreshPressAfterItsTextIsComplete()
    {
        using var f = new RunFixture(beforeBoot: ShippedLevelTests.NotAFirstRun);
        var go = new GameObject("Guide");
        var bubble = new GameObject("Bubble", go.Transform).AddComponent<Hopdown.Engine.Animation.Animator>();
        var textGo = new GameObject("Text", go.Transform);
        textGo.Rect();
        var text = textGo.AddComponent<Text>();
        var typer = textGo.AddComponent<TyperTextAnim>();
        // The wait slows the typing enough for the text to be still in progress after the two
        // frames run below.
        typer.m_waitTime = 0.05f;
        var talk = go.AddComponent<TutorialTrigger>();
        talk.m_tutorialChar = go;
        talk.m_tutorialText = text;
        talk.m_bounceAnimator = bubble;
        // With localisation off the messages are shown as written, which lets the checks compare
        // them with the literal strings.
        talk.m_useLocalizedStrings = false;
        talk.m_teleport = false;
        talk.m_tutorialMessage.AddRange(new[] { "One long first message", "Two" });
        f.Host.Frame();

        talk.PlayTextAnim();
        talk.PlayTextAnim(); // speaking again stops the first routine
        f.Host.Frames(2);
        Assert.True(talk.GetIsInTutorial());
        // The text component already holds the whole message while the typer is playing, so Value
        // tells which message is up and only the typer tells whether it is finished.
        Assert.Equal("One long first message", text.Value);
        Assert.True(typer.GetIsPlaying());

        // A press while it types, then the key held after it has finished: no advance.
        f.Host.SetKey(KeyCode.Space, true);
        f.Host.Frame();
        // The limit of 600 turns a typer that never finishes into a failed assertion instead of an
        // endless loop.
        Assert.True(f.Host.RunUntil(() => !typer.GetIsPlaying(), 600));
        f.Host.Frames(5);
        Assert.Equal("One long first message", text.Value);

        // Released and pressed again: the next message.
        f.Host.SetKey(KeyCode.Space, false);
        // A frame has to run with the key up. Without it the release and the new press would fall
        // between the same two frames, and the key would look held throughout.
        f.Host.Frame();
        f.Host.SetKey(KeyCode.Space, true);
        f.Host.Frames(2);
        Assert.Equal("Two", text.Value);
        f.Host.SetKey(KeyCode.Space, false);
        Assert.True(f.Host.RunUntil(() => !typer.GetIsPlaying(), 600));
        f.Host.Frame();
        // The last text being fully typed does not complete the talk; it takes one more fresh
        // press, which finds no third message and ends it.
        Assert.False(talk.GetIsCompleted());
        f.Host.SetKey(KeyCode.Space, true);
        f.Host.Frames(2);
        Assert.True(talk.GetIsCompleted(), $"text {text.Value} playing {typer.GetIsPlaying()} in {talk.GetIsInTutorial()}");
        Assert.False(talk.GetIsInTutorial());
    }
}
