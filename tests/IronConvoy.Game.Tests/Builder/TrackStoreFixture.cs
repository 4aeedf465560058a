using IronConvoy.Engine;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.Game.Tests.Builder;

/// <summary>
/// A host of its own whose track folder is a fresh temporary folder (the "tracks" folder inside a data folder),
/// with this thread's log lines collected. Files are written and read by plain file calls, so a test sees what
/// the store really left on the disk.
/// </summary>
internal sealed class TrackStoreFixture : IDisposable
{
    private readonly IDisposable _listening;
    private readonly List<string> _log = new();

    public TrackStoreFixture(string folderName = "tracks")
    {
        Host = new EngineHost();
        DataFolder = Path.Combine(Path.GetTempPath(), "ic-track-store-" + Guid.NewGuid().ToString("N"));
        Folder = Path.Combine(DataFolder, folderName);
        Directory.CreateDirectory(Folder);
        TrackFolder.Use(Folder);
        _listening = IronConvoy.Engine.Log.Listen(line =>
        {
            lock (_log)
            {
                _log.Add(line);
            }
        });
    }

    public EngineHost Host { get; }

    public string DataFolder { get; }

    public string Folder { get; }

    public IReadOnlyList<string> Log
    {
        get
        {
            lock (_log)
            {
                return _log.ToArray();
            }
        }
    }

    public void ClearLog()
    {
        lock (_log)
        {
            _log.Clear();
        }
    }

    public string PathOf(string name) => Path.Combine(Folder, name);

    /// <summary>Writes a file as another program (or an older version) would have left it.</summary>
    public void Put(string name, string text) => File.WriteAllText(PathOf(name), text);

    public string Text(string name) => File.ReadAllText(PathOf(name));

    public string[] Files() => Directory.GetFiles(Folder).Select(f => Path.GetFileName(f)).Order(StringComparer.Ordinal).ToArray();

    public void Dispose()
    {
        _listening.Dispose();
        Host.Dispose();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
