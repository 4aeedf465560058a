using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Menu;

/// <summary>
/// What the menu asks of the sound manager, in one place: its sliders, the saved volumes and the menu music. Every
/// call is skipped for a missing manager, as everywhere else; the sliders then still keep the saved volumes.
/// </summary>
public static class MenuSound
{
    /// <summary>
    /// Points the manager at the menu's two sliders, done on every menu visit (the sliders are new each time), and
    /// applies "savedVolume" and "savedMusicVolume" (absent: 1) through it.
    /// </summary>
    public static void PointSliders(Slider? volume, Slider? music)
    {
        if (SoundManager_Script._instance is { } manager)
        {
            manager.AttachSliders(volume, music);
            return;
        }
        // No manager (a fixture without one): the sliders keep the saved volumes themselves.
        volume?.OnValueChanged.AddListener(v =>
        {
            Prefs.SetFloat(PrefKeys.savedVolume, v);
            AudioListener.Volume = v;
        });
        music?.OnValueChanged.AddListener(v => Prefs.SetFloat(PrefKeys.savedMusicVolume, v));
        float saved = Prefs.GetFloat(PrefKeys.savedVolume, PrefKeys.savedVolumeDefault);
        AudioListener.Volume = saved;
        volume?.SetValueWithoutNotify(saved);
        music?.SetValueWithoutNotify(Prefs.GetFloat(PrefKeys.savedMusicVolume, PrefKeys.savedMusicVolumeDefault));
    }

    /// <summary>Starts the menu's music on the manager's music channel at full intensity.</summary>
    public static void PlayMenuMusic()
    {
        if (SoundManager_Script._instance is { } manager)
        {
            manager.playMusic_Sound(manager.mmSound, 1f);
        }
    }
}
