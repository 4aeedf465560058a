using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// On the locomotive: fails the level when the train runs into a failure zone (a wrong branch, an obstacle). It keeps
/// no state, so every zone entered repeats the whole sequence; the level driver makes only the first outcome count.
/// </summary>
public sealed class WrongPath_FailEvent_Handler : Component
{
    public const string FailTag = "Train_Collided_TriggerFail";

    public Template? explosionPrefab;
    public SceneObject? explosionSpawnPoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.SceneObject.CompareTag(FailTag))
        {
            return;
        }
        Gameplay_Script_Handler? gsh = Gameplay_Script_Handler.gsh;
        gsh?.hide_all_game_play_buttons();
        if (explosionPrefab != null)
        {
            Transform at = explosionSpawnPoint?.Transform ?? Transform;
            Instantiate(explosionPrefab, at.Position, at.Rotation);
        }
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
        // With the throttle and the ramp both at 0 the ramp's ticks keep the train standing.
        if (hud != null)
        {
            hud.slidingVal2 = 0f;
        }
        StartCoroutine(delayedLevelFailCall());
    }

    public IEnumerator delayedLevelFailCall()
    {
        yield return new WaitForSeconds(LevelCompleteCall_Handler.DialogDelay);
        Gameplay_Script_Handler.gsh?.level_fail_dailoug();
    }
}
