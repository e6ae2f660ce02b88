/*
 * Plays the treasure key and the cloud's key inside a full run instead of a hand-built scene.
 * KeyWithAPath moves the player from key to key until one has laid out its path, and the tests
 * then place the player on path tiles with Stand to lead the key onward. The cloud test instead
 * drops the player onto the cloud and waits for the next world. Waits are bounded by game time, so
 * a stalled key or world fails with an assertion.
 */
using System.Numerics;
using Hopdown.Engine.Animation;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Core.World;
using Hopdown.Game.Online;
using Hopdown.Game.Player;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Player.Face;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Critters;

/// <summary>The treasure key and the cloud's key in the real game scene, in generated worlds.</summary>
public class TreasureInTheGameTests
{
    /// <summary>
    /// The key is added to the spawn list of each band, so that key placement does not depend on
    /// which band a generated tile comes from.
    /// </summary>
    private static void KeysInEveryBand(WorldLibrary library)
    {
        foreach (var world in library.m_worlds)
        foreach (var band in world!.m_levelSpawns)
            band.m_list.Add(new RandomItem { m_prefab = TreasurePrefabs.Key, m_probability = new ProbabilityRegrowth { m_spawnChance = 40, m_usedChance = 0, m_regrowthAmount = 10 } });
    }

    private static void Stand(PlayerController player, Vector3 at)
    {
        // The body is placed slightly above the spot with its velocity cleared, so the player
        // drops onto it without carrying over earlier motion.
        var body = player.GetRigidBody()!;
        body.Position = new Vector2(at.X, at.Y + 0.2f);
        body.Velocity = Vector2.Zero;
    }

