using System.Globalization;
using System.Text.Json;
using IronConvoy.Engine;
using IronConvoy.Game.Builder.Store;

namespace IronConvoy.Game.Builder.Demo;

/// <summary>One stored track: its part lines (as a track file holds them), its name and its thumbnail as PNG bytes.</summary>
public sealed class TracksDataContainer
{
    public List<string> TracksData = new();
    public string trackname = string.Empty;
    public byte[] bytes = Array.Empty<byte>();

    /// <summary>The part lines as tile → part; malformed lines and tiles off the board are left out.</summary>
    public Dictionary<int, string> Board()
    {
        var board = new Dictionary<int, string>();
        foreach (string text in TracksData)
        {
            if (StoredTrackLine(text) is { } line)
            {
                board[line.Tile] = line.Part;
            }
        }
        return board;
    }

    /// <summary>A stored line's tile and part; null when it is malformed or names a tile the board lacks.</summary>
    public static (int Tile, string Part)? StoredTrackLine(string text)
    {
        int hash = text.IndexOf('#', StringComparison.Ordinal);
        int open = text.IndexOf('(', StringComparison.Ordinal), close = text.IndexOf(')', StringComparison.Ordinal);
        if (hash < 0 || open < 0 || close < open || close > hash)
        {
            return null;
        }
        int next = text.IndexOf('#', hash + 1);
        string part = next < 0 ? text[(hash + 1)..] : text[(hash + 1)..next];
        bool read = int.TryParse(text.AsSpan(open + 1, close - open - 1), NumberStyles.None, CultureInfo.InvariantCulture, out int tile);
        return read && tile < IronConvoy.Game.Builder.Parts.Board.TileCount && part.Length > 0 ? (tile, part) : null;
    }
}

/// <summary>
/// The stored tracks of the two stored-track screens, read from "builder/tracks.json" in the content folder: each
/// entry's name and part lines. Thumbnails are drawn when the file is read, with the thumbnail code the store uses
/// on save, so they always show the track as stored. A damaged entry is left out with a log line naming it; the
/// others are kept. A missing or unreadable file gives no tracks, never a crash.
/// </summary>
public sealed class BBTracksContainerScriptable
{
    public const string FileName = "builder/tracks.json";

    public List<TracksDataContainer> tracksDataList = new();

    /// <summary>The entry the choice screen plays.</summary>
    public int activeTrackToPlay;

    /// <summary>The file's tracks for the current host's content folder, read once per host and folder.</summary>
    public static BBTracksContainerScriptable Current
    {
        get
        {
            string path = Path.Combine(Resources.ContentRoot, FileName);
            Shelf shelf = EngineHost.CurrentServices.GetOrAdd(() => new Shelf(path, Load(path)));
            if (!string.Equals(shelf.Path, path, StringComparison.Ordinal))
            {
                shelf = new Shelf(path, Load(path));
                EngineHost.CurrentServices.Set(shelf);
            }
            return shelf.Tracks;
        }
    }

    private sealed record Shelf(string Path, BBTracksContainerScriptable Tracks);

    /// <summary>Reads the file at <paramref name="path"/>; see the class for what a fault gives.</summary>
    public static BBTracksContainerScriptable Load(string path)
    {
        string shown = FileName;
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Notice($"{shown}: cannot be read ({e.Message}): no stored tracks");
            return new BBTracksContainerScriptable();
        }
        return Parse(text, shown);
    }

    /// <summary>The tracks in <paramref name="text"/>, faults logged against <paramref name="shown"/>.</summary>
    public static BBTracksContainerScriptable Parse(string text, string shown)
    {
        var result = new BBTracksContainerScriptable();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            Log.Notice($"{shown}: not readable JSON ({e.Message}): no stored tracks");
            return result;
        }
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("tracksDataList", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                Log.Notice($"{shown}: $.tracksDataList: missing or not a list: no stored tracks");
                return result;
            }
            int i = -1;
            foreach (JsonElement entry in list.EnumerateArray())
            {
                i++;
                string at = $"{shown}: $.tracksDataList[{i}]";
                if (Entry(entry, at) is { } track)
                {
                    result.tracksDataList.Add(track);
                }
            }
            if (root.TryGetProperty("activeTrackToPlay", out JsonElement active) && active.TryGetInt32(out int n))
            {
                result.activeTrackToPlay = n;
            }
        }
        return result;
    }

    private static TracksDataContainer? Entry(JsonElement entry, string at)
    {
        if (entry.ValueKind != JsonValueKind.Object)
        {
            Log.Notice($"{at}: not a track object: left out");
            return null;
        }
        if (!entry.TryGetProperty("trackname", out JsonElement name) || name.ValueKind != JsonValueKind.String || string.IsNullOrWhiteSpace(name.GetString()))
        {
            Log.Notice($"{at}: no \"trackname\": left out");
            return null;
        }
        string trackName = name.GetString()!;
        if (!entry.TryGetProperty("tracksData", out JsonElement lines) || lines.ValueKind != JsonValueKind.Array)
        {
            Log.Notice($"{at} ('{trackName}'): no \"tracksData\" list: left out");
            return null;
        }
        var track = new TracksDataContainer { trackname = trackName };
        int k = -1;
        foreach (JsonElement line in lines.EnumerateArray())
        {
            k++;
            string? text = line.ValueKind == JsonValueKind.String ? line.GetString() : null;
            if (text == null || TracksDataContainer.StoredTrackLine(text) == null)
            {
                Log.Notice($"{at}.tracksData[{k}] ('{trackName}'): skipped {line.GetRawText()}: not a part line like \"base(12)#RailStraight_0\"");
                continue;
            }
            track.TracksData.Add(text);
        }
        if (track.TracksData.Count == 0)
        {
            Log.Notice($"{at} ('{trackName}'): no part lines: left out");
            return null;
        }
        track.bytes = Thumbnail(track);
        return track;
    }

    /// <summary>The thumbnail the store would save for this track, as PNG bytes.</summary>
    public static byte[] Thumbnail(TracksDataContainer track)
    {
        Texture drawn = TrackThumbnail.Draw(track.Board());
        return PngCodec.Shared.Encode(new RgbaImage(drawn.Width, drawn.Height, drawn.Pixels));
    }
}
