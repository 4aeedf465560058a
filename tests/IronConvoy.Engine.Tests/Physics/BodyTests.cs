/*
 * Runs rigid bodies through whole engine steps and checks where their transforms, velocities and
 * ray hits end up. A test opens an EngineHost first, builds objects through Make, advances the
 * host with StepFrames or StepSeconds, and then reads the Transform and Rigidbody back. Stepping
 * is what links the two sides: a dynamic body writes its transform, a kinematic one follows it, so
 * values are read after a step. The expected numbers come from simple mechanics on boxes of known
 * size and mass, with tolerances for contact softness and damping.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.PhysicsLayer;

public class BodyTests
{
    /// <summary>
    /// The slab is 1 thick and centred at y = −0.5, so its top is y = 0 and a box at rest has its
    /// centre at half its height. It gets no Rigidbody, which leaves it static.
    /// </summary>
    private static SceneObject Ground() => Make.Box("ground", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));

    [Fact]
    public void Shells_dropped_onto_the_ground_come_to_rest_on_it_not_through_it()
    {
        using var host = new EngineHost();
        Ground();
        var shells = new List<SceneObject>();
        for (int i = 0; i < 5; i++)
        {
            // Starts run from x −3 to 3 and from height 1 to 9, each with a different tilt, so the
            // shells land apart, at different speeds and on different edges.
            SceneObject shell = Make.Box("shell" + i, new Vector3(i * 1.5f - 3f, 1f + i * 2f, 0.3f * i), new Vector3(0.4f, 0.4f, 0.8f));
            shell.Transform.Rotation = MathX.Euler(new Vector3(10f * i, 25f * i, 5f));
            Make.Body(shell, mass: 5f);
            shells.Add(shell);
        }

        // With gravity near 9.8 the highest shell, dropped from 9 m, lands after about 1.4 s, and
        // the remaining time is for tumbling and settling.
        host.StepSeconds(4);

        foreach (SceneObject shell in shells)
        {
            var rb = shell.GetComponent<Rigidbody>()!;
            // Lying on one of its faces: its centre 0.2 or 0.4 above the ground top, never below it.
            float y = shell.Transform.Position.Y;
            // The shell is 0.4 × 0.4 × 0.8, so half its height is 0.2 when it lies down and 0.4
            // when it stands on end. A shell balanced on an edge, or sunk more than 3 cm, matches
            // neither.
            Assert.True(Math.Abs(y - 0.2f) < 0.03f || Math.Abs(y - 0.4f) < 0.03f, $"{shell.Name} rests at y={y}");
            Assert.True(rb.Velocity.Length() < 0.05f, $"{shell.Name} still moves at {rb.Velocity}");
            // The transform is where the body is.
            Assert.True(Vector3.Distance(rb.Position, shell.Transform.Position) < 1e-4f);
        }
    }

    /// <summary>
    /// The same push of 8 on a mass of 4 gives four different speeds: 2·dt for Force, 8·dt for
    /// Acceleration, 2 for Impulse and 8 for VelocityChange. Mass divides the first and third, time
    /// scales the first two.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force)]
    [InlineData(ForceMode.Acceleration)]
    [InlineData(ForceMode.Impulse)]
    [InlineData(ForceMode.VelocityChange)]
    public void Force_modes_change_the_velocity_by_their_own_rule(ForceMode mode)
    {
        using var host = new EngineHost();
        SceneObject crate = Make.Box("crate", Vector3.Zero);
        Rigidbody rb = Make.Body(crate, mass: 4f, gravity: false);
        rb.AngularDrag = 0f;
        var push = new Vector3(8, 0, 0);

        rb.AddForce(push, mode);
        // Exactly one frame may run here, because the expected Force and Acceleration values
        // contain a single FixedStep of push.
        host.StepFrames(1);

        float dt = Clock.FixedStep;
        Vector3 expected = mode switch
        {
            ForceMode.Force => push * dt / 4f,
            ForceMode.Acceleration => push * dt,
            ForceMode.Impulse => push / 4f,
            _ => push,
        };
        Assert.True(Vector3.Distance(expected, rb.Velocity) < 1e-4f, $"{mode}: {rb.Velocity}, expected {expected}");
        // The new velocity must already have moved the crate within that same step.
        Assert.True(crate.Transform.Position.X > 0f);
    }

    [Fact]
    public void A_push_off_the_centre_moves_and_turns_a_body_and_one_at_the_centre_only_moves_it()
    {
        using var host = new EngineHost();
        SceneObject offCentre = Make.Box("off", Vector3.Zero);
        Rigidbody a = Make.Body(offCentre, gravity: false);
        SceneObject centred = Make.Box("centre", new Vector3(0, 5, 0));
        Rigidbody b = Make.Body(centred, gravity: false);

        // Forward push on the right-hand edge: it yaws left (positive about Y).
        a.AddForceAtPosition(MathX.Forward * 2f, new Vector3(0.5f, 0, 0), ForceMode.Impulse);
        // The point is given in world space: (0, 5, 0) is this box's own centre, so the push has
        // no lever arm and must cause no spin.
        b.AddForceAtPosition(MathX.Forward * 2f, new Vector3(0, 5, 0), ForceMode.Impulse);
        host.StepFrames(10);

        // An impulse of 2 on the default mass of 1 gives 2 m/s along −Z; the bound of 1.9 leaves
        // room for a little damping.
        Assert.True(a.Velocity.Z < -1.9f, $"velocity {a.Velocity}");
        // The torque impulse is (0.5, 0, 0) × (0, 0, −2) = (0, 1, 0). A solid unit cube of mass 1
        // has inertia 1/6, so the spin starts near 6 rad/s; the check mainly guards the sign.
        Assert.True(a.AngularVelocity.Y > 1f, $"spin {a.AngularVelocity}");
        Assert.True(offCentre.Transform.Position.Z < -0.3f);
        float yaw = offCentre.Transform.EulerAngles.Y;
        Assert.InRange(yaw, 5f, 90f);

        Assert.True(b.Velocity.Z < -1.9f);
        Assert.True(b.AngularVelocity.Length() < 1e-4f);
        Assert.True(Quaternion.Dot(centred.Transform.Rotation, Quaternion.Identity) > 0.99999f);
    }

    [Fact]
    public void Drag_slows_a_body_by_about_its_rate_per_second()
    {
        using var host = new EngineHost();
        Rigidbody rb = Make.Body(Make.Box("puck", Vector3.Zero), gravity: false);
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10, 0, 0);
        host.StepSeconds(1);
        // 10·e⁻¹ is about 3.68, so 3.49 to 3.86 passes. The 5% band accepts a damping factor
        // applied step by step as well as the exact exponential.
        Assert.InRange(rb.Velocity.X, 10f * MathF.Exp(-1f) * 0.95f, 10f * MathF.Exp(-1f) * 1.05f);
    }

    [Fact]
    public void A_kinematic_car_driven_by_its_transform_pushes_a_crate_out_of_its_way()
    {
        using var host = new EngineHost();
        Ground();
        SceneObject car = Make.Box("car", new Vector3(-3, 0.5f, 0));
        Make.Body(car, kinematic: true);
        SceneObject crate = Make.Box("crate", new Vector3(0, 0.5f, 0));
        Make.Body(crate);
        // Lets the crate settle on the ground first, so that what is measured later comes from the
        // car.
        host.StepFrames(20);

        // 100 moves of 0.04 take the car from x = −3 to 1. Its front face touches the crate's at
        // car x = −1, halfway through, and ends at 1.5, which puts the crate's centre at 2 or
        // beyond.
        for (int i = 0; i < 100; i++)
        {
            car.Transform.Position += new Vector3(0.04f, 0, 0);
            // One step per small move lets the body sweep along with the transform; a single 4 m
            // jump would test teleporting instead of pushing.
            host.StepFrames(1);
        }

        // The car went where its transform said (+4 m), the crate was shoved ahead of it.
        var carBody = car.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(new Vector3(1, 0.5f, 0), carBody.Position) < 1e-3f, $"car at {carBody.Position}");
        Assert.True(crate.Transform.Position.X > 1.9f, $"crate at {crate.Transform.Position}");
        // A car that stops stops its body too.
        host.StepFrames(2);
        // Exact zero is meant: any speed left over from the last move would carry the body away
        // from a transform that stands still.
        Assert.Equal(Vector3.Zero, carBody.Velocity);
    }

    [Fact]
    public void A_kinematic_body_that_fell_asleep_follows_its_transform_again_at_once()
    {
        using var host = new EngineHost();
        SceneObject car = Make.Box("car", Vector3.Zero);
        Rigidbody rb = Make.Body(car, kinematic: true);
        // Three seconds without movement put the body to sleep. The assertion below is the
        // precondition of the test: without it the loop could pass on a body that was awake all
        // along.
        host.StepSeconds(3);
        Assert.True(rb.IsSleeping);

        for (int i = 1; i <= 5; i++)
        {
            car.Transform.Position = new Vector3(0.3f * i, 0, 0);
            car.Transform.Rotation = MathX.Euler(new Vector3(0, 4f * i, 0));
            host.StepFrames(1);
            // Checked after every single step, so a body that woke one step late would be 0.3 m
            // behind and fail the 1 mm tolerance.
            Assert.True(Vector3.Distance(car.Transform.Position, rb.Position) < 1e-3f, $"step {i}: body at {rb.Position}");
            // Abs is needed because a quaternion and its negative describe the same rotation, and
            // their dot product is −1.
            Assert.True(MathF.Abs(Quaternion.Dot(car.Transform.Rotation, rb.Rotation)) > 0.99999f, $"step {i}: turned {rb.Rotation}");
        }
        // Steps with no new movement show that the body stops at its target and does not
        // overshoot.
        host.StepFrames(3);
        Assert.True(Vector3.Distance(car.Transform.Position, rb.Position) < 1e-3f);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void Layers_told_to_ignore_each_other_pass_through()
    {
        using var host = new EngineHost();
        Ground();
        SceneObject ghost = Make.Box("ghost", new Vector3(0, 2, 0), layer: 9);
        Make.Body(ghost);
        SceneObject crate = Make.Box("crate", new Vector3(3, 2, 0), layer: 8);
        Make.Body(crate);
        // Set after both boxes and the ground exist, and read back with the layers swapped: the
        // rule has no direction. The crate on layer 8 is the control that still lands on the layer
        // 0 ground.
        Physics.IgnoreLayerCollision(9, 0);
        Assert.True(Make.World(host).GetIgnoreLayerCollision(0, 9));

        // Free fall covers about 11 m in this time, which takes the ghost far below the ground,
        // while the crate needs 1.5 m to land.
        host.StepSeconds(1.5);

        Assert.True(ghost.Transform.Position.Y < -2f, $"ghost at {ghost.Transform.Position}");
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void Colliders_on_children_join_their_parents_body()
    {
        using var host = new EngineHost();
        PhysicsWorld world = Make.World(host);
        Ground();
        var wagon = new SceneObject("wagon");
        wagon.Transform.Position = new Vector3(0, 3, 0);
        SceneObject front = Make.Box("front", Vector3.Zero);
        front.Transform.SetParent(wagon.Transform, false);
        front.Transform.LocalPosition = new Vector3(0, 0, -1);
        SceneObject rear = Make.Box("rear", Vector3.Zero);
        rear.Transform.SetParent(wagon.Transform, false);
        rear.Transform.LocalPosition = new Vector3(0, 0, 1);
        // Added after its colliders woke: it takes them over.
        Rigidbody rb = Make.Body(wagon, mass: 10f);

        Assert.Same(rb, front.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Same(rb, rear.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // The ground does not count here: BodyCount leaves out colliders that have no Rigidbody.
        Assert.Equal(1, world.BodyCount);
        host.StepSeconds(3);

        // The wagon fell as one piece and lies level on both boxes.
        Assert.InRange(wagon.Transform.Position.Y, 0.45f, 0.55f);
        // The local offsets −1 and +1 put front 2 m ahead of rear; a changed gap would mean the
        // boxes moved separately.
        Assert.InRange(front.Transform.Position.Z - rear.Transform.Position.Z, -2.001f, -1.999f);
        Assert.InRange(front.Transform.Position.Y, 0.45f, 0.55f);

        // Without its body the boxes become static colliders of their own, where they are.
        SceneObject.Destroy(rb);
        host.StepFrames(1);
        Assert.Null(front.GetComponent<BoxCollider>()!.AttachedRigidbody);
        // At z = −1 the ray passes over front and misses rear, which starts near z = 0.5. If front
        // had left the world with the body, the ray would hit the ground instead.
        Assert.True(Physics.Raycast(new Vector3(0, 5, -1), -Vector3.UnitY, out RaycastHit hit));
        Assert.Equal("front", hit.SceneObject.Name);
    }

    [Fact]
    public void A_clone_of_a_live_body_gets_a_body_of_its_own()
    {
        using var host = new EngineHost();
        SceneObject original = Make.Box("crate", Vector3.Zero, new Vector3(1, 2, 1));
        Rigidbody rb = Make.Body(original, mass: 3f, gravity: false);
        host.StepFrames(1);
        // Set before cloning, to show that the copy takes over mass and size but starts at rest.
        rb.Velocity = new Vector3(0, 0, -4);

        SceneObject copy = SceneObject.Instantiate(original, new Vector3(10, 0, 0), Quaternion.Identity);
        var copyRb = copy.GetComponent<Rigidbody>()!;
        var copyBox = copy.GetComponent<BoxCollider>()!;
        host.StepFrames(10);

        Assert.Equal(3f, copyRb.Mass);
        Assert.Equal(new Vector3(1, 2, 1), copyBox.Size);
        Assert.Same(copyRb, copyBox.AttachedRigidbody);
        Assert.Equal(Vector3.Zero, copyRb.Velocity);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), copy.Transform.Position) < 1e-4f);
        Assert.True(original.Transform.Position.Z < -0.7f);

        // Gone original, copy still in the world and still solid.
        SceneObject.Destroy(original);
        host.StepFrames(1);
        Assert.True(Physics.Raycast(new Vector3(10, 5, 0), -Vector3.UnitY, out RaycastHit hit));
        Assert.Same(copyBox, hit.Collider);
        // Destroying the original must take out its own body and leave the clone's, hence one and
        // not zero or two.
        Assert.Equal(1, Make.World(host).BodyCount);
        // A push that still moves the copy shows its body is simulated, not just found by rays.
        copyRb.AddForce(new Vector3(0, 6, 0), ForceMode.VelocityChange);
        host.StepFrames(5);
        Assert.True(copy.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void A_static_collider_moved_by_code_is_found_where_it_went()
    {
        using var host = new EngineHost();
        // The first step puts the gate into the world at z = −5, so the move has an old place to
        // leave. A stale shape would be hit at 4.5, the moved one at 8 − 0.5 = 7.5.
        SceneObject gate = Make.Box("gate", new Vector3(0, 0, -5));
        host.StepFrames(1);
        gate.Transform.Position = new Vector3(0, 0, -8);
        host.StepFrames(1);

        Assert.True(Physics.Raycast(Vector3.Zero, MathX.Forward, out RaycastHit hit));
        Assert.Equal(7.5f, hit.Distance, 3);
    }
}
