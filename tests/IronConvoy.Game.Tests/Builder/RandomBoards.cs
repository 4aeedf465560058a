using IronConvoy.Game.Builder.Parts;

namespace IronConvoy.Game.Tests.Builder;

/// <summary>
/// Boards drawn at random from the catalogue whose every piece connects: rectangles of rail and of road laid over
/// each other (where two cross they make a flat crossing or a level crossing), then straights dressed as stations,
/// train starts and switches with a buffer-stop siding, and a car on a road. A draw whose tiles no piece fits, or
/// that leaves a loose end, is drawn again, so every board returned has <see cref="Board.LooseEnds"/> empty.
/// </summary>
public static class RandomBoards
{
    public static Dictionary<int, string> Draw(int seed, PartCatalogue catalogue, int maxTrains = 10)
    {
        var random = new Random(seed);
        for (int attempt = 0; attempt < 1000; attempt++)
        {
            if (TryDraw(random, catalogue, maxTrains) is { } board)
            {
                return board;
            }
        }
        throw new InvalidOperationException($"seed {seed}: no connected board in 1000 draws");
    }

    /// <summary>The board as track lines, "base(i)#Name".</summary>
    public static string[] Lines(IReadOnlyDictionary<int, string> board) =>
        board.OrderBy(p => p.Key).Select(p => Board.TileName(p.Key) + "#" + p.Value).ToArray();

    private static Dictionary<int, string>? TryDraw(Random random, PartCatalogue catalogue, int maxTrains)
    {
        var rails = new TileEdge[Board.TileCount];
        var roads = new TileEdge[Board.TileCount];
        int railLoops = random.Next(1, 4);
        for (int i = 0; i < railLoops; i++)
        {
            Rectangle(random, rails);
        }
        // A road ring (most draws), tried where it crosses the rails only straight over straight.
        bool road = random.Next(4) != 0;
        for (int i = 0; road && i < 30; i++)
        {
            var ring = new TileEdge[Board.TileCount];
            Rectangle(random, ring);
            if (Enumerable.Range(0, Board.TileCount).All(t => ring[t] == TileEdge.None || rails[t] == TileEdge.None || Crosses(rails[t], ring[t])))
            {
                roads = ring;
                break;
            }
        }

        var board = new Dictionary<int, string>();
        for (int tile = 0; tile < Board.TileCount; tile++)
        {
            if (rails[tile] == TileEdge.None && roads[tile] == TileEdge.None)
            {
                continue;
            }
            PartKind[] kinds = (rails[tile], roads[tile]) switch
            {
                (TileEdge.None, _) => new[] { PartKind.Road },
                (_, TileEdge.None) => new[] { PartKind.Rail, PartKind.Crossing },
                _ => new[] { PartKind.LevelCrossing },
            };
            if (Pick(random, catalogue, kinds, rails[tile], roads[tile]) is not { } piece)
            {
                return null;
            }
            board[tile] = piece.Name;
        }

        int trains = 0;
        bool car = false;
        // Tiles a train stands on at the start (its own and the one behind, with its wagons): trains start apart.
        var taken = new HashSet<int>();
        foreach (int tile in board.Keys.OrderBy(_ => random.Next()).ToArray())
        {
            PartPiece piece = catalogue.Find(board[tile])!;
            bool straight = piece.Rails.Count == 1 && piece.Rails[0].To == Edge.Opposite(piece.Rails[0].From);
            int roll = random.Next(100);
            if (piece.Kind == PartKind.Rail && straight)
            {
                if (roll < 25 && trains < maxTrains && Pick(random, catalogue, new[] { PartKind.Train }, rails[tile], TileEdge.None) is { } start
                    && StraightBehind(board, catalogue, tile, start) is int behind && !taken.Contains(tile) && !taken.Contains(behind))
                {
                    board[tile] = start.Name;
                    taken.Add(tile);
                    taken.Add(behind);
                    trains++;
                }
                else if (roll is >= 25 and < 40 && Pick(random, catalogue, new[] { PartKind.Station }, rails[tile], TileEdge.None) is { } station)
                {
                    board[tile] = station.Name;
                }
                else if (roll is >= 40 and < 55)
                {
                    Siding(random, catalogue, board, tile, rails[tile]);
                }
            }
            else if (piece.Kind == PartKind.Road && !car && roll < 30 && Pick(random, catalogue, new[] { PartKind.Car }, TileEdge.None, roads[tile]) is { } carPiece)
            {
                board[tile] = carPiece.Name;
                car = true;
            }
        }
        if (trains == 0 || Board.LooseEnds(board, catalogue).Count > 0)
        {
            return null;
        }
        return board;
    }

