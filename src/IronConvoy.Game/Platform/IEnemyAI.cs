using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>
/// What an enemy's shot reads of the enemy package's AI: whom it aims at, where it last saw them, and the heights and
/// layers its sight uses. The package's own working (sight, movement, the attack decision) stays behind it.
/// </summary>
public interface IEnemyAI
{
    /// <summary>What it shoots at now: the player body, or an enemy of another side.</summary>
    Transform? CurrentTarget { get; }

    /// <summary>The transform of the player body it was given.</summary>
    Transform? PlayerTransform { get; }

    /// <summary>The player body it was given.</summary>
    SceneObject? PlayerObject { get; }

    /// <summary>The target's own AI when the target is another enemy; null when it is the player.</summary>
    IEnemyAI? TargetAI { get; }

    Vector3 LastVisibleTargetPosition { get; }

    float EyeHeight { get; }

    float TargetEyeHeight { get; }

    int SearchMask { get; }
}
