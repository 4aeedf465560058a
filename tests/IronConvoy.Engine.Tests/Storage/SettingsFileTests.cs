/*
 * Checks the settings store against a real settings.ini in a throwaway folder, or in memory where
 * the disk plays no part. A typical disk test loads, changes values through the setters, saves,
 * then loads again or reads the raw text, so the result comes from disk and not from the first
 * object. Tests that expect a complaint open a LogCapture before the call that logs, then match
 * the wording of the line. The tests share no mutable state; the fixed clock only makes the names
 * of set-aside files predictable.
 */
using System.Text;

namespace IronConvoy.Engine.Tests.Storage;

public sealed class SettingsFileTests
{
    /// <summary>
    /// Passed to Load as its clock. It is UTC and appears in file names as 20270104T120000Z, so
    /// changing it means changing the expected names too.
    /// </summary>
    private static readonly DateTime Noon = new(2027, 1, 4, 12, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void ValuesSurviveASaveAndALoad()
    {
        using var temp = new TempFolder();
        SettingsFile first = SettingsFile.Load(temp.Path);
        first.SetInt("display.width", 1600);
        first.SetFloat("audio.master", 0.35f);
        first.SetBool("display.vsync", false);
        first.Set("language", "zh");
        first.Set("publisher.base", "https://example.test/a b?c=d&e");
        Assert.True(first.Save());

        SettingsFile second = SettingsFile.Load(temp.Path);

        // The fallback given to each typed getter differs from the stored value, so a key lost on
        // the way to disk shows up as a failure.
        Assert.Equal(1600, second.GetInt("display.width", 0));
        Assert.Equal(0.35f, second.GetFloat("audio.master", 1f));
        Assert.False(second.GetBool("display.vsync", true));
        Assert.Equal("zh", second.GetString("language", "en"));
        Assert.Equal("https://example.test/a b?c=d&e", second.Get("publisher.base"));
        Assert.False(second.HasUnsavedChanges);
        // The exact listing also proves that saving leaves no temporary file beside settings.ini.
        Assert.Equal(["settings.ini"], temp.FileNames());
    }

    [Fact]
    public async Task SavesOffTheThreadLeaveTheLastValuesOnDisk()
    {
        using var temp = new TempFolder();
        SettingsFile settings = SettingsFile.Load(temp.Path);
        var saves = new List<Task<bool>>();
        // The bound is inclusive: 21 saves are queued without waiting, and the last one carries
        // 1000 + 20 = 1020. An older save that finished late and overwrote a newer one would leave
        // a smaller number.
        for (int i = 0; i <= 20; i++)
        {
            settings.SetInt("display.width", 1000 + i);
            saves.Add(settings.SaveInBackground());
        }

        // Waiting for the whole batch comes first, because the file is read next and the folder is
        // deleted when the test ends.
        Assert.All(await Task.WhenAll(saves), Assert.True);
        Assert.Equal(1020, SettingsFile.Load(temp.Path).GetInt("display.width", 0));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.part"));
    }

    [Fact]
    public void UnknownKeysCommentsAndOrderAreKept()
    {
        using var temp = new TempFolder();
        // The last entry has no spaces round its equals sign. Saving normalises it to 'zz.last =
        // x' although the test never sets that key, while comments and the blank line come back
        // unchanged.
        const string written = "# mine\nfuture.feature = 7\n\n; old style comment\naudio.master = 0.5\nzz.last=x\n";
        File.WriteAllText(temp.File("settings.ini"), written);

        SettingsFile settings = SettingsFile.Load(temp.Path);
        // A key already in the file is rewritten on its own line; the new key 'language' goes to
        // the end.
        settings.SetFloat("audio.master", 0.25f);
        settings.Set("language", "en");
        Assert.True(settings.Save());

        Assert.Equal(
            "# mine\nfuture.feature = 7\n\n; old style comment\naudio.master = 0.25\nzz.last = x\nlanguage = en\n",
            File.ReadAllText(temp.File("settings.ini")));
    }

    /// <summary>
    /// The number after the file name counts lines from 1, so a good first line followed by a bad
    /// one reports 2. An empty key is refused by the same rule as a malformed one.
    /// </summary>
    [Theory]
    [InlineData("audio.master = 0.5\nthis line has no equals sign\n", "settings.ini:2: the line is not 'key = value'")]
    [InlineData("bad key! = 1\n", "settings.ini:1: 'bad key!' is not a settings key")]
    [InlineData(" = 1\n", "settings.ini:1: '' is not a settings key")]
    [InlineData("a = b\0c\n", "settings.ini:1: the line holds a NUL character")]
    public void ADamagedFileIsMovedAsideWithOneLineAndDefaultsUsed(string content, string fault)
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.ini"), content);
        using var log = new LogCapture();

        SettingsFile settings = SettingsFile.Load(temp.Path, () => Noon);

        // The first case holds a valid audio.master before the bad line, yet nothing is kept: one
        // fault discards the whole file, and the getter below returns its 0.8 default and not 0.5.
        Assert.Empty(settings.Entries());
        Assert.Equal(0.8f, settings.GetFloat("audio.master", 0.8f));
        Assert.Equal(["settings.ini.damaged-20270104T120000Z"], temp.FileNames());
        Assert.Equal(content, File.ReadAllText(temp.File("settings.ini.damaged-20270104T120000Z")));
        string line = Assert.Single(log.Lines, l => l.Contains("settings:", StringComparison.Ordinal));
        Assert.Contains(fault, line, StringComparison.Ordinal);
        Assert.Contains("moved it to", line, StringComparison.Ordinal);
    }

