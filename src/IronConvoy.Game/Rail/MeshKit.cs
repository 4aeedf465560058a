using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>Collects coloured boxes into one mesh, so a whole block of track draws in one call.</summary>
internal sealed class MeshKit
{
    private static readonly Vector3[] Corners =
    {
        new(-1, -1, -1), new(1, -1, -1), new(1, 1, -1), new(-1, 1, -1),
        new(-1, -1, 1), new(1, -1, 1), new(1, 1, 1), new(-1, 1, 1),
    };

    // Faces as corner quads (outward, counter-clockwise seen from outside) with their normals.
    private static readonly (int A, int B, int C, int D, Vector3 N)[] Faces =
    {
        (4, 5, 6, 7, Vector3.UnitZ), (1, 0, 3, 2, -Vector3.UnitZ),
        (5, 1, 2, 6, Vector3.UnitX), (0, 4, 7, 3, -Vector3.UnitX),
        (7, 6, 2, 3, Vector3.UnitY), (0, 1, 5, 4, -Vector3.UnitY),
    };

    private readonly List<Vector3> _v = new();
    private readonly List<Vector3> _n = new();
    private readonly List<Color> _c = new();
    private readonly List<int> _t = new();

    public int VertexCount => _v.Count;

    /// <summary>A box of full size <paramref name="size"/> centred at <paramref name="center"/>, turned by <paramref name="rotation"/>.</summary>
    public void Box(Vector3 center, Vector3 size, Quaternion rotation, Color color)
    {
        Vector3 half = size * 0.5f;
        foreach ((int a, int b, int c, int d, Vector3 n) in Faces)
        {
            int start = _v.Count;
            foreach (int k in new[] { a, b, c, d })
            {
                _v.Add(center + Vector3.Transform(Corners[k] * half, rotation));
                _n.Add(Vector3.Transform(n, rotation));
                _c.Add(color);
            }
            _t.Add(start);
            _t.Add(start + 1);
            _t.Add(start + 2);
            _t.Add(start);
            _t.Add(start + 2);
            _t.Add(start + 3);
        }
    }

    /// <summary>A box stretched between two points (its length along the line), <paramref name="width"/> across and <paramref name="height"/> tall.</summary>
    public void Beam(Vector3 from, Vector3 to, float width, float height, Color color)
    {
        Vector3 d = to - from;
        float len = d.Length();
        if (len < 1e-5f)
        {
            return;
        }
        Quaternion rot = MathX.LookRotation(d);
        Box((from + to) * 0.5f, new Vector3(width, height, len), rot, color);
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _t.ToArray(), _n.ToArray(), null, _c.ToArray());
}
