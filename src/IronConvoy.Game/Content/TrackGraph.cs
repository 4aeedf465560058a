namespace IronConvoy.Game.Content;

/// <summary>What a line of track is: the main line, a switch's branch, or one side of a flat crossing's cross track.</summary>
public enum TrackLineKind
{
    Main,
    Branch,
    CrossLeft,
    CrossRight,
}

/// <summary>Which of a piece's rails a train runs on: the through (or along) path, or a switch's turn path.</summary>
public enum TrackWay
{
    Through,
    Turn,
}

/// <summary>Pieces laid end to end, each starting where the one before it ends.</summary>
public sealed class TrackLine
{
    internal TrackLine(TrackLineKind kind, TrackPiece? owner, string path)
    {
        Kind = kind;
        Owner = owner;
        Path = path;
    }

    public TrackLineKind Kind { get; }

    /// <summary>The switch or flat crossing the line leaves from; null for the main line.</summary>
    public TrackPiece? Owner { get; }

    /// <summary>Where the line is written in its file (<c>$.track.pieces</c>, <c>…branch</c>, <c>…crossRight</c>).</summary>
    public string Path { get; }

    public IReadOnlyList<TrackPiece> Pieces => _pieces;

    /// <summary>Whether the line is a cross track of a flat crossing, which trains cross but never run along.</summary>
    public bool CrossTrack => Kind is TrackLineKind.CrossLeft or TrackLineKind.CrossRight;

    internal readonly List<TrackPiece> _pieces = new();
}

/// <summary>
/// One piece of track in the graph: its <see cref="Segment"/> (what is laid), where it lies (its line and index there,
/// its place in the file) and where its ends lead. Pieces meet at numbered nodes: <see cref="From"/> is the node
/// the piece starts on, <see cref="To"/> the one its through path ends on; a switch's turn path ends on
/// <see cref="TurnTo"/>, where its <see cref="Branch"/> line starts; a flat crossing's cross track starts its
/// <see cref="Branch"/> (to the left) and <see cref="CrossRight"/> lines on nodes of their own.
/// </summary>
public sealed class TrackPiece
{
    internal TrackPiece(TrackSegment segment, int number, TrackLine line, int index, string path)
    {
        Segment = segment;
        Number = number;
        Line = line;
        Index = index;
        Path = path;
        Length = segment.Type == TrackPieceType.Arc
            ? (segment.Radius > 0f ? segment.Radius : TrackGeometry.ArcRadius) * Math.Abs((double)segment.Angle) * Math.PI / 180.0
            : segment.Length;
    }

    public TrackSegment Segment { get; }

    public string? Id => Segment.Id;

    public TrackPieceType Type => Segment.Type;

    /// <summary>The piece's place in laying order: the main line's pieces in turn, each followed by the lines it carries.</summary>
    public int Number { get; }

    public TrackLine Line { get; }

    /// <summary>Its index on <see cref="Line"/>.</summary>
    public int Index { get; }

    /// <summary>Where it is written in its file (<c>$.track.pieces[2].branch[0]</c>).</summary>
    public string Path { get; }

    /// <summary>The length of its first path, along which its zones and junctions are placed.</summary>
    public double Length { get; }

    /// <summary>The piece its through path leads into; null where its line ends.</summary>
    public TrackPiece? Next { get; internal set; }

    public TrackPiece? Previous { get; internal set; }

    /// <summary>A switch's branch line (off its turn path), or the left side of a flat crossing's cross track.</summary>
    public TrackLine? Branch { get; internal set; }

    /// <summary>The right side of a flat crossing's cross track.</summary>
    public TrackLine? CrossRight { get; internal set; }

    public int From { get; internal set; }

    public int To { get; internal set; }

    /// <summary>The node a switch's turn path ends on; null for other pieces.</summary>
    public int? TurnTo { get; internal set; }

    /// <summary>Whether a train stops for good at its end: a buffer stop, or the last piece of its line.</summary>
    public bool EndsTheLine => Next == null || Type == TrackPieceType.BufferStop;

