using Hopdown.Engine.Platform;
using Hopdown.Engine.Platform.Web;
using Hopdown.Engine.Rendering;

namespace Hopdown.Engine.Core;

/// <summary>
/// What every host shares. It owns the game's <see cref="EngineLoop"/>, starts and ends it with
/// the process-wide engine state reset (input, time, render settings, pooled textures), and runs
/// each frame as input → the loop's frame, whose order is written at the top of
/// <see cref="Component"/>. A host only says how it samples input and how it draws.
/// </summary>
public abstract class GameHost : IDisposable
{
    private IGraphicsDevice? m_device;
    private bool m_disposed;

    public EngineLoop Loop { get; }

    /// <summary>Game code asked to quit (Application.Quit); the host decides what that means.</summary>
    public bool QuitRequested { get; private set; }

    protected GameHost()
    {
        Input.ResetAll();
        ResetPlatform();
        Loop = new EngineLoop(); // resets Time
        RenderSettings.Reset();
        Graphics.ResetState();
        Loop.Render += Draw;
        Application.QuitRequested += OnQuitRequested;
    }

    /// <summary>
    /// One frame of <paramref name="realSeconds"/>: last frame's key and pointer edges are cleared,
    /// the host samples this frame's input, then the loop runs. Input comes before the fixed steps,
    /// so a key pressed this frame reaches FixedUpdate as well as Update.
    /// </summary>
    public void RunFrame(double realSeconds)
    {
        if (m_disposed) return;
        Input.BeginFrame();
        SampleInput();
        Loop.RunFrame(realSeconds);
    }

    /// <summary>Writes this frame's keys, pointer, touches and typed text into <see cref="Input"/>.</summary>
    protected abstract void SampleInput();

    /// <summary>The render pass, run by the loop after LateUpdate.</summary>
    protected abstract void Draw();

    /// <summary>Makes <paramref name="device"/> the one the engine draws with until the host ends.</summary>
    protected void UseDevice(IGraphicsDevice device)
    {
        m_device = device;
        Graphics.Device = device;
    }

    /// <summary>Frees what the host itself holds (window, sound device); runs after the loop has ended.</summary>
    protected virtual void ReleaseResources() { }

    private void OnQuitRequested() => QuitRequested = true;

    /// <summary>Requests of an ended game are aborted and its undelivered callbacks dropped: nothing of one game reaches the next.</summary>
    private static void ResetPlatform()
    {
        WebRequests.Current.CancelAll();
        MainThread.Clear();
    }

    public void Dispose()
    {
        if (m_disposed) return;
        m_disposed = true;
        Application.QuitRequested -= OnQuitRequested;
        Loop.Dispose();
        ResetPlatform();
        if (m_device != null && ReferenceEquals(Graphics.Device, m_device)) Graphics.Device = null;
        Input.ResetAll();
        ReleaseResources();
        GC.SuppressFinalize(this);
    }
}
