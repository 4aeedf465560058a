using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Build;

/// <summary>
/// The vehicle templates of a built track: locomotive, wagon, the player's car and the follow camera. Every copy
/// starts inactive, so no rail walker wakes before the whole track exists; the build activates them.
/// </summary>
public static class BuildVehicles
{
    public const string LocomotiveName = "trainLocomotor";
    public const string WagonName = "trainVagon";
    public const string CarName = "Car";

    /// <summary>The speed a built train sets off at.</summary>
    public const float StartSpeed = 10f;

    /// <summary>The car's follow settings: distance, height, rotation damping, height damping.</summary>
    public static readonly Vector4 CarCamera = new(8f, 2f, 3f, 3f);

    public static readonly Template Locomotive = new(LocomotiveName, loco =>
    {
        loco.Tag = SplineWalker.PlayerTag;
        (SceneObject smoke, SceneObject idleSmoke, SceneObject fires) = Models.BuildLocomotive(loco.Host, loco);
        Effects.DressLocomotive(smoke, idleSmoke, fires);
        TrainBuilder.DriveLocomotive(loco, StartSpeed);
        loco.SetActive(false);
    });

    public static readonly Template Wagon = new(WagonName, wagon =>
    {
        wagon.Tag = SplineWalker.WagonTag;
        Models.BuildWagon(wagon.Host, wagon, TrainSpec.TrainWagons[0]);
        TrainBuilder.DriveWagon(wagon, null, isLast: false, StartSpeed);
        wagon.SetActive(false);
    });

    public static readonly Template Car = new(CarName, car =>
    {
        car.Tag = SplineWalker.PlayerTag;
        var body = new SceneObject(car.Host, "carBody");
        body.Transform.SetParent(car.Transform, false);
        MeshRenderer r = body.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Named("builderCarBody", CarMesh);
        r.Material = new Material("builderCar", Color.White);
        BoxCollider box = car.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.6f, 3.8f);
        box.Center = new Vector3(0f, 0.9f, 0f);
        car.AddComponent<PlayerCar>();
        car.SetActive(false);
    });

    /// <summary>
    /// The player's car, nose along −Z: a sand-coloured body on four wheels, a glazed cabin set back, bumpers and
    /// lamps, so it reads as a car from the follow camera just behind it.
    /// </summary>
    private static Mesh CarMesh()
    {
        var kit = new MeshKit();
        Color paint = new(0.86f, 0.62f, 0.2f), dark = new(0.12f, 0.12f, 0.13f), glass = new(0.3f, 0.42f, 0.52f);
        kit.Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.8f, 0.55f, 3.8f), Quaternion.Identity, paint);
        kit.Box(new Vector3(0f, 1.12f, 0.35f), new Vector3(1.6f, 0.5f, 1.9f), Quaternion.Identity, glass);
        kit.Box(new Vector3(0f, 1.4f, 0.35f), new Vector3(1.62f, 0.06f, 1.95f), Quaternion.Identity, paint);
        kit.Box(new Vector3(0f, 0.45f, -1.93f), new Vector3(1.84f, 0.2f, 0.1f), Quaternion.Identity, dark);
        kit.Box(new Vector3(0f, 0.45f, 1.93f), new Vector3(1.84f, 0.2f, 0.1f), Quaternion.Identity, dark);
        foreach (float x in new[] { -0.6f, 0.6f })
        {
            kit.Box(new Vector3(x, 0.72f, -1.91f), new Vector3(0.35f, 0.16f, 0.04f), Quaternion.Identity, new Color(1f, 0.95f, 0.75f));
            kit.Box(new Vector3(x, 0.72f, 1.91f), new Vector3(0.35f, 0.14f, 0.04f), Quaternion.Identity, new Color(0.75f, 0.08f, 0.06f));
        }
        foreach (float x in new[] { -0.85f, 0.85f })
        {
            foreach (float z in new[] { -1.25f, 1.25f })
            {
                kit.Box(new Vector3(x, 0.33f, z), new Vector3(0.3f, 0.66f, 0.66f), Quaternion.Identity, dark);
            }
        }
        return kit.Build("builderCarBody");
    }

    public static readonly Template FollowCamera = new("FollowCamera", cam =>
    {
        Camera c = cam.AddComponent<Camera>();
        c.FieldOfView = 55f;
        c.NearClipPlane = 0.3f;
        c.FarClipPlane = 1500f;
        c.ClearFlags = CameraClear.SolidColor;
        // The board stands at the world's origin: it shows only on its own camera, as the station panel.
        c.CullingMask = ~(1 << BuildPreview.BoardLayer);
        c.BackgroundColor = new Color(0.55f, 0.7f, 0.85f);
        cam.AddComponent<SmoothFollowCamera>();
        cam.SetActive(false);
    });
}

/// <summary>
/// A camera that follows a vehicle from behind: each frame after the others it eases its heading towards the
/// target's and its height towards the target's plus <see cref="height"/>, stands <see cref="distance"/> behind
/// along that heading, and looks at the target.
/// </summary>
public sealed class SmoothFollowCamera : Component
{
    public Transform? target;
    public float distance = 40f;
    public float height = 15f;
    public float rotationDamping = 3f;
    public float heightDamping = 3f;

    /// <summary>Takes the four settings (distance, height, rotation damping, height damping).</summary>
    public void Use(Vector4 settings)
    {
        distance = settings.X;
        height = settings.Y;
        rotationDamping = settings.Z;
        heightDamping = settings.W;
    }

    protected override void LateUpdate()
    {
        if (target == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float wantedYaw = Yaw(target.Forward);
        float yaw = LerpAngle(Yaw(Transform.Forward), wantedYaw, rotationDamping * dt);
        float y = Lerp(Transform.Position.Y, target.Position.Y + height, heightDamping * dt);
        Vector3 back = new(MathF.Sin(yaw), 0f, MathF.Cos(yaw));
        Vector3 at = target.Position - back * distance;
        Transform.Position = new Vector3(at.X, y, at.Z);
        Vector3 look = target.Position - Transform.Position;
        if (look.LengthSquared() > 1e-6f)
        {
            Transform.Rotation = MathX.LookRotation(look);
        }
    }

    // Heading of a direction about the vertical, 0 along +Z.
    private static float Yaw(Vector3 d) => MathF.Atan2(d.X, d.Z);

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float LerpAngle(float a, float b, float t)
    {
        float d = (b - a) % (2f * MathF.PI);
        if (d > MathF.PI)
        {
            d -= 2f * MathF.PI;
        }
        else if (d < -MathF.PI)
        {
            d += 2f * MathF.PI;
        }
        return a + d * Math.Clamp(t, 0f, 1f);
    }
}
