using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Rail;

/// <summary>
/// What train to make: the locomotive's name and tag, the wagons behind it by kind (<see cref="Models.BuildWagon"/>:
/// "armour", "flat", "tank", "crates", "box"), and the walkers' speed and enabled flag at the start.
/// </summary>
public sealed record TrainSpec
{
    /// <summary>
    /// The wagons of a level's train, front to back: a vehicle on a flat, an armoured escort, fuel. The low flat goes
    /// first so the chase camera, behind and above, keeps the locomotive (and its fires) in sight.
    /// </summary>
    public static readonly IReadOnlyList<string> LevelWagons = TrackGeometry.LevelWagons;

    /// <summary>The kinds a longer train takes in turn, so that no two wagons side by side are alike.</summary>
    public static readonly IReadOnlyList<string> TrainWagons = LevelWagons.Append("crates").ToArray();

    public string Name { get; init; } = "trainLocomotor";

    public string Tag { get; init; } = SplineWalker.PlayerTag;

    public IReadOnlyList<string> Wagons { get; init; } = LevelWagons;

    public float Speed { get; init; }

    public bool WalkerEnabled { get; init; } = true;

    /// <summary>A train for show: its cars as they look, without walkers, sound, colliders or health.</summary>
    public bool Standing { get; init; }

    /// <summary><paramref name="count"/> wagons, their kinds taken in turn from <see cref="TrainWagons"/> (a level's train first).</summary>
    public static IReadOnlyList<string> WagonsOf(int count) =>
        Enumerable.Range(0, Math.Max(0, count)).Select(i => TrainWagons[i % TrainWagons.Count]).ToArray();
}

/// <summary>A train put on the rails: its locomotive, wagons and the locomotive's effects.</summary>
public sealed class TrainRig
{
    public required SceneObject Locomotive { get; init; }

    /// <summary>The locomotive's walker, or none for a standing train.</summary>
    public required SplineWalker? LocomotiveWalker { get; init; }

    /// <summary>The locomotive's walker of a running train.</summary>
    public SplineWalker Walker => LocomotiveWalker ?? throw new InvalidOperationException("a standing train has no walker");

    public required IReadOnlyList<SceneObject> Wagons { get; init; }

    /// <summary>Smoke while moving; give it to the level driver as <c>smokeParticles</c>.</summary>
    public required SceneObject Smoke { get; init; }

    /// <summary>Smoke while standing; the level driver's <c>idleSmokeParticles</c>.</summary>
    public required SceneObject IdleSmoke { get; init; }

    /// <summary>The fires shown while the train is badly hit (inactive).</summary>
    public required SceneObject Fires { get; init; }
}

/// <summary>
/// Makes trains: a locomotive (<see cref="Models.BuildLocomotive"/>: child 0 the running gear with the wheel clip
/// "trainMovement", child 1 the body, child 2 the converter) carrying the engine audio source, the sound controller,
/// a collider, its health and the walker; behind it the wagons, each with its walker following the locomotive.
/// Everything of a train is made in one go, so the locomotive's start-up sees its wagons already there.
/// </summary>
public static class TrainBuilder
{
    public const string WheelClip = Models.WheelClip;

    /// <summary>From the locomotive's origin to the first wagon's.</summary>
    public const float FirstWagonGap = TrackGeometry.FirstWagonGap;

    /// <summary>From one wagon's origin to the next one's.</summary>
    public const float WagonSpacing = TrackGeometry.WagonSpacing;

    public const float LocoLength = TrackGeometry.LocoLength;
    public const float WagonLength = 6.4f;

    /// <summary>How far behind the locomotive's origin wagon <paramref name="index"/> (0: the first) stands.</summary>
    public static float WagonOffset(int index) => TrackGeometry.WagonOffset(index);

    /// <summary>From the locomotive's front to the last car's back.</summary>
    public static float Length(int wagons) =>
        wagons <= 0 ? LocoLength : LocoLength * 0.5f + WagonOffset(wagons - 1) + WagonLength * 0.5f;

