using IronConvoy.Engine.UI;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Engine.Raylib;

/// <summary>How to open the window.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public bool Fullscreen { get; init; }

    public string Title { get; init; } = "Iron Convoy";

    /// <summary>The window's icon (the task bar, the title bar, Alt+Tab), or null for the desktop's default.</summary>
    public RgbaImage? Icon { get; init; }

    /// <summary>Opens the sound device too (benchmarks leave it closed).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Keep the window off screen (tests under a virtual display do not need to see it).</summary>
    public bool Hidden { get; init; }

    /// <summary>Frames a second to cap drawing to; 0 draws as fast as it can (benchmarks, tests).</summary>
    public int TargetFrameRate { get; init; }
}

/// <summary>
/// The game's one window (raylib allows one per process): the renderer, the input source and the sound output
/// that a host plugs in. F11 and Alt+Enter toggle full screen; <see cref="QualitySettings"/> changes apply at the next frame.
/// </summary>
public sealed class GameWindow : IDisposable
{
    private static GameWindow? _open;
    private (int W, int H) _windowedSize;
    private bool _qualityDirty;
    private int _displayVersion;
    private bool _disposed;
    private readonly string _startFolder = Directory.GetCurrentDirectory();
    private int _strayShots;
    private int _strayFrames;
    // Raylib counts its shots per process, across windows.
    private static int _builtInShotNumber;

    private GameWindow(WindowOptions options)
    {
        Options = options;
        _windowedSize = (options.Width, options.Height);
    }

    public WindowOptions Options { get; }

    public RaylibRenderer Renderer { get; private set; } = null!;

    public RaylibInput Input { get; private set; } = null!;

    /// <summary>The sound output, or null when there is no sound device (running silent).</summary>
    public RaylibAudio? Audio { get; private set; }

    public static GameWindow? Current => _open;

    /// <summary>The OpenGL renderer's name (GL_RENDERER), or null when it could not be read.</summary>
    public string? RendererName { get; private set; }

    /// <summary>Whether OpenGL runs on the CPU (llvmpipe, softpipe and the like), so every pixel and vertex is dear.</summary>
    public bool SoftwareRendering { get; private set; }

    /// <summary>
    /// The quality level a fresh start plays on a software renderer: Medium (no shadow pass) held the campaign near
    /// 60 frames a second where High held it near 35. A level the player or the game chose stays.
    /// </summary>
    public const int SoftwareDefaultLevel = 1;

    /// <summary>
    /// Whether a software renderer multisamples when anti-aliasing is on. Off by default: 4× samples cost a software
    /// rasteriser about a third of its frame (25 against 34 frames a second at High), so there the choice is kept
    /// but drawn without; tests of the multisampled path turn it on.
    /// </summary>
    public bool MultisampleInSoftware { get; set; }

    /// <summary>The samples the renderer is given for the current choice on this renderer.</summary>
    private int RendererSamples => SoftwareRendering && !MultisampleInSoftware ? 0 : QualitySettings.AntiAliasing;

