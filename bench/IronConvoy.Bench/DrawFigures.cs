using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Engine.UI;
using Raylib_cs;
using Image = IronConvoy.Engine.UI.Image;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Bench;

/// <summary>
/// The one window of a figure run: opened on the display in DISPLAY, else on a private Xvfb, else not at all
/// (the figures then say they were skipped). Vertical sync is off so frame times are the drawing's own.
/// </summary>
internal static class BenchWindow
{
    private static GameWindow? _window;
    private static bool _tried;
    private static bool _exitHooked;
    /// <summary>Why there is no window, once <see cref="Get"/> has failed to open one.</summary>
    public static string? Problem { get; private set; }

    public static GameWindow? Get()
    {
        if (_tried)
        {
            return _window;
        }
        _tried = true;
        if (!EnsureDisplay())
        {
            return null;
        }
        QualitySettings.VSyncCount = 0;
        _window = GameWindow.Open(new WindowOptions { Width = 1280, Height = 720, Audio = false, Title = "Iron Convoy figures" });
        return _window;
    }

    /// <summary>Makes sure DISPLAY names an X server (starting a private Xvfb when none was given), for this process and its children.</summary>
    public static bool EnsureDisplay()
    {
        if (!_exitHooked)
        {
            _exitHooked = true;
            // The window goes before the server it is shown on.
            AppDomain.CurrentDomain.ProcessExit += (_, _) =>
            {
                _window?.Dispose();
                VirtualDisplay.Stop();
            };
        }
        if (GameWindow.DisplayProblem() == null)
        {
            return true;
        }
        if (VirtualDisplay.SkipReason is string reason)
        {
            Problem = reason;
            return false;
        }
        try
        {
            VirtualDisplay.Ensure();
            return true;
        }
        catch (InvalidOperationException e)
        {
            Problem = e.Message;
            return false;
        }
    }
}

/// <summary>A figure that needs the window; without one it is skipped, with the reason.</summary>
public abstract class WindowFigure : QuickFigure
{
    protected abstract string MeasuredUnit { get; }

    protected abstract double? WindowBudget { get; }

    public override string Unit => MeasuredUnit;

    public override double? Budget => WindowBudget;

    public override double Measure()
    {
        GameWindow? window = BenchWindow.Get();
        if (window == null)
        {
            throw new FigureSkippedException(BenchWindow.Problem ?? "no display");
        }
        return Measure(window);
    }

    protected abstract double Measure(GameWindow window);
}

/// <summary>2,000 lit primitives in rows under one light, seen whole by one camera: the same scene for both loops.</summary>
internal static class TwoThousand
{
    public const int Count = 2000;
    public static readonly Vector3 Eye = new(0f, 30f, 48f);
    public static readonly Vector3 Target = new(0f, 0f, -4f);

    public static readonly Engine.Mesh[] Meshes = { Engine.Mesh.Box(0.8f, 0.8f, 0.8f), Engine.Mesh.Cylinder(0.4f, 0.9f, 16), Engine.Mesh.Sphere(0.45f, 8, 16), Engine.Mesh.Cone(0.45f, 0.9f, 16) };

    public static readonly Engine.Material[] Materials =
    {
        new("olive", new Engine.Color(0.33f, 0.37f, 0.2f)), new("khaki", new Engine.Color(0.6f, 0.55f, 0.38f)),
        new("steel", new Engine.Color(0.36f, 0.38f, 0.4f)), new("rust", new Engine.Color(0.45f, 0.25f, 0.14f)),
    };

    public static (Engine.Mesh Mesh, Engine.Material Material, Matrix4x4 World) Item(int i)
    {
        int x = i % 50, z = i / 50;
        var pos = new Vector3((x - 24.5f) * 1.2f, 0.5f, (z - 20f) * 1.2f);
        Matrix4x4 world = Matrix4x4.CreateRotationY(i * 0.37f) * Matrix4x4.CreateTranslation(pos);
        return (Meshes[i % 4], Materials[(i / 4) % 4], world);
    }

