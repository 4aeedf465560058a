using System.Numerics;
using IUiPainter = IronConvoy.Engine.UI.IUiPainter;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlTexture = Raylib_cs.Texture2D;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Draws a host's frame with raylib: each live camera in depth order (clear or sky, opaque meshes batched by mesh and
/// material and drawn instanced, transparent meshes, sprites, particles, lines), then the UI through
/// <see cref="UiPainter"/>. Nothing is allocated per frame once every batch has been seen.
/// </summary>
public sealed unsafe class RaylibRenderer : IFrameRenderer, IDisposable
{
    private readonly GpuResources _gpu = new();
    // Lit shader variants by LitShader.Index(instanced, textured, coloured), made on first use.
    // The lit shader's variants for the tier: without the lamps' loop, and with it once a scene has lamps.
    private readonly LitShader?[][] _litSets = { new LitShader?[8], new LitShader?[8] };
    private readonly string[] _litSetDefines = { "", "" };
    private LitShader?[] _lit;
    private int _cameraStamp;
    private Vector3 _eye;
    private RenderLists? _lists;
    private Shader _sky;
    private int _skyInvViewProj, _skyTop, _skyHorizon, _skyBottom, _skyFogColor, _skyFogAmount, _skyClouds;
    private RenderTier _tier;
    private bool _tierSet;
    private bool _pointVariant;
    private string _litDefines = "";
    private readonly ShadowMap _shadowMap = new();
    // Depth-pass shaders, plain and instanced, with the material that carries them.
    private readonly Shader[] _depth = new Shader[2];
    private RlMaterial _depthMaterial;
    private bool _shadowOn;
    private ShadowFrustum _shadow;
    private readonly Dictionary<Engine.Mesh, Batch> _casterBatches = new();
    private readonly List<Batch> _casters = new();
    private static readonly Engine.Material CasterMaterial = new("shadow caster", Engine.Color.White);
    private RlMaterial _material;
    private RlMaterial _instancedMaterial;
    private readonly RlTexture _white;
    private readonly RlTexture _softDot;
    private readonly List<Camera> _cameras = new();
    private readonly Dictionary<(Engine.Mesh, Engine.Material), Batch> _batches = new();
    private readonly List<Batch> _active = new();
    // This frame's opaque batches, small things first: the ground and the hills come last, so the depth test skips
    // shading them where something stands in front (a software renderer shades every pixel it is asked to).
    private readonly List<Batch> _opaqueOrder = new();
    private static readonly Comparison<Batch> BySize = static (a, b) => a.Largest.CompareTo(b.Largest);

    // Objects drawn in a colour of their own (a highlight, a fading flash): one draw each, outside the batches, so
    // their shared material stays as it is and a colour changing every frame makes no new batch.
    private readonly List<Single> _singles = new();
    private readonly List<SpriteRenderer> _sprites = new();
    private readonly MultisampleTarget _multisample = new();
    private bool _disposed;

