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
