using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Level;

/// <summary>
/// Desktop keys and gamepad buttons for the level's on-screen controls, as bound in <see cref="KeyBindings"/>. Each
/// key clicks its button only while the button is on screen, so a key can never do what the screen would not let the
/// player do. By default T / gamepad West: transform; F / Left shoulder: fly; C / Right shoulder: camera; gamepad
/// Start: pause; Enter / gamepad South: the first button of the dialog that is open. The pause key is the level
/// driver's back key.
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
        KeyBindings keys = KeyBindings.Current;
        if (ModalScreen.TakesKeys)
        {
            return;
        }
        bool confirm = keys.Pressed(GameActions.Confirm);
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
        if (keys.Pressed(GameActions.Transform))
        {
            Press(transform);
        }
        if (keys.Pressed(GameActions.Fly))
        {
            Press(fly);
        }
        if (keys.Pressed(GameActions.Camera))
        {
            Press(cameraButton);
        }
        // The pause key itself is the level driver's back key; the pad's pause input clicks the button.
        if (keys.PadPressed(GameActions.Pause))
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
