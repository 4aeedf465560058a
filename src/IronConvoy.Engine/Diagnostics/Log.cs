using System.Text;

namespace IronConvoy.Engine;

/// <summary>
/// The game's debug log: one free-text line per event to <c>iron-convoy.log</c> in the application data folder once
/// <see cref="OpenFile"/> was called, written exactly as given (the game's own log texts are part of its behaviour).
/// Each run starts a fresh file; the last <see cref="KeptRuns"/> runs' logs stay beside it as <c>.1</c> to <c>.4</c>.
/// The terminal is kept quiet: it shows warnings, errors, faults in outside files (<see cref="Notice"/>) and
/// results, and every line only when <see cref="Verbose"/> is set or no log file takes them. Two copies of the game
/// on one data folder never share a file: the second finds the first one's lock and writes a log of its own.
/// Safe to call from any thread (physics callbacks may run on workers).
/// </summary>
public static class Log
{
    public const string FileName = "iron-convoy.log";

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    // Held open, unshared, for as long as the log file is written: another copy of the game cannot take it.
    private static FileStream? _lock;
    private static bool _console = true;
    private static bool _verbose;

    /// <summary>The most copies of the game that get a log file each in one data folder; a further copy writes none.</summary>
    public const int MaxCopies = 8;

    /// <summary>Earlier runs' logs kept beside the current one (<c>iron-convoy.log.1</c> the last run, up to <c>.4</c>).</summary>
    public const int KeptRuns = 4;

    /// <summary>Lines kept in memory for a crash report, whether or not a log file takes them.</summary>
    public const int RecentCapacity = 200;

    private static readonly string[] Recent = new string[RecentCapacity];
    private static int _recentNext;
    private static int _recentCount;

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

    /// <summary>Whether every line goes to the terminal (<c>--verbose</c>), not only warnings, errors, notices and results.</summary>
    public static bool Verbose
    {
        get => _verbose;
        set => _verbose = value;
    }

    /// <summary>The name of the log file of the <paramref name="copy"/>-th copy of the game in one data folder (1 for the first).</summary>
    public static string FileNameOf(int copy) =>
        copy <= 1 ? FileName : $"iron-convoy-{copy.ToString(System.Globalization.CultureInfo.InvariantCulture)}.log";

    /// <summary>The path of the log file in use, or null while only the console is written.</summary>
    public static string? FilePath { get; private set; }