    public RaylibRenderer()
    {
        _lit = _litSets[0];
        LoadSky(clouds: false);
        _depth[0] = RL.LoadShaderFromMemory(Shaders.Versioned(Shaders.DepthVertex), Shaders.Versioned(Shaders.DepthFragment));
        _depth[1] = RL.LoadShaderFromMemory(Shaders.Versioned(Shaders.DepthVertex, "#define INSTANCED\n"), Shaders.Versioned(Shaders.DepthFragment));
        _depth[1].Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(_depth[1], "instanceTransform");
        _depthMaterial = RL.LoadMaterialDefault();
        _material = RL.LoadMaterialDefault();
        _instancedMaterial = RL.LoadMaterialDefault();
        _white = new RlTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        Image dot = RL.GenImageGradientRadial(64, 64, 0.1f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _softDot = RL.LoadTextureFromImage(dot);
        RL.UnloadImage(dot);
        RL.SetTextureFilter(_softDot, TextureFilter.Bilinear);
        UiPainter = new RaylibUiPainter(_gpu);
    }

    /// <summary>The painter the UI draws with after the cameras.</summary>
    public RaylibUiPainter UiPainter { get; }

    /// <summary>Draws the UI over the 3D picture each frame (the UI system hooks in here).</summary>
    public Action<IUiPainter>? DrawUi { get; set; }

    /// <summary>
    /// Samples per pixel of the 3D picture: 0 or 1 draws straight into the window, more draws into an off-screen
    /// multisampled buffer resolved before the UI. Takes effect at the next frame.
    /// </summary>
    public int AntiAliasing { get; set; }

    /// <summary>Samples per pixel the last frame was drawn with (1 when multisampling was off or unavailable).</summary>
    public int LastSamples { get; private set; } = 1;

    /// <summary>
    /// How far, in pixels, a coarser stand-in (<see cref="Engine.Mesh.Details"/>) may stray from its mesh's true shape
    /// on screen; 0 always draws the full meshes. Far-off round things need few segments, and on a software renderer
    /// every vertex costs CPU time.
    /// </summary>
    public float DetailTolerancePixels { get; set; } = 0.5f;

    /// <summary>Meshes drawn one call each below this many sharing a mesh and material; instanced from it.</summary>
    public int InstancingThreshold { get; set; } = 4;

    /// <summary>What the last frame ran of the lighting (follows <see cref="QualitySettings.Tier"/>).</summary>
    public RenderTier Tier => _tier;

    /// <summary>Whether the last frame drew the sun's shadow map and shaded with it.</summary>
    public bool LastShadowed => _shadowOn;

    /// <summary>Meshes drawn into the shadow map last frame.</summary>
    public int LastShadowCasters { get; private set; }

    /// <summary>Draw calls and drawn mesh objects of the last frame (for figures and tests).</summary>
    public int LastDrawCalls { get; private set; }

    public int LastMeshesDrawn { get; private set; }

    /// <summary>Vertices of the meshes drawn last frame (coarser stand-ins count their own).</summary>
    public int LastVerticesDrawn { get; private set; }

    /// <summary>Set by a screenshot: the path of the last saved capture.</summary>
    public string? LastCapturePath { get; private set; }

    /// <summary>Raised after the frame is drawn and before it is shown (tests read pixels here).</summary>
    public event Action? FrameDrawn;

    public void Render(EngineHost host)
    {
        RenderLists lists = RenderLists.For(host);
        int sw = RL.GetScreenWidth(), sh = RL.GetScreenHeight();
        LastDrawCalls = 0;
        LastMeshesDrawn = 0;
        LastVerticesDrawn = 0;
        ApplyTier(QualitySettings.Tier, HasPointLights(lists));
        RL.BeginDrawing();
        _cameras.Clear();
        _cameras.AddRange(lists.Cameras);
        Camera.SortByDepth(_cameras);
        DrawShadowMap(lists, sw, sh);
        bool multisampled = _multisample.Ensure(_tier.Multisampling ? AntiAliasing : 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        LastSamples = multisampled ? _multisample.Samples : 1;
        if (multisampled)
        {
            _multisample.Bind();
        }
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        foreach (Camera cam in _cameras)
        {
            DrawCamera(cam, lists, sw, sh);
        }
        if (multisampled)
        {
            Rlgl.DrawRenderBatchActive();
            _multisample.ResolveToWindow();
        }
        Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        if (DrawUi != null)
        {
            UiPainter.BeginFrame();
            DrawUi(UiPainter);
            UiPainter.EndFrame();
        }
        Rlgl.DrawRenderBatchActive();
        FrameDrawn?.Invoke();
        if (Screen.TakePendingCapture() is string path)
        {
            SaveCapture(path);
        }
        RL.EndDrawing();
        FrameStats.For(host).ReportDrawn(LastDrawCalls, LastMeshesDrawn);
    }

    /// <summary>
    /// Saves the picture drawn so far as a PNG (call before the frame is shown), through the image codec and the
    /// atomic writer; a file that cannot be written is logged as an error, never as saved, and
    /// <see cref="Screen.LastCapture"/> holds the outcome either way.
    /// </summary>
    public void SaveCapture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        string full = Path.GetFullPath(path);
        RgbaImage picture = ReadScreen();
        if (PngCodec.Shared.TrySave(full, picture, out string? error))
        {
            LastCapturePath = full;
            Screen.ReportCapture(new CaptureResult(full, null));
            Log.Write($"screenshot saved: {full}");
        }
        else
        {
            Screen.ReportCapture(new CaptureResult(full, error));
            Log.Error($"screenshot could not be written to {full}: {error}");
        }
    }

    /// <summary>The window's pixels as RGBA rows from the top.</summary>
    private static unsafe RgbaImage ReadScreen()
    {
        Image image = RL.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            byte[] pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return new RgbaImage(image.Width, image.Height, pixels);
        }
        finally
        {
            RL.UnloadImage(image);
        }
    }

    /// <summary>Rebuilds the shader variants when the quality level changes what runs.</summary>
    /// <summary>Whether the scene has a live point light; the lit shader carries the lamps' loop only then.</summary>
    private static bool HasPointLights(RenderLists lists)
    {
        foreach (Light l in lists.Lights)
        {
            if (l.Type == LightType.Point)
            {
                return true;
            }
        }
        return false;
    }

    private void ApplyTier(RenderTier tier, bool pointLights)
    {
        // Software GL pays for the lamps' loop on every lit pixel even when it runs no turn, so a scene without lamps
        // draws with the variants without it. Those with it are compiled when lamps first show (a level's loading)
        // and kept, so lamps coming and going later cost no compile.
        pointLights &= tier.PointLights > 0;
        if (_tierSet && tier == _tier)
        {
            if (pointLights != _pointVariant)
            {
                _pointVariant = pointLights;
                UseLitSet(pointLights ? 1 : 0);
            }
            return;
        }
        _pointVariant = pointLights;
        bool cloudsChanged = !_tierSet || tier.Clouds != _tier.Clouds;
        _tier = tier;
        _tierSet = true;
        if (!tier.Shadows)
        {
            _shadowMap.Ensure(0);
        }
        bool shadows = tier.Shadows && _shadowMap.Ensure(tier.ShadowMapSize);
        for (int set = 0; set < _litSets.Length; set++)
        {
            LitShader?[] variants = _litSets[set];
            for (int i = 0; i < variants.Length; i++)
            {
                if (variants[i] is LitShader old)
                {
                    RL.UnloadShader(old.Shader);
                    variants[i] = null;
                }
            }
            _litSetDefines[set] = LitDefines(tier, shadows, pointLights: set == 1, compare: shadows && _shadowMap.Compares);
        }
        UseLitSet(pointLights ? 1 : 0);
        if (cloudsChanged)
        {
            RL.UnloadShader(_sky);
            LoadSky(tier.Clouds);
        }
    }

