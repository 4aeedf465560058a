/*
 * Renders sound effects and scores to sample arrays and judges them by measurement, such as peak
 * frequency, loudness in a window, energy above a frequency and the jump at a loop's seam. Small
 * builders make a voice or a two-bar score with plain defaults, and each test changes just what it
 * examines. Windows are given in samples, mostly as fractions of the sample rate, and are placed
 * to miss attacks, releases or neighbouring notes. Changing a default length in a builder
 * therefore moves the sound under those windows.
 */
using IronConvoy.Engine.Testing;

namespace IronConvoy.Engine.Tests.Audio;

public class SynthTests
{
    private const int Rate = Synth.SampleRate;

    /// <summary>
    /// Builds a voice whose decay stage is flat, since it falls to a sustain of 1. Without changes
    /// it lasts 0.01 + 0.01 + hold + 0.01 s. The callback runs last and so overrides any default.
    /// </summary>
    private static SynthVoice Tone(Waveform wave, float hz, float hold = 0.5f, Action<SynthVoice>? set = null)
    {
        var v = new SynthVoice { Wave = wave, Frequency = hz, Attack = 0.01f, Decay = 0.01f, Sustain = 1f, Hold = hold, Release = 0.01f, Gain = 0.5f };
        set?.Invoke(v);
        return v;
    }

    private static float[] One(SynthVoice v) => Synth.Render(new SoundEffectSpec { Voices = new[] { v } });

    [Theory]
    [InlineData("A4", 440f)]
    [InlineData("A3", 220f)]
    [InlineData("C4", 261.63f)]
    [InlineData("C#5", 554.37f)]
    [InlineData("Bb3", 233.08f)]
    [InlineData("E2", 82.41f)]
    [InlineData("B0", 30.87f)]
    public void Note_names_give_equal_tempered_pitches(string name, float hz)
    {
        Assert.True(ScoreNotes.TryFrequency(name, out float got));
        Assert.Equal(hz, got, 0.02f);
    }

    [Theory]
    [InlineData("H4")]
    [InlineData("A")]
    [InlineData("A10")]
    [InlineData("Ax4")]
    [InlineData("4A")]
    [InlineData("")]
    public void Bad_note_names_are_refused(string name) => Assert.False(ScoreNotes.TryFrequency(name, out _));

    [Fact]
    public void Notes_follow_one_another_with_rests_and_chords_and_bad_tokens_are_named_and_skipped()
    {
        // A bad name with a readable length still takes its time: the chord starts at 1.5 and
        // lasts 2, Q4 uses one more beat, and the last note lands on 4.5. A4:x has no readable
        // length and adds nothing. Fault numbers count from 1 and include rests, which makes Q4
        // note 4.
        IReadOnlyList<string> faults = ScoreNotes.Parse("C4:1 -:0.5 E4+G4:2 Q4:1 A4:x A4:0.5", out IReadOnlyList<ScoreNote> notes);
        Assert.Equal(new[] { 0f, 1.5f, 4.5f }, notes.Select(n => n.StartBeat));
        Assert.Equal(2, notes[1].Frequencies.Length);
        Assert.Collection(faults, f => Assert.StartsWith("note 4 'Q4:1'", f), f => Assert.StartsWith("note 5 'A4:x'", f));
    }

