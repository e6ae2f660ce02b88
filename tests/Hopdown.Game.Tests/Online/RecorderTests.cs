using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Online;

namespace Hopdown.Game.Tests.Online;

public class RecorderTests
{
    // A script of what happens after StartNewReplay: a number is that many physics steps,
    // "R"/"L" a move request between steps.
    public static TheoryData<string, string, string> Scripts => new()
    {
        // The worked examples.
        { "10 R 5 L", "\u008A\u0005", "HOPwooF" },
        { "130 R", "\u0000\u0082", "HOPAMKC" },
        // A move in the step a recording begins keeps gap 0, left included.
        { "L", "\u0100", "HOPxIA=" },
        { "R", "\u0080", "HOPwoA=" },
        // A second move in the same step is kept too, at gap 0 after the first.
        { "10 R L", "\u008A\u0100", "HOPworEgA==" },
        { "L R", "\u0100\u0080", "HOPxIDCgA==" },
        // A move in the step an idle character was written keeps the 128 idle steps.
        { "128 R", "\u0000\u0080", "HOPAMKA" },
        { "128 L", "\u0000\u0100", "HOPAMSA" },
        { "256 L", "\u0000\u0000\u0100", "HOPAADEgA==" },
        { "127 L", "\u007F", "HOPfw==" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void RecordsScriptsAsMoveStrings(string script, string moves, string wire)
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Replays.StartNewReplay();
        Run(host, scene, script);
        Assert.Equal(moves, scene.Replays.GetMoveString());
        Assert.Equal(wire, scene.Replays.GetReplayData().m_replayData);
    }

    [Fact]
    public void MovesWhileNotRecordingLeaveTheListAlone()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Replays.StartNewReplay();
        Run(host, scene, "3 R");
        scene.Replays.StopRecordingForPlayback(new Vector3(1, 2, 3));
        Run(host, scene, "200 L 3 R");
        Assert.Equal("", scene.Replays.GetMoveString());
        Assert.False(scene.Replays.GetIsRecording());
        scene.Replays.StartNewReplay();
        Run(host, scene, "4 L");
        Assert.Equal("\u0004", scene.Replays.GetMoveString());
    }

    [Fact]
    public void AFullRecordingDropsNewCharactersAndKeepsItsLastOne()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        scene.Replays.StartNewReplay();
        for (int i = 0; i < MoveString.MAX_LENGTH; i++)
        {
            host.Frame();
            scene.MoveLeft();
        }
        Assert.Equal(MoveString.MAX_LENGTH, scene.Replays.m_snapshots.Count);
        // The next move is dropped; one more in the same step must not overwrite the last kept move.
        using var log = new LogCapture();
        Run(host, scene, "1 R L 300 R");
        Assert.Equal(MoveString.MAX_LENGTH, scene.Replays.m_snapshots.Count);
        Assert.All(scene.Replays.m_snapshots, c => Assert.Equal('\u0001', c));
        // Reaching the cap is told once.
        Assert.Single(log.Lines, l => l.StartsWith("Recording full", StringComparison.Ordinal));
    }

    [Fact]
    public void StepsLevelTimeAndTheWorldsClockCountFromTheNewRecording()
    {
        using var host = new HeadlessHost();
        using var prefs = new TempPreferences();
        var scene = new RecorderScene();
        host.Frames(50);
        scene.Replays.StartNewReplay();
        host.Frames(120);
        var data = scene.Replays.GetReplayData();
        Assert.Equal(120, scene.Replays.m_frames);
        Assert.Equal(2f, data.m_runTime, 4);
        Assert.Equal(2f, scene.Replays.GetLevelTime(), 4);
        // A ghost's run loaded stops the recording and its level time; the world's clock, which
        // timed spikes keep, runs on, so a ghost meets them as its recording did.
        scene.Replays.StopRecordingForPlayback(System.Numerics.Vector3.Zero);
        host.Frames(60);
        Assert.Equal(2f, scene.Replays.GetLevelTime(), 4);
        Assert.Equal(3f, scene.Replays.GetWorldTime(), 4);
    }

    [Fact]
    public void ScriptedRunReplaysTheSameMovesAtTheSameSteps()
    {
        // Gaps chosen around every boundary of the format, then a seeded random tail.
        var gaps = new List<(int gap, bool right)>
        {
            (0, false), (1, true), (127, false), (128, true), (129, false), (2, true), (255, false), (256, true), (300, false),
        };
        var random = new Random(7);
        for (int i = 0; i < 150; i++) gaps.Add((random.Next(1, 400), random.Next(2) == 0));

        using var prefs = new TempPreferences();
        string recorded;
        List<(long step, bool right)> original;
        using (var host = new HeadlessHost())
        {
            var scene = new RecorderScene();
            host.Frames(17);
            scene.Replays.StartNewReplay();
            long start = Time.FixedStepCount;
            foreach (var (gap, right) in gaps)
            {
                host.Frames(gap);
                if (right) scene.MoveRight(); else scene.MoveLeft();
            }
            host.Frames(40);
            recorded = scene.Replays.GetReplayData().m_replayData;
            original = scene.Player.m_moves.Select(m => (m.step - start, m.right)).ToList();
        }

        using (var host = new HeadlessHost())
        {
            // The stand-in actor is driven by the decoded string while the recorder records it again.
            var scene = new RecorderScene();
            host.Frames(5);
            scene.Replays.StartNewReplay();
            long start = Time.FixedStepCount;
            scene.Player.StartCoroutine(scene.Player.PlayBack(ReplayManager.Decode(recorded)));
            host.Frames(original[^1].step.ToInt() + 40);
            var replayed = scene.Player.m_moves.Select(m => (m.step - start, m.right)).ToList();
            Assert.Equal(original, replayed);
            Assert.Equal(recorded, scene.Replays.GetReplayData().m_replayData);
        }
    }

    /// <summary>Runs a script: numbers are physics steps, R and L move requests.</summary>
    internal static void Run(HeadlessHost host, RecorderScene scene, string script)
    {
        foreach (var token in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "R") scene.MoveRight();
            else if (token == "L") scene.MoveLeft();
            else host.Frames(int.Parse(token, System.Globalization.CultureInfo.InvariantCulture));
        }
    }
}

internal static class LongExtensions
{
    public static int ToInt(this long value) => checked((int)value);
}
