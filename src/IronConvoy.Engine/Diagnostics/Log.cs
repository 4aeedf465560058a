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

    /// <summary>Starts appending to the log file in <paramref name="folder"/>; a failure leaves the console only.</summary>
    public static void OpenFile(string folder)
    {
        lock (Gate)
        {
            CloseFileLocked();
            try
            {
                Directory.CreateDirectory(folder);
                string path = Path.Combine(folder, FileName);
                var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                _file = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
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
                Console.Out.WriteLine(line);
            }
            try
            {
                _file?.WriteLine(line);
            }
            catch (IOException)
            {
                // A full disk must not stop the game; the console still has the line.
            }
        }
        LineWritten?.Invoke(line);
    }

    public static void Warning(string line) => Write("warning: " + line);

    public static void Error(string line) => Write("error: " + line);

    private static void CloseFileLocked()
    {
        _file?.Dispose();
        _file = null;
        FilePath = null;
    }
}
