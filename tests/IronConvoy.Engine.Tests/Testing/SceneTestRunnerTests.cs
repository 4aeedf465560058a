/*
 * Runs small scene tests through SceneTestRunner and checks the result it returns: the steps
 * passed, the failing step and its reason, and the number of frames spent. Each test case hands
 * Fixture a callback that declares steps through short public methods, which forward to the step
 * methods of SceneTest. Counter is a component in the scene that records frames and Space key
 * events, so conditions and assertions can compare the runner's count with what the scene saw.
 */
using IronConvoy.Engine.Testing;
using IronConvoy.Engine.Tests.Core;
using IronConvoy.Engine.Tests.UI;
using IronConvoy.Engine.UI;

namespace IronConvoy.Engine.Tests.Testing;

public class SceneTestRunnerTests
{
    /// <summary>Counts frames and the key presses and releases it sees; throws in a frame when asked.</summary>
    private sealed class Counter : Component
    {
        public int Updates;
        public int Presses;
        public int Releases;
        public bool Throw;

        protected override void Update()
        {
            // Counted before the throw, so a frame that fails is still included.
            Updates++;
            Presses += Input.GetKeyDown(Key.Space) ? 1 : 0;
            Releases += Input.GetKeyUp(Key.Space) ? 1 : 0;
            if (Throw)
            {
                throw new InvalidOperationException("broken component");
            }
        }
    }

    /// <summary>A scene test whose steps a test case writes, through public doubles of the step methods.</summary>
    private sealed class Fixture : SceneTest
    {
        private readonly Action<Fixture> _define;

        public Fixture(Action<Fixture> define)
        {
            _define = define;
        }

        public override string Name => "fixture";

        /// <summary>
        /// Hands the fixture itself to the callback, so steps can be written as lambdas that close
        /// over a test's locals.
        /// </summary>
        protected override void Define() => _define(this);

        public void S(string name, Action a) => Step(name, a);

        public void U(string name, Func<bool> c, double timeout, Func<string>? detail = null) => Until(name, c, timeout, detail);

        public void C(string name, Func<bool> c, Func<string>? detail = null) => Check(name, c, detail);

        public void W(string name, double seconds) => Wait(name, seconds);

        public void P(string name, Key key) => Press(name, key);

        public void K(string name, Func<RectTransform?> widget) => Click(name, widget);
    }

    [Fact]
    public void Steps_run_in_order_with_their_frames_and_report_as_they_pass()
    {
        using var w = new TestWorld();
        Counter counter = w.Make("Counter").AddComponent<Counter>();
        var heard = new List<string>();
        var test = new Fixture(t =>
        {
            t.S("first frame", () => { });
            // Half a second is 30 frames, so FrameTime works out at 1/60 s.
            t.W("half a second", 0.5);
            t.U("forty frames in", () => counter.Updates >= 40, 5);
            // Passes only if Until stopped on the very frame its condition came true and Check
            // itself ran no frame.
            t.C("no more than forty", () => counter.Updates == 40);
            t.P("tap space", Key.Space);
            t.C("one press and one release", () => counter.Presses == 1 && counter.Releases == 1);
        });

        SceneTestResult r = SceneTestRunner.Run(test, w.Host, passed: heard.Add);

        Assert.True(r.Passed, r.Summary);
        string[] names = { "first frame", "half a second", "forty frames in", "no more than forty", "tap space", "one press and one release" };
        Assert.Equal(names, r.PassedSteps);
        Assert.Equal(names, heard);
        // 1 + 30 + 9 frames to the count, then the tap's two.
        Assert.Equal(42, r.Frames);
        Assert.Equal(42, counter.Updates);
        Assert.Equal(SceneTestRunner.FrameTime * 42, w.Host.Clock.UnscaledTimeExact, 5);
        // The host must be left with no input object once the run ends.
        Assert.Null(w.Host.Input);
    }

