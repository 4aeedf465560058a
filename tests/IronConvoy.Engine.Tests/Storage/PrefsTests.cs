/*
 * Checks that the static Prefs calls forward to the PreferenceStore given to Prefs.Use, and that
 * after Use(null) Prefs opens its own store in the application data folder. The store in use and
 * AppDataFolder.Override are process-wide, so the class joins the ProcessWide collection and
 * Dispose puts the override back.
 */
namespace IronConvoy.Engine.Tests.Storage;

[Collection(ProcessWide.Name)]
public sealed class PrefsTests : IDisposable
{
    // The preference facade works on this host's store.
    private readonly EngineHost _host = new();
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    /// <summary>
    /// Read before the test body can change it, because field initialisers run first.
    /// </summary>
    private readonly string? _previousOverride = AppDataFolder.Override;

    public void Dispose()
    {
        _host.Dispose();
        AppDataFolder.Override = _previousOverride;
        _log.Dispose();
        _folder.Dispose();
    }

    [Fact]
    public void CallsGoToTheStoreInUse()
    {
        using var store = new PreferenceStore(_folder.Path);
        Prefs.Use(store);

        Prefs.SetInt("Selected_level", 3);
        Prefs.SetFloat("Volume", 0.75f);
        Prefs.SetString("Player", "Ada");
        Prefs.DeleteKey("Player");

        Assert.Same(store, Prefs.Store);
        Assert.Equal(3, store.GetInt("Selected_level"));
        Assert.Equal(0.75f, store.GetFloat("Volume"));
        Assert.False(store.HasKey("Player"));
        Assert.Equal(1, Prefs.GetInt("Missing_level", 1));

        Prefs.DeleteAll();
        Assert.False(store.HasKey("Selected_level"));
    }

    [Fact]
    public void WithoutAStoreOpensOneInTheDataFolder()
    {
        AppDataFolder.Override = Path.Combine(_folder.Path, "data");
        Prefs.Use(null);

        // The override must be in place by this first use, since the store Prefs opens takes its
        // folder from it.
        Prefs.SetString("Player", "Ada");
        PreferenceStore opened = Prefs.Store;

        Assert.Equal(Path.Combine(_folder.Path, "data", PreferenceStore.FileName), opened.FilePath);
        // Going back to the default closes the store Prefs opened itself.
        Prefs.Use(null);
        Assert.Throws<ObjectDisposedException>(() => opened.HasKey("Player"));
        // Makes Prefs open a new store on the same file, which still holds the value.
        Assert.Equal("Ada", Prefs.GetString("Player"));
        Assert.NotSame(opened, Prefs.Store);
    }
}
