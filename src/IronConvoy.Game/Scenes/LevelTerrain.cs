using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Scenes;

/// <summary>A round patch of ground kept flat: around a rail node, an enemy, an event.</summary>
public readonly record struct FlatPatch(Vector2 At, float Radius);

/// <summary>
/// The ground's height at any (x, z): a level's relief (rolling noise, ridges, hand-placed hills, a rise towards the
/// rim) pressed to exactly 0 on the flat patches, where the track, the robot and the enemies play on the plane, and
/// eased back in over a shoulder so the slope off the flat never steps.
/// </summary>
public sealed class TerrainField
{
    /// <summary>How far beyond a flat patch the relief takes to come back in full.</summary>
    public const float Shoulder = 40f;

    private readonly LevelTerrain _terrain;
    private readonly Vector2 _centre;
    private readonly float _half;
    private readonly float _bucket;
    private readonly Dictionary<(int, int), List<FlatPatch>> _buckets = new();

    public TerrainField(LevelTerrain terrain, Vector2 centre, float size, IEnumerable<FlatPatch> flat)
    {
        _terrain = terrain;
        _centre = centre;
        _half = size * 0.5f;
        List<FlatPatch> patches = flat.ToList();
        float widest = patches.Count == 0 ? 0f : patches.Max(p => p.Radius);
        // A bucket as wide as any patch's reach, so a point's 3 × 3 buckets hold every patch that can touch it.
        _bucket = MathF.Max(widest + Shoulder, 1f);
        foreach (FlatPatch p in patches)
        {
            (int, int) key = Key(p.At);
            if (!_buckets.TryGetValue(key, out List<FlatPatch>? list))
            {
                _buckets[key] = list = new List<FlatPatch>();
            }
            list.Add(p);
        }
    }

    /// <summary>How steeply a river's valley sides climb out of its bed through the relief (rise over run).</summary>
    public const float RiverBank = 0.5f;

    /// <summary>No height can exceed this either way: the noise, every hill, the rim's rise and the deepest river at once.</summary>
    public float Bound => _terrain.Amplitude + _terrain.Edge + _terrain.Hills.Sum(h => MathF.Abs(h.Height))
        + _terrain.Rivers.Select(r => r.Depth).DefaultIfEmpty(0f).Max();

    public LevelTerrain Terrain => _terrain;

    /// <summary>The ground's height: the relief pressed flat on the play area, then the rivers' beds carved into both.</summary>
    public float Height(float x, float z) => Carve(x, z, Relief(x, z) * Openness(x, z));

    /// <summary>The height, and the <see cref="Openness"/> it was worked out with.</summary>
    public float Height(float x, float z, out float openness)
    {
        openness = Openness(x, z);
        return Carve(x, z, Relief(x, z) * openness);
    }

    /// <summary>
    /// <paramref name="h"/> with every river's bed cut into it: a rounded channel <c>Depth</c> deep that meets the flat
    /// ground's height at its banks, and valley sides climbing at <see cref="RiverBank"/> through higher relief.
    /// </summary>
    private float Carve(float x, float z, float h)
    {
        var at = new Vector2(x, z);
        foreach (LevelRiver river in _terrain.Rivers)
        {
            float half = river.Width * 0.5f;
            float d = DistanceToCourse(river.Points, at);
            float bed = d < half ? -river.Depth * (1f - d * d / (half * half)) : (d - half) * RiverBank;
            h = MathF.Min(h, bed);
        }
        return h;
    }

    /// <summary>How far (x, z) lies from a course of points, each leg a straight line.</summary>
    public static float DistanceToCourse(IReadOnlyList<Vector2> course, Vector2 at)
    {
        float best = float.MaxValue;
        for (int i = 1; i < course.Count; i++)
        {
            Vector2 a = course[i - 1], ab = course[i] - a;
            float len2 = ab.LengthSquared();
            float t = len2 < 1e-6f ? 0f : Math.Clamp(Vector2.Dot(at - a, ab) / len2, 0f, 1f);
            best = MathF.Min(best, Vector2.DistanceSquared(at, a + ab * t));
        }
        return course.Count == 1 ? Vector2.Distance(at, course[0]) : MathF.Sqrt(best);
    }

