using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;

namespace IronConvoy.Game.Level;

/// <summary>
/// The converter's two clips: the train's armour plates lift out and lock together as the robot
/// ("convert_into_robot"), or fold back into the locomotive ("convert_into_train"). Every plate has a train pose and
/// a robot pose; each clip moves the plates between them one after the other, so the change reads as mechanical.
/// </summary>
public static class ConverterClips
{
    public const string IntoRobot = "convert_into_robot";
    public const string IntoTrain = "convert_into_train";

    public const float IntoRobotLength = 2f;
    public const float IntoTrainLength = 1.5f;

    /// <summary>One plate of the model: its child name under the model and its two poses.</summary>
    public sealed record Part(string Path, Vector3 TrainPosition, Vector3 TrainEuler, Vector3 RobotPosition, Vector3 RobotEuler);

    public static AnimationClip Build(string name, IReadOnlyList<Part> parts)
    {
        bool toRobot = name == IntoRobot;
        float length = toRobot ? IntoRobotLength : IntoTrainLength;
        var clip = new AnimationClip(name);
        int n = parts.Count;
        for (int i = 0; i < n; i++)
        {
            Part p = parts[i];
            (Vector3 fromPos, Vector3 fromRot, Vector3 toPos, Vector3 toRot) = toRobot
                ? (p.TrainPosition, p.TrainEuler, p.RobotPosition, p.RobotEuler)
                : (p.RobotPosition, p.RobotEuler, p.TrainPosition, p.TrainEuler);
            // Later plates start later; all are home by the end of the clip.
            float start = length * 0.35f * i / Math.Max(1, n - 1);
            float end = start + length * 0.65f;
            Vector3 lift = (fromPos + toPos) / 2f + new Vector3(0f, 1.4f, 0f);
            clip.SetLocalPosition(p.Path,
                new Vector3Key(0f, fromPos),
                new Vector3Key(start, fromPos),
                new Vector3Key((start + end) / 2f, lift, KeyInterpolation.Smooth),
                new Vector3Key(end, toPos, KeyInterpolation.Smooth),
                new Vector3Key(length, toPos));
            clip.SetLocalEulerAngles(p.Path,
                new Vector3Key(0f, fromRot),
                new Vector3Key(start, fromRot),
                new Vector3Key(end, toRot, KeyInterpolation.Smooth),
                new Vector3Key(length, toRot));
        }
        clip.Length = length;
        return clip;
    }

    /// <summary>A looping state machine whose one state pulses the object's size: a hint that asks to be noticed.</summary>
    public static AnimatorController Pulse(string name, float amount, float period)
    {
        var clip = new AnimationClip(name + " pulse", WrapMode.Loop);
        clip.SetLocalScale("",
            new Vector3Key(0f, Vector3.One, KeyInterpolation.Smooth),
            new Vector3Key(period / 2f, Vector3.One * (1f + amount), KeyInterpolation.Smooth),
            new Vector3Key(period, Vector3.One, KeyInterpolation.Smooth));
        var controller = new AnimatorController(name);
        controller.DefaultState = controller.AddState("pulse", clip);
        return controller;
    }
}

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
