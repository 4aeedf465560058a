using IronConvoy.Engine;

namespace IronConvoy.Game.Content;

/// <summary>
/// The game's colours as written in content/palette.json (content/ART.md says what they are for): the world's
/// paints, the screen's colours and one set per biome, each "#RRGGBB" or "#RRGGBBAA". The game and the track builder
/// read the same file; names are the code's own (<c>Paint.Olive</c> is "world.Olive").
/// </summary>
public sealed record PaletteFile
{
    public Dictionary<string, string> World { get; set; } = new();
    public Dictionary<string, string> Ui { get; set; } = new();
    public Dictionary<string, Dictionary<string, string>> Biomes { get; set; } = new();
}

/// <summary>The checks of a palette file: every colour a hex colour, every name the code asks for present.</summary>
public static class PaletteChecks
{
    public const int MaxColours = 256;

    /// <summary>The colours every biome set gives (ground to accent for the builder, sky to ambient for the level's look).</summary>
    public static readonly IReadOnlyList<string> BiomeColours = new[]
    {
        "ground", "ballast", "vegetation", "rock", "accent",
        "skyTop", "skyHorizon", "skyBottom", "fog", "ambientSky", "ambientGround",
    };

    /// <summary>The biomes a level may name; "meadow" is the track builder's, lit like grassland in its own colours.</summary>
    public static readonly IReadOnlyList<string> BiomeNames = new[] { "grassland", "desert", "snow", "autumn", "rain", "dusk", "night", "meadow" };

    /// <summary>Only hex checks: a file that lacks a name still gives the others, and the lint names what is missing.</summary>
    public static readonly IReadOnlyList<ContentRule<PaletteFile>> All = new ContentRule<PaletteFile>[] { Hex };

    public static void Hex(PaletteFile file, ContentReport r)
    {
        Group(r, "$.world", file.World);
        Group(r, "$.ui", file.Ui);
        r.Count("$.biomes", file.Biomes, 32);
        foreach ((string biome, Dictionary<string, string> set) in file.Biomes)
        {
            Group(r, "$.biomes." + biome, set);
        }
    }

    private static void Group(ContentReport r, string at, Dictionary<string, string> colours)
    {
        r.Count(at, colours, MaxColours);
        foreach ((string name, string text) in colours)
        {
            if (Color.FromHex(text) == null || !text.StartsWith('#'))
            {
                r.Fault(at + "." + name, $"'{text}' is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
            }
        }
    }

    /// <summary>A lint over the names the code reads: those <paramref name="world"/> and <paramref name="ui"/> list, and every biome's set.</summary>
    public static ContentRule<PaletteFile> Names(IEnumerable<string> world, IEnumerable<string> ui) => (file, r) =>
    {
        Need(r, "$.world", file.World, world);
        Need(r, "$.ui", file.Ui, ui);
        foreach (string biome in BiomeNames)
        {
            if (!file.Biomes.TryGetValue(biome, out Dictionary<string, string>? set))
            {
                r.Fault("$.biomes", $"no colours for the biome \"{biome}\"");
                continue;
            }
            Need(r, "$.biomes." + biome, set, BiomeColours);
        }
    };

    private static void Need(ContentReport r, string at, Dictionary<string, string> colours, IEnumerable<string> names)
    {
        foreach (string name in names)
        {
            if (!colours.ContainsKey(name))
            {
                r.Fault(at, $"no colour \"{name}\"");
            }
        }
    }
}
