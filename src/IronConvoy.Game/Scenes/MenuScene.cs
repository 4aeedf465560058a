/*
 * Builds the whole menu in code, with no layout data, and leaves its behaviour to two scripts.
 * Build adds the controller to an inactive object, then creates the screens one after another on a
 * single canvas, storing references in the controller's public fields and binding button clicks to
 * its methods. BuildConsent does the same for the consent script on an inactive holder of its own.
 * Screens and dialogs that must not show at first are switched off once made. At the end the
 * created widgets are registered with the current scene as Parts, and only then is the controller
 * switched on, so it starts with its fields filled.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Publisher;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;
using T = IronConvoy.Game.Menu.MenuTexts;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// The menu scene (index 1): the menu screen, the level selection, the settings and about dialogs, the consent
/// dialog and the loading screen, wired to <see cref="Menus_Script_Handler"/> and <see cref="ConsentScript"/>.
/// </summary>
public static class MenuScene
{
    public const string Name = "Menu";
    public const int BuildIndex = 1;
    /// <summary>
    /// The grid in Build is laid out for this number: four columns and four rows fill the panel. A
    /// seventeenth button would get row 4 and y = -120 + 4 * 80 = 200, beyond the panel's half
    /// height of 182. The about text also speaks of sixteen missions.
    /// </summary>
    public const int LevelCount = 16;

    /// <summary>
    /// Serves as an anchor and as a pivot. Anchors run from the top left, so (1, 0) is the top
    /// right corner and y grows downwards; items anchored to the bottom edge therefore carry
    /// negative y offsets.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>The consent style whose colours each privacy brand's badge wears (Harnix, Orvel, Kesto, Dunmer, Yarrel).</summary>
    private static readonly int[] PrivacyIconStyles = { 1, 4, 0, 2, 3 };

    /// <summary>What tests and screenshots look up.</summary>
    public sealed class Parts
    {
        /// <summary>
        /// The properties are all required, so one added here stops Build from compiling until its
        /// initializer sets it.
        /// </summary>
        public required Menus_Script_Handler Menu { get; init; }
        public required ConsentScript Consent { get; init; }
        public required Button Play { get; init; }
        public required Button Settings { get; init; }
        public required Button About { get; init; }
        public required Button Quit { get; init; }
        public required Button Privacy { get; init; }
        public required Button Back { get; init; }
        public required Button RewardedNext { get; init; }
        public required Button UnlockAll { get; init; }
        /// <summary>
        /// Zero-based: Levels[0] is level 1, and Levels[15] is level 16.
        /// </summary>
        public required Button[] Levels { get; init; }
        /// <summary>
        /// In the order low, medium, high. The index is one less than the number the click passes
        /// to the controller.
        /// </summary>
        public required Button[] Quality { get; init; }
        public required Button SettingsClose { get; init; }
        public required Button PrivacyChoices { get; init; }
        public required Button AboutClose { get; init; }
        public required Button ConsentAccept { get; init; }
        public required Button ConsentPrivacy { get; init; }
        public required Button ConsentNoThanks { get; init; }
        /// <summary>
        /// Holds all four buttons in a fixed order, hidden ones included, so an index means the
        /// same page whichever addresses are set.
        /// </summary>
        public required Button[] Social { get; init; }
        public required Button TrackBuilder { get; init; }
        public required CustomCrossPromo Promo { get; init; }
    }

    /// <summary>The parts of the menu built last on the current host.</summary>
    public static Parts? Last => EngineHost.CurrentServices.GetOrNull<Parts>();

    /// <summary>
    /// The order of the steps matters. Objects added to the canvas later cover earlier ones, which
    /// is how the loading screen ends up over the consent dialog and that over the menu. Some
    /// wiring also has to wait for its target: the title's covers, the credits button and the
    /// privacy choices button are completed only after the dialogs they refer to exist.
    /// </summary>
    public static void Build(EngineHost host)
    {
        // Made with the menu and kept across scene loads; a later menu's copy removes itself.
        SoundManager_Script.Create(host);

        // The controller wakes once its fields are set: it is made inactive and switched on at the end.
        var controller = new SceneObject(host, "MenuController");
        controller.SetActive(false);
        // The component is created before any widget because the click handlers below are bound to
        // this instance as the buttons are made. While its object is inactive, its fields can
        // still be filled in any order.
        Menus_Script_Handler m = controller.AddComponent<Menus_Script_Handler>();
        MenuAddresses addresses = MenuAddresses.Current;

        var canvasObject = new SceneObject(host, "MenuCanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.Navigable = true;
        Transform c = canvasObject.Transform;
        // First child of the canvas and stretched over it, so that everything made later is drawn
        // on top.
        Image(Fill(host, "Backdrop", c).SceneObject, new Color(0.08f, 0.1f, 0.06f));
        Image art = Image(Place(host, "Art", c, new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(560f, 560f)).SceneObject,
            Color.White.WithAlpha(0.06f), Pictures.TransformTrainChinese);
        art.PreserveAspect = true;
        // Pure decoration must not catch the pointer; as a raycast target, this large picture
        // could take clicks meant for other widgets. The same holds for the other images below
        // that switch it off.
        art.RaycastTarget = false;
        // Kept in a local because a ShownUnless component is added to it further down, when the
        // dialogs that should hide it have been made.
        Text menuTitle = Label(host, "Title", c, new Vector2(0.5f, 0f), new Vector2(0f, 56f), new Vector2(900f, 80f), L("game_title"), 64f, Brass);

        // Coins, top right.
        RectTransform coins = Place(host, "Coins", c, new Vector2(1f, 0f), new Vector2(-28f, 28f), new Vector2(210f, 56f), new Vector2(1f, 0f));
        // The counter hangs on the canvas and not on the menu screen, so it stays up when that
        // screen is switched off for the level selection.
        Image(coins.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.85f), Pictures.Bar, 12f).RaycastTarget = false;
        Image(Place(host, "Icon", coins.Transform, new Vector2(0f, 0.5f), new Vector2(12f, 0f), new Vector2(40f, 40f), new Vector2(0f, 0.5f)).SceneObject,
            Color.White, Pictures.CoinIcon).RaycastTarget = false;
        m.coinsText = Label(host, "Count", coins.Transform, new Vector2(0f, 0.5f), new Vector2(64f, 0f), new Vector2(134f, 40f), "0", 28f, Brass,
            TextAnchor.MiddleLeft);
        // With the pivot on the left edge, the offset of 64 is where the text begins. The icon
        // covers 12 to 52, the text 64 to 198, which leaves 12 units on either side of it within
        // the 210 wide bar.
        m.coinsText.RectTransform.Pivot = new Vector2(0f, 0.5f);

        // The menu screen.
        RectTransform main = Fill(host, "MainMenu", c);
        T.Label(host, "Subtitle", main.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(900f, 32f), "menu_subtitle", "ARMOURED TRAIN COMMAND",
            22f, UiKit.TextColor);
        Button play = Focusable(host, T.Button(host, "Play", main.Transform, Centre, new Vector2(0f, -30f), new Vector2(320f, 88f), "menu_play", "PLAY",
            UiKit.ButtonGreen, m.playButton));
        // The caption is looked up by child name. The null-forgiving marks only quiet the
        // compiler: if the button helper named that child differently, this would throw while the
        // menu is being built. The other caption lookups depend on the same name.
        play.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 38f;
        // Wrapped in a lambda because the controller method takes a flag: true opens the dialog
        // here, and the dialog's own CLOSE button passes false. ABOUT works the same way.
        Button settings = Focusable(host, T.Button(host, "Settings", main.Transform, Centre, new Vector2(-215f, 90f), new Vector2(200f, 60f), "menu_settings",
            "SETTINGS", UiKit.ButtonGrey, () => m.settingsDialoug(true)));
        Button about = Focusable(host, T.Button(host, "About", main.Transform, Centre, new Vector2(0f, 90f), new Vector2(200f, 60f), "menu_about", "ABOUT",
            UiKit.ButtonGrey, () => m.aboutUsDialoug(true)));
        Button quit = Focusable(host, T.Button(host, "Quit", main.Transform, Centre, new Vector2(215f, 90f), new Vector2(200f, 60f), "menu_quit", "QUIT",
            UiKit.ButtonRed, m.quitButton));
        // The second mode, under the row of small buttons and clear of the tips.
        Button builder = Focusable(host, T.Button(host, "TrackBuilder", main.Transform, Centre, new Vector2(0f, 150f), new Vector2(300f, 48f), "menu_track_builder",
            "TRACK BUILDER", new Color(0.45f, 0.38f, 0.16f), static () => Engine.Scenes.Load(BuilderMenuScene.Name)));
        builder.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 22f;
        // The language, bottom left over the privacy badge: low enough that the first arrow press still lands on PLAY.
        Focusable(host, LanguageButton(host, main.Transform, new Vector2(0f, 1f), new Vector2(40f, -132f))).RectTransform.Pivot = new Vector2(0f, 1f);
        m.aboutUsButton = about.SceneObject;
        m.PlayButton = play.SceneObject;

        // Under the subtitle, only while the data folder takes no writes: progress is kept for this run only.
        Text cannotSave = T.Label(host, "CannotSave", main.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 186f), new Vector2(900f, 30f), "menu_cannot_save",
            "PROGRESS CANNOT BE SAVED: THE DATA FOLDER IS FULL OR READ-ONLY", 18f, new Color(0.95f, 0.7f, 0.3f));
        cannotSave.SceneObject.SetActive(false);
        // The notice script sits on the controller and not on the label, since the label starts
        // inactive and a script on it would not wake to show it.
        controller.AddComponent<SaveNotice>().notice = cannotSave.SceneObject;

        // Privacy, bottom left: a badge in the brand's picture, native size.
        RectTransform privacyRt = Place(host, "Privacy", main.Transform, new Vector2(0f, 1f), new Vector2(40f, -52f), new Vector2(64f, 64f), new Vector2(0f, 1f));
        m.privacyButton = Image(privacyRt.SceneObject, Color.White, Pictures.PrivacyIcon(0));
        // The button goes on the same object as the picture, so the image is both what is clicked
        // and, as its target graphic, what shows the button's state.
        Button privacy = Focusable(host, privacyRt.SceneObject.AddComponent<Button>());
        privacy.TargetGraphic = m.privacyButton;
        privacy.OnClick.AddListener(m.privacyPolicy);
        // Measured from the badge's left edge: the badge is 64 wide, so a caption starting at 74
        // leaves a gap of 10.
        T.Label(host, "Caption", privacyRt.Transform, new Vector2(0f, 0.5f), new Vector2(74f, 0f), new Vector2(220f, 30f), "menu_privacy", "PRIVACY POLICY",
            18f, UiKit.Muted, TextAnchor.MiddleLeft).RectTransform.Pivot = new Vector2(0f, 0.5f);
        m.orvel_PrivacyLink = true;
        // Index 1 is the entry that counts here: the badge is shown only if the array has a second
        // element and that text is not empty. The length is tested first, so an empty or
        // one-element list hides the badge instead of throwing.
        m.temp_privacyLink = addresses.MenuPrivacy.ToArray();
        // Each brand's badge in the colours of its consent dialog style.
        m.privacyIcons = PrivacyIconStyles.Select(style => (Sprite?)Pictures.PrivacyIcon(style)).ToArray();
        // An empty address hides its button.
        privacyRt.SceneObject.SetActive(m.temp_privacyLink.Length > 1 && m.temp_privacyLink[1].Length > 0);

        // Social pages, bottom right; those without an address stay hidden.
        m.fb_Link = addresses.Facebook;
        m.youTube_Link = addresses.YouTube;
        m.twitterLink = addresses.Twitter;
        m.gPlus_Link = addresses.GooglePlus;
        (string Key, string English, string Link, Action Open)[] social =
        {
            ("menu_social_page", "OUR PAGE", m.fb_Link, m.visitFacebook),
            ("menu_social_videos", "VIDEOS", m.youTube_Link, m.visitYoutube),
            ("menu_social_news", "NEWS", m.twitterLink, m.visitTwitter),
            ("menu_social_community", "COMMUNITY", m.gPlus_Link, m.visitGooglePlus),
        };
        var socialButtons = new Button[social.Length];
        // Here i picks the entry, while shown counts the visible buttons so far and sets the
        // place, so hidden ones leave no hole. Each place is 172 units further left, 160 for the
        // button and 12 for the gap. If only the second address is empty, the others stand at -40,
        // -212 and -384; the hidden button also gets -212, but nobody sees it there.
        for (int i = 0, shown = 0; i < social.Length; i++)
        {
            socialButtons[i] = Focusable(host, T.Button(host, "Social " + i, main.Transform, new Vector2(1f, 1f), new Vector2(-40f - shown * 172f, -52f),
                new Vector2(160f, 48f), social[i].Key, social[i].English, UiKit.ButtonGrey, social[i].Open));
            // The pivot moves to the bottom right corner, so the offset gives the button's right
            // and lower edges and the first one ends 40 units from the screen's side.
            socialButtons[i].RectTransform.Pivot = new Vector2(1f, 1f);
            socialButtons[i].SceneObject.SetActive(social[i].Link.Length > 0);
            shown += social[i].Link.Length > 0 ? 1 : 0;
        }
        // Switching this one object hides everything parented to it, such as the buttons, the
        // privacy badge, the social row and the promo banner. The title, the coins and the tips
        // hang on the canvas and are not affected.
        m.main_menu_screen = main.SceneObject;
        // The maker's other games, right of PLAY; it is active as soon as the menu shows.
        CustomCrossPromo promo = PromoBanner.Build(host, main.Transform, new Vector2(1f, 0.5f), new Vector2(-48f, -20f), new Vector2(1f, 0.5f));

        // The alternative to the about dialog, for builds without one.
        RectTransform noAbout = Place(host, "NoAboutUs", main.Transform, Centre, new Vector2(0f, 170f), new Vector2(420f, 44f));
        Image(noAbout.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.85f), Pictures.Bar, 10f).RaycastTarget = false;
        T.Label(host, "Text", noAbout.Transform, Centre, Vector2.Zero, noAbout.SizeDelta, "menu_more_soon", "MORE MISSIONS ARE ON THE WAY", 18f, UiKit.Muted);
        // This build does have an about dialog, so the replacement line stays hidden and the flag
        // two lines down is set to true. Both are still handed to the controller.
        noAbout.SceneObject.SetActive(false);
        m.noAbout_US_MoreApps = noAbout.SceneObject;
        m.usingAboutUs_Dialoug = true;

        // Tips, under the menu; hidden once the level selection has opened.
        RectTransform tips = Place(host, "Tips", c, new Vector2(0.5f, 1f), new Vector2(0f, -130f), new Vector2(640f, 44f), new Vector2(0.5f, 1f));
        Image(tips.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.7f), Pictures.Bar, 10f).RaycastTarget = false;
        T.Label(host, "Text", tips.Transform, Centre, Vector2.Zero, new Vector2(620f, 40f), "menu_tip",
            "TIP: brake inside the goal zone to finish a run", 18f, UiKit.TextColor);
        // A separate reference is needed because the tips are not part of the menu screen and do
        // not disappear with it.
        m.Tips = tips.SceneObject;

        // The level selection.
        RectTransform selection = Fill(host, "LevelSelection", c);
        T.Label(host, "Subtitle", selection.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 138f), new Vector2(900f, 32f), "menu_select_mission",
            "SELECT MISSION", 22f, UiKit.TextColor);
        Image grid = Panel(host, "Levels", selection.Transform, Centre, new Vector2(0f, 20f), new Vector2(760f, 364f));
        var levels = new Button[LevelCount];
        for (int i = 0; i < LevelCount; i++)
        {
            // A fresh variable for each pass, because the click handler captures it. A lambda over
            // i itself would share the one loop variable, and every button would then ask for
            // level 17.
            int number = i + 1;
            // The same margin to the rim on every side.
            Vector2 at = new(-270f + (i % 4) * 180f, -120f + (i / 4) * 80f);
            // The integer division gives the row and the remainder the column. For i = 5 that is
            // column 1, row 1, so the button stands at (-90, -40) and opens level 6. The first
            // button's centre at (-270, -120) with half sizes 80 and 32 leaves 30 units to the
            // panel's edge both ways, and the last one mirrors it.
            Button b = Focusable(host, T.Button(host, $"Level {number}", grid.Transform, Centre, at, new Vector2(160f, 64f), "menu_level",
                $"LEVEL {number:00}", UiKit.ButtonGreen, () => m.PlayLevel(number), $"{number:00}"));
            // Closed until the level check opens it.
            b.Interactable = false;
            RectTransform lockRt = Place(host, "Lock", b.Transform, new Vector2(1f, 0f), new Vector2(-6f, 6f), new Vector2(22f, 22f), new Vector2(1f, 0f));
            Image lockImage = Image(lockRt.SceneObject, UiKit.TextColor.WithAlpha(0.8f), Pictures.LockIcon);
            // The lock lies over a corner of the button, so it must let the pointer through or
            // that corner would not respond once the level is open.
            lockImage.RaycastTarget = false;
            LockBadge badge = lockRt.SceneObject.AddComponent<LockBadge>();
            // The badge script is given both the button whose state matters and the picture that
            // goes with it, as the two sit on different objects.
            badge.button = b;
            badge.badge = lockImage;
            levels[i] = b;
        }
        // The controller gets the level objects in number order, index 0 being level 1; reordering
        // this array would attach the wrong level to each entry.
        m.level = levels.Select(b => b.SceneObject).ToArray();
        Button back = Focusable(host, T.Button(host, "Back", selection.Transform, new Vector2(0.5f, 1f), new Vector2(-350f, -70f), new Vector2(180f, 64f),
            "menu_back", "BACK", UiKit.ButtonGrey, m.backButton));
        Button rewarded = Focusable(host, T.Button(host, "RewardedNext", selection.Transform, new Vector2(0.5f, 1f), new Vector2(-70f, -70f),
            new Vector2(320f, 64f), "menu_reward_next", "VIDEO: OPEN NEXT LEVEL", new Color(0.45f, 0.38f, 0.16f), m.showRewardedAd));
        Button unlockAll = Focusable(host, T.Button(host, "UnlockAll", selection.Transform, new Vector2(0.5f, 1f), new Vector2(280f, -70f),
            new Vector2(320f, 64f), "menu_unlock_all", "VIDEO: UNLOCK ALL", new Color(0.45f, 0.38f, 0.16f), m.unlockAllButtonPressed));
        foreach (Button b in new[] { rewarded, unlockAll })
        {
            b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 21f;
        }
        m.rewardedAdsButton = rewarded.SceneObject;
        m.unlockAllButton = unlockAll.SceneObject;
        // Starts hidden, since the menu screen and the level selection fill the same area of the
        // canvas.
        selection.SceneObject.SetActive(false);
        m.level_selection = selection.SceneObject;

        // Settings: the two volumes and the three quality choices.
        (SceneObject settingsDialog, Text settingsBody, Transform settingsRow) = Dialog(host, "SettingsDialog", c,
            T.Get("menu_settings_heading", "SETTINGS"), new Vector2(720f, 450f), UiKit.ButtonGreen);
        // The dialog helper always supplies a body text; this dialog puts its own controls into
        // the body instead, so the text is switched off.
        settingsBody.SceneObject.SetActive(false);
        // Dialog was given a finished string, which carries no key, so the key and the English
        // text are attached to the heading object afterwards. They have to match the ones passed
        // to T.Get above. The child path is the one the dialog helper creates, and a missing child
        // throws here.
        T.Mark(settingsDialog.Transform.Find("Heading/Heading text")!.SceneObject, "menu_settings_heading", "SETTINGS");
        Transform sBody = settingsDialog.Transform.Find("Body")!;
        // Anchor and pivot are both the top left corner throughout this dialog's body, so offsets
        // read as plain distances from there: labels start at x = 60 and controls at x = 310.
        T.Label(host, "Volume label", sBody, new Vector2(0f, 0f), new Vector2(60f, 56f), new Vector2(230f, 36f), "menu_master_volume", "MASTER VOLUME", 21f,
            UiKit.TextColor, TextAnchor.MiddleLeft).RectTransform.Pivot = Vector2.Zero;
        m.volumeSilder_ref = Focusable(host, SliderBar(host, "Volume", sBody, new Vector2(0f, 0f), new Vector2(310f, 66f), 340f));
        m.volumeSilder_ref.RectTransform.Pivot = Vector2.Zero;
        T.Label(host, "Music label", sBody, new Vector2(0f, 0f), new Vector2(60f, 124f), new Vector2(230f, 36f), "menu_music_volume", "MUSIC", 21f,
            UiKit.TextColor, TextAnchor.MiddleLeft).RectTransform.Pivot = Vector2.Zero;
        m.musicSilder_ref = Focusable(host, SliderBar(host, "Music", sBody, new Vector2(0f, 0f), new Vector2(310f, 134f), 340f));
        m.musicSilder_ref.RectTransform.Pivot = Vector2.Zero;
        T.Label(host, "Quality label", sBody, new Vector2(0f, 0f), new Vector2(60f, 196f), new Vector2(230f, 36f), "menu_graphics", "GRAPHICS", 21f,
            UiKit.TextColor, TextAnchor.MiddleLeft).RectTransform.Pivot = Vector2.Zero;
        (string Key, string English)[] qualityNames = { ("menu_quality_low", "LOW"), ("menu_quality_medium", "MEDIUM"), ("menu_quality_high", "HIGH") };
        // Buttons and ticks run in parallel, index 0 to 2 for low to high.
        var quality = new Button[3];
        var ticks = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            // The controller counts qualities from 1, the arrays from 0. It is a local inside the
            // loop, so each handler keeps its own number; the HIGH button at i = 2 passes 3 and
            // starts at x = 310 + 2 * 118 = 546.
            int choice = i + 1;
            quality[i] = Focusable(host, T.Button(host, "Quality " + choice, sBody, new Vector2(0f, 0f), new Vector2(310f + i * 118f, 188f),
                new Vector2(106f, 52f), qualityNames[i].Key, qualityNames[i].English, UiKit.ButtonGrey, () => m.changeQuality_Settings(choice)));
            quality[i].RectTransform.Pivot = Vector2.Zero;
            quality[i].Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 19f;
            // Anchored to the button's top right corner and pushed out by 8 to the right and 10
            // upwards, so the tick overlaps the rim and moves with the button.
            RectTransform tick = Place(host, "Tick", quality[i].Transform, new Vector2(1f, 0f), new Vector2(8f, -10f), new Vector2(28f, 28f), new Vector2(1f, 0f));
            Image(tick.SceneObject, new Color(0.55f, 0.9f, 0.4f), Pictures.TickIcon).RaycastTarget = false;
            ticks[i] = tick.SceneObject;
        }
        // The tick shows the renderer's level as it stands: the choice is not stored.
        int current = QualitySettings.Level;
        // The level is zero-based like the ticks, unlike the choice passed on a click. Level 1
        // ticks MEDIUM; a level outside 0 to 2 would leave all three ticks off.
        for (int i = 0; i < 3; i++)
        {
            ticks[i].SetActive(i == current);
        }
        (m.lowCheck, m.mediumCheck, m.highCheck) = (ticks[0], ticks[1], ticks[2]);
        T.Label(host, "Language label", sBody, new Vector2(0f, 0f), new Vector2(60f, 266f), new Vector2(230f, 36f), "menu_language", "LANGUAGE", 21f,
            UiKit.TextColor, TextAnchor.MiddleLeft).RectTransform.Pivot = Vector2.Zero;
        Button language = Focusable(host, LanguageButton(host, sBody, Vector2.Zero, new Vector2(310f, 258f), new Vector2(160f, 52f)));
        language.RectTransform.Pivot = Vector2.Zero;
        language.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 21f;
        // The slot sets the place in the row, not the order of creation: CLOSE is made first but
        // takes the last of three slots, after PRIVACY CHOICES in slot 0 and MORE SETTINGS in slot
        // 1.
        Button settingsClose = Focusable(host, T.Button(host, "Close", settingsRow, Centre, RowSlot(2, 3, 200f), new Vector2(200f, 60f), "menu_close", "CLOSE",
            UiKit.ButtonGrey, () => m.settingsDialoug(false)));
        // The consent dialog can be brought back to change the answer; it is wired once the dialog exists.
        Button privacyChoices = Focusable(host, T.Button(host, "PrivacyChoices", settingsRow, Centre, RowSlot(0, 3, 200f), new Vector2(200f, 60f),
            "menu_privacy_choices", "PRIVACY CHOICES", UiKit.ButtonGreen, () => { }));
        // Everything else a desktop player sets (display, controls...) is on the full settings screen.
        SettingsScreen desktopSettings = SettingsScreen.Build(host);
        Button allSettings = Focusable(host, T.Button(host, "AllSettings", settingsRow, Centre, RowSlot(1, 3, 200f), new Vector2(200f, 60f),
            "menu_all_settings", "MORE SETTINGS", UiKit.ButtonGreen, () => desktopSettings.Open()));
        foreach (Button b in new[] { privacyChoices, allSettings, settingsClose })
        {
            b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 22f;
        }
        m.settings_Dialoug = settingsDialog;

        // About.
        (SceneObject aboutDialog, Text aboutBody, Transform aboutRow) = Dialog(host, "AboutDialog", c, T.Get("menu_about_heading", "ABOUT"),
            new Vector2(720f, 400f), UiKit.ButtonGreen);
        // One constant feeds both T.Get and T.Mark, so the text shown now and the English text
        // attached to the label cannot drift apart.
        const string aboutEnglish =
            "Iron Convoy: drive an armoured cargo train through sixteen missions, turn it into a walking, flying robot and fight your way through.";
        m.aboutUs_text = T.Get("menu_about_text", aboutEnglish);
        aboutBody.Value = m.aboutUs_text;
        T.Mark(aboutBody.SceneObject, "menu_about_text", aboutEnglish);
        T.Mark(aboutDialog.Transform.Find("Heading/Heading text")!.SceneObject, "menu_about_heading", "ABOUT");
        // The controller holds the text and the label separately, and both are filled here so that
        // they agree from the start.
        m.aboutUs_Text_UI = aboutBody;
        Button rate = Focusable(host, T.Button(host, "Rate", aboutRow, Centre, RowSlot(0, 3, 190f), new Vector2(190f, 60f), "menu_rate", "RATE US",
            UiKit.ButtonGreen, m.rateUSButton));
        Button more = Focusable(host, T.Button(host, "MoreGames", aboutRow, Centre, RowSlot(1, 3, 190f), new Vector2(190f, 60f), "menu_more_games",
            "MORE GAMES", UiKit.ButtonGreen, m.moreAppsButton));
        // The click does nothing yet; the button is passed to MenuOffers.Place further down,
        // together with the credits dialog's other surroundings.
        Button credits = Focusable(host, TextButton(host, "Credits", aboutRow, Centre, RowSlot(2, 4, 160f), new Vector2(160f, 60f), L("menu_credits"),
            UiKit.ButtonGreen, static () => { }));
        Button aboutClose = Focusable(host, T.Button(host, "Close", aboutRow, Centre, RowSlot(3, 4, 160f), new Vector2(160f, 60f), "menu_close", "CLOSE",
            UiKit.ButtonGrey, () => m.aboutUsDialoug(false)));
        m.aboutUsDialoug_InteractiveButtons = new[] { rate.SceneObject, more.SceneObject };
        // The two handlers do nothing of their own; on the desktop each button opens its page, or is hidden without one.
        rate.OnClick.AddListener(() => Links.Open(addresses.StorePage));
        more.OnClick.AddListener(() => Links.Open(addresses.MoreGames));
        rate.SceneObject.SetActive(addresses.StorePage.Length > 0);
        more.SceneObject.SetActive(addresses.MoreGames.Length > 0);
        // Filtered after the two SetActive calls above, which decide who is in the row. ActiveSelf
        // looks at the button's own switch, so the result does not depend on whether the dialog
        // around it is open.
        Button[] aboutShown = new[] { rate, more, credits, aboutClose }.Where(b => b.SceneObject.ActiveSelf).ToArray();
        foreach (Button b in aboutShown)
        {
            b.RectTransform.SizeDelta = new Vector2(150f, 60f);
        }
        // Replaces the slots given at creation, which assumed different counts and widths. With a
        // store address but no page for more games, three buttons remain, and RATE US, CREDITS and
        // CLOSE take slots 0, 1 and 2 of three.
        for (int i = 0; i < aboutShown.Length; i++)
        {
            aboutShown[i].RectTransform.AnchoredPosition = RowSlot(i, aboutShown.Length, 150f);
        }
        m.aboutUs_Dialoug = aboutDialog;
        // The big title sits where the dialogs' headings come: under an open dialog it would show half cut off.
        ShownUnless titleHides = menuTitle.SceneObject.AddComponent<ShownUnless>();
        titleHides.graphic = menuTitle;
        // The publisher's panels: free coins under the counter, the credits behind ABOUT, the banner's tag.
        MenuOffers.Offers offers = MenuOffers.Place(host, c, main.Transform, credits, promo);
        m.closedFirstOnBack = new[] { offers.CreditsDialog.SceneObject, offers.CoinsDialog.SceneObject };
        // Has to come after MenuOffers.Place, which creates three of these five objects. A new
        // dialog whose heading falls where the title stands belongs in this list too.
        titleHides.covers = new[] { settingsDialog, aboutDialog, offers.CoinsDialog.SceneObject, offers.CreditsDialog.SceneObject, offers.Interlude.dialog! };

        // Consent, above the menu and under the loading screen: it comes up once loading is done.
        (ConsentScript consent, Button accept, Button consentPrivacy, Button noThanks) = BuildConsent(host, c, addresses);
        // Clears the empty handler the button was created with, leaving the consent script's
        // method as the one action. This waits until here because the consent script is made after
        // the settings dialog.
        privacyChoices.OnClick.RemoveAllListeners();
        privacyChoices.OnClick.AddListener(consent.ShowConsentDialog);
        m.consent = consent;

        // The loading screen over everything.
        RectTransform loading = Fill(host, "LoadingScreen", c);
        // Opaque: the consent dialog waits beneath it.
        Image(loading.SceneObject, new Color(0.07f, 0.08f, 0.05f));
        Label(host, "Title", loading.Transform, new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 80f), L("game_title"), 64f, Brass);
        LoadingSpinner(host, loading.Transform, new Vector2(0.5f, 0.58f), Vector2.Zero);
        T.Label(host, "Loading", loading.Transform, new Vector2(0.5f, 0.58f), new Vector2(0f, 76f), new Vector2(400f, 30f), "menu_loading", "LOADING", 20f,
            UiKit.Muted);
        // Switched off after its children are built; the controller receives the object itself, so
        // toggling it covers or reveals everything beneath.
        loading.SceneObject.SetActive(false);
        m.loadingScreenObject = loading.SceneObject;
        m.enableHints_loadingScreen = true;

        // Registered before the controller is switched on, so code that runs as it wakes can
        // already find the parts through Last.
        EngineHost.CurrentScene.Set(new Parts
        {
            Menu = m,
            Consent = consent,
            Play = play,
            Settings = settings,
            About = about,
            Quit = quit,
            Privacy = privacy,
            Back = back,
            RewardedNext = rewarded,
            UnlockAll = unlockAll,
            Levels = levels,
            Quality = quality,
            SettingsClose = settingsClose,
            PrivacyChoices = privacyChoices,
            AboutClose = aboutClose,
            ConsentAccept = accept,
            ConsentPrivacy = consentPrivacy,
            ConsentNoThanks = noThanks,
            Social = socialButtons,
            TrackBuilder = builder,
            Promo = promo,
        });
        // Must stay the last step. Waking the controller earlier would let it run with fields that
        // are still null, such as the consent script or the loading screen.
        controller.SetActive(true);
    }

    /// <summary>
    /// Creates the dialog's widgets first and the script second, then hands the script its
    /// references. The five styles' pictures are assigned by position: index 0 to 4 means the same
    /// style for backgrounds, accept buttons and privacy buttons, so a change in one group of
    /// assignments needs the same change in the other two. The buttons are returned because Build
    /// lists them in Parts.
    /// </summary>
    private static (ConsentScript Consent, Button Accept, Button Privacy, Button NoThanks) BuildConsent(EngineHost host, Transform c, MenuAddresses addresses)
    {
        RectTransform backdrop = Fill(host, "ConsentDialog", c);
        Image(backdrop.SceneObject, UiKit.Dim);
        RectTransform bgRt = Place(host, "Background", backdrop.Transform, Centre, Vector2.Zero, new Vector2(640f, 400f));
        // White leaves a picture's own colours untinted. The accept and privacy images below are
        // white for the same reason, as the pictures for all three are handed to the script by
        // style.
        Image bg = Image(bgRt.SceneObject, Color.White);
        Transform d = bgRt.Transform;
        T.Label(host, "Heading", d, new Vector2(0.5f, 0f), new Vector2(20f, 40f), new Vector2(480f, 50f), "consent_heading", "YOUR PRIVACY", 30f,
            UiKit.TextColor).RectTransform.Pivot = Centre;
        Text body = T.Label(host, "Message", d, new Vector2(0.5f, 0f), new Vector2(0f, 104f), new Vector2(570f, 130f), "consent_body",
            "We would like to use data about how you play to show ads that suit you. You can read how we handle it in our privacy policy.",
            20f, UiKit.TextColor);
        body.Wrap = true;

        // ACCEPT and PRIVACY POLICY are 250 units apart and 220 wide, which leaves a gap of 30
        // between them.
        RectTransform okRt = Place(host, "Accept", d, new Vector2(0.5f, 0f), new Vector2(-125f, 248f), new Vector2(220f, 60f));
        Image ok = Image(okRt.SceneObject, Color.White);
        Button accept = Focusable(host, okRt.SceneObject.AddComponent<Button>());
        accept.TargetGraphic = ok;
        T.Label(host, "Caption", okRt.Transform, Centre, new Vector2(18f, 0f), new Vector2(170f, 50f), "consent_accept", "ACCEPT", 22f, UiKit.TextColor);

        RectTransform privacyRt = Place(host, "PrivacyPolicy", d, new Vector2(0.5f, 0f), new Vector2(125f, 248f), new Vector2(220f, 60f));
        Image privacyImage = Image(privacyRt.SceneObject, Color.White);
        Button privacy = Focusable(host, privacyRt.SceneObject.AddComponent<Button>());
        privacy.TargetGraphic = privacyImage;
        T.Label(host, "Caption", privacyRt.Transform, Centre, new Vector2(22f, 0f), new Vector2(170f, 50f), "consent_privacy", "PRIVACY POLICY", 19f,
            UiKit.TextColor);

        // The button helper wants a handler at once, but the consent script does not exist yet.
        // The empty one given here is removed before the real one is added below.
        Button noThanks = Focusable(host, T.Button(host, "NoThanks", d, new Vector2(0.5f, 0f), new Vector2(0f, 326f), new Vector2(200f, 44f), "consent_no_thanks",
            "NO THANKS", UiKit.ButtonGrey, () => { }));
        noThanks.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 18f;

        var holder = new SceneObject(host, "Consent");
        // The script lives on its own object, apart from the dialog it shows, so hiding the dialog
        // does not switch the script off. The holder is inactive while the fields are filled, for
        // the same reason as the controller in Build.
        holder.SetActive(false);
        ConsentScript consent = holder.AddComponent<ConsentScript>();
        // Set before the privacy button is checked below, because the brand's numeric value is the
        // index into the list of policy links.
        consent.selectedBrand = ConsentScript.brand.Orvel;
        consent.privacyPolicyLink = addresses.ConsentPrivacy.ToArray();
        consent.dialog = backdrop.SceneObject;
        consent.bg = bg;
        consent.okButton = ok;
        consent.privacyButton = privacyImage;
        (consent.group1Dialog, consent.group2Dialog, consent.brannockDialog, consent.theQuillonDialog, consent.orvelDialog) =
            (Pictures.ConsentBackground(0), Pictures.ConsentBackground(1), Pictures.ConsentBackground(2), Pictures.ConsentBackground(3), Pictures.ConsentBackground(4));
        (consent.group1okButton, consent.group2okButton, consent.brannockokButton, consent.QuillonokButton, consent.OrvelokButton) =
            (Pictures.ConsentOkButton(0), Pictures.ConsentOkButton(1), Pictures.ConsentOkButton(2), Pictures.ConsentOkButton(3), Pictures.ConsentOkButton(4));
        (consent.group1privacyButton, consent.group2privacyButton, consent.brannockprivacyButton, consent.quillonprivacyButton, consent.OrvelprivacyButton) =
            (Pictures.ConsentPrivacyButton(0), Pictures.ConsentPrivacyButton(1), Pictures.ConsentPrivacyButton(2), Pictures.ConsentPrivacyButton(3),
                Pictures.ConsentPrivacyButton(4));
        accept.OnClick.AddListener(consent.Yes);
        privacy.OnClick.AddListener(consent.openPrivacyPolicy);
        // Without the brand's address the button would lead nowhere: hidden, the dialog is answered by its other two.
        int brand = (int)consent.selectedBrand;
        // The range test comes first, so a list too short for this brand hides the button instead
        // of throwing. A brand with value 4, for example, needs at least five entries and a
        // non-empty text in the fifth.
        privacyRt.SceneObject.SetActive(brand < consent.privacyPolicyLink.Length && consent.privacyPolicyLink[brand].Length > 0);
        noThanks.OnClick.RemoveAllListeners();
        noThanks.OnClick.AddListener(consent.NoThanks);
        // The dialog starts hidden and the script gets it through its dialog field, so opening it
        // is left to the script.
        backdrop.SceneObject.SetActive(false);
        // Wakes the script only now that links, images and listeners are in place. This happens
        // before Build switches on the controller, so the consent script is already active by
        // then.
        holder.SetActive(true);
        return (consent, accept, privacy, noThanks);
    }
}
