using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Tests.Combat;

public sealed class WeaponsAutoAimTests
{
    private static float YawTowards(Transform robot, Vector3 point)
    {
        Vector3 to = point - robot.Position;
        to.Y = 0f;
        Vector3 f = robot.Forward;
        f.Y = 0f;
        return Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(f));
    }

    [Fact]
    public void It_turns_the_robot_to_the_nearest_enemy_in_range()
    {
        using var w = new WeaponsWorld();
        w.Enemy(new Vector3(-30f, 0f, 5f), "Far");
        RecordingDamage near = w.Enemy(new Vector3(20f, 0f, 5f), "Near");
        w.Gun.AutoAimPressed();
        Assert.True(YawTowards(w.Robot.Transform, near.Transform.Position) > 0.99f);
        // The ray meets the enemy itself, on layer 13: the sight is clear.
        Assert.Contains("Hits count: 1", w.LogLines);
    }

    [Fact]
    public void With_no_enemy_on_layer_13_in_range_it_logs_and_changes_nothing()
    {
        using var w = new WeaponsWorld();
        RecordingDamage elsewhere = w.Enemy(new Vector3(10f, 0f, 0f));
        elsewhere.SceneObject.Layer = 0;
        w.Enemy(new Vector3(0f, 0f, 80f), "Out of range");
        Quaternion before = w.Robot.Transform.Rotation;
        w.Gun.AutoAimPressed();
        Assert.Contains("Enemy not in range", w.LogLines);
        Assert.Equal(before, w.Robot.Transform.Rotation);
    }

    /// <summary>
    /// The robot stands away from the origin and the enemy sits under a parent of its own, so a ray built from local
    /// positions (gun (0, 3, 0), enemy (0, 0, 0)) would point straight down and see nothing; only the world line
    /// between them meets the wall.
    /// </summary>
    [Theory]
    [InlineData("Untagged", 0, false)]
    [InlineData("Player", 0, true)]
    [InlineData("Untagged", 9, true)]
    public void The_line_of_sight_runs_between_world_positions_and_only_layer_0_blocks_it(string tag, int layer, bool aims)
    {
        using var w = new WeaponsWorld(new Vector3(40f, 0f, 0f));
        var squad = new SceneObject("Squad");
        squad.Transform.Position = new Vector3(40f, 0f, -30f);
        RecordingDamage enemy = w.Enemy(new Vector3(40f, 0f, -30f), "Enemy", squad.Transform);
        Assert.Equal(Vector3.Zero, enemy.Transform.LocalPosition);
        WeaponsWorld.Wall(new Vector3(40f, 3f, -15f), new Vector3(8f, 8f, 1f), tag, layer);
        w.Robot.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
        w.Frames(2);
        Quaternion before = w.Robot.Transform.Rotation;

        w.Gun.AutoAimPressed();

        // The wall, then the enemy behind it, nearest first.
        Assert.Contains("Hits count: 2", w.LogLines);
        int first = w.LogLines.FindIndex(l => l.StartsWith("Hits object Layer: ", StringComparison.Ordinal));
        Assert.Equal("Hits object Layer: " + layer + " Hits object Name: Wall", w.LogLines[first]);
        Assert.Equal("Hits object Layer: 13 Hits object Name: Enemy", w.LogLines[first + 1]);
        Assert.Contains(w.LogLines, l => l.StartsWith("Hits object Layer: " + layer + " Hits object Name: Wall", StringComparison.Ordinal));
        if (aims)
        {
            Assert.True(YawTowards(w.Robot.Transform, enemy.Transform.Position) > 0.99f);
            Assert.DoesNotContain("Sight is blocked", w.LogLines);
        }
        else
        {
            Assert.Contains("Sight is blocked", w.LogLines);
            Assert.Equal(before, w.Robot.Transform.Rotation);
        }
    }

    /// <summary>
    /// An enemy in plain view is aimed at: one on ground a little higher than the point its object stands at (a
    /// slope under its feet), and a soldier-sized one seen from a sight origin raised above the gun. The line of sight
    /// runs from the raised origin to the middle of the enemy's body.
    /// </summary>
    [Theory]
    [InlineData(0, 6f, true)]
    [InlineData(2, 1.8f, false)]
    public void An_enemy_in_plain_view_is_not_hidden_by_the_ground_or_the_raised_sight(int raise, float height, bool uphill)
    {
        using var w = new WeaponsWorld();
        w.Gun.yOffsetForRaycast = raise;
        RecordingDamage enemy = w.Enemy(new Vector3(20f, 0f, 5f), "Target");
        BoxCollider body = enemy.GetComponent<BoxCollider>()!;
        body.Size = new Vector3(1f, height, 1f);
        body.Center = new Vector3(0f, height * 0.5f, 0f);
        if (uphill)
        {
            // The surface stands 0.4 above the enemy's own point, all the way from the robot to it.
            WeaponsWorld.Wall(new Vector3(10f, 0f, 2.5f), new Vector3(60f, 0.8f, 40f)).Name = "Ground";
        }
        w.Frames(2);

        w.Gun.AutoAimPressed();

        Assert.DoesNotContain("Sight is blocked", w.LogLines);
        Assert.Contains("Hits object Layer: 13 Hits object Name: Target", w.LogLines);
        Assert.True(YawTowards(w.Robot.Transform, enemy.Transform.Position) > 0.99f);
    }
}
