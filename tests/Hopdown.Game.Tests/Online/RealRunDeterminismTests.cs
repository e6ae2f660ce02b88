using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Collections.Hats;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Tests.World;
using Hopdown.Tools.World;

namespace Hopdown.Game.Tests.Online;

/// <summary>
/// The hopping player in a shipped world regenerated from its seed: a scripted run is recorded,
/// and its move string, decoded and replayed as fresh requests on a new player in a new host,
/// must take the same moves at the same steps and end on the same cell. Ghosts and races rest
/// on exactly this.
/// </summary>
public class RealRunDeterminismTests
{
    private const string WORLD = "Meadow";
    private const int SEED = 31337;
    /// <summary>Physics steps recorded; the script's last request comes well before the end.</summary>
    private const int STEPS = 1500;
    private const int CHECKPOINT_EVERY = 250;

    // The hazards are registered first so the run meets real spikes whichever tests ran before.
    private static readonly Lazy<WorldLibrary> s_library = new(() =>
    {
        HazardPrefabs.Register();
        // Real coins too, so a worn hat that follows the coins (the headphones) has some to follow.
        Hopdown.Game.Player.Pickups.PickupPrefabs.Register();
        return WorldLibrary.Load();
    });

    /// <summary>
    /// Move requests by physics step since the recording began. Many come mid-hop or mid-fall
    /// (stored and retried); the first two share the step the recording begins, so the first
    /// starts a hop and the second is stored.
    /// </summary>
    private static readonly (int step, bool right)[] SCRIPT = BuildScript();

    private static (int step, bool right)[] BuildScript()
    {
        var script = new List<(int, bool)> { (0, false), (0, true), (7, false), (30, true), (31, true), (45, true), (90, false) };
        // A seeded tail: gaps from one step (inside a hop) to a long wait (past an idle character).
        var random = new Random(11);
        int step = 100;
        while (step < STEPS - 300)
        {
            step += random.Next(0, 10) == 0 ? random.Next(130, 260) : random.Next(1, 40);
            script.Add((step, random.Next(2) == 0));
        }
        return script.ToArray();
    }

    private sealed record RunResult(
        string Wire,
        List<(int step, bool right)> Moves,
        List<(int x, int y, int z)> Checkpoints,
        (int x, int y) StartCell,
        (int x, int y) EndCell,
        ulong LayoutHash);

    [Fact]
    public void ARecordedRunReplaysToTheSameCellAndTheScriptedRunRepeatsExactly()
    {
        var first = Play(SCRIPT);
        var again = Play(SCRIPT);
        var replayed = Play(MoveString.ToSchedule(ReplayManager.Decode(first.Wire)));

        // The run went somewhere and recorded what the player was asked.
        Assert.True(first.Moves.Count > SCRIPT.Length / 2, $"only {first.Moves.Count} of {SCRIPT.Length} requests were recorded");
        Assert.NotEqual(first.StartCell, first.EndCell);
        Assert.Equal(first.Moves, MoveString.ToSchedule(ReplayManager.Decode(first.Wire)).Select(m => (m.step, m.right)).ToList());

        // The scripted run repeats bit for bit.
        Assert.Equal(first.LayoutHash, again.LayoutHash);
        Assert.Equal(first.Wire, again.Wire);
        Assert.Equal(first.Checkpoints, again.Checkpoints);
        Assert.Equal(first.EndCell, again.EndCell);

        // The replay takes the same moves at the same steps through the same positions, and
        // records the same string again.
        Assert.Equal(first.LayoutHash, replayed.LayoutHash);
        Assert.Equal(first.Moves, replayed.Moves);
        Assert.Equal(first.Checkpoints, replayed.Checkpoints);
        Assert.Equal(first.EndCell, replayed.EndCell);
        Assert.Equal(first.Wire, replayed.Wire);
    }

