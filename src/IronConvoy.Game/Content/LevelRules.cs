/*
 * Bounds and checks the content of a level file after it has been read. LevelChecks.All lists one
 * rule per section; each rule takes the level and a report, compares that section with the numbers
 * in LevelLimits and the words in LevelNames, and records faults under a "$." path instead of
 * throwing. The rules keep no shared state and do not depend on each other's results, so one bad
 * section does not hide faults in another. Track is the rule that walks a tree: it draws pieces
 * from Pieces and adds up their rail with LaidLength. What the values mean together, such as
 * whether a goal can be reached, is left to LevelRouteLint.
 */
namespace IronConvoy.Game.Content;

/// <summary>
/// The ranges of a level file's numbers and the sizes of its lists. Each is generous next to the shipped levels and
/// small enough that laying the track, placing props and building zones stays bounded in time and memory.
/// </summary>
public static class LevelLimits
{
    /// <summary>Every coordinate of a position, either way from the origin.</summary>
    public const double Coordinate = 5000;
    /// <summary>
    /// Applied either way, so a yaw may run from -360 to 360; start, props, enemies, events and
    /// random props share it.
    /// </summary>
    public const double Yaw = 360;
    public const double MinGroundSize = 10, MaxGroundSize = 10000;
    /// <summary>
    /// Applied to each side of a level prop, and passed as the limit for the sizes of an event's
    /// random props.
    /// </summary>
    public const double MaxPropSize = 500;
    /// <summary>A model prop's size against the model as built.</summary>
    public const double MinPropScale = 0.05, MaxPropScale = 50;
    /// <summary>
    /// Held as a double like its neighbours, so the Terrain rule casts it to int before handing it
    /// to Whole.
    /// </summary>
    public const double MaxSeed = 1000000;
    public const double MaxAmplitude = 100;
    /// <summary>Width of the relief's rolling hills, in units.</summary>
    public const double MinTerrainScale = 20, MaxTerrainScale = 2000;
    /// <summary>Half-width of the flat ground kept around the rails; below the minimum the train's camera would clip the shoulders.</summary>
    public const double MinCorridor = 20, MaxCorridor = 200;
    /// <summary>
    /// The lowest edge allowed is 0, so the edge can rise but not sink; a single hill may go below
    /// zero.
    /// </summary>
    public const double MaxEdgeHeight = 300;
    public const int MaxHills = 64;
    public const double MinHillRadius = 5, MaxHillRadius = 2000;
    /// <summary>
    /// A negative height passes, so an entry among the hills may also be a hollow, down to 50
    /// units.
    /// </summary>
    public const double MinHillHeight = -50, MaxHillHeight = 300;
    /// <summary>The water table stays below the flat ground, so the play area is never under water.</summary>
    public const double MinWater = -40, MaxWater = -0.5;
    /// <summary>
    /// The minimum is tested before the maximum in the Water rule, because a river with no point
    /// list must be caught before its points are counted.
    /// </summary>
    public const int MaxRivers = 8, MinRiverPoints = 2, MaxRiverPoints = 64;
    /// <summary>Narrower than the ground's facets (about 8 units), a river would show as scattered puddles.</summary>
    public const double MinRiverWidth = 12, MaxRiverWidth = 120;
    /// <summary>Its bed below the flat ground; deeper than its surface (<c>LevelWater.RiverSurface</c>), so it holds water.</summary>
    public const double MinRiverDepth = 2, MaxRiverDepth = 20;
    public const int MaxLamps = 128;
    public const double MinLampHeight = 2, MaxLampHeight = 20;
    /// <summary>
    /// The line behind the start also counts towards MaxTrackLength: the Track rule starts its
    /// total from it.
    /// </summary>
    public const double MinBehind = 36, MaxBehind = 1000;
    /// <summary>
    /// The minimum is tied to the node spacing, so a piece shorter than one step between nodes is
    /// refused; if the spacing changes, this limit follows it.
    /// </summary>
    public const double MinPieceLength = TrackGeometry.NodeSpacing, MaxPieceLength = 1000;
    /// <summary>An arc's or a switch branch's radius; 0 stands for the builder's default.</summary>
    public const double MinRadius = 8, MaxRadius = 1000;
    /// <summary>
    /// Applied either way, so the sign can give the side of a turn. Zero passes, and for a switch
    /// LaidLength takes it as the default angle.
    /// </summary>
    public const double Angle = 180;
    /// <summary>
    /// A fixed ceiling for zones, junctions and events alike; the rules here do not compare an
    /// offset with the length of the piece it sits on.
    /// </summary>
    public const double MaxOffset = 1000;
    /// <summary>
    /// Shared by zones, junction triggers and track events, so changing it moves the limits of all
    /// three.
    /// </summary>
    public const double MinZoneLength = 2, MaxZoneLength = 1000;
    public const double MinZoneWidth = 2, MaxZoneWidth = 100;
    /// <summary>All the rail a level lays, branches and the line behind the start included (nodes come every 2 units).</summary>
    public const double MaxTrackLength = 20000;
    /// <summary>
    /// The Track rule gives up at the first piece past this, so it also bounds how far the piece
    /// tree is walked.
    /// </summary>
    public const int MaxPieces = 500;
    /// <summary>Branches within branches.</summary>
    public const int MaxBranchDepth = 8;
    /// <summary>
    /// MaxChoices matches the number of names in JunctionTags: with one choice per tag, a junction
    /// cannot use more than three.
    /// </summary>
    public const int MaxZones = 64, MaxJunctions = 32, MaxChoices = 3, MaxEnemies = 100, MaxProps = 2000;
    /// <summary>
    /// MaxHints holds for the English and the Chinese list separately. MaxName covers ids,
    /// references to pieces and switches, and model names.
    /// </summary>
    public const int MaxHints = 16, MaxPathNodes = 500, MaxText = 500, MaxName = 64;
    /// <summary>
    /// MaxFaction bounds both an enemy's own faction and the set-up's enemyFaction; MaxBurstShots
    /// bounds burstShots and randomShots.
    /// </summary>
    public const int MaxFaction = 16, MaxRoutePoints = 32, MaxBurstShots = 50;
    public const double MinHitPoints = 1, MaxHitPoints = 100000;
    public const double MaxInaccuracy = 10;
    public const double MinSight = 5, MaxSight = 500;
    public const double MinFieldOfView = 10, MaxFieldOfView = 360;
    public const int MaxEvents = 64;
    /// <summary>Each side of an event's volume, and of a climb volume.</summary>
    public const double MinEventSize = 1, MaxEventSize = 500;
}