    /// <summary>The river whose water lies nearest (x, z) within <paramref name="margin"/> beyond its banks, or null.</summary>
    public LevelRiver? RiverAt(float x, float z, float margin)
    {
        var at = new Vector2(x, z);
        LevelRiver? found = null;
        float best = float.MaxValue;
        foreach (LevelRiver river in _terrain.Rivers)
        {
            float gap = DistanceToCourse(river.Points, at) - river.Width * 0.5f;
            if (gap < margin && gap < best)
            {
                best = gap;
                found = river;
            }
        }
        return found;
    }

    /// <summary>0 on a flat patch, easing to 1 one shoulder beyond it.</summary>
    public float Openness(float x, float z)
    {
        var at = new Vector2(x, z);
        (int bx, int bz) = Key(at);
        float gap = Shoulder;
        for (int i = bx - 1; i <= bx + 1; i++)
        {
            for (int k = bz - 1; k <= bz + 1; k++)
            {
                if (!_buckets.TryGetValue((i, k), out List<FlatPatch>? list))
                {
                    continue;
                }
                foreach (FlatPatch p in list)
                {
                    gap = MathF.Min(gap, Vector2.Distance(at, p.At) - p.Radius);
                }
            }
        }
        return Smooth(gap / Shoulder);
    }

    /// <summary>The level's relief before the flat patches press it down.</summary>
    public float Relief(float x, float z)
    {
        float scale = _terrain.Scale;
        float u = x / scale, v = z / scale;
        int seed = _terrain.Seed;
        float rolling = 0.6f * Noise(u, v, seed) + 0.25f * Noise(u * 2.1f, v * 2.1f, seed + 1) + 0.15f * Noise(u * 4.3f, v * 4.3f, seed + 2);
        float ridge = 1f - MathF.Abs(2f * Noise(u * 0.7f + 17.3f, v * 0.7f - 5.1f, seed + 3) - 1f);
        float h = _terrain.Amplitude * (0.7f * rolling + 0.3f * ridge * ridge);
        foreach (LevelHill hill in _terrain.Hills)
        {
            float r = Vector2.Distance(new Vector2(x, z), hill.Position) / hill.Radius;
            if (r < 1f)
            {
                float s = 1f - r * r;
                h += hill.Height * s * s;
            }
        }
        // Higher hills towards the rim, so the horizon is not a flat line.
        float rim = MathF.Max(MathF.Abs(x - _centre.X), MathF.Abs(z - _centre.Y)) / MathF.Max(_half, 1f);
        float rise = Smooth((rim - 0.5f) / 0.45f);
        if (rise > 0f)
        {
            h += _terrain.Edge * rise * (0.55f + 0.45f * Noise(u * 1.7f - 3.3f, v * 1.7f + 9.1f, seed + 4));
        }
        return h;
    }

    private (int, int) Key(Vector2 p) => ((int)MathF.Floor(p.X / _bucket), (int)MathF.Floor(p.Y / _bucket));

    private static float Smooth(float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return t * t * (3f - 2f * t);
    }

    /// <summary>Smooth value noise in [0, 1].</summary>
    private static float Noise(float x, float z, int seed)
    {
        int ix = (int)MathF.Floor(x), iz = (int)MathF.Floor(z);
        float fx = x - ix, fz = z - iz;
        float sx = fx * fx * fx * (fx * (fx * 6f - 15f) + 10f), sz = fz * fz * fz * (fz * (fz * 6f - 15f) + 10f);
        float a = Lattice(ix, iz, seed), b = Lattice(ix + 1, iz, seed), c = Lattice(ix, iz + 1, seed), d = Lattice(ix + 1, iz + 1, seed);
        return a + (b - a) * sx + (c - a) * sz + (a - b - c + d) * sx * sz;
    }

