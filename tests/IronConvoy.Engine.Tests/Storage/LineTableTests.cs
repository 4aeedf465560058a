/*
 * Checks how text is split into numbered lines, how an overlong line is reported, and how a fault
 * message names its file and line. LineTable.Read hands out lines as it goes, so a fault surfaces
 * while they are being enumerated.
 */
namespace IronConvoy.Engine.Tests.Storage;

public class LineTableTests
{
    [Theory]
    [InlineData("a\nb\n", "1:a|2:b")]
    [InlineData("a\r\nb", "1:a|2:b")]
    [InlineData("a\rb\r\n\r\nc", "1:a|2:b|3:|4:c")]
    [InlineData("\n\n", "1:|2:")]
    [InlineData("", "")]
    [InlineData("key=中文=English", "1:key=中文=English")]
    public void Lines_are_numbered_from_one_whatever_ends_them(string text, string expected)
    {
        // A terminator ends a line and does not open another, so two bare newlines give two empty
        // lines, and a carriage return followed by a newline counts once.
        Assert.Equal(expected, string.Join('|', LineTable.Read(text, "t").Select(l => $"{l.Number}:{l.Text}")));
    }

    [Fact]
    public void A_line_past_the_cap_is_a_fault_at_its_line_and_lines_before_it_still_come()
    {
        // Declared outside the lambda so that the lines handed out before the exception can still
        // be checked.
        var seen = new List<int>();
        var e = Assert.Throws<LineFileException>(() =>
        {
            foreach (NumberedLine line in LineTable.Read("ok\nfine\n" + new string('x', 11) + "\nnever", "content/My/lang", maxLineChars: 10))
            {
                seen.Add(line.Number);
            }
        });
        Assert.Equal(new[] { 1, 2 }, seen);
        Assert.Equal("content/My/lang:3: the line is longer than the 10 characters a line may have", e.Message);
        Assert.Equal((3, "content/My/lang"), (e.Line, e.File));
        // Exactly 10 characters are accepted; the 11 above were one too many.
        Assert.Single(LineTable.Read(new string('x', 10), "t", maxLineChars: 10));
    }

    [Fact]
    public void A_fault_of_the_whole_file_has_no_line_number()
    {
        Assert.Equal("a.input: the recording is empty", new LineFileException("a.input", 0, "the recording is empty").Message);
        Assert.Equal("a.input:7: bad", LineTable.Where("a.input", 7, "bad"));
    }
}