    /// <summary>
    /// Starts appending to the log file in <paramref name="folder"/>; a failure leaves the console only. Only a file
    /// that can be appended to is used: a FIFO in its place would block the open until someone reads it. Each file
    /// has a lock file beside it, held unshared while the game runs: a copy that finds the first log taken writes
    /// <see cref="FileNameOf"/>(2), and so on, so no two copies write one file and splice their lines.
    /// </summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"log: cannot open the log file in {folder}: {e.Message}");
                return;
            }
            for (int copy = 1; copy <= MaxCopies; copy++)
            {
                string path = Path.Combine(folder, FileNameOf(copy));
                FileStream? held = TakeLock(path + ".lock", out string? lockProblem);
                if (held == null && lockProblem == null)
                {
                    continue; // another copy of the game writes this one
                }
                // Only the holder of the lock moves the old logs, so no copy rotates a file another still writes.
                string? kept = held != null ? RotateLocked(path) : null;
                if (!OpenLocked(path))
                {
                    held?.Dispose();
                    return;
                }
                _lock = held;
                if (kept != null)
                {
                    WriteFileLocked(kept);
                }
                if (copy > 1)
                {
                    WriteFileLocked($"log: another copy of the game writes {FileName} in this folder; this copy writes {FileNameOf(copy)}");
                    TryConsoleError($"log: another copy of the game writes {FileName}; this copy's log is {path}");
                }
                return;
            }
            TryConsoleError($"log: {MaxCopies} copies of the game already write logs in {folder}; running without the log file");
        }
    }

    /// <summary>
    /// Moves the last runs' logs one place down (<paramref name="path"/> to <c>.1</c>, <c>.1</c> to <c>.2</c>...,
    /// the oldest dropped), so each run starts its own file and the last <see cref="KeptRuns"/> stay. Only a plain
    /// file is moved: a link or a pipe someone put there is theirs. Returns a line for the new log when the old one
    /// could not be moved (the run then appends to it), else null.
    /// </summary>
    private static string? RotateLocked(string path)
    {
        try
        {
            var current = new FileInfo(path);
            if (!current.Exists || current.LinkTarget != null || FileKinds.NotARegularFile(path) != null)
            {
                return null;
            }
            File.Delete(Kept(path, KeptRuns));
            for (int run = KeptRuns - 1; run >= 1; run--)
            {
                string older = Kept(path, run);
                if (File.Exists(older))
                {
                    File.Move(older, Kept(path, run + 1));
                }
            }
            File.Move(path, Kept(path, 1));
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"log: could not keep the last run's log apart ({e.Message}); appending to it";
        }
    }

    /// <summary>The name of the log of <paramref name="runsAgo"/> runs before the current one.</summary>
    public static string Kept(string path, int runsAgo) =>
        path + "." + runsAgo.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The last lines written (at most <see cref="RecentCapacity"/>), oldest first, whether or not a file took them.</summary>
    public static string[] RecentLines()
    {
        lock (Gate)
        {
            string[] lines = new string[_recentCount];
            int start = (_recentNext - _recentCount + RecentCapacity) % RecentCapacity;
            for (int i = 0; i < lines.Length; i++)
            {
                lines[i] = Recent[(start + i) % RecentCapacity];
            }
            return lines;
        }
    }

    /// <summary>
    /// The lock beside a log file, or null: with no problem when another copy holds it, with the problem when the
    /// folder takes no lock file (read-only), where the log itself is tried without one.
    /// </summary>
    private static FileStream? TakeLock(string path, out string? problem)
    {
        problem = null;
        try
        {
            return new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);
        }
        catch (UnauthorizedAccessException e)
        {
            problem = e.Message;
            return null;
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            // Taken by another copy (or a folder of that name): the next name is tried.
            return null;
        }
        catch (IOException e)
        {
            problem = e.Message;
            return null;
        }
    }

    private static bool OpenLocked(string path)
    {
        FileStream? stream = null;
        try
        {
            // Read-write opens a FIFO without waiting for a reader; it then shows as not seekable and is refused.
            stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite, bufferSize: 0);
            if (!stream.CanSeek)
            {
                stream.Dispose();
                TryConsoleError($"log: {path} is not a regular file; running without the log file");
                return false;
            }
            stream.Seek(0, SeekOrigin.End);
            _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            FilePath = path;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            _file = null;
            FilePath = null;
            TryConsoleError($"log: cannot open the log file in {Path.GetDirectoryName(path)}: {e.Message}");
            return false;
        }
    }

    private static void TryConsoleError(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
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

    /// <summary>An event of the game: the log file has it; the terminal only with <see cref="Verbose"/>.</summary>
    public static void Write(string line) => Write(line, shown: false);

    /// <summary>
    /// A line the person at the terminal should see although it is neither a warning nor an error of the game's own
    /// code: a fault in a content file, a fallback taken. Written as given, like <see cref="Write(string)"/>.
    /// </summary>
    public static void Notice(string line) => Write(line, shown: true);

    /// <summary>What a run came to (an autopilot's outcome): on the terminal always.</summary>
    public static void Result(string line) => Write(line, shown: true);

    private static void Write(string line, bool shown)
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
            // With no log file to keep them, every line goes to the terminal rather than nowhere.
            if (_console && !quiet && (shown || _verbose || _file == null))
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

    public static void Warning(string line) => Write("warning: " + line, shown: true);

    public static void Error(string line) => Write("error: " + line, shown: true);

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
        Recent[_recentNext] = line;
        _recentNext = (_recentNext + 1) % RecentCapacity;
        _recentCount = Math.Min(RecentCapacity, _recentCount + 1);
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
        ReleaseLockLocked();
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

    private static void ReleaseLockLocked()
    {
        FileStream? held = _lock;
        _lock = null;
        try
        {
            held?.Dispose();
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Lets go of a file that cannot take what is buffered for it, without another attempt to write it.</summary>
    private static void DropFileLocked()
    {
        ReleaseLockLocked();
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
