/*
 * Ties each scene's build index and name to the method that builds it, so scenes can be loaded by
 * either. RegisterAll has to run before the first load.
 */
using IronConvoy.Engine;

namespace IronConvoy.Game.Scenes;

/// <summary>Every scene of the game by build index and name.</summary>
public static class GameScenes
{
    public const string Boot = "Boot";

    /// <summary>The scene a plain start opens.</summary>
    public static string FirstScene => SplashScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        scenes.Register(SplashScene.BuildIndex, SplashScene.Name, SplashScene.Build);
        scenes.Register(MenuScene.BuildIndex, MenuScene.Name, MenuScene.Build);
        scenes.Register(LevelScene.BuildIndex, LevelScene.Name, LevelScene.Build);
        scenes.Register(BuilderMenuScene.BuildIndex, BuilderMenuScene.Name, BuilderMenuScene.Build);
        scenes.Register(TrackEditorScene.BuildIndex, TrackEditorScene.Name, TrackEditorScene.Build);
        // The stored-track scenes register themselves; their indices must not clash with those
        // given here.
        StoredTrackScenes.Register(scenes);
        scenes.Register(100, Boot, BootScene.Build);
    }
}
