using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Feeds <see cref="Input.State"/> from raylib's keyboard, mouse and first gamepad at the start of each frame, and
/// plays rumble requests on the gamepad (or notes once in the log that there is none to play them on).
/// </summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly Key[] Keys = Enum.GetValues<Key>().Where(k => k != Key.None && k != Key.Back).ToArray();

    // Which raylib key codes are keys of ours, by code.
    private static readonly bool[] KnownKey = Known();

    // Our pad buttons in order, by raylib's names for the same places.
    private static readonly Raylib_cs.GamepadButton[] PadButtons =
    {
        Raylib_cs.GamepadButton.RightFaceDown, // South
        Raylib_cs.GamepadButton.RightFaceRight, // East
        Raylib_cs.GamepadButton.RightFaceLeft, // West
        Raylib_cs.GamepadButton.RightFaceUp, // North
        Raylib_cs.GamepadButton.LeftTrigger1, // LeftShoulder
        Raylib_cs.GamepadButton.RightTrigger1, // RightShoulder
        Raylib_cs.GamepadButton.MiddleLeft, // Back
        Raylib_cs.GamepadButton.MiddleRight, // Start
        Raylib_cs.GamepadButton.LeftThumb,
        Raylib_cs.GamepadButton.RightThumb,
        Raylib_cs.GamepadButton.LeftFaceUp,
        Raylib_cs.GamepadButton.LeftFaceDown,
        Raylib_cs.GamepadButton.LeftFaceLeft,
        Raylib_cs.GamepadButton.LeftFaceRight,
    };

    private static readonly Raylib_cs.MouseButton[] MouseButtons =
    {
        Raylib_cs.MouseButton.Left,
        Raylib_cs.MouseButton.Right,
        Raylib_cs.MouseButton.Middle,
    };

    private readonly QueuedButtons _queuedMouse = new(3);
    private X11RawButtons? _rawMouse;
    private bool _rawMouseTried;
    private int _rawMouseMisses;
    private bool _rumbleLogged;

    private static bool[] Known()
    {
        var known = new bool[Keys.Max(k => (int)k) + 1];
        foreach (Key k in Keys)
        {
            known[(int)k] = true;
        }
        return known;
    }

    /// <summary>When false the devices are not read (tests feed the state themselves); screen size still follows the window.</summary>
    public bool ReadDevices { get; set; } = true;

    /// <summary>Called at the start of each frame before the devices are read (the window toggles full screen here).</summary>
    public Action? BeforePoll { get; set; }

    public void Poll()
    {
        BeforePoll?.Invoke();
        Screen.SetSize(Math.Max(1, RL.GetScreenWidth()), Math.Max(1, RL.GetScreenHeight()));
        InputState s = Input.State;
        PlayRumble(s);
        if (!ReadDevices)
        {
            return;
        }
        s.BeginFrame();
        foreach (Key k in Keys)
        {
            s.SetKey(k, RL.IsKeyDown((KeyboardKey)(int)k));
        }
        // The desktop's Escape is also the back key of the phone version.
        s.SetKey(Key.Back, RL.IsKeyDown(KeyboardKey.Escape));
        // A tap pressed and let go between two frames is not down when the frame reads the keys, but raylib queues
        // its press: it reads as held for this one frame and as released on the next, so no tap is lost on a slow frame.
        for (int code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            if (code > 0 && code < KnownKey.Length && KnownKey[code])
            {
                s.SetKey((Key)code, true);
                if (code == (int)Key.Escape)
                {
                    s.SetKey(Key.Back, true);
                }
            }
        }
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x10000)
            {
                s.Type((char)cp);
            }
            else
            {
                cp -= 0x10000;
                s.Type((char)(0xD800 + (cp >> 10)));
                s.Type((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
        s.SetMousePosition(RL.GetMousePosition());
        ReadMouseButtons(s);
        s.Scroll = RL.GetMouseWheelMove();
        bool pad = RL.IsGamepadAvailable(0);
        s.GamepadConnected = pad;
        for (int i = 0; i < PadButtons.Length; i++)
        {
            s.SetPadButton((Engine.GamepadButton)i, pad && RL.IsGamepadButtonDown(0, PadButtons[i]));
        }
        for (int a = 0; a < 6; a++)
        {
            float v = pad ? RL.GetGamepadAxisMovement(0, (Raylib_cs.GamepadAxis)a) : 0f;
            // Raylib reports triggers from −1 (released) to 1; ours run 0 to 1.
            s.SetAxis((Engine.GamepadAxis)a, a >= 4 ? (pad ? (v + 1f) * 0.5f : 0f) : v);
        }
    }

    /// <summary>
    /// The buttons come from the X server's raw events where it sends them, so a click shorter than a frame is not
    /// lost; the window's own state is the fallback (other systems, or a server that sends no raw events).
    /// </summary>
    private void ReadMouseButtons(InputState s)
    {
        if (!_rawMouseTried)
        {
            _rawMouseTried = true;
            _rawMouse = X11RawButtons.TryOpen(out string? why);
            Log.Write(_rawMouse != null
                ? "mouse buttons: read from the X server's raw events, so no quick click is lost"
                : $"mouse buttons: the window's state each frame ({why})");
        }
        if (_rawMouse != null)
        {
            System.Numerics.Vector2 at = RL.GetWindowPosition();
            _rawMouse.Poll(_queuedMouse, (int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight());
            if (!_rawMouse.HasDelivered && AnyMousePressed() && ++_rawMouseMisses >= 2)
            {
                // The window saw clicks the raw events never did: this server does not send them to us.
                Log.Write("mouse buttons: no raw events arrive; the window's state each frame is used");
                _rawMouse.Dispose();
                _rawMouse = null;
            }
        }
        bool raw = _rawMouse is { HasDelivered: true };
        for (int i = 0; i < MouseButtons.Length; i++)
        {
            bool down = raw ? _queuedMouse.TakeFrameState(i) : RL.IsMouseButtonDown(MouseButtons[i]);
            s.SetMouseButton((MouseButton)i, down);
        }
    }

    private static bool AnyMousePressed()
    {
        foreach (Raylib_cs.MouseButton b in MouseButtons)
        {
            if (RL.IsMouseButtonPressed(b))
            {
                return true;
            }
        }
        return false;
    }

    private void PlayRumble(InputState s)
    {
        if (s.PendingRumble is not (float strength, float seconds))
        {
            return;
        }
        s.PendingRumble = null;
        if (RL.IsGamepadAvailable(0))
        {
            RL.SetGamepadVibration(0, strength, strength, seconds);
        }
        else if (!_rumbleLogged)
        {
            _rumbleLogged = true;
            Log.Write("no gamepad to rumble: vibration requests are ignored");
        }
    }
}
