/*
 * Drives the track editor screen as a player would, with queued pointer and key input on a
 * headless host, and checks the board, the message line and the files it leaves. EditorFixture
 * gives each test its own track folder, opens the screen and turns tile numbers and button names
 * into screen points. Input is queued first and takes effect only as the host steps frames, so a
 * test acts, steps and then asserts. A reload replaces the screen's parts and controller, and some
 * tests compare controllers to tell whether one happened.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Builder.Store;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Builder;

/// <summary>The editor screen on a headless host over a fresh track folder, driven through its pointer and buttons.</summary>
public sealed class EditorFixture : IDisposable
{
    private readonly LevelFixture _f = new();

    /// <summary>An editor over a fresh track folder; <paramref name="prepare"/> runs on the folder and the host before the screen opens.</summary>
    public EditorFixture(Action<string>? prepare = null)
    {
        // The random name keeps fixtures from finding each other's tracks, which would upset the
        // tests that count files or list rows.
        Tracks = Path.Combine(Path.GetTempPath(), "ic-editor-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Tracks);
        // The order matters: the folder is in use before prepare stores tracks or asks for a
        // launch, and both are done before the scene loads and reads them.
        TrackFolder.Use(Tracks);
        prepare?.Invoke(Tracks);
        Input = new ScriptedInput();
        Host.Input = Input;
        Host.Scenes.LoadNow(TrackEditorScene.Name);
        Host.StepSeconds(1);
    }

    public EngineHost Host => _f.Host;

    public ScriptedInput Input { get; }

    public string Tracks { get; }

    public List<string> Lines => _f.Lines;

    /// <summary>
    /// Read afresh on each use, so after a reload this gives the new screen. A Parts or Controller
    /// value held in a variable still belongs to the old one.
    /// </summary>
    public TrackEditorScene.Parts Parts => TrackEditorScene.Last!;

    public BBTrainGameController Controller => Parts.Controller;

    /// <summary>
    /// Uses the camera as it stands at the call, so a point worked out before a pan or zoom no
    /// longer lies on its tile.
    /// </summary>
    public Vector2 TileOnScreen(int tile)
    {
        Vector3 p = Parts.BoardCamera.WorldToScreenPoint(Parts.Tiles[tile].Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps a frame apart, and lets go there.</summary>
    public void Drag(Vector2 from, Vector2 to, MouseButton button = MouseButton.Left)
    {
        // The second argument of Queue sets how many frames later an action runs: position at 0,
        // press at 1, moves at 2 to 7, release at 9. Stepping 11 frames covers them all, with the
        // pointer resting at the target before the release.
        Input.Queue(s => s.SetMousePosition(from));
        Input.Queue(s => s.SetMouseButton(button, true), 1);
        for (int i = 1; i <= 6; i++)
        {
            // Declared inside the loop so that each queued action captures its own point; a shared
            // variable would give them all the last one.
            Vector2 at = Vector2.Lerp(from, to, i / 6f);
            Input.Queue(s => s.SetMousePosition(at), 1 + i);
        }
        Input.Queue(s => s.SetMouseButton(button, false), 9);
        Host.StepFrames(11);
    }

    /// <summary>
    /// A click is a drag of no length, so it takes the same 11 frames and the same pointer path as
    /// a real drag.
    /// </summary>
    public void Click(Vector2 at, MouseButton button = MouseButton.Left) => Drag(at, at, button);

    public void Press(string button) => Click(Parts.Buttons[button].RectTransform.ScreenRect.Center);

    public void Dispose()
    {
        _f.Dispose();
        // The host goes first, then its folder. A folder that cannot be removed because of an
        // IOException is left behind and does not fail the test.
        try
        {
            Directory.Delete(Tracks, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

public class EditorTests
{
    [Fact]
    public void A_part_dragged_from_the_palette_onto_a_tile_is_laid_there_and_one_dragged_into_the_bin_is_gone()
    {
        using var f = new EditorFixture();
        RectTransform station = f.Parts.Palette["Station_0"].Transform.Find("propImage")!.SceneObject.GetComponent<RectTransform>()!;
        f.Drag(station.ScreenRect.Center, f.TileOnScreen(7));
        Assert.Equal("Station_0", f.Controller.PartOn(7));
        Assert.Null(BBDragHandler.itemBeingDragged);
        // The palette slot holds one image again after its part was dragged out, so the same part
        // can be taken a second time.
        Assert.Single(f.Parts.Palette["Station_0"].Transform.Children, c => c.SceneObject.Name == "propImage");

        station = f.Parts.Palette["Station_0"].Transform.Find("propImage")!.SceneObject.GetComponent<RectTransform>()!;
        // Counts drag images across the scene, inactive ones too. If the binned image lingered
        // while the palette refilled its slot, the count after the drag would be one higher.
        int images = f.Host.Objects.Roots.Sum(r => r.GetComponentsInChildren<BBDragHandler>(includeInactive: true).Length);
        f.Drag(station.ScreenRect.Center, f.Parts.Trash.ScreenRect.Center);
        f.Host.StepFrames(1);
        Assert.Equal(images, f.Host.Objects.Roots.Sum(r => r.GetComponentsInChildren<BBDragHandler>(includeInactive: true).Length));
        Assert.Equal("Station_0", f.Controller.PartOn(7));
    }

    [Fact]
    public void Clean_then_save_writes_an_empty_track_that_is_listed_and_lays_nothing()
    {
        using var f = new EditorFixture();
        // No part was picked from the palette, yet a click on an empty tile lays one.
        f.Click(f.TileOnScreen(3));
        f.Click(f.TileOnScreen(4));
        Assert.NotNull(f.Controller.PartOn(4));
        f.Press("ButtonCleanTrack");
        Assert.All(Enumerable.Range(0, 140), i => Assert.Null(f.Controller.PartOn(i)));
        f.Parts.NameField.Text = "Bay";
        f.Press("ButtonSaveRailTrack");
        f.Host.StepSeconds(1);
        // A board with no parts is written as a file of no text, and that file still earns its row
        // in the list.
        Assert.Equal("", File.ReadAllText(Path.Combine(f.Tracks, "RailAndRoad_Bay")));
        Transform item = Assert.Single(f.Parts.ListContent.Transform.Children);
        Assert.Equal("RailAndRoad_Bay", item.Find("TextAssetName")!.SceneObject.GetComponent<Text>()!.Value);
        f.Click(item.Find("RailAndRoad_Bay")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.StepFrames(2);
        Assert.All(Enumerable.Range(0, 140), i => Assert.Null(f.Controller.PartOn(i)));
        Assert.Equal("Bay", f.Parts.NameField.Text);
        Assert.False(f.Parts.NameField.Interactable);
    }

    /// <summary>
    /// Cleaning drops characters rather than replacing them: "Zürich" loses its ü and becomes
    /// "Zrich", "../../etc" loses dots and slashes and so stays inside the folder, and "  !?-_ "
    /// has nothing left, which means no save.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("  !?-_ ")]
    [InlineData("Zürich", "RailAndRoad_Zrich")]
    [InlineData("../../etc", "RailAndRoad_etc")]
    public void Save_cleans_the_typed_name_and_an_empty_result_saves_nothing(string typed, string? file = null)
    {
        using var f = new EditorFixture();
        f.Click(f.TileOnScreen(10));
        BBTrainGameController before = f.Controller;
        f.Parts.NameField.Text = typed;
        f.Press("ButtonSaveRailTrack");
        f.Host.StepFrames(2);
        // Compares the whole folder, so a stray file fails the test as well. Thumbnails are
        // filtered out here and checked on their own below.
        Assert.Equal(file == null ? Array.Empty<string>() : new[] { file }, Directory.GetFiles(f.Tracks).Select(Path.GetFileName).Where(n => !n!.EndsWith(".png", StringComparison.Ordinal)));
        if (file == null)
        {
            // Nothing reloads: the board is still the one being edited.
            Assert.Same(before, f.Controller);
            Assert.NotNull(f.Controller.PartOn(10));
        }
        else
        {
            Assert.True(File.Exists(Path.Combine(f.Tracks, file + ".png")), "the thumbnail is written beside the track");
        }
    }

    [Fact]
    public void The_camera_settings_panel_switches_the_board_off_while_it_is_open()
    {
        using var f = new EditorFixture();
        f.Press("ButtonCameraView");
        f.Host.StepSeconds(0.5);
        Assert.True(f.Parts.SettingsPanel.isOpen);
        Assert.False(f.Parts.ListPanel.isOpen || f.Parts.ListPanel.close, "opening the settings slid the list away");
        // The same tile is clicked again once the panel has closed, which shows that the open
        // panel, not the tile, stopped this edit.
        f.Click(f.TileOnScreen(60));
        Assert.Null(f.Controller.PartOn(60));

        // The zoom slider sets the board camera's size to exactly its value.
        f.Parts.Zoom.Value = 4.25f;
        Assert.Equal(4.25f, f.Parts.BoardCamera.OrthographicSize);
        f.Parts.PanX.Value = 2f;
        Assert.Equal(2f, f.Parts.BoardCamera.Transform.Position.X);

        f.Press("ButtonCameraView");
        f.Host.StepSeconds(0.5);
        Assert.False(f.Parts.SettingsPanel.isOpen);
        // The zoom and pan have moved the view since the first click, and TileOnScreen works out
        // the new point.
        f.Click(f.TileOnScreen(60));
        Assert.NotNull(f.Controller.PartOn(60));
    }

    [Fact]
    public void The_wheel_zooms_and_a_right_drag_pans_the_board_through_the_sliders_and_taps_over_a_slider_edit_nothing()
    {
        using var f = new EditorFixture();
        float size = f.Parts.BoardCamera.OrthographicSize;
        f.Input.Queue(s => s.SetMousePosition(f.TileOnScreen(50)));
        f.Input.Queue(s => s.Scroll = 1f, 1);
        f.Host.StepFrames(3);
        Assert.True(f.Parts.BoardCamera.OrthographicSize < size);
        // The wheel must move the slider along with the camera, or the next touch of the slider
        // would make the view jump.
        Assert.Equal(f.Parts.Zoom.Value, f.Parts.BoardCamera.OrthographicSize);

        float x = f.Parts.BoardCamera.Transform.Position.X;
        f.Drag(f.TileOnScreen(50), f.TileOnScreen(50) + new Vector2(-120f, 0f), MouseButton.Right);
        Assert.True(f.Parts.BoardCamera.Transform.Position.X > x + 0.5f, "dragging the board left moves the view right");
        Assert.Null(f.Controller.PartOn(50));

        // The handlers are called directly, without the pointer. Between enter and exit a tap on
        // tile 51 is ignored; after exit the very same call lays a part.
        f.Controller.OnSliderCameraZoomSliderPointerEnter();
        f.Controller.gotClickOnTrackPartContainer(f.Parts.Tiles[51]);
        Assert.Null(f.Controller.PartOn(51));
        f.Controller.OnSliderCameraZoomSliderPointerExit();
        f.Controller.gotClickOnTrackPartContainer(f.Parts.Tiles[51]);
        Assert.NotNull(f.Controller.PartOn(51));
    }

    [Fact]
    public void Delete_asks_first_then_removes_the_track_and_its_thumbnail()
    {
        using var f = new EditorFixture();
        f.Click(f.TileOnScreen(20));
        f.Parts.NameField.Text = "Bay";
        f.Press("ButtonSaveRailTrack");
        f.Host.StepSeconds(1);
        string data = Path.Combine(f.Tracks, "RailAndRoad_Bay");
        Assert.True(File.Exists(data) && File.Exists(data + ".png"));

        // Looks the row up at each call instead of keeping a transform across the dialog's opening
        // and closing.
        RectTransform Delete() => f.Parts.ListContent.Transform.GetChild(0).Find("Delete RailAndRoad_Bay")!.SceneObject.GetComponent<RectTransform>()!;
        f.Click(Delete().ScreenRect.Center);
        Assert.True(f.Parts.DeleteDialog.ActiveSelf);
        f.Press("ButtonCancelDelete");
        Assert.False(f.Parts.DeleteDialog.ActiveSelf);
        Assert.True(File.Exists(data));

        f.Click(Delete().ScreenRect.Center);
        f.Press("ButtonConfirmDelete");
        f.Host.StepFrames(2);
        Assert.False(File.Exists(data));
        Assert.False(File.Exists(data + ".png"));
        // With its last track gone, the list shows only the no-data row.
        Assert.Equal(BBTrainGameController.NoDataTemplate, Assert.Single(f.Parts.ListContent.Transform.Children).SceneObject.Name);
    }

    [Fact]
    public void Create_on_a_board_without_a_train_or_car_is_refused_and_the_board_stays_editable()
    {
        using var f = new EditorFixture();
        f.Click(f.TileOnScreen(30));
        f.Press("ButtonCreateTrack");
        f.Host.StepFrames(3);
        Assert.Equal("Can Not Play, No Train Or Car Found!", f.Parts.Message.Value);
        // A refused Create leaves the editing buttons usable and the two running-mode buttons off.
        Assert.True(f.Parts.Buttons["ButtonCreateTrack"].Interactable && f.Parts.Buttons["ButtonSaveRailTrack"].Interactable);
        Assert.False(f.Parts.Buttons["ButtonChangeCamera"].Interactable || f.Parts.Buttons["ButtonViewStationController"].Interactable);
        Assert.NotNull(f.Controller.PartOn(30));
        f.Host.StepSeconds(6.1);
        Assert.Equal("", f.Parts.Message.Value);
    }

    [Fact]
    public void The_command_line_track_is_loaded_as_its_load_button_does_and_build_presses_create()
    {
        using var f = new EditorFixture(tracks =>
        {
            File.WriteAllText(Path.Combine(tracks, "RailAndRoad_Bay"), "base(3)#RailStraight_0\nbase(17)#Start_train0@2@\n");
            EditorLaunch.Ask(new EditorLaunch { Track = "Bay", PressCreate = true });
        });
        Assert.Equal(("RailStraight_0", "Start_train0@2@"), (f.Controller.PartOn(3), f.Controller.PartOn(17)));
        Assert.Equal("Bay", f.Parts.NameField.Text);
        Assert.False(f.Parts.NameField.Interactable);
        Assert.False(f.Parts.ListContent.SceneObject.ActiveSelf);
        Assert.False(f.Parts.ListPanel.isOpen, "the list slid away once it had slid in");
        f.Host.StepSeconds(5);
        Assert.Equal(BBTrainGameController.RailGameMode.Running, f.Controller.railGameMode);
        // The built locomotive's name carries the tile of its start part, 17.
        Assert.NotNull(SceneObject.Find("trainLocomotor_17"));

        // Taken once: the screen reloaded by hand opens plain.
        f.Press("ButtonReload");
        f.Host.StepFrames(3);
        Assert.Null(f.Controller.PartOn(3));
        Assert.True(f.Parts.NameField.Interactable);
    }

    /// <summary>
    /// The two messages tell apart a name that is acceptable but has no file and a name that is
    /// refused outright.
    /// </summary>
    [Theory]
    [InlineData("Nowhere", "There is no saved track RailAndRoad_Nowhere")]
    [InlineData("../prefs.db", "No saved track can be named ../prefs.db")]
    public void A_command_line_track_that_is_not_there_is_said_on_the_message_line(string track, string message)
    {
        using var f = new EditorFixture(_ => EditorLaunch.Ask(new EditorLaunch { Track = track }));
        Assert.StartsWith(message, f.Parts.Message.Value, StringComparison.Ordinal);
        // A loaded track locks the name field, so an open field shows that nothing was loaded.
        Assert.True(f.Parts.NameField.Interactable);
    }

    [Fact]
    public void A_save_the_disk_refuses_says_so_and_keeps_the_board()
    {
        using var f = new EditorFixture();
        f.Click(f.TileOnScreen(44));
        BBTrainGameController before = f.Controller;
        // The track folder's place is taken by a file, so nothing can be written there.
        string blocked = Path.Combine(f.Tracks, "blocked");
        File.WriteAllText(blocked, "not a folder");
        // Switched only after the screen has opened, so it is the save itself that meets the
        // blocked path.
        TrackFolder.Use(blocked);
        f.Parts.NameField.Text = "Bay";
        f.Press("ButtonSaveRailTrack");
        f.Host.StepFrames(2);
        Assert.Same(before, f.Controller);
        Assert.StartsWith("Could not save RailAndRoad_Bay", f.Parts.Message.Value, StringComparison.Ordinal);
        Assert.NotNull(f.Controller.PartOn(44));
    }

    [Fact]
    public void The_back_key_closes_the_delete_question_and_the_settings_but_never_leaves_the_board()
    {
        using var f = new EditorFixture();
        f.Click(f.TileOnScreen(8));
        f.Press("ButtonCameraView");
        f.Host.StepSeconds(0.5);
        f.Input.Tap(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(f.Parts.SettingsPanel.isOpen);
        f.Click(f.TileOnScreen(9));
        Assert.NotNull(f.Controller.PartOn(9));

        // No track is saved here, so the handler is given a bare object named as a row's delete
        // button would be; putting the question needs no file.
        f.Controller.gotDeleteAssetButtonClick(new SceneObject(f.Host, "Delete RailAndRoad_Bay"));
        Assert.True(f.Parts.DeleteDialog.ActiveSelf);
        f.Input.Tap(Key.Escape);
        f.Host.StepFrames(2);
        Assert.False(f.Parts.DeleteDialog.ActiveSelf);
        // Nothing is left to close at this third press, and the scene and the part on tile 8 must
        // both survive it.
        f.Input.Tap(Key.Escape);
        f.Host.StepFrames(2);
        Assert.Equal(TrackEditorScene.Name, f.Host.Scenes.ActiveName);
        Assert.NotNull(f.Controller.PartOn(8));
    }

    [Fact]
    public void A_load_lays_its_parts_over_the_board_without_clearing_it_first()
    {
        using var f = new EditorFixture(tracks => File.WriteAllText(Path.Combine(tracks, "RailAndRoad_Bay"), "base(3)#RailStraight_0\nbase(5)#RoadCross\n"));
        f.Click(f.TileOnScreen(5));
        f.Click(f.TileOnScreen(6));
        f.Click(f.Parts.ListContent.Transform.GetChild(0).Find("RailAndRoad_Bay")!.SceneObject.GetComponent<RectTransform>()!.ScreenRect.Center);
        f.Host.StepFrames(2);
        // Tile 3 comes from the file, tile 5 had a straight that the file's crossing replaced, and
        // tile 6 is not in the file and keeps its clicked part.
        Assert.Equal(("RailStraight_0", "RoadCross", "RailStraight_0"), (f.Controller.PartOn(3), f.Controller.PartOn(5), f.Controller.PartOn(6)));
        // The load is one edit: undone, the board is as it was before it.
        f.Press("ButtonUndo");
        Assert.Equal((null, "RailStraight_0", "RailStraight_0"), (f.Controller.PartOn(3), f.Controller.PartOn(5), f.Controller.PartOn(6)));
    }

    [Fact]
    public void J_typed_into_the_name_field_is_a_letter_and_no_screenshot()
    {
        using var f = new EditorFixture();
        f.Click(f.Parts.NameField.RectTransform.ScreenRect.Center);
        // Clears any capture already pending, so that the null check below speaks only of the J
        // typed here.
        Screen.TakePendingCapture();
        f.Input.Queue(s => s.Type("Jay"));
        f.Input.Tap(Key.J);
        f.Host.StepFrames(4);
        Assert.Null(Screen.TakePendingCapture());
        Assert.StartsWith("Jay", f.Parts.NameField.Text, StringComparison.Ordinal);
        // Clicking the board takes the focus out of the name field, and the same key now asks for
        // a screenshot.
        f.Click(f.TileOnScreen(70));
        f.Input.Tap(Key.J);
        f.Host.StepFrames(3);
        Assert.EndsWith("_createTrackScenePlayMode_0.png", Screen.TakePendingCapture(), StringComparison.Ordinal);
    }
}
