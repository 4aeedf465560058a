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

    [Fact]
    public void A_recording_keeps_its_seed_and_the_replay_draws_from_it()
    {
        string file = Path.Combine(_folder, "seeded.input");
        Assert.Equal(0, GameApp.Run(Options with { Level = 4, Frames = 30, Record = file, Seed = 987654 }));
        Assert.Equal("987654", InputRecording.Load(file).Start["seed"]);
        Assert.Contains("random seed 987654", _lines);

        _lines.Clear();
        Assert.Equal(0, GameApp.Run(Options with { DataDir = Path.Combine(_folder, "again"), Replay = file }));
        Assert.Contains("random seed 987654", _lines);

        // Without --seed a run draws a fresh seed and its recording keeps that one.
        string fresh = Path.Combine(_folder, "fresh.input");
        _lines.Clear();
        Assert.Equal(0, GameApp.Run(Options with { Level = 1, Frames = 5, Record = fresh }));
        string seed = InputRecording.Load(fresh).Start["seed"];
        Assert.Contains("random seed " + seed, _lines);
    }

    [Fact]
    public void A_recording_made_before_seeds_were_kept_replays_on_a_fresh_seed_and_says_so()
    {
        string file = Path.Combine(_folder, "old.input");
        File.WriteAllText(file, "iron-convoy input 1\nstart scene=Level1 level=2\n1 dt=0.016666668\nend 20\n");

        Assert.Equal(0, GameApp.Run(Options with { Replay = file }));

        string said = Assert.Single(_lines, l => l.StartsWith(file + " has no seed", StringComparison.Ordinal));
        Assert.Matches(@"a fresh seed (\d+), so what chance decides may differ from the recorded run$", said);
        Assert.Contains($"replay of {file} finished after 20 frames", _lines);
    }

    public static TheoryData<string?> Unreadable => new()
    {
        "iron-convoy input 1\nstart scene=Level1 level=1 seed=-5\n1 dt=0.02\nend 3\n",
        "iron-convoy input 1\nstart scene=Level1 level=1 seed=99999999999\n1 dt=0.02\nend 3\n",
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
