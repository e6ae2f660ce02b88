/*
 * Gives the installation a saved user id whose last character is its split-test group, and answers
 * which behaviours that group turns on. It also keeps the statistics that gameplay code adds to as
 * things happen, with one set cleared by ResetRecordingCounters and another that runs on for the
 * life of the manager. Several of the adding methods then ask the scene's mission checker to look
 * again, and the key and chest ones also send a game event. Update drives the race line and the
 * analytics timer each frame, then samples the frame rate in the tutorial world.
 */
using System.Globalization;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Online;

public sealed partial class ReplayManager
{
    /// <summary>
    /// The id is found only under this key. A different key would give existing players a new id,
    /// and with it a newly drawn group and another generated name, since GetRandomName is seeded
    /// from the id.
    /// </summary>
    public const string USER_ID_KEY = "ReplayUserID";

    // ---- identity and split tests ---------------------------------------------------------

    /// <summary>
    /// The installation's user id, "ID_{platform letter}{UTC time}_{0..999}_{split letter}",
    /// created and saved on first use and never changed after.
    /// </summary>
    public static string GetUserID()
    {
        string id = Preferences.GetString(USER_ID_KEY);
        if (!string.IsNullOrEmpty(id)) return id;
        // The group is drawn only here, at creation; afterwards it is read back from the saved id,
        // so a change to the pool reaches new installations only.
        id = CreateUserID(Application.PlatformName, Application.Clock.UtcNow, Random.Shared.Next(0, 1000), GetRandomSplit());
        Preferences.SetString(USER_ID_KEY, id);
        // Written out at once, so that a process that ends early does not come back with a
        // different id.
        Preferences.Save();
        return id;
    }

    /// <summary>The id text for the given parts; the time is written as UTC ticks with bit 62 set.</summary>
    public static string CreateUserID(string platformName, DateTime utcNow, int random, SplitTestID split)
    {
        string letter = string.IsNullOrEmpty(platformName) ? "U" : platformName.Substring(0, 1);
        // Ticks stay below bit 62, so the OR adds exactly 2^62 and clearing the bit gives the
        // ticks back. For a UTC time this equals DateTime.ToBinary.
        long time = utcNow.Ticks | (1L << 62);
        // The group's enum value is itself a character code and must stay the last character,
        // because GetSplitOf looks nowhere else.
        return "ID_{0}{1}_{2}_{3}".SafeFormat(letter, time, random, (char)(int)split);
    }

    /// <summary>The group of a new installation (a pool of one).</summary>
    public static SplitTestID GetRandomSplit()
    {
        ReadOnlySpan<SplitTestID> pool = [SplitTestID.TWEENED_LEVELS];
        // With one entry Next(1) can only return 0, so every new installation gets TWEENED_LEVELS.
        return pool[Random.Shared.Next(pool.Length)];
    }

    /// <summary>The group named by a user id's last character; anything else is the control group.</summary>
    public static SplitTestID GetSplitOf(string? userID)
    {
        if (string.IsNullOrEmpty(userID)) return SplitTestID.CONTROL;
        int code = userID[^1];
        // MAX is an exclusive bound, not a group: a last character equal to it, or below CONTROL,
        // gives CONTROL.
        return code >= (int)SplitTestID.CONTROL && code < (int)SplitTestID.MAX ? (SplitTestID)code : SplitTestID.CONTROL;
    }

    public SplitTestID GetCurrentSplit() => GetSplitOf(GetUserID());

    /// <summary>
    /// These overloads test this installation's group; the static ones take any group. A
    /// TWEENED_LEVELS id, for example, gets immediate ads, cutscene mode and the experience split,
    /// but no level fudging.
    /// </summary>
    public bool GetIsUsingImmediateAds() => GetIsUsingImmediateAds(GetCurrentSplit());
    public bool GetIsUsingCutsceneMode() => GetIsUsingCutsceneMode(GetCurrentSplit());
    public bool GetIsUsingExperienceSplit() => GetIsUsingExperienceSplit(GetCurrentSplit());
    public bool GetIsUsingLevelFudging() => GetIsUsingLevelFudging(GetCurrentSplit());
    /// <summary>
    /// The hub UI and tweened levels are off for every group, whatever the id says.
    /// </summary>
    public bool GetIsUsingHubUI() => false;
    public bool GetIsUsingTweenedLevels() => false;

