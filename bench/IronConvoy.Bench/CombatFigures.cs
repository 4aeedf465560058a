using System.Numerics;
using IronConvoy.Engine.Raylib;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;
using IronConvoy.Game.Testing;

namespace IronConvoy.Bench;

/// <summary>
/// A fight in the real level scene, headless: a level played to the robot form, then a ring of armed enemies
/// (soldiers and robots of one side, 25 to 60 units out, facing it) placed in its enemy container, as a level file
/// places them, and given a few seconds to see the robot and open fire. The robot cannot die (its health is huge),
/// so every frame measured is a frame of the fight. The robot's own weapons join the same scene.
/// </summary>
internal sealed class CombatScene : IDisposable
{
    public const double Frame = 1.0 / 60.0;

    private readonly BenchPrefs _prefs = new();

    /// <summary>Missiles kept in the air (not yet struck) while the robot's weapons join in.</summary>
    public const int MissilesInFlight = 4;

    private readonly List<HomingMissile_Launcher> _missiles = new();
    private readonly MiniGun_FireScript_Handler? _gun;
    private readonly Transform? _rocketSpawn;
    private int _missilesLaunched;

    /// <summary>
    /// The level the fight is held in, played as a bare line from a copy of the content, so the ring is the whole
    /// fight (a designed level's own enemies stand on other sides, hidden or far off, and would not all be firing at
    /// the robot).
    /// </summary>
    public const int FightLevel = 7;

    private readonly ContentCopy _range = new((FightLevel, ContentCopy.BareLine));

    /// <param name="enemies">Armed enemies in the ring.</param>
    /// <param name="robotFights">The robot holds the minigun's fire on the nearest enemy and keeps
    /// <see cref="MissilesInFlight"/> missiles in the air; the enemies then cannot die, so the fight goes on.</param>
    public CombatScene(int enemies, bool robotFights = false)
    {
        Host = new EngineHost();
        GameScenes.RegisterAll(Host.Scenes);
        Prefs.SetInt(PrefKeys.Selected_level, FightLevel);
        Host.Scenes.LoadNow(LevelScene.Name);
        new SceneObject(Host, "Autopilot").AddComponent(new LevelAutopilot { dialogsOnly = true, readSeconds = 0f });
        Host.StepSeconds(12, Frame);
        Driver = Gameplay_Script_Handler.gsh!;
        Driver.transformButton_Initialized();
        Host.StepSeconds(6, Frame);
        Robot = Driver.Robot!.GetComponent<HeroControllerExtension>()!;
        // Large enough to outlast any run, small enough that a float still shows a hit of 1.
        Robot.healthLeft = Robot.totalHealth = 1e6f;

        Transform level = Driver.totalLevels[FightLevel].Transform;
        Transform container = level.Find(LevelLayout.EnemiesName) ?? Models.Empty(Host, LevelLayout.EnemiesName, level).Transform;
        Vector3 centre = Robot.Transform.Position;
        for (int i = container.ChildCount; i < enemies; i++)
        {
            // Enemy 0 straight ahead of the locomotive (−Z), so the robot faces it away from its own wagons.
            float angle = MathF.PI + i * MathF.Tau / enemies;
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
        if (robotFights)
        {
            foreach (NPCHealth h in container.SceneObject.GetComponentsInChildren<NPCHealth>())
            {
                h.hitPoints = h.maxHitPoints = 1e9f;
            }
        }
        Host.StepSeconds(3, Frame);
        if (robotFights)
        {
            LevelScene.Parts parts = LevelScene.Last!;
            _gun = parts.MiniGun;
            _rocketSpawn = parts.Launcher.rocketSpawn_Point!.Transform;
            // Facing the nearest robot of the ring (enemy 0, 25 units out), the firing line sweeps it.
            Vector3 target = Enemies[0].Transform.Position;
            Robot.Transform.Rotation = MathX.Euler(0f, MathF.Atan2(centre.X - target.X, centre.Z - target.Z) * 180f / MathF.PI, 0f);
            _gun.fireButton_State(true);
            // Under way: shells and impacts at their steady count, the first missiles out.
            for (int i = 0; i < 60; i++)
            {
                Step();
            }
        }
    }

    public EngineHost Host { get; }

    public Gameplay_Script_Handler Driver { get; }

    public HeroControllerExtension Robot { get; }

    public NPCAI[] Enemies { get; }

    public void Step()
    {
        if (_rocketSpawn != null)
        {
            _missiles.RemoveAll(m => m.IsDestroyed || m.HasExploded);
            while (_missiles.Count < MissilesInFlight)
            {
                SceneObject missile = Component.Instantiate(WeaponEffects.Missile, _rocketSpawn.Position, _rocketSpawn.Rotation);
                _missiles.Add(missile.GetComponent<HomingMissile_Launcher>()!);
                _missilesLaunched++;
            }
        }
        Host.Step(Frame);
    }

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
        if (_gun != null)
        {
            int struck = Enemies.Sum(e => e.GetComponent<NPCHealth>()!.Hits);
            if (!_gun.firing || !_gun.redCrossHair!.ActiveSelf || struck == 0 || _missilesLaunched <= MissilesInFlight)
            {
                throw new InvalidOperationException(
                    $"the robot was not fighting: firing {_gun.firing}, enemy on the line {_gun.redCrossHair!.ActiveSelf}, {struck} hits, {_missilesLaunched} missiles; the line meets {(_gun.hit.Collider != null ? _gun.hit.SceneObject.Name + " at " + _gun.hit.Distance.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) : "nothing")}");
            }
        }
    }

