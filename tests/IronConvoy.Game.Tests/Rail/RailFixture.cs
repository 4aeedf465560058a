using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Rail;

/// <summary>The level driver as the rail code sees it, recording what it is asked to do.</summary>
internal sealed class FakeLevelHost : IRailLevelHost
{
    public pathNodes? pathN { get; set; }
    public SceneObject? player { get; set; }
    public SceneObject? smokeParticles { get; set; }
    public SceneObject? idleSmokeParticles { get; set; }
    public bool trainStarted { get; set; }
    public float train_MaxSpeed { get; set; } = 10f;
    public float breakingFactor { get; set; } = 0.025f;
    public bool trainControlsTaken { get; set; }
    public int HornCalls;
    public readonly List<float> DisplayedSpeeds = new();

    public void displaySpeed(float temp) => DisplayedSpeeds.Add(temp);

    public void playHorn_Sound() => HornCalls++;
}

/// <summary>Receives the walkers' notices the way the track builder's controller does.</summary>
internal sealed class NoticeRecorder : Component
{
    public readonly List<string> BlockChanges = new();
    public readonly List<BBRotateRailSwitch.SwitchMessageStruct> SwitchMoves = new();

    public void gotTrainChangeRailBlock(string text) => BlockChanges.Add(text);

    public void updateSwitchRotaion(BBRotateRailSwitch.SwitchMessageStruct msg) => SwitchMoves.Add(msg);
}

/// <summary>A running level in miniature: an engine host, the level hooks, track and trains made in code.</summary>
internal sealed class RailWorld : IDisposable
{
    public readonly EngineHost Host = new() { RethrowCallbackExceptions = true };
    public readonly FakeLevelHost Level = new();
    public readonly LevelTrackLayer Track = new();
    public readonly List<string> LogLines = new();
    private readonly IDisposable _log;

    public RailWorld()
    {
        RailLevel.Host = Level;
        _log = Log.Listen(OnLog);
        Level.smokeParticles = new SceneObject("smoke");
        Level.idleSmokeParticles = new SceneObject("idleSmoke");
    }

    private void OnLog(string line) => LogLines.Add(line);

    public static TrackCursor Origin => new(Vector3.Zero, 0f);

    /// <summary>A lead-in block for the wagons, then the start block the train starts on, then <paramref name="rest"/>.</summary>
    public pathNodes StartLine(float leadIn, float startLength, params TrackSegment[] rest)
    {
        TrackCursor at = Track.Straight(new TrackCursor(new Vector3(0f, 0f, leadIn), 0f), leadIn, out _);
        at = Track.Straight(at, startLength, out RailBlock start);
        Track.Lay(at, rest);
        Level.pathN = start.Path;
        return start.Path;
    }

    public TrainRig Train(pathNodes start, int wagons, float speed, string name = "train")
    {
        TrainRig rig = TrainBuilder.Spawn(start, new TrainSpec { Name = name, Wagons = TrainSpec.WagonsOf(wagons), Speed = speed });
        Level.player ??= rig.Locomotive;
        return rig;
    }

    public NoticeRecorder GameController()
    {
        var gc = new SceneObject("GameController") { Tag = SplineWalker.GameControllerTag };
        return gc.AddComponent<NoticeRecorder>();
    }

    /// <summary>Steps until <paramref name="done"/> holds; fails after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
            {
                return i;
            }
            Host.StepFrames(1);
        }
        throw new Xunit.Sdk.XunitException("condition not reached in " + maxFrames + " frames");
    }

    public void Dispose()
    {
        _log.Dispose();
        Host.Dispose();
    }
}
