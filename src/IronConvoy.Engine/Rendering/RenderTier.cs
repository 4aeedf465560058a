namespace IronConvoy.Engine;

/// <summary>
/// How much of the lighting runs at a quality level. A software rasteriser pays for every pixel of every pass, so
/// the low level keeps to one pass and the costly parts (the shadow pass, filtered shadow taps, clouds,
/// multisampling) come in with the higher ones.
/// </summary>
public readonly record struct RenderTier(
    int ShadowMapSize,
    int ShadowFilterTaps,
    float ShadowDistance,
    bool Clouds,
    bool Multisampling,
    int PointLights = 0)
{
    /// <summary>The most point lights any level shades with at once (the shader's arrays are this long).</summary>
    public const int MaxPointLights = 8;

    public bool Shadows => ShadowMapSize > 0;

    /// <summary>The tier of quality level <paramref name="level"/> (0 Low, 1 Medium, 2 High; others clamped).</summary>
    public static RenderTier For(int level) => Math.Clamp(level, 0, 2) switch
    {
        // Fog stays per pixel on every level: the ground is a few huge triangles, and fog worked out at their corners
        // and blended across them turns the whole ground to fog.
        0 => new RenderTier(0, 0, 0f, Clouds: false, Multisampling: false),
        // Medium: clouds but no shadow pass. On the software renderer a 1024 map over 70 m with 2×2 taps kept the
        // levels at 126 frames a second or more, but made the 2,000-primitive frame a third slower, level with the
        // fastest plain raylib loop that has no shadows at all.
        // Lamps: none on Low (their glow and light pools still show), the nearest few from Medium up. A scene without
        // point lights skips the loop, so they cost nothing where there are no lamps.
        1 => new RenderTier(0, 0, 0f, Clouds: true, Multisampling: false, PointLights: 4),
        // High: a 1024 map over 70 m with 2×2 taps. On the software renderer a 2048 map with 3×3 taps held the levels
        // to 33–36 frames a second; every pixel of the map and every tap of every lit pixel is CPU time there.
        _ => new RenderTier(1024, 4, 70f, Clouds: true, Multisampling: true, PointLights: MaxPointLights),
    };
}
