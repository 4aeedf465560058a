using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>
/// The enemy package's damage operation, as the player's weapons and the enemies' rocket volumes call it. An
/// enemy's damage component implements it; its death takes the package's ordinary path (the dead model, the enemy
/// count lowered, the explosion sound).
/// </summary>
public interface INPCDamage
{
    /// <param name="damage">Hit points to take.</param>
    /// <param name="attackDirection">Direction of the attack (zero when the weapon gives none).</param>
    /// <param name="attackerPosition">Where the attack came from (zero when the weapon gives none).</param>
    /// <param name="attacker">The attacker's transform: the robot rig, or a rocket volume.</param>
    /// <param name="isPlayer">The player caused it.</param>
    /// <param name="isExplosion">An explosion caused it.</param>
    /// <param name="hitBody">The body part that was hit, if any.</param>
    /// <param name="bodyForce">Push given to the body when it dies of this hit.</param>
    void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, Transform? attacker, bool isPlayer,
        bool isExplosion, Collider? hitBody, Vector3 bodyForce);
}

public static class NPCDamage
{
    /// <summary>The damage component on <paramref name="target"/> or the nearest of its parents.</summary>
    public static INPCDamage? Find(SceneObject target) => target.GetComponentInParent<INPCDamage>();
}
