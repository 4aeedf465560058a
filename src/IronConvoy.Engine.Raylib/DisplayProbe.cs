using System.Runtime.InteropServices;
using System.Text;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Asks whether a display named in the environment is really there. Raylib's window library ends the process with a
/// segmentation fault when it cannot open its display, so the question has to be put before it is.
/// </summary>
internal static unsafe class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    private static readonly Lock Gate = new();
    private static IntPtr _library;
    private static IntPtr _connection;
    private static string? _connected;
    private static IntPtr _pinned;

    /// <summary>
    /// Whether the X server <paramref name="display"/> (":0", "host:1.0") accepts a connection; null when that cannot be
    /// told here (no libX11), and then opening the window is the only test left. A connection that was made is held
    /// until <see cref="Release"/>: an X server started to end with its last client would otherwise end right here.
    /// </summary>
    public static bool? XServerAnswers(string display)
    {
        lock (Gate)
        {
            if (_connection != IntPtr.Zero && _connected == display)
            {
                return true;
            }
            ReleaseLocked();
            if (!NativeLibrary.TryLoad(X11Library, out IntPtr library))
            {
                return null;
            }
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open) ||
                !NativeLibrary.TryGetExport(library, "XCloseDisplay", out _))
            {
                NativeLibrary.Free(library);
                return null;
            }
            byte[] name = Encoding.UTF8.GetBytes(display + "\0");
            IntPtr connection;
            fixed (byte* namePointer = name)
            {
                connection = ((delegate* unmanaged<byte*, IntPtr>)open)(namePointer);
            }
            if (connection == IntPtr.Zero)
            {
                NativeLibrary.Free(library);
                return false;
            }
            _library = library;
            _connection = connection;
            _connected = display;
            return true;
        }
    }

    /// <summary>
    /// Keeps a connection to <paramref name="display"/> for the rest of the process, so an X server started to end with
    /// its last client outlives the windows of this process and of the processes it starts, and still ends with it.
    /// False while the server does not answer yet; null when there is no libX11 to connect with.
    /// </summary>
    public static bool? Pin(string display)
    {
        lock (Gate)
        {
            if (_pinned != IntPtr.Zero)
            {
                return true;
            }
            if (!NativeLibrary.TryLoad(X11Library, out IntPtr library) ||
                !NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open))
            {
                return null;
            }
            byte[] name = Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* namePointer = name)
            {
                // The library stays loaded with the connection: both last as long as the process.
                _pinned = ((delegate* unmanaged<byte*, IntPtr>)open)(namePointer);
            }
            if (_pinned == IntPtr.Zero)
            {
                NativeLibrary.Free(library);
                return false;
            }
            return true;
        }
    }

    /// <summary>Closes the connection <see cref="XServerAnswers"/> held (once the window has its own).</summary>
    public static void Release()
    {
        lock (Gate)
        {
            ReleaseLocked();
        }
    }

    private static void ReleaseLocked()
    {
        if (_connection != IntPtr.Zero && NativeLibrary.TryGetExport(_library, "XCloseDisplay", out IntPtr close))
        {
            _ = ((delegate* unmanaged<IntPtr, int>)close)(_connection);
        }
        if (_library != IntPtr.Zero)
        {
            NativeLibrary.Free(_library);
        }
        _library = IntPtr.Zero;
        _connection = IntPtr.Zero;
        _connected = null;
    }

    /// <summary>
    /// The socket a Wayland client would connect to for <paramref name="waylandDisplay"/>: the name itself when it
    /// is a full path, else the name inside <paramref name="runtimeDir"/>; null when neither can give one.
    /// </summary>
    public static string? WaylandSocket(string waylandDisplay, string? runtimeDir)
    {
        if (Path.IsPathFullyQualified(waylandDisplay))
        {
            return waylandDisplay;
        }
        return string.IsNullOrEmpty(runtimeDir) ? null : Path.Combine(runtimeDir, waylandDisplay);
    }

    /// <summary>
    /// Why no window can open for these DISPLAY, WAYLAND_DISPLAY and XDG_RUNTIME_DIR values, or null when one can;
    /// <paramref name="xServerAnswers"/> puts the question to an X server.
    /// </summary>
    public static string? Problem(string? display, string? waylandDisplay, string? runtimeDir, Func<string, bool?> xServerAnswers)
    {
        const string Advice = "so no window can open (use --headless, or run under xvfb-run)";
        bool hasX = !string.IsNullOrEmpty(display);
        bool hasWayland = !string.IsNullOrEmpty(waylandDisplay);
        if (!hasX && !hasWayland)
        {
            return $"no display: DISPLAY and WAYLAND_DISPLAY are unset, {Advice}";
        }
        string? socket = hasWayland ? WaylandSocket(waylandDisplay!, runtimeDir) : null;
        bool waylandThere = socket != null && File.Exists(socket);
        if (hasX)
        {
            if (xServerAnswers(display!) != false || waylandThere)
            {
                return null;
            }
            return $"no display: the X server DISPLAY={display} does not answer, {Advice}";
        }
        if (waylandThere)
        {
            return null;
        }
        return socket == null
            ? $"no display: WAYLAND_DISPLAY={waylandDisplay} is set but XDG_RUNTIME_DIR is not, {Advice}"
            : $"no display: the Wayland socket {socket} does not exist, {Advice}";
    }
}
