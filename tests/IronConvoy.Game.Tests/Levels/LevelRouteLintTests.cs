/*
 * Builds small level files as JSON text and checks which route and winning faults the lint reports
 * for them. The helper methods each write one item of a level, Level joins the items into a file
 * with predictable line numbers, and Lint reads that file and returns its faults as text. Two
 * tables feed the theories: one pairs faulty levels with their exact messages, the other holds
 * sound levels that must give no fault. A last theory covers levels without a track, whose text it
 * writes by hand. The level number passed along matters as much as the text, since some rules
 * depend on it.
 */
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Tests.Levels;

/// <summary>
/// Where the train can go and how a level can be won, as the lint works them out: each faulty fixture is a small
/// level with one designer's mistake, and gives exactly the faults listed, at their lines; each good one gives none.
/// </summary>
public class LevelRouteLintTests
{
    /// <summary>
    /// The usual first piece, where the train stands at the start. Its id "a" is what zones and
    /// junctions name in their "on", and its 60 units leave room for a junction at the default
    /// offset of 44.
    /// </summary>
    private const string Start = "{ \"type\": \"straight\", \"id\": \"a\", \"length\": 60 }";
    /// <summary>
    /// Closes a line of track. It has no id, so no zone or junction can be placed on it by name.
    /// </summary>
    private const string End = "{ \"type\": \"bufferStop\", \"length\": 10 }";

    /// <summary>
    /// A level file: one piece, zone, junction, enemy or event a line, so each fault's line shows which it is; its
    /// set-up, when given, comes last so the lines above keep their numbers.
    /// </summary>
    private static string Level(string[] pieces, string[]? zones = null, string[]? junctions = null, string[]? enemies = null, string[]? events = null,
        string? setup = null)
    {
        var lines = new List<string> { "{", " \"track\": { \"pieces\": [" };
        // A comma follows each item but the last, as JSON allows no trailing comma.
        lines.AddRange(pieces.Select((p, i) => "  " + p + (i < pieces.Length - 1 ? "," : "")));
        lines.Add(" ] }");
        // Appends one named list to the file. It changes the shared list of lines, so the order of
        // the calls below is the order of the sections in the text.
        void Section(string name, string[]? items)
        {
            // A null list leaves the section out altogether and takes up no line, whereas an empty
            // array would still write the name and an empty list.
            if (items == null)
            {
                return;
            }
            // The separating comma goes on the end of the previous section's closing line, not on
            // a line of its own, so it moves no line number.
            lines[^1] += ",";
            lines.Add($" \"{name}\": [");
            lines.AddRange(items.Select((p, i) => "  " + p + (i < items.Length - 1 ? "," : "")));
            lines.Add(" ]");
        }
        Section("zones", zones);
        Section("junctions", junctions);
        Section("enemies", enemies);
        Section("events", events);
        if (setup != null)
        {
            // The set-up takes one line whatever it holds. The doubled braces in the next string
            // are literal JSON braces, so the caller passes only the properties between them.
            lines[^1] += ",";
            lines.Add($" \"setup\": {{ {setup} }}");
        }
        lines.Add("}");
        // Joined with a bare "\n" so that the text is the same on each platform.
        return string.Join("\n", lines);
    }

    /// <summary>
    /// The offset is the middle of the zone, and with no length given the zone begins 10 units
    /// before it: offset 10 begins at 0, offset 13.9 at 3.9. The default of 30 is the middle of a
    /// 60-unit straight.
    /// </summary>
    private static string Goal(string on, double offset = 30) => $"{{ \"kind\": \"goal\", \"on\": \"{on}\", \"offset\": {offset} }}";

    /// <summary>
    /// The offset is the middle here too, so a length of 8 reaches 4 units to either side: at
    /// offset 30 the run ends 26 units along the piece. The default of 12 is the middle of the
    /// 24-unit "bridge" pieces.
    /// </summary>
    private static string Failure(string on, double offset = 12) => $"{{ \"kind\": \"failure\", \"on\": \"{on}\", \"offset\": {offset}, \"length\": 8 }}";

