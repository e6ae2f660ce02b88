using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Tools.Player;

namespace Hopdown.Tools.Replays;

/// <summary>
/// Plays the real game headless with the automatic player deciding at physics steps, and keeps,
/// for every world it finishes, that world's run record and the route of cells its player stood
/// on. The shipped runs are recorded this way, and the race tests race such runs as ghosts.
/// </summary>
public sealed class RunRecorder
{
    /// <summary>One finished world: its run record, the cells its runner stood on, and whether it lived.</summary>
    public sealed record World(ReplayData Run, List<(int x, int y)> Route, bool Alive);

    /// <summary>The shipped runs: three of each of the first three worlds.</summary>
    public const int SHIPPED_WORLDS = 3, SHIPPED_PER_WORLD = 3;

    /// <summary>Steps the player looks at its landing markers before each hop.</summary>
    public const int LOOK_STEPS = 3;

    public readonly List<World> m_worlds = new();
    /// <summary>Cells the active player stood on since the current world was shown.</summary>
    public readonly List<(int x, int y)> m_route = new();
    /// <summary>Per ghost runner (in load order), the cells it stood on.</summary>
    public readonly List<List<(int x, int y)>> m_ghostRoutes = new();

    public ChunkManager? m_run;
    public PlayerController? m_player;
    public ReplayManager? m_replays;
    /// <summary>The automatic player moves the active player.</summary>
    public bool m_autoPlay = true;
    /// <summary>Physics steps since the game scene's start-up.</summary>
    public int m_steps;
    /// <summary>Called after every step once the game scene has started (set up races, stop the run).</summary>
    public Action<RunRecorder>? m_afterStep;
    /// <summary>Called once when the game scene has started (tests slow generation here).</summary>
    public Action<ChunkManager>? m_onStart;

    private int m_standing, m_side = 1;
    private readonly List<PlayerController> m_ghosts = new();

    private HeadlessHost? m_keys;
    private bool m_keyDown;

    /// <summary>Hooks the recorder on a host on which the game is about to boot.</summary>
    public void Attach(GameHost host)
    {
        m_keys = host as HeadlessHost;
        host.Loop.AfterFixedStep += AfterStep;
    }

    public void Detach(GameHost host) => host.Loop.AfterFixedStep -= AfterStep;

    private void AfterStep()
    {
        if (m_run == null)
        {
            if (!ChunkManager.exists || !ReplayManager.exists || !ChunkManager.Instance!.m_startedUp) return;
            m_run = ChunkManager.Instance!;
            m_player = (PlayerController)m_run.m_activePlayer!;
            m_replays = ReplayManager.Instance!;
            m_onStart?.Invoke(m_run);
            m_run.m_worldFinishedEvent += OnWorldFinished;
        }
        m_steps++;
        // A fresh recording (a world was shown): a fresh route.
        if (m_replays!.m_frames == 1) m_route.Clear();
        AddCell(m_route, m_player!);
        TrackGhosts();

        if (m_autoPlay) ReadTypedSign();
        if (m_autoPlay && m_player!.GetIsAlive())
        {
            m_standing = m_player.GetShowsMoveIndicators() ? m_standing + 1 : 0;
            if (m_standing >= LOOK_STEPS)
            {
                m_standing = 0;
                m_side = AutoPlayer.ChooseSide(m_player, m_run, m_side);
                m_player.Move(new Vector3(m_side, 0f, 0f));
            }
        }
        m_afterStep?.Invoke(this);
    }

    /// <summary>Steps it reads a typed sign's finished text before pressing on.</summary>
    public const int READ_STEPS = 30;
    private int m_reading;

    /// <summary>
    /// A typed sign beside a world holds the player until a key goes down after each text, and
    /// the camera's look at it until one more: presses a key, as a person does, once the text
    /// has stood complete for a moment.
    /// </summary>
    private void ReadTypedSign()
    {
        if (m_keys == null) return;
        if (m_keyDown)
        {
            m_keys.SetKey(KeyCode.Space, false);
            m_keyDown = false;
            return;
        }
        bool waiting = m_run!.GetShortcutTutorial() is { } sign && !m_player!.GetIsInputEnabled()
            && sign.m_typerText is { } typer && !typer.GetIsPlaying() && sign.m_textParent is { ActiveInHierarchy: true };
        m_reading = waiting ? m_reading + 1 : 0;
        if (m_reading < READ_STEPS) return;
        m_reading = 0;
        m_keys.SetKey(KeyCode.Space, true);
        m_keyDown = true;
    }

