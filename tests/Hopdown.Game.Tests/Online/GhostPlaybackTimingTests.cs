using System.Numerics;
using Hopdown.Game.Online;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Online;

/// <summary>
/// A ghost must be where its recording was at every step, not merely reach the same cells: the
/// daily challenge and races show it beside the player, and a ghost a few steps late wins or
/// loses races it should not. The live player is asked the same moves at the same recorded steps
/// beside a ghost playing them, in the same world from the same start, so both trace one path.
/// </summary>
public class GhostPlaybackTimingTests
{
    /// <summary>Move requests by step of the recording: just after playback begins, within a hop, after long waits (past an idle character).</summary>
    private static readonly (int step, bool right)[] SCRIPT =
    {
        (5, true), (6, false), (20, true), (21, true), (50, false), (90, true), (240, false), (245, true), (420, true), (470, false),
    };

    private const int STEPS = 560;

    [Fact]
    public void AGhostIsWhereItsRecordingWasAtEveryStep()
    {
        using var f = new RunFixture();
        f.WaitForHub();
        var world = f.Run.GetWorld("Fixture0")!;
        f.Run.PlayReplays(new[] { new ReplayData { m_worldName = world.Name, m_randomSeed = 777, m_replayData = MoveString.Encode(ToMoveString(SCRIPT)) } });
        var replays = ReplayManager.Instance!;
        Assert.True(f.Until(() => f.Run.GetIsWorldActive() && replays.GetIsRecording()), "the ghost's world never showed");
        var ghost = Assert.Single(replays.m_players);
        var player = f.Actor;
        Assert.NotSame(player, ghost);

        var livePath = new List<Vector3>();
        var ghostPath = new List<Vector3>();
        int next = 0;
        while (replays.m_frames < STEPS)
        {
            while (next < SCRIPT.Length && SCRIPT[next].step == replays.m_frames)
                player.Move(new Vector3(SCRIPT[next++].right ? 1f : -1f, 0f, 0f));
            f.Host.Frames(1);
            livePath.Add(player.Transform.Position);
            ghostPath.Add(ghost.Transform.Position);
        }

        // The player's own recording is the string the ghost plays: the two were asked the same.
        Assert.Equal(ToMoveString(SCRIPT), replays.GetMoveString());
        Assert.True(livePath[0] != livePath[^1], "the player never moved");
        for (int i = 0; i < livePath.Count; i++)
            Assert.True(livePath[i] == ghostPath[i], $"step {i + 1}: the player was at {livePath[i]}, the ghost at {ghostPath[i]}");
    }

    private static string ToMoveString((int step, bool right)[] moves) => StepExactRunTests.ToMoveString(moves);
}
