using System.Runtime.CompilerServices;

namespace IronConvoy.Engine;

/// <summary>
/// The drawable components of one host, kept by the components themselves as they become live and stop being
/// live, so the renderer walks plain lists each frame instead of searching the scene.
/// </summary>
public sealed class RenderLists
{
    private static readonly ConditionalWeakTable<EngineHost, RenderLists> ByHost = new();

    public List<Camera> Cameras { get; } = new();

    public List<MeshRenderer> Meshes { get; } = new();

    public List<Light> Lights { get; } = new();

    public List<SpriteRenderer> Sprites { get; } = new();

    public List<ParticleSystem> Particles { get; } = new();

    public List<LineRenderer> Lines { get; } = new();

    public List<AudioSource> AudioSources { get; } = new();

    /// <summary>Bumped whenever a mesh renderer joins or leaves, so a renderer can rebuild its batches only then.</summary>
    public int MeshVersion { get; internal set; }

    public static RenderLists For(EngineHost host) => ByHost.GetValue(host, static _ => new RenderLists());

    internal static void Add<T>(Component c, Func<RenderLists, List<T>> pick) where T : Component
    {
        List<T> list = pick(For(c.SceneObject.Host));
        list.Add((T)c);
    }

    internal static void Remove<T>(Component c, Func<RenderLists, List<T>> pick) where T : Component
    {
        List<T> list = pick(For(c.SceneObject.Host));
        list.Remove((T)c);
    }
}
