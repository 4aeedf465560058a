using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>A train put on the rails: its locomotive, wagons and the locomotive's two smoke effects.</summary>
public sealed class TrainRig
{
    public required SceneObject Locomotive { get; init; }

    public required SplineWalker Walker { get; init; }

    public required IReadOnlyList<SceneObject> Wagons { get; init; }

    /// <summary>Smoke while moving; give it to the level driver as <c>smokeParticles</c>.</summary>
    public required SceneObject Smoke { get; init; }

    /// <summary>Smoke while standing; the level driver's <c>idleSmokeParticles</c>.</summary>
    public required SceneObject IdleSmoke { get; init; }
}

/// <summary>
/// Makes locomotives and wagons. A locomotive's first child is its wheel set, which carries the wheel animation
/// "trainMovement"; its own object carries the engine audio source, the sound controller, a collider and the
/// walker. Everything of a train is made in one go, so the locomotive's start-up sees its wagons already there.
/// </summary>
public static class TrainBuilder
{
    public const string WheelClip = "trainMovement";
    public const float WagonSpacing = 9f;
    public const float LocoLength = 8f;
    public const float WagonLength = 7.6f;

    private static readonly Material Body = new("locoBody", new Color(0.28f, 0.36f, 0.22f));
    private static readonly Material Dark = new("locoDark", new Color(0.12f, 0.12f, 0.13f));
    private static readonly Material Trim = new("locoTrim", new Color(0.65f, 0.55f, 0.2f));
    private static readonly Material WagonBody = new("wagonBody", new Color(0.35f, 0.33f, 0.25f));
    private static readonly Material Cargo = new("wagonCargo", new Color(0.25f, 0.3f, 0.2f));

    /// <summary>
    /// Puts a train on <paramref name="startPath"/>: the locomotive on node (0) looking at node (2), the wagons
    /// behind it on the same line. The start path must be straight over its first nodes and the track behind
    /// its node (0) long enough for the wagons.
    /// </summary>
    public static TrainRig Spawn(pathNodes startPath, int wagonCount, string name = "train", string tag = SplineWalker.PlayerTag,
        float speed = 0f, bool walkerEnabled = true)
    {
        Vector3 p0 = startPath.nodes[0].Position;
        Vector3 p2 = startPath.nodes[2].Position;
        Quaternion rot = MathX.LookRotation(p2 - p0);
        return Spawn(p0, rot, wagonCount, name, tag, speed, walkerEnabled);
    }

    public static TrainRig Spawn(Vector3 position, Quaternion rotation, int wagonCount, string name = "train", string tag = SplineWalker.PlayerTag,
        float speed = 0f, bool walkerEnabled = true)
    {
        TrainRig? rig = null;
        var template = new Template(name, root =>
        {
            root.Tag = tag;
            SceneObject wheels = BuildLocomotiveBody(root, out SceneObject smoke, out SceneObject idle);
            _ = wheels;
            var wagons = new List<SceneObject>();
            for (int i = 0; i < wagonCount; i++)
            {
                var wagon = new SceneObject("trainVagon (" + i + ")") { Tag = SplineWalker.WagonTag };
                wagon.Transform.SetParent(root.Transform, keepWorldPose: false);
                wagon.Transform.LocalPosition = new Vector3(0f, 0f, WagonSpacing * (i + 1));
                BuildWagonBody(wagon);
                SplineWalker ww = wagon.AddComponent<SplineWalker>();
                ww.theLocomotor = root;
                ww.speed = speed;
                ww.isLastVagon = i == wagonCount - 1;
                wagons.Add(wagon);
            }

            AudioSource engine = root.AddComponent<AudioSource>();
            engine.Clip = TrainSounds.Engine;
            engine.Loop = true;
            engine.Volume = 0f;
            engine.PlayOnAwake = true;
            root.AddComponent<BBTrainSoundController>();
            SplineWalker w = root.AddComponent<SplineWalker>();
            w.isLocomotor = true;
            w.speed = speed;
            w.Enabled = walkerEnabled;
            rig = new TrainRig { Locomotive = root, Walker = w, Wagons = wagons, Smoke = smoke, IdleSmoke = idle };
        });
        SceneObject.Instantiate(template, position, rotation);
        rig!.Locomotive.GetComponent<AudioSource>()!.Play();
        return rig;
    }

    private static SceneObject BuildLocomotiveBody(SceneObject root, out SceneObject smoke, out SceneObject idleSmoke)
    {
        // The wheel set first: the train controls find the wheel animation on the first child.
        SceneObject wheels = Child(root, "wheels", Vector3.Zero);
        var clip = new AnimationClip(WheelClip, WrapMode.Loop);
        for (int i = 0; i < 4; i++)
        {
            float z = -2.8f + i * 1.9f;
            for (int s = -1; s <= 1; s += 2)
            {
                string wheelName = "wheel_" + i + "_" + (s < 0 ? "l" : "r");
                SceneObject pivot = Child(wheels, wheelName, new Vector3(s * 0.8f, 0.55f, z));
                SceneObject disc = Child(pivot, "disc", Vector3.Zero);
                disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                Render(disc, Mesh.Cylinder(0.55f, 0.2f, 14), Dark);
                Render(Child(pivot, "spoke", Vector3.Zero), Mesh.Box(0.22f, 0.9f, 0.12f), Trim);
                clip.SetLocalEulerAngles(wheelName, new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(-360f, 0f, 0f)));
            }
        }
        Animation anim = wheels.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        anim.Clip = clip;

