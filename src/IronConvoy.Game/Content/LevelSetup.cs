namespace IronConvoy.Game.Content;

/// <summary>What the set-up does with the train controls group.</summary>
public enum TrainControlsSetup
{
    /// <summary>Left as the scene has it: hidden until the robot turns back into the train.</summary>
    Keep,
    Show,
}

/// <summary>What the set-up does with the transform button.</summary>
public enum TransformButtonSetup
{
    Keep,
    Hide,

    /// <summary>Its animator is switched on, so it pulses until first pressed.</summary>
    Pulse,
}

public enum LevelWeather
{
    /// <summary>The level's biome alone.</summary>
    Clear,

    /// <summary>The rain sky over the biome's, and rain around the train and the robot.</summary>
    Rain,
}

/// <summary>What wins the level besides stopping the train in a goal zone.</summary>
public enum LevelWin
{
    Goal,

    /// <summary>The fall of the last enemy completes the level 2 seconds later.</summary>
    Clearing,

    /// <summary>The fall of the last enemy shows the done dialog; its OK completes the level 2 seconds later.</summary>
    ClearingThenOk,

    /// <summary>The robot turning back into the train completes the level; the fall of the last enemy tells the player to.</summary>
    TurningBack,
}

/// <summary>The words a level file's "setup" uses.</summary>
public static class LevelSetupNames
{
    public const string Keep = "keep", Show = "show", Hide = "hide", Pulse = "pulse";
    public const string Clear = "clear", Rain = "rain";
    public const string Goal = "goal", Clearing = "clearing", ClearingThenOk = "clearingThenOk", TurningBack = "turningBack";

    public static readonly IReadOnlyList<string> TrainControls = new[] { Keep, Show };
    public static readonly IReadOnlyList<string> TransformButton = new[] { Keep, Hide, Pulse };
    public static readonly IReadOnlyList<string> Weather = new[] { Clear, Rain };
    public static readonly IReadOnlyList<string> WinBy = new[] { Goal, Clearing, ClearingThenOk, TurningBack };
}

/// <summary>
/// A level's set-up as the driver applies it: where the train goes, which controls show, the healths, the weather,
/// the converter intro and how the level is won. Read from the level file's "setup" by <see cref="From"/>, the one
/// reading that the driver, the lint, the autopilot and the tests share (content/levels/README.md).
/// </summary>
public sealed record LevelSetup
{
    /// <summary>Nothing at all, for a level number with no file: the train rig and the controls stay as the scene has them.</summary>
    public static readonly LevelSetup None = new();

    /// <summary>The set-up of a file that gives none: the train on its start marker, its controls shown, won by a goal zone.</summary>
    public static readonly LevelSetup Plain = From(new LevelFileSetup());

    /// <summary>The train rig is activated and placed on the start marker.</summary>
    public bool PlaceTrain { get; init; }

    public TrainControlsSetup TrainControls { get; init; }

    public TransformButtonSetup TransformButton { get; init; }

    /// <summary>The train's current and full health; null leaves the scene's.</summary>
    public float? TrainHealth { get; init; }

    /// <summary>The robot's current and full health; null leaves the scene's.</summary>
    public float? RobotHealth { get; init; }

    /// <summary>The side every enemy of the level is put on; null leaves each the side its file gives.</summary>
    public int? EnemyFaction { get; init; }

    /// <summary>False hides the robot's fire and rocket buttons.</summary>
    public bool RobotWeapons { get; init; } = true;

    public LevelWeather Weather { get; init; }

    /// <summary>The converter unfolds under the loading screen and folds back into the train as play starts.</summary>
    public bool ConverterIntro { get; init; }

    public LevelWin WinBy { get; init; }

    /// <summary>The first completion offers the rating dialog.</summary>
    public bool RatingDialog { get; init; }

    /// <summary>The completion shows the convoy panel in place of the level-complete dialog.</summary>
    public bool ConvoyPanel { get; init; }

    /// <summary>The driver's enemy-count rule acts on this level, so it needs an enemy to count.</summary>
    public bool CountsItsEnemies => WinBy != LevelWin.Goal;

    /// <summary>The fall of the last enemy wins the level, at once or through the dialog it shows.</summary>
    public bool WonByClearing => WinBy is LevelWin.Clearing or LevelWin.ClearingThenOk;

    /// <summary>The set-up a file's "setup" stands for; a file without one gets <see cref="Plain"/>.</summary>
    public static LevelSetup From(LevelFileSetup? s) => s == null ? Plain : new LevelSetup
    {
        PlaceTrain = s.PlaceTrain,
        TrainControls = s.TrainControls == LevelSetupNames.Show ? TrainControlsSetup.Show : TrainControlsSetup.Keep,
        TransformButton = s.TransformButton switch
        {
            LevelSetupNames.Hide => TransformButtonSetup.Hide,
            LevelSetupNames.Pulse => TransformButtonSetup.Pulse,
            _ => TransformButtonSetup.Keep,
        },
        TrainHealth = s.TrainHealth is { } train ? (float)train : null,
        RobotHealth = s.RobotHealth is { } robot ? (float)robot : null,
        EnemyFaction = s.EnemyFaction is { } side ? (int)side : null,
        RobotWeapons = s.RobotWeapons,
        Weather = s.Weather == LevelSetupNames.Rain ? LevelWeather.Rain : LevelWeather.Clear,
        ConverterIntro = s.ConverterIntro,
        WinBy = s.WinBy switch
        {
            LevelSetupNames.Clearing => LevelWin.Clearing,
            LevelSetupNames.ClearingThenOk => LevelWin.ClearingThenOk,
            LevelSetupNames.TurningBack => LevelWin.TurningBack,
            _ => LevelWin.Goal,
        },
        RatingDialog = s.RatingDialog,
        ConvoyPanel = s.ConvoyPanel,
    };

    /// <summary>The set-up of a level file that passed its checks.</summary>
    public static LevelSetup Of(LevelFile file) => From(file.Setup);
}
