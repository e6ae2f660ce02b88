/*
 * Boots the game into the house with stored progress and service answers that the test chooses.
 * Boot installs the services, writes the preferences and then lets the fixture start, because the
 * house reads both while it starts. HouseServices.Current is static and Boot does not restore it,
 * so the calling test has to reset it.
 */
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Progression;

/// <summary>What the house asks of the parts not built yet, set by the test.</summary>
internal sealed class TestHouseServices : HouseServicesStandIn
{
    /// <summary>
    /// Read afresh at each call, so a test can change the answers while the game is running.
    /// </summary>
    public bool m_consent = false;
    public int m_costumes = 1, m_hats = 1;
    public int m_reviews;
    public readonly List<string> m_achievements = new();
    public override bool GetAnalyticsConsented() => m_consent;
    public override void RequestReview() => m_reviews++;
    public override void UnlockAchievement(string id) => m_achievements.Add(id);
    public override int GetCostumesUnlocked() => m_costumes;
    public override int GetHatsUnlocked() => m_hats;
}

/// <summary>The game booted past its first run, with a mission on every fixture world after the first.</summary>
internal static class HouseFixture
{
    public static RunFixture Boot(TestHouseServices services, int worlds = 7, Action? before = null, bool experience = false, Action<WorldLibrary>? library = null)
    {
        HouseServices.Current = services;
        var f = new RunFixture(worlds, beforeBoot: () =>
        {
            Preferences.SetInt(ChunkManager.WORLDS_COMPLETED_KEY, 1);
            // The user id selects the variant: player-I gets the experience variant and player-A
            // does not.
            Preferences.SetString(ReplayManager.USER_ID_KEY, experience ? "player-I" : "player-A");
            // Runs last, so the test's own values win over the ones set above.
            before?.Invoke();
        }, dressLibrary: library);
        return f;
    }

    /// <summary>
    /// Without a second condition or a reward given, this is a single-condition mission that earns
    /// a shortcut.
    /// </summary>
    public static ConditionsUnlock Mission(ConditionType one, int amount, ConditionType two = ConditionType.NONE,
        UnlockableType reward = UnlockableType.SHORTCUT) => new()
    {
        m_conditions = new ConditionPair { m_conditionOne = one, m_conditionTwo = two }, m_unlockableType = reward, m_amount = amount,
    };

    public static WorldData WorldAt(RunFixture f, int i) => f.Library.m_worlds[i]!;

    /// <summary>Frames until the house's opening, reveal and all, has finished.</summary>
    public static void WaitForReveal(RunFixture f, int frames = 3600)
    {
        // The existence check comes first because there may be no house yet when waiting starts.
        // Running out of frames fails here instead of in a later, less telling assertion.
        Assert.True(f.Host.RunUntil(() => HouseManager.exists && HouseManager.Instance!.m_previouslyOpened, frames), "the house's reveal never finished");
    }
}
