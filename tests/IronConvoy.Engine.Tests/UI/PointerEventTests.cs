/*
 * Checks how pointer input becomes events: which object is hit, who receives the event, and in
 * what order enter, press, drag, drop and release arrive. Each test builds its objects in a fresh
 * UiWorld, plays pointer positions and button changes as frames, and compares counters, a log of
 * event names or the drawn colours. A frame given no button state keeps the last one, so a press
 * lasts over the following frames until one passes false. Positions are in pixels with y growing
 * downwards.
 */
using System.Numerics;
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// A covers x 100 to 300 and y 100 to 200, B covers x 150 to 350 and y 120 to 220, so the click
    /// at (200, 150) lies inside both.
    /// </summary>
    [Theory]
    // Two overlapping buttons A (created first) and B. Later siblings draw on top; a higher canvas sort order beats
    // hierarchy; equal orders keep the canvas enabled first below.
    [InlineData("siblings", 0, 0, false, "B")]
    [InlineData("siblings, A moved last", 0, 0, true, "A")]
    [InlineData("canvases, A's above", 5, 1, false, "A")]
    [InlineData("canvases, B's above", 1, 5, false, "B")]
    [InlineData("canvases, same order", 3, 3, false, "B")]
    public void The_topmost_target_under_the_pointer_gets_the_click(string layout, int orderA, int orderB, bool moveALast, string expected)
    {
        using var w = new UiWorld();
        var clicks = new List<string>();
        Transform parentA = w.Root, parentB = w.Root;
        // The orders count just for the canvas layouts; the sibling layouts put both buttons under
        // the root canvas and ignore them.
        if (layout.StartsWith("canvases"))
        {
            // CanvasA has to be created before CanvasB: with equal orders the later one is on top,
            // which is why the 3 and 3 row expects B.
            Canvas ca = new SceneObject("CanvasA").AddComponent<Canvas>();
            Canvas cb = new SceneObject("CanvasB").AddComponent<Canvas>();
            ca.SortOrder = orderA;
            cb.SortOrder = orderB;
            parentA = ca.Transform;
            parentB = cb.Transform;
        }
        Button a = w.MakeButton("A", 100, 100, 200, 100, parentA);
        Button b = w.MakeButton("B", 150, 120, 200, 100, parentB);
        a.OnClick.AddListener(() => clicks.Add("A"));
        b.OnClick.AddListener(() => clicks.Add("B"));
        if (moveALast)
        {
            a.Transform.SetAsLastSibling();
        }

        w.Click(200, 150);

        // Comparing the whole list also proves that the covered button got no click of its own.
        Assert.Equal(new[] { expected }, clicks);
    }

    /// <summary>
    /// With blocking off, the interactable flag makes no difference to the result. With blocking on
    /// and interaction off, the top button is hit but ignores the click, and the bottom one does
    /// not get it either, hence the empty string.
    /// </summary>
    [Theory]
    // A button with a group on top of another button: what a click on the overlap reaches.
    [InlineData(true, true, "top")]
    [InlineData(false, true, "bottom")]
    [InlineData(true, false, "")]
    [InlineData(false, false, "bottom")]
    public void A_group_that_does_not_block_lets_the_click_through_and_a_non_interactable_one_stops_it(
        bool blocks, bool interactable, string expected)
    {
        using var w = new UiWorld();
        var clicks = new List<string>();
        Button bottom = w.MakeButton("bottom", 100, 100, 300, 300);
        RectTransform panel = UiWorld.Place("panel", w.Root, 100, 100, 300, 300);
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = blocks;
        group.Interactable = interactable;
        // Placed at (0, 0) inside the panel, so it covers the bottom button exactly.
        Button top = w.MakeButton("top", 0, 0, 300, 300, panel.Transform);
        bottom.OnClick.AddListener(() => clicks.Add("bottom"));
        top.OnClick.AddListener(() => clicks.Add("top"));

        w.Click(250, 250);

        Assert.Equal(expected, string.Join(",", clicks));
        // The pointer is over some UI in all four rows, so the object returned by the raycast
        // decides this: the top button if the group blocks, whether or not it is interactable.
        Assert.Equal(blocks, w.Ui.IsPointerOverUi && w.Ui.RaycastUi(new Vector2(250, 250)) == top.SceneObject);
    }

    [Fact]
    public void A_non_interactable_button_ignores_clicks_and_draws_with_the_disabled_tint()
    {
        using var w = new UiWorld();
        int clicks = 0;
        Button b = w.MakeButton("B", 100, 100, 200, 100);
        b.TargetGraphic!.Color = new Color(1f, 0.5f, 0.5f);
        b.OnClick.AddListener(() => clicks++);
        var rect = new Rect(100, 100, 200, 100);

        // The pointer is off the button, so the normal tint applies, and it leaves the image's own
        // colour unchanged.
        w.Frame(500, 500);
        Assert.Equal(new Color(1f, 0.5f, 0.5f), w.DrawnColorAt(rect));

        b.Interactable = false;
        w.Click(150, 150);
        Assert.Equal(0, clicks);
        Color disabled = b.Colors.Disabled;
        // The tint multiplies the image's colour channel by channel. Red and alpha are 1 in the
        // image, so the tint's values come through as they are, while green and blue are halved.
        Assert.Equal(new Color(disabled.R, 0.5f * disabled.G, 0.5f * disabled.B, disabled.A), w.DrawnColorAt(rect));

        b.Interactable = true;
        w.Click(150, 150);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Button_states_tint_hover_and_press_and_a_group_makes_it_look_disabled()
    {
        using var w = new UiWorld();
        Button b = w.MakeButton("B", 0, 0, 100, 100);
        var rect = new Rect(0, 0, 100, 100);
        w.Frame(50, 50);
        Assert.Equal(b.Colors.Highlighted, w.DrawnColorAt(rect));
        w.Frame(50, 50, true);
        Assert.Equal(b.Colors.Pressed, w.DrawnColorAt(rect));
        // Sliding off while the button is held drops the pressed look at once, without waiting for
        // the release.
        w.Frame(300, 300);
        Assert.Equal(b.Colors.Normal, w.DrawnColorAt(rect));
        w.Frame(300, 300, false);
        // The group sits on the canvas object, above the button, and still governs it. The pointer
        // is then put back over the button to show that disabled wins over hover.
        w.Canvas.SceneObject.AddComponent<CanvasGroup>().Interactable = false;
        w.Frame(50, 50);
        Assert.Equal(SelectionState.Disabled, b.CurrentState);
        Assert.Equal(b.Colors.Disabled, w.DrawnColorAt(rect));
    }

    [Fact]
    public void A_button_added_before_its_image_still_tints_it_and_a_chosen_target_graphic_is_tinted_instead()
    {
        using var w = new UiWorld();
        RectTransform rt = UiWorld.Place("B", w.Root, 0, 0, 100, 100);
        // The button is added while its object has no image yet, so the graphic to tint has to be
        // found later.
        var b = rt.SceneObject.AddComponent<Button>();
        rt.SceneObject.AddComponent<Image>();
        Image icon = w.Box("icon", 10, 10, 20, 20, rt.Transform);
        w.Frame(50, 50);
        Assert.Equal(b.Colors.Highlighted, w.DrawnColorAt(new Rect(0, 0, 100, 100)));
        b.TargetGraphic = icon;
        // The point (51, 50) is still on the button but outside the icon, which spans 10 to 30.
        // The icon takes the tint although it is not itself under the pointer, and the button's
        // image goes back to white.
        w.Frame(51, 50);
        Assert.Equal(Color.White, w.DrawnColorAt(new Rect(0, 0, 100, 100)));
        Assert.Equal(b.Colors.Highlighted, w.DrawnColorAt(new Rect(10, 10, 20, 20)));
    }

    [Fact]
    public void A_held_button_raises_down_at_the_press_and_up_at_the_release_even_off_the_button()
    {
        using var w = new UiWorld();
        var log = new List<string>();
        Button brake = w.MakeButton("Brake", 0, 600, 120, 120);
        brake.OnPointerDownEvent.AddListener(() => log.Add("down"));
        brake.OnPointerUpEvent.AddListener(() => log.Add("up"));
        brake.OnClick.AddListener(() => log.Add("click"));

        w.Frame(60, 660);
        w.Frame(60, 660, true);
        Assert.Equal(new[] { "down" }, log);
        // These frames pass no button state, so the press is held; ten of them must add no further
        // down event.
        for (int i = 0; i < 10; i++)
        {
            w.Frame(60, 660);
        }
        Assert.True(brake.IsPressed);
        Assert.Equal(new[] { "down" }, log);
        // Sliding off while held and letting go there: released, but not a click.
        w.Frame(400, 300);
        w.Frame(400, 300, false);
        Assert.Equal(new[] { "down", "up" }, log);

        // Hiding the button mid-press still releases it.
        w.Frame(60, 660, true);
        brake.SceneObject.SetActive(false);
        // The up event comes from SetActive itself, before another frame has run.
        Assert.Equal(new[] { "down", "up", "down", "up" }, log);
        w.Frame(60, 660, false);
        // The real release finds nothing pressed, so the log stays at four entries.
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void A_drag_begins_past_the_threshold_and_runs_begin_drag_end_in_order_with_a_drop_where_it_ends_and_no_click()
    {
        using var w = new UiWorld();
        var lines = new List<string>();
        Image tile = w.Box("tile", 100, 100, 100, 100);
        // Both objects write to one list, so the order of events across them can be checked.
        tile.SceneObject.AddComponent<EventLog>().Lines = lines;
        Image slot = w.Box("slot", 500, 100, 100, 100);
        slot.SceneObject.AddComponent<EventLog>().Lines = lines;
        // The tile is dragged above the slot; it lets the pointer through while dragged, as the builder does.
        tile.Transform.SetAsLastSibling();
        w.Ui.DragThreshold = 10f;

        w.Frame(150, 150);
        w.Frame(150, 150, true);
        // The press was at x 150, so these two frames are 5 and 8 pixels away, under the threshold
        // of 10. At x 165 the distance is 15 and the drag begins.
        w.Frame(155, 150);
        w.Frame(158, 150);
        Assert.DoesNotContain("tile:begin", lines);
        w.Frame(165, 150);
        // A frame without movement raises no drag event: the three in the list come from x 165,
        // 300 and 550.
        w.Frame(165, 150);
        // The drag stays with the tile after it stops taking hits, and the slot can then be found
        // under the pointer.
        tile.RaycastTarget = false;
        w.Frame(300, 150);
        w.Frame(550, 150);
        w.Frame(550, 150, false);

        // On release the order is up on the tile, drop on the slot, then end on the tile. A drop
        // handler therefore runs before the dragged object is told that the drag is over.
        Assert.Equal(new[]
        {
            "tile:enter", "tile:down", "tile:begin", "tile:drag", "tile:exit", "tile:drag", "slot:enter", "tile:drag",
            "tile:up", "slot:drop", "tile:end",
        }, lines);
    }

    [Fact]
    public void Press_and_release_on_different_targets_is_not_a_click()
    {
        using var w = new UiWorld();
        int a = 0, b = 0;
        w.MakeButton("A", 0, 0, 100, 100).OnClick.AddListener(() => a++);
        w.MakeButton("B", 200, 0, 100, 100).OnClick.AddListener(() => b++);
        w.Frame(50, 50, true);
        w.Frame(250, 50, false);
        Assert.Equal((0, 0), (a, b));
        // The release is 10 pixels away on both axes but still on B, so it counts as a click.
        w.Frame(250, 50, true);
        w.Frame(260, 60, false);
        Assert.Equal((0, 1), (a, b));
    }

    [Fact]
    public void Events_bubble_up_from_a_label_to_its_button_and_a_press_dragged_off_by_a_scroll_view_is_not_a_click()
    {
        using var w = new UiWorld();
        int clicks = 0, ups = 0;
        RectTransform view = w.Box("view", 0, 0, 400, 400).RectTransform;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        RectTransform content = UiWorld.Place("content", view.Transform, 0, 0, 400, 1200);
        scroll.Content = content;
        Button b = w.MakeButton("B", 0, 0, 400, 100, content.Transform);
        var label = UiWorld.Place("label", b.Transform, 0, 0, 400, 100).SceneObject.AddComponent<Text>();
        label.Value = "Play";
        // The label covers the button completely, so it is the object that gets hit and the button
        // is reached through its parents.
        label.RaycastTarget = true;
        b.OnClick.AddListener(() => clicks++);
        b.OnPointerUpEvent.AddListener(() => ups++);

        w.Click(50, 50);
        Assert.Equal(1, clicks);

        Assert.Equal(1, ups);
        w.Frame(50, 50, true);
        // Moving 30 pixels starts a drag that the scroll view takes. The button gets its up event
        // then, while the mouse button is still down, and the real release adds neither an up nor
        // a click.
        w.Frame(50, 20);
        Assert.Equal(2, ups);
        w.Frame(50, 20, false);
        Assert.Equal(1, clicks);
        Assert.Equal(2, ups);
        // The content follows the pointer upwards, which is negative y.
        Assert.True(content.AnchoredPosition.Y < 0f, content.AnchoredPosition.ToString());
    }

    /// <summary>
    /// Counts the events that reach an object outside any canvas, and keeps the object the world
    /// raycast reported with the last click.
    /// </summary>
    private sealed class WorldTile : Component, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public int Clicks, Begins, Drags, Ends;
        public SceneObject? SeenWorldHit;

        public void OnPointerClick(PointerEventData e)
        {
            Clicks++;
            SeenWorldHit = e.WorldHitObject;
        }

        public void OnBeginDrag(PointerEventData e) => Begins++;

        public void OnDrag(PointerEventData e) => Drags++;

        public void OnEndDrag(PointerEventData e) => Ends++;
    }

    [Fact]
    public void With_no_UI_under_the_pointer_the_world_raycaster_picks_the_target_and_handlers_on_its_parents_get_events()
    {
        using var w = new UiWorld();
        var tile = new SceneObject("tile");
        var handler = tile.AddComponent<WorldTile>();
        var mesh = new SceneObject("mesh");
        // The raycaster returns the mesh, which has no handler, so events have to climb to the
        // tile.
        mesh.Transform.SetParent(tile.Transform);
        w.Ui.WorldRaycaster = p => p.X > 600 ? mesh : null;
        Button hud = w.MakeButton("hud", 900, 0, 200, 100);

        w.Click(800, 400);
        Assert.Equal(1, handler.Clicks);
        Assert.Same(mesh, handler.SeenWorldHit);
        Assert.False(w.Ui.IsPointerOverUi);

        // UI over the world takes the press.
        w.Click(950, 50);
        Assert.Equal(1, handler.Clicks);
        Assert.True(w.Ui.IsPointerOverUi);

        // Moving to x 760 passes the threshold and raises begin and the first drag; x 800 raises
        // the second. The release ends the drag, so no click is added.
        w.Frame(700, 400, true);
        w.Frame(760, 400);
        w.Frame(800, 420);
        w.Frame(800, 420, false);
        Assert.Equal((1, 2, 1), (handler.Begins, handler.Drags, handler.Ends));
        Assert.Equal(1, handler.Clicks);
    }

    [Fact]
    public void A_clipping_viewport_stops_hits_outside_it_and_the_wheel_scrolls_the_view()
    {
        using var w = new UiWorld();
        int clicks = 0;
        RectTransform view = w.Box("view", 0, 0, 400, 200).RectTransform;
        // A clear image still takes hits: the wheel below reaches the view through it, as no other
        // graphic lies at that point.
        view.GetComponent<Image>()!.Color = Color.Clear;
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = UiWorld.Place("content", view.Transform, 0, 0, 400, 1000);
        scroll.Content = content;
        Button hidden = w.MakeButton("row5", 0, 500, 400, 100, content.Transform);
        hidden.OnClick.AddListener(() => clicks++);

        // The point is inside the row's own rectangle but below the viewport, which ends at y 200.
        w.Click(50, 550);
        Assert.Equal(0, clicks);
        Assert.DoesNotContain(w.Painter.Commands, c => c.Rect == new Rect(0, 500, 400, 100));

        // One wheel unit moves the content by 30, so -15 gives -450 and brings the row from y 500
        // to y 50.
        w.Frame(new Vector2(50, 100), scroll: -15f);
        Assert.Equal(-450f, content.AnchoredPosition.Y, 3);
        // The row now sits at y 50..150, inside the viewport.
        w.Click(50, 100);
        Assert.Equal(1, clicks);
        Assert.Contains(w.Painter.Commands, c => c.Rect == new Rect(0, 50, 400, 100) && c.Clip == new Rect(0, 0, 400, 200));

        // Scrolling past the end stops at the end.
        w.Frame(new Vector2(50, 100), scroll: -100f);
        Assert.Equal(-800f, content.AnchoredPosition.Y, 3);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Enter_and_exit_pair_up_and_a_parent_shared_by_both_targets_stays_entered()
    {
        using var w = new UiWorld();
        var lines = new List<string>();
        Image panel = w.Box("panel", 0, 0, 400, 400);
        panel.SceneObject.AddComponent<EventLog>().Lines = lines;
        Image a = w.Box("a", 0, 0, 100, 100, panel.Transform);
        a.SceneObject.AddComponent<EventLog>().Lines = lines;
        Image b = w.Box("b", 200, 0, 100, 100, panel.Transform);
        b.SceneObject.AddComponent<EventLog>().Lines = lines;

        // Entering runs from the hit object up to its parent. Going from "a" to "b" leaves the
        // panel entered, and so does moving onto the bare panel, so the panel gets one enter and
        // one exit in all.
        w.Frame(50, 50);
        w.Frame(250, 50);
        w.Frame(250, 300);
        w.Frame(900, 300);

        Assert.Equal(new[] { "a:enter", "panel:enter", "a:exit", "b:enter", "b:exit", "panel:exit" }, lines);
    }
}
