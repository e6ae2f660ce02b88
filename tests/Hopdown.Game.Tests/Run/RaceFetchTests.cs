using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Run;

/// <summary>
/// Where a race's run comes from, and what is refused: the shipped runs first and without a
/// request, then the game server's reply when it is long enough to be a run, then the shipped
/// runs again, else an ordinary world. Through the real boot on the small fixture worlds, with
/// the web answered by a fake transport.
/// </summary>
public class RaceFetchTests : IDisposable
{
    private const string SERVER = "http://127.0.0.1:5999/";
    private readonly FakeWebTransport m_web = new();
    private readonly WebRequests m_oldWeb = WebRequests.Current;
    private readonly string m_folder = Directory.CreateTempSubdirectory("hopdown-shipped-").FullName;

    public RaceFetchTests()
    {
        WebRequests.Current = new WebRequests(m_web);
        Assert.True(ServerAddress.SetPlayerAddress(SERVER, out _));
    }

    public void Dispose()
    {
        WebRequests.Current = m_oldWeb;
        ServerAddress.SetPlayerAddress("", out _);
        try { Directory.Delete(m_folder, recursive: true); } catch (IOException) { }
    }

    private static ReplayData Run(string world, string user, string moves = "") => new()
    {
        m_worldName = world,
        m_userID = user,
        m_randomSeed = 4242,
        m_replayData = MoveString.Encode(moves),
        m_displayName = "Runner " + user,
    };

    /// <summary>A shipped list for the first fixture world with the given runs.</summary>
    private OfflineReplaysContainer Shipped(params ReplayData[] runs)
    {
        var entry = new OfflineReplayData { m_worldName = "Fixture0" };
        for (int i = 0; i < runs.Length; i++)
        {
            string part = (i + 1).ToString(CultureInfo.InvariantCulture);
            File.WriteAllText(Path.Combine(m_folder, "Replay_" + part + ".txt"), JsonRecord.ToJson(runs[i]));
            entry.m_replayPaths.Add(part);
        }
        var list = new OfflineReplaysContainer { m_offlineReplayContainers = { entry } };
        File.WriteAllText(Path.Combine(m_folder, OfflineReplaysContainer.LIST_FILE), JsonRecord.ToJson(list));
        return OfflineReplaysContainer.Load(m_folder);
    }

    /// <summary>Starts a run (or, after the first, a new world below the player) and waits for it to show.</summary>
    private static ReplayData? RaceOnce(RunFixture f, bool first)
    {
        var run = f.Run;
        if (first) run.StartGame();
        else
        {
            ReplayManager.Instance!.StopRaces();
            run.CreateNewWorld(f.Actor.Transform.Position);
            run.ActivateWorld();
        }
        Assert.True(f.Until(() => run.GetIsWorldActive() && !run.GetIsGenerating()), "the world was not shown");
        // Playback begins a few steps after the world's recording does.
        f.Host.Frames(6);
        var ghosts = ReplayManager.Instance!.m_players;
        return run.GetGameMode() == GameMode.RACE && ghosts.Count == 1 ? RecordOf(ghosts[0]) : null;
    }

    private static ReplayData? RecordOf(Component ghost)
    {
        // The record a ghost plays is added to the playing list when its playback begins.
        foreach (var r in ReplayManager.Instance!.GetCurrentRacesData()) return r;
        return ghost.Exists() ? new ReplayData() : null;
    }

    private static int RaceRequests(FakeWebTransport web) => web.Sent.Count(m => m.Url.AbsolutePath.EndsWith("GetRaceData.php", StringComparison.Ordinal));

