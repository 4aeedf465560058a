using System.Collections;
using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>What an enemy is doing.</summary>
public enum NPCState
{
    /// <summary>Walking its route, or standing guard when it has none.</summary>
    Patrol,

    /// <summary>Running to where it last saw its target.</summary>
    Chase,

    /// <summary>Standing, facing its target and shooting.</summary>
    Attack,
}

/// <summary>
/// The enemy package's AI of one enemy. It looks a few times a second (within <see cref="sightRange"/>, inside
/// <see cref="fieldOfView"/>, with a clear line from its eyes on <see cref="searchMask"/>) for the player body and for
/// enemies of other sides, keeps the nearest one it sees as <see cref="target"/> and remembers where it saw it for
/// <see cref="memorySeconds"/>. Seen and in range it stops, turns and attacks ("Attacking" on its animator, and the
/// attack routine that shoots at enemies of other sides; its gun (<see cref="IEnemyGun"/>) bursts at the player itself);
/// it fires in volleys of <see cref="volleySeconds"/> with pauses of <see cref="holdSeconds"/>; remembered, it runs to
/// the last seen spot; otherwise it walks its route. It moves on the ground plane and keeps
/// out of its neighbours' way.
/// </summary>
public sealed class NPCAI : Component, IEnemyAI
{
    /// <summary>The animator parameter the attack decision sets and the shot reads.</summary>
    public const string AttackingParameter = "Attacking";

    /// <summary>How far above a body's feet its seen position is taken: a shot at it meets the body before the ground.</summary>
    public const float SeenLift = 1f;

    /// <summary>It has reached a route point or the chased spot within this distance.</summary>
    public const float ArriveRadius = 1.5f;

    /// <summary>The player body it was given.</summary>
    public SceneObject? playerObj;

    /// <summary>What it moves toward and shoots at now.</summary>
    public Transform? target;

    /// <summary>Side: enemies of the same number leave each other alone.</summary>
    public int factionNum;

    /// <summary>Height of its eyes above its position.</summary>
    public float eyeHeight = 1.6f;

    /// <summary>Height of the target's eyes above the target's position.</summary>
    public float targetEyeHeight = 1.2f;

    /// <summary>Where it last saw its target.</summary>
    public Vector3 lastVisibleTargetPosition;

    /// <summary>Layers its sight and shots test.</summary>
    public int searchMask = LayerMask.DefaultRaycastLayers;

    public float sightRange = 150f;

    /// <summary>Full width of its view in degrees, centred on its heading; 360 sees all round.</summary>
    public float fieldOfView = 120f;

    /// <summary>Seconds it keeps chasing a target it no longer sees.</summary>
    public float memorySeconds = 5f;

    /// <summary>Seconds between looks; sight is the costly part, so it does not run every frame.</summary>
    public float sightInterval = 0.25f;

    /// <summary>Distance at which it stops and shoots.</summary>
    public float attackRange = 90f;

    public float walkSpeed = 3f;
    public float runSpeed = 6f;

    /// <summary>Degrees per second it turns.</summary>
    public float turnSpeed = 200f;

    /// <summary>It steps aside from another enemy closer than this.</summary>
    public float personalSpace = 2.5f;

    /// <summary>How close it must face its target, in degrees, before it opens fire.</summary>
    public float aimTolerance = 20f;

    /// <summary>Seconds of each volley; between volleys it holds fire for <see cref="holdSeconds"/>, still facing its target.</summary>
    public float volleySeconds = 2.5f;

    public float holdSeconds = 1.5f;

    /// <summary>The route it walks while it sees no one, if any (set by the level or by a wake-up event).</summary>
    public NPCRoute? route;

    private Animator? _animator;
    private IEnemyGun? _attack;
    private NPCHealth? _health;
    private NPCAI? _targetAI;
    private Routine? _attackRoutine;
    private Transform[] _routePoints = Array.Empty<Transform>();
    private NPCWaypointRoute? _routeRead;
    private float _nextLook;
    private float _lastSeen = float.NegativeInfinity;
    private float _attackSince;
    private bool _attacking;

