/*
 * Drives an audio source through simulated frames and checks its playing state, its position and
 * what it passes to a backend. A helper builds a silent clip of chosen length and another puts a
 * configured source into a test world, after which each test steps the host by 0.02 s frames and
 * reads the source. The last test also installs a fake backend that writes calls down in order.
 * That backend and the listener volume are set through the listener type, so the test puts them
 * back when it ends.
 */
using IronConvoy.Engine.Tests.Core;

namespace IronConvoy.Engine.Tests.Audio;

public class AudioSourceTests
{
    private static AudioClip Clip(float seconds, int rate = 1000) => new("beep", new float[(int)(seconds * rate)], rate);

    private sealed class FakeBackend : IAudioBackend
    {
        public List<string> Calls { get; } = new();

        /// <summary>
        /// Starts at -1, which no expected volume equals, so a missing update cannot pass for a
        /// muted source.
        /// </summary>
        public float LastVolume = -1f;

        public void Play(AudioSource source, AudioClip clip, float fromSeconds) => Calls.Add($"play {clip.Name}");

        public void Stop(AudioSource source) => Calls.Add("stop");

        public void Pause(AudioSource source) => Calls.Add("pause");

        public void Resume(AudioSource source) => Calls.Add("resume");

        public void Update(AudioSource source, float volume, float pitch) => LastVolume = volume;

        public void PlayOneShot(AudioSource source, AudioClip clip, float volume, float pitch) => Calls.Add($"oneshot {volume:0.##}");

        public void Looped(AudioSource source) => Calls.Add("looped");
    }

    private static AudioSource Source(TestWorld w, AudioClip clip, Action<AudioSource>? setup = null)
    {
        var s = new AudioSource { Clip = clip };
        // Settings are applied before the component joins the world, so play-on-awake and looping
        // are in place when it wakes and starts.
        setup?.Invoke(s);
        w.Make("Speaker").AddComponent(s);
        return s;
    }

    [Theory]
    [InlineData(1f, false, 49, true)]
    [InlineData(1f, false, 51, false)]
    [InlineData(2f, false, 24, true)]
    [InlineData(2f, false, 26, false)]
    [InlineData(0.5f, false, 99, true)]
    [InlineData(1f, true, 500, true)]
    public void A_clip_plays_for_its_length_divided_by_the_pitch(float pitch, bool loop, int frames, bool stillPlaying)
    {
        // The cases sit one frame either side of the end: at pitch 2 a 1 s clip lasts 0.5 s, or 25
        // frames, so 24 still play and 26 do not.
        using var w = new TestWorld();
        AudioSource s = Source(w, Clip(1f), x =>
        {
            x.Pitch = pitch;
            x.Loop = loop;
        });
        s.Play();
        w.Host.StepFrames(frames); // 0.02 s each
        Assert.Equal(stillPlaying, s.IsPlaying);
        Assert.InRange(s.Time, 0f, 1f);
    }

    [Fact]
    public void Time_runs_in_real_time_and_pause_holds_the_position()
    {
        using var w = new TestWorld();
        AudioSource s = Source(w, Clip(2f));
        s.Play();
        w.Host.Clock.TimeScale = 0f; // a paused game still plays its sounds
        w.Host.StepFrames(25);
        Assert.Equal(0.5f, s.Time, 3);

        s.Pause();
        w.Host.StepFrames(25);
        Assert.False(s.IsPlaying);
        Assert.True(s.IsPaused);
        Assert.Equal(0.5f, s.Time, 3);

        s.UnPause();
        w.Host.StepFrames(25);
        Assert.Equal(1.0f, s.Time, 3);
        s.Stop();
        Assert.Equal(0f, s.Time);
        Assert.False(s.IsPlaying || s.IsPaused);
    }

    [Fact]
    public void Play_on_awake_starts_at_start_and_disabling_stops()
    {
        using var w = new TestWorld();
        AudioSource s = Source(w, Clip(5f), x => x.PlayOnAwake = true);
        Assert.False(s.IsPlaying);
        w.Host.StepFrames(1);
        Assert.True(s.IsPlaying);
        s.Enabled = false;
        Assert.False(s.IsPlaying);
    }

    [Fact]
    public void The_backend_hears_play_pause_loops_one_shots_and_the_effective_volume()
    {
        var backend = new FakeBackend();
        AudioListener.Backend = backend;
        try
        {
            using var w = new TestWorld();
            AudioSource s = Source(w, Clip(0.1f), x =>
            {
                x.Loop = true;
                x.Volume = 0.5f;
            });
            // Nine frames pass in all. The 0.1 s clip wraps once at 0.12 s and then only reaches
            // 0.08 s, so a single "looped" is expected.
            s.Play();
            w.Host.StepFrames(6); // 0.12 s: one wrap
            s.Pause();
            s.UnPause();
            AudioListener.Volume = 0.5f;
            // No frame is stepped after the listener volume changes, so the new value must reach
            // the backend at once: 0.5 × 0.5 = 0.25.
            Assert.Equal(0.25f, backend.LastVolume, 4);
            s.Mute = true;
            Assert.Equal(0f, backend.LastVolume);
            s.Mute = false;
            // The one-shot is scaled by the source and the listener as well: 0.8 × 0.5 × 0.5 =
            // 0.2. It lasts 0.05 s, so three frames outlive it.
            s.PlayOneShot(Clip(0.05f), 0.8f);
            Assert.Equal(1, s.OneShotsPlaying);
            w.Host.StepFrames(3);
            Assert.Equal(0, s.OneShotsPlaying);
            s.Stop();

            Assert.Equal(new[] { "play beep", "looped", "pause", "resume", "oneshot 0.2", "stop" }, backend.Calls);
        }
        finally
        {
            AudioListener.Backend = null;
            AudioListener.Volume = 1f;
        }
    }
}
