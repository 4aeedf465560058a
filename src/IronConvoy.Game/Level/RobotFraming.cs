using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Level;

/// <summary>
/// Turns one of the robot's cameras, within its pivot, a third of the way from its own pose toward its target (the
/// nearest enemy within <see cref="range"/>) and never more than <see cref="MaxTurn"/> degrees, easing there and back
/// to its pose when there is nothing to frame. A small turn: looking halfway between the robot and a target beside
/// it pushed the robot to the edge of the picture or out of it; a target abeam is the auto-aim's to turn to.
/// The robot's cameras sit a few metres off it, so the two are never at the same spot.
/// </summary>
public sealed class RobotFraming : Component
{
    [Required]
    public Transform? robot;

    public float range = 60f;

    /// <summary>How quickly the camera turns to the framing, per second.</summary>
    public float ease = 4f;

    /// <summary>
    /// The most the framing turns the camera off its pose, degrees; toward the robot's side of the picture only a
    /// little, or the robot (left of the middle in the first view) would slide in front of the crosshair.
    /// </summary>
    public const float MaxTurn = 15f, MaxTurnTowardRobot = 1f;

    /// <summary>The enemy to frame from a point, or null; by default the nearest enemy standing in the level.</summary>
    public Func<Vector3, Transform?> findTarget = NearestEnemy;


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
            // A third of the way from the pose's own direction toward the target's, so the robot keeps its place
            // in the picture.
            Vector3 eye = Transform.Position;
            Vector3 posed = Vector3.Transform(MathX.Forward, pivot.Rotation * _pose);
            Vector3 between = 2f * Vector3.Normalize(posed) + Vector3.Normalize(aimed.Position - eye);
            if (between.LengthSquared() > 1e-6f && float.IsFinite(between.X))
            {
                Transform.LookAt(eye + between);
            }
            wanted = Quaternion.Normalize(Quaternion.Inverse(pivot.Rotation) * Transform.Rotation);
            float off = MathX.Angle(_pose, wanted);
            Vector3 robotSide = robot.Position - eye, turned = Vector3.Transform(MathX.Forward, pivot.Rotation * wanted);
            bool towardRobot = Vector3.Dot(Vector3.Cross(posed, turned), Vector3.Cross(posed, robotSide)) > 0f;
            float most = towardRobot ? MaxTurnTowardRobot : MaxTurn;
            if (off > most)
            {
                wanted = Quaternion.Normalize(Quaternion.Slerp(_pose, wanted, most / off));
            }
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