    [Theory]
    [InlineData(Waveform.Sine, 440f)]
    [InlineData(Waveform.Square, 330f)]
    [InlineData(Waveform.Saw, 220f)]
    [InlineData(Waveform.Triangle, 880f)]
    public void Each_oscillator_sounds_at_its_frequency(Waveform wave, float hz)
    {
        float[] s = One(Tone(wave, hz));
        // Measuring from sample 2000 skips the attack and decay, so just the steady tone is
        // analysed.
        Assert.Equal(hz, Signal.PeakFrequency(s, Rate, 2000), 6f);
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.35f)]
    [InlineData(0.5f)]
    public void A_pulse_of_any_width_carries_no_offset(float duty)
    {
        // At 44100 samples a second, 441 Hz takes exactly 100 samples a cycle, so the window below
        // holds 400 whole cycles. A partial cycle would leave a mean of its own and look like an
        // offset.
        float[] s = One(Tone(Waveform.Square, 441f, hold: 1f, v => v.Duty = duty));
        // Whole cycles of the held part: their mean is the offset.
        int from = (int)(0.05f * Rate), count = 100 * 400;
        double mean = 0;
        for (int i = from; i < from + count; i++)
        {
            mean += s[i];
        }
        Assert.Equal(0.0, mean / count, 3);
        // Silence would also have a zero mean, so the pulse must be shown to sound.
        Assert.True(Signal.Rms(s, from, count) > 0.1f);
    }

    [Fact]
    public void A_pitch_sweep_falls_from_its_start_to_its_end_frequency()
    {
        float[] s = One(Tone(Waveform.Sine, 2000f, hold: 1f, v => v.FrequencyEnd = 250f));
        // A sine crosses zero twice a cycle, hence the halving. The late window starts 0.1 s
        // before the end and lasts 0.05 s, which keeps it clear of the 0.01 s release.
        float early = Signal.ZeroCrossingRate(s, Rate, 0, Rate / 20) / 2f;
        float late = Signal.ZeroCrossingRate(s, Rate, s.Length - Rate / 10, Rate / 20) / 2f;
        Assert.InRange(early, 1700f, 2100f);
        Assert.InRange(late, 220f, 330f);
    }

    [Fact]
    public void The_envelope_rises_holds_at_the_sustain_level_and_ends_silent_at_its_length()
    {
        var v = Tone(Waveform.Sine, 500f, hold: 0.3f, v =>
        {
            v.Attack = 0.1f;
            v.Decay = 0.1f;
            v.Sustain = 0.5f;
            v.Release = 0.2f;
            v.Delay = 0.05f;
        });
        // The stages add up to 0.05 + 0.1 + 0.1 + 0.3 + 0.2 = 0.75 s. The attack peaks at 0.15 s,
        // so the 10 ms window from 0.14 s catches the top, and 0.4 s lies inside the hold, which
        // runs from 0.25 to 0.55 s.
        float[] s = One(v);
        Assert.Equal(v.End, s.Length / (float)Rate, 0.001f);
        float atPeak = Signal.Rms(s, (int)(0.14f * Rate), Rate / 100);
        float held = Signal.Rms(s, (int)(0.4f * Rate), Rate / 100);
        Assert.Equal(0f, Signal.Rms(s, 0, (int)(0.05f * Rate)));
        // The ratio of the two levels is compared, so the voice's gain cancels out.
        Assert.Equal(0.5f, held / atPeak, 0.05f);
        Assert.True(Signal.Rms(s, s.Length - Rate / 100, Rate / 100) < held * 0.1f);
    }

    [Theory]
    [InlineData(FilterMode.LowPass, 500f, false)]
    [InlineData(FilterMode.HighPass, 6000f, true)]
    public void The_filter_keeps_one_side_of_its_cutoff(FilterMode mode, float cutoff, bool bright)
    {
        float[] plain = One(Tone(Waveform.Noise, 22050f));
        float[] filtered = One(Tone(Waveform.Noise, 22050f, set: v =>
        {
            v.Filter = mode;
            v.Cutoff = cutoff;
        }));
        float before = Signal.EnergyAbove(plain, Rate, 3000f, 4000);
        float after = Signal.EnergyAbove(filtered, Rate, 3000f, 4000);
        // Checks the unfiltered noise first, as the filter result means little without it. Noise
        // spread evenly up to 22050 Hz has 1 - 3000 / 22050 = 0.86 of its energy above 3 kHz,
        // inside this range.
        Assert.InRange(before, 0.8f, 0.95f);
        Assert.True(bright ? after > 0.97f : after < 0.05f, $"energy above 3 kHz: {before:0.###} unfiltered, {after:0.###} filtered");
    }

    [Fact]
    public void Repeats_sound_the_voice_again_at_their_interval()
    {
        float[] s = One(Tone(Waveform.Square, 300f, hold: 0.02f, v =>
        {
            v.Repeats = 3;
            v.RepeatEvery = 0.2f;
        }));
        // Three hits start at 0, 0.2 and 0.4 s, and each lasts 0.05 s, so the clip ends with the
        // last hit at 0.45 s. The windows below start 0.02 s into each hit, where its hold begins.
        Assert.Equal(0.4f + 0.05f, s.Length / (float)Rate, 0.002f);
        foreach (float at in new[] { 0.02f, 0.22f, 0.42f })
        {
            Assert.True(Signal.Rms(s, (int)(at * Rate), Rate / 200) > 0.1f, $"a hit at {at} s");
        }
        // The window from 0.1 to 0.12 s lies between the first two hits and must be silent.
        Assert.True(Signal.Rms(s, (int)(0.1f * Rate), Rate / 50) < 1e-4f);
    }

    [Fact]
    public void The_same_data_renders_the_same_samples_and_loud_mixes_keep_their_headroom()
    {
        var effect = new SoundEffectSpec { Voices = new[] { Tone(Waveform.Noise, 22050f, set: v => v.Gain = 1f), Tone(Waveform.Square, 100f, set: v => v.Gain = 1f) } };
        float[] a = Synth.Render(effect), b = Synth.Render(effect);
        Assert.Equal(a, b);
        // Two voices at full gain would overshoot when summed. The upper bound shows that the mix
        // is brought down, the lower one that it is not made needlessly quiet; 1e-6 allows for
        // rounding.
        Assert.InRange(Signal.Peak(a), 0.9f, Synth.Headroom + 1e-6f);
    }

    [Theory]
    [InlineData(0f, 4)]
    [InlineData(float.NaN, 4)]
    [InlineData(1e9f, 4)]
    [InlineData(120f, 100000)]
    public void Nonsense_times_give_a_clip_within_the_limit_rather_than_a_crash(float tempo, int bars)
    {
        float[] score = Synth.Render(new MusicScore
        {
            Tempo = tempo,
            Bars = bars,
            Tracks = new[] { new ScoreTrack { Notes = "A4:1" }, new ScoreTrack { Instrument = InstrumentKind.Hat, Pattern = "x", Step = 0.25f } },
        });
        // The tempo value is reused as a hold time, so the effect is tried with zero, NaN, a huge
        // length and a plain 120 s.
        float[] effect = Synth.Render(new SoundEffectSpec { Voices = new[] { Tone(Waveform.Saw, 200f, hold: tempo) } });
        // The lower bound rules out an empty clip. The upper one allows some seconds beyond the
        // limit, two for a score and one for an effect.
        Assert.InRange(score.Length, 1, (int)(Synth.MaxSeconds * Rate) + 2 * Rate);
        Assert.InRange(effect.Length, 1, (int)(Synth.MaxSeconds * Rate) + Rate);
        Assert.All(score, v => Assert.True(float.IsFinite(v)));
    }

    /// <summary>A drone that does not fit its loop in whole cycles: a low hum and rumble, where a cut clicks loudest.</summary>
    private static SynthVoice[] Drone(bool held) => new[]
    {
        Tone(Waveform.Sine, 97.3f, hold: 1f, v => { v.Held = held; v.Sustain = 1f; }),
        Tone(Waveform.Noise, 22050f, hold: 1f, v => { v.Held = held; v.Filter = FilterMode.LowPass; v.Cutoff = 300f; v.Gain = 0.8f; v.Seed = 4; }),
    };

    [Fact]
    public void A_looping_effect_wraps_without_a_click_where_a_plain_cut_clicks()
    {
        // The 97.3 Hz hum makes 97.3 × 0.77 = 74.9 cycles in this loop, so its end does not meet
        // its start by itself.
        float[] loop = Synth.Render(new SoundEffectSpec { Voices = Drone(held: true), Loop = true, LoopLength = 0.77f });
        Assert.Equal((int)(0.77f * Rate), loop.Length);
        // The same drone cut to the same length without the cross-fade: what the seam measure must catch.
        float[] cut = Synth.Render(new SoundEffectSpec { Voices = Drone(held: true), Loop = true, LoopLength = 0.77f + Synth.LoopFadeSeconds })
            .AsSpan(0, loop.Length).ToArray();
        // The seam is judged against the sound's own average step between samples, as a fixed
        // threshold would depend on loudness and pitch.
        float typicalStep = MeanStep(loop);
        Assert.True(MathF.Abs(loop[^1] - loop[0]) < 4f * typicalStep, $"seam step {MathF.Abs(loop[^1] - loop[0]):0.#####}, typical {typicalStep:0.#####}");
        Assert.InRange(Signal.SeamClick(loop, Rate), 0f, 3f);
        Assert.True(Signal.SeamClick(cut, Rate) > 10f, $"a plain cut measures {Signal.SeamClick(cut, Rate):0.#}");
    }

    [Fact]
    public void Hits_of_a_looping_effect_that_ring_past_its_end_sound_on_in_its_head()
    {
        // The hit starts at 0.9 s and decays for 0.3 s, so about 0.2 s of it falls past the 1 s
        // loop and has to be heard at the head.
        var hit = Tone(Waveform.Sine, 200f, hold: 0f, v =>
        {
            v.Delay = 0.9f;
            v.Attack = 0.001f;
            v.Decay = 0.3f;
            v.Sustain = 0f;
        });
        float[] loop = Synth.Render(new SoundEffectSpec { Voices = new[] { hit }, Loop = true, LoopLength = 1f });
        Assert.True(Signal.Rms(loop, 0, Rate / 20) > 0.05f, "the ring-out carries on at the head");
        Assert.InRange(Signal.SeamClick(loop, Rate), 0f, 3f);
    }

    /// <summary>
    /// Averages the absolute change between neighbouring samples. There is one step fewer than
    /// there are samples, so the array needs at least two.
    /// </summary>
    private static float MeanStep(float[] s)
    {
        double sum = 0;
        for (int i = 1; i < s.Length; i++)
        {
            sum += MathF.Abs(s[i] - s[i - 1]);
        }
        return (float)(sum / (s.Length - 1));
    }

    /// <summary>
    /// Two bars of four beats at 120 beats a minute make 8 × 0.5 = 4 s, the length the score tests
    /// count on.
    /// </summary>
    private static MusicScore Score(bool loop, params ScoreTrack[] tracks) => new() { Tempo = 120f, Bars = 2, Loop = loop, Tracks = tracks };

    [Fact]
    public void A_looping_score_is_exactly_its_bars_long_and_its_last_note_rings_into_its_head()
    {
        // Seven beats of rest put the note at 3.5 s, so it ends exactly at the 4 s mark and its
        // 0.4 s release falls wholly past the end.
        var lead = new ScoreTrack { Wave = Waveform.Triangle, Notes = "-:7 A3:1", Release = 0.4f, Gain = 0.5f };
        float[] loop = Synth.Render(Score(true, lead));
        Assert.Equal(4f * Rate, loop.Length);
        Assert.True(Signal.Rms(loop, 0, Rate / 20) > 0.02f, "the release of the last note is heard at the start");
        Assert.InRange(Signal.SeamClick(loop, Rate), 0f, 3f);
        // The same track without looping is the counter-check: the release lengthens the clip and
        // the head stays silent.
        float[] jingle = Synth.Render(Score(false, lead));
        Assert.True(jingle.Length > loop.Length, "a jingle lets its last note ring out at its end");
        Assert.True(Signal.Rms(jingle, 0, Rate / 20) < 1e-6f, "and starts silent");
    }

    [Fact]
    public void Score_notes_land_on_their_beats_at_their_pitch()
    {
        // A beat is 0.5 s, so A4 sounds from 0 to 0.5 s, the rest lasts until 1 s and E5 follows
        // until 2 s. Each window starts 0.1 s into its part, past the previous note's release.
        float[] s = Synth.Render(Score(false, new ScoreTrack { Wave = Waveform.Sine, Notes = "A4:1 -:1 E5:2", Gain = 0.5f, Release = 0.01f }));
        Assert.Equal(440f, Signal.PeakFrequency(s, Rate, Rate / 10, 8192), 6f);
        Assert.True(Signal.Rms(s, (int)(0.6f * Rate), Rate / 10) < 1e-4f, "the rest is silent");
        Assert.Equal(659.3f, Signal.PeakFrequency(s, Rate, (int)(1.1f * Rate), 8192), 6f);
    }

    [Fact]
    public void The_drums_are_a_falling_thump_a_snap_and_a_tick()
    {
        // Sixteen steps of half a beat fill the score's eight beats, so the one hit at the start
        // is measured without a second.
        float[] Drum(InstrumentKind k) => Synth.Render(Score(false, new ScoreTrack { Instrument = k, Pattern = "x...............", Step = 0.5f, Gain = 0.8f }));
        float[] kick = Drum(InstrumentKind.Kick), snare = Drum(InstrumentKind.Snare), hat = Drum(InstrumentKind.Hat);
        // The kick starts near 150 Hz and settles towards 45 Hz; most of it is gone within a quarter second.
        Assert.InRange(Signal.ZeroCrossingRate(kick, Rate, Rate / 200, Rate / 100) / 2f, 95f, 160f);
        Assert.InRange(Signal.ZeroCrossingRate(kick, Rate, Rate / 5, Rate / 20) / 2f, 40f, 60f);
        Assert.InRange(Signal.DecayTime(kick, Rate, 0.25f), 0.12f, 0.35f);
        Assert.InRange(Signal.DecayTime(snare, Rate, 0.25f), 0.04f, 0.2f);
        Assert.InRange(Signal.DecayTime(hat, Rate, 0.25f), 0.005f, 0.06f);
        Assert.True(Signal.EnergyAbove(hat, Rate, 5000f, 0, 2048) > 0.8f, "the hat is all hiss");
        Assert.True(Signal.EnergyAbove(kick, Rate, 500f, 0, 8192) < 0.05f, "the kick is all thump");
    }
}
