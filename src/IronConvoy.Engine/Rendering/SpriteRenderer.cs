using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>
/// A sprite drawn as a quad in its object's local XY plane, centred on the object (the track builder's board
/// lays them flat under an orthographic camera). Sprites draw after opaque meshes, lowest
/// <see cref="SortingOrder"/> first, so higher orders cover lower ones.
/// </summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    /// <summary>World size of the quad; null takes the sprite's pixel size ÷ its pixels per unit.</summary>
    public Vector2? Size { get; set; }

    public int SortingOrder { get; set; }

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    public Vector2 DrawSize
    {
        get
        {
            if (Size is Vector2 s)
            {
                return s;
            }
            return Sprite == null ? Vector2.One : new Vector2(Sprite.Width, Sprite.Height) / Sprite.PixelsPerUnit;
        }
    }

    /// <summary>Sorts sprites into drawing order without allocating (stable: equal orders keep creation order).</summary>
    public static void SortForDrawing(List<SpriteRenderer> sprites)
    {
        for (int i = 1; i < sprites.Count; i++)
        {
            SpriteRenderer s = sprites[i];
            int j = i - 1;
            while (j >= 0 && (sprites[j].SortingOrder > s.SortingOrder ||
                              (sprites[j].SortingOrder == s.SortingOrder && sprites[j].CreationId > s.CreationId)))
            {
                sprites[j + 1] = sprites[j];
                j--;
            }
            sprites[j + 1] = s;
        }
    }

    protected override void OnEnable() => RenderLists.Add(this, static l => l.Sprites);

    protected override void OnDisable() => RenderLists.Remove(this, static l => l.Sprites);
}
