/*
 * Keeps a tree of transforms in which the local position, rotation and scale are the stored truth
 * and the world pose is derived from them. Writes that move something end in MarkDirty, which
 * flags the whole subtree and raises its version counters. Reading a world value goes through
 * Refresh, which rebuilds the cache from the parent's getters and so climbs only to the nearest
 * ancestor that is still clean. World setters first convert their value into the parent's space
 * and store just the local result. A parent link and the matching entry in the parent's child list
 * have to change together.
 */
using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>
/// Chooses whose axes Translate and Rotate use: the fixed world axes, or the transform's own axes
/// as they are turned now.
/// </summary>
public enum Space
{
    World,
    Self,
}

/// <summary>
/// Position, rotation and scale of a <see cref="SceneObject"/>, relative to its parent, with ordered children.
/// World values are cached and recomputed on demand after a change anywhere above.
/// Forward is local −Z, up +Y, right +X (see <see cref="MathX"/>).
/// </summary>
public sealed class Transform
{
    /// <summary>
    /// List order is sibling order, which GetChild, GetSiblingIndex and Find rely on.
    /// </summary>
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;

    /// <summary>
    /// Set by MarkDirty and cleared by Refresh; the three cached fields below may be read only
    /// after Refresh has run.
    /// </summary>
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private Vector3 _lossyScale = Vector3.One;

    internal Transform(SceneObject owner)
    {
        SceneObject = owner;
    }

    public SceneObject SceneObject { get; }

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    /// <summary>Counts every change of the world pose (own or inherited); followers such as colliders compare it.</summary>
    public int WorldVersion { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t._parent != null)
            {
                t = t._parent;
            }
            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// Exposes the live list, not a copy: reparenting or reordering a child inside a foreach over
    /// it makes the enumeration throw.
    /// </summary>
    public IReadOnlyList<Transform> Children => _children;

