/*
 * Reads the track, zones, junctions and enemies out of a level's JSON into the records that
 * LevelLayout later builds the scene from. ParseLayout drives it and must read the track first:
 * Pieces enters the id and type of the pieces it reads in one shared dictionary, and Zones and
 * Junctions check their references against it. Input that breaks a rule does not stop the parse; a
 * piece is repaired with a default, while a zone, junction or choice with a bad reference is left
 * out. Results go back as copies of the LevelData passed in, so a section absent from the JSON
 * keeps the value it had.
 */
using System.Numerics;
using System.Text.Json;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Scenes;

/// <summary>One piece of a level's track; <c>Id</c> lets zones and junctions refer to it.</summary>
public sealed record LevelTrackPiece(
    string? Id,
    TrackPieceType Type,
    float Length,
    float Radius,
    float Angle,
    IReadOnlyList<LevelTrackPiece> Branch,
    IReadOnlyList<LevelTrackPiece> CrossRight);

/// <summary>
/// A designed track: <c>Behind</c> units of straight line behind the start (where the wagons stand), then the
/// pieces from the start marker on. The first piece is straight: it is the level's start path.
/// </summary>
public sealed record LevelTrack(float Behind, IReadOnlyList<LevelTrackPiece> Pieces);

public enum LevelZoneKind
{
    /// <summary>
    /// LevelLayout adds painted strips and a gate at each end, half the zone's length either side
    /// of its centre.
    /// </summary>
    Goal,
    /// <summary>
    /// Gets strips, a platform and three squads, of which only the waiting one is active at first.
    /// </summary>
    PassengerStop,
    /// <summary>
    /// Gets a barricade and a crater instead of strips.
    /// </summary>
    Failure,
}

/// <summary>A trigger volume over the track, <c>Offset</c> units along piece <c>On</c> from its start.</summary>
public sealed record LevelZone(LevelZoneKind Kind, string On, float Offset, float Length, float Width);

/// <summary>One branch of a junction: the trigger's tag and the switch path it puts the train on.</summary>
public sealed record LevelJunctionChoice(string Tag, string Switch, bool Turn);

/// <summary>Junction triggers, all at one spot on the track ahead of the switch they serve.</summary>
public sealed record LevelJunction(string On, float Offset, float Length, IReadOnlyList<LevelJunctionChoice> Choices);

/// <summary>An enemy standing in the level; the enemy container counts them for the level driver.</summary>
public sealed record LevelEnemy(Vector3 Position, float Yaw);

public static partial class LevelContent
{
    /// <summary>
    /// Smallest Behind that ParseLayout lets through: 36 passes, 35 is raised to 36 and reported.
    /// </summary>
    public const float MinimumBehind = 36f;

    /// <summary>
    /// Keys are matched by exact case, as TryGetProperty does when reading them. A key newly read
    /// from a track object belongs here too; the sets below pair with their own objects in the same
    /// way.
    /// </summary>
    private static readonly HashSet<string> TrackFields = new(StringComparer.Ordinal) { "behind", "pieces" };

    private static readonly HashSet<string> PieceFields = new(StringComparer.Ordinal)
    {
        "type", "id", "length", "radius", "angle", "branch", "crossRight",
    };

    private static readonly HashSet<string> ZoneFields = new(StringComparer.Ordinal) { "kind", "on", "offset", "length", "width" };

    private static readonly HashSet<string> JunctionFields = new(StringComparer.Ordinal) { "on", "offset", "length", "choices" };

    private static readonly HashSet<string> ChoiceFields = new(StringComparer.Ordinal) { "tag", "switch", "path" };

    private static readonly HashSet<string> EnemyFields = new(StringComparer.Ordinal) { "position", "yaw" };

    /// <summary>
    /// The words a piece's 'type' may take. The keys are also listed in the message for an unknown
    /// type, so a new entry shows up there by itself.
    /// </summary>
    private static readonly Dictionary<string, TrackPieceType> PieceTypes = new(StringComparer.Ordinal)
    {
        ["straight"] = TrackPieceType.Straight,
        ["arc"] = TrackPieceType.Arc,
        ["switch"] = TrackPieceType.Switch,
        ["flatCrossing"] = TrackPieceType.FlatCrossing,
        ["levelCrossing"] = TrackPieceType.LevelCrossing,
        ["station"] = TrackPieceType.Station,
        ["bufferStop"] = TrackPieceType.BufferStop,
    };

    /// <summary>
    /// Unlike an unknown piece type, which becomes a straight, a kind missing from this table costs
    /// the whole zone.
    /// </summary>
    private static readonly Dictionary<string, LevelZoneKind> ZoneKinds = new(StringComparer.Ordinal)
    {
        ["goal"] = LevelZoneKind.Goal,
        ["passengerStop"] = LevelZoneKind.PassengerStop,
        ["failure"] = LevelZoneKind.Failure,
    };

