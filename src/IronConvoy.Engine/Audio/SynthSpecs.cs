namespace IronConvoy.Engine;

/// <summary>The shape of an oscillator's cycle; <see cref="Noise"/> is white noise from a fixed seed.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,
    Noise,
}

/// <summary>What a voice's filter lets through around its cutoff.</summary>
public enum FilterMode
{
    None,
    LowPass,
    HighPass,
    BandPass,
}

/// <summary>
/// One voice of a sound effect: an oscillator with a pitch sweep and vibrato, an attack–decay–sustain–release
/// envelope, a resonant filter (its cutoff may sweep too) and repeats. Times in seconds, frequencies in hertz,
/// gains 0 to 1. Setters, so data readers can fill it.
/// </summary>
public sealed class SynthVoice
{
    public Waveform Wave { get; set; } = Waveform.Sine;

    /// <summary>Start frequency.</summary>
    public float Frequency { get; set; } = 440f;

    /// <summary>Frequency the pitch sweeps to over the voice's length (exponentially); null holds the pitch.</summary>
    public float? FrequencyEnd { get; set; }

    /// <summary>Pulse width of <see cref="Waveform.Square"/>, 0.05 to 0.95.</summary>
    public float Duty { get; set; } = 0.5f;

    /// <summary>A second oscillator this many cents above the first, mixed in equally (thickens a tone); 0 for none.</summary>
    public float Detune { get; set; }

    /// <summary>Seconds after the effect's start that the voice begins.</summary>
    public float Delay { get; set; }

    public float Attack { get; set; } = 0.005f;

    public float Decay { get; set; } = 0.05f;

    /// <summary>Level held after the decay, as a share of the peak.</summary>
    public float Sustain { get; set; } = 0.7f;

    /// <summary>How long the sustain level holds before the release.</summary>
    public float Hold { get; set; } = 0.1f;

    public float Release { get; set; } = 0.1f;

    public float Gain { get; set; } = 0.5f;

    /// <summary>Vibrato depth in semitones.</summary>
    public float VibratoDepth { get; set; }

    public float VibratoRate { get; set; } = 6f;

    /// <summary>Tremolo depth as a share of the level (0 none, 1 full), at <see cref="TremoloRate"/>.</summary>
    public float TremoloDepth { get; set; }

    public float TremoloRate { get; set; } = 8f;

    public FilterMode Filter { get; set; } = FilterMode.None;

    public float Cutoff { get; set; } = 2000f;

    /// <summary>Cutoff the filter sweeps to over the voice's length; null holds it.</summary>
    public float? CutoffEnd { get; set; }

    /// <summary>Filter resonance (Q); 0.707 is flat.</summary>
    public float Resonance { get; set; } = 0.707f;

    /// <summary>How many times the voice sounds in all (1 is once).</summary>
    public int Repeats { get; set; } = 1;

    /// <summary>Seconds from one repeat's start to the next.</summary>
    public float RepeatEvery { get; set; } = 0.1f;

    /// <summary>
    /// In a looping effect: the voice holds its sustain level through the whole loop (a drone), instead of sounding
    /// its envelope (and repeats) once per loop.
    /// </summary>
    public bool Held { get; set; }

    /// <summary>Seed of the noise, so the same data always gives the same sound.</summary>
    public uint Seed { get; set; } = 1;

    /// <summary>Length of one sounding of the voice: attack, decay, hold and release.</summary>
    public float Duration => Attack + Decay + Hold + Release;

    /// <summary>When its last repeat has faded.</summary>
    public float End => Delay + (Math.Max(1, Repeats) - 1) * RepeatEvery + Duration;
}

/// <summary>
/// A sound effect: voices mixed together. A looping effect lasts <see cref="LoopLength"/> seconds and loops without
/// a click: its held voices are cross-faded at the seam, its other voices ring on from the end into the head.
/// </summary>
public sealed class SoundEffectSpec
{
    public SynthVoice[] Voices { get; set; } = Array.Empty<SynthVoice>();

    public bool Loop { get; set; }

    /// <summary>Length of a looping effect; a one-shot lasts until its last voice ends.</summary>
    public float LoopLength { get; set; } = 1f;

    /// <summary>Overall level 0 to 1 after mixing.</summary>
    public float Volume { get; set; } = 1f;
}

/// <summary>What plays a score track's notes.</summary>
public enum InstrumentKind
{
    /// <summary>Pitched notes with the track's oscillator and envelope.</summary>
    Tone,

    /// <summary>A sine dropping fast in pitch: the bass drum.</summary>
    Kick,

    /// <summary>A tone and band-passed noise snapping off: the snare.</summary>
    Snare,

    /// <summary>High-passed noise, very short: the closed hi-hat.</summary>
    Hat,
}

/// <summary>
/// One track of a score. A tone track plays <see cref="Notes"/>: tokens "NAME:BEATS" separated by spaces, the name
/// a pitch ("C4", "F#3", "Bb2"), a chord of pitches joined by "+" ("C4+E4+G4") or "-" for a rest. A drum track plays
/// <see cref="Pattern"/>: one character per <see cref="Step"/> beats, "x" a hit, "X" an accented hit, "." silence;
/// the pattern repeats to the score's end.
/// </summary>
public sealed class ScoreTrack
{
    public InstrumentKind Instrument { get; set; } = InstrumentKind.Tone;

    public Waveform Wave { get; set; } = Waveform.Square;

    public float Duty { get; set; } = 0.5f;

    public float Detune { get; set; }

    public string Notes { get; set; } = "";

    public string Pattern { get; set; } = "";

    public float Step { get; set; } = 0.25f;

    public float Gain { get; set; } = 0.3f;

    public float Attack { get; set; } = 0.01f;

    public float Decay { get; set; } = 0.1f;

    public float Sustain { get; set; } = 0.6f;

    public float Release { get; set; } = 0.08f;

    /// <summary>Share of a note's beats that it is held before its release.</summary>
    public float Gate { get; set; } = 0.85f;

    public float VibratoDepth { get; set; }

    public float VibratoRate { get; set; } = 5.5f;

    public FilterMode Filter { get; set; } = FilterMode.None;

    public float Cutoff { get; set; } = 3000f;

    public float Resonance { get; set; } = 0.707f;
}

/// <summary>
/// A short piece of music: a tempo, a number of bars and tracks (melody, bass, drums). A looping score is exactly
/// its bars long and notes that ring past the end sound on in its head, so it loops without a seam.
/// </summary>
public sealed class MusicScore
{
    public float Tempo { get; set; } = 120f;

    public int BeatsPerBar { get; set; } = 4;

    public int Bars { get; set; } = 4;

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public ScoreTrack[] Tracks { get; set; } = Array.Empty<ScoreTrack>();

    public float SecondsPerBeat => 60f / Tempo;

    /// <summary>Length of the bars in seconds.</summary>
    public float Length => Bars * BeatsPerBar * SecondsPerBeat;
}
