using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Tests.Combat;

/// <summary>The robot's calls from its controller and clips, and the spent shells of the minigun.</summary>
public sealed class RobotAndShellTests : IDisposable
{
    private readonly EngineHost _host = new() { RethrowCallbackExceptions = true };

    public void Dispose() => _host.Dispose();

    /// <summary>A robot with its controller, its extension, two weapons and two flight particle systems, all hidden.</summary>
    private (RobotCharacterController Controller, HeroControllerExtension Hero) Robot()
    {
        var robot = new SceneObject(_host, "Robot");
        HeroControllerExtension hero = robot.AddComponent<HeroControllerExtension>();
        SceneObject Hidden(string name)
        {
            var o = new SceneObject(_host, name);
            o.Transform.SetParent(robot.Transform, false);
            o.SetActive(false);
            return o;
        }
        hero.miniGun = Hidden("MiniGun");
        hero.rocketLauncher = Hidden("RocketLauncher");
        hero.flyParticles = [Hidden("Jet left"), Hidden("Jet right")];
        RobotCharacterController controller = robot.AddComponent<RobotCharacterController>();
        controller.hero = hero;
        _host.StepFrames(1);
        return (controller, hero);
    }

    [Fact]
    public void Flight_turns_the_jets_on_and_widens_the_look_and_landing_turns_them_off()
    {
        (RobotCharacterController controller, HeroControllerExtension hero) = Robot();

        controller.StartFlying();
        Assert.All(hero.flyParticles, p => Assert.True(p.ActiveSelf));
        Assert.Equal((-50f, 60f), (controller.MinPitch, controller.MaxPitch));

        controller.StopFlying();
        Assert.All(hero.flyParticles, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void The_clips_show_the_weapons_and_end_the_pick_up_on_the_alternative_controller()
    {
        (RobotCharacterController controller, HeroControllerExtension hero) = Robot();
        Assert.True(controller.PickUp);

        hero.ShowWeaponary();
        hero.pickupAnimHandler();

        Assert.True(hero.miniGun!.ActiveSelf && hero.rocketLauncher!.ActiveSelf);
        Assert.False(controller.PickUp);
        Assert.True(controller.UsingAlternativeController);
        // Flight is the controller's own business: the clips leave the jets alone.
        Assert.All(hero.flyParticles, p => Assert.False(p.ActiveSelf));
    }

    [Fact]
    public void A_spent_shell_is_pushed_along_its_forward_axis_by_40_to_69_and_gone_half_a_second_later()
    {
        var shells = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
        {
            var shell = new SceneObject(_host, "Shell " + i);
            // Turned a quarter round: its forward lies along the X axis, clear of the default −Z.
            shell.Transform.Rotation = MathX.Euler(0f, 90f, 0f);
            Rigidbody body = shell.AddComponent<Rigidbody>();
            body.Mass = 1f;
            body.UseGravity = false;
            shell.AddComponent<ShellRemover_Handler>();
            shells.Add(body);
        }
        _host.StepSeconds(0.1);

        foreach (Rigidbody body in shells)
        {
            Vector3 forward = body.Transform.Forward;
            Vector3 v = body.Velocity;
            // One fixed step of 0.02 s carries the push: its speed is force × 0.02 for a mass of 1.
            Assert.True(Vector3.Dot(Vector3.Normalize(v), forward) > 0.999f, $"pushed along {v}, not {forward}");
            Assert.InRange(v.Length(), 40f * 0.02f - 1e-3f, 69f * 0.02f + 1e-3f);
        }
        _host.StepSeconds(0.35);
        Assert.All(shells, b => Assert.False(b.SceneObject.IsDestroyed));
        _host.StepSeconds(0.1);
        Assert.All(shells, b => Assert.True(b.SceneObject.IsDestroyed));
    }
}