    private static float Lattice(int x, int z, int seed)
    {
        uint h = (uint)x * 0x8da6b343u ^ (uint)z * 0xd8163841u ^ (uint)seed * 0xcb1ab31fu;
        h ^= h >> 13;
        h *= 0x5bd1e995u;
        h ^= h >> 15;
        return (h & 0xffffff) / 16777215f;
    }
}

/// <summary>The ground's colour, and the colours of its cuttings' and embankments' faces.</summary>
public readonly record struct GroundLook(Color Ground, Color Cut, Color Fill);

/// <summary>
/// The ground's heights at every corner of the full-detail facets, how open each corner is (0 on the flat play area,
/// 1 in the full relief), where corner (0, 0) stands, the spacing and the chunks across.
/// </summary>
public sealed record TerrainGrid(float[,] Heights, float[,] Open, Vector2 Origin, float Cell, int Chunks)
{
    public Vector2 Corner(int i, int k) => new(Origin.X + i * Cell, Origin.Y + k * Cell);
}

/// <summary>
/// A level's visible ground: square chunks of flat-shaded facets coloured by height and slope, each its own renderer
/// so the window culls what the camera cannot see, with coarser stand-ins for the distance. A chunk that lies wholly
/// on the flat is a single quad.
/// </summary>
public static class LevelTerrainBuilder
{
    /// <summary>Target side of a chunk; the ground's side is split into whole chunks near this.</summary>
    public const float ChunkSize = 64f;

    /// <summary>Facets across a chunk at full detail; the stand-ins halve it, then halve it again.</summary>
    public const int Cells = 8;

    /// <summary>Flat ground lies this far below the rails' base, as the plane always did, clear of the ballast.</summary>
    public const float Sink = 0.02f;

    /// <summary>Flat ground kept around an enemy, its patrol points and a standing event.</summary>
    public const float EnemyClearance = 25f, EventClearance = 20f;

    /// <summary>The flat patches of a built level: every rail node under it, its enemies and its standing events.</summary>
    public static IEnumerable<FlatPatch> FlatPatches(Transform level, LevelData data)
    {
        float corridor = data.Terrain.Corridor;
        foreach (bNode node in level.SceneObject.GetComponentsInChildren<bNode>(includeInactive: true))
        {
            yield return new FlatPatch(Flat(node.Transform.Position), corridor);
        }
        foreach (Vector3 p in data.StartPath)
        {
            yield return new FlatPatch(Flat(p), corridor);
        }
        foreach (LevelEnemy e in data.Enemies)
        {
            yield return new FlatPatch(Flat(e.Position), EnemyClearance);
            foreach (Vector3 p in e.Route)
            {
                yield return new FlatPatch(Flat(p), EnemyClearance);
            }
        }
        foreach (LevelEvent e in data.Events)
        {
            float box = e.OnTrack ? 0f : MathF.Max(e.Size.X, e.Size.Z) * 0.5f;
            foreach (Vector3 p in EventPoints(e))
            {
                yield return new FlatPatch(Flat(p), EventClearance + box);
            }
        }
    }

    public static TerrainField Field(Transform level, LevelData data) =>
        new(data.Terrain, Flat(data.StartPosition), data.GroundSize, FlatPatches(level, data));

    /// <summary>How many chunks a side of ground of <paramref name="size"/> is split into.</summary>
    public static int ChunksAcross(float size) => Math.Max(1, (int)MathF.Round(size / ChunkSize));

    /// <summary>
    /// The ground's heights and openness at every corner of the chunks' full-detail facets: one shared grid, so
    /// neighbouring chunks (and the water over them) meet on the same edge.
    /// </summary>
    public static TerrainGrid Grid(TerrainField field, Vector2 centre, float size)
    {
        int n = ChunksAcross(size);
        int across = n * Cells;
        float cell = size / across;
        var origin = new Vector2(centre.X - size * 0.5f, centre.Y - size * 0.5f);
        var heights = new float[across + 1, across + 1];
        var open = new float[across + 1, across + 1];
        for (int i = 0; i <= across; i++)
        {
            for (int k = 0; k <= across; k++)
            {
                float x = origin.X + i * cell, z = origin.Y + k * cell;
                heights[i, k] = field.Height(x, z, out open[i, k]);
            }
        }
        return new TerrainGrid(heights, open, origin, cell, n);
    }

