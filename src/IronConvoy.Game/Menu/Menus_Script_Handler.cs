using System.Collections;
using System.Globalization;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Menu;

/// <summary>
/// The main menu (scene 1): the loading screen, the menu with coins, settings, about, privacy and social links, and the
/// level selection, whose buttons are open up to the larger of "Selected_level" and "unlockLevel". Reports its panels to the publisher bridge.
/// Fields are set by the scene; the handlers are bound to its buttons.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1708", Justification = "PlayButton (the scene's object) and playButton (its handler) are both names the scene binds")]
public sealed class Menus_Script_Handler : Component
{
    public const string LevelSceneName = "Level1";
    public const float LoadingSeconds = 5f;
    public const string BannerLine = "Banner Call Sent Now Show Ad = Banner";
    public const string AppExitLine = "Interstitial Call Sent Now Show Ad = AppExit Interstitial";
    public const string CoinReward = "CoinReward";
    public const string LockAllReward = "LockAllReward";

    /// <summary>At this "Selected_level" the reward for one more level is not offered.</summary>
    public const int NoRewardLevel = 15;

    [Required] public Text? coinsText;
    public SceneObject? Tips;
    public SceneObject? PlayButton;
    [Required] public SceneObject? loadingScreenObject;
    [Required] public SceneObject? main_menu_screen;
    [Required] public SceneObject? level_selection;
    public SceneObject? unlockAllButton;
    public SceneObject? noAbout_US_MoreApps;
    public SceneObject? rewardedAdsButton;
    public Image? privacyButton;
    public SceneObject? aboutUs_Dialoug;
    public SceneObject? aboutUsButton;
    public string aboutUs_text = string.Empty;
    public Text? aboutUs_Text_UI;
    public SceneObject[] aboutUsDialoug_InteractiveButtons = Array.Empty<SceneObject>();
    public SceneObject? settings_Dialoug;

    /// <summary>Dialogs over the others (the publisher's), topmost first: the back key closes the first one shown before anything else.</summary>
    public SceneObject[] closedFirstOnBack = Array.Empty<SceneObject>();
    public SceneObject? lowCheck;
    public SceneObject? mediumCheck;
    public SceneObject? highCheck;
    public string fb_Link = string.Empty;
    public string youTube_Link = string.Empty;
    public string gPlus_Link = string.Empty;
    public string twitterLink = string.Empty;
    public SceneObject[] level = Array.Empty<SceneObject>();
    public int playerPrefUnlockValue;
    public bool inLevelSelection;
    public bool enableHints_loadingScreen;
    public bool usingAboutUs_Dialoug = true;
    public Slider? volumeSilder_ref;
    public Slider? musicSilder_ref;
    public string[] temp_privacyLink = Array.Empty<string>();
    public string privacyLink = string.Empty;
    public bool harnix_PrivacyLink;
    public bool orvel_PrivacyLink;
    public bool KESTO_PrivacyLink;
    public bool DUNMER_PrivacyLink;
    public bool YARREL_PrivacyLink;
    public Sprite?[] privacyIcons = Array.Empty<Sprite?>();
    public bool clearData;

    /// <summary>The consent dialog, which the back key closes once it has been answered (brought back from the settings).</summary>
    public ConsentScript? consent;

    /// <summary>The quality choice of each tick: the platform's quality level, vertical sync count and anti-aliasing.</summary>
    public static readonly IReadOnlyDictionary<int, (int QualityLevel, int VSyncCount, int AntiAliasing)> QualityChoices =
        new Dictionary<int, (int, int, int)>
        {
            [1] = (1, 0, 0),
            [2] = (3, 0, 0),
            [3] = (5, 0, 1),
        };

