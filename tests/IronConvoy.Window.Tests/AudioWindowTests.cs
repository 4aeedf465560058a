using IronConvoy.Engine;

namespace IronConvoy.Window.Tests;

[Collection(WindowCollection.Name)]
public sealed class AudioWindowTests
{
    private readonly WindowFixture _window;

    public AudioWindowTests(WindowFixture window)
    {
        _window = window;
    }

    [WindowFact]
    public void A_clip_plays_through_the_device_and_stops_at_its_end()
    {
        // The fixture points ALSA at a null device, so the sound device opens even on a machine without sound.
        Assert.NotNull(_window.Window.Audio);
        using var host = new EngineHost();
        // The sound output is each host's: attaching gives the window's to this one.
        Assert.Null(AudioListener.Backend);
        _window.Window.Attach(host);
        Assert.Same(_window.Window.Audio, AudioListener.Backend);
        var samples = new float[4410];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = MathF.Sin(i * 440f * MathF.Tau / 44100f) * 0.2f;
        }
        var clip = new AudioClip("tone", samples, 44100);
        var source = new AudioSource { Clip = clip };
        new SceneObject(host, "Speaker").AddComponent(source);
        int before = _window.Window.Audio!.UploadedClips;

        source.Play();
        source.PlayOneShot(clip, 0.5f);
        host.StepFrames(3, 0.02);

        Assert.Equal(before + 1, _window.Window.Audio.UploadedClips);
        Assert.True(source.IsPlaying);
        host.StepFrames(4, 0.02);
        Assert.False(source.IsPlaying);
    }
}
