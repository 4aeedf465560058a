/*
 * Checks that pictures survive encoding, decoding and saving, and that bad bytes are turned away
 * with a message. Checker paints pictures whose pixels can be worked out from their index, and
 * ClaimingSize rewrites the size inside an encoded one. BadBytes feeds the refusal theory, while
 * the other tests build their own input.
 */
using System.Buffers.Binary;
using IronConvoy.Engine.Tests.Storage;

namespace IronConvoy.Engine.Tests.Rendering;

public class PngCodecTests
{
    private static RgbaImage Checker(int width, int height)
    {
        byte[] pixels = new byte[width * height * 4];
        for (int i = 0; i < width * height; i++)
        {
            // The cast wraps past 255, so red stays predictable in larger pictures: pixel 52 gives
            // 364, stored as 108.
            pixels[i * 4] = (byte)(i * 7);
            pixels[(i * 4) + 1] = (byte)(i % width * 20);
            pixels[(i * 4) + 2] = (byte)(i / width * 30);
            pixels[(i * 4) + 3] = (byte)(i % 3 == 0 ? 255 : 128);
        }
        return new RgbaImage(width, height, pixels);
    }

    /// <summary>A valid PNG whose header claims another size (its checksum is not checked before the size is).</summary>
    private static byte[] ClaimingSize(uint width, uint height)
    {
        byte[] png = PngCodec.Shared.Encode(Checker(2, 2));
        // The 8-byte signature, a 4-byte chunk length and the 4-byte name IHDR come first, so the
        // width sits at 16 and the height at 20, both big-endian.
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20), height);
        return png;
    }

    [Fact]
    public void A_picture_comes_back_pixel_for_pixel_with_its_size_and_rows_from_the_top()
    {
        RgbaImage image = Checker(13, 5);
        byte[] png = PngCodec.Shared.Encode(image);

        Assert.Equal(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, png[..8]);
        Assert.True(PngCodec.Shared.TryDecode(png, out RgbaImage? back, out string? error), error);
        Assert.Equal((13, 5), (back.Width, back.Height));
        Assert.Equal(image.Pixels, back.Pixels);
        // Column 0 of row 4 is pixel 52 of a picture 13 wide: red wraps to 108, blue is 4 * 30,
        // and 52 % 3 is 1, so alpha is 128. Rows stored bottom first would show pixel 0 here.
        Assert.Equal(((byte)108, (byte)0, (byte)120, (byte)128), back[0, 4]);
    }

    /// <summary>
    /// Signature and header chunk take 33 bytes, so the cut at 60 leaves the size readable and
    /// damages what follows it.
    /// </summary>
    public static TheoryData<string, byte[], string> BadBytes() => new()
    {
        { "empty", [], "not a PNG file" },
        { "text", "hello, not a picture"u8.ToArray(), "not a PNG file" },
        { "signature only", PngCodec.Shared.Encode(Checker(2, 2))[..8], "cut short" },
        { "cut in its data", PngCodec.Shared.Encode(Checker(40, 40))[..60], "damaged" },
        { "zero wide", ClaimingSize(0, 10), "is not a picture's" },
        { "wider than a side may be", ClaimingSize(100_000, 1), "claims 100000x1 pixels" },
        { "too many pixels in all", ClaimingSize(16_384, 16_384), "claims 16384x16384 pixels" },
        { "a size past int", ClaimingSize(0x8000_0000, 1), "is not a picture's" },
        { "header says 3x2, data is 2x2", ClaimingSize(3, 2), "" },
    };

    [Theory]
    [MemberData(nameof(BadBytes))]
    public void Bad_bytes_are_refused_with_a_reason_and_no_exception(string what, byte[] bytes, string reason)
    {
        Assert.False(PngCodec.Shared.TryDecode(bytes, out RgbaImage? image, out string? error), what);
        Assert.Null(image);
        Assert.Contains(reason, error, StringComparison.Ordinal);
    }

    [Fact]
    public void A_huge_claimed_size_is_refused_before_any_pixel_is_allotted()
    {
        // These 268 million pixels would need about 1 GiB at 4 bytes each, against the 1 MiB
        // allowed below. The PNG is built before the first reading, so it does not count.
        byte[] png = ClaimingSize(16_384, 16_383);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.False(PngCodec.Shared.TryDecode(png, out _, out _));
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1 << 20);
    }

    [Fact]
    public void Saving_goes_through_the_atomic_writer_and_a_failed_save_says_so()
    {
        using var dir = new TempFolder();
        string path = dir.File("shots/a.png");
        Assert.True(PngCodec.Shared.TrySave(path, Checker(4, 3), out string? error), error);
        Assert.True(PngCodec.Shared.TryLoad(path, out RgbaImage? back, out error), error);
        Assert.Equal(Checker(4, 3).Pixels, back.Pixels);

        File.WriteAllText(dir.File("blocker"), "x");
        Assert.False(PngCodec.Shared.TrySave(dir.File("blocker/b.png"), Checker(4, 3), out error));
        Assert.NotNull(error);
        Assert.False(PngCodec.Shared.TryLoad(dir.File("blocker"), out _, out error));
        Assert.StartsWith(dir.File("blocker") + ": not a PNG file", error, StringComparison.Ordinal);
        // The list covers the top level alone, as shots/a.png is not in it; a temporary file left
        // there by the failed save would show.
        Assert.Equal(new[] { "blocker" }, dir.FileNames());
    }
}
