using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Parts;

namespace IronConvoy.Game.Builder.Store;

/// <summary>
/// One part line of a track data file, base(37)#RailStraight_0: the tile index as written between the tile text's
/// parentheses, and the part name between the first "#" and the next (or the line's end).
/// </summary>
public readonly record struct TrackLine(string Index, string Part)
{
    /// <summary>The line as the editor writes it.</summary>
    public static string Format(int tile, string part) => Board.TileName(tile) + "#" + part;

    /// <summary>
    /// The line's tile and part, or null with a log line naming file and line when it is malformed: no "#", no
    /// parentheses in the tile text or in the wrong order, nothing between them, or no part name.
    /// </summary>
    public static TrackLine? Parse(string file, int number, string text) => Parse(new LineFaults(file), number, text);

    internal static TrackLine? Parse(LineFaults faults, int number, string text)
    {
        string? problem = Problem(text, out TrackLine line);
        if (problem != null)
        {
            faults.Skip(number, $"skipped '{text}': {problem}");
            return null;
        }
        return line;
    }

    private static string? Problem(string text, out TrackLine line)
    {
        line = default;
        int hash = text.IndexOf('#');
        if (hash < 0)
        {
            return "no '#' between the tile and the part";
        }
        string tile = text[..hash];
        int open = tile.IndexOf('('), close = tile.IndexOf(')');
        if (open < 0 || close < 0)
        {
            return "no tile index in parentheses before the '#'";
        }
        if (close < open)
        {
            return "the tile's parentheses are the wrong way round";
        }
        string index = CommonStaticData.getValueBetweenChar('(', ')', tile);
        if (index.Length == 0)
        {
            return "no tile index between the parentheses";
        }
        int next = text.IndexOf('#', hash + 1);
        string part = next < 0 ? text[(hash + 1)..] : text[(hash + 1)..next];
        if (part.Length == 0)
        {
            return "no part name after the '#'";
        }
        line = new TrackLine(index, part);
        return null;
    }

    /// <summary>
    /// The rail-and-road track in <paramref name="fileName"/> as tile → part, for the board's 140 tiles and the
    /// pieces <paramref name="catalogue"/> knows; null when the file is missing or unreadable (logged). Lines that
    /// are malformed, name a tile the board does not have or a part the catalogue does not know are skipped with a
    /// log line; a later line for the same tile wins, as it would on the board.
    /// </summary>
    public static Dictionary<int, string>? ReadBoard(string fileName, PartCatalogue catalogue)
    {
        if (!CommonStaticData._fileExists(fileName) || CommonStaticData.ReadText(fileName) is not string text)
        {
            return null;
        }
        var board = new Dictionary<int, string>();
        var faults = new LineFaults(fileName);
        List<string> lines = CommonStaticData.SplitLines(text, fileName);
        for (int i = 0; i < lines.Count; i++)
        {
            if (Parse(faults, i + 1, lines[i]) is not { } line)
            {
                continue;
            }
            if (!int.TryParse(line.Index, NumberStyles.None, CultureInfo.InvariantCulture, out int tile) || tile >= Board.TileCount)
            {
                faults.Skip(i + 1, $"skipped '{lines[i]}': the board has no tile {line.Index} (0 to {Board.TileCount - 1})");
                continue;
            }
            if (!catalogue.Knows(line.Part))
            {
                faults.Skip(i + 1, $"skipped '{lines[i]}': no piece named '{line.Part}'");
                continue;
            }
            board[tile] = line.Part;
        }
        faults.Finish();
        return board;
    }
}

/// <summary>
/// The skipped lines of one read of a track file, each logged with its file and line, up to
/// <see cref="MaxLogged"/>: a damaged or hostile file of a mebibyte of bad lines says so in one more line, not in
/// tens of thousands.
/// </summary>
internal sealed class LineFaults(string file)
{
    public const int MaxLogged = 20;

    private int _count;

    public void Skip(int line, string problem)
    {
        if (++_count <= MaxLogged)
        {
            Log.Write("track store: " + LineTable.Where(file, line, problem));
        }
    }

    /// <summary>Logs how many skipped lines went unlogged, if any.</summary>
    public void Finish()
    {
        if (_count > MaxLogged)
        {
            Log.Write($"track store: {file}: {_count - MaxLogged} more lines skipped");
        }
    }
}
