using System.Numerics;

namespace IronConvoy.Engine.UI;

/// <summary>Which way a slider or scroll bar grows (Y down: bottom-to-top puts the maximum at the top).</summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>Shared geometry of sliders and scroll bars: positions along a direction as 0..1 from the start side.</summary>
internal static class SlideAxis
{
    public static bool Vertical(SliderDirection d) => d is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    /// <summary>Whether the direction runs against the anchor axis (anchors grow right and down).</summary>
    public static bool Reversed(SliderDirection d) => d is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>0..1 from the start side of <paramref name="area"/> to the point.</summary>
    public static float Along(SliderDirection d, Rect area, Vector2 p)
    {
        float t = Vertical(d)
            ? (area.Height > 0f ? (p.Y - area.Y) / area.Height : 0f)
            : (area.Width > 0f ? (p.X - area.X) / area.Width : 0f);
        return Reversed(d) ? 1f - t : t;
    }

    /// <summary>
    /// Sets the anchors of <paramref name="rt"/> along the direction's axis to cover start..end (0..1 from the start
    /// side); with <paramref name="across"/> it also spans the whole bar the other way.
    /// </summary>
    public static void SetSpan(RectTransform rt, SliderDirection d, float start, float end, bool across)
    {
        float a = Reversed(d) ? 1f - end : start;
        float b = Reversed(d) ? 1f - start : end;
        Vector2 min = rt.AnchorMin, max = rt.AnchorMax;
        if (Vertical(d))
        {
            min.Y = a;
            max.Y = b;
            if (across)
            {
                min.X = 0f;
                max.X = 1f;
            }
        }
        else
        {
            min.X = a;
            max.X = b;
            if (across)
            {
                min.Y = 0f;
                max.Y = 1f;
            }
        }
        rt.AnchorMin = min;
        rt.AnchorMax = max;
    }

    /// <summary>The rectangle a handle slides in: its parent's, else the widget's own.</summary>
    public static Rect SlideArea(RectTransform? handle, RectTransform own)
    {
        RectTransform? area = handle?.Transform.Parent?.SceneObject.GetComponent<RectTransform>();
        return (area ?? own).ScreenRect;
    }
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> picked by pressing or dragging along the widget
/// (the throttle). The fill rectangle's anchors cover the value's part of its parent (and all of it across); the
/// handle's anchors sit at the value along the slider and stay as set across it. Setting <see cref="Value"/> from code clamps (and rounds with <see cref="WholeNumbers"/>) and raises
/// <see cref="OnValueChanged"/> exactly when the value changes, as a drag does.
/// </summary>
public sealed class Slider : Selectable, IDragHandler
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;
    private Vector2 _grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? FillRect { get; set; }

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Reclamp();
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Reclamp();
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            Reclamp();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>A changed range or rounding applies to the current value at once, as a new value would.</summary>
    private void Reclamp()
    {
        Set(_value, notify: true);
        UpdateVisuals();
    }

    /// <summary>The value as 0..1 between the bounds (0 when they are equal).</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathX.Clamp01((_value - _min) / (_max - _min));
        set => Value = _min + (_max - _min) * MathX.Clamp01(value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Constrain(float v)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float value, bool notify)
    {
        float v = Constrain(value);
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (FillRect != null)
        {
            SlideAxis.SetSpan(FillRect, Direction, 0f, n, across: true);
        }
        if (HandleRect != null)
        {
            SlideAxis.SetSpan(HandleRect, Direction, n, n, across: false);
        }
    }

    protected override void OnPressStarted(PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.ScreenRect.Contains(eventData.Position))
        {
            // Grabbing the handle keeps it under the same spot of the pointer instead of jumping.
            _grabOffset = eventData.Position - HandleRect.ScreenRect.Center;
            return;
        }
        DragTo(eventData.Position);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (IsPressed && IsInteractable())
        {
            DragTo(eventData.Position - _grabOffset);
        }
    }

    private void DragTo(Vector2 point)
    {
        Rect area = SlideArea();
        NormalizedValue = SlideAxis.Along(Direction, area, point);
    }

    private Rect SlideArea()
    {
        RectTransform? reference = HandleRect ?? FillRect;
        return SlideAxis.SlideArea(reference, RectTransform);
    }
}

/// <summary>
/// A handle of <see cref="Size"/> (0..1 of the bar, all of it across) at <see cref="Value"/> (0..1), dragged along the bar; pressing the
/// bar away from the handle brings the handle's middle under the pointer. <see cref="OnRelease"/> comes when the press
/// ends, so the steering bar can spring back to the middle.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private Vector2 _grabOffset;

    public UiEvent<float> OnValueChanged { get; } = new();

    /// <summary>The press on the bar ended (released, or the bar went away mid-press).</summary>
    public UiEvent OnRelease { get; } = new();

    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            _size = MathX.Clamp01(value);
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float v = MathX.Clamp01(value);
        if (v == _value)
        {
            return;
        }
        _value = v;
        UpdateVisuals();
        if (notify)
        {
            OnValueChanged.Invoke(v);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (HandleRect != null)
        {
            float start = _value * (1f - _size);
            SlideAxis.SetSpan(HandleRect, Direction, start, start + _size, across: true);
        }
    }

    protected override void OnPressStarted(PointerEventData eventData)
    {
        _grabOffset = Vector2.Zero;
        if (HandleRect != null && HandleRect.ScreenRect.Contains(eventData.Position))
        {
            _grabOffset = eventData.Position - HandleRect.ScreenRect.Center;
            return;
        }
        DragTo(eventData.Position);
    }

    protected override void OnPressEnded() => OnRelease.Invoke();

    public void OnDrag(PointerEventData eventData)
    {
        if (IsPressed && IsInteractable())
        {
            DragTo(eventData.Position - _grabOffset);
        }
    }

    private void DragTo(Vector2 point)
    {
        Rect area = SlideAxis.SlideArea(HandleRect, RectTransform);
        float along = SlideAxis.Along(Direction, area, point);
        float free = 1f - _size;
        Value = free <= 0f ? 0f : (along - _size * 0.5f) / free;
    }
}
