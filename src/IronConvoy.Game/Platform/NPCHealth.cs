using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Platform;

/// <summary>
/// The enemy package's hit points and death of one enemy, reached through <see cref="INPCDamage"/>. Every death takes
/// the ordinary path: the dead model is put in the enemy's place, the enemy is deactivated and leaves the registry,
/// the level driver's enemy count drops by one, and the explosion plays when the enemy has a death sound.
/// </summary>
public sealed class NPCHealth : Component, INPCDamage
{
    public float hitPoints = 150f;
    public float maxHitPoints = 150f;

    /// <summary>Its death plays the sound manager's explosion.</summary>
    public bool deathSound = true;

    /// <summary>The wreck or body shown where it fell; an inactive child until then.</summary>
    public SceneObject? deadModel;

    /// <summary>The blast it goes up in when it dies (a robot's); none for a soldier.</summary>
    public Template? deathEffect;

    public bool IsDead { get; private set; }

    /// <summary>How many hits it has taken (a dead enemy takes none).</summary>
    public int Hits { get; private set; }

    public void ApplyDamage(float damage, Vector3 attackDirection, Vector3 attackerPosition, Transform? attacker, bool isPlayer,
        bool isExplosion, Collider? hitBody, Vector3 bodyForce)
    {
        if (IsDead || !float.IsFinite(damage) || damage <= 0f)
        {
            return;
        }
        Hits++;
        hitPoints -= damage;
        if (hitPoints <= 0f)
        {
            Die(bodyForce);
            return;
        }
        if (attacker != null)
        {
            // Shot at, it turns to where the shot came from.
            GetComponent<NPCAI>()?.Alert(attacker.Position + Vector3.UnitY * NPCAI.SeenLift);
        }
    }

    /// <summary>The ordinary death.</summary>
    private void Die(Vector3 bodyForce)
    {
        IsDead = true;
        NPCAI? ai = GetComponent<NPCAI>();
        if (ai != null)
        {
            ai.Attacking = false;
        }
        if (deadModel != null)
        {
            // The wreck leaves the enemy (which goes dark) and the enemy container (which counts enemies).
            Transform? home = Transform.Parent?.Parent;
            deadModel.Transform.SetParent(home, keepWorldPose: true);
            Vector3 fall = new(bodyForce.X, 0f, bodyForce.Z);
            if (fall.LengthSquared() > 1e-6f)
            {
                // It falls the way the blow pushed it.
                deadModel.Transform.Rotation = MathX.LookRotation(-Vector3.Normalize(fall));
            }
            deadModel.SetActive(true);
        }
        SceneObject.SetActive(false);
        if (ai != null)
        {
            NPCRegistry.Instance?.Unregister(ai);
        }
        if (PlatformLevel.Enemies is { } level)
        {
            level.totalNumber_OfEnemies_InLevel--;
        }
        if (deathEffect != null)
        {
            Effects.Spawn(deathEffect, Transform.Position, Transform.Rotation, Explosion.Lifetime, Explosion.Cap);
        }
        if (deathSound && SoundManager_Script._instance is { } sound)
        {
            sound.otherSfx_Sounds(sound.robotExplosion, false);
        }
    }
}
