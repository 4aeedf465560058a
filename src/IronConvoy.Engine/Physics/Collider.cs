using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace IronConvoy.Engine;

/// <summary>
/// A collision shape on an object. It joins the physics world while it is live (enabled, on an active object):
/// it becomes part of the body of the nearest <see cref="Rigidbody"/> on its object or above it, or a static body
/// of its own when there is none. Shapes follow the transform's lossy scale; a static collider follows its
/// transform when code moves it.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private Vector3 _center;

    // Runtime links into the physics world; a copy of a live object registers its own.
    [NonCloned] internal PhysicsWorld? World;
    [NonCloned] internal int Id;
    [NonCloned] internal int ListIndex = -1;
    [NonCloned] internal int TriggerIndex = -1;
    [NonCloned] internal Rigidbody? Owner;
    [NonCloned] internal RigidBody? PrivateBody;
    [NonCloned] internal RigidBodyShape? Shape;
    [NonCloned] internal int SyncedVersion;
    // Live but kept out of the world for an unusable shape; the world tries it again when it changes.
    [NonCloned] internal bool Refused;

    // What the current shape was built from, so moves that keep the geometry cost nothing.
    [NonCloned] internal Vector3 BuiltScale;
    [NonCloned] internal Vector3 BuiltAnchorPosition;
    [NonCloned] internal Quaternion BuiltAnchorRotation = Quaternion.Identity;

    /// <summary>The shape's offset from the body's frame (centre and child placement) and its rotation there.</summary>
    [NonCloned] internal Vector3 LocalOffset;
    [NonCloned] internal Quaternion LocalRotation = Quaternion.Identity;

    /// <summary>A trigger reports overlaps (enter, stay, exit) and does not block.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
            {
                return;
            }
            _isTrigger = value;
            World?.OnTriggerFlagChanged(this);
        }
    }

    /// <summary>The shape's centre in the object's local space (scaled with it).</summary>
    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            GeometryChanged();
        }
    }

    /// <summary>The body this collider is part of, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody => Owner;

    /// <summary>Whether the collider is in the physics world now.</summary>
    public bool IsRegistered => Shape != null;

    /// <summary>The world-space bounding box of the shape as the physics world sees it (empty when not registered).</summary>
    public bool TryGetBounds(out Vector3 min, out Vector3 max)
    {
        if (Shape == null)
        {
            min = max = default;
            return false;
        }
        var box = Shape.WorldBoundingBox;
        min = box.Min;
        max = box.Max;
        return true;
    }

    /// <summary>
    /// Largest extent, in metres, a shape may have on any axis and farthest its centre may sit from the origin. The
    /// physics library's tree fails on boxes near the float range, and nothing in a level is near this size.
    /// </summary>
    public const float MaxExtent = 100_000f;

    /// <summary>The primitive for this collider at <paramref name="scale"/>, centred on its own origin.</summary>
    internal abstract RigidBodyShape BuildPrimitive(Vector3 scale);

    /// <summary>The primitive's full extent on each local axis at <paramref name="scale"/>, before any clamping.</summary>
    internal abstract Vector3 ExtentAt(Vector3 scale);

    /// <summary>Why the shape cannot join the physics world as it stands (null when it can).</summary>
    internal string? ShapeProblem()
    {
        Transform t = Transform;
        Vector3 scale = t.LossyScale;
        Vector3 extent = ExtentAt(scale);
        if (!Usable(extent))
        {
            return $"its size {extent} (scale {scale}) is not finite or above {MaxExtent} m";
        }
        Vector3 centre = t.Position + Vector3.Transform(_center * scale, t.Rotation);
        if (!Usable(centre))
        {
            return $"its centre {centre} is not finite or farther than {MaxExtent} m out";
        }
        return null;
    }

    private static bool Usable(Vector3 v) =>
        float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z)
        && MathF.Abs(v.X) <= MaxExtent && MathF.Abs(v.Y) <= MaxExtent && MathF.Abs(v.Z) <= MaxExtent;

    internal abstract DebugShapeKind Kind { get; }

    /// <summary>Debug size at the built scale: full extents for a box, radius (x) and total height (y) otherwise.</summary>
    internal abstract Vector3 DebugSize { get; }

    protected void GeometryChanged() => World?.Rebuild(this);

    protected override void OnEnable()
    {
        World = SceneObject.Host.Physics as PhysicsWorld;
        World?.Register(this);
    }

    protected override void OnDisable()
    {
        World?.Unregister(this);
    }

    protected static float Positive(float v) => MathF.Max(MathF.Abs(v), 1e-4f);
}

