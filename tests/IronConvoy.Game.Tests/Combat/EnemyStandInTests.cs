/*
 * Runs enemies through their whole behaviour: seeing, fighting rivals, chasing, patrolling,
 * keeping apart and dying. The first tests build a small CombatWorld, place enemies with w.Enemy
 * and step time, then read the NPCAI's state, target and trigger. The last one loads a real level
 * through LevelFixture, because the enemy count and the win belong to the level's handler. Results
 * depend on simulated time, so the order of moving objects, stepping and reading matters
 * throughout.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Combat;

public class EnemyStandInTests
{
    /// <summary>
    /// The view angle is the full width, so 120 allows 60 degrees to either side. At (30, -20) the
    /// body is atan(30/20), about 56 degrees, off the facing and is seen; at (40, -5) it is about
    /// 83 degrees off and is not. The range is set to 150 in the test, so 160 ahead fails on
    /// distance alone.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool, bool> SightCases() => new()
    {
        // what, where the body stands (the enemy is at the origin facing −Z), field of view, a wall between, seen
        { "ahead in range", new Vector3(0f, 0f, -40f), 120f, false, true },
        { "ahead at the edge of the view", new Vector3(30f, 0f, -20f), 120f, false, true },
        { "to the side, outside the view", new Vector3(40f, 0f, -5f), 120f, false, false },
        { "behind", new Vector3(0f, 0f, 40f), 120f, false, false },
        { "behind, seeing all round", new Vector3(0f, 0f, 40f), 360f, false, true },
        { "ahead beyond range", new Vector3(0f, 0f, -160f), 120f, false, false },
        { "ahead behind a wall", new Vector3(0f, 0f, -40f), 120f, true, false },
    };

    [Theory]
    [MemberData(nameof(SightCases))]
    public void An_enemy_sees_what_is_in_range_in_its_view_and_not_behind_a_wall(string what, Vector3 at, float fov, bool wall, bool seen)
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(at);
        (NPCAI ai, _, _) = w.Enemy(Vector3.Zero, robot.SceneObject);
        ai.fieldOfView = fov;
        ai.sightRange = 150f;
        if (wall)
        {
            var block = new SceneObject(w.Host, "Wall");
            // Halfway to the body and raised by half its height, so the block stands on the
            // ground: for a body at z -40 it sits at z -20, reaching from 0 to 8 in height and 10
            // to either side.
            block.Transform.Position = at * 0.5f + new Vector3(0f, 4f, 0f);
            block.AddComponent<BoxCollider>().Size = new Vector3(20f, 8f, 1f);
        }
        w.StepFrames(1);
        // Sight is asked for directly before the AI is enabled, so a wrong angle, range or wall
        // check fails here with the case's name, apart from any fault in the state machine below.
        Assert.True(seen == ai.CanSee(robot.Transform, ai.targetEyeHeight), what);

        // Thinking, it acts on it: it turns on the player it sees, or stays on its (empty) patrol.
        ai.Enabled = true;
        w.StepSeconds(0.5);
        Assert.Equal(seen, ai.SeesTarget);
        Assert.Equal(seen ? NPCState.Attack : NPCState.Patrol, ai.State);
    }

    /// <summary>
    /// Sides 1 and 2 differ and must fight; two enemies of side 3 must not. The same assertions
    /// serve both rows, with the expected outcome passed in as fight.
    /// </summary>
    [Theory]
    [InlineData(1, 2, true)]
    [InlineData(3, 3, false)]
    public void Enemies_of_different_sides_fight_and_of_one_side_leave_each_other_alone(int sideA, int sideB, bool fight)
    {
        using var w = new CombatWorld();
        // The player is far out of sight: only the other enemy can draw fire.
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, 900f));
        (NPCAI a, NPCAttack attackA, Animator animA) = w.Enemy(Vector3.Zero, robot.SceneObject, yaw: 0f, faction: sideA, thinking: true, name: "A");
        (NPCAI b, NPCAttack attackB, _) = w.Enemy(new Vector3(0f, 0f, -40f), robot.SceneObject, yaw: 180f, faction: sideB, thinking: true, name: "B");

        w.StepSeconds(2);
        // The check runs in both directions, since each enemy picks its target on its own. They
        // face each other 40 units apart: yaw 0 looks along −Z and yaw 180 back along +Z.
        Assert.Equal(fight, a.target == b.Transform);
        Assert.Equal(fight, b.target == a.Transform);
        Assert.Equal(fight, a.Attacking);
        Assert.Equal(fight, animA.GetBool(NPCAI.AttackingParameter));
        // The attack routine pulls the trigger at a rival; the shot aims at where it was seen.
        Assert.Equal(fight, attackA.shootStartTime > 0f);
        if (fight)
        {
            Assert.True(Vector3.Distance(attackA.targetPos, b.Transform.Position) < 2f);
        }
        else
        {
            Assert.Equal(robot.Transform, a.target);
            Assert.Equal(robot.Transform, b.target);
        }
        // Holds in both rows: neither the rivals' shots nor idle enemies may hurt the distant
        // player.
        Assert.Equal(1000f, robot.healthLeft);
    }

    [Fact]
    public void The_player_is_everyone_s_enemy_and_an_enemy_out_of_sight_is_chased_to_where_it_was_last_seen()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, -60f));
        (NPCAI a, _, _) = w.Enemy(new Vector3(-5f, 0f, 0f), robot.SceneObject, faction: 1, thinking: true, name: "A");
        (NPCAI b, _, _) = w.Enemy(new Vector3(5f, 0f, 0f), robot.SceneObject, faction: 1, thinking: true, name: "B");
        // The robot is about 60 units away, and about 70 after its later move. A range of 100
        // covers both, so the enemies need not close in to attack, and only the wall can end the
        // attack.
        a.attackRange = b.attackRange = 100f;
        w.StepSeconds(1.5);
        Assert.All(new[] { a, b }, ai =>
        {
            Assert.Same(robot.Transform, ai.target);
            Assert.Equal(NPCState.Attack, ai.State);
        });
        Assert.True(robot.healthLeft < 1000f);

        // It fires in volleys: the trigger goes off for the hold between them while it keeps attacking.
        // Two whole cycles, so the share of firing frames does not depend on where the count starts.
        int frames = (int)MathF.Round((a.volleySeconds + a.holdSeconds) * 2f * 60f);
        // hold counts the current run of frames without fire and drops to zero when the trigger is
        // on; longestHold keeps the longest such run. Two cycles contain at least one uncut hold,
        // even if counting starts in the middle of one.
        int longestHold = 0, hold = 0, firing = 0;
        for (int i = 0; i < frames; i++)
        {
            w.StepFrames(1);
            Assert.Equal(NPCState.Attack, a.State);
            hold = a.Attacking ? 0 : hold + 1;
            firing += a.Attacking ? 1 : 0;
            longestHold = Math.Max(longestHold, hold);
        }
        Assert.InRange(longestHold, (int)(a.holdSeconds * 60) - 2, (int)(a.holdSeconds * 60) + 2);
        // The firing part of the counted frames. With a volley of 2 s and a hold of 1 s, for
        // example, there would be 360 frames, of which 240 fire. The margins of a few frames
        // absorb rounding at the switches.
        float share = frames * a.volleySeconds / (a.volleySeconds + a.holdSeconds);
        Assert.InRange(firing, share - 4f, share + 4f);

        // The robot slips behind a wall: they run to where they saw it, and give up after their memory runs out.
        var wall = new SceneObject(w.Host, "Wall");
        // Lies across z -30 and reaches 30 to either side, so it cuts the line from both enemies
        // to the robot's new place at z -70.
        wall.Transform.Position = new Vector3(0f, 4f, -30f);
        wall.AddComponent<BoxCollider>().Size = new Vector3(60f, 8f, 1f);
        robot.Transform.Position = new Vector3(0f, 0f, -70f);
        // Read before any frame runs after the move, so it is where the robot was last seen and
        // not where it now hides.
        Vector3 seenAt = a.lastVisibleTargetPosition;
        w.StepSeconds(1);
        Assert.Equal(NPCState.Chase, a.State);
        Assert.False(a.Attacking);
        // Measured after the chase has begun, so the next second must bring the enemy more than 3
        // units closer to the remembered spot; merely being in the Chase state is not enough.
        float before = Vector3.Distance(a.Transform.Position, seenAt);
        w.StepSeconds(1);
        Assert.True(Vector3.Distance(a.Transform.Position, seenAt) < before - 3f);
        // Two seconds have already passed out of sight; waiting the full memory and one more
        // second puts the check clearly past the limit.
        w.StepSeconds(a.memorySeconds + 1f);
        Assert.Equal(NPCState.Patrol, a.State);
    }

    [Fact]
    public void An_enemy_walks_its_route_round_and_crowded_enemies_step_apart()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, 900f));
        (NPCAI walker, _, _) = w.Enemy(Vector3.Zero, robot.SceneObject, thinking: true, name: "Walker");
        var route = new SceneObject(w.Host, "Route");
        foreach (Vector3 p in new[] { new Vector3(0f, 0f, -12f), new Vector3(12f, 0f, -12f) })
        {
            new SceneObject(w.Host, "Point").Transform.SetParent(route.Transform, false);
            // The point just added is the last child. Its world position is set after parenting,
            // and both points are in place before the route component is added below.
            route.Transform.GetChild(route.Transform.ChildCount - 1).Position = p;
        }
        NPCRoute patrol = walker.SceneObject.AddComponent<NPCRoute>();
        patrol.route = route.AddComponent<NPCWaypointRoute>();
        walker.route = patrol;

        var visited = new HashSet<int>();
        // Samples the next point twice a second for 20 seconds. The set drops repeats, so
        // comparing it with 0 and 1 shows that both were headed for and that the index never left
        // the route in any sample.
        for (int i = 0; i < 40; i++)
        {
            w.StepSeconds(0.5);
            visited.Add(patrol.nextPoint);
        }
        // Both points reached at least once each and the walk keeps going round.
        Assert.Equal(new[] { 0, 1 }, visited.OrderBy(v => v).ToArray());
        Assert.Equal(NPCState.Patrol, walker.State);

        (NPCAI c, _, _) = w.Enemy(new Vector3(40f, 0f, 40f), robot.SceneObject, thinking: true, name: "C");
        (NPCAI d, _, _) = w.Enemy(new Vector3(40.2f, 0f, 40f), robot.SceneObject, thinking: true, name: "D");
        // C and D start only 0.2 apart. They must spread to more than 0.8 of the personal space,
        // which leaves some slack for a push that fades out near the full distance.
        w.StepSeconds(2);
        Assert.True(Vector3.Distance(c.Transform.Position, d.Transform.Position) > 0.8f * c.personalSpace);
    }

    [Fact]
    public void A_container_of_five_completes_after_the_fifth_ordinary_death_each_swapping_in_its_dead_model()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(6);
        Transform level = d.totalLevels[6].Transform;
        Transform container = level.Find(LevelLayout.EnemiesName)!;
        // Exactly five standing ones: the level's own enemies leave before the count is taken.
        while (container.ChildCount > 0)
        {
            SceneObject extra = container.GetChild(container.ChildCount - 1).SceneObject;
            NPCAI? npc = extra.GetComponent<NPCAI>();
            if (npc != null)
            {
                // Detached enemies are taken out of the registry by hand, since they leave without
                // dying.
                d.npcManager!.Unregister(npc);
            }
            // Detaching is what lowers ChildCount and so ends the loop; hiding the enemy alone
            // would leave it running forever.
            extra.Transform.SetParent(null, keepWorldPose: true);
            extra.SetActive(false);
        }
        // The container is empty by now, so i runs from 0 to 4 and the soldiers stand 6 apart,
        // from x 60 to 84.
        for (int i = container.ChildCount; i < 5; i++)
        {
            LevelLayout.Enemy(f.Host, container, null, i, new LevelEnemy(new Vector3(60f + 6f * i, 0f, 300f), 0f) { Kind = EnemyKind.Soldier });
        }
        f.StepFrames(1);
        Assert.Equal(5, d.totalNumber_OfEnemies_InLevel);
        // Collected before the killing starts, so the references stay at hand after each enemy is
        // hidden.
        NPCAI[] enemies = container.SceneObject.GetComponentsInChildren<NPCAI>();
        Assert.Equal(5, enemies.Length);

        for (int i = 0; i < 5; i++)
        {
            SceneObject enemy = enemies[i].SceneObject;
            Vector3 at = enemy.Transform.Position;
            NPCHealth health = enemy.GetComponent<NPCHealth>()!;
            INPCDamage damage = NPCDamage.Find(enemy.Transform.GetChild(0).SceneObject)!;
            Assert.Same(health, damage);
            // Leaves exactly 1 hit point, which must not kill; the next hit of 5 does. The death
            // is thus tied to the health running out and not to the first hit.
            damage.ApplyDamage(health.hitPoints - 1f, Vector3.UnitZ, Vector3.Zero, d.Robot!.Transform, true, false, null, Vector3.Zero);
            Assert.True(enemy.ActiveSelf);
            damage.ApplyDamage(5f, -Vector3.UnitZ, Vector3.Zero, d.Robot!.Transform, true, true, null, Vector3.UnitX * 50f);

            Assert.False(enemy.ActiveSelf);
            Assert.DoesNotContain(enemies[i], d.npcManager!.Npcs);
            // Must already be right without a frame in between: 4 after the first death, 0 after
            // the fifth.
            Assert.Equal(4 - i, d.totalNumber_OfEnemies_InLevel);
            SceneObject dead = health.deadModel!;
            // The enemy itself is hidden now, so a dead model still parented to it could not be
            // active in the hierarchy. It must have been moved out, and not into the container of
            // the living.
            Assert.True(dead.ActiveInHierarchy);
            Assert.False(dead.Transform.IsChildOf(container));
            Assert.True(Vector3.Distance(at, dead.Transform.Position) < 1e-3f);
            // The dead take no more damage and are not counted twice.
            damage.ApplyDamage(500f, Vector3.Zero, Vector3.Zero, null, true, false, null, Vector3.Zero);
            Assert.Equal(4 - i, d.totalNumber_OfEnemies_InLevel);
            if (i == 3)
            {
                // Longer than the two seconds or so that a win takes after the last death, so a
                // completion wrongly started with one enemy left would show here.
                f.StepSeconds(3);
                Assert.False(d.level_complete_or_fail_event);
            }
        }
        // Brackets the delay: not yet complete 1.9 s after the fifth death, complete by 2.1 s.
        f.StepSeconds(1.9);
        Assert.False(d.level_complete_or_fail_event);
        f.StepSeconds(0.2);
        Assert.True(d.level_complete_or_fail_event);
        // The event flag is raised for a win and a loss alike; the hidden failure panel is what
        // tells that this was a win.
        Assert.False(d.level_fail!.ActiveSelf);
    }
}
