/*
 * Checks the geometry of the built-in meshes and the rules for sharing, building and transforming
 * them. Build turns a shape name into a mesh of known size, and the first two theories use it to
 * test winding, normals and bounds. The remaining tests call Mesh and Bounds directly. Meshes are
 * shared by name and parameters, so several assertions compare references rather than contents.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.Rendering;

public class MeshTests
{
    public static TheoryData<string> Shapes => new() { "box", "cylinder", "cone", "sphere", "plane" };

    /// <summary>
    /// These sizes are repeated as expected values in the bounds test, so the two must change
    /// together. Any name not listed here falls through to the plane.
    /// </summary>
    private static Mesh Build(string shape) => shape switch
    {
        "box" => Mesh.Box(2f, 1f, 3f),
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 16),
        "cone" => Mesh.Cone(1f, 2f, 16),
        "sphere" => Mesh.Sphere(1f, 8, 16),
        _ => Mesh.Plane(4f, 2f, 3),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Faces_wind_counter_clockwise_seen_from_outside(string shape)
    {
        Mesh mesh = Build(shape);
        Vector3 centre = mesh.Bounds.Center;
        int checkedFaces = 0;
        for (int i = 0; i < mesh.Triangles.Length; i += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[i]], b = mesh.Vertices[mesh.Triangles[i + 1]], c = mesh.Vertices[mesh.Triangles[i + 2]];
            // For a triangle that winds counter-clockwise to the viewer, this cross product points
            // toward the viewer. Its length is twice the triangle's area, so it is near zero for a
            // collapsed one, which has no direction to test.
            Vector3 face = Vector3.Cross(b - a, c - a);
            if (face.LengthSquared() < 1e-10f)
            {
                continue; // the poles of a sphere
            }
            // The solids are convex around their centre, so the line from the centre to the face's
            // middle points outward. A plane's centre lies in the plane itself and would give a
            // zero vector, hence the fixed up direction.
            Vector3 outward = shape == "plane" ? Vector3.UnitY : (a + b + c) / 3f - centre;
            Assert.True(Vector3.Dot(face, outward) > 0f, $"{shape} triangle {i / 3} faces inward");
            // Vertex normals agree with the face they belong to.
            Assert.True(Vector3.Dot(face, mesh.Normals[mesh.Triangles[i]]) > 0f, $"{shape} triangle {i / 3} has a normal against its face");
            checkedFaces++;
        }
        // Guards against a pass with nothing tested, as would happen if every triangle were
        // skipped as collapsed.
        Assert.True(checkedFaces >= 2);
    }

    /// <summary>
    /// Sizes are full extents: a cylinder of radius 0.5 and height 2 measures 1 × 2 × 1, and a flat
    /// plane has height 0.
    /// </summary>
    [Theory]
    [InlineData("box", 2f, 1f, 3f)]
    [InlineData("cylinder", 1f, 2f, 1f)]
    [InlineData("cone", 2f, 2f, 2f)]
    [InlineData("sphere", 2f, 2f, 2f)]
    [InlineData("plane", 4f, 0f, 2f)]
    public void Bounds_are_the_size_asked_for_centred_on_the_origin(string shape, float x, float y, float z)
    {
        Mesh mesh = Build(shape);
        Assert.True(Vector3.Distance(new Vector3(x, y, z), mesh.Bounds.Size) < 1e-3f, $"{shape}: {mesh.Bounds.Size}");
        Assert.True(mesh.Bounds.Center.Length() < 1e-3f);
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));
    }

    [Fact]
    public void Built_in_shapes_are_shared_by_their_parameters()
    {
        Assert.Same(Mesh.Box(1f, 2f, 3f), Mesh.Box(new Vector3(1f, 2f, 3f)));
        Assert.NotSame(Mesh.Box(1f, 2f, 3f), Mesh.Box(1f, 2f, 4f));
        Assert.NotSame(Mesh.Cylinder(), Mesh.Cone());
        Assert.Same(Mesh.Sphere(), Mesh.Find(Mesh.Sphere().Name));
        int built = 0;
        // The first call runs its factory and stores the result under the name. The second finds
        // that name taken and must return the same mesh without running its own factory, so built
        // stays at 1.
        Mesh a = Mesh.Named("test rail", () => { built++; return Mesh.FromVertices("test rail", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 }); });
        Mesh b = Mesh.Named("test rail", () => { built++; return Mesh.Box(); });
        Assert.Same(a, b);
        Assert.Equal(1, built);
    }

    [Fact]
    public void A_mesh_from_vertices_gets_face_normals_and_rejects_bad_indices()
    {
        // Triangle in the XY plane, counter-clockwise seen from +Z.
        Mesh m = Mesh.FromVertices("tri", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 2 });
        Assert.All(m.Normals, n => Assert.True(Vector3.Distance(n, Vector3.UnitZ) < 1e-5f));
        // Three vertices allow indices 0 to 2, so 3 is out of range. The next case has valid
        // indices, but two of them don't make a whole triangle.
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices("bad", new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 3 }));
        Assert.Throws<ArgumentException>(() => Mesh.FromVertices("bad", new[] { Vector3.Zero, Vector3.UnitX }, new[] { 0, 1 }));
    }

    [Fact]
    public void World_bounds_follow_rotation_and_scale()
    {
        var bounds = new Bounds(Vector3.Zero, new Vector3(1f, 0.5f, 2f));
        // System.Numerics applies the product from left to right: scale, turn, then move. With the
        // translation first, the centre would be scaled and turned away from (10, 0, 0).
        Matrix4x4 m = Matrix4x4.CreateScale(2f) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        // The half-sizes (1, 0.5, 2) double to (2, 1, 4), and the turn then makes them (4, 1, 2).
        Bounds w = bounds.Transformed(m);
        Assert.True(Vector3.Distance(new Vector3(10, 0, 0), w.Center) < 1e-4f);
        // A quarter turn about Y swaps the X and Z extents.
        Assert.True(Vector3.Distance(new Vector3(4f, 1f, 2f), w.Extents) < 1e-4f, w.Extents.ToString());
    }
}
