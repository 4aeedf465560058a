using System.Globalization;
using IronConvoy.Engine;

namespace IronConvoy.Game.Builder.Build;

/// <summary>
/// Counts the laps of a built track's trains from the notices their walkers send the screen's controller object: a
/// locomotive's home is the first tile it reports, and each return home after running elsewhere is a lap, logged
/// as "track run: trainLocomotor_16 lap 2 at 151.3 s". A train that stands (a buffer stop) makes none. The screen
/// writes the totals when it goes.
/// </summary>
public sealed class TrackLaps : Component
{
    private readonly Dictionary<string, Runner> _runners = new(StringComparer.Ordinal);

    private sealed class Runner(int home)
    {
        public int Home { get; } = home;

        public bool Away { get; set; }

        public int Laps { get; set; }
    }

    /// <summary>Laps so far per locomotive, in the order they first reported.</summary>
    public IReadOnlyDictionary<string, int> Laps => _runners.ToDictionary(r => r.Key, r => r.Value.Laps, StringComparer.Ordinal);

    /// <summary>The walkers' node notice, "locomotive#tile"; anything else is ignored.</summary>
    public void gotTrainChangeRailBlock(string text)
    {
        int hash = text.IndexOf('#', StringComparison.Ordinal);
        if (hash <= 0 || !int.TryParse(text.AsSpan(hash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int tile))
        {
            return;
        }
        string name = text[..hash];
        if (!_runners.TryGetValue(name, out Runner? runner))
        {
            _runners[name] = new Runner(tile);
            return;
        }
        if (tile != runner.Home)
        {
            runner.Away = true;
            return;
        }
        if (runner.Away)
        {
            runner.Away = false;
            runner.Laps++;
            Log.Result(string.Create(CultureInfo.InvariantCulture, $"track run: {name} lap {runner.Laps} at {Time.TimeSinceLevelLoad:0.0} s"));
        }
    }

    /// <summary>The totals, "trainLocomotor_16 1 lap, trainLocomotor_41 5 laps"; empty before any train reported.</summary>
    public string Summary() => string.Join(", ", _runners.Select(r => $"{r.Key} {r.Value.Laps} {(r.Value.Laps == 1 ? "lap" : "laps")}"));

    protected override void OnDestroy()
    {
        if (_runners.Count > 0)
        {
            Log.Result("track run: " + Summary());
        }
    }
}
