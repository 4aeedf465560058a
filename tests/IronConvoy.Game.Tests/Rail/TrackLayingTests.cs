/*
 * Checks the track layer's limits: huge but finite pieces are laid with capped nodes and vertices,
 * sizes and starts that make no sense are refused, and long tracks stay within a node budget. Lay
 * takes a cursor and one piece, or an array of pieces, and returns the cursor at the far end,
 * while Blocks and NodesLaid record what was built. A refused piece leaves nothing behind, but
 * pieces laid before it in the same call remain.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Rail;

public class TrackLayingTests
{
    /// <summary>
    /// Heading 0 points along -Z, so a straight laid from here ends at a negative Z.
    /// </summary>
    private static readonly TrackCursor Origin = new(Vector3.Zero, 0f);

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// Sums the meshes of the block's root and its children, so rails, sleepers and furniture all
    /// count.
    /// </summary>
    private static int Vertices(RailBlock block) =>
        block.Root.GetComponentsInChildren<MeshRenderer>().Sum(r => r.Mesh!.Vertices.Length);

    /// <summary>
    /// Every size here is finite and so must be accepted; 3.6e9 degrees, for instance, are 1e7 full
    /// turns.
    /// </summary>
    public static TheoryData<string, TrackSegment> Oversized() => new()
    {
        { "a straight of 1e9", new TrackSegment(TrackPieceType.Straight, 1e9f) },
        { "an arc of radius 1e30", new TrackSegment(TrackPieceType.Arc, Radius: 1e30f, Angle: 45f) },
        { "an arc sweeping 1e7 turns", new TrackSegment(TrackPieceType.Arc, Radius: 30f, Angle: 3.6e9f) },
        { "a switch of 1e9 with a branch of radius 1e30", new TrackSegment(TrackPieceType.Switch, 1e9f, Radius: 1e30f, Angle: 20f) },
        { "a flat crossing of 1e9", new TrackSegment(TrackPieceType.FlatCrossing, 1e9f) },
        { "a station of 1e9", new TrackSegment(TrackPieceType.Station, 1e9f) },
        { "a level crossing of 1e9", new TrackSegment(TrackPieceType.LevelCrossing, 1e9f) },
        { "a buffer stop of 1e9", new TrackSegment(TrackPieceType.BufferStop, 1e9f) },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public void A_piece_of_any_finite_size_is_laid_with_a_bounded_number_of_nodes_and_vertices(string what, TrackSegment piece)
    {
        using var w = new RailWorld();
        var track = new LevelTrackLayer();

        TrackCursor end = track.Lay(Origin, piece, out RailBlock block);

        // At least three nodes are needed because a walker starts by aiming at index 2. The upper
        // limit makes node spacing grow with the piece.
        Assert.All(block.Paths, p => Assert.InRange(p.nodes.Length, 3, LevelTrackLayer.MaxNodesPerPath));
        Assert.True(Finite(end.Position), $"{what} ends at {end.Position}");
        Assert.All(block.Paths.SelectMany(p => p.nodes), n => Assert.True(Finite(n.Position), $"{what}: node at {n.Position}"));
        // Ballast and two rails per node step, sleepers bounded, furniture a handful of boxes: 24 vertices a box.
        int bound = 24 * (block.Paths.Sum(p => 3 * p.nodes.Length + LevelTrackLayer.MaxSleepersPerPath) + 16);
        // The bound adds up per path: 11 nodes allow 33 boxes for ballast and rails plus the
        // sleeper limit, with 16 more boxes for the whole block. The minimum of 1 catches a block
        // laid without any mesh.
        Assert.InRange(Vertices(block), 1, bound);
        Assert.All(block.Root.GetComponentsInChildren<MeshRenderer>().SelectMany(r => r.Mesh!.Vertices), v => Assert.True(Finite(v), $"{what}: vertex at {v}"));
    }

    [Fact]
    public void A_straight_of_1e9_ends_1e9_ahead_and_a_wide_arc_turns_by_its_angle()
    {
        using var w = new RailWorld();
        var track = new LevelTrackLayer();

        // Both pieces start at the origin on one layer; a piece does not have to continue from the
        // previous one.
        TrackCursor straightEnd = track.Lay(Origin, new TrackSegment(TrackPieceType.Straight, 1e9f), out _);
        TrackCursor arcEnd = track.Lay(Origin, new TrackSegment(TrackPieceType.Arc, Radius: 1e30f, Angle: -90f), out RailBlock arc);

        // The tolerance is relative, 1000 units here, since neighbouring floats near 1e9 are
        // already 64 apart.
        Assert.Equal(-1e9f, straightEnd.Position.Z, 1e9f * 1e-6f);
        Assert.Equal(-90f, arcEnd.Heading, 1e-3f);
        // A quarter turn to the right of radius R from the origin heading −Z ends at (R, 0, −R).
        Assert.Equal(1e30f, arcEnd.Position.X, 1e30f * 1e-5f);
        Assert.Equal(-1e30f, arcEnd.Position.Z, 1e30f * 1e-5f);
        // The nodes keep the arc's shape: every one lies on the circle about (R, 0, 0).
        var centre = new Vector3(1e30f, 0f, 0f);
        // Squaring 1e30 overflows a float, so a distance computed in single precision would be
        // infinite; MeshKit.Distance returns a usable value, which is divided down to about 1.
        Assert.All(arc.Path.nodes, n => Assert.Equal(1.0, MeshKit.Distance(n.Position, centre) / 1e30, 1e-4));
    }

    /// <summary>
    /// Covers values that are not finite, sizes that are zero or negative, and one derived
    /// overflow: radius 3e38 over 90 degrees is about 4.7e38 long, above the float maximum of about
    /// 3.4e38, although both inputs are finite.
    /// </summary>
    public static TheoryData<string, TrackSegment> Refused() => new()
    {
        { "NaN length", new TrackSegment(TrackPieceType.Straight, float.NaN) },
        { "infinite length", new TrackSegment(TrackPieceType.Straight, float.PositiveInfinity) },
        { "negative length", new TrackSegment(TrackPieceType.Station, -20f) },
        { "no length", new TrackSegment(TrackPieceType.Straight, 0f) },
        { "NaN radius", new TrackSegment(TrackPieceType.Arc, Radius: float.NaN, Angle: 30f) },
        { "negative radius", new TrackSegment(TrackPieceType.Arc, Radius: -30f, Angle: 30f) },
        { "infinite radius", new TrackSegment(TrackPieceType.Arc, Radius: float.PositiveInfinity, Angle: 30f) },
        { "NaN angle", new TrackSegment(TrackPieceType.Arc, Radius: 30f, Angle: float.NaN) },
        { "infinite angle", new TrackSegment(TrackPieceType.Switch, 20f, Angle: float.NegativeInfinity) },
        { "an arc of no turn", new TrackSegment(TrackPieceType.Arc, Radius: 30f, Angle: 0f) },
        { "an arc longer than a float", new TrackSegment(TrackPieceType.Arc, Radius: 3e38f, Angle: 90f) },
        { "a crossing of NaN length", new TrackSegment(TrackPieceType.FlatCrossing, float.NaN) },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_piece_of_no_number_or_a_negative_size_is_refused_before_anything_is_laid(string what, TrackSegment piece)
    {
        using var w = new RailWorld();
        var track = new LevelTrackLayer();

        var e = Assert.Throws<ArgumentOutOfRangeException>(() => track.Lay(Origin, piece, out _));

        Assert.False(string.IsNullOrEmpty(e.Message), what);
        Assert.Empty(track.Blocks);
        // The tag search also finds scene objects that never reached the Blocks list, so a
        // half-built piece would be noticed.
        Assert.Empty(SceneObject.FindAllWithTag(SplineWalker.RailBlockTag));
    }

    /// <summary>
    /// The start is checked as well as the piece: one NaN coordinate or an infinite heading is
    /// enough for a refusal, even with a default straight.
    /// </summary>
    [Fact]
    public void A_start_that_is_not_a_finite_place_is_refused()
    {
        using var w = new RailWorld();
        var track = new LevelTrackLayer();

        Assert.Throws<ArgumentOutOfRangeException>(() =>
            track.Lay(new TrackCursor(new Vector3(float.NaN, 0f, 0f), 0f), new TrackSegment(TrackPieceType.Straight), out _));
        Assert.Throws<ArgumentOutOfRangeException>(() =>
            track.Lay(new TrackCursor(Vector3.Zero, float.PositiveInfinity), new TrackSegment(TrackPieceType.Straight), out _));
        Assert.Empty(track.Blocks);
    }

    /// <summary>
    /// The headings of +10 and -10 degrees cancel every four pieces, so the track keeps its general
    /// direction and does not curl into a circle.
    /// </summary>
    [Fact]
    public void A_track_of_20000_pieces_is_laid_with_bounded_nodes_and_memory()
    {
        using var w = new RailWorld();
        var track = new LevelTrackLayer();
        // A zig-zag of straights and gentle arcs, so the pieces really follow each other.
        TrackSegment[] pieces = Enumerable.Range(0, 20_000)
            .Select(i => (i % 4) switch
            {
                1 => new TrackSegment(TrackPieceType.Arc, Radius: 60f, Angle: 10f),
                3 => new TrackSegment(TrackPieceType.Arc, Radius: 60f, Angle: -10f),
                _ => new TrackSegment(TrackPieceType.Straight, 20f),
            })
            .ToArray();
        // A full collection before each reading removes garbage from the figures, so the
        // difference is what the track still holds.
        long before = GC.GetTotalMemory(forceFullCollection: true);

        TrackCursor end = track.Lay(Origin, pieces);

        long kept = GC.GetTotalMemory(forceFullCollection: true) - before;
        Assert.Equal(20_000, track.Blocks.Count);
        Assert.True(Finite(end.Position));
        // The running counter must agree with the nodes really present, because the budget is
        // checked against it.
        Assert.Equal(track.NodesLaid, track.Blocks.Sum(b => b.Path.nodes.Length));
        Assert.InRange(track.NodesLaid, 20_000 * 3, 20_000 * 12);
        // What stays is the blocks' objects and meshes: a few kilobytes a node.
        Assert.True(kept < 10_000L * track.NodesLaid, $"{kept / 1e6:0} MB kept for {track.NodesLaid} nodes");
        // Keeps the track reachable past the second reading; were it collected earlier, the kept
        // memory would look too small.
        GC.KeepAlive(track);
    }

    [Fact]
    public void A_track_beyond_its_node_budget_is_refused_at_the_piece_that_would_cross_it()
    {
        using var w = new RailWorld();
        var track = new LevelTrackLayer(nodeBudget: 100);
        // 11 nodes a piece: nine fit, the tenth would make 110.
        TrackSegment[] pieces = Enumerable.Repeat(new TrackSegment(TrackPieceType.Straight, 20f), 50).ToArray();

        // The exception comes in the middle of the array. The budget of 100 is compared with the
        // total including the next piece, so laying stops at 99 and not after passing 100.
        Assert.Throws<ArgumentOutOfRangeException>(() => track.Lay(Origin, pieces));

        // The nine earlier pieces stay in place; a failed call does not undo them.
        Assert.Equal(9, track.Blocks.Count);
        Assert.Equal(99, track.NodesLaid);
        // Counts the nodes in the scene itself, which shows that the tenth piece left no stray
        // nodes.
        Assert.Equal(99, SceneObject.FindAllWithTag(SplineWalker.RailNodeTag).Length);
    }
}
