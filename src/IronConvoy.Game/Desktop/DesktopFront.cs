using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Level;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Desktop;

/// <summary>
/// What a desktop player expects over every screen: F1 the controls of the screen, F3 the frame times, F12 a
/// screenshot into the data folder's <c>screenshots/</c> with a toast naming it, and a level paused when the window
/// loses the focus. It lives on one object that survives scene loads, on a canvas drawn above the screens; nothing of
/// it takes the pointer. (F11 and Alt+Enter are the window's own.)
/// </summary>
public sealed class DesktopFront : Component
{
    public const string ObjectName = "Desktop";

    /// <summary>Above every screen's canvas, the dialogs' included.</summary>
    public const int CanvasOrder = 5000;

    /// <summary>How long a toast stays, in real seconds (a paused level holds scaled time).</summary>
    public const float ToastSeconds = 3f;

    private const float HelpWidth = 700f;
    private const float HelpTop = 92f;
    private const float HelpRowHeight = 19f * 1.25f;

    // Text of the live figures is remade four times a second, not every frame: reading it needs no more, and the
    // overlay should not cost the allocation it reports.
    private const float StatsRefreshSeconds = 0.25f;

    private SceneObject? _help;
    private FrameGraph? _graph;
    private Text? _helpTitle;
    private Text? _helpLabels;
    private Text? _helpKeys;
    private SceneObject? _stats;
    private Text? _statsText;
    private SceneObject? _toast;
    private Text? _toastText;
    private float _toastLeft;
    private float _statsAge = float.MaxValue;
    private float _helpAge = float.MaxValue;
    private string? _pendingShot;
    private CaptureResult? _lastSeenCapture;
    private bool _wasFocused;

    /// <summary>The front of the current host, or null before <see cref="Install"/>.</summary>
    public static DesktopFront? Current => EngineHost.CurrentServices.GetOrNull<DesktopFront>();

    public bool HelpShown => _help is { ActiveSelf: true };

    public bool StatsShown => _stats is { ActiveSelf: true };

    /// <summary>The toast's words while one shows, else null.</summary>
    public string? Toast => _toast is { ActiveSelf: true } ? _toastText?.Value : null;

    /// <summary>The rows the help overlay shows now (tests read what the player reads).</summary>
    public string HelpText => $"{_helpTitle?.Value}\n{_helpLabels?.Value}\n{_helpKeys?.Value}";

    /// <summary>The figures the frame-time overlay shows now.</summary>
    public string StatsText => _statsText?.Value ?? string.Empty;

    /// <summary>Puts the front on <paramref name="host"/> once; later calls return the one there.</summary>
    public static DesktopFront Install(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        host.MakeCurrent();
        if (host.Services.GetOrNull<DesktopFront>() is DesktopFront existing)
        {
            return existing;
        }
        var root = new SceneObject(host, ObjectName);
        SceneObject.DontDestroyOnLoad(root);
        Canvas canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = CanvasOrder;
        DesktopFront front = root.AddComponent<DesktopFront>();
        front.Build(host, root.Transform);
        host.Services.Set(front);
        return front;
    }

    /// <summary>The screenshot file name for a shot taken at <paramref name="localTime"/>: "iron-convoy-20270104-192005.png".</summary>
    public static string ShotName(DateTime localTime) =>
        "iron-convoy-" + localTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>Where the next F12 shot goes: screenshots/ in the data folder, a number added when the second is taken.</summary>
    public static string ShotPath(DateTime localTime) => ShotPath(AppDataFolder.Path, localTime);

    /// <summary>Where a shot taken at <paramref name="localTime"/> goes in the data folder <paramref name="dataFolder"/>.</summary>
    public static string ShotPath(string dataFolder, DateTime localTime)
    {
        string folder = Path.Combine(dataFolder, BBGetScreenShoot.Folder);
        string name = ShotName(localTime);
        string path = Path.Combine(folder, name);
        for (int n = 2; File.Exists(path) && n < 1000; n++)
        {
            path = Path.Combine(folder, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".png");
        }
        return path;
    }

