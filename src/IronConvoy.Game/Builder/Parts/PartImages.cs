using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Builder.Parts;

/// <summary>
/// The board images of the pieces, drawn from the catalogue: the tile's turf, then the rails' ballast and sleepers,
/// the roads, the rails' steel and the family's marks, all at turn 0, then turned with the piece. Rails and roads
/// run to the middle of the edges they leave by, so neighbouring tiles join up and a player reads the board at a
/// glance. Each image is a texture (and sprite) named after its piece, under "RailAndRoadImages/" + name.
/// </summary>
public static class PartImages
{
    /// <summary>Pixels along a side of a board image.</summary>
    public const int Size = 128;

    // Tile units (a tile is 1 across).
    private const float BallastHalf = 0.2f, SleeperHalf = 0.165f, SleeperThick = 0.022f, SleeperPitch = 0.125f;
    private const float RailOffset = 0.085f, RailHalf = 0.017f;
    private const float KerbHalf = 0.25f, AsphaltHalf = 0.22f, DashHalf = 0.013f, DashPitch = 0.2f, DashLength = 0.055f;

    private static readonly Color Turf = Palette.World("Turf", new(0.37f, 0.42f, 0.24f));
    private static readonly Color TurfRim = Palette.World("TurfRim", new(0.29f, 0.33f, 0.18f));
    private static readonly Color Ballast = Palette.World("Ballast", new(0.42f, 0.4f, 0.35f));
    private static readonly Color Sleeper = Palette.World("Sleeper", new(0.3f, 0.22f, 0.15f));
    private static readonly Color RailSteel = Palette.World("RailSteel", new(0.8f, 0.82f, 0.84f));
    private static readonly Color Asphalt = Palette.World("Asphalt", new(0.23f, 0.24f, 0.25f));
    private static readonly Color Kerb = Palette.World("Kerb", new(0.62f, 0.62f, 0.58f));
    private static readonly Color RoadLine = Palette.World("RoadLine", new(0.91f, 0.89f, 0.78f));

    private static readonly object Gate = new();
    private static readonly HashSet<string> Registered = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers the board image of every piece of <paramref name="catalogue"/> and of the empty tile, as a
    /// <see cref="Sprite"/> and a <see cref="Texture"/>. The images are drawn on first load from the current host's
    /// catalogue, so a host reading another content folder draws its own pieces.
    /// </summary>
    public static void RegisterResources(PartCatalogue catalogue)
    {
        lock (Gate)
        {
            foreach (string name in catalogue.Pieces.Select(p => p.Name).Append(PartCatalogue.EmptyTileName))
            {
                if (!Registered.Add(name))
                {
                    continue;
                }
                string path = PartCatalogue.ImageFolder + name;
                Resources.Register(path, () => SpriteOf(name, PartCatalogue.Current)!);
                Resources.Register(path, () => Resources.Load<Sprite>(path)?.Texture!);
            }
        }
    }

    /// <summary>The board image of <paramref name="name"/> as a sprite, or null when the catalogue does not know it.</summary>
    public static Sprite? SpriteOf(string name, PartCatalogue catalogue)
    {
        if (name == PartCatalogue.EmptyTileName)
        {
            return new Sprite(name, DrawEmpty());
        }
        return catalogue.Find(name) is { } piece ? new Sprite(name, Draw(piece, catalogue)) : null;
    }

    /// <summary>The empty tile: turf with a darker rim, so the board's grid shows.</summary>
    public static Texture DrawEmpty()
    {
        var p = new PixelPainter(PartCatalogue.EmptyTileName, Size, Size);
        Ground(p);
        return p.Texture;
    }

    /// <summary>The board image of <paramref name="piece"/>: its family's drawing turned by the piece's turn.</summary>
    public static Texture Draw(PartPiece piece, PartCatalogue catalogue)
    {
        byte[] upright = Upright(catalogue.FamilyOf(piece));
        var texture = new Texture(piece.Name, Size, Size, (byte[])upright.Clone());
        Turn(texture, piece.Turn);
        return texture;
    }

    // A family's drawing depends on its fields alone, so hosts and orientations share it (a palette opens without
    // drawing each piece four times).
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte[]> Drawn = new(StringComparer.Ordinal);

    private static byte[] Upright(PartFileFamily family) =>
        Drawn.GetOrAdd(System.Text.Json.JsonSerializer.Serialize(family with { Orientations = Array.Empty<PartFileOrientation>() }, Content.ContentJson.Default.PartFileFamily),
            _ => DrawUpright(family));

