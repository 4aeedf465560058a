using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Autopilot;

/// <summary>
/// The hunt through the levels that are won by clearing them of enemies: no goal on the track map, so the autopilot
/// drives until it sees enemies, gets out as the robot, fights with the game's own weapons and rides on.
/// </summary>
public class AutopilotHuntTests
{
    private const double Limit = 900;

    private sealed record Run(AutopilotOutcome? Outcome, List<string> Seen, List<string> GetOuts, float TrainHealth, float RobotHealth);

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
                SceneObject? robot = RobotPilot.Robot(d);
                Console.WriteLine($"{Time.TimeSinceLevelLoad:0.0} left {d.totalNumber_OfEnemies_InLevel} train {d.player!.Transform.Position} " +
                    $"ui {d.train_UIStuff!.ActiveSelf}/{d.train_UIStuff.ActiveInHierarchy}/{d.tranformButton!.ActiveInHierarchy}/{d.gp_ButtonsForHideAll!.ActiveSelf} speed {d.player.GetComponent<SplineWalker>()!.speed:0.0} robot {robot?.Transform.Position} {pilot.GetOutReason} | hp {d.Robot!.GetComponent<HeroControllerExtension>()!.healthLeft:0} | {pilot.RobotDetail}");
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
            d.Robot!.GetComponent<HeroControllerExtension>()!.healthLeft);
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
        string story = $"the train got out for: {string.Join(", ", run.GetOuts)}; the robot was: {string.Join(", ", run.Seen)}";

        Assert.True(run.Outcome is { Complete: true }, $"level {level} ended {run.Outcome?.Line ?? "without an outcome"}; {story}");
        Assert.Equal(0, d.totalNumber_OfEnemies_InLevel);
        Assert.Empty(NPCRegistry.Instance!.Npcs);
        Assert.InRange(run.Outcome!.GameSeconds, 60f, 480f);
        Assert.Contains(run.GetOuts, g => g.StartsWith("sees ", StringComparison.Ordinal));
        Assert.Contains(run.Seen, s => s.StartsWith("fighting", StringComparison.Ordinal));
        Assert.True(run.TrainHealth > 0f && run.RobotHealth > 0f, story);
    }
}
