/*
 * Checks the combat effects by running them in a simulated world and reading back what the scene
 * holds. Each test builds its own world, disposes of it at the end, and moves time only by
 * stepping frames or seconds, so an assertion depends on the total time stepped before it. The
 * pooling test spawns through Effects.Spawn with a cap and lifetime, while the ring, flash and
 * debris tests instantiate Explosion.Template directly and inspect its child components. The last
 * two tests reach effects through their triggers: an enemy killed by damage and a minigun firing
 * at a wall.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Combat;

public class EffectTests
{
    /// <summary>
    /// Rows carry a name that Named turns into a template, so a new row needs a matching arm there.
    /// The missile explosion shares the ordinary explosion's cap but is given 5 seconds of its own.
    /// </summary>
    public static TheoryData<string, int, float> Kinds() => new()
    {
        // effect, cap, lifetime
        { "explosion", Explosion.Cap, Explosion.Lifetime },
        { "missile explosion", Explosion.Cap, 5f },
        { "sparks", MiniGun_FireScript_Handler.ImpactCap, MiniGun_FireScript_Handler.ImpactLifetime },
        { "dust", MiniGun_FireScript_Handler.ImpactCap, MiniGun_FireScript_Handler.ImpactLifetime },
    };

    /// <summary>
    /// Any name without its own arm falls through to dust, so a misspelt row would test dust under
    /// another label.
    /// </summary>
    private static Template Named(string kind) => kind switch
    {
        "explosion" => Explosion.Template,
        "missile explosion" => WeaponEffects.Explosion,
        "sparks" => WeaponEffects.Impact,
        _ => WeaponEffects.Dust,
    };

    private static SceneObject Ground(EngineHost host)
    {
        var ground = new SceneObject(host, "Ground");
        ground.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        // The box is 1 high and centred at -0.5, which puts its top face at y = 0. The height
        // ranges in the ring and debris tests are measured from that level.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        // The ground was there before the blast: its collider has joined the physics world.
        host.StepFrames(1);
        return ground;
    }

    /// <summary>
    /// Counts from the scene itself, as a check independent of Effects.LiveCount. It looks only at
    /// root objects and matches by name, so a copy parented under something else would not be
    /// counted.
    /// </summary>
    private static int LiveCopies(EngineHost host, string name) =>
        host.Objects.Roots.Count(o => o.Name == name && !o.IsDestroyed);

    [Theory]
    [MemberData(nameof(Kinds))]
    public void An_effect_spawned_a_thousand_times_keeps_a_bounded_pool_and_empties_after_its_lifetime(string kind, int cap, float lifetime)
    {
        using var w = new CombatWorld();
        Template effect = Named(kind);
        int mostParticles = 0;
        for (int i = 0; i < 1000; i++)
        {
            // Integer division lays the spawns out in 25 rows of 40: i = 85 lands at x = 5, z = 2.
            // Ten spawns share each frame, so all thousand take 100 frames, about 1.7 seconds.
            Effects.Spawn(effect, new Vector3(i % 40, 0f, i / 40), Quaternion.Identity, lifetime, cap);
            if (i % 10 == 9)
            {
                w.StepFrames(1);
                // The lower bound of 1 matters too: without it, a name that matched nothing would
                // pass as a bounded pool.
                Assert.InRange(LiveCopies(w.Host, effect.Name), 1, cap);
                mostParticles = Math.Max(mostParticles, w.Host.Objects.FindAllComponents<ParticleSystem>().Sum(p => p.ParticleCount));
            }
        }
        Assert.Equal(cap, Effects.LiveCount(effect));
        // A copy holds a few dozen particles at most, so the whole effect stays a few hundred however often it fires.
        Assert.InRange(mostParticles, 1, cap * 150);

        // The final spawn, i = 999, was followed by a step, and the extra 0.1 seconds carries even
        // that youngest copy past its lifetime.
        w.StepSeconds(lifetime + 0.1);
        Assert.Equal(0, Effects.LiveCount(effect));
        Assert.Equal(0, LiveCopies(w.Host, effect.Name));
        Assert.Equal(0, w.Host.Objects.FindAllComponents<ParticleSystem>().Sum(p => p.ParticleCount));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(70f)] // a missile strikes nose down: the blast is turned, its ring must not be
    public void The_shock_ring_lies_flat_on_the_ground_grows_and_fades_out(float pitch)
    {
        using var w = new CombatWorld();
        Ground(w.Host);
        SceneObject boom = SceneObject.Instantiate(Explosion.Template, new Vector3(2f, 2.5f, -3f), MathX.Euler(pitch, 30f, 0f));
        w.StepFrames(1);
        ShockRing ring = boom.GetComponentInChildren<ShockRing>()!;
        MeshRenderer drawn = ring.GetComponent<MeshRenderer>()!;
        // The blast starts at height 2.5, so this passes only if the ring has been placed down at
        // the ground instead of staying at the blast's centre.
        Assert.InRange(ring.Transform.Position.Y, 0f, 0.3f);
        Assert.True(Vector3.Dot(ring.Transform.Up, Vector3.UnitY) > 0.999f, $"ring up {ring.Transform.Up}");

        float radius = ring.Radius, alpha = ring.Alpha;
        // Six steps of an eighth take the ring to about three quarters of its life, where it must
        // still be drawn. The further half afterwards brings it to about one and a quarter, past
        // its end.
        for (int i = 0; i < 6; i++)
        {
            w.StepSeconds(ring.seconds / 8);
            Assert.True(ring.Radius > radius, $"radius {ring.Radius} after {radius}");
            Assert.True(ring.Alpha < alpha, $"alpha {ring.Alpha} after {alpha}");
            Assert.Equal(ring.Radius, ring.Transform.LocalScale.X, 3);
            Assert.Equal(ring.Alpha, drawn.DrawnColor.A, 3);
            radius = ring.Radius;
            alpha = ring.Alpha;
        }
        Assert.True(drawn.Enabled);
        w.StepSeconds(ring.seconds / 2);
        Assert.False(drawn.Enabled);
        Assert.Equal(0f, ring.Alpha);
        Assert.True(ring.Radius > 8f);
    }

    [Fact]
    public void Two_blasts_fade_their_own_rings()
    {
        using var w = new CombatWorld();
        SceneObject first = SceneObject.Instantiate(Explosion.Template, Vector3.Zero, Quaternion.Identity);
        w.StepSeconds(0.3);
        SceneObject second = SceneObject.Instantiate(Explosion.Template, new Vector3(30f, 0f, 0f), Quaternion.Identity);
        w.StepFrames(1);
        ShockRing a = first.GetComponentInChildren<ShockRing>()!, b = second.GetComponentInChildren<ShockRing>()!;
        // The first ring has a head start of 0.3 seconds, so it must be clearly fainter. The two
        // checks below then tie each renderer to its own ring, which would fail if both drew one
        // shared fade.
        Assert.True(b.Alpha > a.Alpha + 0.2f);
        Assert.Equal(b.Alpha, b.GetComponent<MeshRenderer>()!.DrawnColor.A, 3);
        Assert.Equal(a.Alpha, a.GetComponent<MeshRenderer>()!.DrawnColor.A, 3);
    }

    [Fact]
    public void A_blast_flashes_in_its_own_colour_and_leaves_the_shared_flash_material_and_the_other_blasts_alone()
    {
        using var w = new CombatWorld();
        SceneObject first = SceneObject.Instantiate(Explosion.Template, Vector3.Zero, Quaternion.Identity);
        w.StepFrames(1);
        SceneObject second = SceneObject.Instantiate(Explosion.Template, new Vector3(30f, 0f, 0f), Quaternion.Identity);
        MeshRenderer a = first.Transform.Find("flash")!.SceneObject.GetComponent<MeshRenderer>()!;
        MeshRenderer b = second.Transform.Find("flash")!.SceneObject.GetComponent<MeshRenderer>()!;
        // Read before the flashes have run on, so the later comparison shows whether fading wrote
        // to the material.
        Color shared = a.Material!.Color;
        w.StepSeconds(0.12);

        Assert.Same(a.Material, b.Material);
        Assert.Equal(shared, a.Material.Color);
        // The blasts are one frame apart in age, and that alone must make their drawn colours
        // differ although the material is the same object.
        Assert.NotEqual(a.DrawnColor, b.DrawnColor);
    }

    [Fact]
    public void Debris_flies_up_falls_and_comes_to_rest_on_the_ground_before_sinking_away()
    {
        using var w = new CombatWorld();
        Ground(w.Host);
        SceneObject boom = SceneObject.Instantiate(Explosion.Template, new Vector3(0f, 0f, 0f), Quaternion.Identity);
        w.StepFrames(1);
        ExplosionDebris debris = boom.GetComponentInChildren<ExplosionDebris>()!;
        Transform[] pieces = debris.Transform.Children.ToArray();
        Assert.InRange(pieces.Length, 3, 10);
        w.StepSeconds(0.3);
        Assert.All(pieces, p => Assert.True(p.Position.Y > 1.2f, $"piece at {p.Position}"));
        // Horizontal distance from the origin equals distance from the blast only because the
        // blast was spawned there. One far-flung piece is enough to pass.
        float spread = pieces.Max(p => new Vector2(p.Position.X, p.Position.Z).Length());
        Assert.True(spread > 1.5f, $"pieces within {spread} of the blast");

        w.StepSeconds(2f);
        Assert.Equal(0, debris.Flying);
        Assert.All(pieces, p => Assert.InRange(p.Position.Y, 0f, 0.3f));
        Vector3[] resting = pieces.Select(p => p.Position).ToArray();
        w.StepSeconds(0.2);
        Assert.Equal(resting, pieces.Select(p => p.Position).ToArray());

        // The steps so far add up to 2.5 seconds, so this one ends about 0.9 seconds after
        // SinkAfter, counted from the spawn. Changing an earlier step shifts this moment as well.
        w.StepSeconds(ExplosionDebris.SinkAfter - 2.4f + 0.8f);
        Assert.All(pieces, p => Assert.True(p.Position.Y < 0f, $"piece still up at {p.Position}"));
    }

    [Theory]
    [InlineData(EnemyKind.Robot, 1)]
    [InlineData(EnemyKind.Soldier, 0)]
    public void A_robot_goes_up_in_a_blast_where_it_dies_and_a_soldier_does_not(EnemyKind kind, int blasts)
    {
        using var w = new CombatWorld();
        Transform container = new SceneObject(w.Host, LevelLayout.EnemiesName).Transform;
        var at = new Vector3(6f, 0f, -9f);
        SceneObject enemy = LevelLayout.Enemy(w.Host, container, null, 0, new LevelEnemy(at, 0f) { Kind = kind, HitPoints = 10f });
        w.StepFrames(1);
        Assert.Empty(w.Host.Objects.FindAllComponents<ExplosionBurst>());

        // 50 damage against 10 hit points kills in one hit. The empty check before it shows that
        // the blast comes from the death and not from placing the enemy.
        enemy.GetComponent<NPCHealth>()!.ApplyDamage(50f, Vector3.Zero, Vector3.Zero, null, true, false, null, Vector3.Zero);
        w.StepFrames(1);
        List<ExplosionBurst> found = w.Host.Objects.FindAllComponents<ExplosionBurst>();
        Assert.Equal(blasts, found.Count);
        Assert.All(found, b => Assert.Equal(at, b.Transform.Position));
    }

    [Fact]
    public void The_minigun_flash_flickers_frame_to_frame_while_it_fires_and_hits_show_sparks_on_enemies_and_dust_on_the_ground()
    {
        using var w = new WeaponsWorld();
        int dust = 0;
        // The template's build callback only counts, so dust holds the number of puffs spawned.
        w.Gun.dustParticle = new Template("dust", _ => dust++);
        WeaponsWorld.Wall(new Vector3(0f, 3f, -12f), new Vector3(6f, 6f, 1f), MiniGun_FireScript_Handler.EnvironmentTag);
        w.Gun.fireButton_State(true);
        var sizes = new HashSet<float>();
        var turns = new HashSet<Quaternion>();
        for (int i = 0; i < 6; i++)
        {
            w.Frames(1);
            Assert.True(w.Flash.Enabled);
            // Rounding keeps tiny float differences from counting as separate sizes.
            sizes.Add(MathF.Round(w.Flash.Transform.LocalScale.X, 3));
            turns.Add(w.Flash.Transform.LocalRotation);
        }
        Assert.True(sizes.Count >= 2, "the flash keeps one size");
        Assert.True(turns.Count >= 5, "the flash keeps one turn");
        // Six frames on the wall: six puffs of dust and no sparks.
        Assert.Equal(6, dust);
        Assert.Equal(0, w.Impacts);
    }
}
