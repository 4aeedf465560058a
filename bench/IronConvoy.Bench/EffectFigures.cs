using System.Diagnostics;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;

namespace IronConvoy.Bench;

/// <summary>
/// What 10,000 live particles add to a drawn frame at 1280×720: 100 systems of 100 (smoke, additive fire, streaked
/// sparks and rain) in front of one camera, frames with them shown and hidden taken in turn so a busy machine weighs
/// on both alike; the figure is the difference of the means. Under a software GL much of it is fill.
/// </summary>
public sealed class Particles10kDrawFigure : WindowFigure
{
    public const int Systems = 100;
    public const int PerSystem = 100;

    public override string Name => "particles-10k-ms";
    public override string Measures => "what 10,000 live particles (100 systems: smoke, fire, sparks, rain) add to a drawn frame, mean over shown and hidden frames in turn";

    protected override string MeasuredUnit => "ms";

    protected override double? WindowBudget => 8;

    protected override double Measure(GameWindow window)
    {
        using var host = new EngineHost();
        var camObj = new SceneObject(host, "Camera");
        camObj.AddComponent<Camera>().FieldOfView = 60f;
        camObj.Transform.Position = new Vector3(0f, 6f, 30f);
        camObj.Transform.LookAt(new Vector3(0f, 4f, 0f));
        var systems = new List<SceneObject>();
        for (int i = 0; i < Systems; i++)
        {
            var o = new SceneObject(host, "Particles " + i);
            o.Transform.Position = new Vector3((i % 10 - 4.5f) * 4f, 1f + i / 10 * 1.2f, 0f);
            var ps = new ParticleSystem
            {
                MaxParticles = PerSystem, PlayOnAwake = false, StartLifetime = 1e6f, LifetimeVariation = 0f, StartSpeed = 0.5f,
                StartSize = 1.2f, ConeAngle = 180f, ShapeRadius = 2f, Additive = i % 4 == 1, StreakSeconds = i % 4 >= 2 ? 0.4f : 0f,
                ColorAtBirth = new Color(0.8f, 0.7f, 0.5f, 0.6f), ColorAtDeath = new Color(0.8f, 0.7f, 0.5f, 0.6f),
            };
            o.AddComponent(ps);
            ps.Emit(PerSystem);
            systems.Add(o);
        }
        AttachAtDefaultQuality(window, host);
        try
        {
            const int Rounds = 8, Frames = 20;
            var shown = new List<double>();
            var hidden = new List<double>();
            for (int r = 0; r < Rounds + 1; r++)
            {
                foreach (bool on in new[] { true, false })
                {
                    foreach (SceneObject o in systems)
                    {
                        o.SetActive(on);
                    }
                    host.StepFrames(2, 1.0 / 60);
                    for (int f = 0; f < Frames; f++)
                    {
                        long t0 = Stopwatch.GetTimestamp();
                        host.StepFrames(1, 1.0 / 60);
                        double us = Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
                        // The first round warms up.
                        if (r > 0)
                        {
                            (on ? shown : hidden).Add(us);
                        }
                    }
                }
            }
            return Math.Max(0.0, shown.Average() - hidden.Average()) / 1000.0;
        }
        finally
        {
            window.Renderer.DrawUi = null;
        }
    }
}
