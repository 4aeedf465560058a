using System.Numerics;

namespace IronConvoy.Engine.UI;

public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>
/// A text label: "\n" breaks lines, <see cref="Wrap"/> breaks long lines at spaces (or inside a word too long for a
/// line), <see cref="BestFit"/> picks the largest size from <see cref="MinSize"/> to <see cref="MaxSize"/> that fits the
/// rectangle. Lines are measured through the painter and kept until the text, the size or the rectangle changes.
/// Labels do not catch the pointer unless <see cref="Graphic.RaycastTarget"/> is set, so a button's caption leaves
/// the press to the button.
/// </summary>
public sealed class Text : Graphic
{
    private readonly List<string> _lines = new();
    private readonly List<float> _widths = new();
    private string _value = string.Empty;
    private bool _dirty = true;

    // The inputs the cached lines were made from.
    private string? _laidValue;
    private Font? _laidFont;
    private IUiPainter? _laidPainter;
    private float _laidScale;
    private Vector2 _laidSize;
    private float _laidFontPx;

    internal InputField? Editor;

    public Text()
    {
        RaycastTarget = false;
    }

    /// <summary>The text shown; null shows nothing.</summary>
    public string Value
    {
        get => _value;
        set
        {
            value ??= string.Empty;
            if (!ReferenceEquals(value, _value))
            {
                _value = value;
                _dirty = true;
            }
        }
    }

    /// <summary>The typeface; null uses <see cref="Font.Default"/>.</summary>
    public Font? Font
    {
        get;
        set
        {
            field = value;
            _dirty = true;
        }
    }

    /// <summary>The height of a line's glyphs in canvas units.</summary>
    public float FontSize
    {
        get;
        set
        {
            field = value;
            _dirty = true;
        }
    } = 24f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines wider than the rectangle; without it long lines run past the edges.</summary>
    public bool Wrap
    {
        get;
        set
        {
            field = value;
            _dirty = true;
        }
    } = true;

    /// <summary>Line height as a multiple of the font size.</summary>
    public float LineSpacing
    {
        get;
        set
        {
            field = value;
            _dirty = true;
        }
    } = 1f;

    public bool BestFit
    {
        get;
        set
        {
            field = value;
            _dirty = true;
        }
    }

    public float MinSize
    {
        get;
        set
        {
            field = value;
            _dirty = true;
        }
    } = 10f;

    public float MaxSize
    {
        get;
        set
        {
            field = value;
            _dirty = true;
        }
    } = 40f;

    /// <summary>A drop shadow drawn under the text when its alpha is above 0.</summary>
    public Color ShadowColor { get; set; } = Color.Clear;

    /// <summary>The shadow's offset in canvas units (Y down).</summary>
    public Vector2 ShadowOffset { get; set; } = new(1.5f, 1.5f);

    /// <summary>The lines of the last draw (after wrapping).</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>The font size in canvas units used by the last draw (differs from <see cref="FontSize"/> with best fit).</summary>
    public float UsedFontSize { get; private set; }

    private Font UsedFont => Font ?? Font.Default;

    protected internal override void OnPaint(IUiPainter painter, Rect rect, Color color)
    {
        float scale = ContentScale;
        EnsureLines(painter, rect.Size, scale);
        float px = _laidFontPx;
        float lineHeight = px * LineSpacing;
        float blockHeight = lineHeight * _lines.Count;
        int col = (int)Alignment % 3;
        int row = (int)Alignment / 3;
        float y = row switch
        {
            0 => rect.Y,
            1 => rect.Y + (rect.Height - blockHeight) * 0.5f,
            _ => rect.YMax - blockHeight,
        };
        Font font = UsedFont;
        bool shadow = ShadowColor.A > 0f;
        Vector2 shadowOffset = ShadowOffset * scale;
        Color shadowColor = ShadowColor with { A = ShadowColor.A * color.A };
        InputField? editor = Editor;
        bool editing = editor != null && editor.IsFocused;
        for (int i = 0; i < _lines.Count; i++)
        {
            float x = LineX(rect, col, _widths[i]);
            var at = new Vector2(x, y + i * lineHeight);
            if (editing && i == 0)
            {
                PaintSelection(painter, editor!, at, lineHeight, px, font);
            }
            if (shadow)
            {
                painter.DrawText(font, _lines[i], at + shadowOffset, px, shadowColor);
            }
            painter.DrawText(font, _lines[i], at, px, color);
        }
        if (editing && _lines.Count == 0)
        {
            PaintSelection(painter, editor!, new Vector2(LineX(rect, col, 0f), y), lineHeight, px, font);
        }
    }

    private static float LineX(Rect rect, int col, float width) => col switch
    {
        0 => rect.X,
        1 => rect.X + (rect.Width - width) * 0.5f,
        _ => rect.XMax - width,
    };