    /// <summary>How often the package restarted this enemy (a restart re-aims movement and attack).</summary>
    public int RestartCount { get; private set; }

    public NPCState State { get; private set; }

    /// <summary>Its last look found its target.</summary>
    public bool SeesTarget { get; private set; }

    /// <summary>Ground speed of its last frame, units per second (the walk animation reads it).</summary>
    public float Speed { get; private set; }

    /// <summary>Dead enemies take no part: they are not seen, not targeted and do not act.</summary>
    public bool IsAlive => _health == null || !_health.IsDead;

    /// <summary>Set by the attack decision; the shot reads it through the enemy's animator.</summary>
    public bool Attacking
    {
        get => _attacking;
        set
        {
            _attacking = value;
            _animator?.SetBool(AttackingParameter, value);
        }
    }

    Transform? IEnemyAI.CurrentTarget => target;
    Transform? IEnemyAI.PlayerTransform => playerObj?.Transform;
    SceneObject? IEnemyAI.PlayerObject => playerObj;
    IEnemyAI? IEnemyAI.TargetAI => _targetAI;
    Vector3 IEnemyAI.LastVisibleTargetPosition => lastVisibleTargetPosition;
    float IEnemyAI.EyeHeight => eyeHeight;
    float IEnemyAI.TargetEyeHeight => targetEyeHeight;
    int IEnemyAI.SearchMask => searchMask;

    protected override void Awake()
    {
        _animator = GetComponent<Animator>();
        _attack = GetComponent<IEnemyGun>();
        _health = GetComponent<NPCHealth>();
        route ??= GetComponent<NPCRoute>();
        NPCRegistry? registry = NPCRegistry.Instance;
        if (registry != null)
        {
            registry.Register(this);
            playerObj ??= registry.playerObj;
            target ??= playerObj?.Transform;
            // Spread the looks of a crowd over the frames instead of all on one.
            _nextLook = registry.Npcs.Count * 0.037f % sightInterval;
        }
    }

    protected override void Start()
    {
        // Components added after the AI are found here.
        _animator ??= GetComponent<Animator>();
        _attack ??= GetComponent<IEnemyGun>();
        _health ??= GetComponent<NPCHealth>();
    }

    protected override void OnEnable()
    {
        // A wake-up event gives a route by disabling and enabling the AI: pick it up.
        route = GetComponent<NPCRoute>() ?? route;
    }

    protected override void OnDisable()
    {
        // A disabled AI (the retargeting pause) neither moves nor pulls the trigger; its routine would outlive it.
        if (_attackRoutine != null)
        {
            StopCoroutine(_attackRoutine);
            _attackRoutine = null;
        }
        Speed = 0f;
    }

    protected override void OnDestroy() => NPCRegistry.Instance?.Unregister(this);

    /// <summary>Restarts the enemy's movement and attack routines toward its current target.</summary>
    public void RestartNPC()
    {
        RestartCount++;
        Attacking = false;
        State = NPCState.Patrol;
        _targetAI = target?.SceneObject.GetComponent<NPCAI>();
        if (target != null)
        {
            // It is told where its new target is, and goes after it.
            lastVisibleTargetPosition = target.Position + Vector3.UnitY * SeenLift;
            _lastSeen = Time.TimeSinceStart;
        }
        _nextLook = 0f;
    }

    /// <summary>Someone shot it from <paramref name="from"/>: it turns to look there.</summary>
    public void Alert(Vector3 from)
    {
        if (!SeesTarget)
        {
            lastVisibleTargetPosition = from;
            _lastSeen = Time.TimeSinceStart;
            _nextLook = 0f;
        }
    }

