namespace IronConvoy.Engine;

/// <summary>
/// Where the game keeps what outlives a run (preferences, the log): the <c>--data-dir</c> folder
/// when given, else the platform's per-user data folder with an <c>iron-convoy</c> sub-folder.
/// </summary>
public static class AppDataFolder
{
    public const string FolderName = "iron-convoy";

    private static readonly object Gate = new();
    private static string? _override;
    private static string? _path;

    /// <summary>
    /// The <c>--data-dir</c> value, or null for the platform default. The executable sets it at
    /// start-up, before anything reads <see cref="Path"/>; stores opened earlier keep their folder.
    /// </summary>
    public static string? Override
    {
        get
        {
            lock (Gate)
            {
                return _override;
            }
        }
        set
        {
            lock (Gate)
            {
                _override = value;
                _path = null;
            }
        }
    }

    /// <summary>The folder in use, created if missing. A folder that cannot be created is logged, not thrown:
    /// whoever writes there degrades on its own (preferences stay in memory, the log stays on the console).</summary>
    public static string Path
    {
        get
        {
            string path;
            lock (Gate)
            {
                path = _path ??= Resolve(_override);
            }
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"data folder: cannot create {path}: {e.Message}");
            }
            return path;
        }
    }

    /// <summary>
    /// Makes <paramref name="folder"/> ready to be the data folder (created when missing) and returns null, or says
    /// why it cannot be: it is a file, it cannot be created, or it is no path at all.
    /// </summary>
    public static string? Prepare(string folder)
    {
        string full;
        try
        {
            full = System.IO.Path.GetFullPath(folder);
        }
        catch (ArgumentException e)
        {
            return $"data folder: '{folder}' is not a usable path: {e.Message}";
        }
        if (File.Exists(full))
        {
            return $"data folder: {full} is a file, not a folder";
        }
        try
        {
            Directory.CreateDirectory(full);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"data folder: cannot create {full}: {e.Message}";
        }
    }

    /// <summary>The folder for <paramref name="overrideDir"/> in this process's environment.</summary>
    public static string Resolve(string? overrideDir) =>
        Resolve(
            overrideDir,
            Environment.GetEnvironmentVariable,
            OperatingSystem.IsWindows(),
            Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The folder for an explicit environment, so the rules can be checked without touching the real one.
    /// An empty or relative <c>XDG_DATA_HOME</c> is ignored, as the XDG base directory rules ask.
    /// </summary>
    public static string Resolve(string? overrideDir, Func<string, string?> environment, bool windows, string home)
    {
        if (!string.IsNullOrEmpty(overrideDir))
        {
            return System.IO.Path.GetFullPath(overrideDir);
        }
        if (windows)
        {
            string? appData = environment("APPDATA");
            string roaming = string.IsNullOrEmpty(appData)
                ? System.IO.Path.Combine(home, "AppData", "Roaming")
                : appData;
            return System.IO.Path.Combine(roaming, FolderName);
        }
        string? xdg = environment("XDG_DATA_HOME");
        string dataHome = !string.IsNullOrEmpty(xdg) && System.IO.Path.IsPathFullyQualified(xdg)
            ? xdg
            : System.IO.Path.Combine(home, ".local", "share");
        return System.IO.Path.Combine(dataHome, FolderName);
    }
}
