using System.Globalization;
using System.Text;

namespace IronConvoy.Engine;

/// <summary>
/// Wraps the host's input source and writes, after each poll, what <see cref="Input.State"/> and the screen hold and
/// the frame's real time (as the host capped it), in the <see cref="InputRecording"/> format: only frames that
/// changed something get a line. <see cref="Dispose"/> writes the closing <c>end</c> line; a file is written beside
/// its place and moved there then, so a recording is either whole or absent.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly EngineHost _host;
    private readonly TextWriter _writer;
    private readonly string? _path;
    private readonly string? _partPath;
    private InputSnapshot _before = new();
    private InputSnapshot _now = new();
    // Reused: a frame that changed nothing costs no allocation.
    private readonly StringBuilder _line = new();
    private float? _lastFrameTime;
    private bool _finished;

    public InputRecorder(EngineHost host, TextWriter writer, IInputSource? inner = null, IReadOnlyDictionary<string, string>? start = null)
    {
        _host = host;
        _writer = writer;
        Inner = inner;
        _writer.WriteLine(InputRecording.Header);
        if (start is { Count: > 0 })
        {
            var sb = new StringBuilder("start");
            foreach ((string key, string value) in start)
            {
                sb.Append(' ').Append(key).Append('=').Append(InputRecording.Escape(value));
            }
            _writer.WriteLine(sb.ToString());
        }
    }

    private InputRecorder(EngineHost host, StreamWriter writer, IInputSource? inner, IReadOnlyDictionary<string, string>? start, string path, string partPath)
        : this(host, writer, inner, start)
    {
        _path = path;
        _partPath = partPath;
    }

    /// <summary>Records into <paramref name="path"/> (replaced when the recording ends).</summary>
    public static InputRecorder ToFile(EngineHost host, string path, IInputSource? inner = null, IReadOnlyDictionary<string, string>? start = null)
    {
        string full = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        // The finished recording is moved into place, which would swap a pipe, a device or a folder there for a file.
        if (FileKinds.NotARegularFile(full) is string what)
        {
            throw new IOException($"it is {what}, not a regular file");
        }
        string part = full + ".part";
        var writer = new StreamWriter(part, append: false, new UTF8Encoding(false));
        return new InputRecorder(host, writer, inner, start, full, part);
    }

    /// <summary>The source whose input is recorded (the window's devices, a script), or none.</summary>
    public IInputSource? Inner { get; }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }

    public void Poll()
    {
        Inner?.Poll();
        if (_finished)
        {
            return;
        }
        Frames++;
        _now.Capture(Input.State);
        float frameTime = _host.Clock.UnscaledDeltaTime;
        string? line = InputRecording.FormatFrame(Frames, frameTime, _lastFrameTime, _before, _now, _line);
        _lastFrameTime = frameTime;
        if (line != null)
        {
            _writer.WriteLine(line);
        }
        (_before, _now) = (_now, _before);
    }

    /// <summary>Writes the end line and closes the recording; later polls still reach the inner source.</summary>
    public void Dispose()
    {
        if (_finished)
        {
            return;
        }
        _finished = true;
        _writer.WriteLine("end " + Frames.ToString(CultureInfo.InvariantCulture));
        _writer.Flush();
        if (_path == null || _partPath == null)
        {
            return;
        }
        _writer.Dispose();
        try
        {
            File.Move(_partPath, _path, overwrite: true);
            Log.Write($"input recorded: {Frames} frames in {_path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"input recording: cannot move {_partPath} to {_path}: {e.Message}");
        }
    }
}
