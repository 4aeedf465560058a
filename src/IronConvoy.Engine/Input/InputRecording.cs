using System.Globalization;
using System.Numerics;
using System.Text;

namespace IronConvoy.Engine;

/// <summary>What one token of a recorded frame changes.</summary>
public enum InputChangeKind
{
    KeyDown,
    KeyUp,
    MouseDown,
    MouseUp,
    PadDown,
    PadUp,
    Axis,
    MousePosition,
    Scroll,
    Typed,
    PadConnected,
    Screen,
    FrameTime,
}

/// <summary>One change of a recorded frame: <see cref="Index"/> picks the key, button or axis; X and Y carry values.</summary>
public readonly record struct InputChange(InputChangeKind Kind, int Index = 0, float X = 0f, float Y = 0f, string? Text = null);

/// <summary>A frame of a recording that differs from the one before it (in input or in frame time).</summary>
public sealed record RecordedFrame(int Frame, IReadOnlyList<InputChange> Changes);

/// <summary>A recording that cannot be read; <see cref="Exception.Message"/> names the file and the line.</summary>
public sealed class InputRecordingException : LineFileException
{
    public InputRecordingException(string file, int line, string problem)
        : base(file, line, problem)
    {
    }
}

/// <summary>
/// Recorded input, as text: a header line, an optional <c>start</c> line (how the run began, as key=value), one line
/// per frame that changed anything (<c>FRAME token…</c>, frames counted from 1), a line for the last frame (bare
/// <c>FRAME</c> when it changed nothing), and <c>end FRAMES</c>. Frames not listed repeat the frame before them. A
/// replay ends at its <c>end</c>, but at most <see cref="TailFrames"/> past its last frame line, so a file that claims
/// billions of frames of nothing cannot hold a run for days. Tokens: <c>dt=S</c> frame time in seconds, <c>k+Name</c>/<c>k-Name</c> keys,
/// <c>b+Left</c>/<c>b-Left</c> mouse buttons, <c>p+South</c>/<c>p-South</c> pad buttons, <c>a.LeftX=V</c> axes,
/// <c>m=X,Y</c> pointer, <c>w=V</c> scroll, <c>t=TEXT</c> typed text (<c>\uXXXX</c> for anything but printable
/// ASCII), <c>g+</c>/<c>g-</c> pad connected, <c>screen=WxH</c>. Numbers are invariant and round-trip exactly,
/// so a replay steps with the very frame times the run had.
/// </summary>
public sealed class InputRecording
{
    public const string Header = "iron-convoy input 1";

    /// <summary>How far past its last frame line a recording may run: a second at the game's 60 frames a second.</summary>
    public const int TailFrames = 60;

    /// <summary>A frame time above this is not one a run can have had (the host caps far below it).</summary>
    public const float MaxFrameTime = 10f;

    public InputRecording(IReadOnlyDictionary<string, string> start, IReadOnlyList<RecordedFrame> frames, int frameCount, string name = "recording")
    {
        Start = start;
        Frames = frames;
        FrameCount = frameCount;
        Name = name;
    }

    /// <summary>The file (or other source) it was read from, for messages.</summary>
    public string Name { get; }

    /// <summary>How the recorded run began (scene, level), for a replay that is not told.</summary>
    public IReadOnlyDictionary<string, string> Start { get; }

    public IReadOnlyList<RecordedFrame> Frames { get; }

    /// <summary>What was cut from a recording whose end lay too far past its last frame line (for the log), or null.</summary>
    public string? Cut { get; init; }

    /// <summary>Frames the run lasted; the replay ends after this many.</summary>
    public int FrameCount { get; }

    /// <summary>The screen size of the first frame, when the recording has one.</summary>
    public (int Width, int Height)? InitialScreen
    {
        get
        {
            if (Frames.Count > 0 && Frames[0].Frame == 1)
            {
                foreach (InputChange c in Frames[0].Changes)
                {
                    if (c.Kind == InputChangeKind.Screen)
                    {
                        return ((int)c.X, (int)c.Y);
                    }
                }
            }
            return null;
        }
    }

