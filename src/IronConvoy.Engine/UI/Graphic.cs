using System.Numerics;

namespace IronConvoy.Engine.UI;

/// <summary>
/// Something a canvas draws in its object's rectangle. One graphic per object; derive from it (override
/// <see cref="OnPaint"/>) for custom drawing. It adds a <see cref="RectTransform"/> to its object when there is none.
/// </summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    internal Selectable? TintSource;

    /// <summary>The base colour; a selectable's state tint and the groups' alpha multiply it.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer stops at this graphic (and its object and parents get the events).</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => _rect ??= UiSystem.EnsureRect(SceneObject);

    /// <summary>The colour drawn now, before group alpha: <see cref="Color"/> times the state tint of a selectable using it.</summary>
    public Color CurrentColor => TintSource is { } s ? Color * s.CurrentTint : Color;

    protected override void Awake() => _rect ??= UiSystem.EnsureRect(SceneObject);

    protected override void OnEnable()
    {
        RectTransform rt = RectTransform;
        if (rt.GraphicField != null && rt.GraphicField != this && rt.GraphicField.IsActiveAndEnabled)
        {
            Log.Warning($"'{Name}' has two graphics; only {GetType().Name} is drawn");
        }
        rt.GraphicField = this;
        // A widget added before its graphic picks the graphic up now.
        if (TintSource == null && GetComponent<Selectable>() is { } s && s.IsActiveAndEnabled && s.TargetGraphic == this)
        {
            TintSource = s;
        }
    }

    protected override void OnDisable()
    {
        if (_rect != null && _rect.GraphicField == this)
        {
            _rect.GraphicField = null;
        }
    }

    internal void PaintEntry(IUiPainter painter, Rect rect, float alpha)
    {
        Color c = CurrentColor;
        c = c with { A = c.A * alpha };
        if (c.A <= 0f)
        {
            return;
        }
        try
        {
            OnPaint(painter, rect, c);
        }
        catch (Exception e) when (e is not CallbackException)
        {
            SceneObject.Host.ReportException(this, "OnPaint", e);
        }
    }

    /// <summary>Draws into <paramref name="rect"/> (window pixels) with <paramref name="color"/> (tint and alpha applied).</summary>
    protected internal abstract void OnPaint(IUiPainter painter, Rect rect, Color color);

    /// <summary>Canvas units to pixels for this graphic's content (font sizes, borders), from the last layout.</summary>
    protected float ContentScale => RectTransform.LaidOutScale.Y;
}

public enum ImageType
{
    /// <summary>The sprite stretched over the rectangle.</summary>
    Simple,

    /// <summary>Nine slices: the corners of <see cref="Image.Border"/> keep their size, edges and centre stretch.</summary>
    Sliced,

    /// <summary>Part of the sprite, as <see cref="Image.FillAmount"/> says (health bars, timers).</summary>
    Filled,
}

public enum FillMethod
{
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>Where a fill starts: Horizontal looks at Left/Right, Vertical at Bottom/Top, Radial360 at all four (the start ray).</summary>
public enum FillOrigin
{
    Left = 0,
    Right = 1,
    Bottom = 2,
    Top = 3,
}

/// <summary>Slice borders in sprite pixels.</summary>
public readonly record struct SliceBorder(float Left, float Top, float Right, float Bottom)
{
    public SliceBorder(float all)
        : this(all, all, all, all)
    {
    }
}

/// <summary>A sprite (or a plain colour when it has none) in its rectangle: simple, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>Horizontal fills grow from the left unless Right, vertical ones from the bottom unless Top; radial ones start at this side.</summary>
    public FillOrigin FillOrigin { get; set; } = FillOrigin.Left;

