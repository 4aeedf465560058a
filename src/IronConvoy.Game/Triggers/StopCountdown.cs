using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Rail;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// The driver's read-out of the next place to stop: under the speed, the distance to the nearest open stop or goal
/// zone ahead of the locomotive, "BRAKE NOW" once the train at its speed needs all of that distance to stop, and
/// "STOP HERE" between the gates, so a player knows where to brake before the gates are in view: the brake takes a
/// full-speed train a long way to stop.
/// </summary>
public sealed class StopCountdown : Component
{
    /// <summary>The read-out shows from this far off (units, about metres).</summary>
    public const float ShowWithin = 420f;

    /// <summary>Seconds a player takes to react to the warning, and units inside the gates the stop aims for.</summary>
    public const float ReactionSeconds = 1f, AimInside = 40f;

    [Required] public SceneObject? plate;
    [Required] public Text? label;

    /// <summary>The read-out is redrawn this often (seconds), not every frame: it builds a string each time.</summary>
    public const float Period = 0.2f;

    private readonly List<(BoxCollider Box, bool Goal)> _zones = new();
    private readonly List<(BoxCollider Box, TimeToFight_Detector Sign)> _signs = new();
    private readonly List<(TurningSlider_Access Branch, BoxCollider? Volume)> _junctions = new();
    private readonly Dictionary<TurningSlider_Access, bool> _leadsOn = new();

    /// <summary>
    /// From this far before a junction's trigger the read-out says which way to steer, and "NOW" from the nearer
    /// distance: the branch is chosen the moment the locomotive enters the trigger, so the key must already be held
    /// then, and a person needs a second or two to read and press (at full speed the train covers some 27 units a
    /// second).
    /// </summary>
    public const float SteerWithin = 330f, SteerNow = 120f;
    private Vector3 _last;
    private bool _placed;
    private float _speed, _sinceDrawn = Period;
    private string? _shown;

    protected override void Start()
    {
        foreach (string tag in new[] { LevelCompleteCall_Handler.PassengerStopTag, LevelCompleteCall_Handler.GoalTag })
        {
            foreach (SceneObject zone in SceneObject.FindAllWithTag(tag))
            {
                if (zone.GetComponent<BoxCollider>() is { } box)
                {
                    _zones.Add((box, tag == LevelCompleteCall_Handler.GoalTag));
                }
            }
        }
        foreach (string tag in new[] { TurningSlider_Access.TurnLeftTag, TurningSlider_Access.TurnRightTag })
        {
            foreach (SceneObject o in SceneObject.FindAllWithTag(tag))
            {
                if (o.GetComponent<TurningSlider_Access>() is { } branch)
                {
                    _junctions.Add((branch, o.GetComponent<BoxCollider>()));
                }
            }
        }
        foreach (TimeToFight_Detector sign in SceneObject.Host.Objects.FindAllComponents<TimeToFight_Detector>(includeInactive: true))
        {
            if (sign.GetComponent<BoxCollider>() is { } box)
            {
                _signs.Add((box, sign));
            }
        }
    }

    protected override void LateUpdate()
    {
        ITriggerLevel? gsh = TriggerLevel.Host;
        Transform? loco = gsh?.player?.Transform;
        string? text = null;
        if (gsh != null && loco != null && !gsh.transformTrain && !gsh.level_complete_or_fail_event)
        {
            float dt = Time.DeltaTime;
            Vector3 at = loco.Position;
            if (_placed && dt > 1e-5f)
            {
                // Smoothed, so a frame of uneven length does not flicker the warning.
                _speed += (Vector3.Distance(at, _last) / dt - _speed) * Math.Min(1f, dt * 6f);
            }
            _last = at;
            _placed = true;
            _sinceDrawn += Time.UnscaledDeltaTime;
            text = _shown;
            if (_sinceDrawn >= Period)
            {
                _sinceDrawn = 0f;
                text = _shown = Describe(loco);
            }
        }
        if (plate != null && plate.ActiveSelf != (text != null))
        {
            plate.SetActive(text != null);
        }
        if (text != null && label != null && label.Value != text)
        {
            label.Value = text;
        }
    }

