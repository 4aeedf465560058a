using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Combat;

/// <summary>
/// An armed enemy's fire: bursts of <see cref="burstShots"/> plus a random extra, one shot per <see cref="fireRate"/>
/// seconds at most and only while "Attacking" was on at the end of the previous frame, each a ray that pushes what it
/// hits and takes 1 or 2 from the train or the robot. The level driver rewrites <see cref="playerObj"/> at each
/// transformation.
/// </summary>
public sealed class NPCAttack : Component, IEnemyGun
{
    /// <summary>Beyond this distance from the target's last seen position the aim spreads.</summary>
    public const float AimSpreadDistance = 112.5f;

    /// <summary>The interval the component keeps, whatever the scene configured.</summary>
    public const float ShotInterval = 0.09f;

    public IEnemyAI? AIComponent;

    /// <summary>The current player body; the shot itself takes the body from the AI.</summary>
    public SceneObject? playerObj;

    public Transform? myTransform;
    public Vector3 targetPos;
    public float inaccuracy = 0.5f;
    public float fireRate = 0.097f;
    public int burstShots;
    public int randomShots;
    public float force = 20f;
    public int shotsFired;
    public bool randBurstState;
    public int randShotsAmt;
    public bool shooting;
    public bool mFlashState;
    public Vector3 rayOrigin;
    public Vector3 targetDir;
    public List<RaycastHit> hits = new();
    public bool hitObject;
    public MeshRenderer? muzzleFlash;
    public MeshRenderer? muzzleFlash2;
    public Transform? BulletTracer;
    public Transform? BulletTracer2;
    public Transform? bulletstarget;
    public bool shootingFlag;
    public float shootStartTime;
    public Animator? animatorComponent;

    /// <summary>The hit of the last shot, when <see cref="hitObject"/> is set.</summary>
    public RaycastHit LastHit { get; private set; }

    /// <summary>Its dice: a stream of the host's seeded random named after it, so one run's seed decides its shots.</summary>
    public Random Dice { get; set; } = new(1);

    protected override void Awake() => Dice = SceneObject.Host.Random.Stream(SceneObject.Name);

    protected override void OnEnable()
    {
        myTransform = Transform;
        animatorComponent = GetComponent<Animator>();
        AIComponent = GetComponent<IEnemyAI>();
        shootStartTime = -2f * fireRate;
        fireRate = ShotInterval;
    }

    /// <summary>Burst control.</summary>
    protected override void Update()
    {
        // The AI may be added after this component.
        AIComponent ??= GetComponent<IEnemyAI>();
        if (Time.TimeSinceStart > shootStartTime + fireRate)
        {
            shooting = false;
        }
        Transform? player = AIComponent?.PlayerTransform;
        if (shotsFired < burstShots + randShotsAmt && player != null && AIComponent!.CurrentTarget == player)
        {
            Fire();
            if (!randBurstState)
            {
                randShotsAmt = randomShots > 0 ? Dice.Next(0, randomShots) : 0;
                randBurstState = true;
            }
        }
        else
        {
            shotsFired = 0;
            randBurstState = false;
        }
    }

    Transform? IEnemyGun.bulletstarget => bulletstarget;

    bool IEnemyGun.shootingFlag => shootingFlag;

    float IEnemyGun.shootStartTime => shootStartTime;

    float IEnemyGun.fireRate => fireRate;

    /// <summary>Fires one shot if the interval has passed and "Attacking" was on at the end of the last frame.</summary>
    public void Fire()
    {
        if (!shooting && shootingFlag)
        {
            FireOneShot();
            shootStartTime = Time.TimeSinceStart;
            shooting = true;
            return;
        }
        if (Time.TimeSinceStart > shootStartTime + fireRate)
        {
            shooting = false;
        }
    }

    /// <summary>One shot: aim, a ray through everything, push and damage the first thing that is not this enemy.</summary>
    public void FireOneShot()
    {
        Transform self = myTransform ?? Transform;
        IEnemyAI? ai = AIComponent ??= GetComponent<IEnemyAI>();
        if (ai == null)
        {
            shotsFired++;
            mFlashState = true;
            return;
        }
        Vector3 p = ai.LastVisibleTargetPosition;
        float d = Vector3.Distance(self.Position, p);
        Vector3 aim = p;
        if (d > AimSpreadDistance)
        {
            aim += Spread();
            if (ai.TargetAI == null && ai.PlayerObject != null)
            {
                aim += ai.PlayerObject.Transform.Up * ai.TargetEyeHeight;
            }
        }
        targetPos = aim;
        rayOrigin = self.Position + Vector3.UnitY * ai.EyeHeight;
        Vector3 line = targetPos - rayOrigin;
        float length = line.Length();
        targetDir = length > 1e-6f ? line / length : Vector3.Zero;

        hitObject = false;
        hits.Clear();
        if (length > 1e-6f)
        {
            Physics.RaycastAll(rayOrigin, targetDir, hits, length, ai.SearchMask);
        }
        // In the order the query gives them: the first that is not part of this enemy is the hit.
        for (int i = 0; i < hits.Count; i++)
        {
            Transform t = hits[i].Transform;
            if (t != self && !t.IsChildOf(self))
            {
                LastHit = hits[i];
                hitObject = true;
                break;
            }
        }
        if (hitObject)
        {
            RaycastHit hit = LastHit;
            hit.Rigidbody?.AddForceAtPosition(force * targetDir / (Time.FixedDeltaTime * 100f), hit.Point);
            SceneObject struck = hit.SceneObject;
            if (struck.CompareTag(SplineWalker.PlayerTag))
            {
                float damage = Dice.Next(1, 3);
                if (struck.GetComponent<SplineWalker>() != null)
                {
                    struck.GetComponent<CarHealthExtension>()?.applyDamage(damage);
                }
                else
                {
                    struck.GetComponent<HeroControllerExtension>()?.ApplyDamage(damage);
                }
            }
        }
        shotsFired++;
        mFlashState = true;
    }

    private Vector3 Spread() => new(Offset(), Offset(), Offset());

    private float Offset() => (float)(Dice.NextDouble() * 2.0 - 1.0) * inaccuracy;

    /// <summary>Muzzle flash and tracers, after every component's update.</summary>
    protected override void LateUpdate()
    {
        shootingFlag = animatorComponent != null && animatorComponent.GetBool(NPCAI.AttackingParameter);
        if (muzzleFlash == null)
        {
            return;
        }
        if (!shootingFlag)
        {
            Flash(false);
            BulletTracer?.SceneObject.SetActive(false);
            BulletTracer2?.SceneObject.SetActive(false);
            return;
        }
        if (Time.TimeSinceStart - shootStartTime < fireRate * 0.33f)
        {
            if (mFlashState)
            {
                Flash(true);
                Aim(BulletTracer);
                Aim(BulletTracer2);
                mFlashState = false;
            }
        }
        else if (!mFlashState)
        {
            Flash(false);
        }
    }

    private void Flash(bool on)
    {
        muzzleFlash!.Enabled = on;
        if (muzzleFlash2 != null)
        {
            muzzleFlash2.Enabled = on;
        }
    }

    private void Aim(Transform? tracer)
    {
        if (tracer == null)
        {
            return;
        }
        tracer.SceneObject.SetActive(true);
        if (bulletstarget != null)
        {
            tracer.LookAt(bulletstarget.Position, Vector3.UnitY);
        }
    }
}
