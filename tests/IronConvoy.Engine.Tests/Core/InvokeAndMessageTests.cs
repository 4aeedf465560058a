/*
 * Exercises calls made by method name: delayed and repeating ones through Invoke and
 * InvokeRepeating, and immediate ones through SendMessage and BroadcastMessage. The tests attach a
 * Caller to an object in a fresh TestWorld, ask for a call by name, step the host's clock where
 * time matters, and read the fields in which Caller notes what reached it. Mistakes in a name are
 * looked for in the world's log.
 */
namespace IronConvoy.Engine.Tests.Core;

public class InvokeAndMessageTests
{
    private sealed class Caller : Component
    {
        public readonly List<float> Calls = new();
        public int Ramps;
        public string? Received;
        public int NoArg;

        public void Ring() => Calls.Add(Time.TimeSinceStart);

        /// <summary>
        /// Cancels its own repeat during the third call, so Ramps stays at 3 if cancelling from
        /// inside a call works.
        /// </summary>
        private void Ramp()
        {
            Ramps++;
            if (Ramps == 3)
            {
                CancelInvoke(nameof(Ramp));
            }
        }

        public void TakeText(string text) => Received = text;

        public void Poke() => NoArg++;
    }

    [Fact]
    public void Invoke_fires_once_after_its_delay_in_scaled_time()
    {
        using var w = new TestWorld();
        var c = w.Make("C").AddComponent<Caller>();
        w.Host.StepFrames(1);
        c.Invoke(nameof(Caller.Ring), 1f);
        Assert.True(c.IsInvoking(nameof(Caller.Ring)));
        // At this scale 100 s of stepping add only 0.00001 s of game time, far short of the 1 s
        // delay, so a call here would mean that unscaled time was used.
        w.Host.Clock.TimeScale = 1e-7f;
        w.Host.StepSeconds(100);
        Assert.Empty(c.Calls);
        w.Host.Clock.TimeScale = 1f;
        w.Host.StepSeconds(2);
        Assert.Single(c.Calls);
        // The call lands on a frame, so it may come slightly after 1 s; the upper bound allows
        // 0.03 s for that.
        Assert.InRange(c.Calls[0], 1.0f, 1.03f);
        Assert.False(c.IsInvoking(nameof(Caller.Ring)));
    }

    /// <summary>
    /// The expected count is (seconds - delay) / period + 1, the one being the call at the delay
    /// itself: (1.0 - 0.5) / 0.25 + 1 = 3. In the second row 20 frames of 0.05 s must yield 51
    /// calls, so a single frame has to make several.
    /// </summary>
    [Theory]
    [InlineData(0.02, 1.0, 0.0, 0.1, 11)] // calls at 0, 0.1, ... 1.0
    [InlineData(0.05, 1.0, 0.0, 0.02, 51)] // frames longer than the period catch up
    [InlineData(0.02, 1.0, 0.5, 0.25, 3)]
    public void Repeating_calls_count_by_time_not_by_frames(double frameDt, double seconds, float delay, float period, int expected)
    {
        using var w = new TestWorld();
        var c = w.Make("C").AddComponent<Caller>();
        w.Host.StepFrames(1, frameDt);
        c.InvokeRepeating(nameof(Caller.Ring), delay, period);
        w.Host.StepSeconds(seconds + 1e-9, frameDt);
        Assert.Equal(expected, c.Calls.Count);
    }

    [Fact]
    public void Cancelling_by_name_from_inside_the_call_stops_the_repeats()
    {
        using var w = new TestWorld();
        var c = w.Make("C").AddComponent<Caller>();
        // Ramp is private to Caller, so nameof cannot reach it from here and the name is a plain
        // string; the lookup has to find private methods too.
        c.InvokeRepeating("Ramp", 0f, 0.02f);
        c.InvokeRepeating(nameof(Caller.Ring), 0f, 0.5f);
        w.Host.StepSeconds(1);
        Assert.Equal(3, c.Ramps);
        Assert.False(c.IsInvoking("Ramp"));
        Assert.True(c.IsInvoking(nameof(Caller.Ring)));
        c.CancelInvoke();
        Assert.False(c.IsInvoking());
    }

    [Fact]
    public void Named_calls_end_with_their_component_and_an_unknown_name_is_reported()
    {
        using var w = new TestWorld();
        var c = w.Make("C").AddComponent<Caller>();
        c.Invoke(nameof(Caller.Ring), 0.5f);
        // The unknown name is expected in the log before any frame is stepped, so it is reported
        // when asked for, not when due.
        c.Invoke("NoSuchMethod", 0.1f);
        Assert.Contains(w.Log.Lines, l => l.Contains("NoSuchMethod"));
        SceneObject.Destroy(c.SceneObject);
        w.Host.StepSeconds(1);
        Assert.Empty(c.Calls);
        // The pending Ring must leave the queue with its component, not merely stay silent when
        // its 0.5 s are up.
        Assert.Equal(0, w.Host.Invokes.Count);
    }

    /// <summary>
    /// Poke takes no parameter, yet must be reached when an argument is sent. Both Missing rows
    /// return false; the option decides only whether an error is logged.
    /// </summary>
    [Theory]
    [InlineData("TakeText", "hello", SendMessageOptions.RequireReceiver, true, false)]
    [InlineData("Poke", "ignored", SendMessageOptions.RequireReceiver, true, false)]
    [InlineData("Missing", null, SendMessageOptions.RequireReceiver, false, true)]
    [InlineData("Missing", null, SendMessageOptions.DontRequireReceiver, false, false)]
    public void SendMessage_reaches_methods_by_name_and_reports_missing_receivers_only_when_required(
        string method, string? argument, SendMessageOptions options, bool received, bool errorLogged)
    {
        using var w = new TestWorld();
        var c = w.Make("C").AddComponent<Caller>();
        bool result = c.SceneObject.SendMessage(method, argument, options);
        Assert.Equal(received, result);
        Assert.Equal(errorLogged, w.Log.Lines.Any(l => l.Contains("has no receiver")));
        if (method == "TakeText")
        {
            Assert.Equal("hello", c.Received);
        }
        if (method == "Poke")
        {
            Assert.Equal(1, c.NoArg);
        }
    }

    [Fact]
    public void BroadcastMessage_reaches_active_descendants_only()
    {
        using var w = new TestWorld();
        SceneObject root = w.Make("Root");
        // B sits under A, so its call shows that the broadcast goes deeper than the direct
        // children.
        var a = w.Make("A", root.Transform).AddComponent<Caller>();
        var b = w.Make("B", a.Transform).AddComponent<Caller>();
        var off = w.Make("Off", root.Transform).AddComponent<Caller>();
        off.SceneObject.SetActive(false);
        root.BroadcastMessage("Poke");
        Assert.Equal((1, 1, 0), (a.NoArg, b.NoArg, off.NoArg));
        Assert.False(off.SceneObject.SendMessage("Poke", null, SendMessageOptions.DontRequireReceiver));
    }
}