    /// <summary>
    /// A junction with one choice, which sends the train onto the switch's branch. The default
    /// offset of 44 suits a 60-unit straight: it is past the 25.6 units that the wagons need to
    /// clear a bend before the piece. Choices that go straight ahead, or junctions with two
    /// choices, are written out in the tables.
    /// </summary>
    private static string Turn(string on, string sw, string tag = "Turn Left", double offset = 44) =>
        $"{{ \"on\": \"{on}\", \"offset\": {offset}, \"choices\": [ {{ \"tag\": \"{tag}\", \"switch\": \"{sw}\", \"path\": \"turn\" }} ] }}";

    /// <summary>
    /// The branch pieces are ready-made JSON and may themselves be switches, which gives branches
    /// of branches. They all stay on the switch's own line, so a deeper branch leaves the line
    /// numbers below it alone.
    /// </summary>
    private static string Switch(string id, params string[] branch) =>
        $"{{ \"type\": \"switch\", \"id\": \"{id}\", \"length\": 24, \"branch\": [ {string.Join(", ", branch)} ] }}";

    private static string Straight(string id, double length = 60) => $"{{ \"type\": \"straight\", \"id\": \"{id}\", \"length\": {length} }}";

    /// <summary>
    /// It has no id, so an event cannot name it, and it is not hidden, so it stands on the field
    /// from the start. The hidden enemies that a cut scene brings in are written out where they are
    /// used.
    /// </summary>
    private const string Enemy = "{ \"position\": [10, 0, -40] }";

    /// <summary>
    /// Properties without braces around them, as Level adds those. How a level is won is read from
    /// this set-up and not from its number alone: level 7 with none is not won by clearing its
    /// enemies.
    /// </summary>
    private const string Clearing = "\"winBy\": \"clearing\"", ClearingThenOk = "\"winBy\": \"clearingThenOk\"", TurningBack = "\"winBy\": \"turningBack\"";

    /// <summary>
    /// Also a bare property, so another can be put before it with a comma, as the level 16 row does
    /// with "placeTrain".
    /// </summary>
    private const string ControlsKept = "\"trainControls\": \"keep\"";

    /// <summary>
    /// The number chooses the level whose rules apply, while the file name is always level99.json;
    /// that is why a message can start with "level99.json" and go on about level 6.
    /// </summary>
    private static string[] Lint(int number, string text)
    {
        ContentRead<LevelFile> read = LevelContent.Read(text, "level99.json");
        // The text must first read without faults. Otherwise a slip in a table row, such as a
        // misspelt property, could be taken for a result of the lint.
        Assert.True(read.Faults.Count == 0, string.Join("\n", read.Faults));
        // Each fault becomes its full text, with file, line, JSON path and reason, so the tables
        // can compare whole messages.
        return read.Lint(LevelLint.For(number)).Select(f => f.ToString()).ToArray();
    }

