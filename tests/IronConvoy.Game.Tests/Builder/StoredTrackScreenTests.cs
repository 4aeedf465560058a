/*
 * Runs the two stored-track scenes from load to play and checks them through the objects a player
 * would see or touch. The nested Screen loads a scene on a host of its own, feeds it scripted
 * mouse input and exposes the parts, the controller and the running trains. A test steps the host
 * for frames or seconds, then compares the built blocks, the station panel's markers and arrows,
 * and the log lines with the track data. The host advances only when stepped, so an assertion sees
 * nothing of a press or a scene change until enough frames have passed.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Demo;
using IronConvoy.Game.Builder.Running;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Testing;

namespace IronConvoy.Game.Tests.Builder;

public sealed class StoredTrackScreenTests
{
    /// <summary>A stored-track screen over the shipped tracks, or over a tracks file of the test's own.</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Created before the constructor body runs, so the host exists by the time the content is
        /// replaced and the scene is loaded.
        /// </summary>
        private readonly LevelFixture _f = new();
        private readonly ContentCopy? _content;

        public Screen(string scene, string? tracksFile = null)
        {
            if (tracksFile != null)
            {
                // The tracks file is written into a copy of the content, which leaves the shipped
                // one alone, and before LoadNow so that the scene comes up with the test's tracks.
                _content = new ContentCopy();
                File.WriteAllText(Path.Combine(_content.Folder, "builder", "tracks.json"), tracksFile);
            }
            Input = new ScriptedInput();
            Host.Input = Input;
            Host.Scenes.LoadNow(scene);
        }

        public EngineHost Host => _f.Host;

        public ScriptedInput Input { get; }

        public List<string> Lines => _f.Lines;

        /// <summary>
        /// Read from a static that holds the last scene built, so only one Screen may be in use at
        /// a time; a second one would redirect the first one's Parts, Controller and Running.
        /// </summary>
        public StoredTrackScenes.Parts Parts => StoredTrackScenes.Last!;

        public DemoGameController Controller => Parts.Controller;

        /// <summary>
        /// Usable only once the controller has its trains; on the choice screen nothing is built
        /// until a track is picked.
        /// </summary>
        public RunningTrains Running => Controller.Running!;

        /// <summary>
        /// Moves the pointer first, then queues the press and the release with delays 1 and 3. The
        /// five frames stepped run past the release, so the click is complete when this returns.
        /// </summary>
        public void Click(Vector2 at)
        {
            Input.Queue(s => s.SetMousePosition(at));
            Input.Queue(s => s.SetMouseButton(MouseButton.Left, true), 1);
            Input.Queue(s => s.SetMouseButton(MouseButton.Left, false), 3);
            Host.StepFrames(5);
        }

        public void Press(Button b) => Click(b.RectTransform.ScreenRect.Center);

        public void Dispose()
        {
            // The fixture with its host goes first and the content copy after it. There is no copy
            // when the screen runs over the shipped tracks.
            _f.Dispose();
            _content?.Dispose();
        }
    }

    private static Vector2 OnScreen(Camera cam, SceneObject o)
    {
        // The depth in Z is dropped. The camera passed in must be the one that shows the object,
        // or the point lands elsewhere on the screen.
        Vector3 p = cam.WorldToScreenPoint(o.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void The_fixed_screen_builds_its_track_in_one_frame_on_the_country_and_runs_it()
    {
        using var s = new Screen("CreateGameUsingCreatedTrack");
        // The fixed screen offers no choice, and the track it plays is expected to be the first in
        // the list.
        TracksDataContainer track = BBTracksContainerScriptable.Current.tracksDataList[0];
        s.Host.StepFrames(3);
        DemoGameController c = s.Controller;
        Assert.True(c.Built, "the whole track and its vehicles are there a few frames in");
        TrackBuild build = c.Build!;
        Assert.Equal(track.Board().Count, build.Blocks.Count);
        foreach ((int tile, string part) in track.Board())
        {
            SceneObject block = SceneObject.Find("railBlock_" + tile)!;
            // Blocks stand at the top of the scene, not under a common parent, which is why they
            // are looked up by name.
            Assert.Null(block.Transform.Parent);
            Assert.False(block.Transform.Find(PartTemplates.BasementName)!.SceneObject.ActiveSelf, $"railBlock_{tile} kept its turf");
            // Hiding the turf deactivates the basement child; the road surface is a separate child
            // whose renderer has to stay on.
            if (part.StartsWith("Road", StringComparison.Ordinal))
            {
                Assert.True(block.Transform.Find("Road")!.SceneObject.GetComponent<MeshRenderer>()!.Enabled, $"railBlock_{tile} lost its road with its turf");
            }
            Assert.Equal(part, s.Parts.Tiles[tile].GetComponent<SpriteRenderer>()!.Sprite!.Name);
        }
        // Inactive objects are included, so a renderer left enabled on a hidden child would also
        // be caught.
        Assert.All(build.Track.GetComponentsInChildren<MeshRenderer>(includeInactive: true), r => Assert.False(r.Enabled));
        // Two trains, each announced by the fixed screen's debug line; no switch line, unlike the editor.
        Assert.Equal(new[] { "trainLocomotor_16", "trainLocomotor_69" }, build.VehiclesListTrain.Select(v => v.Name).Order());
        // The log must hold exactly one such line per vehicle, the car included.
        Assert.Equal(s.Running.playerVehicles.Count, s.Lines.Count(l => l.StartsWith("-> playerVehicles[x].name : ", StringComparison.Ordinal)));
        Assert.DoesNotContain(s.Lines, l => l.Contains("switchType", StringComparison.Ordinal));
        Assert.Equal(3, s.Running.listOfRotateSwitchController.Count);
        Assert.True(s.Parts.Tiles[19].Transform.Find(RunningTrains.ArrowChild)!.SceneObject.ActiveSelf, "the switch on tile 19 shows its arrow");
        // The panel keeps the markers of its first 130 tiles only.
        Assert.Equal(130, s.Running.listOfTrainIndicatorOnStationPanel.Count);
        Assert.False(s.Parts.Overview.SceneObject.ActiveSelf);
        Assert.Same(build.FollowCamera, s.Running.smoothFollowOnCamera);

        s.Host.StepSeconds(20);
        // A locomotive's previousPos is -1 until its first block notice, so after 20 seconds both
        // must have reported. The name filter leaves out the car.
        Assert.All(s.Running.playerVehiclesData.Where(d => d.locomotorName.StartsWith("trainLocomotor_", StringComparison.Ordinal)), d => Assert.NotEqual(-1, d.previousPos));
        Assert.DoesNotContain(s.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Hiding_the_station_panel_freezes_its_markers_until_it_is_shown_again()
    {
        using var s = new Screen("CreateGameUsingCreatedTrack");
        // Eight seconds let both trains report at least once; the check for -1 below fails if one
        // has not.
        s.Host.StepSeconds(8);
        RunningTrains r = s.Running;
        Assert.True(s.Parts.StationPanel.SceneObject.ActiveSelf, "the panel shows from the start");
        int[] Markers() => r.playerVehiclesData.Where(d => d.locomotorName.StartsWith("trainLocomotor_", StringComparison.Ordinal)).Select(d => d.previousPos).ToArray();
        int[] before = Markers();
        Assert.All(before, p => Assert.NotEqual(-1, p));
        SceneObject? followed = r.currentActiveLocomotor;
        Assert.NotNull(followed);

        s.Press(s.Parts.Buttons[DemoGameController.StationPanelButton]);
        Assert.False(s.Parts.StationPanel.SceneObject.ActiveSelf);
        // Both trains run on; while the panel is hidden no marker moves and the speed buttons keep their locomotive.
        // Follow the other train (the car may come between them in the list).
        do
        {
            // Steps the camera at least once and goes on until it rests on a locomotive other than
            // the one followed before. This needs a second train on the track, as with one alone
            // the loop would not end.
            r.changeCamera();
        }
        while (r.smoothFollowOnCamera!.target == followed!.Transform || r.smoothFollowOnCamera.target!.SceneObject.Name.Contains("Car", StringComparison.Ordinal));
        s.Host.StepSeconds(15);
        Assert.Equal(before, Markers());
        // The camera is on the other train by now, but the speed buttons' locomotive changes only
        // with a block notice that is taken, and a hidden panel takes none.
        Assert.Same(followed, r.currentActiveLocomotor);
        Assert.All(before, p => Assert.True(r.listOfTrainIndicatorOnStationPanel[p]!.SceneObject.ActiveSelf, $"the marker on {p} went"));

        s.Press(s.Parts.Buttons[DemoGameController.StationPanelButton]);
        // Showing the panel again lets later notices through, so time must pass before the
        // positions and the speed buttons' locomotive catch up with the camera.
        s.Host.StepSeconds(10);
        Assert.NotEqual(before, Markers());
        Assert.NotSame(followed, r.currentActiveLocomotor);
    }

    [Fact]
    public void A_tap_on_a_switch_tile_throws_it_at_once_and_the_menu_button_leads_back()
    {
        using var s = new Screen("CreateGameUsingCreatedTrack");
        s.Host.StepSeconds(1);
        BBRotateRailSwitch sw = s.Running.listOfRotateSwitchController.Single(x => x.positionIdx == 19).bBRotateRailSwitchScript!;
        Assert.Equal(SwitchState.GoAhead, sw.switchState);
        SpriteRenderer arrow = s.Running.listOfSwitchIndicatorOnStationPanel[19]!;
        // Quaternion is a struct, so this keeps the value as it is now and later turns of the
        // arrow do not alter it.
        Quaternion ahead = arrow.Transform.LocalRotation;
        // Tile 19 is projected through the station panel's camera, which draws the board; the
        // follow camera would give a different point.
        s.Click(OnScreen(s.Parts.StationPanel, s.Parts.Tiles[19]));
        Assert.Equal(SwitchState.GoTurn, sw.switchState);
        Quaternion turned = arrow.Transform.LocalRotation;
        Assert.NotEqual(ahead, turned);

        // The two-argument notice writes the stored-track screens' line and turns the arrow back with the switch's state.
        s.Controller.updateSwitchRotaion(SceneObject.Find("railBlock_19")!, SwitchState.GoAhead);
        // Contains compares whole entries of the list, so the logged line must match this text
        // character for character, brackets included.
        Assert.Contains("[][][][][][][][][][][][]][][][][][][]][][][][][][][] updateSwitchRotaion : railBlock_19 : GoAhead", s.Lines);
        Assert.Equal(ahead, arrow.Transform.LocalRotation);

        s.Press(s.Parts.Buttons[DemoGameController.MainMenuButton]);
        // Gives the scene change a few more frames after the click before the active scene is
        // read.
        s.Host.StepFrames(3);
        Assert.Equal("MainMenu", s.Host.Scenes.ActiveName);
    }

    [Fact]
    public void The_choice_screen_lists_every_track_with_its_thumbnail_and_runs_the_one_picked()
    {
        using var s = new Screen("CreateGameUsingCreatedTrackAndChoice");
        s.Host.StepFrames(2);
        List<TracksDataContainer> tracks = BBTracksContainerScriptable.Current.tracksDataList;
        var c = (DemoGameControllerWithChoice)s.Controller;
        Assert.Equal(tracks.Select(t => t.trackname), c.tracksList);
        // Item i is expected to stand for track i, so the list on screen keeps the order of the
        // stored tracks.
        Transform[] items = s.Parts.ListContent!.Transform.Children.ToArray();
        Assert.Equal(tracks.Count, items.Length);
        for (int i = 0; i < items.Length; i++)
        {
            Assert.Equal(tracks[i].trackname, items[i].Find("TextAssetName")!.SceneObject.GetComponent<Text>()!.Value);
            Texture shown = items[i].Find("ImageTrackType")!.SceneObject.GetComponent<RawImage>()!.Texture!;
            // The thumbnail is checked by decoding the track's own PNG bytes and comparing pixels,
            // so an item showing another track's picture fails.
            Assert.True(PngCodec.Shared.TryDecode(tracks[i].bytes, out RgbaImage? png, out _));
            Assert.Equal(png!.Pixels, shown.Pixels);
            // The button object carries the track's name, and that name is what the click handler
            // goes by.
            Assert.NotNull(items[i].Find(tracks[i].trackname)?.SceneObject.GetComponent<Button>());
        }
        Assert.False(s.Parts.GameCanvas.ActiveSelf);
        Assert.False(c.baseStationController!.ActiveSelf);
        // Nothing is built before a pick; the game canvas and the station controller wait switched
        // off.
        Assert.Null(c.Build);

        Button meadow = items[1].Find("Meadow Loop")!.SceneObject.GetComponent<Button>()!;
        s.Press(meadow);
        s.Host.StepFrames(3);
        Assert.Equal(1, c.tracksContainer!.activeTrackToPlay);
        Assert.False(s.Parts.ChoiceCanvas!.ActiveSelf);
        Assert.True(s.Parts.GameCanvas.ActiveSelf);
        Assert.True(c.baseStationController.ActiveSelf);
        Assert.Equal("Meadow Loop", s.Parts.GameCanvas.Transform.Find(DemoGameController.TrackNameLabel)!.SceneObject.GetComponent<Text>()!.Value);
        // The number in a locomotive's name is the tile it starts on, here 20.
        Assert.Equal("trainLocomotor_20", Assert.Single(c.Build!.VehiclesListTrain).Name);
        Assert.Equal(tracks[1].Board().Count, c.Build.Blocks.Count);
        // The choice screen keeps all 140 tiles' markers and writes no vehicle lines.
        Assert.Equal(140, s.Running.listOfTrainIndicatorOnStationPanel.Count);
        Assert.DoesNotContain(s.Lines, l => l.StartsWith("-> playerVehicles", StringComparison.Ordinal));
        s.Host.StepSeconds(5);
        // The train has set off east from its start tile, its marker on the tile it runs on.
        int at = s.Running.playerVehiclesData.Single(d => d.locomotorName == "trainLocomotor_20").previousPos;
        // Going east adds one to the index per tile, so this range allows for up to three tiles
        // covered in five seconds.
        Assert.InRange(at, 20, 23);
        Assert.True(s.Running.listOfTrainIndicatorOnStationPanel[at]!.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Of_two_tracks_of_one_name_the_last_is_played_and_an_empty_store_shows_the_no_data_item()
    {
        // Both tracks are small rings of two rows; a row has 14 tiles, so tile 44 lies directly
        // beyond tile 30. They start on tiles 1 and 31, so the locomotive's name tells which of
        // the two was built.
        const string twins = """
            { "tracksDataList": [
              { "trackname": "Twin", "tracksData": ["base(0)#RailCurve_0", "base(1)#Start_train1@0@", "base(2)#RailCurve_1",
                                                    "base(14)#RailCurve_3", "base(15)#RailStraight_1", "base(16)#RailCurve_2"] },
              { "trackname": "Twin", "tracksData": ["base(30)#RailCurve_0", "base(31)#Start_train1@1@", "base(32)#RailCurve_1",
                                                    "base(44)#RailCurve_3", "base(45)#RailStraight_1", "base(46)#RailCurve_2"] } ] }
            """;
        using (var s = new Screen("CreateGameUsingCreatedTrackAndChoice", twins))
        {
            s.Host.StepFrames(2);
            var c = (DemoGameControllerWithChoice)s.Controller;
            // Calls the handler directly with a new object named Twin. Only the name reaches it,
            // so the choice between the two tracks cannot come from which item was pressed.
            c.gotLoadAssetButtonClick(new SceneObject(s.Host, "Twin"));
            s.Host.StepFrames(3);
            Assert.Equal(1, c.tracksContainer!.activeTrackToPlay);
            Assert.Equal("trainLocomotor_31", Assert.Single(c.Build!.VehiclesListTrain).Name);
        }
        // The first screen is already disposed here, since its block has ended, so Parts now
        // refers to this scene alone.
        using (var s = new Screen("CreateGameUsingCreatedTrackAndChoice", """{ "tracksDataList": [] }"""))
        {
            s.Host.StepFrames(2);
            Transform item = Assert.Single(s.Parts.ListContent!.Transform.Children);
            // The placeholder has an Image without a sprite, where an item for a real track has a
            // RawImage with a texture.
            Assert.Null(item.Find("ImageTrackType")!.SceneObject.GetComponent<Image>()!.Sprite);
            Assert.Null(s.Controller.Build);
        }
    }
}