    /// <summary>The selection highlight and the caret of an input field editing this label (first line only).</summary>
    private void PaintSelection(IUiPainter painter, InputField editor, Vector2 lineStart, float lineHeight, float px, Font font)
    {
        string line = _lines.Count > 0 ? _lines[0] : string.Empty;
        int caret = Math.Min(editor.CaretPosition, line.Length);
        int anchor = Math.Min(editor.SelectionAnchor, line.Length);
        if (caret != anchor)
        {
            int a = Math.Min(caret, anchor), b = Math.Max(caret, anchor);
            float x0 = painter.MeasureText(font, line.AsSpan(0, a), px).X;
            float x1 = painter.MeasureText(font, line.AsSpan(0, b), px).X;
            painter.FillRect(new Rect(lineStart.X + x0, lineStart.Y, x1 - x0, lineHeight), editor.SelectionColor);
        }
        if (editor.CaretVisible)
        {
            float cx = painter.MeasureText(font, line.AsSpan(0, caret), px).X;
            float w = MathF.Max(1f, editor.CaretWidth * ContentScale);
            painter.FillRect(new Rect(lineStart.X + cx, lineStart.Y, w, lineHeight), editor.CaretColor);
        }
    }

    /// <summary>The caret index nearest to a window position's X on the first line (for clicks in an input field).</summary>
    internal int IndexAtX(IUiPainter painter, float screenX)
    {
        if (_lines.Count == 0)
        {
            return 0;
        }
        Rect rect = RectTransform.LaidOutRect;
        string line = _lines[0];
        float x = screenX - LineX(rect, (int)Alignment % 3, _widths[0]);
        float previous = 0f;
        for (int i = 1; i <= line.Length; i++)
        {
            float w = painter.MeasureText(UsedFont, line.AsSpan(0, i), _laidFontPx).X;
            if (x < (previous + w) * 0.5f)
            {
                return i - 1;
            }
            previous = w;
        }
        return line.Length;
    }

    private void EnsureLines(IUiPainter painter, Vector2 size, float scale)
    {
        if (!_dirty && ReferenceEquals(_laidValue, _value) && _laidFont == UsedFont && _laidPainter == painter &&
            _laidScale == scale && (!(Wrap || BestFit) || _laidSize == size))
        {
            return;
        }
        _dirty = false;
        _laidValue = _value;
        _laidFont = UsedFont;
        _laidPainter = painter;
        _laidScale = scale;
        _laidSize = size;
        float canvasSize = FontSize;
        if (BestFit)
        {
            canvasSize = FindBestFit(painter, size, scale);
        }
        UsedFontSize = canvasSize;
        _laidFontPx = canvasSize * scale;
        BreakLines(painter, _laidFontPx, size.X, collect: true);
    }

    private float FindBestFit(IUiPainter painter, Vector2 size, float scale)
    {
        int lo = (int)MathF.Ceiling(MathF.Min(MinSize, MaxSize));
        int hi = (int)MathF.Floor(MathF.Max(MinSize, MaxSize));
        int best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            float px = mid * scale;
            int lines = BreakLines(painter, px, size.X, collect: false, out float widest);
            bool fits = lines * px * LineSpacing <= size.Y + 0.01f && (Wrap ? widest <= size.X + 0.01f : widest <= size.X + 0.01f);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private void BreakLines(IUiPainter painter, float px, float maxWidth, bool collect) =>
        BreakLines(painter, px, maxWidth, collect, out _);

    /// <summary>Splits the text into lines; collects them (with widths) only when asked. Returns the line count.</summary>
    private int BreakLines(IUiPainter painter, float px, float maxWidth, bool collect, out float widest)
    {
        if (collect)
        {
            _lines.Clear();
            _widths.Clear();
        }
        widest = 0f;
        string text = _value;
        if (text.Length == 0)
        {
            return 0;
        }
        Font font = UsedFont;
        int count = 0;
        int p = 0;
        while (p <= text.Length)
        {
            int pe = text.IndexOf('\n', p);
            if (pe < 0)
            {
                pe = text.Length;
            }
            int start = p;
            do
            {
                int end = Wrap ? WrapEnd(painter, font, px, maxWidth, text, start, pe) : pe;
                int trimmed = end;
                while (trimmed > start && text[trimmed - 1] == ' ' && Wrap && end < pe)
                {
                    trimmed--;
                }
                float w = painter.MeasureText(font, text.AsSpan(start, trimmed - start), px).X;
                widest = MathF.Max(widest, w);
                count++;
                if (collect)
                {
                    // The whole text as one line keeps its own string: no copy for the common label.
                    _lines.Add(start == 0 && trimmed == text.Length ? text : text.Substring(start, trimmed - start));
                    _widths.Add(w);
                }
                start = end;
                while (start < pe && text[start] == ' ')
                {
                    start++;
                }
            }
            while (start < pe);
            p = pe + 1;
        }
        return count;
    }

    /// <summary>The end of the line starting at <paramref name="start"/>: after the last word that fits, or inside a word too long.</summary>
    private static int WrapEnd(IUiPainter painter, Font font, float px, float maxWidth, string text, int start, int pe)
    {
        int accepted = -1;
        int k = start;
        while (true)
        {
            int wordEnd = k;
            while (wordEnd < pe && text[wordEnd] != ' ')
            {
                wordEnd++;
            }
            float w = painter.MeasureText(font, text.AsSpan(start, wordEnd - start), px).X;
            if (w <= maxWidth + 0.01f)
            {
                accepted = wordEnd;
                if (wordEnd >= pe)
                {
                    return pe;
                }
                k = wordEnd + 1;
                continue;
            }
            if (accepted > start)
            {
                return accepted;
            }
            // Nothing fits whole: cut the word where it leaves the line, keeping at least one character.
            int c = start + 1;
            while (c < wordEnd && painter.MeasureText(font, text.AsSpan(start, c + 1 - start), px).X <= maxWidth + 0.01f)
            {
                c++;
            }
            return c;
        }
    }
}
