using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

public enum SwitchBlockSwitchSideType
{
    none = 0,
    aloneTurn = 1,
    aloneStraight = 2,
    switchSide = 3,
}

public enum CrossStrightRailDirection
{
    none = 0,
    Horizontal = 1,
    Vertical = 2,
}

public enum SwitchState
{
    GoAhead = 0,
    GoTurn = 1,
}

/// <summary>Values of one rail node read when a walker enters its block.</summary>
public sealed class bNode : Component
{
    public SwitchBlockSwitchSideType switchBlockSwitchSideType;
    public CrossStrightRailDirection crossStrightRailDirection;
}
