using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Window.Tests;

/// <summary>
/// The robot's weapons as the player sees them in a real level: the minigun on an enemy (red crosshair, tracers,
/// shells) and a missile in flight. Pictures go to IC_SHOTS when it names a folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WeaponsWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly GameInWindow _game;
    private readonly EngineHost _host;

    public WeaponsWindowTests(WindowFixture window)
    {
        _window = window;
        _game = new GameInWindow(window, "weapons");
        _host = _game.Host;
    }

    public void Dispose() => _game.Dispose();

    /// <summary>Level 3 as the robot, with a robot and two soldiers 22 to 30 units ahead that cannot die.</summary>
    private (Gameplay_Script_Handler Driver, LevelScene.Parts Parts, Transform Robot) RobotFacingEnemies()
    {
        Gameplay_Script_Handler d = _game.StartLevel(3);
        d.transformButton_Initialized();
        _host.StepSeconds(6, 1.0 / 60);
        // The camera off the robot's right shoulder, which sees past it to the enemies.
        d.changeCamera_Angles();
        d.changeCamera_Angles();
        Transform robot = d.playerRobot!.Transform.GetChild(1);
        Transform level = d.totalLevels[3].Transform;
        Transform container = level.Find(LevelLayout.EnemiesName) ?? Models.Empty(_host, LevelLayout.EnemiesName, level).Transform;
        (float Side, float Ahead, EnemyKind Kind)[] ring = { (0f, 22f, EnemyKind.Robot), (-7f, 30f, EnemyKind.Soldier), (8f, 27f, EnemyKind.Soldier) };
        for (int i = 0; i < ring.Length; i++)
        {
            Vector3 at = robot.Position + robot.Forward * ring[i].Ahead + robot.Right * ring[i].Side;
            at.Y = 0f;
            float yaw = MathF.Atan2(at.X - robot.Position.X, at.Z - robot.Position.Z) * 180f / MathF.PI;
            SceneObject e = LevelLayout.Enemy(_host, container, null, 90 + i, new LevelEnemy(at, yaw) { Kind = ring[i].Kind, Faction = 1 });
            e.GetComponent<NPCHealth>()!.hitPoints = 1e9f;
        }
        robot.SceneObject.GetComponent<HeroControllerExtension>()!.healthLeft = 1e6f;
        return (d, LevelScene.Last!, robot);
    }

    [WindowFact]
    public void Firing_on_an_enemy_shows_the_red_crosshair_tracers_and_shells()
    {
        (_, LevelScene.Parts parts, _) = RobotFacingEnemies();
        parts.MiniGun.fireButton_State(true);
        Pixels shot = _window.Frames(_host, 40);
        GameInWindow.Keep("robot-firing.png");
        _window.Frames(_host, 1);

        Assert.True(parts.MiniGun.redCrossHair!.ActiveSelf);
        Assert.True(parts.MiniGun.firing);
        Assert.NotNull(SceneObject.Find(WeaponEffects.Shell.Name));
        // The red crosshair is on screen: strongly red pixels around the middle.
        int red = 0;
        for (int y = 300; y < 500; y++)
        {
            for (int x = 540; x < 740; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if (r > 200 && g < 90 && b < 90)
                {
                    red++;
                }
            }
        }
        Assert.True(red > 80, $"{red} red pixels near the middle");
    }

    [WindowFact]
    public void A_missile_in_flight_draws_its_body_and_trail()
    {
        (_, LevelScene.Parts parts, _) = RobotFacingEnemies();
        parts.Launcher.rocketLauncher_Clicked();
        _host.StepSeconds(0.95, 1.0 / 60);
        // A few lengths out of the pod, still flying straight.
        Pixels shot = _window.Frames(_host, 12);
        GameInWindow.Keep("missile-in-flight.png");
        _window.Frames(_host, 1);

        HomingMissile_Launcher missile = Assert.Single(SceneObject.FindAllWithTag(HomingMissile_Launcher.RocketTag)).GetComponent<HomingMissile_Launcher>()!;
        Assert.False(missile.HasExploded);
        Assert.True(missile.Transform.GetChild(0).SceneObject.GetComponent<ParticleSystem>()!.ParticleCount > 0);
        Assert.True(shot.DistinctColours() > 50);
    }
}
