using System.Text;

namespace IronConvoy.Engine;

/// <summary>A fault in a line-based file; <see cref="Exception.Message"/> is <c>file:line: problem</c> (<c>file: problem</c> for the file as a whole).</summary>
public class LineFileException : Exception
{
    public LineFileException(string file, int line, string problem)
        : base(LineTable.Where(file, line, problem))
    {
        File = file;
        Line = line;
        Problem = problem;
    }

    public string File { get; }

    /// <summary>The 1-based line at fault, or 0 for the file as a whole.</summary>
    public int Line { get; }

    /// <summary>What is wrong, without the place.</summary>
    public string Problem { get; }
}

/// <summary>One line of a line-based file with its 1-based number.</summary>
public readonly record struct NumberedLine(int Number, string Text)
{
    /// <summary>Whether the line holds nothing but white space.</summary>
    public bool IsBlank => string.IsNullOrWhiteSpace(Text);
}

/// <summary>
/// The one reader of the game's line-based files (the text table, input recordings, track files, the promotion
/// list): lines numbered from 1, "\n", "\r\n" and "\r" all ending a line, and a line past a length cap refused as a
/// <see cref="LineFileException"/> before it fills the memory. Faults are worded <c>file:line: problem</c>.
/// </summary>
public static class LineTable
{
    /// <summary>The cap when the caller names none; no line any of the game's files holds comes near it.</summary>
    public const int DefaultMaxLineChars = 64 * 1024;

    /// <summary>How a fault is placed: <c>file:line: problem</c>, or <c>file: problem</c> when the line is 0.</summary>
    public static string Where(string file, int line, string problem) => line > 0 ? $"{file}:{line}: {problem}" : $"{file}: {problem}";

    /// <summary>
    /// The lines of <paramref name="reader"/>, read as they are asked for; throws <see cref="LineFileException"/> at
    /// the first line longer than <paramref name="maxLineChars"/>. A final line end gives no empty line after it.
    /// </summary>
    public static IEnumerable<NumberedLine> Read(TextReader reader, string file, int maxLineChars = DefaultMaxLineChars)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxLineChars);
        return ReadLines(reader, file, maxLineChars);
    }

    /// <summary>The lines of <paramref name="text"/>, as <see cref="Read(TextReader, string, int)"/>.</summary>
    public static IEnumerable<NumberedLine> Read(string text, string file, int maxLineChars = DefaultMaxLineChars) =>
        Read(new StringReader(text), file, maxLineChars);

    private static IEnumerable<NumberedLine> ReadLines(TextReader reader, string file, int maxLineChars)
    {
        var line = new StringBuilder();
        int number = 1;
        int c;
        while ((c = reader.Read()) >= 0)
        {
            if (c == '\n' || c == '\r')
            {
                if (c == '\r' && reader.Peek() == '\n')
                {
                    reader.Read();
                }
                yield return new NumberedLine(number++, line.ToString());
                line.Clear();
                continue;
            }
            if (line.Length == maxLineChars)
            {
                throw new LineFileException(file, number, $"the line is longer than the {maxLineChars} characters a line may have");
            }
            line.Append((char)c);
        }
        if (line.Length > 0)
        {
            yield return new NumberedLine(number, line.ToString());
        }
    }
}
