using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Bench;

/// <summary>
/// A fight in the real level scene, headless: level 4 played to the robot form, then a ring of armed enemies
/// (soldiers and robots of one side, 25 to 60 units out, facing it) placed in its enemy container, as a level file
/// places them, and given a few seconds to see the robot and open fire. The robot cannot die (its health is huge),
/// so every frame measured is a frame of the fight. The robot's own weapons join the same scene.
/// </summary>
internal sealed class CombatScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly BenchPrefs _prefs = new();

    public CombatScene(int enemies)
    {
        Host = new EngineHost();
        GameScenes.RegisterAll(Host.Scenes);
        Prefs.SetInt(PrefKeys.Selected_level, 4);
        Host.Scenes.LoadNow(LevelScene.Name);
        new SceneObject(Host, "Autopilot").AddComponent(new LevelAutopilot { dialogsOnly = true, readSeconds = 0f });
        Host.StepSeconds(12, Frame);
        Driver = Gameplay_Script_Handler.gsh!;
        Driver.transformButton_Initialized();
        Host.StepSeconds(6, Frame);
        Robot = Driver.Robot!.GetComponent<HeroControllerExtension>()!;
        // Large enough to outlast any run, small enough that a float still shows a hit of 1.
        Robot.healthLeft = Robot.totalHealth = 1e6f;

        Transform level = Driver.totalLevels[4].Transform;
        Transform container = level.Find(LevelLayout.EnemiesName) ?? Models.Empty(Host, LevelLayout.EnemiesName, level).Transform;
        Vector3 centre = Robot.Transform.Position;
        for (int i = container.ChildCount; i < enemies; i++)
        {
            float angle = i * MathF.Tau / enemies;
            float distance = 25f + 35f * (i % 5) / 4f;
            Vector3 at = centre + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * distance;
            at.Y = 0f;
            // Facing the robot: yaw 0 faces −Z.
            float yaw = MathF.Atan2(at.X - centre.X, at.Z - centre.Z) * 180f / MathF.PI;
            LevelLayout.Enemy(Host, container, null, i, new LevelEnemy(at, yaw)
            {
                Kind = i % 3 == 0 ? EnemyKind.Robot : EnemyKind.Soldier,
                Faction = 1,
                RandomShots = 3,
            });
        }
        Enemies = container.SceneObject.GetComponentsInChildren<NPCAI>();
        Host.StepSeconds(3, Frame);
    }

    public EngineHost Host { get; }

    public Gameplay_Script_Handler Driver { get; }

    public HeroControllerExtension Robot { get; }

    public NPCAI[] Enemies { get; }

    public void Step() => Host.Step(Frame);

    /// <summary>
    /// Refuses a measurement of anything but a fight: most enemies must be attacking the robot, and their shots must
    /// have hit it since <paramref name="healthBefore"/> was read.
    /// </summary>
    public void EnsureFighting(float healthBefore)
    {
        // Between volleys an enemy holds fire, so "attacking" is its state, not its trigger.
        int attacking = Enemies.Count(e => e.State == NPCState.Attack && e.target == Robot.Transform);
        float taken = healthBefore - Robot.healthLeft;
        if (attacking < Enemies.Length * 4 / 5 || taken <= 0f || Host.Clock.TimeScale < 1f || !Robot.SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"only {attacking} of {Enemies.Length} enemies were firing at the robot, which lost {taken} health (time scale {Host.Clock.TimeScale})");
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _prefs.Dispose();
    }
}

/// <summary>One frame of logic and physics of a fight: 30 enemies firing bursts at the robot.</summary>
public sealed class CombatFrameFigure : QuickFigure
{
    public const int Enemies = 30;

    public override string Name => "combat-frame-us";
    public override string Unit => "us";
    public override double? Budget => 2000;

    public override double Measure()
    {
        using var fight = new CombatScene(Enemies);
        float health = fight.Robot.healthLeft;
        double median = MedianMicroseconds(fight.Step, runs: 301, warmup: 120, warmupSeconds: 0);
        fight.EnsureFighting(health);
        return median;
    }
}

/// <summary>Bytes a frame of the same fight allocates once it is under way.</summary>
public sealed class CombatFrameAllocFigure : QuickFigure
{
    public override string Name => "combat-frame-alloc-bytes";
    public override string Unit => "bytes";
    public override double? Budget => 0;

    public override double Measure()
    {
        using var fight = new CombatScene(CombatFrameFigure.Enemies);
        float health = fight.Robot.healthLeft;
        long bytes = AllocatedBytes(fight.Step, runs: 30, warmup: 120, warmupSeconds: 0);
        fight.EnsureFighting(health);
        return bytes;
    }
}
