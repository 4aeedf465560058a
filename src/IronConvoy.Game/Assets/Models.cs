using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Level;

namespace IronConvoy.Game.Assets;

/// <summary>Low-poly vehicles and the robot, built from primitives.</summary>
public static class Models
{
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

    /// <summary>
    /// The locomotive's parts under <paramref name="loco"/>, which faces −Z: child 0 the running gear, child 1 the body,
    /// child 2 the converter (inactive), child 3 moving smoke, child 4 standing smoke, child 5 the fire effects.
    /// </summary>
    public static (SceneObject Smoke, SceneObject IdleSmoke, SceneObject Fires) BuildLocomotive(EngineHost host, SceneObject loco)
    {
        Transform t = loco.Transform;
        SceneObject gear = Empty(host, "Running gear", t);
        var turning = new AnimationClip(WheelClip, WrapMode.Loop);
        for (int i = 0; i < 4; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                string name = $"Wheel {i} {(side < 0 ? "L" : "R")}";
                SceneObject wheel = Put(host, name, Mesh.Cylinder(0.55f, 0.18f, 16), Paint.Gunmetal, gear.Transform,
                    new Vector3(side * 0.98f, 0.55f, -2.6f + i * 1.6f), MathX.Euler(0, 0, 90));
                // A spoke so the turning shows.
                Put(host, "Spoke", Mesh.Box(0.2f, 0.1f, 0.9f), Paint.Steel, wheel.Transform, new Vector3(0f, 0.1f * side, 0f));
                turning.SetLocalEulerAngles(name, new Vector3Key(0f, new Vector3(0, 0, 90)), new Vector3Key(0.5f, new Vector3(-180, 0, 90)),
                    new Vector3Key(1f, new Vector3(-360, 0, 90)));
            }
        }
        Animation wheels = gear.AddComponent<Animation>();
        wheels.PlayAutomatically = false;
        wheels.AddClip(turning);
        Put(host, "Coupling rod", Mesh.Box(0.08f, 0.12f, 5f), Paint.Steel, gear.Transform, new Vector3(1.1f, 0.55f, -0.2f));
        Put(host, "Coupling rod", Mesh.Box(0.08f, 0.12f, 5f), Paint.Steel, gear.Transform, new Vector3(-1.1f, 0.55f, -0.2f));

        SceneObject body = Empty(host, "LocoBody", t);
        Transform b = body.Transform;
        Put(host, "Frame", Mesh.Box(2.2f, 0.4f, 7.2f), Paint.DarkOlive, b, new Vector3(0f, 1.05f, 0f));
        Put(host, "Boiler", Mesh.Cylinder(0.85f, 4.6f, 20), Paint.Olive, b, new Vector3(0f, 2.1f, -0.9f), MathX.Euler(90, 0, 0));
        Put(host, "Armour band", Mesh.Cylinder(0.9f, 0.25f, 20), Paint.DarkOlive, b, new Vector3(0f, 2.1f, -1.8f), MathX.Euler(90, 0, 0));
        Put(host, "Armour band", Mesh.Cylinder(0.9f, 0.25f, 20), Paint.DarkOlive, b, new Vector3(0f, 2.1f, 0.2f), MathX.Euler(90, 0, 0));
        Put(host, "Smokebox", Mesh.Cylinder(0.9f, 0.5f, 20), Paint.Steel, b, new Vector3(0f, 2.1f, -3.3f), MathX.Euler(90, 0, 0));
        Put(host, "Cab", Mesh.Box(2.3f, 2.3f, 2f), Paint.Olive, b, new Vector3(0f, 2.4f, 2.4f));
        Put(host, "Cab window", Mesh.Box(2.32f, 0.5f, 0.8f), Paint.Gunmetal, b, new Vector3(0f, 2.9f, 2.2f));
        Put(host, "Cab roof", Mesh.Box(2.6f, 0.18f, 2.4f), Paint.DarkOlive, b, new Vector3(0f, 3.63f, 2.4f));
        Put(host, "Chimney", Mesh.Cylinder(0.28f, 0.9f, 12), Paint.Steel, b, new Vector3(0f, 3.3f, -2.7f));
        Put(host, "Dome", Mesh.Sphere(0.45f, 8, 12), Paint.Olive, b, new Vector3(0f, 2.95f, -1.2f));
        Put(host, "Cowcatcher", Mesh.Cone(0.8f, 0.7f, 4), Paint.Steel, b, new Vector3(0f, 1.1f, -3.9f), MathX.Euler(-90, 45, 0));
        Put(host, "Headlamp", Mesh.Sphere(0.2f, 8, 10), new Color(1f, 0.95f, 0.7f), b, new Vector3(0f, 2.85f, -3.6f), lit: false);
        Put(host, "Marking", Mesh.Box(0.04f, 0.7f, 0.7f), Paint.Marking, b, new Vector3(1.17f, 2.45f, 2.4f), MathX.Euler(45, 0, 0));
        Put(host, "Marking", Mesh.Box(0.04f, 0.7f, 0.7f), Paint.Marking, b, new Vector3(-1.17f, 2.45f, 2.4f), MathX.Euler(45, 0, 0));
        Put(host, "Hazard stripe", Mesh.Box(2.22f, 0.16f, 0.3f), Paint.Hazard, b, new Vector3(0f, 1.05f, -3.55f));