    /// <summary>
    /// Draws with variant set <paramref name="set"/> (1: with the lamps' loop), compiling every variant of it that is
    /// missing now rather than when a batch first needs it: a compile on a software renderer takes tens of
    /// milliseconds, a visible hitch in play.
    /// </summary>
    private void UseLitSet(int set)
    {
        _lit = _litSets[set];
        _litDefines = _litSetDefines[set];
        for (int i = 0; i < _lit.Length; i++)
        {
            _lit[i] ??= new LitShader((i & 1) != 0, (i & 2) != 0, (i & 4) != 0, _litDefines);
        }
    }

    /// <summary>The lit shader's defines for a tier (<paramref name="shadows"/>: whether its shadow map could be made).</summary>
    /// <param name="pointLights">Whether the scene has lamps for the tier's point lights to shade with.</param>
    /// <param name="compare">Whether the shadow map compares on lookup (one filtered lookup stands for 2×2 taps).</param>
    internal static string LitDefines(RenderTier tier, bool shadows, bool pointLights = false, bool compare = false) =>
        (shadows && tier.Shadows ? $"#define SHADOWS\n#define SHADOW_TAPS {tier.ShadowFilterTaps}\n" + (compare ? "#define SHADOW_COMPARE\n" : "") : "")
        + (pointLights && tier.PointLights > 0 ? $"#define POINT_LIGHTS {Math.Min(tier.PointLights, RenderTier.MaxPointLights)}\n" : "");

    private void LoadSky(bool clouds)
    {
        string defines = clouds ? "#define CLOUDS\n" : "";
        _sky = RL.LoadShaderFromMemory(Shaders.Versioned(Shaders.SkyVertex, defines), Shaders.Versioned(Shaders.SkyFragment, defines));
        _skyInvViewProj = RL.GetShaderLocation(_sky, "invViewProj");
        _skyTop = RL.GetShaderLocation(_sky, "skyTop");
        _skyHorizon = RL.GetShaderLocation(_sky, "skyHorizon");
        _skyBottom = RL.GetShaderLocation(_sky, "skyBottom");
        _skyFogColor = RL.GetShaderLocation(_sky, "fogColor");
        _skyFogAmount = RL.GetShaderLocation(_sky, "fogAmount");
        _skyClouds = RL.GetShaderLocation(_sky, "clouds");
    }

    /// <summary>
    /// Draws the sun's depth map for the first perspective camera, fitted to the near part of its view, when the tier
    /// has shadows and the scene has a sun.
    /// </summary>
    private void DrawShadowMap(RenderLists lists, int sw, int sh)
    {
        _shadowOn = false;
        LastShadowCasters = 0;
        if (!_tier.Shadows || _shadowMap.Size == 0)
        {
            return;
        }
        Camera? main = null;
        foreach (Camera c in _cameras)
        {
            if (!c.Orthographic && c.ClearFlags != CameraClear.Depth && c.ClearFlags != CameraClear.Nothing)
            {
                main = c;
                break;
            }
        }
        Light? sun = null;
        foreach (Light l in lists.Lights)
        {
            if (l.Type == LightType.Directional && (sun == null || l.Intensity > sun.Intensity))
            {
                sun = l;
            }
        }
        if (main == null || sun == null || sun.Intensity <= 0f)
        {
            return;
        }
        var (_, _, pw, ph) = main.PixelRect(sw, sh);
        float aspect = ph > 0f ? pw / ph : 1f;
        float distance = MathF.Min(_tier.ShadowDistance, main.FarClipPlane);
        _shadow = ShadowFit.Fit(main.Transform.Position, main.Transform.Rotation, main.FieldOfView, aspect, main.NearClipPlane, distance,
            sun.Direction, _shadowMap.Size);
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(_shadow.ViewProjection, planes);
        CollectCasters(main, lists, planes);
        _shadowMap.Begin();
        Begin3D(_shadow.Projection, _shadow.View);
        // Back faces into the map: the lit side of a solid then never compares against itself, so it shows no acne.
        Rlgl.SetCullFace(0);
        foreach (Batch b in _casters)
        {
            GpuMesh gm = _gpu.Get(b.Mesh);
            bool instanced = b.Count >= InstancingThreshold;
            _depthMaterial.Shader = _depth[instanced ? 1 : 0];
            if (instanced)
            {
                fixed (Matrix4x4* m = b.Transforms)
                {
                    RL.DrawMeshInstanced(gm.Mesh, _depthMaterial, m, b.Count);
                }
            }
            else
            {
                for (int i = 0; i < b.Count; i++)
                {
                    RL.DrawMesh(gm.Mesh, _depthMaterial, b.Transforms[i]);
                }
            }
            LastShadowCasters += b.Count;
        }
        Rlgl.SetCullFace(1);
        RL.EndMode3D();
        ShadowMap.End();
        _shadowOn = true;
    }

    /// <summary>Opaque lit meshes in the shadow box, big enough to cast a shadow worth a texel, batched by mesh alone.</summary>
    private void CollectCasters(Camera cam, RenderLists lists, ReadOnlySpan<Vector4> planes)
    {
        foreach (Batch b in _casters)
        {
            b.Count = 0;
        }
        _casters.Clear();
        float smallest = MathF.Max(0.15f, _shadow.TexelSize * 2f);
        foreach (MeshRenderer r in lists.Meshes)
        {
            Engine.Mesh? mesh = r.Mesh;
            Engine.Material? mat = r.Material;
            if (mesh == null || mat == null || !mat.Lit || r.DrawnColor.A < 0.999f || !cam.DrawsLayer(r.SceneObject.Layer))
            {
                continue;
            }
            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            Bounds b = mesh.Bounds;
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float radius = b.Extents.Length() * scale;
            if (radius < smallest || !Visible(planes, Vector3.Transform(b.Center, world), radius))
            {
                continue;
            }
            if (mesh.Details.Count > 0)
            {
                // The map's texels are the pixels that count here.
                mesh = MeshDetail.Pick(mesh, scale / _shadow.TexelSize, 1f);
            }
            if (!_casterBatches.TryGetValue(mesh, out Batch? batch))
            {
                batch = new Batch(mesh, CasterMaterial);
                _casterBatches[mesh] = batch;
            }
            if (batch.Count == 0)
            {
                _casters.Add(batch);
            }
            batch.Add(Matrix4x4.Transpose(world));
        }
    }