        Render(Child(root, "frame", new Vector3(0f, 1.1f, 0f)), Mesh.Box(2.4f, 0.4f, LocoLength), Dark);
        Render(Child(root, "boiler", new Vector3(0f, 2.1f, -0.8f)), Mesh.Box(1.9f, 1.6f, 5.6f), Body);
        Render(Child(root, "armour", new Vector3(0f, 2.95f, -0.8f)), Mesh.Box(1.6f, 0.2f, 5.2f), Trim);
        Render(Child(root, "cab", new Vector3(0f, 2.6f, 2.7f)), Mesh.Box(2.4f, 2.6f, 2.4f), Body);
        Render(Child(root, "cabRoof", new Vector3(0f, 4f, 2.7f)), Mesh.Box(2.7f, 0.2f, 2.8f), Dark);
        Render(Child(root, "window", new Vector3(0f, 3.2f, 1.48f)), Mesh.Box(1.8f, 0.6f, 0.05f), Dark);
        Render(Child(root, "plough", new Vector3(0f, 0.7f, -4.1f)), Mesh.Box(2.3f, 0.8f, 0.4f), Trim);
        Render(Child(root, "lamp", new Vector3(0f, 2.3f, -3.65f)), Mesh.Box(0.4f, 0.4f, 0.1f), new Material("locoLamp", new Color(1f, 0.95f, 0.7f), lit: false));
        SceneObject chimney = Child(root, "chimney", new Vector3(0f, 3.5f, -2.6f));
        Render(chimney, Mesh.Cylinder(0.3f, 1.2f, 10), Dark);

        smoke = Child(chimney, "smokeParticles", new Vector3(0f, 0.7f, 0f));
        ParticleSystem moving = smoke.AddComponent<ParticleSystem>();
        moving.RateOverTime = 28f;
        moving.StartLifetime = 2.4f;
        moving.StartSpeed = 3f;
        moving.StartSize = 0.7f;
        moving.SizeAtDeath = 3.5f;
        moving.ConeAngle = 12f;
        moving.Gravity = new Vector3(0f, 0.6f, 1.2f);
        moving.ColorAtBirth = new Color(0.3f, 0.3f, 0.3f, 0.85f);
        moving.ColorAtDeath = new Color(0.6f, 0.6f, 0.6f, 0f);
        moving.Play();

        idleSmoke = Child(chimney, "idleSmokeParticles", new Vector3(0f, 0.7f, 0f));
        ParticleSystem idle = idleSmoke.AddComponent<ParticleSystem>();
        idle.RateOverTime = 6f;
        idle.StartLifetime = 3f;
        idle.StartSpeed = 0.8f;
        idle.StartSize = 0.5f;
        idle.SizeAtDeath = 2f;
        idle.ConeAngle = 8f;
        idle.ColorAtBirth = new Color(0.55f, 0.55f, 0.55f, 0.6f);
        idle.ColorAtDeath = new Color(0.75f, 0.75f, 0.75f, 0f);
        idle.Play();
        smoke.SetActive(false);

        BoxCollider box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 3.6f, LocoLength);
        box.Center = new Vector3(0f, 2f, 0f);
        return wheels;
    }

    private static void BuildWagonBody(SceneObject wagon)
    {
        for (int i = 0; i < 2; i++)
        {
            for (int s = -1; s <= 1; s += 2)
            {
                SceneObject disc = Child(wagon, "wheel", new Vector3(s * 0.8f, 0.45f, -2.4f + i * 4.8f));
                disc.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
                Render(disc, Mesh.Cylinder(0.45f, 0.2f, 12), Dark);
            }
        }
        Render(Child(wagon, "frame", new Vector3(0f, 1f, 0f)), Mesh.Box(2.4f, 0.35f, WagonLength), Dark);
        Render(Child(wagon, "bed", new Vector3(0f, 1.6f, 0f)), Mesh.Box(2.6f, 0.9f, WagonLength - 0.2f), WagonBody);
        Render(Child(wagon, "cargo", new Vector3(0f, 2.6f, 0f)), Mesh.Box(2.1f, 1.2f, WagonLength - 1.6f), Cargo);
        BoxCollider box = wagon.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.6f, 3f, WagonLength);
        box.Center = new Vector3(0f, 1.7f, 0f);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    private static void Render(SceneObject o, Mesh mesh, Material material)
    {
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
