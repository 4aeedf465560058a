using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Platform;
using static IronConvoy.Game.Ui.UiKit;

namespace IronConvoy.Game.Publisher;

/// <summary>
/// The publisher's panels on the main menu: the free-coins offer left of PLAY (its button shows the offer
/// dialog through <see cref="ShowMePanel"/>, notice 8; the dialog is a <see cref="LevelTruePanel"/> whose watch button
/// takes the bridge's own 1000-coin reward), the credits behind the about dialog's CREDITS (<see cref="PlayBtnPanel"/>),
/// the "sponsored" tag under the promotion banner that forwards a tap to the bridge (<see cref="Wuchu"/>), and the
/// interlude that stands in for the video.
/// </summary>
public static class MenuOffers
{
    /// <summary>The coins the menu's own offer grants.</summary>
    public const int Coins = 1000;

    private static readonly Color Gold = new(0.45f, 0.38f, 0.16f);

    public sealed class Offers
    {
        public required ShowMePanel FreeCoins { get; init; }
        public required LevelTruePanel CoinsDialog { get; init; }
        public required Button Watch { get; init; }
        public required PlayBtnPanel Credits { get; init; }
        public required LevelTruePanel CreditsDialog { get; init; }
        public required Wuchu Sponsored { get; init; }
        public required RewardInterlude Interlude { get; init; }
    }

    /// <summary>The offers of the menu built last on the current host.</summary>
    public static Offers? Last => EngineHost.CurrentServices.GetOrNull<Offers>();

    /// <param name="canvas">The menu's canvas, over which the dialogs open.</param>
    /// <param name="main">The menu screen, which carries the free-coins button.</param>
    /// <param name="credits">The about dialog's CREDITS button.</param>
    /// <param name="promo">The menu's promotion banner.</param>
    public static Offers Place(EngineHost host, Transform canvas, Transform main, Button credits, CustomCrossPromo promo)
    {
        // Free coins, left of PLAY as the banner is right of it, and after PLAY in the keys' reading order.
        Button free = Focusable(host, TextButton(host, "FreeCoins", main, new Vector2(0f, 0.5f), new Vector2(48f, 20f), new Vector2(210f, 56f),
            L("reward_free_coins"), Gold, static () => { }));
        free.RectTransform.Pivot = new Vector2(0f, 0.5f);
        free.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 21f;

        (SceneObject coinsDialog, Text coinsBody, Transform coinsRow) = Dialog(host, "FreeCoinsDialog", canvas, L("reward_free_coins"), new Vector2(640f, 330f), Gold);
        L("reward_free_coins_text").ApplyTo(coinsBody);
        Button watch = Focusable(host, TextButton(host, "Watch", coinsRow, new Vector2(0.5f, 0.5f), RowSlot(0, 2, 260f), new Vector2(260f, 60f),
            L("reward_watch_coins"), Gold, static () => PublisherBridge.Current.openVideo(static () => RewardCoins.Add(Coins))));
        watch.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 21f;
        Button closeCoins = Focusable(host, TextButton(host, "Close", coinsRow, new Vector2(0.5f, 0.5f), RowSlot(1, 2, 260f), new Vector2(260f, 60f),
            L("menu_close"), ButtonGrey, static () => { }));
        LevelTruePanel coinsPanel = Closing(coinsDialog, closeCoins, watch);

        SceneObject showMeHolder = free.SceneObject;
        ShowMePanel showMe = showMeHolder.AddComponent<ShowMePanel>();
        showMe.obj = coinsDialog;
        free.OnClick.AddListener(showMe.ShowPanel);

        // Credits, from the about dialog.
        (SceneObject creditsDialog, Text creditsBody, Transform creditsRow) = Dialog(host, "CreditsDialog", canvas, L("menu_credits"), new Vector2(720f, 400f), ButtonGreen);
        L("menu_credits_text").ApplyTo(creditsBody);
        Button creditsOk = Focusable(host, TextButton(host, "Ok", creditsRow, new Vector2(0.5f, 0.5f), RowSlot(0, 2, 200f), new Vector2(200f, 60f),
            L("ok"), ButtonGreen, static () => { }));
        Button creditsClose = Focusable(host, TextButton(host, "Close", creditsRow, new Vector2(0.5f, 0.5f), RowSlot(1, 2, 200f), new Vector2(200f, 60f),
            L("menu_close"), ButtonGrey, static () => { }));
        LevelTruePanel creditsPanel = Closing(creditsDialog, creditsClose, creditsOk);
        PlayBtnPanel play = credits.SceneObject.AddComponent<PlayBtnPanel>();
        play.obj = creditsDialog;
        credits.OnClick.AddListener(play.DevelopmentBtn);

        // The tag under the banner, shown once the banner shows a game.
        Transform banner = promo.Transform;
        Button tag = TextButton(host, "Sponsored", banner.Parent!, new Vector2(1f, 0.5f), new Vector2(-48f, 74f), new Vector2(PromoBanner.Side, 30f),
            L("promo_sponsored"), new Color(0.05f, 0.06f, 0.04f, 0.85f), static () => { });
        tag.RectTransform.Pivot = new Vector2(1f, 0.5f);
        tag.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 16f;
        tag.SceneObject.SetActive(false);
        Wuchu wuchu = tag.SceneObject.AddComponent<Wuchu>();
        wuchu.btn = tag;
        ShownWithIcon follow = promo.SceneObject.AddComponent<ShownWithIcon>();
        follow.promo = promo;
        follow.shown = tag.SceneObject;

        RewardInterlude interlude = RewardInterlude.Build(host, canvas);
        var offers = new Offers
        {
            FreeCoins = showMe, CoinsDialog = coinsPanel, Watch = watch, Credits = play, CreditsDialog = creditsPanel, Sponsored = wuchu, Interlude = interlude,
        };
        EngineHost.CurrentScene.Set(offers);
        return offers;
    }

    /// <summary>A dialog both of whose buttons close it; left active so its panel hides it as it starts.</summary>
    private static LevelTruePanel Closing(SceneObject dialog, Button close, Button yes)
    {
        LevelTruePanel panel = dialog.AddComponent<LevelTruePanel>();
        panel.closeBtn = close;
        panel.trueBtn = yes;
        dialog.SetActive(true);
        return panel;
    }
}

/// <summary>Shows <see cref="shown"/> while the banner it sits on shows a game, so a tag never hangs under an empty square.</summary>
public sealed class ShownWithIcon : Component
{
    [Required] public CustomCrossPromo? promo;
    [Required] public SceneObject? shown;

    protected override void LateUpdate()
    {
        bool showing = promo != null && promo.currentPromotionIndex >= 0;
        if (shown != null && shown.ActiveSelf != showing)
        {
            shown.SetActive(showing);
        }
    }

    protected override void OnDisable() => shown?.SetActive(false);
}
