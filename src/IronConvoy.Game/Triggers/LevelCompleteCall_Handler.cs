using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// On the locomotive: completes the level when the train comes to a stop inside a goal zone, and holds the train
/// at a passenger stop. Both zones are recognised by their tag and checked on every physics step of overlap, so a
/// train that brakes inside a zone fires it as soon as it is slow enough.
/// </summary>
public sealed class LevelCompleteCall_Handler : Component
{
    public const string GoalTag = "LevelComplete_Call";
    public const string PassengerStopTag = "Train_Stop";

    /// <summary>Below this speed the train counts as stopped in a zone.</summary>
    public const float StopSpeed = 0.5f;

    public const float DialogDelay = 2f;

    /// <summary>The goal has fired for this locomotive.</summary>
    public bool once;

    protected override void OnTriggerEnter(Collider other) => CheckZone(other);

    protected override void OnTriggerStay(Collider other) => CheckZone(other);

    private void CheckZone(Collider other)
    {
        SplineWalker? walker = GetComponent<SplineWalker>();
        if (walker == null || walker.speed >= StopSpeed)
        {
            return;
        }
        SceneObject zone = other.SceneObject;
        if (zone.CompareTag(GoalTag) && !once)
        {
            once = true;
            CloseZone(zone, other);
            TriggerLevel.Host?._hud?.applyBrakes_Up();
            StartCoroutine(delayedLevel_Complete());
        }
        // A stop has no flag of its own to share with the goal: its closed volume (and, 2 seconds later, its
        // deactivated object) keeps it from firing twice, and the goal further on must still be able to win.
        else if (zone.CompareTag(PassengerStopTag))
        {
            CloseZone(zone, other);
            ITriggerLevel? gsh = TriggerLevel.Host;
            gsh?.hide_all_game_play_buttons();
            gsh?._hud?.applyBrakes_Up();
            StartCoroutine(delayedPersonSpawner(zone));
        }
    }

    private static void CloseZone(SceneObject zone, Collider volume)
    {
        MeshRenderer? marker = zone.GetComponent<MeshRenderer>();
        if (marker != null)
        {
            marker.Enabled = false;
        }
        (zone.GetComponent<BoxCollider>() ?? volume).Enabled = false;
    }

    public IEnumerator delayedLevel_Complete()
    {
        SplineWalker? walker = GetComponent<SplineWalker>();
        if (walker != null)
        {
            walker.speed = 0f;
        }
        TriggerLevel.Host?.hide_all_game_play_buttons();
        yield return new WaitForSeconds(DialogDelay);
        TriggerLevel.Host?.level_complete_dailoug();
    }

    public IEnumerator delayedPersonSpawner(SceneObject temp)
    {
        // The passengers: the stop's second and third children.
        TriggerBodies.Child(temp, 1)?.SetActive(true);
        TriggerBodies.Child(temp, 2)?.SetActive(true);
        yield return new WaitForSeconds(DialogDelay);
        TriggerLevel.Host?.show_all_game_play_buttons();
        temp.SetActive(false);
    }
}
