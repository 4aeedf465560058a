/*
 * Checks the block templates that PartTemplates registers for the shipped catalogue against the
 * data of the pieces themselves. Each test starts an engine host, loads the catalogue, registers
 * the templates and only then looks one up by name and instantiates it; the lookups depend on that
 * order. The first test compares rail geometry and tags, the second the components and anchors
 * belonging to each kind, and the third the board's grid of tile anchors. Positions are compared
 * directly with edge points, so a block has to be instantiated at the origin.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Builder;

public class PartTemplateTests
{
    private static PartCatalogue Shipped() => PartCatalogue.Load(Resources.ContentRoot, _ => { });

    /// <summary>
    /// Strictly less than 0.001 apart, so float rounding passes while a visible gap between rails
    /// does not.
    /// </summary>
    private static bool Near(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

    /// <summary>
    /// A route end without an edge lies inside the tile, at its middle, which is the block's
    /// origin.
    /// </summary>
    private static Vector3 EndPoint(TileEdge edge) => edge == TileEdge.None ? Vector3.Zero : PartTemplates.EdgePoint(edge);

    [Fact]
    public void Every_piece_has_a_block_whose_rails_end_exactly_where_its_routes_leave_the_tile()
    {
        using var host = new EngineHost();
        PartCatalogue catalogue = Shipped();
        PartTemplates.RegisterResources(catalogue);
        // With an empty catalogue the loop below would pass without checking a single piece.
        Assert.NotEmpty(catalogue.Pieces);
        foreach (PartPiece piece in catalogue.Pieces)
        {
            Template? template = PartTemplates.Find(piece.Name);
            Assert.True(template != null, $"no template for {piece.Name}");
            SceneObject block = SceneObject.Instantiate(template!);
            pathNodes[] paths = block.GetComponentsInChildren<pathNodes>();
            Assert.True(paths.Length == piece.Rails.Count, $"{piece.Name}: {paths.Length} paths for {piece.Rails.Count} rails");
            // Two points per rail, so two rails give four; an edge shared by both appears twice,
            // which does no harm because the list is only searched for a match.
            var ends = piece.Rails.SelectMany(r => new[] { EndPoint(r.From), EndPoint(r.To) }).ToList();
            foreach (pathNodes path in paths)
            {
                Assert.Equal(SplineWalker.RailComponentTag, path.SceneObject.Tag);
                foreach (Transform end in new[] { path.nodes[0], path.nodes[^1] })
                {
                    Assert.True(ends.Any(e => Near(e, end.Position)), $"{piece.Name}: {path.Name} ends at {end.Position}, off its routes' ends");
                    Assert.Equal(SplineWalker.RailNodeTag, end.SceneObject.Tag);
                }
            }
            // The loop above shows that no path ends off a route; this one shows that no route end
            // is left without a path. Neither checks which path serves which route.
            foreach (Vector3 e in ends)
            {
                Assert.True(paths.Any(p => Near(p.nodes[0].Position, e) || Near(p.nodes[^1].Position, e)), $"{piece.Name}: no rail reaches {e}");
            }
            // Tested one way only: a piece with rails must carry the tag, while a piece without
            // rails passes whatever its tag.
            Assert.True(piece.Rails.Count == 0 || block.CompareTag(SplineWalker.RailBlockTag), $"{piece.Name} is not a rail block");
        }
    }

    [Fact]
    public void Each_kind_carries_its_furniture_and_anchors()
    {
        using var host = new EngineHost();
        PartCatalogue catalogue = Shipped();
        PartTemplates.RegisterResources(catalogue);
        foreach (PartPiece piece in catalogue.Pieces)
        {
            SceneObject block = SceneObject.Instantiate(PartTemplates.Find(piece.Name)!);
            pathNodes[] paths = block.GetComponentsInChildren<pathNodes>();
            // Comparing two booleans tests both directions: a switch must have the component and
            // every other kind must lack it. The lines below work the same way.
            Assert.Equal(piece.Kind == PartKind.Switch, block.GetComponentInChildren<BBRotateRailSwitch>() != null);
            Assert.Equal(piece.Kind == PartKind.LevelCrossing, block.GetComponent<BBRailBarriersController>() is { barrierAnim_1: not null, barrierAnim_2: not null });
            // Single is reached only when the station controller exists, so pieces with no path or
            // several do not throw here; a station must have exactly one.
            Assert.Equal(piece.Kind == PartKind.Station, block.GetComponent<BBRailStationController>() != null && paths.Single().isRailStation);
            Assert.Equal(piece.Kind == PartKind.BufferStop, paths.Any(p => p.isRailEndBlock));
            Assert.Equal(piece.Kind == PartKind.Car, block.Transform.Find("Car") != null);
            string[] trainAnchors = { "trainLocomotorPos", "trainVagon_0", "trainVagon_1", "trainVagon_2" };
            // Another kind passes as soon as one of the four anchors is missing, so only a
            // complete set marks a train.
            Assert.Equal(piece.Kind == PartKind.Train, trainAnchors.All(a => block.Transform.Find(a) != null));
            if (piece.Kind == PartKind.Train)
            {
                // The locomotive faces the rail's second edge and stands short of node 2, towards which it sets off.
                Transform loco = block.Transform.Find("trainLocomotorPos")!;
                Vector3 ahead = Vector3.Normalize(PartTemplates.EdgePoint(piece.Rails[0].To) - PartTemplates.EdgePoint(piece.Rails[0].From));
                // Both vectors have unit length, so the dot product is the cosine of the angle
                // between them; 0.999 allows about 2.5 degrees.
                Assert.True(Vector3.Dot(loco.Forward, ahead) > 0.999f, $"{piece.Name}: locomotive faces {loco.Forward}");
                Vector3 toNode2 = paths[0].nodes[2].Position - loco.Position;
                Assert.True(Vector3.Dot(toNode2, ahead) > 0f);
            }
            if (piece.Kind == PartKind.Switch)
            {
                // Points at the rails' shared edge, each branch's far end marked with its side.
                pathNodes ahead = paths.Single(p => p._nodeSwitchMode == SwitchState.GoAhead);
                // Single throws unless exactly one path has the mode. The checks below also fix
                // the catalogue's order: Rails[0] is the route ahead and Rails[1] the turn.
                pathNodes turn = paths.Single(p => p._nodeSwitchMode == SwitchState.GoTurn);
                SwitchBlockSwitchSideType Side(Transform n) => n.SceneObject.GetComponent<bNode>()!.switchBlockSwitchSideType;
                Assert.True(Near(ahead.nodes[0].Position, PartTemplates.EdgePoint(piece.Rails[0].From)));
                Assert.Equal(SwitchBlockSwitchSideType.switchSide, Side(ahead.nodes[0]));
                Assert.Equal(SwitchBlockSwitchSideType.switchSide, Side(turn.nodes[0]));
                Assert.True(Near(ahead.nodes[^1].Position, PartTemplates.EdgePoint(piece.Rails[0].To)), $"{piece.Name}: ahead leads {ahead.nodes[^1].Position}");
                Assert.Equal(SwitchBlockSwitchSideType.aloneStraight, Side(ahead.nodes[^1]));
                Assert.True(Near(turn.nodes[^1].Position, PartTemplates.EdgePoint(piece.Rails[1].To)), $"{piece.Name}: turn leads {turn.nodes[^1].Position}");
                Assert.Equal(SwitchBlockSwitchSideType.aloneTurn, Side(turn.nodes[^1]));
            }
        }
    }

    [Fact]
    public void The_track_object_has_an_anchor_per_tile_in_the_boards_layout()
    {
        using var host = new EngineHost();
        PartTemplates.RegisterResources(Shipped());
        SceneObject track = SceneObject.Instantiate(PartTemplates.Find(PartTemplates.TrackObjectName)!);
        // 140 anchors are 10 rows of 14, numbered from 0 to 139, so base_14 starts the second row
        // directly below base_0.
        Assert.Equal(140, track.Transform.Children.Count(c => c.Name.StartsWith("base_", StringComparison.Ordinal)));
        Transform a0 = track.Transform.Find("base_0")!, a1 = track.Transform.Find("base_1")!, a14 = track.Transform.Find("base_14")!;
        Assert.NotNull(track.Transform.Find("base_139"));
        // East along the row, south (+Z) down the board, a tile apart.
        Assert.True(Near(a1.Position - a0.Position, new Vector3(PartTemplates.TileSize, 0f, 0f)));
        Assert.True(Near(a14.Position - a0.Position, new Vector3(0f, 0f, PartTemplates.TileSize)));
    }
}
