/*
 * Checks that the shipped font subset has a glyph for the Chinese characters found in the game's
 * content and source. UsedCharacters scans the text files and records where each character was
 * first seen, OpenTypeCmap.Read lists the code points the font maps, and the main test reports the
 * difference. A second test checks the reader itself, because one that accepted everything would
 * hide missing glyphs. The paths are found by walking up from the test folder to the repository
 * root.
 */
using System.Buffers.Binary;
using System.Text;

namespace IronConvoy.Window.Tests;

/// <summary>Every Chinese character the game draws must be in the font subset it ships (tools/make-cjk-font.py makes it).</summary>
public class CjkFontTests
{
    /// <summary>
    /// Static fields are initialised from top to bottom, so Root has to stay above the paths built
    /// from it.
    /// </summary>
    internal static readonly string Root = FindRoot();
    internal static readonly string FontPath = Path.Combine(Root, "content", "fonts", "NotoSansCJKsc-subset.otf");
    /// <summary>The string table: it has no extension, so the scan by extension alone would pass it over.</summary>
    internal static readonly string TablePath = Path.Combine(Root, "content", "My", "lang");
    private static readonly string[] TextExtensions = { ".cs", ".txt", ".json", ".csv", ".xml", ".md", ".lang", ".yml", ".yaml" };

    /// <summary>
    /// Climbs from the folder the tests run in until it meets the solution file, and throws once
    /// there is no parent left, so a wrong location cannot pass as an empty scan.
    /// </summary>
    private static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "IronConvoy.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new InvalidOperationException("the repository root (IronConvoy.slnx) is not above the test folder");
    }

    /// <summary>The ranges the font script scans for; keep the two in step.</summary>
    public static bool IsCjk(int c) =>
        c is (>= 0x2E80 and <= 0x2FDF) or (>= 0x3000 and <= 0x30FF) or (>= 0x3400 and <= 0x4DBF) or (>= 0x4E00 and <= 0x9FFF)
            or (>= 0xF900 and <= 0xFAFF) or (>= 0xFF00 and <= 0xFFEF);

    /// <summary>
    /// Maps each code point to the first file it was found in. The string table is read first, so
    /// characters it shares with other files are credited to it; the main test looks for that path
    /// to prove the table was scanned.
    /// </summary>
    private static SortedDictionary<int, string> UsedCharacters()
    {
        var used = new SortedDictionary<int, string>();
        AddCjk(used, TablePath);
        foreach (string top in new[] { "content", "src" })
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(Root, top), "*", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(Root, file);
                // Build folders are skipped at any depth, as they hold copies and generated files,
                // not content to check.
                if (rel.Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj") ||
                    !TextExtensions.Contains(Path.GetExtension(file).ToLowerInvariant()))
                {
                    continue;
                }
                AddCjk(used, file);
            }
        }
        return used;
    }

    private static void AddCjk(SortedDictionary<int, string> used, string file)
    {
        string rel = Path.GetRelativePath(Root, file);
        // Goes by whole code points, so a surrogate pair is one value and not two halves.
        foreach (Rune r in File.ReadAllText(file).EnumerateRunes())
        {
            if (IsCjk(r.Value))
            {
                used.TryAdd(r.Value, rel);
            }
        }
    }

    [Fact]
    public void Every_Chinese_character_in_content_and_code_has_a_glyph_in_the_shipped_font()
    {
        HashSet<int> cmap = OpenTypeCmap.Read(File.ReadAllBytes(FontPath));
        SortedDictionary<int, string> used = UsedCharacters();

        // The table is where most of the Chinese lives; a scan that missed it would pass with half the glyphs gone.
        Assert.Contains(used, u => u.Value == Path.GetRelativePath(Root, TablePath));
        var missing = used.Where(u => !cmap.Contains(u.Key)).Select(u => $"'{char.ConvertFromUtf32(u.Key)}' (U+{u.Key:X4}, {u.Value})").ToList();

        Assert.True(missing.Count == 0, "no glyph in the font subset for " + string.Join(", ", missing) + "; run tools/make-cjk-font.py");
        Assert.True(File.Exists(Path.Combine(Root, "content", "fonts", "OFL.txt")), "the font's licence ships beside it");
    }

    [Fact]
    public void The_cmap_reader_sees_ascii_and_the_showcase_title_and_not_characters_left_out()
    {
        HashSet<int> cmap = OpenTypeCmap.Read(File.ReadAllBytes(FontPath));
        // The second argument is a count: 0x5F is 95 characters, from the space at 0x20 to the
        // tilde at 0x7E.
        Assert.All(Enumerable.Range(0x20, 0x5F), c => Assert.Contains(c, cmap));
        Assert.Contains((int)'钢', cmap);
        // Used nowhere in content or code, so the subset must not carry it: a reader that said yes to all would fail here.
        Assert.DoesNotContain((int)'龘', cmap);
        // The 95 ASCII characters alone would miss the lower bound, so much more must have been
        // read. The upper bound catches a full font shipped in place of the subset.
        Assert.InRange(cmap.Count, 150, 5000);
    }
}

