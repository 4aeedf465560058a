using System.Runtime.InteropServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Sound output through raylib's audio device. Each clip is uploaded once as a sound; each source plays through
/// an alias of it, so many sources can sound the same clip at once. A looping source streams its clip instead
/// (raylib's sounds cannot loop, and restarting one each time it ends leaves a gap or a cut at the seam): the
/// stream reads on from the clip's last sample into its first, so a seamless clip loops seamlessly;
/// <see cref="Pump"/> keeps the streams fed once a frame. With no device the game runs silent: the components keep
/// their state and nothing here is installed.
/// </summary>
public sealed unsafe class RaylibAudio : IAudioBackend, IDisposable
{
    private const int OneShotVoices = 4;

    private readonly Dictionary<AudioClip, ClipSounds> _clips = new();
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly Dictionary<AudioSource, Loop> _loops = new();
    private readonly List<AudioSource> _ended = new();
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

    /// <summary>Looping sources sounding through a stream.</summary>
    public int StreamedLoops => _loops.Count;

    public void Play(AudioSource source, AudioClip clip, float fromSeconds)
    {
        StopLoop(source);
        if (source.Loop)
        {
            if (_voices.Remove(source, out Voice? single))
            {
                RL.StopSound(single.Sound);
                RL.UnloadSoundAlias(single.Sound);
            }
            StartLoop(source, clip);
            return;
        }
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
        StopLoop(source);
        if (_voices.Remove(source, out Voice? v))
        {
            RL.StopSound(v.Sound);
            RL.UnloadSoundAlias(v.Sound);
        }
    }

    public void Pause(AudioSource source)
    {
        if (_loops.TryGetValue(source, out Loop? loop))
        {
            RL.PauseMusicStream(loop.Music);
        }
        if (_voices.TryGetValue(source, out Voice? v))
        {
            RL.PauseSound(v.Sound);
        }
    }

    public void Resume(AudioSource source)
    {
        if (_loops.TryGetValue(source, out Loop? loop))
        {
            RL.ResumeMusicStream(loop.Music);
        }
        if (_voices.TryGetValue(source, out Voice? v))
        {
            RL.ResumeSound(v.Sound);
        }
    }

    public void Update(AudioSource source, float volume, float pitch)
    {
        if (_loops.TryGetValue(source, out Loop? loop))
        {
            RL.SetMusicVolume(loop.Music, volume);
            RL.SetMusicPitch(loop.Music, pitch);
        }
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
        // A streamed loop wraps by itself. A source that began as a one-shot and was set looping after it started
        // restarts once here, then streams from now on.
        if (_loops.ContainsKey(source) || !_voices.TryGetValue(source, out Voice? v))
        {
            return;
        }
        if (source.Clip == v.Clip)
        {
            Play(source, v.Clip, 0f);
        }
    }

    /// <summary>
    /// Feeds every streamed loop; call once a frame. A loop whose source stopped without telling (it was set not to
    /// loop and ran to its end) is let go here.
    /// </summary>
    public void Pump()
    {
        if (_loops.Count == 0)
        {
            return;
        }
        _ended.Clear();
        foreach (KeyValuePair<AudioSource, Loop> pair in _loops)
        {
            if (!pair.Key.IsPlaying && !pair.Key.IsPaused)
            {
                _ended.Add(pair.Key);
                continue;
            }
            RL.UpdateMusicStream(pair.Value.Music);
        }
        foreach (AudioSource source in _ended)
        {
            StopLoop(source);
        }
    }

    private void StartLoop(AudioSource source, AudioClip clip)
    {
        ClipSounds sounds = Sounds(clip);
        if (sounds.Wav == null)
        {
            sounds.Wav = Wave16(clip, out int length);
            sounds.WavLength = length;
        }
        Music music;
        fixed (byte* type = ".wav\0"u8)
        {
            music = RL.LoadMusicStreamFromMemory((sbyte*)type, sounds.Wav, sounds.WavLength);
        }
        if (music.CtxData == null)
        {
            Log.Warning($"the loop '{clip.Name}' could not be streamed");
            return;
        }
        music.Looping = true;
        RL.SetMusicVolume(music, source.EffectiveVolume);
        RL.SetMusicPitch(music, source.Pitch);
        RL.PlayMusicStream(music);
        _loops[source] = new Loop(music);
    }

    private void StopLoop(AudioSource source)
    {
        if (_loops.Remove(source, out Loop? loop))
        {
            RL.StopMusicStream(loop.Music);
            RL.UnloadMusicStream(loop.Music);
        }
    }

    /// <summary>
    /// The clip as a 16-bit WAV file in native memory, which the stream reads from while it plays (raylib keeps
    /// no copy of it, so it must not move and lives as long as the clip's upload).
    /// </summary>
    private static byte* Wave16(AudioClip clip, out int length)
    {
        int frames = clip.FrameCount, channels = clip.Channels;
        int dataBytes = frames * channels * 2;
        length = 44 + dataBytes;
        var w = (byte*)NativeMemory.Alloc((nuint)length);
        var span = new Span<byte>(w, length);
        "RIFF"u8.CopyTo(span);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[4..], 36 + dataBytes);
        "WAVEfmt "u8.CopyTo(span[8..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[16..], 16);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[20..], 1);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[22..], (short)channels);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[24..], clip.SampleRate);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[28..], clip.SampleRate * channels * 2);
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[32..], (short)(channels * 2));
        System.Buffers.Binary.BinaryPrimitives.WriteInt16LittleEndian(span[34..], 16);
        "data"u8.CopyTo(span[36..]);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(span[40..], dataBytes);
        var pcm = MemoryMarshal.Cast<byte, short>(span[44..]);
        float[] samples = clip.Samples;
        for (int i = 0; i < samples.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(MathF.Round(samples[i] * 32767f), -32767f, 32767f);
        }
        return w;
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
        foreach (AudioSource source in _loops.Keys.ToArray())
        {
            StopLoop(source);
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
            if (c.Wav != null)
            {
                NativeMemory.Free(c.Wav);
                c.Wav = null;
            }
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

        /// <summary>The clip as a WAV file for streaming, made when it first loops.</summary>
        public byte* Wav;

        public int WavLength;
    }

    private sealed class Loop
    {
        public Loop(Music music)
        {
            Music = music;
        }

        public Music Music { get; }
    }
}