    public void Dispose()
    {
        Host.Dispose();
        _prefs.Dispose();
        _range.Dispose();
    }
}

/// <summary>
/// One frame of logic and physics of a fight: 30 enemies firing bursts at the robot while it fires the minigun
/// (shells, impacts) with 4 missiles in flight.
/// </summary>
public sealed class CombatFrameFigure : QuickFigure
{
    public const int Enemies = 30;

    public override string Name => "combat-frame-us";
    public override string Measures => "median host step of a fight: 30 enemies firing at the robot, its minigun and 4 missiles, headless";
    public override string Unit => "us";
    public override double? Budget => 2000;

    public override double Measure()
    {
        using var fight = new CombatScene(Enemies, robotFights: true);
        float health = fight.Robot.healthLeft;
        double median = MedianMicroseconds(fight.Step, runs: 301, warmup: 120, warmupSeconds: 0);
        fight.EnsureFighting(health);
        return median;
    }
}

/// <summary>
/// The mean bytes a frame of the same fight allocates once it is under way, the robot's minigun firing and its
/// missiles in the air (shells, impacts and blasts spawned and removed all through it).
/// </summary>
public sealed class CombatFrameAllocFigure : QuickFigure
{
    public override string Name => "combat-frame-alloc-mean-bytes";
    public override string Measures => "mean bytes allocated per frame of the fight with the robot's weapons, over 600 frames, headless";
    public override string Unit => "bytes";
    public override double? Budget => 256;

    public override double Measure()
    {
        using var fight = new CombatScene(CombatFrameFigure.Enemies, robotFights: true);
        float health = fight.Robot.healthLeft;
        double bytes = MeanAllocatedBytes(fight.Step, runs: 600, warmup: 120, warmupSeconds: 0);
        fight.EnsureFighting(health);
        return bytes;
    }
}

/// <summary>
/// Frames per second of the same fight as a player sees it: drawn by the window's renderer at 1280×720, the robot
/// firing with missiles in the air; frames over their total time, over a few seconds after a warm-up.
/// </summary>
public sealed class CombatDrawFpsFigure : WindowFigure
{
    public override string Name => "combat-draw-fps";
    public override string Measures => "mean fps of the same fight drawn at 1280x720 at the default quality";

    protected override string MeasuredUnit => "fps";

    protected override double? WindowBudget => 60;

    public override bool LowerIsBetter => false;

    protected override double Measure(GameWindow window)
    {
        window.Input.ReadDevices = false;
        try
        {
            using var fight = new CombatScene(CombatFrameFigure.Enemies, robotFights: true);
            window.Attach(fight.Host);
            float health = fight.Robot.healthLeft;
            for (int i = 0; i < 30; i++)
            {
                fight.Step();
            }
            var samples = new double[180];
            for (int i = 0; i < samples.Length; i++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                fight.Step();
                samples[i] = System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMicroseconds;
            }
            fight.EnsureFighting(health);
            return 1e6 * samples.Length / samples.Sum();
        }
        finally
        {
            window.Renderer.DrawUi = null;
            window.Input.ReadDevices = true;
        }
    }
}
