using System.Collections.Concurrent;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Assets;

/// <summary>
/// What a model comes to once the models its groups name are put in their place, counted from the files before
/// anything is built: its scene objects (one per group), its vertices, and how deep the references go. Each file
/// keeps its own limits, but three files that each name the next forty times make one pine of 64,000 objects; a model
/// past these budgets is refused, with one line naming its file, and a plain box stands in.
/// </summary>
public static class ModelBudget
{
    /// <summary>Scene objects one model may make: about twenty times the largest shipped model.</summary>
    public const long MaxObjects = 2_000;

    /// <summary>Vertices one model may make, all its paints together: about twenty times the largest shipped model.</summary>
    public const long MaxVertices = 200_000;

    /// <summary>How deep a model may name models that name models.</summary>
    public const int MaxReferenceDepth = 4;

    /// <summary>Scene objects the model props of one level may make together.</summary>
    public const long MaxLevelObjects = 60_000;

    /// <summary>What a model comes to: its objects, its vertices, and the depth of its model references.</summary>
    public readonly record struct Size(long Objects, long Vertices, int Depth);

    private static readonly ConcurrentDictionary<(string Shape, int Sides), int> PartVertices = new();

    /// <summary>Counts model <paramref name="name"/> (<paramref name="file"/>), the models it names found by <paramref name="uses"/>.</summary>
    public static Size Measure(string name, ModelFile file, Func<string, ModelFile?> uses)
    {
        var memo = new Dictionary<string, Size>(StringComparer.Ordinal);
        var using_ = new HashSet<string>(StringComparer.Ordinal) { name };
        Size own = Count(file.Parts, file.Groups, uses, memo, using_);
        return own with { Objects = own.Objects + 1 };
    }

    /// <summary>Why <paramref name="size"/> is too much for one model, or null.</summary>
    public static string? Problem(Size size)
    {
        if (size.Depth > MaxReferenceDepth)
        {
            return $"its models name models {size.Depth} deep, more than the {MaxReferenceDepth} allowed";
        }
        if (size.Objects > MaxObjects)
        {
            return $"with the models it names it makes {size.Objects} scene objects, more than the {MaxObjects} a model may";
        }
        if (size.Vertices > MaxVertices)
        {
            return $"with the models it names it makes {size.Vertices} vertices, more than the {MaxVertices} a model may";
        }
        return null;
    }

    private static Size Count(ModelFilePart[]? parts, ModelFileGroup[]? groups, Func<string, ModelFile?> uses, Dictionary<string, Size> memo,
        HashSet<string> using_)
    {
        long objects = 0, vertices = 0;
        int depth = 0;
        foreach (ModelFilePart p in parts ?? Array.Empty<ModelFilePart>())
        {
            vertices += VerticesOf(p);
        }
        foreach (ModelFileGroup g in groups ?? Array.Empty<ModelFileGroup>())
        {
            Size inner = Count(g.Parts, g.Groups, uses, memo, using_);
            objects += 1 + inner.Objects;
            vertices += inner.Vertices;
            depth = Math.Max(depth, inner.Depth);
            // A model that names itself, or one that cannot be read, is left out when the model is built.
            if (g.Model is string used && !using_.Contains(used) && Named(used, uses, memo, using_) is Size named)
            {
                objects = Add(objects, named.Objects);
                vertices = Add(vertices, named.Vertices);
                depth = Math.Max(depth, named.Depth + 1);
            }
        }
        return new Size(objects, vertices, depth);
    }

    private static Size? Named(string name, Func<string, ModelFile?> uses, Dictionary<string, Size> memo, HashSet<string> using_)
    {
        if (memo.TryGetValue(name, out Size known))
        {
            return known;
        }
        if (uses(name) is not ModelFile file)
        {
            return null;
        }
        using_.Add(name);
        Size size = Count(file.Parts, file.Groups, uses, memo, using_);
        using_.Remove(name);
        memo[name] = size;
        return size;
    }

    // Counts can pass any budget by far; they stop growing well short of overflowing.
    private static long Add(long a, long b) => Math.Min(a + b, long.MaxValue / 4);

    private static int VerticesOf(ModelFilePart p)
    {
        int sides = Math.Clamp((int)p.Sides, 3, 64);
        return PartVertices.GetOrAdd((p.Shape, sides), k => ModelMeshes.Faces(k.Shape, k.Sides, 1f).Sum(f => f.Length));
    }
}