    /// <summary>Why no window can open here (no display to open it on, or one that does not answer), or null when one can.</summary>
    public static string? DisplayProblem()
    {
        // Raylib crashes the process when it finds no display, so look first.
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return null;
        }
        return DisplayProbe.Problem(
            Environment.GetEnvironmentVariable("DISPLAY"),
            Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"),
            Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR"),
            DisplayProbe.XServerAnswers);
    }

    /// <summary>Opens the window; throws when there is no display (check <see cref="DisplayProblem"/> first) or one is open.</summary>
    public static GameWindow Open(WindowOptions options)
    {
        if (DisplayProblem() is string problem)
        {
            throw new InvalidOperationException(problem);
        }
        if (_open != null)
        {
            throw new InvalidOperationException("a window is already open; raylib allows one per process");
        }
        var window = new GameWindow(options);
        window.Init();
        _open = window;
        return window;
    }

    private void Init()
    {
        RaylibLog.Install();
        NativeHeap.KeepFreedMemory();
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (QualitySettings.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }
        // No multisampled window buffer: the renderer multisamples off screen, so the setting can change at run time.
        if (Options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }
        RL.SetConfigFlags(flags);
        RL.InitWindow(Options.Width, Options.Height, Options.Title);
        if (Options.Icon is RgbaImage icon)
        {
            SetIcon(icon);
        }
        // The window holds its own connection now, so the look-first one can go without the server seeing no clients.
        DisplayProbe.Release();
        if (Options.TargetFrameRate > 0)
        {
            RL.SetTargetFPS(Options.TargetFrameRate);
        }
        // Escape is the game's back key, not a way to close the window.
        RL.SetExitKey(KeyboardKey.Null);
        RL.SetWindowMinSize(320, 240);
        Renderer = new RaylibRenderer();
        RendererName = GlNative.RendererName();
        SoftwareRendering = GlNative.IsSoftware(RendererName);
        if (SoftwareRendering)
        {
            // Each sample and each shadow tap costs CPU time on a software rasteriser.
            QualitySettings.SetDefaultAntiAliasing(0);
            QualitySettings.SetDefaultLevel(SoftwareDefaultLevel);
            Log.Write($"software OpenGL ({RendererName}): quality {QualitySettings.LevelName} by default, drawn without multisampling");
        }
        Renderer.AntiAliasing = RendererSamples;
        Input = new RaylibInput { BeforePoll = BeforeFrame };
        if (Options.Audio)
        {
            Audio = RaylibAudio.Open();
        }
        QualitySettings.Changed += OnQualityChanged;
        Screen.FullScreen = Options.Fullscreen;
        if (Options.Fullscreen)
        {
            SetFullscreen(true);
        }
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
        Log.Write($"window open: {RL.GetScreenWidth()}x{RL.GetScreenHeight()}, {Rlgl.GetVersion()} OpenGL on {RendererName ?? "an unknown renderer"}");
    }

    private static unsafe void SetIcon(RgbaImage icon)
    {
        fixed (byte* pixels = icon.Pixels)
        {
            // GLFW copies the pixels, so the array need only live through the call.
            RL.SetWindowIcon(new Raylib_cs.Image { Data = pixels, Width = icon.Width, Height = icon.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 });
        }
    }

    /// <summary>
    /// Plugs the renderer and the input source into a host and makes it current. The screen, the picture quality and
    /// the sound output are state of each host, so the host is told the window's.
    /// </summary>
    public void Attach(EngineHost host)
    {
        host.Renderer = Renderer;
        host.Input = Input;
        UiSystem ui = UiSystem.For(host);
        Renderer.DrawUi = ui.Draw;
        host.MakeCurrent();
        // A request the new host made before the window was there (the settings at start) applies at the next frame.
        _displayVersion = 0;
        if (SoftwareRendering)
        {
            QualitySettings.SetDefaultAntiAliasing(0);
            QualitySettings.SetDefaultLevel(SoftwareDefaultLevel);
        }
        QualitySettings.Changed -= OnQualityChanged;
        QualitySettings.Changed += OnQualityChanged;
        _qualityDirty = true;
        if (Audio != null)
        {
            AudioListener.Backend = Audio;
        }
        Screen.FullScreen = RL.IsWindowFullscreen();
        Screen.SetSize(RL.GetScreenWidth(), RL.GetScreenHeight());
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the open window, though raylib keeps one.")]
    public bool ShouldClose => RL.WindowShouldClose();

    /// <summary>Seconds the last frame took, as the host should step.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the open window, though raylib keeps one.")]
    public float FrameTime => RL.GetFrameTime();

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the open window, though raylib keeps one.")]
    public bool IsFullscreen => RL.IsWindowFullscreen();

    private void OnQualityChanged() => _qualityDirty = true;

    private void BeforeFrame()
    {
        Audio?.Pump();
        SweepBuiltInScreenshot();
        if (Input.ReadDevices)
        {
            Screen.Focused = RL.IsWindowFocused();
        }
        bool alt = RL.IsKeyDown(KeyboardKey.LeftAlt) || RL.IsKeyDown(KeyboardKey.RightAlt);
        if (RL.IsKeyPressed(KeyboardKey.F11) || (alt && RL.IsKeyPressed(KeyboardKey.Enter)))
        {
            Screen.FullScreen = !Screen.FullScreen;
        }
        if (Display.Version != _displayVersion)
        {
            _displayVersion = Display.Version;
            ApplyDisplay();
        }
        if (Screen.FullScreen != RL.IsWindowFullscreen())
        {
            SetFullscreen(Screen.FullScreen);
        }
        if (_qualityDirty)
        {
            _qualityDirty = false;
            Renderer.AntiAliasing = RendererSamples;
            if (QualitySettings.VSyncCount > 0)
            {
                RL.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                RL.ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    /// <summary>
    /// Raylib saves its own <c>screenshotNNN.png</c> into the folder the game started in whenever F12 is pressed (a
    /// build-time switch we cannot turn off). The game's F12 writes its shot into the data folder, so the stray copy is
    /// removed once it appears, numbered as raylib numbers them; only a file written in the last seconds is touched.
    /// </summary>
    private void SweepBuiltInScreenshot()
    {
        if (RL.IsKeyPressed(KeyboardKey.F12))
        {
            _strayShots++;
            _strayFrames = 0;
        }
        if (_strayShots == 0)
        {
            return;
        }
        string path = System.IO.Path.Combine(_startFolder, string.Create(System.Globalization.CultureInfo.InvariantCulture, $"screenshot{_builtInShotNumber:000}.png"));
        try
        {
            if (File.Exists(path) && DateTime.UtcNow - File.GetLastWriteTimeUtc(path) < TimeSpan.FromSeconds(10))
            {
                File.Delete(path);
                _builtInShotNumber++;
                _strayShots--;
                return;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A folder we cannot write kept no copy either.
        }
        if (++_strayFrames > 60)
        {
            // None came (raylib built without it, or the folder took none): stop looking, keep the numbering.
            _builtInShotNumber += _strayShots;
            _strayShots = 0;
        }
    }

    /// <summary>
    /// Draws <paramref name="lines"/> as a plain message on a dark window, bypassing the renderer (which may be what
    /// failed), until a key, a click, the close button or <paramref name="stop"/>; with <paramref name="wait"/> false it
    /// draws one frame. Returns false when the window could not draw it, so the caller says it on the terminal alone.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A window that fails here has already failed once; the terminal says the rest.")]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1822", Justification = "Asked of the open window, though raylib keeps one.")]
    public bool ShowMessage(IReadOnlyList<string> lines, bool wait, Func<bool>? stop = null)
    {
        ArgumentNullException.ThrowIfNull(lines);
        try
        {
            // The fault may have come mid-frame with an off-screen target bound.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableFramebuffer();
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
            while (true)
            {
                RL.BeginDrawing();
                RL.ClearBackground(new Raylib_cs.Color(24, 28, 32, 255));
                int size = Math.Max(16, RL.GetScreenHeight() / 32);
                int y = RL.GetScreenHeight() / 4;
                foreach (string line in lines)
                {
                    RL.DrawText(line, size * 2, y, size, new Raylib_cs.Color(235, 235, 235, 255));
                    y += size * 3 / 2;
                }
                RL.EndDrawing();
                if (!wait || RL.WindowShouldClose() || RL.GetKeyPressed() != 0 || RL.IsMouseButtonPressed(Raylib_cs.MouseButton.Left) || stop?.Invoke() == true)
                {
                    return true;
                }
            }
        }
        catch (Exception e)
        {
            Log.ToFile($"the crash message could not be drawn: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The player's display request: leaves borderless or full screen first (each wants the window's own state to
    /// come back to), then sizes the window, then takes the mode asked for; the frame cap applies at once.
    /// </summary>
    private void ApplyDisplay()
    {
        bool borderless = RL.IsWindowState(ConfigFlags.BorderlessWindowMode);
        if (borderless && !Display.Borderless)
        {
            RL.ToggleBorderlessWindowed();
        }
        (int w, int h) = Display.WindowSize;
        if (Display.Mode == WindowMode.Windowed && !RL.IsWindowFullscreen() && (RL.GetScreenWidth() != w || RL.GetScreenHeight() != h))
        {
            RL.SetWindowSize(w, h);
        }
        _windowedSize = (w, h);
        if (Display.Borderless && !RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            if (RL.IsWindowFullscreen())
            {
                SetFullscreen(false);
            }
            RL.ToggleBorderlessWindowed();
        }
        RL.SetTargetFPS(Display.FrameCap);
        Log.Write($"display: {Display.Mode.ToString().ToLowerInvariant()}, window {w}x{h}, frame cap {(Display.FrameCap > 0 ? Display.FrameCap.ToString(System.Globalization.CultureInfo.InvariantCulture) : "none")}");
    }

    /// <summary>
    /// Full screen the way X11 takes it: size the window to the monitor before toggling, and toggle back before
    /// restoring the windowed size (the other order leaves a wrongly sized or black window).
    /// </summary>
    public void SetFullscreen(bool on)
    {
        if (on == RL.IsWindowFullscreen())
        {
            return;
        }
        if (on)
        {
            if (RL.IsWindowState(ConfigFlags.BorderlessWindowMode))
            {
                RL.ToggleBorderlessWindowed();
            }
            _windowedSize = (RL.GetScreenWidth(), RL.GetScreenHeight());
            int monitor = RL.GetCurrentMonitor();
            int mw = RL.GetMonitorWidth(monitor), mh = RL.GetMonitorHeight(monitor);
            if (mw > 0 && mh > 0)
            {
                RL.SetWindowSize(mw, mh);
            }
            RL.ToggleFullscreen();
        }
        else
        {
            RL.ToggleFullscreen();
            RL.SetWindowSize(_windowedSize.W, _windowedSize.H);
        }
        Screen.FullScreen = on;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        QualitySettings.Changed -= OnQualityChanged;
        Renderer.Dispose();
        Audio?.Dispose();
        RL.CloseWindow();
        Screen.SetSize(Screen.HeadlessWidth, Screen.HeadlessHeight);
        if (_open == this)
        {
            _open = null;
        }
    }
}
