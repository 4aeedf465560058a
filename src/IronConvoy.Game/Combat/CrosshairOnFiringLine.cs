using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;

namespace IronConvoy.Game.Combat;

/// <summary>
/// Keeps the crosshair on the point the minigun's firing line reaches, as the robot's camera in use sees it, so it
/// shows where the rounds go from every view and turns red over the enemy they strike. A crosshair fixed in the
/// middle of the screen showed empty ground while the rounds struck something beside it.
/// </summary>
public sealed class CrosshairOnFiringLine : Component
{
    [Required]
    public MiniGun_FireScript_Handler? gun;

    /// <summary>The robot's cameras; the one switched on is the one the player looks through.</summary>
    public Camera[] views = Array.Empty<Camera>();

    /// <summary>How quickly the crosshair follows, per second: fast enough to track a turn, smooth over a walk's sway.</summary>
    public float follow = 18f;

    /// <summary>Pixels kept free at each screen edge.</summary>
    public float margin = 40f;

    private RectTransform? _rect;

    protected override void Awake() => _rect = GetComponent<RectTransform>();

    protected override void LateUpdate()
    {
        RectTransform? rt = _rect;
        if (rt == null || gun?.AimPoint is not Vector3 aim || ActiveView() is not Camera cam)
        {
            return;
        }
        Vector3 s = cam.WorldToScreenPoint(aim);
        if (s.Z <= 0.1f || !float.IsFinite(s.X) || !float.IsFinite(s.Y))
        {
            return;
        }
        Vector2 scale = rt.PixelScale;
        if (scale.X <= 0f || scale.Y <= 0f)
        {
            return;
        }
        float x = Math.Clamp(s.X, margin, Screen.Width - margin);
        float y = Math.Clamp(s.Y, margin, Screen.Height - margin);
        // The crosshair is anchored at the middle of the screen, its position in canvas units with Y down.
        var wanted = new Vector2((x - Screen.Width * 0.5f) / scale.X, (y - Screen.Height * 0.5f) / scale.Y);
        float k = 1f - MathF.Exp(-follow * Time.DeltaTime);
        rt.AnchoredPosition = Vector2.Lerp(rt.AnchoredPosition, wanted, k);
    }

    private Camera? ActiveView()
    {
        foreach (Camera c in views)
        {
            if (c != null && c.IsActiveAndEnabled)
            {
                return c;
            }
        }
        return null;
    }
}
