/*
 * Checks what damage does to the two bodies the player controls, the locomotive and the robot. The
 * fire test needs only a CombatWorld; the others start a real level, because the failure panel,
 * the buttons and the wreck belong to its handler. AsRobot plays level 4 up to the transformation
 * and gives the robot tests their common start. The train fails the level within the lethal hit,
 * while the robot's death runs as a timed sequence that must start only once.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;

namespace IronConvoy.Game.Tests.Combat;

public class HealthTests
{
    /// <summary>
    /// Fifteen itself burns: 16 - 1 = 15 lights the fires, while 18 goes through 17 and 16 unlit
    /// and burns on the third hit. The first row goes on down to 10 to show that later hits do not
    /// put the fires out.
    /// </summary>
    public static TheoryData<float, float[], bool[]> FireCases() => new()
    {
        // start health, hits, whether the fires burn after each hit
        { 16f, new[] { 2f, 1f, 2f, 1f }, new[] { true, true, true, true } },
        { 16f, new[] { 1f }, new[] { true } },
        { 18f, new[] { 1f, 1f, 1f }, new[] { false, false, true } },
        { 1000f, new[] { 2f, 2f }, new[] { false, false } },
    };

    [Theory]
    [MemberData(nameof(FireCases))]
    public void The_locomotive_burns_from_fifteen_health_down_and_keeps_burning(float start, float[] hits, bool[] burning)
    {
        using var w = new CombatWorld();
        CarHealthExtension train = w.Locomotive(Vector3.Zero, 1000f);
        // Only the current health is lowered, after the train was built with 1000, so the limit is
        // tested as a fixed amount and not as a share of the row's start.
        train.healthLeft = start;
        for (int i = 0; i < hits.Length; i++)
        {
            train.applyDamage(hits[i]);
            Assert.Equal(burning[i], train.fires!.ActiveSelf);
        }
        Assert.Equal(start - hits.Sum(), train.healthLeft);
    }

    [Fact]
    public void Every_lethal_hit_on_the_train_asks_for_the_failure_and_the_bar_empties()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(3);
        f.StepSeconds(5);
        CarHealthExtension train = d.player!.GetComponent<CarHealthExtension>()!;
        train.healthLeft = 1f;
        train.applyDamage(2f);
        Assert.True(d.level_complete_or_fail_event);
        Assert.True(d.level_fail!.ActiveSelf);
        train.applyDamage(2f);
        // Health is not held at zero: 1 - 2 - 2 = -3. The bar has to stop at empty by itself.
        Assert.Equal(-3f, train.healthLeft);
        Assert.Equal(0f, train.playerSliderHealth?.FillAmount ?? 0f);
    }

    /// <summary>Level 4 played to the robot: the transformation has run and the robot stands where the train was.</summary>
    private static (Gameplay_Script_Handler D, HeroControllerExtension Hero) AsRobot(LevelFixture f)
    {
        Gameplay_Script_Handler d = f.StartLevel(4);
        f.StepSeconds(5);
        // The presses must come in this order with time between them: the dialogue is confirmed
        // first, then the transformation is started and given 6 seconds to finish. The assertions
        // below stop a test here if the robot is not yet in play.
        d.Ok_dailoug_pressed();
        f.StepSeconds(4);
        d.transformButton_Initialized();
        f.StepSeconds(6);
        HeroControllerExtension hero = d.Robot!.GetComponent<HeroControllerExtension>()!;
        Assert.True(hero.SceneObject.ActiveInHierarchy);
        Assert.True(d.gp_ButtonsForHideAll!.ActiveSelf);
        return (d, hero);
    }

    [Fact]
    public void The_robot_s_death_hides_the_buttons_at_once_shows_the_wreck_and_fails_three_seconds_later_and_a_second_lethal_hit_changes_nothing_else()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, HeroControllerExtension hero) = AsRobot(f);
        Transform rig = d.playerRobot!.Transform;
        // The rig's children are found by index: 0 is hidden at death and 2 is the wreck, so
        // reordering them breaks this test.
        SceneObject wreck = rig.GetChild(2).SceneObject;
        hero.healthLeft = 2f;

        // Takes health from 2 to exactly 0, so zero already counts as dead.
        hero.ApplyDamage(2f);
        Assert.False(d.gp_ButtonsForHideAll!.ActiveSelf);
        Assert.False(d.pauseButton!.ActiveSelf);
        Assert.False(rig.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(wreck.ActiveSelf);
        Assert.True(Vector3.Distance(hero.Transform.Position, wreck.Transform.Position) < 1e-3f);
        Vector3 fellAt = wreck.Transform.Position;

        f.StepSeconds(1.5);
        Assert.False(d.level_fail!.ActiveSelf);
        // The robot has moved on; a second lethal hit must not start the sequence again (the wreck would follow).
        hero.Transform.Position += new Vector3(15f, 0f, 0f);
        // Health still drops, from 0 to -5, but the wreck must stay where it fell.
        hero.ApplyDamage(5f);
        Assert.Equal(-5f, hero.healthLeft);
        Assert.Equal(fellAt, wreck.Transform.Position);

        // Brackets the three seconds counted from the first hit: 1.5 + 1.4 = 2.9 s shows no
        // failure, 3.1 s does. Had the second hit restarted the wait, the panel would come only at
        // about 4.5 s.
        f.StepSeconds(1.4);
        Assert.False(d.level_fail.ActiveSelf);
        f.StepSeconds(0.2);
        Assert.True(d.level_fail.ActiveSelf);
        Assert.False(hero.SceneObject.ActiveSelf);
        Assert.True(wreck.ActiveSelf);
    }

    [Fact]
    public void A_hit_that_leaves_the_robot_standing_sounds_the_metal_once_and_starts_no_death()
    {
        using var f = new LevelFixture();
        (Gameplay_Script_Handler d, HeroControllerExtension hero) = AsRobot(f);
        hero.metalSound = hero.SceneObject.AddComponent<AudioSource>();
        hero.metalSound.Clip = IronConvoy.Game.Rail.TrainSounds.Horn;
        hero.ApplyDamage(999f);
        Assert.True(hero.metalSound.IsPlaying);
        Assert.False(hero.Dying);
        // Outlasts the three-second death sequence, so one started by mistake would have shown the
        // failure by now.
        f.StepSeconds(4);
        Assert.False(d.level_fail!.ActiveSelf);
        Assert.True(d.gp_ButtonsForHideAll!.ActiveSelf);
        // Far more than was lost, so the result shows healing stopping at totalHealth.
        hero.AddHealth(5000f);
        Assert.Equal(hero.totalHealth, hero.healthLeft);
    }
}
