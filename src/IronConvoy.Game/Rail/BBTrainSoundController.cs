using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>The locomotive's running loop and one-shot sounds.</summary>
public sealed class BBTrainSoundController : Component
{
    public AudioSource? _audioBackground;
    public AudioSource? _audioExtraSound;
    public AudioClip? hornClip;
    public AudioClip? stoppingClip;
    public AudioClip? doorsClip;
}
