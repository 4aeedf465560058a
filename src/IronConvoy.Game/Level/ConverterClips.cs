using System.Numerics;
using IronConvoy.Engine;

namespace IronConvoy.Game.Level;

/// <summary>
/// The converter's two clips: the train's armour plates fly apart and lock together as the robot
/// ("convert_into_robot"), or fold back into the locomotive ("convert_into_train"). Each part of the model has a
/// train pose and a robot pose; a clip moves every part between them with a short stagger so the change reads as
/// mechanical rather than a fade.
/// </summary>
public sealed class ConverterClips : Component
{
    public const string IntoRobot = "convert_into_robot";
    public const string IntoTrain = "convert_into_train";

    public const float IntoRobotLength = 2f;
    public const float IntoTrainLength = 1.5f;

    /// <summary>One moving part: its transform and its two poses in the model's space.</summary>
    public sealed class Part
    {
        public required Transform Transform;
        public Vector3 TrainPosition;
        public Quaternion TrainRotation = Quaternion.Identity;
        public Vector3 TrainScale = Vector3.One;
        public Vector3 RobotPosition;
        public Quaternion RobotRotation = Quaternion.Identity;
        public Vector3 RobotScale = Vector3.One;
    }

    public List<Part> parts = new();

    private Vector3 _restPlace;
    private string? _playing;
    private float _time;

    /// <summary>The clip playing now, or null.</summary>
    public string? Playing => _playing;

    public bool IsPlaying => _playing != null;

    protected override void Awake() => _restPlace = Transform.LocalPosition;

    public float Length(string clip) => clip switch
    {
        IntoRobot => IntoRobotLength,
        IntoTrain => IntoTrainLength,
        _ => 0f,
    };

    public void Play(string clip)
    {
        if (Length(clip) <= 0f)
        {
            Log.Warning($"converter has no clip '{clip}'");
            return;
        }
        _playing = clip;
        _time = 0f;
        Pose(clip == IntoRobot ? 0f : 1f);
    }

    /// <summary>Puts the model back where the scene placed it on the locomotive.</summary>
    public void ResetPlace() => Transform.LocalPosition = _restPlace;

    protected override void Update()
    {
        if (_playing == null)
        {
            return;
        }
        _time += Time.DeltaTime;
        float length = Length(_playing);
        float t = Math.Clamp(_time / length, 0f, 1f);
        Pose(_playing == IntoRobot ? t : 1f - t);
        if (_time >= length)
        {
            _playing = null;
        }
    }

    /// <summary>Poses every part at <paramref name="robotness"/> (0 train, 1 robot), later parts a little behind.</summary>
    private void Pose(float robotness)
    {
        int n = parts.Count;
        for (int i = 0; i < n; i++)
        {
            Part p = parts[i];
            float delay = n > 1 ? 0.35f * i / (n - 1) : 0f;
            float local = Math.Clamp((robotness - delay) / (1f - 0.35f), 0f, 1f);
            float eased = local * local * (3f - 2f * local);
            // Parts lift out of the hull on their way so they do not pass through each other.
            float lift = MathF.Sin(eased * MathF.PI) * 1.2f;
            p.Transform.LocalPosition = Vector3.Lerp(p.TrainPosition, p.RobotPosition, eased) + new Vector3(0f, lift, 0f);
            p.Transform.LocalRotation = Quaternion.Slerp(p.TrainRotation, p.RobotRotation, eased);
            p.Transform.LocalScale = Vector3.Lerp(p.TrainScale, p.RobotScale, eased);
        }
    }
}

/// <summary>Draws the eye to a control or a hint by pulsing its size while enabled.</summary>
public sealed class AttentionPulse : Component
{
    public float amount = 0.12f;
    public float rate = 5f;

    private Vector3 _rest = Vector3.One;
    private float _phase;

    protected override void OnEnable()
    {
        _rest = Transform.LocalScale;
        _phase = 0f;
    }

    protected override void OnDisable() => Transform.LocalScale = _rest;

    protected override void Update()
    {
        // Real time, so the pulse still asks for attention while the game is paused.
        _phase += Time.UnscaledDeltaTime * rate;
        Transform.LocalScale = _rest * (1f + amount * (0.5f + 0.5f * MathF.Sin(_phase)));
    }
}

/// <summary>The level's sky: a sky material gives the colour overhead (its colour) and at the horizon (its emission).</summary>
public static class LevelSky
{
    public static Material Clear { get; } = new("sky clear", new Color(0.30f, 0.46f, 0.66f), lit: false) { Emissive = new Color(0.78f, 0.80f, 0.76f) };

    public static Material Rain { get; } = new("sky rain", new Color(0.24f, 0.27f, 0.31f), lit: false) { Emissive = new Color(0.45f, 0.48f, 0.50f) };

    /// <summary>The sky material shown now.</summary>
    public static Material? Current { get; private set; }

    public static void Apply(Material sky)
    {
        Current = sky;
        RenderSettings.SkyTop = sky.Color;
        RenderSettings.SkyHorizon = sky.Emissive;
        RenderSettings.FogColor = sky.Emissive;
        RenderSettings.Fog = true;
        bool rainy = sky == Rain;
        RenderSettings.FogMode = FogMode.ExponentialSquared;
        RenderSettings.FogDensity = rainy ? 0.012f : 0.004f;
        RenderSettings.AmbientLight = rainy ? new Color(0.28f, 0.30f, 0.33f) : new Color(0.42f, 0.42f, 0.44f);
    }
}
