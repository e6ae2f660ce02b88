/*
 * Drives the end of a run in a headless game and checks the revive offer, the declined path
 * through the experience screen, the daily challenge and the return to the hub. The booted tests
 * go through PastFirstRun, which writes saved values before the game starts; those that need a
 * death start a run and call KillAndWaitForTheScreen. Host time is then stepped to either side of
 * a delay, so paired assertions pin its length. Ending a run reloads the game scene, so tests hold
 * the old run or screen to tell it from the new one. RunEndLog occupies static service slots until
 * disposed.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Screens;

/// <summary>Counts what the run-end screens handed to the parts that come later.</summary>
internal sealed class RunEndLog : IFurthestLevelKeeper, IHighScoreSubmitter, IDisposable
{
    /// <summary>
    /// Both lists grow by one entry per call, so a run that ends twice shows up as a second entry
    /// and not just as an overwritten value.
    /// </summary>
    public readonly List<int> FurthestLevels = new();
    public readonly List<int> HighScores = new();

    public RunEndLog()
    {
        // The slots are static, so creating a log replaces whatever was registered there, and two
        // logs cannot listen at the same time.
        RunEndServices.FurthestLevel = this;
        RunEndServices.HighScores = this;
    }

    public void SaveFurthestLevel(int worldIndex) => FurthestLevels.Add(worldIndex);
    public void SubmitHighScore(int score) => HighScores.Add(score);
    public void Dispose() => RunEndServices.Reset();
}

public class RevivePanelTests
{
    /// <summary>A game past its first run: a world was won, and the player has some experience.</summary>
    private static RunFixture PastFirstRun(char split = 'L') => new(beforeBoot: () =>
    {
        // These values have to be stored before boot for the starting game to see them. The 40 is
        // the base of the experience sums below. The last character of the user ID picks the flow
        // after a declined revive: with 'L' the experience screen comes first, with 'A' the death
        // transition starts at once.
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 2);
        Preferences.SetInt(LevelUpPanel.XP_KEY, 40);
        Preferences.SetString(ReplayManager.USER_ID_KEY, "ID_L5251025938340747823_718_" + split);
        Preferences.Save();
    });

    /// <summary>
    /// Looked up on each access because a scene reload brings a new screen. A test that follows one
    /// screen across the reload keeps it in a local instead.
    /// </summary>
    private static RevivePanel Revive => ScreenManager.Instance!.GetScreen<RevivePanel>()!;

    /// <summary>
    /// Needs a run in progress. Kill is repeated until the player is really dead, so the helper
    /// does not depend on a single call being enough, and then frames run until the screen object
    /// is switched on.
    /// </summary>
    private static void KillAndWaitForTheScreen(RunFixture f)
    {
        while (f.Actor.GetIsAlive()) f.Actor.Kill(DeathCause.DEBUG_KILL);
        var revive = Revive;
        Assert.True(f.Until(() => revive.GameObject.ActiveSelf), "the revive screen never opened");
    }

    /// <summary>
    /// The lookup by name gives null while the scene is not loaded, so this can be polled for both
    /// loading and unloading.
    /// </summary>
    private static bool DeathSceneLoaded => SceneManager.GetSceneByName(RevivePanel.DEATH_SCENE) != null;

    /// <summary>
    /// The first three rows differ only in mode and all get the offer. Each of the last three
    /// changes one input of the LAND row, which shows that a first run, the challenge or an earlier
    /// revive is enough by itself to withdraw it.
    /// </summary>
    [Theory]
    [InlineData(false, GameMode.LAND, false, true)]
    [InlineData(false, GameMode.RACE, false, true)]
    [InlineData(false, GameMode.PUZZLE, false, true)]
    [InlineData(true, GameMode.LAND, false, false)]
    [InlineData(false, GameMode.CHALLENGE, false, false)]
    [InlineData(false, GameMode.LAND, true, false)]
    public void AReviveIsOfferedOncePerRunOutsideTheFirstRunAndTheChallenge(bool firstRun, GameMode mode, bool revived, bool offered) =>
        Assert.Equal(offered, RevivePanel.GetIsReviveOffered(firstRun, mode, revived));

    [Fact]
    public void TheThankYouTextsComeInOrderThenAtRandomWithoutWriting()
    {
        // The pair is the text to show and the value to store next. Counts 0 to 7 show their own
        // text and store one more, so 7 gives (7, 8). The draw returns 99 here, which would
        // surface in the result if it were used.
        for (int n = 0; n <= 7; n++) Assert.Equal((n, (int?)(n + 1)), RevivePanel.NextThanks(n, (_, _) => 99));
        var draws = new List<(int, int)>();
        // From 8 on the text is drawn and null means there is nothing to store, so the count stays
        // where it is. Only this call logs its draw, hence the single pair of bounds expected
        // below.
        Assert.Equal((5, (int?)null), RevivePanel.NextThanks(8, (lo, hi) => { draws.Add((lo, hi)); return 5; }));
        Assert.Equal((3, (int?)null), RevivePanel.NextThanks(12, (_, _) => 3));
        Assert.Equal(new[] { (0, 8) }, draws);
    }

    [Fact]
    public void DieReviveOnceDieAgainAndBackAtTheHubWithCoinsAndBestScoreKept()
    {
        using var events = new DesignEvents();
        using var f = PastFirstRun();
        // With 2 stored, the revive has to show text 2 and leave 3 behind, the same step
        // NextThanks makes.
        Preferences.SetInt(RevivePanel.THANKS_KEY, 2);
        f.StartRunAndWaitForWorld();
        f.Coins.AddCoins(12, true);
        var run = f.Run;
        KillAndWaitForTheScreen(f);
        Assert.Equal(1, events.Count("Panel:Revive:Display"));

        // The revive button is pressable once it has slid in: 0.3 + 0.6 s of real time.
        var button = ScreenFind.In("RevivePanel", "ReviveButton");
        // The first press comes at 0.5 s, before the 0.9 s are over, and must do nothing. The
        // second comes at 1.0 s and revives.
        f.Host.Seconds(0.5);
        ScreenFind.Press(button);
        Assert.False(f.Actor.GetIsAlive());
        f.Host.Seconds(0.5);
        ScreenFind.Press(button);
        Assert.True(f.Actor.GetIsAlive());
        Assert.True(f.Actor.GetHasRevived());
        Assert.Equal(3, Preferences.GetInt(RevivePanel.THANKS_KEY));
        Assert.Equal(Localization.GetTerm("Thanks_2"), ScreenFind.In("RevivePanel", "ThanksText").GetComponentInChildren<Text>(includeInactive: true)!.Value);
        // The icon flies, then the screen closes itself and the run goes on.
        f.Host.Seconds(1.2);
        Assert.False(Revive.GameObject.ActiveSelf);
        Assert.True(f.Run.GetIsPlaying());

        // The second death of the run offers nothing and ends at the hub, past the experience screen.
        int score = f.Coins.GetScore();
        while (f.Actor.GetIsAlive()) f.Actor.Kill(DeathCause.DEBUG_KILL);
        f.PlayThroughExperienceScreen(run);
        // Waits for a different manager that has also finished starting; the old instance can
        // still be the current one for some frames after the death.
        Assert.True(f.Until(() => ChunkManager.Instance is { } m && !ReferenceEquals(m, run) && m.m_startedUp), "the game scene was not reloaded");
        Assert.Equal(1, events.Count("Panel:Revive:Display"));
        Assert.False(f.Run.GetIsPlaying());
        // These are read from the new game, so they show that coins and best score outlived the
        // reload.
        Assert.Equal((12, score), (f.Coins.GetCoinCount(), f.Coins.GetHighscore()));
        // Every run counts twice.
        Assert.Equal(40 + 2 * score, LevelUpPanel.GetCurrentXP());
        Assert.True(f.Until(() => !DeathSceneLoaded));
    }

    [Fact]
    public void DecliningWithTheExperienceSplitGoesThroughTheExperienceScreenAndEndsOnce()
    {
        using var events = new DesignEvents();
        // Created before the game and therefore disposed after it, so the log stays registered for
        // the fixture's whole life.
        using var log = new RunEndLog();
        using var f = PastFirstRun();
        f.StartRunAndWaitForWorld();
        f.Coins.AddScore(9, ConditionType.COIN, false);
        KillAndWaitForTheScreen(f);
        var revive = Revive;
        // The restart button is pressable once it has slid in: 2 x 0.3 + 0.6 s of real time.
        f.Host.Seconds(1.1);
        ScreenFind.Press(ScreenFind.In("RevivePanel", "RestartButton"));
        Assert.False(revive.m_runEndChosen);
        // Brings the wait from 1.1 s to 1.3 s, across the 1.2 s limit, so the same press that was
        // ignored now counts.
        f.Host.Seconds(0.2);
        ScreenFind.Press(ScreenFind.In("RevivePanel", "RestartButton"));
        Assert.True(revive.m_runEndChosen);
        // 0.2 s later the experience screen counts the run's score in twice; its end-run button
        // focuses the revive screen again (its offer event goes out a second time) and starts the transition.
        f.Host.Seconds(0.1);
        var screen = ScreenManager.Instance!.GetScreen<LevelUpPanel>()!;
        // Checked 0.1 s after the choice and again at 0.3 s, on either side of the 0.2 s delay.
        Assert.False(screen.m_animating);
        f.Host.Seconds(0.2);
        Assert.True(screen.m_animating && screen.GameObject.ActiveSelf);
        Assert.True(f.Until(() => screen.m_finished));
        Assert.Equal(40 + 2 * f.Coins.GetScore(), LevelUpPanel.GetCurrentXP());
        Assert.Equal(1, events.Count("Panel:Revive:Display"));
        // Choosing the end and starting the transition are separate steps: the choice is already
        // made, but the transition waits for the experience screen's button.
        Assert.False(revive.m_deathTransitionStarted);
        ScreenFind.Press(ScreenFind.In("LevelUpPanel", "EndRunButton"));
        Assert.Equal(2, events.Count("Panel:Revive:Display"));
        Assert.True(revive.m_deathTransitionStarted);
        // Declined: the revive button does nothing any more, and a second way to the end adds nothing.
        revive.SelectRevive();
        Assert.False(f.Actor.GetIsAlive());
        // Both calls come after the transition has started. The world index and the score must
        // still have been handed over just once.
        revive.StartDeathTransition();
        revive.TransitionToDeathCancellingAds();
        Assert.Equal(new[] { 0 }, log.FurthestLevels);
        Assert.Single(log.HighScores);
        Assert.True(f.Until(() => !revive.Exists() && ChunkManager.Instance is { } m && m.m_startedUp));
        // The run scored 9, so 40 + 2 * 9 = 58. The number is written out because the run that
        // held the score is gone, and it shows that the reload added nothing more.
        Assert.Equal(40 + 2 * 9, LevelUpPanel.GetCurrentXP());
    }

    [Fact]
    public void WithoutTheExperienceSplitDecliningGoesStraightToTheDeathTransition()
    {
        using var f = PastFirstRun(split: 'A');
        f.StartRunAndWaitForWorld();
        f.Coins.AddScore(9, ConditionType.COIN, false);
        KillAndWaitForTheScreen(f);
        var revive = Revive;
        f.Host.Seconds(1.3);
        ScreenFind.Press(ScreenFind.In("RevivePanel", "RestartButton"));
        Assert.True(revive.m_deathTransitionStarted);
        // No frame has run since the press, so this is still the run that is ending.
        var old = f.Run;
        Assert.True(f.Until(() => ChunkManager.Instance is { } m && !ReferenceEquals(m, old) && m.m_startedUp));
        // The 9 points are not counted in, unlike on the way through the experience screen, which
        // would give 58.
        Assert.Equal(40, LevelUpPanel.GetCurrentXP());
    }

    [Fact]
    public void APausedGameSavesAtOnceButLoadsTheDeathSceneOnlyAfterThePauseAndTheWait()
    {
        using var f = PastFirstRun(split: 'A');
        f.StartRunAndWaitForWorld();
        f.Coins.AddCoins(5, true);
        KillAndWaitForTheScreen(f);
        var revive = Revive;
        f.Host.Seconds(1.3);
        PauseButton.Instance!.SetPaused(true);
        revive.TransitionToDeathCancellingAds();
        f.Host.Frame();
        // One frame is enough for the save even though the game is paused.
        Assert.Equal(5, Preferences.GetInt(CoinManager.COINS_KEY));
        f.Host.Seconds(3);
        // Three paused seconds pass without the wait even beginning, so the pause holds back the
        // whole scene change and not just its end.
        Assert.False(revive.GetIsTransitionWaiting());
        Assert.False(DeathSceneLoaded);

        PauseButton.Instance!.SetPaused(false);
        f.Host.Seconds(1.2);
        // The wait is still on 1.2 s after the pause ends and is over by 1.35 s.
        Assert.True(revive.GetIsTransitionWaiting());
        Assert.False(DeathSceneLoaded);
        f.Host.Seconds(0.15);
        // The change may already have gone past the death scene by now; in that case the old
        // screen no longer exists.
        Assert.True(DeathSceneLoaded || !revive.Exists());
    }

    [Fact]
    public void InTheDailyChallengeTheWorldEndsAsCompletedWithoutTheDeathScene()
    {
        using var events = new DesignEvents();
        using var f = PastFirstRun();
        f.StartRunAndWaitForWorld();
        // Switched once the world is up, so the run starts in the normal way and only its end is
        // played as a challenge.
        f.Run.SetGameMode(GameMode.CHALLENGE);
        int finished = 0;
        f.Run.m_worldFinishedEvent += () => finished++;
        KillAndWaitForTheScreen(f);
        // The screen object does open in this mode, as the helper has just checked. The extra
        // seconds leave time for a late offer, experience count or transition to appear.
        f.Host.Seconds(3);
        Assert.Equal(1, finished);
        Assert.Equal(0, events.Count("Panel:Revive:Display"));
        Assert.Equal(40, LevelUpPanel.GetCurrentXP());
        Assert.False(Revive.m_deathTransitionStarted);
        Assert.False(DeathSceneLoaded);
    }

    [Fact]
    public void TheForcedTransitionSavesTheCoinsFirst()
    {
        using var f = PastFirstRun();
        f.Coins.AddCoins(7, true);
        // Collected coins live in memory at first; the stored count moves only when something
        // saves them.
        Assert.Equal(0, Preferences.GetInt(CoinManager.COINS_KEY));
        Revive.ForceSceneTransition();
        Assert.Equal(7, Preferences.GetInt(CoinManager.COINS_KEY));
        Assert.True(ChunkManager.s_respawnFromHeight);
        var old = f.Run;
        Assert.True(f.Until(() => ChunkManager.Instance is { } m && !ReferenceEquals(m, old) && m.m_startedUp));
        // The new game gets its coins from the saved data, so 7 here means the save came before
        // the scene was replaced.
        Assert.Equal(7, f.Coins.GetCoinCount());
    }
}
