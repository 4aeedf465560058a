/*
 * Draws small scenes in a real window and checks the pixels that come back, often by asking the
 * camera where a world point lands and reading the frame there. The test framework builds a new
 * instance for each test, so each gets its own EngineHost attached to the window held by the
 * collection's fixture. The helpers fill that host with a camera and boxes, Frames runs it through
 * the window and hands back the picture, and the assertions compare colours. The window's UI hook
 * and RenderSettings outlive a single test, so Dispose puts them back and disposes the host.
 */
using System.Numerics;
using IronConvoy.Engine.Raylib;
using IronConvoy.Engine.UI;
using IronConvoy.Engine;
using IronConvoy.Showcase;

namespace IronConvoy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class RendererTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;

    /// <summary>
    /// The hook is cleared here as well as in Dispose, because the window is shared and a UI
    /// callback left on it would be drawn into these pictures.
    /// </summary>
    public RendererTests(WindowFixture window)
    {
        _window = window;
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
        window.Window.Renderer.DrawUi = null;
    }

    public void Dispose()
    {
        _window.Window.Renderer.DrawUi = null;
        _host.Dispose();
        RenderSettings.Reset();
    }

    private Pixels Frames(int count) => _window.Frames(_host, count);

    /// <summary>
    /// The solid black background gives the pixel checks a known colour wherever nothing is drawn.
    /// The rotation stays at its default, which looks along −Z, so a camera at z = 10 sees objects
    /// placed around z = 0.
    /// </summary>
    private Camera FlatCamera(Vector3 position)
    {
        var obj = new SceneObject(_host, "Cam") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = position;
        Camera cam = obj.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    /// <summary>
    /// The size is the full edge length: a box of 2 placed at z = 0 has its front face at z = 1,
    /// which is where the light test reads it.
    /// </summary>
    private void Box(Vector3 at, Material m, float size = 0.6f)
    {
        var obj = new SceneObject(_host, "Box");
        obj.Transform.Position = at;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size, size, size);
        r.Material = m;
    }

    [WindowFact]
    public void The_showcase_screenshot_is_a_picture_with_sky_above_ground_and_many_colours()
    {
        _host.Scenes.Register(0, ShowcaseScene.Name, ShowcaseScene.Build);
        _host.Scenes.LoadNow(ShowcaseScene.Name);
        string path = Path.Combine(Path.GetTempPath(), $"iron-convoy-showcase-{Environment.ProcessId}.png");
        // Without this, a picture left under the same name could be loaded and pass even if the
        // capture wrote nothing. File.Delete does nothing when the file is absent.
        File.Delete(path);

        _host.StepFrames(10, 1.0 / 60);
        Screen.Capture(path);
        // The capture is asked for first and this further step draws a frame, so the picture is
        // looked for only after the step has run.
        _host.StepFrames(1, 1.0 / 60);

        Pixels shot = PixelFiles.Load(path);
        File.Delete(path);
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // A blank or flat frame has few colours and almost no variance in brightness, so these two
        // limits rule it out without pinning exact pixels.
        Assert.True(shot.DistinctColours() > 300, $"only {shot.DistinctColours()} colours");
        Assert.True(shot.LumaVariance() > 150, $"brightness variance {shot.LumaVariance():0}");
        // The sky at the top is lighter and bluer than the ground at the bottom-left.
        var sky = shot.At(20, 10);
        var ground = shot.At(40, 700);
        // The sum is done in int, so it cannot wrap: a ground blue of 100 asks the sky for at
        // least 131, and one of 240 fails the check instead of passing by overflow.
        Assert.True(sky.B > ground.B + 30 && sky.B >= sky.R, $"sky {sky}, ground {ground}");
    }

    [WindowFact]
    public void A_screenshot_that_cannot_be_written_is_reported_as_failed_not_saved()
    {
        _host.Scenes.Register(0, ShowcaseScene.Name, ShowcaseScene.Build);
        _host.Scenes.LoadNow(ShowcaseScene.Name);
        string blocker = Path.Combine(Path.GetTempPath(), $"iron-convoy-blocker-{Environment.ProcessId}");
        File.WriteAllText(blocker, "a file where a folder should be");
        var lines = new List<string>();
        try
        {
            using (Log.Listen(lines.Add))
            {
                // The folder part of this path is an existing file, so the write must fail
                // whatever rights the test runs with.
                Screen.Capture(Path.Combine(blocker, "shot.png"));
                _host.StepFrames(1, 1.0 / 60);
            }
            CaptureResult result = Assert.IsType<CaptureResult>(Screen.LastCapture);
            Assert.False(result.Saved);
            Assert.Contains(lines, l => l.StartsWith("error: screenshot could not be written to ", StringComparison.Ordinal));
            Assert.DoesNotContain(lines, l => l.Contains("screenshot saved", StringComparison.Ordinal));
            // The failed capture must not have replaced or emptied the file that stood in its way.
            Assert.Equal("a file where a folder should be", File.ReadAllText(blocker));
        }
        finally
        {
            File.Delete(blocker);
        }
    }

    [WindowFact]
    public void Objects_land_where_the_camera_math_says_on_both_the_single_and_the_instanced_path()
    {
        Camera cam = FlatCamera(new Vector3(0, 0, 10));
        // Unlit materials keep light out of the result, so the checks below can ask for exact
        // channel values of 0 and 255.
        var red = new Material("red", Color.Red, lit: false);
        var green = new Material("green", Color.Green, lit: false);
        // One red box: drawn alone. Eight green ones: drawn instanced.
        Box(new Vector3(3, 0, 0), red);
        var greens = new List<Vector3>();
        for (int i = 0; i < 8; i++)
        {
            // The centres run from x = -4 to x = 2.3 in steps of 0.9. Boxes 0.6 wide therefore
            // leave gaps of 0.3 and never cover each other.
            var p = new Vector3(-4f + i * 0.9f, 2.5f, 0f);
            greens.Add(p);
            Box(p, green);
        }

        Pixels frame = Frames(2);

        // One call for the red box and one for the eight green ones. Without instancing there
        // would be nine, so this proves that both paths ran before the pixels are compared.
        Assert.True(_window.Window.Renderer.LastDrawCalls == 2, $"{_window.Window.Renderer.LastDrawCalls} draw calls");
        Vector3 r = cam.WorldToScreenPoint(new Vector3(3, 0, 0));
        Assert.True(r.X > 640, "+X is to the right of the screen");
        Assert.Equal((byte)255, frame.At((int)r.X, (int)r.Y).R);
        foreach (Vector3 g in greens)
        {
            Vector3 s = cam.WorldToScreenPoint(g);
            // Screen Y grows downwards, so above the middle of a 720-pixel-high frame means less
            // than 360.
            Assert.True(s.Y < 360, "+Y is up the screen");
            Assert.Equal((255, 0), (frame.At((int)s.X, (int)s.Y).G, frame.At((int)s.X, (int)s.Y).R));
        }
        // Between the boxes the background shows.
        Vector3 gap = cam.WorldToScreenPoint(new Vector3(0, 0, 0));
        // The origin is bare: the red box starts at x = 2.7 and the green row at y = 2.2.
        Assert.Equal((byte)0, frame.At((int)gap.X, (int)gap.Y).R);
    }

    [WindowFact]
    public void A_colour_override_recolours_its_own_object_and_leaves_the_others_of_its_material_alone()
    {
        Camera cam = FlatCamera(new Vector3(0, 0, 10));
        var green = new Material("green", Color.Green, lit: false);
        // Eight boxes of one material, so the others are drawn instanced while one is overridden.
        var at = new List<Vector3>();
        MeshRenderer? highlighted = null;
        for (int i = 0; i < 9; i++)
        {
            var p = new Vector3(-4f + i * 0.9f, 0f, 0f);
            at.Add(p);
            Box(p, green);
        }
        foreach (MeshRenderer r in _host.Objects.FindAllComponents<MeshRenderer>())
        {
            // Whichever renderer comes first is taken, so the test doesn't depend on the order of
            // the search; its position is read back from the transform later.
            highlighted ??= r;
        }
        highlighted!.ColorOverride = Color.Red;

        Pixels frame = Frames(2);

        // The material is shared by all nine boxes, so an override written into it would recolour
        // every one of them.
        Assert.Equal(Color.Green, green.Color);
        Vector3 h = cam.WorldToScreenPoint(highlighted.Transform.Position);
        Assert.Equal((255, 0), (frame.At((int)h.X, (int)h.Y).R, frame.At((int)h.X, (int)h.Y).G));
        // The highlighted box is left out by its position, which works because no two boxes share
        // one.
        foreach (Vector3 p in at.Where(p => p != highlighted.Transform.Position))
        {
            Vector3 s = cam.WorldToScreenPoint(p);
            Assert.Equal((0, 255), (frame.At((int)s.X, (int)s.Y).R, frame.At((int)s.X, (int)s.Y).G));
        }

        // Taken off, the object is drawn in its material again.
        highlighted.ColorOverride = null;
        frame = Frames(2);
        // The screen point h is still valid, as neither the camera nor the box has moved since it
        // was worked out.
        Assert.Equal((0, 255), (frame.At((int)h.X, (int)h.Y).R, frame.At((int)h.X, (int)h.Y).G));
    }

    [WindowFact]
    public void The_directional_light_brightens_faces_that_look_at_it()
    {
        Camera cam = FlatCamera(new Vector3(0, 0, 10));
        var grey = new Material("grey", new Color(0.6f, 0.6f, 0.6f));
        RenderSettings.AmbientLight = new Color(0.2f, 0.2f, 0.2f);
        Box(new Vector3(-2, 0, 0), grey, 2f);
        var sun = new SceneObject(_host, "Sun");
        Light light = sun.AddComponent<Light>();

        // Shining along −Z straight onto the box's front face, then from behind it.
        sun.Transform.Rotation = Quaternion.Identity;
        // The middle of the front face: the box is 2 deep and centred on z = 0, so that face lies
        // at z = 1.
        Vector3 s = cam.WorldToScreenPoint(new Vector3(-2, 0, 1));
        int lit = Frames(2).At((int)s.X, (int)s.Y).R;
        sun.Transform.Rotation = MathX.Euler(0, 180, 0);
        int dark = Frames(2).At((int)s.X, (int)s.Y).R;

        // Both readings come from the same pixel and only the light has turned between them, so
        // the difference is due to its direction alone.
        Assert.True(lit > dark + 60, $"front-lit {lit}, back-lit {dark}");
        Assert.True(dark > 10, "ambient light keeps the unlit face visible");
    }

    [WindowFact]
    public void Chinese_text_draws_distinct_glyphs_not_boxes_and_the_atlas_is_built_once()
    {
        const string label = "钢铁车队测试界面";
        const float size = 40f;
        RaylibUiPainter painter = _window.Window.Renderer.UiPainter;
        _window.Window.Renderer.DrawUi = p =>
        {
            for (int i = 0; i < label.Length; i++)
            {
                // Each character is drawn by itself in a column 60 pixels wide, so the 48-pixel
                // squares read below never take in a neighbour's ink.
                p.DrawText(Font.Default, label.Substring(i, 1), new Vector2(100 + i * 60, 100), size, Color.White);
            }
            // A character the shipped font does not have: what a missing glyph looks like.
            p.DrawText(Font.Default, "龘", new Vector2(100, 200), size, Color.White);
            p.DrawText(Font.Default, "Iron Convoy", new Vector2(100, 300), size, Color.White);
        };
        Frames(2);
        // The first two frames have already drawn every character used here, so the count must
        // hold still over the next three; a rise would mean that the atlas is built again while
        // nothing has changed.
        int builds = painter.FontBuilds;
        Pixels frame = Frames(3);
        Assert.Equal(builds, painter.FontBuilds);

        bool[] missing = frame.Mask(100, 200, 48, 48);
        var seen = new List<bool[]>();
        for (int i = 0; i < label.Length; i++)
        {
            double ink = frame.Coverage(100 + i * 60, 100, 48, 48, (0, 0, 0));
            Assert.True(ink > 0.08, $"'{label[i]}' left {ink:P0} of its box inked");
            bool[] glyph = frame.Mask(100 + i * 60, 100, 48, 48);
            Assert.False(glyph.SequenceEqual(missing), $"'{label[i]}' draws like a missing glyph");
            // Each glyph is compared with those before it, so the label must not repeat a
            // character.
            Assert.DoesNotContain(seen, g => g.SequenceEqual(glyph));
            seen.Add(glyph);
        }
        Vector2 latin = painter.MeasureText(Font.Default, "Iron Convoy", size);
        // At size 40 the text must measure between 120 and 320 pixels, and that measured width
        // then bounds the area searched for ink.
        Assert.InRange(latin.X, size * 3, size * 8);
        Assert.True(frame.Coverage(100, 300, (int)latin.X, 40, (0, 0, 0)) > 0.05);
    }

    [WindowFact]
    public void Particles_sprites_and_lines_draw_where_they_are()
    {
        Camera cam = FlatCamera(new Vector3(0, 0, 10));
        var lineObj = new SceneObject(_host, "Line");
        LineRenderer line = lineObj.AddComponent<LineRenderer>();
        line.Width = 0.3f;
        line.Color = Color.Blue;
        line.SetPositions(new[] { new Vector3(-5, -3, 0), new Vector3(5, -3, 0) });

        var tex = new Texture("white", 4, 4);
        // Every byte is 255, alpha included, so the opaque white texture lets the sprite's tint
        // show unchanged.
        Array.Fill(tex.Pixels, (byte)255);
        var spriteObj = new SceneObject(_host, "Sprite");
        spriteObj.Transform.Position = new Vector3(-3, 2, 0);
        SpriteRenderer sprite = spriteObj.AddComponent<SpriteRenderer>();
        sprite.Sprite = new Sprite("white", tex);
        sprite.Size = new Vector2(1.5f, 1.5f);
        sprite.Color = Color.Yellow;

        var smokeObj = new SceneObject(_host, "Sparks");
        smokeObj.Transform.Position = new Vector3(3, 2, 0);
        // With no speed, a lifetime of 10 seconds and the same colour at birth and death, the
        // particles neither drift, expire nor fade in the two frames drawn.
        var ps = new ParticleSystem { PlayOnAwake = false, StartSpeed = 0f, StartSize = 1.5f, StartLifetime = 10f, ColorAtBirth = Color.Red, ColorAtDeath = Color.Red };
        smokeObj.AddComponent(ps);
        ps.Emit(5);

        Pixels frame = Frames(2);

        // The middle of the line, halfway between its ends at x = -5 and x = 5.
        Vector3 l = cam.WorldToScreenPoint(new Vector3(0, -3, 0));
        Vector3 s = cam.WorldToScreenPoint(new Vector3(-3, 2, 0));
        Vector3 p = cam.WorldToScreenPoint(new Vector3(3, 2, 0));
        Assert.True(frame.At((int)l.X, (int)l.Y).B > 200, "line");
        var sp = frame.At((int)s.X, (int)s.Y);
        Assert.True(sp.R > 200 && sp.G > 200 && sp.B < 60, $"sprite {sp}");
        Assert.True(frame.At((int)p.X, (int)p.Y).R > 120, "particles");
    }
}