    public static bool GetIsUsingImmediateAds(SplitTestID split) => split is SplitTestID.LEVEL_CONTROL_AD_IMMEDIATE
        or SplitTestID.HOUSE_UI_AD_IMMEDIATE or SplitTestID.EXPERIENCE_SPLIT or SplitTestID.CUTSCENE_WITH_FUDGE
        or SplitTestID.CUTSCENE_WITHOUT_FUDGE or SplitTestID.TWEENED_LEVELS;

    public static bool GetIsUsingCutsceneMode(SplitTestID split) => split is SplitTestID.CUTSCENE_WITH_FUDGE
        or SplitTestID.CUTSCENE_WITHOUT_FUDGE or SplitTestID.TWEENED_LEVELS;

    public static bool GetIsUsingExperienceSplit(SplitTestID split) => split is SplitTestID.EXPERIENCE_SPLIT
        or SplitTestID.EXPERIENCE_DELAYED_ADS or SplitTestID.CUTSCENE_WITH_FUDGE or SplitTestID.CUTSCENE_WITHOUT_FUDGE
        or SplitTestID.TWEENED_LEVELS;

    public static bool GetIsUsingLevelFudging(SplitTestID split) => split == SplitTestID.CUTSCENE_WITH_FUDGE;

    // ---- run statistics -------------------------------------------------------------------
    // Per-recording counters restart with each recording; per-run ones live as long as this
    // manager, that is until the game scene is reloaded after a death.

    public int m_rabbitsCaught, m_rabbitsCaughtInRun;
    public int m_rabbitsAggroed, m_rabbitsAggroedInRun;
    public int m_puppiesCaught, m_puppiesCaughtInRun;
    public int m_puppiesAggroed, m_puppiesAggroedInRun;
    public int m_ghostsKilled, m_ghostsKilledInRun;
    public int m_maxGhostSize, m_maxGhostSizeInRun;
    public int m_keysTouched, m_keysTouchedInRun;
    public int m_chestsUnlocked, m_chestsUnlockedInRun;
    public int m_coinsPickedUp;
    /// <summary>
    /// This count and the crumbling blocks below have no per-recording twin and are not cleared by
    /// ResetRecordingCounters, unlike the coins.
    /// </summary>
    public int m_rabbitGhostPops;
    public int m_crumblingBlocksDestroyed;

    private void ResetRecordingCounters()
    {
        m_rabbitsCaught = m_rabbitsAggroed = m_puppiesCaught = m_puppiesAggroed = 0;
        m_ghostsKilled = m_maxGhostSize = m_keysTouched = m_chestsUnlocked = m_coinsPickedUp = 0;
    }

    public void AddRabbitCaught()
    {
        m_rabbitsCaught++;
        m_rabbitsCaughtInRun++;
        // Checked after both increments, so a condition that reads these counters already sees
        // this catch.
        CheckMission(ConditionType.RABBIT);
    }

    public void AddRabbitAggroed()
    {
        m_rabbitsAggroed++;
        m_rabbitsAggroedInRun++;
    }

    public void AddPuppyCaught()
    {
        m_puppiesCaught++;
        m_puppiesCaughtInRun++;
        CheckMission(ConditionType.PUPPY);
    }

    public void AddPuppyAggroed()
    {
        m_puppiesAggroed++;
        m_puppiesAggroedInRun++;
    }

    public void AddGhostKilled()
    {
        m_ghostsKilled++;
        m_ghostsKilledInRun++;
        CheckMission(ConditionType.GHOST);
    }

    public void AddRabbitGhostPop()
    {
        m_rabbitGhostPops++;
        CheckMission(ConditionType.RABBIT_GHOST);
    }

