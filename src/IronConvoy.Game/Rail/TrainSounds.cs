using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>
/// The train's sounds, made from oscillators and noise at start-up: the running loop, the engine hum, the horn,
/// the brake squeal and the station doors.
/// </summary>
public static class TrainSounds
{
    public const int SampleRate = 22050;
    public const string BackgroundTemplate = "trainBackgroundSound";

    private static readonly object Gate = new();
    private static AudioClip? _running;
    private static AudioClip? _engine;
    private static AudioClip? _horn;
    private static AudioClip? _stopping;
    private static AudioClip? _doors;
    private static AudioClip? _brake;
    private static bool _registered;

    /// <summary>Wheels over rail joints: two clicks per bar over a low rumble; loops seamlessly at 1.6 s.</summary>
    public static AudioClip Running => Made(ref _running, MakeRunning);

    public static AudioClip Engine => Made(ref _engine, MakeEngine);

    public static AudioClip Horn => Made(ref _horn, MakeHorn);

    public static AudioClip Stopping => Made(ref _stopping, MakeStopping);

    public static AudioClip Doors => Made(ref _doors, MakeDoors);

    public static AudioClip Brake => Made(ref _brake, MakeBrake);

    /// <summary>Stores the running-loop template under the name the sound controller asks for.</summary>
    public static void EnsureRegistered()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }
            _registered = true;
        }
        Resources.Register(BackgroundTemplate, () => new Template(BackgroundTemplate, root =>
        {
            AudioSource src = root.AddComponent<AudioSource>();
            src.Clip = Running;
            src.Loop = true;
            src.Volume = 0.6f;
        }));
    }

    private static AudioClip Made(ref AudioClip? slot, Func<AudioClip> make)
    {
        lock (Gate)
        {
            return slot ??= make();
        }
    }

    private static AudioClip MakeRunning()
    {
        const float length = 1.6f;
        var s = new float[(int)(length * SampleRate)];
        var noise = new Noise(7);
        float low = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            low += (noise.Next() - low) * 0.02f;
            float rumble = low * 0.8f + 0.15f * MathF.Sin(2f * MathF.PI * 50f * t);
            float clicks = Click(t, 0.0f) + Click(t, 0.12f) + Click(t, 0.8f) + Click(t, 0.92f);
            s[i] = Math.Clamp(rumble + clicks * noise.Next() * 0.7f, -1f, 1f);
        }
        return new AudioClip(BackgroundTemplate, s, SampleRate);
    }

    private static float Click(float t, float at)
    {
        float d = t - at;
        return d < 0f || d > 0.08f ? 0f : MathF.Exp(-d * 60f);
    }

    private static AudioClip MakeEngine()
    {
        const float length = 1f;
        var s = new float[(int)(length * SampleRate)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            // Whole cycles of 40 and 80 Hz in one second, so the loop has no seam.
            float pulse = 0.5f + 0.5f * MathF.Sin(2f * MathF.PI * 4f * t);
            s[i] = 0.4f * pulse * (Saw(40f * t) * 0.6f + MathF.Sin(2f * MathF.PI * 80f * t) * 0.4f);
        }
        return new AudioClip("trainEngine", s, SampleRate);
    }

    private static AudioClip MakeHorn()
    {
        const float length = 1.4f;
        var s = new float[(int)(length * SampleRate)];
        float[] chord = { 277.2f, 349.2f, 415.3f };
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.05f) * MathF.Min(1f, (length - t) / 0.25f);
            float v = 0f;
            foreach (float f in chord)
            {
                v += Saw(f * t) + 0.5f * Saw(f * 1.003f * t);
            }
            s[i] = 0.22f * env * v / chord.Length;
        }
        return new AudioClip("trainHorn", s, SampleRate);
    }

    private static AudioClip MakeStopping()
    {
        const float length = 2.2f;
        var s = new float[(int)(length * SampleRate)];
        var noise = new Noise(11);
        float phase = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Min(1f, t / 0.2f) * MathF.Max(0f, 1f - t / length);
            float f = 2400f - 500f * (t / length) + 40f * MathF.Sin(2f * MathF.PI * 7f * t);
            phase += f / SampleRate;
            s[i] = env * (0.25f * MathF.Sin(2f * MathF.PI * phase) + 0.15f * noise.Next());
        }
        return new AudioClip("trainStopping", s, SampleRate);
    }

    private static AudioClip MakeDoors()
    {
        const float length = 1.5f;
        var s = new float[(int)(length * SampleRate)];
        var noise = new Noise(23);
        float hp = 0f;
        float prev = 0f;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = noise.Next();
            hp = 0.9f * (hp + n - prev);
            prev = n;
            float hiss = t < 0.9f ? MathF.Exp(-t * 3f) * 0.35f * hp : 0f;
            float d = t - 1.0f;
            float thunk = d >= 0f ? MathF.Exp(-d * 25f) * MathF.Sin(2f * MathF.PI * 90f * d) * 0.6f : 0f;
            s[i] = hiss + thunk;
        }
        return new AudioClip("trainDoors", s, SampleRate);
    }

    private static AudioClip MakeBrake()
    {
        const float length = 1f;
        var s = new float[(int)(length * SampleRate)];
        var noise = new Noise(31);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            s[i] = 0.18f * MathF.Sin(2f * MathF.PI * 3100f * t) + 0.12f * noise.Next();
        }
        return new AudioClip("trainBrake", s, SampleRate);
    }

    private static float Saw(float cycles) => 2f * (cycles - MathF.Floor(cycles + 0.5f));

    /// <summary>White noise from a fixed seed, so the clips are the same on every run.</summary>
    private struct Noise
    {
        private uint _state;

        public Noise(uint seed) => _state = seed;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
