using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Level;

/// <summary>
/// Turns one of the robot's cameras, within its pivot, so the robot and its target (the nearest enemy within
/// <see cref="range"/>) are both in the picture: it looks halfway between them, easing there and back to its
/// own pose when there is nothing to frame.
/// The robot's cameras sit a few metres off it, so the two are never at the same spot.
/// </summary>
public sealed class RobotFraming : Component
{
    [Required]
    public Transform? robot;

    public float range = 60f;

    /// <summary>How quickly the camera turns to the framing, per second.</summary>
    public float ease = 4f;

    /// <summary>The enemy to frame from a point, or null; by default the nearest enemy standing in the level.</summary>
    public Func<Vector3, Transform?> findTarget = NearestEnemy;

    // Where on the robot the camera keeps its eye: its chest, not its feet.
    private static readonly Vector3 Chest = new(0f, 2.5f, 0f);

    private Quaternion _pose = Quaternion.Identity;
    private bool _posed;

    protected override void Awake()
    {
        _pose = Transform.LocalRotation;
        _posed = true;
    }

    protected override void LateUpdate()
    {
        if (robot == null || !_posed)
        {
            return;
        }
        Quaternion wanted = _pose;
        Transform? aimed = findTarget(robot.Position);
        if (aimed != null && Vector3.Distance(aimed.Position, robot.Position) <= range && Transform.Parent is Transform pivot)
        {
            Quaternion now = Transform.LocalRotation;
            // Halfway between the two directions, not toward the point halfway between: a far target would pull
            // the view off the robot.
            Vector3 eye = Transform.Position;
            Vector3 between = Vector3.Normalize(robot.Position + Chest - eye) + Vector3.Normalize(aimed.Position - eye);
            if (between.LengthSquared() > 1e-6f && float.IsFinite(between.X))
            {
                Transform.LookAt(eye + between);
            }
            wanted = Quaternion.Normalize(Quaternion.Inverse(pivot.Rotation) * Transform.Rotation);
            Transform.LocalRotation = now;
        }
        float k = 1f - MathF.Exp(-ease * Time.DeltaTime);
        Transform.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(Transform.LocalRotation, wanted, k));
    }

    public static Transform? NearestEnemy(Vector3 from)
    {
        List<Platform.NPCAI>? npcs = Platform.NPCRegistry.Instance?.Npcs;
        Transform? best = null;
        float nearest = float.MaxValue;
        for (int i = 0; i < (npcs?.Count ?? 0); i++)
        {
            Platform.NPCAI npc = npcs![i];
            if (npc.IsDestroyed || !npc.SceneObject.ActiveInHierarchy)
            {
                continue;
            }
            float d = Vector3.DistanceSquared(npc.Transform.Position, from);
            if (d < nearest)
            {
                nearest = d;
                best = npc.Transform;
            }
        }
        return best;
    }
}