/// <summary>A box: <see cref="Size"/> is the full extent on each local axis.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;
    [NonCloned] private Vector3 _builtSize;

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            GeometryChanged();
        }
    }

    internal override DebugShapeKind Kind => DebugShapeKind.Box;

    internal override Vector3 DebugSize => _builtSize;

    internal override Vector3 ExtentAt(Vector3 scale) => _size * scale;

    internal override RigidBodyShape BuildPrimitive(Vector3 scale)
    {
        _builtSize = new Vector3(Positive(_size.X * scale.X), Positive(_size.Y * scale.Y), Positive(_size.Z * scale.Z));
        return new ColliderBoxShape(this, _builtSize);
    }
}

/// <summary>A sphere; a non-uniform scale uses its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;
    [NonCloned] private float _builtRadius;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            GeometryChanged();
        }
    }

    internal override DebugShapeKind Kind => DebugShapeKind.Sphere;

    internal override Vector3 DebugSize => new(_builtRadius, _builtRadius * 2f, _builtRadius);

    internal override Vector3 ExtentAt(Vector3 scale) =>
        new(2f * _radius * MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z))));

    internal override RigidBodyShape BuildPrimitive(Vector3 scale)
    {
        float s = MathF.Max(MathF.Abs(scale.X), MathF.Max(MathF.Abs(scale.Y), MathF.Abs(scale.Z)));
        _builtRadius = Positive(_radius * s);
        return new ColliderSphereShape(this, _builtRadius);
    }
}

/// <summary>
/// A capsule along the local Y axis. <see cref="Height"/> is the total height including both caps; the radius
/// scales with the larger of the X and Z scales, the height with Y. A height below two radii gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;
    [NonCloned] private float _builtRadius;
    [NonCloned] private float _builtHeight;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = value;
            GeometryChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = value;
            GeometryChanged();
        }
    }

    internal override DebugShapeKind Kind => DebugShapeKind.Capsule;

    internal override Vector3 DebugSize => new(_builtRadius, _builtHeight, _builtRadius);

    internal override Vector3 ExtentAt(Vector3 scale)
    {
        float across = 2f * _radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z));
        return new Vector3(across, _height * scale.Y, across);
    }

    internal override RigidBodyShape BuildPrimitive(Vector3 scale)
    {
        _builtRadius = Positive(_radius * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Z)));
        _builtHeight = MathF.Max(Positive(_height * scale.Y), 2f * _builtRadius);
        // The library's capsule length leaves out the caps.
        return new ColliderCapsuleShape(this, _builtRadius, _builtHeight - 2f * _builtRadius);
    }
}

/// <summary>A solid contact reported to <see cref="Component.OnCollisionEnter"/>.</summary>
/// <remarks>The physics world reuses one instance per side while it delivers; copy what you need to keep.</remarks>
public sealed class Collision
{
    public Collision(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; private set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>The other collider's body, or null when it is static.</summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    /// <summary>The contact point in world space.</summary>
    public Vector3 Point { get; private set; }

    /// <summary>The contact normal, pointing from the other collider toward the receiver.</summary>
    public Vector3 Normal { get; private set; }

    /// <summary>The other body's velocity relative to the receiver's, when the contact began.</summary>
    public Vector3 RelativeVelocity { get; private set; }

    internal void Set(Collider collider, Vector3 point, Vector3 normal, Vector3 relativeVelocity)
    {
        Collider = collider;
        Point = point;
        Normal = normal;
        RelativeVelocity = relativeVelocity;
    }
}
