using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Sound output through raylib's audio device. Each clip is uploaded once as a sound; each source plays through
/// an alias of it, so many sources can sound the same clip at once. With no device the game runs silent: the
/// components keep their state and nothing here is installed.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private bool _open;

    private RaylibAudio()
    {
    }

    /// <summary>
    /// Opens the sound device and installs the output in <see cref="AudioListener.Backend"/>; null (and one log line)
    /// when there is no device.
    /// </summary>
    public static RaylibAudio? Open()
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            Log.Write("no sound device: running silent");
            return null;
        }
        var audio = new RaylibAudio { _open = true };
        RL.SetMasterVolume(1f);
        AudioListener.Backend = audio;
        return audio;
    }

    public int UploadedClips => _clips.Count;

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            if (v.Clip != clip)
            {
                RL.StopSound(v.Sound);
                RL.UnloadSoundAlias(v.Sound);
                _voices.Remove(source);
                v = null;
            }
        }
        if (v == null)
        {
            ClipSounds sounds = Sounds(clip);
            v = new Voice(clip, RL.LoadSoundAlias(sounds.Base));
            _voices[source] = v;
        }
        Apply(v.Sound, source.EffectiveVolume, source.Pitch);
        RL.PlaySound(v.Sound);
    }

    public void Stop(AudioSource source)
    {
        if (_voices.Remove(source, out Voice? v))
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Pause(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            RL.PauseSound(v.Sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            RL.ResumeSound(v.Sound);
        }
    }

    public void Update(AudioSource source, float volume, float pitch)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            Apply(v.Sound, volume, pitch);
        }
    }

    public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch)
    {
        ClipSounds sounds = Sounds(clip);
        Sound s = sounds.OneShots[sounds.Next];
        sounds.Next = (sounds.Next + 1) % OneShotVoices;
        Apply(s, volume, pitch);
        RL.PlaySound(s);
    }

    public void Looped(AudioSource source)
    {
        if (_voices.TryGetValue(source, out Voice? v))
        {
            RL.PlaySound(v.Sound);
        }
    }

    private static void Apply(Sound s, float volume, float pitch)
    {
        RL.SetSoundVolume(s, volume);
        RL.SetSoundPitch(s, pitch);
    }

    private ClipSounds Sounds(AudioClip clip)
    {
        if (_clips.TryGetValue(clip, out ClipSounds? sounds))
        {
            return sounds;
        }
        Sound baseSound;
        fixed (float* data = clip.Samples)
        {
            // Raylib copies and converts the samples into the device format; the clip keeps its own array.
            var wave = new Wave
            {
                // The binding keeps the old name; raylib reads this field as the count of frames.
                SampleCount = (uint)clip.FrameCount,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = (uint)clip.Channels,
                Data = data,
            };
            baseSound = RL.LoadSoundFromWave(wave);
        }
        sounds = new ClipSounds(baseSound);
        for (int i = 0; i < OneShotVoices; i++)
        {
            sounds.OneShots[i] = RL.LoadSoundAlias(baseSound);
        }
        _clips[clip] = sounds;
        clip.BackendHandle = sounds;
        return sounds;
    }

    public void Dispose()
    {
        if (!_open)
        {
            return;
        }
        _open = false;
        if (AudioListener.Backend == this)
        {
            AudioListener.Backend = null;
        }
        foreach (Voice v in _voices.Values)
        {
            RL.UnloadSoundAlias(v.Sound);
        }
        foreach (ClipSounds c in _clips.Values)
        {
            foreach (Sound s in c.OneShots)
            {
                RL.UnloadSoundAlias(s);
            }
            RL.UnloadSound(c.Base);
            foreach (AudioClip clip in _clips.Keys)
            {
                clip.BackendHandle = null;
            }
        }
        _voices.Clear();
        _clips.Clear();
        RL.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public Voice(AudioClip clip, Sound sound)
        {
            Clip = clip;
            Sound = sound;
        }

        public AudioClip Clip { get; }

        public Sound Sound { get; }
    }

    private sealed class ClipSounds
    {
        public ClipSounds(Sound b)
        {
            Base = b;
        }

        public Sound Base { get; }

        public Sound[] OneShots { get; } = new Sound[OneShotVoices];

        public int Next;
    }
}
