using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>
/// Everything the game can read from its devices in one frame: held keys, buttons and pad buttons, axes, pointer,
/// scroll, typed text, whether a pad is there, and the screen size. Presses and releases are not kept: they follow
/// from two frames' held sets, which is how <see cref="Apply"/> makes them again.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>Every key a frame can hold, in a fixed order (the index into <see cref="Keys"/>).</summary>
    public static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).Distinct().ToArray();

    public const int MouseButtons = 3;
    public const int PadButtons = 14;
    public const int Axes = 6;

    public bool[] Keys { get; } = new bool[AllKeys.Length];

    public bool[] Mouse { get; } = new bool[MouseButtons];

    public bool[] Pad { get; } = new bool[PadButtons];

    /// <summary>Axis values as the game reads them (dead zone applied).</summary>
    public float[] Axis { get; } = new float[Axes];

    public Vector2 MousePosition { get; set; }

    public float Scroll { get; set; }

    public string Typed { get; set; } = string.Empty;

    public bool PadConnected { get; set; }

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Reads what <paramref name="state"/> holds now, and the screen's size.</summary>
    public void Capture(InputState state)
    {
        for (int i = 0; i < AllKeys.Length; i++)
        {
            Keys[i] = state.Held(AllKeys[i]);
        }
        for (int i = 0; i < MouseButtons; i++)
        {
            Mouse[i] = state.MouseHeld((MouseButton)i);
        }
        for (int i = 0; i < PadButtons; i++)
        {
            Pad[i] = state.PadHeld((GamepadButton)i);
        }
        for (int i = 0; i < Axes; i++)
        {
            Axis[i] = state.Axis((GamepadAxis)i);
        }
        MousePosition = state.MousePosition;
        Scroll = state.Scroll;
        Typed = state.Typed;
        PadConnected = state.GamepadConnected;
        ScreenWidth = Screen.Width;
        ScreenHeight = Screen.Height;
    }

    /// <summary>Starts a new frame on <paramref name="state"/> and makes it hold exactly this; sets the screen size when known.</summary>
    public void Apply(InputState state)
    {
        state.BeginFrame();
        for (int i = 0; i < AllKeys.Length; i++)
        {
            state.SetKey(AllKeys[i], Keys[i]);
        }
        for (int i = 0; i < MouseButtons; i++)
        {
            state.SetMouseButton((MouseButton)i, Mouse[i]);
        }
        for (int i = 0; i < PadButtons; i++)
        {
            state.SetPadButton((GamepadButton)i, Pad[i]);
        }
        for (int i = 0; i < Axes; i++)
        {
            state.SetAxis((GamepadAxis)i, Axis[i]);
        }
        state.SetMousePosition(MousePosition);
        state.Scroll = Scroll;
        if (Typed.Length > 0)
        {
            state.Type(Typed);
        }
        state.GamepadConnected = PadConnected;
        if (ScreenWidth > 0 && ScreenHeight > 0)
        {
            Screen.SetSize(ScreenWidth, ScreenHeight);
        }
    }

    public void CopyTo(InputSnapshot other)
    {
        Array.Copy(Keys, other.Keys, Keys.Length);
        Array.Copy(Mouse, other.Mouse, Mouse.Length);
        Array.Copy(Pad, other.Pad, Pad.Length);
        Array.Copy(Axis, other.Axis, Axis.Length);
        other.MousePosition = MousePosition;
        other.Scroll = Scroll;
        other.Typed = Typed;
        other.PadConnected = PadConnected;
        other.ScreenWidth = ScreenWidth;
        other.ScreenHeight = ScreenHeight;
    }
}
