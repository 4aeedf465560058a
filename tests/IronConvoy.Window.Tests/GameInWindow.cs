using IronConvoy.Engine;
using IronConvoy.Game.Autopilot;
using IronConvoy.Game.Level;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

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

    /// <summary>Opens campaign <paramref name="level"/> and plays past its loading screen and objective, as a player who presses OK.</summary>
    public Gameplay_Script_Handler StartLevel(int level)
    {
        Prefs.SetInt(PrefKeys.Selected_level, level);
        Host.Scenes.LoadNow(LevelScene.Name);
        _ = new SceneObject(Host, "Autopilot").AddComponent(new LevelAutopilot { dialogsOnly = true, readSeconds = 0f });
        Host.StepSeconds(12, 1.0 / 60);
        return Gameplay_Script_Handler.gsh!;
    }

    /// <summary>Keeps the frame on screen as a picture in the folder IC_SHOTS names, when it names one.</summary>
    public static void Keep(string name)
    {
        string? shots = Environment.GetEnvironmentVariable("IC_SHOTS");
        if (!string.IsNullOrEmpty(shots))
        {
            Screen.Capture(Path.Combine(shots, name));
        }
    }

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
