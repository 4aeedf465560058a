using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Keeps a converter zone closed while any enemy of the level is still in it: its volume off and its pad (the
/// zone's children) hidden. Once every enemy is gone (dead enemies are deactivated; hidden ones not yet arrived
/// do not count) it opens for good, and a robot already standing in it is offered the transformation at once.
/// </summary>
public sealed class ConverterZoneGate : Component
{
    /// <summary>The level's enemy container; no container means nothing to wait for.</summary>
    public Transform? enemies;

    public bool Open { get; private set; }

    protected override void Start()
    {
        SetOpen(Cleared());
    }

    protected override void Update()
    {
        if (!Open && Cleared())
        {
            SetOpen(true);
        }
    }

    private bool Cleared()
    {
        if (enemies == null)
        {
            return true;
        }
        for (int i = 0; i < enemies.ChildCount; i++)
        {
            if (enemies.GetChild(i).SceneObject.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    private void SetOpen(bool open)
    {
        Open = open;
        BoxCollider? box = GetComponent<BoxCollider>();
        if (box != null)
        {
            box.Enabled = open;
        }
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.SetActive(open);
        }
    }
}
