using System.Text;
using System.Text.RegularExpressions;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Builder.Store;
using IronConvoy.Game.Content;
using IronConvoy.Game.Ui;

namespace IronConvoy.Fuzz;

/// <summary>A reader broke its promise for one input: what it should have done, and what it did.</summary>
public sealed class PropertyBrokenException(string message) : Exception(message);

/// <summary>
/// One reader of outside data, run on arbitrary bytes, checking what every reader of ours promises: no exception
/// escapes (beyond the one a reader documents, carrying file and line), a usable result or a safe default, each
/// fault said once naming the file and the line, and nothing stored before changed. Throws
/// <see cref="PropertyBrokenException"/> (or lets the reader's own exception out) when the promise is broken, so the same
/// targets serve the property tests and the coverage-guided fuzzer.
/// </summary>
public sealed record Target(string Name, string SeedFile, Action<byte[]> Run);

public static partial class Targets
{
    /// <summary>Every target by name; <see cref="Target.SeedFile"/> is a real file of that kind under content/, or empty.</summary>
    public static IReadOnlyList<Target> All { get; } =
    [
        new("level", "levels/level01.json", Level),
        new("model", "models/locomotive.json", Model),
        new("sound", "sound/buttonClick.json", Sound),
        new("palette", "palette.json", PaletteFile),
        new("catalogue", "parts/catalogue.json", Catalogue),
        new("track", "", Track),
        new("extras", "", Extras),
        new("start-point", "", StartPoint),
        new("lang", "My/lang", Lang),
        new("replay", "", Replay),
        new("promo-list", "", PromoList),
        new("icon", "", Icon),
        new("settings", "", Settings),
        new("prefs", "", PreferenceFile),
    ];

    public static Target Named(string name) => All.FirstOrDefault(t => t.Name == name) ?? throw new ArgumentException($"no fuzz target '{name}'; targets: {string.Join(", ", All.Select(t => t.Name))}");

    private static readonly UTF8Encoding Utf8 = new(false);

    private static void Expect(bool holds, string what)
    {
        if (!holds)
        {
            throw new PropertyBrokenException(what);
        }
    }

    /// <summary>At least the number of lines the line reader sees (CR, LF and CRLF each end one) plus one.</summary>
    private static int LineCount(string text) => text.Count(c => c is '\n' or '\r') + 2;

    /// <summary>Every fault names the file it was given and a line inside the text (line 1 for the file as a whole).</summary>
    private static void Located(IReadOnlyList<ContentFault> faults, string file, string text)
    {
        int lines = LineCount(text);
        foreach (ContentFault f in faults)
        {
            Expect(f.File == file, $"a fault names '{f.File}', not '{file}'");
            Expect(f.Line >= 1 && f.Line <= lines, $"a fault is placed on line {f.Line} of a text of {lines - 1} lines: {f}");
        }
    }

    private static void ReadOrFaults<T>(ContentRead<T> read, string file, string text) where T : class
    {
        Expect(read.Value != null ^ read.Faults.Count > 0, $"a read gave {(read.Value != null ? "a record" : "no record")} and {read.Faults.Count} faults");
        Located(read.Faults, file, text);
    }

    // ---- Content files: JSON records with located faults ----

    public static void Level(byte[] data)
    {
        const string file = "levels/level01.json";
        string text = Utf8.GetString(data);
        ContentRead<LevelFile> read = LevelContent.Read(text, file);
        ReadOrFaults(read, file, text);
        FromDisk(data, file, (path, shown) => ContentReader.ReadFile(path, shown, ContentJson.Default.LevelFile, LevelChecks.All));
        LevelData level = LevelContent.Parse(text, file, 1, out List<string> problems);
        Expect(level != null, "no level data, not even a plain level");
        Expect(problems.All(p => p.StartsWith(file, StringComparison.Ordinal)), "a problem line does not name the file: " + problems.FirstOrDefault(p => !p.StartsWith(file, StringComparison.Ordinal)));
        if (read.Value == null)
        {
            Expect(problems.Count >= 1, "a level file that could not be read gave no problem line");
        }
    }

    public static void Model(byte[] data)
    {
        const string file = "models/fuzz.json";
        string text = Utf8.GetString(data);
        ReadOrFaults(ModelLibrary.Parse(text, file), file, text);
        OnDisk(data, "fuzz.json", (path, log) => ModelLibrary.Load(path, file, log), file);
    }

