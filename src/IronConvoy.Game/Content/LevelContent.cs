using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Content;

/// <summary>
/// A primitive placed in a level ("box", "cylinder", "cone" or "sphere"), or, when <c>Model</c> names one, a model of
/// content/models standing at <c>Position</c>, <c>Scale</c> times its size.
/// </summary>
public sealed record LevelProp(string Shape, Vector3 Position, Vector3 Size, float Yaw, Color Color)
{
    public string? Model { get; init; }
    public float Scale { get; init; } = 1f;
}

/// <summary>A hand-placed hill: a smooth mound (a hollow when <c>Height</c> is negative) centred at <c>Position</c> (x, z).</summary>
public sealed record LevelHill(Vector2 Position, float Radius, float Height);

/// <summary>
/// The ground's relief beyond the play area: noise of height <c>Amplitude</c> and width <c>Scale</c> from
/// <c>Seed</c>, the <c>Hills</c>, and a rise of <c>Edge</c> towards the ground's rim. Within <c>Corridor</c> of a
/// rail (and near enemies and events) the ground stays flat.
/// </summary>
public sealed record LevelTerrain(int Seed, float Amplitude, float Scale, float Corridor, float Edge, IReadOnlyList<LevelHill> Hills)
{
    /// <summary>The gentle relief of a level whose file gives none.</summary>
    public static readonly LevelTerrain Default = From(new LevelFileTerrain());

    /// <summary>The water table: hollows of the relief below it hold a flat lake. Null: no lakes.</summary>
    public float? Water { get; init; }

    /// <summary>Rivers carved into the relief (and through the flat play area), bridged where they cross the rails.</summary>
    public IReadOnlyList<LevelRiver> Rivers { get; init; } = Array.Empty<LevelRiver>();

    public static LevelTerrain From(LevelFileTerrain t) => new((int)t.Seed, (float)t.Amplitude, (float)t.Scale, (float)t.Corridor, (float)t.Edge,
        (t.Hills ?? Array.Empty<LevelFileHill>()).Where(h => h.Position is { Length: 3 })
            .Select(h => new LevelHill(new Vector2((float)h.Position![0], (float)h.Position[2]), (float)h.Radius, (float)h.Height)).ToArray())
    {
        Water = t.Water is { } w ? (float)w : null,
        Rivers = (t.Rivers ?? Array.Empty<LevelFileRiver>())
            .Select(r => new LevelRiver((r.Points ?? Array.Empty<double[]>()).Where(p => p is { Length: 3 }).Select(p => new Vector2((float)p[0], (float)p[2])).ToArray(),
                (float)r.Width, (float)r.Depth))
            .Where(r => r.Points.Count >= 2).ToArray(),
    };
}

/// <summary>A river's course (x, z), its width from bank to bank at the flat ground's height and its depth below it.</summary>
public sealed record LevelRiver(IReadOnlyList<Vector2> Points, float Width, float Depth);

/// <summary>A lamp the level file places: its foot and the height of its head above the ground.</summary>
public sealed record LevelLamp(Vector3 Position, float Height);

/// <summary>What one level file gives: see content/levels/README.md for the fields.</summary>
public sealed record LevelData
{
    public int Number { get; init; }
    public string Title { get; init; } = "";
    public string Objective { get; init; } = "";
    public IReadOnlyList<string> Hints { get; init; } = Array.Empty<string>();

    /// <summary>The Chinese title, objective and hints (hint for hint); null where the file gives none.</summary>
    public string? TitleZh { get; init; }

    public string? ObjectiveZh { get; init; }

    public IReadOnlyList<string>? HintsZh { get; init; }

    /// <summary>The level's look: sky, fog, light and the ground's colour ("grassland" to "night").</summary>
    public string Biome { get; init; } = "grassland";

    /// <summary>How the driver sets the level up and how it is won (the file's "setup").</summary>
    public LevelSetup Setup { get; init; } = LevelSetup.Plain;

    /// <summary>The title in the language the player chose.</summary>
    public string TitleIn(bool chinese) => chinese && TitleZh != null ? TitleZh : Title;

    /// <summary>The hints in the language the player chose.</summary>
    public IReadOnlyList<string> HintsIn(bool chinese) => chinese && HintsZh != null ? HintsZh : Hints;

    public Vector3 StartPosition { get; init; }
    public float StartYaw { get; init; }
    public IReadOnlyList<Vector3> StartPath { get; init; } = Array.Empty<Vector3>();
    public float GroundSize { get; init; } = 600f;
    /// <summary>The ground where neither the file nor its biome gives one.</summary>
    public static readonly Color DefaultGround = new(0.38f, 0.36f, 0.27f);

