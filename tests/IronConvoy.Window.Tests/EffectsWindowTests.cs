using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Window.Tests;

/// <summary>
/// The short effects as the player sees them in real levels: a blast beside the train, the brake sparks at the
/// wheels, the rain of level 6. Pictures go to IC_SHOTS when it names a folder.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class EffectsWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly GameInWindow _game;
    private readonly EngineHost _host;

    public EffectsWindowTests(WindowFixture window)
    {
        _window = window;
        _game = new GameInWindow(window, "effects");
        _host = _game.Host;
    }

    public void Dispose() => _game.Dispose();

    private static float Luma((byte R, byte G, byte B) c) => 0.3f * c.R + 0.59f * c.G + 0.11f * c.B;

    /// <summary>Pixels that are brighter in <paramref name="a"/> than in <paramref name="b"/> by more than <paramref name="by"/>.</summary>
    private static int Brighter(Pixels a, Pixels b, float by)
    {
        int n = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                n += Luma(a.At(x, y)) - Luma(b.At(x, y)) > by ? 1 : 0;
            }
        }
        return n;
    }

    /// <summary>Flame pixels in the view over the land, clear of the panels and buttons at its edges.</summary>
    private static int Flame(Pixels shot) => DamageWindowTests.Flame(shot, 360, 160, 790, 410);

    /// <summary>
    /// Spark pixels below the horizon of the wheel view: near white (an additive spark's core saturates) and warm,
    /// where the ballast, rails and paint are all darker.
    /// </summary>
    private static int Sparks(Pixels shot)
    {
        int n = 0;
        for (int y = 200; y < 560; y++)
        {
            for (int x = 0; x < shot.Width; x++)
            {
                (byte r, byte g, byte b) c = shot.At(x, y);
                n += Luma(c) > 200f && c.r >= c.b ? 1 : 0;
            }
        }
        return n;
    }

    [WindowFact]
    public void A_blast_beside_the_train_flares_orange_white_and_is_gone_in_a_few_seconds()
    {
        Gameplay_Script_Handler d = _game.StartLevel(1);
        Camera cam = Camera.Main!;
        // On the ground 30 units out from the train camera, off to the side of the train it follows.
        Vector3 ahead = cam.Transform.Forward with { Y = 0f };
        ahead = Vector3.Normalize(ahead);
        Vector3 at = cam.Transform.Position + ahead * 30f + Vector3.Cross(ahead, Vector3.UnitY) * 8f;
        at.Y = Physics.Raycast(at + Vector3.UnitY * 20f, -Vector3.UnitY, out RaycastHit ground, 60f) ? ground.Point.Y : at.Y;
        Pixels before = _window.Frames(_host, 1);
        int calm = Flame(before);

        Effects.Spawn(Explosion.Template, at, Quaternion.Identity, Explosion.Lifetime, Explosion.Cap);
        Pixels ball = _window.Frames(_host, 8);
        GameInWindow.Keep("explosion.png");
        _window.Frames(_host, 1);
        Pixels ring = _window.Frames(_host, 12);
        GameInWindow.Keep("explosion-ring.png");
        _window.Frames(_host, 1);
        Pixels smoke = _window.Frames(_host, 40);
        GameInWindow.Keep("explosion-smoke.png");
        _window.Frames(_host, 1);

        int flames = Flame(ball);
        Assert.True(flames > calm + 800, $"{flames} flame pixels in the fireball, {calm} before");
        // A quick ball: by the time the ring is out it has mostly burnt down, and it never fills the view.
        Assert.True(flames < 790 * 410 / 4, $"{flames} flame pixels: a wall of fire");
        int later = Flame(smoke);
        Assert.True(later < flames / 3, $"{later} flame pixels a second on, {flames} at the flash");

        Pixels after = _window.Frames(_host, (int)(Explosion.Lifetime * 60));
        Assert.Equal(0, Effects.LiveCount(Explosion.Template));
        int left = Brighter(after, before, 40f) + Brighter(before, after, 40f);
        Assert.True(left < 2500, $"{left} pixels still changed after the blast is gone");
        Assert.True(cam.SceneObject.ActiveInHierarchy);
    }

    [WindowFact]
    public void Braking_hard_at_speed_throws_sparks_at_the_wheels_and_running_on_does_not()
    {
        Gameplay_Script_Handler d = _game.StartLevel(1);
        Transform loco = d.player!.Transform;
        SplineWalker walker = loco.SceneObject.GetComponent<SplineWalker>()!;
        // A camera low beside the locomotive, riding with it, looking at its rear wheels.
        var eye = new SceneObject(_host, "Wheel camera");
        eye.Transform.SetParent(loco, keepWorldPose: false);
        eye.Transform.LocalPosition = new Vector3(5.5f, 1.4f, 4.5f);
        eye.Transform.LookAt(loco.TransformPoint(new Vector3(0.9f, 0.3f, 1.2f)));
        Camera wheels = eye.AddComponent<Camera>();
        wheels.Depth = 10f;
        wheels.FieldOfView = 50f;

        Input.State.SetKey(Key.W, true);
        for (int i = 0; i < 60 * 40 && walker.speed < 6f; i++)
        {
            _host.StepFrames(1, 1.0 / 60);
        }
        Input.State.SetKey(Key.W, false);
        Assert.True(walker.speed >= 6f, $"the train reached only {walker.speed}");
        Pixels running = _window.Frames(_host, 20);
        GameInWindow.Keep("wheels-running.png");
        _window.Frames(_host, 1);

        Input.State.SetKey(Key.Space, true);
        Pixels braking = _window.Frames(_host, 20);
        GameInWindow.Keep("brake-sparks.png");
        _window.Frames(_host, 1);
        Input.State.SetKey(Key.Space, false);

        int calm = Sparks(running), hot = Sparks(braking);
        Assert.True(hot > calm + 120, $"{hot} spark pixels braking, {calm} running");
        // Short bright streaks, not a sheet of fire over the wheels.
        Assert.True(hot < braking.Width * braking.Height / 40, $"{hot} spark pixels");
    }

    [WindowFact]
    public void Level_6_rains_thin_streaks_around_the_view_not_a_wall()
    {
        Gameplay_Script_Handler d = _game.StartLevel(6);
        _host.StepSeconds(2, 1.0 / 60);
        Pixels rain = _window.Frames(_host, 1);
        GameInWindow.Keep("rain-level-6.png");
        _window.Frames(_host, 1);

        d.rainParticle_Train!.SetActive(false);
        d.rainParticle_Robot!.SetActive(false);
        Pixels dry = _window.Frames(_host, 1);

        int streaks = Brighter(rain, dry, 12f);
        int pixels = rain.Width * rain.Height;
        Assert.True(streaks > pixels / 400, $"{streaks} rain pixels of {pixels}");
        Assert.True(streaks < pixels / 8, $"{streaks} rain pixels of {pixels}: a wall of water");
    }

    [WindowFact]
    public void Minigun_rounds_on_open_ground_kick_up_dust_where_they_strike()
    {
        Gameplay_Script_Handler d = _game.StartLevel(3);
        d.transformButton_Initialized();
        _host.StepSeconds(6, 1.0 / 60);
        // The camera off the robot's right shoulder, which sees the ground ahead where the firing line ends.
        d.changeCamera_Angles();
        d.changeCamera_Angles();
        MiniGun_FireScript_Handler gun = LevelScene.Last!.MiniGun;
        Pixels calm = _window.Frames(_host, 1);
        gun.fireButton_State(true);
        Pixels firing = _window.Frames(_host, 30);
        GameInWindow.Keep("minigun-dust.png");
        _window.Frames(_host, 1);
        gun.fireButton_State(false);

        Assert.True(Effects.LiveCount(WeaponEffects.Dust) > 0);
        Assert.Equal(0, Effects.LiveCount(WeaponEffects.Impact));
        Assert.InRange(Effects.LiveCount(WeaponEffects.Dust), 1, MiniGun_FireScript_Handler.ImpactCap);
        // Something shows where the rounds land: the view changed beyond the gun's own flash and tracers.
        int changed = Brighter(firing, calm, 25f) + Brighter(calm, firing, 25f);
        Assert.True(changed > 300, $"{changed} pixels changed while firing");
    }
}
