/*
 * Exercises single puzzle pieces in a booted hub, mostly on small levels built by hand instead of
 * on recorded routes. A test places its objects, runs a frame so the new components can start,
 * drives the piece by calling its entry method directly, and then advances the host by frames or
 * seconds before checking the outcome. Timing checks are therefore tied to the host's clock, and
 * their waits must stay longer than the effect they watch. Stored preferences and the run's puzzle
 * records are shared state that some tests write before the piece reads them.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections.Hats;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Ground;
using Hopdown.Game.Ground.Hazards;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Puzzle;

/// <summary>The pieces of hand-made levels in the booted game scene: records, coin trails and sets, spooky coins, locks and moving ground.</summary>
public class PuzzlePieceTests
{
    /// <summary>The booted hub once its opening is over, so the player has the controls the pieces take and give back.</summary>
    private static RunFixture Boot()
    {
        // Waiting for the hub matters to the tests that check input being taken and returned:
        // during the opening the player would not have had it to begin with.
        var f = new RunFixture(levels: ShippedLevelTests.Levels, beforeBoot: ShippedLevelTests.NotAFirstRun);
        f.WaitForHub();
        return f;
    }

    /// <summary>A row of plain tiles far from the hub, so nothing touches what is placed on them.</summary>
    private static List<GroundObject> Tiles(Transform parent, int count, Vector3 from)
    {
        var tiles = new List<GroundObject>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Tile" + i, parent);
            // Each tile lies one unit right of and one below the last, the step of a hop to the
            // right: from (200, -300) the third tile is at (202, -302).
            go.Transform.Position = from + new Vector3(i, -i, 0f);
            tiles.Add(go.AddComponent<GroundObject>());
        }
        return tiles;
    }

    // ---- the record -------------------------------------------------------------------------

    [Theory]
    // earlier stars, stars taken now (by slot), finished, earlier completed -> stars after, completed after
    [InlineData("", "", false, false, "FFF", false)]
    [InlineData("", "TFT", false, false, "TFT", false)]
    [InlineData("TFF", "FTF", true, false, "TTF", true)]
    [InlineData("TTT", "FFF", false, true, "TTT", true)]
    [InlineData("T", "FFT", false, false, "TFT", false)]
    [InlineData("FFFT", "TFF", true, false, "TFFT", true)]
    public void AnAttemptOnlyAddsToTheRecordAndOnlyFinishingCompletesIt(string before, string taken, bool finished, bool completedBefore, string after, bool completedAfter)
    {
        using var f = Boot();
        var root = new GameObject("RecordLevel");
        var chunk = root.AddComponent<PuzzleChunk>();
        var stars = Enumerable.Range(0, 3).Select(i => new GameObject("Star" + i, root.Transform).AddComponent<StarPickup>()).ToList();
        chunk.StartUp();
        // Destroying a star stands for taking it: the chunk noted its stars in StartUp, so a
        // missing one reads as collected. An empty string takes none.
        for (int i = 0; i < taken.Length; i++) if (taken[i] == 'T') EngineObject.DestroyImmediate(stars[i].GameObject);
        // The all-coins mark starts true in a level without coins, so the last assertion shows
        // that an attempt cannot take an earned mark away.
        var record = new PuzzleData { m_starsCollected = before.Select(c => c == 'T').ToArray(), m_completed = completedBefore, m_allCoinsCollected = true };

        chunk.UpdatePuzzleData(record, finished);

        // Old and new stars are joined slot by slot, and the longer list sets the length: "T" with
        // "FFT" gives "TFT", while "FFFT" with "TFF" keeps its fourth star and gives "TFFT".
        Assert.Equal(after, new string(record.m_starsCollected.Select(b => b ? 'T' : 'F').ToArray()));
        Assert.Equal(completedAfter, record.m_completed);
        Assert.True(record.m_allCoinsCollected, "the all-coins mark was lost");
    }

    /// <summary>
    /// Values above 100 are not capped: 8 of 7 is 114.28 and gives 114. A whole of zero gives 0
    /// even when the part is 5, so nothing is divided by zero.
    /// </summary>
    [Theory]
    [InlineData(2, 3, 66)]
    [InlineData(8, 7, 114)]
    [InlineData(3, 3, 100)]
    [InlineData(0, 0, 0)]
    [InlineData(5, 0, 0)]
    public void PercentagesAreTruncatedAndZeroWithNothingToCount(int part, int whole, int percent) =>
        Assert.Equal(percent, PuzzleChunk.Percent(part, whole));

    [Fact]
    public void RestartingALevelStoresTheStarTakenButDoesNotCompleteIt()
    {
        using var f = Boot();
        var puzzle = f.Run.m_puzzleLevels.Find(p => p.Name == "Meadow_1")!;
        // Fetched before play and checked after the restart, so the attempt must be written into
        // this same object; the JSON check then shows that it reached the preferences too.
        var record = f.Run.GetPuzzleData("Meadow_1")!;
        f.Run.PlayPuzzleLevel(puzzle);
        // The first seven hops of the route reach the star.
        ShippedLevelTests.PlaySolution(f, "RRRRRRR");
        // Gives the last hop time to land and its pickup time to run before the restart ends the
        // attempt.
        f.Host.Frames(20);
        f.Run.PuzzleRestart();
        Assert.Equal(new[] { true }, record.m_starsCollected);
        Assert.False(record.m_completed);
        Assert.Contains("\"m_starsCollected\":[true]", Preferences.GetString(ChunkManager.PUZZLE_CHUNK_DATA));
    }

    // ---- coin trails and ordered sets -------------------------------------------------------

    [Fact]
    public void ATrailOfSixSpawnsACoinEveryFifthOfASecondWithGrowingFlashesAndEndsEightTenthsAfterTheLast()
    {
        using var f = Boot();
        var root = new GameObject("TrailLevel");
        var tiles = Tiles(root.Transform, 6, new Vector3(200f, -300f, 0f));
        var spawned = new List<double>();
        // The factory runs once for each coin instantiated, so noting the time inside it records
        // the exact moment of each spawn.
        var coinRef = new Prefab("TimedCoin", () =>
        {
            spawned.Add(Time.GameTime);
            var go = new GameObject("TimedCoin");
            go.AddComponent<CoinPickup>();
            new GameObject("Look", go.Transform);
            return go;
        });
        var trailGo = new GameObject("Trail", tiles[0].Transform);
        new GameObject("Look", trailGo.Transform);
        var trail = trailGo.AddComponent<TrailCoin>();
        trail.m_pickupRef = coinRef;
        trail.m_groundObjects.AddRange(tiles);
        f.Host.Frame();

        // Burst is called directly with no player, so the trail must start without knowing who
        // touched it.
        trail.Burst(null);
        // Six tiles offer seven coins: one for each tile and one for touching the trail itself.
        Assert.Equal(7, trail.GetCoinsOffered());
        double end = -1;
        // Notes the first frame on which the trail is gone. The limit of 400 frames ends the wait
        // if it never goes, and the end time then stays at -1 and fails the check below.
        f.Host.RunUntil(() =>
        {
            if (end < 0 && !trail.Exists()) end = Time.GameTime;
            return end >= 0;
        }, 400);

        Assert.Equal(6, spawned.Count);
        // Six spawns have five gaps between them, so 5 x 0.2 seconds makes 1.0; the last argument
        // compares to one decimal place, which allows for frame rounding.
        Assert.Equal(1.0, spawned[5] - spawned[0], 1);
        Assert.Equal(0.8, end - spawned[5], 1);
        var scales = tiles.Select(t => t.GetComponentInChildren<CoinPickup>()!.m_pickupScale).ToArray();
        // The scale grows by a quarter per coin from 1, so the sixth reaches 1 + 5 x 0.25 = 2.25.
        // Reading in tile order also proves that each tile got its own coin.
        Assert.Equal(new[] { 1f, 1.25f, 1.5f, 1.75f, 2f, 2.25f }, scales);
    }

    [Fact]
    public void NumberedCoinsInOrderOpenTheGateAndOutOfOrderRearmTheSetForAFreshSeries()
    {
        using var f = Boot();
        var root = new GameObject("OrderedLevel");
        var tiles = Tiles(root.Transform, 4, new Vector3(-200f, -300f, 0f));
        // The gate stands on the fourth tile, which is left out of the set's ground below, so no
        // numbered coin spawns where the gate is.
        var gate = LevelPieces.Gate.Instantiate(tiles[3].Transform).GetComponent<ObstacleBlock>()!;
        var setGo = new GameObject("Set", tiles[0].Transform);
        new GameObject("Look", setGo.Transform);
        var set = setGo.AddComponent<OrderedCoin>();
        set.m_pickupRef = LevelPieces.NumberedCoin;
        set.m_groundObjects.AddRange(tiles.Take(3));
        set.m_obstacleToClear = gate;
        f.Host.Frame();

        // Out of order: the second coin first.
        set.Burst(null);
        // Long enough for all three coins to appear; the list is copied afterwards because the set
        // replaces its own when it is armed again.
        f.Host.Seconds(1.5);
        Assert.False(setGo.ActiveSelf, "a set waiting for its coins is switched off");
        var first = set.m_orderedCoins.ToList();
        Assert.Equal(new[] { "1", "2", "3" }, first.Select(c => c.m_textMesh!.Value));
        // Index 1 is the coin marked "2" while the set still expects index 0, so this one pickup
        // breaks the series.
        first[1].OnCoinPickup(f.Actor);
        f.Host.Frame();
        Assert.All(first, c => Assert.False(c.Exists()));
        Assert.True(setGo.ActiveSelf);
        Assert.True(setGo.Transform.GetChild(0).GameObject.ActiveSelf, "the look is shown again");
        Assert.Equal(0, set.m_currentIndex);
        Assert.True(gate.GetIsEnabled());

        // A fresh series, in order.
        set.Burst(null);
        f.Host.Seconds(1.5);
        var second = set.m_orderedCoins.ToList();
        Assert.Equal(3, second.Count);
        // The second series must be made of new coins; reusing one from the failed try would leave
        // a destroyed object in the set.
        Assert.All(second, c => Assert.DoesNotContain(c, first));
        foreach (var coin in second) coin.OnCoinPickup(f.Actor);
        // Covers the whole camera shot, after which the gate is open, the set is gone and the
        // player has control again.
        f.Host.Seconds(3);
        Assert.False(gate.GetIsEnabled(), "the gate stayed shut");
        Assert.False(set.Exists());
        Assert.True(f.Actor.GetIsInputEnabled(), "the shot kept the player's input");
        // Each try paid its touch and its coins: one full set counts, the rest is excess.
        Assert.Equal(1 + 1 + 1 + 3 - 4, set.GetExcessCoins());
    }

    // ---- the spooky coin --------------------------------------------------------------------

    [Theory]
    [InlineData(3, 3, 13, 0.6f)]
    [InlineData(0, 0, 10, 0f)]
    [InlineData(9, 7, 15, 1.0f)]
    public void ASpookyCoinPaysTenPlusTheSecondPerkAndFreezesForAFifthPerFirstPerkLevel(int perkOne, int perkTwo, int amount, float freeze)
    {
        using var f = Boot();
        // The hat hangs under the player and is not handed to the coin, which has to find the
        // perks for itself.
        var hat = new GameObject("SpookyHat", f.Actor.Transform).AddComponent<SpookyHat>();
        hat.m_name = "SpookyHat";
        // Perk levels are stored before the coin is made, because the coin's amount is read after
        // its first frame and must already reflect them.
        Preferences.SetInt(hat.GetPerkOneString(), perkOne);
        Preferences.SetInt(hat.GetPerkTwoString(), perkTwo);
        // Each level adds 0.2 seconds up to five levels: level 3 gives 0.6, and level 9 gives 1.0
        // instead of 1.8.
        Assert.Equal(freeze, SpookyCoin.GetFreezeTime(hat), 4);

        var coin = LevelPieces.SpookyCoin.Instantiate();
        coin.Transform.Position = new Vector3(300f, -300f, 0f);
        f.Host.Frame();
        var spooky = coin.GetComponent<SpookyCoin>()!;
        // The base of 10 grows by one per level of the second perk, also up to five: level 3 pays
        // 13 and level 7 pays 15.
        Assert.Equal(amount, spooky.m_amount);
        Assert.False(spooky.m_multiply);
        // Only the difference is checked, so whatever the booted player already owns does not
        // matter.
        int before = f.Coins.m_coins;
        spooky.OnCoinPickup(f.Actor);
        Assert.Equal(before + amount, f.Coins.m_coins);
    }

    [Fact]
    public void WithoutTheHatASpookyCoinIsAPlainCoinNeverMultiplied()
    {
        using var f = Boot();
        var coin = LevelPieces.SpookyCoin.Instantiate();
        // Far from the hub, so the player cannot pick the coin up while its first frame runs.
        coin.Transform.Position = new Vector3(300f, -300f, 0f);
        f.Host.Frame();
        var spooky = coin.GetComponent<SpookyCoin>()!;
        Assert.Equal((1, false), (spooky.m_amount, spooky.m_multiply));
    }

    // ---- code locks -------------------------------------------------------------------------

    [Theory]
    // the code R, R, L; hops after stepping in -> each slot's state (A active, S success, F failure, O off, - none), still listening
    [InlineData("", "A--", true)]
    [InlineData("R", "SA-", true)]
    [InlineData("RL", "OFO", false)]
    [InlineData("L", "FOO", false)]
    [InlineData("RRR", "OOF", false)]
    [InlineData("RRL", "SSS", false)]
    public void HopsMustFollowTheCodeAndAWrongOneFlashesItsSlot(string hops, string states, bool listening)
    {
        using var f = Boot();
        var go = new GameObject("Lock");
        go.Transform.Position = new Vector3(300f, -300f, 0f);
        var code = go.AddComponent<DirectionInputTrigger>();
        // True stands for a hop to the right and false for one to the left, which makes this R, R,
        // L.
        code.m_buttonInputs.AddRange(new[] { true, true, false });
        f.Host.Frame();
        // Hops made before stepping in do not count.
        code.OnPlayerMove(Vector3.UnitX);
        // Together with the hop before it this would make R, L; if either were recorded, the case
        // without further hops would not show a first slot still waiting.
        code.OnPlayerMove(-Vector3.UnitX);

        code.Listen(f.Actor);
        // Only the sign of X matters to the code. For "RL" the first hop matches slot 0, the
        // second meets an expected R and fails slot 1, and every slot but the failed one is then
        // switched off: "OFO".
        foreach (char h in hops) code.OnPlayerMove(new Vector3(h == 'R' ? 1f : -1f, 0f, 0f));

        string State(string s) => s switch
        {
            DirectionInputTrigger.ACTIVE => "A",
            DirectionInputTrigger.SUCCESS => "S",
            DirectionInputTrigger.FAILURE => "F",
            DirectionInputTrigger.OFF => "O",
            _ => "-",
        };
        Assert.Equal(states, string.Concat(code.m_slotStates.Select(State)));
        Assert.Equal(listening, code.m_listening);
        // Listening ends on success and on failure alike, so completion is checked separately and
        // holds for the one correct sequence only.
        Assert.Equal(hops == "RRL", code.m_completed);
        // Both endings must clear the recorded hops, or they would count towards the next try.
        if (!listening) Assert.Empty(code.m_recordedInputs);
    }

    [Fact]
    public void TheFullCodeOpensTheGateAfterTheShotAndGivesTheInputBack()
    {
        using var f = Boot();
        var tile = new GameObject("GateTile");
        tile.Transform.Position = new Vector3(300f, -300f, 0f);
        tile.AddComponent<GroundObject>();
        var gate = LevelPieces.Gate.Instantiate(tile.Transform).GetComponent<ObstacleBlock>()!;
        var code = new GameObject("Lock").AddComponent<DirectionInputTrigger>();
        code.m_buttonInputs.AddRange(new[] { true, true, false });
        code.m_obstacleBlock = gate;
        f.Host.Frame();
        code.Listen(f.Actor);
        foreach (var x in new[] { 1f, 1f, -1f }) code.OnPlayerMove(new Vector3(x, 0f, 0f));
        // Input is taken within the last correct hop itself, before another frame runs, so the
        // player cannot walk off during the shot.
        Assert.False(f.Actor.GetIsInputEnabled());
        // The checks fall at 0.9, 1.2 and 2.2 seconds after the code is complete: gate still shut,
        // gate open, then input returned and the lock gone.
        f.Host.Seconds(0.9);
        Assert.True(gate.GetIsEnabled(), "the gate opened before the camera got there");
        f.Host.Seconds(0.3);
        Assert.False(gate.GetIsEnabled());
        f.Host.Seconds(1.0);
        Assert.True(f.Actor.GetIsInputEnabled());
        Assert.False(code.Exists());
    }

    // ---- moving ground ----------------------------------------------------------------------

    [Fact]
    public void FourTilesSlideOneAfterAnotherAndTheGridIsRebuiltWithInputBackAtOneSecond()
    {
        using var f = Boot();
        // Gridded the way a spawned level is: its root at the spawn position.
        var root = new GameObject("MoveLevel");
        root.Transform.Position = f.Run.m_spawnPos;
        var tiles = Tiles(root.Transform, 4, f.Run.m_spawnPos + new Vector3(-2f, -3f, 0f));
        // The level's start tile stays where it is, the top row of the level.
        var top = new GameObject("Top", root.Transform);
        // This fifth tile is not given to the mover. It holds the top row in place, so the grid
        // can be rebuilt from the same origin after the others have moved.
        top.Transform.Position = f.Run.m_spawnPos;
        top.AddComponent<GroundObject>();
        var mover = new GameObject("Mover", root.Transform).AddComponent<MoveGroundTrigger>();
        mover.m_parentObject = root;
        foreach (var t in tiles)
        {
            // Ground objects and new positions are matched by index, so both lists must be filled
            // in the same order and to the same length.
            mover.m_groundObjects.Add(t);
            var target = new GameObject("Target", root.Transform);
            target.Transform.Position = t.Transform.Position + new Vector3(0f, 3f, 0f);
            mover.m_newPositions.Add(target);
        }
        Assert.Equal(1.0f, MoveGroundTrigger.GetShakeTime(mover.m_moveTime, mover.m_waitTime, 4), 4);
        f.Host.Frame();
        var starts = tiles.Select(t => t.Transform.Position).ToArray();
        var moved = new double[4];
        // All times below are measured from just before Fire, so they include the shake as well as
        // the slides.
        double inputBack = -1, t0 = Time.GameTime;
        mover.Fire();
        Assert.False(f.Actor.GetIsInputEnabled());
        f.Host.RunUntil(() =>
        {
            // Records the first frame on which each tile has left its start; zero means it has not
            // moved yet, so later frames do not overwrite the time.
            for (int i = 0; i < 4; i++)
                if (moved[i] == 0 && tiles[i].Transform.Position != starts[i]) moved[i] = Time.GameTime - t0;
            if (inputBack < 0 && f.Actor.GetIsInputEnabled()) inputBack = Time.GameTime - t0;
            return inputBack >= 0;
        }, 200);

        // Four tiles have three gaps between their starts, about 0.15 seconds each, so the last
        // sets off some 0.45 after the first.
        Assert.Equal(0.45, moved[3] - moved[0] + 0.0, 1);
        Assert.Equal(1.0, inputBack, 1);
        // Compared exactly, so a slide has to end on its target position and not merely near it.
        Assert.All(tiles.Select((t, i) => (t, i)), p => Assert.Equal(starts[p.i] + new Vector3(0f, 3f, 0f), p.t.Transform.Position));
        // The grid is rebuilt from the level's tiles (walking over moved tiles is proved by the bridge levels' routes).
        Assert.Equal(5, f.Run.m_grid.m_spawnedObjects.Count);
    }
    // ---- level portals ----------------------------------------------------------------------

    [Fact]
    public void APortalSpawnsItsLevelOncePerCrossingAndNothingForAnEntryBelowTheStartHeight()
    {
        using var f = Boot();
        f.Run.SetIsPlaying(true);
        var portal = new GameObject("Portal").AddComponent<LevelPortal>();
        portal.Transform.Position = f.Actor.Transform.Position + new Vector3(0f, -5f, 0f);
        portal.m_levelRef = f.Run.m_puzzleLevels.Find(p => p.Name == "Meadow_2")!.m_visualRef;
        var body = f.Actor.GetComponent<Rigidbody2D>()!;
        int spawns = 0;
        GameObject? last = null;
        void Count()
        {
            // Counts a level only when its object differs from the last one seen, so one level
            // lasting many frames counts once and a second spawn of the same level would still
            // show.
            if (f.Run.m_designedLevel.Exists() && !ReferenceEquals(f.Run.m_designedLevel, last)) { spawns++; last = f.Run.m_designedLevel; }
        }
        // Sets the physics body and the transform together, so that neither pulls the player back
        // to an old position on the next frame.
        void Place(float above)
        {
            var p = portal.Transform.Position + new Vector3(0f, above, 0f);
            body.Position = new Vector2(p.X, p.Y);
            f.Actor.Transform.Position = p;
        }

        // Entering below the start height does nothing.
        Place(-2f);
        portal.Enter(f.Actor);
        Assert.False(portal.m_inside);

        // From above: falling past -1 spawns the level once, however long the fall goes on below.
        Place(2f);
        portal.Enter(f.Actor);
        Assert.True(portal.m_inside);
        // The line at -1 is crossed between -0.5 and -1.5; the two deeper steps would reveal a
        // portal that spawns again on each frame below it.
        foreach (float h in new[] { 1f, 0f, -0.5f, -1.5f, -3f, -6f })
        {
            Place(h);
            f.Host.Frame();
            Count();
        }
        Assert.Equal(1, spawns);
        Assert.Equal("Meadow_2", f.Run.m_designedLevel!.Name);
    }
}
