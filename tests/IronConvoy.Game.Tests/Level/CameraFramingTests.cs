using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Level;

namespace IronConvoy.Game.Tests.Level;

public class CameraFramingTests
{
    /// <summary>
    /// The picture size used for projecting points and for testing them; both calls need the same
    /// pair.
    /// </summary>
    private const int W = Screen.HeadlessWidth, H = 720;

    /// <summary>A locomotive and its wagons running round a circle, spaced along the arc.</summary>
    private sealed class CircleTrain
    {
        /// <summary>
        /// Spacing is measured along the arc, from one vehicle's position to the next, in the same
        /// unit as Radius.
        /// </summary>
        public required float Radius, Speed, Spacing;
        public required Transform Loco;
        public required Transform[] Wagons;

        /// <summary>
        /// Poses follow from the absolute time and not from the last frame, so a run at 30 frames a
        /// second and one at 144 see the same train at the same moment.
        /// </summary>
        public void Place(float time)
        {
            Put(Loco, Speed * time);
            for (int i = 0; i < Wagons.Length; i++)
            {
                // Wagon 0 trails by one spacing. At time 0 the wagons have negative arcs, which
                // puts them on the circle behind the start.
                Put(Wagons[i], Speed * time - Spacing * (i + 1));
            }
        }

        // Round the circle counter-clockwise seen from above, starting out along −Z.
        private void Put(Transform t, float arc)
        {
            // Arc over radius gives radians: after 1 s at speed 18 on a radius of 60 the train has
            // turned 0.3. The circle's centre is at (Radius, 0, 0).
            float a = arc / Radius;
            t.Position = new Vector3(Radius * (1f - MathF.Cos(a)), 0f, -Radius * MathF.Sin(a));
            // The derivative of the position above, so the vehicle points along the rail. The yaw
            // that turns −Z onto it works out as -a and falls as the train advances.
            var forward = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
            t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(-forward.X, -forward.Z));
        }
    }

    /// <summary>
    /// The train is placed and the target and wagons are assigned before the first step. The caller
    /// owns the host and disposes it.
    /// </summary>
    private static (CircleTrain Train, ChaseCamera Chase, Camera Camera) Rig(EngineHost host, float radius, int wagons)
    {
        var loco = new SceneObject(host, "Locomotive");
        Transform[] cars = Enumerable.Range(0, wagons).Select(i => new SceneObject(host, "Wagon " + i).Transform).ToArray();
        var train = new CircleTrain { Radius = radius, Speed = 18f, Spacing = 11f, Loco = loco.Transform, Wagons = cars };
        train.Place(0f);
        var cam = new SceneObject(host, "TrainCamera");
        Camera camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 58f;
        ChaseCamera chase = cam.AddComponent<ChaseCamera>();
        chase.target = loco.Transform;
        chase.train = cars;
        return (train, chase, camera);
    }

    /// <summary>The camera's yaw and position every half second for <paramref name="seconds"/>, run at <paramref name="fps"/>.</summary>
    private static List<(float Yaw, Vector3 At)> Run(int fps, float seconds, float radius)
    {
        // Each run has its own host, so the two frame rates share no camera state.
        using var host = new EngineHost();
        (CircleTrain train, ChaseCamera chase, _) = Rig(host, radius, 3);
        var samples = new List<(float, Vector3)>();
        // Half a second is 15 frames at 30 and 72 at 144. The rate must be even, or samples would
        // drift off the half seconds.
        int frames = (int)MathF.Round(seconds * fps), every = fps / 2;
        for (int f = 1; f <= frames; f++)
        {
            train.Place(f / (float)fps);
            host.Step(1.0 / fps);
            if (f % every == 0)
            {
                samples.Add((chase.Yaw, chase.Transform.Position));
            }
        }
        return samples;
    }

    /// <summary>
    /// The final check asks for at least half of the train's turn: on a radius of 60 it turns 18 *
    /// 6 / 60 = 1.8 radians in six seconds, so the camera must pass 0.9.
    /// </summary>
    [Theory]
    [InlineData(60f)]
    [InlineData(150f)]
    public void The_chase_camera_takes_the_same_path_round_a_curve_at_30_and_144_frames_a_second(float radius)
    {
        // 144 is not a multiple of 30: sample at whole half seconds, which both rates reach.
        List<(float Yaw, Vector3 At)> slow = Run(30, 6f, radius), fast = Run(144, 6f, radius);
        Assert.Equal(slow.Count, fast.Count);
        for (int i = 0; i < slow.Count; i++)
        {
            // The first sample is taken at half a second, not at zero, hence i + 1.
            Assert.True(MathF.Abs(slow[i].Yaw - fast[i].Yaw) < 0.03f, $"at {(i + 1) * 0.5f} s the yaw is {slow[i].Yaw} at 30 fps, {fast[i].Yaw} at 144");
            Assert.True(Vector3.Distance(slow[i].At, fast[i].At) < 0.6f, $"at {(i + 1) * 0.5f} s the camera is at {slow[i].At} at 30 fps, {fast[i].At} at 144");
        }
        // It did swing: by six seconds the train has turned well round and the camera with it.
        Assert.True(MathF.Abs(fast[^1].Yaw) > 0.5f * 18f * 6f / radius, $"yaw {fast[^1].Yaw}");
    }

    /// <summary>
    /// On the tightest curve four wagons stretch 44 units back along the arc, almost a full radian,
    /// so the train bends well away from a straight line.
    /// </summary>
    [Theory]
    [InlineData(45f, 4)]
    [InlineData(80f, 4)]
    [InlineData(200f, 3)]
    public void On_a_curve_the_whole_train_and_the_rails_ahead_stay_in_the_picture(float radius, int wagons)
    {
        using var host = new EngineHost();
        (CircleTrain train, ChaseCamera chase, Camera camera) = Rig(host, radius, wagons);
        for (int f = 1; f <= 60 * 5; f++)
        {
            train.Place(f / 60f);
            host.Step(1.0 / 60);
            // The first second is not judged, as the camera is still settling from its starting
            // pose.
            if (f < 60)
            {
                continue;
            }
            foreach (Transform t in train.Wagons.Append(train.Loco))
            {
                Vector3 p = camera.WorldToScreenPoint(t.Position, W, H);
                // Vehicles must keep clear of the edge, within 0.95 of the picture; the rails
                // ahead may reach the edge itself.
                Assert.True(ChaseCamera.Inside(p, W, H, 0.95f), $"frame {f}: {t.SceneObject.Name} shows at {p}");
            }
            // The rails a few seconds ahead of the locomotive are on screen too.
            Vector3 ahead = camera.WorldToScreenPoint(train.Loco.Position + train.Loco.Forward * 25f, W, H);
            Assert.True(ChaseCamera.Inside(ahead, W, H, 1f), $"frame {f}: the rails ahead show at {ahead}");
        }
        // Tells a raised view from one that fits everything in from near the ground, where the
        // train runs at height 0.
        Assert.True(chase.Transform.Position.Y > 10f);
    }

    [Fact]
    public void The_heading_spring_settles_without_overshoot_and_swings_the_short_way()
    {
        float yaw = 0f, speed = 0f;
        float most = 0f;
        // Three seconds in steps of 1/100, enough to settle on the target of 1. The running
        // maximum catches an overshoot that the final value would hide.
        for (int i = 0; i < 300; i++)
        {
            ChaseCamera.Ease(ref yaw, ref speed, 1f, 0.7f, 1f / 100f);
            most = MathF.Max(most, yaw);
        }
        Assert.InRange(most, 0.99f, 1f + 1e-5f);
        Assert.InRange(yaw, 0.99f, 1f + 1e-5f);

        // Just past half a turn either way is a small step, not a whole swing round.
        float near = MathF.PI - 0.1f;
        float past = -MathF.PI + 0.1f;
        // The vector points along the heading past. The result is near + 0.2, about 3.24, which
        // lies beyond π: headings continue from the previous one and are not wrapped back to
        // -3.04.
        float across = ChaseCamera.HeadingOf(new Vector3(-MathF.Sin(past), 0f, -MathF.Cos(past)), near);
        Assert.Equal(near + 0.2f, across, 1e-4f);
        // A vertical direction has no heading, so the previous one is returned.
        Assert.Equal(0.4f, ChaseCamera.HeadingOf(Vector3.UnitY, 0.4f));
    }

    /// <summary>
    /// The robot keeps a readable place near the middle of the picture whatever the camera frames; a target ahead
    /// and to the side in range shows too, one abeam is left to the auto-aim, and out of range nothing moves.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, -30f, true, true)]
    [InlineData(-25f, 0f, -30f, true, true)]
    [InlineData(45f, 0f, 5f, true, false)]
    [InlineData(70f, 0f, -50f, false, false)]
    public void A_robot_camera_keeps_the_robot_in_its_place_and_a_target_ahead_in_the_picture(float x, float y, float z, bool inRange, bool targetShows)
    {
        using var host = new EngineHost();
        var robot = new SceneObject(host, "Robot");
        var pivot = new SceneObject(host, "RobotCameras");
        pivot.Transform.Position = robot.Transform.Position + new Vector3(0f, 2.2f, 0f);
        var cam = new SceneObject(host, "Robot camera 0");
        cam.Transform.SetParent(pivot.Transform, false);
        // The first robot view: over the right shoulder, looking far down the firing line.
        var at = new Vector3(2.2f, 3.6f, 13f);
        cam.Transform.LocalPosition = at;
        cam.Transform.LookAt(cam.Transform.Position + (new Vector3(0f, 1.8f, -30f) - at));
        Quaternion pose = cam.Transform.LocalRotation;
        Camera camera = cam.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        var enemy = new SceneObject(host, "Enemy");
        enemy.Transform.Position = new Vector3(x, y, z);
        RobotFraming framing = cam.AddComponent<RobotFraming>();
        framing.robot = robot.Transform;
        framing.range = 60f;
        framing.findTarget = _ => enemy.Transform;

        host.StepSeconds(2.5, 1.0 / 60);

        Vector3 chest = camera.WorldToScreenPoint(robot.Transform.Position + new Vector3(0f, 2.5f, 0f), W, H);
        Assert.True(ChaseCamera.Inside(chest, W, H, 0.6f), $"the robot shows at {chest}");
        // Left of the middle, clear of the crosshair.
        Assert.True(chest.X < W / 2f - 40f, $"the robot shows at {chest}");
        Vector3 target = camera.WorldToScreenPoint(enemy.Transform.Position, W, H);
        if (targetShows)
        {
            Assert.True(ChaseCamera.Inside(target, W, H, 0.95f), $"the target shows at {target}");
        }
        if (!inRange)
        {
            // Nothing to frame: the camera keeps the pose it was built with.
            Assert.True(Quaternion.Dot(pose, cam.Transform.LocalRotation) > 0.9999f);
        }
    }
}
