using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Autopilot;

/// <summary>The robot's part of the hunt through a level won by clearing it: see what is near, fight it, else go on looking.</summary>
public sealed partial class RobotPilot
{
    /// <summary>How far the robot sees enemies around it: what its camera shows of the open ground.</summary>
    public const float HuntSight = 120f;

    /// <summary>How far it looks once it is hit by something it cannot see: it turns to where the fire comes from.</summary>
    public const float FireSight = 200f;

    /// <summary>Seconds a hit keeps it looking that far.</summary>
    public const float FollowFireSeconds = 6f;

    /// <summary>How far away a converter pad still draws it back to the train.</summary>
    public const float PadReach = 80f;

    /// <summary>How many rail nodes ahead of the nearest one it walks toward, so it follows curves without cutting them.</summary>
    public const int TrailLead = 5;

    /// <summary>Seconds with nothing in sight before it turns back on a pad: an enemy lost for a moment is no all-clear.</summary>
    public const float AllClearSeconds = 2f;

    /// <summary>Seconds of fire that leave the enemy's health where it was before the robot takes it for cover between them.</summary>
    public const float NoHitSeconds = 4f;

    /// <summary>Seconds it then spends stepping round the cover, and how far off the line to the enemy it walks, in degrees.</summary>
    public const float FlankSeconds = 3f, FlankAngle = 65f;

    private SceneObject? _checked;
    private float _checkedHealth;
    private float _checkedSince;
    private float _flankUntil = float.NegativeInfinity;
    private float _flankSide = 1f;

    private float _robotHealth = float.NaN;
    private float _enemySeenAt = float.NegativeInfinity;
    private float _hitAt = float.NegativeInfinity;
    private int _trailAt;

    /// <summary>The rails on from where it left the train: the way it walks when it sees nothing to fight.</summary>
    public List<Vector3> Trail
    {
        get => _trail;
        set
        {
            _trail = value;
            _trailAt = 0;
        }
    }

    private List<Vector3> _trail = new();

    /// <summary>
    /// One frame of the hunt: the enemy it is fighting or the nearest one in sight; with none, back to the train on a
    /// pad near it, else on along the rails; at their end it turns on the spot to look around further.
    /// </summary>
    public void Hunt(Gameplay_Script_Handler gsh, SceneObject robot)
    {
        Vector3 at = robot.Transform.Position;
        float health = robot.GetComponent<HeroControllerExtension>()?.healthLeft ?? float.NaN;
        if (health < _robotHealth)
        {
            _hitAt = Time.TimeSinceLevelLoad;
        }
        _robotHealth = health;
        bool trailEnded = _trailAt >= _trail.Count - 1;
        float sight = trailEnded ? FireSight : Time.TimeSinceLevelLoad - _hitAt < FollowFireSeconds ? FireSight : HuntSight;
        SceneObject? enemy = _aimedAt is { ActiveInHierarchy: true } && Standing(_aimedAt) && Flat(_aimedAt.Transform.Position - at).Length() <= sight * 1.25f
            ? _aimedAt
            : NearestEnemy(at, sight);
        if (enemy != null)
        {
            _enemySeenAt = Time.TimeSinceLevelLoad;
            if (!Flank(robot, enemy) && Engage(robot, enemy, clearTheLine: false))
            {
                FineAim(robot, enemy);
            }
            else
            {
                SetStick(0f);
            }
            // Rockets find the nearest enemy themselves: one goes off whenever the launcher has filled, as far off as
            // the enemy is seen, so a fight is half won before the gun's range.
            if (Time.TimeSinceLevelLoad - _lastRocket >= RocketEvery)
            {
                _lastRocket = Time.TimeSinceLevelLoad;
                Tap(Key.R);
            }
            return;
        }
        Set(Key.J, false);
        SetStick(0f);
        _aimedAt = null;
        if (Time.TimeSinceLevelLoad - _enemySeenAt < AllClearSeconds)
        {
            Release();
            Doing = "watching for more";
            Detail = Doing;
            return;
        }
        if (PressTransform(gsh))
        {
            Release();
            return;
        }
        Transform? pad = NearestOpenConverter(gsh, at);
        if (pad != null && Flat(pad.Position - at).Length() <= PadReach)
        {
            Face(at, robot.Transform.Forward, pad.Position);
            Set(Key.W, Flat(pad.Position - at).Length() > 1.5f);
            Set(Key.S, false);
            Doing = "walking to the converter";
            Detail = Doing;
            return;
        }
        if (!trailEnded)
        {
            _trailAt = NextOnTrail(at);
            Vector3 next = _trail[Math.Min(_trailAt + TrailLead, _trail.Count - 1)];
            Face(at, robot.Transform.Forward, next);
            Set(Key.W, true);
            Set(Key.S, false);
            Doing = "walking on along the rails";
            Detail = $"{Doing}: node {_trailAt} of {_trail.Count}";
            return;
        }
        Release();
        Set(Key.A, true);
        Doing = "looking around";
        Detail = Doing;
    }

