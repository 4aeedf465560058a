using System.Runtime.InteropServices;
using System.Text;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Reads the mouse buttons' presses and releases as the X server sends them, on a connection of its own, so a click
/// whose press and release fall between two frames is still seen. The window library keeps only each button's last
/// state per frame and gives no way to its event callbacks, so the raw input events of the X input extension are
/// the one place every press can be counted. Only presses made while the pointer is over the game's window count.
/// </summary>
internal sealed unsafe class X11RawButtons : IDisposable
{
    private const string X11Library = "libX11.so.6";
    private const string XiLibrary = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XiRawButtonPress = 15;
    private const int XiRawButtonRelease = 16;
    private const int XiAllMasterDevices = 1;

    // Offsets in the 64-bit layouts of an event cookie and a raw event (both begin with the same header).
    private const int CookieExtension = 32;
    private const int CookieEvtype = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr _x11;
    private readonly IntPtr _xi;
    private readonly IntPtr _display;
    private readonly IntPtr _root;
    private readonly int _opcode;
    private readonly delegate* unmanaged<IntPtr, int> _pending;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int> _queryPointer;
    private readonly delegate* unmanaged<IntPtr, int> _close;
    private bool _disposed;

    private X11RawButtons(IntPtr x11, IntPtr xi, IntPtr display, IntPtr root, int opcode)
    {
        _x11 = x11;
        _xi = xi;
        _display = display;
        _root = root;
        _opcode = opcode;
        _pending = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _queryPointer = (delegate* unmanaged<IntPtr, IntPtr, IntPtr*, IntPtr*, int*, int*, int*, int*, uint*, int>)
            NativeLibrary.GetExport(x11, "XQueryPointer");
        _close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Whether any button event has come through yet: a connection that never delivers one is not trusted.</summary>
    public bool HasDelivered { get; private set; }

    /// <summary>
    /// Opens the reader on the display in the environment; null where there is no X server, no input extension 2.1, or
    /// the libraries are missing (then the window's own button state is all there is). <paramref name="why"/> says which.
    /// </summary>
    public static X11RawButtons? TryOpen(out string? why)
    {
        why = null;
        string? name = Environment.GetEnvironmentVariable("DISPLAY");
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(name))
        {
            why = "no X display";
            return null;
        }
        if (!NativeLibrary.TryLoad(X11Library, out IntPtr x11))
        {
            why = "no " + X11Library;
            return null;
        }
        if (!NativeLibrary.TryLoad(XiLibrary, out IntPtr xi))
        {
            NativeLibrary.Free(x11);
            why = "no " + XiLibrary;
            return null;
        }
        try
        {
            string[] x11Needs = { "XOpenDisplay", "XCloseDisplay", "XDefaultRootWindow", "XQueryExtension", "XPending", "XNextEvent", "XGetEventData", "XFreeEventData", "XQueryPointer", "XFlush" };
            string[] xiNeeds = { "XIQueryVersion", "XISelectEvents" };
            foreach (string f in x11Needs)
            {
                if (!NativeLibrary.TryGetExport(x11, f, out _))
                {
                    throw new EntryPointNotFoundException(f);
                }
            }
            foreach (string f in xiNeeds)
            {
                if (!NativeLibrary.TryGetExport(xi, f, out _))
                {
                    throw new EntryPointNotFoundException(f);
                }
            }
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            byte[] displayName = Encoding.UTF8.GetBytes(name + "\0");
            IntPtr display;
            fixed (byte* p = displayName)
            {
                display = open(p);
            }
            if (display == IntPtr.Zero)
            {
                throw new InvalidOperationException("the display does not answer");
            }
            var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryExtension = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            byte[] extension = Encoding.ASCII.GetBytes("XInputExtension\0");
            int opcode, firstEvent, firstError;
            int has;
            fixed (byte* e = extension)
            {
                has = queryExtension(display, e, &opcode, &firstEvent, &firstError);
            }
            // From 2.1 on, raw events come while another client holds a grab too: a press grabs the pointer for the
            // game's window until the release, and a 2.0 client would never see that release.
            int major = 2, minor = 2;
            var queryVersion = (delegate* unmanaged<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            if (has == 0 || queryVersion(display, &major, &minor) != 0 || major < 2 || (major == 2 && minor < 1))
            {
                close(display);
                throw new InvalidOperationException("the X server has no input extension 2.1");
            }
            IntPtr root = ((delegate* unmanaged<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XDefaultRootWindow"))(display);
            byte* mask = stackalloc byte[4];
            new Span<byte>(mask, 4).Clear();
            mask[XiRawButtonPress >> 3] |= (byte)(1 << (XiRawButtonPress & 7));
            mask[XiRawButtonRelease >> 3] |= (byte)(1 << (XiRawButtonRelease & 7));
            // XIEventMask: device id, mask length, mask pointer.
            byte* eventMask = stackalloc byte[16];
            *(int*)eventMask = XiAllMasterDevices;
            *(int*)(eventMask + 4) = 4;
            *(byte**)(eventMask + 8) = mask;
            var select = (delegate* unmanaged<IntPtr, IntPtr, byte*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");
            select(display, root, eventMask, 1);
            ((delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush"))(display);
            return new X11RawButtons(x11, xi, display, root, opcode);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or InvalidOperationException)
        {
            NativeLibrary.Free(xi);
            NativeLibrary.Free(x11);
            why = e.Message;
            return null;
        }
    }

    /// <summary>
    /// Reads every button event that came since the last call into <paramref name="buttons"/> (0 left, 1 right,
    /// 2 middle). A press counts only while the pointer is inside the window's rectangle on the screen
    /// (<paramref name="windowX"/>, <paramref name="windowY"/>, <paramref name="width"/>, <paramref name="height"/>);
    /// a release always counts, so no button stays held.
    /// </summary>
    public void Poll(QueuedButtons buttons, int windowX, int windowY, int width, int height)
    {
        if (_disposed)
        {
            return;
        }
        byte* ev = stackalloc byte[192];
        bool? inside = null;
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, ev);
            if (*(int*)ev != GenericEvent || *(int*)(ev + CookieExtension) != _opcode)
            {
                continue;
            }
            int type = *(int*)(ev + CookieEvtype);
            if ((type != XiRawButtonPress && type != XiRawButtonRelease) || _getEventData(_display, ev) == 0)
            {
                continue;
            }
            byte* data = *(byte**)(ev + CookieData);
            int detail = data == null ? 0 : *(int*)(data + RawDetail);
            _freeEventData(_display, ev);
            int button = detail switch
            {
                1 => 0,
                3 => 1,
                2 => 2,
                _ => -1,
            };
            if (button < 0)
            {
                continue;
            }
            HasDelivered = true;
            if (type == XiRawButtonRelease)
            {
                buttons.Release(button);
                continue;
            }
            inside ??= PointerInside(windowX, windowY, width, height);
            if (inside == true)
            {
                buttons.Press(button);
            }
        }
    }

    private bool PointerInside(int x, int y, int width, int height)
    {
        IntPtr rootReturn, child;
        int rootX, rootY, winX, winY;
        uint state;
        if (_queryPointer(_display, _root, &rootReturn, &child, &rootX, &rootY, &winX, &winY, &state) == 0)
        {
            return false;
        }
        return rootX >= x && rootY >= y && rootX < x + width && rootY < y + height;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _close(_display);
        NativeLibrary.Free(_xi);
        NativeLibrary.Free(_x11);
    }
}
