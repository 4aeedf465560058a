using System.Collections;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Content;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Rail;
using IronConvoy.Game.State;
using IronConvoy.Game.Ui;

namespace IronConvoy.Game.Level;

/// <summary>
/// Runs one campaign level of the level scene: picks the level from "Selected_level", sets it up, shows the
/// loading screen and the objective, and checks the back key, the enemy count and the in-level texts each frame.
/// Transformation, flight, cameras and the speed read-out are in the ".Transform" part, the dialogs in ".Dialogs".
/// The folders it builds on reach it through their own small interfaces (".Seams"); the screens, scenes and the
/// autopilot above it through <see cref="gsh"/>.
/// </summary>
public sealed partial class Gameplay_Script_Handler : Component, IRailLevelHost
{
    /// <summary>Time scale that stands for "stopped": not 0, so the frame still runs and routines merely stand.</summary>
    public const float FrozenTimeScale = 1e-7f;

    /// <summary>
    /// Counted by WaitForSeconds, so it runs on the game clock that Awake sets back to 1.
    /// </summary>
    public const float LoadingSeconds = 4f;

    public Text? text;
    public Text? text2;
    public SceneObject? level15Obj;
    public SceneObject? gamePlayePanel;
    public Button[] Levels = Array.Empty<Button>();
    [Required]
    public SceneObject? objective_dailoug;
    public SceneObject? objective_dailoug_sec;
    public string[] objectiveText = Array.Empty<string>();
    public string[] secondaryText = Array.Empty<string>();
    public SceneObject? pauseButton;
    public SceneObject? robot_UIStuff;
    public SceneObject? train_UIStuff;
    public SceneObject? gp_ButtonsForHideAll;
    public SceneObject? tranformButton;
    [Required]
    public SceneObject? loadingScreenObject;
    [Required]
    public SceneObject? pause_dailoug;
    [Required]
    public SceneObject? level_fail;
    [Required]
    public SceneObject? level_complete;
    public SceneObject[] totalLevels = Array.Empty<SceneObject>();
    /// <summary>
    /// While true, CanPause keeps the back key from opening the pause dialog over a result.
    /// </summary>
    public bool level_complete_or_fail_event;
    public bool displayAdsOnce;
    /// <summary>
    /// Setting this makes the next Update open the completion dialog; Update clears it first, so
    /// one setting opens it once. level_fail_test works the same way.
    /// </summary>
    public bool level_complete_test;
    public bool level_fail_test;
    /// <summary>
    /// Latch for the enemy count: once set, a count of zero is not acted on again.
    /// </summary>
    public bool onceLevelCompleteCall;
    public SceneObject? rate_us_dialoug;
    [Required]
    public SceneObject? player;
    public SceneObject? playerRobot;
    public SceneObject? robotConverter;
    public int selectedLevel_Prefs;
    public int unlockedLevel_Prefs;
    public int selectedLevel_Prefs_Editor;
    /// <summary>
    /// Index into totalPlayer_Cameras, stepped and wrapped by changeCamera_Angles.
    /// </summary>
    public int currentCameras;
    [Required]
    public HUD? _hud;
    public pathNodes? pathN;
    public Text? speedText;
    public SceneObject[] totalPlayer_Cameras = Array.Empty<SceneObject>();
    public float trainSpeed_Modifier;
    public float trainSpeed_Decreaser;
    /// <summary>
    /// Awake overwrites this with 10 for a valid level, so a value given earlier does not last.
    /// displaySpeed shows a speed of 10 as "100".
    /// </summary>
    public float train_MaxSpeed;
    public Sprite[] transformButtons = Array.Empty<Sprite>();
    public bool trainStarted;
    public bool flyMode;
    /// <summary>
    /// True from the press that calls the robot until the press that calls the train back, so it
    /// runs ahead of what is on screen during a transformation.
    /// </summary>
    public bool transformTrain;

    /// <summary>The robot is out or the train controls are hidden: nothing but the player may set the train going.</summary>
    public bool trainControlsTaken => transformTrain || train_UIStuff is { ActiveInHierarchy: false };
    public int totalNumber_OfEnemies_InLevel;
    public float breakingFactor;
    public SceneObject? robotStuff;
    public SceneObject? converterAnimation;
    public SceneObject? smokeParticles;
    public SceneObject? idleSmokeParticles;
    public SceneObject? tutorial_upward;
    public SceneObject? tutorial_joystick;
    public SceneObject? tutoiralText;
    [Required]
    public NPCRegistry? npcManager;
    public Material? rain;
    public SceneObject? rainParticle_Train;
    public SceneObject? rainParticle_Robot;
    public static Gameplay_Script_Handler? gsh
    {
        get => EngineHost.CurrentServices.GetOrNull<Gameplay_Script_Handler>();
        set => EngineHost.CurrentScene.Replace(value);
    }
    /// <summary>
    /// Raised for half a second by transformInToRobot and read by Update.
    /// </summary>
    private bool moveForward;

