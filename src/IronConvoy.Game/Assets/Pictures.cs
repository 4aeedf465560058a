using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>Draws pictures into RGBA textures with soft (anti-aliased) edges.</summary>
internal sealed class PixelPainter
{
    public PixelPainter(string name, int width, int height)
    {
        Texture = new Texture(name, width, height);
    }

    public Texture Texture { get; }

    public int Width => Texture.Width;

    public int Height => Texture.Height;

    /// <summary>Blends <paramref name="c"/> over a pixel with <paramref name="coverage"/> (0 to 1).</summary>
    public void Blend(int x, int y, Color c, float coverage)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || coverage <= 0f)
        {
            return;
        }
        float a = c.A * Math.Clamp(coverage, 0f, 1f);
        Color under = Texture.GetPixel(x, y);
        float outA = a + under.A * (1f - a);
        if (outA <= 0f)
        {
            return;
        }
        Color mixed = new(
            (c.R * a + under.R * under.A * (1f - a)) / outA,
            (c.G * a + under.G * under.A * (1f - a)) / outA,
            (c.B * a + under.B * under.A * (1f - a)) / outA,
            outA);
        Texture.SetPixel(x, y, mixed);
    }

    /// <summary>Fills a shape given by a signed distance (negative inside), one pixel of soft edge.</summary>
    public void Shape(Func<float, float, float> distance, Color c) => Shape(distance, c, 0f, 0f, Width, Height);

    /// <summary>As <see cref="Shape(Func{float, float, float}, Color)"/>, only over the pixels of a box that holds the shape.</summary>
    public void Shape(Func<float, float, float> distance, Color c, float xMin, float yMin, float xMax, float yMax)
    {
        // One pixel more on every side for the soft edge.
        int x0 = Math.Max(0, (int)MathF.Floor(xMin) - 1), y0 = Math.Max(0, (int)MathF.Floor(yMin) - 1);
        int x1 = Math.Min(Width, (int)MathF.Ceiling(xMax) + 1), y1 = Math.Min(Height, (int)MathF.Ceiling(yMax) + 1);
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                Blend(x, y, c, 0.5f - d);
            }
        }
    }

    public void RoundRect(float x0, float y0, float x1, float y1, float radius, Color c) =>
        Shape((x, y) => RoundRectDistance(x, y, x0, y0, x1, y1, radius), c, x0, y0, x1, y1);

    public void Circle(float cx, float cy, float r, Color c) =>
        Shape((x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r, c, cx - r, cy - r, cx + r, cy + r);

    public void Ring(float cx, float cy, float r, float width, Color c) =>
        Shape((x, y) => MathF.Abs(MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r) - width / 2f, c,
            cx - r - width, cy - r - width, cx + r + width, cy + r + width);

    public void Rect(float x0, float y0, float x1, float y1, Color c) => RoundRect(x0, y0, x1, y1, 0f, c);

    /// <summary>A filled triangle.</summary>
    public void Triangle(float ax, float ay, float bx, float by, float cx, float cy, Color c) =>
        Shape((x, y) =>
        {
            float d1 = Edge(x, y, ax, ay, bx, by), d2 = Edge(x, y, bx, by, cx, cy), d3 = Edge(x, y, cx, cy, ax, ay);
            // Inside is the side of each edge where the opposite corner lies.
            float s = Edge(cx, cy, ax, ay, bx, by) > 0f ? -1f : 1f;
            return MathF.Max(MathF.Max(s * d1, s * d2), s * d3);
        }, c, MathF.Min(ax, MathF.Min(bx, cx)), MathF.Min(ay, MathF.Min(by, cy)), MathF.Max(ax, MathF.Max(bx, cx)), MathF.Max(ay, MathF.Max(by, cy)));

    /// <summary>A thick line segment with round ends.</summary>
    public void Line(float ax, float ay, float bx, float by, float width, Color c) =>
        Shape((x, y) =>
        {
            float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
            float t = Math.Clamp((px * dx + py * dy) / MathF.Max(dx * dx + dy * dy, 1e-6f), 0f, 1f);
            float ex = px - dx * t, ey = py - dy * t;
            return MathF.Sqrt(ex * ex + ey * ey) - width / 2f;
        }, c, MathF.Min(ax, bx) - width, MathF.Min(ay, by) - width, MathF.Max(ax, bx) + width, MathF.Max(ay, by) + width);

    /// <summary>Block capitals from a 5×7 grid, each cell <paramref name="cell"/> pixels, starting at (x, y).</summary>
    public void Letters(string text, float x, float y, float cell, Color c)
    {
        foreach (char ch in text)
        {
            if (Glyphs.TryGetValue(ch, out string[]? rows))
            {
                for (int r = 0; r < rows.Length; r++)
                {
                    for (int k = 0; k < rows[r].Length; k++)
                    {
                        if (rows[r][k] == '#')
                        {
                            Rect(x + k * cell, y + r * cell, x + (k + 1) * cell, y + (r + 1) * cell, c);
                        }
                    }
                }
            }
            x += cell * 6f;
        }
    }

    public static float LettersWidth(string text, float cell) => text.Length * cell * 6f - cell;

    public Sprite ToSprite() => new(Texture.Name, Texture);

    private static float Edge(float x, float y, float ax, float ay, float bx, float by)
    {
        float nx = by - ay, ny = ax - bx;
        float len = MathF.Sqrt(nx * nx + ny * ny);
        return ((x - ax) * nx + (y - ay) * ny) / MathF.Max(len, 1e-6f);
    }

    private static float RoundRectDistance(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        float hx = (x1 - x0) / 2f - r, hy = (y1 - y0) / 2f - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static readonly Dictionary<char, string[]> Glyphs = new()
    {
        ['A'] = new[] { ".###.", "#...#", "#...#", "#####", "#...#", "#...#", "#...#" },
        ['B'] = new[] { "####.", "#...#", "#...#", "####.", "#...#", "#...#", "####." },
        ['I'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "#####" },
        ['N'] = new[] { "#...#", "##..#", "#.#.#", "#..##", "#...#", "#...#", "#...#" },
        ['O'] = new[] { ".###.", "#...#", "#...#", "#...#", "#...#", "#...#", ".###." },
        ['R'] = new[] { "####.", "#...#", "#...#", "####.", "#.#..", "#..#.", "#...#" },
        ['T'] = new[] { "#####", "..#..", "..#..", "..#..", "..#..", "..#..", "..#.." },
    };
}

/// <summary>
/// The game's pictures, drawn at start-up: the dialog and button skin, control icons, the loading spinner and the
/// transform-button pictures in both languages (the Chinese ones are also resources by path).
/// </summary>
public static class Pictures
{
    public const string TransformTrainPath = "Img/transform train";
    public const string TransformRobotPath = "Img/transform robot";

    public static readonly Color Olive = new(0.33f, 0.37f, 0.2f);
    public static readonly Color DarkOlive = new(0.17f, 0.2f, 0.11f);
    public static readonly Color Brass = new(0.84f, 0.7f, 0.32f);
    public static readonly Color Paper = new(0.94f, 0.92f, 0.84f);
    public static readonly Color Steel = new(0.62f, 0.65f, 0.66f);

    private static readonly object Gate = new();
    private static readonly Dictionary<string, Sprite> Made = new();

    /// <summary>Registers the pictures the game loads by path.</summary>
    public static void RegisterResources()
    {
        Resources.Register(TransformTrainPath, () => TransformTrainChinese);
        Resources.Register(TransformRobotPath, () => TransformRobotChinese);
    }

    /// <summary>Dialog and panel background: rounded, with a brass rim; draw it sliced with a border of 14.</summary>
    public static Sprite Panel => Once("ui panel", () =>
    {
        var p = new PixelPainter("ui panel", 48, 48);
        p.RoundRect(0, 0, 48, 48, 12, Color.White);
        return p.ToSprite();
    });

    /// <summary>The rim drawn over <see cref="Panel"/>, tinted brass.</summary>
    public static Sprite PanelRim => Once("ui panel rim", () =>
    {
        var p = new PixelPainter("ui panel rim", 48, 48);
        p.Shape((x, y) =>
        {
            float outer = RoundRect(x, y, 0, 0, 48, 48, 12);
            float inner = RoundRect(x, y, 2.5f, 2.5f, 45.5f, 45.5f, 9.5f);
            return MathF.Max(outer, -inner);
        }, Color.White);
        return p.ToSprite();
    });

    /// <summary>A white disc for round buttons.</summary>
    public static Sprite Disc => Once("ui disc", () =>
    {
        var p = new PixelPainter("ui disc", 128, 128);
        p.Circle(64, 64, 62, Color.White);
        return p.ToSprite();
    });

    public static Sprite DiscRim => Once("ui disc rim", () =>
    {
        var p = new PixelPainter("ui disc rim", 128, 128);
        p.Ring(64, 64, 60, 5, Color.White);
        return p.ToSprite();
    });

    /// <summary>A white bar with round ends for health bars and sliders (slice border 8).</summary>
    public static Sprite Bar => Once("ui bar", () =>
    {
        var p = new PixelPainter("ui bar", 32, 16);
        p.RoundRect(0, 0, 32, 16, 6, Color.White);
        return p.ToSprite();
    });

    /// <summary>The loading spinner: a ring with a bright head fading along its tail.</summary>
    public static Sprite Spinner => Once("ui spinner", () =>
    {
        var p = new PixelPainter("ui spinner", 96, 96);
        for (int y = 0; y < 96; y++)
        {
            for (int x = 0; x < 96; x++)
            {
                float dx = x + 0.5f - 48, dy = y + 0.5f - 48;
                float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 38f) - 6f;
                float angle = (MathF.Atan2(dy, dx) / (2f * MathF.PI) + 1f) % 1f;
                p.Blend(x, y, Color.White.WithAlpha(0.15f + 0.85f * angle), 0.5f - d);
            }
        }
        return p.ToSprite();
    });

    /// <summary>A white square with slightly rounded corners at any stretch, for plates behind world-space boards.</summary>
    public static Sprite Plate => Once("ui plate", () =>
    {
        var p = new PixelPainter("ui plate", 64, 64);
        p.RoundRect(0, 0, 64, 64, 2, Color.White);
        return p.ToSprite();
    });

    /// <summary>An arrow pointing up with a dark rim, so it reads on any tile; turned to show where a switch leads.</summary>
    public static Sprite ArrowUp => Once("icon arrow up", () =>
    {
        var p = new PixelPainter("icon arrow up", 64, 64);
        p.Triangle(32, 2, 60, 34, 4, 34, DarkOlive);
        p.Rect(20, 30, 44, 62, DarkOlive);
        p.Triangle(32, 8, 53, 31, 11, 31, Color.White);
        p.Rect(25, 30, 39, 57, Color.White);
        return p.ToSprite();
    });

    public static Sprite PauseIcon => Once("icon pause", () =>
    {
        var p = new PixelPainter("icon pause", 64, 64);
        p.RoundRect(16, 12, 27, 52, 3, Color.White);
        p.RoundRect(37, 12, 48, 52, 3, Color.White);
        return p.ToSprite();
    });

    /// <summary>Wings over an up arrow: take off or land.</summary>
    public static Sprite FlyIcon => Once("icon fly", () =>
    {
        var p = new PixelPainter("icon fly", 96, 96);
        p.Triangle(48, 10, 70, 40, 26, 40, Color.White);
        p.Rect(41, 38, 55, 70, Color.White);
        p.Line(10, 62, 38, 50, 8, Color.White);
        p.Line(86, 62, 58, 50, 8, Color.White);
        p.Line(14, 76, 38, 62, 6, Color.White);
        p.Line(82, 76, 58, 62, 6, Color.White);
        return p.ToSprite();
    });

    public static Sprite CameraIcon => Once("icon camera", () =>
    {
        var p = new PixelPainter("icon camera", 96, 96);
        p.RoundRect(12, 30, 84, 76, 8, Color.White);
        p.RoundRect(32, 20, 58, 34, 4, Color.White);
        p.Circle(48, 53, 16, DarkOlive);
        p.Circle(48, 53, 10, Color.White);
        return p.ToSprite();
    });

    public static Sprite HornIcon => Once("icon horn", () =>
    {
        var p = new PixelPainter("icon horn", 96, 96);
        p.Triangle(20, 48, 70, 20, 70, 76, Color.White);
        p.Rect(12, 40, 30, 56, Color.White);
        p.Ring(70, 48, 14, 4, Color.White.WithAlpha(0.8f));
        return p.ToSprite();
    });

    public static Sprite FireIcon => Once("icon fire", () =>
    {
        var p = new PixelPainter("icon fire", 96, 96);
        p.Ring(48, 48, 28, 6, Color.White);
        p.Rect(45, 8, 51, 34, Color.White);
        p.Rect(45, 62, 51, 88, Color.White);
        p.Rect(8, 45, 34, 51, Color.White);
        p.Rect(62, 45, 88, 51, Color.White);
        p.Circle(48, 48, 5, Color.White);
        return p.ToSprite();
    });

    public static Sprite RocketIcon => Once("icon rocket", () =>
    {
        var p = new PixelPainter("icon rocket", 96, 96);
        p.RoundRect(38, 26, 58, 74, 6, Color.White);
        p.Triangle(48, 6, 60, 30, 36, 30, Color.White);
        p.Triangle(38, 58, 38, 80, 24, 80, Color.White);
        p.Triangle(58, 58, 58, 80, 72, 80, Color.White);
        p.Triangle(42, 76, 54, 76, 48, 92, Brass);
        return p.ToSprite();
    });

    /// <summary>The colours of the publishing brands' dialog styles: group 1, group 2, Brannock, Quillon, Orvel.</summary>
    private static readonly (Color Band, Color Button)[] ConsentStyles =
    {
        (new Color(0.2f, 0.36f, 0.52f), new Color(0.22f, 0.5f, 0.3f)),
        (new Color(0.45f, 0.2f, 0.42f), new Color(0.52f, 0.3f, 0.58f)),
        (new Color(0.55f, 0.26f, 0.12f), new Color(0.66f, 0.42f, 0.14f)),
        (new Color(0.16f, 0.42f, 0.42f), new Color(0.2f, 0.52f, 0.48f)),
        (new Color(0.33f, 0.37f, 0.2f), new Color(0.3f, 0.42f, 0.2f)),
    };

    /// <summary>Consent dialog background of a style (0 group 1, 1 group 2, 2 Brannock, 3 Quillon, 4 Orvel), drawn at its size on screen (640×400).</summary>
    public static Sprite ConsentBackground(int style) => Once("consent bg " + style, () =>
    {
        (Color band, _) = ConsentStyles[Math.Clamp(style, 0, ConsentStyles.Length - 1)];
        var p = new PixelPainter("consent bg " + style, 640, 400);
        p.RoundRect(0, 0, 640, 400, 18, new Color(0.06f, 0.07f, 0.05f));
        p.RoundRect(3, 3, 637, 397, 16, new Color(0.11f, 0.12f, 0.09f));
        p.RoundRect(3, 3, 637, 78, 16, band);
        p.Rect(3, 60, 637, 78, band);
        // A shield with a tick in the band: what the dialog is about at a glance.
        ShieldInto(p, 44, 40, 26, Paper, band);
        p.Rect(24, 92, 616, 94, band.WithAlpha(0.6f));
        return p.ToSprite();
    });

    /// <summary>Accept-button picture of a style (220×60): the style's colour and a tick.</summary>
    public static Sprite ConsentOkButton(int style) => Once("consent ok " + style, () =>
    {
        (_, Color button) = ConsentStyles[Math.Clamp(style, 0, ConsentStyles.Length - 1)];
        var p = new PixelPainter("consent ok " + style, 220, 60);
        p.RoundRect(0, 0, 220, 60, 14, Paper);
        p.RoundRect(3, 3, 217, 57, 12, button);
        p.Line(22, 31, 30, 39, 5, Paper);
        p.Line(30, 39, 44, 22, 5, Paper);
        return p.ToSprite();
    });

    /// <summary>Privacy-button picture of a style (220×60): outlined in the style's colour, with a small shield.</summary>
    public static Sprite ConsentPrivacyButton(int style) => Once("consent privacy " + style, () =>
    {
        (Color band, _) = ConsentStyles[Math.Clamp(style, 0, ConsentStyles.Length - 1)];
        var p = new PixelPainter("consent privacy " + style, 220, 60);
        p.RoundRect(0, 0, 220, 60, 14, band);
        p.RoundRect(3, 3, 217, 57, 12, new Color(0.13f, 0.14f, 0.11f));
        ShieldInto(p, 33, 30, 14, band, Paper);
        return p.ToSprite();
    });

    /// <summary>The menu's privacy button per brand (64×64): a round shield badge in the brand's colour.</summary>
    public static Sprite PrivacyIcon(int brand) => Once("privacy icon " + brand, () =>
    {
        (Color band, _) = ConsentStyles[Math.Clamp(brand, 0, ConsentStyles.Length - 1)];
        var p = new PixelPainter("privacy icon " + brand, 64, 64);
        p.Circle(32, 32, 31, Paper);
        p.Circle(32, 32, 28, band);
        ShieldInto(p, 32, 32, 17, Paper, band);
        return p.ToSprite();
    });

    /// <summary>
    /// Draws every picture the menu shows that takes time to draw (the consent dialog's sets, the badges), so the
    /// menu opens without waiting for them. Safe off the frame thread: pictures are only drawn once, under a lock.
    /// </summary>
    public static void DrawMenuPictures()
    {
        for (int style = 0; style < ConsentStyles.Length; style++)
        {
            _ = ConsentBackground(style);
            _ = ConsentOkButton(style);
            _ = ConsentPrivacyButton(style);
            _ = PrivacyIcon(style);
        }
        _ = LockIcon;
        _ = TickIcon;
        _ = CoinIcon;
        _ = TransformTrainChinese;
    }

    /// <summary>A padlock for level buttons that are not open yet.</summary>
    public static Sprite LockIcon => Once("icon lock", () =>
    {
        var p = new PixelPainter("icon lock", 48, 48);
        // The shackle: a ring's upper half.
        p.Shape((x, y) => y > 22 ? 10f : MathF.Abs(MathF.Sqrt((x - 24) * (x - 24) + (y - 20) * (y - 20)) - 10f) - 2.5f, Color.White);
        p.RoundRect(9, 21, 39, 44, 5, Color.White);
        p.Circle(24, 31, 4, new Color(0.1f, 0.1f, 0.1f));
        p.Rect(22.5f, 31, 25.5f, 38, new Color(0.1f, 0.1f, 0.1f));
        return p.ToSprite();
    });

    /// <summary>A tick for chosen options.</summary>
    public static Sprite TickIcon => Once("icon tick", () =>
    {
        var p = new PixelPainter("icon tick", 48, 48);
        p.Line(9, 25, 19, 36, 7, Color.White);
        p.Line(19, 36, 39, 12, 7, Color.White);
        return p.ToSprite();
    });

    /// <summary>A stack of coins, for the coins counter.</summary>
    public static Sprite CoinIcon => Once("icon coin", () =>
    {
        var p = new PixelPainter("icon coin", 48, 48);
        p.Circle(24, 24, 21, new Color(0.55f, 0.42f, 0.12f));
        p.Circle(24, 24, 17, new Color(0.93f, 0.76f, 0.3f));
        p.Ring(24, 24, 12, 2.5f, new Color(0.7f, 0.54f, 0.16f));
        p.Rect(22, 15, 26, 33, new Color(0.7f, 0.54f, 0.16f));
        return p.ToSprite();
    });

    private static void ShieldInto(PixelPainter p, float cx, float cy, float r, Color shield, Color tick)
    {
        p.Shape((x, y) =>
        {
            // A rounded top over a point: the upper half a box, the lower half narrowing to the tip.
            float dx = MathF.Abs(x - cx), dy = y - cy;
            float halfWidth = dy < 0 ? r * 0.85f : r * 0.85f * (1f - dy / (r * 1.1f));
            float inside = MathF.Max(dx - halfWidth, MathF.Max(-dy - r * 0.9f, dy - r * 1.1f));
            return inside;
        }, shield, cx - r, cy - r, cx + r, cy + r * 1.2f);
        p.Line(cx - r * 0.4f, cy, cx - r * 0.08f, cy + r * 0.35f, MathF.Max(2f, r * 0.18f), tick);
        p.Line(cx - r * 0.08f, cy + r * 0.35f, cx + r * 0.45f, cy - r * 0.35f, MathF.Max(2f, r * 0.18f), tick);
    }

    /// <summary>English picture shown while the player is the robot: turn back into the train.</summary>
    public static Sprite TransformTrain => Once("transform train en", () => TransformPicture("transform train en", train: true, "TRAIN"));

    /// <summary>English picture shown while the player is the train: turn into the robot.</summary>
    public static Sprite TransformRobot => Once("transform robot en", () => TransformPicture("transform robot en", train: false, "ROBOT"));

    /// <summary>Chinese pictures carry no lettering: the icon and a red badge say it.</summary>
    public static Sprite TransformTrainChinese => Once(TransformTrainPath, () => TransformPicture(TransformTrainPath, train: true, null));

    public static Sprite TransformRobotChinese => Once(TransformRobotPath, () => TransformPicture(TransformRobotPath, train: false, null));

    private static Sprite TransformPicture(string name, bool train, string? word)
    {
        const int size = 192;
        var p = new PixelPainter(name, size, size);
        Color plate = train ? new Color(0.22f, 0.3f, 0.16f) : new Color(0.42f, 0.2f, 0.12f);
        p.Circle(96, 96, 94, new Color(0.08f, 0.09f, 0.06f));
        p.Circle(96, 96, 88, plate);
        p.Ring(96, 96, 84, 4, Brass);
        // The circling arrows of a change of form.
        p.Shape((x, y) =>
        {
            float dx = x - 96, dy = y - 96;
            float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - 70f) - 4f;
            float a = MathF.Atan2(dy, dx);
            bool gap = MathF.Abs(MathF.Sin(a)) < 0.22f;
            return gap ? 10f : d;
        }, Brass.WithAlpha(0.9f));
        p.Triangle(166, 78, 178, 98, 154, 98, Brass);
        p.Triangle(26, 114, 14, 94, 38, 94, Brass);
        float iconTop = word == null ? 52 : 40;
        if (train)
        {
            // Locomotive side view: boiler, cab, chimney, wheels.
            p.RoundRect(48, iconTop + 22, 112, iconTop + 52, 10, Paper);
            p.RoundRect(108, iconTop + 6, 146, iconTop + 56, 4, Paper);
            p.Rect(112, iconTop + 14, 138, iconTop + 28, plate);
            p.Rect(60, iconTop + 6, 72, iconTop + 24, Paper);
            p.Rect(40, iconTop + 54, 152, iconTop + 62, Paper);
            for (int i = 0; i < 4; i++)
            {
                p.Circle(58 + i * 26, iconTop + 70, 10, Paper);
                p.Circle(58 + i * 26, iconTop + 70, 4, plate);
            }
        }
        else
        {
            // Robot front view: head, shoulders, arms, legs.
            float cx = 96;
            p.RoundRect(cx - 12, iconTop, cx + 12, iconTop + 20, 5, Paper);
            p.Rect(cx - 6, iconTop + 8, cx + 6, iconTop + 12, plate);
            p.RoundRect(cx - 30, iconTop + 24, cx + 30, iconTop + 58, 6, Paper);
            p.RoundRect(cx - 46, iconTop + 24, cx - 34, iconTop + 62, 5, Paper);
            p.RoundRect(cx + 34, iconTop + 24, cx + 46, iconTop + 62, 5, Paper);
            p.RoundRect(cx - 24, iconTop + 62, cx - 8, iconTop + 88, 4, Paper);
            p.RoundRect(cx + 8, iconTop + 62, cx + 24, iconTop + 88, 4, Paper);
        }
        if (word != null)
        {
            const float cell = 4f;
            float w = PixelPainter.LettersWidth(word, cell);
            p.RoundRect(96 - w / 2 - 8, 132, 96 + w / 2 + 8, 166, 6, new Color(0.06f, 0.07f, 0.05f, 0.85f));
            p.Letters(word, 96 - w / 2, 135, cell, Paper);
        }
        else
        {
            p.Circle(96, 150, 14, new Color(0.75f, 0.12f, 0.1f));
            p.Circle(96, 150, 6, Paper);
        }
        return p.ToSprite();
    }

    private static float RoundRect(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        float hx = (x1 - x0) / 2f - r, hy = (y1 - y0) / 2f - r;
        float qx = MathF.Abs(x - cx) - hx, qy = MathF.Abs(y - cy) - hy;
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    private static Sprite Once(string name, Func<Sprite> make)
    {
        lock (Gate)
        {
            if (!Made.TryGetValue(name, out Sprite? s))
            {
                s = make();
                Made[name] = s;
            }
            return s;
        }
    }
}
