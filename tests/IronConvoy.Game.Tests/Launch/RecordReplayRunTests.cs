using IronConvoy.Engine;

namespace IronConvoy.Game.Tests.Launch;

/// <summary>
/// Whole headless runs of the game with --record and --replay, as the command line starts them. A run sets the
/// process's data folder, log file and error stream, so these run alone.
/// </summary>
[Collection(WholeRuns.Name)]
public sealed class RecordReplayRunTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-replay-run-" + Guid.NewGuid().ToString("N"));
    private readonly List<string> _lines = new();
    private readonly IDisposable _log;

    public RecordReplayRunTests()
    {
        Directory.CreateDirectory(_folder);
        _log = Log.Listen(_lines.Add);
    }

    public void Dispose()
    {
        _log.Dispose();
        AppDataFolder.Override = null;
        Directory.Delete(_folder, recursive: true);
    }

    private LaunchOptions Options => new() { DataDir = _folder, Headless = true };

    [Fact]
    public void A_recorded_run_replays_from_its_own_start_to_its_end()
    {
        string file = Path.Combine(_folder, "run.input");
        Assert.Equal(0, GameApp.Run(Options with { Level = 3, Throttle = 0.6f, Frames = 90, Record = file }));
        InputRecording recording = InputRecording.Load(file);
        Assert.Equal(90, recording.FrameCount);
        Assert.Equal("3", recording.Start["level"]);

        _lines.Clear();
        // In a fresh data folder, and with neither the level, the throttle nor a limit given: the recording has them.
        string fresh = Path.Combine(_folder, "fresh");
        Assert.Equal(0, GameApp.Run(Options with { DataDir = fresh, Replay = file }));
        Assert.Contains($"replay of {file} finished after 90 frames", _lines);
        // Only opening a level stores it this early (the splash would still be showing).
        using var prefs = new PreferenceStore(fresh);
        Assert.Equal(3, prefs.GetInt(State.PrefKeys.Selected_level, -1));
    }

    public static TheoryData<string?> Unreadable => new()
    {
        "iron-convoy input 1\n1 dt=0.02\n40 k+W\n",
        "not a recording\n",
        "iron-convoy input 1\nstart scene=Level1 level=99\n1 dt=0.02\nend 3\n",
        "iron-convoy input 1\nstart scene=Level1 level=0\n1 dt=0.02\nend 3\n",
        "iron-convoy input 1\nstart level=two\n1 dt=0.02\nend 3\n",
        null,
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void An_unreadable_recording_refuses_the_run_with_the_bad_command_line_code(string? text)
    {
        string file = Path.Combine(_folder, "bad.input");
        if (text != null)
        {
            File.WriteAllText(file, text);
        }
        var error = new StringWriter();
        TextWriter previous = Console.Error;
        Console.SetError(error);
        try
        {
            Assert.Equal(LaunchOptions.ExitBadCommandLine, GameApp.Run(Options with { Replay = file }));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.StartsWith($"--replay: {file}", error.ToString(), StringComparison.Ordinal);
    }
}

/// <summary>Tests that run the whole program (process-wide data folder, log file, error stream): one at a time, alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WholeRuns
{
    public const string Name = "whole program runs";
}
