using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;

namespace IronConvoy.Game.Builder.Parts;

/// <summary>What a piece is for: how the board treats it, and which 3D block the build makes of it.</summary>
public enum PartKind
{
    Rail,
    Switch,
    Crossing,
    LevelCrossing,
    Station,
    BufferStop,
    Road,
    Car,
    Train,
}

/// <summary>
/// One piece in one orientation, as the board and track files name it: where its rails and roads run (already
/// turned), and the edges they leave by. A train start's locomotive faces the second edge of its rail; the car faces
/// the second edge of its road.
/// </summary>
public sealed record PartPiece(
    string Name,
    string Family,
    PartKind Kind,
    int Turn,
    IReadOnlyList<PartRoute> Rails,
    IReadOnlyList<PartRoute> Roads)
{
    /// <summary>The edges its rails leave by.</summary>
    public TileEdge RailEdges => Rails.Aggregate(TileEdge.None, (e, r) => e | r.Edges);

    /// <summary>The edges its roads leave by.</summary>
    public TileEdge RoadEdges => Roads.Aggregate(TileEdge.None, (e, r) => e | r.Edges);

    /// <summary>The board image's resource path.</summary>
    public string ImagePath => PartCatalogue.ImageFolder + Name;
}

/// <summary>
/// The track builder's parts, read from content/parts/catalogue.json: every piece by the name the board, the track
/// files and the build use, grouped in families whose orientations a right-click steps through. A catalogue with a
/// fault is logged file:line and left empty, so the editor shows no pieces rather than wrong ones.
/// </summary>
public sealed class PartCatalogue
{
    /// <summary>Where the board images are found in the resources, one per piece name.</summary>
    public const string ImageFolder = "RailAndRoadImages/";

    /// <summary>The empty tile's image name.</summary>
    public const string EmptyTileName = "basePlaneBordered";

    public const string FileName = "parts/catalogue.json";

    private readonly Dictionary<string, PartPiece> _byName;
    private readonly Dictionary<string, PartFileFamily> _families;

    private PartCatalogue(IReadOnlyList<PartPiece> pieces, IReadOnlyList<PartFileFamily> families)
    {
        Pieces = pieces;
        Families = families.Select(f => f.Family).ToArray();
        _byName = pieces.ToDictionary(p => p.Name, StringComparer.Ordinal);
        _families = families.ToDictionary(f => f.Family, StringComparer.Ordinal);
    }

    public static readonly PartCatalogue Empty = new(Array.Empty<PartPiece>(), Array.Empty<PartFileFamily>());

    /// <summary>Every piece, family by family in file order, each family's orientations in file order.</summary>
    public IReadOnlyList<PartPiece> Pieces { get; }

    /// <summary>The family names in file order.</summary>
    public IReadOnlyList<string> Families { get; }

    /// <summary>One piece per family, its first orientation: what a palette shows.</summary>
    public IReadOnlyList<PartPiece> PalettePieces => Families.Select(f => _byName[_families[f].Orientations[0].Name]).ToArray();

    public bool Knows(string name) => _byName.ContainsKey(name);

    public PartPiece? Find(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The name of the next orientation of <paramref name="name"/>'s family (wrapping); the name itself when it has one orientation or is unknown.</summary>
    public string NextOrientation(string name)
    {
        if (Find(name) is not { } piece)
        {
            return name;
        }
        PartFileOrientation[] turns = _families[piece.Family].Orientations;
        int i = Array.FindIndex(turns, o => o.Name == name);
        return turns[(i + 1) % turns.Length].Name;
    }

    /// <summary>The marks of a family's board image (its drawing at turn 0).</summary>
    internal PartFileFamily FamilyOf(PartPiece piece) => _families[piece.Family];

    /// <summary>The catalogue of the current host's content folder, read once per host; faults go to the log.</summary>
    public static PartCatalogue Current => EngineHost.CurrentServices.GetOrAdd(static () => new Holder(Load(Resources.ContentRoot, Log.Write))).Catalogue;

    /// <summary>The catalogue under <paramref name="contentRoot"/>, or <see cref="Empty"/> with every fault logged.</summary>
    public static PartCatalogue Load(string contentRoot, Action<string> log)
    {
        string path = Path.Combine(contentRoot, FileName);
        if (!File.Exists(path))
        {
            log($"{FileName}:1: $: no part catalogue; the track builder has no pieces");
            return Empty;
        }
        ContentRead<PartFile> read = Read(path, FileName);
        IReadOnlyList<ContentFault> faults = read.Faults.Count > 0 ? read.Faults : read.Lint(PartChecks.Lint);
        foreach (ContentFault f in faults)
        {
            log(f + "; the track builder has no pieces");
        }
        return faults.Count > 0 || read.Value == null ? Empty : From(read.Value);
    }

    public static ContentRead<PartFile> Read(string path, string shown) =>
        ContentReader.ReadFile(path, shown, ContentJson.Default.PartFile, PartChecks.All(WorldColours()));

    public static ContentRead<PartFile> Parse(string text, string file) =>
        ContentReader.Read(text, file, ContentJson.Default.PartFile, PartChecks.All(WorldColours()));

    /// <summary>The colour names a mark may use besides "#RRGGBB": the palette's world colours.</summary>
    public static IReadOnlyCollection<string> WorldColours() => Palette.Shipped?.World.Keys.ToArray() ?? Array.Empty<string>();

    /// <summary>A catalogue from a file that passed its checks and lint.</summary>
    public static PartCatalogue From(PartFile file)
    {
        var pieces = new List<PartPiece>();
        PartFileFamily[] families = file.Families ?? Array.Empty<PartFileFamily>();
        foreach (PartFileFamily f in families)
        {
            PartKind kind = PartChecks.KindOf(f.Kind) ?? PartKind.Rail;
            PartRoute[] rails = PartChecks.Routes(f.Rails);
            PartRoute[] roads = PartChecks.Routes(f.Roads);
            foreach (PartFileOrientation o in f.Orientations)
            {
                int turn = (int)o.Turn;
                pieces.Add(new PartPiece(o.Name, f.Family, kind, turn,
                    rails.Select(r => r.Turned(turn)).ToArray(), roads.Select(r => r.Turned(turn)).ToArray()));
            }
        }
        return new PartCatalogue(pieces, families);
    }

    private sealed class Holder(PartCatalogue catalogue)
    {
        public PartCatalogue Catalogue { get; } = catalogue;
    }
}
