using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Ui;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Level;

/// <summary>
/// The robot's weapon controls: the fire button held (or the left mouse button away from the on-screen controls, or
/// the bound fire input: J, the gamepad's right trigger) holds the minigun's fire; the rocket button or its input (R,
/// gamepad North) and the auto-aim button or its input (Q, gamepad left trigger) click their buttons. Fire lets go whenever the robot controls are hidden.
/// </summary>
public sealed class WeaponControls : Component
{
    public const float TriggerPressed = 0.5f;

    [Required]
    public MiniGun_FireScript_Handler? gun;
    [Required]
    public HoldButton? fireButton;
    public Button? rocketButton;
    public Button? autoAimButton;

    private bool _holding;
    private bool _mouseFires;

    /// <summary>Whether the gun is being told to fire now.</summary>
    public bool Holding => _holding;

    protected override void OnDisable()
    {
        if (_holding)
        {
            _holding = false;
            gun?.fireButton_State(false);
        }
    }

    protected override void Update()
    {
        // Behind a dialog or a pause the gun neither fires nor aims.
        bool shown = fireButton != null && fireButton.SceneObject.ActiveInHierarchy && PlayInput.Open;
        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            _mouseFires = !UiSystem.Current.IsPointerOverUi;
        }
        if (!Input.GetMouseButton(MouseButton.Left))
        {
            _mouseFires = false;
        }
        KeyBindings keys = KeyBindings.Current;
        bool held = shown && (fireButton!.Held || _mouseFires || keys.Held(GameActions.Fire));
        if (held != _holding)
        {
            _holding = held;
            gun?.fireButton_State(held);
        }
        if (!shown)
        {
            return;
        }
        if (keys.Pressed(GameActions.Rocket))
        {
            LevelKeys.Press(rocketButton);
        }
        if (keys.Pressed(GameActions.AutoAim))
        {
            LevelKeys.Press(autoAimButton);
        }
    }
}
