/*
 * Follows the game's sounds from JSON text to rendered samples. Shipped files are matched with the
 * names in Sounds, rendered, and measured with Signal for length, level, loop seam and tone.
 * Damaged texts go through Sounds.Parse, which must place the fault, and through Sounds.Load,
 * which must log it and hand back a silent clip. Tests of loading put their own files into a
 * content folder before the first Load, because loaded clips are kept.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Testing;

namespace IronConvoy.Game.Tests.Content;

public class SoundContentTests
{
    /// <summary>
    /// Turns times into sample counts: Rate / 10 is a tenth of a second, Rate / 50 is 20 ms.
    /// </summary>
    private const int Rate = Synth.SampleRate;

    /// <summary>
    /// Worked out on each use, because the content root can be changed while the tests run.
    /// </summary>
    private static string Folder => Path.Combine(Resources.ContentRoot, Sounds.Folder);

    /// <summary>
    /// Gives the parsed file of a shipped sound; one that does not parse fails the calling test
    /// with its faults as the message.
    /// </summary>
    private static SoundFile Shipped(string name)
    {
        ContentRead<SoundFile> read = Sounds.Read(Sounds.PathOf(name), name);
        Assert.True(read.Value != null, string.Join("\n", read.Faults));
        return read.Value;
    }

    [Fact]
    public void Every_sound_file_is_one_the_game_names_and_every_name_has_a_clean_file()
    {
        string[] files = Directory.GetFiles(Folder, "*.json").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal).ToArray()!;
        // Comparing the two sorted lists catches both a file that no name uses and a name without
        // a file.
        Assert.Equal(Sounds.All.Order(StringComparer.Ordinal), files);
        var faults = Sounds.All.SelectMany(n => Sounds.Read(Sounds.PathOf(n), n).Faults).Select(f => f.ToString()).ToList();
        Assert.Empty(faults);
    }

    [Fact]
    public void The_shipped_sounds_render_well_inside_the_budget_of_all_sounds()
    {
        // A sound is either an effect or a score, so a file without an effect must have a score;
        // the reader refuses one with neither.
        long work = Sounds.All.Sum(n => Shipped(n) is { Effect: { } fx } ? Synth.Work(fx) : Synth.Work(Shipped(n).Score!));

        // The factor of ten holds the shipped sounds to under a tenth of the budget.
        Assert.True(work * 10 < Sounds.MaxRenderedSamples, $"the shipped sounds render {work} samples of the {Sounds.MaxRenderedSamples} all may take");
    }

    [Fact]
    public void A_score_of_one_chord_of_1300_pitches_is_refused_with_one_line_and_the_other_sounds_still_play()
    {
        // Under every limit of its own file: fewer than 4,000 characters of notes, one track, one minute.
        string chord = string.Join("+", Enumerable.Repeat("A4", 1300)) + ":20";
        // 1300 names of two characters, 1299 plus signs and ":20" come to 3902 characters.
        Assert.True(chord.Length < 4000);
        // Five bars of 4 beats match the chord's 20 beats, as a looping score must be filled
        // exactly; at tempo 20 they last 60 s. That leaves the cost of rendering 1300 pitches at
        // once as the reason to refuse it.
        string score = "{ \"score\": { \"tempo\": 20, \"beatsPerBar\": 4, \"bars\": 5, \"loop\": true, \"tracks\": [ { \"instrument\": \"tone\", \"notes\": \"" + chord + "\" } ] } }";
        using var copy = new ContentCopy();
        File.WriteAllText(Path.Combine(copy.Folder, Sounds.Folder, Sounds.mmSound + ".json"), score);
        var lines = new List<string>();
        using IDisposable listen = Log.Listen(lines.Add);

        AudioClip music = Sounds.Load(Sounds.mmSound);
        // Loaded after the refused score, to show that the refusal does not use up the budget for
        // later sounds.
        AudioClip click = Sounds.Load(Sounds.buttonClick);

        Assert.True(music.Length <= 0.1f, $"the chord rendered {music.Length} s");
        string refused = Assert.Single(lines, l => l.Contains("mmSound", StringComparison.Ordinal));
        Assert.StartsWith("sound/mmSound.json: rendering it takes ", refused, StringComparison.Ordinal);
        Assert.EndsWith("all sounds may render together; 'mmSound' is silent", refused, StringComparison.Ordinal);
        Assert.True(click.Length > 0.01f);
    }

    /// <summary>
    /// Each row gives a sound, its shortest and longest length in seconds, and whether it loops.
    /// </summary>
    public static TheoryData<string, float, float, bool> Lengths => new()
    {
        { Sounds.mmSound, 14f, 30f, true },
        { Sounds.gpSound, 10f, 30f, true },
        { Sounds.buttonClick, 0.01f, 0.15f, false },
        { Sounds.levelFail, 2f, 8f, false },
        { Sounds.levelComplete, 2f, 6f, false },
        { Sounds.explosion, 0.5f, 3f, false },
        { Sounds.trainBrake, 0.5f, 3f, true },
        { Sounds.miniGunSound, 0.3f, 1.5f, false },
        { Sounds.rocketLauncherSound, 0.4f, 2f, false },
        { Sounds.flyingSound, 1f, 4f, true },
        { Sounds.robotFiringSound, 0.1f, 1f, false },
        { Sounds.robotExplosion, 0.5f, 3f, false },
        { Sounds.convertSound, 0.8f, 2.5f, false },
        { Sounds.missileExplosion, 0.3f, 2f, false },
        { Sounds.trainRunning, 1f, 3f, true },
        { Sounds.trainEngine, 0.5f, 2f, true },
        { Sounds.trainHorn, 0.8f, 2f, false },
        { Sounds.trainStopping, 1f, 4f, false },
        { Sounds.trainDoors, 0.8f, 2f, false },
        { Sounds.tap, 0.01f, 0.15f, false },
        { Sounds.drag, 0.05f, 0.5f, false },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_clip_sounds_for_its_length_within_the_headroom_and_loops_loop_without_a_click(string name, float min, float max, bool loop)
    {
        SoundFile file = Shipped(name);
        AudioClip clip = Sounds.Render(name, file);
        Assert.Equal(name, clip.Name);
        Assert.InRange(clip.Length, min, max);
        Assert.True(Signal.Rms(clip.Samples) > 0.01f, $"{name} is near silent");
        // The lower bound catches a clip that is too quiet, the upper one a clip above the
        // headroom; 1e-6 allows for float rounding.
        Assert.InRange(Signal.Peak(clip.Samples), 0.05f, Synth.Headroom + 1e-6f);
        // Whichever of the two parts the file has supplies the flag, which must agree with the
        // table.
        Assert.Equal(loop, file.Effect?.Loop ?? file.Score!.Loop);
        if (loop)
        {
            // The last sample leads into the first as any sample into the next.
            float[] x = clip.Samples;
            double meanStep = 0;
            // Averages the absolute step between neighbouring samples; n samples have n - 1 steps,
            // hence the divisor below.
            for (int i = 1; i < x.Length; i++)
            {
                meanStep += MathF.Abs(x[i] - x[i - 1]);
            }
            meanStep /= x.Length - 1;
            // Playback jumps from the last sample to the first, and a jump far above the usual
            // step is heard as a click. Measuring against the clip's own average lets bright
            // sounds have larger steps than dull ones.
            Assert.True(MathF.Abs(x[0] - x[^1]) < 4 * meanStep, $"{name}: the seam steps {MathF.Abs(x[0] - x[^1]):0.#####}, a sample {meanStep:0.#####} on average");
        }
        if (loop && file.Score is { } score)
        {
            // Music starts each bar with a beat, so its seam is measured against its other bar lines: no rougher.
            int w = Rate / 300;
            // The window w is 1/300 s, about 3.3 ms, taken at sample 0, where the loop starts
            // over.
            float seam = Signal.SecondDifferenceEnergy(clip.Samples, 0, w);
            // Bar b starts at b times the beats per bar times the seconds per beat: with 4 beats
            // of 0.5 s, bar 2 starts at 4 s. Bar 0 is left out because it is the seam itself. A
            // looping score needs at least two bars here, since Max throws on an empty sequence.
            float bars = Enumerable.Range(1, score.Bars - 1).Max(b => Signal.SecondDifferenceEnergy(clip.Samples, (int)(b * score.BeatsPerBar * score.SecondsPerBeat * Rate), w));
            Assert.True(seam < 1.5f * bars, $"{name}: seam {seam:0.######}, roughest bar line {bars:0.######}");
        }
        else if (loop)
        {
            // A looping effect has no bar lines to compare with, so its seam is held to a fixed
            // limit.
            Assert.InRange(Signal.SeamClick(clip.Samples, Rate), 0f, 3f);
        }
        else
        {
            // A one-shot fades out rather than stopping dead.
            Assert.True(MathF.Abs(clip.Samples[^1]) < 0.02f, $"{name} ends at {clip.Samples[^1]}");
        }
    }

    /// <summary>
    /// Renders straight from the shipped file without Sounds.Load, so a fault fails the test
    /// instead of turning into a silent clip.
    /// </summary>
    private static float[] Samples(string name) => Sounds.Render(name, Shipped(name)).Samples;

    [Fact]
    public void The_horn_is_a_low_chord_and_the_brake_a_high_squeal()
    {
        Assert.InRange(Signal.PeakFrequency(Samples(Sounds.trainHorn), Rate, Rate / 10, 32768), 270f, 420f);
        // The two ranges lie about a factor of ten apart, so swapped or badly retuned sounds
        // cannot both pass.
        Assert.InRange(Signal.PeakFrequency(Samples(Sounds.trainBrake), Rate, 0), 3000f, 3200f);
    }

    [Fact]
    public void Clicks_are_short_and_bright_and_explosions_long_and_dark()
    {
        float[] click = Samples(Sounds.buttonClick), boom = Samples(Sounds.robotExplosion);
        // Both clips are timed to the same level, 0.1: the click must get there within 40 ms, the
        // explosion no sooner than 0.4 s.
        Assert.InRange(Signal.DecayTime(click, Rate, 0.1f), 0f, 0.04f);
        Assert.InRange(Signal.DecayTime(boom, Rate, 0.1f), 0.4f, 2f);
        Assert.True(Signal.ZeroCrossingRate(click, Rate) > 1500f);
        // Past its first crack the explosion is a rumble: little of it above 2 kHz.
        Assert.True(Signal.EnergyAbove(boom, Rate, 2000f, Rate / 4) < 0.1f);
    }

    [Fact]
    public void The_jet_is_a_broad_roar_and_the_menu_music_has_a_beat()
    {
        float[] jet = Samples(Sounds.flyingSound);
        // Roar and hiss together: neither the low nor the high half of the band carries it alone.
        Assert.InRange(Signal.EnergyAbove(jet, Rate, 2000f, 0, 32768), 0.2f, 0.6f);
        // Together the two ranges leave 5 to 40 percent of the energy below 300 Hz and 20 to 60
        // percent above 2 kHz.
        Assert.InRange(Signal.EnergyAbove(jet, Rate, 300f, 0, 32768), 0.6f, 0.95f);
        float[] menu = Samples(Sounds.mmSound);
        // The kick lands on beats 1 and 3: the level right after a kick is well above the level just before it.
        float beat = 60f / 104f;
        float onKick = 0f, beforeKick = 0f;
        // b counts beats from 0, so its even values are beats 1 and 3 of a bar of four. It starts
        // at 2 because the window before beat 0 would lie ahead of the clip. A beat lasts 60/104,
        // about 0.577 s, so the last kick measured, b = 28, falls at about 16.2 s.
        for (int b = 2; b < 30; b += 2)
        {
            int at = (int)(b * beat * Rate);
            onKick += Signal.Rms(menu, at, Rate / 50);
            // Starts 50 ms before the kick and lasts 20 ms, so it ends 30 ms short of it and takes
            // in nothing of the kick.
            beforeKick += Signal.Rms(menu, at - Rate / 20, Rate / 50);
        }
        // Compares the sums over 14 kicks, so one kick hidden under other notes does not decide
        // the result.
        Assert.True(onKick > 1.3f * beforeKick, $"on the kick {onKick:0.###}, before it {beforeKick:0.###}");
    }

    private const string GoodScore = """
        {
          "score": {
            "tempo": 120,
            "bars": 1,
            "tracks": [
              { "notes": "C4:1 E4:1 G4:2" }
            ]
          }
        }
        """;

    /// <summary>
    /// The second value replaces the quoted notes together with their quotes, so a row can add
    /// fields after them. The drum row even closes the track and opens another on the same line,
    /// which is why its path is tracks[1] while the line stays 6.
    /// </summary>
    public static TheoryData<string, string, int, string, string> Faults => new()
    {
        { "a bad note", "\"C4:1 E4:1 G4:2\"", 6, "$.score.tracks[0].notes", "'H4' is not a note name" },
        { "a bad length", "\"C4:1 E4:x G4:2\"", 6, "$.score.tracks[0].notes", "note 2 'E4:x' is not NAME:BEATS" },
        { "an unknown field", "\"C4:1\", \"pitch\": 3", 6, "$.score.tracks[0].pitch", "unknown field 'pitch'" },
        { "a wrong type", "\"C4:1\", \"gain\": \"loud\"", 6, "$.score.tracks[0].gain", "expected a number" },
        { "an unknown instrument", "\"C4:1\", \"instrument\": \"tuba\"", 6, "$.score.tracks[0].instrument", "" },
        { "a gain over 1", "\"C4:1\", \"gain\": 2", 6, "$.score.tracks[0].gain", "out of range" },
        { "a drum pattern of other signs", "\"C4:1\" }, { \"instrument\": \"kick\", \"pattern\": \"x-x-x-x-x-x-x-x-\"", 6, "$.score.tracks[1].pattern", "'-' at 2 is not a hit" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_damaged_score_names_file_line_and_path_and_falls_silent(string what, string notes, int line, string path, string message)
    {
        // The "a bad note" row is told apart by its name and gets the H4 text written here; its
        // own notes value is not used.
        string text = GoodScore.Replace("\"C4:1 E4:1 G4:2\"", what == "a bad note" ? "\"C4:1 H4:1 G4:2\"" : notes);
        ContentRead<SoundFile> read = Sounds.Parse(text, "sound/gpSound.json");
        Assert.Null(read.Value);
        // One mistake must give one fault, with no follow-up faults from the rest of the score.
        ContentFault fault = Assert.Single(read.Faults);
        Assert.Equal(("sound/gpSound.json", line, path), (fault.File, fault.Line, fault.Path));
        Assert.Contains(message, fault.Message);
        // The undamaged score parses under the same name, so the fault above is due to the
        // replaced text.
        Assert.NotNull(Sounds.Parse(GoodScore, "sound/gpSound.json").Value);
    }

    /// <summary>
    /// Several rows rest on sums. 64 bars of 4 beats at tempo 30 last 512 s. Notes of 3 + 3 beats
    /// overrun a bar of 4, and 1 + 1 beats leave a looping one half empty. Three pattern steps of
    /// 0.5 make 1.5 beats.
    /// </summary>
    [Theory]
    [InlineData("{ \"effect\": { \"voices\": [ {} ] }, \"score\": { \"tracks\": [ { \"notes\": \"C4:1\" } ] } }", "$", "either \"effect\" or \"score\"")]
    [InlineData("{ }", "$", "either \"effect\" or \"score\"")]
    [InlineData("{ \"effect\": { \"voices\": [] } }", "$.effect.voices", "at least one voice")]
    [InlineData("{ \"effect\": { \"voices\": [ { \"frequency\": 0 } ] } }", "$.effect.voices[0].frequency", "out of range")]
    [InlineData("{ \"effect\": { \"loop\": true, \"loopLength\": 100, \"voices\": [ { \"held\": true } ] } }", "$.effect.loopLength", "out of range")]
    [InlineData("{ \"score\": { \"tempo\": 30, \"bars\": 64, \"tracks\": [ { \"notes\": \"C4:1\" } ] } }", "$.score.bars", "more than the 60 allowed")]
    [InlineData("{ \"score\": { \"bars\": 1, \"loop\": true, \"tracks\": [ { \"notes\": \"C4:1 E4:1\" } ] } }", "$.score.tracks[0].notes", "the notes last 2 beats; the score is 4")]
    [InlineData("{ \"score\": { \"bars\": 1, \"tracks\": [ { \"notes\": \"C4:3 E4:3\" } ] } }", "$.score.tracks[0].notes", "the notes last 6 beats")]
    [InlineData("{ \"score\": { \"bars\": 1, \"tracks\": [ { \"instrument\": \"hat\", \"pattern\": \"x.x\", \"step\": 0.5 } ] } }", "$.score.tracks[0].pattern", "lasts 1.5 beats")]
    public void A_damaged_effect_or_score_shape_is_refused_where_it_is(string text, string path, string message)
    {
        ContentRead<SoundFile> read = Sounds.Parse(text, "sound/x.json");
        Assert.Null(read.Value);
        // Other faults may come along; one with this path and message is enough.
        Assert.Contains(read.Faults, f => f.Path == path && f.Message.Contains(message, StringComparison.Ordinal));
    }

    [Fact]
    public void A_damaged_or_missing_file_in_the_content_folder_gives_a_silent_clip_and_says_so_in_the_log()
    {
        // Created before the sounds are loaded, as its Lines hold the log that is checked below.
        using var f = new LevelFixture();
        string root = Path.Combine(Path.GetTempPath(), "ic-sound-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, Sounds.Folder));
        try
        {
            File.WriteAllText(Path.Combine(root, Resources.MarkerFile), "{}");
            // X9:1 becomes the fourth note, counted from 1 in the message. No file is written for
            // mmSound, which makes it the missing case.
            File.WriteAllText(Path.Combine(root, Sounds.Folder, "gpSound.json"), GoodScore.Replace("G4:2", "G4:2 X9:1"));
            Resources.ContentRoot = root;
            AudioClip broken = Sounds.Load(Sounds.gpSound);
            AudioClip missing = Sounds.Load(Sounds.mmSound);
            // A peak of 0 means that every sample is 0, so the clip is silent and not just quiet.
            Assert.All(new[] { broken, missing }, c => Assert.Equal(0f, Signal.Peak(c.Samples)));
            Assert.Contains(f.Lines, l => l.Contains("sound/gpSound.json:6: $.score.tracks[0].notes: note 4 'X9:1'", StringComparison.Ordinal));
            // The broken file gives two kinds of line: where the fault is, and that the sound is
            // silent because of it.
            Assert.Contains(f.Lines, l => l.Contains("sound/gpSound.json: 'gpSound' is silent", StringComparison.Ordinal));
            Assert.Contains(f.Lines, l => l.Contains("sound/mmSound.json: no such sound file", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Sounds_prepared_in_the_background_are_the_ones_loaded_and_faults_wait_for_the_load_to_be_told()
    {
        using var f = new LevelFixture();
        string root = Path.Combine(Path.GetTempPath(), "ic-sound-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, Sounds.Folder));
        try
        {
            File.WriteAllText(Path.Combine(root, Resources.MarkerFile), "{}");
            File.WriteAllText(Path.Combine(root, Sounds.Folder, "good.json"), GoodScore);
            // A note of zero beats is refused, so this file is well-formed JSON with a fault in
            // its first note.
            File.WriteAllText(Path.Combine(root, Sounds.Folder, "bad.json"), GoodScore.Replace("C4:1", "C4:0"));
            Resources.ContentRoot = root;
            // Not waited for: a load while the render runs waits for that same render.
            Task preparing = Sounds.PrepareInBackground("good", "bad", "missing");
            // Nothing has been loaded yet, so no line about a sound may be in the log, whatever
            // the background work has already found.
            Assert.DoesNotContain(f.Lines, l => l.Contains("sound/", StringComparison.Ordinal));
            AudioClip good = Sounds.Load("good");
            // Loading again gives the same clip object, not a second render.
            Assert.Same(good, Sounds.Load("good"));
            Assert.True(Signal.Rms(good.Samples) > 0.01f);
            Assert.Equal(0f, Signal.Peak(Sounds.Load("bad").Samples));
            Assert.False(preparing.IsFaulted);
            // Checked after "bad" was loaded above, since it is that load which writes the fault
            // to the log.
            Assert.Contains(f.Lines, l => l.Contains("sound/bad.json:6: $.score.tracks[0].notes: note 1 'C4:0'", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
