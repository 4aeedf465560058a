using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Assets;

/// <summary>
/// The game's one sound service: music (child 0), effects (child 2) and result jingle (child 3) channels, the clips
/// played on them, and the master and music volumes with their two sliders and saved values. Made by the menu scene
/// (<see cref="Create"/>) and kept across scene loads; a copy made by a later menu visit removes itself, so the first
/// one serves the whole run. Callers reach it through <see cref="_instance"/> and skip their sound when it is null.
/// </summary>
public sealed class SoundManager_Script : Component, IRailSfxChannel
{
    public const int MusicChild = 0;
    public const int EffectsChild = 2;
    public const int ResultChild = 3;

    public static SoundManager_Script? _instance
    {
        get => EngineHost.CurrentServices.GetOrNull<SoundManager_Script>();
        set => EngineHost.CurrentServices.Replace(value);
    }

    public Slider? volumeSilder;
    public Slider? musicSilder;
    public AudioClip? mmSound;
    public AudioClip? gpSound;
    public AudioClip? buttonClick;
    public AudioClip? levelFail;
    public AudioClip? levelComplete;
    public AudioClip? explosion;
    public AudioClip? trainBrake;
    public AudioClip? miniGunSound;
    public AudioClip? rocketLauncherSound;
    public AudioClip? flyingSound;
    public AudioClip? robotFiringSound;
    public AudioClip? robotExplosion;

    /// <summary>The sounds of the manager's clip fields, in the fields' order.</summary>
    public static readonly string[] ClipNames =
    {
        Sounds.mmSound, Sounds.gpSound, Sounds.buttonClick, Sounds.levelFail, Sounds.levelComplete, Sounds.explosion,
        Sounds.trainBrake, Sounds.miniGunSound, Sounds.rocketLauncherSound, Sounds.flyingSound, Sounds.robotFiringSound,
        Sounds.robotExplosion,
    };

    private AudioSource? _music;
    private AudioSource? _effects;
    private AudioSource? _result;
    private Action<float>? _onVolume;
    private Action<float>? _onMusic;

    AudioClip? IRailSfxChannel.trainBrake => trainBrake;

    /// <summary>The music channel (child 0).</summary>
    public AudioSource? Music => _music;

    /// <summary>The effects channel (child 2).</summary>
    public AudioSource? Effects => _effects;

    /// <summary>The result-jingle channel (child 3).</summary>
    public AudioSource? Result => _result;

    /// <summary>Whether the effects channel is sounding (the brake asks before it starts its loop).</summary>
    public bool isPlaying => _effects?.IsPlaying ?? false;

    /// <summary>
    /// Builds the manager's object with its four children (child 1 unused) and its clips, in the current scene of
    /// <paramref name="host"/>. When a manager already lives, the new one removes itself at the end of the frame and
    /// the living one stays <see cref="_instance"/>.
    /// </summary>
    public static SoundManager_Script Create(EngineHost host)
    {
        var root = new SceneObject(host, "SoundManager");
        string[] names = { "Music", "Unused", "Effects", "Result" };
        for (int i = 0; i < names.Length; i++)
        {
            var child = new SceneObject(host, names[i]);
            child.Transform.SetParent(root.Transform, false);
            AudioSource src = child.AddComponent<AudioSource>();
            src.Loop = i == MusicChild;
        }
        AudioClip[] c = Sounds.LoadAll(ClipNames);
        var manager = new SoundManager_Script
        {
            mmSound = c[0],
            gpSound = c[1],
            buttonClick = c[2],
            levelFail = c[3],
            levelComplete = c[4],
            explosion = c[5],
            trainBrake = c[6],
            miniGunSound = c[7],
            rocketLauncherSound = c[8],
            flyingSound = c[9],
            robotFiringSound = c[10],
            robotExplosion = c[11],
        };
        root.AddComponent(manager);
        return manager;
    }

    /// <summary>
    /// The manager that lives, made now when none does. A level opened straight from the command line has not been
    /// through the menu; on the desktop it should be heard all the same.
    /// </summary>
    public static SoundManager_Script EnsureCreated(EngineHost host) => _instance ?? Create(host);

    protected override void Awake()
    {
        SoundManager_Script? living = _instance;
        if (living == null || living.IsDestroyed)
        {
            _instance = this;
            EngineHost.CurrentServices.Replace<IRailSfxChannel>(this);
        }
        else if (living != this)
        {
            Destroy(SceneObject);
        }
        SceneObject.DontDestroyOnLoad(SceneObject);
        _music = Channel(MusicChild);
        if (_music != null)
        {
            _music.IsMusic = true;
        }
        _effects = Channel(EffectsChild);
        _result = Channel(ResultChild);
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
        {
            _instance = null;
            EngineHost.CurrentServices.Replace<IRailSfxChannel>(null);
        }
        Unhook();
    }

