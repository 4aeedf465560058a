/*
 * Starts the built game as a child process through GameProcess.Run and compares how it ended with
 * its exit code, its last output line or its error text. The process tests each make their own
 * TempDir and pass it as --data-dir, so the files of one run cannot mix with those of another.
 * Exit codes are checked with Assert.True and run.ToString() as the message, so that a failure
 * shows both output streams and not just two numbers.
 */
namespace IronConvoy.Cli.Tests;

/// <summary>Each way a run can end has its own exit code, and the executable really returns it.</summary>
public sealed class ExitCodeTests
{
    [Fact]
    public void The_exit_codes_are_distinct()
    {
        // The list is kept by hand: a code added to ExitCodes is compared only once it is added
        // here too.
        int[] codes =
        [
            ExitCodes.Done, ExitCodes.LevelFailed, ExitCodes.OutOfTime, ExitCodes.NoDisplay, ExitCodes.SceneFailed,
            ExitCodes.BadCommandLine, ExitCodes.InternalError, ExitCodes.CannotCreate, ExitCodes.Interrupted, ExitCodes.Terminated,
        ];
        Assert.Equal(codes.Length, codes.Distinct().Count());
    }

    [Fact]
    public void A_completed_autopilot_level_exits_0_with_its_result_line_last()
    {
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--level", "1", "--autopilot", "--seconds", "600"]);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        // TrimEnd comes first because a closing newline would make Split return an empty last
        // element.
        Assert.Equal("level 1: complete", run.StdOut.TrimEnd().Split('\n')[^1]);
    }

    [Fact]
    public void An_autopilot_run_whose_time_runs_out_exits_2()
    {
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--level", "1", "--autopilot", "--seconds", "1"]);

        Assert.True(run.ExitCode == ExitCodes.OutOfTime, run.ToString());
        Assert.Equal("level 1: out of time", run.StdOut.TrimEnd().Split('\n')[^1]);
    }

    /// <summary>
    /// A null value makes GameProcess.Start remove the variable, so a display inherited from the
    /// test runner cannot reach the game.
    /// </summary>
    public static TheoryData<string, Dictionary<string, string?>> DeadDisplays => new()
    {
        { "DISPLAY and WAYLAND_DISPLAY are unset", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null } },
        // A display number nothing listens on: before it was asked, raylib's window library crashed on it.
        { "does not answer", new() { ["DISPLAY"] = ":4242", ["WAYLAND_DISPLAY"] = null } },
        { "does not exist", new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = "wayland-iron-convoy-none", ["XDG_RUNTIME_DIR"] = Path.GetTempPath() } },
    };

    [Theory]
    [MemberData(nameof(DeadDisplays))]
    public void A_window_without_a_live_display_ends_with_one_line_and_exit_3(string expected, Dictionary<string, string?> environment)
    {
        Assert.False(File.Exists("/tmp/.X11-unix/X4242"), "something listens on display :4242 here; the dead display case needs it free");
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--frames", "2"], environment);

        Assert.True(run.ExitCode == ExitCodes.NoDisplay, run.ToString());
        string[] lines = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Other lines on standard error are allowed, but exactly one may start with this prefix.
        string line = Assert.Single(lines, l => l.StartsWith("no display: ", StringComparison.Ordinal));
        Assert.Contains(expected, line, StringComparison.Ordinal);
        Assert.Contains(line, File.ReadAllText(Path.Combine(dir.Path, "iron-convoy.log")), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("file/inside", "cannot create")]
    public void A_data_folder_that_cannot_be_made_exits_73(string relative, string expected)
    {
        using var dir = new TempDir();
        // "file" is a regular file, so the first case names it as the data folder itself and the
        // second needs it as a parent folder.
        File.WriteAllText(dir["file"], "not a folder");
        RunResult run = GameProcess.Run(["--data-dir", Path.Combine(dir.Path, relative), "--headless", "--frames", "2"]);

        Assert.True(run.ExitCode == ExitCodes.CannotCreate, run.ToString());
        Assert.StartsWith("data folder: ", run.StdErr, StringComparison.Ordinal);
        Assert.Contains(expected, run.StdErr, StringComparison.Ordinal);
        // Stack trace frames in .NET start with this text, so finding it would mean a raw
        // exception was printed.
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
    }
}
