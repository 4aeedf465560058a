using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Level;

/// <summary>
/// The train's camera: behind and above the locomotive, off while the robot is out. Its heading follows the
/// locomotive's through a critically damped spring, so it swings round a curve without overshoot and the same way at
/// any frame rate; it looks ahead along the rails, and backs off when a wagon would leave the picture on a curve.
/// </summary>
public sealed class ChaseCamera : Component
{
    [Required]
    public Transform? target;

    /// <summary>While this object is active the robot's cameras show instead.</summary>
    public SceneObject? robotView;

    /// <summary>The wagons behind the locomotive, kept in the picture (none: only the locomotive).</summary>
    public Transform[] train = Array.Empty<Transform>();

    // Behind the last wagon rather than beside it, high enough to see the whole train and the rails ahead.
    public Vector3 offset = new(3f, 17f, 50f);

    /// <summary>How far ahead of the locomotive, along its heading, the camera looks.</summary>
    public float lookAhead = 14f;

    public float follow = 3f;

    /// <summary>The heading spring's smoothing time: about the seconds it takes to settle on a new heading.</summary>
    public float yawTime = 0.7f;

    /// <summary>The farthest the camera backs off to keep the wagons in view, as a multiple of <see cref="offset"/>.</summary>
    public float maxPullBack = 1.6f;

    // Wagons are kept this far inside the picture's edges (a fraction of the half width or height).
    private const float Margin = 0.85f;

    private Camera? _camera;
    private bool _placed;
    private float _yaw, _yawSpeed, _pull = 1f;

    /// <summary>The heading the camera swings to now, radians about +Y (0 looks along −Z).</summary>
    public float Yaw => _yaw;

    protected override void Awake() => _camera = GetComponent<Camera>();

    protected override void LateUpdate()
    {
        if (_camera != null)
        {
            _camera.Enabled = robotView == null || !robotView.ActiveInHierarchy;
        }
        if (target == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float heading = HeadingOf(target.Forward, _yaw);
        if (!_placed)
        {
            _yaw = heading;
            _yawSpeed = 0f;
        }
        else
        {
            Ease(ref _yaw, ref _yawSpeed, heading, yawTime, dt);
        }
        Vector3 ahead = target.Position + target.Forward * lookAhead;
        float pull = PullNeeded(ahead);
        _pull = _placed ? _pull + (pull - _pull) * (1f - MathF.Exp(-follow * dt)) : pull;
        Vector3 wanted = Wanted(_pull);
        float k = _placed ? 1f - MathF.Exp(-follow * dt) : 1f;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(ahead);
    }

    private Vector3 Wanted(float pull) =>
        target!.Position + Vector3.Transform(offset * pull, Quaternion.CreateFromAxisAngle(Vector3.UnitY, _yaw));

    /// <summary>The least back-off (1 to <see cref="maxPullBack"/>) at which every wagon is inside the picture.</summary>
    private float PullNeeded(Vector3 ahead)
    {
        if (_camera == null || train.Length == 0)
        {
            return 1f;
        }
        Vector3 was = Transform.Position;
        Quaternion turned = Transform.Rotation;
        float pull = maxPullBack;
        for (float p = 1f; p < maxPullBack; p += 0.1f)
        {
            Transform.Position = Wanted(p);
            Transform.LookAt(ahead);
            if (Frames(_camera, train))
            {
                pull = p;
                break;
            }
        }
        Transform.Position = was;
        Transform.Rotation = turned;
        return pull;
    }

    /// <summary>Whether every point of <paramref name="points"/> is in front of <paramref name="camera"/> and inside its picture's margin.</summary>
    public static bool Frames(Camera camera, ReadOnlySpan<Transform> points)
    {
        // A span, not an enumerable: this runs several times a frame and must not box an enumerator.
        int w = Math.Max(1, Screen.Width), h = Math.Max(1, Screen.Height);
        foreach (Transform t in points)
        {
            if (!Inside(camera.WorldToScreenPoint(t.Position, w, h), w, h, Margin))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>Whether a screen point (Z its distance in front) is within <paramref name="margin"/> of the half width and height of the centre.</summary>
    public static bool Inside(Vector3 screen, int width, int height, float margin) =>
        screen.Z > 0f && MathF.Abs(screen.X / width - 0.5f) * 2f <= margin && MathF.Abs(screen.Y / height - 0.5f) * 2f <= margin;

    /// <summary>The heading of <paramref name="forward"/> about +Y, taken within half a turn of <paramref name="near"/> so a swing goes the short way.</summary>
    public static float HeadingOf(Vector3 forward, float near)
    {
        if (forward.X * forward.X + forward.Z * forward.Z < 1e-8f)
        {
            return near;
        }
        float a = MathF.Atan2(-forward.X, -forward.Z);
        float turn = 2f * MathF.PI;
        return a + MathF.Round((near - a) / turn) * turn;
    }

    /// <summary>
    /// One step of a critically damped spring from <paramref name="value"/> toward <paramref name="goal"/>, exact
    /// for a goal that holds through the step, so the path does not depend on how the time is cut into frames.
    /// </summary>
    public static void Ease(ref float value, ref float speed, float goal, float smoothTime, float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        if (!(smoothTime > 1e-4f))
        {
            value = goal;
            speed = 0f;
            return;
        }
        float omega = 2f / smoothTime;
        float x = value - goal;
        float decay = MathF.Exp(-omega * dt);
        float temp = (speed + omega * x) * dt;
        speed = (speed - omega * temp) * decay;
        value = goal + (x + temp) * decay;
    }
}
