using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace IronConvoy.Engine.Tests.PhysicsLayer;

/// <summary>Facts about the physics library our colliders rely on; a new version that changes them breaks these first.</summary>
public class LibraryBoundaryTests
{
    private static float TopBelow(World world, float x, float fromY = 10f)
    {
        bool hit = world.DynamicTree.RayCast(new JVector(x, fromY, 0), new JVector(0, -1, 0), null, null, out _, out _, out float lambda);
        return hit ? fromY - lambda : float.NaN;
    }

    [Fact]
    public void Box_shape_takes_full_extents_and_capsule_length_leaves_out_its_caps_on_local_y()
    {
        using var world = new World();
        RigidBody box = world.CreateRigidBody();
        box.AddShape(new BoxShape(2f, 4f, 2f));
        box.MotionType = MotionType.Static;
        RigidBody capsule = world.CreateRigidBody();
        capsule.AddShape(new CapsuleShape(0.5f, 1f));
        capsule.MotionType = MotionType.Static;
        capsule.Position = new JVector(10, 0, 0);

        // Height 4 reaches y = 2 (not 4); width 2 ends at x = 1.
        Assert.Equal(2f, TopBelow(world, 0.9f), 3);
        Assert.True(float.IsNaN(TopBelow(world, 1.1f)));
        // Length 1 plus two caps of 0.5: the top is at 1, along Y.
        Assert.Equal(1f, TopBelow(world, 10f), 3);
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_hits_it_at_zero_with_no_normal()
    {
        using var world = new World();
        RigidBody box = world.CreateRigidBody();
        box.AddShape(new BoxShape(2f));
        box.MotionType = MotionType.Static;

        bool hit = world.DynamicTree.RayCast(JVector.Zero, new JVector(1, 0, 0), null, null, out _, out JVector normal, out float lambda);

        // Our queries drop such hits by the zero normal.
        Assert.True(hit);
        Assert.Equal(0f, lambda);
        Assert.Equal(JVector.Zero, normal);
    }
}
