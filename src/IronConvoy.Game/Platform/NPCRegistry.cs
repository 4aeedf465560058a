using IronConvoy.Engine;

namespace IronConvoy.Game.Platform;

/// <summary>
/// The enemy package's registry: the player body every enemy should hunt and the level's enemies. Enemies put
/// themselves on the list when they wake and leave it when destroyed.
/// </summary>
public sealed class NPCRegistry : Component
{
    /// <summary>The body the enemies hunt (the locomotive, or the robot after a transformation).</summary>
    public SceneObject? playerObj;

    /// <summary>The level's enemies, in the order they woke.</summary>
    public List<NPCAI> Npcs = new();

    /// <summary>The registry of the current host's level, if there is one.</summary>
    public static NPCRegistry? Instance => EngineHost.CurrentServices.GetOrNull<NPCRegistry>();

    protected override void Awake() => SceneObject.Host.Scenes.Owner.Set(this);

    protected override void OnDestroy()
    {
        ServiceRegistry services = SceneObject.Host.Services;
        if (services.GetOrNull<NPCRegistry>() == this)
        {
            services.Remove<NPCRegistry>();
        }
    }

    public void Register(NPCAI npc)
    {
        if (!Npcs.Contains(npc))
        {
            Npcs.Add(npc);
        }
    }

    public void Unregister(NPCAI npc) => Npcs.Remove(npc);
}
