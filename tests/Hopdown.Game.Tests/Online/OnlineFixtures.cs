using System.Collections;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Online;
using Hopdown.Game.Player;

namespace Hopdown.Game.Tests.Online;

/// <summary>A throwaway data folder, with its preferences store, for one test.</summary>
internal sealed class TempPreferences : IDisposable
{
    private readonly string m_dir;
    private readonly bool m_owned;
    private readonly string m_previousData = Application.PersistentDataPath;

    /// <param name="dataFolder">A folder the test prepared and removes itself; otherwise a fresh one, removed at the end.</param>
    public TempPreferences(string? dataFolder = null)
    {
        m_owned = dataFolder == null;
        m_dir = dataFolder ?? Path.Combine(Path.GetTempPath(), "hopdown-online-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(m_dir);
        // The whole data folder, not only the preferences: files the game keeps beside them
        // (the offline analytics file) must not pass from one test's game to the next.
        Application.PersistentDataPath = m_dir;
        Preferences.Store = new PreferencesStore(Path.Combine(m_dir, Preferences.FILE_NAME));
    }

    public void Dispose()
    {
        Preferences.Reopen();
        Application.PersistentDataPath = m_previousData;
        if (m_owned) try { Directory.Delete(m_dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects log lines of at least a given level while alive.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly LogType m_minimum;
    public List<string> Lines { get; } = new();

    public LogCapture(LogType minimum = LogType.Warning)
    {
        m_minimum = minimum;
        Log.MessageReceived += OnMessage;
    }

    private void OnMessage(string message, LogType type, string stack)
    {
        if (type >= m_minimum) Lines.Add(message);
    }

    public void Dispose() => Log.MessageReceived -= OnMessage;
}

/// <summary>
/// Stands in for the hopping actor until it exists: a move request raises the move event and
/// is logged with the physics step it came in.
/// </summary>
internal sealed class StandInPlayer : Component, IRecordedPlayer
{
    public event PlayerMoveEvent? OnPlayerMove;
    public event OnEventFinished? m_onRevived;

    public int m_health = 1;
    public DeathCause m_deathCause;
    public int? m_ghostPopScore;
    public (int one, int two)? m_hatPerks;
    public readonly List<(long step, bool right)> m_moves = new();

    public void Move(Vector3 dir)
    {
        m_moves.Add((Time.FixedStepCount, dir.X > 0f));
        OnPlayerMove?.Invoke(dir);
    }

    public void Kill(DeathCause cause)
    {
        m_health = 0;
        m_deathCause = cause;
    }

    public void Revive()
    {
        m_health = 1;
        m_deathCause = DeathCause.NO_DEATH;
        m_onRevived?.Invoke();
    }

    public bool GetIsAlive() => m_health > 0;
    public DeathCause GetDeathCause() => m_deathCause;
    public int? GetFollowingGhostPopScore() => m_ghostPopScore;

    public bool GetWornHatPerkLevels(out int perkOneLevel, out int perkTwoLevel)
    {
        perkOneLevel = m_hatPerks?.one ?? 0;
        perkTwoLevel = m_hatPerks?.two ?? 0;
        return m_hatPerks.HasValue;
    }

    /// <summary>Plays a move string back: each move at the step its gaps add up to.</summary>
    public IEnumerator PlayBack(string moves)
    {
        foreach (char c in moves)
        {
            MoveString.Translate(c, out int gap, out bool isMove, out bool right);
            for (int i = 0; i < gap; i++) yield return WaitForFixedUpdate.Instance;
            if (isMove) Move(new Vector3(right ? 1 : -1, 0, 0));
        }
    }
}

/// <summary>Stands in for the run manager and the score keeper with settable answers.</summary>
internal sealed class StandInRunManager : Component, IRunManager, IScoreKeeper
{
    public StandInPlayer? m_activePlayer;
    public int m_seed = 1234;
    public int m_worldIndex = 2;
    public string m_locationName = "Caverns";
    public Vector3 m_worldOffset = new(0, -130, 0);
    public GameMode m_gameMode = GameMode.LAND;
    public bool m_isSmall;
    public bool m_inTutorialWorld;
    public int m_sessionCount = 3, m_runCount = 7, m_locationCount = 11, m_worldsCompleted = 5;
    public int m_score;
    public readonly List<ScorePair> m_scorePairs = new();

    public IRecordedPlayer? GetActivePlayer() => m_activePlayer;
    public int GetSeed() => m_seed;
    public int GetWorldIndex() => m_worldIndex;
    public string GetLocationName() => m_locationName;
    public Vector3 GetWorldOffset() => m_worldOffset;
    public GameMode GetGameMode() => m_gameMode;
    public bool GetIsSmall() => m_isSmall;
    public bool GetIsInTutorialWorld() => m_inTutorialWorld;
    public int GetSessionCount() => m_sessionCount;
    public int GetRunCount() => m_runCount;
    public int GetLocationCount() => m_locationCount;
    public int GetWorldsCompleted() => m_worldsCompleted;
    public float GetHeightRatio(Transform target) => 0.5f;
    public int GetScore() => m_score;
    public IReadOnlyList<ScorePair> GetScorePairs() => m_scorePairs;
}

/// <summary>A game scene with a stand-in run manager, its active player and the replay manager.</summary>
internal sealed class RecorderScene
{
    public StandInRunManager Run { get; }
    public StandInPlayer Player { get; }
    public ReplayManager Replays { get; }

    public RecorderScene()
    {
        Player = new GameObject("Player").AddComponent<StandInPlayer>();
        Run = new GameObject("RunManager").AddComponent<StandInRunManager>();
        Run.m_activePlayer = Player;
        Replays = ReplayManager.Instance!;
        Replays.ForceStart();
    }

    public void MoveRight() => Player.Move(new Vector3(1, 0, 0));
    public void MoveLeft() => Player.Move(new Vector3(-1, 0, 0));
}

/// <summary>Web requests over real HTTP to a server on loopback.</summary>
internal static class LoopbackWeb
{
    /// <summary>
    /// The requests' timeout runs on the wall clock: a headless host's "real" time moves a fixed
    /// step per frame and races far ahead of the server, so under load a reply would time out
    /// after a few hundred fast frames although it was only a moment away.
    /// </summary>
    public static WebRequests Create()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        return new WebRequests(new HttpWebTransport()) { Clock = () => clock.Elapsed.TotalSeconds };
    }
}

/// <summary>The real game server on a free loopback port with its own throwaway store, its worlds the two fixture worlds' first.</summary>
internal sealed class LoopbackServer
{
    private Microsoft.AspNetCore.Builder.WebApplication? m_server;
    private string m_store = "";

    public string Address { get; private set; } = "";

    public async Task StartAsync(string name)
    {
        m_store = Directory.CreateTempSubdirectory("hopdown-e2e-" + name + "-").FullName;
        var args = new List<string>
        {
            "--urls=http://127.0.0.1:0", "--Logging:LogLevel:Default=Warning", "--Hopdown:DataFolder=" + m_store,
            "--Hopdown:Worlds:0=Fixture0",
        };
        for (int i = 0; i < 6; i++) args.Add($"--Hopdown:ChallengeWorlds:{i}=Fixture0");
        m_server = Hopdown.Server.ServerApp.Build(args.ToArray());
        await Hopdown.Server.ServerApp.PrepareAsync(m_server);
        await m_server.StartAsync();
        Address = m_server.Urls.Single() + "/";
    }

    public async Task StopAsync()
    {
        if (m_server != null)
        {
            await m_server.StopAsync();
            await m_server.DisposeAsync();
        }
        try { Directory.Delete(m_store, true); } catch (IOException) { }
    }
}
