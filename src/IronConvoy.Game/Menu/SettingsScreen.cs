/*
 * Build makes the whole widget tree once, hidden, with a fixed pool of rows that the tabs share.
 * Refresh is the single path to the screen: it asks Items to describe the open tab from the
 * current values, then copies labels, texts, colours and actions into the pooled rows. A click
 * goes the other way, through the row's action slot and Run, which changes a setting, lets it be
 * applied, and refreshes. Key and pad bindings are edited on a private copy, which replaces the
 * live bindings only after it has been saved successfully. Open marks the game as modal, so it has
 * to be balanced by TryClose or by OnDestroy.
 */
using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Menu;

/// <summary>
/// The desktop settings screen over any scene (the menu, the pause dialog, the builder's menu): tabs for the
/// display, graphics, audio, language and controls, each change applied at once and saved to the settings file.
/// Every row is buttons, so the arrows and Enter reach everything (the screen has a navigable canvas of its own) and
/// the mouse clicks it. On the controls tab a key or pad cell waits for the next key or pad input; a binding that
/// clashes with another is kept on screen in red with the clash named, and is neither used nor saved, nor may the
/// screen close, until one of the two is changed.
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>
    /// The numeric values serve as indexes into the tab buttons and into the name tables in Build
    /// and Refresh, so a new tab must take the same position in all of them.
    /// </summary>
    public enum Tab
    {
        Display,
        Graphics,
        Audio,
        Language,
        Controls,
    }

    /// <summary>Rows the content area holds; the longest tab (the robot's controls) needs all of them.</summary>
    public const int RowCount = 13;

    public const string ObjectName = "SettingsScreen";

    /// <summary>
    /// The canvas object that also carries this component. Its active flag is the only record of
    /// whether the screen is open.
    /// </summary>
    public SceneObject? root;
    public Canvas? canvas;
    public Text? heading;
    /// <summary>
    /// Indexed by the numeric value of Tab. The length is also the modulus when PageUp and PageDown
    /// go round the tabs.
    /// </summary>
    public Button[] tabs = [];
    /// <summary>
    /// A pool of RowCount rows, filled anew by Refresh for whichever tab is open.
    /// </summary>
    public Row[] rows = [];
    public Text? message;
    public Button? openDataFolder;
    public Button? restoreButton;
    public Button? close;

    private Tab _tab;
    /// <summary>
    /// Index into PageNames, 0 to 2. Showing a tab other than Controls sets it back to 0, so the
    /// controls tab then opens on its first page again.
    /// </summary>
    private int _controlsPage;
    /// <summary>
    /// The copy being edited. It may hold conflicts, which is why it is kept apart from
    /// KeyBindings.Current.
    /// </summary>
    private KeyBindings _working = KeyBindings.Defaults();
    /// <summary>
    /// The action and cell waiting for input, or null when none is. Cells 0 and 1 take keys, cell 2
    /// takes a pad input.
    /// </summary>
    private (GameAction Action, int Cell)? _capture;
    /// <summary>
    /// The frame in which the wait began; input counts only from a later frame on.
    /// </summary>
    private long _captureFrame;
    /// <summary>
    /// The first modifier pressed during the wait. It is bound by itself if it is released before
    /// another key completes a chord.
    /// </summary>
    private Key? _modifierDown;
    /// <summary>
    /// Empty means that the message line shows the tab's standing hint instead.
    /// </summary>
    private string _note = string.Empty;
    private bool _noteIsFault;

    /// <summary>One row of the content area: a label and four cells, used as "&lt; value &gt;" or as a binding's key, key, pad and reset.</summary>
    public sealed class Row
    {
        public SceneObject? Object;
        public Text? Label;
        public Button[] Cells = [];
        public Text[] CellTexts = [];
        public Image[] CellImages = [];
        /// <summary>
        /// What each cell does now. The buttons are wired once and look into this array at the
        /// moment of the click, so Refresh can change a button's effect without touching its
        /// handler.
        /// </summary>
        public Action?[] Actions = new Action?[4];
    }

    public Tab Current => _tab;

    public bool IsOpen => root is { ActiveSelf: true };

    /// <summary>The bindings being edited (applied whenever they hold no conflict).</summary>
    public KeyBindings Working => _working;

    /// <summary>What the message line says now.</summary>
    public string Note => _note;

    /// <summary>Whether a key or pad cell is waiting for input.</summary>
    public bool Capturing => _capture != null;

    /// <summary>Raised after the screen closed.</summary>
    public event Action? Closed;

    /// <summary>
    /// Read afresh on each use, so a language change shows at the next Refresh without the screen
    /// being rebuilt.
    /// </summary>
    private static bool Chinese => LocalizationManager.GetInstance.IsChinese;

    private static string Tr(string english, string chinese) => Chinese ? chinese : english;

    private static SettingsFile Settings => UserSettings.Current;

    /// <summary>Builds the screen (closed) on a canvas of its own above the scene's; one per scene.</summary>
    public static SettingsScreen Build(EngineHost host)
    {
        var canvasObject = new SceneObject(host, ObjectName);
        Canvas c = canvasObject.AddComponent<Canvas>();
        c.Navigable = true;
        c.SortOrder = 50;
        SettingsScreen s = canvasObject.AddComponent<SettingsScreen>();
        s.canvas = c;
        RectTransform backdrop = Fill(host, "Backdrop", canvasObject.Transform);
        Image(backdrop.SceneObject, Dim);
        Vector2 size = new(1120f, 680f);
        Image panel = Panel(host, "Panel", backdrop.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        // Opaque: the menu's own dialog lies under it.
        panel.Color = PanelColor.WithAlpha(1f);
        Transform p = panel.Transform;
        s.heading = Label(host, "Heading", p, new Vector2(0.5f, 0f), new Vector2(0f, 14f), new Vector2(600f, 44f), "SETTINGS", 30f, Brass);
        s.heading.RectTransform.Pivot = new Vector2(0.5f, 0f);
        string[] tabNames = ["Display", "Graphics", "Audio", "Language", "Controls"];
        s.tabs = new Button[tabNames.Length];
        for (int i = 0; i < tabNames.Length; i++)
        {
            // A local of its own for each pass: a lambda over i itself would see the loop's final
            // value and open a tab that does not exist.
            Tab tab = (Tab)i;
            Button b = Focusable(host, TextButton(host, "Tab " + tabNames[i], p, Vector2.Zero, new Vector2(24f, 70f + i * 62f), new Vector2(200f, 52f),
                tabNames[i].ToUpperInvariant(), ButtonGrey, () => s.ShowTab(tab)));
            b.RectTransform.Pivot = Vector2.Zero;
            s.tabs[i] = b;
        }
        s.rows = new Row[RowCount];
        // The last of the 13 rows starts at 66 + 12 * 38 = 522 and ends at 558, while the message
        // line takes 564 to 594 of the 680 high panel. One more row would run into it.
        for (int r = 0; r < RowCount; r++)
        {
            s.rows[r] = BuildRow(host, p, r, s);
        }
        s.message = Label(host, "Message", p, new Vector2(0f, 1f), new Vector2(250f, -86f), new Vector2(850f, 30f), "", 18f, Muted, TextAnchor.MiddleLeft);
        s.message.RectTransform.Pivot = new Vector2(0f, 1f);
        s.openDataFolder = BottomButton(host, p, "OpenDataFolder", 0, s.OpenDataFolder);
        s.restoreButton = BottomButton(host, p, "RestoreDefaults", 1, s.RestoreDefaults);
        s.close = BottomButton(host, p, "Close", 2, () => s.TryClose());
        s.root = canvasObject;
        canvasObject.SetActive(false);
        // Registers the screen with the scene, which is how Last finds it.
        EngineHost.CurrentScene.Set(s);
        return s;
    }

    /// <summary>
    /// Slots 0, 1 and 2 sit at -330, 0 and 330 from the middle of the panel, leaving 30 between
    /// buttons 300 wide. The caption starts empty because Refresh writes it in the current
    /// language.
    /// </summary>
    private static Button BottomButton(EngineHost host, Transform p, string name, int slot, Action onClick)
    {
        Button b = Focusable(host, TextButton(host, name, p, new Vector2(0.5f, 1f), new Vector2(-330f + slot * 330f, -16f), new Vector2(300f, 54f), "", ButtonGrey, onClick));
        b.RectTransform.Pivot = new Vector2(0.5f, 1f);
        b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 20f;
        return b;
    }

    /// <summary>
    /// Creates the widgets only. The four cells start on top of each other with empty texts, and
    /// Refresh gives them position, width and content.
    /// </summary>
    private static Row BuildRow(EngineHost host, Transform p, int index, SettingsScreen s)
    {
        var row = new Row();
        RectTransform rt = Place(host, "Row " + index.ToString(CultureInfo.InvariantCulture), p, Vector2.Zero, new Vector2(250f, 66f + index * 38f), new Vector2(850f, 36f), Vector2.Zero);
        row.Object = rt.SceneObject;
        row.Label = Label(host, "Label", rt.Transform, Vector2.Zero, Vector2.Zero, new Vector2(300f, 36f), "", 19f, TextColor, TextAnchor.MiddleLeft);
        row.Label.RectTransform.Pivot = Vector2.Zero;
        row.Cells = new Button[4];
        row.CellTexts = new Text[4];
        row.CellImages = new Image[4];
        for (int c = 0; c < 4; c++)
        {
            // The for loop shares one c between its passes, so without this copy each handler
            // would read index 4, past the end of the array.
            int cell = c;
            Button b = Focusable(host, TextButton(host, "Cell " + c.ToString(CultureInfo.InvariantCulture), rt.Transform, Vector2.Zero, Vector2.Zero, new Vector2(120f, 34f), "", ButtonGrey,
                () => s.Run(row.Actions[cell])));
            b.RectTransform.Pivot = Vector2.Zero;
            row.Cells[c] = b;
            row.CellTexts[c] = b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!;
            row.CellTexts[c].FontSize = 17f;
            row.CellImages[c] = (Image)b.TargetGraphic!;
        }
        return row;
    }

    /// <summary>A cell's action, then the rows again to show what it changed.</summary>
    private void Run(Action? action)
    {
        // Information rows and the unused fourth cell of a choice have no action.
        if (action == null)
        {
            return;
        }
        action();
        // Needed for correctness as well as display: the step actions hold the values read when
        // the rows were built, so after a change they must be made again from the new ones.
        Refresh();
    }

    /// <summary>The settings screen of the loaded scene, or null.</summary>
    public static SettingsScreen? Last => EngineHost.CurrentServices.GetOrNull<SettingsScreen>();

    /// <summary>Opens on <paramref name="tab"/> with the settings as they stand.</summary>
    public void Open(Tab tab = Tab.Display)
    {
        // A clone, so that an edit with an unresolved conflict cannot reach the bindings the game
        // is using. Unsaved edits from an earlier opening are dropped here too.
        _working = KeyBindings.Current.Clone();
        _capture = null;
        _note = string.Empty;
        _noteIsFault = false;
        root?.SetActive(true);
        ModalScreen.Set(true);
        UiSystem.Current.SetSelected(null);
        ShowTab(tab);
        // Focus starts on the open tab's button, so that the arrows have a place to move from.
        UiSystem.Current.SetSelected(tabs.Length > (int)tab ? tabs[(int)tab].SceneObject : null);
    }

    /// <summary>Closes unless a binding conflict is unresolved (then it says so and stays); true when it closed.</summary>
    public bool TryClose()
    {
        // While a cell waits, a request to close only ends the wait; a second request is needed to
        // close. Update does not get here during a wait, so this serves the Close button and
        // outside callers.
        if (_capture != null)
        {
            EndCapture();
            Refresh();
            return false;
        }
        IReadOnlyList<BindingConflict> conflicts = _working.Conflicts();
        if (conflicts.Count > 0)
        {
            BindingConflict c = conflicts[0];
            Say(Tr($"Resolve the conflict first: {c.Input} is bound to both {c.First.Label} and {c.Second.Label}.",
                $"请先解决冲突: {c.Input} 同时绑定到 {c.First.ChineseLabel} 和 {c.Second.ChineseLabel}。"), fault: true);
            // Goes to the page that lists the first of the two clashing actions, so the player
            // sees a red row to change.
            ShowTab(Tab.Controls, PageOf(c.First));
            return false;
        }
        SaveSoon();
        root?.SetActive(false);
        ModalScreen.Set(false);
        UiSystem.Current.SetSelected(null);
        // Raised last, when the screen is hidden and the modal flag released, so a handler finds
        // IsOpen false and may open something else.
        Closed?.Invoke();
        return true;
    }

    public void ShowTab(Tab tab) => ShowTab(tab, tab == Tab.Controls ? _controlsPage : 0);

    /// <summary>
    /// Both fields are set before Refresh because Items reads them to choose the rows.
    /// </summary>
    private void ShowTab(Tab tab, int page)
    {
        _tab = tab;
        _controlsPage = page;
        Refresh();
    }

    /// <summary>
    /// The order of the checks sets who gets the input. A waiting cell comes first and returns, so
    /// Back, PageUp or a shoulder button pressed then goes to Capture and neither closes the screen
    /// nor changes the tab.
    /// </summary>
    protected override void Update()
    {
        if (!IsOpen)
        {
            return;
        }
        if (_capture is { } capture)
        {
            // The press that started the wait (Enter, a click) is not the key being bound.
            if (Time.FrameCount > _captureFrame)
            {
                Capture(capture.Action, capture.Cell);
            }
            return;
        }
        if (Input.BackPressed || Input.GetGamepadButtonDown(GamepadButton.East))
        {
            TryClose();
            return;
        }
        if (Input.GetKeyDown(Key.PageDown) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder))
        {
            ShowTab((Tab)(((int)_tab + 1) % tabs.Length));
        }
        else if (Input.GetKeyDown(Key.PageUp) || Input.GetGamepadButtonDown(GamepadButton.LeftShoulder))
        {
            // Adding the length before the modulus keeps the result from going negative: from tab
            // 0 of 5, (0 + 5 - 1) % 5 gives 4, the last tab.
            ShowTab((Tab)(((int)_tab + tabs.Length - 1) % tabs.Length));
        }
    }

    // ---- the tabs' rows

    private sealed record Item(string Label, string[] Cells, Action?[] Actions, bool Fault = false, bool Choice = true, bool[]? FaultCells = null);

    /// <summary>
    /// Describes the open tab as plain data, one Item for each row, without touching a widget. The
    /// actions capture the values read here, so a list is valid only until the next change.
    /// </summary>
    private List<Item> Items()
    {
        var items = new List<Item>();
        SettingsFile s = Settings;
        switch (_tab)
        {
            case Tab.Display:
            {
                WindowMode mode = DesktopSettings.Mode(s);
                // Indexed by the value of WindowMode, so the names must stay in the order of that
                // enum.
                string[] modeNames = Chinese ? ["窗口", "全屏", "无边框"] : ["Windowed", "Full screen", "Borderless"];
                items.Add(Choice(Tr("Window mode", "窗口模式"), modeNames[(int)mode], d => SetChoice(SettingKeys.DisplayMode, SettingKeys.DisplayModes, d, SettingKeys.Windowed, ApplyDisplay)));
                (int w, int h) = DesktopSettings.WindowSize(s);
                items.Add(Choice(Tr("Resolution", "分辨率"), $"{w}x{h}", StepResolution));
                // Without a stored choice the row shows the setting now in effect.
                bool vsync = s.GetBool(SettingKeys.VSync, QualitySettings.VSyncCount > 0);
                // The direction is ignored: with two states, either arrow flips the value.
                items.Add(Choice(Tr("Vertical sync", "垂直同步"), OnOff(vsync), _ => { s.SetBool(SettingKeys.VSync, !vsync); ApplyDisplay(); }));
                int cap = DesktopSettings.FrameCap(s);
                // One cap only: play counts per frame, so another rate would change how hard the weapons hit.
                items.Add(Info(Tr("Frame cap", "帧率上限"), cap.ToString(CultureInfo.InvariantCulture)
                    + Tr(" fps (fixed: play counts per frame)", " fps (固定: 游戏按帧计算)")));
                float scale = DesktopSettings.UiScale(s);
                items.Add(Choice(Tr("UI scale", "界面缩放"), Percent(scale), d => StepFloat(SettingKeys.UiScale, SettingKeys.UiScales, scale, d, ApplyDisplay)));
                break;
            }
            case Tab.Graphics:
            {
                // Indexes the names here and SettingKeys.Qualities below, both ordered from low to
                // high.
                int level = QualitySettings.Level;
                string[] names = Chinese ? ["低", "中", "高"] : ["LOW", "MEDIUM", "HIGH"];
                items.Add(Choice(Tr("Quality", "画质"), names[level], d =>
                {
                    // Stops at the ends instead of going round: one step up from 2 stays at 2.
                    int next = Math.Clamp(level + d, 0, 2);
                    Settings.Set(SettingKeys.Quality, SettingKeys.Qualities[next]);
                    DesktopSettings.ApplyQuality(Settings);
                    SaveSoon();
                }));
                for (int i = 0; i < 3; i++)
                {
                    items.Add(Info(names[i] + (i == level ? Tr("  (now)", "  (当前)") : string.Empty), DesktopSettings.QualityFeatures(i, Chinese)));
                }
                break;
            }
            case Tab.Audio:
            {
                // The volume rows show the values in use, not those in the settings file, so a
                // step becomes visible only after ApplyAudio has carried it over.
                items.Add(VolumeRow(Tr("Master volume", "主音量"), SettingKeys.MasterVolume, Prefs.GetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault)));
                items.Add(VolumeRow(Tr("Music", "音乐"), SettingKeys.MusicVolume, Prefs.GetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault)));
                items.Add(VolumeRow(Tr("Effects", "音效"), SettingKeys.EffectsVolume, AudioListener.EffectsVolume));
                break;
            }
            case Tab.Language:
            {
                string now = Chinese ? "中文" : "English";
                items.Add(Choice(Tr("Language", "语言"), now, _ =>
                {
                    Settings.Set(SettingKeys.Language, Chinese ? PrefKeys.English : PrefKeys.Chinese);
                    DesktopSettings.ApplyLanguage(Settings);
                    SaveSoon();
                }));
                break;
            }
            case Tab.Controls:
                ControlsItems(items);
                break;
        }
        return items;
    }

    private static readonly string[][] PageNames = [["Train", "火车"], ["Robot", "机器人"], ["Level and builder", "关卡与编辑器"]];

    /// <summary>
    /// Scopes other than Train and Robot share the last page.
    /// </summary>
    private static int PageOf(GameAction a) => a.Scope == BindScope.Train ? 0 : a.Scope == BindScope.Robot ? 1 : 2;

    /// <summary>
    /// One row to choose the page, one for each action on it, and two mouse rows on the robot's
    /// page. The total must stay within RowCount, since Refresh shows no items beyond the pool.
    /// </summary>
    private void ControlsItems(List<Item> items)
    {
        string page = Tr(PageNames[_controlsPage][0], PageNames[_controlsPage][1]);
        items.Add(Choice(Tr("Controls of", "控制"), page, d =>
        {
            // Goes round in both directions: from page 0 a step of -1 gives (0 - 1 + 3) % 3 = 2.
            // Run refreshes afterwards, so nothing more is needed here.
            _controlsPage = (_controlsPage + d + PageNames.Length) % PageNames.Length;
        }));
        foreach (GameAction a in GameActions.All.Where(a => PageOf(a) == _controlsPage))
        {
            GameAction action = a;
            IReadOnlyList<KeyChord> keys = _working.KeysOf(a);
            // Shows the ellipsis while this very cell waits, otherwise the key in that position,
            // or a dash if the action has fewer keys. Refresh recognises a waiting cell by this
            // same ellipsis.
            string Cell(int i) => _capture is { } c && c.Action == action && c.Cell == i ? "…" : i < keys.Count ? keys[i].Caption : "—";
            string pad = _capture is { } cp && cp.Action == action && cp.Cell == 2 ? "…" : _working.PadOf(a)?.Caption ?? "—";
            // Fault reddens the label of the whole row, while FaultCells marks just the keys or
            // pad input that clash. The reset cell is never marked.
            items.Add(new Item(a.LabelIn(Chinese), [Cell(0), Cell(1), pad, Tr("Reset", "重置")],
                [() => StartCapture(action, 0), () => StartCapture(action, 1), () => StartCapture(action, 2), () => ResetAction(action)],
                Fault: _working.InConflict(a), Choice: false,
                FaultCells: [keys.Count > 0 && _working.ClashesWith(a, keys[0]).Any(), keys.Count > 1 && _working.ClashesWith(a, keys[1]).Any(),
                    _working.PadOf(a) is PadInput p && _working.ClashesWith(a, p).Any(), false]));
        }
        if (_controlsPage == 1)
        {
            float sens = _working.MouseSensitivity;
            items.Add(Choice(Tr("Mouse sensitivity", "鼠标灵敏度"), KeyBindings.SensitivityText(sens), d =>
            {
                // Steps by a quarter and snaps to whole quarters, so an odd value falls into line:
                // 1.1 stepped up is 1.35, times 4 is 5.4, rounded to 5, which gives 1.25. The
                // limits are applied after the rounding.
                _working.MouseSensitivity = Math.Clamp(MathF.Round((sens + d * 0.25f) * 4f) / 4f, SettingKeys.MouseSensitivityMin, SettingKeys.MouseSensitivityMax);
                ApplyBindings();
            }));
            items.Add(Choice(Tr("Invert mouse Y", "反转鼠标Y轴"), OnOff(_working.InvertY), _ =>
            {
                _working.InvertY = !_working.InvertY;
                ApplyBindings();
            }));
        }
    }

    private Item VolumeRow(string label, string key, float now) => Choice(label, Percent(now), d =>
    {
        // Works in tenths and snaps to them: 0.72 stepped up becomes 7.2 + 1 = 8.2, rounded to 8,
        // so 0.8.
        float next = Math.Clamp(MathF.Round(now * 10f + d) / 10f, 0f, 1f);
        Settings.SetFloat(key, next);
        DesktopSettings.ApplyAudio(Settings);
        SaveSoon();
    });

    /// <summary>
    /// The value cell steps forward like the "&gt;" cell, so Enter or a click on the value itself
    /// also changes it. The fourth cell is left without an action and gets no width.
    /// </summary>
    private static Item Choice(string label, string value, Action<int> step) =>
        new(label, ["<", value, ">", string.Empty], [() => step(-1), () => step(1), () => step(1), null]);

    /// <summary>
    /// Having no action at all is what marks an information row for Refresh.
    /// </summary>
    private static Item Info(string label, string text) => new(label, [string.Empty, text, string.Empty, string.Empty], [null, null, null, null]);

    private static string OnOff(bool on) => on ? Tr("On", "开") : Tr("Off", "关");

    private static string Percent(float v) => (v * 100f).ToString("0", CultureInfo.InvariantCulture) + "%";

    /// <summary>
    /// Steps round the list in both directions: with three values, -1 from index 0 gives (0 - 1 +
    /// 3) % 3 = 2. A value not in the list counts as the first. Nothing is saved here, so apply has
    /// to do that, as ApplyDisplay does.
    /// </summary>
    private void SetChoice(string key, string[] values, int step, string fallback, Action apply)
    {
        int i = Array.IndexOf(values, Settings.GetChoice(key, fallback, values));
        Settings.Set(key, values[(Math.Max(i, 0) + step + values.Length) % values.Length]);
        apply();
    }

    /// <summary>
    /// Stops at the ends of the list. A value that is not exactly one of the steps goes to 1
    /// whatever the direction, so the list must contain 1. Saving is left to apply.
    /// </summary>
    private void StepFloat(string key, float[] values, float now, int step, Action apply)
    {
        int i = Array.IndexOf(values, now);
        i = i < 0 ? Array.IndexOf(values, 1f) : Math.Clamp(i + step, 0, values.Length - 1);
        Settings.SetFloat(key, values[i]);
        apply();
    }

    private void StepResolution(int step)
    {
        (int w, int h) = DesktopSettings.WindowSize(Settings);
        // A copy, because the current size may be added to it below.
        var sizes = DesktopSettings.Resolutions.ToList();
        if (!sizes.Contains((w, h)))
        {
            // A size outside the list is put in its place by width, then height, so a step leads
            // to its neighbour. With 1280x720 and 1920x1080 listed and 1600x900 current, one step
            // up gives 1920x1080 and one down 1280x720.
            sizes.Add((w, h));
            sizes.Sort();
        }
        int i = Math.Clamp(sizes.IndexOf((w, h)) + step, 0, sizes.Count - 1);
        Settings.SetInt(SettingKeys.DisplayWidth, sizes[i].Width);
        Settings.SetInt(SettingKeys.DisplayHeight, sizes[i].Height);
        ApplyDisplay();
    }

    /// <summary>Saves off the frame thread: the screen saves on every change.</summary>
    private static void SaveSoon() => _ = Settings.SaveInBackground();

    private static void ApplyDisplay()
    {
        DesktopSettings.ApplyDisplay(Settings);
        SaveSoon();
    }

    /// <summary>
    /// Redraws everything from the current state and changes no setting, so it can be called after
    /// any change, even twice in a row.
    /// </summary>
    private void Refresh()
    {
        bool zh = Chinese;
        if (heading != null)
        {
            heading.Value = Tr("SETTINGS", "设置");
        }
        string[][] tabNames = [["DISPLAY", "显示"], ["GRAPHICS", "画面"], ["AUDIO", "音频"], ["LANGUAGE", "语言"], ["CONTROLS", "控制"]];
        for (int i = 0; i < tabs.Length; i++)
        {
            Caption(tabs[i]).Value = tabNames[i][zh ? 1 : 0];
            ((Image)tabs[i].TargetGraphic!).Color = i == (int)_tab ? ButtonGreen : ButtonGrey;
        }
        Caption(openDataFolder).Value = Tr("OPEN DATA FOLDER", "打开数据文件夹");
        Caption(restoreButton).Value = Tr("RESTORE DEFAULTS", "恢复默认");
        Caption(close).Value = Tr("CLOSE", "关闭");
        List<Item> items = Items();
        for (int r = 0; r < rows.Length; r++)
        {
            Row row = rows[r];
            bool shown = r < items.Count;
            row.Object?.SetActive(shown);
            if (!shown)
            {
                continue;
            }
            Item item = items[r];
            row.Label!.Value = item.Label;
            row.Label.Color = item.Fault ? new Color(1f, 0.45f, 0.35f) : TextColor;
            // A choice: "<" value ">"; a binding: key, key, pad, reset; an information row: one wide text.
            float[] widths = item.Choice ? [44f, 300f, 44f, 0f] : [120f, 120f, 120f, 100f];
            // Tested on the actions, not the texts: a row in which nothing can be clicked is shown
            // as one wide text.
            bool info = item.Actions.All(a => a == null);
            if (info)
            {
                widths = [0f, 540f, 0f, 0f];
            }
            // Starts where the 300 wide label ends. A choice then places its cells at 300, 354 and
            // 664, a binding at 300, 430, 560 and 690. Cells without width do not move x, so an
            // information text also starts at 300.
            float x = 300f;
            for (int c = 0; c < 4; c++)
            {
                Button b = row.Cells[c];
                bool cellShown = widths[c] > 0f;
                b.SceneObject.SetActive(cellShown);
                // Set before the skip below, so that a hidden cell does not keep the action of the
                // tab shown earlier.
                row.Actions[c] = item.Actions[c];
                if (!cellShown)
                {
                    continue;
                }
                b.RectTransform.AnchoredPosition = new Vector2(x, 1f);
                b.RectTransform.SizeDelta = new Vector2(widths[c], 34f);
                row.CellTexts[c].RectTransform.SizeDelta = new Vector2(widths[c], 34f);
                row.CellTexts[c].Value = item.Cells[c];
                row.CellTexts[c].FontSize = info ? 15f : 17f;
                b.Interactable = item.Actions[c] != null;
                bool waiting = item.Cells[c] == "…";
                // The first match wins: a cell that waits for input is green even if its present
                // binding clashes.
                row.CellImages[c].Color = info ? PanelColor : waiting ? ButtonGreen : item.FaultCells?[c] == true ? ButtonRed : ButtonGrey;
                x += widths[c] + 10f;
            }
        }
        if (message != null)
        {
            string hint = _tab == Tab.Controls
                ? Tr("Click a key or pad cell, then press the new key or pad button.", "点击按键或手柄格, 然后按下新的按键或手柄按钮。")
                : Tr("Changes apply at once and are kept for the next start.", "更改立即生效, 并在下次启动时保留。");
            message.Value = _note.Length > 0 ? _note : hint;
            message.Color = _noteIsFault ? new Color(1f, 0.45f, 0.35f) : Muted;
        }
    }

    /// <summary>
    /// Falls back to a fresh Text that belongs to no button, so callers can assign a caption
    /// without checking for null; such a write is simply not seen.
    /// </summary>
    private static Text Caption(Button? b) => b?.Transform.Find("Caption")?.SceneObject.GetComponent<Text>() ?? new Text();

    /// <summary>
    /// The note outlives a change of tab and stays until the next Say or Open.
    /// </summary>
    private void Say(string note, bool fault)
    {
        _note = note;
        _noteIsFault = fault;
        Refresh();
    }

    // ---- bindings

    /// <summary>Makes <paramref name="cell"/> (0 and 1 keys, 2 the pad) of <paramref name="action"/> wait for the next input.</summary>
    public void StartCapture(GameAction action, int cell)
    {
        _capture = (action, cell);
        // Update compares against this frame, so the wait cannot end in the frame that began it.
        _captureFrame = Time.FrameCount;
        _modifierDown = null;
        if (canvas != null)
        {
            // The arrows and Enter are keys to bind now, not moves of the focus.
            canvas.Navigable = false;
        }
        Say(cell == 2
            ? Tr($"Press a pad button or move a stick for {action.Label}. Esc cancels, Delete clears.", $"为 {action.ChineseLabel} 按下手柄按钮或推动摇杆。Esc 取消, Delete 清除。")
            : Tr($"Press a key for {action.Label}. Esc cancels, Delete clears.", $"为 {action.ChineseLabel} 按下一个键。Esc 取消, Delete 清除。"), fault: false);
    }

    /// <summary>
    /// Ends the wait and gives the arrows and Enter back to the focus. It does not redraw, so the
    /// caller must follow it with Say, Changed or Refresh.
    /// </summary>
    private void EndCapture()
    {
        _capture = null;
        if (canvas != null)
        {
            canvas.Navigable = true;
        }
    }

    /// <summary>
    /// Runs once a frame while a cell waits, and either ends the wait or leaves it for the next
    /// frame. The order matters: cancel and clear are tested first, so Escape and Delete cannot be
    /// bound, then the pad cell, then keys, then a modifier on its own.
    /// </summary>
    private void Capture(GameAction action, int cell)
    {
        InputState input = Input.State;
        if (input.Pressed(Key.Escape) || input.Pressed(Key.Back))
        {
            EndCapture();
            Say(string.Empty, fault: false);
            return;
        }
        // Delete clears any cell, but Backspace only the pad cell; in a key cell Backspace goes on
        // to be treated as a key to bind.
        if (input.Pressed(Key.Delete) || input.Pressed(Key.Backspace) && cell == 2)
        {
            // The wait ends before Changed redraws, otherwise the cell would still show the
            // ellipsis.
            EndCapture();
            if (cell == 2)
            {
                _working.SetPad(action, null);
            }
            else
            {
                _working.SetKey(action, cell, null);
            }
            Changed(action);
            return;
        }
        if (cell == 2)
        {
            if (PadPressed(input) is PadInput pad)
            {
                EndCapture();
                _working.SetPad(action, pad);
                Changed(action);
            }
            return;
        }
        foreach (Key k in input.PressedKeys)
        {
            if (IsModifier(k))
            {
                // Only noted, since a chord may follow. With Ctrl held and K pressed later, the
                // loop reaches K and binds Ctrl+K; with Ctrl released first, the check after the
                // loop binds Ctrl itself.
                _modifierDown ??= k;
                continue;
            }
            var chord = new KeyChord(k,
                Ctrl: input.Held(Key.LeftControl) || input.Held(Key.RightControl),
                Shift: input.Held(Key.LeftShift) || input.Held(Key.RightShift),
                Alt: input.Held(Key.LeftAlt) || input.Held(Key.RightAlt));
            if (GameActions.ReservedFor(chord) is string kept)
            {
                // Still waiting: the key says what it is for, and another can be pressed.
                Say(Tr($"{chord.Caption} is the game's own key ({kept}); press another. Esc cancels.",
                    $"{chord.Caption} 是游戏保留的按键; 请按其他键。Esc 取消。"), fault: true);
                return;
            }
            EndCapture();
            _working.SetKey(action, cell, chord);
            Changed(action);
            return;
        }
        // A modifier pressed and let go alone is the key itself (Shift descends).
        if (_modifierDown is Key m && input.Released(m))
        {
            EndCapture();
            _working.SetKey(action, cell, new KeyChord(m));
            Changed(action);
        }
    }

    private static bool IsModifier(Key k) => k is Key.LeftShift or Key.RightShift or Key.LeftControl or Key.RightControl or Key.LeftAlt or Key.RightAlt;

    /// <summary>
    /// Returns the first input found, buttons before axes, each in the order of its enum, or null
    /// so that the wait goes on.
    /// </summary>
    private static PadInput? PadPressed(InputState input)
    {
        foreach (GamepadButton b in Enum.GetValues<GamepadButton>())
        {
            if (input.PadPressed(b))
            {
                return PadInput.Of(b);
            }
        }
        foreach (GamepadAxis a in Enum.GetValues<GamepadAxis>())
        {
            foreach (int d in (int[])[1, -1])
            {
                PadInput p = PadInput.Of(a, d);
                // A trigger is pulled one way only, so its negative direction is not offered.
                if (a is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger && d < 0)
                {
                    continue;
                }
                if (p.Pressed(input))
                {
                    return p;
                }
            }
        }
        return null;
    }

    /// <summary>
    /// The default may meanwhile be in use by another action, so a reset goes through the same
    /// conflict check as a new key.
    /// </summary>
    private void ResetAction(GameAction action)
    {
        _working.Reset(action);
        Changed(action);
    }

    /// <summary>After a binding changed: applied and saved when no conflict is left, else the clash is named.</summary>
    private void Changed(GameAction action)
    {
        _ = action;
        IReadOnlyList<BindingConflict> conflicts = _working.Conflicts();
        if (conflicts.Count > 0)
        {
            // Names a clash that involves the action just edited if there is one, so the message
            // matches what the player did; otherwise an older clash is still reported.
            BindingConflict c = conflicts.FirstOrDefault(x => x.First == action || x.Second == action) ?? conflicts[0];
            Say(Tr($"Conflict: {c.Input} is bound to both {c.First.Label} and {c.Second.Label}. Change one of them.",
                $"冲突: {c.Input} 同时绑定到 {c.First.ChineseLabel} 和 {c.Second.ChineseLabel}。请修改其中一个。"), fault: true);
            // Leaves without applying: the game keeps the last bindings that were accepted, while
            // the edited copy keeps the clash on screen.
            return;
        }
        ApplyBindings();
        Say(string.Empty, fault: false);
    }

    private void ApplyBindings()
    {
        if (_working.TrySave(Settings, out _))
        {
            // Hands over a clone, so that later edits on this screen do not change the live
            // bindings before they are accepted.
            KeyBindings.Use(_working.Clone());
        }
    }

    // ---- the bottom row

    private void OpenDataFolder()
    {
        string folder = AppDataFolder.Path;
        // The path is part of the message in both cases, so the player can go there by hand if it
        // did not open.
        Say(Links.OpenFolder(folder) ? Tr("Opened ", "已打开 ") + folder : Tr("Cannot open ", "无法打开 ") + folder, fault: false);
    }

    /// <summary>Puts the open tab's settings back to the defaults (on the controls tab: every binding).</summary>
    public void RestoreDefaults()
    {
        SettingsFile s = Settings;
        switch (_tab)
        {
            case Tab.Display:
                s.RemoveWhere(k => k.StartsWith("display.", StringComparison.Ordinal));
                Display.Request(WindowMode.Windowed, SettingKeys.DisplayWidthDefault, SettingKeys.DisplayHeightDefault, SettingKeys.FrameCapDefault);
                // The vertical sync row falls back to this running value when the file holds no
                // choice, so it has to be reset as well.
                QualitySettings.VSyncCount = SettingKeys.VSyncDefault ? 1 : 0;
                DesktopSettings.ApplyDisplay(s);
                break;
            case Tab.Graphics:
                s.Remove(SettingKeys.Quality);
                QualitySettings.RestoreDefaultLevel();
                break;
            case Tab.Audio:
                foreach (string key in new[] { SettingKeys.MasterVolume, SettingKeys.MusicVolume, SettingKeys.EffectsVolume })
                {
                    // ApplyAudio takes its values from the settings, so the defaults are written
                    // first, applied, and only then removed. The file ends up with no volume
                    // choice of its own.
                    s.SetFloat(key, SettingKeys.VolumeDefault);
                }
                DesktopSettings.ApplyAudio(s);
                foreach (string key in new[] { SettingKeys.MasterVolume, SettingKeys.MusicVolume, SettingKeys.EffectsVolume })
                {
                    s.Remove(key);
                }
                break;
            case Tab.Language:
                // The same order as for the volumes: set, apply, then remove the key.
                s.Set(SettingKeys.Language, PrefKeys.English);
                DesktopSettings.ApplyLanguage(s);
                s.Remove(SettingKeys.Language);
                break;
            case Tab.Controls:
                _working.ResetAll();
                ApplyBindings();
                break;
        }
        // Comes after the removals, so the file is saved without the old choices.
        SaveSoon();
        Say(Tr("Defaults restored.", "已恢复默认。"), fault: false);
    }

    /// <summary>
    /// A scene can go away while the screen is open. The modal flag is static and would stay set,
    /// so it is released here; Closed is not raised on this path.
    /// </summary>
    protected override void OnDestroy()
    {
        if (IsOpen)
        {
            ModalScreen.Set(false);
        }
    }
}
