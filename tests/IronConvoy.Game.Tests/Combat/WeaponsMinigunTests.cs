/*
 * Drives the minigun in a WeaponsWorld and checks what its fire does to enemies, walls, crosshair,
 * shells and sound. Each test builds its own world, puts targets on the gun's line, which runs
 * along −Z at height 3, and switches fire with fireButton_State. Nothing is judged until frames
 * have been stepped, because damage, impacts and crosshair changes come from the frame updates.
 * Hits are read from RecordingDamage, and shells and impacts from counters that the world's
 * templates raise.
 */
using System.Numerics;

namespace IronConvoy.Game.Tests.Combat;

public sealed class WeaponsMinigunTests
{
    [Fact]
    public void Ten_frames_of_fire_on_an_enemy_deal_3_to_7_a_frame_as_the_player_without_explosion()
    {
        // One frame passes with the enemy on the line and no fire, so the ten calls counted later
        // can come only from the ten frames of fire.
        using var w = new WeaponsWorld();
        RecordingDamage enemy = w.Enemy(new Vector3(0f, 0f, -15f));
        w.Frames(1);
        Assert.Empty(enemy.Calls);

        w.Gun.fireButton_State(true);
        w.Frames(10);

        Assert.Equal(10, enemy.Calls.Count);
        // Ten whole-number rolls of 3 to 7 can sum to no less than 30 and no more than 70.
        Assert.InRange(enemy.Total, 30f, 70f);
        Assert.All(enemy.Calls, c =>
        {
            Assert.InRange(c.Damage, 3f, 7f);
            Assert.Equal(c.Damage, MathF.Round(c.Damage));
            Assert.True(c.IsPlayer);
            Assert.False(c.IsExplosion);
            Assert.Equal(Vector3.Zero, c.Direction);
            Assert.Equal(Vector3.Zero, c.From);
        });
        // An impact where each round struck.
        Assert.Equal(10, w.Impacts);
    }

    [Fact]
    public void An_enemy_beyond_the_line_or_without_fire_takes_nothing()
    {
        using var w = new WeaponsWorld();
        // The far enemy stands at z = −35 and its box is 2 deep, so its near face at −34 is still
        // 4 past the end of the line.
        RecordingDamage far = w.Enemy(new Vector3(0f, 0f, -WeaponsWorld.Range - 5f));
        RecordingDamage near = w.Enemy(new Vector3(0f, 0f, -10f), "Near");
        w.Frames(10);
        Assert.Empty(near.Calls);
        w.Gun.fireButton_State(true);
        w.Frames(5);
        Assert.Empty(far.Calls);
        Assert.Equal(5, near.Calls.Count);
    }

    [Fact]
    public void Firing_at_nothing_still_spins_ejects_shells_every_tenth_of_a_second_and_shakes()
    {
        using var w = new WeaponsWorld();
        Quaternion before = w.Head.Transform.LocalRotation;
        w.Gun.fireButton_State(true);
        // Read after the press but before any frame, so the difference below comes from the
        // stepped frame.
        Vector3 camAt = w.Shaker.Transform.Position;
        w.Frames(1);
        // The shake moved the camera off where it stood.
        Assert.NotEqual(camAt, w.Shaker.Transform.Position);
        w.Seconds(1f);

        Assert.NotEqual(before, w.Head.Transform.LocalRotation);
        // 61 frames of fire: a shell each 0.1 s, give or take the frame the wait ends on.
        Assert.InRange(w.Shells, 9, 10);
        Assert.Equal(0, w.Impacts);
    }

    [Theory]
    [InlineData("Envirenment", true)]
    [InlineData("Untagged", false)]
    [InlineData("Player", false)]
    public void Only_environment_surfaces_show_impacts(string tag, bool impacts)
    {
        using var w = new WeaponsWorld();
        WeaponsWorld.Wall(new Vector3(0f, 3f, -12f), new Vector3(6f, 6f, 1f), tag);
        w.Gun.fireButton_State(true);
        w.Frames(6);
        Assert.Equal(impacts ? 6 : 0, w.Impacts);
        // The crosshair stays green for all three tags, as it depends on meeting an enemy and not
        // on whether an impact shows.
        Assert.True(w.Green.ActiveSelf);
        Assert.False(w.Red.ActiveSelf);
    }

    [Fact]
    public void The_crosshair_turns_red_on_an_enemy_without_fire_and_stays_red_until_the_line_meets_something_else()
    {
        using var w = new WeaponsWorld();
        RecordingDamage enemy = w.Enemy(new Vector3(0f, 0f, -15f));
        w.Frames(1);
        Assert.True(w.Red.ActiveSelf);
        Assert.False(w.Green.ActiveSelf);

        // The enemy steps off the line: nothing is hit, the crosshair keeps its colour.
        enemy.Transform.Position = new Vector3(20f, 0f, -15f);
        w.Frames(5);
        Assert.True(w.Red.ActiveSelf);
        Assert.False(w.Green.ActiveSelf);

        WeaponsWorld.Wall(new Vector3(0f, 3f, -12f), new Vector3(6f, 6f, 1f));
        w.Frames(2);
        Assert.False(w.Red.ActiveSelf);
        Assert.True(w.Green.ActiveSelf);
    }

    [Fact]
    public void Release_stops_sound_flash_and_tracers_on_the_same_frame_and_no_shell_follows()
    {
        using var w = new WeaponsWorld();
        w.Gun.fireButton_State(true);
        w.Frames(20);
        Assert.True(w.Sound.IsPlaying);
        Assert.True(w.Flash.Enabled);
        Assert.True(w.Tracer.IsEmitting);
        Assert.True(w.Gun.firing);

        w.Gun.fireButton_State(false);
        w.Frames(1);
        Assert.False(w.Sound.IsPlaying);
        Assert.False(w.Flash.Enabled);
        Assert.False(w.Tracer.IsEmitting);
        Assert.False(w.Gun.firing);
        Assert.False(w.Gun.once);

        // Counted after the release frame; a further second is ten shell waits long, so a chain
        // still running would show.
        int shells = w.Shells;
        w.Seconds(1f);
        Assert.Equal(shells, w.Shells);
    }

    [Fact]
    public void Pressing_again_inside_the_pending_wait_runs_two_shell_chains()
    {
        using var w = new WeaponsWorld();
        w.Gun.fireButton_State(true);
        // Eight frames are 0.13 s, so the first 0.1 s wait is over and the second is running. The
        // release lasts one frame, to 0.15 s, and fire is on again before that wait ends near 0.2
        // s; the old chain therefore finds the gun firing and goes on beside the new one.
        w.Frames(8);
        w.Gun.fireButton_State(false);
        w.Frames(1);
        w.Gun.fireButton_State(true);
        w.Seconds(1f);
        // One chain gives about 10 shells a second; the first chain's wait was still pending and carries on too.
        Assert.InRange(w.Shells, 18, 21);
    }
}
