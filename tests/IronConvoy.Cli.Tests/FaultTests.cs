/*
 * Calls GameApp.Run or Program.Run inside the test process with a delegate that registers a faulty
 * scene or throws at once, then checks the returned code, the error text and, where there is one,
 * the log. Capture wraps each run, because the console writer, Log.ToConsole and
 * AppDataFolder.Override are static: whatever else runs in this process meanwhile sees the changed
 * values.
 */
using IronConvoy.Engine;

namespace IronConvoy.Cli.Tests;

/// <summary>
/// Faults inside the game, provoked through the composition root in this process (nothing on the command line can
/// make the shipped scenes throw): each must end the run with its own code and one clear line.
/// </summary>
public sealed class FaultTests
{
    /// <summary>
    /// Reads the old values before changing anything, so the finally block can put them back even
    /// when the run throws.
    /// </summary>
    private static (int Code, string StdErr) Capture(Func<int> run)
    {
        TextWriter error = Console.Error;
        bool console = Log.ToConsole;
        var captured = new StringWriter();
        Console.SetError(captured);
        Log.ToConsole = false;
        try
        {
            // Tuple elements are evaluated left to right, so the run is over before its text is
            // read; in the other order the text would be empty.
            return (run(), captured.ToString());
        }
        finally
        {
            Console.SetError(error);
            Log.ToConsole = console;
            // Goes to null and not to an earlier value, so an Override set before Capture does not
            // survive it.
            AppDataFolder.Override = null;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_scene_that_fails_to_build_exits_4_not_0(bool headless)
    {
        using var dir = new TempDir();
        var options = new LaunchOptions { DataDir = dir.Path, Headless = headless, Frames = 5, Scene = "Broken" };
        (int code, string stderr) = Capture(() => GameApp.Run(options, scenes =>
            scenes.Register(0, "Broken", host =>
            {
                // One object exists before the throw, so the builder fails with its scene partly
                // built.
                _ = new SceneObject(host, "Half");
                throw new InvalidOperationException("the scene's builder gave up");
            })));

        Assert.Equal(ExitCodes.SceneFailed, code);
        Assert.Contains("scene 'Broken' failed to build", stderr, StringComparison.Ordinal);
        Assert.Contains("the scene's builder gave up", File.ReadAllText(Path.Combine(dir.Path, Log.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_scene_that_fails_to_build_later_in_the_run_stops_it_with_4()
    {
        using var dir = new TempDir();
        var options = new LaunchOptions { DataDir = dir.Path, Headless = true, Frames = 1000, Scene = "Fine" };
        // Stays -1 if Loaded is not raised after the broken builder has run, and the range check
        // at the end then fails.
        int framesAfterFailure = -1;
        (int code, string stderr) = Capture(() => GameApp.Run(options, scenes =>
        {
            scenes.Register(0, "Fine", host => new SceneObject(host, "Starter").AddComponent(new LoadAfterFrames { Frames = 3, Scene = "Broken" }));
            scenes.Register(1, "Broken", host =>
            {
                // Subscribed before the throw, so the handler is in place although the build
                // fails.
                host.Scenes.Loaded += _ => framesAfterFailure = (int)host.Clock.FrameCount;
                throw new InvalidOperationException("later fault");
            });
        }));

        Assert.Equal(ExitCodes.SceneFailed, code);
        Assert.Contains("scene 'Broken' failed to build", stderr, StringComparison.Ordinal);
        // The load is asked for at frame 3, so 3 or 4 allows it to happen in that frame or the
        // next, far from the 1000 frames permitted.
        Assert.InRange(framesAfterFailure, 3, 4);
    }

    [Fact]
    public void An_exception_nothing_caught_exits_70_with_one_line_naming_the_log_that_has_the_stack()
    {
        using var dir = new TempDir();
        // The fault is thrown while scenes are being registered, not by a scene's builder, hence
        // InternalError and not SceneFailed.
        var options = new LaunchOptions { DataDir = dir.Path, Headless = true, Frames = 5 };
        (int code, string stderr) = Capture(() => GameApp.Run(options, _ => throw new InvalidOperationException("wiring fault")));

        Assert.Equal(ExitCodes.InternalError, code);
        string logPath = Path.Combine(dir.Path, Log.FileName);
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"internal error: System.InvalidOperationException: wiring fault (details in {logPath})", line);
        string log = File.ReadAllText(logPath);
        Assert.Contains("wiring fault", log, StringComparison.Ordinal);
        Assert.Contains(" at ", log, StringComparison.Ordinal);
    }

    [Fact]
    public void An_exception_outside_the_run_still_exits_70_with_one_line()
    {
        (int code, string stderr) = Capture(() => Program.Run(["--headless"], _ => throw new NotSupportedException("early fault\nsecond line")));

        Assert.Equal(ExitCodes.InternalError, code);
        // Only the first line of the two-line message is expected, which keeps the report to one
        // line.
        Assert.Equal("internal error: System.NotSupportedException: early fault", stderr.Trim());
    }

    private sealed class LoadAfterFrames : Component
    {
        public int Frames { get; init; }

        public required string Scene { get; init; }

        protected override void Update()
        {
            // Equality, not >=, keeps the load from being asked for again on later frames.
            if (Time.FrameCount == Frames)
            {
                Scenes.Load(Scene);
            }
        }
    }
}
