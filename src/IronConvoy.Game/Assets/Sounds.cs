using System.Collections.Concurrent;
using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Assets;

/// <summary>
/// The game's sounds by name, each rendered by the synthesiser from its file content/sound/NAME.json on first use.
/// A file that is missing or has a fault gives a silent clip and a log line per fault (file, line, JSON path), so a
/// slip in the data never stops the game. Rendered clips are kept for the process, keyed by the file and its
/// stamp, because many hosts (tests, a reloaded scene) ask for the same sounds; a faulty file is read again each
/// time, so each host logs its fault.
/// </summary>
public static class Sounds
{
    public const string Folder = "sound";

    // The sound manager's clips.
    public const string mmSound = "mmSound";
    public const string gpSound = "gpSound";
    public const string buttonClick = "buttonClick";
    public const string levelFail = "levelFail";
    public const string levelComplete = "levelComplete";
    public const string explosion = "explosion";
    public const string trainBrake = "trainBrake";
    public const string miniGunSound = "miniGunSound";
    public const string rocketLauncherSound = "rocketLauncherSound";
    public const string flyingSound = "flyingSound";
    public const string robotFiringSound = "robotFiringSound";
    public const string robotExplosion = "robotExplosion";

    // Sounds the scenes give their own sources.
    public const string convertSound = "convertSound";
    public const string missileExplosion = "missileExplosion";
    public const string trainRunning = "trainBackgroundSound";
    public const string trainEngine = "trainEngine";
    public const string trainHorn = "trainHorn";
    public const string trainStopping = "trainStopping";
    public const string trainDoors = "trainDoors";
    public const string tap = "tap";
    public const string drag = "drag";

    /// <summary>Every sound the game ships; each has its file.</summary>
    public static readonly IReadOnlyList<string> All = new[]
    {
        mmSound, gpSound, buttonClick, levelFail, levelComplete, explosion, trainBrake, miniGunSound, rocketLauncherSound,
        flyingSound, robotFiringSound, robotExplosion, convertSound, missileExplosion, trainRunning, trainEngine, trainHorn,
        trainStopping, trainDoors, tap, drag,
    };

    private static readonly ConcurrentDictionary<(string Path, DateTime Stamp, long Size), Lazy<AudioClip>> Rendered = new();

    /// <summary>
    /// Samples the sounds of one content folder may render together (<see cref="Synth.Work(SoundEffectSpec)"/>): about
    /// twelve times what the shipped sounds take. Each file keeps to its own limits, but many files, or one score of
    /// many-voiced chords, could still render gigabytes; a sound that would pass this is refused and plays silent.
    /// </summary>
    public const long MaxRenderedSamples = 200_000_000;

    private static readonly object BudgetGate = new();
    // Samples charged to each content folder by the renders made for it.
    private static readonly Dictionary<string, long> Spent = new(StringComparer.Ordinal);

    public static string PathOf(string name) => Path.Combine(Resources.ContentRoot, Folder, name + ".json");

    /// <summary>The clip <paramref name="name"/> from the current host's content folder; silent (and logged) when its file cannot be used.</summary>
    public static AudioClip Load(string name) => LoadAll(name)[0];

    /// <summary>
    /// Starts rendering <paramref name="names"/> on a worker thread, so a later <see cref="Load"/> finds them made (or
    /// waits only for the rest). The files are read and checked here, on the calling thread, quietly: a faulty or
    /// missing file is reported when it is loaded.
    /// </summary>
    public static Task PrepareInBackground(params string[] names)
    {
        var lazies = new List<Lazy<AudioClip>>();
        foreach (string name in names)
        {
            if (Prepared(name, out _, quiet: true) is { } lazy)
            {
                lazies.Add(lazy);
            }
        }
        return Task.Run(() =>
        {
            foreach (Lazy<AudioClip> lazy in lazies)
            {
                _ = lazy.Value;
            }
        });
    }