/// <summary>The names a level file may use.</summary>
public static class LevelNames
{
    /// <summary>
    /// Keys are compared ordinally, so "Arc" is not "arc". LaidLength switches on the same words,
    /// so a new type whose rail is not simply its length needs a case there as well as an entry
    /// here.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, TrackPieceType> PieceTypes = new Dictionary<string, TrackPieceType>(StringComparer.Ordinal)
    {
        ["straight"] = TrackPieceType.Straight,
        ["arc"] = TrackPieceType.Arc,
        ["switch"] = TrackPieceType.Switch,
        ["flatCrossing"] = TrackPieceType.FlatCrossing,
        ["levelCrossing"] = TrackPieceType.LevelCrossing,
        ["station"] = TrackPieceType.Station,
        ["bufferStop"] = TrackPieceType.BufferStop,
    };

    public static readonly IReadOnlyList<string> Shapes = new[] { "box", "cylinder", "cone", "sphere" };

    /// <summary>
    /// LevelRouteLint compares a zone's kind with the literal "goal", so renaming that entry here
    /// alone would make its goal checks miss such zones.
    /// </summary>
    public static readonly IReadOnlyList<string> ZoneKinds = new[] { "goal", "passengerStop", "failure" };

    /// <summary>
    /// The tags are matched as written, capitals and spaces included. A tag used twice in one
    /// junction passes here and is reported by LevelRouteLint.JunctionsPointAhead.
    /// </summary>
    public static readonly IReadOnlyList<string> JunctionTags = new[] { "Turn Left", "Turn Right", "Straight" };

    public static readonly IReadOnlyList<string> ChoicePaths = new[] { "ahead", "turn" };

    public static readonly IReadOnlyList<string> EnemyKinds = new[] { "soldier", "robot" };

    /// <summary>Events the train sets off as it runs over them: placed on a track piece.</summary>
    public static readonly IReadOnlyList<string> TrackEventKinds = new[] { "cutScene", "wakeUp", "timeToFight", "comet", "level4Test", "rocketAttack" };

    /// <summary>Events that stand at a position of their own: the robot's zones and the random props.</summary>
    public static readonly IReadOnlyList<string> StandingEventKinds = new[] { "converter", "edgeClimb", "randomProp" };

    /// <summary>
    /// Static fields are initialised in the order they are written, so this must stay below the two
    /// lists it joins; above them it would read null and the class would fail to initialise.
    /// </summary>
    public static readonly IReadOnlyList<string> EventKinds = TrackEventKinds.Concat(StandingEventKinds).ToArray();
}

/// <summary>A track piece with its path in the file and how deep in branches it lies (0 on the main line).</summary>
public readonly record struct LevelFilePieceAt(LevelFilePiece Piece, string Path, int Depth);

