namespace IronConvoy.Game.Content;

// A model as written in content/models/NAME.json (content/models/README.md): primitives in named groups, positions
// and sizes in units as [x, y, z], rotations as Euler angles in degrees. Numbers as double so that a huge value is
// seen for what it is before the range checks refuse it. Setters, not init: the generated reader sets every
// init-only member, absent ones to zero, over their defaults.

public sealed record ModelFile
{
    public ModelFilePart[]? Parts { get; set; }
    public ModelFileGroup[]? Groups { get; set; }
}

/// <summary>
/// A named child object of the model: its own parts and groups, placed in its parent's space, and, when it names a
/// <c>Model</c>, that model's parts and groups before its own (wagons share one chassis).
/// </summary>
public sealed record ModelFileGroup
{
    public required string Name { get; set; }
    public string? Model { get; set; }
    public double[]? Position { get; set; }
    public double[]? Rotation { get; set; }
    public ModelFilePose? Robot { get; set; }
    public ModelFilePart[]? Parts { get; set; }
    public ModelFileGroup[]? Groups { get; set; }
}

/// <summary>Where a converter plate stands once the train has become the robot.</summary>
public sealed record ModelFilePose
{
    public double[]? Position { get; set; }
    public double[]? Rotation { get; set; }
}

/// <summary>One primitive: its shape, its centre, its full size along each axis, its turn and its paint.</summary>
public sealed record ModelFilePart
{
    public string Shape { get; set; } = "box";
    public double[]? Position { get; set; }
    public double[]? Size { get; set; }
    public double[]? Rotation { get; set; }
    public double Sides { get; set; } = 8;
    public double Taper { get; set; } = 1;
    public required string Color { get; set; }
    public bool Glow { get; set; }
}

/// <summary>The names and numbers a model file may use.</summary>
public static class ModelLimits
{
    public static readonly IReadOnlyList<string> Shapes = new[] { "box", "cylinder", "cone", "sphere", "wedge", "prism" };

    /// <summary>The biome's own colours a part may name; they follow the level's biome.</summary>
    public static readonly IReadOnlyList<string> BiomeColours = new[] { "ground", "ballast", "vegetation", "rock", "accent" };

    public const double Coordinate = 200;
    public const double MinSize = 0.001, MaxSize = 200;
    public const double Angle = 720;
    public const int MinSides = 3, MaxSides = 32;
    public const int MaxParts = 400;
    public const int MaxGroups = 200;
    public const int MaxDepth = 8;
    public const int MaxName = 64;
}

/// <summary>
/// The checks of a model file once read: every number in range, every shape and colour known, group names unique
/// among their siblings, and the whole model within its part and group budget (so one file cannot stall a level).
/// A model with no parts of its own must use another.
/// </summary>
public static class ModelChecks
{
    /// <summary>The checks, with the palette's world colour names a part may use (besides the biome's and "#RRGGBB").</summary>
    public static IReadOnlyList<ContentRule<ModelFile>> All(IReadOnlyCollection<string> worldColours) => new ContentRule<ModelFile>[]
    {
        (file, r) =>
        {
            int parts = 0, groups = 0;
            Walk(r, "$", file.Parts, file.Groups, 0, worldColours, ref parts, ref groups);
            if (parts == 0 && !Uses(file.Groups))
            {
                r.Fault("$", "a model needs at least one part");
            }
            if (parts > ModelLimits.MaxParts)
            {
                r.Fault("$", $"{parts} parts is more than the {ModelLimits.MaxParts} a model may have");
            }
            if (groups > ModelLimits.MaxGroups)
            {
                r.Fault("$", $"{groups} groups is more than the {ModelLimits.MaxGroups} a model may have");
            }
        },
    };

    private static bool Uses(ModelFileGroup[]? groups) => groups != null && groups.Any(g => g.Model != null || Uses(g.Groups));