    [Fact]
    public void BinaryAndHugeFilesAreDamagedTooAndASecondDamageKeepsTheFirst()
    {
        using var temp = new TempFolder();
        using var log = new LogCapture();
        // The byte 0xff cannot occur in UTF-8, so this content fails at decoding, before there are
        // lines to parse.
        File.WriteAllBytes(temp.File("settings.ini"), [0x61, 0x20, 0x3d, 0x20, 0xff, 0xfe, 0x0a]);
        SettingsFile.Load(temp.Path, () => Noon);
        // The value alone is MaxBytes long, so the key, the separator and the line feed push the
        // file over the limit.
        File.WriteAllText(temp.File("settings.ini"), "a = " + new string('x', SettingsFile.MaxBytes) + "\n");
        // The clock has not moved, so the second file wants the name already taken by the first;
        // it gets the suffix -2 and does not overwrite it.
        SettingsFile.Load(temp.Path, () => Noon);

        Assert.Equal(["settings.ini.damaged-20270104T120000Z", "settings.ini.damaged-20270104T120000Z-2"], temp.FileNames());
        Assert.Contains(log.Lines, l => l.Contains("it is not UTF-8 text", StringComparison.Ordinal));
        Assert.Contains(log.Lines, l => l.Contains("more than a settings file's", StringComparison.Ordinal));
    }

    [Fact]
    public void UnusableValuesFallBackToTheDefaultAndSayItOnce()
    {
        SettingsFile settings = SettingsFile.InMemory();
        // Set accepts these texts because it does not know a key's type or range. The check
        // happens in the typed getter that reads the value.
        settings.Set("audio.master", "loud");
        settings.Set("display.width", "99999");
        settings.Set("display.mode", "Borderless");
        settings.Set("display.vsync", "maybe");
        using var log = new LogCapture();

        Assert.Equal(1f, settings.GetFloat("audio.master", 1f, 0f, 1f));
        Assert.Equal(1f, settings.GetFloat("audio.master", 1f, 0f, 1f));
        // 99999 lies above the maximum of 16384 and yields the default 1280; it is not clamped to
        // the limit.
        Assert.Equal(1280, settings.GetInt("display.width", 1280, 320, 16384));
        // Choices match without regard to case, and the result is the spelling from the list.
        Assert.Equal("borderless", settings.GetChoice("display.mode", "windowed", ["windowed", "fullscreen", "borderless"]));
        Assert.True(settings.GetBool("display.vsync", true));

        // Five reads give three lines: audio.master is reported once for its two reads,
        // display.width and display.vsync once each, and the accepted display.mode not at all.
        Assert.Equal(3, log.Lines.Count(l => l.Contains("settings:", StringComparison.Ordinal)));
        Assert.Contains(log.Lines, l => l.Contains("audio.master = 'loud' is not a number from 0 to 1", StringComparison.Ordinal));
    }

    /// <summary>
    /// The file holds one entry per line and its loader rejects NUL, so a value with any of these
    /// characters could not be read back.
    /// </summary>
    [Theory]
    [InlineData("two\nlines")]
    [InlineData("carriage\rreturn")]
    [InlineData("nul\0")]
    public void ValuesThatWouldNotReadBackAreRefused(string value)
    {
        SettingsFile settings = SettingsFile.InMemory();

        Assert.Throws<ArgumentException>(() => settings.Set("key", value));
        Assert.Throws<ArgumentException>(() => settings.Set("a key", "v"));
        Assert.Throws<ArgumentException>(() => settings.Set("k", new string('v', SettingsFile.MaxValueChars + 1)));
        // A refused Set must throw before it stores anything, or a partial change would remain.
        Assert.Empty(settings.Entries());
    }

