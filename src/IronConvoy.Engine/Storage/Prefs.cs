namespace IronConvoy.Engine;

/// <summary>
/// The preferences the game reads and writes by name, over the current host's <see cref="PreferenceStore"/>.
/// Unless <see cref="Use"/> chose one, the first call opens <see cref="PreferenceStore.FileName"/> in
/// <see cref="AppDataFolder.Path"/>; the host closes a store it opened itself when it ends. Work on another thread
/// takes the <see cref="Store"/> with it (the store is thread-safe): there, this facade has no host and would open
/// a store of its own.
/// </summary>
public static class Prefs
{
    /// <summary>The store in use, opened on first access when none was chosen.</summary>
    public static PreferenceStore Store
    {
        get
        {
            ServiceRegistry services = EngineHost.CurrentServices;
            return services.TryGet(out PreferenceStore? chosen)
                ? chosen
                : services.GetOrAdd(static () => new OpenedStore(new PreferenceStore(AppDataFolder.Path))).Store;
        }
    }

    /// <summary>
    /// Makes <paramref name="store"/> the current host's; the caller keeps owning it. A store Prefs opened itself is
    /// disposed. Null goes back to opening the default one on the next call.
    /// </summary>
    public static void Use(PreferenceStore? store)
    {
        ServiceRegistry services = EngineHost.CurrentServices;
        if (services.TryGet(out PreferenceStore? current) && ReferenceEquals(current, store))
        {
            return;
        }
        services.Remove<OpenedStore>();
        if (store is null)
        {
            services.Remove<PreferenceStore>();
        }
        else
        {
            services.Set(store);
        }
    }

    public static int GetInt(string key) => Store.GetInt(key);

    public static int GetInt(string key, int defaultValue) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key) => Store.GetFloat(key);

    public static float GetFloat(string key, float defaultValue) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key) => Store.GetString(key);

    public static string GetString(string key, string defaultValue) => Store.GetString(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string value) => Store.SetString(key, value);

    public static bool HasKey(string key) => Store.HasKey(key);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <summary>The default store, held apart from a chosen one so the registry disposes only what Prefs opened.</summary>
    private sealed class OpenedStore : IDisposable
    {
        public OpenedStore(PreferenceStore store)
        {
            Store = store;
        }

        public PreferenceStore Store { get; }

        public void Dispose() => Store.Dispose();
    }
}
