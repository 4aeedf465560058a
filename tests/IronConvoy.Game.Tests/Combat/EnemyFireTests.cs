/*
 * Checks when an armed enemy fires, where it aims and what its shots do to the body they hit. The
 * tests build a CombatWorld whose enemy has its AI switched off, then set by hand what the attack
 * reads: the target, the last seen position and the animator's "Attacking" flag. Timing tests step
 * frames and let the burst control decide, watching shootStartTime for shots; aiming and damage
 * tests call FireOneShot directly and so bypass that control. Colliders get a frame to join the
 * physics world before shots that must hit are fired directly.
 */
using System.Numerics;
using System.Text;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Tests.Combat;

/// <summary>
/// The enemy's AI component is disabled here, so the values a test writes to it stay as written
/// until the test changes them.
/// </summary>
public class EnemyFireTests
{
    /// <summary>One letter per frame: 'X' when the enemy fired on that frame, '-' when not.</summary>
    private static string ShotPattern(CombatWorld w, NPCAttack attack, int frames, double dt)
    {
        // A shot is recognised by a changed shootStartTime, so the clock must advance between
        // shots (dt above zero), and more than one shot in a frame would still give one 'X'.
        var pattern = new StringBuilder();
        float last = attack.shootStartTime;
        for (int i = 0; i < frames; i++)
        {
            w.StepFrames(1, dt);
            pattern.Append(attack.shootStartTime != last ? 'X' : '-');
            last = attack.shootStartTime;
        }
        return pattern.ToString();
    }

