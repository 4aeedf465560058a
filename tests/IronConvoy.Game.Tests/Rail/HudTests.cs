/*
 * Checks the train's control panel: the ramp that lets the speed follow the throttle slider, the
 * brake, the start horn, the steering bar and the reset on deactivation. Build joins a HUD to a
 * slider, a scrollbar and a train in a RailWorld. Tests of timing step the world's host, while
 * tests of the ramp's arithmetic call RampTick directly and skip the waits. The HUD finds its
 * locomotive about two seconds after activation, so until then a tick changes the ramp but no
 * train speed.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Rail;

public class HudTests
{
    private sealed class Panel
    {
        public required HUD Hud;
        public required Slider Throttle;
        public required Scrollbar Steering;
        public required TrainRig Rig;
    }

    /// <summary>
    /// The panel stays inactive while its references are assigned, because activation starts work
    /// that needs them. Passing active as false leaves that last step to the test, which can then
    /// set the throttle first.
    /// </summary>
    private static Panel Build(RailWorld w, int wagons = 0, bool active = true)
    {
        pathNodes start = w.StartLine(40f, 400f);
        TrainRig rig = w.Train(start, wagons, 0f);
        var sliderObj = new SceneObject("accel_Slider");
        Slider slider = sliderObj.AddComponent<Slider>();
        var scrollObj = new SceneObject("leftRight_scroll");
        Scrollbar bar = scrollObj.AddComponent<Scrollbar>();
        bar.Value = 0.5f;
        var panel = new SceneObject("trainControls");
        panel.SetActive(false);
        HUD hud = panel.AddComponent<HUD>();
        hud.accel_Slider = sliderObj;
        hud.leftRight_scroll = scrollObj;
        if (active)
        {
            panel.SetActive(true);
        }
        return new Panel { Hud = hud, Throttle = slider, Steering = bar, Rig = rig };
    }

    /// <summary>Each change of the ramp value with the time it came, stepping <paramref name="seconds"/>.</summary>
    private static List<(float Time, float Value)> Ticks(RailWorld w, HUD hud, float seconds)
    {
        var ticks = new List<(float, float)>();
        float last = hud.slidingVal2;
        int frames = (int)(seconds / 0.02f);
        for (int i = 1; i <= frames; i++)
        {
            w.Host.StepFrames(1);
            if (hud.slidingVal2 != last)
            {
                last = hud.slidingVal2;
                ticks.Add((i * 0.02f, last));
            }
        }
        return ticks;
    }

    [Fact]
    public void FullThrottleClimbsATenthPerTickAfterTheActivationWaitAndTheFirstWait()
    {
        using var w = new RailWorld();
        Panel p = Build(w, active: false);
        p.Throttle.Value = 1f;
        p.Hud.SceneObject.SetActive(true);

        // Twenty-two seconds hold the eleven ticks read below only because the waits go on
        // shrinking: at a steady 1.95 s the eleventh would come at about 4 + 10 × 1.95 = 23.5 s.
        List<(float Time, float Value)> ticks = Ticks(w, p.Hud, 22f);

        Assert.InRange(ticks[0].Time, 3.98f, 4.04f);
        Assert.InRange(ticks[1].Time - ticks[0].Time, 1.93f, 1.99f); // the wait shrank to 1.95
        for (int k = 0; k < 10; k++)
        {
            Assert.Equal(0.1f * (k + 1), ticks[k].Value, 4);
        }
        // Past the throttle it falls back by 0.02 a tick; the speed follows the ramp at every tick.
        Assert.Equal(0.98f, ticks[10].Value, 4);
        // Speed is ten times the ramp, so 0.98 gives 9.8.
        Assert.Equal(10f * ticks[^1].Value, p.Rig.Walker.speed, 3);
        Assert.Same(p.Rig.Locomotive, p.Hud.player);
        Assert.True(p.Hud.anim!.IsPlaying);
        Assert.Equal(0.5f, p.Rig.Locomotive.GetComponent<AudioSource>()!.Volume);
    }

    /// <summary>
    /// Below the throttle a tick adds 0.1, above it a tick takes 0.02 away. For 0.55 the ramp
    /// climbs past to 0.6, sinks through 0.58 and 0.56 to 0.54, and is then below again, so it
    /// jumps to 0.64.
    /// </summary>
    [Theory]
    [InlineData(0.55f, new[] { 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.58f, 0.56f, 0.54f, 0.64f, 0.62f })]
    [InlineData(0.25f, new[] { 0.1f, 0.2f, 0.3f, 0.28f, 0.26f, 0.24f, 0.34f })]
    public void AHeldThrottleHoversAroundItsValue(float throttle, float[] expected)
    {
        using var w = new RailWorld();
        Panel p = Build(w);
        p.Throttle.Value = throttle;
        var values = new List<float>();
        for (int i = 0; i < expected.Length; i++)
        {
            p.Hud.RampTick();
            values.Add(p.Hud.slidingVal2);
        }
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], values[i], 4);
        }
    }

    [Fact]
    public void BrakingFromFullSpeedStopsInFourteenTicksAndTheClampUndoesTheOvershoot()
    {
        using var w = new RailWorld();
        Panel p = Build(w);
        p.Throttle.Value = 1f;
        w.Host.StepSeconds(2.1); // the panel has found its locomotive
        for (int i = 0; i < 10; i++)
        {
            p.Hud.RampTick();
        }
        Assert.Equal(10f, p.Rig.Walker.speed, 3);

        p.Hud.applyBrakes_Down();
        Assert.Equal(0f, p.Throttle.Value);
        // At speed 10 the brake step is 0.075 and not the resting 0.025. Thirteen ticks leave 1 -
        // 0.975 = 0.025, so a fourteenth is needed and ends at -0.05.
        Assert.Equal(0.075f, p.Hud.slidingIncreaingDecresingFactorForBreak, 5);
        int ticks = 0;
        while (p.Hud.slidingVal2 > 0f)
        {
            p.Hud.RampTick();
            ticks++;
        }

        Assert.Equal(14, ticks);
        Assert.Equal(-0.05f, p.Hud.slidingVal2, 3);
        Assert.Equal(-0.5f, p.Rig.Walker.speed, 2);
        // The tick itself lets the speed go to -0.5; the next frame brings it back to 0.
        w.Host.StepFrames(1);
        Assert.Equal(0f, p.Rig.Walker.speed);

        p.Hud.applyBrakes_Up();
        Assert.False(p.Hud.applyBrakesDown);
        Assert.Equal(w.Level.breakingFactor, p.Hud.slidingIncreaingDecresingFactorForBreak);
    }

    [Fact]
    public void ReleasingTheBrakeBeforeTheStopCoastsDownSlowly()
    {
        using var w = new RailWorld();
        Panel p = Build(w);
        p.Hud.slidingVal2 = 0.5f;
        p.Hud.applyBrakes_Down();
        p.Hud.RampTick();
        Assert.Equal(0.475f, p.Hud.slidingVal2, 4); // no locomotive found yet: the step stays 0.025
        p.Hud.applyBrakes_Up();
        // With the brake released and the throttle at 0, the ramp loses the ordinary 0.02 again,
        // from 0.475 to 0.455.
        p.Hud.RampTick();
        Assert.Equal(0.455f, p.Hud.slidingVal2, 4);
    }

    [Fact]
    public void StartHornSoundsOnceASecondAfterTheThrottleFirstOpensWhileItsSliderShows()
    {
        using var w = new RailWorld();
        Panel p = Build(w);
        // An open throttle does not count as a start while its slider is hidden, even after two
        // seconds. Showing the slider starts the train within a frame, and the horn follows a
        // second later: silent at 0.9 s, sounded by 1.1 s.
        p.Throttle.SceneObject.SetActive(false);
        p.Throttle.Value = 0.5f;
        w.Host.StepSeconds(2);
        Assert.False(w.Level.trainStarted);

        p.Throttle.SceneObject.SetActive(true);
        w.Host.StepFrames(1);
        Assert.True(w.Level.trainStarted);
        w.Host.StepSeconds(0.9);
        Assert.Equal(0, w.Level.HornCalls);
        w.Host.StepSeconds(0.2);
        Assert.Equal(1, w.Level.HornCalls);

        // The started flag belongs to the level and not to the panel, so switching the panel off
        // and on must not bring a second horn.
        p.Hud.SceneObject.SetActive(false);
        p.Hud.SceneObject.SetActive(true);
        p.Throttle.Value = 1f;
        w.Host.StepSeconds(3);
        Assert.Equal(1, w.Level.HornCalls);
    }

    [Fact]
    public void SteeringSpringsBackToTheMiddle()
    {
        using var w = new RailWorld();
        Panel p = Build(w);
        p.Steering.Value = 0.9f;
        p.Hud.scrollBar_Up();
        Assert.Equal(0.5f, p.Steering.Value);
    }

    /// <summary>
    /// The count is the number of frames the bar holds after release, timed from the first released
    /// frame. At 0.03 s the fourth frame is at 0.09 and still holds, the fifth at 0.12 springs
    /// back; at 0.3 s the second frame is already past the tenth.
    /// </summary>
    [Theory]
    [InlineData(0.03, 4)]
    [InlineData(0.07, 2)]
    [InlineData(0.3, 1)]
    public void SteeringKeysHoldTheBarThroughAOneFrameDropAndSpringBackAfterALastingRelease(double frame, int holdingFrames)
    {
        using var w = new RailWorld();
        InputState keys = Input.State = new InputState();
        Panel p = Build(w);
        keys.SetKey(Key.A, true);
        w.Host.Step(frame);
        Assert.Equal(0f, p.Steering.Value);

        // Read as released for one frame while held: the bar stays where the key put it.
        keys.SetKey(Key.A, false);
        w.Host.Step(frame);
        Assert.Equal(0f, p.Steering.Value);
        keys.SetKey(Key.A, true);
        w.Host.Step(frame);
        Assert.Equal(0f, p.Steering.Value);

        // Let go for good: the bar holds into a second frame and for a tenth of a second, then returns to exactly the middle.
        keys.SetKey(Key.A, false);
        for (int i = 0; i < holdingFrames; i++)
        {
            w.Host.Step(frame);
            Assert.Equal(0f, p.Steering.Value);
        }
        w.Host.Step(frame);
        Assert.Equal(0.5f, p.Steering.Value);

        keys.SetKey(Key.D, true);
        w.Host.Step(frame);
        Assert.Equal(1f, p.Steering.Value);
        // The input state is static and D is still held, so a fresh one keeps the key from
        // reaching later tests.
        Input.State = new InputState();
    }

    [Fact]
    public void DeactivationStopsTheTrainAndResetsTheRamp()
    {
        using var w = new RailWorld();
        Panel p = Build(w, wagons: 2);
        p.Throttle.Value = 1f;
        // Twelve seconds cover the four before the first tick and several ticks after it. Together
        // with the brake this moves the values away from their defaults, so the checks below see a
        // real reset.
        w.Host.StepSeconds(12);
        Assert.True(p.Rig.Walker.speed > 0f);
        p.Hud.applyBrakes_Down();
        Assert.True(p.Hud.slidingIncreaingDecresingFactorForBreak > 0.025f);

        p.Hud.SceneObject.SetActive(false);

        Assert.Equal(0f, p.Throttle.Value);
        Assert.Equal(0f, p.Rig.Walker.speed);
        Assert.All(p.Rig.Wagons, x => Assert.Equal(0f, x.GetComponent<SplineWalker>()!.speed));
        Assert.Equal(0f, p.Rig.Locomotive.GetComponent<AudioSource>()!.Volume);
        Assert.Equal(2f, p.Hud.delayTimeForSpeed);
        Assert.Equal(1f, p.Hud.minDelayLimit);
        Assert.Equal(0f, p.Hud.slidingVal2);
        Assert.Equal(0.1f, p.Hud.slidingIncreaingDecresingFactor);
        Assert.Equal(0.025f, p.Hud.slidingIncreaingDecresingFactorForBreak);
        Assert.False(p.Hud.applyBrakesDown);
        Assert.False(p.Hud.anim!.IsPlaying);
        Assert.Equal(0f, p.Hud.anim.GetState(TrainBuilder.WheelClip)!.Speed);

        // No ramp tick comes while the panel is hidden.
        p.Throttle.Value = 1f;
        // Five seconds would be enough for the first tick of an active panel, which comes at about
        // four.
        w.Host.StepSeconds(5);
        Assert.Equal(0f, p.Hud.slidingVal2);
    }
}
