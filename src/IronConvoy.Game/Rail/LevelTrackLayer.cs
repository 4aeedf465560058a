using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Rail;

/// <summary>Where the next piece starts: a point on the ground and a heading (degrees, 0 = −Z, positive turns left).</summary>
public readonly record struct TrackCursor(Vector3 Position, float Heading)
{
    public Vector3 Forward => LevelTrackLayer.Direction(Heading);

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathF.PI / 180f);
}

/// <summary>A rail block made by the builder.</summary>
public sealed class RailBlock
{
    public RailBlock(SceneObject root, TrackPieceType type, string? id = null)
    {
        Root = root;
        Type = type;
        Id = id;
    }

    public SceneObject Root { get; }

    public TrackPieceType Type { get; }

    /// <summary>The <see cref="TrackSegment.Id"/> of the piece it was laid from.</summary>
    public string? Id { get; }

    public List<pathNodes> Paths { get; } = new();

    /// <summary>The main path (the through path of a switch, the along path of a crossing).</summary>
    public pathNodes Path => Paths[0];
}

/// <summary>
/// Lays track: every piece becomes a rail block (a root object tagged "railBlock") holding its rail paths, whose
/// nodes are spaced about <see cref="NodeSpacing"/> apart. A piece starts exactly where the last one ended, so
/// the last node of one block and node (0) of the next share a point and the nearest-node hand-over always finds
/// the next block. Ballast, sleepers, rails and what stands beside them are one mesh per block.
/// </summary>
/// <remarks>
/// Laying is bounded by construction: every count (nodes, sleepers) is an integer worked out before any loop and
/// clamped, so a piece of any finite size costs at most <see cref="MaxNodesPerPath"/> nodes and
/// <see cref="MaxSleepersPerPath"/> sleepers per path, and a builder lays at most <see cref="NodeBudget"/> nodes in
/// all (<see cref="MaxNodes"/> unless told otherwise). A length, radius or angle that is NaN, infinite or negative (a negative angle only turns right) is refused
/// with an <see cref="ArgumentOutOfRangeException"/>, as is a piece that would reach beyond the representable world.
/// </remarks>
public sealed class LevelTrackLayer
{
    public const float NodeSpacing = TrackGeometry.NodeSpacing;
    public const float Gauge = 1.5f;
    public const float SwitchRadius = TrackGeometry.SwitchRadius;
    public const float SwitchAngle = TrackGeometry.SwitchAngle;
    public const float ArcRadius = TrackGeometry.ArcRadius;

    /// <summary>Height of the rail heads above the nodes' ground, which the furniture beside the track meets.</summary>
    public const float RailTop = 0.4f;

    public const float SleeperSpacing = 1.2f;

    /// <summary>Nodes of one path at most (a 2 km piece at the usual spacing); longer pieces get sparser nodes.</summary>
    public const int MaxNodesPerPath = TrackGeometry.MaxNodesPerPath;

    /// <summary>Sleepers of one path at most; longer paths get them further apart.</summary>
    public const int MaxSleepersPerPath = 2048;

    /// <summary>Nodes one builder lays at most, over all its blocks, unless it is given another budget.</summary>
    public const int MaxNodes = 400_000;

    private static readonly Color RailColor = new(0.36f, 0.38f, 0.4f);
    private static readonly Color SleeperColor = new(0.3f, 0.22f, 0.16f);
    /// <summary>The track bed's colour where no biome gives one.</summary>
    public static readonly Color DefaultBallast = new(0.42f, 0.4f, 0.37f);
    private static readonly Material TrackMaterial = new("rail", Color.White);

    // The switch's state machine: its trigger parameters are what the switch sets; the blades themselves are
    // drawn in the block's one mesh and do not move.
    private static readonly AnimatorController SwitchBlades = new AnimatorController("switchBlades")
        .AddParameter(BBRotateRailSwitch.GoTurnTrigger, AnimatorParameterType.Trigger)
        .AddParameter(BBRotateRailSwitch.GoStraightTrigger, AnimatorParameterType.Trigger);

