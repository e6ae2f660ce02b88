/*
 * Exercises shared helpers: singleton managers, a pool of objects kept per template, formatting
 * that reports its errors, JSON arrays, and coroutines that report how they ended. The singleton,
 * pool and coroutine tests open a HeadlessHost, which supplies the scene and the frames, and
 * disposing it also ends singleton registrations. The formatting tests instead replace the shared
 * Analytics.Service and switch consent on in the constructor, then put the service back and switch
 * consent off in Dispose.
 */
using System.Collections;
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Game.Core;

namespace Hopdown.Game.Tests.Core;

/// <summary>
/// Adds nothing of its own, so whatever the tests observe comes from MonoSingleton.
/// </summary>
public sealed class TestManager : MonoSingleton<TestManager> { }

public class MonoSingletonTests
{
    [Fact]
    public void InstanceIsCreatedOnceAndNamedAfterTheType()
    {
        using var host = new HeadlessHost();
        // Asking exists must not create the manager; only reading Instance does.
        Assert.False(TestManager.exists);
        var m = TestManager.Instance!;
        Assert.True(TestManager.exists);
        Assert.Same(m, TestManager.Instance);
        Assert.Equal(typeof(TestManager).FullName, m.GameObject.Name);
        // Counts the managers in the scene, which shows that reading Instance repeatedly added no
        // second one.
        Assert.Single(GameObject.FindObjectsOfType<TestManager>());
    }

    [Fact]
    public void AnObjectInTheSceneIsFoundAndTheFirstRegisteredWins()
    {
        using var host = new HeadlessHost();
        var first = new GameObject("first").AddComponent<TestManager>();
        var second = new GameObject("second").AddComponent<TestManager>();
        Assert.Same(first, TestManager.Instance);
        Assert.True(second != null); // the duplicate is left alone

        // Destroying any manager of the type clears the registration; the next call finds again.
        EngineObject.Destroy(second);
        // Destroy is followed by a frame so that the destruction has been carried out before the
        // registration is checked.
        host.Frame();
        // exists tells whether a manager is registered, not whether one is in the scene: first is
        // still alive here, yet the answer is false until Instance searches again.
        Assert.False(TestManager.exists);
        Assert.Same(first, TestManager.Instance);

        EngineObject.Destroy(first);
        host.Frame();
        var fresh = TestManager.Instance!;
        Assert.NotSame(first, fresh);
        Assert.Equal(typeof(TestManager).FullName, fresh.GameObject.Name);
    }

    [Fact]
    public void RegistrationDoesNotOutliveTheGame()
    {
        TestManager first;
        // The variable is declared outside the using block so that the old manager can still be
        // compared after its host is gone.
        using (var host = new HeadlessHost()) first = TestManager.Instance!;
        Assert.False(TestManager.exists);
        using var again = new HeadlessHost();
        Assert.NotSame(first, TestManager.Instance);
    }
}

/// <summary>
/// Smallest poolable component. It counts SetPrefabRef calls so that the test can tell a newly
/// built instance, which is given its template, from a reused one, which is not given it again.
/// </summary>
public sealed class Pooled : Component, IPoolableObject
{
    private Prefab? m_prefab;
    public int SetCalls;

    public void Reset() { }
    /// <summary>
    /// Returns the object to the pool itself. It is deactivated first, and it is still inactive
    /// when the pool hands it out again.
    /// </summary>
    public void MarkForDelete()
    {
        GameObject.SetActive(false);
        PoolManager.Instance!.AddToPool(this);
    }
    public Prefab? GetPrefabRef() => m_prefab;
    public GameObject GetGameObject() => GameObject;
    public void SetPrefabRef(Prefab prefabRef) { m_prefab = prefabRef; SetCalls++; }
}

public class PoolManagerTests
{
    [Fact]
    public void HandsOutTheLastReturnedInstancePerTemplate()
    {
        using var host = new HeadlessHost();
        var coin = new Prefab("Coin", () => { var go = new GameObject("Coin"); go.AddComponent<Pooled>(); return go; });
        var ghost = new Prefab("Ghost", () => { var go = new GameObject("Ghost"); go.AddComponent<Pooled>(); return go; });
        var pool = PoolManager.Instance!;

        var a = pool.GetPooledObject(coin);
        var b = pool.GetPooledObject(coin);
        var g = pool.GetPooledObject(ghost);
        Assert.NotSame(a, b);
        Assert.All(new[] { a, b, g }, o => Assert.Same(pool.Transform, o.Transform.Parent));
        Assert.Same(coin, a.GetComponent<Pooled>()!.GetPrefabRef());
        Assert.Equal(1, a.GetComponent<Pooled>()!.SetCalls);

        // Coins go back in the order a, b, so b comes out first and then a. The ghost is kept
        // under its own template and is not handed out for a coin request.
        a.GetComponent<Pooled>()!.MarkForDelete();
        b.GetComponent<Pooled>()!.MarkForDelete();
        g.GetComponent<Pooled>()!.MarkForDelete();
        Assert.Same(b, pool.GetPooledObject(coin)); // last in, first out
        Assert.Same(a, pool.GetPooledObject(coin));
        Assert.False(a.ActiveSelf); // the caller activates it
        Assert.Same(g, pool.GetPooledObject(ghost));
        var c = pool.GetPooledObject(coin); // empty again: a new one
        Assert.NotSame(a, c);
        Assert.NotSame(b, c);
        // Still 1 after reuse: the template is set when the instance is built, not each time it is
        // handed out.
        Assert.Equal(1, a.GetComponent<Pooled>()!.SetCalls);
    }
}

