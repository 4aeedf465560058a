/*
 * Opens the menu scene in the test window once for each pairing of language and screen, brings up
 * the panel in question and hands its root object to TextFit.Check with the window's own UI
 * painter. The constructor swaps process-wide state (preferences, input, the window's host) for
 * the test's own before any scene loads, and Dispose runs after each case to release the host and
 * reset shared settings for later tests.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Window.Tests;

/// <summary>Every label of every menu screen fits its box with the real font in both languages, and no two labels of a screen overlap.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuTextFitTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the earlier state before
    /// it is replaced.
    /// </summary>
    private readonly InputState _savedInput = Input.State;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-menu-fit-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _prefs;

    public MenuTextFitTests(WindowFixture window)
    {
        _window = window;
        Directory.CreateDirectory(_folder);
        _host = new EngineHost { RethrowCallbackExceptions = true };
        _prefs = new PreferenceStore(_folder);
        Prefs.Use(_prefs);
        window.Window.Attach(_host);
        // With device reading off, the real mouse and keyboard do not feed the test's input state.
        window.Window.Input.ReadDevices = false;
        Input.State = new InputState();
        Publisher.Bridge = new DesktopPublisherBridge { TestMode = true };
        GameScenes.RegisterAll(_host.Scenes);
    }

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
        // Comes after the store is disposed, so the folder is not removed under a store still in
        // use.
        Directory.Delete(_folder, recursive: true);
    }

    public static TheoryData<string, string> Screens()
    {
        var data = new TheoryData<string, string>();
        // Two languages times six screens give twelve cases.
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
    [MemberData(nameof(Screens))]
    public void Every_label_fits_its_box_and_none_overlaps_another(string lang, string screen)
    {
        // Both preferences are written before the load, so the scene is built with them in place.
        Prefs.SetString(PrefKeys.lang, lang);
        Prefs.SetInt(PrefKeys.Selected_level, 15);
        _host.Scenes.LoadNow(MenuScene.Name);
        MenuScene.Parts menu = MenuScene.Last!;
        // These frames run before the panels are switched, so what the scene does in its first two
        // frames cannot undo the choice made below.
        _host.StepFrames(2, 1.0 / 60);
        if (screen != "loading")
        {
            menu.Menu.loadingScreenObject!.SetActive(false);
        }
        if (screen != "consent")
        {
            menu.Consent.dialog!.SetActive(false);
        }
        // The menu, loading and consent screens need no call here: the wanted panel is simply left
        // as the scene set it.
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
        // Gives a newly opened panel two frames to update before its labels are measured.
        _host.StepFrames(2, 1.0 / 60);

        RaylibUiPainter painter = _window.Window.Renderer.UiPainter;
        // A panel of its own is checked from its own root. The menu and levels cases both take the
        // whole canvas and differ only in the playButton call above.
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
}
