/*
 * Checks the clock that drives frames and fixed steps, and the loading and unloading of scenes,
 * both under a HeadlessHost. The time tests attach small components that count or sum what they
 * see in their callbacks, run frames of a chosen length, and compare the result with the static
 * Time. The scene tests register builder callbacks under an index and a name, load them, and look
 * for the objects they made. Time, SceneManager and the Marker list are static, so a test sets up
 * what it needs before it runs frames.
 */
using System.Collections;
using Hopdown.Engine.Core;

namespace Hopdown.Engine.Tests.Core;

public class TimeTests
{
    /// <summary>
    /// StepDelta keeps the delta seen in the latest step. It must equal the fixed delta at whatever
    /// time scale, because scaling changes the number of steps and not their length.
    /// </summary>
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float StepDelta;
        protected override void FixedUpdate() { Steps++; StepDelta = Time.DeltaTime; }
    }

    /// <summary>
    /// A step is 1/60 s of scaled time: ten frames of 1/120 s give 5 steps, and scale 8 gives 8
    /// steps in a 1/60 s frame. A 0.2 s frame has 12 steps due, and the cap cuts that down.
    /// </summary>
    [Theory]
    // frame seconds, time scale, frames, expected fixed steps
    [InlineData(1 / 60.0, 1f, 10, 10)]
    [InlineData(1 / 120.0, 1f, 10, 5)]
    [InlineData(1 / 30.0, 1f, 10, 20)]
    [InlineData(1 / 60.0, 0f, 10, 0)]
    [InlineData(1 / 60.0, 0.5f, 10, 5)]
    [InlineData(0.2, 1f, 3, 3 * Time.MAX_STEPS_PER_FRAME)] // a long frame runs a bounded number of steps
    [InlineData(5.0, 1f, 1, Time.MAX_STEPS_PER_FRAME)]
    [InlineData(1 / 60.0, 8f, 10, 80)]                     // a fast time scale really runs faster
    public void FixedStepsFollowScaledTimeAndAreBounded(double frameSeconds, float scale, int frames, int steps)
    {
        using var host = new HeadlessHost { FrameSeconds = frameSeconds };
        var c = new GameObject("c").AddComponent<StepCounter>();
        Time.TimeScale = scale;
        host.Frames(frames);
        Assert.Equal(steps, c.Steps);
        Assert.Equal(frames, Time.FrameCount);
        // With no step run, StepDelta still holds its initial zero and there is nothing to
        // compare.
        if (steps > 0) Assert.Equal(Time.FIXED_DELTA, c.StepDelta);
    }

    /// <summary>Adds up the frame time that frame logic sees.</summary>
    private sealed class FrameClock : Component
    {
        public double Seen;
        protected override void Update() => Seen += Time.DeltaTime;
    }

    /// <summary>
    /// At 1/20 s and scale 8 a frame asks for 0.4 s, or 24 steps, which is over the cap. Update
    /// must then see the time that really passed, not the 0.4 s asked for.
    /// </summary>
    [Theory]
    // frame seconds, time scale: the step cap reached at time scale 8, and a long frame at 1
    [InlineData(1 / 60.0, 8f)]
    [InlineData(1 / 20.0, 8f)]
    [InlineData(0.25, 1f)]
    public void FrameTimeIsTheGameTimeThatPassed(double frameSeconds, float scale)
    {
        using var host = new HeadlessHost { FrameSeconds = frameSeconds };
        var clock = new GameObject("c").AddComponent<FrameClock>();
        host.Frame();
        Time.TimeScale = scale;
        // Both sums are read at the same point, after a first frame at normal scale, so only the
        // twenty frames that follow are compared.
        double start = Time.GameTime, seen = clock.Seen;
        host.Frames(20);
        Assert.Equal(Time.GameTime - start, clock.Seen - seen, 4);
        // Two clocks standing still would also agree, so at least a fifth of the requested time
        // must pass: for 1/60 s at scale 8, 0.53 s of 2.67 s.
        Assert.True(Time.GameTime - start > 0.2 * scale * frameSeconds * 20, "game time barely moved");
    }

    /// <summary>Stops time in its third step, as a hit-stop or the wait for a world does.</summary>
    private sealed class Stopper : Component
    {
        public int Steps;
        protected override void FixedUpdate()
        {
            // Counting goes on after time stops, so any step that still ran would push Steps past
            // 3.
            if (++Steps == 3) Time.TimeScale = 0f;
        }
    }

    [Theory]
    [InlineData(1 / 60.0)]
    [InlineData(1 / 15.0)] // four steps due in each frame
    public void AStepThatStopsTimeIsTheFramesLast(double frameSeconds)
    {
        using var host = new HeadlessHost { FrameSeconds = frameSeconds };
        var stopper = new GameObject("s").AddComponent<Stopper>();
        host.Frames(10);
        Assert.Equal(3, stopper.Steps);
        // One frame of 1/60 s at scale 1 has exactly one step due; a higher count would come from
        // time kept over from the stopped frames.
        Time.TimeScale = 1f;
        host.FrameSeconds = 1 / 60.0;
        host.Frame();
        // Nothing of the stopped frames is made up afterwards.
        Assert.Equal(4, stopper.Steps);
    }

    [Fact]
    public void BacklogIsDroppedAfterALongFrame()
    {
        // A frame of 0.25 s has 15 steps due, more than the cap allows.
        using var host = new HeadlessHost { FrameSeconds = 0.25 };
        var c = new GameObject("c").AddComponent<StepCounter>();
        host.Frame();
        host.FrameSeconds = 1 / 60.0;
        host.Frames(4);
        // No catching up on what the long frame dropped: one step per normal frame.
        Assert.Equal(Time.MAX_STEPS_PER_FRAME + 4, c.Steps);
        // Only steps are dropped: unscaled time still includes the whole 0.25 s.
        Assert.Equal(0.25 + 4 / 60.0, Time.UnscaledTime, 4);
    }
}

