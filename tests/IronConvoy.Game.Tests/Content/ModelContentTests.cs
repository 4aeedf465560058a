/*
 * Tests how model files become meshes: JSON text is parsed to a ModelFile, shaped into a tree of
 * ModelShape groups for one biome, then put onto scene objects. Shipped models are found by
 * listing the content folder, while small fixtures written as text pin merging, model reuse, fault
 * messages and the fallback box. Mesh surfaces are judged by MeshChecks, which the shipped-model
 * and single-shape tests both call. Resources.ContentRoot is static state: the fallback test
 * points it at a temporary folder and must put it back, since the tests on shipped content read
 * through it.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Tests.Content;

public class ModelContentTests
{
    /// <summary>
    /// Takes the theory's cases from the content folder, so a model file added there is tested
    /// without a change here.
    /// </summary>
    public static TheoryData<string> ShippedModels()
    {
        var data = new TheoryData<string>();
        foreach (string name in ModelNames.Of(Resources.ContentRoot))
        {
            data.Add(name);
        }
        return data;
    }

    /// <summary>
    /// Gives the shape itself first, then each group's whole subtree depth-first, so checks made on
    /// the result reach meshes nested at any depth.
    /// </summary>
    private static IEnumerable<ModelShape> Nodes(ModelShape s) => new[] { s }.Concat(s.Groups.SelectMany(Nodes));

    [Fact]
    public void The_library_holds_the_scenery_the_levels_are_dressed_with()
    {
        IReadOnlyList<string> names = ModelNames.Of(Resources.ContentRoot);
        // A lower bound only: models beyond this list are allowed, but taking away or renaming one
        // of these fails.
        foreach (string needed in new[]
                 {
                     "pine", "fir", "broadleaf", "deadtree", "stump", "bush", "scrub", "rock", "rocks", "outcrop", "house", "barracks", "hangar",
                     "watertower", "watchtower", "station", "signal", "tunnel", "depotgate", "bridge", "crossingbarrier", "fueltanks", "sandbags",
                     "barricade", "ruin", "tent", "bunker",
                 })
        {
            Assert.Contains(needed, names);
        }
    }

    [Theory]
    [MemberData(nameof(ShippedModels))]
    public void Every_shipped_model_reads_clean_and_builds_closed_outward_facing_meshes(string name)
    {
        ContentRead<ModelFile> read = ModelLibrary.Read(ModelLibrary.PathOf(Resources.ContentRoot, name), name + ".json");
        // Null stands for a failed read, and the joined faults become the failure message, so a
        // broken shipped file names its own errors.
        Assert.True(read.Value != null, string.Join("\n", read.Faults));
        var logged = new List<string>();
        // Shaping is a second chance to fail after a good read: a group whose used model loops or
        // can't be had is logged here, so the empty log below also proves that the models it uses
        // resolve.
        ModelShape shape = ModelLibrary.Shape(name, read.Value, "grassland", logged.Add);
        Assert.Empty(logged);
        Assert.False(shape.Fallback);
        Assert.True(shape.Bounds.Size.X > 0.1f && shape.Bounds.Size.Y > 0.1f && shape.Bounds.Size.Z > 0.1f, $"{name} is {shape.Bounds.Size}");
        foreach (ModelShape node in Nodes(shape))
        {
            // One mesh per paint: two meshes of one colour and lighting in a group would be a draw call wasted.
            Assert.Equal(node.Meshes.Count, node.Meshes.Select(m => (m.Color, m.Glow)).Distinct().Count());
            foreach ((_, _, Mesh mesh) in node.Meshes)
            {
                MeshChecks.FacesOut(mesh);
            }
        }
    }

    [Fact]
    public void Parts_merge_into_one_mesh_per_paint_in_each_group_and_the_object_carries_its_first()
    {
        const string text = """
            {
              "parts": [
                { "shape": "box", "size": [1, 1, 1], "color": "Olive" },
                { "shape": "cylinder", "position": [0, 2, 0], "size": [1, 1, 1], "sides": 6, "color": "Steel" },
                { "shape": "box", "position": [2, 0, 0], "size": [1, 2, 1], "color": "Olive" },
                { "shape": "box", "position": [0, 0, 3], "size": [0.5, 0.5, 0.5], "color": "Olive", "glow": true }
              ],
              "groups": [
                { "name": "Arm", "position": [0, 5, 0], "parts": [ { "shape": "box", "size": [1, 1, 1], "color": "Olive" } ] },
                { "name": "Empty" }
              ]
            }
            """;
        ContentRead<ModelFile> read = ModelLibrary.Parse(text, "merge.json");
        Assert.True(read.Value != null, string.Join("\n", read.Faults));
        // The log callback fails the test on the spot, as this fixture should give no cause for a
        // message.
        ModelShape shape = ModelLibrary.Shape("merge", read.Value, "grassland", line => Assert.Fail(line));
        // Paints stand in the order they first appear, and glow is part of the key: the third part
        // joins the first part's Olive mesh, while the glowing Olive box gets its own.
        Assert.Equal(new[] { (Paint.Olive, false), (Paint.Steel, false), (Paint.Olive, true) }, shape.Meshes.Select(m => (m.Color, m.Glow)));
        // Two boxes in one mesh (12 triangles each); a six-sided cylinder is 2 caps of 4 and 6 sides of 2.
        Assert.Equal(new[] { 24, 20, 12 }, shape.Meshes.Select(m => m.Mesh.TriangleCount));
        Assert.Equal(12, shape.Group("Arm")!.Meshes.Single().Mesh.TriangleCount);
        // The box round everything: the arm's box is 5 up, the glowing one 3 back.
        Assert.Equal(new Vector3(-0.5f, -1f, -0.5f), shape.Bounds.Min);
        Assert.Equal(new Vector3(2.5f, 5.5f, 3.25f), shape.Bounds.Max);

        using var host = new EngineHost();
        var obj = new SceneObject(host, "Model");
        ModelLibrary.Put(host, obj, shape);
        Transform t = obj.Transform;
        // Groups first, in file order, so code that finds a group by index keeps finding it; then the other paints.
        Assert.Equal(new[] { "Arm", "Empty", "5c6166", "545e33" }, Enumerable.Range(0, t.ChildCount).Select(i => t.GetChild(i).SceneObject.Name));
        // The first paint sits on the object itself and has no child of its own, which is why
        // three paints and two groups make only four children.
        Assert.Same(shape.Meshes[0].Mesh, obj.GetComponent<MeshRenderer>()!.Mesh);
        // Child 3 is the glowing Olive mesh, after two groups and Steel; glow reaches the renderer
        // as an unlit material.
        Assert.False(t.GetChild(3).SceneObject.GetComponent<MeshRenderer>()!.Material!.Lit);
        Assert.Equal(new Vector3(0, 5, 0), t.Find("Arm")!.LocalPosition);
        Assert.Null(t.Find("Empty")!.SceneObject.GetComponent<MeshRenderer>());
    }

    [Fact]
    public void A_group_that_uses_a_model_gets_its_parts_and_groups_before_its_own_and_a_loop_or_a_missing_model_is_left_out()
    {
        // Asserts that the fixture parsed, so a slip in its text shows up here and not as a
        // puzzling shape later.
        ModelFile Read(string text)
        {
            ContentRead<ModelFile> read = ModelLibrary.Parse(text, "fixture.json");
            Assert.True(read.Value != null, string.Join("\n", read.Faults));
            return read.Value;
        }
        var files = new Dictionary<string, ModelFile>
        {
            ["wheel"] = Read("{ \"parts\": [ " + Part + " ], \"groups\": [ { \"name\": \"Hub\", \"parts\": [ " + Part + " ] } ] }"),
            ["loop"] = Read("{ \"groups\": [ { \"name\": \"Again\", \"model\": \"loop\" } ] }"),
        };
        ModelFile cart = Read("""
            {
              "parts": [ { "size": [4, 1, 4], "color": "Steel" } ],
              "groups": [
                { "name": "Front", "model": "wheel", "position": [0, 0, -2], "parts": [ { "shape": "cone", "size": [1, 1, 1], "color": "Steel" } ],
                  "groups": [ { "name": "Cap" } ] },
                { "name": "Spare", "model": "loop" },
                { "name": "Lost", "model": "nowhere" }
              ]
            }
            """);
        var logged = new List<string>();
        // The last argument is how used models are found. It answers from the dictionary and gives
        // null for 'nowhere', which is the missing-model case.
        ModelShape shape = ModelLibrary.Shape("cart", cart, "grassland", logged.Add, name => files.GetValueOrDefault(name));
        ModelShape front = shape.Group("Front")!;
        // The wheel's box and the group's own eight-sided cone (a base of 6 and sides of 8), by paint; its hub before the group's own cap.
        Assert.Equal(new[] { (Paint.Olive, 12), (Paint.Steel, 14) }, front.Meshes.Select(m => (m.Color, m.Mesh.TriangleCount)));
        Assert.Equal(new[] { "Hub", "Cap" }, front.Groups.Select(g => g.Name));
        Assert.Equal(new Vector3(0, 0, -2), front.Position);
        // The loop is cut where it comes round again; what cannot be had is left out; both are said.
        Assert.Empty(shape.Group("Spare")!.Groups.Single().Groups);
        Assert.Empty(shape.Group("Lost")!.Meshes);
        // Both messages carry the label of the model being shaped, cart, even though 'Again' is
        // written in the loop model.
        Assert.Equal(new[]
        {
            "models/cart.json: $: group 'Again' uses model 'loop', which uses it in turn; it is left out",
            "models/cart.json: $: group 'Lost' uses model 'nowhere', which cannot be read; it is left out",
        }, logged);
        // The box round it all takes in what the used models brought.
        Assert.Equal(-2.5f, shape.Bounds.Min.Z);
    }

    [Theory]
    [InlineData("box", 4, 1f)]
    [InlineData("cylinder", 3, 1f)]
    [InlineData("cylinder", 8, 0.4f)]
    [InlineData("cylinder", 7, 0f)]
    [InlineData("cone", 5, 1f)]
    [InlineData("sphere", 4, 1f)]
    [InlineData("sphere", 9, 1f)]
    [InlineData("wedge", 4, 0f)]
    [InlineData("wedge", 4, 0.5f)]
    [InlineData("prism", 4, 0f)]
    [InlineData("prism", 4, 0.3f)]
    public void Every_shape_is_closed_faces_out_and_fills_its_size(string shape, int sides, float taper)
    {
        // The unit case without a turn shows plain faults; the uneven, turned one catches normals
        // or winding that hold only while the scale is equal on all axes.
        foreach ((Vector3 size, Vector3 euler) in new[] { (Vector3.One, Vector3.Zero), (new Vector3(3f, 0.2f, 1.5f), new Vector3(30f, -70f, 120f)) })
        {
            var kit = new ModelMeshes();
            Quaternion turn = MathX.Euler(euler);
            var at = new Vector3(4f, -2f, 7f);
            kit.Add(shape, at, size, turn, sides, taper, Paint.Rust, false);
            Mesh mesh = kit.Build("shape").Single().Mesh;
            MeshChecks.FacesOut(mesh);
            // In the part's own frame every corner lies in its box and the shape reaches every side of it.
            Quaternion back = Quaternion.Inverse(turn);
            // Undoes the placing in reverse order, position, then turn, then size, so a correct
            // shape spans -0.5 to 0.5 on each axis whatever its size. Changing the order would mix
            // the axes of a turned part.
            Vector3[] local = mesh.Vertices.Select(v => Vector3.Transform(v - at, back) / size).ToArray();
            Vector3 min = local.Aggregate(Vector3.Min), max = local.Aggregate(Vector3.Max);
            // A round shape's faces stand inside its circle by up to one edge's sagitta.
            float slack = 0.001f + (shape is "cylinder" or "cone" or "sphere" ? 0.5f - 0.5f * MathF.Cos(MathF.PI / sides) : 0f);
            for (int k = 0; k < 3; k++)
            {
                Assert.InRange(max[k], 0.5f - slack, 0.501f);
                Assert.InRange(min[k], -0.501f, -0.5f + slack);
            }
        }
    }

    [Fact]
    public void A_biome_colour_follows_the_biome_and_copies_of_one_model_share_their_meshes()
    {
        ModelShape grass = ModelLibrary.Get("pine", "grassland");
        ModelShape snow = ModelLibrary.Get("pine", "snow");
        // Same instance, not merely equal: a repeated request for one name and biome must hand
        // back the shape already built.
        Assert.Same(grass, ModelLibrary.Get("pine", "grassland"));
        // Relies on the pine having exactly one paint besides Rust on its top level; Single throws
        // if a second one is added to the model.
        Color Leaves(ModelShape s) => s.Meshes.Single(m => m.Color != Paint.Rust).Color;
        Assert.Equal(Color.FromHex(Palette.Shipped!.Biomes["grassland"]["vegetation"]), Leaves(grass));
        Assert.Equal(Color.FromHex(Palette.Shipped.Biomes["snow"]["vegetation"]), Leaves(snow));
        // The trunk's paint is the world's, the same in every biome.
        Assert.Contains(grass.Meshes, m => m.Color == Paint.Rust);
        Assert.Contains(snow.Meshes, m => m.Color == Paint.Rust);
        // A biome the palette does not know takes grassland's colours.
        Assert.Equal(Leaves(grass), Leaves(ModelLibrary.Get("pine", "moon")));
    }

    /// <summary>
    /// Must stay a constant, because the InlineData attributes below build their text from it.
    /// </summary>
    private const string Part = "{ \"shape\": \"box\", \"size\": [1, 1, 1], \"color\": \"Olive\" }";

    [Theory]
    [InlineData("{\n \"parts\": [ " + Part + " ],,\n}", "broken.json:2: $: not valid JSON")]
    [InlineData("{\n \"parts\": [\n { \"shape\": \"torus\", \"size\": [1, 1, 1], \"color\": \"Olive\" } ]\n}", "broken.json:3: $.parts[0].shape: 'torus' is not one of \"box\", \"cylinder\"")]
    [InlineData("{\n \"parts\": [\n { \"size\": [1, 1, 1] } ]\n}", "broken.json:3: $.parts[0]: missing required field 'color'")]
    [InlineData("{\n \"parts\": [\n { \"size\": [1, 1, 1], \"color\": \"Olive\", \"colour\": \"Olive\" } ]\n}", "broken.json:3: $.parts[0].colour: unknown field 'colour'")]
    [InlineData("{\n \"parts\": [\n { \"color\": \"Olive\" } ]\n}", "broken.json:3: $.parts[0].size: a part needs a size [x, y, z]")]
    [InlineData("{\n \"parts\": [ { \"size\": [1, 1, 1],\n \"color\": \"Olvie\" } ]\n}", "broken.json:3: $.parts[0].color: 'Olvie' is not a colour: a palette name (")]
    [InlineData("{\n \"parts\": [ { \"size\": [1, 0, 1], \"color\": \"Olive\" } ]\n}", "broken.json:2: $.parts[0].size[1]: 0 is out of range (from 0.001 to 200)")]
    [InlineData("{\n \"parts\": [ { \"size\": [1, 1, 1], \"color\": \"Olive\",\n \"sides\": 6.5 } ]\n}", "broken.json:3: $.parts[0].sides: 6.5 is not a whole number")]
    [InlineData("{\n \"parts\": [ { \"size\": [1, 1, 1], \"color\": \"Olive\",\n \"sides\": 1e9 } ]\n}", "broken.json:3: $.parts[0].sides: 1E+09 is out of range (from 3 to 32)")]
    [InlineData("{\n \"parts\": [ { \"size\": [1, 1, 1], \"color\": \"Olive\",\n \"taper\": -1 } ]\n}", "broken.json:3: $.parts[0].taper: -1 is out of range (from 0 to 1)")]
    [InlineData("{\n \"parts\": [ { \"size\": [1, 1, 1], \"color\": \"Olive\",\n \"rotation\": [0, 90] } ]\n}", "broken.json:3: $.parts[0].rotation: a rotation is [x, y, z] in degrees")]
    [InlineData("{\n \"parts\": [ { \"size\": [1, 1, 1], \"color\": \"Olive\",\n \"position\": [0, 1e999, 0] } ]\n}", "broken.json:3: $.parts[0].position[1]: Infinity is out of range")]
    [InlineData("{\n \"groups\": [ { \"name\": \"Arm\" } ]\n}", "broken.json:1: $: a model needs at least one part")]
    [InlineData("{\n \"parts\": [ " + Part + " ],\n \"groups\": [\n { \"name\": \"Arm\" },\n { \"name\": \"Arm\" } ]\n}", "broken.json:5: $.groups[1].name: group name 'Arm' is already used at $.groups[0]")]
    [InlineData("{\n \"parts\": [ " + Part + " ],\n \"groups\": [ { \"name\": \"Arm\",\n \"robot\": { \"position\": [0, 0] } } ]\n}", "broken.json:4: $.groups[0].robot.position: a position is [x, y, z]")]
    public void A_damaged_model_file_is_logged_at_its_fault_and_a_plain_box_stands_in(string text, string expected)
    {
        // A fresh name for each case keeps runs from meeting in one folder.
        string folder = Path.Combine(Path.GetTempPath(), "ic-models-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string path = Path.Combine(folder, "broken.json");
            File.WriteAllText(path, text);
            var logged = new List<string>();
            Assert.Null(ModelLibrary.Load(path, "broken.json", logged.Add));
            // One text may raise several faults, so the expected one may stand anywhere in the
            // log; only the fallback notice has a fixed place, the last.
            Assert.True(logged.Any(l => l.StartsWith(expected, StringComparison.Ordinal)), "expected " + expected + "\nbut got\n" + string.Join("\n", logged));
            Assert.Equal("broken.json: the model falls back to a plain box", logged[^1]);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void A_model_that_cannot_be_read_is_one_box_of_the_size_asked_for_and_says_so_once()
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-models-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(folder, ModelLibrary.Folder));
        // Saved before the try, so the finally block has the real root to restore even if the
        // first step inside fails.
        string root = Resources.ContentRoot;
        var logged = new List<string>();
        try
        {
            Resources.ContentRoot = folder;
            // The part lacks a size as well as a colour, yet the log expected below names only the
            // colour.
            File.WriteAllText(ModelLibrary.PathOf(folder, "tank"), "{ \"parts\": [ { \"shape\": \"box\" } ] }");
            // Keeps only lines about model files, so unrelated logging can't upset the exact
            // comparison at the end.
            using (Log.Listen(line => { if (line.Contains("models/", StringComparison.Ordinal)) logged.Add(line); }))
            {
                ModelShape tank = ModelLibrary.Get("tank", "grassland", new Vector3(2f, 3f, 6f));
                // The second request must add nothing to the log: the exact list below holds the
                // tank's two lines once.
                ModelShape again = ModelLibrary.Get("tank", "grassland", new Vector3(2f, 3f, 6f));
                ModelShape missing = ModelLibrary.Get("nothing", "grassland");
                Assert.Same(tank, again);
                Assert.True(tank.Fallback && missing.Fallback);
                Assert.Equal(new Vector3(2f, 3f, 6f), tank.Bounds.Size);
                // Standing on the origin, like every model.
                Assert.Equal(0f, tank.Bounds.Min.Y);
                Assert.Equal(12, tank.Meshes.Single().Mesh.TriangleCount);
                // No size was asked for here, so the box takes one unit each way.
                Assert.Equal(Vector3.One, missing.Bounds.Size);
            }
        }
        finally
        {
            // The root is restored before the folder is deleted, so a failed delete can't leave
            // later tests reading from the temporary one.
            Resources.ContentRoot = root;
            Directory.Delete(folder, true);
        }
        Assert.Equal(new[]
        {
            "models/tank.json:1: $.parts[0]: missing required field 'color'", "models/tank.json: the model falls back to a plain box",
            "models/nothing.json:1: $: no such model file; a plain box stands in",
        }, logged);
    }
}

/// <summary>Checks of a mesh's surface that a fault in building it would break.</summary>
internal static class MeshChecks
{
    /// <summary>
    /// Rounds a position to steps of 0.0001, so corners that differ by float noise count as one
    /// point: 0.5 and 0.50001 both give 5000. Positions are used and not vertex indices, since
    /// faces that meet at an edge hold separate vertices with their own normals.
    /// </summary>
    private static (int, int, int) Key(Vector3 v) => ((int)MathF.Round(v.X * 1e4f), (int)MathF.Round(v.Y * 1e4f), (int)MathF.Round(v.Z * 1e4f));

    /// <summary>
    /// Every triangle winds counter-clockwise round its vertices' normal (so it faces where it is lit from), and the
    /// surface is closed: each edge is walked once each way, so no face is missing and none is turned inside out.
    /// </summary>
    public static void FacesOut(Mesh mesh)
    {
        // Counts how often each directed edge is walked; p to q and q to p are separate keys.
        var edges = new Dictionary<((int, int, int), (int, int, int)), int>();
        int[] t = mesh.Triangles;
        Assert.NotEmpty(t);
        for (int i = 0; i < t.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[t[i]], b = mesh.Vertices[t[i + 1]], c = mesh.Vertices[t[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // Has to come before the normalizing below: a zero-length cross product would turn
            // into NaN and be reported as wrong winding.
            Assert.True(face.Length() > 0f, $"{mesh.Name}: triangle {i / 3} has no area");
            Vector3 n = mesh.Normals[t[i]];
            // Above 0.999 means within about 2.6 degrees, and a normal noticeably shorter than one
            // unit fails as well.
            Assert.True(Vector3.Dot(Vector3.Normalize(face), n) > 0.999f, $"{mesh.Name}: triangle {i / 3} winds against its normal");
            // All three corners must share one normal exactly, so shapes are flat shaded and
            // smoothed normals would fail.
            Assert.Equal(n, mesh.Normals[t[i + 1]]);
            Assert.Equal(n, mesh.Normals[t[i + 2]]);
            foreach ((Vector3 p, Vector3 q) in new[] { (a, b), (b, c), (c, a) })
            {
                var key = (Key(p), Key(q));
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }
        foreach (((var p, var q), int n) in edges)
        {
            // A closed surface is walked back along every edge as often as forward; a cone's side fan may split an edge.
            int back = edges.GetValueOrDefault((q, p));
            Assert.True(back == n, $"{mesh.Name}: edge {p} -> {q} is walked {n} times forward and {back} back");
        }
    }
}
