using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// A laid level's track graph and what stands for each part of it in the scene: the rail paths of every piece, the
/// switches, the zone volumes and the junction triggers. On the level's object, so each level keeps its own and it
/// goes with the level. The graph says where rails lead; the scene says how things are now (how a switch is set,
/// whether a stop is still open, whether a junction still answers).
/// </summary>
public sealed class LevelTrackMap : Component
{
    private readonly Dictionary<pathNodes, (TrackPiece Piece, TrackWay Way)> _places = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(TrackPiece, TrackWay), pathNodes> _paths = new();
    private readonly Dictionary<TrackPiece, BBRotateRailSwitch> _switches = new();
    private readonly Dictionary<TrackZone, BoxCollider> _zones = new();
    private readonly Dictionary<TrackBranch, TurningSlider_Access> _junctions = new(ReferenceEqualityComparer.Instance);

    public TrackGraph Graph { get; private set; } = TrackGraph.Of(Array.Empty<TrackSegment>(), [], []);

    /// <summary>The map of the level <paramref name="path"/> was laid for, or null when it was laid for none.</summary>
    public static LevelTrackMap? Of(pathNodes path)
    {
        // The walkers take the rail blocks out from under their level, so each block carries its map.
        for (Transform? t = path.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<LevelTrackPart>() is { map: { } map })
            {
                return map;
            }
        }
        return null;
    }

    /// <summary>
    /// Ties <paramref name="graph"/> to what was laid for it: <paramref name="blocks"/> holds a block for every piece
    /// in laying order (the start piece's too). False, with nothing tied, when they do not match (a track that
    /// could not be laid as designed).
    /// </summary>
    public bool Tie(TrackGraph graph, IReadOnlyList<RailBlock> blocks)
    {
        if (blocks.Count != graph.Pieces.Count || graph.Pieces.Where((p, i) => blocks[i].Type != p.Type || blocks[i].Paths.Count == 0).Any())
        {
            return false;
        }
        Graph = graph;
        for (int i = 0; i < blocks.Count; i++)
        {
            TrackPiece piece = graph.Pieces[i];
            RailBlock block = blocks[i];
            (block.Root.GetComponent<LevelTrackPart>() ?? block.Root.AddComponent<LevelTrackPart>()).map = this;
            Place(block.Paths[0], piece, TrackWay.Through);
            if (piece.Type == TrackPieceType.Switch && blocks[i].Paths.Count > 1)
            {
                Place(block.Paths[1], piece, TrackWay.Turn);
            }
            if (block.Root.GetComponent<BBRotateRailSwitch>() is { } sw)
            {
                _switches[piece] = sw;
            }
        }
        return true;
    }

    private void Place(pathNodes path, TrackPiece piece, TrackWay way)
    {
        _places[path] = (piece, way);
        _paths[(piece, way)] = path;
    }

    /// <summary>Ties the zone volume made for <paramref name="zone"/>.</summary>
    public void Tie(TrackZone zone, BoxCollider volume) => _zones[zone] = volume;

    /// <summary>Ties the junction trigger made for <paramref name="branch"/>.</summary>
    public void Tie(TrackBranch branch, TurningSlider_Access trigger) => _junctions[branch] = trigger;

    /// <summary>The piece and the way along it that <paramref name="path"/> was laid for.</summary>
    public bool TryPlace(pathNodes path, out TrackPiece piece, out TrackWay way)
    {
        bool found = _places.TryGetValue(path, out (TrackPiece Piece, TrackWay Way) at);
        (piece, way) = (at.Piece, at.Way);
        return found;
    }

    /// <summary>The rail path laid for <paramref name="way"/> of <paramref name="piece"/>.</summary>
    public pathNodes? PathOf(TrackPiece piece, TrackWay way) => _paths.GetValueOrDefault((piece, way));

    /// <summary>Whether the switch of <paramref name="piece"/> is set to send a train onto its turn path now.</summary>
    public bool SetToTurn(TrackPiece piece) => _switches.TryGetValue(piece, out BBRotateRailSwitch? sw) && sw.switchState == SwitchState.GoTurn;

    /// <summary>Whether the zone still acts: its volume is on an active object and enabled (a stop closes once served).</summary>
    public bool Open(TrackZone zone) => _zones.TryGetValue(zone, out BoxCollider? box) && box.Enabled && box.SceneObject.ActiveInHierarchy;

    /// <summary>The junction trigger of <paramref name="branch"/> while it still answers, or null.</summary>
    public TurningSlider_Access? Answering(TrackBranch branch) =>
        _junctions.TryGetValue(branch, out TurningSlider_Access? j) && j is { Enabled: true, newPath: not null } && j.SceneObject.ActiveInHierarchy
            && j.GetComponent<BoxCollider>() is { Enabled: true }
            ? j
            : null;
}

/// <summary>Marks a rail block (or the start path) as laid for a level's <see cref="LevelTrackMap"/>.</summary>
public sealed class LevelTrackPart : Component
{
    public LevelTrackMap? map;
}
