/*
 * Exercises the content reading kit with a small record of its own, so the kit is tested apart
 * from the game's real records. Text, bytes or a file go to ContentReader with KitContext's type
 * information and the Checks rules, and what comes back is either a value or faults written as
 * file, line, JSON path and message. The smaller pieces underneath, JsonLines for path to line,
 * ContentReport for ranges and ContentPath for building paths, have theories of their own. Later
 * tests cover input that is not UTF-8, too deep, too large, missing or not a regular file.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Tests.Content;

/// <summary>A list file of another shape than a level, to show the kit serves any record.</summary>
public sealed record KitEntry
{
    /// <summary>
    /// Leaving this out of an entry is a fault at the line where that entry opens, not at the line
    /// where the name might have stood.
    /// </summary>
    public required string Name { get; set; }
    /// <summary>
    /// An entry that omits its weight keeps this 1, which lies inside the 0 to 100 that Checks
    /// allows.
    /// </summary>
    public double Weight { get; set; } = 1;
    /// <summary>
    /// Entries nest in entries, which gives the tests paths such as $[0].parts[0].colour and a
    /// member under which to nest too deeply.
    /// </summary>
    public KitEntry[]? Parts { get; set; }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    RespectNullableAnnotations = true)]
[JsonSerializable(typeof(List<KitEntry>))]
public sealed partial class KitContext : JsonSerializerContext;

public class ContentKitTests
{
    private const string Doc = """
        {
          "a": 1,
          "list": [
            { "x": 2 },
            {
              "x": 3, "y": [4,
                5]
            }
          ],
          // a comment takes a line too
          "b": { "c": null }
        }
        """;

    [Theory]
    [InlineData("$", 1)]
    [InlineData("$.a", 2)]
    [InlineData("$.list", 3)]
    [InlineData("$.list[0]", 4)]
    [InlineData("$.list[0].x", 4)]
    [InlineData("$.list[1]", 5)]
    [InlineData("$.list[1].x", 6)]
    [InlineData("$.list[1].y[0]", 6)]
    [InlineData("$.list[1].y[1]", 7)]
    [InlineData("$.b.c", 11)]
    // Paths the document lacks fall back to the nearest one it has.
    [InlineData("$.list[1].z", 5)]
    [InlineData("$.list[7].x", 3)]
    [InlineData("$.nothing", 1)]
    public void Every_json_path_maps_to_the_line_where_it_is_written(string path, int line)
    {
        // The reader options must skip comments, because the default for Utf8JsonReader is to
        // throw on one and Doc contains one.
        JsonLines lines = JsonLines.Of(Encoding.UTF8.GetBytes(Doc), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        Assert.Equal(line, lines.LineOf(path));
    }

    [Theory]
    [InlineData(5.0, true)]
    [InlineData(0.0, true)]
    [InlineData(10.0, true)]
    [InlineData(-0.001, false)]
    [InlineData(10.001, false)]
    [InlineData(double.NaN, false)]
    [InlineData(double.PositiveInfinity, false)]
    [InlineData(double.NegativeInfinity, false)]
    public void A_range_holds_its_ends_and_never_nan_or_infinity(double value, bool ok)
    {
        // A new report for each case, so the count below is the work of this one call: a refused
        // value adds exactly one fault and an accepted one adds none. NaN needs its own row
        // because every ordered comparison with it is false, so a test for "below or above" alone
        // would let it pass.
        var report = new ContentReport();
        Assert.Equal(ok, report.Range("$.v", value, 0, 10));
        Assert.Equal(ok ? 0 : 1, report.Faults.Count);
    }

    /// <summary>
    /// The root is its own parent, so code that climbs with Parent has to stop on "$" itself; the
    /// path never becomes empty.
    /// </summary>
    [Theory]
    [InlineData("$.zones[1].offset", "$.zones[1]")]
    [InlineData("$.zones[1]", "$.zones")]
    [InlineData("$.zones", "$")]
    [InlineData("$", "$")]
    public void A_path_steps_up_one_member_or_item_at_a_time(string path, string parent) =>
        Assert.Equal(parent, ContentPath.Parent(path));

    /// <summary>
    /// Rules that run on the deserialized list, where line numbers are no longer at hand, so each
    /// fault is given by path. For i = 1, Index makes "$[1]" and Field makes "$[1].weight", which
    /// the kit turns back into a line.
    /// </summary>
    private static readonly ContentRule<List<KitEntry>>[] Checks =
    {
        static (list, r) =>
        {
            for (int i = 0; i < list.Count; i++)
            {
                r.Range(ContentPath.Field(ContentPath.Index("$", i), "weight"), list[i].Weight, 0, 100);
            }
        },
    };

    /// <summary>
    /// The first row has the right shape and fails only the weight rule; the others fail while the
    /// JSON is matched to the record. Names in the faults are the camel-case ones from the file,
    /// and the known fields are listed in alphabetical order.
    /// </summary>
    [Theory]
    [InlineData("[\n { \"name\": \"a\" },\n { \"name\": \"b\",\n \"weight\": 500 }\n]", "kit.json:4: $[1].weight: 500 is out of range (from 0 to 100)")]
    [InlineData("[\n { \"name\": \"a\",\n \"parts\": [ { \"name\": \"p\", \"colour\": 1 } ] }\n]", "kit.json:3: $[0].parts[0].colour: unknown field 'colour' (known: name, parts, weight)")]
    [InlineData("[\n { \"name\": \"a\" },\n { \"weight\": 2 }\n]", "kit.json:3: $[1]: missing required field 'name'")]
    [InlineData("[\n { \"name\": \"a\", \"parts\": 3 }\n]", "kit.json:2: $[0].parts: expected a list")]
    [InlineData("{ \"name\": \"a\" }", "kit.json:1: $: expected a list")]
    public void Any_record_reads_through_the_kit_with_located_faults(string text, string fault)
    {
        ContentRead<List<KitEntry>> read = ContentReader.Read(text, "kit.json", KitContext.Default.ListKitEntry, Checks);
        // No value comes back even when only a rule objects, so a caller cannot go on with a
        // record that has faults.
        Assert.Null(read.Value);
        Assert.Equal(fault, Assert.Single(read.Faults).ToString());
    }

    [Theory]
    // Found by the fuzzer: a bad byte inside a string escaped the reader as an InvalidOperationException.
    [InlineData(new byte[] { 0x5b, 0x0a, 0x7b, 0x22, 0x6e, 0x61, 0x6d, 0x65, 0x22, 0x3a, 0x22, 0xca, 0x22, 0x7d, 0x5d }, "kit.json:2: $: the file is not UTF-8 text (byte 11 is not part of a character)")]
    [InlineData(new byte[] { 0x5b, 0x5d, 0x0a, 0x0a, 0xff }, "kit.json:3: $: the file is not UTF-8 text (byte 4 is not part of a character)")]
    public void A_file_that_is_not_utf8_is_refused_at_the_line_of_its_first_bad_byte(byte[] bytes, string fault)
    {
        ContentRead<List<KitEntry>> read = ContentReader.Read(bytes, "kit.json", KitContext.Default.ListKitEntry, Checks);
        Assert.Null(read.Value);
        Assert.Equal(fault, Assert.Single(read.Faults).ToString());
    }

    [Fact]
    public void A_good_file_gives_the_record_and_lint_rules_report_at_their_lines()
    {
        // Both entries share a name, yet the read succeeds because Checks looks only at weights.
        // Uniqueness is left to the lint rule below, which runs on a value already accepted.
        ContentRead<List<KitEntry>> read = ContentReader.Read("[\n { \"name\": \"a\" },\n { \"name\": \"a\" }\n]", "kit.json", KitContext.Default.ListKitEntry, Checks);
        Assert.Empty(read.Faults);
        Assert.Equal(new[] { 1.0, 1.0 }, read.Value!.Select(e => e.Weight));
        ContentRule<List<KitEntry>> unique = static (list, r) =>
        {
            // Starts at 1 because the first entry has nothing before it. Comparing only with
            // earlier entries puts the fault on the later of two equal names.
            for (int i = 1; i < list.Count; i++)
            {
                if (list.Take(i).Any(e => e.Name == list[i].Name))
                {
                    r.Fault(ContentPath.Field(ContentPath.Index("$", i), "name"), $"'{list[i].Name}' is used twice");
                }
            }
        };
        // Lint receives neither the text nor the file name, so the read result itself must carry
        // what turns $[1].name into kit.json:3.
        Assert.Equal("kit.json:3: $[1].name: 'a' is used twice", Assert.Single(read.Lint(new[] { unique })).ToString());
    }

    [Fact]
    public void Nesting_past_the_serializer_depth_is_one_fault_not_a_stack_overflow()
    {
        // The brackets balance, so the text is well-formed JSON and depth is what stops it. The
        // pattern below leaves the end of the path open, since where exactly the limit is met is
        // not part of the promise.
        string deep = "[ { \"name\": \"a\", \"parts\": " + new string('[', 5000) + new string(']', 5000) + " } ]";
        ContentRead<List<KitEntry>> read = ContentReader.Read(deep, "kit.json", KitContext.Default.ListKitEntry, Checks);
        Assert.Matches(@"^kit\.json:1: \$\[0\]\.parts.*: nested deeper than the 64 levels allowed$", Assert.Single(read.Faults).ToString());
    }

    [Fact]
    public void A_file_past_the_size_limit_is_refused_unread_and_a_missing_one_is_a_fault_not_a_crash()
    {
        string big = Path.Combine(Path.GetTempPath(), "ic-big-" + Guid.NewGuid().ToString("N") + ".json");
        using (FileStream f = File.Create(big))
        {
            // Sets the length to one byte over the limit without writing any content, which tests
            // the boundary itself and keeps the test quick.
            f.SetLength(ContentReader.MaxFileBytes + 1L);
        }
        try
        {
            ContentRead<List<KitEntry>> read = ContentReader.ReadFile(big, "big.json", KitContext.Default.ListKitEntry, Checks);
            Assert.StartsWith("big.json:1: $: the file is", Assert.Single(read.Faults).ToString());
        }
        finally
        {
            File.Delete(big);
        }
        // The file was deleted just above, so the same path now serves as the missing one.
        ContentRead<List<KitEntry>> missing = ContentReader.ReadFile(big, "big.json", KitContext.Default.ListKitEntry, Checks);
        Assert.Contains("cannot read the file", Assert.Single(missing.Faults).Message);
    }

    /// <summary>
    /// The first string picks what is created at the path, the second is how the fault must name
    /// it.
    /// </summary>
    public static TheoryData<string, string> NotFiles => new()
    {
        { "fifo", "a named pipe" },
        { "link to /dev/zero", "a character device" },
        { "folder", "a folder" },
    };

    [Theory]
    [MemberData(nameof(NotFiles))]
    public async Task Something_other_than_a_regular_file_is_one_fault_not_a_hang_or_an_endless_read(string what, string kind)
    {
        // The cases need mkfifo and /dev/zero, so on other systems the test returns at once and
        // counts as passed.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string dir = Path.Combine(Path.GetTempPath(), "ic-notfile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "kit.json");
        try
        {
            switch (what)
            {
                case "fifo":
                    // Opening a pipe for reading normally blocks until something opens it for
                    // writing, and nothing here does. The reader therefore has to learn the kind
                    // of file before it opens it.
                    using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", path))
                    {
                        await mkfifo.WaitForExitAsync();
                        Assert.Equal(0, mkfifo.ExitCode);
                    }
                    break;
                case "folder":
                    Directory.CreateDirectory(path);
                    break;
                default:
                    // Drops the eight characters of "link to " and leaves /dev/zero as the target,
                    // so a new row of this kind must keep that prefix.
                    File.CreateSymbolicLink(path, what[8..]);
                    break;
            }
            // On a task, so a reader that waits on the pipe fails the test rather than the run.
            ContentRead<List<KitEntry>> read = await Task.Run(() => ContentReader.ReadFile(path, "kit.json", KitContext.Default.ListKitEntry, Checks))
                .WaitAsync(TimeSpan.FromSeconds(10));
            Assert.Null(read.Value);
            Assert.Equal($"kit.json:1: $: cannot read the file: it is {kind}, not a regular file", Assert.Single(read.Faults).ToString());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
