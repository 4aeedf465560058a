/*
 * Runs the game's menu scene test against the real window and checks that it passes with one drawn
 * frame for each frame it counted. The runner drives the host through a callback that steps it by
 * the runner's own frame time, while a handler on the renderer counts what is drawn.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Game.Testing.SceneTests;

namespace IronConvoy.Window.Tests;

/// <summary>The game's scene tests as <c>--scene-test</c> runs them in the window: drawn frames, the window's own screen size and pointer mapping.</summary>
[Collection(WindowCollection.Name)]
public sealed class SceneTestWindowTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly GameInWindow _game;
    private readonly EngineHost _host;

    public SceneTestWindowTests(WindowFixture window)
    {
        _window = window;
        _game = new GameInWindow(window, "scene-test");
        _host = _game.Host;
    }

    public void Dispose() => _game.Dispose();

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
            // The renderer belongs to the shared window, so the handler comes off even when the
            // run throws.
            _window.Window.Renderer.FrameDrawn -= Count;
        }
        Assert.True(result.Passed, result.Summary);
        Assert.Equal(result.Frames, drawn);
    }
}
