/*
 * Plays the menu and splash screens as a player would, with clicks, keys and waits, and checks the
 * visible screens, the stored preferences and the notices sent to the publisher bridge. The menu
 * tests share a base class whose OpenMenu puts in the recording bridge and link opener, prepares
 * the store and loads the scene; it has to come first, because the Menu property throws while no
 * menu has been built. After that the loading screen must be waited out before a button can be
 * pressed. Conditions and click targets are passed as lambdas, so they read the scene and the
 * store when evaluated, not when the step is declared. The splash test needs none of this and
 * derives from SceneTest directly.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Menu;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>What the menu scene tests share: a recording bridge and opener, opening the menu, getting past loading.</summary>
public abstract class MenuSceneTest : SceneTest
{
    /// <summary>
    /// Collects the notices of the whole test: nothing here clears the list, so after a second menu
    /// load it still holds those of the first.
    /// </summary>
    protected DesktopPublisherBridge Bridge { get; } = new() { TestMode = true };

    /// <summary>
    /// Records the addresses the menu asks to open, so a test can compare them in order.
    /// </summary>
    protected RecordingLinkOpener Opener { get; } = new();

    /// <summary>
    /// Looks up the last built menu on each access. Don't keep the result across a scene load, or
    /// the test goes on reading the earlier menu.
    /// </summary>
    protected static MenuScene.Parts Menu => MenuScene.Last ?? throw new SceneTestFailedException("the menu was not built");

    /// <summary>
    /// Counts parents too: an object that is active itself but lies under a hidden parent is not
    /// shown. Null also counts as not shown.
    /// </summary>
    protected static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>
    /// Tells how many levels are open but not which; use LevelStates where the order matters.
    /// </summary>
    protected static int OpenLevels => Menu.Levels.Count(b => b.Interactable);

    /// <summary>
    /// One digit per level button in list order, 1 for open: with levels 1 to 5 of sixteen open it
    /// gives "1111100000000000". A gap or a wrong button shows up at once, which a count would
    /// hide.
    /// </summary>
    protected static string LevelStates() => string.Concat(Menu.Levels.Select(b => b.Interactable ? '1' : '0'));

    /// <summary>
    /// The pair (0, null) stands for "nothing sent yet", so comparisons need no separate test for
    /// an empty list.
    /// </summary>
    protected (int State, string? RewardPanel) LastNotice => Bridge.Notices.Count == 0 ? (0, null) : Bridge.Notices[^1];

    /// <summary>
    /// Null when nothing has the focus.
    /// </summary>
    protected static SceneObject? Focused => UiSystem.Current.Selected;

    /// <summary>Opens the menu scene after <paramref name="prepare"/> has set up the stored state.</summary>
    protected void OpenMenu(string name, Action? prepare = null) => Step(name, () =>
    {
        // The bridge and the opener go in before the load, so that notices sent while the menu
        // starts are recorded. The prepare step runs after them and may replace them, but still
        // before the load, so the menu starts from the state it stored.
        PublisherBridge.Current = Bridge;
        Links.Opener = Opener;
        prepare?.Invoke();
        Host.Scenes.LoadNow(MenuScene.Name);
    });

    /// <summary>Opens the menu with the consent dialog answered before, and waits out the loading screen.</summary>
    protected void OpenAnsweredMenu(int selectedLevel)
    {
        OpenMenu($"open the menu at \"Selected_level\" {selectedLevel}", () =>
        {
            // Only "Selected_level" is written here, so on a fresh store it alone decides how many
            // levels open. A test that needs "unlockLevel" has to use OpenMenu itself.
            Prefs.SetInt(PrefKeys.Selected_level, selectedLevel);
            // A stored 1 keeps the consent dialog from opening over the buttons the test wants to
            // press.
            Prefs.SetInt(PrefKeys.showConsent, 1);
        });
        WaitForLoading();
    }

    /// <summary>
    /// The limit follows LoadingSeconds with half a second to spare, while the 5 s in the step's
    /// name is plain text and has to be changed by hand.
    /// </summary>
    protected void WaitForLoading() =>
        Until("the loading screen closes after 5 s", () => !Shown(Menu.Menu.loadingScreenObject), Menus_Script_Handler.LoadingSeconds + 0.5);
}

/// <summary>A new player: loading, notice 1, the consent dialog, then exactly level 1 open.</summary>
public sealed class MenuFirstRunSceneTest : MenuSceneTest
{
    public override string Name => "menu-first-run";

    public override string Description => "fresh store: 5 s loading, notice 1, consent dialog, ACCEPT, PLAY: only LEVEL 01 open, notice 2";

    protected override void Define()
    {
        OpenMenu("open the menu on a fresh store");
        // HasKey shows that the menu stored the value itself; the number alone could not tell that
        // from a default.
        Check("\"Selected_level\" is written as 1", () => Prefs.HasKey(PrefKeys.Selected_level) && Prefs.GetInt(PrefKeys.Selected_level) == 1);
        Check("the loading screen shows", () => Shown(Menu.Menu.loadingScreenObject));
        // The patterns turn a missing sound manager or music source into a failed check instead of
        // an exception. The volume is compared exactly, so music still fading in would fail.
        Check("the menu music plays at full intensity", () => SoundManager_Script._instance is { } m && m.Music is { IsPlaying: true } music
            && music.Clip == m.mmSound && music.Volume == 1f);
        // Stops 0.3 s short of the end, so the next check runs while the loading screen has to be
        // up. WaitForLoading then covers the rest.
        Wait("most of the loading time", Menus_Script_Handler.LoadingSeconds - 0.3);
        Check("still loading, no notice yet", () => Shown(Menu.Menu.loadingScreenObject) && Bridge.Notices.Count == 0);
        WaitForLoading();
        Check("notice 1 with the coin reward", () => LastNotice == (1, Menus_Script_Handler.CoinReward), () => LastNotice.ToString());
        Check("the consent dialog shows", () => Shown(Menu.Consent.dialog));
        Click("ACCEPT", () => Menu.ConsentAccept.RectTransform);
        Check("consent given and stored", () => !Shown(Menu.Consent.dialog) && ConsentScript.getuserconsent() && Prefs.GetInt(PrefKeys.showConsent) == 1);
        Click("PLAY", () => Menu.Play.RectTransform);
        Check("the level selection opens with notice 2", () => Shown(Menu.Menu.level_selection) && LastNotice == (2, Menus_Script_Handler.LockAllReward),
            () => LastNotice.ToString());
        // Compares the whole string, so one wrong level fails even if the number of open ones is
        // right.
        Check("exactly LEVEL 01 is open", () => LevelStates() == "1000000000000000", LevelStates);
        Check("the tips are gone", () => !Shown(Menu.Menu.Tips));
    }
}

/// <summary>A rewarded video at level 5 opens level 6 at once.</summary>
public sealed class MenuRewardedLevelSceneTest : MenuSceneTest
{
    public override string Name => "menu-reward-next";

    public override string Description => "at level 5 the video button opens LEVEL 06 at once";

    protected override void Define()
    {
        OpenAnsweredMenu(5);
        Click("PLAY", () => Menu.Play.RectTransform);
        // "unlockLevel" has not been written, so the five open levels come from "Selected_level" 5
        // alone.
        Check("five levels open", () => LevelStates() == "1111100000000000", LevelStates);
        // The bridge is in test mode, so the reward arrives without an interlude and the check can
        // follow the click directly.
        Click("VIDEO: OPEN NEXT LEVEL", () => Menu.RewardedNext.RectTransform);
        Check("\"Selected_level\" is 6 and LEVEL 06 is open", () => Prefs.GetInt(PrefKeys.Selected_level) == 6 && LevelStates() == "1111110000000000",
            LevelStates);
        // This reward moves "Selected_level" from 5 to 6. The missing key shows that it took the
        // place of an unlock, not that both were written.
        Check("\"unlockLevel\" is untouched", () => !Prefs.HasKey(PrefKeys.unlockLevel));
    }
}

/// <summary>At level 15 there is no reward for one more level: the button stays hidden, notice 2 names no reward.</summary>
public sealed class MenuLevel15SceneTest : MenuSceneTest
{
    public override string Name => "menu-level-15";

    public override string Description => "at level 15 the video button is hidden every frame and notice 2 has no reward name";

    protected override void Define()
    {
        OpenAnsweredMenu(15);
        // Reads the button's own active flag, because Shown would also be false if only a parent
        // were hidden.
        Check("the video button is hidden already on the menu", () => !Menu.Menu.rewardedAdsButton!.ActiveSelf);
        Click("PLAY", () => Menu.Play.RectTransform);
        Check("notice 2 without a reward name", () => LastNotice == (2, null), () => LastNotice.ToString());
        Check("fifteen levels open, the unlock-all offer still there", () => OpenLevels == 15 && Shown(Menu.Menu.unlockAllButton));
        // Switches the button on from outside, to show that the menu hides it again on each frame
        // and not just once when it opens.
        Step("something shows the video button again", () => Menu.Menu.rewardedAdsButton!.SetActive(true));
        Check("the next frame hides it again", () => !Menu.Menu.rewardedAdsButton!.ActiveSelf);
        Click("VIDEO: UNLOCK ALL", () => Menu.UnlockAll.RectTransform);
        // Unlocking all writes "unlockLevel" and leaves "Selected_level" at 15; the larger of 16
        // and 15 opens all sixteen buttons.
        Check("\"unlockLevel\" is 16 and every level opens at once", () => Prefs.GetInt(PrefKeys.unlockLevel) == 16 && OpenLevels == 16
            && !Shown(Menu.Menu.unlockAllButton) && Prefs.GetInt(PrefKeys.Selected_level) == 15, LevelStates);
    }
}

/// <summary>
/// Won levels stay open: the selection opens up to the larger of "unlockLevel" and "Selected_level", so picking an
/// early level again locks nothing.
/// </summary>
public sealed class MenuProgressStaysSceneTest : MenuSceneTest
{
    public override string Name => "menu-progress-stays";

    public override string Description => "levels 1 to 3 won (\"unlockLevel\" 4): four levels open; LEVEL 01 played again, still four";

    protected override void Define()
    {
        // Here the two keys differ on purpose: the larger of 3 and 4 gives four open levels.
        OpenMenu("open the menu after winning levels 1 to 3 with NEXT and HOME", () =>
        {
            Prefs.SetInt(PrefKeys.Selected_level, 3);
            Prefs.SetInt(PrefKeys.unlockLevel, 4);
            Prefs.SetInt(PrefKeys.showConsent, 1);
        });
        WaitForLoading();
        Click("PLAY", () => Menu.Play.RectTransform);
        Check("levels 1 to 4 open", () => LevelStates() == "1111000000000000", LevelStates);
        // Changes one key only. "unlockLevel" 4 and the consent answer are still stored from the
        // first opening, so the larger of 1 and 4 keeps four levels open.
        OpenMenu("come back after playing LEVEL 01 again", () => Prefs.SetInt(PrefKeys.Selected_level, 1));
        // Each load of the menu brings the loading screen back, so the wait is needed again before
        // PLAY can be pressed.
        WaitForLoading();
        Click("PLAY", () => Menu.Play.RectTransform);
        Check("levels 1 to 4 still open, the keys as written", () => LevelStates() == "1111000000000000"
            && Prefs.GetInt(PrefKeys.Selected_level) == 1 && Prefs.GetInt(PrefKeys.unlockLevel) == 4, LevelStates);
    }
}

/// <summary>The back key: it never quits from the menu, leaves the level selection and closes the settings.</summary>
public sealed class MenuBackKeySceneTest : MenuSceneTest
{
    public override string Name => "menu-back-key";

    public override string Description => "Esc on the menu does not quit; Esc in the level selection goes back (notice 1); Esc closes the settings";

    protected override void Define()
    {
        OpenAnsweredMenu(1);
        Press("Esc on the menu", Key.Escape);
        Check("the game goes on, the menu stays", () => !Host.QuitRequested && Shown(Menu.Menu.main_menu_screen));
        Click("PLAY", () => Menu.Play.RectTransform);
        Press("Esc in the level selection", Key.Escape);
        // PLAY sent notice 2 in between, so a last notice of 1 can only come from the return to
        // the menu.
        Check("back on the menu with notice 1", () => Shown(Menu.Menu.main_menu_screen) && !Shown(Menu.Menu.level_selection) && !Menu.Menu.inLevelSelection
            && LastNotice == (1, Menus_Script_Handler.CoinReward));
        Click("SETTINGS", () => Menu.Settings.RectTransform);
        Check("the settings open with notice 3", () => Shown(Menu.Menu.settings_Dialoug) && LastNotice == (3, null));
        Step("East on the gamepad", () =>
        {
            // Press and release are queued as two changes. Merged into one, the button would end
            // as it began and no press would be seen.
            Devices.Queue(s => s.SetPadButton(GamepadButton.East, true));
            Devices.Queue(s => s.SetPadButton(GamepadButton.East, false), 1);
        });
        // Two frames at 60 per second, about 0.033 s, for the queued input to arrive and the
        // settings to react.
        Wait("a frame more", 2 / 60.0);
        Check("the settings closed, still not quitting", () => !Shown(Menu.Menu.settings_Dialoug) && !Host.QuitRequested);
        // Comes last because the checks above need QuitRequested to be still false.
        Click("QUIT", () => Menu.Quit.RectTransform);
        Check("Quit ends the game", () => Host.QuitRequested);
    }
}

/// <summary>Keys alone: the focus reaches PLAY, a level button, and opens the level.</summary>
public sealed class MenuKeyboardSceneTest : MenuSceneTest
{
    public override string Name => "menu-keyboard";

    public override string Description => "Down focuses PLAY, Enter opens the selection, Down and Right reach LEVEL 02, Enter plays it";

    protected override void Define()
    {
        // Level 3 opens three buttons, so Right has an open neighbour to move to, while closed
        // levels remain for the test of skipping them.
        OpenAnsweredMenu(3);
        Press("Down", Key.Down);
        Check("PLAY has the focus", () => Focused == Menu.Play.SceneObject, () => Focused?.Name ?? "nothing");
        Press("Enter", Key.Enter);
        Check("the level selection is open", () => Shown(Menu.Menu.level_selection));
        Press("Down", Key.Down);
        Check("LEVEL 01 has the focus", () => Focused == Menu.Levels[0].SceneObject, () => Focused?.Name ?? "nothing");
        Press("Right", Key.Right);
        Check("LEVEL 02 has the focus", () => Focused == Menu.Levels[1].SceneObject, () => Focused?.Name ?? "nothing");
        Press("Down onto the closed row", Key.Down);
        // Accepts whichever open button has the focus: the rule is that a closed level is never
        // focused, not where the focus lands. Losing the focus altogether fails too.
        Check("closed levels are passed over", () => Focused != null && Focused.GetComponent<Button>()?.Interactable == true, () => Focused?.Name ?? "nothing");
        Press("Up", Key.Up);
        Press("Enter", Key.Enter);
        Until("a level opens", () => Host.Scenes.ActiveName == LevelScene.Name, 1);
        // The moves down and up leave open which of the three levels Enter starts, so the range is
        // checked and not one number.
        Check("the level chosen by keys is stored", () => Prefs.GetInt(PrefKeys.Selected_level) is >= 1 and <= 3);
    }
}

/// <summary>Opening the privacy policy answers the dialog without consent: the next start shows no dialog.</summary>
public sealed class ConsentPrivacySceneTest : MenuSceneTest
{
    public override string Name => "consent-privacy";

    public override string Description => "fresh store: PRIVACY POLICY opens the brand's page, the dialog stays; a restart shows no dialog, consent stays false";

    protected override void Define()
    {
        // The addresses are replaced in the prepare step, before the menu loads. All entries are
        // the same, so the comparison with entry 0 holds whichever one the dialog opens.
        OpenMenu("open the menu on a fresh store, the brand's privacy page given", () => MenuAddresses.Current = new MenuAddresses
        {
            ConsentPrivacy = Enumerable.Repeat("https://privacy.example.org/iron-convoy", 11).ToArray(),
        });
        WaitForLoading();
        Check("the consent dialog shows in the Orvel pictures", () => Shown(Menu.Consent.dialog) && Menu.Consent.bg!.Sprite == Menu.Consent.orvelDialog
            && Menu.Consent.okButton!.Sprite == Menu.Consent.OrvelokButton);
        Click("PRIVACY POLICY", () => Menu.ConsentPrivacy.RectTransform);
        // SequenceEqual asks for exactly one opening with exactly this address; a second one from
        // the same click would fail.
        Check("the brand's page was opened and the dialog stays", () => Opener.Opened.SequenceEqual(new[] { MenuAddresses.Current.ConsentPrivacy[0] })
            && Shown(Menu.Consent.dialog), () => string.Join(", ", Opener.Opened));
        // Reading the policy marks the dialog as answered but stores no choice. NO THANKS differs:
        // it writes "setConsent" as 0.
        Check("answered without consent", () => Prefs.GetInt(PrefKeys.showConsent) == 1 && !Prefs.HasKey(PrefKeys.setConsent));
        // Loads the scene without OpenMenu, so the store is left just as the click on the policy
        // made it.
        Step("restart: the menu again", () => Host.Scenes.LoadNow(MenuScene.Name));
        Wait("a moment", 0.2);
        Check("no dialog this time", () => !Shown(Menu.Consent.dialog));
        // With no "setConsent" stored, the consent must read as false, not as given.
        Check("consent stays false", () => !ConsentScript.getuserconsent());
    }
}

/// <summary>The settings: the quality ticks, the volume sliders.</summary>
public sealed class MenuSettingsSceneTest : MenuSceneTest
{
    public override string Name => "menu-settings";

    public override string Description => "SETTINGS: HIGH shows only its tick, the master volume slider stores its value, PRIVACY CHOICES brings the consent dialog back";

    protected override void Define()
    {
        OpenAnsweredMenu(1);
        Click("SETTINGS", () => Menu.Settings.RectTransform);
        // LOW comes first so that HIGH has to change something: the tick must move and
        // anti-aliasing must go from 0 to a value above it.
        Click("LOW", () => Menu.Quality[0].RectTransform);
        Check("only the low tick, anti-aliasing off", () => Ticks() == "100" && QualitySettings.Level == 0 && QualitySettings.AntiAliasing == 0, Ticks);
        Click("HIGH", () => Menu.Quality[2].RectTransform);
        Check("only the high tick, anti-aliasing on, no vertical sync", () => Ticks() == "001" && QualitySettings.Level == 2 && QualitySettings.AntiAliasing > 0
            && QualitySettings.VSyncCount == 0, Ticks);
        // Sets the slider's value directly instead of dragging with the pointer; storing it and
        // passing it to the listener are left to the menu.
        Step("drag the master volume to 0.3", () => Menu.Menu.volumeSilder_ref!.Value = 0.3f);
        // The default of 1 makes a missing key fail, since it is 0.7 away from the expected value.
        // The tolerance allows for float rounding.
        Check("\"savedVolume\" is 0.3 and the listener follows", () => Math.Abs(Prefs.GetFloat(PrefKeys.savedVolume, 1f) - 0.3f) < 1e-4f
            && Math.Abs(AudioListener.Volume - 0.3f) < 1e-4f);
        Click("PRIVACY CHOICES", () => Menu.PrivacyChoices.RectTransform);
        // Without a focused button, Enter has no answer to press by accident; the next steps rely
        // on that.
        Check("the consent dialog is back over the settings, no answer focused", () => Shown(Menu.Consent.dialog) && Shown(Menu.Menu.settings_Dialoug)
            && Focused == null, () => Focused?.Name ?? "nothing");
        Press("Enter", Key.Enter);
        // The default of -1 tells "no choice stored" from a stored 0, which means refused.
        Check("Enter alone answers nothing", () => Shown(Menu.Consent.dialog) && Prefs.GetInt(PrefKeys.setConsent, -1) == -1);
        Press("Esc", Key.Escape);
        // One Esc closes the top dialog only; the settings under it must survive the same key
        // press.
        Check("Esc closes the consent dialog and leaves the settings open", () => !Shown(Menu.Consent.dialog) && Shown(Menu.Menu.settings_Dialoug));
        Click("PRIVACY CHOICES again", () => Menu.PrivacyChoices.RectTransform);
        Click("NO THANKS", () => Menu.ConsentNoThanks.RectTransform);
        Check("answered without consent, the settings still open", () => !Shown(Menu.Consent.dialog) && !ConsentScript.getuserconsent()
            && Prefs.GetInt(PrefKeys.setConsent, -1) == 0 && Shown(Menu.Menu.settings_Dialoug));
        Click("CLOSE", () => Menu.SettingsClose.RectTransform);
        Check("the settings closed", () => !Shown(Menu.Menu.settings_Dialoug));
    }

    /// <summary>
    /// Low, medium, high in this order, so "001" means that only the high tick is on. It reads each
    /// tick's own flag, not whether the dialog around it is visible.
    /// </summary>
    private static string Ticks() => string.Concat(new[] { Menu.Menu.lowCheck, Menu.Menu.mediumCheck, Menu.Menu.highCheck }.Select(t => t!.ActiveSelf ? '1' : '0'));
}

/// <summary>Screens for the record: each test ends on one, for a screenshot of it.</summary>
public sealed class MenuScreenSceneTest : MenuSceneTest
{
    /// <summary>
    /// Picks the branch in Define and ends the test's name. A value without a case of its own gives
    /// the plain menu with PLAY focused.
    /// </summary>
    private readonly string _screen;

    public MenuScreenSceneTest(string screen) => _screen = screen;

    public override string Name => "menu-screen-" + _screen;

    public override string Description => $"ends on the {_screen} screen (a fresh store), to be looked at";

    protected override void Define()
    {
        OpenMenu("open the menu on a fresh store");
        // Has to end before WaitForLoading, which would wait away the very screen wanted here.
        if (_screen == "loading")
        {
            Wait("a moment of loading", 1);
            return;
        }
        WaitForLoading();
        // On a fresh store the dialog follows the loading screen, so this one ends before ACCEPT.
        // The screens below need ACCEPT first, as the dialog would cover their buttons.
        if (_screen == "consent")
        {
            Check("the consent dialog shows", () => Shown(Menu.Consent.dialog));
            return;
        }
        Click("ACCEPT", () => Menu.ConsentAccept.RectTransform);
        switch (_screen)
        {
            case "levels":
                Click("PLAY", () => Menu.Play.RectTransform);
                // The selection opens without a focused level; Down puts the focus on LEVEL 01, so
                // the picture shows the highlight.
                Press("focus the first level", Key.Down);
                break;
            case "settings":
                Click("SETTINGS", () => Menu.Settings.RectTransform);
                break;
            case "about":
                Click("ABOUT", () => Menu.About.RectTransform);
                break;
            default:
                Press("focus PLAY", Key.Down);
                break;
        }
        Wait("settle", 0.2);
    }
}

/// <summary>The splash plays the label's intro and moves on to the menu by itself, or at once on a key.</summary>
public sealed class SplashSceneTest : SceneTest
{
    public override string Name => "splash";

    public override string Description => "the Orvel intro plays and leads to the menu by itself; again, and Space cuts it short";

    protected override void Define()
    {
        Step("open the splash screen", () => Host.Scenes.LoadNow(SplashScene.Name));
        // Comparing with true makes a missing intro object fail the check instead of throwing.
        Check("the label's intro is playing", () => Host.Objects.Find("Video Orvel.mp4")?.ActiveInHierarchy == true);
        Wait("most of the intro", IntroCard.Seconds - 0.5);
        Check("still on the splash", () => Host.Scenes.ActiveName == SplashScene.Name);
        // Half a second of the intro is left here, so the limit allows the change about half a
        // second of delay.
        Until("the menu follows", () => Host.Scenes.ActiveName == MenuScene.Name, 1);
        Step("the splash again", () => Host.Scenes.LoadNow(SplashScene.Name));
        Wait("a moment", 0.3);
        Press("Space", Key.Space);
        // The limit ends 0.5 s after the second start. The menu has to come from the key, as the
        // first run shows the splash still up at IntroCard.Seconds - 0.5.
        Until("the menu opens at once", () => Host.Scenes.ActiveName == MenuScene.Name, 0.2);
    }
}
