/*
 * Follows the house at the hub from stored progress to what the player finds there: shortcut
 * platforms, rare worlds, locked areas, the rating prompt, floor buttons and gates. A test writes
 * preferences through Boot's before step, and the house's start turns them into platforms,
 * barriers and achievements. Progress earned in a run goes into a buffer first and is opened by
 * the house that starts after the death reload. That reload builds a new house, so
 * HouseManager.Instance has to be fetched again afterwards. The service answers come from
 * m_services, which tests may change during play.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;
using static Hopdown.Game.Tests.Progression.HouseFixture;

namespace Hopdown.Game.Tests.Progression;

public sealed class HouseTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so counters and answers start
    /// fresh.
    /// </summary>
    private readonly TestHouseServices m_services = new();

    /// <summary>
    /// Services and time scale are static; a leftover answer or hit-stop would reach the next test.
    /// </summary>
    public void Dispose()
    {
        HouseServices.Reset();
        TimeScaleService.ReleaseAll();
    }

    private static string[] Names(IEnumerable<ShortcutController> shortcuts) => shortcuts.Select(s => s.GameObject.Name).ToArray();

    [Fact]
    public void AnEarnedShortcutGrowsIntoTheFirstSlotAndTheOthersMoveAlong()
    {
        using var f = Boot(m_services, worlds: 7, before: () =>
        {
            // One shortcut waits in the buffer beside three already open, so this boot has exactly
            // one to reveal.
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY, 1);
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 3);
        });
        var house = HouseManager.Instance!;
        // 3 and 1 make 4, and the buffer is emptied so that the next boot does not count the same
        // shortcut again.
        Assert.Equal((4, 0), (Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY), Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY)));
        Assert.Equal(new[] { "Shortcut_4", "Shortcut_3", "Shortcut_2", "Shortcut_1" }, Names(house.m_shortcuts));
        var newest = house.m_shortcuts[0];
        // The newest platform hangs on the house itself and not on the row, so it can grow in
        // place while the row slides.
        Assert.Same(house.m_houseGO!.Transform, newest.Transform.Parent);
        Assert.True(newest.m_unlockConditionGround!.m_highlighted);
        for (int k = 1; k < 4; k++)
        {
            Assert.Same(house.m_shortcutParent!.Transform, house.m_shortcuts[k].Transform.Parent);
            // The row begins with the second newest: index 1 sits at zero and index 3 at two
            // sizes, which leaves the first slot to the newcomer.
            Assert.Equal(house.m_shortcutSize * (k - 1), house.m_shortcuts[k].Transform.LocalPosition);
        }
        Assert.True(house.m_shortcuts[3].m_endWall!.ActiveSelf);
        Assert.Equal(new[] { "world_4_shortcut", "world_3_shortcut", "world_2_shortcut" }, m_services.m_achievements);
        // It grows into its slot while the row slides along by one.
        WaitForReveal(f);
        Assert.Equal(Vector3.One, newest.Transform.LocalScale);
        // The row has ended one platform size beyond its normal offset, which is the room the new
        // platform takes up.
        Assert.Equal(house.m_shortcutOffset + house.m_shortcutSize, house.m_shortcutParent!.Transform.LocalPosition);
        Assert.True(house.m_shortcutsLabel!.ActiveSelf);
        Assert.Equal(new[] { 4, 3, 2, 1 }, house.GetUnlockedShortcuts().Select(w => f.Run.m_worlds.IndexOf(w)));
    }

    [Fact]
    public void WithNoWorldLeftTheCountStillGrowsAndThePlatformsStayTheSame()
    {
        using var f = Boot(m_services, worlds: 7, before: () =>
        {
            // Of seven worlds the first has no shortcut, so six means that all are open.
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 6);
        });
        var house = HouseManager.Instance!;
        var before = Names(house.m_shortcuts);
        Assert.Equal(6, before.Length);
        // Every check with no world left earns "one more".
        Assert.Empty(house.GetCurrentUnlockConditions(false)!);
        // The check adds one to the buffer although there is no mission left to meet.
        house.CheckUnlockConditions();
        Assert.Equal(1, Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY));
        f.DieAndReload();
        var again = HouseManager.Instance!;
        // The reload moves the buffered one into the count, 6 + 1 = 7, but no seventh platform
        // exists to be built or revealed.
        Assert.Equal(7, Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY));
        Assert.Equal(before, Names(again.m_shortcuts));
        Assert.Null(again.m_newShortcut);
    }

    [Fact]
    public void AShortcutEarnedInARunSurvivesTheDeathReloadAndOpensAtTheHub()
    {
        using var f = Boot(m_services, worlds: 3);
        // Set after the boot and before the run, so the mission is in place when the run's result
        // is checked.
        WorldAt(f, 1).m_shortcutConditions = Mission(ConditionType.KEY, 1);
        Assert.Empty(HouseManager.Instance!.m_shortcuts);
        Assert.False(HouseManager.Instance.m_shortcutsLabel!.ActiveSelf);
        f.StartRunAndWaitForWorld();
        // Meets the KEY mission directly: one chest in the run is the amount it asks for.
        ReplayManager.Instance!.m_chestsUnlockedInRun = 1;
        f.DieAndReload();
        var house = HouseManager.Instance!;
        Assert.Equal(1, Preferences.GetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY));
        Assert.Equal(new[] { "Shortcut_1" }, Names(house.m_shortcuts));
        // The platform counts as new in the reloaded house, so it gets the reveal as well as a
        // place in the list.
        Assert.Same(house.m_shortcuts[0].GameObject, house.m_newShortcut);
        Assert.True(house.m_houseGO!.ActiveSelf);
    }

    [Fact]
    public void TheLegacyHouseMarkerBecomesShortcutsOnceAtTheHousesStart()
    {
        // The old marker and its saved count are stored beside a newer count of 1. The result is
        // 3, neither the old 5 nor a sum of the two.
        using var f = Boot(m_services, worlds: 7, before: () =>
        {
            Preferences.SetInt(HouseManager.HOUSE_UNLOCKED_KEY, 1);
            Preferences.SetInt(HouseManager.HOUSE_SAVED_COUNT_KEY, 5);
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 1);
        });
        Assert.Equal(3, HouseManager.Instance!.GetShortcutUnlockedCount());
        // Removing the marker is what keeps the conversion from running again at the next start.
        Assert.False(Preferences.HasKey(HouseManager.HOUSE_UNLOCKED_KEY));
        Assert.Equal(1, Preferences.GetInt(HouseManager.COSTUME_PANEL_UNLOCKED));
        Assert.Equal(new[] { "Shortcut_3", "Shortcut_2", "Shortcut_1" }, Names(HouseManager.Instance.m_shortcuts));
    }

    [Fact]
    public void AnUnreadableRareBufferIsKeptAsideAndClearedAtTheOpening()
    {
        // This service keeps its recent lines in memory, so the reported errors can be counted.
        // The previous one goes back in the finally block even when an assertion fails.
        var analytics = new LocalAnalyticsService();
        var previous = Analytics.Service;
        Analytics.Service = analytics;
        try
        {
            using var f = Boot(m_services, worlds: 3, before: () =>
            {
                // The list lacks its closing bracket and the second text is no JSON either, so
                // neither buffer can be parsed.
                Preferences.SetString(HouseManager.RARE_SHORTCUTS_UNLOCK_BUFFER_KEY, "[\"RareFixture1\"");
                Preferences.SetString(HouseManager.TICKETS_UNLOCK_BUFFER, "{oops");
            });
            // Both buffers are emptied so the next start does not stumble over them, while the
            // unread text survives under the same key with the backup suffix.
            Assert.Equal(("", ""), (Preferences.GetString(HouseManager.RARE_SHORTCUTS_UNLOCK_BUFFER_KEY), Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER)));
            Assert.Equal("[\"RareFixture1\"", Preferences.GetString(HouseManager.RARE_SHORTCUTS_UNLOCK_BUFFER_KEY + HouseManager.BACKUP_SUFFIX));
            Assert.Equal("{oops", Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER + HouseManager.BACKUP_SUFFIX));
            // One critical error for each unreadable buffer.
            Assert.Equal(2, analytics.Recent.Count(l => l.StartsWith("error Critical Unreadable", StringComparison.Ordinal)));
        }
        finally { Analytics.Service = previous; }
    }

    [Fact]
    public void AGrantedRareWorldIsUnlockedAndOnlyUnlockedTwinsAreReachable()
    {
        using var f = Boot(m_services, worlds: 4, before: () =>
        {
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 3);
            // The second name matches no world in the library. It must neither stop the first from
            // being granted nor keep the buffer from being cleared.
            Preferences.SetString(HouseManager.RARE_SHORTCUTS_UNLOCK_BUFFER_KEY, "[\"RareFixture2\",\"NoSuchWorld\"]");
        });
        var house = HouseManager.Instance!;
        Assert.True(f.Run.GetWorldInfo(f.Library.m_specialWorlds[2])!.m_unlocked);
        var reachable = house.GetUnlockedShortcuts().Select(w => w.Name).ToArray();
        // A rare twin stands directly after its ordinary world. Fixture3 and Fixture1 appear
        // without theirs, because only the second was granted.
        Assert.Equal(new[] { "Fixture3", "Fixture2", "RareFixture2", "Fixture1" }, reachable);
        var platform = house.m_shortcuts.Single(s => s.GetWorldIndex() == 2);
        Assert.True(platform.m_rareWorldEnabled);
        Assert.Contains("rare_world_3", m_services.m_achievements);
        Assert.Equal("", Preferences.GetString(HouseManager.RARE_SHORTCUTS_UNLOCK_BUFFER_KEY));
    }

    /// <summary>
    /// Outside the experience variant the area is open whatever the rest says. Inside it, missing
    /// consent locks the area even with the flag set, while a set flag keeps it open at level 2. At
    /// level 5 with consent and no flag the barrier goes during the reveal; at level 4 it stays.
    /// </summary>
    [Theory]
    // experience, level, consent, challenge flag, challenge barrier shown, locked-text term
    [InlineData(false, 1, false, 0, false, "UnlockPuzzleAt")]
    [InlineData(true, 2, true, 1, false, "UnlockPuzzleAt")]
    [InlineData(true, 5, true, 0, false, "UnlockPuzzleAt")]
    [InlineData(true, 5, false, 1, true, "DailyChallengeModeDisabled")]
    [InlineData(true, 5, true, 1, false, "UnlockPuzzleAt")]
    [InlineData(true, 4, true, 0, true, "UnlockPuzzleAt")]
    public void TheChallengeAreaFollowsLevelConsentAndItsReveal(bool experience, int level, bool consent, int flag, bool barrier, string term)
    {
        // Set before the boot, because the house asks for consent as it starts.
        m_services.m_consent = consent;
        using var f = Boot(m_services, worlds: 2, experience: experience, before: () =>
        {
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, level);
            Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
            Preferences.SetInt(HouseManager.DAILY_CHALLENGE_UNLOCKED, flag);
            Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        });
        // The barriers are read only after the reveal, since that is what opens a newly earned
        // area.
        WaitForReveal(f);
        var house = HouseManager.Instance!;
        var challenge = (HouseGenericUnlock)HouseManager.FindBarrier(house.m_challengeUnlockable)!;
        Assert.Equal(barrier, challenge.GameObject.ActiveSelf);
        // Barrier and pop-up go together: a button that carries a pop-up shows it instead of
        // opening its screen.
        Assert.Equal(barrier, house.m_challengeTrigger!.m_lockPopup != null);
        // Earned with consent after the first visit: the reveal opens the area and it stays open.
        if (level >= 5 && consent) Assert.Equal(1, Preferences.GetInt(HouseManager.DAILY_CHALLENGE_UNLOCKED));
        // Only the level text has a placeholder, filled with the required level 5.
        string expected = term == "UnlockPuzzleAt" ? Localization.GetTerm(term).SafeFormat(5) : Localization.GetTerm(term);
        Assert.Equal(expected, house.m_challengeLockedText);
        // Hats open above level 2 in the experience variant, always without it.
        Assert.Equal(experience && level <= 2, HouseManager.FindBarrier(house.m_hatUnlockable) is HouseGenericUnlock h && h.GameObject.ActiveSelf);
    }

    [Fact]
    public void ConsentWithdrawnLocksTheChallengeAreaAndConsentGivenOpensItAgain()
    {
        m_services.m_consent = true;
        using var f = Boot(m_services, worlds: 2, experience: true, before: () =>
        {
            // Level and flag both allow the area, so consent alone decides what follows.
            Preferences.SetInt(LevelUpPanel.LEVEL_KEY, 5);
            Preferences.SetInt(LevelUpPanel.TWEENED_MIGRATION_KEY, 1);
            Preferences.SetInt(HouseManager.DAILY_CHALLENGE_UNLOCKED, 1);
        });
        WaitForReveal(f);
        var house = HouseManager.Instance!;
        var challenge = (HouseGenericUnlock)HouseManager.FindBarrier(house.m_challengeUnlockable)!;
        Assert.False(challenge.GameObject.ActiveSelf);
        // The service's answer is changed before the house is told, so the two agree whichever the
        // house consults.
        m_services.m_consent = false;
        house.SetChallengeEnabledState(false);
        Assert.True(challenge.GameObject.ActiveSelf);
        Assert.NotNull(house.m_challengeTrigger!.m_lockPopup);
        Assert.Equal(Localization.GetTerm("DailyChallengeModeDisabled"), house.m_challengeLockedText);
        m_services.m_consent = true;
        house.SetChallengeEnabledState(true);
        Assert.False(challenge.GameObject.ActiveSelf);
        // An area opened outside the reveal also lets its button open the screen again.
        Assert.Null(house.m_challengeTrigger.m_lockPopup);
    }

    /// <summary>
    /// Owning one costume leaves nothing to choose, so the area stays closed and its flag unset;
    /// the second costume opens it and stores the flag.
    /// </summary>
    [Theory]
    [InlineData(1, true, false)]
    [InlineData(2, false, true)]
    public void TheCostumeAreaOpensOnceMoreThanOneCostumeIsOwned(int costumes, bool barrier, bool flagSet)
    {
        m_services.m_costumes = costumes;
        using var f = Boot(m_services, worlds: 2);
        WaitForReveal(f);
        var house = HouseManager.Instance!;
        var costume = (HouseGenericUnlock)HouseManager.FindBarrier(house.m_costumeUnlockable)!;
        Assert.Equal(barrier, costume.GameObject.ActiveSelf);
        Assert.Equal(flagSet, Preferences.GetInt(HouseManager.COSTUME_PANEL_UNLOCKED) == 1);
        // While the area is locked, the button carries the costume pop-up, which is what keeps it
        // from opening the screen.
        if (costumes == 1) Assert.Same(house.m_costumePopup, house.m_costumeTrigger!.m_lockPopup);
    }

    [Fact]
    public void TheRatingIsAskedOnceFromTheTenthRun()
    {
        // Nine runs are stored, so the boot itself asks nothing and the run started below is the
        // tenth.
        using var f = Boot(m_services, worlds: 2, before: () => Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 9));
        Assert.Equal(0, m_services.m_reviews);
        f.StartRunAndWaitForWorld();
        f.DieAndReload();
        WaitForReveal(f);
        Assert.Equal(10, f.Run.GetRunCount());
        Assert.Equal(1, m_services.m_reviews);
        f.StartRunAndWaitForWorld();
        f.DieAndReload();
        // The eleventh run also lies past the limit, but the stored prompt key stops a second
        // request.
        Assert.Equal(1, m_services.m_reviews);
        Assert.Equal(1, Preferences.GetInt(HouseManager.RATING_PROMPT_KEY));
    }

    [Fact]
    public void AFloorButtonOpensItsScreenAfterStandingOnItFor086Seconds()
    {
        using var f = Boot(m_services, worlds: 2);
        var button = HouseManager.Instance!.m_puzzleTrigger!;
        // Standing on the button is set by hand, so the wait is measured from a known moment
        // without physics.
        button.m_inside = true;
        // 0.85 seconds fall just short of the wait and 0.02 more pass it, which pins the limit
        // between 0.85 and 0.87.
        f.Host.Seconds(0.85);
        Assert.False(button.m_triggered);
        f.Host.Seconds(0.02);
        Assert.True(button.m_triggered);
        // A locked button only shows its pop-up.
        var locked = HouseManager.Instance.m_costumeTrigger!;
        locked.m_inside = true;
        // Far longer than the wait, so a lock that merely delayed the button would be caught.
        f.Host.Seconds(2);
        Assert.False(locked.m_triggered);
        Assert.True(locked.m_lockPopup!.ActiveSelf);
    }

    [Fact]
    public void AFreeGateSpringsItsTrapdoorWithASevenFrameHitStop()
    {
        using var f = Boot(m_services, worlds: 3, before: () => Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 1));
        f.Host.Seconds(1);
        var gate = HouseManager.Instance!.m_shortcuts[0].m_unlockConditionGround!;
        // The gate's spring strikes the trapdoor: its launch reports the hit to this gate.
        var spring = gate.m_springAnimator!;
        Assert.Same(gate, spring.GetComponent<SpringAnimatorController>()!.m_unlockCondition);
        // Placing the player on the gate starts its countdown.
        f.Actor.Transform.Position = gate.Transform.Position;
        // The -1 stays if no freeze is ever seen, and then fails the lower bound checked below.
        int frozen = 0, firstFrozen = -1;
        for (int i = 0; i < 120 && !gate.m_finishedAnim; i++)
        {
            f.Host.Frame();
            if (TimeScaleService.GetIsFrozen())
            {
                frozen++;
                if (firstFrozen < 0) firstFrozen = i;
            }
        }
        Assert.True(gate.m_finishedAnim);
        // The hit-stop waits for the countdown and then the spring's strike.
        Assert.True(firstFrozen >= (int)((gate.m_timerSpeed + HouseLayout.SPRING_STRIKE_TIME) * 60f) - 2, $"frozen at frame {firstFrozen}");
        Assert.Equal("Hit", spring.CurrentStateName);
        // The gate asks for seven frames. The loop looks once after each frame and may miss one at
        // the edge, hence 6 or 7 counted.
        Assert.Equal(7, gate.m_lastFreezeFrames);
        Assert.InRange(frozen, 6, 7);
        Assert.False(TimeScaleService.GetIsFrozen());
        // The trapdoor is both marked open and without its collider, so the player can fall
        // through.
        Assert.True(gate.Transform.Parent!.GetComponent<TrapdoorGround>()!.m_open);
        Assert.False(gate.Transform.Parent.GetComponent<Hopdown.Engine.Physics.Collider2D>()!.Enabled);
    }

    [Theory]
    [InlineData(ConditionType.NONE)]
    [InlineData(ConditionType.RABBIT)]
    public void ARareGateShowsItsMissionBubbleOverItWhenEnteredMadeOnceAndFollowingIt(ConditionType two)
    {
        bool second = two != ConditionType.NONE;
        using var f = Boot(m_services, worlds: 3, before: () => Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 1));
        // Written to the twin world after the boot, so it reaches the gate only when the house is
        // built again by the reload below.
        f.Library.m_specialWorlds[1]!.m_shortcutConditions = Mission(ConditionType.GRAVE, 6, two, UnlockableType.RARE_LEVEL);
        // World 1's platform has the rare gate, with its twin's mission, once world 1 has been beaten.
        f.StartRunAndWaitForWorld();
        for (int w = 1; w <= 2; w++)
        {
            // Puts the player one unit below the trigger that leads on, and waits until the next
            // world is active. Reaching world 2 shows that world 1 was beaten.
            f.Actor.Transform.Position = f.Run.m_newLevelTrigger!.GameObject.Transform.Position - Vector3.UnitY;
            Assert.True(f.Until(() => f.Run.GetWorldIndex() == w && f.Run.GetIsWorldActive()));
        }
        f.DieAndReload();
        f.Host.Seconds(1);
        var gate = HouseManager.Instance!.m_shortcuts.Single(s => s.GetWorldIndex() == 1).m_rareUnlockConditionGround!;
        Assert.NotNull(gate.m_conditions);
        // The bubble is made at the first visit, not with the gate.
        Assert.Null(gate.m_conditionGO);
        var home = f.Actor.Transform.Position;
        var canvas = f.Run.m_worldCanvas!.Transform;
        // The second visit must find the same bubble again, which the count of copies below
        // confirms.
        for (int visit = 0; visit < 2; visit++)
        {
            f.Actor.Transform.Position = gate.Transform.Position;
            f.Host.Seconds(0.5);
            var bubble = Assert.IsType<ConditionBubble>(gate.m_conditionGO?.GetComponent<ConditionBubble>());
            Assert.True(bubble.GameObject.ActiveInHierarchy);
            Assert.Same(canvas, bubble.Transform.Parent);
            Assert.Equal("x6", bubble.m_text!.Value);
            // Each condition shows its icon, so no word stands in for it.
            var house = HouseManager.Instance!;
            Assert.Same(house.ConditionToSprite(ConditionType.GRAVE), bubble.m_imageOne!.Sprite);
            Assert.Equal("", bubble.m_labelOne!.Value);
            Assert.Equal(second, bubble.m_imageTwo!.GameObject.ActiveSelf);
            if (second) Assert.Same(house.ConditionToSprite(two), bubble.m_imageTwo.Sprite);
            var last = second ? bubble.m_imageTwo : bubble.m_imageOne!;
            // The amount stands beside the last visible icon, so with one condition it moves up to
            // the first icon instead of leaving a gap.
            Assert.Equal(last.GameObject.Rect().AnchoredPosition + bubble.m_textOffset, bubble.m_text.GameObject.Rect().AnchoredPosition);
            // Over the gate, popped in to its full size, and not a second copy on the second visit.
            Assert.Equal(gate.Transform.Position.X, bubble.Transform.Position.X, 3);
            Assert.True(bubble.Transform.Position.Y > gate.Transform.Position.Y);
            Assert.Equal(new Vector3(ConditionBubble.BUBBLE_SCALE, ConditionBubble.BUBBLE_SCALE, 1f), bubble.Transform.LocalScale);
            // The argument true includes hidden bubbles, so a leftover copy would be counted too.
            Assert.Single(canvas.GameObject.GetComponentsInChildren<ConditionBubble>(true));
            Assert.False(gate.m_animating);
            // Going back to the starting place leaves the gate, which has to hide the bubble
            // within 0.3 seconds.
            f.Actor.Transform.Position = home;
            f.Host.Seconds(0.3);
            Assert.False(bubble.GameObject.ActiveSelf);
        }
        // It follows the gate's tile wherever the row moves it.
        var bubbleGo = gate.m_conditionGO!;
        // Moves the tile while the player is away and shows the bubble by hand, so a single frame
        // must be enough for it to catch up with the gate.
        gate.Transform.Parent!.Position += new Vector3(3f, 0f, 0f);
        bubbleGo.SetActive(true);
        f.Host.Frame();
        Assert.Equal(gate.Transform.Position.X, bubbleGo.Transform.Position.X, 3);
    }
}
