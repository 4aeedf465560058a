using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Level;

/// <summary>Keeps an effect over a target (rain around the train or the robot).</summary>
public sealed class FollowTarget : Component
{
    [Required]
    public Transform? target;
    public Vector3 offset;

    protected override void LateUpdate()
    {
        if (target != null && target.SceneObject.ActiveInHierarchy)
        {
            Transform.Position = target.Position + offset;
        }
    }
}