    [Fact]
    public void A_burst_of_three_is_followed_by_a_one_frame_pause_and_the_first_frame_waits_for_attacking()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -30f));
        (NPCAI ai, NPCAttack attack, Animator animator) = w.Enemy(Vector3.Zero, robot.SceneObject);
        // The spot is 2 above the robot's feet, inside its 6.6 high capsule, and 30 units off is
        // near enough for the aim not to spread. Shots therefore land, which the health check at
        // the end relies on.
        ai.lastVisibleTargetPosition = new Vector3(0f, 2f, -30f);
        animator.SetBool(NPCAI.AttackingParameter, true);

        // Frames longer than the 0.09 s interval: only the burst limits the fire. The first frame has not yet seen
        // "Attacking" (it is read late in the frame).
        Assert.Equal("-XXX-XXX-XXX-", ShotPattern(w, attack, 13, 0.1));
        Assert.True(robot.healthLeft < 1000f);
    }

    [Fact]
    public void Shots_within_a_burst_are_at_least_the_interval_apart_and_a_burst_never_overruns()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -30f));
        (NPCAI ai, NPCAttack attack, Animator animator) = w.Enemy(Vector3.Zero, robot.SceneObject);
        ai.lastVisibleTargetPosition = new Vector3(0f, 2f, -30f);
        animator.SetBool(NPCAI.AttackingParameter, true);
        // This frame lets the attack see "Attacking", so the 120 measured frames start with an
        // enemy that is ready to fire.
        w.StepFrames(1);

        var times = new List<float>();
        for (int i = 0; i < 120; i++)
        {
            float before = attack.shootStartTime;
            w.StepFrames(1);
            // The counter must go back after each burst; without that it would pass 3 on the
            // fourth of the twenty shots.
            Assert.InRange(attack.shotsFired, 0, 3);
            if (attack.shootStartTime != before)
            {
                times.Add(attack.shootStartTime);
            }
        }
        // Two seconds of 1/60 s frames: one shot every sixth frame (the first frame past 0.09 s), pauses included.
        Assert.Equal(20, times.Count);
        // 0.09 s is 5.4 frames of 1/60 s, so shots fall on each sixth frame, 0.1 s apart, and 120
        // / 6 gives 20. The one-frame pause fits inside that wait and costs no extra time.
        for (int i = 1; i < times.Count; i++)
        {
            Assert.True(times[i] - times[i - 1] >= NPCAttack.ShotInterval, $"shots {i - 1} and {i} are {times[i] - times[i - 1]:0.000} s apart");
        }
        Assert.Equal(NPCAttack.ShotInterval, attack.fireRate);
    }

    /// <summary>
    /// The bound itself is excluded: 1 can add only 0, the same as no extra, while 3 adds 0, 1 or 2
    /// and gives bursts of 3, 4 or 5.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { 3 })]
    [InlineData(1, new[] { 3 })]
    [InlineData(3, new[] { 3, 4, 5 })]
    public void The_random_extra_of_a_burst_is_below_its_bound(int randomShots, int[] lengths)
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -30f));
        (NPCAI ai, NPCAttack attack, Animator animator) = w.Enemy(Vector3.Zero, robot.SceneObject, randomShots: randomShots);
        ai.lastVisibleTargetPosition = new Vector3(0f, 2f, -30f);
        animator.SetBool(NPCAI.AttackingParameter, true);

        // Even if each burst had five shots and a pause, 400 frames would hold about 66 of them,
        // so the count of more than 50 below holds for any draw.
        string pattern = ShotPattern(w, attack, 400, 0.1);
        // The last burst may be cut short by the end of the run.
        string whole = pattern[..(pattern.LastIndexOf('-') + 1)];
        // Splitting at the pauses leaves runs of 'X' whose lengths are the burst lengths. Removing
        // empty entries drops the blanks made by the waiting first frame and the closing pause.
        int[] bursts = whole.Split('-', StringSplitOptions.RemoveEmptyEntries).Select(b => b.Length).ToArray();
        Assert.True(bursts.Length > 50);
        Assert.All(bursts, b => Assert.Contains(b, lengths));
        // Every allowed length turns up: the extra is drawn, not fixed.
        Assert.Equal(lengths, bursts.Distinct().OrderBy(b => b).ToArray());
    }

    /// <summary>
    /// Each case breaks one condition and leaves the others met, so a shot would point to the
    /// condition that is not being checked.
    /// </summary>
    [Theory]
    [InlineData("attacking off")]
    [InlineData("target is a rival")]
    [InlineData("no target")]
    public void The_burst_control_holds_fire_unless_attacking_at_the_player(string condition)
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -30f));
        (NPCAI ai, NPCAttack attack, Animator animator) = w.Enemy(Vector3.Zero, robot.SceneObject);
        (NPCAI rival, _, _) = w.Enemy(new Vector3(10f, 0f, -10f), robot.SceneObject, faction: 2, name: "Rival");
        ai.lastVisibleTargetPosition = new Vector3(0f, 2f, -30f);
        animator.SetBool(NPCAI.AttackingParameter, condition != "attacking off");
        ai.target = condition switch
        {
            "target is a rival" => rival.Transform,
            "no target" => null,
            _ => ai.target,
        };

        // With all conditions met, these 30 frames would show 22 shots: a waiting frame, seven
        // rounds of three shots and a pause, then one more shot.
        Assert.Equal(new string('-', 30), ShotPattern(w, attack, 30, 0.1));
        Assert.Equal(1000f, robot.healthLeft);
    }

    /// <summary>
    /// The rows at 112.5 and 112.6 pin the edge from both sides: 112.5 itself still counts as near.
    /// The rival rows show that the spread depends on distance alone, while the lift needs the
    /// player as target.
    /// </summary>
    public static TheoryData<float, bool, bool> AimCases() => new()
    {
        // distance to the last seen position, the target is the player, the aim spreads
        { 40f, true, false },
        { 112.5f, true, false },
        { 112.6f, true, true },
        { 300f, true, true },
        { 112.5f, false, false },
        { 112.6f, false, true },
    };

    [Theory]
    [MemberData(nameof(AimCases))]
    public void Within_112_5_units_every_shot_hits_the_seen_spot_beyond_it_spreads_and_at_the_player_rises_along_its_up(
        float distance, bool atPlayer, bool spreads)
    {
        // The player stands 40 units beyond the seen spot, so a shot aimed at its present position
        // instead of the remembered one would fail the offset check.
        using var w = new CombatWorld();
        // The player lies on its side: its up is world −X, which the aim must follow (not world up).
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -distance - 40f));
        robot.Transform.Rotation = MathX.Euler(0f, 0f, 90f);
        (NPCAI ai, NPCAttack attack, _) = w.Enemy(Vector3.Zero, robot.SceneObject);
        (NPCAI rival, _, _) = w.Enemy(new Vector3(0f, 0f, -distance), robot.SceneObject, faction: 2, name: "Rival");
        if (!atPlayer)
        {
            ai.target = rival.Transform;
            ai.RestartNPC();
        }
        attack.inaccuracy = 2f;
        ai.targetEyeHeight = 5f;
        var seen = new Vector3(0f, 0f, -distance);
        ai.lastVisibleTargetPosition = seen;
        // The lift is expected only when both hold, player as target and spread: a near shot at
        // the player goes to the seen spot itself, and a far shot at the rival scatters around it
        // unraised.
        Vector3 lift = atPlayer && spreads ? robot.Transform.Up * 5f : Vector3.Zero;

        var aims = new HashSet<Vector3>();
        for (int i = 0; i < 40; i++)
        {
            attack.FireOneShot();
            // Taking away the spot and the lift leaves the scatter, whose largest axis may reach
            // the inaccuracy of 2, plus a little for float rounding. Without spread the range is 0
            // to 0, so the aim must match exactly.
            Vector3 off = attack.targetPos - seen - lift;
            Assert.InRange(MathF.Max(MathF.Abs(off.X), MathF.Max(MathF.Abs(off.Y), MathF.Abs(off.Z))), 0f, spreads ? 2f + 1e-4f : 0f);
            aims.Add(attack.targetPos);
            // The enemy stands at the world origin, so the ray has to start at its eye height
            // straight above that.
            Assert.Equal(new Vector3(0f, ai.eyeHeight, 0f), attack.rayOrigin);
            Assert.Equal(1f, attack.targetDir.Length(), 4);
        }
        Assert.Equal(spreads, aims.Count > 1);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shot_takes_one_or_two_from_the_body_it_hits_and_never_from_the_other(bool atLocomotive)
    {
        using var w = new CombatWorld();
        // The two bodies stand 40 units apart, on either side of the enemy's line ahead, so a shot
        // at one can't pass through the other.
        CarHealthExtension train = w.Locomotive(new Vector3(-20f, 0f, -40f));
        HeroControllerExtension robot = w.Robot(new Vector3(20f, 0f, -40f));
        SceneObject aimed = atLocomotive ? train.SceneObject : robot.SceneObject;
        (NPCAI ai, NPCAttack attack, _) = w.Enemy(Vector3.Zero, aimed);
        // 1.5 above the base lies inside both shapes: the robot's capsule spans 0 to 6.6 and the
        // locomotive's box 0.1 to 3.7.
        ai.lastVisibleTargetPosition = aimed.Transform.Position + Vector3.UnitY * 1.5f;
        w.StepFrames(1);

        var taken = new HashSet<float>();
        // Sixty shots take at most 120 of the 1000 health, so the body survives and each
        // difference is a full shot's damage.
        for (int i = 0; i < 60; i++)
        {
            float before = atLocomotive ? train.healthLeft : robot.healthLeft;
            attack.FireOneShot();
            float after = atLocomotive ? train.healthLeft : robot.healthLeft;
            taken.Add(before - after);
            Assert.True(attack.hitObject);
            Assert.Same(aimed, attack.LastHit.SceneObject);
        }
        // Both amounts have to turn up and no other may, so a miss (0) would fail here too.
        Assert.Equal(new[] { 1f, 2f }, taken.OrderBy(t => t).ToArray());
        Assert.Equal(1000f, atLocomotive ? robot.healthLeft : train.healthLeft);
        // No frame runs between the shots, so nothing ends the burst and the counter keeps rising
        // past the burst length.
        Assert.Equal(60, attack.shotsFired);
    }

    [Fact]
    public void The_enemy_s_own_parts_on_the_line_are_passed_over_and_a_crate_in_the_way_takes_the_push_not_the_robot()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -40f));
        (NPCAI ai, NPCAttack attack, _) = w.Enemy(Vector3.Zero, robot.SceneObject);
        // The seen spot is at the enemy's eye height of 1.6, which makes the line of fire level.
        // It runs through the gun and later through the middle of the crate.
        ai.lastVisibleTargetPosition = new Vector3(0f, 1.6f, -40f);
        // The enemy's gun sticks out into the line of fire.
        var gun = new SceneObject(w.Host, "Gun");
        gun.Transform.SetParent(ai.Transform, false);
        gun.Transform.LocalPosition = new Vector3(0f, 1.6f, -1.5f);
        gun.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 1.2f);
        w.StepFrames(1);

        attack.FireOneShot();
        Assert.True(attack.hitObject);
        Assert.Same(robot.SceneObject, attack.LastHit.SceneObject);
        Assert.True(robot.healthLeft < 1000f);
        float robotHealth = robot.healthLeft;

        var crate = new SceneObject(w.Host, "Crate");
        crate.Transform.Position = new Vector3(0f, 1.6f, -20f);
        crate.AddComponent<BoxCollider>().Size = Vector3.One;
        Rigidbody rb = crate.AddComponent<Rigidbody>();
        // Without gravity the crate stays on the line of fire, and its motion comes from the
        // shot's push.
        rb.UseGravity = false;
        w.StepFrames(1);
        attack.FireOneShot();
        Assert.Same(crate, attack.LastHit.SceneObject);
        // The push shows in the velocity once physics has stepped. Negative Z points away from the
        // enemy, and the robot's health must still be what the first shot left.
        w.StepFrames(2);
        Assert.True(rb.Velocity.Z < -0.1f, $"the crate moves at {rb.Velocity}");
        Assert.Equal(robotHealth, robot.healthLeft);
    }

    [Fact]
    public void A_shot_that_hits_nothing_still_counts_and_shows_its_flash()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -40f));
        (NPCAI ai, NPCAttack attack, _) = w.Enemy(Vector3.Zero, robot.SceneObject);
        // The spot lies at a right angle to the robot and only 30 units away, so no spread can
        // carry the shot into it.
        ai.lastVisibleTargetPosition = new Vector3(30f, 1.6f, 0f);
        attack.FireOneShot();
        Assert.False(attack.hitObject);
        Assert.Equal(1, attack.shotsFired);
        Assert.True(attack.mFlashState);
    }

    [Fact]
    public void Flashes_show_for_a_third_of_the_interval_tracers_face_the_target_until_attacking_stops()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -30f));
        (NPCAI ai, NPCAttack attack, Animator animator) = w.Enemy(Vector3.Zero, robot.SceneObject, burstShots: 1);
        ai.lastVisibleTargetPosition = new Vector3(0f, 2f, -30f);
        // Flashes start disabled and tracers inactive, so whatever shows later was switched on by
        // the attack.
        MeshRenderer Flash(string name)
        {
            var f = new SceneObject(w.Host, name);
            f.Transform.SetParent(ai.Transform, false);
            MeshRenderer r = f.AddComponent<MeshRenderer>();
            r.Enabled = false;
            return r;
        }
        Transform Tracer(string name)
        {
            var t = new SceneObject(w.Host, name);
            t.Transform.SetParent(ai.Transform, false);
            t.Transform.LocalPosition = new Vector3(0.5f, 1.5f, -1f);
            t.SetActive(false);
            return t.Transform;
        }
        attack.muzzleFlash = Flash("flash");
        attack.muzzleFlash2 = Flash("flash 2");
        attack.BulletTracer = Tracer("tracer");
        attack.BulletTracer2 = Tracer("tracer 2");
        var target = new SceneObject(w.Host, "bullets target");
        // This point is about 19 degrees away from the last seen position as the tracer sees it,
        // so the check on Forward tells the two apart.
        target.Transform.Position = new Vector3(10f, 1.5f, -30f);
        attack.bulletstarget = target.Transform;

        animator.SetBool(NPCAI.AttackingParameter, true);
        w.StepFrames(2);
        // The shot of the second frame shows its flash and both tracers at once, turned to the bullets' target.
        Assert.True(attack.muzzleFlash.Enabled && attack.muzzleFlash2.Enabled);
        Assert.True(attack.BulletTracer.SceneObject.ActiveSelf && attack.BulletTracer2.SceneObject.ActiveSelf);
        Vector3 toTarget = Vector3.Normalize(target.Transform.Position - attack.BulletTracer.Position);
        Assert.True(Vector3.Dot(attack.BulletTracer.Forward, toTarget) > 0.999f);

        // 0.03 s (a third of the interval) later the flash is gone and the tracers stay.
        w.StepFrames(2);
        Assert.False(attack.muzzleFlash.Enabled || attack.muzzleFlash2.Enabled);
        Assert.True(attack.BulletTracer.SceneObject.ActiveSelf);

        animator.SetBool(NPCAI.AttackingParameter, false);
        w.StepFrames(1);
        Assert.False(attack.BulletTracer.SceneObject.ActiveSelf || attack.BulletTracer2.SceneObject.ActiveSelf);
        Assert.False(attack.muzzleFlash.Enabled);
    }
}
