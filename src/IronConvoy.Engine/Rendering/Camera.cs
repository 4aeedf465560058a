using System.Numerics;

namespace IronConvoy.Engine;

public enum CameraClear
{
    /// <summary>The sky gradient of <see cref="RenderSettings"/>.</summary>
    Skybox,
    SolidColor,
    /// <summary>Keeps the colours drawn by earlier cameras and clears depth only (overlays, a gun camera).</summary>
    Depth,
    Nothing,
}

/// <summary>A ray from <see cref="Origin"/> along the unit vector <see cref="Direction"/>.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>, or null when parallel or behind.</summary>
    public float? IntersectPlane(Vector3 normal, Vector3 point)
    {
        float denom = Vector3.Dot(normal, Direction);
        if (MathF.Abs(denom) < 1e-8f)
        {
            return null;
        }
        float t = Vector3.Dot(point - Origin, normal) / denom;
        return t >= 0f ? t : null;
    }
}

/// <summary>A rectangle of the screen in normalised units: (0, 0) bottom-left, (1, 1) top-right.</summary>
public readonly record struct ViewportRect(float X, float Y, float Width, float Height)
{
    public static readonly ViewportRect Full = new(0f, 0f, 1f, 1f);
}

/// <summary>
/// Draws the scene seen from its object: looking along the object's forward (−Z), Y up. Cameras draw in
/// <see cref="Depth"/> order (lowest first) into their viewport rectangle; several can be active at once.
/// Screen points are pixels from the window's top-left corner, with Z the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    public float FieldOfView { get; set; } = 60f;

    public float NearClipPlane { get; set; } = 0.3f;

    public float FarClipPlane { get; set; } = 1000f;

    public bool Orthographic { get; set; }

    /// <summary>Half the visible height in world units, when <see cref="Orthographic"/>.</summary>
    public float OrthographicSize { get; set; } = 5f;

    public CameraClear ClearFlags { get; set; } = CameraClear.Skybox;

    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    public float Depth { get; set; }

    /// <summary>Layers drawn by this camera, one bit per object layer.</summary>
    public int CullingMask { get; set; } = -1;

    public ViewportRect Rect { get; set; } = ViewportRect.Full;

    /// <summary>The first enabled camera tagged "MainCamera", in creation order; null when there is none.</summary>
    public static Camera? Main
    {
        get
        {
            if (!EngineHost.HasCurrent)
            {
                return null;
            }
            List<Camera> cameras = RenderLists.For(EngineHost.Current).Cameras;
            Camera? best = null;
            foreach (Camera c in cameras)
            {
                if (c.CompareTag(MainCameraTag) && (best == null || c.CreationId < best.CreationId))
                {
                    best = c;
                }
            }
            return best;
        }
    }

    /// <summary>Every live camera of the current host in drawing order (depth, then creation).</summary>
    public static void GetAllCameras(List<Camera> results)
    {
        results.Clear();
        if (EngineHost.HasCurrent)
        {
            results.AddRange(RenderLists.For(EngineHost.Current).Cameras);
            SortByDepth(results);
        }
    }

    /// <summary>Sorts cameras into drawing order without allocating (insertion sort: a handful of cameras).</summary>
    public static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            Camera c = cameras[i];
            int j = i - 1;
            while (j >= 0 && Before(c, cameras[j]))
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }

    private static bool Before(Camera a, Camera b) => a.Depth < b.Depth || (a.Depth == b.Depth && a.CreationId < b.CreationId);

    public bool DrawsLayer(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>The viewport in window pixels from the top-left corner.</summary>
    public (float X, float Y, float Width, float Height) PixelRect(int screenWidth, int screenHeight)
    {
        ViewportRect r = Rect;
        float x0 = Math.Clamp(r.X, 0f, 1f), x1 = Math.Clamp(r.X + r.Width, 0f, 1f);
        float y0 = Math.Clamp(r.Y, 0f, 1f), y1 = Math.Clamp(r.Y + r.Height, 0f, 1f);
        return (x0 * screenWidth, (1f - y1) * screenHeight, (x1 - x0) * screenWidth, (y1 - y0) * screenHeight);
    }

    public float Aspect(int screenWidth, int screenHeight)
    {
        var (_, _, w, h) = PixelRect(screenWidth, screenHeight);
        return h <= 0f ? 1f : w / h;
    }

    public float Aspect() => Aspect(Screen.Width, Screen.Height);

    /// <summary>World to camera space (row vectors, as System.Numerics multiplies).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            Matrix4x4 world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out Matrix4x4 view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to OpenGL clip space (depth −1 to 1), for an aspect ratio of width ÷ height.</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float n = NearClipPlane, f = FarClipPlane;
        if (Orthographic)
        {
            float top = OrthographicSize, right = OrthographicSize * aspect;
            return new Matrix4x4(
                1f / right, 0f, 0f, 0f,
                0f, 1f / top, 0f, 0f,
                0f, 0f, -2f / (f - n), 0f,
                0f, 0f, -(f + n) / (f - n), 1f);
        }
        float y = 1f / MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
        float x = y / aspect;
        return new Matrix4x4(
            x, 0f, 0f, 0f,
            0f, y, 0f, 0f,
            0f, 0f, -(f + n) / (f - n), -1f,
            0f, 0f, -2f * f * n / (f - n), 0f);
    }

    /// <summary>The ray through a screen pixel (top-left origin), starting on the near plane.</summary>
    public Ray ScreenPointToRay(Vector2 screenPoint) => ScreenPointToRay(screenPoint, Screen.Width, Screen.Height);

    public Ray ScreenPointToRay(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        Vector2 ndc = ScreenToNdc(screenPoint, screenWidth, screenHeight);
        Matrix4x4 viewProj = ViewMatrix * ProjectionMatrix(Aspect(screenWidth, screenHeight));
        if (!Matrix4x4.Invert(viewProj, out Matrix4x4 inv))
        {
            return new Ray(Transform.Position, Transform.Forward);
        }
        Vector3 near = Unproject(new Vector3(ndc, -1f), inv);
        Vector3 far = Unproject(new Vector3(ndc, 1f), inv);
        Vector3 dir = far - near;
        return new Ray(near, dir.LengthSquared() > 0f ? Vector3.Normalize(dir) : Transform.Forward);
    }

    /// <summary>Screen pixel (top-left origin) of a world point; Z is its distance in front of the camera (negative behind).</summary>
    public Vector3 WorldToScreenPoint(Vector3 world) => WorldToScreenPoint(world, Screen.Width, Screen.Height);

    public Vector3 WorldToScreenPoint(Vector3 world, int screenWidth, int screenHeight)
    {
        Vector3 viewPos = Vector3.Transform(world, ViewMatrix);
        Vector4 clip = Vector4.Transform(new Vector4(viewPos, 1f), ProjectionMatrix(Aspect(screenWidth, screenHeight)));
        float w = MathF.Abs(clip.W) < 1e-12f ? 1e-12f : clip.W;
        var (px, py, pw, ph) = PixelRect(screenWidth, screenHeight);
        float sx = px + (clip.X / w * 0.5f + 0.5f) * pw;
        float sy = py + (0.5f - clip.Y / w * 0.5f) * ph;
        return new Vector3(sx, sy, -viewPos.Z);
    }

    /// <summary>
    /// World point of a viewport position ((0, 0) bottom-left to (1, 1) top-right of this camera's rectangle) at
    /// <paramref name="viewport"/>.Z units in front of the camera.
    /// </summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) => ViewportToWorldPoint(viewport, Screen.Width, Screen.Height);

    public Vector3 ViewportToWorldPoint(Vector3 viewport, int screenWidth, int screenHeight)
    {
        float aspect = Aspect(screenWidth, screenHeight);
        float nx = viewport.X * 2f - 1f, ny = viewport.Y * 2f - 1f;
        Vector3 local;
        if (Orthographic)
        {
            local = new Vector3(nx * OrthographicSize * aspect, ny * OrthographicSize, -viewport.Z);
        }
        else
        {
            float tan = MathF.Tan(FieldOfView * MathX.Deg2Rad * 0.5f);
            local = new Vector3(nx * tan * aspect * viewport.Z, ny * tan * viewport.Z, -viewport.Z);
        }
        return Transform.Position + Vector3.Transform(local, Transform.Rotation);
    }

    /// <summary>Screen pixel to viewport position ((0, 0) bottom-left of this camera's rectangle).</summary>
    public Vector2 ScreenToViewportPoint(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        var (px, py, pw, ph) = PixelRect(screenWidth, screenHeight);
        return new Vector2((screenPoint.X - px) / pw, 1f - (screenPoint.Y - py) / ph);
    }

    private Vector2 ScreenToNdc(Vector2 screenPoint, int screenWidth, int screenHeight)
    {
        Vector2 v = ScreenToViewportPoint(screenPoint, screenWidth, screenHeight);
        return new Vector2(v.X * 2f - 1f, v.Y * 2f - 1f);
    }

    private static Vector3 Unproject(Vector3 ndc, Matrix4x4 inverseViewProj)
    {
        Vector4 p = Vector4.Transform(new Vector4(ndc, 1f), inverseViewProj);
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }

    protected override void OnEnable() => RenderLists.Add(this, static l => l.Cameras);

    protected override void OnDisable() => RenderLists.Remove(this, static l => l.Cameras);
}
