using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Triggers;

/// <summary>
/// Moves its object from <see cref="from"/> to <see cref="to"/> (world positions) over <see cref="seconds"/> once it
/// is shown, then leaves an explosion where it lands: the comet of a comet event, the drop of a cut-scene's arrival.
/// </summary>
public sealed class FallingBody : Component
{
    public Vector3 from;
    public Vector3 to;
    public float seconds = 3f;
    public bool explodeOnLanding = true;

    private float _elapsed;
    private bool _landed;

    public bool Landed => _landed;

    protected override void OnEnable()
    {
        _elapsed = 0f;
        _landed = false;
        Transform.Position = from;
    }

    protected override void Update()
    {
        if (_landed)
        {
            return;
        }
        _elapsed += Time.DeltaTime;
        float t = Math.Clamp(_elapsed / Math.Max(seconds, 1e-3f), 0f, 1f);
        Transform.Position = Vector3.Lerp(from, to, t);
        if (t >= 1f)
        {
            _landed = true;
            if (explodeOnLanding)
            {
                // Gone after its lifetime; a burst of landings retires the oldest blasts.
                Effects.Spawn(Explosion.Template, to, Quaternion.Identity, Explosion.Lifetime, Explosion.Cap);
            }
        }
    }
}
