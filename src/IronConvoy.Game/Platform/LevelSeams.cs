using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>What the enemy package tells the level of its enemies: how many still stand. The level driver implements it.</summary>
public interface ILevelEnemyCount
{
    int totalNumber_OfEnemies_InLevel { get; set; }
}

/// <summary>What the enemy package asks of an enemy's gun: where its rounds go, to fire, and when it last fired.</summary>
public interface IEnemyGun
{
    /// <summary>The point the rounds fly at; the AI moves it onto the target.</summary>
    Transform? bulletstarget { get; }

    /// <summary>Pulls the trigger; the gun keeps its own rate and bursts.</summary>
    void Fire();

    bool shootingFlag { get; }

    float shootStartTime { get; }

    float fireRate { get; }
}

/// <summary>What the robot's controller shows of the robot while it flies: the jets' particles.</summary>
public interface IRobotFlightEffects
{
    void SetFlyParticles(bool check);
}

/// <summary>Where the enemy package finds the level it plays in; null outside a level.</summary>
public static class PlatformLevel
{
    public static ILevelEnemyCount? Enemies => EngineHost.CurrentServices.GetOrNull<ILevelEnemyCount>();
}
