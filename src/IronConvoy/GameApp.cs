using System.Globalization;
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
    public static int Run(LaunchOptions options) => Run(options, RegisterScenes);

    private static void RegisterScenes(SceneManager scenes)
    {
        GameScenes.RegisterAll(scenes);
        ShowcaseScene.Register(scenes);
        ModelGallery.Register(scenes);
    }

    /// <summary>Runs with the scenes <paramref name="registerScenes"/> registers; returns one of <see cref="ExitCodes"/>.</summary>
    internal static int Run(LaunchOptions options, Action<SceneManager> registerScenes)
    {
        if (options.Content is string content)
        {
            if (ContentFolderProblem(content) is string problem)
            {
                Console.Error.WriteLine(problem);
                return ExitCodes.BadCommandLine;
            }
            Resources.ContentRoot = Path.GetFullPath(content);
        }
        if (options.DataDir != null && AppDataFolder.Prepare(options.DataDir) is string folderProblem)
        {
            Console.Error.WriteLine(folderProblem);
            return ExitCodes.CannotCreate;
        }
        if (options.SceneTest != null)
        {
            return SceneTestRun.Run(options);
        }
        InputRun? input = InputRun.Open(options);
        if (input == null)
        {
            return ExitCodes.BadCommandLine;
        }
        options = input.Effective();
        AppDataFolder.Override = options.DataDir;
        string dataDir = AppDataFolder.Path;
        Log.Verbose = options.Verbose;
        Log.OpenFile(dataDir);
        WarnUnsavable(dataDir);
        if (OpenSettings(options) is not SettingsFile settings)
        {
            Log.CloseFile();
            return ExitCodes.CannotCreate;
        }
        UserSettings.Use(settings);
        CrashReport.RunSettings = settings;
        using StopSignals signals = StopSignals.Listen();
        WarnHeadlessScreenshot(options);
        string? resultLine = null;
        try
        {
            return RunGame(options, registerScenes, dataDir, input, signals, out resultLine);
        }
        catch (Exception e)
        {
            resultLine = null;
            // The window writes and shows its report before it closes; anything else is reported here.
            if (e is ReportedCrashException reported)
            {
                return Program.ReportInternalError(reported.InnerException ?? reported, reported.ReportPath);
            }
            return Program.ReportInternalError(e, CrashReport.Write(dataDir, e, options));
        }
        finally
        {
            input.Dispose();
            HUD.ThrottleHold = null;
            Prefs.Use(null);
            // What the settings screen changed last may still be on its way to the disk.
            UserSettings.Current.Save();
            UserSettings.Use(null);
            CrashReport.RunSettings = null;
            Log.CloseFile();
            if (resultLine != null)
            {
                WriteOut(resultLine);
            }
        }
    }

    private static int RunGame(LaunchOptions options, Action<SceneManager> registerScenes, string dataDir, InputRun input, StopSignals signals, out string? resultLine)
    {
        resultLine = null;
        using var prefs = new PreferenceStore(dataDir);
        Prefs.Use(prefs);
        using var host = new EngineHost();
        // Before any scene is built: building one already draws (each enemy's dice are a stream of this seed).
        int seed = input.ChooseSeed(options);
        host.Reseed(seed);
        Log.Write($"random seed {seed.ToString(CultureInfo.InvariantCulture)}");
        registerScenes(host.Scenes);
        // F1, F3, F12 and the pause on a lost focus, over every screen.
        Game.Desktop.DesktopFront.Install(host);
        if (options.Campaign && options.Level == null)
        {
            options = options with { Level = 1 };
        }
        string start = options.Scene ?? (options.Level != null ? LevelScene.Name : GameScenes.FirstScene);
        if (options.Builder)
        {
            bool editor = options.Track != null || options.Build;
            start = editor ? TrackEditorScene.Name : BuilderMenuScene.Name;
            if (editor)
            {
                Game.Builder.Editor.EditorLaunch.Ask(new Game.Builder.Editor.EditorLaunch { Track = options.Track, PressCreate = options.Build });
            }
        }
        if (!host.Scenes.Has(start))
        {
            Complain($"--scene: no scene named '{start}'; scenes: {string.Join(", ", host.Scenes.Registered.Select(s => s.Name))}");
            return ExitCodes.BadCommandLine;
        }
        // What the settings screen chose is what a run starts with; the command line's own choices stand over it.
        Game.Menu.DesktopSettings.ApplyAtStart(UserSettings.Current, keepQuality: options.Quality != null,
            keepWindow: options.Size != null || options.Fullscreen || options.Windowed);
        if (options.Quality is int quality)
        {
            // As the settings menu's tick does, for this run only.
            (int tier, int vSync, int antiAliasing) = Game.Menu.Menus_Script_Handler.QualityChoices[quality];
            Game.Menu.Menus_Script_Handler.ApplyQuality(tier, vSync, antiAliasing);
        }
        if (options.Level is int level)
        {
            // As a level button does: remember the level, then open the level scene.
            Prefs.SetInt(State.PrefKeys.Selected_level, level);
        }
        // The music takes tens of milliseconds to render: it is made while the splash shows, not when the menu opens.
        _ = Game.Assets.Sounds.PrepareInBackground(Game.Assets.SoundManager_Script.ClipNames);
        string? failedScene = null;
        host.Scenes.BuildFailed += (scene, _) =>
        {
            // An empty scene would run to the limit and pass for a good run.
            failedScene ??= scene.Name;
            host.Quit(ExitCodes.SceneFailed);
        };
        host.Scenes.LoadNow(start);
        if (failedScene != null)
        {
            Complain($"scene '{failedScene}' failed to build; stopping (the log has the fault)");
            return ExitCodes.SceneFailed;
        }
        LevelAutopilot.LastOutcome = null;
        CampaignAutopilot? campaign = null;
        if (options.Campaign)
        {
            campaign = (CampaignAutopilot)new SceneObject(host, "Campaign").AddComponent(new CampaignAutopilot { readSeconds = options.Headless ? 0f : 0.8f });
        }
        else if (options.Autopilot)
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
            code = RunHeadless(host, options, input, signals);
        }
        else
        {
            code = WindowHost.Run(host, options, input, start, signals);
        }
        if (options.FrameStats)
        {
            foreach (string line in FrameStats.For(host).Summary().Lines())
            {
                Log.Result(line);
            }
        }
        // The run's closing count: a callback that threw was caught and logged, and must not pass unnoticed.
        string exceptions = $"exceptions: {host.CallbackExceptions.ToString(CultureInfo.InvariantCulture)}";
        if (campaign != null)
        {
            // Its closing line on the terminal says it; the log file must end with it too.
            Log.ToFile(exceptions);
        }
        else
        {
            Log.Write(exceptions);
        }
        if (signals.Requested)
        {
            Complain($"stopped by {signals.Name}");
            return signals.ExitCode;
        }
        if (failedScene != null)
        {
            Complain($"scene '{failedScene}' failed to build; stopping (the log has the fault)");
            return ExitCodes.SceneFailed;
        }
        if (campaign != null && code != ExitCodes.NoDisplay)
        {
            resultLine = exceptions;
            return host.CallbackExceptions > 0 ? ExitCodes.CallbacksThrew
                : campaign.Won.Count > 0 && campaign.Won[^1] == State.GameConstants.TotalLevels ? ExitCodes.Done
                : host.ExitCode == ExitCodes.LevelFailed ? ExitCodes.LevelFailed : ExitCodes.OutOfTime;
        }
        if (options.Autopilot && code != ExitCodes.NoDisplay)
        {
            resultLine = ReportLine(options, LevelAutopilot.LastOutcome);
            return Report(options, LevelAutopilot.LastOutcome);
        }
        return code;
    }

    /// <summary>
    /// The player's settings file (<c>--config-dir</c>, else the platform's folder), after <c>--reset-settings</c>
    /// put the old one aside; null when the chosen folder is a file or cannot be made.
    /// </summary>
    internal static SettingsFile? OpenSettings(LaunchOptions options)
    {
        string folder;
        if (options.ConfigDir != null)
        {
            if (AppDataFolder.Prepare(options.ConfigDir) is string problem)
            {
                Complain("--config-dir: " + problem.Replace("data folder: ", string.Empty, StringComparison.Ordinal));
                return null;
            }
            folder = Path.GetFullPath(options.ConfigDir);
        }
        else
        {
            folder = SettingsFile.DefaultFolder();
        }
        if (options.ResetSettings)
        {
            SettingsFile.Reset(folder);
        }
        return SettingsFile.Load(folder);
    }

    /// <summary>
    /// Says once, at the start, what the data folder cannot keep: a <c>tracks/</c> or <c>screenshots/</c> that is a
    /// file (or lies under one) takes no save all run, and the player should hear it before making a track.
    /// </summary>
    internal static void WarnUnsavable(string dataDir)
    {
        foreach ((string folder, string what) in new[] { (Game.Builder.Store.TrackFolder.FolderName, "tracks"), (Game.Builder.Panels.BBGetScreenShoot.Folder, "screenshots") })
        {
            string path = Path.Combine(dataDir, folder);
            if (AtomicFile.ProblemWith(Path.Combine(path, "probe")) is string problem)
            {
                Log.Warning($"data folder: {what} cannot be saved this run: {problem}");
            }
        }
    }

    /// <summary>Says at the start, not silently at the end, that a run without a window takes no screenshot.</summary>
    internal static void WarnHeadlessScreenshot(LaunchOptions options)
    {
        if (options.Headless && options.Screenshot != null)
        {
            Log.Warning("--screenshot: a headless run draws nothing, so it takes no screenshot (run in the window for one)");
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
    internal static int Report(LaunchOptions options, AutopilotOutcome? outcome) =>
        outcome == null ? ExitCodes.OutOfTime : outcome.Complete ? ExitCodes.Done : ExitCodes.LevelFailed;

    /// <summary>The last line of an autopilot run.</summary>
    internal static string ReportLine(LaunchOptions options, AutopilotOutcome? outcome) =>
        outcome?.Line ?? $"level {options.Level?.ToString(CultureInfo.InvariantCulture) ?? "?"}: out of time";

    /// <summary>
    /// Steps 1/60 s frames (a replay: at its recorded frame times) as fast as the machine allows, until the frame
    /// or time limit or a stop signal.
    /// </summary>
    internal static int RunHeadless(EngineHost host, LaunchOptions options, InputRun? input = null, StopSignals? signals = null)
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
            if (host.QuitRequested || signals is { Requested: true })
            {
                break;
            }
        }
        return host.ExitCode;
    }

    /// <summary>One line on the error stream for the person at the terminal; the log file keeps it too.</summary>
    internal static void Complain(string line)
    {
        try
        {
            Console.Error.WriteLine(line);
        }
        catch (IOException)
        {
            // The log file below still has it.
        }
        Log.ToFile(line);
    }

    private static void WriteOut(string line)
    {
        try
        {
            Console.Out.WriteLine(line);
            Console.Out.Flush();
        }
        catch (IOException)
        {
            // Standard output is gone; the exit code still carries the outcome.
        }
    }
}
