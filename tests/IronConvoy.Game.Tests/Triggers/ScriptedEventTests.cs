/*
 * Drives the trigger scripts of a level in a simulated world and checks what each one switches on,
 * off or plays. Each test builds its own TriggerWorld, puts the script under test on a zone or
 * object, then sends a train, robot or plain box into it, or just lets time pass, by stepping the
 * host. Checks read the state left after the steps, or run in a callback on the way when a brief
 * change would otherwise be missed. Nothing happens between steps, so a test must step after
 * moving or activating something before it asserts on the scripts' reaction.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Triggers;

public class ScriptedEventTests
{
    /// <summary>
    /// Zones placed here are 2 long, so their near face lies LocoLength / 2 + 1 ahead of the start.
    /// </summary>
    private const float ZoneAt = TrainBuilder.LocoLength / 2f + 2f;

    /// <summary>
    /// The track heads towards −Z from a start at z = 0, so the negated Z is the distance covered,
    /// on the same scale as TriggerWorld.Ahead.
    /// </summary>
    private static float Travelled(TrainRig rig) => -rig.Locomotive.Transform.Position.Z;

    /// <summary>Steps until the whole train has gone through a zone at <see cref="ZoneAt"/>, calling <paramref name="each"/> every frame.</summary>
    private static void PassTrain(TriggerWorld w, TrainRig rig, Action? each = null)
    {
        // Past the zone by the whole train's length, and a margin.
        float end = ZoneAt + TrainBuilder.Length(rig.Wagons.Count) + 2f;
        w.StepUntil(() =>
        {
            // Runs before the distance test, so the callback also sees the state on the check that
            // ends the wait.
            each?.Invoke();
            return Travelled(rig) > end;
        }, maxFrames: 4000);
    }

    /// <summary>
    /// A one-unit box with no script on it, for checking how a trigger treats a visitor known only
    /// by its tag.
    /// </summary>
    private static SceneObject Body(string name, Vector3 at, string tag = SceneObject.Untagged)
    {
        var o = new SceneObject(name) { Tag = tag };
        o.Transform.Position = at;
        o.AddComponent<BoxCollider>().Size = new Vector3(1f, 1f, 1f);
        return o;
    }

    [Fact]
    public void A_cut_scene_plays_once_for_six_seconds_and_then_releases_its_enemy()
    {
        using var w = new TriggerWorld();
        CutScene_Activator cut = TriggerWorld.Zone("cutSceneTrigger", SceneObject.Untagged, ZoneAt, 2f).AddComponent<CutScene_Activator>();
        // Both objects start inactive, so the cut-scene and the enemy can only become active
        // through the trigger.
        cut.cutScene = TriggerWorld.Inactive("cutScene");
        cut.enemy = TriggerWorld.Inactive("enemy");
        // Slow enough that the wagons arrive after the cut-scene has ended: they must not start it again.
        TrainRig rig = w.Train(3, 2f);

        // The first wait ends when the cut-scene starts; the count returned by the second is
        // therefore the cut-scene's own length.
        w.StepUntil(() => cut.cutScene.ActiveSelf);
        int frames = w.StepUntil(() => cut.enemy.ActiveSelf);

        // Six seconds at 0.02 s a frame is 300 frames; the range accepts about 299 to 302.
        Assert.InRange(frames * 0.02f, 5.98f, 6.04f);
        Assert.False(cut.cutScene.ActiveSelf);
        // Checked on the way and not just at the end, because a restart by a wagon could be over
        // again before the train has passed.
        PassTrain(w, rig, () => Assert.False(cut.cutScene.ActiveSelf));
        Assert.True(cut.enemy.ActiveSelf);
    }

    [Fact]
    public void Time_to_fight_hides_the_train_controls_once_and_stops_the_button_hint_when_the_robot_is_out()
    {
        using var w = new TriggerWorld();
        TriggerWorld.Zone("fightTrigger", SceneObject.Untagged, ZoneAt, 2f).AddComponent<TimeToFight_Detector>();
        TrainRig rig = w.Train(3, 5f);
        // TriggerWorld adds this animator disabled, so finding it enabled later shows that the
        // trigger started the hint.
        Animator attention = w.Driver.tranformButton!.GetComponent<Animator>()!;
        SceneObject trainControls = w.Driver.train_UIStuff!;

        w.StepUntil(() => !trainControls.ActiveSelf);
        Assert.True(w.Driver.tranformButton.ActiveSelf);
        Assert.True(attention.Enabled);

        // Shown again by the level: the wagons' entries leave it alone.
        trainControls.SetActive(true);
        // Three wagons still have to cross the zone; if any of them fired the trigger, the
        // controls shown by hand above would be hidden again.
        PassTrain(w, rig);
        Assert.True(trainControls.ActiveSelf);
        Assert.True(attention.Enabled);

        // The flag alone must stop the hint, within one frame and with no further contact with the
        // zone.
        w.Driver.transformTrain = true;
        w.Host.StepFrames(1);
        Assert.False(attention.Enabled);
    }

    [Fact]
    public void Every_vehicle_restarts_the_first_enemy_on_its_route()
    {
        using var w = new TriggerWorld();
        NPCAI first = new SceneObject("enemy 1").AddComponent<NPCAI>();
        NPCAI second = new SceneObject("enemy 2").AddComponent<NPCAI>();
        var routeObject = new SceneObject("patrol");
        for (int i = 0; i < 3; i++)
        {
            new SceneObject("point " + i).Transform.SetParent(routeObject.Transform, keepWorldPose: false);
        }
        NPCWaypointRoute route = routeObject.AddComponent<NPCWaypointRoute>();
        TriggerWorld.Zone("wakeTrigger", SceneObject.Untagged, ZoneAt, 2f).AddComponent<StartEnemyWalking_Detector>().firstWaypoint = route;
        // Two wagons and the locomotive make three vehicles, hence the three restarts expected
        // below.
        TrainRig rig = w.Train(2, 5f);

        int restarts = 0, offFrames = 0;
        // Starts true so that the enemy being off at the very first check would still count as a
        // restart.
        bool wasOn = true;
        PassTrain(w, rig, () =>
        {
            if (!first.Enabled)
            {
                offFrames++;
                // Counts only the change from on to off: on, then five frames off, then on again
                // gives one restart and five off frames.
                if (wasOn)
                {
                    restarts++;
                }
            }
            wasOn = first.Enabled;
            // The second enemy must never be switched off, not even for a frame, which a check
            // after the pass could miss.
            Assert.True(second.Enabled);
        });

        Assert.Equal(3, restarts);
        // At 0.02 s a frame, 0.1 s is 5 frames; 4 to 6 per vehicle allows one frame either way.
        Assert.InRange(offFrames, 3 * 4, 3 * 6); // 0.1 s each
        Assert.True(first.Enabled);
        Assert.Same(route, first.GetComponent<NPCRoute>()!.route);
        Assert.Equal(3, route.Points.Length);
        // Only the first enemy is given a route; the second must not have gained the component at
        // all.
        Assert.Null(second.GetComponent<NPCRoute>());
    }

    [Fact]
    public void The_transform_button_shows_while_the_robot_is_in_a_converter_zone_and_leaving_either_of_two_hides_it()
    {
        using var w = new TriggerWorld();
        // Each box is 10 wide, so A spans x 35 to 45 and B 41 to 51. They overlap from 41 to 45,
        // which allows a robot in A only, in both, or in B only.
        foreach ((string name, float x) in new[] { ("converter A", 0f), ("converter B", 6f) })
        {
            var zone = new SceneObject(name);
            zone.Transform.Position = new Vector3(40f + x, 1f, 40f);
            BoxCollider box = zone.AddComponent<BoxCollider>();
            box.Size = new Vector3(10f, 4f, 10f);
            box.IsTrigger = true;
            zone.AddComponent<RobotTrain_Converter_EventHandler>();
        }
        SceneObject button = w.Driver.tranformButton!;
        var robot = new SceneObject("Robot") { Tag = "Player" };
        robot.AddComponent<CapsuleCollider>();
        robot.AddComponent<RobotCharacterController>();
        SceneObject crate = Body("crate", new Vector3(0f, 1f, 40f));

        void Put(SceneObject o, float x)
        {
            o.Transform.Position = new Vector3(40f + x, 0.5f, 40f);
            // The zones notice a move only when the host steps, so every placement is followed by
            // two frames.
            w.Host.StepFrames(2);
        }

        // The crate stays in A for the rest of the test, so it also shows that a body left behind
        // does not keep the button up.
        Put(crate, -3f); // not the robot
        Assert.False(button.ActiveSelf);
        Put(robot, -12f);
        Assert.False(button.ActiveSelf);
        Put(robot, -3f); // in A
        Assert.True(button.ActiveSelf);
        Put(robot, 3f); // in both
        Assert.True(button.ActiveSelf);
        // x is now 48, past A's edge at 45 but inside B. Any exit hides the button; the zones do
        // not count how many still hold the robot.
        Put(robot, 8f); // left A, still in B
        Assert.False(button.ActiveSelf);
        // Entering A again is what brings the button back; staying in B did not.
        Put(robot, 3f); // back into A
        Assert.True(button.ActiveSelf);
        Put(robot, -3f); // left B, still in A
        Assert.False(button.ActiveSelf);
        Put(robot, 3f);
        Put(robot, 20f); // out of both
        Assert.False(button.ActiveSelf);
    }

    [Fact]
    public void A_robot_put_away_in_a_converter_zone_leaves_the_train_its_transform_button()
    {
        using var w = new TriggerWorld();
        var zone = new SceneObject("converter");
        zone.Transform.Position = new Vector3(40f, 1f, 40f);
        BoxCollider box = zone.AddComponent<BoxCollider>();
        box.Size = new Vector3(10f, 4f, 10f);
        box.IsTrigger = true;
        zone.AddComponent<RobotTrain_Converter_EventHandler>();
        SceneObject button = w.Driver.tranformButton!;
        var rig = new SceneObject("Robot rig");
        var robot = new SceneObject("Robot") { Tag = "Player" };
        // Parented so that the robot can be put away through its rig, without being moved out of
        // the zone or deactivated itself.
        robot.Transform.SetParent(rig.Transform, keepWorldPose: false);
        robot.AddComponent<CapsuleCollider>();
        robot.AddComponent<RobotCharacterController>();
        robot.Transform.Position = new Vector3(40f, 0.5f, 40f);
        w.Host.StepFrames(2);
        Assert.True(button.ActiveSelf);

        // Turning back into the train: the button is the train's again, then the robot's rig is put away.
        button.SetActive(false);
        button.SetActive(true);
        rig.SetActive(false);
        // Gives a late exit from the zone time to show up; the button must survive the robot
        // vanishing inside it.
        w.Host.StepFrames(3);
        Assert.True(button.ActiveSelf);

        // Out again and walking off the pad takes the offer away as before.
        rig.SetActive(true);
        w.Host.StepFrames(2);
        // The zone ends at x 45, so this is a real exit by movement, which must still hide the
        // button.
        robot.Transform.Position = new Vector3(70f, 0.5f, 40f);
        w.Host.StepFrames(2);
        Assert.False(button.ActiveSelf);
    }

    [Theory]
    [InlineData("Train", true)]
    [InlineData("Player", false)]
    [InlineData(SplineWalker.WagonTag, false)]
    public void Level4Test_answers_only_to_the_Train_tag(string tag, bool fires)
    {
        using var w = new TriggerWorld();
        SceneObject zone = TriggerWorld.Zone("level4Trigger", SceneObject.Untagged, 60f, 4f);
        Level4Test test = zone.AddComponent<Level4Test>();
        test.obj = TriggerWorld.Inactive("bridge");
        // Placed at the zone's centre from the start, so the trigger has to react to a body that
        // appears inside it and never crosses its edge.
        Body("visitor", zone.Transform.Position, tag);

        w.Host.StepFrames(2);

        Assert.Equal(fires, test.obj.ActiveSelf);
    }

    [Fact]
    public void The_comet_waits_for_a_walker_and_the_climb_trigger_for_anything()
    {
        using var w = new TriggerWorld();
        // One longer than the level number, so that Level itself is a valid index and the level
        // before it can be checked too.
        var levels = new SceneObject[TriggerWorld.Level + 1];
        for (int n = 0; n < levels.Length; n++)
        {
            levels[n] = new SceneObject("Level " + n);
            for (int c = 0; c < 4; c++)
            {
                TriggerWorld.Inactive("child " + c).Transform.SetParent(levels[n].Transform, keepWorldPose: false);
            }
        }
        w.Driver.totalLevels = levels;
        SceneObject comet = levels[TriggerWorld.Level].Transform.GetChild(CometEventHandler.CometChild).SceneObject;
        TriggerWorld.Zone("cometTrigger", SceneObject.Untagged, ZoneAt, 2f).AddComponent<CometEventHandler>();
        SceneObject climbZone = TriggerWorld.Zone("climbArm", SceneObject.Untagged, 80f, 2f);
        EdgeClimbTriggerActivate arm = climbZone.AddComponent<EdgeClimbTriggerActivate>();
        var climb = new SceneObject("edgeClimb");
        // Far above the track, so the box to be armed touches neither the bodies nor the train.
        climb.Transform.Position = new Vector3(0f, 50f, 0f);
        BoxCollider climbBox = climb.AddComponent<BoxCollider>();
        climbBox.IsTrigger = true;
        climbBox.Enabled = false;
        arm.triggerToActivate = climbBox;

        // The crate's underside is at y 1.5 and the zone's top at 2, so it does overlap the comet
        // zone and is ignored for what it is, not for missing it.
        Body("crate", TriggerWorld.Ahead(ZoneAt) + new Vector3(0f, 2f, 0f));
        Body("rock", climbZone.Transform.Position);
        w.Host.StepFrames(2);
        Assert.False(comet.ActiveSelf);
        Assert.True(climbBox.Enabled);

        // The train is added only after the comet was seen to stay off, so its appearance can be
        // put down to the train.
        TrainRig rig = w.Train(1, 5f);
        PassTrain(w, rig);
        Assert.True(comet.ActiveSelf);
        // Of the level's four children only the comet may be shown; the line after checks that the
        // previous level's comet stays hidden.
        Assert.All(Enumerable.Range(0, 3), c => Assert.False(levels[TriggerWorld.Level].Transform.GetChild(c).SceneObject.ActiveSelf));
        Assert.False(levels[TriggerWorld.Level - 1].Transform.GetChild(CometEventHandler.CometChild).SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_conversion_sound_plays_raised_four_seconds_in()
    {
        using var w = new TriggerWorld();
        // Kept inactive until the clip is assigned, so the delay runs from SetActive below with
        // everything in place.
        SceneObject cutScene = TriggerWorld.Inactive("cutScene");
        AudioSource source = cutScene.AddComponent<AudioSource>();
        SoundEffect_Changer changer = cutScene.AddComponent<SoundEffect_Changer>();
        changer.convertSound = TrainSounds.Horn;
        cutScene.SetActive(true);

        w.Host.StepSeconds(3.9);
        Assert.False(source.IsPlaying);
        // Brings the total to 4.1 s; with the silent check at 3.9 s this brackets the four-second
        // mark.
        w.Host.StepSeconds(0.2);
        Assert.True(source.IsPlaying);
        Assert.Same(TrainSounds.Horn, source.Clip);
        Assert.Equal(1.5f, source.Pitch);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, true)]
    [InlineData(3, true)]
    [InlineData(4, true)]
    [InlineData(3, false)]
    public void Hints_rotate_every_two_seconds_and_never_spin_when_only_one_can_be_drawn(int count, bool enabled)
    {
        using var w = new TriggerWorld();
        // A static switch that outlives this test, so a test relying on hints has to set it, as
        // DrawnBy does.
        Hint_Populate_Data.enableHints = enabled;
        string[] hints = Enumerable.Range(0, count).Select(i => "hint " + i).ToArray();
        SceneObject line = TriggerWorld.Inactive("hintLine");
        Text label = line.AddComponent<Text>();
        // A known starting text, so a hint script that should do nothing can be told from one that
        // wrote something.
        label.Value = "loading";
        Hint_Populate_Data data = line.AddComponent<Hint_Populate_Data>();
        data.hint_data = hints;
        line.SetActive(true);

        var shown = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            w.Host.StepSeconds(i == 0 ? 1 : 2); // at 1, 3, 5 … seconds: mid-way between changes
            shown.Add(label.Value);
        }

        if (!enabled || count == 0)
        {
            Assert.All(shown, s => Assert.Equal("loading", s));
        }
        else if (count < 3)
        {
            // The last hint is never drawn, so with two hints only hint 0 is left, as with one. No
            // different hint exists to change to, and the rotation must carry on without searching
            // for one.
            Assert.All(shown, s => Assert.Equal("Hint: hint 0", s));
        }
        else
        {
            // The first hint of the level (how to start) always comes first.
            Assert.Equal("Hint: hint 0", shown[0]);
            string last = "Hint: " + hints[^1];
            Assert.All(shown, s => Assert.StartsWith("Hint: hint ", s));
            Assert.DoesNotContain(last, shown);
            for (int i = 1; i < shown.Count; i++)
            {
                Assert.NotEqual(shown[i - 1], shown[i]);
            }
            if (count == 3)
            {
                // With the last of three left out, two remain, and as neighbours must differ both
                // have to turn up.
                Assert.Equal(new[] { "Hint: hint 0", "Hint: hint 1" }, shown.Distinct().Order());
            }
        }

        // Closing the loading screen ends the loop.
        line.SetActive(false);
        string before = label.Value;
        // Longer than two changes of 2 s, so a loop still running would have had time to replace
        // the text.
        w.Host.StepSeconds(5);
        Assert.Equal(before, label.Value);
    }

    [Fact]
    public void A_random_prop_shows_one_of_its_first_two_children()
    {
        using var w = new TriggerWorld();
        var spawners = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject s = TriggerWorld.Inactive("propSpot " + i);
            for (int c = 0; c < 3; c++)
            {
                // The third child is there to show that it is never picked.
                TriggerWorld.Inactive("prop " + c).Transform.SetParent(s.Transform, keepWorldPose: false);
            }
            s.AddComponent<RandomPropSpawner>();
            s.SetActive(true);
            spawners.Add(s);
        }
        w.Host.StepFrames(1);

        // Turns each spot into the indexes of its active children: a spot showing only its second
        // prop becomes [1].
        var picks = spawners.Select(s => Enumerable.Range(0, 3).Where(c => s.Transform.GetChild(c).SceneObject.ActiveSelf).ToArray()).ToList();
        // Must come before the checks that read p[0], which would fail on a spot showing nothing.
        Assert.All(picks, p => Assert.Single(p));
        Assert.All(picks, p => Assert.InRange(p[0], 0, 1));
        // If the draws are even and independent, forty spots all landing on one side has a chance
        // of about 2 in 10^12.
        Assert.Contains(picks, p => p[0] == 0);
        Assert.Contains(picks, p => p[0] == 1);
    }

    /// <summary>Which of two props forty spots showed, and the tips a loading line of five showed over 20 s, on <paramref name="seed"/>.</summary>
    private static string DrawnBy(int seed)
    {
        using var w = new TriggerWorld();
        // Reseeded before any spot or hint line is activated, so their draws all follow from this
        // seed.
        w.Host.Reseed(seed);
        Hint_Populate_Data.enableHints = true;
        var spots = new List<SceneObject>();
        for (int i = 0; i < 40; i++)
        {
            SceneObject s = TriggerWorld.Inactive("propSpot " + i);
            for (int c = 0; c < 2; c++)
            {
                TriggerWorld.Inactive("prop " + c).Transform.SetParent(s.Transform, keepWorldPose: false);
            }
            s.AddComponent<RandomPropSpawner>();
            s.SetActive(true);
            spots.Add(s);
        }
        SceneObject line = TriggerWorld.Inactive("hintLine");
        Text label = line.AddComponent<Text>();
        line.AddComponent<Hint_Populate_Data>().hint_data = Enumerable.Range(0, 5).Select(i => "hint " + i).ToArray();
        line.SetActive(true);
        var shown = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            w.Host.StepSeconds(i == 0 ? 1 : 2);
            // Keeps the last character only, "Hint: hint 3" becoming "3"; this identifies a hint
            // only while there are at most ten.
            shown.Add(label.Value[^1..]);
        }
        // Forty digits for the props, a space, then ten for the hints, so one string comparison
        // covers both kinds of draw.
        return string.Concat(spots.Select(s => s.Transform.GetChild(0).SceneObject.ActiveSelf ? "0" : "1")) + " " + string.Concat(shown);
    }

    [Fact]
    public void The_props_and_the_tips_are_the_seeds_the_same_seed_shows_the_same_and_another_seed_others()
    {
        // Each call builds and disposes its own world, so equal results have to come from the seed
        // and not from objects kept between runs.
        Assert.Equal(DrawnBy(7), DrawnBy(7));
        Assert.NotEqual(DrawnBy(7), DrawnBy(8));
    }
}
