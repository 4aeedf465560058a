/*
 * Feeds the physics world colliders with NaN, infinite or huge geometry, and components that throw
 * from OnEnable, and checks that the rest of the scene plays on. SaneScene supplies a healthy
 * trigger zone and a car, Drive moves the car through it, and the zone's ContactLog shows whether
 * contacts still arrive. Refused shapes are expected to cost one log line and no exception, while
 * a throwing OnEnable is counted in CallbackExceptions. AssertWorldWhole then checks that the
 * world's collider list agrees with the bodies behind it. The host and the log capture are shared
 * by the steps of one test and disposed with it.
 */
using System.Numerics;
using IronConvoy.Engine.Tests.Storage;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace IronConvoy.Engine.Tests.PhysicsLayer;

/// <summary>Shapes no level should hold, and components whose enable fails, must not take the physics world down.</summary>
public sealed class HostileShapeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so log lines and exception
    /// counts start from nothing. The capture is created before the host and so also covers the
    /// host's start.
    /// </summary>
    private readonly LogCapture _log = new();
    private readonly EngineHost _host = new();

    public void Dispose()
    {
        // The host goes first, so that the capture is still there for anything logged during
        // shutdown.
        _host.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Every action leaves exactly one collider on the object, which the test fetches as a plain
    /// Collider. Values such as 3e38 are finite but close to the float limit of about 3.4e38:
    /// doubling or squaring them overflows, so a check for NaN and infinity alone would let them
    /// through.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>> BadShapes => new()
    {
        { "box 3e38 wide", o => o.AddComponent<BoxCollider>().Size = new Vector3(3e38f, 10f, 3e38f) },
        { "box of NaN size", o => o.AddComponent<BoxCollider>().Size = new Vector3(float.NaN, 1f, 1f) },
        { "box of infinite size", o => o.AddComponent<BoxCollider>().Size = new Vector3(1f, float.PositiveInfinity, 1f) },
        { "box just over the limit", o => o.AddComponent<BoxCollider>().Size = new Vector3(Collider.MaxExtent * 1.01f, 1f, 1f) },
        { "sphere of radius 1e30", o => o.AddComponent<SphereCollider>().Radius = 1e30f },
        { "capsule of NaN height", o => o.AddComponent<CapsuleCollider>().Height = float.NaN },
        { "capsule of negative infinite radius", o => o.AddComponent<CapsuleCollider>().Radius = float.NegativeInfinity },
        { "unit box scaled by 3e38", o => { o.Transform.LocalScale = new Vector3(3e38f); o.AddComponent<BoxCollider>(); } },
        { "unit box centred 1e30 away", o => o.AddComponent<BoxCollider>().Center = new Vector3(0f, 1e30f, 0f) },
        { "unit box at a NaN position", o => { o.Transform.Position = new Vector3(float.NaN); o.AddComponent<BoxCollider>(); } },
    };

    /// <summary>A trigger zone at the origin and a kinematic car driving through it, with a log of what the zone hears.</summary>
    private (ContactLog Zone, SceneObject Car) SaneScene()
    {
        // The zone spans −1 to 1 and the car is 1 wide, so they overlap while the car's x lies
        // between −1.5 and 1.5.
        var zone = Make.Box("good zone", Vector3.Zero, new Vector3(2f), trigger: true);
        ContactLog log = zone.AddComponent<ContactLog>();
        SceneObject car = Make.Box("car", new Vector3(-3f, 0f, 0f));
        Make.Body(car, kinematic: true);
        return (log, car);
    }

    /// <summary>
    /// Moves the car 0.3 per step. From −3, 20 steps end at 3, through the zone and out again, for
    /// one Enter and one Exit; 10 steps end at 0, inside it.
    /// </summary>
    private void Drive(SceneObject car, int steps)
    {
        for (int i = 0; i < steps; i++)
        {
            car.Transform.Position += new Vector3(0.3f, 0f, 0f);
            _host.StepFrames(1);
        }
    }

    /// <summary>Every collider the world lists has its shape on the body it claims, and that body is in the world.</summary>
    private void AssertWorldWhole()
    {
        PhysicsWorld world = Make.World(_host);
        // Registration is checked first because the lines after it dereference the shape.
        foreach (Collider c in world.Colliders)
        {
            Assert.True(c.IsRegistered, $"{c} is listed without a shape");
            Jitter2.Dynamics.RigidBody? body = c.Shape!.RigidBody;
            Assert.NotNull(body);
            // A collider sits either on a private body of its own or on the body of the Rigidbody
            // that owns it; the shape must agree with whichever applies.
            Assert.Same(c.PrivateBody ?? c.Owner!.Body, body);
            Assert.Contains(body, world.JitterWorld.RigidBodies);
        }
    }

    // Both zones sit at the origin and hear each other too; only the car's visits count here.
    private static int CarCount(ContactLog log, string kind) => log.Entries.Count(e => e.Kind == kind && e.Other == "car");

    [Theory]
    [MemberData(nameof(BadShapes))]
    public void An_unusable_shape_made_before_activation_is_refused_with_one_line_and_the_rest_plays_on(string what, Action<SceneObject> make)
    {
        (ContactLog zoneLog, SceneObject car) = SaneScene();
        var bad = new SceneObject("bad zone");
        // The object stays inactive while it is built, so the collider is enabled once, with the
        // bad value already in place, and not first with a good default.
        bad.SetActive(false);
        make(bad);
        bad.GetComponent<Collider>()!.IsTrigger = true;
        bad.AddComponent<ContactLog>();

        bad.SetActive(true);
        Drive(car, 20);

        Assert.False(bad.GetComponent<Collider>()!.IsRegistered, what);
        // The two are the good zone and the car.
        Assert.Equal(2, Make.World(_host).ColliderCount);
        AssertWorldWhole();
        // One line after 20 steps also shows that the refusal is not repeated every step.
        string line = Assert.Single(_log.Lines);
        Assert.Contains("bad zone", line);
        Assert.Contains("left out of the physics world", line);
        Assert.Equal(0, _host.CallbackExceptions);
        // The good zone still hears the car come and go.
        Assert.Equal(1, zoneLog.Count("Enter"));
        // Count takes in every visitor, so a single Enter and Exit also mean that the bad zone at
        // the same spot was never noticed.
        Assert.Equal(1, zoneLog.Count("Exit"));
        Assert.Empty(bad.GetComponent<ContactLog>()!.Entries);
    }

    /// <summary>
    /// Each row holds a way to break the live zone and the way back. The second action must restore
    /// the zone as built, size 2 at the origin with scale 1, or the car's later visits would not
    /// match the counts.
    /// </summary>
    public static TheoryData<string, Action<SceneObject>, Action<SceneObject>> Breakages => new()
    {
        { "size", o => o.GetComponent<BoxCollider>()!.Size = new Vector3(3e38f), o => o.GetComponent<BoxCollider>()!.Size = new Vector3(2f) },
        { "centre", o => o.GetComponent<BoxCollider>()!.Center = new Vector3(float.NaN), o => o.GetComponent<BoxCollider>()!.Center = Vector3.Zero },
        { "scale", o => o.Transform.LocalScale = new Vector3(1e38f), o => o.Transform.LocalScale = Vector3.One },
        { "position", o => o.Transform.Position = new Vector3(float.PositiveInfinity, 0f, 0f), o => o.Transform.Position = Vector3.Zero },
    };

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_live_zone_made_unusable_leaves_the_world_and_rejoins_once_made_sane(string what, Action<SceneObject> breakIt, Action<SceneObject> mend)
    {
        (ContactLog zoneLog, SceneObject car) = SaneScene();
        var other = Make.Box("other zone", Vector3.Zero, new Vector3(2f), trigger: true);
        ContactLog otherLog = other.AddComponent<ContactLog>();
        // Ten steps bring the car to x = 0, so the zone is broken while the car is inside it.
        Drive(car, 10);
        Assert.Equal(1, CarCount(otherLog, "Enter"));

        breakIt(other);
        Drive(car, 3);
        // Breaking it again with the same value must not log a second line. The three steps on
        // each side end at x = 1.8, where the car has also left the good zone.
        breakIt(other);
        Drive(car, 3);

        Assert.False(other.GetComponent<Collider>()!.IsRegistered, what);
        AssertWorldWhole();
        Assert.Contains("other zone", Assert.Single(_log.Lines));
        // Leaving the world ends its overlap like any removal.
        Assert.Equal(1, CarCount(otherLog, "Exit"));

        mend(other);
        // Puts the car back at its start for a full second pass, which is why the counts below are
        // 2.
        car.Transform.Position = new Vector3(-3f, 0f, 0f);
        Drive(car, 20);

        Assert.True(other.GetComponent<Collider>()!.IsRegistered, what);
        AssertWorldWhole();
        Assert.Equal(2, CarCount(otherLog, "Enter"));
        Assert.Equal(2, CarCount(otherLog, "Exit"));
        Assert.Equal(2, CarCount(zoneLog, "Enter"));
        // Still the one line from the first refusal: rejoining the world logs nothing.
        Assert.Single(_log.Lines);
        Assert.Equal(0, _host.CallbackExceptions);
    }

    /// <summary>Passes the size check but hands the library a shape it rejects, as an unforeseen library failure would.</summary>
    private sealed class LyingCollider : Collider
    {
        internal override DebugShapeKind Kind => DebugShapeKind.Box;

        internal override Vector3 DebugSize => Vector3.One;

        internal override Vector3 ExtentAt(Vector3 scale) => Vector3.One;

        internal override RigidBodyShape BuildPrimitive(Vector3 scale) => new ColliderBoxShape(this, new JVector(3e38f));
    }

    /// <summary>Throws from OnEnable and counts the callbacks that still reach it.</summary>
    private sealed class BrokenEnable : Component
    {
        public int Updates;
        public int Disables;

        protected override void OnEnable() => throw new InvalidOperationException("enable failed on purpose");

        protected override void Update() => Updates++;

        protected override void OnDisable() => Disables++;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_collider_whose_enable_fails_in_the_library_leaves_nothing_behind(bool onBody)
    {
        (ContactLog zoneLog, SceneObject car) = SaneScene();
        var lying = new SceneObject("lying");
        // Ten metres off the car's path along X, so the car cannot touch it.
        lying.Transform.Position = new Vector3(0f, 0f, 10f);
        lying.SetActive(false);
        // The two cases cover both homes of a shape: a body shared through a Rigidbody, which must
        // survive empty, and one of the collider's own.
        Rigidbody? body = onBody ? Make.Body(lying, kinematic: true) : null;
        var collider = lying.AddComponent<LyingCollider>();
        collider.IsTrigger = true;

        lying.SetActive(true);
        Drive(car, 20);

        // One exception over 20 steps: the failed enable is not tried again.
        Assert.Equal(1, _host.CallbackExceptions);
        Assert.Contains(_log.Lines, l => l.Contains("lying") && l.Contains("OnEnable"));
        Assert.False(collider.IsRegistered);
        Assert.Null(collider.AttachedRigidbody);
        if (body != null)
        {
            Assert.Empty(body.Body!.Shapes);
        }
        // Zone and car again; the failed collider must not stay in the list.
        Assert.Equal(2, Make.World(_host).ColliderCount);
        AssertWorldWhole();
        Assert.Equal(1, CarCount(zoneLog, "Enter"));
        Assert.Equal(1, CarCount(zoneLog, "Exit"));

        // Disabling it afterwards finds nothing to take out and breaks nothing.
        collider.Enabled = false;
        Drive(car, 3);
        // The count stays at 1, so disabling a collider that never got in did not throw.
        Assert.Equal(1, _host.CallbackExceptions);
        AssertWorldWhole();
    }

    [Fact]
    public void A_component_whose_OnEnable_throws_is_logged_and_the_host_steps_on()
    {
        (ContactLog zoneLog, SceneObject car) = SaneScene();
        var obj = new SceneObject("fragile");
        // The exception does not reach this caller: AddComponent still returns the component,
        // which is used below.
        var broken = obj.AddComponent<BrokenEnable>();

        Drive(car, 20);

        string line = Assert.Single(_log.Lines);
        Assert.Contains("fragile", line);
        Assert.Contains("OnEnable", line);
        Assert.Contains("enable failed on purpose", line);
        Assert.Equal(1, _host.CallbackExceptions);
        // It counts as enabled: it updates, and disabling it gives it its chance to undo what it did.
        Assert.Equal(20, broken.Updates);
        broken.Enabled = false;
        // No step runs in between, so OnDisable has to be called from within the Enabled setter.
        Assert.Equal(1, broken.Disables);
        Assert.Equal(1, CarCount(zoneLog, "Enter"));
        Assert.Equal(1, CarCount(zoneLog, "Exit"));
    }
}
