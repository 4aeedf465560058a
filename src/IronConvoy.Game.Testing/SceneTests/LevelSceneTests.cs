/*
 * Drives the levels with keys and clicks and watches the train, the HUD and the dialogs.
 * LevelSceneTest opens a level and closes its objective dialog, leaving the level ready for input;
 * the drive and pause tests start from there, while the menu test takes the player's way through
 * splash screen and menu. Held keys stay down across steps until released, so the order of Hold,
 * Release and the checks is part of each test. GameSceneTests lists the makers by which a test is
 * found by name.
 */
using System.Globalization;
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Level;
using IronConvoy.Game.Rail;
using IronConvoy.Game.Scenes;
using IronConvoy.Game.State;
using IronConvoy.Game.Triggers;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>What the level scene tests share: opening a level and getting past its objective dialog.</summary>
public abstract class LevelSceneTest : SceneTest
{
    /// <summary>
    /// Read from the static on each use, so steps written before the level opens still reach the
    /// driver of the level now running. It throws when there is none.
    /// </summary>
    protected static Gameplay_Script_Handler Driver => Gameplay_Script_Handler.gsh ?? throw new SceneTestFailedException("no level driver");

    protected static LevelScene.Parts Parts => LevelScene.Last ?? throw new SceneTestFailedException("the level screen was not built");

    protected static SplineWalker Loco =>
        Driver.player?.GetComponent<SplineWalker>() ?? throw new SceneTestFailedException("the level has no locomotive");

    /// <summary>
    /// A null object counts as hidden, and an active one under an inactive parent does too.
    /// </summary>
    protected static bool Shown(SceneObject? o) => o != null && o.ActiveInHierarchy;

    /// <summary>
    /// Detail for failure messages; the invariant culture keeps a point as decimal mark on every
    /// machine, as in "speed 1.25".
    /// </summary>
    protected static string Where() => string.Create(CultureInfo.InvariantCulture, $"train at {Loco.Transform.Position:0.0}, speed {Loco.speed:0.00}");

    /// <summary>Opens <paramref name="level"/> as a level button does, then closes its objective dialog with the pointer.</summary>
    protected void OpenLevel(int level)
    {
        Step($"open level {level}", () =>
        {
            // Every level uses the same scene name, so the stored number alone tells which one to
            // open and must be set before the load.
            Prefs.SetInt(PrefKeys.Selected_level, level);
            Host.Scenes.LoadNow(LevelScene.Name);
        });
        // The dialog may take a while to appear, and its OK button can't be clicked until it does.
        // Waiting for it to close keeps later keys from landing behind it.
        Until("the objective dialog shows", () => Shown(Driver.objective_dailoug), 20);
        Click("press OK", () => Parts.ObjectiveOk.RectTransform);
        Until("the objective dialog closes", () => !Shown(Driver.objective_dailoug), 2);
    }
}

/// <summary>Level 1 driven by keys: the throttle moves the train and the junction, steered left, puts it on the left line.</summary>
public sealed class LevelDriveSceneTest : LevelSceneTest
{
    public override string Name => "level1-drive";

    public override string Description => "level 1: objective dialog, OK, throttle (W) moves the train, steering left (A) takes the left line";

    /// <summary>
    /// Found by an early check and compared with the train's path in a later step, so that check
    /// must stay ahead of the steering.
    /// </summary>
    private TurningSlider_Access? _left;

    protected override void Define()
    {
        OpenLevel(1);
        Check("the train stands", () => Loco.speed == 0f, Where);
        Check("the level has a left turn", () =>
        {
            // Inactive junctions are searched too, and one without a new path is passed over, as
            // there would be no line to compare the train with.
            _left = Host.Objects.FindAllComponents<TurningSlider_Access>(includeInactive: true)
                .FirstOrDefault(j => j.Tag == TurningSlider_Access.TurnLeftTag && j.newPath != null);
            return _left != null;
        });
        Hold("open the throttle (W)", Key.W);
        // While the HUD is missing the comparison with null is false, so the step goes on waiting.
        Until("the throttle lever moves", () => Driver._hud?.Throttle > 0.5f, 3);
        Until("the train moves", () => Loco.speed > 1f, 5, Where);
        // A stays down until the train has reached the junction and changed line; W is held as
        // well, so the train keeps moving towards it.
        Hold("steer left (A)", Key.A);
        // The length is tested first because the path may be empty. The train is on the left line
        // once its first node is the very path the junction leads to.
        Until("the train takes the left line", () => Loco._pathNodes.Length > 0 && Loco._pathNodes[0] == _left!.newPath, 60, Where);
        Release("let go of the steering", Key.A);
        // The bar waits out a release a tenth of a second long, so a key that drops out for one frame keeps the line.
        Until("the steering bar springs back", () => Driver._hud?.leftRight_scroll?.GetComponent<Scrollbar>()?.Value == 0.5f, HUD.SteerReleaseSeconds + 0.2f);
        Wait("run on the left line", 2);
        Check("the level has not failed", () => !Shown(Driver.level_fail));
    }
}

