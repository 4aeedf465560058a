/*
 * Checks how level files turn into set-ups, at three depths. Expected builds a LevelSetup from a
 * Table row and the level lists below it, and this is compared by value with what LevelShelf hands
 * out. The parse tests pass text straight to LevelContent.Parse and need no fixture. The play
 * tests edit a shipped file's text, place it in a ContentCopy and start the level through
 * LevelFixture, in the order fixture, copy, StartLevel, then look at the handler's objects. The
 * last test follows the shelf's Reads count as the content folder, a file and the host change.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.Testing;

namespace IronConvoy.Game.Tests.Level;

/// <summary>
/// The level files' "setup": the shipped files against the driver's set-up table written out by hand, what the
/// reader refuses in it, and a content copy whose changed set-up the level plays.
/// </summary>
public class LevelSetupFileTests
{
    /// <summary>
    /// Words for the Table's cells, compared only inside Expected. Unchanged is never tested for:
    /// it reaches Keep by matching no other word, so a mistyped cell would also be taken as Keep.
    /// </summary>
    private const string Activated = "activated", Deactivated = "deactivated", Unchanged = "unchanged", AnimatorEnabled = "its animator enabled";

    /// <summary>The set-up table: level, train controls, transform button, train health, robot health (null: unchanged).</summary>
    private static readonly (int[] Levels, string Controls, string Button, int? Train, int? Robot)[] Table =
    {
        (new[] { 1 }, Activated, Deactivated, null, null),
        (new[] { 2 }, Activated, Deactivated, null, null),
        (new[] { 3 }, Activated, Deactivated, 1000, 1000),
        (new[] { 4, 7, 8, 9, 10, 12 }, Activated, Unchanged, 1000, 1000),
        (new[] { 5 }, Unchanged, AnimatorEnabled, 1000, 3000),
        (new[] { 6 }, Activated, Unchanged, 1000, 2000),
        (new[] { 11 }, Unchanged, AnimatorEnabled, 1000, 1000),
        (new[] { 13 }, Activated, Unchanged, 1000, 900),
        (new[] { 14 }, Activated, Unchanged, 1000, 500),
        (new[] { 15 }, Activated, Unchanged, 500, 600),
    };

    /// <summary>
    /// Levels that expect the rain weather; the Table has no column for it, so Expected looks the
    /// level up here.
    /// </summary>
    private static readonly int[] Rainy = { 6, 12 };
    /// <summary>
    /// Level numbers whose set-up must have the ConverterIntro flag.
    /// </summary>
    private static readonly int[] ConverterIntro = { 2, 4, 6, 12 };
    /// <summary>
    /// Level numbers won by Clearing. Levels 1 and 2 have win rules of their own, and the levels
    /// left over expect Goal.
    /// </summary>
    private static readonly int[] CompletedWhenCleared = { 6, 8, 12, 14 };
    /// <summary>
    /// The values are level numbers, each naming the one level with that ending: level 3 expects
    /// the rating dialog and level 15 the convoy panel.
    /// </summary>
    private const int SecondaryDialogZeroThenOk = 1, SecondaryDialogOneThenTurnBack = 2, RatingDialog = 3, ConvoyPanel = 15;

    /// <summary>What the table says of level <paramref name="n"/>; 0 and 16 have no row, so their set-up does nothing at all.</summary>
    private static LevelSetup Expected(int n)
    {
        (int[] _, string controls, string button, int? train, int? robot) = Table.SingleOrDefault(r => r.Levels.Contains(n));
        // SingleOrDefault gives a tuple of nulls when no row lists the level, so a null here means
        // "no row". A level listed in two rows makes it throw, which keeps the rows from
        // overlapping.
        if (controls == null)
        {
            return LevelSetup.None;
        }
        // Level 6, for example, gives Show, Keep, train health 1000, robot health 2000, Rain, the
        // converter intro and Clearing; level 5 gives Keep, Pulse, 1000, 3000, Clear and Goal.
        return new LevelSetup
        {
            PlaceTrain = true,
            TrainControls = controls == Activated ? TrainControlsSetup.Show : TrainControlsSetup.Keep,
            TransformButton = button switch
            {
                Deactivated => TransformButtonSetup.Hide,
                AnimatorEnabled => TransformButtonSetup.Pulse,
                _ => TransformButtonSetup.Keep,
            },
            TrainHealth = train,
            RobotHealth = robot,
            // Level 1's other column: every enemy on side 1, children 4 and 3 of the robot controls (its weapons) off.
            EnemyFaction = n == 1 ? 1 : null,
            RobotWeapons = n != 1,
            Weather = Rainy.Contains(n) ? LevelWeather.Rain : LevelWeather.Clear,
            ConverterIntro = ConverterIntro.Contains(n),
            WinBy = CompletedWhenCleared.Contains(n) ? LevelWin.Clearing
                : n == SecondaryDialogZeroThenOk ? LevelWin.ClearingThenOk
                : n == SecondaryDialogOneThenTurnBack ? LevelWin.TurningBack
                : LevelWin.Goal,
            RatingDialog = n == RatingDialog,
            ConvoyPanel = n == ConvoyPanel,
        };
    }

    [Fact]
    public void The_shipped_level_files_carry_the_set_up_table()
    {
        using var f = new LevelFixture();
        LevelData[] levels = LevelShelf.Levels(LevelScene.LevelObjects);
        // Problems with a level file are logged under its file name, so no line may mention one: a
        // refused file would otherwise show up below only as a puzzling mismatch.
        Assert.DoesNotContain(f.Lines, l => l.Contains(".json", StringComparison.Ordinal));
        for (int n = 0; n < LevelScene.LevelObjects; n++)
        {
            // Assert.True with a message is used so that a failure names the level as well as both
            // set-ups.
            Assert.True(Expected(n) == levels[n].Setup, $"level {n}: the file gives {levels[n].Setup}, the table {Expected(n)}");
        }
    }

    /// <summary>
    /// One faulty set-up member, then how the first problem must begin. The last row stops after
    /// the field's path, leaving the wording of the reason open.
    /// </summary>
    public static TheoryData<string, string> BadSetups => new()
    {
        { "\"weather\": \"snow\"", "level99.json:3: $.setup.weather: 'snow' is not one of \"clear\", \"rain\"" },
        { "\"winBy\": \"cleared\"", "level99.json:3: $.setup.winBy: 'cleared' is not one of \"goal\", \"clearing\", \"clearingThenOk\", \"turningBack\"" },
        { "\"transformButton\": \"show\"", "level99.json:3: $.setup.transformButton: 'show' is not one of \"keep\", \"hide\", \"pulse\"" },
        { "\"trainHealth\": 0", "level99.json:3: $.setup.trainHealth: 0 is out of range (from 1 to 100000)" },
        { "\"robotHealth\": 1e9", "level99.json:3: $.setup.robotHealth: 1E+09 is out of range (from 1 to 100000)" },
        { "\"enemyFaction\": 1.5", "level99.json:3: $.setup.enemyFaction: 1.5 is not a whole number" },
        { "\"rain\": true", "level99.json:3: $.setup.rain: unknown field 'rain'" },
        { "\"converterIntro\": \"yes\"", "level99.json:3: $.setup.converterIntro:" },
    };

    [Theory]
    [MemberData(nameof(BadSetups))]
    public void A_bad_set_up_is_named_at_its_line_and_the_level_falls_back_alone(string member, string fault)
    {
        // The line breaks put the member on the third line, which is where the ":3:" in the
        // expected faults comes from. Moving them means changing each row.
        string text = "{\n \"setup\": {\n  " + member + "\n },\n \"startPath\": [[0, 0, 0], [0, 0, -20], [0, 0, -40]]\n}";
        LevelData data = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        // The fault comes first in the list and the fallback notice last, so both ends are
        // checked.
        Assert.True(problems[0].StartsWith(fault, StringComparison.Ordinal), problems[0]);
        Assert.Equal("level99.json: level 99 falls back to a plain level", problems[^1]);
        Assert.Equal(LevelSetup.Plain, data.Setup);
    }

    [Fact]
    public void A_file_without_a_set_up_is_a_plain_level_the_player_drives()
    {
        // The expected set-up is spelled out instead of taken from LevelSetup.Plain, so a change
        // to the defaults fails here.
        LevelData data = LevelContent.Parse(ContentCopy.BareLine, "level99.json", 99, out List<string> problems);
        Assert.Empty(problems);
        Assert.Equal(new LevelSetup { PlaceTrain = true, TrainControls = TrainControlsSetup.Show }, data.Setup);
    }

    /// <summary>Level, the change made to its shipped file, then whether it rains and the look it shows.</summary>
    public static TheoryData<int, string, string, bool, string> ChangedWeather => new()
    {
        { 6, "\"weather\": \"rain\"", "\"weather\": \"clear\"", false, "rain" },
        { 12, "\"biome\": \"rain\"", "\"biome\": \"snow\"", true, "rain" },
        { 6, "\"weather\": \"rain\",|\"biome\": \"rain\"", "|\"biome\": \"snow\"", false, "snow" },
        { 1, "\"winBy\"", "\"weather\": \"rain\", \"winBy\"", true, "rain" },
    };

    [Theory]
    [MemberData(nameof(ChangedWeather))]
    public void A_content_copy_with_the_weather_changed_plays_with_its_weather(int level, string from, string to, bool rains, string look)
    {
        using var f = new LevelFixture();
        string text = File.ReadAllText(LevelContent.PathOf(level));
        // A bar separates several edits, paired by position, so both strings need the same number
        // of parts. The third row first replaces the weather member with nothing, which removes
        // it, then turns the rain biome into snow.
        string[] froms = from.Split('|'), tos = to.Split('|');
        for (int i = 0; i < froms.Length; i++)
        {
            // Replace leaves the text as it is when nothing matches, and the test would then play
            // the shipped level unnoticed.
            Assert.Contains(froms[i], text, StringComparison.Ordinal);
            text = text.Replace(froms[i], tos[i], StringComparison.Ordinal);
        }
        using var copy = new ContentCopy((level, text));
        Gameplay_Script_Handler d = f.StartLevel(level);
        f.StepSeconds(5);

        // A refused edit would play a plain level instead, and the checks below would judge the
        // wrong set-up.
        Assert.DoesNotContain(f.Lines, l => l.Contains("falls back", StringComparison.Ordinal));
        Assert.Equal(rains, d.rainParticle_Train!.ActiveSelf);
        Assert.Equal(rains, d.rainParticle_Robot!.ActiveSelf);
        // The rainy look has the rain sky, whether the weather or the biome brings it.
        Assert.Same(look == "rain" ? LevelSky.Rain : LevelSky.Clear, LevelSky.Current);
        // Compared by reference: the current look must be the very object that LevelSky.Look
        // returns for that biome.
        Assert.Same(LevelSky.Look(Biome.Find(look)!), LevelSky.CurrentBiome);
    }

    /// <summary>Level, the change to its set-up, then whether clearing it completes it, and whether it ends in the convoy panel or the rating dialog.</summary>
    public static TheoryData<int, string, string, bool, string> ChangedRules => new()
    {
        { 4, "\"transformButton\": \"keep\",", "\"transformButton\": \"keep\", \"winBy\": \"clearing\", \"convoyPanel\": true,", true, "convoy panel" },
        { 7, "\"transformButton\": \"keep\",", "\"transformButton\": \"keep\", \"ratingDialog\": true,", false, "rating dialog" },
        { 3, "\"ratingDialog\": true", "\"ratingDialog\": false", false, "level complete" },
    };

    [Theory]
    [MemberData(nameof(ChangedRules))]
    public void A_content_copy_with_the_rules_moved_plays_by_its_files_rules(int level, string from, string to, bool clearingCompletes, string result)
    {
        using var f = new LevelFixture();
        string text = File.ReadAllText(LevelContent.PathOf(level));
        Assert.Contains(from, text, StringComparison.Ordinal);
        using var copy = new ContentCopy((level, text.Replace(from, to, StringComparison.Ordinal)));
        Gameplay_Script_Handler d = f.StartLevel(level);
        Assert.DoesNotContain(f.Lines, l => l.Contains("falls back", StringComparison.Ordinal));
        // Steps just past the loading time, so the enemy count is changed in a level already
        // running.
        f.StepSeconds(Gameplay_Script_Handler.LoadingSeconds + 0.1);
        // Stands in for destroying the enemies. Only the row that sets winBy to clearing may
        // complete from this; levels 7 and 3 keep their goal rule and must stay open.
        d.totalNumber_OfEnemies_InLevel = 0;
        f.StepSeconds(2.2);
        Assert.Equal(clearingCompletes, d.level_complete_or_fail_event);

        // Called directly, so the ending is checked even in the rows where clearing does not
        // complete the level. The result word picks which one of the three objects is active; the
        // other two must be off.
        d.level_complete_dailoug();
        Assert.Equal(result == "convoy panel", d.gamePlayePanel!.ActiveSelf);
        Assert.Equal(result == "rating dialog", d.rate_us_dialoug!.ActiveSelf);
        Assert.Equal(result == "level complete", d.level_complete!.ActiveSelf);
    }

    [Fact]
    public void The_level_files_are_read_once_per_host_and_content_folder()
    {
        using (var f = new LevelFixture())
        {
            f.StartLevel(3);
            f.StartLevel(4);
            // The first start reads every level's file and the second reads none, so two starts
            // still count one full set.
            Assert.Equal(LevelScene.LevelObjects, LevelShelf.Current(LevelScene.LevelObjects).Reads);

            // A content copy is another folder: its files are its own, and one bad file is read, named and replaced alone.
            string broken = File.ReadAllText(LevelContent.PathOf(9)).Replace("\"title\"", "\"titel\"", StringComparison.Ordinal);
            using var copy = new ContentCopy((9, broken));
            f.StartLevel(3);
            f.StartLevel(9);
            // The new folder adds one more full set, again only once for two starts.
            Assert.Equal(2 * LevelScene.LevelObjects, LevelShelf.Current(LevelScene.LevelObjects).Reads);
            // Single also proves that the second start does not log the fallback again.
            Assert.Single(f.Lines, l => l.EndsWith("level09.json: level 9 falls back to a plain level", StringComparison.Ordinal));
            Assert.Equal(LevelData.Default(9).Title, LevelShelf.Levels(LevelScene.LevelObjects)[9].Title);

            // A file changed on disk is read again, and only that one.
            string nine = Path.Combine(copy.Folder, LevelContent.Folder, LevelContent.FileName(9));
            // Puts level 1's text, under a new title, into level 9's file; the title then shows
            // which content the shelf holds.
            File.WriteAllText(nine, File.ReadAllText(LevelContent.PathOf(1)).Replace("Cargo Run", "Mended", StringComparison.Ordinal));
            // Moves the write time a minute ahead, so it differs from the earlier one even where
            // file times are coarse.
            File.SetLastWriteTimeUtc(nine, DateTime.UtcNow.AddMinutes(1));
            f.StartLevel(9);
            // Two full sets plus the one changed file.
            Assert.Equal(2 * LevelScene.LevelObjects + 1, LevelShelf.Current(LevelScene.LevelObjects).Reads);
            Assert.Equal("Mended", LevelShelf.Levels(LevelScene.LevelObjects)[9].Title);
        }

        // Another host reads for itself.
        using var other = new LevelFixture();
        other.StartLevel(3);
        // The count starts afresh with the new host: one full set, not added to the earlier reads.
        Assert.Equal(LevelScene.LevelObjects, LevelShelf.Current(LevelScene.LevelObjects).Reads);
    }
}
