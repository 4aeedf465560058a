using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Triggers;

public class CompletionAndFailureTests
{
    // The locomotive's collider reaches 4 m either side of its pivot.
    private const float LocoHalf = TrainBuilder.LocoLength / 2f;

    /// <summary>
    /// The line starts at the origin and runs towards −Z, so the negated Z is the distance covered
    /// by the locomotive's pivot, not by its nose.
    /// </summary>
    private static float Travelled(TrainRig rig) => -rig.Locomotive.Transform.Position.Z;

    /// <summary>
    /// Compares the pivot with the zone's centre. A margin of 1 m means the train is well within
    /// the zone, not just touching its edge.
    /// </summary>
    private static bool Inside(TrainRig rig, float zoneAt, float margin = 1f) => MathF.Abs(Travelled(rig) - zoneAt) < margin;

    /// <summary>
    /// The length goes into the Z size because that is the direction of travel.
    /// </summary>
    private static SceneObject PassengerStop(float distance, float length) =>
        TriggerKit.PassengerStop(TriggerWorld.Ahead(distance), Quaternion.Identity, new Vector3(4f, 4f, length));

    [Theory]
    [InlineData(3f, 0.49f)] // arrives fast and brakes below the limit inside the zone
    [InlineData(0.3f, 0.3f)] // stopped just short and creeps in
    public void Stopping_in_the_goal_hides_the_buttons_at_once_and_completes_two_seconds_later(float approach, float final)
    {
        using var w = new TriggerWorld();
        TrainRig rig = w.TrainWithHandlers(3, approach, out LevelCompleteCall_Handler complete, out _);
        // The sum is 4 + 3 + 1 = 8, and a zone 6 m long spans 5 to 11, while the nose starts at 4.
        const float goalAt = LocoHalf + 3f + 1f; // the goal's near edge 1 m ahead of the locomotive's nose
        SceneObject goal = TriggerWorld.Zone("goal", LevelCompleteCall_Handler.GoalTag, goalAt, 6f, marker: true);

        // The slow case skips this block: at 0.3 it is already under the limit and fires by itself
        // once it touches the zone.
        if (approach >= 0.5f)
        {
            w.StepUntil(() => Inside(rig, goalAt));
            // Exactly at the limit is not slow enough.
            rig.Walker.speed = 0.5f;
            // Several frames at exactly 0.5 show that the comparison is strict and that waiting in
            // the zone does not help.
            w.Host.StepFrames(10);
            Assert.False(complete.once);
            Assert.True(w.ButtonsShown);
            rig.Walker.speed = final;
        }
        w.StepUntil(() => complete.once);

        Assert.Equal(0f, rig.Walker.speed);
        Assert.False(w.ButtonsShown);
        Assert.False(goal.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(goal.GetComponent<BoxCollider>()!.Enabled);
        // The checks at 1.9 s and 2.1 s enclose the two-second delay without depending on the
        // exact frame.
        w.Host.StepSeconds(1.9);
        Assert.False(w.Driver.level_complete!.ActiveSelf);
        w.Host.StepSeconds(0.2);
        Assert.True(w.Driver.level_complete.ActiveSelf);
        Assert.True(w.Driver.level_complete_or_fail_event);
    }

    [Fact]
    public void Rolling_through_the_goal_at_06_and_stopping_beyond_completes_nothing()
    {
        using var w = new TriggerWorld();
        TrainRig rig = w.TrainWithHandlers(1, 0.6f, out LevelCompleteCall_Handler complete, out _);
        // The centre lies at 5.5 and the zone spans 4.5 to 6.5, half a metre ahead of the nose.
        const float goalAt = LocoHalf + 1f + 0.5f;
        SceneObject goal = TriggerWorld.Zone("goal", LevelCompleteCall_Handler.GoalTag, goalAt, 2f, marker: true);

        // Waits until the pivot is beyond 5.5 + 1 + 4 + 0.5 = 11, when the tail at 7 has cleared
        // the far edge at 6.5. Stopping earlier would count as stopping in the goal.
        w.StepUntil(() => Travelled(rig) > goalAt + 1f + LocoHalf + 0.5f, maxFrames: 2000);
        rig.Walker.speed = 0f;
        w.Host.StepSeconds(3);

        Assert.False(complete.once);
        Assert.True(w.ButtonsShown);
        Assert.True(goal.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(w.Driver.level_complete_or_fail_event);
    }

    [Fact]
    public void A_passenger_stop_shows_its_passengers_then_returns_the_buttons_and_the_goal_still_completes()
    {
        using var w = new TriggerWorld();
        TrainRig rig = w.TrainWithHandlers(2, 3f, out LevelCompleteCall_Handler complete, out _);
        const float stopAt = 12f, goalAt = 45f;
        SceneObject stop = PassengerStop(stopAt, 4f);
        TriggerWorld.Zone("goal", LevelCompleteCall_Handler.GoalTag, goalAt, 6f);

        w.StepUntil(() => Inside(rig, stopAt));
        // Below the limit while the pivot is within 1 m of the stop's centre, so the next frame
        // must trigger it.
        rig.Walker.speed = 0.4f;
        w.Host.StepFrames(1);

        Assert.True(stop.Transform.GetChild(1).SceneObject.ActiveSelf);
        Assert.True(stop.Transform.GetChild(2).SceneObject.ActiveSelf);
        Assert.False(w.ButtonsShown);
        Assert.False(stop.GetComponent<BoxCollider>()!.Enabled);
        Assert.False(stop.GetComponent<MeshRenderer>()!.Enabled);
        w.Host.StepSeconds(1.9);
        Assert.False(w.ButtonsShown);
        // The stop loses its collider and marker at once, but the object itself must stay active
        // so that its passengers remain visible until the wait is over.
        Assert.True(stop.ActiveSelf);
        w.Host.StepSeconds(0.2);
        Assert.True(w.ButtonsShown);
        Assert.False(stop.ActiveSelf);
        Assert.False(w.Driver.level_complete_or_fail_event);

        // The same train goes on to the goal, which shows that the stop did not use up the
        // one-time completion.
        rig.Walker.speed = 3f;
        w.StepUntil(() => Inside(rig, goalAt));
        rig.Walker.speed = 0.4f;
        w.StepUntil(() => complete.once);
        w.Host.StepSeconds(2.1);
        Assert.True(w.Driver.level_complete!.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_goal_and_a_stop_on_the_same_spot_both_fire_in_either_order(bool goalMadeFirst)
    {
        using var w = new TriggerWorld();
        TrainRig rig = w.TrainWithHandlers(0, 0.3f, out LevelCompleteCall_Handler complete, out _);
        const float at = LocoHalf + 2f + 0.5f;
        // Only the order of creation differs between the two cases. The stop is made here or, when
        // the goal goes first, after it by the null-coalescing assignment below.
        SceneObject? stop = goalMadeFirst ? null : PassengerStop(at, 4f);
        TriggerWorld.Zone("goal", LevelCompleteCall_Handler.GoalTag, at, 4f);
        stop ??= PassengerStop(at, 4f);

        w.StepUntil(() => complete.once);
        // One more frame lets the stop react as well, should the goal have been handled first.
        w.Host.StepFrames(1);

        Assert.True(stop.Transform.GetChild(1).SceneObject.ActiveSelf);
        w.Host.StepSeconds(2.1);
        Assert.True(w.Driver.level_complete!.ActiveSelf);
    }

    [Fact]
    public void A_failure_zone_explodes_stops_the_whole_train_for_good_and_fails_two_seconds_later()
    {
        using var w = new TriggerWorld(rampRunning: true);
        TrainRig rig = w.TrainWithHandlers(2, 0f, out _, out WrongPath_FailEvent_Handler fail);
        var spawn = new SceneObject("explosionSpawnPoint");
        spawn.Transform.SetPositionAndRotation(new Vector3(3f, 1f, -5f), MathX.Euler(0f, 90f, 0f));
        // The template and a turned, offset spawn point are set by hand, so the explosion's pose
        // can be told apart from the train's own.
        fail.explosionPrefab = Explosion.Template;
        fail.explosionSpawnPoint = spawn;
        TriggerWorld.Zone("wrongBranch", WrongPath_FailEvent_Handler.FailTag, LocoHalf + 1f + 1f, 2f);
        // The train starts at speed 0, so it is the throttle ramp that drives it into the zone.
        w.Throttle.Value = 1f;

        w.StepUntil(() => w.Host.Objects.FindAllComponents<ExplosionBurst>().Count > 0, maxFrames: 1000);

        SceneObject boom = w.Host.Objects.FindAllComponents<ExplosionBurst>()[0].SceneObject;
        Assert.Equal(spawn.Transform.Position, boom.Transform.Position);
        // The dot product of two unit quaternions is 1 for equal rotations, so this allows only
        // rounding.
        Assert.True(Quaternion.Dot(spawn.Transform.Rotation, boom.Transform.Rotation) > 0.9999f);
        Assert.False(w.ButtonsShown);
        // The slider and the HUD's own value must both be zero, or the ramp would set the train
        // moving again.
        Assert.Equal(0f, w.Throttle.Value);
        Assert.Equal(0f, w.Hud.slidingVal2);
        Assert.Equal(0f, rig.Walker.speed);
        Assert.All(rig.Wagons, x => Assert.Equal(0f, x.GetComponent<SplineWalker>()!.speed));

        // The ramp ticks at least once before the dialog; with nothing left to ramp it keeps the train standing.
        w.Host.StepSeconds(1.95);
        Assert.Equal(0f, rig.Walker.speed);
        Assert.False(w.Driver.level_fail!.ActiveSelf);
        w.Host.StepSeconds(0.1);
        Assert.True(w.Driver.level_fail.ActiveSelf);
    }

    [Fact]
    public void Two_failure_zones_make_two_explosions_and_two_failure_calls()
    {
        using var w = new TriggerWorld();
        TrainRig rig = w.TrainWithHandlers(0, 3f, out _, out WrongPath_FailEvent_Handler fail);
        fail.explosionPrefab = Explosion.Template;
        TriggerWorld.Zone("obstacle A", WrongPath_FailEvent_Handler.FailTag, LocoHalf + 2f, 2f);
        w.StepUntil(() => rig.Walker.speed == 0f);

        // The train stands now; a second zone comes to it (a falling obstacle) a second later.
        w.Host.StepSeconds(1);
        SceneObject second = TriggerWorld.Zone("obstacle B", WrongPath_FailEvent_Handler.FailTag, 50f, 2f);
        // Moving the zone onto the standing locomotive makes a fresh entry without any motion of
        // the train.
        second.Transform.Position = rig.Locomotive.Transform.Position + new Vector3(0f, 2f, 0f);
        w.Host.StepFrames(2);
        Assert.Equal(2, w.Host.Objects.FindAllComponents<ExplosionBurst>().Count);

        // About one of the first call's two seconds has already passed, so a short frame limit is
        // enough.
        w.StepUntil(() => w.Driver.level_fail!.ActiveSelf, maxFrames: 100);
        // The driver takes only the first outcome; clearing it lets the second call show its dialog too.
        w.Driver.level_complete_or_fail_event = false;
        w.Driver.level_fail!.SetActive(false);
        // The second call's wait could not run out if time stood still, so the scale is set to 1
        // before stepping on.
        Time.TimeScale = 1f;
        w.StepUntil(() => w.Driver.level_fail.ActiveSelf, maxFrames: 100);
    }

    [Fact]
    public void The_explosion_bursts_flashes_and_removes_itself()
    {
        using var w = new TriggerWorld();
        SceneObject boom = SceneObject.Instantiate(Explosion.Template, new Vector3(1f, 0f, 1f), Quaternion.Identity);
        w.Host.StepFrames(2);
        ParticleSystem[] bursts = boom.GetComponentsInChildren<ParticleSystem>();
        Assert.Equal(2, bursts.Length);
        Assert.All(bursts, p => Assert.True(p.ParticleCount > 0));
        Assert.All(bursts, p => Assert.False(p.IsEmitting)); // a burst, not a stream

        Transform flash = boom.Transform.Find("flash")!;
        // The flash is sampled twice: swollen beyond 1 early on, then shrunk almost to nothing
        // about 0.55 s after the start.
        w.Host.StepSeconds(0.15);
        float swollen = flash.LocalScale.X;
        Assert.True(swollen > 1f);
        w.Host.StepSeconds(0.4);
        Assert.True(flash.LocalScale.X < 0.05f);

        // Stepping a whole lifetime on top of the time already spent is sure to pass the moment of
        // removal.
        w.Host.StepSeconds(Explosion.Lifetime);
        Assert.True(boom.IsDestroyed);
    }
    [Theory]
    [InlineData("train", true)]
    [InlineData("robot", false)] // the robot may leave the train anywhere and fight on
    [InlineData("goal already reached", false)]
    public void A_train_run_past_the_goal_to_the_buffer_fails_the_level_after_a_short_wait(string situation, bool fails)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        // Full throttle and the left branch, never braking: the train runs through the goal to the depot's buffer stop.
        Input.State.SetKey(Key.A, true);
        Input.State.SetKey(Key.W, true);
        f.StepSeconds(4.1);
        LevelScene.Last!.ObjectiveOk.OnClick.Invoke();
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        // In the plain train case this flag and the next are both false. Each of the other cases
        // sets just one, so each is shown to prevent the failure by itself.
        d.transformTrain = situation == "robot";
        d.player.GetComponent<LevelCompleteCall_Handler>()!.once = situation == "goal already reached";
        // The frame limit turns a train that never arrives into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < 10000 && !walker.AtLineEnd; i++)
        {
            f.StepFrames(1);
        }
        Assert.True(walker.AtLineEnd);
        Assert.True(d.pauseButton!.ActiveSelf);

        // Checked 0.1 s before and 0.1 s after the wait, so a failure that comes too early is
        // caught as well as a missing one.
        f.StepSeconds(WrongPath_FailEvent_Handler.LineEndWait - 0.1);
        Assert.False(d.level_complete_or_fail_event);
        Assert.DoesNotContain(WrongPath_FailEvent_Handler.LineEndLog, f.Lines);
        f.StepSeconds(0.2);
        Assert.Equal(fails, f.Lines.Contains(WrongPath_FailEvent_Handler.LineEndLog));
        // The pause button goes away only when the level fails; otherwise play continues.
        Assert.Equal(!fails, d.pauseButton.ActiveSelf);
        Assert.Equal(0f, walker.speed);
        f.StepSeconds(LevelCompleteCall_Handler.DialogDelay);
        Assert.Equal(fails, d.level_fail!.ActiveSelf);
        Assert.Equal(fails, d.level_complete_or_fail_event);
        // The train stays at the line's end for many frames, yet the failure must be logged once.
        Assert.Equal(fails ? 1 : 0, f.Lines.Count(l => l == WrongPath_FailEvent_Handler.LineEndLog));
    }

    /// <summary>
    /// Level 1 driven slowly and brought to rest: where no stop or goal lies ahead any more the level fails 3 seconds
    /// later with the reason in the failure dialog; where the goal can still be reached it waits for the player.
    /// </summary>
    [Theory]
    [InlineData("past the depot's exit gate", true, "The train overran the depot")]
    [InlineData("on the wrong line short of the blown bridge", true, "Wrong line at the junction")]
    [InlineData("before the junction", false, null)]
    public void A_train_at_rest_where_it_can_no_longer_reach_the_goal_fails_with_the_reason(string place, bool fails, string? reason)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        f.StepSeconds(4.1);
        LevelScene.Last!.ObjectiveOk.OnClick.Invoke();
        f.StepSeconds(4);
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        // The riflemen by the line would wreck a train this slow before it got anywhere.
        d.player.GetComponent<IronConvoy.Game.Combat.CarHealthExtension>()!.healthLeft = 1e9f;
        Transform loco = d.player.Transform;
        BoxCollider goal = f.Host.Objects.Find("GoalZone")!.GetComponent<BoxCollider>()!;
        Vector3 failZone = f.Host.Objects.Find("FailureZone")!.Transform.Position;
        Func<bool> stopHere = place switch
        {
            "past the depot's exit gate" => () => Vector3.Dot(loco.Position - goal.Transform.Position, goal.Transform.Forward) > goal.Size.Z / 2f + 4f,
            "on the wrong line short of the blown bridge" => () => Vector3.Distance(loco.Position, failZone) < 30f,
            _ => () => true,
        };
        if (place == "past the depot's exit gate")
        {
            Input.State.SetKey(Key.A, true);
        }
        try
        {
            HUD.ThrottleHold = place == "before the junction" ? 0f : 0.4f;
            for (int i = 0; i < 20000 && !stopHere(); i++)
            {
                f.StepFrames(1);
            }
            Assert.True(stopHere(), $"the train never got {place}: at {loco.Position}, speed {walker.speed}, {d.failReason}, {string.Join(" / ", f.Lines.TakeLast(5))}");
            HUD.ThrottleHold = 0f;
            Input.State.SetKey(Key.Space, true);
            for (int i = 0; i < 2000 && walker.speed >= LevelCompleteCall_Handler.StopSpeed; i++)
            {
                f.StepFrames(1);
            }
            Assert.False(walker.AtLineEnd, "the train must stand short of the buffer stop");
            Assert.False(d.level_complete_or_fail_event);
            f.StepSeconds(WrongPath_FailEvent_Handler.LineEndWait + LevelCompleteCall_Handler.DialogDelay + 1);
            Assert.Equal(fails, d.level_fail!.ActiveSelf);
            Assert.False(d.level_complete!.ActiveSelf);
            if (reason != null)
            {
                Assert.Contains(reason, Gameplay_Script_Handler.DialogLabel(d.level_fail)!.Value, StringComparison.Ordinal);
            }
        }
        finally
        {
            HUD.ThrottleHold = null;
        }
    }

    /// <summary>A level started, its train made unbreakable and its objective closed, ready to drive.</summary>
    private static (LevelFixture F, Gameplay_Script_Handler D) ReadyToDrive(int level)
    {
        var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        d.player!.GetComponent<IronConvoy.Game.Combat.CarHealthExtension>()!.healthLeft = 1e9f;
        f.StepSeconds(4.1);
        LevelScene.Last!.ObjectiveOk.OnClick.Invoke();
        f.StepSeconds(4);
        return (f, d);
    }

    /// <summary>
    /// A driver who does what the read-out under the speed says, for at most <paramref name="seconds"/>: full
    /// throttle, the brake on "BRAKE NOW" or "STOP HERE" until the train stands, then on again (level 3's halt
    /// first, then its depot). <paramref name="eachFrame"/> sees each frame's read-out (to steer by it). Returns the
    /// read-outs in the order they showed.
    /// </summary>
    private static List<string> DriveByReadOut(LevelFixture f, Gameplay_Script_Handler d, int seconds, Action<string>? eachFrame = null)
    {
        StopCountdown countdown = f.Host.Objects.FindAllComponents<StopCountdown>(includeInactive: true).Single();
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        Input.State.SetKey(Key.W, true);
        var seen = new List<string>();
        bool braking = false;
        for (int i = 0; i < 60 * seconds && !d.level_complete_or_fail_event; i++)
        {
            f.StepFrames(1);
            // A key pressed or let go counts for one frame, as the window's input has it.
            Input.State.BeginFrame();
            string text = countdown.plate!.ActiveSelf ? countdown.label!.Value : "";
            if (seen.Count == 0 || seen[^1] != text)
            {
                seen.Add(text);
            }
            eachFrame?.Invoke(text);
            bool brakeNow = text.Contains("BRAKE NOW", StringComparison.Ordinal) || text.StartsWith("STOP HERE", StringComparison.Ordinal);
            if (brakeNow && !braking)
            {
                braking = true;
                Input.State.SetKey(Key.W, false);
                Input.State.SetKey(Key.Space, true);
            }
            if (braking && walker.speed < 0.05f && !text.StartsWith("STOP HERE", StringComparison.Ordinal))
            {
                braking = false;
                Input.State.SetKey(Key.Space, false);
                f.StepFrames(1);
                Input.State.SetKey(Key.W, true);
            }
        }
        f.StepSeconds(LevelCompleteCall_Handler.DialogDelay + 0.5);
        return seen;
    }

    /// <summary>
    /// The stop is fair: at full speed the read-out under the speed counts down to the depot and says BRAKE NOW in
    /// time, a driver who brakes on that word comes to rest between the gates, and the read-out says STOP HERE there.
    /// </summary>
    [Theory]
    [InlineData(1)]
    public void Braking_when_the_read_out_says_so_stops_a_full_speed_train_in_the_depot(int level)
    {
        (LevelFixture f, Gameplay_Script_Handler d) = ReadyToDrive(level);
        using (f)
        {
            Input.State.SetKey(level == 1 ? Key.A : Key.D, true);
            List<string> seen = DriveByReadOut(f, d, 240);
            Assert.True(d.level_complete!.ActiveSelf, $"not won: {d.failReason} at {d.player!.Transform.Position}, read-outs {string.Join(" | ", seen.SkipWhile(t => !t.Contains("BRAKE", StringComparison.Ordinal)).Take(12))} ... {string.Join(" | ", seen.TakeLast(4))}");
            Assert.Contains(seen, t => t.StartsWith("DEPOT IN ", StringComparison.Ordinal) && !t.Contains("BRAKE", StringComparison.Ordinal));
            Assert.Contains(seen, t => t.StartsWith("STOP HERE", StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// The read-out steers a newcomer through the points: it names the key and the way well before the junction
    /// ("POINTS IN … m — then hold D to steer RIGHT"), then "HOLD D NOW" early enough that a driver who presses the
    /// key a second after the word shows, holds it only while it shows, and brakes when told, takes the right line.
    /// </summary>
    [Theory]
    [InlineData(1, "A", "LEFT")]
    [InlineData(3, "D", "RIGHT")]
    public void Steering_only_when_the_read_out_says_now_takes_the_line_that_leads_on(int level, string key, string way)
    {
        (LevelFixture f, Gameplay_Script_Handler d) = ReadyToDrive(level);
        using (f)
        {
            Key steer = key == "A" ? Key.A : Key.D;
            int nowFrames = 0;
            List<string> seen = DriveByReadOut(f, d, 480, text =>
            {
                // A person reads the word and presses a second later.
                nowFrames = text.StartsWith("POINTS — HOLD " + key + " NOW", StringComparison.Ordinal) ? nowFrames + 1 : 0;
                Input.State.SetKey(steer, nowFrames > 60);
            });
            // Won: the goal took the stop (level 3 asks for a rating before its completion dialog) and nothing failed.
            bool goalTaken = SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag).All(z => z.GetComponent<BoxCollider>()?.Enabled == false);
            Assert.True(d.level_complete_or_fail_event && goalTaken && string.IsNullOrEmpty(d.failReason),
                $"not won: {d.failReason} at {d.player!.Transform.Position}, last read-outs {string.Join(" | ", seen.TakeLast(6))}");
            int early = seen.FindIndex(t => t.StartsWith("POINTS IN ", StringComparison.Ordinal) && t.EndsWith("m — then hold " + key + " to steer " + way, StringComparison.Ordinal));
            int now = seen.FindIndex(t => t == "POINTS — HOLD " + key + " NOW to steer " + way + "!");
            Assert.True(early >= 0 && now > early, $"read-outs {string.Join(" | ", seen.Take(40))}");
        }
    }
}
