/*
 * Keeps a table of scene builders and the set of loaded scenes, and turns load and unload requests
 * into object trees built or destroyed by code. A synchronous load builds at once; the async calls
 * queue an operation that is counted down before each update and then runs its stored finishing
 * step. Builders run inside a creation scope, which decides the scene that new objects join. The
 * persistent and staging scenes sit outside the loaded list, so unloading every scene leaves them
 * alone. Searches walk the loaded scenes first and the persistent one last. The static class at
 * the end forwards to the current loop's registry.
 */
namespace Hopdown.Engine.Core;

/// <summary>A loaded (or loading) scene: a name, a build index and its root objects.</summary>
public sealed class Scene
{
    private readonly List<GameObject> m_roots = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public bool IsLoaded { get; internal set; }

    /// <summary>Objects in a live scene are active; the staging scene for templates is never live.</summary>
    internal bool IsLive { get; set; }

    /// <summary>
    /// A live scene counts as loaded from construction on, so IsLoaded is already true while its
    /// builder is still running.
    /// </summary>
    internal Scene(string name, int buildIndex, bool live)
    {
        Name = name;
        BuildIndex = buildIndex;
        IsLive = live;
        IsLoaded = live;
    }

    public IReadOnlyList<GameObject> RootObjects => m_roots;

    /// <summary>
    /// The Contains check keeps an object from being listed twice, which would make searches visit
    /// its tree twice.
    /// </summary>
    internal void AddRoot(GameObject go) { if (!m_roots.Contains(go)) m_roots.Add(go); }
    internal void RemoveRoot(GameObject go) => m_roots.Remove(go);
    internal int RootIndexOf(GameObject go) => m_roots.IndexOf(go);

    /// <summary>
    /// The index is clamped after the removal, so it counts positions among the other roots. With
    /// roots A, B, C, moving A to 5 leaves two, clamps to 2 and gives B, C, A. An object not yet
    /// listed is added.
    /// </summary>
    internal void SetRootIndex(GameObject go, int index)
    {
        m_roots.Remove(go);
        m_roots.Insert(Math.Clamp(index, 0, m_roots.Count), go);
    }

    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>A scene load or unload in progress; yield it from a routine to wait for it.</summary>
public sealed class AsyncOperation : IYieldOperation
{
    /// <summary>0..1; a load holds at 0.9 until <see cref="AllowSceneActivation"/> is set.</summary>
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>
    /// Tested for every queued operation once its countdown ends, so clearing it holds back an
    /// unload as well as a load.
    /// </summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;

    internal Action? m_finish;
    /// <summary>
    /// Passes of StepOperations still to wait before m_finish may run; it counts passes, not
    /// seconds.
    /// </summary>
    internal int m_framesLeft;

    /// <summary>
    /// Progress and IsDone are set before the event, so a handler already sees a finished
    /// operation.
    /// </summary>
    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}

/// <summary>
/// The table of scenes by build index and name, each built by code, and the loaded scenes.
/// Reached through <see cref="SceneManager"/>.
/// </summary>
public sealed class SceneRegistry
{
    private readonly EngineLoop m_loop;
    private readonly Dictionary<int, (string name, Action<Scene> build)> m_byIndex = new();
    private readonly List<Scene> m_loaded = new();
    private readonly List<AsyncOperation> m_operations = new();
    /// <summary>
    /// A stack, because scopes nest: a template built while a scene is being built goes to staging,
    /// and the scene's own scope applies again afterwards.
    /// </summary>
    private readonly Stack<Scene> m_creationOverride = new();
    private Scene m_active;

    /// <summary>Objects marked to survive scene loads live here.</summary>
    public Scene Persistent { get; }

    /// <summary>Where templates are built: never live, so nothing wakes until it is placed.</summary>
    internal Scene Staging { get; }

    internal SceneRegistry(EngineLoop loop)
    {
        m_loop = loop;
        // The negative indices mark scenes made here, not from the table. BuildScene recognises
        // the empty placeholder by -3, so a registered scene must not use that index.
        Persistent = new Scene("DontDestroyOnLoad", -1, true);
        Staging = new Scene("Staging", -2, false);
        m_active = new Scene("Untitled", -3, true);
        m_loaded.Add(m_active);
        loop.BeforeUpdate += StepOperations;
    }

    public Scene ActiveScene => m_active;
    public IReadOnlyList<Scene> LoadedScenes => m_loaded;

    internal Scene CreationScene => m_creationOverride.Count > 0 ? m_creationOverride.Peek() : m_active;

    /// <summary>New objects go into <paramref name="scene"/> until the returned scope ends.</summary>
    internal CreationScope CreateIn(Scene scene)
    {
        m_creationOverride.Push(scene);
        return new CreationScope(this);
    }

    internal readonly struct CreationScope(SceneRegistry registry) : IDisposable
    {
        /// <summary>
        /// Pops whatever is on top, so scopes must end in reverse order of opening and each exactly
        /// once; a using statement ensures both.
        /// </summary>
        public void Dispose() => registry.m_creationOverride.Pop();
    }

