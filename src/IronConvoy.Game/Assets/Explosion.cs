using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>
/// A blast: a quick orange-white fireball that swells and darkens, a burst of fire, a few chunky pieces thrown out,
/// a flat shock ring racing over the ground, and a little dark smoke that drifts off and fades within two seconds.
/// The full-size one is the train's end in a failure zone and a robot's death; the missile's is smaller. Each copy
/// removes itself after <see cref="Lifetime"/> seconds.
/// </summary>
public static class Explosion
{
    public const string ClipName = "explosionFlash";
    public const float FlashSeconds = 0.45f;
    public const float Lifetime = 4f;

    /// <summary>Live blasts of one kind at once; a new one past this retires the oldest.</summary>
    public const int Cap = 6;

    // See-through from the start, so the fire burst shows through the ball as it burns down to nothing.
    private static readonly Color FlashHot = new(1f, 0.88f, 0.5f, 0.92f);
    private static readonly Color FlashCool = new(1f, 0.42f, 0.06f, 0f);

    public static Template Template { get; } = new("Explosion", root => Build(root, 1f));

    private static readonly Material FlashMaterial = new("explosionFlash", FlashHot, lit: false) { Fogged = false };

    /// <summary>The blast a missile leaves where it strikes.</summary>
    public static Template Missile { get; } = new("missileExplosion", root => Build(root, 0.7f));

    /// <summary>Fills <paramref name="root"/> with a blast of the given size (1 is the train-sized one).</summary>
    public static void Build(SceneObject root, float scale)
    {
        // Every blast's flash shares one material; each fades its own colour (an override on its renderer), so one
        // blast never fades another.
        var flash = new SceneObject("flash");
        flash.Transform.SetParent(root.Transform, keepWorldPose: false);
        flash.Transform.LocalPosition = new Vector3(0f, 1.5f * scale, 0f);
        flash.Transform.LocalScale = Vector3.Zero;
        MeshRenderer flashRenderer = flash.AddComponent<MeshRenderer>();
        flashRenderer.Mesh = Mesh.Named("explosionFlashSphere", () => Mesh.Sphere(0.5f, 10, 16));
        flashRenderer.Material = FlashMaterial;

        var clip = new AnimationClip(ClipName);
        clip.SetLocalScale("flash",
            new Vector3Key(0f, Vector3.One * 0.5f * scale),
            new Vector3Key(FlashSeconds * 0.4f, Vector3.One * 5.5f * scale),
            new Vector3Key(FlashSeconds, Vector3.Zero));
        clip.SetFloat("flash", (o, t) =>
        {
            // This blast's own flash: the material is shared by every copy of the blast.
            MeshRenderer? r = o.GetComponent<MeshRenderer>();
            if (r != null)
            {
                r.ColorOverride = Color.Lerp(FlashHot, FlashCool, t);
            }
        }, new Keyframe(0f, 0f), new Keyframe(FlashSeconds, 1f));
        Animation anim = root.AddComponent<Animation>();
        anim.Clip = clip;
        anim.PlayAutomatically = true;

        ParticleSystem fire = Child(root, "fire", scale).AddComponent<ParticleSystem>();
        fire.MaxParticles = 90;
        fire.PlayOnAwake = false;
        fire.StartLifetime = 0.6f;
        fire.LifetimeVariation = 0.4f;
        fire.StartSpeed = 10f * scale;
        fire.SpeedVariation = 0.5f;
        fire.StartSize = 2f * scale;
        fire.SizeAtBirth = 0.8f;
        fire.SizeAtDeath = 0.35f;
        fire.ConeAngle = 85f;
        fire.ShapeRadius = 1.1f * scale;
        fire.Drag = 3f;
        fire.Additive = true;
        fire.ColorAtBirth = new Color(1f, 0.88f, 0.55f);
        fire.ColorAtDeath = new Color(0.95f, 0.3f, 0.05f, 0f);

        ParticleSystem smoke = Child(root, "smoke", scale).AddComponent<ParticleSystem>();
        smoke.MaxParticles = 50;
        smoke.PlayOnAwake = false;
        smoke.StartLifetime = 1.9f;
        smoke.LifetimeVariation = 0.3f;
        smoke.StartSpeed = 3.5f * scale;
        smoke.SpeedVariation = 0.5f;
        smoke.StartSize = 1.5f * scale;
        smoke.SizeAtDeath = 3.2f;
        smoke.ConeAngle = 50f;
        smoke.ShapeRadius = 1.3f * scale;
        smoke.Drag = 1.2f;
        smoke.Wind = Effects.Breeze;
        smoke.Gravity = new Vector3(0f, 1.4f, 0f);
        smoke.ColorAtBirth = new Color(0.13f, 0.12f, 0.11f, 0.8f);
        smoke.ColorAtDeath = new Color(0.4f, 0.38f, 0.36f, 0f);

        ShockRing.Add(root, 9f * scale);
        ExplosionDebris.Add(root, 6, 0.8f * scale, 11f * MathF.Sqrt(scale));

        ExplosionBurst burst = root.AddComponent<ExplosionBurst>();
        burst.fire = fire;
        burst.smoke = smoke;
        burst.fireCount = (int)(ExplosionBurst.FireParticles * Math.Clamp(scale, 0.5f, 1f));
        burst.smokeCount = (int)(ExplosionBurst.SmokeParticles * Math.Clamp(scale, 0.5f, 1f));
    }

    private static SceneObject Child(SceneObject parent, string name, float scale)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent.Transform, keepWorldPose: false);
        // The cone opens along the object's up axis: upward.
        o.Transform.LocalPosition = new Vector3(0f, 1f * scale, 0f);
        return o;
    }
}

/// <summary>Fires the explosion's particle bursts once and ends the explosion by a timer.</summary>
public sealed class ExplosionBurst : Component
{
    public const int FireParticles = 70;
    public const int SmokeParticles = 24;

    public ParticleSystem? fire;
    public ParticleSystem? smoke;
    public int fireCount = FireParticles;
    public int smokeCount = SmokeParticles;

    protected override void Start()
    {
        fire?.Emit(fireCount);
        smoke?.Emit(smokeCount);
        Destroy(SceneObject, Explosion.Lifetime);
    }
}
