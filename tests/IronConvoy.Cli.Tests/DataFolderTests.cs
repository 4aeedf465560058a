/*
 * Plays the real game against a data folder with one kind of trouble at a time and checks that
 * both levels are still won, that the warning appears in exactly one output line and that earlier
 * preferences keep their bytes. A switch prepares the trouble and picks the expected warning; the
 * game then runs to its end, except in the case that deletes the folder midway. The read-only and
 * full cases use a small tmpfs, mounted over the folder by the Tool helper and unmounted in the
 * finally block. Where mounting fails, those cases are skipped.
 */
using System.Diagnostics;
using IronConvoy.Engine;
using Xunit.Abstractions;

namespace IronConvoy.Cli.Tests;

/// <summary>
/// A data folder that fights back, under the real executable: the autopilot plays the last two levels through Next
/// (which needs the level the run holds in its preferences), the player is told once what cannot be saved, and a
/// file stored before is left as it was.
/// </summary>
public sealed class DataFolderTests(ITestOutputHelper output)
{
    /// <summary>
    /// These strings are labels and switch values at once. The last one is handled by the default
    /// branch, so a new name without its own case would silently run as the XDG_DATA_HOME case.
    /// </summary>
    public static TheoryData<string> Cases() => ["unwritable", "full", "removed while running", "tracks is a file", "screenshots is a file", "XDG_DATA_HOME is a file"];

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_game_plays_on_says_once_what_it_cannot_save_and_keeps_its_values(string trouble)
    {
        using var dir = new TempDir();
        string data = dir["data"];
        Directory.CreateDirectory(data);
        // The --data-dir pair must stay in front, because the default branch removes it by
        // dropping the first two elements.
        string[] args = ["--data-dir", data, "--headless", "--campaign", "--level", "15", "--autopilot", "--seconds", "3000", "--seed", "1"];
        var environment = new Dictionary<string, string?>();
        string told;
        bool mounted = false;
        byte[]? stored = null;
        try
        {
            switch (trouble)
            {
                case "unwritable":
                case "full":
                    // The full case gets only 96 KiB so that it fills quickly; the read-only case
                    // needs just enough room for the seeded preferences.
                    if (!Mount(data, trouble == "full" ? "size=96k" : "size=1m"))
                    {
                        output.WriteLine("skipped: mounting a tmpfs needs root");
                        return;
                    }
                    // Set straight after mounting, so a failure in the steps below still unmounts.
                    // The temporary folder was declared outside the try and is therefore deleted
                    // only after that.
                    mounted = true;
                    // The preferences have to be stored before the space is used up or the mount
                    // turns read-only, since neither state would let them be written.
                    stored = SeedPrefs(data);
                    if (trouble == "full")
                    {
                        Fill(Path.Combine(data, "filler"));
                    }
                    else
                    {
                        Assert.True(Tool("mount", "-o", "remount,ro", data) == 0, "cannot make the tmpfs read-only");
                    }
                    // The two values stored before are read and kept, not dropped for empty preferences.
                    told = "prefs.db was read (2 values) but cannot be written";
                    break;
                case "removed while running":
                    told = "it was removed while the game ran";
                    break;
                case "tracks is a file":
                    // A plain file now holds the name that the game needs for a folder, so the
                    // folder cannot be created.
                    File.WriteAllText(Path.Combine(data, "tracks"), "x");
                    told = "tracks cannot be saved this run";
                    break;
                case "screenshots is a file":
                    File.WriteAllText(Path.Combine(data, "screenshots"), "x");
                    told = "screenshots cannot be saved this run";
                    break;
                default:
                    File.WriteAllText(dir["xdg"], "x");
                    // Without --data-dir the game must work out the folder from XDG_DATA_HOME,
                    // which here names a file. HOME is pointed at the temporary folder so that a
                    // lookup there stays out of the user's own files.
                    args = args[2..];
                    environment["XDG_DATA_HOME"] = dir["xdg"];
                    environment["HOME"] = dir.Path;
                    told = "preferences live in memory for this run";
                    break;
            }

            RunResult run;
            if (trouble == "removed while running")
            {
                using Process game = GameProcess.Start(args, environment);
                string log = Path.Combine(data, "iron-convoy.log");
                var clock = Stopwatch.StartNew();
                // The folder may go only once the game is up and logging, which this log text
                // shows. After 60 seconds the wait ends without failing, and the checks below
                // decide the result.
                while (!(File.Exists(log) && File.ReadAllText(log).Contains("Hide Banner", StringComparison.Ordinal)) && clock.Elapsed < TimeSpan.FromSeconds(60))
                {
                    Thread.Sleep(20);
                }
                Directory.Delete(data, recursive: true);
                run = GameProcess.Finish(game, TimeSpan.FromMinutes(3));
            }
            else
            {
                run = GameProcess.Run(args, environment, TimeSpan.FromMinutes(3));
            }

            // Both streams are searched together, so a warning printed once on each would count
            // twice and fail the Single check.
            string[] said = (run.StdOut + "\n" + run.StdErr).Split('\n').Select(l => l.TrimEnd('\r')).ToArray();
            output.WriteLine($"{trouble}: exit {run.ExitCode}; the player was told: {string.Join(" | ", said.Where(l => l.StartsWith("warning:", StringComparison.Ordinal) || l.StartsWith("log:", StringComparison.Ordinal)))}");
            Assert.True(run.ExitCode == 0, run.ToString());
            Assert.Contains("level 15: complete", said);
            Assert.Contains("level 16: complete", said);
            Assert.Equal("exceptions: 0", run.StdOut.TrimEnd().Split('\n')[^1].TrimEnd('\r'));
            Assert.Single(said, l => l.Contains(told, StringComparison.Ordinal));
            if (stored != null)
            {
                // The file is read while the tmpfs is still mounted; after the unmount in the
                // finally block it would be gone.
                Assert.Equal(stored, File.ReadAllBytes(Path.Combine(data, PreferenceStore.FileName)));
            }
        }
        finally
        {
            if (mounted)
            {
                Tool("umount", data);
            }
        }
    }

