using System.Diagnostics;
using System.Numerics;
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

    /// <summary>
    /// Plugs <paramref name="host"/> into the window at the quality level the budgets are set for (medium): quality is
    /// state of each host, so every new host starts at the engine's default.
    /// </summary>
    internal static void AttachAtBudgetQuality(GameWindow window, EngineHost host)
    {
        window.Attach(host);
        QualitySettings.Level = BudgetQualityLevel;
        QualitySettings.VSyncCount = 0;
    }

    /// <summary>Medium.</summary>
    public const int BudgetQualityLevel = 1;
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
        WindowFigure.AttachAtBudgetQuality(window, host);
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
        var shader = LitShader(instanced: false);
        Raylib_cs.Material material = RL.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var gpu = new GpuResources();
        var items = new (Raylib_cs.Mesh Mesh, Raylib_cs.Color Color, Matrix4x4 M)[Count];
        for (int i = 0; i < Count; i++)
        {
            var (mesh, mat, world) = Item(i);
            items[i] = (gpu.Get(mesh).Mesh, mat.Color.ToRl(), Matrix4x4.Transpose(world));
        }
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

    /// <summary>The lit shader variant ours picks for these untextured, uncoloured meshes at the budget quality, with the scene's uniforms.</summary>
    private static unsafe RaylibRenderer.LitShader LitShader(bool instanced)
    {
        var shader = new RaylibRenderer.LitShader(instanced, textured: false, coloured: false,
            RaylibRenderer.LitDefines(RenderTier.For(WindowFigure.BudgetQualityLevel), shadows: false));
        Vector3 sunDir = Vector3.Transform(-Vector3.UnitZ, MathX.Euler(-50f, -35f, 0f));
        Vector3 sunColor = Vector3.One;
        Vector3 ambientSky = new(0.35f, 0.37f, 0.42f);
        Vector3 ambientGround = ambientSky * RenderSettings.GroundBounce;
        Vector3 eye = Eye;
        Vector4 noFog = Vector4.Zero;
        int lit = 1;
        Vector3 emissive = Vector3.Zero;
        RL.SetShaderValue(shader.Shader, shader.SunDir, &sunDir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.SunColor, &sunColor, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.AmbientSky, &ambientSky, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.AmbientGround, &ambientGround, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.ViewPos, &eye, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(shader.Shader, shader.FogParams, &noFog, ShaderUniformDataType.Vec4);
        RL.SetShaderValue(shader.Shader, shader.Lit, &lit, ShaderUniformDataType.Int);
        RL.SetShaderValue(shader.Shader, shader.Emissive, &emissive, ShaderUniformDataType.Vec3);
        return shader;
    }

    /// <summary>
    /// The fastest plain way with the same shader: one DrawMeshInstanced per mesh and colour, the instance matrices
    /// made once; dispose when done.
    /// </summary>
    public static unsafe (Action Frame, Action Dispose) InstancedLoop()
    {
        var shader = LitShader(instanced: true);
        Raylib_cs.Material material = RL.LoadMaterialDefault();
        material.Shader = shader.Shader;
        var gpu = new GpuResources();
        var groups = new Dictionary<(Engine.Mesh, Engine.Material), List<Matrix4x4>>();
        for (int i = 0; i < Count; i++)
        {
            var (mesh, mat, world) = Item(i);
            if (!groups.TryGetValue((mesh, mat), out List<Matrix4x4>? list))
            {
                groups[(mesh, mat)] = list = new List<Matrix4x4>();
            }
            list.Add(Matrix4x4.Transpose(world));
        }
        var draws = groups.Select(g => (gpu.Get(g.Key.Item1).Mesh, g.Key.Item2.Color.ToRl(), g.Value.ToArray())).ToArray();
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            RL.BeginMode3D(camera);
            foreach (var (mesh, color, transforms) in draws)
            {
                material.Maps[0].Color = color;
                fixed (Matrix4x4* m = transforms)
                {
                    RL.DrawMeshInstanced(mesh, material, m, transforms.Length);
                }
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

    /// <summary>Raylib's batched shapes (DrawCube, DrawCylinder, DrawSphereEx) of the same 2,000 primitives, turned as ours are.</summary>
    public static (Action Frame, Action Dispose) ShapesLoop()
    {
        var items = new (int Kind, Vector3 Pos, float Degrees, Raylib_cs.Color Color)[Count];
        for (int i = 0; i < Count; i++)
        {
            var (_, mat, world) = Item(i);
            items[i] = (i % 4, world.Translation, i * 0.37f * MathX.Rad2Deg, mat.Color.ToRl());
        }
        var camera = new Camera3D(Eye, Target, Vector3.UnitY, 60f, CameraProjection.Perspective);
        void Frame()
        {
            RL.BeginDrawing();
            RL.ClearBackground(new Raylib_cs.Color(48, 77, 120, 255));
            RL.BeginMode3D(camera);
            foreach (var (kind, pos, degrees, color) in items)
            {
                Rlgl.PushMatrix();
                Rlgl.Translatef(pos.X, pos.Y, pos.Z);
                Rlgl.Rotatef(degrees, 0f, 1f, 0f);
                switch (kind)
                {
                    case 0:
                        RL.DrawCube(Vector3.Zero, 0.8f, 0.8f, 0.8f, color);
                        break;
                    case 1:
                        RL.DrawCylinder(new Vector3(0f, -0.45f, 0f), 0.4f, 0.4f, 0.9f, 16, color);
                        break;
                    case 2:
                        RL.DrawSphereEx(Vector3.Zero, 0.45f, 8, 16, color);
                        break;
                    default:
                        RL.DrawCylinder(new Vector3(0f, -0.45f, 0f), 0f, 0.45f, 0.9f, 16, color);
                        break;
                }
                Rlgl.PopMatrix();
            }
            RL.EndMode3D();
            RL.EndDrawing();
        }
        return (Frame, static () => { });
    }

    /// <summary>
    /// Median frame microseconds of our renderer and of each other frame given, frames taken in turn so the
    /// machine's other work weighs on all alike.
    /// </summary>
    public static (double Ours, double[] Others) Interleaved(GameWindow window, params Action[] others)
    {
        using EngineHost host = BuildHost(window);
        const int runs = 61;
        var ours = new double[runs];
        var theirs = new double[others.Length][];
        for (int k = 0; k < others.Length; k++)
        {
            theirs[k] = new double[runs];
        }
        for (int i = 0; i < 10; i++)
        {
            host.Step(1.0 / 60);
            foreach (Action a in others)
            {
                a();
            }
        }
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step(1.0 / 60);
            ours[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            for (int k = 0; k < others.Length; k++)
            {
                t0 = Stopwatch.GetTimestamp();
                others[k]();
                theirs[k][i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
        }
        Array.Sort(ours);
        var medians = new double[others.Length];
        for (int k = 0; k < others.Length; k++)
        {
            Array.Sort(theirs[k]);
            medians[k] = theirs[k][runs / 2];
        }
        return (ours[runs / 2], medians);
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
        var (plainFrame, dispose) = TwoThousand.PlainLoop();
        try
        {
            var (ours, plain) = TwoThousand.Interleaved(window, plainFrame);
            return ours / plain[0];
        }
        finally
        {
            dispose();
        }
    }
}

/// <summary>
/// Our renderer's frame time over the fastest plain raylib way to draw the same 2,000 primitives: one
/// DrawMeshInstanced per mesh and colour with the same shader, or raylib's batched shapes, all taken in turn in one run.
/// </summary>
public sealed class Draw2kRatioBestFigure : WindowFigure
{
    public override string Name => "draw-2k-ratio-best";

    protected override string MeasuredUnit => "× fastest raylib";

    protected override double? WindowBudget => 1.0;

    protected override double Measure(GameWindow window)
    {
        var (instanced, disposeInstanced) = TwoThousand.InstancedLoop();
        var (shapes, disposeShapes) = TwoThousand.ShapesLoop();
        try
        {
            var (ours, others) = TwoThousand.Interleaved(window, instanced, shapes);
            Console.Error.WriteLine($"draw-2k-ratio-best: ours {ours:0} µs, instanced {others[0]:0} µs, batched shapes {others[1]:0} µs");
            return ours / Math.Min(others[0], others[1]);
        }
        finally
        {
            disposeInstanced();
            disposeShapes();
        }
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
/// Frames per second of every campaign level as a player sees it, at medium quality: each scene with its HUD drawn
/// by the window's renderer at 1280×720 while the train runs (throttle held, dialogs closed) into its enemies, over a
/// few seconds of frames after a warm-up; the slowest level's figure, from its median frame time, each frame being
/// the whole host step and showing it.
/// </summary>
public sealed class LevelDrawFpsFigure : WindowFigure
{
    public override string Name => "level-draw-fps";

    protected override string MeasuredUnit => "fps";

    protected override double? WindowBudget => 60;

    public override bool LowerIsBetter => false;

    protected override double Measure(GameWindow window)
    {
        double slowest = double.MaxValue;
        var each = new List<string>();
        for (int level = 1; level <= Game.State.GameConstants.TotalLevels; level++)
        {
            double fps = MeasureLevel(window, level);
            each.Add($"level {level} {fps:0.#}");
            slowest = Math.Min(slowest, fps);
        }
        Console.Error.WriteLine($"level-draw-fps: {string.Join(", ", each)}");
        return slowest;
    }

    private static double MeasureLevel(GameWindow window, int number)
    {
        window.Input.ReadDevices = false;
        try
        {
            using var level = new RunningLevel(number);
            Walker moving = Walker.Of(level);
            AttachAtBudgetQuality(window, level.Host);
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
            // Levels that open on foot (the train controls hidden until the robot turns back) are drawn standing.
            if (IronConvoy.Game.Level.Gameplay_Script_Handler.gsh?.trainControlsTaken != true)
            {
                moving.EnsureStillRunning(level);
            }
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
