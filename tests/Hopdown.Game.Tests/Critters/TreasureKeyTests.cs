/*
 * Runs a treasure key in a headless host, from being spawned on a ledge tile, through its walk
 * down a path of tiles, to the chest it opens and the prize that comes out. The tests share two
 * helpers: one builds a staggered world, the other puts a key on a tile of it. A host frame must
 * run before the path is used, and the coin manager needs its player before a chest opens. Each
 * touch is a direct MoveToNextPos call followed by enough time for the flight to end. Animation
 * tests swap the key's curves for constants, so the expected values do not depend on the moment of
 * sampling.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Maths;
using Hopdown.Engine.Rendering;
using Hopdown.Engine.UI;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Player.Critters;
using Hopdown.Game.Presentation.UI;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Collections;
using Hopdown.Game.Tests.Player;

namespace Hopdown.Game.Tests.Critters;

/// <summary>A worn item with fixed creature perks (what a hat would answer).</summary>
public sealed class PerkStandIn : Component, ICreaturePerks
{
    public readonly Dictionary<CreaturePerk, float> m_perks = new();
    /// <summary>
    /// Records each perk animation asked for, so a test can tell whether a bonus was actually
    /// celebrated.
    /// </summary>
    public readonly List<CreaturePerk> m_played = new();
    /// <summary>
    /// A perk that was not set reads as 0, the same answer as the theory's 0f case stores
    /// explicitly.
    /// </summary>
    public float GetPerk(CreaturePerk perk) => m_perks.TryGetValue(perk, out var v) ? v : 0f;
    public void PlayPerkAnim(CreaturePerk perk) => m_played.Add(perk);
}

public class TreasureKeyTests
{
    // Staggered ledges on every other row: a hop off either side of a tile lands two rows lower.
    private static PlayerWorld Checkerboard(int rows)
    {
        // Tiles stand only on even rows from 2 on, where x + y / 2 is even. Row 2 therefore fills
        // the odd columns and row 4 the even ones, so the tile at (5, 2) has (4, 4) and (6, 4) on
        // either side below it.
        var grid = Enumerable.Range(0, rows).Select(y => new string(Enumerable.Range(0, 12).Select(x => y == 0 ? (x == 0 ? 'P' : '.') : y % 2 == 0 && (x + y / 2) % 2 == 0 ? '#' : '.').ToArray())).ToArray();
        var world = new PlayerWorld(grid);
        // The generator gets its own random source built from a constant, so its draws do not vary
        // between runs.
        world.Chunks.m_generator.m_random = new SubtractiveRandom(7);
        return world;
    }

    private static TreasureKey KeyOn(PlayerWorld world, int x, int y)
    {
        // The position must hold a tile, or the next line fails on null. (5, 2) qualifies because
        // 5 + 2 / 2 = 6 is even.
        var tile = world.Chunks.GetGroundObject(x, y)!;
        tile.SpawnChild(TreasurePrefabs.Key);
        return tile.m_spawnedObj!.GetComponent<TreasureKey>()!;
    }

    /// <summary>
    /// The base credit is 30 and only a bonus above 1 multiplies it: 30 * 1.4 = 42. With 0 or 1 the
    /// credit stays 30 and the perk animation must not play.
    /// </summary>
    [Theory]
    [InlineData(0f, 30, false)]
    [InlineData(1.0f, 30, false)] // a chest bonus of 1 (hat level 0) is no bonus
    [InlineData(1.4f, 42, true)]
    public void TouchesWalkTheKeyDownItsPathAndThenOpenTheChestForItsScore(float chestBonus, int credited, bool perkPlayed)
    {
        using var host = new HeadlessHost();
        var coins = CoinManager.Instance!;
        var world = Checkerboard(34);
        coins.m_player = world.Player;
        var perks = world.Player.GameObject.AddComponent<PerkStandIn>();
        perks.m_perks[CreaturePerk.CHEST_BONUS] = chestBonus;
        var key = KeyOn(world, 5, 2);
        host.Frame();
        Assert.Equal(15, key.m_path.Count);
        Assert.False(key.m_treasureChest!.ActiveSelf);
        // The chest has no parent, so it does not move along when the key does.
        Assert.Null(key.m_treasureChest.Transform.Parent);
        int coinsBefore = coins.GetCoinCount();

        var steps = new List<int>();
        // A step covers 1 to 3 tiles and the path needs 14, so 5 to 14 moves suffice. The limit of
        // 20 only ends the loop if the key stops advancing.
        while (!key.m_opened && steps.Count < 20)
        {
            int before = key.m_index;
            key.MoveToNextPos();
            key.MoveToNextPos(); // during the flight: ignored
            // A call that opens the chest is not a step along the path, so its index change is
            // left out of the sum.
            if (!key.m_opened) steps.Add(key.m_index - before);
            Assert.True(key.m_treasureChest.ActiveSelf);
            // The flight has to be over before the next round, or its first call would be ignored
            // as well.
            host.Seconds(0.3);
        }
        Assert.True(key.m_opened);
        Assert.All(steps, s => Assert.InRange(s, 1, 3));
        // With 15 path entries the last index is 14, so the counted steps must add up to exactly
        // that, with none skipped or walked twice.
        Assert.Equal(14, steps.Sum());
        Assert.Equal(credited, key.m_creditedScore);
        Assert.Equal(coinsBefore + credited, coins.GetCoinCount());
        // The score is ten times the coins credited: 42 coins give 420 points.
        Assert.Equal(credited * 10, coins.GetScore(ConditionType.CHEST)!.m_score);
        Assert.Equal(perkPlayed, perks.m_played.Contains(CreaturePerk.CHEST_BONUS));
    }

    [Fact]
    public void TheOpeningChestFlashesByItsCurvesThenItsLightRaysFadeTogether()
    {
        using var host = new HeadlessHost();
        var world = Checkerboard(34);
        CoinManager.Instance!.m_player = world.Player;
        var key = KeyOn(world, 5, 2);
        key.m_flashAlphaCurve = AnimationCurve.Constant(0f, 1f, 0.25f);
        key.m_flashCurve = AnimationCurve.Constant(0f, 1f, 0.5f);
        key.m_alphaCurve = AnimationCurve.Constant(0f, 1f, 0.7f);
        host.Frame();
        var flash = key.m_flashImage!;
        // Scale and ray material are read before the chest opens, because the opening changes the
        // scale and swaps the material.
        var flashScale = flash.Transform.LocalScale;
        var rays = key.m_godRayParent!;
        var original = rays.GetComponentInChildren<Renderer>(true)!.SharedMaterial;
        for (int i = 0; i < 20 && !key.m_opened; i++) { key.MoveToNextPos(); host.Seconds(0.3); }
        Assert.True(key.m_opened);
        host.Seconds(0.5);

        // Past the lid's 0.4 s: look back at what the flash was given.
        var block = flash.GetComponentInChildren<Renderer>(true)!.GetPropertyBlock()!;
        Assert.Equal(0.25f, block.GetColor(Material.COLOR, Color.White).a, 3);
        Assert.Equal(flashScale * 0.5f, flash.Transform.LocalScale);
        Assert.False(flash.ActiveSelf);

        Assert.True(rays.ActiveSelf);
        // One distinct material across all ray renderers means a single alpha change fades them
        // together.
        var materials = rays.GetComponentsInChildren<Renderer>(true).Select(r => r.SharedMaterial).Distinct().ToList();
        var shared = Assert.Single(materials);
        Assert.NotSame(original, shared);
        Assert.Equal(0.7f, shared!.Color.a, 3);
        Assert.Equal(0f, original!.Color.a); // the template's material is left alone
    }

    [Fact]
    public void TheUnlockedTextRisesOnlyAShortWhileAfterTheLidHasOpened()
    {
        // The two costumes give the chest something to draw, which the m_drawn check below relies
        // on.
        using var f = new RegistryFixture(new List<UnlockableObject?> { RegistryFixture.Item("Mint", UnlockableType.COSTUME), RegistryFixture.Item("Berry", UnlockableType.COSTUME) });
        var host = f.Host;
        var world = Checkerboard(34);
        CoinManager.Instance!.m_player = world.Player;
        var key = KeyOn(world, 5, 2);
        host.Frame();
        // No time passes after the opening call, so the wait below starts with the lid still
        // moving.
        for (int i = 0; i < 20 && !key.m_opened; i++) { key.MoveToNextPos(); if (!key.m_opened) host.Seconds(0.3); }
        Assert.True(key.m_opened);

        var unlocked = Terms.Get("Unlocked");
        bool Shown() => GameObject.FindObjectsOfType<Text>().Any(t => t.GameObject.ActiveInHierarchy && t.Value == unlocked);
        // The flash going inactive marks the end of the lid's opening. The text must still be
        // absent then and present 0.15 s later.
        host.RunUntil(() => !key.m_flashImage!.ActiveSelf, 60);
        Assert.NotNull(key.m_drawn);
        Assert.False(Shown());
        host.Seconds(0.15);
        var text = Assert.Single(GameObject.FindObjectsOfType<Text>(), t => t.GameObject.ActiveInHierarchy && t.Value == unlocked);
        Assert.Equal(TreasureKey.UNLOCK_FONT_SIZE, text.Scale);
    }

    [Fact]
    public void AKeyWithoutAPathOfTheDepthRemovesItselfAndNoChestShows()
    {
        using var host = new HeadlessHost();
        // Six rows hold tiles only on rows 2 and 4, too few for a full path.
        var world = Checkerboard(6);
        var key = KeyOn(world, 5, 2);
        // The chest is fetched now because the key removes itself within the next two frames.
        var chest = key.m_treasureChest!;
        host.Frames(2);
        Assert.False(key.Exists());
        Assert.False(chest.Exists() && chest.ActiveInHierarchy);
    }

    [Fact]
    public void ALookAheadMoreThanEightUnitsBelowAdvancesOneTileOnly()
    {
        using var host = new HeadlessHost();
        var world = Checkerboard(34);
        var key = KeyOn(world, 5, 2);
        host.Frame();
        // Pull the two tiles after the next far down: the look-ahead is refused.
        key.m_path[2].Transform.Position += new Vector3(0f, -20f, 0f);
        // A step reaches at most 3 tiles ahead, so lowering entries 2 and 3 leaves only entry 1 to
        // go to.
        key.m_path[3].Transform.Position += new Vector3(0f, -20f, 0f);
        key.MoveToNextPos();
        Assert.Equal(1, key.m_index);
        // No frame has run since the call: the key's transform is at its destination, one unit
        // above the tile, straight away.
        Assert.Equal(key.m_path[1].Transform.Position + Vector3.UnitY, key.Transform.Position);
    }

    [Fact]
    public void ThePrizeSpinsAndGrowsByItsCurvesThenShrinksAway()
    {
        using var f = new RegistryFixture(new List<UnlockableObject?> { RegistryFixture.Item("Mint", UnlockableType.COSTUME), RegistryFixture.Item("Berry", UnlockableType.COSTUME) });
        var host = f.Host;
        var world = Checkerboard(34);
        CoinManager.Instance!.m_player = world.Player;
        var key = KeyOn(world, 5, 2);
        host.Frame();
        key.m_unlockSpinCurve = AnimationCurve.Constant(0f, 1f, 0.5f);
        key.m_unlockScaleCurve = AnimationCurve.Constant(0f, 1f, 0.25f);
        for (int i = 0; i < 20 && !key.m_opened; i++) { key.MoveToNextPos(); if (!key.m_opened) host.Seconds(0.3); }
        Assert.True(host.RunUntil(() => key.m_unlockableGO.Exists(), 60));
        host.Seconds(1);
        var prize = key.m_unlockableGO!.Transform;
        // Halfway from 180 to 720 degrees is 450, a quarter turn; a quarter of the end scale 2.2.
        Assert.Equal(1f, MathF.Abs(Quaternion.Dot(MathX.FromEuler(0f, 450f, 0f), prize.Rotation)), 3);
        Assert.Equal(new Vector3(0.55f), prize.LocalScale);

        // The shipped scale curve: full size in the middle, nothing left at the end.
        var shipped = new TreasureKey();
        Assert.Equal(0f, shipped.m_unlockScaleCurve.Evaluate(0f));
        Assert.Equal(1f, shipped.m_unlockScaleCurve.Evaluate(0.5f));
        Assert.Equal(0f, shipped.m_unlockScaleCurve.Evaluate(1f));
        Assert.Equal(1f, shipped.m_unlockSpinCurve.Evaluate(1f));
    }
}
