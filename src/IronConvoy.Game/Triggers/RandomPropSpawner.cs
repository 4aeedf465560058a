using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Shows one of two props (its first or second child), chosen by the host's seeded random when the level starts.</summary>
public sealed class RandomPropSpawner : Component
{
    protected override void Start()
    {
        TriggerBodies.Child(SceneObject, HostRandom.Current.Next(0, 2))?.SetActive(true);
    }
}
