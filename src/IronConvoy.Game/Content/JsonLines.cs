using System.Text.Json;

namespace IronConvoy.Game.Content;

/// <summary>
/// The line of every JSON path in a document: a property's path maps to the line of its name, an array item's to
/// the line where the item starts. Faults found after reading (a range, a dangling id) are reported at these lines.
/// </summary>
public sealed class JsonLines
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    private JsonLines()
    {
    }

    /// <summary>Maps the document; a syntax fault ends the map where it stands (the reader reports the fault itself).</summary>
    public static JsonLines Of(ReadOnlySpan<byte> utf8, JsonReaderOptions options)
    {
        var map = new JsonLines();
        int[] lineStarts = LineStarts(utf8);
        var reader = new Utf8JsonReader(utf8, options);
        // One frame per open object or array: its path, and the index of the array's current item.
        var paths = new Stack<string>();
        var indices = new Stack<int>();
        var inArray = new Stack<bool>();
        string? property = null;
        try
        {
            while (reader.Read())
            {
                int line = LineOf(lineStarts, (int)reader.TokenStartIndex);
                if (reader.TokenType == JsonTokenType.PropertyName)
                {
                    property = ContentPath.Field(paths.Peek(), reader.GetString() ?? "");
                    map._lines.TryAdd(property, line);
                    continue;
                }
                if (reader.TokenType is JsonTokenType.EndObject or JsonTokenType.EndArray)
                {
                    paths.Pop();
                    indices.Pop();
                    inArray.Pop();
                    continue;
                }
                string path;
                if (paths.Count == 0)
                {
                    path = ContentPath.Root;
                    map._lines.TryAdd(path, line);
                }
                else if (inArray.Peek())
                {
                    int i = indices.Pop() + 1;
                    indices.Push(i);
                    path = ContentPath.Index(paths.Peek(), i);
                    map._lines.TryAdd(path, line);
                }
                else
                {
                    path = property ?? ContentPath.Root;
                }
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    paths.Push(path);
                    indices.Push(-1);
                    inArray.Push(reader.TokenType == JsonTokenType.StartArray);
                }
            }
        }
        catch (JsonException)
        {
            // The map holds what came before the fault.
        }
        return map;
    }

    /// <summary>The line of exactly <paramref name="path"/>, when the document has it.</summary>
    public bool TryGetLine(string path, out int line) => _lines.TryGetValue(path, out line);

    /// <summary>The line of <paramref name="path"/>, else of the nearest enclosing path the document has, else 1.</summary>
    public int LineOf(string path)
    {
        for (string p = path; ; p = ContentPath.Parent(p))
        {
            if (_lines.TryGetValue(p, out int line))
            {
                return line;
            }
            if (p == ContentPath.Root)
            {
                return 1;
            }
        }
    }

    private static int[] LineStarts(ReadOnlySpan<byte> utf8)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < utf8.Length; i++)
        {
            if (utf8[i] == (byte)'\n')
            {
                starts.Add(i + 1);
            }
        }
        return starts.ToArray();
    }

    private static int LineOf(int[] lineStarts, int offset)
    {
        int i = Array.BinarySearch(lineStarts, offset);
        return (i >= 0 ? i : ~i - 1) + 1;
    }
}
