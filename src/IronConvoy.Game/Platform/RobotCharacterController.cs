using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Platform;

/// <summary>What the game asks of the robot's character controller.</summary>
public interface IRobotCharacterController
{
    bool IsFlying { get; }

    /// <summary>Lowest camera pitch in degrees (negative looks up from below).</summary>
    float MinPitch { get; }

    /// <summary>Highest camera pitch in degrees.</summary>
    float MaxPitch { get; }

    /// <summary>Switches into flight, widens the pitch limits to −50..60 and turns the flight particles on.</summary>
    void StartFlying();

    /// <summary>Ends flight, pins both pitch limits to 5 and turns the flight particles off.</summary>
    void StopFlying();

    /// <summary>Clears the pick-up animation flag.</summary>
    void ClearPickUpFlag();

    /// <summary>Swaps in the alternative animation controller.</summary>
    void SwapToAlternativeController();
}

/// <summary>
/// Walks, turns, jumps and flies the robot from keyboard, mouse and gamepad, and steers the camera pivot it is given.
/// Ground is the plane y = <see cref="groundHeight"/>; the level's props do not block the robot.
/// Keys: W/S or Up/Down move, A/D or Left/Right turn, Space jumps (climbs in flight), Left Shift descends, the right
/// mouse button held looks around. Gamepad: left stick moves, right stick looks, South jumps or climbs, East descends.
/// </summary>
public sealed class RobotCharacterController : Component, IRobotCharacterController
{
    public const float GroundPitch = 5f;
    public const float FlightMinPitch = -50f;
    public const float FlightMaxPitch = 60f;

    public float walkSpeed = 7f;
    public float turnSpeed = 110f;
    public float flySpeed = 16f;
    public float climbSpeed = 8f;
    public float jumpSpeed = 7f;
    public float gravity = 20f;
    public float groundHeight;
    public float maxFlightHeight = 60f;
    /// <summary>Degrees per pixel of a right-button drag: a drag across a third of the screen turns the view about 180°.</summary>
    public float mouseLookSpeed = 0.4f;
    public float padLookSpeed = 120f;

    /// <summary>
    /// The play area the robot stays in: a square of half-size <see cref="boundsHalf"/> round <see cref="boundsCentre"/>
    /// (x, z). At its edge the robot is stopped and turned back toward the middle (none: no bound).
    /// </summary>
    public Vector2 boundsCentre;
    public float boundsHalf = float.PositiveInfinity;

    /// <summary>Receives the flight-particle callbacks.</summary>
    public IRobotFlightEffects? hero;

    /// <summary>The camera pivot: follows the robot, turns with it and takes the pitch.</summary>
    public Transform? cameraPivot;

    /// <summary>Legs and arms that swing while walking (left and right alternate).</summary>
    public Transform[] swingingLimbs = Array.Empty<Transform>();

    private float _verticalSpeed;
    private float _pitch = GroundPitch;
    private float _lookYaw;
    private float _walkPhase;

    public bool IsFlying { get; private set; }

    public float MinPitch { get; private set; } = GroundPitch;

    public float MaxPitch { get; private set; } = GroundPitch;

    public bool PickUp { get; private set; } = true;

    public bool UsingAlternativeController { get; private set; }

    public bool Grounded => !IsFlying && Transform.Position.Y <= groundHeight + 1e-3f;

    /// <summary>Camera pitch in degrees; positive looks down on the robot.</summary>
    public float Pitch => _pitch;

    public void StartFlying()
    {
        IsFlying = true;
        _verticalSpeed = 0f;
        MinPitch = FlightMinPitch;
        MaxPitch = FlightMaxPitch;
        hero?.SetFlyParticles(true);
        // The jet loops on the effects channel while the robot flies.
        if (SoundManager_Script._instance is { } sound)
        {
            sound.otherSfx_Sounds(sound.flyingSound, true);
        }
    }

    public void StopFlying()
    {
        IsFlying = false;
        MinPitch = GroundPitch;
        MaxPitch = GroundPitch;
        _pitch = GroundPitch;
        hero?.SetFlyParticles(false);
        // Landing silences the jet, and only the jet: a later effect has taken the channel.
        if (SoundManager_Script._instance is { } sound && sound.Effects?.Clip == sound.flyingSound && sound.flyingSound != null)
        {
            sound.otherSfx_Sounds(null, false);
        }
    }

    public void ClearPickUpFlag() => PickUp = false;

