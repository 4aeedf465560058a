using IronConvoy.Engine;
using Microsoft.Data.Sqlite;

namespace IronConvoy.Bench;

/// <summary>A preference file that another program holds: the game's sets and its start must not wait for it.</summary>
internal sealed class LockedPrefsFile : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-bench-prefs-" + Guid.NewGuid().ToString("N"));
    private SqliteConnection? _locker;

    public LockedPrefsFile()
    {
        using (var first = new PreferenceStore(_folder))
        {
            first.SetInt("level", 4);
        }
        FilePath = Path.Combine(_folder, PreferenceStore.FileName);
    }

    public string Folder => _folder;

    public string FilePath { get; }

    public void Lock()
    {
        _locker = new SqliteConnection($"Data Source={FilePath};Pooling=False");
        _locker.Open();
        using SqliteCommand begin = _locker.CreateCommand();
        begin.CommandText = "BEGIN EXCLUSIVE";
        begin.ExecuteNonQuery();
    }

    public void Unlock()
    {
        _locker?.Dispose();
        _locker = null;
    }

    public void Dispose()
    {
        Unlock();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// One preference set while another program holds the file, the median of the sets after the first: the first
/// waits a moment for the file, every later one only looks, so a level that sets a value each frame keeps its frame.
/// </summary>
public sealed class PrefsLockedSetFigure : QuickFigure
{
    public override string Name => "prefs-set-locked-us";
    public override string Measures => "median preference set while another program holds the file";
    public override string Unit => "us";
    public override double? Budget => 2000;

    public override double Measure()
    {
        using var file = new LockedPrefsFile();
        var store = new PreferenceStore(file.Folder);
        file.Lock();
        store.SetInt("first", 0);
        int i = 0;
        double us = MedianMicroseconds(() => store.SetInt("k", i++), runs: 31, warmup: 3, warmupSeconds: 0);
        file.Unlock();
        store.Dispose();
        return us;
    }
}

/// <summary>Opening the preference store and one set while another program holds the file, as a start beside a stuck copy of the game.</summary>
public sealed class PrefsLockedOpenFigure : QuickFigure
{
    public override string Name => "prefs-open-locked-ms";
    public override string Measures => "opening the store and one set while another program holds the file";
    public override string Unit => "ms";
    public override double? Budget => 500;

    public override double Measure()
    {
        using var file = new LockedPrefsFile();
        file.Lock();
        var stores = new List<PreferenceStore>();
        double us = MedianMicroseconds(() =>
        {
            var store = new PreferenceStore(file.Folder);
            store.SetInt("level", 5);
            stores.Add(store);
        }, runs: 5, warmup: 1, warmupSeconds: 0);
        file.Unlock();
        foreach (PreferenceStore s in stores)
        {
            s.Dispose();
        }
        return us / 1000.0;
    }
}
