using IronConvoy.Engine;
using IronConvoy.Game.Level;

namespace IronConvoy.Game.Triggers;

/// <summary>Starts the level's comet event, which the level keeps as the fourth child of its object.</summary>
public sealed class CometEventHandler : Component
{
    public const int CometChild = 3;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerBodies.Walker(other) == null)
        {
            return;
        }
        Gameplay_Script_Handler? gsh = Gameplay_Script_Handler.gsh;
        if (gsh == null || gsh.selectedLevel_Prefs < 0 || gsh.selectedLevel_Prefs >= gsh.totalLevels.Length)
        {
            return;
        }
        TriggerBodies.Child(gsh.totalLevels[gsh.selectedLevel_Prefs], CometChild)?.SetActive(true);
    }
}
