using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Hopdown.Engine.Physics;

namespace Hopdown.Engine.Core;

/*
 * Component lifecycle. The one place this order is written; LifecycleTests and HostTests pin it.
 *
 *  Awake       once, the first time the component is attached to an object that is active in
 *              the hierarchy (immediately in AddComponent if it already is; template factories
 *              build under an inactive staging scene, so their fields are set before Awake).
 *  OnEnable    right after Awake, and again each time the component (Enabled) and its object
 *              (ActiveInHierarchy) are both on after being off.
 *  Start       once, deferred to just before the component's first FixedUpdate or Update,
 *              and only while it is enabled and active. A component disabled before that
 *              waits for its next enable.
 *
 *  Each frame the loop runs, in this order:
 *    input (GameHost: last frame's edges cleared, then the host samples keys, pointer, touches) →
 *    fixed steps, 0..Time.GetMaxStepsPerFrame of them (a step that sets the time scale to 0
 *    is the frame's last), each:
 *        pending Starts → FixedUpdate → physics simulation → queued trigger/collision events →
 *        routines waiting for the fixed step
 *    platform hand-back (MainThread: web requests end, services' events) →
 *    pending Starts → pointer events and scene loads → pending Starts (of what they made) →
 *    Update → routines (next frame, seconds, conditions, operations) →
 *    LateUpdate → render (host) → end of frame: routines waiting for the end of the frame,
 *    deferred destroys.
 *
 *  OnDisable   when the component or its object turns off, and before OnDestroy.
 *  OnDestroy   at the end of the frame in which Destroy was called (only for components that
 *              had their Awake). From then on the component and its object compare equal to
 *              null and receive no callbacks, routines or physics events.
 *
 *  Inside a fixed step Time.DeltaTime is the fixed step and Time.GameTime the step's start, so
 *  step logic never depends on the frame rate. Time scale 0 runs no fixed steps; frames go on.
 *  Outside a step Time.DeltaTime is the game time that passed this frame (less than the scaled
 *  frame time when the frame's steps were cut short).
 *
 *  Routines (StartCoroutine) belong to the component that started them: they stop when its
 *  object is deactivated or destroyed (disabling the component alone does not stop them), and
 *  stopping one runs its finally blocks. A routine that stops itself, or deactivates its own
 *  object, finishes the step it is in first; its finally blocks run when that step returns.
 *  Exceptions thrown from any hook or routine are logged and never cross into other components.
 *
 *  FixedUpdate, Update and LateUpdate are opt-in: only types that override them are put on the
 *  loop's lists, so thousands of passive components cost nothing per frame.
 */
public abstract class Component : EngineObject
{
    private GameObject? m_gameObject;
    private bool m_enabled = true;

    internal bool m_awoken;
    internal bool m_started;
    internal bool m_live;             // OnEnable has run and OnDisable has not
    internal int m_fixedIndex = -1;   // slots in the loop's update lists
    internal int m_updateIndex = -1;
    internal int m_lateIndex = -1;
    internal bool m_startPending;
    internal int m_routineCount;      // running routines owned by this component

    public GameObject GameObject => m_gameObject!;
    public Transform Transform => m_gameObject!.Transform;
    public string Tag { get => GameObject.Tag; set => GameObject.Tag = value; }
    public bool CompareTag(string tag) => GameObject.Tag == tag;

