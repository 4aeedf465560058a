/*
 * Opens and closes the dialogs laid over a running level and carries the player on to the next
 * level, a replay or the menu. Pausing and both results freeze the clock with FrozenTimeScale,
 * while resuming, restarting and going home set it back to 1. Completion and failure share the
 * flag level_complete_or_fail_event, so the first result to arrive stands and a later one returns
 * at once. A completion reaches ShowResultDialog directly, or by way of the rating dialog and
 * not_now_rate. The chosen and unlocked levels travel between scene loads in Prefs, which Awake
 * reads again.
 */
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Content;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Level;

/// <summary>Pause, completion, failure, secondary and rating dialogs, and the buttons that leave the level.</summary>
public sealed partial class Gameplay_Script_Handler
{
    public const int MenuSceneIndex = 1;

    private static void ClickSound() => SoundManager_Script._instance?.buttonClickSound();

    public void pause_game_play()
    {
        ClickSound();
        SoundManager_Script._instance?.gp_Sound_Stop();
        Log.Write("Interstitial Call Sent Now Show Ad = Pause Interstitial");
        Time.TimeScale = FrozenTimeScale;
        if (pause_dailoug != null)
        {
            pause_dailoug.SetActive(true);
            // SetActive(true) under an inactive parent leaves the dialog invisible, so the panel
            // state is reported only once the dialog really shows.
            if (pause_dailoug.ActiveInHierarchy)
            {
                PublisherBridge.Current.ChangeThePanelState(5);
            }
        }
    }

    /// <summary>
    /// Undoes pause_game_play; Update also calls it when the back key is pressed while the pause
    /// dialog is open.
    /// </summary>
    public void resume_game_play()
    {
        ClickSound();
        SoundManager_Script._instance?.gp_Sound_Resume();
        show_all_game_play_buttons();
        Time.TimeScale = 1f;
        pause_dailoug?.SetActive(false);
    }

    /// <summary>
    /// Loads the active scene again; Selected_level is untouched, so Awake sets up the same level.
    /// </summary>
    public void restart_game_play()
    {
        ClickSound();
        Time.TimeScale = 1f;
        Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
    }

    public void home()
    {
        ClickSound();
        Time.TimeScale = 1f;
        Engine.Scenes.Load(MenuSceneIndex);
    }

    public void level_complete_dailoug()
    {
        if (level_complete_or_fail_event)
        {
            return;
        }
        // Set before anything else happens, because CanPause and FailBecause read it too: from
        // here the back key cannot open the pause dialog and no new failure reason is taken.
        level_complete_or_fail_event = true;
        int selected = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        int unlocked = Prefs.GetInt(PrefKeys.unlockLevel, PrefKeys.unlockLevelDefault);
        // Only winning the newest unlocked level opens another. With 4 unlocked, winning level 4
        // stores 5, while replaying level 2 leaves 4.
        if (selected == unlocked)
        {
            Prefs.SetInt(PrefKeys.unlockLevel, unlocked + 1);
            unlockedLevel_Prefs = unlocked + 1;
        }
        Input.Vibrate();
        SoundManager_Script? sound = SoundManager_Script._instance;
        sound?.gp_Sound_Stop();
        sound?.levelFail_Or_CompleteSound(sound.levelComplete);
        hide_all_game_play_buttons();
        Time.TimeScale = FrozenTimeScale;
        // The stored 1 makes the rating dialog a one-time step: it is written as the dialog opens,
        // so later completions go straight to the result.
        if (!Setup.RatingDialog || Prefs.GetInt(PrefKeys.rateDialoug_show, PrefKeys.rateDialoug_showDefault) == 1)
        {
            rate_us_dialoug?.SetActive(false);
            ShowResultDialog();
        }
        else
        {
            Prefs.SetInt(PrefKeys.rateDialoug_show, 1);
            rate_us_dialoug?.SetActive(true);
        }
        showAds();
    }

    /// <summary>The level-complete dialog, or <see cref="gamePlayePanel"/> in the level that shows <see cref="level15Obj"/>.</summary>
    private void ShowResultDialog()
    {
        if (level15Obj != null && level15Obj.ActiveInHierarchy)
        {
            gamePlayePanel?.SetActive(true);
        }
        else
        {
            level_complete?.SetActive(true);
        }
        if (level_complete != null && level_complete.ActiveInHierarchy)
        {
            PublisherBridge.Current.ChangeThePanelState(6);
        }
    }

