using IronConvoy.Engine;

namespace IronConvoy.Game.Level;

/// <summary>
/// Placeholder for the persistent sound manager, which the menu scene creates. Nothing makes one yet, so
/// <see cref="_instance"/> stays null and every caller skips its sound; the members are the ones the level calls.
/// </summary>
public sealed class SoundManager_Script : Component
{
    public static SoundManager_Script? _instance
    {
        get => EngineHost.CurrentServices.GetOrNull<SoundManager_Script>();
        set => EngineHost.CurrentServices.Replace(value);
    }

    public AudioClip? gpSound;
    public AudioClip? buttonClick;
    public AudioClip? levelFail;
    public AudioClip? levelComplete;
    public AudioClip? trainBrake;
    public AudioClip? robotExplosion;

    public void playMusic_Sound(AudioClip? temp, float intensity)
    {
    }

    public void gp_Sound_Stop()
    {
    }

    public void gp_Sound_Resume()
    {
    }

    public void otherSfx_Sounds(AudioClip? temp, bool islooping)
    {
    }

    public void otherSfx_SoundsStop()
    {
    }

    public void buttonClickSound()
    {
    }

    public void levelFail_Or_CompleteSound(AudioClip? temp)
    {
    }

    public void Stop_levelFail_Or_CompleteSound()
    {
    }
}
