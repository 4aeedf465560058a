using IronConvoy.Engine;
using IronConvoy.Game.Level;

namespace IronConvoy.Game.Combat;

/// <summary>
/// On a level's enemy container: tells the level driver how many enemies the level holds (its direct children).
/// It runs at Start, before the driver's first frame, so a level with enemies does not read as already cleared.
/// </summary>
public sealed class TotalNumberEnemiesCounter : Component
{
    protected override void Start()
    {
        Gameplay_Script_Handler? gsh = Gameplay_Script_Handler.gsh;
        if (gsh != null)
        {
            gsh.totalNumber_OfEnemies_InLevel = Transform.ChildCount;
        }
    }
}
