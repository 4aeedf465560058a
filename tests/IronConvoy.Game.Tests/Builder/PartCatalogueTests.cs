/*
 * Checks the part catalogue from its JSON text to the board that uses its pieces. A family gives
 * routes for one tile and a list of named turns, and each turn becomes a piece with its routes
 * rotated clockwise. Tests of the shipped catalogue go through Shipped, which fails on any logged
 * fault; tests of faulty text go through Faults, which parses and then lints a string without
 * touching the disk. Names matter as much as routes, because other code tells pieces apart by
 * words inside them. The last test lays pieces on a board and lists the edges that meet nothing.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Tests.Builder;

public class PartCatalogueTests
{
    /// <summary>
    /// Load reports trouble through the callback, not by throwing, so the log is checked here and
    /// its text becomes the failure message. A fault in the shipped file thus shows itself in each
    /// test that calls this.
    /// </summary>
    private static PartCatalogue Shipped()
    {
        var logged = new List<string>();
        PartCatalogue catalogue = PartCatalogue.Load(Resources.ContentRoot, logged.Add);
        Assert.True(logged.Count == 0, string.Join("\n", logged));
        return catalogue;
    }

    /// <summary>
    /// Loads the whole catalogue again on each call, and turns a missing name into a failure that
    /// says which piece was wanted.
    /// </summary>
    private static PartPiece Piece(string name) => Shipped().Find(name) ?? throw new Xunit.Sdk.XunitException($"no piece {name}");

    [Fact]
    public void The_shipped_catalogue_holds_every_piece_a_track_needs()
    {
        PartCatalogue c = Shipped();
        // Edge sets must match exactly, not merely contain the wanted edges, so a crossroads does
        // not count as a straight road. Zero stands for no edge of that sort.
        bool Has(PartKind kind, TileEdge rails, TileEdge roads) => c.Pieces.Any(p => p.Kind == kind && p.RailEdges == rails && p.RoadEdges == roads);
        const TileEdge N = TileEdge.North, E = TileEdge.East, S = TileEdge.South, W = TileEdge.West;

        Assert.True(Has(PartKind.Rail, N | S, 0) && Has(PartKind.Rail, E | W, 0), "straight rails both ways");
        foreach (TileEdge curve in new[] { N | E, E | S, S | W, W | N })
        {
            Assert.True(Has(PartKind.Rail, curve, 0), $"a rail curve {curve}");
            Assert.True(Has(PartKind.Road, 0, curve), $"a road curve {curve}");
        }
        // Sorting removes the file's order from the comparison, but the set is exact: a fifth
        // switch would fail as much as a missing one.
        Assert.Equal(new[] { "Swich_0", "Swich_1", "Swich_2", "Swich_3" }, c.Pieces.Where(p => p.Kind == PartKind.Switch).Select(p => p.Name).Order());
        Assert.True(Has(PartKind.Crossing, N | E | S | W, 0), "a flat rail crossing");
        Assert.True(Has(PartKind.LevelCrossing, N | S, E | W) && Has(PartKind.LevelCrossing, E | W, N | S), "level crossings both ways");
        Assert.Contains(c.Pieces, p => p.Kind == PartKind.Station);
        // A buffer stop has one route, which enters from an edge and ends inside the tile, hence
        // the None.
        Assert.Contains(c.Pieces, p => p.Kind == PartKind.BufferStop && p.Rails.Single().To == TileEdge.None);
        Assert.True(Has(PartKind.Road, 0, N | S) && Has(PartKind.Road, 0, E | W), "road straights both ways");
        Assert.True(Has(PartKind.Road, 0, E | S | W) && Has(PartKind.Road, 0, N | E | S | W), "a road junction and a crossroads");
        Assert.Contains(c.Pieces, p => p.Kind == PartKind.Car);
        // A train start's wagon count is the text between its first and its next "@".
        Assert.Equal(new[] { "0", "1", "2", "3" },
            c.Pieces.Where(p => p.Kind == PartKind.Train).Select(p => p.Name.Split('@')[1]).Distinct().Order());
        // The build and the running screens tell pieces apart by these words alone.
        Assert.All(c.Pieces, p => Assert.Equal(p.Kind == PartKind.Car, p.Name.Contains("car", StringComparison.OrdinalIgnoreCase)));
        // The equality works both ways: the car must hold the word and no other piece may. This
        // check is case-sensitive and needs the underscore, so it is narrower than the one above,
        // which also catches a name such as "OsCAR_0".
        Assert.All(c.Pieces, p => Assert.Equal(p.Kind == PartKind.Car, p.Name.Contains("_car", StringComparison.Ordinal)));
        Assert.All(c.Pieces, p => Assert.Equal(p.Kind == PartKind.Train, p.Name.Contains("_train", StringComparison.Ordinal)));
        Assert.All(c.Pieces, p => Assert.Equal(p.Kind == PartKind.Switch, p.Name.Contains("Swich", StringComparison.Ordinal)));
    }

    [Theory]
    // The arrow of a switch's tile points where the switch leads: digit 0 down, 1 left, 2 up, 3 right; the turn
    // is that direction a quarter further clockwise.
    [InlineData("Swich_0", TileEdge.South, TileEdge.West)]
    [InlineData("Swich_1", TileEdge.West, TileEdge.North)]
    [InlineData("Swich_2", TileEdge.North, TileEdge.East)]
    [InlineData("Swich_3", TileEdge.East, TileEdge.South)]
    public void A_switch_leads_where_its_digit_turns_the_board_arrow(string name, TileEdge ahead, TileEdge turn)
    {
        PartPiece swich = Piece(name);
        Assert.Equal(2, swich.Rails.Count);
        // The order of the two routes carries meaning: the first goes straight ahead and the
        // second is the turn. Both must start from the same edge, as the last assert checks.
        Assert.Equal(ahead, swich.Rails[0].To);
        Assert.Equal(turn, swich.Rails[1].To);
        Assert.Equal(swich.Rails[0].From, swich.Rails[1].From);
    }

    [Fact]
    public void Orientations_turn_the_routes_clockwise_and_step_round_their_family()
    {
        // A quarter turn clockwise maps south to west and east to south, so S to E in RailCurve_0
        // becomes W to S in RailCurve_1. One more quarter gives W to N turned round as S to W and
        // so the edges north and west in RailCurve_2.
        Assert.Equal(new[] { new PartRoute(TileEdge.South, TileEdge.East) }, Piece("RailCurve_0").Rails);
        Assert.Equal(new[] { new PartRoute(TileEdge.West, TileEdge.South) }, Piece("RailCurve_1").Rails);
        Assert.Equal(TileEdge.North | TileEdge.West, Piece("RailCurve_2").RailEdges);
        // A train start faces the second edge of its rail: turn 1 heads east.
        Assert.Equal(TileEdge.East, Piece("Start_train1@2@").Rails[0].To);

        PartCatalogue c = Shipped();
        Assert.Equal("RailCurve_1", c.NextOrientation("RailCurve_0"));
        // The last orientation wraps round to the first. A piece alone in its family, and a name
        // the catalogue does not know, both come back unchanged instead of giving null or an
        // error.
        Assert.Equal("RailCurve_0", c.NextOrientation("RailCurve_3"));
        Assert.Equal("RailCross", c.NextOrientation("RailCross"));
        Assert.Equal("nothing", c.NextOrientation("nothing"));
        // Each step of a switch turns it a quarter clockwise too.
        Assert.Equal("Swich_1", c.NextOrientation("Swich_0"));
        Assert.Equal("Swich_0", c.NextOrientation("Swich_3"));
        // The palette offers one piece for each family; the other orientations are reached by
        // turning it.
        Assert.Equal(c.Families.Count, c.PalettePieces.Count);
    }

    [Fact]
    public void Every_board_image_shows_the_edges_its_rails_and_roads_leave_by_and_no_other()
    {
        PartCatalogue c = Shipped();
        // Registration has to come before the loads below, which fetch each piece's image as a
        // resource under the piece's name.
        PartImages.RegisterResources(c);
        Texture empty = Resources.Load<Texture>("RailAndRoadImages/basePlaneBordered")!;
        foreach (PartPiece piece in c.Pieces)
        {
            Sprite? sprite = Resources.Load<Sprite>("RailAndRoadImages/" + piece.Name);
            Assert.NotNull(sprite);
            // The name check makes sure that the piece got its own image and not one belonging to
            // another.
            Assert.Equal(piece.Name, sprite.Texture.Name);
            Assert.Equal((128, 128), (sprite.Texture.Width, sprite.Texture.Height));
            foreach (TileEdge edge in Edge.All)
            {
                // Three pixels in from the middle of the edge: the turf of an empty tile, unless something runs there.
                (int x, int y) = edge switch
                {
                    TileEdge.North => (64, 3),
                    TileEdge.East => (124, 64),
                    TileEdge.South => (64, 124),
                    _ => (3, 64),
                };
                // Rails and roads are joined, as the picture must show either. In a 128-pixel
                // image with Y down, north is sampled at y 3 and south at y 124.
                bool runs = ((piece.RailEdges | piece.RoadEdges) & edge) != 0;
                // Any difference from the empty tile counts as drawn, so decoration that covers
                // one of these four points on an unused edge would fail the test too.
                bool drawn = sprite.Texture.GetPixel(x, y) != empty.GetPixel(x, y);
                Assert.True(runs == drawn, $"{piece.Name} at its {edge} edge: {(runs ? "nothing drawn where it leaves" : "something drawn where nothing leaves")}");
            }
        }
    }

    private const string Good = """
        {
          "families": [
            {
              "family": "Straight",
              "kind": "rail",
              "rails": [["S", "N"]],
              "orientations": [ { "name": "Straight_0", "turn": 0 } ]
            }
          ]
        }
        """;

    private static string[] Faults(string text)
    {
        ContentRead<PartFile> read = PartCatalogue.Parse(text, "parts/catalogue.json");
        // The lint runs only when reading found no fault, so its rules see a fully read file and a
        // bad value is not reported by both stages.
        return (read.Faults.Count > 0 ? read.Faults : read.Lint(PartChecks.Lint)).Select(f => f.ToString()).ToArray();
    }

    /// <summary>The one family of <see cref="Good"/> with its kind, routes and orientations replaced.</summary>
    private static string Family(string kind, string routes, params (string Name, int Turn)[] orientations) => $$"""
        {
          "families": [
            {
              "family": "F",
              "kind": "{{kind}}",
              {{routes}},
              "orientations": [ {{string.Join(", ", orientations.Select(o => $"{{ \"name\": \"{o.Name}\", \"turn\": {o.Turn} }}"))}} ]
            }
          ]
        }
        """;

    /// <summary>
    /// Each row holds a text, part of the expected path and part of the message. A row must break
    /// one rule only, because the test accepts exactly one fault. For example, Swich_2 has to lead
    /// north: S to N does so at turn 0, but at turn 1 it has become W to E, so that row is refused
    /// for its arrow alone.
    /// </summary>
    public static TheoryData<string, string, string> NameFaults => new()
    {
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("Cart_0", 0)), "orientations[0].name", "holds \"car\", which only the car's name may" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("OsCAR_0", 0)), "orientations[0].name", "holds \"car\"" },
        { Family("car", "\"roads\": [[\"S\", \"N\"]]", ("Roadcar0", 0)), "orientations[0].name", "must hold \"_car\"" },
        { Family("train", "\"rails\": [[\"S\", \"N\"]]", ("Start_train0@4@", 0)), "orientations[0].name", "ends \"@N@\" with N its wagons, 0 to 3" },
        { Family("train", "\"rails\": [[\"S\", \"N\"]]", ("Start_train0@1", 0)), "orientations[0].name", "ends \"@N@\"" },
        { Family("train", "\"rails\": [[\"S\", \"N\"]]", ("Starttrain0@1@", 0)), "orientations[0].name", "must hold \"_train\"" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("Rail_train@1@", 0)), "orientations[0].name", "which only a train start's name may" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("Retrain_0", 0)), "orientations[0].name", "holds \"train\"" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("Rail@0", 0)), "orientations[0].name", "holds '@'" },
        { Family("switch", "\"rails\": [[\"S\", \"N\"], [\"S\", \"E\"]]", ("Swich_2", 1)), "orientations[0].name", "points its arrow at turn 0, not 1" },
        { Family("switch", "\"rails\": [[\"S\", \"N\"], [\"S\", \"W\"]]", ("Swich_2", 0)), "orientations[0].name", "must lead ahead N and turn E" },
        { Family("switch", "\"rails\": [[\"S\", \"N\"], [\"S\", \"E\"]]", ("Swich_4", 2)), "orientations[0].name", "its orientation digit 0 to 3" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("Swich_2", 0)), "orientations[0].name", "holds \"Swich\"" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("Rail#1", 0)), "orientations[0].name", "only ASCII letters, digits" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("base(1)", 0)), "orientations[0].name", "only ASCII letters, digits" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("basePlaneBordered", 0)), "orientations[0].name", "the empty tile's name" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("R_0", 0), ("R_0", 1)), "orientations[1].name", "piece name 'R_0' is already used at $.families[0].orientations[0].name" },
        { Family("rail", "\"rails\": [[\"S\", \"N\"]]", ("R_0", 0), ("R_1", 0)), "orientations[1].turn", "turn 0 is given twice" },
        { Family("bufferStop", "\"rails\": [[\"S\", \"N\"]]", ("Stop_0", 0)), "families[0]", "one rail that ends in the tile" },
        { Family("levelCrossing", "\"rails\": [[\"S\", \"N\"]], \"roads\": [[\"S\", \"N\"]]", ("Lx_0", 0)), "families[0]", "one rail and one road across each other" },
        { Family("rail", "\"rails\": [[\"S\", \"Q\"]]", ("R_0", 0)), "rails[0][1]", "'Q' is not an edge" },
        { Family("rail", "\"rails\": [[\"S\", \"S\"]]", ("R_0", 0)), "rails[0]", "two different edges" },
        { Family("tram", "\"rails\": [[\"S\", \"N\"]]", ("R_0", 0)), "families[0].kind", "tram" },
    };

    [Theory]
    [MemberData(nameof(NameFaults))]
    public void The_lint_refuses_a_name_or_route_the_board_and_the_build_could_not_use(string text, string path, string message)
    {
        // The sound text must give no fault first; otherwise a lint that refuses everything could
        // satisfy the rows.
        Assert.Empty(Faults(Good));
        string fault = Assert.Single(Faults(text));
        Assert.Contains("parts/catalogue.json:", fault);
        Assert.Contains(path, fault);
        Assert.Contains(message, fault);
    }

    [Fact]
    public void A_damaged_catalogue_is_logged_with_its_line_and_leaves_the_builder_without_pieces()
    {
        // The random folder name keeps runs at the same time from sharing a catalogue file, and
        // the finally block removes the folder even when an assert fails.
        string root = Path.Combine(Path.GetTempPath(), $"parts-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "parts"));
        try
        {
            File.WriteAllText(Path.Combine(root, PartCatalogue.FileName), Good.Replace("\"turn\": 0 }", "\"turn\": 0, \"colour\": 1 }", StringComparison.Ordinal));
            var logged = new List<string>();
            PartCatalogue c = PartCatalogue.Load(root, logged.Add);
            // One unknown field costs the whole catalogue, not just the family that holds it, and
            // the caller gets an empty catalogue instead of an exception.
            Assert.Empty(c.Pieces);
            string line = Assert.Single(logged);
            Assert.StartsWith("parts/catalogue.json:7: $.families[0].orientations[0].colour: unknown field 'colour'", line);

            File.Delete(Path.Combine(root, PartCatalogue.FileName));
            logged.Clear();
            Assert.Empty(PartCatalogue.Load(root, logged.Add).Pieces);
            Assert.StartsWith("parts/catalogue.json:1: $: no part catalogue", Assert.Single(logged));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Loose_ends_are_the_rails_and_roads_that_meet_nothing()
    {
        // Rows are 14 tiles wide, so tile 15 lies straight below tile 1 and tile 29 below tile 15,
        // while 29, 30 and 31 stand side by side.
        PartCatalogue c = Shipped();
        var board = new Dictionary<int, string>
        {
            [1] = "BufferStop_2",     // top row, turned to open north: off the board
            [15] = "RailStraight_0",  // below it: the stop's closed south side leaves its north end loose
            [29] = "LevelCrossing_0", // rail joins tile 15 above, nothing below; road: nothing west, a road east
            [30] = "RoadStraight_1",
            [31] = "RailStraight_1",  // a rail beside a road does not join it
        };
        // The list is compared in order: by tile number, and within a tile south before west and
        // east before west. The last value of each entry is true for a road and false for a rail.
        IReadOnlyList<LooseEnd> loose = Board.LooseEnds(board, c);
        Assert.Equal(new[]
        {
            new LooseEnd(1, TileEdge.North, false),
            new LooseEnd(15, TileEdge.North, false),
            new LooseEnd(29, TileEdge.South, false),
            new LooseEnd(29, TileEdge.West, true),
            new LooseEnd(30, TileEdge.East, true),
            new LooseEnd(31, TileEdge.East, false),
            new LooseEnd(31, TileEdge.West, false),
        }, loose);
        // Tile 13 ends the first row, so its eastern neighbour is -1 and not tile 14, which starts
        // the next row. Tile 139 is the last of ten rows, and 127 is second in that row, so its
        // neighbour to the west is 126.
        Assert.Equal(-1, Board.Neighbour(13, TileEdge.East));
        Assert.Equal(-1, Board.Neighbour(139, TileEdge.South));
        Assert.Equal(126, Board.Neighbour(127, TileEdge.West));
    }
}
