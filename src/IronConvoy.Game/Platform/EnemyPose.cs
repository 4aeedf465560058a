using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>
/// The enemy package's animation of one enemy, done by hand on its model's joints: the legs swing with its ground
/// speed, the gun arm hangs at rest and comes up level while it attacks, and kicks back on each shot.
/// </summary>
public sealed class EnemyPose : Component
{
    public const float RestPitch = -50f;
    public const float StrideDegrees = 32f;
    public const float KickDegrees = 6f;

    public Transform[] hips = Array.Empty<Transform>();
    public Transform? gunArm;

    /// <summary>Strides per second at a speed of one unit per second.</summary>
    public float strideRate = 0.9f;

    private NPCAI? _ai;
    private IEnemyGun? _attack;
    private float _phase;
    private float _armPitch = RestPitch;

    /// <summary>The gun arm's pitch now, degrees (0 is level, negative hangs down).</summary>
    public float ArmPitch => _armPitch;

    protected override void Awake()
    {
        _ai = GetComponent<NPCAI>();
        _attack = GetComponent<IEnemyGun>();
    }

    protected override void LateUpdate()
    {
        if (_ai == null)
        {
            return;
        }
        float dt = Time.DeltaTime;
        float speed = _ai.Speed;
        _phase += speed * strideRate * dt * MathF.Tau;
        float swing = MathF.Sin(_phase) * StrideDegrees * MathF.Min(speed / MathF.Max(_ai.walkSpeed, 0.1f), 1.2f);
        for (int i = 0; i < hips.Length; i++)
        {
            hips[i].LocalRotation = MathX.Euler(i % 2 == 0 ? swing : -swing, 0f, 0f);
        }
        if (gunArm == null)
        {
            return;
        }
        float want = _ai.State == NPCState.Attack ? 0f : RestPitch;
        _armPitch += Math.Clamp(want - _armPitch, -240f * dt, 240f * dt);
        float kick = 0f;
        if (_attack != null && _attack.shootingFlag && Time.TimeSinceStart - _attack.shootStartTime < _attack.fireRate * 0.5f)
        {
            kick = KickDegrees;
        }
        gunArm.LocalRotation = MathX.Euler(_armPitch + kick, 0f, 0f);
    }
}
