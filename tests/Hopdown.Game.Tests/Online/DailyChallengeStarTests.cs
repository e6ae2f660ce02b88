/*
 * Checks the star bar, its prize and the countdown's tutorial card by booting the whole game
 * through RunFixture and calling its screens directly. The star tests share one piece of state,
 * the star count in Preferences, which they write themselves before acting. A purchase is tied to
 * the challenge key, so Hold sets a known key before stars are added or a prize is bought. The
 * countdown test instead steps the host by frames and seconds and watches the global time scale.
 */
using Hopdown.Engine.Platform;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;
using Hopdown.Game.Screens;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Online;

/// <summary>The star bar and its prize in the booted game, with a challenge held by the challenge screen.</summary>
public sealed class DailyChallengeStarTests
{
    /// <summary>
    /// The key is written after ForceStart, so a known challenge is held whatever the start left
    /// there.
    /// </summary>
    private static DailyChallengePanel Hold(string key)
    {
        var daily = ScreenManager.Instance!.GetScreen<DailyChallengePanel>()!;
        daily.ForceStart();
        daily.m_currentChallengeKey = key;
        return daily;
    }

    /// <summary>
    /// The total is kept within 0 to 10: 9 + 3 stops at 10 and 2 - 5 stops at 0. Once the prize is
    /// bought, a gain resets the bar (4 + 1 gives 0), while a loss still just subtracts (4 - 1
    /// gives 3).
    /// </summary>
    [Theory]
    [InlineData(0, 3, false, 3)]
    [InlineData(9, 3, false, 10)]
    [InlineData(10, 1, false, 10)]
    [InlineData(2, -5, false, 0)]
    [InlineData(10, -10, false, 0)]
    [InlineData(4, 1, true, 0)]   // the prize of this challenge is bought: a star empties the bar
    [InlineData(4, -1, true, 3)]
    public void AddStars(int start, int stars, bool boughtToday, int expected)
    {
        using var f = new RunFixture();
        Hold("7,Fixture0");
        Preferences.SetInt(ChallengeScorePanel.CURRENT_CHALLENGE_STARS_KEY, start);
        if (boughtToday) Preferences.SetString(DailyChallengePanel.LAST_PRIZE_KEY, "7,Fixture0");
        var score = ScreenManager.Instance!.GetScreen<ChallengeScorePanel>()!;
        score.AddStars(stars);
        Assert.Equal(expected, score.GetStars());
        Assert.Equal(expected, Preferences.GetInt(ChallengeScorePanel.CURRENT_CHALLENGE_STARS_KEY));
    }

    [Fact]
    public void ThePrizeIsBoughtWithTenStarsOncePerChallenge()
    {
        using var f = new RunFixture();
        var daily = Hold("7,Fixture0");
        Assert.NotEmpty(daily.m_unlockablePrizes);
        var prize = daily.m_unlockablePrizes[0];
        var prizes = PrizePanel.Instance!;

        // Nine is one short of the price, so the call must leave prize and purchase mark
        // untouched.
        Preferences.SetInt(ChallengeScorePanel.CURRENT_CHALLENGE_STARS_KEY, 9);
        daily.UnlockRandomReward();
        Assert.False(prizes.GetIsUnlocked(prize));
        Assert.False(daily.GetHasBoughtToday());

        Preferences.SetInt(ChallengeScorePanel.CURRENT_CHALLENGE_STARS_KEY, 10);
        Assert.True(daily.CanAffordPrize());
        daily.UnlockRandomReward();
        Assert.True(prizes.GetIsUnlocked(prize));
        Assert.True(daily.GetHasBoughtToday());
        Assert.Equal(0, ChallengeScorePanel.GetStoredStars());

        // Ten stars again in the same challenge buy nothing more.
        Preferences.SetInt(ChallengeScorePanel.CURRENT_CHALLENGE_STARS_KEY, 10);
        daily.UnlockRandomReward();
        Assert.Equal(10, ChallengeScorePanel.GetStoredStars());

        // The next challenge's prize can be bought again.
        daily.m_currentChallengeKey = "8,Fixture0";
        Assert.False(daily.GetHasBoughtToday());
        // The ten stars left by the refused purchase pay for this one, so the count drops to 0.
        daily.UnlockRandomReward();
        Assert.Equal(0, ChallengeScorePanel.GetStoredStars());
    }
}

/// <summary>The countdown's tutorial variant in the booted game.</summary>
public sealed class ChallengeCountdownTutorialTests
{
    [Fact]
    public void TheTutorialCardStopsTheGameUntilClosedAndTheRunStartsASecondOfGameTimeLater()
    {
        using var f = new RunFixture();
        var daily = ScreenManager.Instance!.GetScreen<DailyChallengePanel>()!;
        daily.ForceStart();
        Assert.True(daily.GetIsInChallengeTutorial());
        var countdown = ScreenManager.Instance.GetScreen<ChallengeCountdownPanel>()!;
        countdown.Initialize(null, true);
        countdown.PlayStartAnim();
        // The repeated call must not disturb the card or the stopped time.
        countdown.PlayStartAnim();
        f.Host.Frames(30);
        Assert.True(countdown.m_tutorialAnimator!.ActiveSelf);
        Assert.Equal(0f, Hopdown.Engine.Core.Time.TimeScale);
        Assert.True(daily.GetIsInChallengeTutorial());

        countdown.CloseTutorialCard();
        f.Host.Frames(3);
        Assert.Equal(1f, Hopdown.Engine.Core.Time.TimeScale);
        Assert.True(daily.GetIsInChallengeTutorial());
        // Just over one second of game time; three frames after closing, the tutorial was still
        // on.
        f.Host.Seconds(1.1);
        // The run was started (without a challenge held only the score is reset and the tutorial ends).
        Assert.False(daily.GetIsInChallengeTutorial());
        Assert.False(countdown.m_finishingTutorialTransition);
    }
}