    /// <summary>Reads a recording file; a missing, damaged or truncated one throws <see cref="InputRecordingException"/>.</summary>
    public static InputRecording Load(string path)
    {
        try
        {
            using var reader = new StreamReader(path, Encoding.UTF8);
            return Parse(reader, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InputRecordingException(path, 0, $"cannot read the recording: {e.Message}");
        }
    }

    /// <summary>No line the recorder writes comes near this; a longer one is refused before it fills the memory.</summary>
    public const int MaxLineChars = LineTable.DefaultMaxLineChars;

    public static InputRecording Parse(TextReader reader, string name)
    {
        try
        {
            return ParseLines(LineTable.Read(reader, name, MaxLineChars), name);
        }
        catch (LineFileException e) when (e is not InputRecordingException)
        {
            throw new InputRecordingException(e.File, e.Line, e.Problem);
        }
    }

    private static InputRecording ParseLines(IEnumerable<NumberedLine> lines, string name)
    {
        var start = new Dictionary<string, string>(StringComparer.Ordinal);
        var frames = new List<RecordedFrame>();
        int lineNo = 0;
        int lastFrame = 0;
        int? end = null;
        foreach ((int number, string line) in lines)
        {
            lineNo = number;
            if (lineNo == 1)
            {
                if (line != Header)
                {
                    throw new InputRecordingException(name, 1, $"not an input recording: the first line should be '{Header}'");
                }
                continue;
            }
            // White space alone is a blank line too (it splits into no tokens).
            if (string.IsNullOrWhiteSpace(line))
            {
                continue;
            }
            if (end != null)
            {
                throw new InputRecordingException(name, lineNo, "text after the 'end' line");
            }
            string[] tokens = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (tokens[0] == "start" && lineNo == 2)
            {
                foreach (string t in tokens.Skip(1))
                {
                    int eq = t.IndexOf('=', StringComparison.Ordinal);
                    if (eq <= 0)
                    {
                        throw new InputRecordingException(name, lineNo, $"start entry '{t}' should be key=value");
                    }
                    start[t[..eq]] = Unescape(t[(eq + 1)..], name, lineNo);
                }
                continue;
            }
            if (tokens[0] == "end")
            {
                if (tokens.Length != 2 || !int.TryParse(tokens[1], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < lastFrame)
                {
                    throw new InputRecordingException(name, lineNo, $"'end' wants the frame count (at least {lastFrame})");
                }
                end = n;
                continue;
            }
            if (!int.TryParse(tokens[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame) || frame <= lastFrame)
            {
                throw new InputRecordingException(name, lineNo, $"'{Clip(tokens[0])}' is not a frame number after {lastFrame}");
            }
            if (frames.Count == 0 && frame != 1)
            {
                throw new InputRecordingException(name, lineNo, "the first frame line must be frame 1");
            }
            var changes = new InputChange[tokens.Length - 1];
            for (int i = 1; i < tokens.Length; i++)
            {
                changes[i - 1] = ParseToken(tokens[i], name, lineNo);
            }
            frames.Add(new RecordedFrame(frame, changes));
            lastFrame = frame;
        }
        if (lineNo == 0)
        {
            throw new InputRecordingException(name, 0, "the recording is empty");
        }
        if (end == null)
        {
            throw new InputRecordingException(name, lineNo, "the recording stops without its 'end' line (cut short?)");
        }
        if (frames.Count > 0 && !frames[0].Changes.Any(c => c.Kind == InputChangeKind.FrameTime))
        {
            throw new InputRecordingException(name, 0, "frame 1 has no frame time (dt=)");
        }
        if (frames.Count == 0 && end > 0)
        {
            throw new InputRecordingException(name, 0, $"'end {end}' but no frame lines");
        }
        int last = frames.Count > 0 ? frames[^1].Frame : 0;
        int count = end.Value;
        if (count - last > TailFrames)
        {
            count = last + TailFrames;
            return new InputRecording(start, frames, count, name)
            {
                Cut = $"{name}: 'end {end.Value}' lies {end.Value - last} frames past the last frame line ({last}); the replay ends {TailFrames} frames after it, at frame {count}",
            };
        }
        return new InputRecording(start, frames, count, name);
    }

    private static InputChange ParseToken(string t, string name, int line)
    {
        try
        {
            if (t.Length >= 3 && (t[1] == '+' || t[1] == '-') && t[0] is 'k' or 'b' or 'p')
            {
                bool down = t[1] == '+';
                string id = t[2..];
                switch (t[0])
                {
                    case 'k':
                        return new InputChange(down ? InputChangeKind.KeyDown : InputChangeKind.KeyUp, Named<Key>(id, InputSnapshot.AllKeys, name, line));
                    case 'b':
                        return new InputChange(down ? InputChangeKind.MouseDown : InputChangeKind.MouseUp, Named(id, Enum.GetValues<MouseButton>(), name, line));
                    default:
                        return new InputChange(down ? InputChangeKind.PadDown : InputChangeKind.PadUp, Named(id, Enum.GetValues<GamepadButton>(), name, line));
                }
            }
            if (t is "g+" or "g-")
            {
                return new InputChange(InputChangeKind.PadConnected, t[1] == '+' ? 1 : 0);
            }
            int eq = t.IndexOf('=', StringComparison.Ordinal);
            string key = eq > 0 ? t[..eq] : t;
            string value = eq > 0 ? t[(eq + 1)..] : string.Empty;
            switch (key)
            {
                case "dt":
                    float dt = Number(value);
                    if (!(dt >= 0f && dt <= MaxFrameTime))
                    {
                        throw new FormatException($"frame time {value} is outside 0 to {MaxFrameTime} s");
                    }
                    return new InputChange(InputChangeKind.FrameTime, X: dt);
                case "m":
                    (float x, float y) = Pair(value, ',');
                    return new InputChange(InputChangeKind.MousePosition, X: x, Y: y);
                case "w":
                    return new InputChange(InputChangeKind.Scroll, X: Number(value));
                case "t":
                    return new InputChange(InputChangeKind.Typed, Text: Unescape(value, name, line));
                case "screen":
                    (float w, float h) = Pair(value, 'x');
                    if (w < 1 || h < 1 || w > 16384 || h > 16384 || w != MathF.Floor(w) || h != MathF.Floor(h))
                    {
                        throw new FormatException($"screen size {value} is not WIDTHxHEIGHT in whole pixels");
                    }
                    return new InputChange(InputChangeKind.Screen, X: w, Y: h);
                default:
                    if (key.StartsWith("a.", StringComparison.Ordinal))
                    {
                        int axis = Named(key[2..], Enum.GetValues<GamepadAxis>(), name, line);
                        float v = Number(value);
                        if (!(v >= -1f && v <= 1f))
                        {
                            throw new FormatException($"axis value {value} is outside -1 to 1");
                        }
                        return new InputChange(InputChangeKind.Axis, axis, v);
                    }
                    throw new FormatException("unknown entry");
            }
        }
        catch (FormatException e)
        {
            throw new InputRecordingException(name, line, $"'{Clip(t)}': {e.Message}");
        }
    }

    private static int Named<T>(string id, T[] values, string name, int line) where T : struct, Enum
    {
        // Only names: a number would parse as an enum value too, and the writer never writes one.
        if (id.Length > 0 && char.IsLetter(id[0]) && Enum.TryParse(id, ignoreCase: false, out T value))
        {
            // Keys index the snapshot's key table; buttons and axes are numbered from 0 in order, so alike.
            int i = Array.IndexOf(values, value);
            if (i >= 0)
            {
                return i;
            }
        }
        throw new InputRecordingException(name, line, $"'{Clip(id)}' is not a {typeof(T).Name} name");
    }

    private static float Number(string s) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && float.IsFinite(v)
            ? v
            : throw new FormatException($"'{Clip(s)}' is not a number");

    private static (float, float) Pair(string s, char sep)
    {
        int i = s.IndexOf(sep, StringComparison.Ordinal);
        if (i <= 0)
        {
            throw new FormatException($"'{Clip(s)}' should be two numbers joined by '{sep}'");
        }
        return (Number(s[..i]), Number(s[(i + 1)..]));
    }

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "…";

    /// <summary>Writes text as one token: printable ASCII stays, the rest (space, backslash too) becomes \uXXXX.</summary>
    public static string Escape(string text)
    {
        var sb = new StringBuilder(text.Length);
        foreach (char c in text)
        {
            if (c > ' ' && c < 0x7F && c != '\\')
            {
                sb.Append(c);
            }
            else
            {
                sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            }
        }
        return sb.ToString();
    }

    private static string Unescape(string s, string name, int line)
    {
        if (!s.Contains('\\', StringComparison.Ordinal))
        {
            return s;
        }
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            if (s[i] != '\\')
            {
                sb.Append(s[i]);
                continue;
            }
            if (i + 5 < s.Length && s[i + 1] == 'u' &&
                int.TryParse(s.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
            {
                sb.Append((char)code);
                i += 5;
                continue;
            }
            throw new InputRecordingException(name, line, $"'{Clip(s)}': a backslash must start \\uXXXX");
        }
        return sb.ToString();
    }

    /// <summary>Applies a frame's changes to the device state it describes; returns its frame time if it sets one.</summary>
    internal static float? ApplyChanges(IReadOnlyList<InputChange> changes, InputSnapshot s)
    {
        float? dt = null;
        s.Scroll = 0f;
        s.Typed = string.Empty;
        foreach (InputChange c in changes)
        {
            switch (c.Kind)
            {
                case InputChangeKind.KeyDown:
                case InputChangeKind.KeyUp:
                    s.Keys[c.Index] = c.Kind == InputChangeKind.KeyDown;
                    break;
                case InputChangeKind.MouseDown:
                case InputChangeKind.MouseUp:
                    s.Mouse[c.Index] = c.Kind == InputChangeKind.MouseDown;
                    break;
                case InputChangeKind.PadDown:
                case InputChangeKind.PadUp:
                    s.Pad[c.Index] = c.Kind == InputChangeKind.PadDown;
                    break;
                case InputChangeKind.Axis:
                    s.Axis[c.Index] = c.X;
                    break;
                case InputChangeKind.MousePosition:
                    s.MousePosition = new Vector2(c.X, c.Y);
                    break;
                case InputChangeKind.Scroll:
                    s.Scroll = c.X;
                    break;
                case InputChangeKind.Typed:
                    s.Typed = c.Text ?? string.Empty;
                    break;
                case InputChangeKind.PadConnected:
                    s.PadConnected = c.Index != 0;
                    break;
                case InputChangeKind.Screen:
                    s.ScreenWidth = (int)c.X;
                    s.ScreenHeight = (int)c.Y;
                    break;
                case InputChangeKind.FrameTime:
                    dt = c.X;
                    break;
            }
        }
        return dt;
    }

    /// <summary>
    /// The line for a frame: what <paramref name="now"/> changed from <paramref name="before"/>, and the frame time when
    /// it differs from the last one written; null when the frame changed nothing.
    /// </summary>
    internal static string? FormatFrame(int frame, float frameTime, float? lastFrameTime, InputSnapshot before, InputSnapshot now, StringBuilder sb)
    {
        sb.Clear();
        CultureInfo inv = CultureInfo.InvariantCulture;
        if (lastFrameTime != frameTime)
        {
            sb.Append(" dt=").Append(frameTime.ToString("R", inv));
        }
        if (now.ScreenWidth != before.ScreenWidth || now.ScreenHeight != before.ScreenHeight)
        {
            sb.Append(" screen=").Append(now.ScreenWidth.ToString(inv)).Append('x').Append(now.ScreenHeight.ToString(inv));
        }
        for (int i = 0; i < now.Keys.Length; i++)
        {
            if (now.Keys[i] != before.Keys[i])
            {
                sb.Append(now.Keys[i] ? " k+" : " k-").Append(InputSnapshot.AllKeys[i].ToString());
            }
        }
        for (int i = 0; i < now.Mouse.Length; i++)
        {
            if (now.Mouse[i] != before.Mouse[i])
            {
                sb.Append(now.Mouse[i] ? " b+" : " b-").Append(((MouseButton)i).ToString());
            }
        }
        if (now.PadConnected != before.PadConnected)
        {
            sb.Append(now.PadConnected ? " g+" : " g-");
        }
        for (int i = 0; i < now.Pad.Length; i++)
        {
            if (now.Pad[i] != before.Pad[i])
            {
                sb.Append(now.Pad[i] ? " p+" : " p-").Append(((GamepadButton)i).ToString());
            }
        }
        for (int i = 0; i < now.Axis.Length; i++)
        {
            if (now.Axis[i] != before.Axis[i])
            {
                sb.Append(" a.").Append(((GamepadAxis)i).ToString()).Append('=').Append(now.Axis[i].ToString("R", inv));
            }
        }
        if (now.MousePosition != before.MousePosition)
        {
            sb.Append(" m=").Append(now.MousePosition.X.ToString("R", inv)).Append(',').Append(now.MousePosition.Y.ToString("R", inv));
        }
        // Scroll and typed text last one frame, so any frame that has them lists them.
        if (now.Scroll != 0f)
        {
            sb.Append(" w=").Append(now.Scroll.ToString("R", inv));
        }
        if (now.Typed.Length > 0)
        {
            sb.Append(" t=").Append(Escape(now.Typed));
        }
        return sb.Length == 0 ? null : frame.ToString(inv) + sb.ToString();
    }
}
