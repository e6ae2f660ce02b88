using System.Collections;
using System.Reflection;

namespace Hopdown.Engine.Core;

/// <summary>
/// Copies a live object tree. References inside the copy that pointed at parts of the original
/// tree point at the copy's own parts; references outside the tree are shared. Lists, arrays,
/// dictionaries and hash sets are copied (their elements remapped), so a copy never edits the
/// original's collections; so are widget events, a listener on a part of the tree calling the
/// copy's part; other objects the fields point at are shared.
/// </summary>
internal static class ObjectCloner
{
    private static readonly MethodInfo s_memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Component? recast = null, Type? recastAs = null)
    {
        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var scenes = EngineLoop.RequireCurrent().Scenes;
        GameObject copy;
        using (scenes.CreateIn(scenes.Staging)) copy = CopyTree(original, map, recast, recastAs);
        foreach (var (_, to) in map)
            if (to is Component c and not Hopdown.Engine.Core.Transform) RemapFields(c, map);
        foreach (var (_, to) in map)
            if (to is Component c and not Hopdown.Engine.Core.Transform) c.InvokeResetAfterCopy();

        if (parent != null)
        {
            var worldPos = original.Transform.Position;
            var worldRot = original.Transform.Rotation;
            copy.Transform.SetParent(parent, false);
            if (worldPositionStays) { copy.Transform.Position = worldPos; copy.Transform.Rotation = worldRot; }
        }
        else
        {
            copy.Transform.LocalPosition = original.Transform.Position;
            copy.Transform.LocalRotation = original.Transform.Rotation;
            copy.SetScene(original.Scene is { IsLive: true } s ? s : scenes.CreationScene);
        }
        return copy;
    }

    private static GameObject CopyTree(GameObject src, Dictionary<EngineObject, EngineObject> map, Component? recast, Type? recastAs)
    {
        var dst = new GameObject(src.Name) { Tag = src.Tag, Layer = src.Layer };
        if (!src.ActiveSelf) dst.SetActive(false);
        dst.Transform.CopyPoseFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.m_components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            var cc = ReferenceEquals(c, recast) ? CopyAs(c, recastAs!) : (Component)s_memberwiseClone.Invoke(c, null)!;
            cc.ResetLifecycleForCopy();
            map[c] = cc;
            dst.m_components.Add(cc);
            cc.Attach(dst);
        }
        foreach (var child in src.Transform.Children)
        {
            if (child.GameObject.IsDestroyed) continue;
            var cc = CopyTree(child.GameObject, map, recast, recastAs);
            cc.Transform.SetParent(dst.Transform, false);
        }
        return dst;
    }

    /// <summary>
    /// Checks that <paramref name="asType"/> can stand for <paramref name="original"/>'s type in a
    /// copy: a concrete subtype that adds no fields, so a field-for-field copy is all of it.
    /// </summary>
    public static void CheckRecast(Component original, Type asType)
    {
        var from = original.GetType();
        if (asType == from) return;
        if (asType.IsAbstract || !asType.IsSubclassOf(from))
            throw new ArgumentException($"{asType.Name} is not a concrete kind of {from.Name}.", nameof(asType));
        for (var t = asType; t != from; t = t.BaseType!)
            if (t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Length > 0)
                throw new ArgumentException($"{t.Name} adds fields of its own, which a copy of a {from.Name} cannot fill.", nameof(asType));
    }

    // Every field, the engine's own included, as MemberwiseClone would copy them, into an
    // instance of the subtype. No constructor runs, so no instance id is drawn twice.
    private static Component CopyAs(Component c, Type asType)
    {
        var cc = (Component)System.Runtime.CompilerServices.RuntimeHelpers.GetUninitializedObject(asType);
        for (var type = c.GetType(); type != null && type != typeof(object); type = type.BaseType)
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                field.SetValue(cc, field.GetValue(c));
        return cc;
    }

    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (s_fields)
        {
            if (s_fields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var type = t; type != null && type != typeof(Component); type = type.BaseType)
                list.AddRange(type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly));
            f = list.ToArray();
            s_fields[t] = f;
            return f;
        }
    }

    private static void RemapFields(Component c, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var field in FieldsOf(c.GetType()))
        {
            if (field.IsInitOnly && !field.FieldType.IsClass) continue;
            var value = field.GetValue(c);
            if (value == null) continue;
            var mapped = Remap(value, map);
            if (!ReferenceEquals(mapped, value)) field.SetValue(c, mapped);
        }
    }

    private static object? Remap(object value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case EngineObject eo:
                return map.TryGetValue(eo, out var to) ? to : eo;
            case string:
                return value;
            // A copied button calls the copied row's methods, and listeners added to the copy stay its own.
            case Hopdown.Engine.UI.IListenerList listeners:
                return listeners.CopyWith(d => Retarget(d, map));
            case Array arr when arr.Rank == 1:
            {
                var copy = (Array)arr.Clone();
                for (int i = 0; i < copy.Length; i++)
                {
                    var e = copy.GetValue(i);
                    if (e is EngineObject) copy.SetValue(Remap(e, map), i);
                }
                return copy;
            }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var e in list) copy.Add(e is EngineObject ? Remap(e, map) : e);
                return copy;
            }
            case IDictionary dict when IsGeneric(value, typeof(Dictionary<,>)):
            {
                // Same comparer, entries remapped: a copy's lookups must not edit the original's.
                var type = value.GetType();
                var copy = (IDictionary)Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                foreach (DictionaryEntry e in dict) copy[Remap(e.Key, map)!] = e.Value == null ? null : Remap(e.Value, map);
                return copy;
            }
            case IEnumerable set when IsGeneric(value, typeof(HashSet<>)):
            {
                var type = value.GetType();
                var copy = Activator.CreateInstance(type, type.GetProperty("Comparer")!.GetValue(value))!;
                var add = type.GetMethod("Add")!;
                foreach (var e in set) add.Invoke(copy, new[] { e is EngineObject ? Remap(e, map) : e });
                return copy;
            }
            default:
                return value;
        }
    }

    private static Delegate Retarget(Delegate d, Dictionary<EngineObject, EngineObject> map) =>
        d.Target is EngineObject target && map.TryGetValue(target, out var to) && d.GetInvocationList().Length == 1
            ? Delegate.CreateDelegate(d.GetType(), to, d.Method)
            : d;

    private static bool IsGeneric(object value, Type definition) =>
        value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == definition;
}
