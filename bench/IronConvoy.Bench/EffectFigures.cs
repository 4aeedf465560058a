using System.Diagnostics;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;

namespace IronConvoy.Bench;

/// <summary>
/// What 4,000 live particles add to a drawn frame at 1280×720: 40 systems of 100 (smoke, additive fire, streaked
/// sparks and rain) in front of one camera, frames with them shown and hidden taken in turn so a busy machine weighs
/// on both alike; the figure is the difference of the medians. Under a software GL most of it is fill: the same
/// particles drawn a hundredth of the size cost under half.
/// </summary>
public sealed class Particles4kDrawFigure : WindowFigure
{
    public const int Systems = 40;
    public const int PerSystem = 100;

    public override string Name => "particles-4k-draw-us";

    protected override string MeasuredUnit => "us";

    protected override double? WindowBudget => null;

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
            o.Transform.Position = new Vector3((i % 8 - 3.5f) * 5f, 1f + i / 8 * 2f, 0f);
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
        AttachAtBudgetQuality(window, host);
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
            return Math.Max(0.0, Median(shown) - Median(hidden));
        }
        finally
        {
            window.Renderer.DrawUi = null;
        }
    }

    private static double Median(List<double> samples)
    {
        samples.Sort();
        return samples[samples.Count / 2];
    }
}
