using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// A level's water: flat lakes where the relief dips below the water table, rivers in their carved beds, and a
/// bridge wherever a river passes under the rails. Water is drawn per ground chunk, one flat facet pair per run of
/// wet cells, so it is culled with its chunk and the ground hides whatever part of a cell stands above it.
/// </summary>
/// <remarks>
/// Rivers and lakes are scenery, as the relief is: the play area's ground the robot and the enemies stand on stays
/// the flat plane, so the robot crosses a river at the height of its banks, as over a ford that is not drawn.
/// </remarks>
public static class LevelWater
{
    /// <summary>A river's surface, a little below the flat ground its banks meet: under a bridge's deck, above its bed.</summary>
    public const float RiverSurface = -1f;

    /// <summary>How far past its nominal banks a river's water is laid, so the ground, not the water's edge, draws the shore.</summary>
    public const float ShoreMargin = 10f;

    /// <summary>Rail nodes this close to a river's banks stand on the bridge: its abutments reach onto dry ground.</summary>
    public const float BridgeMargin = 4f;

    /// <summary>The bridge's deck: its top just under the ballast, its underside clear of the water.</summary>
    public const float DeckTop = -0.02f, DeckDepth = 0.55f;

    /// <summary>The water surface over a cell whose centre is (x, z), or null where none can lie: a river's near it, else the lakes' table.</summary>
    public static float? Surface(TerrainField field, float x, float z, float cell) =>
        field.RiverAt(x, z, ShoreMargin + cell) != null ? RiverSurface : field.Terrain.Water;

    /// <summary>
    /// The water over one chunk of the grid (its cells <paramref name="i0"/> to <paramref name="i0"/> + cells),
    /// or null when the chunk is dry: a cell holds water when any of its corners lies below the surface there.
    /// </summary>
    public static Mesh? Chunk(TerrainField field, TerrainGrid grid, int i0, int k0, int cells, Color colour, string name)
    {
        var v = new List<Vector3>();
        for (int b = 0; b < cells; b++)
        {
            int k = k0 + b;
            for (int a = 0; a < cells; a++)
            {
                int i = i0 + a;
                float? s = WetAt(field, grid, i, k);
                if (s is not float surface)
                {
                    continue;
                }
                // A run of wet cells along the row at one surface is one quad.
                int run = 1;
                while (a + run < cells && WetAt(field, grid, i + run, k) == surface)
                {
                    run++;
                }
                Vector2 p0 = grid.Corner(i, k), p1 = grid.Corner(i + run, k + 1);
                Vector3 q00 = new(p0.X, surface, p0.Y), q10 = new(p1.X, surface, p0.Y), q01 = new(p0.X, surface, p1.Y), q11 = new(p1.X, surface, p1.Y);
                v.AddRange(new[] { q00, q01, q11, q00, q11, q10 });
                a += run - 1;
            }
        }
        if (v.Count == 0)
        {
            return null;
        }
        var normals = Enumerable.Repeat(Vector3.UnitY, v.Count).ToArray();
        var colors = Enumerable.Repeat(colour, v.Count).ToArray();
        return new Mesh(name, v.ToArray(), Enumerable.Range(0, v.Count).ToArray(), normals, null, colors);
    }

    /// <summary>The surface over grid cell (i, k) when the ground dips below it there, else null.</summary>
    public static float? WetAt(TerrainField field, TerrainGrid grid, int i, int k)
    {
        Vector2 c = grid.Corner(i, k) + new Vector2(grid.Cell * 0.5f);
        if (Surface(field, c.X, c.Y, grid.Cell) is not float s)
        {
            return null;
        }
        float[,] h = grid.Heights;
        float low = MathF.Min(MathF.Min(h[i, k], h[i + 1, k]), MathF.Min(h[i, k + 1], h[i + 1, k + 1]));
        return low < s ? s : null;
    }

    /// <summary>
    /// The water's colour in a look: a deep green-blue, tinted by the sky it mirrors and the haze, darker than the
    /// ground so the banks read.
    /// </summary>
    public static Color ColourIn(Biome look)
    {
        Color deep = new(0.12f, 0.24f, 0.27f);
        Color sky = Color.Lerp(look.SkyTop, look.FogColor, 0.4f);
        Color c = Color.Lerp(deep, sky, 0.45f);
        return new Color(c.R * 0.85f, c.G * 0.85f, c.B * 0.85f);
    }

    /// <summary>The level's water over its ground chunks, and its bridges, under <paramref name="parent"/>.</summary>
    public static void Lay(EngineHost host, Transform parent, Transform level, TerrainGrid grid, TerrainField field, LevelData data)
    {
        if (field.Terrain.Water == null && field.Terrain.Rivers.Count == 0)
        {
            return;
        }
        Color colour = ColourIn(LevelSky.Look(Biome.Find(data.Biome) ?? Biome.Grassland));
        Material paint = Paint.Of(Color.White);
        int n = grid.Chunks, cells = LevelTerrainBuilder.Cells;
        for (int ck = 0; ck < n; ck++)
        {
            for (int ci = 0; ci < n; ci++)
            {
                if (Chunk(field, grid, ci * cells, ck * cells, cells, colour, $"Water L{data.Number} {ci},{ck}") is not Mesh mesh)
                {
                    continue;
                }
                SceneObject water = Models.Empty(host, "Water chunk " + (ck * n + ci), parent);
                MeshRenderer r = water.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.Material = paint;
            }
        }
        foreach (Mesh bridge in Bridges(field, RailPaths(level)))
        {
            SceneObject o = Models.Empty(host, "Bridge", parent);
            o.Tag = Combat.MiniGun_FireScript_Handler.EnvironmentTag;
            MeshRenderer r = o.AddComponent<MeshRenderer>();
            r.Mesh = bridge;
            r.Material = paint;
        }
    }