    /// <summary>
    /// The clips <paramref name="names"/>, as <see cref="Load"/> gives them; those not yet rendered are rendered side
    /// by side on worker threads (the music takes longest), and faults are logged on the calling thread.
    /// </summary>
    public static AudioClip[] LoadAll(params string[] names)
    {
        var clips = new AudioClip[names.Length];
        var lazies = new Lazy<AudioClip>?[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            lazies[i] = Prepared(names[i], out AudioClip? silent, quiet: false);
            if (silent != null)
            {
                clips[i] = silent;
            }
        }
        Parallel.For(0, names.Length, i =>
        {
            if (lazies[i] is { } lazy)
            {
                clips[i] = lazy.Value;
            }
        });
        return clips;
    }

    /// <summary>The clip's render, shared by every host asking for the same file; null, with the silent stand-in, when the file cannot be used.</summary>
    private static Lazy<AudioClip>? Prepared(string name, out AudioClip? silent, bool quiet)
    {
        silent = null;
        string path = PathOf(name);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            if (!quiet)
            {
                Log.Notice($"{Shown(name)}: no such sound file; '{name}' is silent");
            }
            silent = Synth.Silent(name);
            return null;
        }
        (string, DateTime, long) key = (info.FullName, info.LastWriteTimeUtc, info.Length);
        if (Rendered.TryGetValue(key, out Lazy<AudioClip>? lazy))
        {
            return lazy;
        }
        ContentRead<SoundFile> read = Read(path, name);
        if (read.Value is not SoundFile file)
        {
            if (!quiet)
            {
                foreach (ContentFault f in read.Faults)
                {
                    Log.Notice(f.ToString());
                }
                Log.Notice($"{read.File}: '{name}' is silent");
            }
            silent = Synth.Silent(name);
            return null;
        }
        lock (BudgetGate)
        {
            if (Rendered.TryGetValue(key, out lazy))
            {
                return lazy;
            }
            long work = file.Effect != null ? Synth.Work(file.Effect) : Synth.Work(file.Score!);
            string root = Resources.ContentRoot;
            long spent = Spent.GetValueOrDefault(root);
            if (work > MaxRenderedSamples - spent)
            {
                if (!quiet)
                {
                    Log.Notice($"{read.File}: rendering it takes {work} samples, more than the {MaxRenderedSamples - spent} left of the "
                        + $"{MaxRenderedSamples} all sounds may render together; '{name}' is silent");
                }
                silent = Synth.Silent(name);
                return null;
            }
            Spent[root] = spent + work;
            return Rendered.GetOrAdd(key, _ => new Lazy<AudioClip>(() => Render(name, file)));
        }
    }

    /// <summary>Samples the renders for the current content folder took so far, of <see cref="MaxRenderedSamples"/>.</summary>
    public static long RenderedSamples
    {
        get
        {
            lock (BudgetGate)
            {
                return Spent.GetValueOrDefault(Resources.ContentRoot);
            }
        }
    }

    /// <summary>Drops every rendered clip, so the next load renders afresh (start-up measurements).</summary>
    public static void ForgetRendered()
    {
        lock (BudgetGate)
        {
            Rendered.Clear();
            Spent.Clear();
        }
    }

    public static ContentRead<SoundFile> Read(string path, string name) =>
        ContentReader.ReadFile(path, Shown(name), ContentJson.Default.SoundFile, SoundChecks.All);

    /// <summary>Reads a sound file's text; <paramref name="file"/> names it in the faults.</summary>
    public static ContentRead<SoundFile> Parse(string text, string file) =>
        ContentReader.Read(text, file, ContentJson.Default.SoundFile, SoundChecks.All);

    /// <summary>The clip a checked sound file describes.</summary>
    public static AudioClip Render(string name, SoundFile file) =>
        file.Effect != null ? Synth.Clip(name, file.Effect) : Synth.Clip(name, file.Score!);

    private static string Shown(string name) => Folder + "/" + name + ".json";
}
