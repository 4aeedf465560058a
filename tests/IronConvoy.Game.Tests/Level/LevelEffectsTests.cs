/*
 * Starts real levels through LevelFixture, steps them frame by frame and checks brake sparks, rain
 * and chimney smoke by reading live particle counts, positions and velocities. The spark and smoke
 * tests first go through RunUp, which gets level 1 past its objective and brings the train up to
 * speed; the rain test starts its own level instead. Keys are pressed through the static
 * Input.State and take effect only as frames are stepped, so each check follows a step.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Level;

public class LevelEffectsTests
{
    /// <summary>
    /// Sums over the emitters, so zero means that not one of them has a live particle.
    /// </summary>
    private static int Sparks(BrakeSparks s) => s.emitters.Sum(e => e.ParticleCount);

    /// <summary>Level 1 past its objective, the train run up to <paramref name="speed"/> on full throttle.</summary>
    private static (Gameplay_Script_Handler Driver, SplineWalker Walker, BrakeSparks Sparks) RunUp(LevelFixture f, float speed)
    {
        Gameplay_Script_Handler d = f.StartLevel(1);
        f.StepSeconds(4.1);
        LevelScene.Last!.ObjectiveOk.OnClick.Invoke();
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        BrakeSparks sparks = d.player.GetComponent<BrakeSparks>()!;
        // A speed of 0 skips the throttle altogether and leaves the train as the level start has
        // it.
        if (speed > 0f)
        {
            Input.State.SetKey(Key.W, true);
            // Ends at the wanted speed or after 2400 frames, whichever comes first; the assert
            // below tells the two apart, so a train that can't get there fails here and not in a
            // later check.
            for (int i = 0; i < 60 * 40 && walker.speed < speed; i++)
            {
                f.StepFrames(1);
            }
            Input.State.SetKey(Key.W, false);
            Assert.True(walker.speed >= speed, $"the train reached only {walker.speed}");
        }
        return (d, walker, sparks);
    }

    [Theory]
    [InlineData("running on", 6f, false)]
    [InlineData("coasting, throttle closed", 6f, false)]
    [InlineData("standing on the brake", 0f, false)]
    [InlineData("braking hard at speed", 6f, true)]
    public void The_wheels_throw_sparks_only_when_the_brake_is_held_at_speed(string situation, float speed, bool sparking)
    {
        using var f = new LevelFixture();
        (_, SplineWalker walker, BrakeSparks sparks) = RunUp(f, speed);
        // Half a second without the brake must give no sparks, so any counted later come from the
        // brake.
        f.StepSeconds(0.5);
        Assert.Equal(0, Sparks(sparks));
        // The row's text chooses what is done to the train, so rewording a row in the theory data
        // also means changing these comparisons.
        if (situation.StartsWith("coasting", StringComparison.Ordinal))
        {
            LevelScene.Last!.Driver._hud!.Throttle = 0f;
        }
        if (situation is "standing on the brake" or "braking hard at speed")
        {
            Input.State.SetKey(Key.Space, true);
        }
        f.StepSeconds(0.4);
        Assert.Equal(sparking, sparks.Sparking);
        // The flag and the particles are checked separately: the flag alone could be set while
        // nothing is emitted.
        Assert.Equal(sparking, Sparks(sparks) > 0);
        Assert.All(sparks.emitters, e => Assert.True(e.ParticleCount <= e.MaxParticles));
        if (!sparking)
        {
            return;
        }
        // The sparks stay at the wheels: low down, around the locomotive.
        Vector3 loco = walker.Transform.Position;
        Assert.All(sparks.emitters.SelectMany(e => e.Particles.ToArray()), p => Assert.True(Vector3.Distance(p.Position, loco) < 8f));
        // Held on, the brake slows the train; below the spark speed they die out within their short lives.
        for (int i = 0; i < 60 * 60 && walker.speed >= BrakeSparks.MinSpeed; i++)
        {
            f.StepFrames(1);
        }
        Assert.True(walker.speed < BrakeSparks.MinSpeed);
        // Sparks thrown just before the speed fell below the limit get half a second to expire, so
        // a particle lifetime longer than that would fail the zero count.
        f.StepSeconds(0.5);
        Assert.False(sparks.Sparking);
        Assert.Equal(0, Sparks(sparks));
        Input.State.SetKey(Key.Space, false);
    }

    [Theory]
    [InlineData(1, false)]
    [InlineData(3, false)]
    [InlineData(6, true)]
    [InlineData(12, true)]
    public void Rain_falls_around_the_view_only_in_the_rainy_levels_and_one_shower_at_a_time(int level, bool rains)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        f.StepSeconds(3);
        // Both showers are read, whichever of them is falling, because the test doesn't fix which
        // one the level uses.
        ParticleSystem[] showers = new[] { d.rainParticle_Train!, d.rainParticle_Robot! }.Select(o => o.GetComponent<ParticleSystem>()!).ToArray();
        int drops = showers.Sum(s => s.ParticleCount);
        Assert.Equal(rains, drops > 0);
        if (!rains)
        {
            return;
        }
        // One shower falls; the other stands by.
        Assert.Single(showers, s => s.ParticleCount > 0);
        ParticleSystem falling = showers.Single(s => s.ParticleCount > 0);
        Assert.True(falling.ParticleCount <= falling.MaxParticles);
        // Around the camera the player looks through, falling: a column about the eye, not a wall over the level.
        Vector3 eye = Camera.Main!.Transform.Position;
        Particle[] all = falling.Particles.ToArray();
        Assert.All(all, p => Assert.True(p.Velocity.Y < -10f, $"drop moving {p.Velocity}"));
        // Distance is measured on the ground plane only, since drops at any height in the column
        // count as near. The cast avoids integer division: 460 of 500 drops gives 0.92, not 0. The
        // array can't be empty, as this shower was picked for having particles.
        float near = all.Count(p => new Vector2(p.Position.X - eye.X, p.Position.Z - eye.Z).Length() < 35f) / (float)all.Length;
        Assert.True(near > 0.9f, $"{near:P0} of the drops near the view");

        // The train runs on: the rain keeps up with the view.
        Input.State.SetKey(Key.W, true);
        f.StepSeconds(20);
        // The eye and the drops are both read again; comparing new drops with the old eye position
        // would measure the camera's travel instead of the rain.
        eye = Camera.Main!.Transform.Position;
        all = falling.Particles.ToArray();
        near = all.Count(p => new Vector2(p.Position.X - eye.X, p.Position.Z - eye.Z).Length() < 35f) / (float)all.Length;
        Assert.True(near > 0.85f, $"{near:P0} of the drops near the view after running on");
        Input.State.SetKey(Key.W, false);
    }

    [Fact]
    public void Starting_and_stopping_hand_the_chimney_plume_on_instead_of_cutting_it_off()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, SplineWalker walker, _) = RunUp(f, 3f);
        f.StepSeconds(2);
        ParticleSystem running = d.smokeParticles!.GetComponent<ParticleSystem>()!;
        ParticleSystem standing = d.idleSmokeParticles!.GetComponent<ParticleSystem>()!;
        Assert.True(d.smokeParticles.ActiveSelf);
        int plume = running.ParticleCount;
        // A plume of more than 20 keeps the comparison at the end meaningful, as that one forgives
        // four missing puffs.
        Assert.True(plume > 20);

        // Stop dead: the standing smoke takes over, and the running plume goes on drifting off.
        walker.speed = 0f;
        f.StepFrames(2);
        Assert.True(d.idleSmokeParticles.ActiveSelf);
        Assert.False(d.smokeParticles.ActiveSelf);
        // The standing smoke must hold nearly the whole plume, capped by its own capacity, with
        // four puffs of slack. A plume of 30 needs at least 26 with room for 100, but only 16
        // where MaxParticles is 20.
        Assert.True(standing.ParticleCount >= Math.Min(plume, standing.MaxParticles) - 4, $"{standing.ParticleCount} of a plume of {plume}");
    }

    [Fact]
    public void The_smoke_of_a_running_train_is_left_behind_in_the_air_and_drifts_downwind()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, SplineWalker walker, _) = RunUp(f, 5f);
        f.StepSeconds(2);
        ParticleSystem running = d.smokeParticles!.GetComponent<ParticleSystem>()!;
        Vector3 chimney = running.Transform.Position;
        Vector3 ahead = walker.Transform.Forward;
        Particle[] puffs = running.Particles.ToArray();
        // Fresh puffs are still close to the chimney, so only those older than 1.5 are judged. At
        // a speed of 5 the train covers 7.5 in that time, well over the 3 asked for below.
        Particle[] old = puffs.Where(p => p.Age > 1.5f).ToArray();
        // Assert.All passes on an empty array, so without this check a chimney giving no smoke
        // would pass.
        Assert.NotEmpty(old);
        // Older puffs lie behind the chimney, along the line the train came.
        Assert.All(old, p => Assert.True(Vector3.Dot(p.Position - chimney, ahead) < -3f, $"puff {p.Position} vs chimney {chimney}"));
        // And their own motion is the breeze's, not the train's.
        Assert.All(old, p => Assert.True(Vector3.Distance(p.Velocity with { Y = 0f }, Effects.Breeze with { Y = 0f }) < 1.5f, $"puff moving {p.Velocity}"));
    }
}