    private static byte[] DrawUpright(PartFileFamily family)
    {
        Where[] rails = PartChecks.Routes(family.Rails).Select(Map).ToArray();
        Where[] roads = PartChecks.Routes(family.Roads).Select(Map).ToArray();
        var p = new PixelPainter(family.Family, Size, Size);
        Ground(p);
        Marks(p, family.Under);
        foreach (Where r in rails)
        {
            p.Shape(Band(r, BallastHalf), Ballast, r.Box.X0, r.Box.Y0, r.Box.X1, r.Box.Y1);
        }
        foreach (Where r in rails)
        {
            p.Shape(Along(r, SleeperHalf, SleeperPitch, SleeperThick), Sleeper, r.Box.X0, r.Box.Y0, r.Box.X1, r.Box.Y1);
        }
        foreach (Where r in roads)
        {
            p.Shape(Band(r, KerbHalf), Kerb, r.Box.X0, r.Box.Y0, r.Box.X1, r.Box.Y1);
        }
        foreach (Where r in roads)
        {
            p.Shape(Band(r, AsphaltHalf), Asphalt, r.Box.X0, r.Box.Y0, r.Box.X1, r.Box.Y1);
        }
        foreach (Where r in roads)
        {
            p.Shape(Along(r, DashHalf, DashPitch, DashLength), RoadLine, r.Box.X0, r.Box.Y0, r.Box.X1, r.Box.Y1);
        }
        foreach (Where r in rails)
        {
            p.Shape(Rails(r), RailSteel, r.Box.X0, r.Box.Y0, r.Box.X1, r.Box.Y1);
        }
        Marks(p, family.Over);
        return p.Texture.Pixels;
    }

    private static void Ground(PixelPainter p)
    {
        p.Rect(0, 0, Size, Size, TurfRim);
        p.Rect(2, 2, Size - 2, Size - 2, Turf);
    }

    private static void Marks(PixelPainter p, PartFileMark[]? marks)
    {
        foreach (PartFileMark m in marks ?? Array.Empty<PartFileMark>())
        {
            Color c = ColourOf(m.Color);
            float[] a = m.At.Select(v => (float)v * Size).ToArray();
            float w = (float)m.Width * Size;
            switch (m.Shape)
            {
                case "rect":
                    p.Rect(MathF.Min(a[0], a[2]), MathF.Min(a[1], a[3]), MathF.Max(a[0], a[2]), MathF.Max(a[1], a[3]), c);
                    break;
                case "line":
                    p.Line(a[0], a[1], a[2], a[3], w, c);
                    break;
                case "circle":
                    p.Circle(a[0], a[1], a[2], c);
                    break;
                case "ring":
                    p.Ring(a[0], a[1], a[2], w, c);
                    break;
                case "triangle":
                    p.Triangle(a[0], a[1], a[2], a[3], a[4], a[5], c);
                    break;
            }
        }
    }

    /// <summary>A mark's colour: a palette world colour by name, or a hex colour (the catalogue's checks allow nothing else).</summary>
    private static Color ColourOf(string name) =>
        name.StartsWith('#') ? Color.FromHex(name) ?? Color.White : Palette.World(name, Color.White);

    /// <summary>Where a pixel lies along a route (s, from its first edge) and across it (t), in tile units, and the route's length.</summary>
    private static (float S, float T, float Length) Locate(PartRoute r, float x, float y)
    {
        float u = x / Size, v = y / Size;
        (float ax, float ay) = Mid(r.From);
        if (r.To == TileEdge.None || r.To == Edge.Opposite(r.From))
        {
            (float bx, float by) = r.To == TileEdge.None ? (0.5f, 0.5f) : Mid(r.To);
            float dx = bx - ax, dy = by - ay, len = MathF.Sqrt(dx * dx + dy * dy);
            dx /= len;
            dy /= len;
            float pu = u - ax, pv = v - ay;
            return (pu * dx + pv * dy, pu * dy - pv * dx, len);
        }
        // A quarter circle of radius a half round the tile corner that the two edges share.
        (float cx, float cy) = Corner(r.From | r.To);
        float ru = u - cx, rv = v - cy;
        float radius = MathF.Sqrt(ru * ru + rv * rv);
        float start = MathF.Atan2(ay - cy, ax - cx);
        float angle = MathF.Abs(Wrap(MathF.Atan2(rv, ru) - start));
        return (angle * 0.5f, radius - 0.5f, MathF.PI / 4f);
    }