    public void AddKeyTouched()
    {
        // Without analytics consent the event is dropped inside SendGameEvent, but the key is
        // still counted.
        SendGameEvent("Key", "Touched", 0);
        m_keysTouched++;
        m_keysTouchedInRun++;
    }

    public void AddChestUnlocked()
    {
        SendGameEvent("Key", "Unlocked", 0);
        m_chestsUnlocked++;
        m_chestsUnlockedInRun++;
        CheckMission(ConditionType.CHEST);
    }

    public void AddCoinPickedUp() => m_coinsPickedUp++;

    public void AddCrumblingBlocksDestroyed() => m_crumblingBlocksDestroyed++;

    /// <summary>Keeps the largest ghost seen, in this recording and in the run.</summary>
    public void SetGhostMaxSize(int ghostSize)
    {
        m_maxGhostSize = Math.Max(m_maxGhostSize, ghostSize);
        m_maxGhostSizeInRun = Math.Max(m_maxGhostSizeInRun, ghostSize);
    }

    public int GetRabbitsCaught() => m_rabbitsCaught;
    public int GetRabbitsCaughtInRun() => m_rabbitsCaughtInRun;
    public int GetPuppiesCaughtInRun() => m_puppiesCaughtInRun;
    public int GetGhostsKilled() => m_ghostsKilled;
    public int GetGhostsKilledInRun() => m_ghostsKilledInRun;
    public int GetMaxGhostSize() => m_maxGhostSize;
    public int GetMaxGhostSizeInRun() => m_maxGhostSizeInRun;
    public int GetKeysTouched() => m_keysTouched;
    public int GetKeysTouchedInRun() => m_keysTouchedInRun;
    public int GetChestsUnlocked() => m_chestsUnlocked;
    public int GetChestsUnlockedInRun() => m_chestsUnlockedInRun;
    public int GetCoinsPickedUp() => m_coinsPickedUp;
    public int GetRabbitGhostPops() => m_rabbitGhostPops;
    public int GetCrumblingBlocksDestroyed() => m_crumblingBlocksDestroyed;

    private static void CheckMission(ConditionType type)
    {
        var missions = GameObject.FindObjectOfType<IMissionChecker>();
        // With no mission checker in the scene the check is skipped; the counters keep their new
        // values.
        missions?.CheckUnlockCondition(type);
    }

    // ---- frame rate in the tutorial world -------------------------------------------------

    public int m_frameCountAvg;
    public float m_frameDt;
    /// <summary>
    /// Game time at the last completed measurement, the start of the span that the next rate is
    /// divided by.
    /// </summary>
    public float m_lastUpdateAvg;

    /// <summary>Measures the frame rate over 5-second windows while the tutorial world plays.</summary>
    protected override void Update()
    {
        // These two come before the early return because they must run in every world; the timer
        // tests consent itself.
        UpdateRaceLine();
        UpdateAnalyticsTimer();
        if (!s_sendAnalytics || !GetIsLive(m_chunkManager) || !m_chunkManager!.GetIsInTutorialWorld()) return;
        m_frameCountAvg++;
        m_frameDt += Time.DeltaTime;
        if (m_frameDt < 5f) return;
        m_frameDt = 0f;
        float now = (float)Time.GameTime;
        float elapsed = now - m_lastUpdateAvg;
        // Guards the division against a tiny or zero span. The frame count and start time are
        // kept, so these frames go into the next window's rate.
        if (elapsed <= 1f) return;
        // For example, 300 frames between game times 20 and 25 give 300 / 5 = 60. The report
        // truncates, so 59.9 is sent as 59.
        float rate = m_frameCountAvg / elapsed;
        m_lastUpdateAvg = now;
        m_frameCountAvg = 0;
        if (rate <= 0f) return;
        SendGameEvent("System", "Fps", (int)rate);
        Log.Info("Fps is: {0}".SafeFormat(((int)rate).ToString(CultureInfo.InvariantCulture)));
    }
}
