using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>One live particle of a <see cref="ParticleSystem"/>.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "A plain data struct updated in place in the particle loop.")]
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float Size;
    public float Spin;

    /// <summary>0 at birth to 1 at death.</summary>
    public readonly float Life01 => Lifetime <= 0f ? 1f : Age / Lifetime;
}

/// <summary>
/// Smoke, sparks and dust: particles born at the object's position, flying out in a cone around its up axis,
/// falling with gravity and fading by size and colour over their life. Particles live in world space, so a moving
/// emitter leaves a trail, and drag pulls them toward the <see cref="Wind"/>, so smoke drifts off with the air
/// rather than with the train. The pool is fixed at <see cref="MaxParticles"/>; when it is full, births wait, so a
/// system never holds more than that many, and none outlives <see cref="StartLifetime"/>.
/// Simulated in LateUpdate with scaled time (a paused game freezes its smoke).
/// </summary>
public sealed class ParticleSystem : Component
{
    // Taken from the shared pool at the first birth and given back when the system is destroyed: effects are
    // spawned by the dozen in a fight, and a fresh array each would be garbage a few frames later. A copy of a live
    // system starts with no particles of its own.
    [NonCloned]
    private Particle[]? _pool;
    [NonCloned]
    private int _count;
    private int _capacity = 256;
    private float _emitDebt;
    private uint _random = 0x9E3779B9u;
    private bool _told;

    public int MaxParticles
    {
        get => _capacity;
        set
        {
            int n = Math.Max(1, value);
            if (n == _capacity)
            {
                return;
            }
            _capacity = n;
            _count = Math.Min(_count, n);
            if (_pool != null)
            {
                Particle[] fresh = ParticlePool.Rent(n);
                Array.Copy(_pool, fresh, _count);
                ParticlePool.Return(_pool);
                _pool = fresh;
            }
        }
    }

    /// <summary>Particles born per second of scaled time while emitting.</summary>
    public float RateOverTime { get; set; } = 10f;

    public float StartLifetime { get; set; } = 2f;

    /// <summary>Each particle lives <see cref="StartLifetime"/> times a random factor in [1 − this, 1].</summary>
    public float LifetimeVariation { get; set; } = 0.2f;

    public float StartSpeed { get; set; } = 1f;

    /// <summary>Each particle leaves at <see cref="StartSpeed"/> times a random factor in [1 − this, 1].</summary>
    public float SpeedVariation { get; set; }

    public float StartSize { get; set; } = 0.5f;

    /// <summary>Size factor at birth and at death, interpolated linearly.</summary>
    public float SizeAtBirth { get; set; } = 1f;

    public float SizeAtDeath { get; set; } = 1f;

    public Color ColorAtBirth { get; set; } = Color.White;

    public Color ColorAtDeath { get; set; } = Color.White.WithAlpha(0f);

    /// <summary>Acceleration in world units per second squared (smoke rises with a small positive Y).</summary>
    public Vector3 Gravity { get; set; }

    /// <summary>Velocity lost per second relative to the <see cref="Wind"/>, as a fraction (air drag); 0 keeps speed.</summary>
    public float Drag { get; set; }

    /// <summary>The air's velocity in world units per second: drag slows a particle toward it, not toward rest.</summary>
    public Vector3 Wind { get; set; }

    /// <summary>
    /// Drawn as a streak from where the particle was this many seconds ago to where it is (rain, sparks, tracers),
    /// <see cref="SizeAt"/> wide; 0 draws a round puff.
    /// </summary>
    public float StreakSeconds { get; set; }

    /// <summary>Half-angle in degrees of the cone of launch directions around the object's up axis.</summary>
    public float ConeAngle { get; set; } = 15f;

    /// <summary>Particles are born anywhere within this radius of the object.</summary>
    public float ShapeRadius { get; set; }

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>
    /// A system whose live particles this one takes over when it is switched on: two emitters at one place that
    /// take turns (a chimney's running and standing smoke) hand the plume on instead of cutting it off.
    /// </summary>
    public ParticleSystem? TakesOverFrom { get; set; }