    private static float Wrap(float a) => a > MathF.PI ? a - 2 * MathF.PI : a < -MathF.PI ? a + 2 * MathF.PI : a;

    /// <summary>Where every pixel of the tile lies along and across one route, worked out once for all its layers.</summary>
    private sealed class Where(PartRoute route, float[] along, float[] across, float length, (float X0, float Y0, float X1, float Y1) box)
    {
        public PartRoute Route { get; } = route;

        /// <summary>The pixels any layer of the route can touch (its widest band and a pixel of soft edge).</summary>
        public (float X0, float Y0, float X1, float Y1) Box { get; } = box;
        public float[] Along { get; } = along;
        public float[] Across { get; } = across;
        public float Length { get; } = length;
    }

    private static Where Map(PartRoute r)
    {
        float[] along = new float[Size * Size], across = new float[Size * Size];
        float length = 0f;
        float reach = KerbHalf + 2f / Size;
        int x0 = Size, y0 = Size, x1 = 0, y1 = 0;
        for (int y = 0; y < Size; y++)
        {
            for (int x = 0; x < Size; x++)
            {
                int i = y * Size + x;
                (along[i], across[i], length) = Locate(r, x + 0.5f, y + 0.5f);
                if (MathF.Abs(across[i]) < reach && (r.To != TileEdge.None || (along[i] > -reach && along[i] < length + reach)))
                {
                    (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x + 1), Math.Max(y1, y + 1));
                }
            }
        }
        return new Where(r, along, across, length, (x0, y0, x1, y1));
    }

    /// <summary>Past the ends of a route that stops in the tile; a route to an edge runs on to the tile's border.</summary>
    private static float Ends(Where w, float s) => w.Route.To == TileEdge.None ? MathF.Max(-s, s - w.Length) : float.NegativeInfinity;

    private static int PixelAt(float x, float y) => Math.Clamp((int)y, 0, Size - 1) * Size + Math.Clamp((int)x, 0, Size - 1);

    private static Func<float, float, float> Band(Where w, float half) => (x, y) =>
    {
        int i = PixelAt(x, y);
        return MathF.Max(MathF.Abs(w.Across[i]) - half, Ends(w, w.Along[i])) * Size;
    };

    /// <summary>Bars across the route every <paramref name="pitch"/> (sleepers), or dashes along it.</summary>
    private static Func<float, float, float> Along(Where w, float half, float pitch, float thick) => (x, y) =>
    {
        int i = PixelAt(x, y);
        float s = w.Along[i];
        float phase = ((s % pitch) + pitch) % pitch - pitch / 2f;
        return MathF.Max(MathF.Max(MathF.Abs(w.Across[i]) - half, MathF.Abs(phase) - thick / 2f), Ends(w, s)) * Size;
    };

    private static Func<float, float, float> Rails(Where w) => (x, y) =>
    {
        int i = PixelAt(x, y);
        return MathF.Max(MathF.Abs(MathF.Abs(w.Across[i]) - RailOffset) - RailHalf, Ends(w, w.Along[i])) * Size;
    };

    private static (float, float) Mid(TileEdge e) => e switch
    {
        TileEdge.North => (0.5f, 0f),
        TileEdge.East => (1f, 0.5f),
        TileEdge.South => (0.5f, 1f),
        _ => (0f, 0.5f),
    };

    private static (float, float) Corner(TileEdge pair) => pair switch
    {
        TileEdge.North | TileEdge.East => (1f, 0f),
        TileEdge.East | TileEdge.South => (1f, 1f),
        TileEdge.South | TileEdge.West => (0f, 1f),
        _ => (0f, 0f),
    };

    /// <summary>Turns the square texture <paramref name="quarters"/> quarter turns clockwise, in place.</summary>
    internal static void Turn(Texture texture, int quarters)
    {
        int n = texture.Width;
        for (int q = 0; q < ((quarters % 4) + 4) % 4; q++)
        {
            byte[] from = (byte[])texture.Pixels.Clone();
            for (int y = 0; y < n; y++)
            {
                for (int x = 0; x < n; x++)
                {
                    // Clockwise on screen (y down): (x, y) goes to (n - 1 - y, x).
                    Array.Copy(from, (y * n + x) * 4, texture.Pixels, (x * n + (n - 1 - y)) * 4, 4);
                }
            }
        }
        texture.MarkChanged();
    }
}
