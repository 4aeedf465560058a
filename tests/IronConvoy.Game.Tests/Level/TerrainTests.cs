using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Level;

public class TerrainTests
{
    private static readonly LevelTerrain Hilly = new(7, 30f, 120f, 30f, 80f, new[]
    {
        new LevelHill(new Vector2(90f, -40f), 60f, 120f),
        new LevelHill(new Vector2(-150f, 200f), 100f, -40f),
        // Its top stands on the line: the corridor must still win.
        new LevelHill(new Vector2(0f, -100f), 80f, 200f),
    });

    /// <summary>A straight line of nodes every 2 units along −Z through the origin.</summary>
    private static FlatPatch[] Line(float corridor) =>
        Enumerable.Range(-200, 401).Select(i => new FlatPatch(new Vector2(0f, i * 2f), corridor)).ToArray();

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_real_levels_ground_is_flat_along_every_rail_and_under_every_enemy_yet_has_relief(int n)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(n);
        f.StepFrames(1);
        SceneObject level = d.totalLevels[n];
        LevelData data = LevelContent.Load(n);
        // The start path's nodes, and the track's, whose blocks the train's walker has taken out of the level by now.
        Vector3[] rails = level.GetComponentsInChildren<bNode>(includeInactive: true)
            .Concat(SceneObject.FindAllWithTag(SplineWalker.RailBlockTag).Where(b => b.Name.StartsWith($"railBlock{n}_", StringComparison.Ordinal))
                .SelectMany(b => b.GetComponentsInChildren<bNode>(includeInactive: true)))
            .Select(b => b.Transform.Position).ToArray();
        Assert.True(rails.Length > 100, $"only {rails.Length} rail nodes");
        var field = new TerrainField(data.Terrain, new Vector2(data.StartPosition.X, data.StartPosition.Z), data.GroundSize,
            LevelTerrainBuilder.FlatPatches(level.Transform, data).Concat(rails.Select(p => new FlatPatch(new Vector2(p.X, p.Z), data.Terrain.Corridor))));
        Assert.All(rails, p => Assert.Equal(0f, field.Height(p.X, p.Z)));
        // Beside the rails too, where the robot gets down and the wagons' shadows fall.
        Assert.All(rails, p => Assert.Equal(0f, field.Height(p.X + data.Terrain.Corridor * 0.9f, p.Z)));
        foreach (LevelEnemy e in data.Enemies)
        {
            Assert.Equal(0f, field.Height(e.Position.X, e.Position.Z));
            Assert.All(e.Route, p => Assert.Equal(0f, field.Height(p.X, p.Z)));
        }
        Assert.All(data.Events.Where(e => !e.OnTrack), e => Assert.Equal(0f, field.Height(e.Position.X, e.Position.Z)));

