using System.Collections;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Combat;

/// <summary>
/// The robot's minigun. While the fire control is held it spins, flashes, sprays tracers, ejects shells, sounds,
/// shakes the camera and, late in every frame, damages the enemy on its fixed firing line (from
/// <see cref="startPosition"/> to child 0 of the gun): 3 to 7 a frame, with no rate of fire of its own.
/// Auto-aim turns the robot to the nearest enemy on layer 13 when the line of sight is clear.
/// </summary>
public sealed class MiniGun_FireScript_Handler : Component
{
    public const string EnemyTag = "Enemy";
    public const string EnvironmentTag = "Envirenment";
    public const int AutoAimLayer = 13;
    public const float ShellInterval = 0.1f;
    public const float ImpactLifetime = 1f;

    /// <summary>
    /// Live impacts of one kind at once: the gun strikes every frame, and a new impact retires the oldest, which at
    /// sixty strikes a second has lived out its burst.
    /// </summary>
    public const int ImpactCap = 24;

    public RaycastHit hit;
    [Required]
    public SceneObject? miniGun_FrontSideRotator;
    public SceneObject? emptyShellSpawn_location;
    public Template? emptyshells;
    public SceneObject? bulletTracer;
    public SceneObject? emptyShellSpawn_locationForGun2;
    public Template? fireParticle;

    /// <summary>The puff where a round strikes ground or scenery; without one, <see cref="fireParticle"/> shows there too.</summary>
    public Template? dustParticle;
    public float barrelRotationSpeed;
    public bool firing;
    public bool gunStartFiring;
    public bool once;
    [Required]
    public Transform? startPosition;
    public SceneObject? greenCrossHair;
    public SceneObject? redCrossHair;
    public ShakeCamera? cam;
    public bool gunOne = true;
    public float radius;
    public int layerMask = 1 << AutoAimLayer;
    public List<RaycastHit> hits = new();
    public Transform? robotObject;
    public int yOffsetForRaycast;
    public int searchLayer = LayerMask.DefaultRaycastLayers;

    private ParticleSystem? _tracer;
    private AudioSource? _sound;
    private MeshRenderer? _flash;
    private Vector3 _flashScale;
    private Quaternion _flashTurn;
    private int _flashFrame;
    private readonly List<Collider> _inRange = new();

    protected override void Start()
    {
        _tracer = bulletTracer?.GetComponent<ParticleSystem>();
        _tracer?.EnableEmission(false);
        _sound = GetComponent<AudioSource>();
        if (miniGun_FrontSideRotator != null && miniGun_FrontSideRotator.Transform.ChildCount > 0)
        {
            _flash = miniGun_FrontSideRotator.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>();
            if (_flash != null)
            {
                _flashScale = _flash.Transform.LocalScale;
                _flashTurn = _flash.Transform.LocalRotation;
            }
        }
        SetMuzzleFlash(false);
    }

    /// <summary>The fire button's binding: true while it is held.</summary>
    public void fireButton_State(bool temp) => gunStartFiring = temp;

    /// <summary>Where the firing line met something last frame, or its far end when it met nothing: where rounds go.</summary>
    public Vector3? AimPoint { get; private set; }

    protected override void LateUpdate()
    {
        bool struck = startPosition != null && Transform.ChildCount > 0
            && Physics.Linecast(startPosition.Position, Transform.GetChild(0).Position, out hit);
        AimPoint = struck ? hit.Point : Transform.ChildCount > 0 ? Transform.GetChild(0).Position : null;
        if (struck)
        {
            if (hit.Transform.SceneObject.CompareTag(EnemyTag))
            {
                if (gunStartFiring)
                {
                    ApplyDamage(hit.SceneObject);
                    SpawnImpact(fireParticle, hit.Transform, hit.Point, hit.Normal);
                }
                greenCrossHair?.SetActive(false);
                redCrossHair?.SetActive(true);
            }
            else
            {
                if (gunStartFiring && hit.SceneObject.CompareTag(EnvironmentTag))
                {
                    SpawnImpact(dustParticle ?? fireParticle, hit.Transform, hit.Point, hit.Normal);
                }
                greenCrossHair?.SetActive(true);
                redCrossHair?.SetActive(false);
            }
        }

        if (gunStartFiring)
        {
            fireBarrel_Rotation();
            firing = true;
            if (!once)
            {
                once = true;
                StartCoroutine(spawnEmptyBullets());
            }
            _tracer?.EnableEmission(true);
            if (SoundManager_Script._instance != null)
            {
                SoundManager_Script._instance.otherSfx_SoundsStop();
            }
            if (cam != null && !cam.isShakeRunning)
            {
                cam.shakeIntensity = 0.001f;
                cam.DoShake();
            }
            if (_sound != null && !_sound.IsPlaying)
            {
                _sound.Play();
            }
            SetMuzzleFlash(true);
        }
        else
        {
            firing = false;
            once = false;
            _sound?.Stop();
            SetMuzzleFlash(false);
            _tracer?.EnableEmission(false);
        }
    }

    /// <summary>One frame's damage to <paramref name="enemyObject"/> while the control is held.</summary>
    public void ApplyDamage(SceneObject enemyObject)
    {
        if (!gunStartFiring)
        {
            return;
        }
        NPCDamage.Find(enemyObject)?.ApplyDamage(CombatDice.Range(3, 8), Vector3.Zero, Vector3.Zero,
            CombatLevel.Host?.playerRobot?.Transform, true, false, null, Vector3.Zero);
    }