/// <summary>What the reader checks in a level file once it is read: every number in its range, every list in its size, every name known.</summary>
public static class LevelChecks
{
    /// <summary>
    /// The private rules below are reached only through this list, so a new one does nothing until
    /// it is added. The order here is the order of the rules, not a dependency between them.
    /// </summary>
    public static readonly IReadOnlyList<ContentRule<LevelFile>> All = new ContentRule<LevelFile>[]
    {
        Texts, Setup, Start, StartPath, Ground, Terrain, Water, Lamps, Props, Track, Zones, Junctions, Enemies, Events,
    };

    /// <summary>
    /// Every piece of the track, main line first, then each one's branches, stopping below
    /// <see cref="LevelLimits.MaxBranchDepth"/>.
    /// </summary>
    public static IEnumerable<LevelFilePieceAt> Pieces(LevelFile level)
    {
        // A level without a track, or a track without a piece list, gives an empty sequence rather
        // than an error, so callers can loop without a test.
        if (level.Track?.Pieces is not { } pieces)
        {
            yield break;
        }
        // Holds whole lists still to be walked, each with its path and depth. Using a stack
        // instead of recursion keeps the iterator flat however the branches nest.
        var todo = new Stack<(LevelFilePiece[] List, string Path, int Depth)>();
        todo.Push((pieces, "$.track.pieces", 0));
        while (todo.Count > 0)
        {
            (LevelFilePiece[] list, string path, int depth) = todo.Pop();
            // The list is finished before another is popped, which is why the main line comes
            // first. Later pushes come out sooner: for a main line A, B where both have a branch,
            // the order is A, B, B's branch, A's branch.
            for (int i = 0; i < list.Length; i++)
            {
                string at = ContentPath.Index(path, i);
                yield return new LevelFilePieceAt(list[i], at, depth);
                // Pieces at depth 8 are still returned, but what hangs from them is not pushed, so
                // no deeper piece reaches a caller. The Track rule relies on this and faults such
                // a piece itself.
                if (depth < LevelLimits.MaxBranchDepth)
                {
                    // Pushed before the branch, so when a piece has both, the branch is walked
                    // first.
                    if (list[i].CrossRight is { } right)
                    {
                        todo.Push((right, ContentPath.Field(at, "crossRight"), depth + 1));
                    }
                    if (list[i].Branch is { } branch)
                    {
                        todo.Push((branch, ContentPath.Field(at, "branch"), depth + 1));
                    }
                }
            }
        }
    }

    /// <summary>The length of rail the piece lays, as the track layer lays it.</summary>
    public static double LaidLength(LevelFilePiece p)
    {
        // Arc length from radius and degrees; the absolute value makes left and right turns
        // measure the same. Radius 30 with an angle of -90 gives 30 * 90 * pi / 180, about 47.1
        // units.
        double Arc(double radius, double angle) => radius * Math.Abs(angle) * Math.PI / 180.0;
        // An arc's rail comes from radius and angle alone, its Length being ignored. A switch lays
        // its straight leg and its turned leg, and a flat crossing two tracks of equal length, so
        // a crossing of length 20 counts 40. An unknown type falls to the last case and counts its
        // plain length; the Track rule reports the name separately.
        return p.Type switch
        {
            "arc" => Arc(p.Radius > 0 ? p.Radius : 30, p.Angle),
            "switch" => p.Length + Arc(p.Radius > 0 ? p.Radius : TrackGeometry.SwitchRadius, p.Angle == 0 ? TrackGeometry.SwitchAngle : p.Angle),
            "flatCrossing" => 2 * p.Length,
            _ => p.Length,
        };
    }

    /// <summary>How far along its first path a zone or junction may sit on the piece.</summary>
    public static double PathLength(LevelFilePiece p) => p.Type == "arc" ? LaidLength(p) : p.Length;

