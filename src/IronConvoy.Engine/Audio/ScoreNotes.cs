using System.Globalization;

namespace IronConvoy.Engine;

/// <summary>A note of a score track: when it starts and how long it lasts in beats, and its pitches (more than one for a chord).</summary>
public readonly record struct ScoreNote(float StartBeat, float Beats, float[] Frequencies);

/// <summary>
/// Reads a tone track's notes ("C4:1 E4+G4:0.5 -:2") and note names ("A4" is 440 Hz, "C#5", "Bb3"; octaves 0 to 9).
/// A bad token is reported with its position and skipped, so one slip does not silence the track.
/// </summary>
public static class ScoreNotes
{
    private static readonly int[] Semitones = { 9, 11, 0, 2, 4, 5, 7 };

    /// <summary>The frequency of a note name, or false when it is not one.</summary>
    public static bool TryFrequency(string name, out float hz)
    {
        hz = 0f;
        if (name.Length < 2)
        {
            return false;
        }
        char letter = char.ToUpperInvariant(name[0]);
        if (letter is < 'A' or > 'G')
        {
            return false;
        }
        int semitone = Semitones[letter - 'A'];
        int at = 1;
        if (name[at] == '#')
        {
            semitone++;
            at++;
        }
        else if (name[at] == 'b')
        {
            semitone--;
            at++;
        }
        if (at != name.Length - 1 || name[at] is < '0' or > '9')
        {
            return false;
        }
        int octave = name[at] - '0';
        int midi = (octave + 1) * 12 + semitone;
        hz = 440f * MathF.Pow(2f, (midi - 69) / 12f);
        return true;
    }

    /// <summary>Reads <paramref name="text"/>; returns the faults, each naming the token by its place (1 is the first).</summary>
    public static IReadOnlyList<string> Parse(string text, out IReadOnlyList<ScoreNote> notes) => Parse(text, out notes, out _);

    /// <summary>As <see cref="Parse(string, out IReadOnlyList{ScoreNote})"/>, with the beats all the notes and rests last.</summary>
    public static IReadOnlyList<string> Parse(string text, out IReadOnlyList<ScoreNote> notes, out float beats)
    {
        var faults = new List<string>();
        var list = new List<ScoreNote>();
        beats = 0f;
        string[] tokens = text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        for (int i = 0; i < tokens.Length; i++)
        {
            string token = tokens[i];
            int colon = token.LastIndexOf(':');
            if (colon <= 0 || !float.TryParse(token.AsSpan(colon + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out float length)
                || !float.IsFinite(length) || length <= 0f || length > 64f)
            {
                faults.Add($"note {i + 1} '{token}' is not NAME:BEATS with BEATS from 0 to 64");
                continue;
            }
            string names = token[..colon];
            if (names == "-")
            {
                beats += length;
                continue;
            }
            string[] parts = names.Split('+');
            var hz = new float[parts.Length];
            bool ok = true;
            for (int p = 0; p < parts.Length; p++)
            {
                if (!TryFrequency(parts[p], out hz[p]))
                {
                    faults.Add($"note {i + 1} '{token}': '{parts[p]}' is not a note name like C4, F#3 or Bb2");
                    ok = false;
                    break;
                }
            }
            if (ok)
            {
                list.Add(new ScoreNote(beats, length, hz));
            }
            beats += length;
        }
        notes = list;
        return faults;
    }
}
