using System.Numerics;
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

    protected override void Awake() => SceneObject.Host.Services.Set(this);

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

/// <summary>
/// The enemy package's AI of one enemy, as far as the game reaches into it: whom it hunts, its side, and a restart of
/// its movement and attack toward the current target. How it moves and decides to shoot is the package's own.
/// </summary>
public sealed class NPCAI : Component
{
    /// <summary>The player body it was given.</summary>
    public SceneObject? playerObj;

    /// <summary>What it moves toward and shoots at now.</summary>
    public Transform? target;

    /// <summary>Side: enemies of the same number leave each other alone.</summary>
    public int factionNum;

    /// <summary>Height of its eyes above its position.</summary>
    public float eyeHeight = 1.6f;

    /// <summary>Height of the target's eyes above the target's position.</summary>
    public float targetEyeHeight = 1.2f;

    /// <summary>Where it last saw its target.</summary>
    public Vector3 lastVisibleTargetPosition;

    /// <summary>Layers its sight and shots test.</summary>
    public int searchMask = -1;

    /// <summary>How often the package restarted this enemy (a restart re-aims movement and attack).</summary>
    public int RestartCount { get; private set; }

    /// <summary>Set by the package's attack decision; the shot reads it through the enemy's animator.</summary>
    public bool Attacking { get; set; }

    protected override void Awake()
    {
        NPCRegistry? registry = NPCRegistry.Instance;
        if (registry != null)
        {
            registry.Register(this);
            playerObj ??= registry.playerObj;
            target ??= playerObj?.Transform;
        }
    }

    protected override void OnDestroy() => NPCRegistry.Instance?.Unregister(this);

    /// <summary>Restarts the enemy's movement and attack routines toward its current target.</summary>
    public void RestartNPC()
    {
        RestartCount++;
        Attacking = false;
        if (target != null)
        {
            lastVisibleTargetPosition = target.Position;
        }
    }

    protected override void Update()
    {
        if (target == null)
        {
            return;
        }
        // Keep facing the target; the package's full sight and movement come with the combat step.
        lastVisibleTargetPosition = target.Position;
        Vector3 to = target.Position - Transform.Position;
        to.Y = 0f;
        if (to.LengthSquared() > 1e-4f)
        {
            Transform.LookAt(Transform.Position + to);
        }
    }
}
