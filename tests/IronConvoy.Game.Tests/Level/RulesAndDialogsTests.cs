/*
 * Checks what ends a level and what follows: the enemy count reaching zero, completion, failure,
 * the rating offer, pausing, and the move to the next level or the menu. Tests act on
 * Gameplay_Script_Handler by setting its counters and flags or calling its methods, or they click
 * the buttons held by LevelScene.Last, and step frames where the driver has to react. Results are
 * read from the active dialogs, the notices and log lines the fixture collects, the time scale and
 * the stored preferences. Preferences a level depends on are written before StartLevel, and after
 * a scene load the current driver is f.Driver, not the one StartLevel returned.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Content;
using IronConvoy.Game.Level;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Tests.Level;

public class RulesAndDialogsTests
{
    [Theory]
    [InlineData(6, "complete")]
    [InlineData(8, "complete")]
    [InlineData(12, "complete")]
    [InlineData(14, "complete")]
    [InlineData(1, "secondary 0")]
    [InlineData(2, "secondary 1")]
    [InlineData(3, "nothing")]
    [InlineData(4, "nothing")]
    [InlineData(5, "nothing")]
    [InlineData(7, "nothing")]
    [InlineData(9, "nothing")]
    [InlineData(10, "nothing")]
    [InlineData(11, "nothing")]
    [InlineData(13, "nothing")]
    [InlineData(15, "nothing")]
    [InlineData(16, "nothing")]
    public void No_enemies_left_fires_the_level_rule_once(int level, string outcome)
    {
        // The content lint judges which levels can be won without a goal zone by the same rule.
        LevelWin winBy = LevelContent.Load(level).Setup.WinBy;
        // The table and the level content must agree in both directions: level 2 opens a secondary
        // dialog, yet like the "nothing" levels it may be neither Clearing nor ClearingThenOk.
        Assert.Equal(outcome == "complete", winBy == LevelWin.Clearing);
        Assert.Equal(outcome == "secondary 0", winBy == LevelWin.ClearingThenOk);

        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        f.StepFrames(1);
        // Level 1 has sentries of its own: the rule waits for the last of them.
        d.totalNumber_OfEnemies_InLevel = 0;
        // The driver notices the zero during a frame, so setting the count alone changes nothing.
        f.StepFrames(1);
        // The flag is raised in all the listed levels, even where the outcome is "nothing": it
        // says that the rule has run, not that the level was won.
        Assert.True(d.onceLevelCompleteCall);
        bool completes = outcome == "complete";
        // A completing level hides the pause button at once, about two seconds before the
        // completion event itself.
        Assert.Equal(!completes, d.pauseButton!.ActiveSelf);
        Assert.Equal(outcome.StartsWith("secondary"), d.objective_dailoug_sec!.ActiveSelf);
        if (outcome.StartsWith("secondary"))
        {
            // The last character of the outcome picks the text: "secondary 0" expects index 0 and
            // "secondary 1" index 1.
            Assert.Equal(d.secondaryText[outcome.EndsWith('0') ? 0 : 1], Gameplay_Script_Handler.DialogLabel(d.objective_dailoug_sec)!.Value);
        }
        // 1.9 and then 2.1 seconds bracket the two-second delay before completion.
        f.StepSeconds(1.9);
        Assert.False(d.level_complete_or_fail_event);
        f.StepSeconds(0.2);
        Assert.Equal(completes, d.level_complete_or_fail_event);

        // Once only: a count that comes back and falls to zero again does nothing more.
        d.objective_dailoug_sec.SetActive(false);
        // The secondary dialog was just closed by hand, so a rule that fired again would show by
        // reopening it.
        d.totalNumber_OfEnemies_InLevel = 3;
        f.StepFrames(2);
        d.totalNumber_OfEnemies_InLevel = 0;
        f.StepFrames(2);
        Assert.False(d.objective_dailoug_sec.ActiveSelf);
    }

    [Fact]
    public void Living_enemies_hold_the_rule_until_the_last_one_dies()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(8);
        // Level 8 is won by clearing. Both the waiting and the firing fall inside the four seconds
        // of loading, so the rule does not depend on the loading screen having closed.
        d.totalNumber_OfEnemies_InLevel = 2;
        f.StepSeconds(3);
        Assert.False(d.onceLevelCompleteCall);
        d.totalNumber_OfEnemies_InLevel = 0;
        f.StepFrames(1);
        Assert.True(d.onceLevelCompleteCall);
    }

    /// <summary>Text found in the label, its Chinese, and the English written back (the trailing blank of one text is dropped).</summary>
    public static TheoryData<string, string, string> Translations => new()
    {
        { "Transport military equipment on your cargo train! Defend against the attack if needed.", "用货运列车运输军事装备！注意敌人，抵御攻击",
            "Transport military equipment on your cargo train! Defend against the attack if needed." },
        { "Military equipment are your responsibility. Fight against the evil powers if needed ", "保护军事装备是你的责任。必要时与邪恶势力作战",
            "Military equipment are your responsibility. Fight against the evil powers if needed" },
        { "Begin the train transformation drive! You might find yourself under attack.", "开始列车改造行动吧！敌人即将对你发起攻击。",
            "Begin the train transformation drive! You might find yourself under attack." },
        { "Begin the train ride. Transportation won't be easy inbetween the enemy areas", "开始乘坐火车。敌区之间的通行不会很容易",
            "Begin the train ride. Transportation won't be easy inbetween the enemy areas" },
        { "While you ride the train, it won't be easy to cross before you transform", "火车状态时，会受到攻击，请变身后击败敌人",
            "While you ride the train, it won't be easy to cross before you transform" },
        { "Military equipment are your responsibility. Fight against the evil powers if needed", "保护军事装备是你的责任。必要时与邪恶势力作战",
            "Military equipment are your responsibility. Fight against the evil powers if needed" },
        // Not in the table: left as it is in either language.
        { "Begin the train ride.", "Begin the train ride.", "Begin the train ride." },
    };

    [Theory]
    [MemberData(nameof(Translations))]
    public void Objective_texts_show_in_the_stored_language(string found, string chinese, string english)
    {
        // Only "zh" expects the Chinese column; the other stored values expect the English one.
        foreach (string lang in new[] { "zh", "en", "" })
        {
            using var f = new LevelFixture();
            Prefs.SetString(PrefKeys.lang, lang);
            Gameplay_Script_Handler d = f.StartLevel(9);
            // The text is written after the level has started, so it is the frame update that must
            // find and translate it, not the setup.
            d.text!.Value = found;
            f.StepFrames(1);
            Assert.Equal(lang == "zh" ? chinese : english, d.text.Value);
        }
    }

    [Fact]
    public void The_second_label_is_translated_in_Chinese_and_reopens_the_secondary_dialog_in_English()
    {
        using (var f = new LevelFixture())
        {
            // The language is stored before the level starts, as the first half needs Chinese; the
            // second half stores none and expects English.
            Prefs.SetString(PrefKeys.lang, "zh");
            Gameplay_Script_Handler d = f.StartLevel(9);
            d.text2!.Value = Gameplay_Script_Handler.SecondaryBack;
            f.StepFrames(1);
            Assert.Equal("回到火车上，变换姿势，连接自己", d.text2.Value);
        }
        using (var f = new LevelFixture())
        {
            Gameplay_Script_Handler d = f.StartLevel(9);
            // The new label is not part of the secondary dialog, so the text found in the dialog's
            // own label below must have been put there by the driver.
            d.text2 = new SceneObject(f.Host, "Label").AddComponent<Text>();
            d.text2.Value = Gameplay_Script_Handler.SecondaryDone;
            f.StepFrames(1);
            Assert.True(d.objective_dailoug_sec!.ActiveSelf);
            Assert.Equal(Gameplay_Script_Handler.SecondaryDone, Gameplay_Script_Handler.DialogLabel(d.objective_dailoug_sec)!.Value);
        }
    }

    [Fact]
    public void Completing_and_failing_in_one_frame_shows_only_the_completion()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        // Steps past the four seconds of loading, so that its notice has arrived and can be
        // cleared; what remains in the list afterwards comes from the result alone.
        f.StepSeconds(4.1);
        f.Bridge.Notices.Clear();
        // Both requests are raised before a single frame, which forces the driver to choose.
        // Completion wins, and the failure request is dropped with it rather than kept for a later
        // frame.
        d.level_complete_test = true;
        d.level_fail_test = true;
        f.StepFrames(1);

        Assert.True(d.level_complete!.ActiveSelf);
        Assert.False(d.level_fail!.ActiveSelf);
        Assert.False(d.level_complete_test || d.level_fail_test);
        // One notice and one advert line show that the outcome was handled once, not once per
        // request.
        Assert.Equal(new[] { 6 }, f.Bridge.Notices);
        Assert.Equal(Gameplay_Script_Handler.FrozenTimeScale, Time.TimeScale);
        Assert.Single(f.Lines, l => l == "Interstitial Call Sent Now Show Ad = Gameplay(Fail/Complete) Interstitial");
    }

    [Theory]
    [InlineData(5, 5, 6)]
    [InlineData(2, 5, 5)]
    [InlineData(7, 5, 5)]
    [InlineData(1, null, 2)]
    public void Completion_unlocks_the_next_level_only_from_the_frontier(int level, int? unlockBefore, int unlockAfter)
    {
        using var f = new LevelFixture();
        // A null leaves the preference unwritten, so reading it falls back to 1 and level 1 counts
        // as the frontier.
        if (unlockBefore is int u)
        {
            Prefs.SetInt(PrefKeys.unlockLevel, u);
        }
        Gameplay_Script_Handler d = f.StartLevel(level);
        // Nothing may be pending yet, or the rumble found after completion could have come from
        // starting the level.
        Assert.Null(Input.State.PendingRumble);
        d.level_complete_dailoug();
        // With 5 unlocked, completing 5 gives 6, while completing 2, below the frontier, or 7,
        // above it, leaves 5.
        Assert.Equal(unlockAfter, Prefs.GetInt(PrefKeys.unlockLevel, 1));
        // The outcome buzzes the device once, at full strength for the default length.
        Assert.Equal((1f, 0.3f), Input.State.PendingRumble);
    }

    [Fact]
    public void Failure_shows_its_dialog_and_freezes_time()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        d.level_fail_dailoug();
        // Completion called after failure must have no effect: the first outcome stands, with one
        // notice and no completion dialog.
        d.level_complete_dailoug();
        Assert.True(d.level_fail!.ActiveSelf);
        Assert.False(d.level_complete!.ActiveSelf);
        Assert.False(d.pauseButton!.ActiveSelf);
        Assert.Equal(Gameplay_Script_Handler.FrozenTimeScale, Time.TimeScale);
        Assert.Equal(new[] { 6 }, f.Bridge.Notices);
        Assert.Equal(1, Prefs.GetInt(PrefKeys.unlockLevel, 1));
    }

    [Theory]
    [InlineData(4, 5)]
    [InlineData(15, 16)]
    public void Next_below_the_last_level_reloads_the_scene_one_level_on(int level, int next)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(level);
        d.level_complete_dailoug();
        // Goes through the button, so its wiring to the driver is tested along with the rule.
        LevelScene.Last!.Next.OnClick.Invoke();
        // The choice is stored at the click, but the scene is replaced only in the next step.
        // After that step d belongs to the scene that was left, which is why the later checks read
        // f.Driver.
        Assert.Equal(next, Prefs.GetInt(PrefKeys.Selected_level));
        Assert.Contains("3333", f.Lines);
        f.StepFrames(1);
        Assert.Equal(LevelScene.Name, f.Host.Scenes.ActiveName);
        Assert.NotSame(d, Gameplay_Script_Handler.gsh);
        Assert.Equal(next, f.Driver.selectedLevel_Prefs);
        // Completion had frozen time, so the new level has to bring the scale back to 1.
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void Next_on_the_last_level_goes_to_the_menu_with_the_return_marker()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(16);
        d.next_button_pressed();
        // The selection stays at 16 instead of moving on to 17, and the marker is stored before
        // the menu loads.
        Assert.Equal(16, Prefs.GetInt(PrefKeys.Selected_level));
        Assert.Equal("Yes", Prefs.GetString(PrefKeys.Coming_From_GP));
        Assert.Equal(0, Prefs.GetInt(PrefKeys.ChartBoastPart));
        f.StepFrames(1);
        Assert.Equal(MenuScene.BuildIndex, f.Host.Scenes.ActiveIndex);
    }

    [Theory]
    [InlineData(16, "en", "CAMPAIGN COMPLETE", "MISSION COMPLETE")]
    [InlineData(16, "zh", "战役胜利", "任务完成")]
    [InlineData(15, "en", "MISSION COMPLETE", "CAMPAIGN COMPLETE")]
    [InlineData(4, "en", "MISSION COMPLETE", "CAMPAIGN COMPLETE")]
    [InlineData(4, "zh", "任务完成", "战役胜利")]
    public void Only_the_last_level_completes_into_the_end_of_the_campaign(int level, string lang, string shown, string notShown)
    {
        using var f = new LevelFixture();
        Prefs.SetString(PrefKeys.lang, lang);
        Gameplay_Script_Handler d = f.StartLevel(level);
        // The panel is opened directly, because completing through the driver would lead level 15
        // to the convoy panel instead.
        d.level_complete!.SetActive(true);
        f.StepFrames(1);
        string[] words = d.level_complete.GetComponentsInChildren<Text>(true).Select(t => t.Value).ToArray();
        // Both headings are checked, so a panel that shows the two together fails as well.
        Assert.Contains(shown, words);
        Assert.DoesNotContain(notShown, words);
    }

    [Fact]
    public void The_first_completion_of_level_three_offers_the_rating_then_not_now_shows_the_result()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(3);
        d.level_complete_dailoug();
        Assert.True(d.rate_us_dialoug!.ActiveSelf);
        Assert.False(d.level_complete!.ActiveSelf);
        // The result's notice is held back while the rating is open, and is sent only when the
        // result appears.
        Assert.Empty(f.Bridge.Notices);
        // The offer is recorded when it is shown, not when it is answered, so either answer leaves
        // it used up.
        Assert.Equal(1, Prefs.GetInt(PrefKeys.rateDialoug_show));

        // Choosing to rate leaves the dialog open; only "not now" leads on to the result.
        LevelScene.Last!.Rate.OnClick.Invoke();
        Assert.True(d.rate_us_dialoug.ActiveSelf);
        LevelScene.Last.RateNotNow.OnClick.Invoke();
        Assert.False(d.rate_us_dialoug.ActiveSelf);
        Assert.True(d.level_complete.ActiveSelf);
        Assert.Equal(new[] { 6 }, f.Bridge.Notices);

        // Played again: the rating has been offered, so the result shows at once.
        d.restart_game_play();
        f.StepFrames(1);
        // The restart loaded the scene anew, so the call has to go to the new driver; d is the old
        // one.
        f.Driver.level_complete_dailoug();
        Assert.True(f.Driver.level_complete!.ActiveSelf);
        Assert.False(f.Driver.rate_us_dialoug!.ActiveSelf);
    }

    [Fact]
    public void Level_fifteen_completes_into_the_convoy_panel_without_a_notice()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(15);
        d.level_complete_dailoug();
        // Level 15 swaps the usual result for this panel, and the notice 6 that goes with the
        // result is left out too.
        Assert.True(d.gamePlayePanel!.ActiveSelf);
        Assert.False(d.level_complete!.ActiveSelf);
        Assert.Empty(f.Bridge.Notices);
    }

    public static TheoryData<int> EveryLevel()
    {
        var levels = new TheoryData<int>();
        // Counting starts at 0 and stops before LevelObjects, so the range takes in level 0, which
        // the campaign tests leave out.
        for (int n = 0; n < LevelScene.LevelObjects; n++)
        {
            levels.Add(n);
        }
        return levels;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Only_level_fifteen_shows_its_final_checkpoint_and_completes_into_the_convoy_panel(int level)
    {
        using var f = new LevelFixture();
        // The rating offer of level 3's first completion has been seen, so the result itself shows.
        Prefs.SetInt(PrefKeys.rateDialoug_show, 1);
        Gameplay_Script_Handler d = f.StartLevel(level);
        f.StepSeconds(Gameplay_Script_Handler.LoadingSeconds + 0.1);
        // ActiveInHierarchy also takes the parents into account, so a checkpoint that is switched
        // on under an inactive parent counts as hidden.
        Assert.Equal(level == 15, d.level15Obj!.ActiveInHierarchy);
        d.level_complete_dailoug();
        Assert.Equal(level == 15, d.gamePlayePanel!.ActiveSelf);
        Assert.Equal(level != 15, d.level_complete!.ActiveSelf);
    }

    /// <summary>
    /// Taps the back key once: Escape is down for one frame and up for the next. BeginFrame opens a
    /// new input frame between the two, so the release is not mixed with the press.
    /// </summary>
    private static void PressBack(LevelFixture f)
    {
        Input.State.SetKey(Key.Escape, true);
        f.StepFrames(1);
        Input.State.BeginFrame();
        Input.State.SetKey(Key.Escape, false);
        f.StepFrames(1);
    }

    [Fact]
    public void Pause_and_resume_freeze_and_restore_time_and_the_back_key_pauses()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(4);
        f.StepSeconds(Gameplay_Script_Handler.LoadingSeconds + 0.1);
        // Drops the notice sent at the end of loading, so the list below holds only the 5 of the
        // pause.
        f.Bridge.Notices.Clear();
        PressBack(f);
        Assert.True(d.pause_dailoug!.ActiveSelf);
        Assert.Equal(Gameplay_Script_Handler.FrozenTimeScale, Time.TimeScale);
        Assert.Contains("Interstitial Call Sent Now Show Ad = Pause Interstitial", f.Lines);
        Assert.Equal(new[] { 5 }, f.Bridge.Notices);
        d.resume_game_play();
        Assert.False(d.pause_dailoug.ActiveSelf);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Theory]
    [InlineData("loading")]
    [InlineData("completed")]
    [InlineData("failed")]
    public void The_back_key_does_not_pause_under_the_loading_screen_or_over_a_result(string when)
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        f.StepFrames(1);
        // The loading case stays one frame into the level, still under the screen; the other two
        // wait for the screen to close before they bring about their result.
        if (when != "loading")
        {
            f.StepSeconds(Gameplay_Script_Handler.LoadingSeconds + 0.1);
            if (when == "completed")
            {
                d.level_complete_dailoug();
            }
            else
            {
                d.level_fail_dailoug();
            }
        }
        // The scale is remembered rather than assumed, because time is already frozen over a
        // result but not while loading. The key must leave it as it was in either case.
        float scale = Time.TimeScale;
        PressBack(f);
        Assert.False(d.pause_dailoug!.ActiveSelf, when);
        Assert.Equal(scale, Time.TimeScale);
        if (when == "loading")
        {
            // The loading screen still ends on time, and the back key pauses once it has.
            f.StepSeconds(Gameplay_Script_Handler.LoadingSeconds);
            // The frames already stepped plus a full loading time pass the deadline, which they
            // would not if the key had paused the loading.
            Assert.False(d.loadingScreenObject!.ActiveSelf);
            // The same tap now pauses, which shows that it was ignored earlier because of the
            // loading screen and not because the press went unseen.
            PressBack(f);
            Assert.True(d.pause_dailoug.ActiveSelf);
        }
    }

    [Fact]
    public void The_secondary_OK_in_level_one_completes_two_seconds_later()
    {
        using var f = new LevelFixture();
        Gameplay_Script_Handler d = f.StartLevel(1);
        f.StepFrames(1);
        Assert.False(d.objective_dailoug_sec!.ActiveSelf);
        // Clearing level 1 only opens the secondary dialog; the two-second wait for completion
        // starts with its OK.
        d.totalNumber_OfEnemies_InLevel = 0;
        f.StepFrames(1);
        Assert.True(d.objective_dailoug_sec.ActiveSelf);
        LevelScene.Last!.SecondaryOk.OnClick.Invoke();
        Assert.False(d.objective_dailoug_sec.ActiveSelf);
        // Bracketed again: still no result 1.9 seconds after the click, and a result by 2.1.
        f.StepSeconds(1.9);
        Assert.False(d.level_complete!.ActiveSelf);
        f.StepSeconds(0.2);
        Assert.True(d.level_complete.ActiveSelf);
    }
}
