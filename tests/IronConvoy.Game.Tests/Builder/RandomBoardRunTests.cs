using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Builder;

/// <summary>
/// Random connected boards, built and run headless for a few minutes of game time: every walker stays on rails and
/// nothing throws. A failure names its seed and the board's lines; IRON_CONVOY_BOARD_SEED reruns one seed.
/// </summary>
public class RandomBoardRunTests
{
    private const int Boards = 6;
    private const float Seconds = 150f;

    /// <summary>How far off rails counts as derailed: well over the chord error of a curve's nodes.</summary>
    private const float Derailed = 0.3f;

    public static TheoryData<int> Seeds()
    {
        var data = new TheoryData<int>();
        if (int.TryParse(Environment.GetEnvironmentVariable("IRON_CONVOY_BOARD_SEED"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int one))
        {
            data.Add(one);
            return data;
        }
        for (int i = 0; i < Boards; i++)
        {
            data.Add(7919 * (i + 1));
        }
        return data;
    }

    private static PartCatalogue Catalogue()
    {
        using var host = new EngineHost();
        return PartCatalogue.Load(Resources.ContentRoot, _ => { });
    }

    [Fact]
    public void Every_drawn_board_is_connected_and_holds_a_train()
    {
        PartCatalogue catalogue = Catalogue();
        for (int seed = 1; seed <= 200; seed++)
        {
            Dictionary<int, string> board = RandomBoards.Draw(seed, catalogue);
            Assert.Empty(Board.LooseEnds(board, catalogue));
            Assert.Contains(board.Values, n => n.Contains("_train", StringComparison.Ordinal));
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void A_random_connected_board_runs_with_every_walker_on_its_rails(int seed)
    {
        string[] lines = RandomBoards.Lines(RandomBoards.Draw(seed, Catalogue()));
        string what = $"seed {seed} (IRON_CONVOY_BOARD_SEED={seed}): {string.Join(" ", lines)}";
        using EditorFixture f = TrackBuildTests.Built(lines);
        TrackBuild build = f.Controller.Build!;
        SplineWalker[] locos = build.VehiclesListTrain.Select(l => l.GetComponent<SplineWalker>()!).ToArray();
        SplineWalker[] wagons = build.VehiclesListWagon.Select(w => w.GetComponent<SplineWalker>()!).ToArray();
        Assert.True(locos.Length > 0, what);
        pathNodes[] allPaths = locos[0]._pathNodes.Where(p => p != null).Select(p => p!).ToArray();

        Vector3[] starts = locos.Select(l => l.Transform.Position).ToArray();
        float worst = 0f;
        string worstAt = "";
        for (int frame = 0; frame < Seconds * 60; frame++)
        {
            f.Host.StepFrames(1);
            if (frame % 6 != 0)
            {
                continue;
            }
            foreach (SplineWalker w in locos.Concat(wagons))
            {
                // A locomotive on the path it walks; a wagon (which may still stand behind its train's first path) on some rails.
                float off = w.isLocomotor ? Off(w.Transform.Position, w._pathNodes[w.currentPathNode]!) : allPaths.Min(p => Off(w.Transform.Position, p));
                if (off > worst)
                {
                    worst = off;
                    worstAt = $"{w.Name} at {w.Transform.Position} after {frame / 60f:0.0} s";
                }
            }
        }
        Assert.True(worst < Derailed, $"{what}: {worstAt} was {worst} off the rails");
        string[] faults = f.Lines.Where(l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("outside the bounds", StringComparison.Ordinal)).ToArray();
        Assert.True(faults.Length == 0, $"{what}: {string.Join(" | ", faults.Take(3))}");
        // The trains ran: not every locomotive stands where it started.
        Assert.True(locos.Select((l, i) => Vector3.Distance(l.Transform.Position, starts[i])).Max() > 20f, $"{what}: no train moved");
    }

    /// <summary>How far a point is from the polyline of a path.</summary>
    internal static float Off(Vector3 p, pathNodes path)
    {
        float best = float.MaxValue;
        for (int i = 1; i < path.nodes.Length; i++)
        {
            Vector3 a = path.nodes[i - 1].Position, b = path.nodes[i].Position, ab = b - a;
            float t = Math.Clamp(Vector3.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
            best = Math.Min(best, Vector3.Distance(p, a + ab * t));
        }
        return best;
    }
}