    private void Build(EngineHost host, Transform canvas)
    {
        // Help: a panel in the middle, two columns of rows.
        Image helpPanel = UiKit.Panel(host, "Help", canvas, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(HelpWidth, 600f));
        helpPanel.RaycastTarget = false;
        _help = helpPanel.SceneObject;
        Transform h = _help.Transform;
        _helpTitle = UiKit.Label(host, "Title", h, new Vector2(0.5f, 0f), new Vector2(0f, 42f), new Vector2(640f, 40f), string.Empty, 28f, UiKit.Brass);
        _helpLabels = UiKit.Label(host, "Actions", h, new Vector2(0f, 0f), new Vector2(60f, HelpTop), new Vector2(300f, 500f), string.Empty, 19f, UiKit.TextColor, TextAnchor.UpperLeft);
        _helpLabels.RectTransform.Pivot = Vector2.Zero;
        _helpKeys = UiKit.Label(host, "Keys", h, new Vector2(0f, 0f), new Vector2(370f, HelpTop), new Vector2(290f, 500f), string.Empty, 19f, UiKit.Brass, TextAnchor.UpperLeft);
        _helpKeys.RectTransform.Pivot = Vector2.Zero;
        _help.SetActive(false);

        // Frame times: a small dark plate in the top-left corner, the figures over the graph.
        // Top middle: the corners hold the level's armour bars and the pause button.
        RectTransform plate = UiKit.Place(host, "Frame times", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(430f, 170f), new Vector2(0.5f, 0f));
        UiKit.Image(plate.SceneObject, new Color(0f, 0f, 0f, 0.72f)).RaycastTarget = false;
        _stats = plate.SceneObject;
        _statsText = UiKit.Label(host, "Figures", plate.Transform, Vector2.Zero, new Vector2(10f, 6f), new Vector2(410f, 80f), string.Empty, 14f, UiKit.TextColor, TextAnchor.UpperLeft);
        _statsText.RectTransform.Pivot = Vector2.Zero;
        RectTransform graph = UiKit.Place(host, "Graph", plate.Transform, Vector2.Zero, new Vector2(10f, 90f), new Vector2(410f, 70f), Vector2.Zero);
        _graph = graph.SceneObject.AddComponent<FrameGraph>();
        _graph.RaycastTarget = false;
        _stats.SetActive(false);

        // Toast: a short line at the bottom.
        // Under the frame figures' place, clear of the controls at the bottom.
        RectTransform toast = UiKit.Place(host, "Toast", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 190f), new Vector2(640f, 44f), new Vector2(0.5f, 0f));
        UiKit.Image(toast.SceneObject, new Color(0.05f, 0.06f, 0.04f, 0.88f), Assets.Pictures.Bar, 6f).RaycastTarget = false;
        _toast = toast.SceneObject;
        _toastText = UiKit.Label(host, "Words", toast.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(740f, 40f), string.Empty, 18f, UiKit.TextColor);
        _toast.SetActive(false);
    }

    protected override void Start() => _wasFocused = Screen.Focused;

    protected override void OnDestroy() => EngineHost.CurrentServices.RemoveIfSame(this);

    protected override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        if (Input.GetKeyDown(Key.F1))
        {
            _help!.SetActive(!_help.ActiveSelf);
            _helpAge = float.MaxValue;
        }
        if (Input.GetKeyDown(Key.F3))
        {
            _stats!.SetActive(!_stats.ActiveSelf);
            _statsAge = float.MaxValue;
        }
        if (Input.GetKeyDown(Key.F12))
        {
            TakeScreenshot();
        }
        WatchFocus();
        WatchCapture();
        if (HelpShown && (_helpAge += dt) >= 0.5f)
        {
            // Again while it shows: the train may turn into the robot under it, or the language change.
            _helpAge = 0f;
            RefreshHelp();
        }
        if (StatsShown && (_statsAge += dt) >= StatsRefreshSeconds)
        {
            _statsAge = 0f;
            RefreshStats();
        }
        if (_toast!.ActiveSelf && (_toastLeft -= dt) <= 0f)
        {
            _toast.SetActive(false);
        }
    }

    /// <summary>Asks the window for a shot of the next finished frame; the toast follows when it is written.</summary>
    public string TakeScreenshot()
    {
        string path = ShotPath(DateTime.Now);
        _pendingShot = path;
        Screen.Capture(path);
        Log.Write($"screenshot asked: {path}");
        return path;
    }

    /// <summary>Shows <paramref name="words"/> at the bottom of the screen for <see cref="ToastSeconds"/>.</summary>
    public void ShowToast(string words)
    {
        _toastText!.Value = words;
        _toast!.SetActive(true);
        _toastLeft = ToastSeconds;
    }

    private void WatchCapture()
    {
        CaptureResult? last = Screen.LastCapture;
        if (_pendingShot == null || last == null || ReferenceEquals(last, _lastSeenCapture))
        {
            return;
        }
        _lastSeenCapture = last;
        if (!string.Equals(Path.GetFullPath(last.Path), Path.GetFullPath(_pendingShot), StringComparison.Ordinal))
        {
            return;
        }
        _pendingShot = null;
        bool chinese = LocalizationManager.GetInstance.IsChinese;
        string name = Path.GetFileName(last.Path);
        ShowToast(last.Saved
            ? (chinese ? "截图已保存：" : "Screenshot saved: ") + name
            : (chinese ? "截图未能保存：" : "Screenshot not saved: ") + last.Error);
    }

    // A level left running behind another window would be lost before the player is back: pause it as the pause
    // button does. Only a change counts, so a window that never had the focus (a virtual display) is left alone.
    private void WatchFocus()
    {
        bool focused = Screen.Focused;
        if (_wasFocused && !focused && Engine.Scenes.ActiveName == Scenes.LevelScene.Name)
        {
            LevelKeys? keys = EngineHost.Current.Objects.FindComponent<LevelKeys>();
            if (keys != null && LevelKeys.Press(keys.pause))
            {
                Log.Write("window lost the focus: level paused");
            }
        }
        _wasFocused = focused;
    }

    private void RefreshHelp()
    {
        bool chinese = LocalizationManager.GetInstance.IsChinese;
        HelpScreen screen = ControlsHelp.Current();
        IReadOnlyList<HelpRow> rows = ControlsHelp.Rows(screen, KeyBindings.Current, chinese);
        _helpTitle!.Value = ControlsHelp.Title(screen, chinese);
        _helpLabels!.Value = string.Join('\n', rows.Select(r => r.Label));
        _helpKeys!.Value = string.Join('\n', rows.Select(r => r.Keys));
        _helpLabels.LineSpacing = _helpKeys.LineSpacing = HelpRowHeight / 19f;
        // The panel fits its rows, so a short list is not a tall empty box over the screen.
        _help!.GetComponent<RectTransform>()!.SizeDelta = new Vector2(HelpWidth, HelpTop + (rows.Count * HelpRowHeight) + 40f);
    }

    private void RefreshStats()
    {
        FrameStats stats = FrameStats.For(EngineHost.Current);
        FrameStatsSummary recent = stats.Recent();
        _graph!.TopMs = FrameGraph.ScaleFor(recent.P99Ms);
        _statsText!.Value = string.Create(CultureInfo.InvariantCulture,
            $"{recent.Fps:0.0} fps   frame p50 {recent.P50Ms:0.0} ms   p99 {recent.P99Ms:0.0} ms   max {recent.MaxMs:0.0} ms\n" +
            $"draw calls {stats.DrawCalls}   objects drawn {stats.ObjectsDrawn}   scene objects {EngineHost.Current.Objects.Count}\n" +
            $"allocated {recent.MeanAllocatedBytes:0} B/frame   GC {recent.Gen0Collections}/{recent.Gen1Collections}/{recent.Gen2Collections}\n" +
            $"last {recent.Frames} frames, graph 0 to {_graph.TopMs:0} ms, lines at 60 and 30 fps");
    }
}

