/*
 * Lowers and raises the two arms of a level crossing by firing animator triggers. ArmController
 * builds the state machine for one arm, and animateBarrier and upBarrier fire the triggers it
 * listens for, so both sides share the same name constants. A lowering call schedules its own
 * raise, and barrierState records the last command for upBarrier to check.
 */
using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

public enum BarrierState
{
    isUp = 0,
    isDown = 1,
}

/// <summary>The two road barriers of a level crossing: down when a train comes, up again a few seconds later.</summary>
public sealed class BBRailBarriersController : Component
{
    public const string GoDownTrigger = "goDown";
    public const string GoUpTrigger = "goUp";
    public const float SwingSeconds = 1.2f;

    /// <summary>
    /// Changes as soon as a trigger is fired, not when the swing ends, so it can read isDown while
    /// the arms are still moving.
    /// </summary>
    public BarrierState barrierState;
    public Animator? barrierAnim_1;
    public Animator? barrierAnim_2;

    /// <summary>The arms' pivots; each carries its animator.</summary>
    public SceneObject? barrierArm_1;
    public SceneObject? barrierArm_2;

    private const string goUp_1_Hash = GoUpTrigger;
    private const string goDown_1_Hash = GoDownTrigger;
    private const string goUp_2_Hash = GoUpTrigger;
    private const string goDown_2_Hash = GoDownTrigger;

    protected override void Awake()
    {
        // An animator assigned beforehand is kept; with no arm either, the field stays null and
        // that side is skipped.
        barrierAnim_1 ??= barrierArm_1?.GetComponent<Animator>();
        barrierAnim_2 ??= barrierArm_2?.GetComponent<Animator>();
    }

    public void animateBarrier(bool hasWagon)
    {
        barrierAnim_1?.SetTrigger(goDown_1_Hash);
        barrierAnim_2?.SetTrigger(goDown_2_Hash);
        barrierState = BarrierState.isDown;
        // The delay counts from the start of the 1.2 s swing, so the arms lie level for about 1.8
        // s, or 3.8 s with wagons.
        Invoke(nameof(upBarrier), hasWagon ? 5f : 3f);
    }

    public void upBarrier()
    {
        // The raise clip starts from the level pose, so firing it on raised arms would make them
        // drop first.
        if (barrierState != BarrierState.isDown)
        {
            return;
        }
        barrierAnim_1?.SetTrigger(goUp_1_Hash);
        barrierAnim_2?.SetTrigger(goUp_2_Hash);
        barrierState = BarrierState.isUp;
    }

    /// <summary>An arm's pose: raised nearly upright, or level across the lane. <paramref name="side"/> is ±1, the way the arm points.</summary>
    public static Quaternion ArmRotation(float side, bool raised) =>
        raised ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, side * 80f * MathF.PI / 180f) : Quaternion.Identity;

    /// <summary>The arms' state machine: "up" and "down" states, entered on the "goUp" and "goDown" triggers.</summary>
    public static AnimatorController ArmController(float side)
    {
        Quaternion up = ArmRotation(side, raised: true);
        Quaternion down = ArmRotation(side, raised: false);
        // Clamping holds the last key, which keeps the arm level until goUp arrives.
        var lower = new AnimationClip("barrierDown", WrapMode.ClampForever)
            .SetLocalRotation("", new QuaternionKey(0f, up), new QuaternionKey(SwingSeconds, down, KeyInterpolation.Smooth));
        var raise = new AnimationClip("barrierUp", WrapMode.ClampForever)
            .SetLocalRotation("", new QuaternionKey(0f, down), new QuaternionKey(SwingSeconds, up, KeyInterpolation.Smooth));
        // A single raised key, matching the isUp that barrierState starts with.
        var rest = new AnimationClip("barrierRest", WrapMode.ClampForever)
            .SetLocalRotation("", new QuaternionKey(0f, up));
        var c = new AnimatorController("barrier");
        c.AddParameter(GoDownTrigger, AnimatorParameterType.Trigger);
        c.AddParameter(GoUpTrigger, AnimatorParameterType.Trigger);
        AnimatorState idle = c.AddState("idle", rest);
        AnimatorState downState = c.AddState("down", lower);
        AnimatorState upState = c.AddState("up", raise);
        c.DefaultState = idle;
        c.AddAnyStateTransition(downState).When(GoDownTrigger).CanTransitionToSelf = true;
        c.AddAnyStateTransition(upState).When(GoUpTrigger);
        return c;
    }
}
