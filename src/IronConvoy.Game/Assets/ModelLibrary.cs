using System.Collections.Concurrent;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Assets;

/// <summary>
/// A model made ready to place: a tree of groups, each with its pose, its meshes (one per paint) and, for a converter
/// plate, its pose in the robot. The meshes are shared by every copy, so copies of one model draw instanced.
/// </summary>
public sealed record ModelShape
{
    public required string Name { get; init; }

    public Vector3 Position { get; init; }

    public Vector3 Euler { get; init; }

    /// <summary>Where the group stands in the robot, for the converter's plates; null for any other group.</summary>
    public (Vector3 Position, Vector3 Euler)? Robot { get; init; }

    public IReadOnlyList<(Color Color, bool Glow, Mesh Mesh)> Meshes { get; init; } = Array.Empty<(Color, bool, Mesh)>();

    public IReadOnlyList<ModelShape> Groups { get; init; } = Array.Empty<ModelShape>();

    /// <summary>The whole model's box in its own space, every group's pose applied.</summary>
    public Bounds Bounds { get; init; }

    /// <summary>Whether this is the plain box that stands in for a model that could not be read.</summary>
    public bool Fallback { get; init; }

    /// <summary>The group named <paramref name="name"/> directly under this one.</summary>
    public ModelShape? Group(string name) => Groups.FirstOrDefault(g => g.Name == name);
}

/// <summary>
/// The shipped models (content/models/NAME.json, described in content/models/README.md), read once each and built
/// once per biome. A file with a fault is logged, fault by fault, the first time the model is asked for, and a plain
/// box of the size the caller expects stands in; the game goes on.
/// </summary>
public static class ModelLibrary
{
    public const string Folder = ModelNames.Folder;

    private static readonly ConcurrentDictionary<(string Root, string Name, string Biome), ModelShape> Built = new();
    private static readonly ConcurrentDictionary<(string Root, string Name), ModelFile?> Files = new();

    public static string PathOf(string root, string name) => Path.Combine(root, Folder, name + ".json");

    /// <summary>
    /// The world paints a part may name: those of the shipped palette, or the built-in paints when the palette cannot
    /// be used, so a damaged palette does not take every model down with it.
    /// </summary>
    public static IReadOnlyCollection<string> WorldColours => (IReadOnlyCollection<string>?)Palette.Shipped?.World.Keys ?? BuiltInPaints.Value;

    private static readonly Lazy<string[]> BuiltInPaints = new(() => typeof(Paint)
        .GetProperties(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static)
        .Where(p => p.PropertyType == typeof(Color)).Select(p => p.Name).ToArray());

    public static ContentRead<ModelFile> Read(string path, string shown) =>
        ContentReader.ReadFile(path, shown, ContentJson.Default.ModelFile, ModelChecks.All(WorldColours));

    public static ContentRead<ModelFile> Parse(string text, string shown) =>
        ContentReader.Read(text, shown, ContentJson.Default.ModelFile, ModelChecks.All(WorldColours));

    /// <summary>
    /// Model <paramref name="name"/> in <paramref name="biome"/>'s colours, or a plain box of <paramref name="fallbackSize"/>
    /// standing on the origin when its file is missing or has a fault.
    /// </summary>
    public static ModelShape Get(string name, string biome = "grassland", Vector3? fallbackSize = null)
    {
        string root = Resources.ContentRoot;
        return Built.GetOrAdd((root, name, biome), key =>
        {
            ModelFile? file = FileOf(key.Root, key.Name);
            if (file == null)
            {
                return Box(name, fallbackSize ?? Vector3.One);
            }
            if (ModelBudget.Problem(ModelBudget.Measure(key.Name, file, used => FileOf(key.Root, used))) is string tooMuch)
            {
                Log.Notice($"{Folder}/{key.Name}.json: {tooMuch}; a plain box stands in");
                return Box(name, fallbackSize ?? Vector3.One);
            }
            return Shape(name, file, biome, Log.Notice);
        });
    }

    private static ModelFile? FileOf(string root, string name) =>
        Files.GetOrAdd((root, name), k => Load(PathOf(k.Root, k.Name), $"{Folder}/{k.Name}.json", Log.Notice));

    /// <summary>The model file at <paramref name="path"/>, or null with each fault and the fallback logged.</summary>
    public static ModelFile? Load(string path, string shown, Action<string> log)
    {
        if (!File.Exists(path))
        {
            log($"{shown}:1: $: no such model file; a plain box stands in");
            return null;
        }
        ContentRead<ModelFile> read = Read(path, shown);
        if (read.Value != null)
        {
            return read.Value;
        }
        foreach (ContentFault f in read.Faults)
        {
            log(f.ToString());
        }
        log($"{shown}: the model falls back to a plain box");
        return null;
    }

