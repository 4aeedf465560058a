namespace IronConvoy.Game.Content;

// The level file as written (content/levels/README.md): numbers as double so that a huge value is seen as what it
// is before the range checks refuse it, positions as [x, y, z], names as the strings the file uses.
// Setters, not init: the generated reader sets every init-only member, absent ones to zero, over their defaults.

public sealed record LevelFile
{
    public string? Title { get; set; }
    public string? Objective { get; set; }
    public string[]? Hints { get; set; }
    public string? TitleZh { get; set; }
    public string? ObjectiveZh { get; set; }
    public string[]? HintsZh { get; set; }
    public string? Biome { get; set; }
    public LevelFileSetup? Setup { get; set; }
    public LevelFileStart? Start { get; set; }
    public double[][]? StartPath { get; set; }
    public LevelFileGround? Ground { get; set; }
    public LevelFileTerrain? Terrain { get; set; }
    public LevelFileProp[]? Props { get; set; }
    public LevelFileTrack? Track { get; set; }
    public LevelFileZone[]? Zones { get; set; }
    public LevelFileJunction[]? Junctions { get; set; }
    public LevelFileEnemy[]? Enemies { get; set; }
    public LevelFileEvent[]? Events { get; set; }
    public LevelFileLamp[]? Lamps { get; set; }
}

/// <summary>
/// How the driver sets the level up and how the level is won. A file without one, or a member left out, gets a plain
/// level's: the train placed on the start marker with its controls shown, the scene's healths, no weather, no intro,
/// won by its goal zones.
/// </summary>
public sealed record LevelFileSetup
{
    public bool PlaceTrain { get; set; } = true;
    public string TrainControls { get; set; } = LevelSetupNames.Show;
    public string TransformButton { get; set; } = LevelSetupNames.Keep;
    public double? TrainHealth { get; set; }
    public double? RobotHealth { get; set; }
    public double? EnemyFaction { get; set; }
    public bool RobotWeapons { get; set; } = true;
    public string Weather { get; set; } = LevelSetupNames.Clear;
    public bool ConverterIntro { get; set; }
    public string WinBy { get; set; } = LevelSetupNames.Goal;
    public bool RatingDialog { get; set; }
    public bool ConvoyPanel { get; set; }
}

public sealed record LevelFileStart
{
    public double[]? Position { get; set; }
    public double Yaw { get; set; }
}

public sealed record LevelFileGround
{
    public double? Size { get; set; }
    public string? Color { get; set; }
}

/// <summary>The ground's relief beyond the flat play area: rolling noise, hand-placed hills, higher hills at the edges.</summary>
public sealed record LevelFileTerrain
{
    public double Seed { get; set; } = 1;
    public double Amplitude { get; set; } = 16;
    public double Scale { get; set; } = 180;
    public double Corridor { get; set; } = 30;
    public double Edge { get; set; } = 60;
    public LevelFileHill[]? Hills { get; set; }

    /// <summary>The water table: hollows of the relief below it hold a lake. Absent: no lakes.</summary>
    public double? Water { get; set; }

    public LevelFileRiver[]? Rivers { get; set; }
}

/// <summary>A river: a bed carved along its points, bridged where it crosses the rails.</summary>
public sealed record LevelFileRiver
{
    public double[][]? Points { get; set; }
    public double Width { get; set; } = 24;
    public double Depth { get; set; } = 4;
}

/// <summary>A lamp standing at a position of its own (stations, crossings and depot gates get theirs without asking).</summary>
public sealed record LevelFileLamp
{
    public double[]? Position { get; set; }
    public double Height { get; set; } = 5;
}

public sealed record LevelFileHill
{
    public double[]? Position { get; set; }
    public double Radius { get; set; } = 80;
    public double Height { get; set; } = 30;
}

public sealed record LevelFileProp
{
    public string Shape { get; set; } = "box";
    public double[]? Position { get; set; }
    public double[]? Size { get; set; }
    public double Yaw { get; set; }
    public string? Color { get; set; }
    public string? Model { get; set; }
    public double Scale { get; set; } = 1;
}

public sealed record LevelFileTrack
{
    public double Behind { get; set; } = 40;
    public LevelFilePiece[]? Pieces { get; set; }
}

public sealed record LevelFilePiece
{
    public string Type { get; set; } = "straight";
    public string? Id { get; set; }
    public double Length { get; set; } = 20;
    public double Radius { get; set; }
    public double Angle { get; set; }
    public LevelFilePiece[]? Branch { get; set; }
    public LevelFilePiece[]? CrossRight { get; set; }
}

public sealed record LevelFileZone
{
    public required string Kind { get; set; }
    public required string On { get; set; }
    public double Offset { get; set; }
    public double Length { get; set; } = 20;
    public double Width { get; set; } = 6;
}

public sealed record LevelFileJunction
{
    public required string On { get; set; }
    public double Offset { get; set; }
    public double Length { get; set; } = 6;
    public required LevelFileChoice[] Choices { get; set; }
}

public sealed record LevelFileChoice
{
    public required string Tag { get; set; }
    public required string Switch { get; set; }
    public string Path { get; set; } = "ahead";
}

public sealed record LevelFileEnemy
{
    public string? Id { get; set; }
    public string Kind { get; set; } = "robot";
    public double[]? Position { get; set; }
    public double Yaw { get; set; }
    public double Faction { get; set; }
    public double? HitPoints { get; set; }
    public double[][]? Route { get; set; }
    public double BurstShots { get; set; } = 3;
    public double RandomShots { get; set; } = 2;
    public double Inaccuracy { get; set; } = 0.5;
    public double Sight { get; set; } = 150;
    public double FieldOfView { get; set; } = 120;
    public bool Hidden { get; set; }
    public bool DeathSound { get; set; } = true;
    public bool Watched { get; set; }
}

/// <summary>
/// A scripted event of the level. Those the train sets off ("cutScene", "wakeUp", "timeToFight", "comet",
/// "level4Test", "rocketAttack") sit over the track at <c>On</c> + <c>Offset</c>; those the robot meets ("converter", "edgeClimb") and
/// "randomProp" stand at <c>Position</c>, or over the track like the others when they give <c>On</c>. The other members belong to one kind each (content/levels/README.md).
/// </summary>
public sealed record LevelFileEvent
{
    public required string Kind { get; set; }
    public string? On { get; set; }
    public double Offset { get; set; }
    public double Length { get; set; } = 10;
    public double Width { get; set; } = 12;
    public double[]? Position { get; set; }
    public double[]? Size { get; set; }
    public double Yaw { get; set; }
    public string? Enemy { get; set; }
    public double[]? View { get; set; }
    public bool ConversionSound { get; set; } = true;
    public bool AfterClear { get; set; }
    public double[][]? Route { get; set; }
    public double[]? Impact { get; set; }
    public double[]? Climb { get; set; }
    public double[]? ClimbSize { get; set; }
    public double[]? Launch { get; set; }
    public LevelFileProp[]? Props { get; set; }
}

