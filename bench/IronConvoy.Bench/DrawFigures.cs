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
    /// Plugs <paramref name="host"/> into the window at the quality a fresh start plays (quality is state of each
    /// host, so every new host starts at the engine's default, which the window picks for its renderer), vertical sync
    /// off so frame times are the drawing's own.
    /// </summary>
    internal static void AttachAtDefaultQuality(GameWindow window, EngineHost host)
    {
        window.Attach(host);
        QualitySettings.VSyncCount = 0;
    }
}

/// <summary>
/// Lit primitives in rows under one light, seen by one camera: the same scene for our renderer and the plain loops.
/// Our renderer draws it at the default quality with its detail selection off, so every loop shades the same
/// vertices; the plain loops use a simple lit shader of their own (one sun, an ambient term), as a plain raylib
/// program would.
/// </summary>
internal sealed class Primitives
{
    public const int PerRow = 50;
    public static readonly Vector3 Target = new(0f, 0f, -4f);

    public static readonly Engine.Mesh[] Meshes = { Engine.Mesh.Box(0.8f, 0.8f, 0.8f), Engine.Mesh.Cylinder(0.4f, 0.9f, 16), Engine.Mesh.Sphere(0.45f, 8, 16), Engine.Mesh.Cone(0.45f, 0.9f, 16) };

    public static readonly Engine.Material[] Materials =
    {
        new("olive", new Engine.Color(0.33f, 0.37f, 0.2f)), new("khaki", new Engine.Color(0.6f, 0.55f, 0.38f)),
        new("steel", new Engine.Color(0.36f, 0.38f, 0.4f)), new("rust", new Engine.Color(0.45f, 0.25f, 0.14f)),
    };

    private static readonly Vector3 SunDirection = Vector3.Transform(-Vector3.UnitZ, MathX.Euler(-50f, -35f, 0f));

    private const string PlainVertex = """
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        #ifdef INSTANCED
        layout(location = 8) in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        #endif
        uniform mat4 mvp;
        out vec3 normal;
        void main()
        {
        #ifdef INSTANCED
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
            normal = mat3(instanceTransform) * vertexNormal;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
            normal = mat3(matModel) * vertexNormal;
        #endif
        }
        """;

    private const string PlainFragment = """
        in vec3 normal;
        uniform vec4 colDiffuse;
        uniform vec3 sunDir;
        out vec4 finalColor;
        void main()
        {
            float sun = max(dot(normalize(normal), -sunDir), 0.0);
            finalColor = vec4(colDiffuse.rgb * (0.35 + 0.65 * sun), 1.0);
        }
        """;

    public Primitives(int count)
    {
        Count = count;
        int rows = (count + PerRow - 1) / PerRow;
        // Far enough back and high enough that the whole field is in view.
        Eye = new Vector3(0f, 30f + rows * 0.35f, 8f + rows * 1.0f);
    }

    public int Count { get; }

    public Vector3 Eye { get; }

    public (Engine.Mesh Mesh, Engine.Material Material, Matrix4x4 World) Item(int i)
    {
        int x = i % PerRow, z = i / PerRow;
        var pos = new Vector3((x - 24.5f) * 1.2f, 0.5f, (z - 20f) * 1.2f);
        Matrix4x4 world = Matrix4x4.CreateRotationY(i * 0.37f) * Matrix4x4.CreateTranslation(pos);
        return (Meshes[i % 4], Materials[(i / 4) % 4], world);
    }

    /// <summary>The vertices the plain loops shade a frame: every primitive at full detail.</summary>
    public int Vertices => Enumerable.Range(0, Count).Sum(i => Meshes[i % 4].Vertices.Length);

    public EngineHost BuildHost(GameWindow window)
    {
        var host = new EngineHost();
        WindowFigure.AttachAtDefaultQuality(window, host);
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

    /// <summary>The plain loops' shader, plain or instanced; unload when done.</summary>
    private static unsafe Shader PlainShader(bool instanced)
    {
        string defines = instanced ? "#define INSTANCED\n" : "";
        Shader shader = RL.LoadShaderFromMemory(Shaders.Versioned(PlainVertex, defines), Shaders.Versioned(PlainFragment, defines));
        if (instanced)
        {
            shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(shader, "instanceTransform");
        }
        Vector3 sunDir = SunDirection;
        RL.SetShaderValue(shader, RL.GetShaderLocation(shader, "sunDir"), &sunDir, ShaderUniformDataType.Vec3);
        return shader;
    }

    /// <summary>A plain raylib frame: one DrawMesh per primitive with the plain shader; dispose when done.</summary>
    public unsafe (Action Frame, Action Dispose) PlainLoop()
    {
        Shader shader = PlainShader(instanced: false);
        Raylib_cs.Material material = RL.LoadMaterialDefault();
        material.Shader = shader;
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
            RL.UnloadShader(shader);
        });
    }

    /// <summary>
    /// The fastest plain way with a shader: one DrawMeshInstanced per mesh and colour, the instance matrices made
    /// once; dispose when done.
    /// </summary>
    public unsafe (Action Frame, Action Dispose) InstancedLoop()
    {
        Shader shader = PlainShader(instanced: true);
        Raylib_cs.Material material = RL.LoadMaterialDefault();
        material.Shader = shader;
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
            RL.UnloadShader(shader);
        });
    }

    /// <summary>Raylib's batched shapes (DrawCube, DrawCylinder, DrawSphereEx) of the same primitives, turned as ours are.</summary>
    public (Action Frame, Action Dispose) ShapesLoop()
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
    /// Mean frame microseconds of our renderer (detail selection off) and of each other frame given, over many
    /// frames taken in turn so the machine's other work weighs on all alike.
    /// </summary>
    public (double Ours, double[] Others) Interleaved(GameWindow window, params Action[] others)
    {
        using EngineHost host = BuildHost(window);
        float tolerance = window.Renderer.DetailTolerancePixels;
        window.Renderer.DetailTolerancePixels = 0f;
        try
        {
            const int runs = 61;
            double ours = 0;
            var theirs = new double[others.Length];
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
                ours += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                for (int k = 0; k < others.Length; k++)
                {
                    t0 = Stopwatch.GetTimestamp();
                    others[k]();
                    theirs[k] += Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                }
            }
            if (window.Renderer.LastVerticesDrawn != Vertices)
            {
                throw new InvalidOperationException($"our frame drew {window.Renderer.LastVerticesDrawn} vertices, the plain loops {Vertices}: not the same work");
            }
            return (ours / runs, theirs.Select(t => t / runs).ToArray());
        }
        finally
        {
            window.Renderer.DetailTolerancePixels = tolerance;
        }
    }

    /// <summary>Mean microseconds of a frame of our renderer as it plays (detail selection on).</summary>
    public double OurFrame(GameWindow window, int runs = 41)
    {
        using EngineHost host = BuildHost(window);
        for (int i = 0; i < 10; i++)
        {
            host.Step(1.0 / 60);
        }
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < runs; i++)
        {
            host.Step(1.0 / 60);
        }
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / runs;
    }
}

