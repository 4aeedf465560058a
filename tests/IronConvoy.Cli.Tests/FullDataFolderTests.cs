using System.Diagnostics;
using IronConvoy.Engine;

namespace IronConvoy.Cli.Tests;

/// <summary>The player's progress on a data folder that is full: kept for the run, and said once.</summary>
public sealed class FullDataFolderTests
{
    private static int Run(string file, params string[] args)
    {
        using Process p = Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })!;
        p.WaitForExit();
        return p.ExitCode;
    }

    [Fact]
    public void A_full_folder_keeps_the_stored_progress_and_says_progress_cannot_be_saved()
    {
        using var dir = new TempDir();
        string folder = dir["full"];
        Directory.CreateDirectory(folder);
        // A small memory file system of our own stands in for a full disk; without the right to mount one, no test.
        if (!OperatingSystem.IsLinux() || Run("mount", "-t", "tmpfs", "-o", "size=96k", "tmpfs", folder) != 0)
        {
            return;
        }
        try
        {
            // The file of an earlier run in the first journal mode, so opening it must write before it can save.
            using (var seed = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(folder, PreferenceStore.FileName)};Pooling=False"))
            {
                seed.Open();
                using var create = seed.CreateCommand();
                create.CommandText = "CREATE TABLE prefs (key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, value);"
                    + "INSERT INTO prefs VALUES ('Coins', 0, 1234), ('unlockLevel', 0, 9), ('showConsent', 0, 1);";
                create.ExecuteNonQuery();
            }
            // Fill what is left.
            using (var filler = new FileStream(Path.Combine(folder, "filler"), FileMode.Create))
            {
                try
                {
                    filler.Write(new byte[200 * 1024]);
                    filler.Flush();
                }
                catch (IOException)
                {
                }
            }

            RunResult run = GameProcess.Run(["--data-dir", folder, "--headless", "--scene", "Menu", "--frames", "120"]);

            Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
            string[] lines = run.StdOut.Split('\n');
            string told = Assert.Single(lines, l => l.Contains("progress cannot be saved", StringComparison.Ordinal));
            Assert.Contains("was read (3 values) but cannot be written", told, StringComparison.Ordinal);
            Assert.DoesNotContain(lines, l => l.Contains("preferences live in memory", StringComparison.Ordinal));
            File.Delete(Path.Combine(folder, "filler"));
            using var after = new PreferenceStore(folder);
            Assert.Equal((1234, 9, 1), (after.GetInt("Coins"), after.GetInt("unlockLevel"), after.GetInt("showConsent")));
        }
        finally
        {
            Run("umount", folder);
        }
    }
}
