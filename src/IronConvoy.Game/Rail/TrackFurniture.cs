/*
 * Dresses straight track blocks as stations, level crossings and buffer stops. Platform, road and
 * buffer only add coloured boxes to the caller's MeshKit, so they must run before
 * TrackBuilder.Straight builds that kit into the block's mesh. The barrier arms have to move, so
 * they become scene objects under the block root instead. World points go through the root's
 * world-to-local matrix, but boxes and offsets follow the root's own axes, so the root must
 * already be posed with −Z along the track.
 */
using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>What stands beside the rails: platforms, roads with their barriers, buffer stops.</summary>
internal static class TrackFurniture
{
    private static readonly Color PlatformColor = new(0.62f, 0.6f, 0.56f);
    private static readonly Color EdgeColor = new(0.85f, 0.75f, 0.2f);
    private static readonly Color RoadColor = new(0.18f, 0.18f, 0.2f);
    private static readonly Color BufferColor = new(0.7f, 0.12f, 0.1f);
    private static readonly Color StripeColor = Color.White;
    /// <summary>
    /// Only the barriers need materials here; the other pieces are coloured box by box.
    /// </summary>
    private static readonly Material ArmMaterial = new("barrierArm", new Color(0.9f, 0.1f, 0.1f));
    private static readonly Material PostMaterial = new("barrierPost", new Color(0.3f, 0.3f, 0.32f));

    public const float RoadWidth = 6f;
    public const float ArmLength = 5f;
    public const float DefaultRoadLength = 40f;

    /// <summary>
    /// The platform's centre lies 3.6 to the left of travel, so the 4 wide slab ends 1.6 from the
    /// track's centre line. It covers 90% of the piece: a length of 20 gives 18, with 1 left free
    /// at each end.
    /// </summary>
    public static void Platform(MeshKit kit, Transform root, TrackCursor at, float length)
    {
        Matrix4x4 toLocal = root.WorldToLocalMatrix;
        Vector3 left = LevelTrackLayer.Direction(at.Heading + 90f);
        Vector3 mid = at.Position + at.Forward * (length * 0.5f) + left * 3.6f;
        Vector3 c = Vector3.Transform(mid, toLocal);
        kit.Box(c + new Vector3(0f, LevelTrackLayer.RailTop + 0.2f, 0f), new Vector3(4f, 0.9f, length * 0.9f), Quaternion.Identity, PlatformColor);
        // Local +X points to the track here. The strip's underside, at RailTop + 0.645, sinks just
        // below the slab's top at RailTop + 0.65, so no gap shows.
        kit.Box(c + new Vector3(1.9f, LevelTrackLayer.RailTop + 0.66f, 0f), new Vector3(0.25f, 0.03f, length * 0.9f), Quaternion.Identity, EdgeColor);
        // A small shelter in the middle of the platform.
        kit.Box(c + new Vector3(-0.8f, LevelTrackLayer.RailTop + 1.9f, 0f), new Vector3(2.2f, 0.15f, 6f), Quaternion.Identity, new Color(0.25f, 0.35f, 0.45f));
        kit.Box(c + new Vector3(-1.7f, LevelTrackLayer.RailTop + 1.2f, 0f), new Vector3(0.2f, 1.4f, 6f), Quaternion.Identity, new Color(0.45f, 0.4f, 0.35f));
    }

    public static void Road(MeshKit kit, Transform root, TrackCursor at, float length, float roadLength = DefaultRoadLength)
    {
        Matrix4x4 toLocal = root.WorldToLocalMatrix;
        Vector3 mid = Vector3.Transform(at.Position + at.Forward * (length * 0.5f), toLocal);
        // The road crosses the track at a right angle on a low bank, level with the rail heads.
        kit.Box(mid + new Vector3(0f, LevelTrackLayer.RailTop * 0.5f - 0.02f, 0f), new Vector3(roadLength, LevelTrackLayer.RailTop + 0.02f, RoadWidth),
            Quaternion.Identity, RoadColor);
        int stripes = (int)(roadLength / 10f);
        // The default length of 40 gives 4 stripes a side, centred from 4.5 to 18; the last ends
        // at 19, inside the road's half length of 20.
        for (int i = -stripes; i <= stripes; i++)
        {
            if (i == 0)
            {
                // The middle stripe would lie across the rails.
                continue;
            }
            kit.Box(mid + new Vector3(i * 4.5f, LevelTrackLayer.RailTop, 0f), new Vector3(2f, 0.02f, 0.2f), Quaternion.Identity, StripeColor);
        }
    }

