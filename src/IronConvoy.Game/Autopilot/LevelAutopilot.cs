using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Autopilot;

/// <summary>
/// Plays the running level as a player would, through the level screen's own controls: it presses the dialogs'
/// buttons, opens the throttle, steers at junctions toward the branch whose rails lead to the next stop, and
/// brakes so the train comes to rest inside the passenger stop and then the goal. It never moves the train itself.
/// Where the level takes the train controls and offers the transformation it turns into the robot and fights
/// with the robot's keys (<see cref="RobotPilot"/>), then turns back on the converter pad the level opens.
/// A level with no goal to stop in is hunted through (the ".Hunt" part).
/// When the level's outcome dialog shows it records the result and, if asked, ends the run.
/// </summary>
public sealed partial class LevelAutopilot : Component
{
    /// <summary>Throttle while creeping up to a stop the train fell short of.</summary>
    public const float CreepThrottle = 0.15f;

    /// <summary>How far ahead a junction is looked at.</summary>
    public const float JunctionLookAhead = 70f;

    /// <summary>Real seconds a dialog stays on screen before the autopilot presses its button, so it can be watched.</summary>
    public float readSeconds = 0.8f;

    /// <summary>Ends the run (exit code 0 complete, 1 failed) this many real seconds after the outcome shows; negative keeps running.</summary>
    public float quitAfterSeconds = -1f;

    /// <summary>Only closes the objective dialog (a held throttle drives the train).</summary>
    public bool dialogsOnly;

    /// <summary>Takes the branch that does not lead on, to show what a wrong turn does.</summary>
    public bool chooseWrongBranch;

    /// <summary>The outcome of the level it played, once its dialog shows.</summary>
    public AutopilotOutcome? Outcome { get; private set; }

    /// <summary>The last outcome of any autopilot in this process, for the command line to report.</summary>
    public static AutopilotOutcome? LastOutcome
    {
        get => EngineHost.CurrentServices.GetOrNull<AutopilotOutcome>();
        set => EngineHost.CurrentServices.Replace(value);
    }

    /// <summary>The longest the run waits, in real seconds, for a request still out when it would end: past the client's own limit.</summary>
    public const double RequestGraceSeconds = 12;

    private readonly Dictionary<TurningSlider_Access, bool> _leadsOn = new();
    private long _requestsSeenOverAt = -1;
    private long _waitingSince = -1;
    private bool _braking;
    private bool _creeping;
    private float _dialogShownAt = -1f;
    private SceneObject? _dialog;
    private float _outcomeAt;
    private bool _steering;
    private RobotPilot? _pilot;

    protected override void Update()
    {
        Gameplay_Script_Handler? gsh = Gameplay_Script_Handler.gsh;
        LevelScene.Parts? parts = LevelScene.Last;
        if (gsh == null || parts == null)
        {
            return;
        }
        if (dialogsOnly)
        {
            PressWhenRead(gsh.objective_dailoug, parts.ObjectiveOk);
            return;
        }
        if (Outcome != null)
        {
            if (quitAfterSeconds >= 0f && Time.UnscaledTime - _outcomeAt >= quitAfterSeconds && RequestsOver())
            {
                SceneObject.Host.Quit(Outcome.Complete ? 0 : 1);
            }
            return;
        }
        if (Shown(gsh.level_complete) || Shown(gsh.gamePlayePanel))
        {
            Finish(gsh, complete: true);
            return;
        }
        if (Shown(gsh.level_fail))
        {
            Finish(gsh, complete: false);
            return;
        }
        if (PressWhenRead(gsh.rate_us_dialoug, parts.RateNotNow) || PressWhenRead(gsh.objective_dailoug, parts.ObjectiveOk) ||
            PressWhenRead(gsh.objective_dailoug_sec, parts.SecondaryOk))
        {
            return;
        }
        if (Shown(gsh.pause_dailoug) || Shown(gsh.loadingScreenObject))
        {
            return;
        }
        _pilot ??= new RobotPilot(SceneObject.Host);
        SceneObject? robot = RobotPilot.Robot(gsh);
        if (robot != null)
        {
            // Out as the robot: clear the enemies, then back to the train where the level opens a converter pad.
            if (gsh.transformTrain)
            {
                // A flight tutorial, when the level runs one, comes first.
                if (!_pilot.FollowTutorial(gsh))
                {
                    if (Hunting)
                    {
                        _pilot.Hunt(gsh, robot);
                    }
                    else
                    {
                        _pilot.Fight(gsh, robot, turnBack: true);
                    }
                }
            }
            else
            {
                _pilot.Release();
            }
            _pilot.Pump();
            return;
        }
        _pilot.Release();
        _pilot.Pump();
        if (!gsh.transformTrain && gsh.train_UIStuff is { ActiveInHierarchy: false } && gsh.tranformButton is { ActiveInHierarchy: true })
        {
            // The level took the train controls and offers the transformation: time to fight.
            _pilot.PressTransform(gsh);
            return;
        }
        if (Hunting && HuntFromTrain(gsh, parts))
        {
            return;
        }
        Drive(gsh, parts);
    }