    public static TheoryData<string, int, string, string[]> Faulty => new()
    {
        {
            "a goal on a branch that no junction turns onto", 99,
            Level([Start, Switch("s", Straight("b")), Straight("c", 40), End], zones: [Goal("b")]),
            ["level99.json:9: $.zones[0]: the train can never reach this goal zone: it is on the branch of switch 's', and no junction turns the train onto it (a junction choice with \"switch\": \"s\", \"path\": \"turn\")"]
        },
        {
            "a goal on the branch of a switch that lies past a blown bridge", 99,
            Level([Start, Straight("bridge", 24), Straight("approach"), Switch("s", Straight("b")), End],
                zones: [Failure("bridge"), Goal("b")], junctions: [Turn("approach", "s")]),
            ["level99.json:11: $.zones[1]: the train can never reach this goal zone: it lies behind the failure zone on 'bridge' ($.track.pieces[1]), and no junction before it sends the train another way"]
        },
        {
            "a goal behind a failure zone with no way round", 99,
            Level([Start, Straight("bridge", 24), Straight("c"), End], zones: [Failure("bridge"), Goal("c")]),
            ["level99.json:10: $.zones[1]: the train can never reach this goal zone: it lies behind the failure zone on 'bridge' ($.track.pieces[1]), and no junction before it sends the train another way"]
        },
        {
            "a goal past a buffer stop", 99,
            Level([Start, "{ \"type\": \"bufferStop\", \"id\": \"stop\", \"length\": 10 }", Straight("c")], zones: [Goal("c")]),
            ["level99.json:8: $.zones[0]: the train can never reach this goal zone: it lies past the buffer stop at $.track.pieces[1], where the train stops for good"]
        },
        {
            "a goal beyond a failure zone on its own piece", 99,
            Level([Straight("a", 100), End], zones: [Failure("a", 30), Goal("a", 80)]),
            ["level99.json:8: $.zones[1]: the train can never reach this goal zone: a failure zone on 'a' ends the run 26 units along it, before the goal"]
        },
        {
            "a goal on a flat crossing's cross track", 99,
            Level([Start, "{ \"type\": \"flatCrossing\", \"id\": \"x\", \"length\": 20, \"branch\": [ " + Straight("left") + " ] }", Straight("c"), End],
                zones: [Goal("c"), Goal("left")]),
            ["level99.json:10: $.zones[1]: the train can never reach this goal zone: it is on a cross track of the flat crossing at $.track.pieces[1], and the train only ever runs along the crossing"]
        },
        {
            "a goal on a branch of a branch whose outer switch is never turned", 99,
            Level([Start, Switch("s1", Straight("b1"), Switch("s2", Straight("deep"))), End],
                zones: [Goal("deep")], junctions: [Turn("b1", "s2")]),
            ["level99.json:8: $.zones[0]: the train can never reach this goal zone: it is on the branch of switch 's1', and no junction turns the train onto it (a junction choice with \"switch\": \"s1\", \"path\": \"turn\")"]
        },
        {
            "a junction choosing a switch behind it", 99,
            Level([Start, Switch("s", Straight("b")), Straight("c"), End], zones: [Goal("b")], junctions: [Turn("c", "s")]),
            ["level99.json:12: $.junctions[0].choices[0].switch: switch 's' lies behind the junction on 'c', not ahead of it: the train would turn back across the field to reach it"]
        },
        {
            "a junction choosing a switch on another line", 99,
            Level([Start, Switch("s1", Straight("b1"), Switch("s2", Straight("deep")), End), Straight("c"), End],
                zones: [Goal("c")], junctions: [Turn("a", "s2")]),
            ["level99.json:12: $.junctions[0].choices[0].switch: switch 's2' is not on the line of the junction's piece 'a': the train would leave the rails to reach it; put the junction on a straight of the switch's own line, before it"]
        },
        {
            "a junction with a bend between it and its switch", 99,
            Level([Start, "{ \"type\": \"arc\", \"radius\": 60, \"angle\": 30 }", Switch("s", Straight("b"), End), Straight("c"), End],
                zones: [Goal("b")], junctions: [Turn("a", "s")]),
            ["level99.json:13: $.junctions[0].choices[0].switch: the line turns at $.track.pieces[1] between the junction and switch 's': the train would cut across the bend; put the junction on the straight just before the switch"]
        },
        {
            "a junction on an arc that still turns before its switch", 99,
            Level([Start, "{ \"type\": \"arc\", \"id\": \"bend\", \"radius\": 60, \"angle\": 60 }", Switch("s", Straight("b"), End), End],
                zones: [Goal("b")], junctions: [Turn("bend", "s", offset: 10)]),
            ["level99.json:12: $.junctions[0].offset: the junction lies on an arc that still turns before switch 's': the train would cut 6.4 units off the rails; put it on the straight just before the switch"]
        },
        {
            "a junction so close after a bend that the wagons still stand on it", 99,
            Level([Start, "{ \"type\": \"arc\", \"angle\": 25 }", Straight("approach"), Switch("s", Straight("b"), End), End],
                zones: [Goal("b")], junctions: [Turn("approach", "s", offset: 10)]),
            ["level99.json:13: $.junctions[0].offset: when the locomotive runs into the junction its last wagon still stands on the bend at $.track.pieces[1]: switched, it would cut 2.8 units off the rails; start the junction at least 25.6 units along 'approach'"]
        },
        {
            "a junction at the very start of a branch, the wagons still on the switch's turn path", 99,
            Level([Start, Switch("s1", Straight("b1"), Switch("s2", Straight("deep"), End), End), End],
                zones: [Goal("deep")], junctions: [Turn("a", "s1"), Turn("b1", "s2", offset: 5)]),
            ["level99.json:12: $.junctions[1].offset: when the locomotive runs into the junction its last wagon still stands on the bend at $.track.pieces[1] (its turn path): switched, it would cut 2.4 units off the rails; start the junction at least 25.6 units along 'b1'"]
        },
        {
            "a junction giving one steering position twice", 99,
            Level([Straight("a", 100), Switch("s", Straight("b"), End), Straight("c"), End], zones: [Goal("b")],
                junctions: ["{ \"on\": \"a\", \"offset\": 60, \"choices\": [ { \"tag\": \"Turn Left\", \"switch\": \"s\", \"path\": \"turn\" }, { \"tag\": \"Turn Left\", \"switch\": \"s\" } ] }"]),
            ["level99.json:12: $.junctions[0].choices[1].tag: the junction already has a \"Turn Left\" choice: one steering position would send the train two ways"]
        },
        {
            "a clear-the-level level with no enemy", 6,
            Level([Start, End], setup: Clearing),
            ["level99.json:1: $: level 6 acts when its last enemy falls (\"winBy\": \"clearing\"), so with no enemy it would do so on its first frame: give it at least one",
             "level99.json:2: $.track: a level with a track needs a goal zone, or it cannot be won (it is also won by clearing its enemies, and it has none)"]
        },
        {
            "a clear-the-level level whose hidden enemy drops in where the train never runs", 14,
            Level([Start, Switch("s", Straight("b")), End],
                enemies: [Enemy, "{ \"id\": \"late\", \"position\": [10, 0, -80], \"hidden\": true }"],
                events: ["{ \"kind\": \"cutScene\", \"on\": \"b\", \"offset\": 20, \"enemy\": \"late\" }"], setup: Clearing),
            ["level99.json:12: $.events[0].on: the train never runs where this 'cutScene' brings in enemy 'late', so level 14 could never be cleared: it is on the branch of switch 's', and no junction turns the train onto it (a junction choice with \"switch\": \"s\", \"path\": \"turn\")"]
        },
        {
            "a level with a track but no goal, where clearing the field wins nothing", 7,
            Level([Start, End], enemies: [Enemy]),
            ["level99.json:2: $.track: a level with a track needs a goal zone, or it cannot be won (or by clearing its enemies, with \"winBy\": \"clearing\" in its set-up)"]
        },
        {
            "level 2 with no goal and nothing that makes the train a robot", 2,
            Level([Start, End], zones: [Failure("a", 50)], enemies: [Enemy], setup: TurningBack),
            ["level99.json:6: $.zones: a level with a track needs a goal zone, or it cannot be won (it is also won by turning back into the train, and no time to fight or rocket attack on its track makes the train a robot)"]
        },
        {
            "level 11, whose train controls are hidden from the start, with no converter zone to bring them", 11,
            Level([Start, Straight("home"), End], zones: [Goal("home")], setup: ControlsKept),
            ["level99.json:2: $.track: level 11 starts with the train controls hidden (its set-up's \"trainControls\" is \"keep\"): they come when the robot turns back into the train in a 'converter' zone, and the level has none"]
        },
        {
            "a file of no known level with a track, no goal and no enemy", LevelRouteLint.UnknownLevel,
            Level([Start, End], zones: [Failure("a", 50)]),
            ["level99.json:6: $.zones: a level with a track needs a goal zone, or it cannot be won (or by clearing its enemies, with \"winBy\": \"clearing\" in its set-up)"]
        },
        {
            "a goal zone round the start marker, met before the player can act", 99,
            Level([Start, End], zones: [Goal("a", 10)]),
            ["level99.json:7: $.zones[0]: this goal zone begins 0 units along the start piece 'a', under the train standing on its start marker (whose front reaches 4): the level would be won before the player can act"]
        },
        {
            "a goal zone on the start piece reaching back to the locomotive's front", 99,
            Level([Start, End], zones: [Goal("a", 13.9)]),
            ["level99.json:7: $.zones[0]: this goal zone begins 3.9 units along the start piece 'a', under the train standing on its start marker (whose front reaches 4): the level would be won before the player can act"]
        },
        {
            "level 1 with no enemy: its cleared-field dialog would open at once", 1,
            Level([Start, End], zones: [Goal("a")], setup: ClearingThenOk),
            ["level99.json:1: $: level 1 acts when its last enemy falls (\"winBy\": \"clearingThenOk\"), so with no enemy it would do so on its first frame: give it at least one"]
        },
    };

