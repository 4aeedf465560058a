using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Window.Tests;

/// <summary>Every label of every menu screen fits its box with the real font, and no two labels of a screen overlap.</summary>
[Collection(WindowCollection.Name)]
public sealed class MenuTextFitTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;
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
        Directory.Delete(_folder, recursive: true);
    }

    [WindowTheory]
    [InlineData("menu")]
    [InlineData("loading")]
    [InlineData("levels")]
    [InlineData("settings")]
    [InlineData("about")]
    [InlineData("consent")]
    public void Every_label_fits_its_box_and_none_overlaps_another(string screen)
    {
        Prefs.SetInt(PrefKeys.Selected_level, 15);
        _host.Scenes.LoadNow(MenuScene.Name);
        MenuScene.Parts menu = MenuScene.Last!;
        _host.StepFrames(2, 1.0 / 60);
        if (screen != "loading")
        {
            menu.Menu.loadingScreenObject!.SetActive(false);
        }
        if (screen != "consent")
        {
            menu.Consent.dialog!.SetActive(false);
        }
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
        SceneObject top = screen switch
        {
            "loading" => menu.Menu.loadingScreenObject!,
            "settings" => menu.Menu.settings_Dialoug!,
            "about" => menu.Menu.aboutUs_Dialoug!,
            "consent" => menu.Consent.dialog!,
            _ => _host.Objects.Find("MenuCanvas")!,
        };
        var boxes = new List<(string Name, Rect Box)>();
        foreach (Text t in top.GetComponentsInChildren<Text>())
        {
            if (!t.IsActiveAndEnabled || t.Value.Length == 0 || t.Color.A <= 0f)
            {
                continue;
            }
            Rect r = t.RectTransform.ScreenRect;
            float px = t.UsedFontSize * t.RectTransform.PixelScale.Y;
            float widest = t.Lines.Max(l => painter.MeasureText(t.Font ?? Font.Default, l, px).X);
            string name = t.Transform.Parent?.Name + "/" + t.Name + " \"" + t.Value + "\"";
            Assert.True(widest <= r.Width + 1f, $"{name} is {widest:0} px wide in a box of {r.Width:0}");
            Assert.True(t.Lines.Count * px <= r.Height + 1f, $"{name} has {t.Lines.Count} lines of {px:0} px in a box {r.Height:0} high");
            // The part of the box the text takes, centred as the labels are.
            float h = t.Lines.Count * px;
            boxes.Add((name, new Rect(r.Center.X - widest / 2f, r.Center.Y - h / 2f, widest, h)));
        }
        Assert.NotEmpty(boxes);
        for (int i = 0; i < boxes.Count; i++)
        {
            for (int j = i + 1; j < boxes.Count; j++)
            {
                Assert.False(boxes[i].Box.Overlaps(boxes[j].Box), $"{boxes[i].Name} {boxes[i].Box} overlaps {boxes[j].Name} {boxes[j].Box}");
            }
        }
    }
}
