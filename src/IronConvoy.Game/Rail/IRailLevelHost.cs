using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Rail;

/// <summary>
/// What the rail code needs from the level driver. The driver implements it and registers itself in
/// <see cref="RailLevel.Host"/> while a level runs; track-builder scenes leave it null and the calls are skipped.
/// </summary>
public interface IRailLevelHost
{
    /// <summary>The path the selected level starts on.</summary>
    pathNodes? pathN { get; }

    /// <summary>The locomotive of the level.</summary>
    SceneObject? player { get; }

    /// <summary>Moving smoke, shared by every walker of the train.</summary>
    SceneObject? smokeParticles { get; }

    /// <summary>Standing smoke.</summary>
    SceneObject? idleSmokeParticles { get; }

    /// <summary>Set once when the throttle first opens in a level.</summary>
    bool trainStarted { get; set; }

    /// <summary>Speed at full throttle.</summary>
    float train_MaxSpeed { get; }

    /// <summary>Brake step once the brake button is released.</summary>
    float breakingFactor { get; }

    void displaySpeed(float temp);

    void playHorn_Sound();

    /// <summary>True while the player cannot drive the train (the robot is out, or the level took the controls).</summary>
    bool trainControlsTaken => false;
}

/// <summary>Where the rail code finds the level driver and the sound manager of the current host's level.</summary>
public static class RailLevel
{
    public static IRailLevelHost? Host
    {
        get => EngineHost.CurrentServices.GetOrNull<IRailLevelHost>();
        set => EngineHost.CurrentScene.Replace(value);
    }

    public static IRailSfxChannel? Sfx
    {
        get => EngineHost.CurrentServices.GetOrNull<IRailSfxChannel>();
        set => EngineHost.CurrentServices.Replace(value);
    }
}
