/*
 * Boots a full run for each test, plays a level's recorded solution hop by hop and judges its set
 * piece by what was seen on the way. The pattern is shared: a callback handed to the solution
 * player samples the piece into captured locals, and the assertions read those locals once the
 * route has ended. The callback is not called on the frames around each hop, so samples are
 * latched or kept as extremes rather than expected on an exact frame. Pieces can be destroyed
 * while the route runs, which is why samplers test for existence before reading them.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Game.Core;
using Hopdown.Game.Ground.Puzzle;
using Hopdown.Game.Ground.Tutorial;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Ghosts;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Puzzle;

/// <summary>
/// The set pieces the shipped levels place, met by the levels' own routes through the real boot:
/// the portal out of Spooky Hollow, the rising platform, the creatures, and the tutorial level's
/// flipping sign and coins that fly to the best score.
/// </summary>
public class LevelSetPieceTests
{
    /// <summary>
    /// The designed world has to be set before the level is played, because it supplies the look
    /// that also arms the level's finish. The caller owns the returned fixture and disposes it.
    /// </summary>
    private static RunFixture PlayFromThePuzzleScreen(string name)
    {
        var f = new RunFixture(levels: ShippedLevelTests.Levels, beforeBoot: ShippedLevelTests.NotAFirstRun, withLook: true);
        f.Run.m_designedWorld = f.Library.m_worlds[0];
        f.Run.PlayPuzzleLevel(f.Run.m_puzzleLevels.Find(p => p.Name == name)!);
        return f;
    }

    [Fact]
    public void FallingThroughSpookyHollowsPortalDarkensTheViewFinishesItAndPlaysLilyLiftWhoseAttemptIsStoredToo()
    {
        // Warnings logged during the route are kept only to explain a wrong spawn count in the
        // failure message.
        using var log = new Online.LogCapture(Hopdown.Engine.Core.LogType.Warning);
        using var f = PlayFromThePuzzleScreen("Meadow_6");
        var portal = f.Run.m_designedLevel!.GetComponentInChildren<LevelPortal>()!;
        var overlay = portal.m_fadeRenderer!;
        float darkest = 0f;
        int spawns = 0;
        // Starts as the level already in play, so only a level that replaces it counts as a spawn.
        GameObject? last = f.Run.m_designedLevel;
        ShippedLevelTests.PlaySolution(f, ShippedLevelTests.Levels.GetFile("Meadow_6")!.m_solution, () =>
        {
            // Keeps the highest alpha seen, since the overlay may have cleared or gone with its
            // level by the time the route ends.
            if (overlay.Exists() && overlay.Enabled && overlay.GetPropertyBlock() is { } block) darkest = MathF.Max(darkest, block.GetColor(Material.COLOR, Color.Clear).a);
            if (f.Run.m_designedLevel.Exists() && !ReferenceEquals(f.Run.m_designedLevel, last)) { spawns++; last = f.Run.m_designedLevel; }
        });

        Assert.True(1 == spawns, $"{spawns} spawns, inside {portal.Exists() && portal.m_inside}, player at {f.Actor.Transform.Position}, portal at {(portal.Exists() ? portal.Transform.Position : default)}: " + string.Join(" | ", log.Lines));
        Assert.Equal("Meadow_7", f.Run.m_designedLevel!.Name);
        Assert.True(darkest > 0.95f, "the view never went dark: " + darkest);
        Assert.True(f.Run.GetPuzzleData("Meadow_6")!.m_completed, "the fall through the portal did not finish Spooky Hollow");
        var next = f.Run.GetPuzzleData("Meadow_7")!;
        Assert.False(next.m_completed);
        // The same fixture plays on without going back to the puzzle screen, so the record can
        // only complete if the level entered by falling is tracked like a chosen one.
        ShippedLevelTests.PlaySolution(f, ShippedLevelTests.Levels.GetFile("Meadow_7")!.m_solution);
        Assert.True(f.Until(() => next.m_completed, 30), "Lily Lift, entered through the portal, did not store its attempt");
        Assert.All(next.m_starsCollected, Assert.True);
    }

    [Fact]
    public void ZigzagsRisingPlatformRumblesThenFliesUpAfterThePlayerHasHoppedOn()
    {
        using var f = PlayFromThePuzzleScreen("Meadow_5");
        var lift = f.Run.m_designedLevel!.GetComponentInChildren<ScrollingTrigger>()!;
        float start = lift.Transform.LocalPosition.Y;
        // It stands in its cell of the placed level until it rises.
        var cell = f.Run.m_designedLevel!.Transform.Position + ShippedLevelTests.Levels.GetFile("Meadow_5")!.At(9, 8);
        // Minus one means not yet triggered; game time is never negative here, so the sign alone
        // tells the two phases apart.
        double triggeredAt = -1;
        float? rumbled = null, rose = null;
        ShippedLevelTests.PlaySolution(f, ShippedLevelTests.Levels.GetFile("Meadow_5")!.m_solution, () =>
        {
            if (!lift.Exists()) return;
            if (triggeredAt < 0 && lift.m_triggered) triggeredAt = Time.GameTime;
            // Until the trigger fires, each sampled frame must find the platform exactly in its
            // cell, which catches a lift that drifts or starts early.
            if (triggeredAt < 0)
            {
                Assert.Equal(cell, lift.Transform.Position);
                return;
            }
            // Still during the rumble, then a second and a half into the rise, at one unit a second.
            if (rumbled == null && Time.GameTime - triggeredAt >= 1.3) rumbled = lift.Transform.LocalPosition.Y - start;
            // Three seconds after the trigger, about 1.5 have gone on the rumble and 1.5 on the
            // rise, so roughly 1.5 units are expected; the 1.3 to 1.8 range below absorbs late
            // sampling.
            if (rose == null && Time.GameTime - triggeredAt >= 3.0)
            {
                rose = lift.Transform.LocalPosition.Y - start;
                Assert.True(lift.m_enableParent!.ActiveSelf, "the platform rose without its flames");
            }
        });
        Assert.True(triggeredAt >= 0, "the route never stood on the rising platform");
        // A null sample also fails here, so this proves that the platform was looked at during the
        // rumble as well as that it had not moved.
        Assert.Equal(0f, rumbled);
        Assert.NotNull(rose);
        Assert.InRange(rose!.Value, 1.3f, 1.8f);
    }

    /// <summary>
    /// The second value picks the arm of the switch in the test and names the creature in its
    /// message; a name matching neither of the first two arms is checked as the spawner.
    /// </summary>
    public static TheoryData<string, string> Creatures() => new()
    {
        { "Meadow_1", "puppy" },
        { "Meadow_5", "rainbow rabbit" },
        { "Cavern_3", "turn-ghost spawner" },
    };

    [Theory]
    [MemberData(nameof(Creatures))]
    public void EachLevelsCreatureMeetsThePlayerOnTheRoute(string level, string creature)
    {
        using var f = PlayFromThePuzzleScreen(level);
        var root = f.Run.m_designedLevel!;
        var puppy = root.GetComponentInChildren<MiniPlayer>(true);
        var rabbit = root.GetComponentInChildren<RainbowLootPinata>(true);
        var spawner = root.GetComponentInChildren<TurnGhostSpawner>(true);
        bool met = false;
        ShippedLevelTests.PlaySolution(f, ShippedLevelTests.Levels.GetFile(level)!.m_solution, () =>
        {
            // The result is latched, because aggro or a following ghost may be over before the
            // route is. A rabbit that no longer exists counts as met.
            met |= creature switch
            {
                "puppy" => puppy.Exists() && puppy!.m_aggroed,
                "rainbow rabbit" => !rabbit.Exists() || rabbit!.m_aggroed,
                _ => spawner.Exists() && spawner!.m_triggeredTargets.Contains(f.Actor) && f.Actor.GetFollowingTurnGhost() != null,
            };
        });
        Assert.True(met, $"{level}: the {creature} never met the player");
    }

    [Fact]
    public void TheTutorialLevelsSignFlipsOnItsBeatAndItsLastCoinsFlyToTheBestScore()
    {
        // No earlier progress is stored before this boot, unlike the other tests here, so start-up
        // leads through the opening scene into the tutorial level.
        using var f = new RunFixture(levels: ShippedLevelTests.Levels, withLook: true);
        Assert.True(f.Until(() => f.Run.m_designedLevel.Exists(), 10), "the opening scene never handed over");
        var sign = f.Run.m_designedLevel!.GetComponentInChildren<TutorialFlipper>()!;
        var flips = new List<double>();
        float side = sign.Transform.LocalScale.X;
        // Keyed by object identity, so each coin keeps its own flight: where it was first seen,
        // where it was last seen, and whether it ever reached the counter.
        var flights = new Dictionary<CoinTutorialEffect, (Vector3 start, Vector3 last, bool pulsed)>(ReferenceEqualityComparer.Instance);
        ShippedLevelTests.PlaySolution(f, PuzzleLevels.Shipped.m_tutorialFile!.m_solution, () =>
        {
            // A flip is a change of sign in the X scale; a change of size alone is ignored.
            if (sign.Exists() && MathF.Sign(sign.Transform.LocalScale.X) != MathF.Sign(side))
            {
                side = sign.Transform.LocalScale.X;
                flips.Add(Time.GameTime);
            }
            foreach (var coin in GameObject.FindObjectsOfType<CoinTutorialEffect>())
            {
                var seen = flights.TryGetValue(coin, out var s) ? s : (start: coin.Transform.Position, last: coin.Transform.Position, pulsed: false);
                // The counter is reached at the end of the flight: the coin then sits under it.
                bool arrived = seen.pulsed || coin.m_stopping && Vector2.Distance(Flat(coin.Transform.Position), Flat(CoinManagerTarget())) < 0.5f;
                flights[coin] = (seen.start, coin.Transform.Position, arrived);
            }
        });

        Assert.True(flips.Count > 10, flips.Count + " flips");
        // The route's own frames are not all watched: the beat is read over the whole level.
        Assert.InRange((flips[^1] - flips[0]) / (flips.Count - 1), 0.79, 0.84);
        Assert.Equal(2, flights.Count);
        foreach (var (start, last, arrived) in flights.Values)
        {
            Assert.True(arrived, $"a coin's flight from {start} ended at {last}, not under the counter");
            Assert.True(last.Y - start.Y > 2f, $"a coin flew from {start} to {last}, not up to the counter");
        }
    }

    /// <summary>
    /// Drops Z, so arrival is judged by what lines up on screen and not by depth.
    /// </summary>
    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    /// <summary>Where a coin flying to the best score ends: under the best-score text's screen point, on the level's plane.</summary>
    private static Vector3 CoinManagerTarget()
    {
        var p = CoinManager.Instance!.m_highScoreHudText!.Transform.Position;
        return Hopdown.Game.Progression.HouseManager.ScreenToPlane(Camera.Main!, new Vector2(p.X + 30f, p.Y), 0f);
    }
}
