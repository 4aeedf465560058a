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

    private const int SigTerm = 15;

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int NativeSetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "kill")]
    private static partial int NativeKill(int pid, int signal);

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
    /// Makes sure DISPLAY names a running X server, starting a private Xvfb when none was given. The server picks a
    /// free display number itself and reports it when it is ready (-displayfd), so lock files left behind by killed
    /// servers (which it clears when their process is gone) and runs side by side never make us guess a number.
    /// </summary>
    public static void Ensure()
    {
        lock (Gate)
        {
            if (HasDisplay)
            {
                return;
            }
            string xvfb = XvfbPath ?? throw new InvalidOperationException(SkipReason);
            var start = new ProcessStartInfo(xvfb)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            };
            // -terminate: the server ends with its last client, so a crashed test run leaves no server behind.
            foreach (string arg in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-terminate" })
            {
                start.ArgumentList.Add(arg);
            }
            var p = Process.Start(start)!;
            var complaints = new System.Text.StringBuilder();
            p.ErrorDataReceived += (_, e) =>
            {
                lock (complaints)
                {
                    complaints.AppendLine(e.Data);
                }
            };
            p.BeginErrorReadLine();
            Task<string?> reported = p.StandardOutput.ReadLineAsync();
            var sw = Stopwatch.StartNew();
            while (!reported.IsCompleted && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10))
            {
#pragma warning disable RS0030 // Runs before any window or frame exists: a test or figure waiting for its X server.
                Thread.Sleep(20);
#pragma warning restore RS0030
            }
#pragma warning disable RS0030 // Finished by now: reading the line does not wait.
            string? line = reported.IsCompletedSuccessfully ? reported.Result : null;
#pragma warning restore RS0030
            if (!int.TryParse(line?.Trim(), out int n))
            {
                if (!p.HasExited)
                {
                    p.Kill();
                }
                string why;
                lock (complaints)
                {
                    why = complaints.ToString().Trim();
                }
                throw new InvalidOperationException("Xvfb did not report a display within 10 s" + (why.Length > 0 ? ": " + why : ""));
            }
            _xvfb = p;
            SetEnvironment("DISPLAY", $":{n}");
            // Without a client of its own here, the -terminate server would end with the first window closed, or
            // with the window opener's look-first connection.
            DisplayProbe.Pin($":{n}");
            AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
        }
    }

    public static void Stop()
    {
        lock (Gate)
        {
            if (_xvfb is { HasExited: false } p)
            {
                // Asked to end, the server removes its socket and lock file; killed, it would leave them behind.
                if (OperatingSystem.IsWindows() || NativeKill(p.Id, SigTerm) != 0 || !p.WaitForExit(2000))
                {
                    p.Kill();
                    p.WaitForExit(2000);
                }
            }
            _xvfb = null;
        }
    }
}
