/*
 * Scrolls a content rectangle behind a viewport by changing the content's anchored position. Drag
 * and wheel handlers and the normalized setters move it directly; Update samples the speed during
 * a drag, and afterwards glides, springs back or clamps, then raises OnValueChanged if the
 * position differs from the one it last saw. Edges are compared in window pixels through Bounds
 * and Offset, and the result is divided by the scale of the content's parent to get canvas units.
 * Rectangles are computed on demand from current values, so a new position must be written before
 * the edges are measured again.
 */
using System.Numerics;

namespace IronConvoy.Engine.UI;

public enum ScrollMovement
{
    /// <summary>The content moves freely.</summary>
    Unrestricted,

    /// <summary>The content may be pulled past its edges and springs back.</summary>
    Elastic,

    /// <summary>The content stays inside the viewport's edges.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: <see cref="Content"/> (a child of <see cref="Viewport"/>) moves under drags and the wheel, and the
/// viewport clips it. When the content is smaller than the viewport along an axis it rests at the top / left. It moves
/// by <see cref="RectTransform.AnchoredPosition"/>, in unscaled time, so it works in a paused game.
/// Normalized positions are 0..1: horizontal 0 shows the left edge, vertical 1 shows the top.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    private RectTransform? _viewport;
    private bool _dragging;
    /// <summary>
    /// In window pixels, whereas _dragStartContent is in canvas units; OnDrag converts the
    /// difference.
    /// </summary>
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    /// <summary>
    /// The position at the end of the last Update that saw a change. It serves both the drag speed
    /// and the change event.
    /// </summary>
    private Vector2 _previousContent;

    public RectTransform? Content { get; set; }