public sealed class StringExtensionsTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this captures the service that was
    /// active before the constructor replaces it.
    /// </summary>
    private readonly IAnalyticsService m_previous = Analytics.Service;
    private readonly LocalAnalyticsService m_analytics = new();

    // Error events, like every report, need the player's consent.
    public StringExtensionsTests()
    {
        Analytics.Service = m_analytics;
        Hopdown.Game.Online.ReplayManager.s_sendAnalytics = true;
    }

    public void Dispose()
    {
        Analytics.Service = m_previous;
        Hopdown.Game.Online.ReplayManager.s_sendAnalytics = false;
    }

    /// <summary>
    /// A placeholder without an argument and a stray brace both make formatting fail, so the text
    /// comes back unchanged and one error is reported. "Plain" has no placeholder, so empty
    /// arguments are fine.
    /// </summary>
    [Theory]
    [InlineData("Thanks_{0}", new object[] { "Ana" }, "Thanks_Ana", false)]
    [InlineData("{0} of {1}: {2}", new object[] { 1, 2.5, "x" }, "1 of 2.5: x", false)] // invariant decimals
    [InlineData("Thanks_{0}", new object[0], "Thanks_{0}", true)]
    [InlineData("Broken {", new object[] { 1 }, "Broken {", true)]
    [InlineData("Plain", new object[0], "Plain", false)]
    public void SafeFormatFormatsOrReportsAndReturnsTheTextUnformatted(string text, object[] args, string expected, bool reported)
    {
        Assert.Equal(expected, text.SafeFormat(args));
        // xUnit builds a new instance of the class for each row, so Recent holds only what this
        // row reported.
        if (!reported) { Assert.Empty(m_analytics.Recent); return; }
        var line = Assert.Single(m_analytics.Recent);
        // Only the start is compared, because the text after "error: " comes from the exception.
        Assert.StartsWith($"error Error String.Format error, string: {text}, language: {Localization.CurrentLanguage}, error: ", line);
    }
}

public class JsonWrapperTests
{
    public class Entry
    {
        public string version = "";
        public int build;
    }

    [Fact]
    public void ReadsATopLevelArrayAndNothingElse()
    {
        var items = JsonWrapper.GetJsonArray<Entry>("[{\"version\":\"1.2\",\"build\":7},{\"version\":\"1.3\"}]")!;
        Assert.Equal(new[] { "1.2", "1.3" }, items.Select(e => e.version));
        // The second record has no build, so the field keeps its default of 0.
        Assert.Equal(new[] { 7, 0 }, items.Select(e => e.build));
        Assert.Empty(JsonWrapper.GetJsonArray<Entry>("[]")!);
        Assert.Null(JsonWrapper.GetJsonArray<Entry>("{\"version\":\"1.2\"}")); // a single record: the caller reads it as one
        // Malformed text gives null instead of an exception, the same answer as for a top-level
        // object.
        Assert.Null(JsonWrapper.GetJsonArray<Entry>("not json"));

        var json = JsonWrapper.ToJsonArray(new[] { new Entry { version = "2", build = 1 } });
        // Writing does not mirror reading: the output wraps the items in an object under "array",
        // whereas the reader above is given a bare array.
        Assert.Equal("{\"array\":[{\"version\":\"2\",\"build\":1}]}", json);
    }
}

public class CoroutineUtilsTests
{
    private sealed class Host : Component { }

    [Fact]
    public void ReportsTheEndOrTheExceptionEvenFromANestedRoutine()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var results = new List<string>();

        IEnumerator Fine() { yield return null; yield return new WaitForSeconds(0.1f); }
        IEnumerator Deep() { yield return null; throw new InvalidOperationException("deep"); }
        IEnumerator Outer() { yield return null; yield return Deep(); }

        // The callback receives null when the routine ends normally, which is logged as "ok", and
        // otherwise the exception.
        CoroutineUtils.StartThrowingCoroutine(owner, Fine(), e => results.Add("fine:" + (e?.Message ?? "ok")));
        CoroutineUtils.StartThrowingCoroutine(owner, Outer(), e => results.Add("outer:" + (e?.Message ?? "ok")));
        // Outer and Deep each yield once before the throw, so three frames are enough for the
        // error to surface. Fine still has its 0.1 second wait to finish and must not have
        // reported yet.
        host.Frames(3);
        Assert.Equal(new[] { "outer:deep" }, results);
        host.Frames(10);
        Assert.Equal(new[] { "outer:deep", "fine:ok" }, results);
    }

    [Fact]
    public void StoppingTheOwnerRunsTheWrappedFinally()
    {
        using var host = new HeadlessHost();
        var owner = new GameObject("o").AddComponent<Host>();
        var log = new List<string>();
        // This loop never ends by itself, so the finally block can run only when the enumerator is
        // disposed.
        IEnumerator Forever() { try { while (true) yield return null; } finally { log.Add("finally"); } }
        CoroutineUtils.StartThrowingCoroutine(owner, Forever(), e => log.Add("done"));
        host.Frames(2);
        // Deactivating the owner stops its coroutines. The log must hold "finally" alone, so the
        // completion callback is not called for a stopped routine.
        owner.GameObject.SetActive(false);
        Assert.Equal(new[] { "finally" }, log);
    }
}
