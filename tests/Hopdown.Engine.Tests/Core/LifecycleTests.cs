/*
 * Pins down the life of objects and components: the order of hooks, when creation, activation and
 * destruction take effect, how copies relate to their originals, and what happens when a hook
 * throws. Recorder components write their hooks into a journal list shared by a test, which clears
 * it between steps and compares it with the expected order. Hooks caused by activation run inside
 * the call itself, while Start, the updates and destruction need a host frame. Code that reorders
 * any of these will show up here as a changed journal.
 */
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Tests.Core;

/// <summary>Writes every hook it receives into a shared journal as "name:Hook".</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Hooks that run while this is null leave no trace. On an active object Awake and OnEnable run
    /// inside AddComponent, before a caller can set it.
    /// </summary>
    public List<string>? Journal;
    private void Note(string hook) => Journal?.Add($"{Name}:{hook}");

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
}

public class LifecycleTests
{
    /// <summary>
    /// On an active object the journal misses Awake and OnEnable; pass an inactive one to record
    /// them. The name goes to the component and not to its object: in the throwing test the object
    /// is still "thrower" after its recorder is named "after".
    /// </summary>
    private static Recorder Make(string name, List<string> journal, GameObject? on = null)
    {
        var go = on ?? new GameObject(name);
        var r = go.AddComponent<Recorder>();
        r.Name = name;
        r.Journal = journal;
        return r;
    }

