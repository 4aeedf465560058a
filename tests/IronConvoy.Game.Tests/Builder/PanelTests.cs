/*
 * Drives the builder's UI components by calling their handlers directly and stepping an engine
 * host by hand, then reads positions, flags and messages. Each panel test makes its own host,
 * builds a small scene with the helpers below, and steps a frame before acting so that the
 * components have started. Messages to the game controller land in an Ear, whose list is compared
 * whole. The menu tests load the real MainMenu scene through LevelFixture and judge a button or
 * key by the scene that is active two frames later. The dragged item, the pending capture and the
 * last menu are read through static members, not from the host.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Panels;

namespace IronConvoy.Game.Tests.Builder;

/// <summary>The builder's panels and input: sliding and animated panels, forwarders, drag and drop, the screenshot key.</summary>
public class PanelTests
{
    /// <summary>A receiver tagged "GameController" that writes down what it hears.</summary>
    private sealed class Ear : Component
    {
        /// <summary>
        /// Entries stay in order of arrival and the tests compare the complete list, so an extra,
        /// missing or swapped message fails as surely as a wrong one.
        /// </summary>
        public List<string> Heard { get; } = new();

        /// <summary>
        /// The forwarding test names this method as text in functionToCall, so renaming it here
        /// would cut the link without a compile error.
        /// </summary>
        public void gotClick(SceneObject o) => Heard.Add("click " + o.Name);

        public void animatedPanelIsOpen(string name) => Heard.Add("open " + name);

        public void animatedPanelIsClosed(string name) => Heard.Add("closed " + name);

        public void setLastPartInserted(string index) => Heard.Add("inserted " + index);
    }

    /// <summary>
    /// Neither the animated panel nor the drag handler is handed this object, yet their messages
    /// must reach it. Create it before the first frame step when the sender looks for its receiver
    /// only as it starts; the forwarding test shows a tile that started too early and found nobody.
    /// </summary>
    private static Ear Controller(EngineHost host)
    {
        var o = new SceneObject(host, "Controller") { Tag = "GameController" };
        return o.AddComponent<Ear>();
    }

    /// <summary>
    /// The parent is set before the position and size, so the numbers passed in are the last ones
    /// written and the rectangle holds them when the test begins.
    /// </summary>
    private static RectTransform Rect(EngineHost host, string name, Transform parent, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(host, name);
        o.Transform.SetParent(parent, false);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return rt;
    }

    /// <summary>
    /// A 300 × 200 sliding panel on a canvas with its two markers, placed so it rests closed. Positions are canvas
    /// units with Y down; the markers stand where each slide's edge must stop.
    /// </summary>
    private static BBUIDragAndHide Sliding(EngineHost host, Transform canvas, string name, BBUIDragAndHide.MoveMode mode)
    {
        (Vector2 rest, Vector2 open, Vector2 close) = mode switch
        {
            // Rests with its left edge on the close marker, opens until its right edge is on the open marker.
            BBUIDragAndHide.MoveMode.RightToLeft => (new Vector2(1150f, 0f), new Vector2(1000f, 0f), new Vector2(1000f, 0f)),
            BBUIDragAndHide.MoveMode.LeftToRight => (new Vector2(-150f, 0f), new Vector2(300f, 0f), new Vector2(-300f, 0f)),
            // Y down on the canvas: the top edge goes down to the open marker, the bottom edge back up to the close one.
            BBUIDragAndHide.MoveMode.TopToDown => (new Vector2(0f, -100f), new Vector2(0f, 0f), new Vector2(0f, 0f)),
            // Bottom-to-up stops stand one panel height beyond these marks.
            _ => (new Vector2(0f, 100f), new Vector2(0f, 0f), new Vector2(0f, 0f)),
        };
        // Positions are the panel's centre. Right to left rests at 1150, so with a width of 300
        // its left edge is at 1000, on the close marker; open, its right edge is at 1000 and its
        // centre at 850, a travel of -300. Top to down goes from -100 to 100, a travel of one
        // height, 200.
        RectTransform panel = Rect(host, name, canvas, rest, new Vector2(300f, 200f));
        BBUIDragAndHide p = panel.SceneObject.AddComponent<BBUIDragAndHide>();
        p.moveMode = mode;
        // Markers are children of the canvas, not of the panel, so they stay put while it slides.
        // Each call therefore adds three children to the canvas, which matters to tests that count
        // siblings. Both markers must be set before the caller steps its first frame.
        p.menuBlockerOpen = Rect(host, name + " open", canvas, open, new Vector2(4f, 4f));
        p.menuBlockerClose = Rect(host, name + " close", canvas, close, new Vector2(4f, 4f));
        return p;
    }

    private static Transform Canvas(EngineHost host)
    {
        var c = new SceneObject(host, "Canvas");
        c.AddComponent<Canvas>();
        return c.Transform;
    }

    /// <summary>
    /// The two numbers are the full travel from rest to open: one panel width, 300, sideways or one
    /// height, 200, up and down. Y grows downwards, so the panel that opens upwards has -200.
    /// </summary>
    [Theory]
    [InlineData(BBUIDragAndHide.MoveMode.RightToLeft, -300f, 0f)]
    [InlineData(BBUIDragAndHide.MoveMode.LeftToRight, 300f, 0f)]
    [InlineData(BBUIDragAndHide.MoveMode.TopToDown, 0f, 200f)]
    [InlineData(BBUIDragAndHide.MoveMode.BottonToUp, 0f, -200f)]
    public void A_sliding_panel_opens_by_stages_in_its_direction_and_comes_back_to_rest(BBUIDragAndHide.MoveMode mode, float dx, float dy)
    {
        using var host = new EngineHost();
        BBUIDragAndHide p = Sliding(host, Canvas(host), "Panel", mode);
        host.StepFrames(1);
        RectTransform rt = p.SceneObject.GetComponent<RectTransform>()!;
        // Rest is read after the first frame, so it is the place the panel holds once running;
        // later positions are measured from it.
        Vector2 rest = rt.AnchoredPosition;

        p.gotButtonController();
        // The flag open means the panel is on its way to open, and isOpen that it has arrived.
        // They change places at the end of the slide, which is why both are checked at each stage.
        Assert.True(p.open);
        host.StepSeconds(0.1);
        Assert.True(p.open && !p.isOpen, "it is still on its way after a tenth of a second");
        Vector2 moved = rt.AnchoredPosition - rest;
        // The dot product tests direction without fixing a distance: a move of (-40, 0) against
        // (-300, 0) gives 12000, while a move the wrong way gives a negative number and no move
        // gives zero.
        Assert.True(Vector2.Dot(moved, new Vector2(dx, dy)) > 0f, $"moved {moved}, should go towards ({dx}, {dy})");
        host.StepSeconds(1.5);
        Assert.True(p.isOpen && !p.open && !p.isMoveing);
        // The comparison has no tolerance, so a slide must finish exactly on its stop whatever the
        // length of the last frame.
        Assert.Equal(rest + new Vector2(dx, dy), rt.AnchoredPosition);

        // The panel is open when the loop starts, so each pass closes it first and then reopens
        // it. Measuring each pass against the same first rest position exposes an error that
        // builds up from slide to slide.
        for (int i = 0; i < 3; i++)
        {
            p.gotButtonController();
            host.StepSeconds(1.5);
            Assert.False(p.isOpen);
            Assert.Equal(rest, rt.AnchoredPosition);
            p.gotButtonController();
            host.StepSeconds(1.5);
            Assert.True(p.isOpen);
            // Bottom-to-up markers are placed from where the scene put them, so the stops do not creep.
            Assert.Equal(rest + new Vector2(dx, dy), rt.AnchoredPosition);
        }
    }

    [Fact]
    public void A_second_tap_on_the_handle_during_a_slide_is_ignored()
    {
        using var host = new EngineHost();
        BBUIDragAndHide p = Sliding(host, Canvas(host), "Panel", BBUIDragAndHide.MoveMode.RightToLeft);
        host.StepFrames(1);
        p.gotButtonController();
        // No frame passes between these two taps, while the third comes three frames into the
        // slide. If a tap toggled the direction, close would be set when the flags are read.
        p.gotButtonController();
        host.StepFrames(3);
        p.gotButtonController();
        Assert.True(p.open && !p.close);
        host.StepSeconds(1.5);
        Assert.True(p.isOpen);
    }

    [Fact]
    public void Opening_a_panel_closes_its_open_sibling_and_draws_it_on_top_while_it_closes()
    {
        using var host = new EngineHost();
        Transform canvas = Canvas(host);
        BBUIDragAndHide list = Sliding(host, canvas, "List", BBUIDragAndHide.MoveMode.RightToLeft);
        BBUIDragAndHide palette = Sliding(host, canvas, "Palette", BBUIDragAndHide.MoveMode.LeftToRight);
        // The link runs one way: the palette knows the list, but the list is not told of the
        // palette.
        palette.othersPanelToHide = new[] { list.SceneObject };
        host.StepFrames(1);
        list.gotButtonController();
        host.StepSeconds(1.5);
        Assert.True(list.isOpen);
        // The canvas holds six children, three for each panel, and the list was added first. This
        // check that it is not already last gives the later one its meaning, for the list must
        // then move to index 5.
        Assert.NotEqual(canvas.ChildCount - 1, list.Transform.GetSiblingIndex());

        palette.gotButtonController();
        Assert.True(list.close, "the list is sliding shut");
        // Read before any frame is stepped, so the reordering has to happen within the tap itself.
        Assert.Equal(canvas.ChildCount - 1, list.Transform.GetSiblingIndex());
        host.StepSeconds(1.5);
        Assert.True(palette.isOpen);
        Assert.False(list.isOpen);
    }

    [Fact]
    public void A_forced_close_slides_an_open_panel_shut_and_turns_back_an_opening_one()
    {
        using var host = new EngineHost();
        BBUIDragAndHide p = Sliding(host, Canvas(host), "Panel", BBUIDragAndHide.MoveMode.LeftToRight);
        host.StepFrames(1);
        Vector2 rest = p.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition;
        p.gotButtonControllerF(true);
        Assert.False(p.close || p.open, "a closed panel stays closed");
        p.gotButtonController();
        host.StepSeconds(1.5);
        // Passing false must leave an open panel alone; passing true asks for the close.
        p.gotButtonControllerF(false);
        Assert.True(p.isOpen);
        p.gotButtonControllerF(true);
        host.StepSeconds(1.5);
        Assert.False(p.isOpen);
        Assert.Equal(rest, p.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);

        p.gotButtonController();
        host.StepSeconds(0.1);
        // After a tenth of a second the panel is between its stops. The forced close must reverse
        // it from there, where an ordinary tap would be ignored, and still bring it exactly to
        // rest.
        p.gotButtonControllerF(true);
        host.StepSeconds(1.5);
        Assert.False(p.isOpen);
        Assert.Equal(rest, p.SceneObject.GetComponent<RectTransform>()!.AnchoredPosition);
    }

    [Fact]
    public void An_animated_settings_panel_plays_its_states_and_tells_the_controller()
    {
        using var host = new EngineHost();
        Ear ear = Controller(host);
        RectTransform rt = Rect(host, "PanelSettingsCamera", Canvas(host), Vector2.Zero, new Vector2(200f, 200f));
        var controller = new AnimatorController();
        controller.AddState("Idle");
        // State names must equal the enum members chosen below, since the panel plays the state
        // whose name is the text of its setting; currentAniOpen shows that text after the first
        // frame.
        controller.AddState("PanelSettingsCarRaceOpen", new AnimationClip("open"));
        controller.AddState("PanelSettingsCarRaceClose", new AnimationClip("close"));
        Animator animator = rt.SceneObject.AddComponent<Animator>();
        animator.Controller = controller;
        BBUIDragAndHide p = rt.SceneObject.AddComponent<BBUIDragAndHide>();
        p.useAnimations = true;
        p.moveListClipsOpen = BBUIDragAndHide.MoveListClipsOpen.PanelSettingsCarRaceOpen;
        p.moveListClipsClose = BBUIDragAndHide.MoveListClipsClose.PanelSettingsCarRaceClose;
        host.StepFrames(1);
        Assert.Equal("PanelSettingsCarRaceOpen", p.currentAniOpen);

        p.gotButtonController();
        // One frame is enough here, because an animated panel counts as open without the travel
        // time a sliding one needs.
        host.StepFrames(1);
        Assert.True(p.isOpen);
        Assert.Equal("PanelSettingsCarRaceOpen", animator.CurrentState?.Name);
        p.gotButtonControllerF(true);
        host.StepFrames(1);
        Assert.False(p.isOpen);
        Assert.Equal("PanelSettingsCarRaceClose", animator.CurrentState?.Name);
        // The message carries the name of the panel's object, PanelSettingsCamera, and not that of
        // the clip, PanelSettingsCarRaceOpen.
        Assert.Equal(new[] { "open PanelSettingsCamera", "closed PanelSettingsCamera" }, ear.Heard);
    }

    [Fact]
    public void A_tile_forwards_taps_only_while_enabled_and_a_button_finds_its_receiver_by_retrying()
    {
        using var host = new EngineHost();
        var tile = new SceneObject(host, "base(3)");
        OnMouseEventController tap = tile.AddComponent<OnMouseEventController>();
        tap.functionToCall = "gotClick";
        var buttonObject = new SceneObject(host, "ButtonLate");
        buttonObject.AddComponent<RectTransform>();
        Button button = buttonObject.AddComponent<Button>();
        BBUIButtonMessageForUUI forward = buttonObject.AddComponent<BBUIButtonMessageForUUI>();
        forward.functionToCall = "gotClick";
        forward.wantAutoFind = true;
        forward.recursiveFinding = true;
        host.StepFrames(1);
        // The controller comes later than both: the tile found nobody, the button keeps looking once a second.
        Ear ear = Controller(host);
        // With no receiver a tap must pass quietly, and it does not start a new search although
        // the controller now exists.
        tap.Tap();
        Assert.Empty(ear.Heard);
        host.StepSeconds(1.1);
        Assert.Same(ear.SceneObject, forward.receiver);
        button.OnClick.Invoke();
        Assert.Equal(new[] { "click ButtonLate" }, ear.Heard);

        tap.receiver = ear.SceneObject;
        tap.Tap();
        // The tile is silenced by its own enabledCall flag, the button's forwarder by the
        // component's Enabled. Both calls made after that must leave no entry in the final list.
        tap.enabledCall = false;
        tap.Tap();
        forward.Enabled = false;
        button.OnClick.Invoke();
        Assert.Equal(new[] { "click ButtonLate", "click base(3)" }, ear.Heard);
    }

    [Fact]
    public void A_part_dropped_on_a_slot_joins_it_and_one_dropped_on_the_trash_is_gone()
    {
        using var host = new EngineHost();
        Ear ear = Controller(host);
        Transform canvas = Canvas(host);
        RectTransform palette = Rect(host, "PanelToDragSpritesList", canvas, Vector2.Zero, new Vector2(200f, 400f));
        RectTransform image = Rect(host, "propImage", palette.Transform, new Vector2(10f, 20f), new Vector2(64f, 64f));
        image.SceneObject.AddComponent<Image>();
        image.SceneObject.AddComponent<CanvasGroup>();
        BBDragHandler drag = image.SceneObject.AddComponent<BBDragHandler>();
        // Slot and trash are bare objects that differ in nothing but their names, so Drop has to
        // tell them apart by name.
        var slot = new SceneObject(host, "base(7)");
        var trash = new SceneObject(host, "trashCan");
        host.StepFrames(1);

        var pointer = UiSystem.For(host).Pointer;
        drag.OnBeginDrag(pointer);
        Assert.Same(image.SceneObject, BBDragHandler.itemBeingDragged);
        // The dragged image is the original, moved up to the canvas, and the copy takes its place
        // in the palette. Raycasts pass through the image during the drag, so what lies beneath it
        // can be found.
        Assert.Same(canvas, image.Transform.Parent);
        Assert.False(image.SceneObject.GetComponent<CanvasGroup>()!.BlocksRaycasts);
        SceneObject copy = Assert.Single(palette.Transform.Children).SceneObject;
        Assert.Equal("propImage", copy.Name);
        // The copy can be renewed in its turn, which keeps the palette stocked, while the original
        // loses that right once it sits in a slot.
        Assert.True(copy.GetComponent<BBDragHandler>()!.renewImage);

        drag.Drop(slot);
        Assert.Same(slot.Transform, image.Transform.Parent);
        // The index comes from the slot's name: "base(7)" gives 7, which is added to the image's
        // name and sent to the controller as text.
        Assert.Equal("propImage(7)", image.SceneObject.Name);
        Assert.False(drag.renewImage);
        Assert.Equal(new[] { "inserted 7" }, ear.Heard);

        // Dragged again from the slot it leaves no copy behind.
        drag.OnBeginDrag(pointer);
        // Unlike the drag from the palette, this one leaves the image a child of its slot until it
        // is dropped.
        Assert.Same(image.Transform, Assert.Single(slot.Transform.Children));
        drag.Drop(trash);
        // The frame step allows for a removal that is carried out only at the end of a frame.
        host.StepFrames(1);
        Assert.True(image.SceneObject.IsDestroyed);

        // Dropped over something without a slot index it stays where it was let go.
        BBDragHandler other = copy.GetComponent<BBDragHandler>()!;
        other.OnBeginDrag(pointer);
        other.Drop(canvas.SceneObject);
        Assert.Same(canvas, copy.Transform.Parent);
        Assert.Equal("propImage", copy.Name);
    }

    [Fact]
    public void Releasing_J_three_times_asks_for_shots_numbered_0_1_2_in_the_screenshots_folder()
    {
        using var host = new EngineHost();
        var input = new ScriptedInput();
        host.Input = input;
        host.Scenes.Register(7, "shots", h => new SceneObject(h, "Shooter").AddComponent<BBGetScreenShoot>().suffix = "s");
        host.Scenes.LoadNow("shots");
        var taken = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            // Press and release are queued as two separate changes, and the three frames that
            // follow leave time for both and for the request they cause.
            input.Queue(s => s.SetKey(Key.J, true));
            input.Queue(s => s.SetKey(Key.J, false), 1);
            for (int f = 0; f < 3; f++)
            {
                host.StepFrames(1);
                // A frame without a request gives null and fails the pattern. Polling after each
                // frame means that a second request for the same release would show up as an extra
                // entry.
                if (Screen.TakePendingCapture() is string path)
                {
                    taken.Add(path);
                }
            }
        }
        // Both the suffix "s" and the scene name "shots" go into the file name, and the count at
        // its end starts at 0.
        Assert.Equal(new[] { "_Screenshot_1280_720_s_shots_0.png", "_Screenshot_1280_720_s_shots_1.png", "_Screenshot_1280_720_s_shots_2.png" },
            taken.Select(Path.GetFileName));
        Assert.All(taken, p => Assert.Equal("screenshots", Path.GetFileName(Path.GetDirectoryName(p))));
    }
}

/// <summary>The builder menu's buttons by their exact names, and its back key.</summary>
public class BuilderMenuTests
{
    /// <summary>
    /// MainMenu as the expected scene means that nothing happened, since the test starts there. The
    /// space at the end of one name is part of it: without the space, or with the wrong case, the
    /// button leads nowhere.
    /// </summary>
    [Theory]
    [InlineData("ButtonCreatePlayMode", "createTrackScenePlayMode")]
    [InlineData("ButtonPlayGameChooseTheTrack", "CreateGameUsingCreatedTrackAndChoice")]
    [InlineData("ButtonPlayGameManualSetTheTrack ", "CreateGameUsingCreatedTrack")]
    [InlineData("ButtonPlayGameManualSetTheTrack", "MainMenu")]
    [InlineData("ButtonCampaignMenu", "Menu")]
    [InlineData("buttoncreateplaymode", "MainMenu")]
    public void A_button_leads_by_its_exact_name(string button, string scene)
    {
        using var f = new LevelFixture();
        f.Host.Scenes.LoadNow("MainMenu");
        f.StepFrames(1);
        // The handler gets a bare object that carries only the name, which is enough to choose the
        // scene.
        Scenes.BuilderMenuScene.Last!.Menu.gotButtonClick(new SceneObject(f.Host, button));
        f.StepFrames(2);
        Assert.Equal(scene, f.Host.Scenes.ActiveName);
    }

    [Fact]
    public void The_help_shows_and_hides_and_the_back_key_closes_it_before_it_leaves_for_the_campaign()
    {
        using var f = new LevelFixture();
        var input = new ScriptedInput();
        f.Host.Input = input;
        f.Host.Scenes.LoadNow("MainMenu");
        f.StepFrames(1);
        Scenes.BuilderMenuScene.Parts menu = Scenes.BuilderMenuScene.Last!;
        menu.HowTo.OnClick.Invoke();
        Assert.True(menu.Menu.trackEditorImage!.ActiveSelf);
        input.Tap(Key.Escape);
        f.StepFrames(2);
        Assert.False(menu.Menu.trackEditorImage.ActiveSelf);
        Assert.Equal("MainMenu", f.Host.Scenes.ActiveName);
        // The same key now finds the help hidden, so it leaves the menu; the first press had to be
        // used up by closing the help.
        input.Tap(Key.Escape);
        f.StepFrames(2);
        Assert.Equal("Menu", f.Host.Scenes.ActiveName);
    }
}
