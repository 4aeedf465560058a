using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Menu;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Scenes;

/// <summary>The splash scene (index 0): the publishing label's intro, then the menu; a click or a key cuts it short.</summary>
public static class SplashScene
{
    public const string Name = "Splash";
    public const int BuildIndex = 0;

    public static void Build(EngineHost host)
    {
        var canvasObject = new SceneObject(host, "SplashCanvas");
        canvasObject.AddComponent<Canvas>();
        Image(Fill(host, "Backdrop", canvasObject.Transform).SceneObject, Color.Black);
        SplashVideo splash = canvasObject.AddComponent<SplashVideo>();
        splash.orvelSplash = true;
    }
}