    /// <summary>A rectangle's outline, at least 2 × 2 tiles, added to <paramref name="edges"/>.</summary>
    private static void Rectangle(Random random, TileEdge[] edges)
    {
        int w = random.Next(2, Board.Columns + 1), h = random.Next(2, Board.Rows + 1);
        int c0 = random.Next(0, Board.Columns - w + 1), r0 = random.Next(0, Board.Rows - h + 1);
        int c1 = c0 + w - 1, r1 = r0 + h - 1;
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                if (r != r0 && r != r1 && c != c0 && c != c1)
                {
                    continue;
                }
                TileEdge e = TileEdge.None;
                if (c > c0 && (r == r0 || r == r1))
                {
                    e |= TileEdge.West;
                }
                if (c < c1 && (r == r0 || r == r1))
                {
                    e |= TileEdge.East;
                }
                if (r > r0 && (c == c0 || c == c1))
                {
                    e |= TileEdge.North;
                }
                if (r < r1 && (c == c0 || c == c1))
                {
                    e |= TileEdge.South;
                }
                edges[r * Board.Columns + c] |= e;
            }
        }
    }

    private static bool Crosses(TileEdge rail, TileEdge road) =>
        (rail == (TileEdge.North | TileEdge.South) && road == (TileEdge.East | TileEdge.West))
        || (rail == (TileEdge.East | TileEdge.West) && road == (TileEdge.North | TileEdge.South));

    private static PartPiece? Pick(Random random, PartCatalogue catalogue, PartKind[] kinds, TileEdge rails, TileEdge roads)
    {
        PartPiece[] fits = catalogue.Pieces.Where(p => kinds.Contains(p.Kind) && p.RailEdges == rails && p.RoadEdges == roads).ToArray();
        return fits.Length == 0 ? null : fits[random.Next(fits.Length)];
    }

    /// <summary>
    /// The tile behind a train start when it holds a straight on the same line (its wagons stand there, in line with
    /// the locomotive); null otherwise.
    /// </summary>
    private static int? StraightBehind(Dictionary<int, string> board, PartCatalogue catalogue, int tile, PartPiece start)
    {
        TileEdge back = start.Rails[0].From;
        int behind = Board.Neighbour(tile, back);
        bool straight = behind >= 0 && board.TryGetValue(behind, out string? name) && catalogue.Find(name) is { } p
                        && p.Kind is PartKind.Rail or PartKind.Station or PartKind.LevelCrossing
                        && p.Rails.Count == 1 && p.RailEdges == (back | Edge.Opposite(back));
        return straight ? behind : null;
    }

    /// <summary>A switch in place of the straight at <paramref name="tile"/>, its branch to a buffer stop on an empty side tile.</summary>
    private static void Siding(Random random, PartCatalogue catalogue, Dictionary<int, string> board, int tile, TileEdge line)
    {
        TileEdge[] sides = Edge.All.Where(e => (line & e) == 0).OrderBy(_ => random.Next()).ToArray();
        foreach (TileEdge side in sides)
        {
            int spur = Board.Neighbour(tile, side);
            if (spur < 0 || board.ContainsKey(spur))
            {
                continue;
            }
            PartPiece? sw = Pick(random, catalogue, new[] { PartKind.Switch }, line | side, TileEdge.None);
            PartPiece? stop = Pick(random, catalogue, new[] { PartKind.BufferStop }, Edge.Opposite(side), TileEdge.None);
            if (sw != null && stop != null)
            {
                board[tile] = sw.Name;
                board[spur] = stop.Name;
                return;
            }
        }
    }
}
