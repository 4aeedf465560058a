using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlFont = Raylib_cs.Font;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// A raylib font holding exactly the codepoints drawn so far. A CJK font has tens of thousands of glyphs, so the
/// atlas is rebuilt (once, not per frame) when a string brings a codepoint it lacks. Glyphs are rasterised at
/// <see cref="BaseSize"/> with mipmaps, and drawn scaled. A file that fails <see cref="FontFileCheck"/>, or that raylib
/// cannot load, gives raylib's built-in font instead, which stays raylib's: the atlas never unloads it.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    public const int BaseSize = 48;

    private readonly byte[] _file;
    private readonly string _extension;
    private readonly List<int> _codepoints = new();
    // Glyph index + 1 per BMP codepoint (0: not in the atlas); the rest of Unicode goes through a dictionary.
    private readonly ushort[] _bmpIndex = new ushort[65536];
    private readonly Dictionary<int, int> _astralIndex = new();
    private float[] _advance = Array.Empty<float>();
    private bool _dirty = true;
    private bool _loaded;
    // Set once the file proved unusable: later rebuilds only re-index the built-in font, with no new log line.
    private bool _failed;

    public FontAtlas(string name, byte[] file, string extension)
    {
        Name = name;
        _file = file;
        _extension = extension;
        for (int c = 32; c < 127; c++)
        {
            _codepoints.Add(c);
        }
        _codepoints.Add('?');
    }

    public string Name { get; }

    public RlFont Font { get; private set; }

    /// <summary>
    /// A solid white block in the atlas texture, in pixels (empty when the atlas fell back to raylib's font): the UI
    /// draws its flat shapes from it, so text and boxes share one texture and raylib need not start a new draw call
    /// each time one follows the other.
    /// </summary>
    public Raylib_cs.Rectangle WhiteRect { get; private set; }

    /// <summary>Side of the white block; the block sits on rows added under the glyphs, clear of mipmap blending.</summary>
    private const int WhiteBlock = 8;

    /// <summary>How many times the atlas was built (tests check it is not rebuilt per frame).</summary>
    public int Builds { get; private set; }

    public int GlyphCount => _codepoints.Count;

    /// <summary>Adds the codepoints of <paramref name="codepoints"/> the atlas lacks; true when a rebuild is due.</summary>
    public bool Require(ReadOnlySpan<int> codepoints)
    {
        foreach (int cp in codepoints)
        {
            if (!Has(cp) && !_pending.Contains(cp))
            {
                _pending.Add(cp);
                _dirty = true;
            }
        }
        return _dirty;
    }

    private readonly HashSet<int> _pending = new();

    public bool Has(int cp) => cp < 65536 ? _bmpIndex[cp] != 0 : _astralIndex.ContainsKey(cp);

    /// <summary>Rebuilds the atlas if codepoints were added since the last build.</summary>
    public void EnsureBuilt()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        foreach (int cp in _pending)
        {
            _codepoints.Add(cp);
        }
        _pending.Clear();
        // The old texture may still be referenced by queued vertices.
        Rlgl.DrawRenderBatchActive();
        if (_loaded)
        {
            RL.UnloadFont(Font);
            _loaded = false;
        }
        int[] cps = _codepoints.ToArray();
        RlFont font = _failed ? RL.GetFontDefault() : Load(cps);
        if (_failed)
        {
            WhiteRect = default;
        }
        else
        {
            _loaded = true;
            // Rows added below the glyphs leave every glyph rectangle where it was.
            Image image = RL.LoadImageFromTexture(font.Texture);
            int h = image.Height;
            RL.ImageResizeCanvas(ref image, image.Width, h + WhiteBlock, 0, 0, new Raylib_cs.Color(0, 0, 0, 0));
            RL.ImageDrawRectangle(ref image, 0, h, WhiteBlock, WhiteBlock, new Raylib_cs.Color(255, 255, 255, 255));
            RL.UnloadTexture(font.Texture);
            Texture2D tex = RL.LoadTextureFromImage(image);
            RL.UnloadImage(image);
            RL.GenTextureMipmaps(ref tex);
            RL.SetTextureFilter(tex, TextureFilter.Trilinear);
            font.Texture = tex;
            // The middle of the block: bilinear and the first mipmap levels still read pure white there.
            WhiteRect = new Raylib_cs.Rectangle(WhiteBlock / 2 - 1, h + WhiteBlock / 2 - 1, 2, 2);
        }
        Font = font;
        Builds++;
        Array.Clear(_bmpIndex);
        _astralIndex.Clear();
        _advance = new float[font.GlyphCount];
        for (int i = 0; i < font.GlyphCount; i++)
        {
            GlyphInfo g = font.Glyphs[i];
            int value = g.Value;
            if (value < 65536)
            {
                _bmpIndex[value] = (ushort)(i + 1);
            }
            else
            {
                _astralIndex[value] = i;
            }
            _advance[i] = g.AdvanceX != 0 ? g.AdvanceX : font.Recs[i].Width + g.OffsetX;
        }
        // Codepoints the font file has no glyph for were still asked for: remember them so they are not asked again.
        foreach (int cp in cps)
        {
            if (!Has(cp) && cp < 65536)
            {
                int q = _bmpIndex['?'];
                _bmpIndex[cp] = (ushort)(q == 0 ? 1 : q);
            }
        }
    }

    /// <summary>The atlas for <paramref name="cps"/> from the file, or raylib's built-in font (and <see cref="_failed"/> set).</summary>
    private RlFont Load(int[] cps)
    {
        string? problem = FontFileCheck.Problem(_file);
        if (problem == null)
        {
            RlFont font;
            fixed (byte* data = _file)
            fixed (int* cp = cps)
            {
                byte[] ext = System.Text.Encoding.ASCII.GetBytes(_extension + "\0");
                fixed (byte* e = ext)
                {
                    font = RL.LoadFontFromMemory((sbyte*)e, data, _file.Length, BaseSize, cp, cps.Length);
                }
            }
            // Raylib answers a file it cannot read with its own built-in font, which is not ours to change or free.
            RlFont builtIn = RL.GetFontDefault();
            bool fellBack = font.Texture.Id == builtIn.Texture.Id || font.Glyphs == builtIn.Glyphs;
            if (!fellBack && font.GlyphCount > 0 && font.Texture.Id != 0)
            {
                return font;
            }
            if (!fellBack)
            {
                RL.UnloadFont(font);
            }
            problem = "raylib could not read it";
        }
        Log.Error($"font '{Name}' is not usable ({problem}); its text uses raylib's built-in font");
        _failed = true;
        return RL.GetFontDefault();
    }

    /// <summary>Width in pixels of the codepoints at <paramref name="size"/>, as raylib spaces them when drawing.</summary>
    public float Measure(ReadOnlySpan<int> codepoints, float size, float spacing)
    {
        if (codepoints.IsEmpty)
        {
            return 0f;
        }
        float scale = size / Font.BaseSize;
        float w = 0f;
        foreach (int cp in codepoints)
        {
            int i = IndexOf(cp);
            w += (i >= 0 && i < _advance.Length ? _advance[i] : 0f) * scale;
        }
        return w + spacing * (codepoints.Length - 1);
    }

    /// <summary>
    /// Draws the codepoints as raylib's DrawTextCodepoints does, but looks glyphs up in this atlas's table rather than
    /// raylib's linear search, and queues all quads in one batch.
    /// </summary>
    public void Draw(ReadOnlySpan<int> codepoints, System.Numerics.Vector2 topLeft, float size, float spacing, Raylib_cs.Color tint)
    {
        RlFont font = Font;
        float scale = size / font.BaseSize;
        float pad = font.GlyphPadding;
        float tw = font.Texture.Width, th = font.Texture.Height;
        float x = topLeft.X;
        Rlgl.SetTexture(font.Texture.Id);
        // One begin and colour per string, not per glyph: each is a native call, and a menu draws thousands of glyphs.
        Rlgl.CheckRenderBatchLimit(4 * codepoints.Length);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        foreach (int cp in codepoints)
        {
            int i = IndexOf(cp);
            if (i < 0)
            {
                i = IndexOf('?');
                if (i < 0)
                {
                    continue;
                }
            }
            GlyphInfo g = font.Glyphs[i];
            Raylib_cs.Rectangle r = font.Recs[i];
            if (cp != ' ' && cp != '\t')
            {
                float dx = x + (g.OffsetX - pad) * scale, dy = topLeft.Y + (g.OffsetY - pad) * scale;
                float dw = (r.Width + 2f * pad) * scale, dh = (r.Height + 2f * pad) * scale;
                float u0 = (r.X - pad) / tw, v0 = (r.Y - pad) / th, u1 = (r.X + r.Width + pad) / tw, v1 = (r.Y + r.Height + pad) / th;
                Rlgl.TexCoord2f(u0, v0);
                Rlgl.Vertex2f(dx, dy);
                Rlgl.TexCoord2f(u0, v1);
                Rlgl.Vertex2f(dx, dy + dh);
                Rlgl.TexCoord2f(u1, v1);
                Rlgl.Vertex2f(dx + dw, dy + dh);
                Rlgl.TexCoord2f(u1, v0);
                Rlgl.Vertex2f(dx + dw, dy);
            }
            x += _advance[i] * scale + spacing;
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private int IndexOf(int cp)
    {
        if (cp < 65536)
        {
            return _bmpIndex[cp] - 1;
        }
        return _astralIndex.TryGetValue(cp, out int i) ? i : -1;
    }

    public void Dispose()
    {
        if (_loaded)
        {
            RL.UnloadFont(Font);
            _loaded = false;
        }
    }
}
