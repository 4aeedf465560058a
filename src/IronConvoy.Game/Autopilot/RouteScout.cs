using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Autopilot;

/// <summary>
/// Follows the rails from a path the way a walker would hand over, block to block, to see where they lead: into a
/// passenger stop or goal zone, or into a failure zone (or nowhere). The autopilot asks it which junction branch to take,
/// and, out as the robot, which way the rails run on from the train.
/// </summary>
public static class RouteScout
{
    public const int MaxBlocks = 400;

    /// <summary>
    /// Whether the rails from node (0) of <paramref name="start"/> reach a stop or the goal before any failure zone.
    /// On a line with neither (a level won by clearing it of enemies) the rails lead on when they end at a buffer
    /// or run on past every block without one.
    /// </summary>
    public static bool LeadsToStop(pathNodes start)
    {
        var good = Zones(LevelCompleteCall_Handler.PassengerStopTag).Concat(Zones(LevelCompleteCall_Handler.GoalTag)).ToList();
        var bad = Zones(WrongPath_FailEvent_Handler.FailTag).ToList();
        bool noStops = good.Count == 0;
        bool failed = false, reached = false;
        Walk(start, 0, true, p =>
        {
            failed = bad.Any(z => LevelAutopilot.Inside(z, p));
            reached = !failed && good.Any(z => LevelAutopilot.Inside(z, p));
            return failed || reached;
        });
        return reached || (noStops && !failed);
    }

    /// <summary>
    /// The rail nodes from node <paramref name="from"/> of <paramref name="start"/> on, the way the train would run
    /// (switches as they are set), at most <paramref name="most"/> of them.
    /// </summary>
    public static List<Vector3> Trail(pathNodes start, int from, bool forward, int most)
    {
        var trail = new List<Vector3>();
        Walk(start, from, forward, p =>
        {
            trail.Add(p);
            return trail.Count >= most;
        });
        return trail;
    }

    /// <summary>Visits the rail nodes block after block until <paramref name="stop"/> says so or the rails end.</summary>
    private static void Walk(pathNodes start, int from, bool forward, Func<Vector3, bool> stop)
    {
        SceneObject[] allNodes = SceneObject.FindAllWithTag(SplineWalker.RailNodeTag);
        pathNodes path = start;
        for (int blocks = 0; blocks < MaxBlocks; blocks++)
        {
            Transform[] nodes = path.nodes;
            if (nodes.Length == 0 || from < 0 || from >= nodes.Length)
            {
                return;
            }
            int i = from;
            Transform last = nodes[from];
            while (i >= 0 && i < nodes.Length)
            {
                if (stop(nodes[i].Position))
                {
                    return;
                }
                last = nodes[i];
                i += forward ? 1 : -1;
            }
            SceneObject? entry = NextEntry(last, allNodes);
            pathNodes? next = entry?.Transform.Parent?.SceneObject.GetComponent<pathNodes>();
            if (entry == null || next == null)
            {
                return;
            }
            pathNodes entered = next;
            next = TakenAtSwitch(entry, next);
            // A switch's two paths start on the same point: the one taken is entered at its node (0).
            int at = next == entered ? Math.Max(0, Array.IndexOf(next.nodes, entry.Transform)) : 0;
            forward = at < next.nodes.Length - 1;
            from = at;
            path = next;
        }
    }

    private static IEnumerable<BoxCollider> Zones(string tag)
    {
        foreach (SceneObject z in SceneObject.FindAllWithTag(tag))
        {
            BoxCollider? box = z.GetComponent<BoxCollider>();
            if (box != null && box.Enabled)
            {
                yield return box;
            }
        }
    }

    /// <summary>The nearest node of another block within the walker's hand-over reach.</summary>
    private static SceneObject? NextEntry(Transform last, SceneObject[] allNodes)
    {
        string own = last.Root.Name;
        SceneObject? best = null;
        float bestSq = SplineWalker.HandOverReach * SplineWalker.HandOverReach;
        foreach (SceneObject n in allNodes)
        {
            if (n.Transform == last || string.Equals(n.Transform.Root.Name, own, StringComparison.Ordinal))
            {
                continue;
            }
            float sq = Vector3.DistanceSquared(n.Transform.Position, last.Position);
            if (sq <= bestSq && (best == null || sq < bestSq))
            {
                best = n;
                bestSq = sq;
            }
        }
        return best;
    }

    /// <summary>A switch entered at its points goes the way the switch is set, as the walker does.</summary>
    private static pathNodes TakenAtSwitch(SceneObject entry, pathNodes found)
    {
        bNode? side = entry.GetComponent<bNode>();
        if (side == null || side.switchBlockSwitchSideType != SwitchBlockSwitchSideType.switchSide)
        {
            return found;
        }
        SceneObject root = entry.Transform.Root.SceneObject;
        BBRotateRailSwitch? sw = root.GetComponentInChildren<BBRotateRailSwitch>();
        SwitchState want = sw?.switchState ?? SwitchState.GoAhead;
        var paths = new List<pathNodes>();
        root.GetComponentsInChildren(paths);
        return paths.FirstOrDefault(p => p._nodeSwitchMode == want) ?? found;
    }
}
