using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using System.Text.RegularExpressions;
using IronConvoy.Engine;

namespace IronConvoy.Game.Content;

/// <summary>What reading a content file gave: the record, or the faults that kept it from being used (never both).</summary>
public sealed class ContentRead<T> where T : class
{
    private readonly byte[] _utf8;
    private readonly JsonReaderOptions _options;
    private JsonLines? _lines;

    internal ContentRead(string file, T? value, IReadOnlyList<ContentFault> faults, byte[] utf8, JsonReaderOptions options)
    {
        File = file;
        Value = value;
        Faults = faults;
        _utf8 = utf8;
        _options = options;
    }

    public string File { get; }

    /// <summary>The record; null when the file had a fault.</summary>
    public T? Value { get; }

    public IReadOnlyList<ContentFault> Faults { get; }

    /// <summary>Runs lint rules over the record that was read; their faults come located like the reader's.</summary>
    public IReadOnlyList<ContentFault> Lint(IEnumerable<ContentRule<T>> rules)
    {
        if (Value == null)
        {
            return Array.Empty<ContentFault>();
        }
        var report = new ContentReport();
        foreach (ContentRule<T> rule in rules)
        {
            rule(Value, report);
        }
        return Locate(report);
    }

    internal IReadOnlyList<ContentFault> Locate(ContentReport report)
    {
        if (report.Faults.Count == 0)
        {
            return Array.Empty<ContentFault>();
        }
        _lines ??= JsonLines.Of(_utf8, _options);
        return report.Faults.Select(f => new ContentFault(File, _lines.LineOf(f.Path), f.Path, f.Message)).ToArray();
    }
}

/// <summary>
/// Reads a content file into a typed record through a source-generated System.Text.Json context (which rejects
/// unknown members), then runs the record's checks (ranges, sizes, names). Every fault names the file, the line and
/// the JSON path; the caller picks the safe default. Nothing here throws for bad input.
/// </summary>
public static partial class ContentReader
{
    /// <summary>No content file is near this size; a bigger one is refused before it is read.</summary>
    public const int MaxFileBytes = 4 * 1024 * 1024;

    public static ContentRead<T> ReadFile<T>(string path, string shown, JsonTypeInfo<T> info, IEnumerable<ContentRule<T>> checks) where T : class
    {
        byte[] bytes;
        try
        {
            // A pipe would block the read until something writes to it, and a device like /dev/zero never ends.
            if (FileKinds.NotARegularFile(path) is string what)
            {
                return Failed(shown, info, 1, ContentPath.Root, $"cannot read the file: it is {what}, not a regular file");
            }
            var file = new FileInfo(path);
            if (file.Exists && file.Length > MaxFileBytes)
            {
                return Failed(shown, info, 1, ContentPath.Root, $"the file is {file.Length} bytes, more than the {MaxFileBytes} allowed");
            }
            // The size can lie (a file that grows while it is read, one under /proc), so the read itself stops at the limit.
            if (ReadAtMost(path, MaxFileBytes) is not byte[] read)
            {
                return Failed(shown, info, 1, ContentPath.Root, $"the file is more than the {MaxFileBytes} bytes allowed");
            }
            bytes = read;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Failed(shown, info, 1, ContentPath.Root, $"cannot read the file ({e.Message})");
        }
        return Read(bytes, shown, info, checks);
    }

