using System.Collections;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Combat;

/// <summary>
/// An enemy's rocket-sensitive volume (a trigger, child of the enemy): a missile entering it is swallowed (hidden,
/// a blast, removed a second later) and, when <see cref="isEnemy"/> is set, deals the enemy a fixed 200.
/// </summary>
public sealed class RocketDamage_AreaHandler : Component
{
    public const float VolumeDamage = 200f;
    public const float SwallowTime = 1f;

    public bool isEnemy;

    /// <summary>The blast played when a missile is swallowed (the enemy package's blast source).</summary>
    public AudioSource? blastSound;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.Transform.SceneObject.CompareTag(HomingMissile_Launcher.RocketTag))
        {
            return;
        }
        if (isEnemy)
        {
            NPCDamage.Find(SceneObject)?.ApplyDamage(VolumeDamage, Vector3.Zero, Vector3.Zero, Transform, true, false, null, Vector3.Zero);
        }
        StartCoroutine(DestroyMissile(other.SceneObject));
    }

    public IEnumerator DestroyMissile(SceneObject missile)
    {
        if (missile.GetComponent<HomingMissile_Launcher>() is { } m)
        {
            m.HideBody();
        }
        else if (missile.GetComponent<MeshRenderer>() is { } r)
        {
            r.Enabled = false;
        }
        blastSound?.Play();
        yield return new WaitForSeconds(SwallowTime);
        Destroy(missile);
    }
}
