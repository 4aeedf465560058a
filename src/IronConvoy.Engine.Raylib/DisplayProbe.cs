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

    /// <summary>
    /// Whether the X server <paramref name="display"/> (":0", "host:1.0") accepts a connection; null when that cannot be
    /// told here (no libX11), and then opening the window is the only test left.
    /// </summary>
    public static bool? XServerAnswers(string display)
    {
        if (!NativeLibrary.TryLoad(X11Library, out IntPtr library))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open) ||
                !NativeLibrary.TryGetExport(library, "XCloseDisplay", out IntPtr close))
            {
                return null;
            }
            byte[] name = Encoding.UTF8.GetBytes(display + "\0");
            fixed (byte* namePointer = name)
            {
                IntPtr connection = ((delegate* unmanaged<byte*, IntPtr>)open)(namePointer);
                if (connection == IntPtr.Zero)
                {
                    return false;
                }
                _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
                return true;
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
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
