using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>
/// The game's short-lived effects, kept cheap: every copy of an effect lives at most its lifetime, and at most a
/// fixed number of copies of one effect are alive at once (a new one retires the oldest). The air they drift in
/// is one steady breeze.
/// </summary>
public static class Effects
{
    /// <summary>The breeze smoke, steam and rain drift with, in world units per second.</summary>
    public static readonly Vector3 Breeze = new(1.4f, 0f, 0.9f);

    /// <summary>Live copies of one effect when the caller names no cap.</summary>
    public const int DefaultCap = 8;

    /// <summary>
    /// A copy of <paramref name="effect"/> at a pose, removed after <paramref name="lifetime"/> seconds; when
    /// <paramref name="cap"/> copies of it are already alive, the oldest goes first.
    /// </summary>
    public static SceneObject Spawn(Template effect, Vector3 position, Quaternion rotation, float lifetime, int cap = DefaultCap) =>
        EffectPool.Current.Spawn(effect, position, rotation, lifetime, cap);

    /// <summary>The shortest turn that takes the up axis (an emitter's launch direction) to <paramref name="direction"/>.</summary>
    public static Quaternion UpAlong(Vector3 direction)
    {
        Vector3 dir = Vector3.Normalize(direction);
        Vector3 axis = Vector3.Cross(Vector3.UnitY, dir);
        float sin = axis.Length();
        if (sin < 1e-6f)
        {
            return dir.Y >= 0f ? Quaternion.Identity : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(axis / sin, MathF.Atan2(sin, dir.Y));
    }

    /// <summary>
    /// The locomotive's smoke and fire: the running and the standing smoke hand their plume to each other as the
    /// train starts and stops, and the fires of a badly hit train get a column of dark smoke that streams off with
    /// the breeze, so a burning train reads from far off.
    /// </summary>
    public static void DressLocomotive(SceneObject smoke, SceneObject idleSmoke, SceneObject fires)
    {
        ParticleSystem? running = smoke.GetComponent<ParticleSystem>(), standing = idleSmoke.GetComponent<ParticleSystem>();
        if (running != null && standing != null)
        {
            running.TakesOverFrom = standing;
            standing.TakesOverFrom = running;
        }
        SceneObject column = Models.Empty(fires.Host, "Fire smoke", fires.Transform, new Vector3(0f, 0.8f, 0f));
        column.AddComponent(new ParticleSystem
        {
            MaxParticles = 70, RateOverTime = 16f, StartLifetime = 3.6f, LifetimeVariation = 0.3f, StartSpeed = 3f, SpeedVariation = 0.4f,
            StartSize = 1.1f, SizeAtBirth = 0.7f, SizeAtDeath = 3.6f, ConeAngle = 12f, ShapeRadius = 0.7f,
            Drag = 0.6f, Wind = Breeze, Gravity = new Vector3(0f, 0.6f, 0f),
            ColorAtBirth = new Color(0.1f, 0.09f, 0.08f, 0.85f), ColorAtDeath = new Color(0.32f, 0.3f, 0.28f, 0f),
        });
    }

    /// <summary>Live copies of <paramref name="effect"/> spawned through <see cref="Spawn"/> in the current host.</summary>
    public static int LiveCount(Template effect) => EffectPool.Current.LiveCount(effect);
}

/// <summary>The live copies of each effect of one host, oldest first.</summary>
public sealed class EffectPool
{
    private readonly Dictionary<Template, List<SceneObject>> _live = new();

    public static EffectPool Current => EngineHost.CurrentScene.GetOrAdd(static () => new EffectPool());

    public SceneObject Spawn(Template effect, Vector3 position, Quaternion rotation, float lifetime, int cap)
    {
        if (!_live.TryGetValue(effect, out List<SceneObject>? live))
        {
            live = new List<SceneObject>();
            _live[effect] = live;
        }
        Prune(live);
        int keep = Math.Max(1, cap);
        while (live.Count >= keep)
        {
            SceneObject.Destroy(live[0]);
            live.RemoveAt(0);
        }
        SceneObject copy = SceneObject.Instantiate(effect, position, rotation);
        SceneObject.Destroy(copy, float.IsFinite(lifetime) && lifetime > 0f ? lifetime : 1f);
        live.Add(copy);
        return copy;
    }

    public int LiveCount(Template effect)
    {
        if (!_live.TryGetValue(effect, out List<SceneObject>? live))
        {
            return 0;
        }
        Prune(live);
        return live.Count;
    }

    private static void Prune(List<SceneObject> live) => live.RemoveAll(static o => o.IsDestroyed);
}
