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

    /// <summary>Raised for every line, after it was written; tests capture lines through it.</summary>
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

    public static void Write(string line)
    {
        lock (Gate)
        {
            if (_console)
            {
                WriteConsoleLocked(line);
            }
            WriteFileLocked(line);
        }
        LineWritten?.Invoke(line);
    }

    /// <summary>Writes <paramref name="line"/> to the log file only (when the console already has it in another form).</summary>
    public static void ToFile(string line)
    {
        lock (Gate)
        {
            WriteFileLocked(line);
        }
        LineWritten?.Invoke(line);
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
}
