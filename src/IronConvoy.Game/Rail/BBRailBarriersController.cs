using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

public enum BarrierState
{
    isUp = 0,
    isDown = 1,
}

/// <summary>The two road barriers of a level crossing: down when a train comes, up again a few seconds later.</summary>
public sealed class BBRailBarriersController : Component
{
    public BarrierState barrierState;

    public void animateBarrier(bool hasWagon)
    {
        barrierState = BarrierState.isDown;
        Invoke(nameof(upBarrier), hasWagon ? 5f : 3f);
    }

    public void upBarrier()
    {
        if (barrierState != BarrierState.isDown)
        {
            return;
        }
        barrierState = BarrierState.isUp;
    }
}
