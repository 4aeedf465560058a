namespace IronConvoy.Game.Content;

/// <summary>One fault in a content file: the file, the line of the field its JSON path names, the path, what is wrong.</summary>
public sealed record ContentFault(string File, int Line, string Path, string Message)
{
    public override string ToString() => $"{File}:{Line}: {Path}: {Message}";
}

/// <summary>A check over a record read from a content file: it reports faults by JSON path.</summary>
public delegate void ContentRule<in T>(T record, ContentReport report);

/// <summary>
/// Where checks put what they find, each fault under the JSON path of the field it is about ("$.zones[1].offset");
/// the reader turns paths into lines. The helpers return whether the value passed, so a check can skip what
/// depends on a refused value.
/// </summary>
public sealed class ContentReport
{
    private readonly List<(string Path, string Message)> _faults = new();

    public IReadOnlyList<(string Path, string Message)> Faults => _faults;

    public void Fault(string path, string message) => _faults.Add((path, message));

    /// <summary>A number in [<paramref name="min"/>, <paramref name="max"/>]; NaN and infinities never are.</summary>
    public bool Range(string path, double value, double min, double max)
    {
        if (double.IsFinite(value) && value >= min && value <= max)
        {
            return true;
        }
        Fault(path, $"{Show(value)} is out of range (from {Show(min)} to {Show(max)})");
        return false;
    }

    /// <summary>A number in the range, or absent.</summary>
    public bool Range(string path, double? value, double min, double max) => value is not double v || Range(path, v, min, max);

    /// <summary>A list of at most <paramref name="max"/> items (an absent list passes).</summary>
    public bool Count<TItem>(string path, IReadOnlyCollection<TItem>? list, int max)
    {
        if (list == null || list.Count <= max)
        {
            return true;
        }
        Fault(path, $"{list.Count} items is more than the {max} allowed");
        return false;
    }

    /// <summary>A text of at most <paramref name="max"/> characters (an absent one passes).</summary>
    public bool Text(string path, string? text, int max)
    {
        if (text == null || text.Length <= max)
        {
            return true;
        }
        Fault(path, $"a text of {text.Length} characters is longer than the {max} allowed");
        return false;
    }

    /// <summary>A position [x, y, z] whose coordinates each lie within ±<paramref name="limit"/>.</summary>
    public bool Vector(string path, double[]? v, double limit)
    {
        if (v == null)
        {
            return true;
        }
        if (v.Length != 3)
        {
            Fault(path, $"a position is [x, y, z], not {v.Length} numbers");
            return false;
        }
        bool ok = true;
        for (int i = 0; i < 3; i++)
        {
            ok &= Range(ContentPath.Index(path, i), v[i], -limit, limit);
        }
        return ok;
    }

    /// <summary>One of the <paramref name="known"/> names (an absent one passes).</summary>
    public bool OneOf(string path, string? value, IReadOnlyCollection<string> known)
    {
        if (value == null || known.Contains(value))
        {
            return true;
        }
        Fault(path, $"'{value}' is not one of {string.Join(", ", known.Select(k => "\"" + k + "\""))}");
        return false;
    }

    private static string Show(double v) => v.ToString("G6", System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>JSON paths as System.Text.Json writes them: "$", "$.zones", "$.zones[1]", "$.zones[1].offset".</summary>
public static class ContentPath
{
    public const string Root = "$";

    public static string Field(string parent, string name) => parent + "." + name;

    public static string Index(string parent, int index) => parent + "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

    /// <summary>The path one step up ("$.zones[1].offset" → "$.zones[1]"); the root stays the root.</summary>
    public static string Parent(string path)
    {
        int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
        return cut <= 0 ? Root : path[..cut];
    }
}
