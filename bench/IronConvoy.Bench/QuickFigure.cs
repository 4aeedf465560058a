using System.Diagnostics;

namespace IronConvoy.Bench;

/// <summary>
/// One figure of the quick run: a name, a unit, what it measures and a measurement. Timings of work done on the
/// CPU are medians over repeated runs after a warm-up, so one run slowed by the machine's other work does not move
/// them; allocations and frame rates are means over many frames, and never a best case.
/// </summary>
public abstract class QuickFigure
{
    public abstract string Name { get; }

    public abstract string Unit { get; }

    /// <summary>What the figure measures, in a few words, printed on its line.</summary>
    public abstract string Measures { get; }

    /// <summary>The budget in the figure's unit, or null when the figure is only reported.</summary>
    public virtual double? Budget => null;

    /// <summary>Whether a value below or equal to the budget passes (false: the value must reach it).</summary>
    public virtual bool LowerIsBetter => true;

    public abstract double Measure();

    /// <summary>The median of <paramref name="runs"/> timings in microseconds of <paramref name="action"/>, after warm-up.</summary>
    protected static double MedianMicroseconds(Action action, int runs = 31, int warmup = 5, double warmupSeconds = 0.5)
    {
        WarmUp(action, warmup, warmupSeconds);
        var samples = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            samples[i] = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
        }
        Array.Sort(samples);
        return samples[runs / 2];
    }

    /// <summary>
    /// Runs the action at least <paramref name="minimum"/> times and for at least <paramref name="seconds"/>, so tiered
    /// compilation has replaced the first, unoptimised code before anything is measured.
    /// </summary>
    protected static void WarmUp(Action action, int minimum, double seconds = 0.5)
    {
        long t0 = Stopwatch.GetTimestamp();
        int n = 0;
        while (n < minimum || (Stopwatch.GetElapsedTime(t0).TotalSeconds < seconds && n < 100_000))
        {
            action();
            n++;
        }
    }

    /// <summary>
    /// The mean bytes allocated per run of <paramref name="action"/> over <paramref name="runs"/> runs after warm-up,
    /// on every thread (a physics step's workers too): the steady garbage a frame leaves, not its best case.
    /// </summary>
    protected static double MeanAllocatedBytes(Action action, int runs = 300, int warmup = 5, double warmupSeconds = 0.5)
    {
        WarmUp(action, warmup, warmupSeconds);
        long before = GC.GetTotalAllocatedBytes(precise: true);
        for (int i = 0; i < runs; i++)
        {
            action();
        }
        return (GC.GetTotalAllocatedBytes(precise: true) - before) / (double)runs;
    }
}

/// <summary>
/// Thrown by a figure that cannot run here (no display for a window, say): the quick run prints it as skipped,
/// not as a failure or a number, and it does not count against the budgets.
/// </summary>
public sealed class FigureSkippedException : Exception
{
    public FigureSkippedException(string reason)
        : base(reason)
    {
    }
}
