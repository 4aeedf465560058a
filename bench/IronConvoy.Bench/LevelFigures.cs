using IronConvoy.Engine.Raylib;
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
/// A level started as a player starts one, in a process of its own so nothing is compiled yet: the menu opened in
/// the window and past its loading screen, then LEVEL 01's click handler called; the figure is the wall time from
/// the click to the first frame drawn with the level built (its loading screen up), and beside it the longest frame
/// from the click until the loading screen closes and the level is playable, and that time less the loading
/// screen's fixed wait.
/// </summary>
public sealed class LevelLoadFigure : QuickFigure
{
    public const string ChildArgument = "--child-level-load";

    public override string Name => "level-load-ms";
    public override string Measures => "LEVEL 01 clicked in the menu of a fresh process to the first frame drawn with the level built (window, cold)";
    public override string Unit => "ms";
    public override double? Budget => 1500;

    public override double Measure()
    {
        if (!BenchWindow.EnsureDisplay())
        {
            throw new FigureSkippedException(BenchWindow.Problem ?? "no display");
        }
        string self = Environment.ProcessPath ?? throw new FigureSkippedException("the bench's own executable is unknown");
        var info = new System.Diagnostics.ProcessStartInfo(self) { UseShellExecute = false, RedirectStandardOutput = true };
        if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            info.ArgumentList.Add(typeof(LevelLoadFigure).Assembly.Location);
        }
        info.ArgumentList.Add(ChildArgument);
        using var child = System.Diagnostics.Process.Start(info)!;
        string output = child.StandardOutput.ReadToEnd();
        if (!child.WaitForExit(120_000))
        {
            child.Kill();
        }
        string[] parts = output.Trim().Split(' ');
        if (child.ExitCode != 0 || parts.Length != 3)
        {
            throw new InvalidOperationException($"the level-load process failed ({child.ExitCode}): {output.Trim()}");
        }
        double built = double.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
        Console.Error.WriteLine($"level-load-ms: longest frame from the click to a playable level {parts[1]} ms (budget 100); playable {parts[2]} ms after the click less the loading screen's fixed {IronConvoy.Game.Level.Gameplay_Script_Handler.LoadingSeconds} s");
        return built;
    }

    /// <summary>The child's run: prints "built-ms worst-frame-ms playable-less-wait-ms".</summary>
    public static int RunChild()
    {
        GameWindow? window = BenchWindow.Get();
        if (window == null)
        {
            Console.WriteLine("no window");
            return 1;
        }
        window.Input.ReadDevices = false;
        using var prefs = new BenchPrefs();
        using var host = new EngineHost();
        GameScenes.RegisterAll(host.Scenes);
        window.Attach(host);
        host.Scenes.LoadNow(IronConvoy.Game.Scenes.MenuScene.Name);
        window.Attach(host);
        Raylib_cs.Raylib.SetTargetFPS(Clock.TargetFrameRate);
        var menu = IronConvoy.Game.Scenes.MenuScene.Last!;
        for (long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
             System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalSeconds < IronConvoy.Game.Menu.Menus_Script_Handler.LoadingSeconds + 1;)
        {
            host.Step(Math.Clamp(window.FrameTime, 1e-4, 0.1));
        }
        long click = System.Diagnostics.Stopwatch.GetTimestamp(), last = click;
        menu.Menu.PlayLevel(1);
        double built = 0, worst = 0;
        while (true)
        {
            host.Step(Math.Clamp(window.FrameTime, 1e-4, 0.1));
            long now = System.Diagnostics.Stopwatch.GetTimestamp();
            worst = Math.Max(worst, System.Diagnostics.Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
            last = now;
            var driver = IronConvoy.Game.Level.Gameplay_Script_Handler.gsh;
            // The first frame that drew the level scene, its loading screen up.
            bool loading = host.Scenes.ActiveName == LevelScene.Name && driver?.loadingScreenObject is { ActiveSelf: true };
            if (built == 0 && loading)
            {
                built = System.Diagnostics.Stopwatch.GetElapsedTime(click, now).TotalMilliseconds;
            }
            double since = System.Diagnostics.Stopwatch.GetElapsedTime(click, now).TotalSeconds;
            if (built > 0 && !loading || since > 30)
            {
                double playable = since * 1000 - IronConvoy.Game.Level.Gameplay_Script_Handler.LoadingSeconds * 1000;
                Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"{built:0.0} {worst:0.0} {playable:0.0}"));
                Raylib_cs.Raylib.SetTargetFPS(0);
                return since > 30 ? 1 : 0;
            }
        }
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
