/*
 * Checks where UI elements land on screen and what they draw. A UiWorld supplies a canvas, a root
 * and a recording painter; a test places elements, runs a frame, then compares screen rectangles
 * or the recorded draw commands with numbers worked out by hand. Positions are in canvas units
 * with Y pointing down, and become pixels through the canvas scale: 1 for the default world and 2
 * for a 2560×1440 one. The first class covers anchors, scaling, image fills, slicing and text, and
 * the second covers groups that arrange their children.
 */
using System.Numerics;
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Tests.UI;

public class LayoutAndDrawingTests
{
    /// <summary>
    /// The anchors pick a span of the parent, SizeDelta is added to that span, and the pivot is the
    /// point of the element that AnchoredPosition moves. Bottom-right, for example: the canvas is
    /// 1280×720 units, so the pivot sits at (1270, 710); a 200×100 box ending there starts at
    /// (1070, 610), which is (2140, 1220) in pixels. For the stretched case the width is 1280 − 40
    /// = 1240 units, or 2480 pixels.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Rect> AnchorCases => new()
    {
        // Window 2560×1440: the canvas scale is 2. name, anchor min, anchor max, pivot, size delta, anchored position, expected pixels
        { "centred", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), Vector2.Zero, new Rect(1080, 620, 400, 200) },
        { "top-left corner", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(200, 100), new(10, 20), new Rect(20, 40, 400, 200) },
        { "bottom-right, pivot there", Vector2.One, Vector2.One, Vector2.One, new(200, 100), new(-10, -10), new Rect(2140, 1220, 400, 200) },
        { "stretched with margins", Vector2.Zero, Vector2.One, new(0.5f, 0.5f), new(-40, -40), Vector2.Zero, new Rect(40, 40, 2480, 1360) },
        { "top bar", new(0f, 0f), new(1f, 0f), new(0.5f, 0f), new(0, 80), new(0, 0), new Rect(0, 0, 2560, 160) },
        { "right column", new(1f, 0f), new(1f, 1f), new(1f, 0.5f), new(300, 0), new(0, 0), new Rect(1960, 0, 600, 1440) },
    };

    [Theory]
    [MemberData(nameof(AnchorCases))]
    public void Anchors_pivot_and_offsets_place_a_rectangle_on_a_resized_screen(string name, Vector2 anchorMin, Vector2 anchorMax,
        Vector2 pivot, Vector2 sizeDelta, Vector2 anchoredPosition, Rect expected)
    {
        using var w = new UiWorld(2560, 1440);
        var rt = new SceneObject(name).AddComponent<RectTransform>();
        rt.Transform.SetParent(w.Root, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.Pivot = pivot;
        rt.SizeDelta = sizeDelta;
        rt.AnchoredPosition = anchoredPosition;
        rt.SceneObject.AddComponent<Image>();

        w.Frame(0, 0);

        Assert.Equal(expected, rt.ScreenRect);
        // An image without a sprite draws a plain filled rectangle, so this compares the painted
        // area with the layout result as well.
        Assert.Contains(w.Painter.Commands, c => c.Kind == UiDrawKind.FillRect && c.Rect == expected);
    }

    /// <summary>
    /// The reference is 1280×720 and the scale is the square root of the width ratio times the
    /// height ratio. At 2560×720 that is √(2 × 1) = 1.41421, where a plain average would give 1.5.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(2560, 720, 1.41421f)]
    [InlineData(1280, 1440, 1.41421f)]
    public void The_canvas_scales_from_the_reference_by_the_geometric_blend_of_width_and_height(float width, float height, float expected)
    {
        using var w = new UiWorld(width, height);
        Assert.Equal(expected, w.Canvas.ScaleFactorFor(new Vector2(width, height)), 4);
        Assert.Equal(expected, w.Canvas.RectTransform.PixelScale.X, 4);
        Assert.Equal(expected, w.Canvas.RectTransform.PixelScale.Y, 4);
    }

    /// <summary>
    /// The player's factor multiplies the canvas scale of 2. A request of 1.25 gives 2.5, so the
    /// 400-unit panel is 1000 pixels wide; 0.1 is raised to the minimum 0.5, and NaN counts as 1.
    /// </summary>
    [Theory]
    [InlineData(1.25f, 1.25f)]
    [InlineData(0.1f, 0.5f)]
    [InlineData(float.NaN, 1f)]
    public void The_players_ui_scale_multiplies_the_canvas_and_stays_in_range(float asked, float expected)
    {
        using var w = new UiWorld(2560, 1440);
        RectTransform panel = UiWorld.Place("dialog", w.Root, 100, 100, 400, 300);
        UiSystem.For(w.Host).Scale = asked;
        w.Frame(0, 0);

        Assert.Equal(2f * expected, w.Canvas.ScaleFactorFor(new Vector2(2560, 1440)), 4);
        Assert.Equal(400f * 2f * expected, panel.ScreenRect.Width, 3);
    }

    [Fact]
    public void Children_nest_in_their_parent_and_scale_about_the_pivot()
    {
        using var w = new UiWorld(2560, 1440);
        RectTransform panel = UiWorld.Place("dialog", w.Root, 100, 100, 400, 300);
        RectTransform button = UiWorld.Place("ok", panel.Transform, 0, 0, 100, 50);
        // The button hangs from the panel's bottom-right corner. Its pivot is at (390, 290) inside
        // the panel, so its top-left is (290, 240), plus the panel's (100, 100) is (390, 340),
        // which doubles to (780, 680).
        button.SetAnchors(new Vector2(1f, 1f), new Vector2(1f, 1f));
        button.Pivot = Vector2.One;
        button.AnchoredPosition = new Vector2(-10, -10);
        Assert.Equal(new Rect(200, 200, 800, 600), panel.ScreenRect);
        Assert.Equal(new Rect(780, 680, 200, 100), button.ScreenRect);

        // (300, 250) is the panel's old centre, so moving the pivot there leaves the panel in
        // place and the halving shrinks it about its middle. The button's corner was (190, 140)
        // from that centre and is now (95, 70) away, at (395, 320) units or (790, 640) pixels; its
        // 100×50 pixels start at (690, 590).
        panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.AnchoredPosition = new Vector2(300, 250);
        panel.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        Assert.Equal(new Rect(400, 350, 400, 300), panel.ScreenRect);
        Assert.Equal(new Rect(690, 590, 100, 50), button.ScreenRect);

        button.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 150);
        // Size is measured before scaling, so it reads 150 despite the halved parent, and the
        // other axis keeps its 50.
        Assert.Equal(new Vector2(150, 50), button.Size);
    }

    [Fact]
    public void Set_size_with_current_anchors_and_native_size_work_on_stretched_anchors_too()
    {
        using var w = new UiWorld();
        var texture = new Texture("bar", 64, 32);
        Image image = w.Box("bar", 0, 0, 10, 10);
        // The anchors span half of the 1280-unit width, 640 units, and no height. To end up 64
        // wide, SizeDelta.X has to become 64 − 640 = −576, while on the unstretched axis it equals
        // the height.
        image.RectTransform.SetAnchors(new Vector2(0.25f, 0f), new Vector2(0.75f, 0f));
        // The sprite covers only half of the texture's height, so a native size of 64×16 shows
        // that the sprite's region is used and not the texture.
        image.Sprite = new Sprite("bar", texture, 0, 0, 64, 16);
        image.SetNativeSize();
        Assert.Equal(new Vector2(64, 16), image.RectTransform.Size);
        Assert.Equal(new Vector2(64 - 640, 16), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Later_siblings_draw_on_top_groups_fade_and_hidden_or_clipped_parts_are_skipped()
    {
        using var w = new UiWorld();
        Image back = w.Box("back", 0, 0, 100, 100);
        Image front = w.Box("front", 0, 0, 100, 100);
        back.Color = Color.Red;
        front.Color = Color.Blue;
        // The panel has no graphic of its own. It only carries the group's alpha, which multiplies
        // the child's: 0.5 × 0.8 = 0.4.
        RectTransform faded = UiWorld.Place("faded", w.Root, 200, 0, 100, 100);
        faded.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        Image ghost = w.Box("ghost", 0, 0, 50, 50, faded.Transform);
        ghost.Color = new Color(1f, 1f, 1f, 0.8f);
        Image gone = w.Box("gone", 0, 0, 50, 50);
        gone.SceneObject.SetActive(false);
        w.Frame(900, 900);

        var fills = w.Painter.Commands.Where(c => c.Kind == UiDrawKind.FillRect).ToList();
        // The order of commands is the paint order, so the sibling created later comes after the
        // earlier one and covers it. The inactive image adds no command and is not counted.
        Assert.Equal(new[] { Color.Red, Color.Blue, new Color(1f, 1f, 1f, 0.4f) }, fills.Select(c => c.Color));
        Assert.Equal(3, w.Ui.DrawnGraphicCount);
    }

    /// <summary>
    /// The same fraction cuts the target and the source, measured from the origin side. Right at
    /// 0.25 keeps 50 of 200 pixels, starting at 100 + 150 = 250, and 16 of 64 texels, starting at
    /// 32 + 48 = 80. Bottom at 0.75 drops the top quarter, so the rectangle starts at y 125 and the
    /// sprite at 8.
    /// </summary>
    [Theory]
    // method, origin, amount, expected kept part of the 200×100 rectangle at (100, 100) and of the 64×32 sprite at (32, 0)
    [InlineData(FillMethod.Horizontal, FillOrigin.Left, 0.25f, 100f, 100f, 50f, 100f, 32f, 0f, 16f, 32f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.Right, 0.25f, 250f, 100f, 50f, 100f, 80f, 0f, 16f, 32f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Bottom, 0.75f, 100f, 125f, 200f, 75f, 32f, 8f, 64f, 24f)]
    [InlineData(FillMethod.Vertical, FillOrigin.Top, 0.5f, 100f, 100f, 200f, 50f, 32f, 0f, 64f, 16f)]
    public void Linear_fills_cut_both_the_rectangle_and_the_sprite(FillMethod method, FillOrigin origin, float amount,
        float x, float y, float width, float height, float sx, float sy, float sw, float sh)
    {
        using var w = new UiWorld();
        Image bar = w.Box("health", 100, 100, 200, 100);
        // The sprite begins at x = 32 in its atlas, so a cut that forgot the sprite's own offset
        // would give the wrong source.
        bar.Sprite = new Sprite("health", new Texture("atlas", 128, 32), 32, 0, 64, 32);
        bar.Type = ImageType.Filled;
        bar.FillMethod = method;
        bar.FillOrigin = origin;
        bar.FillAmount = amount;
        w.Frame(900, 900);
        UiDrawCommand c = Assert.Single(w.Painter.Commands, c => c.Kind == UiDrawKind.Texture);
        Assert.Equal(new Rect(x, y, width, height), c.Rect);
        Assert.Equal(new Rect(sx, sy, sw, sh), c.Source);
    }

    /// <summary>
    /// The sweep starts at the middle of the origin's side and adds each corner it passes. An
    /// eighth of a turn ends exactly on a corner, which appears once and not twice. A full turn
    /// lists the centre, the start, four corners and the start again to close the shape.
    /// </summary>
    [Theory]
    // amount, origin, clockwise, expected fan in the unit square (centre first, Y down)
    [InlineData(0.25f, FillOrigin.Top, true, "0.5,0.5 0.5,0 1,0 1,0.5")]
    [InlineData(0.125f, FillOrigin.Top, true, "0.5,0.5 0.5,0 1,0")]
    [InlineData(0.5f, FillOrigin.Bottom, true, "0.5,0.5 0.5,1 0,1 0,0 0.5,0")]
    [InlineData(0.25f, FillOrigin.Top, false, "0.5,0.5 0.5,0 0,0 0,0.5")]
    [InlineData(1f, FillOrigin.Left, true, "0.5,0.5 0,0.5 0,0 1,0 1,1 0,1 0,0.5")]
    public void Radial_fills_sweep_a_fan_from_the_centre_through_the_corners_they_pass(float amount, FillOrigin origin, bool clockwise, string expected)
    {
        // The caller owns the buffer and RadialFan returns how many points it wrote. The longest
        // case here needs seven, and only the first n entries are meaningful.
        Span<Vector2> fan = stackalloc Vector2[8];
        int n = Image.RadialFan(amount, origin, clockwise, fan);
        string got = string.Join(" ", fan[..n].ToArray().Select(p => $"{MathF.Round(p.X, 3)},{MathF.Round(p.Y, 3)}"));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void A_radial_image_draws_its_fan_on_the_rectangle_with_sprite_uvs()
    {
        using var w = new UiWorld();
        Image dial = w.Box("dial", 100, 100, 200, 100);
        dial.Sprite = new Sprite("dial", new Texture("atlas", 128, 64), 64, 0, 64, 64);
        dial.Type = ImageType.Filled;
        dial.FillMethod = FillMethod.Radial360;
        dial.FillOrigin = FillOrigin.Top;
        dial.FillAmount = 0.25f;
        w.Frame(900, 900);
        UiDrawCommand c = Assert.Single(w.Painter.Commands, c => c.Kind == UiDrawKind.TexturedPolygon);
        // The unit fan for a quarter turn from the top, mapped onto the rectangle: x = 100 + 200u
        // and y = 100 + 100v, so the centre (0.5, 0.5) becomes (200, 150).
        Assert.Equal(new[] { new Vector2(200, 150), new Vector2(200, 100), new Vector2(300, 100), new Vector2(300, 150) },
            w.Painter.PointsOf(c).ToArray());
        // The sprite fills the right half of a 128-wide atlas, so its U runs from 0.5 to 1 and the
        // centre is at 0.75. V covers the full height and stays as in the unit fan.
        Assert.Equal(new[] { new Vector2(0.75f, 0.5f), new Vector2(0.75f, 0f), new Vector2(1f, 0f), new Vector2(1f, 0.5f) },
            w.Painter.UvsOf(c).ToArray());

        dial.Sprite = null;
        dial.FillAmount = 0f;
        w.Frame(900, 900);
        // An empty sweep must draw nothing, whichever of the two polygon commands would otherwise
        // be used.
        Assert.DoesNotContain(w.Painter.Commands, c => c.Kind is UiDrawKind.TriangleFan or UiDrawKind.TexturedPolygon);
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        using var w = new UiWorld();
        Image panel = w.Box("panel", 0, 0, 300, 200);
        panel.Sprite = new Sprite("panel", new Texture("panel", 30, 30));
        panel.Type = ImageType.Sliced;
        panel.Border = new SliceBorder(10);
        w.Frame(900, 900);
        var parts = w.Painter.Commands.Where(c => c.Kind == UiDrawKind.Texture).ToList();
        // Pieces are listed row by row, so index 0 is the top-left corner, 4 the middle and 8 the
        // bottom-right corner. The middle takes what the borders leave: 300 − 20 by 200 − 20
        // pixels, from a 10×10 patch of the sprite.
        Assert.Equal(9, parts.Count);
        Assert.Equal((new Rect(0, 0, 10, 10), new Rect(0, 0, 10, 10)), (parts[0].Rect, parts[0].Source));
        Assert.Equal((new Rect(10, 10, 280, 180), new Rect(10, 10, 10, 10)), (parts[4].Rect, parts[4].Source));
        Assert.Equal((new Rect(290, 190, 10, 10), new Rect(20, 20, 10, 10)), (parts[8].Rect, parts[8].Source));
    }

    [Fact]
    public void A_filled_bar_with_a_border_keeps_its_round_ends_at_the_fill_instead_of_stretching_the_sprite()
    {
        using var w = new UiWorld();
        Image bar = w.Box("armour", 100, 100, 300, 20);
        bar.Sprite = new Sprite("bar", new Texture("bar", 32, 16));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.Border = new SliceBorder(8);
        bar.FillAmount = 0.5f;
        w.Frame(900, 900);
        var parts = w.Painter.Commands.Where(c => c.Kind == UiDrawKind.Texture).ToList();
        // Nine pieces are expected even though the two 8-texel borders use up the sprite's 16
        // rows: on screen, the middle row still covers 20 − 16 = 4 pixels.
        Assert.Equal(9, parts.Count);
        // The ends are drawn at the sprite's own size at both ends of the kept half, whatever its length.
        Assert.Equal((new Rect(100, 100, 8, 8), new Rect(0, 0, 8, 8)), (parts[0].Rect, parts[0].Source));
        Assert.Equal((new Rect(242, 112, 8, 8), new Rect(24, 8, 8, 8)), (parts[8].Rect, parts[8].Source));
        Assert.All(parts, p => Assert.True(p.Rect.X >= 100f && p.Rect.XMax <= 250f, $"{p.Rect} leaves the kept half"));

        // From the right, the kept part is the right half.
        bar.FillOrigin = FillOrigin.Right;
        w.Frame(900, 900);
        parts = w.Painter.Commands.Where(c => c.Kind == UiDrawKind.Texture).ToList();
        // The kept half now runs from 250 to 400. The minimum would still be 100 if the painter
        // carried commands over from the previous frame.
        Assert.Equal(250f, parts.Min(p => p.Rect.X));
        Assert.Equal(400f, parts.Max(p => p.Rect.XMax));

        // With no border it stays one stretched piece of the sprite, cut at the fill.
        bar.Border = default;
        bar.FillOrigin = FillOrigin.Left;
        w.Frame(900, 900);
        // Half of the 300-pixel bar and half of the 32-texel sprite, so both are cut by the same
        // fraction.
        UiDrawCommand whole = Assert.Single(w.Painter.Commands, c => c.Kind == UiDrawKind.Texture);
        Assert.Equal((new Rect(100, 100, 150, 20), new Rect(0, 0, 16, 16)), (whole.Rect, whole.Source));
    }

    /// <summary>
    /// A line holds 150 / 10 = 15 characters. 'Drive the convoy' has 16, so it breaks before
    /// 'convoy'. A word longer than a line is split after its 15th character. Without wrapping the
    /// text stays on one line, even beyond the label's edge.
    /// </summary>
    [Theory]
    // Characters are 10 px wide at size 20 in the recording painter; the label is 150 wide.
    [InlineData("Level complete", true, TextAnchor.UpperLeft, "Level complete")]
    [InlineData("Drive the convoy to the depot", true, TextAnchor.UpperLeft, "Drive the|convoy to the|depot")]
    [InlineData("Supercalifragilistic", true, TextAnchor.UpperLeft, "Supercalifragil|istic")]
    [InlineData("Drive the convoy to the depot", false, TextAnchor.UpperLeft, "Drive the convoy to the depot")]
    [InlineData("One\nTwo three four five", true, TextAnchor.UpperLeft, "One|Two three four|five")]
    public void Labels_break_at_line_feeds_and_wrap_at_spaces_when_asked(string text, bool wrap, TextAnchor alignment, string expected)
    {
        using var w = new UiWorld();
        Text label = UiWorld.Place("label", w.Root, 0, 0, 150, 300).SceneObject.AddComponent<Text>();
        label.Value = text;
        label.Wrap = wrap;
        label.FontSize = 20;
        label.Alignment = alignment;
        w.Frame(900, 900);
        // One text command is drawn per line, so the painted lines and the label's own list must
        // agree.
        Assert.Equal(expected, string.Join("|", w.Painter.Commands.Where(c => c.Kind == UiDrawKind.Text).Select(c => c.Text)));
        Assert.Equal(expected, string.Join("|", label.Lines));
    }

    /// <summary>
    /// The block is 10 characters × 10 = 100 wide and 2 lines × 20 = 40 high, in a 200×100
    /// rectangle. Centring gives x = 100 + 100 / 2 = 150 and y = 100 + 60 / 2 = 130; the lower
    /// right takes the full spare space, (200, 160).
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 100f, 100f)]
    [InlineData(TextAnchor.MiddleCenter, 150f, 130f)]
    [InlineData(TextAnchor.LowerRight, 200f, 160f)]
    [InlineData(TextAnchor.UpperRight, 200f, 100f)]
    public void Alignment_places_the_block_of_lines_in_the_rectangle(TextAnchor alignment, float x, float y)
    {
        using var w = new UiWorld();
        Text label = UiWorld.Place("label", w.Root, 100, 100, 200, 100).SceneObject.AddComponent<Text>();
        label.Value = "abcdefghij\nklmnopqrst";
        label.FontSize = 20;
        label.Alignment = alignment;
        w.Frame(900, 900);
        UiDrawCommand first = w.Painter.Commands.First(c => c.Kind == UiDrawKind.Text);
        Assert.Equal(new Vector2(x, y), first.Rect.Position);
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits_and_the_canvas_scale_applies_to_the_font()
    {
        using var w = new UiWorld(2560, 1440);
        Text label = UiWorld.Place("title", w.Root, 0, 0, 200, 40).SceneObject.AddComponent<Text>();
        label.Value = "Iron Convoy";
        label.BestFit = true;
        label.MinSize = 8;
        label.MaxSize = 60;
        w.Frame(0, 0);
        // 11 characters at half the size each must fit 200 units: 36 is the largest whole size, and 40 high holds one line.
        Assert.Equal(36f, label.UsedFontSize);
        UiDrawCommand c = Assert.Single(w.Painter.Commands, c => c.Kind == UiDrawKind.Text);
        // The fit is made in canvas units, where size 36 needs 198 of the 200 available and 37
        // would need 203.5. The scale of 2 is applied afterwards, when drawing.
        Assert.Equal(72f, c.Size);
    }

    [Fact]
    public void An_unchanged_UI_lays_out_handles_events_and_draws_without_allocating()
    {
        using var w = new UiWorld();
        for (int i = 0; i < 20; i++)
        {
            Button b = w.MakeButton("b" + i, 10 + i * 60, 10, 50, 50);
            Text t = UiWorld.Place("t", b.Transform, 0, 0, 50, 50).SceneObject.AddComponent<Text>();
            t.Value = "Go " + i;
        }
        RectTransform view = w.Box("view", 0, 100, 400, 300).RectTransform;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = UiWorld.Place("content", view.Transform, 0, 0, 400, 900);
        Image bar = w.Box("bar", 500, 100, 200, 20);
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Radial360;
        bar.FillAmount = 0.6f;
        // The points fall on the first button, inside the scroll view, on the radial bar and back
        // on the button, so different kinds of element are exercised. The array is created before
        // counting starts.
        var path = new Vector2[] { new(35, 35), new(100, 200), new(600, 110), new(35, 35) };
        // Warm-up: first-time costs such as compiling methods and growing buffers have to be paid
        // before the measurement, or they would be counted as per-frame allocations.
        for (int round = 0; round < 3; round++)
        {
            foreach (Vector2 p in path)
            {
                w.Frame(p, true);
                w.Frame(p, false);
            }
        }
        // The counter covers only this thread, so tests running in parallel do not disturb it.
        // Between the two readings the loop must not allocate anything itself.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            w.Frame(path[i % path.Length], i % 2 == 0);
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
    }
}

/// <summary>
/// Checks LayoutGroup, which overrides the position of its children and, with FitContent, sets its
/// own size from them. Children are created with sizes that differ from the expected result, so an
/// arrangement that did not run would be noticed.
/// </summary>
public class LayoutGroupTests
{
    [Fact]
    public void A_vertical_list_stacks_rows_stretches_them_and_fits_a_scroll_view_content_to_them()
    {
        using var w = new UiWorld();
        RectTransform view = w.Box("levels", 100, 100, 300, 200).RectTransform;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = UiWorld.Place("content", view.Transform, 0, 0, 0, 0);
        // The content stretches across the view's width, so it becomes 300 wide although it was
        // placed with zero size. Its height comes from the list.
        content.SetAnchors(Vector2.Zero, new Vector2(1f, 0f));
        scroll.Content = content;
        var list = content.SceneObject.AddComponent<LayoutGroup>();
        list.Padding = new Padding(10);
        list.Spacing = new Vector2(0, 5);
        list.FitContent = true;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 6; i++)
        {
            rows.Add(UiWorld.Place("row" + i, content.Transform, 0, 0, 50, 40 + i));
        }
        // A hidden row takes neither height nor spacing. Row 1 starts at 155 and is 41 high, so
        // row 3 follows directly at 155 + 41 + 5 = 201.
        rows[2].SceneObject.SetActive(false);

        w.Frame(0, 0);

        // 10 + (40 + 41 + 43 + 44 + 45) + 4 × 5 + 10
        Assert.Equal(new Rect(100, 100, 300, 253), content.ScreenRect);
        // Rows are stretched from 50 to the inner width, 300 minus 10 of padding on both sides,
        // but keep their own height.
        Assert.Equal(new Rect(110, 110, 280, 40), rows[0].ScreenRect);
        Assert.Equal(new Rect(110, 155, 280, 41), rows[1].ScreenRect);
        Assert.Equal(new Rect(110, 201, 280, 43), rows[3].ScreenRect);
        // Position 0 is the end of the scroll range: the content's bottom edge meets the view's,
        // at 100 + 200 = 300. The rectangle reflects this without another frame.
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(300f, content.ScreenRect.YMax, 3);
    }

    /// <summary>
    /// With Columns at 0 the count comes from the width. Three cells need 3 × 100 + 2 × 10 = 320
    /// and fit in 330, while two need 210 and do not fit in 200. A given column count wins even
    /// where a third cell would fit. Seven tiles then make 3, 7 or 4 rows, the last possibly
    /// incomplete.
    /// </summary>
    [Theory]
    [InlineData(0, 330f, 3, 3)]
    [InlineData(0, 200f, 1, 7)]
    [InlineData(2, 330f, 2, 4)]
    public void A_grid_fills_rows_of_cells_as_wide_as_it_is_or_by_a_column_count(int columns, float width, int expectedColumns, int expectedRows)
    {
        using var w = new UiWorld();
        RectTransform palette = UiWorld.Place("palette", w.Root, 0, 0, width, 10);
        var grid = palette.SceneObject.AddComponent<LayoutGroup>();
        grid.Kind = LayoutKind.Grid;
        grid.CellSize = new Vector2(100, 80);
        grid.Spacing = new Vector2(10, 10);
        grid.Columns = columns;
        grid.FitContent = true;
        var tiles = new List<RectTransform>();
        for (int i = 0; i < 7; i++)
        {
            tiles.Add(w.Box("tile" + i, 0, 0, 10, 10, palette.Transform).RectTransform);
        }

        w.Frame(0, 0);

        // Gaps lie only between rows, so three rows are 3 × 80 + 2 × 10 = 260 high.
        Assert.Equal(expectedRows * 80 + (expectedRows - 1) * 10, palette.Size.Y);
        Rect last = tiles[6].ScreenRect;
        // Cells repeat every 110 units across and 90 down. With three columns the seventh tile has
        // column 6 % 3 = 0 and row 6 / 3 = 2, which puts it at (0, 180), and the cell size
        // replaces its own 10×10.
        Assert.Equal(new Rect(6 % expectedColumns * 110, 6 / expectedColumns * 90, 100, 80), last);
    }
}
