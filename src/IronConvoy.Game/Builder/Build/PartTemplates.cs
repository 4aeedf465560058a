using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Builder.Build;

/// <summary>
/// The 3D block of every catalogue piece, made from the piece's routes by the campaign's own track layer, so a
/// builder block holds the same paths, nodes, switches, barriers and stations as a level's. A block's frame has
/// the tile's middle at its origin and north along −Z; every rail and road ends in the middle of the tile edge it
/// leaves by, so neighbouring blocks meet node to node and the walker's nearest-node hand-over finds the next
/// block in every orientation. Templates are found by piece name under <see cref="Folder"/>.
/// </summary>
public static class PartTemplates
{
    /// <summary>The folder of part templates, beside the board images' "RailAndRoadImages/".</summary>
    public const string Folder = "RailAndRoadModels/";

    /// <summary>The track object's template name.</summary>
    public const string TrackObjectName = "CompleteRealBaseTrack";

    /// <summary>A tile's side in world units: room for a locomotive and three wagons on one start tile.</summary>
    public const float TileSize = 30f;

    public const string LocomotivePos = "trainLocomotorPos";
    public const string WagonPos = "trainVagon_";
    public const string CarPos = "Car";

    /// <summary>A block's own patch of turf, the one child a screen standing blocks on its own ground may switch off.</summary>
    public const string BasementName = "_canRemove";

    /// <summary>The board's track object's anchor of tile <paramref name="index"/>: base_i (an underscore here, parentheses on the board).</summary>
    public static string AnchorName(int index) => "base_" + index.ToString(CultureInfo.InvariantCulture);

    /// <summary>Where tile <paramref name="index"/>'s middle lies on the track object: row 0 (the board's top) is the farthest north (−Z).</summary>
    public static Vector3 TileCentre(int index) =>
        new((Board.Column(index) - (Board.Columns - 1) * 0.5f) * TileSize, 0f, (Board.Row(index) - (Board.Rows - 1) * 0.5f) * TileSize);

    /// <summary>The middle of a tile edge in the block's frame.</summary>
    public static Vector3 EdgePoint(TileEdge edge) => edge switch
    {
        TileEdge.North => new Vector3(0f, 0f, -TileSize * 0.5f),
        TileEdge.East => new Vector3(TileSize * 0.5f, 0f, 0f),
        TileEdge.South => new Vector3(0f, 0f, TileSize * 0.5f),
        TileEdge.West => new Vector3(-TileSize * 0.5f, 0f, 0f),
        _ => Vector3.Zero,
    };

    /// <summary>The heading (layer degrees: 0 = north, positive turns left) of a route entering by <paramref name="edge"/>.</summary>
    public static float InwardHeading(TileEdge edge) => edge switch
    {
        TileEdge.South => 0f,
        TileEdge.East => 90f,
        TileEdge.North => 180f,
        TileEdge.West => -90f,
        _ => 0f,
    };

