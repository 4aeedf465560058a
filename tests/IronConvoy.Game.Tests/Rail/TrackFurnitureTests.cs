/*
 * Checks what special track pieces do to a passing train: switches, flat crossings, stations,
 * buffer stops and level crossings. Each test lays a feed line that leads into the piece, lets the
 * train run until the piece reacts, and then reads the walker, the piece's component or the
 * recorded notices. Stations and buffer stops work through repeated scheduled calls that change
 * the walker's speed, so those tests sample speed frame by frame, at 0.02 s a frame, and count
 * changes or elapsed time. Counting starts when the scheduled call is first seen, which makes the
 * wait before it part of the measurement.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Rail;

public class TrackFurnitureTests
{
    /// <summary>
    /// The end of the switch at which the train arrives: the shared end where both paths meet, or
    /// the far end of one of the two paths.
    /// </summary>
    public enum Entry
    {
        Points,
        ThroughEnd,
        DivergingEnd,
    }

    /// <summary>A switch at the origin heading −Z and a feed block that ends at the chosen entry; the train starts on the feed.</summary>
    private static (RailBlock Switch, TrainRig Rig) SwitchFixture(RailWorld w, Entry entry, SwitchState state)
    {
        w.Track.Switch(new TrackCursor(Vector3.Zero, 0f), 20f, 40f, 20f, out TrackCursor branchEnd, out RailBlock sw);
        // Each feed is 20 long and runs toward the switch. For the through end it starts at z =
        // -40 with heading 180 and ends at z = -20; for the diverging end it starts 20 beyond the
        // branch and heads back.
        TrackCursor feedStart = entry switch
        {
            Entry.Points => new TrackCursor(new Vector3(0f, 0f, 20f), 0f),
            Entry.ThroughEnd => new TrackCursor(new Vector3(0f, 0f, -40f), 180f),
            _ => new TrackCursor(branchEnd.Position + branchEnd.Forward * 20f, branchEnd.Heading + 180f),
        };
        w.Track.Straight(feedStart, 20f, out RailBlock feed);
        // The feed is laid after the switch here, so the level is pointed at its path explicitly
        // before the train is built.
        w.Level.pathN = feed.Path;
        // Set before the train moves, so the walker meets the points in this state on arrival.
        sw.Root.GetComponent<BBRotateRailSwitch>()!.switchState = state;
        TrainRig rig = w.Train(feed.Path, 0, 10f);
        rig.Walker.m_updateStationPanel = true;
        return (sw, rig);
    }

    /// <summary>
    /// At the points the current state picks the path and nothing is thrown. From either far end
    /// the entry picks the path and the state follows it; the trigger and the notice come even when
    /// the state was already right, as in the row with ThroughEnd and GoAhead.
    /// </summary>
    [Theory]
    [InlineData(Entry.Points, SwitchState.GoAhead, SwitchState.GoAhead, SwitchState.GoAhead, null)]
    [InlineData(Entry.Points, SwitchState.GoTurn, SwitchState.GoTurn, SwitchState.GoTurn, null)]
    [InlineData(Entry.ThroughEnd, SwitchState.GoAhead, SwitchState.GoAhead, SwitchState.GoAhead, "goStraight")]
    [InlineData(Entry.ThroughEnd, SwitchState.GoTurn, SwitchState.GoAhead, SwitchState.GoAhead, "goStraight")]
    [InlineData(Entry.DivergingEnd, SwitchState.GoAhead, SwitchState.GoTurn, SwitchState.GoTurn, "goTurn")]
    [InlineData(Entry.DivergingEnd, SwitchState.GoTurn, SwitchState.GoTurn, SwitchState.GoTurn, "goTurn")]
    public void SwitchEntryByTheEntryNodesSideType(Entry entry, SwitchState before, SwitchState pathTaken, SwitchState after, string? trigger)
    {
        using var w = new RailWorld();
        NoticeRecorder gc = w.GameController();
        (RailBlock sw, TrainRig rig) = SwitchFixture(w, entry, before);
        BBRotateRailSwitch points = sw.Root.GetComponent<BBRotateRailSwitch>()!;
        Animator anim = sw.Root.GetComponent<Animator>()!;
        pathNodes ahead = sw.Paths.Single(p => p._nodeSwitchMode == SwitchState.GoAhead);
        pathNodes turn = sw.Paths.Single(p => p._nodeSwitchMode == SwitchState.GoTurn);
        // The last node of the feed is where the train enters the switch. It is read now because
        // the walker's current path changes during the run.
        Vector3 entryPoint = rig.Walker._pathNodes[rig.Walker.currentPathNode]!.nodes[^1].Position;

        // Waits for either path, so a wrong choice fails at the comparison below and not as a run
        // that never ends its wait.
        w.StepUntil(() => rig.Walker.currentPathNode == ahead.idx || rig.Walker.currentPathNode == turn.idx);

        pathNodes taken = pathTaken == SwitchState.GoAhead ? ahead : turn;
        Assert.Equal(taken.idx, rig.Walker.currentPathNode);
        Assert.True(Vector3.Distance(entryPoint, taken.nodes[0].Position) < 1e-3f, "the path now starts at the entry");
        // Both paths are turned the same way, so the points stay at one end for both.
        Assert.True(Vector3.Distance(ahead.nodes[0].Position, turn.nodes[0].Position) < 1e-3f
            || Vector3.Distance(ahead.nodes[^1].Position, turn.nodes[^1].Position) < 1e-3f);
        Assert.Equal(after, points.switchState);
        // With a null trigger both comparisons expect false, so the rows entered at the points
        // also prove that no animation was started.
        Assert.Equal(trigger == "goTurn", anim.IsTriggerSet("goTurn"));
        Assert.Equal(trigger == "goStraight", anim.IsTriggerSet("goStraight"));
        if (trigger == null)
        {
            Assert.Empty(gc.SwitchMoves);
        }
        else
        {
            // Exactly one notice is allowed, so a switch reporting again on a later frame would
            // fail here.
            BBRotateRailSwitch.SwitchMessageStruct msg = Assert.Single(gc.SwitchMoves);
            Assert.Equal(after, msg.switchState);
            Assert.Same(sw.Root, msg.sender);
        }
    }

    /// <summary>
    /// A notice reads as the locomotive's name, a # and the block number. The start line counts as
    /// 1 and the added straight as 2, and 3 seconds at 10 units a second carry the train over the
    /// 20 units between them.
    /// </summary>
    [Fact]
    public void NodeChangeNoticesNameTheLocomotiveAndTheBlockNumber()
    {
        using var w = new RailWorld();
        NoticeRecorder gc = w.GameController();
        pathNodes start = w.StartLine(30f, 20f, new TrackSegment(TrackPieceType.Straight, 20f));
        TrainRig rig = w.Train(start, 0, 10f, name: "trainLocomotor_3");
        rig.Walker.m_updateStationPanel = true;

        w.Host.StepSeconds(3);

        Assert.Contains("trainLocomotor_3#1", gc.BlockChanges);
        Assert.Contains("trainLocomotor_3#2", gc.BlockChanges);
        Assert.DoesNotContain(gc.BlockChanges, s => !s.StartsWith("trainLocomotor_3#", StringComparison.Ordinal));
    }

    /// <summary>
    /// The two tracks cross without points, so the direction of arrival alone selects the path.
    /// </summary>
    [Theory]
    [InlineData(false, "pathOriz")]
    [InlineData(true, "pathVert")]
    public void FlatCrossingTakesThePathOfTheEntryDirectionAndSoundsTheHorn(bool fromTheSide, string expected)
    {
        using var w = new RailWorld();
        w.Track.FlatCrossing(new TrackCursor(Vector3.Zero, 0f), 20f, out TrackCursor left, out _, out RailBlock cross);
        // Feed into the along track's near end, or into the cross track's left end.
        TrackCursor feedStart = fromTheSide
            ? new TrackCursor(left.Position + left.Forward * 20f, left.Heading + 180f)
            : new TrackCursor(new Vector3(0f, 0f, 20f), 0f);
        w.Track.Straight(feedStart, 20f, out RailBlock feed);
        w.Level.pathN = feed.Path;
        TrainRig rig = w.Train(feed.Path, 0, 10f);
        // Selected by name, so the test does not depend on the order in which the crossing lists
        // its paths.
        pathNodes chosen = cross.Paths.Single(p => p.Name == expected);
        AudioSource extra = rig.Locomotive.GetComponent<AudioSource>()!;

        w.StepUntil(() => rig.Walker.currentPathNode == chosen.idx);

        // Read on the very frame the path changes, so the horn has to start with the entry.
        Assert.True(extra.OneShotsPlaying > 0, "horn");
        // The chosen path leads away from the entry (the cross track, entered at its far end, was reversed).
        Assert.True(Vector3.Distance(rig.Locomotive.Transform.Position, chosen.nodes[0].Position) < 0.3f);
    }

    /// <summary>Speeds after each frame from the first frame the train is in the station.</summary>
    private static List<float> StationRun(RailWorld w, SplineWalker loco, int frames)
    {
        // Steps first and records afterwards, so index 0 holds the speed one frame after the call
        // and index times 0.02 gives roughly the elapsed seconds.
        var speeds = new List<float>();
        for (int i = 0; i < frames; i++)
        {
            w.Host.StepFrames(1);
            speeds.Add(loco.speed);
        }
        return speeds;
    }

    /// <summary>
    /// Counts the indices from 'from' up to but not including 'to' whose speed differs from the one
    /// before. For 10, 10, 9, 8 over 0 to 4 the result is 2. Index 0 has no predecessor and is
    /// skipped, and several changes within one frame count as one.
    /// </summary>
    private static int Changes(List<float> s, int from, int to)
    {
        int n = 0;
        for (int i = Math.Max(1, from); i < to; i++)
        {
            n += s[i] != s[i - 1] ? 1 : 0;
        }
        return n;
    }

    /// <summary>
    /// Braking starts from 10 whatever the arriving speed, while the arriving speed is kept in
    /// oldSpeed and is what the train returns to.
    /// </summary>
    [Theory]
    [InlineData(10f, 51)]
    [InlineData(4f, 20)]
    public void StationBrakesFromTenStandsAndPullsAwayToTheOldSpeed(float arriving, int pullAwayCalls)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f, new TrackSegment(TrackPieceType.Station, 80f), new TrackSegment(TrackPieceType.Straight, 200f));
        TrainRig rig = w.Train(start, 0, arriving);
        // The && binds tighter than ||. A train arriving at 4 must be seen at speed 10 with the
        // braking call scheduled; for one arriving at 10 the speed says nothing, so the scheduled
        // call alone decides.
        w.StepUntil(() => rig.Walker.speed == 10f && rig.Walker.IsInvoking("stationController") || arriving == 10f && rig.Walker.IsInvoking("stationController"));
        Assert.Equal(10f, rig.Walker.speed);
        Assert.Equal(arriving, rig.Walker.oldSpeed);

        List<float> s = StationRun(w, rig.Walker, 1800);
        // Searches for exactly 0, so braking has to end on zero itself and not on a small
        // remainder.
        int stopped = s.IndexOf(0f);
        int moving = s.FindIndex(stopped, v => v > 0f);

        // The end is exclusive, so + 1 brings in the final step to 0. 67 changes over about 6.7
        // seconds are one every 0.1 s.
        Assert.Equal(67, Changes(s, 0, stopped + 1));
        Assert.InRange(stopped * 0.02f, 6.6f, 6.8f);
        Assert.InRange((moving - stopped) * 0.02f, 19.9f, 20.1f);
        int back = s.FindIndex(moving, v => v == arriving);
        // Starting one frame before the first movement compares two standing frames and adds
        // nothing; the step off zero and the last step to the old speed are both counted.
        Assert.Equal(pullAwayCalls, Changes(s, moving - 1, back + 1));
        // Once the old speed is reached it must hold to the end of the run, with no overshoot and
        // no second stop.
        Assert.True(s.Skip(back).All(v => v == arriving));
        Assert.True(rig.Locomotive.GetComponent<BBTrainSoundController>()!._audioBackground!.IsPlaying);
    }

    [Fact]
    public void A_station_never_pulls_a_train_away_while_the_player_cannot_drive_it()
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f, new TrackSegment(TrackPieceType.Station, 80f), new TrackSegment(TrackPieceType.Straight, 200f));
        TrainRig rig = w.Train(start, 0, 10f);
        w.StepUntil(() => rig.Walker.IsInvoking("stationController"));
        // The robot goes out while the train brakes at the platform: the standing time runs out during the fight.
        w.Level.trainControlsTaken = true;
        // 1800 frames are 36 s, well past the roughly 27 s of braking and standing after which a
        // train normally pulls away.
        List<float> s = StationRun(w, rig.Walker, 1800);
        int stopped = s.IndexOf(0f);

        Assert.InRange(stopped * 0.02f, 6.6f, 6.8f);
        Assert.True(s.Skip(stopped).All(v => v == 0f), "the train set off on its own");
        // No restart may be left scheduled when the run ends.
        Assert.False(rig.Walker.IsInvoking("restartFromStation"));
    }

    [Fact]
    public void ASecondStationDuringBrakingChangesNothing()
    {
        using var w = new RailWorld();
        // Braking from 10 over 6.7 s covers about 33 units, far more than the 10-unit first
        // station, so the train is still slowing when it meets the second.
        pathNodes start = w.StartLine(30f, 20f,
            new TrackSegment(TrackPieceType.Station, 10f),
            new TrackSegment(TrackPieceType.Station, 10f),
            new TrackSegment(TrackPieceType.Straight, 200f));
        TrainRig rig = w.Train(start, 0, 8f);
        w.StepUntil(() => rig.Walker.IsInvoking("stationController"));
        List<float> s = StationRun(w, rig.Walker, 400);
        int stopped = s.IndexOf(0f);

        Assert.True(rig.Walker.currentPathNode > w.Track.Blocks[2].Path.idx - 1, "the train reached the second station");
        Assert.Equal(67, Changes(s, 0, stopped + 1));
        // A second station that stored the speed again would overwrite 8 with a value from the
        // middle of braking.
        Assert.Equal(8f, rig.Walker.oldSpeed);
        // Setting the speed back to 10 at the second station would show up here as a rise.
        for (int i = 1; i <= stopped; i++)
        {
            Assert.True(s[i] <= s[i - 1], "braking never speeds up");
        }
    }

    /// <summary>
    /// The speed becomes 10 for slow and fast arrivals alike, so braking takes 5 seconds in both
    /// rows and covers about 25 units, which fits in the 60-unit piece.
    /// </summary>
    [Theory]
    [InlineData(4f)]
    [InlineData(20f)]
    public void BufferStopSetsTenAndBrakesToRestIn500Calls(float arriving)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f, new TrackSegment(TrackPieceType.BufferStop, 60f));
        TrainRig rig = w.Train(start, 0, arriving);
        w.StepUntil(() => rig.Walker.IsInvoking("stopTrainOnBlockBarrier"));
        Assert.Equal(10f, rig.Walker.speed);

        int frames = w.StepUntil(() => rig.Walker.speed == 0f);

        // Two calls of 0.01 s per 0.02 s frame: 500 calls take 250 frames.
        Assert.InRange(frames, 249, 251);
        // The repeating call must cancel itself at rest.
        Assert.False(rig.Walker.IsInvoking("stopTrainOnBlockBarrier"));
        Vector3 p = rig.Locomotive.Transform.Position;
        w.Host.StepFrames(10);
        Assert.Equal(p, rig.Locomotive.Transform.Position);
    }

    /// <summary>
    /// Braking from 10 needs about 25 units, more than any of these buffers offers, so the end of
    /// the rails has to stop the train itself, even against a speed that is written again on each
    /// frame.
    /// </summary>
    [Theory]
    [InlineData(16f, 0, false)]
    [InlineData(16f, 2, true)]
    [InlineData(6f, 2, true)]
    [InlineData(3f, 1, true)]
    public void ATrainTooFastForABufferStopStopsWithItsFrontAtTheEndOfTheRails(float bufferLength, int wagons, bool throttleHeld)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 40f, new TrackSegment(TrackPieceType.BufferStop, bufferLength));
        TrainRig rig = w.Train(start, wagons, 10f);
        pathNodes buffer = w.Track.Blocks[^1].Path;
        Vector3 end = buffer.nodes[^1].Position;

        // With the throttle held the panel writes the full speed again at every tick; here, every frame.
        for (int i = 0; i < 600; i++)
        {
            if (throttleHeld)
            {
                // Written before the step, so the walker has to override it within the same frame
                // to stay at rest.
                rig.Walker.speed = 10f;
            }
            w.Host.StepFrames(1);
        }
        Vector3 stood = rig.Locomotive.Transform.Position;
        w.Host.StepSeconds(2);

        Assert.Equal(stood, rig.Locomotive.Transform.Position);
        Assert.Same(buffer, rig.Walker._pathNodes[rig.Walker.currentPathNode]);
        // The train stops the clearance short of the end. On a block shorter than the clearance it
        // can stand no farther back than the block's start, hence the smaller of the two.
        Assert.Equal(Math.Min(SplineWalker.BufferStopClearance, bufferLength), Vector3.Distance(end, stood), 2);
        Assert.True(rig.Walker.AtLineEnd);
        Assert.Equal(0f, rig.Walker.speed);
        Assert.Equal(0f, w.Level.DisplayedSpeeds[^1]);
        // The wagons stop with the locomotive, still coupled at their spacing behind it.
        for (int i = 0; i < rig.Wagons.Count; i++)
        {
            Vector3 ahead = i == 0 ? stood : rig.Wagons[i - 1].Transform.Position;
            // Offsets are measured from the locomotive, so the spacing of a later wagon is the
            // difference of two offsets.
            float gap = TrainBuilder.WagonOffset(i) - (i == 0 ? 0f : TrainBuilder.WagonOffset(i - 1));
            Assert.InRange(Vector3.Distance(ahead, rig.Wagons[i].Transform.Position), gap - 0.8f, gap + 0.1f);
        }
    }

    /// <summary>
    /// The barriers stay down for 3 s behind a lone locomotive and for 5 s when it pulls two
    /// wagons.
    /// </summary>
    [Theory]
    [InlineData(0, 3f)]
    [InlineData(2, 5f)]
    public void LevelCrossingBarriersGoDownAndRiseAfterThreeOrFiveSeconds(int wagons, float seconds)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(30f, 20f, new TrackSegment(TrackPieceType.LevelCrossing, 20f), new TrackSegment(TrackPieceType.Straight, 200f));
        TrainRig rig = w.Train(start, wagons, 10f);
        // Index 2 is the crossing, because StartLine lays two blocks of its own before the added
        // pieces.
        BBRailBarriersController barriers = w.Track.Blocks[2].Root.GetComponent<BBRailBarriersController>()!;
        w.StepUntil(() => barriers.barrierState == BarrierState.isDown);
        Assert.Same(barriers, rig.Walker.tmpBarrierController);
        // The animators need one more frame after the state changes before they show the new clip.
        w.Host.StepFrames(1);
        Assert.Equal("down", barriers.barrierAnim_1!.CurrentState!.Name);
        Assert.Equal("down", barriers.barrierAnim_2!.CurrentState!.Name);

        int frames = w.StepUntil(() => barriers.barrierState == BarrierState.isUp);
        w.Host.StepFrames(1);

        // The + 1 counts the frame stepped above for the animators, which also passed while the
        // barriers were down.
        Assert.InRange((frames + 1) * 0.02f, seconds - 0.05f, seconds + 0.05f);
        Assert.Equal("up", barriers.barrierAnim_1.CurrentState!.Name);
        Assert.Equal("up", barriers.barrierAnim_2.CurrentState!.Name);
    }
}