    public static EngineHost BuildHost(GameWindow window)
    {
        var host = new EngineHost();
        window.Attach(host);
        window.Renderer.DrawUi = null;
        var cam = new SceneObject(host, "Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = Eye;
        cam.Transform.LookAt(Target);
        Camera c = cam.AddComponent<Camera>();
        c.ClearFlags = CameraClear.SolidColor;
        c.FieldOfView = 60f;
        c.NearClipPlane = 0.3f;
        c.FarClipPlane = 1000f;
        var sun = new SceneObject(host, "Sun");
        sun.Transform.Rotation = MathX.Euler(-50f, -35f, 0f);
        sun.AddComponent<Light>();
        for (int i = 0; i < Count; i++)
        {
            var (mesh, mat, world) = Item(i);
            var o = new SceneObject(host, "Prop");
            Matrix4x4.Decompose(world, out _, out Quaternion rot, out Vector3 pos);
            o.Transform.SetPositionAndRotation(pos, rot);
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = mat;
        }
        RenderSettings.Reset();
        return host;
    }

    /// <summary>Median microseconds of a frame of our renderer (the whole host step, showing the frame).</summary>
    public static double OurFrame(GameWindow window)
    {
        using EngineHost host = BuildHost(window);
        return Median(() => host.Step(1.0 / 60), 41, 10);
    }

    /// <summary>
    /// A plain raylib frame: one DrawMesh per primitive, with the shader variant and uniforms ours picks for these
    /// untextured, uncoloured meshes; dispose when done.
    /// </summary>
    public static unsafe (Action Frame, Action Dispose) PlainLoop()
    {
        var shader = new RaylibRenderer.LitShader(false, textured: false, coloured: false);
        Raylib_cs.Material material = RL.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var gpu = new GpuResources();
        var items = new (Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, Matrix4x4 M)[Count];
        for (int i = 0; i < Count; i++)
        {
            var (mesh, mat, world) = Item(i);
            items[i] = (gpu.Get(mesh).Mesh, mat.Color.ToRl(), Matrix4x4.Transpose(world));
        }
        Vector3 sunDir = Vector3.Transform(-Vector3.UnitZ, MathX.Euler(-50f, -35f, 0f));
        Vector3 sunColor = Vector3.One;
        Vector3 ambient = new(0.35f, 0.37f, 0.42f);
        Vector3 eye = Eye;
        Vector4 noFog = Vector4.Zero;
        int lit = 1;
        Vector3 emissive = Vector3.Zero;
        RL.SetShaderValue(shader.Shader, shader.SunDir, &sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.SunColor, &sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.Ambient, &ambient, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.ViewPos, &eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.FogParams, &noFog, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader.Shader, shader.Lit, &lit, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader.Shader, shader.Emissive, &emissive, ShaderUniformDataType.Vec3);
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            RL.BeginMode3D(camera);
            foreach (var (mesh, color, m) in items)
            {
                material.Maps[0].Color = color;
                RL.DrawMesh(mesh, material, m);
            }
            RL.EndMode3D();
            RL.EndDrawing();
        }
        return (Frame, () =>
        {
            gpu.Dispose();
            RL.UnloadShader(shader.Shader);
        });
    }

