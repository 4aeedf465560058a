using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// One branch of a junction. When the locomotive enters and the steering bar points this trigger's way, the whole
/// train restarts on <see cref="newPath"/>: every walker heads for its node 0 from wherever it is.
/// A fork carries one trigger per branch, each with its own tag and path.
/// </summary>
public sealed class TurningSlider_Access : Component
{
    public const string TurnRightTag = "Turn Right";
    public const string TurnLeftTag = "Turn Left";
    public const string StraightTag = "Straight";

    [Required]
    public pathNodes? newPath;

    /// <summary>Whether the steering value <paramref name="s"/> chooses a branch tagged <paramref name="tag"/>.</summary>
    public static bool Chooses(string tag, float s) => tag switch
    {
        TurnRightTag => s > 0.5f,
        TurnLeftTag => s < 0.5f,
        // Only the untouched bar: releasing it springs it back to exactly the middle.
        StraightTag => s == 0.5f,
        _ => false,
    };

    protected override void OnTriggerEnter(Collider other)
    {
        SplineWalker? w = TriggerBodies.Walker(other);
        if (w == null || !w.isLocomotor || newPath == null)
        {
            return;
        }
        Scrollbar? steering = TriggerLevel.Host?._hud?.leftRight_scroll?.GetComponent<Scrollbar>();
        if (steering == null || !Chooses(Tag, steering.Value))
        {
            return;
        }
        newPath.SceneObject.SetActive(true);
        Restart(w, newPath);
        foreach (SceneObject wagon in w.allLocomotorVagonsList)
        {
            SplineWalker? ww = wagon.GetComponent<SplineWalker>();
            if (ww != null)
            {
                Restart(ww, newPath);
            }
        }
        w.tmpPN = newPath;
    }

    private static void Restart(SplineWalker walker, pathNodes path)
    {
        // A walker that found no rail paths when it woke has an empty table; slot 0 must exist to take the branch.
        if (walker._pathNodes.Length == 0)
        {
            walker._pathNodes = new pathNodes?[1];
        }
        walker._pathNodes[0] = path;
        walker.currentWayPoint = 0;
        walker.currentPathNode = 0;
    }
}
