namespace IronConvoy.Game.Builder.Parts;

/// <summary>A side of a board tile; north is up on the board. Flags, so a piece's edges fit in one value.</summary>
[Flags]
public enum TileEdge
{
    None = 0,
    North = 1,
    East = 2,
    South = 4,
    West = 8,
}

/// <summary>One rail or road route across a tile: from one edge to another, or to the tile's middle (<see cref="To"/> is None: a buffer stop, a dead end).</summary>
public readonly record struct PartRoute(TileEdge From, TileEdge To)
{
    /// <summary>The edges this route leaves by.</summary>
    public TileEdge Edges => From | To;

    /// <summary>The route turned <paramref name="quarters"/> quarter turns clockwise.</summary>
    public PartRoute Turned(int quarters) => new(Edge.Turn(From, quarters), Edge.Turn(To, quarters));

    public override string ToString() => To == TileEdge.None ? Edge.Letter(From) : Edge.Letter(From) + "-" + Edge.Letter(To);
}

/// <summary>Tile edges by letter, turned and opposed.</summary>
public static class Edge
{
    /// <summary>The four edges clockwise from north.</summary>
    public static readonly IReadOnlyList<TileEdge> All = new[] { TileEdge.North, TileEdge.East, TileEdge.South, TileEdge.West };

    /// <summary>The edge of "N", "E", "S" or "W"; None for anything else.</summary>
    public static TileEdge Parse(string? letter) => letter switch
    {
        "N" => TileEdge.North,
        "E" => TileEdge.East,
        "S" => TileEdge.South,
        "W" => TileEdge.West,
        _ => TileEdge.None,
    };

    public static string Letter(TileEdge edge) => edge switch
    {
        TileEdge.North => "N",
        TileEdge.East => "E",
        TileEdge.South => "S",
        TileEdge.West => "W",
        _ => "",
    };

    /// <summary>A single edge turned <paramref name="quarters"/> quarter turns clockwise (None stays None).</summary>
    public static TileEdge Turn(TileEdge edge, int quarters)
    {
        int i = IndexOf(edge);
        return i < 0 ? edge : All[(((i + quarters) % 4) + 4) % 4];
    }

    public static TileEdge Opposite(TileEdge edge) => Turn(edge, 2);

    private static int IndexOf(TileEdge edge) => edge switch
    {
        TileEdge.North => 0,
        TileEdge.East => 1,
        TileEdge.South => 2,
        TileEdge.West => 3,
        _ => -1,
    };
}
