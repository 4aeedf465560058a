using System.Numerics;
using System.Runtime.CompilerServices;

namespace IronConvoy.Engine.UI;

/// <summary>
/// The UI of one host: its canvases, the frame's layout, pointer events and drawing.
/// <para>Each frame: the first live <see cref="Canvas"/> (or <see cref="EventSystem"/>) to update lays the UI out,
/// finds what is under the pointer and delivers pointer events (<see cref="ProcessEvents"/>); after LateUpdate the
/// window calls <see cref="Draw"/>, which lays out again (Update may have changed things) and paints every canvas.</para>
/// <para>The pointer is the mouse, left button. The hit is the topmost raycast target under it: canvases by sort order,
/// then hierarchy order (later siblings on top); groups that do not block and clipped-away parts are skipped. When no
/// UI is hit, <see cref="WorldRaycaster"/> picks a world object, and it gets the same handler calls. A handler is the
/// nearest object from the hit upward with a live component implementing the handler's interface; every such
/// component of that object is called. Handlers under a non-interactable <see cref="CanvasGroup"/> get no enter,
/// press, click, begin drag, drop or scroll; exit, up and end drag always arrive so pairs stay matched.
/// A press that turns into a drag (moved past <see cref="DragThreshold"/>) is not a click.</para>
/// Nothing here allocates in the steady state.
/// </summary>
public sealed class UiSystem
{
    private static readonly ConditionalWeakTable<EngineHost, UiSystem> ByHost = new();

    private readonly List<Canvas> _canvases = new();
    private readonly List<DrawEntry> _entries = new();
    private readonly PointerEventData _pointer = new();
    private int _enableCounter;
    private bool _canvasOrderDirty;
    private long _eventFrame = -1;
    private long _layoutFrame = -1;
    private SceneObject? _uiHit;
    private bool _pressing;
    private SceneObject? _clickTarget;
    private SceneObject? _selected;
    private Vector2? _drawnScreen;
    private readonly UiNavigator _navigator = new();

    private UiSystem(EngineHost host)
    {
        Host = host;
        WorldRaycaster = WorldPointer.Pick;
    }

    public static UiSystem Current => For(EngineHost.Current);

    public static UiSystem For(EngineHost host) => ByHost.GetValue(host, static h => new UiSystem(h));

    public EngineHost Host { get; }

