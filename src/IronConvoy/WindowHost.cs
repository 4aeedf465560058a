using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;

namespace IronConvoy;

/// <summary>Runs the host in the window with real frame times until the window closes or a limit is reached.</summary>
internal static class WindowHost
{
    public static int Run(EngineHost host, LaunchOptions options, InputRun? input = null, string? startScene = null, StopSignals? signals = null)
    {
        using GameWindow? window = Open(options, out int code);
        if (window == null)
        {
            return code;
        }
        window.Attach(host);
        input?.Attach(host, startScene ?? host.Scenes.ActiveName, () => window.Input.ReadDevices = false);
        Run(host, window, options.Frames, options.Seconds, options.Screenshot, input, signals);
        return host.ExitCode;
    }

    /// <summary>Opens the game's window as the options ask; null with the exit code when there is no display.</summary>
    internal static GameWindow? Open(LaunchOptions options, out int exitCode)
    {
        exitCode = ExitCodes.Done;
        if (GameWindow.DisplayProblem() is string problem)
        {
            GameApp.Complain(problem);
            exitCode = ExitCodes.NoDisplay;
            return null;
        }
        var size = options.Size ?? (Screen.HeadlessWidth, Screen.HeadlessHeight);
        return GameWindow.Open(new WindowOptions
        {
            Width = size.Width,
            Height = size.Height,
            Fullscreen = options.Fullscreen && !options.Windowed,
            // Play counts some things per frame (minigun damage, missile flight, the rocket cooldown): a steady 60
            // keeps them the same on every machine, with vsync too where the settings ask for it.
            TargetFrameRate = Clock.TargetFrameRate,
        });
    }

    /// <summary>The loop: one host step per shown frame; the screenshot is taken of the frame that ends the run.</summary>
    internal static void Run(EngineHost host, GameWindow window, long? frames, double? seconds, string? screenshot, InputRun? input = null, StopSignals? signals = null)
    {
        bool captured = false;
        while (!window.ShouldClose && !host.QuitRequested && signals is not { Requested: true })
        {
            bool last = frames is long n && host.Clock.FrameCount + 1 >= n;
            if (last && screenshot != null)
            {
                Screen.Capture(screenshot);
                captured = true;
            }
            host.Step(input?.FrameTime(window.FrameTime) ?? window.FrameTime);
            if (host.Clock.FrameCount == 1)
            {
                // The start-up figure waits for this line: process start to the first frame on screen.
                Log.Write($"first frame drawn after {(DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalMilliseconds:0} ms");
            }
            if (last)
            {
                break;
            }
            if (seconds is double s && host.Clock.UnscaledTimeExact >= s)
            {
                break;
            }
        }
        if (screenshot != null && !captured)
        {
            // Stopped by time or by closing: draw one more frame for the picture.
            Screen.Capture(screenshot);
            host.Step(window.FrameTime);
        }
    }
}
