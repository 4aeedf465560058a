/*
 * Takes the publisher's offers in the levels and on the menu through to their rewards, and checks
 * how level 14's completion panel wins. A screen name given to the constructor selects the path
 * through Define: some paths stop early on a dialog, others go on to the reward. The paths that
 * follow a reward note the coin balance in a field before the press and compare the store with it
 * later. That shows both that nothing is paid while the interlude runs and that the exact sum
 * arrives afterwards. These tests choose the bridge or its mode themselves, because test mode
 * skips the interlude.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.Testing;
using IronConvoy.Game.Combat;
using IronConvoy.Game.Platform;
using IronConvoy.Game.Publisher;
using IronConvoy.Game.State;

namespace IronConvoy.Game.Testing.SceneTests;

/// <summary>
/// The reward offers where a player meets them, by the pointer: each test ends on its screen, for a screenshot;
/// "reward-revive" goes through the interlude to the restarted level.
/// </summary>
public sealed class RewardSceneTest : LevelSceneTest
{
    /// <summary>
    /// Selects the case in Define and ends the test's name.
    /// </summary>
    private readonly string _screen;
    /// <summary>
    /// The balance before the offer is pressed, set by a step of its own and read by the conditions
    /// after it.
    /// </summary>
    private int _coins;

    public RewardSceneTest(string screen) => _screen = screen;

    public override string Name => "reward-" + _screen;

    public override string Description => _screen switch
    {
        "revive" => "level 4 lost: the revive offer, its interlude, then 500 coins and the level from its start",
        _ => $"ends on the {_screen} offer, to be looked at",
    };

    /// <summary>
    /// Looked up on each access, so that after the level restarts the conditions read the offers
    /// built last.
    /// </summary>
    private static RewardOffers.Offers Offers => RewardOffers.Last ?? throw new SceneTestFailedException("no reward offers in the level");

    protected override void Define()
    {
        // The player's bridge, with its interlude, whatever bridge the runner put in place.
        Step("use the desktop's bridge", () => PublisherBridge.Current = new DesktopPublisherBridge());
        // Level 5's robot has 3000 health, so the repair shows what it does.
        OpenLevel(_screen == "repair" ? 5 : 4);
        // There is no default case: an unknown screen name just opens level 4 and ends there.
        switch (_screen)
        {
            case "revive":
            // Both names share the way to the offer; "revive-offer" then returns with the dialog
            // still open.
            case "revive-offer":
                Step("lose the level", () => Driver.level_fail_dailoug());
                Until("the revive offer shows", () => Shown(Offers.Revive.SceneObject), 2);
                if (_screen == "revive-offer")
                {
                    return;
                }
                // Uses the same default as the later reads, so a store without a coin entry gives
                // the same starting balance on both sides.
                Step("note the coins", () => _coins = Prefs.GetInt(PrefKeys.Coins, PrefKeys.CoinsDefault));
                Click("press the revive offer", () => Offers.Revive.fuHuoBtn!.RectTransform);
                Check("the offer closed at the tap", () => !Shown(Offers.Revive.SceneObject));
                Until("the reward interlude shows", () => Shown(Offers.Interlude.dialog), 2);
                // The reward belongs to the end of the interlude; coins paid at the tap would fail
                // here.
                Check("nothing granted yet", () => Prefs.GetInt(PrefKeys.Coins, PrefKeys.CoinsDefault) == _coins);
                // Asks for exactly 500 more, so paying twice fails as well. The objective dialog
                // shows that the level is back at its start. The 10 s cover both the rest of the
                // interlude and the reload.
                Until("the level restarts with 500 coins more", () => Prefs.GetInt(PrefKeys.Coins, PrefKeys.CoinsDefault) == _coins + 500
                    && Shown(Driver.objective_dailoug), 10);
                break;
            // Repeats the start of "revive" but stops 0.8 s into the interlude, before it can
            // close.
            case "interlude":
                Step("lose the level", () => Driver.level_fail_dailoug());
                Until("the revive offer shows", () => Shown(Offers.Revive.SceneObject), 2);
                Click("press the revive offer", () => Offers.Revive.fuHuoBtn!.RectTransform);
                Until("the reward interlude shows", () => Shown(Offers.Interlude.dialog), 2);
                Wait("a moment of it", 0.8);
                break;
            case "bonus":
                Step("win the level", () => Driver.level_complete_dailoug());
                Until("the bonus offer shows", () => Shown(Offers.Bonus.SceneObject), 3);
                break;
            case "repair":
                Click("turn into the robot", () => Parts.TransformButton.RectTransform);
                // The offer comes together with the robot's controls, so the long limit leaves
                // time for the transformation.
                Until("the repair offer shows with the robot's controls", () => Shown(Offers.Repair.SceneObject), 20);
                Step("the robot is hurt", () =>
                {
                    HeroControllerExtension hero = Offers.Repair.heroHP!.GetComponent<HeroControllerExtension>()!;
                    // Taken in full, this leaves 300 of 3000 health: the robot survives and the
                    // repair has plenty to restore.
                    hero.ApplyDamage(2700f);
                });
                Wait("a moment", 0.5);
                break;
        }
    }
}

/// <summary>
/// Level 14's four watched robots: three down change nothing; in the frame the fourth falls the panel shows its screen,
/// which wins the level through the driver's own path (controls away, 2 s, then the completion: the next level
/// unlocked, the dialog and its notice), whatever else still stands.
/// </summary>
public sealed class CompletePanelSceneTest : LevelSceneTest
{
    /// <summary>
    /// Filled in by the check that finds the panel. The steps after it use the field without a null
    /// test, so that check has to run before them.
    /// </summary>
    private CompletePanel? _panel;
    /// <summary>
    /// Kept in a field because the last check counts its notices. In test mode no interlude gets in
    /// the way.
    /// </summary>
    private readonly DesktopPublisherBridge _bridge = new() { TestMode = true };

    public override string Name => "level14-watched-robots";

    public override string Description => "level 14: the completion panel wins the level when its fourth watched robot falls";

    /// <summary>
    /// Damage of a million, meant to fell a robot in one hit, so that each falls in a known step.
    /// </summary>
    private static void BringDown(SceneObject? robot) =>
        robot!.GetComponent<NPCHealth>()!.ApplyDamage(1e6f, Vector3.UnitZ, Vector3.Zero, null, true, true, null, Vector3.Zero);

    protected override void Define()
    {
        // Starting from 14 makes the unlock visible: the win has to raise the key to 15. The
        // bridge goes in before the level opens, so its notices are recorded from the start.
        Step("level 14 is the furthest open", () =>
        {
            PublisherBridge.Current = _bridge;
            Prefs.SetInt(PrefKeys.unlockLevel, 14);
        });
        OpenLevel(14);
        Check("a completion panel watches four robots", () =>
        {
            // A missing object or component leaves the field null, and the pattern below then
            // fails the check instead of throwing.
            _panel = Host.Objects.Find("CompletePanel")?.GetComponent<CompletePanel>();
            return _panel is { x_robots.Length: 4 } && _panel.x_robots.All(r => r is { ActiveSelf: true, Tag: "Enemy" });
        });
        Step("bring down three of them", () =>
        {
            // Indices 0 to 2; the robot at index 3 is left for the step that wins the level.
            for (int i = 0; i < 3; i++)
            {
                BringDown(_panel!.x_robots[i]);
            }
        });
        // Gives the panel some frames in which it could react too early.
        Wait("a moment", 0.5);
        Check("the level plays on", () => !Driver.level_complete_or_fail_event && !Shown(Driver.level_complete));
        Step("bring down the fourth", () => BringDown(_panel!.x_robots[3]));
        // No wait comes between the hit and this check. The count above zero shows that the panel
        // caused the win, not the last enemy falling.
        Check("in that frame the panel's screen shows and the controls go, other enemies still standing",
            () => _panel!.LevelCompleteScreen!.ActiveSelf && !Shown(Driver.pauseButton) && Driver.totalNumber_OfEnemies_InLevel > 0,
            () => $"{Driver.totalNumber_OfEnemies_InLevel} enemies left");
        // 1.8 s lies just inside the 2 s delay, so the dialog must still be hidden; the Until
        // below then allows it up to 2.3 s in all.
        Wait("most of the 2 s a win waits", 1.8);
        Check("no dialog yet", () => !Shown(Driver.level_complete));
        Until("the completion dialog shows, as for any win", () => Shown(Driver.level_complete), 0.5);
        Check("level 15 is unlocked", () => Prefs.GetInt(PrefKeys.unlockLevel) == 15);
        // The panel shows its screen and the driver completes the level, yet notice 6 may go out
        // only once.
        Check("the dialog's notice went once", () => _bridge.Notices.Count(n => n.State == 6) == 1);
    }
}

/// <summary>
/// The publisher's panels on the menu, by the pointer: "coins" takes the free-coins offer through the interlude,
/// "coins-offer" and "credits" end on their dialog, to be looked at.
/// </summary>
public sealed class MenuOffersSceneTest : MenuSceneTest
{
    /// <summary>
    /// Accepts "credits-back" as well, which also tests leaving the dialogs with Esc.
    /// </summary>
    private readonly string _screen;
    private int _coins;

    public MenuOffersSceneTest(string screen) => _screen = screen;

    public override string Name => "menu-" + _screen;

    public override string Description => _screen switch
    {
        "coins" => "FREE COINS: the offer with notice 8, VIDEO, the interlude, then 1000 coins more and the dialog gone",
        _ => $"ends on the {_screen} dialog, to be looked at",
    };

    /// <summary>
    /// Throws a clear test failure if the menu was built without offers, and reads the latest ones
    /// on each access.
    /// </summary>
    private static MenuOffers.Offers Offers => MenuOffers.Last ?? throw new SceneTestFailedException("no offers on the menu");

    protected override void Define()
    {
        // The player's bridge with its interlude, not the instant test mode.
        Bridge.TestMode = _screen != "coins";
        OpenAnsweredMenu(1);
        Check("the dialogs start hidden", () => !Shown(Offers.CoinsDialog.SceneObject) && !Shown(Offers.CreditsDialog.SceneObject));
        // The prefix covers "credits" and "credits-back". Both return inside this block, so the
        // coin steps below are for the offer alone.
        if (_screen.StartsWith("credits", StringComparison.Ordinal))
        {
            Click("ABOUT", () => Menu.About.RectTransform);
            // The credits button is reached through the about dialog, which is why ABOUT has to be
            // pressed first.
            Click("CREDITS", () => Offers.Credits.GetComponent<IronConvoy.Engine.UI.RectTransform>());
            Check("the credits show over the about dialog", () => Shown(Offers.CreditsDialog.SceneObject) && Shown(Menu.Menu.aboutUs_Dialoug));
            if (_screen == "credits-back")
            {
                // Each Esc closes one dialog, the top one first, so two presses are needed to get
                // back to the menu.
                Press("Esc", Key.Escape);
                Check("the credits closed, the about dialog under them stays", () => !Shown(Offers.CreditsDialog.SceneObject) && Shown(Menu.Menu.aboutUs_Dialoug));
                Press("Esc", Key.Escape);
                Check("then the about dialog closes", () => !Shown(Menu.Menu.aboutUs_Dialoug));
            }
            return;
        }
        // Noted before the offer opens, so that any coins paid on the way would show as a
        // difference.
        Step("note the coins", () => _coins = Prefs.GetInt(PrefKeys.Coins, PrefKeys.CoinsDefault));
        Click("FREE COINS", () => Offers.FreeCoins.GetComponent<IronConvoy.Engine.UI.RectTransform>());
        Check("the offer shows, notice 8 sent", () => Shown(Offers.CoinsDialog.SceneObject) && LastNotice == (8, null), () => LastNotice.ToString());
        if (_screen == "coins-offer")
        {
            return;
        }
        Click("VIDEO: +1000 COINS", () => Offers.Watch.RectTransform);
        Check("the offer closed and the interlude shows, nothing granted yet", () => !Shown(Offers.CoinsDialog.SceneObject)
            && Shown(Offers.Interlude.dialog) && Prefs.GetInt(PrefKeys.Coins, PrefKeys.CoinsDefault) == _coins);
        // Waits for the coins and for the interlude to close together, so the counter is not
        // checked under the dialog.
        Until("1000 coins more once it ends", () => Prefs.GetInt(PrefKeys.Coins, PrefKeys.CoinsDefault) == _coins + 1000 && !Shown(Offers.Interlude.dialog), 5);
        Wait("the counter catches up", 0.2);
        // The counter must show plain digits, whatever the machine's culture: with 250 coins
        // before, the text is "1250".
        Check("the menu's counter shows them", () => Menu.Menu.coinsText!.Value == (_coins + 1000).ToString(System.Globalization.CultureInfo.InvariantCulture),
            () => Menu.Menu.coinsText!.Value);
    }
}
