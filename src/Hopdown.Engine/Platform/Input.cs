using System.Numerics;

namespace Hopdown.Engine.Platform;

public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    Space, Return, Escape, Backspace, Tab, LeftShift, RightShift, LeftControl, RightControl,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Mouse0, Mouse1, Mouse2,
    Count,
}

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
}

/// <summary>
/// Input for this frame. The host writes it before the frame (<see cref="BeginFrame"/>, then
/// key and pointer setters); game code reads it. Screen positions are in pixels of the game's
/// picture (Rendering.Screen, the host's internal resolution, not the window) with the origin at
/// the bottom left, y up.
/// </summary>
public static class Input
{
    private static readonly bool[] s_down = new bool[(int)KeyCode.Count];
    private static readonly bool[] s_pressed = new bool[(int)KeyCode.Count];
    private static readonly bool[] s_released = new bool[(int)KeyCode.Count];
    private static readonly List<Touch> s_touches = new();

    public static Vector2 MousePosition { get; set; }
    public static Vector2 MouseScrollDelta { get; set; }
    public static bool AnyKeyDown { get; private set; }
    public static bool AnyKey { get; private set; }
    /// <summary>Characters typed this frame ('\b' for backspace, '\n' for return); text fields read it.</summary>
    public static string InputString { get; set; } = "";
    public static int TouchCount => s_touches.Count;
    public static Touch GetTouch(int index) => s_touches[index];

    /// <summary>Set false by the UI when the pointer is over a widget this frame.</summary>
    public static bool PointerOverUI { get; set; }

    public static bool GetKey(KeyCode key) => s_down[(int)key];
    public static bool GetKeyDown(KeyCode key) => s_pressed[(int)key];
    public static bool GetKeyUp(KeyCode key) => s_released[(int)key];
    public static bool GetMouseButton(int button) => s_down[(int)KeyCode.Mouse0 + button];
    public static bool GetMouseButtonDown(int button) => s_pressed[(int)KeyCode.Mouse0 + button];
    public static bool GetMouseButtonUp(int button) => s_released[(int)KeyCode.Mouse0 + button];

    /// <summary>Clears the per-frame edges; held keys stay held.</summary>
    public static void BeginFrame()
    {
        Array.Clear(s_pressed);
        Array.Clear(s_released);
        AnyKeyDown = false;
        MouseScrollDelta = Vector2.Zero;
        InputString = "";
        s_touches.Clear();
    }

    public static void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if (down && !s_down[i]) { s_pressed[i] = true; AnyKeyDown = true; }
        if (!down && s_down[i]) s_released[i] = true;
        s_down[i] = down;
        AnyKey = Array.IndexOf(s_down, true) >= 0;
    }

    public static void AddTouch(Touch touch) => s_touches.Add(touch);

    public static void ResetAll()
    {
        Array.Clear(s_down);
        BeginFrame();
        AnyKey = false;
        MousePosition = Vector2.Zero;
        PointerOverUI = false;
    }
}