    /// <summary>
    /// Registering an index again replaces its entry, but a load already queued keeps the builder
    /// it was started with.
    /// </summary>
    public void Register(int buildIndex, string name, Action<Scene> build) => m_byIndex[buildIndex] = (name, build);

    public bool SetActiveScene(Scene scene)
    {
        if (!m_loaded.Contains(scene)) return false;
        m_active = scene;
        return true;
    }

    public Scene? GetSceneByName(string name) => m_loaded.Find(s => s.Name == name);
    public Scene? GetSceneByBuildIndex(int index) => m_loaded.Find(s => s.BuildIndex == index);

    public AsyncOperation LoadSceneAsync(int buildIndex, bool additive = true)
    {
        if (!m_byIndex.TryGetValue(buildIndex, out var entry))
        {
            Log.Error($"Scene {buildIndex} is not in the scene table");
            // An unknown scene gives an operation that is already done rather than null, so a
            // routine yielding it carries on instead of waiting forever.
            var failed = new AsyncOperation();
            failed.Complete();
            return failed;
        }
        return StartLoad(buildIndex, entry.name, entry.build, additive);
    }

    public AsyncOperation LoadSceneAsync(string name, bool additive = true)
    {
        foreach (var (index, entry) in m_byIndex)
            if (entry.name == name) return StartLoad(index, entry.name, entry.build, additive);
        Log.Error($"Scene '{name}' is not in the scene table");
        var failed = new AsyncOperation();
        failed.Complete();
        return failed;
    }

    /// <summary>Loads at once (single mode replaces every loaded scene).</summary>
    public Scene? LoadScene(int buildIndex, bool additive = false)
    {
        if (!m_byIndex.TryGetValue(buildIndex, out var entry)) { Log.Error($"Scene {buildIndex} is not in the scene table"); return null; }
        // Runs after the table lookup, so an unknown index leaves the loaded scenes untouched.
        if (!additive) UnloadAllNow();
        return BuildScene(buildIndex, entry.name, entry.build);
    }

    private AsyncOperation StartLoad(int index, string name, Action<Scene> build, bool additive)
    {
        var op = new AsyncOperation { m_framesLeft = 2 };
        // Old scenes are unloaded here, not when the load is requested, so they keep running while
        // activation is held back.
        op.m_finish = () =>
        {
            if (!additive) UnloadAllNow();
            BuildScene(index, name, build);
        };
        m_operations.Add(op);
        return op;
    }

