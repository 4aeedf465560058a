using IronConvoy.Engine;

namespace IronConvoy.Game.Content;

/// <summary>
/// The level files of the current host's content folder, each read and linted once: the level scene asks for all of
/// them on every load, and reading and linting seventeen files each time cost more than building the level played.
/// The shelf belongs to the host and to its content folder, so a host pointed at a content copy reads the copy's
/// files, and a file changed on disk (by size or time) is read again; its faults are logged when it is read.
/// </summary>
public sealed class LevelShelf
{
    private readonly string _root;
    private readonly Entry?[] _levels;

    private LevelShelf(string root, int count)
    {
        _root = root;
        _levels = new Entry?[count];
    }

    /// <summary>How many times a level file was read through a shelf of this host, for tests that count them.</summary>
    public int Reads { get; private set; }

    /// <summary>Levels 0 to <paramref name="count"/> − 1 of the current host's content folder.</summary>
    public static LevelData[] Levels(int count)
    {
        LevelShelf shelf = Current(count);
        var levels = new LevelData[count];
        for (int n = 0; n < count; n++)
        {
            levels[n] = shelf.Level(n);
        }
        return levels;
    }

    /// <summary>The current host's shelf for its content folder as it is now, made anew when the folder changed.</summary>
    public static LevelShelf Current(int count)
    {
        string root = Resources.ContentRoot;
        ServiceRegistry services = EngineHost.CurrentServices;
        LevelShelf? shelf = services.GetOrNull<LevelShelf>();
        if (shelf == null || shelf._root != root || shelf._levels.Length < count)
        {
            var fresh = new LevelShelf(root, count) { Reads = shelf?.Reads ?? 0 };
            services.Replace(fresh);
            return fresh;
        }
        return shelf;
    }

    private LevelData Level(int n)
    {
        (long, DateTime) stamp = Stamp(LevelContent.PathOf(n));
        if (_levels[n] is { } known && known.Stamp == stamp)
        {
            return known.Data;
        }
        Reads++;
        LevelData data = LevelContent.Load(n);
        _levels[n] = new Entry(stamp, data);
        return data;
    }

    private static (long Length, DateTime Written) Stamp(string path)
    {
        try
        {
            var info = new FileInfo(path);
            return info.Exists ? (info.Length, info.LastWriteTimeUtc) : (-1, default);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Unstampable: read it each time, and the reader says what is wrong with it.
            return (-2, DateTime.UtcNow);
        }
    }

    private sealed record Entry((long, DateTime) Stamp, LevelData Data);
}
