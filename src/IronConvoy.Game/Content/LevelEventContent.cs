using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Content;

public enum LevelEventKind
{
    CutScene,
    WakeUp,
    TimeToFight,
    Comet,
    Level4Test,
    Converter,
    EdgeClimb,
    RandomProp,
    RocketAttack,
}

/// <summary>
/// A scripted event of a level. Track events sit <c>Offset</c> units along piece <c>On</c>, <c>Length</c> long and
/// <c>Width</c> wide; standing ones at <c>Position</c> with a box of <c>Size</c>. <c>Enemy</c> is the index in the
/// level's enemy list of the enemy a cut-scene or arrival brings in (−1 for none).
/// </summary>
public sealed record LevelEvent(LevelEventKind Kind)
{
    public string? On { get; init; }
    public float Offset { get; init; }
    public float Length { get; init; } = 10f;
    public float Width { get; init; } = 12f;
    public Vector3 Position { get; init; }
    public Vector3 Size { get; init; } = new(12f, 8f, 12f);
    public float Yaw { get; init; }
    public int Enemy { get; init; } = -1;
    public Vector3? View { get; init; }
    public bool ConversionSound { get; init; } = true;
    public bool AfterClear { get; init; }
    public IReadOnlyList<Vector3> Route { get; init; } = Array.Empty<Vector3>();
    public Vector3 Impact { get; init; }
    public Vector3 Climb { get; init; }
    public Vector3 ClimbSize { get; init; } = new(4f, 10f, 4f);
    public IReadOnlyList<LevelProp> Props { get; init; } = Array.Empty<LevelProp>();

    /// <summary>"rocketAttack": where the scripted rocket is fired from (null: ahead of the zone along the track, and up).</summary>
    public Vector3? Launch { get; init; }

    /// <summary>Whether it sits over the track (else it stands at <c>Position</c>): every track event, and a standing one given a piece.</summary>
    public bool OnTrack => On != null || Kind is LevelEventKind.CutScene or LevelEventKind.WakeUp or LevelEventKind.TimeToFight
        or LevelEventKind.Comet or LevelEventKind.Level4Test or LevelEventKind.RocketAttack;
}

public static partial class LevelContent
{
    private static readonly Dictionary<string, LevelEventKind> EventKinds = new(StringComparer.Ordinal)
    {
        ["cutScene"] = LevelEventKind.CutScene,
        ["wakeUp"] = LevelEventKind.WakeUp,
        ["timeToFight"] = LevelEventKind.TimeToFight,
        ["comet"] = LevelEventKind.Comet,
        ["level4Test"] = LevelEventKind.Level4Test,
        ["converter"] = LevelEventKind.Converter,
        ["edgeClimb"] = LevelEventKind.EdgeClimb,
        ["randomProp"] = LevelEventKind.RandomProp,
        ["rocketAttack"] = LevelEventKind.RocketAttack,
    };

    private static LevelEvent[] Events(LevelFile file)
    {
        LevelFileEnemy[] enemies = file.Enemies ?? Array.Empty<LevelFileEnemy>();
        return (file.Events ?? Array.Empty<LevelFileEvent>()).Select(e => new LevelEvent(EventKinds[e.Kind])
        {
            On = e.On,
            Offset = (float)e.Offset,
            Length = (float)e.Length,
            Width = (float)e.Width,
            Position = Vec(e.Position, Vector3.Zero),
            Size = Vec(e.Size, new Vector3(12f, 8f, 12f)),
            Yaw = (float)e.Yaw,
            Enemy = e.Enemy == null ? -1 : Array.FindIndex(enemies, x => x.Id == e.Enemy),
            View = e.View is { Length: 3 } v ? Vec(v, Vector3.Zero) : null,
            Launch = e.Launch is { Length: 3 } l ? Vec(l, Vector3.Zero) : null,
            ConversionSound = e.ConversionSound,
            AfterClear = e.AfterClear,
            Route = (e.Route ?? Array.Empty<double[]>()).Select(p => Vec(p, Vector3.Zero)).ToArray(),
            Impact = Vec(e.Impact, Vector3.Zero),
            Climb = Vec(e.Climb, Vector3.Zero),
            ClimbSize = Vec(e.ClimbSize, new Vector3(4f, 10f, 4f)),
            Props = (e.Props ?? Array.Empty<LevelFileProp>()).Select(p => new LevelProp(p.Shape, Vec(p.Position, Vector3.Zero),
                Vec(p.Size, Vector3.One), (float)p.Yaw, Color.FromHex(p.Color ?? "") ?? new Color(0.5f, 0.5f, 0.45f))).ToArray(),
        }).ToArray();
    }
}
