using System.Diagnostics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Demo;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Bench;

/// <summary>
/// Opening the fixed stored-track screen until its track runs: the meadow laid (terrain, trees, sky), the board
/// laid from the stored lines, every block built in one frame and the vehicles started.
/// </summary>
public sealed class StoredTrackOpenFigure : QuickFigure
{
    public override string Name => "stored-track-open-ms";
    public override string Measures => "median wall time from loading \"CreateGameUsingCreatedTrack\" to its shipped track built and its trains running (headless)";
    public override string Unit => "ms";

    public override double Measure()
    {
        using var prefs = new BenchPrefs();
        var times = new List<double>();
        for (int run = 0; run < 9; run++)
        {
            using var host = new EngineHost();
            GameScenes.RegisterAll(host.Scenes);
            long t0 = Stopwatch.GetTimestamp();
            host.Scenes.LoadNow(DemoGameController.SceneName);
            for (int frame = 0; frame < 30 && StoredTrackScenes.Last?.Controller.Built != true; frame++)
            {
                host.Step(Clock.FixedStep);
            }
            double ms = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (StoredTrackScenes.Last?.Controller.Built != true)
            {
                throw new InvalidOperationException("the stored track was not built within 30 frames");
            }
            // The first open also draws the part images and makes the templates, once per process: not counted.
            if (run > 0)
            {
                times.Add(ms);
            }
        }
        times.Sort();
        return times[times.Count / 2];
    }
}

/// <summary>Laying the meadow a built track stands in: what it adds to opening the editor and the stored-track screens.</summary>
public sealed class BuilderWorldFigure : QuickFigure
{
    public override string Name => "builder-world-lay-ms";
    public override string Measures => "median wall time of laying the track builder's meadow (terrain chunks, outer ground, trees, sky and sun) in an empty scene";
    public override string Unit => "ms";

    public override double Measure()
    {
        var times = new List<double>();
        for (int run = 0; run < 9; run++)
        {
            using var host = new EngineHost();
            long t0 = Stopwatch.GetTimestamp();
            BuilderWorld.Lay(host);
            times.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // The first lay also reads the models and the palette, once per process.
        times.RemoveAt(0);
        times.Sort();
        return times[times.Count / 2];
    }
}
