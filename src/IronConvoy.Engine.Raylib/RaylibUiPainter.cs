using System.Numerics;
using IronConvoy.Engine.UI;
using Raylib_cs;
using Font = IronConvoy.Engine.UI.Font;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Engine.Raylib;

/// <summary>
/// Draws the UI with raylib's batched 2D calls in window pixels. Text goes through a <see cref="FontAtlas"/> per
/// font, drawn from a reused codepoint buffer, so a steady frame allocates nothing.
/// </summary>
public sealed unsafe class RaylibUiPainter : IUiPainter, IDisposable
{
    /// <summary>The font file that stands in for <see cref="Font.Default"/>: it has the Latin and the Chinese glyphs.</summary>
    public const string DefaultFontResource = "fonts/NotoSansCJKsc-subset";

    private readonly GpuResources _gpu;
    private readonly Dictionary<Font, FontAtlas?> _atlases = new();
    private readonly Stack<Rect> _clips = new();
    private int[] _codepoints = new int[256];
    // The atlas whose white block raylib's shapes use during the UI, and the texture it was set with.
    private FontAtlas? _shapesAtlas;
    private uint _shapesTextureId;
    private Texture2D _shapesTexture;
    private Rectangle _shapesRect;
    // Raylib's own shapes texture (its built-in font's, which has a white corner), put back after the UI.
    private Texture2D _savedShapesTexture;
    private Rectangle _savedShapesRect;

    internal RaylibUiPainter(GpuResources gpu)
    {
        _gpu = gpu;
    }

    /// <summary>Letter spacing in pixels at the font's base size, scaled with the text.</summary>
    public float Spacing { get; set; }

    public Vector2 ScreenSize => new(RL.GetScreenWidth(), RL.GetScreenHeight());

    /// <summary>Atlas rebuilds so far over all fonts (tests: no rebuild per frame).</summary>
    public int FontBuilds
    {
        get
        {
            int n = 0;
            foreach (FontAtlas? a in _atlases.Values)
            {
                n += a?.Builds ?? 0;
            }
            return n;
        }
    }

    internal void BeginFrame()
    {
        // The UI is flat: both windings show, and nothing tests depth.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        _savedShapesTexture = RL.GetShapesTexture();
        _savedShapesRect = RL.GetShapesTextureRectangle();
        _shapesAtlas = Atlas(Font.Default);
        _shapesAtlas?.EnsureBuilt();
        _shapesTextureId = 0;
        UseAtlasForShapes(_shapesAtlas);
    }

    /// <summary>
    /// Flat shapes take their white from the default font's atlas, so boxes and labels in turn stay one draw call;
    /// each texture change would start another, and on a software renderer each costs tens of microseconds.
    /// </summary>
    private void UseAtlasForShapes(FontAtlas? atlas)
    {
        if (atlas == null || atlas != _shapesAtlas || atlas.WhiteRect.Width <= 0 || atlas.Font.Texture.Id == _shapesTextureId)
        {
            return;
        }
        _shapesTextureId = atlas.Font.Texture.Id;
        _shapesTexture = atlas.Font.Texture;
        _shapesRect = atlas.WhiteRect;
        RL.SetShapesTexture(_shapesTexture, _shapesRect);
    }

    /// <summary>The texture and the middle of its white area for flat fills.</summary>
    private (uint Id, float U, float V) White()
    {
        if (_shapesTextureId == 0)
        {
            Texture2D t = RL.GetShapesTexture();
            Rectangle r = RL.GetShapesTextureRectangle();
            return (t.Id, (r.X + r.Width * 0.5f) / t.Width, (r.Y + r.Height * 0.5f) / t.Height);
        }
        return (_shapesTextureId, (_shapesRect.X + _shapesRect.Width * 0.5f) / _shapesTexture.Width,
            (_shapesRect.Y + _shapesRect.Height * 0.5f) / _shapesTexture.Height);
    }

