using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace IronConvoy.Engine;

/// <summary>A library shape that knows the collider it stands for, so tree hits lead back to components.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }
}

internal sealed class ColliderBoxShape : BoxShape, IColliderShape
{
    // The library's box takes full extents, as our BoxCollider.Size does.
    public ColliderBoxShape(Collider owner, JVector fullSize)
        : base(fullSize)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

internal sealed class ColliderSphereShape : SphereShape, IColliderShape
{
    public ColliderSphereShape(Collider owner, float radius)
        : base(radius)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

internal sealed class ColliderCapsuleShape : CapsuleShape, IColliderShape
{
    /// <param name="length">Length of the straight part, without the caps (the library's convention).</param>
    public ColliderCapsuleShape(Collider owner, float radius, float length)
        : base(radius, length)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>A collider placed off its body's origin (a centre offset, or a child of the body's object).</summary>
internal sealed class ColliderOffsetShape : TransformedShape, IColliderShape
{
    public ColliderOffsetShape(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
        : base(inner, translation, rotation)
    {
        Owner = owner;
    }

    public Collider Owner { get; }
}

/// <summary>A query sphere for overlap tests; no library shape object is needed for it.</summary>
internal readonly struct SphereSupport : ISupportMappable
{
    private readonly float _radius;

    public SphereSupport(float radius)
    {
        _radius = radius;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        float len = direction.Length();
        result = len > 1e-12f ? direction * (_radius / len) : new JVector(_radius, 0, 0);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}

/// <summary>A query box (half extents) for overlap tests.</summary>
internal readonly struct BoxSupport : ISupportMappable
{
    private readonly JVector _half;

    public BoxSupport(JVector halfExtents)
    {
        _half = halfExtents;
    }

    public void SupportMap(in JVector direction, out JVector result)
    {
        result = new JVector(
            direction.X >= 0 ? _half.X : -_half.X,
            direction.Y >= 0 ? _half.Y : -_half.Y,
            direction.Z >= 0 ? _half.Z : -_half.Z);
    }

    public void GetCenter(out JVector point) => point = JVector.Zero;
}
