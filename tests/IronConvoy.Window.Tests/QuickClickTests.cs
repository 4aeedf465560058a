using System.Runtime.InteropServices;
using System.Text;
using IronConvoy.Engine;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>
/// A click whose press and release reach the window between two frames (a touchpad tap, a slow frame) still counts:
/// the X server's test extension sends both at once, before the next frame reads the devices.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed unsafe class QuickClickTests : IDisposable
{
    private readonly EngineHost _host;

    public QuickClickTests(WindowFixture window)
    {
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
    }

    public void Dispose() => _host.Dispose();

    [WindowFact]
    public void A_click_shorter_than_a_frame_is_pressed_once_and_released_on_the_next_frame()
    {
        // The test extension's library comes with the X server the window tests run on.
        Assert.True(NativeLibrary.TryLoad("libXtst.so.6", out IntPtr xtst), "libXtst.so.6 is needed to send a click");
        Assert.True(NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11), "libX11.so.6 is needed to send a click");
        var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
        var sync = (delegate* unmanaged<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
        var motion = (delegate* unmanaged<IntPtr, int, int, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeMotionEvent");
        var button = (delegate* unmanaged<IntPtr, uint, int, ulong, int>)NativeLibrary.GetExport(xtst, "XTestFakeButtonEvent");
        byte[] name = Encoding.UTF8.GetBytes(Environment.GetEnvironmentVariable("DISPLAY") + "\0");
        IntPtr display;
        fixed (byte* p = name)
        {
            display = open(p);
        }
        Assert.NotEqual(IntPtr.Zero, display);
        try
        {
            System.Numerics.Vector2 at = RL.GetWindowPosition();
            motion(display, -1, (int)at.X + 300, (int)at.Y + 200, 0);
            sync(display, 0);
            _host.StepFrames(3, 1.0 / 60);
            Assert.False(Input.GetMouseButton(MouseButton.Left));

            int pressedFrames = 0, releasedFrames = 0, heldFrames = 0;
            for (int round = 0; round < 2; round++)
            {
                // Press and release back to back: both are in the server's queue before the next frame polls.
                button(display, 1, 1, 0);
                button(display, 1, 0, 0);
                sync(display, 0);
                for (int frame = 0; frame < 20; frame++)
                {
                    _host.StepFrames(1, 1.0 / 60);
                    pressedFrames += Input.GetMouseButtonDown(MouseButton.Left) ? 1 : 0;
                    releasedFrames += Input.GetMouseButtonUp(MouseButton.Left) ? 1 : 0;
                    heldFrames += Input.GetMouseButton(MouseButton.Left) ? 1 : 0;
                }
            }

            Assert.Equal(2, pressedFrames);
            Assert.Equal(2, releasedFrames);
            Assert.Equal(2, heldFrames);
            Assert.False(Input.GetMouseButton(MouseButton.Right));
        }
        finally
        {
            close(display);
        }
    }
}
