namespace IronConvoy.Engine;

/// <summary>
/// The window as the game sees it, per host. Headless runs report 1280×720; the window updates the size each frame.
/// </summary>
public static class Screen
{
    public const int HeadlessWidth = 1280;
    public const int HeadlessHeight = 720;

    private static ScreenState State => EngineHost.CurrentServices.GetOrAdd(static () => new ScreenState());

    public static int Width => State.Width;

    public static int Height => State.Height;

    /// <summary>Whether the window covers the monitor; the window applies a change on its next frame.</summary>
    public static bool FullScreen
    {
        get => State.FullScreen;
        set => State.FullScreen = value;
    }

    /// <summary>
    /// Whether the window has the keyboard focus: the window sets it each frame it reads the devices (a replay or a
    /// scene test keeps it as they set it); headless runs are always focused.
    /// </summary>
    public static bool Focused
    {
        get => State.Focused;
        set => State.Focused = value;
    }

    /// <summary>Set by the window (or a test) when the drawable size changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "the screen needs a positive size");
        }
        ScreenState state = State;
        state.Width = width;
        state.Height = height;
    }

    /// <summary>Asks the window to save the next finished frame as a PNG; headless runs draw nothing and take none.</summary>
    public static void Capture(string path) => State.PendingCapture = path;

    /// <summary>How the last capture the window took went, or null before the first.</summary>
    public static CaptureResult? LastCapture => State.LastCapture;

    /// <summary>Set by the window when it has written (or failed to write) a capture.</summary>
    public static void ReportCapture(CaptureResult result) => State.LastCapture = result;

    /// <summary>The capture asked for, handed to the window once.</summary>
    public static string? TakePendingCapture()
    {
        ScreenState state = State;
        string? p = state.PendingCapture;
        state.PendingCapture = null;
        return p;
    }

    private sealed class ScreenState
    {
        public int Width = HeadlessWidth;
        public int Height = HeadlessHeight;
        public bool FullScreen;
        public bool Focused = true;
        public string? PendingCapture;
        public CaptureResult? LastCapture;
    }
}

/// <summary>A screenshot taken: where to, and why it could not be written (null when it was).</summary>
public sealed record CaptureResult(string Path, string? Error)
{
    public bool Saved => Error == null;
}

/// <summary>Picture quality chosen by the player; the window applies changes at the start of a frame.</summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = { "Low", "Medium", "High" };

    private static QualityState State => EngineHost.CurrentServices.GetOrAdd(static () => new QualityState());

    public static IReadOnlyList<string> Names => LevelNames;

    /// <summary>Raised after any setting of the current host changed, so the window can apply it.</summary>
    public static event Action? Changed
    {
        add => State.Changed += value;
        remove => State.Changed -= value;
    }

    /// <summary>0 (Low) to <see cref="Names"/>.Count − 1; out-of-range values are clamped.</summary>
    public static int Level
    {
        get => State.Level;
        set
        {
            QualityState s = State;
            s.LevelChosen = true;
            Set(s, ref s.Level, Math.Clamp(value, 0, LevelNames.Length - 1));
        }
    }

    /// <summary>Whether <see cref="Level"/> was set by the game or the player rather than left at its default.</summary>
    public static bool LevelChosen => State.LevelChosen;

    /// <summary>
    /// Changes the level a fresh start plays (the window lowers it on a software renderer); a level the game or the
    /// player chose stays.
    /// </summary>
    public static void SetDefaultLevel(int level)
    {
        QualityState s = State;
        s.DefaultLevel = Math.Clamp(level, 0, LevelNames.Length - 1);
        if (!s.LevelChosen)
        {
            Set(s, ref s.Level, Math.Clamp(level, 0, LevelNames.Length - 1));
        }
    }

    /// <summary>The level a fresh start plays here (see <see cref="SetDefaultLevel"/>).</summary>
    public static int DefaultLevel => State.DefaultLevel;

    /// <summary>Goes back to <see cref="DefaultLevel"/>, as if no level had been chosen.</summary>
    public static void RestoreDefaultLevel()
    {
        QualityState s = State;
        s.LevelChosen = false;
        Set(s, ref s.Level, s.DefaultLevel);
    }

    public static string LevelName => LevelNames[State.Level];

    /// <summary>What the renderer runs at the current level.</summary>
    public static RenderTier Tier => RenderTier.For(State.Level);

    /// <summary>0 draws as fast as possible, 1 waits for every vertical blank.</summary>
    public static int VSyncCount
    {
        get => State.VSyncCount;
        set
        {
            QualityState s = State;
            Set(s, ref s.VSyncCount, Math.Clamp(value, 0, 4));
        }
    }

    /// <summary>Multisample count: 0 or 4. The window applies a change at its next frame.</summary>
    public static int AntiAliasing
    {
        get => State.AntiAliasing;
        set
        {
            QualityState s = State;
            s.AntiAliasingChosen = true;
            Set(s, ref s.AntiAliasing, value >= 2 ? 4 : 0);
        }
    }

    /// <summary>Whether <see cref="AntiAliasing"/> was set by the game or the player rather than left at its default.</summary>
    public static bool AntiAliasingChosen => State.AntiAliasingChosen;

    /// <summary>
    /// Changes the default multisample count (the window lowers it on a software renderer); a count the game or the
    /// player chose stays.
    /// </summary>
    public static void SetDefaultAntiAliasing(int samples)
    {
        QualityState s = State;
        if (!s.AntiAliasingChosen)
        {
            Set(s, ref s.AntiAliasing, samples >= 2 ? 4 : 0);
        }
    }

    /// <summary>Particle budget and shadow detail scale with the level: Low 0.25, Medium 0.5, High 1.</summary>
    public static float DetailScale => State.Level switch { 0 => 0.25f, 1 => 0.5f, _ => 1f };

    public static void SetQualityLevel(int level) => Level = level;

    private static void Set(QualityState state, ref int field, int value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        state.Changed?.Invoke();
    }

    private sealed class QualityState
    {
        public int Level = 2;
        public bool LevelChosen;
        public int DefaultLevel = 2;
        public int VSyncCount = 1;
        public int AntiAliasing = 4;
        public bool AntiAliasingChosen;
        public Action? Changed;
    }
}