    public static void Sound(byte[] data)
    {
        const string file = "sound/fuzz.json";
        string text = Utf8.GetString(data);
        ReadOrFaults(Sounds.Parse(text, file), file, text);
        FromDisk(data, file, (path, _) => Sounds.Read(path, "fuzz"));
    }

    public static void PaletteFile(byte[] data)
    {
        const string file = "palette.json";
        string text = Utf8.GetString(data);
        ReadOrFaults(Palette.Parse(text, file), file, text);
        OnDisk(data, "palette.json", (path, log) => Palette.Load(path, file, log), file);
    }

    public static void Catalogue(byte[] data)
    {
        const string file = "parts/catalogue.json";
        string text = Utf8.GetString(data);
        ReadOrFaults(PartCatalogue.Parse(text, file), file, text);
        FromDisk(data, file, PartCatalogue.Read);
    }

    /// <summary>The file's own bytes, as the game reads them from the disk (not through a string, which mends bad UTF-8 on the way).</summary>
    private static void FromDisk<T>(byte[] data, string shown, Func<string, string, ContentRead<T>> read) where T : class
    {
        using var folder = new ScratchFolder();
        string path = folder.Put("file.json", data);
        ContentRead<T> got = read(path, shown);
        Expect(got.Value != null ^ got.Faults.Count > 0, $"a read gave {(got.Value != null ? "a record" : "no record")} and {got.Faults.Count} faults");
        Located(got.Faults, shown, Utf8.GetString(data));
    }

    /// <summary>
    /// Through the file loader with its log: a file that cannot be used gives null (the caller's default) and at
    /// least one line naming the file; the file itself is left as it was.
    /// </summary>
    private static void OnDisk<T>(byte[] data, string name, Func<string, Action<string>, T?> load, string shown) where T : class
    {
        using var folder = new ScratchFolder();
        string path = folder.Put(name, data);
        var log = new List<string>();
        T? value = load(path, log.Add);
        Expect(value != null || log.Count > 0, "a file that could not be used was refused without a word");
        Expect(log.All(l => l.Contains(shown, StringComparison.Ordinal)), "a log line does not name the file: " + log.FirstOrDefault(l => !l.Contains(shown, StringComparison.Ordinal)));
        Expect(File.ReadAllBytes(path).AsSpan().SequenceEqual(data), "reading the file changed it");
    }

    // ---- The track store: track data, extra components, starting points ----

    /// <summary>The store's cap on the skipped lines logged for one read (a hostile file says so in one more line).</summary>
    private const int MaxLoggedFaults = 20;

    [ThreadStatic]
    private static EngineHost? _storeHost;

    private static readonly byte[] KeptTrack = Utf8.GetBytes("base(0)#RailStraight_0\nbase(1)#RailStraight_0\n");

    /// <summary>Runs <paramref name="read"/> in a store holding a good track and the fuzzed file; the good one must come through untouched.</summary>
    private static void InStore(string name, byte[] data, Action<List<string>> read)
    {
        using var folder = new ScratchFolder();
        // One host a thread: the part catalogue it holds is read once, not once a case.
        (_storeHost ??= new EngineHost()).MakeCurrent();
        TrackFolder.Use(folder.Path);
        folder.Put("RailAndRoad_Kept", KeptTrack);
        folder.Put(name, data);
        var log = new List<string>();
        using (Log.Listen(log.Add))
        {
            read(log);
        }
        Expect(File.ReadAllBytes(Path.Combine(folder.Path, "RailAndRoad_Kept")).AsSpan().SequenceEqual(KeptTrack), "another track changed");
        Expect(File.ReadAllBytes(Path.Combine(folder.Path, name)).AsSpan().SequenceEqual(data), "reading the file changed it");
        Expect(CommonStaticData.getStringList("RailAndRoad_Kept").Count == 2, "the good track no longer reads");
    }

