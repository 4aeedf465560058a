using IronConvoy.Engine;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Combat;

/// <summary>
/// On a level's enemy container: tells the level driver how many enemies the level holds (its direct children).
/// It runs at Start, before the driver's first frame, so a level with enemies does not read as already cleared.
/// </summary>
public sealed class TotalNumberEnemiesCounter : Component
{
    protected override void Start()
    {
        if (PlatformLevel.Enemies is { } level)
        {
            level.totalNumber_OfEnemies_InLevel = Transform.ChildCount;
        }
    }
}
