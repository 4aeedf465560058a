/*
 * DoShake records the camera's world pose and starts a coroutine, which sets each frame's pose as
 * a fresh random offset from that record, so offsets do not add up from frame to frame.
 */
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
    /// <summary>
    /// Subtracted once per frame, not per second: 0.5 falling by 0.02 lasts about 25 frames. It
    /// must be positive for the loop to end.
    /// </summary>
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
        // Only one loop runs at a time; a call during a shake neither restarts nor lengthens it.
        if (isShakeRunning)
        {
            yield break;
        }
        isShakeRunning = true;
        // Decays a local copy, so the configured strength is intact for the next shake.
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
