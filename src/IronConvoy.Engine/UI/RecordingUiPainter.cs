/*
 * Records UI drawing as data, or swallows it, behind one painter interface. In the recording
 * painter each draw call ends in Add, which stamps the command with the clip in force at that
 * moment; fans and textured polygons first append their vertices to shared lists, which the
 * command addresses by start and count. Clips form a stack whose top is already intersected with
 * those below, so a pop needs an earlier push. Records pile up until Clear. The null painter keeps
 * only a screen size but still measures text, so layout code gets usable sizes from it.
 */
using System.Numerics;

namespace IronConvoy.Engine.UI;

/// <summary>
/// Decides how a command's shared fields are read: Size is the corner radius for FillRoundedRect,
/// the line thickness for RectOutline, the font size for Text and 0 otherwise. For polygons, Rect
/// is the box around the points.
/// </summary>
public enum UiDrawKind
{
    FillRect,
    FillRoundedRect,
    RectOutline,
    Texture,
    TriangleFan,
    TexturedPolygon,
    Text,
    PushClip,
    PopClip,
}

/// <summary>One call a <see cref="RecordingUiPainter"/> saw. Polygon points live in the painter's point list.</summary>
public readonly record struct UiDrawCommand(
    UiDrawKind Kind,
    Rect Rect,
    Color Color,
    Texture? Texture,
    Rect Source,
    Font? Font,
    string? Text,
    float Size,
    int PointStart,
    int PointCount,
    Rect? Clip);