    /// <summary>The ground's colour as the file gives it; null takes the biome's ground from the palette when the level is laid.</summary>
    public Color? GroundColor { get; init; } = DefaultGround;
    public LevelTerrain Terrain { get; init; } = LevelTerrain.Default;
    public IReadOnlyList<LevelProp> Props { get; init; } = Array.Empty<LevelProp>();

    /// <summary>The designed track; null lays a plain line along the start path.</summary>
    public LevelTrack? Track { get; init; }

    public IReadOnlyList<LevelZone> Zones { get; init; } = Array.Empty<LevelZone>();

    public IReadOnlyList<LevelJunction> Junctions { get; init; } = Array.Empty<LevelJunction>();

    public IReadOnlyList<LevelEnemy> Enemies { get; init; } = Array.Empty<LevelEnemy>();

    public IReadOnlyList<LevelEvent> Events { get; init; } = Array.Empty<LevelEvent>();

    /// <summary>Lamps the file places; they are lit, with those at its stations, crossings and gates, in dusk and night looks only.</summary>
    public IReadOnlyList<LevelLamp> Lamps { get; init; } = Array.Empty<LevelLamp>();

    /// <summary>A plain yard with a straight start path: what a level shows when its file cannot be used.</summary>
    public static LevelData Default(int number) => new()
    {
        Number = number,
        Title = "Level " + number,
        Objective = "Drive the convoy to the end of the line.",
        Hints = new[] { "Open the throttle to get the convoy moving." },
        StartPosition = Vector3.Zero,
        StartYaw = 0f,
        StartPath = new[] { new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, -20f), new Vector3(0f, 0f, -40f), new Vector3(0f, 0f, -60f) },
        // The train stands on the yard and can be driven, whatever the broken file asked for.
        Setup = LevelSetup.Plain,
    };
}

/// <summary>
/// Reads level files. A broken file never stops the game: each fault is one log line naming the file, the line and
/// the JSON path, and that level falls back to <see cref="LevelData.Default"/> while the others load as they are.
/// Unknown fields are faults too, so a misspelt field cannot be silently ignored.
/// </summary>
public static partial class LevelContent
{
    public const string Folder = "levels";
    public const int MinimumPathNodes = 3;

    public static string FileName(int number) => $"level{number:00}.json";

    public static string PathOf(int number) => Path.Combine(Resources.ContentRoot, Folder, FileName(number));

    /// <summary>Loads level <paramref name="number"/>; faults go to the log.</summary>
    public static LevelData Load(int number)
    {
        LevelData data = Load(number, out List<string> problems);
        foreach (string p in problems)
        {
            Log.Notice(p);
        }
        return data;
    }

    public static LevelData Load(int number, out List<string> problems)
    {
        string shown = Path.Combine(Folder, FileName(number));
        ContentRead<LevelFile> read = ContentReader.ReadFile(PathOf(number), shown, ContentJson.Default.LevelFile, LevelChecks.All);
        return FromRead(read, number, out problems);
    }

    /// <summary>Parses a level file's text; <paramref name="file"/> names it in the problem lines.</summary>
    public static LevelData Parse(string text, string file, int number, out List<string> problems) =>
        FromRead(Read(text, file), number, out problems);

    /// <summary>The level file read and range-checked, not yet linted.</summary>
    public static ContentRead<LevelFile> Read(string text, string file) =>
        ContentReader.Read(text, file, ContentJson.Default.LevelFile, LevelChecks.All);

    /// <summary>Every fault of a read of no known level number: the reader's, else the lint's.</summary>
    public static IReadOnlyList<ContentFault> Faults(ContentRead<LevelFile> read) => Faults(read, LevelRouteLint.UnknownLevel);

    /// <summary>Every fault of level <paramref name="number"/>'s read: the reader's, else the lint's.</summary>
    public static IReadOnlyList<ContentFault> Faults(ContentRead<LevelFile> read, int number) =>
        read.Faults.Count > 0 ? read.Faults : read.Lint(LevelLint.For(number));

    private static LevelData FromRead(ContentRead<LevelFile> read, int number, out List<string> problems)
    {
        IReadOnlyList<ContentFault> faults = Faults(read, number);
        problems = faults.Select(f => f.ToString()).ToList();
        if (faults.Count > 0 || read.Value == null)
        {
            problems.Add($"{read.File}: level {number} falls back to a plain level");
            return LevelData.Default(number);
        }
        return ToLevelData(read.Value, number);
    }

