/*
 * Spoils one 16-bit field in the character map of a copied font, starts the real game on that copy
 * and expects a normal exit with a single log line about the fallback. SegmentField walks the
 * font's tables to find the byte offset, and the test overwrites the two bytes there. The run
 * needs a display, so the test returns early where none can be had.
 */
using System.Buffers.Binary;
using IronConvoy.Engine.Raylib;
using IronConvoy.Game.Testing;

namespace IronConvoy.Cli.Tests;

/// <summary>The Chinese font's character map spoilt in the game's own content: the menu opens in the window all the same.</summary>
public sealed class DamagedFontTests
{
    private const string FontFile = "fonts/NotoSansCJKsc-subset.otf";

    /// <summary>Segment 0 of the first format-4 subtable maps the Latin letters the menu draws first.</summary>
    public static TheoryData<string, int, int> Spoilt => new()
    {
        { "glyph array offset outside the table", 3, 0x8000 },
        { "start code above the end code", 1, 200 },
        { "delta past the last glyph", 2, 0x7000 },
    };

    [Theory]
    [MemberData(nameof(Spoilt))]
    public void The_menu_opens_in_the_built_in_font_with_one_line(string what, int field, int value)
    {
        if (VirtualDisplay.SkipReason != null)
        {
            return; // No X server to draw into.
        }
        VirtualDisplay.Ensure();
        using var dir = new TempDir();
        string content = dir["content"];
        // The whole content folder is copied because the game takes one content root. The damage
        // then stays in the temporary folder and the repository's font is untouched.
        ContentCopy.CopyFolder(Path.Combine(GameProcess.RepoRoot, "content"), content);
        byte[] font = File.ReadAllBytes(Path.Combine(content, FontFile));
        // OpenType numbers are big-endian, so the value is written that way whatever the machine's
        // own byte order.
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(SegmentField(font, field)), (ushort)value);
        File.WriteAllBytes(Path.Combine(content, FontFile), font);

        // There is no --headless here: the menu must really be drawn in a window, and 60 frames
        // end the run.
        RunResult run = GameProcess.Run(["--content", content, "--data-dir", dir["data"], "--scene", "Menu", "--frames", "60"], timeout: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == ExitCodes.Done, $"{what}: {run}");
        string[] lines = File.ReadAllLines(Path.Combine(dir["data"], "iron-convoy.log"))
            .Where(l => l.Contains("is not usable", StringComparison.Ordinal)).ToArray();
        Assert.Contains("its text uses raylib's built-in font", Assert.Single(lines), StringComparison.Ordinal);
    }

    /// <summary>Where field <paramref name="field"/> (0 end, 1 start, 2 delta, 3 glyph array offset) of segment 0 lies.</summary>
    private static int SegmentField(byte[] font, int field)
    {
        // The table count is at byte 4, and the 16-byte table records start at byte 12. Each holds
        // its tag first and the table's offset 8 bytes in. Single throws if the font has no cmap
        // table.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        int cmap = Enumerable.Range(0, count).Select(i => 12 + 16 * i)
            .Where(e => System.Text.Encoding.ASCII.GetString(font, e, 4) == "cmap")
            .Select(e => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(e + 8))).Single();
        int records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        // Encoding records are 8 bytes long from cmap + 4, and the last 4 bytes of each give the
        // subtable's offset counted from the start of cmap, not of the file.
        int sub = Enumerable.Range(0, records)
            .Select(r => cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * r + 4)))
            .First(s => BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(s)) == 4);
        // This is twice the segment count, which equals the byte length of each parallel array.
        // The arrays begin at byte 14, and a 2-byte pad follows the end codes, so later fields
        // shift by 2. With a length of 20, the start code lies at sub + 14 + 20 + 2 = sub + 36.
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub + 6));
        return sub + 14 + field * segX2 + (field > 0 ? 2 : 0);
    }
}
