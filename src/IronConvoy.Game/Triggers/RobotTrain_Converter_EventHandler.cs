using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>A converter zone: while the robot stands in it, the transform button offers the change back to the train.</summary>
public sealed class RobotTrain_Converter_EventHandler : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerBodies.IsRobot(other))
        {
            TriggerLevel.Host?.tranformButton?.SetActive(true);
        }
    }

    /// <summary>
    /// Walking out of the zone takes the offer away. The robot that turned back into the train leaves it too, as it
    /// is put away, after the train has been given its transform button back: that button stays.
    /// </summary>
    protected override void OnTriggerExit(Collider other)
    {
        if (TriggerBodies.IsRobot(other) && other.SceneObject.ActiveInHierarchy)
        {
            TriggerLevel.Host?.tranformButton?.SetActive(false);
        }
    }
}
