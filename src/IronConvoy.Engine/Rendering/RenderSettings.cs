namespace IronConvoy.Engine;

public enum FogMode
{
    /// <summary>Fog thickens linearly from <see cref="RenderSettings.FogStart"/> to <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,
    /// <summary>Fog of exp(−(density × distance)²), soft at first, then thick.</summary>
    ExponentialSquared,
}

/// <summary>Scene-wide look: fog, ambient light and the sky gradient. A scene sets these when it builds.</summary>
public static class RenderSettings
{
    public static bool Fog { get; set; }

    public static FogMode FogMode { get; set; } = FogMode.ExponentialSquared;

    public static Color FogColor { get; set; } = new(0.62f, 0.66f, 0.7f);

    public static float FogDensity { get; set; } = 0.01f;

    public static float FogStart { get; set; } = 20f;

    public static float FogEnd { get; set; } = 200f;

    /// <summary>Light that reaches every lit surface, added to the directional light.</summary>
    public static Color AmbientLight { get; set; } = new(0.35f, 0.37f, 0.42f);

    public static Color SkyTop { get; set; } = new(0.22f, 0.38f, 0.62f);

    public static Color SkyHorizon { get; set; } = new(0.7f, 0.76f, 0.8f);

    public static Color SkyBottom { get; set; } = new(0.32f, 0.3f, 0.27f);

    /// <summary>How much fog covers a point <paramref name="distance"/> away: 0 clear to 1 hidden.</summary>
    public static float FogFactor(float distance)
    {
        if (!Fog)
        {
            return 0f;
        }
        if (FogMode == FogMode.Linear)
        {
            float span = FogEnd - FogStart;
            return span <= 0f ? (distance >= FogEnd ? 1f : 0f) : MathX.Clamp01((distance - FogStart) / span);
        }
        float d = FogDensity * distance;
        return 1f - MathF.Exp(-d * d);
    }

    /// <summary>The sky colour in a direction of elevation sin <paramref name="upness"/> (−1 straight down to 1 straight up).</summary>
    public static Color SkyColor(float upness)
    {
        // The horizon band is narrow, as it looks from the ground.
        return upness >= 0f
            ? Color.Lerp(SkyHorizon, SkyTop, MathF.Pow(MathX.Clamp01(upness), 0.6f))
            : Color.Lerp(SkyHorizon, SkyBottom, MathF.Pow(MathX.Clamp01(-upness), 0.4f));
    }

    /// <summary>Back to the defaults (between scenes and tests).</summary>
    public static void Reset()
    {
        Fog = false;
        FogMode = FogMode.ExponentialSquared;
        FogColor = new(0.62f, 0.66f, 0.7f);
        FogDensity = 0.01f;
        FogStart = 20f;
        FogEnd = 200f;
        AmbientLight = new(0.35f, 0.37f, 0.42f);
        SkyTop = new(0.22f, 0.38f, 0.62f);
        SkyHorizon = new(0.7f, 0.76f, 0.8f);
        SkyBottom = new(0.32f, 0.3f, 0.27f);
    }
}
