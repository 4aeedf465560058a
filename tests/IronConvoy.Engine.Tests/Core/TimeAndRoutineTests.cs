/*
 * Checks scaled time: how many physics steps it yields, when routines resume or stop, and when
 * delayed destruction falls due. Tests drive a TestWorld by hand with StepFrames or StepSeconds,
 * and a default frame lasts 0.02 seconds. Waiter starts its Body from Start, so a test must set
 * Body before the first frame. The routine then writes to Events or bumps a counter, which the
 * test reads between steps.
 */
using System.Collections;

namespace IronConvoy.Engine.Tests.Core;

public class TimeAndRoutineTests
{
    /// <summary>
    /// A component that counts physics steps, not an engine host; the host is reached as w.Host.
    /// </summary>
    private sealed class Host : Component
    {
        public int FixedSteps;

        protected override void FixedUpdate() => FixedSteps++;
    }

    /// <summary>
    /// Physics takes one step per 0.02 seconds of scaled time. For example, 100 frames of 0.02 at
    /// scale 0.5 make 1 second, so 50 steps, and 3 frames of 1.0 are cut to a third each, again 1
    /// second. At scale 1e-7, 10000 frames give 0.00002 seconds, too little for a single step.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1.0, 50, 50)]
    [InlineData(0.01, 1.0, 100, 50)]
    [InlineData(0.05, 1.0, 20, 50)]
    [InlineData(0.02, 0.5, 100, 50)]
    [InlineData(0.02, 2.0, 25, 50)]
    [InlineData(0.02, 1e-7, 10000, 0)]
    [InlineData(1.0, 1.0, 3, 50)] // long frames are cut to a third of a second
    public void Fixed_steps_follow_scaled_time(double realDt, float scale, int frames, int expectedSteps)
    {
        using var w = new TestWorld();
        var counter = w.Make("Counter").AddComponent<Host>();
        w.Host.Clock.TimeScale = scale;
        w.Host.StepFrames(frames, realDt);
        Assert.Equal(expectedSteps, counter.FixedSteps);
    }

    private sealed class Waiter : Component
    {
        public readonly List<string> Events = new();
        public Func<IEnumerator>? Body;
        public Routine? Running;

        /// <summary>
        /// Start runs in the first stepped frame, so a Body assigned after that is not picked up.
        /// Without one, a test starts its own routines.
        /// </summary>
        protected override void Start()
        {
            if (Body != null)
            {
                Running = StartCoroutine(Body());
            }
        }

