using System.Globalization;
using System.Text;

namespace IronConvoy.Engine;

/// <summary>
/// Wraps the host's input source and writes, after each poll, what <see cref="Input.State"/> and the screen hold and
/// the frame's real time (as the host capped it), in the <see cref="InputRecording"/> format: only frames that
/// changed something get a line. <see cref="Dispose"/> writes the closing <c>end</c> line; a file is written through
/// <see cref="AtomicFileWriter"/> and moved into place then, so a recording is either whole or absent. A file that
/// cannot be written (the disk filled up) is said once in the log and dropped; the run goes on unrecorded.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    private readonly EngineHost _host;
    private readonly TextWriter _writer;
    private readonly AtomicFileWriter? _file;
    private InputSnapshot _before = new();
    private InputSnapshot _now = new();
    // Reused: a frame that changed nothing costs no allocation.
    private readonly StringBuilder _line = new();
    private float? _lastFrameTime;
    private int _lastLine;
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

    private InputRecorder(EngineHost host, AtomicFileWriter file, IInputSource? inner, IReadOnlyDictionary<string, string>? start)
        : this(host, file.Text, inner, start)
    {
        _file = file;
    }

    /// <summary>
    /// Records into <paramref name="path"/> (replaced when the recording ends); throws <see cref="IOException"/> when
    /// it is not a regular file (a pipe, a device or a folder there would be swapped for a file) or cannot be made.
    /// </summary>
    public static InputRecorder ToFile(EngineHost host, string path, IInputSource? inner = null, IReadOnlyDictionary<string, string>? start = null) =>
        ToFile(host, AtomicFileWriter.Open(path), inner, start);

    /// <summary>Records into an opened file (tests hand in one whose disk fails).</summary>
    internal static InputRecorder ToFile(EngineHost host, AtomicFileWriter file, IInputSource? inner = null, IReadOnlyDictionary<string, string>? start = null)
    {
        try
        {
            return new InputRecorder(host, file, inner, start);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Whether the recording was given up because its file could not be written.</summary>
    public bool Failed { get; private set; }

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
        if (line != null && !Failed)
        {
            try
            {
                _writer.WriteLine(line);
                _lastLine = Frames;
            }
            catch (Exception e) when (_file != null && AtomicFile.IsWriteFault(e))
            {
                GiveUp(e);
            }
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
        if (Failed)
        {
            return;
        }
        try
        {
            if (_lastLine < Frames)
            {
                // The last frame gets a line even when it changed nothing: a replay ends at most a second after its last line.
                _writer.WriteLine(Frames.ToString(CultureInfo.InvariantCulture));
            }
            _writer.WriteLine("end " + Frames.ToString(CultureInfo.InvariantCulture));
            _writer.Flush();
            if (_file == null)
            {
                return;
            }
            _file.Commit();
            Log.Write($"input recorded: {Frames} frames in {_file.Path}");
        }
        catch (Exception e) when (_file != null && AtomicFile.IsWriteFault(e))
        {
            GiveUp(e);
        }
    }

    private void GiveUp(Exception e)
    {
        Failed = true;
        _file!.Abandon();
        Log.Error($"input recording: cannot write {_file.Path}: {e.Message}; the run goes on unrecorded");
    }
}
