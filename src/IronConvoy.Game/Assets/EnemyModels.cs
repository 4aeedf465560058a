using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Assets;

/// <summary>
/// The moving parts of an enemy model: hips that swing to walk, the gun arm that rises to aim, two muzzle flashes and
/// two tracers for each shot, the point the tracers face, the dead model (an inactive child until it dies), and the
/// sizes its collider and sight use.
/// </summary>
public sealed record EnemyParts(
    Transform[] Hips,
    Transform GunArm,
    MeshRenderer Flash,
    MeshRenderer Flash2,
    Transform Tracer,
    Transform Tracer2,
    Transform BulletsTarget,
    SceneObject DeadModel,
    float EyeHeight,
    float Radius,
    float Height);

/// <summary>
/// Soldiers and enemy robots from their models (content/models/soldier.json, enemy-robot.json): readable at a
/// distance, each kind its own outline. The sizes of the collider and the eye stay here, with the rules they serve.
/// </summary>
public static class EnemyModels
{
    public const string SoldierModel = "soldier";
    public const string RobotModel = "enemy-robot";

    public static string ModelOf(EnemyKind kind) => kind == EnemyKind.Soldier ? SoldierModel : RobotModel;

    public static EnemyParts Build(EngineHost host, SceneObject enemy, EnemyKind kind)
    {
        bool soldier = kind == EnemyKind.Soldier;
        (float eye, float radius, float height) = soldier ? (1.65f, 0.4f, 1.95f) : (3.2f, 1f, 3.6f);
        ModelShape shape = ModelLibrary.Get(ModelOf(kind), fallbackSize: new Vector3(radius * 2f, height, radius * 2f));
        ModelLibrary.Put(host, enemy, shape);
        Transform[] hips = { Models.Need(host, enemy, shape, "Hip L").Transform, Models.Need(host, enemy, shape, "Hip R").Transform };
        SceneObject arm = Models.Need(host, enemy, shape, "Gun arm");
        float size = soldier ? 0.12f : 0.22f;
        MeshRenderer flash = Models.Lamp(Models.Need(host, arm, shape, "Muzzle flash"), Mesh.Box(size, size, size * 1.8f), Paint.Flash);
        MeshRenderer flash2 = Models.Lamp(Models.Need(host, arm, shape, "Muzzle flash 2"), Mesh.Box(size * 1.6f, size * 0.5f, size * 0.5f), Paint.Flash);
        flash.Enabled = false;
        flash2.Enabled = false;
        SceneObject tracer = Models.Need(host, arm, shape, "Bullet tracer");
        SceneObject tracer2 = Models.Need(host, arm, shape, "Bullet tracer 2");
        tracer.SetActive(false);
        tracer2.SetActive(false);
        Transform target = Models.Need(host, enemy, shape, "Bullets target").Transform;
        SceneObject dead = Models.Need(host, enemy, shape, soldier ? "Dead soldier" : "Robot wreck");
        if (!soldier)
        {
            dead.AddComponent(new ParticleSystem
            {
                MaxParticles = 40, RateOverTime = 8f, StartLifetime = 2.5f, StartSpeed = 1.5f, StartSize = 0.7f, SizeAtDeath = 1.8f,
                ConeAngle = 15f, Gravity = new Vector3(0f, 0.8f, 0f),
                ColorAtBirth = new Color(0.2f, 0.2f, 0.2f, 0.7f), ColorAtDeath = new Color(0.3f, 0.3f, 0.3f, 0f),
            });
        }
        dead.SetActive(false);
        return new EnemyParts(hips, arm.Transform, flash, flash2, tracer.Transform, tracer2.Transform, target, dead, eye, radius, height);
    }
}
