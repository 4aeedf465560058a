/*
 * Checks the frame-time and allocation figures, first with hand-fed frames and then through a real
 * host. Record takes seconds and bytes; Summary covers the whole run in milliseconds, while Recent
 * covers only a limited window of the newest frames. The last test lets the host do the recording
 * and reads the same object back through FrameStats.For.
 */
namespace IronConvoy.Engine.Tests.Diagnostics;

public class FrameStatsTests
{
    /// <summary>Allocates a fixed array every frame, as a careless component would.</summary>
    private sealed class Allocator : Component
    {
        /// <summary>
        /// A static field keeps the array reachable after Update, so the runtime cannot optimise
        /// the allocation away.
        /// </summary>
        public static object? Kept;

        protected override void Update() => Kept = new byte[10_000];
    }

    [Fact]
    public void Percentiles_fps_and_mean_allocation_of_a_known_run()
    {
        var stats = new FrameStats();
        // 96 steady frames of 10 ms, three hitches of 30 ms and one of 200 ms: the tail shows at p99, not at p50.
        for (int i = 0; i < 96; i++)
        {
            stats.Record(0.010, 100);
        }
        for (int i = 0; i < 3; i++)
        {
            stats.Record(0.030, 100);
        }
        // This frame also carries the odd allocation: 99 × 100 + 10,100 is 20,000 bytes, a mean of
        // 200 over 100 frames.
        stats.Record(0.200, 10_100);

        FrameStatsSummary run = stats.Summary();
        Assert.Equal(100, run.Frames);
        // In sorted order frames 1 to 96 take 10 ms, 97 to 99 take 30 ms and the 100th takes 200
        // ms, so p99 is 30 and only the maximum shows the worst hitch.
        Assert.Equal(10.0, run.P50Ms, 1);
        Assert.Equal(30.0, run.P99Ms, 1);
        Assert.Equal(200.0, run.MaxMs, 6);
        Assert.Equal(200.0, run.MeanAllocatedBytes, 6);
        // 100 frames in 0.96 + 0.09 + 0.2 = 1.25 s.
        Assert.Equal(80.0, run.Fps, 3);

        FrameStatsSummary recent = stats.Recent();
        Assert.Equal(10.0, recent.P50Ms, 3);
        Assert.Equal(30.0, recent.P99Ms, 3);
        Assert.Equal(200.0, recent.MaxMs, 3);
        Assert.Equal(
            [
                "frame-stats: 100 frames in 1.25 s, 80.0 fps",
                "frame-stats: frame time p50 10.0 ms, p95 10.0 ms, p99 30.0 ms, max 200.0 ms",
                $"frame-stats: allocated 200 bytes per frame (mean); collections gen0 {run.Gen0Collections}, gen1 {run.Gen1Collections}, gen2 {run.Gen2Collections}",
            ],
            run.Lines());
    }

    [Fact]
    public void The_live_figures_forget_old_frames_and_the_graph_reads_oldest_first()
    {
        var stats = new FrameStats();
        // This fills the window with slow frames. The next loop records just as many, which pushes
        // out each of them.
        for (int i = 0; i < FrameStats.RecentCapacity; i++)
        {
            stats.Record(0.050, 0);
        }
        for (int i = 0; i < FrameStats.RecentCapacity; i++)
        {
            stats.Record(0.016, 0);
        }
        stats.Record(0.020, 0);

        // The slow first stretch has left the live window, but the whole run still remembers its worst frame.
        Assert.Equal(20.0, stats.Recent().MaxMs, 3);
        Assert.Equal(50.0, stats.Summary().MaxMs, 3);
        // The span is shorter than the window, so it must get the newest three, with the 20 ms
        // frame last.
        Span<float> graph = stackalloc float[3];
        Assert.Equal(3, stats.CopyRecent(graph));
        Assert.Equal([16f, 16f, 20f], graph.ToArray());
        // With nothing recorded the count is 0, and the percentile below is 0 and not a NaN or an
        // exception.
        Assert.Equal(0, new FrameStats().CopyRecent(graph));
        Assert.Equal(0.0, new FrameStats().Summary().P99Ms);
    }

    [Fact]
    public void A_frame_longer_than_the_histogram_is_its_own_maximum_and_percentile()
    {
        var stats = new FrameStats();
        stats.Record(5.0, 0);

        FrameStatsSummary run = stats.Summary();
        Assert.Equal(5000.0, run.MaxMs, 3);
        // The maximum is exact, but the percentile is only held to a range, since a frame beyond
        // the histogram has no bucket of its own.
        Assert.InRange(run.P99Ms, 1999.0, 5000.0);
    }

    [Fact]
    public void The_host_ends_every_frame_there_and_counts_what_the_frame_allocated()
    {
        using var host = new EngineHost();
        host.MakeCurrent();
        new SceneObject(host, "allocator").AddComponent(new Allocator());

        host.StepFrames(21);

        FrameStats stats = FrameStats.For(host);
        // The first frame only marks the start.
        Assert.Equal(20, stats.Frames);
        // The lower bound is the array's own payload. The upper one leaves room for what the host
        // allocates itself in a frame.
        Assert.InRange(stats.Summary().MeanAllocatedBytes, 10_000.0, 40_000.0);
        // These are real times on whatever machine runs the test, so the bound is wide.
        Assert.InRange(stats.Summary().MaxMs, 0.0, 5_000.0);
        stats.Reset();
        host.StepFrames(2);
        // Reset forgets the start mark as well, so the first of the two steps only sets a new one
        // and a single frame is counted.
        Assert.Equal(1, stats.Frames);
    }
}
