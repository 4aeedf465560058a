/*
 * Checks the transform hierarchy and the MathX rotation helpers against values worked out by hand.
 * The hierarchy tests each build a TestWorld of their own and read positions back after a change,
 * while the math tests call MathX directly and need no world. Vectors mostly go through Near, and
 * rotations are compared by the angle in degrees between them, because two different sets of
 * numbers can describe the same rotation.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// The distance between the two points is judged, not each component, so the small rounding of
    /// rotation math passes. A NaN in either vector fails, since NaN is not less than the
    /// tolerance.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void Parenting_keeps_the_world_pose_or_the_local_values_as_asked()
    {
        using var w = new TestWorld();
        SceneObject parent = w.Make("Parent");
        // The parent gets its full pose before anything is attached, because keepWorldPose is
        // decided against the parent's pose at the moment of SetParent.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        SceneObject a = w.Make("A");
        a.Transform.Position = new Vector3(1, 2, 3);
        // To stay at (1, 2, 3) under a parent that is moved, turned and doubled in size, the local
        // values have to change. The local scale must become 0.5 for the world scale to stay 1.
        a.Transform.SetParent(parent.Transform, keepWorldPose: true);
        Near(new Vector3(1, 2, 3), a.Transform.Position);
        Near(Vector3.One, a.Transform.LossyScale);

        SceneObject b = w.Make("B");
        b.Transform.LocalPosition = new Vector3(0, 0, -1);
        b.Transform.SetParent(parent.Transform, keepWorldPose: false);
        Near(new Vector3(0, 0, -1), b.Transform.LocalPosition);
        // Yaw +90 turns local −Z (forward) toward world −X; scale 2 doubles the offset.
        Near(new Vector3(8, 0, 0), b.Transform.Position);

        // Nothing is called on the child here: its world position must follow from the parent's
        // new one, so a stale cached value would show as y = 0.
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near(new Vector3(8, 5, 0), b.Transform.Position);
        // The parent already has b below it, so hanging it under b would close a loop. The call
        // must throw instead.
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Children_keep_their_order_and_can_move_to_the_end()
    {
        using var w = new TestWorld();
        SceneObject root = w.Make("Root");
        SceneObject[] kids = Enumerable.Range(0, 3).Select(i => w.Make("k" + i, root.Transform)).ToArray();
        Assert.Equal(new[] { "k0", "k1", "k2" }, root.Transform.Children.Select(c => c.Name));
        // Taking k0 out moves k1 and k2 down to 0 and 1, which leaves index 2 for k0.
        kids[0].Transform.SetAsLastSibling();
        Assert.Equal(new[] { "k1", "k2", "k0" }, root.Transform.Children.Select(c => c.Name));
        Assert.Equal(2, kids[0].Transform.GetSiblingIndex());
        // With three children the valid indices are 0 to 2, so 3 is the first one past the end.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Transform.GetChild(3));
    }

    [Fact]
    public void Directions_follow_the_right_handed_y_up_minus_z_forward_convention()
    {
        using var w = new TestWorld();
        Transform t = w.Make("T").Transform;
        Near(-Vector3.UnitZ, t.Forward);
        Near(Vector3.UnitX, t.Right);
        // Turning from −Z to +X is a yaw of −90, which takes local +X to world +Z, as the
        // TransformDirection check expects.
        t.LookAt(new Vector3(5, 0, 0));
        Near(Vector3.UnitX, t.Forward);
        Near(Vector3.UnitY, t.Up);
        Near(new Vector3(0, 0, 1), t.TransformDirection(Vector3.UnitX));
        // The +90 yaw cancels the −90 left by LookAt, so the rotation is back to identity and the
        // point checks below involve the position alone.
        t.Rotate(0, 90, 0);
        Near(-Vector3.UnitZ, t.Forward);
        t.Position = new Vector3(1, 0, 0);
        Near(new Vector3(1, 0, -2), t.TransformPoint(new Vector3(0, 0, -2)));
        Near(new Vector3(0, 0, -2), t.InverseTransformPoint(new Vector3(1, 0, -2)));
    }

    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(30, 0, 0)]
    [InlineData(0, 250, 0)]
    [InlineData(0, 0, 45)]
    [InlineData(10, 20, 30)]
    [InlineData(350, 100, 5)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        Vector3 back = MathX.ToEuler(MathX.Euler(x, y, z));
        Quaternion a = MathX.Euler(x, y, z);
        // The angles that come back are turned into a rotation again before comparing, as several
        // angle triples can give one rotation and the triple itself may differ from the input.
        Quaternion b = MathX.Euler(back);
        Assert.True(MathX.Angle(a, b) < 0.01f, $"({x},{y},{z}) came back as {back}");
        Assert.InRange(back.X, 0f, 360f);
        Assert.InRange(back.Y, 0f, 360f);
    }

    [Theory]
    [InlineData(0, 0, 10, 3, 3)] // plain step
    [InlineData(0, 0, 10, 12, 10)] // lands exactly, no overshoot
    [InlineData(5, 0, 10, -2, 3)] // negative moves away
    [InlineData(10, 0, 10, 5, 10)] // already there
    public void MoveTowards_lands_exactly_and_a_negative_distance_moves_away(float fromX, float _, float toX, float step, float expectedX)
    {
        // All the motion is on X. From 0 to 10 with a step of 12 the remaining 10 is shorter than
        // the step, so the target itself is the answer.
        Vector3 r = MathX.MoveTowards(new Vector3(fromX, 0, 0), new Vector3(toX, 0, 0), step);
        Assert.Equal(expectedX, r.X, 5);
    }

    [Fact]
    public void Spherical_interpolation_clamps_t()
    {
        Quaternion a = Quaternion.Identity, b = MathX.Euler(0, 90, 0);
        // A t of 1.7 must act as 1 and give b, and a t of −3 must act as 0 and give a.
        Assert.True(MathX.Angle(b, MathX.Slerp(a, b, 1.7f)) < 0.01f);
        Assert.True(MathX.Angle(a, MathX.Slerp(a, b, -3f)) < 0.01f);
        Assert.InRange(MathX.Angle(a, MathX.Slerp(a, b, 0.5f)), 44.9f, 45.1f);
        // The vector form blends the length apart from the direction: halfway between lengths 1
        // and 3 is 2, at 45 degrees. A straight-line blend would give (0.5, 0, 1.5), with a length
        // of about 1.58.
        Vector3 v = MathX.Slerp(Vector3.UnitX, Vector3.UnitZ * 3, 0.5f);
        Assert.Equal(2f, v.Length(), 3);
        Assert.InRange(MathX.Angle(v, Vector3.UnitX), 44.9f, 45.1f);
    }
}
