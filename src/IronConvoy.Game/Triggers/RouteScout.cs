using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Follows the rails from a path over the level's track graph to see where they lead: into a passenger stop or goal
/// zone, or into a failure zone (or nowhere). The graph says which piece leads into which; the scene says how each
/// switch is set and which zones and junctions still act (<see cref="LevelTrackMap"/>). The autopilot asks it which
/// junction branch to take, and, out as the robot, which way the rails run on from the train. A junction met on the
/// way is read as the track map shows it: the line leads on if any of its ways does.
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
        if (LevelTrackMap.Of(start) is not { } map)
        {
            return NodeWalk.LeadsToStop(start);
        }
        RouteEnd end = Follow(start);
        bool anyStop = map.Graph.Zones.Any(z => z.Kind != LevelZoneKind.Failure && map.Open(z));
        return end == RouteEnd.Stop || (!anyStop && end == RouteEnd.Nowhere);
    }

    /// <summary>
    /// Where the rails from node (0) of <paramref name="start"/> lead: the first open passenger stop or goal zone, the
    /// first failure zone, or nowhere (the line ends, or runs on past <see cref="MaxBlocks"/> pieces).
    /// </summary>
    public static RouteEnd Follow(pathNodes start) =>
        LevelTrackMap.Of(start) is not { } map ? NodeWalk.Follow(start)
        : map.TryPlace(start, out TrackPiece piece, out TrackWay way) ? Follow(map, piece, way, 0, 0)
        : RouteEnd.Nowhere;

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
        return LevelTrackMap.Of(path) is not { } map ? NodeWalk.Follow(path, from)
            : map.TryPlace(path, out TrackPiece piece, out TrackWay way) ? Follow(map, piece, way, 0, Along(path, from))
            : RouteEnd.Nowhere;
    }

    /// <summary>Whether <paramref name="point"/> lies inside the volume of <paramref name="box"/>.</summary>
    public static bool Inside(BoxCollider box, Vector3 point)
    {
        Matrix4x4.Invert(box.Transform.LocalToWorldMatrix, out Matrix4x4 toLocal);
        Vector3 p = Vector3.Transform(point, toLocal) - box.Center;
        Vector3 half = box.Size * 0.5f;
        return MathF.Abs(p.X) <= half.X && MathF.Abs(p.Y) <= half.Y && MathF.Abs(p.Z) <= half.Z;
    }

    /// <summary>How far along <paramref name="path"/> its node <paramref name="index"/> lies.</summary>
    private static double Along(pathNodes path, int index)
    {
        Transform[] nodes = path.nodes;
        double along = 0;
        for (int i = 1; i <= index && i < nodes.Length; i++)
        {
            along += Vector3.Distance(nodes[i - 1].Position, nodes[i].Position);
        }
        return along;
    }

    /// <param name="from">How far along the first piece the train stands; what ends before it is behind the train.</param>
    private static RouteEnd Follow(LevelTrackMap map, TrackPiece start, TrackWay startWay, int depth, double from)
    {
        var passed = new HashSet<TrackJunction>();
        foreach ((TrackPiece piece, TrackWay way) in TrackGraph.Run(start, startWay, map.SetToTurn, MaxBlocks))
        {
            // Zones and junctions lie along a piece's through path.
            if (way != TrackWay.Through)
            {
                continue;
            }
            foreach (Mark mark in Marks(map, piece))
            {
                if (piece == start && mark.To < from)
                {
                    continue;
                }
                switch (mark.Zone?.Kind)
                {
                    case LevelZoneKind.Failure:
                        return RouteEnd.Failure;
                    case LevelZoneKind.Goal or LevelZoneKind.PassengerStop:
                        return RouteEnd.Stop;
                }
                // Each way of a junction on the line is looked down once; left alone, the run goes on as set.
                if (depth < MaxJunctions && mark.Junction is { } j && passed.Add(j))
                {
                    foreach (TrackBranch b in j.Branches)
                    {
                        if (b.Switch != null && map.Answering(b) != null && Follow(map, b.Switch, b.Way, depth + 1, 0) == RouteEnd.Stop)
                        {
                            return RouteEnd.Stop;
                        }
                    }
                }
            }
        }
        return RouteEnd.Nowhere;
    }

    /// <summary>What acts on a piece, in the order a train meets it: by where it starts, a failure zone before a stop before a junction.</summary>
    private readonly record struct Mark(double From, double To, int Order, TrackZone? Zone, TrackJunction? Junction);

    private static IEnumerable<Mark> Marks(LevelTrackMap map, TrackPiece piece)
    {
        IEnumerable<Mark> zones = map.Graph.ZonesOn(piece).Where(map.Open)
            .Select(z => new Mark(z.From, z.To, z.Kind == LevelZoneKind.Failure ? 0 : 1, z, null));
        IEnumerable<Mark> junctions = map.Graph.JunctionsOn(piece).Select(j => new Mark(j.From, j.To, 2, null, j));
        return zones.Concat(junctions).OrderBy(m => m.From).ThenBy(m => m.Order);
    }

    /// <summary>
    /// The rail nodes from node <paramref name="from"/> of <paramref name="start"/> on, the way the train would run
    /// (switches as they are set), at most <paramref name="most"/> of them.
    /// </summary>
    public static List<Vector3> Trail(pathNodes start, int from, int most)
    {
        var trail = new List<Vector3>();
        if (LevelTrackMap.Of(start) is not { } map)
        {
            return NodeWalk.Trail(start, from, true, most);
        }
        if (!map.TryPlace(start, out TrackPiece piece, out TrackWay way))
        {
            Add(trail, start, from, most);
            return trail;
        }
        foreach ((TrackPiece p, TrackWay w) in TrackGraph.Run(piece, way, map.SetToTurn, MaxBlocks))
        {
            if (map.PathOf(p, w) is not { } path || !Add(trail, path, p == piece ? from : 0, most))
            {
                break;
            }
        }
        return trail;
    }

    /// <summary>Adds the nodes of <paramref name="path"/> from <paramref name="from"/>; false once the trail is full.</summary>
    private static bool Add(List<Vector3> trail, pathNodes path, int from, int most)
    {
        Transform[] nodes = path.nodes;
        for (int i = Math.Max(0, from); i < nodes.Length; i++)
        {
            if (trail.Count >= most)
            {
                return false;
            }
            trail.Add(nodes[i].Position);
        }
        return trail.Count < most;
    }
}

