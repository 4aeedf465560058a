using IronConvoy.Engine;

namespace IronConvoy.Game.Combat;

/// <summary>
/// What the fight asks of the level driver: the two bodies in play, the pieces of the screen the rocket's lesson
/// shows, and the level's failure. The driver implements it and registers it with its scene; outside a level
/// <see cref="CombatLevel.Host"/> is null and the calls are skipped.
/// </summary>
public interface ICombatLevel
{
    /// <summary>The locomotive.</summary>
    SceneObject? player { get; }

    /// <summary>The robot's rig: child 0 its cameras, child 1 the robot, child 2 its wreck.</summary>
    SceneObject? playerRobot { get; }

    SceneObject? tranformButton { get; }

    SceneObject? train_UIStuff { get; }

    SceneObject? robot_UIStuff { get; }

    SceneObject? tutoiralText { get; }

    SceneObject? tutorial_joystick { get; }

    SceneObject? tutorial_upward { get; }

    /// <summary>The robot is out.</summary>
    bool transformTrain { get; }

    bool flyMode { get; }

    /// <summary>The object of the level being played, or null.</summary>
    SceneObject? SelectedLevel { get; }

    /// <summary>Names why the level is lost before the failure dialog opens.</summary>
    void FailBecause(string reasonKey);

    void level_fail_dailoug();

    void hide_all_game_play_buttons();
}

/// <summary>Where the fight finds the level driver of the current scene.</summary>
public static class CombatLevel
{
    public static ICombatLevel? Host => EngineHost.CurrentServices.GetOrNull<ICombatLevel>();
}
