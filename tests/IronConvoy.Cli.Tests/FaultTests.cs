/*
 * Runs the game inside the test process with scenes, components or a renderer made to throw, then
 * checks the exit code, standard error, the log and any crash report. Capture wraps these runs: it
 * redirects the process-wide console error and log switch, and puts them back afterwards. A scene
 * that fails to build must give SceneFailed, while an exception that escapes must give
 * InternalError. One test composes a crash report directly to check its log tail and its file
 * name.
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
    /// The tuple is evaluated from left to right, so the text is taken only after the run has
    /// finished. Log echo to the console is off, which leaves the captured text to what is written
    /// to standard error directly.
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
            return (run(), captured.ToString());
        }
        finally
        {
            Console.SetError(error);
            Log.ToConsole = console;
            // The override is static and would otherwise point later tests at a temporary folder
            // that no longer exists.
            AppDataFolder.Override = null;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_start_scene_that_fails_to_build_exits_4_not_0(bool headless)
    {
        using var dir = new TempDir();
        // With five frames allowed, a run that ignored the failed scene would end normally with 0,
        // which is the result this test rules out.
        var options = new LaunchOptions { DataDir = dir.Path, Headless = headless, Frames = 5, Scene = "Broken" };
        (int code, string stderr) = Capture(() => GameApp.Run(options, scenes =>
            scenes.Register(0, "Broken", host =>
            {
                // An object is added before the throw, so the failure leaves a scene half built
                // and not merely empty.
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
        // Starts at -1 so that the range check below also fails if the Loaded handler never ran.
        int framesAfterFailure = -1;
        (int code, string stderr) = Capture(() => GameApp.Run(options, scenes =>
        {
            scenes.Register(0, "Fine", host => new SceneObject(host, "Starter").AddComponent(new LoadAfterFrames { Frames = 3, Scene = "Broken" }));
            scenes.Register(1, "Broken", host =>
            {
                // The handler is attached before the throw, so it notes the frame at which Loaded
                // is raised after the failure. The load is asked for in frame 3, hence the
                // accepted 3 or 4, far from the 1000 frames allowed.
                host.Scenes.Loaded += _ => framesAfterFailure = (int)host.Clock.FrameCount;
                throw new InvalidOperationException("later fault");
            });
        }));

        Assert.Equal(ExitCodes.SceneFailed, code);
        Assert.Contains("scene 'Broken' failed to build", stderr, StringComparison.Ordinal);
        Assert.InRange(framesAfterFailure, 3, 4);
    }

    /// <summary>
    /// The test body compares against the first string in three places, so rewording it here alone
    /// would send both rows down the renderer path.
    /// </summary>
    public static TheoryData<string> Escapes => new() { "while the scenes are registered", "from the third frame's drawing" };

    [Theory]
    [MemberData(nameof(Escapes))]
    public void An_exception_that_escapes_the_run_exits_70_and_leaves_a_crash_report(string when)
    {
        using var dir = new TempDir();
        Directory.CreateDirectory(dir["config"]);
        File.WriteAllText(Path.Combine(dir["config"], "settings.ini"), "language = zh\n");
        var options = new LaunchOptions { DataDir = dir.Path, ConfigDir = dir["config"], Headless = true, Frames = 50, Scene = "Fine" };
        (int code, string stderr) = Capture(() => GameApp.Run(options, scenes =>
        {
            if (when == "while the scenes are registered")
            {
                // Thrown before any scene is registered, so this case covers a fault in the
                // wiring, with no scene built.
                throw new InvalidOperationException("wiring fault");
            }
            scenes.Register(0, "Fine", host =>
            {
                Log.Write("the fine scene is built");
                host.Renderer = new FailingRenderer { FailAt = 3 };
            });
        }));

        Assert.Equal(ExitCodes.InternalError, code);
        // Exactly one report may exist, wherever under the data folder it was put. Its full path
        // is then expected in the single line on standard error.
        string report = Assert.Single(Directory.GetFiles(dir.Path, "crash-*.txt", SearchOption.AllDirectories));
        Assert.Matches(@"[/\\]crash-\d{8}-\d{6}\.txt$", report);
        string message = when == "while the scenes are registered" ? "wiring fault" : "the renderer lost its context";
        string line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"internal error: System.InvalidOperationException: {message} (crash report: {report})", line);
        string text = File.ReadAllText(report);
        Assert.StartsWith("Iron Convoy stopped on an internal error.", text, StringComparison.Ordinal);
        Assert.Contains($"version: {GameVersion.Text}", text, StringComparison.Ordinal);
        Assert.Contains($"System.InvalidOperationException: {message}", text, StringComparison.Ordinal);
        Assert.Contains("   at ", text, StringComparison.Ordinal);
        Assert.Contains("settings:", text, StringComparison.Ordinal);
        Assert.Contains("options: --headless --scene Fine --frames 50", text, StringComparison.Ordinal);
        Assert.True(text.Contains("  language = zh", StringComparison.Ordinal), text);
        // The log's last lines, up to the fault.
        Assert.Contains("last ", text, StringComparison.Ordinal);
        Assert.Contains("random seed ", text, StringComparison.Ordinal);
        // Compared in both directions: the renderer case must carry the scene's log line into the
        // report, and the wiring case must not, since its scene was never built.
        Assert.Equal(when != "while the scenes are registered", text.Contains("the fine scene is built", StringComparison.Ordinal));
        // The log says where the report went.
        Assert.Contains($"crash report written: {report}", File.ReadAllText(Path.Combine(dir.Path, Log.FileName)), StringComparison.Ordinal);
    }

    [Fact]
    public void A_crash_report_keeps_only_the_last_200_log_lines()
    {
        for (int i = 0; i < 250; i++)
        {
            Log.ToFile($"line {i}");
        }
        // The time is passed in, so the printed time and the file name can be compared exactly.
        string text = CrashReport.Compose(new InvalidOperationException("boom"), null, new DateTime(2027, 1, 4, 19, 15, 0, DateTimeKind.Utc));

        Assert.Contains("time: 2027-01-04 19:15:00 UTC", text, StringComparison.Ordinal);
        // Takes what follows the heading and drops blank lines. The log tail therefore has to be
        // the last section of the report, or later text would be counted with it.
        string[] tail = text.Split('\n').Select(l => l.TrimEnd('\r')).SkipWhile(l => l != "last 200 log lines:").Skip(1).Where(l => l.Length > 0).ToArray();
        Assert.Equal(200, tail.Length);
        Assert.Equal("line 50", tail[0]);
        Assert.Equal("line 249", tail[^1]);
        Assert.Equal("crash-20270104-191500.txt", CrashReport.FileName(new DateTime(2027, 1, 4, 19, 15, 0, DateTimeKind.Utc)));
    }

    /// <summary>
    /// The fault comes from the delegate handed to Program.Run. Its message has two lines and only
    /// the first may be printed; the exact comparison also rules out a stack trace or a report
    /// path.
    /// </summary>
    [Fact]
    public void An_exception_outside_the_run_still_exits_70_with_one_line()
    {
        (int code, string stderr) = Capture(() => Program.Run(["--headless"], _ => throw new NotSupportedException("early fault\nsecond line")));

        Assert.Equal(ExitCodes.InternalError, code);
        Assert.Equal("internal error: System.NotSupportedException: early fault", stderr.Trim());
    }

    /// <summary>Draws nothing and throws at one frame, as a renderer whose device went away would.</summary>
    private sealed class FailingRenderer : IFrameRenderer
    {
        public int FailAt { get; init; }

        public void Render(EngineHost host)
        {
            // Frames before FailAt pass without drawing. The comparison is "at least", so the
            // renderer would go on failing if the run continued after the first throw.
            if (host.Clock.FrameCount >= FailAt)
            {
                throw new InvalidOperationException("the renderer lost its context");
            }
        }
    }

    private sealed class LoadAfterFrames : Component
    {
        public int Frames { get; init; }

        public required string Scene { get; init; }

        protected override void Update()
        {
            // Equality makes the request happen in one frame only; "at least" would ask for the
            // scene again in each later frame.
            if (Time.FrameCount == Frames)
            {
                Scenes.Load(Scene);
            }
        }
    }
}
