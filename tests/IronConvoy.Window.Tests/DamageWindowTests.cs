using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Window.Tests;

/// <summary>
/// What the player sees when the fight goes badly, in real levels: the robot shot down by enemy fire, and the train
/// burning on its last health point after the scripted rocket. Pictures go to IC_SHOTS when it names a folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DamageWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly GameInWindow _game;
    private readonly EngineHost _host;

    public DamageWindowTests(WindowFixture window)
    {
        _window = window;
        _game = new GameInWindow(window, "damage");
        _host = _game.Host;
    }

    public void Dispose() => _game.Dispose();

    private int StepUntil(Func<bool> done, double seconds)
    {
        for (int i = 1; i <= seconds * 60; i++)
        {
            _host.StepFrames(1, 1.0 / 60);
            if (done())
            {
                return i;
            }
        }
        throw new Xunit.Sdk.XunitException($"not done after {seconds} s");
    }

    /// <summary>
    /// Flame pixels, orange to a blast's near-white core, in the middle of the view where the train camera keeps the
    /// locomotive (clear of the orange buttons and bars, the sky and the beige wagons).
    /// </summary>
    internal static int Flame(Pixels shot, int x0 = 480, int y0 = 250, int w = 320, int h = 170)
    {
        int n = 0;
        for (int y = y0; y < y0 + h; y++)
        {
            for (int x = x0; x < x0 + w; x++)
            {
                (byte r, byte g, byte b) = shot.At(x, y);
                if ((r > 200 && r - g > 50 && b < 110) || (r > 245 && g > 200 && r - b > 40))
                {
                    n++;
                }
            }
        }
        return n;
    }

    [WindowFact]
    public void The_robot_shot_down_by_enemies_turns_to_its_wreck_with_the_buttons_gone_then_fails_the_level()
    {
        Gameplay_Script_Handler d = _game.StartLevel(3);
        d.transformButton_Initialized();
        _host.StepSeconds(6, 1.0 / 60);
        d.changeCamera_Angles();
        d.changeCamera_Angles();
        Transform rig = d.playerRobot!.Transform, robot = rig.GetChild(1), wreck = rig.GetChild(2);
        Transform level = d.totalLevels[3].Transform;
        Transform container = level.Find(LevelLayout.EnemiesName) ?? Models.Empty(_host, LevelLayout.EnemiesName, level).Transform;
        // A squad close ahead that has the robot in sight and cannot be killed.
        (float Side, float Ahead, EnemyKind Kind)[] squad = { (0f, 20f, EnemyKind.Robot), (-8f, 24f, EnemyKind.Soldier), (8f, 22f, EnemyKind.Soldier) };
        for (int i = 0; i < squad.Length; i++)
        {
            Vector3 at = robot.Position + robot.Forward * squad[i].Ahead + robot.Right * squad[i].Side;
            at.Y = 0f;
            float yaw = MathF.Atan2(robot.Position.X - at.X, robot.Position.Z - at.Z) * 180f / MathF.PI + 180f;
            SceneObject e = LevelLayout.Enemy(_host, container, null, 90 + i, new LevelEnemy(at, yaw) { Kind = squad[i].Kind, Faction = 1 });
            e.GetComponent<NPCHealth>()!.hitPoints = 1e9f;
        }
        HeroControllerExtension hero = robot.SceneObject.GetComponent<HeroControllerExtension>()!;
        hero.healthLeft = 12f;
        hero.updateHealthBar();

        // The enemies' own fire brings it down.
        StepUntil(() => hero.Dying, 30);
        _host.StepFrames(1, 1.0 / 60);
        Assert.False(d.gp_ButtonsForHideAll!.ActiveInHierarchy);
        Assert.True(wreck.SceneObject.ActiveSelf);
        Assert.True(Vector3.Distance(wreck.Position, robot.Position) < 0.01f);
        Pixels shot = _window.Frames(_host, 20);
        GameInWindow.Keep("robot-death.png");
        _window.Frames(_host, 1);
        // The blast and the fire of the wreck are on screen.
        int flames = Flame(shot);
        Assert.True(flames > 500, $"{flames} flame-coloured pixels");
        Assert.False(d.level_fail!.ActiveInHierarchy);

        _host.StepSeconds(HeroControllerExtension.DeathSeconds, 1.0 / 60);
        Assert.True(d.level_fail.ActiveInHierarchy);
        _window.Frames(_host, 2);
        GameInWindow.Keep("robot-death-failed.png");
        _window.Frames(_host, 1);
    }

    [WindowFact]
    public void The_scripted_rocket_leaves_the_train_burning_on_1_health_in_level_5()
    {
        Gameplay_Script_Handler d = _game.StartLevel(5);
        CarHealthExtension car = d.player!.GetComponent<CarHealthExtension>()!;
        SceneObject rocket = d.totalLevels[5].Transform.Find(LevelEventLayout.EventsName)!.Find("Scripted rocket 0")!.SceneObject;
        LaunchRocketAT_Player strike = rocket.GetComponent<LaunchRocketAT_Player>()!;
        int beforeFlames;
        // Level 5 hands the train's controls over only once the robot has been out and back; drive it as that leaves it.
        d.train_UIStuff!.SetActive(true);
        HUD.ThrottleHold = 1f;
        try
        {
            StepUntil(() => rocket.ActiveSelf, 60);
            // On its way in, trailing smoke.
            _host.StepFrames(30, 1.0 / 60);
            GameInWindow.Keep("rocket-incoming.png");
            Pixels before = _window.Frames(_host, 1);
            beforeFlames = Flame(before);
            StepUntil(() => strike.once, 10);
        }
        finally
        {
            HUD.ThrottleHold = null;
        }
        Pixels shot = _window.Frames(_host, 50);
        GameInWindow.Keep("train-burning.png");
        _window.Frames(_host, 1);

        Assert.Equal(1f, car.healthLeft);
        Assert.True(car.fires!.ActiveSelf);
        Assert.True(strike.damageParticles!.ActiveSelf);
        // The same view as on the way in, now with the locomotive's fires in it.
        int flames = Flame(shot);
        Assert.True(flames > beforeFlames + 100, $"{flames} flame-coloured pixels, {beforeFlames} before the strike");
    }
}
