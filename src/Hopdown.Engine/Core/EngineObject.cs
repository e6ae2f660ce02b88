namespace Hopdown.Engine.Core;

/// <summary>
/// Base of scene objects and components. Once destroyed, an instance compares equal to null
/// (through == and <see cref="EngineObjectExtensions.Exists"/>), so stale references read as missing.
/// Note that C#'s "is null" pattern skips this operator: use "== null" or Exists().
/// </summary>
public abstract class EngineObject
{
    private static int s_nextId;

    /// <summary>Unique per instance, in creation order; stable across runs of the same script.</summary>
    public int InstanceId { get; internal set; } = NextId();

    internal static int NextId() => Interlocked.Increment(ref s_nextId);

    public string Name { get; set; } = "";

    /// <summary>Set at the end of the frame in which Destroy was called.</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>Set as soon as Destroy is called, so the object is not destroyed twice.</summary>
    internal bool PendingDestroy { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public override bool Equals(object? obj) => obj is EngineObject other ? this == other : obj is null && IsDestroyed;
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{GetType().Name}({Name})";

    /// <summary>Destroys at the end of the frame (a scene object with its children and components).</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed || obj.PendingDestroy) return;
        switch (obj)
        {
            case GameObject go: go.MarkForDestroy(); break;
            case Transform t: t.GameObject.MarkForDestroy(); break;
            case Component c: c.MarkForDestroy(); break;
        }
    }

    /// <summary>Destroys now; used by scene unloading and tests.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Destroy(obj);
        EngineLoop.Current?.FlushDestroys();
    }

    /// <summary>
    /// Destroys one object and its children now, leaving whatever else waits for the end of the
    /// frame to it: for teardown spread over frames and timed as it goes.
    /// </summary>
    public static void DestroyOneNow(GameObject? go)
    {
        if (go is null || go.IsDestroyed) return;
        go.PendingDestroy = true;
        go.DestroyNow();
    }

    public static GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
        => ObjectCloner.Clone(original, parent, worldPositionStays);

    /// <summary>
    /// Copies <paramref name="original"/>'s object tree with <paramref name="original"/> itself made
    /// as a <typeparamref name="TAs"/>: a kind of it that adds no fields and only changes behaviour.
    /// References to it inside the copied tree point at the new one.
    /// </summary>
    public static TAs InstantiateAs<TAs>(Component original, Transform? parent = null) where TAs : Component
    {
        ObjectCloner.CheckRecast(original, typeof(TAs));
        var copy = ObjectCloner.Clone(original.GameObject, parent, false, original, typeof(TAs));
        return (TAs)copy.ComponentAtSameIndex(original.GameObject, original);
    }

    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
    {
        var copy = ObjectCloner.Clone(original.GameObject, parent, false);
        return (T)copy.ComponentAtSameIndex(original.GameObject, original);
    }
}

public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and not destroyed.</summary>
    public static bool Exists(this EngineObject? obj) => obj is not null && !obj.IsDestroyed;
}
