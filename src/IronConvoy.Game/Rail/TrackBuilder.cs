using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>The kinds of track piece a level lays.</summary>
public enum TrackPieceType
{
    Straight,
    Arc,
    Switch,
    FlatCrossing,
    LevelCrossing,
    Station,
    BufferStop,
}

/// <summary>
/// One piece of track as a level file gives it. <c>Angle</c> is in degrees, positive to the left (arcs and the
/// diverging branch of a switch). A switch's diverging branch continues with <c>Branch</c>; a flat crossing's
/// cross track continues on both sides with <c>Branch</c> (to the left) and <c>CrossRight</c>.
/// </summary>
public sealed record TrackSegment(
    TrackPieceType Type,
    float Length = 20f,
    float Radius = 0f,
    float Angle = 0f,
    IReadOnlyList<TrackSegment>? Branch = null,
    IReadOnlyList<TrackSegment>? CrossRight = null);

/// <summary>Where the next piece starts: a point on the ground and a heading (degrees, 0 = −Z, positive turns left).</summary>
public readonly record struct TrackCursor(Vector3 Position, float Heading)
{
    public Vector3 Forward => TrackBuilder.Direction(Heading);

    public Quaternion Rotation => Quaternion.CreateFromAxisAngle(Vector3.UnitY, Heading * MathF.PI / 180f);
}

/// <summary>A rail block made by the builder.</summary>
public sealed class RailBlock
{
    public RailBlock(SceneObject root, TrackPieceType type)
    {
        Root = root;
        Type = type;
    }

    public SceneObject Root { get; }

    public TrackPieceType Type { get; }

    public List<pathNodes> Paths { get; } = new();

    /// <summary>The main path (the through path of a switch, the along path of a crossing).</summary>
    public pathNodes Path => Paths[0];
}

/// <summary>
/// Lays track: every piece becomes a rail block (a root object tagged "railBlock") holding its rail paths, whose
/// nodes are spaced about <see cref="NodeSpacing"/> apart. A piece starts exactly where the last one ended, so
/// the last node of one block and node (0) of the next share a point and the nearest-node hand-over always finds
/// the next block. Rails and sleepers of a block are one mesh.
/// </summary>
public sealed class TrackBuilder
{
    public const float NodeSpacing = 2f;
    public const float Gauge = 1.5f;
    public const float SwitchRadius = 40f;
    public const float SwitchAngle = 20f;

    private static readonly Color RailColor = new(0.55f, 0.55f, 0.58f);
    private static readonly Color SleeperColor = new(0.33f, 0.22f, 0.14f);
    private static readonly Color BallastColor = new(0.42f, 0.4f, 0.37f);
    private static readonly Material TrackMaterial = new("rail", Color.White);
    private static readonly Material MarkerMaterial = new("railNodeMarker", Color.Yellow, lit: false);

    // The switch's state machine: its trigger parameters are what the switch sets; the blades themselves are
    // drawn in the block's one mesh and do not move.
    private static readonly AnimatorController SwitchBlades = new AnimatorController("switchBlades")
        .AddParameter(BBRotateRailSwitch.GoTurnTrigger, AnimatorParameterType.Trigger)
        .AddParameter(BBRotateRailSwitch.GoStraightTrigger, AnimatorParameterType.Trigger);

    private readonly List<RailBlock> _blocks = new();
    private int _nextIndex;

    /// <param name="namePrefix">Block roots are named prefix + index; names must differ, as blocks of the same name count as one.</param>
    public TrackBuilder(string namePrefix = "railBlock_", int firstIndex = 0)
    {
        NamePrefix = namePrefix;
        _nextIndex = firstIndex;
    }

    public string NamePrefix { get; }

    public IReadOnlyList<RailBlock> Blocks => _blocks;

    /// <summary>Nodes per block for a piece of this length (at least three, so a start path can aim at node 2).</summary>
    public static int NodeCount(float length) => Math.Max(3, (int)MathF.Round(length / NodeSpacing) + 1);

    public static Vector3 Direction(float headingDeg)
    {
        float r = headingDeg * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
    }

