/*
 * Validates a part catalogue read from a file and writes what breaks a rule to a ContentReport,
 * with the path of the field at fault. The work comes in two passes: the rule from All walks each
 * family through Family, RouteList and Marks and looks at fields one by one, while Lint's Names
 * and RoutesByKind compare names, kinds, turns and routes with each other. Lint needs a file whose
 * fields have passed, because it parses edges through Routes, which reads the first entry of a
 * route without testing its length. PartImages draws from the same Routes and leans on the shape
 * and colour rules kept here. The passes share no changing state: duplicate tracking lives in
 * local sets and dictionaries.
 */
using System.Globalization;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Builder.Parts;

/// <summary>
/// The checks of the part catalogue. <see cref="All"/> holds what one field says on its own (kinds, edges, turns,
/// shapes, colours); <see cref="Lint"/> holds the name rules the board, the track files and the build rely on:
/// only the car's name holds "car" (and it holds "_car"), a train start's name holds "_train" and ends "@N@" with
/// 0 to 3 wagons, a switch is "Swich_" and its orientation digit with its routes where that digit's arrow points,
/// names are unique and never hold a character the track file lines or the scene names use as a separator.
/// </summary>
public static class PartChecks
{
    /// <summary>
    /// MaxFamilies, MaxMarks and MaxRoutes cap list lengths through the report's Count; MaxName
    /// caps the text of both family names and piece names.
    /// </summary>
    public const int MaxFamilies = 64;
    public const int MaxName = 40;
    public const int MaxMarks = 48;
    public const int MaxRoutes = 4;

    /// <summary>
    /// Matching is case-sensitive, so "Rail" is no kind. A kind added here also needs an arm in
    /// RoutesByKind, whose default arm accepts any routes.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, PartKind> Kinds = new Dictionary<string, PartKind>(StringComparer.Ordinal)
    {
        ["rail"] = PartKind.Rail,
        ["switch"] = PartKind.Switch,
        ["crossing"] = PartKind.Crossing,
        ["levelCrossing"] = PartKind.LevelCrossing,
        ["station"] = PartKind.Station,
        ["bufferStop"] = PartKind.BufferStop,
        ["road"] = PartKind.Road,
        ["car"] = PartKind.Car,
        ["train"] = PartKind.Train,
    };