    private Scene BuildScene(int index, string name, Action<Scene> build)
    {
        var scene = new Scene(name, index, true);
        // The empty placeholder scene the loop starts with gives way to the first real scene.
        if (m_active.BuildIndex == -3 && m_active.RootObjects.Count == 0)
        {
            // Single-mode loads come through here too: unloading the last scene creates a fresh
            // placeholder, which this one replaces. An additive load beside a real active scene
            // leaves that scene active.
            m_loaded.Remove(m_active);
            m_active = scene;
        }
        m_loaded.Add(scene);
        if (m_loaded.Count == 1) m_active = scene;
        Time.SceneLoadTime = Time.GameTime;
        using (CreateIn(scene))
        {
            // A builder that throws is logged only; the scene stays loaded with whatever was built
            // so far, and an async load still completes.
            try { build(scene); }
            catch (Exception e) { Log.Exception(e, $"Building scene '{name}'"); }
        }
        return scene;
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation { m_framesLeft = 1 };
        op.m_finish = () => UnloadNow(scene);
        m_operations.Add(op);
        return op;
    }

    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) { Log.Warning($"Unload: scene '{name}' is not loaded"); return null; }
        return UnloadSceneAsync(s);
    }

    internal void UnloadNow(Scene scene)
    {
        // Removing first makes a repeated unload do nothing, including one reached from a callback
        // during the destruction below.
        if (!m_loaded.Remove(scene)) return;
        // Copied because RootObjects exposes the list itself, which may shrink as objects are
        // destroyed.
        var roots = scene.RootObjects.ToArray();
        foreach (var go in roots) EngineObject.Destroy(go);
        m_loop.FlushDestroys();
        scene.IsLoaded = false;
        scene.IsLive = false;
        // Falls back to the most recently added scene still loaded, or to a new placeholder, so
        // there is always an active scene.
        if (ReferenceEquals(m_active, scene))
            m_active = m_loaded.Count > 0 ? m_loaded[^1] : CreateEmptyActive();
    }

    private Scene CreateEmptyActive()
    {
        var s = new Scene("Untitled", -3, true);
        m_loaded.Add(s);
        return s;
    }

    private void UnloadAllNow()
    {
        foreach (var s in m_loaded.ToArray()) UnloadNow(s);
    }

    private void StepOperations()
    {
        for (int i = 0; i < m_operations.Count; i++)
        {
            var op = m_operations[i];
            // A load starts at 2: the first pass sets 0.5, the second 0.9, and the third may
            // finish it. An unload starts at 1 and may finish on the second pass.
            if (op.m_framesLeft > 0)
            {
                op.m_framesLeft--;
                op.Progress = op.m_framesLeft > 0 ? 0.5f : 0.9f;
                continue;
            }
            if (!op.AllowSceneActivation) { op.Progress = 0.9f; continue; }
            // Removed before finishing, so it cannot run twice; stepping i back keeps the next
            // operation from being skipped. Operations queued by the finishing step or a handler
            // join the end and get their first countdown in this same pass.
            m_operations.RemoveAt(i--);
            op.m_finish?.Invoke();
            op.Complete();
        }
    }

    internal void DestroyAll()
    {
        foreach (var s in m_loaded.ToArray()) UnloadNow(s);
        foreach (var go in Persistent.RootObjects.ToArray()) EngineObject.Destroy(go);
        foreach (var go in Staging.RootObjects.ToArray()) EngineObject.Destroy(go);
        m_loop.FlushDestroys();
    }

    /// <summary>
    /// Staging is left out, so searches never return unplaced templates. The iterator reads
    /// m_loaded directly, so loading or unloading while enumerating it would throw.
    /// </summary>
    private IEnumerable<Scene> LiveScenes()
    {
        foreach (var s in m_loaded) yield return s;
        yield return Persistent;
    }

    internal GameObject? FindObject(string name)
    {
        foreach (var s in LiveScenes())
            foreach (var root in s.RootObjects)
            {
                var found = FindIn(root, name);
                if (found != null) return found;
            }
        return null;
    }

    private static GameObject? FindIn(GameObject go, string name)
    {
        // An inactive object ends the search of its whole branch, since nothing beneath it can be
        // active in the hierarchy.
        if (!go.ActiveInHierarchy) return null;
        if (go.Name == name) return go;
        foreach (var c in go.Transform.Children)
        {
            var f = FindIn(c.GameObject, name);
            if (f != null) return f;
        }
        return null;
    }

    internal T? FindComponent<T>(bool includeInactive) where T : class
    {
        foreach (var s in LiveScenes())
            foreach (var root in s.RootObjects)
            {
                var c = FindComponentIn<T>(root, includeInactive);
                if (c != null) return c;
            }
        return null;
    }

    // Depth first; without includeInactive a disabled component is passed over, not the end of the search.
    private static T? FindComponentIn<T>(GameObject go, bool includeInactive) where T : class
    {
        if (!includeInactive && !go.ActiveInHierarchy) return null;
        var components = go.m_components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed || c is not T t) continue;
            if (includeInactive || c.Enabled) return t;
        }
        var children = go.Transform.m_children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = FindComponentIn<T>(children[i].GameObject, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    internal List<T> FindComponents<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var s in LiveScenes())
            foreach (var root in s.RootObjects)
                root.GetComponentsInChildren(list, includeInactive);
        return list;
    }

    internal List<Component> AllLiveComponents()
    {
        var list = new List<Component>();
        foreach (var s in LiveScenes())
            foreach (var root in s.RootObjects)
                root.GetComponentsInChildren(list, false);
        // The search above already skips inactive objects; this also drops components whose own
        // m_live flag is not set.
        list.RemoveAll(c => !c.m_live);
        return list;
    }
}

/// <summary>Static access to the running loop's scenes.</summary>
public static class SceneManager
{
    /// <summary>
    /// Looked up on every call, so nothing here holds on to the scenes of an earlier loop.
    /// </summary>
    private static SceneRegistry Registry => EngineLoop.RequireCurrent().Scenes;

    public static Scene ActiveScene => Registry.ActiveScene;
    public static void Register(int buildIndex, string name, Action<Scene> build) => Registry.Register(buildIndex, name, build);
    public static AsyncOperation LoadSceneAsync(int buildIndex, bool additive = true) => Registry.LoadSceneAsync(buildIndex, additive);
    public static AsyncOperation LoadSceneAsync(string name, bool additive = true) => Registry.LoadSceneAsync(name, additive);
    /// <summary>
    /// Replaces the loaded scenes by default, whereas the async loads default to additive.
    /// </summary>
    public static Scene? LoadScene(int buildIndex, bool additive = false) => Registry.LoadScene(buildIndex, additive);
    public static AsyncOperation UnloadSceneAsync(Scene scene) => Registry.UnloadSceneAsync(scene);
    public static AsyncOperation? UnloadSceneAsync(string name) => Registry.UnloadSceneAsync(name);
    public static bool SetActiveScene(Scene scene) => Registry.SetActiveScene(scene);
    public static Scene? GetSceneByName(string name) => Registry.GetSceneByName(name);
    public static Scene? GetSceneByBuildIndex(int index) => Registry.GetSceneByBuildIndex(index);
    public static IReadOnlyList<Scene> LoadedScenes => Registry.LoadedScenes;
}
