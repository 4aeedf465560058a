namespace IronConvoy.Engine;

/// <summary>The window as the game sees it. Headless runs report 1280×720; the window updates the size each frame.</summary>
public static class Screen
{
    public const int HeadlessWidth = 1280;
    public const int HeadlessHeight = 720;

    private static string? _pendingCapture;

    public static int Width { get; private set; } = HeadlessWidth;

    public static int Height { get; private set; } = HeadlessHeight;

    /// <summary>Whether the window covers the monitor; the window applies a change on its next frame.</summary>
    public static bool FullScreen { get; set; }

    /// <summary>Set by the window (or a test) when the drawable size changes.</summary>
    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "the screen needs a positive size");
        }
        Width = width;
        Height = height;
    }

    /// <summary>Asks the window to save the next finished frame as a PNG; headless runs ignore it.</summary>
    public static void Capture(string path) => _pendingCapture = path;

    /// <summary>The capture asked for, handed to the window once.</summary>
    public static string? TakePendingCapture()
    {
        string? p = _pendingCapture;
        _pendingCapture = null;
        return p;
    }
}

/// <summary>Picture quality chosen by the player; the window applies changes at the start of a frame.</summary>
public static class QualitySettings
{
    private static readonly string[] LevelNames = { "Low", "Medium", "High" };
    private static int _level = 2;
    private static int _vSyncCount = 1;
    private static int _antiAliasing = 4;
    private static bool _antiAliasingChosen;

    public static IReadOnlyList<string> Names => LevelNames;

    /// <summary>Raised after any setting changed, so the window can apply it.</summary>
    public static event Action? Changed;

    /// <summary>0 (Low) to <see cref="Names"/>.Count − 1; out-of-range values are clamped.</summary>
    public static int Level
    {
        get => _level;
        set => Set(ref _level, Math.Clamp(value, 0, LevelNames.Length - 1));
    }

    public static string LevelName => LevelNames[_level];

    /// <summary>0 draws as fast as possible, 1 waits for every vertical blank.</summary>
    public static int VSyncCount
    {
        get => _vSyncCount;
        set => Set(ref _vSyncCount, Math.Clamp(value, 0, 4));
    }

    /// <summary>Multisample count: 0 or 4. The window applies a change at its next frame.</summary>
    public static int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            _antiAliasingChosen = true;
            Set(ref _antiAliasing, value >= 2 ? 4 : 0);
        }
    }

    /// <summary>Whether <see cref="AntiAliasing"/> was set by the game or the player rather than left at its default.</summary>
    public static bool AntiAliasingChosen => _antiAliasingChosen;

    /// <summary>
    /// Changes the default multisample count (the window lowers it on a software renderer); a count the game or the
    /// player chose stays.
    /// </summary>
    public static void SetDefaultAntiAliasing(int samples)
    {
        if (!_antiAliasingChosen)
        {
            Set(ref _antiAliasing, samples >= 2 ? 4 : 0);
        }
    }

    /// <summary>Particle budget and shadow detail scale with the level: Low 0.25, Medium 0.5, High 1.</summary>
    public static float DetailScale => _level switch { 0 => 0.25f, 1 => 0.5f, _ => 1f };

    public static void SetQualityLevel(int level) => Level = level;

    private static void Set(ref int field, int value)
    {
        if (field == value)
        {
            return;
        }
        field = value;
        Changed?.Invoke();
    }
}
