using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Collections;
using Hopdown.Game.Core;
using Hopdown.Game.Presentation.Parallax;
using Hopdown.Game.Progression;
using Hopdown.Game.Tests.Run;

namespace Hopdown.Game.Tests.Collections;

/// <summary>
/// The hats that beat a world, as a returning player meets them in the shipped game: on the end
/// wall beside the world's end-of-world cloud and on the world's shortcut platform in the house.
/// </summary>
public class HatWallInTheGameTests
{
    /// <summary>World index 1 (the second world) has a shortcut platform from the first unlock on.</summary>
    private const int WORLD = 1;

    private static RunFixture Boot() => new(shipped: true, withLook: true, beforeBoot: () =>
    {
        Screens.ShippedHouse.SaveReturningPlayer();
        Preferences.SetInt(HouseManager.SHORTCUTS_UNLOCKED_COUNT_KEY, 1);
    });

    private static string[] OnShelf(HatShelf shelf) =>
        shelf.Transform.Children.Select(c => c.GameObject.GetComponent<HatShelfItem>()).Where(i => i != null).Select(i => i!.m_hatName).ToArray();

    /// <summary>A shelf and the overflow shelves it made, in order.</summary>
    private static List<HatShelf> Shelves(HatShelf first)
    {
        var list = new List<HatShelf> { first };
        while (list[^1].m_overflow is { } next) list.Add(next);
        return list;
    }

    private static HatShelf PlatformShelf(RunFixture game)
    {
        game.WaitForHub();
        var platform = HouseManager.Instance!.m_shortcuts.Single(s => s.GetWorldIndex() == WORLD);
        return Assert.IsType<HatShelf>(platform.m_hatShelf);
    }

    /// <summary>From the house, a run that starts in the shortcut's world (as its start cloud sets it).</summary>
    private static HatShelf StartFromTheShortcut(RunFixture game, string hat)
    {
        Preferences.SetString(HatPanel.SELECTED_HAT_KEY_ONE, hat);
        game.Run.SetWorldIndex(WORLD, false);
        game.StartRunAndWaitForWorld();
        Assert.Equal(game.Run.m_worlds[WORLD], game.Run.GetCurrentWorld());
        var wall = Assert.IsType<WallController>(ParallaxManager.Instance!.m_wallController);
        return wall.m_hatShelf!;
    }

    private static void WinTheWorld(RunFixture game)
    {
        var run = game.Run;
        Assert.True(game.Until(() => game.Actor.GetIsGrounded() && game.Actor.GetIsInputEnabled()), "the player never landed");
        game.Actor.Transform.Position = run.m_newLevelTrigger!.GameObject.Transform.Position - Vector3.UnitY;
        Assert.True(game.Until(() => run.GetWorldIndex() == WORLD + 1 && run.GetIsWorldActive(), 60), "the world after it never came");
    }

    [Fact]
    public void AWorldWonTwiceWithTwoHatsShowsBothOnItsEndWallAndOnItsShortcutPlatform()
    {
        using var game = Boot();
        var platform = PlatformShelf(game);
        Assert.True(platform.GameObject.ActiveInHierarchy);                        // an empty shelf, shown
        Assert.Empty(OnShelf(platform));

        var wall = StartFromTheShortcut(game, "FezHat");
        Assert.False(wall.GameObject.ActiveSelf);                                  // never beaten with a hat: no shelf
        // The wall stands on the end-of-world cloud, to its left.
        var beside = wall.Transform.Parent!.Position - game.Run.m_tutorialCloud!.Transform.Position;
        Assert.InRange(beside.X, -6f, -4f);
        Assert.Equal(3.7f, beside.Y, 2);
        WinTheWorld(game);
        game.DieAndReload();
        Assert.Equal(new[] { "FezHat" }, OnShelf(PlatformShelf(game)));

        wall = StartFromTheShortcut(game, "MinersHat");
        Assert.True(wall.GameObject.ActiveSelf);
        Assert.Equal(new[] { "FezHat" }, OnShelf(wall));
        WinTheWorld(game);
        game.DieAndReload();
        Assert.Equal(new[] { "FezHat", "MinersHat" }, OnShelf(PlatformShelf(game)));

        wall = StartFromTheShortcut(game, "MinersHat");
        Assert.Equal(new[] { "FezHat", "MinersHat" }, OnShelf(wall));
        Assert.Null(wall.m_overflow);
    }

    [Theory]
    // hats that beat the world; overflow shelves' heights above the first (in shelf offsets) on the wall, and on the platform
    [InlineData(6, new[] { 1f }, new[] { 1f })]
    [InlineData(11, new[] { 1f, -1f }, new[] { 1f, 2f })]
    public void MoreThanFiveHatsOverflowOntoShelvesBesideTheFirst(int hats, float[] onTheWall, float[] onThePlatform)
    {
        using var game = Boot();
        game.WaitForHub();
        var names = PrizePanel.Instance!.GetUnlockablesOfType(UnlockableType.HAT).Select(h => h!.Name).Take(hats).ToList();
        Assert.Equal(hats, names.Count);
        var record = game.Run.GetWorldInfo(game.Run.m_worlds[WORLD])!;
        foreach (var name in names) record.AddHatCompletion(name);
        game.Run.SaveWorldInfo();
        game.Restart();

        var platform = Shelves(PlatformShelf(game));
        var wall = Shelves(StartFromTheShortcut(game, ""));
        foreach (var (shelves, heights) in new[] { (wall, onTheWall), (platform, onThePlatform) })
        {
            Assert.Equal(names, shelves.SelectMany(OnShelf));
            Assert.All(shelves.SkipLast(1), s => Assert.Equal(HatShelf.MAX_HATS_PER_SHELF, OnShelf(s).Length));
            var step = shelves[0].m_shelfSpawnOffset;
            Assert.Equal(heights.Length, shelves.Count - 1);
            for (int i = 0; i < heights.Length; i++)
                Assert.True(Vector3.Distance(shelves[0].Transform.Position + heights[i] * step, shelves[i + 1].Transform.Position) < 1e-3f, $"overflow shelf {i + 1} is at {shelves[i + 1].Transform.Position}");
        }
    }
}
