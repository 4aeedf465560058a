/*
 * Builds trains and checks what comes out: wagon count and spacing, tags, the links from wagon to
 * locomotive and the child that tells each wagon kind apart. The running train is made through
 * RailWorld on a laid line, the standing one by calling TrainBuilder directly. Both tests step the
 * host one frame before they look at the train.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Rail;

public class TrainBuilderTests
{
    /// <summary>A child each wagon kind has and the others lack.</summary>
    private static string MarkOf(string kind) => kind switch
    {
        "tank" => "Tank",
        "box" => "Box",
        "crates" => "Crates",
        "armour" => "Armour",
        _ => "Hull",
    };

    /// <summary>
    /// Zero wagons leaves a locomotive alone: both lists must be empty and the loop over wagons
    /// checks nothing.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_train_has_its_wagons_behind_the_locomotive_at_the_game_spacing_each_following_it(int wagons)
    {
        using var w = new RailWorld();
        pathNodes start = w.StartLine(50f, 40f, new TrackSegment(TrackPieceType.Straight, 200f));

        TrainRig rig = w.Train(start, wagons, 0f, name: "trainLocomotor_7");
        w.Host.StepFrames(1);

        Assert.Equal("trainLocomotor_7", rig.Locomotive.Name);
        Assert.Equal(SplineWalker.PlayerTag, rig.Locomotive.Tag);
        Assert.NotNull(rig.Locomotive.Transform.GetChild(0).SceneObject.GetComponent<Animation>()!.GetState(TrainBuilder.WheelClip));
        Assert.False(rig.Locomotive.Transform.GetChild(2).SceneObject.ActiveSelf);
        Assert.Equal(wagons, rig.Wagons.Count);
        Assert.Equal(wagons, rig.Walker.allLocomotorVagonsList.Count);
        Vector3 loco = rig.Locomotive.Transform.Position;
        for (int i = 0; i < wagons; i++)
        {
            SceneObject wagon = rig.Wagons[i];
            SplineWalker walker = wagon.GetComponent<SplineWalker>()!;
            Assert.Equal(SplineWalker.WagonTag, wagon.Tag);
            Assert.Same(rig.Locomotive, walker.theLocomotor);
            // Exactly one wagon carries the last flag: with three wagons the expected values are
            // false, false, true.
            Assert.Equal(i == wagons - 1, walker.isLastVagon);
            // The track runs towards −Z, so the wagons stand at +Z behind the locomotive.
            Assert.Equal(TrainBuilder.WagonOffset(i), wagon.Transform.Position.Z - loco.Z, 2);
            // The index wraps, so a train longer than the list starts again at its first kind.
            string kind = TrainSpec.TrainWagons[i % TrainSpec.TrainWagons.Count];
            Assert.Contains(wagon.Transform.Children, c => c.Name == MarkOf(kind));
        }
    }

    [Fact]
    public void A_standing_train_looks_the_same_but_has_no_walkers_sound_or_colliders()
    {
        using var w = new RailWorld();
        var rig = new SceneObject("show");

        TrainRig train = TrainBuilder.Build(w.Host, rig, new TrainSpec { Standing = true });
        w.Host.StepFrames(1);

        // The spec sets only Standing, so three is the wagon count a spec has by default.
        Assert.Equal(3, train.Wagons.Count);
        // Inactive objects are searched too, so a component on a switched-off child would also
        // fail the test.
        Assert.Empty(rig.GetComponentsInChildren<SplineWalker>(includeInactive: true));
        Assert.Empty(rig.GetComponentsInChildren<AudioSource>(includeInactive: true));
        Assert.Empty(rig.GetComponentsInChildren<BoxCollider>(includeInactive: true));
        Assert.Null(train.LocomotiveWalker);
        // LocomotiveWalker reports a missing walker as null, while Walker throws for the same
        // train.
        Assert.Throws<InvalidOperationException>(() => train.Walker);
        Assert.True(train.Smoke.ActiveSelf);
    }
}
