using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Switches a level object on when a collider tagged "Train" arrives.</summary>
public sealed class Level4Test : Component
{
    public const string TrainTag = "Train";

    public SceneObject? obj;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(TrainTag))
        {
            obj?.SetActive(true);
        }
    }
}