    /// <summary>
    /// Checks each fault twice: as the lint words it, and by its effect when the game's own parser
    /// meets the same text.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faulty))]
    public void A_level_that_cannot_be_won_or_that_sends_the_train_nowhere_is_named_at_its_fault(string what, int number, string text, string[] expected)
    {
        // A row with an empty list would belong in the table of good levels; the description is
        // shown if one slips in.
        Assert.True(expected.Length > 0, what);
        // Comparing the joined text makes the number and the order of the messages count, so an
        // extra fault fails the test as a missing one does.
        Assert.Equal(string.Join("\n", expected), string.Join("\n", Lint(number, text)));
        // Parse gets the same number, so it applies the same level's rules. It does not stop at
        // the faults: it adds a closing problem saying that a plain level is used instead, which
        // is why only the last entry is compared.
        LevelContent.Parse(text, "level99.json", number, out List<string> problems);
        Assert.Equal($"level99.json: level {number} falls back to a plain level", problems[^1]);
    }

    /// <summary>
    /// Many rows are the near miss of a faulty one and mark where a rule stops. A goal at offset 14
    /// begins at 4, exactly where the locomotive's front ends, and passes, while 13.9 does not. A
    /// 20-degree arc of radius 60 is about 20.9 units long, so a junction at 17 has under 4 units
    /// of bend left; the faulty 60-degree arc still has about 53 left at offset 10. When a limit in
    /// the lint changes, look at both rows of such a pair.
    /// </summary>
    public static TheoryData<string, int, string> Good => new()
    {
        {
            "a wrong line ending at a blown bridge and the goal on the branch a junction turns onto", 99,
            Level([Straight("approach"), Switch("fork", "{ \"type\": \"arc\", \"angle\": -20 }", Straight("depot", 130), End), Straight("bridge", 24), End],
                zones: [Goal("depot", 70), Failure("bridge")], junctions: [Turn("approach", "fork")])
        },
        {
            "a goal on the through line past a switch whose branch is a dead end", 99,
            Level([Start, Switch("s", Straight("dead", 24), End), Straight("home"), End], zones: [Failure("dead"), Goal("home")])
        },
        {
            "a goal reached through a junction choosing the ahead path, two switches down", 99,
            Level([Straight("approach", 80), Switch("s1", End), Straight("mid", 40), Switch("s2", Straight("b")), End],
                zones: [Goal("b")], junctions: ["{ \"on\": \"approach\", \"offset\": 60, \"choices\": [ { \"tag\": \"Straight\", \"switch\": \"s1\" } ] }", Turn("mid", "s2", offset: 30)])
        },
        {
            "a goal zone on the start piece that begins just past the locomotive's front", 99,
            Level([Start, End], zones: [Goal("a", 14)])
        },
        {
            "a goal before a failure zone on the same piece", 99,
            Level([Straight("a", 100), End], zones: [Goal("a", 30), Failure("a", 80)])
        },
        {
            "a junction near the end of an arc that hardly turns on", 99,
            Level([Start, "{ \"type\": \"arc\", \"id\": \"bend\", \"radius\": 60, \"angle\": 20 }", Switch("s", Straight("b"), End), End],
                zones: [Goal("b")], junctions: [Turn("bend", "s", offset: 17)])
        },
        {
            "a clear-the-level level with a track and no goal zone", 12,
            Level([Start, Straight("field", 200), End], enemies: [Enemy, Enemy], setup: Clearing)
        },
        {
            "a clear-the-level level whose hidden enemy drops in on the line", 8,
            Level([Start, Straight("field", 200), End], enemies: [Enemy, "{ \"id\": \"late\", \"position\": [10, 0, -80], \"hidden\": true }"],
                events: ["{ \"kind\": \"cutScene\", \"on\": \"field\", \"offset\": 20, \"enemy\": \"late\" }"], setup: Clearing)
        },
        {
            "level 16, which starts with only the robot, and a converter zone round the standing train", 16,
            Level([Start, Straight("home"), End], zones: [Goal("home")], events: ["{ \"kind\": \"converter\", \"on\": \"a\", \"offset\": 20, \"length\": 30 }"],
                setup: "\"placeTrain\": false, " + ControlsKept)
        },
        {
            "a file of no known level with a track, no goal and enemies, won by clearing them", LevelRouteLint.UnknownLevel,
            Level([Start, End], enemies: [Enemy], setup: Clearing)
        },
        {
            "level 2 won by turning back into the train after time to fight", 2,
            Level([Start, Straight("valley", 140), End], enemies: [Enemy],
                events: ["{ \"kind\": \"timeToFight\", \"on\": \"valley\", \"offset\": 60 }", "{ \"kind\": \"converter\", \"on\": \"valley\", \"offset\": 60 }"],
                setup: TurningBack)
        },
    };

