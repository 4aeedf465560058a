/*
 * Checks a sound file after it has been read, reporting each fault to the ContentReport at its own
 * path instead of throwing. The rules in All work independently: OneKind settles which half of the
 * file is present, while Effect and Score each pass over a half that is absent and hand list items
 * to Voice, Track and Fits. Those helpers read items without null tests, so null items must have
 * been caught beforehand, which is the work of NullItems. A fault does not end a rule, so one run
 * can list several.
 */
using IronConvoy.Engine;

namespace IronConvoy.Game.Content;

/// <summary>
/// One sound of the game as written in content/sound/NAME.json (content/sound/README.md): a sound effect or a music
/// score, rendered by the engine's synthesiser. The engine's own parameter types are read as they are.
/// </summary>
public sealed record SoundFile
{
    public SoundEffectSpec? Effect { get; set; }
    public MusicScore? Score { get; set; }
}

/// <summary>
/// The ranges a sound file's numbers keep: audible frequencies, times that keep a clip within the synthesiser's
/// limit, gains of at most 1, and lists small enough that rendering stays quick.
/// </summary>
public static class SoundChecks
{
    public const double MinFrequency = 10, MaxFrequency = 20000;
    public const double MaxTime = 20, MaxLoop = 30;
    public const int MaxVoices = 16, MaxRepeats = 64, MaxTracks = 12, MaxBars = 64, MaxNotesText = 4000;

    public static readonly IReadOnlyList<ContentRule<SoundFile>> All = new ContentRule<SoundFile>[] { OneKind, Effect, Score };

    public static void OneKind(SoundFile file, ContentReport r)
    {
        // The two tests are equal when both parts are missing or both are present, so one
        // comparison catches either case. Effect and Score stay silent about a missing part and
        // leave it to this rule.
        if ((file.Effect == null) == (file.Score == null))
        {
            r.Fault(ContentPath.Root, "a sound file gives either \"effect\" or \"score\", one of them");
        }
    }

    public static void Effect(SoundFile file, ContentReport r)
    {
        if (file.Effect is not { } fx)
        {
            return;
        }
        const string at = "$.effect";
        r.Range(at + ".volume", fx.Volume, 0, 1);
        r.Range(at + ".loopLength", fx.LoopLength, 0.1, MaxLoop);
        if (fx.Voices.Length == 0)
        {
            r.Fault(at + ".voices", "an effect needs at least one voice");
        }
        r.Count(at + ".voices", fx.Voices, MaxVoices);
        for (int i = 0; i < fx.Voices.Length; i++)
        {
            Voice(ContentPath.Index(at + ".voices", i), fx.Voices[i], r);
        }
    }

    private static void Voice(string at, SynthVoice v, ContentReport r)
    {
        Known(at + ".wave", v.Wave, r);
        Known(at + ".filter", v.Filter, r);
        // Half the sample rate is the highest pitch sampled sound can carry; anything above it
        // would fold back as a different, lower tone. The filter cutoffs below use the fixed
        // MaxFrequency instead.
        r.Range(at + ".frequency", v.Frequency, MinFrequency, Synth.SampleRate / 2.0);
        r.Range(at + ".frequencyEnd", v.FrequencyEnd, MinFrequency, Synth.SampleRate / 2.0);
        r.Range(at + ".cutoff", v.Cutoff, MinFrequency, MaxFrequency);
        r.Range(at + ".cutoffEnd", v.CutoffEnd, MinFrequency, MaxFrequency);
        r.Range(at + ".resonance", v.Resonance, 0.1, 30);
        r.Range(at + ".duty", v.Duty, 0.05, 0.95);
        r.Range(at + ".detune", v.Detune, -100, 100);
        r.Range(at + ".gain", v.Gain, 0, 1);
        r.Range(at + ".sustain", v.Sustain, 0, 1);
        r.Range(at + ".tremoloDepth", v.TremoloDepth, 0, 1);
        r.Range(at + ".vibratoDepth", v.VibratoDepth, 0, 12);
        r.Range(at + ".vibratoRate", v.VibratoRate, 0, 50);
        r.Range(at + ".tremoloRate", v.TremoloRate, 0, 50);
        // These five times share one range; each name is paired with its value so that a fault
        // points at the exact field.
        foreach ((string name, float value) in new[] { ("delay", v.Delay), ("attack", v.Attack), ("decay", v.Decay), ("hold", v.Hold), ("release", v.Release) })
        {
            r.Range(at + "." + name, value, 0, MaxTime);
        }
        r.Range(at + ".repeats", v.Repeats, 1, MaxRepeats);
        r.Range(at + ".repeatEvery", v.RepeatEvery, 0.001, MaxTime);
    }

    public static void Score(SoundFile file, ContentReport r)
    {
        if (file.Score is not { } score)
        {
            return;
        }
        const string at = "$.score";
        // Stays true only if tempo, beats per bar and bars are all in range. The &= operator does
        // not short-circuit, so all three are checked and reported even after the first fails.
        bool timed = r.Range(at + ".tempo", score.Tempo, 20, 400);
        timed &= r.Range(at + ".beatsPerBar", score.BeatsPerBar, 1, 16);
        timed &= r.Range(at + ".bars", score.Bars, 1, MaxBars);
        r.Range(at + ".volume", score.Volume, 0, 1);
        // The length is judged only from numbers already found in range; otherwise one bad tempo
        // would also be reported as a bad length.
        if (timed && score.Length > Synth.MaxSeconds)
        {
            r.Fault(at + ".bars", $"{score.Bars} bars at {score.Tempo:0.#} beats a minute last {score.Length:0.#} s, more than the {Synth.MaxSeconds:0} allowed");
        }
        if (score.Tracks.Length == 0)
        {
            r.Fault(at + ".tracks", "a score needs at least one track");
        }
        r.Count(at + ".tracks", score.Tracks, MaxTracks);
        for (int i = 0; i < score.Tracks.Length; i++)
        {
            string track = ContentPath.Index(at + ".tracks", i);
            Track(track, score.Tracks[i], r);
            if (timed)
            {
                Fits(track, score, score.Tracks[i], r);
            }
        }
    }

