/*
 * Drives the settings screen through clicks, key presses and pad input, then compares what the
 * rows show with the live engine state and with the settings file. The abstract base opens the
 * screen from the menu and finds rows by their visible label. Each concrete test lists its steps
 * in Define, beginning with OpenSettingsScreen. The steps share one screen, one file and one set
 * of bindings, so each builds on what the step before it left, and reordering them changes what
 * the later checks should expect.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Menu;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>What the settings screen tests share: reaching the screen from the menu and finding its widgets.</summary>
public abstract class SettingsSceneTest : MenuSceneTest
{
    /// <summary>
    /// Looked up again at each use, and throws while no screen has been made. Read it inside a
    /// step's lambda that runs after the screen was opened, not directly in Define.
    /// </summary>
    protected static SettingsScreen Screen => SettingsScreen.Last
        ?? throw new SceneTestFailedException("no settings screen in the scene");

    /// <summary>The row whose label reads <paramref name="label"/> on the open tab.</summary>
    protected static SettingsScreen.Row Row(string label) =>
        Screen.rows.FirstOrDefault(r => r.Object is { ActiveSelf: true } && r.Label?.Value == label)
        ?? throw new SceneTestFailedException($"no row '{label}'; rows: {string.Join(", ", Screen.rows.Where(r => r.Object is { ActiveSelf: true }).Select(r => r.Label?.Value))}");

    /// <summary>
    /// The index follows the row's layout. Option rows have "&lt;" at 0, the value at 1 and "&gt;"
    /// at 2; rows on the controls tab have two keys at 0 and 1, the pad button at 2 and RESET at 3.
    /// </summary>
    protected static string Cell(string label, int cell) => Row(label).CellTexts[cell].Value;

    protected static SettingsFile File => UserSettings.Current;

    /// <summary>
    /// Goes through the menu's own settings dialog, which stays underneath and is looked for again
    /// after Esc. The closing check fixes the starting point: callers may read the display rows
    /// without opening that tab first.
    /// </summary>
    protected void OpenSettingsScreen()
    {
        OpenAnsweredMenu(1);
        Click("SETTINGS", () => Menu.Settings.RectTransform);
        Click("MORE SETTINGS", () => Menu.Menu.settings_Dialoug!.Transform.Find("Body/Buttons/AllSettings")?.SceneObject.GetComponent<RectTransform>());
        Check("the settings screen is open on the display tab", () => Screen.IsOpen && Screen.Current == SettingsScreen.Tab.Display && ModalScreen.Up);
    }

    /// <summary>
    /// The enum's number is the index into the tab buttons, so the order of the enum and of the
    /// buttons must agree. Tab.Audio, for example, gives a step named "AUDIO tab".
    /// </summary>
    protected void OpenTab(SettingsScreen.Tab tab) =>
        Click(tab.ToString().ToUpperInvariant() + " tab", () => Screen.tabs[(int)tab].RectTransform);
}

/// <summary>Each tab changes what it shows and what the file holds, at once; Esc closes back to the menu's settings.</summary>
public sealed class SettingsTabsSceneTest : SettingsSceneTest
{
    public override string Name => "settings-tabs";

    public override string Description => "MORE SETTINGS: window mode and UI scale, the quality levels and what each turns on, the three volumes, the language; Esc closes";

    protected override void Define()
    {
        OpenSettingsScreen();
        // These starting values are a precondition: the clicks below move relative to them, so a
        // run that begins with another mode or scale fails here instead of in a later, more
        // puzzling check.
        Check("the display rows", () => Cell("Window mode", 1) == "Windowed" && Cell("Resolution", 1) == "1280x720" && Cell("UI scale", 1) == "100%",
            () => Cell("Window mode", 1) + " " + Cell("Resolution", 1));
        Click("window mode >", () => Row("Window mode").Cells[2].RectTransform);
        // A change must reach three places at once: the display, the file and the cell's text.
        Check("full screen asked for and stored", () => Display.Mode == WindowMode.Fullscreen && File.Get("display.mode") == "fullscreen"
            && Cell("Window mode", 1) == "Full screen");
        Click("window mode > again", () => Row("Window mode").Cells[2].RectTransform);
        Check("borderless", () => Display.Mode == WindowMode.Borderless && File.Get("display.mode") == "borderless");
        Click("UI scale >", () => Row("UI scale").Cells[2].RectTransform);
        // One step up from 100% is 125%. The exact comparison works because 1.25 has an exact
        // float value.
        Check("the canvases grow by a quarter", () => UiSystem.Current.Scale == 1.25f && File.Get("display.ui_scale") == "1.25");
        // Takes the step back, so the clicks on the other tabs are not made on enlarged canvases.
        Click("UI scale <", () => Row("UI scale").Cells[0].RectTransform);
        OpenTab(SettingsScreen.Tab.Graphics);
        Click("quality <", () => Row("Quality").Cells[0].RectTransform);
        // One step down ends at level 1, so the run has to start at level 2.
        Check("one level lower, stored", () => QualitySettings.Level == 1 && File.Get("graphics.quality") == "medium", () => QualitySettings.Level.ToString());
        // The current level's label carries "(now)" after two spaces, and Row matches the whole
        // text. Finding that row therefore also proves that MEDIUM is marked as current.
        Check("each level says what it turns on", () => Cell("LOW", 1).StartsWith("fastest", StringComparison.Ordinal)
            && Cell("HIGH", 1).Contains("shadows", StringComparison.Ordinal) && Cell("MEDIUM  (now)", 1).Contains("clouds", StringComparison.Ordinal),
            () => Cell("HIGH", 1));
        OpenTab(SettingsScreen.Tab.Audio);
        Click("master volume <", () => Row("Master volume").Cells[0].RectTransform);
        // The fallback of 1 makes a missing preference fail: it is 0.1 away from 0.9, far beyond
        // the tolerance of 0.0001.
        Check("90%: the listener, the menu's preference and the file", () => MathF.Abs(AudioListener.Volume - 0.9f) < 1e-4f
            && MathF.Abs(Prefs.GetFloat(PrefKeys.savedVolume, 1f) - 0.9f) < 1e-4f && File.Get("audio.master") == "0.9");
        Click("effects <", () => Row("Effects").Cells[0].RectTransform);
        // The music plays under the master volume only: 0.9, not 0.81.
        Check("effects at 90%, the music left alone", () => MathF.Abs(AudioListener.EffectsVolume - 0.9f) < 1e-4f
            && MathF.Abs(SoundManager_ScriptMusicVolume() - 0.9f) < 1e-4f, () => SoundManager_ScriptMusicVolume().ToString(System.Globalization.CultureInfo.InvariantCulture));
        OpenTab(SettingsScreen.Tab.Language);
        Click("language >", () => Row("Language").Cells[2].RectTransform);
        Check("Chinese, for the labels and the next start", () => Prefs.GetString(PrefKeys.lang, "") == "zh" && File.Get("language") == "zh"
            && Screen.heading!.Value == "设置");
        // Row compares displayed text, and the labels are Chinese by now, so the row has to be
        // asked for by its Chinese name.
        Click("语言 >", () => Row("语言").Cells[2].RectTransform);
        Check("English again", () => Prefs.GetString(PrefKeys.lang, "") == "en" && Screen.heading!.Value == "SETTINGS");
        Click("RESTORE DEFAULTS (language tab)", () => Screen.restoreButton!.RectTransform);
        // Restoring covers the open tab's settings: the language key goes, while the volume stored
        // earlier from the audio tab stays.
        Check("the language key is gone from the file", () => !File.Has("language") && File.Has("audio.master"));
        Press("Esc", Key.Escape);
        Check("closed; the menu's settings dialog is still there", () => !Screen.IsOpen && Shown(Menu.Menu.settings_Dialoug) && !ModalScreen.Up);
    }

    /// <summary>
    /// Gives -1 when there is no manager or no music. That is 1.9 away from the expected 0.9, so
    /// silence cannot pass as the right volume.
    /// </summary>
    private static float SoundManager_ScriptMusicVolume() => Assets.SoundManager_Script._instance?.Music?.EffectiveVolume ?? -1f;
}

/// <summary>A binding that clashes is shown on the spot and refused until resolved; a resolved one is used at once.</summary>
public sealed class SettingsConflictSceneTest : SettingsSceneTest
{
    /// <summary>
    /// Ends the test while the conflict is still on screen; the name and description change with
    /// it, so the two variants can be told apart.
    /// </summary>
    private readonly bool _stopAtConflict;

    public SettingsConflictSceneTest(bool stopAtConflict = false) => _stopAtConflict = stopAtConflict;

    public override string Name => _stopAtConflict ? "settings-screen-conflict" : "settings-conflict";

    public override string Description => _stopAtConflict
        ? "ends on the controls tab with the horn bound to T, the transform key: both shown in conflict"
        : "CONTROLS: the horn bound to T clashes with TRANSFORM, is refused and the screen will not close; K resolves it and is used at once; RESET puts H back";

    protected override void Define()
    {
        OpenSettingsScreen();
        OpenTab(SettingsScreen.Tab.Controls);
        Check("the train's controls with their keys", () => Cell("Horn", 0) == "H" && Cell("Brake", 0) == "Space" && Cell("Throttle up", 1) == "Up"
            && Cell("Horn", 2) == "Y");
        Click("the horn's key", () => Row("Horn").Cells[0].RectTransform);
        // While a cell waits, its text is an ellipsis and the next key pressed goes to it as the
        // new binding.
        Check("the cell waits for a key", () => Screen.Capturing && Cell("Horn", 0) == "…");
        Press("T", Key.T);
        Check("the clash is named", () => Screen.Note.Contains("T is bound to both Horn and Transform", StringComparison.Ordinal), () => Screen.Note);
        // The limit on green matters: white text would also have red above 0.9.
        Check("the horn's row is red", () => Row("Horn").Label!.Color.R > 0.9f && Row("Horn").Label!.Color.G < 0.6f);
        // The clash lives in the screen's working copy. The bindings the game uses and the file
        // must both be untouched until it is resolved.
        Check("refused: the game still sounds the horn on H, nothing stored", () => KeyBindings.Current.Caption(GameActions.Horn) == "H" && !File.Has("bind.horn.key"));
        // The pad cell of the same row is the yardstick: the key cell's image must be redder by
        // more than 0.1.
        Check("only the clashing key cell is red, and transform is in conflict too", () => Row("Horn").CellImages[0].Color.R > Row("Horn").CellImages[2].Color.R + 0.1f
            && Screen.Working.InConflict(GameActions.Transform));
        // Leaves Define early, so the steps below are not added and the run ends with both actions
        // in conflict.
        if (_stopAtConflict)
        {
            return;
        }
        Click("CLOSE", () => Screen.close!.RectTransform);
        Check("the screen will not close over a conflict", () => Screen.IsOpen && Screen.Note.StartsWith("Resolve the conflict first", StringComparison.Ordinal), () => Screen.Note);
        Click("the horn's key again", () => Row("Horn").Cells[0].RectTransform);
        Press("K", Key.K);
        Check("resolved: K sounds the horn now and is stored", () => KeyBindings.Current.Caption(GameActions.Horn) == "K" && File.Get("bind.horn.key") == "K"
            && !Screen.Working.InConflict(GameActions.Horn));
        Click("the horn's second key", () => Row("Horn").Cells[1].RectTransform);
        // During a capture Esc gives up the capture and leaves the screen open. The horn still has
        // one key, the K from before.
        Press("Esc cancels", Key.Escape);
        Check("nothing changed, the screen still open", () => Screen.IsOpen && KeyBindings.Current.KeysOf(GameActions.Horn).Count == 1);
        Click("the horn's second key once more", () => Row("Horn").Cells[1].RectTransform);
        Press("F12", Key.F12);
        Check("F12 is refused as the game's own key and the cell still waits", () => Screen.Capturing
            && Screen.Note.Contains("F12 is the game's own key (screenshots)", StringComparison.Ordinal), () => Screen.Note);
        // The refused F12 left the cell waiting, so the capture must be ended before the pad cell
        // is tried.
        Press("Esc cancels", Key.Escape);
        Click("the horn's pad cell", () => Row("Horn").Cells[2].RectTransform);
        // Press and release are two separate steps, and the binding is checked after the release.
        Step("press the pad's left shoulder", () => Devices.Queue(s => s.SetPadButton(GamepadButton.LeftShoulder, true)));
        Step("let go", () => Devices.Queue(s => s.SetPadButton(GamepadButton.LeftShoulder, false)));
        // The caption shown and the name stored differ: "LB" on screen, "LeftShoulder" in the
        // file.
        Check("the horn is on LB", () => KeyBindings.Current.PadOf(GameActions.Horn)?.Caption == "LB" && File.Get("bind.horn.pad") == "LeftShoulder");
        Click("RESET", () => Row("Horn").Cells[3].RectTransform);
        // A default is kept as the absence of a key, so RESET must remove both entries, not write
        // H and Y.
        Check("H and Y again, nothing of the horn left in the file", () => Cell("Horn", 0) == "H" && KeyBindings.Current.Caption(GameActions.Horn) == "H"
            && !File.Has("bind.horn.key") && !File.Has("bind.horn.pad"));
        Click("CLOSE", () => Screen.close!.RectTransform);
        Check("closed", () => !Screen.IsOpen);
    }
}

/// <summary>The screen by the keyboard alone: the arrows walk the tabs and the rows, Enter presses, Esc closes.</summary>
public sealed class SettingsKeyboardSceneTest : SettingsSceneTest
{
    public override string Name => "settings-keyboard";

    public override string Description => "MORE SETTINGS by keys: Down to CONTROLS, Enter, Right onto the horn's key, Up and Down along the rows, Enter and a key rebind it, Esc closes";

    protected override void Define()
    {
        OpenSettingsScreen();
        Check("the display tab has the focus", () => Focused == Screen.tabs[0].SceneObject, () => Focused?.Name ?? "nothing");
        // One press per tab: from index 0, four presses reach index 4, which is CONTROLS.
        for (int i = 0; i < 4; i++)
        {
            Press("Down", Key.Down);
        }
        Check("CONTROLS has the focus", () => Focused == Screen.tabs[4].SceneObject, () => Focused?.Name ?? "nothing");
        Press("Enter", Key.Enter);
        Check("the controls tab shows", () => Screen.Current == SettingsScreen.Tab.Controls);
        Press("Right", Key.Right);
        // The loose check comes first, so a failure shows whether the focus missed the rows
        // altogether or landed on the wrong cell.
        Check("the focus is in the rows", () => Screen.rows.Any(r => r.Cells.Any(c => c.SceneObject == Focused)), () => Focused?.Name ?? "nothing");
        Check("Right lands on the horn's key, beside CONTROLS", () => Row("Horn").Cells[0].SceneObject == Focused,
            () => Focused?.Transform.Parent?.SceneObject.Name + "/" + Focused?.Name);
        Press("Up", Key.Up);
        Check("Up walks to the brake's key", () => Row("Brake").Cells[0].SceneObject == Focused, () => Focused?.Transform.Parent?.SceneObject.Name + "/" + Focused?.Name);
        // Undoes the Up, since the brake's row sits directly above the horn's; Enter would
        // otherwise rebind the brake.
        Press("Down", Key.Down);
        Press("Enter", Key.Enter);
        Check("a cell of the horn waits", () => Screen.Capturing);
        Press("N", Key.N);
        Check("the horn has N in place of H", () => KeyBindings.Current.Caption(GameActions.Horn) == "N" && Cell("Horn", 0) == "N",
            () => string.Join(",", KeyBindings.Current.KeysOf(GameActions.Horn)));
        // No cell is waiting now, so Esc closes the screen instead of cancelling a capture.
        Press("Esc", Key.Escape);
        Check("closed", () => !Screen.IsOpen);
    }
}

/// <summary>Ends on one tab of the settings screen, for a screenshot of it.</summary>
public sealed class SettingsScreenSceneTest : SettingsSceneTest
{
    private readonly SettingsScreen.Tab _tab;
    /// <summary>
    /// How many times "next page" is clicked; 0 stays on the first page and adds nothing to the
    /// name.
    /// </summary>
    private readonly int _page;
    private readonly bool _chinese;

    public SettingsScreenSceneTest(SettingsScreen.Tab tab, int page = 0, bool chinese = false)
    {
        _tab = tab;
        _page = page;
        _chinese = chinese;
    }

    /// <summary>
    /// Controls, page 1, in Chinese gives "settings-screen-controls-1-zh".
    /// </summary>
    public override string Name => "settings-screen-" + _tab.ToString().ToLowerInvariant() + (_page > 0 ? "-" + _page.ToString(System.Globalization.CultureInfo.InvariantCulture) : "")
        + (_chinese ? "-zh" : "");

    public override string Description => $"ends on the settings screen's {_tab} tab, to be looked at";

    protected override void Define()
    {
        OpenSettingsScreen();
        OpenTab(_tab);
        if (_chinese)
        {
            // Sets the language directly, without a visit to the language tab, then shows the
            // wanted tab again under the new language.
            Step("switch to Chinese", () =>
            {
                Ui.LocalizationManager.GetInstance.setLang(PrefKeys.Chinese);
                Screen.ShowTab(_tab);
            });
        }
        for (int i = 0; i < _page; i++)
        {
            // The page row is the first row, whatever the language.
            Click("next page", () => Screen.rows[0].Cells[2].RectTransform);
        }
        Check("the tab shows", () => Screen.Current == _tab);
    }
}