/// <summary>
/// Escape pauses the level (the dialog shows, the train holds still, keys held behind the dialog do nothing), Esc
/// closes it again, and Resume lets it run on.
/// </summary>
public sealed class LevelPauseSceneTest : LevelSceneTest
{
    public override string Name => "level1-pause";

    public override string Description => "level 1: Esc pauses; W, T and A held while paused do nothing; Esc resumes; RESUME closes the dialog and the train runs on";

    /// <summary>
    /// Noted twice: first to show that the paused train stays put, later to show that the resumed
    /// one moves away.
    /// </summary>
    private Vector3 _at;

    protected override void Define()
    {
        OpenLevel(1);
        Hold("open the throttle (W)", Key.W);
        Until("the train moves", () => Loco.speed > 1f, 5, Where);
        Press("press Esc", Key.Escape);
        Check("the pause dialog shows", () => Shown(Driver.pause_dailoug));
        // Paused time only has to be nearly zero, while running time is compared with exactly 1
        // further down.
        Check("time stands still", () => Time.TimeScale < 1e-3f, () => $"time scale {Time.TimeScale}");
        Step("note where the train is", () => _at = Loco.Transform.Position);
        Wait("a moment passes", 1);
        Check("the train has not moved", () => Vector3.Distance(_at, Loco.Transform.Position) < 1e-3f, Where);
        Press("press Esc again", Key.Escape);
        Check("Esc closes the pause dialog and time runs", () => !Shown(Driver.pause_dailoug) && Time.TimeScale == 1f, () => $"time scale {Time.TimeScale}");
        // W was held right through the first pause. It must come up before braking, or the
        // throttle would work against the brake and the next part would not start from rest.
        Release("let go of the throttle", Key.W);
        Hold("brake to a stop (Space)", Key.Space);
        // The train has to stand before the second pause, so that any throttle or speed found
        // afterwards can only come from keys pressed behind the dialog.
        Until("the train stands", () => Loco.speed < 0.05f, 30, Where);
        Release("let go of the brake", Key.Space);
        Press("pause with Esc", Key.Escape);
        Hold("hold W behind the pause dialog", Key.W);
        Hold("and A", Key.A);
        Wait("two seconds", 2);
        // The steering bar rests at 0.5, the middle of its range. A missing HUD gives null, which
        // equals neither number, so the check fails then.
        Check("the throttle stays shut and the steering bar in the middle", () => Driver._hud?.Throttle == 0f
            && Driver._hud?.leftRight_scroll?.GetComponent<Scrollbar>()?.Value == 0.5f, () => $"throttle {Driver._hud?.Throttle}");
        // Both keys come up before RESUME; still held, they would act once the level runs and
        // spoil the check that the train stands.
        Release("let go of W", Key.W);
        Release("and of A", Key.A);
        Click("press RESUME", () => Find(Driver.pause_dailoug, "Resume"));
        Until("the pause dialog closes", () => !Shown(Driver.pause_dailoug), 1);
        Check("the train still stands after RESUME", () => Driver._hud?.Throttle == 0f && Loco.speed < 0.05f, Where);
        // Never released: W has to be down when the dialog closes, so that the train can pull away
        // from the place noted next.
        Hold("open the throttle again (W)", Key.W);
        Step("note where the train is", () => _at = Loco.Transform.Position);
        Press("pause with Esc", Key.Escape);
        Click("press RESUME", () => Find(Driver.pause_dailoug, "Resume"));
        Until("the pause dialog closes", () => !Shown(Driver.pause_dailoug), 1);
        Check("time runs again", () => Time.TimeScale == 1f, () => $"time scale {Time.TimeScale}");
        // Moving more than 1 unit from the noted place proves that RESUME gave back both time and
        // control, not just that the dialog closed.
        Until("the train runs on", () => Vector3.Distance(_at, Loco.Transform.Position) > 1f, 3, Where);
    }

    /// <summary>
    /// Finds a button by object name below the dialog, inactive ones included; a null root or no
    /// match gives null.
    /// </summary>
    private static RectTransform? Find(SceneObject? root, string name) =>
        root?.GetComponentsInChildren<Button>(includeInactive: true).FirstOrDefault(b => b.SceneObject.Name == name)?.RectTransform;
}

/// <summary>From the splash screen through the menu's level grid into the level chosen.</summary>
public sealed class MenuLevelButtonSceneTest : SceneTest
{
    public override string Name => "menu-level-button";

    public override string Description => "splash, a click leads to the menu, PLAY, the LEVEL 03 button (open at level 3) opens level 3";

