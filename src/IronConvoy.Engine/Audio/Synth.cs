namespace IronConvoy.Engine;

/// <summary>
/// Renders sound effects and music scores to float samples at 44.1 kHz, mono, into <see cref="AudioClip"/>s. The
/// same data always gives the same samples (noise comes from each voice's seed). Loops come out seamless: a looping
/// effect renders a little past its end and cross-fades that tail into its head; a looping score folds the notes
/// that ring past its last bar into its first.
/// </summary>
public static class Synth
{
    public const int SampleRate = 44100;

    /// <summary>Longest clip rendered; data asking for more is cut here.</summary>
    public const float MaxSeconds = 60f;

    /// <summary>Cross-fade of a looping effect's seam.</summary>
    public const float LoopFadeSeconds = 0.05f;

    /// <summary>Peak level a rendered clip is held under.</summary>
    public const float Headroom = 0.95f;

    public static AudioClip Clip(string name, SoundEffectSpec effect) => new(name, Render(effect), SampleRate);

    public static AudioClip Clip(string name, MusicScore score) => new(name, Render(score), SampleRate);

    /// <summary>A clip of silence, the stand-in for a sound whose data could not be used.</summary>
    public static AudioClip Silent(string name, float seconds = 0.1f) =>
        new(name, new float[Math.Max(1, (int)(seconds * SampleRate))], SampleRate);

    public static float[] Render(SoundEffectSpec effect)
    {
        if (effect.Loop)
        {
            int length = Math.Max(2, Samples(effect.LoopLength));
            int fade = Math.Min(Samples(LoopFadeSeconds), length / 2);
            float ring = 0f;
            foreach (SynthVoice v in effect.Voices)
            {
                ring = v.Held ? ring : MathF.Max(ring, v.End);
            }
            var held = new float[length + fade];
            var rung = new float[length + Samples(ring) + 1];
            foreach (SynthVoice v in effect.Voices)
            {
                if (v.Held)
                {
                    Tone.Of(v, held.Length / (float)SampleRate, looping: true).Render(held, 0, held.Length);
                }
                else
                {
                    RenderRepeats(v, rung);
                }
            }
            CrossFadeTail(held, length, fade);
            var loop = new float[length];
            for (int i = 0; i < length; i++)
            {
                loop[i] = held[i];
            }
            for (int i = 0; i < rung.Length; i++)
            {
                loop[i % length] += rung[i];
            }
            return Finish(loop, effect.Volume);
        }
        float end = 0f;
        foreach (SynthVoice v in effect.Voices)
        {
            end = MathF.Max(end, v.End);
        }
        var samples = new float[Math.Max(1, Samples(end))];
        foreach (SynthVoice v in effect.Voices)
        {
            RenderRepeats(v, samples);
        }
        return Finish(samples, effect.Volume);
    }

    private static void RenderRepeats(SynthVoice v, float[] into)
    {
        int repeats = Math.Clamp(v.Repeats, 1, 256);
        for (int r = 0; r < repeats; r++)
        {
            var tone = Tone.Of(v, v.Duration, looping: false);
            // Each repeat its own noise, so a burst of shots is not one sample copied.
            tone.Seed += (uint)r * 7919u;
            tone.Render(into, Samples(v.Delay + r * v.RepeatEvery), Samples(v.Duration));
        }
    }

    /// <summary>
    /// How many samples rendering <paramref name="effect"/> makes: every repeat of every voice, and the clip itself.
    /// A budget over all sounds is counted in these.
    /// </summary>
    public static long Work(SoundEffectSpec effect)
    {
        long work = 0;
        float end = effect.Loop ? effect.LoopLength : 0f;
        foreach (SynthVoice v in effect.Voices)
        {
            work += (long)Math.Clamp(v.Repeats, 1, 256) * Samples(v.Held && effect.Loop ? effect.LoopLength : v.Duration);
            end = MathF.Max(end, v.End);
        }
        return work + Samples(end);
    }

    /// <summary>How many samples rendering <paramref name="score"/> makes: one pass over the whole score per track and per chord voice.</summary>
    public static long Work(MusicScore score)
    {
        (List<(ScoreTrack Track, int ChordVoice)> jobs, int bufLength, _) = Plan(score);
        return (long)(jobs.Count + 1) * bufLength;
    }