    /// <summary>
    /// LevelLayout puts these words unchanged on the trigger objects as their tags, so spelling,
    /// case and spaces matter.
    /// </summary>
    private static readonly string[] JunctionTags = { "Turn Left", "Turn Right", "Straight" };

    /// <summary>Track, zones, junctions and enemies; a zone or junction naming an unknown piece is dropped with a log line.</summary>
    private static LevelData ParseLayout(JsonElement root, LevelData data, string text, string file, List<string> found, Action<string, string> problem)
    {
        // Stays empty when there is no usable track, and then every zone and junction is left out,
        // since no id can match.
        var ids = new Dictionary<string, TrackPieceType>(StringComparer.Ordinal);
        if (root.TryGetProperty("track", out JsonElement track))
        {
            // Still null after a 'track' that is not an object, which leaves the track and start
            // path in data untouched.
            LevelTrack? parsed = null;
            if (track.ValueKind != JsonValueKind.Object)
            {
                problem("track", "'track' must be an object with 'behind' and 'pieces'");
            }
            else
            {
                CheckFields(track, TrackFields, "track.", text, file, found);
                float behind = Number(track, "behind", 40f, problem);
                if (behind < MinimumBehind)
                {
                    problem("behind", $"'track.behind' must be at least {MinimumBehind} so the wagons stand on rails; using {MinimumBehind}");
                    behind = MinimumBehind;
                }
                // Missing 'pieces' is not reported here; the empty list falls to the next check,
                // which puts a straight in.
                List<LevelTrackPiece> pieces = track.TryGetProperty("pieces", out JsonElement list)
                    ? Pieces(list, text, file, found, problem, ids)
                    : new List<LevelTrackPiece>();
                // LevelLayout lays Pieces[0] as the start path and the rest after it, so the list
                // must not be empty and must open with a long enough straight.
                if (pieces.Count == 0 || pieces[0].Type != TrackPieceType.Straight || pieces[0].Length < 2f * TrackBuilder.NodeSpacing)
                {
                    problem("pieces", "the track's first piece must be a straight of at least 4 units (the start path); one of 40 is put first");
                    // Inserted, not swapped in: a list of one arc becomes a straight of 40
                    // followed by that arc. With a null id the new piece cannot be named by a
                    // zone, and existing ids still mean the pieces they were written on.
                    pieces.Insert(0, new LevelTrackPiece(null, TrackPieceType.Straight, 40f, 0f, 0f, Array.Empty<LevelTrackPiece>(), Array.Empty<LevelTrackPiece>()));
                }
                parsed = new LevelTrack(behind, pieces);
            }
            if (parsed != null)
            {
                if (root.TryGetProperty("startPath", out _))
                {
                    problem("startPath", "a level with a 'track' starts on its first piece; 'startPath' is ignored");
                }
                // Replaces any hand-placed nodes with ones worked out from the first piece, so
                // StartPath and Track describe the same line. StartPosition and StartYaw must
                // already be set in data.
                data = data with { Track = parsed, StartPath = StartNodes(data.StartPosition, data.StartYaw, parsed.Pieces[0].Length) };
            }
        }
        if (root.TryGetProperty("zones", out JsonElement zones))
        {
            data = data with { Zones = Zones(zones, text, file, found, problem, ids) };
        }
        if (root.TryGetProperty("junctions", out JsonElement junctions))
        {
            data = data with { Junctions = Junctions(junctions, text, file, found, problem, ids) };
        }
        if (root.TryGetProperty("enemies", out JsonElement enemies))
        {
            // An 'enemies' value of the wrong kind therefore yields no enemies, rather than
            // keeping those already in data.
            var list = new List<LevelEnemy>();
            if (enemies.ValueKind != JsonValueKind.Array)
            {
                problem("enemies", "'enemies' must be a list");
            }
            else
            {
                foreach (JsonElement e in enemies.EnumerateArray())
                {
                    if (e.ValueKind != JsonValueKind.Object)
                    {
                        problem("enemies", "each enemy is an object with 'position' and 'yaw'");
                        continue;
                    }
                    CheckFields(e, EnemyFields, "enemies[].", text, file, found);
                    // Enemies refer to no track piece, so they need nothing from ids. A missing
                    // position falls back to the zero vector and a missing yaw to 0.
                    list.Add(new LevelEnemy(Vec(e, "position", Vector3.Zero, problem), Number(e, "yaw", 0f, problem)));
                }
            }
            data = data with { Enemies = list };
        }
        return data;
    }

