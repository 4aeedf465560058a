using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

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

/// <summary>The train's camera: behind and above the locomotive, easing after it; off while the robot is out.</summary>
public sealed class ChaseCamera : Component
{
    [Required]
    public Transform? target;

    /// <summary>While this object is active the robot's cameras show instead.</summary>
    public SceneObject? robotView;

    // Behind the last wagon rather than beside it, high enough to see the whole train and the rails ahead.
    public Vector3 offset = new(3f, 17f, 50f);
    public float lookAhead = 4f;
    public float follow = 3f;

    private Camera? _camera;
    private bool _placed;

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
        Vector3 wanted = target.Position + Vector3.Transform(offset, target.Rotation);
        float k = _placed ? 1f - MathF.Exp(-follow * Time.DeltaTime) : 1f;
        _placed = true;
        Transform.Position = Vector3.Lerp(Transform.Position, wanted, k);
        Transform.LookAt(target.Position + target.Forward * lookAhead);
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
