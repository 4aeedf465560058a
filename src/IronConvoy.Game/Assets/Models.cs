using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>The train and the robot from their models (content/models), with the clips, effects and named parts the game uses.</summary>
public static class Models
{
    /// <summary>The tag of the robot's rocket launcher, by which the missile launcher finds it.</summary>
    public const string LauncherTag = "Launcher";

    /// <summary>A child with a mesh, placed in its parent's space.</summary>
    public static SceneObject Put(EngineHost host, string name, Mesh mesh, Color color, Transform parent, Vector3 position,
        Quaternion? rotation = null, bool lit = true)
    {
        var obj = new SceneObject(host, name);
        obj.Transform.SetParent(parent, false);
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Paint.Of(color, lit);
        return obj;
    }

    public static SceneObject Empty(EngineHost host, string name, Transform? parent, Vector3 position = default)
    {
        var obj = new SceneObject(host, name);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }
        obj.Transform.LocalPosition = position;
        return obj;
    }

    /// <summary>The running gear's clip state that the train controls speed up with the train.</summary>
    public const string WheelClip = "trainMovement";

    public const string LocomotiveModel = "locomotive";
    public const string RobotModel = "robot";
    public const string RobotWreckModel = "robot-wreck";

    /// <summary>The wagon kinds, each the model "wagon-KIND" (content/models): the cargo a train carries.</summary>
    public static readonly IReadOnlyList<string> WagonKinds = new[] { "flat", "crates", "tank", "armour", "box" };

    /// <summary>The model a wagon of <paramref name="kind"/> is; an unknown kind is a flat wagon.</summary>
    public static string WagonModel(string kind) => "wagon-" + (WagonKinds.Contains(kind) ? kind : "flat");

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> Missing = new();

    /// <summary>
    /// The child <paramref name="name"/> of <paramref name="parent"/> that the code relies on, as its model built it;
    /// an empty one (logged once, unless the whole model is the stand-in box) when the model lacks it.
    /// </summary>
    /// <remarks>
    /// With <paramref name="index"/>, the child is put at that place among its siblings, where the game reads it (a
    /// model that has it elsewhere is logged once).
    /// </remarks>
    public static SceneObject Need(EngineHost host, SceneObject parent, ModelShape model, string name, int? index = null)
    {
        Transform t = parent.Transform;
        string file = $"{ModelLibrary.Folder}/{model.Name}.json: $: ";
        SceneObject? found = null;
        bool made = false;
        for (int i = 0; i < t.ChildCount && found == null; i++)
        {
            if (t.GetChild(i).Name == name)
            {
                found = t.GetChild(i).SceneObject;
            }
        }
        if (found == null)
        {
            if (!model.Fallback && Missing.TryAdd(model.Name + "/" + parent.Name + "/" + name, true))
            {
                Log.Write(file + $"no group \"{name}\" under \"{parent.Name}\"; an empty one stands in");
            }
            found = Empty(host, name, t);
            made = true;
        }
        if (index is int place && found.Transform.GetSiblingIndex() != place)
        {
            if (!made && !model.Fallback && Missing.TryAdd(model.Name + "/" + parent.Name + "/" + name + "#", true))
            {
                Log.Write(file + $"group \"{name}\" should be child {place} of \"{parent.Name}\", where the game reads it; it is moved there");
            }
            found.Transform.SetSiblingIndex(Math.Min(place, t.ChildCount - 1));
        }
        return found;
    }

    /// <summary>
    /// The locomotive under <paramref name="loco"/>, which faces −Z, from its model (content/models/locomotive.json):
    /// child 0 the running gear, child 1 the body, child 2 the converter (inactive), child 3 moving smoke, child 4
    /// standing smoke, child 5 the fire effects.
    /// </summary>
    public static (SceneObject Smoke, SceneObject IdleSmoke, SceneObject Fires) BuildLocomotive(EngineHost host, SceneObject loco)
    {
        ModelShape shape = ModelLibrary.Get(LocomotiveModel, fallbackSize: new Vector3(2.4f, 3.6f, 8f));
        ModelLibrary.Put(host, loco, shape);
        SceneObject gear = Need(host, loco, shape, "Running gear", 0);
        Need(host, loco, shape, "LocoBody", 1);
        SceneObject converter = Need(host, loco, shape, "Converter", 2);
        SceneObject smoke = Need(host, loco, shape, "Smoke", 3);
        SceneObject idle = Need(host, loco, shape, "Idle smoke", 4);
        SceneObject fires = Need(host, loco, shape, "Fires", 5);

        // Every wheel turns a full round a second about its axle: the parent's X, which its own turn set it along.
        var turning = new AnimationClip(WheelClip, WrapMode.Loop);
        foreach (ModelShape wheel in shape.Group("Running gear")?.Groups.Where(g => g.Name.StartsWith("Wheel", StringComparison.Ordinal)) ?? Array.Empty<ModelShape>())
        {
            Vector3 e = wheel.Euler;
            turning.SetLocalEulerAngles(wheel.Name, new Vector3Key(0f, e), new Vector3Key(0.5f, e - new Vector3(180f, 0f, 0f)),
                new Vector3Key(1f, e - new Vector3(360f, 0f, 0f)));
        }
        Animation wheels = gear.AddComponent<Animation>();
        wheels.PlayAutomatically = false;
        wheels.AddClip(turning);

        BuildConverter(host, converter, shape);
        SmokeOn(smoke, moving: true);
        SmokeOn(idle, moving: false);
        fires.AddComponent(new ParticleSystem
        {
            MaxParticles = 90,
            RateOverTime = 55f,
            StartLifetime = 0.8f,
            LifetimeVariation = 0.4f,
            StartSpeed = 3.2f,
            SpeedVariation = 0.5f,
            StartSize = 0.95f,
            SizeAtDeath = 0.25f,
            ConeAngle = 18f,
            ShapeRadius = 0.9f,
            Drag = 0.8f,
            Wind = Effects.Breeze,
            Gravity = new Vector3(0f, 2.5f, 0f),
            Additive = true,
            ColorAtBirth = new Color(1f, 0.78f, 0.3f, 0.95f),
            ColorAtDeath = new Color(0.75f, 0.15f, 0.04f, 0f),
        });
        fires.SetActive(false);
        return (smoke, idle, fires);
    }

    private static void SmokeOn(SceneObject o, bool moving) => o.AddComponent(new ParticleSystem
    {
        // Drag pulls the puffs to the breeze: from a running train they stay behind in the air and trail off it.
        MaxParticles = moving ? 140 : 100,
        RateOverTime = moving ? 24f : 6f,
        StartLifetime = moving ? 3.2f : 4.5f,
        LifetimeVariation = 0.3f,
        StartSpeed = moving ? 3.2f : 1.1f,
        SpeedVariation = 0.3f,
        StartSize = moving ? 0.6f : 0.5f,
        SizeAtBirth = 0.8f,
        SizeAtDeath = moving ? 3.6f : 2.6f,
        ConeAngle = 14f,
        Gravity = new Vector3(0f, moving ? 0.5f : 0.35f, 0f),
        Drag = moving ? 0.9f : 0.5f,
        Wind = Effects.Breeze,
        // Running, the chimney burns dark; standing, it lets off pale steam.
        ColorAtBirth = moving ? new Color(0.2f, 0.2f, 0.2f, 0.85f) : new Color(0.82f, 0.82f, 0.8f, 0.7f),
        ColorAtDeath = moving ? new Color(0.7f, 0.7f, 0.7f, 0f) : new Color(0.9f, 0.9f, 0.9f, 0f),
    });

    /// <summary>
    /// The converter (child 2 of the locomotive, inactive): child 0 the model whose plates fold between the train
    /// and the robot (each plate a group of the model with a robot place), child 1 the first-transformation hint, a
    /// pulsing ring on the ground.
    /// </summary>
    private static void BuildConverter(EngineHost host, SceneObject converter, ModelShape loco)
    {
        SceneObject model = Need(host, converter, loco, "ConverterModel", 0);
        SceneObject hint = Need(host, converter, loco, "ConvertHint", 1);
        ModelShape? plates = loco.Group("Converter")?.Group("ConverterModel");
        var parts = (plates?.Groups ?? Array.Empty<ModelShape>()).Where(g => g.Robot != null)
            .Select(g => new ConverterClips.Part(g.Name, g.Position, g.Euler, g.Robot!.Value.Position, g.Robot.Value.Euler)).ToList();
        Animation clips = model.AddComponent<Animation>();
        clips.PlayAutomatically = false;
        clips.AddClip(ConverterClips.Build(ConverterClips.IntoRobot, parts));
        clips.AddClip(ConverterClips.Build(ConverterClips.IntoTrain, parts));

        Animator pulse = hint.AddComponent<Animator>();
        pulse.Controller = ConverterClips.Pulse("convert hint", 0.25f, 0.8f);
        pulse.Enabled = false;
        // Unseen until the hint is switched on; the pulse then grows it to full size.
        hint.Transform.LocalScale = Vector3.Zero;
        converter.SetActive(false);
    }

    /// <summary>A wagon of the given kind (<see cref="WagonKinds"/>) facing −Z, its origin on the rails, from its model.</summary>
    public static void BuildWagon(EngineHost host, SceneObject wagon, string kind) =>
        ModelLibrary.Put(host, wagon, ModelLibrary.Get(WagonModel(kind), fallbackSize: new Vector3(2.2f, 3f, 6.4f)));

    /// <summary>
    /// The robot's parts, built under the robot object (facing −Z, feet at its origin) from its model
    /// (content/models/robot.json). The limbs that swing while walking leave out the gun arm.
    /// </summary>
    public sealed record RobotParts(Transform[] Limbs, SceneObject MiniGun, SceneObject RocketLauncher, SceneObject[] FlyParticles, RobotGuns Guns);

    public static RobotParts BuildRobot(EngineHost host, SceneObject robot)
    {
        ModelShape shape = ModelLibrary.Get(RobotModel, fallbackSize: new Vector3(2.4f, 6.6f, 1.6f));
        ModelLibrary.Put(host, robot, shape);
        SceneObject body = Need(host, robot, shape, "Robot body");
        Transform legL = Need(host, body, shape, "Left leg").Transform;
        Transform legR = Need(host, body, shape, "Right leg").Transform;
        Transform armL = Need(host, body, shape, "Left arm").Transform;
        // The gun arm is held out (its model turns it) and does not swing: the minigun's firing line is fixed to the robot.
        Transform armR = Need(host, body, shape, "Right arm").Transform;
        RobotGuns guns = BuildWeapons(host, robot.Transform, armR.SceneObject, body, shape);

        var jets = new List<SceneObject>();
        foreach (Transform leg in new[] { legL, legR })
        {
            SceneObject jet = Empty(host, "Jet flame", leg, new Vector3(0f, -3.1f, 0f));
            jet.AddComponent(new ParticleSystem
            {
                MaxParticles = 90,
                RateOverTime = 60f,
                StartLifetime = 0.45f,
                StartSpeed = 6f,
                StartSize = 0.5f,
                SizeAtDeath = 0.1f,
                ConeAngle = 8f,
                Additive = true,
                Gravity = new Vector3(0f, -8f, 0f),
                ColorAtBirth = new Color(1f, 0.85f, 0.45f, 0.95f),
                ColorAtDeath = new Color(1f, 0.3f, 0.05f, 0f),
            });
            jet.Transform.LocalRotation = MathX.Euler(180, 0, 0);
            jet.SetActive(false);
            jets.Add(jet);
        }
        return new RobotParts(new[] { legL, legR, armL }, guns.MiniGun, guns.Launcher, jets.ToArray(), guns);
    }

    /// <summary>Length of the minigun's firing line, which is its whole range.</summary>
    public const float MinigunRange = 44f;

    /// <summary>
    /// Where the firing line ends, just under the ground ahead of a robot standing on it (robot space): the line
    /// runs in from the gun hand to the robot's centre line, so it crosses what the robot faces.
    /// </summary>
    public static readonly Vector3 MinigunAimPoint = new(0f, -0.6f, -MinigunRange);

    /// <summary>The robot's weapon parts that the weapons' components use.</summary>
    public sealed record RobotGuns(
        SceneObject MiniGun, SceneObject BarrelHead, SceneObject MuzzleFlash, Transform FiringStart, SceneObject ShellPort,
        SceneObject ShellPortGun2, SceneObject Tracer, SceneObject Launcher, SceneObject RocketSpawn);

    /// <summary>
    /// The minigun in the right hand and the rocket pod on the left shoulder. The minigun's child 0 is the far end of
    /// its firing line, aimed at the ground <see cref="MinigunRange"/> ahead so the line sweeps standing enemies of
    /// every size; the barrel head's child 0 is the muzzle flash. The pod is tagged "Launcher".
    /// </summary>
    private static RobotGuns BuildWeapons(EngineHost host, Transform robot, SceneObject armR, SceneObject body, ModelShape shape)
    {
        SceneObject miniGun = Need(host, armR, shape, "MiniGun");
        Transform g = miniGun.Transform;
        Vector3 muzzleAt = robot.InverseTransformPoint(g.Position);
        g.Rotation = robot.Rotation * MathX.LookRotation(MinigunAimPoint - muzzleAt);
        float reach = Vector3.Distance(MinigunAimPoint, muzzleAt);
        Need(host, miniGun, shape, "FiringLineEnd", 0).Transform.LocalPosition = new Vector3(0f, 0f, -reach);
        SceneObject head = Need(host, miniGun, shape, "BarrelHead");
        SceneObject flash = Need(host, head, shape, "MuzzleFlash", 0);
        Lamp(flash, Mesh.Cone(0.32f, 0.7f, 8), Paint.Flash).Enabled = false;
        SceneObject start = Need(host, miniGun, shape, "FiringLineStart");
        SceneObject port = Need(host, miniGun, shape, "ShellPort");
        SceneObject port2 = Need(host, miniGun, shape, "ShellPortGun2");
        SceneObject tracer = Need(host, miniGun, shape, "Tracers");
        tracer.AddComponent(new ParticleSystem
        {
            MaxParticles = 40, RateOverTime = 36f, StartLifetime = 0.38f, LifetimeVariation = 0.05f, StartSpeed = 125f, StartSize = 0.16f,
            SizeAtDeath = 0.1f, ConeAngle = 0.6f, Additive = true, PlayOnAwake = true,
            ColorAtBirth = new Color(1f, 0.95f, 0.6f), ColorAtDeath = new Color(1f, 0.6f, 0.2f, 0.4f),
        });

        SceneObject launcher = Need(host, body, shape, "RocketLauncher");
        launcher.Tag = LauncherTag;
        SceneObject spawn = Need(host, launcher, shape, "RocketSpawn");
        return new RobotGuns(miniGun, head, flash, start.Transform, port, port2, tracer, launcher, spawn);
    }

    /// <summary>
    /// The unlit renderer a flash or lamp group carries: its model's, or (when the model lacks it) one of
    /// <paramref name="mesh"/> in <paramref name="color"/>, so the code that shows it always has one.
    /// </summary>
    public static MeshRenderer Lamp(SceneObject o, Mesh mesh, Color color)
    {
        if (o.GetComponent<MeshRenderer>() is MeshRenderer r)
        {
            return r;
        }
        r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = Paint.Of(color, lit: false);
        return r;
    }
}
