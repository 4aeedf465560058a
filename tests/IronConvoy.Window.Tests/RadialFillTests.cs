using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Window.Tests;

/// <summary>
/// A radial fill keeps its picture's shape: the rocket's cooldown sweep is cut from a disc, so the square's corners
/// outside the disc stay clear even when the fill is drawn right after untextured shapes.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class RadialFillTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;

    public RadialFillTests(WindowFixture window)
    {
        _window = window;
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
    }

    public void Dispose()
    {
        _host.Dispose();
        RenderSettings.Reset();
    }

    private static Sprite Disc()
    {
        var t = new Texture("test disc", 64, 64);
        for (int y = 0; y < 64; y++)
        {
            for (int x = 0; x < 64; x++)
            {
                float dx = x + 0.5f - 32f, dy = y + 0.5f - 32f;
                t.SetPixel(x, y, dx * dx + dy * dy <= 31f * 31f ? Color.White : new Color(1f, 1f, 1f, 0f));
            }
        }
        return new Sprite("test disc", t);
    }

    private RectTransform Box(Transform canvas, string name, Vector2 at, float size)
    {
        var o = new SceneObject(_host, name);
        o.Transform.SetParent(canvas, false);
        RectTransform rt = o.AddComponent<RectTransform>();
        rt.SetAnchors(Vector2.Zero, Vector2.Zero);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = at;
        rt.SizeDelta = new Vector2(size, size);
        return rt;
    }

    [WindowFact]
    public void A_radial_fill_cut_from_a_disc_leaves_the_corners_clear_after_flat_shapes()
    {
        var camera = new SceneObject(_host, "Cam") { Tag = Camera.MainCameraTag };
        Camera cam = camera.AddComponent<Camera>();
        cam.ClearFlags = CameraClear.SolidColor;
        cam.BackgroundColor = Color.Black;
        var canvasObject = new SceneObject(_host, "Canvas");
        canvasObject.AddComponent<Canvas>();
        // Flat radial fills first (no picture: a triangle fan), so the picture's fill follows a change of draw mode.
        Image flat = Box(canvasObject.Transform, "Flat", new Vector2(20f, 20f), 100f).SceneObject.AddComponent<Image>();
        flat.Color = new Color(0f, 0f, 1f);
        flat.Type = ImageType.Filled;
        flat.FillMethod = FillMethod.Radial360;
        flat.FillAmount = 0.6f;
        Image sweep = Box(canvasObject.Transform, "Sweep", new Vector2(300f, 200f), 200f).SceneObject.AddComponent<Image>();
        sweep.Sprite = Disc();
        sweep.Color = new Color(1f, 0f, 0f);
        sweep.Type = ImageType.Filled;
        sweep.FillMethod = FillMethod.Radial360;
        sweep.FillAmount = 0.999f;

        Pixels frame = _window.Frames(_host, 2);

        float scale = Screen.Height / 720f;
        int Px(float v) => (int)(v * scale);
        // Inside the disc: the fill's colour; in the square's corners outside it: the background.
        Assert.True(frame.At(Px(400f), Px(260f)).R > 200, $"inside the disc {frame.At(Px(400f), Px(260f))}");
        foreach ((float x, float y) in new[] { (305f, 205f), (495f, 205f), (305f, 395f), (495f, 395f) })
        {
            Assert.Equal((0, 0, 0), frame.At(Px(x), Px(y)));
        }
    }
}
