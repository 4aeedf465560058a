using System.Numerics;

namespace IronConvoy.Game.Content;

/// <summary>
/// A designed track: <c>Behind</c> units of straight line behind the start (where the wagons stand), then the
/// pieces from the start marker on. The first piece is straight: it is the level's start path.
/// </summary>
public sealed record LevelTrack(float Behind, IReadOnlyList<TrackSegment> Pieces);

public enum LevelZoneKind
{
    Goal,
    PassengerStop,
    Failure,
}

/// <summary>A trigger volume over the track, <c>Offset</c> units along piece <c>On</c> from its start.</summary>
public sealed record LevelZone(LevelZoneKind Kind, string On, float Offset, float Length, float Width);

/// <summary>One branch of a junction: the trigger's tag and the switch path it puts the train on.</summary>
public sealed record LevelJunctionChoice(string Tag, string Switch, bool Turn);

/// <summary>Junction triggers, all at one spot on the track ahead of the switch they serve.</summary>
public sealed record LevelJunction(string On, float Offset, float Length, IReadOnlyList<LevelJunctionChoice> Choices);

/// <summary>What an enemy is: a soldier on foot or a walking robot.</summary>
public enum EnemyKind
{
    Soldier,
    Robot,
}

/// <summary>
/// An enemy of the level; the enemy container counts them for the level driver. <c>Route</c> is its patrol (empty:
/// it stands guard), <c>Hidden</c> keeps it out of the level until an event shows it.
/// </summary>
public sealed record LevelEnemy(Vector3 Position, float Yaw)
{
    public string? Id { get; init; }
    public EnemyKind Kind { get; init; } = EnemyKind.Robot;
    public int Faction { get; init; }
    public float HitPoints { get; init; } = EnemyDefaults.HitPoints(EnemyKind.Robot);
    public IReadOnlyList<Vector3> Route { get; init; } = Array.Empty<Vector3>();
    public int BurstShots { get; init; } = 3;
    public int RandomShots { get; init; } = 2;
    public float Inaccuracy { get; init; } = 0.5f;
    public float Sight { get; init; } = 150f;
    public float FieldOfView { get; init; } = 120f;
    public bool Hidden { get; init; }
    public bool DeathSound { get; init; } = true;

    /// <summary>One of the four robots whose fall wins the level at once.</summary>
    public bool Watched { get; init; }
}

public static class EnemyDefaults
{
    /// <summary>A soldier falls to about a second of minigun fire or one missile; a robot takes two missiles.</summary>
    public static float HitPoints(EnemyKind kind) => kind == EnemyKind.Soldier ? 150f : 350f;
}

public static partial class LevelContent
{
    public const float MinimumBehind = (float)LevelLimits.MinBehind;

    /// <summary>The nodes the track layer gives a straight of <paramref name="length"/> from the start marker.</summary>
    public static IReadOnlyList<Vector3> StartNodes(Vector3 start, float yaw, float length)
    {
        int n = TrackGeometry.NodeCount(length);
        Vector3 ahead = TrackGeometry.Direction(yaw);
        var nodes = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            nodes[i] = start + ahead * (length * i / (n - 1));
        }
        return nodes;
    }

    /// <summary>
    /// A level file's pieces as the track builder lays them. Read before the file's checks, a piece of no known
    /// type (or a null one) stands as a straight, so every piece keeps its index.
    /// </summary>
    public static TrackSegment[] Segments(LevelFilePiece?[]? pieces) =>
        (pieces ?? Array.Empty<LevelFilePiece>()).Select(p => p == null
            ? new TrackSegment(TrackPieceType.Straight)
            : new TrackSegment(LevelNames.PieceTypes.GetValueOrDefault(p.Type, TrackPieceType.Straight), (float)p.Length, (float)p.Radius, (float)p.Angle,
                Segments(p.Branch), Segments(p.CrossRight), p.Id)).ToArray();

    /// <summary>A zone kind as a level file names it.</summary>
    public static LevelZoneKind ZoneKind(string kind) => kind switch
    {
        "goal" => LevelZoneKind.Goal,
        "passengerStop" => LevelZoneKind.PassengerStop,
        _ => LevelZoneKind.Failure,
    };

    private static LevelZone Zone(LevelFileZone z) => new(ZoneKind(z.Kind), z.On, (float)z.Offset, (float)z.Length, (float)z.Width);

    private static LevelJunction Junction(LevelFileJunction j) => new(j.On, (float)j.Offset, (float)j.Length,
        j.Choices.Select(c => new LevelJunctionChoice(c.Tag, c.Switch, c.Path == "turn")).ToArray());
}