        // What is drawn agrees: no vertex of a chunk within the corridor of a rail sits off the flat.
        Transform terrain = level.Transform.Children.Single(c => c.Name == "Scenery").Children.Single(c => c.Name == "Terrain");
        Vector3[] drawn = terrain.Children.SelectMany(c => c.SceneObject.GetComponent<MeshRenderer>()!.Mesh!.Vertices).ToArray();
        float corridor = data.Terrain.Corridor;
        Vector2[] railsFlat = rails.Select(p => new Vector2(p.X, p.Z)).ToArray();
        foreach (Vector3 v in drawn.Where(v => railsFlat.Any(r => Vector2.DistanceSquared(r, new Vector2(v.X, v.Z)) < corridor * corridor)))
        {
            Assert.Equal(-LevelTerrainBuilder.Sink, v.Y);
        }
        Assert.True(drawn.Max(v => v.Y) > 10f, "the level's ground has no relief");
    }

    [Theory]
    [InlineData(20f)]
    [InlineData(30f)]
    [InlineData(60f)]
    public void The_ground_rises_off_the_corridor_without_a_step(float corridor)
    {
        // Rolling ground with no cliffs of its own, so a step would be the corridor's.
        var t = new LevelTerrain(7, 30f, 120f, corridor, 0f, Array.Empty<LevelHill>());
        var field = new TerrainField(t, Vector2.Zero, 1000f, Line(corridor));
        // Across the corridor's edge and the shoulder, in 0.5-unit steps, on lines cutting the line at its nodes.
        for (float z = -300f; z <= 300f; z += 38f)
        {
            float previous = field.Height(0f, z);
            Assert.Equal(0f, previous);
            Assert.Equal(0f, field.Height(corridor - 0.01f, z));
            for (float x = 0.5f; x <= corridor + TerrainField.Shoulder + 20f; x += 0.5f)
            {
                float h = field.Height(x, z);
                Assert.True(MathF.Abs(h - previous) < 1.2f, $"a step of {h - previous} at ({x}, {z})");
                previous = h;
            }
        }
        // The shoulder does end: the full relief is back one shoulder out.
        Assert.Equal(field.Relief(corridor + TerrainField.Shoulder + 1f, 50f), field.Height(corridor + TerrainField.Shoulder + 1f, 50f));
    }

    [Fact]
    public void Neighbouring_chunks_meet_without_a_seam()
    {
        var field = new TerrainField(Hilly, Vector2.Zero, 1000f, Line(30f));
        IReadOnlyList<Mesh> meshes = LevelTerrainBuilder.Meshes(field, Vector2.Zero, 1000f, new Color(0.4f, 0.4f, 0.3f), "t");
        // Every corner drawn at full detail, by where it stands: one height there, whichever chunk draws it.
        var heights = new Dictionary<(int, int), HashSet<float>>();
        foreach (Vector3 v in meshes.SelectMany(m => m.Vertices))
        {
            (int, int) key = ((int)MathF.Round(v.X * 100f), (int)MathF.Round(v.Z * 100f));
            if (!heights.TryGetValue(key, out HashSet<float>? set))
            {
                heights[key] = set = new HashSet<float>();
            }
            set.Add(v.Y);
        }
        Assert.All(heights, kv => Assert.True(kv.Value.Count == 1, $"at {kv.Key}: heights {string.Join(", ", kv.Value)}"));
        // Corners on the chunks' shared edges are there to compare: a quarter of the chunks are hilly.
        Assert.True(meshes.Count(m => m.Vertices.Length > 6) > meshes.Count / 4);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(123456)]
    public void The_height_stays_within_its_bound_everywhere(int seed)
    {
        LevelTerrain t = Hilly with { Seed = seed };
        var field = new TerrainField(t, new Vector2(50f, 50f), 1400f, Line(30f));
        float low = float.MaxValue, high = float.MinValue;
        for (float x = -700f; x <= 800f; x += 7f)
        {
            for (float z = -700f; z <= 800f; z += 7f)
            {
                float h = field.Height(x, z);
                Assert.True(float.IsFinite(h));
                Assert.InRange(h, -field.Bound, field.Bound);
                low = MathF.Min(low, h);
                high = MathF.Max(high, h);
            }
        }
        // The hollow digs down and the hills and rim rise: the bound is not met by a flat field.
        Assert.True(low < -5f, $"lowest {low}");
        Assert.True(high > 60f, $"highest {high}");
    }

    [Theory]
    [InlineData(600f, 9)]
    [InlineData(1400f, 22)]
    [InlineData(10f, 1)]
    public void The_ground_is_cut_into_chunks_within_the_vertex_budget(float size, int across)
    {
        Assert.Equal(across, LevelTerrainBuilder.ChunksAcross(size));
        var field = new TerrainField(Hilly, Vector2.Zero, size, Line(30f));
        IReadOnlyList<Mesh> meshes = LevelTerrainBuilder.Meshes(field, Vector2.Zero, size, new Color(0.4f, 0.4f, 0.3f), "t");
        Assert.Equal(across * across, meshes.Count);
        // Every chunk's facets are its own corners (flat shading) and it keeps to its square.
        float side = size / across;
        int full = LevelTerrainBuilder.Cells * LevelTerrainBuilder.Cells * 6;
        foreach (Mesh m in meshes)
        {
            Assert.All(m.Normals, n => Assert.True(n.Y > 0f, $"{m.Name} has a facet facing down"));
            Assert.True(m.Bounds.Size.X <= side + 0.01f && m.Bounds.Size.Z <= side + 0.01f, m.Name);
            Assert.InRange(m.Vertices.Length, 6, full);
            Assert.Equal(m.Vertices.Length, m.Triangles.Length);
            // Stand-ins grow coarser and stray more the coarser they are.
            for (int i = 1; i < m.Details.Count; i++)
            {
                Assert.True(m.Details[i].Mesh.Vertices.Length < m.Details[i - 1].Mesh.Vertices.Length);
                Assert.True(m.Details[i].Error >= m.Details[i - 1].Error);
            }
        }
        // The flat along the line is drawn in long quads, a row at a time; the whole stays cheap for a software renderer.
        Mesh onLine = meshes.MinBy(m => MathF.Abs(m.Bounds.Center.X) + MathF.Abs(m.Bounds.Center.Z))!;
        Assert.True(onLine.Vertices.Length <= full * 3 / 4, $"{onLine.Name}: {onLine.Vertices.Length} vertices");
        Assert.True(meshes.Sum(m => m.Vertices.Length) <= 200_000, $"{meshes.Sum(m => m.Vertices.Length)} vertices");
    }

    [Fact]
    public void A_stand_ins_error_covers_how_far_it_strays_from_the_full_mesh()
    {
        var field = new TerrainField(Hilly, Vector2.Zero, 640f, Line(30f));
        IReadOnlyList<Mesh> meshes = LevelTerrainBuilder.Meshes(field, Vector2.Zero, 640f, new Color(0.4f, 0.4f, 0.3f), "t");
        Mesh hilly = meshes.Where(m => m.Details.Count > 0).MaxBy(m => m.Bounds.Size.Y)!;
        MeshDetail coarsest = hilly.Details[^1];
        // The coarsest stand-in is one quad over the chunk's corners: on a hilly chunk it strays, and never by more
        // than the chunk's own rise (else the renderer would keep far chunks at full detail for nothing).
        Vector3 min = hilly.Bounds.Min, max = hilly.Bounds.Max;
        Assert.True(coarsest.Error > 0.5f, $"a hilly chunk's coarsest stand-in strays only {coarsest.Error}");
        Assert.True(coarsest.Error <= max.Y - min.Y + 0.01f);
    }

    [Fact]
    public void A_level_file_without_terrain_gains_a_gentle_relief_and_one_with_terrain_keeps_its_own()
    {
        LevelData plain = LevelContent.Parse("{ \"title\": \"A\" }", "level99.json", 99, out List<string> none);
        Assert.Empty(none);
        Assert.Equal(LevelTerrain.Default, plain.Terrain);
        Assert.True(plain.Terrain.Amplitude > 0f && plain.Terrain.Edge > 0f);

        string text = "{ \"terrain\": { \"seed\": 4, \"amplitude\": 20, \"scale\": 300, \"corridor\": 35, \"edge\": 90,\n" +
            " \"hills\": [ { \"position\": [100, 0, -50], \"radius\": 40, \"height\": 25 } ] } }";
        LevelData hilly = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        Assert.Empty(problems);
        Assert.Equal((4, 20f, 300f, 35f, 90f), (hilly.Terrain.Seed, hilly.Terrain.Amplitude, hilly.Terrain.Scale, hilly.Terrain.Corridor, hilly.Terrain.Edge));
        Assert.Equal(new LevelHill(new Vector2(100f, -50f), 40f, 25f), Assert.Single(hilly.Terrain.Hills));
    }

    [Fact]
    public void Ground_turns_from_the_levels_grass_to_rock_as_it_steepens_and_lightens_on_the_tops()
    {
        var grass = new Color(0.42f, 0.39f, 0.25f);
        var at = new Vector3(3f, 0f, 5f);
        Color flat = LevelTerrainBuilder.Shade(grass, 0f, 1f, at);
        float Off(Color c) => MathF.Abs(c.R - flat.R) + MathF.Abs(c.G - flat.G) + MathF.Abs(c.B - flat.B);
        // Flat low ground is the level's colour, but for the faint per-facet variation.
        Assert.InRange(flat.R / grass.R, 0.96f, 1.04f);
        Assert.InRange(flat.G / grass.G, 0.96f, 1.04f);
        float[] ups = { 1f, 0.95f, 0.85f, 0.7f };
        float[] off = ups.Select(u => Off(LevelTerrainBuilder.Shade(grass, 0f, u, at))).ToArray();
        for (int i = 1; i < off.Length; i++)
        {
            Assert.True(off[i] > off[i - 1], $"up {ups[i]} strays {off[i]}, no more than up {ups[i - 1]} ({off[i - 1]})");
        }
        Color cliff = LevelTerrainBuilder.Shade(grass, 0f, 0.5f, Vector3.Zero);
        Assert.True(MathF.Abs(cliff.G - cliff.R) < 0.06f && MathF.Abs(cliff.G - cliff.B) < 0.12f, $"a cliff is not grey rock: {cliff}");
        Color low = LevelTerrainBuilder.Shade(grass, 0f, 0.9f, Vector3.Zero), top = LevelTerrainBuilder.Shade(grass, 120f, 0.9f, Vector3.Zero);
        Assert.True(top.R + top.G + top.B > low.R + low.G + low.B + 0.1f);
    }
}
