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

    [WindowFact]
    public void A_looping_clip_streams_past_its_end_until_it_is_stopped()
    {
        using var host = new EngineHost();
        _window.Window.Attach(host);
        RaylibAudioOf(_window).Pump();
        int before = _window.Window.Audio!.StreamedLoops;
        var loop = Synth.Clip("drone", new SoundEffectSpec
        {
            Loop = true,
            LoopLength = 0.1f,
            Voices = new[] { new SynthVoice { Frequency = 220f, Held = true, Sustain = 1f, Gain = 0.3f } },
        });
        var source = new AudioSource { Clip = loop, Loop = true };
        new SceneObject(host, "Drone").AddComponent(source);
        source.Play();
        Assert.Equal(before + 1, _window.Window.Audio.StreamedLoops);
        for (int i = 0; i < 20; i++)
        {
            // Twenty frames of 20 ms: four times round the loop, fed once a frame as the window does.
            host.StepFrames(1, 0.02);
            _window.Window.Audio.Pump();
        }
        Assert.True(source.IsPlaying);
        Assert.Equal(before + 1, _window.Window.Audio.StreamedLoops);
        source.Stop();
        Assert.Equal(before, _window.Window.Audio.StreamedLoops);
        // Set not to loop, a streamed source ends at its clip's end and its stream goes with it.
        source.Play();
        source.Loop = false;
        for (int i = 0; i < 10; i++)
        {
            host.StepFrames(1, 0.02);
            _window.Window.Audio.Pump();
        }
        Assert.False(source.IsPlaying);
        Assert.Equal(before, _window.Window.Audio.StreamedLoops);
    }

    private static Engine.Raylib.RaylibAudio RaylibAudioOf(WindowFixture w) => w.Window.Audio!;
}