    /// <summary>The nodes the track builder gives a straight of <paramref name="length"/> from the start marker.</summary>
    public static IReadOnlyList<Vector3> StartNodes(Vector3 start, float yaw, float length)
    {
        int n = TrackBuilder.NodeCount(length);
        Vector3 ahead = TrackBuilder.Direction(yaw);
        var nodes = new Vector3[n];
        for (int i = 0; i < n; i++)
        {
            // Spreads n nodes evenly with both ends included: length 40 and n = 5 give 0, 10, 20,
            // 30 and 40. Multiplying by the length first keeps the division in floating point; i /
            // (n - 1) alone would be a whole-number division. It needs n to be at least 2.
            nodes[i] = start + ahead * (length * i / (n - 1));
        }
        return nodes;
    }

    /// <summary>
    /// Calls itself for 'branch' and 'crossRight' with the same ids, so an id must be unique over
    /// the whole tree, not just within one list. Entries that are not objects are skipped; other
    /// faults are repaired and the piece is kept, so the track stays connected in the order
    /// written.
    /// </summary>
    private static List<LevelTrackPiece> Pieces(JsonElement list, string text, string file, List<string> found, Action<string, string> problem,
        Dictionary<string, TrackPieceType> ids)
    {
        var pieces = new List<LevelTrackPiece>();
        if (list.ValueKind != JsonValueKind.Array)
        {
            problem("pieces", "'pieces' must be a list");
            return pieces;
        }
        foreach (JsonElement p in list.EnumerateArray())
        {
            if (p.ValueKind != JsonValueKind.Object)
            {
                problem("pieces", "each track piece is an object");
                continue;
            }
            CheckFields(p, PieceFields, "pieces[].", text, file, found);
            string typeName = String(p, "type", "straight", problem);
            if (!PieceTypes.TryGetValue(typeName, out TrackPieceType type))
            {
                problem("\"" + typeName + "\"", $"unknown track piece '{typeName}' ({string.Join(", ", PieceTypes.Keys)}); laid as a straight");
                // The failed lookup has set type to the enum's default, so the straight must be
                // assigned here. The id below is then recorded as a straight, and no junction
                // choice can use it as a switch.
                type = TrackPieceType.Straight;
            }
            string? id = p.TryGetProperty("id", out _) ? String(p, "id", "", problem) : null;
            // The first piece to use an id keeps it. The second is still laid but loses its name;
            // otherwise LevelLayout, which indexes blocks by id, would let the later block take
            // over the zones meant for the first.
            if (id != null && !ids.TryAdd(id, type))
            {
                problem("\"" + id + "\"", $"track piece id '{id}' is used twice; the second is ignored");
                id = null;
            }
            float length = Number(p, "length", 20f, problem);
            if (length < TrackBuilder.NodeSpacing)
            {
                problem("length", $"a track piece is at least {TrackBuilder.NodeSpacing} long; using 20");
                length = 20f;
            }
            float radius = Number(p, "radius", 0f, problem);
            // Negative radii are refused for every type, but the lower limit of 8 holds for arcs
            // alone. An arc of 5 becomes 30, a switch of 5 stays 5, and a radius of 0 is passed on
            // as it is.
            if (radius < 0f || (type == TrackPieceType.Arc && radius is > 0f and < 8f))
            {
                problem("radius", "an arc's radius must be at least 8; using 30");
                radius = 30f;
            }
            float angle = Number(p, "angle", 0f, problem);
            // Both limits are allowed. Outside them the angle is dropped to 0, not clamped: 200
            // gives 0, not 180.
            if (MathF.Abs(angle) > 180f)
            {
                problem("angle", "an angle lies between -180 and 180 degrees; using 0");
                angle = 0f;
            }
            // Side lists are read whatever the piece's type. The rule about a leading straight is
            // applied by ParseLayout to the top list only, so a branch may open with an arc.
            IReadOnlyList<LevelTrackPiece> branch = p.TryGetProperty("branch", out JsonElement b)
                ? Pieces(b, text, file, found, problem, ids)
                : Array.Empty<LevelTrackPiece>();
            IReadOnlyList<LevelTrackPiece> crossRight = p.TryGetProperty("crossRight", out JsonElement c)
                ? Pieces(c, text, file, found, problem, ids)
                : Array.Empty<LevelTrackPiece>();
            pieces.Add(new LevelTrackPiece(id, type, length, radius, angle, branch, crossRight));
        }
        return pieces;
    }