    [Fact]
    public void ARunWithHeadphonesReplaysStepExact()
    {
        int combos = 0;
        void Wear(PlayerController player)
        {
            var phones = new GameObject("Headphones", player.Transform).AddComponent<HeadphonesHat>();
            phones.ApplyEffect();
            player.m_onCoinPickedUp += () => combos++;
        }
        var first = Play(SCRIPT, Wear);
        Assert.True(combos > 0, "no coin was picked up: the headphones never changed the hop time");
        var replayed = Play(MoveString.ToSchedule(ReplayManager.Decode(first.Wire)), Wear);
        Assert.Equal(first.Moves, replayed.Moves);
        Assert.Equal(first.Checkpoints, replayed.Checkpoints);
        Assert.Equal(first.EndCell, replayed.EndCell);
        Assert.Equal(first.Wire, replayed.Wire);
    }

    /// <summary>
    /// Boots a fresh host, generates the world, drops a new player onto it, records, and feeds
    /// the requests through <see cref="PlayerController.Move(Vector3)"/> at their steps.
    /// </summary>
    private static RunResult Play(IReadOnlyList<(int step, bool right)> requests, Action<PlayerController>? dress = null)
    {
        using var prefs = new TempPreferences();
        ChunkManager.ResetProcessState();
        using var host = new HeadlessHost();
        var world = s_library.Value.Get(WORLD)!;

        var runObject = new GameObject("ChunkManager");
        var worldChild = new GameObject("World", runObject.Transform);
        var run = runObject.AddComponent<ChunkManager>();
        run.m_worldChild = worldChild;
        run.m_generator.m_yieldPolicy = GenerationYieldPolicy.NEVER;
        host.Frame();
        run.GenerateArea(world, SEED);
        Assert.True(WorldFixtures.RunUntil(host, () => run.m_finishedSpawning || run.m_generator.m_generationFailed), "generation did not finish");
        Assert.True(run.m_finishedSpawning, run.m_generator.m_failureMessage);
        worldChild.SetActive(true); // generation builds the world hidden; activation shows it
        host.Frame();
        ulong layout = WorldDump.LayoutHash(run.m_generator);

        // The player and the recorder arrive together, as in the game scene; the player falls
        // onto the top of the world.
        var player = PlayerPrefab.Prefab.Instantiate<PlayerController>();
        player.Transform.Position = run.CalculatePosition(run.GetWidth() / 2, 0) + new Vector3(0f, 2f, 0f);
        run.m_activePlayer = player;
        dress?.Invoke(player);
        // What the run flow does for its local player: culling follows it, and the run is on.
        run.m_trackedTargets.Add(player);
        run.SetIsPlaying(true);
        new GameObject("ReplayManager").AddComponent<ReplayManager>();
        Assert.True(host.RunUntil(() => player.GetIsGrounded() && !player.GetIsMoving(), 600), "the player never landed");
        var replays = ReplayManager.Instance!;
        var startCell = CellOf(run, player);

        replays.StartNewReplay();
        long start = Time.FixedStepCount;
        var moves = new List<(int step, bool right)>();
        player.OnPlayerMove += dir => moves.Add(((int)(Time.FixedStepCount - start), dir.X > 0f));
        var checkpoints = new List<(int, int, int)>();
        int next = 0;
        // Steps are physics steps, not frames: a hurt flash stands the game still for a few
        // frames, and playback waits with it.
        for (int step = 0, seen = -1; step <= STEPS; step = (int)(Time.FixedStepCount - start))
        {
            if (step != seen)
            {
                seen = step;
                while (next < requests.Count && requests[next].step == step)
                    player.Move(new Vector3(requests[next++].right ? 1f : -1f, 0f, 0f));
                if (step % CHECKPOINT_EVERY == 0) checkpoints.Add(Bits(player.Transform.Position));
            }
            host.Frame();
        }
        Assert.Equal(requests.Count, next);
        return new RunResult(replays.GetReplayData().m_replayData, moves, checkpoints, startCell, CellOf(run, player), layout);
    }

    private static (int x, int y) CellOf(ChunkManager run, PlayerController player)
    {
        run.CalculateIndex(player.Transform.Position, out int x, out int y);
        return (x, y);
    }

    private static (int, int, int) Bits(Vector3 v) =>
        (BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z));
}
