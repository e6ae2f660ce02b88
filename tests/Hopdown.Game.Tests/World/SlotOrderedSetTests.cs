/*
 * Pins down the order in which SlotOrderedSet is enumerated: by place, not by time of insertion.
 * Removing a member leaves its place vacant, and later additions fill vacant places, the last
 * vacated first, before a new place is opened. Members are told apart by reference, and
 * SequenceEquals compares the members in enumeration order.
 */
using Hopdown.Game.Core.World;

namespace Hopdown.Game.Tests.World;

public class SlotOrderedSetTests
{
    /// <summary>
    /// Defines no equality of its own, so two items with the same text remain different members.
    /// </summary>
    private sealed class Item(string name)
    {
        public override string ToString() => name;
    }

    private static string Order<T>(SlotOrderedSet<T> set) where T : class => string.Join(",", set);

    [Fact]
    public void RemovedPlacesAreRefilledLastVacatedFirst()
    {
        var (a, b, c, d, e, f, g) = (new Item("a"), new Item("b"), new Item("c"), new Item("d"), new Item("e"), new Item("f"), new Item("g"));
        var set = new SlotOrderedSet<Item>();
        foreach (var x in new[] { a, b, c, d }) set.Add(x);
        set.Remove(b);
        set.Remove(d);
        Assert.Equal("a,c", Order(set));
        set.Add(e); // takes d's place, vacated last
        set.Add(f); // takes b's place
        set.Add(g); // a never-used place
        Assert.Equal("a,f,c,e,g", Order(set));
        Assert.False(set.Add(c)); // already present: no move
        Assert.Equal("a,f,c,e,g", Order(set));

        set.Remove(a);
        set.Clear(); // forgets the vacated place too
        set.Add(g);
        set.Add(a);
        Assert.Equal("g,a", Order(set));
    }

    [Fact]
    public void BulkOperationsFollowTheOtherCollectionsOrderAndIdentity()
    {
        var items = Enumerable.Range(0, 5).Select(i => new Item(i.ToString())).ToArray();
        var set = new SlotOrderedSet<Item>();
        set.AddAll(items);
        set.RemoveAll(new[] { items[3], items[1] }); // vacates 3, then 1
        var twin = new Item("1"); // equal text, different object: a new member
        // The twin takes place 1, the last vacated. items[0] is already present and is ignored, so
        // place 3 stays vacant and is skipped when enumerating.
        set.AddAll(new[] { twin, items[0] });
        Assert.Equal("0,1,2,4", Order(set));
        Assert.Same(twin, set.ToArray()[1]);

        var other = new SlotOrderedSet<Item>();
        other.AddAll(set);
        Assert.True(set.SequenceEquals(other));
        other.Remove(items[2]);
        other.Add(items[2]); // same members, same place again
        Assert.True(set.SequenceEquals(other));
        other.Remove(items[0]);
        other.Add(items[3]);
        other.Add(items[0]);
        // items[3] took the place of items[0], which then went to the end: "3,1,2,4,0" against
        // "0,1,2,4".
        Assert.False(set.SequenceEquals(other));
    }
}
