/*
 * Checks that a run keeps its outcome and exit code when a file it should write or replay is
 * refused, missing or absurd. FullDisk supplies a small filled disk, and the tests in
 * WriteFaultTests start the game against it or against awkward paths, then read the exit code, the
 * output and iron-convoy.log. The data directory is kept apart from the full disk, so the log can
 * still be written and examined. A test that uses FullDisk must look at SkipReason before it runs
 * the game.
 */
using System.Diagnostics;
using IronConvoy.Engine.Raylib;
using Xunit.Abstractions;

namespace IronConvoy.Cli.Tests;

/// <summary>
/// A small tmpfs filled to the last byte: a real full disk under the game's files. Mounting needs root; where it
/// cannot be had, <see cref="SkipReason"/> says why and the tests that need it stop there.
/// </summary>
public sealed class FullDisk : IDisposable
{
    /// <summary>
    /// True once the mount has succeeded, so Dispose unmounts nothing that was not mounted here.
    /// </summary>
    private readonly bool _mounted;

    public FullDisk()
    {
        Path = Directory.CreateTempSubdirectory("iron-convoy-full-").FullName;
        if (!OperatingSystem.IsLinux())
        {
            SkipReason = "a full disk is made with a Linux tmpfs";
            return;
        }
        (int code, string said) = Tool("mount", "-t", "tmpfs", "-o", "size=64k", "tmpfs", Path);
        if (code != 0)
        {
            SkipReason = $"cannot mount a 64 KB tmpfs to stand for a full disk (needs root): {said.Trim()}";
            return;
        }
        _mounted = true;
        // Filled to the last byte, so the game's first write of any size fails.
        using var filler = new FileStream(this["filler"], FileMode.CreateNew);
        byte[] chunk = new byte[4096];
        try
        {
            // 64 chunks of 4096 bytes make 256 KB, four times the size of the disk, so the loop is
            // expected to end in the IOException caught below rather than by its count.
            for (int i = 0; i < 64; i++)
            {
                filler.Write(chunk);
                // Flushing after each chunk brings the disk-full error out here, inside the try,
                // instead of leaving it to a later buffered write.
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    public string Path { get; }

    /// <summary>Why there is no full disk to run on, or null when there is one.</summary>
    public string? SkipReason { get; }

    /// <summary>
    /// The Path property hides the System.IO.Path class within this type, hence the full name here
    /// and in Files.
    /// </summary>
    public string this[string name] => System.IO.Path.Combine(Path, name);

    /// <summary>What the disk holds besides the filler.</summary>
    public string[] Files() => Directory.GetFiles(Path).Select(System.IO.Path.GetFileName).Where(n => n != "filler").ToArray()!;

    public void Dispose()
    {
        // The unmount has to come before the delete, since a folder cannot be removed while it is
        // a mount point. When nothing was mounted, the plain temporary folder is still deleted.
        if (_mounted)
        {
            Tool("umount", Path);
        }
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Gives the exit code and what the tool wrote to standard error. A program that cannot be
    /// started raises Win32Exception, which becomes code -1, so the constructor treats a missing
    /// mount command like a refused mount.
    /// </summary>
    private static (int Code, string Said) Tool(string name, params string[] args)
    {
        try
        {
            using Process p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            // Read to the end before waiting: a child blocked on a full error pipe would not exit.
            string said = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return (p.ExitCode, said);
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            return (-1, e.Message);
        }
    }
}

/// <summary>Files the game writes as it runs, onto disks and paths that refuse them: the run's outcome must survive.</summary>
public sealed class WriteFaultTests(ITestOutputHelper output)
{
    /// <summary>
    /// Writes the reason to the test output and returns true when there is one; the caller must
    /// then return by itself.
    /// </summary>
    private bool Skipped(string? reason)
    {
        if (reason != null)
        {
            output.WriteLine("skipped: " + reason);
        }
        return reason != null;
    }

    [Fact]
    public void A_recording_onto_a_full_disk_is_said_once_leaves_no_file_and_the_level_is_still_won()
    {
        using var disk = new FullDisk();
        if (Skipped(disk.SkipReason))
        {
            return;
        }
        using var dir = new TempDir();
        string file = disk["run.input"];
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--level", "1", "--autopilot", "--seconds", "600", "--record", file]);

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        Assert.Equal("level 1: complete", run.StdOut.TrimEnd().Split('\n')[^1]);
        string log = File.ReadAllText(dir["iron-convoy.log"]);
        // Single fails on a second matching line as well as on none, which is how "said once" is
        // checked, and it returns the line for the two checks below.
        string said = Assert.Single(log.Split('\n'), l => l.Contains("input recording", StringComparison.Ordinal));
        Assert.StartsWith($"error: input recording: cannot write {file}: ", said, StringComparison.Ordinal);
        Assert.EndsWith("; the run goes on unrecorded", said, StringComparison.Ordinal);
        Assert.DoesNotContain("input recorded:", log, StringComparison.Ordinal);
        // Even an empty run.input left behind would fail here, as only the filler is left out of
        // the listing.
        Assert.Empty(disk.Files());
    }

    [Fact]
    public void A_recording_that_claims_two_billion_frames_replays_a_second_past_its_last_line()
    {
        using var dir = new TempDir();
        string file = dir["endless.input"];
        // The only frame line is number 1 and the end is claimed at 2147483647, the largest int,
        // so the gap is 2147483646. The replay stops at 1 + 60 = 61, and 60 frames of about 1/60 s
        // make the second in the test's name.
        File.WriteAllText(file, "iron-convoy input 1\nstart scene=Menu\n1 dt=0.016666668\nend 2147483647\n");
        RunResult run = GameProcess.Run(["--data-dir", dir["data"], "--headless", "--replay", file], timeout: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        string log = File.ReadAllText(Path.Combine(dir["data"], "iron-convoy.log"));
        Assert.Contains($"warning: {file}: 'end 2147483647' lies 2147483646 frames past the last frame line (1); the replay ends 60 frames after it, at frame 61", log, StringComparison.Ordinal);
        Assert.Contains($"replay of {file} finished after 61 frames", log, StringComparison.Ordinal);
    }

    /// <summary>
    /// The test makes "file" a regular file and "folder" a directory. The first two paths therefore
    /// go through a file as if it were a directory, the third names the directory itself and the
    /// last ends in a separator.
    /// </summary>
    public static TheoryData<string, string> UnwritableShots => new()
    {
        { "file/shot.png", "is a file, not a folder" },
        { "file/deeper/shot.png", "is a file, not a folder" },
        { "folder", "it is a folder, not a regular file" },
        { "folder/", "it names a folder, not a file" },
    };

    [Theory]
    [MemberData(nameof(UnwritableShots))]
    public void A_screenshot_path_that_cannot_be_written_is_refused_at_the_start_naming_the_option(string shot, string problem)
    {
        using var dir = new TempDir();
        File.WriteAllText(dir["file"], "x");
        Directory.CreateDirectory(dir["folder"]);
        string path = dir[shot];
        RunResult run = GameProcess.Run(["--data-dir", dir["data"], "--headless", "--level", "2", "--autopilot", "--seconds", "5", "--screenshot", path]);

        Assert.True(run.ExitCode == ExitCodes.BadCommandLine, run.ToString());
        Assert.Contains($"--screenshot: cannot write '{path}': ", run.StdErr, StringComparison.Ordinal);
        Assert.Contains(problem, run.StdErr, StringComparison.Ordinal);
        // The setup leaves this directory uncreated, so its absence shows that the command line
        // was refused before the run made its data.
        Assert.False(Directory.Exists(dir["data"]), "the run started anyway");
    }

    [Fact]
    public void A_headless_run_says_at_the_start_that_it_takes_no_screenshot_and_keeps_its_own_exit_code()
    {
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--level", "2", "--autopilot", "--seconds", "5", "--screenshot", dir["shot.png"]]);

        Assert.True(run.ExitCode == ExitCodes.OutOfTime, run.ToString());
        Assert.Equal("level 2: out of time", run.StdOut.TrimEnd().Split('\n')[^1]);
        string[] log = File.ReadAllLines(dir["iron-convoy.log"]);
        int warned = Array.FindIndex(log, l => l == "warning: --screenshot: a headless run draws nothing, so it takes no screenshot (run in the window for one)");
        int levelOpened = Array.FindIndex(log, l => l.Contains("Hide Banner", StringComparison.Ordinal));
        // FindIndex gives -1 for a line that is not there. A missing warning fails the first half,
        // and a missing level line fails the second, because no index from 0 up is below -1.
        Assert.True(warned >= 0 && warned < levelOpened, string.Join('\n', log));
        Assert.False(File.Exists(dir["shot.png"]));
    }

    [Fact]
    public void A_screenshot_onto_a_full_disk_is_reported_as_failed_and_the_run_keeps_its_code()
    {
        using var disk = new FullDisk();
        // The || stops at the first reason, so one skip line is written even when both the disk
        // and the display are lacking.
        if (Skipped(disk.SkipReason) || Skipped(VirtualDisplay.SkipReason))
        {
            return;
        }
        VirtualDisplay.Ensure();
        using var dir = new TempDir();
        string shot = disk["shot.png"];
        // Runs in a window, since a headless run takes no screenshot and would not reach the
        // failing write.
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--size", "640x360", "--level", "1", "--frames", "20", "--screenshot", shot], timeout: TimeSpan.FromSeconds(60));

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        string log = File.ReadAllText(dir["iron-convoy.log"]);
        Assert.Contains($"error: screenshot could not be written to {shot}: ", log, StringComparison.Ordinal);
        Assert.DoesNotContain("screenshot saved", log, StringComparison.Ordinal);
        Assert.Empty(disk.Files());
    }
}
