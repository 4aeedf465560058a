using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;

namespace IronConvoy.Showcase;

/// <summary>
/// Screens that show the models as the game builds them, for looking at them and for screenshots:
/// <c>--scene gallery-train</c> (the train, its wagons, the robot and the converter's plates half-way),
/// <c>--scene gallery-enemies</c> (both enemies beside the robot, for their outlines) and
/// <c>--scene gallery-scenery</c> (every scenery model in rows, in the grassland biome). Not scenes of the game.
/// </summary>
public static class ModelGallery
{
    public const string Train = "gallery-train";
    public const string Enemies = "gallery-enemies";
    public const string Scenery = "gallery-scenery";

    public static void Register(SceneManager scenes)
    {
        scenes.Register(901, Train, BuildTrain);
        scenes.Register(902, Enemies, BuildEnemies);
        scenes.Register(903, Scenery, BuildScenery);
    }

    /// <summary>The models that are not scenery: the train's, the robot's and the enemies', and their shared parts.</summary>
    private static readonly HashSet<string> NotScenery = new(StringComparer.Ordinal)
    {
        Models.LocomotiveModel, "locomotive-chassis", "wheel-loco", Models.RobotModel, Models.RobotWreckModel, EnemyModels.SoldierModel, EnemyModels.RobotModel,
        "soldier-leg", "enemy-robot-leg",
    };

    private static void Stage(EngineHost host, Vector3 eye, Vector3 at, float fov = 45f)
    {
        RenderSettings.Reset();
        LevelSky.Apply(Biome.Grassland.Name, null);
        var cameraObject = new SceneObject(host, "Main Camera") { Tag = Camera.MainCameraTag };
        cameraObject.Transform.Position = eye;
        cameraObject.Transform.LookAt(at);
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = fov;
        camera.FarClipPlane = 600f;
        var sun = new SceneObject(host, "Sun");
        sun.Transform.Rotation = MathX.Euler(-50f, -35f, 0f);
        Light light = sun.AddComponent<Light>();
        light.Color = new Color(1f, 0.95f, 0.85f);
        light.Intensity = 1.05f;
        Models.Put(host, "Ground", Mesh.Plane(400f, 400f, 1), Palette.Look(Biome.Grassland).AmbientGround * 2f, new SceneObject(host, "Floor").Transform, Vector3.Zero);
    }

    private static void BuildTrain(EngineHost host)
    {
        Stage(host, new Vector3(26f, 11f, 6f), new Vector3(0f, 2f, 10f), 50f);
        var rig = new SceneObject(host, "Gallery train");
        TrainRig train = TrainBuilder.Build(host, rig, new TrainSpec { Wagons = TrainSpec.TrainWagons, Standing = true });
        train.IdleSmoke.SetActive(false);

        var robot = new SceneObject(host, "Robot");
        robot.Transform.Position = new Vector3(8f, 0f, -3f);
        robot.Transform.Rotation = MathX.Euler(0f, -120f, 0f);
        Models.BuildRobot(host, robot);

        // A second locomotive with its converter showing, the plates half-way into the robot.
        var mid = new SceneObject(host, "Converting");
        mid.Transform.Position = new Vector3(8f, 0f, 14f);
        mid.Transform.Rotation = MathX.Euler(0f, -30f, 0f);
        Models.BuildLocomotive(host, mid);
        mid.Transform.GetChild(1).SceneObject.SetActive(false);
        SceneObject converter = mid.Transform.GetChild(2).SceneObject;
        converter.SetActive(true);
        Animation clips = converter.Transform.GetChild(0).SceneObject.GetComponent<Animation>()!;
        clips.Play(ConverterClips.IntoRobot);
        clips.GetState(ConverterClips.IntoRobot)!.Time = ConverterClips.IntoRobotLength * 0.6f;
        clips.Sample();
        clips.Stop();
    }

    private static void BuildEnemies(EngineHost host)
    {
        Stage(host, new Vector3(0f, 4.5f, 14f), new Vector3(0f, 2.6f, 0f), 45f);
        var robot = new SceneObject(host, "Robot");
        robot.Transform.Position = new Vector3(-4f, 0f, 0f);
        robot.Transform.Rotation = MathX.Euler(0f, 200f, 0f);
        Models.BuildRobot(host, robot);
        var enemy = new SceneObject(host, "Enemy robot");
        enemy.Transform.Position = new Vector3(1.5f, 0f, 0f);
        enemy.Transform.Rotation = MathX.Euler(0f, 160f, 0f);
        EnemyModels.Build(host, enemy, EnemyKind.Robot);
        var wreck = new SceneObject(host, "Robot wreck");
        wreck.Transform.Position = new Vector3(-1f, 0f, -7f);
        ModelLibrary.Put(host, wreck, ModelLibrary.Get(Models.RobotWreckModel));
        for (int i = 0; i < 3; i++)
        {
            var soldier = new SceneObject(host, "Soldier " + i);
            soldier.Transform.Position = new Vector3(4.5f + i * 1.2f, 0f, 1f - i * 0.8f);
            soldier.Transform.Rotation = MathX.Euler(0f, 150f + i * 20f, 0f);
            EnemyModels.Build(host, soldier, EnemyKind.Soldier);
        }
    }

    /// <summary>The small scenery, in a front row; everything else stands in a row behind.</summary>
    private static readonly string[] Small =
    {
        "pine", "fir", "broadleaf", "deadtree", "stump", "bush", "scrub", "rock", "rocks", "outcrop", "sandbags", "barricade", "signal",
        "crossingbarrier",
    };

    private static void BuildScenery(EngineHost host)
    {
        string[] large = ModelNames.Of(Resources.ContentRoot)
            .Where(n => !NotScenery.Contains(n) && !n.StartsWith("wagon", StringComparison.Ordinal) && !Small.Contains(n)).ToArray();
        Stage(host, new Vector3(56f, 30f, 62f), new Vector3(56f, 0f, -8f), 62f);
        Row(host, Small, 8f, 4f, 10f);
        Row(host, large.Take(7).ToArray(), 19f, 0f, -14f);
        Row(host, large.Skip(7).ToArray(), 19f, 0f, -44f);
    }

    private static void Row(EngineHost host, string[] names, float spacing, float x0, float z)
    {
        for (int i = 0; i < names.Length; i++)
        {
            var o = new SceneObject(host, names[i]);
            // A bridge spans a gap: lifted here so its piers show.
            o.Transform.Position = new Vector3(x0 + i * spacing, names[i] == "bridge" ? 12f : 0f, z);
            o.Transform.Rotation = MathX.Euler(0f, 200f, 0f);
            ModelLibrary.Put(host, o, ModelLibrary.Get(names[i]));
        }
    }
}
