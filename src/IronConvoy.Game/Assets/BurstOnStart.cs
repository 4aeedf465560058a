using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>Emits a burst from the object's particle system when it starts (impacts and explosions).</summary>
public sealed class BurstOnStart : Component
{
    public int count = 10;

    protected override void Start() => GetComponent<ParticleSystem>()?.Emit(count);
}
