/*
 * Starts the game as a child process through GameProcess.Run, one or two runs to a test, and
 * judges it from outside by exit code, standard output, standard error and the files left behind.
 * Two tables drive the theories: BadCommandLines holds arguments that must be refused, EdgeValues
 * holds the limits that must still be accepted. Runs that need a folder get a TempDir, deleted
 * when the test ends, so no state passes from one test to another. Within a test the order can
 * matter: the settings test runs the game twice over the same file and compares its text after
 * each run.
 */
namespace IronConvoy.Cli.Tests;

/// <summary>What the executable says and returns for command lines a person can get wrong.</summary>
public sealed class CommandLineTests
{
    /// <summary>
    /// Each row pairs the arguments with text that standard error must contain. The match is by
    /// substring, so a row may give only the telling fragment, as the '1280by720' row does, and a
    /// row without "not '...'" does not prove that the message ends there. A change to a limit or
    /// to the wording in the game has to be repeated here.
    /// </summary>
    public static TheoryData<string[], string> BadCommandLines => new()
    {
        { ["--frames", "abc"], "--frames wants a whole number of frames from 0 to 2147483647, not 'abc'" },
        { ["--frames", "99999999999"], "--frames wants a whole number of frames from 0 to 2147483647, not '99999999999'" },
        { ["--frames", "-3"], "--frames wants a whole number of frames from 0 to 2147483647, not '-3'" },
        { ["--frames"], "--frames wants a whole number of frames from 0 to 2147483647" },
        { ["--size", "abc"], "--size wants WIDTHxHEIGHT from 320x240 to 16384x16384 (like 1280x720), not 'abc'" },
        { ["--size"], "--size wants WIDTHxHEIGHT from 320x240 to 16384x16384 (like 1280x720)" },
        { ["--quality"], "--quality wants low, medium or high" },
        { ["--seconds", "abc"], "--seconds wants a number of seconds, 0 or more, not 'abc'" },
        { ["--seconds", "-1"], "--seconds wants a number of seconds, 0 or more, not '-1'" },
        { ["--seconds", "nan"], "--seconds wants a number of seconds, 0 or more, not 'nan'" },
        { ["--seconds", "1e999"], "--seconds wants a number of seconds, 0 or more, not '1e999'" },
        { ["--throttle", "abc"], "--throttle wants a value from 0 to 1, not 'abc'" },
        { ["--throttle", "7"], "--throttle wants a value from 0 to 1, not '7'" },
        { ["--throttle", "NaN"], "--throttle wants a value from 0 to 1, not 'NaN'" },
        { ["--size", "0x0"], "--size wants WIDTHxHEIGHT from 320x240 to 16384x16384 (like 1280x720), not '0x0'" },
        { ["--size", "99999x99999"], "--size wants WIDTHxHEIGHT from 320x240 to 16384x16384 (like 1280x720), not '99999x99999'" },
        { ["--size", "1280by720"], "not '1280by720'" },
        { ["--level", "99"], "--level wants a campaign level from 1 to 16, not '99'" },
        { ["--level", "0"], "--level wants a campaign level from 1 to 16, not '0'" },
        { ["--level", "two"], "--level wants a campaign level from 1 to 16, not 'two'" },
        { ["--quality", "ultra"], "--quality wants low, medium or high, not 'ultra'" },
        { ["--seed", "-1"], "--seed wants a seed from 0 to 2147483647, not '-1'" },
        { ["--seed", "lucky"], "--seed wants a seed from 0 to 2147483647, not 'lucky'" },
        { ["--no-such-option"], "--no-such-option" },
        { ["--config-dir", " "], "--config-dir wants a folder, not an empty path" },
        { ["--track", "Bay"], "--track and --build open the track builder's editor; give --builder with them" },
        { ["--build"], "--track and --build open the track builder's editor; give --builder with them" },
        { ["--builder", "--level", "3"], "--builder starts in the track builder; it cannot take --scene or --level" },
    };

