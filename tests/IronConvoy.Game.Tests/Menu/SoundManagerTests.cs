/*
 * Exercises the game's single sound manager in a running engine host, through the menu, through
 * levels and through direct calls. Each test opens its own LevelFixture, loads the menu scene or
 * starts a level, and then reaches the manager through its static instance. Time moves only when a
 * test steps frames or seconds, so clip positions and loop ends can be checked after a known span.
 * The manager's music, effects and result channels are separate audio sources, and many checks ask
 * which clip a channel holds and whether it plays or loops.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests.Menu;

public class SoundManagerTests
{
    /// <summary>
    /// Looks the instance up afresh on each use, so it follows whichever manager is current. Before
    /// a scene has created one it throws here, which reads better than a null reference further on.
    /// </summary>
    private static SoundManager_Script Manager => SoundManager_Script._instance ?? throw new InvalidOperationException("no sound manager");

    private static Slider NewSlider(EngineHost host, string name) => new SceneObject(host, name).AddComponent<Slider>();

    /// <summary>
    /// Inactive managers count too, so a duplicate that was only switched off would still be found.
    /// Destroyed ones are dropped whether the mark sits on the component or on its scene object.
    /// </summary>
    private static List<SoundManager_Script> Living(EngineHost host) =>
        host.Objects.FindAllComponents<SoundManager_Script>(includeInactive: true).Where(m => !m.IsDestroyed && !m.SceneObject.IsDestroyed).ToList();

    [Fact]
    public void Reloading_the_menu_leaves_the_first_manager_alone_with_its_music()
    {
        using var f = new LevelFixture();
        f.Host.Scenes.LoadNow(MenuScene.Name);
        f.StepFrames(1);
        SoundManager_Script first = Manager;
        // Starts the menu clip explicitly, so the reloads below have a known clip on the music
        // channel that they could disturb.
        first.playMusic_Sound(first.mmSound, 1f);
        for (int visit = 0; visit < 2; visit++)
        {
            // Each load brings the menu scene in again while the first manager is still alive. The
            // two frames give a second manager time to appear and be destroyed before the living
            // ones are counted.
            f.Host.Scenes.LoadNow(MenuScene.Name);
            f.StepFrames(2);
        }
        Assert.Same(first, Assert.Single(Living(f.Host)));
        Assert.Same(first, SoundManager_Script._instance);
        Assert.Same(first.mmSound, first.Music!.Clip);
        Assert.True(first.Music.IsPlaying);
        // The level scene is served by the same manager: the menu's survives, the level makes none of its own.
        f.StartLevel(1);
        f.StepFrames(2);
        Assert.Same(first, Assert.Single(Living(f.Host)));
        Assert.Same(first.gpSound, first.Music.Clip);
    }

    [Fact]
    public void The_channels_are_children_0_2_and_3_and_each_plays_on_its_own()
    {
        using var f = new LevelFixture();
        f.Host.Scenes.LoadNow(MenuScene.Name);
        SoundManager_Script m = Manager;
        // Ties each channel property to its child by index. Reordering or inserting children under
        // the manager would make a property point at the wrong audio source, and these three
        // checks would catch it.
        Assert.Same(m.Music, m.Transform.GetChild(SoundManager_Script.MusicChild).SceneObject.GetComponent<AudioSource>());
        Assert.Same(m.Effects, m.Transform.GetChild(SoundManager_Script.EffectsChild).SceneObject.GetComponent<AudioSource>());
        Assert.Same(m.Result, m.Transform.GetChild(SoundManager_Script.ResultChild).SceneObject.GetComponent<AudioSource>());
        m.playMusic_Sound(m.gpSound, 0.75f);
        m.otherSfx_Sounds(m.robotExplosion, false);
        m.levelFail_Or_CompleteSound(m.levelComplete);
        // All three must sound at once, which fails if starting one channel stops or reuses
        // another.
        Assert.True(m.Music!.IsPlaying && m.Effects!.IsPlaying && m.Result!.IsPlaying);
        Assert.Equal(0.75f, m.Music.Volume);
        m.Stop_levelFail_Or_CompleteSound();
        m.otherSfx_SoundsStop();
        // Negating the "or" demands that both channels are silent. The music check after it shows
        // that the two stop calls leave the third channel running.
        Assert.False(m.Result.IsPlaying || m.Effects.IsPlaying);
        Assert.True(m.Music.IsPlaying);
        // No clip: the effects channel falls silent rather than playing the one it had.
        m.otherSfx_Sounds(m.buttonClick, false);
        m.otherSfx_Sounds(null, false);
        Assert.False(m.Effects.IsPlaying);
    }

    [Fact]
    public void The_master_slider_at_0_3_is_the_listener_volume_of_the_next_run()
    {
        // The random part gives the test a folder of its own, so no earlier run's saved volumes
        // can be read as this one's.
        string folder = Path.Combine(Path.GetTempPath(), "ic-sound-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The block ends the first run before the second opens the same folder. The volumes
            // can then reach the second run only through what was saved there.
            using (var first = new LevelFixture(folder))
            {
                first.Host.Scenes.LoadNow(MenuScene.Name);
                Slider volume = NewSlider(first.Host, "Volume"), music = NewSlider(first.Host, "Music");
                Manager.AttachSliders(volume, music);
                // With nothing saved in the new folder, attaching puts the slider at full volume.
                Assert.Equal(1f, volume.Value);
                volume.Value = 0.3f;
                music.Value = 0.6f;
                Assert.Equal(0.3f, AudioListener.Volume);
                Assert.Equal(0.6f, Manager.Music!.Volume);
                Assert.Equal(0.3f, Prefs.GetFloat(PrefKeys.savedVolume));
            }
            using var next = new LevelFixture(folder);
            // The listener volume is static, so this rules out a 0.3 left over from the first run.
            // The 0.3 checked after AttachSliders therefore comes from the saved value.
            Assert.Equal(1f, AudioListener.Volume);
            next.Host.Scenes.LoadNow(MenuScene.Name);
            Slider v2 = NewSlider(next.Host, "Volume"), m2 = NewSlider(next.Host, "Music");
            Manager.AttachSliders(v2, m2);
            Assert.Equal(0.3f, AudioListener.Volume);
            Assert.Equal(0.3f, v2.Value);
            Assert.Equal(0.6f, m2.Value);
        }
        finally
        {
            // The second fixture belongs to the try block and is disposed before this runs, so the
            // folder is no longer in use by either run when it goes.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Each_menu_visit_hands_the_volumes_to_its_own_sliders_and_lets_the_old_ones_go()
    {
        using var f = new LevelFixture();
        f.Host.Scenes.LoadNow(MenuScene.Name);
        Slider oldVolume = NewSlider(f.Host, "Old volume"), oldMusic = NewSlider(f.Host, "Old music");
        Manager.AttachSliders(oldVolume, oldMusic);
        Slider volume = NewSlider(f.Host, "Volume"), music = NewSlider(f.Host, "Music");
        Manager.AttachSliders(volume, music);
        // Moving the replaced sliders must have no effect. If the manager still listened to them,
        // the listener volume would become 0.2 and the saved music volume 0.1.
        oldVolume.Value = 0.2f;
        oldMusic.Value = 0.1f;
        Assert.Equal(1f, AudioListener.Volume);
        // The fallback of -1 would show if nothing were stored, so reading 1 proves that a music
        // volume was saved and that the old slider did not overwrite it.
        Assert.Equal(1f, Prefs.GetFloat(PrefKeys.savedMusicVolume, -1f));
        music.Value = 0.4f;
        Assert.Equal(0.4f, Prefs.GetFloat(PrefKeys.savedMusicVolume));
        Assert.Same(volume, Manager.volumeSilder);
    }

    [Fact]
    public void A_click_during_the_brake_loop_takes_its_place_and_loops_until_the_next_effect()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        SoundManager_Script m = Manager;
        // Pressing the brake starts the looping brake sound on the effects channel, the state that
        // the click then interrupts.
        d._hud!.applyBrakes_Down();
        AudioSource fx = m.Effects!;
        Assert.Same(m.trainBrake, fx.Clip);
        Assert.True(fx.Loop && fx.IsPlaying);
        m.buttonClickSound();
        Assert.Same(m.buttonClick, fx.Clip);
        // Five clip lengths are well past the end of a single play. The channel is still sounding
        // only because the click inherited the loop flag that the brake had set.
        f.StepSeconds(m.buttonClick!.Length * 5);
        Assert.True(fx.IsPlaying && fx.Loop, "the click goes on looping");
        Assert.Same(m.gpSound, m.Music!.Clip);
        Assert.True(m.Music.IsPlaying, "the music is not touched");
        // Releasing the brake stops the channel although it now holds the click, and clears the
        // loop flag so the next effect does not inherit it.
        d._hud.applyBrakes_Up();
        Assert.False(fx.IsPlaying);
        Assert.False(fx.Loop);
    }

    [Fact]
    public void A_level_has_its_music_and_resume_starts_it_again_from_the_beginning()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(2);
        SoundManager_Script m = Manager;
        AudioSource music = m.Music!;
        Assert.Same(m.gpSound, music.Clip);
        Assert.Equal(0.75f, music.Volume);
        f.StepSeconds(1.5);
        // The range leaves 0.1 s either side of the 1.5 s stepped, since playback moves in whole
        // frames.
        Assert.InRange(music.Time, 1.4f, 1.6f);
        d.pause_game_play();
        Assert.False(music.IsPlaying);
        d.resume_game_play();
        Assert.True(music.IsPlaying);
        // Exactly zero, not about 1.5: resuming plays the clip anew instead of continuing from the
        // paused position.
        Assert.Equal(0f, music.Time);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_outcome_stops_the_music_and_plays_its_jingle(bool complete)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        SoundManager_Script m = Manager;
        if (complete)
        {
            d.level_complete_dailoug();
        }
        else
        {
            d.level_fail_dailoug();
        }
        Assert.False(m.Music!.IsPlaying);
        Assert.Same(complete ? m.levelComplete : m.levelFail, m.Result!.Clip);
        Assert.True(m.Result.IsPlaying);
        // Time stands still under the dialog; the jingle plays on in real time and stops at its end.
        f.StepSeconds(m.Result.Clip!.Length + 0.1);
        Assert.False(m.Result.IsPlaying);
    }

    [Fact]
    public void The_jet_loops_while_the_robot_flies_and_stops_when_it_lands()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        // The waits and calls up to the transform have to keep this order: the level's dialog is
        // confirmed first, then the robot transformation is started and given 3 s before flying is
        // tried.
        f.StepSeconds(4.1);
        d.Ok_dailoug_pressed();
        f.StepSeconds(3.6);
        d.transformButton_Initialized();
        f.StepSeconds(3);
        AudioSource fx = Manager.Effects!;
        // One method both takes off and lands, so calls one and three start the flight and calls
        // two and four end it.
        d.changeFly_Mode();
        Assert.Same(Manager.flyingSound, fx.Clip);
        Assert.True(fx.IsPlaying && fx.Loop);
        d.changeFly_Mode();
        Assert.False(fx.IsPlaying);
        // A landing after another effect took the channel leaves that effect alone.
        d.changeFly_Mode();
        Manager.otherSfx_Sounds(Manager.robotExplosion, false);
        d.changeFly_Mode();
        Assert.True(fx.IsPlaying);
        Assert.Same(Manager.robotExplosion, fx.Clip);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_enemy_with_a_death_sound_explodes_on_the_effects_channel(bool deathSound)
    {
        using var f = new LevelFixture();
        f.StartLevel(3);
        f.StepFrames(1);
        NPCHealth enemy = f.Host.Objects.FindAllComponents<NPCHealth>().First();
        // Set before the damage, because the death it causes is what reads the flag. A damage of
        // 1,000,000 is meant to kill in one hit.
        enemy.deathSound = deathSound;
        ((INPCDamage)enemy).ApplyDamage(1e6f, System.Numerics.Vector3.Zero, System.Numerics.Vector3.Zero, null, true, false, null, System.Numerics.Vector3.Zero);
        AudioSource fx = Manager.Effects!;
        // With the flag off, this only demands that the explosion is not what plays; another
        // effect on the channel would still pass.
        Assert.Equal(deathSound, fx.IsPlaying && fx.Clip == Manager.robotExplosion);
        Assert.False(fx.Loop);
    }

    [Fact]
    public void The_manager_carries_every_clip_the_game_plays_through_it()
    {
        using var f = new LevelFixture();
        f.Host.Scenes.LoadNow(MenuScene.Name);
        SoundManager_Script m = Manager;
        AudioClip?[] clips =
        {
            m.mmSound, m.gpSound, m.buttonClick, m.levelFail, m.levelComplete, m.explosion, m.trainBrake, m.miniGunSound,
            m.rocketLauncherSound, m.flyingSound, m.robotFiringSound, m.robotExplosion,
        };
        // The null test comes first, so a missing clip fails the assertion instead of throwing on
        // FrameCount. The length and loudness floors reject a clip that exists but is nearly empty
        // or silent.
        Assert.All(clips, c => Assert.True(c != null && c.FrameCount > 1000 && Engine.Testing.Signal.Rms(c.Samples) > 0.01f, c?.Name));
        // Names are compared in sequence, so two clips swapped between fields fail even though
        // both are present.
        Assert.Equal(new[] { Sounds.mmSound, Sounds.gpSound, Sounds.buttonClick, Sounds.levelFail, Sounds.levelComplete, Sounds.explosion,
            Sounds.trainBrake, Sounds.miniGunSound, Sounds.rocketLauncherSound, Sounds.flyingSound, Sounds.robotFiringSound, Sounds.robotExplosion },
            clips.Select(c => c!.Name));
        // ClipNames must list the names in this same order; a new clip needs its place in both
        // lists.
        Assert.Equal(SoundManager_Script.ClipNames, clips.Select(c => c!.Name));
    }
}
