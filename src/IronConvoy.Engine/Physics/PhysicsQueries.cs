/*
 * Answers ray, swept-sphere and overlap queries against the physics world, and holds the layer
 * mask helpers and hit type they use. A cast validates and stores its settings through PrepareRay,
 * then runs the library's dynamic tree, whose filter callbacks read those settings back from
 * fields of the world. Overlap queries store the mask and trigger flag themselves, gather
 * candidates by bounding box and confirm each with an exact test. Because this state and the
 * scratch lists are shared, one query must finish before the next begins. The static Physics class
 * forwards calls to the current host's world.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace IronConvoy.Engine;

/// <summary>Layer mask helpers. Bit n of a mask stands for layer n (0 to 31).</summary>
public static class LayerMask
{
    /// <summary>Objects on this layer are left out of queries that use the default mask.</summary>
    public const int IgnoreRaycastLayer = 2;

    /// <summary>
    /// All 32 bits set, so unlike the default mask it includes IgnoreRaycastLayer.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>Every layer but <see cref="IgnoreRaycastLayer"/>.</summary>
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);

    /// <summary>The mask of the given layers.</summary>
    public static int GetMask(params ReadOnlySpan<int> layers)
    {
        // Starts with no layers, so an empty argument list gives 0, a mask that matches nothing.
        // Layers 0 and 3 give 1 | 8 = 9, and repeating a layer changes nothing.
        int mask = 0;
        foreach (int layer in layers)
        {
            // The cast turns a negative layer into a huge unsigned number, so one comparison
            // covers both ends of the range. The check matters because C# uses just the low five
            // bits of an int's shift count: 1 << 32 is 1, which would silently select layer 0.
            if ((uint)layer > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(layers), $"layer {layer} is not between 0 and 31");
            }
            mask |= 1 << layer;
        }
        return mask;
    }

    /// <summary>
    /// Out-of-range layers give false instead of throwing as GetMask does. The test is != 0 rather
    /// than &gt; 0 because layer 31 is the sign bit, which makes the masked value negative.
    /// </summary>
    public static bool Contains(int mask, int layer) => (uint)layer <= 31 && (mask & (1 << layer)) != 0;
}

/// <summary>One hit of a ray or sweep.</summary>
public struct RaycastHit
{
    /// <summary>
    /// Null in a default hit, which is what a failed cast hands out, so read the hit's other object
    /// properties after a successful cast.
    /// </summary>
    public Collider Collider { get; internal set; }

    /// <summary>The hit point in world space (on the collider's surface).</summary>
    public Vector3 Point { get; internal set; }

    /// <summary>The surface normal at the hit, pointing back toward the caster.</summary>
    public Vector3 Normal { get; internal set; }

    /// <summary>Distance along the (normalised) direction from the origin.</summary>
    public float Distance { get; internal set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    /// <summary>
    /// Looked up when read, not stored at the time of the hit, so it gives the body the collider
    /// belongs to at that moment.
    /// </summary>
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;

    public override string ToString() => $"{Collider} at {Distance:0.###}";
}

/// <summary>Sorts hits nearest first, without boxing or a delegate per call.</summary>
internal readonly struct HitDistanceOrder : IComparer<RaycastHit>
{
    /// <summary>
    /// Ascending by distance. Equal distances compare as 0, and since the span sort that uses this
    /// is not stable, their relative order is not fixed.
    /// </summary>
    public int Compare(RaycastHit x, RaycastHit y) => x.Distance.CompareTo(y.Distance);
}

public sealed partial class PhysicsWorld
{
    // Query state read by the cached filter delegates (queries run on the main thread, one at a time).
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPostFirst;
    private readonly DynamicTree.RayCastFilterPost _rayPostAll;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    private readonly DynamicTree.SweepCastFilterPost _sweepPost;
    /// <summary>
    /// Accepts reads the mask and the trigger flag, so both must be set before the tree is asked
    /// anything.
    /// </summary>
    private int _queryMask;
    private bool _queryTriggers;
    /// <summary>
    /// The limit, origin and direction of the current cast, from which RayPostAll checks and builds
    /// its hits. PrepareRay sets them together; overlap queries leave them alone.
    /// </summary>
    private float _queryMax;
    private JVector _queryOrigin;
    /// <summary>
    /// The caller's list while the list form of RaycastAll runs, and null again afterwards, so the
    /// world does not hold on to it.
    /// </summary>
    private List<RaycastHit>? _queryHits;
    /// <summary>
    /// Working lists for the overloads that return arrays. They are emptied after each use so they
    /// do not keep colliders alive.
    /// </summary>
    private readonly List<RaycastHit> _scratchHits = new();
    private readonly List<Collider> _scratchOverlap = new();

    /// <summary>
    /// The common test for rays, sweeps and overlaps. It passes a proxy that stands for a collider
    /// with a current shape, is not a trigger unless triggers were asked for, and lies on a layer
    /// in the mask. It runs before the costly exact geometry test.
    /// </summary>
    private bool Accepts(IDynamicTreeProxy proxy)
    {
        if (proxy is not IColliderShape { Owner: var c } || c.Shape == null)
        {
            return false;
        }
        return (_queryTriggers || !c.IsTrigger) && (_queryMask & (1 << c.SceneObject.Layer)) != 0;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    // A ray that starts inside a collider does not hit it (the library reports such hits with a zero normal).
    private bool RayPostFirst(DynamicTree.RayCastResult result) => result.Normal != JVector.Zero;

    /// <summary>
    /// Collects hits as a side effect, and relies on _queryHits being set by RaycastAll. Lambda
    /// equals the distance because PrepareRay normalised the direction: from the origin along (0,
    /// 0, -1), lambda 3 gives the point (0, 0, -3) and Distance 3.
    /// </summary>
    private bool RayPostAll(DynamicTree.RayCastResult result)
    {
        if (result.Normal != JVector.Zero && result.Lambda <= _queryMax && result.Entity is IColliderShape { Owner: var c })
        {
            _queryHits!.Add(new RaycastHit
            {
                Collider = c,
                Point = _queryOrigin + result.Lambda * _queryDirection,
                Normal = result.Normal,
                Distance = result.Lambda,
            });
        }
        // Rejecting every hit makes the tree visit all of them.
        return false;
    }

    private JVector _queryDirection;

    private bool SweepPre(IDynamicTreeProxy proxy) => Accepts(proxy);

    /// <summary>
    /// Takes each hit the library reports; the zero-normal test that rays use is not applied to
    /// sweeps.
    /// </summary>
    private static bool SweepPost(DynamicTree.SweepCastResult result) => true;

    /// <summary>
    /// Validates a cast and stores its settings for the filters. On false the fields still hold the
    /// previous query's values, so the caller must return without touching the tree.
    /// </summary>
    private bool PrepareRay(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, bool includeTriggers, out JVector dir)
    {
        dir = JVector.Zero;
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // distances. Positive infinity passes and means no limit.
        if (_world == null || _disposed || !(maxDistance > 0f))
        {
            return false;
        }
        float len = direction.Length();
        // A direction this short has no usable heading, and dividing by its length would give NaN
        // or huge components.
        if (len < 1e-12f || float.IsNaN(len))
        {
            return false;
        }
        // With unit length, the library's lambda is a distance in world units and can be compared
        // with maxDistance directly, however long the caller's vector was.
        dir = direction / len;
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _queryMax = maxDistance;
        _queryOrigin = origin;
        _queryDirection = dir;
        return true;
    }

    /// <summary>
    /// The first collider along the ray within <paramref name="maxDistance"/> on the layers of
    /// <paramref name="layerMask"/>. Triggers count only with <paramref name="includeTriggers"/>; a collider the
    /// ray starts inside is not hit.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        if (!PrepareRay(origin, direction, maxDistance, layerMask, includeTriggers, out JVector dir))
        {
            return false;
        }
        DynamicTree tree = _world!.DynamicTree;
        JVector from = origin;
        // An infinite distance goes to the overload without a limit, so the library is never
        // handed infinity as a length. The same split appears in RaycastAll and SphereCast.
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.RayCast(from, dir, _rayPre, _rayPostFirst, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            : tree.RayCast(from, dir, maxDistance, _rayPre, _rayPostFirst, out proxy, out normal, out lambda);
        if (!found || proxy is not IColliderShape { Owner: var c })
        {
            return false;
        }
        hit = new RaycastHit
        {
            Collider = c,
            Point = from + lambda * dir,
            Normal = normal,
            Distance = lambda,
        };
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, includeTriggers);

    /// <summary>Every collider along the ray, nearest first, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        results.Clear();
        // The list is already cleared by now, so a refused ray leaves it empty rather than holding
        // old hits.
        if (!PrepareRay(origin, direction, maxDistance, layerMask, includeTriggers, out JVector dir))
        {
            return 0;
        }
        _queryHits = results;
        try
        {
            DynamicTree tree = _world!.DynamicTree;
            JVector from = origin;
            if (float.IsPositiveInfinity(maxDistance))
            {
                // The outputs are ignored because RayPostAll rejects each hit after recording it;
                // the results are in the list, not in the return value.
                tree.RayCast(from, dir, _rayPre, _rayPostAll, out _, out _, out _);
            }
            else
            {
                tree.RayCast(from, dir, maxDistance, _rayPre, _rayPostAll, out _, out _, out _);
            }
        }
        finally
        {
            // Runs even if the cast throws, so a later query cannot write into this caller's list.
            _queryHits = null;
        }
        // The tree visits hits in no useful order, so they are sorted here. The span covers the
        // list's own storage, so the sort is in place and the list must not grow meanwhile.
        System.Runtime.InteropServices.CollectionsMarshal.AsSpan(results).Sort(new HitDistanceOrder());
        return results.Count;
    }

    /// <summary>Every collider along the ray, nearest first, as a new array.</summary>
    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        RaycastAll(origin, direction, _scratchHits, maxDistance, layerMask, includeTriggers);
        // Copied before the scratch list is cleared, so the caller owns the array and later
        // queries do not change it.
        RaycastHit[] hits = _scratchHits.ToArray();
        _scratchHits.Clear();
        return hits;
    }

    /// <summary>The first collider on the segment from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers,
        bool includeTriggers = false)
    {
        Vector3 d = to - from;
        float len = d.Length();
        // Points that coincide leave no direction to cast along, so this counts as a miss.
        if (len < 1e-12f)
        {
            hit = default;
            return false;
        }
        // The unnormalised difference is fine because Raycast normalises it. Its length becomes
        // the limit, so from (0, 0, 0) to (0, 0, -5) the ray stops at 5 and Distance is measured
        // from the start point.
        return Raycast(from, d, out hit, len, layerMask, includeTriggers);
    }

    public bool Linecast(Vector3 from, Vector3 to, int layerMask = LayerMask.DefaultRaycastLayers) =>
        Linecast(from, to, out _, layerMask);

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along <paramref name="direction"/>:
    /// the first collider it would touch. <see cref="RaycastHit.Distance"/> is how far the centre travels;
    /// <see cref="RaycastHit.Point"/> is the touching point on that collider.
    /// </summary>
    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        hit = default;
        // Refuses zero, negative and NaN radii before any query state is changed.
        if (!(radius > 0f) || !PrepareRay(origin, direction, maxDistance, layerMask, includeTriggers, out JVector dir))
        {
            return false;
        }
        DynamicTree tree = _world!.DynamicTree;
        JVector from = origin;
        bool found = float.IsPositiveInfinity(maxDistance)
            ? tree.SweepCastSphere(radius, in from, in dir, _sweepPre, _sweepPost, out IDynamicTreeProxy? proxy, out _, out JVector pointB, out JVector normal, out float lambda)
            : tree.SweepCastSphere(radius, in from, in dir, maxDistance, _sweepPre, _sweepPost, out proxy, out _, out pointB, out normal, out lambda);
        if (!found || proxy is not IColliderShape { Owner: var c })
        {
            return false;
        }
        // The library's sweep normal points from the swept sphere toward what it hit.
        hit = new RaycastHit
        {
            Collider = c,
            Point = pointB,
            Normal = -(Vector3)normal,
            Distance = lambda,
        };
        return true;
    }

    /// <summary>Colliders touching the sphere, into <paramref name="results"/> (cleared first); returns the count.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.DefaultRaycastLayers,
        bool includeTriggers = false)
    {
        results.Clear();
        // A zero radius is allowed here, unlike in SphereCast, and acts as a point test; negative
        // and NaN radii give no results.
        if (_world == null || _disposed || !(radius >= 0f))
        {
            return 0;
        }
        // The small floor keeps the support shape from collapsing to a single point in the exact
        // test.
        var support = new SphereSupport(MathF.Max(radius, 1e-5f));
        var r = new Vector3(radius);
        var box = new JBoundingBox(center - r, center + r);
        // A sphere looks the same however it is turned, so the identity rotation will do.
        CollectOverlaps(in support, JQuaternion.Identity, center, box, results, layerMask, includeTriggers);
        return results.Count;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        OverlapSphere(center, radius, _scratchOverlap, layerMask, includeTriggers);
        Collider[] found = _scratchOverlap.ToArray();
        _scratchOverlap.Clear();
        return found;
    }

    /// <summary>Colliders touching the box (half extents, world rotation), into <paramref name="results"/>; returns the count.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false)
    {
        results.Clear();
        if (_world == null || _disposed)
        {
            return 0;
        }
        // BoxSupport picks each corner by putting a sign on the half extent, which needs
        // non-negative values, so a negative extent is treated as its size.
        halfExtents = Vector3.Abs(halfExtents);
        var support = new BoxSupport(halfExtents);
        // The world-aligned box around the rotated one.
        Matrix4x4 m = Matrix4x4.CreateFromQuaternion(rotation);
        // Each world axis sums how far the three rotated half extents reach along it, taken from
        // one matrix column. Half extents (2, 1, 1) turned 45 degrees about Y reach 0.707 * 2 +
        // 0.707 * 1, about 2.12, on X and 1 on Y. A smaller box would lose candidates before the
        // exact test. The rotation should be a unit quaternion.
        var reach = new Vector3(
            MathF.Abs(m.M11) * halfExtents.X + MathF.Abs(m.M21) * halfExtents.Y + MathF.Abs(m.M31) * halfExtents.Z,
            MathF.Abs(m.M12) * halfExtents.X + MathF.Abs(m.M22) * halfExtents.Y + MathF.Abs(m.M32) * halfExtents.Z,
            MathF.Abs(m.M13) * halfExtents.X + MathF.Abs(m.M23) * halfExtents.Y + MathF.Abs(m.M33) * halfExtents.Z);
        var box = new JBoundingBox(center - reach, center + reach);
        CollectOverlaps(in support, rotation, center, box, results, layerMask, includeTriggers);
        return results.Count;
    }

    /// <summary>
    /// Shared second half of the overlap queries. The box must enclose the whole query shape, since
    /// colliders outside it are never tested. Results are appended, so the caller clears the list
    /// first. The struct constraint lets the query shape be passed without boxing.
    /// </summary>
    private void CollectOverlaps<TShape>(in TShape query, JQuaternion rotation, JVector position, JBoundingBox box,
        List<Collider> results, int layerMask, bool includeTriggers) where TShape : struct, ISupportMappable
    {
        _queryMask = layerMask;
        _queryTriggers = includeTriggers;
        _candidates.Clear();
        _world!.DynamicTree.Query(_candidates, in box);
        for (int i = 0; i < _candidates.Count; i++)
        {
            IDynamicTreeProxy proxy = _candidates[i];
            if (!Accepts(proxy))
            {
                continue;
            }
            // Accepts has passed the proxy as a collider's shape, and those are library body
            // shapes, so the cast holds. The shape is placed by its body's pose; an offset
            // collider carries its own displacement inside the shape.
            var shape = (RigidBodyShape)proxy;
            RigidBody body = shape.RigidBody!;
            JQuaternion ori = body.Orientation;
            JVector pos = body.Position;
            // Bounding boxes only say "maybe"; the exact test decides.
            if (NarrowPhase.Overlap(in query, in shape, in rotation, in ori, in position, in pos))
            {
                results.Add(((IColliderShape)proxy).Owner);
            }
        }
        // Drops the references so that shapes removed from the world later are not kept alive by
        // this list.
        _candidates.Clear();
    }
}

/// <summary>Queries on the current host's physics world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    /// <summary>The physics world of <see cref="EngineHost.Current"/>.</summary>
    public static PhysicsWorld World => EngineHost.Current.Physics as PhysicsWorld
                                        ?? throw new InvalidOperationException("the current host has no physics world");

    /// <summary>
    /// Like the other members here, it looks up the world on each use, so it follows a change of
    /// current host and throws InvalidOperationException when that host has no PhysicsWorld.
    /// </summary>
    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        World.Raycast(origin, direction, maxDistance, layerMask, includeTriggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, includeTriggers);

    public static int RaycastAll(Vector3 origin, Vector3 direction, List<RaycastHit> results, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        World.RaycastAll(origin, direction, results, maxDistance, layerMask, includeTriggers);

    public static bool Linecast(Vector3 from, Vector3 to, out RaycastHit hit, int layerMask = LayerMask.DefaultRaycastLayers,
        bool includeTriggers = false) =>
        World.Linecast(from, to, out hit, layerMask, includeTriggers);

    public static bool Linecast(Vector3 from, Vector3 to, int layerMask = LayerMask.DefaultRaycastLayers) =>
        World.Linecast(from, to, layerMask);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        World.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, includeTriggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        World.OverlapSphere(center, radius, layerMask, includeTriggers);

    public static int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = LayerMask.DefaultRaycastLayers,
        bool includeTriggers = false) =>
        World.OverlapSphere(center, radius, results, layerMask, includeTriggers);

    public static int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion rotation, List<Collider> results,
        int layerMask = LayerMask.DefaultRaycastLayers, bool includeTriggers = false) =>
        World.OverlapBox(center, halfExtents, rotation, results, layerMask, includeTriggers);

    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static void SyncTransforms() => World.SyncTransforms();
}
