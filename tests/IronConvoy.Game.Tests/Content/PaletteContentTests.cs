/*
 * Checks the palette file against the code that paints from it: the shipped file must cover the
 * colours of Paint and UiKit and agree with the engine's biome presets, while damaged or
 * incomplete files must log located faults and leave the default colours. Names are gathered by
 * reflection, so a new public static Color property on either class is covered without touching
 * the tests. Shipped supplies the parsed and linted file to the tests that need it. The last test
 * switches between two engine hosts, since colours and sky material follow the current host.
 */
using System.Reflection;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Testing;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Tests.Content;

public class PaletteContentTests
{
    /// <summary>The colours a class reads from the palette: every public static Color.</summary>
    private static string[] ColourFields(Type t) =>
        t.GetProperties(BindingFlags.Public | BindingFlags.Static).Where(p => p.PropertyType == typeof(Color)).Select(p => p.Name).ToArray();

    /// <summary>
    /// The order of the arguments matters: the names of Paint are looked for in the "world" group
    /// and those of UiKit in "ui".
    /// </summary>
    private static ContentRule<PaletteFile> CodeNames => PaletteChecks.Names(ColourFields(typeof(Paint)), ColourFields(typeof(UiKit)));

    /// <summary>
    /// Reads and lints in two steps, because a file can parse well and still lack a name the code
    /// asks for. The faults become the failure text.
    /// </summary>
    private static PaletteFile Shipped()
    {
        ContentRead<PaletteFile> read = Palette.Read(Palette.PathOf(), Palette.FileName);
        Assert.True(read.Value != null, string.Join("\n", read.Faults));
        Assert.Empty(read.Lint(new[] { CodeNames }).Select(f => f.ToString()));
        return read.Value;
    }

    [Fact]
    public void The_shipped_palette_reads_clean_and_the_paints_and_screen_colours_come_from_it()
    {
        PaletteFile file = Shipped();
        // Without these two checks, a class that no longer had any matching property would make
        // the loop below pass without comparing a colour.
        Assert.NotEmpty(ColourFields(typeof(Paint)));
        Assert.NotEmpty(ColourFields(typeof(UiKit)));
        foreach ((Type owner, Dictionary<string, string> group) in new[] { (typeof(Paint), file.World), (typeof(UiKit), file.Ui) })
        {
            foreach (string name in ColourFields(owner))
            {
                // Reading the static property goes the way the game does, so this compares the
                // colour in use with the file's text. The lint in Shipped has already shown that
                // the group holds the name.
                var used = (Color)owner.GetProperty(name)!.GetValue(null)!;
                Assert.True(Color.FromHex(group[name]) == used, $"{owner.Name}.{name} is {used}, the file says {group[name]}");
            }
        }
    }

