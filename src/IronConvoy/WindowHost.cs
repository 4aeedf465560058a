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
        try
        {
            Run(host, window, options.Frames, options.Seconds, options.Screenshot, input, signals);
        }
        catch (Exception e)
        {
            // Said in the window while it can still draw; the terminal gets its line from the caller either way.
            string? report = CrashReport.Write(AppDataFolder.Path, e, options);
            bool scripted = options.Frames != null || options.Seconds != null || options.Autopilot || options.Replay != null;
            window.ShowMessage(CrashLines(e, report), wait: !scripted, stop: () => signals is { Requested: true });
            throw new ReportedCrashException(e, report);
        }
        return host.ExitCode;
    }

    /// <summary>The crash dialog's lines: what stopped the game, where the report is, how to go on.</summary>
    internal static string[] CrashLines(Exception e, string? report) =>
    [
        "Iron Convoy has stopped on an internal error.",
        $"{e.GetType().Name}: {FirstLine(e.Message)}",
        "",
        report != null ? "A report with the details was saved to:" : "No report could be saved; the log has the details:",
        report ?? Log.FilePath ?? "(no log file either)",
        "",
        "Please send that file with a few words on what you were doing.",
        "Press any key or close the window to quit.",
    ];

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text[..end];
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
        // The settings' window size when the command line names none, so the window opens at it rather than resizing.
        var size = options.Size ?? (Display.Version > 0 && Display.Mode == WindowMode.Windowed ? Display.WindowSize : (Screen.HeadlessWidth, Screen.HeadlessHeight));
        return GameWindow.Open(new WindowOptions
        {
            Width = size.Width,
            Height = size.Height,
            Fullscreen = options.Fullscreen && !options.Windowed,
            // Play counts some things per frame (minigun damage, missile flight, the rocket cooldown): a steady 60
            // keeps them the same on every machine, with vsync too where the settings ask for it.
            TargetFrameRate = Clock.TargetFrameRate,
            Icon = GameIcon.Render(64),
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
