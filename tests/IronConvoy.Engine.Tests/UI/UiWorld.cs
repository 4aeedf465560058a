/*
 * Gives UI tests a small running engine: a host, a canvas, the UI system and a painter that
 * records what is drawn. Tests place objects with Place, Box or MakeButton and then call Frame,
 * directly or through Click, Keys and Type. Frame writes the input, steps the host once and draws
 * again, so the painter's commands describe the latest frame. EventLog is attached to objects to
 * record the order of their pointer events. The world has to be disposed, which disposes the host.
 */
using System.Numerics;
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Tests.UI;

/// <summary>A host with one canvas at the reference size (one canvas unit = one pixel) and a pointer to drive.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(float width = 1280f, float height = 720f)
    {
        Host = new EngineHost { RethrowCallbackExceptions = true };
        Painter = new RecordingUiPainter(width, height);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        Ui = UiSystem.For(Host);
        // Drawing once before the first step hands the UI the painter, which carries the screen
        // size.
        Ui.Draw(Painter);
        Host.StepFrames(1);
    }

    public EngineHost Host { get; }

    public Canvas Canvas { get; }

    public UiSystem Ui { get; }

    public RecordingUiPainter Painter { get; }

    public Transform Root => Canvas.Transform;

    /// <summary>An object placed by its top-left corner and size in canvas units inside <paramref name="parent"/>.</summary>
    public static RectTransform Place(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var rt = o.AddComponent<RectTransform>();
        // With anchors and pivot at zero, the position is the offset from the parent's top-left
        // corner. A child at (10, 10) in a parent at (100, 100) shows at (110, 110).
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    /// <summary>
    /// Without a parent the object goes directly under the canvas, above the siblings made before
    /// it.
    /// </summary>
    public Image Box(string name, float x, float y, float w, float h, Transform? parent = null) =>
        Place(name, parent ?? Root, x, y, w, h).SceneObject.AddComponent<Image>();

    public Button MakeButton(string name, float x, float y, float w, float h, Transform? parent = null)
    {
        Image image = Box(name, x, y, w, h, parent);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>Runs one frame with the pointer at <paramref name="at"/> and the left button as given, then draws.</summary>
    public void Frame(Vector2 at, bool? leftDown = null, float scroll = 0f, string typed = "", params Key[] keysDown)
    {
        InputState s = Input.State;
        s.BeginFrame();
        s.SetMousePosition(at);
        // Null leaves the button as the last frame had it, which is how a press is held over
        // several frames.
        if (leftDown is bool down)
        {
            s.SetMouseButton(MouseButton.Left, down);
        }
        // Written in every frame, so a wheel movement does not carry over into the next one.
        s.Scroll = scroll;
        if (typed.Length > 0)
        {
            s.Type(typed);
        }
        foreach (Key k in keysDown)
        {
            s.SetKey(k, true);
        }
        Host.StepFrames(1);
        // Keys are let go after the step, so the same key in the next call is a new press.
        foreach (Key k in keysDown)
        {
            s.SetKey(k, false);
        }
        // The old commands have to go first, or a lookup could find a rectangle from an earlier
        // frame.
        Painter.Clear();
        Ui.Draw(Painter);
    }

    public void Frame(float x, float y, bool? leftDown = null) => Frame(new Vector2(x, y), leftDown);

    /// <summary>
    /// Takes three frames: the pointer arrives, presses and releases, so hover is settled before
    /// the press.
    /// </summary>
    public void Click(float x, float y)
    {
        Frame(x, y);
        Frame(x, y, true);
        Frame(x, y, false);
    }

    /// <summary>
    /// All the keys are down in the same frame, so Shift with Left is one call, while pressing Left
    /// twice needs two.
    /// </summary>
    public void Keys(params Key[] keys) => Frame(Input.MousePosition, null, 0f, "", keys);

    /// <summary>
    /// The whole text arrives in a single frame, with the pointer left where it is.
    /// </summary>
    public void Type(string text) => Frame(Input.MousePosition, null, 0f, text);

    /// <summary>The colour the painter got for a rectangle drawn exactly at <paramref name="rect"/>.</summary>
    public Color DrawnColorAt(Rect rect) => Painter.Commands.Last(c => c.Rect == rect).Color;

    public void Dispose()
    {
        Host.Dispose();
    }
}

/// <summary>Writes every pointer event it gets into a shared log as "name:event".</summary>
internal sealed class EventLog : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    /// <summary>
    /// Starts as a list of its own; give several logs the same list to see the order of events
    /// between objects.
    /// </summary>
    public List<string> Lines { get; set; } = new();

    public Vector2 LastPosition;

    private void Write(string what, PointerEventData e)
    {
        Lines.Add($"{Name}:{what}");
        LastPosition = e.Position;
    }

    public void OnPointerEnter(PointerEventData e) => Write("enter", e);

    public void OnPointerExit(PointerEventData e) => Write("exit", e);

    public void OnPointerDown(PointerEventData e) => Write("down", e);

    public void OnPointerUp(PointerEventData e) => Write("up", e);

    public void OnPointerClick(PointerEventData e) => Write("click", e);

    public void OnBeginDrag(PointerEventData e) => Write("begin", e);

    public void OnDrag(PointerEventData e) => Write("drag", e);

    public void OnEndDrag(PointerEventData e) => Write("end", e);

    public void OnDrop(PointerEventData e) => Write("drop", e);

    public void OnScroll(PointerEventData e) => Write("scroll", e);
}
