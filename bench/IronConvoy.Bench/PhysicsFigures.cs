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
    public override string Measures => "median physics step of the yard scene";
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
    public override string Name => "physics-step-alloc-mean-bytes";
    public override string Measures => "mean bytes allocated per physics step of the yard scene, on every thread";
    public override string Unit => "bytes";
    public override double? Budget => 64;

    public override double Measure()
    {
        using var yard = new YardScene();
        return MeanAllocatedBytes(yard.Step, runs: 600, warmup: 20);
    }
}

public sealed class RaycastFigure : QuickFigure
{
    public override string Name => "raycast-1k-us";
    public override string Measures => "median of 1,000 raycasts into the yard scene";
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

/// <summary>
/// 2,000 dynamic crates kept awake on 1,000 kinematic pallets rocking in a grid on a static floor: every crate is in
/// contact and moving each step, the worst case for the solver.
/// </summary>
internal sealed class AwakeCrates : IDisposable
{
    public const int Pallets = 1000;
    public const int Crates = 2000;

    public readonly EngineHost Host;
    public readonly PhysicsWorld World;
    private readonly SceneObject[] _pallets = new SceneObject[Pallets];
    private readonly Vector3[] _home = new Vector3[Pallets];
    private readonly List<Rigidbody> _crates = new(Crates);
    private int _tick;

    public AwakeCrates()
    {
        Host = new EngineHost();
        World = (PhysicsWorld)Host.Physics!;
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        for (int p = 0; p < Pallets; p++)
        {
            var home = new Vector3((p % 40 - 20) * 6f, 2f, (p / 40 - 12) * 6f);
            var pallet = new SceneObject("pallet" + p);
            pallet.Transform.Position = home;
            pallet.AddComponent<BoxCollider>().Size = new Vector3(4f, 0.4f, 2f);
            pallet.AddComponent<Rigidbody>().IsKinematic = true;
            _pallets[p] = pallet;
            _home[p] = home;
            for (int c = 0; c < Crates / Pallets; c++)
            {
                var crate = new SceneObject("crate");
                crate.Transform.Position = home + new Vector3(c * 2f - 1f, 0.7f, 0f);
                crate.AddComponent<BoxCollider>().Size = Vector3.One;
                Rigidbody body = crate.AddComponent<Rigidbody>();
                body.Mass = 20f;
                _crates.Add(body);
            }
        }
        for (int i = 0; i < 60; i++)
        {
            Step();
        }
    }

    public int Awake => _crates.Count(c => !c.IsSleeping);

    /// <summary>Rocks every pallet a little, then runs one physics step.</summary>
    public void Step()
    {
        _tick++;
        float t = _tick * Clock.FixedStep;
        for (int p = 0; p < Pallets; p++)
        {
            _pallets[p].Transform.Position = _home[p] + new Vector3(0.4f * MathF.Sin(t * 1.3f + p * 0.37f), 0f, 0f);
        }
        World.Simulate(Clock.FixedStep);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>
/// A physics step of 2,000 awake crates as the engine runs it (its own choice of threads), and beside it the step
/// on one thread and on the library's workers, and the same crates once they rest on a still floor and sleep.
/// </summary>
public sealed class Physics2kAwakeFigure : QuickFigure
{
    public override string Name => "physics-2k-awake-us";
    public override string Measures => "median physics step of 2,000 awake crates on rocking pallets, threads as the engine picks them";
    public override string Unit => "us";
    public override double? Budget => 2500;

    public override double Measure()
    {
        using var crates = new AwakeCrates();
        bool chosen = crates.World.Multithreaded;
        crates.World.Multithreaded = false;
        double single = MedianMicroseconds(crates.Step, runs: 41, warmup: 10, warmupSeconds: 0);
        crates.World.Multithreaded = true;
        double multi = MedianMicroseconds(crates.Step, runs: 41, warmup: 10, warmupSeconds: 0);
        crates.World.Multithreaded = chosen;
        int awake = crates.Awake;
        if (awake < AwakeCrates.Crates * 9 / 10)
        {
            throw new InvalidOperationException($"only {awake} of {AwakeCrates.Crates} crates were awake");
        }
        double engine = MedianMicroseconds(crates.Step, runs: 41, warmup: 10, warmupSeconds: 0);
        Console.Error.WriteLine($"physics-2k-awake-us: one thread {single:0} us, workers {multi:0} us, engine's choice ({(chosen ? "workers" : "one thread")}) {engine:0} us; {awake} awake; resting and asleep {RestingStep():0} us");
        return engine;
    }

    /// <summary>The step once 2,000 crates dropped on a still floor have come to rest.</summary>
    private static double RestingStep()
    {
        using var host = new EngineHost();
        var world = (PhysicsWorld)host.Physics!;
        var floor = new SceneObject("floor");
        floor.Transform.Position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().Size = new Vector3(400f, 1f, 400f);
        var crates = new List<Rigidbody>();
        for (int i = 0; i < AwakeCrates.Crates; i++)
        {
            var crate = new SceneObject("crate");
            crate.Transform.Position = new Vector3((i % 50 - 25) * 2f, 0.6f, (i / 50 - 20) * 2f);
            crate.AddComponent<BoxCollider>().Size = Vector3.One;
            crates.Add(crate.AddComponent<Rigidbody>());
        }
        for (int i = 0; i < 600 && crates.Any(c => !c.IsSleeping); i++)
        {
            world.Simulate(Clock.FixedStep);
        }
        int awake = crates.Count(c => !c.IsSleeping);
        double us = MedianMicroseconds(() => world.Simulate(Clock.FixedStep), runs: 41, warmup: 5, warmupSeconds: 0);
        Console.Error.WriteLine($"physics-2k-awake-us: {awake} of {crates.Count} resting crates still awake after 12 s");
        return us;
    }
}