    public override string ToString() => $"{Path} ({Type}{(Id != null ? " '" + Id + "'" : "")})";
}

/// <summary>A stretch of one piece's first path from <see cref="From"/> to <see cref="To"/> units along it.</summary>
public sealed record TrackZone(LevelZoneKind Kind, TrackPiece Piece, double From, double To, int Index);

/// <summary>One way a junction can send the train: onto a switch's through or turn path.</summary>
public sealed record TrackBranch(string Tag, string SwitchId, TrackPiece? Switch, bool Turn)
{
    /// <summary>The way the train takes at the switch.</summary>
    public TrackWay Way => Turn ? TrackWay.Turn : TrackWay.Through;
}

/// <summary>Junction triggers over a stretch of a piece, each choice putting the train on a switch's path.</summary>
public sealed record TrackJunction(TrackPiece Piece, double From, double To, IReadOnlyList<TrackBranch> Branches, int Index);

/// <summary>Where a zone lies and what it is, before the graph places it on its piece.</summary>
public readonly record struct TrackZonePlace(LevelZoneKind Kind, string On, double Offset, double Length);

/// <summary>A junction before the graph places it: its piece, where along it, and its choices (tag, switch id, turn).</summary>
public readonly record struct TrackJunctionPlace(string On, double Offset, double Length, IReadOnlyList<(string Tag, string Switch, bool Turn)> Choices);

/// <summary>How far along each piece the train can get, and which switches' turn paths it can be put on.</summary>
public sealed class TrackReach
{
    public Dictionary<TrackPiece, double> Along { get; } = new();

    public HashSet<TrackPiece> Turned { get; } = new();

    /// <summary>Whether the train can get past <paramref name="from"/> units along <paramref name="piece"/>.</summary>
    public bool Touches(TrackPiece? piece, double from) => piece != null && Along.TryGetValue(piece, out double end) && from < end;
}

/// <summary>
/// A track as a graph, the one model of where rails lead that the content lint, the autopilot's route scout and the
/// track builder read: <see cref="Lines"/> of <see cref="Pieces"/> that meet at numbered nodes, the zones and
/// junction branches placed on them, and the two ways of following a train over it: <see cref="Run"/> (one train,
/// switches as set) and <see cref="Reach"/> (everywhere a train from the start could get). Trains only run forward:
/// along a line to its end, off it only onto a switch's turn path, never along a flat crossing's cross track. Made
/// from a list of <see cref="TrackSegment"/>s (a level file's, a builder board's); nothing here needs a scene.
/// </summary>
public sealed class TrackGraph
{
    private readonly List<TrackLine> _lines = new();
    private readonly List<TrackPiece> _pieces = new();
    private readonly Dictionary<string, TrackPiece> _ids = new(StringComparer.Ordinal);
    private readonly List<TrackZone> _zones = new();
    private readonly List<TrackJunction> _junctions = new();
    private int _nodes;

    private TrackGraph()
    {
    }

    /// <summary>The main line first, then the lines pieces carry, in laying order.</summary>
    public IReadOnlyList<TrackLine> Lines => _lines;

    /// <summary>Every piece in laying order (the order in which the rail code's track layer lays their blocks).</summary>
    public IReadOnlyList<TrackPiece> Pieces => _pieces;

    public TrackLine? Main => _lines.Count > 0 ? _lines[0] : null;

    /// <summary>The first piece of the main line: where the train starts.</summary>
    public TrackPiece? Start => Main is { Pieces.Count: > 0 } main ? main.Pieces[0] : null;

    /// <summary>Zones in the order given, each on the piece it names (those naming no piece are left out).</summary>
    public IReadOnlyList<TrackZone> Zones => _zones;

    public IReadOnlyList<TrackJunction> Junctions => _junctions;

    /// <summary>How many nodes the pieces meet at.</summary>
    public int NodeCount => _nodes;

    /// <summary>The first piece of that id, or null.</summary>
    public TrackPiece? Piece(string? id) => id != null && _ids.TryGetValue(id, out TrackPiece? p) ? p : null;