    /// <summary>An impact effect at <paramref name="pos"/>, turned like <paramref name="obj"/>, for one second.</summary>
    public void spawnParticle(Transform obj, Vector3 pos) => SpawnImpact(fireParticle, obj, pos, Vector3.Zero);

    /// <summary>
    /// An impact for <see cref="ImpactLifetime"/>, its burst opening out of the struck surface (along
    /// <paramref name="normal"/>; with none, turned like <paramref name="obj"/>).
    /// </summary>
    private static void SpawnImpact(Template? effect, Transform obj, Vector3 pos, Vector3 normal)
    {
        if (effect == null)
        {
            return;
        }
        Quaternion turn = normal.LengthSquared() > 1e-6f ? Effects.UpAlong(normal) : obj.Rotation;
        Effects.Spawn(effect, pos, turn, ImpactLifetime, ImpactCap);
    }

    /// <summary>
    /// One frame of barrel spin. The rotation's x, y and z components go in as angles as they are, as the gun always
    /// did; the spin itself is the frame's share of <see cref="barrelRotationSpeed"/> about the barrel's own z.
    /// </summary>
    public void fireBarrel_Rotation()
    {
        if (miniGun_FrontSideRotator == null)
        {
            return;
        }
        Quaternion q = miniGun_FrontSideRotator.Transform.Rotation;
        miniGun_FrontSideRotator.Transform.Rotate(new Vector3(q.X, q.Y, q.Z + Time.DeltaTime * barrelRotationSpeed));
    }

    /// <summary>Ejects a shell every 0.1 s while the gun fires.</summary>
    public IEnumerator spawnEmptyBullets()
    {
        yield return new WaitForSeconds(ShellInterval);
        if (!firing)
        {
            yield break;
        }
        SceneObject? at = gunOne ? emptyShellSpawn_location : emptyShellSpawn_locationForGun2;
        if (emptyshells != null && at != null)
        {
            Instantiate(emptyshells, at.Transform.Position, at.Transform.Rotation);
        }
        StartCoroutine(spawnEmptyBullets());
    }

    /// <summary>
    /// Turns the robot to the nearest enemy collider on <see cref="layerMask"/> within <see cref="radius"/>, when
    /// nothing on layer 0 but the player stands between. The line of sight runs between world positions (the gun and
    /// the enemy sit under different parents, so their local positions share no frame).
    /// </summary>
    public void AutoAimPressed()
    {
        if (robotObject == null)
        {
            return;
        }
        Vector3 robotAt = robotObject.Position;
        Physics.OverlapSphere(robotAt, radius, _inRange, layerMask);
        if (_inRange.Count == 0)
        {
            Log.Write("Enemy not in range");
            return;
        }
        Collider chosen = _inRange[0];
        float best = radius * radius;
        foreach (Collider c in _inRange)
        {
            float d = Vector3.DistanceSquared(c.Transform.Position, robotAt);
            if (d < best)
            {
                best = d;
                chosen = c;
            }
        }
        Vector3 gunAt = Transform.Position;
        // The sight runs from the raised origin to the middle of the enemy's body. Its object's own point is at its
        // feet, under the surface wherever the ground rises toward it, and a line kept parallel to gun-to-feet but
        // raised passes over a soldier's head: either way the aim refused an enemy in plain view.
        Vector3 origin = gunAt + new Vector3(0f, yOffsetForRaycast, 0f);
        Vector3 body = chosen.TryGetBounds(out Vector3 min, out Vector3 max) ? (min + max) * 0.5f : chosen.Transform.Position;
        Vector3 direction = body - origin;
        hits.Clear();
        Physics.RaycastAll(origin, direction, hits, radius, searchLayer);
        hits.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        Log.Write("Hits count: " + hits.Count);
        foreach (RaycastHit h in hits)
        {
            Log.Write("Hits object Layer: " + h.SceneObject.Layer + " Hits object Name: " + h.SceneObject.Name);
        }
        bool clear = hits.Count == 0 || hits[0].SceneObject.Layer != 0 || hits[0].SceneObject.CompareTag("Player");
        if (!clear)
        {
            Log.Write("Sight is blocked");
            return;
        }
        if (cam != null)
        {
            cam.Transform.Rotation = MathX.Euler(7f, 70f, 0f);
        }
        robotObject.LookAt(chosen.Transform.Position + new Vector3(0f, 5f, 0f));
    }

    /// <summary>Flash sizes of a three-frame cycle: each frame's flash reads as a shot of its own.</summary>
    private static readonly float[] FlashSizes = { 1.15f, 0.65f, 0.9f };

    private void SetMuzzleFlash(bool on)
    {
        if (_flash == null)
        {
            return;
        }
        _flash.Enabled = on;
        if (!on)
        {
            return;
        }
        // Every frame a new size and a new turn about the barrel, so a stream of fire flickers instead of glowing.
        _flashFrame++;
        _flash.Transform.LocalScale = _flashScale * FlashSizes[_flashFrame % FlashSizes.Length];
        _flash.Transform.LocalRotation = _flashTurn * Quaternion.CreateFromAxisAngle(Vector3.UnitY, _flashFrame * 2.2f);
    }
}
