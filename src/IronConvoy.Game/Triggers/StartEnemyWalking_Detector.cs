using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Sends the level's first enemy on its patrol when the train passes: gives it the route and restarts its
/// behaviour so it picks the route up. Every vehicle of the train does this again, harmlessly.
/// </summary>
public sealed class StartEnemyWalking_Detector : Component
{
    public const float RestartPause = 0.1f;

    [Required]
    public NPCWaypointRoute? firstWaypoint;

    protected override void OnTriggerEnter(Collider other)
    {
        if (TriggerBodies.Walker(other) == null)
        {
            return;
        }
        List<NPCAI>? npcs = TriggerLevel.Host?.npcManager?.Npcs;
        if (npcs == null || npcs.Count == 0)
        {
            return;
        }
        NPCAI npc = npcs[0];
        NPCRoute route = npc.GetComponent<NPCRoute>() ?? npc.AddComponent<NPCRoute>();
        route.route = firstWaypoint;
        route.nextPoint = 0;
        npc.Enabled = false;
        StartCoroutine(delayedEnabler(npc));
    }

    public IEnumerator delayedEnabler(NPCAI npc)
    {
        yield return new WaitForSeconds(RestartPause);
        if (!npc.IsDestroyed)
        {
            npc.Enabled = true;
        }
    }
}
