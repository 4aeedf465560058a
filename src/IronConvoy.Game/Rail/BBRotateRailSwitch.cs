using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Rail;

/// <summary>
/// A switch block's points: where a train entering at the points goes. Its button toggles it; a train trailing
/// through from a branch forces it to match.
/// </summary>
public sealed class BBRotateRailSwitch : Component
{
    public const string GoTurnTrigger = "goTurn";
    public const string GoStraightTrigger = "goStraight";

    public SwitchState switchState = SwitchState.GoAhead;
    public Sprite? imageGoAhead;
    public Sprite? imageGoTurn;
    public bool useManualSwitching = true;
    public Canvas? controlCanvas;

    private Animator? anim;
    private const string goTurnHash = GoTurnTrigger;
    private const string goStraightHash = GoStraightTrigger;

    /// <summary>What a walker tells the track builder when it moved a switch by trailing through it.</summary>
    public struct SwitchMessageStruct
    {
        public SwitchState switchState;
        public SceneObject sender;
    }

    /// <summary>The blades' state machine, for the track builder's switch template.</summary>
    internal Animator? Anim => anim;

    protected override void Start()
    {
        anim = GetComponent<Animator>();
        if (!useManualSwitching && controlCanvas != null)
        {
            controlCanvas.Enabled = false;
        }
    }

    public void goyRailSwitchButton(SceneObject _go) => goyRailSwitchButton(_go, false);

    public void goyRailSwitchButton(SceneObject _go, bool isRemoteCommand)
    {
        if (switchState == SwitchState.GoAhead)
        {
            SetPicture(_go, imageGoTurn);
            switchState = SwitchState.GoTurn;
            anim?.SetTrigger(goTurnHash);
        }
        else
        {
            SetPicture(_go, imageGoAhead);
            anim?.SetTrigger(goStraightHash);
            switchState = SwitchState.GoAhead;
        }
    }

    public void goTurnSwitch()
    {
        anim?.SetTrigger(goTurnHash);
        switchState = SwitchState.GoTurn;
        SetPicture(controlCanvas?.GetComponentInChildren<Button>()?.SceneObject, imageGoTurn);
    }

    public void goStraightSwitch()
    {
        anim?.SetTrigger(goStraightHash);
        switchState = SwitchState.GoAhead;
        SetPicture(controlCanvas?.GetComponentInChildren<Button>()?.SceneObject, imageGoAhead);
    }

    private static void SetPicture(SceneObject? button, Sprite? picture)
    {
        Image? image = button?.GetComponent<Image>();
        if (image != null)
        {
            image.Sprite = picture;
        }
    }
}
