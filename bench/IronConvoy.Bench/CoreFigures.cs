/*
 * Times the engine's core with no window: component updates, coroutines, messages sent by name,
 * and the memory a mixed scene allocates per step. CoreScenes builds a host filled with tiny
 * components and steps it a few frames before handing it over; the caller then owns that host and
 * must dispose it. The quick figures build a scene inside Measure, time or weigh repeated steps,
 * and return one number to hold against their budget. CoreBenchmarks runs three of the same
 * workloads under BenchmarkDotNet, keeping its hosts in fields from Setup to Cleanup.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using IronConvoy.Engine;

namespace IronConvoy.Bench;

/// <summary>
/// Does one float addition per Update, so a frame of many of these is mostly the engine's cost of
/// reaching them.
/// </summary>
internal sealed class Spinner : Component
{
    public float Angle;

    protected override void Update() => Angle += 0.5f;
}

internal sealed class Sleeper : Component
{
    public IEnumerator Nap()
    {
        // The condition never turns true, so the routine stays parked at its first yield and
        // stands for a waiting one.
        var wait = new WaitUntil(() => false);
        yield return wait;
    }

    public IEnumerator EveryFrame()
    {
        // Never finishes, so the number of running routines stays at the number started however
        // many frames are measured.
        while (true)
        {
            yield return null;
        }
    }
}

internal sealed class Listener : Component
{
    public int Heard;

    /// <summary>
    /// Reached through the string "Hear", so renaming it breaks the senders without a compile
    /// error. The value is ignored, which lets callers pass a boxed number or null alike.
    /// </summary>
    public void Hear(object? value) => Heard++;
}

/// <summary>Small scenes shared by the quick figures and the BenchmarkDotNet runs.</summary>
internal static class CoreScenes
{
    public static EngineHost Updaters(int count)
    {
        var host = new EngineHost();
        for (int i = 0; i < count; i++)
        {
            new SceneObject(host, "s" + i).AddComponent<Spinner>();
        }
        // First-frame work happens here, outside the caller's measurement.
        host.StepFrames(2);
        return host;
    }

    /// <summary>
    /// Puts all the routines on one object, each started by its own Sleeper; everyFrame picks
    /// between resuming every frame and waiting on a condition.
    /// </summary>
    public static EngineHost Routines(int count, bool everyFrame)
    {
        var host = new EngineHost();
        var obj = new SceneObject(host, "sleepers");
        for (int i = 0; i < count; i++)
        {
            var s = obj.AddComponent<Sleeper>();
            s.StartCoroutine(everyFrame ? s.EveryFrame() : s.Nap());
        }
        host.StepFrames(2);
        return host;
    }

    public static (EngineHost, SceneObject[]) Listeners(int count)
    {
        var host = new EngineHost();
        var objs = new SceneObject[count];
        for (int i = 0; i < count; i++)
        {
            objs[i] = new SceneObject(host, "l" + i);
            objs[i].AddComponent<Listener>();
        }
        host.StepFrames(1);
        return (host, objs);
    }

    /// <summary>1,000 objects with a mix of updating components and waiting routines.</summary>
    public static EngineHost Mixed()
    {
        var host = new EngineHost();
        for (int i = 0; i < 1000; i++)
        {
            var obj = new SceneObject(host, "o" + i);
            obj.AddComponent<Spinner>();
            // Every fourth object also runs a routine: 0, 4, up to 996, so 250 routines beside
            // 1,000 updating components.
            if (i % 4 == 0)
            {
                var s = obj.AddComponent<Sleeper>();
                s.StartCoroutine(s.EveryFrame());
            }
        }
        host.StepFrames(3);
        return host;
    }
}

public sealed class UpdateFigure : QuickFigure
{
    public override string Name => "update-10k-us";
    public override string Measures => "median frame of 10,000 components' Update";
    public override string Unit => "us";
    /// <summary>
    /// 200 us over 10,000 components leaves 20 ns for each.
    /// </summary>
    public override double? Budget => 200;

    public override double Measure()
    {
        using EngineHost host = CoreScenes.Updaters(10_000);
        return MedianMicroseconds(() => host.Step(Clock.FixedStep), runs: 101);
    }
}

public sealed class RoutinesFigure : QuickFigure
{
    public override string Name => "routines-1k-us";
    public override string Measures => "median frame of 1,000 running routines";
    public override string Unit => "us";
    public override double? Budget => 100;

    public override double Measure()
    {
        using EngineHost host = CoreScenes.Routines(1000, everyFrame: true);
        return MedianMicroseconds(() => host.Step(Clock.FixedStep), runs: 101);
    }
}

public sealed class SendMessageFigure : QuickFigure
{
    public override string Name => "send-message-1k-us";
    public override string Measures => "median of 1,000 messages sent by name";
    public override string Unit => "us";
    public override double? Budget => 300;

    public override double Measure()
    {
        (EngineHost host, SceneObject[] objs) = CoreScenes.Listeners(1000);
        using (host)
        {
            // Boxed once out here, so the timed loop does not allocate a box for each message.
            object arg = 7;
            return MedianMicroseconds(() =>
            {
                foreach (SceneObject o in objs)
                {
                    o.SendMessage("Hear", arg);
                }
            }, runs: 101);
        }
    }
}

public sealed class FrameAllocFigure : QuickFigure
{
    public override string Name => "frame-alloc-mean-bytes";
    public override string Measures => "mean bytes allocated per host step of a mixed scene (updates, routines, physics), headless";
    public override string Unit => "bytes";
    /// <summary>
    /// Far below one small object per component, so a single allocation in each Update would break
    /// it.
    /// </summary>
    public override double? Budget => 64;

    public override double Measure()
    {
        using EngineHost host = CoreScenes.Mixed();
        return MeanAllocatedBytes(() => host.Step(Clock.FixedStep), runs: 600, warmup: 20);
    }
}

/// <summary>The same figures under BenchmarkDotNet, with allocation counts.</summary>
[MemoryDiagnoser]
public class CoreBenchmarks
{
    private EngineHost _updaters = null!;
    private EngineHost _routines = null!;
    private SceneObject[] _listeners = null!;
    private EngineHost _listenerHost = null!;

    /// <summary>
    /// Runs before the timed iterations, so building the scenes is not counted.
    /// </summary>
    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        _updaters = CoreScenes.Updaters(10_000);
        _routines = CoreScenes.Routines(1000, everyFrame: true);
        (_listenerHost, _listeners) = CoreScenes.Listeners(1000);
    }

    [Benchmark]
    public void Update10k()
    {
        // Setup leaves several hosts alive, so the one about to be stepped is made current first.
        _updaters.MakeCurrent();
        _updaters.Step(Clock.FixedStep);
    }

    [Benchmark]
    public void Routines1k()
    {
        _routines.MakeCurrent();
        _routines.Step(Clock.FixedStep);
    }

    [Benchmark]
    public void SendMessage1k()
    {
        foreach (SceneObject o in _listeners)
        {
            o.SendMessage("Hear", null);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _updaters.Dispose();
        _routines.Dispose();
        _listenerHost.Dispose();
    }
}
