/*
 * Checks how a junction trigger chooses a branch from the steering value and hands it to a train.
 * A trigger's tag names the steering it demands; when the locomotive enters with a matching value,
 * the branch object wakes, becomes entry 0 in the path table of each walker, and the walkers
 * restart at its first node. The smaller tests build a fork in a TriggerWorld, one tests the
 * choice rule alone, and the last plays level one with the A key held under varied frame times.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Triggers;

public class JunctionTests
{
    /// <summary>
    /// Half the locomotive plus 2 m gives 6. With zones 2 m long the near edge is at 5, 1 m ahead
    /// of the nose at 4.
    /// </summary>
    private const float ForkAt = TrainBuilder.LocoLength / 2f + 2f;

    /// <summary>
    /// The tag decides which steering opens this trigger, and the path is where it leads. Several
    /// triggers may share the same spot, as at a real fork.
    /// </summary>
    private static TurningSlider_Access Branch(string tag, pathNodes path)
    {
        SceneObject trigger = TriggerWorld.Zone("junction " + tag, tag, ForkAt, 2f);
        TurningSlider_Access access = trigger.AddComponent<TurningSlider_Access>();
        access.newPath = path;
        return access;
    }

    /// <summary>
    /// The locomotive's walker comes first, then the wagons in order, so one check covers the whole
    /// train.
    /// </summary>
    private static IEnumerable<SplineWalker> Walkers(TrainRig rig) =>
        new[] { rig.Walker }.Concat(rig.Wagons.Select(x => x.GetComponent<SplineWalker>()!));

    [Theory]
    [InlineData(0.51f, "right")]
    [InlineData(0.5f, "straight")]
    [InlineData(0.49f, "none")] // no left branch at this fork: the train keeps its path
    public void The_steering_at_entry_picks_the_branch_and_every_walker_heads_for_its_node_0(float steering, string expected)
    {
        using var w = new TriggerWorld();
        // The branches begin 12 m ahead, beyond the trigger, and are inactive until chosen, so
        // their active state tells which one was taken.
        pathNodes right = TriggerWorld.Branch("right branch", TriggerWorld.Ahead(12f) + new Vector3(1f, 0f, 0f), new Vector3(2f, 0f, -2f), 30);
        pathNodes straight = TriggerWorld.Branch("straight branch", TriggerWorld.Ahead(12f), new Vector3(0f, 0f, -2f), 30);
        Branch(TurningSlider_Access.TurnRightTag, right);
        Branch(TurningSlider_Access.StraightTag, straight);
        TrainRig rig = w.Train(3, 5f);
        w.Steering.Value = steering;
        pathNodes? chosen = expected switch { "right" => right, "straight" => straight, _ => null };

        // The distance condition ends the wait when no branch is taken: at 16 m the locomotive is
        // well past the fork at 6.
        w.StepUntil(() => right.SceneObject.ActiveSelf || straight.SceneObject.ActiveSelf || -rig.Locomotive.Transform.Position.Z > 16f);

        Assert.Equal(chosen == right, right.SceneObject.ActiveSelf);
        Assert.Equal(chosen == straight, straight.SceneObject.ActiveSelf);
        if (chosen == null)
        {
            w.Host.StepSeconds(3);
            // Even after the wagons have rolled on, each walker must still be on the starting
            // path.
            Assert.All(Walkers(rig), x => Assert.Same(w.Start, x._pathNodes[x.currentPathNode]));
            Assert.DoesNotContain(rig.Walker._pathNodes, p => p == right || p == straight);
            return;
        }
        Assert.Equal(30, chosen.nodes.Length); // woke with its object
        Assert.Same(chosen, rig.Walker.tmpPN);
        foreach (SplineWalker x in Walkers(rig))
        {
            // The branch takes entry 0 and both indexes return to 0. A leftover index would send a
            // walker to a node partway along the new path.
            Assert.Same(chosen, x._pathNodes[0]);
            Assert.Equal(0, x.currentPathNode);
            Assert.Equal(0, x.currentWayPoint);
        }
        w.Host.StepFrames(1);
        foreach (SplineWalker x in Walkers(rig))
        {
            Assert.Same(chosen.nodes[0], x.targetWayPoint);
        }

        // The wagons pass the trigger after the locomotive: that must not pull the locomotive back to node 0.
        w.Host.StepSeconds(8);
        // Progress beyond node 2 shows that the wagons' later entries did not reset the
        // locomotive.
        Assert.True(rig.Walker.currentWayPoint > 2);
        Assert.All(Walkers(rig), x => Assert.Same(chosen, x._pathNodes[x.currentPathNode]));
    }

    [Theory]
    [InlineData(TurningSlider_Access.TurnRightTag, 0.51f, true)]
    [InlineData(TurningSlider_Access.TurnRightTag, 0.5f, false)]
    [InlineData(TurningSlider_Access.TurnLeftTag, 0.49f, true)]
    [InlineData(TurningSlider_Access.TurnLeftTag, 0.5f, false)]
    [InlineData(TurningSlider_Access.StraightTag, 0.5f, true)]
    [InlineData(TurningSlider_Access.StraightTag, 0.500001f, false)]
    [InlineData("Untagged", 0.5f, false)]
    public void Each_tag_demands_its_own_steering(string tag, float steering, bool fires)
    {
        // Straight demands exactly 0.5, and left and right lie strictly on either side, so at most
        // one tag matches a given value. Even 0.500001 is no longer straight.
        Assert.Equal(fires, TurningSlider_Access.Chooses(tag, steering));
    }

    [Fact]
    public void A_wagon_or_a_body_without_a_walker_entering_does_nothing()
    {
        using var w = new TriggerWorld();
        pathNodes right = TriggerWorld.Branch("right branch", TriggerWorld.Ahead(12f), new Vector3(2f, 0f, -2f), 5);
        TrainRig rig = w.Train(2, 0f);
        // This steering would open the right branch, so only who enters can keep it shut.
        w.Steering.Value = 0.9f;
        // Over the first wagon, behind the locomotive; a crate stands in it too.
        SceneObject trigger = TriggerWorld.Zone("junction", TurningSlider_Access.TurnRightTag, -TrainBuilder.WagonSpacing, 2f);
        trigger.AddComponent<TurningSlider_Access>().newPath = right;
        var crate = new SceneObject("crate");
        crate.Transform.Position = trigger.Transform.Position;
        crate.AddComponent<BoxCollider>();

        w.Host.StepFrames(3);

        Assert.False(right.SceneObject.ActiveSelf);
        Assert.All(Walkers(rig), x => Assert.DoesNotContain(right, x._pathNodes));
    }

    [Fact]
    public void A_locomotive_with_an_empty_path_table_still_takes_the_branch()
    {
        using var w = new TriggerWorld();
        pathNodes left = TriggerWorld.Branch("left branch", TriggerWorld.Ahead(12f) + new Vector3(-1f, 0f, 0f), new Vector3(-2f, 0f, -2f), 5);
        Branch(TurningSlider_Access.TurnLeftTag, left);
        TrainRig rig = w.Train(0, 5f);
        // With an empty table there is no entry 0 to overwrite, so the handover has to supply a
        // new array.
        rig.Walker._pathNodes = Array.Empty<pathNodes?>();
        rig.Walker.canMove = false;
        w.Steering.Value = 0.2f;
        // Carried into the trigger by hand: its empty table keeps it from walking there itself.
        rig.Locomotive.Transform.Position = TriggerWorld.Ahead(ForkAt);

        w.StepUntil(() => left.SceneObject.ActiveSelf, maxFrames: 10);

        Assert.Same(left, rig.Walker._pathNodes[0]);
        Assert.Equal(0, rig.Walker.currentPathNode);
    }
    /// <summary>Frame length in real seconds of frame i.</summary>
    private static double FrameTime(string pattern, int i) => pattern switch
    {
        "60 Hz" => 1 / 60.0,
        "20 Hz" => 1 / 20.0,
        "3 Hz" => 1 / 3.0,
        "uneven" => i % 2 == 0 ? 0.001 : 0.3,
        _ => throw new ArgumentException(pattern),
    };

    /// <summary>
    /// Frame pattern, and A read as released in every third frame (at offset 0, 1 or 2; −1 never): some offset
    /// puts the dropped frame just before the one in which the locomotive enters the junction.
    /// </summary>
    public static TheoryData<string, int> HeldLeftCases()
    {
        var data = new TheoryData<string, int>();
        // Four frame patterns times four offsets make 16 cases.
        foreach (string pattern in new[] { "60 Hz", "20 Hz", "3 Hz", "uneven" })
        {
            foreach (int dropAt in new[] { -1, 0, 1, 2 })
            {
                data.Add(pattern, dropAt);
            }
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(HeldLeftCases))]
    public void In_level_one_A_held_from_the_start_takes_the_left_branch_whatever_the_frame_times(string pattern, int dropAt)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        Input.State.SetKey(Key.A, true);
        Input.State.SetKey(Key.W, true);
        f.StepSeconds(4.1);
        LevelScene.Last!.ObjectiveOk.OnClick.Invoke();
        TurningSlider_Access left = SceneObject.FindAllWithTag(TurningSlider_Access.TurnLeftTag).Single().GetComponent<TurningSlider_Access>()!;
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        Engine.UI.Scrollbar bar = d._hud!.leftRight_scroll!.GetComponent<Engine.UI.Scrollbar>()!;

        double t = 0;
        // Ends when the branch is taken, the level ends or 60 simulated seconds have passed. The
        // assertions after the loop tell these apart.
        for (int i = 0; t < 60 && walker.tmpPN != left.newPath && !d.level_complete_or_fail_event; i++)
        {
            // With an offset of 1 the key reads as released in frames 1, 4, 7 and so on. At 3 Hz
            // each such gap lasts a third of a second.
            Input.State.SetKey(Key.A, dropAt < 0 || i % 3 != dropAt);
            double dt = FrameTime(pattern, i);
            f.Host.Step(dt);
            t += dt;
        }

        Assert.Same(left.newPath, walker.tmpPN);
        Assert.Same(left.newPath, walker._pathNodes[walker.currentPathNode]);
        // The scrollbar must stand at its full left end, not merely below the middle, despite the
        // dropped frames.
        Assert.Equal(0f, bar.Value);
        // Past the fork the train runs on the branch, away from the blown bridge.
        f.StepSeconds(15);
        Assert.False(d.level_complete_or_fail_event);
    }
}