    /// <summary>
    /// Lets go of the robot's keys: the keyboard outlives the level, and a key held when the level ended would
    /// steer the next level's train (the Next button leads straight into it).
    /// </summary>
    protected override void OnDestroy()
    {
        _pilot?.Release();
        _pilot?.Pump();
    }

    /// <summary>What the robot is doing, when it is out.</summary>
    public string RobotDoing => _pilot?.Doing ?? "";

    public string RobotDetail => _pilot?.Detail ?? "";

    private static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>True while <paramref name="dialog"/> is up; its button is clicked once it has been shown long enough.</summary>
    private bool PressWhenRead(SceneObject? dialog, Button button)
    {
        if (!Shown(dialog))
        {
            if (_dialog == dialog)
            {
                _dialog = null;
            }
            return false;
        }
        if (_dialog != dialog)
        {
            _dialog = dialog;
            _dialogShownAt = Time.UnscaledTime;
        }
        if (Time.UnscaledTime - _dialogShownAt >= readSeconds && button.IsInteractable() && button.SceneObject.ActiveInHierarchy)
        {
            // What a click does: the button's click event.
            button.OnClick.Invoke();
            _dialog = null;
        }
        return true;
    }

    private void Finish(Gameplay_Script_Handler gsh, bool complete)
    {
        Outcome = new AutopilotOutcome(gsh.selectedLevel_Prefs, complete, Time.TimeSinceLevelLoad);
        LastOutcome = Outcome;
        _outcomeAt = Time.UnscaledTime;
        // How hard the level was to win: the health both bars kept.
        CarHealthExtension? car = gsh.player?.GetComponent<CarHealthExtension>();
        HeroControllerExtension? hero = gsh.Robot?.GetComponent<HeroControllerExtension>();
        Log.Write($"autopilot: train health {car?.healthLeft ?? 0f:0} of {car?.totalHealth ?? 0f:0}, robot health {hero?.healthLeft ?? 0f:0} of {hero?.totalHealth ?? 0f:0}{(complete ? "" : $", lost: {gsh.failReason ?? "no reason given"}")}");
        Log.Result($"autopilot: level {Outcome.Level} {(complete ? "complete" : "failed")} after {Outcome.GameSeconds:0.0} s of game time");
    }

    private void Drive(Gameplay_Script_Handler gsh, LevelScene.Parts parts)
    {
        HUD? hud = gsh._hud;
        SplineWalker? walker = gsh.player?.GetComponent<SplineWalker>();
        if (hud == null || walker == null || !walker.Enabled)
        {
            return;
        }
        if (!hud.SceneObject.ActiveInHierarchy)
        {
            // The train controls are hidden (a stop, the start sequence): the panel let go of every control.
            _braking = false;
            _creeping = false;
            _steering = false;
            return;
        }
        Transform loco = walker.Transform;
        Steer(hud, loco);

        BoxCollider? target = NextStop();
        if (target == null)
        {
            hud.Throttle = 1f;
            return;
        }
        bool inside = Inside(target, loco.Position);
        float ahead = Vector3.Dot(target.Transform.Position - loco.Position, loco.Forward);
        float toCentre = Vector3.Distance(Flat(target.Transform.Position), Flat(loco.Position));
        float maxSpeed = gsh.train_MaxSpeed;

        if (_braking)
        {
            // Stopped short of the stop: let go and creep on.
            if (!inside && ahead > 0f && walker.speed <= 0f && hud.slidingVal2 <= 0f)
            {
                ReleaseBrake(parts);
                _creeping = true;
                hud.Throttle = CreepThrottle;
            }
            return;
        }
        if (inside && (_creeping || StoppingDistance(hud, walker.speed, maxSpeed) <= toCentre + target.Size.Z * 0.5f))
        {
            PressBrake(parts);
            return;
        }
        if (_creeping)
        {
            hud.Throttle = CreepThrottle;
            return;
        }
        bool approaching = ahead > 0f;
        if (approaching && toCentre <= StoppingDistance(hud, walker.speed, maxSpeed))
        {
            PressBrake(parts);
            return;
        }
        hud.Throttle = 1f;
    }

    private void PressBrake(LevelScene.Parts parts)
    {
        _braking = true;
        _creeping = false;
        parts.Brake.OnPointerDownEvent.Invoke();
    }

