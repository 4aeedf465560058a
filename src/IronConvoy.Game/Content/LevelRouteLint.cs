namespace IronConvoy.Game.Content;

/// <summary>
/// Where the train can go and how the level can end: a goal zone the train can never reach, a junction whose switch
/// is not ahead of it on its own line, a level whose objective no rule of the driver can meet. The train only runs
/// forward: from the start it follows each line to its end, stops for good at a buffer stop, fails in a failure
/// zone, and leaves its line only where a junction trigger puts it on a switch's path.
/// </summary>
public static class LevelRouteLint
{
    /// <summary>The number of a level file read on its own, outside the campaign's folder.</summary>
    public const int UnknownLevel = -1;

    /// <summary>The campaign's levels; level 0 is the depot, which has no orders.</summary>
    public const int FirstLevel = 1, LastLevel = 16;

    /// <summary>The sideways gap, in units, that a train cutting straight from a junction to its switch may leave from the rails.</summary>
    public const double MaxCut = 1.0;

    /// <summary>Where on its piece the train first meets a failure zone (the piece's length when it meets none).</summary>
    private static double Blocked(TrackGraph graph, TrackPiece piece)
    {
        double end = piece.Length;
        if (piece.Id == null)
        {
            return end;
        }
        foreach (TrackZone z in graph.ZonesOn(piece))
        {
            if (z.Kind == LevelZoneKind.Failure)
            {
                end = Math.Min(end, Math.Max(0, z.From));
            }
        }
        return end;
    }

    /// <summary>Follows the train from the start marker: along each line, and onto each path a junction it runs into can give it.</summary>
    private static TrackReach Follow(TrackGraph graph) => graph.Reach(p => Blocked(graph, p));

    /// <summary>Every goal zone lies where the train can come to rest in it.</summary>
    public static void GoalsCanBeReached(LevelFile level, ContentReport r)
    {
        TrackGraph graph = TrackGraph.Of(level);
        TrackReach reach = Follow(graph);
        foreach (TrackZone z in graph.Zones)
        {
            if (z.Kind != LevelZoneKind.Goal || reach.Touches(z.Piece, z.From))
            {
                continue;
            }
            r.Fault(ContentPath.Index("$.zones", z.Index), $"the train can never reach this goal zone: {WhyNot(graph, reach, z.Piece, z.From)}");
        }
    }

    /// <summary>How far ahead of the start marker the front of the standing locomotive reaches: half its length.</summary>
    public const double StandingReach = 4.0;

    /// <summary>
    /// No goal zone reaches back over the train as it stands on its start marker: the train is at rest there when the
    /// level opens, so the goal would be met behind the loading screen before the player could touch a control.
    /// </summary>
    public static void GoalsLieAheadOfTheStandingTrain(LevelFile level, ContentReport r)
    {
        if (level.Track?.Pieces is not { Length: > 0 } main || main[0].Id is not string start)
        {
            return;
        }
        for (int i = 0; i < (level.Zones?.Length ?? 0); i++)
        {
            if (level.Zones![i] is { Kind: "goal" } z && z.On == start && z.Offset - z.Length / 2 < StandingReach)
            {
                r.Fault(ContentPath.Index("$.zones", i),
                    $"this goal zone begins {z.Offset - z.Length / 2:0.##} units along the start piece '{start}', under the train standing on its start marker " +
                    $"(whose front reaches {StandingReach:0.##}): the level would be won before the player can act");
            }
        }
    }

