using System.Diagnostics;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Bench;

/// <summary>
/// Levels 1, 6 and 12 played by the autopilot for 30 seconds each in the window at the quality a fresh start plays,
/// paced as the game paces itself (60 frames a second at most): each step given the window's own frame time, each
/// frame measured from one shown frame to the next (the whole loop, swap included). The first seconds of a level
/// (loading screen, objective dialog) are left out. Run once and shared by the figures made of it.
/// </summary>
internal static class DrawnPlay
{
    public static readonly int[] Levels = { 1, 6, 12 };
    public const double Seconds = 30;
    public const double LoadingSeconds = 3;

    /// <summary>One level's play: every frame's time in ms (sorted), the bytes allocated and gen0 collections over it.</summary>
    public sealed record Run(int Level, double[] FramesMs, double PlayedSeconds, long Bytes, int Gen0)
    {
        public double P99 => FramesMs[(int)Math.Ceiling(FramesMs.Length * 0.99) - 1];

        public double Max => FramesMs[^1];

        public double Fps => FramesMs.Length / PlayedSeconds;
    }

    private static Run[]? _runs;

    public static Run[] Get(GameWindow window)
    {
        if (_runs == null)
        {
            _runs = Levels.Select(l => Play(window, l)).ToArray();
            foreach (Run r in _runs)
            {
                Console.Error.WriteLine($"level {r.Level}: {r.FramesMs.Length} frames in {r.PlayedSeconds:0.0} s, {r.Fps:0.0} fps, median {r.FramesMs[r.FramesMs.Length / 2]:0.0} ms, p99 {r.P99:0.0} ms, worst {r.Max:0.0} ms, {r.Bytes / (double)r.FramesMs.Length:0} B a frame, {r.Gen0} gen0 collections (renderer tier {window.Renderer.Tier})");
            }
        }
        return _runs;
    }

    private static Run Play(GameWindow window, int number)
    {
        window.Input.ReadDevices = false;
        using var prefs = new BenchPrefs();
        using var host = new EngineHost();
        try
        {
            GameScenes.RegisterAll(host.Scenes);
            Prefs.SetInt(PrefKeys.Selected_level, number);
            window.Attach(host);
            host.Scenes.LoadNow(LevelScene.Name);
            window.Attach(host);
            new SceneObject(host, "Autopilot").AddComponent(new LevelAutopilot { readSeconds = 0f });
            RL.SetTargetFPS(Clock.TargetFrameRate);
            var frames = new List<double>(4096);
            long start = Stopwatch.GetTimestamp(), last = start, playFrom = 0;
            long bytes = 0;
            int gen0 = 0;
            while (true)
            {
                host.Step(Math.Clamp(window.FrameTime, 1e-4, 0.1));
                long now = Stopwatch.GetTimestamp();
                double elapsed = Stopwatch.GetElapsedTime(start, now).TotalSeconds;
                if (elapsed >= LoadingSeconds)
                {
                    if (playFrom == 0)
                    {
                        playFrom = now;
                        bytes = GC.GetTotalAllocatedBytes(precise: true);
                        gen0 = GC.CollectionCount(0);
                    }
                    else
                    {
                        frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    }
                }
                last = now;
                if (elapsed >= LoadingSeconds + Seconds || LevelAutopilot.LastOutcome != null)
                {
                    break;
                }
            }
            if (frames.Count < 60)
            {
                throw new InvalidOperationException($"level {number}: only {frames.Count} frames: the level did not run");
            }
            double played = Stopwatch.GetElapsedTime(playFrom, last).TotalSeconds;
            bytes = GC.GetTotalAllocatedBytes(precise: true) - bytes;
            gen0 = GC.CollectionCount(0) - gen0;
            frames.Sort();
            return new Run(number, frames.ToArray(), played, bytes, gen0);
        }
        finally
        {
            RL.SetTargetFPS(0);
            window.Renderer.DrawUi = null;
            window.Input.ReadDevices = true;
        }
    }
}

/// <summary>The worst level's 99th-percentile frame of the drawn play: a frame over it is a visible hitch.</summary>
public sealed class LevelFrameP99Figure : WindowFigure
{
    public override string Name => "level-frame-p99-ms";
    public override string Measures => "worst p99 frame of levels 1, 6, 12 played 30 s each by the autopilot in the window, default quality, swap included";

    protected override string MeasuredUnit => "ms";

    protected override double? WindowBudget => 20;

    protected override double Measure(GameWindow window) => DrawnPlay.Get(window).Max(r => r.P99);
}

/// <summary>The longest frame of the same play.</summary>
public sealed class LevelFrameMaxFigure : WindowFigure
{
    public override string Name => "level-frame-max-ms";
    public override string Measures => "longest frame of the same play of levels 1, 6, 12";

    protected override string MeasuredUnit => "ms";

    protected override double? WindowBudget => 50;

    protected override double Measure(GameWindow window) => DrawnPlay.Get(window).Max(r => r.Max);
}

/// <summary>The mean bytes allocated per drawn frame of the same play, on every thread.</summary>
public sealed class LevelFrameAllocMeanFigure : WindowFigure
{
    public override string Name => "level-frame-alloc-mean-bytes";
    public override string Measures => "mean bytes allocated per drawn frame of the same play, every thread";

    protected override string MeasuredUnit => "bytes";

    protected override double? WindowBudget => 64;

    protected override double Measure(GameWindow window)
    {
        DrawnPlay.Run[] runs = DrawnPlay.Get(window);
        return runs.Sum(r => (double)r.Bytes) / runs.Sum(r => r.FramesMs.Length);
    }
}

/// <summary>Gen0 collections a minute over the same play: each is a pause the player may feel.</summary>
public sealed class LevelGcPerMinuteFigure : WindowFigure
{
    public override string Name => "level-gc-per-min";
    public override string Measures => "gen0 collections per minute of the same play";

    protected override string MeasuredUnit => "per min";

    protected override double? WindowBudget => 1;

    protected override double Measure(GameWindow window)
    {
        DrawnPlay.Run[] runs = DrawnPlay.Get(window);
        return runs.Sum(r => r.Gen0) / (runs.Sum(r => r.PlayedSeconds) / 60.0);
    }
}