    /// <summary>
    /// Puts a train on <paramref name="startPath"/>: the locomotive on node (0) looking at node (2), the wagons
    /// behind it on the same line. The start path must be straight over its first nodes and the track behind
    /// its node (0) long enough for the wagons.
    /// </summary>
    public static TrainRig Spawn(pathNodes startPath, TrainSpec design)
    {
        Vector3 p0 = startPath.nodes[0].Position;
        Vector3 p2 = startPath.nodes[2].Position;
        return Spawn(p0, MathX.LookRotation(p2 - p0), design);
    }

    /// <summary>
    /// The train at <paramref name="position"/>, facing along <paramref name="rotation"/>'s −Z: its cars under a new
    /// root object (named after the locomotive, + " rig") standing there.
    /// </summary>
    public static TrainRig Spawn(Vector3 position, Quaternion rotation, TrainSpec design)
    {
        TrainRig? rig = null;
        SceneObject.Instantiate(new Template(design.Name + " rig", root => rig = Build(root.Host, root, design)), position, rotation);
        return rig!;
    }

    /// <summary>What makes a built locomotive run: its engine sound, collider and walker.</summary>
    public static SplineWalker DriveLocomotive(SceneObject loco, float speed)
    {
        AudioSource engine = loco.AddComponent<AudioSource>();
        engine.Clip = TrainSounds.Engine;
        engine.Loop = true;
        engine.Volume = 0f;
        loco.AddComponent<BBTrainSoundController>();
        BoxCollider box = loco.AddComponent<BoxCollider>();
        box.Size = new Vector3(2.4f, 3.6f, LocoLength);
        box.Center = new Vector3(0f, 1.9f, 0f);
        var walker = new SplineWalker { isLocomotor = true, speed = speed };
        loco.AddComponent(walker);
        return walker;
    }

    /// <summary>What makes a built wagon follow <paramref name="loco"/>: its walker and collider.</summary>
    public static SplineWalker DriveWagon(SceneObject wagon, SceneObject? loco, bool isLast, float speed)
    {
        var walker = new SplineWalker { isLocomotor = false, theLocomotor = loco, isLastVagon = isLast, speed = speed };
        wagon.AddComponent(walker);
        BoxCollider wb = wagon.AddComponent<BoxCollider>();
        wb.Size = new Vector3(2.4f, 3f, WagonLength);
        wb.Center = new Vector3(0f, 1.6f, 0f);
        return walker;
    }

    /// <summary>
    /// The train's cars as children of <paramref name="rig"/> (which stands where the locomotive starts), built
    /// into a scene that is being made.
    /// </summary>
    public static TrainRig Build(EngineHost host, SceneObject rig, TrainSpec design)
    {
        var loco = new SceneObject(host, design.Name) { Tag = design.Tag };
        loco.Transform.SetParent(rig.Transform, false);
        (SceneObject smoke, SceneObject idleSmoke, SceneObject fires) = Models.BuildLocomotive(host, loco);
        Effects.DressLocomotive(smoke, idleSmoke, fires);
        var wagons = new List<SceneObject>();
        for (int i = 0; i < design.Wagons.Count; i++)
        {
            var wagon = new SceneObject(host, $"trainVagon {i + 1}") { Tag = SplineWalker.WagonTag };
            wagon.Transform.SetParent(rig.Transform, false);
            wagon.Transform.LocalPosition = new Vector3(0f, 0f, WagonOffset(i));
            Models.BuildWagon(host, wagon, design.Wagons[i]);
            wagons.Add(wagon);
        }
        if (design.Standing)
        {
            return new TrainRig { Locomotive = loco, LocomotiveWalker = null, Wagons = wagons, Smoke = smoke, IdleSmoke = idleSmoke, Fires = fires };
        }

        SplineWalker walker = DriveLocomotive(loco, design.Speed);
        walker.Enabled = design.WalkerEnabled;

        for (int i = 0; i < wagons.Count; i++)
        {
            DriveWagon(wagons[i], loco, i == design.Wagons.Count - 1, design.Speed);
        }
        return new TrainRig { Locomotive = loco, LocomotiveWalker = walker, Wagons = wagons, Smoke = smoke, IdleSmoke = idleSmoke, Fires = fires };
    }
}
