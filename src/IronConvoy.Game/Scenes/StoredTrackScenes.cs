/*
 * Builds the two screens that run a stored track. Register hands both scene indices to one Build,
 * told apart by its choice flag. Build lays the resources, the country, an overview camera, the
 * board of tiles with its own camera and the running buttons, and gives them to a controller held
 * inactive until its fields are set. On the choice screen it adds a list canvas and hides the
 * running canvas, the board and the panel camera. Clicks travel by name: a forwarder component on
 * a button carries the controller's method name as a string. The finished pieces are published as
 * Parts, which Last reads back.
 */
using System.Numerics;
using IronConvoy.Engine;
using IronConvoy.Engine.UI;
using IronConvoy.Game.Assets;
using IronConvoy.Game.Builder.Build;
using IronConvoy.Game.Builder.Demo;
using IronConvoy.Game.Builder.Editor;
using IronConvoy.Game.Builder.Panels;
using IronConvoy.Game.Builder.Parts;
using IronConvoy.Game.Builder.Running;
using IronConvoy.Game.Ui;
using static IronConvoy.Game.Ui.UiKit;
using T = IronConvoy.Game.Menu.MenuTexts;

namespace IronConvoy.Game.Scenes;

/// <summary>
/// The two screens that play stored tracks: "CreateGameUsingCreatedTrack" builds the fixed one as it opens;
/// "CreateGameUsingCreatedTrackAndChoice" first lists them all with their thumbnails. Both stand the track in the
/// meadow, draw the station panel over the 3D view (bottom right, shown and hidden by STATION), and lead back to the
/// builder's menu.
/// </summary>
public static class StoredTrackScenes
{
    public const int FixedTrackIndex = 12;
    public const int ChoiceIndex = 13;

    /// <summary>The fixed screen's track: the container's first.</summary>
    public const int FixedTrack = 0;

    /// <summary>
    /// The station panel's board stands far under the country, out of every 3D camera's reach; its own camera
    /// draws only the board's layer.
    /// </summary>
    public static readonly Vector3 BoardPlace = new(0f, -5000f, 0f);

    /// <summary>The station panel's place on the screen (bottom right), a board's shape.</summary>
    public static readonly ViewportRect PanelRect = new(0.635f, 0.02f, 0.355f, 0.45f);

    private static readonly Vector2 Centre = new(0.5f, 0.5f);

    /// <summary>A card of the choice list: four across.</summary>
    private static readonly Vector2 CardSize = new(228f, 236f);

    /// <summary>What tests and screenshots look up.</summary>
    public sealed class Parts
    {
        public required DemoGameController Controller { get; init; }
        public required SceneObject[] Tiles { get; init; }
        public required Camera StationPanel { get; init; }
        public required Camera Overview { get; init; }
        public required IReadOnlyDictionary<string, Button> Buttons { get; init; }
        public required SceneObject GameCanvas { get; init; }
        /// <summary>
        /// Null on the fixed screen, as is ListContent; Build fills the two together when the
        /// controller is the choosing kind.
        /// </summary>
        public SceneObject? ChoiceCanvas { get; init; }
        public RectTransform? ListContent { get; init; }
    }

    /// <summary>
    /// Looks up by type whatever Build last set on the current scene, so it gives null where no
    /// StoredTrackScenes.Parts is registered. TrackEditorScene has a Parts of its own, which this
    /// lookup does not return.
    /// </summary>
    public static Parts? Last => EngineHost.CurrentServices.GetOrNull<Parts>();

