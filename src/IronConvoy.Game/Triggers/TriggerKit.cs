using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Builds trigger pieces the way the triggers expect them, for level files and tests: the zone's tag and its box
/// on the same object, the marker mesh beside them, a passenger stop's children in their places.
/// </summary>
public static class TriggerKit
{
    public static readonly Material GoalMarker = new("goalMarker", new Color(0.2f, 0.85f, 0.3f, 0.55f), lit: false);
    public static readonly Material StopMarker = new("stopMarker", new Color(0.95f, 0.75f, 0.2f, 0.55f), lit: false);
    private static readonly Material PassengerPaint = new("passenger", new Color(0.55f, 0.5f, 0.4f));
    private static readonly Material PlatformPaint = new("stopPlatform", new Color(0.5f, 0.5f, 0.48f));

    /// <summary>
    /// A trigger box of <paramref name="size"/> whose base sits at <paramref name="at"/>, tagged <paramref name="tag"/>;
    /// with <paramref name="marker"/> it also shows a flat strip on the ground.
    /// </summary>
    public static SceneObject Zone(string name, string tag, Vector3 at, Quaternion rotation, Vector3 size, Material? marker = null, Transform? parent = null)
    {
        var zone = new SceneObject(name) { Tag = tag };
        if (parent != null)
        {
            zone.Transform.SetParent(parent, keepWorldPose: false);
        }
        zone.Transform.SetPositionAndRotation(at, rotation);
        if (marker != null)
        {
            MeshRenderer strip = zone.AddComponent<MeshRenderer>();
            strip.Mesh = Mesh.Box(size.X, 0.06f, size.Z);
            strip.Material = marker;
        }
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.Size = size;
        box.Center = new Vector3(0f, size.Y / 2f, 0f);
        box.IsTrigger = true;
        return zone;
    }

    public static SceneObject Goal(Vector3 at, Quaternion rotation, Vector3 size, Transform? parent = null) =>
        Zone("goalZone", LevelCompleteCall_Handler.GoalTag, at, rotation, size, GoalMarker, parent);

    public static SceneObject FailZone(Vector3 at, Quaternion rotation, Vector3 size, Transform? parent = null) =>
        Zone("failZone", WrongPath_FailEvent_Handler.FailTag, at, rotation, size, null, parent);

    /// <summary>A passenger stop: child 0 the platform, children 1 and 2 the waiting passengers, shown when the train stops.</summary>
    public static SceneObject PassengerStop(Vector3 at, Quaternion rotation, Vector3 size, Transform? parent = null)
    {
        SceneObject stop = Zone("passengerStop", LevelCompleteCall_Handler.PassengerStopTag, at, rotation, size, StopMarker, parent);
        float side = size.X / 2f + 1.5f;
        Part(stop, "platform", new Vector3(side, 0.3f, 0f), Mesh.Box(2.5f, 0.6f, size.Z), PlatformPaint, active: true);
        Part(stop, "passengers A", new Vector3(side, 1.5f, -size.Z / 4f), Mesh.Box(0.6f, 1.8f, 0.6f), PassengerPaint, active: false);
        Part(stop, "passengers B", new Vector3(side, 1.5f, size.Z / 4f), Mesh.Box(0.6f, 1.8f, 0.6f), PassengerPaint, active: false);
        return stop;
    }

    /// <summary>One branch of a fork: a trigger tagged "Turn Left", "Turn Right" or "Straight" sending the train onto <paramref name="newPath"/>.</summary>
    public static TurningSlider_Access Junction(string tag, Vector3 at, Quaternion rotation, Vector3 size, pathNodes newPath, Transform? parent = null)
    {
        SceneObject trigger = Zone("junction " + tag, tag, at, rotation, size, null, parent);
        TurningSlider_Access access = trigger.AddComponent<TurningSlider_Access>();
        access.newPath = newPath;
        return access;
    }

    /// <summary>Puts the goal and failure handlers on the locomotive, the explosion made at <paramref name="explosionSpawnPoint"/>.</summary>
    public static void EquipLocomotive(SceneObject locomotive, SceneObject? explosionSpawnPoint = null)
    {
        locomotive.AddComponent<LevelCompleteCall_Handler>();
        WrongPath_FailEvent_Handler fail = locomotive.AddComponent<WrongPath_FailEvent_Handler>();
        fail.explosionPrefab = Explosion.Template;
        fail.explosionSpawnPoint = explosionSpawnPoint;
    }

    private static void Part(SceneObject parent, string name, Vector3 at, Mesh mesh, Material paint, bool active)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = at;
        MeshRenderer r = o.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = paint;
        o.SetActive(active);
    }
}
