/*
 * Covers a puppy's life from start-up to its end: removal near the bottom of a world, noticing the
 * player, being caught, merging with another puppy, and being copied for a running ghost. The
 * tests build a small PlayerWorld, place puppies from the prefab and run at least one frame before
 * touching or merging them. Catches are made by calling OnPlayerEnter directly rather than by
 * steering bodies into each other. A frame also follows a catch or merge before the tests look for
 * objects that should be gone.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Physics;
using Hopdown.Game.Core;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Pickups;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Critters;

public class MiniPlayerTests
{
    [Theory]
    [InlineData(81, false, false)] // 100 - 81 = 19 rows above the bottom: removed
    [InlineData(80, false, true)]
    [InlineData(81, true, true)]   // puzzle levels keep every puppy
    public void APuppyTooCloseToTheBottomIsRemovedAtStartUp(int row, bool puzzle, bool stays)
    {
        using var host = new HeadlessHost();
        var rows = Enumerable.Range(0, 100).Select(r => r == row ? "#####" : r == 0 ? "P...." : ".....").ToArray();
        var world = new PlayerWorld(rows);
        if (puzzle) world.Chunks.m_gameMode = GameMode.PUZZLE;
        world.Chunks.GetGroundObject(2, row)!.SpawnChild(CritterPrefabs.Puppy);
        // The puppy is spawned as a child of its tile, and start-up needs frames to run before its
        // removal can be seen.
        host.Frames(2);
        Assert.Equal(stays, GameObject.FindObjectsOfType<MiniPlayer>().Count(p => p.GameObject.ActiveInHierarchy) == 1);
    }

    /// <summary>
    /// The offsets run from the puppy to the player. The cases place (4, 13) and (-2, -5) inside
    /// the box, while one more unit up, at 14, or to the right, at 5, falls outside.
    /// </summary>
    [Theory]
    [InlineData(4, 13, true)]
    [InlineData(4, 14, false)]
    [InlineData(5, 13, false)]
    [InlineData(-2, -5, true)]
    public void ThePuppyNoticesAPlayerInsideItsBox(int dx, int dy, bool notices)
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("P....", "#####");
        var puppy = CritterPrefabs.BuildPuppy().GetComponent<MiniPlayer>()!;
        // Without gravity the puppy stays at the exact offset under test while the frames run.
        puppy.GetRigidBody()!.GravityScale = 0f;
        // The player stays on its tile and the puppy is placed around it, so (4, 13) puts the
        // puppy four units left of the player and thirteen below.
        var at = world.Player.Transform.Position - new Vector3(dx, dy, 0f);
        puppy.Transform.Position = at;
        host.Frames(2);
        Assert.Equal(notices, puppy.m_aggroed);
    }

    [Fact]
    public void CatchingAKilledPuppyWithTheExplorersBonusAddsSevenAndShowsPlus50()
    {
        using var host = new HeadlessHost();
        var coins = CoinManager.Instance!;
        var world = new PlayerWorld("P....", "#####");
        coins.m_player = world.Player;
        var perks = world.Player.GameObject.AddComponent<PerkStandIn>();
        // A puppy is worth 5, so a bonus of one half gives 5 × 1.5 = 7.5, of which 7 whole coins
        // are credited. The score is ten per coin, 70, while the popup text still reads +50.
        perks.m_perks[CreaturePerk.DEATH_BONUS] = 0.5f;
        var puppy = CritterPrefabs.BuildPuppy().GetComponent<MiniPlayer>()!;
        puppy.Transform.Position = world.Player.Transform.Position + new Vector3(2f, 0f, 0f);
        host.Frame();
        // Zero health marks the puppy as killed, which is the state this bonus applies to.
        puppy.m_health = 0;
        int coinsBefore = coins.GetCoinCount();
        puppy.OnPlayerEnter(world.Player);
        // The repeated touch must add nothing: a second payment would break the coin total of 7
        // checked below.
        puppy.OnPlayerEnter(world.Player);
        host.Frame();
        Assert.Equal(7, puppy.m_lastCatchAmount);
        Assert.Equal("+50", puppy.m_lastCatchText);
        Assert.Equal(coinsBefore + 7, coins.GetCoinCount());
        Assert.Equal(70, coins.GetScore(ConditionType.PUPPY)!.m_score);
        Assert.Contains(CreaturePerk.DEATH_BONUS, perks.m_played);
        Assert.False(puppy.Exists());
    }

    [Fact]
    public void MergingPuppiesAddsTheirWorthAndGrowsThem()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("P....", "#####");
        // The puppies hang weightless high above the floor and five units apart, so only the
        // explicit Merge calls bring them together.
        MiniPlayer Make(float x)
        {
            var p = CritterPrefabs.BuildPuppy().GetComponent<MiniPlayer>()!;
            p.Transform.Position = new Vector3(x, 30f, 0f);
            p.GetRigidBody()!.GravityScale = 0f;
            return p;
        }
        var a = Make(0f);
        var b = Make(5f);
        var c = Make(10f);
        host.Frame();
        float speed = a.m_moveSpeed;
        a.Merge(b); // the other has no ghost: nothing to send away
        Assert.Equal(10, a.GetScoreAmount());
        // The sizes checked here fit 0.8 - 1/worth: a worth of 10 gives 0.7, 15 gives 0.7333 and
        // 20 gives 0.75.
        Assert.Equal(0.7f, a.Transform.LocalScale.X, 4);
        a.Merge(c);
        Assert.Equal(15, a.GetScoreAmount());
        Assert.Equal(0.7333f, a.Transform.LocalScale.X, 3);
        a.Merge(b); // already merged away
        Assert.Equal(15, a.GetScoreAmount());
        // The increase of 0.1 is the total after both merges, and the repeated merge with b leaves
        // it unchanged.
        Assert.Equal(speed + 0.1f, a.m_moveSpeed, 4);
        Assert.Equal(0.75f, LootPinata.MergeScale(20), 4);
    }

    [Fact]
    public void ACaughtPuppysHeartFliesToThePlayerAndAMergedOnesToThePuppyThatTookItIn()
    {
        using var host = new HeadlessHost();
        var world = new PlayerWorld("P....", "#####");
        MiniPlayer Make(Vector3 at)
        {
            var p = CritterPrefabs.BuildPuppy().GetComponent<MiniPlayer>()!;
            p.Transform.Position = at;
            p.GetRigidBody()!.GravityScale = 0f;
            return p;
        }
        var player = world.Player;
        var caught = Make(player.Transform.Position + new Vector3(2f, -6f, 0f));
        // The search includes inactive children because the heart stays hidden until its puppy is
        // caught or merged. The reference is taken now, since the heart leaves the puppy's
        // hierarchy before the puppy is destroyed.
        var heart = caught.GetComponentInChildren<MiniPlayerHeart>(true)!;
        Assert.False(heart.GameObject.ActiveSelf);
        host.Frame();
        caught.OnPlayerEnter(player);
        host.Frame();
        Assert.False(caught.Exists());
        Assert.True(heart.Exists() && heart.GameObject.ActiveInHierarchy);
        Assert.Same(player, heart.m_pController);
        // The heart outlives its puppy and needs further frames to arrive, so its end is awaited
        // with a limit rather than checked at once.
        Assert.True(host.RunUntil(() => !heart.Exists(), 120), "the heart never reached the player");

        // A merge sends the absorbed puppy's heart to the other puppy; catching that one leaves the heart nowhere to go.
        var a = Make(new Vector3(0f, 30f, 0f));
        var b = Make(new Vector3(6f, 30f, 0f));
        host.Frame();
        var merged = b.GetComponentInChildren<MiniPlayerHeart>(true)!;
        a.Merge(b);
        host.Frame();
        Assert.Same(a, merged.m_pController);
        Assert.True(merged.Exists() && merged.GameObject.ActiveInHierarchy);
        // Catching a destroys the heart's destination in mid-flight, and the heart must then
        // remove itself instead of flying on.
        a.OnPlayerEnter(player);
        host.Frames(3);
        Assert.False(merged.Exists());
    }

    /// <summary>
    /// A puppy met while a ghost runs gets a copy for that ghost: each runner's body passes
    /// through the other's puppy, the copy takes no coins and merges with no puppy of the
    /// player's, only the ghost catches it (paying nothing into the run), and it leaves with its ghost.
    /// </summary>
    [Fact]
    public void APuppyMetWhileAGhostRunsHasACopyThatIsTheGhostsAlone()
    {
        using var host = new HeadlessHost();
        var coins = CoinManager.Instance!;
        var world = new PlayerWorld("P....", "#####");
        coins.m_player = world.Player;
        var ghost = PlayerPrefab.Build<TestPlayer>(model: null).GetComponent<TestPlayer>()!;
        ghost.Transform.Position = world.Player.Transform.Position + new Vector3(3f, 0f, 0f);
        // Both runners are registered with the world, so the ghost counts as a player there as
        // well as in the list of replayed runners.
        world.Chunks.m_players.Add(world.Player);
        world.Chunks.m_players.Add(ghost);
        var runners = LootPinata.s_replayedRunners;
        LootPinata.s_replayedRunners = () => new[] { ("Dingo", (PlayerController)ghost) };
        try
        {
            MiniPlayer Make()
            {
                var p = CritterPrefabs.BuildPuppy().GetComponent<MiniPlayer>()!;
                p.Transform.Position = new Vector3(1f, 30f, 0f);
                p.GetRigidBody()!.GravityScale = 0f;
                return p;
            }
            var puppy = Make();
            host.Frame();
            // The frame after the puppy was made has produced the copy. Single also proves that
            // exactly one was made for the one runner.
            var copy = GameObject.FindObjectsOfType<MiniPlayer>().Single(p => !ReferenceEquals(p, puppy));
            Assert.Equal("MiniPlayer_Dingo", copy.GameObject.Name);
            Assert.Same(ghost, copy.GetTargetPlayer());
            Assert.Same(world.Player, puppy.GetTargetPlayer());

            bool Apart(PlayerController a, PlayerController b) => Physics2D.GetIgnoreCollision(a.GetCollider()!, b.GetCollider()!);
            // Three pairs must ignore each other: the puppy and the ghost, the copy and the
            // player, and the two puppies. The next assertion keeps the two pairs that must still
            // collide.
            Assert.True(Apart(puppy, ghost) && Apart(copy, world.Player) && Apart(puppy, copy));
            Assert.False(Apart(puppy, world.Player) || Apart(copy, ghost));
            Assert.True(PickupCollectors.GetCanCollect(puppy));
            Assert.False(PickupCollectors.GetCanCollect(copy));

            // The merge is refused, so the worth stays at 5 instead of becoming 10.
            puppy.Merge(copy);
            Assert.Equal(5, puppy.GetScoreAmount());
            int coinsBefore = coins.GetCoinCount();
            // The order matters: the player's touch must leave the copy alive, so that the ghost's
            // touch after it is what removes it.
            copy.OnPlayerEnter(world.Player);
            Assert.False(copy.GetIsDestroying());
            copy.OnPlayerEnter(ghost);
            host.Frame();
            Assert.False(copy.Exists());
            Assert.Equal(coinsBefore, coins.GetCoinCount());

            Make();
            host.Frame();
            // The first puppy is still present, so the new copy is picked out by its target, the
            // ghost. The earlier copy is already gone, which leaves one match.
            var second = GameObject.FindObjectsOfType<MiniPlayer>().Single(p => ReferenceEquals(p.GetTargetPlayer(), ghost));
            GameObject.Destroy(ghost.GameObject);
            host.Frames(3);
            Assert.False(second.Exists());
        }
        finally
        {
            LootPinata.s_replayedRunners = runners;
        }
    }
}
