using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.World;
using Hopdown.Tools.Player;

namespace Hopdown.Game.Tests.Run;

/// <summary>
/// A whole run through the real boot on the shipped worlds, from the hub across several world
/// boundaries, must replay step for step whatever the machine's speed: however long a world takes
/// to generate (the reachability search is slowed on its worker) and however many physics steps
/// fall in a frame, the same move string meets every world at the same step and height and ends
/// on the same cell with the same score. Ghost runs, races and the daily challenge rest on it.
/// </summary>
public class StepExactRunTests
{
    /// <summary>World boundaries the scripted run crosses before it stops.</summary>
    private const int WORLDS_TO_CROSS = 3;
    /// <summary>Steps it goes on into the next world after the last boundary.</summary>
    private const int STEPS_AFTER = 120;
    private const int MAX_STEPS = 40000;
    /// <summary>Steps the scripted player looks at the landing markers before each hop.</summary>
    private const int LOOK_STEPS = 3;

    private sealed record Trace(
        string Wire,
        string LastRecording,
        int LastRecordingStart,
        List<(int step, bool right)> Moves,
        List<(int x, int y)> Positions,
        (int x, int y) EndCell,
        int Score,
        bool Alive,
        int WorldIndex,
        int Steps);

    [Fact]
    public void ARunAcrossThreeWorldsReplaysStepForStepHoweverSlowGenerationAndFramesAre()
    {
        // Recorded with the search slowed, by a player that decides at physics steps.
        var recorded = Play(searchDelayMs: 200, frameSeconds: Time.FIXED_DELTA, schedule: null, stopAt: 0);
        Assert.True(recorded.Alive, FormattableString.Invariant($"the scripted player died in world {recorded.WorldIndex} at step {recorded.Steps}"));
        Assert.Equal(WORLDS_TO_CROSS, recorded.WorldIndex);
        var schedule = MoveString.ToSchedule(ReplayManager.Decode(recorded.Wire));
        Assert.Equal(recorded.Moves, schedule);
        // Each world's activation begins a fresh recording: the last one holds exactly the moves
        // asked for since the last world was shown, counted from its own start.
        var last = MoveString.ToSchedule(ReplayManager.Decode(recorded.LastRecording));
        Assert.Equal(recorded.Moves.Where(m => m.step > recorded.LastRecordingStart).Select(m => (m.step - recorded.LastRecordingStart, m.right)), last);
        Assert.NotEmpty(last);

        foreach (var (delay, frame) in new[] { (0, Time.FIXED_DELTA), (200, Time.FIXED_DELTA), (500, Time.FIXED_DELTA), (0, 1 / 25.0), (0, 1 / 144.0) })
        {
            var replay = Play(delay, frame, schedule, recorded.Steps);
            string where = FormattableString.Invariant($"replay with a {delay} ms search and {1 / frame:0} frames a second");
            Assert.True(recorded.Steps == replay.Steps, where + ": ran a different number of steps");
            int diverged = FirstDifference(recorded.Positions, replay.Positions);
            Assert.True(diverged < 0, where + FormattableString.Invariant($": positions part at step {diverged}"));
            Assert.Equal((recorded.EndCell, recorded.Score, recorded.Alive, recorded.WorldIndex),
                (replay.EndCell, replay.Score, replay.Alive, replay.WorldIndex));
            Assert.Equal(recorded.Wire, replay.Wire);
        }
    }

    /// <summary>A run of the shipped worlds from a fresh installation, recorded once and kept (again since the house's first-visit scene holds the controls).</summary>
    internal const string GOLDEN_WIRE =
        "HOPAADCvsKVwpXDqcKzwrDCs8KswqwwKMKzwrPCsDAwFUo/wqjCs8KwwrAoMDPCqADDu8KswrDCsMKwwqjCrD0wJTAVMxUVKDssKCzCrDDCrCjCqMKwLBUswr/CuMKowpUowqjCuygAAMOTwqzCs8KzwrPCvSzCsMKswrDCrMK2wrDCs8KowrDCs8KzwrPClcKwwqwzLDAoFTMAdQ==";
    internal const int GOLDEN_STEPS = 5243;
    private const ulong GOLDEN_END_STATE = 13511676861940764714UL;

    /// <summary>
    /// A stored run must keep meaning the same run. A change to the hop curves, gravity, the
    /// physics, generation or the run flow that moves where this pinned run ends fails here on
    /// purpose: every stored run, ghost and challenge entry would change with it.
    /// </summary>
    [Fact]
    public void APinnedRunEndsInItsPinnedState()
    {
        var schedule = MoveString.ToSchedule(ReplayManager.Decode(GOLDEN_WIRE));
        var end = Play(searchDelayMs: 0, frameSeconds: Time.FIXED_DELTA, schedule, GOLDEN_STEPS);
        Assert.Equal(GOLDEN_WIRE, end.Wire);
        Assert.Equal((WORLDS_TO_CROSS, true), (end.WorldIndex, end.Alive));
        Assert.Equal(GOLDEN_END_STATE, EndStateHash(end));
    }

