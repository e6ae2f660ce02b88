using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Presentation.UI;

namespace Hopdown.Game.Tests.Presentation;

public sealed class TyperTextAnimTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose()
    {
        m_host.Dispose();
        UiHooks.Reset();
    }

    private static (TyperTextAnim typer, Text text) Typer(string value, float wait = 0.1f, bool doubleSpeed = false)
    {
        var go = new GameObject("Typer");
        go.SetActive(false);
        var text = go.AddComponent<Text>();
        text.Value = value;
        var typer = go.AddComponent<TyperTextAnim>();
        typer.m_waitTime = wait;
        typer.m_doubleSpeed = doubleSpeed;
        go.SetActive(true);
        return (typer, text);
    }

    /// <summary>
    /// Runs until the reveal ends; returns the frames between one shown count and the next
    /// (the last entry is the step that ends the reveal) and whether the text still reported
    /// playing on the frame before that step, with every character already shown.
    /// </summary>
    private (List<int> gaps, bool playedPastLast) Run(TyperTextAnim typer, Text text)
    {
        var gaps = new List<int>();
        int last = 0, shown = text.MaxVisibleCharacters, frame = 0;
        bool playedPastLast = false;
        while (typer.GetIsPlaying() && frame < 2000)
        {
            if (text.MaxVisibleCharacters >= text.CharacterCount) playedPastLast = true;
            m_host.Frame();
            frame++;
            if (text.MaxVisibleCharacters != shown)
            {
                shown = text.MaxVisibleCharacters;
                gaps.Add(frame - last);
                last = frame;
            }
        }
        Assert.Equal(last, frame); // the reveal ends on the frame of its last step
        return (gaps, playedPastLast);
    }

    [Theory]
    // Frames beyond the plain wait before each step; the last step shows nothing new and ends the reveal.
    [InlineData("abc", false, new[] { 0, 0, 0, 0 })]
    [InlineData("Hi. A", false, new[] { 0, 0, 3, 1, 0, 0 })]
    [InlineData("ab, c", true, new[] { 0, 3, 0 })]
    [InlineData("<color=#ff0000ff>ok</color>", false, new[] { 0, 0, 0 })] // pauses look at the raw text
    public void RevealStepsPauseBeforePunctuationAndEndOneStepAfterTheLastCharacter(string value, bool doubleSpeed, int[] extraFrames)
    {
        var (plainTyper, plainText) = Typer("x");
        int step = Run(plainTyper, plainText).gaps[0]; // one plain wait, in frames
        Assert.InRange(step, 6, 7);

        var (typer, text) = Typer(value, doubleSpeed: doubleSpeed);
        var (gaps, playedPastLast) = Run(typer, text);

        Assert.Equal(extraFrames.Select(e => step + e), gaps);
        // Two at a time over an odd count, the last character only comes with the final step.
        Assert.Equal(!doubleSpeed || text.CharacterCount % 2 == 0, playedPastLast);
        Assert.False(typer.GetIsPlaying());
        Assert.True(text.MaxVisibleCharacters > text.CharacterCount);
    }

    [Fact]
    public void ATapSkipsOnlyWhileThePlayerHasNoControl()
    {
        var (typer, text) = Typer("Hello there", wait: 0.05f);
        typer.m_tapToSkip = true;
        var next = new GameObject("Next");
        typer.m_nextDialogObject = next;
        typer.RestartAnim();
        m_host.Frames(10);
        Assert.True(typer.GetIsPlaying());

        UiHooks.IsPlayerInputEnabled = () => true; // the tap moves the player instead
        Tap();
        Assert.True(typer.GetIsPlaying());
        Assert.InRange(text.MaxVisibleCharacters, 1, 10);

        UiHooks.IsPlayerInputEnabled = () => false;
        Tap();
        Assert.False(typer.GetIsPlaying());
        Assert.Equal(-1, text.MaxVisibleCharacters);
        Assert.False(typer.Enabled);
        m_host.Frames(60);
        Assert.False(next.ActiveSelf); // a skip does not show the next dialog
    }

    [Fact]
    public void AFinishedSkippableTextShowsTheNextDialogAndAnEnableStartsAgain()
    {
        var (typer, text) = Typer("Go", wait: 0.05f);
        typer.m_tapToSkip = true;
        var next = new GameObject("Next");
        typer.m_nextDialogObject = next;
        typer.RestartAnim();
        Assert.False(next.ActiveSelf);
        Assert.True(m_host.RunUntil(() => !typer.GetIsPlaying(), 200));
        m_host.Seconds(0.1);
        Assert.False(next.ActiveSelf);
        m_host.Seconds(0.15);
        Assert.True(next.ActiveSelf);

        typer.GameObject.SetActive(false);
        typer.GameObject.SetActive(true);
        Assert.Equal(0, text.MaxVisibleCharacters);
        Assert.True(typer.GetIsPlaying());
        Assert.False(next.ActiveSelf);
    }

    private void Tap()
    {
        m_host.SetKey(KeyCode.Space, true);
        m_host.Frame();
        m_host.SetKey(KeyCode.Space, false);
    }
}
