/*
 * Builds the track builder's menu in one pass: the controller object first, then the canvas with
 * its buttons, the settings screen and the hidden help panel. The controller must exist before the
 * buttons, because each menu button's forwarder is given that object as its receiver. The settings
 * button is the exception and opens its screen directly. At the end the controller and the five
 * forwarded buttons are stored as Parts, which Last reads back.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Game.Menu;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;
using T = IronConvoy.Game.Menu.MenuTexts;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// The track builder's menu "MainMenu": the editor, the two stored-track screens, how the editor works, and back to
/// the campaign's menu. Each button forwards its click by name to <see cref="MainMenuController"/>.
/// </summary>
public static class BuilderMenuScene
{
    public const string Name = MainMenuController.SceneName;
    public const int BuildIndex = 10;

    /// <summary>
    /// Anchors count from the top of the canvas downwards, so a positive y offset from here moves a
    /// button down the screen.
    /// </summary>
    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>What tests and screenshots look up.</summary>
    public sealed class Parts
    {
        public required MainMenuController Menu { get; init; }
        public required Button Create { get; init; }
        public required Button Choose { get; init; }
        public required Button Fixed { get; init; }
        public required Button HowTo { get; init; }
        public required Button Campaign { get; init; }
    }

    /// <summary>
    /// Null until a build has stored its Parts, so callers must allow for that.
    /// </summary>
    public static Parts? Last => EngineHost.CurrentServices.GetOrNull<Parts>();

    public static void Build(EngineHost host)
    {
        var controllerObject = new SceneObject(host, "MainMenuController");
        MainMenuController menu = controllerObject.AddComponent<MainMenuController>();
        controllerObject.AddComponent<BBGetScreenShoot>();

        var canvasObject = new SceneObject(host, "BuilderMenuCanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.Navigable = true;
        Transform c = canvasObject.Transform;
        Image(Fill(host, "Backdrop", c).SceneObject, new Color(0.08f, 0.1f, 0.06f));
        T.Label(host, "Title", c, new Vector2(0.5f, 0f), new Vector2(0f, 70f), new Vector2(900f, 80f), "builder_title", "TRACK BUILDER", 60f, Brass);
        T.Label(host, "Subtitle", c, new Vector2(0.5f, 0f), new Vector2(0f, 140f), new Vector2(900f, 32f), "builder_subtitle", "LAY YOUR OWN RAILS AND ROADS", 22f,
            UiKit.TextColor);

        // The button's own click action is empty; the click reaches the controller through the
        // forwarder, which holds the method's name. Using nameof keeps that name in step if
        // gotButtonClick is renamed.
        Button MenuButton(string name, string key, string caption, Vector2 at, Vector2 size, Color color)
        {
            Button b = Focusable(host, T.Button(host, name, c, Centre, at, size, key, caption, color, static () => { }));
            BBUIButtonMessageForUUI forward = b.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
            forward.receiver = controllerObject;
            forward.functionToCall = nameof(MainMenuController.gotButtonClick);
            return b;
        }

        // The rows are spaced by hand: this button is 84 high around y -70 and ends at -28, and
        // the next row, 60 high around 40, starts at 10. Columns at x -200 and 200, each 360 wide,
        // leave a gap of 40. Changing a size means checking its neighbours.
        Button create = MenuButton("ButtonCreatePlayMode", "builder_create", "CREATE A TRACK", new Vector2(0f, -70f), new Vector2(380f, 84f), UiKit.ButtonGreen);
        // Relies on the button having a child named "Caption" with a Text; without either, the
        // build throws here.
        create.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 32f;
        Button choose = MenuButton("ButtonPlayGameChooseTheTrack", "builder_choose", "CHOOSE A TRACK TO RUN", new Vector2(-200f, 40f), new Vector2(360f, 60f), UiKit.ButtonGrey);
        // The trailing space is part of the object's name, so a lookup by name has to include it.
        Button fixedTrack = MenuButton("ButtonPlayGameManualSetTheTrack ", "builder_fixed", "PLAY THE DEMO TRACK", new Vector2(200f, 40f), new Vector2(360f, 60f), UiKit.ButtonGrey);
        Button howTo = MenuButton("ButtonViewCreateTrackEditor", "builder_howto", "HOW THE EDITOR WORKS", new Vector2(-200f, 124f), new Vector2(360f, 60f), UiKit.ButtonGrey);
        Button campaign = MenuButton(MainMenuController.CampaignButton, "builder_campaign", "CAMPAIGN MENU", new Vector2(200f, 124f), new Vector2(360f, 60f), UiKit.ButtonRed);

        SettingsScreen settings = SettingsScreen.Build(host);
        Focusable(host, T.Button(host, "ButtonSettings", c, Centre, new Vector2(0f, 200f), new Vector2(300f, 56f), "menu_settings_heading", "SETTINGS",
            UiKit.ButtonGrey, () => settings.Open()));

        // How the editor works: shown and hidden by its button, over the lower part of the menu.
        Image help = Panel(host, "TrackEditorImage", c, new Vector2(0.5f, 1f), new Vector2(0f, -16f), new Vector2(1080f, 172f));
        // Pivot and anchor are both (0.5, 1), so the -16 offset is the gap between the panel's
        // bottom edge and the canvas's, whatever the panel's height.
        help.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // While shown, the panel can lie over buttons; it takes no pointer hits itself, so it does
        // not block their clicks.
        help.RaycastTarget = false;
        Text helpText = T.Label(host, "Text", help.Transform, Centre, Vector2.Zero, new Vector2(1030f, 150f), "builder_help",
            "Pick a part in the palette on the left and tap a tile to lay it; tap a laid part to clear it, right-click to turn it, or drag parts "
            + "from the palette onto the board and into the bin. Name the track and SAVE it; the list on the right loads it again. "
            + "Wheel zooms, right-drag pans, Ctrl+Z and Ctrl+Y undo and redo. Outlined tiles have rails or roads that end against nothing.",
            21f, UiKit.TextColor);
        helpText.Wrap = true;
        help.SceneObject.SetActive(false);
        // The controller needs this reference to show the panel, which starts hidden.
        menu.trackEditorImage = help.SceneObject;

        // Stored last, once everything it refers to has been built.
        EngineHost.CurrentScene.Set(new Parts
        {
            Menu = menu,
            Create = create,
            Choose = choose,
            Fixed = fixedTrack,
            HowTo = howTo,
            Campaign = campaign,
        });
    }
}
