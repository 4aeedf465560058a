using System.Diagnostics;
using System.Globalization;

namespace IronConvoy.Engine;

/// <summary>
/// Frame times, allocation and collections of one host's run: the one collector behind <c>--frame-stats</c>, the
/// F3 overlay and the benchmarks' frame figures. The host ends each frame here (<see cref="EndFrame"/>), so a frame's
/// time runs from the end of one host step to the end of the next: input, update, drawing and, in the window, the
/// wait for the frame cap, as the player feels it. Whole-run percentiles come from a histogram of 0.1 ms bins and the
/// live figures from the last <see cref="RecentCapacity"/> frames, so recording a frame allocates nothing.
/// </summary>
public sealed class FrameStats
{
    /// <summary>Frames the live figures and the graph look back over (five seconds at 60 fps).</summary>
    public const int RecentCapacity = 300;

    /// <summary>Width of one histogram bin in milliseconds; the whole-run percentiles are this precise (rounded down).</summary>
    public const double BinMs = 0.1;

    // 0 to 2 s; a longer frame is counted in the last bin (its true length still reaches the maximum).
    private const int Bins = 20_000;

    private readonly int[] _histogram = new int[Bins];
    private readonly float[] _recentMs = new float[RecentCapacity];
    private readonly long[] _recentAlloc = new long[RecentCapacity];
    private readonly float[] _scratch = new float[RecentCapacity];
    private readonly int[] _gcAtStart = new int[3];
    private int _recentNext;
    private int _recentCount;
    private long _frames;
    private double _totalSeconds;
    private double _maxMs;
    private long _allocated;
    private long _lastStamp;
    private long _lastAlloc;
    private bool _started;

    public FrameStats() => Reset();

    /// <summary>The collector of <paramref name="host"/> (made on first use, kept for the host's life).</summary>
    public static FrameStats For(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Services.GetOrAdd(static () => new FrameStats());
    }

    /// <summary>Draw calls of the last drawn frame, as the renderer reports them (0 headless).</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Mesh objects the renderer drew in the last frame.</summary>
    public int ObjectsDrawn { get; private set; }

    /// <summary>Frames recorded since the start (or the last <see cref="Reset"/>).</summary>
    public long Frames => _frames;

    /// <summary>Starts over: the next <see cref="EndFrame"/> marks the start and records no frame.</summary>
    public void Reset()
    {
        Array.Clear(_histogram);
        _recentNext = 0;
        _recentCount = 0;
        _frames = 0;
        _totalSeconds = 0;
        _maxMs = 0;
        _allocated = 0;
        _started = false;
        for (int g = 0; g < _gcAtStart.Length; g++)
        {
            _gcAtStart[g] = GC.CollectionCount(g);
        }
    }

    /// <summary>The renderer's count of what it drew this frame.</summary>
    public void ReportDrawn(int drawCalls, int objects)
    {
        DrawCalls = drawCalls;
        ObjectsDrawn = objects;
    }

    /// <summary>Ends a frame: its time since the previous end and what this thread allocated in it. The first call only marks the start.</summary>
    public void EndFrame()
    {
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        if (_started)
        {
            Record(Stopwatch.GetElapsedTime(_lastStamp, now).TotalSeconds, alloc - _lastAlloc);
        }
        _started = true;
        // Read again so the collector's own work is not charged to the next frame.
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        _lastStamp = now;
    }

    /// <summary>Records one frame of <paramref name="seconds"/> that allocated <paramref name="allocatedBytes"/> (tests and replays of figures).</summary>
    public void Record(double seconds, long allocatedBytes)
    {
        double ms = Math.Max(0.0, seconds * 1000.0);
        _frames++;
        _totalSeconds += ms / 1000.0;
        _allocated += Math.Max(0L, allocatedBytes);
        if (ms > _maxMs)
        {
            _maxMs = ms;
        }
        // A hair over the division so a round time (10 ms) lands in its own bin, not the one below.
        _histogram[Math.Min(Bins - 1, (int)((ms / BinMs) + 1e-6))]++;
        _recentMs[_recentNext] = (float)ms;
        _recentAlloc[_recentNext] = Math.Max(0L, allocatedBytes);
        _recentNext = (_recentNext + 1) % RecentCapacity;
        _recentCount = Math.Min(RecentCapacity, _recentCount + 1);
    }

