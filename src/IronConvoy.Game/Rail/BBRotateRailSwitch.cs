using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>A switch block's points: where a train entering at the points goes, and its on-screen button.</summary>
public sealed class BBRotateRailSwitch : Component
{
    public SwitchState switchState = SwitchState.GoAhead;
    public bool useManualSwitching = true;

    /// <summary>What a walker tells the track builder when it moved a switch by trailing through it.</summary>
    public struct SwitchMessageStruct
    {
        public SwitchState switchState;
        public SceneObject sender;
    }

    public void goyRailSwitchButton(SceneObject _go) => goyRailSwitchButton(_go, false);

    public void goyRailSwitchButton(SceneObject _go, bool isRemoteCommand)
    {
        if (switchState == SwitchState.GoAhead)
        {
            switchState = SwitchState.GoTurn;
        }
        else
        {
            switchState = SwitchState.GoAhead;
        }
    }

    public void goTurnSwitch()
    {
        switchState = SwitchState.GoTurn;
    }

    public void goStraightSwitch()
    {
        switchState = SwitchState.GoAhead;
    }
}
