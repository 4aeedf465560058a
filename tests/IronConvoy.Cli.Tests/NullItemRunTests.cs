using IronConvoy.Engine.Raylib;
using IronConvoy.Game.Testing;

namespace IronConvoy.Cli.Tests;

/// <summary>Nulls in lists of other files than the one being played: each file falls back alone and the game plays on.</summary>
public sealed class NullItemRunTests
{
    /// <summary>
    /// A copy of the content with a null as the first item of one list in each of four files, and the lines of the
    /// nulls in the level file, the two sound files and the palette, where their faults should name them.
    /// </summary>
    private static (string Content, int[] Lines) Spoilt(TempDir dir)
    {
        string content = dir["content"];
        ContentCopy.CopyFolder(Path.Combine(GameProcess.RepoRoot, "content"), content);
        int level = InsertNull(Path.Combine(content, "levels", "level09.json"), "\n \"props\"");
        int music = InsertNull(Path.Combine(content, "sound", "mmSound.json"), "\"tracks\"");
        int engine = InsertNull(Path.Combine(content, "sound", "trainEngine.json"), "\"voices\"");
        // A biome's whole set of colours given as null.
        string palette = Path.Combine(content, "palette.json");
        string text = File.ReadAllText(palette);
        int open = text.IndexOf('{', text.IndexOf("\"grassland\"", StringComparison.Ordinal));
        int close = text.IndexOf('}', open);
        File.WriteAllText(palette, text[..open] + "null" + text[(close + 1)..]);
        return (content, new[] { level, music, engine, LineAt(text, open) });
    }

    /// <summary>Puts a null first in the list of <paramref name="member"/>; the line it is on.</summary>
    private static int InsertNull(string file, string member)
    {
        string text = File.ReadAllText(file);
        int open = text.IndexOf('[', text.IndexOf(member, StringComparison.Ordinal));
        File.WriteAllText(file, text[..(open + 1)] + "null, " + text[(open + 1)..]);
        return LineAt(text, open);
    }

    private static int LineAt(string text, int index) => 1 + text.AsSpan(0, index).Count('\n');

    [Fact]
    public void Level_2_plays_with_nulls_in_level_9_the_music_a_train_sound_and_the_palette()
    {
        using var dir = new TempDir();
        (string content, int[] lines) = Spoilt(dir);

        RunResult run = GameProcess.Run(["--content", content, "--data-dir", dir["data"], "--headless", "--level", "2", "--seconds", "20"], timeout: TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
        string log = File.ReadAllText(Path.Combine(dir["data"], "iron-convoy.log"));
        Assert.Contains($"levels/level09.json:{lines[0]}: $.props[0]: an item of the list must not be null", log, StringComparison.Ordinal);
        Assert.Contains("level 9 falls back to a plain level", log, StringComparison.Ordinal);
        Assert.Contains($"sound/mmSound.json:{lines[1]}: $.score.tracks[0]: an item of the list must not be null", log, StringComparison.Ordinal);
        Assert.Contains($"sound/trainEngine.json:{lines[2]}: $.effect.voices[0]: an item of the list must not be null", log, StringComparison.Ordinal);
        Assert.Contains($"palette.json:{lines[3]}: $.biomes.grassland: must not be null; the built-in colours instead", log, StringComparison.Ordinal);
        // The palette's fault is its own: the models still take the built-in paints.
        Assert.DoesNotContain("falls back to a plain box", log, StringComparison.Ordinal);
        Assert.DoesNotContain("level 2 falls back", log, StringComparison.Ordinal);
    }

    [Fact]
    public void The_window_opens_past_the_splash_with_a_null_biome()
    {
        if (VirtualDisplay.SkipReason != null)
        {
            return; // No X server to draw into.
        }
        VirtualDisplay.Ensure();
        using var dir = new TempDir();
        string content = Spoilt(dir).Content;

        RunResult run = GameProcess.Run(["--content", content, "--data-dir", dir["data"], "--frames", "420"], timeout: TimeSpan.FromSeconds(90));

        Assert.True(run.ExitCode == ExitCodes.Done, run.ToString());
    }
}
