namespace IronConvoy.Engine;

/// <summary>
/// The preferences the game reads and writes by name, over the current <see cref="PreferenceStore"/>.
/// Unless <see cref="Use"/> chose one, the first call opens <see cref="PreferenceStore.FileName"/> in
/// <see cref="AppDataFolder.Path"/>.
/// </summary>
public static class Prefs
{
    private static readonly object Gate = new();
    private static PreferenceStore? _store;
    private static bool _ownsStore;

    /// <summary>The store in use, opened on first access when none was chosen.</summary>
    public static PreferenceStore Store
    {
        get
        {
            lock (Gate)
            {
                if (_store is null)
                {
                    _store = new PreferenceStore(AppDataFolder.Path);
                    _ownsStore = true;
                }
                return _store;
            }
        }
    }

    /// <summary>
    /// Makes <paramref name="store"/> the current one; the caller keeps owning it. A store Prefs opened
    /// itself is disposed. Null goes back to opening the default one on the next call.
    /// </summary>
    public static void Use(PreferenceStore? store)
    {
        lock (Gate)
        {
            if (ReferenceEquals(_store, store))
            {
                return;
            }
            if (_ownsStore)
            {
                _store?.Dispose();
            }
            _store = store;
            _ownsStore = false;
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
}
