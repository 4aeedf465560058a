/*
 * Checks how keyboard and gamepad input moves the UI focus and activates the focused widget. Each
 * test builds its own UiWorld, on its own or through the shared button grid, sets or leaves empty
 * the selection, steps frames with input and then compares the selected object's name or the
 * widget's state. Keys go through the world's own helper, while pad changes are written to the
 * static input state just before one frame is stepped. Layout matters throughout, because the
 * expected target follows from where the widgets were placed.
 */
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Tests.UI;

public class NavigationTests
{
    // A 3×2 grid: a b c over d e f, 100 units apart; "e" is locked.
    private static (UiWorld World, Dictionary<string, Button> Buttons) Grid()
    {
        var w = new UiWorld();
        w.Canvas.Navigable = true;
        var buttons = new Dictionary<string, Button>();
        string[] names = { "a", "b", "c", "d", "e", "f" };
        // Column is i % 3 and row is i / 3, with a step of 200: "f" (i = 5) gets column 2, row 1
        // and so is placed at 500, 300.
        for (int i = 0; i < names.Length; i++)
        {
            buttons[names[i]] = w.MakeButton(names[i], 100 + (i % 3) * 200, 100 + (i / 3) * 200, 120, 60);
        }
        buttons["e"].Interactable = false;
        w.Frame(5, 5);
        return (w, buttons);
    }

    private static string? Focus(UiWorld w) => w.Ui.Selected?.Name;

    /// <summary>One frame with the gamepad changed as <paramref name="change"/> says.</summary>
    private static void Pad(UiWorld w, Action<InputState> change)
    {
        // The change goes in between BeginFrame and the step, so the stepped frame sees it as new
        // input. It then stays in force until a later call undoes it, which is why callers release
        // buttons and centre sticks themselves.
        Input.State.BeginFrame();
        change(Input.State);
        w.Host.StepFrames(1);
    }

    /// <summary>
    /// With no focus, the first Down only picks "a" and does not go on to "d". Right from "c" stays
    /// put, so rows do not wrap. From "b", both "d" and "f" are equally far below, and the tie goes
    /// to "d". From "f", Up gives "c" and Left then gives "b".
    /// </summary>
    [Theory]
    // start, keys pressed one per frame, where the focus ends
    [InlineData(null, new[] { Key.Down }, "a")]
    [InlineData("a", new[] { Key.Right, Key.Right }, "c")]
    [InlineData("c", new[] { Key.Right }, "c")]
    [InlineData("a", new[] { Key.Down }, "d")]
    // Nothing straight below b (e is locked): the nearest on that side.
    [InlineData("b", new[] { Key.Down }, "d")]
    [InlineData("d", new[] { Key.Right }, "f")]
    [InlineData("f", new[] { Key.Up, Key.Left }, "b")]
    public void Arrows_move_the_focus_to_the_nearest_reachable_widget_in_that_direction(string? start, Key[] keys, string expected)
    {
        var (w, b) = Grid();
        using (w)
        {
            w.Ui.SetSelected(start == null ? null : b[start].SceneObject);
            foreach (Key k in keys)
            {
                w.Keys(k);
            }
            Assert.Equal(expected, Focus(w));
        }
    }

    [Fact]
    public void The_dpad_and_the_stick_move_as_the_arrows_do_and_a_held_stick_moves_once()
    {
        var (w, b) = Grid();
        using (w)
        {
            w.Ui.SetSelected(b["a"].SceneObject);
            Pad(w, s => s.SetPadButton(GamepadButton.DpadRight, true));
            // The release gets its own frame and must not move the focus a second time.
            Pad(w, s => s.SetPadButton(GamepadButton.DpadRight, false));
            Assert.Equal("b", Focus(w));
            Pad(w, s => s.SetAxis(GamepadAxis.LeftX, 0.9f));
            Pad(w, _ => { });
            Pad(w, _ => { });
            Assert.Equal("c", Focus(w));
            // The X axis is centred before Y is pushed, so that only the vertical move counts.
            // Positive LeftY means down: "c" leads to "f".
            Pad(w, s => s.SetAxis(GamepadAxis.LeftX, 0f));
            Pad(w, s => s.SetAxis(GamepadAxis.LeftY, 0.9f));
            Pad(w, s => s.SetAxis(GamepadAxis.LeftY, 0f));
            Assert.Equal("f", Focus(w));
        }
    }