    // Where the converter's model sits on the locomotive before the forward slide moves it.
    private System.Numerics.Vector3 _converterRest;

    /// <summary>Each level's set-up from its file, by level number; a number with none is set up as <see cref="LevelSetup.None"/>.</summary>
    public LevelSetup[] levelSetups = Array.Empty<LevelSetup>();

    /// <summary>The set-up of the level being played.</summary>
    public LevelSetup Setup => SetupOf(selectedLevel_Prefs);

    public LevelSetup SetupOf(int level) => level >= 0 && level < levelSetups.Length ? levelSetups[level] : LevelSetup.None;

    /// <summary>The levels' objective texts as their files give them: the text found on the label, its Chinese, and the English shown back.</summary>
    public (string Found, string Chinese, string English)[] levelTexts = Array.Empty<(string, string, string)>();

    internal const string SecondaryDone = "You have sucessfully proctected the army cargo from evil robots ";
    internal const string SecondaryBack = "Get Back to the train and transform to attach yourself";

    // The secondary texts' Chinese, in the text table.
    internal const string SecondaryDoneKey = "secondary_done";
    internal const string SecondaryBackKey = "secondary_back";

    protected override void Awake()
    {
        // The level's: gone with the level, so nothing reaches a destroyed driver from the next scene.
        SceneObject.Host.Scenes.Owner.Set(this);
        SceneObject.Host.Scenes.Owner.Set<IRailLevelHost>(this);
        RegisterSeams(SceneObject.Host.Scenes.Owner);
        SoundManager_Script? sound = SoundManager_Script._instance;
        sound?.playMusic_Sound(sound.gpSound, 0.75f);
        selectedLevel_Prefs = Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault);
        unlockedLevel_Prefs = Prefs.GetInt(PrefKeys.unlockLevel, PrefKeys.unlockLevelDefault);
        Time.TimeScale = 1f;
        Prefs.SetInt(PrefKeys.ChartBoastPart, 1);
        Log.Write("Hide Banner and Log Screen Event Call Sent");
        if (selectedLevel_Prefs < 0 || selectedLevel_Prefs >= totalLevels.Length)
        {
            return;
        }
        loadNextLevel(selectedLevel_Prefs);
        train_MaxSpeed = 10f;
        if (Setup.Weather == LevelWeather.Rain)
        {
            if (rain != null)
            {
                LevelSky.Apply(rain);
            }
            rainParticle_Train?.SetActive(true);
            rainParticle_Robot?.SetActive(true);
        }
        converterAnimation = player?.Transform.ChildCount > 2 ? player.Transform.GetChild(2).SceneObject : null;
        _converterRest = ConverterModel?.LocalPosition ?? default;
        StartCoroutine(loadScreenDisplay());
    }

    protected override void OnDestroy()
    {
        ServiceRegistry services = SceneObject.Host.Services;
        // Removes the entry only while it still points here: if the next level's handler has
        // registered already, removing it blindly would take away the new one.
        if (services.GetOrNull<IRailLevelHost>() == this)
        {
            services.Remove<IRailLevelHost>();
        }
    }

    /// <summary>
    /// Expects a valid index into totalLevels; Awake checks the range before calling.
    /// </summary>
    public void loadNextLevel(int levelNumber)
    {
        totalLevels[levelNumber].SetActive(true);
        // The locomotive's walker reads the start path when it wakes, which is when the rig below is placed, so
        // the path is named before the set-up; the loading routine names the same path again.
        pathN = StartPathOf(levelNumber);
        levelControls_Init(levelNumber);
    }

    /// <summary>The level's set-up (its file's "setup"): the train rig on the start marker, the controls, the healths.</summary>
    public void levelControls_Init(int temp)
    {
        LevelSetup setup = SetupOf(temp);
        if (!setup.PlaceTrain)
        {
            return;
        }
        SceneObject? rig = player?.Transform.Parent?.SceneObject;
        if (rig != null)
        {
            rig.SetActive(true);
            Transform marker = totalLevels[temp].Transform.GetChild(0);
            rig.Transform.SetPositionAndRotation(marker.Position, marker.Rotation);
        }
        if (setup.TrainControls == TrainControlsSetup.Show)
        {
            train_UIStuff?.SetActive(true);
        }
        switch (setup.TransformButton)
        {
            case TransformButtonSetup.Hide:
                tranformButton?.SetActive(false);
                break;
            case TransformButtonSetup.Pulse:
                EnableButtonAnimator(true);
                break;
        }
        if (setup.EnemyFaction is int side && npcManager != null)
        {
            foreach (NPCAI npc in npcManager.Npcs)
            {
                npc.factionNum = side;
            }
        }
        if (!setup.RobotWeapons && robot_UIStuff != null && robot_UIStuff.Transform.ChildCount > 4)
        {
            robot_UIStuff.Transform.GetChild(4).SceneObject.SetActive(false);
            robot_UIStuff.Transform.GetChild(3).SceneObject.SetActive(false);
        }
        SetHealth(setup.TrainHealth, setup.RobotHealth);
    }

    /// <summary>Sets the current and full health of the train and of the robot; null leaves the scene's.</summary>
    private void SetHealth(float? train, float? robot)
    {
        CarHealthExtension? car = player?.GetComponent<CarHealthExtension>();
        if (car != null && train is float t)
        {
            car.healthLeft = t;
            car.totalHealth = t;
            car.updateHealthBar();
        }
        HeroControllerExtension? hero = Robot?.GetComponent<HeroControllerExtension>();
        if (hero != null && robot is float r)
        {
            hero.healthLeft = r;
            hero.totalHealth = r;
            hero.updateHealthBar();
        }
    }

    /// <summary>The robot: child 1 of the robot rig.</summary>
    internal SceneObject? Robot => playerRobot != null && playerRobot.Transform.ChildCount > 1 ? playerRobot.Transform.GetChild(1).SceneObject : null;

    /// <summary>
    /// Null for a level out of range, for one without a second child, or for a child without the
    /// path component, so pathN can be null after loading.
    /// </summary>
    private pathNodes? StartPathOf(int level)
    {
        if (level < 0 || level >= totalLevels.Length)
        {
            return null;
        }
        Transform holder = totalLevels[level].Transform;
        return holder.ChildCount > 1 ? holder.GetChild(1).SceneObject.GetComponent<pathNodes>() : null;
    }

    public IEnumerator loadScreenDisplay()
    {
        loadingScreenObject?.SetActive(true);
        if (Setup.ConverterIntro && converterAnimation != null)
        {
            converterAnimation.SetActive(true);
            PlayConverterClip(ConverterClips.IntoRobot);
        }
        pathN = StartPathOf(selectedLevel_Prefs);
        yield return new WaitForSeconds(LoadingSeconds);
        if (loadingScreenObject != null)
        {
            loadingScreenObject.SetActive(false);
            if (!loadingScreenObject.ActiveSelf)
            {
                PublisherBridge.Current.ChangeThePanelState(4);
            }
        }
        SplineWalker? walker = player?.GetComponent<SplineWalker>();
        if (walker != null)
        {
            walker.Enabled = true;
        }
        initializeObjective_Text();
    }

    public void initializeObjective_Text()
    {
        // Objective texts run one behind the level objects: level 3 reads entry 2.
        int index = selectedLevel_Prefs - 1;
        // Entry 0 of the level objects has no objective; its dialog opens empty rather than failing the routine.
        objective_text(index >= 0 && index < objectiveText.Length ? objectiveText[index] : string.Empty);
        objective_dailoug?.SetActive(true);
    }

    public void objective_text(string temp)
    {
        Text? label = DialogLabel(objective_dailoug);
        if (label != null)
        {
            label.Value = temp;
        }
    }

    /// <summary>The text label of a dialog: child 0 of its child 1.</summary>
    internal static Text? DialogLabel(SceneObject? dialog)
    {
        if (dialog == null || dialog.Transform.ChildCount < 2)
        {
            return null;
        }
        Transform body = dialog.Transform.GetChild(1);
        return body.ChildCount > 0 ? body.GetChild(0).SceneObject.GetComponent<Text>() : null;
    }

    public void Ok_dailoug_pressed()
    {
        objective_dailoug?.SetActive(false);
        SoundManager_Script? sound = SoundManager_Script._instance;
        sound?.otherSfx_Sounds(sound.buttonClick, false);
        StartCoroutine(disable_game_play_buttons_on_start(3.5f));
    }

    public IEnumerator disable_game_play_buttons_on_start(float disable_time)
    {
        if (Setup.ConverterIntro)
        {
            PlayConverterClip(ConverterClips.IntoTrain);
            hide_all_game_play_buttons();
            LocomotiveBody?.SetActive(true);
        }
        yield return new WaitForSeconds(disable_time);
        converterAnimation?.SetActive(false);
        show_all_game_play_buttons();
    }

    /// <summary>
    /// Started by Update after it has hidden the buttons, so the player cannot use them in the two
    /// seconds before the result.
    /// </summary>
    public IEnumerator delayedLevelComplete()
    {
        yield return new WaitForSeconds(2f);
        level_complete_dailoug();
    }

    /// <summary>
    /// The back key pauses only the running level: under the loading screen the dialog would be hidden and the frozen
    /// clock would keep the loading screen up for good, and over a result dialog it would freeze the result.
    /// </summary>
    private bool CanPause => loadingScreenObject?.ActiveInHierarchy != true && !level_complete_or_fail_event;

    /// <summary>
    /// Hides the pause button too, but the back key does not depend on it: CanPause looks only at
    /// the loading screen and the result flag.
    /// </summary>
    public void hide_all_game_play_buttons()
    {
        pauseButton?.SetActive(false);
        gp_ButtonsForHideAll?.SetActive(false);
    }

    public void show_all_game_play_buttons()
    {
        pauseButton?.SetActive(true);
        gp_ButtonsForHideAll?.SetActive(true);
    }

    protected override void Update()
    {
        if ((Input.BackPressed || KeyBindings.Current.KeyPressed(GameActions.Pause)) && !ModalScreen.TakesKeys)
        {
            // Esc (and the pause key, when rebound) closes the pause dialog as it closes every other dialog; otherwise it pauses.
            if (pause_dailoug is { ActiveInHierarchy: true })
            {
                resume_game_play();
            }
            else if (CanPause)
            {
                pause_game_play();
            }
        }
        if (level_complete_test)
        {
            level_complete_test = false;
            level_complete_dailoug();
        }
        if (level_fail_test)
        {
            level_fail_test = false;
            level_fail_dailoug();
        }
        if (moveForward && ConverterModel != null)
        {
            ConverterModel.LocalPosition += Transform.Forward * 0.1f;
        }
        if (totalNumber_OfEnemies_InLevel == 0 && !onceLevelCompleteCall)
        {
            onceLevelCompleteCall = true;
            switch (Setup.WinBy)
            {
                case LevelWin.Clearing:
                    hide_all_game_play_buttons();
                    StartCoroutine(delayedLevelComplete());
                    break;
                case LevelWin.ClearingThenOk:
                    secondaryDialoug(0);
                    break;
                case LevelWin.TurningBack:
                    secondaryDialoug(1);
                    break;
            }
        }
        TranslateText();
        CheckText2();
    }

    private void TranslateText()
    {
        if (text == null)
        {
            return;
        }
        string current = text.Value;
        foreach ((string found, string chinese, string english) in levelTexts)
        {
            if (current == found)
            {
                text.Value = PrefKeys.IsChinese ? chinese : english;
                return;
            }
        }
    }

    private static string? Chinese(string key) => LocalizationManager.GetInstance.dic1.GetValueOrDefault(key);

    private void CheckText2()
    {
        if (text2 == null)
        {
            return;
        }
        string current = text2.Value;
        if (current == SecondaryDone)
        {
            if (PrefKeys.IsChinese)
            {
                text2.Value = Chinese(SecondaryDoneKey) ?? current;
            }
            else
            {
                secondaryDialoug(0);
            }
        }
        else if (current == SecondaryBack)
        {
            if (PrefKeys.IsChinese)
            {
                text2.Value = Chinese(SecondaryBackKey) ?? current;
            }
            else
            {
                secondaryDialoug(1);
            }
        }
    }

    // The rail code sees the driver through its host contract.
    pathNodes? IRailLevelHost.pathN => pathN;

    SceneObject? IRailLevelHost.player => player;

    SceneObject? IRailLevelHost.smokeParticles => smokeParticles;

    SceneObject? IRailLevelHost.idleSmokeParticles => idleSmokeParticles;

    /// <summary>
    /// Settable through the contract, unlike the getters around it. Writes land in the public
    /// field, so the rail code and the level share one flag.
    /// </summary>
    bool IRailLevelHost.trainStarted
    {
        get => trainStarted;
        set => trainStarted = value;
    }

    /// <summary>
    /// Read from the field at each call, so a change of the limit during the level reaches the rail
    /// code at once.
    /// </summary>
    float IRailLevelHost.train_MaxSpeed => train_MaxSpeed;

    float IRailLevelHost.breakingFactor => breakingFactor;
}
