using System.Numerics;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace IronConvoy.Engine.Raylib;

/// <summary>A mesh on the graphics card, kept in <see cref="Engine.Mesh.BackendHandle"/>.</summary>
internal sealed class GpuMesh
{
    /// <summary>
    /// Holds native pointers and buffer ids that stop being valid once Get replaces the mesh, so
    /// fetch it again for each use rather than keeping it.
    /// </summary>
    public RlMesh Mesh;
    public int Generation;
}

/// <summary>A texture on the graphics card, kept in <see cref="Engine.Texture.BackendHandle"/>.</summary>
internal sealed class GpuTexture
{
    public RlTexture Texture;
    public int Generation;
}

/// <summary>
/// Uploads engine meshes and textures on first use and again when their version changes. Handles carry the
/// generation of the window that made them, so a handle left over from a closed window is never drawn.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>
    /// Shared by all instances: the first takes 1, the next 2, and a handle stamped 1 then fails
    /// the second's comparison.
    /// </summary>
    private static int _generation;
    private readonly List<GpuMesh> _meshes = new();
    private readonly List<GpuTexture> _textures = new();
    private readonly int _gen;

    public GpuResources()
    {
        _gen = Interlocked.Increment(ref _generation);
    }

    public GpuMesh Get(Engine.Mesh mesh)
    {
        if (mesh.BackendHandle is GpuMesh g && g.Generation == _gen && mesh.BackendVersion == mesh.Version)
        {
            return g;
        }
        // Reached with this instance's own handle only when the version moved on. A handle of
        // another generation is dropped without unloading, because its ids belong to another
        // window and could now name something else.
        if (mesh.BackendHandle is GpuMesh old && old.Generation == _gen)
        {
            Raylib_cs.Raylib.UnloadMesh(old.Mesh);
            // Without this, Dispose would unload the same mesh a second time.
            _meshes.Remove(old);
        }
        var made = new GpuMesh { Mesh = Upload(mesh), Generation = _gen };
        _meshes.Add(made);
        mesh.BackendHandle = made;
        mesh.BackendVersion = mesh.Version;
        return made;
    }

    public RlTexture Get(Engine.Texture texture)
    {
        if (texture.BackendHandle is GpuTexture g && g.Generation == _gen)
        {
            if (texture.BackendVersion != texture.Version)
            {
                fixed (byte* p = texture.Pixels)
                {
                    Raylib_cs.Raylib.UpdateTexture(g.Texture, p);
                }
                texture.BackendVersion = texture.Version;
            }
            return g.Texture;
        }
        RlTexture t;
        fixed (byte* p = texture.Pixels)
        {
            var image = new Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            t = Raylib_cs.Raylib.LoadTextureFromImage(image);
        }
        Raylib_cs.Raylib.SetTextureFilter(t, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        // No picture of the game tiles: filtering at an edge must not pick up the opposite edge (a board tile's rails
        // showed as a thin line along the tile below).
        Raylib_cs.Raylib.SetTextureWrap(t, TextureWrap.Clamp);
        var made = new GpuTexture { Texture = t, Generation = _gen };
        _textures.Add(made);
        texture.BackendHandle = made;
        texture.BackendVersion = texture.Version;
        return t;
    }

    private static RlMesh Upload(Engine.Mesh source)
    {
        // Raylib indexes with 16 bits; larger meshes go up as plain triangle lists.
        bool indexed = source.Vertices.Length <= ushort.MaxValue;
        // Without indices each triangle corner gets a vertex of its own: 70,000 vertices with
        // 300,000 triangle entries go up as 300,000 vertices.
        int vertexCount = indexed ? source.Vertices.Length : source.Triangles.Length;
        var mesh = new RlMesh(vertexCount, source.TriangleCount);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocTexCoords();
        // These spans write straight into the native arrays just allocated, whose packed floats
        // match the layout of Vector3 and Vector2.
        Span<Vector3> v = new(mesh.Vertices, vertexCount);
        Span<Vector3> n = new(mesh.Normals, vertexCount);
        Span<Vector2> uv = new(mesh.TexCoords, vertexCount);
        Span<byte> c = default;
        if (source.Colors != null)
        {
            mesh.AllocColors();
            c = new Span<byte>(mesh.Colors, vertexCount * 4);
        }
        for (int i = 0; i < vertexCount; i++)
        {
            // Maps the output vertex to its source: itself when indexed, otherwise the vertex this
            // corner names. Normals and Uvs must cover the same indices as Vertices.
            int s = indexed ? i : source.Triangles[i];
            v[i] = source.Vertices[s];
            n[i] = source.Normals[s];
            uv[i] = source.Uvs[s];
            if (source.Colors != null)
            {
                Engine.Color col = source.Colors[s];
                // Four bytes a vertex, so vertex 2 fills bytes 8 to 11.
                c[i * 4] = col.R8;
                c[i * 4 + 1] = col.G8;
                c[i * 4 + 2] = col.B8;
                c[i * 4 + 3] = col.A8;
            }
        }
        if (indexed)
        {
            mesh.AllocIndices();
            Span<ushort> idx = new(mesh.Indices, source.Triangles.Length);
            for (int i = 0; i < idx.Length; i++)
            {
                // The cast loses nothing for valid indices: at most 65,535 vertices means a
                // highest index of 65,534.
                idx[i] = (ushort)source.Triangles[i];
            }
        }
        // Passed by ref because raylib writes the new buffer ids into the struct, which must be
        // returned after this call. False asks for static buffers, as a changed mesh is rebuilt
        // rather than updated.
        Raylib_cs.Raylib.UploadMesh(ref mesh, false);
        return mesh;
    }

    /// <summary>
    /// Must run while the window is open, since unloading needs its OpenGL context. Engine objects
    /// keep their old handles, which a later instance rejects by generation.
    /// </summary>
    public void Dispose()
    {
        foreach (GpuMesh m in _meshes)
        {
            Raylib_cs.Raylib.UnloadMesh(m.Mesh);
        }
        foreach (GpuTexture t in _textures)
        {
            Raylib_cs.Raylib.UnloadTexture(t.Texture);
        }
        _meshes.Clear();
        _textures.Clear();
    }
}

internal static class RlConvert
{
    /// <summary>
    /// Uses the same 8-bit channels that Upload writes per vertex, so both kinds of colour are
    /// rounded alike.
    /// </summary>
    public static Raylib_cs.Color ToRl(this Engine.Color c) => new(c.R8, c.G8, c.B8, c.A8);
}
