using System.Diagnostics;
using System.Net.Sockets;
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

    /// <summary>Whether an X server accepts connections on display <paramref name="n"/>'s local socket.</summary>
    private static bool Answers(int n)
    {
        string path = $"/tmp/.X11-unix/X{n}";
        if (!File.Exists(path))
        {
            return false;
        }
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        try
        {
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }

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
                // A socket or lock file alone may be left over from a server that was killed; Xvfb clears those itself.
                // A live server is left alone (Xvfb would refuse the number anyway while its owner runs).
                if (Answers(n))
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
                // Ready when an X connection succeeds; that connection is kept (see DisplayProbe.Pin). A bare socket
                // connection would not do: to a -terminate server it is a last client leaving, and the server ends.
                var sw = Stopwatch.StartNew();
                bool ready = false;
                while (!p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10))
                {
                    bool? pinned = DisplayProbe.Pin($":{n}");
                    if (pinned == true || (pinned == null && File.Exists($"/tmp/.X11-unix/X{n}")))
                    {
                        ready = true;
                        break;
                    }
#pragma warning disable RS0030 // Runs before any window or frame exists: a test or figure waiting for its X server.
                    Thread.Sleep(50);
#pragma warning restore RS0030
                }
                if (!ready)
                {
                    if (!p.HasExited)
                    {
                        p.Kill();
                    }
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
                // Asked to end, the server removes its socket and lock file; killed, it would leave them for the next run.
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
