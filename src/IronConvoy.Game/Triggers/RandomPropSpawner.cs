using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Shows one of two props (its first or second child), chosen at random when the level starts.</summary>
public sealed class RandomPropSpawner : Component
{
    protected override void Start()
    {
        TriggerBodies.Child(SceneObject, Random.Shared.Next(0, 2))?.SetActive(true);
    }
}
