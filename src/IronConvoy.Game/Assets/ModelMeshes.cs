using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>
/// Collects a model group's primitives into one flat-shaded mesh per paint: every face has its own vertices and its
/// own normal, so facets read as facets, and a group of twenty parts in three colours draws in three calls.
/// Each shape is convex and built in a unit cube, then sized, turned and moved; a face's winding is chosen from its
/// normal against a point inside the part, so a mirrored or squashed part still faces out.
/// </summary>
public sealed class ModelMeshes
{
    private sealed class Bucket
    {
        public readonly List<Vector3> Vertices = new();
        public readonly List<Vector3> Normals = new();
        public readonly List<int> Triangles = new();
    }

    private readonly Dictionary<(Color, bool), Bucket> _buckets = new();
    private readonly List<(Color, bool)> _order = new();

    public bool HasBounds { get; private set; }

    public Vector3 Min { get; private set; } = new(float.MaxValue);

    public Vector3 Max { get; private set; } = new(float.MinValue);

    /// <summary>
    /// A primitive: "box", "cylinder" (upright, <paramref name="sides"/> around, its top <paramref name="taper"/> of
    /// its bottom), "cone", "sphere" (low-poly, <paramref name="sides"/> around), "wedge" (a ramp down towards −Z, its
    /// front <paramref name="taper"/> of its height) or "prism" (a gable along Z, its ridge <paramref name="taper"/>
    /// of its width), <paramref name="size"/> across, centred at <paramref name="center"/>.
    /// </summary>
    public void Add(string shape, Vector3 center, Vector3 size, Quaternion rotation, int sides, float taper, Color color, bool glow)
    {
        if (!_buckets.TryGetValue((color, glow), out Bucket? bucket))
        {
            bucket = new Bucket();
            _buckets[(color, glow)] = bucket;
            _order.Add((color, glow));
        }
        var faces = Faces(shape, Math.Clamp(sides, 3, 64), Math.Clamp(taper, 0f, 1f)).ToList();
        // The corners' average lies strictly inside a convex shape, where its centre need not (a ramp's slope runs through it).
        Vector3 inside = Vector3.Zero;
        int corners = 0;
        foreach (Vector3[] face in faces)
        {
            for (int i = 0; i < face.Length; i++)
            {
                face[i] = center + Vector3.Transform(face[i] * size, rotation);
                Min = Vector3.Min(Min, face[i]);
                Max = Vector3.Max(Max, face[i]);
                inside += face[i];
                corners++;
            }
            HasBounds = true;
        }
        inside /= Math.Max(1, corners);
        foreach (Vector3[] face in faces)
        {
            Emit(bucket, face, inside);
        }
    }

    /// <summary>The meshes, one per paint in the order the paints first appeared, named after <paramref name="name"/>.</summary>
    public IReadOnlyList<(Color Color, bool Glow, Mesh Mesh)> Build(string name)
    {
        var built = new List<(Color, bool, Mesh)>();
        foreach ((Color color, bool glow) in _order)
        {
            Bucket b = _buckets[(color, glow)];
            if (b.Triangles.Count == 0)
            {
                continue;
            }
            string mesh = $"{name} {color.R8:x2}{color.G8:x2}{color.B8:x2}{(glow ? " glow" : "")}";
            built.Add((color, glow, new Mesh(mesh, b.Vertices.ToArray(), b.Triangles.ToArray(), b.Normals.ToArray())));
        }
        return built;
    }

    /// <summary>One convex face, fanned into triangles that face away from <paramref name="inside"/>; slivers are dropped.</summary>
    private static void Emit(Bucket b, Vector3[] face, Vector3 inside)
    {
        Vector3 normal = Vector3.Zero, middle = Vector3.Zero;
        for (int i = 0; i < face.Length; i++)
        {
            // Newell's normal: exact for a planar face, and a face with a repeated corner (a cone's side) still has one.
            Vector3 a = face[i], c = face[(i + 1) % face.Length];
            normal += new Vector3((a.Y - c.Y) * (a.Z + c.Z), (a.Z - c.Z) * (a.X + c.X), (a.X - c.X) * (a.Y + c.Y));
            middle += a;
        }
        middle /= face.Length;
        float area = normal.Length();
        if (area < 1e-9f)
        {
            return;
        }
        normal /= area;
        bool flip = Vector3.Dot(normal, middle - inside) < 0f;
        if (flip)
        {
            normal = -normal;
        }
        int start = b.Vertices.Count;
        foreach (Vector3 v in face)
        {
            b.Vertices.Add(v);
            b.Normals.Add(normal);
        }
        for (int i = 1; i + 1 < face.Length; i++)
        {
            Vector3 p = face[0], q = face[i], s = face[i + 1];
            if (Vector3.Cross(q - p, s - p).LengthSquared() < 1e-14f)
            {
                continue;
            }
            if (flip)
            {
                b.Triangles.Add(start);
                b.Triangles.Add(start + i + 1);
                b.Triangles.Add(start + i);
            }
            else
            {
                b.Triangles.Add(start);
                b.Triangles.Add(start + i);
                b.Triangles.Add(start + i + 1);
            }
        }
    }

    /// <summary>The faces of a unit shape (within ±0.5 on every axis), each a loop of corners.</summary>
    internal static IEnumerable<Vector3[]> Faces(string shape, int sides, float taper) => shape switch
    {
        "cylinder" => Round(sides, taper),
        "cone" => Round(sides, 0f),
        "sphere" => Sphere(sides),
        "wedge" => Wedge(taper),
        "prism" => Prism(taper),
        _ => Box(),
    };

