/*
 * Tests the string table from its text format to the labels and pictures on screen.
 * LocalizationManager.GetInstance gives the shipped table, while Install puts a small sample table
 * in its place as the current service; either way the language comes from the stored preference,
 * so a test stores it first. Labels and pictures pick up the language when a frame is stepped,
 * which is why the tests step one before they read a text. Two further tests compare the keys used
 * in the source code and in the built scenes with the shipped table.
 */
using System.Text.RegularExpressions;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Tests.Menu;

/// <summary>The string table: which column a language reads, the first "lang", the table's faults, the labels that show it.</summary>
public class LocalizationTests
{
    private const string Sample = "title=标题=Title\n" +
                                  "broken=只有中文\n" +
                                  "two=第一行@@第二行=Top@@Bottom\n" +
                                  "title=重复=Again\n" +
                                  "\n" +
                                  "=空键=Empty key\n" +
                                  "extra=多=More=ignored=too\r\n" +
                                  "onlyzh=仅中文=\n";

    /// <summary>
    /// Needs a running fixture, whose services it changes, and the language preference stored
    /// beforehand. The name "My/lang" is what fault messages begin with.
    /// </summary>
    private static LocalizationManager Install(string table)
    {
        var m = new LocalizationManager();
        m.Load(table, "My/lang");
        EngineHost.CurrentServices.Set(m);
        m.setLang(Prefs.GetString(PrefKeys.lang, PrefKeys.langDefault));
        return m;
    }

    /// <summary>
    /// The comparison with "zh" is exact: "ZH" and "fr" both read the English column, yet the
    /// language is kept as it was stored.
    /// </summary>
    [Theory]
    [InlineData("zh", "确定")]
    [InlineData("en", "OK")]
    [InlineData("fr", "OK")]
    [InlineData("ZH", "OK")]
    public void The_stored_language_picks_the_column_and_only_zh_reads_chinese(string lang, string ok)
    {
        // Stored before GetInstance is first used, since that first use loads the table and takes
        // over the language.
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, lang);

        LocalizationManager table = LocalizationManager.GetInstance;

