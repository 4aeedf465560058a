using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Game.SceneTests;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Window.Tests;

/// <summary>The game's scene tests as <c>--scene-test</c> runs them in the window: drawn frames, the window's own screen size and pointer mapping.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneTestWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly EngineHost _host;
    private readonly InputState _savedInput = Input.State;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "ic-window-scene-test-" + Guid.NewGuid().ToString("N"));
    private readonly PreferenceStore _prefs;

    public SceneTestWindowTests(WindowFixture window)
    {
        _window = window;
        _prefs = new PreferenceStore(_folder);
        Prefs.Use(_prefs);
        Input.State = new InputState();
        _host = new EngineHost();
        GameScenes.RegisterAll(_host.Scenes);
        window.Window.Attach(_host);
        window.Window.Input.ReadDevices = false;
    }

    public void Dispose()
    {
        _window.Window.Input.ReadDevices = true;
        Input.State = _savedInput;
        _host.Dispose();
        Prefs.Use(null);
        _prefs.Dispose();
        RenderSettings.Reset();
        Directory.Delete(_folder, recursive: true);
    }

    [WindowFact]
    public void The_menu_scene_test_passes_in_the_window()
    {
        SceneTest test = GameSceneTests.Create("menu-level-button")!;
        int drawn = 0;
        void Count() => drawn++;
        _window.Window.Renderer.FrameDrawn += Count;
        SceneTestResult result;
        try
        {
            result = SceneTestRunner.Run(test, _host, () =>
            {
                _host.Step(SceneTestRunner.FrameTime);
                return true;
            });
        }
        finally
        {
            _window.Window.Renderer.FrameDrawn -= Count;
        }
        Assert.True(result.Passed, result.Summary);
        Assert.Equal(result.Frames, drawn);
    }
}
