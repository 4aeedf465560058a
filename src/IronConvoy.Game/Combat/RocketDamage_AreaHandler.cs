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
        SceneObject missile = other.Transform.SceneObject;
        if (!missile.CompareTag(HomingMissile_Launcher.RocketTag))
        {
            return;
        }
        // The 200 may kill the enemy, and the volume goes dark with it, which would end a routine of the volume's
        // own: the swallowing runs on the missile, which lives until it is over.
        IEnumerator swallow = DestroyMissile(missile);
        if (missile.GetComponent<HomingMissile_Launcher>() is { } flying && flying.IsActiveAndEnabled)
        {
            flying.StartCoroutine(swallow);
        }
        else
        {
            // Nothing on the missile to run it: take the first step (hide, blast) now and leave the removal to the timer.
            swallow.MoveNext();
            Destroy(missile, SwallowTime);
        }
        if (isEnemy)
        {
            NPCDamage.Find(SceneObject)?.ApplyDamage(VolumeDamage, Vector3.Zero, Vector3.Zero, Transform, true, false, null, Vector3.Zero);
        }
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
        // Played where the missile is, from a source of its own, so it is heard even when the enemy falls this frame.
        if (blastSound != null)
        {
            AudioSource.PlayClipAtPoint(blastSound.Clip, missile.Transform.Position, blastSound.Volume, blastSound.Pitch);
        }
        yield return new WaitForSeconds(SwallowTime);
        Destroy(missile);
    }
}
