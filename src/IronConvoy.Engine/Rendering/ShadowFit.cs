using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>
/// The sun's shadow camera for one view: an orthographic box along the light that holds the near part of the view's
/// frustum. Matrices are System.Numerics (row vectors) with OpenGL's clip depth of −1 to 1.
/// </summary>
public readonly record struct ShadowFrustum(Matrix4x4 View, Matrix4x4 Projection, float Radius, float TexelSize, int MapSize)
{
    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Where <paramref name="world"/> lands in the shadow map's clip space (x, y, depth each −1 to 1 inside).</summary>
    public Vector3 ToClip(Vector3 world)
    {
        Vector4 c = Vector4.Transform(new Vector4(world, 1f), ViewProjection);
        return new Vector3(c.X, c.Y, c.Z) / c.W;
    }
}

public static class ShadowFit
{
    /// <summary>
    /// Fits the shadow box to the view slice from <paramref name="near"/> to <paramref name="distance"/> of a perspective
    /// camera at <paramref name="eye"/>. The box is a sphere's square around the slice, so its size never changes as
    /// the camera turns, and its centre snaps to whole texels of the map, so shadow edges do not crawl as it moves.
    /// <paramref name="casterReach"/> metres towards the sun are kept too, for hills and gantries outside the view
    /// whose shadows fall into it.
    /// </summary>
    public static ShadowFrustum Fit(Vector3 eye, Quaternion rotation, float fovYDegrees, float aspect, float near, float distance,
        Vector3 lightDirection, int mapSize, float casterReach = 60f)
    {
        mapSize = Math.Max(mapSize, 1);
        near = MathF.Max(near, 1e-3f);
        distance = MathF.Max(distance, near + 1e-3f);
        float t = MathF.Tan(MathX.Deg2Rad * Math.Clamp(fovYDegrees, 1f, 179f) * 0.5f);
        float diag = t * MathF.Sqrt(1f + aspect * aspect);
        float kn = near * diag, kf = distance * diag;
        // The centre on the view axis that is equally far from the near and the far corners; past the far plane, the far corners' own circle.
        float z = (distance * distance + kf * kf - near * near - kn * kn) / (2f * (distance - near));
        z = MathF.Min(z, distance);
        float radius = MathF.Sqrt((distance - z) * (distance - z) + kf * kf);
        Vector3 centre = eye + Vector3.Transform(-Vector3.UnitZ, rotation) * z;

        Vector3 dir = lightDirection.LengthSquared() < 1e-12f ? -Vector3.UnitY : Vector3.Normalize(lightDirection);
        Vector3 up = MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY;
        Matrix4x4 turn = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        Vector3 c = Vector3.Transform(centre, turn);
        float texel = 2f * radius / mapSize;
        float sx = MathF.Floor(c.X / texel) * texel, sy = MathF.Floor(c.Y / texel) * texel;
        float back = c.Z + radius + casterReach;
        Matrix4x4 view = turn * Matrix4x4.CreateTranslation(-sx, -sy, -back);
        float depth = 2f * radius + casterReach;
        var proj = new Matrix4x4(
            1f / radius, 0f, 0f, 0f,
            0f, 1f / radius, 0f, 0f,
            0f, 0f, -2f / depth, 0f,
            0f, 0f, -1f, 1f);
        return new ShadowFrustum(view, proj, radius, texel, mapSize);
    }

    /// <summary>The eight corners of a perspective view's slice from <paramref name="near"/> to <paramref name="far"/>, in world space.</summary>
    public static void SliceCorners(Vector3 eye, Quaternion rotation, float fovYDegrees, float aspect, float near, float far, Span<Vector3> corners)
    {
        float t = MathF.Tan(MathX.Deg2Rad * fovYDegrees * 0.5f);
        for (int i = 0; i < 8; i++)
        {
            float d = i < 4 ? near : far;
            float h = d * t, w = h * aspect;
            float x = (i & 1) == 0 ? -1f : 1f, y = (i & 2) == 0 ? -1f : 1f;
            corners[i] = eye + Vector3.Transform(new Vector3(x * w, y * h, -d), rotation);
        }
    }
}