    private AudioSource? Channel(int child) =>
        Transform.ChildCount > child ? Transform.GetChild(child).SceneObject.GetComponent<AudioSource>() : null;

    /// <summary>
    /// What the menu does each time it becomes active: points <see cref="volumeSilder"/> and <see cref="musicSilder"/>
    /// at its own two sliders (their change events now drive <see cref="changeVolume"/> and
    /// <see cref="changeMusic_Vol"/>; the previous menu's sliders are let go), then applies "savedVolume" and
    /// "savedMusicVolume" (absent: 1) through <see cref="set_AudioListinerVolume"/> and <see cref="set_AudioListinerMusic"/>.
    /// </summary>
    public void AttachSliders(Slider? volume, Slider? music)
    {
        Unhook();
        volumeSilder = volume;
        musicSilder = music;
        _onVolume = _ => changeVolume();
        _onMusic = _ => changeMusic_Vol();
        volumeSilder?.OnValueChanged.AddListener(_onVolume);
        musicSilder?.OnValueChanged.AddListener(_onMusic);
        set_AudioListinerVolume(Prefs.GetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault));
        set_AudioListinerMusic(Prefs.GetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault));
    }

    private void Unhook()
    {
        if (_onVolume != null)
        {
            volumeSilder?.OnValueChanged.RemoveListener(_onVolume);
        }
        if (_onMusic != null)
        {
            musicSilder?.OnValueChanged.RemoveListener(_onMusic);
        }
        _onVolume = _onMusic = null;
    }

    public void changeVolume()
    {
        if (volumeSilder == null)
        {
            return;
        }
        AudioListener.Volume = volumeSilder.Value;
        Prefs.SetFloat(PrefKeys.savedVolume, volumeSilder.Value);
    }

    public void changeMusic_Vol()
    {
        if (musicSilder == null)
        {
            return;
        }
        if (_music != null)
        {
            _music.Volume = musicSilder.Value;
        }
        Prefs.SetFloat(PrefKeys.savedMusicVolume, musicSilder.Value);
    }

    public void set_AudioListinerVolume(float temp)
    {
        AudioListener.Volume = temp;
        if (volumeSilder != null)
        {
            volumeSilder.Value = temp;
        }
    }

    public void set_AudioListinerMusic(float temp)
    {
        if (_music != null)
        {
            _music.Volume = temp;
        }
        if (musicSilder != null)
        {
            musicSilder.Value = temp;
        }
    }

    public void playMusic_Sound(AudioClip? temp)
    {
        if (_music == null)
        {
            return;
        }
        _music.Clip = temp;
        PlayOrStop(_music);
    }

    public void playMusic_Sound(AudioClip? temp, float intensity)
    {
        playMusic_Sound(temp);
        if (_music != null)
        {
            _music.Volume = intensity;
        }
    }

    public void gp_Sound_Stop() => _music?.Stop();

    /// <summary>Plays the music channel again, from the start of its clip.</summary>
    public void gp_Sound_Resume()
    {
        if (_music != null)
        {
            PlayOrStop(_music);
        }
    }

    public void otherSfx_Sounds(AudioClip? temp, bool islooping)
    {
        if (_effects == null)
        {
            return;
        }
        // The loop flag is set before playing, so the output knows from the first sample that it loops.
        _effects.Clip = temp;
        _effects.Loop = islooping;
        PlayOrStop(_effects);
    }

    public void otherSfx_SoundsStop() => _effects?.Stop();

    void IRailSfxChannel.Stop() => otherSfx_SoundsStop();

    /// <summary>The click on the effects channel; whatever loop setting the channel has stays.</summary>
    public void buttonClickSound()
    {
        if (_effects == null)
        {
            return;
        }
        _effects.Clip = buttonClick;
        PlayOrStop(_effects);
    }

    public void levelFail_Or_CompleteSound(AudioClip? temp)
    {
        if (_result == null)
        {
            return;
        }
        _result.Clip = temp;
        PlayOrStop(_result);
    }

    public void Stop_levelFail_Or_CompleteSound() => _result?.Stop();

    /// <summary>Plays the channel's clip from its start; a channel without a clip plays nothing.</summary>
    private static void PlayOrStop(AudioSource channel)
    {
        if (channel.Clip != null)
        {
            channel.Play();
        }
        else
        {
            channel.Stop();
        }
    }
}