    /// <summary>Every rail path of a built level as its nodes' positions, in order.</summary>
    public static IReadOnlyList<Vector3[]> RailPaths(Transform level) =>
        level.SceneObject.GetComponentsInChildren<pathNodes>(includeInactive: true).Select(NodesOf).Where(p => p.Length >= 2).ToArray();

    /// <summary>
    /// A path's nodes' positions in order. A level's content is built before it wakes, when a path has not yet
    /// listed its nodes: then its node children, which are made in order.
    /// </summary>
    public static Vector3[] NodesOf(pathNodes path) => path.nodes.Length > 0
        ? path.nodes.Select(n => n.Position).ToArray()
        : path.Transform.Children.Where(c => c.SceneObject.GetComponent<bNode>() != null).Select(c => c.Position).ToArray();

    /// <summary>The runs of a path's nodes that stand over a river (with the dry node at each end): where it needs a bridge.</summary>
    public static IEnumerable<(int From, int To, LevelRiver River)> Spans(TerrainField field, Vector3[] path)
    {
        int i = 0;
        while (i < path.Length)
        {
            LevelRiver? river = field.RiverAt(path[i].X, path[i].Z, BridgeMargin);
            if (river == null)
            {
                i++;
                continue;
            }
            int end = i;
            while (end + 1 < path.Length && field.RiverAt(path[end + 1].X, path[end + 1].Z, BridgeMargin) != null)
            {
                end++;
            }
            yield return (Math.Max(0, i - 1), Math.Min(path.Length - 1, end + 1), river);
            i = end + 1;
        }
    }

    /// <summary>
    /// One mesh per bridge: a deck under the rails along the span's nodes, girders and a parapet on each side, piers
    /// down to the river bed and an abutment at each end. Built from boxes, one draw each, so a model can replace it.
    /// </summary>
    public static IEnumerable<Mesh> Bridges(TerrainField field, IReadOnlyList<Vector3[]> paths)
    {
        Color deck = Paint.Gunmetal, girder = Paint.Steel, pier = Color.Lerp(Paint.Steel, Paint.Sand, 0.5f), rail = Paint.Rust;
        int count = 0;
        foreach (Vector3[] path in paths)
        {
            foreach ((int from, int to, _) in Spans(field, path))
            {
                var kit = new MeshKit();
                Vector3 down = new(0f, DeckTop - DeckDepth * 0.5f, 0f);
                for (int i = from + 1; i <= to; i++)
                {
                    Vector3 a = path[i - 1], b = path[i];
                    Vector3 f = Vector3.Normalize(b - a);
                    Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
                    Vector3 a2 = a - f * 0.05f, b2 = b + f * 0.05f;
                    kit.Beam(a2 + down, b2 + down, 4.2f, DeckDepth, deck);
                    for (int s = -1; s <= 1; s += 2)
                    {
                        // A plate girder along each edge of the deck, standing above it beside the train (clear of
                        // the wagons' sides), with a capping strip on top: the outline that says "bridge".
                        Vector3 edge = side * (s * 2.3f);
                        kit.Beam(a2 + edge + new Vector3(0f, 0.05f, 0f), b2 + edge + new Vector3(0f, 0.05f, 0f), 0.3f, 1.9f, girder);
                        kit.Beam(a2 + edge + new Vector3(0f, 1.05f, 0f), b2 + edge + new Vector3(0f, 1.05f, 0f), 0.5f, 0.12f, rail);
                    }
                }
                for (int i = from; i <= to; i++)
                {
                    Vector3 at = path[i];
                    Vector3 f = Vector3.Normalize(path[Math.Min(i + 1, to)] - path[Math.Max(i - 1, from)]);
                    Quaternion turn = MathX.LookRotation(f);
                    bool end = i == from || i == to;
                    if (end)
                    {
                        // Abutments: blocks the deck rests on at the banks, sunk into the ground below.
                        kit.Box(at + new Vector3(0f, -1.6f, 0f), new Vector3(5.4f, 3.2f, 1.6f), turn, pier);
                        continue;
                    }
                    if ((i - from) % 2 == 0)
                    {
                        // Stiffeners on the girders' outer faces, every 4 units.
                        for (int sd = -1; sd <= 1; sd += 2)
                        {
                            kit.Box(at + Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f)) * (sd * 2.5f) + new Vector3(0f, 0.05f, 0f),
                                new Vector3(0.16f, 1.9f, 0.3f), turn, girder);
                        }
                    }
                    if ((i - from) % 4 != 0)
                    {
                        continue;
                    }
                    float bed = field.Height(at.X, at.Z);
                    float top = DeckTop - DeckDepth;
                    if (bed < top - 0.2f)
                    {
                        // A pier every four nodes (8 units), from below the river's bed up to the deck.
                        float bottom = bed - 0.6f;
                        kit.Box(new Vector3(at.X, (top + bottom) * 0.5f, at.Z), new Vector3(3.6f, top - bottom, 1.1f), turn, pier);
                    }
                }
                yield return kit.Build($"Bridge {count++}");
            }
        }
    }
}