    /// <summary>A track that runs longer than its score is cut off; one that stops short of a loop's end leaves a hole every time round.</summary>
    private static void Fits(string at, MusicScore score, ScoreTrack t, ContentReport r)
    {
        // Callers reach this only with the score's timing in range, so BeatsPerBar is at least 1
        // and can be divided by below.
        float beats = score.Bars * score.BeatsPerBar;
        if (t.Instrument == InstrumentKind.Tone)
        {
            // The faults Parse returns are dropped here because Track has already reported them
            // for the same text.
            ScoreNotes.Parse(t.Notes, out IReadOnlyList<ScoreNote> notes, out float total);
            // The thousandth of a beat absorbs float rounding in summed note lengths. With 4 bars
            // of 4, the score is 16 beats: 17 beats of notes is always a fault, 15 only when the
            // score loops.
            if (notes.Count > 0 && (total > beats + 1e-3f || (score.Loop && total < beats - 1e-3f)))
            {
                r.Fault(at + ".notes", $"the notes last {total:0.###} beats; the score is {beats:0.###} ({score.Bars} bars of {score.BeatsPerBar})");
            }
        }
        else if (t.Pattern.Length > 0 && t.Step > 0)
        {
            float cycle = t.Pattern.Length * t.Step;
            float bars = cycle / score.BeatsPerBar;
            // Sixteen steps of 0.25 last 4 beats, one bar of 4, and pass; twelve last 0.75 of a
            // bar and fail. The second test catches cycles so short that they round to zero bars:
            // one step of 1/64 in a 16-beat bar is about 0.00098 bars, within the tolerance of 0.
            if (MathF.Abs(bars - MathF.Round(bars)) > 1e-3f || MathF.Round(bars) < 1f)
            {
                r.Fault(at + ".pattern", $"the pattern lasts {cycle:0.###} beats, not a whole number of {score.BeatsPerBar}-beat bars");
            }
        }
    }

    private static void Track(string at, ScoreTrack t, ContentReport r)
    {
        Known(at + ".instrument", t.Instrument, r);
        Known(at + ".wave", t.Wave, r);
        Known(at + ".filter", t.Filter, r);
        r.Range(at + ".gain", t.Gain, 0, 1);
        r.Range(at + ".sustain", t.Sustain, 0, 1);
        r.Range(at + ".gate", t.Gate, 0.05, 1);
        r.Range(at + ".duty", t.Duty, 0.05, 0.95);
        r.Range(at + ".detune", t.Detune, -100, 100);
        r.Range(at + ".attack", t.Attack, 0, 5);
        r.Range(at + ".decay", t.Decay, 0, 5);
        r.Range(at + ".release", t.Release, 0, 5);
        r.Range(at + ".vibratoDepth", t.VibratoDepth, 0, 12);
        r.Range(at + ".vibratoRate", t.VibratoRate, 0, 50);
        r.Range(at + ".cutoff", t.Cutoff, MinFrequency, MaxFrequency);
        r.Range(at + ".resonance", t.Resonance, 0.1, 30);
        r.Range(at + ".step", t.Step, 1.0 / 64, 16);
        r.Text(at + ".notes", t.Notes, MaxNotesText);
        r.Text(at + ".pattern", t.Pattern, 256);
        if (t.Instrument == InstrumentKind.Tone)
        {
            // Trimming makes text of only white space count as no notes.
            if (t.Notes.Trim().Length == 0)
            {
                r.Fault(at + ".notes", "a tone track needs notes");
            }
            foreach (string fault in ScoreNotes.Parse(t.Notes, out _))
            {
                r.Fault(at + ".notes", fault);
            }
        }
        else
        {
            if (t.Pattern.Length == 0)
            {
                r.Fault(at + ".pattern", "a drum track needs a pattern");
            }
            // Gives the index of the first character outside the set, or -1 when there is none, as
            // for an empty pattern. The message adds 1 so that positions count from one.
            int bad = t.Pattern.AsSpan().IndexOfAnyExcept("xX.");
            if (bad >= 0)
            {
                r.Fault(at + ".pattern", $"'{t.Pattern[bad]}' at {bad + 1} is not a hit (x, X) or a rest (.)");
            }
        }
    }

    /// <summary>
    /// An enum variable can hold a number that has no name, so its type alone does not prove the
    /// value is known. The message lists the names with a lower-case first letter, so Tone appears
    /// as "tone".
    /// </summary>
    private static void Known<TEnum>(string at, TEnum value, ContentReport r) where TEnum : struct, Enum
    {
        if (!Enum.IsDefined(value))
        {
            r.Fault(at, $"'{value}' is not one of {string.Join(", ", Enum.GetNames<TEnum>().Select(n => "\"" + char.ToLowerInvariant(n[0]) + n[1..] + "\""))}");
        }
    }
}