    private static IEnumerable<Vector3[]> Box()
    {
        Vector3 C(int x, int y, int z) => new(x - 0.5f, y - 0.5f, z - 0.5f);
        yield return new[] { C(0, 0, 0), C(1, 0, 0), C(1, 1, 0), C(0, 1, 0) };
        yield return new[] { C(0, 0, 1), C(1, 0, 1), C(1, 1, 1), C(0, 1, 1) };
        yield return new[] { C(0, 0, 0), C(0, 1, 0), C(0, 1, 1), C(0, 0, 1) };
        yield return new[] { C(1, 0, 0), C(1, 1, 0), C(1, 1, 1), C(1, 0, 1) };
        yield return new[] { C(0, 0, 0), C(1, 0, 0), C(1, 0, 1), C(0, 0, 1) };
        yield return new[] { C(0, 1, 0), C(1, 1, 0), C(1, 1, 1), C(0, 1, 1) };
    }

    /// <summary>A ramp: full height at the back (+Z), <paramref name="front"/> of it at the front (−Z).</summary>
    private static IEnumerable<Vector3[]> Wedge(float front)
    {
        float f = -0.5f + front;
        Vector3 b0 = new(-0.5f, -0.5f, -0.5f), b1 = new(0.5f, -0.5f, -0.5f), b2 = new(0.5f, -0.5f, 0.5f), b3 = new(-0.5f, -0.5f, 0.5f);
        Vector3 t0 = new(-0.5f, f, -0.5f), t1 = new(0.5f, f, -0.5f), t2 = new(0.5f, 0.5f, 0.5f), t3 = new(-0.5f, 0.5f, 0.5f);
        yield return new[] { b0, b1, b2, b3 };
        yield return new[] { b3, b2, t2, t3 };
        yield return new[] { t0, t1, t2, t3 };
        yield return new[] { b0, b1, t1, t0 };
        yield return new[] { b0, b3, t3, t0 };
        yield return new[] { b1, b2, t2, t1 };
    }

    /// <summary>A gable along Z: the ridge at the top, <paramref name="ridge"/> of the width across.</summary>
    private static IEnumerable<Vector3[]> Prism(float ridge)
    {
        float r = ridge * 0.5f;
        foreach (float z in new[] { -0.5f, 0.5f })
        {
            yield return new[] { new Vector3(-0.5f, -0.5f, z), new Vector3(0.5f, -0.5f, z), new Vector3(r, 0.5f, z), new Vector3(-r, 0.5f, z) };
        }
        yield return new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f) };
        yield return new[] { new Vector3(0.5f, -0.5f, -0.5f), new Vector3(r, 0.5f, -0.5f), new Vector3(r, 0.5f, 0.5f), new Vector3(0.5f, -0.5f, 0.5f) };
        yield return new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(-r, 0.5f, -0.5f), new Vector3(-r, 0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f) };
        yield return new[] { new Vector3(-r, 0.5f, -0.5f), new Vector3(r, 0.5f, -0.5f), new Vector3(r, 0.5f, 0.5f), new Vector3(-r, 0.5f, 0.5f) };
    }

    /// <summary>An upright prism of <paramref name="sides"/> faces round, its top <paramref name="top"/> of its bottom (0: a cone).</summary>
    private static IEnumerable<Vector3[]> Round(int sides, float top)
    {
        var bottom = new Vector3[sides];
        var upper = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            // Half a step round, so an even count has a flat face, not an edge, facing each axis.
            float a = (i + 0.5f) / sides * MathF.Tau;
            float x = MathF.Cos(a) * 0.5f, z = MathF.Sin(a) * 0.5f;
            bottom[i] = new Vector3(x, -0.5f, z);
            upper[i] = new Vector3(x * top, 0.5f, z * top);
        }
        yield return (Vector3[])bottom.Clone();
        if (top > 0f)
        {
            yield return (Vector3[])upper.Clone();
        }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            yield return top > 0f ? new[] { bottom[i], bottom[j], upper[j], upper[i] } : new[] { bottom[i], bottom[j], upper[i] };
        }
    }

    /// <summary>A low-poly globe: <paramref name="sides"/> faces round, half as many bands from pole to pole.</summary>
    private static IEnumerable<Vector3[]> Sphere(int sides)
    {
        int rings = Math.Max(2, sides / 2);
        Vector3 P(int ring, int seg)
        {
            float phi = ring / (float)rings * MathF.PI;
            float a = (seg + 0.5f) / sides * MathF.Tau;
            float r = MathF.Sin(phi) * 0.5f;
            return new Vector3(MathF.Cos(a) * r, MathF.Cos(phi) * 0.5f, MathF.Sin(a) * r);
        }
        for (int ring = 0; ring < rings; ring++)
        {
            for (int seg = 0; seg < sides; seg++)
            {
                int next = (seg + 1) % sides;
                if (ring == 0)
                {
                    yield return new[] { P(0, 0), P(1, seg), P(1, next) };
                }
                else if (ring == rings - 1)
                {
                    yield return new[] { P(ring, seg), P(ring + 1, 0), P(ring, next) };
                }
                else
                {
                    yield return new[] { P(ring, seg), P(ring + 1, seg), P(ring + 1, next), P(ring, next) };
                }
            }
        }
    }
}
