using System.Globalization;
using System.Text.RegularExpressions;
using Xunit.Abstractions;

namespace IronConvoy.Cli.Tests;

/// <summary>
/// The whole campaign in one process, level after level through each completion dialog's Next, as a player who
/// never quits plays it: what one level leaves behind (a held key, a leaked object, a thrown callback) reaches the
/// next, where a run of one level alone never sees it.
/// </summary>
public sealed partial class MarathonTests(ITestOutputHelper output)
{
    [GeneratedRegex(@"^memory after level (\d+): managed heap ([0-9.]+) MB.*RSS ([0-9.]+) MB", RegexOptions.Multiline)]
    private static partial Regex MemoryLine();

    [Fact]
    public void The_autopilot_plays_levels_1_to_16_through_next_and_the_run_closes_with_no_exception()
    {
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--campaign", "--autopilot", "--seconds", "9000", "--seed", "1"],
            timeout: TimeSpan.FromMinutes(5));
        output.WriteLine(run.StdOut);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        string[] lines = run.StdOut.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => !l.StartsWith("autopilot: ", StringComparison.Ordinal) && l.Length > 0).ToArray();
        string[] levels = lines.Where(l => l.StartsWith("level ", StringComparison.Ordinal)).ToArray();
        Assert.Equal(Enumerable.Range(1, 16).Select(n => $"level {n}: complete"), levels);
        Assert.Equal("exceptions: 0", lines[^1]);
        MatchCollection memory = MemoryLine().Matches(run.StdOut);
        Assert.Equal(new[] { "2", "16" }, memory.Select(m => m.Groups[1].Value));
        Assert.All(memory, m => Assert.True(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture) > 0));
    }

    [Fact]
    public void A_campaign_without_the_autopilot_is_refused_naming_what_it_needs()
    {
        RunResult run = GameProcess.Run(["--headless", "--campaign"]);

        Assert.True(run.ExitCode == ExitCodes.BadCommandLine, run.ToString());
        Assert.Contains("--campaign is played by the autopilot", run.StdErr, StringComparison.Ordinal);
    }
}