    private void TrackGhosts()
    {
        foreach (var ghost in m_replays!.m_players)
        {
            if (!m_ghosts.Contains(ghost))
            {
                m_ghosts.Add(ghost);
                m_ghostRoutes.Add(new List<(int, int)>());
            }
        }
        for (int i = 0; i < m_ghosts.Count; i++)
            if (m_ghosts[i].Exists()) AddCell(m_ghostRoutes[i], m_ghosts[i]);
    }

    /// <summary>Notes the cell an actor stands on when it differs from the last one noted.</summary>
    private void AddCell(List<(int x, int y)> route, PlayerController actor)
    {
        if (!actor.GetIsGrounded() || !m_run!.GetIsWorldActive()) return;
        m_run.CalculateIndex(actor.Transform.Position, out int x, out int y);
        if (route.Count == 0 || route[^1] != (x, y)) route.Add((x, y));
    }

    private void OnWorldFinished()
    {
        if (m_run!.GetGameMode() != GameMode.LAND || m_replays == null) return;
        m_worlds.Add(new World(m_replays.GetReplayData(), new List<(int, int)>(m_route), m_player!.GetIsAlive()));
    }

    // ---- the tool mode ------------------------------------------------------------------------

    /// <summary>
    /// "--record-runs DIR": plays fresh installations headless and writes the runs of the first
    /// <paramref name="worlds"/> worlds, <paramref name="perWorld"/> of each, as "Replay_{0}.txt"
    /// with the list "replays.json" into <paramref name="folder"/>. Each installation plays from the
    /// hub as one that died in each world once more than the last, so each run of a world has a
    /// seed of its own. They play with the camera, so a shipped run waits through each world's
    /// opening camera flight as a person's run does.
    /// </summary>
    public static int RecordShippedRuns(string folder, int worlds, int perWorld)
    {
        Directory.CreateDirectory(folder);
        var container = new OfflineReplaysContainer();
        for (int take = 0; take < perWorld; take++)
        {
            // Each take plays the worlds as an installation that has died in them before: other seeds.
            int deaths = take;
            var recorded = Record(worlds, withLook: true, onStart: run =>
            {
                foreach (var w in run.m_worlds)
                    if (run.GetWorldInfo(w) is { } info) info.m_timesDied += deaths;
            });
            foreach (var w in recorded)
            {
                string name = w.Run.m_worldName;
                var entry = container.GetReplayData(name);
                if (entry == null)
                {
                    entry = new OfflineReplayData { m_worldName = name };
                    container.m_offlineReplayContainers.Add(entry);
                }
                if (entry.m_replayPaths.Count > take) continue;
                string part = string.Format(CultureInfo.InvariantCulture, "{0}_{1}", name, entry.m_replayPaths.Count + 1);
                File.WriteAllText(Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, OfflineReplayData.PATH, part)), JsonRecord.ToJson(w.Run));
                entry.m_replayPaths.Add(part);
                Console.WriteLine(FormattableString.Invariant($"record-runs: {part} ({w.Route.Count} cells, {w.Run.m_runTime:0.0} s)"));
            }
        }
        File.WriteAllText(Path.Combine(folder, OfflineReplaysContainer.LIST_FILE), JsonRecord.ToJson(container));
        return 0;
    }

    /// <summary>Plays one fresh installation through <paramref name="worlds"/> worlds and returns what it recorded.</summary>
    public static List<World> Record(int worlds, int firstSide = 1, int delayFirstMove = 0, Action<ChunkManager>? onStart = null, bool withLook = false)
    {
        string dir = Directory.CreateTempSubdirectory("hopdown-record-").FullName;
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        ChunkManager.ResetProcessState();
        try
        {
            using var host = new HeadlessHost();
            var recorder = new RunRecorder { m_side = firstSide, m_onStart = onStart };
            bool done = false;
            recorder.m_autoPlay = delayFirstMove == 0;
            recorder.m_afterStep = r =>
            {
                if (r.m_steps >= delayFirstMove) r.m_autoPlay = true;
                if (r.m_worlds.Count >= worlds || !r.m_player!.GetIsAlive() || r.m_steps > 60000) done = true;
            };
            recorder.Attach(host);
            GameScenes.Boot(new GameScenes.Settings { m_withLook = withLook, m_levels = PuzzleLevels.None });
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!done && sw.Elapsed.TotalSeconds < 300)
            {
                host.Frame();
                Thread.Yield();
            }
            recorder.Detach(host);
            return recorder.m_worlds;
        }
        finally
        {
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
