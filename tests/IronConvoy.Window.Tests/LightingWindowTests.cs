using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class LightingWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;

    public LightingWindowTests(WindowFixture window)
    {
        _window = window;
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
        window.Window.Renderer.DrawUi = null;
        RenderSettings.Reset();
    }

    public void Dispose()
    {
        _host.Dispose();
        RenderSettings.Reset();
    }

    private Camera Camera(Vector3 position, Vector3 target)
    {
        var obj = new SceneObject(_host, "Cam") { Tag = Engine.Camera.MainCameraTag };
        obj.Transform.Position = position;
        obj.Transform.LookAt(target);
        Camera cam = obj.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    private void Block(Vector3 centre, Vector3 size, Material m)
    {
        var obj = new SceneObject(_host, "Block");
        obj.Transform.Position = centre;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size.X, size.Y, size.Z);
        r.Material = m;
    }

    private (int X, int Y) Pixel(Camera cam, Vector3 world)
    {
        Vector3 s = cam.WorldToScreenPoint(world);
        return ((int)s.X, (int)s.Y);
    }

    private static int Luma((byte R, byte G, byte B) c) => (c.R * 3 + c.G * 6 + c.B) / 10;

    [WindowTheory]
    [InlineData(2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void A_box_darkens_the_ground_beside_it_where_the_quality_level_has_shadows_and_nothing_else(int level, bool shadows)
    {
        QualitySettings.Level = level;
        Camera cam = Camera(new Vector3(0f, 14f, 7f), Vector3.Zero);
        var ground = new Material("ground", new Color(0.6f, 0.6f, 0.55f));
        var crate = new Material("crate", new Color(0.5f, 0.4f, 0.3f));
        Block(new Vector3(0f, -0.1f, 0f), new Vector3(30f, 0.2f, 30f), ground);
        Block(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f), crate);
        // A row of small crates in the sun, enough to be drawn instanced: that path must take the shadows too.
        Mesh small = Mesh.Box(0.5f, 0.5f, 0.5f);
        for (int i = 0; i < 6; i++)
        {
            var obj = new SceneObject(_host, "Small crate");
            obj.Transform.Position = new Vector3(-3f + i * 1.2f, 0.25f, -3f);
            MeshRenderer r = obj.AddComponent<MeshRenderer>();
            r.Mesh = small;
            r.Material = crate;
        }
        // Four crates of one mesh in two paints: one instanced draw into the shadow map, then single draws in the
        // picture. Each path must leave the mesh's vertex inputs as the other expects them.
        Mesh shared = Mesh.Box(0.5f, 0.5f, 0.5f);
        var paint = new Material("paint", new Color(0.5f, 0.2f, 0.2f));
        for (int i = 0; i < 4; i++)
        {
            var obj = new SceneObject(_host, "Shared crate");
            obj.Transform.Position = new Vector3(-3f + i * 1.2f, 0.25f, 3f);
            MeshRenderer r = obj.AddComponent<MeshRenderer>();
            r.Mesh = shared;
            r.Material = i % 2 == 0 ? crate : paint;
        }
        var sun = new SceneObject(_host, "Sun");
        sun.AddComponent<Light>();
        // Along +X and down at 45°: the 2 m box throws a 2 m shadow towards +X.
        sun.Transform.Rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateWorld(Vector3.Zero, Vector3.Normalize(new Vector3(1f, -1f, 0f)), Vector3.UnitY));
        Assert.True(Vector3.Distance(sun.GetComponent<Light>()!.Direction, Vector3.Normalize(new Vector3(1f, -1f, 0f))) < 1e-3f);
        RenderSettings.AmbientLight = new Color(0.3f, 0.3f, 0.3f);

        Pixels frame = _window.Frames(_host, 3);

        Assert.Equal(RenderTier.For(level), _window.Window.Renderer.Tier);
        Assert.Equal(shadows, _window.Window.Renderer.LastShadowed);
        var shaded = Pixel(cam, new Vector3(1.5f, 0f, 0f));
        var open = Pixel(cam, new Vector3(-2.5f, 0f, 0f));
        var openFar = Pixel(cam, new Vector3(3f, 0f, 2.5f));
        var top = Pixel(cam, new Vector3(0f, 2f, 0f));
        int inShadow = Luma(frame.At(shaded.X, shaded.Y)), inSun = Luma(frame.At(open.X, open.Y));
        if (shadows)
        {
            Assert.True(inShadow < inSun - 40, $"shadowed ground {inShadow}, sunlit ground {inSun}");
            // Still lit by the sky: a shadow is not a hole.
            Assert.True(inShadow > 15, $"shadowed ground {inShadow}");
        }
        else
        {
            Assert.True(Math.Abs(inShadow - inSun) <= 3, $"no shadows, yet ground {inShadow} beside the box and {inSun} away from it");
        }
        // Sunlit surfaces show no acne (dark speckles of a surface shadowing itself): open ground the same brightness
        // here and there, up to the highlight's small change with the view, and the box's top as bright as in full sun.
        Assert.True(Math.Abs(Luma(frame.At(openFar.X, openFar.Y)) - inSun) <= 8, $"sunlit ground {inSun} here, {Luma(frame.At(openFar.X, openFar.Y))} there");
        var topColour = frame.At(top.X, top.Y);
        // Red 0.5 under sky ambient 0.3 and the sun at 45°, plus the small highlight towards the camera.
        int Sunlit(Vector3 p)
        {
            Vector3 toSun = Vector3.Normalize(new Vector3(-1f, 1f, 0f)), toEye = Vector3.Normalize(cam.Transform.Position - p);
            float highlight = MathF.Pow(MathF.Max(Vector3.Normalize(toSun + toEye).Y, 0f), 24f) * 0.18f;
            return (int)MathF.Round((0.5f * (0.3f + toSun.Y) + highlight) * 255f);
        }
        int expectedTop = Sunlit(new Vector3(0f, 2f, 0f));
        Assert.True(Math.Abs(topColour.R - expectedTop) <= 6, $"box top red {topColour.R}, {expectedTop} in full sun");
        for (int i = 0; i < 6; i++)
        {
            var at = Pixel(cam, new Vector3(-3f + i * 1.2f, 0.5f, -3f));
            byte red = frame.At(at.X, at.Y).R;
            expectedTop = Sunlit(new Vector3(-3f + i * 1.2f, 0.5f, -3f));
            Assert.True(Math.Abs(red - expectedTop) <= 6, $"instanced crate {i}'s top red {red}, {expectedTop} in full sun");
        }
        for (int i = 0; i < 4; i++)
        {
            var at = Pixel(cam, new Vector3(-3f + i * 1.2f, 0.5f, 3f));
            byte red = frame.At(at.X, at.Y).R;
            expectedTop = Sunlit(new Vector3(-3f + i * 1.2f, 0.5f, 3f));
            Assert.True(Math.Abs(red - expectedTop) <= 6, $"shared-mesh crate {i}'s top red {red}, {expectedTop} in full sun");
        }
        // Their fronts, towards the camera, are side-on to the sun: ambient only (half the sky's and half the ground's).
        int front = (int)MathF.Round(0.5f * 0.5f * (0.3f + 0.3f * RenderSettings.GroundBounce) * 255f);
        for (int i = 0; i < 6; i++)
        {
            foreach (float z in new[] { -3f, 3f })
            {
                if (z > 0f && i >= 4)
                {
                    continue;
                }
                var at = Pixel(cam, new Vector3(-3f + i * 1.2f, 0.2f, z + 0.25f));
                byte red = frame.At(at.X, at.Y).R;
                Assert.True(Math.Abs(red - front) <= 6, $"front of crate {i} at z {z}: red {red}, {front} in ambient light");
            }
        }
    }

    [WindowFact]
    public void A_face_the_sun_does_not_reach_keeps_its_colour_from_the_sky_and_the_ground()
    {
        Camera cam = Camera(new Vector3(0f, 0f, 10f), Vector3.Zero);
        var orange = new Material("orange", new Color(0.8f, 0.4f, 0.1f));
        Block(Vector3.Zero, new Vector3(3f, 3f, 3f), orange);
        var sun = new SceneObject(_host, "Sun");
        sun.AddComponent<Light>();
        sun.Transform.Rotation = MathX.Euler(-90f, 0f, 0f);
        Assert.True(sun.GetComponent<Light>()!.Direction.Y < -0.999f);
        RenderSettings.AmbientSky = new Color(0.5f, 0.55f, 0.7f);
        RenderSettings.AmbientGround = new Color(0.3f, 0.25f, 0.15f);

        var front = frameAt(Vector3.UnitZ * 1.5f);

        // The front face is side-on to both halves of the sky: half of each, in the material's own hue.
        Assert.True(front.R > 40 && front.R > front.G && front.G > front.B, $"front face {front}");
        Assert.True(Math.Abs(front.R - 0.8f * 0.4f * 255f) <= 6, $"front face red {front.R}");
        Assert.True(Math.Abs(front.G - 0.4f * 0.4f * 255f) <= 6, $"front face green {front.G}");

        (byte R, byte G, byte B) frameAt(Vector3 world)
        {
            Pixels frame = _window.Frames(_host, 2);
            var p = Pixel(cam, world);
            return frame.At(p.X, p.Y);
        }
    }

    [WindowTheory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    public void A_lamp_lights_the_ground_and_a_box_near_it_where_the_quality_level_shades_lamps(int level, bool lamps)
    {
        QualitySettings.Level = level;
        Camera cam = Camera(new Vector3(0f, 16f, 12f), Vector3.Zero);
        var ground = new Material("ground", new Color(0.5f, 0.5f, 0.5f));
        Block(new Vector3(0f, -0.1f, 0f), new Vector3(60f, 0.2f, 60f), ground);
        Block(new Vector3(2f, 1f, 0f), new Vector3(1f, 2f, 1f), ground);
        // A dim night: a weak moon and a little sky light.
        var moon = new SceneObject(_host, "Moon");
        Light m = moon.AddComponent<Light>();
        m.Intensity = 0.1f;
        moon.Transform.Rotation = MathX.Euler(-60f, 0f, 0f);
        RenderSettings.AmbientLight = new Color(0.08f, 0.08f, 0.1f);
        // More lamps than any level shades: the nearest to the camera win, one of them over the box's side.
        var posts = new List<SceneObject>();
        for (int i = 0; i < RenderTier.MaxPointLights + 3; i++)
        {
            var lamp = new SceneObject(_host, "Lamp");
            posts.Add(lamp);
            lamp.Transform.Position = i == 0 ? new Vector3(0f, 3f, 0f) : new Vector3(-200f - i * 20f, 3f, 0f);
            Light l = lamp.AddComponent<Light>();
            l.Type = LightType.Point;
            l.Color = new Color(1f, 0.8f, 0.4f);
            l.Intensity = 1.5f;
            l.Range = 8f;
        }

        Pixels frame = _window.Frames(_host, 3);

        int under = Luma(frame.At(Pixel(cam, new Vector3(0f, 0f, 1.5f)).X, Pixel(cam, new Vector3(0f, 0f, 1.5f)).Y));
        var farAt = Pixel(cam, new Vector3(-14f, 0f, 1.5f));
        int far = Luma(frame.At(farAt.X, farAt.Y));
        var sideAt = Pixel(cam, new Vector3(1.5f, 1f, 0f));
        var side = frame.At(sideAt.X, sideAt.Y);
        if (lamps)
        {
            // The pool under the lamp is bright and warm; beyond its reach the night stays dark.
            Assert.True(under > far + 40, $"ground under the lamp {under}, far off {far}");
            (byte R, byte G, byte B) warm = frame.At(Pixel(cam, new Vector3(0f, 0f, 1.5f)).X, Pixel(cam, new Vector3(0f, 0f, 1.5f)).Y);
            Assert.True(warm.R > warm.B + 20, $"the lamp's light is not warm: {warm}");
            Assert.True(Luma(side) > far + 20, $"the box's side facing the lamp {Luma(side)}, far ground {far}");
        }
        else
        {
            Assert.True(Math.Abs(under - far) <= 4, $"no lamps on this level, yet ground {under} under one and {far} away");
        }

        // Lamps going out and coming back (a level left, another with lamps loaded): the picture follows each time.
        foreach (bool on in new[] { false, true, false })
        {
            posts.ForEach(l => l.SetActive(on));
            Pixels again = _window.Frames(_host, 2);
            var at = Pixel(cam, new Vector3(0f, 0f, 1.5f));
            int now = Luma(again.At(at.X, at.Y)), dark = Luma(again.At(farAt.X, farAt.Y));
            Assert.True(on && lamps ? now > dark + 40 : Math.Abs(now - dark) <= 4, $"lamps {(on ? "on" : "off")}: ground under the lamp {now}, far off {dark}");
        }
    }
}