/// <summary>
/// The last frames' times as bars, oldest on the left, with lines at 16.7 ms (60 fps) and 33.3 ms (30 fps); a bar
/// over the first line is amber, over the second red. The scale is set from the recent frames so a slow machine's
/// graph still shows its shape; a frame over the top fills the height.
/// </summary>
public sealed class FrameGraph : Graphic
{
    /// <summary>The frame time at the top of the graph, in milliseconds.</summary>
    public float TopMs { get; set; } = 50f;

    /// <summary>50 ms, or room above <paramref name="p99Ms"/> in 25 ms steps up to 250.</summary>
    public static float ScaleFor(double p99Ms) => Math.Clamp(MathF.Ceiling((float)(p99Ms * 1.25) / 25f) * 25f, 50f, 250f);

    private readonly float[] _times = new float[FrameStats.RecentCapacity];

    protected override void OnPaint(IUiPainter painter, Rect rect, Color color)
    {
        int n = FrameStats.For(EngineHost.Current).CopyRecent(_times);
        painter.FillRect(rect, new Color(1f, 1f, 1f, 0.06f));
        float barWidth = rect.Width / FrameStats.RecentCapacity;
        float x0 = rect.X + (rect.Width - (n * barWidth));
        for (int i = 0; i < n; i++)
        {
            float ms = _times[i];
            float h = Math.Min(1f, ms / TopMs) * rect.Height;
            Color bar = ms > 33.4f ? new Color(0.9f, 0.25f, 0.2f) : ms > 16.8f ? new Color(0.95f, 0.7f, 0.2f) : new Color(0.45f, 0.85f, 0.4f);
            painter.FillRect(new Rect(x0 + (i * barWidth), rect.Y + rect.Height - h, Math.Max(1f, barWidth), h), bar);
        }
        foreach (float line in (ReadOnlySpan<float>)[1000f / 60f, 1000f / 30f])
        {
            if (line > TopMs)
            {
                continue;
            }
            float y = rect.Y + rect.Height - (line / TopMs * rect.Height);
            painter.FillRect(new Rect(rect.X, y, rect.Width, 1f), new Color(1f, 1f, 1f, 0.45f));
        }
    }
}