    /// <summary>Why the level is being lost (a text table key), shown in the failure dialog; the first reason given counts.</summary>
    public string? failReason;

    /// <summary>Names why the level is lost before the failure dialog opens; a reason already given stays.</summary>
    public void FailBecause(string reasonKey)
    {
        // Must be called before level_fail_dailoug, which reads the reason once; after a result it
        // is ignored.
        if (!level_complete_or_fail_event)
        {
            failReason ??= reasonKey;
        }
    }

    public void level_fail_dailoug()
    {
        if (level_complete_or_fail_event)
        {
            return;
        }
        level_complete_or_fail_event = true;
        // Without a reason, or without a label at child 0 of the dialog's child 1, the dialog
        // opens with the text it already has.
        if (failReason != null && DialogLabel(level_fail) is { } reasonLabel)
        {
            Words.Of(failReason).ApplyTo(reasonLabel);
        }
        SoundManager_Script? sound = SoundManager_Script._instance;
        sound?.gp_Sound_Stop();
        sound?.levelFail_Or_CompleteSound(sound.levelFail);
        hide_all_game_play_buttons();
        Input.Vibrate();
        Time.TimeScale = FrozenTimeScale;
        if (level_fail != null)
        {
            level_fail.SetActive(true);
            if (level_fail.ActiveInHierarchy)
            {
                PublisherBridge.Current.ChangeThePanelState(6);
            }
        }
        showAds();
    }

    /// <summary>
    /// Both results call this; displayAdsOnce lets the preference and the log line be written once
    /// for this driver, and a newly loaded scene starts with a new one.
    /// </summary>
    public void showAds()
    {
        if (displayAdsOnce)
        {
            return;
        }
        displayAdsOnce = true;
        Prefs.SetInt(PrefKeys.ChartBoastPart, 1);
        Log.Write("Interstitial Call Sent Now Show Ad = Gameplay(Fail/Complete) Interstitial");
    }

    public void next_button_pressed()
    {
        ClickSound();
        SoundManager_Script._instance?.Stop_levelFail_Or_CompleteSound();
        // The last level object leads back to the menu: one more would name a level that does not exist.
        if (selectedLevel_Prefs < totalLevels.Length - 1)
        {
            // Awake picks the level from this preference, so it must be raised before the scene is
            // loaded again. With 16 level objects, index 14 goes on to 15, and index 15 takes the
            // menu branch.
            Prefs.SetInt(PrefKeys.Selected_level, Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault) + 1);
            selectedLevel_Prefs = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
            Log.Write("3333");
            Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
        }
        else
        {
            Prefs.SetString(PrefKeys.Coming_From_GP, "Yes");
            Prefs.SetInt(PrefKeys.ChartBoastPart, 0);
            Engine.Scenes.Load(MenuSceneIndex);
        }
    }

    public void rateUSButton() => ClickSound();

    /// <summary>
    /// Swaps the rating dialog for the result that level_complete_dailoug held back; the clock
    /// stays frozen throughout.
    /// </summary>
    public void not_now_rate()
    {
        ClickSound();
        rate_us_dialoug?.SetActive(false);
        ShowResultDialog();
    }

    /// <summary>
    /// Update passes 0 for a ClearingThenOk level and 1 for a TurningBack level. An index outside
    /// secondaryText still opens the dialog, with its label unchanged.
    /// </summary>
    public void secondaryDialoug(int temp)
    {
        objective_dailoug_sec?.SetActive(true);
        Text? label = DialogLabel(objective_dailoug_sec);
        if (label != null && temp >= 0 && temp < secondaryText.Length)
        {
            label.Value = secondaryText[temp];
        }
    }

    public void Ok_dailoug_pressed_Sec()
    {
        objective_dailoug_sec?.SetActive(false);
        ClickSound();
        // The clock still runs under this dialog, so the two-second wait in delayedLevelComplete
        // can pass. A TurningBack level only closes the dialog here and is won at the end of
        // transformInToTrain.
        if (Setup.WinBy == LevelWin.ClearingThenOk)
        {
            StartCoroutine(delayedLevelComplete());
        }
    }
}