public class SceneTests
{
    private sealed class Marker : Component
    {
        /// <summary>
        /// Static, so entries outlive the components and also the test; a test that reads the list
        /// clears it first.
        /// </summary>
        public static readonly List<string> Destroyed = new();
        protected override void OnDestroy() => Destroyed.Add(Name);
    }

    private static void BuildLevel(Scene scene)
    {
        var root = new GameObject("level-root");
        new GameObject("level-child", root.Transform).AddComponent<Marker>().Name = "level-child";
        root.AddComponent<Marker>().Name = "level-root";
    }

    [Fact]
    public void AdditiveLoadHoldsAtNinetyPercentThenUnloadDestroysItsObjects()
    {
        using var host = new HeadlessHost();
        Marker.Destroyed.Clear();
        SceneManager.Register(0, "Boot", _ => new GameObject("boot-object"));
        SceneManager.Register(1, "Level", BuildLevel);
        SceneManager.LoadScene(0);
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);

        var op = SceneManager.LoadSceneAsync(1, additive: true);
        // Set before any frame runs, so the load can prepare but not activate. It must wait at 0.9
        // with none of the level's objects built.
        op.AllowSceneActivation = false;
        host.Frames(10);
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("level-root"));

        bool completed = false;
        // Subscribed while the load is still held, so the handler is in place when the next frame
        // completes it.
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Frame();
        Assert.True(op.IsDone);
        Assert.True(completed);
        Assert.Equal(1f, op.Progress);
        var level = SceneManager.GetSceneByName("Level")!;
        Assert.Equal(new[] { "Boot", "Level" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Boot", SceneManager.ActiveScene.Name); // additive loads leave the active scene
        // Makes the level active, so that unloading it has to hand the active role back to Boot.
        Assert.True(SceneManager.SetActiveScene(level));

        var levelRoot = GameObject.Find("level-root")!;
        var child = GameObject.Find("level-child")!;
        var unload = SceneManager.UnloadSceneAsync(level);
        host.Frames(3);
        Assert.True(unload.IsDone);
        // The local still holds its reference, so this comparison relies on the type's own
        // equality, which reports a destroyed object as null.
        Assert.True(levelRoot == null);
        Assert.True(child == null);
        // Sorted first, so the test does not depend on whether parent or child is destroyed first.
        Assert.Equal(new[] { "level-child", "level-root" }, Marker.Destroyed.OrderBy(n => n, StringComparer.Ordinal));
        Assert.Equal(new[] { "Boot" }, SceneManager.LoadedScenes.Select(s => s.Name));
        Assert.Equal("Boot", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("boot-object"));
        Assert.True(keeper != null);
    }

    [Fact]
    public void SingleLoadReplacesScenesButKeepsPersistentObjects()
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "Boot", _ => new GameObject("boot-object"));
        SceneManager.Register(1, "Level", BuildLevel);
        SceneManager.LoadScene(0);
        var boot = GameObject.Find("boot-object")!;
        var keeper = new GameObject("keeper");
        GameObject.DontDestroyOnLoad(keeper);

        string? activeAfterLoad = null;
        IEnumerator LoadLevel()
        {
            yield return SceneManager.LoadSceneAsync("Level", additive: false);
            activeAfterLoad = SceneManager.ActiveScene.Name;
        }
        // The routine belongs to the persistent object. An owner in Boot would be destroyed by the
        // load, and the routine would end before it could record the active scene.
        var co = keeper.AddComponent<Host>().StartCoroutine(LoadLevel());
        host.Frames(5);
        Assert.True(co.IsDone);
        Assert.Equal("Level", activeAfterLoad);
        Assert.True(boot == null);
        Assert.True(keeper != null);
        Assert.Equal(new[] { "Level" }, SceneManager.LoadedScenes.Select(s => s.Name));
        // A range, because the test does not fix which of the five frames activates the scene.
        Assert.InRange(Time.TimeSinceSceneLoad, 1 / 60f, 4 / 60f);
    }
}
