/*
 * Shared helpers for the physics tests: ContactLog records the callbacks of the object it sits on,
 * and Make builds boxes and bodies in one call. Tests make an EngineHost, build a scene with Make,
 * step the host, then read the log's lists.
 */
using System.Numerics;

// Not "...Tests.Physics": a namespace of that name would hide the Physics query class.
namespace IronConvoy.Engine.Tests.PhysicsLayer;

/// <summary>Writes every trigger and collision callback its object receives, tagged with the step it came in.</summary>
public sealed class ContactLog : Component
{
    public readonly List<(string Kind, string Other, long Step)> Entries = new();
    public readonly List<(string Other, Vector3 Point, Vector3 Normal)> Collisions = new();
    /// <summary>
    /// Filled by the two Enter callbacks, with the id of the thread they ran on.
    /// </summary>
    public readonly HashSet<int> Threads = new();

    /// <summary>
    /// Read from the current host, so callbacks need a live EngineHost.
    /// </summary>
    private static long Step => EngineHost.Current.Clock.FrameCount;

    protected internal override void OnTriggerEnter(Collider other)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Entries.Add(("Enter", other.Name, Step));
    }

    protected internal override void OnTriggerStay(Collider other) => Entries.Add(("Stay", other.Name, Step));

    protected internal override void OnTriggerExit(Collider other) => Entries.Add(("Exit", other.Name, Step));

    protected internal override void OnCollisionEnter(Collision collision)
    {
        Threads.Add(Environment.CurrentManagedThreadId);
        Collisions.Add((collision.Collider.Name, collision.Point, collision.Normal));
    }

    public int Count(string kind) => Entries.Count(e => e.Kind == kind);
}

internal static class Make
{
    public static SceneObject Box(string name, Vector3 position, Vector3? size = null, int layer = 0, bool trigger = false)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        // Set after the collider was added, so on an active object the world has to pick up a
        // changed size.
        box.Size = size ?? Vector3.One;
        box.IsTrigger = trigger;
        return obj;
    }

    public static Rigidbody Body(SceneObject obj, float mass = 1f, bool kinematic = false, bool gravity = true)
    {
        var rb = obj.AddComponent<Rigidbody>();
        // Settings likewise follow AddComponent and reach a body that already exists.
        rb.Mass = mass;
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    public static PhysicsWorld World(EngineHost host) => (PhysicsWorld)host.Physics!;
}