    internal void EndFrame()
    {
        while (_clips.Count > 0)
        {
            PopClip();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        // Back to raylib's own for anything drawn outside the UI.
        if (_shapesTextureId != 0)
        {
            RL.SetShapesTexture(_savedShapesTexture, _savedShapesRect);
        }
        _shapesTextureId = 0;
        _shapesAtlas = null;
    }

    public void FillRect(Rect rect, Engine.Color color) =>
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), color.ToRl());

    public void FillRoundedRect(Rect rect, float radius, Engine.Color color)
    {
        float shortSide = MathF.Min(rect.Width, rect.Height);
        if (radius <= 0f || shortSide <= 0f)
        {
            FillRect(rect, color);
            return;
        }
        float roundness = Math.Clamp(radius * 2f / shortSide, 0f, 1f);
        RL.DrawRectangleRounded(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), roundness, 6, color.ToRl());
    }

    public void DrawRectOutline(Rect rect, float thickness, Engine.Color color) =>
        RL.DrawRectangleLinesEx(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), thickness, color.ToRl());

    public void DrawTexture(Engine.Texture texture, Rect dest, Rect sourcePixels, Engine.Color tint)
    {
        Texture2D t = _gpu.Get(texture);
        RL.DrawTexturePro(t,
            new Rectangle(sourcePixels.X, sourcePixels.Y, sourcePixels.Width, sourcePixels.Height),
            new Rectangle(dest.X, dest.Y, dest.Width, dest.Height), Vector2.Zero, 0f, tint.ToRl());
    }

    public void FillTriangleFan(ReadOnlySpan<Vector2> points, Engine.Color color)
    {
        if (points.Length < 3)
        {
            return;
        }
        Raylib_cs.Color c = color.ToRl();
        var (id, u, v) = White();
        Rlgl.SetTexture(id);
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Rlgl.CheckRenderBatchLimit(3);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(points[0], new Vector2(u, v));
            Corner(points[i], new Vector2(u, v));
            Corner(points[i + 1], new Vector2(u, v));
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    public void DrawTexturedPolygon(Engine.Texture texture, ReadOnlySpan<Vector2> points, ReadOnlySpan<Vector2> uvs, Engine.Color tint)
    {
        if (points.Length < 3 || uvs.Length < points.Length)
        {
            return;
        }
        Texture2D t = _gpu.Get(texture);
        Raylib_cs.Color c = tint.ToRl();
        // Each triangle goes in as a quad with its last corner twice: the batch starts a draw with its default (white)
        // texture whenever the draw mode changes, so a texture set before a change of mode is lost and the fan paints a
        // flat wedge instead of the picture's shape; the texture is set again after each begin.
        for (int i = 1; i + 1 < points.Length; i++)
        {
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.SetTexture(t.Id);
            Rlgl.Color4ub(c.R, c.G, c.B, c.A);
            Corner(points[0], uvs[0]);
            Corner(points[i], uvs[i]);
            Corner(points[i + 1], uvs[i + 1]);
            Corner(points[i + 1], uvs[i + 1]);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
    }

    private static void Corner(Vector2 p, Vector2 uv)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    public void DrawText(Font font, string text, Vector2 topLeft, float size, Engine.Color color)
    {
        if (string.IsNullOrEmpty(text))
        {
            return;
        }
        FontAtlas? atlas = Atlas(font);
        int n = ToCodepoints(text);
        if (atlas == null)
        {
            fixed (int* cp = _codepoints)
            {
                RL.DrawTextCodepoints(RL.GetFontDefault(), cp, n, topLeft, size, size / 10f, color.ToRl());
            }
            return;
        }
        atlas.Require(new ReadOnlySpan<int>(_codepoints, 0, n));
        atlas.EnsureBuilt();
        UseAtlasForShapes(atlas);
        atlas.Draw(new ReadOnlySpan<int>(_codepoints, 0, n), topLeft, size, Spacing * size / FontAtlas.BaseSize, color.ToRl());
    }

    public Vector2 MeasureText(Font font, string text, float size) => MeasureText(font, text.AsSpan(), size);

    public Vector2 MeasureText(Font font, ReadOnlySpan<char> text, float size)
    {
        if (text.IsEmpty)
        {
            return new Vector2(0f, size);
        }
        int n = ToCodepoints(text);
        FontAtlas? atlas = Atlas(font);
        if (atlas == null)
        {
            // Raylib's built-in font: about half the height per character.
            return new Vector2(n * size * 0.6f, size);
        }
        var cps = new ReadOnlySpan<int>(_codepoints, 0, n);
        atlas.Require(cps);
        atlas.EnsureBuilt();
        UseAtlasForShapes(atlas);
        return new Vector2(atlas.Measure(cps, size, Spacing * size / FontAtlas.BaseSize), size);
    }

    public void PushClip(Rect rect)
    {
        Rect clip = _clips.Count > 0 ? _clips.Peek().Intersect(rect) : rect;
        _clips.Push(clip);
        ApplyClip(clip);
    }

    public void PopClip()
    {
        if (_clips.Count == 0)
        {
            return;
        }
        _clips.Pop();
        if (_clips.Count > 0)
        {
            ApplyClip(_clips.Peek());
        }
        else
        {
            RL.EndScissorMode();
        }
    }

    private static void ApplyClip(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.XMax) - x), h = Math.Max(0, (int)MathF.Ceiling(r.YMax) - y);
        RL.BeginScissorMode(x, y, w, h);
    }

    /// <summary>The atlas of a font, made on first use; null when its file cannot be had.</summary>
    internal FontAtlas? Atlas(Font font)
    {
        if (_atlases.TryGetValue(font, out FontAtlas? atlas))
        {
            return atlas;
        }
        string? path = font.ResourcePath == Font.DefaultResourcePath && font.Data == null ? DefaultFontResource : font.ResourcePath;
        byte[]? bytes = font.Data ?? (path == null ? null : Resources.Load<byte[]>(path));
        if (bytes == null && path != font.ResourcePath)
        {
            bytes = font.LoadBytes();
        }
        if (bytes == null)
        {
            Log.Error($"font '{font.Name}' has no file ({font.ResourcePath ?? "no path"}); using raylib's built-in font");
            _atlases[font] = null;
            return null;
        }
        // Raylib picks the parser by extension; TrueType and CFF outlines both load as ".otf" or ".ttf".
        bool cff = bytes.Length > 4 && bytes[0] == 'O' && bytes[1] == 'T' && bytes[2] == 'T' && bytes[3] == 'O';
        atlas = new FontAtlas(font.Name, bytes, cff ? ".otf" : ".ttf");
        _atlases[font] = atlas;
        return atlas;
    }

    private int ToCodepoints(ReadOnlySpan<char> text)
    {
        if (_codepoints.Length < text.Length)
        {
            _codepoints = new int[Math.Max(text.Length, _codepoints.Length * 2)];
        }
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                _codepoints[n++] = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }
            else
            {
                _codepoints[n++] = c;
            }
        }
        return n;
    }

    public void Dispose()
    {
        foreach (FontAtlas? a in _atlases.Values)
        {
            a?.Dispose();
        }
        _atlases.Clear();
    }
}
