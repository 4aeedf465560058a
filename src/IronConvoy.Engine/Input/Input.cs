using System.Numerics;
using System.Text;

namespace IronConvoy.Engine;

/// <summary>Keys by the codes the window reports (printable keys are their upper-case character).</summary>
public enum Key
{
    None = 0,
    Space = 32,
    Apostrophe = 39,
    Comma = 44,
    Minus = 45,
    Period = 46,
    Slash = 47,
    D0 = 48, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Semicolon = 59,
    Equal = 61,
    A = 65, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    LeftBracket = 91,
    Backslash = 92,
    RightBracket = 93,
    Grave = 96,
    Escape = 256,
    Enter = 257,
    Tab = 258,
    Backspace = 259,
    Insert = 260,
    Delete = 261,
    Right = 262,
    Left = 263,
    Down = 264,
    Up = 265,
    PageUp = 266,
    PageDown = 267,
    Home = 268,
    End = 269,
    F1 = 290, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 340,
    LeftControl = 341,
    LeftAlt = 342,
    RightShift = 344,
    RightControl = 345,
    RightAlt = 346,
    /// <summary>The Android back key: the window reports Escape as both.</summary>
    Back = 4,
}

public enum MouseButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

public enum GamepadButton
{
    South = 0,
    East = 1,
    West = 2,
    North = 3,
    LeftShoulder = 4,
    RightShoulder = 5,
    Back = 6,
    Start = 7,
    LeftStick = 8,
    RightStick = 9,
    DpadUp = 10,
    DpadDown = 11,
    DpadLeft = 12,
    DpadRight = 13,
}

public enum GamepadAxis
{
    LeftX = 0,
    LeftY = 1,
    RightX = 2,
    RightY = 3,
    LeftTrigger = 4,
    RightTrigger = 5,
}

/// <summary>
/// This frame's devices, filled by the window (or a test) at the start of the frame through <see cref="InputState"/>.
/// "Down" and "Up" are true only in the frame the change happened; held keys stay true until released.
/// Screen coordinates are pixels from the top-left corner of the window. Each host has its own state.
/// </summary>
public static class Input
{
    /// <summary>The current host's device state.</summary>
    public static InputState State
    {
        get => EngineHost.CurrentServices.GetOrAdd(static () => new InputState());
        set => EngineHost.CurrentServices.Set(value);
    }

    public static bool GetKey(Key key) => State.Held(key);

    public static bool GetKeyDown(Key key) => State.Pressed(key);

    public static bool GetKeyUp(Key key) => State.Released(key);

    public static bool AnyKeyDown => State.AnyPressed;

    /// <summary>Characters typed this frame, in order.</summary>
    public static string InputString => State.Typed;

    public static Vector2 MousePosition => State.MousePosition;

    public static Vector2 MouseDelta => State.MouseDelta;

    public static float MouseScroll => State.Scroll;

    public static bool GetMouseButton(MouseButton b) => State.MouseHeld(b);

    public static bool GetMouseButtonDown(MouseButton b) => State.MousePressed(b);

    public static bool GetMouseButtonUp(MouseButton b) => State.MouseReleased(b);

    public static bool GamepadConnected => State.GamepadConnected;

    public static bool GetGamepadButton(GamepadButton b) => State.PadHeld(b);

    public static bool GetGamepadButtonDown(GamepadButton b) => State.PadPressed(b);

    public static bool GetGamepadButtonUp(GamepadButton b) => State.PadReleased(b);

    /// <summary>Stick axes −1 to 1 (Y down is positive, as devices report), triggers 0 to 1; small dead zone applied.</summary>
    public static float GetGamepadAxis(GamepadAxis axis) => State.Axis(axis);

    /// <summary>The back key: Escape on the desktop, or the gamepad's Back button.</summary>
    public static bool BackPressed => State.Pressed(Key.Escape) || State.Pressed(Key.Back) || State.PadPressed(GamepadButton.Back);

    /// <summary>Asks for a rumble; the window plays it on a gamepad, or logs it once when none is there.</summary>
    public static void Vibrate(float strength = 1f, float seconds = 0.3f) => State.RequestRumble(strength, seconds);
}

