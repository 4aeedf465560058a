/*
 * Checks lap counting on the loop from TrackBuildTests, once with its switch as built and once
 * turned towards the buffer stop, and checks that malformed notices add no entry.
 */
using IronConvoy.Game.Builder.Build;

namespace IronConvoy.Game.Tests.Builder;

public class TrackLapsTests
{
    [Fact]
    public void A_loop_counts_its_laps_and_a_train_held_at_a_buffer_stop_counts_none()
    {
        using EditorFixture loop = TrackBuildTests.Built(TrackBuildTests.Loop);
        TrackLaps laps = loop.Controller.SceneObject.GetComponent<TrackLaps>()!;
        loop.Host.StepSeconds(120);
        int counted = laps.Laps["trainLocomotor_2"];
        Assert.True(counted >= 1, "no lap in two minutes: " + laps.Summary());
        // The count and the log are two records of the same laps and must agree.
        Assert.Equal(counted, loop.Lines.Count(l => l.StartsWith("track run: trainLocomotor_2 lap ", StringComparison.Ordinal)));
        Assert.Contains(loop.Lines, l => l.StartsWith("track run: trainLocomotor_2 lap 1 at ", StringComparison.Ordinal));

        using EditorFixture siding = TrackBuildTests.Built(TrackBuildTests.Loop);
        // Turned from ahead to its branch, the switch on tile 17 leads west to the buffer stop on
        // tile 16, so the train cannot get round.
        siding.Controller.listOfRotateSwitchController[0].bBRotateRailSwitchScript!.goTurnSwitch();
        siding.Host.StepSeconds(120);
        Assert.Equal(0, siding.Controller.SceneObject.GetComponent<TrackLaps>()!.Laps["trainLocomotor_2"]);
    }

    /// <summary>
    /// The rows lack the separator, the train's name and a numeric tile, in that order.
    /// </summary>
    [Theory]
    [InlineData("no hash")]
    [InlineData("#5")]
    [InlineData("trainLocomotor_2#x")]
    public void A_notice_that_names_no_train_and_tile_is_ignored(string text)
    {
        var laps = new TrackLaps();
        laps.gotTrainChangeRailBlock(text);
        Assert.Empty(laps.Laps);
    }
}
