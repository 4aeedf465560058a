using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Running;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Builder;

public class RunningTrainsTests
{
    /// <summary>
    /// The loop of <see cref="TrackBuildTests.Loop"/> with a second train at tile 29 heading west (the loop's way
    /// there) and the car on a road below: vehicles in list order trainLocomotor_2, trainLocomotor_29, the car.
    /// </summary>
    private static readonly string[] TwoTrainsAndCar = TrackBuildTests.Loop
        .Select(l => l == "base(29)#RailStraight_1" ? "base(29)#Start_train3@1@" : l)
        .Concat(new[] { "base(40)#Road_car_0", "base(26)#RoadStraight_0" })
        .ToArray();

    /// <summary>The loop run the other way: the train trails through the switch at 17 from its through end.</summary>
    private static readonly string[] Anticlockwise = TrackBuildTests.Loop
        .Select(l => l == "base(2)#Start_train1@3@" ? "base(2)#Start_train3@3@" : l)
        .ToArray();

    private static (float Distance, float Height, float Rotation, float HeightDamping) Settings(SmoothFollowCamera c) =>
        (c.distance, c.height, c.rotationDamping, c.heightDamping);

    /// <summary>Where an arrow at rest pointing up (+Y on the board) points under <paramref name="rotation"/>, in degrees from up, anticlockwise positive.</summary>
    private static float Degrees(Quaternion rotation)
    {
        Vector3 up = Vector3.Transform(Vector3.UnitY, rotation);
        float d = MathF.Round(MathF.Atan2(-up.X, up.Y) * 180f / MathF.PI);
        return d == -180f ? 180f : d;
    }

    private static void StepUntil(EditorFixture f, Func<bool> done, float seconds)
    {
        for (int i = 0; i < seconds * 60 && !done(); i++)
        {
            f.Host.StepFrames(1);
        }
        Assert.True(done(), "not reached in " + seconds + " s");
    }

    [Theory]
    [InlineData("0", 180f, 90f)]
    [InlineData("1", 90f, 0f)]
    [InlineData("2", 0f, -90f)]
    [InlineData("3", -90f, 180f)]
    public void A_switch_arrow_points_by_its_digit_and_state_as_an_exact_quarter_turn(string digit, float ahead, float turn)
    {
        foreach ((SwitchState state, float degrees) in new[] { (SwitchState.GoAhead, ahead), (SwitchState.GoTurn, turn) })
        {
            Quaternion q = Quaternion.Normalize(RunningTrains.ArrowRotation(digit, state)!.Value);
            Assert.Equal(degrees, Degrees(q));
            Assert.Equal(1f, q.Length(), 5);
            // The stored 0.7 comes out as a true right angle once normalised, not 89.x°.
            Vector3 up = Vector3.Transform(Vector3.UnitY, q);
            Assert.True(MathF.Abs(up.X) < 1e-5f || MathF.Abs(up.Y) < 1e-5f, $"{digit}/{state}: {up}");
        }
        Assert.Null(RunningTrains.ArrowRotation("4", SwitchState.GoAhead));
        Assert.Null(RunningTrains.ArrowRotation("", SwitchState.GoTurn));
    }

    /// <summary>A board of four tiles base(0)–base(3), each with its marker and arrow, and two locomotives on it.</summary>
    private static RunningTrains SmallBoard(EngineHost host)
    {
        var board = new SceneObject(host, "board");
        for (int i = 0; i < 4; i++)
        {
            var tile = new SceneObject(host, $"base({i})");
            tile.Transform.SetParent(board.Transform, false);
            foreach (string child in new[] { RunningTrains.MarkerChild, RunningTrains.ArrowChild })
            {
                var o = new SceneObject(host, child);
                o.Transform.SetParent(tile.Transform, false);
                o.AddComponent<SpriteRenderer>();
                o.SetActive(false);
            }
        }
        var trains = new RunningTrains(board, 4) { currentCameraIsOnTrainIdx = "7" };
        foreach (string name in new[] { "trainLocomotor_7", "trainLocomotor_9" })
        {
            trains.playerVehicles.Add(new SceneObject(host, name));
            trains.playerVehiclesData.Add(new PlayerVehiclesData { locomotorName = name });
        }
        return trains;
    }

