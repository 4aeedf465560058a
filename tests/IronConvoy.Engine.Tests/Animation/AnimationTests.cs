/*
 * Checks clip playback on an EngineHost that the tests step by hand, and evaluates AnimationCurve
 * directly without a host. Playback tests get a host, an object and its Animation from Make, step
 * by seconds or frames, then read the pose, the play state or the events. Events are collected by
 * a Listener added to the same object as the Animation. The caller owns the host that Make returns
 * and disposes it with a using block.
 */
using System.Numerics;

namespace IronConvoy.Engine.Tests.Animations;

public class AnimationTests
{
    /// <summary>
    /// Clips name these methods as strings in AddEvent, so renaming one here breaks the link
    /// without a compile error. Heard keeps the order of the calls, which the loop test compares in
    /// full.
    /// </summary>
    private sealed class Listener : Component
    {
        public readonly List<string> Heard = new();

        public void Hit(object? arg) => Heard.Add($"hit {arg}@{Time.TimeSinceStart:0.00}");

        public void Mid() => Heard.Add("mid");

        public void Start0() => Heard.Add("start");

        public void End() => Heard.Add("end");
    }

    /// <summary>
    /// The object is never handed the host, yet stepping the host plays it, so the host is created
    /// first. PlayAutomatically is left as it is, and the tests that do not call Play rely on the
    /// clip starting by itself.
    /// </summary>
    private static (EngineHost Host, SceneObject Obj, Animation Anim) Make(AnimationClip clip)
    {
        var host = new EngineHost { RethrowCallbackExceptions = true };
        var obj = new SceneObject("robot");
        var anim = obj.AddComponent<Animation>();
        anim.Clip = clip;
        return (host, obj, anim);
    }

