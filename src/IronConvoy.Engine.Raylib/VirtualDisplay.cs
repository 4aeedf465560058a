using System.Diagnostics;
using System.Runtime.InteropServices;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Finds or makes a display: the one in DISPLAY, else a private Xvfb started for this process. Used by the window
/// tests and the drawing figures, which are skipped (with the reason) when neither exists.
/// </summary>
public static partial class VirtualDisplay
{
    private static readonly object Gate = new();
    private static Process? _xvfb;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeSetEnv(string name, string value, int overwrite);

    /// <summary>
    /// Sets a variable for .NET and for native code: on Linux, Environment.SetEnvironmentVariable changes only the
    /// managed copy, and raylib (X11, ALSA) reads the process environment.
    /// </summary>
    public static void SetEnvironment(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (!OperatingSystem.IsWindows())
        {
            NativeSetEnv(name, value, 1);
        }
    }

    public static string? XvfbPath
    {
        get
        {
            foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                string p = Path.Combine(dir, "Xvfb");
                if (File.Exists(p))
                {
                    return p;
                }
            }
            return null;
        }
    }

    public static bool HasDisplay =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) ||
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public static string? SkipReason => HasDisplay || XvfbPath != null
        ? null
        : "no display and no Xvfb: install it (apt-get install -y xvfb xauth)";

    /// <summary>
    /// Makes sure DISPLAY names a running X server, starting Xvfb on the first free display from
    /// <paramref name="firstDisplay"/> when none was given (tests and figures use separate ranges, so runs side by
    /// side do not race for one number).
    /// </summary>
    public static void Ensure(int firstDisplay = 99)
    {
        lock (Gate)
        {
            if (HasDisplay)
            {
                return;
            }
            string xvfb = XvfbPath ?? throw new InvalidOperationException(SkipReason);
            for (int n = firstDisplay; n < firstDisplay + 30; n++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock"))
                {
                    continue;
                }
                // -terminate: the server ends with its last client, so a crashed test run leaves no server behind.
                var p = Process.Start(new ProcessStartInfo(xvfb, $":{n} -screen 0 1280x720x24 -nolisten tcp -terminate")
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                    UseShellExecute = false,
                })!;
                var sw = Stopwatch.StartNew();
                while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10))
                {
#pragma warning disable RS0030 // Runs before any window or frame exists: a test or figure waiting for its X server.
                    Thread.Sleep(50);
#pragma warning restore RS0030
                }
                if (p.HasExited)
                {
                    continue;
                }
                _xvfb = p;
                SetEnvironment("DISPLAY", $":{n}");
                AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
                return;
            }
            throw new InvalidOperationException($"Xvfb did not start on any display from :{firstDisplay} to :{firstDisplay + 29}");
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            if (_xvfb is { HasExited: false } p)
            {
                p.Kill();
                p.WaitForExit(2000);
            }
            _xvfb = null;
        }
    }
}
