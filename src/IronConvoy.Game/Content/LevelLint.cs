using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Content;

/// <summary>
/// What a level file can get wrong that reading it cannot see: names that point nowhere, zones hanging off their
/// piece, a junction switching a piece that is no switch, a level that cannot be won. Each rule is a small function;
/// the content tests run them all over every shipped level.
/// </summary>
public static class LevelLint
{
    /// <summary>
    /// The rules of a file whose level number is not known: its goal zones win it, or its enemies, since it may be
    /// one of the levels won by clearing them.
    /// </summary>
    public static readonly IReadOnlyList<ContentRule<LevelFile>> Rules = For(LevelRouteLint.UnknownLevel);

    /// <summary>
    /// The rules of level <paramref name="number"/>'s file: the driver wins some levels by other rules than a goal
    /// zone (clearing the field, turning back into the train), so whether the objective can be met depends on it.
    /// </summary>
    public static IReadOnlyList<ContentRule<LevelFile>> For(int number) => new ContentRule<LevelFile>[]
    {
        PieceIdsAreUnique, FirstPieceIsTheStartPath, ZonesLieOnTheirPiece, JunctionsLieOnTheirPiece, JunctionsSwitchASwitch,
        LevelRouteLint.JunctionsPointAhead, LevelRouteLint.GoalsCanBeReached, LevelRouteLint.GoalsLieAheadOfTheStandingTrain, (level, r) => LevelRouteLint.TheObjectiveCanBeMet(level, number, r),
        (level, r) => LevelRouteLint.TheTrainCanBeDriven(level, number, r),
        StartPathOrTrack, StartPathRunsAhead, EnemyIdsAreUnique, HillsStandOnTheGround, PropModelsExist, RiversCrossTheGround, LampsStandOnTheGround,
    }.Concat(LevelEventLint.Rules).ToArray();

    /// <summary>
    /// A hill is placed by its position, and one that does not reach the ground's square (centred on the start
    /// marker) would never be seen: most likely a typo in its coordinates.
    /// </summary>
    public static void HillsStandOnTheGround(LevelFile level, ContentReport r)
    {
        LevelFileHill[] hills = level.Terrain?.Hills ?? Array.Empty<LevelFileHill>();
        double[] start = level.Start?.Position is { Length: 3 } p ? p : new double[3];
        double half = (level.Ground?.Size ?? 600) * 0.5;
        for (int i = 0; i < hills.Length; i++)
        {
            string at = ContentPath.Index("$.terrain.hills", i);
            if (hills[i].Position is not { Length: 3 } pos)
            {
                r.Fault(ContentPath.Field(at, "position"), "a hill needs a position [x, y, z]");
                continue;
            }
            double reach = half + hills[i].Radius;
            if (Math.Abs(pos[0] - start[0]) > reach || Math.Abs(pos[2] - start[2]) > reach)
            {
                r.Fault(ContentPath.Field(at, "position"), $"the hill lies wholly off the ground ({half * 2:0} square around the start marker)");
            }
        }
    }

    /// <summary>
    /// A prop's model is a file of content/models; one that is not there would stand as a plain box. A model prop is
    /// sized by its scale and painted by its model, so a size or colour beside it would be ignored: most likely the
    /// designer meant a shape.
    /// </summary>
    public static void PropModelsExist(LevelFile level, ContentReport r) => PropModels(level, r, ModelNames.Of(IronConvoy.Engine.Resources.ContentRoot));

    /// <summary><see cref="PropModelsExist"/> against the model names <paramref name="known"/>.</summary>
    public static void PropModels(LevelFile level, ContentReport r, IReadOnlyCollection<string> known)
    {
        LevelFileProp[] props = level.Props ?? Array.Empty<LevelFileProp>();
        for (int i = 0; i < props.Length; i++)
        {
            string at = ContentPath.Index("$.props", i);
            LevelFileProp p = props[i];
            if (p.Model == null)
            {
                if (p.Scale != 1)
                {
                    r.Fault(ContentPath.Field(at, "scale"), "a shape is sized by its size; scale is for a model");
                }
                continue;
            }
            if (!known.Contains(p.Model))
            {
                string near = string.Join(", ", known.OrderBy(k => Distance(k, p.Model)).Take(3).Select(k => "\"" + k + "\""));
                r.Fault(ContentPath.Field(at, "model"), $"no model '{p.Model}' in content/models (nearest: {near})");
            }
            if (p.Size != null)
            {
                r.Fault(ContentPath.Field(at, "size"), "a model prop is sized by its scale, not a size");
            }
            if (p.Color != null)
            {
                r.Fault(ContentPath.Field(at, "color"), "a model prop has its model's colours, not a color");
            }
        }
    }