    /// <summary>
    /// Checks the texts of both languages and the biome name. The Chinese texts are optional, but
    /// where hints or an objective are given in Chinese they must have an English counterpart.
    /// </summary>
    private static void Texts(LevelFile level, ContentReport r)
    {
        r.Text("$.title", level.Title, LevelLimits.MaxText);
        r.Text("$.objective", level.Objective, LevelLimits.MaxText);
        // Entries are read only when Count accepts the list, so a list over the limit is not
        // walked entry by entry. The null test stands apart because a level may leave the hints
        // out.
        if (r.Count("$.hints", level.Hints, LevelLimits.MaxHints) && level.Hints != null)
        {
            for (int i = 0; i < level.Hints.Length; i++)
            {
                r.Text(ContentPath.Index("$.hints", i), level.Hints[i], LevelLimits.MaxText);
            }
        }
        r.Text("$.titleZh", level.TitleZh, LevelLimits.MaxText);
        r.Text("$.objectiveZh", level.ObjectiveZh, LevelLimits.MaxText);
        if (r.Count("$.hintsZh", level.HintsZh, LevelLimits.MaxHints) && level.HintsZh != null)
        {
            for (int i = 0; i < level.HintsZh.Length; i++)
            {
                r.Text(ContentPath.Index("$.hintsZh", i), level.HintsZh[i], LevelLimits.MaxText);
            }
            // Hints rotate by index, so each Chinese hint must stand for the English one at its place.
            if (level.HintsZh.Length != (level.Hints?.Length ?? 0))
            {
                // A missing English list counts as 0, so three Chinese hints without any English
                // ones are a fault. Leaving out hintsZh altogether never gets here and is allowed.
                r.Fault("$.hintsZh", $"{level.HintsZh.Length} Chinese hints for {level.Hints?.Length ?? 0} hints: give one for each");
            }
        }
        // The rule runs one way: an English objective without a Chinese one passes.
        if (level.ObjectiveZh != null && level.Objective == null)
        {
            r.Fault("$.objectiveZh", "a Chinese objective with no objective to stand for");
        }
        if (level.Biome != null)
        {
            r.OneOf("$.biome", level.Biome, PaletteChecks.BiomeNames);
        }
    }

    /// <summary>
    /// The set-up is optional; without it there is nothing to check and the rule ends at once.
    /// </summary>
    private static void Setup(LevelFile level, ContentReport r)
    {
        if (level.Setup is not { } s)
        {
            return;
        }
        r.OneOf("$.setup.trainControls", s.TrainControls, LevelSetupNames.TrainControls);
        r.OneOf("$.setup.transformButton", s.TransformButton, LevelSetupNames.TransformButton);
        r.Range("$.setup.trainHealth", s.TrainHealth, LevelLimits.MinHitPoints, LevelLimits.MaxHitPoints);
        r.Range("$.setup.robotHealth", s.RobotHealth, LevelLimits.MinHitPoints, LevelLimits.MaxHitPoints);
        // A faction is checked only when the file gives one; null leaves it unset and is no fault.
        if (s.EnemyFaction is { } side)
        {
            Whole(r, "$.setup.enemyFaction", side, 0, LevelLimits.MaxFaction);
        }
        r.OneOf("$.setup.weather", s.Weather, LevelSetupNames.Weather);
        // LevelRouteLint indexes this same name list by the LevelWin value, so the names must stay
        // in the order of that enum.
        r.OneOf("$.setup.winBy", s.WinBy, LevelSetupNames.WinBy);
    }

    private static void Start(LevelFile level, ContentReport r)
    {
        if (level.Start != null)
        {
            r.Vector("$.start.position", level.Start.Position, LevelLimits.Coordinate);
            r.Range("$.start.yaw", level.Start.Yaw, -LevelLimits.Yaw, LevelLimits.Yaw);
        }
    }

    /// <summary>
    /// A null path is allowed, but one that is present needs at least 3 positions, so an empty list
    /// is a fault.
    /// </summary>
    private static void StartPath(LevelFile level, ContentReport r)
    {
        if (!r.Count("$.startPath", level.StartPath, LevelLimits.MaxPathNodes) || level.StartPath == null)
        {
            return;
        }
        // Does not return: the positions that are there are still checked below, so one pass
        // reports both the short list and any bad coordinate.
        if (level.StartPath.Length < 3)
        {
            r.Fault("$.startPath", $"the start path needs at least 3 positions, not {level.StartPath.Length}");
        }
        for (int i = 0; i < level.StartPath.Length; i++)
        {
            r.Vector(ContentPath.Index("$.startPath", i), level.StartPath[i], LevelLimits.Coordinate);
        }
    }

    private static void Ground(LevelFile level, ContentReport r)
    {
        if (level.Ground != null)
        {
            r.Range("$.ground.size", level.Ground.Size, LevelLimits.MinGroundSize, LevelLimits.MaxGroundSize);
            Colour(r, "$.ground.color", level.Ground.Color);
        }
    }

    /// <summary>
    /// Checks the relief and its hills. Water level and rivers also sit under the terrain in the
    /// file, but the Water rule covers them.
    /// </summary>
    private static void Terrain(LevelFile level, ContentReport r)
    {
        if (level.Terrain is not { } t)
        {
            return;
        }
        Whole(r, "$.terrain.seed", t.Seed, 0, (int)LevelLimits.MaxSeed);
        r.Range("$.terrain.amplitude", t.Amplitude, 0, LevelLimits.MaxAmplitude);
        r.Range("$.terrain.scale", t.Scale, LevelLimits.MinTerrainScale, LevelLimits.MaxTerrainScale);
        r.Range("$.terrain.corridor", t.Corridor, LevelLimits.MinCorridor, LevelLimits.MaxCorridor);
        r.Range("$.terrain.edge", t.Edge, 0, LevelLimits.MaxEdgeHeight);
        if (!r.Count("$.terrain.hills", t.Hills, LevelLimits.MaxHills) || t.Hills == null)
        {
            return;
        }
        for (int i = 0; i < t.Hills.Length; i++)
        {
            string at = ContentPath.Index("$.terrain.hills", i);
            r.Vector(ContentPath.Field(at, "position"), t.Hills[i].Position, LevelLimits.Coordinate);
            r.Range(ContentPath.Field(at, "radius"), t.Hills[i].Radius, LevelLimits.MinHillRadius, LevelLimits.MaxHillRadius);
            r.Range(ContentPath.Field(at, "height"), t.Hills[i].Height, LevelLimits.MinHillHeight, LevelLimits.MaxHillHeight);
        }
    }

