/*
 * Turns the JSON text of a level file into a LevelData and collects a line of text for the faults
 * it reports. Load finds and reads the file and hands the text to Parse, which starts from
 * LevelData.Default and lays the fields it can use over it, then passes the result to ParseLayout.
 * The small readers (String, Number, Vec and their like) share one pattern: an absent field gives
 * the fallback silently, a bad one gives the fallback and a problem line. An unreadable file,
 * broken JSON or a root that is no object gives the plain level as a whole. No state is kept
 * between calls; the static sets just list the known names.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using IronConvoy.Engine;

namespace IronConvoy.Game.Scenes;

/// <summary>A primitive placed in a level: "box", "cylinder", "cone" or "sphere".</summary>
public sealed record LevelProp(string Shape, Vector3 Position, Vector3 Size, float Yaw, Color Color);

/// <summary>What one level file gives: see content/levels/README.md for the fields.</summary>
public sealed record LevelData
{
    /// <summary>
    /// Comes from the caller by way of Default, not from the file: "number" is no known field and
    /// would be reported.
    /// </summary>
    public int Number { get; init; }
    public string Title { get; init; } = "";
    public string Objective { get; init; } = "";
    public IReadOnlyList<string> Hints { get; init; } = Array.Empty<string>();
    public Vector3 StartPosition { get; init; }
    public float StartYaw { get; init; }
    public IReadOnlyList<Vector3> StartPath { get; init; } = Array.Empty<Vector3>();
    /// <summary>
    /// Stays at 600 when the file gives no ground size, because Parse builds on a record that
    /// starts with this value.
    /// </summary>
    public float GroundSize { get; init; } = 600f;
    public Color GroundColor { get; init; } = new(0.38f, 0.36f, 0.27f);
    /// <summary>
    /// Empty and not null by default, as the other lists are, so a level without props can be
    /// looped over like any other.
    /// </summary>
    public IReadOnlyList<LevelProp> Props { get; init; } = Array.Empty<LevelProp>();

    /// <summary>The designed track; null lays a plain line along the start path.</summary>
    public LevelTrack? Track { get; init; }

    public IReadOnlyList<LevelZone> Zones { get; init; } = Array.Empty<LevelZone>();

    public IReadOnlyList<LevelJunction> Junctions { get; init; } = Array.Empty<LevelJunction>();

    public IReadOnlyList<LevelEnemy> Enemies { get; init; } = Array.Empty<LevelEnemy>();

    /// <summary>A plain yard with a straight start path: what a level shows when its file cannot be used.</summary>
    public static LevelData Default(int number) => new()
    {
        Number = number,
        Title = "Level " + number,
        Objective = "Drive the convoy to the end of the line.",
        Hints = new[] { "Open the throttle to get the convoy moving." },
        StartPosition = Vector3.Zero,
        StartYaw = 0f,
        StartPath = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, -40f), new Vector3(0f, 0f, -60f) },
    };
}

/// <summary>
/// Reads level files. A broken file never stops the game: each fault is one log line naming the file and the line,
/// and the level falls back to <see cref="LevelData.Default"/> (or the field to its default, where only a field is
/// bad). Unknown fields are faults too, so a misspelt field cannot be silently ignored.
/// </summary>
public static partial class LevelContent
{
    public const string Folder = "levels";
    /// <summary>
    /// A path with fewer nodes is replaced as a whole. Default and StraightPath both give four, so
    /// they meet the minimum.
    /// </summary>
    public const int MinimumPathNodes = 3;

    /// <summary>
    /// A new top-level field must be added here as well as read, or CheckFields reports it. Names
    /// are compared exactly, as TryGetProperty does, so "Title" is unknown while "title" is read.
    /// </summary>
    private static readonly HashSet<string> TopFields = new(StringComparer.Ordinal)
    {
        "title", "objective", "hints", "start", "startPath", "ground", "props", "track", "zones", "junctions", "enemies",
    };

    private static readonly HashSet<string> StartFields = new(StringComparer.Ordinal) { "position", "yaw" };

    private static readonly HashSet<string> GroundFields = new(StringComparer.Ordinal) { "size", "color" };

    private static readonly HashSet<string> PropFields = new(StringComparer.Ordinal) { "shape", "position", "size", "yaw", "color" };

    private static readonly HashSet<string> Shapes = new(StringComparer.Ordinal) { "box", "cylinder", "cone", "sphere" };

    /// <summary>
    /// Pads to two digits: 3 gives level03.json and 12 gives level12.json.
    /// </summary>
    public static string FileName(int number) => $"level{number:00}.json";

    public static string PathOf(int number) => Path.Combine(Resources.ContentRoot, Folder, FileName(number));

    /// <summary>Loads level <paramref name="number"/>; faults go to the log.</summary>
    public static LevelData Load(int number)
    {
        LevelData data = Load(number, out List<string> problems);
        foreach (string p in problems)
        {
            Log.Write(p);
        }
        return data;
    }

    public static LevelData Load(int number, out List<string> problems)
    {
        string path = PathOf(number);
        // The path without the content root, for the problem lines, so they read the same wherever
        // the game is installed.
        string shown = Path.Combine(Folder, FileName(number));
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A file that does not exist ends up here too, as FileNotFoundException is an
            // IOException; the caller then gets a usable level and one problem.
            problems = new List<string> { $"{shown}: cannot read the level file ({e.Message}); using a plain level" };
            return LevelData.Default(number);
        }
        return Parse(text, shown, number, out problems);
    }

    /// <summary>Parses a level file's text; <paramref name="file"/> names it in the problem lines.</summary>
    public static LevelData Parse(string text, string file, int number, out List<string> problems)
    {
        // The local function below cannot capture an out parameter, so the lines are gathered in a
        // local. Both names refer to the same list, and lines added later reach the caller on
        // every return.
        var found = new List<string>();
        problems = found;
        JsonDocument doc;
        try
        {
            // Comments and trailing commas are allowed because level files are written by hand;
            // strict JSON would turn either into a plain level.
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // LineNumber counts from zero and may be null, so a fault on the third line comes as 2
            // and is shown as 3, and null is shown as 1.
            found.Add($"{file}:{(e.LineNumber ?? 0) + 1}: not valid JSON ({FirstSentence(e.Message)}); using a plain level");
            return LevelData.Default(number);
        }
        // The elements can be read only while the document is open, so all reading, ParseLayout
        // included, happens inside this block.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                found.Add($"{file}:1: a level file holds one object; using a plain level");
                return LevelData.Default(number);
            }
            // Carries the text, the file name and the list along, so the readers below need to
            // pass just a field name and a message.
            void Problem(string field, string what) => found.Add($"{file}:{LineOf(text, field)}: {what}");

            CheckFields(root, TopFields, "", text, file, found);
            LevelData fallback = LevelData.Default(number);
            // Begins with every default in place; whatever the file leaves out simply keeps its
            // value from here on.
            var data = fallback with
            {
                Title = String(root, "title", fallback.Title, Problem),
                Objective = String(root, "objective", fallback.Objective, Problem),
                Hints = StringList(root, "hints", fallback.Hints, Problem),
            };
            // Must be read before "startPath", since the straight path used in its place is laid
            // from this position and yaw.
            if (root.TryGetProperty("start", out JsonElement start))
            {
                if (start.ValueKind == JsonValueKind.Object)
                {
                    CheckFields(start, StartFields, "start.", text, file, found);
                    data = data with
                    {
                        StartPosition = Vec(start, "position", fallback.StartPosition, Problem),
                        StartYaw = Number(start, "yaw", 0f, Problem),
                    };
                }
                else
                {
                    Problem("start", "'start' must be an object with 'position' and 'yaw'");
                }
            }
            if (root.TryGetProperty("startPath", out JsonElement path))
            {
                var nodes = new List<Vector3>();
                bool ok = path.ValueKind == JsonValueKind.Array;
                if (ok)
                {
                    foreach (JsonElement n in path.EnumerateArray())
                    {
                        if (TryVec(n, out Vector3 v))
                        {
                            nodes.Add(v);
                        }
                        else
                        {
                            ok = false;
                        }
                    }
                }
                // One bad entry rejects the path as a whole, because leaving out a node would
                // quietly change the route. Two good positions are turned down as well, being
                // below the minimum of three.
                if (!ok || nodes.Count < MinimumPathNodes)
                {
                    Problem("startPath", $"'startPath' needs at least {MinimumPathNodes} positions [x, y, z]; using a straight path from the start");
                    data = data with { StartPath = StraightPath(data.StartPosition, data.StartYaw) };
                }
                else
                {
                    data = data with { StartPath = nodes };
                }
            }
            else
            {
                // Leaving out "startPath" is no fault, so nothing is reported. The path is worked
                // out from the start just read, not taken from Default, whose path begins at the
                // origin.
                data = data with { StartPath = StraightPath(data.StartPosition, data.StartYaw) };
            }
            if (root.TryGetProperty("ground", out JsonElement ground) && ground.ValueKind == JsonValueKind.Object)
            {
                CheckFields(ground, GroundFields, "ground.", text, file, found);
                // Either field may stand alone: a ground with just a "size" keeps the default
                // colour.
                data = data with
                {
                    GroundSize = Number(ground, "size", fallback.GroundSize, Problem),
                    GroundColor = ColorOf(ground, "color", fallback.GroundColor, Problem),
                };
            }
            if (root.TryGetProperty("props", out JsonElement props))
            {
                data = data with { Props = Props(props, text, file, found, Problem) };
            }
            return ParseLayout(root, data, text, file, found, Problem);
        }
    }

    /// <summary>Four nodes 20 units apart straight ahead of the start marker.</summary>
    public static IReadOnlyList<Vector3> StraightPath(Vector3 start, float yaw)
    {
        // Turns the forward direction by the yaw, then steps along it at 0, 20, 40 and 60 units,
        // so the path is 60 units long and its first node is the start itself.
        Vector3 ahead = Vector3.Transform(MathX.Forward, MathX.Euler(0f, yaw, 0f));
        return new[] { start, start + ahead * 20f, start + ahead * 40f, start + ahead * 60f };
    }

    /// <summary>
    /// Keeps what it can: a value that is no list gives no props, an entry that is no object is
    /// left out, and a bad field inside a prop falls back while the prop stays, in file order.
    /// </summary>
    private static List<LevelProp> Props(JsonElement props, string text, string file, List<string> found, Action<string, string> problem)
    {
        var list = new List<LevelProp>();
        if (props.ValueKind != JsonValueKind.Array)
        {
            problem("props", "'props' must be a list");
            return list;
        }
        foreach (JsonElement p in props.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                problem("props", "each prop is an object");
                continue;
            }
            CheckFields(p, PropFields, "props[].", text, file, found);
            string shape = String(p, "shape", "box", problem);
            if (!Shapes.Contains(shape))
            {
                // Passes the bad value in quotes in place of the field name, so the line reported
                // is where that value first stands and not where the first "shape" does.
                problem("\"" + shape + "\"", $"unknown prop shape '{shape}' (box, cylinder, cone, sphere); drawn as a box");
                shape = "box";
            }
            list.Add(new LevelProp(shape, Vec(p, "position", Vector3.Zero, problem), Vec(p, "size", Vector3.One, problem),
                Number(p, "yaw", 0f, problem), ColorOf(p, "color", new Color(0.5f, 0.5f, 0.45f), problem)));
        }
        return list;
    }

    /// <summary>
    /// Only reports; an unknown field never stops the parsing. The prefix is for the message alone,
    /// while the line is looked up by the bare name. A "yawn" under start gives "unknown field
    /// 'start.yawn' (known: position, yaw)", sorted because a HashSet promises no order.
    /// </summary>
    private static void CheckFields(JsonElement obj, HashSet<string> known, string prefix, string text, string file, List<string> found)
    {
        foreach (JsonProperty p in obj.EnumerateObject())
        {
            if (!known.Contains(p.Name))
            {
                found.Add($"{file}:{LineOf(text, p.Name)}: unknown field '{prefix}{p.Name}' (known: {string.Join(", ", known.Order())})");
            }
        }
    }

    private static string String(JsonElement obj, string name, string fallback, Action<string, string> problem)
    {
        if (!obj.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }
        // A JSON null also lands here: the field is present but is not a string, so it is reported
        // and not treated as left out.
        if (v.ValueKind != JsonValueKind.String)
        {
            problem(name, $"'{name}' must be a string");
            return fallback;
        }
        return v.GetString() ?? fallback;
    }

    private static IReadOnlyList<string> StringList(JsonElement obj, string name, IReadOnlyList<string> fallback, Action<string, string> problem)
    {
        if (!obj.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }
        // One entry of another kind rejects the whole list. An empty list is valid and replaces
        // the default hints with none.
        if (v.ValueKind != JsonValueKind.Array || v.EnumerateArray().Any(e => e.ValueKind != JsonValueKind.String))
        {
            problem(name, $"'{name}' must be a list of strings");
            return fallback;
        }
        return v.EnumerateArray().Select(e => e.GetString() ?? "").ToArray();
    }

    private static float Number(JsonElement obj, string name, float fallback, Action<string, string> problem)
    {
        if (!obj.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }
        // The kind is tested first because GetSingle throws on anything but a number. A number too
        // large for a float, such as 1e999, comes back as infinity and is turned down by the
        // finite test.
        if (v.ValueKind != JsonValueKind.Number || !float.IsFinite(v.GetSingle()))
        {
            problem(name, $"'{name}' must be a number");
            return fallback;
        }
        return v.GetSingle();
    }

    private static Vector3 Vec(JsonElement obj, string name, Vector3 fallback, Action<string, string> problem)
    {
        if (!obj.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }
        if (!TryVec(v, out Vector3 result))
        {
            problem(name, $"'{name}' must be [x, y, z]");
            return fallback;
        }
        return result;
    }

    private static bool TryVec(JsonElement v, out Vector3 result)
    {
        result = default;
        // GetArrayLength throws on anything but an array, so the kind comes first. The exact
        // length of three also keeps the index within the array below.
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 3)
        {
            return false;
        }
        var c = new float[3];
        int i = 0;
        foreach (JsonElement e in v.EnumerateArray())
        {
            if (e.ValueKind != JsonValueKind.Number)
            {
                return false;
            }
            c[i++] = e.GetSingle();
        }
        result = new Vector3(c[0], c[1], c[2]);
        // The vector is already set when this gives false for a number out of range, so callers
        // must go by the return value and not by the result.
        return float.IsFinite(c[0]) && float.IsFinite(c[1]) && float.IsFinite(c[2]);
    }

    private static Color ColorOf(JsonElement obj, string name, Color fallback, Action<string, string> problem)
    {
        if (!obj.TryGetProperty(name, out JsonElement v))
        {
            return fallback;
        }
        // A value that is no string becomes null here, so it shares the problem line below with
        // text that yields no colour.
        Color? c = v.ValueKind == JsonValueKind.String ? Color.FromHex(v.GetString() ?? "") : null;
        if (c == null)
        {
            problem(name, $"'{name}' must be a colour like \"#5b6b3a\"");
            return fallback;
        }
        return c.Value;
    }

    /// <summary>The 1-based line where <paramref name="field"/> first appears as a key (1 when not found).</summary>
    internal static int LineOf(string text, string field)
    {
        // The quotes keep a search for "size" from stopping at a longer word such as "resize". A
        // field that already starts with a quote is searched for as it stands.
        string key = field.StartsWith('"') ? field : "\"" + field + "\"";
        int at = text.IndexOf(key, StringComparison.Ordinal);
        if (at < 0)
        {
            return 1;
        }
        int line = 1;
        for (int i = 0; i < at; i++)
        {
            if (text[i] == '\n')
            {
                line++;
            }
        }
        return line;
    }

    private static string FirstSentence(string message)
    {
        // The JSON reader's message goes on after its first sentence with a position of its own,
        // counted from zero. Cutting at the first ". " keeps that from standing beside the line
        // number already given.
        int dot = message.IndexOf(". ", StringComparison.Ordinal);
        return (dot > 0 ? message[..dot] : message).ToString(CultureInfo.InvariantCulture);
    }
}
