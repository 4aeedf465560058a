using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Tests.Levels;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Autopilot;

/// <summary>
/// The campaign's driving levels as the autopilot plays them: the squads board at every stop in the order the line
/// passes them, the train comes to rest in the goal, and every junction has one way on while each other way ends
/// in a failure zone (never in a dead end, where a train would stand for good).
/// </summary>
public class RailLevelTests
{
    private const double Limit = 900;

    private static AutopilotOutcome? Play(LevelFixture f, bool wrongWay, Action? eachStep = null)
    {
        var pilot = new LevelAutopilot { readSeconds = 0.5f, chooseWrongBranch = wrongWay };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
            f.StepFrames(5);
            eachStep?.Invoke();
        }
        return pilot.Outcome;
    }

    [Theory]
    [InlineData(7, 1, false)]
    [InlineData(9, 2, false)]
    [InlineData(10, 2, true)]
    public void The_autopilot_picks_up_every_squad_in_turn_and_stops_in_the_goal(int level, int stops, bool mustFight)
    {
        using var f = new LevelFixture();
        f.StartLevel(level);
        SceneObject[] zones = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.PassengerStopTag);
        Assert.Equal(stops, zones.Length);
        // Each stop's boarding squad shows while the train stands there; the order they show in is the order served.
        var boarded = new List<SceneObject>();
        bool fought = false;
        AutopilotOutcome? outcome = Play(f, wrongWay: false, () =>
        {
            // The autopilot leaves the train only where the level takes the controls away.
            fought |= RobotPilot.Robot(f.Driver) != null;
            foreach (SceneObject z in zones)
            {
                if (!boarded.Contains(z) && z.ActiveSelf && z.Transform.GetChild(1).SceneObject.ActiveSelf)
                {
                    boarded.Add(z);
                }
            }
        });

        Assert.NotNull(outcome);
        Assert.True(outcome!.Complete, $"level {level} was not won");
        // One to eight minutes of play, loading and dialogs included.
        Assert.InRange(outcome.GameSeconds, 60f, 480f);
        Assert.Equal(zones, boarded);
        Assert.Equal(mustFight, fought);
        Assert.All(zones, z => Assert.False(z.ActiveSelf));
        BoxCollider goal = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single().GetComponent<BoxCollider>()!;
        Assert.True(LevelAutopilot.Inside(goal, f.Driver.player!.Transform.Position));
        Assert.Equal(0f, f.Driver.player.GetComponent<SplineWalker>()!.speed);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(9)]
    [InlineData(10)]
    public void Taking_a_wrong_line_ends_the_run_at_its_failure_zone(int level)
    {
        using var f = new LevelFixture();
        f.StartLevel(level);
        AutopilotOutcome? outcome = Play(f, wrongWay: true);

        Assert.NotNull(outcome);
        Assert.False(outcome!.Complete);
        Assert.True(f.Driver.level_fail!.ActiveSelf);
        Vector3 at = f.Driver.player!.Transform.Position;
        Assert.Contains(SceneObject.FindAllWithTag(WrongPath_FailEvent_Handler.FailTag),
            z => Vector3.Distance(z.Transform.Position, at) < 30f);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(7, 2)]
    [InlineData(9, 3)]
    [InlineData(10, 2)]
    public void Every_junction_has_one_way_on_and_a_failure_zone_on_every_other(int level, int junctions)
    {
        using var f = new LevelFixture();
        f.StartLevel(level);
        f.StepFrames(1);
        var triggers = new[] { TurningSlider_Access.TurnLeftTag, TurningSlider_Access.TurnRightTag, TurningSlider_Access.StraightTag }
            .SelectMany(SceneObject.FindAllWithTag)
            .Select(o => o.GetComponent<TurningSlider_Access>()!)
            .ToList();
        // The choices of one junction share its trigger's place.
        var groups = triggers.GroupBy(t => (MathF.Round(t.Transform.Position.X), MathF.Round(t.Transform.Position.Z))).ToList();
        Assert.Equal(junctions, groups.Count);
        foreach (var group in groups)
        {
            var ways = group.Select(t => (Way: t.Tag, End: RouteScout.Follow(t.newPath!))).ToList();
            if (group.All(t => t.Tag != TurningSlider_Access.StraightTag))
            {
                // Left alone, the train runs on through the nearest switch of the junction as it is set.
                Vector3 at = group.First().Transform.Position;
                pathNodes ahead = group.Select(t => t.newPath!.Transform.Parent!.SceneObject)
                    .OrderBy(sw => Vector3.Distance(sw.Transform.Position, at))
                    .First()
                    .GetComponentsInChildren<pathNodes>()
                    .First(p => p._nodeSwitchMode == SwitchState.GoAhead);
                ways.Add(("left alone", RouteScout.Follow(ahead)));
            }
            string seen = string.Join(", ", ways.Select(w => $"{w.Way}: {w.End}"));
            Assert.True(ways.Count(w => w.End == RouteEnd.Stop) == 1, $"level {level}, junction at {group.Key}: {seen}");
            Assert.True(ways.All(w => w.End != RouteEnd.Nowhere), $"level {level}, junction at {group.Key}: {seen}");
        }
    }

    [Fact]
    public void A_turn_that_leads_on_only_through_a_later_junction_is_still_taken()
    {
        const int slot = 7;
        string folder = Path.Combine(Path.GetTempPath(), "ic-junctions-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        LevelEventTests.Copy(root, folder);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Levels", "chained-junctions-level.json"),
            Path.Combine(folder, LevelContent.Folder, LevelContent.FileName(slot)), overwrite: true);
        Resources.ContentRoot = folder;
        try
        {
            using var f = new LevelFixture();
            f.StartLevel(slot);
            f.StepFrames(1);
            TurningSlider_Access first = SceneObject.FindAllWithTag(TurningSlider_Access.TurnRightTag).Single().GetComponent<TurningSlider_Access>()!;
            Assert.Equal(RouteEnd.Stop, RouteScout.Follow(first.newPath!));
            pathNodes ahead = first.newPath!.Transform.Parent!.SceneObject.GetComponentsInChildren<pathNodes>()
                .First(p => p._nodeSwitchMode == SwitchState.GoAhead);
            Assert.Equal(RouteEnd.Failure, RouteScout.Follow(ahead));

            AutopilotOutcome? outcome = Play(f, wrongWay: false);
            Assert.NotNull(outcome);
            Assert.True(outcome!.Complete);
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(folder, recursive: true);
        }
    }
}
