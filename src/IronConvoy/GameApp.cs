using IronConvoy.Engine;
using IronConvoy.Game.Scenes;
using State = IronConvoy.Game.State;

namespace IronConvoy;

/// <summary>The composition root: data folder, log, preferences, the host and its scenes, then the loop.</summary>
public static class GameApp
{
    public static int Run(LaunchOptions options)
    {
        AppDataFolder.Override = options.DataDir;
        string dataDir = AppDataFolder.Path;
        Log.OpenFile(dataDir);
        try
        {
            using var prefs = new PreferenceStore(dataDir);
            Prefs.Use(prefs);
            using var host = new EngineHost();
            GameScenes.RegisterAll(host.Scenes);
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
            return options.Headless ? RunHeadless(host, options) : WindowHost.Run(host, options);
        }
        finally
        {
            Prefs.Use(null);
            Log.CloseFile();
        }
    }

    /// <summary>Steps at the fixed rate as fast as the machine allows, until the frame or time limit.</summary>
    internal static int RunHeadless(EngineHost host, LaunchOptions options)
    {
        long frameLimit = options.Frames ?? long.MaxValue;
        double timeLimit = options.Seconds ?? double.PositiveInfinity;
        if (options.Frames == null && options.Seconds == null)
        {
            Log.Write("headless run without --frames or --seconds: stopping after 600 frames");
            frameLimit = 600;
        }
        while (host.Clock.FrameCount < frameLimit && host.Clock.UnscaledTimeExact + 1e-9 < timeLimit)
        {
            host.Step(Clock.FixedStep);
            if (host.QuitRequested)
            {
                break;
            }
        }
        return host.ExitCode;
    }
}