/// <summary>
/// The walk over the scene's rail nodes, for rails no track graph was tied to (hand-built test tracks, zones placed
/// one by one): block to block by the walkers' hand-over, zones and junctions found by their volumes.
/// </summary>
internal static class NodeWalk
{
    public static bool LeadsToStop(pathNodes start)
    {
        TrackMap map = Map();
        RouteEnd end = Follow(start, map, 0);
        return end == RouteEnd.Stop || (map.Good.Count == 0 && end == RouteEnd.Nowhere);
    }

    public static RouteEnd Follow(pathNodes start, int from = 0) => Follow(start, Map(), 0, from);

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
            if (map.Bad.Any(z => RouteScout.Inside(z, p)))
            {
                end = RouteEnd.Failure;
                return true;
            }
            if (map.Good.Any(z => RouteScout.Inside(z, p)))
            {
                end = RouteEnd.Stop;
                return true;
            }
            if (depth < RouteScout.MaxJunctions)
            {
                foreach ((BoxCollider box, pathNodes way) in map.Junctions)
                {
                    // Each way of a junction on the line is looked down once; left alone, the walk runs on as set.
                    if (!passed.Contains(box) && RouteScout.Inside(box, p))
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
        for (int blocks = 0; blocks < RouteScout.MaxBlocks; blocks++)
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
