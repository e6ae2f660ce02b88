/*
 * Tests the passage from a death back to a fresh game scene, and the results panel with its gift
 * and prize rows. The scene tests load the death scene on top of a running game and watch, frame
 * by frame, the old game unload, the new one start and the cover fade. The results tests drive the
 * panel through a replaceable clock, stored preferences and the coin count, and find it through
 * the live scene. Pure calculations, such as the cover's inset and the gift's due time, are
 * checked by tables without a running game.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Screens;

public class DeathSceneTests
{
    private static bool Loaded(string name) => SceneManager.GetSceneByName(name) != null;

    [Fact]
    public void TheGameSceneIsGoneBeforeItComesBackAndActiveBeforeTheCoverFadesAndTheDeathSceneGoesLast()
    {
        using var f = new RunFixture();
        // Kept so that the reloaded manager can be told from this one by reference.
        var old = f.Run;
        SceneManager.LoadSceneAsync(RevivePanel.DEATH_SCENE, additive: true);
        Assert.True(f.Until(() => GameObject.FindObjectsOfType<DeathController>().Count == 1));
        var controller = ScreenFind.Only<DeathController>();
        var cover = controller.m_deathImage!;

        // fadedWithGameActive starts true and is only ever cleared, so it proves nothing unless
        // sawFade shows that a fading frame was seen.
        bool sawNoGame = false, fadedWithGameActive = true, sawFade = false;
        int maxManagers = 0;
        var order = new List<string>();
        // Records a step only when it differs from the last one, so a fade lasting many frames
        // gives one entry, while a return to an earlier step would add another and fail the
        // comparison.
        void Note(string step) { if (order.Count == 0 || order[^1] != step) order.Add(step); }
        // The frame limit ends the loop if the death scene never leaves; the first assertion after
        // it then fails instead of the test hanging.
        for (int i = 0; i < 400 && Loaded(RevivePanel.DEATH_SCENE); i++)
        {
            f.Host.Frame();
            bool game = Loaded(GameScenes.GAME_SCENE);
            // Sampled after each frame, because two managers alive together for a moment would not
            // show at the end.
            maxManagers = Math.Max(maxManagers, GameObject.FindObjectsOfType<ChunkManager>().Count);
            if (!game) { sawNoGame = true; Note("unloaded"); }
            else if (cover.Exists() && cover.Color.a < 1f)
            {
                sawFade = true;
                fadedWithGameActive &= SceneManager.ActiveScene.Name == GameScenes.GAME_SCENE;
                Note("fading");
            }
            else if (!cover.Exists() && !ReferenceEquals(ChunkManager.Instance, old)) Note("death scene gone");
        }
        Assert.False(Loaded(RevivePanel.DEATH_SCENE));
        Assert.True(sawNoGame && sawFade && fadedWithGameActive);
        Assert.Equal(1, maxManagers);
        // The cover fades only over the reloaded game, and the death scene leaves only after the fade.
        Assert.Equal(new[] { "unloaded", "fading", "death scene gone" }, order);
        Assert.True(f.Run.m_startedUp);
        Assert.Equal(GameScenes.GAME_SCENE, SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void AStoppedGameStillGetsThroughTheDeathScene()
    {
        using var f = new RunFixture();
        var old = f.Run;
        // Nothing here releases this hold, so the time scale of 1 asserted at the end shows that
        // the passage through the death scene lifts it.
        TimeScaleService.Freeze(this);
        SceneManager.LoadSceneAsync(RevivePanel.DEATH_SCENE, additive: true);
        Assert.True(f.Until(() => !Loaded(RevivePanel.DEATH_SCENE) && !ReferenceEquals(ChunkManager.Instance, old), 10));
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void OnAVeryTallDisplayTheBarShowsAndTheCoverSitsBelowIt()
    {
        using var f = new RunFixture();
        // The registry drops the bar in a run's first frame, so only a scene started at the hub meets it.
        ScreenManager.Instance!.m_isUsingBlackBar = true;
        SceneManager.LoadSceneAsync(RevivePanel.DEATH_SCENE, additive: true);
        Assert.True(f.Until(() => GameObject.FindObjectsOfType<DeathController>().Count == 1));
        f.Host.Frame();
        var controller = ScreenFind.Only<DeathController>();
        Assert.True(controller.m_blackBar!.GameObject.ActiveSelf);
        // The negative top offset lowers the cover's upper edge by the height of the bar.
        Assert.Equal(-ScreenPrefabs.BLACK_BAR_HEIGHT, controller.m_rectXform!.OffsetMax.Y);
    }

    /// <summary>
    /// The rows agree with a side inset of d * aspect and a bottom inset of d * (2 / aspect -
    /// aspect). For 30 and 0.5 that gives 15 and 30 * 3.5 = 105; for 10 and 2 the bottom is 10 * (1
    /// - 2) = -10, so it goes below the edge.
    /// </summary>
    [Theory]
    // d, aspect (width over height) -> offsetMin, offsetMax
    [InlineData(30f, 0.5f, 15f, 105f, -15f, -15f)]
    [InlineData(30f, 0.5625f, 16.875f, 89.791664f, -16.875f, -16.875f)]
    [InlineData(30f, 1f, 30f, 30f, -30f, -30f)]
    [InlineData(10f, 2f, 20f, -10f, -20f, -20f)]
    public void TheInsetFollowsTheAspect(float d, float aspect, float minX, float minY, float maxX, float maxY)
    {
        var (min, max) = DeathController.GetInset(d, aspect);
        // The minimum is compared to three decimals, since a value such as 89.791664 is rounded;
        // the maximum has exact float values in these rows and is compared whole.
        Assert.Equal(minX, min.X, 3);
        Assert.Equal(minY, min.Y, 3);
        Assert.Equal(new Vector2(maxX, maxY), max);
    }
}

public class ResultsScreenTests
{
    /// <summary>
    /// The long number is what OpenGift stores at 10:00 on 1 March, so the gift falls due at 04:00
    /// on 2 March, that second included. A missing value, plain text and a number too large for 64
    /// bits all count as no earlier gift, which makes one due at once.
    /// </summary>
    [Theory]
    // stored "LastGiftTime", now (UTC) -> a gift is due
    [InlineData(null, "2024-03-02T04:00:00", true)]
    [InlineData("not a number", "2024-03-02T04:00:00", true)]
    [InlineData("99999999999999999999", "2024-03-02T04:00:00", true)]
    [InlineData("5250134858427387904", "2024-03-02T04:00:00", true)]
    [InlineData("5250134858427387904", "2024-03-02T03:59:59", false)]
    [InlineData("5250134858427387904", "2024-03-01T10:00:00", false)]
    public void AGiftIsDueEighteenHoursAfterTheLastOne(string? stored, string now, bool due)
    {
        var nowUtc = DateTime.SpecifyKind(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Utc);
        Assert.Equal(due, DeathPanel.GetIsGiftAvailable(nowUtc, DeathPanel.ParseGiftTime(stored)));
    }

    [Fact]
    public void OpeningAGiftStoresItsTimeInTheDateForm()
    {
        using var clock = new TestClock();
        using var f = new RunFixture();
        clock.Clock.UtcNow = new DateTime(2024, 3, 1, 10, 0, 0, DateTimeKind.Utc);
        var panel = ScreenFind.Only<DeathPanel>();
        // Nothing has been stored yet, so the first gift is due whatever the clock says.
        Assert.True(panel.GetIsGiftAvailable());
        panel.OpenGift();
        Assert.Equal("5250134858427387904", Preferences.GetString(DeathPanel.LAST_GIFT_TIME_KEY));
        Assert.False(panel.GetIsGiftAvailable());
        // Read back at the next start of the game scene.
        f.Restart();
        clock.Clock.UtcNow = new DateTime(2024, 3, 2, 4, 0, 0, DateTimeKind.Utc);
        f.Host.Frame();
        // The panel is looked up again because the restart builds the scene anew, so the answer
        // has to come from the stored time and not from a field of the old panel.
        Assert.True(ScreenFind.Only<DeathPanel>().GetIsGiftAvailable());
    }

    [Theory]
    [InlineData(300, true)]
    [InlineData(299, false)]
    public void TheControlOpensTheResultsWithThePrizeRowFrom300Coins(int coins, bool prize)
    {
        using var events = new DesignEvents();
        using var clock = new TestClock();
        using var f = new RunFixture();
        DeathPanel Panel() => ScreenFind.Only<DeathPanel>();
        // Uses up the gift that a new installation has due, so that the gift row stays hidden and
        // only the coins decide what is shown.
        Panel().OpenGift();
        f.Coins.m_coins = coins;
        f.Host.Frames(2);
        var control = ScreenFind.In("ResultsButton", "Button");
        Assert.True(control.ActiveSelf);           // in the hub
        ScreenFind.Press(control);
        // Leaves time for the reveal to finish, since the positions below are those at its end.
        f.Host.Seconds(2);
        Assert.True(Panel().GameObject.ActiveSelf);
        Assert.Equal(prize, Panel().m_prizeParent!.ActiveSelf);
        Assert.False(Panel().m_giftParent!.ActiveSelf);
        Assert.Equal(prize ? 1 : 0, events.Count("Panel:DeathPanelDisplay:PrizeRow"));
        // Revealed: the backing open, the text in place.
        var backing = Panel().m_prizeParent!.Transform.Children.First(c => c.GameObject.Name == DeathPanel.BACKING).GameObject.Rect();
        // Anchors from zero to one make the backing span its whole parent. This holds for 299
        // coins too, where the row itself is hidden.
        Assert.Equal((Vector2.Zero, Vector2.One), (backing.AnchorMin, backing.AnchorMax));

        // Focused again with the row shown: nothing more is reported. A gift falls due: both rows.
        clock.Clock.UtcNow += TimeSpan.FromHours(18);
        // The clock has moved on 18 hours since the gift was opened, so this focus finds it due
        // again. The panel is still open, which tests a refresh and not a new opening.
        ScreenManager.Instance!.FocusDeathScreen();
        f.Host.Seconds(2);
        Assert.Equal(prize ? 1 : 0, events.Count("Panel:DeathPanelDisplay:PrizeRow"));
        Assert.Equal(1, events.Count("Panel:DeathPanelDisplay:GiftRow"));
        Assert.True(Panel().m_giftParent!.ActiveSelf);
        Assert.Equal(prize, Panel().m_prizeParent!.ActiveSelf);

        // The start-state pass puts the gift in the prize's place.
        Panel().SetStartPositions();
        // Both rows were showing in the 300 coin case, so this call is what hides the prize; with
        // 299 it was hidden already.
        Assert.False(Panel().m_prizeParent!.ActiveSelf);

        // The main button closes it; Escape would do the same.
        ScreenFind.Press(ScreenFind.In("DeathPanel", "ContinueButton"));
        Assert.False(Panel().GameObject.ActiveSelf);
    }

    [Fact]
    public void TheControlShowsOnlyInTheHub()
    {
        using var f = new RunFixture();
        var control = ScreenFind.In("ResultsButton", "Button");
        Assert.True(control.ActiveSelf);
        // The same control object is checked before and after, so the run has to hide it and not
        // destroy it.
        f.StartRunAndWaitForWorld();
        f.Host.Frame();
        Assert.False(control.ActiveSelf);
    }
}
