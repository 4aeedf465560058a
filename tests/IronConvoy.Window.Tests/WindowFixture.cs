using System.Diagnostics;
using System.Runtime.InteropServices;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>
/// Finds or makes a display: the one in DISPLAY, else a private Xvfb started for this test run. Shared by the
/// fixture and by <see cref="WindowFactAttribute"/>, which skips window tests when neither exists.
/// </summary>
internal static partial class VirtualDisplay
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
        : "no display and no Xvfb: install it (apt-get install -y xvfb xauth) to run the window tests";

    /// <summary>Makes sure DISPLAY names a running X server, starting Xvfb when none was given.</summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (HasDisplay)
            {
                return;
            }
            string xvfb = XvfbPath ?? throw new InvalidOperationException(SkipReason);
            for (int n = 99; n < 130; n++)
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
                    Thread.Sleep(50);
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
            throw new InvalidOperationException("Xvfb did not start on any display from :99 to :129");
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

/// <summary>A test that needs the window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.SkipReason is string reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>
/// The one real window of the test run (raylib allows one per process), with the sound device on a null ALSA
/// output so the real sound path runs too. Each test makes its own host and plugs it into the window.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly string _alsaConfig;

    public WindowFixture()
    {
        Log.ToConsole = false;
        VirtualDisplay.Ensure();
        _alsaConfig = Path.Combine(Path.GetTempPath(), $"iron-convoy-alsa-{Environment.ProcessId}.conf");
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null)
        {
            File.WriteAllText(_alsaConfig, "pcm.!default { type null }\nctl.!default { type null }\n");
            VirtualDisplay.SetEnvironment("ALSA_CONFIG_PATH", _alsaConfig);
        }
        Window = GameWindow.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Iron Convoy window tests" });
    }

    public GameWindow Window { get; }

    public void Dispose()
    {
        Window.Dispose();
        File.Delete(_alsaConfig);
        VirtualDisplay.Stop();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