/// <summary>Our renderer's frame time over a plain one-DrawMesh-per-primitive raylib loop, same scene and vertices, in turn in one run.</summary>
public sealed class Draw2kRatioFigure : WindowFigure
{
    public override string Name => "draw-2k-ratio";
    public override string Measures => "our mean frame of 2,000 lit primitives at the default quality over a plain one-DrawMesh-each raylib loop, same vertices";

    protected override string MeasuredUnit => "x plain raylib";

    protected override double? WindowBudget => 1.0;

    protected override double Measure(GameWindow window)
    {
        var scene = new Primitives(2000);
        var (plainFrame, dispose) = scene.PlainLoop();
        try
        {
            var (ours, plain) = scene.Interleaved(window, plainFrame);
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
/// DrawMeshInstanced per mesh and colour with a simple lit shader, or raylib's batched shapes, all taken in turn in
/// one run, every loop shading the same vertices (our detail selection off).
/// </summary>
public sealed class Draw2kRatioBestFigure : WindowFigure
{
    public override string Name => "draw-2k-ratio-best";
    public override string Measures => "our mean frame of 2,000 lit primitives at the default quality over the fastest plain raylib loop (instanced or batched shapes), same vertices";

    protected override string MeasuredUnit => "x fastest raylib";

    protected override double? WindowBudget => 1.0;

    protected override double Measure(GameWindow window)
    {
        var scene = new Primitives(2000);
        var (instanced, disposeInstanced) = scene.InstancedLoop();
        var (shapes, disposeShapes) = scene.ShapesLoop();
        try
        {
            var (ours, others) = scene.Interleaved(window, instanced, shapes);
            Console.Error.WriteLine($"draw-2k-ratio-best: ours {ours:0} us, instanced {others[0]:0} us, batched shapes {others[1]:0} us, {scene.Vertices} vertices each (tier {window.Renderer.Tier})");
            return ours / Math.Min(others[0], others[1]);
        }
        finally
        {
            disposeInstanced();
            disposeShapes();
        }
    }
}

/// <summary>Frames per second of our renderer drawing the 2,000 primitives at 1280×720 as it plays (detail selection on).</summary>
public sealed class Draw2kFpsFigure : WindowFigure
{
    public override string Name => "draw-2k-fps";
    public override string Measures => "mean fps of our renderer drawing the 2,000 primitives at the default quality";

    protected override string MeasuredUnit => "fps";

    protected override double? WindowBudget => null;

    public override bool LowerIsBetter => false;

    protected override double Measure(GameWindow window) => 1e6 / new Primitives(2000).OurFrame(window);
}

/// <summary>Milliseconds of a frame of our renderer drawing 8,000 lit primitives at 1280×720 as it plays.</summary>
public sealed class Draw8kFigure : WindowFigure
{
    public override string Name => "draw-8k-ms";
    public override string Measures => "mean frame of our renderer drawing 8,000 lit primitives at the default quality, swap included";

    protected override string MeasuredUnit => "ms";

    protected override double? WindowBudget => 25;

    protected override double Measure(GameWindow window) => new Primitives(8000).OurFrame(window) / 1000.0;
}

/// <summary>
/// Layout, pointer events and painting of 200 widgets (100 captioned buttons) through the real raylib painter, in the
/// window's own frame (the recorded-painter version is ui-200-us), the pointer sweeping across them so hover states
/// change every frame; the clock stops when the frame is drawn, before it is shown.
/// </summary>
public sealed class Ui200Figure : WindowFigure
{
    public override string Name => "ui-200-drawn-us";
    public override string Measures => "median frame of 200 UI widgets drawn by the window, no 3D";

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
/// Frames per second of every campaign level as a player sees it, at the quality a fresh start plays: each scene
/// with its HUD drawn by the window's renderer at 1280×720 while the train runs (throttle held, dialogs closed) into
/// its enemies, over a few seconds of frames after a warm-up; the slowest level's figure, frames over their total
/// time, each frame being the whole host step and showing it.
/// </summary>
public sealed class LevelDrawFpsFigure : WindowFigure
{
    public override string Name => "level-draw-fps";
    public override string Measures => "slowest campaign level's mean fps over 180 drawn frames at 1280x720, default quality, train running";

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
            AttachAtDefaultQuality(window, level.Host);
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
            return 1e6 * samples.Length / samples.Sum();
        }
        finally
        {
            window.Renderer.DrawUi = null;
            window.Input.ReadDevices = true;
        }
    }
}
