/*
 * Feeds hand-made runs, curves and times to the challenge panels and compares what they compute,
 * with no server involved. Much of it calls static methods directly; the tests that need a
 * component or a prefab first create a HeadlessHost and dispose of it at the end. The scoring
 * tests build their runs with one helper and take them through MapScores and GetTotal, whose
 * totals then decide placement and order. Racer 0 is the player throughout the placement test.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Feedback;
using Hopdown.Game.Online;
using Hopdown.Game.Presentation;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Tests.Online;

/// <summary>The daily challenge's rules that need no server: times, places, ranks, sounds and the leaderboard's order.</summary>
public sealed class DailyChallengeRuleTests
{
    /// <summary>
    /// Days are folded into the hours, so 25 hours reads 25 and not 01, and 100 hours takes three
    /// digits. A negative span is held at zero.
    /// </summary>
    [Theory]
    [InlineData(25, 3, 9, "25:03:09")]
    [InlineData(23, 59, 59, "23:59:59")]
    [InlineData(0, 5, 0, "00:05:00")]
    [InlineData(100, 0, 1, "100:00:01")]
    [InlineData(0, 0, 0, "00:00:00")]
    [InlineData(-1, 0, 0, "00:00:00")]
    public void TheTimeLeftCountsWholeHours(int hours, int minutes, int seconds, string expected) =>
        Assert.Equal(expected, DailyChallengePanel.GetTimeText(new TimeSpan(hours, minutes, seconds)));

    /// <summary>
    /// Numbers ending in 11, 12 or 13 take "th" in spite of their last digit, also above a hundred
    /// (111th, but 101st). Zero and negative numbers get no suffix.
    /// </summary>
    [Theory]
    [InlineData(1, "1st")] [InlineData(2, "2nd")] [InlineData(3, "3rd")] [InlineData(4, "4th")]
    [InlineData(11, "11th")] [InlineData(12, "12th")] [InlineData(13, "13th")] [InlineData(21, "21st")]
    [InlineData(22, "22nd")] [InlineData(101, "101st")] [InlineData(111, "111th")] [InlineData(0, "0")] [InlineData(-3, "-3")]
    public void Ordinals(int number, string expected) => Assert.Equal(expected, ChallengeScorePanel.AddOrdinal(number));

    /// <summary>
    /// Builds a run whose pairs agree with themselves: m_score is the sum of m_scoresList and
    /// m_count its length. An empty array gives a pair with a total of 0.
    /// </summary>
    private static ReplayData Run(string user, params (ConditionType type, int[] scores)[] pairs)
    {
        var run = new ReplayData { m_userID = user, m_costume = user };
        run.m_scorePairs = pairs.Select(p => new ScorePair { m_conditionType = p.type, m_count = p.scores.Length, m_score = p.scores.Sum(), m_scoresList = p.scores.ToList() }).ToArray();
        return run;
    }

    /// <summary>(player's coin scores, challengers' totals, first challenge) → (placement, player's total shown, highest total).</summary>
    public static TheoryData<int[], int[], bool, int, int, int> Placements => new()
    {
        { [50, 50], [100], false, 0, 100, 100 },          // a tie goes to the player
        { [50], [80, 40], false, 1, 50, 80 },
        { [10], [80, 90, 70], false, 3, 10, 90 },
        { [10], [80, 90], true, 0, 100, 100 },            // the first challenge: best + 10
        { [200], [80], true, 0, 200, 200 },               // already ahead: unchanged
        { [], [30], true, 0, 40, 40 },                     // no coin score of its own
        { [5], [], false, 0, 5, 5 },                       // no challengers
    };

    /// <summary>
    /// Traced for [10] against 80 and 90 in a first challenge: the totals are 10, 80, 90 and the
    /// best is 90. The rule lifts the player to 90 + 10 = 100, which becomes the new best and gives
    /// placement 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Placements))]
    public void PlacesAndTheFirstTimeRule(int[] playerCoins, int[] challengers, bool firstTime, int placement, int playerTotal, int highest)
    {
        var player = Run("me", (ConditionType.GHOST, []), (ConditionType.COIN, playerCoins));
        // Drops an empty coin pair but keeps the empty GHOST pair, so the row without coins tests
        // a player who has no COIN entry at all.
        player.m_scorePairs = player.m_scorePairs.Where(p => p.m_scoresList.Count > 0 || p.m_conditionType == ConditionType.GHOST).ToArray();
        // The rule below rewrites scores, so it works on a copy; the check on the player's record
        // near the end fails if the copy shares its pairs.
        var racers = new List<ReplayData> { ChallengeScorePanel.CopyForResults(player) };
        racers.AddRange(challengers.Select((c, i) => Run("rival" + i, (ConditionType.COIN, [c]))));
        var unique = new List<ConditionType>();
        var maps = racers.Select(r => ChallengeScorePanel.MapScores(r, unique)).ToList();
        var totals = maps.Select(ChallengeScorePanel.GetTotal).ToList();
        int best = totals.Max();
        // A player who already leads or ties is left alone, which is why 200 against 80 stays 200.
        if (firstTime && totals[0] < best)
        {
            best = ChallengeScorePanel.ApplyFirstTimeRule(racers[0], maps[0], totals[0], best);
            // The rule changes the mapped scores in place, so the total taken before it is out of
            // date and must be computed again.
            totals[0] = ChallengeScorePanel.GetTotal(maps[0]);
        }

        // Placement counts from zero: 0 is first, and 10 against 80, 90 and 70 gives 3, the fourth
        // place.
        Assert.Equal(placement, ChallengeScorePanel.GetPlacement(totals, firstTime));
        Assert.Equal(playerTotal, totals[0]);
        Assert.Equal(highest, best);
        // The shown run's coin scores still add up to its coin total (the bars tick them one by one).
        if (maps[0].TryGetValue(ConditionType.COIN, out var coins)) Assert.Equal(coins.m_score, coins.m_scoresList.Sum());
        // The player's own record is untouched.
        Assert.Equal(playerCoins.Sum(), player.m_scorePairs.Where(p => p.m_conditionType == ConditionType.COIN).Sum(p => p.m_score));
        // The player leads every tie.
        Assert.Equal(0, ChallengeScorePanel.GetSortedOrder(totals).First(i => totals[i] == totals[0]));
    }

    /// <summary>
    /// The first COIN pair gives 5 and GHOST gives 7, hence 12. The second COIN pair of 50 is
    /// reported as an error and adds nothing, and the list of types holds COIN once.
    /// </summary>
    [Fact]
    public void ARepeatedScoreSourceCountsItsFirstPair()
    {
        var run = Run("me", (ConditionType.COIN, [5]), (ConditionType.COIN, [50]), (ConditionType.GHOST, [7]));
        using var log = new LogCapture(LogType.Error);
        var unique = new List<ConditionType>();
        Assert.Equal(12, ChallengeScorePanel.GetTotal(ChallengeScorePanel.MapScores(run, unique)));
        Assert.Equal([ConditionType.COIN, ConditionType.GHOST], unique);
        Assert.Contains(log.Lines, l => l.StartsWith("Scores contains duplicate key: COIN", StringComparison.Ordinal));
    }

    /// <summary>
    /// World and seed must both match: "b" fails on the world and "c" on the seed. The remaining
    /// challengers keep their order.
    /// </summary>
    [Fact]
    public void ChallengersOfAnotherWorldOrSeedAreLeftOut()
    {
        var info = new ChallengeInfo { m_world = "Meadow", m_seed = 42 };
        info.m_replays =
        [
            new ReplayData { m_userID = "a", m_worldName = "Meadow", m_randomSeed = 42 },
            new ReplayData { m_userID = "b", m_worldName = "Caverns", m_randomSeed = 42 },
            new ReplayData { m_userID = "c", m_worldName = "Meadow", m_randomSeed = 7 },
            new ReplayData { m_userID = "d", m_worldName = "Meadow", m_randomSeed = 42 },
        ];
        Assert.Equal(["a", "d"], DailyChallengePanel.GetRaceableChallengers(info).Select(r => r.m_userID));
    }

    [Fact]
    public void RewardAndFullBarSoundsStayWithinTheBlips()
    {
        // Indexes below and above the range must still give one of the four blips, so -1 and 9 are
        // tried as well.
        foreach (int i in new[] { -1, 0, 1, 2, 3, 4, 9 })
            Assert.InRange(ChallengeScorePanel.GetRewardSound(i), SfxType.XP_BLIP_LOW, SfxType.XP_BLIP_VERY_HIGH);
        Assert.Equal([SfxType.XP_BLIP_LOW, SfxType.XP_BLIP_MED, SfxType.XP_BLIP_HIGH, SfxType.XP_BLIP_VERY_HIGH, SfxType.XP_BLIP_VERY_HIGH],
            Enumerable.Range(0, 5).Select(ChallengeScorePanel.GetRewardSound));
        // Full bars run the other way from rewards: 1 gives the highest blip, 2 and 3 step down,
        // and from 4 on it stays at the lowest.
        Assert.Equal([SfxType.XP_BLIP_VERY_HIGH, SfxType.XP_BLIP_VERY_HIGH, SfxType.XP_BLIP_HIGH, SfxType.XP_BLIP_MED, SfxType.XP_BLIP_LOW, SfxType.XP_BLIP_LOW],
            new[] { -1, 1, 2, 3, 4, 7 }.Select(ScoreBar.GetFullBarSound));
    }

    /// <summary>
    /// Below rank 20 the result is the curve's own value, 5 stars a rank, so 19 needs 95. From 20
    /// on the steps grow; the three expected values equal 100 plus the square of the rank minus 18,
    /// as in 100 + 49 = 149 for rank 25.
    /// </summary>
    [Theory]
    [InlineData(0, 0)] [InlineData(1, 5)] [InlineData(3, 15)] [InlineData(19, 95)]
    [InlineData(20, 104)] [InlineData(21, 109)] [InlineData(25, 149)]
    public void RequiredStarsOfALinearRankCurve(int rank, int stars)
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Score").AddComponent<ChallengeScorePanel>();
        panel.m_rankUpCurve = AnimationCurve.Linear(0f, 0f, 20f, 100f);
        Assert.Equal(stars, panel.GetRequiredLevelStars(rank));
    }

    [Fact]
    public void ARankCurveThatNeedsNoStarsNeverDividesByZero()
    {
        using var host = new HeadlessHost();
        var panel = new GameObject("Score").AddComponent<ChallengeScorePanel>();
        // A flat curve makes two neighbouring ranks need the same 3 stars, so the span to divide
        // by is zero; the bar must then be full.
        panel.m_rankUpCurve = AnimationCurve.Constant(0f, 20f, 3f);
        float fill = panel.GetRankFill(3, 2);
        Assert.False(float.IsNaN(fill));
        Assert.Equal(1f, fill);
        panel.m_rankUpCurve = AnimationCurve.Linear(0f, 0f, 10f, 30f);
        // This curve asks 3 stars a rank: rank 1 begins at 3 and rank 2 at 6, so 4 stars fill (4 -
        // 3) / (6 - 3), a third.
        Assert.Equal(1f / 3f, panel.GetRankFill(4, 1), 3);
    }

    /// <summary>(entry scores, owners "me"/"x", the current run's score or −1) → rows as score with * for the highlighted one.</summary>
    [Theory]
    [InlineData("900x,700x,400x,300x", 500, "900,700,500*,400,300")]
    [InlineData("900x,800me,400x", 500, "900,800me*,400")]
    [InlineData("900x,300me", 500, "900,500*,300me")]
    [InlineData("900x,700x", 100, "900,700")]
    [InlineData("900x,500me,400x", -1, "900,500me*,400")]
    [InlineData("500x,500me", 500, "500,500me*")]
    public void TheCurrentRunIsPutInWhereItRanks(string entries, int current, string expected)
    {
        var list = entries.Split(',').Select(e =>
        {
            bool mine = e.EndsWith("me", StringComparison.Ordinal);
            int score = int.Parse(mine ? e[..^2] : e[..^1], System.Globalization.CultureInfo.InvariantCulture);
            return (ReplayData?)new ReplayData { m_score = score, m_userID = mine ? "ME" : "X" + score };
        }).ToList();
        // A missing entry among the results must be skipped: no expected row stands for it.
        list.Insert(1, null);
        var run = current < 0 ? null : new ReplayData { m_score = current, m_userID = "ME" };
        // A current run of 500 is inserted above the player's stored 300, yet left out when 800 is
        // already stored, and then the stored row is highlighted. A run of 100 below the last
        // entry gets no row.
        var rows = LeaderboardPanel.LayOut(list, run, "ME");
        // In the shown text "me" marks a stored row of the player and "*" the highlighted one, so
        // an inserted current run reads 500* and a highlighted stored one 800me*.
        string shown = string.Join(",", rows.Select(r => r.run.m_score.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + (r.run.m_userID == "ME" && !r.isCurrent ? "me" : "") + (r.isMine ? "*" : "")));
        Assert.Equal(expected, shown);
    }

    [Fact]
    public void NamesFromOtherPlayersAreEscapedInRows()
    {
        using var host = new HeadlessHost();
        var row = ChallengePrefabs.EntryRow.Instantiate().GetComponent<ChallengerUI>()!;
        // The name carries tags and a line break, either of which could change the row's look if
        // it reached the text as it is.
        row.Initialize(new ReplayData { m_displayName = "<b>Bob</b>\n", m_userID = "u", m_score = 1234567 });
        Assert.DoesNotContain("<", row.m_nameText!.Value, StringComparison.Ordinal);
        Assert.DoesNotContain("\n", row.m_nameText.Value, StringComparison.Ordinal);
        Assert.Equal("1,234,567", row.m_scoreText!.Value);
        row.SetPlacement(3);
        Assert.Equal("3", row.m_placementText!.Value);
    }
}
