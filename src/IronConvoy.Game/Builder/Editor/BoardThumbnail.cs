using IronConvoy.Engine;
using IronConvoy.Game.Builder.Parts;

namespace IronConvoy.Game.Builder.Editor;

/// <summary>The board drawn small, tile by tile from the parts' own board images, for a saved track's thumbnail.</summary>
public static class BoardThumbnail
{
    /// <summary>Pixels along a tile's side in the thumbnail.</summary>
    public const int TilePixels = 12;

    /// <summary>
    /// A picture of <paramref name="sprites"/> (one per tile, row by row, null for a tile without a picture),
    /// each tile sampled from its sprite.
    /// </summary>
    public static Texture Draw(string name, IReadOnlyList<Sprite?> sprites)
    {
        int w = Board.Columns * TilePixels, h = Board.Rows * TilePixels;
        var pixels = new byte[w * h * 4];
        for (int tile = 0; tile < Board.TileCount && tile < sprites.Count; tile++)
        {
            Sprite? s = sprites[tile];
            int ox = Board.Column(tile) * TilePixels, oy = Board.Row(tile) * TilePixels;
            for (int y = 0; y < TilePixels; y++)
            {
                for (int x = 0; x < TilePixels; x++)
                {
                    int at = ((oy + y) * w + ox + x) * 4;
                    if (s == null)
                    {
                        pixels[at] = 20;
                        pixels[at + 1] = 24;
                        pixels[at + 2] = 14;
                        pixels[at + 3] = 255;
                        continue;
                    }
                    // The middle of the thumbnail pixel's share of the sprite.
                    int sx = s.X + Math.Min(s.Width - 1, (int)((x + 0.5f) * s.Width / TilePixels));
                    int sy = s.Y + Math.Min(s.Height - 1, (int)((y + 0.5f) * s.Height / TilePixels));
                    int from = (sy * s.Texture.Width + sx) * 4;
                    Array.Copy(s.Texture.Pixels, from, pixels, at, 4);
                    pixels[at + 3] = 255;
                }
            }
        }
        return new Texture(name, w, h, pixels);
    }
}