    /// <summary>
    /// The model's groups and merged meshes, its colours taken for <paramref name="biome"/>; the models its groups use
    /// come from <paramref name="uses"/>, by default the content folder's.
    /// </summary>
    public static ModelShape Shape(string name, ModelFile file, string biome, Action<string> log, Func<string, ModelFile?>? uses = null)
    {
        var paints = new Dictionary<string, Color>(StringComparer.Ordinal);
        Color Paint(string colour)
        {
            if (!paints.TryGetValue(colour, out Color c))
            {
                c = Resolve(colour, biome, log);
                paints[colour] = c;
            }
            return c;
        }
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        string content = Resources.ContentRoot;
        var context = new Context(name, Paint, uses ?? (used => FileOf(content, used)), log) { Shared = uses == null ? (content, biome) : null };
        context.Using.Add(name);
        ModelShape root = Node(context, name + " " + biome, name, Vector3.Zero, Vector3.Zero, null, file.Parts, file.Groups, Matrix4x4.Identity, ref min, ref max);
        Bounds bounds = min.X <= max.X ? Bounds.FromMinMax(min, max) : new Bounds(Vector3.Zero, Vector3.Zero);
        return new ModelShape { Name = root.Name, Meshes = root.Meshes, Groups = root.Groups, Bounds = bounds };
    }

    /// <summary>What building one model needs throughout: its paints, the models its groups use, and which are in use now.</summary>
    private sealed record Context(string Model, Func<string, Color> Paint, Func<string, ModelFile?> Uses, Action<string> Log)
    {
        public HashSet<string> Using { get; init; } = new(StringComparer.Ordinal);

        /// <summary>The content folder and biome whose used models are built once and shared; null when the models come from elsewhere.</summary>
        public (string Root, string Biome)? Shared { get; init; }
    }

    private static readonly ConcurrentDictionary<(string Root, string Name, string Biome), ModelShape> Included = new();

    private static ModelShape Node(Context c, string meshName, string name, Vector3 position, Vector3 euler, (Vector3, Vector3)? robot,
        ModelFilePart[]? parts, ModelFileGroup[]? groups, Matrix4x4 toModel, ref Vector3 min, ref Vector3 max, bool share = true)
    {
        if (!share)
        {
            c = c with { Shared = null };
        }
        var meshes = new ModelMeshes();
        foreach (ModelFilePart p in parts ?? Array.Empty<ModelFilePart>())
        {
            meshes.Add(p.Shape, Vec(p.Position), Vec(p.Size, Vector3.One), MathX.Euler(Vec(p.Rotation)), (int)p.Sides, (float)p.Taper, c.Paint(p.Color), p.Glow);
        }
        if (meshes.HasBounds)
        {
            Bounds own = Bounds.FromMinMax(meshes.Min, meshes.Max).Transformed(toModel);
            min = Vector3.Min(min, own.Min);
            max = Vector3.Max(max, own.Max);
        }
        var children = new List<ModelShape>();
        foreach (ModelFileGroup g in groups ?? Array.Empty<ModelFileGroup>())
        {
            Vector3 at = Vec(g.Position), turn = Vec(g.Rotation);
            Matrix4x4 local = Matrix4x4.CreateFromQuaternion(MathX.Euler(turn)) * Matrix4x4.CreateTranslation(at);
            (Vector3, Vector3)? pose = g.Robot is { } r ? (Vec(r.Position ?? g.Position), Vec(r.Rotation ?? g.Rotation)) : null;
            ModelFilePart[]? ownParts = g.Parts;
            ModelFileGroup[]? ownGroups = g.Groups;
            if (g.Model != null && ownParts == null && ownGroups == null && c.Shared is { } shared && !c.Using.Contains(g.Model))
            {
                // A group that is only another model draws that model's own meshes, the same for every model using it.
                ModelShape whole = Included.GetOrAdd((shared.Root, g.Model, shared.Biome), _ =>
                {
                    var lo = new Vector3(float.MaxValue);
                    var hi = new Vector3(float.MinValue);
                    ModelShape built = Node(c, g.Model + " " + shared.Biome, g.Model, Vector3.Zero, Vector3.Zero, null, null,
                        new[] { new ModelFileGroup { Name = g.Model, Model = g.Model } }, Matrix4x4.Identity, ref lo, ref hi, share: false).Groups[0];
                    return built with { Bounds = lo.X <= hi.X ? Bounds.FromMinMax(lo, hi) : default };
                });
                if (whole.Meshes.Count > 0 || whole.Groups.Count > 0)
                {
                    Bounds inModel = whole.Bounds.Transformed(local * toModel);
                    min = Vector3.Min(min, inModel.Min);
                    max = Vector3.Max(max, inModel.Max);
                }
                children.Add(whole with { Name = g.Name, Position = at, Euler = turn, Robot = pose });
                continue;
            }
            bool used = g.Model != null && Use(c, g, ref ownParts, ref ownGroups);
            children.Add(Node(c, meshName + "/" + g.Name, g.Name, at, turn, pose, ownParts, ownGroups, local * toModel, ref min, ref max));
            if (used)
            {
                c.Using.Remove(g.Model!);
            }
        }
        return new ModelShape { Name = name, Position = position, Euler = euler, Robot = robot, Meshes = meshes.Build("model " + meshName), Groups = children };
    }