        BuildConverter(host, t);

        SceneObject smoke = Smoke(host, "Smoke", t, new Vector3(0f, 3.8f, -2.7f), moving: true);
        SceneObject idle = Smoke(host, "Idle smoke", t, new Vector3(0f, 3.8f, -2.7f), moving: false);
        SceneObject fires = Empty(host, "Fires", t, new Vector3(0f, 2.6f, 0f));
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

    private static SceneObject Smoke(EngineHost host, string name, Transform parent, Vector3 at, bool moving)
    {
        SceneObject o = Empty(host, name, parent, at);
        // Drag pulls the puffs to the breeze: from a running train they stay behind in the air and trail off it.
        o.AddComponent(new ParticleSystem
        {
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
        return o;
    }

    /// <summary>
    /// The converter (child 2 of the locomotive, inactive): child 0 the model whose plates fold between the train
    /// and the robot, child 1 the first-transformation hint, a pulsing ring on the ground.
    /// </summary>
    private static void BuildConverter(EngineHost host, Transform loco)
    {
        SceneObject converter = Empty(host, "Converter", loco);
        SceneObject model = Empty(host, "ConverterModel", converter.Transform);
        var parts = new List<ConverterClips.Part>();
        void Part(string name, Mesh mesh, Color color, Vector3 trainAt, Vector3 trainRot, Vector3 robotAt, Vector3 robotRot)
        {
            Put(host, name, mesh, color, model.Transform, trainAt, MathX.Euler(trainRot));
            parts.Add(new ConverterClips.Part(name, trainAt, trainRot, robotAt, robotRot));
        }
        var lying = new Vector3(90, 0, 0);
        Part("Boiler plate", Mesh.Cylinder(0.85f, 4.6f, 16), Paint.Olive, new Vector3(0f, 2.1f, -0.9f), lying, new Vector3(0f, 4.6f, 0f), Vector3.Zero);
        Part("Cab plate", Mesh.Box(2.3f, 2.3f, 2f), Paint.Olive, new Vector3(0f, 2.4f, 2.4f), Vector3.Zero, new Vector3(0f, 6.6f, 0f), Vector3.Zero);
        Part("Frame left", Mesh.Box(1.1f, 0.4f, 7.2f), Paint.DarkOlive, new Vector3(-0.55f, 1.05f, 0f), Vector3.Zero, new Vector3(-0.7f, 1.6f, 0f), lying);
        Part("Frame right", Mesh.Box(1.1f, 0.4f, 7.2f), Paint.DarkOlive, new Vector3(0.55f, 1.05f, 0f), Vector3.Zero, new Vector3(0.7f, 1.6f, 0f), lying);
        Part("Skirt left", Mesh.Box(0.3f, 0.9f, 4.6f), Paint.Steel, new Vector3(-1.2f, 1.4f, -0.9f), Vector3.Zero, new Vector3(-2.1f, 4.4f, 0f), lying);
        Part("Skirt right", Mesh.Box(0.3f, 0.9f, 4.6f), Paint.Steel, new Vector3(1.2f, 1.4f, -0.9f), Vector3.Zero, new Vector3(2.1f, 4.4f, 0f), lying);
        Part("Chimney", Mesh.Cylinder(0.28f, 0.9f, 10), Paint.Steel, new Vector3(0f, 3.3f, -2.7f), Vector3.Zero, new Vector3(2.1f, 2.5f, -0.8f), lying);
        Part("Roof", Mesh.Box(2.6f, 0.18f, 2.4f), Paint.DarkOlive, new Vector3(0f, 3.63f, 2.4f), Vector3.Zero, new Vector3(0f, 5.6f, 0f), Vector3.Zero);
        Animation clips = model.AddComponent<Animation>();
        clips.PlayAutomatically = false;
        clips.AddClip(ConverterClips.Build(ConverterClips.IntoRobot, parts));
        clips.AddClip(ConverterClips.Build(ConverterClips.IntoTrain, parts));

        SceneObject hint = Empty(host, "ConvertHint", converter.Transform, new Vector3(0f, 0.15f, 0f));
        Put(host, "Hint ring", Mesh.Cylinder(4.2f, 0.05f, 32), Paint.Hazard, hint.Transform, Vector3.Zero, lit: false);
        Animator pulse = hint.AddComponent<Animator>();
        pulse.Controller = ConverterClips.Pulse("convert hint", 0.25f, 0.8f);
        pulse.Enabled = false;
        // Unseen until the hint is switched on; the pulse then grows it to full size.
        hint.Transform.LocalScale = Vector3.Zero;
        converter.SetActive(false);
    }

    /// <summary>A wagon of the given kind ("flat", "box", "tank") facing −Z, its origin on the rails.</summary>
    public static void BuildWagon(EngineHost host, SceneObject wagon, string kind)
    {
        Transform t = wagon.Transform;
        Put(host, "Deck", Mesh.Box(2.2f, 0.35f, 6.4f), Paint.DarkOlive, t, new Vector3(0f, 1.0f, 0f));
        for (int i = 0; i < 2; i++)
        {
            for (int side = -1; side <= 1; side += 2)
            {
                Put(host, "Wheel", Mesh.Cylinder(0.45f, 0.16f, 14), Paint.Gunmetal, t, new Vector3(side * 0.95f, 0.45f, -2f + i * 4f), MathX.Euler(0, 0, 90));
            }
        }
        switch (kind)
        {
            case "tank":
                Put(host, "Tank", Mesh.Cylinder(1f, 5.4f, 18), Paint.Khaki, t, new Vector3(0f, 2.2f, 0f), MathX.Euler(90, 0, 0));
                Put(host, "Hatch", Mesh.Cylinder(0.35f, 0.3f, 12), Paint.Steel, t, new Vector3(0f, 3.3f, 0f));
                break;
            case "box":
                Put(host, "Box", Mesh.Box(2.2f, 2.4f, 6f), Paint.Khaki, t, new Vector3(0f, 2.4f, 0f));
                Put(host, "Door", Mesh.Box(2.24f, 1.8f, 1.6f), Paint.Olive, t, new Vector3(0f, 2.2f, 0f));
                break;
            default:
                // A tarped armoured vehicle chained to a flat wagon: the cargo the convoy protects.
                Put(host, "Hull", Mesh.Box(1.9f, 0.9f, 4.2f), Paint.Olive, t, new Vector3(0f, 1.65f, 0f));
                Put(host, "Turret", Mesh.Box(1.3f, 0.6f, 1.6f), Paint.Olive, t, new Vector3(0f, 2.4f, 0.3f));
                Put(host, "Gun", Mesh.Cylinder(0.1f, 2.4f, 8), Paint.Gunmetal, t, new Vector3(0f, 2.45f, -1.6f), MathX.Euler(90, 0, 0));
                Put(host, "Tracks", Mesh.Box(2.1f, 0.5f, 4.4f), Paint.Gunmetal, t, new Vector3(0f, 1.35f, 0f));
                break;
        }
    }

    /// <summary>
    /// The robot's parts, built under the robot object (facing −Z, feet at its origin). The limbs that swing while
    /// walking leave out the gun arm.
    /// </summary>
    public sealed record RobotParts(Transform[] Limbs, SceneObject MiniGun, SceneObject RocketLauncher, SceneObject[] FlyParticles, RobotGuns Guns);

    public static RobotParts BuildRobot(EngineHost host, SceneObject robot)
    {
        Transform t = robot.Transform;
        SceneObject body = Empty(host, "Robot body", t);
        Transform b = body.Transform;
        Put(host, "Pelvis", Mesh.Box(1.8f, 0.6f, 1.1f), Paint.DarkOlive, b, new Vector3(0f, 3.1f, 0f));
        Put(host, "Torso", Mesh.Box(2.4f, 2.1f, 1.5f), Paint.Olive, b, new Vector3(0f, 4.5f, 0f));
        Put(host, "Chest plate", Mesh.Box(1.6f, 1.2f, 0.2f), Paint.DarkOlive, b, new Vector3(0f, 4.7f, -0.8f));
        Put(host, "Marking", Mesh.Box(0.5f, 0.5f, 0.04f), Paint.Marking, b, new Vector3(0.45f, 4.9f, -0.92f), MathX.Euler(0, 0, 45));
        Put(host, "Head", Mesh.Box(0.9f, 0.8f, 0.9f), Paint.Olive, b, new Vector3(0f, 6f, 0f));
        Put(host, "Visor", Mesh.Box(0.7f, 0.18f, 0.05f), Paint.Visor, b, new Vector3(0f, 6.05f, -0.47f), lit: false);
        Put(host, "Smokestack", Mesh.Cylinder(0.2f, 0.8f, 10), Paint.Steel, b, new Vector3(-0.8f, 5.9f, 0.5f));

        Transform Limb(string name, Vector3 pivot, Vector3 size, Color color)
        {
            SceneObject joint = Empty(host, name, b, pivot);
            Put(host, name + " armour", Mesh.Box(size.X, size.Y, size.Z), color, joint.Transform, new Vector3(0f, -size.Y / 2f, 0f));
            return joint.Transform;
        }
        Transform legL = Limb("Left leg", new Vector3(-0.6f, 3f, 0f), new Vector3(0.7f, 3f, 0.9f), Paint.DarkOlive);
        Transform legR = Limb("Right leg", new Vector3(0.6f, 3f, 0f), new Vector3(0.7f, 3f, 0.9f), Paint.DarkOlive);
        Put(host, "Left foot", Mesh.Box(0.9f, 0.3f, 1.4f), Paint.Gunmetal, legL, new Vector3(0f, -2.9f, -0.2f));
        Put(host, "Right foot", Mesh.Box(0.9f, 0.3f, 1.4f), Paint.Gunmetal, legR, new Vector3(0f, -2.9f, -0.2f));
        Transform armL = Limb("Left arm", new Vector3(-1.55f, 5.3f, 0f), new Vector3(0.6f, 2.3f, 0.7f), Paint.Steel);
        Transform armR = Limb("Right arm", new Vector3(1.55f, 5.3f, 0f), new Vector3(0.6f, 2.3f, 0.7f), Paint.Steel);

        // The gun arm is held out and does not swing: the minigun's firing line is fixed to the robot.
        armR.LocalRotation = MathX.Euler(78f, 0f, 0f);
        RobotGuns guns = BuildWeapons(host, t, armR, b);
        SceneObject miniGun = guns.MiniGun;
        SceneObject launcher = guns.Launcher;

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
        return new RobotParts(new[] { legL, legR, armL }, miniGun, launcher, jets.ToArray(), guns);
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
    private static RobotGuns BuildWeapons(EngineHost host, Transform robot, Transform armR, Transform body)
    {
        SceneObject miniGun = Empty(host, "MiniGun", armR, new Vector3(0f, -2.3f, -0.4f));
        Transform g = miniGun.Transform;
        Vector3 muzzleAt = robot.InverseTransformPoint(g.Position);
        g.Rotation = robot.Rotation * MathX.LookRotation(MinigunAimPoint - muzzleAt);
        float reach = Vector3.Distance(MinigunAimPoint, muzzleAt);
        Empty(host, "FiringLineEnd", g, new Vector3(0f, 0f, -reach));
        Put(host, "Drum", Mesh.Cylinder(0.35f, 0.5f, 12), Paint.Steel, g, Vector3.Zero, MathX.Euler(90, 0, 0));
        SceneObject head = Empty(host, "BarrelHead", g, new Vector3(0f, 0f, -0.3f));
        SceneObject flash = Put(host, "MuzzleFlash", Mesh.Cone(0.32f, 0.7f, 8), new Color(1f, 0.8f, 0.3f), head.Transform,
            new Vector3(0f, 0f, -1.75f), MathX.Euler(-90, 0, 0), lit: false);
        flash.GetComponent<MeshRenderer>()!.Enabled = false;
        for (int i = 0; i < 6; i++)
        {
            float a = i / 6f * MathF.PI * 2f;
            Put(host, "Barrel", Mesh.Cylinder(0.06f, 1.4f, 6), Paint.Gunmetal, head.Transform,
                new Vector3(MathF.Cos(a) * 0.16f, MathF.Sin(a) * 0.16f, -0.7f), MathX.Euler(90, 0, 0));
        }
        Put(host, "Barrel clamp", Mesh.Cylinder(0.26f, 0.12f, 10), Paint.Steel, head.Transform, new Vector3(0f, 0f, -1.2f), MathX.Euler(90, 0, 0));
        SceneObject start = Empty(host, "FiringLineStart", g, new Vector3(0f, 0f, -1.5f));
        SceneObject port = Empty(host, "ShellPort", g, new Vector3(0.36f, 0.1f, 0f));
        port.Transform.LocalRotation = MathX.Euler(-35f, -90f, 0f);
        SceneObject port2 = Empty(host, "ShellPortGun2", g, new Vector3(-0.36f, 0.1f, 0f));
        port2.Transform.LocalRotation = MathX.Euler(-35f, 90f, 0f);
        SceneObject tracer = Empty(host, "Tracers", g, new Vector3(0f, 0f, -1.6f));
        tracer.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f);
        tracer.AddComponent(new ParticleSystem
        {
            MaxParticles = 40, RateOverTime = 36f, StartLifetime = 0.38f, LifetimeVariation = 0.05f, StartSpeed = 125f, StartSize = 0.16f,
            SizeAtDeath = 0.1f, ConeAngle = 0.6f, Additive = true, PlayOnAwake = true,
            ColorAtBirth = new Color(1f, 0.95f, 0.6f), ColorAtDeath = new Color(1f, 0.6f, 0.2f, 0.4f),
        });

        SceneObject launcher = Empty(host, "RocketLauncher", body, new Vector3(-1.2f, 6.1f, 0.2f));
        launcher.Tag = IronConvoy.Game.Combat.HomingMissile_Launcher.LauncherTag;
        Put(host, "Pod", Mesh.Box(0.8f, 0.7f, 1.4f), Paint.Olive, launcher.Transform, Vector3.Zero);
        for (int i = 0; i < 4; i++)
        {
            Put(host, "Tube", Mesh.Cylinder(0.12f, 0.1f, 8), Paint.Gunmetal, launcher.Transform,
                new Vector3(-0.18f + (i % 2) * 0.36f, -0.15f + (i / 2) * 0.3f, -0.71f), MathX.Euler(90, 0, 0));
        }
        // Clear of the robot's own body, which a missile would otherwise strike as it leaves.
        SceneObject spawn = Empty(host, "RocketSpawn", launcher.Transform, new Vector3(0f, 0.2f, -2.3f));
        return new RobotGuns(miniGun, head, flash, start.Transform, port, port2, tracer, launcher, spawn);
    }
}
