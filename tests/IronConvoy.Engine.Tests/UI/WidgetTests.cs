/*
 * Checks the value widgets: slider, scrollbar, input field and toggle. MakeSlider and MakeField
 * build the object trees these widgets need, and the tests then set values from code or play
 * pointer and key frames through a UiWorld. They compare the resulting value, the change events
 * raised and the rectangles or text shown. Listeners are added after the initial setup wherever
 * that setup would otherwise be heard. The expected numbers follow from the pixel positions passed
 * when the widgets are built.
 */
using System.Numerics;
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Tests.UI;

public class WidgetTests
{
    /// <summary>A horizontal slider at (100, 100) 400 wide, with a fill area and a handle area spanning it.</summary>
    private static (Slider Slider, RectTransform Fill, RectTransform Handle) MakeSlider(UiWorld w, SliderDirection direction = SliderDirection.LeftToRight)
    {
        bool vertical = direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        Image back = vertical ? w.Box("slider", 100, 100, 40, 400) : w.Box("slider", 100, 100, 400, 40);
        var slider = back.SceneObject.AddComponent<Slider>();
        // The zero sizes given here do not matter, since FillParent stretches the area over the
        // whole slider.
        RectTransform fillArea = UiWorld.Place("fill area", back.Transform, 0, 0, 0, 0);
        fillArea.FillParent();
        Image fill = w.Box("fill", 0, 0, 0, 0, fillArea.Transform);
        fill.RectTransform.FillParent();
        RectTransform handleArea = UiWorld.Place("handle area", back.Transform, 0, 0, 0, 0);
        handleArea.FillParent();
        Image handle = w.Box("handle", 0, 0, 20, 20, handleArea.Transform);
        // A centred pivot makes the handle's middle mark the value, so at either end it sticks out
        // by half its width.
        handle.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        handle.RectTransform.SetAnchors(new Vector2(0.5f), new Vector2(0.5f));
        handle.RectTransform.AnchoredPosition = Vector2.Zero;
        slider.Direction = direction;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        return (slider, fill.RectTransform, handle.RectTransform);
    }

    /// <summary>
    /// The value is clamped and rounded before it is compared with the current one. Setting 0.4
    /// with whole numbers gives 0, which is the starting value, so no event follows, while 2.6
    /// becomes 3 and raises one.
    /// </summary>
    [Theory]
    // min, max, whole numbers, value set from code, expected value, expected change events
    [InlineData(0f, 1f, false, 0.25f, 0.25f, 1)]
    [InlineData(0f, 1f, false, 0f, 0f, 0)]
    [InlineData(0f, 1f, false, 7f, 1f, 1)]
    [InlineData(0f, 1f, false, -3f, 0f, 0)]
    [InlineData(0f, 10f, true, 3.4f, 3f, 1)]
    [InlineData(0f, 10f, true, 0.4f, 0f, 0)]
    [InlineData(-5f, 5f, true, 2.6f, 3f, 1)]
    public void Setting_a_slider_value_from_code_clamps_rounds_and_notifies_only_on_change(
        float min, float max, bool whole, float set, float expected, int events)
    {
        using var w = new UiWorld();
        var (slider, _, _) = MakeSlider(w);
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        // Puts the slider at 0, or at the nearest end of the range, without raising an event.
        slider.SetValueWithoutNotify(Math.Clamp(0f, min, max));
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        slider.Value = set;
        // Setting the same value again must stay silent, so no row expects more than one event.
        slider.Value = set;

        Assert.Equal(expected, slider.Value);
        Assert.Equal(events, heard.Count);
        Assert.All(heard, v => Assert.Equal(expected, v));
    }

    [Fact]
    public void A_slider_follows_presses_and_drags_and_moves_its_fill_and_handle()
    {
        using var w = new UiWorld();
        var (slider, fill, handle) = MakeSlider(w);
        slider.MaxValue = 100f;
        var heard = new List<float>();
        slider.OnValueChanged.AddListener(heard.Add);

        w.Frame(200, 120);
        w.Frame(200, 120, true);
        // The slider runs from x 100 to 500, so a press at 200 is a quarter of the way: 25 out of
        // 100.
        Assert.Equal(25f, slider.Value, 3);
        w.Frame(400, 130);
        // Far past the right end, so the value stops at the maximum.
        w.Frame(900, 130);
        Assert.Equal(100f, slider.Value, 3);
        w.Frame(900, 130, false);
        // Three values for one press and two moves; the release adds none.
        Assert.Equal(new[] { 25f, 75f, 100f }, heard.Select(v => MathF.Round(v, 3)));

        slider.Value = 50f;
        w.Frame(900, 130);
        // At 50 the fill is half of 400 wide. The handle's middle is at x 300, so its 20 pixels
        // run from 290 to 310.
        Assert.Equal(new Rect(100, 100, 200, 40), fill.ScreenRect);
        Assert.Equal(new Rect(290, 110, 20, 20), handle.ScreenRect);
        // Grabbing the handle off-centre does not make it jump.
        w.Frame(305, 120, true);
        Assert.Equal(50f, slider.Value, 3);
        // The handle was grabbed 5 pixels right of its middle and that offset is kept, so 345 puts
        // the middle at 340, which is 240 of 400, or 60.
        w.Frame(345, 120);
        Assert.Equal(60f, slider.Value, 3);
        w.Frame(345, 120, false);
    }

