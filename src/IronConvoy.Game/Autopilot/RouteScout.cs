using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Autopilot;

/// <summary>
/// Follows the rails from a path the way a walker would hand over, block to block, to see where they lead: into a
/// passenger stop or goal zone, or into a failure zone (or nowhere). The autopilot asks it which junction branch to take.
/// A junction met on the way is read as the track map shows it: the line leads on if any of its ways does.
/// </summary>
public static class RouteScout
{
    public const int MaxBlocks = 400;

    /// <summary>How many junctions deep the scout looks past the first.</summary>
    public const int MaxJunctions = 8;

    /// <summary>Whether the rails from node (0) of <paramref name="start"/> reach a stop or the goal before any failure zone.</summary>
    public static bool LeadsToStop(pathNodes start) => Follow(start) == RouteEnd.Stop;

    /// <summary>
    /// Where the rails from node (0) of <paramref name="start"/> lead: the first open passenger stop or goal zone, the
    /// first failure zone, or nowhere (the line ends, or runs on past <see cref="MaxBlocks"/> blocks).
    /// </summary>
    public static RouteEnd Follow(pathNodes start)
    {
        var map = new TrackMap(
            Zones(LevelCompleteCall_Handler.PassengerStopTag).Concat(Zones(LevelCompleteCall_Handler.GoalTag)).ToList(),
            Zones(WrongPath_FailEvent_Handler.FailTag).ToList(),
            JunctionTriggers().ToList(),
            SceneObject.FindAllWithTag(SplineWalker.RailNodeTag));
        return Follow(start, map, 0);
    }

    private sealed record TrackMap(List<BoxCollider> Good, List<BoxCollider> Bad, List<(BoxCollider Box, pathNodes Way)> Junctions, SceneObject[] AllNodes);

    private static RouteEnd Follow(pathNodes start, TrackMap map, int depth)
    {
        List<BoxCollider> good = map.Good, bad = map.Bad;
        SceneObject[] allNodes = map.AllNodes;
        var passed = new HashSet<BoxCollider>();
        pathNodes path = start;
        int from = 0;
        bool forward = true;
        for (int blocks = 0; blocks < MaxBlocks; blocks++)
        {
            Transform[] nodes = path.nodes;
            if (nodes.Length == 0)
            {
                return RouteEnd.Nowhere;
            }
            int i = from;
            Transform last = nodes[from];
            while (i >= 0 && i < nodes.Length)
            {
                Vector3 p = nodes[i].Position;
                if (bad.Any(z => LevelAutopilot.Inside(z, p)))
                {
                    return RouteEnd.Failure;
                }
                if (good.Any(z => LevelAutopilot.Inside(z, p)))
                {
                    return RouteEnd.Stop;
                }
                if (depth < MaxJunctions)
                {
                    foreach ((BoxCollider box, pathNodes way) in map.Junctions)
                    {
                        // Each way of a junction on the line is looked down once; left alone, the walk runs on as set.
                        if (!passed.Contains(box) && LevelAutopilot.Inside(box, p))
                        {
                            passed.Add(box);
                            if (Follow(way, map, depth + 1) == RouteEnd.Stop)
                            {
                                return RouteEnd.Stop;
                            }
                        }
                    }
                }
                last = nodes[i];
                i += forward ? 1 : -1;
            }
            SceneObject? entry = NextEntry(last, allNodes);
            pathNodes? next = entry?.Transform.Parent?.SceneObject.GetComponent<pathNodes>();
            if (entry == null || next == null)
            {
                return RouteEnd.Nowhere;
            }
            pathNodes entered = next;
            next = TakenAtSwitch(entry, next);
            // A switch's two paths start on the same point: the one taken is entered at its node (0).
            int at = next == entered ? Math.Max(0, Array.IndexOf(next.nodes, entry.Transform)) : 0;
            forward = at < next.nodes.Length - 1;
            from = at;
            path = next;
        }
        return RouteEnd.Nowhere;
    }

    private static IEnumerable<(BoxCollider, pathNodes)> JunctionTriggers()
    {
        foreach (string tag in new[] { TurningSlider_Access.TurnLeftTag, TurningSlider_Access.TurnRightTag, TurningSlider_Access.StraightTag })
        {
            foreach (SceneObject o in SceneObject.FindAllWithTag(tag))
            {
                TurningSlider_Access? j = o.GetComponent<TurningSlider_Access>();
                BoxCollider? box = o.GetComponent<BoxCollider>();
                if (j is { Enabled: true, newPath: not null } && box != null && box.Enabled)
                {
                    yield return (box, j.newPath);
                }
            }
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

/// <summary>Where a line of rails leads, as <see cref="RouteScout.Follow(pathNodes)"/> finds it.</summary>
public enum RouteEnd
{
    /// <summary>Into an open passenger stop or the goal.</summary>
    Stop,

    /// <summary>Into a failure zone first.</summary>
    Failure,

    /// <summary>To the end of the rails, or on past what the scout follows.</summary>
    Nowhere,
}
