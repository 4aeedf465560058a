using System.Numerics;

namespace IronConvoy.Game.Content;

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
/// One piece of track, as a level file designs it or a builder board's tile names it. <c>Length</c> is along the
/// line (straights, switches' through path, crossings, stations, level crossings, buffer stops); an arc and a
/// switch's diverging branch turn <c>Angle</c> degrees (positive to the left) on <c>Radius</c> (0: the default).
/// A switch's diverging branch continues with <c>Branch</c>; a flat crossing's cross track continues on both sides
/// with <c>Branch</c> (to the left) and <c>CrossRight</c>. <c>Id</c> names the block it becomes, for the zones and
/// junctions that refer to it.
/// </summary>
public sealed record TrackSegment(
    TrackPieceType Type,
    float Length = 20f,
    float Radius = 0f,
    float Angle = 0f,
    IReadOnlyList<TrackSegment>? Branch = null,
    IReadOnlyList<TrackSegment>? CrossRight = null,
    string? Id = null);

/// <summary>
/// The measures every laid track and the level's train keep. The track layer and the train builder lay by them and
/// the level lint checks a file against them, so the lint can never disagree with what is laid.
/// </summary>
public static class TrackGeometry
{
    public const float NodeSpacing = 2f;
    public const float SwitchRadius = 40f;
    public const float SwitchAngle = 20f;
    public const float ArcRadius = 30f;

    /// <summary>Nodes of one path at most (a 2 km piece at the usual spacing); longer pieces get sparser nodes.</summary>
    public const int MaxNodesPerPath = 1024;

    /// <summary>From the locomotive's origin to the first wagon's.</summary>
    public const float FirstWagonGap = 7.6f;

    /// <summary>From one wagon's origin to the next one's.</summary>
    public const float WagonSpacing = 7f;

    public const float LocoLength = 8f;

    /// <summary>The wagons of a level's train, front to back (the train builder's kinds of wagon).</summary>
    public static readonly IReadOnlyList<string> LevelWagons = new[] { "flat", "armour", "tank" };

    /// <summary>How far behind the locomotive's origin wagon <paramref name="index"/> (0: the first) stands.</summary>
    public static float WagonOffset(int index) => FirstWagonGap + index * WagonSpacing;

    /// <summary>The nodes of a straight of <paramref name="length"/>, ends included: about one every <see cref="NodeSpacing"/>, 3 at least.</summary>
    public static int NodeCount(float length)
    {
        if (!float.IsFinite(length) || length < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(length), length, $"a track piece's {nameof(length)} must be a finite number of zero or more");
        }
        double n = Math.Round(length / (double)NodeSpacing) + 1.0;
        return (int)Math.Clamp(n, 3.0, MaxNodesPerPath);
    }

    /// <summary>The world direction of a heading in degrees (0 is −Z, 90 is −X).</summary>
    public static Vector3 Direction(float headingDeg)
    {
        float r = headingDeg * MathF.PI / 180f;
        return new Vector3(-MathF.Sin(r), 0f, -MathF.Cos(r));
    }
}
