/*
 * Checks how a train's walker follows track: aiming at nodes, handing over to the next block,
 * stopping for trains ahead and resting where the rails end. Each test opens its own RailWorld,
 * lays track, spawns a train on it, steps the host by frames and then reads the walker's public
 * fields. The track must exist before the train, because spawning already picks a node and may
 * reverse the start path in place. Nodes are therefore captured by reference beforehand and
 * compared by identity afterwards.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Rail;

public class SplineWalkerTests
{
    /// <summary>A locomotive alone, standing.</summary>
    private static readonly TrainSpec Lone = new() { Name = "train", Wagons = Array.Empty<string>() };

    /// <summary>
    /// Compares the straight-line distance between the points, not each coordinate, and the
    /// distance must stay strictly below the tolerance. The default of 0.001 leaves room for float
    /// rounding over many frames.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>
    /// Drives a train off the start line into a second block and checks which way round that
    /// block's nodes end up. Both layouts touch the line's end at z = -20; only the node that lies
    /// there differs.
    /// </summary>
    [Theory]
    [InlineData(false, 11)] // the next block meets the end at its node (0): order kept
    [InlineData(true, 11)]  // it meets it at node (10): reversed, though "node (10)" holds "0)"
    [InlineData(true, 3)]   // at node (2)
    public void HandOverKeepsOrReversesTheNextPathByTheEntryNodeName(bool nextBlockBackwards, int nextNodes)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f);
        // The spacing counts gaps, not nodes: 11 nodes need 10 gaps and 3 nodes need 2.
        float nextLength = (nextNodes - 1) * LevelTrackLayer.NodeSpacing;
        RailBlock next;
        if (nextBlockBackwards)
        {
            // Laid from its far end back toward the line with heading 180, so its last node, not
            // node (0), touches z = -20.
            w.Track.Straight(new TrackCursor(new Vector3(0f, 0f, -20f - nextLength), 180f), nextLength, out next);
        }
        else
        {
            w.Track.Straight(new TrackCursor(new Vector3(0f, 0f, -20f), 0f), nextLength, out next);
        }
        // Taken before the train runs, because a reversal reorders this same array and the old
        // ends could no longer be told apart.
        Transform originalFirst = next.Path.nodes[0];
        Transform originalLast = next.Path.nodes[^1];
        TrainRig rig = w.Train(start, 0, 10f);

        w.StepUntil(() => rig.Walker.currentPathNode == next.Path.idx);

        Assert.Same(nextBlockBackwards ? originalLast : originalFirst, next.Path.nodes[0]);
        Near(new Vector3(0f, 0f, -20f), next.Path.nodes[0].Position);
        // Names must match the new order after a reversal too, since the name of the entry node
        // decides the direction at a hand-over.
        for (int i = 0; i < next.Path.nodes.Length; i++)
        {
            Assert.Equal("node (" + i + ")", next.Path.nodes[i].Name);
        }
        Assert.Equal(0, rig.Walker.currentWayPoint);
        Assert.True(rig.Walker.canMove);
        Assert.Same(next.Path.nodes[0].SceneObject, rig.Walker.newPathNodeGO);
    }

    /// <summary>
    /// A heading toward node 2 keeps the path; one outside the tolerance flips it, so a train
    /// facing backwards still finds its nodes ahead.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]   // facing node 2 exactly
    [InlineData(0.5f, false)] // within the tolerance (0.0005 squared, about 1.3 degrees)
    [InlineData(3f, true)]
    [InlineData(180f, true)]
    public void StartHeadingReversesTheStartPathUnlessNode2LiesAhead(float yawDegrees, bool reversed)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f);
        // Reversing n nodes moves index n - 3 to index 2, so the object found at index 2
        // afterwards shows whether the path was turned. Both candidates have to be read before the
        // spawn.
        Transform thirdFromLast = start.nodes[^3];
        Transform node2 = start.nodes[2];
        Quaternion rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * MathF.PI / 180f);
        TrainRig rig = TrainBuilder.Spawn(start.nodes[0].Position, rot, Lone);

        Assert.Same(reversed ? thirdFromLast : node2, start.nodes[2]);
        Assert.Equal("node (2)", start.nodes[2].Name);
        Assert.Equal(2, rig.Walker.currentWayPoint);
        Assert.Equal(start.idx, rig.Walker.currentPathNode);
    }

    /// <summary>
    /// Follows a locomotive and three wagons over straights and opposite curves. The 900 frames of
    /// 0.02 s at 12 units a second make 216 units, which stays within the track laid ahead.
    /// </summary>
    [Fact]
    public void WagonsStartAtTheLocomotivesNodeAndTravelTheSameNodes()
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f,
            new TrackSegment(TrackPieceType.Arc, Radius: 30f, Angle: 45f),
            new TrackSegment(TrackPieceType.Straight, 30f),
            new TrackSegment(TrackPieceType.Arc, Radius: 25f, Angle: -60f),
            new TrackSegment(TrackPieceType.Straight, 200f));
        TrainRig rig = w.Train(start, 3, 12f);
        var walkers = new List<SplineWalker> { rig.Walker };
        walkers.AddRange(rig.Wagons.Select(x => x.GetComponent<SplineWalker>()!));
        var visited = walkers.Select(_ => new List<Transform>()).ToList();

        w.Host.StepFrames(1);
        // The wagons stand behind the locomotive yet aim at the same index, 2, so all walkers
        // begin the chain at one node.
        Assert.All(walkers, x => Assert.Equal(2, x.currentWayPoint));
        Assert.Equal(rig.Wagons.Count, rig.Walker.allLocomotorVagonsList.Count);
        for (int f = 0; f < 900; f++)
        {
            w.Host.StepFrames(1);
            for (int i = 0; i < walkers.Count; i++)
            {
                // A target is recorded only when it differs from the last one, so the many frames
                // spent approaching one node leave a single entry.
                Transform? t = walkers[i].targetWayPoint;
                if (t != null && (visited[i].Count == 0 || visited[i][^1] != t))
                {
                    visited[i].Add(t);
                }
            }
        }
        // The last wagon is three cars behind, so it has seen a prefix of the locomotive's nodes.
        int common = visited[^1].Count;
        // Without this floor a last wagon that hardly moved would leave a very short prefix, and
        // the comparison below would pass while proving little.
        Assert.True(common > 40, "the last wagon passed " + common + " nodes");
        for (int i = 1; i < walkers.Count; i++)
        {
            Assert.Equal(visited[0].Take(common), visited[i].Take(common));
        }
        // The train keeps its spacing because every walker runs the same chain at the same speed.
        for (int i = 1; i < walkers.Count; i++)
        {
            // The gap is measured straight across, so it shrinks on a curve while the distance
            // along the rails stays the same. That is why the range allows 0.8 below the built
            // spacing but only 0.1 above it.
            float gap = Vector3.Distance(walkers[i - 1].Transform.Position, walkers[i].Transform.Position);
            float built = TrainBuilder.WagonOffset(i - 1) - (i == 1 ? 0f : TrainBuilder.WagonOffset(i - 2));
            Assert.InRange(gap, built - 0.8f, built + 0.1f);
        }
    }

    /// <summary>
    /// Builds a box 4 wide, 4 high and 1 deep, centred on the given point. Its near face along the
    /// track is therefore 0.5 closer than that point.
    /// </summary>
    private static SceneObject Obstacle(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 1f);
        return o;
    }

    /// <summary>
    /// The name of the object hit decides: locomotives and wagons within range stop the train,
    /// while a wall in range does not.
    /// </summary>
    [Theory]
    [InlineData("trainLocomotor_3", 20f, false)]
    [InlineData("trainVagon (0)", 29f, false)]
    [InlineData("wall", 10f, true)]
    [InlineData("trainLocomotor_1", 40f, true)] // beyond the 30-unit look-ahead
    public void LookAheadStopsOnlyForTrains(string name, float distance, bool moves)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 200f);
        // Speed 0 keeps the locomotive in place, so the distance to the obstacle stays as given
        // and canMove can change only through the look-ahead.
        TrainRig rig = w.Train(start, 0, 0f);
        w.Host.StepFrames(1);
        Assert.True(rig.Walker.canMove);
        // The extra 0.5 is half the box depth and puts the near face at the stated distance: 29
        // falls inside the look-ahead, 40 outside it.
        Obstacle(name, new Vector3(0f, 1f, -distance - 0.5f));

        w.Host.StepFrames(2);

        Assert.Equal(moves, rig.Walker.canMove);
    }

    /// <summary>
    /// The set speed and the displayed speed are separate values. A blocked train keeps speed 10
    /// but shows 0, and backing shows a negative number.
    /// </summary>
    [Theory]
    [InlineData("running", 3.04f, 3.04f, false)]
    [InlineData("backing", -2f, -2f, false)]
    [InlineData("standing", 0f, 0f, false)]
    [InlineData("blocked by a train ahead", 10f, 0f, false)]
    [InlineData("at the end of the network", 10f, 0f, true)]
    public void TheSpeedReadOutShowsTheSpeedOnlyWhileTheTrainMoves(string situation, float speed, float shown, bool atLineEnd)
    {
        using var w = new RailWorld();
        // At 10 units a second the 3 seconds would cover 30 units, so a 10-unit line runs out
        // while a 200-unit one does not.
        pathNodes start = w.StartLine(30f, situation == "at the end of the network" ? 10f : 200f);
        TrainRig rig = w.Train(start, 0, speed);
        if (situation == "blocked by a train ahead")
        {
            Obstacle("trainLocomotor_3", rig.Locomotive.Transform.Position + new Vector3(0f, 1f, -20f));
        }

        w.Host.StepSeconds(3);

        Assert.Equal(speed, rig.Walker.speed);
        Assert.Equal(shown, w.Level.DisplayedSpeeds[^1]);
        Assert.Equal(atLineEnd, rig.Walker.AtLineEnd);
    }

    /// <summary>
    /// A wall does not stop a train, but it does not release a stopped one either: canMove returns
    /// only once the look-ahead finds nothing.
    /// </summary>
    [Fact]
    public void AWallInFrontOfAStoppedTrainKeepsItStopped()
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 200f);
        TrainRig rig = w.Train(start, 0, 0f);
        SceneObject other = Obstacle("trainLocomotor_2", new Vector3(0f, 1f, -25f));
        w.Host.StepFrames(2);
        Assert.False(rig.Walker.canMove);

        // The wall goes up before the other train is removed, so the look-ahead has no clear frame
        // in between that would release the train.
        SceneObject wall = Obstacle("wall", new Vector3(0f, 1f, -10f));
        SceneObject.Destroy(other);
        w.Host.StepFrames(3);
        Assert.False(rig.Walker.canMove);

        SceneObject.Destroy(wall);
        w.Host.StepFrames(3);
        Assert.True(rig.Walker.canMove);
    }

    [Fact]
    public void ZeroSpeedNeitherMovesNorTurnsAndNegativeSpeedBacksAwayWithoutTurning()
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f);
        // Slightly off the line, so a moving walker would have to turn toward its target.
        Quaternion rot = MathX.LookRotation(start.nodes[2].Position - start.nodes[0].Position);
        TrainRig rig = TrainBuilder.Spawn(start.nodes[0].Position + new Vector3(0.5f, 0f, 0f), rot, Lone);
        // That start heading failed the test and reversed the path; aim back at the near end.
        rig.Walker.checkForNodesOrder(start);
        Vector3 p0 = rig.Locomotive.Transform.Position;
        Quaternion r0 = rig.Locomotive.Transform.Rotation;

        w.Host.StepFrames(20);
        Near(p0, rig.Locomotive.Transform.Position, 1e-6f);
        Assert.Equal(r0, rig.Locomotive.Transform.Rotation);

        rig.Walker.speed = -3f;
        Vector3 target = start.nodes[2].Position;
        float before = Vector3.Distance(target, rig.Locomotive.Transform.Position);
        w.Host.StepFrames(20);
        float after = Vector3.Distance(target, rig.Locomotive.Transform.Position);
        // 20 frames of 0.02 s at 3 units a second make 1.2 units. The distance grows by the full
        // amount only if the train backs straight away from its target.
        Assert.Equal(before + 3f * 20 * 0.02f, after, 3);
        Assert.Equal(r0, rig.Locomotive.Transform.Rotation);
    }

    /// <summary>
    /// A bad path index must not escape as an exception from the frame step: the walker stops,
    /// writes a log line ending in the index, and can recover.
    /// </summary>
    [Fact]
    public void AMovementStepOutsideThePathTableIsCaughtAndLogged()
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f);
        TrainRig rig = w.Train(start, 0, 5f);
        w.Host.StepFrames(1);
        rig.Walker.currentPathNode = 99;

        w.Host.StepFrames(1);

        Assert.False(rig.Walker.canMove);
        // The text comes from the runtime's own index exception, and the suffix is the path index
        // set above.
        Assert.Contains(w.LogLines, l => l.EndsWith(" : 99", StringComparison.Ordinal) && l.Contains("outside the bounds", StringComparison.Ordinal));
        // The next clear look-ahead retries; once the pair is valid again the train goes on.
        rig.Walker.currentPathNode = start.idx;
        Vector3 p = rig.Locomotive.Transform.Position;
        w.Host.StepFrames(2);
        Assert.True(rig.Walker.canMove);
        Assert.NotEqual(p, rig.Locomotive.Transform.Position);
    }

    [Fact]
    public void AtTheEndOfTheNetworkTheTrainRestsOnTheLastNodeAndLogsOnce()
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 10f);
        TrainRig rig = w.Train(start, 0, 10f);

        w.Host.StepSeconds(3);

        Near(start.nodes[^1].Position, rig.Locomotive.Transform.Position);
        // One past the last valid index: the walker has used up the path and found no next block
        // to start again from 0.
        Assert.Equal(start.nodes.Length, rig.Walker.currentWayPoint);
        Assert.False(rig.Walker.canMove);
        // The train rests for about 2 of the 3 seconds, so a message written on each frame would
        // appear many times.
        Assert.Single(w.LogLines, l => l.Contains("no rail block continues", StringComparison.Ordinal));
    }

    [Fact]
    public void NearestNodeSkipsItsOwnBlockAndBlocksOfTheSameNameAndKeepsTheFirstOfATie()
    {
        using var w = new RailWorld();
        var tb = new LevelTrackLayer("dup_");
        tb.Straight(new TrackCursor(Vector3.Zero, 0f), 10f, out RailBlock a);
        // Same root name as a: to the search this is the same block.
        var twin = new LevelTrackLayer("dup_");
        twin.Straight(new TrackCursor(new Vector3(0f, 0f, -10f), 0f), 10f, out RailBlock aTwin);
        // Two other blocks whose node (0) lie at the same distance from a's end.
        w.Track.Straight(new TrackCursor(new Vector3(1f, 0f, -10f), 0f), 10f, out RailBlock first);
        w.Track.Straight(new TrackCursor(new Vector3(-1f, 0f, -10f), 0f), 10f, out RailBlock second);
        SceneObject end = a.Path.nodes[^1].SceneObject;
        // Spawned away from the blocks, since only its walker is needed to call the search.
        TrainRig rig = TrainBuilder.Spawn(new Vector3(0f, 0f, 50f), Quaternion.Identity, Lone);

        SceneObject? found = rig.Walker.getClosestNodeFromLastBNode(end);

        // The twin's node lies exactly at the end, at distance 0, so only the name rule can keep
        // it from winning over the two candidates 1 unit away.
        Assert.NotSame(aTwin.Path.nodes[0].SceneObject, found);
        Assert.Same(first.Path.nodes[0].SceneObject, found);
        // The tie is real: the later candidate lies exactly as far from the end.
        Assert.Equal(Vector3.DistanceSquared(end.Transform.Position, first.Path.nodes[0].Position),
            Vector3.DistanceSquared(end.Transform.Position, second.Path.nodes[0].Position));
    }

    /// <summary>
    /// The path takes only the train's height: it moves from its own Y to 2.5 and keeps X and Z,
    /// although the train stands at 5 in both.
    /// </summary>
    [Fact]
    public void SetYValueLiftsThePathToTheTrain()
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f);
        TrainRig rig = TrainBuilder.Spawn(new Vector3(5f, 2.5f, 5f), Quaternion.Identity, Lone);
        Vector3 before = start.Transform.Position;

        start.setYValue();

        Assert.Equal(new Vector3(before.X, 2.5f, before.Z), start.Transform.Position);
        // Nodes follow the path's transform, so lifting the path lifts each node's world position
        // as well.
        Assert.Equal(2.5f, start.nodes[3].Position.Y, 4);
        // The path comes to the train, never the other way round.
        Assert.Equal(new Vector3(5f, 2.5f, 5f), rig.Locomotive.Transform.Position);
    }
}
