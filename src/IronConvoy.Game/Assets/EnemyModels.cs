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

/// <summary>Soldiers and enemy robots from primitives: readable at a distance, a handful of parts each.</summary>
public static class EnemyModels
{
    public static readonly Color SoldierCloth = new(0.3f, 0.27f, 0.22f);
    public static readonly Color SoldierVest = new(0.2f, 0.2f, 0.17f);
    public static readonly Color Skin = new(0.62f, 0.47f, 0.36f);
    public static readonly Color RobotArmour = new(0.42f, 0.16f, 0.12f);
    public static readonly Color EyeGlow = new(1f, 0.25f, 0.1f);
    public static readonly Color FlashColor = new(1f, 0.8f, 0.3f);
    public static readonly Color TracerColor = new(1f, 0.9f, 0.45f);

    public static EnemyParts Build(EngineHost host, SceneObject enemy, EnemyKind kind) =>
        kind == EnemyKind.Soldier ? Soldier(host, enemy) : Robot(host, enemy);

    private static EnemyParts Soldier(EngineHost host, SceneObject enemy)
    {
        Transform t = enemy.Transform;
        var hips = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? -1f : 1f;
            Transform hip = Models.Empty(host, i == 0 ? "Hip L" : "Hip R", t, new Vector3(s * 0.16f, 0.95f, 0f)).Transform;
            Models.Put(host, "Leg", Mesh.Box(0.22f, 0.9f, 0.26f), SoldierCloth, hip, new Vector3(0f, -0.45f, 0f));
            Models.Put(host, "Boot", Mesh.Box(0.24f, 0.14f, 0.36f), Paint.Gunmetal, hip, new Vector3(0f, -0.88f, -0.05f));
            hips[i] = hip;
        }
        Models.Put(host, "Torso", Mesh.Box(0.56f, 0.62f, 0.32f), SoldierCloth, t, new Vector3(0f, 1.28f, 0f));
        Models.Put(host, "Vest", Mesh.Box(0.6f, 0.42f, 0.36f), SoldierVest, t, new Vector3(0f, 1.33f, 0f));
        Models.Put(host, "Head", Mesh.Box(0.26f, 0.28f, 0.26f), Skin, t, new Vector3(0f, 1.75f, 0f));
        Models.Put(host, "Helmet", Mesh.Sphere(0.19f, 6, 10), Paint.Olive, t, new Vector3(0f, 1.86f, 0f));
        Models.Put(host, "Arm L", Mesh.Box(0.16f, 0.55f, 0.18f), SoldierCloth, t, new Vector3(-0.36f, 1.25f, 0f));

        // The rifle arm pivots at the shoulder: down at rest, level when aiming.
        Transform arm = Models.Empty(host, "Gun arm", t, new Vector3(0.36f, 1.5f, 0f)).Transform;
        Models.Put(host, "Arm R", Mesh.Box(0.16f, 0.18f, 0.5f), SoldierCloth, arm, new Vector3(0f, 0f, -0.22f));
        Models.Put(host, "Rifle", Mesh.Box(0.08f, 0.12f, 0.9f), Paint.Gunmetal, arm, new Vector3(-0.08f, 0.05f, -0.6f));
        Vector3 muzzle = new(-0.08f, 0.05f, -1.08f);
        (MeshRenderer flash, MeshRenderer flash2, Transform tracer, Transform tracer2) = Muzzle(host, arm, muzzle, muzzle, 0.12f);
        Transform target = Models.Empty(host, "Bullets target", t, new Vector3(0f, 1.5f, -20f)).Transform;

