using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Progression;

/// <summary>The run-end experience screen through the real boot, in the experience variant without fudging.</summary>
public sealed class ExperienceScreenTests : IDisposable
{
    public void Dispose() => TimeScaleService.ReleaseAll();

    private static RunFixture Boot(int level = -1, int xp = 0) => new(beforeBoot: () =>
    {
        Preferences.SetString(ReplayManager.USER_ID_KEY, "player-I");
        if (level < 0) return;
        Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 1);
        Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        Preferences.SetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED, 1);
        Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
        Preferences.SetInt(LevelUpPanel.LEVEL_KEY, level);
        Preferences.SetInt(LevelUpPanel.XP_KEY, xp);
    });

    /// <summary>What the screen showed: the level and stored experience at each reward, and the fastest time scale seen.</summary>
    private sealed record Played(List<(int level, int xp, string reward)> Rewards, float FastestTimeScale, LevelUpPanel Panel, int CoinsAtOpen);

    /// <summary>Ends the run with the score given, declines the revive and plays the screen to its end state.</summary>
    private static Played EndRun(RunFixture f, params int[] coinScores)
    {
        f.StartRunAndWaitForWorld();
        foreach (int s in coinScores) f.Coins.AddScore(s, ConditionType.COIN, false);
        while (f.Actor.GetIsAlive()) f.Actor.Kill(DeathCause.DEBUG_KILL);
        var revive = ScreenManager.Instance!.GetScreen<RevivePanel>()!;
        Assert.True(f.Until(() => revive.GameObject.ActiveSelf));
        revive.TransitionToDeathCancellingAds();
        var panel = ScreenManager.Instance!.GetScreen<LevelUpPanel>()!;
        Assert.True(f.Until(() => panel.m_animating));
        int coins = f.Coins.GetCoinCount();
        var rewards = new List<(int, int, string)>();
        float fastest = 0f;
        for (int frame = 0; frame < 20000 && !panel.m_finished; frame++)
        {
            f.Host.Frame();
            fastest = Math.Max(fastest, Time.TimeScale);
            var popup = panel.m_unlockableDisplayPanel!;
            if (!popup.GameObject.ActiveSelf) continue;
            rewards.Add((LevelUpPanel.GetCurrentLevel(), LevelUpPanel.GetCurrentXP(), popup.m_nameText!.Value));
            popup.OnLoseFocus();
        }
        Assert.True(panel.m_finished, "the experience screen never reached its end state");
        return new Played(rewards, fastest, panel, coins);
    }

    [Theory]
    // 30 equal singles: nine groups, topped up to fives in turn, the remainder on the sixth.
    [InlineData(30, new[] { 5, 5, 5, 5, 5, 2, 1, 1, 1 })]
    [InlineData(3, new[] { 1, 1, 1 })]
    // After every group holds five, a second round adds five more to each in turn.
    [InlineData(50, new[] { 10, 5, 5, 5, 5, 5, 5, 5, 5 })]
    public void ScoresAreDealtIntoAtMostNineGroupsOfFives(int singles, int[] counts)
    {
        var groups = LevelUpPanel.BuildGroups(Enumerable.Repeat(10, singles).ToList());
        Assert.Equal(counts, groups.Select(g => g.count));
        Assert.Equal(singles * 10, groups.Sum(g => g.total));
    }

    [Fact]
    public void GroupsAreSortedByTotalAndKeepEveryScore()
    {
        var scores = new[] { 900, 400, 300, 50, 40, 30, 20, 10, 10, 8, 7, 6, 5 };
        var groups = LevelUpPanel.BuildGroups(scores);
        Assert.Equal(9, groups.Count);
        Assert.Equal(scores.Sum(), groups.Sum(g => g.total));
        Assert.Equal(groups.Select(g => g.total).OrderByDescending(t => t), groups.Select(g => g.total));
        // The first group took the next four scores: 900 + 8 + 7 + 6 + 5.
        Assert.Equal((5, 926), groups[0]);
    }

    [Fact]
    public void AFirstRunIsPaddedWithCoinsOfTenToReachTheFirstLevel()
    {
        var store = new List<ScorePair>();
        LevelUpPanel.PadFirstRun(store, 35, 100);
        var coin = Assert.Single(store);
        Assert.Equal((ConditionType.COIN, 8, 80), (coin.m_conditionType, coin.m_count, coin.m_score));
    }

    [Fact]
    public void TheFirstRunReachesLevelOneWithItsRewardWhateverItScored()
    {
        using var f = Boot();
        f.WaitForHub();
        Assert.True(f.Run.GetIsFirstRun());
        var played = EndRun(f, 35);
        var reward = Assert.Single(played.Rewards);
        Assert.Equal(1, reward.level);
        Assert.Equal(1, LevelUpPanel.GetCurrentLevel());
        // The padded coins and the doubled score are both explained.
        Assert.Equal(new[] { ConditionType.COIN, ConditionType.XP_DOUBLER }, played.Panel.m_scoreStore.Select(p => p.m_conditionType));
        Assert.Equal(35, played.Panel.m_scoreStore[1].m_score);
        Assert.True(played.Panel.m_endRunButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void OneIconWorthTwoLevelsShowsBothRewardsAndCarriesTheOverflow()
    {
        // Level 1 needs 800, level 2 needs 1100: one coin of 2000 crosses both, the doubled 2000 more.
        using var f = Boot(level: 1, xp: 0);
        f.WaitForHub();
        var played = EndRun(f, 2000);
        Assert.True(played.Rewards.Count >= 2);
        Assert.Equal(2, played.Rewards[0].level);
        Assert.Equal(3, played.Rewards[1].level);
        // At each reward the store holds the experience carried into the new level, not the full tick value.
        Assert.All(played.Rewards, r => Assert.InRange(r.xp, 0, 799));
        // 4000 in all: 800 + 1100 + 1400 take levels 2 to 4, 700 remain in level 4.
        Assert.Equal((4, 700), (LevelUpPanel.GetCurrentLevel(), LevelUpPanel.GetCurrentXP()));
        Assert.Equal(3, played.Rewards.Count);
        Assert.Equal(1f, Time.TimeScale);
        // Level 4's reward is a pouch of coins: it reaches the balance in memory as well as the store.
        int pouch = PrizePanel.Instance!.GetUnlockableObject("CoinPouch")!.m_price;
        Assert.True(pouch > 0);
        Assert.Equal(played.CoinsAtOpen + pouch, f.Coins.GetCoinCount());
        Assert.Equal(f.Coins.GetCoinCount(), Preferences.GetInt(CoinManager.COINS_KEY));
    }

    [Fact]
    public void ReachingTheMaximumLevelRunsTheRestEightTimesFasterAndEndsAtNormalSpeed()
    {
        // One level short of the last, with the last bracket (13000) nearly full.
        using var f = Boot(level: 29, xp: 12900);
        f.WaitForHub();
        var played = EndRun(f, 300);
        Assert.Equal(30, LevelUpPanel.GetCurrentLevel());
        Assert.Single(played.Rewards);
        Assert.Equal(LevelUpPanel.MAX_LEVEL_TIME_SCALE, played.FastestTimeScale);
        Assert.Equal(1f, Time.TimeScale);
    }
}