    /// <summary>The clipping rectangle; defaults to this object's own.</summary>
    public RectTransform? Viewport
    {
        get => _viewport ?? GetComponent<RectTransform>();
        set
        {
            _viewport = value;
            if (value != null)
            {
                value.ClipChildren = true;
            }
        }
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    /// <summary>
    /// Elastic gives way only to drags and glides; the wheel stops at the edge in this mode too.
    /// </summary>
    public ScrollMovement Movement { get; set; } = ScrollMovement.Elastic;

    /// <summary>Seconds the content takes to spring back (roughly) after an elastic pull.</summary>
    public float Elasticity { get; set; } = 0.1f;

    /// <summary>
    /// When off, the speed gathered during a drag is dropped by the first Update after release that
    /// has time to advance.
    /// </summary>
    public bool Inertia { get; set; } = true;

    /// <summary>The fraction of the velocity kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 30f;

    /// <summary>The glide speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// The setter moves the content at once, but OnValueChanged waits for the next Update. It
    /// ignores the Horizontal and Vertical switches, which limit only drags and the wheel.
    /// </summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            HorizontalNormalizedPosition = value.X;
            VerticalNormalizedPosition = value.Y;
        }
    }

    public float HorizontalNormalizedPosition
    {
        get
        {
            if (!Bounds(out Rect view, out Rect content, out _))
            {
                return 0f;
            }
            float free = content.Width - view.Width;
            // Content 1000 wide in a view of 400 leaves 600 free; with its left edge 150 pixels
            // left of the view's, the result is 150 / 600 = 0.25. Content that fits reports 0.
            return free <= 0f ? 0f : MathX.Clamp01((view.X - content.X) / free);
        }
        set
        {
            if (!Bounds(out Rect view, out Rect content, out Vector2 scale))
            {
                return;
            }
            float free = MathF.Max(0f, content.Width - view.Width);
            float targetX = view.X - MathX.Clamp01(value) * free;
            MoveContentPixels(new Vector2(targetX - content.X, 0f), scale);
        }
    }

    public float VerticalNormalizedPosition
    {
        get
        {
            if (!Bounds(out Rect view, out Rect content, out _))
            {
                return 1f;
            }
            float free = content.Height - view.Height;
            // Flipped because screen Y points down: aligned top edges give 1, aligned bottom edges
            // give 0. Content that fits counts as being at the top.
            return free <= 0f ? 1f : 1f - MathX.Clamp01((view.Y - content.Y) / free);
        }
        set
        {
            if (!Bounds(out Rect view, out Rect content, out Vector2 scale))
            {
                return;
            }
            float free = MathF.Max(0f, content.Height - view.Height);
            // With 600 pixels free, 1 puts the content's top on the view's top and 0 puts it 600
            // above, so the bottoms meet.
            float targetY = view.Y - (1f - MathX.Clamp01(value)) * free;
            MoveContentPixels(new Vector2(0f, targetY - content.Y), scale);
        }
    }

    protected override void OnEnable()
    {
        // Covers the default viewport, which never passes through the setter that turns clipping
        // on.
        if (Viewport is { } v)
        {
            v.ClipChildren = true;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null)
        {
            return;
        }
        _dragging = true;
        Velocity = Vector2.Zero;
        // From the press, so the distance moved before the drag began is not lost.
        _dragStartPointer = eventData.PressPosition;
        _dragStartContent = Content.AnchoredPosition;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content == null)
        {
            return;
        }
        Vector2 scale = ParentScale(Content);
        Vector2 moved = RectTransform.Divide(eventData.Position - _dragStartPointer, scale);
        // Worked out from the start of the drag, not from the last position; otherwise the elastic
        // correction below would be applied again on top of itself with each event.
        Vector2 target = _dragStartContent + Mask(moved);
        Content.AnchoredPosition = target;
        if (Movement != ScrollMovement.Unrestricted && Bounds(out Rect view, out Rect content, out Vector2 s))
        {
            Vector2 offset = RectTransform.Divide(Offset(view, content), s);
            // Clamped stops at the edge; elastic gives way less the further it is pulled.
            Content.AnchoredPosition += Movement == ScrollMovement.Clamped ? offset : offset - Rubber(offset, view.Size / s);
        }
    }

    public void OnEndDrag(PointerEventData eventData) => _dragging = false;

    public void OnScroll(PointerEventData eventData)
    {
        if (Content == null)
        {
            return;
        }
        // The wheel drives the vertical axis when that is enabled, and the horizontal one only if
        // it is not.
        float amount = eventData.ScrollDelta * ScrollSensitivity;
        Vector2 delta = Vertical ? new Vector2(0f, amount) : new Vector2(-amount, 0f);
        Content.AnchoredPosition += Mask(delta);
        Velocity = Vector2.Zero;
        // No rubber band here: a step past the edge is taken back in full.
        if (Movement != ScrollMovement.Unrestricted && Bounds(out Rect view, out Rect content, out Vector2 s))
        {
            Content.AnchoredPosition += RectTransform.Divide(Offset(view, content), s);
        }
    }

    protected override void Update()
    {
        if (Content == null)
        {
            return;
        }
        float dt = Time.UnscaledDeltaTime;
        if (_dragging)
        {
            // A zero time step, which would divide by zero, leaves the speed as it was. Blending
            // smooths jerky input: at 1/60 s each frame contributes about 17 % of its own speed.
            if (dt > 0f)
            {
                Vector2 frameVelocity = (Content.AnchoredPosition - _previousContent) / dt;
                Velocity = Vector2.Lerp(Velocity, frameVelocity, MathF.Min(1f, dt * 10f));
            }
        }
        else if (dt > 0f && Bounds(out Rect view, out Rect content, out Vector2 s))
        {
            Vector2 offset = Movement == ScrollMovement.Unrestricted ? Vector2.Zero : RectTransform.Divide(Offset(view, content), s);
            Vector2 pos = Content.AnchoredPosition;
            Vector2 v = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float vel = axis == 0 ? v.X : v.Y;
                float p = axis == 0 ? pos.X : pos.Y;
                // The spring covers a fixed share of the remaining distance per unit of time,
                // whatever the frame rate. With Elasticity 0.1 and a 1/60 s frame, k is 1 -
                // e^-0.5, about 0.39; after 0.1 s about 5 % is left. Any glide speed is dropped,
                // so a glide overshoots by one frame's travel at most before turning back.
                if (Movement == ScrollMovement.Elastic && o != 0f)
                {
                    // Critically damped spring toward the edge.
                    float k = 1f - MathF.Exp(-dt / MathF.Max(0.01f, Elasticity) * 3f);
                    p += o * k;
                    vel = 0f;
                    // The spring alone only approaches the edge, so the last 0.05 units are added
                    // in one go and the change events stop.
                    if (MathF.Abs(o * (1f - k)) < 0.05f)
                    {
                        p += o * (1f - k);
                    }
                }
                else if (Inertia && vel != 0f)
                {
                    p += vel * dt;
                    // The power of dt makes the decay independent of frame rate: at 0.135, a speed
                    // of 1000 is 135 after one second. Below 1 unit per second it is cut to zero,
                    // which the decay would not reach by itself.
                    vel *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(vel) < 1f)
                    {
                        vel = 0f;
                    }
                }
                else
                {
                    vel = 0f;
                }
                if (axis == 0)
                {
                    pos.X = p;
                    v.X = vel;
                }
                else
                {
                    pos.Y = p;
                    v.Y = vel;
                }
            }
            Velocity = v;
            if (pos != Content.AnchoredPosition)
            {
                Content.AnchoredPosition = pos;
            }
            // Measured again because the glide has just moved the content; the offset taken before
            // the loop is out of date.
            if (Movement == ScrollMovement.Clamped && Bounds(out view, out content, out s))
            {
                Content.AnchoredPosition += RectTransform.Divide(Offset(view, content), s);
            }
        }
        if (Content.AnchoredPosition != _previousContent)
        {
            // Stored before the event is raised, so a handler that moves the content causes
            // another event in the next Update instead of being missed.
            _previousContent = Content.AnchoredPosition;
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0f, Vertical ? v.Y : 0f);

    private static Vector2 Rubber(Vector2 overshoot, Vector2 viewSize)
    {
        // Turns a pull into the smaller overshoot shown, rising toward the view size without
        // reaching it: 100 units past the edge of a 400 view show as about 48. The sign is kept.
        static float One(float o, float size) => size <= 0f ? 0f : (1f - 1f / (MathF.Abs(o) * 0.55f / size + 1f)) * size * MathF.Sign(o);
        return new Vector2(One(overshoot.X, viewSize.X), One(overshoot.Y, viewSize.Y));
    }

    /// <summary>The move in pixels that brings the content back inside its allowed range (zero when it is inside).</summary>
    private Vector2 Offset(Rect view, Rect content)
    {
        Vector2 o = Vector2.Zero;
        if (Horizontal)
        {
            o.X = AxisOffset(view.X, view.XMax, content.X, content.XMax);
        }
        if (Vertical)
        {
            o.Y = AxisOffset(view.Y, view.YMax, content.Y, content.YMax);
        }
        return o;
    }

    private static float AxisOffset(float v0, float v1, float c0, float c1)
    {
        // Content that fits is pinned to the start edge. Beyond this check it is longer than the
        // view, so at most one of the gaps below can exist: for a view 0..400, content at 50..1050
        // gives -50 and at -700..300 gives 100.
        if (c1 - c0 <= v1 - v0)
        {
            return v0 - c0;
        }
        if (c0 > v0)
        {
            return v0 - c0;
        }
        if (c1 < v1)
        {
            return v1 - c1;
        }
        return 0f;
    }

    private void MoveContentPixels(Vector2 pixels, Vector2 scale)
    {
        if (Content != null)
        {
            Content.AnchoredPosition += RectTransform.Divide(pixels, scale);
        }
    }

    /// <summary>
    /// The parent's scale, not the content's own, because an anchored position is measured in the
    /// parent's units and the content's LocalScale does not affect it.
    /// </summary>
    private static Vector2 ParentScale(RectTransform rt)
    {
        RectTransform? parent = rt.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        return parent?.PixelScale ?? Vector2.One;
    }

    /// <summary>
    /// Both rectangles are in window pixels; scale converts them to the units of the content's
    /// position. Returns false without a content or viewport, and callers then leave the position
    /// alone.
    /// </summary>
    private bool Bounds(out Rect view, out Rect content, out Vector2 scale)
    {
        RectTransform? viewport = Viewport;
        if (Content == null || viewport == null)
        {
            view = content = default;
            scale = Vector2.One;
            return false;
        }
        view = viewport.ScreenRect;
        content = Content.ScreenRect;
        scale = ParentScale(Content);
        return true;
    }
}