    /// <summary>Whether it sees <paramref name="body"/> now: in range, in its view, nothing on the line from its eyes.</summary>
    public bool CanSee(Transform body, float bodyEyeHeight)
    {
        Vector3 eye = Transform.Position + Vector3.UnitY * eyeHeight;
        Vector3 to = body.Position + Vector3.UnitY * bodyEyeHeight - eye;
        float distance = to.Length();
        if (distance > sightRange)
        {
            return false;
        }
        if (distance < 1e-3f)
        {
            return true;
        }
        if (fieldOfView < 360f)
        {
            Vector3 flat = new(to.X, 0f, to.Z);
            Vector3 ahead = Transform.Forward;
            ahead.Y = 0f;
            if (flat.LengthSquared() > 1e-6f && ahead.LengthSquared() > 1e-6f)
            {
                float cos = Vector3.Dot(Vector3.Normalize(flat), Vector3.Normalize(ahead));
                if (cos < MathF.Cos(fieldOfView * 0.5f * MathF.PI / 180f))
                {
                    return false;
                }
            }
        }
        if (!Physics.Raycast(eye, to / distance, out RaycastHit hit, distance, searchMask))
        {
            return true;
        }
        return hit.Transform == body || hit.Transform.IsChildOf(body);
    }

    protected override void Update()
    {
        if (!IsAlive)
        {
            return;
        }
        float now = Time.TimeSinceStart;
        if (now >= _nextLook)
        {
            _nextLook = now + sightInterval;
            Look(now);
        }
        Decide(now);
        Move(Time.DeltaTime);
    }

    /// <summary>Finds the nearest hostile body it can see and makes it the target.</summary>
    private void Look(float now)
    {
        Transform? best = null;
        NPCAI? bestAI = null;
        float bestDistance = float.PositiveInfinity;
        Vector3 here = Transform.Position;
        if (playerObj != null && playerObj.ActiveInHierarchy && CanSee(playerObj.Transform, targetEyeHeight))
        {
            best = playerObj.Transform;
            bestDistance = Vector3.Distance(here, best.Position);
        }
        if (NPCRegistry.Instance is { } registry)
        {
            List<NPCAI> npcs = registry.Npcs;
            for (int i = 0; i < npcs.Count; i++)
            {
                NPCAI other = npcs[i];
                if (other == this || other.factionNum == factionNum || !other.IsAlive || !other.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }
                float d = Vector3.Distance(here, other.Transform.Position);
                if (d < bestDistance && CanSee(other.Transform, other.eyeHeight))
                {
                    best = other.Transform;
                    bestAI = other;
                    bestDistance = d;
                }
            }
        }
        SeesTarget = best != null;
        if (best != null)
        {
            target = best;
            _targetAI = bestAI;
            lastVisibleTargetPosition = best.Position + Vector3.UnitY * SeenLift;
            _lastSeen = now;
        }
        else if (_targetAI != null && (!_targetAI.IsAlive || now - _lastSeen > memorySeconds))
        {
            // A rival out of mind: back to hunting the player.
            target = playerObj?.Transform;
            _targetAI = null;
        }
    }

    private void Decide(float now)
    {
        NPCState next;
        if (SeesTarget && target != null && Vector3.Distance(Transform.Position, target.Position) <= attackRange)
        {
            next = NPCState.Attack;
        }
        else if (now - _lastSeen <= memorySeconds)
        {
            next = NPCState.Chase;
        }
        else
        {
            next = NPCState.Patrol;
        }
        if (next == NPCState.Attack && State != NPCState.Attack)
        {
            _attackSince = now;
        }
        State = next;
        // It fires in volleys: a soldier pinned down by a steady stream of fire would never let the train pass.
        float cycle = volleySeconds + holdSeconds;
        bool volley = holdSeconds <= 0f || cycle <= 0f || (now - _attackSince) % cycle < volleySeconds;
        bool fire = next == NPCState.Attack && volley && target != null && Facing(target.Position) <= aimTolerance;
        if (fire != _attacking)
        {
            Attacking = fire;
        }
        if (next == NPCState.Attack && _attackRoutine == null)
        {
            _attackRoutine = StartCoroutine(attackRoutine());
        }
    }

    /// <summary>
    /// The package's attack routine: while it attacks an enemy of another side it pulls the trigger every frame
    /// (the shot's own timing decides what fires). At the player the shot's burst control fires by itself.
    /// </summary>
    public IEnumerator attackRoutine()
    {
        while (State == NPCState.Attack && IsAlive)
        {
            if (_attack != null && _targetAI != null && target != null && target != playerObj?.Transform)
            {
                if (_attack.bulletstarget != null)
                {
                    _attack.bulletstarget.Position = target.Position + Vector3.UnitY * _targetAI.eyeHeight;
                }
                _attack.Fire();
            }
            else if (_attack?.bulletstarget != null && target != null)
            {
                _attack.bulletstarget.Position = target.Position + Vector3.UnitY * targetEyeHeight;
            }
            yield return null;
        }
        _attackRoutine = null;
    }

