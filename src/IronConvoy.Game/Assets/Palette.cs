using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Assets;

/// <summary>
/// Paints in military colours, shared so equal colours batch together. Each comes from the current host's
/// palette (palette.json of its content folder); the value written here is the one used when the file lacks it or
/// cannot be read.
/// </summary>
public static class Paint
{
    public static Color Olive => Palette.World(nameof(Olive), new(0.33f, 0.37f, 0.2f));
    public static Color DarkOlive => Palette.World(nameof(DarkOlive), new(0.2f, 0.23f, 0.13f));
    public static Color Khaki => Palette.World(nameof(Khaki), new(0.6f, 0.55f, 0.38f));
    public static Color Steel => Palette.World(nameof(Steel), new(0.36f, 0.38f, 0.4f));
    public static Color Gunmetal => Palette.World(nameof(Gunmetal), new(0.2f, 0.21f, 0.23f));
    public static Color Rust => Palette.World(nameof(Rust), new(0.45f, 0.25f, 0.14f));
    public static Color Sand => Palette.World(nameof(Sand), new(0.55f, 0.5f, 0.4f));
    public static Color Ground => Palette.World(nameof(Ground), new(0.38f, 0.36f, 0.27f));
    public static Color Hazard => Palette.World(nameof(Hazard), new(0.85f, 0.68f, 0.12f));
    public static Color Marking => Palette.World(nameof(Marking), new(0.6f, 0.1f, 0.08f));
    public static Color Visor => Palette.World(nameof(Visor), new(0.95f, 0.55f, 0.15f));
    public static Color Lamp => Palette.World(nameof(Lamp), new(1f, 0.95f, 0.7f));
    public static Color Cloth => Palette.World(nameof(Cloth), new(0.3f, 0.27f, 0.22f));
    public static Color Webbing => Palette.World(nameof(Webbing), new(0.2f, 0.2f, 0.17f));
    public static Color Skin => Palette.World(nameof(Skin), new(0.62f, 0.47f, 0.36f));
    public static Color EnemyArmour => Palette.World(nameof(EnemyArmour), new(0.42f, 0.16f, 0.12f));
    public static Color EyeGlow => Palette.World(nameof(EyeGlow), new(1f, 0.25f, 0.1f));
    public static Color Flash => Palette.World(nameof(Flash), new(1f, 0.8f, 0.3f));
    public static Color Tracer => Palette.World(nameof(Tracer), new(1f, 0.9f, 0.45f));
    public static Color SignalRed => Palette.World(nameof(SignalRed), new(0.82f, 0.22f, 0.16f));
    public static Color SignalGreen => Palette.World(nameof(SignalGreen), new(0.37f, 0.72f, 0.35f));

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
/// The palette of the current host: palette.json of its content folder, read on first use there (and read again
/// when the host is pointed at another content folder), so two hosts with different content never share colours.
/// A fault in the file is logged once where it is and the colours written in the code stand in, so a damaged
/// palette never stops the game.
/// </summary>
public static class Palette
{
    public const string FileName = "palette.json";

    /// <summary>The current host's palette, or null when it cannot be used (its faults were logged when it was read).</summary>
    public static PaletteFile? Shipped => Colours.Current.File;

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

    public static Color World(string name, Color fallback) => Colours.Current.Pick("world", name, fallback);

    public static Color Ui(string name, Color fallback) => Colours.Current.Pick("ui", name, fallback);

    /// <summary>A colour of a biome's set ("ground", "ballast", "vegetation", "rock", "accent", ...).</summary>
    public static Color BiomeColor(string biome, string name, Color fallback) => Colours.Current.Pick(biome, name, fallback);

    /// <summary>The preset with the current palette's colours, one instance per biome and host so a look compares by reference.</summary>
    public static Biome Look(Biome preset) => Colours.Current.Look(preset);

    /// <summary>One host's palette and the colours picked from it (each missing one logged once).</summary>
    private sealed class Colours
    {
        private readonly Dictionary<(string Group, string Name), Color> _picked = new();
        private readonly Dictionary<string, Biome> _looks = new(StringComparer.Ordinal);

        private Colours(string root)
        {
            Root = root;
            File = Load(Path.Combine(root, FileName), FileName, Log.Notice);
        }

        public string Root { get; }

        public PaletteFile? File { get; }

        public static Colours Current
        {
            get
            {
                ServiceRegistry services = EngineHost.CurrentServices;
                string root = Resources.ContentRoot;
                Colours colours = services.GetOrAdd(() => new Colours(root));
                if (!string.Equals(colours.Root, root, StringComparison.Ordinal))
                {
                    colours = new Colours(root);
                    services.Set(colours);
                }
                return colours;
            }
        }

        public Color Pick(string group, string name, Color fallback)
        {
            if (!_picked.TryGetValue((group, name), out Color c))
            {
                c = Palette.Pick(File, group, name, fallback, Log.Notice);
                _picked[(group, name)] = c;
            }
            return c;
        }

        public Biome Look(Biome preset)
        {
            if (!_looks.TryGetValue(preset.Name, out Biome? look))
            {
                look = Palette.Look(File, preset, Log.Notice);
                _looks[preset.Name] = look;
            }
            return look;
        }
    }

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
