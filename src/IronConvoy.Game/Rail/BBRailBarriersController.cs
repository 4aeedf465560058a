using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

public enum BarrierState
{
    isUp = 0,
    isDown = 1,
}

/// <summary>The two road barriers of a level crossing.</summary>
public sealed class BBRailBarriersController : Component
{
    public BarrierState barrierState;
}
