using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Showcase;
using State = IronConvoy.Game.State;

namespace IronConvoy;

/// <summary>The composition root: data folder, log, preferences, the host and its scenes, then the loop.</summary>
public static class GameApp
{
    public static int Run(LaunchOptions options)
    {
        if (options.Content is string content)
        {
            if (ContentFolderProblem(content) is string problem)
            {
                Console.Error.WriteLine(problem);
                return LaunchOptions.ExitBadCommandLine;
            }
            Resources.ContentRoot = Path.GetFullPath(content);
        }
        if (options.SceneTest != null)
        {
            return SceneTestRun.Run(options);
        }
        InputRun? input = InputRun.Open(options);
        if (input == null)
        {
            return LaunchOptions.ExitBadCommandLine;
        }
        options = input.Effective();
        AppDataFolder.Override = options.DataDir;
        string dataDir = AppDataFolder.Path;
        Log.OpenFile(dataDir);
        // Read while the host lives: the outcome is the host's, and the last line is printed after it ended.
        AutopilotOutcome? outcome = null;
        try
        {
            using var prefs = new PreferenceStore(dataDir);
            Prefs.Use(prefs);
            using var host = new EngineHost();
            GameScenes.RegisterAll(host.Scenes);
            ShowcaseScene.Register(host.Scenes);
            string start = options.Scene ?? GameScenes.FirstScene;
            if (options.Level is int level)
            {
                // As a level button does: remember the level, then open the level scene.
                Prefs.SetInt(State.PrefKeys.Selected_level, level);
                start = options.Scene ?? LevelScene.Name;
            }
            if (!host.Scenes.Has(start))
            {
                Log.Write($"no scene named '{start}'; scenes: {string.Join(", ", host.Scenes.Registered.Select(s => s.Name))}");
                return 2;
            }
            host.Scenes.LoadNow(start);
            LevelAutopilot.LastOutcome = null;
            if (options.Autopilot)
            {
                // The outcome stays on screen a moment in the window before the run ends.
                new SceneObject(host, "Autopilot").AddComponent(new LevelAutopilot
                {
                    quitAfterSeconds = options.Headless ? 0f : 2f,
                    readSeconds = options.Headless ? 0f : 0.8f,
                });
                if (options.Throttle != null)
                {
                    Log.Write("--throttle is ignored with --autopilot: the autopilot works the throttle");
                }
            }
            else if (options.Throttle is float throttle)
            {
                HUD.ThrottleHold = throttle;
                // Nothing else would close the objective dialog, and it would hide the train in the middle of the view.
                new SceneObject(host, "Autopilot").AddComponent(new LevelAutopilot { dialogsOnly = true, readSeconds = 0f });
            }
            int code;
            if (options.Headless)
            {
                input.Attach(host, start);
                code = RunHeadless(host, options, input);
            }
            else
            {
                code = WindowHost.Run(host, options, input, start);
            }
            outcome = LevelAutopilot.LastOutcome;
            if (options.Autopilot)
            {
                code = Report(options, outcome);
            }
            return code;
        }
        finally
        {
            input.Dispose();
            HUD.ThrottleHold = null;
            Prefs.Use(null);
            Log.CloseFile();
            if (options.Autopilot)
            {
                Console.Out.WriteLine(ReportLine(options, outcome));
                Console.Out.Flush();
            }
        }
    }

    /// <summary>Why <c>--content DIR</c> cannot be used, or null when it can.</summary>
    internal static string? ContentFolderProblem(string folder)
    {
        if (!Directory.Exists(folder))
        {
            return $"--content: there is no folder '{folder}'";
        }
        return Resources.IsContentFolder(folder)
            ? null
            : $"--content: '{folder}' is not a content folder (it holds no {Resources.MarkerFile}; copy the shipped content folder and change it)";
    }

    /// <summary>Exit code of an autopilot run: 0 complete, 1 failed, 2 when the time ran out first.</summary>
    internal static int Report(LaunchOptions options, AutopilotOutcome? outcome) => outcome == null ? 2 : outcome.Complete ? 0 : 1;

    /// <summary>The last line of an autopilot run.</summary>
    internal static string ReportLine(LaunchOptions options, AutopilotOutcome? outcome) =>
        outcome?.Line ?? $"level {options.Level?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "?"}: out of time";

    /// <summary>Steps 1/60 s frames (a replay: at its recorded frame times) as fast as the machine allows, until the frame or time limit.</summary>
    internal static int RunHeadless(EngineHost host, LaunchOptions options, InputRun? input = null)
    {
        long frameLimit = options.Frames ?? long.MaxValue;
        double timeLimit = options.Seconds ?? double.PositiveInfinity;
        // A replay ends itself with its recording.
        if (options.Frames == null && options.Seconds == null && input?.Replay == null)
        {
            Log.Write("headless run without --frames or --seconds: stopping after 600 frames");
            frameLimit = 600;
        }
        while (host.Clock.FrameCount < frameLimit && host.Clock.UnscaledTimeExact + 1e-9 < timeLimit)
        {
            host.Step(input?.FrameTime(Clock.FrameStep) ?? Clock.FrameStep);
            if (host.QuitRequested)
            {
                break;
            }
        }
        return host.ExitCode;
    }
}
