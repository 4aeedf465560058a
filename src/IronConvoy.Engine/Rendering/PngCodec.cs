using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using StbImageSharp;
using StbImageWriteSharp;

namespace IronConvoy.Engine;

/// <summary>A picture in memory: <see cref="Width"/> × <see cref="Height"/> pixels, four bytes each (red, green, blue, alpha), rows top to bottom.</summary>
public sealed class RgbaImage
{
    public RgbaImage(int width, int height, byte[] pixels)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        if (pixels.LongLength != (long)width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA pixels take {(long)width * height * 4} bytes, not {pixels.LongLength}", nameof(pixels));
        }
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>), counted from the top left, as (r, g, b, a) bytes.</summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = ((y * Width) + x) * 4;
            return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}

/// <summary>Turns pictures into file bytes and back, without a window (thumbnails, icons and screenshots alike).</summary>
public interface IImageCodec
{
    /// <summary>
    /// Reads <paramref name="bytes"/>; false with a reason a player can read when they are not a picture of this
    /// format, are damaged, or claim a size past <see cref="PngCodec.MaxSide"/> or <see cref="PngCodec.MaxPixels"/>.
    /// Never throws for bad bytes.
    /// </summary>
    bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out RgbaImage? image, [NotNullWhen(false)] out string? error);

    /// <summary>The file bytes of <paramref name="image"/>.</summary>
    byte[] Encode(RgbaImage image);
}

/// <summary>
/// PNG through the managed stb ports: decoding checks the header's size before any pixel is allotted, so a file
/// that claims a huge picture costs nothing; writing goes through <see cref="AtomicFile"/>.
/// </summary>
public sealed class PngCodec : IImageCodec
{
    /// <summary>No side of a picture the game reads may be longer (the largest window the game opens).</summary>
    public const int MaxSide = 16384;

    /// <summary>No picture the game reads may have more pixels (256 MB of RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    private static ReadOnlySpan<byte> Signature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// The encoder's effort (its one setting, process-wide): 5 makes a 1280×720 frame in about a third of the time
    /// of its default 8, for a file within a few bytes of the same size.
    /// </summary>
    public const int CompressionLevel = 5;

    static PngCodec()
    {
        StbImageWrite.stbi_write_png_compression_level = CompressionLevel;
    }

    /// <summary>The codec holds no state of its own, so one serves every host.</summary>
    public static PngCodec Shared { get; } = new();

    public bool TryDecode(ReadOnlySpan<byte> bytes, [NotNullWhen(true)] out RgbaImage? image, [NotNullWhen(false)] out string? error)
    {
        image = null;
        if (ReadSize(bytes, out int width, out int height) is string bad)
        {
            error = bad;
            return false;
        }
        if (width > MaxSide || height > MaxSide || (long)width * height > MaxPixels)
        {
            error = $"the picture claims {width}x{height} pixels, more than the {MaxSide} a side and {MaxPixels} in all a picture may have";
            return false;
        }
        try
        {
            ImageResult result = ImageResult.FromMemory(bytes.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
            if (result.Width != width || result.Height != height || result.Data == null || result.Data.LongLength != (long)width * height * 4)
            {
                error = "the picture's data does not match its header";
                return false;
            }
            image = new RgbaImage(width, height, result.Data);
            error = null;
            return true;
        }
#pragma warning disable CA1031 // The decoder reports damage with whatever it throws; none may escape a read of outside bytes.
        catch (Exception e)
#pragma warning restore CA1031
        {
            error = $"the PNG is damaged ({e.Message})";
            return false;
        }
    }

    public byte[] Encode(RgbaImage image)
    {
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(image.Pixels, image.Width, image.Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>Reads the size from the header chunk; a reason when the bytes do not start as a PNG does.</summary>
    private static string? ReadSize(ReadOnlySpan<byte> bytes, out int width, out int height)
    {
        width = height = 0;
        if (bytes.Length < 8 || !bytes[..8].SequenceEqual(Signature))
        {
            return "not a PNG file (its first bytes are not the PNG signature)";
        }
        // Signature, then the IHDR chunk: length 13, type, width, height (big-endian).
        if (bytes.Length < 33 || BinaryPrimitives.ReadUInt32BigEndian(bytes[8..]) != 13 || !bytes[12..16].SequenceEqual("IHDR"u8))
        {
            return "the PNG is cut short or has no header chunk";
        }
        uint w = BinaryPrimitives.ReadUInt32BigEndian(bytes[16..]);
        uint h = BinaryPrimitives.ReadUInt32BigEndian(bytes[20..]);
        if (w == 0 || h == 0 || w > int.MaxValue || h > int.MaxValue)
        {
            return $"the PNG header's size {w}x{h} is not a picture's";
        }
        width = (int)w;
        height = (int)h;
        return null;
    }
}

/// <summary>Pictures to and from files, through a codec and the atomic writer.</summary>
public static class ImageFiles
{
    /// <summary>
    /// Encodes <paramref name="image"/> and replaces <paramref name="path"/> with it; false with the reason when the
    /// file cannot be written (the old file, if any, is then as it was).
    /// </summary>
    public static bool TrySave(this IImageCodec codec, string path, RgbaImage image, [NotNullWhen(false)] out string? error) =>
        AtomicFile.TryWriteAllBytes(path, codec.Encode(image), out error);

    /// <summary>Reads and decodes <paramref name="path"/>; false with the reason when it cannot be read or is not a picture.</summary>
    public static bool TryLoad(this IImageCodec codec, string path, [NotNullWhen(true)] out RgbaImage? image, [NotNullWhen(false)] out string? error)
    {
        image = null;
        if (FileKinds.NotARegularFile(path) is string what)
        {
            error = $"{path}: it is {what}, not a regular file";
            return false;
        }
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            // The largest picture allowed, compressed not at all, with room for its chunks.
            if (info.Exists && info.Length > (PngCodec.MaxPixels * 4) + (1 << 20))
            {
                error = $"{path}: the file is too large for a picture";
                return false;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error = $"{path}: {e.Message}";
            return false;
        }
        if (!codec.TryDecode(bytes, out image, out string? why))
        {
            error = $"{path}: {why}";
            return false;
        }
        error = null;
        return true;
    }
}