    private readonly List<RailBlock> _blocks = new();
    private int _nextIndex;

    // The object the next block is built on instead of a new root (a builder part's template).
    private SceneObject? _into;

    /// <param name="namePrefix">Block roots are named prefix + index; names must differ, as blocks of the same name count as one.</param>
    /// <param name="firstIndex">The index of the first block.</param>
    /// <param name="nodeBudget">Nodes this builder lays at most; a piece that would go beyond is refused.</param>
    public LevelTrackLayer(string namePrefix = "railBlock_", int firstIndex = 0, int nodeBudget = MaxNodes)
    {
        NamePrefix = namePrefix;
        _nextIndex = firstIndex;
        NodeBudget = nodeBudget;
    }

    public int NodeBudget { get; }

    /// <summary>How far a level crossing's road runs across the track (a builder tile's road ends at its edges).</summary>
    public float RoadLength { get; set; } = TrackFurniture.DefaultRoadLength;

    /// <summary>The colour of the ballast bed of the blocks laid from now on (a level's biome gives its own).</summary>
    public Color Ballast { get; set; } = DefaultBallast;

    public string NamePrefix { get; }

    public IReadOnlyList<RailBlock> Blocks => _blocks;

    /// <summary>Nodes laid so far by this builder.</summary>
    public int NodesLaid { get; private set; }

    /// <summary>
    /// Nodes per path for a piece of this length: at least three (so a start path can aim at node 2), about one per
    /// <see cref="NodeSpacing"/>, at most <see cref="MaxNodesPerPath"/>.
    /// </summary>
    public static int NodeCount(float length) => TrackGeometry.NodeCount(length);

    public static Vector3 Direction(float headingDeg) => TrackGeometry.Direction(headingDeg);

