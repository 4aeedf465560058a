using IronConvoy.Engine;

namespace IronConvoy.Game.Assets;

/// <summary>Paints in military colours, shared so equal colours batch together.</summary>
public static class Paint
{
    public static readonly Color Olive = new(0.33f, 0.37f, 0.2f);
    public static readonly Color DarkOlive = new(0.2f, 0.23f, 0.13f);
    public static readonly Color Khaki = new(0.6f, 0.55f, 0.38f);
    public static readonly Color Steel = new(0.36f, 0.38f, 0.4f);
    public static readonly Color Gunmetal = new(0.2f, 0.21f, 0.23f);
    public static readonly Color Rust = new(0.45f, 0.25f, 0.14f);
    public static readonly Color Sand = new(0.55f, 0.5f, 0.4f);
    public static readonly Color Ground = new(0.38f, 0.36f, 0.27f);
    public static readonly Color Hazard = new(0.85f, 0.68f, 0.12f);
    public static readonly Color Marking = new(0.6f, 0.1f, 0.08f);
    public static readonly Color Visor = new(0.95f, 0.55f, 0.15f);

    private static readonly object Gate = new();
    private static readonly Dictionary<(Color, bool), Material> Materials = new();

    public static Material Of(Color c, bool lit = true)
    {
        lock (Gate)
        {
            if (!Materials.TryGetValue((c, lit), out Material? m))
            {
                m = new Material($"paint {c.R8:x2}{c.G8:x2}{c.B8:x2}{(lit ? "" : " glow")}", c, lit);
                Materials[(c, lit)] = m;
            }
            return m;
        }
    }
}