        Assert.Equal(ok, table.GetValue("ok"));
        Assert.Equal(lang, table.language);
        Assert.Same(table, LocalizationManager.GetInstance);
    }

    [Theory]
    [InlineData("overseas", "en", "OK")]
    [InlineData("store-cn", "zh", "确定")]
    public void A_fresh_start_takes_its_first_language_from_the_channel(string channel, string lang, string ok)
    {
        using var f = new LevelFixture();
        PublisherBridge.Current = new DesktopPublisherBridge { Channel = channel };
        // The channel counts only while no language is stored, so the test first makes sure of
        // that. The first use then writes its choice to the preferences, where later starts find
        // it.
        Assert.False(Prefs.HasKey(PrefKeys.lang));

        Assert.Equal(ok, LocalizationManager.GetInstance.GetValue("ok"));
        Assert.Equal(lang, Prefs.GetString(PrefKeys.lang));
    }

    [Fact]
    public void A_fresh_desktop_start_is_english()
    {
        using var f = new LevelFixture();
        PublisherBridge.Current = new DesktopPublisherBridge();

        Assert.Equal("OK", LocalizationManager.GetInstance.GetValue("ok"));
        Assert.Equal("en", Prefs.GetString(PrefKeys.lang));
    }

    [Fact]
    public void Malformed_and_repeated_lines_are_skipped_with_their_line_named_and_the_rest_loads()
    {
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, "en");
        LocalizationManager table = Install(Sample);

        // dic2 is the English column. The keys come in file order, without the short line, the
        // repeat and the empty key.
        Assert.Equal(new[] { "title", "two", "extra", "onlyzh" }, table.dic2.Keys);
        // The first occurrence of a key wins.
        Assert.Equal("Title", table.GetValue("title"));
        // Fields after the third are dropped, and so is a Windows line end.
        Assert.Equal("More", table.GetValue("extra"));
        // An empty text is not a missing one: a known key with an empty English field gives "",
        // while a skipped or unknown key gives null.
        Assert.Equal("", table.GetValue("onlyzh"));
        Assert.Null(table.GetValue("broken"));
        Assert.Null(table.GetValue("missing"));
        var faults = f.Lines.Where(l => l.Contains("My/lang:")).ToList();
        Assert.Collection(faults,
            l => Assert.Contains("My/lang:2:", l),
            l => Assert.Contains("My/lang:4: key \"title\" is repeated", l),
            l => Assert.Contains("My/lang:6:", l));
    }

    [Fact]
    public void The_shipped_table_loads_without_a_fault_and_every_entry_has_both_languages()
    {
        using var f = new LevelFixture();
        LocalizationManager table = LocalizationManager.GetInstance;

        Assert.DoesNotContain(f.Lines, l => l.Contains("My/lang"));
        Assert.NotEmpty(table.dic1);
        Assert.All(table.dic1.Keys, key =>
        {
            Assert.False(string.IsNullOrWhiteSpace(table.dic1[key]), key + " has no Chinese text");
            Assert.False(string.IsNullOrWhiteSpace(table.dic2[key]), key + " has no English text");
            // Chinese text in the Chinese column, and none left in the English one.
            Assert.True(table.dic1[key].Any(c => c >= 0x2E80) || key == "lang_button", key + ": the Chinese column holds no Chinese");
            Assert.True(table.dic2[key].All(c => c < 0x2E80) || key == "lang_button", key + ": the English column holds Chinese");
        });
    }

    [Fact]
    public void Every_key_the_code_names_is_in_the_table()
    {
        using var f = new LevelFixture();
        LocalizationManager table = LocalizationManager.GetInstance;
        // Reads the source files themselves, so the test has to run from a build folder inside the
        // repository.
        string src = Path.Combine(RepoRoot(), "src");
        // Keys reach the table through the kit's L("key"), Words.Of("key") or a label's key = "key".
        var use = new Regex(@"\b(?:L|Words\.Of)\(\s*""([^""]*)""|\bkey\s*=\s*""([^""]*)""");
        var used = new List<(string Key, string File)>();
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            // A match fills group 1 for a call or group 2 for an assigned key. Only literal keys
            // are seen; one built at run time escapes this scan.
            foreach (Match m in use.Matches(File.ReadAllText(file)))
            {
                used.Add((m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value, Path.GetFileName(file)));
            }
        }

        // The scan must see the level screen's keys, or it proves nothing.
        Assert.Contains(used, u => u.Key == "ok" && u.File == "LevelScreen.cs");
        // Lists the missing keys with their files, so a failure says where to look.
        Assert.Empty(used.Where(u => !table.dic1.ContainsKey(u.Key)).Select(u => $"{u.Key} ({u.File})"));
    }

    [Theory]
    [InlineData(SplashScene.Name)]
    [InlineData(MenuScene.Name)]
    [InlineData(LevelScene.Name)]
    public void Every_table_label_a_scene_builds_names_a_key_of_the_table(string scene)
    {
        using var f = new LevelFixture();
        Prefs.SetInt(PrefKeys.Selected_level, 1);
        f.Host.Scenes.LoadNow(scene);
        LocalizationManager table = LocalizationManager.GetInstance;

        // Hidden labels are included, because dialogs that start closed would otherwise go
        // unchecked. No frame is stepped, so the labels must exist as soon as the scene has
        // loaded.
        var labels = f.Host.Objects.FindAllComponents<LocalizedText>(includeInactive: true);

        Assert.Empty(labels.Where(l => !table.dic1.ContainsKey(l.key)).Select(l => $"{l.SceneObject.Name} ({l.key})"));
    }

    [Theory]
    [InlineData("en", "Top\nBottom")]
    [InlineData("zh", "第一行\n第二行")]
    public void A_label_turns_at_at_into_a_line_break_in_either_language(string lang, string shown)
    {
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, lang);
        Install(Sample);
        Text text = Label("two");

        f.StepFrames(1);

        Assert.Equal(shown, text.Value);
    }

    [Fact]
    public void A_label_follows_the_language_on_the_next_frame_and_an_unchanged_frame_allocates_nothing()
    {
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, "en");
        LocalizationManager table = Install(Sample);
        Text text = Label("title");
        LocalizedText follow = text.SceneObject.GetComponent<LocalizedText>()!;
        f.StepFrames(1);
        Assert.Equal("Title", text.Value);

        table.setLang("zh");
        f.StepFrames(1);
        Assert.Equal("标题", text.Value);
        Assert.Equal("zh", Prefs.GetString(PrefKeys.lang));

        string before = text.Value;
        // One call before the measurement, so that one-time costs of the first run are not counted
        // in the thousand that follow.
        follow.Refresh();
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++)
        {
            follow.Refresh();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        // Same compares the object and not the letters: an unchanged label must keep its string
        // and not build an equal one.
        Assert.Same(before, text.Value);
    }

    /// <summary>
    /// The button is no plain toggle of two values: "zh" goes to "en", and anything else, such as
    /// "fr", goes to "zh".
    /// </summary>
    [Theory]
    [InlineData("zh", "en")]
    [InlineData("en", "zh")]
    [InlineData("fr", "zh")]
    public void The_language_button_swaps_between_chinese_and_english(string from, string to)
    {
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, from);
        var canvas = new SceneObject(f.Host, "Canvas");
        canvas.AddComponent<Canvas>();
        Button button = Ui.UiKit.LanguageButton(f.Host, canvas.Transform, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero);
        Text caption = button.GetComponentInChildren<Text>()!;

        button.OnClick.Invoke();
        // The preference changes with the click, but the caption is a label and follows on the
        // next frame.
        f.StepFrames(1);

        Assert.Equal(to, Prefs.GetString(PrefKeys.lang));
        Assert.Equal(to, LocalizationManager.GetInstance.language);
        // The caption names the language a press switches to.
        Assert.Equal(to == "zh" ? "English" : "中文", caption.Value);
    }

    [Theory]
    [InlineData("zh", "cn")]
    [InlineData("en", "en")]
    [InlineData("fr", "en")]
    public void A_localised_picture_shows_the_chinese_picture_only_for_zh(string lang, string shown)
    {
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, lang);
        var o = new SceneObject(f.Host, "Picture");
        Image image = o.AddComponent<Image>();
        LocalizedImage picture = o.AddComponent<LocalizedImage>();
        // The sprites differ in name alone, which is enough to tell which one was chosen.
        picture.chineseSprite = new Sprite("cn", new Texture("cn", 1, 1));
        picture.englishSprite = new Sprite("en", new Texture("en", 1, 1));

        f.StepFrames(1);

        Assert.Equal(shown, image.Sprite?.Name);
    }

    /// <summary>
    /// The key is set right after the component is added, before a frame runs, so the first refresh
    /// already finds it. The object belongs to EngineHost.Current, so a fixture has to exist.
    /// </summary>
    private static Text Label(string key)
    {
        var o = new SceneObject(EngineHost.Current, "Label");
        Text text = o.AddComponent<Text>();
        o.AddComponent<LocalizedText>().key = key;
        return text;
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file. Parent is null
    /// above the drive's root, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "IronConvoy.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root is not above the test folder");
    }
}