/// <summary>
/// A painter that draws nothing and remembers every call, for headless tests and benchmarks. Text measures as
/// <see cref="CharacterWidth"/> × size per character and size high. Clearing keeps the lists' capacity, so a steady
/// frame records without allocating.
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    private readonly List<UiDrawCommand> _commands = new();
    private readonly List<Vector2> _points = new();
    /// <summary>
    /// Kept as long as _points, so one start and count address both lists.
    /// </summary>
    private readonly List<Vector2> _uvs = new();
    private readonly List<Rect> _clips = new();

    public RecordingUiPainter(float width = 1280f, float height = 720f)
    {
        ScreenSize = new Vector2(width, height);
    }

    public Vector2 ScreenSize { get; set; }

    /// <summary>Width of one character as a fraction of the font size.</summary>
    public float CharacterWidth { get; set; } = 0.5f;

    /// <summary>
    /// A live view, not a snapshot: Clear empties it for whoever holds it.
    /// </summary>
    public IReadOnlyList<UiDrawCommand> Commands => _commands;

    public IReadOnlyList<Vector2> Points => _points;

    public IReadOnlyList<Vector2> Uvs => _uvs;

    /// <summary>The points of a polygon command.</summary>
    public ReadOnlySpan<Vector2> PointsOf(in UiDrawCommand c) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_points).Slice(c.PointStart, c.PointCount);

    /// <summary>
    /// The span looks straight into the list's storage, so finish reading before recording more or
    /// clearing; growth may move the list to another array.
    /// </summary>
    public ReadOnlySpan<Vector2> UvsOf(in UiDrawCommand c) => System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_uvs).Slice(c.PointStart, c.PointCount);

    /// <summary>
    /// Open clips go too, so a push left unpopped cannot narrow the next frame's commands. Commands
    /// copied out earlier no longer match the point lists after this.
    /// </summary>
    public void Clear()
    {
        _commands.Clear();
        _points.Clear();
        _uvs.Clear();
        _clips.Clear();
    }

    private Rect? CurrentClip => _clips.Count == 0 ? null : _clips[^1];

    private void Add(UiDrawKind kind, Rect rect, Color color, Texture? texture = null, Rect source = default, Font? font = null,
        string? text = null, float size = 0f, int pointStart = 0, int pointCount = 0) =>
        _commands.Add(new UiDrawCommand(kind, rect, color, texture, source, font, text, size, pointStart, pointCount, CurrentClip));

    public void FillRect(Rect rect, Color color) => Add(UiDrawKind.FillRect, rect, color);

    public void FillRoundedRect(Rect rect, float radius, Color color) => Add(UiDrawKind.FillRoundedRect, rect, color, size: radius);

    public void DrawRectOutline(Rect rect, float thickness, Color color) => Add(UiDrawKind.RectOutline, rect, color, size: thickness);

    public void DrawTexture(Texture texture, Rect dest, Rect sourcePixels, Color tint) =>
        Add(UiDrawKind.Texture, dest, tint, texture, sourcePixels);

    public void FillTriangleFan(ReadOnlySpan<Vector2> points, Color color)
    {
        // Taken before the points are added, so it is the index of the first one: with 7 points
        // stored, a triangle fills 7 to 9 and records start 7, count 3.
        int start = _points.Count;
        AddPoints(points, default);
        Add(UiDrawKind.TriangleFan, Bounds(points), color, pointStart: start, pointCount: points.Length);
    }

    public void DrawTexturedPolygon(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
        int start = _points.Count;
        AddPoints(points, uvs);
        Add(UiDrawKind.TexturedPolygon, Bounds(points), tint, texture, pointStart: start, pointCount: points.Length);
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
        Vector2 m = MeasureText(font, text.AsSpan(), size);
        Add(UiDrawKind.Text, new Rect(topLeft.X, topLeft.Y, m.X, m.Y), color, font: font, text: text, size: size);
    }

    public Vector2 MeasureText(Font font, string text, float size) => MeasureText(font, text.AsSpan(), size);

    /// <summary>
    /// Four characters at size 20 with the default width give 4 × 20 × 0.5 = 40 by 20. A line break
    /// counts as one more character and adds no height.
    /// </summary>
    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size) => new(text.Length * size * CharacterWidth, size);

    public void PushClip(Rect rect)
    {
        Rect clip = _clips.Count == 0 ? rect : _clips[^1].Intersect(rect);
        // Recorded before the push, so the command holds the requested rectangle and the enclosing
        // clip. With X 0..100 open, pushing 50..200 records 50..200 but leaves 50..100 in force.
        Add(UiDrawKind.PushClip, rect, Color.Clear);
        _clips.Add(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip");
        }
        _clips.RemoveAt(_clips.Count - 1);
        // Recorded after the removal, so its Clip is the restored outer one, as on the matching
        // push.
        Add(UiDrawKind.PopClip, default, Color.Clear);
    }

    private void AddPoints(ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs)
    {
        for (int i = 0; i < points.Length; i++)
        {
            _points.Add(points[i]);
            // Missing coordinates are filled with zero to keep the two lists in step; a triangle
            // fan passes none at all.
            _uvs.Add(i < uvs.Length ? uvs[i] : default);
        }
    }

    private static Rect Bounds(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0)
        {
            return default;
        }
        // Starts from a real point; starting from zero would stretch the box to the screen origin.
        Vector2 min = points[0], max = points[0];
        foreach (Vector2 p in points)
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min, max);
    }
}

/// <summary>A painter that does nothing (text measures as half the size per character).</summary>
public sealed class NullUiPainter : IUiPainter
{
    public Vector2 ScreenSize { get; set; } = new(1280f, 720f);

    public void FillRect(Rect rect, Color color)
    {
    }

    public void FillRoundedRect(Rect rect, float radius, Color color)
    {
    }

    public void DrawRectOutline(Rect rect, float thickness, Color color)
    {
    }

    public void DrawTexture(Texture texture, Rect dest, Rect sourcePixels, Color tint)
    {
    }

    public void FillTriangleFan(ReadOnlySpan<Vector2> points, Color color)
    {
    }

    public void DrawTexturedPolygon(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint)
    {
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Color color)
    {
    }

    /// <summary>
    /// Agrees with the recording painter as long as that one keeps its default CharacterWidth.
    /// </summary>
    public Vector2 MeasureText(Font font, string text, float size) => new(text.Length * size * 0.5f, size);

    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size) => new(text.Length * size * 0.5f, size);

    public void PushClip(Rect rect)
    {
    }

    /// <summary>
    /// Pushes are not counted, so an unmatched pop passes here while the recording painter throws.
    /// </summary>
    public void PopClip()
    {
    }
}
