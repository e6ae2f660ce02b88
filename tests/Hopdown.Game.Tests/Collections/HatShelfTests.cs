/*
 * Checks how a HatShelf spreads hat names over itself and a chain of m_overflow shelves, five hats
 * to each, and how a WallController fills or hides its shelf from a WorldInfo. Both tests register
 * stand-alone hats named H0, H1 and so on through a RegistryFixture, initialise by name, then read
 * the names back from the HatShelfItem components on the shelf's children. The fixture must exist
 * before Initialize, because names are looked up among the registered hats.
 */
using System.Numerics;
using Hopdown.Engine.Core;
using Hopdown.Game.Collections;
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Tests.Collections;

public class HatShelfTests
{
    private static List<UnlockableObject?> Hats(int n)
    {
        var list = new List<UnlockableObject?>();
        for (int i = 0; i < n; i++)
        {
            var item = RegistryFixture.Item("H" + i, UnlockableType.HAT);
            string name = item.Name;
            item.m_visualRef = new Prefab("Hat_" + name, () =>
            {
                var go = new GameObject("Hat_" + name);
                // The 0.1 comes back as the Y of the hat positions expected in both tests.
                go.AddComponent<Hat>().m_shortcutDisplayOffset = new Vector3(0f, 0.1f, 0f);
                return go;
            });
            list.Add(item);
        }
        return list;
    }

    /// <summary>
    /// Names come in child order, so callers can check order as well as content; children without a
    /// HatShelfItem are skipped.
    /// </summary>
    private static string[] OnShelf(HatShelf shelf) =>
        shelf.Transform.Children.Select(c => c.GameObject.GetComponent<HatShelfItem>()).Where(i => i != null).Select(i => i!.m_hatName).ToArray();

    [Theory]
    // names, shelf count, y of each overflow shelf (relative to the first), hats per shelf
    [InlineData(6, -1, new[] { 2f }, new[] { 5, 1 })]
    [InlineData(11, 0, new[] { 2f, -2f }, new[] { 5, 5, 1 })]
    [InlineData(11, -1, new[] { 2f, 4f }, new[] { 5, 5, 1 })]
    [InlineData(3, 0, new float[0], new[] { 3 })]
    [InlineData(0, 0, new float[0], new[] { 0 })]
    public void OverflowShelvesStackBesideTheFirstAndHatsStandInARow(int names, int count, float[] overflowY, int[] perShelf)
    {
        using var f = new RegistryFixture(Hats(11));
        var root = new GameObject("Wall");
        var shelf = new GameObject("Shelf", root.Transform).AddComponent<HatShelf>();
        // With 11 names, a count of 0 puts the overflow shelves on alternate sides (2, then -2),
        // while -1 stacks them upwards (2, then 4).
        shelf.Initialize(Enumerable.Range(0, names).Select(i => "H" + i).ToList(), count);

        var shelves = new List<HatShelf> { shelf };
        while (shelves[^1].m_overflow is { } next) shelves.Add(next);
        Assert.Equal(perShelf, shelves.Select(s => OnShelf(s).Length));
        Assert.Equal(overflowY, shelves.Skip(1).Select(s => s.Transform.Position.Y));
        // Overflow shelves are siblings of the first shelf, not its children.
        Assert.All(shelves, s => Assert.Same(root.Transform, s.Transform.Parent));
        // Joining the shelves in chain order shows that no name is lost, repeated or reordered
        // where one shelf ends and the next begins.
        Assert.Equal(Enumerable.Range(0, names).Select(i => "H" + i), shelves.SelectMany(OnShelf));
        if (names > 0)
        {
            var second = shelf.Transform.Children.First(c => c.GameObject.GetComponent<HatShelfItem>()?.m_hatName == "H1");
            Assert.Equal(new Vector3(0.6f, 0.1f, 0f), second.LocalPosition);
            Assert.False(second.GameObject.GetComponent<Hat>() is { Enabled: true });   // switched off now, removed at the end of the frame
        }
    }

    [Fact]
    public void AnUnknownNameLeavesNoGapAndTheWallHidesAnEmptyShelf()
    {
        using var f = new RegistryFixture(Hats(3));
        var wall = new GameObject("Wall").AddComponent<WallController>();
        wall.m_hatShelf = new GameObject("Shelf", wall.Transform).AddComponent<HatShelf>();
        var info = new WorldInfo();
        info.AddHatCompletion("H0");
        info.AddHatCompletion("NoSuchHat");
        info.AddHatCompletion("H2");
        wall.Initialize(info);
        Assert.Equal(new[] { "H0", "H2" }, OnShelf(wall.m_hatShelf));
        // H2 is third in the list but stands in the second place, at 0.6; a gap kept for the
        // unknown name would push it further along.
        Assert.Equal(new Vector3(0.6f, 0.1f, 0f), wall.m_hatShelf.Transform.Children.Last().LocalPosition);

        wall.Initialize(new WorldInfo());
        Assert.False(wall.m_hatShelf.GameObject.ActiveSelf);
    }
}
