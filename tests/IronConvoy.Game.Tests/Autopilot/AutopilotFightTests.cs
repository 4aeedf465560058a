using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Autopilot;

/// <summary>
/// The autopilot's fight in the levels that need the robot. The robot's weapons here are a small stand-in gun on the
/// fire key and a stand-in damage component on every enemy that dies the ordinary way (deactivated, off the
/// registry, the count lowered), so the levels' logic and the autopilot's play are tested on their own.
/// </summary>
public class AutopilotFightTests
{
    private const double Limit = 900;

    /// <summary>Fires along the robot's heading while J is held, as the minigun does: a few hit points a frame.</summary>
    private sealed class StandInGun : Component
    {
        public const float Range = 60f;
        public const float Cone = 12f;
        public const float PerFrame = 5f;

        public int FramesFired;

        protected override void Update()
        {
            if (!Input.GetKey(Key.J))
            {
                return;
            }
            FramesFired++;
            foreach (NPCAI npc in NPCRegistry.Instance!.Npcs.ToArray())
            {
                Vector3 to = npc.Transform.Position - Transform.Position;
                to.Y = 0f;
                float along = Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(new Vector3(Transform.Forward.X, 0f, Transform.Forward.Z)));
                if (npc.SceneObject.ActiveInHierarchy && to.Length() <= Range && along >= MathF.Cos(Cone * MathF.PI / 180f))
                {
                    NPCDamage.Find(npc.SceneObject)?.ApplyDamage(PerFrame, to, Transform.Position, Transform, true, false, null, Vector3.Zero);
                }
            }
        }
    }

    private sealed class StandInHealth : Component, INPCDamage
    {
        public float hitPoints = 120f;

        public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, Transform? attacker, bool isPlayer,
            bool isExplosion, Collider? hitBody, Vector3 bodyForce)
        {
            if (hitPoints <= 0f)
            {
                return;
            }
            hitPoints -= damage;
            if (hitPoints <= 0f)
            {
                NPCRegistry.Instance?.Unregister(GetComponent<NPCAI>()!);
                Gameplay_Script_Handler.gsh!.totalNumber_OfEnemies_InLevel--;
                SceneObject.SetActive(false);
            }
        }
    }

    private static (AutopilotOutcome? Outcome, StandInGun? Gun, List<string> Seen) Play(LevelFixture f, int level, bool standIns = true)
    {
        Gameplay_Script_Handler d = f.StartLevel(level);
        Transform? enemies = d.totalLevels[level].Transform.Find(LevelLayout.EnemiesName);
        StandInGun? gun = null;
        if (standIns)
        {
            for (int i = 0; i < (enemies?.ChildCount ?? 0); i++)
            {
                enemies!.GetChild(i).SceneObject.AddComponent<StandInHealth>();
            }
            gun = d.playerRobot!.Transform.GetChild(1).SceneObject.AddComponent<StandInGun>();
        }
        var pilot = new LevelAutopilot { readSeconds = 0.5f };
        new SceneObject(f.Host, "Autopilot").AddComponent(pilot);
        var seen = new List<string>();
        while (pilot.Outcome == null && f.Host.Clock.UnscaledTimeExact < Limit)
        {
            f.Host.StepFrames(25, 1.0 / 60.0);
            if (Environment.GetEnvironmentVariable("IC_PILOT_TRACE") != null)
            {
                Console.WriteLine($"{Time.TimeSinceLevelLoad:0.0} {pilot.RobotDoing} | {pilot.RobotDetail}");
            }
            if (pilot.RobotDoing.Length > 0 && (seen.Count == 0 || seen[^1] != pilot.RobotDoing))
            {
                seen.Add(pilot.RobotDoing);
            }
        }
        return (pilot.Outcome, gun, seen);
    }

    private static int Standing(Gameplay_Script_Handler d, int level)
    {
        Transform enemies = d.totalLevels[level].Transform.Find(LevelLayout.EnemiesName)!;
        return Enumerable.Range(0, enemies.ChildCount).Count(i => enemies.GetChild(i).SceneObject.ActiveSelf);
    }

    [Fact]
    public void Level_two_is_won_by_clearing_the_valley_and_turning_back_on_the_pad()
    {
        using var f = new LevelFixture();
        (AutopilotOutcome? outcome, StandInGun? gun, List<string> seen) = Play(f, 2);
        Gameplay_Script_Handler d = f.Driver;

        Assert.True(outcome is { Complete: true }, $"level 2 ended {outcome?.Line ?? "without an outcome"}; the robot was: {string.Join(", ", seen)}");
        Assert.Equal(0, d.totalNumber_OfEnemies_InLevel);
        Assert.Equal(0, Standing(d, 2));
        Assert.True(gun!.FramesFired > 0);
        // Completed by turning back into the train, on the pad that opened around it.
        Assert.False(d.transformTrain);
        Assert.Contains(seen, s => s.StartsWith("fighting", StringComparison.Ordinal));
        Assert.Contains("transforming", seen);
    }

    [Fact]
    public void Level_four_is_won_by_clearing_the_crossing_as_the_robot_then_driving_over_it()
    {
        using var f = new LevelFixture();
        (AutopilotOutcome? outcome, _, List<string> seen) = Play(f, 4);
        Gameplay_Script_Handler d = f.Driver;

        Assert.True(outcome is { Complete: true }, $"level 4 ended {outcome?.Line ?? "without an outcome"}; the robot was: {string.Join(", ", seen)}");
        Assert.Contains(seen, s => s.StartsWith("fighting", StringComparison.Ordinal));
        // The train came to rest in the goal beyond the crossing.
        BoxCollider goal = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single().GetComponent<BoxCollider>()!;
        Assert.True(LevelAutopilot.Inside(goal, d.player!.Transform.Position));
        Assert.Equal(0f, d.player.GetComponent<SplineWalker>()!.speed);
    }

    /// <summary>The whole game: the enemies' own fire and death and the robot's own minigun and rockets.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_autopilot_wins_the_first_four_levels_with_the_game_s_own_weapons(int level)
    {
        using var f = new LevelFixture();
        (AutopilotOutcome? outcome, _, List<string> seen) = Play(f, level, standIns: false);
        Assert.True(outcome is { Complete: true }, $"level {level} ended {outcome?.Line ?? "without an outcome"}; the robot was: {string.Join(", ", seen)}");
        Assert.Equal(level is 2 or 4, seen.Any(s => s.StartsWith("fighting", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The robot missions: each is fought in two places (out of the train, back in, out again), and won with the
    /// game's own weapons.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(13)]
    public void The_robot_missions_are_won_over_two_fights_with_the_game_s_own_weapons(int level)
    {
        using var f = new LevelFixture();
        (AutopilotOutcome? outcome, _, List<string> seen) = Play(f, level, standIns: false);
        Gameplay_Script_Handler d = f.Driver;

        Assert.True(outcome is { Complete: true }, $"level {level} ended {outcome?.Line ?? "without an outcome"}; the robot was: {string.Join(", ", seen)}");
        int fights = seen.Zip(seen.Skip(1)).Count(p => p.First == "transforming" && p.Second.StartsWith("fighting", StringComparison.Ordinal));
        Assert.True(fights >= 2, $"the robot fought {fights} time(s): {string.Join(", ", seen)}");
        Assert.Equal(0, Standing(d, level));
        BoxCollider goal = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).Single().GetComponent<BoxCollider>()!;
        Assert.True(LevelAutopilot.Inside(goal, d.player!.Transform.Position));
        Assert.InRange(outcome!.GameSeconds, 60f, 480f);
    }

    /// <summary>
    /// An enemy far out of sight is not gone after while the pad round the train is open (it belongs to a later fight,
    /// or to none), and is hunted down when the pad waits for a clear field. (A rocket tapped at the near one may still
    /// home on the far one once the near one is down: the launcher takes whoever is nearest when it fires.)
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_robot_fights_what_it_can_see_and_goes_looking_only_when_the_pad_waits(bool afterClear)
    {
        const int slot = 7;
        string folder = Path.Combine(Path.GetTempPath(), "ic-far-enemy-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        Levels.LevelEventTests.Copy(root, folder);
        string file = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Levels", "far-enemy-level.json"));
        File.WriteAllText(Path.Combine(folder, LevelContent.Folder, LevelContent.FileName(slot)),
            file.Replace("\"afterClear\": false", afterClear ? "\"afterClear\": true" : "\"afterClear\": false", StringComparison.Ordinal));
        Resources.ContentRoot = folder;
        try
        {
            using var f = new LevelFixture();
            (AutopilotOutcome? outcome, _, List<string> seen) = Play(f, slot);
            Transform enemies = f.Driver.totalLevels[slot].Transform.Find(LevelLayout.EnemiesName)!;
            SceneObject far = Enumerable.Range(0, enemies.ChildCount).Select(i => enemies.GetChild(i).SceneObject).Single(o => o.Name == "far");

            Assert.True(outcome is { Complete: true }, $"ended {outcome?.Line ?? "without an outcome"}; the robot was: {string.Join(", ", seen)}");
            Assert.Contains("fighting near", seen);
            Assert.Equal(afterClear, seen.Contains("fighting far"));
            if (afterClear)
            {
                // The pad opened only once the far one was down too.
                Assert.False(far.ActiveSelf);
            }
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(folder, true);
        }
    }
}
