namespace Hopdown.Engine.Core;

/// <summary>
/// Frame and step timing. One fixed step drives all game logic so runs replay identically;
/// the loop writes these values, everything else only reads them.
/// </summary>
public static class Time
{
    /// <summary>The one fixed step of the simulation.</summary>
    public const float FIXED_DELTA = 1f / 60f;

    /// <summary>At most this many fixed steps per frame at time scale 1; the rest of a long frame is dropped.</summary>
    public const int MAX_STEPS_PER_FRAME = 5;

    /// <summary>The step cap of one frame: it grows with a time scale above 1, so game time and frame time stay together.</summary>
    public static int GetMaxStepsPerFrame(float timeScale) =>
        timeScale <= 1f ? MAX_STEPS_PER_FRAME : MAX_STEPS_PER_FRAME * (int)MathF.Ceiling(MathF.Min(timeScale, 100f));

    /// <summary>Frame deltas longer than this are clamped (a debugger pause must not fast-forward the game).</summary>
    public const float MAX_FRAME_DELTA = 0.25f;

    private static float s_timeScale = 1f;

    public static float TimeScale
    {
        get => s_timeScale;
        set => s_timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    private static float s_deltaTime;

    /// <summary>Scaled seconds of this frame; inside a fixed step, the fixed step (so step logic replays).</summary>
    public static float DeltaTime
    {
        get => InFixedStep ? FIXED_DELTA : s_deltaTime;
        internal set => s_deltaTime = value;
    }
    public static float UnscaledDeltaTime { get; internal set; }
    public static float SmoothDeltaTime { get; internal set; } = FIXED_DELTA;
    public static float FixedDeltaTime => FIXED_DELTA;
    /// <summary>Game time in seconds (scaled); inside a fixed step, the time at that step's start.</summary>
    public static double GameTime { get; internal set; }
    public static double UnscaledTime { get; internal set; }
    /// <summary>Game time at the start of the current fixed step.</summary>
    public static double FixedTime { get; internal set; }
    public static int FrameCount { get; internal set; }
    public static long FixedStepCount { get; internal set; }
    public static double SceneLoadTime { get; internal set; }
    public static float TimeSinceSceneLoad => (float)(GameTime - SceneLoadTime);
    public static bool InFixedStep { get; internal set; }
    /// <summary>Inside a fixed step after its count moved on (its routines and after-step hooks).</summary>
    internal static bool InCountedStep { get; set; }

    /// <summary>Real seconds since start-up, from the host's clock.</summary>
    public static double RealtimeSinceStartup { get; internal set; }

    /// <summary>
    /// The wall clock's timestamp (<see cref="System.Diagnostics.Stopwatch"/>) when this frame
    /// began: work sliced over frames budgets the whole frame from it. Never for the simulation.
    /// </summary>
    public static long FrameStartTimestamp { get; internal set; }

    /// <summary>The wall clock's timestamp when the last frame's loop ended (after its deferred destroys).</summary>
    public static long FrameEndTimestamp { get; internal set; }

    internal static void Reset()
    {
        s_timeScale = 1f;
        DeltaTime = UnscaledDeltaTime = 0f;
        SmoothDeltaTime = FIXED_DELTA;
        GameTime = UnscaledTime = FixedTime = RealtimeSinceStartup = SceneLoadTime = 0;
        FrameCount = 0;
        FixedStepCount = 0;
        InFixedStep = false;
        InCountedStep = false;
    }
}