    /// <summary>
    /// Median frame microseconds of our renderer and of the plain loop, frames taken in turn so the machine's other
    /// work weighs on both alike.
    /// </summary>
    public static (double Ours, double Plain) Interleaved(GameWindow window)
    {
        using EngineHost host = BuildHost(window);
        var (plainFrame, dispose) = PlainLoop();
        const int runs = 61;
        var ours = new double[runs];
        var plain = new double[runs];
        for (int i = 0; i < 10; i++)
        {
            host.Step(1.0 / 60);
            plainFrame();
        }
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            ours[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            t0 = Stopwatch.GetTimestamp();
            plainFrame();
            plain[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        dispose();
        Array.Sort(ours);
        Array.Sort(plain);
        return (ours[runs / 2], plain[runs / 2]);
    }

    private static double Median(Action a, int runs, int warmup)
    {
        for (int i = 0; i < warmup; i++)
        {
            a();
        }
        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            a();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    private static double? _ours;

    /// <summary>Our frame time, measured once per run and shared by the two figures that use it.</summary>
    public static double Ours(GameWindow window) => _ours ??= OurFrame(window);
}

/// <summary>Our renderer's frame time over a plain one-DrawMesh-per-primitive raylib loop, same scene, shader, process and run.</summary>
public sealed class Draw2kRatioFigure : WindowFigure
{
    public override string Name => "draw-2k-ratio";

    protected override string MeasuredUnit => "× plain raylib";

    protected override double? WindowBudget => 1.0;

    protected override double Measure(GameWindow window)
    {
        var (ours, plain) = TwoThousand.Interleaved(window);
        return ours / plain;
    }
}

/// <summary>Frames per second of our renderer drawing the 2,000 primitives at 1280×720.</summary>
public sealed class Draw2kFpsFigure : WindowFigure
{
    public override string Name => "draw-2k-fps";

    protected override string MeasuredUnit => "fps";

    protected override double? WindowBudget => null;

    public override bool LowerIsBetter => false;

    protected override double Measure(GameWindow window) => 1e6 / TwoThousand.Ours(window);
}

/// <summary>
/// Layout, pointer events and painting of 200 widgets (100 captioned buttons) through the real raylib painter, in the
/// window's own frame (the recorded-painter version is ui-200-us), the pointer sweeping across them so hover states
/// change every frame; the clock stops when the frame is drawn, before it is shown.
/// </summary>
public sealed class Ui200Figure : WindowFigure
{
    public override string Name => "ui-200-drawn-us";

    protected override string MeasuredUnit => "µs";

    protected override double? WindowBudget => 1000;

    protected override double Measure(GameWindow window)
    {
        InputState saved = Input.State;
        Input.State = new InputState();
        window.Input.ReadDevices = false;
        using var host = new EngineHost();
        window.Attach(host);
        long drawn = 0;
        void Drawn() => drawn = Stopwatch.GetTimestamp();
        window.Renderer.FrameDrawn += Drawn;
        var canvas = new SceneObject(host, "Canvas");
        canvas.AddComponent<Canvas>();
        for (int i = 0; i < 100; i++)
        {
            var b = new SceneObject(host, $"Button {i}");
            b.Transform.SetParent(canvas.Transform, false);
            RectTransform rt = b.AddComponent<RectTransform>();
            rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(10 + i % 10 * 126, 10 + i / 10 * 70);
            rt.SizeDelta = new Vector2(120, 60);
            Image img = b.AddComponent<Image>();
            img.Color = new Engine.Color(0.3f, 0.35f, 0.2f);
            Button button = b.AddComponent<Button>();
            button.TargetGraphic = img;
            var t = new SceneObject(host, "Caption");
            t.Transform.SetParent(b.Transform, false);
            RectTransform trt = t.AddComponent<RectTransform>();
            trt.FillParent();
            Text text = t.AddComponent<Text>();
            text.Value = $"Wagon {i}";
            text.FontSize = 18;
            text.Alignment = TextAnchor.MiddleCenter;
        }
        var samples = new List<double>();
        for (int frame = 0; frame < 81; frame++)
        {
            Input.State.BeginFrame();
            Input.State.SetMousePosition(new Vector2(frame * 37 % 1280, frame * 23 % 720));
            long t0 = Stopwatch.GetTimestamp();
            // No camera: the frame is the UI alone. Showing it (the swap) is the display's time, not the UI's.
            host.Step(1.0 / 60);
            if (frame >= 20)
            {
                samples.Add(Stopwatch.GetElapsedTime(t0, drawn).TotalMicroseconds);
            }
        }
        window.Renderer.FrameDrawn -= Drawn;
        window.Input.ReadDevices = true;
        Input.State = saved;
        samples.Sort();
        return samples[samples.Count / 2];
    }
}

/// <summary>
/// Frames per second of the real level 1 as a player sees it: the scene with its HUD drawn by the window's renderer
/// at 1280×720 while the train runs (throttle held, dialogs closed), over a few seconds of frames after a warm-up;
/// from the median frame time, each frame being the whole host step and showing it.
/// </summary>
public sealed class LevelDrawFpsFigure : WindowFigure
{
    public override string Name => "level-draw-fps";

    protected override string MeasuredUnit => "fps";

    protected override double? WindowBudget => 60;

    public override bool LowerIsBetter => false;

    protected override double Measure(GameWindow window)
    {
        window.Input.ReadDevices = false;
        try
        {
            using var level = new RunningLevel(1);
            Walker moving = Walker.Of(level);
            window.Attach(level.Host);
            for (int i = 0; i < 30; i++)
            {
                level.Host.Step(1.0 / 60);
            }
            var samples = new double[180];
            for (int i = 0; i < samples.Length; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                level.Host.Step(1.0 / 60);
                samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            moving.EnsureStillRunning(level);
            Array.Sort(samples);
            return 1e6 / samples[samples.Length / 2];
        }
        finally
        {
            window.Renderer.DrawUi = null;
            window.Input.ReadDevices = true;
        }
    }
}
