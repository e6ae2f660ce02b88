/*
 * Keeps one node of the scene tree together with its components, and runs their hooks when its
 * effective activity or life ends or begins. Activity isn't stored: it is worked out from the
 * object's own flag, its ancestors and the root's scene, so SetActive and SetScene sample it
 * before a change and pass the old value on for comparison. Destruction has two phases:
 * MarkForDestroy queues the object on the loop, and the loop's flush later calls DestroyNow.
 * Creating an object needs an EngineLoop running on the current thread.
 */
namespace Hopdown.Engine.Core;

/// <summary>
/// A scene object: a name, a tag, a layer, an active flag, a <see cref="Transform"/> and the
/// components attached to it. New objects go into the scene the loop is currently creating in
/// (normally the active scene).
/// </summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Index 0 holds the Transform, added by the constructor. Order matters: lookups return the
    /// first match, and ComponentAtSameIndex finds a copy's component by its position here.
    /// </summary>
    internal readonly List<Component> m_components = new();
    private bool m_activeSelf = true;

    public Transform Transform { get; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public Scene? Scene { get; private set; }

    public GameObject(string name = "GameObject")
    {
        Name = name;
        Transform = new Transform { Name = name };
        Transform.Attach(this);
        m_components.Add(Transform);
        var scene = EngineLoop.RequireCurrent().Scenes.CreationScene;
        Scene = scene;
        scene.AddRoot(this);
    }

    /// <summary>
    /// The object first becomes a root of the creation scene, then moves under the parent. A
    /// destroyed parent compares equal to null, so the object stays a root.
    /// </summary>
    public GameObject(string name, Transform? parent) : this(name)
    {
        if (parent != null) Transform.SetParent(parent, false);
    }

    public bool ActiveSelf => m_activeSelf;

    /// <summary>
    /// Recurses up to the root, where the scene's IsLive decides. With an active root, a
    /// switched-off child and a switched-on grandchild, the grandchild reads false because its
    /// parent does.
    /// </summary>
    public bool ActiveInHierarchy
    {
        get
        {
            if (!m_activeSelf || IsDestroyed) return false;
            var parent = Transform.Parent;
            return parent != null ? parent.GameObject.ActiveInHierarchy : Scene is { IsLive: true };
        }
    }

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (m_activeSelf == value || IsDestroyed) return;
        // Must be read before the flag changes. Under an inactive parent both readings are false,
        // so only the flag is stored and no hook runs.
        bool was = ActiveInHierarchy;
        m_activeSelf = value;
        OnHierarchyActiveMaybeChanged(was);
    }

    /// <summary>Runs enable/disable hooks down the tree when this object's effective activity changed.</summary>
    internal void OnHierarchyActiveMaybeChanged(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        if (now) Activate(); else Deactivate();
    }

    private void Activate()
    {
        // Components first, then children, so a parent is set up before what hangs under it.
        for (int i = 0; i < m_components.Count; i++) m_components[i].OnBecameLive();
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].GameObject;
            // A child switched off by its own flag was not live before and stays that way, so its
            // whole subtree is skipped.
            if (child.m_activeSelf) child.Activate();
        }
    }

    /// <summary>
    /// Mirrors Activate backwards: children before components, last to first. During SetActive the
    /// hooks already see ActiveInHierarchy as false; during DestroyNow they still see it as true.
    /// </summary>
    private void Deactivate()
    {
        var children = Transform.m_children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i].GameObject;
            if (child.m_activeSelf) child.Deactivate();
        }
        for (int i = m_components.Count - 1; i >= 0; i--) m_components[i].OnLeftLive(stopRoutines: true);
    }

    // ---- components -------------------------------------------------------------------

    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        AddComponentInstance(c);
        return c;
    }

    public Component AddComponent(Type type)
    {
        var c = (Component)Activator.CreateInstance(type)!;
        AddComponentInstance(c);
        return c;
    }

    internal void AddComponentInstance(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("A scene object has exactly one Transform.");
        c.Attach(this);
        m_components.Add(c);
        // On an inactive object the component is only attached; its OnBecameLive comes when
        // Activate next reaches this object.
        if (ActiveInHierarchy) c.OnBecameLive();
    }

    internal void RemoveComponent(Component c) => m_components.Remove(c);

    public IReadOnlyList<Component> Components => m_components;

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < m_components.Count; i++)
        {
            var c = m_components[i];
            // The type test ignores the overloaded ==, so destroyed components have to be filtered
            // out explicitly.
            if (!c.IsDestroyed && c is T t) return t;
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    /// <summary>
    /// Appends without clearing, which lets GetComponentsInChildren gather a whole tree into one
    /// list.
    /// </summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < m_components.Count; i++)
            if (!m_components[i].IsDestroyed && m_components[i] is T t) results.Add(t);
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list;
    }

    /// <summary>
    /// Searches depth first, this object before its children, so a match deep under the first child
    /// beats one directly on the second.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        GetComponents(results);
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++)
            children[i].GameObject.GetComponentsInChildren(results, includeInactive);
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            // Skips rather than stops: with A active, B under it switched off and C under B, a
            // search from C passes over C and B but still looks at A.
            if (!includeInactive && !go.ActiveInHierarchy) continue;
            var c = go.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    internal Component ComponentAtSameIndex(GameObject originalRoot, Component original)
    {
        // Walk the same path of child indexes in this copy as the original has under its root.
        var path = new Stack<int>();
        // Pushed from the bottom up and popped from the top down: an original at child 0 of the
        // root's child 2 pushes 0, then 2, and the copy is walked through 2, then 0. The original
        // must lie under originalRoot, and the copy must keep the same child and component order.
        for (var t = original.GameObject.Transform; !ReferenceEquals(t, originalRoot.Transform); t = t.Parent!)
            path.Push(t.GetSiblingIndex());
        var node = Transform;
        while (path.Count > 0) node = node.GetChild(path.Pop());
        int idx = original.GameObject.m_components.IndexOf(original);
        return node.GameObject.m_components[idx];
    }

    // ---- scenes and destruction ----------------------------------------------------------

    internal void MoveToScene(Scene? scene)
    {
        if (ReferenceEquals(scene, Scene)) return;
        Scene = scene;
        var children = Transform.m_children;
        for (int i = 0; i < children.Count; i++) children[i].GameObject.MoveToScene(scene);
    }

    /// <summary>Moves a root object into another scene (its children follow).</summary>
    public void SetScene(Scene scene)
    {
        if (Transform.Parent != null) { Log.Error($"Only root objects change scene: {Name}"); return; }
        // Activity is sampled before the scene changes, so hooks run only if liveness differs; a
        // move between two live scenes triggers none.
        bool was = ActiveInHierarchy;
        Scene?.RemoveRoot(this);
        MoveToScene(scene);
        scene.AddRoot(this);
        OnHierarchyActiveMaybeChanged(was);
    }

    internal void MarkForDestroy()
    {
        if (PendingDestroy || IsDestroyed) return;
        PendingDestroy = true;
        EngineLoop.RequireCurrent().QueueDestroy(this);
    }

    /// <summary>Runs disable and destroy hooks down the tree and detaches it. Called by the loop.</summary>
    internal void DestroyNow()
    {
        // A queued child may already have been destroyed with its parent earlier in the same
        // flush.
        if (IsDestroyed) return;
        bool wasActive = ActiveInHierarchy;
        // Has to precede DestroyTree, so disable hooks run across the whole tree before the first
        // destroy hook.
        if (wasActive) Deactivate();
        DestroyTree();
        if (Transform.Parent == null) Scene?.RemoveRoot(this);
        Transform.DetachForDestroy();
    }

    private void DestroyTree()
    {
        var children = Transform.m_children;
        for (int i = children.Count - 1; i >= 0; i--) children[i].GameObject.DestroyTree();
        for (int i = m_components.Count - 1; i >= 0; i--) m_components[i].RunDestroyHook();
        PendingDestroy = true;
        // Set after the object's own destroy hooks, which therefore still see it as existing,
        // though its children are already destroyed.
        IsDestroyed = true;
    }

    public static GameObject? Find(string name) => EngineLoop.Current?.Scenes.FindObject(name);

    /// <summary>The first live component of a type in the loaded scenes, or null.</summary>
    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class
        => EngineLoop.Current?.Scenes.FindComponent<T>(includeInactive);

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
        => EngineLoop.Current?.Scenes.FindComponents<T>(includeInactive) ?? new List<T>();

    /// <summary>
    /// Moves the topmost ancestor, since SetScene refuses non-roots; the entire tree around the
    /// object therefore becomes persistent.
    /// </summary>
    public static void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform;
        while (root.Parent != null) root = root.Parent;
        root.GameObject.SetScene(EngineLoop.RequireCurrent().Scenes.Persistent);
    }
}
