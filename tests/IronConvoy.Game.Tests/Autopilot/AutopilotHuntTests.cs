using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Autopilot;

/// <summary>
/// The hunt through the levels that are won by clearing them of enemies: no goal on the track map, so the autopilot
/// drives until it sees enemies, gets out as the robot, fights with the game's own weapons and rides on.
/// </summary>
public class AutopilotHuntTests
{
    private const double Limit = 900;

    private sealed record Run(AutopilotOutcome? Outcome, List<string> Seen, List<string> GetOuts, float TrainHealth, float RobotHealth, bool Hunting)
    {
        public string Story => $"the train got out because it: {string.Join(", ", GetOuts)}; the robot was: {string.Join(", ", Seen)}";
    }

    private static Run Play(LevelFixture f, int level)
    {
        Gameplay_Script_Handler d = f.StartLevel(level);
        var pilot = new LevelAutopilot { readSeconds = 0.5f };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        var seen = new List<string>();
        var getOuts = new List<string>();
        bool trace = Environment.GetEnvironmentVariable("IC_PILOT_TRACE") != null;
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
            f.Host.StepFrames(25, 1.0 / 60.0);
            if (trace)
            {
                Console.WriteLine($"{Time.TimeSinceLevelLoad:0.0} left {d.totalNumber_OfEnemies_InLevel} train {d.player!.Transform.Position} " +
                    $"robot {RobotPilot.Robot(d)?.Transform.Position} hp {d.Robot!.GetComponent<HeroControllerExtension>()!.healthLeft:0} | {pilot.RobotDetail}");
            }
            if (pilot.RobotDoing.Length > 0 && (seen.Count == 0 || seen[^1] != pilot.RobotDoing))
            {
                seen.Add(pilot.RobotDoing);
            }
            if (pilot.GetOutReason is { } why && (getOuts.Count == 0 || getOuts[^1] != why))
            {
                getOuts.Add(why);
            }
        }
        return new Run(pilot.Outcome, seen, getOuts, d.player!.GetComponent<CarHealthExtension>()!.healthLeft,
            d.Robot!.GetComponent<HeroControllerExtension>()!.healthLeft, pilot.Hunting);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(8)]
    [InlineData(12)]
    [InlineData(14)]
    public void A_level_with_no_goal_is_won_by_hunting_down_every_enemy(int level)
    {
        using var f = new LevelFixture();
        Run run = Play(f, level);
        Gameplay_Script_Handler d = f.Driver;

        Assert.True(run.Outcome is { Complete: true }, $"level {level} ended {run.Outcome?.Line ?? "without an outcome"}; {run.Story}");
        Assert.True(run.Hunting);
        if (f.Host.Objects.Find("CompletePanel")?.GetComponent<IronConvoy.Game.Publisher.CompletePanel>() is { } watching)
        {
            // Level 14 is won the moment its four watched robots are down, whoever else still stands.
            Assert.All(watching.x_robots, r => Assert.False(r!.ActiveSelf));
        }
        else
        {
            // Completed by the driver's clearing rule: every enemy down, the hidden ones brought in by their events first.
            Assert.Equal(0, d.totalNumber_OfEnemies_InLevel);
            Assert.Empty(NPCRegistry.Instance!.Npcs);
        }
        Assert.InRange(run.Outcome!.GameSeconds, 60f, 480f);
        Assert.True(d.level_complete!.ActiveSelf);
        // It stopped for what it saw and fought on foot, more than one group: back on the train in between.
        Assert.Contains(run.GetOuts, g => g.StartsWith("sees ", StringComparison.Ordinal));
        Assert.True(run.Seen.Count(s => s == "transforming") >= 3, run.Story);
        Assert.True(run.TrainHealth > 0f && run.RobotHealth > 0f, run.Story);
        // Stations on the way were served, not run through.
        Assert.All(SceneObject.FindAllWithTag(LevelCompleteCall_Handler.PassengerStopTag), stop => Assert.False(stop.ActiveSelf));
    }

    /// <summary>What the track map shows decides the hunt: a goal to stop in, or none.</summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, false)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(5, false)]
    [InlineData(6, true)]
    [InlineData(8, true)]
    [InlineData(12, true)]
    [InlineData(14, true)]
    public void Only_a_level_without_a_goal_is_hunted(int level, bool hunted)
    {
        using var f = new LevelFixture();
        f.StartLevel(level);
        var pilot = new LevelAutopilot();
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        f.StepFrames(2);
        Assert.Equal(hunted, pilot.Hunting);
    }

    /// <summary>On a line with no stop to reach, the branch that leads on is the one that does not end in a failure zone.</summary>
    [Theory]
    [InlineData(6, "Straight")]
    [InlineData(8, "Straight")]
    [InlineData(12, "Turn Left")]
    [InlineData(14, "Straight")]
    public void The_scout_tells_the_branch_that_leads_on_where_there_is_no_goal(int level, string goodTag)
    {
        using var f = new LevelFixture();
        f.StartLevel(level);
        f.StepFrames(1);
        var junctions = new[] { TurningSlider_Access.TurnLeftTag, TurningSlider_Access.TurnRightTag, TurningSlider_Access.StraightTag }
            .SelectMany(SceneObject.FindAllWithTag).Select(o => o.GetComponent<TurningSlider_Access>()!).ToList();
        Assert.True(junctions.Count >= 2);
        foreach (TurningSlider_Access j in junctions)
        {
            Assert.Equal(j.Tag == goodTag, RouteScout.LeadsToStop(j.newPath!));
        }
    }
}
