namespace IronConvoy.Engine;

/// <summary>
/// How a surface looks: a colour (times the texture, when there is one), lit by the scene's light or drawn flat,
/// plus an emissive colour added after lighting (lamps, muzzle flashes). Materials are shared between renderers
/// (every level's objects of one paint share one), so they do not change once made: an object that looks
/// different for a while (a highlight, a fading flash) sets <see cref="MeshRenderer.ColorOverride"/> on its own
/// renderer. The renderer batches objects that share a mesh and a material.
/// </summary>
public sealed class Material
{
    private static int _nextId;

    public Material(string name, Color color, bool lit = true)
    {
        Name = name;
        Color = color;
        Lit = lit;
        Id = Interlocked.Increment(ref _nextId);
    }

    public string Name { get; }

    /// <summary>A number unique to this material, for sorting draws.</summary>
    public int Id { get; }

    public Color Color { get; init; }

    public Texture? Texture { get; init; }

    /// <summary>Shaded by the directional light and ambient (true) or drawn in its plain colour (false).</summary>
    public bool Lit { get; init; }

    public Color Emissive { get; init; } = Color.Black;

    /// <summary>Whether fog tints this surface (the sky and screen-space effects turn it off).</summary>
    public bool Fogged { get; init; } = true;

    /// <summary>The window's own data for this material; not part of its look.</summary>
    public object? BackendHandle { get; set; }

    public override string ToString() => Name;
}