    /// <summary>Whether this component wants callbacks; its object must also be active.</summary>
    public bool Enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value || this is Transform) return;
            m_enabled = value;
            if (m_gameObject == null || IsDestroyed) return;
            if (value) { if (m_gameObject.ActiveInHierarchy) OnBecameLive(); }
            else OnLeftLive(stopRoutines: false);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => m_enabled && m_gameObject != null && m_gameObject.ActiveInHierarchy;

    internal void Attach(GameObject go)
    {
        m_gameObject = go;
        Name = go.Name;
    }

    // ---- hooks ---------------------------------------------------------------------------

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void FixedUpdate() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    /// <summary>Focus gained or lost by the window (the host sends it to every live component).</summary>
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationQuit() { }

    // Physics messages, raised after each physics step (see the physics world).
    protected virtual void OnTriggerEnter2D(Collider2D other) { }
    protected virtual void OnTriggerStay2D(Collider2D other) { }
    protected virtual void OnTriggerExit2D(Collider2D other) { }
    protected virtual void OnCollisionEnter2D(Collision2D collision) { }
    protected virtual void OnCollisionStay2D(Collision2D collision) { }
    protected virtual void OnCollisionExit2D(Collision2D collision) { }

    // The engine's other callers reach the hooks through these, so the hooks stay protected.
    internal void InvokeApplicationFocus(bool hasFocus) => Guard(() => OnApplicationFocus(hasFocus), nameof(OnApplicationFocus));
    internal void InvokeApplicationQuit() => Guard(Hook.ApplicationQuit);
    internal void InvokeResetAfterCopy() => Guard(Hook.ResetAfterCopy);
    internal void InvokeTriggerEnter(Collider2D other) => OnTriggerEnter2D(other);
    internal void InvokeTriggerStay(Collider2D other) => OnTriggerStay2D(other);
    internal void InvokeTriggerExit(Collider2D other) => OnTriggerExit2D(other);
    internal void InvokeCollisionEnter(Collision2D collision) => OnCollisionEnter2D(collision);
    internal void InvokeCollisionStay(Collision2D collision) => OnCollisionStay2D(collision);
    internal void InvokeCollisionExit(Collision2D collision) => OnCollisionExit2D(collision);

    // The per-frame hooks call straight through (no delegate per call: the frame must not allocate).
    internal void InvokeFixedUpdate()
    {
        try { FixedUpdate(); }
        catch (Exception e) { LogHookException(e, nameof(FixedUpdate)); }
    }

    internal void InvokeUpdate()
    {
        try { Update(); }
        catch (Exception e) { LogHookException(e, nameof(Update)); }
    }

    internal void InvokeLateUpdate()
    {
        try { LateUpdate(); }
        catch (Exception e) { LogHookException(e, nameof(LateUpdate)); }
    }

    private void LogHookException(Exception e, string what) =>
        Log.Exception(e, $"{GetType().Name}.{what} on '{m_gameObject?.Name}'");

    internal void InvokeStart()
    {
        m_startPending = false;
        if (m_started) return;
        m_started = true;
        Guard(Hook.Start);
    }

    internal void Guard(Action hook, string what)
    {
        try { hook(); }
        catch (Exception e) { LogHookException(e, what); }
    }

    private enum Hook { Awake, OnEnable, Start, OnDisable, OnDestroy, ApplicationQuit, ResetAfterCopy }

    // The lifecycle hooks run without a delegate each: showing a chunk enables hundreds of components.
    private void Guard(Hook hook)
    {
        try
        {
            switch (hook)
            {
                case Hook.Awake: Awake(); break;
                case Hook.OnEnable: OnEnable(); break;
                case Hook.Start: Start(); break;
                case Hook.OnDisable: OnDisable(); break;
                case Hook.OnDestroy: OnDestroy(); break;
                case Hook.ApplicationQuit: OnApplicationQuit(); break;
                case Hook.ResetAfterCopy: ResetAfterCopy(); break;
            }
        }
        catch (Exception e) { LogHookException(e, HookName(hook)); }
    }

    private static string HookName(Hook hook) => hook switch
    {
        Hook.Awake => nameof(Awake),
        Hook.OnEnable => nameof(OnEnable),
        Hook.Start => nameof(Start),
        Hook.OnDisable => nameof(OnDisable),
        Hook.OnDestroy => nameof(OnDestroy),
        Hook.ApplicationQuit => nameof(OnApplicationQuit),
        _ => nameof(ResetAfterCopy),
    };

    // ---- lifecycle plumbing ---------------------------------------------------------------

    internal void OnBecameLive()
    {
        if (IsDestroyed || PendingDestroy && m_gameObject!.IsDestroyed) return;
        if (!m_awoken)
        {
            m_awoken = true;
            Guard(Hook.Awake);
            // Awake may have deactivated or disabled us.
            if (!m_gameObject!.ActiveInHierarchy) return;
        }
        if (!m_enabled || m_live || this is Transform) return;
        m_live = true;
        Guard(Hook.OnEnable);
        if (m_live) EngineLoop.RequireCurrent().Register(this);
    }

    internal void OnLeftLive(bool stopRoutines)
    {
        if (stopRoutines) EngineLoop.Current?.Routines.StopAllOwnedBy(this);
        if (!m_live) return;
        m_live = false;
        EngineLoop.Current?.Unregister(this);
        Guard(Hook.OnDisable);
    }

    internal void MarkForDestroy()
    {
        if (this is Transform) { GameObject.MarkForDestroy(); return; }
        if (PendingDestroy || IsDestroyed) return;
        PendingDestroy = true;
        EngineLoop.RequireCurrent().QueueDestroy(this);
    }

    /// <summary>Destroys just this component. Called by the loop at the end of the frame.</summary>
    internal void DestroyComponentNow()
    {
        if (IsDestroyed) return;
        OnLeftLive(stopRoutines: true);
        RunDestroyHook();
        m_gameObject?.RemoveComponent(this);
    }

    internal void RunDestroyHook()
    {
        if (IsDestroyed) return;
        EngineLoop.Current?.Routines.StopAllOwnedBy(this);
        if (m_live) { m_live = false; EngineLoop.Current?.Unregister(this); }
        if (m_awoken && this is not Hopdown.Engine.Core.Transform) Guard(Hook.OnDestroy);
        PendingDestroy = true;
        IsDestroyed = true;
    }

    /// <summary>
    /// Called on a fresh copy made by Instantiate, before it wakes: drop state that must not be
    /// shared with the original (native handles, caches). Fields are already copied and remapped.
    /// </summary>
    protected virtual void ResetAfterCopy() { }

    internal void ResetLifecycleForCopy()
    {
        InstanceId = NextId();
        m_awoken = m_started = m_live = m_startPending = false;
        m_routineCount = 0;
        m_fixedIndex = m_updateIndex = m_lateIndex = -1;
        IsDestroyed = PendingDestroy = false;
    }

    // ---- routines --------------------------------------------------------------------------

    /// <summary>Starts a routine owned by this component; its first step runs now.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => EngineLoop.RequireCurrent().Routines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) EngineLoop.Current?.Routines.Stop(routine);
    }

    public void StopAllCoroutines() => EngineLoop.Current?.Routines.StopAllOwnedBy(this);

    // ---- convenience lookups ------------------------------------------------------------

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInParent<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);

    // ---- which hooks a type overrides (looked up once per type) -----------------------------

    private static readonly ConcurrentDictionary<Type, int> s_overrides = new();
    internal const int HAS_FIXED = 1, HAS_UPDATE = 2, HAS_LATE = 4;

    internal int OverrideMask => s_overrides.GetOrAdd(GetType(), static t =>
    {
        int mask = 0;
        if (Overrides(t, nameof(FixedUpdate))) mask |= HAS_FIXED;
        if (Overrides(t, nameof(Update))) mask |= HAS_UPDATE;
        if (Overrides(t, nameof(LateUpdate))) mask |= HAS_LATE;
        return mask;
    });

    private static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType != m.DeclaringType;
    }
}
