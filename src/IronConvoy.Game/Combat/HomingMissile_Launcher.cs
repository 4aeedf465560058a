using System.Collections;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Combat;

/// <summary>
/// One missile. It picks the enemy nearest to the launcher when it starts, flies straight for 0.25 s, then turns to
/// that enemy each frame, moving a fixed distance a frame. Its first touch of a solid body explodes it (100 to 199
/// damage to an enemy); it then flies on unseen and unsteered until it is removed 5 s later.
/// <para>The missile moves farther in a frame than its size, more than a fixed step can follow, so it finds what it
/// touches by sweeping its sphere along each frame's move; each solid collider counts as one collision. Its own
/// trigger sphere is what enemies' rocket volumes feel.</para>
/// </summary>
public sealed class HomingMissile_Launcher : Component
{
    public const string RocketTag = "Rocket";
    public const string LauncherTag = Models.LauncherTag;
    public const float SteerDelay = 0.25f;
    public const float AfterImpactLifetime = 5f;

    public SceneObject? closestTarget;
    public SceneObject? rocketLauncher;
    public Template? explosion;
    public SceneObject? target;
    public SceneObject[] enemiesInScene = Array.Empty<SceneObject>();
    public SceneObject? temp;
    public float velocity;
    public bool followTarget;

    /// <summary>Radius of the swept sphere (the missile's trigger sphere has the same).</summary>
    public const float TouchRadius = 0.7f;

    private bool _exploded;

    /// <summary>It has struck something and flies on unseen.</summary>
    public bool HasExploded => _exploded;
    private readonly HashSet<Collider> _touched = new();

    protected override void Start()
    {
        velocity = 0f;
        followTarget = false;
        enemiesInScene = SceneObject.FindAllWithTag(MiniGun_FireScript_Handler.EnemyTag);
        rocketLauncher = SceneObject.FindWithTag(LauncherTag);
        fireRocket();
        StartCoroutine(delayedFollowTarget());
    }

    public void fireRocket()
    {
        if (enemiesInScene.Length > 0 && enemiesInScene[0] != null)
        {
            closestTarget = target = findClosestTarget();
        }
    }

    /// <summary>The enemy nearest the launcher; ties keep the earlier one.</summary>
    public SceneObject? findClosestTarget()
    {
        if (rocketLauncher == null)
        {
            return enemiesInScene.Length > 0 ? enemiesInScene[0] : null;
        }
        float best = float.PositiveInfinity;
        Vector3 from = rocketLauncher.Transform.Position;
        foreach (SceneObject enemy in enemiesInScene)
        {
            float d = Vector3.DistanceSquared(enemy.Transform.Position, from);
            if (d < best)
            {
                temp = enemy;
                best = d;
            }
        }
        return temp;
    }

    public IEnumerator delayedFollowTarget()
    {
        yield return new WaitForSeconds(SteerDelay);
        followTarget = true;
    }

    protected override void Update()
    {
        if (target != null && !target.IsDestroyed && followTarget && closestTarget != null)
        {
            Transform.LookAt(closestTarget.Transform.Position);
        }
        float step = Math.Clamp(velocity + 1f, 1f, 15f);
        Vector3 from = Transform.Position;
        Vector3 forward = Transform.Forward;
        if (Physics.SphereCast(from, TouchRadius, forward, out RaycastHit hit, step) && _touched.Add(hit.Collider))
        {
            Touch(hit.Collider);
        }
        Transform.Position = from + forward * step;
    }

    /// <summary>A collision with a solid body: damage when it is an enemy, and an explosion every time.</summary>
    private void Touch(Collider other)
    {
        followTarget = false;
        if (other.Transform.SceneObject.CompareTag(MiniGun_FireScript_Handler.EnemyTag))
        {
            ApplyDamage(other.SceneObject);
        }
        CreateExplosion();
    }

    public void ApplyDamage(SceneObject enemy) =>
        NPCDamage.Find(enemy)?.ApplyDamage(CombatDice.Range(100, 200), Vector3.Zero, Vector3.Zero,
            CombatLevel.Host?.playerRobot?.Transform, true, false, null, Vector3.Zero);

    public void CreateExplosion()
    {
        if (explosion != null)
        {
            Effects.Spawn(explosion, Transform.Position, Transform.Rotation, AfterImpactLifetime, Explosion.Cap);
        }
        GetComponent<AudioSource>()?.Play();
        HideBody();
        if (Transform.ChildCount > 0)
        {
            Transform.GetChild(0).SceneObject.SetActive(false);
        }
        if (!_exploded)
        {
            // A second touch explodes again, but the missile keeps its first timer.
            _exploded = true;
            Destroy(SceneObject, AfterImpactLifetime);
        }
    }

    /// <summary>Hides the missile's body (its mesh renderers), leaving it in flight.</summary>
    internal void HideBody()
    {
        foreach (MeshRenderer r in GetComponentsInChildren<MeshRenderer>())
        {
            r.Enabled = false;
        }
    }
}
