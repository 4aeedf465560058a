/*
 * Draws small scenes in the shared test window and judges them by reading pixels back and by the
 * renderer's own counters of samples and vertices. Each test gets a new engine host, attached to
 * the window in the constructor, fills it through the camera and mesh helpers, renders a couple of
 * frames and compares colours or counts. The window and its renderer outlive a test, so sample
 * count, detail tolerance and UI callback are put back in Dispose.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Window.Tests;

/// <summary>What the renderer trades for speed (multisampling, coarser far meshes) and that the picture holds up.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawingQualityTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;
    /// <summary>
    /// Read in the constructor, before a test body can change the static setting, so that Dispose
    /// can restore it.
    /// </summary>
    private readonly int _savedSamples;

    public DrawingQualityTests(WindowFixture window)
    {
        _window = window;
        _savedSamples = QualitySettings.AntiAliasing;
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
        // A UI callback left on the shared renderer would paint over the pixels these tests read.
        window.Window.Renderer.DrawUi = null;
    }

    /// <summary>
    /// The settings go back first, then one frame is stepped while the host still exists; after the
    /// host's own Dispose there would be nothing left to step.
    /// </summary>
    public void Dispose()
    {
        QualitySettings.AntiAliasing = _savedSamples;
        _window.Window.Renderer.DetailTolerancePixels = 0.5f;
        _window.Window.Renderer.DrawUi = null;
        _host.StepFrames(1, 1.0 / 60);
        _host.Dispose();
        RenderSettings.Reset();
    }

    private Pixels Frames(int count) => _window.Frames(_host, count);

    /// <summary>
    /// The solid black background matters to the pixel counts: Blended and the coverage count both
    /// take a dark red channel to mean that nothing was drawn there.
    /// </summary>
    private void Camera(Vector3 position, Vector3 target)
    {
        var obj = new SceneObject(_host, "Cam") { Tag = Engine.Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        Camera cam = obj.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
    }

    private void Put(Mesh mesh, Material m, Vector3 at, Quaternion rotation)
    {
        var obj = new SceneObject(_host, mesh.Name);
        obj.Transform.SetPositionAndRotation(at, rotation);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = m;
    }

    /// <summary>Pixels neither background nor the white box: blends only an anti-aliased edge makes.</summary>
    private static int Blended(Pixels p)
    {
        int n = 0;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                var c = p.At(x, y);
                // Red alone is enough because the scene is only black and white. An edge pixel
                // half covered by the box comes out near 128 and counts; 24 and 232 themselves do
                // not.
                if (c.R > 24 && c.R < 232)
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void Anti_aliasing_switches_while_running_and_softens_only_the_edges()
    {
        Camera(new Vector3(0, 0, 10), Vector3.Zero);
        // Turned about the view axis so every edge is slanted.
        Put(Mesh.Box(3f, 3f, 0.5f), new Material("white", Color.White, lit: false), Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f));

        var results = new List<(int Samples, int Blended, (byte R, byte G, byte B) Centre, (byte R, byte G, byte B) Corner)>();
        // High is the level that multisamples; a software renderer does so only when told to.
        QualitySettings.Level = 2;
        _window.Window.MultisampleInSoftware = true;
        try
        {
            // The second 0 shows that multisampling can be switched off again, not just on.
            foreach (int samples in new[] { 0, 4, 0 })
            {
                QualitySettings.AntiAliasing = samples;
                Pixels p = Frames(2);
                results.Add((_window.Window.Renderer.LastSamples, Blended(p), p.At(640, 360), p.At(5, 5)));
            }
        }
        finally
        {
            // Dispose does not touch this flag, so it is cleared here even when a frame throws.
            _window.Window.MultisampleInSoftware = false;
        }

        // A setting of 0 is reported as 1, one sample per pixel.
        Assert.Equal(new[] { 1, 4, 1 }, results.Select(r => r.Samples));
        // Without multisampling every pixel is box or background; with it the edges (some hundreds of pixels) blend.
        Assert.True(results[0].Blended < 10 && results[2].Blended < 10, $"blended pixels without samples: {results[0].Blended}, {results[2].Blended}");
        Assert.True(results[1].Blended > 200, $"only {results[1].Blended} blended pixels with 4 samples");
        Assert.All(results, r => Assert.Equal(((byte)255, (byte)255, (byte)255), r.Centre));
        Assert.All(results, r => Assert.Equal(((byte)0, (byte)0, (byte)0), r.Corner));
    }

    [WindowFact]
    public void Far_round_things_draw_coarser_and_look_the_same()
    {
        Camera(new Vector3(0, 20, 40), new Vector3(0, 0, -10));
        var sun = new SceneObject(_host, "Sun");
        sun.Transform.Rotation = MathX.Euler(-50f, -35f, 0f);
        sun.AddComponent<Light>();
        var grey = new Material("grey", new Color(0.7f, 0.6f, 0.5f));
        Mesh[] shapes = { Mesh.Sphere(0.5f, 12, 24), Mesh.Cylinder(0.5f, 1f, 24), Mesh.Cone(0.5f, 1f, 24) };
        for (int i = 0; i < 60; i++)
        {
            // Six rows of ten, the shapes taking turns: x runs from -9 to 9 in steps of 2, and
            // integer division moves each row 6 units further back, so item 0 stands at (-9, 0, 0)
            // and item 59 at (9, 0, -30).
            Put(shapes[i % 3], grey, new Vector3((i % 10 - 4.5f) * 2f, 0f, -(i / 10) * 6f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, i * 0.4f));
        }

        // Zero tolerance gives the reference picture; the second pass uses 0.5, the value Dispose
        // also sets.
        _window.Window.Renderer.DetailTolerancePixels = 0f;
        Pixels full = Frames(2);
        int fullVertices = _window.Window.Renderer.LastVerticesDrawn;
        _window.Window.Renderer.DetailTolerancePixels = 0.5f;
        Pixels coarse = Frames(2);
        int coarseVertices = _window.Window.Renderer.LastVerticesDrawn;

        // Checked before the pictures, since two passes with the same meshes would match and prove
        // nothing.
        Assert.True(coarseVertices < fullVertices * 0.6, $"{coarseVertices} of {fullVertices} vertices: the stand-ins were not used");
        int covered = 0, differ = 0;
        for (int y = 0; y < full.Height; y++)
        {
            for (int x = 0; x < full.Width; x++)
            {
                var a = full.At(x, y);
                var b = coarse.At(x, y);
                // Only pixels drawn in either picture count, so the empty background cannot water
                // down the share that changed.
                covered += a.R > 0 || b.R > 0 ? 1 : 0;
                // The three channel differences are summed: 16 in each gives 48 and is let
                // through, 17 in each gives 51 and counts.
                differ += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) > 48 ? 1 : 0;
            }
        }
        Assert.True(covered > 5000, $"only {covered} pixels drawn");
        // Half a pixel of outline moves some edge pixels in or out and shifts shading near rims a little (about 6%
        // of the drawn pixels here); a wrong stand-in (misplaced, turned, inside out) changes far more.
        Assert.True(differ < covered * 0.1, $"{differ} of {covered} pixels changed visibly");
    }

    [WindowFact]
    public void Flat_ui_shapes_between_labels_keep_their_exact_colour_at_every_size()
    {
        // Shapes take their white from the font atlas during the UI; a wrong spot or mipmap blending would tint them.
        var colours = new[] { new Color(1f, 0f, 0f), new Color(0.2f, 0.6f, 1f), new Color(1f, 1f, 1f), new Color(0.5f, 0.5f, 0.1f) };
        (float W, float H)[] sizes = { (1f, 1f), (2f, 40f), (40f, 3f), (300f, 200f) };
        _window.Window.Renderer.DrawUi = p =>
        {
            for (int i = 0; i < sizes.Length; i++)
            {
                // The label comes first in each row, so the shapes after it are drawn when text
                // has just used the font atlas.
                p.DrawText(Font.Default, "Wagon 钢铁", new Vector2(20, 20 + i * 120), 20, Color.White);
                p.FillRect(new Rect(400 + i * 50, 20 + i * 120, sizes[i].W, sizes[i].H), colours[i]);
                p.FillTriangleFan(new[] { new Vector2(900, 20 + i * 120), new Vector2(960, 20 + i * 120), new Vector2(960, 80 + i * 120) }, colours[i]);
            }
        };
        Camera(new Vector3(0, 0, 10), Vector3.Zero);

        Pixels frame = Frames(2);

        for (int i = 0; i < sizes.Length; i++)
        {
            var want = (colours[i].R8, colours[i].G8, colours[i].B8);
            Assert.Equal(want, frame.At(400 + i * 50, 20 + i * 120));
            // The middle of the shape: the 300 by 200 one is read 150 right and 100 down, while
            // for the 1 by 1 the halves truncate to 0 and the corner pixel is read again.
            Assert.Equal(want, frame.At(400 + i * 50 + (int)(sizes[i].W / 2), 20 + i * 120 + (int)(sizes[i].H / 2)));
            // Inside the triangle: at x = 950 its slanted side lies 50 below the top edge, and
            // this point only 20 below.
            Assert.Equal(want, frame.At(950, 40 + i * 120));
        }
        // Outside the UI, raylib's shapes are its own again.
        Assert.NotEqual(0u, Raylib_cs.Raylib.GetShapesTexture().Id);
        // The check for a non-zero id above keeps this from passing on two textures that were
        // never loaded.
        Assert.Equal(Raylib_cs.Raylib.GetFontDefault().Texture.Id, Raylib_cs.Raylib.GetShapesTexture().Id);
    }

    [WindowFact]
    public void A_round_thing_filling_the_view_keeps_every_vertex()
    {
        Camera(new Vector3(0, 0, 4), Vector3.Zero);
        Mesh sphere = Mesh.Sphere(1f, 12, 24);
        Put(sphere, new Material("grey", new Color(0.7f, 0.6f, 0.5f)), Vector3.Zero, Quaternion.Identity);

        Frames(2);

        // Exact equality works because the sphere is the only mesh in the scene, so the renderer's
        // total is its count alone.
        Assert.Equal(sphere.Vertices.Length, _window.Window.Renderer.LastVerticesDrawn);
    }
}