    /// <summary>
    /// Works on fields of the terrain, so a level without terrain has no water to check.
    /// </summary>
    private static void Water(LevelFile level, ContentReport r)
    {
        if (level.Terrain is not { } t)
        {
            return;
        }
        // Null means no water level is given. A given one must lie below the flat ground, so 0 is
        // refused while -0.5 is the highest value in the limits.
        if (t.Water is { } water)
        {
            r.Range("$.terrain.water", water, LevelLimits.MinWater, LevelLimits.MaxWater);
        }
        if (!r.Count("$.terrain.rivers", t.Rivers, LevelLimits.MaxRivers) || t.Rivers == null)
        {
            return;
        }
        for (int i = 0; i < t.Rivers.Length; i++)
        {
            string at = ContentPath.Index("$.terrain.rivers", i);
            LevelFileRiver river = t.Rivers[i];
            r.Range(ContentPath.Field(at, "width"), river.Width, LevelLimits.MinRiverWidth, LevelLimits.MaxRiverWidth);
            r.Range(ContentPath.Field(at, "depth"), river.Depth, LevelLimits.MinRiverDepth, LevelLimits.MaxRiverDepth);
            string points = ContentPath.Field(at, "points");
            // Catches a missing list as well as a short one, and must come before the list is
            // measured or walked. Only this river's points are skipped; its width and depth have
            // been checked, and the next river still gets its turn.
            if (river.Points == null || river.Points.Length < LevelLimits.MinRiverPoints)
            {
                r.Fault(points, $"a river needs at least {LevelLimits.MinRiverPoints} points");
                continue;
            }
            // A river with too many points is reported by the count alone and its points are not
            // read, which keeps the work bounded for a huge list.
            if (!r.Count(points, river.Points, LevelLimits.MaxRiverPoints))
            {
                continue;
            }
            for (int k = 0; k < river.Points.Length; k++)
            {
                r.Vector(ContentPath.Index(points, k), river.Points[k], LevelLimits.Coordinate);
            }
        }
    }

    private static void Lamps(LevelFile level, ContentReport r)
    {
        if (!r.Count("$.lamps", level.Lamps, LevelLimits.MaxLamps) || level.Lamps == null)
        {
            return;
        }
        for (int i = 0; i < level.Lamps.Length; i++)
        {
            string at = ContentPath.Index("$.lamps", i);
            string position = ContentPath.Field(at, "position");
            // A missing position gets its own message, as a lamp has no place to stand without
            // one; a given position goes on to the coordinate check.
            if (level.Lamps[i].Position == null)
            {
                r.Fault(position, "a lamp needs a position [x, y, z]");
            }
            else
            {
                r.Vector(position, level.Lamps[i].Position, LevelLimits.Coordinate);
            }
            r.Range(ContentPath.Field(at, "height"), level.Lamps[i].Height, LevelLimits.MinLampHeight, LevelLimits.MaxLampHeight);
        }
    }

    private static void Props(LevelFile level, ContentReport r)
    {
        if (!r.Count("$.props", level.Props, LevelLimits.MaxProps) || level.Props == null)
        {
            return;
        }
        for (int i = 0; i < level.Props.Length; i++)
        {
            string at = ContentPath.Index("$.props", i);
            LevelFileProp p = level.Props[i];
            r.OneOf(ContentPath.Field(at, "shape"), p.Shape, LevelNames.Shapes);
            r.Vector(ContentPath.Field(at, "position"), p.Position, LevelLimits.Coordinate);
            // With three sides each one is ranged from 0 upwards under its own path, so a negative
            // side is a fault and the message points at the side concerned. A null size or another
            // number of values goes to Vector, which judges the array as a whole.
            if (p.Size is { Length: 3 } size)
            {
                for (int k = 0; k < 3; k++)
                {
                    r.Range(ContentPath.Index(ContentPath.Field(at, "size"), k), size[k], 0, LevelLimits.MaxPropSize);
                }
            }
            else
            {
                r.Vector(ContentPath.Field(at, "size"), p.Size, LevelLimits.MaxPropSize);
            }
            r.Range(ContentPath.Field(at, "yaw"), p.Yaw, -LevelLimits.Yaw, LevelLimits.Yaw);
            Colour(r, ContentPath.Field(at, "color"), p.Color);
            r.Text(ContentPath.Field(at, "model"), p.Model, LevelLimits.MaxName);
            r.Range(ContentPath.Field(at, "scale"), p.Scale, LevelLimits.MinPropScale, LevelLimits.MaxPropScale);
        }
    }