    [Fact]
    public void HooksRunInTheDocumentedOrder()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        // Built inactive so the journal is in place before Awake.
        var go = new GameObject("a");
        go.SetActive(false);
        var a = go.AddComponent<Recorder>();
        a.Name = "a";
        a.Journal = journal;
        go.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, journal);

        journal.Clear();
        // Start comes before the first fixed step, not just before the first Update.
        host.Frame();
        Assert.Equal(new[] { "a:Start", "a:FixedUpdate", "a:Update", "a:LateUpdate" }, journal);

        journal.Clear();
        host.Frame();
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate" }, journal);

        journal.Clear();
        EngineObject.Destroy(go);
        Assert.Empty(journal); // deferred to the end of the frame
        // The doomed object still gets its updates in this frame, and only then OnDisable and
        // OnDestroy.
        host.Frame();
        Assert.Equal(new[] { "a:FixedUpdate", "a:Update", "a:LateUpdate", "a:OnDisable", "a:OnDestroy" }, journal);

        journal.Clear();
        host.Frames(2);
        Assert.Empty(journal);
    }

    [Fact]
    public void StartWaitsForTheFirstUpdateAndForActivity()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var spawner = new GameObject("spawner").AddComponent<SpawnsInUpdate>();
        spawner.Journal = journal;

        host.Frame(); // spawner's Update adds "child": it starts next frame, before its first step
        // The child's Awake and OnEnable have already run, but before its journal was set.
        Assert.Empty(journal);
        host.Frame();
        Assert.Equal(new[] { "child:Start", "child:FixedUpdate", "child:Update", "child:LateUpdate" }, journal);

        // A component disabled before its first frame starts only when enabled again.
        journal.Clear();
        var late = Make("late", journal);
        // Disabled before any frame, so Start is still owed. OnDisable runs at once.
        late.Enabled = false;
        host.Frames(2);
        // The child from above keeps writing its updates into the same journal, hence the filter.
        Assert.Equal(new[] { "late:OnDisable" }, journal.Where(j => j.StartsWith("late")));
        late.Enabled = true;
        host.Frame();
        // The journal was not cleared, so the earlier OnDisable still leads the list.
        Assert.Equal(new[] { "late:OnDisable", "late:OnEnable", "late:Start", "late:FixedUpdate", "late:Update", "late:LateUpdate" },
            journal.Where(j => j.StartsWith("late")));
    }

    private sealed class SpawnsInUpdate : Component
    {
        public List<string>? Journal;
        /// <summary>
        /// Limits the spawner to one child; without it each frame would add another recorder to the
        /// journal.
        /// </summary>
        private bool m_done;

        protected override void Update()
        {
            if (m_done) return;
            m_done = true;
            var r = new GameObject("child").AddComponent<Recorder>();
            r.Name = "child";
            r.Journal = Journal;
        }
    }

    [Fact]
    public void DestroyedObjectsReadAsMissingAndGetNoMoreCallbacks()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var parent = new GameObject("parent");
        var child = new GameObject("child", parent.Transform);
        var r = Make("r", journal, child);
        // Plain references that outlive the destruction. They never become null themselves, so the
        // comparisons below test the engine's own equality, once through GameObject and once
        // through Component.
        GameObject held = child;
        Component heldComponent = r;
        host.Frame();

        // Only the parent is destroyed; the child and its component go with it.
        EngineObject.Destroy(parent);
        Assert.True(held != null, "still there until the end of the frame");
        Assert.True(held.Exists());
        host.Frame();

        Assert.True(held == null);
        Assert.True(heldComponent == null);
        Assert.False(held.Exists());
        // Equals has to agree with the == operator about a destroyed object.
        Assert.True(held!.Equals(null));
        Assert.Null(GameObject.Find("child"));
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        journal.Clear();
        host.Frames(2);
        Assert.Empty(journal);

        // Destroying one component leaves its object alive.
        var keep = new GameObject("keep");
        var gone = Make("gone", journal, keep);
        host.Frame();
        EngineObject.Destroy(gone);
        host.Frame();
        Assert.True(gone == null);
        Assert.True(keep != null);
        Assert.Null(keep.GetComponent<Recorder>());
    }

    [Fact]
    public void DeactivationRunsDisableDownTheTreeAndFindSkipsInactive()
    {
        using var host = new HeadlessHost();
        var journal = new List<string>();
        var root = new GameObject("root");
        var a = Make("a", journal, root);
        var b = Make("b", journal, new GameObject("kid", root.Transform));
        host.Frame();
        journal.Clear();

        root.SetActive(false);
        // Disabling goes from the bottom up, child before parent, and is finished when SetActive
        // returns. Enabling below goes the other way, parent first.
        Assert.Equal(new[] { "b:OnDisable", "a:OnDisable" }, journal);
        Assert.False(b.GameObject.ActiveInHierarchy);
        Assert.Null(GameObject.FindObjectOfType<Recorder>());
        Assert.Same(a, GameObject.FindObjectOfType<Recorder>(includeInactive: true));
        // The root's own component comes before those of its descendants.
        Assert.Equal(new[] { a, b }, root.GetComponentsInChildren<Recorder>(includeInactive: true));
        Assert.Empty(root.GetComponentsInChildren<Recorder>());

        journal.Clear();
        root.SetActive(true);
        Assert.Equal(new[] { "a:OnEnable", "b:OnEnable" }, journal);

        // A disabled component is passed over by the search, which goes on to the next one.
        a.Enabled = false;
        Assert.Same(b, GameObject.FindObjectOfType<Recorder>());
    }

    /// <summary>
    /// Holds one of each kind of reference a copy must deal with: a part of its own tree, itself,
    /// an object outside, and parts inside a list, a dictionary and a set.
    /// </summary>
    private sealed class Holder : Component
    {
        public GameObject? Part;
        public Holder? Self;
        public GameObject? Outside;
        public List<GameObject> Parts = new();
        public Dictionary<string, GameObject> ByName = new(StringComparer.OrdinalIgnoreCase);
        public HashSet<GameObject> Touching = new();
    }

    [Fact]
    public void CopiesPointAtTheirOwnParts()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside");
        var root = new GameObject("root");
        var part = new GameObject("part", root.Transform);
        var h = root.AddComponent<Holder>();
        h.Part = part;
        h.Self = h;
        h.Outside = outside;
        h.Parts.Add(part);
        h.ByName["part"] = part;
        h.Touching.Add(part);

        // References into the copied tree are redirected to the matching part of the copy, and
        // references to anything outside stay as they are. Containers are rebuilt, so neither side
        // sees changes to the other's.
        var copy = EngineObject.Instantiate(root);
        var hc = copy.GetComponent<Holder>()!;
        Assert.NotSame(h, hc);
        Assert.Same(copy.Transform.GetChild(0).GameObject, hc.Part);
        Assert.Same(hc, hc.Self);
        Assert.Same(outside, hc.Outside);
        Assert.NotSame(h.Parts, hc.Parts);
        Assert.Same(hc.Part, hc.Parts[0]);
        Assert.Same(hc.Part, hc.ByName["PART"]); // the comparer comes along
        Assert.Same(hc.Part, Assert.Single(hc.Touching));
        hc.Touching.Clear();
        // Emptying the copy's set leaves the original's entry in place.
        Assert.Single(h.Touching);
        Assert.Same(part, h.Part); // the original is untouched
    }

    private class Speaker : Component
    {
        public Speaker? Self;
        public List<int> Said = new();
        public virtual string Word => "plain";
    }

    /// <summary>
    /// Adds behaviour but no fields, which is what makes it a valid target for InstantiateAs.
    /// </summary>
    private sealed class LoudSpeaker : Speaker
    {
        public override string Word => "loud";
    }

    /// <summary>
    /// Its extra field has no source in a Speaker, so making one from a Speaker is refused.
    /// </summary>
    private sealed class SpeakerWithFields : Speaker
    {
        public int Volume = 3;
    }

    private sealed class Listener : Component
    {
        public Speaker? Heard;
    }

    [Fact]
    public void ACopyMadeAsASubtypeKeepsEveryFieldAndIsWhatItsTreePointsAt()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("root");
        var speaker = root.AddComponent<Speaker>();
        speaker.Self = speaker;
        speaker.Said.Add(7);
        speaker.Enabled = false;
        var listener = new GameObject("ear", root.Transform).AddComponent<Listener>();
        listener.Heard = speaker;

        // The whole object is copied along with its children, with the component replaced by the
        // subtype. Field values and the enabled flag carry over.
        var loud = EngineObject.InstantiateAs<LoudSpeaker>(speaker);
        Assert.Equal("loud", loud.Word);
        Assert.False(loud.Enabled);
        Assert.Same(loud, loud.Self);
        Assert.Equal(new[] { 7 }, loud.Said);
        Assert.NotSame(speaker.Said, loud.Said);
        // The copied ear was pointing at the plain speaker and must now point at the component
        // that took its place.
        Assert.Same(loud, loud.GameObject.GetComponentInChildren<Listener>()!.Heard);
        Assert.NotEqual(speaker.InstanceId, loud.InstanceId);
        Assert.Same(speaker, listener.Heard); // the original is untouched
        // A kind with fields of its own cannot be filled from a copy; an unrelated kind is no kind of it.
        Assert.Throws<ArgumentException>(() => EngineObject.InstantiateAs<SpeakerWithFields>(speaker));
        // The compiler accepts this call, so the mismatch only comes out at run time.
        Assert.Throws<ArgumentException>(() => EngineObject.InstantiateAs<Listener>(speaker));
    }

    /// <summary>Counts its own clicks.</summary>
    private sealed class Counter : Component
    {
        public int Clicks;
        public void Count() => Clicks++;
    }

    [Fact]
    public void ACopiedButtonCallsItsOwnCopysPartsAndKeepsItsOwnListeners()
    {
        using var host = new HeadlessHost();
        var outside = new GameObject("outside").AddComponent<Counter>();
        var row = new GameObject("row");
        var counter = row.AddComponent<Counter>();
        var button = new GameObject("button", row.Transform).AddComponent<Hopdown.Engine.UI.Button>();
        // The listener is a delegate bound to this counter. A copy of the row has to bind it to
        // the copy's counter, while the one on the outside object keeps its target.
        button.OnClick.AddListener(counter.Count);
        button.OnClick.AddListener(outside.Count);

        var copy = EngineObject.Instantiate(row);
        var copyButton = copy.GetComponentInChildren<Hopdown.Engine.UI.Button>()!;
        // Added to the copy only; the last check would count one more if both buttons shared a
        // listener list.
        copyButton.OnClick.AddListener(outside.Count);
        copyButton.OnClick.Invoke();
        // One click on the copy: its own counter gets 1, the outside one gets 2 from the copied
        // and the added listener, and the original's counter stays at 0.
        Assert.Equal((0, 1, 2), (counter.Clicks, copy.GetComponent<Counter>()!.Clicks, outside.Clicks));
        // The original keeps its own two listeners.
        button.OnClick.Invoke();
        // The original's click adds one to its own counter and one outside, 2 + 1 = 3.
        Assert.Equal((1, 1, 3), (counter.Clicks, copy.GetComponent<Counter>()!.Clicks, outside.Clicks));
    }

    /// <summary>Throws from the one hook it is told to.</summary>
    private sealed class Thrower : Component
    {
        /// <summary>
        /// Static, so it can be set before any Thrower exists. Null means that no hook throws; the
        /// test resets it at the end so that later cases start clean.
        /// </summary>
        public static string? s_hook;
        private static void Fail(string hook) { if (s_hook == hook) throw new InvalidOperationException("boom"); }
        protected override void Awake() => Fail("Awake");
        protected override void OnEnable() => Fail("OnEnable");
        protected override void Start() => Fail("Start");
        protected override void OnDisable() => Fail("OnDisable");
        protected override void OnDestroy() => Fail("OnDestroy");
    }

    [Theory]
    [InlineData("Awake")]
    [InlineData("OnEnable")]
    [InlineData("Start")]
    [InlineData("OnDisable")]
    [InlineData("OnDestroy")]
    public void AHookThatThrowsIsLoggedByNameAndTheLifecycleGoesOn(string hook)
    {
        var lines = new List<string>();
        // Keeps only logged exceptions, so other log lines cannot disturb the comparison.
        void OnLine(string message, LogType type, string stack) { if (type == LogType.Exception) lines.Add(message); }
        // The event is static, so the handler has to be removed in the finally block or it would
        // go on collecting in later tests.
        Log.MessageReceived += OnLine;
        try
        {
            using var host = new HeadlessHost();
            Thrower.s_hook = hook;
            // The final check drops every entry containing "Update", which covers FixedUpdate,
            // Update and LateUpdate.
            var journal = new List<string>();
            var go = new GameObject("thrower");
            go.SetActive(false);
            // Added before the recorder and while the object is inactive, so both get their Awake
            // in one activation with the journal already set.
            go.AddComponent<Thrower>();
            Make("after", journal, go);
            go.SetActive(true);
            host.Frame();
            // Switching off and on again, followed by the destruction, runs OnDisable and OnEnable
            // twice each, whereas Awake, Start and OnDestroy run once.
            go.SetActive(false);
            go.SetActive(true);
            EngineObject.Destroy(go);
            host.Frame();
            // A hook that runs twice throws and logs twice, so repeats are merged before
            // comparing.
            Assert.Equal(new[] { $"Thrower.{hook} on 'thrower': InvalidOperationException: boom" }, lines.Distinct());
            // The component after the thrower saw its whole lifecycle.
            Assert.Equal(new[] { "after:Awake", "after:OnEnable", "after:Start", "after:OnDisable", "after:OnEnable", "after:OnDisable", "after:OnDestroy" },
                journal.Where(j => !j.Contains("Update")));
        }
        finally
        {
            Thrower.s_hook = null;
            Log.MessageReceived -= OnLine;
        }
    }
}
