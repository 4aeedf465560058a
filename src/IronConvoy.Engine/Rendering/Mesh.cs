using System.Globalization;
using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>An axis-aligned box by centre and half extents.</summary>
public readonly record struct Bounds(Vector3 Center, Vector3 Extents)
{
    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;

    public Vector3 Size => Extents * 2f;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public bool Contains(Vector3 p) =>
        p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y && p.Z >= Min.Z && p.Z <= Max.Z;

    /// <summary>The box around this one after <paramref name="m"/> (its eight corners transformed).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        Vector3 c = Vector3.Transform(Center, m);
        Vector3 e = new(
            MathF.Abs(m.M11) * Extents.X + MathF.Abs(m.M21) * Extents.Y + MathF.Abs(m.M31) * Extents.Z,
            MathF.Abs(m.M12) * Extents.X + MathF.Abs(m.M22) * Extents.Y + MathF.Abs(m.M32) * Extents.Z,
            MathF.Abs(m.M13) * Extents.X + MathF.Abs(m.M23) * Extents.Y + MathF.Abs(m.M33) * Extents.Z);
        return new Bounds(c, e);
    }
}

/// <summary>
/// A coarser stand-in for a mesh and how far, at most, its surface strays from the full mesh, in the mesh's own units.
/// </summary>
public sealed record MeshDetail(Mesh Mesh, float Error)
{
    /// <summary>
    /// The mesh to draw for <paramref name="full"/> where one of its units spans <paramref name="pixelsPerUnit"/>
    /// pixels: the coarsest stand-in whose error stays within <paramref name="tolerancePixels"/>, else the full mesh.
    /// </summary>
    public static Mesh Pick(Mesh full, float pixelsPerUnit, float tolerancePixels)
    {
        Mesh chosen = full;
        // An index loop: foreach over the interface boxes an enumerator on every draw call.
        IReadOnlyList<MeshDetail> details = full.Details;
        for (int i = 0; i < details.Count; i++)
        {
            MeshDetail d = details[i];
            if (d.Error * pixelsPerUnit > tolerancePixels)
            {
                break;
            }
            chosen = d.Mesh;
        }
        return chosen;
    }
}

/// <summary>
/// Triangles with per-vertex normals, texture coordinates and colours. Faces wind counter-clockwise seen from
/// outside. The built-in shapes are cached by name in the current host's services and shared within it: treat
/// them as read-only, or copy with <see cref="FromVertices"/>. The window uploads a mesh on first draw and again when <see cref="Version"/> changes.
/// </summary>
public sealed class Mesh
{

    public Mesh(string name, Vector3[] vertices, int[] triangles, Vector3[]? normals = null, Vector2[]? uvs = null, Color[]? colors = null)
    {
        if (triangles.Length % 3 != 0)
        {
            throw new ArgumentException("triangle indices come in threes", nameof(triangles));
        }
        foreach (int i in triangles)
        {
            if ((uint)i >= (uint)vertices.Length)
            {
                throw new ArgumentException($"index {i} is outside the {vertices.Length} vertices", nameof(triangles));
            }
        }
        CheckLength(normals, vertices.Length, nameof(normals));
        CheckLength(uvs, vertices.Length, nameof(uvs));
        CheckLength(colors, vertices.Length, nameof(colors));
        Name = name;
        Vertices = vertices;
        Triangles = triangles;
        Normals = normals ?? ComputeNormals(vertices, triangles);
        Uvs = uvs ?? new Vector2[vertices.Length];
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }

    public Vector3[] Vertices { get; }

    public Vector3[] Normals { get; }

    public Vector2[] Uvs { get; }

    /// <summary>Per-vertex colours multiplied with the material colour, or null for white.</summary>
    public Color[]? Colors { get; }

    public int[] Triangles { get; }

    public int TriangleCount => Triangles.Length / 3;

    public Bounds Bounds { get; private set; }

    public int Version { get; private set; }

