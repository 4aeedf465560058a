using System.Globalization;
using System.Text;
using IronConvoy.Engine;

namespace IronConvoy;

/// <summary>
/// The game's icon, drawn from a few shapes on a 256-unit square: an olive tile, a brass ring round the dark face of
/// a locomotive with its headlamp and buffer beam, and a rail beneath. The window takes it as pixels
/// (<see cref="Render"/>); the desktop entry's <c>dist/iron-convoy.svg</c> is the same shapes as a vector file
/// (<see cref="Svg"/>), so the two cannot drift apart.
/// </summary>
public static class GameIcon
{
    private enum Kind
    {
        RoundedRect,
        Circle,
    }

    // x, y, width, height (a circle: centre x, y and radius in width), corner radius, colour.
    private readonly record struct Shape(Kind Kind, float X, float Y, float W, float H, float R, byte Red, byte Green, byte Blue);

    private static readonly Shape[] Shapes =
    [
        new(Kind.RoundedRect, 0, 0, 256, 256, 52, 47, 61, 31),
        new(Kind.Circle, 128, 112, 88, 0, 0, 214, 179, 82),
        new(Kind.Circle, 128, 112, 74, 0, 0, 28, 33, 22),
        new(Kind.Circle, 128, 92, 24, 0, 0, 250, 236, 170),
        new(Kind.RoundedRect, 74, 142, 108, 20, 6, 214, 179, 82),
        new(Kind.RoundedRect, 98, 122, 12, 16, 3, 214, 179, 82),
        new(Kind.RoundedRect, 146, 122, 12, 16, 3, 214, 179, 82),
        new(Kind.RoundedRect, 56, 214, 20, 18, 3, 28, 33, 22),
        new(Kind.RoundedRect, 118, 214, 20, 18, 3, 28, 33, 22),
        new(Kind.RoundedRect, 180, 214, 20, 18, 3, 28, 33, 22),
        new(Kind.RoundedRect, 30, 206, 196, 10, 4, 214, 179, 82),
    ];

    /// <summary>The icon as <paramref name="size"/>×<paramref name="size"/> RGBA pixels, edges smoothed by 4×4 samples a pixel.</summary>
    public static RgbaImage Render(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        byte[] pixels = new byte[size * size * 4];
        float unit = 256f / size;
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < 4; sy++)
                {
                    for (int sx = 0; sx < 4; sx++)
                    {
                        float x = (px + ((sx + 0.5f) / 4f)) * unit, y = (py + ((sy + 0.5f) / 4f)) * unit;
                        for (int i = Shapes.Length - 1; i >= 0; i--)
                        {
                            if (Contains(Shapes[i], x, y))
                            {
                                r += Shapes[i].Red;
                                g += Shapes[i].Green;
                                b += Shapes[i].Blue;
                                a += 255;
                                break;
                            }
                        }
                    }
                }
                int o = ((py * size) + px) * 4;
                // Colours are averaged over the covered samples only, so the tile's edge fades without darkening.
                float covered = a / 255f;
                pixels[o] = covered > 0 ? (byte)(r / covered) : (byte)0;
                pixels[o + 1] = covered > 0 ? (byte)(g / covered) : (byte)0;
                pixels[o + 2] = covered > 0 ? (byte)(b / covered) : (byte)0;
                pixels[o + 3] = (byte)(a / 16f);
            }
        }
        return new RgbaImage(size, size, pixels);
    }

    /// <summary>The same shapes as an SVG document (the text of <c>dist/iron-convoy.svg</c>).</summary>
    public static string Svg()
    {
        var svg = new StringBuilder();
        svg.Append("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"256\" height=\"256\" viewBox=\"0 0 256 256\">\n");
        svg.Append("  <title>Iron Convoy</title>\n");
        foreach (Shape s in Shapes)
        {
            string fill = string.Create(CultureInfo.InvariantCulture, $"#{s.Red:x2}{s.Green:x2}{s.Blue:x2}");
            svg.Append(s.Kind == Kind.Circle
                ? string.Create(CultureInfo.InvariantCulture, $"  <circle cx=\"{s.X}\" cy=\"{s.Y}\" r=\"{s.W}\" fill=\"{fill}\"/>\n")
                : string.Create(CultureInfo.InvariantCulture, $"  <rect x=\"{s.X}\" y=\"{s.Y}\" width=\"{s.W}\" height=\"{s.H}\" rx=\"{s.R}\" fill=\"{fill}\"/>\n"));
        }
        svg.Append("</svg>\n");
        return svg.ToString();
    }

    private static bool Contains(Shape s, float x, float y)
    {
        if (s.Kind == Kind.Circle)
        {
            float dx = x - s.X, dy = y - s.Y;
            return (dx * dx) + (dy * dy) <= s.W * s.W;
        }
        if (x < s.X || y < s.Y || x > s.X + s.W || y > s.Y + s.H)
        {
            return false;
        }
        // Outside the corner circles only in the corner squares.
        float cx = Math.Clamp(x, s.X + s.R, s.X + s.W - s.R), cy = Math.Clamp(y, s.Y + s.R, s.Y + s.H - s.R);
        float ex = x - cx, ey = y - cy;
        return (ex * ex) + (ey * ey) <= s.R * s.R;
    }
}
