using Hopdown.Engine.Core;
using Hopdown.Game.Online;
using Hopdown.Game.Tests.Run;
using Hopdown.Server.Protocol;

namespace Hopdown.Game.Tests.Online;

/// <summary>The server refuses a run whose time is shorter than its moves take; the game's own recorded runs must never be one.</summary>
public class ServerRunTimeBoundTests
{
    [Fact]
    public void ThePinnedRunAndTheRecordersStepLengthPassTheServersBound()
    {
        Assert.Equal(Limits.STEPS_PER_SECOND, (int)Math.Round(1 / Time.FIXED_DELTA));
        string moves = ReplayManager.Decode(StepExactRunTests.GOLDEN_WIRE);
        Assert.True(Limits.TryDecodeMoves(StepExactRunTests.GOLDEN_WIRE, out string serverMoves, out string reason), reason);
        Assert.Equal(moves, serverMoves);
        Assert.True(Limits.IsRunTimePossible(StepExactRunTests.GOLDEN_STEPS * Time.FIXED_DELTA, moves));
        Assert.InRange(Limits.GetLeastSteps(moves), StepExactRunTests.GOLDEN_STEPS / 2, StepExactRunTests.GOLDEN_STEPS);
    }
}
