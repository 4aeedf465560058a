/*
 * Holds plain mutable static fields with starting values and no logic, so a value assigned
 * anywhere is seen by the whole process and stays until the next assignment; nothing here resets
 * them between levels.
 */
namespace IronConvoy.Game.State;

/// <summary>Process-wide game values. No screen reads or changes them during play; levels count from their own arrays.</summary>
public static class GameConstants
{
    public static int currentLevel = 0;
    public static int TotalLevels = 16;
    public static bool PlayLevel = false;
    public static bool TakeToSs = false;
    public static bool isWatchVideoLevel = false;
    public static bool takeToMm = false;
    public static bool gameJustStarted = false;
    public static bool levelComplete = false;
    public static bool levelFailed = false;
    public static int currentRobot = 0;
    public static bool addCoins = false;
    public static int reasonOfFailure = 0;
    public static bool isShowingWarning = false;
    public static long gameStartTime = 0;
    /// <summary>
    /// Zero is also a valid interval, so a reader cannot tell it from a difference that was never
    /// set.
    /// </summary>
    public static TimeSpan difference = TimeSpan.Zero;
    public static bool adjustTimer = false;
    public static bool unlockNextLevel = false;
    public static int levelFailCount = 0;
}
