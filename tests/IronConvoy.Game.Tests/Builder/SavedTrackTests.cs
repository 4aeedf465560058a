/*
 * Checks how track text becomes a board, using real images and scene objects. The constructor lays
 * out a fresh board for each test case, and a test then puts a track file into the shared store
 * fixture and runs a load, a read or a thumbnail save on it. Results are read back from three
 * places: the returned value, the tiles held in _tiles, and the store's log. The loader is given
 * only the prefix "base" and finds tiles in the scene by name, so a tile's name decides where a
 * piece lands.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.Game.Tests.Builder;

/// <summary>Saved tracks laid onto a board of tiles base(0) to base(139), read as tile → piece, and drawn as thumbnails.</summary>
public sealed class SavedTrackTests : IDisposable
{
    /// <summary>
    /// The 0.9 matches none of the sizes a load sets (1 or 2), and the 1 by 1 collider neither 5.12
    /// nor 2.56, so a tile that still has these values has not been resized. The collider's depth
    /// of 0.1 is expected to survive a resize.
    /// </summary>
    private static readonly Vector3 TileScale = new(0.9f);
    private static readonly Vector3 TileCollider = new(1f, 1f, 0.1f);

    /// <summary>
    /// As a field initializer this runs before the constructor body, so the store is in place
    /// before the tiles are made. xUnit makes a new instance per test case and disposes it
    /// afterwards, so files and log lines do not carry over.
    /// </summary>
    private readonly TrackStoreFixture _store = new();
    private readonly SceneObject[] _tiles = new SceneObject[Board.TileCount];
    private readonly Sprite _empty;

    public SavedTrackTests()
    {
        // Must come before the loads by path, both the one on the next line and those in Palette.
        PartImages.RegisterResources(PartCatalogue.Current);
        _empty = Resources.Load<Sprite>("RailAndRoadImages/basePlaneBordered")!;
        for (int i = 0; i < Board.TileCount; i++)
        {
            // The number in the name equals the index in _tiles, so a file line for base(17) is
            // checked at _tiles[17].
            var tile = new SceneObject($"base({i})");
            tile.AddComponent<SpriteRenderer>().Sprite = _empty;
            tile.AddComponent<BBOnCreateBaseController>();
            tile.AddComponent<BoxCollider>().Size = TileCollider;
            tile.Transform.LocalScale = TileScale;
            _tiles[i] = tile;
        }
    }

    public void Dispose() => _store.Dispose();

    /// <summary>Palette entries as the editor's load sees them: a UI image showing the piece's board image.</summary>
    private static SceneObject[] Palette(params string[] names) => names.Select(name =>
    {
        // The entries share one name, so only the sprite tells them apart. The name itself shows
        // up again in receiver mode, where the copy under tile 3 is called propImage(3).
        var entry = new SceneObject("propImage");
        entry.AddComponent<Image>().Sprite = Resources.Load<Sprite>("RailAndRoadImages/" + name);
        return entry;
    }).ToArray();

    /// <summary>
    /// Gives null for a tile without a sprite, but throws if the tile has no SpriteRenderer.
    /// </summary>
    private string? SpriteOn(int tile) => _tiles[tile].GetComponent<SpriteRenderer>()!.Sprite?.Name;

    private bool Empty(int tile) => _tiles[tile].GetComponent<BBOnCreateBaseController>()!.isEmpty;

    [Fact]
    public void Loading_lays_every_known_part_and_skips_what_the_board_or_the_catalogue_lacks_with_a_log_line()
    {
        _store.Put("RailAndRoad_Bay", "base(3)#RailStraight_0\nbase(17)#Swich_2\nbase(200)#RailStraight_0\nbase(5)#Unknown\nbase5#RailCurve_1\nbase(139)#Road_car_1\n");
        // Tile 8 is not named in the file, so its piece shows whether a load touches tiles it was
        // not asked to lay.
        _tiles[8].GetComponent<SpriteRenderer>()!.Sprite = Resources.Load<Sprite>("RailAndRoadImages/RoadCross");
        _tiles[8].GetComponent<BBOnCreateBaseController>()!.isEmpty = false;

        StoreResult laid = CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Bay", Palette("RailStraight_0", "Swich_2", "Road_car_1", "RailCurve_1"),
            "base", isDropReceiver: false, '#', isReceiverImage: false, TrackTypeAPI.RailAndRoad);

        // Skipped lines do not fail the load: three of the six are dropped and the result is still
        // Ok.
        Assert.True(laid.Ok);
        Assert.Equal(("RailStraight_0", false), (SpriteOn(3), Empty(3)));
        Assert.Equal(("Swich_2", false), (SpriteOn(17), Empty(17)));
        Assert.Equal(("Road_car_1", false), (SpriteOn(139), Empty(139)));
        // Untouched: the tile of the unknown part, and what lay on the board before (a load does not clear it).
        Assert.Equal(("basePlaneBordered", true), (SpriteOn(5), Empty(5)));
        Assert.Equal(("RoadCross", false), (SpriteOn(8), Empty(8)));
        Assert.Equal(new[] { 3, 8, 17, 139 }, Enumerable.Range(0, Board.TileCount).Where(i => SpriteOn(i) != "basePlaneBordered"));
        // A rail-and-road board keeps its own tile size.
        Assert.All(_tiles, t => Assert.Equal((TileScale, TileCollider), (t.Transform.LocalScale, t.GetComponent<BoxCollider>()!.Size)));
        // The number after the track name is the line's place in the file counted from 1, so
        // base(200) on the third line is reported as 3.
        Assert.Equal(new[]
        {
            "track store: RailAndRoad_Bay:3: skipped 'base(200)#RailStraight_0': the board has no tile base(200)",
            "track store: RailAndRoad_Bay:4: no piece named 'Unknown'; tile 5 left as it was",
            "track store: RailAndRoad_Bay:5: skipped 'base5#RailCurve_1': no tile index in parentheses before the '#'",
        }, _store.Log);
    }

    [Fact]
    public void An_empty_track_lays_nothing_and_a_missing_one_is_a_message_for_the_screen()
    {
        _store.Put("RailAndRoad_Empty", "");
        Assert.Equal(new[] { "RailAndRoad_Empty" }, CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad));
        Assert.True(CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Empty", Palette("RailStraight_0"), "base", false, '#', false, TrackTypeAPI.RailAndRoad).Ok);
        Assert.All(Enumerable.Range(0, Board.TileCount), i => Assert.True(Empty(i) && SpriteOn(i) == "basePlaneBordered"));

        StoreResult gone = CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Gone", Palette("RailStraight_0"), "base", false, '#', false, TrackTypeAPI.RailAndRoad);
        // A missing track comes back as a failed result whose text can be shown to the player, not
        // as an exception; the log gets a differently worded line of its own.
        Assert.Equal(StoreResult.Failed("Could not load RailAndRoad_Gone: there is no such track"), gone);
        Assert.Equal(new[] { "track store: no track file RailAndRoad_Gone to load" }, _store.Log);
    }

    /// <summary>
    /// Scale times collider gives the same width in both groups: 1 × 5.12 and 2 × 2.56 are both
    /// 5.12.
    /// </summary>
    [Theory]
    [InlineData(TrackTypeAPI.RedAndYellowRaceTrack, 1f, 5.12f)]
    [InlineData(TrackTypeAPI.KartTrack, 1f, 5.12f)]
    [InlineData(TrackTypeAPI.SimpleCityRoad, 2f, 2.56f)]
    [InlineData(TrackTypeAPI.HQDRoad, 2f, 2.56f)]
    public void The_other_kinds_size_each_laid_tile(TrackTypeAPI kind, float scale, float collider)
    {
        // The file is the same for the four kinds, so the sizes can differ only through the kind
        // argument.
        _store.Put("trackData_Ring", "base(4)#RailStraight_0\n");
        CreatedRoadsAPI.createTrackImagesFromFile("trackData_Ring", Palette("RailStraight_0"), "base", false, '#', false, kind);
        Assert.Equal(new Vector3(scale), _tiles[4].Transform.LocalScale);
        Assert.Equal(new Vector3(collider, collider, TileCollider.Z), _tiles[4].GetComponent<BoxCollider>()!.Size);
        Assert.False(Empty(4));
        // Tile 5 is not in the file and keeps its scale, so only laid tiles are resized.
        Assert.Equal(TileScale, _tiles[5].Transform.LocalScale);
    }

    [Fact]
    public void Receiver_mode_puts_a_copy_of_the_first_matching_entry_under_each_tile()
    {
        _store.Put("RailAndRoad_Bay", "base(3)#RailStraight_0\nbase(9)#RailCurve_2\n");
        // The order differs from the file's and RailStraight_0 appears twice. Matching therefore
        // has to go by sprite, and the single child expected under tile 3 shows that the search
        // stops at one match.
        SceneObject[] palette = Palette("RailCurve_2", "RailStraight_0", "RailStraight_0");
        foreach (SceneObject entry in palette)
        {
            entry.AddComponent<BBDragHandler>();
            // With the entries at half size, a copy at scale one proves that the load resets the
            // scale instead of keeping the entry's.
            entry.Transform.LocalScale = new Vector3(0.5f);
        }
        CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Bay", palette, "base", isDropReceiver: true, '#', isReceiverImage: true, TrackTypeAPI.RailAndRoad);

        SceneObject copy = Assert.Single(_tiles[3].Transform.Children).SceneObject;
        Assert.Equal("propImage(3)", copy.Name);
        Assert.Equal(Vector3.One, copy.Transform.LocalScale);
        // The flag is cleared on the copy only; the last assertion finds it still set on the
        // palette entries.
        Assert.False(copy.GetComponent<BBDragHandler>()!.renewImage);
        Assert.Equal("RailStraight_0", copy.GetComponent<Image>()!.Sprite!.Name);
        Assert.Equal("propImage(9)", Assert.Single(_tiles[9].Transform.Children).SceneObject.Name);
        // The tiles themselves are left alone, and the palette keeps its own entries.
        Assert.True(Empty(3) && SpriteOn(3) == "basePlaneBordered");
        Assert.All(palette, e => Assert.True(e.GetComponent<BBDragHandler>()!.renewImage));
    }

    [Fact]
    public void The_sprite_form_sets_the_tiles_sprite_and_sizes_but_leaves_the_empty_flag()
    {
        _store.Put("RailAndRoad_Bay", "base(3)#RailStraight_0\n");
        // This overload takes bare sprites. Unlike the palette form, it resizes tiles for the
        // rail-and-road kind too, to scale 1 and collider 5.12, and leaves isEmpty true.
        Sprite?[] sprites = { Resources.Load<Sprite>("RailAndRoadImages/RailCurve_0"), Resources.Load<Sprite>("RailAndRoadImages/RailStraight_0") };
        Assert.True(CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Bay", sprites, "base", false, '#', isReceiverImage: false, TrackTypeAPI.RailAndRoad).Ok);
        Assert.Equal(("RailStraight_0", true), (SpriteOn(3), Empty(3)));
        Assert.Equal(Vector3.One, _tiles[3].Transform.LocalScale);
        Assert.Equal(new Vector3(5.12f, 5.12f, TileCollider.Z), _tiles[3].GetComponent<BoxCollider>()!.Size);

        // Put back to 0.9 so that the next load would show a resize; with the Null kind there is
        // none.
        _tiles[3].Transform.LocalScale = TileScale;
        CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Bay", sprites, "base", false, '#', false, TrackTypeAPI.Null);
        Assert.Equal(TileScale, _tiles[3].Transform.LocalScale);

        // Renaming the tile leaves the bare object as the only base(4) to be found. It has neither
        // a collider nor a BBOnCreateBaseController, and the load must still scale it without
        // throwing.
        _tiles[4].Name = "spare";
        var bare = new SceneObject("base(4)");
        bare.AddComponent<SpriteRenderer>();
        _store.Put("RailAndRoad_Dock", "base(4)#RailStraight_0\n");
        CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Dock", sprites, "base", false, '#', false, TrackTypeAPI.KartTrack);
        Assert.Equal(Vector3.One, bare.Transform.LocalScale);

        // Cleared so that the empty log below speaks for the last load alone, where asking sprites
        // for receiver images adds no child and reports nothing.
        _store.ClearLog();
        CreatedRoadsAPI.createTrackImagesFromFile("RailAndRoad_Bay", sprites, "base", false, '#', isReceiverImage: true, TrackTypeAPI.RailAndRoad);
        Assert.Empty(_tiles[3].Transform.Children);
        Assert.Empty(_store.Log);
    }

    [Fact]
    public void A_rail_and_road_file_reads_as_tile_to_piece_for_the_board_and_the_build()
    {
        // 140 and -1 lie just outside the board at either end. Tile 0 is named twice and the later
        // line wins, giving RailCurve_1, without a log line for the repeat.
        _store.Put("RailAndRoad_Bay", "base(0)#RailStraight_0\nbase(140)#RailStraight_0\nbase(-1)#RailStraight_0\nbase(2)#Nothing\nbase(3)#RoadCross\nbase(0)#RailCurve_1\n");
        Dictionary<int, string>? board = TrackLine.ReadBoard("RailAndRoad_Bay", PartCatalogue.Current);
        Assert.Equal(new Dictionary<int, string> { [0] = "RailCurve_1", [3] = "RoadCross" }, board);
        Assert.Equal(new[]
        {
            "track store: RailAndRoad_Bay:2: skipped 'base(140)#RailStraight_0': the board has no tile 140 (0 to 139)",
            "track store: RailAndRoad_Bay:3: skipped 'base(-1)#RailStraight_0': the board has no tile -1 (0 to 139)",
            "track store: RailAndRoad_Bay:4: skipped 'base(2)#Nothing': no piece named 'Nothing'",
        }, _store.Log);
        // A missing track reads as null, which keeps it apart from a track that has no pieces.
        Assert.Null(TrackLine.ReadBoard("RailAndRoad_Gone", PartCatalogue.Current));
        Assert.Equal("base(37)#Swich_0", TrackLine.Format(37, "Swich_0"));
    }

    [Fact]
    public void The_thumbnail_is_the_board_drawn_from_its_pieces_images_beside_the_data_file()
    {
        var board = new Dictionary<int, string> { [0] = "RailStraight_0", [15] = "RoadStraight_1", [139] = "Nothing" };
        Assert.True(TrackThumbnail.Save("RailAndRoad_Bay", board).Ok);
        Assert.Equal(new[] { "RailAndRoad_Bay.png" }, _store.Files());
        // A picture without its data file does not count as a stored track.
        Assert.Empty(CreatedRoadsAPI.getSingleCreatedRoads(TrackTypeAPI.RailAndRoad));

        Texture? thumbnail = CommonStaticData.getTextureFromFile("RailAndRoad_Bay");
        Assert.NotNull(thumbnail);
        // Each tile is 16 pixels square, so 14 columns give 224 and 10 rows give 160.
        Assert.Equal((224, 160), (thumbnail.Width, thumbnail.Height));
        Color Middle(int tile) => thumbnail.GetPixel(Board.Column(tile) * 16 + 8, Board.Row(tile) * 16 + 8);
        Color Edge(int tile, int dx, int dy) => thumbnail.GetPixel(Board.Column(tile) * 16 + dx, Board.Row(tile) * 16 + dy);
        // Tile 1 is not in the dictionary, so its middle supplies the colour of an empty tile for
        // the comparisons below.
        Color turf = Middle(1);
        Assert.Equal(turf, Middle(139)); // an unknown piece shows as an empty tile
        Assert.NotEqual(turf, Middle(0));
        // The straight rail of tile 0 runs north to south; the road of tile 15 (row 1) runs west to east.
        Assert.NotEqual(turf, Edge(0, 8, 0));
        // Compares the same spot on an empty tile, so the check holds whatever is drawn at a
        // tile's border. For tile 15 the empty neighbour is 16, in the same row: offset (1, 8)
        // there is pixel (33, 24), against (17, 24) on tile 15.
        Assert.Equal(Edge(1, 1, 8), Edge(0, 1, 8));
        Assert.NotEqual(Edge(16, 1, 8), Edge(15, 1, 8));
        Assert.Equal(Edge(16, 8, 1), Edge(15, 8, 1));

        _store.Put("RailAndRoad_Dock.png", "not a picture");
        Assert.Null(CommonStaticData.getTextureFromFile("RailAndRoad_Dock"));
        // Only the start of the line is compared, since what follows the colon is not fixed here.
        Assert.StartsWith("track store: RailAndRoad_Dock.png is not a picture the game can show: ", _store.Log[^1]);
        Assert.Null(CommonStaticData.getTextureFromFile("RailAndRoad_Gone"));
    }
}