    /// <summary>
    /// The graph of a track: <paramref name="main"/> the main line from the start, zones and junctions on pieces by
    /// id. Lines nested deeper than <paramref name="maxDepth"/> are left out (a file that has them is refused by its
    /// checks), so a hostile file cannot recurse without end.
    /// </summary>
    public static TrackGraph Of(IReadOnlyList<TrackSegment> main, IEnumerable<TrackZonePlace> zones, IEnumerable<TrackJunctionPlace> junctions,
        int maxDepth = LevelLimits.MaxBranchDepth, string path = "$.track.pieces")
    {
        var g = new TrackGraph();
        int start = g._nodes++;
        g.AddLine(main, TrackLineKind.Main, null, path, start, 0, maxDepth);
        int z = 0;
        foreach (TrackZonePlace place in zones)
        {
            if (g.Piece(place.On) is TrackPiece on)
            {
                g._zones.Add(new TrackZone(place.Kind, on, place.Offset - place.Length / 2, place.Offset + place.Length / 2, z));
            }
            z++;
        }
        int j = 0;
        foreach (TrackJunctionPlace place in junctions)
        {
            if (g.Piece(place.On) is TrackPiece on)
            {
                TrackBranch[] branches = place.Choices.Select(c => new TrackBranch(c.Tag, c.Switch, g.Piece(c.Switch) is { Type: TrackPieceType.Switch } sw ? sw : null, c.Turn)).ToArray();
                g._junctions.Add(new TrackJunction(on, place.Offset - place.Length / 2, place.Offset + place.Length / 2, branches, j));
            }
            j++;
        }
        return g;
    }

    /// <summary>The graph of a level's designed track (an empty one for a level without).</summary>
    public static TrackGraph Of(LevelData level) => Of(
        level.Track?.Pieces ?? Array.Empty<TrackSegment>(),
        level.Zones.Select(z => new TrackZonePlace(z.Kind, z.On, z.Offset, z.Length)),
        level.Junctions.Select(j => new TrackJunctionPlace(j.On, j.Offset, j.Length, j.Choices.Select(c => (c.Tag, c.Switch, c.Turn)).ToArray())));

    /// <summary>The graph of a level file's track as read (before its checks, a piece of no known type stands as a straight).</summary>
    public static TrackGraph Of(LevelFile level) => Of(
        LevelContent.Segments(level.Track?.Pieces),
        (level.Zones ?? Array.Empty<LevelFileZone>()).Select(z => new TrackZonePlace(LevelContent.ZoneKind(z.Kind), z.On, z.Offset, z.Length)),
        (level.Junctions ?? Array.Empty<LevelFileJunction>()).Select(j => new TrackJunctionPlace(j.On, j.Offset, j.Length,
            j.Choices.Select(c => (c.Tag, c.Switch, c.Path == "turn")).ToArray())));

    private void AddLine(IReadOnlyList<TrackSegment> segments, TrackLineKind kind, TrackPiece? owner, string path, int fromNode, int depth, int maxDepth)
    {
        var line = new TrackLine(kind, owner, path);
        _lines.Add(line);
        int node = fromNode;
        TrackPiece? before = null;
        for (int i = 0; i < segments.Count; i++)
        {
            var p = new TrackPiece(segments[i], _pieces.Count, line, i, $"{path}[{i}]") { From = node, Previous = before };
            _pieces.Add(p);
            line._pieces.Add(p);
            if (p.Id != null)
            {
                _ids.TryAdd(p.Id, p);
            }
            if (before != null)
            {
                before.Next = p;
            }
            p.To = _nodes++;
            if (p.Type == TrackPieceType.Switch)
            {
                p.TurnTo = _nodes++;
            }
            if (depth < maxDepth)
            {
                if (p.Type == TrackPieceType.Switch && segments[i].Branch is { } branch)
                {
                    p.Branch = Carried(branch, TrackLineKind.Branch, p, p.TurnTo!.Value, depth, maxDepth);
                }
                else if (p.Type == TrackPieceType.FlatCrossing)
                {
                    if (segments[i].Branch is { } left)
                    {
                        p.Branch = Carried(left, TrackLineKind.CrossLeft, p, _nodes++, depth, maxDepth);
                    }
                    if (segments[i].CrossRight is { } right)
                    {
                        p.CrossRight = Carried(right, TrackLineKind.CrossRight, p, _nodes++, depth, maxDepth);
                    }
                }
            }
            node = p.To;
            before = p;
        }
    }