    public static void Track(byte[] data)
    {
        const string name = "RailAndRoad_Fuzz";
        InStore(name, data, log =>
        {
            List<string> lines = CommonStaticData.getStringList(name);
            Dictionary<int, string>? board = Game.Builder.Store.TrackLine.ReadBoard(name, PartCatalogue.Current);
            Expect(board != null, "a track that exists read as missing");
            Expect(board!.Keys.All(k => k is >= 0 and < Board.TileCount), "a part landed off the board");
            Expect(board.Values.All(PartCatalogue.Current.Knows), "an unknown part landed on the board");
            // One line per skipped line, up to the cap, and one more saying how many more there were.
            Expect(log.Count <= MaxLoggedFaults + 2, $"{log.Count} log lines for one read");
            Expect(log.All(l => l.Contains(name, StringComparison.Ordinal)), "a log line does not name the file: " + log.FirstOrDefault(l => !l.Contains(name, StringComparison.Ordinal)));
            Expect(lines.Count <= data.Length, "more lines than bytes");
            for (int i = 0; i < lines.Count; i++)
            {
                _ = Game.Builder.Store.TrackLine.Parse(name, i + 1, lines[i]);
            }
            _ = CreatedRoadsAPI.getCompleteListOfTrackParts("Fuzz", TrackTypeAPI.RailAndRoad);
            _ = CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.Null);
        });
    }

    /// <summary>An extra-component file turns on exactly the keywords it holds as whole lines, whatever else it holds.</summary>
    public static void Extras(byte[] data)
    {
        string hqd = CreatedRoadsAPI.namePrefixExtraComponentOnHQDRoad + "Fuzz";
        InStore(hqd, data, _ =>
        {
            List<string> lines = CommonStaticData.getStringList(hqd);
            Expect(CreatedRoadsAPI.getExtraComponentValueOnHQDRoad("Fuzz") == new ExtraComponentOnHQDRoad(lines.Contains("HQDLamps"), lines.Contains("HQDProps"), lines.Contains("HQDTrafficLights")),
                "the switches read do not match the file's lines");
        });
        string race = CreatedRoadsAPI.namePrefixExtraComponentOnRedAndYellowRaceTrack + "Fuzz";
        InStore(race, data, _ =>
        {
            List<string> lines = CommonStaticData.getStringList(race);
            Expect(CreatedRoadsAPI.getExtraComponentValueOnRaceTrack("Fuzz") == new ExtraComponentOnRaceTrack(WantLightOnLamp: lines.Contains("lightOnLamp"), WantLamp: lines.Contains("lamp"), WantFences: lines.Contains("fences"), WantTires: lines.Contains("tires")),
                "the switches read do not match the file's lines");
        });
        InStore(CreatedRoadsAPI.namePrefixExtraComponentOnKartTrack + "Fuzz", data, _ => CreatedRoadsAPI.getExtraComponentValueOnKartTrack("Fuzz"));
    }

    public static void StartPoint(byte[] data)
    {
        InStore(CreatedRoadsAPI.namePrefixCarStartingPointRaceTrak + "Fuzz", data, _ =>
        {
            string index = CreatedRoadsAPI.getCarStartingPointIdx("Fuzz", TrackTypeAPI.RedAndYellowRaceTrack);
            Expect(index != null, "no index");
        });
    }

    // ---- Text tables ----

    [GeneratedRegex(@"^warning: My/lang(:\d+)?: ")]
    private static partial Regex LangFault();

    public static void Lang(byte[] data)
    {
        string text = Utf8.GetString(data);
        var table = new LocalizationManager();
        var log = new List<string>();
        using (Log.Listen(log.Add))
        {
            table.Load(text, "My/lang");
        }
        Expect(log.All(l => LangFault().IsMatch(l)), "a fault line does not name My/lang and a line: " + log.FirstOrDefault(l => !LangFault().IsMatch(l)));
        Expect(log.Count <= LineCount(text), $"{log.Count} fault lines for a text of {LineCount(text) - 1} lines");
        Expect(table.dic1.Count == table.dic2.Count && table.dic1.Keys.All(k => k.Length > 0 && table.dic2.ContainsKey(k)), "the two languages disagree on their keys");
        foreach (string key in table.dic1.Keys)
        {
            Expect(!key.Contains('\n') && !key.Contains('='), $"key '{key}' holds a line end or '='");
        }
    }

    public static void Replay(byte[] data)
    {
        const string name = "fuzz.input";
        string text = Utf8.GetString(data);
        try
        {
            InputRecording recording = InputRecording.Parse(new StringReader(text), name);
            Expect(recording != null, "no recording and no fault");
        }
        catch (InputRecordingException e)
        {
            // The one way a replay is refused: with the file and the line, at the start of the run.
            Expect(e.File == name && e.Line >= 0 && e.Line <= LineCount(text), $"a refusal placed at {e.File}:{e.Line}");
        }
    }

    public static void PromoList(byte[] data)
    {
        string text = Utf8.GetString(data);
        try
        {
            List<string> packages = Game.Publisher.PromoAddresses.Packages(text);
            Expect(packages.All(p => p.Length > 0 && !p.Contains('\n') && !p.Contains('\r')), "an empty package name or one holding a line end");
            foreach (string p in packages)
            {
                string icon = Game.Publisher.PromoAddresses.Icon("http://127.0.0.1/promo", p);
                // Whatever the list says, an icon address stays under the promotion folder.
                Expect(icon.StartsWith("http://127.0.0.1/promo/icons/", StringComparison.Ordinal) && Uri.TryCreate(icon, UriKind.Absolute, out Uri? uri)
                    && uri.AbsolutePath.StartsWith("/promo/icons/", StringComparison.Ordinal), $"package '{p}' leads the icon to {icon}");
            }
        }
        catch (LineFileException e)
        {
            // The client takes this for a failed download.
            Expect(e.Line >= 1, "a line fault with no line");
        }
    }

    public static void Icon(byte[] data)
    {
        bool ok = PngCodec.Shared.TryDecode(data, out RgbaImage? image, out string? error);
        Expect(ok ? image != null && error == null : image == null && !string.IsNullOrEmpty(error), "a decode gave both or neither of a picture and a reason");
        if (image != null)
        {
            Expect(image.Width >= 1 && image.Height >= 1 && image.Width <= PngCodec.MaxSide && image.Height <= PngCodec.MaxSide, $"a {image.Width}x{image.Height} picture");
            Expect(image.Pixels.Length == image.Width * image.Height * 4, "the pixels do not fill the picture");
        }
    }

    // ---- Stored files of the player: the settings file and the preference database ----

    public static void Settings(byte[] data)
    {
        using var folder = new ScratchFolder();
        folder.Put(SettingsFile.FileName, data);
        var log = new List<string>();
        SettingsFile settings;
        using (Log.Listen(log.Add))
        {
            settings = SettingsFile.Load(folder.Path);
        }
        Expect(settings != null, "no settings");
        Expect(log.Count <= 1, $"{log.Count} log lines for one damaged file: {string.Join(" | ", log)}");
        Expect(log.All(l => l.Contains(SettingsFile.FileName, StringComparison.Ordinal)), "a log line does not name the file: " + log.FirstOrDefault());
        // Nothing is lost: the bytes are still in the folder, in place or moved aside.
        Expect(Directory.GetFiles(folder.Path).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(data)), "the file's bytes are gone");
        settings!.Set("fuzz.key", "1");
        Expect(settings.Get("fuzz.key") == "1", "a value set does not read back");
    }

    public static void PreferenceFile(byte[] data)
    {
        using var folder = new ScratchFolder();
        folder.Put(PreferenceStore.FileName, data);
        var log = new List<string>();
        using (Log.Listen(log.Add))
        {
            using var store = new PreferenceStore(folder.Path);
            store.SetInt("Coins", 7);
            Expect(store.GetInt("Coins") == 7, "a value set does not read back");
        }
        Expect(log.Count <= 2, $"{log.Count} log lines for one damaged file: {string.Join(" | ", log)}");
        Expect(data.Length == 0 || Directory.GetFiles(folder.Path).Any(f => File.ReadAllBytes(f).AsSpan().SequenceEqual(data)) || log.Count == 0,
            "a damaged file was neither kept nor used");
    }
}

/// <summary>A temporary folder for one input, removed afterwards.</summary>
internal sealed class ScratchFolder : IDisposable
{
    /// <summary>A memory file system where there is one: the stores flush every write to the disk, ten thousand times a run.</summary>
    private static readonly string Root = Directory.Exists("/dev/shm") && IsWritable("/dev/shm") ? "/dev/shm" : System.IO.Path.GetTempPath();

    public ScratchFolder()
    {
        Path = System.IO.Path.Combine(Root, "ic-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    private static bool IsWritable(string folder)
    {
        try
        {
            string probe = System.IO.Path.Combine(folder, "ic-fuzz-probe-" + Guid.NewGuid().ToString("N"));
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public string Path { get; }

    public string Put(string name, byte[] data)
    {
        string path = System.IO.Path.Combine(Path, name);
        File.WriteAllBytes(path, data);
        return path;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
