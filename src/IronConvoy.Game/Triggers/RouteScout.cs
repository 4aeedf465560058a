using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Follows the rails from a path the way a walker would hand over, block to block, to see where they lead: into a
/// passenger stop or goal zone, or into a failure zone (or nowhere). The autopilot asks it which junction branch to take,
/// and, out as the robot, which way the rails run on from the train. A junction met on the way is read as the track
/// map shows it: the line leads on if any of its ways does.
/// </summary>
public static class RouteScout
{
    public const int MaxBlocks = 400;

    /// <summary>How many junctions deep the scout looks past the first.</summary>
    public const int MaxJunctions = 8;

    /// <summary>
    /// Whether the rails from node (0) of <paramref name="start"/> reach a stop or the goal before any failure zone.
    /// On a line with neither (a level won by clearing it of enemies) the rails lead on when they end at a buffer
    /// or run on past every block without one.
    /// </summary>
    public static bool LeadsToStop(pathNodes start)
    {
        TrackMap map = Map();
        RouteEnd end = Follow(start, map, 0);
        return end == RouteEnd.Stop || (map.Good.Count == 0 && end == RouteEnd.Nowhere);
    }

    /// <summary>
    /// Where the rails from node (0) of <paramref name="start"/> lead: the first open passenger stop or goal zone, the
    /// first failure zone, or nowhere (the line ends, or runs on past <see cref="MaxBlocks"/> blocks).
    /// </summary>
    public static RouteEnd Follow(pathNodes start) => Follow(start, Map(), 0);

    /// <summary>
    /// Where the rails lead from where <paramref name="walker"/> stands now (its next node on, switches as set, every
    /// way of a junction still ahead looked down): a train that only runs forward can reach a stop or goal exactly
    /// when this is <see cref="RouteEnd.Stop"/>.
    /// </summary>
    public static RouteEnd Ahead(SplineWalker walker)
    {
        int slot = walker.currentPathNode;
        if (slot < 0 || slot >= walker._pathNodes.Length || walker._pathNodes[slot] is not { } path || path.nodes.Length == 0)
        {
            return RouteEnd.Nowhere;
        }
        int from = Math.Clamp(walker.currentWayPoint - 1, 0, path.nodes.Length - 1);
        return Follow(path, Map(), 0, from);
    }

    /// <summary>Whether <paramref name="point"/> lies inside the volume of <paramref name="box"/>.</summary>
    public static bool Inside(BoxCollider box, Vector3 point)
    {
        Matrix4x4.Invert(box.Transform.LocalToWorldMatrix, out Matrix4x4 toLocal);
        Vector3 p = Vector3.Transform(point, toLocal) - box.Center;
        Vector3 half = box.Size * 0.5f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }

    private sealed record TrackMap(List<BoxCollider> Good, List<BoxCollider> Bad, List<(BoxCollider Box, pathNodes Way)> Junctions);

    private static TrackMap Map() => new(
        Zones(LevelCompleteCall_Handler.PassengerStopTag).Concat(Zones(LevelCompleteCall_Handler.GoalTag)).ToList(),
        Zones(WrongPath_FailEvent_Handler.FailTag).ToList(),
        JunctionTriggers().ToList());

    private static RouteEnd Follow(pathNodes start, TrackMap map, int depth, int from = 0)
    {
        RouteEnd end = RouteEnd.Nowhere;
        var passed = new HashSet<BoxCollider>();
        Walk(start, from, true, p =>
        {
            if (map.Bad.Any(z => Inside(z, p)))
            {
                end = RouteEnd.Failure;
                return true;
            }
            if (map.Good.Any(z => Inside(z, p)))
            {
                end = RouteEnd.Stop;
                return true;
            }
            if (depth < MaxJunctions)
            {
                foreach ((BoxCollider box, pathNodes way) in map.Junctions)
                {
                    // Each way of a junction on the line is looked down once; left alone, the walk runs on as set.
                    if (!passed.Contains(box) && Inside(box, p))
                    {
                        passed.Add(box);
                        if (Follow(way, map, depth + 1) == RouteEnd.Stop)
                        {
                            end = RouteEnd.Stop;
                            return true;
                        }
                    }
                }
            }
            return false;
        });
        return end;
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
