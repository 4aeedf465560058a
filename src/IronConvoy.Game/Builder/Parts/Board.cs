using System.Globalization;

namespace IronConvoy.Game.Builder.Parts;

/// <summary>
/// The builder's board: 140 tiles in 10 rows of 14, tile 0 at the top-left (north-west), numbered row by row. The
/// editor's tiles base(0) to base(139), the build's anchors base_0 to base_139 and the thumbnail all use this layout.
/// </summary>
public static class Board
{
    public const int Columns = 14;
    public const int Rows = 10;
    public const int TileCount = Columns * Rows;

    /// <summary>The slot word of the editor's tiles.</summary>
    public const string SlotWord = "base";

    /// <summary>The tile's scene-object name: base(12).</summary>
    public static string TileName(int index) => SlotWord + "(" + index.ToString(CultureInfo.InvariantCulture) + ")";

    public static int Column(int index) => index % Columns;

    public static int Row(int index) => index / Columns;

    /// <summary>The tile across <paramref name="edge"/> of tile <paramref name="index"/>, or -1 off the board.</summary>
    public static int Neighbour(int index, TileEdge edge)
    {
        if ((uint)index >= TileCount)
        {
            return -1;
        }
        int c = Column(index), r = Row(index);
        (c, r) = edge switch
        {
            TileEdge.North => (c, r - 1),
            TileEdge.South => (c, r + 1),
            TileEdge.East => (c + 1, r),
            TileEdge.West => (c - 1, r),
            _ => (-1, -1),
        };
        return c is >= 0 and < Columns && r is >= 0 and < Rows ? r * Columns + c : -1;
    }

    /// <summary>
    /// Every tile whose rails or roads leave by an edge that meets nothing: the board's edge, an empty tile, or a
    /// tile with no rail (for a rail) or no road (for a road) on the matching edge. A buffer stop's dead end is its
    /// purpose and does not count. <paramref name="board"/> maps tile index to piece name; unknown names are skipped.
    /// </summary>
    public static IReadOnlyList<LooseEnd> LooseEnds(IReadOnlyDictionary<int, string> board, PartCatalogue catalogue)
    {
        var loose = new List<LooseEnd>();
        foreach ((int tile, string name) in board.OrderBy(p => p.Key))
        {
            if (catalogue.Find(name) is not { } piece)
            {
                continue;
            }
            foreach (TileEdge edge in Edge.All)
            {
                bool rail = (piece.RailEdges & edge) != 0, road = (piece.RoadEdges & edge) != 0;
                if (!rail && !road)
                {
                    continue;
                }
                int across = Neighbour(tile, edge);
                PartPiece? other = across >= 0 && board.TryGetValue(across, out string? n) ? catalogue.Find(n) : null;
                TileEdge back = Edge.Opposite(edge);
                if (rail && (other == null || (other.RailEdges & back) == 0))
                {
                    loose.Add(new LooseEnd(tile, edge, Road: false));
                }
                if (road && (other == null || (other.RoadEdges & back) == 0))
                {
                    loose.Add(new LooseEnd(tile, edge, Road: true));
                }
            }
        }
        return loose;
    }
}

/// <summary>A rail (or road) of <see cref="Tile"/> that leaves by <see cref="Edge"/> and meets nothing there.</summary>
public readonly record struct LooseEnd(int Tile, TileEdge Edge, bool Road);
