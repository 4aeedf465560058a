using System.Diagnostics;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Bench;

/// <summary>
/// The 99th-percentile frame of level 1 played by the autopilot for 20 seconds in the window at medium quality, as
/// the game runs: each step given the window's own frame time, vertical sync on, the time measured from one shown
/// frame to the next (the whole loop, swap included). A frame over the budget is a visible hitch.
/// </summary>
public sealed class LevelFrameP99Figure : WindowFigure
{
    public const double Seconds = 20;

    public override string Name => "level-frame-p99-ms";

    protected override string MeasuredUnit => "ms";

    protected override double? WindowBudget => 20;

    protected override double Measure(GameWindow window)
    {
        window.Input.ReadDevices = false;
        using var prefs = new BenchPrefs();
        using var host = new EngineHost();
        try
        {
            GameScenes.RegisterAll(host.Scenes);
            Prefs.SetInt(PrefKeys.Selected_level, 1);
            AttachAtBudgetQuality(window, host);
            host.Scenes.LoadNow(LevelScene.Name);
            AttachAtBudgetQuality(window, host);
            QualitySettings.VSyncCount = 1;
            new SceneObject(host, "Autopilot").AddComponent(new LevelAutopilot { readSeconds = 0f });
            var frames = new List<double>(2048);
            // The first frames upload meshes and compile shaders: a second of them is loading, not play.
            long start = Stopwatch.GetTimestamp(), last = start;
            while (Stopwatch.GetElapsedTime(start).TotalSeconds < Seconds + 1)
            {
                host.Step(Math.Clamp(window.FrameTime, 1e-4, 0.1));
                long now = Stopwatch.GetTimestamp();
                if (Stopwatch.GetElapsedTime(start, now).TotalSeconds >= 1)
                {
                    frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                }
                last = now;
                if (LevelAutopilot.LastOutcome != null)
                {
                    break;
                }
            }
            if (frames.Count < 60)
            {
                throw new InvalidOperationException($"only {frames.Count} frames in {Seconds} s: the level did not run");
            }
            frames.Sort();
            Console.Error.WriteLine($"level-frame-p99-ms: {frames.Count} frames, median {frames[frames.Count / 2]:0.0} ms, worst {frames[^1]:0.0} ms");
            return frames[(int)Math.Ceiling(frames.Count * 0.99) - 1];
        }
        finally
        {
            QualitySettings.VSyncCount = 0;
            window.Renderer.DrawUi = null;
            window.Input.ReadDevices = true;
        }
    }
}