    [Theory]
    [MemberData(nameof(BadCommandLines))]
    public void A_bad_option_says_what_is_wrong_stores_nothing_and_exits_64(string[] args, string expected)
    {
        // The data path is a child of the temporary folder and is not created here, so finding it
        // after the run can only mean that the game made it.
        using var dir = new TempDir();
        string data = dir["data"];
        // The row's arguments go last so that an option given without its value really ends the
        // command line. Placed first, a lone --frames would be followed by --data-dir, and the
        // parser would meet a different mistake.
        RunResult run = GameProcess.Run(["--data-dir", data, "--headless", .. args]);

        Assert.True(run.ExitCode == ExitCodes.BadCommandLine, run.ToString());
        Assert.Contains(expected, run.StdErr, StringComparison.Ordinal);
        Assert.Contains("run with --help to see the options", run.StdErr, StringComparison.Ordinal);
        // A refusal has to be a handled message. The runtime's crash banner, or the "   at " that
        // begins a stack trace line, would show that an exception got out instead.
        Assert.DoesNotContain("Unhandled exception", run.StdErr, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", run.StdErr, StringComparison.Ordinal);
        // Refused before the data folder is touched: an out-of-range level is not remembered for the next run.
        Assert.False(Directory.Exists(data), $"the data folder was made for a refused command line\n{run}");
    }

    [Fact]
    public void An_empty_data_folder_is_refused_rather_than_taken_for_the_default()
    {
        // The empty argument is passed on as a value of its own, which differs from leaving the
        // option out. The two-frame limit keeps the run short should the game accept it.
        RunResult run = GameProcess.Run(["--data-dir", "", "--headless", "--frames", "2"]);

        Assert.True(run.ExitCode == ExitCodes.BadCommandLine, run.ToString());
        Assert.Contains("--data-dir wants a folder, not an empty path", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unknown_scene_is_a_command_line_fault_and_lists_the_scenes()
    {
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--frames", "2", "--scene", "Nowhere"]);

        Assert.True(run.ExitCode == ExitCodes.BadCommandLine, run.ToString());
        Assert.Contains("no scene named 'Nowhere'", run.StdErr, StringComparison.Ordinal);
        // One known scene name in the text is enough to show that the refusal lists what can be
        // chosen, without tying the test to the whole list.
        Assert.Contains("Menu", run.StdErr, StringComparison.Ordinal);
    }

    /// <summary>
    /// Every row ends by itself: the first three through the --frames or --seconds value under
    /// test, the others through an added limit of two or three frames. A new row needs such a limit
    /// too, or the game runs on until GameProcess gives up. Zero is a valid length, and 0.25 shows
    /// that seconds may be fractional.
    /// </summary>
    public static TheoryData<string[]> EdgeValues => new()
    {
        { ["--frames", "0"] },
        { ["--seconds", "0"] },
        { ["--seconds", "0.25"] },
        { ["--level", "1", "--frames", "3"] },
        { ["--level", "16", "--frames", "3"] },
        { ["--level", "1", "--throttle", "1", "--frames", "3"] },
        { ["--level", "1", "--throttle", "0", "--frames", "3"] },
        { ["--size", "320x240", "--frames", "2"] },
        { ["--size", "16384x16384", "--frames", "2"] },
    };

    [Theory]
    [MemberData(nameof(EdgeValues))]
    public void The_ends_of_every_range_are_accepted(string[] args)
    {
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", .. args]);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        // The word between spaces is common to the range messages in BadCommandLines, so this one
        // check catches a refusal of any of these options.
        Assert.DoesNotContain(" wants ", run.StdErr, StringComparison.Ordinal);
    }

    [Fact]
    public void Version_names_the_game_and_its_build_and_exits_0()
    {
        RunResult run = GameProcess.Run(["--version"]);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        // The part in brackets is optional, so both "Iron Convoy 1.2.3" and "Iron Convoy 1.2.3
        // (0a1b2c3)" match. Trim removes the line end, and the anchors then rule out any further
        // output.
        Assert.Matches(@"^Iron Convoy \d+\.\d+\.\d+( \([0-9a-f]{7}\))?$", run.StdOut.Trim());
        Assert.Equal(string.Empty, run.StdErr);
    }

    [Fact]
    public void Reset_settings_starts_from_the_defaults_and_keeps_the_old_file_beside()
    {
        using var dir = new TempDir();
        // The folder must have this name because the two runs reach it by different ways: the
        // first is given the path, the second is given only its parent in XDG_CONFIG_HOME and adds
        // "iron-convoy" itself.
        string config = dir["iron-convoy"];
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, "settings.ini"), "language = zh\nfuture.key = 1\n");

        RunResult kept = GameProcess.Run(["--data-dir", dir["data"], "--config-dir", config, "--headless", "--frames", "2"]);
        Assert.True(kept.ExitCode == ExitCodes.Done, kept.ToString());
        // An ordinary run must leave the file exactly as it was, the future.key line included.
        // This also shows that the later change comes from the reset and not from merely starting
        // the game.
        Assert.Equal("language = zh\nfuture.key = 1\n", File.ReadAllText(Path.Combine(config, "settings.ini")));

        RunResult reset = GameProcess.Run(["--data-dir", dir["data"], "--reset-settings", "--headless", "--frames", "2"], new Dictionary<string, string?> { ["XDG_CONFIG_HOME"] = dir.Path });
        Assert.True(reset.ExitCode == ExitCodes.Done, reset.ToString());
        // The old file has to be moved, not copied: settings.ini is gone after the run, and its
        // unchanged text is found under the .old name.
        Assert.False(File.Exists(Path.Combine(config, "settings.ini")), reset.ToString());
        Assert.Equal("language = zh\nfuture.key = 1\n", File.ReadAllText(Path.Combine(config, "settings.ini.old")));
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        RunResult run = GameProcess.Run(["--help"]);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        Assert.Contains("--autopilot", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("--data-dir", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("--frame-stats", run.StdOut, StringComparison.Ordinal);
        Assert.Contains("--version", run.StdOut, StringComparison.Ordinal);
    }

    [Fact]
    public void Frame_stats_prints_the_run_figures_at_its_end()
    {
        using var dir = new TempDir();
        // Thirty-one frames are asked for so that thirty are measured.
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--scene", "Menu", "--frames", "31", "--frame-stats"]);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        // Line ends are trimmed first because a trailing carriage return would stop the patterns
        // below from matching at their end.
        string[] lines = run.StdOut.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.StartsWith("frame-stats: ", StringComparison.Ordinal)).ToArray();
        // The count is checked before the lines are indexed, so a missing line fails with the
        // run's output and not with an index error. The order of the three lines is fixed as well.
        Assert.True(lines.Length == 3, run.ToString());
        // The first frame marks the start; every later one is measured.
        Assert.Matches(@"^frame-stats: 30 frames in \d+\.\d\d s, \d+\.\d fps$", lines[0]);
        // The patterns demand a decimal point, so figures printed with a comma under another
        // culture would fail.
        Assert.Matches(@"^frame-stats: frame time p50 \d+\.\d ms, p95 \d+\.\d ms, p99 \d+\.\d ms, max \d+\.\d ms$", lines[1]);
        Assert.Matches(@"^frame-stats: allocated \d+ bytes per frame \(mean\); collections gen0 \d+, gen1 \d+, gen2 \d+$", lines[2]);
        // Without the option the run says nothing of it.
        RunResult plain = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--scene", "Menu", "--frames", "3"]);
        Assert.DoesNotContain("frame-stats", plain.StdOut, StringComparison.Ordinal);
    }
}
