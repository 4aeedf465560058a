/*
 * Follows the sound manager's two channels, music and effects, from the menu through level 1, a
 * held brake and a pause. Each step acts on the scene, then a check or a wait reads the channel's
 * clip and playing state. The click and the squeal share the effects channel, so the order of the
 * steps matters.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Scenes;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>
/// The sound manager through a visit: the menu opened twice keeps one manager, the level brings its music, the OK
/// button clicks, the brake squeals while held, and pausing stops the music that resuming starts again from the top.
/// </summary>
public sealed class LevelSoundSceneTest : LevelSceneTest
{
    public override string Name => "level1-sound";

    public override string Description => "menu twice, one sound manager; level 1 music, the OK click, the brake squeal (Space), Esc stops the music and RESUME restarts it";

    /// <summary>
    /// Looked up at each use, so the checks read whichever manager is registered after the second
    /// menu load.
    /// </summary>
    private static SoundManager_Script Sound => SoundManager_Script._instance ?? throw new SceneTestFailedException("no sound manager");

    private static string Channels() =>
        $"music {Sound.Music?.Clip?.Name} playing {Sound.Music?.IsPlaying} at {Sound.Music?.Time:0.00} s; effects {Sound.Effects?.Clip?.Name} playing {Sound.Effects?.IsPlaying} loop {Sound.Effects?.Loop}";

    protected override void Define()
    {
        Step("open the menu", () => Host.Scenes.LoadNow(MenuScene.Name));
        Step("open the menu again", () => Host.Scenes.LoadNow(MenuScene.Name));
        // Inactive managers count too, while destroyed ones that the search still returns are left
        // out.
        Check("one sound manager lives", () => Host.Objects.FindAllComponents<SoundManager_Script>(includeInactive: true).Count(m => !m.IsDestroyed) == 1);
        OpenLevel(1);
        // Compares the clip, not the playing state, so the check holds even if the short click is
        // already over.
        Check("the OK button clicked on the effects channel", () => Sound.Effects?.Clip == Sound.buttonClick, Channels);
        Check("the level music plays at three quarters", () => Sound.Music is { } m && m.Clip == Sound.gpSound && m.IsPlaying && m.Volume == 0.75f, Channels);
        // The channel must fall silent first, so that the sound heard next can be put down to the
        // brake.
        Until("the click has ended", () => Sound.Effects?.IsPlaying == false, 1, Channels);
        Hold("hold the brake (Space)", Key.Space);
        Until("the brake squeals, looping", () => Sound.Effects is { } fx && fx.Clip == Sound.trainBrake && fx.IsPlaying && fx.Loop, 1, Channels);
        // Longer than the squeal's clip, so it has come round its loop.
        Wait("squeal for a while", 2);
        Check("it is still squealing", () => Sound.Effects?.IsPlaying == true, Channels);
        Release("let go of the brake", Key.Space);
        Until("the squeal stops", () => Sound.Effects?.IsPlaying == false, 1, Channels);
        Wait("the music runs on", 1);
        Press("press Esc", Key.Escape);
        Check("the music has stopped", () => Sound.Music?.IsPlaying == false, Channels);
        Click("press RESUME", () => Driver.pause_dailoug?.GetComponentsInChildren<Button>(includeInactive: true)
            .FirstOrDefault(b => b.SceneObject.Name == "Resume")?.RectTransform);
        Until("the music plays again", () => Sound.Music?.IsPlaying == true, 1, Channels);
        // The music ran through the waits above before Esc, so carrying on from where it stopped
        // would show a time well past 0.1.
        Check("from its beginning", () => Sound.Music!.Time < 0.1f, Channels);
    }
}
