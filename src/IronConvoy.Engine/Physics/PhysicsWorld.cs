using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace IronConvoy.Engine;

/// <summary>
/// The physics of one host, over a Jitter2 world. Each fixed step (after FixedUpdate): kinematic bodies and
/// static colliders whose transforms moved are brought to them (kinematic ones by velocity, so they push), the
/// world steps, dynamic bodies write their poses to their transforms, triggers are tested, and then trigger
/// and collision callbacks run on the calling thread.
/// <para>Trigger callbacks: for every pair of colliders of different bodies where at least one is a trigger,
/// Enter on the first step they overlap, Stay on each later step while they do, Exit on the step they stop, or
/// when either leaves the world (disabled, deactivated, destroyed: delivered with the next step's callbacks, or
/// at once when it happens during delivery). Each side's object (and its Rigidbody's object, when that differs)
/// gets the call on each of its live components, with the other collider. Pairs of two static colliders
/// report too, so keep trigger zones clear of static scenery that nobody wants to hear about.</para>
/// <para>Collision enter: once per new solid contact between a dynamic body and anything, to both sides.</para>
/// </summary>
public sealed partial class PhysicsWorld : IPhysicsSimulation, IDisposable
{
    /// <summary>A kinematic body that jumps farther than this in one step is placed, not swept.</summary>
    public const float TeleportDistance = 5f;

    private readonly EngineHost _host;
    private World? _world;
    private bool _disposed;
    private int _substeps = 2;
    private (int Solver, int Relaxation) _iterations = (4, 2);
    private bool _auxiliaryContacts;
    private Vector3 _gravity = new(0f, -9.81f, 0f);

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<Collider> _refused = new();
    private readonly Dictionary<ulong, Collider> _byShapeId = new();
    private readonly uint[] _layerCollides = new uint[32];
    private int _nextColliderId = 1;

    private readonly Dictionary<long, TriggerPair> _pairs = new();
    private readonly List<TriggerEvent> _events = new();
    private readonly List<ContactRecord> _contacts = new();
    private readonly List<ContactRecord> _contactsDelivering = new();
    private readonly object _contactLock = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly List<Collider> _scratchColliders = new();
    private readonly Collision _collisionA = new(null!, default, default, default);
    private readonly Collision _collisionB = new(null!, default, default, default);
    private long _step;
    private bool _delivering;

    public PhysicsWorld(EngineHost host)
    {
        _host = host;
        Array.Fill(_layerCollides, uint.MaxValue);
        _rayPre = RayPre;
        _rayPostFirst = RayPostFirst;
        _rayPostAll = RayPostAll;
        _sweepPre = SweepPre;
        _sweepPost = SweepPost;
    }

    /// <summary>The library world, made on first use (a host without colliders never pays for one).</summary>
    public World JitterWorld => _world ??= CreateWorld();

    /// <summary>When set, the window draws <see cref="CollectDebugShapes"/>; off by default.</summary>
    public bool DebugDraw { get; set; }

