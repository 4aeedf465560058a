/*
 * Plays whole levels with a LevelAutopilot and checks how they end: won in the goal, lost at the
 * failure zone after a deliberately wrong branch, or won after fighting as the robot. Each test
 * owns a LevelFixture and starts a level; the playing tests then attach a pilot to a new object on
 * the fixture's host and step frames until it has an Outcome or the clock reaches Limit. The
 * results are read from the fixture's Driver, the saved preferences and objects found by tag. Two
 * tests need no pilot: one questions RouteScout about the branches, the other inspects how level
 * 16 opens.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Autopilot;

public class AutopilotTests
{
    /// <summary>
    /// Measured on the host's unscaled clock, which the loops themselves advance; a pilot that
    /// never finishes leaves Outcome null and fails the assertions instead of hanging the run.
    /// </summary>
    private const double Limit = 600;

    /// <summary>
    /// Returns null when Limit runs out before the pilot reaches an outcome.
    /// </summary>
    private static AutopilotOutcome? Play(LevelFixture f, int level, bool wrongWay, out LevelAutopilot pilot)
    {
        f.StartLevel(level);
        pilot = new LevelAutopilot { readSeconds = 0.5f, chooseWrongBranch = wrongWay };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        // The outcome is polled once per 50 frames, so up to 49 more can run after it is set;
        // callers should check only state that lasts.
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
            f.StepFrames(50);
        }
        return pilot.Outcome;
    }

    /// <summary>
    /// Tagged objects without a BoxCollider of their own are skipped; First throws if none has one.
    /// </summary>
    private static BoxCollider Zone(string tag) =>
        SceneObject.FindAllWithTag(tag).Select(o => o.GetComponent<BoxCollider>()).First(b => b != null)!;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void The_autopilot_wins_the_level_by_stopping_in_the_goal(int level)
    {
        using var f = new LevelFixture();
        AutopilotOutcome? outcome = Play(f, level, wrongWay: false, out _);
        Gameplay_Script_Handler d = f.Driver;

        Assert.NotNull(outcome);
        Assert.True(outcome!.Complete);
        Assert.Equal($"level {level}: complete", outcome.Line);
        // Loading, objective, a few hundred units of track and the braking: well over half a minute, well under five.
        Assert.InRange(outcome.GameSeconds, 30f, 300f);
        Assert.True(d.level_complete!.ActiveSelf);
        Assert.False(d.level_fail!.ActiveSelf);
        // The saved unlock rises by one only when the level played equals the default. With a
        // default of 1, level 1 would leave 2 and level 3 would leave 1.
        Assert.Equal(PrefKeys.unlockLevelDefault + (level == PrefKeys.unlockLevelDefault ? 1 : 0), Prefs.GetInt(PrefKeys.unlockLevel, PrefKeys.unlockLevelDefault));

        // It came to rest inside the goal, whose trigger has closed.
        SceneObject goal = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single();
        BoxCollider volume = goal.GetComponent<BoxCollider>()!;
        Assert.False(volume.Enabled);
        // Inside has to answer from the box itself, since the collider was just found disabled.
        Assert.True(LevelAutopilot.Inside(volume, d.player!.Transform.Position));
        Assert.Equal(0f, d.player.GetComponent<SplineWalker>()!.speed);
    }

    [Fact]
    public void Level_three_serves_its_passenger_stop_before_the_goal()
    {
        using var f = new LevelFixture();
        f.StartLevel(3);
        // Fetched before the run and kept, because the stop is inactive by the end and its state
        // is still read then.
        SceneObject stop = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.PassengerStopTag).Single();
        var pilot = new LevelAutopilot { readSeconds = 0.5f };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        bool boarded = false;
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
            // Short steps, because the squad is visible only for a while and a coarser poll could
            // miss it; the |= below keeps any sighting.
            f.StepFrames(5);
            // The boarding squad shows only while the train stands at the stop.
            boarded |= stop.ActiveSelf && stop.Transform.GetChild(1).SceneObject.ActiveSelf;
        }
        Assert.True(boarded);
        Assert.False(stop.ActiveSelf);
        Assert.True(pilot.Outcome!.Complete);
        // The first completion of level 3 offers the rating first; the autopilot declined it to reach the result.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.rateDialoug_show, PrefKeys.rateDialoug_showDefault));
        Assert.False(f.Driver.rate_us_dialoug!.ActiveSelf);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(15)]
    [InlineData(16)]
    public void Steering_the_other_way_at_the_junction_ends_in_the_failure_zone(int level)
    {
        using var f = new LevelFixture();
        AutopilotOutcome? outcome = Play(f, level, wrongWay: true, out _);
        Gameplay_Script_Handler d = f.Driver;

        Assert.NotNull(outcome);
        Assert.False(outcome!.Complete);
        Assert.Equal($"level {level}: failed", outcome.Line);
        Assert.True(d.level_fail!.ActiveSelf);
        Assert.False(d.level_complete!.ActiveSelf);
        BoxCollider failure = Zone(WrongPath_FailEvent_Handler.FailTag);
        // Stopped where it ran in: at the failure zone, far from the goal.
        Assert.True(Vector3.Distance(failure.Transform.Position, d.player!.Transform.Position) < 30f);
        // A win disables the goal's collider, so finding it enabled shows that the goal was not
        // reached.
        Assert.True(SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single().GetComponent<BoxCollider>()!.Enabled);
    }

    /// <summary>
    /// Level 16 is the reverse case: the turn is the dead end and going ahead leads on, so a scout
    /// that always favoured the turn would fail here.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    [InlineData(15, true)]
    [InlineData(16, false)]
    public void The_scout_tells_the_junction_branch_that_leads_on(int level, bool turnLeadsOn)
    {
        using var f = new LevelFixture();
        f.StartLevel(level);
        f.StepFrames(1);
        // Single also requires the level to have exactly one left or right junction.
        TurningSlider_Access junction = new[] { TurningSlider_Access.TurnLeftTag, TurningSlider_Access.TurnRightTag }
            .SelectMany(SceneObject.FindAllWithTag).Single().GetComponent<TurningSlider_Access>()!;
        pathNodes turn = junction.newPath!;
        // The branch ahead is found from the turn: up to the parent of its path, then down to the
        // first path in GoAhead mode.
        pathNodes ahead = turn.Transform.Parent!.SceneObject.GetComponentsInChildren<pathNodes>().First(p => p._nodeSwitchMode == SwitchState.GoAhead);
        Assert.Equal(turnLeadsOn, RouteScout.LeadsToStop(turn));
        Assert.Equal(!turnLeadsOn, RouteScout.LeadsToStop(ahead));
    }

    [Theory]
    [InlineData(15)]
    [InlineData(16)]
    public void The_autopilot_wins_the_last_two_levels_fighting_on_the_way(int level)
    {
        using var f = new LevelFixture();
        // Holds the highest count seen at any poll; starting at -1 lets even a count of zero
        // replace it.
        int enemies = -1;
        f.StartLevel(level);
        var pilot = new LevelAutopilot { readSeconds = 0.5f };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        bool robotOut = false;
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
            f.StepFrames(25);
            enemies = Math.Max(enemies, f.Driver.totalNumber_OfEnemies_InLevel);
            // Latched, because transformTrain goes back to false once the robot turns into the
            // train again.
            robotOut |= f.Driver.transformTrain;
        }
        Gameplay_Script_Handler d = f.Driver;

        // If time runs out the value is null, which Assert.True rejects just as it does false, and
        // the message says "out of time".
        Assert.True(pilot.Outcome?.Complete, $"level {level} ended {pilot.Outcome?.Line ?? "out of time"}");
        Assert.InRange(pilot.Outcome!.GameSeconds, 60f, 480f);
        Assert.True(robotOut);
        // The fights were won on the way: what is left standing is at most the last drop by the line.
        Assert.True(d.totalNumber_OfEnemies_InLevel <= 1 && enemies >= 6, $"{d.totalNumber_OfEnemies_InLevel} of {enemies} enemies left");
        // Level 15 shows the convoy panel in place of the completion dialog; the last level its own completion.
        Assert.Equal(level == 15, d.gamePlayePanel!.ActiveSelf);
        Assert.Equal(level == 16, d.level_complete!.ActiveSelf);
        BoxCollider goal = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single().GetComponent<BoxCollider>()!;
        Assert.True(LevelAutopilot.Inside(goal, d.player!.Transform.Position));
    }

    [Fact]
    public void Level_sixteen_starts_where_the_scene_keeps_the_train_with_only_the_robot_to_hand()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(16);
        // Half a second past the loading time, so that the objective dialog is already up when it
        // is checked.
        f.StepSeconds(Gameplay_Script_Handler.LoadingSeconds + 0.5);
        Transform marker = d.totalLevels[16].Transform.GetChild(0);

        // The set-up leaves level 16 to the scene, which keeps the rig on its start marker.
        Assert.True(Vector3.Distance(marker.Position, LevelScene.Last!.TrainRig.Transform.Position) < 1e-3f);
        Assert.True(d.objective_dailoug!.ActiveSelf);
        Assert.False(d.train_UIStuff!.ActiveInHierarchy);
        Assert.True(d.tranformButton!.ActiveInHierarchy);
        // The way to the controls: a converter pad round the train, closed while the yard's enemies stand.
        ConverterZoneGate pad = d.totalLevels[16].GetComponentsInChildren<ConverterZoneGate>(true)
            .OrderBy(g => Vector3.Distance(g.Transform.Position, d.player!.Transform.Position)).First();
        // The ordering picks the nearest pad however far away it is; this bound is what shows it
        // lies by the train.
        Assert.True(Vector3.Distance(pad.Transform.Position, d.player!.Transform.Position) < 25f);
        Assert.False(pad.Open);
        // Counts only active enemies within 150 units of the pad, so hidden or distant ones cannot
        // make up the three.
        Assert.True(d.npcManager!.Npcs.Count(n => n.SceneObject.ActiveInHierarchy && Vector3.Distance(n.Transform.Position, pad.Transform.Position) < 150f) >= 3);
    }
}