    /// <summary>The file's bytes, or null when it holds more than <paramref name="limit"/>.</summary>
    private static byte[]? ReadAtMost(string path, int limit)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[64 * 1024];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > limit)
            {
                return null;
            }
            buffer.Write(chunk, 0, n);
        }
        return buffer.ToArray();
    }

    public static ContentRead<T> Read<T>(string text, string file, JsonTypeInfo<T> info, IEnumerable<ContentRule<T>> checks) where T : class =>
        Read(Encoding.UTF8.GetBytes(text), file, info, checks);

    public static ContentRead<T> Read<T>(byte[] utf8, string file, JsonTypeInfo<T> info, IEnumerable<ContentRule<T>> checks) where T : class
    {
        // Editors may save a byte-order mark; the JSON reader takes it for a bad first token.
        ReadOnlySpan<byte> bom = Encoding.UTF8.Preamble;
        byte[] body = utf8.AsSpan().StartsWith(bom) ? utf8[bom.Length..] : utf8;
        JsonReaderOptions options = ReaderOptions(info.Options);
        // The serializer finds bad UTF-8 only inside a string it decodes, and then throws what it throws for a
        // programming error; the file is refused here instead, at the line of its first bad byte.
        if (!System.Text.Unicode.Utf8.IsValid(body))
        {
            int bad = FirstInvalidByte(body);
            int line = 1 + body.AsSpan(0, bad).Count((byte)'\n');
            return new ContentRead<T>(file, null, new[] { new ContentFault(file, line, ContentPath.Root, $"the file is not UTF-8 text (byte {bad} is not part of a character)") }, body, options);
        }
        T? value;
        try
        {
            value = JsonSerializer.Deserialize(body, info);
        }
        catch (JsonException e)
        {
            string path = string.IsNullOrEmpty(e.Path) ? ContentPath.Root : e.Path;
            string message = Describe(e, path, info, out bool atReader);
            // The serializer may have read ahead of the member it names, so its line can be later than the member's;
            // a syntax fault or a repeated member is where the reader stood, and the map knows only a member's first line.
            int line = (int)(e.LineNumber ?? 0) + 1;
            if (!atReader && JsonLines.Of(body, options).TryGetLine(path, out int exact))
            {
                line = exact;
            }
            return new ContentRead<T>(file, null, new[] { new ContentFault(file, line, path, message) }, body, options);
        }
        if (value == null)
        {
            return new ContentRead<T>(file, null, new[] { new ContentFault(file, 1, ContentPath.Root, "the file holds null, not an object") }, body, options);
        }
        var report = new ContentReport();
        NullItems.Find(value, info, report);
        // The checks take every item as there: a file with a null item is refused on those faults alone.
        if (report.Faults.Count == 0)
        {
            foreach (ContentRule<T> check in checks)
            {
                check(value, report);
            }
        }
        var read = new ContentRead<T>(file, value, Array.Empty<ContentFault>(), body, options);
        IReadOnlyList<ContentFault> faults = read.Locate(report);
        return faults.Count == 0 ? read : new ContentRead<T>(file, null, faults, body, options);
    }

    private static int FirstInvalidByte(byte[] bytes)
    {
        System.Buffers.OperationStatus status = System.Text.Unicode.Utf8.ToUtf16(bytes, new char[bytes.Length], out int read, out _, replaceInvalidSequences: false);
        return status == System.Buffers.OperationStatus.Done ? bytes.Length : read;
    }

    private static ContentRead<T> Failed<T>(string file, JsonTypeInfo<T> info, int line, string path, string message) where T : class =>
        new(file, null, new[] { new ContentFault(file, line, path, message) }, Array.Empty<byte>(), ReaderOptions(info.Options));

    private static JsonReaderOptions ReaderOptions(JsonSerializerOptions o) => new()
    {
        CommentHandling = o.ReadCommentHandling,
        AllowTrailingCommas = o.AllowTrailingCommas,
        MaxDepth = o.MaxDepth,
    };

    /// <summary>The serializer's message in the file's own words: fields by their JSON names, types as "a number", "a list".</summary>
    internal static string Describe(JsonException e, string path, JsonTypeInfo root, out bool atReader)
    {
        atReader = false;
        string message = e.Message;
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut > 0)
        {
            message = message[..cut];
        }
        if (UnknownMember().Match(message) is { Success: true } unknown)
        {
            JsonTypeInfo? owner = TypeAt(root, ContentPath.Parent(path));
            string known = owner == null ? "" : $" (known: {string.Join(", ", owner.Properties.Select(p => p.Name).Order(StringComparer.Ordinal))})";
            return $"unknown field '{unknown.Groups[1].Value}'{known}";
        }
        if (MissingMembers().Match(message) is { Success: true } missing)
        {
            return $"missing required field {missing.Groups[1].Value}";
        }
        if (DuplicateMember().Match(message) is { Success: true } twice)
        {
            atReader = true;
            return $"field '{twice.Groups[1].Value}' is given twice";
        }
        if (message.Contains("null values", StringComparison.Ordinal))
        {
            return "must not be null";
        }
        if (message.StartsWith("The JSON value could not be converted", StringComparison.Ordinal))
        {
            return "expected " + Kind(TypeAt(root, path));
        }
        if (message.Contains("maximum configured depth", StringComparison.Ordinal))
        {
            // A depth of 0 stands for the serializer's default of 64.
            return $"nested deeper than the {(root.Options.MaxDepth == 0 ? 64 : root.Options.MaxDepth)} levels allowed";
        }
        atReader = true;
        return $"not valid JSON ({message.TrimEnd('.')})";
    }

    /// <summary>The type the record holds at <paramref name="path"/>, followed from the root through members and items.</summary>
    private static JsonTypeInfo? TypeAt(JsonTypeInfo root, string path)
    {
        JsonTypeInfo? at = root;
        foreach (Match step in PathStep().Matches(path))
        {
            if (at == null)
            {
                return null;
            }
            if (step.Groups[1].Success)
            {
                JsonPropertyInfo? member = at.Properties.FirstOrDefault(p => p.Name == step.Groups[1].Value);
                at = member == null ? null : root.Options.GetTypeInfo(member.PropertyType);
            }
            else
            {
                at = at.ElementType == null ? null : root.Options.GetTypeInfo(at.ElementType);
            }
        }
        return at;
    }

    private static string Kind(JsonTypeInfo? info)
    {
        if (info == null)
        {
            return "a value of another type";
        }
        Type t = Nullable.GetUnderlyingType(info.Type) ?? info.Type;
        if (t == typeof(string))
        {
            return "a string";
        }
        if (t == typeof(bool))
        {
            return "true or false";
        }
        if (t.IsPrimitive || t == typeof(decimal))
        {
            return "a number";
        }
        return info.Kind switch
        {
            JsonTypeInfoKind.Enumerable => info.ElementType is { } e && (Nullable.GetUnderlyingType(e) ?? e).IsPrimitive ? "a list of numbers" : "a list",
            JsonTypeInfoKind.Object => "an object",
            _ => "a value of another type",
        };
    }

    [GeneratedRegex(@"The JSON property '([^']*)' could not be mapped")]
    private static partial Regex UnknownMember();

    [GeneratedRegex(@"missing required properties including: (.*)\.$")]
    private static partial Regex MissingMembers();

    [GeneratedRegex(@"^Duplicate property '([^']*)'")]
    private static partial Regex DuplicateMember();

    [GeneratedRegex(@"\.([A-Za-z0-9_]+)|\[(\d+)\]")]
    private static partial Regex PathStep();
}
