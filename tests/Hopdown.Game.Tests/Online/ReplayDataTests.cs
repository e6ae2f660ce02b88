using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Progression;

namespace Hopdown.Game.Tests.Online;

public class ReplayDataTests
{
    /// <summary>
    /// Reads the keys back from the written text, so the order compared is the one in the JSON and
    /// not the one in the class.
    /// </summary>
    private static string[] KeysOf(string json) => JsonNode.Parse(json).Members.Select(m => m.Key).ToArray();

    /// <summary>
    /// The lists are spelled out in full, so adding, renaming or moving a serialized member fails
    /// here until its list is changed too.
    /// </summary>
    [Fact]
    public void RecordsWriteTheirMembersInDeclaredOrder()
    {
        Assert.Equal(
        [
            "m_replayData", "m_randomSeed", "m_worldIndex", "m_worldName", "m_startPos", "m_worldOffset", "m_version",
            "m_userID", "m_hat", "m_hatTwo", "m_hatThree", "m_costume", "m_runTime", "m_reviveFrame", "m_score",
            "m_maxGhostSize", "m_rabbitsCaught", "m_rabbitsAggroed", "m_sessionCount", "m_runCount", "m_worldsCompleted",
            "m_ghostsKilled", "m_keysTouched", "m_chestsUnlocked", "m_controlType", "m_hatPerkOneLevel", "m_hatPerkTwoLevel",
            "m_isSmall", "m_highestScore", "m_displayName", "m_deathCause", "m_completionState", "m_gameMode", "m_scorePairs",
        ], KeysOf(JsonRecord.ToJson(new ReplayData())));
        Assert.Equal(["m_count", "m_score", "m_scoresList", "m_conditionType"], KeysOf(JsonRecord.ToJson(new ScorePair())));
        Assert.Equal(["m_worldName", "m_version", "m_randomSeed", "m_worldIndex"], KeysOf(JsonRecord.ToJson(new RaceData())));
        Assert.Equal(["m_replayID", "m_runTime", "m_worldName", "m_worldIndex", "m_challengeID"], KeysOf(JsonRecord.ToJson(new ReplayInfo())));
        Assert.Equal(["m_seed", "m_world", "m_dateTime", "m_nextChallengeTime", "m_replays", "m_supportedVersion", "m_latestVersion"],
            KeysOf(JsonRecord.ToJson(new ChallengeInfo())));
    }

    [Fact]
    public void ARecordSurvivesItsJsonFormAndMissingMembersKeepTheirDefaults()
    {
        // The fractions (1.5, -2.25, 12.5) are exact in binary, and the seed is negative so that
        // the sign has to survive as well.
        var data = new ReplayData
        {
            m_replayData = "HOPwooF", m_randomSeed = -5, m_worldName = "Caverns", m_startPos = new Vector3(1.5f, -2.25f, 0),
            m_runTime = 12.5f, m_reviveFrame = 300, m_deathCause = DeathCause.SPIKES,
            m_completionState = ReplayCompletionState.DEATH_USING_REVIVE, m_gameMode = GameMode.CHALLENGE,
            m_scorePairs = [new ScorePair(3, 10, ConditionType.GHOST)],
        };
        string json = JsonRecord.ToJson(data);
        // Enums go out as numbers, so `DEATH_USING_REVIVE` must keep the value 3 for stored
        // records to read back as the same state.
        Assert.Contains("\"m_completionState\":3", json);
        // Comparing the text before and after a round trip covers every written member at once,
        // nested score pairs included, without needing equality on the record.
        Assert.Equal(json, JsonRecord.ToJson(JsonRecord.FromJson<ReplayData>(json)));
        Assert.Contains("\"m_scorePairs\":[]", JsonRecord.ToJson(new ReplayData()));

        // `m_unknown` matches no member and must be skipped without an error. The absent members
        // keep their initial values, and for the revive frame that is -1, because 0 would be a
        // real step.
        var sparse = JsonRecord.FromJson<ReplayData>("{\"m_score\":7,\"m_unknown\":1}");
        Assert.Equal((7, -1, -1, ""), (sparse.m_score, sparse.m_reviveFrame, sparse.m_controlType, sparse.m_replayData));
        Assert.Empty(sparse.m_scorePairs);
    }

