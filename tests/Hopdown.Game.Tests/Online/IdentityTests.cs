/*
 * Checks what the replay manager derives from a user id and how it counts events while a run is
 * recorded. The last letter of the id selects the split group, and with it the feature switches,
 * while the whole id is hashed to draw a repeatable two-word name. Several counters are kept
 * twice, once for the current recording and once for the run, and some also prompt a mission
 * check. Preferences are swapped for a temporary store wherever a test writes an id or counts
 * events.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Online;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Tests.Online;

public class IdentityTests
{
    /// <summary>
    /// Rows E to L each have their own split; M and the digit 7 show that a character without one
    /// falls back to CONTROL.
    /// </summary>
    [Theory]
    //          last  split                          ads    cutscene experience fudging
    [InlineData('A', SplitTestID.CONTROL, false, false, false, false)]
    [InlineData('E', SplitTestID.HOUSE_UI, false, false, false, false)]
    [InlineData('F', SplitTestID.LEVEL_CONTROL_AD_IMMEDIATE, true, false, false, false)]
    [InlineData('G', SplitTestID.HOUSE_UI_AD_IMMEDIATE, true, false, false, false)]
    [InlineData('H', SplitTestID.CUTSCENE_WITHOUT_FUDGE, true, true, true, false)]
    [InlineData('I', SplitTestID.EXPERIENCE_SPLIT, true, false, true, false)]
    [InlineData('J', SplitTestID.EXPERIENCE_DELAYED_ADS, false, false, true, false)]
    [InlineData('K', SplitTestID.CUTSCENE_WITH_FUDGE, true, true, true, true)]
    [InlineData('L', SplitTestID.TWEENED_LEVELS, true, true, true, false)]
    [InlineData('M', SplitTestID.CONTROL, false, false, false, false)]
    [InlineData('7', SplitTestID.CONTROL, false, false, false, false)]
    public void TheLastLetterOfTheUserIdPicksTheSplitAndItsSwitches(char last, SplitTestID split, bool ads, bool cutscene, bool experience, bool fudging)
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        // The id is stored before the manager is asked for anything, so the split comes from this
        // letter and not from a newly created id.
        Preferences.SetString(ReplayManager.USER_ID_KEY, "ID_L5249000000000000000_42_" + last);
        var replays = ReplayManager.Instance!;
        Assert.Equal(split, replays.GetCurrentSplit());
        Assert.Equal((ads, cutscene, experience, fudging),
            (replays.GetIsUsingImmediateAds(), replays.GetIsUsingCutsceneMode(), replays.GetIsUsingExperienceSplit(), replays.GetIsUsingLevelFudging()));
        // These two switches stay off in each row, even in row L, whose split is TWEENED_LEVELS.
        Assert.False(replays.GetIsUsingHubUI());
        Assert.False(replays.GetIsUsingTweenedLevels());
    }

    /// <summary>
    /// An empty id has no last letter to read, so this pins that the lookup returns a group instead
    /// of throwing.
    /// </summary>
    [Fact]
    public void AnEmptyIdIsTheControlGroup() => Assert.Equal(SplitTestID.CONTROL, ReplayManager.GetSplitOf(""));

    [Fact]
    public void TheUserIdIsCreatedOnceSavedAndCarriesTheTimeAndTheNewSplit()
    {
        using var prefs = new TempPreferences();
        var time = new DateTime(2026, 12, 27, 11, 0, 0, DateTimeKind.Utc);
        // Setting bit 62 on the ticks gives the number DateTime.ToBinary returns for a UTC time.
        // Here "Android" yields the A, 7 goes in as the middle part, and TWEENED_LEVELS yields the
        // closing L, the same letter that is read back as that split.
        Assert.Equal("ID_A" + (time.Ticks | 1L << 62).ToString(System.Globalization.CultureInfo.InvariantCulture) + "_7_L",
            ReplayManager.CreateUserID("Android", time, 7, SplitTestID.TWEENED_LEVELS));

        // The store starts without an id, so the first call creates one and the second must return
        // the stored text. A second creation would show up as a different time or number.
        string id = ReplayManager.GetUserID();
        Assert.Matches(@"^ID_[A-Z]\d+_\d{1,3}_L$", id);
        Assert.Equal(id, ReplayManager.GetUserID());
        // Saved at once: a fresh store on the same file reads it back.
        Assert.Equal(id, new PreferencesStore(Preferences.Store.FilePath).GetString(ReplayManager.USER_ID_KEY));
    }

    [Fact]
    public void RecordingCountersRestartWithEachRecordingAndRunCountersDoNot()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        var r = scene.Replays;
        scene.Replays.StartNewReplay();
        r.AddRabbitCaught(); r.AddGhostKilled(); r.AddKeyTouched(); r.AddChestUnlocked(); r.AddCoinPickedUp();
        r.AddPuppyCaught(); r.AddRabbitGhostPop(); r.AddCrumblingBlocksDestroyed();
        // The smaller size comes second on purpose: the maximum must stay 4 and not follow the
        // latest value.
        r.SetGhostMaxSize(4);
        r.SetGhostMaxSize(2);
        Assert.Equal(4, r.GetMaxGhostSize());

        // From here the recording counters start at zero while the run counters go on. Rabbits
        // therefore end at 1 for the recording and 2 for the run, and the ghost size at 1 and 4.
        r.StartNewReplay();
        r.AddRabbitCaught();
        r.SetGhostMaxSize(1);
        Assert.Equal((1, 2), (r.GetRabbitsCaught(), r.GetRabbitsCaughtInRun()));
        Assert.Equal((0, 1), (r.GetGhostsKilled(), r.GetGhostsKilledInRun()));
        Assert.Equal((0, 1), (r.GetKeysTouched(), r.GetKeysTouchedInRun()));
        Assert.Equal((0, 1), (r.GetChestsUnlocked(), r.GetChestsUnlockedInRun()));
        Assert.Equal((1, 4), (r.GetMaxGhostSize(), r.GetMaxGhostSizeInRun()));
        // Coins restart with the recording, while the other three values keep the 1 they got
        // before the second StartNewReplay.
        Assert.Equal((0, 1, 1, 1), (r.GetCoinsPickedUp(), r.GetPuppiesCaughtInRun(), r.GetRabbitGhostPops(), r.GetCrumblingBlocksDestroyed()));
    }

    /// <summary>
    /// Stands in for the house as mission checker and keeps the condition types in the order they
    /// were asked for.
    /// </summary>
    private sealed class MissionSpy : Component, IMissionChecker
    {
        public readonly List<ConditionType> m_checked = new();
        public void CheckUnlockCondition(ConditionType type) => m_checked.Add(type);
    }

    [Fact]
    public void CountersThatFeedMissionsAskTheHouseToCheck()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var spy = new GameObject("House").AddComponent<MissionSpy>();
        var r = ReplayManager.Instance!;
        r.AddRabbitCaught(); r.AddRabbitAggroed(); r.AddPuppyCaught(); r.AddPuppyAggroed(); r.AddGhostKilled();
        r.AddRabbitGhostPop(); r.AddKeyTouched(); r.AddChestUnlocked(); r.AddCoinPickedUp(); r.AddCrumblingBlocksDestroyed();
        // Ten counters are raised but only five checks arrive. The two aggro counters, keys, coins
        // and crumbling blocks ask for none, and since the whole list is compared, an extra or
        // reordered check fails too.
        Assert.Equal([ConditionType.RABBIT, ConditionType.PUPPY, ConditionType.GHOST, ConditionType.RABBIT_GHOST, ConditionType.CHEST], spy.m_checked);
    }
}

public class GeneratedNameTests
{
    /// <summary>
    /// Each step multiplies by 31 and adds the next character: for "abc", 97 * 31 + 98 = 3105, then
    /// 3105 * 31 + 99 = 96354. The empty text stays at 0.
    /// </summary>
    [Theory]
    [InlineData("", 0)]
    [InlineData("a", 97)]
    [InlineData("abc", 96354)]
    [InlineData("ID_A5249000000000000000_123_L", -1499557231)]   // wraps past 32 bits
    public void TheNameHashIsTheWrappingTimes31Hash(string text, int hash)
    {
        Assert.Equal(hash, ReplayManager.GetNameHash(text));
    }

    [Fact]
    public void NamesAreStableColourFirstAndWithoutInnerSpaces()
    {
        string[] animals = ["Sea Lion", "Otter", "Snow Hare"];
        string[] colours = ["Sky Blue", "Amber"];
        var seen = new HashSet<string>();
        // Two colours and three animals allow six names, so the forty ids must reach at least four
        // of them; a generator stuck on one word would fail.
        for (int i = 0; i < 40; i++)
        {
            string id = "ID_L" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_5_L";
            string name = ReplayManager.GenerateName(id, animals, colours);
            Assert.Equal(name, ReplayManager.GenerateName(id, animals, colours));
            Assert.Matches("^(SkyBlue|Amber) (SeaLion|Otter|SnowHare)$", name);
            seen.Add(name);
        }
        Assert.True(seen.Count > 3);
        // Pinned: a change to the hash, the generator or the draw order renames every ghost.
        Assert.Equal(["Amber Otter", "Amber SnowHare", "SkyBlue SnowHare"],
            new[] { "ID_A5249000000000000000_123_L", "ID_L1_2_L", "" }.Select(id => ReplayManager.GenerateName(id, animals, colours)));
    }

    [Fact]
    public void TheShippedWordListsAreReadAndNameAUser()
    {
        using var host = new HeadlessHost();
        var replays = ReplayManager.Instance!;
        Assert.Equal(replays.GetRandomName("ID_L1_2_L"), replays.GetRandomName("ID_L1_2_L"));
        Assert.NotEmpty(replays.m_animalNames);
        Assert.NotEmpty(replays.m_colourNames);
        // Exactly two words with one space between them, so a shipped entry that has a space of
        // its own must have lost it.
        Assert.Matches(@"^\S+ \S+$", replays.GetRandomName("ID_L1_2_L"));
    }
}
