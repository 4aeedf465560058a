using System.Numerics;

namespace IronConvoy.Engine.UI;

/// <summary>
/// What the UI needs from a drawing backend. Coordinates are window pixels, X right and Y down from the top-left.
/// Calls come in back-to-front order inside one frame; the backend draws them as they come (no sorting).
/// Colours are straight (not premultiplied) alpha.
/// </summary>
public interface IUiPainter
{
    /// <summary>The drawable size of the window in pixels.</summary>
    Vector2 ScreenSize { get; }

    void FillRect(Rect rect, Color color);

    void FillRoundedRect(Rect rect, float radius, Color color);

    void DrawRectOutline(Rect rect, float thickness, Color color);

    /// <summary>Draws <paramref name="sourcePixels"/> of the texture (pixels from its top-left) stretched over <paramref name="dest"/>.</summary>
    void DrawTexture(Texture texture, Rect dest, Rect sourcePixels, Color tint);

    /// <summary>
    /// Triangles (points[0], points[i], points[i+1]) around points[0] (radial fills: the outline need not be convex).
    /// Points go clockwise or counter-clockwise on the screen, so the backend must not cull by winding.
    /// </summary>
    void FillTriangleFan(ReadOnlySpan<Vector2> points, Color color);

    /// <summary>A textured fan (as <see cref="FillTriangleFan"/>); uvs are 0..1 over the whole texture, V down.</summary>
    void DrawTexturedPolygon(Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Color tint);

    /// <summary>One line of text (no line breaks) with its top-left at <paramref name="topLeft"/>; size is the pixel height.</summary>
    void DrawText(Font font, string text, Vector2 topLeft, float size, Color color);

    /// <summary>The size in pixels one line of text takes when drawn at <paramref name="size"/>.</summary>
    Vector2 MeasureText(Font font, string text, float size);

    /// <summary>The span overload lets labels measure parts of a line without making strings.</summary>
    Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size);

    /// <summary>Restricts drawing to the intersection of <paramref name="rect"/> and the clip already pushed.</summary>
    void PushClip(Rect rect);

    void PopClip();
}
