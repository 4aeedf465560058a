using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>A rail path: the ordered nodes of one track inside a rail block.</summary>
public sealed class pathNodes : Component
{
    public Transform[] nodes = Array.Empty<Transform>();
    public int idx = -1;
    public bool isRailEndBlock;
    public bool isRoadCrossBlock;
    public bool isRailStation;
    public SwitchState _nodeSwitchMode;
}
