using IronConvoy.Engine;

namespace IronConvoy.Game.Rail;

/// <summary>The locomotive's running loop and its one-shot sounds.</summary>
public sealed class BBTrainSoundController : Component
{
    public AudioSource? _audioBackground;
    public AudioSource? _audioExtraSound;
    public AudioClip? hornClip;
    public AudioClip? stoppingClip;
    public AudioClip? doorsClip;

    // Made on waking rather than at start: the walker beside it switches the loop on in its own start, which may
    // come first.
    protected override void Awake()
    {
        TrainSounds.EnsureRegistered();
        Template? template = Resources.Load<Template>(TrainSounds.BackgroundTemplate);
        if (template != null)
        {
            SceneObject bg = Instantiate(template, Transform.Position, Transform.Rotation);
            bg.Transform.SetParent(Transform, keepWorldPose: true);
            _audioBackground = bg.GetComponent<AudioSource>();
        }
        _audioExtraSound = GetComponent<AudioSource>();
        hornClip ??= TrainSounds.Horn;
        stoppingClip ??= TrainSounds.Stopping;
        doorsClip ??= TrainSounds.Doors;
    }

    public void setBackgroundSound(bool wantPlay)
    {
        if (_audioBackground == null)
        {
            return;
        }
        if (!wantPlay)
        {
            _audioBackground.Stop();
            return;
        }
        _audioBackground.Play();
        _audioBackground.UnPause();
    }

    public void playHorn() => _audioExtraSound?.PlayOneShot(hornClip);

    public void playStopping() => _audioExtraSound?.PlayOneShot(stoppingClip);

    public void playDoors() => _audioExtraSound?.PlayOneShot(doorsClip);
}
