using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Game.Testing.SceneTests;
using IronConvoy.Game.Scenes;

namespace IronConvoy;

/// <summary>
/// <c>--scene-test NAME</c>: one of the game's scene tests, in the window at fixed frames so it can be watched, or
/// headless. Each step's name is printed as it passes; the last line says how it went. Without <c>--data-dir</c> it
/// keeps its preferences in a fresh folder of its own, so it starts from a new player's state and leaves the
/// player's alone.
/// </summary>
internal static class SceneTestRun
{
    public const string List = "list";

    public static int Run(LaunchOptions options)
    {
        string name = options.SceneTest!;
        if (name == List)
        {
            foreach (SceneTest t in GameSceneTests.All)
            {
                Console.Out.WriteLine($"{t.Name,-20} {t.Description}");
            }
            return 0;
        }
        SceneTest? test = GameSceneTests.Create(name);
        if (test == null)
        {
            Console.Error.WriteLine($"no scene test named '{name}'; scene tests: {string.Join(", ", GameSceneTests.Names)}");
            return LaunchOptions.ExitBadCommandLine;
        }
        string? scratch = null;
        if (options.DataDir == null)
        {
            scratch = Path.Combine(Path.GetTempPath(), "iron-convoy-scene-test-" + Guid.NewGuid().ToString("N"));
            options = options with { DataDir = scratch };
        }
        AppDataFolder.Override = options.DataDir;
        string dataDir = AppDataFolder.Path;
        Log.Verbose = options.Verbose;
        Log.OpenFile(dataDir);
        GameApp.WarnHeadlessScreenshot(options);
        try
        {
            using var prefs = new PreferenceStore(dataDir);
            Prefs.Use(prefs);
            // A scene test is a test: a scene left without a reference it needs fails it, not only a log line.
            using var host = new EngineHost { FailOnMissingWiring = true };
            GameScenes.RegisterAll(host.Scenes);
            SceneTestResult result = options.Headless ? SceneTestRunner.Run(test, host, passed: Passed) : InWindow(test, host, options);
            Console.Out.WriteLine(result.Summary);
            return result.Passed ? 0 : 1;
        }
        finally
        {
            Prefs.Use(null);
            Log.CloseFile();
            AppDataFolder.Override = null;
            if (scratch != null)
            {
                try
                {
                    Directory.Delete(scratch, recursive: true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static void Passed(string step)
    {
        Console.Out.WriteLine($"  ok  {step}");
        Console.Out.Flush();
    }

    private static SceneTestResult InWindow(SceneTest test, EngineHost host, LaunchOptions options)
    {
        using Engine.Raylib.GameWindow? window = WindowHost.Open(options, out _);
        if (window == null)
        {
            return new SceneTestResult(test.Name, Array.Empty<string>(), "(opening the window)", "no display", 0);
        }
        window.Attach(host);
        // The test drives the devices; a stray mouse over the window must not click for it.
        window.Input.ReadDevices = false;
        SceneTestResult result = SceneTestRunner.Run(test, host, () =>
        {
            if (window.ShouldClose)
            {
                return false;
            }
            host.Step(SceneTestRunner.FrameTime);
            return true;
        }, Passed);
        if (options.Screenshot != null && !window.ShouldClose)
        {
            // The screen the test ends on, for the record.
            Screen.Capture(options.Screenshot);
            host.Step(SceneTestRunner.FrameTime);
        }
        return result;
    }
}
