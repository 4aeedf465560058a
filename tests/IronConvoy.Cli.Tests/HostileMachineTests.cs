using System.Diagnostics;
using IronConvoy.Engine.Raylib;

namespace IronConvoy.Cli.Tests;

/// <summary>A machine that fails under the game: a full disk, a FIFO where the log belongs, a stop signal.</summary>
public sealed class HostileMachineTests
{
    private const int SigInt = 2;
    private const int SigTerm = 15;

    [Fact]
    public void A_full_disk_under_the_log_costs_the_log_not_the_won_level()
    {
        if (!File.Exists("/dev/full"))
        {
            return; // Nothing to stand in for a full disk on this system.
        }
        using var dir = new TempDir();
        File.CreateSymbolicLink(dir["iron-convoy.log"], "/dev/full");
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--level", "1", "--autopilot", "--seconds", "600"]);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        Assert.Equal("level 1: complete", run.StdOut.TrimEnd().Split('\n')[^1]);
        string[] complaints = run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        string complaint = Assert.Single(complaints);
        Assert.StartsWith("log: cannot write ", complaint, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_disk_behind_standard_output_does_not_change_the_outcome()
    {
        if (!File.Exists("/dev/full") || !File.Exists("/bin/sh"))
        {
            return;
        }
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--level", "1", "--autopilot", "--seconds", "600"], stdoutTo: "/dev/full");

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        Assert.DoesNotContain("exception", run.StdErr, StringComparison.OrdinalIgnoreCase);
        // The log file, on a disk with room, has the whole run.
        Assert.Contains("autopilot: level 1 complete", File.ReadAllText(dir["iron-convoy.log"]), StringComparison.Ordinal);
    }

    [Fact]
    public void A_fifo_in_place_of_the_log_is_refused_once_and_the_run_goes_on()
    {
        using var dir = new TempDir();
        using (Process mkfifo = Process.Start("mkfifo", [dir["iron-convoy.log"]]))
        {
            mkfifo.WaitForExit();
            Assert.Equal(0, mkfifo.ExitCode);
        }
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--frames", "5"], timeout: TimeSpan.FromSeconds(15));

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        string complaint = Assert.Single(run.StdErr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains("is not a regular file; running without the log file", complaint, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(SigInt, "SIGINT", ExitCodes.Interrupted, true)]
    [InlineData(SigTerm, "SIGTERM", ExitCodes.Terminated, true)]
    [InlineData(SigInt, "SIGINT", ExitCodes.Interrupted, false)]
    [InlineData(SigTerm, "SIGTERM", ExitCodes.Terminated, false)]
    public void A_stop_signal_ends_a_long_run_and_closes_the_log(int signal, string name, int exitCode, bool headless)
    {
        if (GameProcess.Ignores(signal))
        {
            // Started with the signal ignored (a background job, nohup): the game keeps ignoring it, as it should.
            return;
        }
        if (!headless)
        {
            if (VirtualDisplay.SkipReason != null)
            {
                return; // No display to open the window on.
            }
            VirtualDisplay.Ensure();
        }
        using var dir = new TempDir();
        string[] mode = headless ? ["--headless"] : ["--size", "640x360"];
        using Process game = GameProcess.Start(["--data-dir", dir.Path, .. mode, "--level", "1", "--seconds", "100000"]);
        // The frame loop is running once the level scene has said its first line and, in the window, the first frame is up.
        string log = Path.Combine(dir.Path, "iron-convoy.log");
        string running = headless ? "Hide Banner" : "first frame drawn";
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(log) && File.ReadAllText(log).Contains(running, StringComparison.Ordinal)))
        {
            Assert.False(game.HasExited, $"the game ended before it was signalled: exit {(game.HasExited ? game.ExitCode : 0)}");
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(60), $"the run did not start within 60 s");
            Thread.Sleep(20);
        }

        var clock = Stopwatch.StartNew();
        GameProcess.Signal(game, signal);
        RunResult run = GameProcess.Finish(game, TimeSpan.FromSeconds(10), clock);

        // A run of 100000 s that ends inside Finish's timeout ended on the signal.
        Assert.True(run.ExitCode == exitCode, run.ToString());
        Assert.Contains($"stopped by {name}", run.StdErr, StringComparison.Ordinal);
        // The log was written to its end and closed, not cut off.
        Assert.EndsWith($"stopped by {name}\n", File.ReadAllText(log), StringComparison.Ordinal);
    }
}
