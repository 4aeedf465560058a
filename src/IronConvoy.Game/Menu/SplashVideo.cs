using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Menu;

/// <summary>
/// The splash scene (index 0): plays the first set label's video full-screen, then loads the menu (index 1). With no
/// label set it loads the menu at once. The videos are intros the engine draws (<see cref="IntroCard"/>), known by
/// the labels' file names; a click or a key ends one early.
/// </summary>
public sealed class SplashVideo : Component
{
    public const int MenuSceneIndex = 1;

    public static readonly IReadOnlyList<string> VideoFiles = new[] { "Harnix.mp4", "Orvel.mp4", "Pruvo.mp4", "Sombrel.mp4", "Mardle.mp4" };

    public bool harnixSplash;
    public bool orvelSplash;
    public bool pruvoSplash;
    public bool sombrelSplash;
    public bool mardleSplash;

    /// <summary>The file of the first set flag, or null.</summary>
    public string? ChosenVideo
    {
        get
        {
            int i = Array.IndexOf(new[] { harnixSplash, orvelSplash, pruvoSplash, sombrelSplash, mardleSplash }, true);
            return i < 0 ? null : VideoFiles[i];
        }
    }

    protected override void Start()
    {
        // The menu's pictures are drawn while the intro plays, off the frame.
        EngineHost host = SceneObject.Host;
        _ = Task.Run(() =>
        {
            try
            {
                Pictures.DrawMenuPictures();
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                host.Post(() => Log.Write($"drawing the menu's pictures ahead failed, the menu draws them itself: {e.Message}"));
            }
        });
        string? file = ChosenVideo;
        if (file == null)
        {
            Engine.Scenes.Load(MenuSceneIndex);
            return;
        }
        StartCoroutine(PlayThenMenu(file));
    }

    private IEnumerator PlayThenMenu(string file)
    {
        IntroCard card = IntroCard.Play(SceneObject.Host, Transform, file);
        while (!card.Finished)
        {
            yield return null;
        }
        Engine.Scenes.Load(MenuSceneIndex);
    }
}
