/*
 * Builds one fixed UI scene and measures a frame of it twice, once as median time and once as mean
 * allocated bytes. Each Measure creates its own UiScene, passes Frame to a measuring helper as the
 * repeated action, and disposes the scene afterwards. A frame sends pointer input through the
 * static Input.State, steps the host and draws into a recording painter. Because that input state
 * is shared, only one UiScene should be alive at a time.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Bench;

/// <summary>A menu-sized UI of about 200 graphics and a pointer moving and clicking over it.</summary>
internal sealed class UiScene : IDisposable
{
    /// <summary>
    /// The length is even, so each point keeps the same button state on every pass: indexes 0, 2
    /// and 4 are pressed, 1, 3 and 5 released. An odd length would swap the states from pass to
    /// pass.
    /// </summary>
    private readonly Vector2[] _path =
    {
        new(60, 40), new(300, 40), new(700, 300), new(150, 500), new(1000, 600), new(640, 360),
    };

    private int _tick;

    public UiScene()
    {
        Input.State = new InputState();
        Host = new EngineHost();
        Painter = new RecordingUiPainter();
        var canvas = new SceneObject(Host, "canvas").AddComponent<Canvas>();
        Transform root = canvas.Transform;
        for (int i = 0; i < 40; i++)
        {
            // Ten to a row: button 23 is column 3, row 2, so it lies at x 380, y 140.
            Image image = Box(root, "button" + i, 20 + (i % 10) * 120, 20 + (i / 10) * 60, 110, 50);
            image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => Clicks++);
            Text label = Place(image.Transform, "label", 0, 0, 110, 50).SceneObject.AddComponent<Text>();
            label.Value = "Level " + i;
            label.Alignment = TextAnchor.MiddleCenter;
        }
        for (int i = 0; i < 20; i++)
        {
            Image back = Box(root, "slider" + i, 20 + (i % 4) * 260, 280 + (i / 4) * 40, 240, 20);
            var slider = back.SceneObject.AddComponent<Slider>();
            Image fill = Box(back.Transform, "fill", 0, 0, 0, 0);
            fill.RectTransform.FillParent();
            Image handle = Box(back.Transform, "handle", 0, 0, 16, 20);
            slider.FillRect = fill.RectTransform;
            slider.HandleRect = handle.RectTransform;
            slider.Value = i / 20f;
        }
        for (int i = 0; i < 20; i++)
        {
            Image bar = Box(root, "health" + i, 1100, 20 + i * 30, 150, 20);
            bar.Type = ImageType.Filled;
            bar.FillMethod = i % 2 == 0 ? FillMethod.Horizontal : FillMethod.Radial360;
            // Runs from 0.3 to 0.87, so each bar stays partly filled.
            bar.FillAmount = 0.3f + i * 0.03f;
        }
        Image view = Box(root, "list", 40, 500, 400, 200);
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        // The content is 1600 high in a view of 200, so most rows lie outside the view.
        RectTransform content = Place(view.Transform, "content", 0, 0, 400, 40 * 40);
        scroll.Content = content;
        for (int i = 0; i < 40; i++)
        {
            Box(content.Transform, "row" + i, 0, i * 40, 400, 36);
        }
        // Stepping and drawing here keeps the cost of the first draw out of the measured frames.
        Host.StepFrames(2);
        Ui = UiSystem.For(Host);
        Ui.Draw(Painter);
    }

    public EngineHost Host { get; }

    public UiSystem Ui { get; }

    public RecordingUiPainter Painter { get; }

    public int Clicks;

    /// <summary>One frame: the pointer moves (pressing on every other frame), the host steps, the UI draws.</summary>
    public void Frame()
    {
        InputState s = Input.State;
        // Input is set before the host steps, so the step sees this frame's pointer.
        s.BeginFrame();
        s.SetMousePosition(_path[_tick % _path.Length]);
        s.SetMouseButton(MouseButton.Left, (_tick & 1) == 0);
        _tick++;
        Host.Step(Clock.FixedStep);
        // Without this the recording would keep growing from frame to frame.
        Painter.Clear();
        Ui.Draw(Painter);
    }

    private static RectTransform Place(Transform parent, string name, float x, float y, float w, float h)
    {
        var o = new SceneObject(parent.SceneObject.Host, name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        // Anchors and pivot share one corner, so x and y are offsets from the parent's corner.
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    private static Image Box(Transform parent, string name, float x, float y, float w, float h) =>
        Place(parent, name, x, y, w, h).SceneObject.AddComponent<Image>();

    public void Dispose()
    {
        Host.Dispose();
        // The last frame may have left the button down; a fresh state keeps that from later users
        // of Input.
        Input.State = new InputState();
    }
}

public sealed class UiFrameFigure : QuickFigure
{
    public override string Name => "ui-200-us";
    public override string Measures => "median UI frame of 200 widgets, headless";
    public override string Unit => "us";
    public override double? Budget => 1000;

    public override double Measure()
    {
        using var scene = new UiScene();
        return MedianMicroseconds(scene.Frame, runs: 101);
    }
}

public sealed class UiFrameAllocFigure : QuickFigure
{
    public override string Name => "ui-frame-alloc-mean-bytes";
    public override string Measures => "mean bytes allocated per UI frame of 200 widgets, headless";
    public override string Unit => "bytes";
    public override double? Budget => 64;

    public override double Measure()
    {
        using var scene = new UiScene();
        // 600 frames are 100 full passes over the six pointer positions, so each weighs equally in
        // the mean.
        return MeanAllocatedBytes(scene.Frame, runs: 600, warmup: 20);
    }
}