    /// <summary>
    /// FNV-1a over the position's bits at every step (the end alone would miss a change that
    /// only moves when the player lands), the final score and the step count.
    /// </summary>
    private static ulong EndStateHash(Trace t)
    {
        ulong h = 14695981039346656037UL;
        void Add(int v)
        {
            for (int i = 0; i < 4; i++)
            {
                h ^= (byte)(v >> (8 * i));
                h *= 1099511628211UL;
            }
        }
        foreach (var (x, y) in t.Positions)
        {
            Add(x);
            Add(y);
        }
        Add(t.Score);
        Add(t.Steps);
        return h;
    }

    /// <summary>The move string of one recording over the whole run, as the recorder writes it.</summary>
    internal static string ToMoveString(IReadOnlyList<(int step, bool right)> moves)
    {
        var sb = new System.Text.StringBuilder();
        int last = 0;
        foreach (var (step, right) in moves)
        {
            int gap = step - last;
            for (; gap >= MoveString.IDLE_STEPS; gap -= MoveString.IDLE_STEPS) sb.Append(MoveString.IDLE);
            sb.Append(MoveString.MakeMove(gap, right));
            last = step;
        }
        return sb.ToString();
    }

    private static int FirstDifference(List<(int x, int y)> a, List<(int x, int y)> b)
    {
        for (int i = 0; i < Math.Min(a.Count, b.Count); i++) if (a[i] != b[i]) return i;
        return a.Count == b.Count ? -1 : Math.Min(a.Count, b.Count);
    }

    /// <summary>
    /// Boots the game on a fresh data folder and plays from the hub: without a schedule the
    /// automatic player's choice decides each hop at a physics step and the run stops a little
    /// into the world after the last boundary; with one, its moves are requested at their steps
    /// and the run stops at <paramref name="stopAt"/>. Steps are the recorder's own count.
    /// </summary>
    private static Trace Play(int searchDelayMs, double frameSeconds, List<(int step, bool right)>? schedule, int stopAt)
    {
        string dir = Directory.CreateTempSubdirectory("hopdown-steps-").FullName;
        Preferences.Store = new PreferencesStore(Path.Combine(dir, Preferences.FILE_NAME));
        ChunkManager.ResetProcessState();
        try
        {
            using var host = new HeadlessHost { FrameSeconds = frameSeconds };
            GameScenes.Boot(new GameScenes.Settings { m_withLook = false, m_levels = PuzzleLevels.None });
            ChunkManager? run = null;
            PlayerController? player = null;
            ReplayManager? replays = null;
            var positions = new List<(int, int)>();
            var moves = new List<(int, bool)>();
            int next = 0, standing = 0, side = 1, endAt = stopAt > 0 ? stopAt : -1;
            // Steps since the game scene's start-up: the recorder's own count starts again with every world.
            int step = 0, recordingStart = 0;
            bool done = false;
            var hold = new object();
            // Watches every physics step from the game scene's first: its start-up is a step boundary too.
            void AfterStep()
            {
                if (done) return;
                if (run == null)
                {
                    if (!ChunkManager.exists || !ReplayManager.exists || !ChunkManager.Instance!.m_startedUp) return;
                    run = ChunkManager.Instance!;
                    player = (PlayerController)run.m_activePlayer!;
                    replays = ReplayManager.Instance!;
                    player.OnPlayerMove += dir => moves.Add((step, dir.X > 0f));
                    if (searchDelayMs > 0) run.m_generator.m_beforeSearchOnWorker = () => Thread.Sleep(searchDelayMs);
                    Assert.Equal(1, replays.m_frames);
                }
                step++;
                recordingStart = step - replays!.m_frames;
                var p = player!.Transform.Position;
                positions.Add((BitConverter.SingleToInt32Bits(p.X), BitConverter.SingleToInt32Bits(p.Y)));
                if (schedule != null)
                {
                    while (next < schedule.Count && schedule[next].step == step)
                        player.Move(new Vector3(schedule[next++].right ? 1f : -1f, 0f, 0f));
                }
                else if (player.GetIsAlive())
                {
                    standing = player.GetShowsMoveIndicators() ? standing + 1 : 0;
                    if (standing >= LOOK_STEPS)
                    {
                        standing = 0;
                        side = AutoPlayer.ChooseSide(player, run, side);
                        player.Move(new Vector3(side, 0f, 0f));
                    }
                    if (endAt < 0 && run.GetWorldIndex() == WORLDS_TO_CROSS && run.GetIsWorldActive()) endAt = step + STEPS_AFTER;
                }
                if (step == endAt || step >= MAX_STEPS || !player.GetIsAlive() && schedule == null)
                {
                    done = true;
                    endAt = step;
                    TimeScaleService.Freeze(hold); // this frame's later steps do not run
                }
            }
            host.Loop.AfterFixedStep += AfterStep;
            bool finished = WorldFixtures.RunUntil(host, () => done, 240);
            host.Loop.AfterFixedStep -= AfterStep;
            Assert.True(finished, "the run did not end in time");
            var coins = CoinManager.Instance!;

            run!.CalculateIndex(player!.Transform.Position, out int cx, out int cy);
            return new Trace(MoveString.Encode(ToMoveString(moves)), replays!.GetReplayData().m_replayData, recordingStart, moves, positions, (cx, cy), coins.GetScore(),
                player.GetIsAlive(), run.GetWorldIndex(), endAt);
        }
        finally
        {
            Preferences.Reopen();
            ChunkManager.ResetProcessState();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

}