    /// <summary>An earlier run's progress, written as the game writes it; its bytes, to compare after.</summary>
    private static byte[] SeedPrefs(string folder)
    {
        using (var store = new PreferenceStore(folder))
        {
            // Exactly two values are stored, because the expected warning says "2 values".
            store.SetInt("Coins", 1234);
            store.SetInt("unlockLevel", 15);
        }
        // Disposing the store can leave pooled SQLite connections holding the file open. Clearing
        // the pools closes them, so the bytes read next are final and no open file blocks the
        // read-only remount.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        return File.ReadAllBytes(Path.Combine(folder, PreferenceStore.FileName));
    }

    /// <summary>
    /// Writes up to 4 MiB in 4 KiB chunks; a 96 KiB tmpfs has room for at most 24 of them. Running
    /// out of space raises the IOException that ends the loop, and that is the expected outcome.
    /// </summary>
    private static void Fill(string path)
    {
        using var filler = new FileStream(path, FileMode.CreateNew);
        byte[] chunk = new byte[4096];
        try
        {
            for (int i = 0; i < 1024; i++)
            {
                filler.Write(chunk);
                filler.Flush();
            }
        }
        catch (IOException)
        {
        }
    }

    private static bool Mount(string folder, string size) => OperatingSystem.IsLinux() && Tool("mount", "-t", "tmpfs", "-o", size, "tmpfs", folder) == 0;

    /// <summary>
    /// Gives the program's exit code, or -1 when it cannot be started at all, so callers need only
    /// compare with 0.
    /// </summary>
    private static int Tool(string name, params string[] args)
    {
        try
        {
            using Process p = Process.Start(new ProcessStartInfo(name, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
            p.WaitForExit();
            return p.ExitCode;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return -1;
        }
    }
}
