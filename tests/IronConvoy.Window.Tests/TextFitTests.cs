/*
 * Opens each menu and level screen in English and Chinese and measures its labels with the
 * window's own painter. The theory data names the screens; each test stores the language and level
 * as preferences, loads the scene, switches on the wanted screen and steps the host before handing
 * a root object to TextFit.Check. The constructor gives every case its own preference folder and
 * fresh input, and Dispose undoes the shared settings and deletes the folder.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Window.Tests;

/// <summary>Measures a screen's labels with the real font: each fits its box, and no two overlap.</summary>
internal static class TextFit
{
    public static void Check(RaylibUiPainter painter, SceneObject top)
    {
        var boxes = new List<(string Name, Rect Box)>();
        foreach (Text t in top.GetComponentsInChildren<Text>())
        {
            // Labels that are hidden, empty or fully transparent put nothing on the screen, so
            // they can neither overflow nor collide.
            if (!t.IsActiveAndEnabled || t.Value.Length == 0 || t.Color.A <= 0f)
            {
                continue;
            }
            Rect r = t.RectTransform.ScreenRect;
            // The font size is scaled to screen pixels, the unit of ScreenRect. A size of 20 at a
            // scale of 1.5 is measured at 30 pixels, and three such lines need a box about 90
            // high.
            float px = t.UsedFontSize * t.RectTransform.PixelScale.Y;
            float widest = t.Lines.Max(l => painter.MeasureText(t.Font ?? Font.Default, l, px).X);
            string name = t.Transform.Parent?.Name + "/" + t.Name + " \"" + t.Value + "\"";
            // One pixel of excess is let through here and in the height check, so rounding alone
            // doesn't fail a label.
            Assert.True(widest <= r.Width + 1f, $"{name} is {widest:0} px wide in a box of {r.Width:0}");
            Assert.True(t.Lines.Count * px <= r.Height + 1f, $"{name} has {t.Lines.Count} lines of {px:0} px in a box {r.Height:0} high");
            // The part of the box the text takes, placed as its alignment puts it.
            float h = t.Lines.Count * px;
            // For a box from x = 100 to x = 300 and text 80 wide, the left anchors give 100, the
            // right ones 220 and the rest 160.
            float x = t.Alignment is TextAnchor.UpperLeft or TextAnchor.MiddleLeft or TextAnchor.LowerLeft ? r.X
                : t.Alignment is TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight ? r.XMax - widest
                : r.Center.X - widest / 2f;
            boxes.Add((name, new Rect(x, r.Center.Y - h / 2f, widest, h)));
        }
        // With no visible label the checks above would never run, so a screen that failed to open
        // would pass unnoticed.
        Assert.NotEmpty(boxes);
        for (int i = 0; i < boxes.Count; i++)
        {
            // Starting after i compares each pair once and never a label with itself: 10 labels
            // make 45 comparisons.
            for (int j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{boxes[i].Name} {boxes[i].Box} overlaps {boxes[j].Name} {boxes[j].Box}");
            }
        }
    }
}

/// <summary>Every label of every menu and level screen fits its box with the real font in both languages, and no two labels of a screen overlap.</summary>
[Collection(WindowCollection.Name)]
public sealed class TextFitTests : IDisposable
{
    /// <summary>
    /// Each name is looked up under GameCanvas and also serves as a screen name in the theory data,
    /// so it must match the object's name in the level scene exactly.
    /// </summary>
    private static readonly string[] Dialogs =
        { "ObjectiveDialog", "SecondaryDialog", "PauseDialog", "LevelCompleteDialog", "LevelFailDialog", "RateDialog", "GamePlayePanel", "LoadingScreen" };

    private readonly WindowFixture _window;
    private readonly EngineHost _host;
    private readonly InputState _savedInput = Input.State;
    /// <summary>
    /// The random part keeps the preferences of one case from reaching another.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-menu-fit-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _prefs;

    public TextFitTests(WindowFixture window)
    {
        _window = window;
        Directory.CreateDirectory(_folder);
        _host = new EngineHost { RethrowCallbackExceptions = true };
        _prefs = new PreferenceStore(_folder);
        Prefs.Use(_prefs);
        window.Window.Attach(_host);
        window.Window.Input.ReadDevices = false;
        Input.State = new InputState();
        PublisherBridge.Current = new DesktopPublisherBridge { TestMode = true };
        GameScenes.RegisterAll(_host.Scenes);
    }

    /// <summary>
    /// The host goes first, while its preferences are still in place. The store is then detached
    /// and disposed before its folder is deleted.
    /// </summary>
    public void Dispose()
    {
        _window.Window.Input.ReadDevices = true;
        Input.State = _savedInput;
        _host.Dispose();
        Prefs.Use(null);
        _prefs.Dispose();
        RenderSettings.Reset();
        QualitySettings.Level = 2;
        AudioListener.Volume = 1f;
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string> MenuScreens()
    {
        var data = new TheoryData<string, string>();
        foreach (string lang in new[] { "en", "zh" })
        {
            foreach (string screen in new[] { "menu", "loading", "levels", "settings", "about", "consent" })
            {
                data.Add(lang, screen);
            }
        }
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(MenuScreens))]
    public void Every_menu_label_fits_its_box_and_none_overlaps_another(string lang, string screen)
    {
        // The preferences are written before the scene loads, so that it is built with this
        // language and level.
        Prefs.SetString(PrefKeys.lang, lang);
        Prefs.SetInt(PrefKeys.Selected_level, 15);
        _host.Scenes.LoadNow(MenuScene.Name);
        MenuScene.Parts menu = MenuScene.Last!;
        _host.StepFrames(2, 1.0 / 60);
        // The loading screen and the consent dialog are closed unless they are the screen under
        // test, so that their labels don't count against the menu's.
        if (screen != "loading")
        {
            menu.Menu.loadingScreenObject!.SetActive(false);
        }
        if (screen != "consent")
        {
            menu.Consent.dialog!.SetActive(false);
        }
        // The menu, loading and consent screens need no action, as the two conditions above have
        // already left them as wanted.
        switch (screen)
        {
            case "levels":
                menu.Menu.playButton();
                break;
            case "settings":
                menu.Menu.settingsDialoug(true);
                break;
            case "about":
                menu.Menu.aboutUsDialoug(true);
                break;
        }
        _host.StepFrames(2, 1.0 / 60);

        RaylibUiPainter painter = _window.Window.Renderer.UiPainter;
        // The menu and levels screens have no root of their own here, so the whole canvas is
        // checked for them.
        SceneObject top = screen switch
        {
            "loading" => menu.Menu.loadingScreenObject!,
            "settings" => menu.Menu.settings_Dialoug!,
            "about" => menu.Menu.aboutUs_Dialoug!,
            "consent" => menu.Consent.dialog!,
            _ => _host.Objects.Find("MenuCanvas")!,
        };
        TextFit.Check(painter, top);
    }

    /// <summary>
    /// Each language gets eleven rows: the two sets of controls, the eight dialogs and a second
    /// completion dialog for the last level.
    /// </summary>
    public static TheoryData<string, string, int> LevelScreens()
    {
        var data = new TheoryData<string, string, int>();
        foreach (string lang in new[] { "en", "zh" })
        {
            data.Add(lang, "controls", 1);
            data.Add(lang, "robot", 1);
            foreach (string dialog in Dialogs)
            {
                data.Add(lang, dialog, 1);
            }
            // The last level's completion says the campaign is won, in words of its own.
            data.Add(lang, "LevelCompleteDialog", LevelScene.LevelObjects - 1);
        }
        return data;
    }

    [WindowTheory]
    [MemberData(nameof(LevelScreens))]
    public void Every_level_screen_label_fits_its_box_and_none_overlaps_another(string lang, string screen, int level)
    {
        Prefs.SetString(PrefKeys.lang, lang);
        Prefs.SetInt(PrefKeys.Selected_level, level);
        _host.Scenes.LoadNow(LevelScene.Name);
        _host.StepFrames(2, 1.0 / 60);
        SceneObject canvas = _host.Objects.Find("GameCanvas")!;
        foreach (string d in Dialogs)
        {
            // At most one dialog stays on. For the controls and robot screens no name matches, so
            // all of them are switched off.
            canvas.Transform.Find(d)!.SceneObject.SetActive(d == screen);
        }
        canvas.Transform.Find("GameplayButtons/TrainControls")!.SceneObject.SetActive(screen == "controls");
        // The robot's controls with the flight tutorial's line over them.
        canvas.Transform.Find("GameplayButtons/RobotControls")!.SceneObject.SetActive(screen == "robot");
        canvas.Transform.Find("TutorialText")!.SceneObject.SetActive(screen == "robot");
        _host.StepFrames(2, 1.0 / 60);

        // The controls are checked over the whole canvas, so a clash between the tutorial line and
        // a button is caught. A dialog is checked by itself, because labels elsewhere on the
        // canvas may lie behind it.
        TextFit.Check(_window.Window.Renderer.UiPainter, screen is "controls" or "robot" ? canvas : canvas.Transform.Find(screen)!.SceneObject);
    }
}
