using Hopdown.Engine.Core;
using Hopdown.Engine.UI;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Online;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Screens;

public class ScreenRegistryTests
{
    /// <summary>A canvas with three screens (two answer the same type) and the registry under it.</summary>
    private static (ScreenManager screens, List<string> log, LogScreen[] all) Registry()
    {
        var log = new List<string>();
        var canvas = new GameObject("Canvas");
        canvas.Rect();
        LogScreen Make(string name, ScreenType type)
        {
            var go = new GameObject(name, canvas.Transform);
            go.Rect();
            var s = go.AddComponent<LogScreen>();
            s.m_type = type;
            s.m_log = log;
            return s;
        }
        var all = new[] { Make("A", ScreenType.SETTINGS), Make("B", ScreenType.LANGUAGE), Make("C", ScreenType.SETTINGS) };
        // The registry's parent is the canvas it also searches: every screen is found twice.
        var screens = new GameObject("ScreenManager", canvas.Transform).AddComponent<ScreenManager>();
        screens.m_canvasReference = canvas;
        screens.ForceStart();
        return (screens, log, all);
    }

    [Fact]
    public void ScreensRegisterOnceAndAnExclusiveOpenUnfocusesEveryOtherScreenFirst()
    {
        using var host = new HeadlessHost();
        var (screens, log, all) = Registry();
        Assert.Equal(3, screens.m_screens.Count);

        screens.DisplayScreen(ScreenType.SETTINGS);
        Assert.Equal(new[] { "B lose", "A focus", "C focus" }, log);
        Assert.Same(all[2], screens.m_activeScreen);
        Assert.Same(all[0], screens.GetScreen(ScreenType.SETTINGS));   // the first one found

        // Open again: refocused, and the others are told to hide again before it.
        log.Clear();
        screens.DisplayScreen(ScreenType.SETTINGS);
        Assert.Equal(new[] { "B lose", "A focus", "C focus" }, log);

        // No screen: everything hides and the active screen stays.
        log.Clear();
        screens.DisplayScreen(ScreenType.BLANK);
        Assert.Equal(new[] { "A lose", "B lose", "C lose" }, log);
        Assert.Same(all[2], screens.m_activeScreen);
    }

    [Fact]
    public void PausingIsAllowedAgainOneFrameAfterTheActiveScreenWasSwitchedOffByOtherMeans()
    {
        using var host = new HeadlessHost();
        var (screens, _, all) = Registry();
        host.Frame();
        screens.DisplayScreen(ScreenType.LANGUAGE);
        Assert.False(screens.ShouldShowPauseScreen());
        all[1].GameObject.SetActive(false);
        Assert.False(screens.ShouldShowPauseScreen());   // still counted in the frame it closed
        host.Frame();
        Assert.True(screens.ShouldShowPauseScreen());

        all[1].GameObject.SetActive(true);
        screens.DisplayScreen(ScreenType.LANGUAGE);
        screens.HideScreen(ScreenType.LANGUAGE);          // closing through the registry counts at once
        Assert.True(screens.ShouldShowPauseScreen());
        Assert.False(all[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void AMissingScreenIsLoggedByTypeAndSilentByClass()
    {
        using var host = new HeadlessHost();
        var (screens, _, _) = Registry();
        using var logs = new LogCapture(LogType.Error);
        Assert.Null(screens.GetScreen(ScreenType.HAT));
        screens.HideScreen(ScreenType.HAT);
        Assert.Null(screens.GetScreen<SettingsPanel>());
        Assert.Equal(2, logs.Lines.Count(l => l.Contains("Attempt to get screen HAT, failed!")));
        Assert.Equal(2, logs.Lines.Count);
    }

    [Theory]
    // height for a width of 100 -> tall display, black bar
    [InlineData(178, false, false)]
    [InlineData(200, true, false)]
    [InlineData(210, true, true)]
    [InlineData(220, true, true)]
    public void TheLayoutFollowsTheDisplaysHeightOverWidth(int height, bool tall, bool blackBar)
    {
        using var size = new DisplaySize(100, height);
        Assert.Equal((tall, blackBar), ScreenManager.GetLayout(height / 100f));

        using var f = new RunFixture();
        var screens = ScreenManager.Instance!;
        Assert.Equal((tall, blackBar), (screens.GetIsUsingTallDisplay(), screens.GetIsUsingBlackBar()));
        Assert.Equal(blackBar, screens.m_blackBar!.GameObject.ActiveSelf);
        float barHeight = blackBar ? ScreenPrefabs.BLACK_BAR_HEIGHT : 0f;
        Assert.Equal(-26f - barHeight, screens.m_pauseButton!.AnchoredPosition.Y);

        // A screen opened in the bar layout has its content pushed below the bar, once.
        screens.DisplayScreen(ScreenType.SETTINGS);
        screens.DisplayScreen(ScreenType.SETTINGS);
        var settings = ScreenFind.Named("SettingsPanel").Transform;
        int offsetChildren = settings.Children.Count(c => c.GameObject.Name == ScreenManager.OFFSET_CHILD);
        Assert.Equal(blackBar ? 1 : 0, offsetChildren);
        if (blackBar)
        {
            // The backing stays behind the content and keeps covering the whole screen.
            Assert.Equal("Dim", settings.GetChild(0).GameObject.Name);
            var offset = settings.GetChild(1).GameObject;
            Assert.Equal(ScreenManager.OFFSET_CHILD, offset.Name);
            Assert.Equal(-ScreenPrefabs.BLACK_BAR_HEIGHT, offset.Rect().OffsetMax.Y);
            Assert.Equal("Window", offset.Transform.GetChild(0).GameObject.Name);
        }
        screens.HideScreen(ScreenType.SETTINGS);

        // The bar goes with the first frame of a run; the tall layout stays.
        f.StartRunAndWaitForWorld();
        f.Host.Frame();
        Assert.Equal((tall, false), (screens.GetIsUsingTallDisplay(), screens.GetIsUsingBlackBar()));
        Assert.False(screens.m_blackBar.GameObject.ActiveSelf);
    }
}