    private void ReleaseBrake(LevelScene.Parts parts)
    {
        _braking = false;
        parts.Brake.OnPointerUpEvent.Invoke();
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>
    /// Where braking now would bring the train to rest, following the panel's ramp: the speed drops one brake step
    /// per tick, and the first tick comes, on average, half a tick interval after the press.
    /// </summary>
    internal static float StoppingDistance(HUD hud, float speed, float maxSpeed)
    {
        float step = hud.slidingIncreaingDecresingFactorForBreak + (speed > 0f ? 0.05f : 0f);
        float delay = hud.delayTimeForSpeed;
        float s = hud.slidingVal2;
        float distance = speed * delay * 0.5f;
        for (int tick = 0; tick < 1000 && step > 0f; tick++)
        {
            s -= step;
            if (s * maxSpeed < LevelCompleteCall_Handler.StopSpeed)
            {
                break;
            }
            delay = Math.Max(delay - 0.05f, hud.minDelayLimit);
            distance += s * maxSpeed * delay;
        }
        return distance;
    }

    /// <summary>The first passenger stop still open, else the goal.</summary>
    private static BoxCollider? NextStop()
    {
        foreach (string tag in new[] { LevelCompleteCall_Handler.PassengerStopTag, LevelCompleteCall_Handler.GoalTag })
        {
            foreach (SceneObject zone in SceneObject.FindAllWithTag(tag))
            {
                BoxCollider? box = zone.GetComponent<BoxCollider>();
                if (box != null && box.Enabled)
                {
                    return box;
                }
            }
        }
        return null;
    }

    internal static bool Inside(BoxCollider box, Vector3 point) => RouteScout.Inside(box, point);

    /// <summary>Holds the steering bar toward the junction branch that leads on while a junction is near, then lets go.</summary>
    private void Steer(HUD hud, Transform loco)
    {
        Scrollbar? bar = hud.leftRight_scroll?.GetComponent<Scrollbar>();
        if (bar == null)
        {
            return;
        }
        string? want = null;
        float nearest = float.MaxValue;
        foreach (TurningSlider_Access j in Junctions())
        {
            Vector3 to = j.Transform.Position - loco.Position;
            float d = to.Length();
            if (d > JunctionLookAhead || Vector3.Dot(to, loco.Forward) < -4f || d >= nearest || j.newPath == null)
            {
                continue;
            }
            if (!_leadsOn.TryGetValue(j, out bool good))
            {
                good = RouteScout.LeadsToStop(j.newPath);
                _leadsOn[j] = good;
            }
            if (good != chooseWrongBranch)
            {
                nearest = d;
                want = j.Tag;
            }
        }
        if (want == null || want == TurningSlider_Access.StraightTag)
        {
            if (_steering)
            {
                _steering = false;
                hud.scrollBar_Up();
            }
            return;
        }
        _steering = true;
        bar.Value = want == TurningSlider_Access.TurnLeftTag ? 0.15f : 0.85f;
    }

    private static IEnumerable<TurningSlider_Access> Junctions()
    {
        foreach (string tag in new[] { TurningSlider_Access.TurnLeftTag, TurningSlider_Access.TurnRightTag, TurningSlider_Access.StraightTag })
        {
            foreach (SceneObject o in SceneObject.FindAllWithTag(tag))
            {
                TurningSlider_Access? j = o.GetComponent<TurningSlider_Access>();
                if (j != null && j.Enabled)
                {
                    yield return j;
                }
            }
        }
    }

    /// <summary>
    /// True once the web client has had nothing out for a whole frame (so the routine waiting on the last request has
    /// resumed and logged how it went), or the grace is up. A headless run ends in milliseconds of real time; without
    /// this the outcome of a request the completion dialog started would never reach the log.
    /// </summary>
    private bool RequestsOver()
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        _waitingSince = _waitingSince < 0 ? now : _waitingSince;
        if (System.Diagnostics.Stopwatch.GetElapsedTime(_waitingSince, now).TotalSeconds >= RequestGraceSeconds)
        {
            return true;
        }
        if (Web.Client is HttpWebClient { InFlight: > 0 })
        {
            _requestsSeenOverAt = -1;
            return false;
        }
        long frame = SceneObject.Host.Clock.FrameCount;
        _requestsSeenOverAt = _requestsSeenOverAt < 0 ? frame : _requestsSeenOverAt;
        return frame > _requestsSeenOverAt;
    }
}

/// <summary>How a level played by the autopilot ended, and after how much game time.</summary>
public sealed record AutopilotOutcome(int Level, bool Complete, float GameSeconds)
{
    /// <summary>The line a scripted run ends with.</summary>
    public string Line => $"level {Level}: {(Complete ? "complete" : "failed")}";

}