    /// <summary>
    /// X is ten times the clip time, so a position can be read as a time: X = 3 means 0.3 s into
    /// the clip.
    /// </summary>
    private static AnimationClip Slide(WrapMode wrap = WrapMode.Once) =>
        new AnimationClip("slide", wrap).SetLocalPosition("", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(10f, 0f, 0f)));

    [Theory]
    // speed, wrap, seconds played, expected X (the clip slides 0 → 10 over 1 s), still playing
    [InlineData(1f, WrapMode.Once, 0.5, 5f, true)]
    [InlineData(2f, WrapMode.Once, 0.24, 4.8f, true)]
    [InlineData(2f, WrapMode.Once, 0.52, 10f, false)]
    [InlineData(0.5f, WrapMode.Once, 1.0, 5f, true)]
    [InlineData(1f, WrapMode.Loop, 1.3, 3f, true)]
    [InlineData(2f, WrapMode.Loop, 1.3, 6f, true)]
    [InlineData(1f, WrapMode.PingPong, 1.3, 7f, true)]
    [InlineData(1f, WrapMode.ClampForever, 3.0, 10f, true)]
    [InlineData(-1f, WrapMode.Once, 0.3, 7f, true)]
    [InlineData(-1f, WrapMode.Once, 1.1, 0f, false)]
    public void Playback_follows_speed_and_wrap_mode(float speed, WrapMode wrap, double seconds, float expectedX, bool playing)
    {
        // Loop at speed 2 for 1.3 s covers 2.6 s of clip, which is 0.6 into the third pass, so X
        // is 6. PingPong at 1.3 s has turned at 1 and come back to 0.7, so X is 7. At speed -1 the
        // clip starts from its end: 0.3 s leads to 0.7, and 1.1 s runs past the start and stops at
        // 0. Once stops at its last key, while ClampForever holds the same pose and still counts
        // as playing.
        var (host, obj, anim) = Make(Slide(wrap));
        using (host)
        {
            // Switched off before the first step, so the clip starts only through Play, after its
            // speed has been set.
            anim.PlayAutomatically = false;
            anim["slide"].Speed = speed;
            anim.Play("slide");
            host.StepSeconds(seconds);
            Assert.Equal(expectedX, obj.Transform.LocalPosition.X, 2);
            Assert.Equal(playing, anim.IsPlaying);
            Assert.Equal(playing, anim.IsPlayingClip("slide"));
        }
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_and_play_restarts_it_from_the_beginning()
    {
        var (host, obj, anim) = Make(Slide());
        using (host)
        {
            host.StepSeconds(0.6);
            Assert.True(anim.IsPlaying);
            Assert.Equal(0.6f, anim["slide"].Time, 2);
            anim.Play("slide");
            // Play poses the object at once: X is back at 0 from about 6 with no step in between.
            Assert.Equal(0f, obj.Transform.LocalPosition.X, 3);
            host.StepSeconds(0.2);
            Assert.Equal(2f, obj.Transform.LocalPosition.X, 2);
            anim.Stop();
            host.StepSeconds(0.5);
            Assert.False(anim.IsPlaying);
            // Stop leaves the pose where it was; it does not return the object to the clip's
            // start.
            Assert.Equal(2f, obj.Transform.LocalPosition.X, 2);
            // An unknown name makes Play return false, whereas the indexer throws
            // KeyNotFoundException for one.
            Assert.False(anim.Play("missing"));
        }
    }

    [Fact]
    public void Loop_events_fire_once_per_pass_including_the_one_at_the_start()
    {
        // The end of one pass and the start of the next fall on the same instant, and the expected
        // list has "end" before "start" there.
        AnimationClip clip = Slide(WrapMode.Loop).AddEvent(0f, "Start0").AddEvent(0.5f, "Mid").AddEvent(1f, "End");
        var (host, obj, anim) = Make(clip);
        using (host)
        {
            var listener = obj.AddComponent<Listener>();
            host.StepSeconds(2.3);
            // Passes start at 0, 1 and 2 s; the middle comes at 0.5 and 1.5 s, the end at 1 and 2 s.
            Assert.Equal(new[] { "start", "mid", "end", "start", "mid", "end", "start" }, listener.Heard);
            // Playback reaches 2.6 s and so passes the third middle at 2.5 s.
            host.StepSeconds(0.3);
            Assert.Equal(3, listener.Heard.Count(h => h == "mid"));
        }
    }

    [Theory]
    [InlineData(WrapMode.Once, 3.0, 1)]
    [InlineData(WrapMode.ClampForever, 3.0, 1)]
    [InlineData(WrapMode.PingPong, 1.9, 2)]
    [InlineData(WrapMode.PingPong, 3.9, 4)]
    public void An_event_fires_once_for_each_time_playback_crosses_it(WrapMode wrap, double seconds, int expected)
    {
        // PingPong meets the event on the way out and on the way back: by 1.9 s at 0.5 and 1.5, by
        // 3.9 s also at 2.5 and 3.5. The other two modes pass 0.5 once and then stay at the end.
        AnimationClip clip = Slide(wrap).AddEvent(0.5f, "Hit", "x");
        var (host, obj, _) = Make(clip);
        using (host)
        {
            var listener = obj.AddComponent<Listener>();
            host.StepSeconds(seconds);
            Assert.Equal(expected, listener.Heard.Count);
            Assert.All(listener.Heard, h => Assert.StartsWith("hit x@", h));
        }
    }

    [Fact]
    public void A_clip_at_double_speed_fires_its_end_event_after_half_a_second()
    {
        AnimationClip clip = Slide().AddEvent(1f, "End");
        var (host, obj, anim) = Make(clip);
        using (host)
        {
            var listener = obj.AddComponent<Listener>();
            anim["slide"].Speed = 2f;
            // At speed 2 this is clip time 0.92, just short of the event at 1; the next step
            // brings it to 1.04 and over the end.
            host.StepSeconds(0.46);
            Assert.Empty(listener.Heard);
            host.StepSeconds(0.06);
            Assert.Equal(new[] { "end" }, listener.Heard);
            Assert.False(anim.IsPlaying);
            // The extra second shows that a finished clip does not fire its end event again.
            host.StepSeconds(1);
            Assert.Single(listener.Heard);
        }
    }

    [Theory]
    [InlineData(KeyInterpolation.Linear, 0.25f, 2.5f)]
    [InlineData(KeyInterpolation.Smooth, 0.25f, 1.5625f)]
    [InlineData(KeyInterpolation.Smooth, 0.5f, 5f)]
    [InlineData(KeyInterpolation.Constant, 0.99f, 0f)]
    [InlineData(KeyInterpolation.Linear, -1f, 0f)]
    [InlineData(KeyInterpolation.Linear, 2f, 10f)]
    public void Curves_interpolate_by_the_key_mode_and_hold_outside_their_keys(KeyInterpolation mode, float t, float expected)
    {
        // The keys are passed latest first, so the expected values hold only if the curve orders
        // them by time. Smooth between two keys gives 3t² - 2t³ of the way: at 0.25 that is
        // 0.15625, times 10 is 1.5625. Constant keeps the earlier key's value right up to the next
        // key.
        var curve = new AnimationCurve(new Keyframe(1f, 10f, mode), new Keyframe(0f, 0f, mode));
        Assert.Equal(expected, curve.Evaluate(t), 3);
    }

    [Fact]
    public void Smooth_keys_pass_through_middle_keys_without_a_kink()
    {
        var curve = new AnimationCurve(new Keyframe(0f, 0f, KeyInterpolation.Smooth), new Keyframe(1f, 1f, KeyInterpolation.Smooth),
            new Keyframe(2f, 2f, KeyInterpolation.Smooth));
        Assert.Equal(1f, curve.Evaluate(1f), 4);
        // Compares the slope over 0.01 on either side of the middle key; a kink would make the two
        // differ.
        float slopeBefore = (curve.Evaluate(1f) - curve.Evaluate(0.99f)) / 0.01f;
        float slopeAfter = (curve.Evaluate(1.01f) - curve.Evaluate(1f)) / 0.01f;
        Assert.Equal(slopeBefore, slopeAfter, 1);
    }

    [Fact]
    public void Curves_drive_children_by_path_rotation_scale_activity_and_float_setters()
    {
        // The interpolated tracks have keys at 0 and 1 s, so at 0.5 s each is halfway: 90 of 180
        // degrees, scale 2 between 1 and 3, 45 of 90 degrees, and the name "robot 0.5".
        var clip = new AnimationClip("transform", WrapMode.Once)
            .SetLocalEulerAngles("Arm", new Vector3Key(0f, Vector3.Zero), new Vector3Key(1f, new Vector3(0f, 180f, 0f)))
            .SetLocalScale("Arm/Hand", new Vector3Key(0f, Vector3.One), new Vector3Key(1f, new Vector3(3f)))
            .SetLocalRotation("Arm/Hand", new QuaternionKey(0f, Quaternion.Identity),
                new QuaternionKey(1f, MathX.Euler(90f, 0f, 0f)))
            .SetActive("Wings", (0f, false), (0.5f, true))
            .SetFloat("", (o, v) => o.Name = $"robot {v:0.0}", new Keyframe(0f, 0f), new Keyframe(1f, 1f));
        var (host, obj, _) = Make(clip);
        using (host)
        {
            // The children named in the clip's paths are made only after Make has assigned the
            // clip, so the paths must not be resolved before the first step.
            var arm = new SceneObject("Arm");
            arm.Transform.SetParent(obj.Transform);
            var hand = new SceneObject("Hand");
            hand.Transform.SetParent(arm.Transform);
            var wings = new SceneObject("Wings");
            wings.Transform.SetParent(obj.Transform);

            // Stops short of the activity key at 0.5 s; the next 0.26 s lands on it and switches
            // the wings on.
            host.StepSeconds(0.24);
            Assert.False(wings.ActiveSelf);
            host.StepSeconds(0.26);
            Assert.Equal(90f, MathX.ToEuler(arm.Transform.LocalRotation).Y, 1);
            Assert.Equal(2f, hand.Transform.LocalScale.X, 2);
            Assert.Equal(45f, MathX.Angle(Quaternion.Identity, hand.Transform.LocalRotation), 1);
            Assert.True(wings.ActiveSelf);
            Assert.Equal("robot 0.5", obj.Name);
        }
    }

    [Fact]
    public void A_tiny_time_scale_freezes_playback_and_unscaled_playback_runs_on()
    {
        var (host, obj, anim) = Make(Slide());
        using (host)
        {
            var menu = new SceneObject("menu");
            var menuAnim = menu.AddComponent<Animation>();
            menuAnim.Clip = Slide();
            menuAnim.UseUnscaledTime = true;
            host.StepSeconds(0.2);
            // Five seconds at this scale advance the clip by 0.0000005 s, so X stays at 2, while
            // the menu's unscaled clip passes its end and stops.
            host.Clock.TimeScale = 1e-7f;
            host.StepSeconds(5);
            Assert.Equal(2f, obj.Transform.LocalPosition.X, 2);
            Assert.True(anim.IsPlaying);
            Assert.Equal(10f, menu.Transform.LocalPosition.X, 2);
            Assert.False(menuAnim.IsPlaying);
        }
    }

    [Fact]
    public void Setting_time_by_hand_jumps_without_firing_events_it_skips()
    {
        AnimationClip clip = Slide().AddEvent(0.5f, "Mid");
        var (host, obj, anim) = Make(clip);
        using (host)
        {
            var listener = obj.AddComponent<Listener>();
            host.StepFrames(1);
            anim["slide"].Time = 0.8f;
            // Applies the new time to the object right away, without a step.
            anim.Sample();
            Assert.Equal(8f, obj.Transform.LocalPosition.X, 2);
            Assert.Equal(0.8f, anim["slide"].NormalizedTime, 3);
            // Plays from 0.8 past the end. The event at 0.5 lay inside the jump, and a jump does
            // not count as crossing it.
            host.StepSeconds(0.3);
            Assert.Empty(listener.Heard);
            Assert.Throws<KeyNotFoundException>(() => anim["nope"]);
        }
    }
}
