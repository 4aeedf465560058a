using System.Numerics;

namespace IronConvoy.Engine.UI;

public enum LayoutKind
{
    /// <summary>Children stacked top to bottom, each keeping its height.</summary>
    Vertical,

    /// <summary>Children side by side left to right, each keeping its width.</summary>
    Horizontal,

    /// <summary>Children in cells of <see cref="LayoutGroup.CellSize"/>, row by row.</summary>
    Grid,
}

/// <summary>Space kept free inside a rectangle, in canvas units.</summary>
public readonly record struct Padding(float Left, float Top, float Right, float Bottom)
{
    public Padding(float all)
        : this(all, all, all, all)
    {
    }
}

/// <summary>
/// Places the active children of its object every frame (lists of levels, grids of track tiles): it sets their
/// anchors, pivot and position from the top-left, so those values of the children are its to set. With
/// <see cref="FitContent"/> the object's own height (vertical, grid) or width (horizontal) grows to hold them,
/// which is what a scroll view's content wants.
/// </summary>
public sealed class LayoutGroup : Component
{
    private RectTransform? _rect;

    public LayoutKind Kind { get; set; } = LayoutKind.Vertical;

    public Padding Padding { get; set; }

    /// <summary>Space between children (X between columns, Y between rows).</summary>
    public Vector2 Spacing { get; set; }

    /// <summary>The size of a grid cell in canvas units.</summary>
    public Vector2 CellSize { get; set; } = new(100f, 100f);

    /// <summary>Columns of a grid; 0 fits as many as the width holds.</summary>
    public int Columns { get; set; }

    /// <summary>Stretches children across the list (width of a vertical list, height of a horizontal one).</summary>
    public bool StretchAcross { get; set; } = true;

    public bool FitContent { get; set; }

    protected override void Awake()
    {
        _rect = UiSystem.EnsureRect(SceneObject);
        _rect.LayoutField = this;
    }

    protected override void OnDestroy()
    {
        if (_rect != null && _rect.LayoutField == this)
        {
            _rect.LayoutField = null;
        }
    }

    /// <summary>Resizes the object to its content before it is placed (parent size in canvas units given).</summary>
    internal void Fit(RectTransform self, Vector2 parentSize, float ownWidth)
    {
        if (!FitContent)
        {
            return;
        }
        Padding p = Padding;
        float total = 0f;
        int count = 0;
        if (Kind == LayoutKind.Grid)
        {
            count = CountChildren();
            int cols = ColumnsFor(ownWidth);
            int rows = (count + cols - 1) / cols;
            total = p.Top + p.Bottom + rows * CellSize.Y + Math.Max(0, rows - 1) * Spacing.Y;
        }
        else
        {
            bool vertical = Kind == LayoutKind.Vertical;
            IReadOnlyList<Transform> children = Transform.Children;
            for (int i = 0; i < children.Count; i++)
            {
                if (ChildRect(children[i]) is { } c)
                {
                    total += vertical ? c.SizeDelta.Y : c.SizeDelta.X;
                    count++;
                }
            }
            float spacing = vertical ? Spacing.Y : Spacing.X;
            total += Math.Max(0, count - 1) * spacing + (vertical ? p.Top + p.Bottom : p.Left + p.Right);
        }
        Vector2 d = self.SizeDelta;
        if (Kind == LayoutKind.Horizontal)
        {
            d.X = total - parentSize.X * (self.AnchorMax.X - self.AnchorMin.X);
        }
        else
        {
            d.Y = total - parentSize.Y * (self.AnchorMax.Y - self.AnchorMin.Y);
        }
        self.SizeDelta = d;
    }

    /// <summary>Places the children inside the object's size in canvas units.</summary>
    internal void Arrange(Vector2 size)
    {
        Padding p = Padding;
        IReadOnlyList<Transform> children = Transform.Children;
        int cols = ColumnsFor(size.X);
        float along = Kind == LayoutKind.Vertical ? p.Top : p.Left;
        int index = 0;
        for (int i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) is not { } c)
            {
                continue;
            }
            c.Pivot = Vector2.Zero;
            switch (Kind)
            {
                case LayoutKind.Grid:
                {
                    c.AnchorMin = c.AnchorMax = Vector2.Zero;
                    int col = index % cols, row = index / cols;
                    c.SizeDelta = CellSize;
                    c.AnchoredPosition = new Vector2(p.Left + col * (CellSize.X + Spacing.X), p.Top + row * (CellSize.Y + Spacing.Y));
                    break;
                }
                case LayoutKind.Vertical:
                    c.AnchorMin = Vector2.Zero;
                    c.AnchorMax = new Vector2(StretchAcross ? 1f : 0f, 0f);
                    if (StretchAcross)
                    {
                        c.SizeDelta = new Vector2(-(p.Left + p.Right), c.SizeDelta.Y);
                    }
                    c.AnchoredPosition = new Vector2(p.Left, along);
                    along += c.SizeDelta.Y + Spacing.Y;
                    break;
                default:
                    c.AnchorMin = Vector2.Zero;
                    c.AnchorMax = new Vector2(0f, StretchAcross ? 1f : 0f);
                    if (StretchAcross)
                    {
                        c.SizeDelta = new Vector2(c.SizeDelta.X, -(p.Top + p.Bottom));
                    }
                    c.AnchoredPosition = new Vector2(along, p.Top);
                    along += c.SizeDelta.X + Spacing.X;
                    break;
            }
            index++;
        }
    }

    private int ColumnsFor(float width)
    {
        if (Columns > 0)
        {
            return Columns;
        }
        float free = width - Padding.Left - Padding.Right + Spacing.X;
        float cell = CellSize.X + Spacing.X;
        return cell <= 0f ? 1 : Math.Max(1, (int)MathF.Floor(free / cell + 1e-4f));
    }

    private int CountChildren()
    {
        int n = 0;
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (ChildRect(children[i]) != null)
            {
                n++;
            }
        }
        return n;
    }

    private static RectTransform? ChildRect(Transform t) =>
        t.SceneObject.ActiveSelf ? t.SceneObject.GetComponent<RectTransform>() : null;
}