    /// <summary>Radial fills sweep clockwise on the screen unless this is false.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>The filled part, 0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = MathX.Clamp01(value);
    }

    /// <summary>
    /// Corner sizes for <see cref="ImageType.Sliced"/>, in sprite pixels (drawn at canvas scale). A horizontal or
    /// vertical <see cref="ImageType.Filled"/> image with a border draws its kept part nine-sliced too.
    /// </summary>
    public SliceBorder Border { get; set; }

    /// <summary>Keeps the sprite's shape inside the rectangle (simple images), centred.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixels in canvas units.</summary>
    public void SetNativeSize()
    {
        if (Sprite is not { } s)
        {
            return;
        }
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, s.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, s.Height);
    }

    protected internal override void OnPaint(IUiPainter painter, Rect rect, Color color)
    {
        switch (Type)
        {
            case ImageType.Sliced when Sprite != null && Border != default:
                PaintSliced(painter, rect, color, Sprite);
                break;
            case ImageType.Filled:
                PaintFilled(painter, rect, color);
                break;
            default:
                PaintSimple(painter, rect, color);
                break;
        }
    }

    private void PaintSimple(IUiPainter painter, Rect rect, Color color)
    {
        if (Sprite is not { } s)
        {
            painter.FillRect(rect, color);
            return;
        }
        if (PreserveAspect && s.Width > 0 && s.Height > 0 && rect.Width > 0f && rect.Height > 0f)
        {
            float aspect = (float)s.Width / s.Height;
            if (rect.Width / rect.Height > aspect)
            {
                float w = rect.Height * aspect;
                rect = new Rect(rect.X + (rect.Width - w) * 0.5f, rect.Y, w, rect.Height);
            }
            else
            {
                float h = rect.Width / aspect;
                rect = new Rect(rect.X, rect.Y + (rect.Height - h) * 0.5f, rect.Width, h);
            }
        }
        painter.DrawTexture(s.Texture, rect, new Rect(s.X, s.Y, s.Width, s.Height), color);
    }

    private void PaintSliced(IUiPainter painter, Rect rect, Color color, Sprite s)
    {
        float k = ContentScale;
        SliceBorder b = Border;
        // Corners shrink together when the rectangle is smaller than both borders.
        float fitX = MathF.Min(1f, rect.Width / MathF.Max(1e-3f, (b.Left + b.Right) * k));
        float fitY = MathF.Min(1f, rect.Height / MathF.Max(1e-3f, (b.Top + b.Bottom) * k));
        Span<float> dx = stackalloc float[4] { rect.X, rect.X + b.Left * k * fitX, rect.XMax - b.Right * k * fitX, rect.XMax };
        Span<float> dy = stackalloc float[4] { rect.Y, rect.Y + b.Top * k * fitY, rect.YMax - b.Bottom * k * fitY, rect.YMax };
        Span<float> sx = stackalloc float[4] { s.X, s.X + b.Left, s.X + s.Width - b.Right, s.X + s.Width };
        Span<float> sy = stackalloc float[4] { s.Y, s.Y + b.Top, s.Y + s.Height - b.Bottom, s.Y + s.Height };
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                var dest = Rect.FromMinMax(dx[col], dy[row], dx[col + 1], dy[row + 1]);
                if (dest.Width <= 0f || dest.Height <= 0f)
                {
                    continue;
                }
                painter.DrawTexture(s.Texture, dest, Rect.FromMinMax(sx[col], sy[row], sx[col + 1], sy[row + 1]), color);
            }
        }
    }

    private void PaintFilled(IUiPainter painter, Rect rect, Color color)
    {
        float f = _fillAmount;
        if (f <= 0f)
        {
            return;
        }
        Sprite? s = Sprite;
        Rect source = s == null ? default : new Rect(s.X, s.Y, s.Width, s.Height);
        if (FillMethod == FillMethod.Radial360)
        {
            PaintRadial(painter, rect, color, s);
            return;
        }
        // The kept part in normalized coordinates of the rectangle (Y down).
        Rect part = FillMethod == FillMethod.Horizontal
            ? (FillOrigin == FillOrigin.Right ? new Rect(1f - f, 0f, f, 1f) : new Rect(0f, 0f, f, 1f))
            : (FillOrigin == FillOrigin.Top ? new Rect(0f, 0f, 1f, f) : new Rect(0f, 1f - f, 1f, f));
        var dest = new Rect(rect.X + part.X * rect.Width, rect.Y + part.Y * rect.Height, part.Width * rect.Width, part.Height * rect.Height);
        if (s == null)
        {
            painter.FillRect(dest, color);
            return;
        }
        if (Border != default)
        {
            // A bar with rounded ends keeps its ends round at any fill instead of stretching the whole sprite.
            PaintSliced(painter, dest, color, s);
            return;
        }
        var src = new Rect(source.X + part.X * source.Width, source.Y + part.Y * source.Height, part.Width * source.Width,
            part.Height * source.Height);
        painter.DrawTexture(s.Texture, dest, src, color);
    }

    private void PaintRadial(IUiPainter painter, Rect rect, Color color, Sprite? s)
    {
        Span<Vector2> unit = stackalloc Vector2[8];
        int n = RadialFan(_fillAmount, FillOrigin, FillClockwise, unit);
        Span<Vector2> points = stackalloc Vector2[8];
        Span<Vector2> uvs = stackalloc Vector2[8];
        for (int i = 0; i < n; i++)
        {
            Vector2 u = unit[i];
            points[i] = rect.PointAt(u);
            if (s != null)
            {
                uvs[i] = new Vector2((s.X + u.X * s.Width) / s.Texture.Width, (s.Y + u.Y * s.Height) / s.Texture.Height);
            }
        }
        if (s == null)
        {
            painter.FillTriangleFan(points[..n], color);
        }
        else
        {
            painter.DrawTexturedPolygon(s.Texture, points[..n], uvs[..n], color);
        }
    }

    /// <summary>
    /// The fan of a radial fill in the unit square (0,0 top-left, Y down): the centre, the start of the sweep on the
    /// border, the corners passed, the end of the sweep. The angle is swept in the square (not the stretched
    /// rectangle), so a quarter fill always ends at the middle of the next side. Returns the point count.
    /// </summary>
    internal static int RadialFan(float fill, FillOrigin origin, bool clockwise, Span<Vector2> output)
    {
        // Screen angle measured clockwise from straight up.
        float start = origin switch
        {
            FillOrigin.Top => 0f,
            FillOrigin.Right => 90f,
            FillOrigin.Bottom => 180f,
            _ => 270f,
        };
        float sweep = 360f * MathX.Clamp01(fill);
        float dir = clockwise ? 1f : -1f;
        int n = 0;
        output[n++] = new Vector2(0.5f, 0.5f);
        output[n++] = OnSquare(start);
        // Corners sit at 45, 135, 225, 315 degrees; add each one strictly inside the sweep, in sweep order.
        float firstCorner = clockwise ? 45f + 90f * MathF.Floor((start - 45f) / 90f + 1f) : 45f + 90f * MathF.Ceiling((start - 45f) / 90f - 1f);
        for (int k = 0; k < 4; k++)
        {
            float corner = firstCorner + dir * 90f * k;
            float travelled = (corner - start) * dir;
            if (travelled <= 0f || travelled >= sweep)
            {
                continue;
            }
            output[n++] = OnSquare(corner);
        }
        output[n++] = OnSquare(start + dir * sweep);
        return n;
    }

    private static Vector2 OnSquare(float degrees)
    {
        float r = degrees * MathF.PI / 180f;
        var d = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        float m = MathF.Max(MathF.Abs(d.X), MathF.Abs(d.Y));
        d /= m;
        return new Vector2(0.5f + 0.5f * d.X, 0.5f + 0.5f * d.Y);
    }
}

/// <summary>A texture (or a part of it, <see cref="UvRect"/>) stretched over its rectangle: render targets, maps.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, 0 to 1 from its top-left.</summary>
    public Rect UvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public void SetNativeSize()
    {
        if (Texture is not { } t)
        {
            return;
        }
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, t.Width * UvRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(RectAxis.Vertical, t.Height * UvRect.Height);
    }

    protected internal override void OnPaint(IUiPainter painter, Rect rect, Color color)
    {
        if (Texture is not { } t)
        {
            painter.FillRect(rect, color);
            return;
        }
        Rect uv = UvRect;
        painter.DrawTexture(t, rect, new Rect(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height), color);
    }
}
