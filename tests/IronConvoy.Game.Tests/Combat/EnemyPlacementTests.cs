/*
 * Places enemies through LevelLayout.Enemy in a bare CombatWorld and checks what the rest of the
 * game relies on afterwards. The first test places a visible enemy with a route and checks its
 * name, layer, health, weapon and target, and where its route hangs. The second places a hidden
 * one and checks that it stays out of the registry until it is activated. Both set
 * w.Registry.playerObj beforehand, because the enemy's target is expected to come from there.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Combat;

public class EnemyPlacementTests
{
    /// <summary>The auto-aim's sphere search: layer 13 only.</summary>
    private const int AutoAimMask = 8192;

    /// <summary>
    /// Both kinds go through the same assertions, so a soldier and a robot must offer the same
    /// parts: a nested body child, a dead model, two muzzle flashes and two tracers.
    /// </summary>
    [Theory]
    [InlineData(EnemyKind.Soldier)]
    [InlineData(EnemyKind.Robot)]
    public void A_placed_enemy_is_armed_and_found_where_the_weapons_look(EnemyKind kind)
    {
        using var w = new CombatWorld();
        // Stands 120 units from the enemy's spot in z, well clear of the three-unit sphere
        // searched below.
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, 100f));
        w.Registry.playerObj = robot.SceneObject;
        var level = new SceneObject(w.Host, "Level");
        Transform container = new SceneObject(w.Host, LevelLayout.EnemiesName).Transform;
        container.SetParent(level.Transform, false);
        Transform routes = new SceneObject(w.Host, LevelLayout.EnemyRoutesName).Transform;
        routes.SetParent(level.Transform, false);
        var spot = new Vector3(10f, 0f, -20f);
        SceneObject enemy = LevelLayout.Enemy(w.Host, container, routes, 0, new LevelEnemy(spot, 90f)
        {
            Id = "gate guard",
            Kind = kind,
            Faction = 2,
            HitPoints = 77f,
            BurstShots = 4,
            RandomShots = 1,
            Route = new[] { spot, spot + new Vector3(10f, 0f, 0f) },
        });
        w.StepFrames(1);

        Assert.Equal("gate guard", enemy.Name);
        Assert.Equal(("Enemy", 13), (enemy.Tag, enemy.Layer));
        // The auto-aim's sphere finds it, and the damage seam reaches its health from any of its parts.
        var found = new List<Collider>();
        // The mask is 1 << 13 = 8192, matching the layer asserted above. Assert.Single also fails
        // if a second collider of the enemy sits on that layer.
        Physics.OverlapSphere(spot + Vector3.UnitY, 3f, found, AutoAimMask);
        Collider body = Assert.Single(found);
        Assert.Same(enemy, body.SceneObject);
        // The search starts two levels below the enemy, so Find has to reach the health from a
        // nested part and not just from the root.
        NPCHealth health = Assert.IsType<NPCHealth>(NPCDamage.Find(enemy.Transform.GetChild(0).GetChild(0).SceneObject));
        Assert.Equal(77f, health.hitPoints);
        Assert.NotNull(health.deadModel);
        Assert.False(health.deadModel!.ActiveSelf);

        NPCAI ai = enemy.GetComponent<NPCAI>()!;
        Assert.Contains(ai, w.Registry.Npcs);
        Assert.Same(robot.Transform, ai.target);
        Assert.Equal(2, ai.factionNum);
        NPCAttack attack = enemy.GetComponent<NPCAttack>()!;
        Assert.Same(ai, attack.AIComponent);
        // The two counts differ on purpose: swapped burst and random values would fail here.
        Assert.Equal((4, 1), (attack.burstShots, attack.randomShots));
        Assert.True(attack.muzzleFlash != null && attack.muzzleFlash2 != null && attack.BulletTracer != null && attack.BulletTracer2 != null && attack.bulletstarget != null);
        // The animator holds "Attacking" (a missing parameter reads as false whatever is set).
        ai.Attacking = true;
        Assert.True(enemy.GetComponent<Animator>()!.GetBool(NPCAI.AttackingParameter));

        // Its route lies outside the container, which counts enemies.
        NPCWaypointRoute route = enemy.GetComponent<NPCRoute>()!.route!;
        Assert.Same(routes, route.Transform.Parent);
        Assert.Equal(2, route.Points.Length);
        Assert.Equal(1, container.ChildCount);
    }

    [Fact]
    public void A_hidden_enemy_joins_the_registry_only_when_it_is_shown_and_hunts_the_player_of_that_moment()
    {
        using var w = new CombatWorld();
        HeroControllerExtension robot = w.Robot(new Vector3(0f, 0f, 100f));
        CarHealthExtension train = w.Locomotive(new Vector3(0f, 0f, 200f));
        w.Registry.playerObj = train.SceneObject;
        Transform container = new SceneObject(w.Host, LevelLayout.EnemiesName).Transform;
        SceneObject enemy = LevelLayout.Enemy(w.Host, container, null, 0, new LevelEnemy(Vector3.Zero, 0f) { Hidden = true });
        // Several frames pass so that a late registration, not just an immediate one, would show
        // up in the empty list below.
        w.StepFrames(5);
        Assert.False(enemy.ActiveSelf);
        Assert.Empty(w.Registry.Npcs);
        // A hidden enemy still counts as a child of the container, although the registry does not
        // know it yet.
        Assert.Equal(1, container.ChildCount);

        // The robot has taken over by the time the cut-scene lets it in.
        w.Registry.playerObj = robot.SceneObject;
        // No frame is stepped after this, so registering and picking the target must both happen
        // within the activation itself. The target must be the robot, not the train that was the
        // player at placement.
        enemy.SetActive(true);
        NPCAI ai = enemy.GetComponent<NPCAI>()!;
        Assert.Equal(new[] { ai }, w.Registry.Npcs);
        Assert.Same(robot.Transform, ai.target);
    }
}
