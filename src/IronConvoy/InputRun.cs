using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Game.State;

namespace IronConvoy;

/// <summary>
/// Recording (<c>--record</c>) or replay (<c>--replay</c>) of a run's input. A replay is read whole before the run,
/// so a damaged file stops it at once; it supplies the scene and level the recorded run began with when the command
/// line names none, and the frame time of every frame.
/// </summary>
internal sealed class InputRun : IDisposable
{
    private InputRecorder? _recorder;

    private InputRun(LaunchOptions options, InputRecording? recording)
    {
        Options = options;
        Recording = recording;
    }

    public LaunchOptions Options { get; }

    public InputRecording? Recording { get; }

    public InputReplay? Replay { get; private set; }

    /// <summary>Reads the replay asked for; null with a message on the error stream when it cannot be read.</summary>
    public static InputRun? Open(LaunchOptions options)
    {
        if (options.Replay == null)
        {
            return new InputRun(options, null);
        }
        try
        {
            InputRecording recording = InputRecording.Load(options.Replay);
            // The start line is the recording's own command line and gets the same check as --level, or the level
            // number would reach the preferences unchecked.
            if (recording.Start.TryGetValue("level", out string? level) &&
                !(int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= GameConstants.TotalLevels))
            {
                throw new InputRecordingException(options.Replay, 2, $"the start's level={level} is not a campaign level from 1 to {GameConstants.TotalLevels}");
            }
            if (recording.Start.TryGetValue("seed", out string? seed) && ParseSeed(seed) == null)
            {
                throw new InputRecordingException(options.Replay, 2, $"the start's seed={seed} is not a whole number from 0 to {int.MaxValue}");
            }
            return new InputRun(options, recording);
        }
        catch (InputRecordingException e)
        {
            Console.Error.WriteLine($"--replay: {e.Message}");
            return null;
        }
    }

    /// <summary>The options with the recorded run's start and first screen size filled in where the command line left them out.</summary>
    public LaunchOptions Effective()
    {
        if (Recording == null)
        {
            return Options;
        }
        LaunchOptions o = Options;
        if (o.Scene == null && o.Level == null)
        {
            if (Recording.Start.TryGetValue("level", out string? level) && int.TryParse(level, NumberStyles.None, CultureInfo.InvariantCulture, out int n))
            {
                o = o with { Level = n };
            }
            else if (Recording.Start.TryGetValue("scene", out string? scene))
            {
                o = o with { Scene = scene };
            }
        }
        if (o.Throttle == null && Recording.Start.TryGetValue("throttle", out string? throttle) &&
            float.TryParse(throttle, NumberStyles.Float, CultureInfo.InvariantCulture, out float t) && t is >= 0f and <= 1f)
        {
            o = o with { Throttle = t };
        }
        return o.Size == null && Recording.InitialScreen is { } size ? o with { Size = size } : o;
    }

    private static int? ParseSeed(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : null;

    /// <summary>The seed this run draws from (set by <see cref="ChooseSeed"/>).</summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// The seed the run draws from: <c>--seed</c>, else the replayed recording's, else a fresh one. A recording made
    /// before runs kept their seed gets a fresh one, said in the log, since what chance decides may then go another way.
    /// </summary>
    public int ChooseSeed(LaunchOptions options)
    {
        if (options.Seed is int given)
        {
            Seed = given;
        }
        else if (Recording != null && Recording.Start.TryGetValue("seed", out string? text) && ParseSeed(text) is int recorded)
        {
            Seed = recorded;
        }
        else
        {
            Seed = HostRandom.FreshSeed();
            if (Recording != null)
            {
                Log.Write($"{Recording.Name} has no seed (it was recorded before runs kept theirs): a fresh seed {Seed.Value.ToString(CultureInfo.InvariantCulture)}, so what chance decides may differ from the recorded run");
            }
        }
        return Seed.Value;
    }

    /// <summary>What a recording notes of how its run began.</summary>
    public static Dictionary<string, string> StartOf(LaunchOptions options, string scene, int? seed = null)
    {
        var start = new Dictionary<string, string>(StringComparer.Ordinal) { ["scene"] = scene };
        if (seed is int s)
        {
            start["seed"] = s.ToString(CultureInfo.InvariantCulture);
        }
        if (options.Level is int level)
        {
            start["level"] = level.ToString(CultureInfo.InvariantCulture);
        }
        if (options.Throttle is float t)
        {
            start["throttle"] = t.ToString("R", CultureInfo.InvariantCulture);
        }
        return start;
    }

    /// <summary>
    /// Puts the recorder or the replay in front of the host's input source (the window's devices, or none headless);
    /// a replay leaves the window's devices unread.
    /// </summary>
    public void Attach(EngineHost host, string startScene, Action? stopReadingDevices = null)
    {
        if (Recording != null)
        {
            stopReadingDevices?.Invoke();
            Replay = new InputReplay(Recording, host, host.Input);
            host.Input = Replay;
            if (Recording.Cut != null)
            {
                Log.Warning(Recording.Cut);
            }
            Log.Write($"replaying {Recording.FrameCount} frames of input from {Recording.Name}");
        }
        else if (Options.Record != null)
        {
            try
            {
                _recorder = InputRecorder.ToFile(host, Options.Record, host.Input, StartOf(Options, startScene, Seed));
                host.Input = _recorder;
                Log.Write($"recording input to {Options.Record}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"--record: cannot write {Options.Record}: {e.Message}; the run goes on unrecorded");
            }
        }
    }

    /// <summary>The time to step the next frame with: the recorded one while replaying, else <paramref name="real"/>.</summary>
    public double FrameTime(double real) => Replay != null && !Replay.Finished ? Replay.NextFrameTime : real;

    public void Dispose() => _recorder?.Dispose();
}
