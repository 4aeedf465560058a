using IronConvoy.Engine;

namespace IronConvoy.Game.Builder.Store;

/// <summary>
/// Where the running game keeps its created tracks: <c>tracks/</c> in the application data folder, apart from the
/// preferences and the log. One per host, so a test (or a second game in one process) points its own host elsewhere
/// with <see cref="Use"/>. The store writes files directly in it and makes no folder below it.
/// </summary>
public sealed class TrackFolder
{
    public const string FolderName = "tracks";

    private TrackFolder(string path)
    {
        FolderPath = path;
    }

    public string FolderPath { get; }

    /// <summary>The current host's track folder.</summary>
    public static string Path => EngineHost.CurrentServices.GetOrAdd(static () => new TrackFolder(System.IO.Path.Combine(AppDataFolder.Path, FolderName))).FolderPath;

    /// <summary>Makes <paramref name="folder"/> the current host's track folder.</summary>
    public static void Use(string folder) => EngineHost.CurrentServices.Set(new TrackFolder(System.IO.Path.GetFullPath(folder)));
}
