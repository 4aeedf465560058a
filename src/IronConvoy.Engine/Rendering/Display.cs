namespace IronConvoy.Engine;

/// <summary>How the window covers the screen.</summary>
public enum WindowMode
{
    Windowed,
    /// <summary>Exclusive full screen at the monitor's size.</summary>
    Fullscreen,
    /// <summary>A window without a frame covering the monitor.</summary>
    Borderless,
}

/// <summary>
/// What the player asked of the window (mode, windowed size, frame cap), per host. The window applies a change at
/// the start of its next frame; a headless run keeps the request and draws nothing. <see cref="Screen.FullScreen"/>
/// (F11) stays the switch for full screen itself.
/// </summary>
public static class Display
{
    private static DisplayState State => EngineHost.CurrentServices.GetOrAdd(static () => new DisplayState());

    /// <summary>Counts requests, so the window can tell a new one from the one it applied.</summary>
    public static int Version => State.Version;

    public static WindowMode Mode => Screen.FullScreen ? WindowMode.Fullscreen : State.Borderless ? WindowMode.Borderless : WindowMode.Windowed;

    /// <summary>The size the window takes when windowed.</summary>
    public static (int Width, int Height) WindowSize => State.Size;

    /// <summary>The most frames a second the window draws; 0 leaves it to the vertical sync.</summary>
    public static int FrameCap => State.FrameCap;

    /// <summary>Asks for <paramref name="mode"/> at <paramref name="width"/>×<paramref name="height"/> (when windowed) and <paramref name="frameCap"/>.</summary>
    public static void Request(WindowMode mode, int width, int height, int frameCap)
    {
        DisplayState s = State;
        s.Borderless = mode == WindowMode.Borderless;
        Screen.FullScreen = mode == WindowMode.Fullscreen;
        s.Size = (Math.Clamp(width, 320, 16384), Math.Clamp(height, 240, 16384));
        s.FrameCap = Math.Clamp(frameCap, 0, 1000);
        s.Version++;
    }

    /// <summary>The borderless request alone (the window turns it off when F11 takes the screen).</summary>
    public static bool Borderless
    {
        get => State.Borderless;
        set
        {
            State.Borderless = value;
            State.Version++;
        }
    }

    private sealed class DisplayState
    {
        public bool Borderless;
        public (int, int) Size = (Screen.HeadlessWidth, Screen.HeadlessHeight);
        public int FrameCap = Clock.TargetFrameRate;
        public int Version;
    }
}