/// <summary>Reads which codepoints an OpenType or TrueType font maps to glyphs (cmap formats 4 and 12).</summary>
internal static class OpenTypeCmap
{
    /// <summary>
    /// Finds the cmap table in the font's directory and merges its Unicode subtables into one set.
    /// Offsets in the directory count from the start of the file, but subtable offsets count from
    /// the start of cmap. A position outside the data throws from the slice in U16 or U32.
    /// </summary>
    public static HashSet<int> Read(byte[] font)
    {
        ReadOnlySpan<byte> f = font;
        int tables = U16(f, 4);
        int cmap = -1;
        for (int i = 0; i < tables; i++)
        {
            int rec = 12 + i * 16;
            if (Encoding.ASCII.GetString(font, rec, 4) == "cmap")
            {
                cmap = (int)U32(f, rec + 8);
            }
        }
        if (cmap < 0)
        {
            throw new InvalidDataException("the font has no cmap table");
        }
        var result = new HashSet<int>();
        // The count is at byte 2 of the table, followed by 8-byte records of platform, encoding
        // and offset.
        int subtables = U16(f, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int platform = U16(f, cmap + 4 + i * 8);
            int encoding = U16(f, cmap + 6 + i * 8);
            int offset = cmap + (int)U32(f, cmap + 8 + i * 8);
            // Unicode subtables only: platform 0, or Windows with BMP (1) or full (10) encoding.
            if (platform != 0 && !(platform == 3 && encoding is 1 or 10))
            {
                continue;
            }
            // Subtables in other formats add nothing, so a font with only those yields an empty
            // set.
            switch (U16(f, offset))
            {
                case 4:
                    ReadFormat4(f, offset, result);
                    break;
                case 12:
                    ReadFormat12(f, offset, result);
                    break;
            }
        }
        return result;
    }

    /// <summary>
    /// Format 4 describes runs of characters in four parallel arrays: last code, first code, delta
    /// and range offset.
    /// </summary>
    private static void ReadFormat4(ReadOnlySpan<byte> f, int at, HashSet<int> result)
    {
        int segments = U16(f, at + 6) / 2;
        // The byte count at +6 is twice the number of segments, and the extra 2 skips a padding
        // word after the end codes. With three segments the arrays start at +14, +22, +28 and +34.
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = U16(f, ends + s * 2), start = U16(f, starts + s * 2);
            int delta = (short)U16(f, deltas + s * 2), rangeOffset = U16(f, ranges + s * 2);
            // 0xFFFF is left out because the format ends with a segment for it that stands for no
            // character.
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    // The sum wraps at 65536: code 0x94A2 with delta 0x6C00 gives 0x100A2, which
                    // is glyph 0xA2.
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    // The range offset counts bytes from its own slot, not from the start of the
                    // table. In segment 1 with offset 8, the third character is read at ranges + 2
                    // + 8 + 4.
                    int addr = ranges + s * 2 + rangeOffset + (c - start) * 2;
                    glyph = U16(f, addr);
                    // Zero here means no glyph, so the delta must not be added: it would make a
                    // missing character look mapped.
                    glyph = glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
                }
                if (glyph != 0)
                {
                    result.Add(c);
                }
            }
        }
    }

    /// <summary>
    /// Format 12 stores 32-bit groups of first code, last code and first glyph, with glyph numbers
    /// rising in step with the codes.
    /// </summary>
    private static void ReadFormat12(ReadOnlySpan<byte> f, int at, HashSet<int> result)
    {
        uint groups = U32(f, at + 12);
        for (int g = 0; g < groups; g++)
        {
            int rec = at + 16 + g * 12;
            uint start = U32(f, rec), end = U32(f, rec + 4), glyph = U32(f, rec + 8);
            for (uint c = start; c <= end; c++)
            {
                // Glyph 0 is the missing-glyph shape. In a group starting at code 0x20 with glyph
                // 0, 0x20 is dropped and 0x21 is kept as glyph 1.
                if (glyph + (c - start) != 0)
                {
                    result.Add((int)c);
                }
            }
        }
    }

    /// <summary>
    /// Font files are big-endian whatever the machine, so all reads go through these two helpers.
    /// </summary>
    private static int U16(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt16BigEndian(f[at..]);

    private static uint U32(ReadOnlySpan<byte> f, int at) => BinaryPrimitives.ReadUInt32BigEndian(f[at..]);
}