    private void DrawCamera(Camera cam, RenderLists lists, int sw, int sh)
    {
        var (px, py, pw, ph) = cam.PixelRect(sw, sh);
        int x = (int)MathF.Round(px), y = (int)MathF.Round(py), w = (int)MathF.Round(pw), h = (int)MathF.Round(ph);
        if (w <= 0 || h <= 0)
        {
            return;
        }
        int fbh = RL.GetRenderHeight();
        bool full = x == 0 && y == 0 && w == sw && h == sh;
        Matrix4x4 view = cam.ViewMatrix;
        Matrix4x4 proj = cam.ProjectionMatrix(w / (float)h);
        Matrix4x4 viewProj = view * proj;
        Rlgl.Viewport(x, fbh - y - h, w, h);
        Clear(cam, full, x, y, w, h);

        Begin3D(proj, view);
        // Frame uniforms go to each shader variant when a batch first uses it under this camera.
        _cameraStamp++;
        _eye = cam.Transform.Position;
        _lists = lists;
        Span<Vector4> planes = stackalloc Vector4[6];
        FrustumPlanes(viewProj, planes);
        // Pixels per world unit at unit depth: half the viewport height times the projection's vertical scale.
        CollectBatches(cam, lists, planes, viewProj, h * 0.5f * proj.M22);
        DrawBatches(opaque: true);
        Rlgl.DisableDepthMask();
        if (cam.ClearFlags == CameraClear.Skybox)
        {
            // After the opaque meshes, so the depth test skips the sky they hide; before the transparent ones, which blend over it.
            DrawSky(viewProj);
        }
        DrawBatches(opaque: false);
        Rlgl.DisableBackfaceCulling();
        DrawSprites(cam, lists);
        DrawParticles(cam, lists);
        DrawLines(cam, lists);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        RL.EndMode3D();
    }

    private static void Clear(Camera cam, bool full, int x, int y, int w, int h)
    {
        CameraClear flags = cam.ClearFlags;
        if (flags == CameraClear.Nothing)
        {
            return;
        }
        if (!full)
        {
            RL.BeginScissorMode(x, y, w, h);
        }
        if (flags == CameraClear.Depth)
        {
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }
        else
        {
            RL.ClearBackground((flags == CameraClear.SolidColor ? cam.BackgroundColor : RenderSettings.SkyHorizon).ToRl());
        }
        if (!full)
        {
            RL.EndScissorMode();
        }
    }

    /// <summary>How far off the ground meets the sky, for the horizon's haze.</summary>
    private const float SkyHazeDistance = 250f;

