namespace IronConvoy.Engine;

/// <summary>Draws a mesh with a material at its object's world pose, for cameras whose culling mask has the object's layer.</summary>
public sealed class MeshRenderer : Component
{
    private Mesh? _mesh;
    private Material? _material;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            BumpBatches();
        }
    }

    public Material? Material
    {
        get => _material;
        set
        {
            _material = value;
            BumpBatches();
        }
    }

    /// <summary>
    /// This object's own colour in place of its material's (a highlight, a tint, a fading flash); null draws the
    /// material's. The shared material is left as it is, so no other object changes with it.
    /// </summary>
    public Color? ColorOverride { get; set; }

    /// <summary>This object's own emissive colour in place of its material's; null draws the material's.</summary>
    public Color? EmissiveOverride { get; set; }

    /// <summary>The colour this object is drawn in: its override, else its material's.</summary>
    public Color DrawnColor => ColorOverride ?? _material?.Color ?? Color.White;

    /// <summary>The emissive colour this object is drawn with: its override, else its material's.</summary>
    public Color DrawnEmissive => EmissiveOverride ?? _material?.Emissive ?? Color.Black;

    /// <summary>Whether this object is drawn differently from its material (and so apart from its batch).</summary>
    public bool HasOverride => ColorOverride != null || EmissiveOverride != null;

    /// <summary>World-space box around the drawn mesh; empty without a mesh.</summary>
    public Bounds WorldBounds => _mesh == null ? default : _mesh.Bounds.Transformed(Transform.LocalToWorldMatrix);

    protected override void OnEnable()
    {
        RenderLists.Add(this, static l => l.Meshes);
        BumpBatches();
    }

    protected override void OnDisable()
    {
        RenderLists.Remove(this, static l => l.Meshes);
        BumpBatches();
    }

    private void BumpBatches()
    {
        if (OwnerField != null)
        {
            RenderLists.For(OwnerField.Host).MeshVersion++;
        }
    }
}