    /// <summary>Lets the library use its worker threads inside a step; callbacks still run on the caller's thread.</summary>
    public bool Multithreaded { get; set; }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            _gravity = value;
            if (_world != null)
            {
                _world.Gravity = value;
            }
        }
    }

    /// <summary>Solver substeps per fixed step (at least 2: the library wants steps of 1/60 s or less).</summary>
    public int SubstepCount
    {
        get => _substeps;
        set
        {
            _substeps = Math.Max(1, value);
            if (_world != null)
            {
                _world.SubstepCount = _substeps;
            }
        }
    }

    /// <summary>
    /// Solver and relaxation iterations per substep. Two substeps of (4, 2) keep crates and shells at rest at about
    /// two thirds of the library's default cost (6, 4).
    /// </summary>
    public (int Solver, int Relaxation) SolverIterations
    {
        get => _iterations;
        set
        {
            _iterations = (Math.Max(1, value.Solver), Math.Max(0, value.Relaxation));
            if (_world != null)
            {
                _world.SolverIterations = _iterations;
            }
        }
    }

    /// <summary>
    /// Extra contact points between touching flat faces (the library's default is on). Off by default here: it
    /// costs about half the narrow phase and boxes still settle on two substeps.
    /// </summary>
    public bool AuxiliaryContactPoints
    {
        get => _auxiliaryContacts;
        set
        {
            _auxiliaryContacts = value;
            if (_world != null)
            {
                _world.EnableAuxiliaryContactPoints = value;
            }
        }
    }

    /// <summary>
    /// Regroups the broad-phase tree (tens of milliseconds for a level of a few hundred colliders): call it once
    /// after a level is built; rays and trigger tests then run about a fifth faster.
    /// </summary>
    public void OptimizeBroadphase(int sweeps = 10)
    {
        _world?.DynamicTree.Optimize(Math.Max(1, sweeps), 0.5f, false);
    }

    /// <summary>Colliders in the world now.</summary>
    public int ColliderCount => _colliders.Count;

    internal IReadOnlyList<Collider> Colliders => _colliders;

    /// <summary>Rigidbodies in the world now.</summary>
    public int BodyCount => _bodies.Count;

    /// <summary>Trigger pairs overlapping now.</summary>
    public int TriggerPairCount => _pairs.Count;

    /// <summary>Stops (or restores) solid contacts between two layers; triggers between them stay quiet too.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            _layerCollides[layerA] &= ~(1u << layerB);
            _layerCollides[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollides[layerA] |= 1u << layerB;
            _layerCollides[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (_layerCollides[layerA] & (1u << layerB)) == 0;
    }

    private static void CheckLayer(int layer)
    {
        if ((uint)layer > 31)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), "layers are 0 to 31");
        }
    }

    private bool LayersCollide(Collider a, Collider b) =>
        (_layerCollides[a.SceneObject.Layer] & (1u << b.SceneObject.Layer)) != 0;

    private World CreateWorld()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var world = new World
        {
            SubstepCount = _substeps,
            Gravity = _gravity,
            SolverIterations = _iterations,
            EnableAuxiliaryContactPoints = _auxiliaryContacts,
        };
        world.BroadPhaseFilter = new ContactFilter(this);
        return world;
    }

    // Stepping ------------------------------------------------------------------

    public void Simulate(float dt)
    {
        if (_disposed)
        {
            return;
        }
        if (_world != null)
        {
            SyncTransformsToBodies(dt);
            _world.Step(dt, Multithreaded);
            WriteBackDynamicBodies();
            _step++;
            DetectTriggers();
        }
        Deliver();
    }

    /// <summary>
    /// Brings bodies in line with transforms that code moved. The step does this itself; call it before a query
    /// that must see a move made earlier in the same frame.
    /// </summary>
    public void SyncTransforms() => SyncTransformsToBodies(Clock.FixedStep);

    private void SyncTransformsToBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            SyncBody(_bodies[i], dt);
        }
        // Backwards: a collider that leaves swaps the last one, already visited, into its place.
        for (int i = _colliders.Count - 1; i >= 0; i--)
        {
            Collider c = _colliders[i];
            if (c.Shape != null && c.Transform.WorldVersion != c.SyncedVersion)
            {
                SyncCollider(c);
            }
        }
        for (int i = _refused.Count - 1; i >= 0; i--)
        {
            Collider c = _refused[i];
            if (c.Transform.WorldVersion != c.SyncedVersion)
            {
                Register(c);
            }
        }
    }

    private static void SyncBody(Rigidbody rb, float dt)
    {
        RigidBody? body = rb.Body;
        if (body == null)
        {
            return;
        }
        Transform t = rb.Transform;
        int version = t.WorldVersion;
        if (version == rb.SyncedVersion)
        {
            if (rb.Driving)
            {
                // It reached the pose it was driven to; stop so it does not drift on.
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.Driving = false;
            }
            return;
        }
        rb.SyncedVersion = version;
        Vector3 target = t.Position;
        Quaternion targetRotation = t.Rotation;
        if (!rb.IsKinematic)
        {
            // Code placed a dynamic body: teleport it, keeping its velocity.
            body.Position = target;
            body.Orientation = targetRotation;
            return;
        }
        Vector3 current = body.Position;
        Vector3 delta = target - current;
        if (delta.LengthSquared() > TeleportDistance * TeleportDistance)
        {
            body.Position = target;
            body.Orientation = targetRotation;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
            rb.Driving = false;
            return;
        }
        // Velocities that land on the transform's pose after this step, so the solver pushes what is in the way.
        body.Velocity = delta / dt;
        body.AngularVelocity = AngularVelocityTo(body.Orientation, targetRotation, dt);
        rb.Driving = true;
    }

    internal static Vector3 AngularVelocityTo(Quaternion from, Quaternion to, float dt)
    {
        Quaternion d = Quaternion.Normalize(to * Quaternion.Inverse(from));
        if (d.W < 0f)
        {
            d = new Quaternion(-d.X, -d.Y, -d.Z, -d.W);
        }
        var axis = new Vector3(d.X, d.Y, d.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-7f)
        {
            return Vector3.Zero;
        }
        float angle = 2f * MathF.Atan2(sinHalf, d.W);
        return axis * (angle / (sinHalf * dt));
    }

    private void SyncCollider(Collider c)
    {
        c.SyncedVersion = c.Transform.WorldVersion;
        if (c.ShapeProblem() is string problem)
        {
            // Moved (or scaled) somewhere the library cannot follow.
            Unregister(c);
            Park(c, problem);
            return;
        }
        Rigidbody? owner = FindOwner(c);
        if (owner != c.Owner)
        {
            // Reparented under (or away from) a body.
            Detach(c);
            Attach(c, owner);
            return;
        }
        if (c.PrivateBody != null)
        {
            RigidBody body = c.PrivateBody;
            Vector3 pos = c.Transform.Position;
            Quaternion rot = c.Transform.Rotation;
            if ((Vector3)body.Position != pos)
            {
                body.Position = pos;
            }
            if ((Quaternion)body.Orientation != rot)
            {
                body.Orientation = rot;
            }
        }
        if (GeometryMoved(c))
        {
            Rebuild(c);
        }
    }

    private void WriteBackDynamicBodies()
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            Rigidbody rb = _bodies[i];
            RigidBody? body = rb.Body;
            if (body == null || rb.IsKinematic || !body.IsActive)
            {
                continue;
            }
            Transform t = rb.Transform;
            t.SetPositionAndRotation(body.Position, body.Orientation);
            rb.SyncedVersion = t.WorldVersion;
            // The body's colliders moved with it; that is no news to them.
            List<Collider>? attached = rb.Attached;
            if (attached != null)
            {
                for (int k = 0; k < attached.Count; k++)
                {
                    attached[k].SyncedVersion = attached[k].Transform.WorldVersion;
                }
            }
        }
    }

    // Registration --------------------------------------------------------------

    /// <summary>
    /// Puts a live collider into the world, whole or not at all: a shape of unusable size is refused with a log
    /// line, and a library failure undoes what was done before it is passed on.
    /// </summary>
    internal void Register(Collider c)
    {
        if (_disposed || c.ListIndex >= 0)
        {
            return;
        }
        if (c.ShapeProblem() is string problem)
        {
            Park(c, problem);
            return;
        }
        Unpark(c);
        _ = JitterWorld;
        c.Id = _nextColliderId++;
        c.ListIndex = _colliders.Count;
        _colliders.Add(c);
        if (c.IsTrigger)
        {
            AddTrigger(c);
        }
        try
        {
            Attach(c, FindOwner(c));
        }
        catch
        {
            Unregister(c);
            throw;
        }
    }

    /// <summary>
    /// Keeps a live collider with an unusable shape out of the world, and tries it again when its size, centre or
    /// pose changes. One line per collider and stretch of trouble: a script resizing every frame must not flood the log.
    /// </summary>
    private void Park(Collider c, string problem)
    {
        c.SyncedVersion = c.Transform.WorldVersion;
        if (c.Refused)
        {
            return;
        }
        _ = JitterWorld;
        c.Refused = true;
        _refused.Add(c);
        Log.Error($"collider {c} left out of the physics world: {problem}");
    }

    private void Unpark(Collider c)
    {
        if (c.Refused)
        {
            c.Refused = false;
            _refused.Remove(c);
        }
    }

    internal void Unregister(Collider c)
    {
        Unpark(c);
        if (c.ListIndex < 0)
        {
            return;
        }
        EndPairsOf(c);
        if (!_disposed)
        {
            Detach(c);
        }
        RemoveTrigger(c);
        SwapRemove(_colliders, c.ListIndex, static (x, i) => x.ListIndex = i);
        c.ListIndex = -1;
    }

    internal void RegisterBody(Rigidbody rb)
    {
        if (_disposed)
        {
            return;
        }
        EnsureBody(rb);
        // Colliders that woke before this body (or that a body above owned) now belong to it.
        _scratchColliders.Clear();
        rb.SceneObject.GetComponentsInChildren(_scratchColliders);
        for (int i = 0; i < _scratchColliders.Count; i++)
        {
            Collider c = _scratchColliders[i];
            if (c.World == this && c.ListIndex >= 0 && c.Owner != rb && FindOwner(c) == rb)
            {
                Detach(c);
                Attach(c, rb);
            }
        }
        _scratchColliders.Clear();
    }

    internal void UnregisterBody(Rigidbody rb)
    {
        if (rb.ListIndex < 0)
        {
            return;
        }
        SceneObject obj = rb.SceneObject;
        // When the whole subtree goes (deactivated or destroyed), its colliders leave too: no point re-homing them.
        bool subtreeLeaving = !obj.ActiveInHierarchy || obj.PendingDestroy;
        List<Collider>? attached = rb.Attached;
        if (attached != null && !_disposed)
        {
            for (int i = attached.Count - 1; i >= 0; i--)
            {
                Collider c = attached[i];
                Detach(c);
                if (!subtreeLeaving)
                {
                    Attach(c, FindOwner(c));
                }
            }
        }
        RigidBody? body = rb.Body;
        if (body != null)
        {
            if (rb.BeginCollideHandler != null)
            {
                body.BeginCollide -= rb.BeginCollideHandler;
            }
            rb.ReleaseBody();
            if (!_disposed)
            {
                _world!.Remove(body);
            }
        }
        SwapRemove(_bodies, rb.ListIndex, static (x, i) => x.ListIndex = i);
        rb.ListIndex = -1;
    }

    private void EnsureBody(Rigidbody rb)
    {
        if (rb.Body != null)
        {
            return;
        }
        RigidBody body = JitterWorld.CreateRigidBody();
        Transform t = rb.Transform;
        body.Position = t.Position;
        body.Orientation = t.Rotation;
        rb.ConfigureBody(body);
        rb.World = this;
        rb.Attached ??= new List<Collider>();
        rb.BeginCollideHandler ??= arbiter => OnBeginCollide(rb, arbiter);
        body.BeginCollide += rb.BeginCollideHandler;
        rb.SyncedVersion = t.WorldVersion;
        rb.Driving = false;
        if (rb.ListIndex < 0)
        {
            rb.ListIndex = _bodies.Count;
            _bodies.Add(rb);
        }
    }

    /// <summary>The nearest Rigidbody on the collider's object or above it that is live (or about to be).</summary>
    private static Rigidbody? FindOwner(Collider c)
    {
        for (Transform? t = c.Transform; t != null; t = t.Parent)
        {
            IReadOnlyList<Component> comps = t.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody rb && rb.CountsAsOwner)
                {
                    return rb;
                }
            }
        }
        return null;
    }

    private void Attach(Collider c, Rigidbody? owner)
    {
        c.Owner = owner;
        // Built before any body is touched, so a failure here leaves nothing to undo.
        RigidBodyShape shape = BuildShape(c);
        RigidBody body;
        if (owner == null)
        {
            body = JitterWorld.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Position = c.Transform.Position;
            body.Orientation = c.Transform.Rotation;
            body.Tag = c;
            c.PrivateBody = body;
        }
        else
        {
            EnsureBody(owner);
            body = owner.Body!;
            owner.Attached!.Add(c);
        }
        // The shape counts as ours only once the body holds it; Detach then undoes either state.
        body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.Shape = shape;
        _byShapeId[shape.ShapeId] = c;
        owner?.UpdateMass();
        c.SyncedVersion = c.Transform.WorldVersion;
    }

    /// <summary>Takes the collider's shape (and its static body) out of the world; safe on a half-made attachment.</summary>
    private void Detach(Collider c)
    {
        RigidBodyShape? shape = c.Shape;
        c.Shape = null;
        if (shape != null)
        {
            _byShapeId.Remove(shape.ShapeId);
        }
        if (c.PrivateBody != null)
        {
            _world!.Remove(c.PrivateBody);
            c.PrivateBody = null;
        }
        else if (c.Owner != null)
        {
            Rigidbody owner = c.Owner;
            if (shape != null)
            {
                owner.Body?.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            owner.Attached?.Remove(c);
            owner.UpdateMass();
        }
        c.Owner = null;
    }

    /// <summary>Replaces the collider's shape after its size, centre, scale or place on its body changed.</summary>
    /// <remarks>
    /// A shape grown unusable leaves the world (with a log line); one refused earlier joins once it is usable again.
    /// </remarks>
    internal void Rebuild(Collider c)
    {
        if (_disposed)
        {
            return;
        }
        if (c.ListIndex < 0)
        {
            if (c.Refused)
            {
                Register(c);
            }
            return;
        }
        if (c.Shape == null)
        {
            return;
        }
        if (c.ShapeProblem() is string problem)
        {
            Unregister(c);
            Park(c, problem);
            return;
        }
        Rigidbody? owner = c.Owner;
        RigidBody body = c.PrivateBody ?? owner!.Body!;
        RigidBodyShape old = c.Shape;
        RigidBodyShape shape = BuildShape(c);
        _byShapeId.Remove(old.ShapeId);
        body.RemoveShape(old, MassInertiaUpdateMode.Preserve);
        c.Shape = null;
        try
        {
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        catch
        {
            Unregister(c);
            throw;
        }
        c.Shape = shape;
        _byShapeId[shape.ShapeId] = c;
        owner?.UpdateMass();
    }

    internal void OnTriggerFlagChanged(Collider c)
    {
        if (c.ListIndex < 0)
        {
            return;
        }
        // Overlaps as a trigger end here; contacts are re-made by a fresh shape so the filter sees the new flag.
        EndPairsOf(c);
        if (c.IsTrigger)
        {
            AddTrigger(c);
        }
        else
        {
            RemoveTrigger(c);
        }
        Rebuild(c);
    }

    private void AddTrigger(Collider c)
    {
        if (c.TriggerIndex < 0)
        {
            c.TriggerIndex = _triggers.Count;
            _triggers.Add(c);
        }
    }

    private void RemoveTrigger(Collider c)
    {
        if (c.TriggerIndex >= 0)
        {
            SwapRemove(_triggers, c.TriggerIndex, static (x, i) => x.TriggerIndex = i);
            c.TriggerIndex = -1;
        }
    }

    private static void SwapRemove<T>(List<T> list, int index, Action<T, int> setIndex)
    {
        int last = list.Count - 1;
        if (index != last)
        {
            T moved = list[last];
            list[index] = moved;
            setIndex(moved, index);
        }
        list.RemoveAt(last);
    }

    // Shapes --------------------------------------------------------------------

    /// <summary>The frame a collider's shape lives in: its body's object, or itself for a static collider.</summary>
    private static Transform AnchorOf(Collider c) => c.Owner != null ? c.Owner.Transform : c.Transform;

    private static RigidBodyShape BuildShape(Collider c)
    {
        Transform t = c.Transform;
        Transform anchor = AnchorOf(c);
        Vector3 scale = t.LossyScale;
        Vector3 anchorPos = Vector3.Zero;
        Quaternion anchorRot = Quaternion.Identity;
        if (anchor != t)
        {
            Quaternion inv = Quaternion.Inverse(anchor.Rotation);
            anchorPos = Vector3.Transform(t.Position - anchor.Position, inv);
            anchorRot = Quaternion.Normalize(inv * t.Rotation);
        }
        c.BuiltScale = scale;
        c.BuiltAnchorPosition = anchorPos;
        c.BuiltAnchorRotation = anchorRot;
        RigidBodyShape primitive = c.BuildPrimitive(scale);
        Vector3 offset = anchorPos + Vector3.Transform(c.Center * scale, anchorRot);
        c.LocalOffset = offset;
        c.LocalRotation = anchorRot;
        if (offset == Vector3.Zero && anchorRot == Quaternion.Identity)
        {
            return primitive;
        }
        return new ColliderOffsetShape(c, primitive, offset, JMatrix.CreateFromQuaternion(anchorRot));
    }

    /// <summary>Whether the collider's scale or its place on its body changed enough to need a new shape.</summary>
    private static bool GeometryMoved(Collider c)
    {
        Transform t = c.Transform;
        Vector3 scale = t.LossyScale;
        if (!Near(scale, c.BuiltScale, 1e-4f * MathF.Max(1f, c.BuiltScale.Length())))
        {
            return true;
        }
        Transform anchor = AnchorOf(c);
        if (anchor == t)
        {
            return false;
        }
        Quaternion inv = Quaternion.Inverse(anchor.Rotation);
        Vector3 pos = Vector3.Transform(t.Position - anchor.Position, inv);
        Quaternion rot = inv * t.Rotation;
        // Rounding of world poses differs a little from step to step; only real moves count.
        return !Near(pos, c.BuiltAnchorPosition, 1e-4f * MathF.Max(1f, pos.Length())) ||
               MathF.Abs(Quaternion.Dot(Quaternion.Normalize(rot), c.BuiltAnchorRotation)) < 1f - 1e-6f;
    }

    private static bool Near(Vector3 a, Vector3 b, float eps) => Vector3.DistanceSquared(a, b) <= eps * eps;

    // Triggers ------------------------------------------------------------------

    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public long Stamp;
    }

    private enum TriggerKind : byte
    {
        Enter,
        Stay,
        Exit,
    }

    private readonly struct TriggerEvent
    {
        public TriggerEvent(TriggerKind kind, Collider a, Collider b)
        {
            Kind = kind;
            A = a;
            B = b;
        }

        public readonly TriggerKind Kind;
        public readonly Collider A;
        public readonly Collider B;
    }

    private static long PairKey(Collider a, Collider b) =>
        a.Id < b.Id ? ((long)a.Id << 32) | (uint)b.Id : ((long)b.Id << 32) | (uint)a.Id;

    private void DetectTriggers()
    {
        DynamicTree tree = _world!.DynamicTree;
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider trigger = _triggers[i];
            RigidBodyShape? shape = trigger.Shape;
            if (shape == null)
            {
                continue;
            }
            RigidBody body = shape.RigidBody!;
            JBoundingBox box = shape.WorldBoundingBox;
            _candidates.Clear();
            tree.Query(_candidates, in box);
            for (int k = 0; k < _candidates.Count; k++)
            {
                if (_candidates[k] is not IColliderShape { Owner: var other } || other == trigger || other.Shape == null)
                {
                    continue;
                }
                RigidBodyShape otherShape = other.Shape;
                RigidBody otherBody = otherShape.RigidBody!;
                // The tree's boxes are padded; the shapes' own boxes rule most candidates out before the exact test.
                JBoundingBox otherBox = otherShape.WorldBoundingBox;
                if (otherBody == body || JBoundingBox.Disjoint(in box, in otherBox) || !LayersCollide(trigger, other))
                {
                    continue;
                }
                JQuaternion oriA = body.Orientation, oriB = otherBody.Orientation;
                JVector posA = body.Position, posB = otherBody.Position;
                if (!NarrowPhase.Overlap(shape, otherShape, in oriA, in oriB, in posA, in posB))
                {
                    continue;
                }
                ref TriggerPair pair = ref CollectionsMarshal.GetValueRefOrAddDefault(_pairs, PairKey(trigger, other), out bool exists);
                if (!exists)
                {
                    pair.A = trigger;
                    pair.B = other;
                    pair.Stamp = _step;
                    _events.Add(new TriggerEvent(TriggerKind.Enter, trigger, other));
                }
                else if (pair.Stamp != _step)
                {
                    pair.Stamp = _step;
                    _events.Add(new TriggerEvent(TriggerKind.Stay, pair.A, pair.B));
                }
            }
        }
        _candidates.Clear();
        if (_pairs.Count == 0)
        {
            return;
        }
        foreach (KeyValuePair<long, TriggerPair> entry in _pairs)
        {
            if (entry.Value.Stamp != _step)
            {
                _events.Add(new TriggerEvent(TriggerKind.Exit, entry.Value.A, entry.Value.B));
                _pairs.Remove(entry.Key);
            }
        }
    }

    /// <summary>Ends every overlap of a collider that leaves the world (or stops or starts being a trigger).</summary>
    private void EndPairsOf(Collider c)
    {
        if (_pairs.Count == 0)
        {
            return;
        }
        foreach (KeyValuePair<long, TriggerPair> entry in _pairs)
        {
            if (entry.Value.A == c || entry.Value.B == c)
            {
                _events.Add(new TriggerEvent(TriggerKind.Exit, entry.Value.A, entry.Value.B));
                _pairs.Remove(entry.Key);
            }
        }
    }

    // Contacts ------------------------------------------------------------------

    private struct ContactRecord
    {
        public Collider A;
        public Collider B;
        public Vector3 Point;
        public Vector3 Normal;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
    }

    /// <summary>Runs inside the step (maybe on a worker thread): records the contact, keeps no arbiter.</summary>
    private void OnBeginCollide(Rigidbody raisedBy, Arbiter arbiter)
    {
        RigidBody b1 = arbiter.Body1, b2 = arbiter.Body2;
        // Both bodies raise the event when both are ours; take it once.
        if (b1.Tag is Rigidbody && raisedBy.Body != b1)
        {
            return;
        }
        ref ContactData data = ref arbiter.Handle.Data;
        if (!_byShapeId.TryGetValue(data.Key.Key1, out Collider? a) || !_byShapeId.TryGetValue(data.Key.Key2, out Collider? b))
        {
            return;
        }
        uint mask = data.UsageMask;
        ref ContactData.Contact contact = ref data.Contact0;
        if ((mask & ContactData.MaskContact0) == 0)
        {
            if ((mask & ContactData.MaskContact1) != 0)
            {
                contact = ref data.Contact1;
            }
            else if ((mask & ContactData.MaskContact2) != 0)
            {
                contact = ref data.Contact2;
            }
            else if ((mask & ContactData.MaskContact3) != 0)
            {
                contact = ref data.Contact3;
            }
        }
        var record = new ContactRecord
        {
            A = a,
            B = b,
            Point = (Vector3)b1.Position + (Vector3)contact.RelativePosition1,
            // The library's normal points from body 1 toward body 2.
            Normal = contact.Normal,
            VelocityA = b1.MotionType == MotionType.Static ? Vector3.Zero : b1.Velocity,
            VelocityB = b2.MotionType == MotionType.Static ? Vector3.Zero : b2.Velocity,
        };
        lock (_contactLock)
        {
            _contacts.Add(record);
        }
    }

    // Delivery ------------------------------------------------------------------

    private void Deliver()
    {
        if (_delivering)
        {
            return;
        }
        _delivering = true;
        try
        {
            // Index loops: callbacks may end overlaps (adding exits, delivered here too) or add colliders.
            for (int i = 0; i < _events.Count; i++)
            {
                TriggerEvent e = _events[i];
                DeliverTrigger(e.Kind, e.A, e.B);
                DeliverTrigger(e.Kind, e.B, e.A);
            }
            _events.Clear();
            lock (_contactLock)
            {
                _contactsDelivering.AddRange(_contacts);
                _contacts.Clear();
            }
            for (int i = 0; i < _contactsDelivering.Count; i++)
            {
                ContactRecord r = _contactsDelivering[i];
                _collisionA.Set(r.B, r.Point, -r.Normal, r.VelocityB - r.VelocityA);
                DeliverCollision(r.A, _collisionA);
                _collisionB.Set(r.A, r.Point, r.Normal, r.VelocityA - r.VelocityB);
                DeliverCollision(r.B, _collisionB);
            }
        }
        finally
        {
            _contactsDelivering.Clear();
            _events.Clear();
            _delivering = false;
        }
    }

    /// <summary>Tells the components of <paramref name="self"/>'s object (and its body's object) about <paramref name="other"/>.</summary>
    private void DeliverTrigger(TriggerKind kind, Collider self, Collider other)
    {
        SceneObject? obj = self.OwnerField;
        if (obj == null)
        {
            return;
        }
        DeliverTriggerTo(obj, kind, other);
        SceneObject? bodyObj = self.Owner?.OwnerField;
        if (bodyObj != null && bodyObj != obj)
        {
            DeliverTriggerTo(bodyObj, kind, other);
        }
    }

    private void DeliverTriggerTo(SceneObject obj, TriggerKind kind, Collider other)
    {
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                switch (kind)
                {
                    case TriggerKind.Enter:
                        c.OnTriggerEnter(other);
                        break;
                    case TriggerKind.Stay:
                        c.OnTriggerStay(other);
                        break;
                    default:
                        c.OnTriggerExit(other);
                        break;
                }
            }
            catch (Exception e)
            {
                _host.ReportException(c, kind == TriggerKind.Enter ? "OnTriggerEnter" : kind == TriggerKind.Stay ? "OnTriggerStay" : "OnTriggerExit", e);
            }
        }
    }

    private void DeliverCollision(Collider self, Collision collision)
    {
        SceneObject? obj = self.OwnerField;
        if (obj == null)
        {
            return;
        }
        DeliverCollisionTo(obj, collision);
        SceneObject? bodyObj = self.Owner?.OwnerField;
        if (bodyObj != null && bodyObj != obj)
        {
            DeliverCollisionTo(bodyObj, collision);
        }
    }

    private void DeliverCollisionTo(SceneObject obj, Collision collision)
    {
        IReadOnlyList<Component> comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                c.OnCollisionEnter(collision);
            }
            catch (Exception e)
            {
                _host.ReportException(c, "OnCollisionEnter", e);
            }
        }
    }

    // Lifetime ------------------------------------------------------------------

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (Collider c in _colliders)
        {
            c.Shape = null;
            c.PrivateBody = null;
            c.Owner = null;
            c.ListIndex = -1;
            c.TriggerIndex = -1;
        }
        foreach (Collider c in _refused)
        {
            c.Refused = false;
        }
        _refused.Clear();
        foreach (Rigidbody rb in _bodies)
        {
            rb.ReleaseBody();
            rb.ListIndex = -1;
        }
        _colliders.Clear();
        _triggers.Clear();
        _bodies.Clear();
        _pairs.Clear();
        _events.Clear();
        _byShapeId.Clear();
        _world?.Dispose();
        _world = null;
    }

    /// <summary>Keeps triggers out of the solver, and layers that ignore each other apart.</summary>
    private sealed class ContactFilter : IBroadPhaseFilter
    {
        private readonly PhysicsWorld _owner;

        public ContactFilter(PhysicsWorld owner)
        {
            _owner = owner;
        }

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape { Owner: var a } || proxyB is not IColliderShape { Owner: var b })
            {
                return true;
            }
            return !a.IsTrigger && !b.IsTrigger && _owner.LayersCollide(a, b);
        }
    }
}