    /// <summary>The chunks' meshes (with their stand-ins), row by row, in world coordinates.</summary>
    public static IReadOnlyList<Mesh> Meshes(TerrainField field, Vector2 centre, float size, Color ground, string name) =>
        Meshes(Grid(field, centre, size), new GroundLook(ground, ground, ground), name);

    /// <summary>The chunks' meshes of a worked-out grid, coloured by <paramref name="look"/>.</summary>
    public static IReadOnlyList<Mesh> Meshes(TerrainGrid grid, GroundLook look, string name)
    {
        int n = grid.Chunks;
        var meshes = new List<Mesh>(n * n);
        for (int ck = 0; ck < n; ck++)
        {
            for (int ci = 0; ci < n; ci++)
            {
                meshes.Add(Chunk(grid, ci * Cells, ck * Cells, look, $"{name} {ci},{ck}"));
            }
        }
        return meshes;
    }

    /// <summary>
    /// The ground of a built level under <paramref name="parent"/>: its chunks and the water over them (the props are
    /// set on it by the scene, each at the lowest ground under its footprint, so it never floats).
    /// </summary>
    public static TerrainField Lay(EngineHost host, Transform parent, Transform level, LevelData data)
    {
        TerrainField field = Field(level, data);
        Lay(host, parent, level, data, field);
        return field;
    }

