/*
 * Runs desktop settings against a live engine: values from a settings file at start-up, a key
 * rebound during play, and opening the data folder. Settings land in process-wide state such as
 * QualitySettings, Prefs, Display and KeyBindings.Current, so each test first creates a
 * LevelFixture or EngineHost and disposes it at the end. The rebinding test drives a real level
 * through simulated key taps, one frame down and one frame up.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Level;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;
using IronConvoy.Game.Testing;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Tests.Controls;

public sealed class DesktopSettingsTests
{
    [Fact]
    public void A_run_starts_with_what_the_file_holds_and_the_command_line_stands_over_it()
    {
        using var f = new LevelFixture();
        SettingsFile s = SettingsFile.InMemory();
        s.Set("graphics.quality", "low");
        s.Set("audio.master", "0.4");
        s.Set("audio.effects", "0.25");
        s.Set("language", "zh");
        s.Set("display.ui_scale", "1.25");
        s.Set("display.mode", "borderless");
        s.Set("bind.horn.key", "K");

        // With both keep flags false nothing from the command line stands in the way, so the file
        // decides quality and window too.
        DesktopSettings.ApplyAtStart(s, keepQuality: false, keepWindow: false);

        Assert.Equal(0, QualitySettings.Level);
        Assert.Equal(0.4f, Prefs.GetFloat(PrefKeys.savedVolume, 1f));
        // The master volume must reach both the stored preference and the live listener; the
        // stored value alone would not change what is heard now.
        Assert.Equal(0.4f, AudioListener.Volume);
        Assert.Equal(0.25f, AudioListener.EffectsVolume);
        Assert.Equal("zh", Prefs.GetString(PrefKeys.lang, ""));
        Assert.Equal(1.25f, UiSystem.Current.Scale);
        Assert.Equal(WindowMode.Borderless, Display.Mode);
        Assert.Equal("K", KeyBindings.Current.Caption(GameActions.Horn));

        // Level 2 stands for a quality given on the command line. The file still says low, which
        // is 0, so a result of 2 shows that keepQuality held it back.
        QualitySettings.Level = 2;
        DesktopSettings.ApplyAtStart(s, keepQuality: true, keepWindow: true);
        Assert.Equal(2, QualitySettings.Level);
    }

    [Fact]
    public void An_empty_file_changes_nothing_the_menu_set()
    {
        using var f = new LevelFixture();
        Prefs.SetFloat(PrefKeys.savedVolume, 0.3f);
        QualitySettings.Level = 1;
        // Taken before the call, so that an unchanged number shows no display setting was applied.
        int version = Display.Version;

        DesktopSettings.ApplyAtStart(SettingsFile.InMemory(), keepQuality: false, keepWindow: false);

        Assert.Equal(0.3f, Prefs.GetFloat(PrefKeys.savedVolume, 1f));
        Assert.Equal(1, QualitySettings.Level);
        Assert.Equal(version, Display.Version);
    }

    [Fact]
    public void A_rebound_horn_answers_its_new_key_only_and_its_key_cap_follows()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        // The objective dialog opens some frames after the level starts, so frames are stepped
        // until it shows, with 1200 as the limit that keeps a failure from hanging.
        for (int i = 0; i < 1200 && d.objective_dailoug is not { ActiveInHierarchy: true }; i++)
        {
            f.StepFrames(1);
        }
        // Enter closes the objective dialog, so play hears the keys.
        Tap(f, Key.Enter);
        Assert.True(PlayInput.Open, $"objective {d.objective_dailoug?.ActiveInHierarchy} scale {Time.TimeScale} modal {ModalScreen.Up}");
        AudioSource horn = d.GetComponent<AudioSource>()!;
        // Finds the one key cap that shows the horn and nothing else, hidden caps included; Single
        // fails if there are none or several.
        Text cap = f.Host.Objects.FindAllComponents<BoundKeyCap>(includeInactive: true).Single(c => c.actions.SequenceEqual([GameActions.Horn])).label!;
        Assert.Equal("H", cap.Value);
        // The edit is made on a clone and takes effect through Use, which is also what the key cap
        // has to follow.
        KeyBindings table = KeyBindings.Current.Clone();
        table.SetKey(GameActions.Horn, 0, new KeyChord(Key.K));
        KeyBindings.Use(table);

        // The old key is tried first, while the horn is silent; after K has started it, IsPlaying
        // could no longer show that H does nothing.
        Tap(f, Key.H);
        Assert.False(horn.IsPlaying);
        Tap(f, Key.K);
        Assert.True(horn.IsPlaying);
        Assert.Equal("K", cap.Value);
    }

    /// <summary>
    /// BeginFrame comes before each change so that the press and the release each fall in a frame
    /// of their own. The key is up again on return, so the next tap counts as a new press.
    /// </summary>
    private static void Tap(LevelFixture f, Key key)
    {
        Input.State.BeginFrame();
        Input.State.SetKey(key, true);
        f.StepFrames(1);
        Input.State.BeginFrame();
        Input.State.SetKey(key, false);
        f.StepFrames(1);
    }

    [Fact]
    public void The_data_folder_opens_through_the_link_opener_and_nothing_else_does()
    {
        using var host = new EngineHost();
        var opener = new RecordingLinkOpener();
        // The recorder takes the place of the real opener, so no folder window appears and the
        // addresses passed on can be checked.
        Links.Opener = opener;
        string folder = Directory.CreateTempSubdirectory("ic-open-").FullName;
        try
        {
            Assert.True(Links.OpenFolder(folder));
            Assert.False(Links.OpenFolder(Path.Combine(folder, "missing")));
            // One entry shows that the missing folder was refused before it got to the opener.
            Assert.Equal([new Uri(folder).AbsoluteUri], opener.Opened);
            // The folder must still exist here, since IsLocalFolder turns down a file address
            // whose folder is absent; deletion therefore waits for the finally block.
            Assert.True(Links.IsLocalFolder(opener.Opened[0]));
            Assert.False(Links.IsLocalFolder("file:///no/such/folder/here"));
            Assert.False(Links.IsLocalFolder("https://example.test/"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