    private TrackLine Carried(IReadOnlyList<TrackSegment> segments, TrackLineKind kind, TrackPiece owner, int fromNode, int depth, int maxDepth)
    {
        string field = kind == TrackLineKind.CrossRight ? "crossRight" : "branch";
        int first = _lines.Count;
        AddLine(segments, kind, owner, $"{owner.Path}.{field}", fromNode, depth + 1, maxDepth);
        return _lines[first];
    }

    /// <summary>The zones on <paramref name="piece"/>, in the order given.</summary>
    public IEnumerable<TrackZone> ZonesOn(TrackPiece piece) => _zones.Where(z => z.Piece == piece);

    public IEnumerable<TrackJunction> JunctionsOn(TrackPiece piece) => _junctions.Where(j => j.Piece == piece);

    /// <summary>
    /// The pieces one train runs over from the start of <paramref name="piece"/> on <paramref name="way"/>: along its
    /// line, into a switch's branch where <paramref name="turned"/> says the switch is set to turn (or the train
    /// came onto its turn path), stopping after a buffer stop or the last piece of a line, or after
    /// <paramref name="most"/> pieces.
    /// </summary>
    public static IEnumerable<(TrackPiece Piece, TrackWay Way)> Run(TrackPiece piece, TrackWay way, Func<TrackPiece, bool> turned, int most = 1000)
    {
        TrackPiece? at = piece;
        for (int n = 0; at != null && n < most; n++)
        {
            yield return (at, way);
            if (way == TrackWay.Turn)
            {
                at = at.Branch is { Pieces.Count: > 0 } branch ? branch.Pieces[0] : null;
            }
            else
            {
                at = at.Type == TrackPieceType.BufferStop ? null : at.Next;
            }
            way = at is { Type: TrackPieceType.Switch } && turned(at) ? TrackWay.Turn : TrackWay.Through;
        }
    }

    /// <summary>
    /// Everywhere a train from <see cref="Start"/> can get: along each line up to where <paramref name="blockedAt"/>
    /// says it is stopped on a piece (a failure zone; the piece's length when nothing stops it), and onto every path
    /// a junction it runs into can put it on. Switches it only passes are taken straight.
    /// </summary>
    public TrackReach Reach(Func<TrackPiece, double> blockedAt)
    {
        var reach = new TrackReach();
        if (Start is not TrackPiece start)
        {
            return reach;
        }
        var todo = new Queue<TrackPiece>();
        todo.Enqueue(start);
        while (todo.Count > 0)
        {
            TrackPiece p = todo.Dequeue();
            if (reach.Along.ContainsKey(p))
            {
                continue;
            }
            double blocked = blockedAt(p);
            reach.Along[p] = blocked;
            foreach (TrackJunction j in JunctionsOn(p))
            {
                if (j.From >= blocked)
                {
                    continue;
                }
                foreach (TrackBranch b in j.Branches)
                {
                    if (b.Switch is not TrackPiece sw)
                    {
                        continue;
                    }
                    if (b.Turn)
                    {
                        if (reach.Turned.Add(sw) && sw.Branch is { Pieces.Count: > 0 } branch)
                        {
                            todo.Enqueue(branch.Pieces[0]);
                        }
                    }
                    else
                    {
                        todo.Enqueue(sw);
                    }
                }
            }
            if (blocked >= p.Length && !p.EndsTheLine)
            {
                todo.Enqueue(p.Next!);
            }
        }
        return reach;
    }
}