    /// <summary>A piece's turn as a rotation of its block: quarter turns clockwise seen from above.</summary>
    public static Quaternion TurnRotation(int quarters) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, -quarters * MathF.PI * 0.5f);

    /// <summary>Registers the template of every piece of <paramref name="catalogue"/> and the track object in the resources.</summary>
    public static void RegisterResources(PartCatalogue catalogue)
    {
        foreach (PartPiece piece in catalogue.Pieces)
        {
            PartPiece p = piece;
            Resources.Register(Folder + p.Name, () => new Template(p.Name, root => BuildPiece(root, p)));
        }
        Resources.Register(Folder + TrackObjectName, () => new Template(TrackObjectName, BuildTrackObject));
    }

    /// <summary>The template of <paramref name="partName"/>, or null when there is none.</summary>
    public static Template? Find(string partName) =>
        Resources.Exists<Template>(Folder + partName) ? Resources.Load<Template>(Folder + partName) : null;

    /// <summary>
    /// Fills <paramref name="root"/> (standing at the origin, unturned) with the block of <paramref name="piece"/>: its
    /// rails laid in the piece's drawn orientation, then the whole block turned by the piece's turn.
    /// </summary>
    public static void BuildPiece(SceneObject root, PartPiece piece)
    {
        root.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        PartRoute[] rails = piece.Rails.Select(r => r.Turned(-piece.Turn)).ToArray();
        PartRoute[] roads = piece.Roads.Select(r => r.Turned(-piece.Turn)).ToArray();
        var layer = new LevelTrackLayer { RoadLength = TileSize };
        if (rails.Length > 0)
        {
            TrackCursor at = new(EdgePoint(rails[0].From), InwardHeading(rails[0].From));
            layer.LayInto(root, at, Segment(piece.Kind, rails), out _);
        }
        // The roads apart from the tile's turf: a screen that stands the blocks on its own ground drops the turf only.
        if (piece.Kind != PartKind.LevelCrossing && roads.Length > 0)
        {
            var road = new MeshKit();
            foreach (PartRoute r in roads)
            {
                Road(road, r);
            }
            Mesh(root, road, piece.Name + "_road", "Road");
        }
        var turf = new MeshKit();
        Ground(turf);
        Mesh(root, turf, piece.Name + "_ground", BasementName);
        if (roads.Length > 0)
        {
            root.AddComponent<RoadPiece>().lanes = roads.Select(RoadLine).ToArray();
        }
        switch (piece.Kind)
        {
            case PartKind.Train:
                Anchor(root, LocomotivePos, Along(rails[0], TrainStart.LocomotiveAt));
                for (int i = 0; i < 3; i++)
                {
                    Anchor(root, WagonPos + i, Along(rails[0], TrainStart.LocomotiveAt - TrainBuilder.WagonOffset(i)));
                }
                break;
            case PartKind.Car when roads.Length > 0:
                Anchor(root, CarPos, Along(roads[0], TileSize * 0.5f));
                break;
        }
        root.Transform.Rotation = TurnRotation(piece.Turn);
    }

    /// <summary>The layer's piece for a tile's rails (in the drawn orientation).</summary>
    private static TrackSegment Segment(PartKind kind, PartRoute[] rails)
    {
        PartRoute r = rails[0];
        return kind switch
        {
            PartKind.Switch => new TrackSegment(TrackPieceType.Switch, TileSize, TileSize * 0.5f, TurnAngle(rails[1])),
            PartKind.Crossing => new TrackSegment(TrackPieceType.FlatCrossing, TileSize),
            PartKind.LevelCrossing => new TrackSegment(TrackPieceType.LevelCrossing, TileSize),
            PartKind.Station => new TrackSegment(TrackPieceType.Station, TileSize),
            PartKind.BufferStop => new TrackSegment(TrackPieceType.BufferStop, TileSize * 0.5f),
            _ when r.To != TileEdge.None && r.To != Edge.Opposite(r.From) => new TrackSegment(TrackPieceType.Arc, 0f, TileSize * 0.5f, TurnAngle(r)),
            _ => new TrackSegment(TrackPieceType.Straight, r.To == TileEdge.None ? TileSize * 0.5f : TileSize),
        };
    }

    /// <summary>A quarter curve's angle: +90 (left) when it leaves by the edge a quarter turn anticlockwise of straight on.</summary>
    private static float TurnAngle(PartRoute r) => r.To == Edge.Turn(Edge.Opposite(r.From), -1) ? 90f : -90f;

    /// <summary>The point <paramref name="distance"/> along a route from its first edge, and its heading there.</summary>
    internal static (Vector3 Position, Quaternion Rotation) Along(PartRoute r, float distance)
    {
        Vector3 start = EdgePoint(r.From);
        Vector3 inward = LevelTrackLayer.Direction(InwardHeading(r.From));
        if (r.To == TileEdge.None || r.To == Edge.Opposite(r.From))
        {
            return (start + inward * distance, MathX.LookRotation(inward));
        }
        // A quarter circle of half a tile round the corner between the two edges.
        float radius = TileSize * 0.5f;
        float sign = TurnAngle(r) > 0f ? 1f : -1f;
        Vector3 left = LevelTrackLayer.Direction(InwardHeading(r.From) + 90f);
        float a = Math.Clamp(distance / radius, 0f, MathF.PI * 0.5f);
        Vector3 p = start + inward * (radius * MathF.Sin(a)) + left * (sign * radius * (1f - MathF.Cos(a)));
        Vector3 heading = inward * MathF.Cos(a) + left * (sign * MathF.Sin(a));
        return (p, MathX.LookRotation(heading));
    }

    private static void Anchor(SceneObject root, string name, (Vector3 Position, Quaternion Rotation) pose)
    {
        var anchor = new SceneObject(name);
        anchor.Transform.SetParent(root.Transform, keepWorldPose: false);
        anchor.Transform.LocalPosition = pose.Position;
        anchor.Transform.LocalRotation = pose.Rotation;
    }

    private static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Stripe = new(0.9f, 0.9f, 0.85f);
    private static readonly Color Turf = new(0.36f, 0.5f, 0.27f);
    private static readonly Material BlockMaterial = new("builderBlock", Color.White);

    private static bool IsCurve(PartRoute r) => r.To != TileEdge.None && r.To != Edge.Opposite(r.From);

    /// <summary>A route's length: across the tile, a quarter circle round its corner, or from an edge to the middle.</summary>
    private static float RouteLength(PartRoute r) =>
        r.To == TileEdge.None ? TileSize * 0.5f : IsCurve(r) ? TileSize * 0.25f * MathF.PI : TileSize;

    /// <summary>A road's middle line: its two ends, or a curve in eight pieces.</summary>
    private static Vector3[] RoadLine(PartRoute r)
    {
        int pieces = IsCurve(r) ? 8 : 1;
        float length = RouteLength(r);
        return Enumerable.Range(0, pieces + 1).Select(i => Along(r, length * i / pieces).Position).ToArray();
    }

    /// <summary>A road along a route: boxes end to end (a curve in eight), level with the rail heads.</summary>
    private static void Road(MeshKit kit, PartRoute r)
    {
        bool curve = IsCurve(r);
        float length = RouteLength(r);
        int pieces = curve ? 8 : 1;
        float y = LevelTrackLayer.RailTop * 0.5f;
        for (int i = 0; i < pieces; i++)
        {
            (Vector3 a, _) = Along(r, length * i / pieces);
            (Vector3 b, _) = Along(r, length * (i + 1) / pieces);
            Vector3 d = b - a;
            float segment = d.Length();
            Quaternion turn = MathX.LookRotation(d);
            Vector3 mid = (a + b) * 0.5f + new Vector3(0f, y, 0f);
            // Curve pieces overlap a little so their corners leave no gap.
            kit.Box(mid, new Vector3(TrackFurniture.RoadWidth, LevelTrackLayer.RailTop, segment + (curve ? 0.8f : 0f)), turn, Asphalt);
            kit.Box(mid + new Vector3(0f, y + 0.01f, 0f), new Vector3(0.2f, 0.02f, segment * 0.5f), turn, Stripe);
        }
    }

    /// <summary>The tile's own patch of ground, a little below the track bed.</summary>
    private static void Ground(MeshKit kit) =>
        kit.Box(new Vector3(0f, -0.06f, 0f), new Vector3(TileSize, 0.1f, TileSize), Quaternion.Identity, Turf);

    private static void Mesh(SceneObject root, MeshKit kit, string meshName, string objectName)
    {
        var obj = new SceneObject(objectName);
        obj.Transform.SetParent(root.Transform, keepWorldPose: false);
        MeshRenderer r = obj.AddComponent<MeshRenderer>();
        r.Mesh = kit.Build(meshName);
        r.Material = BlockMaterial;
    }

    /// <summary>The track object: a base under the whole board and one anchor per tile, base_0 to base_139, at the tiles' places.</summary>
    public static void BuildTrackObject(SceneObject root)
    {
        var kit = new MeshKit();
        kit.Box(new Vector3(0f, -0.3f, 0f), new Vector3(Board.Columns * TileSize + 20f, 0.4f, Board.Rows * TileSize + 20f), Quaternion.Identity,
            new Color(0.3f, 0.42f, 0.24f));
        MeshRenderer r = root.AddComponent<MeshRenderer>();
        r.Mesh = kit.Build(TrackObjectName + "_base");
        r.Material = BlockMaterial;
        for (int i = 0; i < Board.TileCount; i++)
        {
            var anchor = new SceneObject(AnchorName(i));
            anchor.Transform.SetParent(root.Transform, keepWorldPose: false);
            anchor.Transform.LocalPosition = TileCentre(i);
        }
    }
}

/// <summary>Where a train stands on its start tile.</summary>
public static class TrainStart
{
    /// <summary>
    /// The locomotive's distance along the start tile's rail: between nodes 1 and 2, so it sets off towards node 2
    /// ahead of it, as a level's train does; its wagons stand behind it on the tiles before.
    /// </summary>
    public const float LocomotiveAt = LevelTrackLayer.NodeSpacing * 1.5f;
}
