/*
 * Checks how a particle system launches, drags, caps and hands over its particles, using a test
 * world whose time advances only when a test steps it. Emitter builds a seeded system that does
 * not play by itself, so particles come from explicit bursts or from a takeover. Tests emit, step
 * the host if time matters, and then compare the live particles with values worked out from the
 * settings.
 */
using System.Numerics;
using IronConvoy.Engine.Tests.Core;

namespace IronConvoy.Engine.Tests.Rendering;

public class ParticleAirTests
{
    /// <summary>
    /// Settings go in before the component is attached, so it already has them when it joins the
    /// world. The fixed seed makes the random launch values repeat from run to run.
    /// </summary>
    private static ParticleSystem Emitter(TestWorld w, string name, Action<ParticleSystem> setup)
    {
        var ps = new ParticleSystem { PlayOnAwake = false };
        setup(ps);
        w.Make(name).AddComponent(ps);
        ps.Seed(7);
        return ps;
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(3f, 0f, -1f)]
    public void Drag_slows_particles_to_the_wind_not_to_rest(float wx, float wy, float wz)
    {
        using var w = new TestWorld();
        var wind = new Vector3(wx, wy, wz);
        ParticleSystem ps = Emitter(w, "Smoke", p =>
        {
            p.StartSpeed = 6f;
            p.ConeAngle = 0f;
            p.Drag = 2f;
            p.Wind = wind;
            p.StartLifetime = 10f;
        });
        ps.Emit(5);
        // The 10 s lifetime outlasts these 4 s, so the burst is still alive to be checked. With
        // exponential drag of 2 the gap to the wind shrinks by e^-8, from about 6.8 units/s to
        // about 0.002 in the windy case.
        w.Host.StepSeconds(4);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(Vector3.Distance(p.Velocity, wind) < 0.05f, $"{p.Velocity} in a wind of {wind}"));
    }

    [Fact]
    public void Without_drag_the_wind_does_not_move_anything()
    {
        using var w = new TestWorld();
        ParticleSystem ps = Emitter(w, "Sparks", p =>
        {
            p.StartSpeed = 5f;
            p.ConeAngle = 0f;
            p.Wind = new Vector3(10f, 0f, 0f);
            p.StartLifetime = 10f;
        });
        ps.Emit(3);
        w.Host.StepSeconds(1);
        Assert.All(ps.Particles.ToArray(), p => Assert.Equal(new Vector3(0f, 5f, 0f), p.Velocity));
    }

    [Fact]
    public void A_burst_can_be_born_anywhere_with_its_cone_turned_there_and_the_pool_still_caps_it()
    {
        using var w = new TestWorld();
        ParticleSystem ps = Emitter(w, "Impacts", p =>
        {
            p.MaxParticles = 12;
            p.StartSpeed = 4f;
            p.ConeAngle = 5f;
            p.StartLifetime = 1f;
        });
        var at = new Vector3(20f, 1f, -7f);
        // Up turned to world +X.
        ps.EmitAt(at, MathX.Euler(0f, 0f, -90f), 8);
        Assert.Equal(8, ps.ParticleCount);
        Assert.All(ps.Particles.ToArray(), p =>
        {
            Assert.Equal(at, p.Position);
            // A 5° cone leaves at least cos 5° = 0.996 of the direction along X.
            Assert.True(Vector3.Normalize(p.Velocity).X > 0.99f, $"launched along {p.Velocity}");
        });
        ps.EmitAt(Vector3.Zero, Quaternion.Identity, 8);
        // The second burst asks for 8 but finds room for 12 - 8 = 4.
        Assert.Equal(12, ps.ParticleCount);
        w.Host.StepSeconds(1.1);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void Launch_speeds_spread_down_from_the_start_speed_by_the_variation()
    {
        using var w = new TestWorld();
        ParticleSystem ps = Emitter(w, "Sparks", p =>
        {
            p.MaxParticles = 200;
            p.StartSpeed = 10f;
            p.SpeedVariation = 0.6f;
        });
        ps.Emit(200);
        float[] speeds = ps.Particles.ToArray().Select(p => p.Velocity.Length()).ToArray();
        // Variation 0.6 lets a speed drop to 10 · (1 - 0.6) = 4, and 10 stays the ceiling.
        Assert.All(speeds, s => Assert.InRange(s, 4f - 1e-3f, 10f + 1e-3f));
        Assert.True(speeds.Max() - speeds.Min() > 4f, "the speeds hardly spread");
    }

    [Fact]
    public void A_system_switched_on_takes_over_the_live_particles_of_the_one_it_follows_up_to_its_room()
    {
        using var w = new TestWorld();
        ParticleSystem running = Emitter(w, "Running smoke", p =>
        {
            p.MaxParticles = 30;
            p.StartLifetime = 5f;
        });
        ParticleSystem standing = Emitter(w, "Standing smoke", p =>
        {
            p.MaxParticles = 20;
            p.StartLifetime = 5f;
            p.TakesOverFrom = running;
        });
        // Switched off first, so that switching it on later is what triggers the takeover.
        standing.SceneObject.SetActive(false);
        running.Emit(25);
        w.Host.StepSeconds(1);
        Particle[] before = running.Particles.ToArray();

        // The follower goes on while its source is still active and holds its 25 particles; 20
        // fit.
        standing.SceneObject.SetActive(true);
        running.SceneObject.SetActive(false);
        Assert.Equal(20, standing.ParticleCount);
        Assert.Equal(before.Take(20).Select(p => (p.Position, p.Age)), standing.Particles.ToArray().Select(p => (p.Position, p.Age)));

        // They go on living their own lives out, no longer.
        w.Host.StepSeconds(4.1);
        // Taken over at age 1 s, they reach 5.1 s here, past their 5 s. Had the ages restarted,
        // they would be only 4.1 s old and still alive.
        Assert.Equal(0, standing.ParticleCount);
    }
}
