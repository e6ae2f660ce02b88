using System.Globalization;
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Serialization;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground.Tiles;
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

    /// <summary>The shipped runs: three of every world and every rare twin.</summary>
    public const int SHIPPED_PER_WORLD = 3;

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
    /// <summary>The automatic player stands where it is this step (a race holds its racer back).</summary>
    public bool m_holdMoves;
    /// <summary>The automatic player turns the other way once stuck (a race's racer with no ghost left to follow).</summary>
    public bool m_turnWhenStuck;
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
        if (m_replays!.m_frames == 1)
        {
            m_route.Clear();
            m_deepest = float.PositiveInfinity;
            m_hopsAtDepth = 0;
        }
        AddCell(m_route, m_player!);
        TrackGhosts();

        if (m_autoPlay) ReadTypedSign();
        if (m_autoPlay && !m_holdMoves && m_player!.GetIsAlive())
        {
            m_standing = m_player.GetShowsMoveIndicators() ? m_standing + 1 : 0;
            if (m_standing >= LOOK_STEPS)
            {
                int side = AutoPlayer.ChooseSide(m_player, m_run, m_side);
                // Hopping to and fro for long without getting deeper (a one-way tile sending it
                // back, a wall it keeps hopping at): where that is allowed, it sweeps one way until
                // a hop leaves it where it was, then the other, as a person looking for a way down.
                var at = m_player.Transform.Position;
                if (at.Y < m_deepest - 0.5f) { m_deepest = at.Y; m_hopsAtDepth = 0; }
                else if (++m_hopsAtDepth > STUCK_HOPS && m_turnWhenStuck) side = MathF.Abs(at.X - m_hopFromX) < 0.5f ? -m_side : m_side;
                // A fireball about to cross the hop: wait a moment for it to pass, unless it is coming here.
                if (m_standing < LOOK_STEPS + FIREBALL_WAIT_STEPS && AutoPlayer.GetIsFireballComing(m_run, m_player, side))
                {
                    if (!AutoPlayer.GetIsFireballComing(m_run, m_player, 0)) side = 0;
                    else if (!AutoPlayer.GetIsFireballComing(m_run, m_player, -side)) side = -side;
                }
                if (side != 0)
                {
                    m_standing = 0;
                    m_side = side;
                    m_hopFromX = m_player.Transform.Position.X;
                    m_player.Move(new Vector3(m_side, 0f, 0f));
                }
            }
        }
        m_afterStep?.Invoke(this);
    }

    /// <summary>Hops without getting deeper in a world before the automatic player turns the other way.</summary>
    public const int STUCK_HOPS = 40;
    private float m_deepest = float.PositiveInfinity;
    private int m_hopsAtDepth;
    private float m_hopFromX = float.NaN;

    /// <summary>Steps it waits at most for fireballs to pass before it hops anyway.</summary>
    public const int FIREBALL_WAIT_STEPS = 60;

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

    /// <summary>Takes tried per shipped run before a world is given up on (the automatic player can die).</summary>
    public const int ATTEMPTS_PER_RUN = 16;

    /// <summary>A world the shipped runs are for: its place in the run and whether it is the rare twin there.</summary>
    public sealed record Target(string Name, int Index, bool Rare);

    /// <summary>Every normal world and every rare twin, in the order of play.</summary>
    public static List<Target> ShippedTargets(IReadOnlyList<WorldData?> worlds, IReadOnlyList<WorldData?> rareWorlds)
    {
        var targets = new List<Target>();
        for (int i = 0; i < worlds.Count; i++) if (worlds[i] is { } w) targets.Add(new Target(w.Name, i, false));
        for (int i = 0; i < rareWorlds.Count; i++) if (rareWorlds[i] is { } w) targets.Add(new Target(w.Name, i, true));
        return targets;
    }

    /// <summary>Makes the run's next world the target: its place, and the rare twin there when it is one.</summary>
    public static void Aim(ChunkManager run, Target target, int index)
    {
        run.SetWorldIndex(index, false);
        run.m_gotRareWorldIndex = true;
        run.m_rareWorldIndex = target.Rare ? target.Index : -1;
    }

    /// <summary>
    /// "--record-runs DIR": makes sure <paramref name="folder"/> holds <paramref name="perWorld"/>
    /// runs of every world and every rare twin, as "Replay_{0}.txt" files listed in "replays.json".
    /// The runs already listed there are kept while each still replays to its end; the others are
    /// recorded by playing fresh installations headless. A world after the first is recorded as a
    /// player meets it, falling in from the world above (played first), and, when the automatic
    /// player keeps dying on the way, dropped into from the house; each take plays as an
    /// installation that has died there more often, so each run has a seed of its own. They play
    /// with the camera, so a run waits through the opening camera flight as a person's does. A run
    /// is kept only once its ghost, raced from a fresh installation, has replayed it to its end alive.
    /// </summary>
    public static int RecordShippedRuns(string folder, int perWorld)
    {
        Directory.CreateDirectory(folder);
        var targets = new List<Target>();
        Record(0, onStart: run => targets.AddRange(ShippedTargets(run.m_worlds, run.m_specialWorlds)));
        var previous = File.Exists(Path.Combine(folder, OfflineReplaysContainer.LIST_FILE)) ? OfflineReplaysContainer.Load(folder) : new OfflineReplaysContainer();
        var container = new OfflineReplaysContainer();
        int missing = 0;
        foreach (var target in targets)
        {
            var entry = new OfflineReplayData { m_worldName = target.Name };
            // A world's runs each have a seed of their own.
            var seeds = new HashSet<int>();
            foreach (var part in previous.GetReplayData(target.Name)?.m_replayPaths ?? new List<string>())
            {
                if (entry.m_replayPaths.Count >= perWorld) break;
                if (!File.Exists(RunFile(folder, part)) || !JsonRecord.TryFromJson(File.ReadAllText(RunFile(folder, part)), out ReplayData? kept, part) || kept == null) continue;
                if (!seeds.Contains(kept.m_randomSeed) && ReplaysToItsEnd(folder, target, part))
                {
                    seeds.Add(kept.m_randomSeed);
                    entry.m_replayPaths.Add(part);
                    Console.WriteLine($"record-runs: {part} still replays to its end");
                }
            }
            int attempts = perWorld * ATTEMPTS_PER_RUN;
            for (int attempt = 0; entry.m_replayPaths.Count < perWorld && attempt < attempts; attempt++)
            {
                int died = attempt;
                bool fromAbove = target.Index > 0 && attempt < attempts / 2;
                var recorded = Record(fromAbove ? 2 : 1, withLook: true, onStart: run =>
                {
                    foreach (var w in run.m_worlds.Concat(run.m_specialWorlds))
                        if (w != null && run.GetWorldInfo(w) is { } info) info.m_timesDied += died;
                    Aim(run, target, fromAbove ? target.Index - 1 : target.Index);
                });
                var world = recorded.LastOrDefault();
                if (world == null || !world.Alive || world.Run.m_worldName != target.Name || !seeds.Add(world.Run.m_randomSeed))
                {
                    Console.WriteLine($"record-runs: a take of {target.Name} {(world == null ? "finished no world" : !world.Alive ? "died" : world.Run.m_worldName != target.Name ? "ended in " + world.Run.m_worldName : "repeated a seed")}; another");
                    continue;
                }
                int n = 1;
                while (entry.m_replayPaths.Contains(Part(target, n))) n++;
                string part = Part(target, n);
                File.WriteAllText(RunFile(folder, part), JsonRecord.ToJson(world.Run));
                if (!ReplaysToItsEnd(folder, target, part))
                {
                    seeds.Remove(world.Run.m_randomSeed);
                    File.Delete(RunFile(folder, part));
                    Console.WriteLine($"record-runs: a take of {target.Name} did not replay to its end; another");
                    continue;
                }
                entry.m_replayPaths.Add(part);
                Console.WriteLine(FormattableString.Invariant($"record-runs: {part} ({world.Route.Count} cells, {world.Run.m_runTime:0.0} s{(fromAbove ? "" : ", from the house")})"));
            }
            if (entry.m_replayPaths.Count < perWorld)
            {
                missing++;
                Console.Error.WriteLine($"record-runs: only {entry.m_replayPaths.Count} of {perWorld} runs of {target.Name}");
            }
            if (entry.m_replayPaths.Count > 0) container.m_offlineReplayContainers.Add(entry);
        }
        // Files of runs no longer listed go.
        foreach (var file in Directory.GetFiles(folder, string.Format(CultureInfo.InvariantCulture, OfflineReplayData.PATH, "*")))
            if (!container.m_offlineReplayContainers.Any(e => e.m_replayPaths.Any(p => Path.GetFileName(RunFile(folder, p)) == Path.GetFileName(file)))) File.Delete(file);
        File.WriteAllText(Path.Combine(folder, OfflineReplaysContainer.LIST_FILE), JsonRecord.ToJson(container));
        return missing == 0 ? 0 : 1;
    }

    private static string Part(Target target, int n) => string.Format(CultureInfo.InvariantCulture, "{0}_{1}", target.Name, n);

    private static string RunFile(string folder, string part) => Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, OfflineReplayData.PATH, part));

    /// <summary>Whether one run file of <paramref name="folder"/>, raced alone, replays to its end alive.</summary>
    private static bool ReplaysToItsEnd(string folder, Target target, string part)
    {
        string alone = Directory.CreateTempSubdirectory("hopdown-check-").FullName;
        try
        {
            string name = string.Format(CultureInfo.InvariantCulture, OfflineReplayData.PATH, part);
            File.Copy(Path.Combine(folder, name), Path.Combine(alone, name));
            var list = new OfflineReplaysContainer();
            list.m_offlineReplayContainers.Add(new OfflineReplayData { m_worldName = target.Name, m_replayPaths = { part } });
            File.WriteAllText(Path.Combine(alone, OfflineReplaysContainer.LIST_FILE), JsonRecord.ToJson(list));
            var raced = Race(alone, 1, withLook: true, only: target);
            return raced.GhostFinished.Count == 1 && raced.GhostFinished[0] && raced.GhostAlive[0];
        }
        finally
        {
            try { Directory.Delete(alone, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Rows above a world's bottom in which a racing player waits for the ghosts still running.</summary>
    public const int HOLD_ROWS = 4;

    /// <summary>Rows above a world's bottom in which a racing player ahead of a running ghost waits for it.</summary>
    public const int HOLD_ZONE_ROWS = 2 * WorldGenerator.CHUNK_SIZE_Y;

    /// <summary>Rows a racing player near the bottom may be ahead of the slowest running ghost before it waits.</summary>
    public const float LEVEL_ROWS = 0.5f;

    /// <summary>
    /// Health the racing player is kept at: two fireballs of one volley (or one and the grave hat's
    /// chasing ghost) may meet it in one step.
    /// </summary>
    public const int RACER_HEALTH = 5;

    /// <summary>Steps a ghost may stand still before it no longer holds the racing player back.</summary>
    public const int STALL_STEPS = 600;

    /// <summary>What the ghosts of a race did: the cells each stood on, whether it lived and whether it went all the way down.</summary>
    public sealed record Raced(List<List<(int x, int y)>> GhostRoutes, List<bool> GhostAlive, List<bool> GhostFinished, bool Ended);

    /// <summary>
    /// A fresh installation with public races on and the shipped list of <paramref name="folder"/>
    /// plays from the hub with the automatic player until <paramref name="races"/> ghosts have been
    /// raced and removed. The racing player is kept alive: the race is about the ghosts' runs, and
    /// neither a hat that makes the player's own run harder nor a fall of the automatic player in
    /// a later race may end it; nor may its win, so near a world's bottom it waits for the ghosts
    /// still running. With <paramref name="only"/> every race is of that
    /// world: the run starts in it, and a race that ended is followed by another of it.
    /// </summary>
    /// <param name="onStart">Called once when the game scene has started (tests slow generation here).</param>
    /// <param name="hats">Hats the racing player wears, first slot first.</param>
    public static Raced Race(string folder, int races, Action<ChunkManager>? onStart = null, bool withLook = false, Target? only = null, string[]? hats = null, Action<RunRecorder>? eachStep = null)
    {
        string dir = Directory.CreateTempSubdirectory("hopdown-race-").FullName;
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        string[] slots = { HatPanel.SELECTED_HAT_KEY_ONE, HatPanel.SELECTED_HAT_KEY_TWO, HatPanel.SELECTED_HAT_KEY_THREE };
        for (int i = 0; hats != null && i < hats.Length && i < slots.Length; i++) Preferences.SetString(slots[i], hats[i]);
        ChunkManager.ResetProcessState();
        try
        {
            using var host = new HeadlessHost();
            var recorder = new RunRecorder { m_onStart = onStart };
            var alive = new List<bool>();
            var finished = new List<bool>();
            var ghosts = new List<PlayerController>();
            var standAt = new List<Vector3>();
            var stood = new List<int>();
            bool setUp = false;
            var moved = new HashSet<int>();
            recorder.m_afterStep = r =>
            {
                var run = r.m_run!;
                if (r.m_player is { } racer && racer.GetIsAlive()) racer.m_health = Math.Max(racer.m_health, RACER_HEALTH);
                if (!setUp)
                {
                    setUp = true;
                    run.m_doingPublicRaces = true;
                    run.m_offlineReplaysContainer = OfflineReplaysContainer.Load(folder);
                    if (only != null) Aim(run, only, only.Index);
                }
                foreach (var g in r.m_replays!.m_players)
                {
                    if (ghosts.Contains(g)) continue;
                    ghosts.Add(g);
                    alive.Add(true);
                    finished.Add(false);
                    standAt.Add(g.Transform.Position);
                    stood.Add(0);
                }
                for (int i = 0; i < ghosts.Count; i++)
                {
                    if (!ghosts[i].Exists()) continue;
                    alive[i] = ghosts[i].GetIsAlive();
                    // Below the world's bottom row: the ghost went all the way down.
                    finished[i] |= ghosts[i].Transform.Position.Y < run.m_initialPos.Y - run.m_grid.m_height;
                }
                // A racer who reaches the bottom first wins, which ends the race and takes the ghosts
                // away before their ends, as the game does. So near the bottom the racer keeps level
                // with the slowest ghost still running, and in the last rows it always waits:
                // waiting only there is not enough, as a long drop carries a racer past them, and
                // crumbling ground gives way under one who stands still on it. Level rather than
                // behind: the chunks around a ghost then switch on about as they did around its
                // recording's player (timed pieces start with their chunk). Higher up it races freely.
                float slowest = float.NegativeInfinity;
                for (int i = 0; i < ghosts.Count; i++)
                {
                    if (!ghosts[i].Exists() || !alive[i] || finished[i]) continue;
                    var at = ghosts[i].Transform.Position;
                    if (Vector3.DistanceSquared(at, standAt[i]) > 0.01f) { standAt[i] = at; stood[i] = 0; }
                    // A ghost that stopped for good (off its recording) holds no one.
                    else if (++stood[i] > STALL_STEPS) continue;
                    slowest = Math.Max(slowest, at.Y);
                }
                float y = r.m_player?.Transform.Position.Y ?? 0f, bottom = run.m_initialPos.Y - run.m_grid.m_height;
                r.m_holdMoves = slowest > float.NegativeInfinity && r.m_player != null && run.GetIsWorldActive()
                    && (y < slowest - LEVEL_ROWS && y < bottom + HOLD_ZONE_ROWS || y < bottom + HOLD_ROWS);
                // Ice gives way under one who stands on it long: a racer held back on ice would drop
                // through, perhaps to the finish, and end the race before the ghosts' ends. Its time
                // on the ice it waits on starts again (the ice keeps a time per player; no ghost's changes).
                if (r.m_holdMoves && r.m_player is { } held && run.GetGroundObject(held.Transform.Position - Vector3.UnitY) is CrumblingGround ice
                    && ice.m_playerDtPairs.TryGetValue(held, out float onIce) && onIce < ice.m_crumbleTimer)
                    ice.Reset(held);
                // With every ghost of the race done, the racer's own way down matters only in that
                // it ends the race: one stuck hopping to and fro turns the other way.
                r.m_turnWhenStuck = ghosts.Count > 0 && slowest == float.NegativeInfinity;
                // The end of the world moves the run on by one: back to the same world.
                if (only != null && ghosts.Count > 0 && !ghosts[^1].Exists() && moved.Add(ghosts.Count)) Aim(run, only, only.Index - 1);
                eachStep?.Invoke(r);
            };
            recorder.Attach(host);
            GameScenes.Boot(new GameScenes.Settings { m_withLook = withLook, m_levels = PuzzleLevels.None });
            bool done = false;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!done && sw.Elapsed.TotalSeconds < 240)
            {
                host.Frame();
                Thread.Yield();
                done = ghosts.Count >= races && !ghosts[races - 1].Exists() || recorder.m_player != null && !recorder.m_player.GetIsAlive();
            }
            recorder.Detach(host);
            return new Raced(recorder.m_ghostRoutes, alive, finished, done);
        }
        finally
        {
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>Plays one fresh installation through <paramref name="worlds"/> worlds and returns what it recorded.</summary>
    /// <param name="onlyWorld">Every world of the run is this one (by name), as "--world" plays it.</param>
    /// <param name="eachStep">Called after every step once the game scene has started.</param>
    public static List<World> Record(int worlds, int firstSide = 1, int delayFirstMove = 0, Action<ChunkManager>? onStart = null, bool withLook = false,
        string? onlyWorld = null, Action<RunRecorder>? eachStep = null)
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
                eachStep?.Invoke(r);
                if (r.m_worlds.Count >= worlds || !r.m_player!.GetIsAlive() || r.m_steps > 60000) done = true;
            };
            recorder.Attach(host);
            GameScenes.Boot(new GameScenes.Settings { m_withLook = withLook, m_levels = PuzzleLevels.None, m_onlyWorld = onlyWorld });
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