    /// <summary>Edits from one name to the other, to suggest the model meant.</summary>
    private static int Distance(string a, string b)
    {
        var row = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++)
        {
            row[j] = j;
        }
        for (int i = 1; i <= a.Length; i++)
        {
            int diagonal = row[0];
            row[0] = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int above = row[j];
                row[j] = Math.Min(Math.Min(row[j] + 1, row[j - 1] + 1), diagonal + (a[i - 1] == b[j - 1] ? 0 : 1));
                diagonal = above;
            }
        }
        return row[b.Length];
    }

    /// <summary>A river none of whose course reaches the ground's square would never be seen, nor bridged.</summary>
    public static void RiversCrossTheGround(LevelFile level, ContentReport r)
    {
        LevelFileRiver[] rivers = level.Terrain?.Rivers ?? Array.Empty<LevelFileRiver>();
        (double[] start, double half) = GroundSquare(level);
        for (int i = 0; i < rivers.Length; i++)
        {
            double[][] points = rivers[i].Points?.Where(p => p is { Length: 3 }).ToArray() ?? Array.Empty<double[]>();
            if (points.Length < 2)
            {
                continue;
            }
            double reach = half + rivers[i].Width * 0.5;
            // The course's box against the square: a river can cross the ground with every point off it.
            double minX = points.Min(p => p[0]), maxX = points.Max(p => p[0]), minZ = points.Min(p => p[2]), maxZ = points.Max(p => p[2]);
            if (maxX < start[0] - reach || minX > start[0] + reach || maxZ < start[2] - reach || minZ > start[2] + reach)
            {
                r.Fault(ContentPath.Field(ContentPath.Index("$.terrain.rivers", i), "points"),
                    $"the river runs wholly off the ground ({half * 2:0} square around the start marker)");
            }
        }
    }

    /// <summary>A lamp off the ground's square would stand in the sky's void.</summary>
    public static void LampsStandOnTheGround(LevelFile level, ContentReport r)
    {
        LevelFileLamp[] lamps = level.Lamps ?? Array.Empty<LevelFileLamp>();
        (double[] start, double half) = GroundSquare(level);
        for (int i = 0; i < lamps.Length; i++)
        {
            if (lamps[i].Position is { Length: 3 } pos && (Math.Abs(pos[0] - start[0]) > half || Math.Abs(pos[2] - start[2]) > half))
            {
                r.Fault(ContentPath.Field(ContentPath.Index("$.lamps", i), "position"),
                    $"the lamp stands off the ground ({half * 2:0} square around the start marker)");
            }
        }
    }

    private static (double[] Start, double Half) GroundSquare(LevelFile level) =>
        (level.Start?.Position is { Length: 3 } p ? p : new double[3], (level.Ground?.Size ?? 600) * 0.5);

    /// <summary>Level events find their enemy by id, so two enemies of one name would make the choice arbitrary.</summary>
    public static void EnemyIdsAreUnique(LevelFile level, ContentReport r)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < (level.Enemies?.Length ?? 0); i++)
        {
            string at = ContentPath.Index("$.enemies", i);
            if (level.Enemies![i].Id is { } id && !seen.TryAdd(id, at))
            {
                r.Fault(ContentPath.Field(at, "id"), $"enemy id '{id}' is already used at {seen[id]}");
            }
        }
    }

    /// <summary>Zones and junctions find their piece by id, so two pieces of one name would make the choice arbitrary.</summary>
    public static void PieceIdsAreUnique(LevelFile level, ContentReport r)
    {
        var seen = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach ((LevelFilePiece p, string at, _) in LevelChecks.Pieces(level))
        {
            if (p.Id != null && !seen.TryAdd(p.Id, at))
            {
                r.Fault(ContentPath.Field(at, "id"), $"piece id '{p.Id}' is already used at {seen[p.Id]}");
            }
        }
    }

    /// <summary>The train stands on the first piece at the start, and the walker needs a few nodes ahead of it.</summary>
    public static void FirstPieceIsTheStartPath(LevelFile level, ContentReport r)
    {
        if (level.Track == null)
        {
            return;
        }
        if (level.Track.Pieces is not { Length: > 0 } pieces)
        {
            r.Fault("$.track.pieces", "a track needs at least one piece");
        }
        else if (pieces[0].Type != "straight" || pieces[0].Length < 2 * LevelLimits.MinPieceLength)
        {
            r.Fault("$.track.pieces[0]", $"the track's first piece must be a straight of at least {2 * LevelLimits.MinPieceLength} units (the start path)");
        }
    }

    public static void ZonesLieOnTheirPiece(LevelFile level, ContentReport r)
    {
        Dictionary<string, LevelFilePiece> ids = Ids(level);
        for (int i = 0; i < (level.Zones?.Length ?? 0); i++)
        {
            LevelFileZone z = level.Zones![i];
            OnPiece(r, ContentPath.Index("$.zones", i), $"zone '{z.Kind}'", z.On, z.Offset, z.Length, ids);
        }
    }

    public static void JunctionsLieOnTheirPiece(LevelFile level, ContentReport r)
    {
        Dictionary<string, LevelFilePiece> ids = Ids(level);
        for (int i = 0; i < (level.Junctions?.Length ?? 0); i++)
        {
            LevelFileJunction j = level.Junctions![i];
            OnPiece(r, ContentPath.Index("$.junctions", i), "the junction", j.On, j.Offset, j.Length, ids);
        }
    }

    /// <summary>A junction's choice puts the train on a path of a switch; any other piece has no second path.</summary>
    public static void JunctionsSwitchASwitch(LevelFile level, ContentReport r)
    {
        Dictionary<string, LevelFilePiece> ids = Ids(level);
        for (int i = 0; i < (level.Junctions?.Length ?? 0); i++)
        {
            LevelFileChoice[] choices = level.Junctions![i].Choices;
            for (int k = 0; k < choices.Length; k++)
            {
                string at = ContentPath.Field(ContentPath.Index(ContentPath.Field(ContentPath.Index("$.junctions", i), "choices"), k), "switch");
                if (!ids.TryGetValue(choices[k].Switch, out LevelFilePiece? piece))
                {
                    r.Fault(at, $"no track piece has the id '{choices[k].Switch}'");
                }
                else if (piece.Type != "switch")
                {
                    r.Fault(at, $"piece '{choices[k].Switch}' is a {piece.Type}, not a switch");
                }
            }
        }
    }

    /// <summary>A track lays its own start path, so a start path beside it would be ignored.</summary>
    public static void StartPathOrTrack(LevelFile level, ContentReport r)
    {
        if (level.Track != null && level.StartPath != null)
        {
            r.Fault("$.startPath", "a level with a 'track' starts on its first piece; give one or the other");
        }
    }

    /// <summary>The walker keeps the start path's order only when node 2 lies straight ahead of the start marker.</summary>
    public static void StartPathRunsAhead(LevelFile level, ContentReport r)
    {
        if (level.StartPath is not { Length: >= 3 } path || path[2].Length != 3)
        {
            return;
        }
        double[] start = level.Start?.Position is { Length: 3 } s ? s : new double[3];
        var toNode2 = new Vector3((float)(path[2][0] - start[0]), (float)(path[2][1] - start[1]), (float)(path[2][2] - start[2]));
        Vector3 ahead = Vector3.Transform(MathX.Forward, MathX.Euler(0f, (float)(level.Start?.Yaw ?? 0), 0f));
        if (toNode2.LengthSquared() < 1e-6f || (Vector3.Normalize(toNode2) - ahead).LengthSquared() >= 0.0005f)
        {
            r.Fault("$.startPath[2]", "node 2 of the start path must lie straight ahead of the start marker (along start.yaw)");
        }
    }

    internal static Dictionary<string, LevelFilePiece> Ids(LevelFile level)
    {
        var ids = new Dictionary<string, LevelFilePiece>(StringComparer.Ordinal);
        foreach ((LevelFilePiece p, _, _) in LevelChecks.Pieces(level))
        {
            if (p.Id != null)
            {
                ids.TryAdd(p.Id, p);
            }
        }
        return ids;
    }

    /// <summary>A zone of <paramref name="length"/> centred <paramref name="offset"/> along the piece must lie wholly on it.</summary>
    internal static void OnPiece(ContentReport r, string at, string what, string on, double offset, double length,
        Dictionary<string, LevelFilePiece> ids)
    {
        if (!ids.TryGetValue(on, out LevelFilePiece? piece))
        {
            r.Fault(ContentPath.Field(at, "on"), $"{what} is on track piece '{on}', which no piece's id names");
            return;
        }
        double along = LevelChecks.PathLength(piece);
        if (offset - length / 2 < 0 || offset + length / 2 > along)
        {
            r.Fault(ContentPath.Field(at, "offset"),
                $"{what} runs from {offset - length / 2:0.##} to {offset + length / 2:0.##} along '{on}', off the piece's 0 to {along:0.##}");
        }
    }
}