    private string? Steering(Transform loco, float beyond, bool chinese)
    {
        (float Distance, bool Right)? next = null;
        foreach ((TurningSlider_Access branch, BoxCollider? volume) in _junctions)
        {
            if (!branch.Enabled || !branch.SceneObject.ActiveInHierarchy || branch.newPath == null)
            {
                continue;
            }
            // Measured to the trigger's near end, where the choice is made, not to its middle.
            Vector3 centre = volume != null ? branch.Transform.TransformPoint(volume.Center) : branch.Transform.Position;
            Vector3 to = centre - loco.Position;
            float d = Math.Max(0f, to.Length() - (volume?.Size.Z ?? 0f) * 0.5f);
            if (d > SteerWithin || d >= beyond || Vector3.Dot(to, loco.Forward) <= 0f || (next is { } n && d >= n.Distance))
            {
                continue;
            }
            if (!_leadsOn.TryGetValue(branch, out bool good))
            {
                good = RouteScout.LeadsToStop(branch.newPath);
                _leadsOn[branch] = good;
            }
            if (good)
            {
                next = (d, branch.CompareTag(TurningSlider_Access.TurnRightTag));
            }
        }
        if (next is not { } j)
        {
            return null;
        }
        string key = j.Right ? "D" : "A";
        if (j.Distance <= SteerNow)
        {
            return chinese ? (j.Right ? $"道岔 — 立即按住 {key} 向右！" : $"道岔 — 立即按住 {key} 向左！")
                : $"POINTS — HOLD {key} NOW to steer {(j.Right ? "RIGHT" : "LEFT")}!";
        }
        string m = j.Distance.ToString("0", CultureInfo.InvariantCulture);
        return chinese ? (j.Right ? $"道岔 {m} 米 — 到时按住 {key} 向右" : $"道岔 {m} 米 — 到时按住 {key} 向左")
            : $"POINTS IN {m} m — then hold {key} to steer {(j.Right ? "RIGHT" : "LEFT")}";
    }

    /// <summary>
    /// Units the train covers from the warning to rest: the player's reaction at its speed, then the brake as the
    /// panel's ramp applies it (a full-speed train needs a long way).
    /// </summary>
    public static float StoppingDistance(float speed, HUD? hud) => speed * ReactionSeconds + (hud?.BrakingDistance() ?? speed * speed / 2f);

    private string? Describe(Transform loco)
    {
        (float distance, bool goal, bool inside)? best = null;
        // "STOP HERE" only where a stop counts: the stop is the locomotive's body overlapping the zone, and that body
        // sits behind the locomotive's own point, so its middle is what must be between the gates.
        Vector3 body = loco.SceneObject.GetComponent<BoxCollider>() is { } own ? loco.TransformPoint(own.Center) : loco.Position;
        foreach ((BoxCollider box, bool goal) in _zones)
        {
            if (!box.Enabled || !box.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            Matrix4x4.Invert(box.Transform.LocalToWorldMatrix, out Matrix4x4 toLocal);
            Vector3 p = Vector3.Transform(body, toLocal) - box.Center;
            float half = box.Size.Z * 0.5f;
            bool inside = MathF.Abs(p.Z) <= half && MathF.Abs(p.X) <= box.Size.X * 0.5f + 2f;
            float distance = inside ? 0f : Vector3.Distance(body, box.Transform.Position) - half;
            // Only what lies ahead: a zone behind the train can no longer be reached.
            bool ahead = inside || Vector3.Dot(box.Transform.Position - loco.Position, loco.Forward) > 0f;
            if (ahead && distance < ShowWithin && (best == null || distance < best.Value.distance))
            {
                best = (Math.Max(0f, distance), goal, inside);
            }
        }
        bool chinese = PrefKeys.IsChinese;
        // A red sign on the way stops the train by itself for the robot's fight: that, not the goal beyond, is next.
        foreach ((BoxCollider box, TimeToFight_Detector sign) in _signs)
        {
            float toSign = Vector3.Distance(loco.Position, box.Transform.Position) - box.Size.Z * 0.5f;
            if (!sign.Arrived && sign.SceneObject.ActiveInHierarchy && toSign < ShowWithin && (best == null || toSign < best.Value.distance)
                && Vector3.Dot(box.Transform.Position - loco.Position, loco.Forward) > 0f)
            {
                string m = Math.Max(0f, toSign).ToString("0", CultureInfo.InvariantCulture);
                return chinese ? $"红色标志 {m} 米 — 列车将在那里停下，然后按 T" : $"RED SIGN IN {m} m — the train stops there, then press T";
            }
        }
        // Points on the way whose branch leads on: which way to hold the steering, before the signal is in view (at
        // night it is a small light), and "NOW" from the distance the train needs to be steered when it gets there.
        if (Steering(loco, best?.distance ?? float.MaxValue, chinese) is string steer)
        {
            return steer;
        }
        if (best is not { } b)
        {
            return null;
        }
        if (b.inside)
        {
            return chinese ? "在此停车 — 按住空格刹车" : "STOP HERE — hold Space to brake";
        }
        string metres = b.distance.ToString("0", CultureInfo.InvariantCulture);
        bool brakeNow = StoppingDistance(_speed, TriggerLevel.Host?._hud) >= b.distance + AimInside;
        string place = chinese ? (b.goal ? "终点" : "停车站") : (b.goal ? "DEPOT" : "HALT");
        return (chinese, brakeNow) switch
        {
            (true, true) => $"{place} {metres} 米 — 立即刹车（空格）！",
            (true, false) => $"{place} {metres} 米",
            (false, true) => $"{place} IN {metres} m — BRAKE NOW (Space)!",
            _ => $"{place} IN {metres} m",
        };
    }
}
