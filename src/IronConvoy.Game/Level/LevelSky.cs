using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Level;

/// <summary>
/// The level's sky and light: a look (<see cref="Biome"/>) put on the scene's fog, sky, ambient and sun. The sky
/// materials stand for the clear and the rainy look; their colours are the sky overhead (colour) and at the horizon
/// (emission). Each look's colours come from the palette file, the engine's preset standing in for what it lacks.
/// </summary>
public static class LevelSky
{
    /// <summary>The clear sky in the current host's palette (one instance per host and palette).</summary>
    public static Material Clear => Skies.Current.Clear;

    /// <summary>The rainy sky in the current host's palette.</summary>
    public static Material Rain => Skies.Current.Rain;

    /// <summary>The look the level shows for <paramref name="preset"/>: the preset in the palette's colours.</summary>
    public static Biome Look(Biome preset) => Palette.Look(preset);

    /// <summary>The sky material the current host shows now.</summary>
    public static Material? Current => EngineHost.CurrentServices.GetOrNull<Shown>()?.Sky;

    /// <summary>The look the current host shows now.</summary>
    public static Biome? CurrentBiome => EngineHost.CurrentServices.GetOrNull<Shown>()?.Look;

    /// <summary>The rainy look for the rain material, the grassland look for any other.</summary>
    public static void Apply(Material sky)
    {
        Biome look = Look(sky == Rain ? Biome.Rain : Biome.Grassland);
        Show(look, sky);
        RenderSettings.SkyTop = sky.Color;
        RenderSettings.SkyHorizon = sky.Emissive;
        RenderSettings.FogColor = sky.Emissive;
    }

    /// <summary>
    /// The look of this name ("grassland", "desert", "snow", "autumn", "rain", "dusk", "night"); an unknown name gets
    /// grassland. It turns and tints <paramref name="sun"/>, or the scene's live sun when none is given (a scene still
    /// being built has none live yet: it passes its own).
    /// </summary>
    public static void Apply(string biomeName, Light? sun = null)
    {
        Biome? preset = Biome.Find(biomeName);
        if (preset == null)
        {
            Log.Warning($"unknown sky '{biomeName}': grassland instead");
            preset = Biome.Grassland;
        }
        Show(Look(preset), preset == Biome.Rain ? Rain : Clear, sun);
    }

    private static void Show(Biome look, Material sky, Light? sun = null)
    {
        EngineHost.CurrentScene.Set(new Shown(sky, look));
        look.Apply(sun ?? (EngineHost.HasCurrent ? Light.FindSun(EngineHost.Current) : null));
    }

    private sealed record Shown(Material Sky, Biome Look);

    /// <summary>The two sky materials of one host, made again when its palette's looks change.</summary>
    private sealed class Skies
    {
        private Skies(Biome clear, Biome rain)
        {
            ClearLook = clear;
            RainLook = rain;
            Clear = new Material("sky clear", clear.SkyTop, lit: false) { Emissive = clear.SkyHorizon };
            Rain = new Material("sky rain", rain.SkyTop, lit: false) { Emissive = rain.SkyHorizon };
        }

        public Biome ClearLook { get; }

        public Biome RainLook { get; }

        public Material Clear { get; }

        public Material Rain { get; }

        public static Skies Current
        {
            get
            {
                Biome clear = Look(Biome.Grassland), rain = Look(Biome.Rain);
                ServiceRegistry services = EngineHost.CurrentServices;
                Skies skies = services.GetOrAdd(() => new Skies(clear, rain));
                if (!ReferenceEquals(skies.ClearLook, clear) || !ReferenceEquals(skies.RainLook, rain))
                {
                    skies = new Skies(clear, rain);
                    services.Set(skies);
                }
                return skies;
            }
        }
    }
}
