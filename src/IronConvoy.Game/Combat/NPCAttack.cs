using IronConvoy.Engine;
using IronConvoy.Game.Platform;

namespace IronConvoy.Game.Combat;

/// <summary>An armed enemy's shot. The level driver rewrites <see cref="playerObj"/> at each transformation.</summary>
public sealed class NPCAttack : Component
{
    public NPCAI? AIComponent;

    /// <summary>The current player body; the shot itself takes the body from the AI.</summary>
    public SceneObject? playerObj;

    protected override void OnEnable() => AIComponent = GetComponent<NPCAI>();
}