    /// <summary>What keeps the train from <paramref name="from"/> units along <paramref name="piece"/>.</summary>
    private static string WhyNot(TrackGraph graph, TrackReach reach, TrackPiece piece, double from)
    {
        if (reach.Along.TryGetValue(piece, out double end) && end <= from)
        {
            return $"a failure zone on '{piece.Id}' ends the run {end:0.##} units along it, before the goal";
        }
        for (TrackPiece? before = piece.Previous; before != null; before = before.Previous)
        {
            if (!reach.Along.ContainsKey(before))
            {
                continue;
            }
            return before.Type == TrackPieceType.BufferStop
                ? $"it lies past the buffer stop at {before.Path}, where the train stops for good"
                : $"it lies behind the failure zone on '{before.Id}' ({before.Path}), and no junction before it sends the train another way";
        }
        if (piece.Line.Owner is not { } owner)
        {
            return "the train cannot get there from the start";
        }
        if (piece.Line.CrossTrack)
        {
            return $"it is on a cross track of the flat crossing at {owner.Path}, and the train only ever runs along the crossing";
        }
        if (!reach.Along.ContainsKey(owner))
        {
            return WhyNot(graph, reach, owner, 0);
        }
        bool anyTurn = graph.Junctions.Any(j => j.Branches.Any(b => b.SwitchId == owner.Id && b.Turn));
        return owner.Id == null
            ? $"it is on the branch of the switch at {owner.Path}, which has no id, so no junction can turn the train onto it"
            : anyTurn
                ? $"it is on the branch of switch '{owner.Id}', and every junction that turns the train onto it lies where the train never runs"
                : $"it is on the branch of switch '{owner.Id}', and no junction turns the train onto it (a junction choice with \"switch\": \"{owner.Id}\", \"path\": \"turn\")";
    }

    /// <summary>
    /// A junction puts the whole train on its switch's path, and every wagon heads straight for that path's first
    /// node from where it stands: the switch must come after the junction on the junction's own line, with no turn
    /// between them that the train would cut across the field.
    /// </summary>
    public static void JunctionsPointAhead(LevelFile level, ContentReport r)
    {
        TrackGraph graph = TrackGraph.Of(level);
        for (int i = 0; i < (level.Junctions?.Length ?? 0); i++)
        {
            LevelFileJunction j = level.Junctions![i];
            string at = ContentPath.Index("$.junctions", i);
            if (graph.Piece(j.On) is not { } on)
            {
                continue;
            }
            if (WagonsOnTheBend(on, j.Offset - j.Length / 2) is (double wagonCut, string behind) && wagonCut > MaxCut)
            {
                r.Fault(ContentPath.Field(at, "offset"),
                    $"when the locomotive runs into the junction its last wagon still stands on the bend at {behind}: switched, it would cut {wagonCut:0.#} units off the rails; start the junction at least {WagonsBehind:0.#} units along '{j.On}'");
            }
            var tags = new HashSet<string>(StringComparer.Ordinal);
            for (int k = 0; k < j.Choices.Length; k++)
            {
                LevelFileChoice c = j.Choices[k];
                string choice = ContentPath.Index(ContentPath.Field(at, "choices"), k);
                if (!tags.Add(c.Tag))
                {
                    r.Fault(ContentPath.Field(choice, "tag"), $"the junction already has a \"{c.Tag}\" choice: one steering position would send the train two ways");
                }
                if (graph.Piece(c.Switch) is not { Type: TrackPieceType.Switch } sw)
                {
                    continue;
                }
                string path = ContentPath.Field(choice, "switch");
                if (sw.Line != on.Line)
                {
                    r.Fault(path, $"switch '{c.Switch}' is not on the line of the junction's piece '{j.On}': the train would leave the rails to reach it; put the junction on a straight of the switch's own line, before it");
                }
                else if (sw.Index <= on.Index)
                {
                    r.Fault(path, $"switch '{c.Switch}' lies behind the junction on '{j.On}', not ahead of it: the train would turn back across the field to reach it");
                }
                else if (Turn(on.Line, on.Index + 1, sw.Index) is TrackPiece bend)
                {
                    r.Fault(path, $"the line turns at {bend.Path} between the junction and switch '{c.Switch}': the train would cut across the bend; put the junction on the straight just before the switch");
                }
                else if (Cut(on, j.Offset - j.Length / 2) is double cut and > MaxCut)
                {
                    r.Fault(ContentPath.Field(at, "offset"), $"the junction lies on an arc that still turns before switch '{c.Switch}': the train would cut {cut:0.#} units off the rails; put it on the straight just before the switch");
                }
            }
        }
    }

