using IronConvoy.Engine;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>Who entered a trigger volume: the collider's own object, or the object of the body it belongs to.</summary>
internal static class TriggerBodies
{
    public static T? Find<T>(Collider other) where T : class
    {
        T? own = other.SceneObject.GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        Rigidbody? body = other.AttachedRigidbody;
        return body != null && body.SceneObject != other.SceneObject ? body.SceneObject.GetComponent<T>() : null;
    }

    /// <summary>The rail walker of a locomotive or wagon that entered, or null for anything else.</summary>
    public static SplineWalker? Walker(Collider other) => Find<SplineWalker>(other);

    /// <summary>Whether the robot (the body that the character controller moves) entered.</summary>
    public static bool IsRobot(Collider other) => Find<IRobotCharacterController>(other) != null;

    public static SceneObject? Child(SceneObject? parent, int index) =>
        parent != null && index >= 0 && index < parent.Transform.ChildCount ? parent.Transform.GetChild(index).SceneObject : null;
}
