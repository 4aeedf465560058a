/*
 * Checks how TrackGraph turns one fixed track layout into lines, pieces and nodes, and how runs
 * and reaches then travel over it. The tests read the shared Track array and differ in the
 * junctions they pass to Graph, which also places the same three zones each time. Expected routes
 * are written as space-separated piece names, so the layout's order and ids are part of what the
 * assertions check. One test also lays the same array with LevelTrackLayer, to keep graph order
 * and block order in step.
 */
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Tests.Rail;

namespace IronConvoy.Game.Tests.Content;

public class TrackGraphTests
{
    /// <summary>
    /// The branch argument serves two ends: it is the turn path's track on a switch and the left
    /// cross track on a flat crossing.
    /// </summary>
    private static TrackSegment S(TrackPieceType type, string? id = null, float length = 20f, TrackSegment[]? branch = null, TrackSegment[]? right = null) =>
        new(type, length, Branch: branch, CrossRight: right, Id: id);

    /// <summary>
    /// start → a → switch s (branch: arc → g) → crossing x (cross tracks l and r) → b → buffer stop → beyond.
    /// </summary>
    private static readonly TrackSegment[] Track =
    {
        S(TrackPieceType.Straight, "start"),
        S(TrackPieceType.Straight, "a"),
        S(TrackPieceType.Switch, "s", 24f, branch: [new TrackSegment(TrackPieceType.Arc, Radius: 60f, Angle: -30f), S(TrackPieceType.Straight, "g")]),
        S(TrackPieceType.FlatCrossing, "x", branch: [S(TrackPieceType.Straight, "l")], right: [S(TrackPieceType.Straight, "r")]),
        S(TrackPieceType.Straight, "b"),
        S(TrackPieceType.BufferStop, "stop"),
        S(TrackPieceType.Straight, "beyond"),
    };

    /// <summary>
    /// A zone is given by its middle and length: 10 and 4 on g cover 8 to 12. The zone on "nowhere"
    /// names no piece in Track, to show that it is dropped.
    /// </summary>
    private static TrackGraph Graph(params TrackJunctionPlace[] junctions) => TrackGraph.Of(Track,
        [new TrackZonePlace(LevelZoneKind.Goal, "g", 10, 4), new TrackZonePlace(LevelZoneKind.Failure, "b", 8, 4), new TrackZonePlace(LevelZoneKind.Goal, "nowhere", 1, 1)],
        junctions);

    /// <summary>
    /// A piece without an id shows as its type, which is why the arc of the branch reads as "Arc"
    /// in the expected strings.
    /// </summary>
    private static string Names(IEnumerable<TrackPiece> pieces) => string.Join(" ", pieces.Select(p => p.Id ?? p.Type.ToString()));

    [Fact]
    public void Pieces_lie_on_lines_in_laying_order_and_meet_at_shared_nodes()
    {
        TrackGraph g = Graph();

        // Side tracks follow the piece that owns them before the main line goes on, so Arc and g
        // come between s and x.
        Assert.Equal("start a s Arc g x l r b stop beyond", Names(g.Pieces));
        Assert.Equal(new[] { TrackLineKind.Main, TrackLineKind.Branch, TrackLineKind.CrossLeft, TrackLineKind.CrossRight }, g.Lines.Select(l => l.Kind));
        TrackPiece s = g.Piece("s")!, arc = s.Branch!.Pieces[0], x = g.Piece("x")!;
        // Path indexes count positions in the nested source arrays, not in g.Pieces: s is entry 2
        // of Track and the arc is entry 0 of its branch.
        Assert.Equal("$.track.pieces[2].branch[0]", arc.Path);
        Assert.Equal("$.track.pieces[3].crossRight[0]", g.Piece("r")!.Path);
        Assert.Same(s, arc.Line.Owner);
        Assert.True(g.Piece("l")!.Line.CrossTrack);
        // Each piece starts on the node the one before it ends on; the branch starts where the turn path ends.
        Assert.Equal(g.Piece("a")!.To, s.From);
        Assert.Equal(s.TurnTo, arc.From);
        Assert.Equal(arc.To, g.Piece("g")!.From);
        Assert.NotEqual(s.To, s.TurnTo);
        Assert.Same(x, s.Next);
        // The branch does not rejoin the main line, so its last piece has nothing after it.
        Assert.Null(g.Piece("g")!.Next);
        // Each node must be an end of some piece; a node counted twice or left unused would make
        // NodeCount differ.
        Assert.Equal(g.NodeCount, g.Pieces.Select(p => p.From).Concat(g.Pieces.Select(p => p.To)).Distinct().Count());
        // A 30° arc of radius 60 is laid 31.4 units long, whatever its Length field says.
        Assert.Equal(60 * Math.PI / 6, arc.Length, 3);
        // Zones sit on the piece they name; one naming no piece is left out.
        Assert.Equal(new[] { ("g", 8.0, 12.0), ("b", 6.0, 10.0) }, g.Zones.Select(z => (z.Piece.Id!, z.From, z.To)));
        Assert.Equal(new[] { 0, 1 }, g.Zones.Select(z => z.Index));
    }

