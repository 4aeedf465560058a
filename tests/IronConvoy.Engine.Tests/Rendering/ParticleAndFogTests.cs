/*
 * Checks the particle simulation and the fog curve by stepping a test host and comparing counts,
 * velocities and colours with values worked out by hand. Emitter sets up a system, attaches it and
 * seeds it, and the tests then emit through the rate or directly through Emit. A frame here is
 * 0.02 s, so frame counts stand for times. The fog test needs no world; it sets the shared
 * RenderSettings and resets them afterwards.
 */
using System.Numerics;
using IronConvoy.Engine.Tests.Core;

namespace IronConvoy.Engine.Tests.Rendering;

public class ParticleAndFogTests
{
    private static ParticleSystem Emitter(TestWorld w, Action<ParticleSystem> setup)
    {
        var ps = new ParticleSystem();
        // Setup runs before the component is attached, so settings such as PlayOnAwake are in
        // place when it comes to life. The seed follows before any frame is stepped, which keeps
        // random launches repeatable.
        setup(ps);
        w.Make("Smoke").AddComponent(ps);
        ps.Seed(42);
        return ps;
    }

    [Fact]
    public void Emission_births_rate_times_time_and_particles_die_at_their_lifetime()
    {
        using var w = new TestWorld();
        ParticleSystem ps = Emitter(w, p =>
        {
            p.RateOverTime = 50f;
            p.StartLifetime = 1f;
            p.LifetimeVariation = 0f;
        });

        w.Host.StepFrames(25); // 0.5 s
        // 50 per second for 0.5 s is 25 births, give or take one for rounding at the frame edges.
        Assert.InRange(ps.ParticleCount, 24, 26);

        w.Host.StepFrames(50); // 1.5 s: births keep pace with deaths
        // With a lifetime of 1 s the count levels off at rate × lifetime, 50 × 1 = 50.
        Assert.InRange(ps.ParticleCount, 48, 51);
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Age < p.Lifetime));

        ps.Stop();
        // 51 frames are 1.02 s, just past the lifetime, so even a particle born in the last frame
        // before Stop is gone.
        w.Host.StepFrames(51);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void The_pool_caps_births_and_a_burst_fills_only_the_room_left()
    {
        using var w = new TestWorld();
        ParticleSystem ps = Emitter(w, p =>
        {
            p.MaxParticles = 16;
            p.PlayOnAwake = false;
            p.StartLifetime = 10f;
        });
        w.Host.StepFrames(2);
        Assert.Equal(0, ps.ParticleCount);

        // Emit works on a system that is not playing. The second burst asks for 10 but finds room
        // for 6, which fills the 16.
        ps.Emit(10);
        ps.Emit(10);
        Assert.Equal(16, ps.ParticleCount);

        ps.Play();
        // Asks for about 100 births in 0.1 s. The 10 s lifetime frees no room in that time, so the
        // count must stay at 16.
        ps.RateOverTime = 1000f;
        w.Host.StepFrames(5);
        Assert.Equal(16, ps.ParticleCount);
    }

    [Fact]
    public void Spawned_effects_reuse_the_particle_arrays_of_removed_ones()
    {
        // A size no other test uses: the pool is shared by every host in the process.
        const int Size = 173;
        using var w = new TestWorld();
        var spark = new Template("spark", root => root.AddComponent(new ParticleSystem { MaxParticles = Size, PlayOnAwake = false, StartLifetime = 5f }));
        SceneObject first = Component.Instantiate(spark, Vector3.Zero, Quaternion.Identity);
        ParticleSystem firstSystem = first.GetComponent<ParticleSystem>()!;
        w.Host.StepFrames(1);
        firstSystem.Emit(5);
        Assert.Equal(5, firstSystem.ParticleCount);

        // A copy of a live system does not take its particles (nor an array of its own) over.
        SceneObject copy = Component.Instantiate(first);
        w.Host.StepFrames(1);
        Assert.Equal(0, copy.GetComponent<ParticleSystem>()!.ParticleCount);
        Assert.Equal(Size, copy.GetComponent<ParticleSystem>()!.MaxParticles);

        // Taken while the first system still holds its array, so the count must rise by exactly
        // one when it is destroyed. The step after Destroy is needed because removal waits for the
        // end of the frame.
        int spare = ParticlePool.SpareOf(Size);
        Component.Destroy(first);
        w.Host.StepFrames(1);
        Assert.Equal(spare + 1, ParticlePool.SpareOf(Size));

        ParticleSystem second = Component.Instantiate(spark, Vector3.Zero, Quaternion.Identity).GetComponent<ParticleSystem>()!;
        // Lets the new system start before the measurement, so that only the burst itself is
        // counted.
        w.Host.StepFrames(1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.Emit(Size + 10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(Size, second.ParticleCount);
        // An array for 173 particles would take several thousand bytes, so staying under 1000
        // shows that the burst took the spare one. The pool count falling back to its earlier
        // value confirms it.
        Assert.True(allocated < 1000, $"the burst allocated {allocated} bytes");
        Assert.Equal(spare, ParticlePool.SpareOf(Size));

        // Resizing a live system keeps the particles that fit.
        second.MaxParticles = 40;
        Assert.Equal(40, second.ParticleCount);
        Assert.All(second.Particles.ToArray(), p => Assert.True(p.Lifetime > 0f));
    }

    [Fact]
    public void Particles_fly_in_the_cone_around_up_fall_with_gravity_and_stop_in_a_paused_game()
    {
        using var w = new TestWorld();
        ParticleSystem ps = Emitter(w, p =>
        {
            p.PlayOnAwake = false;
            p.ConeAngle = 10f;
            p.StartSpeed = 2f;
            p.Gravity = new Vector3(0, -10f, 0);
            p.StartLifetime = 5f;
        });
        // Turn the emitter on its side: up now points along world +X.
        ps.Transform.Rotation = MathX.Euler(0, 0, -90);
        ps.Emit(20);
        foreach (Particle p in ps.Particles)
        {
            Assert.True(MathX.Angle(p.Velocity, Vector3.UnitX) <= 10.01f, $"launched {MathX.Angle(p.Velocity, Vector3.UnitX)}° off axis");
        }

        // 0.2 s: 2 units/s lost to gravity, at most 2·sin 10° of upward launch speed to start with.
        w.Host.StepFrames(10);
        // At worst a particle starts at 2·sin 10° ≈ 0.35 upward and loses 2, ending near −1.65,
        // just under the −1.6 limit.
        Assert.All(ps.Particles.ToArray(), p => Assert.True(p.Velocity.Y < -1.6f && p.Position.Y < 0f && p.Position.X > 0f));

        Vector3 before = ps.Particles[0].Position;
        // Frames still run at time scale 0, but no game time passes, so the position must match
        // exactly.
        w.Host.Clock.TimeScale = 0f;
        w.Host.StepFrames(10);
        Assert.Equal(before, ps.Particles[0].Position);
    }

    [Fact]
    public void Size_and_colour_move_from_birth_to_death()
    {
        var ps = new ParticleSystem { StartSize = 2f, SizeAtBirth = 0.5f, SizeAtDeath = 3f, ColorAtBirth = Color.White, ColorAtDeath = Color.Black.WithAlpha(0f) };
        var p = new Particle { Size = 2f, Lifetime = 4f, Age = 2f };
        // Half way through life (2 of 4 s) the factor is midway between 0.5 and 3, which is 1.75;
        // times the particle's size of 2 that gives 3.5.
        Assert.Equal(3.5f, ps.SizeAt(p), 4);
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 0.5f), ps.ColorAt(p.Life01));
    }

    /// <summary>
    /// Linear fog is (distance − 20) / 80 clamped to 0 to 1, so 60 gives 0.5. Exponential squared
    /// is 1 − exp(−(density × distance)²), so 0.01 × 100 gives 1 − 1/e ≈ 0.6321.
    /// </summary>
    [Theory]
    [InlineData(FogMode.Linear, 10f, 0f)]
    [InlineData(FogMode.Linear, 60f, 0.5f)]
    [InlineData(FogMode.Linear, 500f, 1f)]
    [InlineData(FogMode.ExponentialSquared, 0f, 0f)]
    [InlineData(FogMode.ExponentialSquared, 100f, 0.6321f)]
    public void Fog_thickens_with_distance(FogMode mode, float distance, float expected)
    {
        try
        {
            RenderSettings.Fog = true;
            RenderSettings.FogMode = mode;
            RenderSettings.FogStart = 20f;
            RenderSettings.FogEnd = 100f;
            RenderSettings.FogDensity = 0.01f;
            Assert.Equal(expected, RenderSettings.FogFactor(distance), 3);
            RenderSettings.Fog = false;
            Assert.Equal(0f, RenderSettings.FogFactor(distance));
        }
        finally
        {
            // The settings are shared, so they are reset even when an assertion throws; otherwise
            // this fog could leak into other tests.
            RenderSettings.Reset();
        }
    }
}
