using System.Buffers.Binary;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Looks a TrueType or OpenType file over before raylib's parser gets it. That parser trusts the file: a table
/// pointing past the end, or a glyph offset beyond its table, reads outside the buffer and takes the process down.
/// The check covers what the parser reads before any glyph: the header, the table directory, the tables it
/// needs and the parts of them it indexes by the file's own numbers.
/// </summary>
internal static class FontFileCheck
{
    /// <summary>More tables than any real font carries; the directory of a damaged one claims thousands.</summary>
    private const int MaxTables = 100;

    /// <summary>Why <paramref name="file"/> is not a usable font, or null when it is.</summary>
    public static string? Problem(ReadOnlySpan<byte> file)
    {
        if (file.Length < 12)
        {
            return file.Length == 0 ? "the file is empty" : $"the file is only {file.Length} bytes";
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(file);
        bool cff = version == Tag("OTTO");
        if (!cff && version != 0x00010000 && version != Tag("true"))
        {
            return $"it does not start like a TrueType or OpenType font (0x{version:X8})";
        }
        int count = BinaryPrimitives.ReadUInt16BigEndian(file[4..]);
        if (count is 0 or > MaxTables)
        {
            return $"its table directory claims {count} tables";
        }
        if (12 + 16 * count > file.Length)
        {
            return $"its table directory of {count} tables runs past the end of the file";
        }
        var tables = new Dictionary<uint, (int Offset, int Length)>();
        for (int i = 0; i < count; i++)
        {
            ReadOnlySpan<byte> entry = file.Slice(12 + 16 * i, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(entry);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(entry[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(entry[12..]);
            if (offset + length > file.Length)
            {
                return $"its '{Name(tag)}' table ({length} bytes at {offset}) lies outside the file of {file.Length} bytes";
            }
            tables[tag] = ((int)offset, (int)length);
        }

        string[] needed = cff ? ["cmap", "head", "hhea", "hmtx", "maxp", "CFF "] : ["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"];
        foreach (string name in needed)
        {
            if (!tables.ContainsKey(Tag(name)))
            {
                return $"it has no '{name}' table";
            }
        }
        ReadOnlySpan<byte> head = Table(file, tables, "head"), hhea = Table(file, tables, "hhea");
        ReadOnlySpan<byte> maxp = Table(file, tables, "maxp"), hmtx = Table(file, tables, "hmtx");
        if (head.Length < 54 || hhea.Length < 36 || maxp.Length < 6)
        {
            return "its 'head', 'hhea' or 'maxp' table is too short";
        }
        int glyphs = BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]);
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(hhea[34..]);
        if (glyphs == 0 || metrics == 0 || metrics > glyphs)
        {
            return $"it counts {glyphs} glyphs and {metrics} horizontal metrics";
        }
        if (hmtx.Length < 4L * metrics + 2L * (glyphs - metrics))
        {
            return $"its 'hmtx' table is too short for {glyphs} glyphs";
        }
        if (CmapProblem(Table(file, tables, "cmap"), glyphs) is string cmap)
        {
            return cmap;
        }
        return cff ? null : OutlineProblem(head, Table(file, tables, "loca"), Table(file, tables, "glyf").Length, glyphs);
    }

    private static ReadOnlySpan<byte> Table(ReadOnlySpan<byte> file, Dictionary<uint, (int Offset, int Length)> tables, string name)
    {
        (int offset, int length) = tables[Tag(name)];
        return file.Slice(offset, length);
    }

    /// <summary>
    /// The character map: its encoding records, the subtables they point at, and every mapping of the formats raylib's
    /// parser reads. It follows the file's own numbers without a bounds check (a segment's glyph array offset, the
    /// binary search's header fields) and uses the glyph id it lands on to index other tables, so a mapping that
    /// leads outside its subtable or past the last glyph must be caught here.
    /// </summary>
    private static string? CmapProblem(ReadOnlySpan<byte> cmap, int glyphs)
    {
        if (cmap.Length < 4)
        {
            return "its 'cmap' table is too short";
        }
        int records = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4 + 8 * records > cmap.Length)
        {
            return $"its 'cmap' table claims {records} encodings it does not hold";
        }
        for (int i = 0; i < records; i++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            if (offset + 4 > cmap.Length)
            {
                return $"a 'cmap' subtable at {offset} lies outside the table";
            }
            ReadOnlySpan<byte> sub = cmap[(int)offset..];
            int format = BinaryPrimitives.ReadUInt16BigEndian(sub);
            string? problem = format switch
            {
                0 => Format0Problem(sub, glyphs),
                4 => Format4Problem(sub, glyphs),
                6 => Format6Problem(sub, glyphs),
                12 or 13 => Format12Problem(sub, glyphs, format),
                _ => null,
            };
            if (problem != null)
            {
                return $"its 'cmap' subtable of format {format} at {offset}: {problem}";
            }
        }
        return null;
    }

    private static string? Format0Problem(ReadOnlySpan<byte> sub, int glyphs)
    {
        if (sub.Length < 6 + 256)
        {
            return "it runs past the table";
        }
        for (int c = 0; c < 256; c++)
        {
            if (sub[6 + c] >= glyphs)
            {
                return $"code {c} maps to glyph {sub[6 + c]} of {glyphs}";
            }
        }
        return null;
    }

    private static string? Format6Problem(ReadOnlySpan<byte> sub, int glyphs)
    {
        if (sub.Length < 10)
        {
            return "it runs past the table";
        }
        int count = BinaryPrimitives.ReadUInt16BigEndian(sub[8..]);
        if (10 + 2L * count > sub.Length)
        {
            return "it runs past the table";
        }
        for (int i = 0; i < count; i++)
        {
            int glyph = BinaryPrimitives.ReadUInt16BigEndian(sub[(10 + 2 * i)..]);
            if (glyph >= glyphs)
            {
                return $"entry {i} maps to glyph {glyph} of {glyphs}";
            }
        }
        return null;
    }

    /// <summary>
    /// Format 4: segments of 16-bit codes found by a binary search the header steers, each mapped by a delta or
    /// through a glyph array that follows the segments.
    /// </summary>
    private static string? Format4Problem(ReadOnlySpan<byte> sub, int glyphs)
    {
        if (sub.Length < 14)
        {
            return "it runs past the table";
        }
        int length = Math.Min(BinaryPrimitives.ReadUInt16BigEndian(sub[2..]), sub.Length);
        int segX2 = BinaryPrimitives.ReadUInt16BigEndian(sub[6..]);
        int segments = segX2 / 2;
        if (segX2 == 0 || segX2 % 2 != 0)
        {
            return $"it claims {segX2 / 2.0} segments";
        }
        if (16 + 8L * segments > length)
        {
            return "its segments run past the table";
        }
        // The search steps by these; raylib's parser trusts them to stay inside the segment array.
        int power = 1, log = 0;
        while (power * 2 <= segments)
        {
            power *= 2;
            log++;
        }
        int searchRange = BinaryPrimitives.ReadUInt16BigEndian(sub[8..]);
        int entrySelector = BinaryPrimitives.ReadUInt16BigEndian(sub[10..]);
        int rangeShift = BinaryPrimitives.ReadUInt16BigEndian(sub[12..]);
        if (searchRange != 2 * power || entrySelector != log || rangeShift != segX2 - 2 * power)
        {
            return $"its search fields ({searchRange}, {entrySelector}, {rangeShift}) do not fit {segments} segments";
        }
        int ends = 14, starts = 16 + segX2, deltas = starts + segX2, ranges = deltas + segX2;
        int previousEnd = -1;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(sub[(ends + 2 * s)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(sub[(starts + 2 * s)..]);
            int delta = BinaryPrimitives.ReadUInt16BigEndian(sub[(deltas + 2 * s)..]);
            int rangeAt = ranges + 2 * s;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(sub[rangeAt..]);
            if (start > end || start <= previousEnd)
            {
                return $"segment {s} runs from {start} to {end} after a segment ending at {previousEnd}";
            }
            previousEnd = end;
            if (rangeOffset != 0 && (rangeOffset % 2 != 0 || rangeAt + rangeOffset + 2L * (end - start) + 2 > length))
            {
                return $"segment {s}'s glyph array offset {rangeOffset} leads outside the subtable";
            }
            for (int c = start; c <= end; c++)
            {
                int glyph;
                if (rangeOffset == 0)
                {
                    glyph = (c + delta) & 0xFFFF;
                }
                else
                {
                    int raw = BinaryPrimitives.ReadUInt16BigEndian(sub[(rangeAt + rangeOffset + 2 * (c - start))..]);
                    // Parsers differ on adding the delta to an array entry; both readings must name a glyph.
                    glyph = raw == 0 ? 0 : Math.Max(raw, (raw + delta) & 0xFFFF);
                }
                // The closing segment of 0xFFFF conventionally maps to glyph 0 and is never looked up.
                if (glyph >= glyphs && c != 0xFFFF)
                {
                    return $"segment {s} maps code {c} to glyph {glyph} of {glyphs}";
                }
            }
        }
        if (previousEnd != 0xFFFF)
        {
            return $"its last segment ends at {previousEnd}, not 65535";
        }
        return null;
    }

    private static string? Format12Problem(ReadOnlySpan<byte> sub, int glyphs, int format)
    {
        if (sub.Length < 16)
        {
            return "it runs past the table";
        }
        long groups = BinaryPrimitives.ReadUInt32BigEndian(sub[12..]);
        if (16 + 12 * groups > sub.Length)
        {
            return "it runs past the table";
        }
        long previousEnd = -1;
        for (int g = 0; g < groups; g++)
        {
            ReadOnlySpan<byte> group = sub.Slice(16 + 12 * g, 12);
            long start = BinaryPrimitives.ReadUInt32BigEndian(group);
            long end = BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            long glyph = BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            long last = format == 12 ? glyph + (end - start) : glyph;
            if (start > end || start <= previousEnd || last >= glyphs)
            {
                return $"group {g} maps {start} to {end} onto glyphs from {glyph} (of {glyphs}) after codes up to {previousEnd}";
            }
            previousEnd = end;
        }
        return null;
    }

    /// <summary>TrueType outlines: every glyph's place in 'glyf', as 'loca' gives it, must be inside that table.</summary>
    private static string? OutlineProblem(ReadOnlySpan<byte> head, ReadOnlySpan<byte> loca, int glyfLength, int glyphs)
    {
        int format = BinaryPrimitives.ReadInt16BigEndian(head[50..]);
        if (format is not (0 or 1))
        {
            return $"its glyph index format {format} is unknown";
        }
        int size = format == 0 ? 2 : 4;
        if ((long)(glyphs + 1) * size > loca.Length)
        {
            return $"its 'loca' table is too short for {glyphs} glyphs";
        }
        long previous = 0;
        for (int i = 0; i <= glyphs; i++)
        {
            long at = format == 0 ? 2L * BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * i)..]) : BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * i)..]);
            if (at < previous || at > glyfLength)
            {
                return $"glyph {i} is placed at {at}, out of order or outside its 'glyf' table of {glyfLength} bytes";
            }
            previous = at;
        }
        return null;
    }

    private static uint Tag(string name) =>
        (uint)name[0] << 24 | (uint)name[1] << 16 | (uint)name[2] << 8 | name[3];

    private static string Name(uint tag)
    {
        Span<char> chars = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((tag >> (24 - 8 * i)) & 0xFF);
            chars[i] = c is >= ' ' and <= '~' ? c : '?';
        }
        return new string(chars);
    }
}
