/*
 * Drives the weapons by keyboard in a level played up to the robot. AsRobot starts level 3,
 * confirms the dialog, triggers the transformation and hands back the fixture with the scene's
 * parts; each test then sets keys in Input.State and steps frames so that the controls read them.
 * Key state persists between frames, so a press lasts until the test clears it.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Combat;

/// <summary>The weapon keys and buttons in the real level scene, as the robot.</summary>
public sealed class WeaponsControlsTests
{
    private static (LevelFixture F, LevelScene.Parts Parts) AsRobot()
    {
        // The fixture is returned undisposed and belongs to the caller, which is why each test
        // wraps it in a using block.
        var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(3);
        f.StepSeconds(4.1);
        d.Ok_dailoug_pressed();
        f.StepSeconds(3.6);
        d.transformButton_Initialized();
        f.StepSeconds(6);
        Assert.True(d.robot_UIStuff!.ActiveInHierarchy);
        return (f, LevelScene.Last!);
    }

    [Fact]
    public void J_holds_the_minigun_fire_and_hiding_the_robot_controls_lets_go()
    {
        (LevelFixture f, LevelScene.Parts parts) = AsRobot();
        using (f)
        {
            Input.State.SetKey(Key.J, true);
            f.StepFrames(3);
            Assert.True(parts.MiniGun.gunStartFiring);
            Assert.True(parts.MiniGun.firing);

            Input.State.SetKey(Key.J, false);
            f.StepFrames(2);
            Assert.False(parts.MiniGun.gunStartFiring);

            Input.State.SetKey(Key.J, true);
            f.StepFrames(2);
            Assert.True(parts.MiniGun.gunStartFiring);
            // J is still down here, so the release must come from hiding the controls and not from
            // the key.
            f.Driver.robot_UIStuff!.SetActive(false);
            f.StepFrames(2);
            Assert.False(parts.MiniGun.gunStartFiring);
            Input.State.SetKey(Key.J, false);
        }
    }

    [Fact]
    public void R_launches_once_and_is_refused_while_the_button_cools_down()
    {
        (LevelFixture f, LevelScene.Parts parts) = AsRobot();
        using (f)
        {
            Input.State.SetKey(Key.R, true);
            f.StepFrames(1);
            Input.State.SetKey(Key.R, false);
            f.StepFrames(1);
            // The launch is flagged and the button locked within two frames of the press, so the
            // second press below falls inside the cooldown.
            Assert.True(parts.Launcher.rocketLaunched);
            Assert.False(parts.RocketButton.Interactable);

            // A second press during the cooldown does nothing: one missile only.
            Input.State.SetKey(Key.R, true);
            f.StepFrames(1);
            Input.State.SetKey(Key.R, false);
            f.StepSeconds(1.2);
            Assert.Single(SceneObject.FindAllWithTag(HomingMissile_Launcher.RocketTag));
        }
    }

    [Fact]
    public void Q_asks_for_auto_aim()
    {
        (LevelFixture f, LevelScene.Parts _) = AsRobot();
        using (f)
        {
            Input.State.SetKey(Key.Q, true);
            f.StepFrames(1);
            Input.State.SetKey(Key.Q, false);
            f.StepFrames(1);
            // Either message proves that auto-aim ran; which one appears depends on whether an
            // enemy is in range.
            Assert.Contains(f.Lines, l => l == "Enemy not in range" || l.StartsWith("Hits count: ", StringComparison.Ordinal));
        }
    }
}
