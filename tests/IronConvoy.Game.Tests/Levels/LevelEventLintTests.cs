/*
 * Parses small level files, built as JSON strings in memory, and checks the list of problems that
 * LevelContent.Parse hands back. Both test classes work alike: constants hold the sound parts, a
 * helper joins them with the part under test, and a case gives either null, meaning no problem at
 * all, or the text that some problem must contain. The first class varies the events over a fixed
 * track and enemies; the second varies the enemies over a fixed track and event. No scene is built
 * and no state passes from case to case.
 */
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Tests.Levels;

/// <summary>The designer's faults in a level's events, each caught at its place in the file.</summary>
public class LevelEventLintTests
{
    /// <summary>
    /// One straight of 60 named 'a' carries everything, so the offsets in the cases are measured
    /// against that length and 'b' names nothing. The goal zone lies on the same piece.
    /// </summary>
    private const string Track = "\"track\": { \"pieces\": [ { \"type\": \"straight\", \"length\": 60, \"id\": \"a\" } ] },\n \"zones\": [ { \"kind\": \"goal\", \"on\": \"a\", \"offset\": 50 } ]";
    /// <summary>
    /// Enemy 'e' is hidden, so a 'cutScene' or 'level4Test' event has to name it or the file has a
    /// fault of its own. That is why most cases carry such an event beside the one they are about.
    /// 'here' is not hidden, for the case that wrongly brings in an enemy already standing.
    /// </summary>
    private const string Hidden = "\"enemies\": [ { \"id\": \"e\", \"position\": [5, 0, -20], \"hidden\": true }, { \"id\": \"here\" } ]";
    /// <summary>
    /// Cases with 'timeToFight' or 'rocketAttack' add this zone, since without one the missing way
    /// back to driving is itself a problem.
    /// </summary>
    private const string Converter = "{ \"kind\": \"converter\", \"position\": [5, 0, -20] }";

    /// <summary>
    /// Inside this class the name hides System.IO.File; it returns text and writes nothing. The
    /// events go in unchanged, so a case may list several with commas, and their order there gives
    /// the index in the expected path.
    /// </summary>
    private static string File(string events, string enemies = Hidden) =>
        "{\n " + Track + ",\n " + enemies + ",\n \"events\": [\n " + events + "\n ]\n}";

    /// <summary>
    /// Indexes in the expected paths count from 0. An event's length counts as well as its offset:
    /// 'timeToFight' at 58 runs from 53 to 63, past the end of the 60 long piece. A fault may also
    /// be reported away from the events: with only a 'wakeUp', nothing brings 'e' in, and the path
    /// is that of the enemy.
    /// </summary>
    [Theory]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", null)]
    [InlineData("{ \"kind\": \"cutScene\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0].on: a 'cutScene' event sits on the track")]
    [InlineData("{ \"kind\": \"comet\", \"on\": \"b\", \"impact\": [0, 0, 0] }, { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0].on: the 'comet' event is on track piece 'b', which no piece's id names")]
    [InlineData("{ \"kind\": \"timeToFight\", \"on\": \"a\", \"offset\": 58 }, " + Converter + ", { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0].offset: the 'timeToFight' event runs from 53 to 63 along 'a'")]
    [InlineData("{ \"kind\": \"converter\" }, { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0].position: a 'converter' event stands on its own")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"ghost\" }", "$.events[0].enemy: no enemy has the id 'ghost'")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"here\" }, { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 20, \"enemy\": \"e\" }", "$.events[0].enemy: enemy 'here' is in the level from the start")]
    [InlineData("{ \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10 }", "$.events[0].enemy: a 'level4Test' event needs 'enemy'")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }, { \"kind\": \"wakeUp\", \"on\": \"a\", \"offset\": 30, \"route\": [[0, 0, 0]] }", "$.events[1].route: a wake-up sends the first enemy on a route of at least 2 points")]
    [InlineData("{ \"kind\": \"wakeUp\", \"on\": \"a\", \"offset\": 30, \"route\": [[0, 0, 0], [0, 0, 9]] }", "$.enemies[0].hidden: a hidden enemy needs an id that a 'cutScene' or 'level4Test' event names")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }, { \"kind\": \"comet\", \"on\": \"a\", \"offset\": 30 }", "$.events[1].impact: a comet needs an 'impact'")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }, { \"kind\": \"edgeClimb\", \"position\": [0, 0, 0] }", "$.events[1].climb: an edge climb needs 'climb'")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }, { \"kind\": \"randomProp\", \"position\": [0, 0, 0], \"props\": [ { \"shape\": \"box\" } ] }", "$.events[1].props: a random prop chooses between exactly 2 props, not 1")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }, { \"kind\": \"timeToFight\", \"on\": \"a\", \"offset\": 30 }", "$.events[1]: after time to fight the train is driven again only from a 'converter' zone; the level has none")]
    [InlineData("{ \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }, { \"kind\": \"timeToFight\", \"on\": \"a\", \"offset\": 30 }, " + Converter, null)]
    [InlineData("{ \"kind\": \"meteor\", \"on\": \"a\", \"offset\": 10 }", "$.events[0].kind: 'meteor' is not one of")]
    [InlineData("{ \"kind\": \"converter\", \"position\": [0, 0, 0], \"size\": [0, 4, 4] }, { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0].size[0]: 0 is out of range (from 1 to 500)")]
    [InlineData("{ \"kind\": \"rocketAttack\", \"on\": \"a\", \"offset\": 30, \"launch\": [0, 20, -200] }, " + Converter + ", { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", null)]
    [InlineData("{ \"kind\": \"rocketAttack\", \"on\": \"a\", \"offset\": 30 }, { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0]: after the rocket attack the train is driven again only from a 'converter' zone; the level has none")]
    [InlineData("{ \"kind\": \"rocketAttack\", \"on\": \"a\", \"offset\": 30 }, { \"kind\": \"rocketAttack\", \"on\": \"a\", \"offset\": 30 }, " + Converter + ", { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[1]: a level has at most one 'rocketAttack' (its tutorial runs once), not 2")]
    [InlineData("{ \"kind\": \"rocketAttack\", \"offset\": 30 }, " + Converter + ", { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0].on: a 'rocketAttack' event sits on the track")]
    [InlineData("{ \"kind\": \"rocketAttack\", \"on\": \"a\", \"offset\": 30, \"launch\": [0, 9000, 0] }, " + Converter + ", { \"kind\": \"level4Test\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"e\" }", "$.events[0].launch[1]: 9000 is out of range")]
    public void An_event_fault_is_named_at_its_place(string events, string? expected)
    {
        LevelContent.Parse(File(events), "level99.json", 99, out List<string> problems);
        if (expected == null)
        {
            // These cases also show that the shared constants are sound, so a problem in another
            // case comes from its own events.
            Assert.Empty(problems);
            return;
        }
        // A part of the message is enough, and further problems may stand beside it, as some cases
        // also leave 'e' without an event that names it.
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
        // Here the whole line must match: a faulty file is given up for a plain level, and the
        // report says so under the name and number passed to Parse.
        Assert.Contains("level99.json: level 99 falls back to a plain level", problems);
    }
}

