using IronConvoy.Engine;
using IronConvoy.Engine.Raylib;

namespace IronConvoy.Window.Tests;

/// <summary>A test that needs the window: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (VirtualDisplay.SkipReason is string reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A table of window cases: skipped, with the reason, when no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (VirtualDisplay.SkipReason is string reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>
/// The one real window of the test run (raylib allows one per process), with the sound device on a null ALSA
/// output so the real sound path runs too. Each test makes its own host and plugs it into the window.
/// </summary>
public sealed class WindowFixture : IDisposable
{
    private readonly string _alsaConfig;

    public WindowFixture()
    {
        Log.ToConsole = false;
        VirtualDisplay.Ensure();
        _alsaConfig = Path.Combine(Path.GetTempPath(), $"iron-convoy-alsa-{Environment.ProcessId}.conf");
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") == null)
        {
            File.WriteAllText(_alsaConfig, "pcm.!default { type null }\nctl.!default { type null }\n");
            VirtualDisplay.SetEnvironment("ALSA_CONFIG_PATH", _alsaConfig);
        }
        Window = GameWindow.Open(new WindowOptions { Width = 1280, Height = 720, Title = "Iron Convoy window tests" });
    }

    public GameWindow Window { get; }

    /// <summary>Steps <paramref name="host"/> frame by frame (1/60 s each) and reads the last drawn one back before it is shown.</summary>
    internal Pixels Frames(EngineHost host, int count)
    {
        Pixels? grabbed = null;
        void Grab() => grabbed = Pixels.Grab();
        Window.Renderer.FrameDrawn += Grab;
        try
        {
            host.StepFrames(count, 1.0 / 60);
        }
        finally
        {
            Window.Renderer.FrameDrawn -= Grab;
        }
        return grabbed!;
    }

    public void Dispose()
    {
        Window.Dispose();
        File.Delete(_alsaConfig);
        VirtualDisplay.Stop();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "window";
}
