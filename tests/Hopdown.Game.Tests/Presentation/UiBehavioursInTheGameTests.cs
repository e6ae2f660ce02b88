using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Screens;

namespace Hopdown.Game.Tests.Presentation;

/// <summary>
/// The small interface behaviours where the shipped game puts them, met through the real boot:
/// the notice banner's slide, the friends' load spinner, the blink of the tab bar's attention badge
/// (the flash of a hat perk's new pip is in the hat screen's tutorial test).
/// </summary>
public class UiBehavioursInTheGameTests
{
    [Fact]
    public void ANoticeSlidesInStaysItsTimeAndSlidesOutBeforeTheNextOneShows()
    {
        using var game = new ShippedHouse();
        var banner = GameObject.FindObjectOfType<NoticeBanner>()!;
        var panel = banner.m_panel!;
        var timed = panel.GetComponent<UITimedDisable>();
        Assert.NotNull(timed);
        var box = panel.Rect();
        var words = banner.m_text!.RectTransform;
        Assert.Same(words, timed.m_childXform);
        Assert.False(panel.ActiveSelf);

        NoticeBanner.Post("first");
        NoticeBanner.Post("second");
        game.Host.Frames(2);
        Assert.Equal("first", banner.GetShownText());
        // Coming in from far off the left, on a backing that grows from nothing.
        Assert.True(words.AnchoredPosition.X < -180f, $"the words start at x {words.AnchoredPosition.X}");
        Assert.True(box.Height < 10f, $"the backing starts {box.Height} high");

        game.Host.Seconds(1);
        Assert.Equal(0f, words.AnchoredPosition.X);
        Assert.Equal(40f, box.Height);

        // It stays its time, the second waiting behind it, then leaves to the right.
        game.Host.Seconds(NoticeBanner.SHOW_SECONDS - 1.5);
        Assert.Equal("first", banner.GetShownText());
        Assert.Equal(0f, words.AnchoredPosition.X);
        game.Host.Seconds(1.3);
        Assert.Equal("first", banner.GetShownText());
        Assert.True(words.AnchoredPosition.X > 0f, "the words did not leave to the right");

        Assert.True(game.Until(() => banner.GetShownText() == "second", 2), "the second notice never showed");
        Assert.True(words.AnchoredPosition.X < -180f, "the second notice did not slide in afresh");
        game.Host.Seconds(1);
        Assert.Equal(40f, box.Height);
        Assert.True(game.Until(() => !panel.ActiveSelf, NoticeBanner.SHOW_SECONDS + 2), "the banner never hid");
    }

    [Fact]
    public void TheFriendsChallengeListShowsASpinnerThatTurnsWhileItLoadsEvenWithTheGamePaused()
    {
        var previous = WebRequests.Current;
        var web = new FakeWebTransport().Hang("GetFriends.php");
        WebRequests.Current = new WebRequests(web);
        var hold = new object();
        try
        {
            using var game = new ShippedHouse();
            // The house's friends button opens the challenge list, which first loads the friends.
            var button = game.House.m_houseGO!.Transform.Find("FriendsArea")!.Find("Button")!;
            game.Put(button.Position);
            var challenges = game.Screens.GetScreen<ChallengesPanel>()!;
            Assert.True(game.Until(() => challenges.GameObject.ActiveInHierarchy, 5), "the floor button never opened the friends' challenges");
            var icon = challenges.m_loadIcon!;
            Assert.True(icon.ActiveInHierarchy, "no load icon while the friends load");
            Assert.NotNull(icon.GetComponent<RotateAnim>());
            Assert.NotNull(icon.GetComponent<Image>()!.Sprite);

            float before = Angle(icon);
            game.Host.Frames(3);
            float turned = Turned(before, Angle(icon));
            // Two turns a second, clockwise: twelve degrees a frame.
            Assert.InRange(turned, 30f, 42f);

            TimeScaleService.Freeze(hold);
            game.Host.Frames(1);
            Assert.Equal(0f, Time.TimeScale);
            before = Angle(icon);
            game.Host.Frames(3);
            Assert.InRange(Turned(before, Angle(icon)), 30f, 42f);
        }
        finally
        {
            TimeScaleService.Release(hold);
            WebRequests.Current = previous;
        }
    }

    [Fact]
    public void TheTabBarsBadgeBlinksWhileAPuzzleWaitsToBePlayed()
    {
        using var game = new ShippedHouse();
        // The house's world-select button opens the hub's tab bar.
        var button = game.House.m_houseGO!.Transform.Find("WorldSelectArea")!.Find("Button")!;
        game.Put(button.Position);
        var bar = game.Screens.GetScreen<ScreenSelector>()!;
        Assert.True(game.Until(() => bar.GameObject.ActiveInHierarchy, 5), "the floor button never opened the tab bar");
        var tab = bar.GetComponentsInChildren<TransitionToScreenButton>().Single(t => t.m_screenToTransitionTo == ScreenType.PUZZLE);
        Assert.True(game.Until(() => tab.m_highlightButton!.ActiveInHierarchy, 2), "no badge on the puzzles' tab");
        var blink = tab.m_highlightButton!.GetComponent<ImageBlinkAnim>()!;
        var image = blink.GetComponent<Image>()!;

        // Its colour switches every 0.3 s between white and grey.
        var seen = new List<Color>();
        for (int i = 0; i < 12; i++)
        {
            game.Host.Seconds(0.1);
            seen.Add(image.Color);
        }
        int switches = seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second);
        Assert.InRange(switches, 3, 4);
        Assert.Equal([Color.White, blink.m_highlightColour], seen.Distinct().OrderByDescending(c => c.r));
    }

    /// <summary>The icon's turn about the view axis, in degrees, counter-clockwise.</summary>
    private static float Angle(GameObject go)
    {
        var q = go.Transform.LocalRotation;
        return MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z)) * 180f / MathF.PI;
    }

    /// <summary>How far it turned clockwise from one angle to the next, 0 to 360.</summary>
    private static float Turned(float from, float to) => ((from - to) % 360f + 360f) % 360f;
}
