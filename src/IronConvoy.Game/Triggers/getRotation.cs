using IronConvoy.Engine;

namespace IronConvoy.Game.Triggers;

/// <summary>Writes its object's rotation to the log, for placing props by hand.</summary>
public sealed class getRotation : Component
{
    public const string Prefix = "°°°°°°°°°°°°°°°°°°°° : ";

    protected override void Start() => Log.Write(Prefix + Transform.Rotation);
}