    [Fact]
    public void The_pieces_come_in_the_order_the_track_builder_lays_their_blocks()
    {
        using var w = new RailWorld();
        var builder = new LevelTrackLayer("graph_");
        builder.Lay(RailWorld.Origin, Track);

        // Type is compared along with id because the arc has no id to tell it by.
        Assert.Equal(Graph().Pieces.Select(p => (p.Type, p.Id)), builder.Blocks.Select(b => (b.Type, b.Id)));
    }

    [Fact]
    public void A_run_goes_along_its_line_turns_only_where_the_switch_is_set_and_stops_at_a_buffer()
    {
        TrackGraph g = Graph();
        TrackPiece start = g.Start!, s = g.Piece("s")!;

        // The callback answers whether a switch is set to turn. With false the run keeps to the
        // main line, passes the crossing without entering l or r, and ends on the buffer stop, so
        // "beyond" is not visited.
        Assert.Equal("start a s x b stop", Names(TrackGraph.Run(start, TrackWay.Through, _ => false).Select(r => r.Piece)));
        Assert.Equal("start a s Arc g", Names(TrackGraph.Run(start, TrackWay.Through, p => p == s).Select(r => r.Piece)));
        Assert.Equal(new[] { TrackWay.Through, TrackWay.Through, TrackWay.Turn, TrackWay.Through, TrackWay.Through },
            TrackGraph.Run(start, TrackWay.Through, p => p == s).Select(r => r.Way));
        // Put on the turn path, the train takes the branch whatever the points say.
        Assert.Equal("s Arc g", Names(TrackGraph.Run(s, TrackWay.Turn, _ => false).Select(r => r.Piece)));
        // The limit counts the starting piece, so 2 gives start and a.
        Assert.Equal("start a", Names(TrackGraph.Run(start, TrackWay.Through, _ => false, most: 2).Select(r => r.Piece)));
    }

    [Fact]
    public void The_reach_stops_at_a_failure_and_a_buffer_and_takes_every_way_a_junction_gives()
    {
        TrackGraph plain = Graph();
        // The callback gives the distance open on a piece. On b it gives 6, where the failure zone
        // begins (8 - 4 / 2), and Along keeps that 6 and holds nothing past b.
        TrackReach reach = plain.Reach(p => p.Id == "b" ? 6 : p.Length);
        Assert.Equal("start a s x b", Names(reach.Along.Keys));
        Assert.Equal(6, reach.Along[plain.Piece("b")!]);
        Assert.False(reach.Touches(plain.Piece("g"), 0));

        // The junction on a offers s both turned and straight, so the reach must cover the branch
        // as well as the main line. The third choice names b, which is a plain straight.
        TrackGraph junction = Graph(new TrackJunctionPlace("a", 15, 6, [("Turn Left", "s", true), ("Straight", "s", false), ("Bogus", "b", true)]));
        TrackReach both = junction.Reach(p => p.Length);
        Assert.True(both.Touches(junction.Piece("g"), 10));
        Assert.Equal(new[] { junction.Piece("s") }, both.Turned);
        // A choice naming what is not a switch puts the train nowhere.
        Assert.Null(junction.Junctions[0].Branches[2].Switch);
        Assert.DoesNotContain(junction.Piece("beyond")!, both.Along.Keys);
        Assert.DoesNotContain(junction.Piece("l")!, both.Along.Keys);
    }
}
