/*
 * Renders small scenes in the shared test window and reads back single pixels to check where sky,
 * solid boxes, glass and side-by-side cameras end up. The constructor attaches a fresh EngineHost
 * to the window, the helpers put a camera and boxes in it, and Frames returns the rendered
 * picture. Expected positions and sky colours come from the same camera and RenderSettings. The
 * renderer and those settings outlive a test, so they are reset both before and after it.
 */
using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Window.Tests;

/// <summary>The order the renderer draws in for speed (sky after the opaque meshes) must not show in the picture.</summary>
[Collection(WindowCollection.Name)]
public sealed class DrawOrderTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;

    public DrawOrderTests(WindowFixture window)
    {
        _window = window;
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
        window.Window.Renderer.DrawUi = null;
        RenderSettings.Reset();
    }

    public void Dispose()
    {
        _window.Window.Renderer.DrawUi = null;
        _host.Dispose();
        RenderSettings.Reset();
    }

    private Pixels Frames(int count) => _window.Frames(_host, count);

    private Camera SkyCamera(ViewportRect rect)
    {
        var obj = new SceneObject(_host, "Cam") { Tag = Camera.MainCameraTag };
        obj.Transform.Position = new Vector3(0, 0, 10);
        Camera cam = obj.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.Skybox;
        cam.Rect = rect;
        return cam;
    }

    private void Box(Vector3 at, Material m, float size)
    {
        var obj = new SceneObject(_host, "Box");
        obj.Transform.Position = at;
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box(size, size, size);
        r.Material = m;
    }

    /// <summary>
    /// Scales the expected 0..1 channels to 0..255 and checks each channel separately: 0.5 becomes
    /// 128, so a tolerance of 4 accepts 124 to 132.
    /// </summary>
    private static void Near((byte R, byte G, byte B) actual, Color expected, int tolerance, string what)
    {
        var (r, g, b) = ((int)MathF.Round(expected.R * 255), (int)MathF.Round(expected.G * 255), (int)MathF.Round(expected.B * 255));
        Assert.True(Math.Abs(actual.R - r) <= tolerance && Math.Abs(actual.G - g) <= tolerance && Math.Abs(actual.B - b) <= tolerance,
            $"{what}: {actual}, expected about ({r}, {g}, {b})");
    }

    [WindowFact]
    public void The_sky_fills_only_what_opaque_meshes_leave_and_see_through_ones_blend_over_it()
    {
        Camera cam = SkyCamera(ViewportRect.Full);
        Box(new Vector3(-3, -1, 0), new Material("red", Color.Red, lit: false), 2f);
        Box(new Vector3(3, 1, 0), new Material("glass", new Color(0f, 1f, 0f, 0.5f), lit: false), 2f);

        Pixels frame = Frames(2);

        // The box is 2 deep around z = 0, so its front face lies at z = 1; projecting the centre
        // of that face gives a pixel well inside the box.
        Vector3 solid = cam.WorldToScreenPoint(new Vector3(-3, -1, 1));
        Assert.Equal((255, 0, 0), frame.At((int)solid.X, (int)solid.Y));
        // Half green over the sky behind it: the sky was there before the glass, not drawn over it.
        Vector3 glass = cam.WorldToScreenPoint(new Vector3(3, 1, 1));
        var seen = frame.At((int)glass.X, (int)glass.Y);
        Ray behind = cam.ScreenPointToRay(new Vector2(glass.X, glass.Y));
        Color sky = RenderSettings.SkyColor(Vector3.Normalize(behind.Direction).Y);
        Near(seen, Color.Lerp(sky, Color.Green, 0.5f), 4, "glass over the sky");
        // Open sky follows the gradient from the top row through the horizon (steep there) to the bottom; rays go
        // through pixel centres.
        foreach (int y in new[] { 2, 359, 360, 700 })
        {
            // Rows 359 and 360 are the two that meet at the horizon, halfway down the 720 rows.
            Ray ray = cam.ScreenPointToRay(new Vector2(640.5f, y + 0.5f));
            Near(frame.At(640, y), RenderSettings.SkyColor(Vector3.Normalize(ray.Direction).Y), 3, $"sky at row {y}");
        }
    }

    [WindowFact]
    public void A_sky_camera_in_part_of_the_window_paints_only_its_rectangle()
    {
        var background = new SceneObject(_host, "Back");
        Camera back = background.AddComponent<Camera>();
        back.ClearFlags = CameraClear.SolidColor;
        back.BackgroundColor = Color.Black;
        back.Depth = -1;
        // The rectangle starts at half the width, column 640. The higher Depth draws this camera
        // after the black one, whose clear would otherwise wipe out the sky.
        SkyCamera(new ViewportRect(0.5f, 0f, 0.5f, 1f)).Depth = 1;

        Pixels frame = Frames(2);

        Assert.Equal((0, 0, 0), frame.At(100, 100));
        // Only ten columns left of the edge, so a slight spill of the sky is caught too.
        Assert.Equal((0, 0, 0), frame.At(630, 600));
        var sky = frame.At(960, 100);
        Assert.True(sky.B > 100 && sky.B >= sky.R, $"sky in the right half: {sky}");
    }
}
