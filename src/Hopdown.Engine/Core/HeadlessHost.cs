using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Core;

/// <summary>
/// Runs the engine with no window and no sound on a fake clock: every frame is exactly one
/// fixed step long unless told otherwise. Tests and "--headless" runs use it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public EngineLoop Loop { get; }

    /// <summary>Real seconds each frame pretends to take.</summary>
    public double FrameSeconds { get; set; } = Time.FIXED_DELTA;

    /// <summary>Records what each frame would draw (no GPU); see <see cref="RecordingDevice"/>.</summary>
    public RecordingDevice Graphics { get; } = new();

    public HeadlessHost()
    {
        Input.ResetAll();
        Loop = new EngineLoop();
        RenderSettings.Reset();
        Rendering.Graphics.ResetState();
        Rendering.Graphics.Device = Graphics;
        Loop.Render += () => RenderPipeline.Render(Graphics);
    }

    public void Frame() => Loop.RunFrame(FrameSeconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) Loop.RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Loop.RunFrame(FrameSeconds);
        }
        return condition();
    }

    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    public void Dispose()
    {
        Loop.Dispose();
        if (ReferenceEquals(Rendering.Graphics.Device, Graphics)) Rendering.Graphics.Device = null;
        Input.ResetAll();
    }
}
