using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// The explosion of a train that ran into a failure zone: a fireball flash that swells and darkens, a burst of
/// fire and a slower cloud of smoke. Each copy removes itself after <see cref="Lifetime"/> seconds.
/// </summary>
public static class Explosion
{
    public const string ClipName = "explosionFlash";
    public const float FlashSeconds = 0.45f;
    public const float Lifetime = 4f;

    private static readonly Color FlashHot = new(1f, 0.95f, 0.75f);
    private static readonly Color FlashCool = new(0.55f, 0.16f, 0.03f);

    public static Template Template { get; } = new("Explosion", Build);

    private static void Build(SceneObject root)
    {
        // The flash has a material of its own: its colour fades with the animation, and a shared one would fade
        // every other explosion on screen with it.
        var flash = new SceneObject("flash");
        flash.Transform.SetParent(root.Transform, keepWorldPose: false);
        flash.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        flash.Transform.LocalScale = Vector3.Zero;
        MeshRenderer flashRenderer = flash.AddComponent<MeshRenderer>();
        flashRenderer.Mesh = Mesh.Named("explosionFlashSphere", () => Mesh.Sphere(0.5f, 10, 16));
        var flashMaterial = new Material("explosionFlash", FlashHot, lit: false) { Fogged = false };
        flashRenderer.Material = flashMaterial;

        var clip = new AnimationClip(ClipName);
        clip.SetLocalScale("flash",
            new Vector3Key(0f, Vector3.One * 0.5f),
            new Vector3Key(FlashSeconds * 0.4f, Vector3.One * 7f),
            new Vector3Key(FlashSeconds, Vector3.Zero));
        clip.SetFloat("flash", (o, t) =>
        {
            MeshRenderer? r = o.GetComponent<MeshRenderer>();
            if (r?.Material != null)
            {
                r.Material.Color = Color.Lerp(FlashHot, FlashCool, t);
            }
        }, new Keyframe(0f, 0f), new Keyframe(FlashSeconds, 1f));
        Animation anim = root.AddComponent<Animation>();
        anim.Clip = clip;
        anim.PlayAutomatically = true;

        ParticleSystem fire = Child(root, "fire").AddComponent<ParticleSystem>();
        fire.MaxParticles = 90;
        fire.PlayOnAwake = false;
        fire.StartLifetime = 0.9f;
        fire.StartSpeed = 9f;
        fire.StartSize = 1.1f;
        fire.SizeAtDeath = 0.2f;
        fire.ConeAngle = 80f;
        fire.ShapeRadius = 1.2f;
        fire.Drag = 2.5f;
        fire.Additive = true;
        fire.ColorAtBirth = new Color(1f, 0.75f, 0.25f);
        fire.ColorAtDeath = new Color(0.9f, 0.2f, 0.05f, 0f);

        ParticleSystem smoke = Child(root, "smoke").AddComponent<ParticleSystem>();
        smoke.MaxParticles = 50;
        smoke.PlayOnAwake = false;
        smoke.StartLifetime = 3.2f;
        smoke.StartSpeed = 3.5f;
        smoke.StartSize = 1.6f;
        smoke.SizeAtDeath = 4.5f;
        smoke.ConeAngle = 45f;
        smoke.ShapeRadius = 1.5f;
        smoke.Drag = 0.8f;
        smoke.Gravity = new Vector3(0f, 1.2f, 0f);
        smoke.ColorAtBirth = new Color(0.12f, 0.11f, 0.1f, 0.9f);
        smoke.ColorAtDeath = new Color(0.45f, 0.43f, 0.4f, 0f);

        ExplosionBurst burst = root.AddComponent<ExplosionBurst>();
        burst.fire = fire;
        burst.smoke = smoke;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        o.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        o.Transform.LocalRotation = MathX.Euler(-90f, 0f, 0f); // the cone opens upward
        return o;
    }
}

/// <summary>Fires the explosion's particle bursts once and ends the explosion by a timer.</summary>
public sealed class ExplosionBurst : Component
{
    public const int FireParticles = 70;
    public const int SmokeParticles = 36;

    public ParticleSystem? fire;
    public ParticleSystem? smoke;

    protected override void Start()
    {
        fire?.Emit(FireParticles);
        smoke?.Emit(SmokeParticles);
        Destroy(SceneObject, Explosion.Lifetime);
    }
}
