/*
 * Feeds damaged font files to the text drawing and checks that it falls back to raylib's built-in
 * font, logs this once and leaves that font intact. One test goes through the renderer's DrawUi
 * callback and inspects the pixels; the other builds, rebuilds and disposes a FontAtlas by hand.
 * Both work inside DrawUi, and both find their log lines by a font name that is unique to the
 * case. The window is shared between tests, so Dispose takes the callback and the log handler off
 * again.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Runtime.InteropServices;
using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;
using IronConvoy.Engine.UI;
using RL = Raylib_cs.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>A damaged font file must leave the game drawing its text in raylib's built-in font, and that font raylib's.</summary>
[Collection(WindowCollection.Name)]
public sealed class BrokenFontTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;
    /// <summary>
    /// Filled by Add from the log event and read by LinesAbout; both lock it, so a line logged from
    /// another thread cannot disturb a read.
    /// </summary>
    private readonly List<string> _log = new();

    public BrokenFontTests(WindowFixture window)
    {
        _window = window;
        _host = new EngineHost { RethrowCallbackExceptions = true };
        window.Window.Attach(_host);
        Log.LineWritten += Add;
    }

    public void Dispose()
    {
        // The log event is static and would otherwise keep calling this instance after its test.
        // The callback is cleared for the same reason: the next test uses the same renderer.
        Log.LineWritten -= Add;
        _window.Window.Renderer.DrawUi = null;
        _host.Dispose();
    }

    private void Add(string line)
    {
        lock (_log)
        {
            _log.Add(line);
        }
    }

    private string[] LinesAbout(string name)
    {
        lock (_log)
        {
            // Matches the name with its quotes, so a font whose name merely contains this one is
            // not counted.
            return _log.Where(l => l.Contains($"'{name}'", StringComparison.Ordinal)).ToArray();
        }
    }

    /// <summary>
    /// Returns OpenGL's one-byte boolean, hence byte and not bool. It needs a current GL context,
    /// so it is called from the draw callback.
    /// </summary>
    [DllImport("libGL.so.1")]
    private static extern byte glIsTexture(uint texture);

    public static TheoryData<string> Forms => new() { "zero-length", "truncated", "random bytes", "absurd table offsets" };

    private static byte[] Damaged(string form)
    {
        byte[] shipped = File.ReadAllBytes(CjkFontTests.FontPath);
        switch (form)
        {
            case "zero-length":
                return [];
            case "truncated":
                // The table directory at the front survives, but the data in the last third of the
                // file is gone.
                return shipped[..(shipped.Length * 2 / 3)];
            case "random bytes":
                var noise = new byte[40_000];
                // The fixed seed gives the same bytes on every run, so a failure can be repeated.
                new Random(5).NextBytes(noise);
                return noise;
            default:
                // Every table of the directory sent far past the end of the file.
                int count = BinaryPrimitives.ReadUInt16BigEndian(shipped.AsSpan(4));
                for (int i = 0; i < count; i++)
                {
                    BinaryPrimitives.WriteUInt32BigEndian(shipped.AsSpan(12 + 16 * i + 8), 0x7000_0000u + (uint)i * 4096);
                }
                return shipped;
        }
    }

    [WindowTheory]
    [MemberData(nameof(Forms))]
    public void Text_in_a_damaged_font_draws_in_the_built_in_font_after_one_log_line(string form)
    {
        string name = $"damaged {form}";
        var font = new Font(name, data: Damaged(form));
        string text = "IRON CONVOY";
        Vector2 measured = default;
        // The lambda captures the variables themselves, so changing text later alters what the
        // following frames draw, and measured holds the latest width.
        _window.Window.Renderer.DrawUi = p =>
        {
            p.FillRect(new Rect(0, 0, 1280, 720), Color.Black);
            p.DrawText(font, text, new Vector2(100, 100), 40, Color.White);
            measured = p.MeasureText(font, text, 40);
        };
        Frames(2);
        // Characters the atlas lacks make it rebuild: still the built-in font, and no second line.
        text = "IRON CONVOY 0123456789 {|}~";
        Pixels frame = Frames(3);

        // Exactly one line after five frames and a rebuild: the failure must not be reported
        // again.
        string line = Assert.Single(LinesAbout(name));
        Assert.Contains("built-in font", line);
        Assert.True(measured.X > 100 && measured.X < 1200, $"measured {measured.X} px");
        // Measures how much of the text's box differs from the black background, since a font
        // could report a width and still draw nothing.
        double ink = frame.Coverage(100, 100, (int)measured.X, 40, (0, 0, 0));
        Assert.True(ink > 0.03, $"the text inked {ink:P1} of its box");
    }

    [WindowTheory]
    [MemberData(nameof(Forms))]
    public void An_atlas_that_fell_back_leaves_raylibs_font_alone_when_rebuilt_and_disposed(string form)
    {
        // Starts as null, and glyphs as −1, so the assertions fail if the callback never runs.
        bool? textureAlive = null;
        int glyphs = -1;
        _window.Window.Renderer.DrawUi = _ =>
        {
            var atlas = new FontAtlas($"atlas {form}", Damaged(form), ".otf");
            atlas.Require([65, 66, 67]);
            atlas.EnsureBuilt();
            // A Chinese character that the first build was not asked for, so the second
            // EnsureBuilt has something new to handle after the fallback.
            atlas.Require([0x94A2]);
            atlas.EnsureBuilt();
            glyphs = atlas.GlyphCount;
            atlas.Dispose();
            Raylib_cs.Font builtIn = RL.GetFontDefault();
            textureAlive = glIsTexture(builtIn.Texture.Id) != 0;
        };
        Frames(1);
        _window.Window.Renderer.DrawUi = null;

        Assert.True(textureAlive, "raylib's built-in font lost its texture");
        Assert.True(glyphs > 0);
        Assert.Single(LinesAbout($"atlas {form}"));
    }

    private Pixels Frames(int count) => _window.Frames(_host, count);
}
