using IronConvoy.Engine;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Window.Tests;

/// <summary>
/// The game's scenes on the test window: a host of the test's own with a preference store in a temporary folder,
/// fed by the test's input state instead of the devices. Disposing puts the window back as it was.
/// </summary>
internal sealed class GameInWindow : IDisposable
{
    private readonly WindowFixture _window;
    private readonly InputState _savedInput = Input.State;
    private readonly string _folder;
    private readonly PreferenceStore _prefs;

    public GameInWindow(WindowFixture window, string name)
    {
        _window = window;
        _folder = Path.Combine(Path.GetTempPath(), $"ic-window-{name}-" + Guid.NewGuid().ToString("N"));
        // The store is in use before the host exists, so the host takes it over as its own.
        _prefs = new PreferenceStore(_folder);
        Prefs.Use(_prefs);
        Input.State = new InputState();
        Host = new EngineHost();
        GameScenes.RegisterAll(Host.Scenes);
        window.Window.Attach(Host);
        window.Window.Input.ReadDevices = false;
    }

    public EngineHost Host { get; }

    public void Dispose()
    {
        _window.Window.Input.ReadDevices = true;
        Input.State = _savedInput;
        Host.Dispose();
        Prefs.Use(null);
        _prefs.Dispose();
        RenderSettings.Reset();
        Directory.Delete(_folder, recursive: true);
    }
}
