using System.Globalization;
using IronConvoy.Engine;

namespace IronConvoy.Game.State;

/// <summary>Where an action is heard: actions whose scopes share a bit are live at the same time and may not share an input.</summary>
[Flags]
public enum BindScope
{
    None = 0,
    /// <summary>Driving the train.</summary>
    Train = 1,
    /// <summary>On foot or flying as the robot.</summary>
    Robot = 2,
    /// <summary>A level's dialogs (pause, result), while play hears nothing.</summary>
    Dialog = 4,
    /// <summary>The track builder's editor.</summary>
    Builder = 8,
    Level = Train | Robot,
}

/// <summary>A key with the modifiers it needs (Ctrl+Z); a plain key is heard whatever modifiers are held.</summary>
public readonly record struct KeyChord(Key Key, bool Ctrl = false, bool Shift = false, bool Alt = false)
{
    public bool HasModifiers => Ctrl || Shift || Alt;

    /// <summary>Whether two chords would be heard on one key press: the same key, and one of them plain or both with the same modifiers.</summary>
    public bool Overlaps(KeyChord other) =>
        Key == other.Key && (!HasModifiers || !other.HasModifiers || (Ctrl == other.Ctrl && Shift == other.Shift && Alt == other.Alt));

    public bool Held(InputState input) => input.Held(Key) && ModifiersHeld(input);

    public bool Pressed(InputState input) => input.Pressed(Key) && ModifiersHeld(input);

    private bool ModifiersHeld(InputState input)
    {
        if (!HasModifiers)
        {
            return true;
        }
        bool ctrl = input.Held(Engine.Key.LeftControl) || input.Held(Engine.Key.RightControl);
        bool shift = input.Held(Engine.Key.LeftShift) || input.Held(Engine.Key.RightShift);
        bool alt = input.Held(Engine.Key.LeftAlt) || input.Held(Engine.Key.RightAlt);
        return ctrl == Ctrl && shift == Shift && alt == Alt;
    }

    /// <summary>As the settings file writes it: <c>Ctrl+Shift+Z</c>, <c>Space</c>, <c>D1</c>.</summary>
    public override string ToString() =>
        (Ctrl ? "Ctrl+" : string.Empty) + (Shift ? "Shift+" : string.Empty) + (Alt ? "Alt+" : string.Empty) + Key.ToString();

    /// <summary>As a key cap shows it: short, the way the key is printed (<c>Esc</c>, <c>1</c>, <c>Ctrl+Z</c>).</summary>
    public string Caption =>
        (Ctrl ? "Ctrl+" : string.Empty) + (Shift ? "Shift+" : string.Empty) + (Alt ? "Alt+" : string.Empty) + KeyCaption(Key);

    public static string KeyCaption(Key key) => key switch
    {
        >= Key.D0 and <= Key.D9 => ((int)key - (int)Key.D0).ToString(CultureInfo.InvariantCulture),
        Key.Escape => "Esc",
        Key.LeftShift => "Shift",
        Key.RightShift => "R.Shift",
        Key.LeftControl => "Ctrl",
        Key.RightControl => "R.Ctrl",
        Key.LeftAlt => "Alt",
        Key.RightAlt => "R.Alt",
        Key.Backspace => "Bksp",
        Key.PageUp => "PgUp",
        Key.PageDown => "PgDn",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Minus => "-",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Semicolon => ";",
        Key.Equal => "=",
        Key.LeftBracket => "[",
        Key.Backslash => "\\",
        Key.RightBracket => "]",
        Key.Grave => "`",
        _ => key.ToString(),
    };

    /// <summary>Reads <see cref="ToString"/>'s form (names case-insensitive); false for anything else.</summary>
    public static bool TryParse(string text, out KeyChord chord)
    {
        chord = default;
        bool ctrl = false, shift = false, alt = false;
        string[] parts = text.Trim().Split('+', StringSplitOptions.TrimEntries);
        for (int i = 0; i < parts.Length - 1; i++)
        {
            switch (parts[i].ToLowerInvariant())
            {
                case "ctrl":
                    ctrl = true;
                    break;
                case "shift":
                    shift = true;
                    break;
                case "alt":
                    alt = true;
                    break;
                default:
                    return false;
            }
        }
        string name = parts[^1];
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) && name.Length > 1 || !Enum.TryParse(name, ignoreCase: true, out Key key)
            || key is Key.None or Key.Back || !Enum.IsDefined(key))
        {
            return false;
        }
        chord = new KeyChord(key, ctrl, shift, alt);
        return true;
    }
}