    [Fact]
    public void Every_biome_of_the_engine_has_a_set_whose_sky_fog_and_ambient_match_its_preset()
    {
        PaletteFile file = Shipped();
        // Both sides are sorted, so only the names count; a preset without a set fails, and so
        // does a set without a preset.
        Assert.Equal(Biome.Presets.Select(b => b.Name).Order(), file.Biomes.Keys.Order());
        foreach (Biome preset in Biome.Presets)
        {
            // The log callback fails the test, so a colour missing from a shipped set cannot pass
            // by falling back to the preset.
            Biome read = Palette.Look(file, preset, line => Assert.Fail(line));
            // The level shows the file's colours, one look per biome.
            Assert.Equal(read, LevelSky.Look(preset));
            Assert.Same(LevelSky.Look(preset), LevelSky.Look(preset));
            Assert.Equal(Color.FromHex(file.Biomes[preset.Name]["fog"]), read.FogColor);
            foreach ((string what, Color a, Color b) in new[]
                     {
                         ("skyTop", read.SkyTop, preset.SkyTop), ("skyHorizon", read.SkyHorizon, preset.SkyHorizon),
                         ("skyBottom", read.SkyBottom, preset.SkyBottom), ("fog", read.FogColor, preset.FogColor),
                         ("ambientSky", read.AmbientSky, preset.AmbientSky), ("ambientGround", read.AmbientGround, preset.AmbientGround),
                     })
            {
                // The largest difference of the three channels is compared. A hex channel has 256
                // steps, so rounding moves it by up to 0.5/255: 0.5 is stored as 128/255, which is
                // 0.00196 off. The limit of 0.6/255, or 0.00235, leaves room for float error but
                // rejects a whole step.
                float off = MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));
                Assert.True(off <= 0.6f / 255f, $"{preset.Name}.{what}: {a} against the preset's {b}");
            }
        }
    }

    public static TheoryData<string, int, string, string> Damaged => new()
    {
        { "{\n  \"world\": {\n    \"Olive\": \"#12345\"\n  }\n}", 3, "$.world.Olive", "'#12345' is not a colour" },
        { "{\n  \"ui\": { \"Brass\": \"#D6B252\" },\n  \"biomes\": {\n    \"snow\": { \"fog\": \"white\" }\n  }\n}", 4, "$.biomes.snow.fog", "'white' is not a colour" },
        { "{\n  \"world\": {},\n  \"colours\": {}\n}", 3, "$.colours", "unknown field 'colours'" },
        { "{\n  \"world\": { \"Olive\": 12 }\n}", 2, "$.world.Olive", "expected" },
        { "{\n  \"world\": { \"Olive\": \"#545E33\",\n", 3, "$", "" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_palette_gives_located_faults_and_the_built_in_colours(string text, int line, string path, string message)
    {
        string file = Path.Combine(Path.GetTempPath(), $"palette-{Guid.NewGuid():N}.json");
        File.WriteAllText(file, text);
        try
        {
            var logged = new List<string>();
            // The name given here, not the temporary path, is what the log line must start with.
            PaletteFile? read = Palette.Load(file, "palette.json", logged.Add);
            Assert.Null(read);
            string fault = Assert.Single(logged);
            Assert.StartsWith($"palette.json:{line}: {path}", fault);
            Assert.Contains(message, fault);
            Assert.Contains("built-in colours", fault);
            var fallback = new Color(0.1f, 0.2f, 0.3f);
            // A null palette is a valid argument to Pick and yields the caller's fallback.
            Assert.Equal(fallback, Palette.Pick(read, "world", "Olive", fallback, logged.Add));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_missing_file_and_a_missing_name_each_log_one_line_and_keep_the_default()
    {
        var logged = new List<string>();
        Assert.Null(Palette.Load(Path.Combine(Path.GetTempPath(), $"none-{Guid.NewGuid():N}.json"), "palette.json", logged.Add));
        Assert.StartsWith("palette.json:1: $: no palette file", Assert.Single(logged));

        PaletteFile file = Palette.Parse("{ \"world\": { \"Olive\": \"#FF0000\" }, \"biomes\": { \"rain\": { \"fog\": \"#00FF00\" } } }", "p.json").Value!;
        // Cleared so that the lines checked next come from Pick alone.
        logged.Clear();
        var fallback = new Color(0.1f, 0.2f, 0.3f);
        Assert.Equal(Color.Red, Palette.Pick(file, "world", "Olive", fallback, logged.Add));
        Assert.Empty(logged);
        Assert.Equal(fallback, Palette.Pick(file, "world", "Khaki", fallback, logged.Add));
        // This text has no "ui" group at all, yet the outcome is the same as for a name missing
        // from a group that exists: one line and the fallback.
        Assert.Equal(fallback, Palette.Pick(file, "ui", "Brass", fallback, logged.Add));
        Assert.Equal(new[] { "palette.json:1: $.world: no colour \"Khaki\"", "palette.json:1: $.ui: no colour \"Brass\"" },
            logged.Select(l => l[..l.IndexOf(';')]));

        // A biome set replaces only what it gives; a biome without a set keeps the very preset.
        logged.Clear();
        Biome rain = Palette.Look(file, Biome.Rain, logged.Add);
        Assert.Equal((Color.Green, Biome.Rain.SkyTop, Biome.Rain.SunColor), (rain.FogColor, rain.SkyTop, rain.SunColor));
        // The rain set gives only the fog, so the other five of the six biome colours (three sky,
        // two ambient) are logged one by one.
        Assert.Equal(5, logged.Count);
        Assert.Same(Biome.Desert, Palette.Look(file, Biome.Desert, logged.Add));

        // The lint names each name the code reads that the file lacks.
        ContentRead<PaletteFile> linted = Palette.Parse("{\n\"world\": { \"Olive\": \"#FF0000\" },\n\"ui\": {}\n}", "p.json");
        string[] faults = linted.Lint(new[] { CodeNames }).Select(f => f.ToString()).ToArray();
        Assert.Contains("p.json:2: $.world: no colour \"Khaki\"", faults);
        Assert.DoesNotContain(faults, f => f.Contains("\"Olive\""));
        Assert.Contains("p.json:3: $.ui: no colour \"Brass\"", faults);
        Assert.Contains(faults, f => f.EndsWith("no colours for the biome \"night\""));
    }

    [Fact]
    public void Each_host_paints_from_its_own_content_folder_whichever_read_its_palette_first()
    {
        using var shipped = new EngineHost();
        // Read while the first host is current and kept in locals, to be compared after the
        // switch.
        Color olive = Paint.Olive;
        Color green = UiKit.ButtonGreen;
        Material clearSky = LevelSky.Clear;
        Assert.Equal(Color.FromHex("#545E33"), olive);

        using var modded = new EngineHost();
        // Created after the second host, so that the changed folder belongs to that host; the file
        // is edited before any colour is read through it.
        using var copy = new ContentCopy();
        string palette = Path.Combine(copy.Folder, Palette.FileName);
        // The replacements match the shipped text exactly; if a shipped value or its spacing
        // changes, nothing is replaced and the checks below fail.
        File.WriteAllText(palette, File.ReadAllText(palette).Replace("\"Olive\": \"#545E33\"", "\"Olive\": \"#FF0000\"", StringComparison.Ordinal)
            .Replace("\"ButtonGreen\": \"#4C6B33\"", "\"ButtonGreen\": \"#00FF00\"", StringComparison.Ordinal));

        Assert.Equal(Color.FromHex("#FF0000"), Paint.Olive);
        Assert.Equal(Color.FromHex("#00FF00"), UiKit.ButtonGreen);
        Assert.Same(LevelSky.Clear, LevelSky.Clear);
        // The sky material is kept per host: the same object on repeated reads, another one for
        // another host.
        Assert.NotSame(clearSky, LevelSky.Clear);

        // The first host still paints from the shipped palette.
        shipped.MakeCurrent();
        Assert.Equal(olive, Paint.Olive);
        Assert.Equal(green, UiKit.ButtonGreen);
        Assert.Same(clearSky, LevelSky.Clear);
    }
}
