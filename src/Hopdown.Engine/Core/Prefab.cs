using System.Numerics;

namespace Hopdown.Engine.Core;

/// <summary>
/// A template: a factory that builds an object tree. The factory runs in a staging scene that is
/// never live, so every field it sets is in place before the first Awake. Prefabs are compared by
/// reference, which makes them pool keys and swap-table entries.
/// </summary>
public sealed class Prefab
{
    private readonly Func<GameObject> m_build;

    public string Name { get; }

    public Prefab(string name, Func<GameObject> build)
    {
        Name = name;
        m_build = build;
    }

    /// <summary>Builds the tree without waking it: it stays in the staging scene until placed.</summary>
    public GameObject Build()
    {
        var scenes = EngineLoop.RequireCurrent().Scenes;
        GameObject root;
        using (scenes.CreateIn(scenes.Staging)) root = m_build();
        if (string.IsNullOrEmpty(root.Name) || root.Name == "GameObject") root.Name = Name;
        return root;
    }

    public GameObject Instantiate(Transform? parent = null) => Place(Build(), parent, null, null);

    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null)
        => Place(Build(), parent, position, rotation);

    public T Instantiate<T>(Transform? parent = null) where T : class =>
        Instantiate(parent).GetComponent<T>() ?? throw new InvalidOperationException($"Template {Name} has no {typeof(T).Name}");

    internal static GameObject Place(GameObject root, Transform? parent, Vector3? position, Quaternion? rotation)
    {
        // Pose first (in world space when no parent), then wake it by moving it somewhere live.
        if (parent != null)
        {
            root.Transform.SetParent(parent, false);
            if (position.HasValue) root.Transform.Position = position.Value;
            if (rotation.HasValue) root.Transform.Rotation = rotation.Value;
        }
        else
        {
            if (position.HasValue) root.Transform.LocalPosition = position.Value;
            if (rotation.HasValue) root.Transform.LocalRotation = rotation.Value;
            root.SetScene(EngineLoop.RequireCurrent().Scenes.CreationScene);
        }
        return root;
    }

    public override string ToString() => $"Prefab({Name})";
}