/// <summary>The device state behind <see cref="Input"/>; a window or a test calls <see cref="BeginFrame"/> and then sets what the devices say for the frame.</summary>
public sealed class InputState
{
    private readonly HashSet<Key> _held = new();
    private readonly HashSet<Key> _pressed = new();
    private readonly HashSet<Key> _released = new();
    private readonly bool[] _mouseHeld = new bool[3];
    private readonly bool[] _mousePressed = new bool[3];
    private readonly bool[] _mouseReleased = new bool[3];
    private readonly bool[] _padHeld = new bool[14];
    private readonly bool[] _padPressed = new bool[14];
    private readonly bool[] _padReleased = new bool[14];
    private readonly float[] _axes = new float[6];
    private readonly float[] _previousAxes = new float[6];
    private readonly StringBuilder _typed = new();
    private string _typedText = string.Empty;

    public Vector2 MousePosition { get; private set; }

    public Vector2 MouseDelta { get; private set; }

    public float Scroll { get; set; }

    public bool GamepadConnected { get; set; }

    public float DeadZone { get; set; } = 0.15f;

    /// <summary>The last rumble asked for this frame (strength, seconds), for the window to play.</summary>
    public (float Strength, float Seconds)? PendingRumble { get; set; }

    public bool AnyPressed => _pressed.Count > 0;

    public string Typed => _typedText;

    /// <summary>Clears the one-frame changes; call before feeding a new frame.</summary>
    public void BeginFrame()
    {
        _pressed.Clear();
        _released.Clear();
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        Array.Clear(_padPressed);
        Array.Clear(_padReleased);
        Array.Copy(_axes, _previousAxes, _axes.Length);
        _typed.Clear();
        _typedText = string.Empty;
        Scroll = 0f;
        MouseDelta = Vector2.Zero;
    }

    public void SetKey(Key key, bool down)
    {
        if (down && _held.Add(key))
        {
            _pressed.Add(key);
        }
        else if (!down && _held.Remove(key))
        {
            _released.Add(key);
        }
    }

    public void Type(char c)
    {
        _typed.Append(c);
        _typedText = _typed.ToString();
    }

    public void Type(string text)
    {
        _typed.Append(text);
        _typedText = _typed.ToString();
    }

    public void SetMousePosition(Vector2 position)
    {
        MouseDelta += position - MousePosition;
        MousePosition = position;
    }

    public void SetMouseButton(MouseButton b, bool down)
    {
        int i = (int)b;
        if (down && !_mouseHeld[i])
        {
            _mousePressed[i] = true;
        }
        else if (!down && _mouseHeld[i])
        {
            _mouseReleased[i] = true;
        }
        _mouseHeld[i] = down;
    }

    public void SetPadButton(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (down && !_padHeld[i])
        {
            _padPressed[i] = true;
        }
        else if (!down && _padHeld[i])
        {
            _padReleased[i] = true;
        }
        _padHeld[i] = down;
    }

    public void SetAxis(GamepadAxis axis, float value) => _axes[(int)axis] = value;

    public void RequestRumble(float strength, float seconds) => PendingRumble = (MathX.Clamp01(strength), Math.Max(0f, seconds));

    public bool Held(Key k) => _held.Contains(k);

    public bool Pressed(Key k) => _pressed.Contains(k);

    public bool Released(Key k) => _released.Contains(k);

    public bool MouseHeld(MouseButton b) => _mouseHeld[(int)b];

    public bool MousePressed(MouseButton b) => _mousePressed[(int)b];

    public bool MouseReleased(MouseButton b) => _mouseReleased[(int)b];

    public bool PadHeld(GamepadButton b) => _padHeld[(int)b];

    public bool PadPressed(GamepadButton b) => _padPressed[(int)b];

    public bool PadReleased(GamepadButton b) => _padReleased[(int)b];

    public float Axis(GamepadAxis a)
    {
        float v = _axes[(int)a];
        return MathF.Abs(v) < DeadZone ? 0f : v;
    }

    /// <summary>The axis as it stood in the frame before (dead zone applied), so a trigger can be read as a button that goes down.</summary>
    public float PreviousAxis(GamepadAxis a)
    {
        float v = _previousAxes[(int)a];
        return MathF.Abs(v) < DeadZone ? 0f : v;
    }

    /// <summary>The keys that went down this frame (a key being rebound is taken from here), in no particular order.</summary>
    public IReadOnlyCollection<Key> PressedKeys => _pressed;
}
