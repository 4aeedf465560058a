using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Level;
using IronConvoy.Game.Platform;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Publisher;

/// <summary>The revive offer of the failure dialog: a video for 500 coins and the level again from its start.</summary>
public sealed class JLPanel : Component
{
    public const int Coins = 500;

    public Button[] btns = Array.Empty<Button>();
    [Required] public Button? fuHuoBtn;
    /// <summary>The offer's panel; it closes at the tap, without waiting for the video.</summary>
    public SceneObject? obj;

    protected override void Start() => fuHuoBtn?.OnClick.AddListener(Tapped);

    private void Tapped()
    {
        PublisherBridge.Current.openVideo(Reward);
        obj?.SetActive(false);
    }

    private static void Reward()
    {
        RewardCoins.Add(Coins);
        // Restart's rule: a scene always loads at normal speed.
        Time.TimeScale = 1f;
        Engine.Scenes.Load(Engine.Scenes.ActiveIndex);
    }

    /// <summary>Shows the extra buttons.</summary>
    public void TestBtn()
    {
        foreach (Button b in btns)
        {
            b.SceneObject.SetActive(true);
        }
    }
}

/// <summary>The bonus offer of the completion dialog: a video for 1000 coins, then the next level.</summary>
public sealed class JLPanel2 : Component
{
    public const int Coins = 1000;

    public Button[] btns = Array.Empty<Button>();
    [Required] public Button? resBtn;
    public SceneObject? obj;
    /// <summary>The object that carries the level driver.</summary>
    [Required] public SceneObject? gameplay_Script_Handler;

    protected override void Start() => resBtn?.OnClick.AddListener(Tapped);

    // The panel stays up until the reward has run.
    private void Tapped() => PublisherBridge.Current.openVideo(Reward);

    private void Reward()
    {
        RewardCoins.Add(Coins);
        obj?.SetActive(false);
        gameplay_Script_Handler?.GetComponent<Gameplay_Script_Handler>()?.next_button_pressed();
    }

    public void TestBtn()
    {
        foreach (Button b in btns)
        {
            b.SceneObject.SetActive(true);
        }
    }
}

/// <summary>The robot's repair offer: a video for 1000 health, the bar shown full until the next hit redraws it.</summary>
public sealed class HPPanel : Component
{
    public const float Health = 1000f;

    [Required] public Button? btn;
    /// <summary>The object that carries the robot's health.</summary>
    [Required] public SceneObject? heroHP;

    protected override void Start() => btn?.OnClick.AddListener(() => PublisherBridge.Current.openVideo(Reward));

    private void Reward()
    {
        if (heroHP?.GetComponent<HeroControllerExtension>() is not { } hero)
        {
            return;
        }
        if (hero.playerSliderHealth != null)
        {
            hero.playerSliderHealth.FillAmount = 1f;
        }
        hero.healthLeft = MathF.Min(hero.healthLeft + Health, hero.totalHealth);
    }
}

/// <summary>A dialog that starts hidden and closes with either of its buttons.</summary>
public sealed class LevelTruePanel : Component
{
    public Button? closeBtn;
    public Button? trueBtn;

    protected override void Start() => SceneObject.SetActive(false);

    protected override void OnEnable()
    {
        foreach (Button? b in new[] { closeBtn, trueBtn })
        {
            b?.OnClick.RemoveListener(Close);
            b?.OnClick.AddListener(Close);
        }
    }

    private void Close() => SceneObject.SetActive(false);
}

/// <summary>Shows the completion screen in the frame in which the first four watched robots are all gone.</summary>
public sealed class CompletePanel : Component
{
    [Required] public SceneObject? LevelCompleteScreen;
    public SceneObject?[] x_robots = Array.Empty<SceneObject?>();

    protected override void Update()
    {
        if (LevelCompleteScreen == null || x_robots.Length < 4)
        {
            return;
        }
        for (int i = 0; i < 4; i++)
        {
            if (x_robots[i] is { ActiveSelf: true })
            {
                return;
            }
        }
        if (!LevelCompleteScreen.ActiveSelf)
        {
            LevelCompleteScreen.SetActive(true);
        }
    }

    /// <summary>
    /// Watches <paramref name="robots"/> in <paramref name="level"/>: its completion screen is a
    /// <see cref="CompletePanelWin"/>, so the level is won through the driver's own completion, as any other win.
    /// </summary>
    public static CompletePanel Place(EngineHost host, Transform level, IReadOnlyList<SceneObject> robots)
    {
        var win = new SceneObject(host, "LevelCompleteScreen");
        win.Transform.SetParent(level, keepWorldPose: false);
        win.SetActive(false);
        win.AddComponent<CompletePanelWin>();
        var watcher = new SceneObject(host, "CompletePanel");
        watcher.Transform.SetParent(level, keepWorldPose: false);
        watcher.SetActive(false);
        CompletePanel panel = watcher.AddComponent<CompletePanel>();
        panel.LevelCompleteScreen = win;
        panel.x_robots = robots.ToArray();
        watcher.SetActive(true);
        return panel;
    }
}

/// <summary>
/// The completion screen of a <see cref="CompletePanel"/> in a level: shown, it wins the level as clearing it does,
/// through the driver's own path: the controls go at once and, 2 seconds later, the driver's completion unlocks the
/// next level, plays the jingle and shows the completion dialog.
/// </summary>
public sealed class CompletePanelWin : Component
{
    protected override void OnEnable()
    {
        if (Gameplay_Script_Handler.gsh is not { } driver || driver.level_complete_or_fail_event)
        {
            return;
        }
        driver.hide_all_game_play_buttons();
        driver.StartCoroutine(driver.delayedLevelComplete());
    }
}

/// <summary>Tells the bridge each time the reward panel it sits on comes up (notice 7).</summary>
public sealed class RwPanel : Component
{
    protected override void OnEnable() => PublisherBridge.Current.ChangeThePanelState(7);
}

/// <summary>Shows its panel and tells the bridge (notice 8).</summary>
public sealed class ShowMePanel : Component
{
    public SceneObject? obj;

    public void ShowPanel()
    {
        obj?.SetActive(true);
        PublisherBridge.Current.ChangeThePanelState(8);
    }
}

/// <summary>Shows its panel.</summary>
public sealed class PlayBtnPanel : Component
{
    public SceneObject? obj;

    public void DevelopmentBtn() => obj?.SetActive(true);
}

/// <summary>A button whose only effect is the bridge's wuchu.</summary>
public sealed class Wuchu : Component
{
    [Required] public Button? btn;

    protected override void Start() => btn?.OnClick.AddListener(() => PublisherBridge.Current.wuchu());
}

/// <summary>The coins a reward grants, into the store the menu shows.</summary>
internal static class RewardCoins
{
    public static void Add(int coins) => Prefs.SetInt(PrefKeys.Coins, Prefs.GetInt(PrefKeys.Coins, PrefKeys.CoinsDefault) + coins);
}
