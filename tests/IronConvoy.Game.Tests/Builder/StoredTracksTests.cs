/*
 * Checks the track list shipped with the game, and how a damaged list is read. Shipped loads the
 * real builder/tracks.json and records the log lines of that load, while the damage tests hand
 * small JSON texts straight to Parse and need no file of their own. Each test makes an EngineHost
 * first and keeps it to its end, so loading, logging and drawing all happen under a live host.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Demo;
using IronConvoy.Game.Builder.Parts;

namespace IronConvoy.Game.Tests.Builder;

public class StoredTracksTests
{
    /// <summary>
    /// Listening stops when this method returns, so the list handed out holds only what Load
    /// logged, not what the caller does afterwards. Call it with an EngineHost already made.
    /// </summary>
    private static BBTracksContainerScriptable Shipped(out List<string> logged)
    {
        var lines = new List<string>();
        using IDisposable listen = Log.Listen(lines.Add);
        BBTracksContainerScriptable tracks = BBTracksContainerScriptable.Load(Path.Combine(Resources.ContentRoot, "builder", "tracks.json"));
        logged = lines;
        return tracks;
    }

    [Fact]
    public void Every_shipped_track_connects_and_the_set_holds_what_the_screens_show()
    {
        using var host = new EngineHost();
        BBTracksContainerScriptable tracks = Shipped(out List<string> logged);
        // A line in the log would mean that part of the shipped file was skipped, so this must
        // hold before the kept tracks say anything about the file.
        Assert.Empty(logged);
        Assert.True(tracks.tracksDataList.Count >= 4, "at least four stored tracks");
        PartCatalogue catalogue = PartCatalogue.Current;
        var kinds = new HashSet<PartKind>();
        foreach (TracksDataContainer t in tracks.tracksDataList)
        {
            Dictionary<int, string> board = t.Board();
            // Board keys the parts by tile, so two lines for one tile would leave fewer entries
            // than TracksData has lines.
            Assert.Equal(t.TracksData.Count, board.Count);
            Assert.All(board.Values, part => Assert.True(catalogue.Knows(part), $"{t.trackname}: no piece {part}"));
            IReadOnlyList<LooseEnd> loose = Board.LooseEnds(board, catalogue);
            Assert.True(loose.Count == 0, $"{t.trackname}: loose ends at " + string.Join(", ", loose));
            // Find cannot give null here, because the Knows check above has passed for each part
            // on the board.
            kinds.UnionWith(board.Values.Select(p => catalogue.Find(p)!.Kind));
        }
        foreach (PartKind k in new[] { PartKind.Switch, PartKind.LevelCrossing, PartKind.Station, PartKind.BufferStop, PartKind.Car, PartKind.Train })
        {
            Assert.Contains(k, kinds);
        }
        // Several trains on one track, a track a train can never leave (no switch, no buffer stop) and one with a buffer stop.
        PartKind[] Kinds(TracksDataContainer t) => t.Board().Values.Select(p => catalogue.Find(p)!.Kind).ToArray();
        Assert.Contains(tracks.tracksDataList, t => Kinds(t).Count(k => k == PartKind.Train) >= 2);
        Assert.Contains(tracks.tracksDataList, t => Kinds(t).Contains(PartKind.Train) && !Kinds(t).Contains(PartKind.Switch) && !Kinds(t).Contains(PartKind.BufferStop));
        Assert.Contains(tracks.tracksDataList, t => Kinds(t).Contains(PartKind.BufferStop));
    }

    /// <summary>
    /// PNG is lossless, so the stored picture can be compared pixel for pixel with a fresh drawing
    /// of the same board. A change to how thumbnails are drawn fails here until the stored pictures
    /// are made again.
    /// </summary>
    [Fact]
    public void Each_track_carries_its_thumbnail_as_the_store_draws_it()
    {
        using var host = new EngineHost();
        TracksDataContainer track = Shipped(out _).tracksDataList[0];
        Assert.True(PngCodec.Shared.TryDecode(track.bytes, out RgbaImage? image, out string? error), error);
        Assert.Equal((224, 160), (image!.Width, image.Height));
        Texture drawn = IronConvoy.Game.Builder.Store.TrackThumbnail.Draw(track.Board());
        Assert.Equal(drawn.Pixels, image.Pixels);
        // A laid tile and an empty one differ: the picture is the track, not a blank board.
        Texture empty = IronConvoy.Game.Builder.Store.TrackThumbnail.Draw(new Dictionary<int, string>());
        Assert.NotEqual(empty.Pixels, image.Pixels);
    }

    /// <summary>
    /// GOOD stands for the sound entry, put in before parsing. The bad entry comes first, so a
    /// reader that gave up at the first fault would lose the good one too. In the last row all
    /// three part lines are unusable, which costs the entry itself.
    /// </summary>
    [Theory]
    [InlineData("""{ "tracksDataList": [ 5, GOOD ] }""", "$.tracksDataList[0]: not a track object")]
    [InlineData("""{ "tracksDataList": [ { "tracksData": ["base(1)#RailStraight_0"] }, GOOD ] }""", "$.tracksDataList[0]: no \"trackname\"")]
    [InlineData("""{ "tracksDataList": [ { "trackname": "Bad", "tracksData": "base(1)" }, GOOD ] }""", "$.tracksDataList[0] ('Bad'): no \"tracksData\" list")]
    [InlineData("""{ "tracksDataList": [ { "trackname": "Bad", "tracksData": [7, "nonsense", "base()#X"] }, GOOD ] }""", "$.tracksDataList[0] ('Bad'): no part lines")]
    public void A_damaged_entry_is_left_out_with_a_line_naming_it_and_the_others_are_kept(string text, string why)
    {
        using var host = new EngineHost();
        // The damage inside this entry is smaller: "oops" is dropped and the two lines around it
        // stay, in order.
        const string good = """{ "trackname": "Good", "tracksData": ["base(0)#RailStraight_1", "oops", "base(1)#Swich_3"] }""";
        var logged = new List<string>();
        BBTracksContainerScriptable tracks;
        using (Log.Listen(logged.Add))
        {
            tracks = BBTracksContainerScriptable.Parse(text.Replace("GOOD", good, StringComparison.Ordinal), "builder/tracks.json");
        }
        TracksDataContainer kept = Assert.Single(tracks.tracksDataList);
        Assert.Equal("Good", kept.trackname);
        Assert.Equal(new[] { "base(0)#RailStraight_1", "base(1)#Swich_3" }, kept.TracksData);
        Assert.Contains(logged, l => l.StartsWith("builder/tracks.json: " + why, StringComparison.Ordinal));
        // The path counts places in the file, not in the result: the good entry is still [1]
        // although it is the only one kept.
        Assert.Contains(logged, l => l.Contains("$.tracksDataList[1].tracksData[1] ('Good'): skipped \"oops\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// One text is not JSON, the other is valid JSON without a "tracksDataList". Both must end in
    /// an empty list, not an exception or null.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("""{ "tracks": [] }""")]
    public void A_file_that_is_not_a_track_list_gives_no_tracks_and_says_so(string text)
    {
        using var host = new EngineHost();
        var logged = new List<string>();
        BBTracksContainerScriptable tracks;
        using (Log.Listen(logged.Add))
        {
            tracks = BBTracksContainerScriptable.Parse(text, "builder/tracks.json");
        }
        Assert.Empty(tracks.tracksDataList);
        Assert.Contains(logged, l => l.StartsWith("builder/tracks.json: ", StringComparison.Ordinal) && l.EndsWith("no stored tracks", StringComparison.Ordinal));
    }
}