    /// <summary>As the level's ground, over a field whose flat patches the caller chose (a built track's board).</summary>
    public static void Lay(EngineHost host, Transform parent, Transform level, LevelData data, TerrainField field)
    {
        Vector2 centre = Flat(data.StartPosition);
        TerrainGrid grid = Grid(field, centre, data.GroundSize);
        IReadOnlyList<Mesh> meshes = Meshes(grid, LookOf(data), $"Ground L{data.Number}");
        Material paint = Paint.Of(Color.White);
        for (int i = 0; i < meshes.Count; i++)
        {
            SceneObject chunk = Models.Empty(host, "Ground chunk " + i, parent);
            MeshRenderer r = chunk.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i];
            r.Material = paint;
        }
        LevelWater.Lay(host, parent, level, grid, field, data);
    }

    /// <summary>The level's ground colour: the file's, else its biome's in the palette.</summary>
    public static Color GroundOf(LevelData data) => data.GroundColor ?? Palette.BiomeColor(data.Biome, "ground", LevelData.DefaultGround);

    /// <summary>
    /// The level's ground colour, and what its shoulders show where they climb into a cutting (the biome's rock, cut
    /// earth) or fall away as an embankment (the biome's ballast, tipped fill).
    /// </summary>
    public static GroundLook LookOf(LevelData data)
    {
        Color ground = GroundOf(data);
        Color rock = Palette.BiomeColor(data.Biome, "rock", Mix(Paint.Steel, Paint.Sand, 0.35f));
        Color ballast = Palette.BiomeColor(data.Biome, "ballast", Paint.Sand);
        return new GroundLook(ground, Mix(rock, ground, 0.35f), Mix(ballast, ground, 0.4f));
    }

    /// <summary>The lowest ground under a footprint of half-size <paramref name="half"/> around (x, z).</summary>
    public static float Under(TerrainField field, Vector3 at, Vector2 half)
    {
        float h = field.Height(at.X, at.Z);
        for (int sx = -1; sx <= 1; sx += 2)
        {
            for (int sz = -1; sz <= 1; sz += 2)
            {
                h = MathF.Min(h, field.Height(at.X + sx * half.X, at.Z + sz * half.Y));
            }
        }
        return h;
    }

    private static Mesh Chunk(TerrainGrid grid, int i0, int k0, GroundLook look, string name)
    {
        float[,] heights = grid.Heights;
        bool flat = true;
        for (int i = i0; i <= i0 + Cells && flat; i++)
        {
            for (int k = k0; k <= k0 + Cells && flat; k++)
            {
                flat = heights[i, k] == 0f;
            }
        }
        if (flat)
        {
            return Facets(grid, i0, k0, Cells, look, name);
        }
        Mesh full = Facets(grid, i0, k0, 1, look, name);
        var details = new List<MeshDetail>();
        float error = 0f;
        for (int step = 2; step <= Cells; step *= 2)
        {
            // The renderer walks the stand-ins while their error fits, so a coarser one never claims to stray less.
            error = MathF.Max(error, Error(heights, i0, k0, step));
            details.Add(new MeshDetail(Facets(grid, i0, k0, step, look, $"{name} /{step}"), error));
        }
        full.Details = details;
        return full;
    }

    /// <summary>The chunk's facets taking every <paramref name="step"/>-th grid point: each face its own three corners, for flat shading.</summary>
    private static Mesh Facets(TerrainGrid grid, int i0, int k0, int step, GroundLook look, string name)
    {
        float[,] heights = grid.Heights, open = grid.Open;
        Vector2 origin = grid.Origin;
        float cell = grid.Cell;
        int n = Cells / step;
        var v = new Vector3[n * n * 6];
        var normals = new Vector3[v.Length];
        var colors = new Color[v.Length];
        var t = new int[v.Length];
        Vector3 P(int i, int k) => new(origin.X + i * cell, heights[i, k] - Sink, origin.Y + k * cell);
        int w = 0;
        for (int b = 0; b < n; b++)
        {
            for (int a = 0; a < n; a++)
            {
                int i = i0 + a * step, k = k0 + b * step;
                // A run of flat cells along the row is one quad: the play area beside the rails costs two facets a row.
                int run = 0;
                while (a + run < n && Flat(heights, i + run * step, k, step))
                {
                    run++;
                }
                if (run > 0)
                {
                    Vector3 q00 = P(i, k), q10 = P(i + run * step, k), q01 = P(i, k + step), q11 = P(i + run * step, k + step);
                    Face(q00, q01, q11, look, 0f, v, normals, colors, t, ref w);
                    Face(q00, q11, q10, look, 0f, v, normals, colors, t, ref w);
                    a += run - 1;
                    continue;
                }
                Vector3 p00 = P(i, k), p10 = P(i + step, k), p01 = P(i, k + step), p11 = P(i + step, k + step);
                // The shoulder's share of the cell: a cell off the flat but not yet in the open relief is a bank.
                float bank = 1f - (open[i, k] + open[i + step, k] + open[i, k + step] + open[i + step, k + step]) * 0.25f;
                // Split along the diagonal that follows the surface better, so ridges read as ridges.
                bool alt = MathF.Abs(p00.Y - p11.Y) > MathF.Abs(p10.Y - p01.Y);
                if (alt)
                {
                    Face(p00, p01, p10, look, bank, v, normals, colors, t, ref w);
                    Face(p10, p01, p11, look, bank, v, normals, colors, t, ref w);
                }
                else
                {
                    Face(p00, p01, p11, look, bank, v, normals, colors, t, ref w);
                    Face(p00, p11, p10, look, bank, v, normals, colors, t, ref w);
                }
            }
        }
        Array.Resize(ref v, w);
        Array.Resize(ref normals, w);
        Array.Resize(ref colors, w);
        Array.Resize(ref t, w);
        return new Mesh(name, v, t, normals, null, colors);
    }

    private static void Face(Vector3 a, Vector3 b, Vector3 c, GroundLook look, float bank, Vector3[] v, Vector3[] normals, Color[] colors, int[] t, ref int w)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        float height = (a.Y + b.Y + c.Y) / 3f + Sink;
        Color colour = Bank(Shade(look.Ground, height, n.Y, (a + b + c) / 3f), look, height, n.Y, bank);
        foreach (Vector3 p in new[] { a, b, c })
        {
            v[w] = p;
            normals[w] = n;
            colors[w] = colour;
            t[w] = w;
            w++;
        }
    }

    /// <summary>
    /// The level's ground colour on the flat and low ground, olive on slopes, dark olive then rock on steep ones,
    /// lighter on the tops; a faint per-facet variation keeps wide slopes from looking painted.
    /// </summary>
    public static Color Shade(Color ground, float height, float up, Vector3 at)
    {
        float slope = 1f - up;
        Color c = ground;
        c = Mix(c, Paint.Olive, Ramp(slope, 0.03f, 0.12f) * 0.7f);
        c = Mix(c, Paint.DarkOlive, Ramp(slope, 0.12f, 0.25f) * 0.8f);
        Color rock = Mix(Paint.Steel, Paint.Sand, 0.35f);
        c = Mix(c, rock, Ramp(slope, 0.25f, 0.45f));
        c = Mix(c, Paint.Khaki, Ramp(height, 30f, 90f) * 0.55f);
        uint hash = (uint)(int)MathF.Floor(at.X * 0.73f) * 0x9e3779b1u ^ (uint)(int)MathF.Floor(at.Z * 0.91f) * 0x85ebca6bu;
        float jitter = 0.97f + 0.06f * ((hash >> 8) & 0xff) / 255f;
        return new Color(Math.Clamp(c.R * jitter, 0f, 1f), Math.Clamp(c.G * jitter, 0f, 1f), Math.Clamp(c.B * jitter, 0f, 1f));
    }

    /// <summary>
    /// A shoulder's face (<paramref name="bank"/> 1 at the flat's edge to 0 in the open relief) that climbs or falls
    /// noticeably reads as earthworks: cut rock above the line, tipped fill below it, so the flat formation the rails
    /// lie on shows as a cutting or an embankment rather than a lawn that happens to be level.
    /// </summary>
    public static Color Bank(Color colour, GroundLook look, float height, float up, float bank)
    {
        float amount = Ramp(1f - up, 0.03f, 0.12f) * Ramp(bank, 0.15f, 0.6f) * Ramp(MathF.Abs(height), 0.3f, 2f) * 0.8f;
        return amount <= 0f ? colour : Mix(colour, height > 0f ? look.Cut : look.Fill, amount);
    }

    private static bool Flat(float[,] heights, int i, int k, int step) =>
        heights[i, k] == 0f && heights[i + step, k] == 0f && heights[i, k + step] == 0f && heights[i + step, k + step] == 0f;

    /// <summary>How far, at most, the stand-in of <paramref name="step"/> strays from the full grid's heights.</summary>
    private static float Error(float[,] heights, int i0, int k0, int step)
    {
        float worst = 0f;
        for (int i = i0; i <= i0 + Cells; i++)
        {
            for (int k = k0; k <= k0 + Cells; k++)
            {
                int ci = i0 + Math.Min((i - i0) / step * step, Cells - step), ck = k0 + Math.Min((k - k0) / step * step, Cells - step);
                float u = (i - ci) / (float)step, s = (k - ck) / (float)step;
                // Bilinear over the coarse cell: within a hair of either of its triangles' planes for this bound.
                float coarse = heights[ci, ck] * (1 - u) * (1 - s) + heights[ci + step, ck] * u * (1 - s)
                    + heights[ci, ck + step] * (1 - u) * s + heights[ci + step, ck + step] * u * s;
                worst = MathF.Max(worst, MathF.Abs(coarse - heights[i, k]));
            }
        }
        return worst;
    }

    private static IEnumerable<Vector3> EventPoints(LevelEvent e)
    {
        if (!e.OnTrack)
        {
            yield return e.Position;
        }
        foreach (Vector3 r in e.Route)
        {
            yield return r;
        }
        // Unset (zero) for the kinds that have none.
        foreach (Vector3 p in new[] { e.Impact, e.Climb })
        {
            if (p != Vector3.Zero)
            {
                yield return p;
            }
        }
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    private static float Ramp(float x, float from, float to) => Math.Clamp((x - from) / (to - from), 0f, 1f);

    private static Color Mix(Color a, Color b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
}