/// <summary>A gamepad input an action can be bound to: a button, or one direction of a stick or a trigger.</summary>
public readonly record struct PadInput
{
    private PadInput(GamepadButton? button, GamepadAxis axis, int direction)
    {
        Button = button;
        Axis = axis;
        Direction = direction;
    }

    /// <summary>The button, or null for an axis direction.</summary>
    public GamepadButton? Button { get; }

    public GamepadAxis Axis { get; }

    /// <summary>+1 or −1 for an axis; 0 for a button.</summary>
    public int Direction { get; }

    /// <summary>How far an axis must go to count as pressed.</summary>
    public const float PressedAt = 0.5f;

    public static PadInput Of(GamepadButton button) => new(button, default, 0);

    public static PadInput Of(GamepadAxis axis, int direction) => new(null, axis, Math.Sign(direction) == 0 ? 1 : Math.Sign(direction));

    /// <summary>0 to 1: a button's 0 or 1, an axis's travel in its direction.</summary>
    public float Value(InputState input) => Button is GamepadButton b
        ? (input.PadHeld(b) ? 1f : 0f)
        : Math.Max(0f, input.Axis(Axis) * Direction);

    public bool Held(InputState input) => Value(input) >= PressedAt;

    public bool Pressed(InputState input) => Button is GamepadButton b
        ? input.PadPressed(b)
        : Value(input) >= PressedAt && Math.Max(0f, input.PreviousAxis(Axis) * Direction) < PressedAt;

    /// <summary>As the settings file writes it: <c>South</c>, <c>RightTrigger</c>, <c>LeftY-</c>.</summary>
    public override string ToString() => Button is GamepadButton b
        ? b.ToString()
        : Axis + (Axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? string.Empty : Direction > 0 ? "+" : "-");

    /// <summary>As a pad's face and shoulders are usually printed (A B X Y, LB RB, LT RT).</summary>
    public string Caption => Button switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Back => "Back",
        GamepadButton.Start => "Start",
        GamepadButton.LeftStick => "L3",
        GamepadButton.RightStick => "R3",
        GamepadButton.DpadUp => "D-Up",
        GamepadButton.DpadDown => "D-Down",
        GamepadButton.DpadLeft => "D-Left",
        GamepadButton.DpadRight => "D-Right",
        _ => Axis switch
        {
            GamepadAxis.LeftTrigger => "LT",
            GamepadAxis.RightTrigger => "RT",
            GamepadAxis.LeftX => Direction > 0 ? "L-Right" : "L-Left",
            GamepadAxis.LeftY => Direction > 0 ? "L-Down" : "L-Up",
            GamepadAxis.RightX => Direction > 0 ? "R-Right" : "R-Left",
            _ => Direction > 0 ? "R-Down" : "R-Up",
        },
    };

    public static bool TryParse(string text, out PadInput pad)
    {
        pad = default;
        text = text.Trim();
        if (Enum.TryParse(text, ignoreCase: true, out GamepadButton button) && Enum.IsDefined(button) && !char.IsAsciiDigit(text[0]))
        {
            pad = Of(button);
            return true;
        }
        int direction = text.EndsWith('+') ? 1 : text.EndsWith('-') ? -1 : 0;
        string name = direction == 0 ? text : text[..^1];
        if (name.Length == 0 || char.IsAsciiDigit(name[0]) || !Enum.TryParse(name, ignoreCase: true, out GamepadAxis axis) || !Enum.IsDefined(axis))
        {
            return false;
        }
        bool trigger = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger;
        if (trigger ? direction < 0 : direction == 0)
        {
            return false;
        }
        pad = Of(axis, trigger ? 1 : direction);
        return true;
    }
}
