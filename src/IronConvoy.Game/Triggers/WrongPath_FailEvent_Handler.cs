using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// On the locomotive: fails the level when the train runs into a failure zone (a wrong branch, an obstacle). It keeps
/// no state for the zones, so every zone entered repeats the whole sequence; the level driver makes only the first
/// outcome count. It also fails a level whose goal the train can no longer reach: a train only runs forward, so one
/// that has stood for <see cref="LineEndWait"/> seconds where no open stop or goal lies ahead on its rails (past the
/// depot's exit gate, at the end of its line, on a wrong line) has no way on, and the player gets the failure dialog
/// with the reason and Restart instead of a level that never ends.
/// </summary>
public sealed class WrongPath_FailEvent_Handler : Component
{
    public const string FailTag = "Train_Collided_TriggerFail";

    /// <summary>Seconds the train must stand out of reach of its goal before the level fails.</summary>
    public const float LineEndWait = 3f;

    /// <summary>The log line of a failure out of reach of the goal.</summary>
    public const string LineEndLog = "the train stands where it can no longer reach the goal: level failed";

    /// <summary>The failure dialog's reason (text table keys): a wrong line, and a goal left behind.</summary>
    public const string WrongLineReason = "fail_wrong_line", OverranReason = "fail_overran";

    public Template? explosionPrefab;
    public SceneObject? explosionSpawnPoint;

    private float _atLineEndFor;
    private bool _lineEndFailed;

    // The last answer of the rails ahead and where the train stood for it: a standing train asks again only once it
    // has moved on to another node (following the rails is a search of the whole track).
    private (int Slot, int WayPoint)? _askedAt;
    private RouteEnd _ahead;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(FailTag))
        {
            return;
        }
        ITriggerLevel? gsh = TriggerLevel.Host;
        gsh?.FailBecause(WrongLineReason);
        gsh?.hide_all_game_play_buttons();
        if (explosionPrefab != null)
        {
            Transform at = explosionSpawnPoint?.Transform ?? Transform;
            Effects.Spawn(explosionPrefab, at.Position, at.Rotation, Explosion.Lifetime, Explosion.Cap);
        }
        StopTrain(gsh);
        StartCoroutine(delayedLevelFailCall());
    }

    /// <summary>Closes the throttle and stops the train; with throttle and ramp both at 0 the ramp's ticks keep it standing.</summary>
    private void StopTrain(ITriggerLevel? gsh)
    {
        HUD? hud = gsh?._hud;
        if (hud != null)
        {
            hud.Throttle = 0f;
        }
        SplineWalker? walker = GetComponent<SplineWalker>();
        if (walker != null)
        {
            walker.speed = 0f;
            foreach (SceneObject wagon in walker.allLocomotorVagonsList)
            {
                SplineWalker? w = wagon.GetComponent<SplineWalker>();
                if (w != null)
                {
                    w.speed = 0f;
                }
            }
        }
        if (hud != null)
        {
            hud.slidingVal2 = 0f;
        }
    }

    protected override void FixedUpdate()
    {
        ITriggerLevel? gsh = TriggerLevel.Host;
        SplineWalker? walker = GetComponent<SplineWalker>();
        bool standing = walker != null && (walker.AtLineEnd || MathF.Abs(walker.speed) < LevelCompleteCall_Handler.StopSpeed);
        if (_lineEndFailed || gsh == null || walker == null || !standing || !StrandedShortOfGoal(gsh))
        {
            _atLineEndFor = 0f;
            return;
        }
        _atLineEndFor += Time.FixedDeltaTime;
        if (_atLineEndFor < LineEndWait)
        {
            return;
        }
        (int, int) at = (walker.currentPathNode, walker.currentWayPoint);
        if (_askedAt != at)
        {
            _askedAt = at;
            _ahead = RouteScout.Ahead(walker);
        }
        RouteEnd ahead = _ahead;
        if (ahead == RouteEnd.Stop)
        {
            _atLineEndFor = 0f;
            return;
        }
        _lineEndFailed = true;
        Log.Write(LineEndLog);
        gsh.FailBecause(ahead == RouteEnd.Failure ? WrongLineReason : OverranReason);
        gsh.hide_all_game_play_buttons();
        StopTrain(gsh);
        StartCoroutine(delayedLevelFailCall());
    }

    /// <summary>
    /// The level is still undecided, the player drives the train (the robot may leave it anywhere), and a goal zone
    /// is still open that this locomotive has not reached.
    /// </summary>
    private bool StrandedShortOfGoal(ITriggerLevel gsh)
    {
        if (gsh.level_complete_or_fail_event || gsh.transformTrain || GetComponent<LevelCompleteCall_Handler>() is { once: true })
        {
            return false;
        }
        foreach (SceneObject zone in SceneObject.FindAllWithTag(LevelCompleteCall_Handler.GoalTag))
        {
            if (zone.GetComponent<BoxCollider>() is { Enabled: true })
            {
                return true;
            }
        }
        return false;
    }

    public IEnumerator delayedLevelFailCall()
    {
        yield return new WaitForSeconds(LevelCompleteCall_Handler.DialogDelay);
        TriggerLevel.Host?.level_fail_dailoug();
    }
}
