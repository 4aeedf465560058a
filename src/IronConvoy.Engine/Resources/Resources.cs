using System.Text;

namespace IronConvoy.Engine;

/// <summary>A text resource, as the game loads it by path ("My/lang").</summary>
public sealed class TextAsset
{
    public TextAsset(string name, string text)
    {
        Name = name;
        Text = text;
    }

    public string Name { get; }

    public string Text { get; }

    public override string ToString() => Text;
}

/// <summary>
/// Resources by the paths the game uses ("My/lang", "Img/transform train"): first what was registered in code (the
/// procedural assets), then files under the content folder, found by path plus an extension that a loader for the
/// asked type knows. Loaded resources are cached per path and type. A missing or unreadable resource gives null and
/// one log line, never an exception.
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(string, Type), Func<object>> Factories = new();
    private static readonly Dictionary<(string, Type), object?> Loaded = new();
    private static readonly List<(Type Type, string[] Extensions, Func<string, string, object?> Load)> FileLoaders = new();
    private static string? _contentRoot;

    static Resources()
    {
        AddFileLoader(new[] { ".txt", ".json", ".csv", ".xml", ".md", ".lang" },
            static (path, name) => new TextAsset(name, File.ReadAllText(path, Encoding.UTF8)));
        AddFileLoader(new[] { ".txt", ".json", ".csv", ".xml", ".md", ".lang" },
            static (path, _) => File.ReadAllText(path, Encoding.UTF8));
        AddFileLoader(new[] { ".png", ".jpg", ".wav", ".ogg", ".ttf", ".otf", ".bin" }, static (path, _) => File.ReadAllBytes(path));
    }

    /// <summary>The file that marks a folder as the game's content folder; a folder without it is never taken for one.</summary>
    public const string MarkerFile = "content.json";

    /// <summary>
    /// The content folder: set by the executable (<c>--content</c>), else the folder named by IRON_CONVOY_CONTENT,
    /// else the nearest "content" folder holding <see cref="MarkerFile"/> beside the program or in a folder above it.
    /// </summary>
    public static string ContentRoot
    {
        get
        {
            lock (Gate)
            {
                return _contentRoot ??= FindContentRoot();
            }
        }
        set
        {
            lock (Gate)
            {
                _contentRoot = value;
                Loaded.Clear();
            }
        }
    }

    /// <summary>Registers a resource made in code; the factory runs on first load.</summary>
    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        lock (Gate)
        {
            Factories[(Normalize(path), typeof(T))] = factory;
            Loaded.Remove((Normalize(path), typeof(T)));
        }
    }

    /// <summary>Teaches the registry to read files of these extensions as <typeparamref name="T"/>.</summary>
    public static void AddFileLoader<T>(string[] extensions, Func<string, string, T?> load) where T : class
    {
        lock (Gate)
        {
            FileLoaders.Add((typeof(T), extensions, (p, n) => load(p, n)));
        }
    }

    public static bool Exists<T>(string path) where T : class => Load<T>(path, quiet: true) != null;

    public static T? Load<T>(string path) where T : class => Load<T>(path, quiet: false);

    private static T? Load<T>(string path, bool quiet) where T : class
    {
        string key = Normalize(path);
        lock (Gate)
        {
            if (Loaded.TryGetValue((key, typeof(T)), out object? cached))
            {
                return cached as T;
            }
            object? made = null;
            if (Factories.TryGetValue((key, typeof(T)), out Func<object>? factory))
            {
                try
                {
                    made = factory();
                }
                catch (Exception e)
                {
                    Log.Error($"resource '{path}' could not be made: {e.Message}");
                }
            }
            else
            {
                made = FindFactoryOfDerivedType<T>(key) ?? LoadFile<T>(key, path);
            }
            if (made == null && !quiet)
            {
                Log.Warning($"resource '{path}' ({typeof(T).Name}) not found");
            }
            if (made != null || !quiet)
            {
                Loaded[(key, typeof(T))] = made;
            }
            return made as T;
        }
    }

    /// <summary>Forgets cached resources (tests; a language switch reloading texts).</summary>
    public static void ClearCache()
    {
        lock (Gate)
        {
            Loaded.Clear();
        }
    }

    private static object? FindFactoryOfDerivedType<T>(string key)
    {
        foreach (KeyValuePair<(string, Type), Func<object>> pair in Factories)
        {
            if (pair.Key.Item1 == key && typeof(T).IsAssignableFrom(pair.Key.Item2))
            {
                return pair.Value();
            }
        }
        return null;
    }

    private static object? LoadFile<T>(string key, string path)
    {
        string root = ContentRoot;
        if (root.Length == 0)
        {
            return null;
        }
        string basePath = Path.Combine(root, key.Replace('/', Path.DirectorySeparatorChar));
        // A resource path must stay inside the content folder.
        string full = Path.GetFullPath(basePath);
        string rootFull = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootFull, StringComparison.Ordinal))
        {
            Log.Error($"resource '{path}' lies outside the content folder");
            return null;
        }
        foreach ((Type type, string[] extensions, Func<string, string, object?> load) in FileLoaders)
        {
            if (!typeof(T).IsAssignableFrom(type))
            {
                continue;
            }
            foreach (string ext in extensions)
            {
                string file = full + ext;
                if (!File.Exists(file))
                {
                    continue;
                }
                try
                {
                    object? result = load(file, Path.GetFileName(key));
                    if (result != null)
                    {
                        return result;
                    }
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or InvalidDataException)
                {
                    Log.Error($"resource file {file} could not be read: {e.Message}");
                }
            }
        }
        return null;
    }

    private static string Normalize(string path) => path.Replace('\\', '/').Trim('/');

    /// <summary>Whether <paramref name="folder"/> exists and holds the content marker.</summary>
    public static bool IsContentFolder(string folder) => File.Exists(Path.Combine(folder, MarkerFile));

    private static string FindContentRoot() =>
        FindContentRoot(AppContext.BaseDirectory, Environment.GetEnvironmentVariable("IRON_CONVOY_CONTENT"));

    /// <summary>The content folder for a program in <paramref name="programFolder"/>, given the variable's value <paramref name="env"/>.</summary>
    internal static string FindContentRoot(string programFolder, string? env)
    {
        if (!string.IsNullOrEmpty(env))
        {
            if (IsContentFolder(env))
            {
                return env;
            }
            Log.Warning($"IRON_CONVOY_CONTENT names '{env}', which holds no {MarkerFile}; looking beside the program instead");
        }
        // Any folder named "content" is not enough: a user's own "content" folder above the program would be taken.
        for (DirectoryInfo? dir = new(programFolder); dir != null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (IsContentFolder(candidate))
            {
                return candidate;
            }
        }
        Log.Warning($"no content folder with {MarkerFile} found beside the program or above it");
        return string.Empty;
    }
}