    [Fact]
    public void Notices_move_one_marker_per_locomotive_and_bad_or_frozen_notices_change_nothing()
    {
        using var host = new EngineHost();
        RunningTrains t = SmallBoard(host);
        bool[] Shown() => t.listOfTrainIndicatorOnStationPanel.Select(m => m!.SceneObject.ActiveSelf).ToArray();

        t.gotTrainChangeRailBlock("trainLocomotor_7#1");
        t.gotTrainChangeRailBlock("trainLocomotor_9#1");
        t.gotTrainChangeRailBlock("trainLocomotor_9#2");
        // The tile the followed train still stands on keeps its marker when the other leaves it.
        Assert.Equal(new[] { false, true, true, false }, Shown());
        Assert.Equal(RunningTrains.MarkerRed, t.listOfTrainIndicatorOnStationPanel[1]!.Color);
        Assert.Equal(RunningTrains.MarkerYellow, t.listOfTrainIndicatorOnStationPanel[2]!.Color);
        Assert.Same(t.playerVehicles[0], t.currentActiveLocomotor);

        foreach (string bad in new[] { "trainLocomotor_5#3", "trainLocomotor_9", "trainLocomotor_9#x", "trainLocomotor_9#99", "trainLocomotor_9#-4", "", "#" })
        {
            t.gotTrainChangeRailBlock(bad);
        }
        // An index off the board moves the record but shows nothing and breaks nothing.
        Assert.Equal(new[] { false, true, false, false }, Shown());
        t.gotTrainChangeRailBlock("trainLocomotor_9#3");
        Assert.Equal(new[] { false, true, false, true }, Shown());

        // A hidden stored-track panel freezes the markers and the speed buttons' locomotive.
        t.MarkersLive = () => false;
        t.currentCameraIsOnTrainIdx = "9";
        t.gotTrainChangeRailBlock("trainLocomotor_9#0");
        Assert.Equal(new[] { false, true, false, true }, Shown());
        Assert.Equal(3, t.playerVehiclesData[1].previousPos);
        Assert.Same(t.playerVehicles[0], t.currentActiveLocomotor);
    }

