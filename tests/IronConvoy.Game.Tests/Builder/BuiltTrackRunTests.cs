/*
 * Runs the train of a built loop and checks both where it goes and how closely it keeps to the
 * rails. OffRails measures the gap from a point to a path's polyline, and both tests rest on it.
 * The first test samples every frame and lists the tiles the locomotive enters, while the second
 * throws the switch before stepping and expects the train to stand still on the branch.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Builder;

public class BuiltTrackRunTests
{
    /// <summary>How far a walker is from the polyline of its current path.</summary>
    private static float OffRails(SplineWalker w) => OffRails(w.Transform.Position, w._pathNodes[w.currentPathNode]!);

    /// <summary>How far a point is from the nearest rail of any block.</summary>
    private static float OffAnyRails(SplineWalker w) => w._pathNodes.Min(p => OffRails(w.Transform.Position, p!));

    private static float OffRails(Vector3 p, pathNodes path)
    {
        // A path of fewer than two nodes has no segment and keeps this value, which fails any
        // limit.
        float best = float.MaxValue;
        for (int i = 1; i < path.nodes.Length; i++)
        {
            Vector3 a = path.nodes[i - 1].Position, b = path.nodes[i].Position, ab = b - a;
            // Projects p onto the segment; the clamp makes a point beyond an end measure to that
            // end, and the floor keeps two nodes in one place from dividing by zero.
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = Math.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }

    [Fact]
    public void A_built_loop_runs_its_train_lap_after_lap_with_every_walker_on_its_blocks_rails()
    {
        using EditorFixture f = TrackBuildTests.Built(TrackBuildTests.Loop);
        BBTrainGameController c = f.Controller;
        SceneObject loco = c.Build!.VehiclesListTrain[0];
        SplineWalker[] walkers = c.Build.VehiclesListWagon.Prepend(loco).Select(o => o.GetComponent<SplineWalker>()!).ToArray();
        var tiles = new List<int>();
        float worst = 0f, worstWagon = 0f;
        for (int frame = 0; frame < 120 * 60; frame++)
        {
            f.Host.StepFrames(1);
            worst = Math.Max(worst, OffRails(walkers[0]));
            foreach (SplineWalker w in walkers.Skip(1))
            {
                worstWagon = Math.Max(worstWagon, OffAnyRails(w));
            }
            int at = c.playerVehiclesData[0].previousPos;
            // A negative position is no tile, and a tile held over many frames is listed once.
            if (at >= 0 && (tiles.Count == 0 || tiles[^1] != at))
            {
                tiles.Add(at);
            }
        }
        Assert.True(worst < 0.05f, $"the locomotive left its path by {worst}");
        Assert.True(worstWagon < 0.05f, $"a wagon left the rails by {worstWagon}");
        // Clockwise round the loop, the switch taken ahead by its state, the buffer stop's branch never.
        int[] lap = { 3, 17, 31, 30, 29, 28, 14, 0, 1, 2 };
        // Tile numbers step by 1 along a row and by 14 between rows. Comparison starts at the
        // first 3, wherever the train set out.
        int start = tiles.IndexOf(3);
        Assert.True(start >= 0, "tiles seen: " + string.Join(",", tiles));
        // Two laps give 20 tiles, cut to 15 or to what was seen; the next check wants at least 12,
        // a full lap of 10 and two more.
        Assert.Equal(lap.Concat(lap).Take(tiles.Count - start).Take(15), tiles.Skip(start).Take(15));
        Assert.True(tiles.Count - start >= 12, "not a lap in two minutes: " + string.Join(",", tiles));
        Assert.DoesNotContain(16, tiles);
        Assert.DoesNotContain(f.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("no rail block continues", StringComparison.Ordinal));
    }

    [Fact]
    public void A_switch_set_to_turn_sends_the_train_into_the_buffer_stop_where_it_stands()
    {
        using EditorFixture f = TrackBuildTests.Built(TrackBuildTests.Loop);
        BBTrainGameController c = f.Controller;
        BBRotateRailSwitch sw = c.listOfRotateSwitchController[0].bBRotateRailSwitchScript!;
        sw.goTurnSwitch();
        SplineWalker loco = c.Build!.VehiclesListTrain[0].GetComponent<SplineWalker>()!;
        f.Host.StepSeconds(40);
        // Tile 16 is the branch that the lap test must never see.
        Assert.Equal(16, c.playerVehiclesData[0].previousPos);
        Assert.Equal(0f, loco.speed);
        Vector3 before = loco.Transform.Position;
        f.Host.StepSeconds(5);
        Assert.Equal(before, loco.Transform.Position);
        Assert.True(loco.Transform.Root.Name == loco.Name && OffRails(loco) < 0.05f);
    }
}
