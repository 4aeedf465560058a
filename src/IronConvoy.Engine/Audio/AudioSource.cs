namespace IronConvoy.Engine;

/// <summary>
/// The sound output behind the audio components: the window's sound device, or nothing (headless, no device),
/// in which case every source still keeps its state (playing, position) as if it were heard.
/// </summary>
public interface IAudioBackend
{
    /// <summary>Starts <paramref name="clip"/> for <paramref name="source"/> from <paramref name="fromSeconds"/>, replacing what it played.</summary>
    void Play(AudioSource source, AudioClip clip, float fromSeconds);

    void Stop(AudioSource source);

    void Pause(AudioSource source);

    void Resume(AudioSource source);

    /// <summary>The source's effective volume (its own × master, 0 when muted) or pitch changed.</summary>
    void Update(AudioSource source, float volume, float pitch);

    /// <summary>Plays a clip once, on top of whatever the source plays.</summary>
    void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch);

    /// <summary>A looping clip came round to its start (the device loops by itself; this keeps them in step).</summary>
    void Looped(AudioSource source);
}

/// <summary>The game's ear: the master volume and pause, and the sound output in use, per host.</summary>
public sealed class AudioListener : Component
{
    private static Ear State => EngineHost.CurrentServices.GetOrAdd(static () => new Ear());

    /// <summary>The sound output; null runs silent with the same state.</summary>
    public static IAudioBackend? Backend
    {
        get => State.Backend;
        set => State.Backend = value;
    }

    /// <summary>Master volume 0 to 1 over every source.</summary>
    public static float Volume
    {
        get => State.Volume;
        set
        {
            float v = MathX.Clamp01(value);
            Ear ear = State;
            if (v == ear.Volume)
            {
                return;
            }
            ear.Volume = v;
            if (EngineHost.HasCurrent)
            {
                foreach (AudioSource s in RenderLists.For(EngineHost.Current).AudioSources)
                {
                    s.PushSettings();
                }
            }
        }
    }

    /// <summary>The effects volume 0 to 1: a factor on every source that is not <see cref="AudioSource.IsMusic"/>.</summary>
    public static float EffectsVolume
    {
        get => State.Effects;
        set
        {
            float v = MathX.Clamp01(value);
            Ear ear = State;
            if (v == ear.Effects)
            {
                return;
            }
            ear.Effects = v;
            if (EngineHost.HasCurrent)
            {
                foreach (AudioSource s in RenderLists.For(EngineHost.Current).AudioSources)
                {
                    s.PushSettings();
                }
            }
        }
    }

    private sealed class Ear
    {
        public float Effects = 1f;
        public float Volume = 1f;
        public IAudioBackend? Backend;
    }
}

/// <summary>
/// Plays an <see cref="AudioClip"/>. Its position advances in real time times <see cref="Pitch"/>, so sounds go
/// on while the game's time is scaled (a slowed or paused game still has its menu clicks); a clip that is not
/// looping stops by itself at its end. State is kept here whether or not a sound device exists.
/// </summary>
public sealed class AudioSource : Component
{
    private const int MaxOneShots = 8;

    private readonly float[] _oneShotLeft = new float[MaxOneShots];
    private AudioClip? _clip;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _mute;

