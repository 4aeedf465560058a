/*
 * Checks how level JSON becomes LevelData: the shipped files must read without faults, and a
 * faulty text must be reported by file, line and JSON path and then replaced by a plain level.
 * Most tests hand a string to LevelContent.Parse and compare its problems list. Others go through
 * LevelContent.Load or start the built game, using a temporary content folder. Tests that change
 * Resources.ContentRoot share that static value with all code in the process, so they save it
 * first and restore it in a finally block.
 */
using System.Numerics;
using System.Diagnostics;
using System.Text;
using IronConvoy.Engine;
using IronConvoy.Game.Content;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Tests.Level;

public class LevelContentTests
{
    /// <summary>
    /// Runs from 0 up to LevelObjects - 1, so a level added to the scene is tested without a change
    /// here.
    /// </summary>
    public static TheoryData<int> LevelNumbers()
    {
        var data = new TheoryData<int>();
        for (int n = 0; n < LevelScene.LevelObjects; n++)
        {
            data.Add(n);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelNumbers))]
    public void Every_level_file_passes_the_reader_and_the_lint(int n)
    {
        string path = LevelContent.PathOf(n);
        // The path is passed as the failure message, so a missing file is named in the test
        // result.
        Assert.True(File.Exists(path), path);
        ContentRead<LevelFile> read = LevelContent.Read(File.ReadAllText(path), LevelContent.FileName(n));
        Assert.Empty(read.Faults);
        // Read reports what is wrong with single fields, while Lint checks what depends on the
        // whole file. Turning the faults into strings makes a failure print them in full.
        Assert.Empty(read.Lint(LevelLint.For(n)).Select(f => f.ToString()));
        // Parse runs the same text again from start to finish, because only it yields the
        // LevelData that the checks below need.
        LevelData data = LevelContent.Parse(File.ReadAllText(path), LevelContent.FileName(n), n, out List<string> problems);
        Assert.Empty(problems);
        Assert.True(data.StartPath.Count >= LevelContent.MinimumPathNodes);
        Assert.False(string.IsNullOrWhiteSpace(data.Objective));
        // The walker keeps the path's order only when node 2 lies straight ahead of the start marker.
        System.Numerics.Vector3 ahead = System.Numerics.Vector3.Transform(MathX.Forward, MathX.Euler(0f, data.StartYaw, 0f));
        // For two unit vectors the squared distance is 2 - 2cos(angle), so the bound of 0.0005
        // allows about 1.3 degrees. A node 20 units ahead may thus lie roughly 0.45 units to the
        // side.
        System.Numerics.Vector3 toNode2 = System.Numerics.Vector3.Normalize(data.StartPath[2] - data.StartPosition);
        Assert.True((toNode2 - ahead).LengthSquared() < 0.0005f, $"node 2 of {LevelContent.FileName(n)} is not ahead of the start");
    }

    public static TheoryData<int> CampaignLevels()
    {
        var data = new TheoryData<int>();
        // Starts at 1, so level 0 is held to the reader and lint rules but not to the ones on
        // hints and Chinese text.
        for (int n = 1; n < LevelScene.LevelObjects; n++)
        {
            data.Add(n);
        }
        return data;
    }

    /// <summary>
    /// The name speaks of hints shown and the range below of hints listed: 3 to 5 in the list leave
    /// 2 to 4 on screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(CampaignLevels))]
    public void Every_campaign_level_shows_two_to_four_hints_and_reads_in_Chinese_too(int n)
    {
        LevelData data = LevelContent.Parse(File.ReadAllText(LevelContent.PathOf(n)), LevelContent.FileName(n), n, out List<string> problems);
        Assert.Empty(problems);
        // The loading screen never draws the last hint of the list.
        Assert.InRange(data.Hints.Count, 3, 5);
        Assert.False(string.IsNullOrWhiteSpace(data.TitleZh), $"level {n} has no Chinese title");
        // A level without Chinese hints gives null here, which differs from the count and fails,
        // so the next line can rely on the list being there.
        Assert.Equal(data.Hints.Count, data.HintsZh?.Count);
        Assert.All(data.HintsZh!, h => Assert.False(string.IsNullOrWhiteSpace(h)));
        Assert.False(string.IsNullOrWhiteSpace(data.ObjectiveZh), $"level {n}'s objective has no Chinese");
    }

    /// <summary>
    /// A valid piece that the cases reuse: a 60-unit straight with the id "a", for zones and
    /// junctions to refer to.
    /// </summary>
    private const string Line = "{ \"type\": \"straight\", \"length\": 60, \"id\": \"a\" }";
    /// <summary>
    /// A goal at the middle of that piece. It gives no length, and the lint case at offset 55 runs
    /// from 45 to 65, so this one covers 20 to 40 and stays within 0 to 60.
    /// </summary>
    private const string Goal = "\"zones\": [ { \"kind\": \"goal\", \"on\": \"a\", \"offset\": 30 } ]";

    [Theory]
    // The reader: syntax, types, members.
    [InlineData("{ \"title\": \"A\", \"objective\": \"B\" ,, }", "level99.json:1: $: not valid JSON")]
    [InlineData("", "level99.json:1: $: not valid JSON")]
    [InlineData("{ \"title\": \"A\" }\n}", "level99.json:2: $: not valid JSON")]
    [InlineData("{\n \"title\": NaN\n}", "level99.json:2: $.title: not valid JSON")]
    [InlineData("[1, 2]", "level99.json:1: $: expected an object")]
    [InlineData("{\n \"title\": 5\n}", "level99.json:2: $.title: expected a string")]
    [InlineData("{\n \"start\": { \"yaw\": \"NaN\" }\n}", "level99.json:2: $.start.yaw: expected a number")]
    [InlineData("{\n \"hints\": \"one\"\n}", "level99.json:2: $.hints: expected a list")]
    [InlineData("{\n \"zones\": [ { \"on\": \"a\",\n \"kind\": null } ]\n}", "level99.json:3: $.zones[0].kind: must not be null")]
    [InlineData("{\n \"title\": \"A\",\n \"title\": \"B\"\n}", "level99.json:3: $.title: field 'title' is given twice")]
    [InlineData("{\n \"title\": \"A\",\n \"speed\": 4\n}", "level99.json:3: $.speed: unknown field 'speed' (known: biome, enemies, events, ground,")]
    [InlineData("{\n \"start\": { \"position\": [0, 0, 0], \"yaw\": 0, \"pitch\": 3 }\n}", "level99.json:2: $.start.pitch: unknown field 'pitch' (known: position, yaw)")]
    [InlineData("{\n \"zones\": [\n { \"kind\": \"goal\", \"on\": \"a\" },\n { \"kind\": \"goal\" }\n ]\n}", "level99.json:4: $.zones[1]: missing required field 'on'")]
    // Names the reader knows.
    [InlineData("{\n \"props\": [ { \"shape\": \"torus\" } ]\n}", "level99.json:2: $.props[0].shape: 'torus' is not one of \"box\", \"cylinder\"")]
    [InlineData("{\n \"track\": { \"pieces\": [ { \"type\": \"loop\" } ] }\n}", "level99.json:2: $.track.pieces[0].type: 'loop' is not one of \"straight\"")]
    [InlineData("{\n \"ground\": { \"color\": \"green\" }\n}", "level99.json:2: $.ground.color: 'green' is not a colour")]
    [InlineData("{\n \"startPath\": [[0,0,0], [0,0,-5]]\n}", "level99.json:2: $.startPath: the start path needs at least 3 positions")]
    [InlineData("{\n \"startPath\": [[0,0,0], [0,0,-5], [0,-10]]\n}", "level99.json:2: $.startPath[2]: a position is [x, y, z]")]
    // Ranges.
    [InlineData("{\n \"track\": { \"behind\": 10, \"pieces\": [ " + Line + " ] },\n " + Goal + "\n}", "level99.json:2: $.track.behind: 10 is out of range (from 36 to 1000)")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + ",\n { \"type\": \"straight\", \"length\": 1e9 } ] },\n " + Goal + "\n}", "level99.json:3: $.track.pieces[1].length: 1E+09 is out of range (from 2 to 1000)")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + ",\n { \"type\": \"arc\", \"radius\": 1e30, \"angle\": 20 } ] },\n " + Goal + "\n}", "level99.json:3: $.track.pieces[1].radius: 1E+30 is out of range (from 8 to 1000)")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + ",\n { \"type\": \"arc\", \"radius\": 4, \"angle\": 20 } ] },\n " + Goal + "\n}", "level99.json:3: $.track.pieces[1].radius: 4 is out of range (from 8 to 1000)")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + ",\n { \"type\": \"arc\", \"angle\": 270 } ] },\n " + Goal + "\n}", "level99.json:3: $.track.pieces[1].angle: 270 is out of range (from -180 to 180)")]
    [InlineData("{\n \"track\": {\n \"behind\": 1e7, \"pieces\": [ " + Line + " ] },\n " + Goal + "\n}", "level99.json:3: $.track.behind: 1E+07 is out of range (from 36 to 1000)")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + " ] },\n \"zones\": [ { \"kind\": \"goal\", \"on\": \"a\", \"offset\": 30,\n \"width\": 3e38 } ]\n}", "level99.json:4: $.zones[0].width: 3E+38 is out of range (from 2 to 100)")]
    [InlineData("{\n \"start\": { \"yaw\": 1e999 }\n}", "level99.json:2: $.start.yaw: Infinity is out of range (from -360 to 360)")]
    [InlineData("{\n \"start\": { \"position\": [0, -1e999, 0] }\n}", "level99.json:2: $.start.position[1]: -Infinity is out of range (from -5000 to 5000)")]
    [InlineData("{\n \"enemies\": [ { \"position\": [9000, 0, 0] } ]\n}", "level99.json:2: $.enemies[0].position[0]: 9000 is out of range (from -5000 to 5000)")]
    [InlineData("{\n \"enemies\": [ { \"kind\": \"tank\" } ]\n}", "level99.json:2: $.enemies[0].kind: 'tank' is not one of \"soldier\", \"robot\"")]
    [InlineData("{\n \"enemies\": [ { \"faction\": 1.5 } ]\n}", "level99.json:2: $.enemies[0].faction: 1.5 is not a whole number")]
    [InlineData("{\n \"enemies\": [ { \"faction\": 17 } ]\n}", "level99.json:2: $.enemies[0].faction: 17 is out of range (from 0 to 16)")]
    [InlineData("{\n \"enemies\": [ { \"hitPoints\": 0 } ]\n}", "level99.json:2: $.enemies[0].hitPoints: 0 is out of range (from 1 to 100000)")]
    [InlineData("{\n \"enemies\": [ { \"burstShots\": 0 } ]\n}", "level99.json:2: $.enemies[0].burstShots: 0 is out of range (from 1 to 50)")]
    [InlineData("{\n \"enemies\": [ { \"randomShots\": -1 } ]\n}", "level99.json:2: $.enemies[0].randomShots: -1 is out of range (from 0 to 50)")]
    [InlineData("{\n \"enemies\": [ { \"sight\": 1e9 } ]\n}", "level99.json:2: $.enemies[0].sight: 1E+09 is out of range (from 5 to 500)")]
    [InlineData("{\n \"enemies\": [ { \"fieldOfView\": 5 } ]\n}", "level99.json:2: $.enemies[0].fieldOfView: 5 is out of range (from 10 to 360)")]
    [InlineData("{\n \"enemies\": [ { \"inaccuracy\": -0.1 } ]\n}", "level99.json:2: $.enemies[0].inaccuracy: -0.1 is out of range (from 0 to 10)")]
    [InlineData("{\n \"enemies\": [ { \"route\": [[0, 0, 0], [0, 7000, 0]] } ]\n}", "level99.json:2: $.enemies[0].route[1][1]: 7000 is out of range (from -5000 to 5000)")]
    [InlineData("{\n \"enemies\": [ { \"id\": \"gate\" },\n { \"id\": \"gate\" } ]\n}", "level99.json:3: $.enemies[1].id: enemy id 'gate' is already used at $.enemies[0]")]
    [InlineData("{\n \"props\": [ { \"size\": [1, -1, 1] } ]\n}", "level99.json:2: $.props[0].size[1]: -1 is out of range (from 0 to 500)")]
    [InlineData("{\n \"props\": [ { \"model\": \"pine\", \"scale\": 0 } ]\n}", "level99.json:2: $.props[0].scale: 0 is out of range (from 0.05 to 50)")]
    [InlineData("{\n \"props\": [\n { \"model\": \"pine\" },\n { \"model\": \"pinee\" } ]\n}", "level99.json:4: $.props[1].model: no model 'pinee' in content/models (nearest: \"pine\"")]
    [InlineData("{\n \"props\": [ { \"model\": \"house\",\n \"size\": [2, 2, 2] } ]\n}", "level99.json:3: $.props[0].size: a model prop is sized by its scale, not a size")]
    [InlineData("{\n \"props\": [ { \"model\": \"house\",\n \"color\": \"#445566\" } ]\n}", "level99.json:3: $.props[0].color: a model prop has its model's colours")]
    [InlineData("{\n \"props\": [ { \"shape\": \"box\",\n \"scale\": 2 } ]\n}", "level99.json:3: $.props[0].scale: a shape is sized by its size; scale is for a model")]
    [InlineData("{\n \"ground\": { \"size\": 1e12 }\n}", "level99.json:2: $.ground.size: 1E+12 is out of range (from 10 to 10000)")]
    [InlineData("{\n \"terrain\": { \"seed\": 2.5 }\n}", "level99.json:2: $.terrain.seed: 2.5 is not a whole number")]
    [InlineData("{\n \"terrain\": {\n \"amplitude\": 1e9 }\n}", "level99.json:3: $.terrain.amplitude: 1E+09 is out of range (from 0 to 100)")]
    [InlineData("{\n \"terrain\": { \"scale\": 0 }\n}", "level99.json:2: $.terrain.scale: 0 is out of range (from 20 to 2000)")]
    [InlineData("{\n \"terrain\": { \"corridor\": 5 }\n}", "level99.json:2: $.terrain.corridor: 5 is out of range (from 20 to 200)")]
    [InlineData("{\n \"terrain\": { \"edge\": -1 }\n}", "level99.json:2: $.terrain.edge: -1 is out of range (from 0 to 300)")]
    [InlineData("{\n \"terrain\": { \"hills\": [\n { \"position\": [0, 0, 0], \"radius\": 0 } ] }\n}", "level99.json:3: $.terrain.hills[0].radius: 0 is out of range (from 5 to 2000)")]
    [InlineData("{\n \"terrain\": { \"hills\": [ { \"position\": [0, 0, 0], \"height\": -400 } ] }\n}", "level99.json:2: $.terrain.hills[0].height: -400 is out of range (from -50 to 300)")]
    [InlineData("{\n \"terrain\": { \"hills\": [ { \"position\": [0, 0] } ] }\n}", "level99.json:2: $.terrain.hills[0].position: a position is [x, y, z]")]
    [InlineData("{\n \"terrain\": { \"hills\": [ { \"radius\": 30, \"slope\": 2 } ] }\n}", "level99.json:2: $.terrain.hills[0].slope: unknown field 'slope'")]
    [InlineData("{\n \"terrain\": {\n \"water\": 2 }\n}", "level99.json:3: $.terrain.water: 2 is out of range (from -40 to -0.5)")]
    [InlineData("{\n \"terrain\": { \"rivers\": [\n { \"points\": [[0, 0, 0], [0, 0, 100]], \"width\": 3 } ] }\n}", "level99.json:3: $.terrain.rivers[0].width: 3 is out of range (from 12 to 120)")]
    [InlineData("{\n \"terrain\": { \"rivers\": [ { \"points\": [[0, 0, 0], [0, 0, 100]], \"depth\": 0.5 } ] }\n}", "level99.json:2: $.terrain.rivers[0].depth: 0.5 is out of range (from 2 to 20)")]
    [InlineData("{\n \"terrain\": { \"rivers\": [\n { \"points\": [[0, 0, 0]] } ] }\n}", "level99.json:3: $.terrain.rivers[0].points: a river needs at least 2 points")]
    [InlineData("{\n \"terrain\": { \"rivers\": [ { \"points\": [[0, 0, 0],\n [0, 0, 8000]] } ] }\n}", "level99.json:3: $.terrain.rivers[0].points[1][2]: 8000 is out of range (from -5000 to 5000)")]
    [InlineData("{\n \"terrain\": { \"rivers\": [ { \"points\": [[0, 0, 0], [0, 0, 9]], \"flow\": 2 } ] }\n}", "level99.json:2: $.terrain.rivers[0].flow: unknown field 'flow'")]
    [InlineData("{\n \"lamps\": [\n { \"position\": [0, 0, 10], \"height\": 50 } ]\n}", "level99.json:3: $.lamps[0].height: 50 is out of range (from 2 to 20)")]
    [InlineData("{\n \"lamps\": [ { \"position\": [1, 2] } ]\n}", "level99.json:2: $.lamps[0].position: a position is [x, y, z]")]
    [InlineData("{\n \"lamps\": [ { \"height\": 6 } ]\n}", "level99.json:2: $.lamps[0].position: a lamp needs a position")]
    [InlineData("{\n \"biome\": \"jungle\"\n}", "level99.json:2: $.biome: 'jungle' is not one of \"grassland\", \"desert\"")]
    [InlineData("{\n \"hints\": [\"a\", \"b\"],\n \"hintsZh\": [\"甲\"]\n}", "level99.json:3: $.hintsZh: 1 Chinese hints for 2 hints: give one for each")]
    [InlineData("{\n \"objectiveZh\": \"前进\"\n}", "level99.json:2: $.objectiveZh: a Chinese objective with no objective to stand for")]
    // Lint: what only the whole file shows.
    [InlineData("{\n \"terrain\": { \"hills\": [\n { \"radius\": 30 } ] }\n}", "level99.json:3: $.terrain.hills[0].position: a hill needs a position")]
    [InlineData("{\n \"ground\": { \"size\": 600 },\n \"terrain\": { \"hills\": [\n { \"position\": [0, 0, 0] },\n { \"position\": [0, 0, 400], \"radius\": 90 } ] }\n}", "level99.json:5: $.terrain.hills[1].position: the hill lies wholly off the ground (600 square around the start marker)")]
    [InlineData("{\n \"ground\": { \"size\": 600 },\n \"terrain\": { \"rivers\": [\n { \"points\": [[-400, 0, 0], [400, 0, 0]] },\n { \"points\": [[-400, 0, 340], [400, 0, 360]] } ] }\n}", "level99.json:5: $.terrain.rivers[1].points: the river runs wholly off the ground (600 square around the start marker)")]
    [InlineData("{\n \"ground\": { \"size\": 600 },\n \"lamps\": [ { \"position\": [0, 0, 0] },\n { \"position\": [310, 0, 0] } ]\n}", "level99.json:4: $.lamps[1].position: the lamp stands off the ground (600 square around the start marker)")]
    [InlineData("{\n \"track\": {\n \"pieces\": [ { \"type\": \"arc\", \"angle\": 30 } ] }\n}", "level99.json:3: $.track.pieces[0]: the track's first piece must be a straight")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + " ] },\n \"zones\": [ { \"kind\": \"goal\", \"on\": \"nowhere\" } ]\n}", "level99.json:3: $.zones[0].on: zone 'goal' is on track piece 'nowhere', which no piece's id names")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + " ] },\n \"zones\": [ { \"kind\": \"goal\", \"on\": \"a\", \"offset\": 55 } ]\n}", "level99.json:3: $.zones[0].offset: zone 'goal' runs from 45 to 65 along 'a', off the piece's 0 to 60")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + " ] },\n " + Goal + ",\n \"junctions\": [ { \"on\": \"a\", \"offset\": 30, \"choices\": [ { \"tag\": \"Turn Left\", \"switch\": \"a\" } ] } ]\n}", "level99.json:4: $.junctions[0].choices[0].switch: piece 'a' is a straight, not a switch")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + " ] },\n " + Goal + ",\n \"junctions\": [ { \"on\": \"b\", \"offset\": 30, \"choices\": [ { \"tag\": \"Straight\", \"switch\": \"a\" } ] } ]\n}", "level99.json:4: $.junctions[0].on: the junction is on track piece 'b'")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + ",\n " + Line + " ] },\n " + Goal + "\n}", "level99.json:3: $.track.pieces[1].id: piece id 'a' is already used at $.track.pieces[0]")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + " ] },\n \"zones\": [ { \"kind\": \"failure\", \"on\": \"a\", \"offset\": 30 } ]\n}", "level99.json:3: $.zones: a level with a track needs a goal zone")]
    [InlineData("{\n \"track\": { \"pieces\": [ " + Line + " ] },\n " + Goal + ",\n \"startPath\": [[0,0,0], [0,0,-20], [0,0,-40]]\n}", "level99.json:4: $.startPath: a level with a 'track' starts on its first piece")]
    [InlineData("{\n \"startPath\": [[0,0,0], [0,0,-20],\n [20,0,-40]]\n}", "level99.json:3: $.startPath[2]: node 2 of the start path must lie straight ahead")]
    public void A_faulty_file_is_reported_at_the_fault_and_the_level_falls_back_to_a_plain_one(string text, string expected)
    {
        // The text is handed over directly, so no file of this name has to exist; the name and the
        // number 99 come back in the messages.
        LevelData data = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        // One mistake can cause several problems, so any of them may match; the message lists them
        // all to show what was reported instead.
        Assert.True(problems.Any(p => p.StartsWith(expected, StringComparison.Ordinal)), "expected " + expected + "\nbut got\n" + string.Join("\n", problems));
        // The fallback notice comes after the faults that led to it, so it is the last entry.
        Assert.Equal("level99.json: level 99 falls back to a plain level", problems[^1]);
        // Nothing of the faulty text may survive: the title is the default one even where the text
        // gave a valid title, and there is no track.
        Assert.Equal(LevelData.Default(99).Title, data.Title);
        Assert.Null(data.Track);
        Assert.True(data.StartPath.Count >= LevelContent.MinimumPathNodes);
    }

    /// <summary>
    /// Covers the two conditions together: enemies with winBy pass, enemies without it fail, and an
    /// empty or absent enemy list fails.
    /// </summary>
    [Theory]
    // A track with enemies and no goal is won by clearing it when its set-up says so; otherwise it can only be failed.
    [InlineData(", \"enemies\": [ { \"position\": [0, 0, -40] } ], \"setup\": { \"winBy\": \"clearing\" }", true)]
    [InlineData(", \"enemies\": [ { \"position\": [0, 0, -40] } ]", false)]
    [InlineData(", \"enemies\": []", false)]
    [InlineData("", false)]
    public void A_track_without_a_goal_passes_the_lint_only_with_enemies_to_clear_and_won_by_clearing(string enemies, bool passes)
    {
        // The failure zone is in each text, so the zone list is never empty and what is missing is
        // a goal in particular.
        string text = "{\n \"track\": { \"pieces\": [ " + Line + " ] },\n \"zones\": [ { \"kind\": \"failure\", \"on\": \"a\", \"offset\": 30 } ]" + enemies + "\n}";
        IReadOnlyList<ContentFault> faults = LevelContent.Faults(LevelContent.Read(text, "level99.json"));
        // The first check ties the result to the goal rule by its wording; the second demands that
        // a passing text has no other fault either.
        Assert.Equal(passes, !faults.Any(f => f.ToString().Contains("needs a goal zone", StringComparison.Ordinal)));
        Assert.Equal(passes, faults.Count == 0);
    }

    [Fact]
    public void What_the_format_always_allowed_still_reads_a_byte_order_mark_comments_and_trailing_commas()
    {
        // The text starts with the byte order mark and holds both kinds of comment, plus a
        // trailing comma in the list and one in the object.
        string text = "\uFEFF{\n // a designer's note\n \"title\": \"Noted\", /* inline */\n \"hints\": [\"h\",],\n}";
        LevelData data = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        Assert.Empty(problems);
        Assert.Equal("Noted", data.Title);
        // The comma after "h" must not add an empty or null second hint.
        Assert.Equal(new[] { "h" }, data.Hints);
    }

    [Fact]
    public void A_track_level_reads_into_the_records_the_layout_builds_from()
    {
        // The switch has a branch and the junction refers to it by id, so this one text passes the
        // lint's cross-reference checks as well as the reader.
        string text = "{\n \"track\": { \"behind\": 40, \"pieces\": [ " + Line + ",\n { \"type\": \"switch\", \"id\": \"s\", \"length\": 24, \"branch\": [ { \"type\": \"arc\", \"radius\": 60, \"angle\": -20 } ] } ] },\n" +
            " \"zones\": [ { \"kind\": \"goal\", \"on\": \"a\", \"offset\": 30, \"length\": 10, \"width\": 5 } ],\n" +
            " \"junctions\": [ { \"on\": \"a\", \"offset\": 44, \"choices\": [ { \"tag\": \"Turn Left\", \"switch\": \"s\", \"path\": \"turn\" } ] } ]\n}";
        LevelData data = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        Assert.Empty(problems);
        LevelTrack track = Assert.IsType<LevelTrack>(data.Track);
        Assert.Equal(40f, track.Behind);
        Assert.Equal(IronConvoy.Game.Content.TrackPieceType.Switch, track.Pieces[1].Type);
        IronConvoy.Game.Content.TrackSegment arc = Assert.Single(track.Pieces[1].Branch!);
        // The file gives no length for the arc, so 20 is the default. It is not the length of the
        // curve, which for radius 60 and 20 degrees would be about 20.9.
        Assert.Equal((60f, -20f, 20f), (arc.Radius, arc.Angle, arc.Length));
        // Compares the zone as a whole value, so a mix-up of offset 30, length 10 and width 5
        // would show.
        Assert.Equal(new LevelZone(LevelZoneKind.Goal, "a", 30f, 10f, 5f), Assert.Single(data.Zones));
        LevelJunction j = Assert.Single(data.Junctions);
        // The junction gives no length either; 6 is what the reader fills in.
        Assert.Equal((44f, 6f), (j.Offset, j.Length));
        // The last value is true because the choice's path is "turn" in the text.
        Assert.Equal(new LevelJunctionChoice("Turn Left", "s", true), Assert.Single(j.Choices));
        // The start path is the first piece's nodes, every 2 units along the start heading.
        Assert.Equal(31, data.StartPath.Count);
    }

    [Fact]
    public void An_enemy_entry_reads_its_fields_and_an_absent_one_takes_its_kind_s_defaults()
    {
        // The first entry sets every field checked below, the second only its kind, and the third
        // nothing at all, so each default can be told from a value that was read.
        string text = "{\n \"enemies\": [\n { \"id\": \"gate\", \"kind\": \"soldier\", \"position\": [5, 0, -40], \"yaw\": 90, \"faction\": 2, \"hitPoints\": 80,\n" +
            " \"route\": [[5, 0, -40], [25, 0, -40]], \"burstShots\": 4, \"randomShots\": 0, \"inaccuracy\": 1, \"sight\": 60, \"fieldOfView\": 90, \"hidden\": true, \"deathSound\": false },\n" +
            " { \"kind\": \"soldier\" }, { } ],\n" +
            // A hidden enemy needs the event that brings it in.
            " \"track\": { \"pieces\": [ " + Line + " ] },\n " + Goal + ",\n \"events\": [ { \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"gate\" } ]\n}";
        LevelData data = LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        Assert.Empty(problems);
        LevelEnemy e = data.Enemies[0];
        Assert.Equal(("gate", EnemyKind.Soldier, new Vector3(5, 0, -40), 90f, 2, 80f), (e.Id, e.Kind, e.Position, e.Yaw, e.Faction, e.HitPoints));
        Assert.Equal(new[] { new Vector3(5, 0, -40), new Vector3(25, 0, -40) }, e.Route);
        // Zero random shots and a false deathSound differ from the defaults of 2 and true, so this
        // also shows that a given 0 or false is not taken for an absent field.
        Assert.Equal((4, 0, 1f, 60f, 90f, true, false), (e.BurstShots, e.RandomShots, e.Inaccuracy, e.Sight, e.FieldOfView, e.Hidden, e.DeathSound));
        // Hit points follow the kind when the file leaves them out.
        Assert.Equal(EnemyDefaults.HitPoints(EnemyKind.Soldier), data.Enemies[1].HitPoints);
        // With no kind given the enemy is a robot, and its hit points then come from that kind.
        LevelEnemy plain = data.Enemies[2];
        Assert.Equal((EnemyKind.Robot, EnemyDefaults.HitPoints(EnemyKind.Robot), 3, 2, 0, false, true),
            (plain.Kind, plain.HitPoints, plain.BurstShots, plain.RandomShots, plain.Faction, plain.Hidden, plain.DeathSound));
        Assert.Empty(plain.Route);
        // If both kinds had the same hit points, the checks above could not tell which kind's
        // default was used.
        Assert.True(EnemyDefaults.HitPoints(EnemyKind.Soldier) < EnemyDefaults.HitPoints(EnemyKind.Robot));
    }

    /// <summary>Level 1 with the text of one field of its second zone replaced, and that field's line, found by hand.</summary>
    private static (string Text, int Line) Level1WithSecondZoneOffset(string value)
    {
        // Relies on the shape of the shipped level 1: its first two zones must each have an
        // "offset" field, as the search simply takes the second one after the word "zones".
        string text = File.ReadAllText(LevelContent.PathOf(1));
        int zones = text.IndexOf("\"zones\"", StringComparison.Ordinal);
        int first = text.IndexOf("\"offset\"", zones, StringComparison.Ordinal);
        int second = text.IndexOf("\"offset\"", first + 1, StringComparison.Ordinal);
        // The old value ends at the nearest comma, line break or closing brace. That character is
        // kept, so the rest of the file stays valid JSON.
        int end = text.IndexOfAny(new[] { ',', '\n', '}' }, second + "\"offset\":".Length);
        int line = text[..second].Count(c => c == '\n') + 1;
        return (text[..second] + "\"offset\": " + value + text[end..], line);
    }

    [Theory]
    [InlineData("1e30", "1E+30 is out of range (from 0 to 1000)")]
    [InlineData("\"far\"", "expected a number")]
    [InlineData("-3", "-3 is out of range (from 0 to 1000)")]
    public void A_bad_field_in_the_second_zone_is_reported_at_its_own_line(string value, string what)
    {
        (string text, int line) = Level1WithSecondZoneOffset(value);
        // Counts the lines before the first "offset" in the file. If both fields stood on one
        // line, a report that pointed at the wrong one would still pass.
        Assert.NotEqual(text.Split('\n').TakeWhile(l => !l.Contains("\"offset\"")).Count() + 1, line);
        LevelContent.Parse(text, "level01.json", 1, out List<string> problems);
        // The whole list is compared, so the bad field may cause just one fault, followed by the
        // fallback notice. The second zone is zones[1].
        Assert.Equal(new[] { $"level01.json:{line}: $.zones[1].offset: {what}", "level01.json: level 1 falls back to a plain level" }, problems);
    }

    [Fact]
    public void A_twenty_thousand_piece_track_is_refused_before_it_is_read()
    {
        var text = new StringBuilder("{\n \"track\": { \"pieces\": [\n");
        for (int i = 0; i < 20_000; i++)
        {
            // The separator goes before each piece except the first, which avoids a trailing
            // comma. A length of 10 is within the allowed 2 to 1000, so no single piece is at
            // fault.
            text.Append(i == 0 ? "" : ",\n").Append("{ \"type\": \"straight\", \"length\": 10 }");
        }
        text.Append("\n] }\n}");
        LevelData data = LevelContent.Parse(text.ToString(), "level99.json", 99, out List<string> problems);
        // The pieces add up to 200,000 units, which is past the track length limit too. Checking
        // problems[0] makes sure the piece count is what gets reported first, at the line where
        // the list begins.
        Assert.StartsWith($"level99.json:2: $.track.pieces: the track has more than the {LevelLimits.MaxPieces} pieces allowed", problems[0]);
        Assert.Null(data.Track);
    }

    [Fact]
    public void Branches_nested_past_the_limit_are_refused_where_the_limit_is_crossed()
    {
        string branch = "{ \"type\": \"straight\" }";
        // Wraps the straight in two more switches than the limit, working from the inside out, so
        // the nesting goes on beyond the point where it is refused. With a limit of 3 there would
        // be five switches.
        for (int depth = 0; depth < LevelLimits.MaxBranchDepth + 2; depth++)
        {
            branch = "{ \"type\": \"switch\", \"branch\": [ " + branch + " ] }";
        }
        string text = "{ \"track\": { \"pieces\": [ " + Line + ", " + branch + " ] }, " + Goal + " }";
        LevelContent.Parse(text, "level99.json", 99, out List<string> problems);
        // The outermost switch is pieces[1], and each ".branch[0]" goes one level down. With a
        // limit of 3 the reported path would end at the fourth switch, not at the innermost piece.
        string deepest = "$.track.pieces[1]" + string.Concat(Enumerable.Repeat(".branch[0]", LevelLimits.MaxBranchDepth));
        Assert.Contains($"level99.json:1: {deepest}: branches are nested deeper than the {LevelLimits.MaxBranchDepth} levels allowed", problems);
    }

    [Fact]
    public void Rail_past_the_track_length_limit_is_refused_even_when_every_piece_is_in_range()
    {
        // Each piece has the greatest length allowed, 1000, so only the sum can be refused. The 21
        // pieces and the 60 units of Line make 21,060; the total in the message is 40 higher, so
        // it is more than the sum of the listed pieces.
        string pieces = string.Join(", ", Enumerable.Repeat("{ \"type\": \"straight\", \"length\": 1000 }", 21));
        LevelContent.Parse("{ \"track\": { \"pieces\": [ " + Line + ", " + pieces + " ] }, " + Goal + " }", "level99.json", 99, out List<string> problems);
        Assert.StartsWith($"level99.json:1: $.track: the track lays 21100 units of rail, more than the {LevelLimits.MaxTrackLength} allowed", problems[0]);
    }

    [Fact]
    public void A_missing_level_file_loads_the_plain_level_with_a_log_line()
    {
        // The fixture gathers the log lines that Load writes; unlike Parse, Load returns no list
        // of problems.
        using var f = new LevelFixture();
        string root = Resources.ContentRoot;
        // A new Guid gives each run its own folder, so runs at the same time do not meet.
        string temp = Path.Combine(Path.GetTempPath(), "ic-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(temp);
        try
        {
            // The folder is empty, so the level file is missing along with everything else, and
            // Load must still return a level instead of throwing.
            Resources.ContentRoot = temp;
            LevelData data = LevelContent.Load(3);
            Assert.Equal(LevelData.Default(3).Objective, data.Objective);
            Assert.Contains(f.Lines, l => l.Contains("level03.json") && l.Contains("cannot read"));
        }
        finally
        {
            // The root is restored before the delete, so a delete that throws cannot leave later
            // tests with a folder that is gone.
            Resources.ContentRoot = root;
            Directory.Delete(temp, true);
        }
    }

    /// <summary>A copy of the shipped content folder, removed again on dispose.</summary>
    private sealed class ContentCopy : IDisposable
    {
        /// <summary>
        /// Copies whatever ContentRoot points to at this moment, so the object has to be made
        /// before a test redirects the root. Folder already has its value, because property
        /// initializers run before the constructor's body.
        /// </summary>
        public ContentCopy()
        {
            Copy(Resources.ContentRoot, Folder);
        }

        /// <summary>
        /// The initializer runs once per object, so each read gives the same path even though it is
        /// built from a new Guid.
        /// </summary>
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "ic-content-" + Guid.NewGuid().ToString("N"));

        public string LevelPath(int n) => Path.Combine(Folder, LevelContent.Folder, LevelContent.FileName(n));

        /// <summary>
        /// Deletes everything below the folder, including what a game run has written there. A
        /// using declaration disposes at the end of the method, after the finally block has put the
        /// root back.
        /// </summary>
        public void Dispose() => Directory.Delete(Folder, true);

        private static void Copy(string from, string to)
        {
            Directory.CreateDirectory(to);
            // File.Copy without the overwrite flag throws if the target exists; the unique folder
            // name keeps that from happening.
            foreach (string file in Directory.GetFiles(from))
            {
                File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
            }
            foreach (string dir in Directory.GetDirectories(from))
            {
                // Calls itself for each subfolder, and GetFileName gives the last part of a
                // folder's path, so the tree keeps its shape.
                Copy(dir, Path.Combine(to, Path.GetFileName(dir)));
            }
        }
    }

    [Fact]
    public void One_bad_level_file_in_a_content_folder_falls_back_alone()
    {
        using var f = new LevelFixture();
        using var copy = new ContentCopy();
        (string text, int line) = Level1WithSecondZoneOffset("1e30");
        // Overwrites level 1 in the copy only; the shipped file that the text was read from stays
        // as it is.
        File.WriteAllText(copy.LevelPath(1), text);
        string root = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = copy.Folder;
            LevelData one = LevelContent.Load(1);
            LevelData three = LevelContent.Load(3);
            Assert.Null(one.Track);
            // Level 3 comes from the same folder and keeps its track, which shows that the
            // fallback is decided for each file by itself.
            Assert.NotNull(three.Track);
            // Load names the file by its path below the content root, so the message does not
            // contain the temporary folder.
            Assert.Contains($"{Path.Combine(LevelContent.Folder, "level01.json")}:{line}: $.zones[1].offset: 1E+30 is out of range (from 0 to 1000)", f.Lines);
        }
        finally
        {
            Resources.ContentRoot = root;
        }
    }

    [Theory]
    [InlineData("\"length\": 60", "\"length\": 1e9", "$.track.pieces[0].length")]
    [InlineData("\"radius\": 90", "\"radius\": 1e30", "$.track.pieces[1].radius")]
    [InlineData("\"behind\": 50", "\"behind\": 1e7", "$.track.behind")]
    [InlineData("\"kind\": \"goal\"", "\"kind\": \"goal\", \"width\": 3e38", "$.zones[0].width")]
    public void A_huge_number_in_one_level_file_leaves_the_level_scene_and_the_other_levels_playable(string from, string to, string path)
    {
        using var f = new LevelFixture();
        using var copy = new ContentCopy();
        string text = File.ReadAllText(copy.LevelPath(1));
        // Changes the first occurrence, which is why the expected paths point at the first
        // matching piece or zone. If the text is not found, the index of -1 makes the slice below
        // throw, so a case cannot run on an unchanged file.
        int at = text.IndexOf(from, StringComparison.Ordinal);
        File.WriteAllText(copy.LevelPath(1), text[..at] + to + text[(at + from.Length)..]);
        string root = Resources.ContentRoot;
        try
        {
            Resources.ContentRoot = copy.Folder;
            // The level scene builds all seventeen levels; level 3 is played.
            f.StartLevel(3);
            // A further second of play lets an error that only appears while the scene is running
            // fail the test too.
            f.StepSeconds(1);
            // Looks for the path between its two colons and leaves the line number open, since
            // these edits do not work out where they land.
            Assert.Contains(f.Lines, l => l.StartsWith(Path.Combine(LevelContent.Folder, "level01.json") + ":", StringComparison.Ordinal) && l.Contains(": " + path + ": "));
            Assert.Contains(f.Lines, l => l.EndsWith("level 1 falls back to a plain level", StringComparison.Ordinal));
            Assert.DoesNotContain(f.Lines, l => l.Contains("level03.json"));
        }
        finally
        {
            Resources.ContentRoot = root;
        }
    }

    [Fact]
    public void The_game_run_on_a_changed_content_folder_logs_the_fault_and_plays_the_fallback_level()
    {
        using var copy = new ContentCopy();
        (string text, int line) = Level1WithSecondZoneOffset("1e30");
        File.WriteAllText(copy.LevelPath(1), text);
        // The data folder lies inside the copy, so it is removed along with it.
        string data = Path.Combine(copy.Folder, "data");
        (int code, string output) = RunGame("--headless", "--content", copy.Folder, "--level", "1", "--seconds", "2", "--data-dir", data);
        // A level that falls back is not an error for the game, so the run still has to end with
        // 0.
        Assert.Equal(0, code);
        Assert.Contains($"levels/level01.json:{line}: $.zones[1].offset: 1E+30 is out of range", output);
        Assert.Contains("levels/level01.json: level 1 falls back to a plain level", output);
        Assert.DoesNotContain("level03.json", output);
    }

    /// <summary>
    /// False leaves the folder absent; true creates it without the marker file. Both must give the
    /// same exit code but a different explanation.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_content_folder_that_is_missing_or_has_no_marker_is_a_bad_command_line(bool exists)
    {
        string folder = Path.Combine(Path.GetTempPath(), "ic-not-content-" + Guid.NewGuid().ToString("N"));
        if (exists)
        {
            // The levels folder is there, so the missing marker, not an empty folder, is what the
            // game has to notice.
            Directory.CreateDirectory(Path.Combine(folder, LevelContent.Folder));
        }
        try
        {
            (int code, string output) = RunGame("--headless", "--content", folder, "--frames", "1", "--data-dir", Path.Combine(Path.GetTempPath(), "ic-data-" + Guid.NewGuid().ToString("N")));
            Assert.Equal(64, code);
            Assert.Contains(exists ? $"is not a content folder (it holds no {Resources.MarkerFile}" : "there is no folder", output);
        }
        finally
        {
            // Directory.Delete throws for a folder that does not exist, so only the case that made
            // one removes it.
            if (exists)
            {
                Directory.Delete(folder, true);
            }
        }
    }

    /// <summary>Runs the built game as a player would start it; gives its exit code and everything it printed.</summary>
    private static (int Code, string Output) RunGame(params string[] args)
    {
        // The game is expected beside the test assembly, so it has to be built into the test
        // output before these tests run.
        string dll = Path.Combine(AppContext.BaseDirectory, "IronConvoy.dll");
        using Process game = DotnetProcess.Start(dll, args);
        // Both streams are read while the game runs. If they were read only after the wait, a full
        // pipe could block the game and the wait would never see it end.
        Task<string> output = game.StandardOutput.ReadToEndAsync();
        Task<string> errors = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Kills child processes as well, so none outlives the test. Assert.Fail then throws,
            // and the return below is not reached.
            game.Kill(entireProcessTree: true);
            Assert.Fail("the game did not end within two minutes");
        }
        // Result waits until each stream has closed. All standard output comes before the errors,
        // so the text does not show how the two were interleaved.
        return (game.ExitCode, output.Result + errors.Result);
    }
}
