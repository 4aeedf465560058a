/*
 * Runs the real menu scene in a LevelFixture and checks what its buttons, dialogs and sliders do
 * to stored preferences, renderer settings and logged lines. OpenMenu loads the scene and hands
 * out its parts; calling it again builds a new menu from the same preferences, which is how the
 * tests stand in for a later visit. Two tests put a PreferenceStore on a temporary folder behind
 * the static Prefs, and detach it with Prefs.Use(null) before the store is disposed.
 * Time-dependent behaviour is reached by stepping frames or seconds, so the tests do not wait in
 * real time.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;
using IronConvoy.Game.Testing;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Tests.Menu;

public class MenuTests
{
    /// <summary>
    /// The step after the load gives the new scene its first frame. Parts from an earlier call
    /// belong to the menu that was replaced, so callers have to take the new result.
    /// </summary>
    private static MenuScene.Parts OpenMenu(LevelFixture f)
    {
        f.Host.Scenes.LoadNow(MenuScene.Name);
        f.StepFrames(1);
        return MenuScene.Last!;
    }

    /// <summary>
    /// Writes one digit per level button in order, 1 for open: "1100000000000000" means that levels
    /// 1 and 2 can be chosen.
    /// </summary>
    private static string LevelStates(MenuScene.Parts p) => string.Concat(p.Levels.Select(b => b.Interactable ? '1' : '0'));

    [Fact]
    public void After_Next_through_levels_1_to_4_five_levels_are_open_and_choosing_level_2_leaves_only_levels_1_and_2_open_next_time()
    {
        using var f = new LevelFixture();
        f.StartLevel(1);
        // Four presses take the stored level from 1 to 5. The two frames after each let the next
        // level load before the button is pressed again.
        for (int played = 1; played <= 4; played++)
        {
            f.Driver.next_button_pressed();
            f.StepFrames(2);
        }
        Assert.Equal(5, Prefs.GetInt(PrefKeys.Selected_level));

        MenuScene.Parts menu = OpenMenu(f);
        menu.Menu.playButton();
        // The menu opens as many levels as Selected_level says, here 5.
        Assert.Equal("1111100000000000", LevelStates(menu));
        menu.Menu.PlayLevel(2);
        f.StepFrames(2);
        Assert.Equal(LevelScene.Name, f.Host.Scenes.ActiveName);
        // Playing level 2 overwrites the 5 with 2. The same number holds the chosen level and the
        // progress, so the next menu opens two levels.
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Selected_level));

        menu = OpenMenu(f);
        menu.Menu.playButton();
        Assert.Equal("1100000000000000", LevelStates(menu));
    }

    /// <summary>
    /// The rows for 3 and for the unknown choices 0 and 4 end on the same level and tick but differ
    /// in vertical sync: choosing High turns it off, while the untouched start state has it on.
    /// That difference proves that an unknown choice leaves the settings alone and is not treated
    /// as High.
    /// </summary>
    public static TheoryData<int, int, int, int, string> QualityCases => new()
    {
        // choice, renderer level, vertical sync, multisamples, ticks (low medium high); the menu starts at the default High.
        { 1, 0, 0, 0, "100" },
        { 2, 1, 0, 0, "010" },
        { 3, 2, 0, 4, "001" },
        { 0, 2, 1, 4, "001" },
        { 4, 2, 1, 4, "001" },
    };

    [Theory]
    [MemberData(nameof(QualityCases))]
    public void A_quality_choice_sets_the_renderer_and_shows_only_its_tick_and_other_choices_change_nothing(int choice, int level, int vsync, int samples,
        string ticks)
    {
        using var f = new LevelFixture();
        MenuScene.Parts menu = OpenMenu(f);
        menu.Menu.changeQuality_Settings(choice);
        Assert.Equal((level, vsync, samples), (QualitySettings.Level, QualitySettings.VSyncCount, QualitySettings.AntiAliasing));
        Assert.Equal(ticks, string.Concat(new[] { menu.Menu.lowCheck, menu.Menu.mediumCheck, menu.Menu.highCheck }.Select(t => t!.ActiveSelf ? '1' : '0')));
    }

    /// <summary>
    /// The number is an index into the three arrays below: 0 and 1 are the two group sets, and 2, 3
    /// and 4 belong to Brannock, Quillon and Orvel. The undefined brand 42 falls back to set 0.
    /// </summary>
    [Theory]
    [InlineData(ConsentScript.brand.Orvel, 4)]
    [InlineData(ConsentScript.brand.Frum, 0)]
    [InlineData(ConsentScript.brand.Pruvo, 1)]
    [InlineData(ConsentScript.brand.Yarrel, 1)]
    [InlineData(ConsentScript.brand.Cobbin, 0)]
    [InlineData(ConsentScript.brand.Brannock, 2)]
    [InlineData(ConsentScript.brand.Harnix, 1)]
    [InlineData(ConsentScript.brand.Quillon, 3)]
    [InlineData(ConsentScript.brand.Zembrik, 0)]
    [InlineData((ConsentScript.brand)42, 0)]
    public void Each_brand_dresses_the_consent_dialog_in_its_sprite_set_at_native_size(ConsentScript.brand brand, int set)
    {
        using var f = new LevelFixture();
        ConsentScript c = OpenMenu(f).Consent;
        c.IntailizeDialog((int)brand);
        Sprite?[] backs = { c.group1Dialog, c.group2Dialog, c.brannockDialog, c.theQuillonDialog, c.orvelDialog };
        Sprite?[] oks = { c.group1okButton, c.group2okButton, c.brannockokButton, c.QuillonokButton, c.OrvelokButton };
        Sprite?[] privacies = { c.group1privacyButton, c.group2privacyButton, c.brannockprivacyButton, c.quillonprivacyButton, c.OrvelprivacyButton };
        // Five sets of three sprites make 15 different ones, and 15 / 3 is 5. If two places shared
        // a sprite, 14 / 3 would round down to 4 and fail; without this check the Same checks
        // below could pass on a shared picture.
        Assert.Equal(5, backs.Concat(oks).Concat(privacies).Distinct().Count() / 3);
        Assert.Same(backs[set], c.bg!.Sprite);
        Assert.Same(oks[set], c.okButton!.Sprite);
        Assert.Same(privacies[set], c.privacyButton!.Sprite);
        foreach (Image i in new[] { c.bg, c.okButton, c.privacyButton })
        {
            // SizeDelta has to match the sprite's own width and height, so a picture is not
            // stretched to the size of the set before it.
            Assert.Equal(new Vector2(i.Sprite!.Width, i.Sprite.Height), i.RectTransform.SizeDelta);
        }
    }

    /// <summary>
    /// Opening the privacy page counts as having seen the dialog but stores no consent value, so
    /// setConsent stays absent. Refusing stores 0, which reads as the same missing consent but is a
    /// recorded answer.
    /// </summary>
    public static TheoryData<string, int, int, bool, bool> ConsentAnswers => new()
    {
        // answer, "showConsent", "setConsent" (-1 absent), consent, the dialog stays up
        { "accept", 1, 1, true, false },
        { "privacy", 1, -1, false, true },
        { "no thanks", 1, 0, false, false },
    };

    [Theory]
    [MemberData(nameof(ConsentAnswers))]
    public void Every_answer_of_the_consent_dialog_is_stored_once_and_the_next_start_shows_no_dialog(string answer, int show, int set, bool consent,
        bool staysUp)
    {
        using var f = new LevelFixture();
        Links.Opener = new RecordingLinkOpener();
        ConsentScript c = OpenMenu(f).Consent;
        // Without a stored answer the dialog must be up; otherwise the presses below would test
        // nothing.
        Assert.True(c.dialog!.ActiveSelf);
        Action press = answer switch { "accept" => c.Yes, "privacy" => c.openPrivacyPolicy, _ => c.NoThanks };
        press();
        Assert.Equal(show, Prefs.GetInt(PrefKeys.showConsent));
        // HasKey keeps a missing value apart from a stored 0, which GetInt alone could not do.
        Assert.Equal(set, Prefs.HasKey(PrefKeys.setConsent) ? Prefs.GetInt(PrefKeys.setConsent) : -1);
        Assert.Equal(consent, ConsentScript.getuserconsent());
        Assert.Equal(staysUp, c.dialog.ActiveSelf);

        // A second menu on the same preferences. Even after the privacy answer, which left the
        // first dialog standing, this one starts closed.
        ConsentScript again = OpenMenu(f).Consent;
        Assert.False(again.dialog!.ActiveSelf);
        Assert.Equal(consent, ConsentScript.getuserconsent());
        Assert.Contains(ConsentScript.AdLayerLine, f.Lines);
        Assert.Equal(answer == "accept", f.Lines.Contains("Consent: Yes pressed Consent Given 1"));
    }

    [Fact]
    public void The_back_key_on_the_menu_screen_only_logs_the_app_exit_line_and_the_game_stays()
    {
        using var f = new LevelFixture();
        MenuScene.Parts menu = OpenMenu(f);
        // The dialog is closed and six seconds pass, more than the loading screen's five, so that
        // the key meets the bare menu screen.
        menu.Consent.dialog!.SetActive(false);
        f.StepSeconds(6);
        // Down for one frame and up in the next, with BeginFrame between them to start a new input
        // frame, makes a single key press. Single then shows that the line was logged once for it.
        Input.State.SetKey(Key.Escape, true);
        f.StepFrames(1);
        Input.State.BeginFrame();
        Input.State.SetKey(Key.Escape, false);
        f.StepFrames(1);

        Assert.Single(f.Lines, "Interstitial Call Sent Now Show Ad = AppExit Interstitial");
        Assert.False(f.Host.QuitRequested);
        Assert.Equal(MenuScene.Name, f.Host.Scenes.ActiveName);
    }

    [Fact]
    public void A_rewarded_video_opens_the_next_level_and_at_the_last_one_both_video_buttons_go()
    {
        using var f = new LevelFixture();
        MenuScene.Parts menu = OpenMenu(f);
        menu.Menu.playButton();
        Assert.Equal("1000000000000000", LevelStates(menu));

        menu.Menu.showRewardedAd();
        Assert.Equal(1, f.Bridge.Videos);
        Assert.Contains("showRewardedAd", f.Lines);
        Assert.Equal(2, Prefs.GetInt(PrefKeys.Selected_level));
        Assert.Equal("1100000000000000", LevelStates(menu));
        // The button stays as long as there is a level left to open.
        Assert.True(menu.Menu.rewardedAdsButton!.ActiveSelf);

        // One video has already raised the level from 1 to 2, so 14 more reach 16, the number of
        // level buttons.
        for (int i = 0; i < 14; i++)
        {
            menu.Menu.showRewardedAd();
        }
        Assert.Equal(16, Prefs.GetInt(PrefKeys.Selected_level));
        Assert.Equal(16, menu.Levels.Count(b => b.Interactable));
        Assert.False(menu.Menu.rewardedAdsButton.ActiveSelf);
        Assert.False(menu.Menu.unlockAllButton!.ActiveSelf);
    }

    [Fact]
    public void Unlock_all_records_sixteen_levels_in_unlockLevel_and_hides_its_button()
    {
        using var f = new LevelFixture();
        MenuScene.Parts menu = OpenMenu(f);
        menu.Menu.playButton();
        menu.Menu.unlockAllButtonPressed();

        Assert.Equal(1, f.Bridge.Videos);
        Assert.Contains("unlockAllButtonPressed", f.Lines);
        // Unlocking everything is stored under its own key, separate from Selected_level.
        Assert.Equal(16, Prefs.GetInt(PrefKeys.unlockLevel));
        Assert.False(menu.Menu.unlockAllButton!.ActiveSelf);
        // Selected_level is left as it was.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.Selected_level, 1));
    }

    [Fact]
    public void On_a_folder_that_takes_no_writes_the_menu_shows_the_stored_progress_and_says_it_cannot_be_saved()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-cannot-save-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, PreferenceStore.FileName);
        // Pooling is off so that Dispose really closes the file; a pooled connection could keep it
        // open and block the deletion of the folder.
        var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={file};Pooling=False");
        try
        {
            holder.Open();
            using (var seed = holder.CreateCommand())
            {
                // BEGIN IMMEDIATE takes SQLite's write lock and the transaction is left open, so
                // other connections can read the rows but not write. The inserts come before it
                // and are already committed, which makes them visible to the store.
                seed.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);"
                    + "INSERT INTO prefs VALUES ('Coins', 0, 1234), ('unlockLevel', 0, 9), ('showConsent', 0, 1);"
                    // Held for writing by another program: readable, but the store cannot make it its own.
                    + "BEGIN IMMEDIATE;";
                seed.ExecuteNonQuery();
            }
            using var f = new LevelFixture();
            // Declared after the fixture, so it is disposed first; both are gone before the
            // finally block releases the lock and removes the folder.
            using var store = new PreferenceStore(folder);
            Prefs.Use(store);
            MenuScene.Parts menu = OpenMenu(f);
            f.StepFrames(2);

            Assert.Equal("1234", menu.Menu.coinsText!.Value);
            // The consent was answered in an earlier run: its dialog stays shut.
            Assert.False(menu.Consent.dialog!.ActiveInHierarchy);
            // The notice sits on the menu's own object and has to be visible there, not merely
            // exist.
            Text notice = menu.Menu.SceneObject.GetComponent<SaveNotice>()!.notice!.GetComponent<Text>()!;
            Assert.True(notice.SceneObject.ActiveInHierarchy);
            Assert.Equal("PROGRESS CANNOT BE SAVED: THE DATA FOLDER IS FULL OR READ-ONLY", notice.Value);
            Prefs.Use(null);
        }
        finally
        {
            holder.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void The_master_volume_set_on_the_slider_is_read_back_on_the_next_run()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-volume-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            // The two blocks stand for two runs of the game. They share nothing but the folder:
            // each has its own fixture and store, and the first store is closed before the second
            // opens the file.
            using (var f = new LevelFixture())
            using (var store = new PreferenceStore(folder))
            {
                Prefs.Use(store);
                // Setting Value acts like moving the slider; no further frame or save button is
                // needed for the volume to be stored.
                OpenMenu(f).Menu.volumeSilder_ref!.Value = 0.3f;
                Prefs.Use(null);
            }
            using (var f = new LevelFixture())
            using (var store = new PreferenceStore(folder))
            {
                Prefs.Use(store);
                MenuScene.Parts menu = OpenMenu(f);
                Assert.Equal(0.3f, menu.Menu.volumeSilder_ref!.Value, 4);
                // The music slider still at 1 shows that the master volume was not written to the
                // wrong setting.
                Assert.Equal(1f, menu.Menu.musicSilder_ref!.Value, 4);
                // The stored volume must reach the audio output too, not just the slider's
                // position.
                Assert.Equal(0.3f, AudioListener.Volume, 4);
                Prefs.Use(null);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Next_on_the_last_level_leads_to_the_menu_which_opens_the_level_selection_at_once_and_consumes_the_marker()
    {
        using var f = new LevelFixture();
        f.StartLevel(16);
        f.Driver.next_button_pressed();
        // Checked before frames are stepped, because the menu deletes the marker as soon as it has
        // used it.
        Assert.Equal("Yes", Prefs.GetString(PrefKeys.Coming_From_GP));
        f.StepFrames(2);
        Assert.Equal(MenuScene.Name, f.Host.Scenes.ActiveName);
        MenuScene.Parts menu = MenuScene.Last!;
        Assert.True(menu.Menu.level_selection!.ActiveSelf);
        Assert.True(menu.Menu.inLevelSelection);
        Assert.False(Prefs.HasKey(PrefKeys.Coming_From_GP));
        Assert.Equal(1, Prefs.GetInt(PrefKeys.ChartBoastPart));
        // Single also proves that nothing else was sent: the loading screen's notice 1 needs five
        // seconds, and just two frames have passed.
        Assert.Equal(2, f.Bridge.Notices.Single());
        // At the number of level buttons neither video is offered.
        Assert.False(menu.Menu.rewardedAdsButton!.ActiveSelf);
        Assert.False(menu.Menu.unlockAllButton!.ActiveSelf);
        Assert.Equal(16, menu.Levels.Count(b => b.Interactable));
    }

    [Fact]
    public void The_loading_screen_logs_the_banner_line_and_sends_notice_1_only_after_five_seconds()
    {
        using var f = new LevelFixture();
        MenuScene.Parts menu = OpenMenu(f);
        Assert.Contains("Banner Call Sent Now Show Ad = Banner", f.Lines);
        // 4.9 seconds and then 0.2 more put the checks on either side of the five-second mark, so
        // both an early and a late end would fail.
        f.StepSeconds(4.9);
        Assert.True(menu.Menu.loadingScreenObject!.ActiveSelf);
        Assert.Empty(f.Bridge.Notices);
        f.StepSeconds(0.2);
        Assert.False(menu.Menu.loadingScreenObject.ActiveSelf);
        Assert.Equal(new[] { 1 }, f.Bridge.Notices);
    }

    /// <summary>
    /// With the flag set the angle falls, so 90 degrees in one second read as 270 and the top dot
    /// goes to the right, (40, 0). Without it the angle rises to 90 and the dot goes to the left,
    /// (-40, 0). Y grows downward, which is why the top is at -40.
    /// </summary>
    [Theory]
    // counter-clockwise flag, degrees per second, seconds, angle after, where the top dot (0, −40) ends
    [InlineData(true, 90f, 1f, 270f, 40f, 0f)]
    [InlineData(false, 90f, 1f, 90f, -40f, 0f)]
    [InlineData(false, 180f, 1f, 180f, 0f, 40f)]
    [InlineData(true, 0f, 1f, 0f, 0f, -40f)]
    public void The_loading_image_turns_by_speed_times_frame_time_and_its_dots_go_round_with_it(bool counterClock, float speed, float seconds,
        float expectedZ, float dotX, float dotY)
    {
        using var f = new LevelFixture();
        var canvas = new SceneObject(f.Host, "Canvas");
        canvas.AddComponent<Canvas>();
        LoadingImage_Animation spin = Ui.UiKit.LoadingSpinner(f.Host, canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero);
        spin.counterClock = counterClock;
        spin.rotationSpeed = speed;
        // The first frame may already turn the image, so the angle after it is taken as the start
        // and later subtracted.
        f.StepFrames(1);
        float start = spin.Transform.LocalEulerAngles.Z;
        // One second is played as 50 steps of 0.02 seconds; the angle has to come from the frame
        // time, not from the number of frames.
        int frames = (int)Math.Round(seconds * 50);
        for (int i = 0; i < frames; i++)
        {
            f.Host.Step(1f / 50f);
        }
        // Adding 360 before the remainder brings the difference into 0 to 360, so a turn of -90
        // reads as 270.
        float turned = (spin.Transform.LocalEulerAngles.Z - start + 360f) % 360f;
        Assert.Equal(expectedZ, turned, 1);
        // Undo the first frame's share so the dot's place matches the angle turned.
        Vector2 dot = spin.Transform.GetChild(0).SceneObject.GetComponent<RectTransform>()!.AnchoredPosition;
        // With a as the negative start angle, the next line turns the dot back by exactly that
        // angle. For a start of 0 the cosine is 1 and the sine 0, and the dot stays where it is.
        float a = -start * MathF.PI / 180f;
        var back = new Vector2(dot.X * MathF.Cos(a) + dot.Y * MathF.Sin(a), -dot.X * MathF.Sin(a) + dot.Y * MathF.Cos(a));
        Assert.Equal(dotX, back.X, 1);
        Assert.Equal(dotY, back.Y, 1);
    }

    [Fact]
    public void Every_text_of_the_menu_comes_from_the_text_table_but_the_coin_count_and_in_english_reads_as_laid_out()
    {
        using var f = new LevelFixture();
        OpenMenu(f);
        // Collects texts that show something but have no LocalizedText, hidden ones included. The
        // parent, name and value go into the string so that a failure points at the label. Count
        // is left out because it shows a number.
        string[] unkeyed = f.Host.Objects.Find("MenuCanvas")!.GetComponentsInChildren<Text>(includeInactive: true)
            .Where(t => t.Value.Length > 0 && t.GetComponent<LocalizedText>() == null && t.Name != "Count")
            .Select(t => t.Transform.Parent?.Name + "/" + t.Name + " \"" + t.Value + "\"")
            .ToArray();
        Assert.Empty(unkeyed);
        // Holds only while the game runs in English: the text from the table must equal the
        // wording the layout was made with, so a changed table entry shows up here.
        Assert.All(f.Host.Objects.Find("MenuCanvas")!.GetComponentsInChildren<MenuTextKey>(includeInactive: true),
            k => Assert.Equal(k.english, k.GetComponent<Text>()!.Value));
    }
}