    [Fact]
    public void RemovingRestoresTheDefaultAndKeepsTheRest()
    {
        SettingsFile settings = SettingsFile.InMemory();
        var changed = new List<string>();
        // Subscribed before the first Set, so the list holds the full sequence of notifications.
        settings.Changed += changed.Add;
        settings.Set("bind.horn.key", "J");
        settings.Set("bind.fire.key", "K");
        settings.Set("other", "1");
        settings.Set("other", "1");

        settings.RemoveWhere(k => k.StartsWith("bind.", StringComparison.Ordinal));

        Assert.Null(settings.Get("bind.horn.key"));
        Assert.Equal("1", settings.Get("other"));
        // Setting 'other' to the value it already has raises nothing, which leaves three events
        // from Set. The other two come from RemoveWhere, one per removed key in insertion order.
        Assert.Equal(["bind.horn.key", "bind.fire.key", "other", "bind.horn.key", "bind.fire.key"], changed);
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndTheChangesInMemory()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.ini"), "language = en\n");
        SettingsFile settings = SettingsFile.Load(temp.Path);
        settings.Set("language", "zh");
        // A folder where the file should be: the rename over it cannot succeed.
        File.Delete(temp.File("settings.ini"));
        Directory.CreateDirectory(temp.File("settings.ini"));
        using var log = new LogCapture();

        Assert.False(settings.Save());

        // The change stays marked as unsaved after the failure, so a later Save still has
        // something to write.
        Assert.True(settings.HasUnsavedChanges);
        Assert.Equal("zh", settings.Get("language"));
        Assert.Contains(log.Lines, l => l.Contains("settings: cannot save", StringComparison.Ordinal));
        Assert.Empty(Directory.GetFiles(temp.Path, "*.part"));
    }

    [Fact]
    public void ResetPutsTheFileAsideSoTheNextLoadHasDefaults()
    {
        using var temp = new TempFolder();
        File.WriteAllText(temp.File("settings.ini"), "language = zh\n");

        Assert.True(SettingsFile.Reset(temp.Path));

        Assert.Empty(SettingsFile.Load(temp.Path).Entries());
        Assert.Equal("language = zh\n", File.ReadAllText(temp.File("settings.ini.old")));
        // Resetting again reports success even though settings.ini has already been moved and
        // settings.ini.old exists.
        Assert.True(SettingsFile.Reset(temp.Path));
    }

    [Fact]
    public void AByteOrderMarkAndWindowsLineEndsRead()
    {
        using var temp = new TempFolder();
        // UTF8Encoding(true) writes a byte order mark. Left in the text it would become part of
        // the first key, and an untrimmed carriage return would turn 'zh' into a different value.
        File.WriteAllText(temp.File("settings.ini"), "language = zh\r\naudio.music = 0.5\r\n", new UTF8Encoding(true));

        SettingsFile settings = SettingsFile.Load(temp.Path);

        Assert.Equal("zh", settings.Get("language"));
        Assert.Equal(0.5f, settings.GetFloat("audio.music", 1f));
    }

    /// <summary>
    /// Off Windows, XDG_CONFIG_HOME counts only when it is an absolute path; null, empty and
    /// relative values fall back to .config under the home folder. On Windows, APPDATA decides and
    /// XDG_CONFIG_HOME is ignored even when set.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, "/home/ada/.config/iron-convoy")]
    [InlineData("/xdg/config", null, false, "/xdg/config/iron-convoy")]
    [InlineData("", null, false, "/home/ada/.config/iron-convoy")]
    [InlineData("relative/config", null, false, "/home/ada/.config/iron-convoy")]
    [InlineData("/xdg/config", "/users/ada/roaming", true, "/users/ada/roaming/iron-convoy")]
    [InlineData(null, null, true, "/home/ada/AppData/Roaming/iron-convoy")]
    public void TheFolderFollowsThePlatformRules(string? xdg, string? appData, bool windows, string expected)
    {
        // The variables, the platform flag and the home folder are arguments, so both sets of
        // rules run on one machine without touching the process environment.
        var environment = new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = xdg, ["APPDATA"] = appData };

        Assert.Equal(expected, SettingsFile.ResolveFolder(name => environment.GetValueOrDefault(name), windows, "/home/ada"));
    }

    [Fact]
    public void WithoutAChoiceTheSettingsLiveInMemory()
    {
        using var host = new EngineHost();
        SettingsFile settings = UserSettings.Current;

        Assert.Null(settings.FilePath);
        Assert.Same(settings, UserSettings.Current);
        settings.Set("language", "zh");
        // Save succeeds with a null FilePath, so callers need no special case for settings that
        // live in memory.
        Assert.True(settings.Save());
    }
}