    /// <summary>The player's UI scale, 0.5 to 2: a factor on every canvas that follows the window's size.</summary>
    public float Scale
    {
        get => _scale;
        set => _scale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.5f, 2f);
    }

    private float _scale = 1f;

    /// <summary>
    /// Picks the world object under a window position when no UI is there (a camera ray and a physics raycast);
    /// null leaves the world out of pointer events. Starts as <see cref="WorldPointer.Pick"/>. Called once a frame while events are handled.
    /// </summary>
    public Func<Vector2, SceneObject?>? WorldRaycaster { get; set; }

    /// <summary>How far in window pixels the pointer must move while pressed before a drag begins.</summary>
    public float DragThreshold { get; set; } = 6f;

    /// <summary>The window size the UI lays out in: the last painter's, else <see cref="Screen"/>'s.</summary>
    public Vector2 ScreenSize => _drawnScreen ?? new Vector2(Screen.Width, Screen.Height);

    /// <summary>The pointer data of the frame (also handed to handlers).</summary>
    public PointerEventData Pointer => _pointer;

    /// <summary>Whether a UI raycast target is under the pointer now; gameplay ignores clicks then.</summary>
    public bool IsPointerOverUi
    {
        get
        {
            EnsureLayout();
            return _uiHit != null;
        }
    }

    /// <summary>The object with keyboard focus (an input field being edited, a menu button reached by keys), or null.</summary>
    public SceneObject? Selected => _selected;

    /// <summary>Drawn entries of the last layout, for diagnostics.</summary>
    public int DrawnGraphicCount => _entries.Count;

    internal bool CanvasOrderDirty => _canvasOrderDirty;

    /// <summary>Moves the focus: the old object gets <see cref="IDeselectHandler"/>, the new one <see cref="ISelectHandler"/>.</summary>
    public void SetSelected(SceneObject? target)
    {
        if (target == _selected)
        {
            return;
        }
        SceneObject? old = _selected;
        _selected = target;
        Execute<IDeselectHandler>(old, static (h, _) => h.OnDeselect());
        if (_selected == target)
        {
            Execute<ISelectHandler>(target, static (h, _) => h.OnSelect());
        }
    }

    /// <summary>The topmost UI raycast target at a window position, from the current layout.</summary>
    public SceneObject? RaycastUi(Vector2 screenPoint)
    {
        EnsureLayout();
        return Raycast(screenPoint);
    }

    // Canvases -----------------------------------------------------------------------

    internal void AddCanvas(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            canvas.EnableOrder = ++_enableCounter;
            _canvases.Add(canvas);
            _canvasOrderDirty = true;
        }
    }

    internal void RemoveCanvas(Canvas canvas)
    {
        _canvases.Remove(canvas);
    }

    internal void CanvasOrderChanged() => _canvasOrderDirty = true;

    internal static RectTransform EnsureRect(SceneObject owner) =>
        owner.GetComponent<RectTransform>() ?? owner.AddComponent<RectTransform>();

    private void SortCanvases()
    {
        if (!_canvasOrderDirty)
        {
            return;
        }
        _canvasOrderDirty = false;
        // Insertion sort: few canvases, mostly in order, and no allocation.
        for (int i = 1; i < _canvases.Count; i++)
        {
            Canvas c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && Before(c, _canvases[j]))
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    private static bool Before(Canvas a, Canvas b) =>
        a.SortOrder != b.SortOrder ? a.SortOrder < b.SortOrder : a.EnableOrder < b.EnableOrder;

    // Layout -------------------------------------------------------------------------

    private struct DrawEntry
    {
        public Graphic Graphic;
        public Rect Rect;
        public Rect Clip;
        public bool Clipped;
        public float Alpha;
        public bool Blocks;
    }

    private void EnsureLayout()
    {
        long frame = Host.Clock.FrameCount;
        if (_layoutFrame == frame)
        {
            return;
        }
        Layout();
        _uiHit = Raycast(Input.MousePosition);
        _layoutFrame = frame;
    }

    private void Layout()
    {
        _entries.Clear();
        SortCanvases();
        Vector2 screen = ScreenSize;
        var screenRect = new Rect(0f, 0f, screen.X, screen.Y);
        for (int i = 0; i < _canvases.Count; i++)
        {
            Canvas canvas = _canvases[i];
            if (!canvas.IsActiveAndEnabled || !canvas.IsRootCanvas)
            {
                continue;
            }
            float f = canvas.ScaleFactorFor(screen);
            RectTransform rt = canvas.RectTransform;
            Walk(canvas.Transform, rt, screenRect, new Vector2(f), 1f, true, true, default, false, root: true);
        }
    }

    private void Walk(Transform t, RectTransform? rt, Rect parentRect, Vector2 parentScale, float alpha, bool interactable,
        bool blocks, Rect clip, bool clipped, bool root = false)
    {
        Rect rect = parentRect;
        Vector2 scale = parentScale;
        if (rt != null)
        {
            if (!root)
            {
                rect = rt.Place(parentRect, parentScale, out scale);
            }
            else if (rt.LayoutField is { } layout && layout.IsActiveAndEnabled)
            {
                layout.Arrange(RectTransform.Divide(rect.Size, scale));
            }
            CanvasGroup? group = rt.GroupField;
            if (group != null && group.IsActiveAndEnabled)
            {
                alpha *= MathX.Clamp01(group.Alpha);
                interactable &= group.Interactable;
                blocks &= group.BlocksRaycasts;
            }
            rt.LaidOutRect = rect;
            rt.LaidOutScale = scale;
            rt.AlphaInHierarchy = alpha;
            rt.InteractableInHierarchy = interactable;
            Graphic? g = rt.GraphicField;
            if (g != null && g.IsActiveAndEnabled)
            {
                _entries.Add(new DrawEntry
                {
                    Graphic = g,
                    Rect = rect,
                    Clip = clip,
                    Clipped = clipped,
                    Alpha = alpha,
                    Blocks = blocks,
                });
            }
            if (rt.ClipChildren)
            {
                clip = clipped ? clip.Intersect(rect) : rect;
                clipped = true;
            }
        }
        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Transform c = children[i];
            SceneObject o = c.SceneObject;
            if (!o.ActiveInHierarchy)
            {
                continue;
            }
            Walk(c, o.GetComponent<RectTransform>(), rect, scale, alpha, interactable, blocks, clip, clipped);
        }
    }

    private SceneObject? Raycast(Vector2 p)
    {
        for (int i = _entries.Count - 1; i >= 0; i--)
        {
            DrawEntry e = _entries[i];
            if (!e.Blocks || !e.Graphic.RaycastTarget || !e.Rect.Contains(p) || (e.Clipped && !e.Clip.Contains(p)))
            {
                continue;
            }
            return e.Graphic.SceneObject;
        }
        return null;
    }

    // Drawing ------------------------------------------------------------------------

    /// <summary>Lays out and paints every canvas, bottom to top. The window calls this once a frame after the 3D scene.</summary>
    public void Draw(IUiPainter painter)
    {
        _drawnScreen = painter.ScreenSize;
        Layout();
        LastPainter = painter;
        bool pushed = false;
        Rect current = default;
        for (int i = 0; i < _entries.Count; i++)
        {
            DrawEntry e = _entries[i];
            if (e.Alpha <= 0f)
            {
                continue;
            }
            if (e.Clipped)
            {
                if (!e.Rect.Overlaps(e.Clip))
                {
                    continue;
                }
                if (!pushed || current != e.Clip)
                {
                    if (pushed)
                    {
                        painter.PopClip();
                    }
                    painter.PushClip(e.Clip);
                    pushed = true;
                    current = e.Clip;
                }
            }
            else if (pushed)
            {
                painter.PopClip();
                pushed = false;
            }
            e.Graphic.PaintEntry(painter, e.Rect, e.Alpha);
        }
        if (pushed)
        {
            painter.PopClip();
        }
    }

    /// <summary>The painter of the last draw; input fields use it to place the caret under a click.</summary>
    internal IUiPainter? LastPainter { get; private set; }

    // Pointer events -----------------------------------------------------------------

    /// <summary>Handles this frame's pointer once; later calls in the same frame do nothing.</summary>
    public void ProcessEvents()
    {
        long frame = Host.Clock.FrameCount;
        if (_eventFrame == frame)
        {
            return;
        }
        _eventFrame = frame;
        EnsureLayout();

        PointerEventData d = _pointer;
        Vector2 pos = Input.MousePosition;
        d.Delta = pos - d.Position;
        d.Position = pos;
        d.ScrollDelta = Input.MouseScroll;
        SceneObject? hit = _uiHit;
        d.IsOverUi = hit != null;
        if (hit == null && WorldRaycaster != null)
        {
            try
            {
                hit = WorldRaycaster(pos);
            }
            catch (Exception e)
            {
                Log.Error($"world raycast failed: {e}");
            }
            if (hit != null && (hit.IsDestroyed || !hit.ActiveInHierarchy))
            {
                hit = null;
            }
        }
        d.HitObject = hit;
        d.WorldHitObject = d.IsOverUi ? null : hit;

        if (_selected != null && (_selected.IsDestroyed || !_selected.ActiveInHierarchy))
        {
            SetSelected(null);
        }

        UpdateHover(hit);

        if (Input.GetMouseButtonDown(MouseButton.Left))
        {
            Press(hit);
        }
        if (_pressing)
        {
            DragStep();
        }
        if (_pressing && !Input.GetMouseButton(MouseButton.Left))
        {
            Release(hit);
        }
        if (d.ScrollDelta != 0f)
        {
            ExecuteUp<IScrollHandler>(hit, static (h, e) => h.OnScroll(e));
        }
        _navigator.Process(this, _canvases);
    }

    /// <summary>Where a focus move from <paramref name="from"/> would land (null: the first widget), from the current layout.</summary>
    public Selectable? FindNavigationTarget(Selectable? from, NavigationMove move)
    {
        EnsureLayout();
        return _navigator.Find(this, _canvases, from, move);
    }

    private void UpdateHover(SceneObject? hit)
    {
        PointerEventData d = _pointer;
        SceneObject? old = d.PointerEnter;
        if (old != null && (old.IsDestroyed || !old.ActiveInHierarchy))
        {
            old = null;
            d.PointerEnter = null;
        }
        if (old == hit)
        {
            return;
        }
        Transform? common = CommonAncestor(old, hit);
        // Exit from the old object up to (not including) the shared ancestor, then enter the new chain.
        for (Transform? t = old?.Transform; t != null && t != common; t = t.Parent)
        {
            Execute<IPointerExitHandler>(t.SceneObject, static (h, e) => h.OnPointerExit(e));
        }
        d.PointerEnter = hit;
        for (Transform? t = hit?.Transform; t != null && t != common; t = t.Parent)
        {
            if (AllowsEvents(t.SceneObject))
            {
                Execute<IPointerEnterHandler>(t.SceneObject, static (h, e) => h.OnPointerEnter(e));
            }
        }
    }

    private static Transform? CommonAncestor(SceneObject? a, SceneObject? b)
    {
        if (a == null || b == null)
        {
            return null;
        }
        for (Transform? t = a.Transform; t != null; t = t.Parent)
        {
            if (b.Transform.IsChildOf(t))
            {
                return t;
            }
        }
        return null;
    }

    private void Press(SceneObject? hit)
    {
        PointerEventData d = _pointer;
        _pressing = true;
        d.Button = MouseButton.Left;
        d.PressPosition = d.Position;
        d.RawPointerPress = hit;
        d.Dragging = false;

        SetSelected(FindHandler<ISelectHandler>(hit));

        SceneObject? down = FindHandler<IPointerDownHandler>(hit);
        _clickTarget = FindHandler<IPointerClickHandler>(hit);
        d.PointerPress = down ?? _clickTarget;
        d.PointerDrag = FindHandler<IDragHandler>(hit);
        Execute<IPointerDownHandler>(down, static (h, e) => h.OnPointerDown(e));
    }

    private void DragStep()
    {
        PointerEventData d = _pointer;
        SceneObject? drag = d.PointerDrag;
        if (drag == null)
        {
            return;
        }
        if (drag.IsDestroyed || !drag.ActiveInHierarchy)
        {
            d.PointerDrag = null;
            d.Dragging = false;
            return;
        }
        if (!d.Dragging && Vector2.DistanceSquared(d.Position, d.PressPosition) >= DragThreshold * DragThreshold)
        {
            d.Dragging = true;
            // A dragged press is never a click: a tile moved in the builder must not also act as tapped.
            _clickTarget = null;
            Execute<IBeginDragHandler>(drag, static (h, e) => h.OnBeginDrag(e));
            // A drag taken by something else (a scroll view behind a button) ends the press.
            if (d.PointerPress != null && d.PointerPress != drag)
            {
                Execute<IPointerUpHandler>(d.PointerPress, static (h, e) => h.OnPointerUp(e));
                d.PointerPress = null;
            }
        }
        if (d.Dragging && d.Delta != Vector2.Zero && d.PointerDrag != null)
        {
            Execute<IDragHandler>(d.PointerDrag, static (h, e) => h.OnDrag(e));
        }
    }

    private void Release(SceneObject? hit)
    {
        PointerEventData d = _pointer;
        _pressing = false;
        SceneObject? press = d.PointerPress;
        Execute<IPointerUpHandler>(press, static (h, e) => h.OnPointerUp(e));
        SceneObject? clickTarget = _clickTarget;
        _clickTarget = null;
        if (clickTarget != null && FindHandler<IPointerClickHandler>(hit) == clickTarget)
        {
            Execute<IPointerClickHandler>(clickTarget, static (h, e) => h.OnPointerClick(e));
        }
        if (d.Dragging)
        {
            ExecuteUp<IDropHandler>(hit, static (h, e) => h.OnDrop(e));
            Execute<IEndDragHandler>(d.PointerDrag, static (h, e) => h.OnEndDrag(e));
        }
        d.Dragging = false;
        d.PointerPress = null;
        d.RawPointerPress = null;
        d.PointerDrag = null;
    }

    // Delivery -----------------------------------------------------------------------

    private static bool AllowsEvents(SceneObject o) =>
        o.GetComponent<RectTransform>() is not { } rt || rt.InteractableInHierarchy;

    /// <summary>The nearest object from <paramref name="start"/> up with a live T, or null (also when a group gates it).</summary>
    private static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (Transform? t = start?.Transform; t != null; t = t.Parent)
        {
            SceneObject o = t.SceneObject;
            if (HasHandler<T>(o))
            {
                return AllowsEvents(o) ? o : null;
            }
        }
        return null;
    }

    private static bool HasHandler<T>(SceneObject o) where T : class
    {
        IReadOnlyList<Component> list = o.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is T && list[i].IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    private void ExecuteUp<T>(SceneObject? start, Action<T, PointerEventData> call) where T : class =>
        Execute(FindHandler<T>(start), call);

    private void Execute<T>(SceneObject? target, Action<T, PointerEventData> call) where T : class
    {
        if (target == null || target.IsDestroyed || !target.ActiveInHierarchy)
        {
            return;
        }
        IReadOnlyList<Component> list = target.Components;
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                try
                {
                    call(handler, _pointer);
                }
                catch (Exception e) when (e is not CallbackException)
                {
                    Host.ReportException(c, typeof(T).Name, e);
                }
            }
        }
    }
}
