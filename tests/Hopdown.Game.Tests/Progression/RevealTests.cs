/*
 * Checks what the house shows and pays when it opens, in which order and how long it takes. Most
 * tests call Boot with a before callback that plants saved progress and, where needed, a library
 * callback that gives worlds their missions; WaitForReveal then runs the host until the opening
 * has ended. Results are read from HouseManager.Instance and its m_lastReveal, from the fake
 * services and from Preferences. Expected durations are sums of the reveal's waits, so changing
 * one wait shifts several tests.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Progression;
using static Hopdown.Game.Tests.Progression.HouseFixture;

namespace Hopdown.Game.Tests.Progression;

/// <summary>The house's reveal after its opening, through the real boot: barriers, the new shortcut, rare worlds, tickets.</summary>
public sealed class RevealTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so counts set here and achievements
    /// recorded here do not carry over.
    /// </summary>
    private readonly TestHouseServices m_services = new();

    /// <summary>
    /// The services and the time scale are held statically and would otherwise leak into the next
    /// test.
    /// </summary>
    public void Dispose()
    {
        HouseServices.Reset();
        TimeScaleService.ReleaseAll();
    }

    /// <summary>
    /// Marks the house as visited before, which keeps the first-visit scene and its extra seconds
    /// out of the measured times. It must run in the before callback, since the opening reads these
    /// values.
    /// </summary>
    private static void NotFirstVisit()
    {
        Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 3);
        Preferences.SetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED, 1);
    }

    /// <summary>
    /// With a 6 s length the loop restarts at 20 %, or 1.2 s, so each later pass lasts 4.8 s. 6.1
    /// becomes 6.1 - 4.8 = 1.3, a factor of 1.3 / 6 = 0.217; 12.0 goes round twice, 12.0 - 9.6 =
    /// 2.4, a factor of 0.4.
    /// </summary>
    [Theory]
    [InlineData(5.9f, 5.9f, 0.983f)]
    [InlineData(6.1f, 1.3f, 0.217f)]
    [InlineData(12.0f, 2.4f, 0.4f)]
    public void TheGodRaysLoopOverTheLastEightyPercent(float after, float clock, float factor)
    {
        // Stepped in tenths, as frames would: the first pass runs from 0, later ones from 20 %.
        float t = 0f;
        for (int i = 0; i < (int)MathF.Round(after * 10f); i++) t = UnlockAnimController.Advance(t, 0.1f, 6f);
        // Compared to three decimals because adding 0.1f dozens of times gathers rounding error.
        Assert.Equal(clock, t, 3);
        Assert.Equal(factor, t / 6f, 3);
    }

    /// <summary>
    /// The shortest possible opening: half a second for the landing and a quarter at the end make
    /// 0.75. Input is off from boot and comes back when the reveal finishes.
    /// </summary>
    [Fact]
    public void WithNothingToRevealTheOpeningFinishesThreeQuartersOfASecondAfterTheLanding()
    {
        using var f = Boot(m_services, worlds: 3, before: NotFirstVisit);
        var house = HouseManager.Instance!;
        Assert.False(f.Actor.GetIsInputEnabled());
        WaitForReveal(f);
        Assert.Equal(0.75f, house.m_lastReveal!.m_revealTime, 2);
        Assert.True(f.Actor.GetIsInputEnabled());
        Assert.Empty(house.m_bannersShown);
        Assert.False(house.m_spotlightParent!.ActiveSelf);
    }

    /// <summary>
    /// A run count of 0 selects the first visit. The waits add up to 0.5 + 0.5 + 1 + 1 + 1 + 0.25 =
    /// 4.25, so the scene itself takes no time in this run. The played flag is still 0 after boot
    /// and reads 1 once the reveal is over.
    /// </summary>
    [Fact]
    public void TheFirstVisitPlaysItsSceneOnceAndThenPointsNowhereElse()
    {
        using var f = Boot(m_services, worlds: 2, before: () => Preferences.SetInt(ChunkManager.RUN_COUNT_KEY, 0));
        var house = HouseManager.Instance!;
        Assert.Equal(0, Preferences.GetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED));
        WaitForReveal(f);
        Assert.Equal(1, Preferences.GetInt(HouseManager.FIRST_HOUSE_SEQUENCE_PLAYED));
        Assert.True(house.m_lastReveal!.m_focusedSpotlight);
        // The landing's half second, letterbox in 0.5, focus 1, the scene, 1, letterbox out 1, the end's quarter.
        Assert.Equal(4.25f, house.m_lastReveal.m_revealTime, 2);
        Assert.True(house.m_spotlightParent!.ActiveSelf);
    }

    [Fact]
    public void AnEarnedBarrierOpensByItsAnimationAndItsButtonThenOpensTheScreen()
    {
        // Set before Boot, so that the opening already finds the costume barrier's condition met.
        m_services.m_costumes = 2;
        using var f = Boot(m_services, worlds: 2, before: NotFirstVisit);
        var house = HouseManager.Instance!;
        var costume = (HouseGenericUnlock)HouseManager.FindBarrier(house.m_costumeUnlockable)!;
        // An earned barrier still stands after boot, with its lock pop-up in place; the reveal is
        // what removes both.
        Assert.True(costume.GameObject.ActiveSelf);
        Assert.NotNull(house.m_costumeTrigger!.m_lockPopup);
        Assert.True(f.Host.RunUntil(() => costume.m_animating, 600));
        Assert.Equal(HouseRevealPrefabs.BARRIER_OPEN_STATE, costume.GetComponent<Animator>()!.CurrentStateName);
        WaitForReveal(f);
        Assert.False(costume.GameObject.ActiveSelf);
        Assert.Null(house.m_costumeTrigger.m_lockPopup);
        // Ended by its animation's event, well inside the limit.
        const float clip = 1.1f;
        // Landing 0.5, focus 1, the clip's 1.1, the wait after opening and the closing 0.25.
        float expected = 0.5f + 1f + clip + HouseGenericUnlock.AFTER_OPEN_WAIT + 0.25f;
        // The upper margin is wider than the lower because waits end on a frame, so the total
        // tends to run slightly over the sum.
        Assert.InRange(house.m_lastReveal!.m_revealTime, expected - 0.01f, expected + 0.05f);
    }

    /// <summary>
    /// Guards against a house that stays locked when an animation event fails to arrive: the
    /// barrier must open and input must return regardless.
    /// </summary>
    [Fact]
    public void ABarrierWhoseAnimationNeverEndsStillOpensAfterItsLimit()
    {
        m_services.m_costumes = 2;
        using var f = Boot(m_services, worlds: 2, before: NotFirstVisit);
        var house = HouseManager.Instance!;
        // The clip is replaced after boot but before the reveal reaches this barrier. It keeps the
        // state name, so the barrier plays it as usual, but it loops and carries no event.
        var costume = (HouseGenericUnlock)HouseManager.FindBarrier(house.m_costumeUnlockable)!;
        // An animation without its end event.
        costume.GetComponent<Animator>()!.AddState(HouseRevealPrefabs.BARRIER_OPEN_STATE, new AnimationClip("Endless", 1f, loop: true));
        WaitForReveal(f);
        Assert.False(costume.GameObject.ActiveSelf);
        Assert.Null(house.m_costumeTrigger!.m_lockPopup);
        // The same sum as for a normal opening, with the time limit in place of the clip's length.
        float expected = 0.5f + 1f + HouseGenericUnlock.ANIM_EVENT_TIMEOUT + HouseGenericUnlock.AFTER_OPEN_WAIT + 0.25f;
        Assert.InRange(house.m_lastReveal!.m_revealTime, expected - 0.01f, expected + 0.05f);
        Assert.True(f.Actor.GetIsInputEnabled());
    }

    /// <summary>
    /// Two shortcuts are already open and one is waiting in the buffer, so the reveal handles a
    /// single new one, that of world 3, which the library callback gives a mission.
    /// </summary>
    [Fact]
    public void ANewShortcutGrowsFromHalfASlotBeforeTheFirstWhileTheOthersSlideOneSlot()
    {
        using var f = Boot(m_services, worlds: 5, before: () =>
        {
            NotFirstVisit();
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCK_BUFFER_KEY, 1);
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 2);
        }, library: lib => lib.m_worlds[3]!.m_shortcutConditions = Mission(ConditionType.COIN, 5));
        var house = HouseManager.Instance!;
        var platform = house.m_newShortcut!;
        // The target slot and the row's start are recorded now because the reveal moves the row;
        // read afterwards, they could not show how far it slid.
        var slot = house.m_houseGO!.Transform.Position + house.m_shortcutOffset;
        var rowStart = house.m_shortcutParent!.Transform.Position;
        Assert.False(platform.ActiveSelf);
        Assert.NotNull(house.m_lastReveal!.m_conditionsDisplay);
        // It appears at the growth's first step: no width, half a slot before the first slot.
        Assert.True(f.Host.RunUntil(() => platform.ActiveSelf, 1200));
        // The platform is caught just after it turns active, when the first growth step may
        // already have widened and moved it a little, hence the loose bounds here and on the
        // position.
        Assert.InRange(platform.Transform.LocalScale.X, 0f, 0.05f);
        Assert.True(Vector3.Distance(slot - house.m_shortcutSize / 2f, platform.Transform.Position) < 0.1f);
        WaitForReveal(f);
        Assert.Equal(Vector3.One, platform.Transform.LocalScale);
        Assert.True(Vector3.Distance(slot, platform.Transform.Position) < 1e-4f);
        // The platform ends as a child of the row, so it moves with the other shortcuts from then
        // on.
        Assert.Same(house.m_shortcutParent.Transform, platform.Transform.Parent);
        // The row has moved by exactly one shortcut size from its recorded start, which makes room
        // for the newcomer.
        Assert.True(Vector3.Distance(rowStart + house.m_shortcutSize, house.m_shortcutParent.Transform.Position) < 1e-4f);
        Assert.Contains("world_3_shortcut", m_services.m_achievements);
        // Its row flew off and was removed; the banner showed its mission.
        Assert.Null(house.m_lastReveal.m_conditionsDisplay);
        // Assert.Single also proves that no second banner was shown.
        Assert.Same(WorldAt(f, 3).m_shortcutConditions, Assert.Single(house.m_bannersShown).Mission);
    }

    /// <summary>
    /// The buffer names the worlds in the order 1, 2, yet the reveal takes 2 first: layout decides,
    /// not the order in which they were earned. Each world has its own mission, so the banners can
    /// be told apart.
    /// </summary>
    [Fact]
    public void TwoRareWorldsAreRevealedInLayoutOrderAndTheSecondBannerWaitsForTheFirst()
    {
        using var f = Boot(m_services, worlds: 4, before: () =>
        {
            NotFirstVisit();
            Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 3);
            Preferences.SetString(HouseManager.RARE_SHORTCUTS_UNLOCK_BUFFER_KEY, "[\"RareFixture1\",\"RareFixture2\"]");
        }, library: lib =>
        {
            lib.m_specialWorlds[1]!.m_shortcutConditions = Mission(ConditionType.COIN, 5, reward: UnlockableType.RARE_LEVEL);
            lib.m_specialWorlds[2]!.m_shortcutConditions = Mission(ConditionType.GHOST, 2, reward: UnlockableType.RARE_LEVEL);
        });
        var house = HouseManager.Instance!;
        // The newest world's platform comes first.
        Assert.Equal(new[] { 2, 1 }, house.m_lastReveal!.m_rareLevelShortcuts.Select(s => s.GetWorldIndex()));
        WaitForReveal(f);
        var banners = house.m_bannersShown;
        Assert.Equal(2, banners.Count);
        Assert.Same(f.Library.m_specialWorlds[2]!.m_shortcutConditions, banners[0].Mission);
        Assert.Same(f.Library.m_specialWorlds[1]!.m_shortcutConditions, banners[1].Mission);
        // HiddenAt must be above zero first; if it were still 0, any ShownAt would pass the
        // comparison and a banner that never closed would go unnoticed.
        Assert.True(banners[0].HiddenAt > 0 && banners[1].ShownAt >= banners[0].HiddenAt, "the second banner showed over the first");
        // These achievement names count from one: index 2 reports rare_world_3 and index 1 reports
        // rare_world_2.
        Assert.Contains("rare_world_3", m_services.m_achievements);
        Assert.Contains("rare_world_2", m_services.m_achievements);
        Assert.All(house.m_lastReveal.m_rareConditionsDisplay, Assert.Null);
    }

    /// <summary>
    /// Three finished missions wait in the saved ticket buffer, and each pays 1600, so the balance
    /// rises by 4800. The restart at the end would expose a second payment.
    /// </summary>
    [Fact]
    public void ThreePaidTicketMissionsFlyToTheChallengeAndPayOnceEvenAcrossAQuit()
    {
        var tickets = new[]
        {
            Mission(ConditionType.RABBIT, 3, reward: UnlockableType.CHALLENGE_TICKET),
            Mission(ConditionType.COIN, 20, reward: UnlockableType.CHALLENGE_TICKET),
            Mission(ConditionType.GHOST, 1, reward: UnlockableType.CHALLENGE_TICKET),
        };
        using var f = Boot(m_services, worlds: 2, before: () =>
        {
            NotFirstVisit();
            Preferences.SetString(HouseManager.TICKETS_UNLOCK_BUFFER, MissionStore.Write(tickets));
        });
        var house = HouseManager.Instance!;
        int before = f.Coins.GetCoinCount();
        Assert.Equal(3, house.m_lastReveal!.m_dailyConditionsDisplay.Count);
        // Nothing is paid until the rows have flown.
        f.Host.Seconds(2);
        // Two seconds in, the rows exist but the balance is untouched, so payment belongs to the
        // end of their flight and not to the load.
        Assert.Equal(before, f.Coins.GetCoinCount());
        WaitForReveal(f);
        Assert.Equal(before + 4800, f.Coins.GetCoinCount());
        // An emptied buffer is what stops the next opening from paying the same tickets again.
        Assert.Equal("", Preferences.GetString(HouseManager.TICKETS_UNLOCK_BUFFER));
        // The stored balance must match the one in memory, or the restart would lose coins whose
        // tickets are already gone.
        Assert.Equal(before + 4800, Preferences.GetInt(CoinManager.COINS_KEY));
        Assert.Empty(house.m_lastReveal.m_dailyConditionsDisplay);

        f.Restart();
        WaitForReveal(f);
        Assert.Equal(before + 4800, f.Coins.GetCoinCount());
    }

    [Fact]
    public void AQuitBeforeThePaymentPaysTheTicketsAtTheNextOpening()
    {
        var ticket = Mission(ConditionType.RABBIT, 3, reward: UnlockableType.CHALLENGE_TICKET);
        using var f = Boot(m_services, worlds: 2, before: () =>
        {
            NotFirstVisit();
            Preferences.SetString(HouseManager.TICKETS_UNLOCK_BUFFER, MissionStore.Write(new[] { ticket }));
        });
        int before = f.Coins.GetCoinCount();
        // The restart comes straight after boot, before the reveal has run for any time. The
        // buffer has to survive it, so the next opening finds the ticket and pays it once.
        f.Restart();
        WaitForReveal(f);
        Assert.Equal(before + HouseManager.TICKET_COINS, f.Coins.GetCoinCount());
    }

    /// <summary>Killed after the payment's save but before the reveal's own: the next opening pays nothing more.</summary>
    [Fact]
    public void AKillBetweenTheTicketPaymentAndTheEndOfTheRevealPaysOnce()
    {
        // Watches every save and keeps the disk contents of the first one whose coin value exceeds
        // the starting balance. Restarting from those bytes simulates a kill right after the
        // payment, so the payment and the emptied buffer must be in the same save; otherwise the
        // ticket would be paid twice.
        var ticket = Mission(ConditionType.RABBIT, 3, reward: UnlockableType.CHALLENGE_TICKET);
        int before = 0;
        byte[]? paidDisk = null;
        using var f = Boot(m_services, worlds: 2, before: () =>
        {
            NotFirstVisit();
            Preferences.SetString(HouseManager.TICKETS_UNLOCK_BUFFER, MissionStore.Write(new[] { ticket }));
            // Read before boot, so it is the balance from before any payment, and the watcher
            // below compares against it.
            before = Preferences.GetInt(CoinManager.COINS_KEY);
            Run.RunFixture.WatchSaves(disk =>
            {
                if (paidDisk == null && Preferences.GetInt(CoinManager.COINS_KEY) > before) paidDisk = disk;
            });
        });
        Assert.True(f.Host.RunUntil(() => paidDisk != null, 3600), "the tickets were never paid");
        // Confirms that the capture happened in the middle of a reveal; after its end the test
        // would prove nothing about the gap.
        Assert.False(HouseManager.Instance!.m_previouslyOpened, "the reveal had already ended");
        Preferences.Store.FaultAt = null;
        f.KillAndRestart(paidDisk!);
        WaitForReveal(f);
        Assert.Equal(before + HouseManager.TICKET_COINS, f.Coins.GetCoinCount());
        Assert.Equal(before + HouseManager.TICKET_COINS, Preferences.GetInt(CoinManager.COINS_KEY));
    }

    /// <summary>
    /// Runs the barrier alone on a headless host, without booting a house. The test calls the
    /// animation's event methods itself, which lets it check the state after each step.
    /// </summary>
    [Fact]
    public void AKeyedBarrierShowsOneKeyThenTurnsItAndBurstsOpenByItsEvents()
    {
        using var host = new HeadlessHost();
        var barrier = new GameObject("KeyedBarrier").AddComponent<HouseUnlockAnim>();
        var keys = Enumerable.Range(0, 3).Select(i => new GameObject("Key" + i, barrier.Transform)).ToList();
        barrier.m_keys.AddRange(keys);
        var target = new GameObject("Bars", barrier.Transform);
        barrier.m_targetsToDisable.Add(target);
        var animator = barrier.GameObject.AddComponent<Animator>();
        animator.AddState(HouseUnlockAnim.UNLOCK_STATE, new AnimationClip(HouseUnlockAnim.UNLOCK_STATE, 0.5f));
        // Its own opening routine changes nothing: the animation's events do the work.
        var routine = barrier.UnlockSequence();
        // Drains the routine by hand without letting a frame pass; barrier and bars must both
        // still be there afterwards.
        while (routine.MoveNext()) { }
        Assert.True(barrier.GameObject.ActiveSelf && target.ActiveSelf);
        barrier.Setup(3);
        Assert.Equal(new[] { true, false, false }, keys.Select(k => k.ActiveSelf));
        // The end of the setup is what starts the unlock state, so the key turns only after it has
        // been shown.
        barrier.OnSetupComplete();
        Assert.Equal(HouseUnlockAnim.UNLOCK_STATE, animator.CurrentStateName);
        barrier.OnAnimComplete();
        // The burst has two stages: the listed targets vanish within two frames, while the barrier
        // object stays for a moment and is gone after a further 1.2 s.
        host.Frames(2);
        Assert.False(target.ActiveSelf);
        Assert.True(barrier.GameObject.ActiveSelf);
        host.Seconds(1.2);
        Assert.False(barrier.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Follows a present from unlock to hat button. The opening is waited out first so that its own
    /// steps do not mix with the present's.
    /// </summary>
    [Fact]
    public void APresentUnlocksItsItemOpensOverThePlayerAndSendsItToTheHatButton()
    {
        using var f = Boot(m_services, worlds: 2, before: NotFirstVisit);
        WaitForReveal(f);
        var house = HouseManager.Instance!;
        var prizes = PrizePanel.Instance!;
        // Picks a hat not yet owned; with an owned one the unlock assertion would hold without the
        // present doing anything.
        var item = prizes.GetUnlockablesOfType(UnlockableType.HAT).First(h => !prizes.GetIsUnlocked(h));
        house.StartCoroutine(house.PlayUnlock(item, showAd: false));
        // No frame has passed since the coroutine started, so the item is unlocked in its first
        // step. Quitting during the animation therefore does not skip the unlock.
        Assert.True(prizes.GetIsUnlocked(item));
        var actor = f.Actor.Transform;
        // The box is found by its name prefix among the player's children, and Single fails if
        // there is none or more than one.
        var box = Enumerable.Range(0, actor.ChildCount).Select(actor.GetChild).Single(c => c.GameObject.Name.StartsWith("PresentBox", StringComparison.Ordinal)).GameObject;
        Assert.True(box.ActiveSelf);
        Assert.Equal(new Vector3(0f, 1.5f, 0f), box.Transform.LocalPosition);
        // The zoom (4 s), a second, the pop-up's two seconds, half a second.
        f.Host.Seconds(8);
        // The steps take 4 + 1 + 2 + 0.5 = 7.5 s, so 8 s leaves half a second to spare. A longer
        // step would need a longer run here.
        Assert.False(box.ActiveSelf);
        // The box is detached from the player as well as hidden, so it no longer follows the
        // actor.
        Assert.Null(box.Transform.Parent);
        Assert.True(house.m_hatTrigger!.m_startHighlighted);
    }
}