        SceneObject dead = Models.Empty(host, "Dead soldier", t);
        Models.Put(host, "Body", Mesh.Box(0.56f, 0.3f, 1.5f), SoldierCloth, dead.Transform, new Vector3(0f, 0.15f, 0f));
        Models.Put(host, "Vest", Mesh.Box(0.6f, 0.34f, 0.45f), SoldierVest, dead.Transform, new Vector3(0f, 0.17f, -0.2f));
        Models.Put(host, "Helmet", Mesh.Sphere(0.19f, 6, 10), Paint.Olive, dead.Transform, new Vector3(0.1f, 0.18f, -0.92f));
        Models.Put(host, "Rifle", Mesh.Box(0.08f, 0.1f, 0.9f), Paint.Gunmetal, dead.Transform, new Vector3(0.55f, 0.05f, -0.3f), MathX.Euler(0, 35, 0));
        dead.SetActive(false);
        return new EnemyParts(hips, arm, flash, flash2, tracer, tracer2, target, dead, 1.65f, 0.4f, 1.95f);
    }

    private static EnemyParts Robot(EngineHost host, SceneObject enemy)
    {
        Transform t = enemy.Transform;
        var hips = new Transform[2];
        for (int i = 0; i < 2; i++)
        {
            float s = i == 0 ? -1f : 1f;
            Transform hip = Models.Empty(host, i == 0 ? "Hip L" : "Hip R", t, new Vector3(s * 0.45f, 1.6f, 0f)).Transform;
            Models.Put(host, "Leg", Mesh.Box(0.45f, 1.6f, 0.5f), Paint.Gunmetal, hip, new Vector3(0f, -0.8f, 0f));
            Models.Put(host, "Foot", Mesh.Box(0.55f, 0.2f, 0.8f), Paint.Gunmetal, hip, new Vector3(0f, -1.5f, -0.1f));
            hips[i] = hip;
        }
        Models.Put(host, "Torso", Mesh.Box(1.6f, 1.3f, 1f), RobotArmour, t, new Vector3(0f, 2.25f, 0f));
        Models.Put(host, "Head", Mesh.Box(0.7f, 0.55f, 0.7f), Paint.Gunmetal, t, new Vector3(0f, 3.2f, 0f));
        Models.Put(host, "Eye", Mesh.Box(0.5f, 0.12f, 0.05f), EyeGlow, t, new Vector3(0f, 3.25f, -0.36f), lit: false);

        // Twin cannons on one arm that swings up to aim.
        Transform arm = Models.Empty(host, "Gun arm", t, new Vector3(1f, 2.6f, 0f)).Transform;
        Models.Put(host, "Shoulder", Mesh.Box(0.5f, 0.5f, 0.6f), RobotArmour, arm, Vector3.Zero);
        Models.Put(host, "Gun", Mesh.Box(0.16f, 0.16f, 1.5f), Paint.Gunmetal, arm, new Vector3(0f, 0.12f, -0.9f));
        Models.Put(host, "Gun 2", Mesh.Box(0.16f, 0.16f, 1.5f), Paint.Gunmetal, arm, new Vector3(0f, -0.12f, -0.9f));
        (MeshRenderer flash, MeshRenderer flash2, Transform tracer, Transform tracer2) =
            Muzzle(host, arm, new Vector3(0f, 0.12f, -1.7f), new Vector3(0f, -0.12f, -1.7f), 0.22f);
        Transform target = Models.Empty(host, "Bullets target", t, new Vector3(0f, 2.6f, -20f)).Transform;

        SceneObject dead = Models.Empty(host, "Robot wreck", t);
        Models.Put(host, "Hull", Mesh.Box(1.6f, 0.9f, 2.4f), RobotArmour, dead.Transform, new Vector3(0f, 0.45f, 0f), MathX.Euler(0, 12, 6));
        Models.Put(host, "Head", Mesh.Box(0.7f, 0.55f, 0.7f), Paint.Gunmetal, dead.Transform, new Vector3(1.2f, 0.28f, -1.4f), MathX.Euler(25, 40, 0));
        Models.Put(host, "Leg", Mesh.Box(0.45f, 0.5f, 1.6f), Paint.Gunmetal, dead.Transform, new Vector3(-0.4f, 0.25f, 1.7f), MathX.Euler(0, -15, 0));
        dead.AddComponent(new ParticleSystem
        {
            MaxParticles = 40, RateOverTime = 8f, StartLifetime = 2.5f, StartSpeed = 1.5f, StartSize = 0.7f, SizeAtDeath = 1.8f,
            ConeAngle = 15f, Gravity = new Vector3(0f, 0.8f, 0f),
            ColorAtBirth = new Color(0.2f, 0.2f, 0.2f, 0.7f), ColorAtDeath = new Color(0.3f, 0.3f, 0.3f, 0f),
        });
        dead.SetActive(false);
        return new EnemyParts(hips, arm, flash, flash2, tracer, tracer2, target, dead, 3.2f, 1f, 3.6f);
    }

    /// <summary>Two hidden flashes and two inactive tracers at the muzzles; a tracer is a streak along its forward.</summary>
    private static (MeshRenderer, MeshRenderer, Transform, Transform) Muzzle(EngineHost host, Transform arm, Vector3 at, Vector3 at2, float size)
    {
        MeshRenderer flash = Models.Put(host, "Muzzle flash", Mesh.Box(size, size, size * 1.8f), FlashColor, arm, at, lit: false).GetComponent<MeshRenderer>()!;
        MeshRenderer flash2 = Models.Put(host, "Muzzle flash 2", Mesh.Box(size * 1.6f, size * 0.5f, size * 0.5f), FlashColor, arm, at2, lit: false).GetComponent<MeshRenderer>()!;
        flash.Enabled = false;
        flash2.Enabled = false;
        return (flash, flash2, Tracer(host, arm, at, "Bullet tracer"), Tracer(host, arm, at2, "Bullet tracer 2"));
    }

    private static Transform Tracer(EngineHost host, Transform arm, Vector3 at, string name)
    {
        SceneObject tracer = Models.Empty(host, name, arm, at);
        Models.Put(host, "Streak", Mesh.Box(0.05f, 0.05f, 6f), TracerColor, tracer.Transform, new Vector3(0f, 0f, -4f), lit: false);
        tracer.SetActive(false);
        return tracer.Transform;
    }
}
