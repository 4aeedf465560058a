using System.Numerics;

namespace IronConvoy.Engine.UI;

public enum RectAxis
{
    Horizontal,
    Vertical,
}

/// <summary>
/// Places a UI object inside its parent's rectangle. Everything is Y down like the screen: anchors and the pivot
/// are fractions of the parent's rectangle with (0, 0) at its top-left and (1, 1) at its bottom-right; a positive
/// <see cref="AnchoredPosition"/>.Y moves the object down. Sizes and positions are in canvas units (pixels of the
/// 1280×720 reference screen); the canvas scales them to the window.
/// <para>The anchors pick a point (equal anchors) or a stretched area (differing anchors) of the parent. The object's
/// size is that area plus <see cref="SizeDelta"/>; its pivot sits <see cref="AnchoredPosition"/> away from the point of
/// the anchor area at the same fraction as the pivot. The object's <see cref="Transform.LocalScale"/> (X, Y) scales the
/// rectangle and everything inside about the pivot, so animations can pop dialogs in; rotation is ignored.</para>
/// Rectangles are worked out every frame from the current values, so there is nothing to mark dirty.
/// </summary>
public sealed class RectTransform : Component
{
    internal Graphic? GraphicField;
    internal CanvasGroup? GroupField;
    internal Canvas? CanvasField;
    internal LayoutGroup? LayoutField;

    // Filled by the frame's layout walk: the last rectangle drawn and the state inherited from groups.
    internal Rect LaidOutRect;
    internal Vector2 LaidOutScale = Vector2.One;
    internal bool InteractableInHierarchy = true;
    internal float AlphaInHierarchy = 1f;

    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Children are drawn and hit only inside this rectangle (a scroll view's viewport).</summary>
    public bool ClipChildren { get; set; }

    /// <summary>Sets both anchors at once.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    /// <summary>Stretches over the whole parent with no margin.</summary>
    public void FillParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    /// <summary>The top-left corner relative to the top-left anchor, in canvas units.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * Pivot;
        set
        {
            Vector2 change = value - OffsetMin;
            SizeDelta -= change;
            AnchoredPosition += change * (Vector2.One - Pivot);
        }
    }

    /// <summary>The bottom-right corner relative to the bottom-right anchor, in canvas units.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - Pivot);
        set
        {
            Vector2 change = value - OffsetMax;
            SizeDelta += change;
            AnchoredPosition += change * Pivot;
        }
    }

    /// <summary>The rectangle on the screen in window pixels, from the current values up the hierarchy.</summary>
    public Rect ScreenRect
    {
        get
        {
            Compute(out Rect r, out _);
            return r;
        }
    }

    /// <summary>The size in canvas units (as <see cref="SizeDelta"/> would give with equal anchors).</summary>
    public Vector2 Size
    {
        get
        {
            Compute(out Rect r, out Vector2 scale);
            return Divide(r.Size, scale);
        }
    }

    /// <summary>Canvas units to window pixels for this object's contents, per axis (canvas scale times the scales above).</summary>
    public Vector2 PixelScale
    {
        get
        {
            Compute(out _, out Vector2 scale);
            return scale;
        }
    }

    /// <summary>Makes the size along <paramref name="axis"/> <paramref name="size"/> canvas units, whatever the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        Vector2 parentSize = ParentSize();
        Vector2 d = SizeDelta;
        if (axis == RectAxis.Horizontal)
        {
            d.X = size - parentSize.X * (AnchorMax.X - AnchorMin.X);
        }
        else
        {
            d.Y = size - parentSize.Y * (AnchorMax.Y - AnchorMin.Y);
        }
        SizeDelta = d;
    }

    /// <summary>Converts a window position to canvas units relative to this rectangle's pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screenPoint)
    {
        Compute(out Rect r, out Vector2 scale);
        Vector2 pivot = r.Position + r.Size * Pivot;
        return Divide(screenPoint - pivot, scale);
    }

    /// <summary>The parent's size in canvas units of this object's level.</summary>
    private Vector2 ParentSize()
    {
        if (IsCanvasRoot)
        {
            return Vector2.Zero;
        }
        ComputeParent(out Rect parent, out Vector2 scale);
        return Divide(parent.Size, scale);
    }

    internal static Vector2 Divide(Vector2 v, Vector2 scale) =>
        new(scale.X != 0f ? v.X / scale.X : 0f, scale.Y != 0f ? v.Y / scale.Y : 0f);

    internal bool IsCanvasRoot => CanvasField is { } c && c.IsActiveAndEnabled && c.IsRootCanvas;

    /// <summary>This rectangle from the parent's rectangle and pixel scale; <paramref name="childScale"/> is what children use.</summary>
    internal Rect Place(Rect parent, Vector2 parentScale, out Vector2 childScale)
    {
        LayoutGroup? group = LayoutField;
        bool grouped = group != null && group.IsActiveAndEnabled;
        if (grouped && group!.FitContent)
        {
            Vector2 parentSize = Divide(parent.Size, parentScale);
            group.Fit(this, parentSize, parentSize.X * (AnchorMax.X - AnchorMin.X) + SizeDelta.X);
        }
        Rect rect = PlaceRaw(parent, parentScale, out childScale);
        if (grouped)
        {
            group!.Arrange(Divide(rect.Size, childScale));
        }
        return rect;
    }

    private Rect PlaceRaw(Rect parent, Vector2 parentScale, out Vector2 childScale)
    {
        Vector2 aMin = AnchorMin, aMax = AnchorMax, pivot = Pivot;
        Vector2 p0 = parent.Position + parent.Size * aMin;
        Vector2 p1 = parent.Position + parent.Size * aMax;
        Vector2 size = p1 - p0 + SizeDelta * parentScale;
        Vector2 pivotPoint = p0 + (p1 - p0) * pivot + AnchoredPosition * parentScale;
        Vector3 ls = Transform.LocalScale;
        float sx = MathF.Abs(ls.X), sy = MathF.Abs(ls.Y);
        size = new Vector2(size.X * sx, size.Y * sy);
        childScale = parentScale * new Vector2(sx, sy);
        return new Rect(pivotPoint.X - size.X * pivot.X, pivotPoint.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    private void ComputeParent(out Rect rect, out Vector2 scale)
    {
        for (Transform? t = Transform.Parent; t != null; t = t.Parent)
        {
            RectTransform? rt = t.SceneObject.GetComponent<RectTransform>();
            if (rt != null)
            {
                rt.Compute(out rect, out scale);
                return;
            }
        }
        // Not under a canvas: the whole screen at canvas scale 1.
        Vector2 screen = UiSystem.For(SceneObject.Host).ScreenSize;
        rect = new Rect(0f, 0f, screen.X, screen.Y);
        scale = Vector2.One;
    }

    internal void Compute(out Rect rect, out Vector2 scale)
    {
        if (IsCanvasRoot)
        {
            Canvas canvas = CanvasField!;
            Vector2 screen = UiSystem.For(SceneObject.Host).ScreenSize;
            rect = new Rect(0f, 0f, screen.X, screen.Y);
            scale = new Vector2(canvas.ScaleFactorFor(screen));
            return;
        }
        ComputeParent(out Rect parent, out Vector2 parentScale);
        rect = Place(parent, parentScale, out scale);
    }
}
