using System.Text;

namespace IronConvoy.Engine;

/// <summary>
/// The game's debug log: one free-text line per event, to the console and to
/// <c>iron-convoy.log</c> in the application data folder once <see cref="OpenFile"/> was called.
/// Lines are written exactly as given; the game's own log texts are part of its behaviour.
/// Safe to call from any thread (physics callbacks may run on workers).
/// </summary>
public static class Log
{
    public const string FileName = "iron-convoy.log";

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static bool _console = true;

    // Listeners of one flow of work (a test, with what it awaits and starts), so tests running side by side each
    // hear only their own lines. AsyncLocal, not per thread: a test that awaits resumes on another thread, and
    // other tests run on its first thread meanwhile.
    private static readonly AsyncLocal<Listener[]?> FlowListeners = new();

    /// <summary>Raised for every line of every thread, after it was written.</summary>
    public static event Action<string>? LineWritten;

    /// <summary>Whether lines go to standard output (tests turn it off to keep their output readable).</summary>
    public static bool ToConsole
    {
        get => _console;
        set => _console = value;
    }

    /// <summary>The path of the log file in use, or null while only the console is written.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Starts appending to the log file in <paramref name="folder"/>; a failure leaves the console only. Only a file
    /// that can be appended to is used: a FIFO in its place would block the open until someone reads it.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFileLocked();
            string path = Path.Combine(folder, FileName);
            FileStream? stream = null;
            try
            {
                Directory.CreateDirectory(folder);
                // Read-write opens a FIFO without waiting for a reader; it then shows as not seekable and is refused.
                stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
                if (!stream.CanSeek)
                {
                    stream.Dispose();
                    Console.Error.WriteLine($"log: {path} is not a regular file; running without the log file");
                    return;
                }
                stream.Seek(0, SeekOrigin.End);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stream?.Dispose();
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"log: cannot open the log file in {folder}: {e.Message}");
            }
        }
    }

    public static void CloseFile()
    {
        lock (Gate)
        {
            CloseFileLocked();
        }
    }

    /// <summary>
    /// Hands <paramref name="listener"/> every line written by this flow of work (this thread's code, and what it
    /// awaits or starts from now on) until the result is disposed; while a <paramref name="quiet"/> listener is on,
    /// those lines skip the console.
    /// </summary>
    public static IDisposable Listen(Action<string> listener, bool quiet = true)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var entry = new Listener(listener, quiet);
        Listener[] old = FlowListeners.Value ?? [];
        FlowListeners.Value = [.. old.Where(l => !l.Disposed), entry];
        return entry;
    }

    public static void Write(string line)
    {
        Listener[]? listeners = FlowListeners.Value;
        bool quiet = false;
        if (listeners != null)
        {
            foreach (Listener l in listeners)
            {
                quiet |= l.Quiet && !l.Disposed;
            }
        }
        lock (Gate)
        {
            if (_console && !quiet)
            {
                WriteConsoleLocked(line);
            }
            WriteFileLocked(line);
        }
        Notify(listeners, line);
    }

    /// <summary>Writes <paramref name="line"/> to the log file only (when the console already has it in another form).</summary>
    public static void ToFile(string line)
    {
        lock (Gate)
        {
            WriteFileLocked(line);
        }
        Notify(FlowListeners.Value, line);
    }

    private static void Notify(Listener[]? listeners, string line)
    {
        LineWritten?.Invoke(line);
        if (listeners != null)
        {
            foreach (Listener l in listeners)
            {
                if (!l.Disposed)
                {
                    l.Call(line);
                }
            }
        }
    }

    public static void Warning(string line) => Write("warning: " + line);

    public static void Error(string line) => Write("error: " + line);

    private static void WriteConsoleLocked(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
        }
        catch (IOException)
        {
            // Standard output gone (a closed pipe, a full disk behind a redirect): the game goes on without it.
        }
    }

    private static void WriteFileLocked(string line)
    {
        if (_file == null)
        {
            return;
        }
        try
        {
            _file.WriteLine(line);
        }
        catch (IOException e)
        {
            // A full disk must not stop the game or change its outcome: say so once and go on with the console only.
            string path = FilePath ?? FileName;
            DropFileLocked();
            Console.Error.WriteLine($"log: cannot write {path} ({e.Message}); further lines go to the console only");
        }
    }

    private static void CloseFileLocked()
    {
        if (_file == null)
        {
            return;
        }
        try
        {
            _file.Dispose();
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"log: cannot finish {FilePath ?? FileName} ({e.Message})");
            DropFileLocked();
        }
        _file = null;
        FilePath = null;
    }

    /// <summary>Lets go of a file that cannot take what is buffered for it, without another attempt to write it.</summary>
    private static void DropFileLocked()
    {
        StreamWriter? file = _file;
        _file = null;
        FilePath = null;
        if (file == null)
        {
            return;
        }
        try
        {
            // The writer would flush its buffer again on dispose; the stream alone closes the handle.
            file.BaseStream.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private sealed class Listener : IDisposable
    {
        private readonly Action<string> _call;

        public Listener(Action<string> call, bool quiet)
        {
            _call = call;
            Quiet = quiet;
        }

        public bool Quiet { get; }

        public bool Disposed { get; private set; }

        public void Call(string line) => _call(line);

        // Flows that copied the listener list skip it from now on; the next Listen drops it for good.
        public void Dispose() => Disposed = true;
    }
}
