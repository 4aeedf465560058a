using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Builder.Build;

/// <summary>
/// The roads of a built block as data, the way path nodes carry its rails: each road's middle line as points in
/// the block's frame. The player's car reads them to keep to the road.
/// </summary>
public sealed class RoadPiece : Component
{
    /// <summary>Each road's middle line, from the edge it enters by, in the block's frame.</summary>
    public Vector3[][] lanes = Array.Empty<Vector3[]>();

    /// <summary>The lanes in world space, where the block stands now.</summary>
    public IEnumerable<Vector3[]> WorldLanes()
    {
        Matrix4x4 toWorld = Transform.LocalToWorldMatrix;
        foreach (Vector3[] lane in lanes)
        {
            yield return lane.Select(p => Vector3.Transform(p, toWorld)).ToArray();
        }
    }
}