    [Fact]
    public void ThreeShippedRunsAreRacedInTurnAndOnlyTheFourthRaceAsksTheServer()
    {
        using var f = new RunFixture();
        f.Run.m_doingPublicRaces = true;
        f.Run.m_offlineReplaysContainer = Shipped(Run("Fixture0", "u1"), Run("Fixture0", "u2"), Run("Fixture0", "u3"));
        var users = new List<string>();
        var requestsBefore = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            requestsBefore.Add(RaceRequests(m_web));
            var raced = RaceOnce(f, i == 0);
            Assert.NotNull(raced);
            users.Add(raced!.m_userID);
        }
        Assert.Equal(new[] { "u1", "u2", "u3", "u1" }, users);
        Assert.Equal(new[] { 0, 0, 0, 0 }, requestsBefore);
        Assert.Equal(1, RaceRequests(m_web));
        // The request names the world, its seed and index, and the game's version.
        var body = JsonNode.Parse(m_web.Sent.Last().FormData!);
        Assert.Equal("Fixture0", body["m_worldName"].AsString);
        Assert.Equal(ReplayManager.Instance!.m_gameVersion, body["m_version"].AsString);
    }

    /// <summary>A reply of 100 characters is no run; one of 101 is raced. The shipped list is empty.</summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public void AServerReplyIsARunOnlyWhenLongerThanOneHundredCharacters(int length, bool raced)
    {
        // A short run with white space inside: the same run whatever its length.
        string head = "{\"m_worldName\":\"Fixture0\",\"m_randomSeed\":4242,\"m_userID\":\"srv\",\"m_replayData\":\"HOP\"";
        string json = head + new string(' ', length - head.Length - 1) + "}";
        Assert.Equal(length, json.Length);
        m_web.Reply("GetRaceData.php", json);
        using var f = new RunFixture();
        f.Run.m_doingPublicRaces = true;
        f.Run.m_offlineReplaysContainer = Shipped();
        var race = RaceOnce(f, true);
        Assert.Equal(1, RaceRequests(m_web));
        Assert.Equal(raced, race != null);
        Assert.Equal(raced ? GameMode.RACE : GameMode.LAND, f.Run.GetGameMode());
    }

    /// <summary>What a server or a file hands out is checked before it is raced; a refused run falls back to the shipped one.</summary>
    [Theory]
    [InlineData("world")]
    [InlineData("start")]
    [InlineData("time")]
    [InlineData("long")]
    public void ARunThatIsNotSoundIsNotRacedAndTheShippedRunIsRacedInstead(string fault)
    {
        var bad = Run("Fixture0", "bad");
        switch (fault)
        {
            case "world": bad.m_worldName = "Fixture1"; break;
            case "long": bad.m_replayData = MoveString.Encode(new string('\u0085', MoveString.MAX_LENGTH + 1)); break;
        }
        string json = JsonRecord.ToJson(bad);
        // Numbers too large for a float read as infinite.
        if (fault == "start") json = json.Replace("\"m_startPos\":{\"x\":0", "\"m_startPos\":{\"x\":1e999", StringComparison.Ordinal);
        if (fault == "time") json = json.Replace("\"m_runTime\":0", "\"m_runTime\":-1e999", StringComparison.Ordinal);
        if (fault is "start" or "time") Assert.Contains("e999", json);
        m_web.Reply("GetRaceData.php", json);
        using var f = new RunFixture();
        f.Run.m_doingPublicRaces = true;
        var shipped = Shipped(Run("Fixture0", "shipped"));
        Preferences.SetInt(shipped.m_offlineReplayContainers[0].GetOfflineReplayKey(), 1); // handed out once already
        f.Run.m_offlineReplaysContainer = shipped;
        var race = RaceOnce(f, true);
        Assert.Equal(1, RaceRequests(m_web));
        Assert.NotNull(race);
        Assert.Equal("shipped", race!.m_userID);
    }

    [Fact]
    public void UnknownHatsAndCostumesAreDroppedAndANameCannotCarryTags()
    {
        var run = Run("Fixture0", "dressed");
        run.m_hat = "NoSuchHat";
        run.m_costume = "NoSuchCostume";
        run.m_displayName = "<color=#ff0000>Boss</color>";
        using var f = new RunFixture();
        f.Run.m_doingPublicRaces = true;
        f.Run.m_offlineReplaysContainer = Shipped(run);
        var raced = RaceOnce(f, true);
        Assert.NotNull(raced);
        Assert.Equal(("", ""), (raced!.m_hat, raced.m_costume));
        var label = GameObject.FindObjectsOfType<WorldTextFollow>().Single();
        Assert.DoesNotContain('<', label.m_text!.Value);
        Assert.Contains("Boss", label.m_text.Value);
    }

    /// <summary>An array of three runs: three ghosts on the first run's world; an unknown world changes nothing.</summary>
    [Fact]
    public void ThreeRecordedRunsPlayAsThreeGhostsOnTheFirstRunsWorld()
    {
        using var f = new RunFixture();
        var runs = new[] { Run("Fixture1", "a", "\u0085"), Run("Fixture0", "b", "\u0086"), Run("Fixture0", "c", "\u0087") };
        runs[1].m_startPos = new Vector3(0f, 12.25f, 0f);
        runs[2].m_startPos = new Vector3(0f, -3.5f, 0f);

        // A set whose first run names no world or level is refused before anything changes.
        var unknown = Run("Nowhere", "x", "\u0085");
        f.Run.PlayReplay(JsonRecord.ToJson(unknown));
        Assert.False(f.Run.GetIsPlaying());
        Assert.Empty(ReplayManager.Instance!.m_players);

        Assert.Equal(3, JsonWrapper.GetJsonArray<ReplayData>("[" + string.Join(",", runs.Select(JsonRecord.ToJson)) + "]")!.Length);
        f.Run.PlayReplays(runs);
        Assert.True(f.Until(() => f.Run.GetIsWorldActive() && !f.Run.GetIsGenerating()));
        var ghosts = ReplayManager.Instance!.m_players;
        Assert.Equal(3, ghosts.Count);
        Assert.Equal("Fixture1", f.Run.GetCurrentWorld()!.Name);
        Assert.Equal(GameMode.CHALLENGE, f.Run.GetGameMode());
        Assert.Equal(4242, f.Run.GetSeed());
        Assert.Equal(3, GameObject.FindObjectsOfType<WorldTextFollow>().Count);
        // The later runs keep only the fraction of their own start height.
        float y0 = runs[0].m_startPos.Y;
        Assert.Equal(y0 + 0.25f, runs[1].m_startPos.Y, 4);
        Assert.Equal(y0 - 0.5f, runs[2].m_startPos.Y, 4);

        // A second set leaves only the active player and the new set's ghosts.
        f.Run.PlayReplay(JsonRecord.ToJson(Run("Fixture0", "d", "\u0085")));
        f.Host.Frames(2);
        Assert.Single(ReplayManager.Instance!.m_players);
        Assert.Equal(2, f.Run.m_players.Count);
    }

    /// <summary>A recorded revive is replayed at its step, after the last move too and on a living ghost.</summary>
    [Fact]
    public void AGhostIsRevivedAtItsRecordedStepEvenAfterItsLastMoveAndWhileAlive()
    {
        var run = Run("Fixture0", "rev", "\u0085");
        run.m_reviveFrame = 40;
        using var f = new RunFixture();
        f.Run.m_doingPublicRaces = true;
        f.Run.m_offlineReplaysContainer = Shipped(run);
        var revivedAt = new List<int>();
        f.Run.StartGame();
        Assert.True(f.Until(() => ReplayManager.Instance!.m_players.Count == 1));
        var ghost = ReplayManager.Instance!.m_players[0];
        ghost.m_onRevived += () => revivedAt.Add(ReplayManager.Instance!.m_frames);
        Assert.True(f.Until(() => ReplayManager.Instance!.m_frames > 60));
        Assert.Equal(new[] { 40 }, revivedAt);
        Assert.True(ghost.GetIsAlive());
    }
}
