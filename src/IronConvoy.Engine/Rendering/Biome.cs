using System.Numerics;

namespace IronConvoy.Engine;

/// <summary>
/// The look of a place under its weather: the sky gradient and clouds, the fog, the sun and the hemisphere ambient.
/// <see cref="Apply"/> puts it on the current host's <see cref="RenderSettings"/> and on a sun light.
/// </summary>
public sealed record Biome
{
    public required string Name { get; init; }

    public Color SkyTop { get; init; }

    public Color SkyHorizon { get; init; }

    public Color SkyBottom { get; init; }

    public Color FogColor { get; init; }

    /// <summary>Density of the exponential-squared fog.</summary>
    public float FogDensity { get; init; }

    public float CloudCover { get; init; }

    public Color SunColor { get; init; } = Color.White;

    public float SunIntensity { get; init; } = 1f;

    /// <summary>The sun's height over the horizon and its compass turn, in degrees (the light object's Euler X and Y, X negative).</summary>
    public float SunPitch { get; init; } = -50f;

    public float SunYaw { get; init; } = -35f;

    public Color AmbientSky { get; init; }

    public Color AmbientGround { get; init; }

    public static Biome Grassland { get; } = new()
    {
        Name = "grassland",
        SkyTop = new Color(0.30f, 0.46f, 0.66f), SkyHorizon = new Color(0.78f, 0.80f, 0.76f), SkyBottom = new Color(0.36f, 0.34f, 0.28f),
        FogColor = new Color(0.78f, 0.80f, 0.76f), FogDensity = 0.004f, CloudCover = 0.35f,
        SunColor = new Color(1f, 0.95f, 0.86f), SunIntensity = 1.05f, SunPitch = -48f, SunYaw = -30f,
        AmbientSky = new Color(0.46f, 0.5f, 0.58f), AmbientGround = new Color(0.2f, 0.19f, 0.13f),
    };

    public static Biome Desert { get; } = new()
    {
        Name = "desert",
        SkyTop = new Color(0.33f, 0.5f, 0.72f), SkyHorizon = new Color(0.9f, 0.82f, 0.66f), SkyBottom = new Color(0.6f, 0.5f, 0.34f),
        FogColor = new Color(0.88f, 0.8f, 0.64f), FogDensity = 0.003f, CloudCover = 0.08f,
        SunColor = new Color(1f, 0.93f, 0.8f), SunIntensity = 1.15f, SunPitch = -62f,
        AmbientSky = new Color(0.5f, 0.5f, 0.52f), AmbientGround = new Color(0.34f, 0.27f, 0.17f),
    };

    public static Biome Snow { get; } = new()
    {
        Name = "snow",
        SkyTop = new Color(0.46f, 0.56f, 0.7f), SkyHorizon = new Color(0.84f, 0.87f, 0.9f), SkyBottom = new Color(0.76f, 0.78f, 0.82f),
        FogColor = new Color(0.84f, 0.87f, 0.9f), FogDensity = 0.007f, CloudCover = 0.6f,
        SunColor = new Color(0.92f, 0.95f, 1f), SunIntensity = 0.85f, SunPitch = -28f,
        AmbientSky = new Color(0.55f, 0.6f, 0.68f), AmbientGround = new Color(0.42f, 0.44f, 0.48f),
    };

    public static Biome Autumn { get; } = new()
    {
        Name = "autumn",
        SkyTop = new Color(0.36f, 0.46f, 0.6f), SkyHorizon = new Color(0.82f, 0.74f, 0.6f), SkyBottom = new Color(0.4f, 0.3f, 0.2f),
        FogColor = new Color(0.8f, 0.72f, 0.6f), FogDensity = 0.005f, CloudCover = 0.45f,
        SunColor = new Color(1f, 0.86f, 0.68f), SunIntensity = 0.95f, SunPitch = -35f,
        AmbientSky = new Color(0.44f, 0.44f, 0.48f), AmbientGround = new Color(0.26f, 0.17f, 0.1f),
    };

    public static Biome Rain { get; } = new()
    {
        Name = "rain",
        SkyTop = new Color(0.24f, 0.27f, 0.31f), SkyHorizon = new Color(0.45f, 0.48f, 0.50f), SkyBottom = new Color(0.3f, 0.31f, 0.3f),
        FogColor = new Color(0.45f, 0.48f, 0.50f), FogDensity = 0.012f, CloudCover = 0.95f,
        SunColor = new Color(0.75f, 0.78f, 0.82f), SunIntensity = 0.55f, SunPitch = -60f,
        AmbientSky = new Color(0.4f, 0.43f, 0.47f), AmbientGround = new Color(0.17f, 0.18f, 0.18f),
    };

