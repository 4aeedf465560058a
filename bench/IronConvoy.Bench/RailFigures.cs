using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Bench;

/// <summary>A closed loop of 140 blocks of 10 nodes with ten trains of a locomotive and three wagons on it.</summary>
internal static class RailNetwork
{
    /// <summary>
    /// Four blocks are arcs and the rest split evenly over four sides, (140 - 4) / 4 = 34 each; the
    /// division drops any remainder, so keep Blocks a multiple of four.
    /// </summary>
    public const int Blocks = 140;
    public const int Trains = 10;
    public const float BlockLength = 18f;

    private sealed class StartHost : IRailLevelHost
    {
        public pathNodes? pathN { get; set; }
        public SceneObject? player => null;
        public SceneObject? smokeParticles => null;
        public SceneObject? idleSmokeParticles => null;
        public bool trainStarted { get; set; }
        public float train_MaxSpeed => 10f;
        public float breakingFactor => 0.025f;

        public void displaySpeed(float temp)
        {
        }

        public void playHorn_Sound()
        {
        }
    }

    public static (EngineHost Host, List<SplineWalker> Locomotives) Build()
    {
        var host = new EngineHost();
        var track = new LevelTrackLayer();
        // Four sides of 34 straights joined by four quarter arcs of the same length.
        float radius = BlockLength / (MathF.PI / 2f);
        var at = new TrackCursor(Vector3.Zero, 0f);
        var straights = new List<pathNodes>();
        for (int side = 0; side < 4; side++)
        {
            for (int i = 0; i < (Blocks - 4) / 4; i++)
            {
                at = track.Straight(at, BlockLength, out RailBlock b);
                straights.Add(b.Path);
            }
            at = track.Arc(at, radius, 90f, out _);
        }
        var level = new StartHost();
        RailLevel.Host = level;
        var locos = new List<SplineWalker>();
        int perTrain = straights.Count / Trains;
        for (int t = 0; t < Trains; t++)
        {
            // Start a few blocks into a side, so the wagons stand on straights behind.
            pathNodes start = straights[t * perTrain + 4];
            level.pathN = start;
            TrainRig rig = TrainBuilder.Spawn(start, new TrainSpec { Name = "trainLocomotor_" + t, Speed = 10f });
            locos.Add(rig.Walker);
        }
        RailLevel.Host = null;
        host.StepFrames(5);
        return (host, locos);
    }
}

public sealed class RailStepFigure : QuickFigure
{
    public override string Name => "rail-step-us";
    public override string Measures => "median step of trains on a rail network";
    public override string Unit => "us";
    public override double? Budget => 2000;

    public override double Measure()
    {
        (EngineHost host, _) = RailNetwork.Build();
        using (host)
        {
            // Nothing is reset between samples: the trains run on from step to step, which the
            // closed loop allows.
            return MedianMicroseconds(() => host.Step(Clock.FixedStep), runs: 201);
        }
    }
}

public sealed class HandOverFigure : QuickFigure
{
    public override string Name => "handover-us";
    public override string Measures => "median hand-over of a train between track pieces";
    public override string Unit => "us";
    public override double? Budget => 50;

    public override double Measure()
    {
        (EngineHost host, List<SplineWalker> locos) = RailNetwork.Build();
        using (host)
        {
            SplineWalker w = locos[0];
            int path = w.currentPathNode;
            int way = w.currentWayPoint;
            Transform last = w._pathNodes[path]!.nodes[^1];
            // The host is not stepped here, so each run must rebuild the same starting state by
            // hand: target at the path's last node, path index as captured. The waypoint index is
            // put back after the call, ready for the next run.
            return MedianMicroseconds(() =>
            {
                w.targetWayPoint = last;
                w.currentPathNode = path;
                w.HandOver();
                w.currentWayPoint = way;
            }, runs: 301);
        }
    }
}

/// <summary>Laying a track of 20 000 pieces (a zig-zag of straights and gentle arcs) in one go, as a long level or a large board would.</summary>
public sealed class TrackLayingFigure : QuickFigure
{
    public const int Pieces = 20_000;

    public override string Name => "track-lay-20000-ms";
    public override string Measures => "laying a track of 20,000 pieces in one go";
    public override string Unit => "ms";

    public override double Measure()
    {
        TrackSegment[] pieces = Enumerable.Range(0, Pieces)
            .Select(i => (i % 4) switch
            {
                1 => new TrackSegment(TrackPieceType.Arc, Radius: 60f, Angle: 10f),
                3 => new TrackSegment(TrackPieceType.Arc, Radius: 60f, Angle: -10f),
                _ => new TrackSegment(TrackPieceType.Straight, 20f),
            })
            .ToArray();
        return MedianMicroseconds(() =>
        {
            using var host = new EngineHost();
            new LevelTrackLayer().Lay(new TrackCursor(Vector3.Zero, 0f), pieces);
        }, runs: 3, warmup: 1, warmupSeconds: 0) / 1000.0;
    }
}
