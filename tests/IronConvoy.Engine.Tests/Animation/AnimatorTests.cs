/*
 * Drives AnimatorController state machines by setting parameters, stepping an EngineHost and
 * reading which state is current. Clip gives each state a pose with its own fixed X, so the
 * object's position also tells which clip is playing. Most tests share the machine built by Robot,
 * while two build a smaller one to isolate a single rule. After setting a parameter the tests step
 * the host before they read the state, whereas the state set by Play is read straight away.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.Animations;

public class AnimatorTests
{
    /// <summary>
    /// Both keys hold the same X, so the pose does not depend on the time within the clip. The
    /// second key matters only for its time, which sets the clip's length.
    /// </summary>
    private static AnimationClip Clip(string name, float x, WrapMode wrap = WrapMode.Loop, float length = 1f)
    {
        var clip = new AnimationClip(name, wrap).SetLocalPosition("", new Vector3Key(0f, new Vector3(x, 0f, 0f)),
            new Vector3Key(length, new Vector3(x, 0f, 0f)));
        return clip;
    }

    /// <summary>Idle (loop) ↔ walk on a bool, any state → jump on a trigger, jump → idle at its end.</summary>
    private static (EngineHost, SceneObject, Animator) Robot(float jumpExit = 1f)
    {
        var host = new EngineHost { RethrowCallbackExceptions = true };
        var c = new AnimatorController("robot")
            .AddParameter("Walking", AnimatorParameterType.Bool)
            .AddParameter("Jump", AnimatorParameterType.Trigger)
            .AddParameter("Speed", AnimatorParameterType.Float);
        // No start state is named; the tests expect the machine to begin in the state added first.
        AnimatorState idle = c.AddState("Idle", Clip("idle", 0f));
        AnimatorState walk = c.AddState("Walk", Clip("walk", 1f));
        AnimatorState jump = c.AddState("Jump", Clip("jump", 2f, WrapMode.Once, 0.5f));
        AnimatorState run = c.AddState("Run", Clip("run", 3f));
        c.AddTransition(idle, walk).When("Walking");
        c.AddTransition(walk, idle).When("Walking", AnimatorConditionMode.IfNot);
        // Run is entered by transition only from Walk, and only the any-state jump leads out of
        // it.
        c.AddTransition(walk, run).When("Speed", AnimatorConditionMode.Greater, 5f);
        c.AddAnyStateTransition(jump).When("Jump");
        // This transition has no condition, only an exit time in clip lengths: 1 is the end of the
        // 0.5 s jump, 0.5 is 0.25 s into it.
        c.AddTransition(jump, idle).WithExitTime(jumpExit);
        var obj = new SceneObject("robot");
        var animator = obj.AddComponent<Animator>();
        animator.Controller = c;
        return (host, obj, animator);
    }

    [Fact]
    public void Bool_and_float_conditions_move_between_states_and_the_clip_poses_the_object()
    {
        var (host, obj, a) = Robot();
        using (host)
        {
            host.StepFrames(2);
            Assert.True(a.GetCurrentStateInfo().IsName("Idle"));
            a.SetBool("Walking", true);
            Assert.True(a.GetBool("Walking"));
            host.StepFrames(1);
            Assert.Equal("Walk", a.CurrentState!.Name);
            Assert.Equal(1f, obj.Transform.LocalPosition.X, 3);
            // Greater is strict: exactly 5 keeps the machine in Walk for three frames, and 5.5
            // moves it on in one.
            a.SetFloat("Speed", 5f);
            host.StepFrames(3);
            Assert.Equal("Walk", a.CurrentState!.Name);
            a.SetFloat("Speed", 5.5f);
            host.StepFrames(1);
            Assert.Equal("Run", a.CurrentState!.Name);
            Assert.Equal(3f, obj.Transform.LocalPosition.X, 3);
        }
    }

    [Fact]
    public void A_trigger_is_used_up_by_the_transition_that_takes_it_and_set_twice_it_still_moves_once()
    {
        var (host, _, a) = Robot();
        using (host)
        {
            host.StepFrames(1);
            a.SetTrigger("Jump");
            // A trigger is a flag and not a counter, so the second call adds nothing and one jump
            // clears it.
            a.SetTrigger("Jump");
            host.StepFrames(1);
            Assert.Equal("Jump", a.CurrentState!.Name);
            Assert.False(a.IsTriggerSet("Jump"));
            // Had it stayed set, the any-state transition would restart the jump and never let it finish.
            host.StepSeconds(0.6);
            Assert.Equal("Idle", a.CurrentState!.Name);
            host.StepSeconds(1);
            Assert.Equal("Idle", a.CurrentState!.Name);
        }
    }

    [Fact]
    public void A_reset_trigger_moves_nothing_and_a_trigger_waits_while_no_transition_can_use_it()
    {
        var host = new EngineHost { RethrowCallbackExceptions = true };
        using (host)
        {
            var c = new AnimatorController().AddParameter("Fire", AnimatorParameterType.Trigger).AddParameter("Armed", AnimatorParameterType.Bool);
            AnimatorState idle = c.AddState("Idle", Clip("idle", 0f));
            AnimatorState fire = c.AddState("Fire", Clip("fire", 1f));
            // Conditions chained on one transition must hold together: Fire alone or Armed alone
            // does not move the machine.
            c.AddTransition(idle, fire).When("Fire").When("Armed");
            var a = new SceneObject("gun").AddComponent<Animator>();
            a.Controller = c;
            host.StepFrames(1);
            a.SetTrigger("Fire");
            a.ResetTrigger("Fire");
            // With Armed true, only the withdrawn trigger keeps the machine in Idle.
            a.SetBool("Armed", true);
            host.StepFrames(3);
            Assert.Equal("Idle", a.CurrentState!.Name);

            a.SetBool("Armed", false);
            a.SetTrigger("Fire");
            // Five frames without a usable transition leave the trigger set, so arming the gun
            // afterwards fires it within one frame and uses the trigger up.
            host.StepFrames(5);
            Assert.Equal("Idle", a.CurrentState!.Name);
            Assert.True(a.IsTriggerSet("Fire"));
            a.SetBool("Armed", true);
            host.StepFrames(1);
            Assert.Equal("Fire", a.CurrentState!.Name);
            Assert.False(a.IsTriggerSet("Fire"));
        }
    }

    [Theory]
    // The jump clip lasts 0.5 s; its exit to idle comes at the normalized time given.
    [InlineData(1f, 0.48, "Jump")]
    [InlineData(1f, 0.54, "Idle")]
    [InlineData(0.5f, 0.22, "Jump")]
    [InlineData(0.5f, 0.28, "Idle")]
    [InlineData(3f, 1.46, "Jump")]
    [InlineData(3f, 1.54, "Idle")]
    public void Exit_time_holds_a_transition_until_the_state_has_played_that_far(float exitTime, double seconds, string expected)
    {
        var (host, _, a) = Robot(exitTime);
        using (host)
        {
            // The first frame settles the machine in Idle and the next takes the trigger, so the
            // seconds that follow are counted from the jump.
            host.StepFrames(1);
            a.SetTrigger("Jump");
            host.StepFrames(1);
            Assert.Equal("Jump", a.CurrentState!.Name);
            // An exit time of 3 means 3 × 0.5 s = 1.5 s, which lies between the 1.46 and 1.54
            // tried. The jump plays once, yet its normalized time has to run on past 1 for that
            // exit to be reached.
            host.StepSeconds(seconds);
            Assert.Equal(expected, a.CurrentState!.Name);
        }
    }

    [Fact]
    public void A_looping_state_offers_its_exit_time_once_per_pass()
    {
        var host = new EngineHost { RethrowCallbackExceptions = true };
        using (host)
        {
            var c = new AnimatorController().AddParameter("Stop", AnimatorParameterType.Bool);
            AnimatorState spin = c.AddState("Spin", Clip("spin", 0f));
            AnimatorState rest = c.AddState("Rest", Clip("rest", 1f));
            // With a 1 s loop the exit points fall at 0.5 s, 1.5 s and so on, and Stop has to be
            // true when one is passed.
            c.AddTransition(spin, rest).When("Stop").WithExitTime(0.5f);
            var a = new SceneObject("wheel").AddComponent<Animator>();
            a.Controller = c;
            host.StepSeconds(0.7);
            a.SetBool("Stop", true);
            // Past this pass's exit point: the move waits for the next pass's.
            host.StepSeconds(0.7);
            Assert.Equal("Spin", a.CurrentState!.Name);
            // Normalized time is not wrapped at the end of a pass: about 1.4 s into the loop it
            // reads 1.4 and not 0.4.
            Assert.True(a.GetCurrentStateInfo().NormalizedTime > 1.3f);
            // Goes from 1.4 s to 1.6 s, over the exit point at 1.5 s, now with Stop set.
            host.StepSeconds(0.2);
            Assert.Equal("Rest", a.CurrentState!.Name);
        }
    }

    [Fact]
    public void Disabling_pauses_a_tiny_time_scale_freezes_and_play_jumps_to_a_state()
    {
        var (host, _, a) = Robot();
        using (host)
        {
            host.StepSeconds(0.3);
            // About 0.3, the reference for both the disabled and the frozen stretch below.
            float t = a.GetCurrentStateInfo().NormalizedTime;
            a.Enabled = false;
            host.StepSeconds(1);
            Assert.Equal(t, a.GetCurrentStateInfo().NormalizedTime, 4);
            a.Enabled = true;
            host.Clock.TimeScale = 1e-7f;
            // At this scale five seconds add only 0.0000005 s, which the comparison to three
            // decimals does not see.
            host.StepSeconds(5);
            Assert.Equal(t, a.GetCurrentStateInfo().NormalizedTime, 3);
            // Parameters still move a frozen machine; only time stands still.
            a.SetBool("Walking", true);
            host.StepFrames(1);
            Assert.Equal("Walk", a.CurrentState!.Name);
            // Play ignores transitions and their conditions: Speed was never set here, yet Run
            // becomes current. The second argument is the normalized time to start from, and both
            // can be read without a step.
            a.Play("Run", 0.25f);
            Assert.Equal("Run", a.CurrentState!.Name);
            Assert.Equal(0.25f, a.GetCurrentStateInfo().NormalizedTime, 3);
        }
    }
}
