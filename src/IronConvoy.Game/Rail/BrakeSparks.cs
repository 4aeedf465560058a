using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Rail;

/// <summary>
/// Sparks at the locomotive's wheels while the brake is held and the train still runs fast: the emitters (children
/// placed at the wheels) stream only then, so a train rolling to a stop or standing on the brake shows none.
/// </summary>
public sealed class BrakeSparks : Component
{
    /// <summary>Below this speed (world units a second) the brake no longer throws sparks.</summary>
    public const float MinSpeed = 3f;

    public HUD? hud;
    public SplineWalker? walker;
    public ParticleSystem[] emitters = Array.Empty<ParticleSystem>();

    public bool Sparking { get; private set; }

    /// <summary>Emitters at the locomotive's front and rear wheels, both sides, under <paramref name="loco"/>.</summary>
    public static BrakeSparks Add(SceneObject loco, HUD? hud)
    {
        var list = new List<ParticleSystem>();
        foreach (float z in new[] { -2.6f, 2.2f })
        {
            for (int side = -1; side <= 1; side += 2)
            {
                SceneObject at = Models.Empty(loco.Host, "Brake sparks", loco.Transform, new Vector3(side * 0.98f, 0.12f, z));
                // Up and back (the locomotive faces −Z) and a little outward.
                at.Transform.LocalRotation = MathX.Euler(60f, side * 20f, 0f);
                var ps = new ParticleSystem
                {
                    MaxParticles = 40, RateOverTime = 120f, StartLifetime = 0.3f, LifetimeVariation = 0.5f, StartSpeed = 8f,
                    SpeedVariation = 0.6f, StartSize = 0.08f, SizeAtDeath = 0.5f, ConeAngle = 28f, StreakSeconds = 0.045f,
                    Gravity = new Vector3(0f, -18f, 0f), Additive = true, PlayOnAwake = false,
                    // White-hot to orange, still glowing as they die: a spark goes out, it does not fade.
                    ColorAtBirth = new Color(1f, 1f, 0.85f), ColorAtDeath = new Color(1f, 0.5f, 0.12f, 0.3f),
                };
                at.AddComponent(ps);
                list.Add(ps);
            }
        }
        BrakeSparks sparks = loco.AddComponent<BrakeSparks>();
        sparks.hud = hud;
        sparks.walker = loco.GetComponent<SplineWalker>();
        sparks.emitters = list.ToArray();
        return sparks;
    }

    protected override void Update()
    {
        walker ??= GetComponent<SplineWalker>();
        bool on = hud != null && walker != null && hud.applyBrakesDown && walker.speed >= MinSpeed;
        if (on == Sparking)
        {
            return;
        }
        Sparking = on;
        foreach (ParticleSystem ps in emitters)
        {
            ps.EnableEmission(on);
        }
    }
}