    private void DrawSky(Matrix4x4 viewProj)
    {
        if (!Matrix4x4.Invert(viewProj, out Matrix4x4 inv))
        {
            return;
        }
        Rlgl.DrawRenderBatchActive();
        RL.SetShaderValueMatrix(_sky, _skyInvViewProj, Matrix4x4.Transpose(inv));
        SetColor3(_sky, _skyTop, RenderSettings.SkyTop);
        SetColor3(_sky, _skyHorizon, RenderSettings.SkyHorizon);
        SetColor3(_sky, _skyBottom, RenderSettings.SkyBottom);
        SetColor3(_sky, _skyFogColor, RenderSettings.FogColor);
        // As thick at the horizon as the fog over the far ground, so distant hills melt into the sky rather than
        // standing out pale against a cloud deck in a dense fog (rain, snow).
        float fog = RenderSettings.Fog ? MathF.Max(0.6f, RenderSettings.FogFactor(SkyHazeDistance)) : 0f;
        RL.SetShaderValue(_sky, _skyFogAmount, &fog, ShaderUniformDataType.Float);
        if (_tier.Clouds)
        {
            // Clouds drift slowly with the game clock; lit clouds are bright, dark skies give grey ones.
            Engine.Color top = RenderSettings.SkyHorizon;
            float brightness = MathF.Min(1f, 0.35f + 0.9f * MathF.Max(top.R, MathF.Max(top.G, top.B)));
            var clouds = new Vector3(RenderSettings.CloudCover, (float)(Time.UnscaledTime * 0.01 % 1000.0), brightness);
            RL.SetShaderValue(_sky, _skyClouds, &clouds, ShaderUniformDataType.Vec3);
        }
        RL.BeginShaderMode(_sky);
        // Corners in clip space (the shader ignores the matrices), counter-clockwise so culling keeps the quad.
        Rlgl.CheckRenderBatchLimit(4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        Vertex(new Vector3(-1f, -1f, 0f), 0f, 0f);
        Vertex(new Vector3(1f, -1f, 0f), 1f, 0f);
        Vertex(new Vector3(1f, 1f, 0f), 1f, 1f);
        Vertex(new Vector3(-1f, 1f, 0f), 0f, 1f);
        Rlgl.End();
        RL.EndShaderMode();
        Rlgl.SetTexture(0);
    }

    private static void Begin3D(Matrix4x4 proj, Matrix4x4 view)
    {
        Rlgl.DrawRenderBatchActive();
        // System.Numerics keeps row vectors, which in memory is OpenGL's column-major layout: no transpose here.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&proj);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf((float*)&view);
        Rlgl.EnableDepthTest();
    }

    /// <summary>The lit shader variant for a batch, with this camera's frame uniforms set.</summary>
    private LitShader Lit(bool instanced, bool textured, bool coloured)
    {
        int i = LitShader.Index(instanced, textured, coloured);
        LitShader s = _lit[i] ??= new LitShader(instanced, textured, coloured, _litDefines);
        if (s.CameraStamp != _cameraStamp)
        {
            s.CameraStamp = _cameraStamp;
            SetFrameUniforms(s, _eye, _lists!);
        }
        return s;
    }

    private void SetFrameUniforms(LitShader s, Vector3 eye, RenderLists lists)
    {
        if (s.LightViewProj >= 0)
        {
            RL.SetShaderValueMatrix(s.Shader, s.LightViewProj, Matrix4x4.Transpose(_shadow.ViewProjection));
            // A texel and a half along the normal, a small fixed bias for what is left, and whether the map holds anything.
            var p = new Vector4(_shadow.TexelSize * 1.5f, 0.0004f, 1f / Math.Max(_shadow.MapSize, 1), _shadowOn ? 1f : 0f);
            RL.SetShaderValue(s.Shader, s.ShadowParams, &p, ShaderUniformDataType.Vec4);
        }
        Light? sun = null;
        foreach (Light l in lists.Lights)
        {
            if (l.Type == LightType.Directional && (sun == null || l.Intensity > sun.Intensity))
            {
                sun = l;
            }
        }
        Vector3 dir = sun == null ? Vector3.Normalize(new Vector3(-0.3f, -1f, -0.4f)) : sun.Direction;
        Vector3 sunColor = sun == null ? Vector3.Zero : new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity;
        RL.SetShaderValue(s.Shader, s.SunDir, &dir, ShaderUniformDataType.Vec3);
        RL.SetShaderValue(s.Shader, s.SunColor, &sunColor, ShaderUniformDataType.Vec3);
        SetColor3(s.Shader, s.AmbientSky, RenderSettings.AmbientSky);
        SetColor3(s.Shader, s.AmbientGround, RenderSettings.AmbientGround);
        RL.SetShaderValue(s.Shader, s.ViewPos, &eye, ShaderUniformDataType.Vec3);
        SetColor3(s.Shader, s.FogColor, RenderSettings.FogColor);
        var fog = new Vector4(
            !RenderSettings.Fog ? 0f : RenderSettings.FogMode == FogMode.Linear ? 1f : 2f,
            RenderSettings.FogDensity, RenderSettings.FogStart, RenderSettings.FogEnd);
        RL.SetShaderValue(s.Shader, s.FogParams, &fog, ShaderUniformDataType.Vec4);
        if (s.PointCount >= 0)
        {
            int count = NearestPointLights(lists, eye, Math.Min(_tier.PointLights, RenderTier.MaxPointLights));
            RL.SetShaderValue(s.Shader, s.PointCount, &count, ShaderUniformDataType.Int);
            if (count > 0)
            {
                fixed (Vector4* p = _pointPos)
                {
                    RL.SetShaderValueV(s.Shader, s.PointPos, p, ShaderUniformDataType.Vec4, count);
                }
                fixed (Vector3* c = _pointColor)
                {
                    RL.SetShaderValueV(s.Shader, s.PointColor, c, ShaderUniformDataType.Vec3, count);
                }
            }
        }
    }

    private readonly Vector4[] _pointPos = new Vector4[RenderTier.MaxPointLights];
    private readonly Vector3[] _pointColor = new Vector3[RenderTier.MaxPointLights];
    private readonly float[] _pointDistance = new float[RenderTier.MaxPointLights];

    /// <summary>
    /// Fills the point-light arrays with the (at most <paramref name="max"/>) live point lights nearest
    /// <paramref name="eye"/> whose reach the camera could see, kept sorted by distance; returns how many.
    /// </summary>
    private int NearestPointLights(RenderLists lists, Vector3 eye, int max)
    {
        int count = 0;
        foreach (Light l in lists.Lights)
        {
            if (l.Type != LightType.Point || l.Range <= 0f || l.Intensity <= 0f)
            {
                continue;
            }
            Vector3 at = l.Transform.Position;
            float d = Vector3.DistanceSquared(at, eye);
            if (count == max && d >= _pointDistance[count - 1])
            {
                continue;
            }
            int i = count < max ? count++ : count - 1;
            // Insertion into the sorted arrays.
            for (; i > 0 && _pointDistance[i - 1] > d; i--)
            {
                _pointDistance[i] = _pointDistance[i - 1];
                _pointPos[i] = _pointPos[i - 1];
                _pointColor[i] = _pointColor[i - 1];
            }
            _pointDistance[i] = d;
            _pointPos[i] = new Vector4(at, l.Range);
            _pointColor[i] = new Vector3(l.Color.R, l.Color.G, l.Color.B) * l.Intensity;
        }
        return count;
    }

    private static void SetColor3(Shader shader, int loc, Engine.Color c)
    {
        var v = new Vector3(c.R, c.G, c.B);
        RL.SetShaderValue(shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    private static void FrustumPlanes(Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
    }

    private static bool Visible(ReadOnlySpan<Vector4> planes, Vector3 centre, float radius)
    {
        foreach (Vector4 p in planes)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            if (Vector3.Dot(n, centre) + p.W < -radius * n.Length())
            {
                return false;
            }
        }
        return true;
    }

    private void CollectBatches(Camera cam, RenderLists lists, ReadOnlySpan<Vector4> planes, Matrix4x4 viewProj, float pixelsAtUnitDepth)
    {
        var depthRow = new Vector4(viewProj.M14, viewProj.M24, viewProj.M34, viewProj.M44);
        float tolerance = DetailTolerancePixels;
        foreach (Batch b in _active)
        {
            b.Count = 0;
        }
        _active.Clear();
        _singles.Clear();
        foreach (MeshRenderer r in lists.Meshes)
        {
            Engine.Mesh? mesh = r.Mesh;
            Engine.Material? mat = r.Material;
            if (mesh == null || mat == null || !cam.DrawsLayer(r.SceneObject.Layer))
            {
                continue;
            }
            // Uploaded when it first exists rather than when it first comes into view, which would hitch mid-play.
            _gpu.Get(mesh);
            Matrix4x4 world = r.Transform.LocalToWorldMatrix;
            Bounds b = mesh.Bounds;
            Vector3 centre = Vector3.Transform(b.Center, world);
            float scale = MathF.Max(new Vector3(world.M11, world.M12, world.M13).Length(),
                MathF.Max(new Vector3(world.M21, world.M22, world.M23).Length(), new Vector3(world.M31, world.M32, world.M33).Length()));
            float radius = b.Extents.Length() * scale;
            if (!Visible(planes, centre, radius))
            {
                continue;
            }
            if (mesh.Details.Count > 0 && tolerance > 0f)
            {
                // Clip w is the view depth in perspective and 1 in orthographic; its nearest point is what shows largest.
                float depth = Vector4.Dot(depthRow, new Vector4(centre, 1f)) - b.Extents.Length() * scale;
                if (depth > 1e-3f)
                {
                    mesh = MeshDetail.Pick(mesh, pixelsAtUnitDepth * scale / depth, tolerance);
                }
            }
            if (r.HasOverride)
            {
                _singles.Add(new Single(mesh, mat, r.DrawnColor, r.DrawnEmissive, Matrix4x4.Transpose(world)));
                continue;
            }
            if (!_batches.TryGetValue((mesh, mat), out Batch? batch))
            {
                batch = new Batch(mesh, mat);
                _batches[(mesh, mat)] = batch;
            }
            if (batch.Count == 0)
            {
                _active.Add(batch);
                batch.Largest = 0f;
            }
            batch.Largest = MathF.Max(batch.Largest, radius);
            batch.Add(Matrix4x4.Transpose(world));
        }
        _opaqueOrder.Clear();
        foreach (Batch b in _active)
        {
            if (b.Material.Color.A >= 0.999f)
            {
                _opaqueOrder.Add(b);
            }
        }
        _opaqueOrder.Sort(BySize);
    }

    private void DrawBatches(bool opaque)
    {
        // Transparent ones keep the order they were met in.
        foreach (Batch b in opaque ? _opaqueOrder : _active)
        {
            Engine.Material mat = b.Material;
            if ((mat.Color.A >= 0.999f) != opaque)
            {
                continue;
            }
            GpuMesh gm = _gpu.Get(b.Mesh);
            bool instanced = b.Count >= InstancingThreshold;
            ref RlMaterial rm = ref Prepare(instanced, b.Mesh, mat, mat.Color, mat.Emissive);
            if (instanced)
            {
                fixed (Matrix4x4* m = b.Transforms)
                {
                    RL.DrawMeshInstanced(gm.Mesh, rm, m, b.Count);
                }
                LastDrawCalls++;
            }
            else
            {
                for (int i = 0; i < b.Count; i++)
                {
                    RL.DrawMesh(gm.Mesh, rm, b.Transforms[i]);
                }
                LastDrawCalls += b.Count;
            }
            LastMeshesDrawn += b.Count;
            LastVerticesDrawn += b.Count * gm.Mesh.VertexCount;
        }
        foreach (Single one in _singles)
        {
            if ((one.Color.A >= 0.999f) != opaque)
            {
                continue;
            }
            GpuMesh gm = _gpu.Get(one.Mesh);
            ref RlMaterial rm = ref Prepare(false, one.Mesh, one.Material, one.Color, one.Emissive);
            RL.DrawMesh(gm.Mesh, rm, one.World);
            LastDrawCalls++;
            LastMeshesDrawn++;
            LastVerticesDrawn += gm.Mesh.VertexCount;
        }
    }

    /// <summary>Sets the lit shader and the raylib material up for <paramref name="mat"/> drawn in <paramref name="color"/>.</summary>
    private ref RlMaterial Prepare(bool instanced, Engine.Mesh mesh, Engine.Material mat, Engine.Color color, Engine.Color emissiveColor)
    {
        LitShader s = Lit(instanced, mat.Texture != null, mesh.Colors != null);
        ref RlMaterial rm = ref instanced ? ref _instancedMaterial : ref _material;
        rm.Shader = s.Shader;
        int lit = mat.Lit ? 1 : 0;
        RL.SetShaderValue(s.Shader, s.Lit, &lit, ShaderUniformDataType.Int);
        var emissive = new Vector3(emissiveColor.R, emissiveColor.G, emissiveColor.B);
        RL.SetShaderValue(s.Shader, s.Emissive, &emissive, ShaderUniformDataType.Vec3);
        rm.Maps[(int)MaterialMapIndex.Albedo].Color = color.ToRl();
        rm.Maps[(int)MaterialMapIndex.Albedo].Texture = mat.Texture == null ? _white : _gpu.Get(mat.Texture);
        rm.Maps[(int)MaterialMapIndex.Normal].Texture = _shadowOn ? _shadowMap.Depth : default;
        return ref rm;
    }

    private readonly record struct Single(Engine.Mesh Mesh, Engine.Material Material, Engine.Color Color, Engine.Color Emissive, Matrix4x4 World);

    private void DrawSprites(Camera cam, RenderLists lists)
    {
        if (lists.Sprites.Count == 0)
        {
            return;
        }
        _sprites.Clear();
        foreach (SpriteRenderer s in lists.Sprites)
        {
            if (s.Sprite != null && cam.DrawsLayer(s.SceneObject.Layer))
            {
                _sprites.Add(s);
            }
        }
        SpriteRenderer.SortForDrawing(_sprites);
        foreach (SpriteRenderer s in _sprites)
        {
            Sprite sprite = s.Sprite!;
            RlTexture tex = _gpu.Get(sprite.Texture);
            float tw = sprite.Texture.Width, th = sprite.Texture.Height;
            float u0 = sprite.X / tw, u1 = (sprite.X + sprite.Width) / tw;
            float v0 = sprite.Y / th, v1 = (sprite.Y + sprite.Height) / th;
            if (s.FlipX)
            {
                (u0, u1) = (u1, u0);
            }
            if (s.FlipY)
            {
                (v0, v1) = (v1, v0);
            }
            Vector2 half = s.DrawSize * 0.5f;
            Matrix4x4 m = s.Transform.LocalToWorldMatrix;
            Raylib_cs.Color c = s.Color.ToRl();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(Vector3.Transform(new Vector3(-half.X, -half.Y, 0f), m), u0, v1);
            Vertex(Vector3.Transform(new Vector3(half.X, -half.Y, 0f), m), u1, v1);
            Vertex(Vector3.Transform(new Vector3(half.X, half.Y, 0f), m), u1, v0);
            Vertex(Vector3.Transform(new Vector3(-half.X, half.Y, 0f), m), u0, v0);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>
    /// Every particle system in two batches: the alpha-blended ones (smoke, dust, rain), then the additive ones (fire,
    /// sparks), each pass one texture and one blend mode, so the draw calls do not grow with the systems on screen.
    /// </summary>
    private void DrawParticles(Camera cam, RenderLists lists)
    {
        Quaternion rot = cam.Transform.Rotation;
        Vector3 right = Vector3.Transform(Vector3.UnitX, rot);
        Vector3 up = Vector3.Transform(Vector3.UnitY, rot);
        Vector3 eye = cam.Transform.Position;
        Vector3 forward = cam.Transform.Forward;
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool begun = false;
            foreach (ParticleSystem ps in lists.Particles)
            {
                if (ps.Additive != additive || ps.ParticleCount == 0 || !cam.DrawsLayer(ps.SceneObject.Layer))
                {
                    continue;
                }
                if (!begun)
                {
                    begun = true;
                    Rlgl.SetBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    Rlgl.SetTexture(_softDot.Id);
                }
                if (ps.StreakSeconds > 0f)
                {
                    DrawStreaks(ps, cam.Orthographic ? -forward : Vector3.Zero, eye);
                    continue;
                }
                foreach (ref readonly Particle p in ps.Particles)
                {
                    float half = ps.SizeAt(p) * 0.5f;
                    Raylib_cs.Color c = ps.ColorAt(p.Life01).ToRl();
                    // Each particle turns a little around the view axis, so a plume does not look stamped.
                    float cs = MathF.Cos(p.Spin) * half, sn = MathF.Sin(p.Spin) * half;
                    Vector3 a = right * cs + up * sn, b = up * cs - right * sn;
                    Rlgl.CheckRenderBatchLimit(4);
                    Rlgl.Begin(DrawMode.Quads);
                    Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                    Vertex(p.Position - a - b, 0f, 1f);
                    Vertex(p.Position + a - b, 1f, 1f);
                    Vertex(p.Position + a + b, 1f, 0f);
                    Vertex(p.Position - a + b, 0f, 0f);
                    Rlgl.End();
                }
            }
            if (begun)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.SetTexture(0);
            }
        }
        Rlgl.SetBlendMode(BlendMode.Alpha);
    }

    /// <summary>
    /// Particles as thin quads along their flight, from where they were <see cref="ParticleSystem.StreakSeconds"/>
    /// ago to where they are, turned to face the eye; the soft dot's middle column from its rim to its centre fades
    /// the tail out behind a bright head.
    /// </summary>
    private static void DrawStreaks(ParticleSystem ps, Vector3 orthoToEye, Vector3 eye)
    {
        float back = ps.StreakSeconds;
        foreach (ref readonly Particle p in ps.Particles)
        {
            Vector3 tail = p.Position - p.Velocity * back;
            Vector3 toEye = orthoToEye != Vector3.Zero ? orthoToEye : eye - p.Position;
            Vector3 side = Vector3.Cross(p.Position - tail, toEye);
            float len2 = side.LengthSquared();
            if (len2 < 1e-12f)
            {
                continue;
            }
            side *= ps.SizeAt(p) * 0.5f / MathF.Sqrt(len2);
            Raylib_cs.Color c = ps.ColorAt(p.Life01).ToRl();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Vertex(tail - side, 0.5f, 0f);
            Vertex(p.Position - side, 0.5f, 0.5f);
            Vertex(p.Position + side, 0.5f, 0.5f);
            Vertex(tail + side, 0.5f, 0f);
            Rlgl.End();
        }
    }

    private static void DrawLines(Camera cam, RenderLists lists)
    {
        Vector3 eye = cam.Transform.Position;
        Vector3 forward = cam.Transform.Forward;
        foreach (LineRenderer line in lists.Lines)
        {
            int n = line.PositionCount;
            if (n < 2 || !cam.DrawsLayer(line.SceneObject.Layer))
            {
                continue;
            }
            Raylib_cs.Color c = line.Color.ToRl();
            float hw = line.Width * 0.5f;
            int segments = line.Loop ? n : n - 1;
            Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
            for (int i = 0; i < segments; i++)
            {
                Vector3 a = line.WorldPoint(i), b = line.WorldPoint((i + 1) % n);
                Vector3 toEye = cam.Orthographic ? -forward : eye - (a + b) * 0.5f;
                Vector3 side = Vector3.Cross(b - a, toEye);
                if (side.LengthSquared() < 1e-12f)
                {
                    continue;
                }
                side = Vector3.Normalize(side) * hw;
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Begin(DrawMode.Quads);
                Rlgl.Color4ub(c.R, c.G, c.B, c.A);
                Vertex(a - side, 0f, 0f);
                Vertex(b - side, 1f, 0f);
                Vertex(b + side, 1f, 1f);
                Vertex(a + side, 0f, 1f);
                Rlgl.End();
            }
            Rlgl.SetTexture(0);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        UiPainter.Dispose();
        _multisample.Dispose();
        _gpu.Dispose();
        RL.UnloadTexture(_softDot);
        foreach (LitShader?[] set in _litSets)
        {
            foreach (LitShader? l in set)
            {
                if (l != null)
                {
                    RL.UnloadShader(l.Shader);
                }
            }
        }
        RL.UnloadShader(_sky);
        RL.UnloadShader(_depth[0]);
        RL.UnloadShader(_depth[1]);
        _shadowMap.Dispose();
    }

    /// <summary>Mesh objects sharing a mesh and a material this frame, with their raylib-layout matrices.</summary>
    private sealed class Batch
    {
        public Batch(Engine.Mesh mesh, Engine.Material material)
        {
            Mesh = mesh;
            Material = material;
        }

        public Engine.Mesh Mesh { get; }

        public Engine.Material Material { get; }

        public Matrix4x4[] Transforms = new Matrix4x4[16];

        public int Count;

        /// <summary>The largest bounding radius among this frame's instances, in world units.</summary>
        public float Largest;

        public void Add(Matrix4x4 m)
        {
            if (Count == Transforms.Length)
            {
                Array.Resize(ref Transforms, Count * 2);
            }
            Transforms[Count++] = m;
        }
    }

    /// <summary>
    /// The lit shader and the locations of its uniforms. Untextured and uncoloured variants leave out the texture
    /// coordinates and vertex colours: on a software renderer every value passed from vertex to fragment costs time
    /// per triangle and per pixel.
    /// </summary>
    internal sealed class LitShader
    {
        public LitShader(bool instanced, bool textured = true, bool coloured = true, string tierDefines = "")
        {
            string defines = (instanced ? "#define INSTANCED\n" : "") + (textured ? "#define TEXTURED\n" : "") + (coloured ? "#define COLOURED\n" : "") + tierDefines;
            Shader = RL.LoadShaderFromMemory(Shaders.Versioned(Shaders.LitVertex, defines), Shaders.Versioned(Shaders.LitFragment, defines));
            if (instanced)
            {
                // Raylib feeds per-instance matrices to the attribute named by the model-matrix slot.
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = RL.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            SunDir = RL.GetShaderLocation(Shader, "sunDir");
            SunColor = RL.GetShaderLocation(Shader, "sunColor");
            AmbientSky = RL.GetShaderLocation(Shader, "ambientSky");
            AmbientGround = RL.GetShaderLocation(Shader, "ambientGround");
            LightViewProj = RL.GetShaderLocation(Shader, "lightViewProj");
            ShadowParams = RL.GetShaderLocation(Shader, "shadowParams");
            // Raylib binds a material's maps to their slots; the shadow map rides in the normal-map slot.
            Shader.Locs[(int)ShaderLocationIndex.MapNormal] = RL.GetShaderLocation(Shader, "shadowMap");
            Emissive = RL.GetShaderLocation(Shader, "emissive");
            Lit = RL.GetShaderLocation(Shader, "lit");
            ViewPos = RL.GetShaderLocation(Shader, "viewPos");
            FogColor = RL.GetShaderLocation(Shader, "fogColor");
            FogParams = RL.GetShaderLocation(Shader, "fogParams");
            PointPos = RL.GetShaderLocation(Shader, "pointPos");
            PointColor = RL.GetShaderLocation(Shader, "pointColor");
            PointCount = RL.GetShaderLocation(Shader, "pointCount");
        }

        public static int Index(bool instanced, bool textured, bool coloured) =>
            (instanced ? 1 : 0) | (textured ? 2 : 0) | (coloured ? 4 : 0);

        public int CameraStamp = -1;

        public Shader Shader;
        public readonly int SunDir, SunColor, AmbientSky, AmbientGround, Emissive, Lit, ViewPos, FogColor, FogParams, LightViewProj, ShadowParams;

        /// <summary>The point lights' arrays and count; −1 in a variant without them.</summary>
        public readonly int PointPos, PointColor, PointCount;
    }
}
