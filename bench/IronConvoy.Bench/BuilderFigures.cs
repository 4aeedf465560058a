using System.Diagnostics;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Testing;

namespace IronConvoy.Bench;

/// <summary>
/// The full 140-tile board built from its stored track in the editor, its ten trains of three wagons running for
/// some seconds: the host over it, and the editor.
/// </summary>
internal sealed class RunningBoard : IDisposable
{
    private readonly BenchPrefs _prefs = new();
    private readonly string _tracks = Path.Combine(Path.GetTempPath(), "ic-bench-tracks-" + Guid.NewGuid().ToString("N"));

    public RunningBoard()
    {
        Directory.CreateDirectory(_tracks);
        Host = new EngineHost();
        GameScenes.RegisterAll(Host.Scenes);
        Editor = FullBoard.Build(Host, _tracks);
        Host.StepSeconds(10);
        if (Editor.Build!.VehiclesListTrain.Count != 10)
        {
            throw new InvalidOperationException($"the full board started {Editor.Build.VehiclesListTrain.Count} trains, not 10");
        }
    }

    public EngineHost Host { get; }

    public BBTrainGameController Editor { get; }

    public void Dispose()
    {
        Host.Dispose();
        _prefs.Dispose();
        try
        {
            Directory.Delete(_tracks, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>One fixed step of the running full board: every walker's look-ahead and move, the barriers, the stations, the car, physics.</summary>
public sealed class BuilderStepFigure : QuickFigure
{
    public override string Name => "builder-step-us";
    public override string Measures => "mean fixed step (logic and physics) of a full 140-tile builder board with ten trains of three wagons running";
    public override string Unit => "us";
    public override double? Budget => 2000;

    public override double Measure()
    {
        using var board = new RunningBoard();
        EngineHost host = board.Host;
        WarmUp(() => host.Step(Clock.FixedStep), minimum: 100);
        const int steps = 1500;
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            host.Step(Clock.FixedStep);
        }
        return Stopwatch.GetElapsedTime(t0).TotalMicroseconds / steps;
    }
}

/// <summary>
/// Frames per second of the running full board as the player sees it: the follow camera behind a train and the
/// station panel open over the 3D view, at 1280×720 and the default quality.
/// </summary>
public sealed class BuilderDrawFpsFigure : WindowFigure
{
    public override string Name => "builder-draw-fps";
    public override string Measures => "mean fps over 300 drawn frames of the full builder board, ten trains running, station panel shown, 1280x720, default quality";

    protected override string MeasuredUnit => "fps";

    protected override double? WindowBudget => 60;

    public override bool LowerIsBetter => false;

    protected override double Measure(GameWindow window)
    {
        window.Input.ReadDevices = false;
        try
        {
            using var board = new RunningBoard();
            AttachAtDefaultQuality(window, board.Host);
            (double without, string drawnWithout) = Frames(board.Host, 150);
            board.Editor.gotButtonClick(SceneObject.Find("ButtonViewStationController")!);
            Frames(board.Host, 60);
            if (board.Editor.cameraSettings is not { ActiveSelf: true })
            {
                throw new InvalidOperationException("the station panel did not open");
            }
            (double with, string drawnWith) = Frames(board.Host, 300);
            Console.Error.WriteLine($"builder-draw-fps: without the station panel {without:0.#} fps ({drawnWithout}), with it {with:0.#} fps ({drawnWith})");
            return with;
        }
        finally
        {
            window.Renderer.DrawUi = null;
            window.Input.ReadDevices = true;
        }
    }

    /// <summary>The mean fps of <paramref name="frames"/> drawn frames, and what the last one drew.</summary>
    private static (double Fps, string Drawn) Frames(EngineHost host, int frames)
    {
        long t0 = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
        {
            host.Step(1.0 / 60);
        }
        double fps = frames / Stopwatch.GetElapsedTime(t0).TotalSeconds;
        FrameStats stats = FrameStats.For(host);
        return (fps, $"{stats.DrawCalls} draw calls, {stats.ObjectsDrawn} objects");
    }
}