    protected override void Awake()
    {
        Time.TimeScale = 1f;
        // The order here is the index into both temp_privacyLink and privacyIcons, so a new flag
        // needs its entries at the same position in those arrays.
        bool[] brands = { harnix_PrivacyLink, orvel_PrivacyLink, KESTO_PrivacyLink, DUNMER_PrivacyLink, YARREL_PrivacyLink };
        // The first set flag wins and -1 means none is set, which leaves the scene's own
        // privacyLink in place. With orvel and KESTO both set, entry is 1, so temp_privacyLink[1]
        // and privacyIcons[1] are used.
        int entry = Array.IndexOf(brands, true);
        if (entry >= 0)
        {
            // An array too short for the entry gives an empty link, which Links.Open skips
            // silently, instead of an index exception during Awake.
            privacyLink = entry < temp_privacyLink.Length ? temp_privacyLink[entry] : string.Empty;
            if (privacyButton != null && entry < privacyIcons.Length)
            {
                privacyButton.Sprite = privacyIcons[entry];
            }
        }
        privacyButton?.SetNativeSize();
        Hint_Populate_Data.enableHints = enableHints_loadingScreen;
        if (!usingAboutUs_Dialoug)
        {
            noAbout_US_MoreApps?.SetActive(true);
        }
        if (harnix_PrivacyLink)
        {
            foreach (SceneObject o in aboutUsDialoug_InteractiveButtons)
            {
                o.SetActive(false);
            }
        }
        // Writes the stored number, or the default, back to the key. Update, playButton and
        // levelCheck read it without giving a default, so this has to come before Start, which may
        // call playButton.
        Prefs.SetInt(PrefKeys.Selected_level, Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault));
    }

    protected override void OnEnable()
    {
        MenuSound.PointSliders(volumeSilder_ref, musicSilder_ref);
    }

    protected override void Start()
    {
        MenuSound.PlayMenuMusic();
        StartCoroutine(Loading());
        // The flag skips the main panel and opens the level selection. It is deleted once used, or
        // each later visit to the menu would skip the main panel as well.
        if (Prefs.GetString(PrefKeys.Coming_From_GP) == "Yes")
        {
            playButton();
            Prefs.DeleteKey(PrefKeys.Coming_From_GP);
            Prefs.SetInt(PrefKeys.ChartBoastPart, 1);
        }
    }

    private IEnumerator Loading()
    {
        Log.Write(BannerLine);
        loadingScreenObject?.SetActive(true);
        yield return new WaitForSeconds(LoadingSeconds);
        loadingScreenObject?.SetActive(false);
        PublisherBridge.Current.ChangeThePanelState(1, CoinReward);
    }

    protected override void Update()
    {
        if (coinsText != null)
        {
            // Read again each frame, so a change of the saved coins shows up without any event; a
            // missing key shows 0.
            coinsText.Value = Prefs.GetInt(PrefKeys.Coins, 0).ToString(CultureInfo.InvariantCulture);
        }
        if (BackPressed())
        {
            OnBack();
        }
        if (Prefs.GetInt(PrefKeys.Selected_level) == NoRewardLevel)
        {
            rewardedAdsButton?.SetActive(false);
        }
    }

    /// <summary>Esc, the back key and the gamepad's Back or East.</summary>
    public static bool BackPressed() => (Input.BackPressed || Input.GetGamepadButtonDown(GamepadButton.East)) && !ModalScreen.TakesKeys;

    private void OnBack()
    {
        // On the desktop the topmost dialog of the menu closes first; the consent dialog of a first start has to be
        // answered, but brought back by PRIVACY CHOICES it closes as the others do, leaving the settings under it.
        if (closedFirstOnBack.FirstOrDefault(d => d.ActiveSelf) is { } top)
        {
            top.SetActive(false);
            return;
        }
        if (consent?.dialog is { ActiveSelf: true } consentDialog)
        {
            if (!consent.showConsent())
            {
                consentDialog.SetActive(false);
            }
            return;
        }
        if (settings_Dialoug is { ActiveSelf: true })
        {
            settingsDialoug(false);
            return;
        }
        if (aboutUs_Dialoug is { ActiveSelf: true })
        {
            aboutUsDialoug(false);
            return;
        }
        if (inLevelSelection)
        {
            backButton();
        }
        else
        {
            // The menu never closes on the back key; Quit does that.
            Log.Write(AppExitLine);
        }
    }

    public void playButton()
    {
        main_menu_screen?.SetActive(false);
        level_selection?.SetActive(true);
        Tips?.SetActive(false);
        PublisherBridge.Current.ChangeThePanelState(2, Prefs.GetInt(PrefKeys.Selected_level) == NoRewardLevel ? null : LockAllReward);
        inLevelSelection = true;
        Time.TimeScale = 1f;
        if (Prefs.GetInt(PrefKeys.Selected_level) >= level.Length)
        {
            unlockAllButton?.SetActive(false);
            rewardedAdsButton?.SetActive(false);
        }
        levelCheck();
    }

    /// <summary>
    /// Opens the level buttons up to the larger of "Selected_level" and "unlockLevel"; the others stay as they are.
    /// "Selected_level" alone would be the last level played, so replaying level 1 would lock what was won, and an
    /// unlock-all (which raises "unlockLevel") would open nothing.
    /// </summary>
    public void levelCheck()
    {
        playerPrefUnlockValue = Math.Max(Prefs.GetInt(PrefKeys.Selected_level), Prefs.GetInt(PrefKeys.unlockLevel, PrefKeys.unlockLevelDefault));
        int open = Math.Min(playerPrefUnlockValue, level.Length);
        for (int i = 0; i < open; i++)
        {
            if (level[i].GetComponent<Button>() is { } b)
            {
                b.Interactable = true;
            }
        }
    }

    public void backButton()
    {
        main_menu_screen?.SetActive(true);
        level_selection?.SetActive(false);
        inLevelSelection = false;
        PublisherBridge.Current.ChangeThePanelState(1, CoinReward);
    }

    public void PlayLevel(int levelNumber)
    {
        loadingScreenObject?.SetActive(true);
        // The same scene is loaded for every level and takes no argument, so the number has to be
        // stored before the load.
        Prefs.SetInt(PrefKeys.Selected_level, levelNumber);
        Engine.Scenes.Load(LevelSceneName);
    }

    public void showRewardedAd()
    {
        PublisherBridge.Current.openVideo(() =>
        {
            Log.Write("showRewardedAd");
            Prefs.SetInt(PrefKeys.Selected_level, Prefs.GetInt(PrefKeys.Selected_level, PrefKeys.Selected_levelDefault) + 1);
            if (Prefs.GetInt(PrefKeys.Selected_level) >= level.Length)
            {
                unlockAllButton?.SetActive(false);
                rewardedAdsButton?.SetActive(false);
            }
            levelCheck();
        });
    }

    public void unlockAllButtonPressed()
    {
        PublisherBridge.Current.openVideo(() =>
        {
            Log.Write("unlockAllButtonPressed");
            Prefs.SetInt(PrefKeys.unlockLevel, level.Length);
            unlockAllButton?.SetActive(false);
            levelCheck();
        });
    }

    public void settingsDialoug(bool temp)
    {
        settings_Dialoug?.SetActive(temp);
        if (temp)
        {
            PublisherBridge.Current.ChangeThePanelState(3);
        }
    }

    public void aboutUsDialoug(bool temp) => aboutUs_Dialoug?.SetActive(temp);

    public void changeQuality_Settings(int temp)
    {
        // A number without an entry returns before anything is touched, so the renderer settings
        // and the ticks stay in agreement.
        if (!QualityChoices.TryGetValue(temp, out var choice))
        {
            return;
        }
        ApplyQuality(choice.QualityLevel, choice.VSyncCount, choice.AntiAliasing);
        // The ticks compare against the same number, so exactly one ends up on. For 2, the choice
        // (3, 0, 0) is applied and only mediumCheck shows.
        lowCheck?.SetActive(temp == 1);
        mediumCheck?.SetActive(temp == 2);
        highCheck?.SetActive(temp == 3);
    }

    /// <summary>
    /// The platform's six quality levels (0 to 5) fall onto the renderer's three in pairs (1 Low, 3 Medium, 5 High);
    /// anti-aliasing on is the renderer's 4× multisampling.
    /// </summary>
    public static void ApplyQuality(int qualityLevel, int vSyncCount, int antiAliasing)
    {
        // Clamping comes first so the integer division stays within 0 to 2: 1 gives 0, 3 gives 1,
        // 5 gives 2, and an outside value such as 9 is treated as 5.
        QualitySettings.Level = Math.Clamp(qualityLevel, 0, 5) / 2;
        QualitySettings.VSyncCount = vSyncCount;
        QualitySettings.AntiAliasing = antiAliasing > 0 ? 4 : 0;
    }

    /// <summary>
    /// Like the social links below, this relies on Links.Open for checking: an empty link does
    /// nothing, and one that is not absolute http or https is logged and not opened.
    /// </summary>
    public void privacyPolicy() => Links.Open(privacyLink);

    public void visitFacebook() => Links.Open(fb_Link);

    public void visitYoutube() => Links.Open(youTube_Link);

    public void visitTwitter() => Links.Open(twitterLink);

    public void visitGooglePlus() => Links.Open(gPlus_Link);

    public void rateUSButton()
    {
    }

    public void moreAppsButton()
    {
    }

    /// <summary>Ends the game, as the window's close button does.</summary>
    public void quitButton()
    {
        Log.Write("quit from the menu");
        SceneObject.Host.Quit();
    }
}