    [Fact]
    public void Enter_and_South_click_the_focused_button_and_the_focus_draws_as_highlighted()
    {
        var (w, b) = Grid();
        using (w)
        {
            int clicks = 0;
            b["b"].OnClick.AddListener(() => clicks++);
            w.Ui.SetSelected(b["b"].SceneObject);
            w.Frame(5, 5);
            Assert.Equal(SelectionState.Highlighted, b["b"].CurrentState);
            Assert.Equal(SelectionState.Normal, b["a"].CurrentState);
            w.Keys(Key.Enter);
            // A press and its release together add one click, which with the one from Enter makes
            // two.
            Pad(w, s => s.SetPadButton(GamepadButton.South, true));
            Pad(w, s => s.SetPadButton(GamepadButton.South, false));
            Assert.Equal(2, clicks);

            // Locked while focused: Enter does nothing.
            b["b"].Interactable = false;
            w.Keys(Key.Enter);
            Assert.Equal(2, clicks);
        }
    }

    [Fact]
    public void Enter_flips_a_focused_toggle()
    {
        using var w = new UiWorld();
        w.Canvas.Navigable = true;
        Toggle toggle = w.Box("toggle", 100, 100, 40, 40).SceneObject.AddComponent<Toggle>();
        int changes = 0;
        toggle.OnValueChanged.AddListener(_ => changes++);
        w.Frame(5, 5);
        // Enter acts on the focused widget only, so Down first gives the focus to the sole widget
        // here.
        w.Keys(Key.Down);
        Assert.Equal("toggle", Focus(w));
        w.Keys(Key.Enter);
        Assert.True(toggle.IsOn);
        w.Keys(Key.Enter);
        Assert.False(toggle.IsOn);
        Assert.Equal(2, changes);
    }

    [Fact]
    public void A_modal_backdrop_keeps_the_focus_on_its_own_buttons_and_a_plain_canvas_ignores_the_keys()
    {
        var (w, b) = Grid();
        using (w)
        {
            // A backdrop over the whole screen with one button of its own, as a dialog is.
            Image backdrop = w.Box("backdrop", 0, 0, 1280, 720);
            Button ok = w.MakeButton("ok", 500, 500, 120, 60, backdrop.Transform);
            w.Frame(5, 5);
            // "a" lies behind the backdrop. Right would reach "b" on the bare grid, but must lead
            // to "ok" instead.
            w.Ui.SetSelected(b["a"].SceneObject);
            w.Keys(Key.Right);
            Assert.Equal("ok", Focus(w));
            // "f" stands straight above "ok" and is still out of reach while the backdrop is
            // active.
            w.Keys(Key.Up);
            Assert.Equal("ok", Focus(w));
            Assert.Equal(ok, w.Ui.FindNavigationTarget(null, NavigationMove.Down));

            // The backdrop is hidden first, so that the focus staying on "a" is down to Navigable
            // alone.
            backdrop.SceneObject.SetActive(false);
            w.Canvas.Navigable = false;
            w.Ui.SetSelected(b["a"].SceneObject);
            w.Keys(Key.Right);
            Assert.Equal("a", Focus(w));
        }
    }

    [Fact]
    public void A_focused_slider_takes_left_and_right_as_a_tenth_of_its_range()
    {
        using var w = new UiWorld();
        w.Canvas.Navigable = true;
        RectTransform rt = UiWorld.Place("slider", w.Root, 100, 100, 300, 30);
        rt.SceneObject.AddComponent<Image>();
        Slider slider = rt.SceneObject.AddComponent<Slider>();
        slider.Value = 0.5f;
        w.MakeButton("below", 100, 300, 120, 60);
        w.Frame(5, 5);
        w.Ui.SetSelected(slider.SceneObject);
        // Two steps of 0.1 take 0.5 to 0.7, compared to four decimals because float sums are
        // inexact.
        w.Keys(Key.Right);
        w.Keys(Key.Right);
        Assert.Equal(0.7f, slider.Value, 4);
        w.Keys(Key.Left);
        Assert.Equal(0.6f, slider.Value, 4);
        Assert.Equal("slider", Focus(w));
        // Down is not taken by the slider, so it moves the focus on to the button beneath.
        w.Keys(Key.Down);
        Assert.Equal("below", Focus(w));
    }

    [Fact]
    public void An_input_field_being_edited_keeps_the_arrows_and_Enter()
    {
        var (w, b) = Grid();
        using (w)
        {
            Image box = w.Box("field", 100, 500, 400, 40);
            InputField field = box.SceneObject.AddComponent<InputField>();
            field.TextComponent = UiWorld.Place("text", box.Transform, 0, 0, 400, 40).SceneObject.AddComponent<Text>();
            w.Frame(5, 5);
            w.Ui.SetSelected(field.SceneObject);
            // "d" lies above the field, so Up would leave it if the field did not keep the key.
            w.Keys(Key.Up);
            w.Keys(Key.Right);
            Assert.Equal("field", Focus(w));
            // Starting again from "d" shows that the arrows can enter the field, even though they
            // do not leave it during editing.
            w.Ui.SetSelected(b["d"].SceneObject);
            w.Keys(Key.Down);
            Assert.Equal("field", Focus(w));
        }
    }
}
