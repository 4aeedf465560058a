using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Tests.Levels;

namespace IronConvoy.Game.Tests.Level;

/// <summary>Lakes, rivers and their bridges, and the lamps of dusk and night, on built levels and on small fields.</summary>
public sealed class WaterAndLampsTests
{
    private const int Slot = 9;

    /// <summary>
    /// A line running to −Z from z = 120: a level crossing at z 20 to 0, a station at z −60 to −90, the depot's goal
    /// beyond; a river across the line at about z = 40, a hollow beside the line at (110, 40) and two lamps of its own.
    /// </summary>
    private static string Level(string biome, bool river = true) => $$"""
        {
          "title": "Wet Line",
          "biome": "{{biome}}",
          "start": { "position": [0, 0, 120], "yaw": 0 },
          "terrain": {
            "seed": 3, "amplitude": 6, "edge": 40, "water": -3,
            "hills": [ { "position": [110, 0, 40], "radius": 60, "height": -30 } ],
            "rivers": [ {{(river ? """{ "points": [[-320, 0, 45], [0, 0, 40], [320, 0, 30]], "width": 24, "depth": 5 }""" : "")}} ]
          },
          "track": { "behind": 50, "pieces": [
            { "type": "straight", "length": 60, "id": "start" },
            { "type": "straight", "length": 40 },
            { "type": "levelCrossing", "length": 20 },
            { "type": "straight", "length": 60 },
            { "type": "station", "length": 30 },
            { "type": "straight", "length": 100, "id": "depot" },
            { "type": "bufferStop", "length": 16 } ] },
          "zones": [ { "kind": "goal", "on": "depot", "offset": 50, "length": 40 } ],
          "lamps": [ { "position": [-12, 0, 60] }, { "position": [12, 0, 100], "height": 8 } ]
        }
        """;