    public object? BackendHandle { get; set; }

    /// <summary>
    /// Coarser stand-ins, finest first with rising <see cref="MeshDetail.Error"/>, that the window draws instead when
    /// the mesh is small on screen. The built-in round shapes come with theirs; other meshes have none.
    /// </summary>
    public IReadOnlyList<MeshDetail> Details { get; set; } = Array.Empty<MeshDetail>();

    public int BackendVersion { get; set; } = -1;

    /// <summary>Call after changing vertex data in place.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            Bounds = default;
            return;
        }
        Vector3 min = Vertices[0], max = Vertices[0];
        foreach (Vector3 v in Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>The current host's mesh of this name, made by <paramref name="build"/> the first time there.</summary>
    public static Mesh Named(string name, Func<Mesh> build)
    {
        Dictionary<string, Mesh> cache = MeshCache.Current;
        if (!cache.TryGetValue(name, out Mesh? mesh))
        {
            mesh = build();
            cache[name] = mesh;
        }
        return mesh;
    }

    /// <summary>The current host's mesh of this name, or null when none was made there.</summary>
    public static Mesh? Find(string name) => MeshCache.Current.GetValueOrDefault(name);

    /// <summary>The named meshes of one host (a service, so two hosts never share a cache, and it ends with its host).</summary>
    private sealed class MeshCache
    {
        private readonly Dictionary<string, Mesh> _byName = new(StringComparer.Ordinal);

        // Per thread, like every service: a background thread building meshes has its own.
        public static Dictionary<string, Mesh> Current => EngineHost.CurrentServices.GetOrAdd(static () => new MeshCache())._byName;
    }

    /// <summary>A mesh from a vertex list: with no normals given, each vertex gets the average of its faces' normals.</summary>
    public static Mesh FromVertices(string name, IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles, IReadOnlyList<Vector3>? normals = null,
        IReadOnlyList<Vector2>? uvs = null, IReadOnlyList<Color>? colors = null) =>
        new(name, vertices.ToArray(), triangles.ToArray(), normals?.ToArray(), uvs?.ToArray(), colors?.ToArray());

    /// <summary>A box of this size centred on the origin, each face with its own vertices (flat shading).</summary>
    public static Mesh Box(float width = 1f, float height = 1f, float depth = 1f) =>
        Named(Key("box", width, height, depth), () => BuildBox(width, height, depth));

    public static Mesh Box(Vector3 size) => Box(size.X, size.Y, size.Z);

    /// <summary>A plane in XZ facing +Y, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1) =>
        Named(Key("plane", width, depth, subdivisions), () => BuildPlane(width, depth, Math.Max(1, subdivisions)));

    /// <summary>An upright cylinder centred on the origin, with caps.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Named(Key("cylinder", radius, height, segments), () => WithRoundDetails(BuildCylinder(radius, radius, height, Math.Max(3, segments), "cylinder"),
            radius, Math.Max(3, segments), s => BuildCylinder(radius, radius, height, s, "cylinder")));

    /// <summary>An upright cone, base at −height/2 and tip at +height/2.</summary>
    public static Mesh Cone(float radius = 0.5f, float height = 1f, int segments = 24) =>
        Named(Key("cone", radius, height, segments), () => WithRoundDetails(BuildCylinder(radius, 0f, height, Math.Max(3, segments), "cone"),
            radius, Math.Max(3, segments), s => BuildCylinder(radius, 0f, height, s, "cone")));

    public static Mesh Sphere(float radius = 0.5f, int rings = 12, int segments = 24)
    {
        rings = Math.Max(2, rings);
        segments = Math.Max(3, segments);
        return Named(Key("sphere", radius, rings, segments), () =>
        {
            Mesh full = BuildSphere(radius, rings, segments);
            full.Details = RoundDetails(segments, s =>
            {
                int r = Math.Max(2, (int)MathF.Round(rings * s / (float)segments));
                // A face's middle sinks deepest: by its width around and its height down at once.
                float error = radius * (1f - MathF.Cos(MathF.PI / s) * MathF.Cos(MathF.PI / (2 * r)));
                return new MeshDetail(BuildSphere(radius, r, s), error);
            });
            return full;
        });
    }

    /// <summary>Fewest segments a round stand-in gets: below six a circle reads as a polygon at any size.</summary>
    public const int MinDetailSegments = 6;

    /// <summary>
    /// How far a circle of <paramref name="radius"/> drawn with <paramref name="segments"/> straight edges strays from
    /// the true circle (the sagitta of one edge).
    /// </summary>
    public static float RoundError(float radius, int segments) => radius * (1f - MathF.Cos(MathF.PI / segments));

    // An upright round shape strays from the true one by its outline's sagitta. Errors are against the ideal shape,
    // not the full mesh, which slightly overstates them: a stand-in comes in a little later than it could.
    private static Mesh WithRoundDetails(Mesh full, float radius, int segments, Func<int, Mesh> build)
    {
        full.Details = RoundDetails(segments, s => new MeshDetail(build(s), RoundError(radius, s)));
        return full;
    }

    // Each stand-in has about three quarters of the segments of the one before, down to MinDetailSegments.
    private static MeshDetail[] RoundDetails(int segments, Func<int, MeshDetail> build)
    {
        var details = new List<MeshDetail>();
        int s = segments;
        while (s > MinDetailSegments)
        {
            s = Math.Max(MinDetailSegments, (int)MathF.Round(s * 0.75f));
            details.Add(build(s));
        }
        return details.ToArray();
    }

    private static string Key(string kind, params float[] p) =>
        kind + " " + string.Join("x", p.Select(v => v.ToString("0.####", CultureInfo.InvariantCulture)));

    private static void CheckLength<T>(T[]? array, int n, string name)
    {
        if (array != null && array.Length != n)
        {
            throw new ArgumentException($"{name} has {array.Length} entries for {n} vertices", name);
        }
    }

    private static Vector3[] ComputeNormals(Vector3[] v, int[] t)
    {
        var n = new Vector3[v.Length];
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = v[t[i]], b = v[t[i + 1]], c = v[t[i + 2]];
            // Unnormalised: larger faces weigh more.
            Vector3 face = Vector3.Cross(b - a, c - a);
            n[t[i]] += face;
            n[t[i + 1]] += face;
            n[t[i + 2]] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            n[i] = n[i].LengthSquared() > 0f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        }
        return n;
    }

    private static Mesh BuildBox(float w, float h, float d)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        Vector3 half = new(w / 2, h / 2, d / 2);
        void Face(Vector3 normal, Vector3 u, Vector3 v)
        {
            int start = verts.Count;
            Vector3 c = normal * half;
            Vector3 du = u * half, dv = v * half;
            verts.Add(c - du - dv);
            verts.Add(c + du - dv);
            verts.Add(c + du + dv);
            verts.Add(c - du + dv);
            for (int i = 0; i < 4; i++)
            {
                norms.Add(normal);
            }
            uvs.Add(new Vector2(0, 1));
            uvs.Add(new Vector2(1, 1));
            uvs.Add(new Vector2(1, 0));
            uvs.Add(new Vector2(0, 0));
            tris.AddRange(new[] { start, start + 1, start + 2, start, start + 2, start + 3 });
        }
        // u × v = normal keeps each face counter-clockwise from outside.
        Face(Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        Face(-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return new Mesh(Key("box", w, h, d), verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray());
    }

    private static Mesh BuildPlane(float w, float d, int n)
    {
        var verts = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int z = 0; z <= n; z++)
        {
            for (int x = 0; x <= n; x++)
            {
                float u = x / (float)n, v = z / (float)n;
                verts.Add(new Vector3((u - 0.5f) * w, 0f, (v - 0.5f) * d));
                uvs.Add(new Vector2(u, v));
            }
        }
        for (int z = 0; z < n; z++)
        {
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + 1, c = a + n + 1, e = c + 1;
                // Seen from +Y, (a, c, b) runs counter-clockwise.
                tris.AddRange(new[] { a, c, b, b, c, e });
            }
        }
        var norms = Enumerable.Repeat(Vector3.UnitY, verts.Count).ToArray();
        return new Mesh(Key("plane", w, d, n), verts.ToArray(), tris.ToArray(), norms, uvs.ToArray());
    }

    private static Mesh BuildCylinder(float bottomRadius, float topRadius, float h, int segments, string kind)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        float y0 = -h / 2, y1 = h / 2;
        // The side normal leans up by the slope of the side (a cone's normals point partly up).
        float slope = (bottomRadius - topRadius) / h;
        for (int i = 0; i <= segments; i++)
        {
            float a = i / (float)segments * MathF.Tau;
            float cx = MathF.Cos(a), sz = -MathF.Sin(a);
            Vector3 n = Vector3.Normalize(new Vector3(cx, slope, sz));
            verts.Add(new Vector3(cx * bottomRadius, y0, sz * bottomRadius));
            verts.Add(new Vector3(cx * topRadius, y1, sz * topRadius));
            norms.Add(n);
            norms.Add(n);
            uvs.Add(new Vector2(i / (float)segments, 1f));
            uvs.Add(new Vector2(i / (float)segments, 0f));
        }
        for (int i = 0; i < segments; i++)
        {
            int b0 = i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            tris.AddRange(new[] { b0, b1, t1, b0, t1, t0 });
        }
        void Cap(float y, float r, Vector3 normal)
        {
            if (r <= 0f)
            {
                return;
            }
            int centre = verts.Count;
            verts.Add(new Vector3(0, y, 0));
            norms.Add(normal);
            uvs.Add(new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                verts.Add(new Vector3(MathF.Cos(a) * r, y, -MathF.Sin(a) * r));
                norms.Add(normal);
                uvs.Add(new Vector2(0.5f + MathF.Cos(a) * 0.5f, 0.5f + MathF.Sin(a) * 0.5f));
            }
            for (int i = 0; i < segments; i++)
            {
                int p = centre + 1 + i, q = p + 1;
                if (normal.Y > 0)
                {
                    tris.AddRange(new[] { centre, p, q });
                }
                else
                {
                    tris.AddRange(new[] { centre, q, p });
                }
            }
        }
        Cap(y1, topRadius, Vector3.UnitY);
        Cap(y0, bottomRadius, -Vector3.UnitY);
        return new Mesh(Key(kind, bottomRadius, h, segments), verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray());
    }

    private static Mesh BuildSphere(float r, int rings, int segments)
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var uvs = new List<Vector2>();
        var tris = new List<int>();
        for (int ring = 0; ring <= rings; ring++)
        {
            float phi = ring / (float)rings * MathF.PI;
            float y = MathF.Cos(phi), s = MathF.Sin(phi);
            for (int i = 0; i <= segments; i++)
            {
                float a = i / (float)segments * MathF.Tau;
                var n = new Vector3(MathF.Cos(a) * s, y, -MathF.Sin(a) * s);
                verts.Add(n * r);
                norms.Add(n);
                uvs.Add(new Vector2(i / (float)segments, ring / (float)rings));
            }
        }
        int row = segments + 1;
        for (int ring = 0; ring < rings; ring++)
        {
            for (int i = 0; i < segments; i++)
            {
                int a = ring * row + i, b = a + 1, c = a + row, d = c + 1;
                // Ring 0 is the top; going down and counter-clockwise seen from outside.
                tris.AddRange(new[] { a, c, d, a, d, b });
            }
        }
        return new Mesh(Key("sphere", r, rings, segments), verts.ToArray(), tris.ToArray(), norms.ToArray(), uvs.ToArray());
    }
}
