using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Level;

/// <summary>
/// Desktop keys and gamepad buttons for the level's on-screen controls. Each key clicks its button only while the
/// button is on screen, so a key can never do what the screen would not let the player do.
/// T / gamepad West: transform; F / Left shoulder: fly; C / Right shoulder: camera; gamepad Start: pause;
/// Enter / gamepad South: the first button of the dialog that is open. Esc is the level driver's back key.
/// </summary>
public sealed class LevelKeys : Component
{
    [Required]
    public Button? transform;
    [Required]
    public Button? fly;
    [Required]
    public Button? cameraButton;
    [Required]
    public Button? pause;

    /// <summary>Open-dialog objects and the button that Enter presses in each, topmost first.</summary>
    public List<(SceneObject Dialog, Button Confirm)> dialogs = new();

    private PlayInput? _gate;

    /// <summary>One of <see cref="dialogs"/> is on screen.</summary>
    public bool DialogUp()
    {
        foreach ((SceneObject dialog, Button _) in dialogs)
        {
            if (dialog.ActiveInHierarchy)
            {
                return true;
            }
        }
        return false;
    }

    protected override void Awake() => _gate = PlayInput.WatchDialogs(DialogUp);

    protected override void OnDestroy() => _gate?.Stop();

    protected override void Update()
    {
        bool confirm = Input.GetKeyDown(Key.Enter) || Input.GetGamepadButtonDown(GamepadButton.South);
        if (confirm)
        {
            foreach ((SceneObject dialog, Button button) in dialogs)
            {
                if (dialog.ActiveInHierarchy)
                {
                    Press(button);
                    return;
                }
            }
        }
        if (!PlayInput.Open)
        {
            return;
        }
        if (Input.GetKeyDown(Key.T) || Input.GetGamepadButtonDown(GamepadButton.West))
        {
            Press(transform);
        }
        if (Input.GetKeyDown(Key.F) || Input.GetGamepadButtonDown(GamepadButton.LeftShoulder))
        {
            Press(fly);
        }
        if (Input.GetKeyDown(Key.C) || Input.GetGamepadButtonDown(GamepadButton.RightShoulder))
        {
            Press(cameraButton);
        }
        if (Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            Press(pause);
        }
    }

    /// <summary>Clicks <paramref name="button"/> if the player could click it now.</summary>
    public static bool Press(Button? button)
    {
        if (button == null || !button.SceneObject.ActiveInHierarchy || !button.IsActiveAndEnabled || !button.IsInteractable())
        {
            return false;
        }
        button.OnClick.Invoke();
        return true;
    }
}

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

/// <summary>
/// Turns one of the robot's cameras, within its pivot, a third of the way from its own pose toward its target (the
/// nearest enemy within <see cref="range"/>) and never more than <see cref="MaxTurn"/> degrees, easing there and back
/// to its pose when there is nothing to frame. A small turn: looking halfway between the robot and a target beside
/// it pushed the robot to the edge of the picture or out of it; a target abeam is the auto-aim's to turn to.
/// The robot's cameras sit a few metres off it, so the two are never at the same spot.
/// </summary>
public sealed class RobotFraming : Component
{
    [Required]
    public Transform? robot;

    public float range = 60f;

    /// <summary>How quickly the camera turns to the framing, per second.</summary>
    public float ease = 4f;

    /// <summary>
    /// The most the framing turns the camera off its pose, degrees; toward the robot's side of the picture only a
    /// little, or the robot (left of the middle in the first view) would slide in front of the crosshair.
    /// </summary>
    public const float MaxTurn = 15f, MaxTurnTowardRobot = 5f;

    /// <summary>The enemy to frame from a point, or null; by default the nearest enemy standing in the level.</summary>
    public Func<Vector3, Transform?> findTarget = NearestEnemy;


    private Quaternion _pose = Quaternion.Identity;
    private bool _posed;

    protected override void Awake()
    {
        _pose = Transform.LocalRotation;
        _posed = true;
    }

    protected override void LateUpdate()
    {
        if (robot == null || !_posed)
        {
            return;
        }
        Quaternion wanted = _pose;
        Transform? aimed = findTarget(robot.Position);
        if (aimed != null && Vector3.Distance(aimed.Position, robot.Position) <= range && Transform.Parent is Transform pivot)
        {
            Quaternion now = Transform.LocalRotation;
            // A third of the way from the pose's own direction toward the target's, so the robot keeps its place
            // in the picture.
            Vector3 eye = Transform.Position;
            Vector3 posed = Vector3.Transform(MathX.Forward, pivot.Rotation * _pose);
            Vector3 between = 2f * Vector3.Normalize(posed) + Vector3.Normalize(aimed.Position - eye);
            if (between.LengthSquared() > 1e-6f && float.IsFinite(between.X))
            {
                Transform.LookAt(eye + between);
            }
            wanted = Quaternion.Normalize(Quaternion.Inverse(pivot.Rotation) * Transform.Rotation);
            float off = MathX.Angle(_pose, wanted);
            Vector3 robotSide = robot.Position - eye, turned = Vector3.Transform(MathX.Forward, pivot.Rotation * wanted);
            bool towardRobot = Vector3.Dot(Vector3.Cross(posed, turned), Vector3.Cross(posed, robotSide)) > 0f;
            float most = towardRobot ? MaxTurnTowardRobot : MaxTurn;
            if (off > most)
            {
                wanted = Quaternion.Normalize(Quaternion.Slerp(_pose, wanted, most / off));
            }
            Transform.LocalRotation = now;
        }
        float k = 1f - MathF.Exp(-ease * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(Transform.LocalRotation, wanted, k));
    }

    public static Transform? NearestEnemy(Vector3 from)
    {
        List<Platform.NPCAI>? npcs = Platform.NPCRegistry.Instance?.Npcs;
        Transform? best = null;
        float nearest = float.MaxValue;
        for (int i = 0; i < (npcs?.Count ?? 0); i++)
        {
            Platform.NPCAI npc = npcs![i];
            if (npc.IsDestroyed || !npc.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(npc.Transform.Position, from);
            if (d < nearest)
            {
                nearest = d;
                best = npc.Transform;
            }
        }
        return best;
    }
}

/// <summary>Keeps an effect over a target (rain around the train or the robot).</summary>
public sealed class FollowTarget : Component
{
    [Required]
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target != null && target.SceneObject.ActiveInHierarchy)
        {
            Transform.Position = target.Position + offset;
        }
    }
}