    /// <summary>Lays the pieces one after another from <paramref name="start"/>; returns where the track ends.</summary>
    public TrackCursor Lay(TrackCursor start, IEnumerable<TrackSegment> segments)
    {
        TrackCursor at = start;
        foreach (TrackSegment s in segments)
        {
            at = Lay(at, s);
        }
        return at;
    }

    public TrackCursor Lay(TrackCursor at, TrackSegment s)
    {
        switch (s.Type)
        {
            case TrackPieceType.Straight:
                return Straight(at, s.Length, out _);
            case TrackPieceType.Arc:
                return Arc(at, s.Radius > 0f ? s.Radius : 30f, s.Angle, out _);
            case TrackPieceType.Station:
                return Straight(at, s.Length, out _, TrackPieceType.Station);
            case TrackPieceType.LevelCrossing:
                return Straight(at, s.Length, out _, TrackPieceType.LevelCrossing);
            case TrackPieceType.BufferStop:
                return Straight(at, s.Length, out _, TrackPieceType.BufferStop);
            case TrackPieceType.Switch:
            {
                TrackCursor end = Switch(at, s.Length, s.Radius > 0f ? s.Radius : SwitchRadius, s.Angle == 0f ? SwitchAngle : s.Angle,
                    out TrackCursor branchEnd, out _);
                if (s.Branch != null)
                {
                    Lay(branchEnd, s.Branch);
                }
                return end;
            }
            case TrackPieceType.FlatCrossing:
            {
                TrackCursor end = FlatCrossing(at, s.Length, out TrackCursor left, out TrackCursor right, out _);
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

    /// <summary>A straight block; <paramref name="kind"/> makes it a station, a level crossing or a buffer stop.</summary>
    public TrackCursor Straight(TrackCursor at, float length, out RailBlock block, TrackPieceType kind = TrackPieceType.Straight)
    {
        block = NewBlock(at, kind);
        int n = NodeCount(length);
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            pts[i] = at.Position + at.Forward * (length * i / (n - 1));
        }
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
                TrackFurniture.Road(kit, block.Root.Transform, at, length);
                TrackFurniture.Barriers(block.Root, at, length);
                break;
            case TrackPieceType.BufferStop:
                path.isRailEndBlock = true;
                TrackFurniture.Buffer(kit, block.Root.Transform, pts[n - 1], at.Forward);
                break;
        }
        AddMesh(block, kit);
        return new TrackCursor(pts[n - 1], at.Heading);
    }

    /// <summary>An arc of <paramref name="radius"/> turning <paramref name="angleDeg"/> degrees (positive left).</summary>
    public TrackCursor Arc(TrackCursor at, float radius, float angleDeg, out RailBlock block)
    {
        block = NewBlock(at, TrackPieceType.Arc);
        Vector3[] pts = ArcPoints(at, radius, angleDeg, out TrackCursor end);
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
    public TrackCursor Switch(TrackCursor at, float length, float radius, float angleDeg, out TrackCursor branchEnd, out RailBlock block)
    {
        block = NewBlock(at, TrackPieceType.Switch);
        int n = NodeCount(length);
        var straight = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            straight[i] = at.Position + at.Forward * (length * i / (n - 1));
        }
        Vector3[] turn = ArcPoints(at, radius, angleDeg, out branchEnd);
        pathNodes ahead = AddPath(block, "pathGoAhead", straight, SwitchState.GoAhead);
        pathNodes diverging = AddPath(block, "pathGoTurn", turn, SwitchState.GoTurn);
        SetSide(ahead, 0, SwitchBlockSwitchSideType.switchSide);
        SetSide(ahead, n - 1, SwitchBlockSwitchSideType.aloneStraight);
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
        return new TrackCursor(straight[n - 1], at.Heading);
    }

    /// <summary>
    /// A flat crossing: the along track ("Oriz") continues the line, the cross track ("Vert") crosses it at its
    /// middle at a right angle. <paramref name="crossLeft"/> and <paramref name="crossRight"/> lead away from its ends.
    /// </summary>
    public TrackCursor FlatCrossing(TrackCursor at, float length, out TrackCursor crossLeft, out TrackCursor crossRight, out RailBlock block)
    {
        block = NewBlock(at, TrackPieceType.FlatCrossing);
        int n = NodeCount(length);
        Vector3 mid = at.Position + at.Forward * (length * 0.5f);
        Vector3 left = Direction(at.Heading + 90f);
        var along = new Vector3[n];
        var across = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float u = length * i / (n - 1);
            along[i] = at.Position + at.Forward * u;
            across[i] = mid - left * (length * 0.5f) + left * u;
        }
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
        crossLeft = new TrackCursor(across[n - 1], at.Heading + 90f);
        crossRight = new TrackCursor(across[0], at.Heading - 90f);
        return new TrackCursor(along[n - 1], at.Heading);
    }

