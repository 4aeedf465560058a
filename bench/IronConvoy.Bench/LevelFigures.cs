using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Bench;

/// <summary>
/// The real level scene, headless, with the train running on its track: one frame of game logic and physics
/// (no drawing). The scene is level 1 with the throttle held, past its loading screen and objective dialog.
/// </summary>
internal sealed class RunningLevel : IDisposable
{
    private readonly BenchPrefs _prefs = new();

    public RunningLevel(int level)
    {
        Host = new EngineHost();
        GameScenes.RegisterAll(Host.Scenes);
        Prefs.SetInt(PrefKeys.Selected_level, level);
        HUD.ThrottleHold = 1f;
        Host.Scenes.LoadNow(LevelScene.Name);
        new SceneObject(Host, "Autopilot").AddComponent(new LevelAutopilot { dialogsOnly = true, readSeconds = 0f });
        // Loading screen, objective, start sequence, then a few seconds of running.
        Host.StepSeconds(12);
    }

    public EngineHost Host { get; }

    public void Dispose()
    {
        HUD.ThrottleHold = null;
        Host.Dispose();
        _prefs.Dispose();
    }
}

/// <summary>A preference store of its own in a fresh folder, in use until disposed, and fresh input.</summary>
internal sealed class BenchPrefs : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-bench-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _store;

    public BenchPrefs()
    {
        _store = new PreferenceStore(_folder);
        Prefs.Use(_store);
        Input.State = new InputState();
    }

    public void Dispose()
    {
        Prefs.Use(null);
        _store.Dispose();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Frames are measured while the train is really running: a first level is played through once so the code is
/// compiled, then a fresh one is measured over a few seconds of its run (a time-based warm-up would run it into
/// its outcome, where the paused game costs next to nothing).
/// </summary>
public sealed class LevelFrameFigure : QuickFigure
{
    public override string Name => "level-frame-us";
    public override string Measures => "median host step of level 1 with the train running, headless (logic and physics)";
    public override string Unit => "us";
    public override double? Budget => 1000;

    public override double Measure()
    {
        using (var warm = new RunningLevel(1))
        {
            warm.Host.StepSeconds(30);
        }
        using var level = new RunningLevel(1);
        Walker moving = Walker.Of(level);
        double median = MedianMicroseconds(() => level.Host.Step(Clock.FixedStep), runs: 251, warmup: 50, warmupSeconds: 0);
        moving.EnsureStillRunning(level);
        return median;
    }
}

/// <summary>
/// Wall time from loading the level scene to the end of its first frame, headless, as a level button starts it:
/// the first load in the process (code not yet compiled, as a player's first click) and the median of warm loads
/// after it. The figure is the cold one; the warm one goes to the error stream beside it.
/// </summary>
public sealed class LevelLoadFigure : QuickFigure
{
    public override string Name => "level-load-ms";
    public override string Measures => "loading the level scene to the end of its first frame, headless, first load in the process";
    public override string Unit => "ms";
    public override double? Budget => 1500;

    public override double Measure()
    {
        double cold = LoadOnce(1, out int objects);
        var warm = new double[5];
        for (int i = 0; i < warm.Length; i++)
        {
            warm[i] = LoadOnce(1 + i * 3, out _);
        }
        Array.Sort(warm);
        Console.Error.WriteLine($"level-load-ms: warm median {warm[warm.Length / 2]:0.0} ms (levels 1, 4, 7, 10, 13); level 1 has {objects} objects");
        return cold;
    }

    private static double LoadOnce(int level, out int objects)
    {
        using var prefs = new BenchPrefs();
        using var host = new EngineHost();
        GameScenes.RegisterAll(host.Scenes);
        Prefs.SetInt(PrefKeys.Selected_level, level);
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        host.Scenes.LoadNow(LevelScene.Name);
        host.Step(Clock.FixedStep);
        double ms = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        objects = host.Objects.Count;
        return ms;
    }
}

/// <summary>
/// Wall time of loading the level scene again in the same host, as Restart and Next do: the median of reloads of
/// levels 1, 4, 7, 10 and 13 after a first load. Beside it on the error stream, what reading and linting all the
/// level files takes, which a reload no longer pays.
/// </summary>
public sealed class LevelReloadFigure : QuickFigure
{
    public override string Name => "level-reload-ms";
    public override string Measures => "median reload of the level scene in the same host (Restart, Next)";
    public override string Unit => "ms";

    public override double Measure()
    {
        using var prefs = new BenchPrefs();
        using var host = new EngineHost();
        GameScenes.RegisterAll(host.Scenes);
        Load(host, 1);
        var reloads = new double[5];
        for (int i = 0; i < reloads.Length; i++)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            Load(host, 1 + i * 3);
            reloads[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        Array.Sort(reloads);
        double read = MedianMicroseconds(() =>
        {
            for (int n = 0; n < LevelScene.LevelObjects; n++)
            {
                IronConvoy.Game.Content.LevelContent.Load(n);
            }
        }, runs: 5, warmup: 1, warmupSeconds: 0) / 1000.0;
        Console.Error.WriteLine($"level-reload-ms: reading and linting the {LevelScene.LevelObjects} level files takes {read:0.0} ms (median of 5), once per host and content folder");
        return reloads[reloads.Length / 2];
    }

    private static void Load(EngineHost host, int level)
    {
        Prefs.SetInt(PrefKeys.Selected_level, level);
        host.Scenes.LoadNow(LevelScene.Name);
        host.Step(Clock.FixedStep);
    }
}

/// <summary>Refuses a measurement taken after the train stopped or the level ended.</summary>
internal readonly record struct Walker(SplineWalker Locomotive)
{
    public static Walker Of(RunningLevel level) =>
        new(IronConvoy.Game.Level.Gameplay_Script_Handler.gsh!.player!.GetComponent<SplineWalker>()!);

    public void EnsureStillRunning(RunningLevel level)
    {
        if (Locomotive.speed < 1f || level.Host.Clock.TimeScale < 1f)
        {
            throw new InvalidOperationException($"the train was not running through the measurement (speed {Locomotive.speed}, time scale {level.Host.Clock.TimeScale})");
        }
    }
}