    /// <summary>The used model's parts and groups ahead of the group's own; false (logged) when it cannot be had or uses itself.</summary>
    private static bool Use(Context c, ModelFileGroup g, ref ModelFilePart[]? parts, ref ModelFileGroup[]? groups)
    {
        string used = g.Model!;
        if (c.Using.Contains(used))
        {
            c.Log($"{Folder}/{c.Model}.json: $: group '{g.Name}' uses model '{used}', which uses it in turn; it is left out");
            return false;
        }
        if (c.Uses(used) is not ModelFile file)
        {
            c.Log($"{Folder}/{c.Model}.json: $: group '{g.Name}' uses model '{used}', which cannot be read; it is left out");
            return false;
        }
        c.Using.Add(used);
        parts = (file.Parts ?? Array.Empty<ModelFilePart>()).Concat(parts ?? Array.Empty<ModelFilePart>()).ToArray();
        groups = (file.Groups ?? Array.Empty<ModelFileGroup>()).Concat(groups ?? Array.Empty<ModelFileGroup>()).ToArray();
        return true;
    }

    /// <summary>A palette paint by name, a biome's colour ("vegetation"), or "#RRGGBB"; the checks refused anything else.</summary>
    public static Color Resolve(string colour, string biome, Action<string> log)
    {
        var grey = new Color(0.5f, 0.5f, 0.5f);
        if (colour.StartsWith('#'))
        {
            return Color.FromHex(colour) ?? grey;
        }
        PaletteFile? palette = Palette.Shipped;
        if (ModelLimits.BiomeColours.Contains(colour))
        {
            string set = palette?.Biomes.ContainsKey(biome) == true ? biome : "grassland";
            return Palette.Pick(palette, set, colour, grey, log);
        }
        return Palette.Pick(palette, "world", colour, grey, log);
    }

    /// <summary>The plain box that stands in for a model that cannot be read: <paramref name="size"/>, standing on the origin.</summary>
    public static ModelShape Box(string name, Vector3 size)
    {
        var meshes = new ModelMeshes();
        meshes.Add("box", new Vector3(0f, size.Y * 0.5f, 0f), size, Quaternion.Identity, 4, 1f, Assets.Paint.Steel, false);
        return new ModelShape
        {
            Name = name, Meshes = meshes.Build($"model {name} fallback {size.X}x{size.Y}x{size.Z}"), Fallback = true,
            Bounds = Bounds.FromMinMax(meshes.Min, meshes.Max),
        };
    }

    /// <summary>
    /// Builds <paramref name="shape"/> onto <paramref name="target"/>: its groups become named children in file order,
    /// each placed in its parent's space. An object's first mesh goes on the object itself, so a one-paint group (a
    /// muzzle flash) is one renderer; further paints follow its groups as children named after the paint.
    /// </summary>
    public static void Put(EngineHost host, SceneObject target, ModelShape shape)
    {
        foreach (ModelShape g in shape.Groups)
        {
            SceneObject child = Models.Empty(host, g.Name, target.Transform, g.Position);
            child.Transform.LocalRotation = MathX.Euler(g.Euler);
            Put(host, child, g);
        }
        for (int i = 0; i < shape.Meshes.Count; i++)
        {
            (Color color, bool glow, Mesh mesh) = shape.Meshes[i];
            SceneObject holder = target;
            if (i > 0 || target.GetComponent<MeshRenderer>() != null)
            {
                holder = Models.Empty(host, $"{color.R8:x2}{color.G8:x2}{color.B8:x2}", target.Transform);
            }
            MeshRenderer r = holder.AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.Material = Assets.Paint.Of(color, !glow);
        }
    }

    private static Vector3 Vec(double[]? v) => Vec(v, Vector3.Zero);

    private static Vector3 Vec(double[]? v, Vector3 fallback) =>
        v is { Length: 3 } ? new Vector3((float)v[0], (float)v[1], (float)v[2]) : fallback;
}
