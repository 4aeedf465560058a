using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Assets;

/// <summary>
/// Paints in military colours, shared so equal colours batch together. Each comes from content/palette.json; the
/// value written here is the one used when the file lacks it or cannot be read.
/// </summary>
public static class Paint
{
    public static readonly Color Olive = Palette.World("Olive", new(0.33f, 0.37f, 0.2f));
    public static readonly Color DarkOlive = Palette.World("DarkOlive", new(0.2f, 0.23f, 0.13f));
    public static readonly Color Khaki = Palette.World("Khaki", new(0.6f, 0.55f, 0.38f));
    public static readonly Color Steel = Palette.World("Steel", new(0.36f, 0.38f, 0.4f));
    public static readonly Color Gunmetal = Palette.World("Gunmetal", new(0.2f, 0.21f, 0.23f));
    public static readonly Color Rust = Palette.World("Rust", new(0.45f, 0.25f, 0.14f));
    public static readonly Color Sand = Palette.World("Sand", new(0.55f, 0.5f, 0.4f));
    public static readonly Color Ground = Palette.World("Ground", new(0.38f, 0.36f, 0.27f));
    public static readonly Color Hazard = Palette.World("Hazard", new(0.85f, 0.68f, 0.12f));
    public static readonly Color Marking = Palette.World("Marking", new(0.6f, 0.1f, 0.08f));
    public static readonly Color Visor = Palette.World("Visor", new(0.95f, 0.55f, 0.15f));
    public static readonly Color Lamp = Palette.World("Lamp", new(1f, 0.95f, 0.7f));
    public static readonly Color Cloth = Palette.World("Cloth", new(0.3f, 0.27f, 0.22f));
    public static readonly Color Webbing = Palette.World("Webbing", new(0.2f, 0.2f, 0.17f));
    public static readonly Color Skin = Palette.World("Skin", new(0.62f, 0.47f, 0.36f));
    public static readonly Color EnemyArmour = Palette.World("EnemyArmour", new(0.42f, 0.16f, 0.12f));
    public static readonly Color EyeGlow = Palette.World("EyeGlow", new(1f, 0.25f, 0.1f));
    public static readonly Color Flash = Palette.World("Flash", new(1f, 0.8f, 0.3f));
    public static readonly Color Tracer = Palette.World("Tracer", new(1f, 0.9f, 0.45f));
    public static readonly Color SignalRed = Palette.World("SignalRed", new(0.82f, 0.22f, 0.16f));
    public static readonly Color SignalGreen = Palette.World("SignalGreen", new(0.37f, 0.72f, 0.35f));

    private static readonly object Gate = new();
    private static readonly Dictionary<(Color, bool), Material> Materials = new();

    public static Material Of(Color c, bool lit = true)
    {
        lock (Gate)
        {
            if (!Materials.TryGetValue((c, lit), out Material? m))
            {
                m = new Material($"paint {c.R8:x2}{c.G8:x2}{c.B8:x2}{(lit ? "" : " glow")}", c, lit);
                Materials[(c, lit)] = m;
            }
            return m;
        }
    }
}

/// <summary>
/// The shipped palette (content/palette.json), read once. A fault in the file is logged where it is and the colours
/// written in the code stand in, so a damaged palette never stops the game.
/// </summary>
public static class Palette
{
    public const string FileName = "palette.json";

    private static readonly Lazy<PaletteFile?> ShippedFile = new(() => Load(PathOf(), FileName, Log.Notice));

    /// <summary>The shipped palette, or null when it cannot be used (its faults were logged when it was read).</summary>
    public static PaletteFile? Shipped => ShippedFile.Value;

    public static string PathOf() => Path.Combine(Resources.ContentRoot, FileName);

    public static ContentRead<PaletteFile> Read(string path, string shown) =>
        ContentReader.ReadFile(path, shown, ContentJson.Default.PaletteFile, PaletteChecks.All);

    public static ContentRead<PaletteFile> Parse(string text, string file) =>
        ContentReader.Read(text, file, ContentJson.Default.PaletteFile, PaletteChecks.All);

    /// <summary>The palette at <paramref name="path"/>, or null (each fault logged) when it cannot be used.</summary>
    public static PaletteFile? Load(string path, string shown, Action<string> log)
    {
        if (!File.Exists(path))
        {
            log($"{shown}:1: $: no palette file; the built-in colours instead");
            return null;
        }
        ContentRead<PaletteFile> read = Read(path, shown);
        foreach (ContentFault f in read.Faults)
        {
            log(f + "; the built-in colours instead");
        }
        return read.Value;
    }

    /// <summary>The colour <paramref name="name"/> of <paramref name="group"/> in <paramref name="file"/>, or <paramref name="fallback"/> (logged) when absent.</summary>
    public static Color Pick(PaletteFile? file, string group, string name, Color fallback, Action<string> log)
    {
        if (file == null)
        {
            return fallback;
        }
        Dictionary<string, string>? colours = group switch
        {
            "world" => file.World,
            "ui" => file.Ui,
            _ => file.Biomes.GetValueOrDefault(group),
        };
        string at = group is "world" or "ui" ? "$." + group : "$.biomes." + group;
        if (colours == null || !colours.TryGetValue(name, out string? text))
        {
            log($"{FileName}:1: {at}: no colour \"{name}\"; the built-in one instead");
            return fallback;
        }
        // The reader's checks refused any file with a bad colour, so this parses.
        return Color.FromHex(text) ?? fallback;
    }

    public static Color World(string name, Color fallback) => Pick(Shipped, "world", name, fallback, Log.Notice);

    public static Color Ui(string name, Color fallback) => Pick(Shipped, "ui", name, fallback, Log.Notice);

    /// <summary>A colour of a biome's set ("ground", "ballast", "vegetation", "rock", "accent", ...).</summary>
    public static Color BiomeColor(string biome, string name, Color fallback) => Pick(Shipped, biome, name, fallback, Log.Notice);

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Biome> Looks = new();

    /// <summary>The preset with the shipped palette's colours, one instance per biome so a look compares by reference.</summary>
    public static Biome Look(Biome preset) => Looks.GetOrAdd(preset.Name, _ => Look(Shipped, preset, Log.Notice));

    /// <summary>
    /// <paramref name="preset"/> with the sky, fog and ambient colours of its biome set in <paramref name="file"/>;
    /// the preset itself when the file has no set of that name.
    /// </summary>
    public static Biome Look(PaletteFile? file, Biome preset, Action<string> log)
    {
        if (file == null || !file.Biomes.ContainsKey(preset.Name))
        {
            return preset;
        }
        Color C(string name, Color fallback) => Pick(file, preset.Name, name, fallback, log);
        return preset with
        {
            SkyTop = C("skyTop", preset.SkyTop),
            SkyHorizon = C("skyHorizon", preset.SkyHorizon),
            SkyBottom = C("skyBottom", preset.SkyBottom),
            FogColor = C("fog", preset.FogColor),
            AmbientSky = C("ambientSky", preset.AmbientSky),
            AmbientGround = C("ambientGround", preset.AmbientGround),
        };
    }
}
