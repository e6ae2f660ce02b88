/*
 * Tests the triggers that end a world and choose the starting one, using real colliders and actors
 * moved into them. The finish tests replace what the trigger calls, with a counting sequence for a
 * normal run and a list for race results, so a finish can be counted without its animation. Actors
 * start outside the trigger, and the host is stepped after each move so that the contact is seen
 * before the next one. The cloud test reads the result from the run's world index instead.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Core.Services;
using Hopdown.Game.Ground.Triggers;
using Hopdown.Game.Tests.Ghosts;

namespace Hopdown.Game.Tests.Hazards;

public class WorldTriggerTests
{
    /// <summary>
    /// Takes the place of the level-complete sequence and only counts calls, so two finishes for
    /// one placement would show as 2.
    /// </summary>
    private sealed class CountingSequence : ILevelCompleteSequence
    {
        public int m_plays;
        public void PlayLevelCompleteAnim() => m_plays++;
    }

    /// <summary>
    /// The box is 40 wide and 2 high, so actors at x = 0 and x = 5 both meet it by a change of
    /// height alone. The collider is in place as a trigger before NewLevelTrigger is added beside
    /// it.
    /// </summary>
    private static NewLevelTrigger Trigger(Vector3 at)
    {
        var go = new GameObject("finish");
        go.Transform.Position = at;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 2f);
        go.GetComponent<BoxCollider2D>()!.IsTrigger = true;
        return go.AddComponent<NewLevelTrigger>();
    }

    [Fact]
    public void TheBottomTriggerFinishesAWorldOncePerPlacement()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(0f, 10f, 0f));
        var run = GhostScene.Run(player);
        var sequence = new CountingSequence();
        // Set before anyone reaches the trigger, so that the first finish is already counted.
        run.m_levelComplete = sequence;
        var trigger = Trigger(new Vector3(0f, -20f, 0f));
        var racer = TestActor.Make(new Vector3(5f, 10f, 0f), name: "racer");
        host.Frames(2);

        racer.m_body.Position = new Vector2(5f, -20f);
        host.Frames(2);
        // The racer sets this mark, yet the player's own arrival below must still play the
        // sequence: the mark alone does not block it.
        Assert.True(trigger.GetHasFinishedLevel());
        Assert.Equal(0, sequence.m_plays); // a ghost racer only marks it reached

        // In, out and in again (a bounce, a second collider): one finish.
        for (int i = 0; i < 2; i++)
        {
            player.m_body.Position = new Vector2(0f, -20f);
            host.Frames(2);
            player.m_body.Position = new Vector2(0f, 10f);
            host.Frames(2);
        }
        Assert.Equal(1, sequence.m_plays);

        // Moves the trigger 40 units down and clears its mark, which makes it ready for one more
        // finish.
        trigger.ResetTrigger(new Vector3(0f, -60f, 0f));
        Assert.False(trigger.GetHasFinishedLevel());
        player.m_body.Position = new Vector2(0f, -60f);
        host.Frames(2);
        // The total runs on from before: one finish at -20 and one at -60.
        Assert.Equal(2, sequence.m_plays);
    }

    [Theory]
    [InlineData(false, true)]  // the player gets there first: won
    [InlineData(true, false)]  // a ghost racer got there first: lost
    public void InARaceTheFirstArrivalDecidesTheOutcome(bool racerFirst, bool expectedWin)
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(0f, 10f, 0f));
        var run = GhostScene.Run(player);
        var racer = TestActor.Make(new Vector3(5f, 10f, 0f), name: "racer");
        Trigger(new Vector3(0f, -20f, 0f));
        host.Frames(2);
        run.SetGameMode(GameMode.RACE);
        // The handler is static and outlives this test, so it is kept here and put back in the
        // finally block even when an assertion or a step throws.
        var old = NewLevelTrigger.s_finishRace;
        var results = new List<bool>();
        NewLevelTrigger.s_finishRace = results.Add;
        try
        {
            // The two frames let this arrival be noticed before the player moves; without them
            // both would arrive together and the order would not be tested.
            if (racerFirst) { racer.m_body.Position = new Vector2(5f, -20f); host.Frames(2); }
            player.m_body.Position = new Vector2(0f, -20f);
            host.Frames(2);
            if (!racerFirst) { racer.m_body.Position = new Vector2(5f, -20f); host.Frames(2); }
        }
        finally { NewLevelTrigger.s_finishRace = old; }
        // Exactly one result is expected, so the second arrival must add nothing.
        Assert.Equal(new[] { expectedWin }, results);
    }

    [Fact]
    public void ACloudInTheHouseSetsTheWorldTheRunStartsIn()
    {
        using var host = new HeadlessHost();
        var player = TestActor.Make(new Vector3(0f, 10f, 0f));
        var run = GhostScene.Run(player);
        var cloud = new GameObject("cloud");
        cloud.Transform.Position = new Vector3(0f, 5f, 0f);
        cloud.AddComponent<BoxCollider2D>().IsTrigger = true;
        var setWorld = cloud.AddComponent<SetWorldTrigger>();
        // Set before the player enters, since the trigger passes this index on at the touch.
        setWorld.m_worldIndex = 3;
        host.Frames(2);
        player.m_body.Position = new Vector2(0f, 5f);
        host.Frames(2);
        Assert.Equal(3, run.GetWorldIndex());
    }
}
