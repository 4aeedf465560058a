/*
 * Checks the rocket from button to blast: the launcher's cooldown and delayed shot, then the
 * homing missile's flight, damage and removal. The launcher tests press the button through
 * rocketLauncher_Clicked and count copies made by a template. The missile tests skip the launcher
 * and place a missile directly, so its start point and heading are known and distances can be
 * turned into frames at one unit a frame. Damage volumes are built by hand as trigger boxes around
 * or beside an enemy. Each test owns a WeaponsWorld, and its 1/60 s frames are the only clock.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;

namespace IronConvoy.Game.Tests.Combat;

public sealed class WeaponsRocketTests
{
    /// <summary>
    /// Builds a pod carrying the launcher tag, a spawn point under it, and a button with an
    /// inactive overlay, then wires them to the handler before any frame is stepped. The refill
    /// rate is the share of the overlay filled in one frame, so 0.05 takes 20 frames. With no
    /// rocket template the cooldown can be tested alone.
    /// </summary>
    private static (LauncherMechanics_Handler Launcher, Button Button, Image Overlay) Launcher(float refillRate, Template? rocket = null)
    {
        var pod = new SceneObject("RocketLauncher") { Tag = HomingMissile_Launcher.LauncherTag };
        var spawn = new SceneObject("RocketSpawn");
        spawn.Transform.SetParent(pod.Transform, false);
        var buttonObj = new SceneObject("RocketButton");
        Button button = buttonObj.AddComponent<Button>();
        var overlayObj = new SceneObject("Cooldown");
        overlayObj.Transform.SetParent(buttonObj.Transform, false);
        Image overlay = overlayObj.AddComponent<Image>();
        overlayObj.SetActive(false);
        LauncherMechanics_Handler l = pod.AddComponent<LauncherMechanics_Handler>();
        l.rocketSpawn_Point = spawn;
        l.rocket = rocket;
        l.rocketLaunch_Button = buttonObj;
        l.refillRate = refillRate;
        return (l, button, overlay);
    }

    [Theory]
    [InlineData(0.01f, 100)]
    [InlineData(0.05f, 20)]
    public void The_rocket_button_stays_locked_for_about_one_over_the_refill_rate_frames(float refillRate, int frames)
    {
        using var w = new WeaponsWorld();
        (LauncherMechanics_Handler launcher, Button button, Image overlay) = Launcher(refillRate);
        w.Frames(1);
        launcher.rocketLauncher_Clicked();
        Assert.False(button.Interactable);
        Assert.True(overlay.SceneObject.ActiveSelf);
        Assert.Equal(0f, overlay.FillAmount);

        int locked = 0;
        // The cap of ten times the expected count ends the loop if the button never unlocks; the
        // range check then fails instead of the test hanging.
        while (!button.Interactable && locked < 10 * frames)
        {
            w.Frames(1);
            locked++;
        }
        // Fills to 1 over 1/rate frames, unlocks on the next; float sums may take one frame more.
        Assert.InRange(locked, frames, frames + 2);
        Assert.False(overlay.SceneObject.ActiveSelf);
        Assert.Equal(1f, overlay.FillAmount);
        Assert.False(launcher.rocketLaunched);
    }

    [Fact]
    public void A_tap_sends_the_missile_one_second_later_from_the_spawn_point()
    {
        using var w = new WeaponsWorld();
        int made = 0;
        (LauncherMechanics_Handler launcher, _, _) = Launcher(0.01f, new Template("rocket", _ => made++));
        w.Frames(1);
        launcher.rocketLauncher_Clicked();
        // 0.95 s is 57 frames and the next 0.1 s is 6 more, so the copy must be made between
        // frames 58 and 63, around the 60 that make one second.
        w.Seconds(0.95f);
        Assert.Equal(0, made);
        w.Seconds(0.1f);
        Assert.Equal(1, made);
    }

    /// <summary>
    /// Copies the stored missile to the given place and sets its explosion before the next frame,
    /// so even an early strike uses it. A null explosion leaves the blast out for tests that do not
    /// count it.
    /// </summary>
    private static HomingMissile_Launcher Missile(Vector3 at, Quaternion rotation, Template? explosion = null)
    {
        SceneObject missile = Component.Instantiate(WeaponEffects.Missile, at, rotation);
        HomingMissile_Launcher m = missile.GetComponent<HomingMissile_Launcher>()!;
        m.explosion = explosion;
        return m;
    }

    [Fact]
    public void The_missile_turns_to_the_enemy_nearest_the_launcher_a_quarter_second_after_it_starts()
    {
        using var w = new WeaponsWorld();
        // Targets are ranked by distance from this tagged object at the origin: the first enemy is
        // 10 away and the second 20, the reverse of their order from the missile.
        _ = new SceneObject("Launcher") { Tag = HomingMissile_Launcher.LauncherTag };
        RecordingDamage near = w.Enemy(new Vector3(10f, 0f, 0f), "Near launcher");
        w.Enemy(new Vector3(0f, 0f, 20f), "Near missile");
        // Flying +X high above both, the missile starts 11 from the second enemy and 21 from the first.
        HomingMissile_Launcher m = Missile(new Vector3(0f, 10f, 16f), MathX.Euler(0f, -90f, 0f));
        w.Frames(1);
        Assert.Same(near.SceneObject, m.target);

        // With the frame above this makes 14 frames, or 0.233 s, just short of the quarter second.
        // The three that follow reach 0.283 s, by which time homing is on.
        w.Frames(13);
        Assert.False(m.followTarget);
        Assert.True(Vector3.Dot(m.Transform.Forward, Vector3.UnitX) > 0.9999f);
        // An unchanged Z shows that the missile has a target already but has not begun to steer
        // towards it.
        Assert.Equal(16f, m.Transform.Position.Z, 3);

        w.Frames(3);
        Assert.True(m.followTarget);
        Vector3 toNear = Vector3.Normalize(near.Transform.Position - m.Transform.Position);
        Assert.True(Vector3.Dot(m.Transform.Forward, toNear) > 0.99f);
    }

    [Fact]
    public void Without_enemies_the_missile_flies_straight_one_unit_a_frame()
    {
        using var w = new WeaponsWorld();
        HomingMissile_Launcher m = Missile(new Vector3(0f, 10f, 0f), Quaternion.Identity);
        w.Frames(40);
        Assert.Null(m.target);
        // Forward is −Z under the identity rotation, so 40 frames at one unit each end at z = −40
        // with height and X untouched.
        Assert.Equal(new Vector3(0f, 10f, -40f), m.Transform.Position);
    }

    [Fact]
    public void The_rocket_volume_deals_200_then_the_body_100_to_199_and_the_missile_explodes_unseen_for_5_seconds()
    {
        using var w = new WeaponsWorld();
        RecordingDamage enemy = w.Enemy(new Vector3(0f, 0f, -20f));
        var volume = new SceneObject("RocketVolume");
        volume.Transform.SetParent(enemy.Transform, false);
        // Raised to the missile's height of 3, the 8-unit cube has its near face at z = −16, while
        // the enemy's body begins at −19. The missile therefore enters the volume about three
        // frames before it meets the body, which fixes the order of the two blows.
        volume.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 8f, 8f);
        box.IsTrigger = true;
        volume.AddComponent<RocketDamage_AreaHandler>().isEnemy = true;
        int explosions = 0;
        HomingMissile_Launcher m = Missile(new Vector3(0f, 3f, 0f), Quaternion.Identity, new Template("boom", _ => explosions++));

        w.Frames(25);
        Assert.Equal(2, enemy.Calls.Count);
        Assert.Equal(200f, enemy.Calls[0].Damage);
        // The first blow names the volume's own transform as attacker, which tells it apart from
        // the body hit that follows.
        Assert.Same(box.Transform, enemy.Calls[0].Attacker);
        Assert.InRange(enemy.Calls[1].Damage, 100f, 199f);
        Assert.All(enemy.Calls, c => Assert.True(c.IsPlayer && !c.IsExplosion));
        Assert.Equal(1, explosions);
        // Passing true includes renderers on inactive children, so a part that was switched off
        // cannot escape the check.
        Assert.All(m.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.False(m.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(m.followTarget);

        // The volume's one second ends the missile first.
        w.Seconds(1.1f);
        Assert.True(m.IsDestroyed);
    }

    /// <summary>An enemy that dies of any blow, going dark at once as the ordinary death does.</summary>
    private sealed class DiesAtOnce : Component, IronConvoy.Game.Platform.INPCDamage
    {
        public int Hits;

        public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, Transform? attacker, bool isPlayer,
            bool isExplosion, Collider? hitBody, Vector3 bodyForce)
        {
            Hits++;
            // This happens inside the damage call, so the volume parented to the enemy is already
            // inactive when the code that dealt the blow continues.
            SceneObject.SetActive(false);
        }
    }

    [Fact]
    public void A_missile_whose_volume_kills_the_enemy_is_hidden_at_once_heard_and_gone_a_second_later()
    {
        using var w = new WeaponsWorld();
        var enemy = new SceneObject("Enemy robot") { Tag = MiniGun_FireScript_Handler.EnemyTag, Layer = MiniGun_FireScript_Handler.AutoAimLayer };
        enemy.Transform.Position = new Vector3(0f, 0f, -20f);
        DiesAtOnce dies = enemy.AddComponent<DiesAtOnce>();
        var volume = new SceneObject("RocketVolume");
        volume.Transform.SetParent(enemy.Transform, false);
        volume.Transform.LocalPosition = new Vector3(0f, 3f, 0f);
        BoxCollider box = volume.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 8f, 8f);
        box.IsTrigger = true;
        AudioSource blast = volume.AddComponent<AudioSource>();
        blast.Clip = WeaponSounds.Blast;
        RocketDamage_AreaHandler swallow = volume.AddComponent<RocketDamage_AreaHandler>();
        swallow.isEnemy = true;
        swallow.blastSound = blast;
        HomingMissile_Launcher m = Missile(new Vector3(0f, 3f, 0f), Quaternion.Identity);

        int frames = 0;
        // The missile needs about 16 frames to reach the volume; the limit of 60 stops the loop if
        // it never deals damage.
        while (dies.Hits == 0 && frames++ < 60)
        {
            w.Frames(1);
        }
        // One hit only: the body went inactive with the enemy, so the missile cannot strike it as
        // it flies on.
        Assert.Equal(1, dies.Hits);
        Assert.False(enemy.ActiveSelf);
        // Hidden in the frame it entered, and the blast sounds although the volume went dark with its enemy.
        Assert.All(m.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        // The search covers the host's audio sources and matches on the clip, because the volume's
        // own source sits on an inactive object.
        Assert.Contains(w.Host.Objects.FindAllComponents<AudioSource>(), s => s.Clip == WeaponSounds.Blast && s.IsPlaying);
        Assert.DoesNotContain(w.LogLines, l => l.Contains("routine not started", StringComparison.Ordinal));

        // The two waits are 54 and 9 frames, so the removal must fall within a few frames of one
        // second after the hit.
        w.Seconds(0.9f);
        Assert.False(m.IsDestroyed);
        w.Seconds(0.15f);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void A_volume_that_is_not_an_enemys_only_swallows_the_missile()
    {
        using var w = new WeaponsWorld();
        // Here the volume sits on the object that records damage, so a call made in spite of
        // isEnemy being false would be caught.
        RecordingDamage owner = new SceneObject("Decoy").AddComponent<RecordingDamage>();
        owner.Transform.Position = new Vector3(0f, 3f, -20f);
        BoxCollider box = owner.SceneObject.AddComponent<BoxCollider>();
        box.Size = new Vector3(8f, 8f, 8f);
        box.IsTrigger = true;
        owner.SceneObject.AddComponent<RocketDamage_AreaHandler>().isEnemy = false;
        HomingMissile_Launcher m = Missile(new Vector3(0f, 3f, 0f), Quaternion.Identity);

        // The near face is at z = −16, so after 20 frames the missile has been inside for only a
        // few frames: hidden, but well short of its one second.
        w.Frames(20);
        Assert.Empty(owner.Calls);
        Assert.All(m.SceneObject.GetComponentsInChildren<MeshRenderer>(true), r => Assert.False(r.Enabled));
        Assert.False(m.IsDestroyed);
        w.Seconds(1f);
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void A_missile_that_strikes_scenery_explodes_keeps_flying_unseen_and_is_gone_after_5_seconds()
    {
        using var w = new WeaponsWorld();
        WeaponsWorld.Wall(new Vector3(0f, 3f, -10f), new Vector3(6f, 6f, 0.5f), MiniGun_FireScript_Handler.EnvironmentTag);
        int explosions = 0;
        HomingMissile_Launcher m = Missile(new Vector3(0f, 3f, 0f), Quaternion.Identity, new Template("boom", _ => explosions++));
        w.Frames(15);
        Assert.Equal(1, explosions);
        // The wall's far face is at z = −9.75 − 0.5, so a position past −12 proves the missile
        // went on through it after exploding.
        Assert.True(m.Transform.Position.Z < -12f);
        // The two checks stand at 4.75 s and 5.35 s after launch. The strike comes at about 0.17
        // s, so five seconds counted from it end near 5.17 s, between them.
        w.Seconds(4.5f);
        Assert.False(m.IsDestroyed);
        w.Seconds(0.6f);
        Assert.True(m.IsDestroyed);
    }
}
