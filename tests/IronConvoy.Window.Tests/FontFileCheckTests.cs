using System.Buffers.Binary;
using System.Text;
using IronConvoy.Engine.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>Damaged font files, as the check sees them before raylib's parser could (no window needed).</summary>
public class FontFileCheckTests
{
    private static readonly byte[] Shipped = File.ReadAllBytes(CjkFontTests.FontPath);

    /// <summary>The directory entry of <paramref name="tag"/> in an sfnt file: its position in the file.</summary>
    private static int Entry(byte[] font, string tag)
    {
        // The table count is the 16-bit number at byte 4. The directory starts at byte 12 with 16
        // bytes per table: tag at +0, offset at +8, length at +12. The third entry (i = 2) thus
        // starts at 44. All numbers are big-endian.
        int count = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            if (Encoding.ASCII.GetString(font, 12 + 16 * i, 4) == tag)
            {
                return 12 + 16 * i;
            }
        }
        throw new InvalidOperationException($"no '{tag}' in the font");
    }

    /// <summary>
    /// Gives where the table's data starts, counted from the start of the file, whereas Entry gives
    /// where its directory record starts. Patching an offset or length needs Entry; patching
    /// content needs this.
    /// </summary>
    private static int TableAt(byte[] font, string tag) => (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(Entry(font, tag) + 8));

    /// <summary>A copy of <paramref name="font"/> changed by <paramref name="change"/>.</summary>
    private static byte[] With(byte[] font, Action<byte[]> change)
    {
        byte[] copy = (byte[])font.Clone();
        change(copy);
        return copy;
    }

    /// <summary>
    /// The cast keeps only the low 16 bits, so values up to 65535 such as 60000 or 0xFFFE are
    /// stored whole.
    /// </summary>
    private static void U16(byte[] b, int at, int v) => BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(at), (ushort)v);

    private static void U32(byte[] b, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(at), v);

    /// <summary>The first format-4 subtable of the font's character map.</summary>
    private static int Format4At(byte[] font)
    {
        int cmap = TableAt(font, "cmap");
        int records = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(cmap + 2));
        for (int i = 0; i < records; i++)
        {
            // Encoding records are 8 bytes each, after a 4-byte header, with the subtable's offset
            // in their last four bytes. That offset counts from the start of the cmap table, not
            // of the file, so cmap is added.
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(cmap + 4 + 8 * i + 4));
            if (BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub)) == 4)
            {
                return sub;
            }
        }
        throw new InvalidOperationException("no format 4 subtable");
    }

    public static TheoryData<string, Func<byte[]>, string> Damaged => new()
    {
        { "zero-length", () => [], "empty" },
        { "eleven bytes", () => Shipped[..11], "only 11 bytes" },
        { "truncated inside the table directory", () => Shipped[..60], "runs past the end" },
        { "truncated to half", () => Shipped[..(Shipped.Length / 2)], "outside the file" },
        { "random bytes", () => { var b = new byte[20_000]; new Random(11).NextBytes(b); return b; }, "does not start like" },
        { "absurd table offset", () => With(Shipped, f => U32(f, Entry(f, "cmap") + 8, 0x7FFF_FFF0)), "'cmap' table" },
        { "absurd table length", () => With(Shipped, f => U32(f, Entry(f, "hmtx") + 12, 0xFFFF_FFFF)), "'hmtx' table" },
        { "table count of 60000", () => With(Shipped, f => U16(f, 4, 60_000)), "claims 60000 tables" },
        { "no tables", () => With(Shipped, f => U16(f, 4, 0)), "claims 0 tables" },
        { "character map renamed", () => With(Shipped, f => f[Entry(f, "cmap")] = (byte)'x'), "no 'cmap'" },
        { "outlines renamed", () => With(Shipped, f => f[Entry(f, "CFF ") + 3] = (byte)'2'), "no 'CFF '" },
        { "head cut to 10 bytes", () => With(Shipped, f => U32(f, Entry(f, "head") + 12, 10)), "too short" },
        { "no glyphs", () => With(Shipped, f => U16(f, TableAt(f, "maxp") + 4, 0)), "0 glyphs" },
        { "cmap encoding pointing away", () => With(Shipped, f => U32(f, TableAt(f, "cmap") + 8, 0x00FF_FFFF)), "outside the table" },
        { "cmap claiming 4000 encodings", () => With(Shipped, f => U16(f, TableAt(f, "cmap") + 2, 4000)), "4000 encodings" },
        { "cmap segments past the table", () => With(Shipped, f => U16(f, Format4At(f) + 6, 0xFFFE)), "segments run past" },
        { "cmap search fields that do not fit", () => With(Shipped, f => U16(f, Format4At(f) + 12, 0x4000)), "search fields" },
        { "cmap of Latin codes mapped through a glyph array outside the table", () => With(Shipped, f => U16(f, Segment(f, "range", 0), 0x8000)), "leads outside" },
        { "cmap segment starting above its end", () => With(Shipped, f => U16(f, Segment(f, "start", 0), 200)), "runs from 200 to 126" },
        { "cmap delta past the last glyph", () => With(Shipped, f => U16(f, Segment(f, "delta", 0), 0x7000)), "maps code 32 to glyph" },
        { "TrueType without glyf", () => TrueType(drop: "glyf"), "no 'glyf'" },
        { "TrueType glyph past glyf", () => TrueType(locaEnd: 5000), "outside its 'glyf'" },
        { "TrueType glyph beyond glyf", () => TrueType(locaMiddle: 30), "outside its 'glyf'" },
        { "TrueType glyphs out of order", () => TrueType(locaMiddle: 20, locaEnd: 12), "out of order" },
        { "TrueType unknown index format", () => TrueType(indexFormat: 3), "index format 3" },
    };

    /// <summary>Where one field of segment <paramref name="segment"/> of the first format-4 subtable lies in the file.</summary>
    private static int Segment(byte[] font, string field, int segment)
    {
        int sub = Format4At(font);
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(sub + 6));
        int ends = sub + 14, starts = ends + segX2 + 2, deltas = starts + segX2, ranges = deltas + segX2;
        return field switch { "end" => ends, "start" => starts, "delta" => deltas, _ => ranges } + 2 * segment;
    }

    private static int Read(byte[] b, int at) => BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(at));

    /// <summary>
    /// Every segment of the shipped character map, spoilt three ways: its start moved past its end (or onto the
    /// previous segment), its glyph array offset sent past the table, its delta made to land one past the last
    /// glyph. Each spoilt font must be refused before raylib reads it.
    /// </summary>
    [Fact]
    public void Every_segment_of_the_character_map_spoilt_is_refused()
    {
        int glyphs = Read(Shipped, TableAt(Shipped, "maxp") + 4);
        int segments = Read(Shipped, Format4At(Shipped) + 6) / 2;
        var passed = new List<string>();
        int cases = 0;
        void Try(string what, Action<byte[]> change)
        {
            cases++;
            if (FontFileCheck.Problem(With(Shipped, change)) == null)
            {
                passed.Add(what);
            }
        }
        for (int s = 0; s < segments; s++)
        {
            int seg = s;
            int start = Read(Shipped, Segment(Shipped, "start", seg)), end = Read(Shipped, Segment(Shipped, "end", seg));
            int range = Read(Shipped, Segment(Shipped, "range", seg));
            Try($"segment {seg} start", f => U16(f, Segment(f, "start", seg), end < 0xFFFF ? end + 1 : Read(f, Segment(f, "end", seg - 1))));
            Try($"segment {seg} glyph array", f => U16(f, Segment(f, "range", seg), 0xFFF0));
            if (end == 0xFFFF)
            {
                continue; // the closing segment is never looked up, whatever its delta
            }
            // The first code of the segment is sent to glyph number `glyphs`, one past the last.
            int first = range == 0 ? start : Read(Shipped, Segment(Shipped, "range", seg) + range);
            Try($"segment {seg} delta", f => U16(f, Segment(f, "delta", seg), (glyphs - first) & 0xFFFF));
        }

        Assert.True(segments > 400, $"the shipped map has only {segments} segments");
        Assert.Equal(3 * segments - 1, cases);
        Assert.True(passed.Count == 0, $"{passed.Count} of {cases} spoilt maps passed: {string.Join(", ", passed.Take(20))}");
    }

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_with_the_reason(string what, Func<byte[]> make, string reason)
    {
        string? problem = FontFileCheck.Problem(make());

        // Used in place of Assert.NotNull so that a failure names the damaged case.
        Assert.True(problem != null, $"{what}: passed the check");
        // Matching the reason shows that the intended rule refused the file; a refusal on other
        // grounds fails the test.
        Assert.Contains(reason, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_shipped_font_and_a_whole_TrueType_file_pass()
    {
        Assert.Null(FontFileCheck.Problem(Shipped));
        Assert.Null(FontFileCheck.Problem(TrueType()));
        // Both TrueType signatures are fonts.
        Assert.Null(FontFileCheck.Problem(With(TrueType(), f => U32(f, 0, 0x74727565))));
    }

    [Fact]
    public void Every_truncation_of_the_shipped_font_is_refused()
    {
        // The last table ends the file, so any cut leaves some table hanging past the end.
        for (int length = 0; length < Shipped.Length; length += 997)
        {
            // Steps of 997 bytes sample the lengths, starting with the empty file, to keep the
            // number of checks down. The smallest cut, a single byte, is asserted separately
            // because the steps may miss it.
            Assert.NotNull(FontFileCheck.Problem(Shipped.AsSpan(0, length)));
        }
        Assert.NotNull(FontFileCheck.Problem(Shipped.AsSpan(0, Shipped.Length - 1)));
    }

    /// <summary>
    /// A minimal TrueType font of three empty glyphs, its tables in the directory's order; the parameters spoil one part.
    /// </summary>
    private static byte[] TrueType(string? drop = null, int locaEnd = 24, int locaMiddle = 12, int indexFormat = 0)
    {
        var head = new byte[54];
        U32(head, 12, 0x5F0F3CF5);
        U16(head, 18, 1000);
        U16(head, 50, indexFormat);
        var hhea = new byte[36];
        U16(hhea, 34, 3);
        var maxp = new byte[6];
        U32(maxp, 0, 0x00005000);
        U16(maxp, 4, 3);
        var hmtx = new byte[12];
        // Short offsets count in words: glyph 0 empty, 1 takes 12 bytes, 2 takes the rest.
        var loca = new byte[8];
        U16(loca, 2, 0);
        U16(loca, 4, locaMiddle / 2);
        U16(loca, 6, locaEnd / 2);
        var glyf = new byte[24];
        // One format-4 subtable with the closing segment only.
        var cmap = new byte[4 + 8 + 24];
        U16(cmap, 2, 1);
        U16(cmap, 4, 3);
        U16(cmap, 6, 1);
        U32(cmap, 8, 12);
        U16(cmap, 12, 4);
        U16(cmap, 14, 24);
        U16(cmap, 18, 2);
        U16(cmap, 20, 2);
        U16(cmap, 26, 0xFFFF);
        U16(cmap, 30, 0xFFFF);
        U16(cmap, 32, 1);
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = cmap, ["glyf"] = glyf, ["head"] = head, ["hhea"] = hhea, ["hmtx"] = hmtx, ["loca"] = loca, ["maxp"] = maxp,
        };
        if (drop != null)
        {
            tables.Remove(drop);
        }
        int offset = 12 + 16 * tables.Count;
        var file = new byte[offset + tables.Values.Sum(t => (t.Length + 3) & ~3)];
        U32(file, 0, 0x00010000);
        U16(file, 4, tables.Count);
        int i = 0;
        foreach ((string tag, byte[] data) in tables)
        {
            int entry = 12 + 16 * i++;
            Encoding.ASCII.GetBytes(tag).CopyTo(file, entry);
            U32(file, entry + 8, (uint)offset);
            U32(file, entry + 12, (uint)data.Length);
            data.CopyTo(file, offset);
            offset += (data.Length + 3) & ~3;
        }
        return file;
    }
}
