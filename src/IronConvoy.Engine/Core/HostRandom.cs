namespace IronConvoy.Engine;

/// <summary>
/// The seeded random of one host: everything drawn by chance in play draws from it, so a run given the same seed
/// and the same input goes the same way (a replay is exact). A host starts with <see cref="DefaultSeed"/>, so tests
/// and benchmarks repeat; the game gives each run a fresh seed (<see cref="FreshSeed"/>) or the one it was asked for
/// and writes it into a recording. Draw through <see cref="Current"/> or <see cref="EngineHost.Random"/>; a
/// component that wants a stream of its own, untouched by what others draw, takes <see cref="Stream"/>.
/// </summary>
public sealed class HostRandom
{
    public const int DefaultSeed = 1;

    private readonly Random _random;

    public HostRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; }

    /// <summary>The current host's random (this thread's own while no host is current).</summary>
    public static HostRandom Current => EngineHost.CurrentServices.GetOrAdd(static () => new HostRandom(DefaultSeed));

    /// <summary>A seed nobody chose, for a run that was given none.</summary>
    public static int FreshSeed()
    {
        // The one draw that must not repeat from run to run.
#pragma warning disable RS0030
        return Random.Shared.Next(1, int.MaxValue);
#pragma warning restore RS0030
    }

    /// <summary>A whole number from <paramref name="min"/> up to, not including, <paramref name="maxExclusive"/>.</summary>
    public int Next(int min, int maxExclusive) => _random.Next(min, maxExclusive);

    /// <summary>A number from 0 up to 1.</summary>
    public double NextDouble() => _random.NextDouble();

    /// <summary>A float from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    /// <summary>
    /// A random of its own for <paramref name="name"/>: seeded from this seed and the name (the same in every run
    /// and on every platform), so how much one stream draws never changes another.
    /// </summary>
    public Random Stream(string name) => new(unchecked(Seed * 397 ^ StableHash(name)));

    private static int StableHash(string text)
    {
        // FNV-1a over the characters: string.GetHashCode differs from process to process.
        uint hash = 2166136261;
        foreach (char c in text)
        {
            hash = (hash ^ c) * 16777619;
        }
        return (int)(hash & 0x7FFFFFFF);
    }

    public override string ToString() => $"random seed {Seed}";
}
