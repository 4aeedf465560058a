using IronConvoy.Engine;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Level;

// The driver as the folders below it see it: each asks through its own small interface, so none of them depends on
// the driver itself. They are registered with the level's scene and go with it.
public sealed partial class Gameplay_Script_Handler : ICombatLevel, ITriggerLevel, ILevelEnemyCount
{
    /// <summary>The object of the level being played, or null when the selected level is out of range.</summary>
    public SceneObject? SelectedLevel =>
        selectedLevel_Prefs >= 0 && selectedLevel_Prefs < totalLevels.Length ? totalLevels[selectedLevel_Prefs] : null;

    private void RegisterSeams(SceneOwner owner)
    {
        owner.Set<ICombatLevel>(this);
        owner.Set<ITriggerLevel>(this);
        owner.Set<ILevelEnemyCount>(this);
    }

    SceneObject? ICombatLevel.player => player;

    SceneObject? ICombatLevel.playerRobot => playerRobot;

    SceneObject? ICombatLevel.tranformButton => tranformButton;

    SceneObject? ICombatLevel.train_UIStuff => train_UIStuff;

    SceneObject? ICombatLevel.robot_UIStuff => robot_UIStuff;

    SceneObject? ICombatLevel.tutoiralText => tutoiralText;

    SceneObject? ICombatLevel.tutorial_joystick => tutorial_joystick;

    SceneObject? ICombatLevel.tutorial_upward => tutorial_upward;

    bool ICombatLevel.transformTrain => transformTrain;

    bool ICombatLevel.flyMode => flyMode;

    SceneObject? ITriggerLevel.player => player;

    SceneObject? ITriggerLevel.tranformButton => tranformButton;

    SceneObject? ITriggerLevel.train_UIStuff => train_UIStuff;

    HUD? ITriggerLevel._hud => _hud;

    NPCRegistry? ITriggerLevel.npcManager => npcManager;

    bool ITriggerLevel.transformTrain => transformTrain;

    bool ITriggerLevel.level_complete_or_fail_event => level_complete_or_fail_event;

    int ILevelEnemyCount.totalNumber_OfEnemies_InLevel
    {
        get => totalNumber_OfEnemies_InLevel;
        set => totalNumber_OfEnemies_InLevel = value;
    }
}
