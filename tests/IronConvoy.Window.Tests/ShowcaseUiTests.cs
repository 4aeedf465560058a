/*
 * Plays the mouse against the showcase panel in a real window and checks its button, slider,
 * toggle and drawn title. The constructor turns off the window's device reading, installs a fresh
 * InputState and loads the showcase, so the tests find the widgets through ShowcasePanel.Last.
 * Click feeds positions and button states through Frame, which steps the host each time. Dispose
 * restores the shared input, render and volume settings.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Showcase;

namespace IronConvoy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class ShowcaseUiTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the state that was current
    /// before the test put in its own.
    /// </summary>
    private readonly InputState _savedInput = Input.State;

    public ShowcaseUiTests(WindowFixture window)
    {
        _window = window;
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
        // The test is the mouse: the window keeps the screen size up to date but leaves the devices alone.
        window.Window.Input.ReadDevices = false;
        Input.State = new InputState();
        _host.Scenes.Register(0, ShowcaseScene.Name, ShowcaseScene.Build);
        _host.Scenes.LoadNow(ShowcaseScene.Name);
        _host.StepFrames(2, 1.0 / 60);
    }

    public void Dispose()
    {
        _window.Window.Input.ReadDevices = true;
        Input.State = _savedInput;
        _host.Dispose();
        RenderSettings.Reset();
        AudioListener.Volume = 1f;
    }

    /// <summary>
    /// Leaving down as null moves the pointer and keeps the button as it was. The input is set
    /// before the step so that the step already sees it.
    /// </summary>
    private void Frame(Vector2 at, bool? down = null)
    {
        InputState s = Input.State;
        s.BeginFrame();
        s.SetMousePosition(at);
        if (down is bool d)
        {
            s.SetMouseButton(MouseButton.Left, d);
        }
        _host.Step(1.0 / 60);
    }

    /// <summary>
    /// Hover, press and release each take a frame of their own, so the UI sees the button go down
    /// and come up at the same place.
    /// </summary>
    private void Click(Vector2 at)
    {
        Frame(at);
        Frame(at, true);
        Frame(at, false);
    }

    [WindowFact]
    public void Clicking_the_fire_button_runs_its_handler_once_per_click_and_a_click_beside_it_does_not()
    {
        ShowcasePanel.Widgets w = ShowcasePanel.Last!;
        Rect button = w.FireButton.RectTransform.ScreenRect;
        Assert.True(button.Width > 50 && button.XMin > 640, $"button at {button}");

        Click(button.Center);
        // The button reaches half its width from the centre, so 0.3 of the width to the right is
        // still on it. The next click lands 30 pixels outside its left edge.
        Click(button.Center + new Vector2(button.Width * 0.3f, 0f));
        Click(new Vector2(button.XMin - 30f, button.Center.Y));

        Assert.Equal(2, w.Shots);
        Assert.Equal("Shots fired: 2", w.ShotsLabel.Value);
    }

    [WindowFact]
    public void Pressing_the_slider_track_and_the_toggle_changes_them()
    {
        ShowcasePanel.Widgets w = ShowcasePanel.Last!;
        Rect track = w.Volume.RectTransform.ScreenRect;
        bool wasOn = w.AutoAim.IsOn;

        Click(new Vector2(track.XMin + track.Width * 0.25f, track.Center.Y));
        Click(w.AutoAim.RectTransform.ScreenRect.Center);

        // Pressing a quarter of the way along should give about 25, and a volume of about 0.25.
        Assert.InRange(w.Volume.Value, 15f, 35f);
        Assert.InRange(AudioListener.Volume, 0.15f, 0.35f);
        Assert.NotEqual(wasOn, w.AutoAim.IsOn);
    }

    [WindowFact]
    public void The_drawn_chinese_title_has_ink_where_the_label_is()
    {
        Pixels frame = _window.Frames(_host, 1);

        Rect title = ShowcasePanel.Last!.ChineseTitle.RectTransform.ScreenRect;
        // The label's left part (where the glyphs are) against the bare panel just below the rule.
        var panel = frame.At((int)title.X + 2, (int)title.YMax + 14);
        double ink = frame.Coverage((int)title.X, (int)title.Y, 150, (int)title.Height, panel);
        double bare = frame.Coverage((int)title.X, (int)title.YMax + 8, 150, 10, panel);
        Assert.True(ink > 0.1, $"title inked {ink:P0}");
        Assert.True(bare < 0.02, $"bare panel inked {bare:P0}");
    }
}
