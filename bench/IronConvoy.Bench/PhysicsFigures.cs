using System.Numerics;
using BenchmarkDotNet.Attributes;
using IronConvoy.Engine;

namespace IronConvoy.Bench;

/// <summary>Counts trigger callbacks so the zones do real work.</summary>
internal sealed class ZoneCounter : Component
{
    public int Calls;

    protected internal override void OnTriggerEnter(Collider other) => Calls++;

    protected internal override void OnTriggerStay(Collider other) => Calls++;

    protected internal override void OnTriggerExit(Collider other) => Calls++;
}

/// <summary>
/// A station yard: 500 static blocks (ground tiles and walls), 50 kinematic wagons rocking along their tracks,
/// each carrying two dynamic crates (which therefore stay awake), and 20 trigger zones the wagons pass through.
/// </summary>
internal sealed class YardScene : IDisposable
{
    public const int Statics = 500;
    public const int Wagons = 50;
    public const int CratesPerWagon = 2;
    public const int Zones = 20;

    public readonly EngineHost Host;
    public readonly PhysicsWorld World;
    private readonly SceneObject[] _wagons = new SceneObject[Wagons];
    private readonly Vector3[] _wagonHome = new Vector3[Wagons];
    private int _tick;

    public YardScene()
    {
        Host = new EngineHost();
        World = (PhysicsWorld)Host.Physics!;
        var random = new Random(7);
        // Ground tiles in a 20 × 20 grid (400) and 100 walls scattered on them.
        for (int i = 0; i < 400; i++)
        {
            Box("tile", new Vector3((i % 20 - 10) * 4f, -0.5f, (i / 20 - 10) * 4f), new Vector3(4f, 1f, 4f));
        }
        for (int i = 0; i < Statics - 400; i++)
        {
            var at = new Vector3(random.NextSingle() * 76f - 38f, 1f, random.NextSingle() * 76f - 38f);
            Box("wall", at, new Vector3(0.5f, 2f, 3f)).Transform.Rotation = MathX.Euler(new Vector3(0, random.NextSingle() * 180f, 0));
        }
        // Ten tracks of five wagons, each track 1 m above the ground so walls do not touch them.
        for (int w = 0; w < Wagons; w++)
        {
            int track = w / 5;
            var home = new Vector3((w % 5) * 7f - 14f, 3f, track * 7f - 31.5f);
            SceneObject wagon = Box("wagon" + w, home, new Vector3(5f, 0.5f, 2.5f));
            wagon.AddComponent<Rigidbody>().IsKinematic = true;
            _wagons[w] = wagon;
            _wagonHome[w] = home;
            for (int c = 0; c < CratesPerWagon; c++)
            {
                SceneObject crate = Box("crate", home + new Vector3(c * 2f - 1f, 0.75f, 0), new Vector3(1f));
                crate.AddComponent<Rigidbody>().Mass = 20f;
            }
        }
        // Zones straddle the tracks, so wagons and crates keep entering and leaving them.
        for (int z = 0; z < Zones; z++)
        {
            int track = z / 2;
            SceneObject zone = Box("zone" + z, new Vector3((z % 2) * 14f - 7f, 3.5f, track * 7f - 31.5f), new Vector3(2f, 3f, 4f));
            zone.GetComponent<BoxCollider>()!.IsTrigger = true;
            zone.AddComponent<ZoneCounter>();
        }
        for (int i = 0; i < 150; i++)
        {
            Step();
        }
    }

    private static SceneObject Box(string name, Vector3 at, Vector3 size)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = at;
        obj.AddComponent<BoxCollider>().Size = size;
        return obj;
    }

    /// <summary>Rocks every wagon a little along its track, then runs one physics step.</summary>
    public void Step()
    {
        _tick++;
        float t = _tick * Clock.FixedStep;
        for (int w = 0; w < Wagons; w++)
        {
            float sway = 2.5f * MathF.Sin(t * 0.8f + w * 0.37f);
            _wagons[w].Transform.Position = _wagonHome[w] + new Vector3(sway, 0, 0);
        }
        World.Simulate(Clock.FixedStep);
    }

    public void Dispose() => Host.Dispose();
}

public sealed class PhysicsStepFigure : QuickFigure
{
    public override string Name => "physics-step-us";
    public override string Unit => "us";
    public override double? Budget => 500;

    public override double Measure()
    {
        using var yard = new YardScene();
        return MedianMicroseconds(yard.Step, runs: 101, warmup: 20);
    }
}

public sealed class PhysicsStepAllocFigure : QuickFigure
{
    public override string Name => "physics-step-alloc-bytes";
    public override string Unit => "bytes";
    public override double? Budget => 0;

    public override double Measure()
    {
        using var yard = new YardScene();
        return AllocatedBytes(yard.Step, runs: 20, warmup: 20);
    }
}

public sealed class RaycastFigure : QuickFigure
{
    public override string Name => "raycast-1k-us";
    public override string Unit => "us";
    public override double? Budget => 1000;

    public override double Measure()
    {
        using var yard = new YardScene();
        (Vector3 Origin, Vector3 Direction, float MaxDistance)[] rays = PhysicsBenchmarks.Rays(1000);
        PhysicsWorld world = yard.World;
        return MedianMicroseconds(() =>
        {
            for (int i = 0; i < rays.Length; i++)
            {
                world.Raycast(rays[i].Origin, rays[i].Direction, out _, rays[i].MaxDistance);
            }
        }, runs: 51);
    }
}

/// <summary>The same work under BenchmarkDotNet, with allocation counts.</summary>
[MemoryDiagnoser]
[System.Diagnostics.CodeAnalysis.SuppressMessage("Reliability", "CA1001", Justification = "BenchmarkDotNet disposes the yard in GlobalCleanup.")]
public class PhysicsBenchmarks
{
    private YardScene _yard = null!;
    private (Vector3 Origin, Vector3 Direction, float MaxDistance)[] _rays = null!;

    /// <summary>
    /// The rays a frame of play casts, in equal thirds: turret aims from wagon height across the yard (up to 80 m),
    /// ground probes straight down (10 m), and shell flight segments (1.5 m, one step of a fast shell).
    /// Long grazing shots over the whole yard cost about twice an aim; a frame rarely casts many of those.
    /// </summary>
    internal static (Vector3 Origin, Vector3 Direction, float MaxDistance)[] Rays(int count)
    {
        var random = new Random(11);
        Vector3 Somewhere(float low, float high) =>
            new(random.NextSingle() * 76f - 38f, low + random.NextSingle() * (high - low), random.NextSingle() * 76f - 38f);
        Vector3 AnyDirection() => new(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f);
        var rays = new (Vector3, Vector3, float)[count];
        for (int i = 0; i < count; i++)
        {
            rays[i] = (i % 3) switch
            {
                0 => (Somewhere(3.5f, 4.5f), new Vector3(random.NextSingle() * 2f - 1f, random.NextSingle() * 0.1f - 0.05f, random.NextSingle() * 2f - 1f), 80f),
                1 => (Somewhere(2f, 6f), -Vector3.UnitY, 10f),
                _ => (Somewhere(0.5f, 6f), AnyDirection(), 1.5f),
            };
        }
        return rays;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _yard = new YardScene();
        _rays = Rays(1000);
    }

    [Benchmark]
    public void Step() => _yard.Step();

    [Benchmark]
    public void Raycast1k()
    {
        foreach ((Vector3 origin, Vector3 direction, float maxDistance) in _rays)
        {
            _yard.World.Raycast(origin, direction, out _, maxDistance);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => _yard.Dispose();
}
