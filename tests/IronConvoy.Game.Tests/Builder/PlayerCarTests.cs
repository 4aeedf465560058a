/*
 * Drives the player's car over built boards with queued input and stepped frames, then reads its
 * position, speed and waiting flag. Most tests use the short straight road, where the car heads
 * east along +X; the last uses the larger board, where it heads south along +Z towards a crossing
 * that a real train also uses. On the straight road the barriers are lowered by calling their
 * controller directly, while on the larger board the train's approach has to do it. Input stays as
 * set until it is changed, so a key pressed once drives the car through all the frames that
 * follow.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Builder;

public class PlayerCarTests
{
    /// <summary>
    /// A road along row 3 from tile 42's west edge to tile 47's east edge, where it ends; the car at 43 facing east;
    /// a level crossing at 45 on a north–south line (tiles 31 and 59).
    /// </summary>
    private static readonly string[] Road =
    {
        "base(42)#RoadStraight_1", "base(43)#Road_car_1", "base(44)#RoadStraight_1", "base(45)#LevelCrossing_0",
        "base(46)#RoadStraight_1", "base(47)#RoadStraight_1", "base(31)#RailStraight_0", "base(59)#RailStraight_0",
    };

    /// <summary>
    /// A rail loop over rows 1–5 and columns 1–9, its train at tile 77 heading west along the bottom; a road ring
    /// over rows 0–8 and columns 4–12 crossing it at tiles 18 and 74; the car at 46 facing south towards 74.
    /// </summary>
    internal static readonly string[] Crossing =
    {
        "base(4)#RoadCurve_0", "base(5)#RoadStraight_1", "base(6)#RoadStraight_1", "base(7)#RoadStraight_1", "base(8)#RoadStraight_1",
        "base(9)#RoadStraight_1", "base(10)#RoadStraight_1", "base(11)#RoadStraight_1", "base(12)#RoadCurve_1", "base(15)#RailCurve_0",
        "base(16)#RailStraight_1", "base(17)#RailStraight_1", "base(18)#LevelCrossing_1", "base(19)#RailStraight_1", "base(20)#RailStraight_1",
        "base(21)#Station_1", "base(22)#RailStraight_1", "base(23)#RailCurve_1", "base(26)#RoadStraight_0", "base(29)#RailStraight_0",
        "base(32)#RoadStraight_0", "base(37)#RailStraight_0", "base(40)#RoadStraight_0", "base(43)#RailStraight_0", "base(46)#Road_car_2",
        "base(51)#RailStraight_0", "base(54)#RoadStraight_0", "base(57)#RailStraight_0", "base(60)#RoadStraight_0", "base(65)#RailStraight_0",
        "base(68)#RoadStraight_0", "base(71)#RailCurve_3", "base(72)#RailStraight_1", "base(73)#RailStraight_1", "base(74)#LevelCrossing_1",
        "base(75)#RailStraight_1", "base(76)#RailStraight_1", "base(77)#Start_train3@3@", "base(78)#RailStraight_1", "base(79)#RailCurve_2",
        "base(82)#RoadStraight_0", "base(88)#RoadStraight_0", "base(96)#RoadStraight_0", "base(102)#RoadStraight_0", "base(110)#RoadStraight_0",
        "base(116)#RoadCurve_3", "base(117)#RoadStraight_1", "base(118)#RoadStraight_1", "base(119)#RoadStraight_1", "base(120)#RoadStraight_1",
        "base(121)#RoadStraight_1", "base(122)#RoadStraight_1", "base(123)#RoadStraight_1", "base(124)#RoadCurve_2",
    };

    // Row 3 lies at z −45; tile 45's rails at x −105; the road ends at x −30.
    private const float RoadZ = -45f;
    /// <summary>
    /// Tiles are 30 apart: the car's tile 43 is centred at x −165, so tile 45, two further east, is
    /// at −105.
    /// </summary>
    private const float RailX = -105f;
    /// <summary>
    /// Tile 47 is centred at x −45, and its east edge lies half a tile, 15, beyond that.
    /// </summary>
    private const float RoadEndX = -30f;

    /// <summary>
    /// The caller owns the fixture and must dispose of it; the car belongs to the build inside it.
    /// </summary>
    private static (EditorFixture F, PlayerCar Car) Built()
    {
        EditorFixture f = TrackBuildTests.Built(Road);
        PlayerCar car = f.Controller.Build!.Car!.GetComponent<PlayerCar>()!;
        return (f, car);
    }

    /// <summary>
    /// Only queues the change, so it shows in frames stepped afterwards. The key stays down until a
    /// second call with false.
    /// </summary>
    private static void Hold(EditorFixture f, Key key, bool down) => f.Input.Queue(s => s.SetKey(key, down));

    [Fact]
    public void The_car_drives_with_the_keys_keeps_to_the_road_and_stops_where_the_road_ends()
    {
        (EditorFixture f, PlayerCar car) = Built();
        using (f)
        {
            Assert.True(Vector3.Distance(new Vector3(-165f, 0f, RoadZ), car.Transform.Position) < 1e-3f, $"the car stands at {car.Transform.Position}");
            Hold(f, Key.W, true);
            // The road lies at negative x, so the furthest point east starts from the lowest
            // float; starting at 0 would beat every real position and fail the test.
            float worst = 0f, east = float.MinValue;
            for (int second = 0; second < 16; second++)
            {
                // Full lock one way, then the other: the car would leave the road at every swing.
                Key steer = second % 2 == 0 ? Key.D : Key.A;
                Hold(f, steer, true);
                for (int frame = 0; frame < 60; frame++)
                {
                    // One frame at a time, so that a brief swing off the road between two samples
                    // cannot go unseen.
                    f.Host.StepFrames(1);
                    worst = Math.Max(worst, car.OffRoad(car.Transform.Position));
                    east = Math.Max(east, car.Transform.Position.X);
                }
                // Released before the next round presses the opposite key, so the two never cancel
                // each other out.
                Hold(f, steer, false);
            }
            Assert.True(worst <= PlayerCar.LaneLimit + 1e-3f, $"the car strayed {worst} from the road's middle");
            Assert.True(east <= RoadEndX + PlayerCar.LaneLimit + 1e-3f, $"the car ran {east - RoadEndX} past the road's end");
            // Past x −45, the middle of the last tile. Without this a car that never moved would
            // satisfy both limits above.
            Assert.True(car.Transform.Position.X > RoadEndX - 15f, $"the car got only to x {car.Transform.Position.X}");
        }
    }

    [Fact]
    public void The_car_waits_before_lowered_barriers_and_crosses_once_they_are_up()
    {
        (EditorFixture f, PlayerCar car) = Built();
        using (f)
        {
            BBRailBarriersController barriers = SceneObject.Find("railBlock_45")!.GetComponent<BBRailBarriersController>()!;
            // The arrow key instead of W, so this test also covers the second key for driving
            // forward.
            Hold(f, Key.Up, true);
            f.Host.StepSeconds(2);
            // As a train with wagons lowers them: up again 5 seconds later.
            barriers.animateBarrier(true);
            // Four seconds fall within the five for which the barriers stay down, so the car must
            // already be standing while they are still lowered.
            f.Host.StepSeconds(4);
            Assert.True(car.waitingAtBarrier);
            Assert.Equal(0f, car.speed);
            float nose = car.Transform.Position.X + PlayerCar.HalfLength;
            // The car comes from the west, so the arm with the smaller x is the one it meets
            // first, whichever of the two fields holds it.
            float arm = MathF.Min(barriers.barrierArm_1!.Transform.Position.X, barriers.barrierArm_2!.Transform.Position.X);
            Assert.InRange(arm - nose, 0.3f, 1f);

            // Eight seconds after the lowering in all, which leaves time for the barriers to rise
            // and for the car to pull away with the key still held.
            f.Host.StepSeconds(4);
            Assert.Equal(BarrierState.isUp, barriers.barrierState);
            Assert.False(car.waitingAtBarrier);
            Assert.True(car.Transform.Position.X > RailX + 10f, $"the car is still at x {car.Transform.Position.X}");
        }
    }

    [Fact]
    public void A_car_caught_on_the_crossing_by_the_barriers_drives_off_it()
    {
        (EditorFixture f, PlayerCar car) = Built();
        using (f)
        {
            // Places the car's middle 2 short of the rails' line before the barriers come down, so
            // that they close with it already on the crossing.
            car.Transform.Position = new Vector3(RailX - 2f, 0f, RoadZ);
            SceneObject.Find("railBlock_45")!.GetComponent<BBRailBarriersController>()!.animateBarrier(true);
            Hold(f, Key.W, true);
            f.Host.StepSeconds(2);
            // From x −107 to beyond −97 is at least 10 in two seconds, too soon for the barriers
            // to have risen and let it go.
            Assert.True(car.Transform.Position.X > RailX + 8f, $"the car is stuck at x {car.Transform.Position.X}");
        }
    }

    [Fact]
    public void The_gamepad_stick_drives_and_steers_the_car()
    {
        (EditorFixture f, PlayerCar car) = Built();
        using (f)
        {
            f.Input.Queue(s =>
            {
                s.GamepadConnected = true;
                // Negative on this axis is stick forward, and positive, used further down, is
                // stick back.
                s.SetAxis(GamepadAxis.LeftY, -1f);
            });
            f.Host.StepSeconds(2);
            Assert.True(car.speed > 10f, $"speed {car.speed}");
            Assert.True(car.Transform.Position.X > -160f);
            // A right turn from east heads south (+Z), until the road's edge stops it turning further.
            f.Input.Queue(s => s.SetAxis(GamepadAxis.LeftX, 1f));
            // Six frames are a tenth of a second: enough to see the heading change before the
            // road's edge limits the turn.
            f.Host.StepFrames(6);
            Assert.True(car.Transform.Forward.Z > 0.05f, $"forward {car.Transform.Forward}");
            // Pulling back brakes to a stand, then reverses slowly.
            f.Input.Queue(s =>
            {
                s.SetAxis(GamepadAxis.LeftX, 0f);
                s.SetAxis(GamepadAxis.LeftY, 1f);
            });
            f.Host.StepSeconds(3);
            // Speed is signed and negative in reverse. The upper bound of −0.5 rules out a car
            // that only braked to a stand.
            Assert.InRange(car.speed, -car.reverseSpeed, -0.5f);
        }
    }

    [Fact]
    public void The_follow_camera_keeps_the_car_in_view_as_it_turns()
    {
        (EditorFixture f, PlayerCar car) = Built();
        using (f)
        {
            SmoothFollowCamera follow = f.Controller.Build!.FollowCamera!;
            Assert.Same(car.Transform, follow.target);
            Camera cam = follow.GetComponent<Camera>()!;
            Hold(f, Key.W, true);
            for (int second = 0; second < 8; second++)
            {
                Key steer = second % 2 == 0 ? Key.D : Key.A;
                Hold(f, steer, true);
                for (int frame = 0; frame < 60; frame += 5)
                {
                    f.Host.StepFrames(5);
                    // Aims one unit above the car's origin. Z is the depth in front of the camera
                    // and must be positive, since a point behind it could still project inside the
                    // screen's bounds.
                    Vector3 p = cam.WorldToScreenPoint(car.Transform.Position + Vector3.UnitY);
                    Assert.True(p.Z > 0f && p.X > 0f && p.X < Screen.Width && p.Y > 0f && p.Y < Screen.Height,
                        $"the car at {car.Transform.Position} is off screen at {p}");
                    Assert.InRange(Vector3.Distance(cam.Transform.Position, car.Transform.Position), 4f, 14f);
                }
                Hold(f, steer, false);
            }
        }
    }

    [Fact]
    public void The_car_waits_while_a_train_crosses_its_road_and_drives_on_once_it_has_passed()
    {
        using EditorFixture f = TrackBuildTests.Built(Crossing);
        PlayerCar car = f.Controller.Build!.Car!.GetComponent<PlayerCar>()!;
        BBRailBarriersController barriers = SceneObject.Find("railBlock_74")!.GetComponent<BBRailBarriersController>()!;
        SceneObject loco = f.Controller.Build.VehiclesListTrain[0];
        // The board has a single train start, so the first locomotive and all the wagons make up
        // one train.
        SceneObject[] train = f.Controller.Build.VehiclesListWagon.Prepend(loco).ToArray();
        // Tile 74's rails run east–west at z 15; the road crosses them at x −75.
        const float railZ = 15f, roadX = -75f;
        // Lets the train come within 45, one and a half tiles, of the crossing before the car sets
        // off, so that the two arrive together. The cap of 3000 frames, 50 seconds, ends the loop
        // if the train never gets there.
        for (int frame = 0; frame < 60 * 50 && Vector3.Distance(loco.Transform.Position, new Vector3(roadX, 0f, railZ)) >= 45f; frame++)
        {
            f.Host.StepFrames(1);
        }
        Hold(f, Key.W, true);
        bool waited = false;
        for (int frame = 0; frame < 12 * 50; frame++)
        {
            f.Host.StepFrames(1);
            // Remembered across frames because the wait is over before the loop ends; the car must
            // be waiting and the barriers fully down in the same frame.
            waited |= car.waitingAtBarrier && barriers.barrierState == BarrierState.isDown;
            float nose = car.Transform.Position.Z + PlayerCar.HalfLength;
            // True while any vehicle's middle is near enough to the road's middle to reach the
            // car's width. Wagons are measured with the locomotive's length too.
            bool trainOnRoad = train.Any(t => MathF.Abs(t.Transform.Position.X - roadX) < TrainBuilder.LocoLength * 0.5f + 3f + PlayerCar.HalfWidth);
            // The nose must stay short of z 13.7 while the train is on the road, so a car that
            // slipped across ahead of the train fails as well.
            Assert.False(trainOnRoad && nose > railZ - 1.3f, $"the car's nose at z {nose} met the train on the crossing");
        }
        Assert.True(waited, "the car never waited at the lowered barriers");
        Assert.Equal(BarrierState.isUp, barriers.barrierState);
        Assert.True(car.Transform.Position.Z > railZ + 10f, $"the car is still at z {car.Transform.Position.Z}");
    }
}
