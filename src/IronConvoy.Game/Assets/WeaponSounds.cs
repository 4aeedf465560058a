/*
 * Builds three sound effects in code as mono-style sample arrays, without loading any audio data.
 * Each property reads a Lazy field, so a clip is computed on first use and the same instance is
 * returned afterwards. The makers shape pseudo-random noise with envelopes, and fixed seeds make
 * the samples repeat from run to run.
 */
using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>The weapons' sounds, synthesised once: the minigun's loop, the launch and the blast.</summary>
public static class WeaponSounds
{
    public const int SampleRate = 22050;

    private static readonly Lazy<AudioClip> MinigunClip = new(MakeMinigun);
    private static readonly Lazy<AudioClip> LaunchClip = new(MakeLaunch);
    private static readonly Lazy<AudioClip> BlastClip = new(MakeBlast);

    /// <summary>The firing loop: 25 cracks a second over a motor whine, whole cycles so the loop has no seam.</summary>
    public static AudioClip Minigun => MinigunClip.Value;

    public static AudioClip Launch => LaunchClip.Value;

    public static AudioClip Blast => BlastClip.Value;

    private static AudioClip MakeMinigun()
    {
        // 8820 samples, or 0.4 s: exactly 10 crack periods of 0.04 s and 180 cycles at 450 Hz. A
        // new length, rate or pitch must keep both counts whole.
        var s = new float[SampleRate * 2 / 5];
        uint seed = 3;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float sinceShot = t % 0.04f;
            float crack = MathF.Exp(-sinceShot * 160f) * Noise(ref seed);
            float whine = 0.12f * MathF.Sin(2f * MathF.PI * 450f * t);
            s[i] = Math.Clamp(0.7f * crack + whine, -1f, 1f);
        }
        return new AudioClip("minigunFire", s, SampleRate);
    }

    private static AudioClip MakeLaunch()
    {
        const float length = 0.9f;
        var s = new float[(int)(length * SampleRate)];
        uint seed = 5;
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // A low-pass whose factor climbs from 0.05 to 0.35, so the hiss brightens. As a
            // running average it stays within -1 to 1, hence no clamp below.
            low += (Noise(ref seed) - low) * (0.05f + 0.3f * t / length);
            float env = MathF.Min(1f, t / 0.05f) * (1f - t / length);
            s[i] = env * low * 0.9f;
        }
        return new AudioClip("rocketLaunch", s, SampleRate);
    }

    private static AudioClip MakeBlast()
    {
        const float length = 1.4f;
        var s = new float[(int)(length * SampleRate)];
        uint seed = 9;
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (Noise(ref seed) - low) * 0.04f;
            float env = MathF.Exp(-t * 3.2f);
            // The phase's slope gives 60 - 50t Hz, so pitch falls from 60 to 35 Hz by 0.5 s.
            float thump = MathF.Sin(2f * MathF.PI * (60f - 25f * t) * t) * MathF.Exp(-t * 6f);
            s[i] = Math.Clamp(env * (low * 2.2f) + 0.6f * thump, -1f, 1f);
        }
        return new AudioClip("rocketBlast", s, SampleRate);
    }

    /// <summary>
    /// Xorshift generator giving -1 to 1; the caller keeps the state, which must start non-zero
    /// because zero would stay zero.
    /// </summary>
    private static float Noise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }
}
