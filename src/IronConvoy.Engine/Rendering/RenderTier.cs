namespace IronConvoy.Engine;

/// <summary>
/// How much of the lighting runs at a quality level. A software rasteriser pays for every pixel of every pass, so
/// the low level keeps to one cheap pass and the costly parts (the shadow pass, filtered shadow taps, clouds,
/// multisampling) come in with the higher ones.
/// </summary>
public readonly record struct RenderTier(
    int ShadowMapSize,
    int ShadowFilterTaps,
    float ShadowDistance,
    bool Clouds,
    bool PixelFog,
    bool Multisampling)
{
    public bool Shadows => ShadowMapSize > 0;

    /// <summary>The tier of quality level <paramref name="level"/> (0 Low, 1 Medium, 2 High; others clamped).</summary>
    public static RenderTier For(int level) => Math.Clamp(level, 0, 2) switch
    {
        0 => new RenderTier(0, 0, 0f, Clouds: false, PixelFog: false, Multisampling: false),
        1 => new RenderTier(0, 0, 0f, Clouds: true, PixelFog: true, Multisampling: false),
        _ => new RenderTier(2048, 9, 90f, Clouds: true, PixelFog: true, Multisampling: true),
    };
}
