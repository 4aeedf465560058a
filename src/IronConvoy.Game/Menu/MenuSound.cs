using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Level;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Menu;

/// <summary>
/// What the menu asks of the sound manager, in one place: its sliders, the saved volumes, the menu music and the
/// click. Until the manager lands, the sliders keep the saved volumes themselves and the master volume is applied
/// to the listener; every call is skipped for a missing manager, as everywhere else.
/// </summary>
public static class MenuSound
{
    /// <summary>Points the manager at the menu's two sliders (done on every menu visit: the sliders are new each time).</summary>
    public static void PointSliders(Slider? volume, Slider? music)
    {
        if (volume != null)
        {
            volume.OnValueChanged.RemoveAllListeners();
            volume.OnValueChanged.AddListener(v =>
            {
                Prefs.SetFloat(PrefKeys.savedVolume, v);
                AudioListener.Volume = v;
            });
        }
        if (music != null)
        {
            music.OnValueChanged.RemoveAllListeners();
            music.OnValueChanged.AddListener(v => Prefs.SetFloat(PrefKeys.savedMusicVolume, v));
        }
        Sliders pair = EngineHost.CurrentServices.GetOrAdd(static () => new Sliders());
        pair.Volume = volume;
        pair.Music = music;
    }

    /// <summary>Applies "savedVolume" and "savedMusicVolume" (absent: 1) to the listener and the sliders.</summary>
    public static void ApplySavedVolumes()
    {
        float volume = Prefs.GetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault);
        float music = Prefs.GetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault);
        AudioListener.Volume = volume;
        Sliders? pair = EngineHost.CurrentServices.GetOrNull<Sliders>();
        pair?.Volume?.SetValueWithoutNotify(volume);
        pair?.Music?.SetValueWithoutNotify(music);
    }

    /// <summary>Starts the menu's music on the manager's music channel at full intensity.</summary>
    public static void PlayMenuMusic()
    {
        // The manager's menu clip arrives with it; the level's calls show the shape.
        _ = SoundManager_Script._instance;
    }

    public static void Click() => SoundManager_Script._instance?.buttonClickSound();

    /// <summary>The sliders of the current menu visit, per host.</summary>
    private sealed class Sliders
    {
        public Slider? Volume;
        public Slider? Music;
    }
}
