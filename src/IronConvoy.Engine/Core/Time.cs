namespace IronConvoy.Engine;

/// <summary>The frame and fixed-step clock of one host.</summary>
public sealed class Clock
{
    /// <summary>The fixed step in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>
    /// The frame of play: the window is capped to 60 frames a second and headless runs step frames of this length, so
    /// what the game counts per frame (minigun damage, missile flight, the rocket cooldown) means the same everywhere.
    /// A frame runs 0, 1 or 2 fixed steps (5 in every 6 frames on average).
    /// </summary>
    public const float FrameStep = 1f / 60f;

    /// <summary>Frames a second the window is capped to.</summary>
    public const int TargetFrameRate = 60;

    /// <summary>The longest real frame time counted; longer frames (a stall, a debugger) are cut to this.</summary>
    public const float MaximumDeltaTime = 1f / 3f;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), "the time scale cannot be negative");
            }
            _timeScale = value;
        }
    }

    public long FrameCount { get; internal set; }

    /// <summary>Scaled seconds since the host started, as a double so long sessions keep their precision.</summary>
    public double TimeExact { get; internal set; }

    public double UnscaledTimeExact { get; internal set; }

    public double LevelLoadTime { get; internal set; }

    public double FixedTimeExact { get; internal set; }

    public float FrameDeltaTime { get; internal set; }

    public float UnscaledDeltaTime { get; internal set; }

    public bool InFixedStep { get; internal set; }

    public int FixedStepsThisFrame { get; internal set; }

    internal double FixedAccumulator;
}

/// <summary>Time as the running game sees it, from the current host.</summary>
public static class Time
{
    public static float FixedDeltaTime => Clock.FixedStep;

    /// <summary>Scaled seconds of this frame; inside FixedUpdate and physics callbacks the fixed step.</summary>
    public static float DeltaTime
    {
        get
        {
            Clock c = EngineHost.Current.Clock;
            return c.InFixedStep ? Clock.FixedStep : c.FrameDeltaTime;
        }
    }

    public static float UnscaledDeltaTime => EngineHost.Current.Clock.UnscaledDeltaTime;

    public static float TimeScale
    {
        get => EngineHost.Current.Clock.TimeScale;
        set => EngineHost.Current.Clock.TimeScale = value;
    }

    /// <summary>Scaled seconds since start (inside a fixed step: the fixed time).</summary>
    public static float TimeSinceStart
    {
        get
        {
            Clock c = EngineHost.Current.Clock;
            return (float)(c.InFixedStep ? c.FixedTimeExact : c.TimeExact);
        }
    }

    public static float UnscaledTime => (float)EngineHost.Current.Clock.UnscaledTimeExact;

    public static float FixedTime => (float)EngineHost.Current.Clock.FixedTimeExact;

    public static float TimeSinceLevelLoad
    {
        get
        {
            Clock c = EngineHost.Current.Clock;
            return (float)(c.TimeExact - c.LevelLoadTime);
        }
    }

    public static long FrameCount => EngineHost.Current.Clock.FrameCount;
}