    public void SwapToAlternativeController() => UsingAlternativeController = true;

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }
        // Behind a dialog or a pause the robot hears nothing: it stands, and its view stays put.
        bool live = PlayInput.Open;
        KeyBindings keys = KeyBindings.Current;
        float forward = live ? Axis(keys, GameActions.WalkForward, GameActions.WalkBack) : 0f;
        float turn = live ? Axis(keys, GameActions.TurnRight, GameActions.TurnLeft) : 0f;
        bool up = live && keys.Held(GameActions.JumpUp);
        bool down = live && keys.Held(GameActions.Descend);

        float yaw = MathX.ToEuler(Transform.Rotation).Y - turn * turnSpeed * dt;
        Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        Look(live ? dt : 0f);

        Vector3 position = Transform.Position;
        Vector3 heading = Transform.Forward;
        if (IsFlying)
        {
            // In flight the stick flies where the camera looks, so pitching down dives.
            float climb = (up ? 1f : 0f) - (down ? 1f : 0f);
            float dive = MathF.Sin(-_pitch * MathX.Deg2Rad) * forward;
            position += heading * (forward * flySpeed * dt);
            position.Y += (climb * climbSpeed + dive * flySpeed * 0.5f) * dt;
            position.Y = Math.Clamp(position.Y, groundHeight, groundHeight + maxFlightHeight);
        }
        else
        {
            position += heading * (forward * walkSpeed * dt);
            bool grounded = position.Y <= groundHeight + 1e-3f;
            if (grounded && live && keys.Pressed(GameActions.JumpUp))
            {
                _verticalSpeed = jumpSpeed;
            }
            _verticalSpeed -= gravity * dt;
            position.Y += _verticalSpeed * dt;
            if (position.Y <= groundHeight)
            {
                position.Y = groundHeight;
                _verticalSpeed = 0f;
            }
        }
        Transform.Position = KeepInBounds(position);
        Swing(forward, dt);
    }

    protected override void LateUpdate()
    {
        if (cameraPivot == null)
        {
            return;
        }
        cameraPivot.Position = Transform.Position + new Vector3(0f, 2.2f, 0f);
        float yaw = MathX.ToEuler(Transform.Rotation).Y + _lookYaw;
        // Positive pitch tips the pivot's forward down toward the robot.
        cameraPivot.Rotation = MathX.Euler(-_pitch, yaw, 0f);
    }

    private void Look(float dt)
    {
        float dx = 0f, dy = 0f;
        if (dt <= 0f)
        {
            return;
        }
        KeyBindings controls = KeyBindings.Current;
        bool dragging = Input.GetMouseButton(MouseButton.Right);
        if (dragging)
        {
            dx += Input.MouseDelta.X * mouseLookSpeed * controls.MouseSensitivity;
            dy += Input.MouseDelta.Y * mouseLookSpeed * controls.MouseSensitivity;
        }
        dx += Input.GetGamepadAxis(GamepadAxis.RightX) * padLookSpeed * dt;
        dy += Input.GetGamepadAxis(GamepadAxis.RightY) * padLookSpeed * dt;
        if (controls.InvertY)
        {
            dy = -dy;
        }
        _lookYaw = Math.Clamp(_lookYaw - dx, -120f, 120f);
        // Swing the view back behind the robot once the player lets go: not on a frame of a drag that brought no
        // movement, or the view would fight the hand.
        if (dx == 0f && !dragging && MathF.Abs(Input.GetGamepadAxis(GamepadAxis.RightX)) < 1e-3f)
        {
            _lookYaw = MathX.MoveTowards(_lookYaw, 0f, 90f * dt);
        }
        _pitch = Math.Clamp(_pitch + dy, MinPitch, MaxPitch);
    }

    /// <summary>
    /// <paramref name="position"/> held inside the play area; a robot that reaches the edge faces the middle again,
    /// so flying on takes it back over the level instead of out over nothing.
    /// </summary>
    private Vector3 KeepInBounds(Vector3 position)
    {
        if (!float.IsFinite(boundsHalf))
        {
            return position;
        }
        float x = Math.Clamp(position.X, boundsCentre.X - boundsHalf, boundsCentre.X + boundsHalf);
        float z = Math.Clamp(position.Z, boundsCentre.Y - boundsHalf, boundsCentre.Y + boundsHalf);
        if (x != position.X || z != position.Z)
        {
            Vector3 home = new Vector3(boundsCentre.X, 0f, boundsCentre.Y) - new Vector3(x, 0f, z);
            if (home.LengthSquared() > 1e-6f)
            {
                Transform.Rotation = MathX.LookRotation(Vector3.Normalize(home));
            }
        }
        return new Vector3(x, position.Y, z);
    }

    private void Swing(float forward, float dt)
    {
        if (swingingLimbs.Length == 0)
        {
            return;
        }
        bool walking = !IsFlying && MathF.Abs(forward) > 0.05f;
        _walkPhase = walking ? _walkPhase + dt * 7f * MathF.Sign(forward) : MathX.MoveTowards(_walkPhase, 0f, dt * 4f);
        float angle = IsFlying ? 20f : MathF.Sin(_walkPhase) * 28f;
        for (int i = 0; i < swingingLimbs.Length; i++)
        {
            float side = i % 2 == 0 ? 1f : -1f;
            swingingLimbs[i].LocalRotation = MathX.Euler(IsFlying ? -angle : angle * side, 0f, 0f);
        }
    }

    /// <summary>−1 to 1 from a pair of opposite actions: their keys count whole, their sticks by how far they lean.</summary>
    private static float Axis(KeyBindings keys, GameAction plus, GameAction minus)
    {
        float v = 0f;
        if (keys.KeyHeld(plus))
        {
            v += 1f;
        }
        if (keys.KeyHeld(minus))
        {
            v -= 1f;
        }
        v += keys.PadValue(plus) - keys.PadValue(minus);
        return Math.Clamp(v, -1f, 1f);
    }
}
