using IronConvoy.Engine;

namespace IronConvoy.Game.Scenes;

/// <summary>An empty scene that keeps the loop running until the game's own scenes take over.</summary>
public static class BootScene
{
    public static void Build(EngineHost host)
    {
        _ = new SceneObject(host, "Boot");
    }
}