    public AudioClip? Clip
    {
        get => _clip;
        set
        {
            if (_clip == value)
            {
                return;
            }
            if (IsPlaying || IsPaused)
            {
                Stop();
            }
            _clip = value;
        }
    }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = MathX.Clamp01(value);
            PushSettings();
        }
    }

    /// <summary>Playback speed (and so pitch); 2 plays an octave up in half the time. Kept within 0.05 to 3.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, 0.05f, 3f);
            PushSettings();
        }
    }

    public bool Loop { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool Mute
    {
        get => _mute;
        set
        {
            _mute = value;
            PushSettings();
        }
    }

    public bool IsPlaying { get; private set; }

    public bool IsPaused { get; private set; }

    /// <summary>Playback position in seconds of the clip.</summary>
    public float Time { get; set; }

    /// <summary>One-shot sounds of this source still sounding.</summary>
    public int OneShotsPlaying
    {
        get
        {
            int n = 0;
            foreach (float left in _oneShotLeft)
            {
                n += left > 0f ? 1 : 0;
            }
            return n;
        }
    }

    /// <summary>What the device hears: own volume × master, or 0 when muted.</summary>
    public float EffectiveVolume => _mute ? 0f : _volume * AudioListener.Volume * (IsMusic ? 1f : AudioListener.EffectsVolume);

    /// <summary>A music channel: the effects volume leaves it alone (its own volume is the music setting).</summary>
    public bool IsMusic { get; set; }

    public void Play()
    {
        if (_clip == null)
        {
            Log.Warning($"'{Name}' has no clip to play");
            return;
        }
        IsPlaying = true;
        IsPaused = false;
        Time = 0f;
        AudioListener.Backend?.Play(this, _clip, 0f);
        PushSettings();
    }

    public void Stop()
    {
        bool was = IsPlaying || IsPaused;
        IsPlaying = false;
        IsPaused = false;
        Time = 0f;
        if (was)
        {
            AudioListener.Backend?.Stop(this);
        }
    }

    public void Pause()
    {
        if (!IsPlaying)
        {
            return;
        }
        IsPlaying = false;
        IsPaused = true;
        AudioListener.Backend?.Pause(this);
    }

    public void UnPause()
    {
        if (!IsPaused)
        {
            return;
        }
        IsPaused = false;
        IsPlaying = true;
        AudioListener.Backend?.Resume(this);
    }

    /// <summary>
    /// Plays <paramref name="clip"/> once from a source of its own at <paramref name="position"/>, removed when the clip
    /// ends: for a sound that must outlive the object that caused it (a blast on an enemy that is gone a frame later).
    /// </summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, System.Numerics.Vector3 position, float volume = 1f, float pitch = 1f)
    {
        if (clip == null)
        {
            return null;
        }
        var holder = new SceneObject("One-shot " + clip.Name);
        holder.Transform.Position = position;
        AudioSource source = holder.AddComponent<AudioSource>();
        source.Clip = clip;
        source.Volume = volume;
        source.Pitch = pitch;
        source.Play();
        SceneObject.Destroy(holder, clip.Length / Math.Max(pitch, 0.01f) + 0.1f);
        return source;
    }

    /// <summary>Plays <paramref name="clip"/> once over the source's own sound, at its volume × <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        if (clip == null)
        {
            return;
        }
        int slot = 0;
        for (int i = 1; i < MaxOneShots; i++)
        {
            // A free slot, else the one nearest its end.
            if (_oneShotLeft[i] < _oneShotLeft[slot])
            {
                slot = i;
            }
        }
        _oneShotLeft[slot] = clip.Length / _pitch;
        AudioListener.Backend?.PlayOneShot(this, clip, EffectiveVolume * MathX.Clamp01(volumeScale), _pitch);
    }

    /// <summary>Advances the position by <paramref name="realSeconds"/>; the clip ends or wraps here.</summary>
    public void Advance(float realSeconds)
    {
        for (int i = 0; i < MaxOneShots; i++)
        {
            if (_oneShotLeft[i] > 0f)
            {
                _oneShotLeft[i] = MathF.Max(0f, _oneShotLeft[i] - realSeconds);
            }
        }
        if (!IsPlaying || _clip == null)
        {
            return;
        }
        float length = _clip.Length;
        Time += realSeconds * _pitch;
        if (Time < length)
        {
            return;
        }
        if (Loop && length > 0f)
        {
            Time %= length;
            AudioListener.Backend?.Looped(this);
        }
        else
        {
            IsPlaying = false;
            Time = 0f;
        }
    }

    internal void PushSettings()
    {
        if (IsPlaying || IsPaused || OneShotsPlaying > 0)
        {
            AudioListener.Backend?.Update(this, EffectiveVolume, _pitch);
        }
    }

    protected override void Start()
    {
        if (PlayOnAwake && _clip != null && !IsPlaying)
        {
            Play();
        }
    }

    protected override void Update() => Advance(Engine.Time.UnscaledDeltaTime);

    protected override void OnEnable() => RenderLists.Add(this, static l => l.AudioSources);

    protected override void OnDisable()
    {
        RenderLists.Remove(this, static l => l.AudioSources);
        // A disabled source falls silent, as a speaker switched off.
        Stop();
    }
}