/// <summary>The completion panel's watched robots: four robots standing from the start, or none.</summary>
public class WatchedRobotsLintTests
{
    /// <summary>
    /// It gives no kind and still counts as a robot, which the clean case with four of them relies
    /// on.
    /// </summary>
    private const string Robot = "{ \"position\": [5, 0, -20], \"watched\": true }";

    /// <summary>
    /// The event always names 'h', so each case has to include a hidden enemy with that id. Enemies
    /// keep the order of the arguments, which gives the index in '$.enemies[3]'.
    /// </summary>
    private static string File(params string[] enemies) =>
        "{\n \"track\": { \"pieces\": [ { \"type\": \"straight\", \"length\": 60, \"id\": \"a\" } ] },\n \"zones\": [ { \"kind\": \"goal\", \"on\": \"a\", \"offset\": 50 } ],\n"
        + " \"enemies\": [ " + string.Join(", ", enemies) + " ],\n \"events\": [ { \"kind\": \"cutScene\", \"on\": \"a\", \"offset\": 10, \"enemy\": \"h\" } ]\n}";

    /// <summary>
    /// The last two cases mark exactly four enemies, three robots and one more, so the count is
    /// right and the fault can only be the fourth one's kind or its being hidden.
    /// </summary>
    public static TheoryData<string[], string?> Cases => new()
    {
        { new[] { Robot, Robot, Robot, Robot, "{ \"id\": \"h\", \"hidden\": true }" }, null },
        { new[] { Robot, Robot, Robot, "{ \"id\": \"h\", \"hidden\": true }" }, "$.enemies: the completion panel watches exactly four robots; 3 are marked 'watched'" },
        { new[] { Robot, Robot, Robot, Robot, Robot, "{ \"id\": \"h\", \"hidden\": true }" }, "$.enemies: the completion panel watches exactly four robots; 5 are marked 'watched'" },
        { new[] { Robot, Robot, Robot, "{ \"kind\": \"soldier\", \"watched\": true }", "{ \"id\": \"h\", \"hidden\": true }" }, "$.enemies[3].watched: the completion panel watches robots" },
        { new[] { Robot, Robot, Robot, "{ \"id\": \"h\", \"hidden\": true, \"watched\": true }" }, "$.enemies[3].watched: a hidden robot counts as fallen until it arrives" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Watched_robots_are_four_robots_standing_from_the_start(string[] enemies, string? expected)
    {
        LevelData level = LevelContent.Parse(File(enemies), "level99.json", 99, out List<string> problems);
        if (expected == null)
        {
            Assert.Empty(problems);
            // An empty problem list would not show that the mark was read; four out of five
            // enemies shows that it reached the robots and not 'h'.
            Assert.Equal(4, level.Enemies.Count(e => e.Watched));
            return;
        }
        Assert.Contains(problems, p => p.Contains(expected, StringComparison.Ordinal));
    }
}
