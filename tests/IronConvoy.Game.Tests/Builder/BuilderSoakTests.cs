using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Testing;
using Xunit.Abstractions;

namespace IronConvoy.Game.Tests.Builder;

/// <summary>
/// The builder soak: the ten trains of the full board run on it as a stored track while a switch is thrown from
/// the station panel every few seconds. No exception, no train off its rails, no scene objects piling up and a
/// flat managed heap. CI runs a minute and a half of game time; IRON_CONVOY_SOAK_MINUTES=30 is the long run.
/// </summary>
[Collection(SoakRuns.Name)]
public class BuilderSoakTests
{
    private readonly ITestOutputHelper _out;

    public BuilderSoakTests(ITestOutputHelper output)
    {
        _out = output;
    }

    private static double Minutes =>
        double.TryParse(Environment.GetEnvironmentVariable("IRON_CONVOY_SOAK_MINUTES"), NumberStyles.Float, CultureInfo.InvariantCulture, out double m) && m > 0
            ? m
            : 1.5;

    private static (long Heap, long Rss) Memory()
    {
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        using var self = Process.GetCurrentProcess();
        return (heap, self.WorkingSet64);
    }

    [Fact]
    public void Ten_trains_run_on_a_stored_track_with_switches_thrown_and_nothing_leaks_or_derails()
    {
        using EditorFixture f = new(tracks =>
        {
            Assert.True(FullBoard.Store(FullBoard.Name, FullBoard.Lines).Ok);
            EditorLaunch.Ask(new EditorLaunch { Track = FullBoard.Name, PressCreate = true });
        });
        f.Host.StepSeconds(8);
        BBTrainGameController c = f.Controller;
        Assert.Equal(BBTrainGameController.RailGameMode.Running, c.railGameMode);
        SplineWalker[] locos = c.Build!.VehiclesListTrain.Select(l => l.GetComponent<SplineWalker>()!).ToArray();
        SplineWalker[] walkers = locos.Concat(c.Build.VehiclesListWagon.Select(w => w.GetComponent<SplineWalker>()!)).ToArray();
        Assert.Equal(10, locos.Length);
        Assert.Equal(30, walkers.Length - locos.Length);
        pathNodes[] paths = locos[0]._pathNodes.Select(p => p!).ToArray();
        SceneObject[] switchTiles = c.Trains.listOfRotateSwitchController.Select(s => f.Parts.Tiles[s.positionIdx]).ToArray();
        Assert.Equal(8, switchTiles.Length);

        // A minute's run first, so what is made once (pooled sounds, cached meshes) is made before the start figures.
        var random = new Random(2027);
        int thrown = 0;
        float worst = 0f;
        string worstAt = "";
        var travelled = new float[locos.Length];
        Vector3[] last = locos.Select(l => l.Transform.Position).ToArray();
        void Run(double seconds)
        {
            for (int step = 0; step < seconds * 50; step++)
            {
                f.Host.StepFrames(1);
                if (step % 150 == 149)
                {
                    f.Controller.gotClickOnTrackPartContainer(switchTiles[random.Next(switchTiles.Length)]);
                    thrown++;
                }
                if (step % 10 != 0)
                {
                    continue;
                }
                foreach (SplineWalker w in walkers)
                {
                    float off = w.isLocomotor ? RandomBoardRunTests.Off(w.Transform.Position, w._pathNodes[w.currentPathNode]!) : paths.Min(p => RandomBoardRunTests.Off(w.Transform.Position, p));
                    if (off > worst)
                    {
                        worst = off;
                        worstAt = $"{w.Name} at {w.Transform.Position}";
                    }
                }
                for (int i = 0; i < locos.Length; i++)
                {
                    travelled[i] += Vector3.Distance(last[i], locos[i].Transform.Position);
                    last[i] = locos[i].Transform.Position;
                }
            }
        }

        Run(60);
        (long heap0, long rss0) = Memory();
        int objects0 = f.Host.Objects.Count;
        Array.Clear(travelled);
        Run(Minutes * 60 - 60);
        (long heap1, long rss1) = Memory();
        int objects1 = f.Host.Objects.Count;

        string summary = $"builder soak: {Minutes:0.##} min of game time, {locos.Length} trains, {thrown} switches thrown, " +
                         $"worst off the rails {worst:0.000}, exceptions {f.Host.CallbackExceptions}, " +
                         $"scene objects {objects0} -> {objects1}, managed heap {heap0 / 1048576.0:0.0} -> {heap1 / 1048576.0:0.0} MiB, " +
                         $"RSS {rss0 / 1048576.0:0} -> {rss1 / 1048576.0:0} MiB, distance run after the first minute per train " +
                         string.Join(" ", travelled.Select(d => d.ToString("0", CultureInfo.InvariantCulture)));
        _out.WriteLine(summary);
        Log.Result(summary);

        Assert.Equal(0, f.Host.CallbackExceptions);
        Assert.DoesNotContain(f.Lines, l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("outside the bounds", StringComparison.Ordinal));
        Assert.True(worst < 0.3f, $"{worstAt} was {worst} off the rails");
        Assert.True(objects1 <= objects0 + 10, summary);
        // Flat: what one run keeps does not grow with the run's length (the rest of the process shares the heap).
        Assert.True(heap1 <= heap0 * 1.1 + 8 * 1048576, summary);
        Assert.True(travelled.Count(d => d > 100f) >= 5, "most trains stood: " + summary);
    }
}

/// <summary>The soak measures the process's managed heap, so it runs alone, after the tests that run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SoakRuns
{
    public const string Name = "soak runs";
}
