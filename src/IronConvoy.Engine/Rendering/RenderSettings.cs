namespace IronConvoy.Engine;

public enum FogMode
{
    /// <summary>Fog thickens linearly from <see cref="RenderSettings.FogStart"/> to <see cref="RenderSettings.FogEnd"/>.</summary>
    Linear,
    /// <summary>Fog of exp(−(density × distance)²), soft at first, then thick.</summary>
    ExponentialSquared,
}

/// <summary>Scene-wide look of the current host: fog, ambient light and the sky gradient. A scene sets these when it builds.</summary>
public static class RenderSettings
{
    private static Look State => EngineHost.CurrentServices.GetOrAdd(static () => new Look());

    public static bool Fog
    {
        get => State.Fog;
        set => State.Fog = value;
    }

    public static FogMode FogMode
    {
        get => State.FogMode;
        set => State.FogMode = value;
    }

    public static Color FogColor
    {
        get => State.FogColor;
        set => State.FogColor = value;
    }

    public static float FogDensity
    {
        get => State.FogDensity;
        set => State.FogDensity = value;
    }

    public static float FogStart
    {
        get => State.FogStart;
        set => State.FogStart = value;
    }

    public static float FogEnd
    {
        get => State.FogEnd;
        set => State.FogEnd = value;
    }

    /// <summary>
    /// Light that reaches every lit surface, added to the directional light. Setting it sets the hemisphere too: the
    /// full colour from the sky and a third of it bounced up from the ground.
    /// </summary>
    public static Color AmbientLight
    {
        get => State.AmbientLight;
        set
        {
            Look look = State;
            look.AmbientLight = value;
            look.AmbientSky = value;
            look.AmbientGround = value * GroundBounce;
        }
    }

    /// <summary>Ambient light on faces turned straight up; faces in between blend it with <see cref="AmbientGround"/> by their normal's height.</summary>
    public static Color AmbientSky
    {
        get => State.AmbientSky;
        set => State.AmbientSky = value;
    }

    /// <summary>Ambient light on faces turned straight down: light bounced off the ground, in its hue.</summary>
    public static Color AmbientGround
    {
        get => State.AmbientGround;
        set => State.AmbientGround = value;
    }

    /// <summary>How much of the sky is cloud, 0 clear to 1 overcast (drawn only where the quality level has clouds).</summary>
    public static float CloudCover
    {
        get => State.CloudCover;
        set => State.CloudCover = MathX.Clamp01(float.IsFinite(value) ? value : 0f);
    }

    /// <summary>The name of the look applied last by <see cref="Biome.Apply"/>, or null.</summary>
    public static string? BiomeName
    {
        get => State.BiomeName;
        internal set => State.BiomeName = value;
    }

    /// <summary>The ambient light a surface with unit normal <paramref name="normal"/> gets: sky above, ground below.</summary>
    public static Color AmbientFor(System.Numerics.Vector3 normal)
    {
        Look look = State;
        return Color.Lerp(look.AmbientGround, look.AmbientSky, MathX.Clamp01(0.5f + 0.5f * normal.Y));
    }

    /// <summary>The ground's share of <see cref="AmbientLight"/>, as the old single ambient colour lit downward faces.</summary>
    public const float GroundBounce = 0.3f;

    public static Color SkyTop
    {
        get => State.SkyTop;
        set => State.SkyTop = value;
    }

    public static Color SkyHorizon
    {
        get => State.SkyHorizon;
        set => State.SkyHorizon = value;
    }

    public static Color SkyBottom
    {
        get => State.SkyBottom;
        set => State.SkyBottom = value;
    }

    /// <summary>How much fog covers a point <paramref name="distance"/> away: 0 clear to 1 hidden.</summary>
    public static float FogFactor(float distance)
    {
        Look look = State;
        if (!look.Fog)
        {
            return 0f;
        }
        if (look.FogMode == FogMode.Linear)
        {
            float span = look.FogEnd - look.FogStart;
            return span <= 0f ? (distance >= look.FogEnd ? 1f : 0f) : MathX.Clamp01((distance - look.FogStart) / span);
        }
        float d = look.FogDensity * distance;
        return 1f - MathF.Exp(-d * d);
    }

    /// <summary>The sky colour in a direction of elevation sin <paramref name="upness"/> (−1 straight down to 1 straight up).</summary>
    public static Color SkyColor(float upness)
    {
        Look look = State;
        // The horizon band is narrow, as it looks from the ground.
        return upness >= 0f
            ? Color.Lerp(look.SkyHorizon, look.SkyTop, MathF.Pow(MathX.Clamp01(upness), 0.6f))
            : Color.Lerp(look.SkyHorizon, look.SkyBottom, MathF.Pow(MathX.Clamp01(-upness), 0.4f));
    }

    /// <summary>Back to the defaults (between scenes and tests).</summary>
    public static void Reset() => EngineHost.CurrentServices.Set(new Look());

    private sealed class Look
    {
        public bool Fog;
        public FogMode FogMode = FogMode.ExponentialSquared;
        public Color FogColor = new(0.62f, 0.66f, 0.7f);
        public float FogDensity = 0.01f;
        public float FogStart = 20f;
        public float FogEnd = 200f;
        public Color AmbientLight = new(0.35f, 0.37f, 0.42f);
        public Color AmbientSky = new(0.35f, 0.37f, 0.42f);
        public Color AmbientGround = new Color(0.35f, 0.37f, 0.42f) * GroundBounce;
        public float CloudCover;
        public string? BiomeName;
        public Color SkyTop = new(0.22f, 0.38f, 0.62f);
        public Color SkyHorizon = new(0.7f, 0.76f, 0.8f);
        public Color SkyBottom = new(0.32f, 0.3f, 0.27f);
    }
}