    [Theory]
    [InlineData(false, false, ReplayCompletionState.WIN)]
    [InlineData(false, true, ReplayCompletionState.DEATH)]
    [InlineData(true, false, ReplayCompletionState.WIN_USING_REVIVE)]
    [InlineData(true, true, ReplayCompletionState.DEATH_USING_REVIVE)]
    public void CompletionStateFollowsReviveAndDeath(bool revived, bool deadAfter, ReplayCompletionState expected)
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Replays.StartNewReplay();
        host.Frames(30);
        // Kill and revive happen within the same step, 30 steps into the recording, which is where
        // the expected revive frame of 30 comes from. The revive also resets the death cause, so
        // only a later kill can show up in the record.
        if (revived) { scene.Player.Kill(DeathCause.GHOST); scene.Player.Revive(); }
        if (deadAfter) scene.Player.Kill(DeathCause.FIREBALL);
        var data = scene.Replays.GetReplayData();
        Assert.Equal(expected, data.m_completionState);
        Assert.Equal(revived ? 30 : -1, data.m_reviveFrame);
        Assert.Equal(deadAfter ? DeathCause.FIREBALL : DeathCause.NO_DEATH, data.m_deathCause);
        // Reading the record changes nothing in the recording.
        Assert.Equal(revived ? ReplayCompletionState.WIN_USING_REVIVE : ReplayCompletionState.WIN, scene.Replays.m_completionState);
    }

    /// <summary>
    /// Death only refines a run that has no later state: once the run is marked `QUIT`, a dead
    /// player no longer turns the record into a death.
    /// </summary>
    [Fact]
    public void LaterStatesStayWhenThePlayerIsDeadAndANewRecordingForgetsTheRevive()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Replays.StartNewReplay();
        host.Frames(10);
        scene.Player.Kill(DeathCause.GHOST);
        scene.Player.Revive();
        scene.Replays.SendQuitReplay();
        scene.Player.Kill(DeathCause.GHOST);
        Assert.Equal(ReplayCompletionState.QUIT, scene.Replays.GetReplayData().m_completionState);

        scene.Replays.StartNewReplay();
        // The player is still dead from the kill above, so this revive falls at step 0 of the
        // second recording. The third recording must drop it: the dead player then gives plain
        // `DEATH` and frame -1, not `DEATH_USING_REVIVE`.
        scene.Player.Revive();
        host.Frames(5);
        scene.Player.Kill(DeathCause.SPIKES);
        scene.Replays.StartNewReplay();
        var data = scene.Replays.GetReplayData();
        Assert.Equal((-1, ReplayCompletionState.DEATH), (data.m_reviveFrame, data.m_completionState));
    }

    /// <summary>
    /// The location blocks only the quit. The puzzle transition is still recorded in the House.
    /// </summary>
    [Fact]
    public void QuitInTheHouseChangesNothing()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Run.m_locationName = "House";
        scene.Replays.StartNewReplay();
        scene.Replays.SendQuitReplay();
        Assert.Equal(ReplayCompletionState.WIN, scene.Replays.m_completionState);
        scene.Replays.EndWithPuzzleReplay();
        Assert.Equal(ReplayCompletionState.PUZZLE_LEVEL_TRANSITION, scene.Replays.m_completionState);
    }

    [Fact]
    public void TheRecordIsFilledFromTheLiveRun()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        // Preferences have to be written after `TempPreferences` has swapped the store, or they
        // would land in the previous one.
        Preferences.SetString("SelectedHat", "TopHat");
        Preferences.SetString("SelectedCostume", "Diver");
        Preferences.SetInt("OneHanded", 1);
        var scene = new RecorderScene();
        scene.Player.Transform.Position = new Vector3(3, 40, 0);
        scene.Run.m_score = 120;
        scene.Run.m_isSmall = true;
        scene.Run.m_scorePairs.Add(new ScorePair(2, 30, ConditionType.RABBIT));
        scene.Player.m_ghostPopScore = 4;
        scene.Player.m_hatPerks = (2, 5);
        scene.Replays.StartNewReplay();
        scene.Replays.AddRabbitCaught();
        scene.Replays.SetGhostMaxSize(3);
        host.Frames(10);
        scene.MoveRight();

        var data = scene.Replays.GetReplayData();
        Assert.Equal(("HOPwoo=", 1234, 2, "Caverns"), (data.m_replayData, data.m_randomSeed, data.m_worldIndex, data.m_worldName));
        Assert.Equal((new Vector3(3, 40, 0), new Vector3(0, -130, 0)), (data.m_startPos, data.m_worldOffset));
        Assert.Equal(("0.0.1", ReplayManager.GetUserID()), (data.m_version, data.m_userID));
        Assert.Equal(("TopHat", "", "Diver", 1), (data.m_hat, data.m_hatTwo, data.m_costume, data.m_controlType));
        // The record's score is not a plain copy of the run's: 40 is added to its 120 here.
        Assert.Equal(160, data.m_score);
        Assert.Equal((2, 5, true), (data.m_hatPerkOneLevel, data.m_hatPerkTwoLevel, data.m_isSmall));
        Assert.Equal((1, 3, 3, 7, 5), (data.m_rabbitsCaught, data.m_maxGhostSize, data.m_sessionCount, data.m_runCount, data.m_worldsCompleted));
        Assert.Equal(ConditionType.RABBIT, Assert.Single(data.m_scorePairs).m_conditionType);
        Assert.False(data.m_highestScore);
        Assert.Equal("", data.m_displayName);
    }

    [Theory]
    [InlineData(null, 0, true)]              // the first challenge ever
    [InlineData("1234,Caverns", 99, true)]   // same challenge, better score
    [InlineData("1234,Caverns", 100, false)] // same challenge, equal score
    [InlineData("99,Caverns", 500, true)]    // another challenge
    public void HighestScoreInTheDailyChallenge(string? lastChallenge, int lastBest, bool expected)
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        if (lastChallenge != null) Preferences.SetString("LastChallenge", lastChallenge);
        Preferences.SetInt("LastChallengeHighScore", lastBest);
        var scene = new RecorderScene();
        scene.Run.m_gameMode = GameMode.CHALLENGE;
        scene.Run.m_score = 100;
        Assert.Equal(expected, scene.Replays.GetReplayData().m_highestScore);
    }

    /// <summary>
    /// Each row expecting 0 differs from the first row in a single condition, so a failure points
    /// at the condition that broke.
    /// </summary>
    [Theory]
    [InlineData(GameMode.CHALLENGE, "Caverns", ReplayCompletionState.WIN, true, 1)]
    [InlineData(GameMode.CHALLENGE, "Caverns", ReplayCompletionState.DEATH_USING_REVIVE, true, 1)]
    [InlineData(GameMode.CHALLENGE, "Caverns", ReplayCompletionState.QUIT, true, 0)]
    [InlineData(GameMode.CHALLENGE, "House", ReplayCompletionState.WIN, true, 0)]
    [InlineData(GameMode.CHALLENGE, "Caverns", ReplayCompletionState.WIN, false, 0)]   // no consent
    [InlineData(GameMode.LAND, "Caverns", ReplayCompletionState.WIN, true, 0)]
    public void OnlyDailyChallengeRunsAreHandedToTheUploadAndOnlyOnce(GameMode mode, string location, ReplayCompletionState state, bool consent, int expected)
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Run.m_gameMode = mode;
        scene.Run.m_locationName = location;
        scene.Replays.m_serverURL = "http://localhost/";
        var uploads = new List<ReplayData>();
        scene.Replays.ReplayUploadRequested += uploads.Add;
        ReplayManager.s_sendAnalytics = consent;
        try
        {
            scene.Replays.StartNewReplay();
            // Set after `StartNewReplay`, because a new recording resets the completion state.
            scene.Replays.m_completionState = state;
            scene.Replays.SaveReplay();
            // The second save of the same recording must not raise the event again, so the count
            // stays at 1.
            scene.Replays.SaveReplay();
            Assert.Equal(expected, uploads.Count);
        }
        finally
        {
            // The consent flag is static and would otherwise carry over into later tests, even
            // when an assertion above fails.
            ReplayManager.s_sendAnalytics = false;
        }
    }
}