    /// <summary>Degrees between its heading and the way to <paramref name="point"/>, on the ground plane.</summary>
    private float Facing(Vector3 point)
    {
        Vector3 to = point - Transform.Position;
        to.Y = 0f;
        Vector3 ahead = Transform.Forward;
        ahead.Y = 0f;
        if (to.LengthSquared() < 1e-6f || ahead.LengthSquared() < 1e-6f)
        {
            return 0f;
        }
        float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(to), Vector3.Normalize(ahead)), -1f, 1f);
        return MathF.Acos(cos) * 180f / MathF.PI;
    }

    private void Move(float dt)
    {
        Vector3 here = Transform.Position;
        Vector3 goal = here;
        float speed = 0f;
        Vector3? face = null;
        switch (State)
        {
            case NPCState.Attack:
                face = target!.Position;
                break;
            case NPCState.Chase:
                goal = lastVisibleTargetPosition;
                speed = runSpeed;
                face = goal;
                break;
            default:
                Transform[] points = RoutePoints();
                if (points.Length > 0 && route != null)
                {
                    route.nextPoint = Math.Clamp(route.nextPoint, 0, points.Length - 1);
                    goal = points[route.nextPoint].Position;
                    Vector3 left = goal - here;
                    left.Y = 0f;
                    if (left.LengthSquared() < ArriveRadius * ArriveRadius * 1.1f)
                    {
                        route.nextPoint = (route.nextPoint + 1) % points.Length;
                    }
                    speed = walkSpeed;
                    face = goal;
                }
                break;
        }

        Vector3 step = goal - here;
        step.Y = 0f;
        float length = step.Length();
        // Close enough to the chased spot: stand and look about rather than trample it.
        Vector3 velocity = length > ArriveRadius ? step / length * speed : Vector3.Zero;
        velocity += Separation(here) * MathF.Max(speed, walkSpeed);
        Speed = new Vector3(velocity.X, 0f, velocity.Z).Length();
        if (Speed > 1e-3f)
        {
            Transform.Position = here + velocity * dt;
        }
        if (face is Vector3 f)
        {
            TurnToward(f, dt);
        }
    }

    /// <summary>A push away from every live enemy closer than <see cref="personalSpace"/>, stronger the closer.</summary>
    private Vector3 Separation(Vector3 here)
    {
        if (NPCRegistry.Instance is not { } registry)
        {
            return Vector3.Zero;
        }
        Vector3 push = Vector3.Zero;
        float space2 = personalSpace * personalSpace;
        List<NPCAI> npcs = registry.Npcs;
        for (int i = 0; i < npcs.Count; i++)
        {
            NPCAI other = npcs[i];
            if (other == this || !other.IsAlive)
            {
                continue;
            }
            Vector3 away = here - other.Transform.Position;
            away.Y = 0f;
            float d2 = away.LengthSquared();
            if (d2 < space2 && d2 > 1e-8f)
            {
                float d = MathF.Sqrt(d2);
                push += away / d * (1f - d / personalSpace);
            }
        }
        return push;
    }

    private void TurnToward(Vector3 point, float dt)
    {
        Vector3 to = point - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() < 1e-6f)
        {
            return;
        }
        Quaternion want = MathX.LookRotation(Vector3.Normalize(to));
        Transform.Rotation = MathX.RotateTowards(Transform.Rotation, want, turnSpeed * dt);
    }

    /// <summary>The points of its route, read again only when the route changes.</summary>
    private Transform[] RoutePoints()
    {
        NPCWaypointRoute? r = route?.route;
        if (r != _routeRead)
        {
            _routeRead = r;
            _routePoints = r?.Points ?? Array.Empty<Transform>();
        }
        return _routePoints;
    }
}