    private static void Walk(ContentReport r, string at, ModelFilePart[]? parts, ModelFileGroup[]? groups, int depth,
        IReadOnlyCollection<string> world, ref int partCount, ref int groupCount)
    {
        if (parts != null)
        {
            for (int i = 0; i < parts.Length; i++)
            {
                Part(r, ContentPath.Index(ContentPath.Field(at, "parts"), i), parts[i], world);
            }
            partCount += parts.Length;
        }
        if (groups == null)
        {
            return;
        }
        if (depth >= ModelLimits.MaxDepth)
        {
            r.Fault(ContentPath.Field(at, "groups"), $"groups nest deeper than the {ModelLimits.MaxDepth} levels allowed");
            return;
        }
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < groups.Length; i++)
        {
            string g = ContentPath.Index(ContentPath.Field(at, "groups"), i);
            ModelFileGroup group = groups[i];
            string name = ContentPath.Field(g, "name");
            if (group.Name.Length == 0)
            {
                r.Fault(name, "a group needs a name");
            }
            else if (r.Text(name, group.Name, ModelLimits.MaxName) && !seen.TryAdd(group.Name, g))
            {
                r.Fault(name, $"group name '{group.Name}' is already used at {seen[group.Name]}");
            }
            r.Text(ContentPath.Field(g, "model"), group.Model, ModelLimits.MaxName);
            r.Vector(ContentPath.Field(g, "position"), group.Position, ModelLimits.Coordinate);
            Angles(r, ContentPath.Field(g, "rotation"), group.Rotation);
            if (group.Robot != null)
            {
                r.Vector(ContentPath.Field(ContentPath.Field(g, "robot"), "position"), group.Robot.Position, ModelLimits.Coordinate);
                Angles(r, ContentPath.Field(ContentPath.Field(g, "robot"), "rotation"), group.Robot.Rotation);
            }
            groupCount++;
            Walk(r, g, group.Parts, group.Groups, depth + 1, world, ref partCount, ref groupCount);
        }
    }

    private static void Part(ContentReport r, string at, ModelFilePart p, IReadOnlyCollection<string> world)
    {
        r.OneOf(ContentPath.Field(at, "shape"), p.Shape, ModelLimits.Shapes);
        r.Vector(ContentPath.Field(at, "position"), p.Position, ModelLimits.Coordinate);
        string size = ContentPath.Field(at, "size");
        if (p.Size == null)
        {
            r.Fault(size, "a part needs a size [x, y, z]");
        }
        else if (p.Size.Length != 3)
        {
            r.Fault(size, $"a size is [x, y, z], not {p.Size.Length} numbers");
        }
        else
        {
            for (int k = 0; k < 3; k++)
            {
                r.Range(ContentPath.Index(size, k), p.Size[k], ModelLimits.MinSize, ModelLimits.MaxSize);
            }
        }
        Angles(r, ContentPath.Field(at, "rotation"), p.Rotation);
        string sides = ContentPath.Field(at, "sides");
        if (r.Range(sides, p.Sides, ModelLimits.MinSides, ModelLimits.MaxSides) && p.Sides != Math.Floor(p.Sides))
        {
            r.Fault(sides, $"{p.Sides.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a whole number");
        }
        r.Range(ContentPath.Field(at, "taper"), p.Taper, 0, 1);
        if (!IsColour(p.Color, world))
        {
            r.Fault(ContentPath.Field(at, "color"), $"'{p.Color}' is not a colour: a palette name ({string.Join(", ", world.Order(StringComparer.Ordinal))}), "
                + $"a biome's ({string.Join(", ", ModelLimits.BiomeColours)}) or \"#RRGGBB\"");
        }
    }

    public static bool IsColour(string name, IReadOnlyCollection<string> world) =>
        world.Contains(name) || ModelLimits.BiomeColours.Contains(name) || (name.StartsWith('#') && IronConvoy.Engine.Color.FromHex(name) != null);

    private static void Angles(ContentReport r, string path, double[]? angles)
    {
        if (angles == null)
        {
            return;
        }
        if (angles.Length != 3)
        {
            r.Fault(path, $"a rotation is [x, y, z] in degrees, not {angles.Length} numbers");
            return;
        }
        for (int k = 0; k < 3; k++)
        {
            r.Range(ContentPath.Index(path, k), angles[k], -ModelLimits.Angle, ModelLimits.Angle);
        }
    }
}

/// <summary>The models a content folder holds: the names of its models/*.json files.</summary>
public static class ModelNames
{
    public const string Folder = "models";

    public static IReadOnlyList<string> Of(string contentRoot)
    {
        string dir = Path.Combine(contentRoot, Folder);
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*.json").Select(f => Path.GetFileNameWithoutExtension(f)).Order(StringComparer.Ordinal).ToArray()
            : Array.Empty<string>();
    }
}
