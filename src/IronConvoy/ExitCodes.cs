namespace IronConvoy;

/// <summary>
/// The process exit codes, each meaning one thing, so scripts can tell a lost level from a broken run.
/// The high ones follow the BSD sysexits and shell conventions.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run ended as asked: its limit came, the window was closed, or the autopilot completed the level.</summary>
    public const int Done = 0;

    /// <summary>The autopilot's level was failed.</summary>
    public const int LevelFailed = 1;

    /// <summary>The time or frame limit came before the autopilot's level had an outcome.</summary>
    public const int OutOfTime = 2;

    /// <summary>A window was asked for and there is no display to open it on.</summary>
    public const int NoDisplay = 3;

    /// <summary>A scene threw while it was being built; the run stops rather than play an empty scene.</summary>
    public const int SceneFailed = 4;

    /// <summary>A campaign run's callbacks threw: the host caught each (the log has them) and the run's closing line counts them.</summary>
    public const int CallbacksThrew = 5;

    /// <summary>The command line was wrong: an unknown option, a value that does not parse or is out of range, an unknown scene.</summary>
    public const int BadCommandLine = 64;

    /// <summary>A fault in the game itself: an exception nothing caught.</summary>
    public const int InternalError = 70;

    /// <summary>The <c>--data-dir</c> folder cannot be created or is not a folder.</summary>
    public const int CannotCreate = 73;

    /// <summary>Stopped by SIGINT (Ctrl-C): 128 + the signal's number, as a shell reports it.</summary>
    public const int Interrupted = 130;

    /// <summary>Stopped by SIGTERM: 128 + the signal's number.</summary>
    public const int Terminated = 143;
}
