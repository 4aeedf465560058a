using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace IronConvoy.Cli.Tests;

/// <summary>
/// The whole campaign is winnable as a person plays it: the autopilot, which sees only what the player sees and
/// presses the player's controls, wins every level headless, each in one to eight minutes of game time. A level is
/// played several times at once (its own process and data folder each), each run on its own seed, since props,
/// enemy shots and the fight's damage rolls differ from seed to seed and a level must not be won by luck. The seeds
/// are fixed, so a lost run is lost again with the same seed and can be replayed.
/// </summary>
public sealed partial class CampaignAutopilotTests
{
    /// <summary>The seeds of each level's runs, side by side.</summary>
    private static readonly int[] Seeds = { 1, 2, 3 };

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
        var dirs = Seeds.Select(_ => new TempDir()).ToArray();
        try
        {
            RunResult[] runs = Seeds.Zip(dirs).AsParallel().AsOrdered().WithDegreeOfParallelism(Seeds.Length).Select(run => GameProcess.Run(
                ["--data-dir", run.Second.Path, "--headless", "--level", level.ToString(CultureInfo.InvariantCulture), "--autopilot", "--seconds", "900",
                    "--seed", run.First.ToString(CultureInfo.InvariantCulture)],
                timeout: TimeSpan.FromMinutes(5))).ToArray();
            _output.WriteLine($"level {level}: {Seeds.Length} runs side by side in {clock.Elapsed.TotalSeconds:0.0} s of wall time");
            foreach ((RunResult run, int seed) in runs.Zip(Seeds))
            {
                string last = run.StdOut.TrimEnd().Split('\n')[^1].TrimEnd('\r');
                Match done = CompleteLine().Match(run.StdOut);
                string seconds = done.Success ? done.Groups[2].Value : "?";
                _output.WriteLine($"  seed {seed}: exit {run.ExitCode}, \"{last}\", {seconds} s of game time, {run.Elapsed.TotalSeconds:0.0} s of wall time");
                Assert.True(run.ExitCode == ExitCodes.Done && last == $"level {level}: complete",
                    $"level {level} was not won with --seed {seed}: exit {run.ExitCode}, last line \"{last}\"\n{Tail(run.StdOut)}");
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
