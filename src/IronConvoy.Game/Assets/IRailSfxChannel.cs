using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>The effects channel of the sound manager, as far as the brake needs it.</summary>
public interface IRailSfxChannel
{
    bool isPlaying { get; }

    AudioClip? trainBrake { get; }

    void Stop();

    void otherSfx_Sounds(AudioClip? temp, bool islooping);
}
