using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Combat;

/// <summary>
/// The robot's short-lived weapon objects as stored templates (shells, impacts, missiles, explosions), cheap to
/// draw: one shared mesh and paint each, particles for fire and smoke. Their own timers remove them.
/// </summary>
public static class WeaponEffects
{
    public const int ShellLayer = LayerMask.IgnoreRaycastLayer;

    public static readonly Color Brass = new(0.78f, 0.62f, 0.25f);
    public static readonly Color Flash = new(1f, 0.82f, 0.35f);

    private static Mesh ShellMesh => Mesh.Named("weapon shell", () => Mesh.Cylinder(0.06f, 0.22f, 6));
    private static Mesh MissileBody => Mesh.Named("weapon missile body", () => Mesh.Cylinder(0.18f, 1.3f, 8));
    private static Mesh MissileNose => Mesh.Named("weapon missile nose", () => Mesh.Cone(0.18f, 0.4f, 8));
    private static Mesh FinMesh => Mesh.Named("weapon missile fin", () => Mesh.Box(0.7f, 0.04f, 0.3f));

    /// <summary>A spent shell: brass, a small body of its own, kicked out by <see cref="ShellRemover_Handler"/>.</summary>
    public static readonly Template Shell = new("emptyShell", root =>
    {
        root.Layer = ShellLayer;
        MeshRenderer r = root.AddComponent<MeshRenderer>();
        r.Mesh = ShellMesh;
        r.Material = Paint.Of(Brass);
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.Mass = 0.2f;
        BoxCollider box = root.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.12f, 0.22f, 0.12f);
        root.AddComponent<ShellRemover_Handler>();
    });

    /// <summary>Sparks where a round strikes metal: short bright streaks thrown off the surface.</summary>
    public static readonly Template Impact = new("minigunImpact", root =>
    {
        root.AddComponent(new ParticleSystem
        {
            MaxParticles = 10, RateOverTime = 0f, StartLifetime = 0.3f, LifetimeVariation = 0.4f, StartSpeed = 9f, SpeedVariation = 0.6f,
            StartSize = 0.08f, SizeAtDeath = 0.5f, ConeAngle = 60f, Additive = true, Gravity = new Vector3(0f, -16f, 0f),
            StreakSeconds = 0.03f, ColorAtBirth = new Color(1f, 0.92f, 0.6f), ColorAtDeath = new Color(1f, 0.45f, 0.1f, 0f),
        });
        root.AddComponent<BurstOnStart>().count = 8;
    });

    /// <summary>A puff of dust and grit where a round strikes the ground or scenery.</summary>
    public static readonly Template Dust = new("minigunDust", root =>
    {
        root.AddComponent(new ParticleSystem
        {
            MaxParticles = 6, RateOverTime = 0f, StartLifetime = 0.45f, LifetimeVariation = 0.3f, StartSpeed = 3.2f, SpeedVariation = 0.5f,
            StartSize = 0.9f, SizeAtBirth = 0.6f, SizeAtDeath = 2.4f, ConeAngle = 35f, Drag = 2.5f, Wind = Effects.Breeze,
            Gravity = new Vector3(0f, -1.5f, 0f),
            // Darker than sand and lighter than wet grass, so a strike reads on either ground.
            ColorAtBirth = new Color(0.4f, 0.34f, 0.26f, 0.85f), ColorAtDeath = new Color(0.5f, 0.45f, 0.36f, 0f),
        });
        root.AddComponent<BurstOnStart>().count = 5;
    });

    /// <summary>The blast left behind where a missile struck: the game's explosion, smaller.</summary>
    public static Template Explosion => Assets.Explosion.Missile;

    /// <summary>
    /// The robot's missile, facing its forward (−Z): tagged "Rocket", a trigger sphere that reports what it touches,
    /// the body mesh on the root, child 0 its smoke trail, an audio source with the blast.
    /// </summary>
    public static readonly Template Missile = new("homingMissile", root =>
    {
        root.Tag = HomingMissile_Launcher.RocketTag;
        SceneObject trail = Models.Empty(root.Host, "Smoke trail", root.Transform, new Vector3(0f, 0f, 0.8f));
        trail.AddComponent(new ParticleSystem
        {
            MaxParticles = 70, RateOverTime = 60f, StartLifetime = 1f, StartSpeed = 0.6f, StartSize = 0.35f, SizeAtDeath = 1.6f,
            ConeAngle = 25f, Drag = 0.8f, Wind = Effects.Breeze, ColorAtBirth = new Color(0.85f, 0.85f, 0.82f, 0.8f), ColorAtDeath = new Color(0.6f, 0.6f, 0.6f, 0f),
        });
        // The trail blows out of the tail (+Z).
        trail.Transform.LocalRotation = MathX.Euler(90f, 0f, 0f);
        SceneObject flame = Models.Put(root.Host, "Exhaust", MissileNose, Flash, root.Transform, new Vector3(0f, 0f, 0.8f), MathX.Euler(90f, 0f, 0f), lit: false);
        flame.Transform.SetParent(trail.Transform, true);
        // The body meshes are made along Y: lie them along the flight axis.
        Models.Put(root.Host, "Body", MissileBody, Paint.Olive, root.Transform, Vector3.Zero, MathX.Euler(90f, 0f, 0f));
        Models.Put(root.Host, "Nose", MissileNose, Paint.Gunmetal, root.Transform, new Vector3(0f, 0f, -0.85f), MathX.Euler(-90f, 0f, 0f));
        Models.Put(root.Host, "Fins", FinMesh, Paint.DarkOlive, root.Transform, new Vector3(0f, 0f, 0.5f));
        // A kinematic body: the missile moves by its transform, and its trigger follows it from step to step.
        Rigidbody body = root.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        SphereCollider hitSphere = root.AddComponent<SphereCollider>();
        hitSphere.Radius = 0.7f;
        hitSphere.IsTrigger = true;
        AudioSource blast = root.AddComponent<AudioSource>();
        blast.Clip = WeaponSounds.Blast;
        HomingMissile_Launcher m = root.AddComponent<HomingMissile_Launcher>();
        m.explosion = Explosion;
    });
}
