using IronConvoy.Engine;
using IronConvoy.Game.Builder.Parts;

namespace IronConvoy.Game.Builder.Store;

/// <summary>
/// The picture of a saved track that its list entry shows: the board drawn tile by tile from the pieces' board
/// images, written beside the data file as "&lt;data file&gt;.png". Drawn in memory, so it works without a window.
/// </summary>
public static class TrackThumbnail
{
    /// <summary>Pixels along a tile's side in the thumbnail (the board is 224 × 160).</summary>
    public const int TilePixels = 16;

    public const int Width = Board.Columns * TilePixels;
    public const int Height = Board.Rows * TilePixels;

    /// <summary>The board <paramref name="board"/> (tile → piece name) drawn with the current host's board images; unknown pieces show as empty tiles.</summary>
    public static Texture Draw(IReadOnlyDictionary<int, string> board)
    {
        PartImages.RegisterResources(PartCatalogue.Current);
        var texture = new Texture("thumbnail", Width, Height);
        var shrunk = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        for (int tile = 0; tile < Board.TileCount; tile++)
        {
            string name = board.TryGetValue(tile, out string? n) && PartCatalogue.Current.Knows(n) ? n : PartCatalogue.EmptyTileName;
            if (!shrunk.TryGetValue(name, out byte[]? pixels))
            {
                Texture? image = Resources.Load<Texture>(PartCatalogue.ImageFolder + name);
                pixels = image == null ? new byte[TilePixels * TilePixels * 4] : Shrink(image, TilePixels);
                shrunk[name] = pixels;
            }
            int x0 = Board.Column(tile) * TilePixels, y0 = Board.Row(tile) * TilePixels;
            for (int y = 0; y < TilePixels; y++)
            {
                Array.Copy(pixels, y * TilePixels * 4, texture.Pixels, ((y0 + y) * Width + x0) * 4, TilePixels * 4);
            }
        }
        texture.MarkChanged();
        return texture;
    }

    /// <summary>Draws <paramref name="board"/> and writes it as the thumbnail of <paramref name="dataFileName"/>.</summary>
    public static StoreResult Save(string dataFileName, IReadOnlyDictionary<int, string> board) =>
        CommonStaticData.saveTexure(dataFileName, Draw(board));

    /// <summary>The store's delete of the track, then its thumbnail: what the list's delete button does.</summary>
    public static StoreResult DeleteTrack(TrackTypeAPI kind, string trackName)
    {
        StoreResult deleted = CreatedRoadsAPI.deleteCompleteTracksFiles(kind, trackName);
        if (!deleted.Ok)
        {
            return deleted;
        }
        return CommonStaticData.deleteFile(CreatedRoadsAPI.DataPrefix(kind) + trackName + CommonStaticData.ImageExtension);
    }

    /// <summary>A square picture averaged down to <paramref name="side"/> pixels a side (box filter, alpha-weighted).</summary>
    private static byte[] Shrink(Texture image, int side)
    {
        byte[] result = new byte[side * side * 4];
        for (int y = 0; y < side; y++)
        {
            int sy0 = y * image.Height / side, sy1 = Math.Max(sy0 + 1, (y + 1) * image.Height / side);
            for (int x = 0; x < side; x++)
            {
                int sx0 = x * image.Width / side, sx1 = Math.Max(sx0 + 1, (x + 1) * image.Width / side);
                double r = 0, g = 0, b = 0, a = 0;
                int count = 0;
                for (int sy = sy0; sy < sy1; sy++)
                {
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        int i = (sy * image.Width + sx) * 4;
                        double alpha = image.Pixels[i + 3];
                        r += image.Pixels[i] * alpha;
                        g += image.Pixels[i + 1] * alpha;
                        b += image.Pixels[i + 2] * alpha;
                        a += alpha;
                        count++;
                    }
                }
                int o = (y * side + x) * 4;
                if (a > 0)
                {
                    result[o] = (byte)Math.Round(r / a);
                    result[o + 1] = (byte)Math.Round(g / a);
                    result[o + 2] = (byte)Math.Round(b / a);
                }
                result[o + 3] = (byte)Math.Round(a / count);
            }
        }
        return result;
    }
}
