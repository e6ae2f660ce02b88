/*
 * Checks how CoinManager turns pickups and score credits into run coins, a balance, a score,
 * per-source tallies and a best. Its two fakes stand in for the run and the player, so a test sets
 * the mode, the tutorial world, the first-run flag or the player's life by writing a field. A test
 * opens temporary preferences, then a headless host, then calls NewKeeper, which stores the
 * starting values, builds the component and runs one frame. The using declarations unwind in
 * reverse, so the host is gone before the preferences are.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Online;

namespace Hopdown.Game.Tests.Run;

/// <summary>The run as the score keeper sees it: a mode, the first-run flag and one player.</summary>
internal sealed class FakeRun : IRunManager
{
    /// <summary>
    /// These fields stay writable after the keeper is built: it holds this same object, so a change
    /// made later shows in the next query it makes.
    /// </summary>
    public GameMode m_mode = GameMode.LAND;
    public bool m_firstRun;
    public bool m_tutorialWorld;
    public FakePlayer m_player = new();

    public IRecordedPlayer? GetActivePlayer() => m_player;
    public int GetSeed() => 1;
    public int GetWorldIndex() => 0;
    public string GetLocationName() => "Fixture";
    public Vector3 GetWorldOffset() => Vector3.Zero;
    public GameMode GetGameMode() => m_mode;
    public bool GetIsSmall() => false;
    public bool GetIsInTutorialWorld() => m_tutorialWorld;
    public int GetSessionCount() => 0;
    public int GetRunCount() => 0;
    public int GetLocationCount() => 0;
    public int GetWorldsCompleted() => 0;
    public float GetHeightRatio(Transform target) => 0f;
    public bool GetIsFirstRun() => m_firstRun;
}

/// <summary>
/// A player that is nothing but a transform and a life flag. Its events have empty accessors, so
/// subscribing is accepted but the handler is dropped and can never fire.
/// </summary>
internal sealed class FakePlayer : IRecordedPlayer
{
    /// <summary>
    /// Creating a player creates a real GameObject. NewKeeper does this after its caller has opened
    /// the host.
    /// </summary>
    private readonly GameObject m_go = new("FakePlayer");
    public bool m_alive = true;
    public event PlayerMoveEvent? OnPlayerMove { add { } remove { } }
    public event OnEventFinished? m_onRevived { add { } remove { } }
    public Transform Transform => m_go.Transform;
    public bool GetIsAlive() => m_alive;
    public DeathCause GetDeathCause() => DeathCause.NO_DEATH;
    public int? GetFollowingGhostPopScore() => null;
    /// <summary>
    /// Both out values must be assigned even when the answer is false, so no perk is reported as
    /// level 0 twice.
    /// </summary>
    public bool GetWornHatPerkLevels(out int perkOneLevel, out int perkTwoLevel) { perkOneLevel = perkTwoLevel = 0; return false; }
}

public class ScoreKeeperTests
{
    /// <summary>
    /// Builds a keeper on known stored values. Both keys are written even when left at their
    /// default of 0, so whatever an earlier keeper saved under them is overwritten.
    /// </summary>
    private static (CoinManager coins, FakeRun run) NewKeeper(HeadlessHost host, int storedCoins = 0, int storedBest = 0)
    {
        // Stored before the component exists, so the values are in place whether it reads them on
        // being added or in its first frame.
        Preferences.SetInt(CoinManager.COINS_KEY, storedCoins);
        Preferences.SetInt(CoinManager.HIGHSCORE_KEY, storedBest);
        var run = new FakeRun();
        var coins = new GameObject("CoinManager").AddComponent<CoinManager>();
        // The fake run has to be attached before the first frame, since the keeper asks it for the
        // mode and the player.
        coins.m_chunkManager = run;
        host.Frame();
        return (coins, run);
    }

    /// <summary>
    /// The rows show three separate outcomes. Multiplying a pickup of 5 makes the score 50 while
    /// the balance still gains 5. A puzzle pays nothing at all, unless it is in the tutorial world,
    /// where balance and score rise but run coins stay 0. With a dead player run coins and balance
    /// still rise, but the score does not.
    /// </summary>
    [Theory]
    // amount, multiply, mode, tutorial world, player alive -> run coins, balance, score
    [InlineData(5, false, GameMode.LAND, false, true, 1, 5, 5)]
    [InlineData(5, true, GameMode.LAND, false, true, 5, 5, 50)]
    [InlineData(11, false, GameMode.LAND, false, true, 2, 11, 11)]
    [InlineData(5, true, GameMode.PUZZLE, false, true, 0, 0, 0)]
    [InlineData(5, true, GameMode.PUZZLE, true, true, 0, 5, 50)]
    [InlineData(5, true, GameMode.LAND, false, false, 5, 5, 0)]
    public void CoinPickupsCreditRunCoinsBalanceAndScore(int amount, bool multiply, GameMode mode, bool tutorial, bool alive,
        int runCoins, int balance, int score)
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var (coins, run) = NewKeeper(host, storedCoins: 100);
        // Set after NewKeeper has run its frame; this works because the keeper queries the run
        // when the coins are added.
        run.m_mode = mode;
        run.m_tutorialWorld = tutorial;
        run.m_player.m_alive = alive;
        coins.AddCoins(amount, multiply);
        // The balance column is a gain on top of the 100 stored coins, so a row with 5 expects
        // 105.
        Assert.Equal((runCoins, 100 + balance, score), (coins.GetRunCoins(), coins.GetCoinCount(), coins.GetScore()));
        // Only a living player's credits are tallied, and a balance-only credit never moves the best.
        Assert.Equal(score > 0 ? 1 : 0, coins.GetScores().Count);
        // The stored best is 0 here, so any score at all becomes the best and the two must match.
        Assert.Equal(score, coins.GetHighscore());
    }

    /// <summary>
    /// The multiplied credits of 3 and 4 are worth 30 and 40, with a plain coin credit between them
    /// to show that sources are kept apart.
    /// </summary>
    [Fact]
    public void TalliesKeepEachCreditBySource()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var (coins, _) = NewKeeper(host);
        coins.AddScore(3, ConditionType.GHOST, true);
        coins.AddCoins(5, false);
        coins.AddScore(4, ConditionType.GHOST, true);
        // The second ghost credit joins the existing ghost entry instead of adding a third, so the
        // ghost stays ahead of the coin.
        Assert.Equal(new[] { ConditionType.GHOST, ConditionType.COIN }, coins.GetScores().Select(p => p.GetConditionType()));
        var ghost = coins.GetScore(ConditionType.GHOST)!;
        // Two credits, 30 + 40 = 70, with the separate amounts still listed in the order they
        // came.
        Assert.Equal((2, 70), (ghost.m_count, ghost.m_score));
        Assert.Equal(new[] { 30, 40 }, ghost.m_scoresList);
        // A pair built from a count and a total splits the total evenly in whole numbers: 10 over
        // 3 gives 3 each, and the remainder of 1 is not listed.
        Assert.Equal(new[] { 3, 3, 3 }, new ScorePair(3, 10, ConditionType.RABBIT).m_scoresList);
        coins.ResetScore();
        // Resetting clears the total, the tallies and the new-best mark together.
        Assert.Equal((0, 0, false), (coins.GetScore(), coins.GetScores().Count, coins.GetHasHighScore()));
    }

    /// <summary>
    /// Follows one keeper through two runs and then a second keeper. The first-run flag silences
    /// the announcement only; the best itself is still raised and marked.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void ANewBestIsAnnouncedOncePerLoadAndNeverOnTheFirstRun(bool firstRun, int announcements)
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var (coins, run) = NewKeeper(host, storedBest: 20);
        run.m_firstRun = firstRun;
        int heard = 0;
        coins.OnNewHighScore += () => heard++;
        coins.AddScore(1, ConditionType.GHOST, true);   // 10: not yet a best
        Assert.False(coins.GetHasHighScore());
        coins.AddScore(2, ConditionType.GHOST, true);   // 30: beats 20
        // The score returns to 0 but the best stays at 30, so the next 50 is a real new best that
        // must pass without a second announcement.
        coins.ResetScore();                              // a second run in the same load
        coins.AddScore(5, ConditionType.GHOST, true);   // 50: beats 30 again
        Assert.Equal(announcements, heard);
        Assert.True(coins.GetHasHighScore());
        Assert.Equal(50, coins.GetHighscore());

        // A fresh load of the game scene announces again.
        coins.Save();
        // The old keeper is destroyed and a frame is run before its successor is built under the
        // same name.
        EngineObject.Destroy(coins.GameObject);
        host.Frame();
        // NewKeeper writes 50 as the stored best, so the 60 credited below beats it.
        var (again, run2) = NewKeeper(host, storedBest: 50);
        run2.m_firstRun = firstRun;
        // The counter is shared with the first keeper, hence the doubled expectation: 2 in all on
        // a normal run, still 0 on the first.
        again.OnNewHighScore += () => heard++;
        again.AddScore(6, ConditionType.GHOST, true);
        Assert.Equal(announcements * 2, heard);
    }

    /// <summary>
    /// Traces one balance: 100 stored, 105 after the pickup, 155 after the grant, 100 after the
    /// purchase.
    /// </summary>
    [Fact]
    public void GrantsAddToTheRunsBalanceAndSpendsAreSavedWithTheirPurchase()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        var (coins, _) = NewKeeper(host, storedCoins: 100);
        coins.AddCoins(5, false);                        // this run's coins are not stored yet
        coins.BuyCoins(50);
        Assert.Equal(155, coins.GetCoinCount());
        // The grant stores the whole balance, including the 5 run coins that had not been saved
        // until then.
        Assert.Equal(155, Preferences.GetInt(CoinManager.COINS_KEY));

        Assert.True(coins.SpendCoinsAndSave(55, () => Preferences.SetInt("HatBought", 1)));
        // Reopening the store from its file drops whatever was held in memory alone, so the next
        // check proves that the lowered balance and the purchase both reached the disk.
        Preferences.Store = new PreferencesStore(Preferences.Store.FilePath); // what a restart would read
        Assert.Equal((100, 1), (Preferences.GetInt(CoinManager.COINS_KEY), Preferences.GetInt("HatBought")));

        using var log = new LogCapture(LogType.Error);
        Assert.False(coins.SpendCoinsAndSave(500, () => Preferences.SetInt("HatBought", 2)));
        Assert.False(coins.SpendCoins(500));
        Assert.Equal(100, coins.GetCoinCount()); // refused: the balance is kept
        // One line for each refusal, from the saving and the plain way of spending alike.
        Assert.Equal(2, log.Lines.Count(l => l == "Tried to spend more coins than owned!"));
    }

    /// <summary>
    /// The best of 1,234 is far above the 20 scored, so the best line keeps its stored value and
    /// also shows the thousands separator.
    /// </summary>
    [Fact]
    public void ScoreLinesFollowTheLanguageAndVietnameseSwitchesEveryTextsFont()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        Localization.SetLanguage("en");
        var (coins, _) = NewKeeper(host, storedBest: 1234);
        coins.m_text = new GameObject("Score").AddComponent<Hopdown.Engine.UI.Text>();
        coins.m_highScoreHudText = new GameObject("Best").AddComponent<Hopdown.Engine.UI.Text>();
        var other = new GameObject("Other");
        var otherText = other.AddComponent<Hopdown.Engine.UI.Text>();
        // An inactive text is included because the font switch has to reach hidden texts as well
        // as those on show.
        other.SetActive(false);
        coins.AddScore(2, ConditionType.GHOST, true);
        host.Frame();
        Assert.Equal(("Score 20", "Best 1,234"), (coins.m_text.Value, coins.m_highScoreHudText.Value));
        try
        {
            Localization.SetLanguage("vi");
            // The texts are read after a frame has run, here and after the switch back.
            host.Frame();
            Assert.Equal("Điểm 20", coins.m_text.Value);
            Assert.All(new[] { coins.m_text, coins.m_highScoreHudText, otherText }, t => Assert.Equal(Hopdown.Engine.UI.FontVariant.VIETNAMESE, t.Font));
        }
        finally { Localization.SetLanguage("en"); }
        // The language is static state, so the finally block restores it even if a check fails;
        // the same texts must then return to the regular font.
        host.Frame();
        Assert.Equal("Score 20", coins.m_text.Value);
        Assert.All(new[] { coins.m_text, coins.m_highScoreHudText, otherText }, t => Assert.Equal(Hopdown.Engine.UI.FontVariant.REGULAR, t.Font));
    }

    [Fact]
    public void ClearDataForgetsTheValuesButLeavesTheStoreToTheWipe()
    {
        using var prefs = new TempPreferences();
        using var host = new HeadlessHost();
        // Stored before the keeper is built, and under a key that NewKeeper does not touch.
        Preferences.SetInt(CoinManager.FURTHEST_WORLD_KEY, 4);
        var (coins, _) = NewKeeper(host, storedCoins: 30, storedBest: 90);
        coins.ClearData();
        Assert.Equal((0, 0, 0), (coins.GetCoinCount(), coins.GetHighscore(), coins.GetFurthestWorldUnclamped()));
        // This getter still answers with the stored 4 although the unclamped one reads 0, which
        // shows that the store itself was not cleared.
        Assert.Equal(4, coins.GetFurthestWorld());
        Assert.True(ChunkManager.s_wipedData);
        // The wipe flag is static and would otherwise carry over into the next test.
        ChunkManager.ResetProcessState();
    }
}
