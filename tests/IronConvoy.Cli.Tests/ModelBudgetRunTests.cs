using IronConvoy.Game.Testing;

namespace IronConvoy.Cli.Tests;

/// <summary>Level 6's pines made to name models that name models: the level still plays, with one line saying what was refused.</summary>
public sealed class ModelBudgetRunTests
{
    /// <summary>A model of <paramref name="count"/> groups each naming <paramref name="uses"/>, or of one box.</summary>
    private static string Naming(string? uses, int count) => uses == null
        ? "{ \"parts\": [ { \"shape\": \"box\", \"size\": [1, 1, 1], \"color\": \"Olive\" } ] }"
        : "{ \"groups\": [ " + string.Join(", ", Enumerable.Range(0, count).Select(i => $"{{ \"name\": \"g{i}\", \"model\": \"{uses}\", \"position\": [{i}, 0, 0] }}")) + " ] }";

    public static TheoryData<string, int, int, string> Chains => new()
    {
        // Forty, forty and forty: 65,641 objects in every pine.
        { "each pine far past a model's budget", 40, 3, "models/pine.json: with the models it names it makes 65641 scene objects, more than the 2000 a model may; a plain box stands in" },
        // 1,981 objects a pine keeps to a model's budget, but 37 pines are too many for one level.
        { "the pines together past the level's budget", 44, 2, "levels/level06.json: $.props[" },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void Level_6_plays_ten_seconds_in_a_minute_with_its_pines_refused(string what, int width, int depth, string line)
    {
        using var dir = new TempDir();
        string content = dir["content"];
        ContentCopy.CopyFolder(Path.Combine(GameProcess.RepoRoot, "content"), content);
        string models = Path.Combine(content, "models");
        string[] chain = ["pine", .. Enumerable.Range(0, depth).Select(i => "chain" + i)];
        for (int i = 0; i < chain.Length; i++)
        {
            File.WriteAllText(Path.Combine(models, chain[i] + ".json"), i + 1 < chain.Length ? Naming(chain[i + 1], width) : Naming(null, 0));
        }

        RunResult run = GameProcess.Run(["--content", content, "--data-dir", dir["data"], "--headless", "--level", "6", "--seconds", "10"],
            timeout: TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == ExitCodes.Done, $"{what}: {run}");
        Assert.Contains(run.StdOut.Split('\n'), l => l.StartsWith(line, StringComparison.Ordinal));
    }
}
