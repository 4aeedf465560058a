using IronConvoy.Game.Testing;

namespace IronConvoy.Cli.Tests;

/// <summary>A level whose goal zone lies under the standing train is refused, not won behind its loading screen.</summary>
public sealed class GoalAtStartRunTests
{
    [Fact]
    public void Level_1_with_its_goal_moved_onto_the_start_is_refused_and_not_won()
    {
        using var dir = new TempDir();
        string content = dir["content"];
        ContentCopy.CopyFolder(Path.Combine(GameProcess.RepoRoot, "content"), content);
        string file = Path.Combine(content, "levels", "level01.json");
        string text = File.ReadAllText(file);
        // The goal zone (the first zone) moved onto the start piece: 40 long, from the start marker on.
        System.Text.RegularExpressions.Match goal = System.Text.RegularExpressions.Regex.Match(text, "\"kind\": \"goal\",\\s*\"on\": \"depot\",\\s*\"offset\": [0-9.]+,\\s*\"length\": [0-9.]+");
        Assert.True(goal.Success, "level 1 has no goal zone on its depot");
        const string moved = "\"kind\": \"goal\", \"on\": \"start\", \"offset\": 20, \"length\": 40";
        File.WriteAllText(file, text[..goal.Index] + moved + text[(goal.Index + goal.Length)..]);
        // The fault names the zone, whose opening brace is on the line before its kind.
        int zoneLine = text.AsSpan(0, text.LastIndexOf('{', goal.Index)).Count('\n') + 1;

        RunResult run = GameProcess.Run(["--content", content, "--data-dir", dir["data"], "--headless", "--level", "1", "--seconds", "12"], timeout: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        string log = File.ReadAllText(Path.Combine(dir["data"], "iron-convoy.log"));
        Assert.Contains($"levels/level01.json:{zoneLine}: $.zones[0]: this goal zone begins 0 units along the start piece 'start'", log, StringComparison.Ordinal);
        // Notice 6 goes out with the completion dialog; the objective dialog's notice 4 shows the level did open.
        Assert.Contains("changeState4", log, StringComparison.Ordinal);
        Assert.DoesNotContain("changeState6", log, StringComparison.Ordinal);
    }
}
