using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Arms a climbing trigger the first time anything reaches this volume.</summary>
public sealed class EdgeClimbTriggerActivate : Component
{
    [Required]
    public BoxCollider? triggerToActivate;

    protected override void OnTriggerEnter(Collider other)
    {
        if (triggerToActivate != null)
        {
            triggerToActivate.Enabled = true;
        }
    }
}
