/*
 * Follows missions from their stored text and world files through progress to completion. Most
 * tests boot a house with HouseFixture's helpers, plant missions on worlds or in the daily list,
 * then add coins or set ReplayManager's run counters. Coin pickups and CheckUnlockCondition move
 * progress live, while CheckUnlockConditions evaluates the missions in full. Finished missions end
 * up in Preferences buffers: a count for shortcuts, world names for rare worlds and a mission list
 * for tickets. HouseServices is static, so it is reset after each test.
 */
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;
using static Hopdown.Game.Tests.Progression.HouseFixture;

namespace Hopdown.Game.Tests.Progression;

public sealed class MissionTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the services are not shared
    /// between tests.
    /// </summary>
    private readonly TestHouseServices m_services = new();

    public void Dispose() => HouseServices.Reset();

    [Fact]
    public void AMissionListIsStoredAsItsConditionsRewardAndAmountOnly()
    {
        var ticket = Mission(ConditionType.RABBIT, 10, reward: UnlockableType.CHALLENGE_TICKET);
        // Progress and completion are set only to show that they are not stored: the mission read
        // back has progress 0 and is not completed.
        ticket.SetProgress(7);
        ticket.SetCompleted(true);
        string text = MissionStore.Write(new[] { ticket });
        // The enum values are written as numbers, here RABBIT as 0, NONE as 6 and CHALLENGE_TICKET
        // as 8. Reordering either enum would change the meaning of lists already saved.
        Assert.Equal("{\"array\":[{\"m_conditions\":{\"m_conditionOne\":0,\"m_conditionTwo\":6},\"m_unlockableType\":8,\"m_amount\":10}]}", text);
        var back = Assert.Single(HouseManager.ReadMissions(text));
        Assert.Equal((ConditionType.RABBIT, ConditionType.NONE, UnlockableType.CHALLENGE_TICKET, 10, 0, false),
            (back.m_conditions.m_conditionOne, back.m_conditions.m_conditionTwo, back.m_unlockableType, back.m_amount, back.GetProgress(), back.GetHasCompleted()));
        // An empty list is written as an empty string, not as an empty array.
        Assert.Equal("", MissionStore.Write(Array.Empty<ConditionsUnlock>()));
        // An amount below 1 reads as 1.
        Assert.Equal(1, Assert.Single(HouseManager.ReadMissions(text.Replace("\"m_amount\":10", "\"m_amount\":0"))).m_amount);
    }

    [Fact]
    public void EveryShippedWorldAfterTheFirstAndEveryRareWorldHasAMission()
    {
        var library = WorldLibrary.Load();
        // The first world has no shortcut mission, which is why the loop below skips it.
        Assert.Null(library.m_worlds[0]!.m_shortcutConditions);
        foreach (var w in library.m_worlds.Skip(1))
            Assert.Equal(UnlockableType.SHORTCUT, Assert.IsType<ConditionsUnlock>(w!.m_shortcutConditions).m_unlockableType);
        foreach (var w in library.m_specialWorlds)
        {
            var m = Assert.IsType<ConditionsUnlock>(w!.m_shortcutConditions);
            Assert.Equal(UnlockableType.RARE_LEVEL, m.m_unlockableType);
            // The kinds are compared by their numeric value, so this check depends on the order of
            // ConditionType's members. The world's name is the failure message.
            Assert.True((int)m.m_conditions.m_conditionOne <= (int)ConditionType.ICE_BLOCK && m.m_amount >= 1, w.Name);
        }
    }

    /// <summary>
    /// Enum.Parse would accept the text 5 as a number, so a quoted digit has to be refused just
    /// like an unknown name.
    /// </summary>
    [Theory]
    [InlineData("\"conditionOne\": \"5\"")]
    [InlineData("\"conditionOne\": \"GOLD\"")]
    public void AWorldFileMissionNamesItsKindsByName(string member)
    {
        // The rest of the world is filled in so that the mission member is what fails, which the
        // check for conditionOne in the message confirms.
        var text = "{\"name\":\"W\",\"width\":16,\"height\":30,\"minYGap\":3,\"maxYGap\":6,\"palette\":{\"start\":\"#000000\",\"mid\":\"#000000\",\"midLower\":\"#000000\",\"end\":\"#000000\",\"fog\":\"#000000\"},"
            + "\"groundObjects\":[{\"template\":\"MeadowTurf\",\"colour\":\"#6abe30\"}],\"mission\":{" + member + ",\"amount\":3}}";
        var e = Assert.Throws<FormatException>(() => WorldLibrary.Parse(Hopdown.Engine.Serialization.JsonNode.Parse(text), "W.json"));
        Assert.Contains("conditionOne", e.Message);
    }

    /// <summary>
    /// Only the upper end of the stored progress is capped: 15 of 10 is kept as 10, but -2 is kept
    /// as it is. The ratio is held at both ends, so -2 gives 0.
    /// </summary>
    [Theory]
    [InlineData(15, 10, 10, 1.0f)]
    [InlineData(3, 10, 3, 0.3f)]
    [InlineData(-2, 10, -2, 0f)]
    public void ProgressIsCappedAtTheTarget(int set, int amount, int stored, float ratio)
    {
        var m = Mission(ConditionType.COIN, amount);
        m.SetProgress(set);
        Assert.Equal(stored, m.GetProgress());
        Assert.Equal(ratio, m.GetProgressRatio(), 3);
    }

    /// <summary>
    /// NONE asks for nothing, and where two kinds are named each must reach the amount by itself: 7
    /// ghosts and 4 rabbits fail a target of 5. The RED_COIN row shows that rabbits and ghosts do
    /// not count towards another kind.
    /// </summary>
    [Theory]
    // one, two, amount, rabbits, ghosts, satisfied
    [InlineData(ConditionType.NONE, ConditionType.NONE, 1, 0, 0, true)]
    [InlineData(ConditionType.RABBIT, ConditionType.NONE, 3, 2, 0, false)]
    [InlineData(ConditionType.RABBIT, ConditionType.NONE, 3, 3, 0, true)]
    [InlineData(ConditionType.GHOST, ConditionType.RABBIT, 5, 4, 7, false)]
    [InlineData(ConditionType.GHOST, ConditionType.RABBIT, 5, 5, 7, true)]
    [InlineData(ConditionType.RED_COIN, ConditionType.NONE, 1, 9, 9, false)]
    [InlineData(ConditionType.NONE, ConditionType.GHOST, 2, 0, 2, true)]
    public void TheMissionTable(ConditionType one, ConditionType two, int amount, int rabbits, int ghosts, bool satisfied)
    {
        using var f = Boot(m_services, worlds: 2);
        var replays = ReplayManager.Instance!;
        replays.m_rabbitsCaughtInRun = rabbits;
        replays.m_ghostsKilledInRun = ghosts;
        var house = HouseManager.Instance!;
        var mission = Mission(one, amount, two);
        // NONE with GHOST is satisfied by two ghosts, yet its progress below is 0, so satisfaction
        // cannot be read off the progress.
        Assert.Equal(satisfied, house.GetHasSatisfiedCondition(mission));
        // The progress shown counts the first condition alone.
        Assert.Equal(one == ConditionType.GHOST ? ghosts : one == ConditionType.RABBIT ? rabbits : 0, house.GetConditionProgress(mission));
    }

    [Fact]
    public void CoinsRaiseTheShortcutMissionLiveAndAJumpPastTheTargetCompletesAtTheNextCheckCapped()
    {
        using var f = Boot(m_services, worlds: 3);
        var coinMission = Mission(ConditionType.COIN, 50);
        // No shortcut has been unlocked in this save, so world 1 holds the current shortcut
        // mission.
        WorldAt(f, 1).m_shortcutConditions = coinMission;
        var house = HouseManager.Instance!;
        f.StartRunAndWaitForWorld();
        for (int i = 0; i < 12; i++) f.Coins.AddCoins(1, true);
        Assert.Equal("(12/50)", house.m_lastPopupText);
        Assert.Equal(12, coinMission.GetProgress());
        // 12 and 37 coins make 49, one short of the target, so nothing may be waiting in the
        // buffer yet.
        for (int i = 0; i < 37; i++) f.Coins.AddCoins(1, true);
        Assert.Equal(0, Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY));
        // 49 → 51 passes the target: live progress leaves it, the full check completes it.
        f.Coins.AddCoins(2, true);
        Assert.Equal(49, coinMission.GetProgress());
        Assert.False(coinMission.GetHasCompleted());
        house.CheckUnlockConditions();
        Assert.True(coinMission.GetHasCompleted());
        // The run holds 51 coins, but the stored progress stops at the target of 50.
        Assert.Equal(50, coinMission.GetProgress());
        Assert.Equal(1, Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY));
    }

    [Fact]
    public void TheMissionRowsShowTheHousesMissionsAndFollowLiveProgressInTheRun()
    {
        // With one shortcut already unlocked, the current mission is the one on world 2.
        using var f = Boot(m_services, worlds: 3, before: () => Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 1));
        var coins = Mission(ConditionType.COIN, 50);
        WorldAt(f, 2).m_shortcutConditions = coins;
        // The mission is planted after the boot, so the game is restarted before the panel is
        // fetched and its rows are read.
        f.Restart();
        var panel = Hopdown.Game.Screens.ScreenManager.Instance!.GetScreen<Hopdown.Game.Screens.WorldTransitionPanel>()!;
        Assert.True(panel.m_missionParentHouse!.Transform.Parent!.GameObject.ActiveSelf);
        var row = Assert.Single(panel.m_missionProgress);
        Assert.Same(coins, row.m_conditions);
        f.StartRunAndWaitForWorld();
        // The house rows and the world rows have separate parents, and starting the run swaps
        // which of them is visible.
        Assert.False(panel.m_missionParentHouse.Transform.Parent.GameObject.ActiveSelf);
        Assert.True(panel.m_missionParentWorld!.Transform.Parent!.GameObject.ActiveSelf);
        for (int i = 0; i < 12; i++) f.Coins.AddCoins(1, true);
        Assert.Equal("(12/50)", row.m_text!.Value);
        Assert.Equal(0.24f, row.m_fillImage!.FillAmount, 3);
        // An amount above the target is capped in both the text and the bar: 12 of 10 shows as
        // 10/10 and a full bar.
        row.UpdateVisuals(12, 10);
        Assert.Equal(("(10/10)", 1f), (row.m_text.Value, row.m_fillImage.FillAmount));
    }

    [Fact]
    public void ACoinPickupThatMakesTheTargetExactlyCompletesItOnce()
    {
        using var f = Boot(m_services, worlds: 3);
        var coinMission = Mission(ConditionType.COIN, 50);
        WorldAt(f, 1).m_shortcutConditions = coinMission;
        f.StartRunAndWaitForWorld();
        // Single coins land on 50 exactly, so the mission completes during live progress without a
        // full check.
        for (int i = 0; i < 50; i++) f.Coins.AddCoins(1, true);
        Assert.True(coinMission.GetHasCompleted());
        Assert.Equal(1, Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY));
        // One more coin after completion must not move the progress past the target.
        f.Coins.AddCoins(1, true);
        Assert.Equal(50, coinMission.GetProgress());
    }

    [Fact]
    public void AGhostKillAdvancesOnlyTheFirstOfTwoGhostMissions()
    {
        using var f = Boot(m_services, worlds: 3, before: () => Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 1));
        var shortcut = Mission(ConditionType.GHOST, 3);
        var rare = Mission(ConditionType.GHOST, 3, reward: UnlockableType.RARE_LEVEL);
        WorldAt(f, 2).m_shortcutConditions = shortcut;
        f.Library.m_specialWorlds[1]!.m_shortcutConditions = rare;
        var house = HouseManager.Instance!;
        // The shortcut mission comes before the rare world's. That order decides which of two
        // missions of the same kind advances.
        Assert.Equal(new[] { shortcut, rare }, house.GetCurrentUnlockConditions(true));
        ReplayManager.Instance!.m_ghostsKilledInRun = 1;
        house.CheckUnlockCondition(ConditionType.GHOST);
        Assert.Equal((1, 0), (shortcut.GetProgress(), rare.GetProgress()));
        // Once the first is done, the next kill moves the second.
        shortcut.SetCompleted(true);
        // The counter holds the run's total, not the latest kill, so the rare mission goes
        // straight from 0 to 2.
        ReplayManager.Instance.m_ghostsKilledInRun = 2;
        house.CheckUnlockCondition(ConditionType.GHOST);
        Assert.Equal(2, rare.GetProgress());
    }

    [Fact]
    public void AWorldWithoutAMissionAddsNothingAndItsShortcutOpensAtTheNextCheck()
    {
        using var f = Boot(m_services, worlds: 3);
        WorldAt(f, 1).m_shortcutConditions = null;
        var house = HouseManager.Instance!;
        Assert.Empty(house.GetCurrentUnlockConditions(false)!);
        // With no mission to meet, the full check treats the shortcut as earned and adds it to the
        // buffer.
        house.CheckUnlockConditions();
        Assert.Equal(1, Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY));
    }

    [Fact]
    public void EarnedRareWorldsMergeInTheBufferAndTicketsQueueNewestFirst()
    {
        using var f = Boot(m_services, worlds: 4, before: () => Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 2));
        // A target of 999 coins keeps the shortcut out of reach, so only the rare worlds and the
        // tickets can complete.
        WorldAt(f, 3).m_shortcutConditions = Mission(ConditionType.COIN, 999);
        f.Library.m_specialWorlds[1]!.m_shortcutConditions = Mission(ConditionType.RABBIT, 1, reward: UnlockableType.RARE_LEVEL);
        f.Library.m_specialWorlds[2]!.m_shortcutConditions = Mission(ConditionType.GHOST, 1, reward: UnlockableType.RARE_LEVEL);
        var house = HouseManager.Instance!;
        var replays = ReplayManager.Instance!;
        // The two rare worlds are earned in separate checks, so the second has to be added to the
        // stored names without replacing the first.
        replays.m_rabbitsCaughtInRun = 1;
        house.CheckUnlockConditions();
        replays.m_ghostsKilledInRun = 1;
        house.CheckUnlockConditions();
        Assert.Equal("[\"RareFixture1\",\"RareFixture2\"]", Preferences.GetString(HouseManager.RARE_SHORTCUTS_UNLOCK_BUFFER_KEY));

        house.GetDailyConditions().Add(Mission(ConditionType.RABBIT, 1, reward: UnlockableType.CHALLENGE_TICKET));
        house.SaveDailyConditions();
        house.CheckUnlockConditions();
        // The run counters are still 1 from before, so each ticket is already met when it is added
        // and completes at the next check.
        house.GetDailyConditions().Add(Mission(ConditionType.GHOST, 1, reward: UnlockableType.CHALLENGE_TICKET));
        house.CheckUnlockConditions();
        var waiting = HouseManager.ReadMissions(Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER));
        Assert.Equal(new[] { ConditionType.GHOST, ConditionType.RABBIT }, waiting.Select(m => m.m_conditions.m_conditionOne));
        // Both tickets have left the open list for the buffer, so the stored daily list is empty
        // again.
        Assert.Equal("", Preferences.GetString(HouseManager.ADDED_MISSIONS_KEY));
    }

    [Fact]
    public void AnUnreadableTicketBufferIsKeptAsideReportedAndReplacedByTheNewCompletion()
    {
        var analytics = new LocalAnalyticsService();
        var previous = Analytics.Service;
        // Analytics.Service is static, so the previous service is put back in the finally block
        // even when an assertion fails.
        Analytics.Service = analytics;
        try
        {
            using var f = Boot(m_services, worlds: 2);
            var house = HouseManager.Instance!;
            // This JSON is cut off in the middle, so it cannot be read as a mission list.
            Preferences.SetString(HouseManager.TICKETS_UNLOCK_BUFFER, "{\"array\":[{");
            // A NONE mission is met at once, so the check has a completion to write without any
            // run counters being set.
            house.GetDailyConditions().Add(Mission(ConditionType.NONE, 1, reward: UnlockableType.CHALLENGE_TICKET));
            house.CheckUnlockConditions();
            Assert.Single(HouseManager.ReadMissions(Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER)));
            // The unreadable text is kept unchanged under the key with the backup suffix, while
            // the main key now holds just the new ticket.
            Assert.Equal("{\"array\":[{", Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER + HouseManager.BACKUP_SUFFIX));
            Assert.Contains(analytics.Recent, l => l.StartsWith("error Critical Unreadable TicketsUnlockBuffer", StringComparison.Ordinal));
        }
        finally { Analytics.Service = previous; }
    }

    /// <summary>A kill just after any save of the evaluation leaves the finished ticket on disk, still open or waiting to be paid.</summary>
    [Fact]
    public void AFinishedTicketMissionIsOnDiskAfterEverySaveOfItsEvaluation()
    {
        using var f = Boot(m_services, worlds: 2);
        var house = HouseManager.Instance!;
        house.GetDailyConditions().Add(Mission(ConditionType.RABBIT, 1, reward: UnlockableType.CHALLENGE_TICKET));
        // The open ticket is saved before the watching starts, so it is already on disk when the
        // evaluation makes its first save.
        house.SaveDailyConditions();
        ReplayManager.Instance!.m_rabbitsCaughtInRun = 1;
        var disks = new List<byte[]>();
        // The store's contents are collected at each save, giving one possible state after a kill
        // per entry.
        Run.RunFixture.WatchSaves(disks.Add);
        house.CheckUnlockConditions();
        Preferences.Store.FaultAt = null;
        Assert.NotEmpty(disks);
        foreach (var disk in disks)
        {
            // Each restart begins from one collected state, so the managers and Preferences have
            // to be read afresh inside the loop.
            f.KillAndRestart(disk);
            int open = HouseManager.Instance!.GetDailyConditions().Count;
            string waiting = Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER);
            int paid = string.IsNullOrEmpty(waiting) ? 0 : HouseManager.ReadMissions(waiting).Count;
            // A sum of 0 would mean that the ticket was lost, and 2 that it could be earned again
            // while already waiting to be paid.
            Assert.True(open + paid == 1, $"after a kill the ticket is open {open} times and waiting {paid} times");
        }
        // The game is now running from the last collected state, where the evaluation is finished
        // and the ticket must be waiting, no longer open.
        Assert.Single(HouseManager.ReadMissions(Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER)));
    }
}