    public Transform GetChild(int index)
    {
        // As uint a negative index becomes a huge number, so one comparison rejects both ends: -1
        // turns into 4294967295.
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"'{Name}' has {_children.Count} children, asked for child {index}");
        }
        return _children[index];
    }

    /// <summary>
    /// The fallback applies only without a parent, when the position among the scene's roots is
    /// held by the SceneObject.
    /// </summary>
    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.RootIndex;

    public void SetAsLastSibling()
    {
        if (_parent == null)
        {
            return;
        }
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null)
        {
            return;
        }
        _parent._children.Remove(this);
        // Clamped after the removal, when the count is one lower. With three children, moving the
        // first to index 5 clamps to 2 and appends it; a negative index puts it first.
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by child names separated by "/" (direct children only at each level).</summary>
    public Transform? Find(string path)
    {
        Transform current = this;
        int start = 0;
        // For "a/b" the first pass matches "a" and sets start to 2, the second finds no slash and
        // returns the child "b". The <= lets a path ending in "/" search for one more, empty name
        // instead of returning early.
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            ReadOnlySpan<char> part = slash < 0 ? path.AsSpan(start) : path.AsSpan(start, slash - start);
            Transform? next = null;
            foreach (Transform child in current._children)
            {
                if (part.SequenceEqual(child.Name))
                {
                    // Among siblings with the same name the first in order wins; later ones are
                    // not tried, even if the rest of the path exists only below them.
                    next = child;
                    break;
                }
            }
            if (next == null)
            {
                return null;
            }
            current = next;
            if (slash < 0)
            {
                return current;
            }
            start = slash + 1;
        }
        return current;
    }

    public bool IsChildOf(Transform ancestor)
    {
        // Starts at this transform itself, so a transform counts as its own child; SetParent
        // relies on that to refuse parenting to itself.
        for (Transform? t = this; t != null; t = t._parent)
        {
            if (t == ancestor)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: the scene root), at the end of its children.
    /// With <paramref name="keepWorldPose"/> the world pose stays as it was; otherwise the local values stay.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        // The same parent is a no-op, so sibling order and WorldVersion stay as they are.
        if (parent == _parent)
        {
            return;
        }
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException($"cannot parent '{Name}' under its own descendant '{parent.Name}'");
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (keepWorldPose)
        {
            // The world pose must be read before the links change, because these getters resolve
            // through the current parent.
            pos = Position;
            rot = Rotation;
            scale = LossyScale;
        }
        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        // Called once both links are switched, so the hook already sees the new parent.
        SceneObject.OnParentChanged();
        if (keepWorldPose)
        {
            if (parent == null)
            {
                _localPosition = pos;
                _localRotation = rot;
                _localScale = scale;
            }
            else
            {
                _localPosition = parent.InverseTransformPoint(pos);
                _localRotation = Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
                Vector3 ps = parent.LossyScale;
                // Divides out the parent's scale per axis: world scale 6 under a parent scale of 2
                // is stored as 3.
                _localScale = new Vector3(SafeDiv(scale.X, ps.X), SafeDiv(scale.Y, ps.Y), SafeDiv(scale.Z, ps.Z));
            }
        }
        MarkDirty();
    }

    /// <summary>
    /// An axis the parent flattens to almost nothing has no usable quotient, so it becomes 0 rather
    /// than infinity or NaN.
    /// </summary>
    private static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? 0f : a / b;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalized so repeated products don't drift from unit length. The value must not be
            // all zeros, as default(Quaternion) is, since normalizing that gives NaN.
            _localRotation = Quaternion.Normalize(value);
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkDirty();
        }
    }

    public Vector3 Position
    {
        get
        {
            Refresh();
            return _localToWorld.Translation;
        }
        set
        {
            _localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set
        {
            Quaternion v = Quaternion.Normalize(value);
            // Solves parent * local = v for local, the inverse of the product taken in Refresh.
            _localRotation = _parent == null ? v : Quaternion.Normalize(Quaternion.Inverse(_parent.Rotation) * v);
            MarkDirty();
        }
    }

    public Vector3 LossyScale
    {
        get
        {
            Refresh();
            return _lossyScale;
        }
    }

    /// <summary>Euler angles in degrees of the world rotation, each in [0, 360).</summary>
    public Vector3 EulerAngles
    {
        get => MathX.ToEuler(Rotation);
        set => Rotation = MathX.Euler(value);
    }

    public Vector3 LocalEulerAngles
    {
        get => MathX.ToEuler(_localRotation);
        set => LocalRotation = MathX.Euler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    /// <summary>
    /// A matrix without an inverse, such as one with a zero scale axis, yields the identity, and
    /// InverseTransformPoint then returns its point unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out Matrix4x4 inv) ? inv : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(MathX.Forward, Rotation);
        // The new rotation is built from the direction and world up alone, so any earlier roll is
        // lost.
        set => Rotation = MathX.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    /// <summary>
    /// Applies rotation only, so length is kept and neither scale nor position counts, unlike
    /// TransformPoint.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 offset, Space relativeTo = Space.Self)
    {
        // The offset is in world units even for Self: under a parent scaled by 2, an offset of 1
        // moves the object 1 unit and changes its local position by 0.5.
        Position += relativeTo == Space.Self ? TransformDirection(offset) : offset;
    }

    /// <summary>Rotates by Euler angles in degrees, about the local axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        Quaternion delta = MathX.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // In a quaternion product the right factor acts first, so delta on the right turns
            // about the object's own axes, and on the left, as below, about the world's.
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        Quaternion q = MathX.AngleAxis(degrees, axis);
        // Swings the offset from the pivot around the axis; the next line turns the object by the
        // same amount, so it keeps its side towards the pivot.
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns so that forward points at <paramref name="worldPoint"/>.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        Vector3 dir = worldPoint - Position;
        // Closer than about 1e-6 units there is no direction to face, so the rotation is left
        // alone.
        if (dir.LengthSquared() > 1e-12f)
        {
            Rotation = MathX.LookRotation(dir, worldUp);
        }
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>
    /// Cuts the links only: the local values stay, and without MarkDirty neither the cached world
    /// pose nor WorldVersion changes.
    /// </summary>
    internal void DetachFromParentForDestroy()
    {
        _parent?._children.Remove(this);
        _parent = null;
    }

    private void MarkDirty()
    {
        // Descendants inherit the change; walking them here keeps reads O(depth) and lets
        // followers detect moves through WorldVersion.
        _worldDirty = true;
        // Raised on each write, even if already dirty or given an equal value, so followers should
        // test for a different number, not for a step of one.
        WorldVersion++;
        foreach (Transform child in _children)
        {
            child.MarkDirty();
        }
    }

    private void Refresh()
    {
        if (!_worldDirty)
        {
            return;
        }
        // Vectors are rows here, so the leftmost matrix acts first: scale, then rotate, then move.
        // Another order would scale or turn the position too.
        Matrix4x4 local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) *
                          Matrix4x4.CreateTranslation(_localPosition);
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
            _lossyScale = _localScale;
        }
        else
        {
            // Reading the parent's property refreshes it first. A child at x = 1 under an
            // unrotated parent at x = 10 with scale 2 lands at 1 * 2 + 10 = 12.
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
            // A per-axis product that ignores rotation, so it is only approximate when a turned
            // child sits under an unevenly scaled parent.
            _lossyScale = _parent.LossyScale * _localScale;
        }
        _worldDirty = false;
    }
}
