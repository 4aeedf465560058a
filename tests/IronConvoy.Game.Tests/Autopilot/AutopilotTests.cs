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
    private const double Limit = 600;

    private static AutopilotOutcome? Play(LevelFixture f, int level, bool wrongWay, out LevelAutopilot pilot)
    {
        f.StartLevel(level);
        pilot = new LevelAutopilot { readSeconds = 0.5f, chooseWrongBranch = wrongWay };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
            f.StepFrames(50);
        }
        return pilot.Outcome;
    }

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
        Assert.Equal(PrefKeys.unlockLevelDefault + (level == PrefKeys.unlockLevelDefault ? 1 : 0), Prefs.GetInt(PrefKeys.unlockLevel, PrefKeys.unlockLevelDefault));

        // It came to rest inside the goal, whose trigger has closed.
        SceneObject goal = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single();
        BoxCollider volume = goal.GetComponent<BoxCollider>()!;
        Assert.False(volume.Enabled);
        Assert.True(LevelAutopilot.Inside(volume, d.player!.Transform.Position));
        Assert.Equal(0f, d.player.GetComponent<SplineWalker>()!.speed);
    }

    [Fact]
    public void Level_three_serves_its_passenger_stop_before_the_goal()
    {
        using var f = new LevelFixture();
        f.StartLevel(3);
        SceneObject stop = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.PassengerStopTag).Single();
        var pilot = new LevelAutopilot { readSeconds = 0.5f };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        bool boarded = false;
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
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
        Assert.True(SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single().GetComponent<BoxCollider>()!.Enabled);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(3, true)]
    public void The_scout_tells_the_junction_branch_that_leads_on(int level, bool turnLeadsOn)
    {
        using var f = new LevelFixture();
        f.StartLevel(level);
        f.StepFrames(1);
        TurningSlider_Access junction = new[] { TurningSlider_Access.TurnLeftTag, TurningSlider_Access.TurnRightTag }
            .SelectMany(SceneObject.FindAllWithTag).Single().GetComponent<TurningSlider_Access>()!;
        pathNodes turn = junction.newPath!;
        pathNodes ahead = turn.Transform.Parent!.SceneObject.GetComponentsInChildren<pathNodes>().First(p => p._nodeSwitchMode == SwitchState.GoAhead);
        Assert.Equal(turnLeadsOn, RouteScout.LeadsToStop(turn));
        Assert.Equal(!turnLeadsOn, RouteScout.LeadsToStop(ahead));
    }
}