    /// <summary>The game's view of a level file that passed its checks and lint.</summary>
    public static LevelData ToLevelData(LevelFile file, int number)
    {
        LevelData fallback = LevelData.Default(number);
        Vector3 start = Vec(file.Start?.Position, fallback.StartPosition);
        float yaw = (float)(file.Start?.Yaw ?? 0);
        LevelTrack? track = file.Track is { } t
            ? new LevelTrack((float)t.Behind, Segments(t.Pieces))
            : null;
        IReadOnlyList<Vector3> path = track != null
            ? StartNodes(start, yaw, track.Pieces[0].Length)
            : file.StartPath is { } nodes ? nodes.Select(n => Vec(n, Vector3.Zero)).ToArray() : StraightPath(start, yaw);
        return fallback with
        {
            Title = file.Title ?? fallback.Title,
            Objective = file.Objective ?? fallback.Objective,
            Hints = file.Hints ?? fallback.Hints,
            TitleZh = file.TitleZh,
            ObjectiveZh = file.ObjectiveZh,
            HintsZh = file.HintsZh,
            Biome = file.Biome ?? fallback.Biome,
            Setup = LevelSetup.Of(file),
            StartPosition = start,
            StartYaw = yaw,
            StartPath = path,
            GroundSize = (float)(file.Ground?.Size ?? fallback.GroundSize),
            GroundColor = Color.FromHex(file.Ground?.Color ?? "") ?? (file.Biome != null ? null : fallback.GroundColor),
            Terrain = file.Terrain is { } terrain ? LevelTerrain.From(terrain) : fallback.Terrain,
            Props = (file.Props ?? Array.Empty<LevelFileProp>()).Select(p => new LevelProp(p.Shape, Vec(p.Position, Vector3.Zero),
                Vec(p.Size, Vector3.One), (float)p.Yaw, Color.FromHex(p.Color ?? "") ?? new Color(0.5f, 0.5f, 0.45f)) { Model = p.Model, Scale = (float)p.Scale }).ToArray(),
            Track = track,
            Zones = (file.Zones ?? Array.Empty<LevelFileZone>()).Select(Zone).ToArray(),
            Junctions = (file.Junctions ?? Array.Empty<LevelFileJunction>()).Select(Junction).ToArray(),
            Enemies = (file.Enemies ?? Array.Empty<LevelFileEnemy>()).Select(Enemy).ToArray(),
            Events = Events(file),
            Lamps = (file.Lamps ?? Array.Empty<LevelFileLamp>()).Where(l => l.Position is { Length: 3 })
                .Select(l => new LevelLamp(Vec(l.Position, Vector3.Zero), (float)l.Height)).ToArray(),
        };
    }

    private static LevelEnemy Enemy(LevelFileEnemy e)
    {
        EnemyKind kind = e.Kind == "soldier" ? EnemyKind.Soldier : EnemyKind.Robot;
        return new LevelEnemy(Vec(e.Position, Vector3.Zero), (float)e.Yaw)
        {
            Id = e.Id,
            Kind = kind,
            Faction = (int)e.Faction,
            HitPoints = (float)(e.HitPoints ?? EnemyDefaults.HitPoints(kind)),
            Route = (e.Route ?? Array.Empty<double[]>()).Select(p => Vec(p, Vector3.Zero)).ToArray(),
            BurstShots = (int)e.BurstShots,
            RandomShots = (int)e.RandomShots,
            Inaccuracy = (float)e.Inaccuracy,
            Sight = (float)e.Sight,
            FieldOfView = (float)e.FieldOfView,
            Hidden = e.Hidden,
            DeathSound = e.DeathSound,
            Watched = e.Watched,
        };
    }

    /// <summary>Four nodes 20 units apart straight ahead of the start marker.</summary>
    public static IReadOnlyList<Vector3> StraightPath(Vector3 start, float yaw)
    {
        Vector3 ahead = Vector3.Transform(MathX.Forward, MathX.Euler(0f, yaw, 0f));
        return new[] { start, start + ahead * 20f, start + ahead * 40f, start + ahead * 60f };
    }

    private static Vector3 Vec(double[]? v, Vector3 fallback) =>
        v is { Length: 3 } ? new Vector3((float)v[0], (float)v[1], (float)v[2]) : fallback;
}