    /// <summary>The level of <paramref name="text"/> built in slot 9 of a copy of the content, played and then looked at.</summary>
    private static void WithLevel(string text, Action<LevelFixture, Transform, LevelData> look)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-water-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        LevelEventTests.Copy(root, folder);
        File.WriteAllText(Path.Combine(folder, LevelContent.Folder, LevelContent.FileName(Slot)), text);
        Resources.ContentRoot = folder;
        try
        {
            using var f = new LevelFixture();
            Gameplay_Script_Handler d = f.StartLevel(Slot);
            f.StepFrames(1);
            LevelData data = LevelContent.Load(Slot);
            Assert.Equal("Wet Line", data.Title);
            look(f, d.totalLevels[Slot].Transform, data);
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(folder, true);
        }
    }

    /// <summary>
    /// Every rail node of the level: its start path's, and its track's, whose blocks the train's walker takes out of
    /// the level once it wakes.
    /// </summary>
    private static Vector3[] Rails(Transform level) =>
        level.SceneObject.GetComponentsInChildren<bNode>(includeInactive: true)
            .Concat(SceneObject.FindAllWithTag(SplineWalker.RailBlockTag).Where(b => b.Name.StartsWith($"railBlock{Slot}_", StringComparison.Ordinal))
                .SelectMany(b => b.GetComponentsInChildren<bNode>(includeInactive: true)))
            .Select(b => b.Transform.Position).ToArray();

    /// <summary>The level's ground as it was laid, flat along all of <paramref name="rails"/>.</summary>
    private static TerrainField FieldOf(LevelData data, Vector3[] rails) =>
        new(data.Terrain, Flat(data.StartPosition), data.GroundSize, rails.Select(p => new FlatPatch(Flat(p), data.Terrain.Corridor)));

    private static IEnumerable<Transform> Below(Transform root) => root.Children.SelectMany(c => Below(c).Prepend(c));

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    [Theory]
    [InlineData("grassland", false)]
    [InlineData("desert", false)]
    [InlineData("snow", false)]
    [InlineData("autumn", false)]
    [InlineData("rain", false)]
    [InlineData("dusk", true)]
    [InlineData("night", true)]
    public void Lamps_stand_at_the_station_the_crossing_the_depot_gates_and_the_files_places_only_at_dusk_and_night(string biome, bool lit)
    {
        WithLevel(Level(biome), (_, level, data) =>
        {
            Transform[] lamps = Below(level).Where(t => t.Name == "Lamp").ToArray();
            if (!lit)
            {
                Assert.Empty(lamps);
                Assert.DoesNotContain(Below(level), t => t.Name is "Lamp head" or "Lamp light");
                return;
            }
            Vector2[] feet = lamps.Select(l => Flat(l.Position)).ToArray();
            // Every place that asks for light has a lamp beside it, off the rails (x = 0) and clear of the train.
            Transform[] gates = Below(level).Where(t => t.Name is "Goal gate in" or "Goal gate out").ToArray();
            Assert.Equal(2, gates.Length);
            var wanted = new List<(string Place, Vector2 At)>
            {
                ("the level crossing", new Vector2(0f, 10f)),
                ("the station's first end", new Vector2(0f, -63f)),
                ("the station's far end", new Vector2(0f, -87f)),
                ("the file's first lamp", new Vector2(-12f, 60f)),
                ("the file's second lamp", new Vector2(12f, 100f)),
            };
            wanted.AddRange(gates.Select(g => ("a depot gate " + g.Name, Flat(g.Position))));
            foreach ((string place, Vector2 at) in wanted)
            {
                Assert.True(feet.Any(p => Vector2.Distance(p, at) < 8f), $"no lamp at {place} ({at}); lamps at {string.Join(" ", feet)}");
            }
            Assert.All(feet, p => Assert.True(MathF.Abs(p.X) >= 4f, $"a lamp at {p} stands in the train's way"));
            // Nothing else is lit: every lamp is near one of those places.
            Assert.All(feet, p => Assert.Contains(wanted, w => Vector2.Distance(w.At, p) < 8f));
            // The file's lamp keeps its height; each has a glowing head at its top and a pool of light on the ground.
            Transform tall = lamps.Single(l => Vector2.Distance(Flat(l.Position), new Vector2(12f, 100f)) < 0.1f);
            Assert.Equal(8f, tall.Children.Single(c => c.Name == "Lamp head").LocalPosition.Y, 3);
            foreach (Transform lamp in lamps)
            {
                SceneObject headObject = lamp.Children.Single(c => c.Name == "Lamp head").SceneObject;
                Material head = headObject.GetComponent<MeshRenderer>()!.Material!;
                Assert.True(head.Emissive.R > 0.8f && !head.Lit, "a lamp's head does not glow");
                // It casts light of its glow's colour (the biome's lamp colour), for the quality levels that shade lamps.
                Light light = headObject.GetComponent<Light>()!;
                Assert.Equal((LightType.Point, LevelLamps.LightOf(biome)), (light.Type, light.Color));
                Assert.Equal(light.Color, head.Emissive);
                Assert.True(light.Range >= LevelLamps.PoolRadius);
                MeshRenderer pool = lamp.Children.Single(c => c.Name == "Lamp light").SceneObject.GetComponent<MeshRenderer>()!;
                Assert.True(pool.Material!.Color.A < 1f, "the light pool would hide the ground under it");
                Assert.InRange(pool.Transform.Position.Y - lamp.Position.Y, 0.01f, 0.2f);
            }
            Assert.Equal(2, data.Lamps.Count);
        });
    }

    [Fact]
    public void A_river_across_the_line_gets_a_bridge_while_the_rails_stay_at_their_height()
    {
        WithLevel(Level("grassland"), (_, level, data) =>
        {
            Transform[] bridges = Below(level).Where(t => t.Name == "Bridge").ToArray();
            Mesh deck = Assert.Single(bridges).SceneObject.GetComponent<MeshRenderer>()!.Mesh!;
            Vector3[] rails = Rails(level);
            TerrainField field = FieldOf(data, rails);
            // The rails run on at the flat ground's height over the river, which is carved below its surface there.
            Assert.All(rails, p => Assert.Equal(0f, p.Y));
            Vector3[] overRiver = rails.Where(p => field.RiverAt(p.X, p.Z, 0f) != null).ToArray();
            Assert.NotEmpty(overRiver);
            Assert.True(overRiver.Min(p => field.Height(p.X, p.Z)) < LevelWater.RiverSurface - 2f, "the river has no bed under the line");
            // The bridge spans the water along the line: its deck reaches past both banks and lies under the rails,
            // clear of the water, and its piers stand down in the bed.
            Bounds b = deck.Bounds;
            Assert.True(b.Min.Z < overRiver.Min(p => p.Z) && b.Max.Z > overRiver.Max(p => p.Z), $"the bridge ({b.Min.Z} to {b.Max.Z}) does not span the river");
            Assert.True(b.Size.X < 8f, $"the bridge is {b.Size.X} wide");
            // Under the rails it keeps below their bed; what rises above the rails stands beside the train, clear of the wagons.
            Assert.InRange(b.Max.Y, LevelTrackLayer.RailTop, 2f);
            Assert.All(deck.Vertices.Where(v => MathF.Abs(v.X) < 2f), v => Assert.True(v.Y <= 0f, $"the bridge reaches {v} between the rails"));
            Assert.All(deck.Vertices.Where(v => v.Y > LevelTrackLayer.RailTop), v => Assert.True(MathF.Abs(v.X) >= 2f, $"the bridge stands at {v}, in the train's way"));
            Assert.True(deck.Vertices.Min(v => v.Y) < LevelWater.RiverSurface - 2f, "no pier reaches the river bed");
            // The deck's underside sits above the water wherever the water is.
            Assert.True(LevelWater.DeckTop - LevelWater.DeckDepth > LevelWater.RiverSurface);
        });
    }

    [Fact]
    public void Without_a_river_the_line_has_no_bridge_and_the_ground_under_it_stays_flat()
    {
        WithLevel(Level("grassland", river: false), (_, level, data) =>
        {
            Assert.DoesNotContain(Below(level), t => t.Name == "Bridge");
            Vector3[] rails = Rails(level);
            TerrainField field = FieldOf(data, rails);
            Assert.All(rails, p => Assert.Equal(0f, field.Height(p.X, p.Z)));
            // The hollow beside the line still holds its lake.
            Assert.Contains(Below(level), t => t.Name.StartsWith("Water chunk", StringComparison.Ordinal));
        });
    }

    [Fact]
    public void A_files_water_rivers_and_lamps_read_into_the_level_with_their_defaults()
    {
        string text = """
            { "terrain": { "water": -4, "rivers": [
                { "points": [[-300, 5, 10], [300, 0, 30]], "width": 30, "depth": 6 },
                { "points": [[0, 0, -300], [0, 0, 300]] } ] },
              "lamps": [ { "position": [5, 0, 6] }, { "position": [-5, 0, 8], "height": 9 } ] }
            """;
        LevelData data = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        Assert.Empty(problems);
        Assert.Equal(-4f, data.Terrain.Water);
        Assert.Equal(2, data.Terrain.Rivers.Count);
        LevelRiver wide = data.Terrain.Rivers[0], plain = data.Terrain.Rivers[1];
        Assert.Equal(new[] { new Vector2(-300f, 10f), new Vector2(300f, 30f) }, wide.Points);
        Assert.Equal((30f, 6f), (wide.Width, wide.Depth));
        Assert.Equal((24f, 4f), (plain.Width, plain.Depth));
        Assert.Equal(new[] { new LevelLamp(new Vector3(5f, 0f, 6f), 5f), new LevelLamp(new Vector3(-5f, 0f, 8f), 9f) }, data.Lamps);
        // A file without them has none: no lakes, no rivers, no lamps of its own.
        LevelData dry = LevelContent.Parse("{ \"terrain\": { \"seed\": 2 } }", "level99.json", 99, out List<string> none);
        Assert.Empty(none);
        Assert.Null(dry.Terrain.Water);
        Assert.Empty(dry.Terrain.Rivers);
        Assert.Empty(dry.Lamps);
    }

    /// <summary>A line along z at x = 0, flat 30 either side, with a deep hollow and a high hill off it.</summary>
    private static TerrainField Field(float? water, params LevelRiver[] rivers)
    {
        var t = new LevelTerrain(5, 4f, 150f, 30f, 0f, new[]
        {
            new LevelHill(new Vector2(140f, 0f), 70f, -25f),
            new LevelHill(new Vector2(-140f, 60f), 70f, 40f),
        }) { Water = water, Rivers = rivers };
        FlatPatch[] line = Enumerable.Range(-150, 301).Select(i => new FlatPatch(new Vector2(0f, i * 2f), 30f)).ToArray();
        return new TerrainField(t, Vector2.Zero, 600f, line);
    }

    [Theory]
    [InlineData(-3f)]
    [InlineData(-12f)]
    [InlineData(-0.5f)]
    public void Water_fills_the_hollows_below_the_table_and_nowhere_else(float table)
    {
        TerrainField field = Field(table);
        TerrainGrid grid = LevelTerrainBuilder.Grid(field, Vector2.Zero, 600f);
        int across = grid.Chunks * LevelTerrainBuilder.Cells;
        int wet = 0;
        for (int i = 0; i < across; i++)
        {
            for (int k = 0; k < across; k++)
            {
                float low = new[] { grid.Heights[i, k], grid.Heights[i + 1, k], grid.Heights[i, k + 1], grid.Heights[i + 1, k + 1] }.Min();
                float? s = LevelWater.WetAt(field, grid, i, k);
                // Wet exactly where some of the cell's ground lies below the table, and then at the table.
                Assert.Equal(low < table ? table : null, s);
                wet += s == null ? 0 : 1;
            }
        }
        Assert.True(wet > 4, $"only {wet} wet cells in a hollow 25 deep");
        // The drawn water matches: flat at the table, over the hollow, never over the flat corridor or the hill.
        Vector3[] drawn = Enumerable.Range(0, grid.Chunks * grid.Chunks)
            .Select(c => LevelWater.Chunk(field, grid, c % grid.Chunks * LevelTerrainBuilder.Cells, c / grid.Chunks * LevelTerrainBuilder.Cells, LevelTerrainBuilder.Cells, Color.White, "w"))
            .Where(m => m != null).SelectMany(m => m!.Vertices).ToArray();
        Assert.NotEmpty(drawn);
        Assert.All(drawn, v => Assert.Equal(table, v.Y));
        Assert.All(drawn, v => Assert.True(v.X > 30f, $"water at {v} over the play area or the hill"));
        Assert.All(drawn, v => Assert.True(Vector2.Distance(new Vector2(v.X, v.Z), new Vector2(140f, 0f)) < 70f + grid.Cell * 1.5f, $"water at {v} away from the hollow"));
    }

    [Fact]
    public void Ground_with_no_water_table_and_no_river_stays_dry()
    {
        TerrainField field = Field(null);
        TerrainGrid grid = LevelTerrainBuilder.Grid(field, Vector2.Zero, 600f);
        Assert.True(grid.Heights.Cast<float>().Min() < -10f, "the fixture has no hollow to leave dry");
        Assert.Null(LevelWater.Chunk(field, grid, 0, 0, grid.Chunks * LevelTerrainBuilder.Cells, Color.White, "w"));
    }

    [Fact]
    public void A_river_carves_its_bed_through_the_flat_and_cuts_a_valley_through_the_hills()
    {
        var river = new LevelRiver(new[] { new Vector2(-300f, 60f), new Vector2(300f, 60f) }, 24f, 5f);
        TerrainField dry = Field(null), wet = Field(null, river);
        // Mid-stream on the line: the full depth; at the banks: the flat ground's height; beyond: untouched.
        Assert.Equal(-5f, wet.Height(0f, 60f), 3);
        Assert.Equal(0f, wet.Height(0f, 72f), 3);
        Assert.Equal(dry.Height(0f, 90f), wet.Height(0f, 90f));
        // Water lies between its banks, below the flat ground and over the bed.
        Assert.True(wet.Height(0f, 65f) < LevelWater.RiverSurface);
        // Through the hill off the line the river runs in a valley: lower than the hill, its sides no steeper than the bank.
        Assert.True(dry.Height(-140f, 60f) > 20f);
        Assert.True(wet.Height(-140f, 60f) < -4f);
        for (float z = 72f; z < 140f; z += 2f)
        {
            float climb = wet.Height(-140f, z + 2f) - wet.Height(-140f, z);
            Assert.True(climb <= TerrainField.RiverBank * 2f + 0.01f, $"the valley side climbs {climb} over 2 units at z {z}");
        }
        Assert.InRange(wet.Height(-140f, 60f), -wet.Bound, wet.Bound);
    }

    [Fact]
    public void A_shoulder_reads_as_a_cutting_above_the_line_and_an_embankment_below_it()
    {
        var look = new GroundLook(new Color(0.4f, 0.4f, 0.25f), new Color(0.5f, 0.48f, 0.45f), new Color(0.35f, 0.3f, 0.28f));
        float Off(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B);
        Color c = look.Ground;
        // (height, up, bank): a sloped face on the shoulder takes the cut's or the fill's colour by which way it goes.
        Color cut = LevelTerrainBuilder.Bank(c, look, 6f, 0.85f, 0.8f), fill = LevelTerrainBuilder.Bank(c, look, -6f, 0.85f, 0.8f);
        Assert.True(Off(cut, look.Cut) < Off(c, look.Cut) * 0.5f, $"a cutting's face {cut} is not cut earth");
        Assert.True(Off(fill, look.Fill) < Off(c, look.Fill) * 0.5f, $"an embankment's face {fill} is not fill");
        // The flat, the open relief and a level shelf on the shoulder keep their own colour.
        foreach ((float h, float up, float bank) in new[] { (0f, 1f, 1f), (6f, 0.85f, 0f), (6f, 1f, 0.8f), (0.1f, 0.85f, 0.8f) })
        {
            Assert.Equal(c, LevelTerrainBuilder.Bank(c, look, h, up, bank));
        }
    }

    [Fact]
    public void The_track_bed_is_the_biomes_ballast_with_sloped_sides()
    {
        WithLevel(Level("snow", river: false), (_, level, data) =>
        {
            Color ballast = Assets.Palette.BiomeColor("snow", "ballast", LevelTrackLayer.DefaultBallast);
            Assert.NotEqual(LevelTrackLayer.DefaultBallast, ballast);
            Mesh track = SceneObject.FindAllWithTag(SplineWalker.RailBlockTag).Where(b => b.Name.StartsWith($"railBlock{Slot}_", StringComparison.Ordinal))
                .SelectMany(b => b.GetComponentsInChildren<MeshRenderer>(includeInactive: true)).Select(r => r.Mesh!).First();
            int[] bed = Enumerable.Range(0, track.Vertices.Length).Where(i => track.Colors![i] == ballast).ToArray();
            Assert.NotEmpty(bed);
            Assert.DoesNotContain(track.Colors!, c => c == LevelTrackLayer.DefaultBallast);
            // Its sides lean out: faces of the bed that are neither flat nor upright.
            Assert.Contains(bed, i => track.Normals[i].Y > 0.2f && track.Normals[i].Y < 0.98f);
        });
    }
}
