using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Rail;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Builder.Build;

/// <summary>
/// The player's car on a built track, driven with the train's throttle and steering keys (W/S or Up/Down, A/D; the
/// arrows' Left/Right as the robot turns) and a gamepad's triggers and left stick, as the player has bound them. It
/// keeps to the roads of the blocks (<see cref="RoadPiece"/>), waits before a level crossing whose barriers are
/// down, and never drives into a train standing across its way.
/// </summary>
public sealed class PlayerCar : Component
{
    public const float HalfLength = 1.9f;
    public const float HalfWidth = 0.9f;

    public float maxSpeed = 16f;
    public float reverseSpeed = 5f;
    public float acceleration = 7f;
    public float braking = 18f;
    public float rollingDrag = 3f;

    /// <summary>Full-lock turn rate in radians a second, reached from 4 units a second up.</summary>
    public float turnRate = 1.4f;

    /// <summary>Units a second along the car's heading; negative when reversing.</summary>
    public float speed;

    /// <summary>Whether the last step held the car at a lowered barrier.</summary>
    public bool waitingAtBarrier;

    /// <summary>Whether the last step held the car behind a train.</summary>
    public bool waitingForTrain;

    /// <summary>How far the car's middle may stray from a road's middle line: half a road less half the car.</summary>
    public static float LaneLimit => TrackFurniture.RoadWidth * 0.5f - HalfWidth;

    private readonly List<(Vector2 A, Vector2 B)> _road = new();
    private readonly List<Crossing> _crossings = new();

    /// <summary>
    /// A level crossing as the car sees it: the rail's line across the road (through <see cref="Middle"/> along
    /// <see cref="Along"/>) and how far from it the car's middle stops while the barriers are down.
    /// </summary>
    private readonly record struct Crossing(BBRailBarriersController Barriers, Vector2 Middle, Vector2 Along, Vector2 Across, float StopAt);

    protected override void Start() => FindRoads();

    /// <summary>Reads the roads and level crossings of every block in the scene (they stand still once built).</summary>
    public void FindRoads()
    {
        _road.Clear();
        _crossings.Clear();
        foreach (SceneObject root in SceneObject.Host.Objects.Roots)
        {
            foreach (RoadPiece piece in root.GetComponentsInChildren<RoadPiece>())
            {
                foreach (Vector3[] lane in piece.WorldLanes())
                {
                    for (int i = 1; i < lane.Length; i++)
                    {
                        _road.Add((Flat(lane[i - 1]), Flat(lane[i])));
                    }
                }
            }
            foreach (BBRailBarriersController barriers in root.GetComponentsInChildren<BBRailBarriersController>())
            {
                if (CrossingOf(barriers) is Crossing c)
                {
                    _crossings.Add(c);
                }
            }
        }
    }