        public IEnumerator WaitSeconds(float s)
        {
            Events.Add("begin");
            yield return new WaitForSeconds(s);
            // Invariant culture keeps the decimal point the same on every machine, since the text
            // is compared literally.
            Events.Add("end@" + Time.TimeSinceStart.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    [Fact]
    public void A_tiny_time_scale_holds_a_four_second_wait_and_physics()
    {
        using var w = new TestWorld();
        var waiter = w.Make("W").AddComponent<Waiter>();
        var counter = waiter.SceneObject.AddComponent<Host>();
        waiter.Body = () => waiter.WaitSeconds(4f);
        // One frame at normal speed lets Start run and the wait begin before time is slowed.
        w.Host.StepFrames(1);
        w.Host.Clock.TimeScale = 1e-7f;
        int stepsBefore = counter.FixedSteps;
        // 600 real seconds at 1e-7 are 0.00006 scaled seconds, far short of both the 4 second wait
        // and one physics step.
        w.Host.StepSeconds(600);
        Assert.Equal(new[] { "begin" }, waiter.Events);
        Assert.Equal(stepsBefore, counter.FixedSteps);

        w.Host.Clock.TimeScale = 1f;
        w.Host.StepSeconds(3.9);
        Assert.Single(waiter.Events);
        // 3.9 seconds fell short of the wait; 0.2 more bring it to about 4.1 and past its end.
        w.Host.StepSeconds(0.2);
        Assert.Equal(2, waiter.Events.Count);
    }

    [Fact]
    public void A_wait_resumes_on_the_first_frame_at_or_after_its_time()
    {
        using var w = new TestWorld();
        var waiter = w.Make("W").AddComponent<Waiter>();
        waiter.Body = () => waiter.WaitSeconds(1f);
        w.Host.StepFrames(1); // starts at t = 0.02
        // The wait began at 0.02 and is due at 1.02. These 49 frames reach 1.00, and the next one
        // lands on 1.02.
        w.Host.StepFrames(49);
        Assert.Single(waiter.Events);
        w.Host.StepFrames(1);
        Assert.Equal("end@1.02", waiter.Events[1]);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_deactivated_but_not_when_the_component_is_disabled()
    {
        using var w = new TestWorld();
        var waiter = w.Make("W").AddComponent<Waiter>();
        int ticks = 0;
        waiter.Body = () => Ticker(() => ticks++);
        w.Host.StepFrames(3);
        waiter.Enabled = false;
        w.Host.StepFrames(3);
        int whileDisabled = ticks;
        // Six frames have passed, three of them with the component disabled. A routine halted by
        // disabling would have stopped at about three ticks.
        Assert.True(whileDisabled >= 5, $"ticked {whileDisabled}");

        waiter.SceneObject.SetActive(false);
        w.Host.StepFrames(3);
        // Reactivating neither revives the stopped routine nor runs Start again, so the count
        // stays where it was.
        waiter.SceneObject.SetActive(true);
        w.Host.StepFrames(3);
        Assert.Equal(whileDisabled, ticks);
        Assert.True(waiter.Running!.IsDone);
        Assert.Equal(0, w.Host.Routines.Count);
    }

    [Fact]
    public void Routines_stop_when_their_object_is_destroyed_and_a_parent_deactivation_stops_child_routines()
    {
        using var w = new TestWorld();
        SceneObject parent = w.Make("P");
        var child = w.Make("C", parent.Transform).AddComponent<Waiter>();
        var doomed = w.Make("D").AddComponent<Waiter>();
        int childTicks = 0, doomedTicks = 0;
        child.Body = () => Ticker(() => childTicks++);
        doomed.Body = () => Ticker(() => doomedTicks++);
        w.Host.StepFrames(2);
        parent.SetActive(false);
        SceneObject.Destroy(doomed.SceneObject);
        // This frame lets the destruction take effect before the counts are sampled; the five
        // frames after it must add nothing.
        w.Host.StepFrames(1);
        int c = childTicks, d = doomedTicks;
        w.Host.StepFrames(5);
        Assert.Equal(c, childTicks);
        Assert.Equal(d, doomedTicks);
        Assert.Equal(0, w.Host.Routines.Count);
    }

    [Fact]
    public void Waits_of_every_kind_resume_when_they_should()
    {
        using var w = new TestWorld();
        var waiter = w.Make("W").AddComponent<Waiter>();
        bool gate = false;
        var log = waiter.Events;
        IEnumerator Inner()
        {
            log.Add("inner");
            yield return null;
            log.Add("inner done");
        }
        IEnumerator Body()
        {
            yield return new WaitUntil(() => gate);
            log.Add("until");
            yield return Inner();
            log.Add("after inner");
            yield return new WaitWhile(() => gate);
            log.Add("while");
            yield return WaitForFixedUpdate.Instance;
            log.Add("fixed");
            yield return WaitForEndOfFrame.Instance;
            log.Add("end of frame");
        }
        waiter.Body = Body;
        w.Host.StepFrames(5);
        Assert.Empty(log);
        // Opening the gate releases WaitUntil, and the nested routine runs to its own first yield
        // in the same frame, so two entries appear at once.
        gate = true;
        w.Host.StepFrames(1);
        Assert.Equal(new[] { "until", "inner" }, log);
        // One frame finishes the inner routine and hands back to the outer, which then stays in
        // WaitWhile for as long as the gate is true.
        w.Host.StepFrames(3);
        Assert.Equal(new[] { "until", "inner", "inner done", "after inner" }, log);
        gate = false;
        w.Host.StepFrames(1);
        Assert.Equal("while", log[^1]);
        w.Host.StepFrames(1);
        // One frame covers both remaining waits, as its physics step comes before its end. Skip(4)
        // drops the entries checked above.
        Assert.Equal(new[] { "while", "fixed", "end of frame" }, log.Skip(4));
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_stopping_one_from_another_is_final()
    {
        using var w = new TestWorld();
        var a = w.Make("A").AddComponent<Waiter>();
        w.Host.StepFrames(1);
        var order = new List<string>();
        Routine slow = a.StartCoroutine(Routines.Sequence(new WaitForSeconds(0.5f)))!;
        IEnumerator Awaiting()
        {
            yield return slow;
            // IsDone is read at the moment of resuming, so True shows that the awaited routine had
            // already finished.
            order.Add("after slow " + slow.IsDone);
        }
        a.StartCoroutine(Awaiting());
        int ticks = 0;
        Routine ticker = a.StartCoroutine(Ticker(() => ticks++))!;
        IEnumerator Stopper()
        {
            yield return null;
            a.StopCoroutine(ticker);
        }
        a.StartCoroutine(Stopper());
        w.Host.StepSeconds(1);
        Assert.Equal(new[] { "after slow True" }, order);
        // The ticker runs once when started and may run once more before the stopper gets its
        // turn. Left running, it would tick about 50 times in this second.
        Assert.True(ticks <= 2, $"ticked {ticks}");
        Assert.True(ticker.IsDone);
    }

    [Fact]
    public void Delayed_destruction_counts_scaled_time()
    {
        using var w = new TestWorld();
        SceneObject o = w.Make("Shell");
        SceneObject.Destroy(o, 1f);
        w.Host.StepSeconds(0.9);
        Assert.False(o.IsDestroyed);
        w.Host.Clock.TimeScale = 1e-7f;
        // Ten real seconds add just 0.000001 scaled seconds to the 0.9 already counted, so the
        // object must survive. The 0.2 at normal speed then pass the 1 second mark.
        w.Host.StepSeconds(10);
        Assert.False(o.IsDestroyed);
        w.Host.Clock.TimeScale = 1f;
        w.Host.StepSeconds(0.2);
        Assert.True(o.IsDestroyed);
        Assert.Null(SceneObject.Find("Shell"));
    }

    /// <summary>
    /// Ticks once on starting and once per resume, and does not end by itself, so a count that
    /// stands still shows the routine was stopped from outside.
    /// </summary>
    private static IEnumerator Ticker(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }
}