    /// <summary>
    /// Two barrier arms, one each side of the track, on posts at the road's edge; each arm spans its lane and
    /// swings up about the road's direction.
    /// </summary>
    public static BBRailBarriersController Barriers(SceneObject root, TrackCursor at, float length)
    {
        // The crossing's middle in the block's frame (the block need not start where the piece does).
        Vector3 localMid = Vector3.Transform(at.Position + at.Forward * (length * 0.5f), root.Transform.WorldToLocalMatrix);
        // This post stands at z = 3.5 from the crossing's middle, 0.5 outside the road's edge, and
        // its arm reaches to −1.5; the second arm mirrors it in both x and z.
        SceneObject arm1 = Arm(root, "barrier_1", localMid + new Vector3(3.2f, 0f, RoadWidth * 0.5f + 0.5f), 1f);
        SceneObject arm2 = Arm(root, "barrier_2", localMid + new Vector3(-3.2f, 0f, -RoadWidth * 0.5f - 0.5f), -1f);
        BBRailBarriersController controller = root.AddComponent<BBRailBarriersController>();
        controller.barrierArm_1 = arm1;
        controller.barrierArm_2 = arm2;
        // Arm returns the pivot, which is the object that carries the Animator.
        controller.barrierAnim_1 = arm1.GetComponent<Animator>();
        controller.barrierAnim_2 = arm2.GetComponent<Animator>();
        return controller;
    }

    /// <param name="side">+1: the post stands on the +Z edge and the arm points to −Z; −1 the other way.</param>
    private static SceneObject Arm(SceneObject root, string name, Vector3 localPost, float side)
    {
        var post = new SceneObject(name + "_post");
        post.Transform.SetParent(root.Transform, keepWorldPose: false);
        post.Transform.LocalPosition = localPost + new Vector3(0f, 0.6f, 0f);
        MeshRenderer pr = post.AddComponent<MeshRenderer>();
        pr.Mesh = Mesh.Named("barrierPostMesh", () => Mesh.Box(0.3f, 1.2f, 0.3f));
        pr.Material = PostMaterial;

        var pivot = new SceneObject(name);
        pivot.Transform.SetParent(root.Transform, keepWorldPose: false);
        pivot.Transform.LocalPosition = localPost + new Vector3(0f, 1.1f, 0f);
        // Sets the raised pose directly, so the arm does not depend on an animation for its
        // starting position.
        pivot.Transform.LocalRotation = BBRailBarriersController.ArmRotation(side, raised: true);
        var arm = new SceneObject(name + "_arm");
        arm.Transform.SetParent(pivot.Transform, keepWorldPose: false);
        // Moving the arm by half its length puts one end on the pivot, so turning the pivot swings
        // it about the post. For side +1 it runs from z = 0 to −5.
        arm.Transform.LocalPosition = new Vector3(0f, 0f, -side * ArmLength * 0.5f);
        MeshRenderer ar = arm.AddComponent<MeshRenderer>();
        ar.Mesh = Mesh.Named("barrierArmMesh", () => Mesh.Box(0.15f, 0.15f, ArmLength));
        ar.Material = ArmMaterial;
        Animator anim = pivot.AddComponent<Animator>();
        anim.Controller = BBRailBarriersController.ArmController(side);
        return pivot;
    }

    /// <summary>
    /// The forward vector must have unit length, as it sets the buffer 1.2 beyond the last path
    /// node.
    /// </summary>
    public static void Buffer(MeshKit kit, Transform root, Vector3 worldEnd, Vector3 forward)
    {
        Matrix4x4 toLocal = root.WorldToLocalMatrix;
        Vector3 end = Vector3.Transform(worldEnd + forward * 1.2f, toLocal) + new Vector3(0f, LevelTrackLayer.RailTop, 0f);
        kit.Box(end + new Vector3(0f, 0.5f, 0f), new Vector3(2.6f, 1f, 0.6f), Quaternion.Identity, BufferColor);
        // Local +Z faces the arriving train; the band's back touches the beam's front face at z =
        // 0.3.
        kit.Box(end + new Vector3(0f, 0.8f, 0.31f), new Vector3(2.4f, 0.2f, 0.02f), Quaternion.Identity, StripeColor);
        kit.Box(end + new Vector3(0f, 0.3f, -0.5f), new Vector3(3f, 0.6f, 1.2f), Quaternion.Identity, new Color(0.35f, 0.3f, 0.25f));
    }
}