    protected override void Define()
    {
        Step("open the splash screen at level 3, consent answered", () =>
        {
            // Both values are stored before the splash screen loads: level 3 so that its button is
            // open in the grid, and the consent answer so that no consent dialog covers the menu.
            Prefs.SetInt(PrefKeys.Selected_level, 3);
            Prefs.SetInt(PrefKeys.showConsent, 1);
            Host.Scenes.LoadNow(SplashScene.Name);
        });
        Click("click the splash screen", () => Widget("Backdrop"));
        Until("the menu opens", () => Host.Scenes.ActiveName == MenuScene.Name, 1);
        // Written as "not true" so that a loading screen that does not exist counts as closed,
        // just like a hidden one.
        Until("the loading screen closes", () => Host.Objects.Find("LoadingScreen")?.ActiveInHierarchy != true, 6);
        Click("press PLAY", () => Widget("Play"));
        Click("press LEVEL 03", () => Widget("Level 3"));
        Until("the level opens", () => Host.Scenes.ActiveName == LevelScene.Name, 1);
        Check("level 3 is the one stored", () => Prefs.GetInt(PrefKeys.Selected_level, 0) == 3);
        // Uses null checks where the level tests use Driver: the scene has only just changed, and
        // a driver not there yet should mean "keep waiting", not an exception.
        Until("its objective dialog shows", () => Gameplay_Script_Handler.gsh?.objective_dailoug?.ActiveInHierarchy == true, 20);
        Check("the driver plays level 3", () => Gameplay_Script_Handler.gsh?.selectedLevel_Prefs == 3);
    }

    private RectTransform? Widget(string name) => Host.Objects.Find(name)?.GetComponent<RectTransform>();
}

/// <summary>The game's scene tests by name, for the test suite and <c>--scene-test</c>.</summary>
public static class GameSceneTests
{
    /// <summary>
    /// Functions and not instances, since tests keep state such as a noted position and every run
    /// needs a new object. A test left out of this list can't be found by name. Some classes appear
    /// several times with other arguments, each covering another tab, page or case.
    /// </summary>
    private static readonly Func<SceneTest>[] Makers =
    {
        () => new LevelDriveSceneTest(),
        () => new EditorRoundTripSceneTest(),
        () => new LevelPauseSceneTest(),
        () => new MenuLevelButtonSceneTest(),
        () => new LevelLanguageSceneTest(),
        () => new MenuLanguageSceneTest(),
        () => new MenuFirstRunSceneTest(),
        () => new MenuRewardedLevelSceneTest(),
        () => new MenuLevel15SceneTest(),
        () => new MenuProgressStaysSceneTest(),
        () => new MenuBackKeySceneTest(),
        () => new MenuKeyboardSceneTest(),
        () => new ConsentPrivacySceneTest(),
        () => new MenuSettingsSceneTest(),
        () => new SettingsTabsSceneTest(),
        () => new SettingsConflictSceneTest(),
        () => new SettingsKeyboardSceneTest(),
        () => new SettingsConflictSceneTest(stopAtConflict: true),
        () => new SettingsScreenSceneTest(Menu.SettingsScreen.Tab.Display),
        () => new SettingsScreenSceneTest(Menu.SettingsScreen.Tab.Graphics),
        () => new SettingsScreenSceneTest(Menu.SettingsScreen.Tab.Audio),
        () => new SettingsScreenSceneTest(Menu.SettingsScreen.Tab.Language),
        () => new SettingsScreenSceneTest(Menu.SettingsScreen.Tab.Controls),
        () => new SettingsScreenSceneTest(Menu.SettingsScreen.Tab.Controls, page: 1),
        () => new SettingsScreenSceneTest(Menu.SettingsScreen.Tab.Controls, page: 1, chinese: true),
        () => new SplashSceneTest(),
        () => new MenuScreenSceneTest("menu"),
        () => new MenuScreenSceneTest("loading"),
        () => new MenuScreenSceneTest("consent"),
        () => new MenuScreenSceneTest("levels"),
        () => new MenuScreenSceneTest("settings"),
        () => new MenuScreenSceneTest("about"),
        () => new LevelSoundSceneTest(),
        () => new RewardSceneTest("revive"),
        () => new RewardSceneTest("revive-offer"),
        () => new RewardSceneTest("interlude"),
        () => new RewardSceneTest("bonus"),
        () => new RewardSceneTest("repair"),
        () => new DesktopKeysSceneTest(),
        () => new CompletePanelSceneTest(),
        () => new MenuOffersSceneTest("coins"),
        () => new MenuOffersSceneTest("coins-offer"),
        () => new MenuOffersSceneTest("credits"),
        () => new MenuOffersSceneTest("credits-back"),
    };

    /// <summary>
    /// Evaluated anew at each enumeration, so no caller gets a test that has already run. Create
    /// takes the first match, so two tests with one name would hide the second.
    /// </summary>
    public static IEnumerable<SceneTest> All => Makers.Select(m => m());

    /// <summary>
    /// Builds one of each test just to read its name, so constructors should stay cheap and must
    /// not need a running host.
    /// </summary>
    public static IReadOnlyList<string> Names => All.Select(t => t.Name).ToArray();

    /// <summary>A fresh test of that name, or null.</summary>
    public static SceneTest? Create(string name) => All.FirstOrDefault(t => t.Name == name);
}
