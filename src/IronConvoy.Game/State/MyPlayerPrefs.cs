namespace IronConvoy.Game.State;

/// <summary>
/// Key names kept for the enemy package's sound settings ("musicValue" default 0.4, "fxValue" default 0.8);
/// the game's own screens store nothing under them.
/// </summary>
public static class MyPlayerPrefs
{
    public static string musicValue = "musicValue";
    public static string fxValue = "fxValue";
    public static string LevelsUnlocked = "LevelsUnlocked";
    public static string showTutorial = "showTutorial";
    public static string coins = "coins";
    public static string doubleTime = "doubleTime";
    public static string doubleStamina = "doubleStamina";
    public static string doubleHealth = "doubleHealth";
    public static string RobotSelectionFirstTime = "RobotSelectionFirstTime";
    public static string playingForTheFirstTime = "playingForTheFirstTime";
    public static string robot1 = "robot1";
    public static string robot2 = "robot2";
    public static string robot3 = "robot3";
    public static string robot4 = "robot4";
}
