using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>Marks a station block; the station's behaviour follows its path's station flag.</summary>
public sealed class BBRailStationController : Component
{
}
