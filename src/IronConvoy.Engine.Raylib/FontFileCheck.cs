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
        if (CmapProblem(Table(file, tables, "cmap")) is string cmap)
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

    /// <summary>The character map: its encoding records and the subtables they point at must be inside it.</summary>
    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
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
            long needed = format switch
            {
                // Four arrays of one 16-bit value per segment after a 14-byte header and a pad.
                4 when sub.Length >= 14 => 16 + 8L * (BinaryPrimitives.ReadUInt16BigEndian(sub[6..]) / 2),
                12 when sub.Length >= 16 => 16 + 12L * BinaryPrimitives.ReadUInt32BigEndian(sub[12..]),
                4 or 12 => long.MaxValue,
                _ => 0,
            };
            if (needed > sub.Length)
            {
                return $"a 'cmap' subtable of format {format} runs past the table";
            }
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
