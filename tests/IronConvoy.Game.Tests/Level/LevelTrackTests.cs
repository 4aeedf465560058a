/*
 * Checks that each campaign level gives the train rails it can run on, first at rest and then, for
 * level 1, under a held throttle. A test starts a level through its own LevelFixture, steps
 * frames, and reads the driver it got back together with the rail objects found by tag. The
 * fixture goes with the test, but HUD.ThrottleHold is shared and has to be cleared by hand.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Level;

public class LevelTrackTests
{
    public static TheoryData<int> CampaignLevels()
    {
        var data = new TheoryData<int>();
        for (int n = 1; n <= 15; n++)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void Every_level_starts_the_train_on_rails_that_run_on(int level)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        f.StepFrames(1);
        pathNodes start = d.pathN!;
        Assert.True(start.nodes.Length >= LevelContent.MinimumPathNodes);
        Vector3 loco = d.player!.Transform.Position;
        Assert.True(Vector3.Distance(loco, start.nodes[0].Position) < 0.01f, $"the locomotive stands at {loco}, not on node (0)");

        // The walker can hand over at the start path's end: another block's node lies within reach.
        Transform last = start.nodes[^1];
        SceneObject[] nodes = SceneObject.FindAllWithTag(SplineWalker.RailNodeTag);
        // Nodes under the same root belong to the start path itself and do not count as a way on.
        Assert.Contains(nodes, n => n.Transform.Root != last.Root &&
            Vector3.Distance(n.Transform.Position, last.Position) <= SplineWalker.HandOverReach);

        // Only the shown level's rails exist for the walkers.
        Assert.All(SceneObject.FindAllWithTag(SplineWalker.RailBlockTag), b => Assert.StartsWith($"railBlock{level}_", b.Name));
    }

    [Fact]
    public void A_held_throttle_moves_the_train_along_its_rails_with_the_wagons_behind()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        HUD.ThrottleHold = 1f;
        try
        {
            f.StepSeconds(20);
        }
        finally
        {
            // Cleared even when a step throws, so a held throttle cannot leak into another test.
            HUD.ThrottleHold = null;
        }
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        Assert.True(walker.speed > 0f);
        Vector3 at = d.player.Transform.Position;
        Vector3 from = d.totalLevels[1].Transform.GetChild(0).Position;
        // Straight-line distance from the level's first child, so a curved run has covered more
        // than this.
        Assert.True(Vector3.Distance(at, from) > 40f, $"the train only reached {at}");
        // Every vehicle stands on the rails: within a gauge of some rail node's line.
        SceneObject[] nodes = SceneObject.FindAllWithTag(SplineWalker.RailNodeTag);
        // Append adds the locomotive, so it is measured like the wagons.
        foreach (SceneObject car in walker.allLocomotorVagonsList.Append(d.player))
        {
            // A car halfway between two nodes is about half a spacing from either, so one full
            // spacing leaves slack.
            float nearest = nodes.Min(n => Vector3.Distance(n.Transform.Position, car.Transform.Position));
            Assert.True(nearest <= LevelTrackLayer.NodeSpacing, $"{car.Name} is {nearest} from the rails");
        }
        Assert.True(d.smokeParticles!.ActiveSelf);
    }
}