    /// <summary>The points of a straight from <paramref name="at"/>, <see cref="NodeCount"/> of them, ends included.</summary>
    public static Vector3[] StraightPoints(TrackCursor at, float length)
    {
        int n = NodeCount(length);
        if (length == 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, "a track piece must have some length");
        }
        var pts = new Vector3[n];
        Vector3 ahead = at.Forward;
        for (int i = 0; i < n; i++)
        {
            pts[i] = at.Position + ahead * (float)((double)length * i / (n - 1));
        }
        return Finite(pts, "straight");
    }

    /// <summary>Lays the pieces one after another from <paramref name="start"/>; returns where the track ends.</summary>
    public TrackCursor Lay(TrackCursor start, IEnumerable<TrackSegment> segments)
    {
        TrackCursor at = start;
        foreach (TrackSegment s in segments)
        {
            at = Lay(at, s, out _);
        }
        return at;
    }

    /// <summary>
    /// Lays one piece (and the branches it carries) from <paramref name="at"/>; <paramref name="block"/> is the piece's
    /// own block. <paramref name="blockIndex"/>, when given, names the block (a board tile's index) instead of the
    /// builder's running count.
    /// </summary>
    public TrackCursor Lay(TrackCursor at, TrackSegment s, out RailBlock block, int? blockIndex = null)
    {
        CheckCursor(at);
        switch (s.Type)
        {
            case TrackPieceType.Straight:
            case TrackPieceType.Station:
            case TrackPieceType.LevelCrossing:
            case TrackPieceType.BufferStop:
                return Straight(at, s.Length, out block, s.Type, s.Id, blockIndex);
            case TrackPieceType.Arc:
                return Arc(at, s.Radius == 0f ? ArcRadius : s.Radius, s.Angle, out block, s.Id, blockIndex);
            case TrackPieceType.Switch:
            {
                TrackCursor end = Switch(at, s.Length, s.Radius == 0f ? SwitchRadius : s.Radius, s.Angle == 0f ? SwitchAngle : s.Angle,
                    out TrackCursor branchEnd, out block, s.Id, blockIndex);
                if (s.Branch != null)
                {
                    Lay(branchEnd, s.Branch);
                }
                return end;
            }
            case TrackPieceType.FlatCrossing:
            {
                TrackCursor end = FlatCrossing(at, s.Length, out TrackCursor left, out TrackCursor right, out block, s.Id, blockIndex);
                if (s.Branch != null)
                {
                    Lay(left, s.Branch);
                }
                if (s.CrossRight != null)
                {
                    Lay(right, s.CrossRight);
                }
                return end;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(s), s.Type, "unknown track piece");
        }
    }

    /// <summary>
    /// Lays one piece on <paramref name="root"/> instead of a new block root: the root keeps its name and pose (the
    /// points are placed in world space, so lay it where it stands) and becomes the block. Branches are not laid.
    /// </summary>
    public TrackCursor LayInto(SceneObject root, TrackCursor at, TrackSegment s, out RailBlock block)
    {
        _into = root;
        try
        {
            return Lay(at, s with { Branch = null, CrossRight = null }, out block);
        }
        finally
        {
            _into = null;
        }
    }

    /// <summary>A straight block; <paramref name="kind"/> makes it a station, a level crossing or a buffer stop.</summary>
    public TrackCursor Straight(TrackCursor at, float length, out RailBlock block, TrackPieceType kind = TrackPieceType.Straight,
        string? id = null, int? blockIndex = null)
    {
        Vector3[] pts = StraightPoints(at, length);
        block = NewBlock(at, kind, id, blockIndex, pts.Length);
        pathNodes path = AddPath(block, "path", pts, SwitchState.GoAhead);
        var kit = new MeshKit();
        AddRails(kit, block.Root.Transform, pts);
        switch (kind)
        {
            case TrackPieceType.Station:
                path.isRailStation = true;
                block.Root.AddComponent<BBRailStationController>();
                TrackFurniture.Platform(kit, block.Root.Transform, at, length);
                break;
            case TrackPieceType.LevelCrossing:
                path.isRoadCrossBlock = true;
                TrackFurniture.Road(kit, block.Root.Transform, at, length, RoadLength);
                TrackFurniture.Barriers(block.Root, at, length);
                break;
            case TrackPieceType.BufferStop:
                path.isRailEndBlock = true;
                TrackFurniture.Buffer(kit, block.Root.Transform, pts[^1], at.Forward);
                break;
        }
        AddMesh(block, kit);
        return new TrackCursor(pts[^1], at.Heading);
    }

    /// <summary>An arc of <paramref name="radius"/> turning <paramref name="angleDeg"/> degrees (positive left).</summary>
    public TrackCursor Arc(TrackCursor at, float radius, float angleDeg, out RailBlock block, string? id = null, int? blockIndex = null)
    {
        Vector3[] pts = ArcPoints(at, radius, angleDeg, out TrackCursor end);
        block = NewBlock(at, TrackPieceType.Arc, id, blockIndex, pts.Length);
        AddPath(block, "path", pts, SwitchState.GoAhead);
        var kit = new MeshKit();
        AddRails(kit, block.Root.Transform, pts);
        AddMesh(block, kit);
        return end;
    }

    /// <summary>
    /// A switch: the through path runs straight for <paramref name="length"/>, the diverging path leaves the same
    /// points as an arc. Returns the end of the through path; <paramref name="branchEnd"/> is where the branch ends.
    /// </summary>
    public TrackCursor Switch(TrackCursor at, float length, float radius, float angleDeg, out TrackCursor branchEnd, out RailBlock block,
        string? id = null, int? blockIndex = null)
    {
        Vector3[] straight = StraightPoints(at, length);
        Vector3[] turn = ArcPoints(at, radius, angleDeg, out branchEnd);
        block = NewBlock(at, TrackPieceType.Switch, id, blockIndex, straight.Length + turn.Length);
        pathNodes ahead = AddPath(block, "pathGoAhead", straight, SwitchState.GoAhead);
        pathNodes diverging = AddPath(block, "pathGoTurn", turn, SwitchState.GoTurn);
        SetSide(ahead, 0, SwitchBlockSwitchSideType.switchSide);
        SetSide(ahead, straight.Length - 1, SwitchBlockSwitchSideType.aloneStraight);
        SetSide(diverging, 0, SwitchBlockSwitchSideType.switchSide);
        SetSide(diverging, turn.Length - 1, SwitchBlockSwitchSideType.aloneTurn);
        Animator blades = block.Root.AddComponent<Animator>();
        blades.Controller = SwitchBlades;
        BBRotateRailSwitch sw = block.Root.AddComponent<BBRotateRailSwitch>();
        sw.useManualSwitching = false;
        var kit = new MeshKit();
        AddRails(kit, block.Root.Transform, straight);
        AddRails(kit, block.Root.Transform, turn);
        AddMesh(block, kit);
        return new TrackCursor(straight[^1], at.Heading);
    }

    /// <summary>
    /// A flat crossing: the along track ("Oriz") continues the line, the cross track ("Vert") crosses it at its
    /// middle at a right angle. <paramref name="crossLeft"/> and <paramref name="crossRight"/> lead away from its ends.
    /// </summary>
    public TrackCursor FlatCrossing(TrackCursor at, float length, out TrackCursor crossLeft, out TrackCursor crossRight, out RailBlock block,
        string? id = null, int? blockIndex = null)
    {
        Vector3[] along = StraightPoints(at, length);
        Vector3 left = Direction(at.Heading + 90f);
        Vector3 mid = at.Position + at.Forward * (length * 0.5f);
        Vector3[] across = StraightPoints(new TrackCursor(mid - left * (length * 0.5f), at.Heading + 90f), length);
        block = NewBlock(at, TrackPieceType.FlatCrossing, id, blockIndex, along.Length + across.Length);
        pathNodes oriz = AddPath(block, "pathOriz", along, SwitchState.GoAhead);
        pathNodes vert = AddPath(block, "pathVert", across, SwitchState.GoAhead);
        foreach (Transform t in oriz.SceneObject.Transform.Children)
        {
            t.SceneObject.GetComponent<bNode>()!.crossStrightRailDirection = CrossStrightRailDirection.Horizontal;
        }
        foreach (Transform t in vert.SceneObject.Transform.Children)
        {
            t.SceneObject.GetComponent<bNode>()!.crossStrightRailDirection = CrossStrightRailDirection.Vertical;
        }
        var kit = new MeshKit();
        AddRails(kit, block.Root.Transform, along);
        AddRails(kit, block.Root.Transform, across);
        AddMesh(block, kit);
        crossLeft = new TrackCursor(across[^1], at.Heading + 90f);
        crossRight = new TrackCursor(across[0], at.Heading - 90f);
        return new TrackCursor(along[^1], at.Heading);
    }

    /// <summary>
    /// A block through given points (a level's hand-placed start path): the path's nodes are the points themselves.
    /// </summary>
    public RailBlock Through(IReadOnlyList<Vector3> points, string? id = null)
    {
        if (points.Count < 2)
        {
            throw new ArgumentOutOfRangeException(nameof(points), points.Count, "a rail path needs two points at least");
        }
        if (points.Count > MaxNodesPerPath)
        {
            throw new ArgumentOutOfRangeException(nameof(points), points.Count, $"a rail path has at most {MaxNodesPerPath} nodes");
        }
        Vector3[] pts = Finite(points.ToArray(), "path");
        Vector3 d = pts[1] - pts[0];
        var at = new TrackCursor(pts[0], MathF.Atan2(-d.X, -d.Z) * 180f / MathF.PI);
        RailBlock block = NewBlock(at, TrackPieceType.Straight, id, null, pts.Length);
        AddPath(block, "path", pts, SwitchState.GoAhead);
        var kit = new MeshKit();
        AddRails(kit, block.Root.Transform, pts);
        AddMesh(block, kit);
        return block;
    }

    private static Vector3[] ArcPoints(TrackCursor at, float radius, float angleDeg, out TrackCursor end)
    {
        double r = Checked(radius, nameof(radius));
        double angle = angleDeg;
        if (!double.IsFinite(angle))
        {
            throw new ArgumentOutOfRangeException(nameof(angleDeg), angleDeg, "a track piece's angle must be a finite number");
        }
        double sweep = Math.Abs(angle);
        double sign = angle >= 0 ? 1 : -1;
        double arcLength = r * sweep * Math.PI / 180.0;
        if (!double.IsFinite(arcLength) || arcLength > float.MaxValue)
        {
            throw new ArgumentOutOfRangeException(nameof(radius), radius, "the arc reaches beyond the representable world");
        }
        if (arcLength == 0.0)
        {
            throw new ArgumentOutOfRangeException(nameof(angleDeg), angleDeg, "an arc must turn on a radius above zero");
        }
        int n = NodeCount((float)arcLength);
        // Points from the start in the piece's own frame (ahead, left), in double: a huge radius keeps its shape
        // instead of cancelling the centre against the rim.
        Vector3 ahead = at.Forward;
        Vector3 left = Direction(at.Heading + 90f);
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            double a = sweep * i / (n - 1) * Math.PI / 180.0;
            double along = r * Math.Sin(a);
            double side = sign * r * (1.0 - Math.Cos(a));
            pts[i] = at.Position + ahead * (float)along + left * (float)side;
        }
        pts[0] = at.Position;
        end = new TrackCursor(pts[n - 1], (float)(at.Heading + angle));
        return Finite(pts, "arc");
    }

    private static double Checked(float value, string name)
    {
        if (!float.IsFinite(value) || value < 0f)
        {
            throw new ArgumentOutOfRangeException(name, value, $"a track piece's {name} must be a finite number of zero or more");
        }
        return value;
    }

    private static void CheckCursor(TrackCursor at)
    {
        if (!float.IsFinite(at.Position.X) || !float.IsFinite(at.Position.Y) || !float.IsFinite(at.Position.Z) || !float.IsFinite(at.Heading))
        {
            throw new ArgumentOutOfRangeException(nameof(at), at, "a track piece must start at a finite place and heading");
        }
    }

    private static Vector3[] Finite(Vector3[] pts, string what)
    {
        foreach (Vector3 p in pts)
        {
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z))
            {
                throw new ArgumentOutOfRangeException(nameof(pts), p, $"the {what} reaches beyond the representable world");
            }
        }
        return pts;
    }

    private RailBlock NewBlock(TrackCursor at, TrackPieceType type, string? id, int? blockIndex, int nodes)
    {
        if (NodesLaid + nodes > NodeBudget)
        {
            throw new ArgumentOutOfRangeException(nameof(nodes), NodesLaid + nodes, $"a track has at most {NodeBudget} rail nodes");
        }
        NodesLaid += nodes;
        SceneObject root;
        if (_into != null)
        {
            root = _into;
            _into = null;
            root.Tag = SplineWalker.RailBlockTag;
        }
        else
        {
            int index = blockIndex ?? _nextIndex++;
            root = new SceneObject(NamePrefix + index) { Tag = SplineWalker.RailBlockTag };
            root.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        }
        var block = new RailBlock(root, type, id);
        _blocks.Add(block);
        return block;
    }

    private static pathNodes AddPath(RailBlock block, string name, Vector3[] worldPoints, SwitchState mode)
    {
        var pathObj = new SceneObject(name) { Tag = SplineWalker.RailComponentTag };
        pathObj.Transform.SetParent(block.Root.Transform, keepWorldPose: false);
        for (int i = 0; i < worldPoints.Length; i++)
        {
            var node = new SceneObject(pathNodes.NodeName(i)) { Tag = SplineWalker.RailNodeTag };
            node.Transform.SetParent(pathObj.Transform, keepWorldPose: false);
            node.Transform.Position = worldPoints[i];
            node.AddComponent<bNode>();
        }
        pathNodes path = pathObj.AddComponent<pathNodes>();
        path._nodeSwitchMode = mode;
        // Awake ran already when the path was added outside a scene load; fill the nodes either way.
        if (path.nodes.Length != worldPoints.Length)
        {
            path.InitNodes();
        }
        block.Paths.Add(path);
        return path;
    }

    private static void SetSide(pathNodes path, int index, SwitchBlockSwitchSideType side) =>
        path.SceneObject.Transform.Children[index].SceneObject.GetComponent<bNode>()!.switchBlockSwitchSideType = side;

    /// <summary>
    /// Ballast, sleepers and two rails along the points, in the block's own frame. The sleepers are counted before
    /// they are placed (one per <see cref="SleeperSpacing"/>, at most <see cref="MaxSleepersPerPath"/>) and each is
    /// put at its own distance along the line, so no running sum decides when to stop.
    /// </summary>
    private void AddRails(MeshKit kit, Transform blockRoot, Vector3[] worldPoints)
    {
        Matrix4x4 toLocal = blockRoot.WorldToLocalMatrix;
        var local = new Vector3[worldPoints.Length];
        var along = new double[worldPoints.Length];
        for (int i = 0; i < worldPoints.Length; i++)
        {
            local[i] = Vector3.Transform(worldPoints[i], toLocal);
            along[i] = i == 0 ? 0.0 : along[i - 1] + MeshKit.Distance(local[i - 1], local[i]);
        }
        double total = along[^1];
        int sleepers = (int)Math.Min(Math.Floor(total / SleeperSpacing), MaxSleepersPerPath);
        double step = sleepers > 0 ? total / sleepers : 0.0;
        int next = 0;
        const float halfGauge = Gauge * 0.5f;
        Vector3 up = Vector3.UnitY;
        for (int i = 1; i < local.Length; i++)
        {
            Vector3 a = local[i - 1], b = local[i];
            double len = along[i] - along[i - 1];
            if (len < 1e-5)
            {
                continue;
            }
            // In double: the square of a very long step does not fit a float.
            Vector3 f = MeshKit.Unit(b - a);
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            // Segments overlap a little so curves show no gaps between them.
            Vector3 a2 = a - f * 0.05f;
            Vector3 b2 = b + f * 0.05f;
            // A bed with sloped shoulders, as ballast is tipped: wider at its foot than under the sleepers.
            kit.Bed(a2, b2, 3.6f, 2.8f, 0.2f, Ballast);
            Quaternion turn = MathX.LookRotation(f);
            for (; next < sleepers && (next + 0.5) * step <= along[i]; next++)
            {
                float u = (float)((next + 0.5) * step - along[i - 1]);
                kit.Box(a + f * u + up * 0.22f, new Vector3(2.4f, 0.12f, 0.35f), turn, SleeperColor);
            }
            Vector3 rail = up * (RailTop - 0.07f);
            kit.Beam(a2 + side * halfGauge + rail, b2 + side * halfGauge + rail, 0.12f, 0.14f, RailColor);
            kit.Beam(a2 - side * halfGauge + rail, b2 - side * halfGauge + rail, 0.12f, 0.14f, RailColor);
        }
    }

    private static void AddMesh(RailBlock block, MeshKit kit)
    {
        var obj = new SceneObject("trackMesh");
        obj.Transform.SetParent(block.Root.Transform, keepWorldPose: false);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = kit.Build(block.Root.Name + "_mesh");
        r.Material = TrackMaterial;
    }
}
