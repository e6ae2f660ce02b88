/*
 * Measures the run recorder in three parts: frames without a move, bursts of move requests, and
 * the text codec by itself. Two small components take the places of the player and the run manager
 * with constant answers, so no game scene is built. The player is handed to the run manager and a
 * replay started before anything is timed. The first two parts share that ReplayManager and set
 * its frame counter by hand.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Online;
using Hopdown.Game.Player;

namespace Hopdown.Bench;

/// <summary>
/// The run recorder: a physics step while recording must allocate nothing unless it writes a
/// character; a move request should cost next to nothing; encoding and decoding a full
/// 4096-character recording is what a run record costs.
/// </summary>
public sealed class RecorderBench : IBenchmark
{
    public string Name => "recorder";

    private sealed class Actor : Component, IRecordedPlayer
    {
        /// <summary>
        /// Move raises this synchronously, so the move timing includes whatever the subscribed
        /// handlers do.
        /// </summary>
        public event PlayerMoveEvent? OnPlayerMove;
        public event OnEventFinished? m_onRevived;
        public void Move(Vector3 dir) => OnPlayerMove?.Invoke(dir);
        public void Revive() => m_onRevived?.Invoke();
        public bool GetIsAlive() => true;
        public DeathCause GetDeathCause() => DeathCause.NO_DEATH;
        public int? GetFollowingGhostPopScore() => null;
        public bool GetWornHatPerkLevels(out int perkOneLevel, out int perkTwoLevel) { perkOneLevel = perkTwoLevel = 0; return false; }
    }

    private sealed class RunStandIn : Component, IRunManager
    {
        /// <summary>
        /// GetActivePlayer returns null until this is set, which Run does before it starts the
        /// replay.
        /// </summary>
        public Actor? m_player;
        public IRecordedPlayer? GetActivePlayer() => m_player;
        public int GetSeed() => 1;
        public int GetWorldIndex() => 0;
        public string GetLocationName() => "Bench";
        public Vector3 GetWorldOffset() => Vector3.Zero;
        public GameMode GetGameMode() => GameMode.LAND;
        public bool GetIsSmall() => false;
        public bool GetIsInTutorialWorld() => false;
        public int GetSessionCount() => 0;
        public int GetRunCount() => 0;
        public int GetLocationCount() => 0;
        public int GetWorldsCompleted() => 0;
        public float GetHeightRatio(Transform target) => 0f;
    }

    public void Run()
    {
        using var host = new HeadlessHost();
        var actor = new GameObject("actor").AddComponent<Actor>();
        new GameObject("run").AddComponent<RunStandIn>().m_player = actor;
        var replays = ReplayManager.Instance!;
        replays.StartNewReplay();
        host.Frames(5);

        // Steps between moves, measured in runs of 100 so no idle character is written.
        var (stepSeconds, stepBytes) = BenchRegistry.Measure(() =>
        {
            replays.m_frameCounter = 0;
            for (int i = 0; i < 100; i++) host.Frame();
        }, iterations: 200);
        // One iteration is 100 frames, so seconds times 1e6 / 100 gives microseconds per frame:
        // 0.0002 s prints as 2.00 us.
        Console.WriteLine(FormattableString.Invariant(
            $"recording frame: {stepSeconds * 1e4:F2} us per frame, {stepBytes / 100.0:F2} bytes allocated per frame ({stepBytes} per 100)"));
        // Tests the figure for the whole 100 frames, not the rounded one per frame.
        if (stepBytes != 0) Console.WriteLine("FAIL: a recording step without a new character allocates");

        var right = new Vector3(1, 0, 0);
        var (moveSeconds, _) = BenchRegistry.Measure(() =>
        {
            // Starting afresh keeps requests from piling up in one recording across iterations;
            // the restart's own cost is spread over the 1000 moves.
            replays.StartNewReplay();
            // No frame runs in this loop, so the counter is set before each move to give every
            // request the same starting count.
            for (int i = 0; i < 1000; i++) { replays.m_frameCounter = 5; actor.Move(right); }
        }, iterations: 20);
        Console.WriteLine(FormattableString.Invariant($"move request: {moveSeconds * 1e6 / 1000:F3} us each"));

        var full = new string('\u0085', MoveString.MAX_LENGTH);
        // Encoded here only for the length in the report; the timed lambda encodes again.
        string wire = MoveString.Encode(full);
        var (codecSeconds, codecBytes) = BenchRegistry.Measure(() => MoveString.Decode(MoveString.Encode(full)), iterations: 200);
        Console.WriteLine(FormattableString.Invariant(
            $"encode + decode of {MoveString.MAX_LENGTH} characters ({wire.Length} on the wire): {codecSeconds * 1e6:F1} us, {codecBytes} bytes"));
    }
}
