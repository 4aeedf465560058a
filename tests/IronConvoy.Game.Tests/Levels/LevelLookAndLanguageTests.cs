/*
 * Checks what the loading screen and a started level show when the level file carries a biome and
 * texts in two languages. Each test copies the content folder to a temporary one, overwrites one
 * level file there and points the static Resources.ContentRoot at the copy, so the real content
 * stays unchanged. It then stores the language, starts the level through a LevelFixture and reads
 * the texts on screen. The finally blocks put the shared static state back, since it would
 * otherwise carry over into later tests.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.State;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Tests.Levels;

/// <summary>A level file's biome and Chinese texts, as the level scene shows them when that level is played.</summary>
public sealed class LevelLookAndLanguageTests
{
    private const int Slot = 9;

    /// <summary>
    /// Three hints are needed here: the rotating line must leave out the third, while the single
    /// tip shown with hints off may be any of them.
    /// </summary>
    private const string File9 = """
        {
          "title": "Night Shift",
          "titleZh": "夜班",
          "objective": "Bring the night train to the depot.",
          "objectiveZh": "把夜车开到车库。",
          "hints": ["Watch the lamps.", "Brake early.", "Last one."],
          "hintsZh": ["注意灯光。", "提前刹车。", "最后一条。"],
          "biome": "night",
          "start": { "position": [0, 0, 0], "yaw": 0 },
          "track": { "pieces": [ { "type": "straight", "length": 60 }, { "type": "straight", "id": "depot", "length": 60 } ] },
          "zones": [ { "kind": "goal", "on": "depot", "offset": 30 } ]
        }
        """;

    /// <summary>
    /// The English title is expected in capitals although the file says "Night Shift", because the
    /// comparison is ordinal and the label shows it upper-cased.
    /// </summary>
    [Theory]
    [InlineData("zh", "把夜车开到车库。", "夜班", new[] { "注意灯光。", "提前刹车。" }, "提示：")]
    [InlineData("en", "Bring the night train to the depot.", "NIGHT SHIFT", new[] { "Watch the lamps.", "Brake early." }, "Hint: ")]
    public void The_played_level_shows_its_biome_and_its_texts_in_the_chosen_language(string lang, string objective, string title, string[] hints, string prefix)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-look-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        LevelEventTests.Copy(root, folder);
        File.WriteAllText(Path.Combine(folder, LevelContent.Folder, LevelContent.FileName(Slot)), File9);
        Resources.ContentRoot = folder;
        Hint_Populate_Data.enableHints = true;
        try
        {
            // The fixture is disposed on leaving the try block, so before the finally block
            // deletes the folder it reads from.
            using var f = new LevelFixture();
            Prefs.SetString(PrefKeys.lang, lang);
            Gameplay_Script_Handler d = f.StartLevel(Slot);
            Assert.Equal("night", LevelSky.CurrentBiome?.Name);
            Text levelName = f.Host.Objects.Find("Level name")!.GetComponent<Text>()!;
            Assert.Contains(title, levelName.Value, StringComparison.Ordinal);

            var shownHints = new HashSet<string>();
            Text hintLine = Scenes.LevelScene.Last!.LoadingHint;
            // Samples the hint line after each frame until the objective dialog opens; 240 frames
            // is the limit, so a dialog that never opens fails the next assertion instead of
            // looping for ever.
            for (int i = 0; i < 240 && !d.objective_dailoug!.ActiveInHierarchy; i++)
            {
                f.StepFrames(1);
                shownHints.Add(hintLine.Value);
            }
            Assert.True(d.objective_dailoug!.ActiveInHierarchy);
            f.StepFrames(2);
            Assert.Equal(objective, d.text!.Value);
            // The rotating line shows the hints of the chosen language and never the last one of the list.
            // The prefix is in that language too.
            Assert.Subset(hints.Select(h => prefix + h).ToHashSet(), shownHints.Where(h => h.StartsWith(prefix, StringComparison.Ordinal)).ToHashSet());
            // The subset check above would also pass with no hints at all, so this one demands
            // that the first hint was really seen.
            Assert.Contains(prefix + hints[0], shownHints);
            Assert.DoesNotContain(shownHints, h => h.StartsWith(prefix == "Hint: " ? "提示：" : "Hint: ", StringComparison.Ordinal));
        }
        finally
        {
            Hint_Populate_Data.enableHints = false;
            Resources.ContentRoot = root;
            Directory.Delete(folder, true);
        }
    }

    [Theory]
    [InlineData("zh", new[] { "注意灯光。", "提前刹车。", "最后一条。" })]
    [InlineData("en", new[] { "Watch the lamps.", "Brake early.", "Last one." })]
    public void With_hints_off_the_loading_screen_keeps_one_tip_in_the_chosen_language(string lang, string[] hints)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-tip-" + Guid.NewGuid().ToString("N"));
        string root = Resources.ContentRoot;
        LevelEventTests.Copy(root, folder);
        File.WriteAllText(Path.Combine(folder, LevelContent.Folder, LevelContent.FileName(Slot)), File9);
        Resources.ContentRoot = folder;
        try
        {
            using var f = new LevelFixture();
            Prefs.SetString(PrefKeys.lang, lang);
            f.StartLevel(Slot);
            f.StepFrames(3);
            string tip = Scenes.LevelScene.Last!.LoadingHint.Value;
            // Only the end of the line is compared, so a prefix before the tip does not matter.
            Assert.Contains(hints, h => tip.EndsWith(h, StringComparison.Ordinal));
        }
        finally
        {
            Resources.ContentRoot = root;
            Directory.Delete(folder, true);
        }
    }
}