    /// <summary>
    /// Checks every piece in the tree and then the total rail. Both caps matter: 500 pieces of 1000
    /// units would pass the piece count and still lay 500000 units.
    /// </summary>
    private static void Track(LevelFile level, ContentReport r)
    {
        if (level.Track == null)
        {
            return;
        }
        double behind = level.Track.Behind;
        r.Range("$.track.behind", behind, LevelLimits.MinBehind, LevelLimits.MaxBehind);
        int count = 0;
        // An infinite or NaN value counts as 0, so it cannot spoil the running total; the range
        // check above has already been given the raw value.
        double laid = double.IsFinite(behind) ? behind : 0;
        bool lengthsOk = true;
        foreach ((LevelFilePiece p, string at, int depth) in Pieces(level))
        {
            count++;
            // Equality makes the fault appear once, at piece 501, and the return stops the walk
            // there, since Pieces produces its items only on demand. The total rail is not judged
            // in that case, as it would be incomplete.
            if (count == LevelLimits.MaxPieces + 1)
            {
                r.Fault("$.track.pieces", $"the track has more than the {LevelLimits.MaxPieces} pieces allowed");
                return;
            }
            // Pieces does not go below this depth, so the test has to be made on the parent: a
            // piece at depth 8 with a non-empty branch is faulted, while one at depth 7 has its
            // branch walked as usual. Empty lists add nothing and pass.
            if (depth == LevelLimits.MaxBranchDepth && (p.Branch is { Length: > 0 } || p.CrossRight is { Length: > 0 }))
            {
                r.Fault(at, $"branches are nested deeper than the {LevelLimits.MaxBranchDepth} levels allowed");
            }
            r.OneOf(ContentPath.Field(at, "type"), p.Type, LevelNames.PieceTypes.Keys.ToArray());
            r.Text(ContentPath.Field(at, "id"), p.Id, LevelLimits.MaxName);
            // The &= operator always evaluates its right side, so each range is checked and
            // reported even after an earlier one has failed; && would drop those faults. The
            // length range holds for arcs too, although their rail does not come from it.
            lengthsOk &= r.Range(ContentPath.Field(at, "length"), p.Length, LevelLimits.MinPieceLength, LevelLimits.MaxPieceLength);
            // Zero asks for the default radius and would fail the minimum of 8, so it is let
            // through untested. A negative radius is not zero and is ranged.
            if (p.Radius != 0)
            {
                lengthsOk &= r.Range(ContentPath.Field(at, "radius"), p.Radius, LevelLimits.MinRadius, LevelLimits.MaxRadius);
            }
            lengthsOk &= r.Range(ContentPath.Field(at, "angle"), p.Angle, -LevelLimits.Angle, LevelLimits.Angle);
            laid += LaidLength(p);
        }
        // Judged only when every length, radius and angle was in range, so one absurd number is
        // not reported a second time as too much rail. With 36 units behind the start, 19
        // straights of 1000 give 19036 and pass; 20 give 20036 and do not.
        if (lengthsOk && laid > LevelLimits.MaxTrackLength)
        {
            r.Fault("$.track", $"the track lays {laid:0} units of rail, more than the {LevelLimits.MaxTrackLength} allowed");
        }
    }

    /// <summary>
    /// Checks each zone by itself. The piece name is checked only as a text here, not looked up
    /// among the track's pieces.
    /// </summary>
    private static void Zones(LevelFile level, ContentReport r)
    {
        if (!r.Count("$.zones", level.Zones, LevelLimits.MaxZones) || level.Zones == null)
        {
            return;
        }
        for (int i = 0; i < level.Zones.Length; i++)
        {
            string at = ContentPath.Index("$.zones", i);
            LevelFileZone z = level.Zones[i];
            r.OneOf(ContentPath.Field(at, "kind"), z.Kind, LevelNames.ZoneKinds);
            r.Text(ContentPath.Field(at, "on"), z.On, LevelLimits.MaxName);
            // LevelRouteLint takes the offset as the middle of the zone, beginning half a length
            // before it. An offset of 0 with length 10 therefore begins at -5, and this range
            // allows that.
            r.Range(ContentPath.Field(at, "offset"), z.Offset, 0, LevelLimits.MaxOffset);
            r.Range(ContentPath.Field(at, "length"), z.Length, LevelLimits.MinZoneLength, LevelLimits.MaxZoneLength);
            r.Range(ContentPath.Field(at, "width"), z.Width, LevelLimits.MinZoneWidth, LevelLimits.MaxZoneWidth);
        }
    }