    /// <summary>
    /// The keys turn the robot a couple of degrees a frame, too coarse for a soldier thirty metres off (the gun's line
    /// must fall within half a metre of him): once the enemy is in front, the robot turns with the stick instead,
    /// by as much as is left.
    /// </summary>
    private void FineAim(SceneObject robot, SceneObject enemy)
    {
        (Vector3 from, Vector3 along) = FiringLine(robot);
        Vector3 forward = Flat(along), to = Flat(enemy.Transform.Position - from);
        if (forward.LengthSquared() < 1e-6f || to.LengthSquared() < 1e-4f)
        {
            SetStick(0f);
            return;
        }
        forward = Vector3.Normalize(forward);
        to = Vector3.Normalize(to);
        float off = MathF.Atan2(forward.Z * to.X - forward.X * to.Z, Vector3.Dot(forward, to)) * 180f / MathF.PI;
        if (MathF.Abs(off) >= FireCone)
        {
            SetStick(0f);
            return;
        }
        float perFrame = (robot.GetComponent<RobotCharacterController>()?.turnSpeed ?? 110f) * Math.Max(Time.DeltaTime, 1e-3f);
        // Left of the heading (positive) is turned toward with the stick to the left (negative).
        float v = -off / perFrame;
        v = MathF.Abs(off) < MinAimError ? 0f : Math.Clamp(MathF.Abs(v) < MinStick ? MathF.Sign(v) * MinStick : v, -1f, 1f);
        Set(Key.A, false);
        Set(Key.D, false);
        SetStick(v);
    }

    /// <summary>How far off the aim may stay, in degrees, and the least stick that turns the robot (past the dead zone).</summary>
    public const float MinAimError = 0.15f, MinStick = 0.17f;

    private float _stick;

    private void SetStick(float v)
    {
        if (v != 0f || _stick != 0f)
        {
            _keys.Queue(s => s.SetAxis(GamepadAxis.LeftX, v));
        }
        _stick = v;
    }

    /// <summary>
    /// Fire that does the enemy no harm is striking something between them (a wall, sandbags, a rock): the robot
    /// walks off the line to the enemy for a few seconds, to the other side each time, and fights on from there.
    /// True while it is stepping round.
    /// </summary>
    private bool Flank(SceneObject robot, SceneObject enemy)
    {
        float now = Time.TimeSinceLevelLoad;
        float hp = enemy.GetComponent<NPCHealth>()?.hitPoints ?? 0f;
        if (enemy != _checked || hp < _checkedHealth || !_down.Contains(Key.J))
        {
            if (now >= _flankUntil)
            {
                _checked = enemy;
                _checkedHealth = hp;
                _checkedSince = now;
            }
        }
        else if (now - _checkedSince >= NoHitSeconds && now >= _flankUntil)
        {
            _flankUntil = now + FlankSeconds;
            _flankSide = -_flankSide;
            _checkedSince = now + FlankSeconds;
        }
        if (now >= _flankUntil)
        {
            return false;
        }
        Vector3 at = robot.Transform.Position;
        Vector3 to = Flat(enemy.Transform.Position - at);
        float turn = _flankSide * FlankAngle * MathF.PI / 180f;
        Vector3 aside = new(to.X * MathF.Cos(turn) + to.Z * MathF.Sin(turn), 0f, -to.X * MathF.Sin(turn) + to.Z * MathF.Cos(turn));
        Face(at, robot.Transform.Forward, at + aside);
        Set(Key.W, true);
        Set(Key.S, false);
        Set(Key.J, false);
        Doing = "stepping round cover";
        Detail = $"{Doing} to get at {enemy.Name}";
        return true;
    }

    /// <summary>The train it rode was hit: once out it looks as far as the fire reaches.</summary>
    public void HeardFire() => _hitAt = Time.TimeSinceLevelLoad;

    /// <summary>The trail node nearest the robot, looked for a little way on from the last one so it never goes back.</summary>
    private int NextOnTrail(Vector3 at)
    {
        int best = _trailAt;
        float nearest = float.MaxValue;
        for (int i = _trailAt; i < Math.Min(_trail.Count, _trailAt + 40); i++)
        {
            float d = Flat(_trail[i] - at).LengthSquared();
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        return best;
    }
}