    [Fact]
    public void A_bottom_to_top_throttle_puts_its_maximum_at_the_top_and_fills_from_the_bottom()
    {
        using var w = new UiWorld();
        var (slider, fill, _) = MakeSlider(w, SliderDirection.BottomToTop);
        w.Frame(120, 200, true);
        // The slider spans y 100 to 500 and counts from the bottom: (500 - 200) / 400 is 0.75. The
        // fill covers the lower 300 pixels.
        Assert.Equal(0.75f, slider.Value, 3);
        w.Frame(120, 200, false);
        Assert.Equal(new Rect(100, 200, 40, 300), fill.ScreenRect);
        slider.Interactable = false;
        // An interactable slider would go to 0.125 here, so the unchanged value shows that the
        // press was ignored.
        w.Frame(120, 450, true);
        Assert.Equal(0.75f, slider.Value, 3);
    }

    [Fact]
    public void A_scrollbar_drags_its_value_and_reports_release_so_steering_can_spring_back()
    {
        using var w = new UiWorld();
        Image back = w.Box("steer", 100, 600, 500, 50);
        var bar = back.SceneObject.AddComponent<Scrollbar>();
        RectTransform area = UiWorld.Place("sliding area", back.Transform, 0, 0, 0, 0);
        area.FillParent();
        Image handle = w.Box("handle", 0, 0, 0, 0, area.Transform);
        handle.RectTransform.SizeDelta = Vector2.Zero;
        bar.HandleRect = handle.RectTransform;
        bar.Size = 0.2f;
        bar.Value = 0.5f;
        int releases = 0;
        // The listener sets the value itself, which raises a change event of its own: the last 0.5
        // in the list below.
        bar.OnRelease.AddListener(() =>
        {
            releases++;
            bar.Value = 0.5f;
        });
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);

        w.Frame(350, 625);
        // The handle takes 0.2 of 500, or 100 pixels, leaving 400 to travel. At 0.5 its left edge
        // is at 100 + 200 = 300.
        Assert.Equal(new Rect(300, 600, 100, 50), handle.RectTransform.ScreenRect);
        w.Frame(350, 625, true);
        Assert.Empty(values);
        // Pressing the handle's middle changed nothing; moving 100 of the 400 pixels of travel
        // adds 0.25.
        w.Frame(450, 625);
        Assert.Equal(0.75f, bar.Value, 3);
        w.Frame(1000, 625);
        Assert.Equal(1f, bar.Value, 3);
        Assert.Equal(0, releases);
        w.Frame(1000, 625, false);
        Assert.Equal(1, releases);
        Assert.Equal(0.5f, bar.Value);
        Assert.Equal(new[] { 0.75f, 1f, 0.5f }, values.Select(v => MathF.Round(v, 3)));

