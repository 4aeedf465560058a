using System.Numerics;
using Jitter2.Dynamics;

namespace IronConvoy.Engine;

public enum DebugShapeKind : byte
{
    Box,
    Sphere,
    Capsule,
}

/// <summary>How a debug outline's body moves, so the window can colour it.</summary>
public enum DebugShapeMotion : byte
{
    Static,
    Kinematic,
    Dynamic,
    Sleeping,
}

/// <summary>
/// One collider outline for the debug view. <see cref="World"/> places the shape's centre and turns it (no scale);
/// <see cref="Size"/> is the full extents for a box, and radius (x) with total height (y) for a sphere or capsule
/// (a capsule's axis is the matrix's Y).
/// </summary>
public readonly record struct DebugShape(DebugShapeKind Kind, Matrix4x4 World, Vector3 Size, bool IsTrigger, DebugShapeMotion Motion);

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Fills <paramref name="into"/> (cleared first) with an outline per collider when <see cref="DebugDraw"/> is
    /// set; returns the count. Allocates nothing once the list has grown.
    /// </summary>
    public int CollectDebugShapes(List<DebugShape> into)
    {
        into.Clear();
        if (!DebugDraw || _world == null)
        {
            return 0;
        }
        for (int i = 0; i < _colliders.Count; i++)
        {
            Collider c = _colliders[i];
            RigidBody? body = c.Shape?.RigidBody;
            if (body == null)
            {
                continue;
            }
            Quaternion bodyRot = body.Orientation;
            Vector3 bodyPos = body.Position;
            Quaternion rot = Quaternion.Normalize(bodyRot * c.LocalRotation);
            Vector3 pos = bodyPos + Vector3.Transform(c.LocalOffset, bodyRot);
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(rot);
            world.Translation = pos;
            DebugShapeMotion motion = body.MotionType switch
            {
                MotionType.Static => DebugShapeMotion.Static,
                MotionType.Kinematic => DebugShapeMotion.Kinematic,
                _ => body.IsActive ? DebugShapeMotion.Dynamic : DebugShapeMotion.Sleeping,
            };
            into.Add(new DebugShape(c.Kind, world, c.DebugSize, c.IsTrigger, motion));
        }
        return into.Count;
    }
}
