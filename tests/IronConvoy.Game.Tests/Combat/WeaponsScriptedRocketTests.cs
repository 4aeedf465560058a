/*
 * Plays the scripted rocket strike on the locomotive and the flying tutorial that follows it, in
 * one long run. Setup builds the train, level, controls and hints by hand in a TriggerWorld and
 * returns the pieces that the test watches. The test then steps time and sets the driver's
 * transformTrain and flyMode flags itself, in the player's place, since the tutorial stops at each
 * until it is set. The order matters: strike, level event, transformation, flight, then two timed
 * hints, after which the rocket is gone.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Tests.Triggers;

namespace IronConvoy.Game.Tests.Combat;

public sealed class WeaponsScriptedRocketTests
{
    /// <summary>
    /// The members are required, so a Setup that forgets one does not compile.
    /// </summary>
    private sealed class Tutorial
    {
        public required LaunchRocketAT_Player Rocket;
        public required CarHealthExtension Car;
        public required SceneObject LevelEvent;
        public required Animator FlyAttention;
        public required Animator Joystick;
        public required Animator Upward;
        public required Text Text;
    }

    /// <summary>
    /// Wires the driver and the scene before any frame is stepped, so the rocket finds them
    /// complete when it first runs. Health is set on the locomotive here, which lets one test body
    /// cover several starting values.
    /// </summary>
    private static Tutorial Setup(TriggerWorld w, float health)
    {
        TrainRig rig = w.Train(0, 0f);
        CarHealthExtension car = rig.Locomotive.GetComponent<CarHealthExtension>()!;
        car.healthLeft = health;

        var level = new SceneObject("Level " + TriggerWorld.Level);
        for (int i = 0; i < 3; i++)
        {
            // The children start inactive, so finding the third one active later shows that the
            // strike's sequence switched it on.
            TriggerWorld.Inactive("Child " + i).Transform.SetParent(level.Transform, false);
        }
        var levels = new SceneObject[TriggerWorld.Level + 1];
        for (int i = 0; i < levels.Length; i++)
        {
            // The array is one longer than the level index, so the index is valid; the lower slots
            // hold plain objects instead of nulls.
            levels[i] = i == TriggerWorld.Level ? level : new SceneObject("Level " + i);
        }
        w.Driver.totalLevels = levels;
        w.Driver.selectedLevel_Prefs = TriggerWorld.Level;
        var robotControls = new SceneObject("robot_UIStuff");
        Animator flyAttention = null!;
        for (int i = 0; i < 5; i++)
        {
            var c = new SceneObject("Control " + i);
            c.Transform.SetParent(robotControls.Transform, false);
            Animator a = c.AddComponent<Animator>();
            // The animators start disabled and only the fifth, at index 4, is handed back, so the
            // test can see exactly when attention is drawn to flying.
            a.Enabled = false;
            if (i == 4)
            {
                flyAttention = a;
            }
        }
        w.Driver.robot_UIStuff = robotControls;
        SceneObject joystick = TriggerWorld.Inactive("tutorial_joystick");
        SceneObject upward = TriggerWorld.Inactive("tutorial_upward");
        SceneObject textObj = TriggerWorld.Inactive("tutoiralText");
        var label = new SceneObject("Text");
        label.Transform.SetParent(textObj.Transform, false);
        w.Driver.tutorial_joystick = joystick;
        w.Driver.tutorial_upward = upward;
        w.Driver.tutoiralText = textObj;

        var rocketObj = new SceneObject("ScriptedRocket");
        // The rocket starts 60 units from the locomotive along −Z and 2 above it, so it has to fly
        // before its trigger sphere can touch.
        rocketObj.Transform.Position = rig.Locomotive.Transform.Position + new Vector3(0f, 2f, -60f);
        for (int i = 0; i < 3; i++)
        {
            // Three parts are needed because the test expects the strike to hide the second and
            // third and leave the first active.
            new SceneObject("Rocket part " + i).Transform.SetParent(rocketObj.Transform, false);
        }
        SphereCollider sphere = rocketObj.AddComponent<SphereCollider>();
        sphere.Radius = 1.5f;
        sphere.IsTrigger = true;
        SceneObject smoke = TriggerWorld.Inactive("damageParticles");
        LaunchRocketAT_Player rocket = rocketObj.AddComponent<LaunchRocketAT_Player>();
        rocket.damageParticles = smoke;
        return new Tutorial
        {
            Rocket = rocket, Car = car, LevelEvent = level.Transform.GetChild(2).SceneObject, FlyAttention = flyAttention,
            Joystick = Hint(joystick), Upward = Hint(upward), Text = label.AddComponent<Text>(),
        };
    }

    private static Animator Hint(SceneObject hint)
    {
        Animator a = hint.AddComponent<Animator>();
        // The controller is picked by the hint object's name, so renaming tutorial_joystick or
        // tutorial_upward in Setup would change what is asked for here.
        a.Controller = LaunchRocketAT_Player.HintController(hint.Name);
        return a;
    }

    /// <summary>
    /// Large, fractional and nearly empty health all have to end at 1, which a fixed amount of
    /// damage could not do.
    /// </summary>
    [Theory]
    [InlineData(1000f)]
    [InlineData(417.5f)]
    [InlineData(2f)]
    public void The_scripted_rocket_leaves_the_locomotive_exactly_1_health_and_the_tutorial_waits_for_the_player(float health)
    {
        using var w = new TriggerWorld();
        Tutorial t = Setup(w, health);

        // Everything below depends on the strike, so the test first waits for once to be set,
        // within a limit of 600.
        Assert.True(w.StepUntil(() => t.Rocket.once, 600) > 0);
        w.Host.StepFrames(2);
        Assert.Equal(1f, t.Car.healthLeft);
        Assert.True(t.Rocket.damageParticles!.ActiveSelf);
        Assert.True(w.Driver.tranformButton!.ActiveSelf);
        Assert.False(t.Rocket.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.False(t.Rocket.Transform.GetChild(2).SceneObject.ActiveSelf);
        Assert.True(t.Rocket.Transform.GetChild(0).SceneObject.ActiveSelf);

        w.Host.StepSeconds(3.2);
        Assert.True(t.LevelEvent.ActiveSelf);
        Assert.False(w.Driver.train_UIStuff!.ActiveSelf);
        Assert.True(w.Driver.tranformButton.GetComponent<Animator>()!.Enabled);

        // However long the player takes, the tutorial waits for the transformation, then for flight.
        w.Host.StepSeconds(30);
        Assert.False(t.Rocket.IsDestroyed);
        Assert.False(t.FlyAttention.Enabled);
        w.Driver.transformTrain = true;
        w.Host.StepFrames(2);
        Assert.False(w.Driver.tranformButton.GetComponent<Animator>()!.Enabled);
        Assert.True(t.FlyAttention.Enabled);
        // Twenty seconds without flight must not bring up the text: this stage waits on flyMode
        // and not on time.
        w.Host.StepSeconds(20);
        Assert.False(w.Driver.tutoiralText!.ActiveSelf);

        w.Driver.flyMode = true;
        w.Host.StepFrames(2);
        Assert.True(w.Driver.tutoiralText.ActiveSelf);
        Assert.False(t.FlyAttention.Enabled);
        Assert.True(t.Joystick.GetBool("joytick_up"));
        Assert.True(t.Upward.GetBool("fly_up"));
        Assert.Equal("Swipe up and move joystick forward to move the robot upward (keys: hold Space to climb, W to fly on)", t.Text.Value);

        // Each hint holds for about six seconds; the extra tenth carries the test past the change
        // without reaching the next one.
        w.Host.StepSeconds(6.1);
        Assert.False(t.Upward.GetBool("fly_up"));
        Assert.True(t.Joystick.GetBool("joytick_down"));
        Assert.True(t.Upward.GetBool("fly_down"));
        Assert.Equal("Swipe down and move joystick forward to move the robot downward (keys: hold Left Shift to come down, W to fly on)", t.Text.Value);

        w.Host.StepSeconds(6.1);
        Assert.False(w.Driver.tutoiralText.ActiveSelf);
        Assert.False(w.Driver.tutorial_joystick!.ActiveSelf);
        Assert.True(t.Rocket.IsDestroyed);
        // Still 1: the strike happened once.
        Assert.Equal(1f, t.Car.healthLeft);
    }
}
