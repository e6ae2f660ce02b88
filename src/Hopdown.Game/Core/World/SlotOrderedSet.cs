using System.Collections;

namespace Hopdown.Game.Core.World;

/// <summary>
/// A set of object references, compared by identity, whose iteration order is part of the world
/// format: members sit in numbered places and iteration walks the places in order. A new member
/// refills the place most recently vacated (last vacated, first refilled), else takes the next
/// never-used place. Generation and culling walk these sets between random draws, so a hash
/// set's unspecified order must never stand in for this.
/// </summary>
public sealed class SlotOrderedSet<T> : IEnumerable<T> where T : class
{
    private readonly List<T?> m_places = new();
    private readonly Dictionary<T, int> m_placeOf = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> m_vacated = new();

    public int Count => m_placeOf.Count;

    public bool Contains(T item) => m_placeOf.ContainsKey(item);

    /// <summary>Adds a member not yet present; returns false when it already was.</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (m_placeOf.ContainsKey(item)) return false;
        int place;
        if (m_vacated.Count > 0)
        {
            place = m_vacated.Pop();
            m_places[place] = item;
        }
        else
        {
            place = m_places.Count;
            m_places.Add(item);
        }
        m_placeOf.Add(item, place);
        return true;
    }

    public bool Remove(T item)
    {
        if (!m_placeOf.Remove(item, out int place)) return false;
        m_places[place] = null;
        m_vacated.Push(place);
        return true;
    }

    /// <summary>Empties every place and forgets the vacated ones.</summary>
    public void Clear()
    {
        m_places.Clear();
        m_placeOf.Clear();
        m_vacated.Clear();
    }

    /// <summary>Adds the members of another collection in that collection's iteration order.</summary>
    public void AddAll(IEnumerable<T> items)
    {
        foreach (var item in items) Add(item);
    }

    /// <summary>Adds the members of another set in its iteration order, without allocating.</summary>
    public void AddAll(SlotOrderedSet<T> items)
    {
        foreach (var item in items) Add(item);
    }

    /// <summary>Removes the members of another set in its iteration order, without allocating.</summary>
    public void RemoveAll(SlotOrderedSet<T> items)
    {
        foreach (var item in items) Remove(item);
    }

    /// <summary>Removes the members of another collection in that collection's iteration order.</summary>
    public void RemoveAll(IEnumerable<T> items)
    {
        foreach (var item in items) Remove(item);
    }

    /// <summary>Replaces <paramref name="into"/>'s contents with the members in iteration order (a snapshot without a new array).</summary>
    public void CopyTo(List<T> into)
    {
        into.Clear();
        for (int i = 0; i < m_places.Count; i++)
        {
            var item = m_places[i];
            if (item is not null) into.Add(item);
        }
    }

    /// <summary>The members in iteration order.</summary>
    public T[] ToArray()
    {
        var result = new T[m_placeOf.Count];
        int n = 0;
        for (int i = 0; i < m_places.Count; i++)
        {
            var item = m_places[i];
            if (item is not null) result[n++] = item;
        }
        return result;
    }

    /// <summary>Whether both sets hold the same members in the same iteration order.</summary>
    public bool SequenceEquals(SlotOrderedSet<T> other)
    {
        if (other.Count != Count) return false;
        int j = 0;
        for (int i = 0; i < m_places.Count; i++)
        {
            var item = m_places[i];
            if (item is null) continue;
            while (j < other.m_places.Count && other.m_places[j] is null) j++;
            if (j >= other.m_places.Count || !ReferenceEquals(item, other.m_places[j])) return false;
            j++;
        }
        return true;
    }

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the places in order, skipping empty ones; allocation-free.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly List<T?> m_list;
        private int m_index;
        private T? m_current;

        internal Enumerator(SlotOrderedSet<T> set)
        {
            m_list = set.m_places;
            m_index = -1;
            m_current = null;
        }

        public readonly T Current => m_current!;
        readonly object IEnumerator.Current => m_current!;

        public bool MoveNext()
        {
            while (++m_index < m_list.Count)
            {
                var item = m_list[m_index];
                if (item is not null) { m_current = item; return true; }
            }
            m_current = null;
            return false;
        }

        public void Reset() { m_index = -1; m_current = null; }
        public readonly void Dispose() { }
    }
}
