/*
 * Starts the game headless as a separate process and reads its printed lap lines, to check that
 * trains on stored tracks really go round. The tests give the run a temporary data directory and
 * look at the exit code first, so a crash is reported with the run's output. Laps then turns that
 * output into train, lap and time tuples for the later checks.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace IronConvoy.Cli.Tests;

public sealed partial class StoredTrackRunTests
{
    [GeneratedRegex(@"track run: (trainLocomotor_\d+) lap (\d+) at ([\d.]+) s")]
    private static partial Regex LapLine();

    /// <summary>
    /// Matches in standard output come before those in standard error, whatever order they were
    /// written in. Invariant parsing keeps the decimal point working under any locale: "track run:
    /// trainLocomotor_69 lap 2 at 41.5 s" becomes ("trainLocomotor_69", 2, 41.5).
    /// </summary>
    private static List<(string Train, int Lap, double At)> Laps(RunResult run) =>
        LapLine().Matches(run.StdOut + run.StdErr)
            .Select(m => (m.Groups[1].Value, int.Parse(m.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture),
                double.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();

    [Fact]
    public void Both_stored_track_screens_open_headless_and_the_fixed_one_runs_its_trains_round()
    {
        using var dir = new TempDir();
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--scene", "CreateGameUsingCreatedTrack", "--seconds", "120"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        // Valley Junction's train on the small loop laps in under a minute, again and again.
        List<(string Train, int Lap, double At)> laps = Laps(run);
        Assert.True(laps.Count(l => l.Train == "trainLocomotor_69") >= 2, run.ToString());
        Assert.Contains("track run: trainLocomotor_16 ", run.StdOut + run.StdErr, StringComparison.Ordinal);

        RunResult choice = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--scene", "CreateGameUsingCreatedTrackAndChoice", "--seconds", "3"]);
        Assert.True(choice.ExitCode == 0, choice.ToString());
        Assert.Empty(Laps(choice));
    }

    [Fact]
    public void A_saved_track_built_headless_logs_each_lap_of_each_train()
    {
        using var dir = new TempDir();
        // Buffer Siding, as shipped, saved as a track: its main train laps the big loop, the second one the small loop.
        using JsonDocument shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(GameProcess.RepoRoot, "content", "builder", "tracks.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        JsonElement siding = shipped.RootElement.GetProperty("tracksDataList").EnumerateArray().Single(t => t.GetProperty("trackname").GetString() == "Buffer Siding");
        // WriteAllLines creates a file but not its folder, so the folder comes first. The file
        // name after "RailAndRoad_" is what --track is given below.
        Directory.CreateDirectory(Path.Combine(dir.Path, "tracks"));
        File.WriteAllLines(Path.Combine(dir.Path, "tracks", "RailAndRoad_BufferSiding"), siding.GetProperty("tracksData").EnumerateArray().Select(l => l.GetString()!));
        RunResult run = GameProcess.Run(["--data-dir", dir.Path, "--headless", "--builder", "--track", "BufferSiding", "--build", "--seconds", "120"]);
        Assert.True(run.ExitCode == 0, run.ToString());
        List<(string Train, int Lap, double At)> laps = Laps(run);
        Assert.Equal(new[] { 1, 2, 3 }, laps.Where(l => l.Train == "trainLocomotor_55").Select(l => l.Lap).Take(3));
        Assert.Contains(laps, l => l.Train == "trainLocomotor_43" && l.Lap == 1);
        // Pairs each lap with the one logged after it, across both trains; equal times pass, a
        // step back in time fails.
        Assert.True(laps.Zip(laps.Skip(1)).All(p => p.First.At <= p.Second.At), run.ToString());
        Assert.Contains("track run: trainLocomotor_43 1 lap, trainLocomotor_55 3 laps", run.StdOut + run.StdErr, StringComparison.Ordinal);
    }
}
