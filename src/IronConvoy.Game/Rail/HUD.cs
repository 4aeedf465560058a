using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>The train controls panel: throttle, brake, steering.</summary>
public sealed class HUD : Component
{
    public SceneObject? accel_Slider;
    public SceneObject? leftRight_scroll;
    public SceneObject? player;
    public bool applyBrakesDown;
    public float delayTimeForSpeed = 2f;
    public float minDelayLimit = 1f;
    public float slidingVal2;
    public float slidingIncreaingDecresingFactor = 0.1f;
    public float slidingIncreaingDecresingFactorForBreak = 0.025f;

    public void applyBrakes_Down()
    {
    }

    public void applyBrakes_Up()
    {
    }

    public void scrollBar_Up()
    {
    }
}