    private static Vector3[] ArcPoints(TrackCursor at, float radius, float angleDeg, out TrackCursor end)
    {
        float sweep = MathF.Abs(angleDeg);
        float sign = angleDeg >= 0f ? 1f : -1f;
        float arcLength = radius * sweep * MathF.PI / 180f;
        int n = NodeCount(arcLength);
        Vector3 center = at.Position + Direction(at.Heading + sign * 90f) * radius;
        var pts = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            float a = sweep * i / (n - 1);
            pts[i] = center + Direction(at.Heading + sign * a - sign * 90f) * radius;
        }
        pts[0] = at.Position;
        end = new TrackCursor(pts[n - 1], at.Heading + angleDeg);
        return pts;
    }

    private RailBlock NewBlock(TrackCursor at, TrackPieceType type)
    {
        var root = new SceneObject(NamePrefix + _nextIndex++) { Tag = SplineWalker.RailBlockTag };
        root.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        var block = new RailBlock(root, type);
        _blocks.Add(block);
        return block;
    }

    private static pathNodes AddPath(RailBlock block, string name, Vector3[] worldPoints, SwitchState mode)
    {
        var pathObj = new SceneObject(name) { Tag = SplineWalker.RailComponentTag };
        pathObj.Transform.SetParent(block.Root.Transform, keepWorldPose: false);
        Mesh marker = Mesh.Named("railNodeMarker", () => Mesh.Box(0.3f, 0.3f, 0.3f));
        for (int i = 0; i < worldPoints.Length; i++)
        {
            var node = new SceneObject(pathNodes.NodeName(i)) { Tag = SplineWalker.RailNodeTag };
            node.Transform.SetParent(pathObj.Transform, keepWorldPose: false);
            node.Transform.Position = worldPoints[i];
            node.AddComponent<bNode>();
            MeshRenderer r = node.AddComponent<MeshRenderer>();
            r.Mesh = marker;
            r.Material = MarkerMaterial;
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

    /// <summary>Ballast, sleepers and two rails along the points, in the block's own frame.</summary>
    private static void AddRails(MeshKit kit, Transform blockRoot, Vector3[] worldPoints)
    {
        Matrix4x4 toLocal = blockRoot.WorldToLocalMatrix;
        const float sleeperStep = 0.8f;
        float carry = 0f;
        for (int i = 1; i < worldPoints.Length; i++)
        {
            Vector3 a = Vector3.Transform(worldPoints[i - 1], toLocal);
            Vector3 b = Vector3.Transform(worldPoints[i], toLocal);
            Vector3 d = b - a;
            float len = d.Length();
            if (len < 1e-5f)
            {
                continue;
            }
            Vector3 f = d / len;
            Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
            Vector3 up = Vector3.UnitY;
            // Segments overlap a little so curves show no gaps between them.
            Vector3 a2 = a - f * 0.05f;
            Vector3 b2 = b + f * 0.05f;
            kit.Beam(a2 - up * 0.3f, b2 - up * 0.3f, 3.2f, 0.2f, BallastColor);
            float s = carry;
            for (; s < len; s += sleeperStep)
            {
                Vector3 p = a + f * s - up * 0.15f;
                kit.Box(p, new Vector3(2.5f, 0.1f, 0.25f), MathX.LookRotation(f), SleeperColor);
            }
            carry = s - len;
            float halfGauge = Gauge * 0.5f;
            kit.Beam(a2 + side * halfGauge - up * 0.05f, b2 + side * halfGauge - up * 0.05f, 0.1f, 0.12f, RailColor);
            kit.Beam(a2 - side * halfGauge - up * 0.05f, b2 - side * halfGauge - up * 0.05f, 0.1f, 0.12f, RailColor);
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
