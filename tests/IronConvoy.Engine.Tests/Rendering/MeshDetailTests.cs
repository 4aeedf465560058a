using System.Numerics;

namespace IronConvoy.Engine.Tests.Rendering;

public class MeshDetailTests
{
    public static TheoryData<string> RoundShapes => new() { "cylinder", "cone", "sphere" };

    private static Mesh Build(string shape) => shape switch
    {
        "cylinder" => Mesh.Cylinder(0.5f, 2f, 24),
        "cone" => Mesh.Cone(1f, 2f, 24),
        _ => Mesh.Sphere(1f, 12, 24),
    };

    /// <summary>How far a point of the mesh's surface lies inside the ideal shape it stands for (0 on a flat cap).</summary>
    private static float Gap(string shape, Vector3 p) => shape switch
    {
        "cylinder" => MathF.Min(0.5f - new Vector2(p.X, p.Z).Length(), 1f - MathF.Abs(p.Y)),
        // The ideal cone narrows from radius 1 at y = −1 to its tip at y = 1.
        "cone" => MathF.Min((1f - p.Y) * 0.5f - new Vector2(p.X, p.Z).Length(), p.Y + 1f),
        _ => 1f - p.Length(),
    };

    [Theory]
    [MemberData(nameof(RoundShapes))]
    public void Round_shapes_get_coarser_stand_ins_with_an_honest_error(string shape)
    {
        Mesh full = Build(shape);
        Assert.NotEmpty(full.Details);
        int previousVertices = full.Vertices.Length;
        float previousError = 0f;
        foreach (MeshDetail d in full.Details)
        {
            Assert.True(d.Mesh.Vertices.Length < previousVertices, $"{shape}: a stand-in is not coarser than the one before");
            Assert.True(d.Error > previousError, $"{shape}: errors must rise as detail falls");
            // The window culls by the full mesh's bounds: the stand-in must lie inside them.
            Vector3 lo = d.Mesh.Bounds.Min - full.Bounds.Min, hi = full.Bounds.Max - d.Mesh.Bounds.Max;
            Assert.True(MathF.Min(MathF.Min(lo.X, lo.Y), MathF.Min(MathF.Min(lo.Z, hi.X), MathF.Min(hi.Y, hi.Z))) > -1e-5f, $"{shape}: outside the full bounds");
            // The deepest point of any face, sampled across each triangle, is within the stated error and not far
            // below it (an error far too large would hold the stand-in back for nothing).
            float deepest = 0f;
            int[] t = d.Mesh.Triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                Vector3 a = d.Mesh.Vertices[t[i]], b = d.Mesh.Vertices[t[i + 1]], c = d.Mesh.Vertices[t[i + 2]];
                for (int u = 0; u <= 8; u++)
                {
                    for (int v = 0; u + v <= 8; v++)
                    {
                        Vector3 p = a + (b - a) * (u / 8f) + (c - a) * (v / 8f);
                        deepest = MathF.Max(deepest, Gap(shape, p));
                    }
                }
            }
            Assert.True(deepest <= d.Error * 1.001f + 1e-5f, $"{shape}: surface strays {deepest} past the stated {d.Error}");
            Assert.True(deepest >= d.Error * 0.6f, $"{shape}: stated error {d.Error} is far above the real {deepest}");
            previousVertices = d.Mesh.Vertices.Length;
            previousError = d.Error;
        }
        Assert.True(full.Details[^1].Mesh.Vertices.Length < full.Vertices.Length / 3, $"{shape}: the coarsest keeps too much");
    }

    [Fact]
    public void Meshes_without_round_sides_have_no_stand_ins()
    {
        Assert.Empty(Mesh.Box(1f, 1f, 1f).Details);
        Assert.Empty(Mesh.Plane(4f, 4f, 2).Details);
        Assert.Same(Mesh.Box(1f, 1f, 1f), MeshDetail.Pick(Mesh.Box(1f, 1f, 1f), 0.01f, 0.5f));
    }

    [Theory]
    // Pixels per unit far above any stand-in's limit keep the full mesh; tiny sizes get the coarsest.
    [InlineData(10_000f, 0.5f, -1)]
    [InlineData(0.01f, 0.5f, int.MaxValue)]
    // A zero tolerance never trades shape for speed.
    [InlineData(0.01f, 0f, -1)]
    public void Pick_spans_from_the_full_mesh_to_the_coarsest(float pixelsPerUnit, float tolerance, int expected)
    {
        Mesh full = Build("sphere");
        Mesh picked = MeshDetail.Pick(full, pixelsPerUnit, tolerance);
        Mesh want = expected < 0 ? full : full.Details[^1].Mesh;
        Assert.Same(want, picked);
    }

    [Fact]
    public void Pick_takes_the_coarsest_stand_in_within_the_tolerance_at_each_size()
    {
        Mesh full = Build("cylinder");
        foreach (float ppu in new[] { 5f, 20f, 60f, 150f, 400f })
        {
            Mesh picked = MeshDetail.Pick(full, ppu, 0.5f);
            int i = Array.FindIndex(full.Details.ToArray(), d => d.Mesh == picked);
            if (i >= 0)
            {
                Assert.True(full.Details[i].Error * ppu <= 0.5f, $"at {ppu} px/unit the pick strays too far");
            }
            // The next coarser one would have strayed too far (or there is none).
            float? next = i + 1 < full.Details.Count ? full.Details[i + 1].Error * ppu : null;
            Assert.True(next == null || next > 0.5f, $"at {ppu} px/unit a coarser stand-in would do");
        }
    }
}
