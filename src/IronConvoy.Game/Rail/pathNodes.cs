using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>
/// A rail path: the ordered nodes of one track inside a rail block. The order follows the node names, not the
/// order of the children, and a reversal renames the nodes so a name always states the node's position.
/// </summary>
public sealed class pathNodes : Component
{
    public Transform[] nodes = Array.Empty<Transform>();
    public int idx = -1;
    public bool isRailEndBlock;
    public bool isRoadCrossBlock;
    public bool isRailStation;
    public SwitchState _nodeSwitchMode;

    public static string NodeName(int index) => "node (" + index + ")";

    protected override void Awake() => InitNodes();

    /// <summary>Fills <see cref="nodes"/> from the children named by position and hides their markers.</summary>
    internal void InitNodes()
    {
        int count = GetComponentsInChildren<bNode>().Length;
        nodes = new Transform[count];
        for (int i = 0; i < count; i++)
        {
            Transform? node = FindDirectChild(NodeName(i));
            if (node == null)
            {
                Log.Error("rail path '" + Name + "' has no child named " + NodeName(i));
                continue;
            }
            nodes[i] = node;
            MeshRenderer? marker = node.SceneObject.GetComponent<MeshRenderer>();
            if (marker != null)
            {
                marker.Enabled = false;
            }
        }
    }

    private Transform? FindDirectChild(string childName)
    {
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i].Name == childName)
            {
                return children[i];
            }
        }
        return null;
    }

    /// <summary>Lifts the path to the height of the train, so a track laid on uneven ground still meets it.</summary>
    public void setYValue()
    {
        foreach (SceneObject o in SceneObject.FindAllWithTag(SplineWalker.PlayerTag))
        {
            if (o.Name.Contains("train", StringComparison.Ordinal))
            {
                System.Numerics.Vector3 p = Transform.Position;
                Transform.Position = new System.Numerics.Vector3(p.X, o.Transform.Position.Y, p.Z);
            }
        }
    }
}
