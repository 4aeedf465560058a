using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>The picture drawn so far, read back from the window (top row first, RGBA).</summary>
internal sealed unsafe class Pixels
{
    private Pixels(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    public static Pixels FromBytes(int width, int height, byte[] rgba) => new(width, height, rgba);

    public static Pixels Grab()
    {
        Rlgl.DrawRenderBatchActive();
        Image image = RL.LoadImageFromScreen();
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var p = new Pixels(image.Width, image.Height, bytes);
        RL.UnloadImage(image);
        return p;
    }

    public (byte R, byte G, byte B) At(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>Distinct colours after dropping the low 3 bits of each channel (dithering and filtering noise).</summary>
    public int DistinctColours(int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        var set = new HashSet<int>();
        Each(x0, y0, w, h, (r, g, b) => set.Add((r >> 3) << 10 | (g >> 3) << 5 | (b >> 3)));
        return set.Count;
    }

    /// <summary>Variance of the brightness over a rectangle.</summary>
    public double LumaVariance(int x0 = 0, int y0 = 0, int w = -1, int h = -1)
    {
        double sum = 0, sq = 0;
        int n = 0;
        Each(x0, y0, w, h, (r, g, b) =>
        {
            double l = 0.299 * r + 0.587 * g + 0.114 * b;
            sum += l;
            sq += l * l;
            n++;
        });
        double mean = sum / n;
        return sq / n - mean * mean;
    }

    /// <summary>Share of pixels in the rectangle that differ from <paramref name="background"/> by more than a little.</summary>
    public double Coverage(int x0, int y0, int w, int h, (byte R, byte G, byte B) background)
    {
        int hit = 0, n = 0;
        Each(x0, y0, w, h, (r, g, b) =>
        {
            n++;
            if (Math.Abs(r - background.R) + Math.Abs(g - background.G) + Math.Abs(b - background.B) > 60)
            {
                hit++;
            }
        });
        return hit / (double)n;
    }

    /// <summary>The rectangle as a mask of "ink" pixels, to compare two drawings.</summary>
    public bool[] Mask(int x0, int y0, int w, int h)
    {
        var mask = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = At(x0 + x, y0 + y);
                mask[y * w + x] = r + g + b > 300;
            }
        }
        return mask;
    }

    private void Each(int x0, int y0, int w, int h, Action<byte, byte, byte> visit)
    {
        if (w < 0)
        {
            w = Width - x0;
        }
        if (h < 0)
        {
            h = Height - y0;
        }
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                var (r, g, b) = At(x, y);
                visit(r, g, b);
            }
        }
    }
}

internal static unsafe class PixelFiles
{
    /// <summary>Reads a PNG back through raylib, as a person opening the screenshot would see it.</summary>
    public static Pixels Load(string path)
    {
        Image image = RL.LoadImage(path);
        Assert.True(image.Width > 0, $"{path} is not a readable picture");
        RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var p = Pixels.FromBytes(image.Width, image.Height, bytes);
        RL.UnloadImage(image);
        return p;
    }
}