    private static void Junctions(LevelFile level, ContentReport r)
    {
        if (!r.Count("$.junctions", level.Junctions, LevelLimits.MaxJunctions) || level.Junctions == null)
        {
            return;
        }
        for (int i = 0; i < level.Junctions.Length; i++)
        {
            string at = ContentPath.Index("$.junctions", i);
            LevelFileJunction j = level.Junctions[i];
            r.Text(ContentPath.Field(at, "on"), j.On, LevelLimits.MaxName);
            r.Range(ContentPath.Field(at, "offset"), j.Offset, 0, LevelLimits.MaxOffset);
            r.Range(ContentPath.Field(at, "length"), j.Length, LevelLimits.MinZoneLength, LevelLimits.MaxZoneLength);
            string choices = ContentPath.Field(at, "choices");
            // Reported without leaving the junction: an empty list then has no entries for the
            // loop below to visit.
            if (j.Choices.Length == 0)
            {
                r.Fault(choices, "a junction needs at least one choice");
            }
            // With too many choices only this junction's choices are skipped; the loop goes on to
            // the next junction.
            if (!r.Count(choices, j.Choices, LevelLimits.MaxChoices))
            {
                continue;
            }
            for (int k = 0; k < j.Choices.Length; k++)
            {
                string c = ContentPath.Index(choices, k);
                r.OneOf(ContentPath.Field(c, "tag"), j.Choices[k].Tag, LevelNames.JunctionTags);
                r.Text(ContentPath.Field(c, "switch"), j.Choices[k].Switch, LevelLimits.MaxName);
                r.OneOf(ContentPath.Field(c, "path"), j.Choices[k].Path, LevelNames.ChoicePaths);
            }
        }
    }

    /// <summary>
    /// Checks each enemy's numbers and names alone; ids are checked as texts and not compared with
    /// one another.
    /// </summary>
    private static void Enemies(LevelFile level, ContentReport r)
    {
        if (!r.Count("$.enemies", level.Enemies, LevelLimits.MaxEnemies) || level.Enemies == null)
        {
            return;
        }
        for (int i = 0; i < level.Enemies.Length; i++)
        {
            string at = ContentPath.Index("$.enemies", i);
            LevelFileEnemy e = level.Enemies[i];
            r.Text(ContentPath.Field(at, "id"), e.Id, LevelLimits.MaxName);
            r.OneOf(ContentPath.Field(at, "kind"), e.Kind, LevelNames.EnemyKinds);
            r.Vector(ContentPath.Field(at, "position"), e.Position, LevelLimits.Coordinate);
            r.Range(ContentPath.Field(at, "yaw"), e.Yaw, -LevelLimits.Yaw, LevelLimits.Yaw);
            Whole(r, ContentPath.Field(at, "faction"), e.Faction, 0, LevelLimits.MaxFaction);
            r.Range(ContentPath.Field(at, "hitPoints"), e.HitPoints, LevelLimits.MinHitPoints, LevelLimits.MaxHitPoints);
            // A burst needs at least one shot, whereas the random extra below may be 0.
            Whole(r, ContentPath.Field(at, "burstShots"), e.BurstShots, 1, LevelLimits.MaxBurstShots);
            Whole(r, ContentPath.Field(at, "randomShots"), e.RandomShots, 0, LevelLimits.MaxBurstShots);
            r.Range(ContentPath.Field(at, "inaccuracy"), e.Inaccuracy, 0, LevelLimits.MaxInaccuracy);
            r.Range(ContentPath.Field(at, "sight"), e.Sight, LevelLimits.MinSight, LevelLimits.MaxSight);
            r.Range(ContentPath.Field(at, "fieldOfView"), e.FieldOfView, LevelLimits.MinFieldOfView, LevelLimits.MaxFieldOfView);
            string route = ContentPath.Field(at, "route");
            if (r.Count(route, e.Route, LevelLimits.MaxRoutePoints) && e.Route != null)
            {
                for (int k = 0; k < e.Route.Length; k++)
                {
                    r.Vector(ContentPath.Index(route, k), e.Route[k], LevelLimits.Coordinate);
                }
            }
        }
    }

