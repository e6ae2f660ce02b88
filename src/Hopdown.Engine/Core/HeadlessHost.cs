using System.Numerics;
using Hopdown.Engine.Platform;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Core;

/// <summary>
/// Runs the engine with no window and no sound on a fake clock: every frame is exactly one
/// fixed step long unless told otherwise. Tests and "--headless" runs use it. Input is queued
/// (<see cref="SetKey"/>, <see cref="SetMouse"/>, <see cref="AddTouch"/>, <see cref="Type"/>)
/// and reaches the game at the next frame's input phase, as a window's would.
/// </summary>
public sealed class HeadlessHost : GameHost
{
    private readonly List<Action> m_pendingInput = new();

    /// <summary>Real seconds each frame pretends to take.</summary>
    public double FrameSeconds { get; set; } = Time.FIXED_DELTA;

    /// <summary>Records what each frame would draw (no GPU); see <see cref="RecordingDevice"/>.</summary>
    public RecordingDevice Graphics { get; } = new();

    public HeadlessHost() => UseDevice(Graphics);

    /// <summary>Holds (or lets go of) a key from the next frame on.</summary>
    public void SetKey(KeyCode key, bool down) => m_pendingInput.Add(() => Input.SetKey(key, down));

    /// <summary>Moves the mouse to <paramref name="at"/> (the game's picture pixels) with the left button held or not, from the next frame on.</summary>
    public void SetMouse(Vector2 at, bool down) => m_pendingInput.Add(() =>
    {
        Input.MousePosition = at;
        Input.SetKey(KeyCode.Mouse0, down);
    });

    /// <summary>A touch seen by the next frame only.</summary>
    public void AddTouch(Touch touch) => m_pendingInput.Add(() => Input.AddTouch(touch));

    /// <summary>Characters typed in the next frame ('\b' for backspace, '\n' for return).</summary>
    public void Type(string typed) => m_pendingInput.Add(() => Input.InputString += typed);

    /// <summary>
    /// Called at every frame's input phase with the frame's number (0 first), after the queued
    /// input: scripted players ("--headless --keys") press their keys here, as they do in a window.
    /// </summary>
    public Action<int>? ScriptedInput { get; set; }

    private int m_frame;

    protected override void SampleInput()
    {
        for (int i = 0; i < m_pendingInput.Count; i++) m_pendingInput[i]();
        m_pendingInput.Clear();
        ScriptedInput?.Invoke(m_frame++);
    }

    protected override void Draw() => RenderPipeline.Render(Graphics);

    public void Frame() => RunFrame(FrameSeconds);

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++) RunFrame(FrameSeconds);
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds or <paramref name="maxFrames"/> pass.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 6000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            RunFrame(FrameSeconds);
        }
        return condition();
    }

    public void Seconds(double seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));
}
