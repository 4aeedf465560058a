/*
 * Checks how a saved track becomes a running 3D scene. Built writes the part lines as a track
 * file, asks the editor to open it and press Create, then steps the host until the build is over,
 * so the tests read a finished scene through the controller and its Build. The last test skips the
 * editor and drives TrackBuild one tile at a time to see each refusal. Loop and Built are shared
 * with the lap tests, so a change to either reaches those as well.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Builder;

public class TrackBuildTests
{
    /// <summary>
    /// A clockwise loop over the board's top-left corner: a train of three wagons at tile 2 heading east, a switch at
    /// tile 17 whose points face north (ahead south, its branch west to a buffer stop at tile 16), a station at 30.
    /// </summary>
    public static readonly string[] Loop =
    {
        "base(0)#RailCurve_0", "base(1)#RailStraight_1", "base(2)#Start_train1@3@", "base(3)#RailCurve_1",
        "base(14)#RailStraight_0", "base(16)#BufferStop_3", "base(17)#Swich_0",
        "base(28)#RailCurve_3", "base(29)#RailStraight_1", "base(30)#Station_1", "base(31)#RailCurve_2",
    };

    /// <summary>
    /// The file name carries the RailAndRoad_ prefix while the launch asks for the bare name
    /// "Loop". The caller owns the fixture and must dispose it.
    /// </summary>
    internal static EditorFixture Built(params string[] lines)
    {
        var f = new EditorFixture(tracks =>
        {
            File.WriteAllText(Path.Combine(tracks, "RailAndRoad_Loop"), string.Join("\n", lines) + "\n");
            EditorLaunch.Ask(new EditorLaunch { Track = "Loop", PressCreate = true });
        });
        // 140 tiles a frame apart, then 2 seconds.
        f.Host.StepSeconds(5);
        return f;
    }

    /// <summary>
    /// One build is checked from several sides: the blocks, the train and its wagons, the switch
    /// with its arrow, the faded board, the closed panels and the camera.
    /// </summary>
    [Fact]
    public void Create_builds_every_tile_under_its_name_and_starts_the_train_with_its_wagons()
    {
        using EditorFixture f = Built(Loop);
        BBTrainGameController c = f.Controller;
        Assert.Equal(BBTrainGameController.RailGameMode.Running, c.railGameMode);
        foreach (int tile in new[] { 0, 1, 2, 3, 14, 16, 17, 28, 29, 30, 31 })
        {
            SceneObject? block = SceneObject.Find("railBlock_" + tile);
            Assert.True(block != null, $"no railBlock_{tile}");
            Assert.Null(block!.Transform.Parent);
            // Detached where the anchor put it: the tile's place on the board.
            Assert.True(Vector3.Distance(PartTemplates.TileCentre(tile), block.Transform.Position) < 1e-3f, $"railBlock_{tile} at {block.Transform.Position}");
        }
        SceneObject loco = Assert.Single(c.Build!.VehiclesListTrain);
        // The number is the tile the train starts on, taken from base(2) in Loop. The camera's "2"
        // further down is the same tile.
        Assert.Equal("trainLocomotor_2", loco.Name);
        Assert.True(loco.ActiveSelf);
        Assert.Equal(3, c.Build.VehiclesListWagon.Count);
        Assert.All(c.Build.VehiclesListWagon, w => Assert.Same(loco, w.GetComponent<SplineWalker>()!.theLocomotor));
        // Only the wagon at the tail is marked as last, so the order of this list matters.
        Assert.Equal(new[] { false, false, true }, c.Build.VehiclesListWagon.Select(w => w.GetComponent<SplineWalker>()!.isLastVagon));
        Assert.Equal(loco.GetComponent<SplineWalker>()!.allLocomotorVagonsList, c.Build.VehiclesListWagon);

        var sw = Assert.IsType<BBTrainGameController.RotateRailSwitchData>(Assert.Single(c.listOfRotateSwitchController));
        // The piece Swich_0 on tile 17 starts in GoAhead, which sends the train south and round
        // the loop, past the branch to the buffer stop.
        Assert.Equal((17, SwitchState.GoAhead), (sw.positionIdx, sw.switchState));
        Assert.Same(SceneObject.Find("railBlock_17")!.GetComponentInChildren<BBRotateRailSwitch>(), sw.bBRotateRailSwitchScript);
        Assert.Contains(f.Lines, l => l.Contains("########################### switchType : 0(Clone)", StringComparison.Ordinal));
        SpriteRenderer arrow = c.listOfSwitchIndicatorOnStationPanel[17]!;
        Assert.True(arrow.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitY, arrow.Transform.LocalRotation), -Vector3.UnitY) < 1e-3f, "digit 0 turns the arrow -180°");

        Assert.Equal(0.5f, f.Parts.Tiles[0].GetComponent<SpriteRenderer>()!.Color.A, 3);
        // Tile 100 holds no part in Loop, so the fading covers empty tiles as well as built ones.
        Assert.Equal(0.5f, f.Parts.Tiles[100].GetComponent<SpriteRenderer>()!.Color.A, 3);
        Assert.False(c.cameraSettings!.ActiveSelf);
        Assert.All(f.Controller.SceneObject.GetComponentsInChildren<IronConvoy.Game.Builder.Panels.BBUIDragAndHide>(), p => Assert.False(p.isOpen && !p.close, p.Name + " left open"));
        Assert.Same(loco.Transform, c.smoothFollowOnCamera!.target);
        Assert.Equal("2", c.currentCameraIsOnTrainIdx);
        Assert.True(loco.GetComponent<SplineWalker>()!.m_updateStationPanel);
    }

    /// <summary>
    /// The second sign may be missing: "Start_train0@2" still gives "2". Reading the text and
    /// accepting it as a count are separate steps, so "9" is read as written but counts as 0
    /// wagons, and a name without any sign gives null and then 0.
    /// </summary>
    [Theory]
    [InlineData("Start_train0@3@", "3", 3)]
    [InlineData("Start_train0@2", "2", 2)]
    [InlineData("Start_train0@0@", "0", 0)]
    [InlineData("Start_train0@9@", "9", 0)]
    [InlineData("Start_train0", null, 0)]
    public void The_wagon_count_is_read_between_the_first_two_at_signs(string name, string? text, int wagons)
    {
        Assert.Equal(text, TrackBuild.WagonCountText(name));
        Assert.Equal(wagons, TrackBuild.WagonCount(text));
    }

    /// <summary>
    /// With no train on the board the camera takes the car as its target, the button for changing
    /// cameras is hidden, and the game still reaches Running.
    /// </summary>
    [Fact]
    public void A_car_without_a_train_is_followed_and_no_train_is_activated()
    {
        using EditorFixture f = Built("base(40)#Road_car_0", "base(26)#RoadStraight_0");
        BBTrainGameController c = f.Controller;
        SceneObject car = c.Build!.Car!;
        Assert.True(car.ActiveSelf);
        SmoothFollowCamera cam = c.Build.FollowCamera!;
        Assert.Same(car.Transform, cam.target);
        Assert.Equal((8f, 2f, 3f, 3f), (cam.distance, cam.height, cam.rotationDamping, cam.heightDamping));
        Assert.False(f.Parts.Buttons["ButtonChangeCamera"].SceneObject.ActiveSelf);
        Assert.Empty(c.playerVehicles);
        Assert.Equal(BBTrainGameController.RailGameMode.Running, c.railGameMode);
    }

    [Fact]
    public void A_part_that_cannot_be_built_is_skipped_with_a_reason()
    {
        using var host = new EngineHost();
        PartTemplates.RegisterResources(PartCatalogue.Load(Resources.ContentRoot, _ => { }));
        // A train start that lost its wagon count.
        Resources.Register(PartTemplates.Folder + "Start_trainX", () => PartTemplates.Find("Start_train0@1@")!);
        TrackBuild build = TrackBuild.Begin()!;

        Assert.Contains("no 3D block", build.BuildTile(5, "NoSuchPart").Problem, StringComparison.Ordinal);
        Assert.Contains("wagon count", build.BuildTile(6, "Start_trainX").Problem, StringComparison.Ordinal);
        // The board's tiles run from 0 to 139, so 140 is the first index past the end.
        Assert.Contains("no anchor", build.BuildTile(140, "RailStraight_0").Problem, StringComparison.Ordinal);
        // A refused part must leave nothing half made behind, and the same build must go on to
        // accept the sound part that follows.
        Assert.Empty(build.Blocks);
        Assert.Empty(build.VehiclesListTrain);
        Assert.Null(build.BuildTile(7, "RailStraight_0").Problem);
        Assert.Equal("railBlock_7", Assert.Single(build.Blocks).Name);
    }
}