    /// <summary>
    /// One set of fields serves all event kinds, so each field is checked whenever it is given,
    /// whatever the kind. Whether a kind has the fields it needs is not tested in this rule.
    /// </summary>
    private static void Events(LevelFile level, ContentReport r)
    {
        if (!r.Count("$.events", level.Events, LevelLimits.MaxEvents) || level.Events == null)
        {
            return;
        }
        for (int i = 0; i < level.Events.Length; i++)
        {
            string at = ContentPath.Index("$.events", i);
            LevelFileEvent e = level.Events[i];
            r.OneOf(ContentPath.Field(at, "kind"), e.Kind, LevelNames.EventKinds);
            r.Text(ContentPath.Field(at, "on"), e.On, LevelLimits.MaxName);
            r.Text(ContentPath.Field(at, "enemy"), e.Enemy, LevelLimits.MaxName);
            r.Range(ContentPath.Field(at, "offset"), e.Offset, 0, LevelLimits.MaxOffset);
            r.Range(ContentPath.Field(at, "length"), e.Length, LevelLimits.MinZoneLength, LevelLimits.MaxZoneLength);
            r.Range(ContentPath.Field(at, "width"), e.Width, LevelLimits.MinZoneWidth, LevelLimits.MaxZoneWidth);
            r.Range(ContentPath.Field(at, "yaw"), e.Yaw, -LevelLimits.Yaw, LevelLimits.Yaw);
            // Each value is paired with its field name in the file, so the fault path names the
            // right field. Null entries are skipped, because an event need not carry all of these
            // positions.
            foreach ((string name, double[]? v) in new[] { ("position", e.Position), ("view", e.View), ("impact", e.Impact), ("climb", e.Climb), ("launch", e.Launch) })
            {
                if (v != null)
                {
                    r.Vector(ContentPath.Field(at, name), v, LevelLimits.Coordinate);
                }
            }
            // Unlike a level prop's size, a missing size is skipped here and a side of 0 is a
            // fault, since the minimum is 1. An array without exactly three values goes to Vector
            // as a whole.
            foreach ((string name, double[]? v) in new[] { ("size", e.Size), ("climbSize", e.ClimbSize) })
            {
                if (v is { Length: 3 })
                {
                    for (int k = 0; k < 3; k++)
                    {
                        r.Range(ContentPath.Index(ContentPath.Field(at, name), k), v[k], LevelLimits.MinEventSize, LevelLimits.MaxEventSize);
                    }
                }
                else if (v != null)
                {
                    r.Vector(ContentPath.Field(at, name), v, LevelLimits.MaxEventSize);
                }
            }
            string route = ContentPath.Field(at, "route");
            if (r.Count(route, e.Route, LevelLimits.MaxRoutePoints) && e.Route != null)
            {
                for (int k = 0; k < e.Route.Length; k++)
                {
                    r.Vector(ContentPath.Index(route, k), e.Route[k], LevelLimits.Coordinate);
                }
            }
            string props = ContentPath.Field(at, "props");
            // An event may list at most two props; a longer list is not read further.
            if (r.Count(props, e.Props, 2) && e.Props != null)
            {
                for (int k = 0; k < e.Props.Length; k++)
                {
                    string p = ContentPath.Index(props, k);
                    r.OneOf(ContentPath.Field(p, "shape"), e.Props[k].Shape, LevelNames.Shapes);
                    r.Vector(ContentPath.Field(p, "position"), e.Props[k].Position, LevelLimits.Coordinate);
                    r.Vector(ContentPath.Field(p, "size"), e.Props[k].Size, LevelLimits.MaxPropSize);
                    r.Range(ContentPath.Field(p, "yaw"), e.Props[k].Yaw, -LevelLimits.Yaw, LevelLimits.Yaw);
                    Colour(r, ContentPath.Field(p, "color"), e.Props[k].Color);
                    // Any model given is a fault, whatever it names; only null passes.
                    if (e.Props[k].Model != null)
                    {
                        r.Fault(ContentPath.Field(p, "model"), "a random prop is a shape; models stand among the level's props");
                    }
                }
            }
        }
    }

    /// <summary>A count: a whole number in the range.</summary>
    private static void Whole(ContentReport r, string path, double value, int min, int max)
    {
        // The whole-number test runs only for a value already in range, so a bad value gets one
        // fault, not two. For 0 to 16, 2.5 passes the range and is then refused because its floor
        // is 2, while 16.5 is reported for the range alone.
        if (r.Range(path, value, min, max) && value != Math.Floor(value))
        {
            // The invariant culture writes the number with a decimal point on every machine, as it
            // stands in the level file.
            r.Fault(path, $"{value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a whole number");
        }
    }

    private static void Colour(ContentReport r, string path, string? hex)
    {
        // Parsing is the test: FromHex gives null for a text it cannot read. A null text means no
        // colour was given and is no fault.
        if (hex != null && IronConvoy.Engine.Color.FromHex(hex) == null)
        {
            r.Fault(path, $"'{hex}' is not a colour like \"#5b6b3a\"");
        }
    }
}