    /// <summary>The passes a score takes (a track, or one voice of a track's chords, each), and the buffer they share.</summary>
    private static (List<(ScoreTrack Track, int ChordVoice)> Jobs, int BufLength, int Length) Plan(MusicScore score)
    {
        int length = Math.Max(1, Samples(score.Length));
        // Room for the longest ring-out past the last bar.
        float tailSeconds = 0.1f;
        foreach (ScoreTrack t in score.Tracks)
        {
            tailSeconds = MathF.Max(tailSeconds, t.Release + t.Decay + Drum.Length);
        }
        int bufLength = length + Samples(tailSeconds) + 1;
        var jobs = new List<(ScoreTrack Track, int ChordVoice)>();
        foreach (ScoreTrack track in score.Tracks)
        {
            int voices = 1;
            if (track.Instrument == InstrumentKind.Tone)
            {
                ScoreNotes.Parse(track.Notes, out IReadOnlyList<ScoreNote> parsed);
                voices = parsed.Count == 0 ? 0 : parsed.Max(n => n.Frequencies.Length);
            }
            for (int v = 0; v < voices; v++)
            {
                jobs.Add((track, v));
            }
        }
        return (jobs, bufLength, length);
    }

    public static float[] Render(MusicScore score)
    {
        (List<(ScoreTrack Track, int ChordVoice)> jobs, int bufLength, int length) = Plan(score);
        float beat = score.SecondsPerBeat;
        float totalBeats = score.Bars * score.BeatsPerBar;
        // The passes run side by side a batch at a time, each into a scratch buffer of its own, and are mixed into the
        // score as each batch ends, in a fixed order: the result is the same however the threads ran, and the memory
        // is a batch of buffers, not one per pass (a chord of many pitches would otherwise keep one each).
        int width = Math.Clamp(Environment.ProcessorCount, 1, 16);
        var scratch = new float[Math.Min(width, Math.Max(1, jobs.Count))][];
        var buf = new float[bufLength];
        for (int first = 0; first < jobs.Count; first += scratch.Length)
        {
            int batch = Math.Min(scratch.Length, jobs.Count - first);
            int from = first;
            Parallel.For(0, batch, k =>
            {
                float[] part = scratch[k] ??= new float[bufLength];
                Array.Clear(part);
                RenderTrack(jobs[from + k].Track, jobs[from + k].ChordVoice, part, beat, totalBeats);
            });
            for (int k = 0; k < batch; k++)
            {
                float[] part = scratch[k];
                for (int i = 0; i < buf.Length; i++)
                {
                    buf[i] += part[i];
                }
            }
        }
        float[] outSamples;
        if (score.Loop)
        {
            outSamples = new float[length];
            Array.Copy(buf, outSamples, length);
            for (int i = length; i < buf.Length; i++)
            {
                outSamples[(i - length) % length] += buf[i];
            }
        }
        else
        {
            // A jingle ends when its last note has rung out.
            int last = buf.Length - 1;
            while (last > length && MathF.Abs(buf[last]) < 1e-4f)
            {
                last--;
            }
            outSamples = new float[last + 1];
            Array.Copy(buf, outSamples, outSamples.Length);
        }
        return Finish(outSamples, score.Volume);
    }

    /// <summary>One track of a score into <paramref name="buf"/>: of a tone track, the <paramref name="chordVoice"/>-th pitch of each note.</summary>
    private static void RenderTrack(ScoreTrack track, int chordVoice, float[] buf, float beat, float totalBeats)
    {
        if (track.Instrument == InstrumentKind.Tone)
        {
            ScoreNotes.Parse(track.Notes, out IReadOnlyList<ScoreNote> notes);
            uint seed = (uint)chordVoice * 1000u + 1u;
            foreach (ScoreNote n in notes)
            {
                if (n.StartBeat >= totalBeats)
                {
                    break;
                }
                if (chordVoice >= n.Frequencies.Length)
                {
                    continue;
                }
                float held = n.Beats * beat * Math.Clamp(track.Gate, 0.05f, 1f);
                Tone tone = Tone.Of(track, n.Frequencies[chordVoice], held, seed++);
                tone.Render(buf, Samples(n.StartBeat * beat), Samples(tone.Duration));
            }
            return;
        }
        float step = MathF.Max(track.Step, 1f / 64f);
        string pattern = track.Pattern;
        if (pattern.Length == 0)
        {
            return;
        }
        int hits = (int)Math.Min(MathF.Ceiling(totalBeats / step), int.MaxValue / 2);
        for (int i = 0; i < hits; i++)
        {
            float at = i * step * beat;
            if (!(at < MaxSeconds) || Samples(at) >= buf.Length - 1)
            {
                break;
            }
            char c = pattern[i % pattern.Length];
            if (c is 'x' or 'X')
            {
                Drum.Render(track.Instrument, buf, Samples(at), track.Gain * (c == 'X' ? 1.4f : 1f), (uint)(i + 1));
            }
        }
    }

