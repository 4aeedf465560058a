using IronConvoy.Engine;

namespace IronConvoy.Game.Combat;

/// <summary>A spent shell: kicked out along its forward axis when made, gone half a second later.</summary>
public sealed class ShellRemover_Handler : Component
{
    public const float Lifetime = 0.5f;

    protected override void Start()
    {
        GetComponent<Rigidbody>()?.AddForce(Transform.Forward * CombatDice.Range(40, 70));
        Destroy(SceneObject, Lifetime);
    }
}
