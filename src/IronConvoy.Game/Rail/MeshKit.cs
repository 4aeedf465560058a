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
            Vector3 normal = Vector3.Transform(n, rotation);
            Corner(center, half, rotation, a, normal, color);
            Corner(center, half, rotation, b, normal, color);
            Corner(center, half, rotation, c, normal, color);
            Corner(center, half, rotation, d, normal, color);
            _t.Add(start);
            _t.Add(start + 1);
            _t.Add(start + 2);
            _t.Add(start);
            _t.Add(start + 2);
            _t.Add(start + 3);
        }
    }

    private void Corner(Vector3 center, Vector3 half, Quaternion rotation, int k, Vector3 normal, Color color)
    {
        _v.Add(center + Vector3.Transform(Corners[k] * half, rotation));
        _n.Add(normal);
        _c.Add(color);
    }

    /// <summary>A box stretched between two points (its length along the line), <paramref name="width"/> across and <paramref name="height"/> tall.</summary>
    public void Beam(Vector3 from, Vector3 to, float width, float height, Color color)
    {
        double len = Distance(from, to);
        if (len < 1e-5)
        {
            return;
        }
        Quaternion rot = MathX.LookRotation(Unit(to - from));
        Box((from + to) * 0.5f, new Vector3(width, height, (float)len), rot, color);
    }

    /// <summary>
    /// A bed laid from <paramref name="from"/> to <paramref name="to"/> on the ground there: <paramref name="bottom"/>
    /// wide at its foot, <paramref name="top"/> wide on top, <paramref name="height"/> tall, with sloped sides and
    /// closed ends (no underside: it lies on the ground).
    /// </summary>
    public void Bed(Vector3 from, Vector3 to, float bottom, float top, float height, Color color)
    {
        if (Distance(from, to) < 1e-5)
        {
            return;
        }
        Vector3 f = Unit(to - from);
        Vector3 side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, f));
        Vector3 up = Vector3.UnitY * height;
        float b = bottom * 0.5f, t = top * 0.5f;
        // Cross-section corners, left foot to right foot over the top.
        Vector3[] section = { -side * b, -side * t + up, side * t + up, side * b };
        for (int i = 0; i < 3; i++)
        {
            Vector3 p = section[i], q = section[i + 1];
            Quad(from + p, to + p, to + q, from + q, color);
        }
        // The ends, as trapezoids facing back and ahead.
        Quad(from + section[0], from + section[1], from + section[2], from + section[3], color);
        Quad(to + section[3], to + section[2], to + section[1], to + section[0], color);
    }

    /// <summary>A flat four-cornered face, its normal by the right hand from its first edges.</summary>
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        Vector3 n = Vector3.Normalize(Vector3.Cross(b - a, d - a));
        int start = _v.Count;
        foreach (Vector3 p in new[] { a, b, c, d })
        {
            _v.Add(p);
            _n.Add(n);
            _c.Add(color);
        }
        _t.Add(start);
        _t.Add(start + 1);
        _t.Add(start + 2);
        _t.Add(start);
        _t.Add(start + 2);
        _t.Add(start + 3);
    }

    /// <summary>The distance in double: the square of a long float vector overflows a float.</summary>
    public static double Distance(Vector3 a, Vector3 b)
    {
        double x = (double)b.X - a.X, y = (double)b.Y - a.Y, z = (double)b.Z - a.Z;
        return Math.Sqrt(x * x + y * y + z * z);
    }

    /// <summary><paramref name="d"/> scaled to length 1, worked in double so a very long vector keeps its direction.</summary>
    public static Vector3 Unit(Vector3 d)
    {
        double len = Distance(Vector3.Zero, d);
        return len > 0 ? new Vector3((float)(d.X / len), (float)(d.Y / len), (float)(d.Z / len)) : Vector3.Zero;
    }

    public Mesh Build(string name) => new(name, _v.ToArray(), _t.ToArray(), _n.ToArray(), null, _c.ToArray());
}
