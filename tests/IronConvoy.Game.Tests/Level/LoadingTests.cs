/*
 * Follows a level from its loading screen to usable controls in stepped time. Loading keeps the
 * walker disabled for four seconds, then the objective dialog opens, and its OK either shows the
 * buttons or first plays the converter. Each deadline is bracketed by a step ending just before it
 * and one ending just after, so both early and late changes fail.
 */
using IronConvoy.Engine;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;

namespace IronConvoy.Game.Tests.Level;

public class LoadingTests
{
    [Fact]
    public void The_loading_screen_closes_after_four_seconds_then_the_walker_runs_and_the_objective_opens()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        SplineWalker walker = d.player!.GetComponent<SplineWalker>()!;
        // The start path hangs on the level object's second child.
        Assert.Same(d.totalLevels[4].Transform.GetChild(1).SceneObject.GetComponent<pathNodes>(), d.pathN);

        f.StepSeconds(3.9);
        Assert.True(d.loadingScreenObject!.ActiveSelf);
        Assert.False(walker.Enabled);
        Assert.Empty(f.Bridge.Notices);

        f.StepSeconds(0.2);
        Assert.False(d.loadingScreenObject.ActiveSelf);
        // The whole list is compared, so any extra notice fails too.
        Assert.Equal(new[] { 4 }, f.Bridge.Notices);
        Assert.True(walker.Enabled);
        Assert.True(d.objective_dailoug!.ActiveSelf);
        // Texts count from zero: level 4 reads index 3.
        Assert.Equal(d.objectiveText[3], Gameplay_Script_Handler.DialogLabel(d.objective_dailoug)!.Value);
    }

    [Fact]
    public void A_pause_during_loading_lengthens_it_by_the_paused_time()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(7);
        f.StepSeconds(1);
        d.pause_game_play();
        f.StepSeconds(5);
        Assert.True(d.loadingScreenObject!.ActiveSelf);
        d.resume_game_play();
        // Running time is now 1 + 2.9 = 3.9 seconds, although 8.9 have been stepped; the next 0.2
        // crosses four.
        f.StepSeconds(2.9);
        Assert.True(d.loadingScreenObject.ActiveSelf);
        f.StepSeconds(0.2);
        Assert.False(d.loadingScreenObject.ActiveSelf);
        // Order matters: 5 came from the pause, 4 from the end of loading.
        Assert.Equal(new[] { 5, 4 }, f.Bridge.Notices);
    }

    [Theory]
    [InlineData(4, true)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    public void The_start_sequence_plays_the_converter_in_its_levels_and_shows_the_buttons_after_three_and_a_half_seconds(int level, bool converter)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        Animation clips = d.ConverterModel!.SceneObject.GetComponent<Animation>()!;
        Assert.Equal(converter, d.converterAnimation!.ActiveSelf);
        f.StepSeconds(4.1);

        d.Ok_dailoug_pressed();
        Assert.False(d.objective_dailoug!.ActiveSelf);
        // Without a converter the buttons show at once; with one they wait for the sequence.
        Assert.Equal(!converter, d.gp_ButtonsForHideAll!.ActiveSelf);
        if (converter)
        {
            Assert.True(clips.IsPlayingClip(ConverterClips.IntoTrain));
            Assert.True(d.LocomotiveBody!.ActiveSelf);
        }
        // 3.4 and then 3.6 seconds after OK bracket the three and a half.
        f.StepSeconds(3.4);
        Assert.Equal(!converter, d.pauseButton!.ActiveSelf);
        f.StepSeconds(0.2);
        Assert.True(d.pauseButton.ActiveSelf);
        Assert.True(d.gp_ButtonsForHideAll.ActiveSelf);
        Assert.False(d.converterAnimation.ActiveSelf);
    }
}