    /// <summary>How far behind the front of the locomotive, as it runs into a trigger, its last wagon stands.</summary>
    private static readonly double WagonsBehind =
        TrackGeometry.LocoLength / 2 + TrackGeometry.WagonOffset(TrackGeometry.LevelWagons.Count - 1);

    /// <summary>
    /// Every wagon heads straight for the new path from where it stands, so one still on the bend before the
    /// junction's piece cuts across it: how far off the rails the last wagon would run, and where the bend is.
    /// </summary>
    private static (double Cut, string Bend)? WagonsOnTheBend(TrackPiece piece, double start)
    {
        double back = WagonsBehind - Math.Max(0, start);
        if (back <= 0)
        {
            return null;
        }
        (double radius, double angle, string where) bend;
        if (piece.Previous is { } before)
        {
            if (before.Type != TrackPieceType.Arc || before.Segment.Angle == 0)
            {
                return null;
            }
            bend = (before.Segment.Radius > 0 ? before.Segment.Radius : TrackGeometry.ArcRadius, before.Segment.Angle, before.Path);
        }
        else if (piece.Line.Owner is { Type: TrackPieceType.Switch } sw && !piece.Line.CrossTrack)
        {
            // A branch's first piece follows the switch's turn path.
            bend = (sw.Segment.Radius > 0 ? sw.Segment.Radius : TrackGeometry.SwitchRadius, sw.Segment.Angle == 0 ? TrackGeometry.SwitchAngle : sw.Segment.Angle,
                sw.Path + " (its turn path)");
        }
        else
        {
            return null;
        }
        double onBend = Math.Min(back, bend.radius * Math.Abs(bend.angle) * Math.PI / 180.0);
        return (bend.radius * (1 - Math.Cos(onBend / bend.radius)), bend.where);
    }

    /// <summary>The first piece from <paramref name="from"/> to before <paramref name="to"/> that turns the line.</summary>
    private static TrackPiece? Turn(TrackLine line, int from, int to)
    {
        for (int k = from; k < to; k++)
        {
            if (line.Pieces[k] is { Type: TrackPieceType.Arc, Segment.Angle: not 0f } arc)
            {
                return arc;
            }
        }
        return null;
    }

    /// <summary>How far off the rails a train leaving an arc at <paramref name="along"/> cuts straight to its end (the arc's sagitta).</summary>
    private static double Cut(TrackPiece piece, double along)
    {
        if (piece.Type != TrackPieceType.Arc || piece.Segment.Angle == 0)
        {
            return 0;
        }
        double length = piece.Length;
        double radius = piece.Segment.Radius > 0 ? piece.Segment.Radius : TrackGeometry.ArcRadius;
        double left = Math.Abs((double)piece.Segment.Angle) * Math.PI / 180.0 * Math.Clamp((length - Math.Max(0, along)) / length, 0, 1);
        return radius * (1 - Math.Cos(left / 2));
    }

