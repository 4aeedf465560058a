using IronConvoy.Engine;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// What the level's trigger volumes ask of the level driver: the train and its controls, the enemies, the level's
/// outcome. The driver implements it and registers it with its scene; outside a level <see cref="TriggerLevel.Host"/>
/// is null and the triggers do nothing to it.
/// </summary>
public interface ITriggerLevel
{
    /// <summary>The locomotive.</summary>
    SceneObject? player { get; }

    SceneObject? tranformButton { get; }

    SceneObject? train_UIStuff { get; }

    /// <summary>The train controls panel.</summary>
    HUD? _hud { get; }

    NPCRegistry? npcManager { get; }

    /// <summary>The robot is out.</summary>
    bool transformTrain { get; }

    /// <summary>The level is won or lost.</summary>
    bool level_complete_or_fail_event { get; }

    /// <summary>The object of the level being played, or null.</summary>
    SceneObject? SelectedLevel { get; }

    /// <summary>Names why the level is lost before the failure dialog opens.</summary>
    void FailBecause(string reasonKey);

    void level_fail_dailoug();

    void level_complete_dailoug();

    void hide_all_game_play_buttons();

    void show_all_game_play_buttons();
}

/// <summary>Where the triggers find the level driver of the current scene.</summary>
public static class TriggerLevel
{
    public static ITriggerLevel? Host => EngineHost.CurrentServices.GetOrNull<ITriggerLevel>();
}
