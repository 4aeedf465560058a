using System.Globalization;
using System.Text;
using IronConvoy.Engine;

namespace IronConvoy;

/// <summary>
/// What the game leaves behind when an exception escapes its frame loop: <c>crash-&lt;time&gt;.txt</c> in the data
/// folder with the exception, the version, the run's settings and the last log lines, so a player can send one file
/// and a developer can read what happened. Written through the atomic writer; a folder that takes no file costs the
/// report, never the exit code.
/// </summary>
internal static class CrashReport
{
    public const string Prefix = "crash-";

    /// <summary>The run's settings file, set by the composition root for as long as the run lasts.</summary>
    public static SettingsFile? RunSettings { get; set; }

    /// <summary>The file name of a report made at <paramref name="utc"/>: "crash-20270104-191500.txt".</summary>
    public static string FileName(DateTime utc) =>
        Prefix + utc.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".txt";

    /// <summary>Writes the report into <paramref name="folder"/>; returns its path, or null (with a log line) when it could not be written.</summary>
    public static string? Write(string folder, Exception error, LaunchOptions? options, DateTime? now = null)
    {
        DateTime utc = now ?? DateTime.UtcNow;
        string text = Compose(error, options, utc);
        string path = FreePath(folder, FileName(utc));
        if (AtomicFile.TryWriteAllText(path, text, out string? problem))
        {
            Log.ToFile($"crash report written: {path}");
            return path;
        }
        Log.ToFile($"crash report could not be written to {path}: {problem}");
        return null;
    }

    /// <summary>The report's text.</summary>
    internal static string Compose(Exception error, LaunchOptions? options, DateTime utc)
    {
        var text = new StringBuilder();
        text.AppendLine("Iron Convoy stopped on an internal error.");
        text.AppendLine(CultureInfo.InvariantCulture, $"version: {GameVersion.Text}");
        text.AppendLine(CultureInfo.InvariantCulture, $"time: {utc.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)} UTC");
        text.AppendLine(CultureInfo.InvariantCulture, $"system: {System.Runtime.InteropServices.RuntimeInformation.OSDescription}, {System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription}");
        text.AppendLine();
        text.AppendLine("exception:");
        text.AppendLine(error.ToString());
        text.AppendLine();
        text.AppendLine("settings:");
        foreach (string line in Settings(options))
        {
            text.Append("  ").AppendLine(line);
        }
        text.AppendLine();
        string[] recent = Log.RecentLines();
        text.AppendLine(CultureInfo.InvariantCulture, $"last {recent.Length} log lines:");
        foreach (string line in recent)
        {
            text.AppendLine(line);
        }
        return text.ToString();
    }

    private static List<string> Settings(LaunchOptions? options)
    {
        // The host may be gone with the fault: settings read from a host that cannot answer are left out, not fatal.
        var lines = new List<string>();
        try
        {
            lines.Add(string.Create(CultureInfo.InvariantCulture,
                $"quality {QualitySettings.LevelName}, anti-aliasing {QualitySettings.AntiAliasing}, vsync {QualitySettings.VSyncCount}, screen {Screen.Width}x{Screen.Height}{(Screen.FullScreen ? " full screen" : " windowed")}"));
        }
        catch (InvalidOperationException)
        {
        }
        if (options != null)
        {
            lines.Add("options: " + Describe(options));
        }
        SettingsFile settings = RunSettings ?? UserSettings.Current;
        lines.Add(settings.FilePath != null ? $"settings file {settings.FilePath}:" : "settings (none stored):");
        foreach (KeyValuePair<string, string> entry in settings.Entries())
        {
            lines.Add($"  {entry.Key} = {entry.Value}");
        }
        return lines;
    }

    // The options that were set, by their command-line names; a path given is kept, it is the player's own.
    private static string Describe(LaunchOptions o)
    {
        var parts = new List<string>();
        void Add(string name, object? value)
        {
            if (value is null or false)
            {
                return;
            }
            parts.Add(value is true ? name : string.Create(CultureInfo.InvariantCulture, $"{name} {value}"));
        }
        Add("--headless", o.Headless);
        Add("--scene", o.Scene);
        Add("--level", o.Level);
        Add("--builder", o.Builder);
        Add("--frames", o.Frames);
        Add("--seconds", o.Seconds);
        Add("--quality", o.Quality);
        Add("--fullscreen", o.Fullscreen);
        Add("--windowed", o.Windowed);
        Add("--size", o.Size is (int w, int h) ? $"{w}x{h}" : null);
        Add("--autopilot", o.Autopilot);
        Add("--replay", o.Replay);
        Add("--record", o.Record);
        Add("--seed", o.Seed);
        Add("--content", o.Content);
        return parts.Count == 0 ? "(none)" : string.Join(' ', parts);
    }

    // Two faults in one second keep both reports.
    private static string FreePath(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        for (int n = 2; File.Exists(path) && n < 100; n++)
        {
            path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".txt");
        }
        return path;
    }
}

/// <summary>An escaped exception whose crash report was already written and shown, carried out of the loop.</summary>
internal sealed class ReportedCrashException : Exception
{
    public ReportedCrashException(Exception inner, string? reportPath)
        : base(inner.Message, inner)
    {
        ReportPath = reportPath;
    }

    public string? ReportPath { get; }
}
