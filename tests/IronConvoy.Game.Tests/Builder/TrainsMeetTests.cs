using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Builder;

public class TrainsMeetTests
{
    /// <summary>
    /// A clockwise loop over rows 0–2 and columns 0–4 with two trains of three wagons: one at tile 2 heading east
    /// along the top, one at tile 30 heading west along the bottom.
    /// </summary>
    private static readonly string[] TwoOnALoop =
    {
        "base(0)#RailCurve_0", "base(1)#RailStraight_1", "base(2)#Start_train1@3@", "base(3)#RailStraight_1", "base(4)#RailCurve_1",
        "base(14)#RailStraight_0", "base(18)#RailStraight_0",
        "base(28)#RailCurve_3", "base(29)#RailStraight_1", "base(30)#Start_train3@3@", "base(31)#RailStraight_1", "base(32)#RailCurve_2",
    };

    /// <summary>A straight line between two buffer stops with a train at each end facing the other.</summary>
    private static readonly string[] HeadOn =
    {
        "base(56)#BufferStop_3", "base(57)#Start_train1@2@", "base(58)#RailStraight_1", "base(59)#RailStraight_1",
        "base(60)#RailStraight_1", "base(61)#Start_train3@2@", "base(62)#BufferStop_1",
    };

    private static SceneObject[] Cars(TrackBuild build, SceneObject loco) =>
        build.VehiclesListWagon.Where(w => w.GetComponent<SplineWalker>()!.theLocomotor == loco).Prepend(loco).ToArray();

    /// <summary>How close any car of one train comes to any car of the other, less the half lengths that make them touch.</summary>
    private static float Clearance(SceneObject[] a, SceneObject[] b)
    {
        float best = float.MaxValue;
        foreach (SceneObject x in a)
        {
            foreach (SceneObject y in b)
            {
                float touch = HalfLength(x) + HalfLength(y);
                best = Math.Min(best, Vector3.Distance(x.Transform.Position, y.Transform.Position) - touch);
            }
        }
        return best;
    }

    private static float HalfLength(SceneObject car) =>
        (car.GetComponent<SplineWalker>()!.isLocomotor ? TrainBuilder.LocoLength : TrainBuilder.WagonLength) * 0.5f;

    [Fact]
    public void A_fast_train_closing_on_a_slow_one_round_a_loop_stops_behind_it_and_never_runs_into_it()
    {
        using EditorFixture f = TrackBuildTests.Built(TwoOnALoop);
        TrackBuild build = f.Controller.Build!;
        SceneObject slow = build.VehiclesListTrain.Single(l => l.Name == "trainLocomotor_2");
        SceneObject fast = build.VehiclesListTrain.Single(l => l.Name == "trainLocomotor_30");
        slow.GetComponent<SplineWalker>()!.speed = 3f;
        SplineWalker fastWalker = fast.GetComponent<SplineWalker>()!;
        fastWalker.speed = 25f;
        SceneObject[] a = Cars(build, slow), b = Cars(build, fast);
        float closest = float.MaxValue;
        int blockedSteps = 0;
        for (int frame = 0; frame < 150 * 60; frame++)
        {
            f.Host.StepFrames(1);
            closest = Math.Min(closest, Clearance(a, b));
            blockedSteps += fastWalker.canMove ? 0 : 1;
        }
        Assert.True(closest > 0.5f, $"the trains came within {closest} of touching");
        // It did catch up: held back for a good part of the run, and still sets off whenever the way clears.
        Assert.True(blockedSteps > 60 * 30, $"the fast train was held for only {blockedSteps} frames");
        Assert.DoesNotContain(f.Lines, l => l.Contains("Exception", StringComparison.Ordinal));
    }

    [Fact]
    public void Two_trains_heading_for_each_other_on_one_line_both_stand_before_they_meet()
    {
        using EditorFixture f = TrackBuildTests.Built(HeadOn);
        TrackBuild build = f.Controller.Build!;
        SceneObject[] a = Cars(build, build.VehiclesListTrain[0]), b = Cars(build, build.VehiclesListTrain[1]);
        float closest = float.MaxValue;
        for (int frame = 0; frame < 30 * 60; frame++)
        {
            f.Host.StepFrames(1);
            closest = Math.Min(closest, Clearance(a, b));
        }
        Assert.True(closest > 0.5f, $"the trains came within {closest} of touching");
        Vector3 at = a[0].Transform.Position;
        f.Host.StepSeconds(5);
        Assert.Equal(at, a[0].Transform.Position);
    }
}