    /// <summary>Additive blending (fire, sparks) rather than alpha blending (smoke).</summary>
    public bool Additive { get; set; }

    public bool IsEmitting { get; private set; }

    /// <summary>Emitting, or still showing particles from before a stop.</summary>
    public bool IsPlaying => IsEmitting || _count > 0;

    public int ParticleCount => _count;

    public ReadOnlySpan<Particle> Particles => _pool == null ? ReadOnlySpan<Particle>.Empty : new(_pool, 0, _count);

    /// <summary>Sets the random sequence (tests and replays want the same smoke).</summary>
    public void Seed(uint seed) => _random = seed == 0 ? 1u : seed;

    public void Play()
    {
        _told = true;
        IsEmitting = true;
    }

    /// <summary>Stops new births; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _told = true;
        IsEmitting = false;
        _emitDebt = 0f;
        if (clear)
        {
            _count = 0;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Turns the continuous emission on or off without touching live particles.</summary>
    public void EnableEmission(bool on)
    {
        _told = true;
        IsEmitting = on;
        if (!on)
        {
            _emitDebt = 0f;
        }
    }

    /// <summary>Births <paramref name="count"/> particles at once (a burst), as many as the pool has room for.</summary>
    public void Emit(int count) => EmitAt(Transform.Position, Transform.Rotation, count);

    /// <summary>
    /// A burst born at <paramref name="origin"/>, its cone around <paramref name="rotation"/>'s up axis: one shared
    /// system can show every impact of a gun, each where it struck.
    /// </summary>
    public void EmitAt(Vector3 origin, Quaternion rotation, int count)
    {
        if (count <= 0)
        {
            return;
        }
        Particle[] pool = Pool();
        for (int i = 0; i < count && _count < pool.Length; i++)
        {
            Spawn(origin, rotation);
        }
    }

    /// <summary>Copies <paramref name="other"/>'s live particles into this pool, as many as it has room for.</summary>
    public void Adopt(ParticleSystem other)
    {
        if (other == this || other.ParticleCount == 0)
        {
            return;
        }
        Particle[] pool = Pool();
        foreach (ref readonly Particle p in other.Particles)
        {
            if (_count >= pool.Length)
            {
                break;
            }
            pool[_count++] = p;
        }
    }

    /// <summary>The colour of a particle at a point of its life.</summary>
    public Color ColorAt(float life01) => Color.Lerp(ColorAtBirth, ColorAtDeath, life01);

    public float SizeAt(in Particle p) => p.Size * MathX.Lerp(SizeAtBirth, SizeAtDeath, p.Life01);

    /// <summary>Advances every particle by <paramref name="dt"/> seconds and births new ones (LateUpdate calls it).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        Particle[] pool = _pool ?? [];
        float damp = Drag > 0f ? MathF.Max(0f, 1f - Drag * dt) : 1f;
        Vector3 dv = Gravity * dt;
        Vector3 wind = Drag > 0f ? Wind : Vector3.Zero;
        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            Particle p = pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                continue;
            }
            p.Velocity = (p.Velocity + dv - wind) * damp + wind;
            p.Position += p.Velocity * dt;
            pool[write++] = p;
        }
        _count = write;
        if (!IsEmitting || RateOverTime <= 0f)
        {
            return;
        }
        _emitDebt += RateOverTime * dt;
        int births = (int)_emitDebt;
        _emitDebt -= births;
        if (births > 0)
        {
            Vector3 origin = Transform.Position;
            Quaternion rotation = Transform.Rotation;
            pool = Pool();
            for (int i = 0; i < births && _count < pool.Length; i++)
            {
                // Spread the births of a long frame over it, so a slow frame does not make one clump.
                Spawn(origin, rotation);
                ref Particle p = ref pool[_count - 1];
                float head = dt * (i + NextFloat()) / births;
                p.Age = head;
                p.Position += p.Velocity * head;
            }
        }
        if (_emitDebt > 1f)
        {
            _emitDebt = 1f;
        }
    }

    private void Spawn(Vector3 origin, Quaternion rotation)
    {
        float angle = ConeAngle * MathX.Deg2Rad * MathF.Sqrt(NextFloat());
        float around = NextFloat() * MathF.Tau;
        float s = MathF.Sin(angle);
        Vector3 local = new(MathF.Cos(around) * s, MathF.Cos(angle), MathF.Sin(around) * s);
        Vector3 dir = Vector3.Transform(local, rotation);
        Vector3 offset = Vector3.Zero;
        if (ShapeRadius > 0f)
        {
            float r = ShapeRadius * MathF.Sqrt(NextFloat());
            float a = NextFloat() * MathF.Tau;
            offset = Vector3.Transform(new Vector3(MathF.Cos(a) * r, 0f, MathF.Sin(a) * r), rotation);
        }
        _pool![_count++] = new Particle
        {
            Position = origin + offset,
            Velocity = dir * (SpeedVariation > 0f ? StartSpeed * (1f - SpeedVariation * NextFloat()) : StartSpeed),
            Age = 0f,
            Lifetime = MathF.Max(1e-3f, StartLifetime * (1f - LifetimeVariation * NextFloat())),
            Size = StartSize,
            Spin = NextFloat() * MathF.Tau,
        };
    }

    private Particle[] Pool() => _pool ??= ParticlePool.Rent(_capacity);

    private float NextFloat()
    {
        // xorshift32: cheap, allocation-free and repeatable.
        uint x = _random;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        _random = x;
        return (x >> 8) * (1f / 16777216f);
    }

    protected override void Start()
    {
        // Waits for Start so a scene can set PlayOnAwake (or call Stop) after adding the component.
        if (PlayOnAwake && !_told)
        {
            IsEmitting = true;
        }
    }

    protected override void LateUpdate() => Simulate(Time.DeltaTime);

    protected override void OnEnable()
    {
        RenderLists.Add(this, static l => l.Particles);
        if (TakesOverFrom is { ParticleCount: > 0 } other)
        {
            Adopt(other);
        }
    }

    protected override void OnDisable() => RenderLists.Remove(this, static l => l.Particles);

    protected override void OnDestroy()
    {
        if (_pool != null)
        {
            ParticlePool.Return(_pool);
            _pool = null;
            _count = 0;
        }
    }
}