        // A press on the bar away from the handle brings the handle under the pointer.
        w.Frame(150, 625, true);
        // The handle's middle goes to x 150, so its left edge is at 100, the start of the bar.
        Assert.Equal(0f, bar.Value, 3);
        w.Frame(150, 625, false);
        Assert.Equal(2, releases);
    }

    /// <summary>
    /// The label and the placeholder cover the same area as the box, so a click on the box lands at
    /// the matching place in the text.
    /// </summary>
    private static (InputField Field, Text Label, Text Placeholder) MakeField(UiWorld w)
    {
        Image box = w.Box("name", 100, 100, 400, 40);
        var field = box.SceneObject.AddComponent<InputField>();
        Text label = UiWorld.Place("text", box.Transform, 0, 0, 400, 40).SceneObject.AddComponent<Text>();
        label.FontSize = 20f;
        label.Wrap = false;
        Text placeholder = UiWorld.Place("placeholder", box.Transform, 0, 0, 400, 40).SceneObject.AddComponent<Text>();
        placeholder.Value = "Name your track";
        field.TextComponent = label;
        field.Placeholder = placeholder;
        return (field, label, placeholder);
    }

    [Fact]
    public void An_input_field_takes_typing_backspace_delete_and_caret_keys_while_focused()
    {
        using var w = new UiWorld();
        var (field, label, placeholder) = MakeField(w);
        var changes = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);

        // The field has no focus yet, so the typed text is dropped and the placeholder stays.
        w.Type("ignored");
        Assert.Equal("", field.Text);
        Assert.True(placeholder.Enabled);

        w.Click(200, 120);
        Assert.True(field.IsFocused);
        w.Type("Rail");
        // The control character after the "s" is filtered out and raises no change event.
        w.Type("s\u0001");
        Assert.Equal("Rails", field.Text);
        Assert.Equal("Rails", label.Value);
        Assert.False(placeholder.Enabled);
        w.Keys(Key.Backspace);
        // Home puts the new text in front, giving "Iron Rail" with the caret before the "R", which
        // Delete then removes.
        w.Keys(Key.Home);
        w.Type("Iron ");
        w.Keys(Key.Delete);
        Assert.Equal("Iron ail", field.Text);
        w.Keys(Key.End);
        // One step back from the end puts the caret between "i" and "l".
        w.Keys(Key.Left);
        w.Type("-");
        Assert.Equal("Iron ai-l", field.Text);
        // Text that arrives in one frame is still entered character by character, so "Iron " alone
        // raises five events.
        Assert.Equal(new[] { "R", "Ra", "Rai", "Rail", "Rails", "Rail", "IRail", "IrRail", "IroRail", "IronRail", "Iron Rail", "Iron ail", "Iron ai-l" }, changes);
    }

    [Fact]
    public void Shift_selects_and_typing_replaces_the_selection_within_the_character_limit()
    {
        using var w = new UiWorld();
        var (field, _, _) = MakeField(w);
        field.CharacterLimit = 6;
        // The limit also applies to text set from code: twelve characters are cut to six.
        field.Text = "convoy train";
        Assert.Equal("convoy", field.Text);
        field.ActivateInputField();
        w.Frame(600, 600);
        // The field is full and nothing is selected, so the character is refused.
        w.Type("X");
        Assert.Equal("convoy", field.Text);
        // Two calls extend the selection by one character each, leftwards from the end of the
        // text.
        w.Keys(Key.LeftShift, Key.Left);
        w.Keys(Key.LeftShift, Key.Left);
        Assert.Equal("oy", field.SelectedText);
        // Replacing "oy" makes room under the limit, so both new characters fit.
        w.Type("ab");
        Assert.Equal("convab", field.Text);
        w.Keys(Key.Backspace);
        w.Keys(Key.Backspace);
        Assert.Equal("conv", field.Text);
    }

    [Fact]
    public void An_edit_ends_with_its_text_on_enter_or_when_the_player_presses_elsewhere()
    {
        using var w = new UiWorld();
        var (field, _, _) = MakeField(w);
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);
        w.Click(200, 120);
        w.Type("Yard 1");
        w.Keys(Key.Enter);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Yard 1" }, ended);
        // Enter took the focus away, so further typing does not reach the field.
        w.Type("more");
        Assert.Equal("Yard 1", field.Text);

        w.Click(200, 120);
        Assert.True(field.IsFocused);
        // Pressing elsewhere ends the edit as well, and the end event comes even though the text
        // did not change.
        w.Click(900, 500);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "Yard 1", "Yard 1" }, ended);

        field.Interactable = false;
        w.Click(200, 120);
        Assert.False(field.IsFocused);
    }

    [Fact]
    public void The_caret_goes_where_the_field_is_clicked_and_draws_after_the_text_before_it()
    {
        using var w = new UiWorld();
        var (field, _, _) = MakeField(w);
        // With a period of 0 the caret has to show in the frame checked below, whatever the time.
        field.CaretBlinkPeriod = 0f;
        field.Text = "abcdef";
        // Characters are 10 pixels wide here, so 34 pixels into the text is closest to the gap
        // after the third one, at 30. The caret is drawn there, at x 130.
        w.Click(100 + 30 + 4, 120);
        Assert.Equal(3, field.CaretPosition);
        Assert.Contains(w.Painter.Commands, c => c.Kind == UiDrawKind.FillRect && c.Rect == new Rect(130, 100, 2, 20) && c.Color == field.CaretColor);
    }

    [Fact]
    public void A_toggle_flips_on_click_shows_its_checkmark_and_notifies_from_code_only_on_change()
    {
        using var w = new UiWorld();
        Image box = w.Box("sound", 0, 0, 40, 40);
        var toggle = box.SceneObject.AddComponent<Toggle>();
        Image tick = w.Box("tick", 5, 5, 30, 30, box.Transform);
        toggle.Checkmark = tick;
        var heard = new List<bool>();
        toggle.OnValueChanged.AddListener(heard.Add);
        // The toggle is already off, so this raises no event.
        toggle.IsOn = false;
        w.Frame(500, 500);
        Assert.False(tick.Enabled);
        w.Click(20, 20);
        Assert.True(toggle.IsOn);
        Assert.True(tick.Enabled);
        // The click has already turned it on, so this is silent and just the change to false is
        // heard.
        toggle.IsOn = true;
        toggle.IsOn = false;
        Assert.Equal(new[] { true, false }, heard);
    }
}