    [Fact]
    public void The_camera_cycles_the_vehicles_in_list_order_with_their_settings_and_the_markers_follow_it()
    {
        using EditorFixture f = TrackBuildTests.Built(TwoTrainsAndCar);
        BBTrainGameController c = f.Controller;
        Assert.Equal(new[] { "trainLocomotor_2", "trainLocomotor_29" }, c.playerVehicles.Take(2).Select(v => v.Name));
        Assert.Contains("Car", c.playerVehicles[2].Name, StringComparison.Ordinal);
        SmoothFollowCamera cam = c.smoothFollowOnCamera!;
        Assert.Same(c.playerVehicles[0].Transform, cam.target);
        Assert.Equal("2", c.currentCameraIsOnTrainIdx);

        // Both trains report: the followed one's marker red, the other's yellow, one marker each.
        StepUntil(f, () => c.playerVehiclesData.Take(2).All(d => d.previousPos >= 0), 10);
        int red = c.playerVehiclesData[0].previousPos, yellow = c.playerVehiclesData[1].previousPos;
        Assert.Equal(RunningTrains.MarkerRed, c.listOfTrainIndicatorOnStationPanel[red]!.Color);
        Assert.Equal(RunningTrains.MarkerYellow, c.listOfTrainIndicatorOnStationPanel[yellow]!.Color);
        Assert.Equal(2, c.listOfTrainIndicatorOnStationPanel.Count(m => m!.SceneObject.ActiveSelf));
        Assert.Same(c.playerVehicles[0], c.currentActiveLocomotor);

        var expected = new (int Vehicle, (float, float, float, float) Settings)[]
        {
            (1, (40f, 15f, 3f, 3f)),
            (2, (8f, 2f, 3f, 3f)),
            (0, (40f, 15f, 3f, 3f)),
            (1, (40f, 15f, 3f, 3f)),
        };
        for (int i = 0; i < expected.Length; i++)
        {
            f.Press("ButtonChangeCamera");
            Assert.Same(c.playerVehicles[expected[i].Vehicle].Transform, cam.target);
            Assert.Equal(expected[i].Settings, Settings(cam));
        }
        Assert.Equal("29", c.currentCameraIsOnTrainIdx);
        // The level's change-camera key does the same.
        f.Input.Queue(s => s.SetKey(Key.C, true));
        f.Input.Queue(s => s.SetKey(Key.C, false), 2);
        f.Host.StepFrames(4);
        Assert.Same(c.playerVehicles[2].Transform, cam.target);
        f.Press("ButtonChangeCamera");
        f.Press("ButtonChangeCamera");
        Assert.Same(c.playerVehicles[1].Transform, cam.target);

        // The speed buttons and the red marker move to trainLocomotor_29 at its next notices, and the yellow to the other.
        int notices2 = 0, notices29 = 0;
        int last2 = c.playerVehiclesData[0].previousPos, last29 = c.playerVehiclesData[1].previousPos;
        StepUntil(f, () =>
        {
            notices2 += c.playerVehiclesData[0].previousPos != last2 ? 1 : 0;
            notices29 += c.playerVehiclesData[1].previousPos != last29 ? 1 : 0;
            last2 = c.playerVehiclesData[0].previousPos;
            last29 = c.playerVehiclesData[1].previousPos;
            return notices2 > 0 && notices29 > 0;
        }, 60);
        Assert.Same(c.playerVehicles[1], c.currentActiveLocomotor);
        Assert.Equal(RunningTrains.MarkerRed, c.listOfTrainIndicatorOnStationPanel[c.playerVehiclesData[1].previousPos]!.Color);
        Assert.Equal(RunningTrains.MarkerYellow, c.listOfTrainIndicatorOnStationPanel[c.playerVehiclesData[0].previousPos]!.Color);
        Assert.Equal(2, c.listOfTrainIndicatorOnStationPanel.Count(m => m!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Speed_moves_in_steps_of_five_from_0_to_55_with_the_running_sound_from_the_second_press()
    {
        using EditorFixture f = TrackBuildTests.Built(TrackBuildTests.Loop);
        BBTrainGameController c = f.Controller;
        SceneObject up = f.Parts.Buttons["TrainSpeedUp"].SceneObject, down = f.Parts.Buttons["TrainSpeedDown"].SceneObject;
        Assert.True(up.ActiveSelf && down.ActiveSelf, "the speed buttons show once a train runs");
        StepUntil(f, () => c.currentActiveLocomotor != null, 10);
        SplineWalker loco = c.currentActiveLocomotor!.GetComponent<SplineWalker>()!;
        AudioSource sound = loco.soundController!._audioBackground!;

        // Through the button itself: the train sets off at 10.
        float before = loco.speed;
        f.Press("TrainSpeedDown");
        Assert.Equal(before - 5f, loco.speed);
        c.gotClickOnTrainSpeed(down);
        c.gotClickOnTrainSpeed(down);
        Assert.Equal(0f, loco.speed);
        Assert.False(sound.IsPlaying);

        var seen = new List<(float, bool)>();
        for (int i = 0; i < 12; i++)
        {
            c.gotClickOnTrainSpeed(up);
            seen.Add((loco.speed, sound.IsPlaying));
        }
        Assert.Equal((5f, false), seen[0]);
        Assert.Equal((10f, true), seen[1]);
        Assert.Equal((55f, true), seen[10]);
        Assert.Equal((55f, true), seen[11]);
        f.Host.StepFrames(2);
        Assert.Equal("SPEED 55", c.speedReadout!.Value);

        loco.speed = 5f;
        c.gotClickOnTrainSpeed(down);
        Assert.Equal(0f, loco.speed);
        Assert.False(sound.IsPlaying);
        f.Host.StepFrames(2);
        Assert.Equal("SPEED 0", c.speedReadout!.Value);
    }

    [Fact]
    public void Tapping_a_switch_tile_on_the_station_panel_twice_returns_switch_and_arrow()
    {
        using EditorFixture f = TrackBuildTests.Built(TrackBuildTests.Loop);
        BBTrainGameController c = f.Controller;
        BBRotateRailSwitch sw = c.listOfRotateSwitchController[0].bBRotateRailSwitchScript!;
        SpriteRenderer arrow = c.listOfSwitchIndicatorOnStationPanel[17]!;
        f.Press("ButtonViewStationController");
        Assert.True(c.cameraSettings!.ActiveSelf);
        Assert.Equal(BBTrainGameController.StationPanelRect, f.Parts.BoardCamera.Rect);
        // The panel shows the board and nothing of the 3D track; the follow camera shows the track and not the board.
        Camera follow = c.smoothFollowOnCamera!.GetComponent<Camera>()!;
        int boardLayer = f.Parts.Tiles[17].Layer, arrowLayer = c.listOfSwitchIndicatorOnStationPanel[17]!.SceneObject.Layer;
        Assert.True(f.Parts.BoardCamera.DrawsLayer(boardLayer) && f.Parts.BoardCamera.DrawsLayer(arrowLayer));
        Assert.False(follow.DrawsLayer(boardLayer) || follow.DrawsLayer(arrowLayer));
        Assert.False(f.Parts.BoardCamera.DrawsLayer(SceneObject.Find("railBlock_17")!.Layer));
        Assert.True(follow.DrawsLayer(SceneObject.Find("railBlock_17")!.Layer));

        var seen = new List<(SwitchState, float)> { (sw.switchState, Degrees(arrow.Transform.LocalRotation)) };
        for (int i = 0; i < 2; i++)
        {
            f.Click(f.TileOnScreen(17));
            seen.Add((sw.switchState, Degrees(arrow.Transform.LocalRotation)));
        }
        // Swich_0: ahead points down the board, the branch to its right-hand side as drawn (+90°).
        Assert.Equal(new[] { (SwitchState.GoAhead, 180f), (SwitchState.GoTurn, 90f), (SwitchState.GoAhead, 180f) }, seen);

        // A tap on a tile that is not a switch throws nothing.
        f.Click(f.TileOnScreen(30));
        Assert.Equal(SwitchState.GoAhead, sw.switchState);

        // The board cannot be cleaned under the running trains: the panel would lose its switches.
        c.gotButtonClick(f.Parts.Buttons["ButtonCleanTrack"].SceneObject);
        Assert.Equal("Swich_0", f.Parts.Tiles[17].GetComponent<SpriteRenderer>()!.Sprite!.Name);
        f.Click(f.TileOnScreen(17));
        Assert.Equal(SwitchState.GoTurn, sw.switchState);
    }

    [Fact]
    public void A_switch_a_train_trails_through_turns_its_arrow_and_the_two_argument_notice_does_the_same()
    {
        using EditorFixture f = TrackBuildTests.Built(Anticlockwise);
        BBTrainGameController c = f.Controller;
        BBRotateRailSwitch sw = c.listOfRotateSwitchController[0].bBRotateRailSwitchScript!;
        SpriteRenderer arrow = c.listOfSwitchIndicatorOnStationPanel[17]!;
        SpriteRenderer tile = f.Parts.Tiles[17].GetComponent<SpriteRenderer>()!;
        c.setRailSwitchOnRunnigMode("17", tile);
        Assert.Equal((SwitchState.GoTurn, 90f), (sw.switchState, Degrees(arrow.Transform.LocalRotation)));

        // The train comes up the through road from 31 and forces the points back to ahead.
        StepUntil(f, () => sw.switchState == SwitchState.GoAhead, 90);
        Assert.Equal(180f, Degrees(arrow.Transform.LocalRotation));

        c.updateSwitchRotaion(SceneObject.Find("railBlock_17")!, SwitchState.GoTurn);
        Assert.Equal(90f, Degrees(arrow.Transform.LocalRotation));
        // A sender whose name carries no tile, or a tile without an arrow, changes nothing.
        c.updateSwitchRotaion(SceneObject.Find("railBlock_30")!, SwitchState.GoAhead);
        c.updateSwitchRotaion(new BBRotateRailSwitch.SwitchMessageStruct { switchState = SwitchState.GoAhead, sender = c.playerVehicles[0] });
        Assert.Equal(90f, Degrees(arrow.Transform.LocalRotation));
    }

    [Fact]
    public void Points_thrown_behind_a_trailing_locomotive_are_pushed_back_by_its_wagons_and_the_arrow_says_so()
    {
        using EditorFixture f = TrackBuildTests.Built(Anticlockwise);
        BBTrainGameController c = f.Controller;
        BBRotateRailSwitch sw = c.listOfRotateSwitchController[0].bBRotateRailSwitchScript!;
        SpriteRenderer arrow = c.listOfSwitchIndicatorOnStationPanel[17]!;
        // The locomotive has come up the through road into 17; its wagons are still behind it.
        StepUntil(f, () => c.playerVehiclesData[0].previousPos == 17, 90);
        c.setRailSwitchOnRunnigMode("17", f.Parts.Tiles[17].GetComponent<SpriteRenderer>()!);
        Assert.Equal((SwitchState.GoTurn, 90f), (sw.switchState, Degrees(arrow.Transform.LocalRotation)));
        StepUntil(f, () => c.playerVehiclesData[0].previousPos == 1, 60);
        Assert.Equal((SwitchState.GoAhead, 180f), (sw.switchState, Degrees(arrow.Transform.LocalRotation)));
    }

    [Fact]
    public void A_switch_thrown_between_the_locomotive_and_its_wagons_keeps_the_train_on_the_route_it_entered_on()
    {
        using EditorFixture f = TrackBuildTests.Built(TrackBuildTests.Loop);
        BBTrainGameController c = f.Controller;
        BBRotateRailSwitch sw = c.listOfRotateSwitchController[0].bBRotateRailSwitchScript!;
        SplineWalker[] wagons = c.Build!.VehiclesListWagon.Select(w => w.GetComponent<SplineWalker>()!).ToArray();
        // The locomotive has just passed the points of 17 (ahead, south); its wagons are still behind them.
        StepUntil(f, () => c.playerVehiclesData[0].previousPos == 17, 30);
        Assert.DoesNotContain(wagons, w => w._pathNodes[w.currentPathNode]!.Transform.Root.Name == "railBlock_17");
        c.setRailSwitchOnRunnigMode("17", f.Parts.Tiles[17].GetComponent<SpriteRenderer>()!);
        Assert.Equal(SwitchState.GoTurn, sw.switchState);

        var blocks = new HashSet<string>();
        for (int i = 0; i < 20 * 60; i++)
        {
            f.Host.StepFrames(1);
            foreach (SplineWalker w in wagons)
            {
                blocks.Add(w._pathNodes[w.currentPathNode]!.Transform.Root.Name);
            }
            if (c.playerVehiclesData[0].previousPos == 30)
            {
                break;
            }
        }
        Assert.Contains("railBlock_17", blocks);
        Assert.DoesNotContain("railBlock_16", blocks);
        Vector3 loco = c.Build.VehiclesListTrain[0].Transform.Position;
        Assert.All(wagons, w => Assert.True(Vector3.Distance(w.Transform.Position, loco) < 40f, $"a wagon fell {Vector3.Distance(w.Transform.Position, loco)} behind"));
    }
}
