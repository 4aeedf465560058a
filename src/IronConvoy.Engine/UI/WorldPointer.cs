using System.Numerics;

namespace IronConvoy.Engine.UI;

/// <summary>
/// The default way a press that no UI caught finds a world object: a ray from each camera under the pointer,
/// the camera drawn last first (it is on top), through the physics world. Trigger volumes count, so a tile or a
/// zone with only a trigger collider can still be clicked.
/// </summary>
public static class WorldPointer
{
    [ThreadStatic]
    private static List<Camera>? _cameras;

    public static SceneObject? Pick(Vector2 screenPoint)
    {
        List<Camera> cameras = _cameras ??= new List<Camera>();
        Camera.GetAllCameras(cameras);
        int width = Screen.Width, height = Screen.Height;
        for (int i = cameras.Count - 1; i >= 0; i--)
        {
            Camera cam = cameras[i];
            ViewportRect r = cam.Rect;
            float vx = screenPoint.X / width, vy = 1f - screenPoint.Y / height;
            if (vx < r.X || vx > r.X + r.Width || vy < r.Y || vy > r.Y + r.Height)
            {
                continue;
            }
            Ray ray = cam.ScreenPointToRay(screenPoint, width, height);
            if (Physics.Raycast(ray.Origin, ray.Direction, out RaycastHit hit, cam.FarClipPlane,
                    cam.CullingMask & LayerMask.DefaultRaycastLayers, includeTriggers: true))
            {
                return hit.SceneObject;
            }
        }
        return null;
    }
}