    /// <summary>
    /// The columns are the fault that selects a switch branch below, the step's name and a fragment
    /// expected in the reason.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        { "until", "door opens", "still not so after 0.5 s: door shut" },
        { "check", "speed shown", "not so: speed 0" },
        { "step", "press the button", "InvalidOperationException: boom" },
        { "component", "break it", "a component threw during the step" },
        { "missing", "click OK", "no such widget" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failing_step_is_named_with_its_reason_and_ends_the_test(string fault, string step, string reason)
    {
        using var w = new TestWorld();
        Counter counter = w.Make("Counter").AddComponent<Counter>();
        bool ranAfter = false;
        var test = new Fixture(t =>
        {
            // Passes first, so PassedSteps has an entry to show that earlier successes survive a
            // failure.
            t.S("warm up", () => { });
            switch (fault)
            {
                case "until":
                    t.U(step, () => false, 0.5, () => "door shut");
                    break;
                case "check":
                    t.C(step, () => false, () => "speed 0");
                    break;
                case "step":
                    t.S(step, () => throw new InvalidOperationException("boom"));
                    break;
                case "component":
                    // The action itself succeeds; the exception comes later from Counter.Update,
                    // so the runner has to notice component failures apart from step exceptions.
                    t.S(step, () => counter.Throw = true);
                    break;
                case "missing":
                    t.K(step, () => null);
                    break;
            }
            t.W("after", 0.1);
            // Must stay unreached: the first failure ends the run, so ranAfter remains false.
            t.S("never", () => ranAfter = true);
        });

        SceneTestResult r = SceneTestRunner.Run(test, w.Host);

        Assert.False(r.Passed);
        Assert.Equal(step, r.FailedStep);
        Assert.Contains(reason, r.Reason, StringComparison.Ordinal);
        Assert.StartsWith($"scene test fixture: failed at step \"{r.FailedStep}\": ", r.Summary, StringComparison.Ordinal);
        Assert.Equal("warm up", r.PassedSteps[0]);
        Assert.False(ranAfter);
        if (fault == "until")
        {
            // One frame for the warm-up, then the 0.5 s timeout at 60 frames a second.
            Assert.Equal(1 + 30, r.Frames);
        }
    }

    [Fact]
    public void A_closed_window_stops_the_test_at_its_step()
    {
        using var w = new TestWorld();
        int frames = 0;
        var test = new Fixture(t => t.W("a long look", 10));
        // The callback both advances the host and says whether to go on. Calls 1 to 4 step a frame
        // and return true; on the fifth ++frames is 5, the && short-circuits without stepping, and
        // the run stops with 4 frames.
        SceneTestResult r = SceneTestRunner.Run(test, w.Host, () => ++frames < 5 && Step(w.Host));
        Assert.Equal("a long look", r.FailedStep);
        Assert.Contains("stopped", r.Reason, StringComparison.Ordinal);
        Assert.Equal(4, r.Frames);
    }

    /// <summary>
    /// Returns true so that it can stand as the right side of the &amp;&amp; in the callback.
    /// </summary>
    private static bool Step(EngineHost host)
    {
        host.Step(SceneTestRunner.FrameTime);
        return true;
    }

    [Fact]
    public void A_click_goes_through_the_pointer_to_the_button_under_it()
    {
        using var ui = new UiWorld();
        Button ok = ui.MakeButton("OK", 600f, 300f, 80f, 40f);
        Button hidden = ui.MakeButton("Hidden", 100f, 100f, 80f, 40f);
        hidden.SceneObject.SetActive(false);
        int clicks = 0;
        ok.OnClick.AddListener(() => clicks++);
        var test = new Fixture(t =>
        {
            t.K("click OK", () => ok.RectTransform);
            t.C("clicked once", () => clicks == 1, () => $"{clicks} clicks");
            // Expected to fail: an inactive widget must be refused with a reason, not clicked.
            t.K("click the hidden one", () => hidden.RectTransform);
        });

        SceneTestResult r = SceneTestRunner.Run(test, ui.Host);

        Assert.Equal(new[] { "click OK", "clicked once" }, r.PassedSteps);
        Assert.Equal("click the hidden one", r.FailedStep);
        Assert.Equal("'Hidden' is hidden", r.Reason);
        // The pointer is still where the first click put it, so the refused click did not move it.
        Assert.Equal(ok.RectTransform.ScreenRect.Center, Input.MousePosition);
    }
}