    public static Biome Dusk { get; } = new()
    {
        Name = "dusk",
        SkyTop = new Color(0.2f, 0.22f, 0.42f), SkyHorizon = new Color(0.95f, 0.56f, 0.32f), SkyBottom = new Color(0.25f, 0.18f, 0.14f),
        FogColor = new Color(0.78f, 0.5f, 0.36f), FogDensity = 0.006f, CloudCover = 0.4f,
        SunColor = new Color(1f, 0.62f, 0.36f), SunIntensity = 0.8f, SunPitch = -12f, SunYaw = -70f,
        AmbientSky = new Color(0.34f, 0.3f, 0.42f), AmbientGround = new Color(0.2f, 0.13f, 0.1f),
    };

    public static Biome Night { get; } = new()
    {
        Name = "night",
        SkyTop = new Color(0.02f, 0.03f, 0.08f), SkyHorizon = new Color(0.1569f, 0.1882f, 0.2902f), SkyBottom = new Color(0.04f, 0.04f, 0.05f),
        FogColor = new Color(0.1216f, 0.1529f, 0.2235f), FogDensity = 0.008f, CloudCover = 0.2f,
        // A bright moon and a lighter sky: away from the lamps the ground, the track and the enemies stay readable.
        SunColor = new Color(0.58f, 0.66f, 0.9f), SunIntensity = 0.8f, SunPitch = -40f, SunYaw = 20f,
        AmbientSky = new Color(0.2353f, 0.2745f, 0.4078f), AmbientGround = new Color(0.1176f, 0.1255f, 0.1608f),
    };

    /// <summary>The track builder's country: fresh grass under a high sun, with a thinner haze than a level's, so a whole board reads.</summary>
    public static Biome Meadow { get; } = new()
    {
        Name = "meadow",
        SkyTop = new Color(0.3098f, 0.5137f, 0.7412f), SkyHorizon = new Color(0.8118f, 0.8392f, 0.8f), SkyBottom = new Color(0.3725f, 0.3529f, 0.2824f),
        FogColor = new Color(0.8118f, 0.8392f, 0.8f), FogDensity = 0.0025f, CloudCover = 0.3f,
        SunColor = new Color(1f, 0.96f, 0.88f), SunIntensity = 1.05f, SunPitch = -55f, SunYaw = -25f,
        AmbientSky = new Color(0.4863f, 0.5412f, 0.6275f), AmbientGround = new Color(0.2275f, 0.2118f, 0.1412f),
    };

    /// <summary>Every preset, by name.</summary>
    public static IReadOnlyList<Biome> Presets { get; } = new[] { Grassland, Desert, Snow, Autumn, Rain, Dusk, Night, Meadow };

    /// <summary>The preset of this name (any case), or null.</summary>
    public static Biome? Find(string? name)
    {
        foreach (Biome b in Presets)
        {
            if (string.Equals(b.Name, name?.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                return b;
            }
        }
        return null;
    }

    /// <summary>The direction the sun's light travels.</summary>
    public Vector3 SunDirection => Vector3.Transform(-Vector3.UnitZ, MathX.Euler(SunPitch, SunYaw, 0f));

    /// <summary>Sets the current host's fog, sky, clouds and ambient, and turns and tints <paramref name="sun"/> when given.</summary>
    public void Apply(Light? sun = null)
    {
        RenderSettings.SkyTop = SkyTop;
        RenderSettings.SkyHorizon = SkyHorizon;
        RenderSettings.SkyBottom = SkyBottom;
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogColor = FogColor;
        RenderSettings.FogDensity = FogDensity;
        RenderSettings.CloudCover = CloudCover;
        // The single ambient colour older code reads is the one straight overhead.
        RenderSettings.AmbientLight = AmbientSky;
        RenderSettings.AmbientSky = AmbientSky;
        RenderSettings.AmbientGround = AmbientGround;
        RenderSettings.BiomeName = Name;
        if (sun != null)
        {
            sun.Color = SunColor;
            sun.Intensity = SunIntensity;
            sun.Transform.Rotation = MathX.Euler(SunPitch, SunYaw, 0f);
        }
    }
}
