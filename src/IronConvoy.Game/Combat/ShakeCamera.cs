using System.Collections;
using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Combat;

/// <summary>Shakes the robot's camera: each frame a jitter that shrinks by <see cref="shakeDecay"/> until it is gone.</summary>
public sealed class ShakeCamera : Component
{
    public bool shakePosition;
    public bool shakeRotation;
    public float shakeIntensity = 0.5f;
    public float shakeDecay = 0.02f;
    public Vector3 OriginalPos;
    public Quaternion OriginalRot;
    public bool isShakeRunning;

    public void DoShake()
    {
        OriginalPos = Transform.Position;
        OriginalRot = Transform.Rotation;
        StartCoroutine(ProcessShake());
    }

    private IEnumerator ProcessShake()
    {
        if (isShakeRunning)
        {
            yield break;
        }
        isShakeRunning = true;
        float intensity = shakeIntensity;
        while (intensity > 0f)
        {
            if (shakePosition)
            {
                Transform.Position = OriginalPos + CombatDice.InsideUnitSphere() * intensity;
            }
            if (shakeRotation)
            {
                Transform.Rotation = new Quaternion(
                    OriginalRot.X + CombatDice.Range(-intensity, intensity) * 0.2f,
                    OriginalRot.Y + CombatDice.Range(-intensity, intensity) * 0.2f,
                    OriginalRot.Z + CombatDice.Range(-intensity, intensity) * 0.2f,
                    OriginalRot.W + CombatDice.Range(-intensity, intensity) * 0.2f);
            }
            intensity -= shakeDecay;
            yield return null;
        }
        // The camera keeps the pose of the last step.
        isShakeRunning = false;
    }
}

/// <summary>
/// The weapons' dice: uniform integers with an exclusive top, floats, points in the unit sphere, drawn from the
/// host's seeded random so a replayed fight deals the same damage.
/// </summary>
internal static class CombatDice
{
    public static int Range(int min, int maxExclusive) => HostRandom.Current.Next(min, maxExclusive);

    public static float Range(float min, float max) => HostRandom.Current.Range(min, max);

    public static Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