    /// <summary>How many numbers each mark shape takes.</summary>
    public static readonly IReadOnlyDictionary<string, int> Shapes = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["rect"] = 4,
        ["line"] = 4,
        ["circle"] = 3,
        ["ring"] = 3,
        ["triangle"] = 6,
    };

    /// <summary>
    /// An unknown word gives null, which equals no kind in NameFault and falls to the default arm
    /// of RoutesByKind; the bad word itself is reported by Family.
    /// </summary>
    public static PartKind? KindOf(string kind) => Kinds.TryGetValue(kind, out PartKind k) ? k : null;

    /// <summary>Routes from a file that passed the checks.</summary>
    internal static PartRoute[] Routes(string[][]? routes) =>
        routes?.Select(r => new PartRoute(Edge.Parse(r[0]), r.Length > 1 ? Edge.Parse(r[1]) : TileEdge.None)).ToArray() ?? Array.Empty<PartRoute>();

    /// <summary>
    /// The caller supplies the world colour names, and the returned rule keeps hold of that
    /// collection for checking marks.
    /// </summary>
    public static IReadOnlyList<ContentRule<PartFile>> All(IReadOnlyCollection<string> worldColours) => new ContentRule<PartFile>[]
    {
        (file, r) =>
        {
            // A missing list and an empty one get the same fault, and the return keeps the loop
            // below from reading a null array.
            if (file.Families == null || file.Families.Length == 0)
            {
                r.Fault("$.families", "a catalogue needs at least one family of pieces");
                return;
            }
            // The result of Count is not used here: families past the limit are still checked one
            // by one.
            r.Count("$.families", file.Families, MaxFamilies);
            for (int i = 0; i < file.Families.Length; i++)
            {
                Family(r, ContentPath.Index("$.families", i), file.Families[i], worldColours);
            }
        },
    };

    private static void Family(ContentReport r, string at, PartFileFamily f, IReadOnlyCollection<string> world)
    {
        if (f.Family.Length == 0)
        {
            r.Fault(ContentPath.Field(at, "family"), "a family needs a name");
        }
        r.Text(ContentPath.Field(at, "family"), f.Family, MaxName);
        r.OneOf(ContentPath.Field(at, "kind"), f.Kind, Kinds.Keys.ToArray());
        RouteList(r, ContentPath.Field(at, "rails"), f.Rails);
        RouteList(r, ContentPath.Field(at, "roads"), f.Roads);
        string orientations = ContentPath.Field(at, "orientations");
        // Four is the ceiling because the turns must be different whole numbers from 0 to 3. The
        // loop below still goes through however many orientations there are.
        if (f.Orientations.Length is < 1 or > 4)
        {
            r.Fault(orientations, $"a family has 1 to 4 orientations, not {f.Orientations.Length}");
        }
        // Holds only turns that passed the range and whole-number tests, so comparing doubles is
        // exact. With turns 0, 1, 1 the third is reported as a repeat; 1.5 is reported as a
        // fraction and not added.
        var turns = new HashSet<double>();
        for (int i = 0; i < f.Orientations.Length; i++)
        {
            string o = ContentPath.Index(orientations, i);
            PartFileOrientation orientation = f.Orientations[i];
            string turn = ContentPath.Field(o, "turn");
            if (r.Range(turn, orientation.Turn, 0, 3))
            {
                if (orientation.Turn != Math.Floor(orientation.Turn))
                {
                    r.Fault(turn, $"{orientation.Turn.ToString(CultureInfo.InvariantCulture)} is not a whole number of quarter turns");
                }
                else if (!turns.Add(orientation.Turn))
                {
                    r.Fault(turn, $"turn {orientation.Turn.ToString(CultureInfo.InvariantCulture)} is given twice in the family");
                }
            }
            r.Text(ContentPath.Field(o, "name"), orientation.Name, MaxName);
        }
        Marks(r, ContentPath.Field(at, "under"), f.Under, world);
        Marks(r, ContentPath.Field(at, "over"), f.Over, world);
    }

    /// <summary>
    /// Checks only the form of the routes; how many a kind needs is left to RoutesByKind. A null
    /// list is accepted and means no routes.
    /// </summary>
    private static void RouteList(ContentReport r, string at, string[][]? routes)
    {
        if (routes == null || !r.Count(at, routes, MaxRoutes))
        {
            return;
        }
        for (int i = 0; i < routes.Length; i++)
        {
            string path = ContentPath.Index(at, i);
            string[] route = routes[i];
            // One edge is a route that stops in the tile and two edges a route across it. Another
            // length is reported once and its edges are skipped.
            if (route.Length is < 1 or > 2)
            {
                r.Fault(path, $"a route is one or two edges, not {route.Length}");
                continue;
            }
            for (int k = 0; k < route.Length; k++)
            {
                // This matters most for the second edge: Parse turns an unknown letter into None,
                // so "N" with "x" would otherwise read as a dead end. Lower-case "n" is refused
                // too.
                if (Edge.Parse(route[k]) == TileEdge.None)
                {
                    r.Fault(ContentPath.Index(path, k), $"'{route[k]}' is not an edge (N, E, S or W)");
                }
            }
            // Comparing the text is enough, since Parse accepts just one spelling for each edge.
            if (route.Length == 2 && route[0] == route[1])
            {
                r.Fault(path, $"a route leaves by two different edges, not {route[0]} twice");
            }
        }
    }

    private static void Marks(ContentReport r, string at, PartFileMark[]? marks, IReadOnlyCollection<string> world)
    {
        if (marks == null || !r.Count(at, marks, MaxMarks))
        {
            return;
        }
        for (int i = 0; i < marks.Length; i++)
        {
            string m = ContentPath.Index(at, i);
            PartFileMark mark = marks[i];
            // The shape test comes first because looking up an unknown shape in Shapes would
            // throw. The count must be exact: PartImages reads the numbers by position, up to the
            // sixth for a triangle, and a short list would fail there.
            if (r.OneOf(ContentPath.Field(m, "shape"), mark.Shape, Shapes.Keys.ToArray()) && mark.At.Length != Shapes[mark.Shape])
            {
                r.Fault(ContentPath.Field(m, "at"), $"a {mark.Shape} takes {Shapes[mark.Shape]} numbers, not {mark.At.Length}");
            }
            // Numbers are fractions of the tile's side, the radius of a circle or ring included:
            // 0.5 becomes pixel 64 on a 128-pixel image.
            for (int k = 0; k < mark.At.Length; k++)
            {
                r.Range(ContentPath.Index(ContentPath.Field(m, "at"), k), mark.At[k], 0, 1);
            }
            // The width is checked for each shape, though PartImages uses it only for lines and
            // rings.
            r.Range(ContentPath.Field(m, "width"), mark.Width, 0.005, 1);
            // The '#' is required as well as a readable hex value because PartImages chooses
            // between hex and palette name by that character alone. The names in the message are
            // sorted to keep its text steady.
            if (!world.Contains(mark.Color) && !(mark.Color.StartsWith('#') && IronConvoy.Engine.Color.FromHex(mark.Color) != null))
            {
                r.Fault(ContentPath.Field(m, "color"), $"'{mark.Color}' is not a colour: a palette world colour ({string.Join(", ", world.Order(StringComparer.Ordinal))}) or \"#RRGGBB\"");
            }
        }
    }

    /// <summary>The name rules, across the whole catalogue.</summary>
    public static readonly IReadOnlyList<ContentRule<PartFile>> Lint = new ContentRule<PartFile>[] { Names, RoutesByKind };

    private static void Names(PartFile file, ContentReport r)
    {
        // Maps each piece name to the path where it first appears, across all families. Names that
        // differ only in case count as different.
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        var families = new Dictionary<string, string>(StringComparer.Ordinal);
        PartFileFamily[] all = file.Families ?? Array.Empty<PartFileFamily>();
        for (int i = 0; i < all.Length; i++)
        {
            PartFileFamily f = all[i];
            string at = ContentPath.Index("$.families", i);
            // TryAdd leaves the first entry in place, so a third copy is also reported against the
            // first.
            if (!families.TryAdd(f.Family, at))
            {
                r.Fault(ContentPath.Field(at, "family"), $"family '{f.Family}' is already used at {families[f.Family]}");
            }
            PartKind? kind = KindOf(f.Kind);
            for (int k = 0; k < f.Orientations.Length; k++)
            {
                string path = ContentPath.Field(ContentPath.Index(ContentPath.Field(at, "orientations"), k), "name");
                string name = f.Orientations[k].Name;
                if (!names.TryAdd(name, path))
                {
                    r.Fault(path, $"piece name '{name}' is already used at {names[name]}");
                }
                // The cast drops a fraction (1.5 becomes 1), which Family reports by itself; the
                // turn matters only to switches.
                if (NameFault(name, kind, (int)f.Orientations[k].Turn, f) is string fault)
                {
                    r.Fault(path, fault);
                }
            }
        }
    }

    /// <summary>What is wrong with <paramref name="name"/> for a piece of <paramref name="kind"/> at <paramref name="turn"/>, or null.</summary>
    internal static string? NameFault(string name, PartKind? kind, int turn, PartFileFamily family)
    {
        // Only the first broken rule is returned, so later tests may rely on earlier ones having
        // passed.
        if (name.Length == 0)
        {
            return "a piece needs a name";
        }
        // PartImages tests for this name before it searches the catalogue, so a piece with it
        // would be drawn as bare turf.
        if (name == PartCatalogue.EmptyTileName)
        {
            return $"'{name}' is the empty tile's name";
        }
        if (name.Any(c => !(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '@')))
        {
            return $"'{name}' may hold only ASCII letters, digits, '_' and '@' (track files and scene names split at the others)";
        }
        // Case is ignored to catch "Cargo" and "Scar" on other pieces. A car named "Red_Car" gets
        // past this comparison and is stopped by the case-sensitive "_car" test after it.
        bool car = name.Contains("car", StringComparison.OrdinalIgnoreCase);
        if (car != (kind == PartKind.Car))
        {
            return car ? $"'{name}' holds \"car\", which only the car's name may" : $"the car's name '{name}' must hold \"_car\"";
        }
        if (kind == PartKind.Car && !name.Contains("_car", StringComparison.Ordinal))
        {
            return $"the car's name '{name}' must hold \"_car\"";
        }
        bool train = name.Contains("_train", StringComparison.Ordinal);
        if (train != (kind == PartKind.Train))
        {
            return train ? $"'{name}' holds \"_train\", which only a train start's name may" : $"a train start's name '{name}' must hold \"_train\"";
        }
        // Only other kinds can fail here, as a train start without "_train" has already returned.
        // It catches names such as "Trainyard".
        if (name.Contains("train", StringComparison.OrdinalIgnoreCase) && !train)
        {
            return $"'{name}' holds \"train\", which marks trains for the rail walker; only a train start's name may";
        }
        if (kind == PartKind.Train)
        {
            // In "Loco_train@2@" the signs stand at 10 and 12: the second is the last character
            // and the gap of 2 leaves room for one digit. Those tests run before the digit is
            // read, so "x_train@" fails without reading past the end.
            int first = name.IndexOf('@'), second = first < 0 ? -1 : name.IndexOf('@', first + 1);
            if (first < 0 || second != name.Length - 1 || second - first != 2 || name[first + 1] is < '0' or > '3')
            {
                return $"a train start's name ends \"@N@\" with N its wagons, 0 to 3, not '{name}'";
            }
        }
        else if (name.Contains('@'))
        {
            return $"'{name}' holds '@', which only a train start's wagon count may";
        }
        // RunningTrains.TapTile recognises a switch tile by this very spelling in its part's name,
        // so another piece holding it would be taken for a switch.
        bool swich = name.Contains("Swich", StringComparison.Ordinal);
        if (swich != (kind == PartKind.Switch))
        {
            return swich ? $"'{name}' holds \"Swich\", which only a switch's name may" : $"a switch's name must be \"Swich_\" and its digit, not '{name}'";
        }
        if (kind == PartKind.Switch)
        {
            // The length is tested first so that the character at 6 exists. With names unique, a
            // catalogue can hold at most four switch pieces.
            if (name.Length != 7 || !name.StartsWith("Swich_", StringComparison.Ordinal) || name[6] is < '0' or > '3')
            {
                return $"a switch's name is \"Swich_\" and its orientation digit 0 to 3, not '{name}'";
            }
            int digit = name[6] - '0';
            // Digits 0, 1, 2 and 3 need turns 2, 3, 0 and 1.
            if (turn != SwitchTurn(digit))
            {
                return $"'{name}' points its arrow at turn {SwitchTurn(digit)}, not {turn}";
            }
            // Rails drawn S-N and S-E suit all four digits. For digit 3 the turn is 1, giving W-E
            // and W-S: ahead is East and the branch is South, one quarter clockwise, as in
            // RunningTrains.ArrowRotation. A rail count other than two is left to RoutesByKind.
            PartRoute[] rails = Routes(family.Rails);
            if (rails.Length == 2 && (rails[0].Turned(turn).To != AheadEdge(digit) || rails[1].Turned(turn).To != Edge.Turn(AheadEdge(digit), 1)))
            {
                return $"'{name}' must lead ahead {Edge.Letter(AheadEdge(digit))} and turn {Edge.Letter(Edge.Turn(AheadEdge(digit), 1))}, where its board arrow points";
            }
        }
        return null;
    }

    /// <summary>The turn (quarters clockwise from the drawing) of the switch whose digit is <paramref name="digit"/>: digit 2's arrow is unturned.</summary>
    public static int SwitchTurn(int digit) => (digit + 2) % 4;

    /// <summary>Where a switch of <paramref name="digit"/> leads ahead: its arrow's direction on the board (0 down, 1 left, 2 up, 3 right).</summary>
    public static TileEdge AheadEdge(int digit) => Edge.Turn(TileEdge.North, SwitchTurn(digit));

    /// <summary>Each kind's rails and roads: what the build and the running trains expect of its routes.</summary>
    private static void RoutesByKind(PartFile file, ContentReport r)
    {
        PartFileFamily[] all = file.Families ?? Array.Empty<PartFileFamily>();
        for (int i = 0; i < all.Length; i++)
        {
            PartFileFamily f = all[i];
            string at = ContentPath.Index("$.families", i);
            PartRoute[] rails = Routes(f.Rails), roads = Routes(f.Roads);
            // The length test is needed because All is true for an empty list. The roads' flag has
            // no such test, so the arms that use it check the road count themselves.
            bool throughRails = rails.Length > 0 && rails.All(x => x.To != TileEdge.None);
            bool throughRoads = roads.All(x => x.To != TileEdge.None);
            // Each arm gives null when the routes fit, or else the words for what the kind
            // requires. Edges are compared as flags: a rail N-S (5) and a road E-W (10) have no
            // bit in common and pass, while a road N-E (3) shares North with that rail and fails.
            string? fault = KindOf(f.Kind) switch
            {
                PartKind.Rail or PartKind.Station => rails.Length == 1 && throughRails && roads.Length == 0 ? null : "one rail across the tile and no road",
                PartKind.Train => rails.Length == 1 && throughRails && roads.Length == 0 ? null : "one rail across the tile (the locomotive faces its second edge) and no road",
                PartKind.Switch => rails.Length == 2 && throughRails && rails[0].From == rails[1].From && roads.Length == 0 ? null
                    : "two rails from one edge, ahead first and the turn second, and no road",
                PartKind.Crossing => rails.Length == 2 && throughRails && (rails[0].Edges & rails[1].Edges) == TileEdge.None && roads.Length == 0 ? null
                    : "two rails that share no edge, and no road",
                PartKind.LevelCrossing => rails.Length == 1 && roads.Length == 1 && throughRails && throughRoads && (rails[0].Edges & roads[0].Edges) == TileEdge.None ? null
                    : "one rail and one road across each other",
                PartKind.BufferStop => rails.Length == 1 && rails[0].To == TileEdge.None && roads.Length == 0 ? null : "one rail that ends in the tile (one edge) and no road",
                PartKind.Road => rails.Length == 0 && roads.Length > 0 ? null : "roads and no rail",
                PartKind.Car => rails.Length == 0 && roads.Length == 1 && throughRoads ? null : "one road across the tile (the car faces its second edge) and no rail",
                _ => null,
            };
            if (fault != null)
            {
                // Reported on the family as a whole, since the mismatch may lie in its rails, its
                // roads or its kind.
                r.Fault(at, $"a {f.Kind} piece has {fault}");
            }
        }
    }
}
