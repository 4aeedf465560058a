using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>
/// A patrol route for an enemy: its children, in order, are the points to walk. The enemy package reads the route
/// an enemy was given from the enemy's <see cref="NPCRoute"/>.
/// </summary>
public sealed class NPCWaypointRoute : Component
{
    public Transform[] Points
    {
        get
        {
            var points = new Transform[Transform.ChildCount];
            for (int i = 0; i < points.Length; i++)
            {
                points[i] = Transform.GetChild(i);
            }
            return points;
        }
    }
}

/// <summary>The route an enemy has been told to follow, and how far along it is.</summary>
public sealed class NPCRoute : Component
{
    public NPCWaypointRoute? route;
    public int nextPoint;
}