/// <summary>
/// Particle arrays kept for reuse by size: a fight spawns and removes short-lived effects all the time, and each
/// would otherwise leave its array to the collector. Shared by every host (tests run hosts side by side), so it locks.
/// </summary>
internal static class ParticlePool
{
    /// <summary>Spare arrays kept of one size; past this many a returned array is left to the collector.</summary>
    public const int KeptPerSize = 64;

    private static readonly Dictionary<int, Stack<Particle[]>> Spare = new();

    public static Particle[] Rent(int size)
    {
        lock (Spare)
        {
            if (Spare.TryGetValue(size, out Stack<Particle[]>? stack) && stack.Count > 0)
            {
                return stack.Pop();
            }
        }
        return new Particle[size];
    }

    public static void Return(Particle[] array)
    {
        lock (Spare)
        {
            if (!Spare.TryGetValue(array.Length, out Stack<Particle[]>? stack))
            {
                stack = new Stack<Particle[]>();
                Spare[array.Length] = stack;
            }
            if (stack.Count < KeptPerSize)
            {
                stack.Push(array);
            }
        }
    }

    /// <summary>Spare arrays of <paramref name="size"/> (tests).</summary>
    public static int SpareOf(int size)
    {
        lock (Spare)
        {
            return Spare.TryGetValue(size, out Stack<Particle[]>? stack) ? stack.Count : 0;
        }
    }
}