    private static Crossing? CrossingOf(BBRailBarriersController barriers)
    {
        pathNodes? path = barriers.SceneObject.GetComponentInChildren<pathNodes>();
        if (path == null || path.nodes.Length < 2)
        {
            return null;
        }
        Vector2 a = Flat(path.nodes[0].Position), b = Flat(path.nodes[^1].Position);
        if (Vector2.DistanceSquared(a, b) < 1e-6f)
        {
            return null;
        }
        Vector2 along = Vector2.Normalize(b - a);
        Vector2 across = new(-along.Y, along.X);
        Vector2 middle = (a + b) * 0.5f;
        // The arms stand either side of the rails; the car's nose stops a little short of the farther one's post.
        float arm = 0f;
        foreach (SceneObject? pivot in new[] { barriers.barrierArm_1, barriers.barrierArm_2 })
        {
            if (pivot != null)
            {
                arm = Math.Max(arm, MathF.Abs(Vector2.Dot(Flat(pivot.Transform.Position) - middle, across)));
            }
        }
        return new Crossing(barriers, middle, along, across, arm + 0.6f + HalfLength);
    }

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Z);

    /// <summary>
    /// This step's throttle (−1 to 1): the train's throttle keys and triggers, and the stick the robot walks with,
    /// as the player has bound them.
    /// </summary>
    public static float Throttle()
    {
        KeyBindings keys = KeyBindings.Current;
        float v = keys.Value(GameActions.ThrottleUp) - keys.Value(GameActions.ThrottleDown)
                  + keys.PadValue(GameActions.WalkForward) - keys.PadValue(GameActions.WalkBack);
        return Math.Clamp(v, -1f, 1f);
    }

    /// <summary>This step's steering (−1 full left to 1 full right): the train's steering and the robot's turning keys and stick.</summary>
    public static float Steering()
    {
        KeyBindings keys = KeyBindings.Current;
        float v = keys.Value(GameActions.SteerRight) - keys.Value(GameActions.SteerLeft)
                  + (keys.KeyHeld(GameActions.TurnRight) ? 1f : 0f) - (keys.KeyHeld(GameActions.TurnLeft) ? 1f : 0f);
        return Math.Clamp(v, -1f, 1f);
    }

    protected override void FixedUpdate() => Drive(Throttle(), Steering(), Time.FixedDeltaTime);

    /// <summary>One step of driving with <paramref name="throttle"/> and <paramref name="steer"/> over <paramref name="dt"/> seconds.</summary>
    public void Drive(float throttle, float steer, float dt)
    {
        speed = NextSpeed(speed, throttle, dt);
        Transform t = Transform;
        Vector3 forward = t.Forward with { Y = 0f };
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : MathX.Forward;
        // Steering bites with speed and turns the other way when reversing, as a car's front wheels do.
        float yaw = -steer * turnRate * Math.Clamp(speed / 4f, -1f, 1f) * dt;
        if (yaw != 0f)
        {
            forward = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
            t.Rotation = MathX.LookRotation(forward);
        }

        waitingForTrain = speed > 0f && TrainAhead(t.Position, forward);
        if (waitingForTrain)
        {
            speed = 0f;
        }
        Vector2 from = Flat(t.Position);
        Vector2 to = from + new Vector2(forward.X, forward.Z) * (speed * dt);
        to = HoldAtBarriers(from, to);
        to = KeepToRoad(to, dt, out Vector2 kerb);
        t.Position = new Vector3(to.X, t.Position.Y, to.Y);
        if (kerb != Vector2.Zero)
        {
            // Against a road's end, or sliding along its edge, the car goes only as fast as it gets on.
            float made = Vector2.Dot(to - from, new Vector2(forward.X, forward.Z)) / dt;
            if (MathF.Abs(made) < MathF.Abs(speed))
            {
                speed = MathF.Abs(made) < 1e-3f ? 0f : made;
            }
            // Scraping along the kerb turns the car the road's way, so a curve taken too wide is followed, not a dead stop.
            float way = speed < 0f ? -1f : 1f;
            Vector2 motion = new Vector2(forward.X, forward.Z) * way;
            Vector2 along = Vector2.Dot(kerb, motion) >= 0f ? kerb : -kerb;
            Vector2 turned = Vector2.Lerp(motion, along, Math.Clamp(8f * dt, 0f, 1f)) * way;
            if (turned.LengthSquared() > 1e-8f)
            {
                t.Rotation = MathX.LookRotation(new Vector3(turned.X, 0f, turned.Y));
            }
        }
    }

    private float NextSpeed(float v, float throttle, float dt)
    {
        if (throttle > 0f)
        {
            v = v < 0f ? Math.Min(0f, v + braking * throttle * dt) : Math.Min(maxSpeed, v + acceleration * throttle * dt);
        }
        else if (throttle < 0f)
        {
            v = v > 0f ? Math.Max(0f, v + braking * throttle * dt) : Math.Max(-reverseSpeed, v + acceleration * throttle * dt);
        }
        else
        {
            v = v > 0f ? Math.Max(0f, v - rollingDrag * dt) : Math.Min(0f, v + rollingDrag * dt);
        }
        return v;
    }

    /// <summary>A wagon or locomotive within a few units of the car's nose.</summary>
    private bool TrainAhead(Vector3 at, Vector3 forward)
    {
        Vector3 nose = at + forward * (HalfLength + 0.05f) + Vector3.UnitY;
        return Physics.Raycast(nose, forward, out RaycastHit hit, 2.5f + speed * 0.3f)
               && hit.Transform.Name.Contains("train", StringComparison.Ordinal);
    }

    /// <summary>
    /// Keeps the car's middle from crossing a lowered crossing's stop line towards the rails. A car already past
    /// the line (the arms came down on it) drives on and clears the crossing.
    /// </summary>
    private Vector2 HoldAtBarriers(Vector2 from, Vector2 to)
    {
        waitingAtBarrier = false;
        foreach (Crossing c in _crossings)
        {
            if (c.Barriers.barrierState != BarrierState.isDown)
            {
                continue;
            }
            float was = Vector2.Dot(from - c.Middle, c.Across);
            float now = Vector2.Dot(to - c.Middle, c.Across);
            // Only the road over this crossing: near the rails' middle, along them.
            if (MathF.Abs(Vector2.Dot(to - c.Middle, c.Along)) > TrackFurniture.RoadWidth || MathF.Abs(was) > PartTemplates.TileSize * 0.5f)
            {
                continue;
            }
            if (MathF.Abs(was) >= c.StopAt - 1e-3f && MathF.Abs(now) < c.StopAt)
            {
                to += c.Across * (MathF.CopySign(c.StopAt, was) - now);
                speed = 0f;
                waitingAtBarrier = true;
            }
        }
        return to;
    }

    /// <summary>
    /// Brings a point that left every road back to the nearest road's edge, scrubbing speed; <paramref name="kerb"/>
    /// is that road's direction there (zero when the point was on a road).
    /// </summary>
    private Vector2 KeepToRoad(Vector2 p, float dt, out Vector2 kerb)
    {
        kerb = Vector2.Zero;
        if (_road.Count == 0)
        {
            return p;
        }
        float limit = LaneLimit;
        float bestSq = float.MaxValue;
        Vector2 nearest = p;
        foreach ((Vector2 a, Vector2 b) in _road)
        {
            Vector2 q = Nearest(a, b, p);
            float sq = Vector2.DistanceSquared(p, q);
            if (sq <= limit * limit)
            {
                return p;
            }
            if (sq < bestSq)
            {
                bestSq = sq;
                nearest = q;
                kerb = Vector2.Normalize(b - a);
            }
        }
        speed *= MathF.Max(0f, 1f - 1.5f * dt);
        return nearest + (p - nearest) * (limit / MathF.Sqrt(bestSq));
    }

    /// <summary>The point of segment a–b nearest <paramref name="p"/>.</summary>
    public static Vector2 Nearest(Vector2 a, Vector2 b, Vector2 p)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(ab.LengthSquared(), 1e-9f), 0f, 1f);
        return a + ab * t;
    }

    /// <summary>How far <paramref name="p"/> lies from the nearest road's middle line (infinite with no road).</summary>
    public float OffRoad(Vector3 p)
    {
        Vector2 f = Flat(p);
        float best = float.PositiveInfinity;
        foreach ((Vector2 a, Vector2 b) in _road)
        {
            best = MathF.Min(best, Vector2.Distance(f, Nearest(a, b, f)));
        }
        return best;
    }
}
