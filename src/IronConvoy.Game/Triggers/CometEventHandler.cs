using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Starts the level's comet event, which the level keeps as the fourth child of its object.</summary>
public sealed class CometEventHandler : Component
{
    public const int CometChild = 3;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerBodies.Walker(other) == null)
        {
            return;
        }
        ITriggerLevel? gsh = TriggerLevel.Host;
        if (gsh?.SelectedLevel is not { } level)
        {
            return;
        }
        TriggerBodies.Child(level, CometChild)?.SetActive(true);
    }
}