    /// <summary>
    /// Leaves out zones whose kind or piece is unknown, but only corrects sizes that are too small.
    /// </summary>
    private static List<LevelZone> Zones(JsonElement zones, string text, string file, List<string> found, Action<string, string> problem,
        Dictionary<string, TrackPieceType> ids)
    {
        var list = new List<LevelZone>();
        if (zones.ValueKind != JsonValueKind.Array)
        {
            problem("zones", "'zones' must be a list");
            return list;
        }
        foreach (JsonElement z in zones.EnumerateArray())
        {
            if (z.ValueKind != JsonValueKind.Object)
            {
                problem("zones", "each zone is an object");
                continue;
            }
            CheckFields(z, ZoneFields, "zones[].", text, file, found);
            string kindName = String(z, "kind", "", problem);
            if (!ZoneKinds.TryGetValue(kindName, out LevelZoneKind kind))
            {
                problem("\"" + kindName + "\"", $"unknown zone kind '{kindName}' ({string.Join(", ", ZoneKinds.Keys)}); zone left out");
                continue;
            }
            string on = String(z, "on", "", problem);
            if (!ids.ContainsKey(on))
            {
                problem("\"" + on + "\"", $"zone '{kindName}' is on track piece '{on}', which no piece's id names; zone left out");
                continue;
            }
            // Low numbers are raised without a report: offset -3 becomes 0, length 1 becomes 2.
            // The offset is not held to the piece's length; on a straight of 20, an offset of 25
            // puts the zone 5 units past its end, because PointAlong carries on in the last
            // direction.
            list.Add(new LevelZone(kind, on, Math.Max(0f, Number(z, "offset", 0f, problem)), Math.Max(2f, Number(z, "length", 20f, problem)),
                Math.Max(2f, Number(z, "width", 6f, problem))));
        }
        return list;
    }

    /// <summary>
    /// Checks the junction's own piece first, then each choice by itself, so one bad choice does
    /// not cost the others.
    /// </summary>
    private static List<LevelJunction> Junctions(JsonElement junctions, string text, string file, List<string> found, Action<string, string> problem,
        Dictionary<string, TrackPieceType> ids)
    {
        var list = new List<LevelJunction>();
        if (junctions.ValueKind != JsonValueKind.Array)
        {
            problem("junctions", "'junctions' must be a list");
            return list;
        }
        foreach (JsonElement j in junctions.EnumerateArray())
        {
            if (j.ValueKind != JsonValueKind.Object)
            {
                problem("junctions", "each junction is an object");
                continue;
            }
            CheckFields(j, JunctionFields, "junctions[].", text, file, found);
            string on = String(j, "on", "", problem);
            if (!ids.ContainsKey(on))
            {
                problem("\"" + on + "\"", $"junction is on track piece '{on}', which no piece's id names; junction left out");
                continue;
            }
            var choices = new List<LevelJunctionChoice>();
            // Missing or malformed 'choices' leave the list empty, which the count check below
            // reports.
            if (j.TryGetProperty("choices", out JsonElement cs) && cs.ValueKind == JsonValueKind.Array)
            {
                foreach (JsonElement c in cs.EnumerateArray())
                {
                    if (c.ValueKind != JsonValueKind.Object)
                    {
                        continue;
                    }
                    CheckFields(c, ChoiceFields, "choices[].", text, file, found);
                    string tag = String(c, "tag", "", problem);
                    string sw = String(c, "switch", "", problem);
                    string path = String(c, "path", "ahead", problem);
                    // The checks form one chain, so a choice is reported for its first fault only.
                    // The switch must be of type Switch because LevelLayout picks between two
                    // paths of the named block.
                    if (!JunctionTags.Contains(tag))
                    {
                        problem("\"" + tag + "\"", $"junction tag '{tag}' is not one of {string.Join(", ", JunctionTags)}; choice left out");
                    }
                    else if (!ids.TryGetValue(sw, out TrackPieceType t) || t != TrackPieceType.Switch)
                    {
                        problem("\"" + sw + "\"", $"junction choice names '{sw}', which is not a switch piece's id; choice left out");
                    }
                    else if (path is not ("ahead" or "turn"))
                    {
                        problem("\"" + path + "\"", $"a junction choice's path is \"ahead\" or \"turn\", not '{path}'; choice left out");
                    }
                    else
                    {
                        // Path is known to be one of the two words here, so false can only mean
                        // "ahead". LevelLayout takes Paths[0] for false and Paths[1] for true.
                        choices.Add(new LevelJunctionChoice(tag, sw, path == "turn"));
                    }
                }
            }
            // Without this, LevelLayout would still put up the signal post for a junction that has
            // no triggers.
            if (choices.Count == 0)
            {
                problem("choices", "a junction needs at least one choice; junction left out");
                continue;
            }
            // Limits work as for zones, with a default length of 6. There is no width to read, as
            // LevelLayout gives junction triggers a fixed one.
            list.Add(new LevelJunction(on, Math.Max(0f, Number(j, "offset", 0f, problem)), Math.Max(2f, Number(j, "length", 6f, problem)), choices));
        }
        return list;
    }
}