    /// <summary>The figures of the whole run so far.</summary>
    public FrameStatsSummary Summary() => new(
        _frames,
        _totalSeconds,
        HistogramPercentile(0.50),
        HistogramPercentile(0.95),
        HistogramPercentile(0.99),
        _maxMs,
        _frames > 0 ? (double)_allocated / _frames : 0.0,
        GC.CollectionCount(0) - _gcAtStart[0],
        GC.CollectionCount(1) - _gcAtStart[1],
        GC.CollectionCount(2) - _gcAtStart[2]);

    /// <summary>The same figures over the last <see cref="RecentCapacity"/> frames, exact rather than binned (the F3 overlay).</summary>
    public FrameStatsSummary Recent()
    {
        int n = _recentCount;
        double total = 0, max = 0;
        long alloc = 0;
        for (int i = 0; i < n; i++)
        {
            float ms = _recentMs[i];
            total += ms;
            max = Math.Max(max, ms);
            alloc += _recentAlloc[i];
        }
        Span<float> sorted = _scratch.AsSpan(0, n);
        _recentMs.AsSpan(0, n).CopyTo(sorted);
        sorted.Sort();
        return new FrameStatsSummary(
            n,
            total / 1000.0,
            SortedPercentile(sorted, 0.50),
            SortedPercentile(sorted, 0.95),
            SortedPercentile(sorted, 0.99),
            max,
            n > 0 ? (double)alloc / n : 0.0,
            GC.CollectionCount(0) - _gcAtStart[0],
            GC.CollectionCount(1) - _gcAtStart[1],
            GC.CollectionCount(2) - _gcAtStart[2]);
    }

    /// <summary>Copies the last frames' times in milliseconds, oldest first, into <paramref name="into"/>; returns how many.</summary>
    public int CopyRecent(Span<float> into)
    {
        int n = Math.Min(_recentCount, into.Length);
        // The newest n, oldest of them first.
        int start = (_recentNext - n + RecentCapacity) % RecentCapacity;
        for (int i = 0; i < n; i++)
        {
            into[i] = _recentMs[(start + i) % RecentCapacity];
        }
        return n;
    }

    // The smallest frame time with at least the fraction p of frames at or below it, by nearest rank.
    private static double SortedPercentile(ReadOnlySpan<float> sorted, double p)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        int rank = (int)Math.Ceiling(p * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private double HistogramPercentile(double p)
    {
        if (_frames == 0)
        {
            return 0;
        }
        long rank = (long)Math.Ceiling(p * _frames);
        long seen = 0;
        for (int bin = 0; bin < Bins; bin++)
        {
            seen += _histogram[bin];
            if (seen >= rank)
            {
                // The bin's lower edge: exact for round times, under by less than a bin otherwise.
                return bin == Bins - 1 ? _maxMs : bin * BinMs;
            }
        }
        return _maxMs;
    }
}

/// <summary>Frame figures of a run or of its last seconds; times in milliseconds.</summary>
public sealed record FrameStatsSummary(
    long Frames,
    double Seconds,
    double P50Ms,
    double P95Ms,
    double P99Ms,
    double MaxMs,
    double MeanAllocatedBytes,
    int Gen0Collections,
    int Gen1Collections,
    int Gen2Collections)
{
    /// <summary>Frames a second over the frames measured.</summary>
    public double Fps => Seconds > 0 ? Frames / Seconds : 0.0;

    /// <summary>The lines <c>--frame-stats</c> prints at the end of a run.</summary>
    public IReadOnlyList<string> Lines() =>
    [
        string.Create(CultureInfo.InvariantCulture, $"frame-stats: {Frames} frames in {Seconds:0.00} s, {Fps:0.0} fps"),
        string.Create(CultureInfo.InvariantCulture, $"frame-stats: frame time p50 {P50Ms:0.0} ms, p95 {P95Ms:0.0} ms, p99 {P99Ms:0.0} ms, max {MaxMs:0.0} ms"),
        string.Create(CultureInfo.InvariantCulture, $"frame-stats: allocated {MeanAllocatedBytes:0} bytes per frame (mean); collections gen0 {Gen0Collections}, gen1 {Gen1Collections}, gen2 {Gen2Collections}"),
    ];
}