    /// <summary>
    /// The ways a level can end in a win: stopping in a goal zone the train can reach; and as its set-up's "winBy"
    /// says, the fall of the last enemy ("clearing"), closing the dialog its cleared field shows ("clearingThenOk"),
    /// or the robot turning back into the train once time to fight or the rocket has made it one ("turningBack"). A
    /// level with none of them can only be failed. A level whose rule counts its enemies needs at least one, or the
    /// rule fires on the first frame, and the hidden enemies of a level won by clearing it must be brought in where
    /// the train runs.
    /// </summary>
    public static void TheObjectiveCanBeMet(LevelFile level, int number, ContentReport r)
    {
        TrackGraph graph = TrackGraph.Of(level);
        TrackReach reach = Follow(graph);
        bool campaign = number is >= FirstLevel and <= LastLevel;
        LevelSetup setup = LevelSetup.Of(level);
        int enemies = level.Enemies?.Length ?? 0;
        if (setup.CountsItsEnemies && enemies == 0)
        {
            r.Fault(level.Enemies == null ? ContentPath.Root : "$.enemies",
                $"{Name(number)} acts when its last enemy falls (\"winBy\": \"{WinByName(setup)}\"), so with no enemy it would do so on its first frame: give it at least one");
        }
        bool cleared = enemies > 0 && setup.WonByClearing;
        if (cleared)
        {
            ArrivalsWhereTheTrainRuns(level, graph, reach, number, r);
        }
        bool goal = graph.Zones.Any(z => z.Kind == LevelZoneKind.Goal && reach.Touches(z.Piece, z.From));
        bool turnBack = setup.WinBy == LevelWin.TurningBack && (level.Events ?? Array.Empty<LevelFileEvent>())
            .Any(e => e.Kind is "timeToFight" or "rocketAttack" && reach.Touches(graph.Piece(e.On), e.Offset - e.Length / 2));
        if (goal || cleared || turnBack)
        {
            return;
        }
        bool anyGoal = (level.Zones ?? Array.Empty<LevelFileZone>()).Any(z => z.Kind == "goal");
        if (level.Track != null && !anyGoal)
        {
            r.Fault(level.Zones == null ? "$.track" : "$.zones", "a level with a track needs a goal zone, or it cannot be won" + OtherWays(setup));
        }
        else if (level.Track == null && campaign)
        {
            r.Fault(level.Objective == null ? ContentPath.Root : "$.objective",
                $"level {number} has no track, so no goal zone, and no other rule completes it: its objective cannot be met" + OtherWays(setup));
        }
        // A track whose goal zones are all out of reach: the goal rule names each of them and why.
    }

    /// <summary>
    /// A campaign level whose set-up leaves the train controls as the scene has them starts with them hidden: the
    /// robot turning back into the train in a converter zone is what brings the controls, so a level of a track
    /// with no converter zone could never be driven.
    /// </summary>
    public static void TheTrainCanBeDriven(LevelFile level, int number, ContentReport r)
    {
        bool campaign = number is >= FirstLevel and <= LastLevel;
        if (campaign && LevelSetup.Of(level).TrainControls == TrainControlsSetup.Keep && level.Track != null
            && !(level.Events ?? Array.Empty<LevelFileEvent>()).Any(e => e.Kind == "converter"))
        {
            r.Fault(level.Events == null ? "$.track" : "$.events",
                $"level {number} starts with the train controls hidden (its set-up's \"trainControls\" is \"keep\"): they come when the robot turns back into the train in a 'converter' zone, and the level has none");
        }
    }

    private static string Name(int number) => number == UnknownLevel ? "the level" : $"level {number}";

    private static string WinByName(LevelSetup setup) => LevelSetupNames.WinBy[(int)setup.WinBy];

    private static string OtherWays(LevelSetup setup) => setup.WinBy switch
    {
        LevelWin.Clearing or LevelWin.ClearingThenOk => " (it is also won by clearing its enemies, and it has none)",
        LevelWin.TurningBack => " (it is also won by turning back into the train, and no time to fight or rocket attack on its track makes the train a robot)",
        _ => " (or by clearing its enemies, with \"winBy\": \"clearing\" in its set-up)",
    };

    /// <summary>A level won by clearing it waits for its hidden enemies too, so each one's arrival must be set off where the train runs.</summary>
    private static void ArrivalsWhereTheTrainRuns(LevelFile level, TrackGraph graph, TrackReach reach, int number, ContentReport r)
    {
        for (int i = 0; i < (level.Events?.Length ?? 0); i++)
        {
            LevelFileEvent e = level.Events![i];
            if (e.Kind is not ("cutScene" or "level4Test") || graph.Piece(e.On) is not { } piece || reach.Touches(piece, e.Offset - e.Length / 2))
            {
                continue;
            }
            r.Fault(ContentPath.Field(ContentPath.Index("$.events", i), "on"),
                $"the train never runs where this '{e.Kind}' brings in enemy '{e.Enemy}', so {Name(number)} could never be cleared: {WhyNot(graph, reach, piece, e.Offset - e.Length / 2)}");
        }
    }
}
