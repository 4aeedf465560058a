/*
 * Plays the scripted rocket attack frame by frame: one test parses the fixture level, one drives
 * the train into the trigger zone and follows the strike into the flight tutorial, and one lets
 * the autopilot play level 5 to its outcome. Rocket and Car look objects up in a started level, so
 * StartLevel has to come first, and StepUntil advances the game until a condition holds. The
 * hand-driven test redirects the static Resources.ContentRoot and HUD.ThrottleHold and puts both
 * back in finally blocks, so that later tests do not inherit them.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Levels;

/// <summary>
/// The scripted enemy rocket placed from a level file: Levels/rocket-level.json played as level 7 from a copy of the
/// shipped content, and the shipped level 5, whose ride it opens, played through by the autopilot.
/// </summary>
public sealed class RocketAttackLevelTests
{
    /// <summary>
    /// The number serves as the file name's slot, the argument of StartLevel and the index into
    /// totalLevels, so these must stay the same.
    /// </summary>
    public const int Slot = 7;

    /// <summary>
    /// Read from the test's output folder, so the build has to copy the Levels folder there.
    /// </summary>
    private static string FixturePath => Path.Combine(AppContext.BaseDirectory, "Levels", "rocket-level.json");

    /// <summary>
    /// Found by its place under the level's events object. A renamed or missing object ends in a
    /// null reference here, not in a failed assertion.
    /// </summary>
    private static SceneObject Rocket(Gameplay_Script_Handler d, int level) =>
        d.totalLevels[level].Transform.Find(LevelEventLayout.EventsName)!.Find("Scripted rocket 0")!.SceneObject;

    private static CarHealthExtension Car(Gameplay_Script_Handler d) => d.player!.GetComponent<CarHealthExtension>()!;

    [Fact]
    public void The_fixture_file_reads_the_rocket_attack_and_its_launch_point()
    {
        LevelData data = LevelContent.Parse(File.ReadAllText(FixturePath), "rocket-level.json", Slot, out List<string> problems);
        Assert.Empty(problems);
        LevelEvent attack = data.Events[0];
        Assert.Equal((LevelEventKind.RocketAttack, "ride", new Vector3(0f, 25f, -200f)), (attack.Kind, attack.On, attack.Launch));
        Assert.True(attack.OnTrack);
    }

    [Theory]
    [InlineData(1000f)]
    [InlineData(417.5f)]
    public void The_train_running_in_fires_the_rocket_which_leaves_it_on_1_health_and_offers_the_transformation(float health)
    {
        // The random name keeps the two runs of this theory, and parallel test processes, out of
        // each other's folder.
        string folder = Path.Combine(Path.GetTempPath(), "ic-rocket-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        LevelEventTests.Copy(root, folder);
        // Overwrites because the copied content may already hold a file for this slot.
        File.Copy(FixturePath, Path.Combine(folder, LevelContent.Folder, LevelContent.FileName(Slot)), overwrite: true);
        Resources.ContentRoot = folder;
        try
        {
            // Declared inside the try, so the game is disposed before the finally block deletes
            // the folder it reads from.
            using var f = new LevelFixture();
            Gameplay_Script_Handler d = f.StartLevel(Slot);
            SceneObject rocket = Rocket(d, Slot);
            LaunchRocketAT_Player strike = rocket.GetComponent<LaunchRocketAT_Player>()!;
            RocketAttack_Detector zone = d.totalLevels[Slot].Transform.Find(LevelEventLayout.EventsName)!.GetChild(0).SceneObject
                .GetComponent<RocketAttack_Detector>()!;
            // It waits at the file's launch point, unseen, until the train comes.
            Assert.False(rocket.ActiveSelf);
            Assert.Equal(new Vector3(0f, 25f, -200f), rocket.Transform.Position);
            // Five seconds without throttle must not release the rocket: it waits for the train,
            // not for a time. The health is set after them, so the value before the strike is
            // known.
            f.StepSeconds(5);
            Car(d).healthLeft = health;
            Assert.False(rocket.ActiveSelf);

            HUD.ThrottleHold = 1f;
            try
            {
                // Entering the zone and being hit are separate moments. When the zone fires, the
                // rocket appears but the health is still untouched; only the second wait, on
                // strike.once, ends with the hit.
                StepUntil(f, () => zone.once, 60 * 60);
                Assert.True(rocket.ActiveSelf);
                Assert.Equal(health, Car(d).healthLeft);
                StepUntil(f, () => strike.once, 60 * 5);
            }
            finally
            {
                HUD.ThrottleHold = null;
            }
            f.StepFrames(2);
            // Both 1000 and 417.5 must end at 1, which shows that the strike sets the health and
            // does not subtract a fixed damage.
            Assert.Equal(1f, Car(d).healthLeft);
            // The locomotive burns at 1 health; the rocket's body is gone and its fire shows where it struck.
            Assert.True(Car(d).fires!.ActiveSelf);
            Assert.False(rocket.Transform.GetChild(1).SceneObject.ActiveSelf);
            Assert.False(rocket.Transform.GetChild(2).SceneObject.ActiveSelf);
            Assert.True(strike.damageParticles!.ActiveSelf);
            Assert.True(d.tranformButton!.ActiveSelf);
            // It goes off in a blast at the locomotive.
            ExplosionBurst blast = Assert.Single(f.Host.Objects.FindAllComponents<ExplosionBurst>());
            Assert.True(Vector3.Distance(blast.Transform.Position, d.player!.Transform.Position) < 8f);

            // The tutorial follows the strike with a delay, so its object, the hidden train
            // controls and the button's animation are checked 3.2 seconds later.
            f.StepSeconds(3.2);
            Assert.True(d.totalLevels[Slot].Transform.GetChild(2).SceneObject.ActiveSelf);
            Assert.False(d.train_UIStuff!.ActiveSelf);
            Assert.True(d.tranformButton.GetComponent<Animator>()!.Enabled);
            // The tutorial waits for the player; the strike does not come again.
            f.StepSeconds(20);
            // The rocket object outlives its hit because the tutorial still needs it; the
            // autopilot test shows it destroyed once the tutorial is through.
            Assert.False(rocket.IsDestroyed);
            Assert.Equal(1f, Car(d).healthLeft);
            Assert.DoesNotContain(f.Lines, l => l.Contains("level event", StringComparison.Ordinal));

            // Out as the robot and flying, the level screen's tutorial line says what the tutorial says, every frame.
            d.transformButton_Initialized();
            // The pattern is false for a missing robot screen as well as for a hidden one, so the
            // wait covers both.
            StepUntil(f, () => d.robot_UIStuff is { ActiveSelf: true }, 60 * 10);
            d.changeFly_Mode();
            f.StepFrames(3);
            IronConvoy.Engine.UI.Text line = d.tutoiralText!.GetComponentInChildren<IronConvoy.Engine.UI.Text>(true)!;
            Assert.Equal("Swipe up and move joystick forward to move the robot upward (keys: hold Space to climb, W to fly on)", line.Value);
            // The climbing hint gives way to the descending one within six seconds, with no input
            // from the test.
            f.StepSeconds(6);
            Assert.Equal("Swipe down and move joystick forward to move the robot downward (keys: hold Left Shift to come down, W to fly on)", line.Value);
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void The_autopilot_takes_the_rocket_follows_the_flight_tutorial_and_wins_level_5()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(5);
        SceneObject rocket = Rocket(d, 5);
        var pilot = new LevelAutopilot { readSeconds = 0.5f };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        var seen = new List<string>();
        float lowest = float.MaxValue;
        bool flew = false;
        // Ends at the pilot's outcome or after 900 seconds of game time, about 54,000 frames of
        // 1/60 second, so a stuck pilot fails the test and does not hang it.
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < 900)
        {
            f.Host.StepFrames(1, 1.0 / 60.0);
            lowest = Math.Min(lowest, Car(d).healthLeft);
            flew |= d.flyMode;
            // What the robot does from the strike on.
            bool struck = rocket.IsDestroyed || rocket.GetComponent<LaunchRocketAT_Player>()!.once;
            // IsDestroyed is asked first, so the component is not looked up on a rocket the
            // tutorial has already removed. An activity is added only when it differs from the
            // last one, so a state held for hundreds of frames gives one entry.
            if (struck && pilot.RobotDoing.Length > 0 && (seen.Count == 0 || seen[^1] != pilot.RobotDoing))
            {
                seen.Add(pilot.RobotDoing);
            }
        }

        Assert.True(pilot.Outcome is { Complete: true }, $"level 5 ended {pilot.Outcome?.Line ?? "without an outcome"}; the robot was: {string.Join(", ", seen)}");
        // The strike left exactly 1 health, and nothing else in the level touched it.
        Assert.Equal(1f, lowest);
        Assert.Equal(1f, Car(d).healthLeft);
        Assert.True(flew, string.Join(", ", seen));
        // The tutorial ran to its end (it destroys the rocket), in its order.
        Assert.True(rocket.IsDestroyed);
        string[] steps = { "transforming", "taking off as the tutorial asks", "climbing as the tutorial asks", "coming down as the tutorial asks",
            "landing after the tutorial", "walking to the converter" };
        // Filters the log down to these six steps and keeps the first occurrence of each. Other
        // activities may come between them and a step may return later, but a missing step or a
        // wrong first order fails.
        Assert.True(steps.SequenceEqual(seen.Where(steps.Contains).Distinct()), string.Join(", ", seen));
        Assert.False(d.transformTrain);
    }

    /// <summary>
    /// Steps before it asks, so at least one frame passes even if the condition already holds. It
    /// returns on the frame that meets the condition, and throws when maxFrames run out so that a
    /// wait cannot pass silently.
    /// </summary>
    private static void StepUntil(LevelFixture f, Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            f.StepFrames(1);
            if (done())
            {
                return;
            }
        }
        throw new Xunit.Sdk.XunitException($"not done after {maxFrames} frames");
    }
}