    /// <summary>The world's chunks wake as the player comes near: visits the keys from the top until one has a path.</summary>
    private static TreasureKey? KeyWithAPath(RunFixture game)
    {
        // Inactive keys are included, since sleeping chunks hold keys too. The list is copied
        // first because moving the player changes the scene during the loop, and the descending
        // height order follows the player's way down.
        foreach (var candidate in GameObject.FindObjectsOfType<TreasureKey>(true).OrderByDescending(k => k.Transform.Position.Y).ToList())
        {
            // A key may have been destroyed since the list was made, and one without a ground tile
            // above it in the hierarchy gives no place to stand.
            if (!candidate.Exists() || candidate.GetComponentInParent<Hopdown.Game.Ground.GroundObject>(true) is not { } tile) continue;
            Stand(game.Actor, tile.Transform.Position + new Vector3(0f, 3f, 0f));
            // The path is known only after the key's first update, so the wait ends when that has
            // run or the key has gone. An empty path moves the search on to the next key.
            game.Until(() => !candidate.Exists() || !candidate.m_firstUpdate, 3);
            if (candidate.Exists() && candidate.m_path.Count > 0) return candidate;
        }
        return null;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // nothing left to draw: the chest still counts
    public void AKeyInAGeneratedWorldLeadsThePlayerDownToAChestThatPaysAndCountsForChestMissions(bool costumesToDraw)
    {
        using var game = new RunFixture(withLook: true, dressLibrary: KeysInEveryBand);
        // With the costumes taken out of the prize list the chest has none to draw, yet the coins,
        // score and mission count below must come out the same.
        if (!costumesToDraw) PrizePanel.Instance!.m_unlocks.RemoveAll(u => u?.m_unlockableType == UnlockableType.COSTUME);
        // The shifty hat's chest bonus at perk level one: 30 × 1.4 = 42.
        Preferences.SetInt("ShiftyHat" + Hat.PERK_TWO_LEVEL_KEY, 1);
        game.Actor.EquipHat(PrizePanel.Instance!.GetUnlockableObject("ShiftyHat")!.m_visualRef!, 0);
        game.StartRunAndWaitForWorld();
        game.Host.Frames(3);
        var player = game.Actor;
        // The high health keeps damage on the way down from ending the run before the chest opens.
        player.m_health = 99;
        var key = KeyWithAPath(game);
        Assert.NotNull(key);
        Assert.False(key.m_treasureChest!.ActiveSelf);
        int coinsBefore = game.Coins.GetCoinCount();

        for (int touches = 0; !key.m_opened; touches++)
        {
            Assert.True(touches < 20, "the chest never opened");
            // The index is read before the touch so that progress can be recognised: either it
            // changes or the chest opens. Waiting for the key to stop first keeps the touch from
            // falling in the middle of a move.
            int index = key.m_index;
            Assert.True(game.Until(() => !key.m_moving, 5));
            Stand(player, key.m_path[index].Transform.Position + Vector3.UnitY);
            Assert.True(game.Until(() => key.m_index != index || key.m_opened, 5), $"a touch at step {index} did not move the key");
            Assert.True(key.m_treasureChest.ActiveSelf);
        }

        Assert.True(game.Until(() => !key.m_flashImage!.ActiveSelf, 5));
        Assert.Equal(costumesToDraw, key.m_drawn != null);
        Assert.Equal(42, key.m_creditedScore);
        Assert.Equal(coinsBefore + 42, game.Coins.GetCoinCount());
        // The score is ten per coin, so 42 coins give 420.
        Assert.Equal(420, game.Coins.GetScore(ConditionType.CHEST)!.m_score);
        Assert.Equal(1, ReplayManager.Instance!.GetChestsUnlockedInRun());
        Assert.Equal(1, HouseManager.Instance!.GetConditionProgress(ConditionType.CHEST));
        // The chest stands where the path ends.
        Assert.Equal(key.m_path[^1].Transform.Position + new Vector3(0f, 0.5f, 0.65f), key.m_treasureChest.Transform.Position);
    }

    [Fact]
    public void AShippedWorldsKeyLeavesASparkleWhereItTakesOffThatGoesWhenItsAnimationEnds()
    {
        using var game = new RunFixture(shipped: true, withLook: true, beforeBoot: () => Screens.ShippedHouse.SaveReturningPlayer());
        game.WaitForHub();
        game.StartRunAndWaitForWorld();
        var player = game.Actor;
        player.m_health = 99;
        var key = KeyWithAPath(game);
        Assert.NotNull(key);
        // No such object exists beforehand, so the one found after the touch must be the key's
        // sparkle.
        Assert.Empty(GameObject.FindObjectsOfType<DestroyOnComplete>());
        // The position is stored before the touch, because the key flies off from it.
        var takeOff = key.m_treasureKey!.Transform.Position;
        Stand(player, key.m_path[0].Transform.Position + Vector3.UnitY);
        Assert.True(game.Until(() => GameObject.FindObjectOfType<DestroyOnComplete>() != null, 3), "the key left no sparkle");
        var sparkle = GameObject.FindObjectOfType<DestroyOnComplete>()!.GameObject;
        // Just in front of the key's start, towards the camera.
        Assert.True(Vector3.Distance(takeOff, sparkle.Transform.Position) < 0.25f);
        var animator = sparkle.GetComponent<Animator>()!;
        Assert.True(animator.IsPlaying);
        Assert.True(game.Until(() => !sparkle.Exists(), 1), "the sparkle outlived its animation");
        // Only the sparkle ends with its animation; the key itself must remain.
        Assert.True(key.Exists());
    }

    [Fact]
    public void TheCloudBelowEachWorldCarriesAKeyThePlayerCollectsByFallingOntoIt()
    {
        using var game = new RunFixture(withLook: true);
        game.StartRunAndWaitForWorld();
        var run = game.Run;
        var cloud = run.m_tutorialCloud!;
        var key = cloud.GetComponentInChildren<KeyPickupController>(true)!;
        var animator = key.m_animator!;
        game.Host.Frames(2);
        Assert.True(key.GameObject.ActiveInHierarchy);
        Assert.False(key.m_collected);
        Assert.Equal("IdleAnim", animator.CurrentStateName);
        // The height is checked on the key's parent, as that is the transform the controller
        // moves.
        Assert.Equal(cloud.Transform.Position.Y + KeyPickupController.HOVER_HEIGHT, key.Transform.Parent!.Position.Y, 3);

        // Falling to within 3 units of the cloud bursts it, and the key is collected.
        game.Actor.m_health = 99;
        // Stand adds 0.2, so the player starts 2.7 units above the cloud, already inside the
        // 3-unit range.
        Stand(game.Actor, cloud.Transform.Position + new Vector3(0f, 2.5f, 0f));
        Assert.True(game.Until(() => key.m_collected, 5));
        Assert.Equal("CollectAnim", animator.CurrentStateName);

        // The next world's cloud carries its key again.
        Assert.True(game.Until(() => run.GetWorldIndex() == 1 && run.GetIsWorldActive()), "the next world was never activated");
        // The same key and animator references are checked again, so the key is reset for reuse
        // rather than replaced.
        Assert.False(key.m_collected);
        Assert.Equal("IdleAnim", animator.CurrentStateName);
    }
}
