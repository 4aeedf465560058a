/*
 * Checks the reward offers and small panels by tapping their buttons and stepping the engine by
 * hand, then reading coins, health, panel state and logged lines. The level tests start a real
 * level through a shared helper and take the offers from RewardOffers.Last; the others build just
 * the scene objects they need. The bridge is a static that each test using it replaces before
 * acting. With TestMode on a reward is granted within the tap, and with it off an interlude of
 * about three seconds comes first, so those tests must step time or skip it.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Publisher;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests.Publisher;

public class RewardPanelTests
{
    /// <summary>
    /// Installs the bridge before the level starts, then runs five seconds of it. The caller owns
    /// the returned fixture and must dispose it.
    /// </summary>
    private static (LevelFixture F, DesktopPublisherBridge Bridge, Gameplay_Script_Handler Driver) Level(int level, bool testMode)
    {
        var f = new LevelFixture();
        var bridge = new DesktopPublisherBridge { TestMode = testMode };
        PublisherBridge.Current = bridge;
        Gameplay_Script_Handler d = f.StartLevel(level);
        f.StepSeconds(5);
        return (f, bridge, d);
    }

    /// <summary>
    /// Both ways of granting must end alike, with 200 + 500 = 700 coins and the same level started
    /// afresh.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Revive_closes_its_panel_at_the_tap_then_grants_500_coins_and_restarts(bool testMode)
    {
        (LevelFixture f, DesktopPublisherBridge bridge, Gameplay_Script_Handler d) = Level(4, testMode);
        using (f)
        {
            Prefs.SetInt(PrefKeys.Coins, 200);
            d.level_fail_dailoug();
            f.StepFrames(1);
            RewardOffers.Offers offers = RewardOffers.Last!;
            Assert.True(offers.Revive.SceneObject.ActiveInHierarchy);
            offers.Revive.fuHuoBtn!.OnClick.Invoke();
            // Checked with no frame stepped since the tap, so the panel has to close in the click
            // itself and not when the reward arrives.
            Assert.False(offers.Revive.SceneObject.ActiveSelf);
            Assert.Contains("openVideo", f.Lines);
            if (!testMode)
            {
                // The desktop's interlude first: nothing granted while it shows, in frozen level time.
                Assert.True(offers.Interlude.Playing);
                Assert.True(offers.Interlude.dialog!.ActiveInHierarchy);
                Assert.Contains("changeState7", f.Lines);
                // Together with the 0.6 s below this brackets the grant: not yet at 2.5 s, done by
                // 3.1 s.
                f.Host.StepSeconds(2.5);
                Assert.Equal(200, Prefs.GetInt(PrefKeys.Coins));
                Assert.Same(d, Gameplay_Script_Handler.gsh);
                f.Host.StepSeconds(0.6);
            }
            // In test mode no time has been stepped since the tap, so the coins must already be
            // there.
            Assert.Equal(700, Prefs.GetInt(PrefKeys.Coins));
            f.StepFrames(1);
            // A new driver instance shows that the level was really started again, and the
            // selected level still being 4 shows that it did not move on.
            Assert.NotSame(d, Gameplay_Script_Handler.gsh);
            Assert.Equal(4, Prefs.GetInt(PrefKeys.Selected_level));
            // A frozen time scale carried over from the interlude would leave the new level
            // standing still.
            Assert.Equal(1f, Time.TimeScale);
        }
    }

    /// <summary>
    /// Unlike the revive panel, which closes at the tap, this one must stay until the grant.
    /// </summary>
    [Fact]
    public void Bonus_grants_1000_coins_closes_its_panel_and_goes_on_to_the_next_level_when_skipped()
    {
        (LevelFixture f, DesktopPublisherBridge _, Gameplay_Script_Handler d) = Level(4, testMode: false);
        using (f)
        {
            Prefs.SetInt(PrefKeys.Coins, 50);
            d.level_complete_dailoug();
            f.StepFrames(1);
            RewardOffers.Offers offers = RewardOffers.Last!;
            offers.Bonus.resBtn!.OnClick.Invoke();
            // The panel stays up until the reward has run.
            Assert.True(offers.Bonus.SceneObject.ActiveSelf);
            // Skipping runs the reward at once: the checks that follow step no frames.
            offers.Interlude.Skip();
            // The 50 coins set above plus 1000.
            Assert.Equal(1050, Prefs.GetInt(PrefKeys.Coins));
            Assert.False(offers.Bonus.SceneObject.ActiveSelf);
            Assert.Equal(5, Prefs.GetInt(PrefKeys.Selected_level));
            Assert.Contains("3333", f.Lines);
        }
    }

    /// <summary>
    /// The repair adds 1000 health, up to the total, but fills the bar completely whatever the real
    /// share is.
    /// </summary>
    [Fact]
    public void Repair_shows_a_full_bar_until_the_next_hit_draws_the_real_health()
    {
        (LevelFixture f, DesktopPublisherBridge _, Gameplay_Script_Handler _) = Level(4, testMode: true);
        using (f)
        {
            RewardOffers.Offers offers = RewardOffers.Last!;
            // The robot's controls are up once the train has turned into the robot.
            offers.Repair.Transform.Parent!.SceneObject.SetActive(true);
            f.StepFrames(1);
            Assert.True(offers.Repair.SceneObject.ActiveInHierarchy);
            HeroControllerExtension hero = offers.Repair.heroHP!.GetComponent<HeroControllerExtension>()!;
            (hero.healthLeft, hero.totalHealth) = (300f, 3000f);
            // Draws the bar from 300 of 3000 first, so that the full bar checked below is the work
            // of the tap.
            hero.updateHealthBar();
            offers.Repair.btn!.OnClick.Invoke();
            Assert.Equal(1300f, hero.healthLeft);
            // The real share is 1300 / 3000, about 0.433, yet the bar reads full.
            Assert.Equal(1f, hero.playerSliderHealth!.FillAmount);
            hero.ApplyDamage(1f);
            // The hit redraws the bar from real values: 1299 / 3000 = 0.433.
            Assert.Equal(0.433f, hero.playerSliderHealth.FillAmount, 0.001f);
            // Near the top it is capped at the total.
            hero.healthLeft = 2500f;
            offers.Repair.btn.OnClick.Invoke();
            // 2500 + 1000 would be 3500, so the total of 3000 is the limit.
            Assert.Equal(3000f, hero.healthLeft);
        }
    }

    /// <summary>
    /// A repair taken mid-fight: play stands still while the interlude shows (so the robot is not killed before its
    /// repair arrives), and goes on at its old pace once the repair is granted.
    /// </summary>
    [Fact]
    public void Play_stands_still_while_the_reward_interlude_shows_and_goes_on_after()
    {
        (LevelFixture f, DesktopPublisherBridge _, Gameplay_Script_Handler d) = Level(4, testMode: false);
        using (f)
        {
            d.Ok_dailoug_pressed();
            f.StepSeconds(0.5);
            d.transformButton_Initialized();
            // Waits out the whole transformation clip and half a second more, since the repair
            // offer shows only once the robot is there.
            f.StepSeconds(d.ConverterClipLength(Assets.ConverterClips.IntoRobot) + 0.5);
            RewardOffers.Offers offers = RewardOffers.Last!;
            Assert.True(offers.Repair.SceneObject.ActiveInHierarchy, "the repair offer shows");
            f.StepFrames(2);
            HeroControllerExtension hero = offers.Repair.heroHP!.GetComponent<HeroControllerExtension>()!;
            (hero.healthLeft, hero.totalHealth) = (300f, 1000f);
            // Remembered rather than taken as 1, because the level may run faster; the same value
            // must come back after the interlude.
            float before = Time.TimeScale;
            Assert.True(before >= 1f);

            offers.Repair.btn!.OnClick.Invoke();
            Assert.True(offers.Interlude.Playing);
            double gameTime = Time.TimeSinceStart;
            f.StepSeconds(1.5);
            Assert.True(offers.Interlude.Playing);
            // Game time may creep by less than 0.01 s while 1.5 s are stepped, which tells a true
            // freeze from a mere slowdown.
            Assert.True(Time.TimeSinceStart - gameTime < 0.01, $"play went on by {Time.TimeSinceStart - gameTime} s during the interlude");
            Assert.False(PlayInput.Open);
            Assert.Equal(300f, hero.healthLeft);

            // Brings the total to 3.5 s, past the end of the interlude.
            f.StepSeconds(2);
            Assert.False(offers.Interlude.Playing);
            // 300 + 1000 is capped at the total of 1000.
            Assert.Equal(1000f, hero.healthLeft);
            Assert.Equal(before, Time.TimeScale);
        }
    }

    /// <summary>
    /// Needs no level: an interlude on a bare canvas and a bridge are enough. The second offer
    /// replaces the waiting reward instead of queueing behind it.
    /// </summary>
    [Fact]
    public void Two_offers_taken_before_the_reward_comes_keep_the_later_and_run_it_once()
    {
        using var f = new LevelFixture();
        var bridge = new DesktopPublisherBridge();
        PublisherBridge.Current = bridge;
        var canvas = new SceneObject(f.Host, "Canvas");
        canvas.AddComponent<Canvas>();
        RewardInterlude interlude = RewardInterlude.Build(f.Host, canvas.Transform);
        var ran = new List<string>();
        bridge.openVideo(() => ran.Add("first"));
        f.Host.StepSeconds(1);
        bridge.openVideo(() => ran.Add("second"));
        Assert.Empty(ran);
        // The countdown is not started again by the second offer.
        f.Host.StepSeconds(2.1);
        // By now 3.1 s have passed since the first offer but only 2.1 s since the second, so a
        // restarted countdown would not have granted anything yet.
        Assert.Equal(new[] { "second" }, ran);
        Assert.False(interlude.Playing);
        // Long enough for another full countdown, to show that neither reward runs later.
        f.Host.StepSeconds(5);
        Assert.Equal(new[] { "second" }, ran);
        // Both offers reach the log, but the interlude is announced once.
        Assert.Equal(2, f.Lines.Count(l => l == "openVideo"));
        Assert.Single(f.Lines, l => l == "changeState7");
    }

    [Fact]
    public void The_complete_panel_shows_its_screen_in_the_frame_the_first_four_robots_are_gone()
    {
        using var f = new LevelFixture();
        var screen = new SceneObject(f.Host, "Complete");
        screen.SetActive(false);
        // Five robots, of which the last stays active to the end; if it counted, the screen would
        // never show.
        SceneObject[] robots = Enumerable.Range(0, 5).Select(i => new SceneObject(f.Host, "robot " + i)).ToArray();
        var holder = new SceneObject(f.Host, "Watcher");
        CompletePanel panel = holder.AddComponent<CompletePanel>();
        panel.LevelCompleteScreen = screen;
        panel.x_robots = robots;
        f.StepFrames(1);
        for (int i = 0; i < 3; i++)
        {
            robots[i].SetActive(false);
        }
        // Three of the four watched robots are gone, and the screen must stay hidden even when the
        // panel gets more than one frame to react.
        f.StepFrames(2);
        Assert.False(screen.ActiveSelf);
        // The fifth is not watched.
        robots[3].SetActive(false);
        // A single step, because the screen has to appear in that very frame.
        f.StepFrames(1);
        Assert.True(screen.ActiveSelf);
    }

    [Fact]
    public void The_small_panels_show_hide_and_tell_the_bridge_as_they_should()
    {
        using var f = new LevelFixture();
        var bridge = new DesktopPublisherBridge();
        PublisherBridge.Current = bridge;
        var shown = new SceneObject(f.Host, "Shown");
        shown.SetActive(false);
        var holder = new SceneObject(f.Host, "Holder");
        ShowMePanel showMe = holder.AddComponent<ShowMePanel>();
        showMe.obj = shown;
        showMe.ShowPanel();
        Assert.True(shown.ActiveSelf);
        // Hidden again so that the next panel has to show it by itself.
        shown.SetActive(false);
        PlayBtnPanel play = holder.AddComponent<PlayBtnPanel>();
        play.obj = shown;
        play.DevelopmentBtn();
        Assert.True(shown.ActiveSelf);

        var dialog = new SceneObject(f.Host, "Dialog");
        var closeBtn = new SceneObject(f.Host, "Close").AddComponent<Button>();
        var trueBtn = new SceneObject(f.Host, "True").AddComponent<Button>();
        LevelTruePanel truePanel = dialog.AddComponent<LevelTruePanel>();
        (truePanel.closeBtn, truePanel.trueBtn) = (closeBtn, trueBtn);
        f.StepFrames(1);
        // The dialog was active when the panel was added, so it is the panel that hides it within
        // its first frame.
        Assert.False(dialog.ActiveSelf);
        // Either button must close the dialog, also after it has been opened, closed and opened
        // again.
        foreach (Button b in new[] { closeBtn, trueBtn })
        {
            dialog.SetActive(true);
            dialog.SetActive(false);
            dialog.SetActive(true);
            b.OnClick.Invoke();
            Assert.False(dialog.ActiveSelf);
        }

        var wuchuButton = new SceneObject(f.Host, "Wuchu");
        // Kept inactive while the components are added, so that btn is assigned before the object
        // becomes active.
        wuchuButton.SetActive(false);
        Button btn = wuchuButton.AddComponent<Button>();
        wuchuButton.AddComponent<Wuchu>().btn = btn;
        wuchuButton.SetActive(true);
        f.StepFrames(1);
        btn.OnClick.Invoke();
        bridge.TestMode = true;
        btn.OnClick.Invoke();
        // The two taps, one in each mode, must log these lines once each and in this order; other
        // log lines are filtered out.
        Assert.Equal(new[] { "changeState8", "wuchu" }, f.Lines.Where(l => l is "changeState8" or "wuchu"));
        // Only one notice may come from the two taps.
        Assert.Equal(new[] { (8, (string?)null) }, bridge.Notices);
    }
}