    /// <summary>
    /// Guards against false alarms: a rule made too strict shows up here, even when the faulty
    /// levels still give their messages.
    /// </summary>
    [Theory]
    [MemberData(nameof(Good))]
    public void A_level_the_train_can_win_passes(string what, int number, string text)
    {
        // The message runs the lint a second time to list what it found, and it is built even when
        // the check passes.
        Assert.True(Lint(number, text).Length == 0, what + ":\n" + string.Join("\n", Lint(number, text)));
    }

    /// <summary>
    /// The set-up decides, not the number: level 6 is at fault without one and passes with
    /// "clearing", and level 7 passes with "clearingThenOk". Numbers 0 and 99 pass with no set-up
    /// at all.
    /// </summary>
    [Theory]
    [InlineData(7, "", true)]
    [InlineData(16, "", true)]
    [InlineData(6, "", true)]
    [InlineData(6, ",\n \"setup\": { \"winBy\": \"clearing\" }", false)]
    [InlineData(7, ",\n \"setup\": { \"winBy\": \"clearingThenOk\" }", false)]
    [InlineData(0, "", false)]
    [InlineData(99, "", false)]
    public void A_campaign_level_with_no_track_is_won_only_by_clearing_the_field(int number, string setup, bool fault)
    {
        // The plain line with enemies to fight: its set-up must win it by clearing them; the depot and files of no
        // campaign number are not played for a win.
        string text = "{\n \"objective\": \"Hold the line.\",\n \"startPath\": [[0, 0, 0], [0, 0, -20], [0, 0, -40]],\n \"enemies\": [ { \"position\": [10, 0, -40] } ]" + setup + "\n}";
        // The set-up argument brings its own leading comma and line break, so an empty string
        // still leaves valid JSON. The objective stands on the second line, which is the line that
        // the fault must name.
        string[] faults = Lint(number, text);
        if (fault)
        {
            // The whole list is compared, so this must be the only fault. It is placed at the
            // objective because there is no track or zone list to point to.
            Assert.Equal([$"level99.json:2: $.objective: level {number} has no track, so no goal zone, and no other rule completes it: its objective cannot be met (or by clearing its enemies, with \"winBy\": \"clearing\" in its set-up)"], faults);
        }
        else
        {
            Assert.Empty(faults);
        }
    }
}