    /// <summary>Mixes the <paramref name="fade"/> samples after <paramref name="length"/> into the head, equal-power.</summary>
    private static void CrossFadeTail(float[] buf, int length, int fade)
    {
        for (int i = 0; i < fade; i++)
        {
            float x = (i + 0.5f) / fade;
            float fadeIn = MathF.Sin(x * MathF.PI * 0.5f);
            float fadeOut = MathF.Cos(x * MathF.PI * 0.5f);
            buf[i] = buf[i] * fadeIn + buf[length + i] * fadeOut;
        }
    }

    private static float[] Finish(float[] samples, float volume)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        float scale = Math.Clamp(volume, 0f, 1f);
        if (peak * scale > Headroom)
        {
            scale = Headroom / peak;
        }
        if (scale != 1f)
        {
            for (int i = 0; i < samples.Length; i++)
            {
                samples[i] *= scale;
            }
        }
        return samples;
    }

    /// <summary>Samples in <paramref name="seconds"/>, kept within the longest clip (NaN counts as none).</summary>
    internal static int Samples(float seconds) => float.IsNaN(seconds) ? 0 : (int)(Math.Clamp(seconds, 0f, MaxSeconds) * SampleRate);

    /// <summary>Noise from a fixed seed: xorshift, −1 to 1.</summary>
    internal struct NoiseSource
    {
        private uint _state;

        public NoiseSource(uint seed) => _state = seed == 0 ? 0x9E3779B9u : seed * 0x9E3779B9u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return _state / (float)uint.MaxValue * 2f - 1f;
        }
    }

    /// <summary>A resonant state-variable filter (trapezoidal, stable up to half the sample rate).</summary>
    internal struct Svf
    {
        private float _ic1, _ic2, _a1, _a2, _a3, _k;

        public void Tune(float cutoff, float q)
        {
            float fc = Math.Clamp(cutoff, 10f, SampleRate * 0.45f);
            float g = MathF.Tan(MathF.PI * fc / SampleRate);
            _k = 1f / MathF.Max(q, 0.1f);
            _a1 = 1f / (1f + g * (g + _k));
            _a2 = g * _a1;
            _a3 = g * _a2;
        }

        public float Process(float v0, FilterMode mode)
        {
            float v3 = v0 - _ic2;
            float v1 = _a1 * _ic1 + _a2 * v3;
            float v2 = _ic2 + _a2 * _ic1 + _a3 * v3;
            _ic1 = 2f * v1 - _ic1;
            _ic2 = 2f * v2 - _ic2;
            return mode switch
            {
                FilterMode.LowPass => v2,
                FilterMode.BandPass => v1,
                FilterMode.HighPass => v0 - _k * v1 - v2,
                _ => v0,
            };
        }
    }

    /// <summary>One sounding of an oscillator with its envelope and filter, added into a buffer.</summary>
    private struct Tone
    {
        public Waveform Wave;
        public float Frequency, FrequencyEnd, Duty, Detune;
        public float Attack, Decay, Sustain, Hold, Release, Gain;
        public float VibratoDepth, VibratoRate, TremoloDepth, TremoloRate;
        public FilterMode Filter;
        public float Cutoff, CutoffEnd, Resonance;
        public uint Seed;
        public bool Looping;

        public readonly float Duration => Attack + Decay + Hold + Release;

        public static Tone Of(SynthVoice v, float seconds, bool looping) => new()
        {
            Wave = v.Wave,
            Frequency = v.Frequency,
            FrequencyEnd = v.FrequencyEnd ?? v.Frequency,
            Duty = v.Duty,
            Detune = v.Detune,
            Attack = looping ? 0f : v.Attack,
            Decay = looping ? 0f : v.Decay,
            Sustain = v.Sustain,
            Hold = looping ? seconds : v.Hold,
            Release = looping ? 0f : v.Release,
            Gain = v.Gain,
            VibratoDepth = v.VibratoDepth,
            VibratoRate = v.VibratoRate,
            TremoloDepth = v.TremoloDepth,
            TremoloRate = v.TremoloRate,
            Filter = v.Filter,
            Cutoff = v.Cutoff,
            CutoffEnd = v.CutoffEnd ?? v.Cutoff,
            Resonance = v.Resonance,
            Seed = v.Seed,
            Looping = looping,
        };

        public static Tone Of(ScoreTrack t, float hz, float held, uint seed) => new()
        {
            Wave = t.Wave,
            Frequency = hz,
            FrequencyEnd = hz,
            Duty = t.Duty,
            Detune = t.Detune,
            Attack = MathF.Min(t.Attack, held),
            Decay = MathF.Min(t.Decay, MathF.Max(0f, held - t.Attack)),
            Sustain = t.Sustain,
            Hold = MathF.Max(0f, held - t.Attack - t.Decay),
            Release = t.Release,
            Gain = t.Gain,
            VibratoDepth = t.VibratoDepth,
            VibratoRate = t.VibratoRate,
            Filter = t.Filter,
            Cutoff = t.Cutoff,
            CutoffEnd = t.Cutoff,
            Resonance = t.Resonance,
            Seed = seed,
        };

        /// <summary>Adds <paramref name="count"/> samples of the tone into <paramref name="buf"/> from <paramref name="start"/>.</summary>
        public readonly void Render(float[] buf, int start, int count)
        {
            if (start >= buf.Length || count <= 0)
            {
                return;
            }
            count = Math.Min(count, buf.Length - start);
            float dt = 1f / SampleRate;
            float f0 = MathF.Max(Frequency, 1f);
            float f1 = MathF.Max(FrequencyEnd, 1f);
            float total = MathF.Max(Looping ? count * dt : Duration, dt);
            // Exponential sweeps, stepped per sample by a constant ratio.
            float sweep = MathF.Pow(f1 / f0, 1f / (total * SampleRate));
            float c0 = MathF.Max(Cutoff, 10f);
            float cutSweep = MathF.Pow(MathF.Max(CutoffEnd, 10f) / c0, 1f / (total * SampleRate));
            float detuneRatio = MathF.Pow(2f, Detune / 1200f);
            float duty = Math.Clamp(Duty, 0.05f, 0.95f);
            var noise = new NoiseSource(Seed);
            var filter = new Svf();
            float cutoff = c0;
            filter.Tune(cutoff, Resonance);
            float f = f0, phase = 0f, phase2 = 0.25f, held = 0f, vibrato = 1f, tremolo = 1f;
            float sustain = Math.Clamp(Sustain, 0f, 1f);
            for (int i = 0; i < count; i++)
            {
                float t = i * dt;
                // The slow modulations move little within a millisecond: worked out every 16 samples.
                if ((i & 15) == 0)
                {
                    vibrato = VibratoDepth == 0f ? 1f : MathF.Pow(2f, VibratoDepth * MathF.Sin(2f * MathF.PI * VibratoRate * t) / 12f);
                    tremolo = TremoloDepth == 0f ? 1f
                        : 1f - Math.Clamp(TremoloDepth, 0f, 1f) * (0.5f - 0.5f * MathF.Cos(2f * MathF.PI * TremoloRate * t));
                }
                float fNow = f * vibrato;
                float step = fNow * dt;
                float s;
                if (Wave == Waveform.Noise)
                {
                    // Below half the sample rate, noise holds each value for one cycle: the frequency sets its colour.
                    phase += step;
                    if (phase >= 1f || step >= 0.5f)
                    {
                        phase -= MathF.Floor(phase);
                        held = noise.Next();
                    }
                    s = held;
                }
                else
                {
                    s = Osc(Wave, phase, step, duty);
                    phase += step;
                    phase -= MathF.Floor(phase);
                    if (Detune != 0f)
                    {
                        float step2 = step * detuneRatio;
                        s = 0.5f * (s + Osc(Wave, phase2, step2, duty));
                        phase2 += step2;
                        phase2 -= MathF.Floor(phase2);
                    }
                }
                if (Filter != FilterMode.None)
                {
                    if (cutSweep != 1f && (i & 31) == 0)
                    {
                        filter.Tune(cutoff, Resonance);
                    }
                    s = filter.Process(s, Filter);
                    cutoff *= cutSweep;
                }
                float env = (Looping ? sustain : Envelope(t, sustain)) * tremolo;
                buf[start + i] += s * env * Gain;
                f *= sweep;
            }
        }

        private readonly float Envelope(float t, float sustain)
        {
            if (t < Attack)
            {
                return t / Attack;
            }
            t -= Attack;
            if (t < Decay)
            {
                return 1f - (1f - sustain) * (t / Decay);
            }
            t -= Decay;
            if (t < Hold)
            {
                return sustain;
            }
            t -= Hold;
            return Release <= 0f || t >= Release ? 0f : sustain * (1f - t / Release);
        }
    }

    /// <summary>One cycle of a waveform at <paramref name="phase"/> (0 to 1); saw and square are band-limited at their steps.</summary>
    internal static float Osc(Waveform wave, float phase, float step, float duty)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Waveform.Saw:
                return 2f * phase - 1f - PolyBlep(phase, step);
            case Waveform.Square:
            {
                float s = phase < duty ? 1f : -1f;
                s += PolyBlep(phase, step);
                float down = phase - duty;
                down -= MathF.Floor(down);
                // A narrow pulse is mostly low: its mean is taken off, so the sound carries no offset to thump in and out.
                return s - PolyBlep(down, step) - (2f * duty - 1f);
            }
            default:
                return 0f;
        }
    }

    /// <summary>The correction that rounds off a unit step at phase 0, so hard edges do not alias.</summary>
    private static float PolyBlep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    /// <summary>The drum kit of the scores.</summary>
    private static class Drum
    {
        public const float Length = 0.5f;

        /// <summary>A half-millisecond rise, so a hit starts with a snap rather than a step.</summary>
        private static float Onset(float t) => MathF.Min(1f, t / 0.0005f);

        /// <summary>How long each drum rings before it is below hearing.</summary>
        private static float LengthOf(InstrumentKind kind) => kind switch
        {
            InstrumentKind.Kick => Length,
            InstrumentKind.Snare => 0.35f,
            _ => 0.15f,
        };

        public static void Render(InstrumentKind kind, float[] buf, int start, float gain, uint seed)
        {
            int count = Math.Min(Samples(LengthOf(kind)), buf.Length - start);
            var noise = new NoiseSource(seed * 2654435761u);
            var filter = new Svf();
            float dt = 1f / SampleRate;
            switch (kind)
            {
                case InstrumentKind.Kick:
                {
                    float phase = 0f;
                    for (int i = 0; i < count; i++)
                    {
                        float t = i * dt;
                        // The pitch falls from 150 Hz to 45 Hz in a few tens of milliseconds: the thump.
                        float f = 45f + 105f * MathF.Exp(-t / 0.035f);
                        phase += f * dt;
                        float click = t < 0.004f ? noise.Next() * (1f - t / 0.004f) * 0.3f * Onset(t) : 0f;
                        buf[start + i] += gain * (MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.16f) + click);
                    }
                    break;
                }
                case InstrumentKind.Snare:
                {
                    filter.Tune(3000f, 0.8f);
                    float phase = 0f;
                    for (int i = 0; i < count; i++)
                    {
                        float t = i * dt;
                        phase += 185f * dt;
                        float body = MathF.Sin(2f * MathF.PI * phase) * MathF.Exp(-t / 0.05f) * 0.5f;
                        float rattle = filter.Process(noise.Next(), FilterMode.BandPass) * MathF.Exp(-t / 0.08f) * 1.2f;
                        buf[start + i] += gain * (body + rattle) * Onset(t);
                    }
                    break;
                }
                case InstrumentKind.Hat:
                {
                    filter.Tune(7500f, 0.707f);
                    for (int i = 0; i < count; i++)
                    {
                        float t = i * dt;
                        buf[start + i] += gain * filter.Process(noise.Next(), FilterMode.HighPass) * MathF.Exp(-t / 0.022f) * Onset(t);
                    }
                    break;
                }
                default:
                    break;
            }
        }
    }
}
