using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace IronConvoy.Cli.Tests;

/// <summary>
/// The whole campaign is winnable as a person plays it: the autopilot, which sees only what the player sees and
/// presses the player's controls, wins every level headless, each in one to eight minutes of game time. A level is
/// played several times at once (its own process and data folder each), since props, enemy shots and the fight
/// differ from run to run and a level must not be won by luck.
/// </summary>
public sealed partial class CampaignAutopilotTests
{
    /// <summary>Runs of each level, side by side.</summary>
    private const int Runs = 3;

    private const double MinGameSeconds = 60, MaxGameSeconds = 480;

    private readonly ITestOutputHelper _output;

    public CampaignAutopilotTests(ITestOutputHelper output)
    {
        _output = output;
    }

    public static TheoryData<int> Levels()
    {
        var levels = new TheoryData<int>();
        for (int n = 1; n <= 16; n++)
        {
            levels.Add(n);
        }
        return levels;
    }

    [GeneratedRegex(@"^autopilot: level (\d+) complete after ([0-9.]+) s of game time$", RegexOptions.Multiline)]
    private static partial Regex CompleteLine();

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_autopilot_wins_the_level_every_time_in_one_to_eight_minutes_of_game_time(int level)
    {
        var clock = Stopwatch.StartNew();
        var dirs = Enumerable.Range(0, Runs).Select(_ => new TempDir()).ToArray();
        try
        {
            RunResult[] runs = dirs.AsParallel().AsOrdered().WithDegreeOfParallelism(Runs).Select(dir => GameProcess.Run(
                ["--data-dir", dir.Path, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot", "--seconds", "900"],
                timeout: TimeSpan.FromMinutes(5))).ToArray();
            _output.WriteLine($"level {level}: {Runs} runs side by side in {clock.Elapsed.TotalSeconds:0.0} s of wall time");
            foreach (RunResult run in runs)
            {
                string last = run.StdOut.TrimEnd().Split('\n')[^1].TrimEnd('\r');
                Match done = CompleteLine().Match(run.StdOut);
                string seconds = done.Success ? done.Groups[2].Value : "?";
                _output.WriteLine($"  exit {run.ExitCode}, \"{last}\", {seconds} s of game time, {run.Elapsed.TotalSeconds:0.0} s of wall time");
                Assert.True(run.ExitCode == ExitCodes.Done && last == $"level {level}: complete",
                    $"level {level} was not won: exit {run.ExitCode}, last line \"{last}\"\n{Tail(run.StdOut)}");
                Assert.True(done.Success && done.Groups[1].Value == level.ToString(CultureInfo.InvariantCulture), $"no completion line for level {level}:\n{Tail(run.StdOut)}");
                double gameSeconds = double.Parse(seconds, CultureInfo.InvariantCulture);
                Assert.InRange(gameSeconds, MinGameSeconds, MaxGameSeconds);
            }
        }
        finally
        {
            foreach (TempDir dir in dirs)
            {
                dir.Dispose();
            }
        }
    }

    private static string Tail(string text) => string.Join("\n", text.TrimEnd().Split('\n').TakeLast(25));
}
