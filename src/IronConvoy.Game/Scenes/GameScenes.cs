using IronConvoy.Engine;

namespace IronConvoy.Game.Scenes;

/// <summary>Every scene of the game by build index and name.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";

    /// <summary>The scene a plain start opens.</summary>
    public static string FirstScene => Boot;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(100, Boot, BootScene.Build);
        scenes.Register(900, ShowcaseScene.Name, ShowcaseScene.Build);
    }
}
