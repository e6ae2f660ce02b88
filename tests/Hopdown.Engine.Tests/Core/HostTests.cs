/*
 * Checks that a headless host feeds queued input into frames and resets the engine's static state.
 * Input set on the host waits in a queue until the next Frame, where a KeyWatcher notes what each
 * hook sees. The second test dirties the static settings under one host and reads them again after
 * its disposal and under a second host.
 */
using Hopdown.Engine.Core;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Tests.Core;

public class HostTests
{
    /// <summary>Notes, per hook, whether Space was pressed this frame and whether it is held.</summary>
    private sealed class KeyWatcher : Component
    {
        public readonly List<string> Seen = new();
        protected override void FixedUpdate() => Seen.Add($"fixed {Input.GetKeyDown(KeyCode.Space)} {Input.GetKey(KeyCode.Space)}");
        protected override void Update() => Seen.Add($"update {Input.GetKeyDown(KeyCode.Space)} {Input.GetKey(KeyCode.Space)}");
    }

    [Fact]
    public void QueuedInputArrivesBeforeTheFixedStepsAndItsEdgesLastOneFrame()
    {
        using var host = new HeadlessHost();
        var watcher = new GameObject("w").AddComponent<KeyWatcher>();
        host.Frame();
        // Drops the entries of the frame before the press, leaving three frames with one fixed
        // step and one update each.
        watcher.Seen.Clear();

        host.SetKey(KeyCode.Space, true);
        Assert.False(Input.GetKey(KeyCode.Space)); // queued, not yet applied
        host.Frame();
        host.Frame();
        host.SetKey(KeyCode.Space, false);
        host.Frame();

        Assert.Equal(new[]
        {
            "fixed True True", "update True True",   // the press reaches the step and the frame
            "fixed False True", "update False True", // held, no new press
            "fixed False False", "update False False",
        }, watcher.Seen);
        // The release edge stays readable after its frame and is cleared by the next one.
        Assert.True(Input.GetKeyUp(KeyCode.Space));
        host.Frame();
        Assert.False(Input.GetKeyUp(KeyCode.Space));
    }

    [Fact]
    public void EachHostStartsAndEndsWithTheEngineStateReset()
    {
        // The block form ends the first host here, before the checks below and before the second
        // host exists.
        using (var first = new HeadlessHost())
        {
            first.SetKey(KeyCode.Space, true);
            first.Frame();
            RenderSettings.Fog = true;
            Graphics.Tier = 0;
            Assert.Same(first.Graphics, Graphics.Device);
        }
        Assert.False(Input.GetKey(KeyCode.Space));
        Assert.Null(Graphics.Device);

        using var second = new HeadlessHost();
        Assert.False(RenderSettings.Fog);
        Assert.Equal(2, Graphics.Tier);
        // The first host ran a frame, so zero shows that the count started over.
        Assert.Equal(0, Time.FrameCount);
        Assert.Same(second.Graphics, Graphics.Device);
    }
}
