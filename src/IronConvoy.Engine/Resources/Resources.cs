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
/// <para>What code registers (factories, file loaders) is the same for the whole process; the content folder and the
/// cache belong to the current host, so a test pointing its host at another folder leaves the others alone.</para>
/// </summary>
public static class Resources
{
    private static readonly object Gate = new();
    private static readonly Dictionary<(string, Type), Func<object>> Factories = new();
    private static readonly List<(Type Type, string[] Extensions, Func<string, string, object?> Load)> FileLoaders = new();
    private static readonly Lazy<string> FoundContentRoot = new(FindContentRoot);

    static Resources()
    {
        // A text resource may also be a file named exactly as its path, without an extension ("My/lang").
        AddFileLoader(new[] { ".txt", ".json", ".csv", ".xml", ".md", ".lang", "" },
            static (path, name) => new TextAsset(name, File.ReadAllText(path, Encoding.UTF8)));
        AddFileLoader(new[] { ".txt", ".json", ".csv", ".xml", ".md", ".lang", "" },
            static (path, _) => File.ReadAllText(path, Encoding.UTF8));
        AddFileLoader(new[] { ".png", ".jpg", ".wav", ".ogg", ".ttf", ".otf", ".bin" }, static (path, _) => File.ReadAllBytes(path));
    }

    private static Cache State => EngineHost.CurrentServices.GetOrAdd(static () => new Cache());

    /// <summary>The file that marks a folder as the game's content folder; a folder without it is never taken for one.</summary>
    public const string MarkerFile = "content.json";

    /// <summary>
    /// The current host's content folder: set by the executable (<c>--content</c>) or a test, else the folder named by
    /// IRON_CONVOY_CONTENT, else the nearest "content" folder holding <see cref="MarkerFile"/> beside the program or
    /// in a folder above it (looked for once per process).
    /// </summary>
    public static string ContentRoot
    {
        get => State.ContentRoot ?? FoundContentRoot.Value;
        set
        {
            Cache cache = State;
            cache.ContentRoot = value;
            cache.Loaded.Clear();
        }
    }

    /// <summary>Registers a resource made in code; the factory runs on first load.</summary>
    public static void Register<T>(string path, Func<T> factory) where T : class
    {
        lock (Gate)
        {
            // Hosts notice the new factory when they next load the path (their cache remembers the factory it used).
            Factories[(Normalize(path), typeof(T))] = factory;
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
        Cache cache = State;
        Func<object>? factory;
        lock (Gate)
        {
            factory = Factories.GetValueOrDefault((key, typeof(T))) ?? FindFactoryOfDerivedType<T>(key);
        }
        if (cache.Loaded.TryGetValue((key, typeof(T)), out (object? Value, Func<object>? MadeBy) cached) && cached.MadeBy == factory)
        {
            return cached.Value as T;
        }
        // Made outside the lock: a factory may be slow (a procedural mesh) and other hosts load meanwhile.
        object? made = null;
        if (factory != null)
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
            made = LoadFile<T>(key, path);
        }
        if (made == null && !quiet)
        {
            Log.Warning($"resource '{path}' ({typeof(T).Name}) not found");
        }
        if (made != null || !quiet)
        {
            cache.Loaded[(key, typeof(T))] = (made, factory);
        }
        return made as T;
    }

    /// <summary>Forgets the current host's cached resources (tests; a language switch reloading texts).</summary>
    public static void ClearCache() => State.Loaded.Clear();

    private static Func<object>? FindFactoryOfDerivedType<T>(string key)
    {
        foreach (KeyValuePair<(string, Type), Func<object>> pair in Factories)
        {
            if (pair.Key.Item1 == key && typeof(T).IsAssignableFrom(pair.Key.Item2))
            {
                return pair.Value;
            }
        }
        return null;
    }

    /// <summary>Far above any resource the game ships (the font is a few MB); a bigger file is refused unread.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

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
        (Type Type, string[] Extensions, Func<string, string, object?> Load)[] loaders;
        lock (Gate)
        {
            loaders = FileLoaders.ToArray();
        }
        foreach ((Type type, string[] extensions, Func<string, string, object?> load) in loaders)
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
                // A pipe would block the load until something writes to it, and a device like /dev/zero never ends.
                if (FileKinds.NotARegularFile(file) is string what)
                {
                    Log.Error($"resource file {file} is {what}, not a regular file; not read");
                    continue;
                }
                long size = new FileInfo(file).Length;
                if (size > MaxFileBytes)
                {
                    Log.Error($"resource file {file} is {size} bytes, more than the {MaxFileBytes} allowed; not read");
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

    private sealed class Cache
    {
        public readonly Dictionary<(string, Type), (object? Value, Func<object>? MadeBy)> Loaded = new();
        public string? ContentRoot;
    }
}