    /// <summary>
    /// The lambdas defer the work: nothing is built until the scene manager runs one with its host.
    /// The scene names come from MainMenuController's constants, so the menu and this registration
    /// cannot drift apart in spelling.
    /// </summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(FixedTrackIndex, MainMenuController.FixedTrackScene, host => Build(host, choice: false));
        scenes.Register(ChoiceIndex, MainMenuController.ChoiceScene, host => Build(host, choice: true));
    }

    /// <summary>
    /// Order matters here. The controller object is made early, because tiles and buttons need it
    /// as their receiver, but it stays inactive while the canvases, cameras and fields are put in
    /// place.
    /// </summary>
    private static void Build(EngineHost host, bool choice)
    {
        PartCatalogue catalogue = PartCatalogue.Current;
        PartImages.RegisterResources(catalogue);
        PartTemplates.RegisterResources(catalogue);
        TrackEditorScene.RegisterListTemplates();
        // A missing sprite for the empty tile is replaced by one drawn on the spot under the same
        // name, so BoardTiles gets a picture in either case.
        Sprite empty = BBTrainGameController.PartSprite(PartCatalogue.EmptyTileName) ?? new Sprite(PartCatalogue.EmptyTileName, PartImages.DrawEmpty());
        BBTracksContainerScriptable tracks = BBTracksContainerScriptable.Current;

        BuilderWorld.Lay(host);
        Camera overview = Overview(host);

        // The controller wakes last, once everything it is given exists.
        var controllerObject = new SceneObject(host, "GameController") { Tag = "GameController" };
        controllerObject.SetActive(false);
        // The variable has the base type on both screens, so the shared assignments below serve
        // either controller; the type test further down picks out the choosing one for its extra
        // fields.
        DemoGameController controller = choice ? controllerObject.AddComponent<DemoGameControllerWithChoice>() : controllerObject.AddComponent<DemoGameController>();
        controllerObject.AddComponent<TrackLaps>();
        controllerObject.AddComponent<BBGetScreenShoot>();

        var board = new SceneObject(host, "BaseStationController");
        board.Transform.Position = BoardPlace;
        SceneObject[] tiles = TrackEditorScene.BoardTiles(host, board, controllerObject, empty, nameof(DemoGameController.gotClickOnTrackPartContainer));
        // Comes after the tiles have been hung under the board. The overview camera masks this
        // layer out and the panel camera draws nothing else, which keeps the board inside the
        // corner panel.
        BuildPreview.OnBoardLayer(board);
        Camera panel = StationPanel(host);

        (SceneObject gameCanvas, Dictionary<string, Button> buttons) = RunningCanvas(host, controllerObject, choice ? null : tracks.tracksDataList.ElementAtOrDefault(FixedTrack)?.trackname);

        controller.tracksContainer = tracks;
        controller.trackIdxToUseInGame = FixedTrack;
        controller.baseStationController = board;
        controller.CameraStationPanel = panel.SceneObject;
        // The controller's boardCamera is the overview of the country here, not the camera that
        // looks at the tiles; that one went into CameraStationPanel on the line before.
        controller.boardCamera = overview.SceneObject;

        SceneObject? choiceCanvas = null;
        RectTransform? list = null;
        if (controller is DemoGameControllerWithChoice chooser)
        {
            (choiceCanvas, list, Button back) = ChoiceCanvas(host, controllerObject);
            // Stored under a key of its own because the button's object bears the same name as
            // MENU on the running canvas. Using the object's name as the key would replace MENU in
            // the dictionary.
            buttons["ChoiceBack"] = back;
            // The template holds ChoiceItem as its builder, so a card's contents are made on the
            // root object handed to that method, not here.
            chooser.listItemTemplate = new Template("CreatedAssetDataItemChoice", ChoiceItem);
            chooser.CanvasTrackChoice = choiceCanvas;
            chooser.GameCanvas = gameCanvas;
            // The choice screen starts with the list in front of the overview: running buttons,
            // board and panel camera are switched off, and the chooser holds references to them
            // for later.
            gameCanvas.SetActive(false);
            board.SetActive(false);
            panel.SceneObject.SetActive(false);
        }
        // Activation must stay below the assignments above. Moved up, it would let the controller
        // start with its container, cameras and canvases still unset.
        controllerObject.SetActive(true);

        // Published after the activation, so code that runs while the controller wakes cannot
        // count on finding these parts through Last. The editor scene does it the other way round.
        EngineHost.CurrentScene.Set(new Parts
        {
            Controller = controller,
            Tiles = tiles,
            StationPanel = panel,
            Overview = overview,
            Buttons = buttons,
            GameCanvas = gameCanvas,
            ChoiceCanvas = choiceCanvas,
            ListContent = list,
        });
    }

    /// <summary>The view over the whole board from the south until the vehicles start (the choice list stands over it).</summary>
    private static Camera Overview(EngineHost host)
    {
        var o = new SceneObject(host, "OverviewCamera");
        Camera c = o.AddComponent<Camera>();
        c.FieldOfView = 50f;
        c.FarClipPlane = 2000f;
        // Clears the single bit of the board's layer and leaves the other layers in the mask as
        // they were.
        c.CullingMask &= ~(1 << BuildPreview.BoardLayer);
        // Low over the board's south edge, so the meadow reads through its haze.
        float span = Board.Rows * PartTemplates.TileSize;
        // Height and distance are shares of the board's depth, so the angle holds if the row count
        // or tile size changes. From 0.8 of the span to the aim at 0.1 is 0.7 along the ground
        // against a drop of 0.3, about 23 degrees downward.
        o.Transform.Position = new Vector3(0f, span * 0.3f, span * 0.8f);
        o.Transform.Rotation = MathX.LookRotation(new Vector3(0f, 0f, span * 0.1f) - o.Transform.Position);
        return c;
    }

    /// <summary>The station panel: an orthographic camera on the board, drawn over the 3D view in a corner.</summary>
    private static Camera StationPanel(EngineHost host)
    {
        var o = new SceneObject(host, "CameraStationPanel");
        Camera c = o.AddComponent<Camera>();
        c.Orthographic = true;
        // Half the visible height. Tiles are one unit high, so the view shows the rows plus a
        // margin of 0.2 above and below; ten rows would give 5.2.
        c.OrthographicSize = Board.Rows * 0.5f + 0.2f;
        c.ClearFlags = CameraClear.SolidColor;
        c.BackgroundColor = new Color(0.07f, 0.08f, 0.05f);
        c.NearClipPlane = 0.1f;
        c.FarClipPlane = 50f;
        c.CullingMask = 1 << BuildPreview.BoardLayer;
        c.Rect = PanelRect;
        // A higher depth draws later. Without it the panel could end up under the full-screen 3D
        // view.
        c.Depth = 5f;
        // Ten units in front of the tiles' plane, which falls inside the clip range of 0.1 to 50.
        // Adding to BoardPlace keeps the camera with the board if that place is moved.
        o.Transform.Position = BoardPlace + new Vector3(0f, 0f, 10f);
        return c;
    }

    /// <summary>The running screen's buttons: MENU, the track's name, STATION and CAMERA along the top, SLOWER and FASTER bottom left.</summary>
    private static (SceneObject Canvas, Dictionary<string, Button> Buttons) RunningCanvas(EngineHost host, SceneObject controllerObject, string? trackName)
    {
        // trackName is null on the choice screen, and also on the fixed one when the container's
        // list is empty, since ElementAtOrDefault then yields null. The label shows an empty
        // string in both cases.
        var canvasObject = new SceneObject(host, "GameCanvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.Navigable = true;
        Transform c = canvasObject.Transform;
        var buttons = new Dictionary<string, Button>(StringComparer.Ordinal);

        // Makes a button whose own callback is empty; the click takes effect through the
        // forwarder, which holds the receiver and the method's name. Callers pass that name with
        // nameof, so renaming a controller method by hand breaks the compile instead of the
        // button.
        Button Forwarding(string name, Vector2 anchor, Vector2 at, Vector2 size, string key, string caption, Color color, string function)
        {
            Button b = Focusable(host, T.Button(host, name, c, anchor, at, size, key, caption, color, static () => { }));
            // Relies on the button having a child named "Caption" with a Text on it; the two
            // null-forgiving marks would turn a renamed child into a null reference here.
            b.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 20f;
            BBUIButtonMessageForUUI forward = b.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
            forward.receiver = controllerObject;
            forward.functionToCall = function;
            buttons[name] = b;
            return b;
        }

        // Anchors and offsets count downward from the top left, so y 0 with +34 is near the top
        // and y 1 with -34 near the bottom. Neighbours stand 140 apart, which leaves 10 between
        // buttons 130 wide.
        Vector2 size = new(130f, 48f);
        Forwarding(DemoGameController.MainMenuButton, new Vector2(0f, 0f), new Vector2(80f, 34f), size, "editor_menu", "MENU", UiKit.ButtonGrey, nameof(DemoGameController.gotButtonClick));
        Forwarding(DemoGameController.StationPanelButton, new Vector2(1f, 0f), new Vector2(-220f, 34f), size, "editor_station", "STATION", UiKit.ButtonGrey, nameof(DemoGameController.gotButtonClick));
        Forwarding(DemoGameController.ChangeCameraButton, new Vector2(1f, 0f), new Vector2(-80f, 34f), size, "editor_camera", "CAMERA", UiKit.ButtonGrey, nameof(DemoGameController.gotButtonClick));
        // The speed buttons report to gotClickOnTrainSpeed, while the three above share
        // gotButtonClick.
        Forwarding(RunningTrains.SpeedDownButton, new Vector2(0f, 1f), new Vector2(80f, -34f), size, "editor_slower", "SLOWER", UiKit.ButtonGrey, nameof(DemoGameController.gotClickOnTrainSpeed));
        Forwarding(RunningTrains.SpeedUpButton, new Vector2(0f, 1f), new Vector2(220f, -34f), size, "editor_faster", "FASTER", UiKit.ButtonGrey, nameof(DemoGameController.gotClickOnTrainSpeed));
        // The played track's name; the choice screen fills it in when a track is picked.
        Text title = UiKit.Label(host, DemoGameController.TrackNameLabel, c, new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(520f, 40f), trackName ?? "", 28f, Brass);
        // The label is 520 wide and lies over the 3D view; as a raycast target it would take
        // pointer hits meant for what is behind it.
        title.RaycastTarget = false;
        new SceneObject(host, "Screenshots").AddComponent<BBGetScreenShoot>();
        return (canvasObject, buttons);
    }

    /// <summary>The choice list: a title, the stored tracks as cards in a scrolling grid, and BACK.</summary>
    private static (SceneObject Canvas, RectTransform List, Button Back) ChoiceCanvas(EngineHost host, SceneObject controllerObject)
    {
        var canvasObject = new SceneObject(host, "CanvasTrackChoice");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.Navigable = true;
        canvas.SortOrder = 2;
        Transform c = canvasObject.Transform;
        Image body = Panel(host, "ChoicePanel", c, Centre, Vector2.Zero, new Vector2(1040f, 470f));
        Text title = T.Label(host, "Title", body.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 22f), new Vector2(900f, 50f), "builder_choose_title", "CHOOSE A TRACK TO RUN", 36f, Brass);
        title.RectTransform.Pivot = new Vector2(0.5f, 0f);
        RectTransform view = Place(host, "ScrollViewCreatedDataView", body.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 86f), new Vector2(990f, 264f), new Vector2(0.5f, 0f));
        Image(view.SceneObject, new Color(0f, 0f, 0f, 0.25f), Pictures.Panel, 10f);
        // Cuts off cards that are scrolled beyond the view's edges, which would otherwise be drawn
        // over the title and BACK.
        view.ClipChildren = true;
        ScrollRect scroll = view.SceneObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        RectTransform content = Place(host, DemoGameControllerWithChoice.ListRoot, view.Transform, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(990f, 10f), new Vector2(0.5f, 0f));
        LayoutGroup grid = content.SceneObject.AddComponent<LayoutGroup>();
        grid.Kind = LayoutKind.Grid;
        // The sizes fit together: four cards of 228, three gaps of 12 and two paddings of 14 make
        // 976 of the view's 990 width. One row of 236 plus both paddings is 264, exactly the
        // view's height, so further rows are reached by scrolling.
        grid.CellSize = CardSize;
        grid.Columns = 4;
        grid.Padding = new Padding(14f);
        grid.Spacing = new Vector2(12f, 12f);
        // The content was placed with a height of 10 as a mere start; fitting lets it grow with
        // the cards so that there is something to scroll.
        grid.FitContent = true;
        scroll.Content = content;
        scroll.Viewport = view;
        // Carries the same object name and the same target method as MENU, so the controller can
        // handle both as one button.
        Button back = Focusable(host, T.Button(host, DemoGameController.MainMenuButton, body.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(220f, 54f),
            "menu_back", "BACK", UiKit.ButtonGrey, static () => { }));
        back.RectTransform.Pivot = new Vector2(0.5f, 1f);
        BBUIButtonMessageForUUI forward = back.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
        forward.receiver = controllerObject;
        forward.functionToCall = nameof(DemoGameController.gotButtonClick);
        return (canvasObject, content, back);
    }

    /// <summary>One card of the choice list: the name, the thumbnail under it, PLAY.</summary>
    private static void ChoiceItem(SceneObject root)
    {
        EngineHost host = root.Host;
        RectTransform rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = CardSize;
        Image(root, new Color(0.16f, 0.19f, 0.12f, 0.95f), Pictures.Panel, 10f);
        Text name = Label(host, "TextAssetName", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 10f), new Vector2(CardSize.X - 16f, 24f), "", 19f, UiKit.TextColor);
        name.RectTransform.Pivot = new Vector2(0.5f, 0f);
        name.RaycastTarget = false;
        // Down the card's 236 the name takes 10 to 34, the picture 40 to 180 and the button 186 to
        // 224, so changing one height means shifting the others.
        RectTransform picture = Place(host, "ImageTrackType", root.Transform, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(196f, 140f), new Vector2(0.5f, 0f));
        picture.SceneObject.AddComponent<RawImage>().RaycastTarget = false;
        Button play = Focusable(host, T.Button(host, DemoGameControllerWithChoice.PlayButton, root.Transform, new Vector2(0.5f, 1f), new Vector2(0f, -12f), new Vector2(150f, 38f),
            "builder_run", "RUN", UiKit.ButtonGreen, static () => { }));
        play.RectTransform.Pivot = new Vector2(0.5f, 1f);
        play.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!.FontSize = 18f;
        BBUIButtonMessageForUUI forward = play.SceneObject.AddComponent<BBUIButtonMessageForUUI>();
        // The builder receives just the card's root and has no controller to name as receiver, so
        // the forwarder is told to find it; the "GameController" tag set in Build serves that
        // search.
        forward.wantAutoFind = true;
        forward.functionToCall = nameof(DemoGameControllerWithChoice.gotLoadAssetButtonClick);
    }
}
