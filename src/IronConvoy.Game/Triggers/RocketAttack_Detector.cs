using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Fires the level's scripted enemy rocket the first time the train runs in: the rocket waits inactive at its
/// launch point until then, and from there flies at the locomotive on its own.
/// </summary>
public sealed class RocketAttack_Detector : Component
{
    public SceneObject? rocket;
    public bool once;

    protected override void OnTriggerEnter(Collider other)
    {
        if (once || rocket == null || rocket.IsDestroyed || TriggerBodies.Walker(other) == null)
        {
            return;
        }
        once = true;
        rocket.SetActive(true);
    }
}
