/*
 * Checks the Physics queries (rays, lines, overlaps, sphere sweeps) and the debug outlines against
 * distances worked out by hand. Tests create the host first, place colliders through Make or
 * directly, and step once, so that the world holds the shapes where the transforms are. Most boxes
 * are unit cubes, so a face lies 0.5 from the centre and expected distances follow from positions.
 * Results are mostly compared to three decimals, by object name where several colliders could be
 * hit.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.PhysicsLayer;

public class QueryTests
{
    /// <summary>Unit boxes in front of the origin (forward is −Z): a trigger, one on the ignore layer, a near and a far one.</summary>
    private static Dictionary<string, SceneObject> Lane()
    {
        // The near faces on the line lie at 1.5, 2.5, 4.5 and 9.5. "aside" is 3 to the right,
        // where no forward ray from the origin meets it.
        var lane = new Dictionary<string, SceneObject>
        {
            ["trigger"] = Make.Box("trigger", new Vector3(0, 0, -2), trigger: true),
            ["ignored"] = Make.Box("ignored", new Vector3(0, 0, -3), layer: LayerMask.IgnoreRaycastLayer),
            ["near"] = Make.Box("near", new Vector3(0, 0, -5)),
            ["far"] = Make.Box("far", new Vector3(0, 0, -10), layer: 13),
            ["aside"] = Make.Box("aside", new Vector3(3, 0, -4)),
        };
        return lane;
    }

    /// <summary>
    /// The limits straddle a face: 4.4 stops short of near at 4.5 and 4.6 reaches it, while 9.4
    /// stops short of far at 9.5. Shifts bind tighter than |, so the eighth row is layers 13 and 2,
    /// and layer 2 is the ignore layer, hit because the mask names it. A mask of 0 finds nothing,
    /// even with triggers on.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, LayerMask.DefaultRaycastLayers, false, "near")]
    [InlineData(float.PositiveInfinity, LayerMask.AllLayers, false, "ignored")]
    [InlineData(float.PositiveInfinity, LayerMask.DefaultRaycastLayers, true, "trigger")]
    [InlineData(4.4f, LayerMask.DefaultRaycastLayers, false, null)]
    [InlineData(4.6f, LayerMask.DefaultRaycastLayers, false, "near")]
    [InlineData(float.PositiveInfinity, 1 << 13, false, "far")]
    [InlineData(9.4f, 1 << 13, false, null)]
    [InlineData(float.PositiveInfinity, 1 << 13 | 1 << 2, false, "ignored")]
    [InlineData(float.PositiveInfinity, 0, true, null)]
    public void Raycast_obeys_layers_distance_triggers_and_the_ignore_layer(float maxDistance, int mask, bool triggers, string? expected)
    {
        using var host = new EngineHost();
        var lane = Lane();
        host.StepFrames(1);

        // The direction is 3 long on purpose: distances must come out in metres. Measured in
        // lengths of the vector, a limit of 4.4 would reach 13.2 and hit near.
        bool hit = Physics.Raycast(Vector3.Zero, MathX.Forward * 3f, out RaycastHit info, maxDistance, mask, triggers);

        Assert.Equal(expected != null, hit);
        if (expected != null)
        {
            SceneObject target = lane[expected];
            Assert.Same(target, info.SceneObject);
            Assert.Same(target.GetComponent<BoxCollider>(), info.Collider);
            float face = -target.Transform.Position.Z - 0.5f;
            Assert.Equal(face, info.Distance, 3);
            Near(new Vector3(0, 0, -face), info.Point);
            // The normal points out of the face, back towards the origin.
            Near(Vector3.UnitZ, info.Normal);
        }
    }

    [Fact]
    public void Linecast_stops_at_its_end_and_a_ray_from_inside_a_collider_passes_out_of_it()
    {
        using var host = new EngineHost();
        Lane();
        host.StepFrames(1);

        Assert.False(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, -4.4f)));
        // The end point lies 0.1 behind the face at 4.5, the one above 0.1 in front of it.
        Assert.True(Physics.Linecast(Vector3.Zero, new Vector3(0, 0, -4.6f), out RaycastHit hit));
        Assert.Equal("near", hit.SceneObject.Name);
        // Starting inside "near", the first thing the ray meets is "far".
        Assert.True(Physics.Raycast(new Vector3(0, 0, -5), MathX.Forward, out hit, layerMask: LayerMask.AllLayers));
        Assert.Equal("far", hit.SceneObject.Name);
    }

    [Fact]
    public void RaycastAll_returns_every_collider_on_the_line_nearest_first()
    {
        using var host = new EngineHost();
        // Made out of order, with a compound body of two boxes in the middle and one box off the line.
        Make.Box("d", new Vector3(0, 0, -12));
        Make.Box("a", new Vector3(0, 0, -2));
        var wagon = new SceneObject("wagon");
        wagon.Transform.Position = new Vector3(0, 0, -7);
        Make.Body(wagon, kinematic: true);
        // Parenting with false keeps the local position, so front lands on the wagon at z = −7 and
        // rear, moved by −2, at −9.
        Make.Box("front", Vector3.Zero).Transform.SetParent(wagon.Transform, false);
        var rear = Make.Box("rear", Vector3.Zero);
        rear.Transform.SetParent(wagon.Transform, false);
        rear.Transform.LocalPosition = new Vector3(0, 0, -2);
        Make.Box("off", new Vector3(2, 0, -5));
        Make.Box("c", new Vector3(0, 0, -4), trigger: true);
        host.StepFrames(1);

        // Starting at z = 1 adds 1 to each distance and the half box takes off 0.5, which gives
        // 2.5, 7.5, 9.5 and 12.5. The trigger "c" is left out by default.
        RaycastHit[] hits = Physics.RaycastAll(new Vector3(0, 0, 1), MathX.Forward);
        Assert.Equal(new[] { "a", "front", "rear", "d" }, hits.Select(h => h.SceneObject.Name));
        Assert.Equal(hits.OrderBy(h => h.Distance).Select(h => h.Distance), hits.Select(h => h.Distance));
        Assert.All(hits, h => Assert.Equal(-h.SceneObject.Transform.Position.Z + 0.5f, h.Distance, 3));
        // The two middle hits are front and rear: different colliders that report the same
        // Rigidbody.
        Assert.All(hits.Skip(1).Take(2), h => Assert.Same(wagon.GetComponent<Rigidbody>(), h.Rigidbody));

        // Into a caller's list: cleared first, cut at the distance, triggers when asked.
        var list = new List<RaycastHit> { default };
        // 8.5 lies between front at 7.5 and rear at 9.5. The default element put in the list
        // beforehand would show up in the names if it were not cleared.
        int n = Physics.RaycastAll(new Vector3(0, 0, 1), MathX.Forward, list, maxDistance: 8.5f, includeTriggers: true);
        Assert.Equal(new[] { "a", "c", "front" }, list.Select(h => h.SceneObject.Name));
        Assert.Equal(3, n);
        // From inside "a", it is not on the list.
        Physics.RaycastAll(new Vector3(0, 0, -2), MathX.Forward, list);
        Assert.Equal(new[] { "front", "rear", "d" }, list.Select(h => h.SceneObject.Name));
    }

    [Fact]
    public void OverlapSphere_with_mask_8192_finds_only_layer_13_colliders_that_really_touch()
    {
        using var host = new EngineHost();
        Make.Box("crate13", new Vector3(0.5f, 0, 0), layer: 13);
        var ball = new SceneObject("ball13") { Layer = 13 };
        ball.Transform.Position = new Vector3(-1.2f, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Make.Box("crate0", new Vector3(0, 0.5f, 0), layer: 0);
        Make.Box("crate5", new Vector3(0, 0, 0.5f), layer: 5);
        // Its bounding box meets the sphere's, its corner stays 0.99 away: only the exact test tells.
        Make.Box("corner13", new Vector3(1.2f, 1.2f, 0), layer: 13);
        Make.Box("far13", new Vector3(10, 0, 0), layer: 13);
        Make.Box("zone13", Vector3.Zero, new Vector3(3), layer: 13, trigger: true);
        host.StepFrames(1);

        // 8192 is 1 << 13. crate13 has a face at x = 0; ball13 is 1.2 away, within 0.9 + 0.5 =
        // 1.4; corner13's nearest corner (0.7, 0.7) is 0.99 away, just outside.
        Collider[] found = Physics.OverlapSphere(Vector3.Zero, 0.9f, 8192);
        // Names are sorted before comparing, so the test does not depend on the order of overlap
        // results.
        Assert.Equal(new[] { "ball13", "crate13" }, found.Select(c => c.Name).Order());

        var list = new List<Collider>();
        Physics.OverlapSphere(Vector3.Zero, 0.9f, list, 8192, includeTriggers: true);
        Assert.Equal(new[] { "ball13", "crate13", "zone13" }, list.Select(c => c.Name).Order());
        // The default mask brings in layers 0 and 5. zone13 from the call before is gone, so this
        // overload clears the list too.
        Physics.OverlapSphere(Vector3.Zero, 0.9f, list);
        Assert.Equal(new[] { "ball13", "crate0", "crate13", "crate5" }, list.Select(c => c.Name).Order());
    }

    [Fact]
    public void SphereCast_reports_how_far_the_centre_travels_and_where_it_touches()
    {
        using var host = new EngineHost();
        Make.Box("wall", new Vector3(0, 0, -6), new Vector3(4, 4, 1));
        Make.Box("post", new Vector3(0.9f, 0, -3), new Vector3(0.2f, 4, 0.2f));
        host.StepFrames(1);

        // A thin ray slips past the post; a sphere of radius 1 catches it.
        Assert.True(Physics.Raycast(Vector3.Zero, MathX.Forward, out RaycastHit ray));
        Assert.Equal("wall", ray.SceneObject.Name);
        // The post's near edge is 0.8 to the side, so a sphere of radius 1 meets it √(1 − 0.64) =
        // 0.6 before drawing level: 2.9 − 0.6 = 2.3.
        Assert.True(Physics.SphereCast(Vector3.Zero, 1f, MathX.Forward, out RaycastHit swept));
        Assert.Equal("post", swept.SceneObject.Name);
        // It touches the post's near edge (x 0.8, z −2.9) when the centre is 0.6 short of it.
        Assert.InRange(swept.Distance, 2.25f, 2.35f);
        Assert.InRange(swept.Point.X, 0.79f, 0.81f);
        // At radius 0.5 the sphere passes the post at 0.8, and would reach the wall's face at 5.5
        // after 5 m, beyond the limit of 4.
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, MathX.Forward, out _, maxDistance: 4f));
    }

    [Theory]
    [InlineData(2f, 1f, 1f)]
    [InlineData(1f, 0.5f, 2f)]
    [InlineData(3f, 0.5f, 1f)]
    public void Shapes_follow_the_lossy_scale_of_their_transform(float parentScaleX, float ownScaleX, float sizeX)
    {
        using var host = new EngineHost();
        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(parentScaleX, 1, 1);
        SceneObject box = Make.Box("box", Vector3.Zero, new Vector3(sizeX, 1, 1));
        box.Transform.SetParent(parent.Transform, false);
        box.Transform.LocalScale = new Vector3(ownScaleX, 1, 1);
        host.StepFrames(1);

        // Size and both scales multiply, and half of the product is the face: the rows give 1, 0.5
        // and 0.75.
        float face = sizeX * ownScaleX * parentScaleX / 2f;
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out RaycastHit hit));
        Assert.Equal(5f - face, hit.Distance, 3);

        // Scaling later rebuilds the shape at the next step.
        parent.Transform.LocalScale = new Vector3(parentScaleX * 2f, 1, 1);
        // The parent's scale changed while the box's own transform was not touched, so the shape
        // must notice changes further up.
        host.StepFrames(1);
        Assert.True(Physics.Raycast(new Vector3(5, 0, 0), -Vector3.UnitX, out hit));
        Assert.Equal(5f - face * 2f, hit.Distance, 3);
    }

    [Fact]
    public void Capsule_height_counts_its_caps_and_its_axis_is_local_y()
    {
        using var host = new EngineHost();
        var pillar = new SceneObject("pillar");
        var capsule = pillar.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.5f;
        capsule.Height = 3f;
        capsule.Center = new Vector3(0, 1, 0);
        host.StepFrames(1);

        // The top is at 1 + 3/2 = 2.5. If the caps came on top of the height it would be at 3, and
        // the distance 7 instead of 7.5.
        Assert.True(Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out RaycastHit top));
        Assert.Equal(10f - 2.5f, top.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(5, 1, 0), -Vector3.UnitX, out RaycastHit side));
        Assert.Equal(4.5f, side.Distance, 3);

        // Lying on its side (turned about Z), the long axis follows.
        pillar.Transform.Rotation = MathX.Euler(new Vector3(0, 0, 90));
        host.StepFrames(1);
        // A quarter turn about Z takes local up to −X, and the offset centre with it to x = −1.
        // The end is then at −2.5, again 7.5 from the ray's start.
        Assert.True(Physics.Raycast(new Vector3(-10, 0, 0), Vector3.UnitX, out RaycastHit end));
        Assert.Equal(10f - 2.5f, end.Distance, 2);
    }

    [Fact]
    public void Debug_outlines_come_only_when_asked_and_sit_where_the_colliders_are()
    {
        using var host = new EngineHost();
        PhysicsWorld world = Make.World(host);
        Make.Box("crate", new Vector3(1, 2, 3), new Vector3(2, 1, 1)).GetComponent<BoxCollider>()!.Center = new Vector3(0, 1, 0);
        var ball = new SceneObject("ball");
        ball.Transform.Position = new Vector3(-4, 0, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.75f;
        // Without gravity the ball stays exactly at its start through the step, which the exact
        // comparison below needs.
        Make.Body(ball, gravity: false);
        host.StepFrames(1);
        var shapes = new List<DebugShape>();

        Assert.False(world.DebugDraw);
        // With DebugDraw off, its default, nothing is collected and the count returned is 0.
        Assert.Equal(0, world.CollectDebugShapes(shapes));
        world.DebugDraw = true;
        Assert.Equal(2, world.CollectDebugShapes(shapes));

        DebugShape box = Assert.Single(shapes, s => s.Kind == DebugShapeKind.Box);
        // The outline sits at the object's position plus the collider's centre: y is 2 + 1 = 3.
        Assert.Equal(new Vector3(1, 3, 3), box.World.Translation);
        Assert.Equal(new Vector3(2, 1, 1), box.Size);
        Assert.Equal(DebugShapeMotion.Static, box.Motion);
        DebugShape sphere = Assert.Single(shapes, s => s.Kind == DebugShapeKind.Sphere);
        Assert.Equal(new Vector3(-4, 0, 0), sphere.World.Translation);
        // For a sphere Size.X carries the radius, whereas a box reports its full edge lengths.
        Assert.Equal(0.75f, sphere.Size.X);
        Assert.NotEqual(DebugShapeMotion.Static, sphere.Motion);
    }

    /// <summary>
    /// A NaN in either vector makes the distance NaN, for which &lt;= is false, so it fails and
    /// does not slip through.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
