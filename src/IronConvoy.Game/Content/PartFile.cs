namespace IronConvoy.Game.Content;

// The part catalogue as written in content/parts/catalogue.json (content/parts/README.md): pieces in families, each
// family drawn once at turn 0 and turned a quarter at a time for its orientations. Coordinates are in tile units,
// 0 to 1 from the tile's top-left corner, y down, north up. Setters, not init: the generated reader sets every
// init-only member, absent ones to zero, over their defaults.

public sealed record PartFile
{
    public PartFileFamily[]? Families { get; set; }
}

/// <summary>
/// One piece in all its orientations: what it is, where its rails and roads run at turn 0 (each route one or two
/// edges, "N", "E", "S", "W"; one edge ends at the tile's middle), and what the board image adds under and over them.
/// </summary>
public sealed record PartFileFamily
{
    public required string Family { get; set; }
    public required string Kind { get; set; }
    public string[][]? Rails { get; set; }
    public string[][]? Roads { get; set; }
    public required PartFileOrientation[] Orientations { get; set; }
    public PartFileMark[]? Under { get; set; }
    public PartFileMark[]? Over { get; set; }
}

/// <summary>The name a turned piece goes by on the board and in track files, and its turn in quarters clockwise.</summary>
public sealed record PartFileOrientation
{
    public required string Name { get; set; }
    public double Turn { get; set; }
}

/// <summary>
/// A shape of the board image: "rect" [x0, y0, x1, y1], "line" [x0, y0, x1, y1] with a width, "circle" [x, y, r],
/// "ring" [x, y, r] with a width, "triangle" [ax, ay, bx, by, cx, cy]; painted with a world colour of the palette
/// or "#RRGGBB".
/// </summary>
public sealed record PartFileMark
{
    public required string Shape { get; set; }
    public required double[] At { get; set; }
    public double Width { get; set; } = 0.04;
    public required string Color { get; set; }
}
