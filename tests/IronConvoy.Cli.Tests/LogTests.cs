using System.Diagnostics;
using IronConvoy.Game.Testing;

namespace IronConvoy.Cli.Tests;

/// <summary>The log file keeps every line; the terminal only what a person at it needs, unless asked for all.</summary>
public sealed class LogTests
{
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();

    [Fact]
    public void The_terminal_shows_the_results_and_faults_and_every_line_only_with_verbose()
    {
        using var dir = new TempDir();
        string content = dir["content"];
        ContentCopy.CopyFolder(Path.Combine(GameProcess.RepoRoot, "content"), content);
        // A fault in another level's file: a line the person at the terminal should see.
        File.WriteAllText(Path.Combine(content, "levels", "level12.json"), "{ \"title\": 5 }");
        string[] args = ["--content", content, "--headless", "--level", "1", "--autopilot", "--seconds", "600"];

        RunResult quiet = GameProcess.Run([.. args, "--data-dir", dir["quiet"]], timeout: TimeSpan.FromMinutes(3));
        RunResult verbose = GameProcess.Run([.. args, "--data-dir", dir["verbose"], "--verbose"], timeout: TimeSpan.FromMinutes(3));

        Assert.True(quiet.ExitCode == ExitCodes.Done, quiet.ToString());
        Assert.True(verbose.ExitCode == ExitCodes.Done, verbose.ToString());
        string[] quietLog = File.ReadAllLines(Path.Combine(dir["quiet"], "iron-convoy.log"));
        // The log file has the game's own lines, exactly as the game gives them.
        Assert.Contains("Hide Banner and Log Screen Event Call Sent", quietLog);
        Assert.Contains("changeState4", quietLog);
        Assert.Contains("levels/level12.json:1: $.title: expected a string", quietLog);
        // The terminal has the fault, the fallback, the autopilot's outcome and the run's result, and nothing else.
        Assert.Equal(
            [
                "levels/level12.json:1: $.title: expected a string",
                "levels/level12.json: level 12 falls back to a plain level",
                "autopilot: level 1 complete after",
                "level 1: complete",
            ],
            Lines(quiet.StdOut).Select(l => l.StartsWith("autopilot: level 1 complete after", StringComparison.Ordinal) ? "autopilot: level 1 complete after" : l));
        // With --verbose every line of the log is on the terminal too, in its order, then the result.
        string[] verboseLog = File.ReadAllLines(Path.Combine(dir["verbose"], "iron-convoy.log"));
        Assert.Equal([.. verboseLog, "level 1: complete"], Lines(verbose.StdOut));
    }

    [Fact]
    public void Two_copies_on_one_data_folder_keep_their_lines_whole_each_in_its_own_file()
    {
        using var dir = new TempDir();
        string[] args = ["--data-dir", dir["data"], "--headless", "--level", "2", "--autopilot", "--seconds", "600", "--verbose"];
        Process first = GameProcess.Start(args);
        var clock = Stopwatch.StartNew();
        // The second starts once the first has its log, so both write at once.
        while (!File.Exists(Path.Combine(dir["data"], "iron-convoy.log")) && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            Thread.Sleep(20);
        }
        Process second = GameProcess.Start(args);
        RunResult a = GameProcess.Finish(first, TimeSpan.FromMinutes(3));
        RunResult b = GameProcess.Finish(second, TimeSpan.FromMinutes(3));
        first.Dispose();
        second.Dispose();

        Assert.True(a.ExitCode == ExitCodes.Done, a.ToString());
        Assert.True(b.ExitCode == ExitCodes.Done, b.ToString());
        string[] firstLog = File.ReadAllLines(Path.Combine(dir["data"], "iron-convoy.log"));
        string[] secondLog = File.ReadAllLines(Path.Combine(dir["data"], "iron-convoy-2.log"));
        // Each copy's log is exactly the lines it wrote (its terminal, with --verbose, has them all), none spliced.
        Assert.Equal([.. firstLog, "level 2: complete"], Lines(a.StdOut));
        Assert.Equal([.. secondLog.Skip(1), "level 2: complete"], Lines(b.StdOut));
        Assert.Equal("log: another copy of the game writes iron-convoy.log in this folder; this copy writes iron-convoy-2.log", secondLog[0]);
        Assert.Contains("autopilot: level 2 complete after", secondLog[^2], StringComparison.Ordinal);
        Assert.Equal("exceptions: 0", secondLog[^1]);
        Assert.Contains(b.StdErr.Split('\n'), l => l.StartsWith("log: another copy of the game writes iron-convoy.log; this copy's log is ", StringComparison.Ordinal));
    }

    [Fact]
    public void Each_run_starts_its_own_log_and_the_last_four_runs_stay_beside_it()
    {
        using var dir = new TempDir();
        // Six runs told apart by their seeds: the newest is the log, the four before it .1 to .4, the first is gone.
        for (int seed = 11; seed <= 16; seed++)
        {
            RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--scene", "Menu", "--frames", "2", "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
            Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        }

        string[] names = ["iron-convoy.log", "iron-convoy.log.1", "iron-convoy.log.2", "iron-convoy.log.3", "iron-convoy.log.4"];
        for (int i = 0; i < names.Length; i++)
        {
            string[] log = File.ReadAllLines(dir[names[i]]);
            string seedLine = Assert.Single(log, l => l.StartsWith("random seed ", StringComparison.Ordinal));
            Assert.Equal($"random seed {16 - i}", seedLine);
        }
        Assert.False(File.Exists(dir["iron-convoy.log.5"]));
        Assert.DoesNotContain(Directory.GetFiles(dir.Path), f => File.ReadAllText(f).Contains("random seed 11", StringComparison.Ordinal));
    }
}
